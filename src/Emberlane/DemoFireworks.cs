/*
 * Simulates the show in plain arrays and rebuilds the sprite clouds from them each frame. OnStart
 * warms up by running Simulate in fixed steps; after that OnUpdate calls Simulate and then Fill,
 * which only reads the arrays. In the normal show Launch fills a shell slot, Simulate flies the
 * shell until it passes it to Burst, and Burst appends stars and smoke puffs that Simulate ages
 * and removes. With a steady count, Simulate hands over to SimulateSteady, which recycles blocks
 * of stars through CycleBurst and makes no shells or smoke.
 */
using System.Numerics;
using Emberlane.Engine;

namespace Emberlane;

/// <summary>
/// The test scene's fireworks: shells rise on a spark trail, burst into stars of a few patterns,
/// light the ground with a flash, and leave drifting smoke. They draw through three sprite clouds
/// (stars, trails, smoke), so the renderer sees three materials whatever the number of sparks.
/// With <see cref="SteadySparks"/> set, a fixed number of stars is kept alive instead, for
/// measuring the renderer at a known load.
/// </summary>
public sealed class DemoFireworks : Component
{
    enum Pattern { Peony, Ring, Willow, Crackle }

    struct Shell { public Vector3 Position, Velocity; public float Fuse; public Pattern Pattern; public Color Color; public bool Live; }
    /// <summary>
    /// Drag is the share of speed lost per second, and Flicker above zero turns on the blinking in
    /// Fill.
    /// </summary>
    struct Star { public Vector3 Position, Velocity; public float Age, Life, Drag, Flicker; public Color Color; }
    struct Puff { public Vector3 Position, Velocity; public float Age, Life, Size; }

    public SpriteCloud? Stars, Trails, Smoke;
    /// <summary>Seconds between launches.</summary>
    public float Interval = 0.9f;
    /// <summary>Seconds simulated before the first frame, so the first picture already has bursts.</summary>
    public float Prewarm = 2.2f;
    /// <summary>When above zero: keep exactly this many stars alive in twenty cycling bursts.</summary>
    public int SteadySparks;
    public Vector3 LaunchAreaCentre = new(0, 0, -22);
    /// <summary>
    /// Full extents, halved around the centre: the defaults give x from -13 to 13 and z from -27 to
    /// -17.
    /// </summary>
    public Vector2 LaunchAreaSize = new(26, 10);

    Shell[] _shells = new Shell[16];
    /// <summary>
    /// Entries 0 to _starCount - 1 are alive and packed without gaps; later entries are stale. The
    /// puffs follow the same rule.
    /// </summary>
    Star[] _stars = new Star[4096];
    int _starCount;
    Puff[] _puffs = new Puff[512];
    int _puffCount;
    float _untilLaunch;
    int _launched;
    static readonly Vector3 Gravity = new(0, -9.81f, 0);

    static readonly Color[] Palette =
    {
        new(1.0f, 0.25f, 0.15f), new(0.2f, 1.0f, 0.35f), new(0.3f, 0.5f, 1.0f), new(1.0f, 0.8f, 0.25f),
        new(0.85f, 0.3f, 1.0f), new(0.2f, 0.95f, 1.0f), new(1.0f, 0.55f, 0.1f), new(1f, 1f, 1f),
    };

    protected override void OnStart()
    {
        if (SteadySparks > 0)
        {
            if (_stars.Length < SteadySparks) _stars = new Star[SteadySparks];
            // Integer division makes twenty equal blocks, so the count is a multiple of 20 and at
            // least 20: 1010 gives 50 per block and 1000 stars.
            int per = Math.Max(1, SteadySparks / 20);
            // Different starting ages keep the blocks from restarting together. They stay within
            // 1.5, under the shortest life of 1.6, so no block starts expired.
            for (int b = 0; b < 20; b++) CycleBurst(b, per, Rand.Range(0f, 1.5f));
            _starCount = per * 20;
        }
        const float dt = 1f / 60f;
        for (float t = 0; t < Prewarm; t += dt) Simulate(dt);
    }

    protected override void OnUpdate()
    {
        Simulate(Clock.FrameTime);
        Fill();
    }

    void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (SteadySparks > 0) { SimulateSteady(dt); return; }
        _untilLaunch -= dt;
        if (_untilLaunch <= 0)
        {
            Launch();
            // Adding to the timer, instead of resetting it, carries the overshoot into the next
            // gap.
            _untilLaunch += Interval * Rand.Range(0.6f, 1.4f);
        }
        for (int i = 0; i < _shells.Length; i++)
        {
            ref var s = ref _shells[i];
            if (!s.Live) continue;
            s.Velocity += Gravity * dt;
            s.Position += s.Velocity * dt;
            s.Fuse -= dt;
            // A shell bursts when its fuse ends or its climb has nearly stopped, whichever comes
            // first. Launched at 20, it drops below 1.5 after about 1.89 seconds, just before the
            // longest fuse of 1.9.
            if (s.Fuse <= 0 || s.Velocity.Y < 1.5f) { Burst(in s); s.Live = false; }
        }
        for (int i = 0; i < _starCount;)
        {
            ref var st = ref _stars[i];
            st.Age += dt;
            // The last live star fills the gap and i stays put, so the moved star is still updated
            // in this step. A star's index can therefore change during its life.
            if (st.Age >= st.Life) { _stars[i] = _stars[--_starCount]; continue; }
            st.Velocity += Gravity * (0.35f * dt);
            // The clamp stops a long step from reversing the velocity: drag 1.5 with a step of 0.8
            // would give a factor of -0.2.
            st.Velocity *= MathF.Max(0f, 1f - st.Drag * dt);
            st.Position += st.Velocity * dt;
            i++;
        }
        for (int i = 0; i < _puffCount;)
        {
            ref var p = ref _puffs[i];
            p.Age += dt;
            if (p.Age >= p.Life) { _puffs[i] = _puffs[--_puffCount]; continue; }
            p.Position += p.Velocity * dt;
            p.Velocity *= 1f - 0.5f * dt;
            i++;
        }
    }

    void SimulateSteady(float dt)
    {
        int per = Math.Max(1, SteadySparks / 20);
        for (int b = 0; b < 20; b++)
        {
            int start = b * per;
            if (start >= _starCount) break;
            // CycleBurst gives a whole block one age and one life, so its first star speaks for
            // all. The block is replaced before it can expire, which keeps _starCount constant.
            if (_stars[start].Age + dt >= _stars[start].Life) { CycleBurst(b, per, 0f); continue; }
            int end = Math.Min(_starCount, start + per);
            for (int i = start; i < end; i++)
            {
                ref var st = ref _stars[i];
                st.Age += dt;
                st.Velocity += Gravity * (0.35f * dt);
                st.Velocity *= MathF.Max(0f, 1f - st.Drag * dt);
                st.Position += st.Velocity * dt;
            }
        }
    }

    void CycleBurst(int slot, int per, float age)
    {
        var centre = LaunchAreaCentre + new Vector3(Rand.Range(-LaunchAreaSize.X, LaunchAreaSize.X) * 0.5f, Rand.Range(14f, 26f), Rand.Range(-LaunchAreaSize.Y, LaunchAreaSize.Y) * 0.5f);
        var color = Palette[Rand.Range(0, Palette.Length)];
        float life = Rand.Range(1.6f, 2.8f);
        float speed = Rand.Range(7f, 11f);
        for (int k = 0; k < per; k++)
        {
            int i = slot * per + k;
            if (i >= _stars.Length) break;
            var dir = RandomDirection();
            _stars[i] = new Star { Position = centre, Velocity = dir * speed * Rand.Range(0.85f, 1f), Age = age, Life = life, Drag = 1.1f, Color = color };
        }
        RenderWorld.Current?.Flash(centre, color, 5f, 45f, 0.7f);
    }

    void Launch()
    {
        for (int i = 0; i < _shells.Length; i++)
        {
            // The first free slot is taken. If all sixteen are in use nothing is launched and
            // _launched stays as it was, so no pattern loses its turn.
            if (_shells[i].Live) continue;
            var from = LaunchAreaCentre + new Vector3(Rand.Range(-0.5f, 0.5f) * LaunchAreaSize.X, 0.2f, Rand.Range(-0.5f, 0.5f) * LaunchAreaSize.Y);
            _shells[i] = new Shell
            {
                Position = from,
                Velocity = new Vector3(Rand.Range(-1.5f, 1.5f), Rand.Range(20f, 25f), Rand.Range(-1.5f, 1.5f)),
                Fuse = Rand.Range(1.4f, 1.9f),
                // patterns and colours take turns, so every stretch of the show has variety
                Pattern = (Pattern)(_launched % 4),
                Color = Palette[(_launched * 3) % Palette.Length],
                Live = true,
            };
            // Steps of 3 through the eight colours reach each one: 0, 3, 6, 1, 4, 7, 2, 5. The
            // pairs of pattern and colour repeat after eight launches.
            _launched++;
            return;
        }
    }

    static Vector3 RandomDirection()
    {
        // An even draw of height and of angle spreads directions evenly over the sphere, with no
        // crowding at the poles. The radius completes the unit length: height 0.6 gives 0.8.
        float z = GameLoop.Running.Rand.Range(-1f, 1f), a = GameLoop.Running.Rand.Range(0f, MathF.Tau), r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    void AddStar(in Star s)
    {
        // A full array drops the new star silently, so a burst may come out thinner.
        if (_starCount == _stars.Length) return;
        _stars[_starCount++] = s;
    }

    void Burst(in Shell s)
    {
        var world = RenderWorld.Current;
        switch (s.Pattern)
        {
            case Pattern.Peony:
                for (int k = 0; k < 260; k++)
                    AddStar(new Star { Position = s.Position, Velocity = RandomDirection() * Rand.Range(9f, 11f) + s.Velocity * 0.3f, Life = Rand.Range(1.6f, 2.2f), Drag = 1.2f, Color = s.Color });
                break;
            case Pattern.Ring:
            {
                var axis = Vector3.Normalize(new Vector3(Rand.Range(-0.4f, 0.4f), 1f, Rand.Range(-0.6f, 0.6f)));
                // The axis has a fixed upward part, so it is never parallel to X and the cross
                // product is not zero. u and v are then perpendicular unit vectors that span the
                // ring's plane.
                var u = Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitX));
                var v = Vector3.Cross(axis, u);
                for (int k = 0; k < 140; k++)
                {
                    float a = k / 140f * MathF.Tau;
                    var dir = u * MathF.Cos(a) + v * MathF.Sin(a);
                    AddStar(new Star { Position = s.Position, Velocity = dir * 12f, Life = Rand.Range(1.4f, 1.8f), Drag = 1.3f, Color = s.Color });
                }
                for (int k = 0; k < 60; k++)
                    AddStar(new Star { Position = s.Position, Velocity = RandomDirection() * 3f, Life = 1.2f, Drag = 1.5f, Color = Color.Lerp(s.Color, Color.White, 0.6f) });
                break;
            }
            case Pattern.Willow:
                for (int k = 0; k < 220; k++)
                    AddStar(new Star { Position = s.Position, Velocity = RandomDirection() * Rand.Range(7f, 9f), Life = Rand.Range(2.8f, 3.6f), Drag = 0.9f, Color = new Color(1f, 0.62f, 0.22f) });
                break;
            default:
                for (int k = 0; k < 240; k++)
                    AddStar(new Star { Position = s.Position, Velocity = RandomDirection() * Rand.Range(6f, 10f), Life = Rand.Range(1.5f, 2.1f), Drag = 1.4f, Flicker = 1f, Color = new Color(1f, 0.95f, 0.85f) });
                break;
        }
        world?.Flash(s.Position, s.Pattern == Pattern.Willow ? new Color(1f, 0.62f, 0.22f) : s.Color, 6f, 50f, 0.9f);
        for (int k = 0; k < 10 && _puffCount < _puffs.Length; k++)
            _puffs[_puffCount++] = new Puff { Position = s.Position + RandomDirection() * 2f, Velocity = RandomDirection() * 0.6f + new Vector3(0.4f, 0.2f, 0), Life = Rand.Range(4f, 6f), Size = Rand.Range(3f, 5f) };
    }

    void Fill()
    {
        if (Stars is { } stars)
        {
            stars.Clear();
            for (int i = 0; i < _starCount; i++)
            {
                ref readonly var st = ref _stars[i];
                float t = st.Age / st.Life;
                // Full until 70 percent of life, then straight down to zero: t of 0.85 gives 0.5.
                float fade = t < 0.7f ? 1f : 1f - (t - 0.7f) / 0.3f;
                float heat = 1f + 1.2f * MathF.Max(0f, 1f - t * 4f);
                float glow = 1.5f * heat * fade;
                // One tick in four, at 37 ticks a second, cuts the glow to 15 percent. Adding the
                // index puts neighbouring stars on different ticks, so a burst does not blink as
                // one.
                if (st.Flicker > 0 && ((int)(st.Age * 37f + i) & 3) == 0) glow *= 0.15f;
                var c = Color.Lerp(st.Color, Color.White, MathF.Max(0f, 0.25f - t) * 1.2f);
                stars.Add(st.Position, 0.3f + 0.16f * fade, new Color(c.R * glow, c.G * glow, c.B * glow, fade), st.Velocity);
            }
        }
        if (Trails is { } trails)
        {
            trails.Clear();
            for (int i = 0; i < _shells.Length; i++)
            {
                ref readonly var s = ref _shells[i];
                if (!s.Live) continue;
                // a comet tail: sprites spaced back along the path, dimmer and smaller further back
                for (int k = 0; k < 14; k++)
                {
                    float back = k * 0.18f;
                    float f = 1f - k / 14f;
                    // The sprites lie on a straight line behind the shell, 0.396 apart, so the
                    // last is about 5.1 back. Shells still live after Simulate climb at 1.5 or
                    // more, so Normalize does not get a zero vector.
                    var p = s.Position - Vector3.Normalize(s.Velocity) * back * 2.2f;
                    trails.Add(p, 0.18f + 0.1f * f, new Color(2.4f * f, 1.3f * f, 0.45f * f, f), s.Velocity * 0.2f);
                }
            }
        }
        if (Smoke is { } smoke)
        {
            smoke.Clear();
            for (int i = 0; i < _puffCount; i++)
            {
                ref readonly var p = ref _puffs[i];
                float t = p.Age / p.Life;
                // Opacity climbs to about 0.13 over the first sixth of life and then sinks to
                // zero, so puffs neither pop in nor vanish abruptly.
                float a = MathF.Min(1f, t * 6f) * (1f - t) * 0.16f;
                smoke.Add(p.Position, p.Size * (1f + t), new Color(0.55f, 0.55f, 0.6f, a));
            }
        }
    }

    /// <summary>Stars alive now.</summary>
    public int LiveStars => _starCount;
}

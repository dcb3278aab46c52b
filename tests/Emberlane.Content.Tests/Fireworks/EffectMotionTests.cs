using System.Numerics;
using Emberlane.Content.Fireworks;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.TestKit;
using static Emberlane.Content.Tests.Fireworks.ParticleTrace;

namespace Emberlane.Content.Tests.Fireworks;

/// <summary>
/// Each effect of the catalogue, fired from the kind that carries it in the shop and followed star
/// by star: the motion that makes it recognisable, measured from its particles.
/// </summary>
public sealed class EffectMotionTests : IDisposable
{
    readonly TestWorld _w = new() { FrameTime = 1f / 60f };

    public EffectMotionTests()
    {
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));
        var floor = _w.Object("ground", new Vector3(0, -0.5f, 0));
        floor.Add<ColliderBox>().Size = new Vector3(400, 1, 400);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>Fire one firework of <paramref name="kind"/> breaking into <paramref name="pattern"/> and trace every particle it makes.</summary>
    ParticleTrace Fire(FireworkKind kind, BurstPattern pattern, float inches = 2f, int effects = 1, ParticleTrace? record = null, Action? eachFrame = null)
    {
        var style = FireworkKit.StyleFor(kind);
        style.Pattern = pattern;
        style.Calibre = inches;
        style.FuseTime = 0.1f;
        style.Effects = effects;
        style.Main = new Color(1f, 0.15f, 0.1f);
        style.Accent = new Color(0.1f, 1f, 0.2f);
        var placed = SceneObject.Instantiate(FireworkKit.Build(kind, style), new Vector3(0, 0.4f, 0), Quaternion.Identity, FireworksManager.Instance.Transform);
        _w.Step(2);
        var trace = ParticleTrace.Of(placed);
        placed.FindInChildren<Fuse>()!.IgniteInstant();
        float t = 0f;
        for (int i = 0; i < 25 * 60 && placed.IsAlive(); i++)
        {
            _w.Step();
            t += _w.FrameTime;
            trace.Record(t);
            record?.Record(t);
            eachFrame?.Invoke();
        }
        // what outlives the firework (its smoke) is followed to its end
        for (int i = 0; i < 12 * 60 && record is not null; i++)
        {
            _w.Step();
            t += _w.FrameTime;
            record.Record(t);
            eachFrame?.Invoke();
        }
        Assert.False(placed.IsAlive(), $"{pattern} was still going after 25 s");
        Assert.Empty(_w.Errors);
        return trace;
    }

    ParticleTrace Shell(BurstPattern pattern, float inches = 2f, ParticleTrace? record = null, Action? eachFrame = null) =>
        Fire(FireworkKind.PreloadedTube, pattern, inches, record: record, eachFrame: eachFrame);

    const string ShellStars = "Muzzle/Break", ShellTrails = "Break/Trail";

    static float AngleBetween(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) / MathX.Deg2Rad;

    /// <summary>Where the break happened: the middle of its stars when they were first seen.</summary>
    static Vector3 Centre(List<Track> stars) => stars.Aggregate(Vector3.Zero, (s, t) => s + t.First.Position) / stars.Count;

    /// <summary>How many times a particle's light goes from on to off or back.</summary>
    static int Blinks(Track t)
    {
        int changes = 0;
        bool on = t.First.Color.A > 0.5f;
        foreach (var s in t.Samples)
        {
            bool now = s.Color.A > 0.5f;
            if (now != on) { changes++; on = now; }
        }
        return changes;
    }

    static float Median(IEnumerable<float> values)
    {
        var v = values.OrderBy(x => x).ToList();
        return v.Count == 0 ? float.NaN : v[v.Count / 2];
    }

    /// <summary>The sample nearest a share of the particle's life.</summary>
    static Sample At(Track t, float share) => t.Samples.MinBy(s => MathF.Abs(s.Age / s.Lifetime - share));

    // --- round breaks --------------------------------------------------------------------------

    [Fact]
    public void A_peony_is_a_round_ball_of_stars_burning_two_seconds_without_tails()
    {
        var trace = Shell(BurstPattern.Peony);
        var stars = trace.FirstBreak(ShellStars);
        Assert.True(stars.Count >= 150, $"{stars.Count} stars");
        // thrown every way: the directions average out and reach both poles
        var mean = stars.Aggregate(Vector3.Zero, (s, t) => s + Vector3.Normalize(t.First.Velocity)) / stars.Count;
        Assert.True(mean.Length() < 0.15f, $"lopsided: {mean}");
        Assert.Contains(stars, t => t.First.Velocity.Y > 0.8f * t.First.Velocity.Length());
        Assert.Contains(stars, t => t.First.Velocity.Y < -0.8f * t.First.Velocity.Length());
        Assert.All(stars, t => Assert.InRange(t.Lifetime, 1.5f, 3f));
        // no trails: what follows a star is a few sparks where some die, not a stream along the way
        Assert.Empty(trace.From(ShellTrails));
    }

    [Fact]
    public void Chrysanthemum_stars_shed_a_trail_of_sparks_all_along_their_flight()
    {
        var trace = Shell(BurstPattern.Chrysanthemum);
        var stars = trace.FirstBreak(ShellStars);
        var sparks = trace.From(ShellTrails).ToList();
        Assert.True(sparks.Count > stars.Count * 5, $"{sparks.Count} sparks for {stars.Count} stars");
        // the sparks are shed along the way: from near the break out to the edge of the ball
        var c = Centre(stars);
        var near = sparks.Count(s => Vector3.Distance(s.First.Position, c) < 4f);
        var far = sparks.Count(s => Vector3.Distance(s.First.Position, c) > 8f);
        Assert.True(near > 0 && far > 0, $"sparks near {near}, far {far}");
    }

    [Fact]
    public void A_dahlia_has_a_third_of_the_stars_of_a_peony_but_bigger_and_longer_burning()
    {
        var peony = Shell(BurstPattern.Peony).FirstBreak(ShellStars);
        _w.Step();
        var dahlia = Shell(BurstPattern.Dahlia).FirstBreak(ShellStars);
        Assert.InRange(dahlia.Count, 12, peony.Count * 0.4f);
        Assert.True(Median(dahlia.Select(t => t.First.Size)) > 1.5f * Median(peony.Select(t => t.First.Size)));
        Assert.True(Median(dahlia.Select(t => t.Lifetime)) > Median(peony.Select(t => t.Lifetime)));
    }

    [Theory]
    [InlineData(BurstPattern.Willow)]
    [InlineData(BurstPattern.Kamuro)]
    public void Willow_and_kamuro_stars_hang_four_to_six_seconds_and_fall_slower_than_a_peony(BurstPattern pattern)
    {
        var peony = Shell(BurstPattern.Peony).FirstBreak(ShellStars);
        _w.Step();
        var trace = Shell(pattern);
        var stars = trace.FirstBreak(ShellStars);
        Assert.All(stars, t => Assert.InRange(t.Lifetime, 4f, 6f));
        // late in life, when the throw has died away, they drift down: slower than a peony's stars
        float slow = Median(stars.Select(t => -At(t, 0.8f).Velocity.Y));
        float fast = Median(peony.Select(t => -At(t, 0.8f).Velocity.Y));
        Assert.True(slow > 0f && slow < 0.75f * fast, $"{pattern} falls at {slow} m/s, a peony at {fast} m/s");
        // and the trails are long: sparks hang for over a second and a half behind each star
        Assert.True(Median(trace.From(ShellTrails).Select(t => t.Lifetime)) > 1.5f);
    }

    [Theory]
    [InlineData(BurstPattern.Kamuro)]
    [InlineData(BurstPattern.Glitter)]
    public void Glittering_trails_twinkle_on_and_off_as_they_fall(BurstPattern pattern)
    {
        var sparks = Shell(pattern).From(ShellTrails).Where(t => t.Ended).ToList();
        Assert.NotEmpty(sparks);
        Assert.True(Median(sparks.Select(t => (float)Blinks(t))) >= 4, $"{pattern} sparks blink {Median(sparks.Select(t => (float)Blinks(t)))} times");
    }

    [Fact]
    public void A_brocade_draws_the_ball_in_dense_gold_trails_that_stay_where_they_were_shed()
    {
        var trace = Shell(BurstPattern.Brocade);
        var stars = trace.FirstBreak(ShellStars);
        var sparks = trace.From(ShellTrails).ToList();
        Assert.True(sparks.Count > stars.Count * 20, $"{sparks.Count} sparks for {stars.Count} stars");
        Assert.True(Median(sparks.Select(t => t.Lifetime)) > 1.4f);
        // they hang: half way through their life they barely move
        Assert.True(Median(sparks.Select(t => At(t, 0.5f).Velocity.Length())) < 1f);
    }

    [Fact]
    public void A_palm_throws_a_dozen_thick_comets_upwards_each_with_a_heavy_tail()
    {
        var trace = Shell(BurstPattern.Palm);
        var fronds = trace.FirstBreak(ShellStars);
        Assert.InRange(fronds.Count, 6, 12);
        Assert.All(fronds, t => Assert.True(t.First.Velocity.Y >= 0f, "a frond thrown downwards"));
        Assert.All(fronds, t => Assert.True(t.First.Size >= 0.5f));
        Assert.True(trace.From(ShellTrails).Count() > fronds.Count * 30);
    }

    [Fact]
    public void A_horsetail_is_thrown_up_and_falls_together_in_a_long_tail()
    {
        var trace = Shell(BurstPattern.Horsetail);
        var stars = trace.FirstBreak(ShellStars);
        var c = Centre(stars);
        Assert.All(stars, t => Assert.True(t.First.Velocity.Y > 0f));
        // they end well below the break, and fall much farther than they spread
        float drop = Median(stars.Select(t => c.Y - t.Last.Position.Y));
        float spread = Median(stars.Select(t => new Vector2(t.Last.Position.X - c.X, t.Last.Position.Z - c.Z).Length()));
        Assert.True(drop > 8f && drop > 1.5f * spread, $"dropped {drop} m, spread {spread} m");
    }

    // --- rings ---------------------------------------------------------------------------------

    /// <summary>How far the stars stray from the plane they should lie in, as a share of the ring's radius, and that plane's normal.</summary>
    static (float Stray, Vector3 Normal) Planarity(List<Track> stars, float seconds)
    {
        var pts = stars.Select(t => t.Samples.MinBy(s => MathF.Abs(s.Time - t.Born - seconds)).Position).ToList();
        var c = pts.Aggregate(Vector3.Zero, (a, b) => a + b) / pts.Count;
        var a0 = pts[0] - c;
        var b0 = pts.MaxBy(p => Vector3.Cross(a0, p - c).Length()) - c;
        var n = Vector3.Normalize(Vector3.Cross(a0, b0));
        float radius = pts.Average(p => (p - c).Length());
        return (pts.Max(p => MathF.Abs(Vector3.Dot(p - c, n))) / radius, n);
    }

    [Fact]
    public void A_rings_stars_lie_in_one_tilted_plane()
    {
        var stars = Shell(BurstPattern.Ring).FirstBreak(ShellStars);
        var (stray, normal) = Planarity(stars, 0.6f);
        Assert.True(stray < 0.08f, $"stars stray {stray:P0} of the radius from the ring's plane");
        // not lying flat in the sky, where it would be seen edge on from the street
        Assert.True(MathF.Abs(normal.Y) < 0.9f, $"ring normal {normal}");
    }

    /// <summary>A cake's breaks one by one: stars born within a moment of each other are one shell's.</summary>
    static List<List<Track>> Breaks(IEnumerable<Track> stars)
    {
        var groups = new List<List<Track>>();
        foreach (var t in stars.OrderBy(t => t.Born))
        {
            if (groups.Count == 0 || t.Born - groups[^1][0].Born > 0.05f) groups.Add(new List<Track>());
            groups[^1].Add(t);
        }
        return groups;
    }

    [Theory]
    [InlineData(BurstPattern.Ring, "Battery A/Break")]
    [InlineData(BurstPattern.DoubleRing, "Break/SecondRing")]
    public void Each_shell_of_a_ring_cake_breaks_flat_in_a_plane_of_its_own(BurstPattern pattern, string emitter)
    {
        var trace = Fire(FireworkKind.Cake, pattern, 1.5f, effects: 8);
        var breaks = Breaks(trace.From(emitter)).Where(b => b.Count >= 30).ToList();
        Assert.True(breaks.Count >= 3, $"{breaks.Count} breaks of {emitter}");
        var normals = new List<Vector3>();
        foreach (var ring in breaks)
        {
            var (stray, normal) = Planarity(ring, 0.6f);
            Assert.True(stray < 0.08f, $"stars stray {stray:P0} of the radius from their ring's plane");
            Assert.True(MathF.Abs(normal.Y) < 0.95f, $"a ring lying flat in the sky: normal {normal}");
            normals.Add(normal);
        }
        // every two shells' planes differ: a plane is the same whichever way its normal points
        for (int i = 0; i < normals.Count; i++)
            for (int j = i + 1; j < normals.Count; j++)
            {
                float angle = AngleBetween(normals[i], normals[j]);
                angle = MathF.Min(angle, 180f - angle);
                Assert.True(angle > 5f, $"shells {i} and {j} broke in planes only {angle:F1}° apart");
            }
    }

    [Fact]
    public void Two_ring_rockets_break_flat_in_planes_of_their_own()
    {
        var normals = new List<Vector3>();
        for (int i = 0; i < 3; i++)
        {
            var ring = Fire(FireworkKind.Rocket, BurstPattern.Ring, 1.25f).FirstBreak("Explosion/Burst");
            Assert.True(ring.Count >= 30, $"{ring.Count} stars");
            var (stray, normal) = Planarity(ring, 0.6f);
            Assert.True(stray < 0.08f, $"stars stray {stray:P0} of the radius from the ring's plane");
            normals.Add(normal);
            _w.Step();
        }
        for (int i = 0; i < normals.Count; i++)
            for (int j = i + 1; j < normals.Count; j++)
            {
                float angle = AngleBetween(normals[i], normals[j]);
                angle = MathF.Min(angle, 180f - angle);
                Assert.True(angle > 5f, $"rockets {i} and {j} broke in planes only {angle:F1}° apart");
            }
    }

    [Fact]
    public void A_double_ring_is_two_flat_rings_in_crossing_planes()
    {
        var trace = Shell(BurstPattern.DoubleRing);
        var first = trace.FirstBreak(ShellStars);
        var second = trace.FirstBreak("Break/SecondRing");
        Assert.True(first.Count >= 30 && second.Count >= 30);
        var (s1, n1) = Planarity(first, 0.6f);
        var (s2, n2) = Planarity(second, 0.6f);
        Assert.True(s1 < 0.08f && s2 < 0.08f, $"{s1:P0}, {s2:P0}");
        float angle = AngleBetween(n1, n2);
        angle = MathF.Min(angle, 180f - angle);
        Assert.True(angle > 30f, $"the rings' planes are only {angle}° apart");
        // of two colours
        Assert.NotEqual(first[0].First.Color.R > first[0].First.Color.G, second[0].First.Color.R > second[0].First.Color.G);
    }

    // --- stars that change ---------------------------------------------------------------------

    [Fact]
    public void Crossette_stars_each_split_into_four_where_they_end()
    {
        var trace = Shell(BurstPattern.Crossette);
        var stars = trace.FirstBreak(ShellStars).Where(t => t.Ended).ToList();
        var splits = trace.From("Break/Splits").ToList();
        Assert.True(stars.Count >= 12);
        Assert.Equal(stars.Count * 4, splits.Count);
        // each four is born where a star was last seen, heading on the way it flew
        foreach (var star in stars)
        {
            var four = splits.Where(s => Vector3.Distance(s.First.Position, star.Last.Position) < 0.5f && MathF.Abs(s.Born - star.Last.Time) < 0.05f).ToList();
            Assert.Equal(4, four.Count);
            Assert.All(four, s => Assert.True(AngleBetween(s.First.Velocity, star.Last.Velocity) < 50f));
        }
    }

    [Fact]
    public void Strobe_stars_blink_on_and_off_and_are_big_enough_to_see()
    {
        var stars = Shell(BurstPattern.Strobe).FirstBreak(ShellStars);
        Assert.All(stars, t => Assert.True(Blinks(t) >= 6, $"blinked {Blinks(t)} times"));
        Assert.All(stars, t => Assert.True(t.First.Size >= 0.5f));
    }

    [Fact]
    public void Crackling_stars_end_in_many_short_pops()
    {
        var trace = Shell(BurstPattern.Crackle);
        var stars = trace.FirstBreak(ShellStars).Where(t => t.Ended).ToList();
        var pops = trace.From("Break/Pops").ToList();
        Assert.True(pops.Count >= stars.Count * 5, $"{pops.Count} pops for {stars.Count} stars");
        Assert.All(pops, p => Assert.True(p.Lifetime <= 0.2f));
        // not one flash: the pops of a star come over a good part of a fifth of a second
        var star = stars[0];
        var own = pops.Where(p => Vector3.Distance(p.First.Position, star.Last.Position) < 1.5f && p.Born >= star.Last.Time - 0.05f).ToList();
        Assert.True(own.Max(p => p.Born) - own.Min(p => p.Born) > 0.1f);
    }

    [Fact]
    public void Colour_changing_stars_burn_one_colour_then_the_other()
    {
        var stars = Fire(FireworkKind.Rocket, BurstPattern.ColorChange, 1.25f).FirstBreak("Explosion/Burst");
        Assert.NotEmpty(stars);
        foreach (var t in stars)
        {
            var early = At(t, 0.2f).Color;
            var late = At(t, 0.75f).Color;
            Assert.True(early.R > early.G * 2f, $"early {early}");
            Assert.True(late.G > late.R * 2f, $"late {late}");
        }
    }

    [Fact]
    public void A_salute_is_a_flash_over_in_a_blink()
    {
        var trace = Shell(BurstPattern.Salute, 1.5f);
        var flash = trace.FirstBreak(ShellStars);
        Assert.True(flash.Count >= 30);
        Assert.All(flash, t => Assert.True(t.Lifetime <= 0.2f));
        Assert.True(Median(flash.Select(t => t.First.Size)) >= 2f, "the flash is small");
        // and no stars fly off after it: the embers are a handful, gone within the second
        Assert.All(trace.From("Break/Embers"), t => Assert.True(t.Lifetime <= 0.6f));
    }

    [Fact]
    public void A_multi_break_shell_breaks_again_where_its_small_shells_end()
    {
        var trace = Shell(BurstPattern.MultiBreak, 2.5f);
        var shells = trace.FirstBreak(ShellStars);
        var second = trace.From("Break/SecondBreak").ToList();
        Assert.InRange(shells.Count, 4, 8);
        float firstBreak = shells.Min(t => t.Born);
        // every small shell breaks, later, each into a ball of its own
        var moments = second.Select(t => t.Born).Distinct().ToList();
        Assert.True(second.Min(t => t.Born) - firstBreak > 0.6f);
        foreach (var shell in shells)
            Assert.True(second.Count(s => Vector3.Distance(s.First.Position, shell.Last.Position) < 1f) >= 20);
    }

    // --- stars that move on their own ----------------------------------------------------------

    /// <summary>Degrees the path turns over the star's life, summed from frame to frame.</summary>
    static float Turning(Track t)
    {
        float sum = 0f;
        for (int i = 2; i < t.Samples.Count; i++)
        {
            var a = t.Samples[i - 1].Position - t.Samples[i - 2].Position;
            var b = t.Samples[i].Position - t.Samples[i - 1].Position;
            if (a.LengthSquared() > 1e-8f && b.LengthSquared() > 1e-8f) sum += AngleBetween(a, b);
        }
        return sum;
    }

    /// <summary>Degrees the heading turns about the vertical over the star's life.</summary>
    static float Whirl(Track t)
    {
        float sum = 0f;
        for (int i = 1; i < t.Samples.Count; i++)
        {
            var a = t.Samples[i - 1].Velocity; var b = t.Samples[i].Velocity;
            float da = MathF.Atan2(b.Z, b.X) - MathF.Atan2(a.Z, a.X);
            while (da > MathF.PI) da -= 2 * MathF.PI;
            while (da < -MathF.PI) da += 2 * MathF.PI;
            sum += da;
        }
        return MathF.Abs(sum) / MathX.Deg2Rad;
    }

    [Fact]
    public void Fish_wriggle_away_where_peony_stars_fly_straight()
    {
        var peony = Shell(BurstPattern.Peony).FirstBreak(ShellStars);
        _w.Step();
        var fish = Fire(FireworkKind.Cake, BurstPattern.Fish, 1f, effects: 2).FirstBreak("Battery A/Break");
        Assert.True(fish.Count >= 20);
        float wriggle = Median(fish.Select(Turning)), straight = Median(peony.Select(Turning));
        Assert.True(wriggle > 4f * straight, $"fish turn {wriggle}°, peony stars {straight}°");
    }

    [Fact]
    public void Hummer_stars_whirl_round_more_than_a_full_turn()
    {
        var stars = Fire(FireworkKind.Rocket, BurstPattern.Hummer, 1f).FirstBreak("Explosion/Burst");
        Assert.True(stars.Count >= 12);
        Assert.All(stars, t => Assert.True(Whirl(t) > 360f, $"turned {Whirl(t)}°"));
    }

    [Fact]
    public void A_ground_spinner_throws_sparks_out_flat_that_curl_round()
    {
        var trace = Fire(FireworkKind.Zipper, BurstPattern.Spinner, effects: 2);
        var sparks = trace.From("Ground Spinner/Fountain 0").Concat(trace.From("Zipper/Fountain 0")).Where(t => t.Ended).ToList();
        Assert.True(sparks.Count > 200, $"{sparks.Count} sparks");
        Assert.All(sparks.Take(200), t => Assert.True(MathF.Abs(t.First.Velocity.Y) < 0.3f * t.First.Velocity.Length()));
        Assert.True(Median(sparks.Select(Whirl)) > 180f);
        // both ways round: a wheel's sparks leave it on every side
        Assert.True(sparks.Select(t => MathF.Atan2(t.First.Velocity.Z, t.First.Velocity.X)).Distinct().Count() > 100);
    }

    // --- smoke ---------------------------------------------------------------------------------

    [Fact]
    public void A_break_leaves_smoke_lit_by_its_colour_that_then_lingers_and_drifts_on_the_breeze()
    {
        var field = SmokeField.For(_w.Scene);
        var smokeTrace = new ParticleTrace(("smoke", field));
        // what the first puff shows, its colour in the light where it is, at each share of its life
        var shown = new List<(float Share, Color Color)>();
        var lights = new PointLightData[64];
        uint? followed = null;
        void Look()
        {
            if (field.ParticleCount == 0) return;
            followed ??= field.Seeds[0];
            int i = field.Seeds.IndexOf(followed.Value);
            if (i < 0) return;
            var world = _w.Loop.Service<RenderWorld>();
            var light = ScatteredLight.At(field.Positions[i], world, lights.AsSpan(0, world.CollectPointLights(lights)));
            var c = field.Colors[i];
            shown.Add((field.Ages[i] / field.Lifetimes[i], new Color(c.R * light.X, c.G * light.Y, c.B * light.Z, c.A)));
        }
        var trace = Shell(BurstPattern.Peony, record: smokeTrace, eachFrame: Look);
        var stars = trace.FirstBreak(ShellStars);
        var smoke = smokeTrace.From("smoke").ToList();
        Assert.InRange(smoke.Count, 6, 8);
        var c = Centre(stars);
        Assert.All(smoke, t => Assert.True(Vector3.Distance(t.First.Position, c) < 5f, "smoke away from the break"));
        // it outlasts the stars by seconds, and outlasts the firework too: the shell was gone long before
        Assert.All(smoke, t => Assert.True(t.Lifetime > 2.5f * stars.Max(s => s.Lifetime)));
        // and moves off downwind, several metres
        var wind = Vector3.Normalize(new Vector3(BurstPresets.Breeze.X, 0, BurstPresets.Breeze.Z));
        Assert.All(smoke, t => Assert.True(Vector3.Dot(t.Last.Position - t.First.Position, wind) > 6f));
        // while the stars burn their flash lights it red; later it is a faint dark haze
        var early = shown.MinBy(s => MathF.Abs(s.Share - 0.05f)).Color;
        var late = shown.MinBy(s => MathF.Abs(s.Share - 0.6f)).Color;
        Assert.True(early.R > 2f * early.G, $"early smoke {early}");
        Assert.True(late.R + late.G + late.B < (early.R + early.G + early.B) / 3f && late.A < early.A, $"late smoke {late}");
    }

    // --- from the ground -----------------------------------------------------------------------

    [Fact]
    public void A_mine_fires_its_stars_straight_from_the_tube_and_they_come_down_to_the_ground()
    {
        var trace = Shell(BurstPattern.Mine, 1.5f);
        var stars = trace.FirstBreak("Model/Muzzle").Concat(trace.FirstBreak("Preloaded Tube/Muzzle")).ToList();
        Assert.True(stars.Count >= 20);
        Assert.All(stars, t => Assert.True(t.First.Position.Y < 1.5f, $"born {t.First.Position.Y} m up"));
        Assert.All(stars, t => Assert.True(AngleBetween(t.First.Velocity, Vector3.UnitY) < 25f));
        // they climb about half the height a shell of the size would break at, and end near the ground
        float top = stars.Max(t => t.Samples.Max(s => s.Position.Y));
        Assert.InRange(top, new Calibre(1.5f).BreakHeight * 0.35f, new Calibre(1.5f).BreakHeight * 0.8f);
        Assert.All(stars.Where(t => t.Ended), t => Assert.True(t.Last.Position.Y < 4f, $"ended {t.Last.Position.Y} m up"));
    }

    [Fact]
    public void A_roman_candle_fires_single_comets_upwards_each_with_a_tail()
    {
        var trace = Fire(FireworkKind.RomanCandle, BurstPattern.Comet, effects: 4);
        var balls = trace.From("Roman Candle/Balls").ToList();
        Assert.Equal(4, balls.Count);
        Assert.All(balls, t => Assert.True(t.First.Velocity.Y > 15f));
        // one after the other, not together
        Assert.True(balls.Max(t => t.Born) - balls.Min(t => t.Born) > 1f);
        Assert.True(trace.From("Balls/Trail").Count() > balls.Count * 20);
    }
}

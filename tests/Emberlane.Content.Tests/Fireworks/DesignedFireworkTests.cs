/*
 * Lights fireworks built from JSON designs in a simulated world and compares what their particles
 * do with the design. Light reads, places and ignites an item, Breaks finds its break emitters,
 * and Follow steps the world and fills one Watch per break, which the shell tests then check. The
 * cake test steps the world itself, because it needs each shot's velocity in the frame it first
 * appears. The icon and tail tests only inspect the item that was read, without stepping. xUnit
 * builds a new instance for each case, so each has its own world.
 */
using System.Numerics;
using Emberlane.Content.Fireworks;
using Emberlane.Content.Items;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Fireworks;

/// <summary>
/// Designed fireworks fired on open ground: the breaks go off in turn with their star counts and
/// colours, the calibre sets the height and width of the break, cakes lean their shots as designed.
/// </summary>
public sealed class DesignedFireworkTests : IDisposable
{
    /// <summary>
    /// A step is 0.02 s, so a recorded time is only good to one frame; the 0.05 s tolerances below
    /// allow two and a half.
    /// </summary>
    readonly TestWorld _w = new() { FrameTime = 1f / 50f };

    public DesignedFireworkTests()
    {
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));
        // One unit thick and centred at -0.5, the box has its top at y = 0, so a particle's Y
        // reads as its height above the ground.
        var floor = _w.Object("ground", new Vector3(0, -0.5f, 0));
        floor.Add<ColliderBox>().Size = new Vector3(400, 1, 400);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Fails the test with the reader's reason when the design is refused. It returns once the fuse
    /// burns, before anything has broken, so the caller must step the world on.
    /// </summary>
    SceneObject Light(string json)
    {
        var item = ItemCatalog.Read(json, "newItem", "Designed", out var reason);
        Assert.True(item is not null, reason);
        var placed = SceneObject.Instantiate(item!.PrefabGameObject!, new Vector3(0, 0.6f, 0), Quaternion.Identity, FireworksManager.Instance.Transform);
        // Time to come to rest and wake: a fuse lit before its firework has woken would not burn.
        _w.RunFor(0.5f);
        // the torch's way: force each frame until the fuse has caught
        var fuse = placed.FindInChildren<Fuse>()!;
        // At most 50 frames, one second, so a fuse that never catches fails the assertion below
        // instead of hanging the test.
        for (int i = 0; i < 50 && !fuse.IsIgnited; i++)
        {
            placed.Get<IIgniteable>()!.Ignite(Fuse.InstantForce);
            _w.Step();
        }
        Assert.True(fuse.IsIgnited);
        return placed;
    }

    /// <summary>The designed breaks of a placed firework, found by their names.</summary>
    static List<ParticleEmitter> Breaks(SceneObject placed)
    {
        var all = new List<ParticleEmitter>();
        placed.FindAllInChildren(all, includeInactive: true);
        // The filter keeps the order of the search, and the shell test relies on it: entry i is
        // compared with design i.
        return all.Where(e => e.SceneObject.Name == "Burst" || e.SceneObject.Name.StartsWith("Break ")).ToList();
    }

    /// <summary>
    /// What Follow saw of one break. Peak is the most stars alive at once, not the number emitted
    /// in total.
    /// </summary>
    sealed class Watch
    {
        public int Peak;
        /// <summary>
        /// Negative until the break's first star is seen.
        /// </summary>
        public float FirstAt = -1f;
        public Vector3 FirstCentre;
        public float Widest;
        /// <summary>
        /// LifePart is age over lifetime, 0 at a star's birth and 1 at its end, so stars of unequal
        /// lifetimes can be compared.
        /// </summary>
        public readonly List<(float LifePart, Color Color)> Samples = new();
    }

    /// <summary>Step until every break has gone off and died out, noting when each began, its most stars, where and how wide.</summary>
    List<Watch> Follow(List<ParticleEmitter> breaks, float seconds)
    {
        var watches = breaks.Select(_ => new Watch()).ToList();
        float t = 0f;
        // Runs for the whole time given, with no early end, so the caller's seconds must cover the
        // climb, the gaps between breaks and the life of the stars.
        while (t < seconds)
        {
            _w.Step();
            t += _w.FrameTime;
            for (int i = 0; i < breaks.Count; i++)
            {
                var e = breaks[i];
                // An emitter that has been destroyed is passed over; its watch keeps what was
                // noted before.
                if (!e.IsAlive()) continue;
                var w = watches[i];
                int n = e.ParticleCount;
                if (n == 0) continue;
                var pos = e.Positions;
                // The centre is the mean position in the first frame with stars and stays fixed,
                // so later widths are measured from where the break began. As t has already moved
                // on by a frame, FirstAt is above zero for a break that went off.
                if (w.FirstAt < 0f)
                {
                    w.FirstAt = t;
                    var c = Vector3.Zero;
                    foreach (var p in pos) c += p;
                    w.FirstCentre = c / n;
                }
                w.Peak = Math.Max(w.Peak, n);
                // Only X and Z count, so stars falling after the break do not make it wider.
                foreach (var p in pos)
                    w.Widest = MathF.Max(w.Widest, new Vector2(p.X - w.FirstCentre.X, p.Z - w.FirstCentre.Z).Length());
                var ages = e.Ages;
                var lives = e.Lifetimes;
                var cols = e.Colors;
                // Takes about eight stars a frame: 150 stars give a stride of 18 and nine samples,
                // while fewer than 16 are all taken.
                for (int k = 0; k < n; k += Math.Max(1, n / 8)) w.Samples.Add((ages[k] / lives[k], cols[k]));
            }
        }
        return watches;
    }

    /// <summary>
    /// Scales a colour to unit length so that only the mix of channels counts: (1, 0.5, 0) and
    /// (0.5, 0.25, 0) come out equal. The floor keeps black from dividing by zero.
    /// </summary>
    static Vector3 Hue(Color c)
    {
        var v = new Vector3(c.R, c.G, c.B);
        return v / MathF.Max(1e-4f, v.Length());
    }

    static void AssertColour(Color want, Color seen, string what)
    {
        // The dot product of two unit vectors is the cosine of the angle between them; 0.99 allows
        // about 8 degrees.
        float close = Vector3.Dot(Hue(want), Hue(seen));
        Assert.True(close > 0.99f, $"{what}: wanted {want}, saw {seen}");
    }

    [Theory]
    [InlineData("PreloadedTube", 2)]
    [InlineData("PreloadedTube", 3)]
    [InlineData("Rocket", 2)]
    [InlineData("StrobeRocket", 1)]
    public void A_shell_breaks_in_turn_each_break_with_its_star_count_and_its_colours(string kind, int count)
    {
        // Each design has its own star count, colours and moment of change, so breaks that came
        // out in the wrong order would fail. A case uses the first count of them.
        var designs = new[]
        {
            ("Peony", 150, "red", "gold", 0.5f),
            ("Ring", 60, "cyan", "violet", 0.3f),
            ("Crackle", 40, "green", "white", 0.7f),
        }.Take(count).ToArray();
        // In these raw strings double braces insert a value and single ones are JSON. The
        // invariant culture keeps the decimal point; a comma from the machine's locale would break
        // the JSON.
        string breaks = string.Join(", ", designs.Select(d =>
            $$"""{ "pattern": "{{d.Item1}}", "stars": {{d.Item2}}, "main": "{{d.Item3}}", "second": "{{d.Item4}}", "changeAt": {{d.Item5.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "starLife": 2 }"""));
        var placed = Light($$"""{ "chineseItemName": "设计", "kind": "{{kind}}", "calibre": 1.25, "breaks": [ {{breaks}} ] }""");
        var emitters = Breaks(placed);
        Assert.Equal(count, emitters.Count);
        var seen = Follow(emitters, 9f);

        for (int i = 0; i < count; i++)
        {
            var (pattern, stars, main, second, change) = designs[i];
            var w = seen[i];
            Assert.True(w.FirstAt > 0f, $"break {i + 1} ({pattern}) never went off");
            // the seeded spread is a tenth either way
            Assert.InRange(w.Peak, stars - stars / 10, stars + stars / 10);
            if (i > 0) Assert.InRange(w.FirstAt - seen[i - 1].FirstAt, ShellDesign.BreakGap - 0.05f, ShellDesign.BreakGap + 0.05f);
            // The samples around the change itself are left out: with a change at 0.5, early ends
            // at 0.45 and late runs from 0.62 to 0.9.
            var early = w.Samples.Where(s => s.LifePart < change - 0.05f).ToList();
            var late = w.Samples.Where(s => s.LifePart > change + 0.12f && s.LifePart < 0.9f).ToList();
            Assert.NotEmpty(early);
            Assert.NotEmpty(late);
            // Samples are in the order they were recorded, so the last one of each group is the
            // latest seen in that part of the stars' life.
            AssertColour(ItemCatalog.Palette[main], early[^1].Color, $"break {i + 1} before its change");
            AssertColour(ItemCatalog.Palette[second], late[^1].Color, $"break {i + 1} after its change");
        }
        Assert.Empty(_w.Errors);
    }

    [Theory]
    [InlineData("PreloadedTube", 2f, 1f)]
    [InlineData("PreloadedTube", 4f, 0.6f)]
    [InlineData("PreloadedTube", 0.75f, 1.5f)]
    [InlineData("Rocket", 0.75f, 1f)]
    [InlineData("Rocket", 1.5f, 1f)]
    [InlineData("Rocket", 3f, 0.8f)]
    public void The_calibre_sets_how_high_and_how_wide_the_shell_breaks(string kind, float calibre, float spread)
    {
        var c = calibre.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var s = spread.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var placed = Light($$"""{ "chineseItemName": "口径", "kind": "{{kind}}", "calibre": {{c}}, "breaks": [ { "pattern": "Peony", "stars": 100, "spread": {{s}}, "starLife": 3 } ] }""");
        // Single also checks that one designed break makes exactly one emitter.
        var w = Follow(Breaks(placed), 14f).Single();
        Assert.True(w.FirstAt > 0f, "it never broke");
        float height = ShellFigures.BreakHeight(calibre);
        // The design's spread scales the calibre's own radius, so a spread of 0.6 must give 0.6 of
        // the normal width.
        float radius = ShellFigures.BreakDiameter(calibre) * 0.5f * spread;
        // a rocket's motor and its short coast after it are not a mortar's exact climb
        float heightTolerance = kind == "Rocket" ? 0.2f : 0.1f;
        Assert.InRange(w.FirstCentre.Y, height * (1 - heightTolerance), height * (1 + heightTolerance));
        // Widest is the farthest star in any frame, so a single stray one sets it; for a radius of
        // 50 it may lie between 37.5 and 60.
        Assert.InRange(w.Widest, radius * 0.75f, radius * 1.2f);
    }

    /// <summary>
    /// The design names only the shape; the angles listed are what five shots must make of it, in
    /// degrees and in firing order.
    /// </summary>
    [Theory]
    [InlineData("straight", new[] { 0f, 0f, 0f, 0f, 0f })]
    [InlineData("fan", new[] { -30f, -15f, 0f, 15f, 30f })]
    [InlineData("zigzag", new[] { -20f, 20f, -20f, 20f, -20f })]
    public void A_cake_fires_its_shots_one_after_another_leaning_as_designed(string angles, float[] leans)
    {
        var placed = Light($$"""
            { "chineseItemName": "斜礼花", "kind": "Cake", "shots": 5, "interval": 0.5, "angles": "{{angles}}",
              "breaks": [ { "pattern": "Peony", "stars": 30, "main": "red" }, { "pattern": "Ring", "stars": 20, "main": "blue" } ] }
            """);
        var cake = placed.Get<CakeBehavior>()!;
        var shots = cake._effects!;
        Assert.Equal(5, shots.Length);
        var firstSeen = new float[5];
        var lean = new float[5];
        Array.Fill(firstSeen, -1f);
        // Here t is the time before the step, so a shot may be seen at 0, which is why unseen is
        // -1 and the checks use >= 0. Five shots half a second apart need 2 s after the first; the
        // rest is for the fuse.
        for (float t = 0; t < 7f; t += _w.FrameTime)
        {
            _w.Step();
            for (int i = 0; i < 5; i++)
            {
                // Each shot is read only in the first frame it has a particle, before gravity has
                // bent its path much.
                if (firstSeen[i] >= 0f || shots[i].ParticleCount == 0) continue;
                firstSeen[i] = t;
                var v = shots[i].Velocities[0];
                // leaning towards -x for a positive turn about the forward axis
                lean[i] = MathF.Atan2(-v.X, v.Y) * 180f / MathF.PI;
            }
        }
        for (int i = 0; i < 5; i++)
        {
            Assert.True(firstSeen[i] >= 0f, $"shot {i + 1} never fired");
            if (i > 0) Assert.InRange(firstSeen[i] - firstSeen[i - 1], 0.45f, 0.55f);
            // the tubes scatter a little, within their cone
            Assert.InRange(lean[i], leans[i] - 13f, leans[i] + 13f);
        }
        // the breaks take turns, shot by shot
        var breakPatterns = shots.Select(p => p.SubEmitters.Count(s => s.Trigger == SubEmitterTrigger.Death)).ToArray();
        // A break hangs on the death of the shot's particle. Exactly one per shot shows that the
        // two designs are shared out, not both fired by each shot.
        Assert.All(breakPatterns, n => Assert.Equal(1, n));
        // Reads the colour at a star's birth from the emitter's settings, so it does not depend on
        // the simulation above.
        var firstColours = shots.Select(p => p.SubEmitters.First(s => s.Trigger == SubEmitterTrigger.Death).Emitter!.Motion.ColorOverLifetime!.Evaluate(0f)).ToArray();
        for (int i = 0; i < 5; i++) AssertColour(ItemCatalog.Palette[i % 2 == 0 ? "red" : "blue"], firstColours[i], $"shot {i + 1}");
    }

    /// <summary>How many pixels of the picture are mostly of a colour's hue.</summary>
    int PixelsOf(BaseEntityMetadata item, string colour)
    {
        var tex = _w.Textures.Get(item.Icon!.TextureName)!;
        var want = Hue(ItemCatalog.Palette[colour]);
        int n = 0;
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
            {
                var p = tex.GetPixel(x, y);
                // Faint and dark pixels are skipped, since their hue says little. 0.995 allows
                // about 6 degrees, closer than AssertColour.
                if (p.A > 0.9f && p.R + p.G + p.B > 0.9f && Vector3.Dot(Hue(p), want) > 0.995f) n++;
            }
        return n;
    }

    /// <summary>
    /// The last colour is in neither part of the break. Crackle has green twice, so both of its
    /// counts look at the same pixels.
    /// </summary>
    [Theory]
    [InlineData("Ring", "cyan", "violet", "red")]
    [InlineData("Peony", "red", "gold", "cyan")]
    [InlineData("Willow", "gold", "orange", "blue")]
    [InlineData("Crackle", "green", "green", "pink")]
    public void A_designed_item_is_pictured_by_its_break_in_its_colours(string pattern, string main, string second, string absent)
    {
        var item = ItemCatalog.Read($$"""{ "chineseItemName": "图", "kind": "PreloadedTube", "breaks": [ { "pattern": "{{pattern}}", "main": "{{main}}", "second": "{{second}}" } ] }""", "newItem", "Pictured", out var reason)!;
        Assert.Null(reason);
        Assert.True(PixelsOf(item, main) > 20, $"too little {main}");
        Assert.True(PixelsOf(item, second) > 20, $"too little {second}");
        // Up to two pixels are let through, so a chance blend at an edge does not fail the case.
        Assert.True(PixelsOf(item, absent) < 3, $"{absent} where no break has it");
    }

    [Fact]
    public void Without_a_tail_a_break_sheds_no_sparks_and_with_one_it_does()
    {
        // The two designs differ only in trail, at 0 and 1, so a difference between their emitters
        // comes from that setting.
        var none = ItemCatalog.Read("""{ "chineseItemName": "无尾", "kind": "PreloadedTube", "breaks": [ { "pattern": "Willow", "trail": 0 } ] }""", "newItem", "A", out _)!;
        var some = ItemCatalog.Read("""{ "chineseItemName": "长尾", "kind": "PreloadedTube", "breaks": [ { "pattern": "Willow", "trail": 1 } ] }""", "newItem", "B", out _)!;
        ParticleEmitter BreakOf(BaseEntityMetadata item)
        {
            var all = new List<ParticleEmitter>();
            item.PrefabGameObject!.FindAllInChildren(all, includeInactive: true);
            return all.Single(e => e.SceneObject.Name == "Break 1");
        }
        var a = BreakOf(none);
        var b = BreakOf(some);
        // A Birth sub-emitter starts with the star and sheds sparks along its way; sub-emitters
        // with other triggers may be there in either case.
        Assert.DoesNotContain(a.SubEmitters, s => s.Trigger == SubEmitterTrigger.Birth);
        Assert.Contains(b.SubEmitters, s => s.Trigger == SubEmitterTrigger.Birth);
        Assert.True(b.Look.TrailLength > a.Look.TrailLength + 0.5f);
    }
}

/*
 * Checks fireworks by simulating them in a small test world with a floor, stepping at 60 frames a
 * second. Some tests build a template with FireworkKit, place a copy under the FireworksManager
 * and watch it standing or burning. Others fill a bare ParticleEmitter through BurstPresets and
 * count its particles or sample its colours. The constructor prepares the sound bank and the floor
 * before each case.
 */
using System.Numerics;
using Emberlane.Content.Fireworks;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Fireworks;

/// <summary>The kit's templates and burst recipes, one firework or one burst at a time.</summary>
public sealed class FireworkKitTests : IDisposable
{
    readonly TestWorld _w = new() { FrameTime = 1f / 60f };

    public FireworkKitTests()
    {
        // Names a folder that is not expected to exist, so replacement sounds from a real content
        // folder play no part in the results.
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));
        // Centred at -0.5 with a height of 1, the box has its top face at y = 0, just under the
        // fireworks placed at y = 0.5.
        var floor = _w.Object("ground", new Vector3(0, -0.5f, 0));
        floor.Add<ColliderBox>().Size = new Vector3(100, 1, 100);
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own world
    /// and gives it up here.
    /// </summary>
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Read from the enum, so a newly added kind is tested without a change here.
    /// </summary>
    public static TheoryData<FireworkKind> Kinds()
    {
        var d = new TheoryData<FireworkKind>();
        foreach (var k in Enum.GetValues<FireworkKind>()) d.Add(k);
        return d;
    }

    /// <summary>
    /// Builds the template, checks that it and its item point at each other, then lets a placed
    /// copy stand unlit for a second. The copy must survive without logged errors, keep the
    /// template's item and emit no particles.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_is_described_by_its_item_and_placed_copies_stand_quietly_until_lit(FireworkKind kind)
    {
        var template = FireworkKit.Build(kind);
        var item = FireworkKit.ItemOf(template);
        Assert.NotNull(item);
        Assert.Same(template, item!.PrefabGameObject);
        Assert.Equal(FireworkKit.ChineseName(kind), item.chineseItemName);
        Assert.Equal(FireworkKit.ItemName(kind), item.ItemName);

        var placed = SceneObject.Instantiate(template, new Vector3(0, 0.5f, 0), Quaternion.Identity, FireworksManager.Instance.Transform);
        _w.RunFor(1f);
        Assert.Empty(_w.Errors);
        Assert.True(placed.IsAlive());
        Assert.Same(item, FireworkKit.ItemOf(placed));
        // standing, it shows nothing but its body
        var emitters = new List<ParticleEmitter>();
        // Inactive children are searched too, so emitters that are switched off until lighting are
        // found. NotEmpty has to come first, since the particle sum of an empty list would also be
        // 0.
        placed.FindAllInChildren(emitters, includeInactive: true);
        Assert.NotEmpty(emitters);
        Assert.Equal(0, emitters.Sum(e => e.ParticleCount));
        Assert.NotNull(placed.FindInChildren<MeshVisual>());
        Assert.NotNull(placed.Get<PhysicsBody>());
        // every kind but the tank is lit through a fuse with a place for fuse lines
        var fuse = placed.FindInChildren<Fuse>();
        if (kind == FireworkKind.PropaneTank) Assert.Null(fuse);
        else Assert.NotNull(fuse!.ConnectionPoint);
    }

    [Fact]
    public void Every_kind_has_a_name_of_its_own()
    {
        var kinds = Enum.GetValues<FireworkKind>();
        Assert.Equal(kinds.Length, kinds.Select(FireworkKit.ChineseName).Distinct().Count());
        Assert.Equal(kinds.Length, kinds.Select(FireworkKit.ItemName).Distinct().Count());
        // Code points above 0x2E80 are where Unicode's CJK blocks begin, so a name made only of
        // Latin letters fails.
        Assert.All(kinds, k => Assert.Contains(FireworkKit.ChineseName(k), c => c > 0x2E80));
    }

    /// <summary>
    /// A null display name leaves the kind's own name in place; any other text replaces it. The
    /// Cake row passes its expected name explicitly.
    /// </summary>
    [Theory]
    [InlineData(FireworkKind.Rocket, "冲天炮", null)]
    [InlineData(FireworkKind.Rocket, "金柳火箭", "金柳火箭")]
    [InlineData(FireworkKind.PropaneTank, "煤气罐", null)]
    [InlineData(FireworkKind.Cake, "大礼花", "大礼花")]
    public void A_style_may_rename_a_firework_and_the_placed_copy_reports_that_name(FireworkKind kind, string expected, string? display)
    {
        var style = FireworkKit.StyleFor(kind);
        style.DisplayName = display;
        var template = FireworkKit.Build(kind, style);
        Assert.Equal(expected, FireworkKit.ItemOf(template)!.chineseItemName);
    }

    /// <summary>Pattern, the least stars of the first break, and whether a second generation (trails, splits, crackle) must follow.</summary>
    [Theory]
    [InlineData(BurstPattern.Peony, 100, true)]
    [InlineData(BurstPattern.Chrysanthemum, 100, true)]
    [InlineData(BurstPattern.Willow, 80, true)]
    [InlineData(BurstPattern.Palm, 8, true)]
    [InlineData(BurstPattern.Ring, 60, false)]
    [InlineData(BurstPattern.Crossette, 15, true)]
    [InlineData(BurstPattern.Strobe, 60, false)]
    [InlineData(BurstPattern.Crackle, 40, true)]
    [InlineData(BurstPattern.Comet, 1, true)]
    [InlineData(BurstPattern.Fountain, 20, false)]
    [InlineData(BurstPattern.Glitter, 50, true)]
    public void Each_burst_breaks_into_its_stars_and_sets_off_its_second_generation(BurstPattern pattern, int leastStars, bool secondGeneration)
    {
        var obj = _w.Object("burst", new Vector3(0, 30, 0));
        // Kept inactive while the emitter is filled in, so nothing can start half built. The step
        // after activation then shows that being active is not enough: particles wait for Play.
        obj.SetActive(false);
        var p = obj.Add<ParticleEmitter>();
        BurstPresets.Build(p, pattern, new Color(1f, 0.2f, 0.3f), new Color(0.3f, 0.5f, 1f));
        obj.SetActive(true);
        _w.Step();
        Assert.Equal(0, p.EffectParticleCount());

        p.Play();
        int most = 0, mostLater = 0;
        float life = BurstPresets.Lifetime(p);
        // Runs one second past the reported lifetime, so the checks after the loop also prove that
        // Lifetime is long enough for the whole effect to die out.
        for (float t = 0; t < life + 1f; t += _w.FrameTime)
        {
            _w.Step();
            most = Math.Max(most, p.ParticleCount);
            // The effect count includes the emitter's own stars, so the difference is what came
            // from its further generations: 340 in the effect with 100 stars leaves 240. Peaks are
            // kept because the two generations need not overlap.
            mostLater = Math.Max(mostLater, p.EffectParticleCount() - p.ParticleCount);
        }
        Assert.True(most >= leastStars, $"{pattern}: {most} stars");
        // Among the patterns marked false, Ring must still show extra particles, while Strobe and
        // Fountain must show none.
        if (secondGeneration) Assert.True(mostLater > 0, $"{pattern}: nothing followed the stars");
        else Assert.Equal(pattern == BurstPattern.Ring, mostLater > 0); // the ring has its small ball in the middle
        // and then it is over, leaving nothing behind
        Assert.Equal(0, p.EffectParticleCount());
        Assert.False(p.IsEffectAlive());
    }

    [Fact]
    public void Stars_glow_above_white_and_a_strobe_blinks()
    {
        var obj = _w.Object("strobe", new Vector3(0, 30, 0));
        var p = obj.Add<ParticleEmitter>();
        BurstPresets.Build(p, BurstPattern.Strobe, Color.White, Color.White);
        // A red value above 1 is brighter than display white, which is the glow this test asks
        // for.
        Assert.True(p.Basics.StartColor.Evaluate(0f, 0.5f).R > 1f);
        var fade = p.Motion.ColorOverLifetime!;
        int changes = 0;
        float last = fade.Evaluate(0f).A;
        for (float t = 0.01f; t <= 1f; t += 0.01f)
        {
            float a = fade.Evaluate(t).A;
            // A smooth fade from 1 to 0 moves about 0.01 per sample and never counts; only a jump
            // of more than half the alpha range does. Going dark and coming back are two changes,
            // so the required 8 are about four blinks.
            if (MathF.Abs(a - last) > 0.5f) changes++;
            last = a;
        }
        Assert.True(changes >= 8, $"the strobe changed only {changes} times");
    }

    [Theory]
    [InlineData(FireworkKind.Rocket)]
    [InlineData(FireworkKind.PreloadedTube)]
    [InlineData(FireworkKind.Firecracker)]
    public void A_burst_flashes_a_light_where_it_breaks(FireworkKind kind)
    {
        var style = FireworkKit.StyleFor(kind);
        // A short fuse leaves most of the loop's 8 seconds (480 steps) for the flight and the
        // break.
        style.FuseTime = 0.2f;
        var placed = SceneObject.Instantiate(FireworkKit.Build(kind, style), new Vector3(0, 0.5f, 0), Quaternion.Identity, FireworksManager.Instance.Transform);
        // Fetched while the firework is alive, because the count is read again after it has gone.
        var flash = placed.Get<BurstFlash>()!;
        // Two unlit steps must give no flash, so those counted later come from the lighting.
        _w.Step(2);
        Assert.Equal(0, flash.Flashes);
        placed.FindInChildren<Fuse>()!.IgniteInstant();
        int lights = 0;
        for (int i = 0; i < 8 * 60 && placed.IsAlive(); i++)
        {
            _w.Step();
            // A flash may last only a few frames, so the highest count over the run is kept
            // instead of the final one.
            lights = Math.Max(lights, RenderWorld.Current!.Flashes.Count);
        }
        Assert.False(placed.IsAlive());
        Assert.True(flash.Flashes >= 1);
        Assert.True(lights >= 1);
        Assert.Empty(_w.Errors);
    }
}

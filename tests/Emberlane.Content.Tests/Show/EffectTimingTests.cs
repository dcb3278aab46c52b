using Emberlane.Content.Items;
using Emberlane.Content.Show;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.Show;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Show;

/// <summary>
/// Effect-time leads measured from the items themselves: a rocket's is its fuse, its motor and the
/// pause before the break; a firecracker's its fuse; a cake's first break follows its fuse and its
/// barrage lasts. The measuring copies count for nothing and leave nothing behind.
/// </summary>
public sealed class EffectTimingTests : IDisposable
{
    readonly TestWorld _world = new() { FrameTime = 0.02f };
    readonly EffectMeter _meter;

    public EffectTimingTests()
    {
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));
        ItemCatalog.EnsureLoaded();
        _meter = _world.Make<EffectMeter>("Meter");
    }

    public void Dispose() => _world.Dispose();

    static BaseEntityMetadata Item(string path) => ShowStage.Item(path)!;

    static float FuseOf(BaseEntityMetadata item) => item.PrefabGameObject!.FindInChildren<Fuse>(includeInactive: true)!._fuseTime;

    static float ThrustOf(BaseEntityMetadata item) => item.PrefabGameObject!.FindInChildren<Thruster>(includeInactive: true)!._thrustTime;

    EffectTiming Measure(string path)
    {
        var item = Item(path);
        _meter.Request(item, path);
        Assert.True(_world.RunUntil(() => _meter.IsDone, 60f), path + " was not measured");
        return EffectMeter.Known(item)!.Value;
    }

    // the frame pipeline adds a few frames (the fuse burns from the frame after it is lit, the motor
    // from the next physics step, the stars show after the particle step) and never takes any away
    const float Frame = 0.02f;
    const float Pipeline = 4 * Frame;

    public static TheoryData<string> Rockets => new() { "Rockets/RedPeony", "Rockets/GoldenWillow", "Rockets/CyanRing" };

    [Theory]
    [MemberData(nameof(Rockets))]
    public void A_rockets_lead_is_its_fuse_its_motor_and_the_pause_before_its_break(string path)
    {
        var item = Item(path);
        var t = Measure(path);
        float expected = FuseOf(item) + ThrustOf(item) + ShowTiming.ArmedBurstDelay;
        Assert.InRange(t.LeadSeconds, expected, expected + Pipeline);
        Assert.Equal(0f, t.DurationSeconds);
    }

    [Fact]
    public void A_strobe_rocket_waits_its_hang_time_and_a_firecracker_only_its_fuse()
    {
        var strobe = Item("Rockets/Strobe");
        float hang = ((RocketStrobeBehavior)strobe.PrefabGameObject!.Get<BaseFireworkBehavior>()!)._hangTimeInSecondsAfterThrusterFinish;
        float expected = FuseOf(strobe) + ThrustOf(strobe) + hang;
        Assert.InRange(Measure("Rockets/Strobe").LeadSeconds, expected, expected + Pipeline);

        var cracker = Item("Firecrackers/BigRed");
        Assert.InRange(Measure("Firecrackers/BigRed").LeadSeconds, FuseOf(cracker), FuseOf(cracker) + Pipeline);
    }

    [Fact]
    public void A_cakes_first_break_comes_after_its_fuse_and_its_barrage_has_a_duration()
    {
        var cake = Item("Cakes/HundredShots");
        var t = Measure("Cakes/HundredShots");
        Assert.True(t.LeadSeconds > FuseOf(cake) + 0.5f, $"lead {t.LeadSeconds} s: the shots' flight is missing");
        Assert.True(t.DurationSeconds > 5f, $"a barrage of 20 shots lasted {t.DurationSeconds} s");
    }

    [Fact]
    public void Measuring_counts_for_no_task_leaves_nothing_and_is_done_once_per_item()
    {
        var tasks = _world.Make<TaskManager>("Tasks");
        _world.Step();
        int reports = tasks.Reports.Count;
        Measure("Rockets/RedPeony");
        Measure("Firecrackers/BigRed");
        _world.RunFor(2f);
        Assert.Equal(reports, tasks.Reports.Count);
        Assert.Equal(0, _meter.Transform.ChildCount);
        // asked again, nothing is set off
        _meter.Request(Item("Rockets/RedPeony"), "Rockets/RedPeony");
        Assert.True(_meter.IsDone);
        Assert.Empty(_world.Errors);
    }
}

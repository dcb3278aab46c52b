using Emberlane.Engine;
using Emberlane.Engine.UI;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Environment;

/// <summary>A module that writes down every sun height it is handed.</summary>
public sealed class RecordingModule : DNModuleBase
{
    public readonly List<float> Heard = new();
    public override void UpdateModule(float intensity) => Heard.Add(intensity);
}

/// <summary>
/// A cycle as a map would have it: the seasonal pivot over the daily pivot over the sun, which
/// shines straight up at midnight (so it stands overhead at noon), and a clock label.
/// </summary>
public sealed class DayNightFixture
{
    public readonly DayNightCycle Cycle;
    public readonly LightSource Sun;
    public readonly Transform Daily, Season;
    public readonly UIText Clock;

    public DayNightFixture(TestWorld w, bool addSun = true)
    {
        var obj = w.Object("DayNight");
        obj.SetActive(false);
        Season = w.Object("Season").Transform;
        Daily = w.Object("Daily", parent: Season).Transform;
        var sunObj = w.Object("Sun", parent: Daily);
        sunObj.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        Sun = sunObj.Add<LightSource>();
        Sun.Kind = LightKind.Directional;
        Clock = UIBuild.Text(UIBuild.Canvas("ClockCanvas").Transform, "Clock", "");
        Cycle = obj.Add<DayNightCycle>();
        Cycle.dailyRotation = Daily;
        Cycle.sunSeasonalRotation = Season;
        if (addSun) Cycle.sun = Sun;
        Cycle.clockText = Clock;
    }

    /// <summary>Switch the cycle's object on: modules added before this register as they are enabled.</summary>
    public DayNightFixture Start()
    {
        Cycle.SceneObject.SetActive(true);
        return this;
    }
}

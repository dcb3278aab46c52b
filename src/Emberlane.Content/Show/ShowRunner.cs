using Emberlane.Content.Maps;
using Emberlane.Engine;
using Emberlane.Show;

namespace Emberlane.Content.Show;

/// <summary>What a played show did.</summary>
public sealed class ShowRunResult
{
    public readonly List<BurstRecord> Bursts = new();
    public int Cues;
    /// <summary>Cued fireworks that were never seen to go off.</summary>
    public int Missed;
    public string? Error;
    public int MaxErrorMs => Bursts.Count == 0 ? 0 : Bursts.Max(b => b.ErrorMs);
}

/// <summary>
/// Plays a show from start to end without a player at the controls: loads its map, stands its set,
/// measures the leads of its items, stands the set afresh and plays it at a fixed frame time equal
/// to the physics step, so every run of the same file gives the same bursts at the same times.
/// </summary>
public static class ShowRunner
{
    /// <summary>One frame per physics step.</summary>
    public const float FrameTime = 0.02f;

    /// <summary>Play <paramref name="show"/> in <paramref name="loop"/> (whose scenes must have the maps registered).</summary>
    public static ShowRunResult Run(GameLoop loop, ShowDocument show, Action<BurstRecord>? onBurst = null, float fromSeconds = 0f, Action<ShowDirector>? eachFrame = null)
    {
        var result = new ShowRunResult { Cues = show.Cues.Count };
        if (!loop.Scenes.IsRegistered(show.Map) || !MapScenes.Names.Contains(show.Map))
        {
            result.Error = $"the show's map \"{show.Map}\" is not one of the game's maps ({string.Join(", ", MapScenes.Names)})";
            return result;
        }
        loop.Scenes.Load(show.Map);
        if (!RunUntil(loop, () => loop.Scenes.ActiveScene.Name == show.Map && loop.Scenes.FindFirst<MapInfo>() is { Player: not null }, 30f))
        {
            result.Error = $"the map \"{show.Map}\" did not load";
            return result;
        }
        var map = loop.Scenes.FindFirst<MapInfo>()!;
        var (director, meter) = Install(map);
        RunFor(loop, 0.5f);

        ShowStage.Apply(show, map, director);
        ShowStage.RequestTimings(show, meter);
        if (!RunUntil(loop, () => meter.IsDone, 120f))
        {
            result.Error = "the items' leads could not be measured";
            return result;
        }

        // the set afresh, settled, then the show from its start
        director.Show = show;
        ShowStage.Apply(show, map, director);
        RunFor(loop, 1f);
        director.BurstSeen += b => { result.Bursts.Add(b); onBurst?.Invoke(b); };
        director.Play(fromSeconds);
        float last = show.Cues.Count == 0 ? 0f : show.Cues.Max(c => c.TimeMs) / 1000f;
        RunUntil(loop, () => { eachFrame?.Invoke(director); return director.IsFinished; }, last + EffectMeter.GiveUpAfter + 5f);
        int cued = show.Cues.Sum(c => c.Fireworks.Count(id => director.Stage.ContainsKey(id) && c.TimeMs / 1000f - director.TimingOfObject(id).LeadSeconds >= fromSeconds - 1e-4f));
        result.Missed = Math.Max(0, cued - result.Bursts.Count);
        return result;
    }

    /// <summary>The show's director and the lead meter on one object in the map's scene.</summary>
    public static (ShowDirector director, EffectMeter meter) Install(MapInfo map)
    {
        var existing = map.SceneObject.Scene?.Roots.FirstOrDefault(r => r.Name == "Show");
        var obj = existing ?? new SceneObject("Show", map.SceneObject.Scene);
        var director = obj.Get<ShowDirector>() ?? obj.Add<ShowDirector>();
        var meter = obj.Get<EffectMeter>() ?? obj.Add<EffectMeter>();
        return (director, meter);
    }

    static bool RunUntil(GameLoop loop, Func<bool> done, float maxSeconds)
    {
        int frames = (int)(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            loop.Frame(FrameTime);
        }
        return done();
    }

    static void RunFor(GameLoop loop, float seconds)
    {
        int frames = (int)MathF.Round(seconds / FrameTime);
        for (int i = 0; i < frames; i++) loop.Frame(FrameTime);
    }

    /// <summary>The runner's report line for a burst: "burst CUE EFFECT_MS MEASURED_MS" (spaces in the cue's name become '_').</summary>
    public static string Line(BurstRecord b) => $"burst {b.Cue.Replace(' ', '_')} {b.EffectMs} {b.MeasuredMs}";

    public static string Summary(ShowRunResult r) => $"show: {r.Cues} cues, {r.Bursts.Count} bursts, max error {r.MaxErrorMs} ms";
}

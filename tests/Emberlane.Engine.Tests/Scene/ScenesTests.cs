/*
 * Checks scene loading by name: replacing, adding, building over several frames, and the moment of
 * the loaded notification. Scenes are registered as builder callbacks that make Recorder objects,
 * so the shared journal shows when old objects go and new ones wake. A plain Load completes inside
 * the call, while LoadOverFrames advances with the world's Step.
 */
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Scene;

public sealed class ScenesTests : IDisposable
{
    readonly TestWorld _w = new();
    public ScenesTests() => Recorder.Journal.Clear();
    public void Dispose() => _w.Dispose();

    void Register(string name, string label)
    {
        // The new object is not told about s; it joins the scene being built because it is made
        // while the builder runs.
        _w.Loop.Scenes.Register(name, s => new SceneObject(label).Add(new Recorder { Label = label }));
    }

    [Fact]
    public void Loading_replaces_the_scene_keeps_survivors_and_notifies()
    {
        Register("A", "a");
        Register("B", "b");
        var loaded = new List<string>();
        _w.Loop.Scenes.SceneLoaded += (s, mode) => loaded.Add($"{s.Name}:{mode}");

        _w.Loop.Scenes.Load("A");
        var keeper = _w.Make<Recorder>("keeper");
        // Set after the object was made, so its Create and Enable stand under the default label
        // "r"; the journal is cleared before the comparison.
        keeper.Label = "k";
        keeper.SceneObject.KeepAcrossLoads();
        _w.Step();
        Recorder.Journal.Clear();

        _w.Loop.Scenes.Load("B");
        // No "k" entry appears: the kept object is neither disabled nor created anew by the change
        // of scene.
        Assert.Equal(new[] { "a.Disable", "a.Destroy", "b.Create", "b.Enable" }, Recorder.Journal);
        Assert.Equal(new[] { "A:Single", "B:Single" }, loaded);
        Assert.True(keeper.IsAlive());
        Assert.Equal("B", _w.Loop.Scenes.ActiveScene.Name);
        Assert.Equal(2, _w.Loop.Scenes.FindAll<Recorder>().Count); // b's recorder and the keeper
    }

    [Theory]
    [InlineData(SceneLoadMode.Single, new[] { "a.Disable", "a.Destroy", "loaded B", "b.Create", "b.Enable" })]
    [InlineData(SceneLoadMode.Additive, new[] { "loaded B", "b.Create", "b.Enable" })]
    public void The_loaded_notification_comes_after_the_old_scene_goes_and_before_the_new_one_wakes(SceneLoadMode mode, string[] expected)
    {
        // so that clean-ups run by the notification cannot undo what the new scene's objects set up as they wake
        Register("A", "a");
        Register("B", "b");
        _w.Loop.Scenes.Load("A");
        // Writes into the same journal as the hooks, so their relative order can be compared.
        // Subscribing after A is loaded keeps A's notification out.
        _w.Loop.Scenes.SceneLoaded += (s, _) => Recorder.Journal.Add($"loaded {s.Name}");
        Recorder.Journal.Clear();
        _w.Loop.Scenes.Load("B", mode);
        Assert.Equal(expected, Recorder.Journal);
    }

    [Fact]
    public void A_stepped_load_reports_progress_and_builds_nothing_live_until_done()
    {
        _w.Loop.Scenes.RegisterStepped("Big", Build);
        static IEnumerable<float> Build(Emberlane.Engine.Scene s)
        {
            for (int i = 0; i < 4; i++)
            {
                new SceneObject($"part{i}").Add(new Recorder { Label = $"p{i}" });
                yield return (i + 1) / 4f;
            }
        }
        var op = _w.Loop.Scenes.LoadOverFrames("Big");
        // Holds the finished build back. Six frames are more than the four parts need, yet
        // progress stays at 0.9 and no hook runs.
        op.AllowActivation = false;
        var progress = new List<float>();
        for (int i = 0; i < 6; i++) { _w.Step(); progress.Add(op.Progress); }
        Assert.Empty(Recorder.Journal);
        Assert.False(op.IsFinished);
        Assert.Equal(0.9f, progress[^1]);
        // Pairs each value with the next one to check that progress never falls.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First <= p.Second));
        op.AllowActivation = true;
        // One frame after permission is enough to finish the load and wake the four parts
        // together.
        _w.Step();
        Assert.True(op.IsFinished);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(4, Recorder.Journal.Count(s => s.EndsWith(".Create")));
        Assert.Equal("Big", _w.Loop.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Unknown_scene_names_are_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => _w.Loop.Scenes.Load("Nowhere"));
        Assert.Contains("Nowhere", e.Message);
    }

    [Fact]
    public void Additive_load_keeps_both_and_finders_search_all()
    {
        Register("A", "a");
        Register("B", "b");
        _w.Loop.Scenes.Load("A");
        _w.Loop.Scenes.Load("B", SceneLoadMode.Additive);
        Assert.Equal(2, _w.Loop.Scenes.Loaded.Count);
        // Results follow the order in which the scenes were loaded, with A's objects first.
        Assert.Equal(new[] { "a", "b" }, _w.Loop.Scenes.FindAll<Recorder>().Select(r => r.Label));
        Assert.NotNull(_w.Loop.Scenes.FindObject("b"));
    }
}

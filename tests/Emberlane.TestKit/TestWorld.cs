using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.TestKit;

/// <summary>
/// A headless engine for tests: a fresh loop with one empty live scene, a fixed frame time,
/// scripted or seeded randomness and captured log lines. Dispose it at the end of the test.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public GameLoop Loop { get; }
    public CapturingLogSink Logs { get; } = new();

    /// <summary>Frame time used by <see cref="Step"/>; 1/60 s unless set.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public TestWorld(int seed = 1234)
    {
        Loop = new GameLoop();
        // preferences written by a test must never reach the user's real settings file
        Loop.Settings = SettingsStore.InMemory();
        Loop.Rand.Seed(seed);
        Loop.Log.AddSink(Logs);
    }

    public Scene Scene => Loop.Scenes.ActiveScene;

    // the loop's facilities, for tests to read and script
    public Clock Clock => Loop.Clock;
    public Rand Rand => Loop.Rand;
    public Layers Layers => Loop.Layers;
    public Display Display => Loop.Display;
    public GraphicsQuality GraphicsQuality => Loop.GraphicsQuality;
    public Broadcaster Broadcaster => Loop.Broadcaster;
    public Assets Assets => Loop.Assets;
    public TextureLibrary Textures => Loop.Textures;
    public AppInfo AppInfo => Loop.AppInfo;
    public Analytics Analytics => Loop.Analytics;
    public SettingsStore Settings => Loop.Settings;
    public Logger Log => Loop.Log;

    /// <summary>A new object in the active scene, optionally at a position and under a parent.</summary>
    public SceneObject Object(string name = "obj", Vector3? position = null, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, keepWorldPose: false);
        if (position is { } p) o.Transform.Position = p;
        return o;
    }

    /// <summary>A new object carrying one component.</summary>
    public T Make<T>(string name = "obj", Vector3? position = null, Transform? parent = null) where T : Component, new() =>
        Object(name, position, parent).Add<T>();

    /// <summary>Run frames at <see cref="FrameTime"/>.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.Frame(FrameTime);
    }

    /// <summary>Run frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(float seconds)
    {
        double end = Clock.GameTime + seconds - 1e-5;
        while (Clock.GameTime < end) Loop.Frame(FrameTime);
    }

    /// <summary>Run frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        double end = Clock.GameTime + maxSeconds;
        while (!condition())
        {
            if (Clock.GameTime >= end) return false;
            Loop.Frame(FrameTime);
        }
        return true;
    }

    /// <summary>Queue the next unit random draws (0 to 1).</summary>
    public void ScriptRandom(params float[] unitValues) => Rand.Script(unitValues);

    public IEnumerable<string> Errors => Logs.Errors;
    public IEnumerable<string> Infos => Logs.Infos;

    public void Dispose()
    {
        Loop.Dispose();
        Loop.Log.RemoveSink(Logs);
    }
}

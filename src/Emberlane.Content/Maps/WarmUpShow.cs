using System.Diagnostics;
using System.Numerics;
using Emberlane.Content.Items;
using Emberlane.Content.Sounds;
using Emberlane.Engine;

namespace Emberlane.Content.Maps;

/// <summary>
/// A hidden show in a loop of its own on a worker thread: the night town is built, two of every
/// firework item are stood on its road beside the map's own, and all are lit by one press and run
/// until the last spark is out. Nothing of it is drawn or heard and it shares nothing with the
/// game's loop; what it leaves behind is compiled code. The runtime compiles each method quickly
/// the first time it runs and again, optimised, once it has run often: a first show in a fresh
/// process ran on the quick code and paid for compiling its every new path in its first frames.
/// Started while the loading screen and the main menu are up, in time the player spends there.
/// </summary>
public sealed class WarmUpShow : IDisposable
{
    /// <summary>Copies of each firework item stood up for the show.</summary>
    public const int CopiesPerItem = 2;

    /// <summary>Game seconds the show may run at most, lit or not.</summary>
    public const float MaxSeconds = 12f;

    const float Step = 1f / 60f;

    readonly Thread _thread;
    volatile bool _stop;
    volatile Exception? _failure;

    /// <summary>What stopped the show, once it has ended on an error.</summary>
    public Exception? Failure => Finished ? _failure : null;

    /// <summary>Frames the show ran (the map's build included).</summary>
    public int Frames { get; private set; }

    /// <summary>Fireworks stood up and lit, the map's own not counted.</summary>
    public int Fireworks { get; private set; }

    /// <summary>Most particles out at once.</summary>
    public int PeakParticles { get; private set; }

    /// <summary>Wall time from the start of the thread to its end.</summary>
    public TimeSpan Elapsed { get; private set; }

    public bool Finished => !_thread.IsAlive;

    WarmUpShow()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "Warm-up show", Priority = ThreadPriority.BelowNormal };
    }

    /// <summary>Start the show on its own thread.</summary>
    public static WarmUpShow Start()
    {
        var w = new WarmUpShow();
        w._thread.Start();
        return w;
    }

    /// <summary>Wait for the show to end by itself; its failure, if any, is thrown here.</summary>
    public void Wait()
    {
        _thread.Join();
        if (_failure is not null) throw new InvalidOperationException("the warm-up show failed", _failure);
    }

    /// <summary>Ask the show to end after its current frame and wait for it: the game is closing.</summary>
    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }

    void Run()
    {
        var watch = Stopwatch.StartNew();
        try
        {
            using var loop = new GameLoop();
            loop.MakeCurrent();
            // the shipped items only: the player's files were read (and reported) by the game itself
            SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-warm-up-no-sounds"));
            ItemCatalog.UseUserFolder(Path.Combine(Path.GetTempPath(), "emberlane-warm-up-no-items-" + Environment.ProcessId));
            var report = ItemCatalog.EnsureLoaded();
            var items = new List<FireworkItem>();
            foreach (var path in report.Loaded)
                if (loop.Assets.Load<BaseEntityMetadata>(path) is FireworkItem f && f.PrefabGameObject?.FindInChildren<BaseFireworkBehavior>() is not null)
                    items.Add(f);
            // the paths a big show takes only past its thresholds (the particle workers, Jitter's
            // threads and the pose pass on them) are taken here from the first particle and body,
            // so that a show of thousands finds them compiled too
            var particles = loop.Service<ParticleService>();
            particles.ParallelFrom = 0;
            var physics = loop.Service<PhysicsWorld>();
            // as the game's own loop does (WindowRun), the same switch keeping every step on one thread
            physics.ThreadsWhenBusy = Environment.GetEnvironmentVariable("EMBERLANE_PHYSICS_THREADS") != "0";
            physics.ThreadedFromAwakeBodies = 1;
            physics.PosesOnWorkersFromAwakeBodies = 1;
            MapScenes.Register(loop.Scenes);
            loop.Scenes.Load(MapScenes.TownNight);
            for (int i = 0; i < 30 && !_stop; i++) Frame(loop);
            if (_stop) return;
            var origin = loop.Scenes.FindFirst<MapInfo>()?.Player?.Body.Transform.Position ?? Vector3.Zero;
            var registry = FireworksManager.Instance;
            int count = items.Count * CopiesPerItem, side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count)));
            var placed = new List<SceneObject>(count);
            for (int i = 0; i < count; i++)
            {
                var at = origin + new Vector3((i % side - side / 2) * 1.2f, 0.05f, -12f - i / side * 1.2f);
                var made = SceneObject.Instantiate(items[i % items.Count].PrefabGameObject!, at, Quaternion.Identity, registry.Transform);
                made.SetActive(true);
                placed.Add(made);
            }
            Fireworks = count;
            // standing still first: a fuse lit before its firework has settled would not burn
            for (int i = 0; i < 60 && !_stop; i++) Frame(loop);
            new SceneObject("WarmUpPress").Add<IgniteAllButton>().IgniteAll();
            int gone = -1;
            for (int i = 0; i < MaxSeconds / Step && !_stop; i++)
            {
                Frame(loop);
                PeakParticles = Math.Max(PeakParticles, particles.TotalParticleCount);
                // the map's own lamps and standing fireworks keep a few sparks out for ever: the show
                // is over a little after the last of its fireworks has gone (their stars fall on)
                if (gone < 0 && i % 30 == 0 && placed.TrueForAll(p => !p.IsAlive())) gone = i;
                if (gone >= 0 && i - gone > 120) break;
            }
        }
        catch (Exception e) { _failure = e; }
        finally { Elapsed = watch.Elapsed; }
    }

    void Frame(GameLoop loop)
    {
        loop.Frame(Step);
        Frames++;
    }
}

using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Scene;

/// <summary>
/// Two loops in one process, stepped in turn on one thread: each keeps its own time, random draws,
/// layer names, named events, settings and log, and its components see only their own.
/// </summary>
public sealed class TwoLoopTests : IDisposable
{
    readonly TestWorld _a = new(seed: 7);
    readonly TestWorld _b = new(seed: 7);

    public void Dispose()
    {
        _b.Dispose();
        _a.Dispose();
    }

    /// <summary>Each frame: what its own facilities say, through the component's own members.</summary>
    sealed class Watcher : Component
    {
        public readonly List<float> Draws = new();
        public readonly List<double> Times = new();
        public readonly List<int> SpareLayer = new();
        public readonly List<string> Heard = new();
        public readonly List<GameLoop> Loops = new();

        protected internal override void OnEnable() => Broadcaster.AddListener<string>("Shout", Heard.Add);
        protected internal override void OnDisable() => Broadcaster.RemoveListener<string>("Shout", Heard.Add);

        protected internal override void OnUpdate()
        {
            Draws.Add(Rand.Value);
            Times.Add(Clock.GameTime);
            SpareLayer.Add(Layers.IndexOf("Spare"));
            Loops.Add(GameLoop);
            if (Clock.FrameCount == 3) Broadcaster.Broadcast("Shout", "from frame 3");
            if (Clock.FrameCount == 5) Log.Error("frame 5 of my own loop", this);
        }
    }

    static Watcher WatcherIn(TestWorld w) => new SceneObject("watcher", w.Scene).Add<Watcher>();

    [Fact]
    public void Loops_stepped_in_turn_keep_their_own_time_draws_layers_messages_and_logs()
    {
        _a.FrameTime = 1f / 64f;
        _b.FrameTime = 1f / 32f;
        var a = WatcherIn(_a);
        var b = WatcherIn(_b);
        _a.Layers.Name(20, "Spare");

        // a steps twice for each step of b; b's frames must change nothing a sees, and the reverse
        for (int i = 0; i < 6; i++)
        {
            _a.Step(2);
            _b.Step(1);
        }

        Assert.Equal(12, _a.Clock.FrameCount);
        Assert.Equal(6, _b.Clock.FrameCount);
        Assert.Equal(12 / 64.0, _a.Clock.GameTime, 12);
        Assert.Equal(6 / 32.0, _b.Clock.GameTime, 12);
        Assert.Equal(Enumerable.Range(1, 12).Select(n => n / 64.0), a.Times);
        Assert.Equal(Enumerable.Range(1, 6).Select(n => n / 32.0), b.Times);

        // the same seed gives each loop the same sequence, whatever the other drew meanwhile
        var alone = new Rand(7);
        var expected = Enumerable.Range(0, 12).Select(_ => alone.Value).ToList();
        Assert.Equal(expected, a.Draws);
        Assert.Equal(expected.Take(6), b.Draws);

        Assert.All(a.SpareLayer, i => Assert.Equal(20, i));
        Assert.All(b.SpareLayer, i => Assert.Equal(-1, i));

        // each heard its own third frame's shout once, never the other's
        Assert.Equal(new[] { "from frame 3" }, a.Heard);
        Assert.Equal(new[] { "from frame 3" }, b.Heard);
        Assert.Equal(1, _a.Broadcaster.ListenerCount("Shout"));
        _b.Broadcaster.Broadcast("Shout", "to b only");
        Assert.Equal(new[] { "from frame 3" }, a.Heard);
        Assert.Equal(new[] { "from frame 3", "to b only" }, b.Heard);

        Assert.Equal(new[] { "frame 5 of my own loop" }, _a.Errors);
        Assert.Equal(new[] { "frame 5 of my own loop" }, _b.Errors);
        Assert.Same(a, Assert.Single(_a.Logs.Entries).Context);
        Assert.Same(b, Assert.Single(_b.Logs.Entries).Context);

        Assert.All(a.Loops, l => Assert.Same(_a.Loop, l));
        Assert.All(b.Loops, l => Assert.Same(_b.Loop, l));
    }

    [Fact]
    public void A_component_reaches_its_own_loop_while_the_other_one_runs_on_the_thread()
    {
        var a = WatcherIn(_a);
        _b.Step(1);
        Assert.Same(_b.Loop, GameLoop.Current);
        Assert.Same(_a.Loop, a.GameLoop);
        // a line about a's component goes to a's log, though b is the loop running now
        Log.Warning("about a", a);
        Log.Warning("about nothing");
        Assert.Equal(new[] { "about a" }, _a.Logs.Warnings);
        Assert.Equal(new[] { "about nothing" }, _b.Logs.Warnings);
        // and a's removal is queued in a: b's frames do not carry it out
        SceneObject.Destroy(a.SceneObject);
        _b.Step(1);
        Assert.True(a.IsAlive);
        _a.Step(1);
        Assert.False(a.IsAlive);
    }

    [Fact]
    public void A_tween_started_while_the_other_loop_runs_moves_with_its_transform_s_loop()
    {
        var moved = new SceneObject("moved", _a.Scene);
        _b.Step(1);
        moved.Transform.MoveTo(new Vector3(1, 0, 0), 0.1f);
        Assert.Equal(1, moved.Transform.TweenCount());
        _b.RunFor(0.5f);
        Assert.Equal(Vector3.Zero, moved.Transform.Position);
        _a.RunFor(0.2f);
        Assert.Equal(new Vector3(1, 0, 0), moved.Transform.Position);
        Assert.Null(_b.Loop.ServiceIfPresent<TweenService>());
    }

    [Fact]
    public void Settings_assets_and_timed_routines_stay_with_their_loop()
    {
        _a.Settings.SetInt("volume", 3);
        _a.Assets.Register("Notes/first", "in a");
        Assert.False(_b.Settings.Has("volume"));
        Assert.Null(_b.Assets.Load<string>("Notes/first"));
        Assert.Equal(3, _a.Settings.GetInt("volume"));

        var owner = new SceneObject("owner", _a.Scene).Add<Watcher>();
        bool resumed = false;
        IEnumerator<Wait> Later()
        {
            yield return Wait.Seconds(0.5f);
            resumed = true;
        }
        _a.Loop.MakeCurrent();
        owner.StartRoutine(Later());
        // a whole second of b's frames is not half a second of a's
        _b.RunFor(1f);
        Assert.False(resumed);
        _a.RunFor(0.5f);
        Assert.True(resumed);
    }

    [Fact]
    public void The_single_instance_a_loop_keeps_is_not_the_other_loop_s()
    {
        var mine = new object();
        _a.Loop.Instances.Set(mine);
        Assert.Same(mine, _a.Loop.Instances.Get<object>());
        Assert.Null(_b.Loop.Instances.Get<object>());
        Assert.Equal(new Vector3(0, -9.81f, 0), _b.Loop.Service<PhysicsWorld>().Gravity);
        _a.Loop.Service<PhysicsWorld>().Gravity = Vector3.Zero;
        Assert.Equal(new Vector3(0, -9.81f, 0), _b.Loop.Service<PhysicsWorld>().Gravity);
    }

    /// <summary>Shows the worlds a component reaches through its own members.</summary>
    sealed class Reacher : Component
    {
        public PhysicsWorld Physics => PhysicsWorld;
        public RenderWorld? Render => RenderWorld;
        public SharedPool Pool => SharedPool;
    }

    [Fact]
    public void A_component_reaches_its_own_loop_s_physics_render_world_and_pool_while_the_other_runs()
    {
        var reacher = new SceneObject("reacher", _a.Scene).Add<Reacher>();
        _b.Step(1);
        Assert.Same(_b.Loop, GameLoop.Current);
        Assert.Same(_a.Loop.Service<PhysicsWorld>(), reacher.Physics);
        Assert.Same(_a.Loop.Service<RenderWorld>(), reacher.Render);
        Assert.Same(_a.Loop.Service<SharedPool>(), reacher.Pool);
        Assert.NotSame(_b.Loop.Service<PhysicsWorld>(), reacher.Physics);
    }

    [Fact]
    public void A_visual_made_in_one_loop_while_the_other_runs_is_drawn_by_its_own_loop_only()
    {
        _b.Step(1);
        var shown = new SceneObject("shown", _a.Scene).Add<MeshVisual>();
        Assert.Contains(shown, _a.Loop.Service<RenderWorld>().Meshes);
        Assert.DoesNotContain(shown, _b.Loop.Service<RenderWorld>().Meshes);
        shown.SceneObject.SetActive(false);
        Assert.DoesNotContain(shown, _a.Loop.Service<RenderWorld>().Meshes);
    }
}

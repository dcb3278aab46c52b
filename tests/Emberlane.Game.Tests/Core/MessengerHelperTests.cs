/*
 * Checks that a MessengerHelper clears the listeners of events not marked permanent on each later
 * scene load, and that it outlives the scene it came with. RegisterScenes supplies "First", which
 * carries the helper, and "Second", which does not, so a test loads "First", adds listeners, loads
 * another scene and then broadcasts or counts. The order matters, because a listener added after
 * the last load is not put to the test. xUnit creates a new instance for each test, so each has
 * its own world and broadcaster.
 */
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Core;

public sealed class MessengerHelperTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The test marks these names permanent itself, since its world holds no audio manager to do
    /// so.
    /// </summary>
    static readonly string[] SoundNames = { MessengerEventIds.PlaySound, MessengerEventIds.PlaySoundAtVector3, MessengerEventIds.StopSound };

    void RegisterScenes()
    {
        _w.Loop.Scenes.Register("First", _ => new SceneObject("_Messenger").Add<MessengerHelper>());
        _w.Loop.Scenes.Register("Second", _ => new SceneObject("ground"));
    }

    [Fact]
    public void After_the_next_load_only_the_sound_events_keep_their_listeners()
    {
        RegisterScenes();
        _w.Loop.Scenes.Load("First");
        // Collects names in the order heard. The two droppable events are broadcast first, so a
        // listener that wrongly survived would show up at the front of the list.
        var heard = new List<string>();
        _w.Broadcaster.AddListener<ActivateSpawnToolEvent>(MessengerEventIds.ActivateSpawnTool, _ => heard.Add("spawn"));
        _w.Broadcaster.AddListener(MessengerEventIds.ToggleInventory, () => heard.Add("toggle"));
        _w.Broadcaster.AddListener<PlaySoundMessengerEvent>(MessengerEventIds.PlaySound, _ => heard.Add("play"));
        _w.Broadcaster.AddListener<PlaySoundAtVector3MessengerEvent>(MessengerEventIds.PlaySoundAtVector3, _ => heard.Add("playAt"));
        _w.Broadcaster.AddListener<StopSoundMessengerEvent>(MessengerEventIds.StopSound, _ => heard.Add("stop"));
        foreach (var n in SoundNames) _w.Broadcaster.MarkPermanent(n);

        _w.Loop.Scenes.Load("Second");
        var t = _w.Object("src").Transform;
        _w.Broadcaster.Broadcast(MessengerEventIds.ActivateSpawnTool, new ActivateSpawnToolEvent(new FireworkItem()));
        _w.Broadcaster.Broadcast(MessengerEventIds.ToggleInventory);
        _w.Broadcaster.Broadcast(MessengerEventIds.PlaySound, new PlaySoundMessengerEvent("bang", t, false, false));
        _w.Broadcaster.Broadcast(MessengerEventIds.PlaySoundAtVector3, new PlaySoundAtVector3MessengerEvent("bang", default, false));
        _w.Broadcaster.Broadcast(MessengerEventIds.StopSound, new StopSoundMessengerEvent("bang", t));

        Assert.Equal(new[] { "play", "playAt", "stop" }, heard);
        Assert.Equal(0, _w.Broadcaster.ListenerCount(MessengerEventIds.ActivateSpawnTool));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void The_helper_survives_loads_and_cleans_up_on_every_one_in_either_mode_and_over_frames()
    {
        RegisterScenes();
        _w.Loop.Scenes.Register("Extra", _ => new SceneObject("extra"));
        _w.Loop.Scenes.Load("First");
        var helper = _w.Loop.Scenes.FindFirst<MessengerHelper>()!;

        // A listener is added afresh before each load, because the previous clean-up took the last
        // one. A helper that worked only once would leave a count of 1 at the second check.
        _w.Broadcaster.AddListener(MessengerEventIds.MovementEnabled, () => { });
        _w.Loop.Scenes.Load("Extra", SceneLoadMode.Additive);
        Assert.Equal(0, _w.Broadcaster.ListenerCount(MessengerEventIds.MovementEnabled));

        _w.Broadcaster.AddListener(MessengerEventIds.MovementEnabled, () => { });
        var load = _w.Loop.Scenes.LoadOverFrames("Second");
        // A load over frames advances only while the world runs, so the test steps it until it
        // finishes, for 1 s at most.
        Assert.True(_w.RunUntil(() => load.IsFinished, 1f));
        Assert.Equal(0, _w.Broadcaster.ListenerCount(MessengerEventIds.MovementEnabled));
        Assert.True(helper.IsAlive());
        // Living in the persistent scene is what keeps the helper from being destroyed along with
        // "First".
        Assert.Same(_w.Loop.Scenes.PersistentScene, helper.SceneObject.Scene);
    }

    /// <summary>
    /// Once the clean-up has emptied an event that is not permanent, broadcasting it must neither
    /// throw nor log.
    /// </summary>
    [Fact]
    public void Toggle_inventory_right_after_a_load_reaches_nobody_and_raises_no_error()
    {
        RegisterScenes();
        _w.Loop.Scenes.Load("First");
        int toggles = 0;
        _w.Broadcaster.AddListener(MessengerEventIds.ToggleInventory, () => toggles++);
        _w.Loop.Scenes.Load("Second");
        var ex = Record.Exception(() => _w.Broadcaster.Broadcast(MessengerEventIds.ToggleInventory));
        Assert.Null(ex);
        Assert.Equal(0, toggles);
        Assert.Empty(_w.Errors);
    }

    /// <summary>Listens to "ToggleInventory" while enabled, as the player interface does.</summary>
    sealed class ListensWhileEnabled : Component
    {
        public int Heard;
        void Hear() => Heard++;
        /// <summary>
        /// Subscribing on enable puts this listener in place while the new scene is waking, that
        /// is, during the load and not after it. Removing the same method on disable keeps the pair
        /// balanced.
        /// </summary>
        protected override void OnEnable() => Broadcaster.AddListener(MessengerEventIds.ToggleInventory, Hear);
        protected override void OnDisable() => Broadcaster.RemoveListener(MessengerEventIds.ToggleInventory, Hear);
    }

    /// <summary>
    /// Both ways of loading must clean up before the new scene's components wake, or the fresh
    /// listener would be lost with the old ones.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_listener_that_the_new_scene_adds_as_it_wakes_is_kept_by_that_scene_s_clean_up(bool overFrames)
    {
        RegisterScenes();
        _w.Loop.Scenes.Register("Map", _ => new SceneObject("ui").Add<ListensWhileEnabled>());
        _w.Loop.Scenes.Load("First");
        _w.Broadcaster.AddListener(MessengerEventIds.ToggleInventory, () => { }); // the old scene's, to be dropped

        if (overFrames)
        {
            var load = _w.Loop.Scenes.LoadOverFrames("Map");
            Assert.True(_w.RunUntil(() => load.IsFinished, 1f));
        }
        else _w.Loop.Scenes.Load("Map");
        var ui = _w.Loop.Scenes.FindFirst<ListensWhileEnabled>()!;
        _w.Broadcaster.Broadcast(MessengerEventIds.ToggleInventory);

        Assert.Equal(1, ui.Heard);
        // The count tells the cases apart: 1 is the new scene's listener alone, 2 would mean no
        // clean-up, and 0 a clean-up that came after waking.
        Assert.Equal(1, _w.Broadcaster.ListenerCount(MessengerEventIds.ToggleInventory));
    }

    [Fact]
    public void Without_a_helper_a_load_keeps_every_listener()
    {
        // guards against the clean-up happening by itself rather than through the helper
        _w.Loop.Scenes.Register("Plain", _ => new SceneObject("ground"));
        _w.Broadcaster.AddListener(MessengerEventIds.ToggleInventory, () => { });
        _w.Loop.Scenes.Load("Plain");
        Assert.Equal(1, _w.Broadcaster.ListenerCount(MessengerEventIds.ToggleInventory));
    }
}

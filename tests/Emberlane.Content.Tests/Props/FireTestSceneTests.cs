/*
 * Plays the whole fire scene once as a chain in which each link is the cause of the next: blast,
 * burning hay, broken crate, lit firecracker, fires back in the pool. The director found in the
 * loaded scene hands over the objects to watch, and each stage is awaited with its own time limit.
 * The order of the waits matters, since later stages start from the state the earlier ones leave.
 */
using Emberlane.Content.Props;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Props;

/// <summary>The fire scene, headless: the blast sets the hay going, its flames break the crate beside it and light the firecracker on it.</summary>
public sealed class FireTestSceneTests : IDisposable
{
    readonly TestWorld _w = new() { FrameTime = 1f / 60f };
    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_hay_burns_breaks_the_crate_beside_it_lights_the_firecracker_on_top_and_the_fires_die_down_into_the_pool()
    {
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));
        // Ignition waits until frame 5, so the two frames stepped below leave time to fetch the
        // objects and check for errors before the blast.
        FireTestScene.Register(_w.Loop.Scenes, igniteAtFrame: 5);
        _w.Loop.Scenes.Load(FireTestScene.Name);
        _w.Step(2);
        var director = _w.Loop.Scenes.FindFirst<FireTestDirector>()!;
        var hay = director.Hay!;
        var crate = director.Crate!;
        var onTop = director.OnTop!;
        Assert.Empty(_w.Errors);

        Assert.True(_w.RunUntil(() => hay.CurrentActiveFires.Count > 0, 4f), "the first blast set the hay burning");
        // Copied to a list, because the hay's own collection empties as its fires go out.
        var fires = hay.CurrentActiveFires.ToList();
        Assert.All(fires, f => Assert.True(f.Get<AmbientLoop>()!.Enabled));
        var glow = fires[0].FindInChildren<LightSource>()!;
        _w.RunFor(0.5f);
        Assert.True(glow.Intensity > 0f, "the fire lights its surroundings");

        // Kept beforehand, since the boards are looked for around this place once the crate has
        // broken.
        var cratePlace = crate.Transform.Position;
        Assert.True(_w.RunUntil(() => crate.IsDestroyed, 8f), "fire or blast broke the crate");
        var found = new Collider[32];
        int pieces = Physics.OverlapSphere(cratePlace, 2f, found, new LayerMask(1 << Layers.Debris));
        Assert.Equal(6, pieces);
        Assert.True(_w.RunUntil(() => !onTop.IsAlive(), 8f), "the flames lit the firecracker on the bale and it went off");

        // the bale cools: every fire goes out and back to the pool
        var all = new List<FireBehavior>();
        Assert.True(_w.RunUntil(() => hay.CurrentActiveFires.Count == 0, 60f));
        foreach (var f in _w.Loop.Scenes.FindAll<FireBehavior>()) all.Add(f);
        // Leaving the hay's list comes before resting in the pool, so the return is awaited
        // separately.
        Assert.True(_w.RunUntil(() => all.TrueForAll(f => SharedPool.Current.IsResting(f.SceneObject)), 5f));
        Assert.Empty(_w.Errors);
    }
}

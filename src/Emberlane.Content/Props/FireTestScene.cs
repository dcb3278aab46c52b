using System.Numerics;
using Emberlane.Content.Fireworks;
using Emberlane.Content.Showcase;
using Emberlane.Engine;

namespace Emberlane.Content.Props;

/// <summary>
/// A scene for looking at fire by itself: on the night street, a firecracker a few metres from a hay
/// bale, a second firecracker sitting on the bale and a breakable crate beside it. The first one goes
/// off by itself; its blast sets the hay burning, the flames break the crate into boards and light
/// the one on top, whose blast throws the boards about and heats the hay again.
/// </summary>
public static class FireTestScene
{
    public const string Name = "fire-test";

    public static void Register(Scenes scenes, int igniteAtFrame = 30) => scenes.Register(Name, s => Build(s, igniteAtFrame));

    public static FireTestDirector Build(Scene scene, int igniteAtFrame = 30)
    {
        GameLoop.Running.Rand.Seed(20261223);
        NightStreet.Build(scene);

        var at = new Vector3(0.6f, 0f, 4f);
        var props = new SceneObject("Props", scene).Transform;
        var hay = SceneObject.Instantiate(FireProps.BurningHayBale(), at + new Vector3(0, 0.28f, 0), MathX.Euler(0, 8f, 0), props);
        var crate = SceneObject.Instantiate(FireProps.BreakableCrate(), at + new Vector3(1.45f, 0.41f, 0.1f), MathX.Euler(0, -15f, 0), props);

        var cam = new SceneObject("MainCamera", scene);
        cam.Tag = "MainCamera";
        cam.Transform.Position = at + new Vector3(-1.4f, 1.5f, 3.8f);
        cam.Transform.LookAt(at + new Vector3(-0.6f, 0.5f, 0f));
        var view = cam.Add<ViewCamera>();
        view.FieldOfView = 60f;
        view.FarClip = 500f;
        var stack = cam.Add<PostEffectStack>();
        stack.Effects.Add(new BloomEffect { Threshold = 0.75f, Intensity = 1.5f });
        stack.Effects.Add(new ColorGradeEffect { Exposure = 1.2f, Saturation = 1.1f });

        var director = new SceneObject("FireTest", scene).Add<FireTestDirector>();
        director.IgniteAtFrame = igniteAtFrame;
        director.Hay = hay.Get<FlammableBehavior>();
        director.Crate = crate.Get<DestructibleWrapper>();
        director.Spot = at;
        return director;
    }
}

/// <summary>Places the two firecrackers under the registry and lights the first at the chosen frame.</summary>
public sealed class FireTestDirector : Component
{
    public int IgniteAtFrame = 30;
    public Vector3 Spot;
    public FlammableBehavior? Hay;
    public DestructibleWrapper? Crate;
    public SceneObject? First, OnTop;

    int _frames;

    protected override void OnStart()
    {
        var registry = FireworksManager.Instance.Transform;
        var style = new FireworkStyle { Main = new Color(1f, 0.7f, 0.3f), Pattern = BurstPattern.Crackle, Scale = 0.7f, FuseTime = 1f };
        First = SceneObject.Instantiate(FireworkKit.Build(FireworkKind.Firecracker, style), Spot + new Vector3(-4.1f, 0.09f, 0.3f), Quaternion.Identity, registry);
        OnTop = SceneObject.Instantiate(FireworkKit.Build(FireworkKind.Firecracker, style), Spot + new Vector3(0.35f, 0.66f, 0f), MathX.Euler(0, 90f, 0), registry);
    }

    protected override void OnUpdate()
    {
        _frames++;
        if (IgniteAtFrame > 0 && _frames == IgniteAtFrame && First.IsAlive())
            First!.FindInChildren<Fuse>()?.IgniteInstant();
    }
}

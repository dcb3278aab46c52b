using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Fireworks;

/// <summary>What happened, in order, across the objects of one fixture (shared, not cloned).</summary>
public sealed class Journal
{
    public readonly List<string> Lines = new();
    public void Add(string line) => Lines.Add(line);
    public int Count(string line) => Lines.Count(l => l == line);
}

/// <summary>
/// The smallest firework kind: it passes ignition to its fuse, notes its launch, waits
/// <see cref="LaunchSeconds"/> and ends through the shared shake-and-shrink.
/// </summary>
public sealed class TestFirework : BaseFireworkBehavior
{
    public float LaunchSeconds = 0.5f;
    public Journal? Journal;
    public string? DisplayName;

    public int Launches;
    public bool LaunchEnded;

    public override string beIgiteableObjName { get => DisplayName!; set => DisplayName = value; }

    /// <summary>End the firework the way the kinds do, from outside.</summary>
    public void EndNow() => DestroyFirework();

    public override void Ignite(float ignitionForce)
    {
        Journal?.Add("firework ignite");
        _fuse?.Ignite(ignitionForce);
    }

    protected override IEnumerator<Wait> LaunchInternal()
    {
        Launches++;
        Journal?.Add($"launch used={_fuse!.IsUsed}");
        yield return Wait.Seconds(LaunchSeconds);
        LaunchEnded = true;
        Journal?.Add("launch end");
        DestroyFirework();
    }
}

/// <summary>Counts the ignition calls that reach a fuse, in order, through the journal.</summary>
public sealed class IgnitionProbe : Component, IIgniteable
{
    public Journal? Journal;
    public string Label = "";
    public string beIgiteableObjName { get; set; } = "";
    public Transform IgnitePositionTransform => Transform;
    public void Ignite(float ignitionForce) => Journal?.Add($"{Label} {ignitionForce:R}");
}

/// <summary>Builds firework and fuse templates the way the content kit does, for the fireworks tests.</summary>
public static class FuseKit
{
    public const string IgniteSound = "fuse_hiss";
    public const float IgniteSoundSeconds = 6f;

    /// <summary>A test world with the ignite sound available and a fixed frame time.</summary>
    public static TestWorld World(float frameTime = 0.02f)
    {
        var w = new TestWorld { FrameTime = frameTime };
        w.Assets.Register("AudioClip/" + IgniteSound, SoundClip.Silence(IgniteSound, IgniteSoundSeconds, 1000));
        return w;
    }

    public sealed class Options
    {
        public float FuseTime = 4f;
        public float Threshold = 50f;
        public string? Sound = IgniteSound;
        public bool Sparks = true;
        public bool ConnectionPoint = true;
        public bool Indicator = true;
        public bool PointKnowsFuse = true;
        public bool Collider = true;
    }

    /// <summary>A fuse object: the fuse, its sparks, its ignite point and its connection point with a hidden marker.</summary>
    public static SceneObject FuseTemplate(Options? o = null, Journal? journal = null)
    {
        o ??= new Options();
        var root = SceneObject.CreateTemplate("Fuse");
        var ignite = SceneObject.CreateTemplate("IgnitePoint");
        ignite.Transform.SetParent(root.Transform, keepWorldPose: false);
        ignite.Transform.LocalPosition = new Vector3(0, 0.1f, 0);

        var fuse = root.Add<Fuse>();
        fuse.FuseTime = o.FuseTime;
        fuse.IgnitionThreshold = o.Threshold;
        fuse.IgnitePosition = ignite.Transform;
        fuse.FuseIgnitedSound = o.Sound;
        if (o.Collider) root.Add<ColliderSphere>();

        if (o.Sparks)
        {
            var sparks = SceneObject.CreateTemplate("Sparks");
            sparks.Transform.SetParent(root.Transform, keepWorldPose: false);
            var emitter = sparks.Add<ParticleEmitter>();
            emitter.Basics.PlayOnCreate = false;
            fuse.ParticleSystem = emitter;
        }

        if (o.ConnectionPoint)
        {
            var pointObj = SceneObject.CreateTemplate("ConnectionPoint");
            pointObj.Transform.SetParent(root.Transform, keepWorldPose: false);
            pointObj.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
            var point = pointObj.Add<FuseConnectionPoint>();
            if (o.PointKnowsFuse) point.Fuse = fuse;
            if (o.Indicator)
            {
                var marker = SceneObject.CreateTemplate("Indicator");
                marker.Transform.SetParent(pointObj.Transform, keepWorldPose: false);
                marker.SetActive(false);
                point.ActiveIndicator = marker;
            }
        }
        return root;
    }

    /// <summary>A firework with its fuse on a child, described by an item with the given display name.</summary>
    public static SceneObject FireworkTemplate(Options? o = null, Journal? journal = null, string display = "测试火箭", float launchSeconds = 0.5f)
    {
        var root = SceneObject.CreateTemplate("Firework");
        var fuseObj = FuseTemplate(o, journal);
        fuseObj.Transform.SetParent(root.Transform, keepWorldPose: false);
        var item = new FireworkItem { ItemName = "Test Rocket", chineseItemName = display, PrefabGameObject = root };
        var fw = root.Add<TestFirework>();
        fw.Metadata = item;
        fw.Fuse = fuseObj.Get<Fuse>();
        fw.Journal = journal;
        fw.LaunchSeconds = launchSeconds;
        return root;
    }

    public static Fuse PlaceFuse(Options? o = null, Vector3? at = null) =>
        SceneObject.Instantiate(FuseTemplate(o), at ?? Vector3.Zero, Quaternion.Identity).Get<Fuse>()!;

    public static TestFirework PlaceFirework(SceneObject template, Vector3? at = null, Transform? parent = null) =>
        SceneObject.Instantiate(template, at ?? Vector3.Zero, Quaternion.Identity, parent).Get<TestFirework>()!;

    /// <summary>Record the fuse's callbacks into the journal as "ignited" and "completed".</summary>
    public static void Listen(Fuse fuse, Journal journal)
    {
        fuse.OnFuseIgnited.Add(() => journal.Add("ignited"));
        fuse.OnFuseCompleted.Add(() => journal.Add("completed"));
    }

    /// <summary>Sources of the sound player that are playing the ignite sound right now.</summary>
    public static int IgniteSoundsPlaying()
    {
        int n = 0;
        foreach (var s in AudioManager.Instance.Active)
            if (s.IsPlaying && s.Clip?.Name == IgniteSound) n++;
        return n;
    }

    public static FuseConnectionPoint Point(Fuse fuse) => fuse.ConnectionPoint!;
    public static SceneObject Indicator(Fuse fuse) => fuse.ConnectionPoint!.ActiveIndicator!;
}

using System.Numerics;
using Emberlane.Engine;

/// <summary>
/// What every firework kind shares: the fuse decides when it goes off (its launch routine starts
/// when the fuse has burnt down), and when the kind is done it ends with a short shake and shrink,
/// tells its listeners and removes itself, fuse included. Every kind is lit, linked and named
/// through its fuse, so the fuse's contracts are answered here once for all of them.
/// </summary>
public abstract class BaseFireworkBehavior : Component, IHaveObjectInfo, IHaveFuse, IIgniteable, IHaveFuseConnectionPoint, ILightingProgress
{
    // the end-of-life animation, shared with DelayedDestroy and (growing) the respawner
    internal const float ShakeDuration = 0.3f;
    internal const float ShakeStrength = 0.5f;
    internal const int ShakeVibrato = 5;
    internal const float ShakeRandomness = 50f;
    internal const float MinShrinkTime = 0.1f;
    internal const float MaxShrinkTime = 0.2f;

    /// <summary>The item that describes this firework.</summary>
    [Authored] protected internal FireworkItem? _metadata;
    public FireworkItem? Metadata { get => _metadata; set => _metadata = value; }

    /// <summary>The firework's fuse, usually on a child object.</summary>
    [Authored] protected internal Fuse? _fuse;
    public Fuse? Fuse { get => _fuse; set => _fuse = value; }

    /// <summary>The firework's own scene object, stored on creation.</summary>
    protected SceneObject? _gameObject;

    /// <summary>Raised with this firework just before <see cref="DestroyFirework"/> removes it.</summary>
    public readonly Signal<BaseFireworkBehavior> OnDestroyed = new();

    Fuse? _listenedFuse;
    Action? _onFuseCompleted;
    Routine? _destroying;

    string IHaveObjectInfo.Name => _metadata?.ItemName ?? "";

    SceneObject IHaveObjectInfo.SceneObject => _gameObject ?? SceneObject;

    /// <summary>True once the end-of-life animation has begun.</summary>
    public bool IsBeingDestroyed => _destroying is not null;

    protected override void OnCreate()
    {
        _gameObject = SceneObject;
    }

    protected override void OnStart()
    {
        if (_fuse is null) return;
        _onFuseCompleted ??= OnFuseBurntDown;
        _fuse.OnFuseCompleted.Add(_onFuseCompleted);
        _listenedFuse = _fuse;
    }

    protected override void OnDestroy()
    {
        if (_listenedFuse.IsAlive() && _onFuseCompleted is not null) _listenedFuse!.OnFuseCompleted.Remove(_onFuseCompleted);
        _listenedFuse = null;
    }

    // The launch's first step runs inside the fuse's completion call, before the fuse is marked
    // used and put out.
    void OnFuseBurntDown()
    {
        if (!IsActiveAndEnabled) return;
        StartRoutine(LaunchInternal());
    }

    /// <summary>The kind's launch: from the fuse burning down to the end of the firework.</summary>
    protected abstract IEnumerator<Wait> LaunchInternal();

    /// <summary>Shake, shrink, tell the listeners and remove the firework. Asking twice changes nothing.</summary>
    protected virtual void DestroyFirework()
    {
        if (_destroying is not null || !IsActiveAndEnabled) return;
        _destroying = StartRoutine(DestroyRoutine());
    }

    /// <summary>
    /// Gone at once, out of sight (fallen off the world): no animation, but the listeners are told,
    /// so a respawner stands up a new one. Asking twice changes nothing.
    /// </summary>
    internal void RemoveAtOnce()
    {
        if (_removedAtOnce || !SceneObject.IsAlive) return;
        _removedAtOnce = true;
        if (_destroying is not null) StopRoutine(_destroying);
        OnDestroyed.Invoke(this);
        SceneObject.Destroy(SceneObject);
    }

    bool _removedAtOnce;

    IEnumerator<Wait> DestroyRoutine()
    {
        foreach (var wait in ShakeAndShrink(Transform)) yield return wait;
        OnDestroyed.Invoke(this);
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>The end-of-life animation: a fading scale shake, then a quick shrink to nothing.</summary>
    internal static IEnumerable<Wait> ShakeAndShrink(Transform target)
    {
        var shake = target.ShakeScale(ShakeDuration, new Vector3(ShakeStrength), ShakeVibrato, ShakeRandomness, fadeOut: true);
        yield return Wait.For(shake);
        var rand = (target.SceneObject.Scene?.Loop ?? GameLoop.Current!).Rand;
        var shrink = target.ScaleTo(Vector3.Zero, rand.Range(MinShrinkTime, MaxShrinkTime));
        yield return Wait.For(shrink);
    }

    // --- the fuse's contracts, passed on -------------------------------------------------------

    /// <summary>Per-instance display name; tasks count explosions by it.</summary>
    public virtual string beIgiteableObjName { get; set; } = "";

    public Fuse GetFuse() => _fuse!;

    public virtual void Ignite(float ignitionForce)
    {
        if (_fuse.IsAlive()) _fuse!.Ignite(ignitionForce);
    }

    public float LightingProgress => _fuse.IsAlive() ? _fuse!.LightingProgress : 1f;

    public Transform IgnitePositionTransform => _fuse.IsAlive() ? _fuse!.IgnitePositionTransform : Transform;

    public FuseConnectionPoint ConnectionPoint => _fuse.IsAlive() ? _fuse!.ConnectionPoint! : null!;
}

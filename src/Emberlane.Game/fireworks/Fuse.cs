using Emberlane.Engine;

/// <summary>
/// A firework's fuse. Heat does not light it at once: every ignition call wears its threshold down
/// (one call in five does nothing), and only once the threshold is gone does it catch. It then
/// burns its remaining time, which more heat may cut short at random, tells its listeners it has
/// burnt down and goes dark for good.
/// </summary>
public class Fuse : Component, IIgniteable, IHaveFuseConnectionPoint, ILightingProgress
{
    /// <summary>The force of an ignition that cannot fail to wear the threshold down.</summary>
    public const float InstantForce = float.MaxValue;

    /// <summary>A draw below this leaves the threshold alone.</summary>
    internal const float SkipChance = 0.2f;

    /// <summary>A draw below this leaves the remaining time alone.</summary>
    internal const float KeepTimeChance = 0.5f;

    /// <summary>Heat never cuts a lit fuse below a floor drawn up to this.</summary>
    internal const float MaxFloor = 0.2f;

    public const float ColliderRadius = 0.1f;

    // --- set up on the template -------------------------------------------------------------

    /// <summary>Full burn time in seconds (0 to 50).</summary>
    [Authored] internal float _fuseTime = 4f;
    public float FuseTime { get => _fuseTime; set => _fuseTime = value; }

    /// <summary>Burn time left; taken from <see cref="_fuseTime"/> on creation.</summary>
    internal float _remainingFuseTime;

    /// <summary>Ignition force still needed before the fuse catches.</summary>
    [Authored] internal float _ignitionThreshold = 50f;
    public float IgnitionThreshold { get => _ignitionThreshold; set => _ignitionThreshold = value; }

    [Authored] internal Transform? _ignitePosition;
    public Transform? IgnitePosition { get => _ignitePosition; set => _ignitePosition = value; }
    [Authored] internal ParticleEmitter? _particleSystem;
    public ParticleEmitter? ParticleSystem { get => _particleSystem; set => _particleSystem = value; }
    [Authored] internal string? _fuseIgnitedSound;
    public string? FuseIgnitedSound { get => _fuseIgnitedSound; set => _fuseIgnitedSound = value; }

    // --- state ------------------------------------------------------------------------------

    /// <summary>Raised when the fuse has burnt down (before it marks itself used).</summary>
    public readonly Signal OnFuseCompleted = new();

    /// <summary>Raised when the fuse catches.</summary>
    public readonly Signal OnFuseIgnited = new();

    Routine? _currentIgnitedCoroutine;

    // the threshold the fuse was made with, against which the heat taken so far is shown
    float _startThreshold;

    /// <summary>True while the fuse burns.</summary>
    public bool IsIgnited { get; private set; }

    /// <summary>True once the fuse has burnt down; it never burns again.</summary>
    public bool IsUsed { get; private set; }

    /// <summary>Where fuse lines attach; found on creation.</summary>
    public FuseConnectionPoint? ConnectionPoint { get; private set; }

    public string? beIgiteableObjName { get; set; }

    /// <summary>The fuse's own small collider, found before the first frame.</summary>
    [RuntimeState] public ColliderSphere? sphereCollider;

    FuseConnectionPoint IHaveFuseConnectionPoint.ConnectionPoint => ConnectionPoint!;

    string IIgniteable.beIgiteableObjName { get => beIgiteableObjName!; set => beIgiteableObjName = value; }

    public Transform IgnitePositionTransform => _ignitePosition!;

    // --- life cycle -------------------------------------------------------------------------

    protected override void OnCreate()
    {
        if (_particleSystem is null) Log.Error("Missing at ParticleSystem", this);
        ConnectionPoint = SceneObject.FindInChildren<FuseConnectionPoint>();
        if (ConnectionPoint is null) Log.Error("Missing FuseConnectionPoint", this);
        _remainingFuseTime = _fuseTime;
        _startThreshold = _ignitionThreshold;
    }

    protected override void OnStart()
    {
        // A fuse lit between its creation and its first frame (a blast next to where it was
        // placed) keeps burning; putting it out here would report a firework that never went off.
        if (_currentIgnitedCoroutine is null) Extinguish();
        sphereCollider = Get<ColliderSphere>();
        if (sphereCollider is not null) sphereCollider.Radius = ColliderRadius;
    }

    // --- lighting ---------------------------------------------------------------------------

    public float LightingProgress =>
        IsIgnited || IsUsed || _ignitionThreshold <= 0f || _startThreshold <= 0f ? 1f
        : Math.Clamp(1f - _ignitionThreshold / _startThreshold, 0f, 1f);

    /// <summary>An ordinary attempt to light the fuse with this much force.</summary>
    public void Ignite(float ignitionForce) => Ignite(ignitionForce, instant: false);

    /// <summary>Light the fuse now and let it burn down at once (a fuse line reaching it).</summary>
    public void IgniteInstant() => Ignite(InstantForce, instant: true);

    void Ignite(float force, bool instant)
    {
        if (instant)
        {
            _ignitionThreshold = 0f;
            _remainingFuseTime = 0f;
        }
        else
        {
            // a force that is not a number would wear nothing down yet compare as "caught"
            if (float.IsNaN(force)) return;
            if (Rand.Value >= SkipChance) _ignitionThreshold -= force;
            if (_ignitionThreshold > 0f) return;
        }

        if (_remainingFuseTime > 0f)
        {
            Log.Info("点燃之后", this);
            Shorten(force);
        }
        TryStartBurning();
    }

    void Shorten(float force)
    {
        if (Rand.Value < KeepTimeChance) return;
        float t = _remainingFuseTime - Clock.FrameTime * force;
        float floor = Rand.Range(0f, MaxFloor);
        if (t < floor) _remainingFuseTime = floor;
        else if (t > _fuseTime) _remainingFuseTime = _fuseTime;
        else _remainingFuseTime = t;
    }

    void TryStartBurning()
    {
        if (IsIgnited || IsUsed) return;
        IsIgnited = true;
        if (_remainingFuseTime > 0f)
        {
            if (!string.IsNullOrEmpty(_fuseIgnitedSound)) AudioManager.Instance.PlaySound(_fuseIgnitedSound, Transform.Position);
            if (_particleSystem.IsAlive()) _particleSystem!.Play(withChildren: true);
        }
        var routine = StartRoutine(Burn());
        // A fuse that burnt down inside this call has already put itself out; keeping its finished
        // routine would make a later Extinguish report the firework a second time.
        _currentIgnitedCoroutine = routine.IsFinished ? null : routine;
    }

    IEnumerator<Wait> Burn()
    {
        OnFuseIgnited.Invoke();
        if (_remainingFuseTime > 0f)
        {
            do
            {
                yield return Wait.NextFrame;
                _remainingFuseTime -= Clock.FrameTime;
            }
            while (_remainingFuseTime > 0f);
        }
        OnFuseCompleted.Invoke();
        IsUsed = true;
        Extinguish();
    }

    /// <summary>Put the fuse out: a burning fuse stops and its firework is reported as gone off.</summary>
    public void Extinguish()
    {
        if (_currentIgnitedCoroutine is not null)
        {
            StopRoutine(_currentIgnitedCoroutine);
            _currentIgnitedCoroutine = null;
            ReportToTasks();
        }
        if (IsAlive) AudioManager.Instance.StopAllSounds(Transform);
        if (_particleSystem.IsAlive()) _particleSystem!.Stop();
        IsIgnited = false;
    }

    void ReportToTasks()
    {
        var tasks = TaskManager.instance;
        if (!tasks.IsAlive()) return;
        var firework = SceneObject.FindInParents<BaseFireworkBehavior>();
        var item = firework?._metadata;
        if (item is null) return;
        string name = item.chineseItemName ?? "";
        tasks!.BoomObject(name, SceneObject.Scene);
        Log.Info(name + "AAAAAAAAAAAAAAAAAAAAAA", this);
    }
}

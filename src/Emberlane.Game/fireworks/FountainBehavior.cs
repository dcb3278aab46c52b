using System.Numerics;
using Emberlane.Engine;

/// <summary>
/// A ground fountain (a gerb): it stays where it stands and pours its sparks up out of its choke
/// for as long as its charges burn, then goes. Whatever stands in the column of sparks is heated as
/// a fire heats it: a fuse there catches after a moment, a hay bale starts to burn. It is a body
/// like any other, so a fountain knocked over sprays along the ground.
/// </summary>
public class FountainBehavior : BaseFireworkBehavior
{
    /// <summary>Ignition force per second given to a fuse in the sparks: as much as a fire gives.</summary>
    public const float IgnitionPerSecond = FireBehavior.IgnitionPerSecond;
    /// <summary>Heat per second given to something that burns: sparks are less than flames.</summary>
    public const float FireForcePerSecond = 30f;

    [Authored] internal SceneObject? _model;
    public SceneObject? Model { get => _model; set => _model = value; }
    /// <summary>The charges, in the order they burn (most fountains have one).</summary>
    [Authored] internal ParticleEmitter[]? _sprays;
    public ParticleEmitter[]? Sprays { get => _sprays; set => _sprays = value; }
    /// <summary>Metres the sparks climb above the choke.</summary>
    [Authored] internal float _sprayHeight = 4f;
    public float SprayHeight { get => _sprayHeight; set => _sprayHeight = value; }
    /// <summary>How far out from its axis the column of sparks heats what it meets, metres.</summary>
    [Authored] internal float _sprayRadius = 0.6f;
    public float SprayRadius { get => _sprayRadius; set => _sprayRadius = value; }
    [Authored] internal string? _hissSound;
    public string? HissSound { get => _hissSound; set => _hissSound = value; }
    /// <summary>Seconds between one start of the hiss and the next while it sprays.</summary>
    [Authored] internal float _hissEvery = 1.6f;
    public float HissEvery { get => _hissEvery; set => _hissEvery = value; }

    internal PhysicsBody? _rigidbody;

    /// <summary>True from the fuse burning down until the last charge stops pouring.</summary>
    [RuntimeState] internal bool _isSpraying;
    public bool IsSpraying => _isSpraying;
    /// <summary>Seconds it has sprayed so far.</summary>
    [RuntimeState] internal float _sprayedFor;
    public float SprayedFor => _sprayedFor;

    readonly Collider[] _hits = new Collider[32];
    readonly HashSet<SceneObject> _heated = new();
    int _mask;

    protected override void OnCreate()
    {
        base.OnCreate();
        _rigidbody = SceneObject.Get<PhysicsBody>();
        if (_rigidbody is null) Log.Error("Missing Rigidbody", this);
        if (_sprays is null || _sprays.Length == 0) Log.Error("Missing particle effects", this);
        _mask = new LayerMask(0).With(Layers.Default).With(Layers.Interactable);
        GroundShow.StopAll(_sprays, this);
    }

    protected override IEnumerator<Wait> LaunchInternal()
    {
        GroundShow.StartAll(_sprays, upright: false);
        _isSpraying = true;
        float hiss = 0f, heatDue = 0f;
        while (FireworkParts.AnyRunning(_sprays))
        {
            bool pouring = AnyPouring();
            // a charge waiting its turn after another does not end the spraying
            _isSpraying = pouring || _sprayedFor == 0f;
            if (pouring)
            {
                float dt = Clock.FrameTime;
                _sprayedFor += dt;
                // heat is given by the second, so a tenth of a second's worth at a time is the same fire;
                // three sphere queries a frame for each of a crowd of fountains was not
                heatDue += dt;
                if (heatDue >= HeatEvery)
                {
                    Heat(heatDue);
                    heatDue = 0f;
                }
                hiss -= dt;
                if (hiss <= 0f && !string.IsNullOrEmpty(_hissSound))
                {
                    hiss = _hissEvery;
                    AudioManager.Instance.PlaySound(_hissSound!, Transform.Position);
                }
            }
            yield return Wait.NextFrame;
        }
        _isSpraying = false;
        DestroyFirework();
    }

    bool AnyPouring()
    {
        if (_sprays is null) return false;
        for (int i = 0; i < _sprays.Length; i++)
        {
            var s = _sprays[i];
            // a charge waiting its turn is playing but not yet pouring
            if (s.IsAlive() && s.IsEmitting && s.ParticleCount > 0) return true;
        }
        return false;
    }

    /// <summary>Seconds between one look for what stands in the sparks and the next.</summary>
    public const float HeatEvery = 0.1f;

    /// <summary>Heat what is in the column of sparks for <paramref name="dt"/> seconds: once per body, however many colliders it has there.</summary>
    void Heat(float dt)
    {
        if (_sprays is not { Length: > 0 } || !_sprays[0].IsAlive()) return;
        var nozzle = _sprays[0].Transform;
        var up = nozzle.Up;
        _heated.Clear();
        // three balls along the column: round its foot, where the sparks rain back down; low in the
        // column, where they are thick; high up, where they turn and fall
        for (int k = 0; k < 3; k++)
        {
            var at = nozzle.Position + up * (_sprayHeight * (k == 0 ? 0f : k == 1 ? 0.3f : 0.75f));
            float r = k == 1 ? _sprayRadius * 0.6f : _sprayRadius;
            int n = PhysicsWorld.OverlapSphere(at, MathF.Max(0.2f, r), _hits, _mask, includeTriggers: false);
            for (int i = 0; i < n; i++)
            {
                var c = _hits[i];
                _hits[i] = null!;
                if (c is null || !c.IsAlive) continue;
                var obj = c.SceneObject;
                // its own fuse and body stand at the bottom of its own sparks
                if (obj == SceneObject || obj.Transform.IsChildOf(Transform)) continue;
                var owner = obj.FindInParents<PhysicsBody>()?.SceneObject ?? obj;
                if (!_heated.Add(owner)) continue;
                var igniteable = owner.Get<IIgniteable>() ?? obj.Get<IIgniteable>();
                if (igniteable is not null) igniteable.Ignite(IgnitionPerSecond * dt);
                var flammable = owner.Get<IFlammable>() ?? obj.Get<IFlammable>();
                flammable?.ApplyFireForce(FireForcePerSecond * dt);
            }
        }
        _heated.Clear();
    }
}

using Emberlane.Engine;

/// <summary>
/// A ground spinner that whistles along on its thruster. It bursts at the end only if the player
/// has stepped on it at some point (lit or not); otherwise it just burns out.
/// </summary>
public class WhistlerBehavior : BaseFireworkBehavior
{
    // --- whistler settings ----------------------------------------------------------------------
    [Authored] internal SceneObject? _model;
    public SceneObject? Model { get => _model; set => _model = value; }
    [Authored] internal Thruster? _thruster;
    public Thruster? Thruster { get => _thruster; set => _thruster = value; }
    [Authored] internal ExplosionBehavior? _explosion;
    public ExplosionBehavior? Explosion { get => _explosion; set => _explosion = value; }

    // --- sound ----------------------------------------------------------------------------------
    [Authored] internal string _whistlingSound = "";
    public string WhistlingSound { get => _whistlingSound; set => _whistlingSound = value; }

    internal PhysicsBody? _rigidbody;
    /// <summary>
    /// Goes from false to true and is not cleared here; a step that comes after LaunchInternal has
    /// tested it changes nothing.
    /// </summary>
    internal bool _isSteppedOn;

    /// <summary>How long a spent whistler lies there before it goes.</summary>
    internal const float LingerTime = 5f;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (_model is null) Log.Error("Missing model reference in rocket", this);
        if (_fuse is null) Log.Error("Missing Fuse on rocket", this);
        if (_thruster is null) Log.Error("Missing Thruster on rocket - this is not gonna fly!", this);
        _rigidbody = SceneObject.Get<PhysicsBody>();
        if (_rigidbody is null) Log.Error("Missing Rigidbody on rocket", this);
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (_thruster.IsAlive()) _thruster!.Setup(_rigidbody);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The flag is tested first, so once it is set later contacts skip the tag comparison.
        if (!_isSteppedOn && other.IsAlive() && other.SceneObject.Tag == "Player") _isSteppedOn = true;
    }

    protected override IEnumerator<Wait> LaunchInternal()
    {
        FireworkParts.Release(_rigidbody);
        if (_thruster.IsAlive()) _thruster!.TurnOn();
        // the whistle goes where the spinner skids, and stops with its thrust
        FireworkParts.PlayOn(_whistlingSound, Transform);
        while (_thruster.IsAlive() && _thruster!.IsThrusting) yield return Wait.NextFrame;
        FireworkParts.EndSoundsOn(Transform);

        if (_isSteppedOn)
        {
            if (_rigidbody.IsAlive()) _rigidbody!.Kinematic = true;
            FireworkParts.Hide(_model, this);
            var explosion = _explosion;
            if (explosion.IsAlive())
            {
                explosion!.Explode();
                while (explosion.IsAlive() && explosion.IsExploding) yield return Wait.NextFrame;
            }
        }

        yield return Wait.Seconds(LingerTime);
        DestroyFirework();
    }
}

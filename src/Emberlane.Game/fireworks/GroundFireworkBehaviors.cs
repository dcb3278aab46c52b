using Emberlane.Engine;

/// <summary>
/// A firework that fires all its effects (the shots are particles) from where it stands, and goes
/// once the last particle of every effect has died out. Cakes and roman candles are both this; they
/// differ only in how they name what is missing.
/// </summary>
public abstract class StandingShowBehavior : BaseFireworkBehavior
{
    [Authored] internal ParticleEmitter[]? _effects;
    public ParticleEmitter[]? Effects { get => _effects; set => _effects = value; }

    internal PhysicsBody? _rigidbody;

    protected abstract string MissingBodyLine { get; }
    protected abstract string MissingEffectsLine { get; }

    protected override void OnCreate()
    {
        base.OnCreate();
        _rigidbody = SceneObject.Get<PhysicsBody>();
        if (_rigidbody is null) Log.Error(MissingBodyLine, this);
        if (_effects is null || _effects.Length == 0) Log.Error(MissingEffectsLine, this);
        StopAllEffects();
    }

    public void StopAllEffects() => GroundShow.StopAll(_effects, this);

    protected override IEnumerator<Wait> LaunchInternal()
    {
        GroundShow.StartAll(_effects, upright: false);
        while (FireworkParts.AnyRunning(_effects)) yield return Wait.NextFrame;
        DestroyFirework();
    }
}

/// <summary>A cake: a box of shots fired one after another where it stands.</summary>
public class CakeBehavior : StandingShowBehavior
{
    protected override string MissingBodyLine => "Missing Rigidbody on CakeBehavior";
    protected override string MissingEffectsLine => "Missing particle effects in CakeBehavior!";
}

/// <summary>A roman candle: like a cake, shot after shot from where it stands.</summary>
public class RomanCandleBehavior : StandingShowBehavior
{
    protected override string MissingBodyLine => "Missing Rigidbody";
    protected override string MissingEffectsLine => "Missing particle effects";
}

/// <summary>
/// A zipper: hides its body, stops colliding, and plays its effects pointing straight up however it
/// lies.
/// </summary>
public class ZipperBehavior : BaseFireworkBehavior
{
    // --- zipper settings ------------------------------------------------------------------------
    [Authored] internal SceneObject? _model;
    public SceneObject? Model { get => _model; set => _model = value; }
    [Authored] internal ParticleEmitter[]? _effects;
    public ParticleEmitter[]? Effects { get => _effects; set => _effects = value; }

    internal PhysicsBody? _rigidbody;

    protected override void OnCreate()
    {
        base.OnCreate();
        _rigidbody = SceneObject.Get<PhysicsBody>();
        if (_rigidbody is null) Log.Error("Missing Rigidbody", this);
        if (_effects is null || _effects.Length == 0) Log.Error("Missing particle effects", this);
        if (_model is null) Log.Error("Missing model reference", this);
        StopAllEffects();
    }

    public void StopAllEffects() => GroundShow.StopAll(_effects, this);

    protected override IEnumerator<Wait> LaunchInternal()
    {
        if (_rigidbody.IsAlive())
        {
            // Without collisions a body that still obeyed gravity would drop through the ground,
            // so it is made kinematic as well.
            _rigidbody!.CollisionsEnabled = false;
            _rigidbody.Kinematic = true;
        }
        // Effects must not sit under the model: StartEffect activates only the effect's own
        // object, so a hidden parent would keep it dark.
        FireworkParts.Hide(_model, this);
        GroundShow.StartAll(_effects, upright: true);
        while (FireworkParts.AnyRunning(_effects)) yield return Wait.NextFrame;
        DestroyFirework();
    }
}

/// <summary>A preloaded tube: one shot, and the tube kicks back from where the shot leaves it.</summary>
public class PreloadedTubeBehavior : BaseFireworkBehavior
{
    // --- preloaded tube settings ----------------------------------------------------------------
    [Authored] internal ParticleEmitter? _effect;
    public ParticleEmitter? Effect { get => _effect; set => _effect = value; }
    [Authored] internal float _recoilForce = 100f;
    public float RecoilForce { get => _recoilForce; set => _recoilForce = value; }

    internal PhysicsBody? _rigidbody;

    protected override void OnCreate()
    {
        base.OnCreate();
        _rigidbody = SceneObject.Get<PhysicsBody>();
        if (_rigidbody is null) Log.Error("Missing Rigidbody", this);
        if (_effect is null) Log.Error("Missing particle effect", this);
        StopAllEffects();
    }

    public void StopAllEffects() => FireworkParts.StopEffect(_effect, this);

    /// <summary>Kick the tube down its own axis, at the point the shot leaves it.</summary>
    public void ApplyRecoilForce()
    {
        if (!_rigidbody.IsAlive()) return;
        var at = _effect.IsAlive() ? _effect!.Transform.Position : _rigidbody!.Transform.Position;
        // Up is the tube's own axis, so the kick turns with it: at force 100 an upright tube gets
        // (0, -100, 0), one lying with Up along +X gets (-100, 0, 0).
        _rigidbody!.PushAt(-_rigidbody.Transform.Up * _recoilForce, at, ForceKind.Impulse);
    }

    protected override IEnumerator<Wait> LaunchInternal()
    {
        FireworkParts.StartEffect(_effect);
        // Once per launch, outside the loop; repeated every frame, the impulses would add up.
        ApplyRecoilForce();
        while (FireworkParts.IsRunning(_effect)) yield return Wait.NextFrame;
        DestroyFirework();
    }
}

/// <summary>Starting and stopping the effect sets of the ground fireworks.</summary>
internal static class GroundShow
{
    public static void StopAll(ParticleEmitter[]? effects, Component owner)
    {
        if (effects is null) return;
        for (int i = 0; i < effects.Length; i++) FireworkParts.StopEffect(effects[i], owner);
    }

    /// <summary>In array order; upright effects are first turned to the world's axes.</summary>
    public static void StartAll(ParticleEmitter[]? effects, bool upright)
    {
        if (effects is null) return;
        for (int i = 0; i < effects.Length; i++)
        {
            var e = effects[i];
            // StartEffect checks this too, but the rotation below would already fail on an empty
            // slot.
            if (!e.IsAlive()) continue;
            // Set before the start so that the first particles already leave in the right
            // direction. It drops the zipper's tilt and any turn authored on the emitter alike.
            if (upright) e.Transform.Rotation = System.Numerics.Quaternion.Identity;
            FireworkParts.StartEffect(e);
        }
    }
}

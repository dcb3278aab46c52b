using Emberlane.Engine;

/// <summary>
/// A rocket that whistles on the way up, hangs for a moment after its thrust ends and then bursts.
/// Its fuse stays visible to the end.
/// </summary>
public class RocketStrobeBehavior : RocketBehavior
{
    // --- rocket strobe settings -----------------------------------------------------------------
    [Authored] internal string _startWhistleSound = "";
    public string StartWhistleSound { get => _startWhistleSound; set => _startWhistleSound = value; }
    [Authored] internal string _endWhistleSound = "";
    public string EndWhistleSound { get => _endWhistleSound; set => _endWhistleSound = value; }
    [Authored] internal float _hangTimeInSecondsAfterThrusterFinish = 1.5f;
    public float HangTimeInSecondsAfterThrusterFinish { get => _hangTimeInSecondsAfterThrusterFinish; set => _hangTimeInSecondsAfterThrusterFinish = value; }

    protected override IEnumerator<Wait> LaunchInternal()
    {
        FireworkParts.Release(_rigidbody);
        if (_thruster.IsAlive()) _thruster!.TurnOn();
        // the whistles ride up with the rocket and end where it bursts
        FireworkParts.PlayOn(_startWhistleSound, Transform);
        while (_thruster.IsAlive() && _thruster!.IsThrusting) yield return Wait.NextFrame;

        FireworkParts.EndSoundsOn(Transform);
        FireworkParts.PlayOn(_endWhistleSound, Transform);
        yield return Wait.Seconds(_hangTimeInSecondsAfterThrusterFinish * (_fixedBurstDelay is null ? Rand.Range(0.9f, 1.1f) : 1f));

        FireworkParts.EndSoundsOn(Transform);
        FireworkParts.Freeze(_rigidbody, _colliders);
        FireworkParts.Hide(_model, this);
        foreach (var wait in Burst()) yield return wait;

        DestroyFirework();
    }
}

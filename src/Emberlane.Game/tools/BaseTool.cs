using System.Numerics;
using Emberlane.Engine;

/// <summary>
/// Common base of the tools the player holds. Bringing a tool out gives it a short punch of its
/// scale so the switch reads on screen. Subclasses that override <see cref="OnEnable"/> decide for
/// themselves whether to call <see cref="PlayEquipAnimation"/>.
/// </summary>
public abstract class BaseTool : Component
{
    [Authored] internal Vector3 _equipScaleEffectStrength = new(0f, 0f, -0.3f);
    public Vector3 EquipScaleEffectStrength { get => _equipScaleEffectStrength; set => _equipScaleEffectStrength = value; }
    [Authored] internal float _equipScaleEffectDuration = 0.1f;
    public float EquipScaleEffectDuration { get => _equipScaleEffectDuration; set => _equipScaleEffectDuration = value; }

    protected override void OnEnable() => PlayEquipAnimation();

    /// <summary>Finish whatever the tool's transform was doing, then punch its local scale.</summary>
    protected void PlayEquipAnimation()
    {
        Transform.KillTweens(complete: true);
        Transform.PunchScale(_equipScaleEffectStrength, _equipScaleEffectDuration, vibrato: 10, elasticity: 1f);
    }
}

using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Content.Fireworks;

/// <summary>
/// Lets a firework that was just put down land on its base. Placed from the hand it falls from eye
/// height, and a tall narrow tube meeting the ground on one edge at 6 m/s is flung over by the
/// knock however well it is balanced. So, for a short while after it appears, its first landing
/// on something below it, leaning no more than <see cref="MaxLean"/>, is softened: its spin is
/// taken away and it is eased upright over a few steps, keeping the way it faces. Later knocks
/// (a blast, a push with the beam, a throw after that window) are left to the physics.
/// </summary>
public sealed class SoftLanding : Component
{
    /// <summary>Seconds after it appears in which a landing is softened.</summary>
    public float Window = 2.5f;
    /// <summary>Degrees off upright beyond which it is left to fall over.</summary>
    public float MaxLean = 30f;
    /// <summary>Physics steps over which it is eased upright.</summary>
    public int SettleSteps = 15;

    double _born;
    int _settling;
    bool _landed;
    PhysicsBody? _body;

    /// <summary>Landings it has softened (0 or 1); tests read it.</summary>
    [RuntimeState] public int Softened;

    protected override void OnCreate()
    {
        _born = Clock.GameTime;
        _body = Get<PhysicsBody>();
    }

    protected override void OnContact(Contact contact)
    {
        if (_landed || !_body.IsAlive() || _body!.Kinematic) return;
        if (Clock.GameTime - _born > Window) { _landed = true; return; }
        // pushed upwards: it came down on something, not something came at it from the side
        if (contact.Normal.Y < 0.6f) return;
        _landed = true;
        if (Lean(Transform.Rotation) > MaxLean) return;
        _settling = SettleSteps;
        Softened++;
    }

    protected override void OnPhysicsStep()
    {
        if (_settling <= 0 || !_body.IsAlive() || _body!.Kinematic) { _settling = 0; return; }
        _settling--;
        var rotation = _body.Rotation;
        _body.AngularVelocity = Vector3.Zero;
        var v = _body.Velocity;
        _body.Velocity = new Vector3(v.X * 0.5f, MathF.Min(v.Y, 0f), v.Z * 0.5f);
        var upright = Upright(rotation);
        _body.Rotation = _settling == 0 ? upright : Quaternion.Slerp(rotation, upright, 0.35f);
    }

    /// <summary>Degrees between the object's up and the world's.</summary>
    public static float Lean(Quaternion rotation)
    {
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>The smallest turn of <paramref name="rotation"/> that stands it upright.</summary>
    public static Quaternion Upright(Quaternion rotation)
    {
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var axis = Vector3.Cross(up, Vector3.UnitY);
        float sin = axis.Length();
        if (sin < 1e-6f) return rotation;
        float angle = MathF.Atan2(sin, Vector3.Dot(up, Vector3.UnitY));
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis / sin, angle) * rotation);
    }
}

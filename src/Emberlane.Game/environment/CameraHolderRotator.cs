using System.Numerics;
using Emberlane.Engine;

/// <summary>Turns its object slowly once around the vertical axis.</summary>
public class CameraHolderRotator : Component
{
    /// <summary>Seconds for the whole turn.</summary>
    public float FullRotationDuration = 1200f;

    internal Tween? _turn;

    protected override void OnStart()
    {
        _turn = Transform.RotateTo(new Vector3(0, 360, 0), FullRotationDuration, RotationPath.FullAngle);
    }
}

using System.Numerics;
using Emberlane.Engine;

/// <summary>
/// Trauma shake for the player's view. Blasts add stress; while any trauma is left the transform is
/// nudged and turned by smooth noise, scaled by trauma raised to <see cref="traumaExponent"/>, and
/// trauma drains at <see cref="recoverySpeed"/> per second. The nudges are added to whatever pose the
/// transform has, so its owner should pose it afresh every frame.
/// </summary>
public class ShakeableTransform : Component
{
    public Transform? TransformToShake;
    public Vector3 maximumTranslationShake = Vector3.One;
    public Vector3 maximumAngularShake = new(15f, 15f, 15f);
    public float frequency = 25f;
    public float traumaExponent = 1f;
    public float recoverySpeed = 1f;
    [RuntimeState] public float trauma;
    [RuntimeState] public float seed;

    protected override void OnCreate()
    {
        seed = Rand.Value;
    }

    protected override void OnStart()
    {
        if (TransformToShake is null) TransformToShake = Transform;
    }

    public void InduceStress(float stress)
    {
        trauma = Math.Clamp(trauma + stress, 0f, 1f);
    }

    protected override void OnUpdate()
    {
        if (trauma == 0f) return;
        var target = TransformToShake.IsAlive() ? TransformToShake! : Transform;

        float s = MathF.Pow(trauma, traumaExponent);
        // the noise repeats every 256 units: folding keeps the float fine-grained after hours of play
        float t = (float)(Clock.GameTime * frequency % 256.0);

        var offset = new Vector3(
            s * maximumTranslationShake.X * Sample(0, t),
            s * maximumTranslationShake.Y * Sample(1, t),
            s * maximumTranslationShake.Z * Sample(2, t));
        target.LocalPosition += offset;

        var turn = MathX.Euler(
            s * maximumAngularShake.X * Sample(3, t),
            s * maximumAngularShake.Y * Sample(4, t),
            s * maximumAngularShake.Z * Sample(5, t));
        target.LocalRotation = target.LocalRotation * turn;

        trauma = Math.Clamp(trauma - recoverySpeed * Clock.FrameTime, 0f, 1f);
    }

    /// <summary>Noise for one axis, in -1 … 1.</summary>
    float Sample(int axis, float t) => 2f * Noise.Perlin(seed + axis, t) - 1f;
}

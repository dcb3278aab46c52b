using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Content.Fireworks;

/// <summary>
/// Lights the street when a burst breaks: watches the emitters where a firework's stars are born
/// and, whenever one of them gains a crowd of particles in one frame, flashes a short-lived light
/// where the newest of them is, and leaves the break's smoke there. Counting is all it does per
/// frame; it makes nothing.
/// </summary>
public sealed class BurstFlash : Component
{
    public ParticleEmitter[] Watched = Array.Empty<ParticleEmitter>();
    public Color Color = Color.White;
    public float Intensity = 8f;
    public float Range = 40f;
    public float Duration = 0.7f;
    /// <summary>Births in one frame that count as a break rather than a trickle.</summary>
    public int MinBirths = 8;

    /// <summary>Radius of the smoke each break leaves, metres (0: none); its colour is the flash's.</summary>
    public float SmokeRadius;

    /// <summary>Breaks seen so far; the showcase test reads it.</summary>
    [RuntimeState] public int Flashes;

    int[] _last = Array.Empty<int>();

    public void Set(ParticleEmitter watched, Color color, float intensity, float range) => Set(new[] { watched }, color, intensity, range);

    public void Set(ParticleEmitter[] watched, Color color, float intensity, float range)
    {
        Watched = watched;
        Color = color;
        Intensity = intensity;
        Range = range;
        int smallest = int.MaxValue;
        for (int i = 0; i < watched.Length; i++)
        {
            int n = watched[i].Emission.Bursts.Length > 0 ? watched[i].Emission.Bursts[0].MinCount : 0;
            smallest = Math.Min(smallest, n);
        }
        // a burst of a few big stars (a palm) still counts as a break
        if (smallest != int.MaxValue) MinBirths = Math.Clamp(smallest / 2, 1, 8);
    }

    protected override void OnLateUpdate()
    {
        var w = Watched;
        if (_last.Length != w.Length) _last = new int[w.Length];
        for (int i = 0; i < w.Length; i++)
        {
            var e = w[i];
            if (!e.IsAlive()) continue;
            int n = e.ParticleCount;
            if (n - _last[i] >= MinBirths)
            {
                Flashes++;
                var at = NewestPosition(e);
                RenderWorld?.Flash(at, Color, Intensity, Range, Duration);
                if (SmokeRadius > 0f) SmokeField.Puff(SceneObject.Scene, at, SmokeRadius, Color);
            }
            _last[i] = n;
        }
    }

    static Vector3 NewestPosition(ParticleEmitter e)
    {
        var pos = e.Positions;
        if (pos.Length == 0) return e.Transform.Position;
        var p = pos[pos.Length - 1];
        return e.Basics.Space == SimulationSpace.World ? p : Vector3.Transform(p, e.SimulationToWorld);
    }
}

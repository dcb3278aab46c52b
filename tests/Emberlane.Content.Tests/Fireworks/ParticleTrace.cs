using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Content.Tests.Fireworks;

/// <summary>
/// Follows every particle of a set of emitters frame by frame, by seed: where and when it was
/// born, each sample of its flight, and where it was last seen. Measuring a burst's shape and motion
/// from this is measuring what the player sees.
/// </summary>
public sealed class ParticleTrace
{
    public readonly record struct Sample(float Time, Vector3 Position, Vector3 Velocity, Color Color, float Size, float Age, float Lifetime);

    public sealed class Track
    {
        public required string Emitter;
        public readonly List<Sample> Samples = new();
        public Sample First => Samples[0];
        public Sample Last => Samples[^1];
        public float Born => First.Time - First.Age;
        public float Lifetime => First.Lifetime;
        /// <summary>Seen for (nearly) its whole life, not cut off by the end of the trace.</summary>
        public bool Ended;
    }

    readonly List<(string Name, ParticleEmitter Emitter)> _emitters = new();
    readonly Dictionary<(int, uint), Track> _live = new();
    public readonly List<Track> Tracks = new();

    public ParticleTrace(params (string Name, ParticleEmitter Emitter)[] emitters) => _emitters.AddRange(emitters);

    /// <summary>Every emitter in the object tree of <paramref name="root"/>, named by its object.</summary>
    public static ParticleTrace Of(SceneObject root)
    {
        var list = new List<ParticleEmitter>();
        root.FindAllInChildren(list, includeInactive: true);
        // named by parent and object ("Break/Trail"), since every star emitter has its own "Trail"
        return new ParticleTrace(list.Select(e => ((e.Transform.Parent?.SceneObject.Name ?? "") + "/" + e.SceneObject.Name, e)).ToArray());
    }

    public void Record(float time)
    {
        var seen = new HashSet<(int, uint)>();
        for (int k = 0; k < _emitters.Count; k++)
        {
            var (name, e) = _emitters[k];
            if (!e.IsAlive()) continue;
            var seeds = e.Seeds; var pos = e.Positions; var vel = e.Velocities; var col = e.Colors; var size = e.Sizes; var age = e.Ages; var life = e.Lifetimes;
            bool world = e.Basics.Space == SimulationSpace.World;
            for (int i = 0; i < seeds.Length; i++)
            {
                var key = (k, seeds[i]);
                seen.Add(key);
                if (!_live.TryGetValue(key, out var t))
                {
                    t = new Track { Emitter = name };
                    _live[key] = t;
                    Tracks.Add(t);
                }
                var p = world ? pos[i] : Vector3.Transform(pos[i], e.SimulationToWorld);
                t.Samples.Add(new Sample(time, p, vel[i], col[i], size[i], age[i], life[i]));
            }
        }
        foreach (var key in _live.Keys.Where(k => !seen.Contains(k)).ToList())
        {
            _live[key].Ended = true;
            _live.Remove(key);
        }
    }

    public IEnumerable<Track> From(string emitter) => Tracks.Where(t => t.Emitter == emitter);

    /// <summary>Tracks that were born at the same moment as the first of their emitter (one break, not later shots).</summary>
    public List<Track> FirstBreak(string emitter)
    {
        var all = From(emitter).ToList();
        if (all.Count == 0) return all;
        float first = all.Min(t => t.Born);
        return all.Where(t => t.Born - first < 0.05f).ToList();
    }
}

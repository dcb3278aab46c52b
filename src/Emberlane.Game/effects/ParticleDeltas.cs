using System.Runtime.InteropServices;
using Emberlane.Engine;

/// <summary>A tracked particle: its last record and the look that last saw it.</summary>
internal struct TrackedParticle
{
    public Particle Record;
    public int SeenAt;
}

/// <summary>
/// The frame-to-frame comparison of an emitter's live particles shared by the particle watchers.
/// A particle's random seed is its identity: a seed not seen last time is a birth, a seed seen last
/// time and missing now is a death. One pass over the live particles stamps every seed it finds
/// (adding the new ones); one pass over the tracked seeds drops those left unstamped. Nothing is
/// allocated once the map has grown to the emitter's size.
/// </summary>
internal static class ParticleDeltas
{
    /// <summary>
    /// Compare <paramref name="live"/> with <paramref name="tracked"/> and bring it up to date.
    /// Births go to <paramref name="added"/> in the emitter's order; deaths go to
    /// <paramref name="removed"/> with their last stored record.
    /// </summary>
    public static void Compute(ReadOnlySpan<Particle> live, Dictionary<uint, TrackedParticle> tracked, ref int look,
        List<Particle> added, List<Particle> removed)
    {
        added.Clear();
        removed.Clear();
        int stamp = ++look;
        int seen = 0;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(tracked, p.Seed, out bool known);
            if (!known) added.Add(p);
            entry.Record = p;
            if (entry.SeenAt != stamp) { entry.SeenAt = stamp; seen++; }
        }
        if (tracked.Count == seen) return; // every tracked seed was just seen
        // removing the current entry while walking the map is allowed and keeps the walk going
        foreach (var pair in tracked)
        {
            if (pair.Value.SeenAt == stamp) continue;
            removed.Add(pair.Value.Record);
            tracked.Remove(pair.Key);
        }
    }
    /// <summary>Read every live particle of <paramref name="emitter"/> into <paramref name="buffer"/>, growing it when too small.</summary>
    public static ReadOnlySpan<Particle> ReadLive(ParticleEmitter emitter, ref Particle[] buffer)
    {
        int count = emitter.ParticleCount;
        if (buffer.Length < count) buffer = new Particle[Math.Max(count, buffer.Length * 2)];
        int n = emitter.GetParticles(buffer.AsSpan(0, count));
        return buffer.AsSpan(0, n);
    }
}

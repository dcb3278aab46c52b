using Emberlane.Engine;

/// <summary>
/// The frame-to-frame comparison of an emitter's live particles shared by the particle watchers.
/// A particle's random seed is its identity: a seed not seen last time is a birth, a seed seen last
/// time and missing now is a death. All the scratch space is kept by the caller and reused, so a
/// steady emitter is compared without allocating.
/// </summary>
internal static class ParticleDeltas
{
    /// <summary>
    /// Compare <paramref name="live"/> with <paramref name="tracked"/> and bring it up to date.
    /// Births go to <paramref name="added"/> in the emitter's order; deaths go to
    /// <paramref name="removed"/> with their last stored record.
    /// </summary>
    public static void Compute(ReadOnlySpan<Particle> live, Dictionary<uint, Particle> tracked,
        HashSet<uint> liveSeeds, List<uint> trackedSnapshot, List<Particle> added, List<Particle> removed)
    {
        added.Clear();
        removed.Clear();
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            if (tracked.ContainsKey(p.Seed)) tracked[p.Seed] = p;
            else
            {
                added.Add(p);
                tracked[p.Seed] = p;
            }
        }

        liveSeeds.Clear();
        for (int i = 0; i < live.Length; i++) liveSeeds.Add(live[i].Seed);

        trackedSnapshot.Clear();
        foreach (var seed in tracked.Keys) trackedSnapshot.Add(seed);
        for (int i = 0; i < trackedSnapshot.Count; i++)
        {
            uint seed = trackedSnapshot[i];
            if (liveSeeds.Contains(seed)) continue;
            removed.Add(tracked[seed]);
            tracked.Remove(seed);
        }
        liveSeeds.Clear();
        trackedSnapshot.Clear();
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

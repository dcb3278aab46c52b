namespace Emberlane.Engine;

// Level of detail: when the sky holds more particles than are drawn, an emitter makes a share of
// the births it is asked for, each one a little larger and brighter, so the picture keeps its light.
public sealed partial class ParticleEmitter
{
    /// <summary>Bursts of up to this many particles are never thinned: a palm keeps its fronds, a comet its star.</summary>
    internal const int KeepSmallBursts = 12;

    bool _keepEveryParticle;

    /// <summary>
    /// Make every particle asked for whatever the level of detail: for emitters whose births and
    /// deaths matter to the game (a sound or blast per particle), not only to the eye. Emitters that
    /// set such an emitter off keep theirs too.
    /// </summary>
    public bool KeepEveryParticle
    {
        get => _keepEveryParticle;
        set { if (_keepEveryParticle == value) return; _keepEveryParticle = value; if (_registered) _service?.Recheck(this); }
    }

    // set by the service before the frame's births: the share of births to make (1: all)
    internal float _detail = 1f;
    // what the service may do with this emitter, worked out each frame it runs
    internal DetailRole _detailRole;
    float _burstCarry;
    // growth of the particles being made now (1: none)
    float _sizeGain = 1f, _glowGain = 1f;
    // how many particles each one made now stands for, and whether it comes of a steady stream
    // (rate over time or distance) rather than a burst
    float _birthWeight = 1f;
    bool _birthOfStream;
    // what the streams asked for: this frame's births at full detail, and that per second, smoothed
    float _streamAsked;
    float _streamRate;

    internal enum DetailRole : byte
    {
        /// <summary>Every particle is made: kept by the game, or see-through (smoke does not add up as light does).</summary>
        Fixed,
        /// <summary>Stars and the emitters the eye follows: thinned only once the sparks are thin.</summary>
        Stars,
        /// <summary>What a star sheds (trails, glitter, crackle): the bulk, thinned first.</summary>
        Sparks,
    }

    /// <summary>Live particles this emitter would hold at full detail (an estimate).</summary>
    internal float DetailDemand
    {
        get
        {
            float live = _p.Count == 0 ? 0f : (float)Math.Max(_p.WeightSum, _p.Count);
            // a stream fills up over its particles' lifetime: what is out now lags what it will hold,
            // and a share worked out from the lagging count lets the sky overshoot
            // and at full detail it could never hold more than its limit
            return MathF.Min(MathF.Max(live, _streamRate * MeanLifetime), MathF.Max(Basics.MaxParticles, _p.Count));
        }
    }

    float MeanLifetime
    {
        get
        {
            var l = Basics.StartLifetime;
            return l.Mode switch
            {
                FloatSourceMode.Constant => l.Min,
                FloatSourceMode.Range => (l.Min + l.Max) * 0.5f,
                _ => l.Largest(),
            };
        }
    }

    /// <summary>Fold the last frame's stream births into the smoothed rate (on the loop's thread, before the frame's births).</summary>
    internal void FoldStream(float frameDt)
    {
        if (_streamAsked == 0f && _streamRate == 0f) return;
        float dt = MathF.Max(frameDt * Basics.SimulationSpeed, 1e-4f);
        _streamRate += (_streamAsked / dt - _streamRate) * 0.25f;
        if (_streamRate < 0.5f) _streamRate = 0f;
        _streamAsked = 0f;
    }

    /// <summary>The particles of a burst of <paramref name="count"/> to make at this frame's detail; sets the growth of each.</summary>
    int ThinBurst(int count)
    {
        float f = _detail;
        _birthOfStream = false;
        if (f >= 1f || count <= KeepSmallBursts)
        {
            SetGain(1f);
            return count;
        }
        float want = count * f + _burstCarry;
        int n = (int)want;
        _burstCarry = want - n;
        n = Math.Clamp(n, KeepSmallBursts, count);
        SetGain(count / (float)n);
        return n;
    }

    /// <summary>Births over time or distance at this frame's detail: the rates are scaled, the carry does the rest.</summary>
    float ThinRate()
    {
        float f = _detail;
        _birthOfStream = true;
        SetGain(f >= 1f ? 1f : 1f / f);
        return f;
    }

    void SetGain(float standsFor)
    {
        _birthWeight = standsFor > 1f ? standsFor : 1f;
        (_sizeGain, _glowGain) = DetailShare.Gains(standsFor);
    }
}

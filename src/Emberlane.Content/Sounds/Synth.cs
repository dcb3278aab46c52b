namespace Emberlane.Content.Sounds;

/// <summary>
/// Small signal-building pieces for the sound bank. Everything is deterministic: the noise is seeded
/// from the sound's name, so a sound is the same on every start and every machine.
/// </summary>
internal static class Synth
{
    public const int Rate = 44100;
    const float TwoPi = MathF.PI * 2f;

    public static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    public static float T(int i) => i / (float)Rate;

    /// <summary>Seeded white noise in [-1, 1].</summary>
    public sealed class Noise
    {
        ulong _s;
        public Noise(string seed)
        {
            ulong h = 14695981039346656037UL;
            foreach (char c in seed) { h ^= c; h *= 1099511628211UL; }
            _s = h | 1UL;
        }
        public float Next()
        {
            _s ^= _s >> 12; _s ^= _s << 25; _s ^= _s >> 27;
            return ((_s * 2685821657736338717UL) >> 40) / (float)(1 << 23) - 1f;
        }
        /// <summary>Uniform in [0, 1).</summary>
        public float Unit() => (Next() + 1f) * 0.5f;
        public float Range(float a, float b) => a + (b - a) * Unit();
    }

    /// <summary>One-pole low-pass, for smoothing noise into rumble.</summary>
    public struct LowPass
    {
        float _y, _a;
        public LowPass(float cutoff) { _y = 0; _a = Coef(cutoff); }
        public void SetCutoff(float cutoff) => _a = Coef(cutoff);
        public float Run(float x) => _y += _a * (x - _y);
        static float Coef(float fc) => 1f - MathF.Exp(-TwoPi * MathF.Max(1f, fc) / Rate);
    }

    /// <summary>Band-pass biquad (constant peak gain), retunable per sample for sweeps.</summary>
    public struct BandPass
    {
        float _b0, _b2, _a1, _a2, _x1, _x2, _y1, _y2;
        readonly float _q;
        public BandPass(float centre, float q) { _q = q; _b0 = _b2 = _a1 = _a2 = _x1 = _x2 = _y1 = _y2 = 0; Tune(centre); }
        public void Tune(float centre)
        {
            float w = TwoPi * Math.Clamp(centre, 20f, Rate * 0.45f) / Rate;
            float alpha = MathF.Sin(w) / (2f * _q);
            float a0 = 1f + alpha;
            _b0 = alpha / a0; _b2 = -alpha / a0;
            _a1 = -2f * MathF.Cos(w) / a0; _a2 = (1f - alpha) / a0;
        }
        public float Run(float x)
        {
            float y = _b0 * x + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }

    /// <summary>A slowly wandering value in about [-1, 1]: low-passed noise rescaled.</summary>
    public struct Wander
    {
        LowPass _a, _b;
        readonly float _gain;
        public Wander(float rate) { _a = new LowPass(rate); _b = new LowPass(rate); _gain = MathF.Sqrt(Rate / MathF.Max(rate, 0.01f)) * 0.6f; }
        public float Run(float white) => Math.Clamp(_b.Run(_a.Run(white)) * _gain, -1f, 1f);
    }

    public static float Decay(float t, float tau) => MathF.Exp(-t / tau);

    /// <summary>Fade in over <paramref name="attack"/> and out over the last <paramref name="release"/> seconds.</summary>
    public static float Edges(float t, float length, float attack, float release)
    {
        float g = 1f;
        if (attack > 0 && t < attack) g *= t / attack;
        float left = length - t;
        if (release > 0 && left < release) g *= MathF.Max(0f, left / release);
        return g;
    }

    /// <summary>Add a decaying sine whose frequency glides from f0 to f1 with time constant <paramref name="glide"/>.</summary>
    public static void AddSweep(float[] buf, float start, float f0, float f1, float glide, float amp, float tau)
    {
        double phase = 0;
        int s = (int)(start * Rate);
        for (int i = s; i < buf.Length; i++)
        {
            float t = T(i - s);
            float f = f1 + (f0 - f1) * MathF.Exp(-t / glide);
            phase += TwoPi * f / Rate;
            buf[i] += amp * Decay(t, tau) * MathF.Sin((float)phase);
        }
    }

    /// <summary>Add inharmonic ringing partials (wood, metal).</summary>
    public static void AddPartials(float[] buf, float start, ReadOnlySpan<float> freqs, ReadOnlySpan<float> amps, ReadOnlySpan<float> taus)
    {
        int s = (int)(start * Rate);
        for (int k = 0; k < freqs.Length; k++)
            for (int i = s; i < buf.Length; i++)
            {
                float t = T(i - s);
                buf[i] += amps[k] * Decay(t, taus[k]) * MathF.Sin(TwoPi * freqs[k] * t);
            }
    }

    /// <summary>Add a burst of filtered noise with an exponential decay.</summary>
    public static void AddNoiseBurst(float[] buf, Noise n, float start, float amp, float tau, float lowCut, float highCut)
    {
        int s = (int)(start * Rate);
        var lo = new LowPass(highCut);
        var hi = new LowPass(lowCut);
        int end = Math.Min(buf.Length, s + (int)(tau * 8f * Rate) + 1);
        for (int i = s; i < end; i++)
        {
            float x = lo.Run(n.Next());
            float v = x - hi.Run(x);
            buf[i] += amp * Decay(T(i - s), tau) * v;
        }
    }

    /// <summary>Short random clicks at a rate (per second) that may fall off over time.</summary>
    public static void AddCrackles(float[] buf, Noise n, float rate, float rateTau, float ampMin, float ampMax, float clickTau, float from = 0f)
    {
        for (int i = (int)(from * Rate); i < buf.Length; i++)
        {
            float t = T(i);
            float r = rate * (rateTau > 0 ? Decay(t - from, rateTau) : 1f);
            if (n.Unit() < r / Rate)
                AddNoiseBurst(buf, n, t, n.Range(ampMin, ampMax), clickTau * n.Range(0.5f, 1.5f), 1500f, 12000f);
        }
    }

    /// <summary>Add delayed, darker copies of the sound: the echo of houses and trees.</summary>
    public static void AddEchoes(float[] buf, ReadOnlySpan<float> delays, ReadOnlySpan<float> gains)
    {
        var dry = (float[])buf.Clone();
        for (int k = 0; k < delays.Length; k++)
        {
            int d = (int)(delays[k] * Rate);
            var lp = new LowPass(1200f);
            for (int i = d; i < buf.Length; i++) buf[i] += gains[k] * lp.Run(dry[i - d]);
        }
    }

    public static void Normalise(float[] buf, float peak)
    {
        float max = 0;
        for (int i = 0; i < buf.Length; i++) max = MathF.Max(max, MathF.Abs(buf[i]));
        if (max <= 0) return;
        float g = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
    }

    /// <summary>Soften the very first and last samples so a one-shot never starts or stops with a click.</summary>
    public static void SoftEnds(float[] buf, float seconds = 0.002f)
    {
        int n = Math.Min(buf.Length / 2, (int)(seconds * Rate));
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            buf[i] *= g;
            buf[buf.Length - 1 - i] *= g;
        }
    }

    /// <summary>
    /// Make a seamless loop: the last <paramref name="overlap"/> seconds are cross-faded (equal power)
    /// into the start and dropped, so the end runs straight into the beginning.
    /// </summary>
    public static float[] Loop(float[] buf, float overlap)
    {
        int o = (int)(overlap * Rate);
        int n = buf.Length - o;
        var r = new float[n];
        Array.Copy(buf, r, n);
        for (int i = 0; i < o; i++)
        {
            float x = (i + 0.5f) / o;
            float fadeIn = MathF.Sin(x * MathF.PI / 2f);
            float fadeOut = MathF.Cos(x * MathF.PI / 2f);
            r[i] = buf[i] * fadeIn + buf[n + i] * fadeOut;
        }
        return r;
    }
}

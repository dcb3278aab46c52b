/*
 * Builds the samples of the built-in sounds by synthesis. Make picks a recipe by name, and
 * SoundBank wraps the result in a clip that it caches and shares. A recipe seeds a Noise from the
 * sound's name, fills a buffer with filtered noise, tones or decaying bursts, shapes the ends and
 * calls Normalise last, so that the peak it asks for holds for the finished mix. The recipes for
 * looping sounds also pass the buffer through Loop and return that result in place of the buffer.
 * Noise is drawn in sequence from one generator, so adding, removing or reordering draws changes
 * the samples that follow.
 */
using static Emberlane.Content.Sounds.Synth;

namespace Emberlane.Content.Sounds;

/// <summary>How each built-in sound is made.</summary>
internal static class SoundRecipes
{
    /// <summary>
    /// Names match exactly, and an unknown one gives null, as do group names such as "bang".
    /// SoundBank.Install takes the result for every entry of SoundNames.All as non-null, so a name
    /// added to that list needs an arm here or Install fails when it sets the clip's distances.
    /// </summary>
    public static float[]? Make(string name) => name switch
    {
        SoundNames.BangSmall => Bang(name, 0),
        SoundNames.BangMedium => Bang(name, 1),
        SoundNames.BangLarge => Bang(name, 2),
        SoundNames.Crackle => Crackle(name),
        SoundNames.WhistleRise => Whistle(name, 1.6f, 1100f, 3400f),
        SoundNames.WhistleFall => Whistle(name, 2.2f, 3200f, 800f),
        SoundNames.Hum => Hum(name),
        SoundNames.FuseHiss => FuseHiss(name),
        SoundNames.ThrustRoar => ThrustRoar(name),
        SoundNames.RocketLaunch => RocketLaunch(name),
        SoundNames.CakeShot => CakeShot(name),
        SoundNames.FireLoop => FireLoop(name),
        SoundNames.TorchBurner => TorchBurner(name),
        SoundNames.SwitchClickOn => Click(name, 3200f, 0.6f),
        SoundNames.SwitchClickOff => Click(name, 2200f, 0.5f),
        SoundNames.PlacePop => PlacePop(name),
        SoundNames.FreezeClunk => FreezeClunk(name),
        SoundNames.FuseLineStrip => FuseLineStrip(name),
        SoundNames.ImpactKnockLight => Knock(name, 0.18f, stackalloc float[] { 520f, 1240f, 2100f }, stackalloc float[] { 0.05f, 0.03f, 0.02f }, 0.7f),
        SoundNames.ImpactKnockHeavy => Knock(name, 0.35f, stackalloc float[] { 180f, 430f, 760f }, stackalloc float[] { 0.12f, 0.07f, 0.04f }, 0.85f),
        SoundNames.LampOn => Lamp(name, on: true),
        SoundNames.LampOff => Lamp(name, on: false),
        SoundNames.NightAmbience => Night(name),
        _ => null,
    };

    // A bang: a bright crack, a low thump, a rumbling tail and a few echoes. Bigger bangs are
    // longer, darker and louder.
    static float[] Bang(string name, int size)
    {
        // These tables run in parallel and are indexed by size, 0 to 2; a further size needs an
        // entry in each, or the lookup throws.
        float[] length = { 1.4f, 2.4f, 3.6f };
        float[] bodyCut = { 2500f, 1500f, 900f };
        float[] bodyTau = { 0.10f, 0.18f, 0.3f };
        float[] tailCut = { 700f, 450f, 300f };
        float[] tailTau = { 0.3f, 0.6f, 1.0f };
        float[] thumpF0 = { 95f, 72f, 55f };
        float[] thumpF1 = { 42f, 34f, 28f };
        float[] thumpTau = { 0.12f, 0.22f, 0.35f };
        float[] peak = { 0.6f, 0.8f, 0.95f };
        var n = new Noise(name);
        var b = Buffer(length[size]);
        var body = new LowPass(bodyCut[size]);
        var tail1 = new LowPass(tailCut[size]);
        var tail2 = new LowPass(tailCut[size]);
        var rumble = new Wander(6f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            float w = n.Next();
            // Crack, body and tail filter the same noise value, so they start together and sound
            // like one event. The crack's decay time grows with size: 0.006, 0.012 and 0.018 s.
            float crack = w * Decay(t, 0.006f * (1 + size));
            float bodyV = body.Run(w) * 4.5f * Decay(t, bodyTau[size]);
            // Two low-pass filters in series cut the highs more steeply than one. They must be
            // separate objects because a filter carries its state from sample to sample.
            float tailV = tail2.Run(tail1.Run(w)) * 6f * Decay(t, tailTau[size]) * (0.7f + 0.3f * rumble.Run(n.Next()));
            b[i] = 0.35f * crack + bodyV + tailV;
        }
        AddSweep(b, 0f, thumpF0[size], thumpF1[size], 0.12f, 1.1f, thumpTau[size]);
        AddEchoes(b, stackalloc float[] { 0.17f, 0.41f, 0.78f }, stackalloc float[] { 0.22f, 0.13f, 0.07f });
        // The fade comes after the echoes so that they are tapered too and do not break off at the
        // end of the buffer.
        for (int i = 0; i < b.Length; i++) b[i] *= Edges(T(i), length[size], 0.0008f, 0.25f);
        Normalise(b, peak[size]);
        return b;
    }

    // Many tiny bright clicks, thick at first and thinning out.
    static float[] Crackle(string name)
    {
        var n = new Noise(name);
        var b = Buffer(2.0f);
        AddCrackles(b, n, 90f, 0.9f, 0.3f, 1f, 0.0012f);
        for (int i = 0; i < b.Length; i++) b[i] *= Edges(T(i), 2f, 0.002f, 0.2f);
        Normalise(b, 0.8f);
        return b;
    }

    // A tone gliding between two pitches with a little vibrato and breath.
    static float[] Whistle(string name, float length, float from, float to)
    {
        var n = new Noise(name);
        var b = Buffer(length);
        var breath = new BandPass(from, 6f);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            float x = t / length;
            // The glide is by ratio, so equal steps of the curve are equal musical intervals, and
            // the 0.85 power moves it ahead early. For the rising whistle at half time, 0.5^0.85
            // is about 0.55, which gives 1100 * 3.09^0.55, or roughly 2060 Hz.
            float f = from * MathF.Pow(to / from, MathF.Pow(x, 0.85f));
            f *= 1f + 0.012f * MathF.Sin(2f * MathF.PI * 7.5f * t);
            // Phase is summed from the current pitch. Computing sin(2πft) directly with a changing
            // f would make the phase jump and the pitch come out wrong.
            phase += 2.0 * Math.PI * f / Rate;
            breath.Tune(f);
            float tone = MathF.Sin((float)phase) + 0.22f * MathF.Sin(2f * (float)phase);
            b[i] = (tone + 0.9f * breath.Run(n.Next())) * Edges(t, length, 0.06f, 0.18f);
        }
        Normalise(b, 0.5f);
        return b;
    }

    // A buzz rising and falling as the spinning star turns its vent towards the ear and away: a
    // reedy tone with strong overtones, beating at the spin, over a breath of noise. Loops.
    static float[] Hum(string name)
    {
        var n = new Noise(name);
        const float len = 1.7f, spin = 11f;
        var b = Buffer(len);
        var breath = new BandPass(900f, 2f);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            float turn = MathF.Sin(2f * MathF.PI * spin * t);
            // The same turn drives pitch and loudness, so both peak together: the pitch swings
            // between about 395 and 445 Hz while the tone's level goes from 0.3 to 1. The breath
            // below is left out of the swing and keeps the quiet half from emptying.
            float f = 420f * (1f + 0.06f * turn);
            phase += 2.0 * Math.PI * f / Rate;
            float p = (float)phase;
            float tone = MathF.Sin(p) + 0.6f * MathF.Sin(2f * p) + 0.35f * MathF.Sin(3f * p) + 0.2f * MathF.Sin(5f * p);
            b[i] = (tone * (0.65f + 0.35f * turn) + 0.5f * breath.Run(n.Next()));
        }
        // Loop hands back the samples to use, so levelling and the return work on r, not b.
        var r = Loop(b, 0.2f);
        Normalise(r, 0.5f);
        return r;
    }

    /// <summary>
    /// A steady hiss with sparse crackles. The crackles go in before Loop, so that the seam is made
    /// over them as well.
    /// </summary>
    static float[] FuseHiss(string name)
    {
        var n = new Noise(name);
        const float len = 2.2f;
        var b = Buffer(len);
        var low = new LowPass(3500f);
        var flutter = new Wander(9f);
        for (int i = 0; i < b.Length; i++)
        {
            float w = n.Next();
            // Subtracting the low-passed noise from the noise itself leaves the part above roughly
            // 3500 Hz.
            float hiss = w - low.Run(w);
            b[i] = hiss * (0.75f + 0.25f * flutter.Run(n.Next()));
        }
        AddCrackles(b, n, 6f, 0f, 0.4f, 1f, 0.001f);
        var r = Loop(b, 0.2f);
        Normalise(r, 0.5f);
        return r;
    }

    /// <summary>
    /// Noise through a low-pass and a band-pass, with its level shaken by a slow random wander. It
    /// fades in and out and is played once: it does not go through Loop and its group is not set to
    /// loop.
    /// </summary>
    static float[] ThrustRoar(string name)
    {
        var n = new Noise(name);
        const float len = 2.8f;
        var b = Buffer(len);
        var lp = new LowPass(900f);
        var rumble = new BandPass(240f, 1.5f);
        var jitter = new Wander(14f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            float w = n.Next();
            float v = lp.Run(w) * 3f + rumble.Run(w) * 2.5f;
            b[i] = v * (0.8f + 0.2f * jitter.Run(n.Next())) * Edges(t, len, 0.08f, 0.6f);
        }
        Normalise(b, 0.8f);
        return b;
    }

    /// <summary>
    /// A whoosh of band-passed noise whose centre climbs, over a short low thump.
    /// </summary>
    static float[] RocketLaunch(string name)
    {
        var n = new Noise(name);
        const float len = 1.3f;
        var b = Buffer(len);
        var bp = new BandPass(400f, 2.5f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            // The centre goes from 400 to 2500 Hz over 0.9 s, passing 1450 Hz at 0.45 s. The Min
            // holds it there; without it the centre would reach about 3430 Hz by the end.
            bp.Tune(400f + 2100f * MathF.Min(1f, t / 0.9f));
            b[i] = bp.Run(n.Next()) * 3f * Decay(t, 0.5f) * Edges(t, len, 0.03f, 0.2f);
        }
        // Added after the loop, so the thump keeps its own attack and is not softened by the
        // fade-in given to the whoosh.
        AddSweep(b, 0f, 150f, 60f, 0.05f, 0.4f, 0.08f);
        Normalise(b, 0.85f);
        return b;
    }

    /// <summary>
    /// A falling thump from 140 to 55 Hz with two layers of noise, mixed into one buffer before the
    /// ends are softened and the whole is levelled.
    /// </summary>
    static float[] CakeShot(string name)
    {
        var n = new Noise(name);
        var b = Buffer(0.6f);
        AddSweep(b, 0f, 140f, 55f, 0.04f, 1f, 0.08f);
        AddNoiseBurst(b, n, 0f, 0.8f, 0.03f, 80f, 2500f);
        AddNoiseBurst(b, n, 0.005f, 0.25f, 0.15f, 60f, 700f);
        SoftEnds(b);
        Normalise(b, 0.85f);
        return b;
    }

    /// <summary>
    /// Twice low-passed noise that swells slowly, with crackles scattered over it before the loop
    /// is made.
    /// </summary>
    static float[] FireLoop(string name)
    {
        var n = new Noise(name);
        const float len = 4.4f;
        var b = Buffer(len);
        var roar = new LowPass(500f);
        var roar2 = new LowPass(500f);
        var breathe = new Wander(1.5f);
        for (int i = 0; i < b.Length; i++)
            b[i] = roar2.Run(roar.Run(n.Next())) * 6f * (0.7f + 0.3f * breathe.Run(n.Next()));
        AddCrackles(b, n, 14f, 0f, 0.2f, 0.9f, 0.0015f);
        var r = Loop(b, 0.4f);
        Normalise(r, 0.55f);
        return r;
    }

    /// <summary>
    /// Two bands of the same noise: a broad body around 700 Hz and, more quietly, what remains
    /// above roughly 4000 Hz, both under one fast flutter.
    /// </summary>
    static float[] TorchBurner(string name)
    {
        var n = new Noise(name);
        const float len = 2.2f;
        var b = Buffer(len);
        var body = new BandPass(700f, 0.8f);
        var hissLow = new LowPass(4000f);
        var flutter = new Wander(20f);
        for (int i = 0; i < b.Length; i++)
        {
            float w = n.Next();
            b[i] = (body.Run(w) * 2f + 0.25f * (w - hissLow.Run(w))) * (0.85f + 0.15f * flutter.Run(n.Next()));
        }
        var r = Loop(b, 0.2f);
        Normalise(r, 0.5f);
        return r;
    }

    static float[] Click(string name, float tone, float peak)
    {
        var n = new Noise(name);
        var b = Buffer(0.05f);
        AddNoiseBurst(b, n, 0f, 1f, 0.002f, 800f, 9000f);
        // Start and end pitch are the same, so this is a steady ping; the switch-on click is told
        // from the switch-off one mainly by its higher tone, 3200 against 2200 Hz.
        AddSweep(b, 0f, tone, tone, 1f, 0.6f, 0.006f);
        SoftEnds(b, 0.0005f);
        Normalise(b, peak);
        return b;
    }

    /// <summary>
    /// A tone dropping quickly from 700 to 180 Hz gives the pop, and a touch of noise at the start
    /// gives it an edge.
    /// </summary>
    static float[] PlacePop(string name)
    {
        var n = new Noise(name);
        var b = Buffer(0.18f);
        AddSweep(b, 0f, 700f, 180f, 0.03f, 1f, 0.05f);
        AddNoiseBurst(b, n, 0f, 0.4f, 0.004f, 500f, 6000f);
        SoftEnds(b, 0.001f);
        Normalise(b, 0.7f);
        return b;
    }

    static float[] FreezeClunk(string name)
    {
        var n = new Noise(name);
        var b = Buffer(0.45f);
        // The spans line up by index: frequency, strength, decay time. The frequencies are not
        // whole multiples of 160 Hz, so it sounds like a struck object and not a note, and the
        // higher ones die away sooner.
        AddPartials(b, 0f, stackalloc float[] { 160f, 367f, 612f, 1015f }, stackalloc float[] { 1f, 0.6f, 0.4f, 0.25f },
                    stackalloc float[] { 0.25f, 0.15f, 0.1f, 0.06f });
        AddNoiseBurst(b, n, 0f, 0.7f, 0.01f, 60f, 1800f);
        SoftEnds(b, 0.001f);
        Normalise(b, 0.8f);
        return b;
    }

    // A zip: a narrow band of noise rising in pitch, chopped into fast pulses.
    static float[] FuseLineStrip(string name)
    {
        var n = new Noise(name);
        const float len = 0.5f;
        var b = Buffer(len);
        var bp = new BandPass(1500f, 4f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            bp.Tune(1500f + 3500f * (t / len));
            // Runs between 0 and 1 at 60 Hz, about 30 pulses in the half second. Squaring it below
            // turns a midway 0.5 into 0.25, which narrows the pulses and widens the gaps.
            float pulse = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 60f * t);
            b[i] = bp.Run(n.Next()) * 4f * pulse * pulse * Edges(t, len, 0.02f, 0.15f);
        }
        Normalise(b, 0.6f);
        return b;
    }

    /// <summary>
    /// The strengths are fixed at three values, so freqs and taus should hold three entries each,
    /// matched by index. Lower frequencies with longer decays make the heavy knock.
    /// </summary>
    static float[] Knock(string name, float len, ReadOnlySpan<float> freqs, ReadOnlySpan<float> taus, float peak)
    {
        var n = new Noise(name);
        var b = Buffer(len);
        AddPartials(b, 0f, freqs, stackalloc float[] { 1f, 0.5f, 0.3f }, taus);
        AddNoiseBurst(b, n, 0f, 0.6f, 0.004f, 200f, 4000f);
        SoftEnds(b, 0.0008f);
        Normalise(b, peak);
        return b;
    }

    // A switch click followed by the short buzz of a lamp coming on, or dying away.
    static float[] Lamp(string name, bool on)
    {
        var n = new Noise(name);
        float len = on ? 0.25f : 0.12f;
        var b = Buffer(len);
        AddNoiseBurst(b, n, 0f, 1f, 0.002f, 600f, on ? 8000f : 5000f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = T(i);
            float hum = MathF.Sin(2f * MathF.PI * 100f * t) + 0.5f * MathF.Sin(2f * MathF.PI * 200f * t);
            float env = on ? Edges(t, len, 0.04f, 0.12f) * 0.25f : Decay(t, 0.025f) * 0.2f;
            // Adds to the buffer because the click is already in it; plain assignment would wipe
            // it out.
            b[i] += hum * env;
        }
        SoftEnds(b, 0.0008f);
        Normalise(b, on ? 0.5f : 0.45f);
        return b;
    }

    // Wind in the distance and a few crickets, each chirping in its own rhythm.
    static float[] Night(string name)
    {
        var n = new Noise(name);
        const float len = 9f;
        var b = Buffer(len);
        var wind1 = new LowPass(300f);
        var wind2 = new LowPass(300f);
        var gust = new Wander(0.3f);
        for (int i = 0; i < b.Length; i++)
            b[i] = wind2.Run(wind1.Run(n.Next())) * 4f * (0.6f + 0.4f * gust.Run(n.Next()));
        for (int c = 0; c < 4; c++)
        {
            float carrier = n.Range(4200f, 4900f);
            float amp = n.Range(0.06f, 0.14f);
            float period = n.Range(0.55f, 1.0f);
            // The step is at least 0.55 * 0.85, about 0.47 s, so the loop ends and one cricket's
            // chirps do not overlap. A chirp is three 0.02 s pulses 0.032 s apart, 0.084 s in all,
            // so stopping 0.2 s short leaves room for the last one.
            for (float start = n.Range(0f, period); start < len - 0.2f; start += period * n.Range(0.85f, 1.15f))
                for (int s = 0; s < 3; s++)
                {
                    int a = (int)((start + s * 0.032f) * Rate);
                    int e = Math.Min(b.Length, a + (int)(0.02f * Rate));
                    for (int i = a; i < e; i++)
                    {
                        float tt = T(i - a);
                        // Half a sine over the pulse: 0 at its start, 1 at 0.01 s and back to 0 at
                        // 0.02 s, so pulses begin and end without a click.
                        float env = MathF.Sin(MathF.PI * tt / 0.02f);
                        b[i] += amp * env * MathF.Sin(2f * MathF.PI * carrier * T(i));
                    }
                }
        }
        var r = Loop(b, 1f);
        Normalise(r, 0.35f);
        return r;
    }
}

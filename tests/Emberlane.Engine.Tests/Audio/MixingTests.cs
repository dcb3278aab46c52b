/*
 * Pins down how Mixer and AudioService turn sound sources into stereo output. The level, placement
 * and air formulas are called directly, while the mixing tests run a TestWorld. Those install a
 * RecordingAudioDevice before stepping, play sources, step some frames and read the interleaved
 * left and right samples it collected. FrameTime and the device's rate decide how much output one
 * step yields, and the expected sample counts and read positions are worked out from them. The
 * last test calls Bookkeep itself and counts the bytes it allocates.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Audio;

/// <summary>
/// The class belongs to this collection because its last test counts allocated bytes, and
/// SteadyFrameRunsTests fails for a class that does so outside it.
/// </summary>
[Collection(Emberlane.Engine.Tests.SteadyFrameRuns.Name)]
public class MixingTests
{
    /// <summary>
    /// A clip of one steady value, so an output sample divided by that value is the gain applied.
    /// The default two seconds outlast the frames stepped in the tests that use it.
    /// </summary>
    static SoundClip Constant(float level, float seconds = 2f, int rate = 44100)
    {
        var s = new float[(int)(seconds * rate)];
        Array.Fill(s, level);
        return new SoundClip("dc", s, rate);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void Decibel_levels_turn_into_linear_gains(float db, float gain)
    {
        // The gain is 10 to the power of dB / 20: -20 gives 0.1, and 6.0206 gives 2. The same
        // value is then checked by way of the master parameter.
        Assert.Equal(gain, Mixer.DecibelsToGain(db), 3);
        var m = new Mixer();
        Assert.True(m.SetDecibels(Mixer.MasterParameter, db));
        Assert.Equal(gain, m.MasterGain, 3);
    }

    [Fact]
    public void A_volume_of_zero_through_the_log_formula_is_silence_and_nan_is_refused()
    {
        var m = new Mixer();
        // Zero gain becomes negative infinity in decibels, which the mixer must accept and turn
        // back into exact silence.
        m.SetDecibels(Mixer.MasterParameter, Mixer.GainToDecibels(0f));
        Assert.Equal(0f, m.MasterGain);
        // NaN is turned down and the earlier value stays in force, as the next lines read back. A
        // parameter that was not set, or a null name, counts as a gain of 1.
        Assert.False(m.SetDecibels(Mixer.MasterParameter, float.NaN));
        Assert.Equal(0f, m.MasterGain);
        Assert.True(m.TryGetDecibels(Mixer.MasterParameter, out var db));
        Assert.True(float.IsNegativeInfinity(db));
        Assert.Equal(1f, m.GainOf("NeverSet"));
        Assert.Equal(1f, m.GainOf(null));
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(4f, 0.5f)]
    [InlineData(20f, 0.1f)]
    [InlineData(100f, 0.02f)]   // held at the far distance of 100
    [InlineData(1000f, 0.02f)]
    public void Attenuation_is_full_up_to_near_then_falls_with_distance_and_holds_beyond_far(float distance, float expected)
    {
        // Attenuation is near / distance, with the distance held between near and far. With 2 and
        // 100: at 0.5 m it is 2 / 2 = 1, at 4 m 2 / 4 = 0.5, and at 1000 m still 2 / 100 = 0.02.
        AudioService.Placement(new Vector3(0, 0, -distance), Quaternion.Identity, 2f, 100f, out var att, out var l, out var r);
        Assert.Equal(expected, att, 3);
        Assert.Equal(l, r, 4);   // straight ahead: centred
    }

    [Theory]
    [InlineData(5f, 0f, 0f, true)]     // to the right
    [InlineData(-5f, 0f, 0f, false)]   // to the left
    [InlineData(5f, 0f, 180f, false)]  // to the right of a listener turned round: on its left
    [InlineData(0f, 5f, 90f, false)]   // yaw 90 faces -X, so its right is -Z and +Z is on its left
    [InlineData(0f, -5f, 90f, true)]
    public void Pan_follows_where_the_sound_is_in_the_listeners_frame(float x, float z, float yaw, bool rightLouder)
    {
        // Placement expects the inverse of the listener's rotation, which carries the offset from
        // world space into the listener's own frame. Passing the rotation itself would swap the
        // sides in the yaw 90 cases.
        AudioService.Placement(new Vector3(x, 0, z), Quaternion.Inverse(MathX.Euler(0, yaw, 0)), 1f, 100f, out _, out var l, out var r);
        Assert.Equal(rightLouder, r > l);
        Assert.True(MathF.Min(l, r) > 0f, "the far ear keeps a little");
        // Panning leaves the nearer ear at full level and lowers just the other one.
        Assert.Equal(1f, MathF.Max(l, r), 3);
    }

    [Fact]
    public void A_non_spatial_source_is_mixed_at_its_level_in_both_channels()
    {
        using var w = new TestWorld { FrameTime = 0.1f };
        var service = w.Loop.Service<AudioService>();
        var rec = new RecordingAudioDevice();
        service.InstallDevice(rec);
        var src = w.Make<SoundSource>("far away", new Vector3(500, 0, 0));
        w.Make<SoundListener>("ears");
        src.Clip = Constant(0.5f);
        src.Volume = 0.8f;
        src.Play();
        w.Step(3);
        var mix = rec.Samples;
        // Three steps of 0.1 s at 44100 Hz are 3 * 4410 frames of two samples each. The level is
        // 0.5 * 0.8 = 0.4, with no trace of the 500 m between source and listener.
        Assert.Equal(3 * 4410 * 2, mix.Length);
        for (int i = 0; i < mix.Length; i++) Assert.Equal(0.4f, mix[i], 4);
    }

    [Fact]
    public void A_placed_source_is_quieter_far_away_and_louder_in_the_near_ear()
    {
        using var w = new TestWorld { FrameTime = 0.1f };
        var service = w.Loop.Service<AudioService>();
        var rec = new RecordingAudioDevice();
        service.InstallDevice(rec);
        w.Make<SoundListener>("ears");
        var near = w.Make<SoundSource>("near", new Vector3(2, 0, 0));
        near.Clip = Constant(0.2f);
        // Full spatial blend is what makes position count; the source in the test above leaves it
        // at its default.
        near.SpatialBlend = 1f;
        near.NearDistance = 1f;
        near.Play();
        w.Step(2);
        var (l, r) = near.Gains;
        Assert.True(r > l);
        Assert.Equal(0.5f, r, 3);      // 1 / 2 m
        var mix = rec.Samples;
        // Samples alternate left and right, so the final frame starts two from the end. It is
        // compared with the gains the source reports after the last step.
        int last = mix.Length - 2;
        Assert.Equal(0.2f * l, mix[last], 4);
        Assert.Equal(0.2f * r, mix[last + 1], 4);
    }

    [Fact]
    public void Master_level_scales_the_mix_and_a_muted_master_is_silent()
    {
        using var w = new TestWorld { FrameTime = 0.1f };
        var service = w.Loop.Service<AudioService>();
        var rec = new RecordingAudioDevice();
        service.InstallDevice(rec);
        var src = w.Make<SoundSource>();
        src.Clip = Constant(0.5f);
        src.Play();
        service.Mixer.SetDecibels(Mixer.MasterParameter, -6.0206f);
        w.Step(2);
        // 0.5 at about -6 dB is 0.25. Index ^1 is the right sample of the last frame and ^2 the
        // left one.
        Assert.Equal(0.25f, rec.Samples[^1], 3);
        service.Mixer.SetDecibels(Mixer.MasterParameter, Mixer.GainToDecibels(0f));
        w.Step(2);
        Assert.Equal(0f, rec.Samples[^1]);
        Assert.Equal(0f, rec.Samples[^2]);
    }

    [Fact]
    public void Many_loud_sources_never_push_the_mix_past_the_ceiling()
    {
        using var w = new TestWorld { FrameTime = 1f / 60f };
        var service = w.Loop.Service<AudioService>();
        var rec = new RecordingAudioDevice();
        service.InstallDevice(rec);
        for (int i = 0; i < 12; i++)
        {
            var s = w.Make<SoundSource>();
            var data = new float[44100];
            for (int k = 0; k < data.Length; k++) data[k] = MathF.Sin(k * 0.05f + i) * 0.9f;
            s.Clip = new SoundClip("loud", data, 44100);
            s.Play();
        }
        // Thirty frames of 1/60 s make half a second, within the one-second clips, so the twelve
        // sources sound throughout.
        w.Step(30);
        float peak = 0;
        foreach (var v in rec.Samples) peak = MathF.Max(peak, MathF.Abs(v));
        Assert.True(peak <= AudioService.Ceiling + 1e-5f, $"peak {peak}");
        Assert.True(peak > 0.5f, $"the limiter must not flatten the mix to nothing, peak {peak}");
    }

    [Fact]
    public void Pitch_reads_through_the_clip_faster()
    {
        using var w = new TestWorld { FrameTime = 0.05f };
        var service = w.Loop.Service<AudioService>();
        var rec = new RecordingAudioDevice();
        service.InstallDevice(rec);
        // a ramp clip lets the read position be seen in the output
        var ramp = new float[44100];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 44100f * 0.5f;
        var src = w.Make<SoundSource>();
        src.Clip = new SoundClip("ramp", ramp, 44100);
        src.Pitch = 2f;
        src.Play();
        w.Step(2);   // 0.1 s of output covers 0.2 s of the clip
        // At double pitch the last frame reads near 0.2 s into the clip, sample 8820, where the
        // ramp stands at 8820 / 44100 * 0.5 = 0.1. At normal pitch it would be about 0.05.
        Assert.Equal(0.2f * 0.5f, rec.Samples[^1], 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_mix_wraps_a_looping_clip_and_falls_silent_after_a_one_shot(bool loop)
    {
        using var w = new TestWorld { FrameTime = 0.1f };
        var service = w.Loop.Service<AudioService>();
        // The device runs at the clip's own rate, so no resampling blurs the comparison, and four
        // steps of 0.1 s give 400 frames.
        var rec = new RecordingAudioDevice(1000);
        service.InstallDevice(rec);
        // a 0.25 s ramp from 0 to 0.5 at 1 kHz, mixed at 1 kHz: output frame k reads clip sample k
        var ramp = new float[250];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 500f;
        var src = w.Make<SoundSource>();
        src.Clip = new SoundClip("ramp", ramp, 1000);
        src.Loop = loop;
        src.Play();
        w.Step(4);
        var mix = rec.Samples;
        Assert.Equal(400 * 2, mix.Length);
        Assert.Equal(249 / 500f, mix[2 * 249], 4);
        if (loop)
        {
            // Frame 250 is the first past the clip's end and reads sample 0 again. Frame 350 reads
            // sample 100, checked on the right channel to cover both.
            Assert.Equal(0f, mix[2 * 250], 4);
            Assert.Equal(100 / 500f, mix[2 * 350 + 1], 4);
        }
        else
        {
            for (int k = 251; k < 400; k++) Assert.Equal(0f, mix[2 * k]);
        }
    }

    [Theory]
    [InlineData(float.NaN, 1f, 0f)]
    [InlineData(float.PositiveInfinity, 1f, 0f)]
    [InlineData(1f, float.NaN, 0f)]
    [InlineData(1f, float.PositiveInfinity, 0f)]
    [InlineData(1f, -2f, 0f)]
    [InlineData(1f, 1f, float.NaN)]
    [InlineData(1f, 1f, float.PositiveInfinity)]
    public void A_source_with_broken_values_neither_poisons_the_mix_nor_stops_the_others(float volume, float pitch, float x)
    {
        using var w = new TestWorld { FrameTime = 0.1f };
        var service = w.Loop.Service<AudioService>();
        var rec = new RecordingAudioDevice();
        service.InstallDevice(rec);
        w.Make<SoundListener>("ears");
        // One broken value is tried at a time: volume, pitch or the x position. The source sits 1
        // m ahead and is fully spatial, so a bad position does reach the distance and pan
        // calculation.
        var bad = w.Make<SoundSource>("bad", new Vector3(x, 0, -1));
        bad.Clip = Constant(0.5f);
        bad.Volume = volume;
        bad.Pitch = pitch;
        bad.SpatialBlend = 1f;
        bad.Play();
        var good = w.Make<SoundSource>("good");
        good.Clip = Constant(0.2f);
        good.Play();
        w.Step(3);
        foreach (var v in rec.Samples) Assert.True(float.IsFinite(v) && MathF.Abs(v) <= AudioService.Ceiling + 1e-5f);
        // The bad source's clip is positive, so whatever might be heard of it could only add to
        // the 0.2 of the good one. That is why this is a lower bound and not an exact value.
        Assert.True(rec.Samples[^1] >= 0.2f - 1e-4f, $"the good source is still heard ({rec.Samples[^1]})");
        Assert.True(good.IsPlaying);
    }

    /// <summary>
    /// The cutoffs fit 20000 / (1 + distance / 100): 100 m halves it and 300 m leaves a quarter. A
    /// distance of NaN is treated like zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 20000f)]
    [InlineData(100f, 10000f)]
    [InlineData(300f, 5000f)]
    [InlineData(float.NaN, 20000f)]
    public void The_air_damps_the_highs_of_far_sounds(float distance, float cutoff) =>
        Assert.Equal(cutoff, AudioService.AirCutoff(distance), 1);

    /// <summary>
    /// Returns the summed change between neighbouring left samples divided by their summed level.
    /// The division cancels volume, so a lower result means fewer highs. A source is made, played
    /// for three steps and stopped, so it does not sound into the next measurement on the same
    /// device.
    /// </summary>
    static double Roughness(TestWorld w, RecordingAudioDevice rec, float distance, float blend)
    {
        // white noise: its sample-to-sample change measures how much of the highs survive
        var noise = new float[44100];
        // The fixed seed gives each call the same noise, so results differ by distance and blend
        // alone.
        var r = new Random(7);
        for (int i = 0; i < noise.Length; i++) noise[i] = (float)(r.NextDouble() * 2 - 1) * 0.5f;
        var s = w.Make<SoundSource>("noise", new Vector3(0, 0, -distance));
        s.Clip = new SoundClip("noise", noise, 44100);
        s.SpatialBlend = blend;
        s.NearDistance = 1000f;   // same level at every distance here, only the colour changes
        int from = rec.Samples.Length;
        s.Play();
        w.Step(3);
        s.Stop();
        var mix = rec.Samples;
        double diff = 0, level = 0;
        // The recording still holds earlier calls, so reading begins where this one started. It
        // skips one frame so that mix[i - 2] belongs to this source too, and steps by two to stay
        // on the left channel.
        for (int i = from + 2; i < mix.Length; i += 2) { diff += MathF.Abs(mix[i] - mix[i - 2]); level += MathF.Abs(mix[i]); }
        return diff / level;
    }

    [Fact]
    public void A_far_placed_sound_reaches_the_ear_duller_and_a_flat_one_does_not()
    {
        using var w = new TestWorld { FrameTime = 0.05f };
        var rec = new RecordingAudioDevice();
        w.Loop.Service<AudioService>().InstallDevice(rec);
        w.Make<SoundListener>("ears");
        double near = Roughness(w, rec, 2f, 1f);
        double far = Roughness(w, rec, 600f, 1f);
        double flatFar = Roughness(w, rec, 600f, 0f);
        // Distance must dull the spatial source by at least a quarter. The flat source at the same
        // 600 m has to match the near one to two places, which ties the damping to the spatial
        // blend.
        Assert.True(far < near * 0.75, $"near {near:0.000} far {far:0.000}");
        Assert.Equal(near, flatFar, 2);
    }

    [Fact]
    public void Bookkeeping_with_a_hundred_sounding_sources_allocates_nothing()
    {
        using var w = new TestWorld();
        var service = w.Loop.Service<AudioService>();
        w.Make<SoundListener>("ears");
        // Thirty seconds is far longer than the three steps and the 2.5 s of bookkeeping below, so
        // no one-shot ends and the count of sounding sources stays at 100.
        var clip = Constant(0.1f, 30f, 8000);
        var target = w.Object("target");
        for (int i = 0; i < 100; i++)
        {
            var s = w.Make<SoundSource>("s" + i, new Vector3(i, 0, -i));
            s.Clip = clip;
            // The remainders spread the settings over the sources: half are spatial, every third
            // loops, every fifth follows the target and every seventh waits for a delayed start.
            // The delay of 100 s outlasts the test, and waiting sources still count as sounding.
            s.SpatialBlend = i % 2;
            s.Loop = i % 3 == 0;
            if (i % 5 == 0) s.Follow = target.Transform;
            if (i % 7 == 0) s.PlayAfter(100f); else s.Play();
        }
        // Warms up before measuring, so that first-time work is not counted.
        w.Step(3);
        // the fewest bytes over three windows: a per-frame allocation shows in every window, a
        // one-off of the runtime (code being recompiled meanwhile) in one at most
        long allocated = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            // The counter covers the current thread only, which is why Bookkeep is called directly
            // here.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++)
            {
                // Moving the target gives the following sources a new position to take up on each
                // pass, so that work is measured as well.
                target.Transform.Position = new Vector3(i, 0, 0);
                service.Bookkeep(1f / 60f, 1f / 60f);
            }
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(100, service.SoundingCount);
        Assert.Equal(0, allocated);
    }
}

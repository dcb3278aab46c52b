/*
 * Renders a scripted sound scene offline and judges it by its numbers: level, energy, start time,
 * left-right balance and repeatability. One test writes the whole scene to a wave file and decodes
 * it again. The others call Stem with a cue selection to get raw samples, then measure them with
 * Peak, Onset or a loop of their own. Samples are interleaved stereo, so even indices are left and
 * odd ones right.
 */
using System.Numerics;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Sounds;

public class ScriptedMixTests
{
    /// <summary>
    /// A fresh world per render keeps two stems from sharing state, and ToArray takes the samples
    /// out before that world is disposed.
    /// </summary>
    static float[] Stem(ScriptedMix.Cues cues)
    {
        using var w = new TestWorld();
        return ScriptedMix.Render(w.Loop, cues).Samples.ToArray();
    }

    static float Peak(float[] s)
    {
        float p = 0;
        foreach (var v in s) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>Seconds until the signal first reaches a tenth of its own peak.</summary>
    static float Onset(float[] stereo, int rate)
    {
        float threshold = Peak(stereo) * 0.1f;
        // Halving the index turns an interleaved position into a frame: index 88201 is frame
        // 44100, or 1 s at 44100 Hz. A silent signal has threshold 0, so it yields 0; an empty one
        // yields NaN.
        for (int i = 0; i < stereo.Length; i++)
            if (MathF.Abs(stereo[i]) >= threshold) return (i / 2) / (float)rate;
        return float.NaN;
    }

    [Fact]
    public void The_command_writes_a_mix_that_is_neither_silent_nor_clipped()
    {
        var path = Path.Combine(Path.GetTempPath(), $"emberlane-mix-{Guid.NewGuid():N}.wav");
        try
        {
            Assert.Equal(0, ScriptedMix.RenderToFile(path));
            Assert.True(WavFile.TryReadInterleaved16(File.ReadAllBytes(path), out var pcm, out var channels, out var rate));
            Assert.Equal((2, 44100), (channels, rate));
            // Frames times two channels, with 20 samples (10 frames) of slack either way.
            Assert.InRange(pcm.Length, (int)(ScriptedMix.Seconds * rate) * 2 - 20, (int)(ScriptedMix.Seconds * rate) * 2 + 20);
            int full = 0, peak = 0;
            double energy = 0;
            foreach (var s in pcm)
            {
                // Widening to int comes first because Math.Abs throws on the short value -32768.
                int a = Math.Abs((int)s);
                if (a >= 32767) full++;
                peak = Math.Max(peak, a);
                energy += (double)s * s;
            }
            Assert.Equal(0, full);
            Assert.True(peak < 32767 * AudioService.Ceiling + 2, $"peak {peak}");
            Assert.True(peak > 32767 / 20, $"peak {peak} is too quiet to hear");
            Assert.True(Math.Sqrt(energy / pcm.Length) > 100, "the mix is all but silent");
            // every second of the scene has something in it
            for (int sec = 0; sec < (int)ScriptedMix.Seconds; sec++)
            {
                int busy = 0;
                // A second holds 2 * rate samples over both channels, so more than rate / 10 busy
                // ones means above 5 percent: over 4410 of 88200.
                for (int i = sec * rate * 2; i < (sec + 1) * rate * 2 && i < pcm.Length; i++) if (Math.Abs((int)pcm[i]) > 30) busy++;
                Assert.True(busy > rate / 10, $"second {sec} is silent");
            }
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_far_burst_is_heard_later_by_its_extra_travel_time_and_quieter_than_the_near_one()
    {
        var near = Stem(ScriptedMix.Cues.NearBurst);
        var far = Stem(ScriptedMix.Cues.FarBurst);
        float nearDistance = Vector3.Distance(ScriptedMix.NearBurst, ScriptedMix.ListenerPosition);
        float farDistance = Vector3.Distance(ScriptedMix.FarBurst, ScriptedMix.ListenerPosition);
        float nearOnset = Onset(near, 44100);
        float farOnset = Onset(far, 44100);
        // the bursts are set off in the same frame; each is heard after its travel time, to within a frame
        Assert.InRange(nearOnset, ScriptedMix.BurstTime + nearDistance / 343f - 0.02f, ScriptedMix.BurstTime + nearDistance / 343f + 0.04f);
        // Sound covers 343 m per second, so 34.3 m of extra distance would mean 0.1 s of extra
        // delay.
        Assert.InRange(farOnset - nearOnset, (farDistance - nearDistance) / 343f - 0.03f, (farDistance - nearDistance) / 343f + 0.03f);
        Assert.True(Peak(far) < Peak(near) / 3f, $"far peak {Peak(far)} vs near {Peak(near)}");
        Assert.True(Peak(far) > 0f);
    }

    [Fact]
    public void The_far_burst_comes_from_the_left_and_the_whistle_climbs_away_overhead()
    {
        var far = Stem(ScriptedMix.Cues.FarBurst);
        double left = 0, right = 0;
        for (int i = 0; i < far.Length; i += 2) { left += far[i] * far[i]; right += far[i + 1] * far[i + 1]; }
        Assert.True(left > right * 2, $"left {left} right {right}");

        // the whistle follows the rocket up and away, so it fades as it climbs
        var whistle = Stem(ScriptedMix.Cues.Whistle);
        float early = 0, late = 0;
        // Doubling after the cast makes the start index even, so the window opens on a whole
        // frame.
        for (int i = (int)(0.3f * 44100) * 2; i < (int)(0.5f * 44100) * 2; i++) early = MathF.Max(early, MathF.Abs(whistle[i]));
        for (int i = (int)(1.2f * 44100) * 2; i < (int)(1.4f * 44100) * 2; i++) late = MathF.Max(late, MathF.Abs(whistle[i]));
        Assert.True(late < early, $"early {early} late {late}");
    }

    [Fact]
    public void The_same_scene_mixes_to_the_same_samples()
    {
        Assert.Equal(Stem(ScriptedMix.Cues.All), Stem(ScriptedMix.Cues.All));
    }
}

/*
 * Tests how AudioService treats its output device: the silent default, a device that fails on
 * opening or while playing, and closing with the loop. A failing device is swapped for a
 * SilentAudioDevice, so the game keeps running and sources keep their time. Broken supplies the
 * failures and records what was done to it.
 */
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Audio;

public class AudioDeviceTests
{
    /// <summary>
    /// Fails in one of two places: in Open when failOpen is set, otherwise on the first Pump. The
    /// counter goes up before the throw, so a failed call is counted too.
    /// </summary>
    sealed class Broken : AudioDevice
    {
        public readonly bool FailOpen;
        public int Pumps;
        public bool Disposed;
        public Broken(bool failOpen) { FailOpen = failOpen; }
        public override bool HasOutput => true;
        protected internal override void Open(AudioService service)
        {
            if (FailOpen) throw new InvalidOperationException("no card");
        }
        protected internal override void Pump(AudioService service, float realSeconds)
        {
            Pumps++;
            throw new InvalidOperationException("stream lost");
        }
        public override void Dispose() => Disposed = true;
    }

    [Fact]
    public void The_default_output_is_silent_and_says_nothing()
    {
        using var w = new TestWorld();
        var audio = w.Loop.Service<AudioService>();
        Assert.IsType<SilentAudioDevice>(audio.Device);
        Assert.False(audio.Device.HasOutput);
        w.Step(3);
        Assert.Empty(w.Logs.Entries);
    }

    [Fact]
    public void A_silent_output_with_a_reason_says_it_once_and_sources_still_run()
    {
        using var w = new TestWorld { FrameTime = 0.1f };
        var audio = w.Loop.Service<AudioService>();
        audio.InstallDevice(new SilentAudioDevice("No sound card here."));
        var src = w.Make<SoundSource>();
        // 300 samples at 1000 Hz last 0.3 s. With frames of 0.1 s the source still plays after two
        // steps and has ended after the third, although nothing is heard.
        src.Clip = SoundClip.Silence("c", 0.3f, 1000);
        src.Play();
        w.Step(2);
        Assert.True(src.IsPlaying);
        w.Step(1);
        Assert.False(src.IsPlaying);
        Assert.Equal(new[] { "No sound card here." }, w.Infos);
    }

    [Fact]
    public void An_output_that_fails_to_open_is_replaced_by_silence_with_an_error()
    {
        using var w = new TestWorld();
        var audio = w.Loop.Service<AudioService>();
        // InstallDevice does not pass the exception on; the failure shows up as one logged error
        // with its message and a line for the player.
        audio.InstallDevice(new Broken(failOpen: true));
        Assert.IsType<SilentAudioDevice>(audio.Device);
        Assert.Contains("Opening the sound output failed: no card", w.Errors);
        Assert.Contains("Sound is off: the sound output could not be opened.", w.Infos);
    }

    [Fact]
    public void An_output_that_fails_while_playing_is_closed_and_the_game_goes_on_silently()
    {
        using var w = new TestWorld { FrameTime = 0.1f };
        var audio = w.Loop.Service<AudioService>();
        var broken = new Broken(failOpen: false);
        audio.InstallDevice(broken);
        var src = w.Make<SoundSource>();
        src.Clip = SoundClip.Silence("c", 1f, 1000);
        src.Play();
        w.Step(5);
        // Five frames ran but the device was pumped once, because the first failure removes it.
        Assert.Equal(1, broken.Pumps);
        Assert.True(broken.Disposed);
        Assert.IsType<SilentAudioDevice>(audio.Device);
        Assert.Single(w.Errors, e => e == "The sound output failed and is switched off: stream lost");
        // 5 * 0.1 s: the source's clock lost no time, not even in the frame where the output
        // failed.
        Assert.Equal(0.5f, src.Time, 3);
    }

    [Fact]
    public void Closing_the_loop_closes_the_output()
    {
        var w = new TestWorld();
        var dev = new Broken(failOpen: false);
        w.Loop.Service<AudioService>().InstallDevice(dev);
        // Disposed by hand instead of with using, because the check has to come after it.
        w.Dispose();
        Assert.True(dev.Disposed);
    }
}

/*
 * Tests which listener is in use and how distance, blend, volume and named mixer levels combine
 * into a source's left and right gains. No recording device is needed: the tests step the world
 * and read Gains, which are worked out during a step. A change to a listener, a source or the
 * mixer therefore needs another step before it shows.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Audio;

public class ListenerAndLevelTests
{
    /// <summary>
    /// Makes a fully placed source whose 10 s clip outlasts the test. With a near distance of 1 m
    /// the level is 1 / distance, so 10 m gives 0.1.
    /// </summary>
    static SoundSource Placed(TestWorld w, Vector3 at)
    {
        var s = w.Make<SoundSource>("src", at);
        s.Clip = SoundClip.Silence("c", 10f, 1000);
        s.SpatialBlend = 1f;
        s.NearDistance = 1f;
        s.Play();
        return s;
    }

    [Fact]
    public void The_most_recently_enabled_listener_is_used_and_the_previous_one_takes_over_again()
    {
        using var w = new TestWorld();
        var audio = w.Loop.Service<AudioService>();
        var src = Placed(w, new Vector3(10, 0, 0));
        var near = w.Make<SoundListener>("near", new Vector3(9, 0, 0));
        var far = w.Make<SoundListener>("far", new Vector3(-90, 0, 0));
        Assert.Same(far, audio.Listener);
        w.Step(1);
        // The source is 100 m from the far listener, hence 1 / 100. The louder ear carries the
        // full distance level, so taking the maximum leaves panning out.
        Assert.Equal(0.01f, MathF.Max(src.Gains.Left, src.Gains.Right), 3);
        far.Enabled = false;
        Assert.Same(near, audio.Listener);
        w.Step(1);
        // The near listener is 1 m away, which is the near distance, so the level is full.
        Assert.Equal(1f, MathF.Max(src.Gains.Left, src.Gains.Right), 3);
        SceneObject.Destroy(near.SceneObject);
        w.Step(1);
        Assert.Null(audio.Listener);
    }

    [Fact]
    public void Without_a_listener_a_placed_sound_is_heard_at_its_own_level_in_the_middle()
    {
        using var w = new TestWorld();
        var src = Placed(w, new Vector3(300, 0, 0));
        src.Volume = 0.5f;
        w.Step(1);
        // At 300 m a listener would hear almost nothing; with none, distance and panning are left
        // out and the volume alone counts.
        Assert.Equal((0.5f, 0.5f), src.Gains);
    }

    /// <summary>
    /// The last row works out as 0.5 * 1 + 0.5 * 0.1 = 0.55 on the right. The left ear gets at
    /// least the flat half, 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]      // flat: both ears at full level wherever it is
    [InlineData(1f, 0.1f, 0f)]    // placed 10 m to the right of the listener
    [InlineData(0.5f, 0.55f, 0.5f)]
    public void The_blend_mixes_flat_and_placed_gains(float blend, float expectedRight, float expectedLeftAtLeast)
    {
        using var w = new TestWorld();
        w.Make<SoundListener>("ears");
        var src = Placed(w, new Vector3(10, 0, 0));
        src.SpatialBlend = blend;
        w.Step(1);
        Assert.Equal(expectedRight, src.Gains.Right, 3);
        Assert.True(src.Gains.Left >= expectedLeftAtLeast && src.Gains.Left <= src.Gains.Right);
    }

    [Fact]
    public void A_source_goes_through_its_own_named_level_as_well_as_the_master()
    {
        using var w = new TestWorld();
        var audio = w.Loop.Service<AudioService>();
        var fx = w.Make<SoundSource>("fx");
        fx.Clip = SoundClip.Silence("c", 10f, 1000);
        fx.LevelParameter = "Effects";
        var other = w.Make<SoundSource>("other");
        other.Clip = fx.Clip;
        fx.Play(); other.Play();
        audio.Mixer.SetDecibels("Effects", -20f);
        audio.Mixer.SetDecibels(Mixer.MasterParameter, -6.0206f);
        w.Step(1);
        // -20 dB is a gain of 0.1 and -6.0206 dB is 0.5, so the product is 0.05. The other source
        // has no named level and gets the master's 0.5 alone.
        Assert.Equal(0.05f, fx.Gains.Left, 4);
        Assert.Equal(0.5f, other.Gains.Left, 4);
    }
}

using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Fireworks;

/// <summary>How a delayed removal goes is settled on its first frame, not when the delay runs out.</summary>
public sealed class DelayedDestroyReviewTests
{
    const float Frame = 0.01f;

    [Theory]
    [InlineData(false, true)]  // set to animate during the wait: still removed at once
    [InlineData(true, false)]  // set back during the wait: still shakes and shrinks
    public void Changing_animate_during_the_wait_does_not_change_how_the_object_goes(bool atStart, bool later)
    {
        using var w = FuseKit.World(Frame);
        var obj = w.Object("Debris");
        var dd = obj.Add<DelayedDestroy>();
        dd.Delay = 0.5f;
        dd.Animate = atStart;
        w.Step(1);
        float start = (float)GameLoop.Running.Clock.GameTime;
        w.RunFor(0.2f);
        dd.Animate = later;

        bool scaled = false;
        while (obj.IsAlive && GameLoop.Running.Clock.GameTime < start + 2f)
        {
            w.Step(1);
            if (obj.IsAlive && obj.Transform.LocalScale != Vector3.One) scaled = true;
        }
        float took = (float)GameLoop.Running.Clock.GameTime - start;
        Assert.False(obj.IsAlive);
        Assert.Equal(atStart, scaled);
        if (atStart) Assert.InRange(took, 0.5f + 0.4f - Frame, 0.5f + 0.5f + 4 * Frame);
        else Assert.InRange(took, 0.5f - Frame, 0.5f + 2 * Frame);
    }
}

using System.Numerics;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Tweening;

public sealed class TweenAllocationTests : IDisposable
{
    readonly TestWorld _w = new() { FrameTime = 1f / 64f };
    public void Dispose() => _w.Dispose();

    [Fact]
    public void Running_tweens_of_every_kind_allocate_nothing_per_frame()
    {
        float value = 0;
        for (int i = 0; i < 20; i++)
        {
            var t = _w.Object("t" + i).Transform;
            t.ScaleTo(new Vector3(2), 100f);
            t.LocalMoveXTo(5f, 100f).Repeat(-1, LoopStyle.PingPong);
            t.RotateTo(new Vector3(0, 720, 0), 100f, RotationPath.FullAngle);
            t.LocalRotateBy(new Vector3(0, 0, 560), 100f);
            t.PunchPosition(Vector3.One, 100f, 1000, 0.5f);
            t.ShakeRotation(100f, new Vector3(10), 5000, 90f);
            Tweens.To(() => value, v => value = v, 1f, 100f);
            Tweens.DelayedCall(100f, () => value = 0, unscaled: true);
        }
        _w.Step(3); // warm up: first advances read start values and jit the paths
        long before = GC.GetAllocatedBytesForCurrentThread();
        _w.Step(30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(160, Tweens.Service.ActiveCount);
        Assert.Equal(0, allocated);
    }
}

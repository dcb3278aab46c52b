using System.Diagnostics;
using Emberlane.Engine;
using Emberlane.Engine.Raylib;

namespace Emberlane;

/// <summary>
/// Times the sprite path two ways in one run, on the same scene: our batches (one instanced draw
/// per material) and one raylib billboard call per sprite. Reports our own filling time, the time
/// spent handing sprites over, the rest of the renderer, and the driver's time in the buffer swap.
/// </summary>
internal static class RenderBench
{
    public static int Run(GameLoop loop, RenderWorld world, SceneRenderer renderer, int frames)
    {
        loop.Display.TargetFrameRate = 0;
        Console.WriteLine($"render bench: {frames} frames per way, {loop.GraphicsQuality.Current.Name} quality, {loop.Display.Width}x{loop.Display.Height}");
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (bool oneByOne in new[] { false, true })
            {
                renderer.OneCallPerSprite = oneByOne;
                double fill = 0, submit = 0, cpu = 0, present = 0, frame = 0;
                int calls = 0, sprites = 0, n = 0;
                var sw = new Stopwatch();
                for (int f = 0; f < frames + 10; f++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    GameWindow.Update();
                    loop.Frame(1f / 60f);
                    renderer.Render(world, (float)loop.Clock.UnscaledTime);
                    sw.Restart();
                    renderer.Present();
                    sw.Stop();
                    if (f < 10) continue; // caches and buffers settle
                    n++;
                    fill += renderer.SpriteFillMilliseconds;
                    submit += renderer.SpriteSubmitMilliseconds;
                    cpu += world.Stats.CpuMilliseconds;
                    present += sw.Elapsed.TotalMilliseconds;
                    frame += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    calls = world.Stats.DrawCalls;
                    sprites = world.Stats.SpritesDrawn;
                }
                if (pass == 0) continue; // the first pass warms both ways up
                string way = oneByOne ? "one DrawBillboard per sprite" : "batched, one draw per material";
                Console.WriteLine($"  {way,-32} sprites {sprites}, draw calls {calls}, sprite CPU (no driver) {fill / n:0.00} ms, sprite driver calls {submit / n:0.00} ms, " +
                                  $"whole renderer {cpu / n:0.00} ms, driver (swap) {present / n:0.00} ms, frame {frame / n:0.00} ms");
            }
        }
        renderer.OneCallPerSprite = false;
        return 0;
    }
}

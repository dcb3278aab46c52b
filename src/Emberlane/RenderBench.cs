using System.Diagnostics;
using Emberlane.Engine;
using Emberlane.Engine.Raylib;

namespace Emberlane;

/// <summary>
/// Times the sprite path two ways in one run, on the same scene: our batches (one instanced draw
/// per material) and one raylib billboard call per sprite. The two ways take turns frame by frame,
/// so both draw the same moments of a show that changes as it goes. Reports the simulation, our own
/// filling time, the time spent handing sprites over, the rest of the renderer, and the driver's
/// time in the buffer swap. Before the swap the bench waits for the driver to finish what it was
/// handed (glFinish), so the frame splits into our own code, the time inside the GL calls, the
/// driver's queued work, and the swap.
/// </summary>
internal static class RenderBench
{
    sealed class Way
    {
        public double Fill, Submit, Cpu, Plan, MeshCalls, Finish, Present, Frame, Sim, Physics, Live, Sprites, WorstFrame;
        public int Calls, N;
    }

    // the system's GL library, the one raylib's context was made with
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glFinish();

    static bool _noFinish;

    static void Finish()
    {
        if (_noFinish) return;
        try { glFinish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _noFinish = true; }
    }

    public static int Run(GameLoop loop, RenderWorld world, SceneRenderer renderer, int frames)
    {
        loop.Display.TargetFrameRate = 0;
        Console.WriteLine($"render bench: {frames} frames per way, {loop.GraphicsQuality.Current.Name} quality, {loop.Display.Width}x{loop.Display.Height}");
        var ways = new[] { new Way(), new Way() };
        var sw = new Stopwatch();
        // the first 6 s warm both ways up while caches and buffers settle and the show builds up
        const int warm = 360;
        for (int f = 0; f < warm + 2 * frames; f++)
        {
            bool oneByOne = (f & 1) == 1;
            renderer.OneCallPerSprite = oneByOne;
            long t0 = Stopwatch.GetTimestamp();
            GameWindow.Update();
            double phys0 = loop.ServiceIfPresent<PhysicsWorld>()?.TotalStepMilliseconds ?? 0;
            long s0 = Stopwatch.GetTimestamp();
            loop.Frame(1f / 60f);
            double simMs = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
            renderer.Render(world, (float)loop.Clock.UnscaledTime);
            long f0 = Stopwatch.GetTimestamp();
            Finish();
            double finishMs = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
            sw.Restart();
            renderer.Present();
            sw.Stop();
            if (f < warm) continue;
            var w = ways[oneByOne ? 1 : 0];
            w.N++;
            w.Sim += simMs;
            w.Physics += (loop.ServiceIfPresent<PhysicsWorld>()?.TotalStepMilliseconds ?? 0) - phys0;
            w.Plan += world.Stats.PlanMilliseconds;
            w.MeshCalls += world.Stats.MeshSubmitMilliseconds;
            w.Finish += finishMs;
            w.WorstFrame = Math.Max(w.WorstFrame, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            w.Live += loop.ServiceIfPresent<ParticleService>()?.TotalParticleCount ?? 0;
            w.Fill += renderer.SpriteFillMilliseconds;
            w.Submit += renderer.SpriteSubmitMilliseconds;
            w.Cpu += world.Stats.CpuMilliseconds;
            w.Present += sw.Elapsed.TotalMilliseconds;
            w.Frame += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            w.Calls = world.Stats.DrawCalls;
            w.Sprites += world.Stats.SpritesDrawn;
        }
        for (int i = 0; i < 2; i++)
        {
            var w = ways[i];
            int n = Math.Max(1, w.N);
            string name = i == 1 ? "one DrawBillboard per sprite" : "batched, one draw per material";
            Console.WriteLine($"  {name,-32} live particles {w.Live / n:0}, sprites {w.Sprites / n:0}, draw calls {w.Calls}, simulation {w.Sim / n:0.00} ms, " +
                              $"sprite CPU (no driver) {w.Fill / n:0.00} ms, sprite driver calls {w.Submit / n:0.00} ms, " +
                              $"whole renderer {w.Cpu / n:0.00} ms, driver (swap) {w.Present / n:0.00} ms, frame {w.Frame / n:0.00} ms");
            // our own code (choosing what to draw, filling the sprite buffers) against the GL calls
            // (the driver's work on our thread: state, uploads, vertex shading on a software driver)
            // and what the driver still had queued at the end of the frame
            double ours = (w.Plan + w.Fill) / n, inCalls = w.Cpu / n - ours;
            Console.WriteLine($"  {"",-32} split: simulation {w.Sim / n:0.00} ms (physics steps {w.Physics / n:0.00}), renderer, our code {ours:0.00} ms, " +
                              $"renderer, in GL calls {inCalls:0.00} ms (of it mesh draws {w.MeshCalls / n:0.00}, sprite draws {w.Submit / n:0.00}), " +
                              $"driver finishing {(_noFinish ? "n/a" : (w.Finish / n).ToString("0.00"))} ms, swap {w.Present / n:0.00} ms, frame {w.Frame / n:0.00} ms (worst {w.WorstFrame:0.0})");
        }
        renderer.OneCallPerSprite = false;
        return 0;
    }
}

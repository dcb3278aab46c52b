using System.Diagnostics;
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Bench.Physics;

/// <summary>
/// What a big show does to the physics world in one frame: a field of firework-like bodies (a body,
/// a box on it, a box on a child and a small trigger, standing on a floor) first has every collider
/// of the body object switched off, as a rocket does when it freezes for its burst, and is then
/// removed whole. Times those two frames and the steps of the standing field, awake and asleep.
/// Run: dotnet run -c Release --project bench/Emberlane.Bench -- churn [count]
/// </summary>
public static class ChurnRun
{
    public static void Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 10000;
        Measure(Math.Min(count, 500), print: false);
        Measure(count, print: true);
    }

    static void Measure(int count, bool print)
    {
        using var w = new TestWorld { FrameTime = Clock.StepTime };
        var floor = w.Object("floor", new Vector3(0, -0.5f, 0)).Add<ColliderBox>();
        floor.Size = new Vector3(400, 1, 400);
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        var objects = new List<SceneObject>(count);
        for (int i = 0; i < count; i++)
        {
            var o = w.Object("firework", new Vector3((i % side - side / 2) * 1.2f, 0.31f, (i / side - side / 2) * 1.2f));
            o.Add<ColliderBox>().Size = new Vector3(0.3f, 0.6f, 0.3f);
            var cap = w.Object("cap", parent: o.Transform);
            cap.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
            cap.Add<ColliderBox>().Size = new Vector3(0.2f, 0.2f, 0.2f);
            var fuse = w.Object("fuse", parent: o.Transform);
            var t = fuse.Add<ColliderSphere>();
            t.Radius = 0.05f;
            t.IsTrigger = true;
            o.Add<PhysicsBody>().Mass = 0.5f;
            objects.Add(o);
        }
        var physics = w.Loop.Service<PhysicsWorld>();
        double Frame()
        {
            long a = Stopwatch.GetTimestamp();
            w.Step(1);
            return Stopwatch.GetElapsedTime(a).TotalMilliseconds;
        }
        Frame();
        var awake = new List<double>();
        for (int i = 0; i < 20; i++) awake.Add(Frame());
        w.Step(150);
        var asleep = new List<double>();
        for (int i = 0; i < 20; i++) asleep.Add(Frame());
        int sleeping = physics.JitterWorld.RigidBodies.Count - physics.JitterWorld.RigidBodies.ActiveCount;

        // every collider of the body objects off at once, then a step
        long s = Stopwatch.GetTimestamp();
        foreach (var o in objects)
        {
            o.Get<PhysicsBody>()!.Kinematic = true;
            o.Get<ColliderBox>()!.Enabled = false;
        }
        double switchOff = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
        double switchOffStep = Frame();
        s = Stopwatch.GetTimestamp();
        foreach (var o in objects) SceneObject.Destroy(o);
        w.Step(1);
        double removeFrame = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
        var problems = physics.Audit();
        if (!print) return;
        awake.Sort(); asleep.Sort();
        Console.WriteLine($"Physics churn: {count} firework-like bodies (2 boxes and a trigger each) on a floor");
        Console.WriteLine($"| a frame of the field standing, awake / asleep ({sleeping} asleep) | median {awake[awake.Count / 2]:F2} ms / {asleep[asleep.Count / 2]:F2} ms |");
        Console.WriteLine($"| every body made kinematic and its own collider switched off, in one frame | {switchOff:F2} ms for the calls, then a frame of {switchOffStep:F2} ms |");
        Console.WriteLine($"| all of them removed in one frame | {removeFrame:F2} ms |");
        Console.WriteLine($"| left behind in the physics world | {problems.Count} problems, {physics.JitterWorld.RigidBodies.Count} Jitter bodies |");
    }
}

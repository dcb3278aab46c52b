/*
 * Checks that a warmed-up physics step allocates nothing on the managed heap. The single test
 * builds a scene with a trigger over a stack of interpolated boxes, a character mover, a sprung
 * car and a component that queries in every step, then compares the thread's allocation counter
 * before and after a hundred steps. Two small components count what the hooks and queries deliver,
 * because a scene in which nothing happened would also allocate nothing.
 */
using System.Numerics;
using Emberlane.Engine;
using P = Emberlane.Engine.Physics;

namespace Emberlane.Engine.Tests.Physics;

[Collection(Emberlane.Engine.Tests.SteadyFrameRuns.Name)]
public class PhysicsAllocationTests
{
    /// <summary>Listens to every hook and counts, without allocating.</summary>
    sealed class Counter : Component
    {
        public int Stays, Contacts;
        protected internal override void OnTriggerStay(Collider other) => Stays++;
        protected internal override void OnContact(Contact contact) => Contacts++;
    }

    /// <summary>Queries and moves every step, as tools and the player do.</summary>
    sealed class Busy : Component
    {
        /// <summary>
        /// Must be set before the first step, since OnPhysicsStep uses it with no null check.
        /// </summary>
        public CharacterMover? Mover;
        /// <summary>
        /// Made once with the component and reused, so the queries write into the same arrays
        /// during the measured steps.
        /// </summary>
        public readonly Collider[] Found = new Collider[64];
        public readonly RayHit[] Hits = new RayHit[16];
        public int Seen;
        float _t;
        protected internal override void OnPhysicsStep()
        {
            _t += Clock.StepTime;
            if (P.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f, layerMask: -1)) Seen += hit.Distance > 0 ? 1 : 0;
            Seen += P.RayCastAll(new Vector3(0.3f, 10, 0.3f), -Vector3.UnitY, Hits, 20f);
            Seen += P.OverlapSphere(new Vector3(0, 1, 0), 3f, Found, LayerMask.Everything, includeTriggers: true);
            Mover!.Move(new Vector3(MathF.Sin(_t) * 0.05f, -0.02f, 0));
        }
    }

    [Fact]
    public void Steady_steps_with_triggers_contacts_queries_a_mover_and_wheels_allocate_nothing()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var zone = s.World.Object("zone", new Vector3(0, 1, 0));
        var zb = zone.Add<ColliderBox>(); zb.Size = new Vector3(6, 2, 6); zb.IsTrigger = true;
        var zoneCount = zone.Add<Counter>();
        for (int i = 0; i < 20; i++)
        {
            // Four layers of five boxes: i = 7 gives x = 7 % 5 - 2 = 0 and y = 0.5 + 1 * 1.05 =
            // 1.55. The integer division picks the layer, and 1.05 leaves a small gap between unit
            // boxes.
            var b = s.Box(new Vector3(i % 5 - 2, 0.5f + i / 5 * 1.05f, 0), 1f);
            b.SceneObject.Add<Counter>();
            b.Smoothing = PoseSmoothing.Interpolate;
        }
        var player = s.World.Object("player", new Vector3(8, 0, 0));
        var mover = player.Add<CharacterMover>();
        mover.Center = new Vector3(0, 1, 0);
        var busy = s.World.Object("tools").Add<Busy>();
        busy.Mover = mover;
        var car = s.World.Object("car", new Vector3(-10, 1.2f, 0));
        car.Add<ColliderBox>().Size = new Vector3(2, 0.5f, 4);
        car.Add<PhysicsBody>().Mass = 200;
        foreach (var x in new[] { -0.9f, 0.9f })
            foreach (var z in new[] { -1.5f, 1.5f })
            {
                var w = s.World.Object("wheel", parent: car.Transform);
                w.Transform.LocalPosition = new Vector3(x, -0.25f, z);
                var wheel = w.Add<Wheel>(); wheel.Spring = 20000; wheel.Damper = 2000; wheel.Radius = 0.35f;
            }
        // the physics world keeps nothing asleep here, so every step does the full work
        s.Physics.JitterWorld.AllowDeactivation = false;
        s.Steps(200);                                   // pools and buffers reach their size

        // The counter is per thread, so tests running beside this one do not add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Steps(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(zoneCount.Stays > 1000, $"stays {zoneCount.Stays}");   // the hooks really ran
        Assert.True(busy.Seen > 100);
        Assert.Equal(0, allocated);
    }
}

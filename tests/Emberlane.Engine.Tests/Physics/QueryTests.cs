/*
 * Pins down what ray casts and sphere overlaps report: which colliders, in what order, at what
 * distance, and under which mask, length and buffer. Each test opens its own PhysicsScene, places
 * colliders and asks through the static physics class while that scene is alive. The ray tests
 * mostly share the row of boxes built by Row, and their expected distances follow from its face
 * positions. Queries that can find several colliders fill a buffer owned by the caller and return
 * how many entries they wrote, so only the first n slots are read.
 */
using System.Numerics;
using Emberlane.Engine;
using P = Emberlane.Engine.Physics;

namespace Emberlane.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>Three unit boxes in a row along +z at z = 3, 6, 9 on layers 1, 2, 3, the middle one a body.</summary>
    static ColliderBox[] Row(PhysicsScene s)
    {
        var boxes = new ColliderBox[3];
        for (int i = 0; i < 3; i++)
        {
            // The unit boxes span z = 2.5 to 3.5, 5.5 to 6.5 and 8.5 to 9.5, and their centres lie
            // at the height of the rays. The distances expected below all come from these faces,
            // so moving the row changes them.
            var o = s.World.Object($"box{i}", new Vector3(0, 0.5f, 3 + 3 * i));
            o.Layer = i + 1;
            boxes[i] = o.Add<ColliderBox>();
        }
        // Only the middle box gets a body, which lets a test tell a hit with a body from one whose
        // Body is null.
        var body = boxes[1].SceneObject.Add<PhysicsBody>();
        body.AffectedByGravity = false;
        return boxes;
    }

    [Fact]
    public void A_ray_reports_the_nearest_collider_with_point_normal_distance_and_body()
    {
        using var s = new PhysicsScene();
        var row = Row(s);
        Assert.True(P.RayCast(new Vector3(0, 0.5f, -5), Vector3.UnitZ, out var hit));
        Assert.Same(row[0], hit.Collider);
        Assert.Null(hit.Body);
        // From z = -5 to the near face at 2.5 is 7.5.
        Assert.Equal(7.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0.5f, 2.5f), hit.Point, new Vec3Tolerance(1e-3f));
        Assert.Equal(-Vector3.UnitZ, hit.Normal, new Vec3Tolerance(1e-3f));
        Assert.Same(row[0].SceneObject, hit.SceneObject);

        // The mask clears bit 1, the layer of the first box, so the ray goes through it and meets
        // the second at z = 5.5, which is 10.5 from the origin.
        Assert.True(P.RayCast(new Vector3(0, 0.5f, -5), new Vector3(0, 0, 7), out hit, layerMask: ~(1 << 1)));
        Assert.Same(row[1], hit.Collider);
        Assert.Same(row[1].SceneObject.Get<PhysicsBody>(), hit.Body);
        Assert.Equal(10.5f, hit.Distance, 3);   // an unnormalised direction still measures metres
    }

    /// <summary>
    /// The near face is 7.5 away, so one length ends 0.1 short of it and the other reaches 0.1 past
    /// it.
    /// </summary>
    [Theory]
    [InlineData(7.4f, false)]
    [InlineData(7.6f, true)]
    public void A_ray_stops_at_its_length(float length, bool expectHit)
    {
        using var s = new PhysicsScene();
        Row(s);
        Assert.Equal(expectHit, P.RayCast(new Vector3(0, 0.5f, -5), Vector3.UnitZ, out _, maxDistance: length));
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_passes_out_of_it_and_hits_the_next()
    {
        using var s = new PhysicsScene();
        var row = Row(s);
        // The origin is the centre of the first box. Its far face is not reported, and the next
        // face at z = 5.5 is 2.5 away.
        Assert.True(P.RayCast(new Vector3(0, 0.5f, 3), Vector3.UnitZ, out var hit));
        Assert.Same(row[1], hit.Collider);
        Assert.Equal(2.5f, hit.Distance, 3);
        var all = new RayHit[8];
        int n = P.RayCastAll(new Vector3(0, 0.5f, 3), Vector3.UnitZ, all);
        Assert.Equal(2, n);
        Assert.Same(row[1], all[0].Collider);
        Assert.Same(row[2], all[1].Collider);
    }

    [Fact]
    public void All_hits_come_nearest_first_and_respect_mask_length_and_buffer()
    {
        using var s = new PhysicsScene();
        var row = Row(s);
        var buffer = new RayHit[8];
        // Shooting back from z = 20 meets the far faces at 9.5, 6.5 and 3.5, hence 10.5, 13.5 and
        // 16.5. This order is the reverse of creation, so hits returned in creation order would
        // fail.
        var origin = new Vector3(0, 0.5f, 20);
        int n = P.RayCastAll(origin, -Vector3.UnitZ, buffer);
        Assert.Equal(3, n);
        Assert.Equal(new[] { row[2], row[1], row[0] }, buffer.Take(n).Select(h => h.Collider));
        Assert.Equal(new[] { 10.5f, 13.5f, 16.5f }, buffer.Take(n).Select(h => MathF.Round(h.Distance, 2)));
        // Clearing bit 2 drops the middle box.
        Assert.Equal(2, P.RayCastAll(origin, -Vector3.UnitZ, buffer, layerMask: ~(1 << 2)));
        // A length of 15 lies between the second hit at 13.5 and the third at 16.5.
        Assert.Equal(2, P.RayCastAll(origin, -Vector3.UnitZ, buffer, maxDistance: 15f));
        // With a span of one slot the result is the number written, not the number of boxes along
        // the ray.
        Assert.Equal(1, P.RayCastAll(origin, -Vector3.UnitZ, buffer.AsSpan(0, 1)));
        Assert.Same(row[2], buffer[0].Collider);   // the buffer keeps the nearest
    }

    [Fact]
    public void Triggers_are_seen_only_when_asked_for()
    {
        using var s = new PhysicsScene();
        var row = Row(s);
        // The flag is changed after the collider exists and no step follows, so the queries below
        // must already see the change.
        row[0].IsTrigger = true;
        Assert.True(P.RayCast(new Vector3(0, 0.5f, -5), Vector3.UnitZ, out var hit));
        Assert.Same(row[1], hit.Collider);
        Assert.True(P.RayCast(new Vector3(0, 0.5f, -5), Vector3.UnitZ, out hit, includeTriggers: true));
        Assert.Same(row[0], hit.Collider);
        var found = new Collider[4];
        // The sphere sits on the first box and ends at z = 3.5, well before the second box at 5.5,
        // so the trigger is the only thing it could find.
        Assert.Equal(0, P.OverlapSphere(new Vector3(0, 0.5f, 3), 0.5f, found));
        Assert.Equal(1, P.OverlapSphere(new Vector3(0, 0.5f, 3), 0.5f, found, includeTriggers: true));
    }

    [Fact]
    public void An_overlap_finds_a_collider_whose_centre_is_outside_but_whose_shape_reaches_in()
    {
        using var s = new PhysicsScene();
        var beam = s.World.Object("beam", new Vector3(3, 0, 0)).Add<ColliderBox>();
        beam.Size = new Vector3(4, 0.2f, 0.2f);                 // reaches from x = 1 to 5
        var apart = s.World.Object("apart", new Vector3(0, 0, 3.5f)).Add<ColliderBox>();
        apart.Size = new Vector3(0.2f, 0.2f, 3.5f);            // its end at z = 1.75 stays out
        var pole = s.Box(new Vector3(-2.2f, 0, 0), 2f);         // a body: its near face at x = -1.2
        pole.AffectedByGravity = false;
        var found = new Collider[8];
        // The nearest points lie at 1 for the beam, 1.2 for the pole and 1.75 for the box kept
        // apart. A radius of 1.5 takes the first two, and 1.1 takes the beam alone.
        int n = P.OverlapSphere(Vector3.Zero, 1.5f, found);
        Assert.Equal(2, n);
        Assert.Contains(beam, found.Take(n));
        Assert.Contains(pole.Get<ColliderBox>(), found.Take(n));
        Assert.DoesNotContain(apart, found.Take(n));
        Assert.Equal(1, P.OverlapSphere(Vector3.Zero, 1.1f, found));   // the pole is now out of reach
        Assert.Same(beam, found[0]);
    }

    [Fact]
    public void An_overlap_respects_the_layer_mask_and_reports_each_collider_once()
    {
        using var s = new PhysicsScene();
        var ground = s.World.Object("ground", Vector3.Zero).Add<ColliderMesh>();
        // Two triangles share the diagonal from corner 0 to corner 2, which passes under the
        // sphere, so both are touched and their collider could be reported twice.
        ground.SetMesh(new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5) }, new[] { 0, 2, 1, 0, 3, 2 });
        var box = s.World.Object("box", new Vector3(0, 0.4f, 0));
        box.Layer = Layers.Interactable;
        box.Add<ColliderBox>();
        var found = new Collider[8];
        int n = P.OverlapSphere(new Vector3(0, 0.2f, 0), 1f, found);
        Assert.Equal(2, n);
        Assert.Equal(1, found.Take(n).Count(c => c == ground));   // two triangles, one collider
        // The mask is looked up by layer name in the running game loop and has to match the layer
        // given to the box through the constant.
        n = P.OverlapSphere(new Vector3(0, 0.2f, 0), 1f, found, layerMask: GameLoop.Running.Layers.Mask("Interactable"));
        Assert.Equal(1, n);
        Assert.Same(box.Get<ColliderBox>(), found[0]);
    }

    [Fact]
    public void A_full_buffer_drops_the_overlaps_beyond_it()
    {
        using var s = new PhysicsScene();
        var all = new HashSet<Collider>();
        for (int i = 0; i < 501; i++)
        {
            // Rows of 23 spaced 0.3 apart: the last pebble, i = 500, lands at x = 17 * 0.3 - 3 =
            // 2.1 and z = 21 * 0.3 - 3 = 3.3. All of them are well within the radius of 20, one
            // more than the buffer holds.
            var c = s.World.Object($"pebble{i}", new Vector3(i % 23 * 0.3f - 3, 0, i / 23 * 0.3f - 3)).Add<ColliderSphere>();
            c.Radius = 0.1f;
            all.Add(c);
        }
        var buffer = new Collider[500];
        int n = P.OverlapSphere(Vector3.Zero, 20f, buffer);
        Assert.Equal(500, n);
        Assert.Equal(500, buffer.Distinct().Count());
        Assert.All(buffer, c => Assert.Contains(c, all));
        var bigger = new Collider[600];
        // The larger buffer shows that the 501st pebble was there to be found, so the 500 above
        // came from the buffer's size.
        Assert.Equal(501, P.OverlapSphere(Vector3.Zero, 20f, bigger));
    }

    [Fact]
    public void An_overlap_into_a_buffer_of_a_narrower_collider_type_refuses_other_kinds()
    {
        using var s = new PhysicsScene();
        var box = s.World.Object("box", new Vector3(0.5f, 0, 0)).Add<ColliderBox>();
        var ball = s.World.Object("ball", new Vector3(-0.5f, 0, 0)).Add<ColliderSphere>();
        // a box-only array handed over as a collider buffer must never end up holding a sphere
        Collider[] boxesOnly = new ColliderBox[4];
        // Array covariance lets a ColliderBox[] pass as Collider[], but the runtime checks the
        // type of each reference stored and throws when the ball is written.
        Assert.Throws<ArrayTypeMismatchException>(() => P.OverlapSphere(Vector3.Zero, 2f, boxesOnly));
        // A slot may be empty or hold the box, depending on whether the box was met before the
        // ball.
        Assert.All(boxesOnly, c => Assert.True(c is null || c is ColliderBox));
        // The same array works once the sphere is moved to reach only the box, so the refusal
        // depends on what is found and not on the array itself.
        Assert.Equal(1, P.OverlapSphere(new Vector3(1.5f, 0, 0), 0.6f, boxesOnly));
        Assert.Same(box, boxesOnly[0]);
        var plain = new Collider[4];
        Assert.Equal(2, P.OverlapSphere(Vector3.Zero, 2f, plain));
        Assert.Contains(ball, plain.Take(2));
        Assert.Contains(box, plain.Take(2));
    }

    [Fact]
    public void A_fixed_collider_moved_by_code_is_found_where_it_now_is()
    {
        using var s = new PhysicsScene();
        var post = s.World.Object("post", new Vector3(0, 0, 0)).Add<ColliderBox>();
        s.Steps(1);
        post.Transform.Position = new Vector3(10, 0, 0);
        s.Steps(1);
        Assert.True(P.RayCast(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(post, hit.Collider);
        // The old place is checked too, because a collider left behind there would not show in the
        // first ray.
        Assert.False(P.RayCast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
    }
}

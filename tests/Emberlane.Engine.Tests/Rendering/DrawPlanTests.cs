/*
 * Checks what is chosen for drawing: which spheres and lights touch a view volume, and how
 * DrawPlan sorts meshes into opaque, transparent and shadow lists. Put makes visuals in a
 * TestWorld and gathers them in _meshes, which the tests pass to Build together with a view, an
 * eye position and an optional shadow box. Build fills the lists, the runs over them and the cull
 * counts, and a later Build on the same plan replaces them. The tests then read entries by name,
 * by reference or by count.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Rendering;

/// <summary>
/// The sphere tests measure the distance square to a side plane, not along X or Y. At 10 m deep the
/// right edge is at 11.55 m, so a centre at 13 m is 1.45 m beyond it sideways but only 1.45 * cos
/// 49.1 = 0.95 m from the plane, and a radius of 1 m still reaches in.
/// </summary>
public sealed class ViewVolumeTests
{
    // eye at the origin looking down -Z, 60 degrees high, twice as wide as high, 0.1 to 100 m
    static readonly ViewVolume Eye = ViewVolume.Perspective(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, 2f, 0.1f, 100f);

    [Theory]
    [InlineData(0, 0, -10, 0.5f, true)]     // straight ahead
    [InlineData(0, 0, 10, 0.5f, false)]     // behind
    [InlineData(0, 0, 0.5f, 1f, true)]      // behind the eye but overlapping it
    [InlineData(0, 0, -150, 10f, false)]    // past the far plane
    [InlineData(0, 0, -105, 10f, true)]     // reaching back over it
    [InlineData(13, 0, -10, 1f, true)]      // just past the right edge (11.5 m at 10 m), its rim still in
    [InlineData(14, 0, -10, 1f, false)]     // wholly right of it
    [InlineData(-14, 0, -10, 1f, false)]    // and left
    [InlineData(0, 7, -10, 0.5f, false)]    // above: the view is only 5.8 m high there
    [InlineData(0, 7, -10, 1.5f, true)]
    [InlineData(0, -7, -10, 0.5f, false)]   // below
    public void A_perspective_view_keeps_the_spheres_that_reach_into_it(float x, float y, float z, float radius, bool expected) =>
        Assert.Equal(expected, Eye.Touches(new Vector3(x, y, z), radius));

    [Theory]
    [InlineData(0, 0, 0, 1f, true)]
    [InlineData(10.5f, 0, 0, 1f, true)]
    [InlineData(12, 0, 0, 1f, false)]       // beside the 10 m half width
    [InlineData(0, 0, -12, 1f, false)]      // beside the 10 m half height
    [InlineData(0, 60, 0, 1f, false)]       // above the eye, behind the box's near face
    [InlineData(0, -60, 0, 1f, false)]      // past its far face (100 m down from 50 m up)
    [InlineData(0, -49.5f, 0, 1f, true)]
    public void A_box_view_from_above_keeps_what_lies_inside_its_sides(float x, float y, float z, float radius, bool expected)
    {
        // The eye is 50 m up and looks down, so depth is 50 - y: the near face lies at y = 49 and
        // the far face at y = -50. The sides are 10 m from the axis at any depth.
        var box = ViewVolume.Box(new Vector3(0, 50, 0), -Vector3.UnitY, Vector3.UnitZ, 10f, 10f, 1f, 100f);
        Assert.Equal(expected, box.Touches(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void Lights_out_of_the_view_are_dropped_and_the_rest_keep_their_order()
    {
        // No cosine goes below -1, so a CosHalfAngle of -2 is no real cone angle.
        static PointLightData At(float z, float range) => new() { Position = new Vector3(0, 0, z), Range = range, Radiance = Vector3.One, CosHalfAngle = -2f };
        var lights = new[] { At(-20, 2), At(30, 5), At(5, 10), At(-200, 50), At(-50, 1) };
        // Works in place: the kept lights move to the front of the array and the count is
        // returned, so only the first n entries may be read. The light at z = 5 stays because its
        // 10 m range reaches forward past the eye, while the one at -200 reaches only to -150,
        // short of the far plane at -100.
        int n = Eye.KeepLightsTouching(lights);
        Assert.Equal(3, n);
        Assert.Equal(new[] { -20f, 5f, -50f }, new[] { lights[0].Position.Z, lights[1].Position.Z, lights[2].Position.Z });
    }
}

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other.
/// </summary>
[Collection(Emberlane.Engine.Tests.SteadyFrameRuns.Name)]
public sealed class DrawPlanTests : IDisposable
{
    readonly TestWorld _w = new();
    /// <summary>
    /// Input to Build, in the order of the Put calls. xUnit makes a new instance for each test
    /// case, so it starts empty.
    /// </summary>
    readonly List<MeshVisual> _meshes = new();
    /// <summary>
    /// Shared instances matter here: runs are checked by reference, so equal shapes built twice
    /// would not do as repeats.
    /// </summary>
    readonly MeshData _box = MeshShapes.Cube(1f), _ball = MeshShapes.Sphere(0.5f);
    readonly Material _red = new("red", Color.Red), _blue = new("blue", Color.Blue), _glass = new("glass", new Color(1, 1, 1, 0.5f));
    static readonly ViewVolume Ahead = ViewVolume.Perspective(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, 16f / 9f, 0.1f, 200f);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Places the visual at height 0 and returns it, so a test can spoil a single property
    /// afterwards, such as its mesh or visibility.
    /// </summary>
    MeshVisual Put(string name, float x, float z, MeshData mesh, Material material, bool shadows = true, float scale = 1f, Transform? parent = null)
    {
        var m = _w.Make<MeshVisual>(name, new Vector3(x, 0, z), parent);
        if (scale != 1f) m.Transform.LocalScale = new Vector3(scale);
        m.Mesh = mesh;
        m.Material = material;
        m.CastsShadows = shadows;
        _meshes.Add(m);
        return m;
    }

    /// <summary>
    /// Joins with spaces, so a name that itself holds a space cannot be split out again.
    /// </summary>
    static string Names(ReadOnlySpan<DrawPlan.Entry> list)
    {
        var names = new List<string>();
        foreach (var e in list) names.Add(e.Visual.SceneObject.Name);
        return string.Join(" ", names);
    }

    [Fact]
    public void Meshes_in_view_are_grouped_by_material_then_mesh_and_repeats_form_one_run()
    {
        // Materials and meshes are deliberately interleaved, so the expected groups can only come
        // from sorting.
        Put("redBox1", 0, -10, _box, _red);
        Put("blueBall", 1, -10, _ball, _blue);
        Put("redBall", 2, -10, _ball, _red);
        Put("redBox2", 3, -10, _box, _red);
        Put("behind", 0, 10, _box, _red);
        Put("blueBox", 4, -10, _box, _blue);
        Put("redBox3", 5, -12, _box, _red);
        var plan = new DrawPlan();
        plan.Build(_meshes, Ahead, Vector3.Zero, withShadow: false, default);

        Assert.Equal(1, plan.Culled);
        var list = plan.Opaque.ToArray();
        Assert.Equal(6, list.Length);
        Assert.DoesNotContain("behind", Names(list));
        // each material and each mesh within it comes in one stretch, repeats in the order they came
        var seen = new HashSet<(Material, MeshData)>();
        // A stretch starts where the material or the mesh differs from the entry before. Add
        // returns false for a pair seen earlier, so a group broken in two fails here.
        for (int i = 0; i < list.Length; i++)
            if (i == 0 || !ReferenceEquals(list[i].Material, list[i - 1].Material) || !ReferenceEquals(list[i].Mesh, list[i - 1].Mesh))
                Assert.True(seen.Add((list[i].Material, list[i].Mesh)), $"{list[i].Material.Name} {list[i].Mesh.Name} comes twice: {Names(list)}");
        Assert.Contains("redBox1 redBox2 redBox3", Names(list));

        var runs = plan.Runs;
        // Three red boxes, one red ball, one blue box and one blue ball give 4 runs over 6
        // entries.
        Assert.Equal(4, runs.Length);
        int covered = 0;
        foreach (var run in runs)
        {
            // Runs must tile the list without gap or overlap: each starts where the one before
            // ended, and the counts add up to its length.
            Assert.Equal(covered, run.Start);
            for (int k = run.Start; k < run.Start + run.Count; k++)
            {
                Assert.Same(list[run.Start].Mesh, list[k].Mesh);
                Assert.Same(list[run.Start].Material, list[k].Material);
            }
            covered += run.Count;
        }
        Assert.Equal(list.Length, covered);
        Assert.Contains(runs.ToArray(), r => r.Count == 3 && ReferenceEquals(list[r.Start].Material, _red) && ReferenceEquals(list[r.Start].Mesh, _box));
    }

    [Fact]
    public void Hidden_disabled_and_unfinished_visuals_are_left_out_and_transparent_ones_come_far_first()
    {
        // Put in at 5, 40 and 20 m, so neither the order given nor its reverse passes. Blending
        // needs the farthest surface drawn first.
        Put("near glass", 0, -5, _box, _glass);
        Put("far glass", 0, -40, _box, _glass);
        Put("mid glass", 0, -20, _ball, _glass);
        Put("hidden", 0, -10, _box, _red).Visible = false;
        Put("off", 0, -10, _box, _red).Enabled = false;
        Put("no mesh", 0, -10, _box, _red).Mesh = null;
        Put("no material", 0, -10, _box, _red).Material = null;
        Put("solid", 0, -10, _box, _red);
        var plan = new DrawPlan();
        plan.Build(_meshes, Ahead, Vector3.Zero, withShadow: false, default);

        Assert.Equal("solid", Names(plan.Opaque));
        Assert.Equal("far glass mid glass near glass", Names(plan.Transparent));
        // The four skipped visuals all stand inside the view, and being left out for another
        // reason does not count as culled.
        Assert.Equal(0, plan.Culled);
    }

    [Fact]
    public void The_world_sphere_follows_the_pose_and_scale_of_the_object_and_its_parents()
    {
        var parent = _w.Object("parent", new Vector3(30, 0, -10));
        parent.Transform.LocalScale = new Vector3(4f);
        var child = Put("child", 0, 0, _box, _red, parent: parent.Transform);
        // Given in the parent's space, so the parent's scale of 4 applies to it: the child sits 4
        // m to the right of its parent, at x = 34 and later at x = 10.
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var plan = new DrawPlan();
        plan.Build(_meshes, Ahead, Vector3.Zero, withShadow: false, default);

        // 30 m right at 10 m deep is outside a 16:9 view (10.3 m half width), but the cube is 4 m wide and 4 m further right
        Assert.Equal(1, plan.Culled);
        parent.Transform.Position = new Vector3(6, 0, -10);
        plan.Build(_meshes, Ahead, Vector3.Zero, withShadow: false, default);
        var e = Assert.Single(plan.Opaque.ToArray());
        Assert.Equal(new Vector3(10, 0, -10), e.Centre);
        // Half the diagonal of a unit cube is 0.866, times the scale of 4 gives 3.46 m.
        Assert.Equal(MathF.Sqrt(3f) * 0.5f * 4f, e.Radius, 4);
    }

    [Fact]
    public void Shadow_casters_are_the_opaque_casting_meshes_inside_the_shadow_box_in_runs_by_mesh()
    {
        Put("a", 0, -10, _box, _red);
        Put("b", 2, -10, _box, _blue);       // another material, the same mesh: one run for depth
        Put("c", 4, 10, _box, _red);         // behind the viewer but under the sun's box
        Put("d", 6, -10, _ball, _red);
        Put("no shadow", 8, -10, _box, _red, shadows: false);
        Put("glass", 0, -12, _box, _glass);
        Put("far away", 80, -10, _box, _red);
        var sunBox = ViewVolume.Box(new Vector3(0, 50, 0), -Vector3.UnitY, Vector3.UnitZ, 20f, 20f, 1f, 100f);
        var plan = new DrawPlan();
        plan.Build(_meshes, Ahead, Vector3.Zero, withShadow: true, sunBox);

        // Splitting works because the four expected casters have one-word names. A wrongly kept
        // "no shadow" or "far away" would add extra words and fail the comparison.
        var casters = Names(plan.Casters).Split(' ');
        // Sorted before comparing, since the order of the mesh groups is not part of the rule.
        Assert.Equal(new[] { "a", "b", "c", "d" }, casters.Order());
        // Only "far away" counts, at x = 80 against a half width of 20. The glass and the mesh
        // that casts no shadow are passed over without being counted.
        Assert.Equal(1, plan.CastersCulled);
        // depth needs no material: the three boxes go out together, the ball alone
        var counts = new List<int>();
        foreach (var run in plan.CasterRuns) counts.Add(run.Count);
        Assert.Equal(new[] { 1, 3 }, counts.Order());

        // The same plan built without shadows must drop the casters of the build before, even
        // though a box is still passed.
        plan.Build(_meshes, Ahead, Vector3.Zero, withShadow: false, sunBox);
        Assert.Equal(0, plan.Casters.Length);
    }

    [Theory]
    [InlineData(0f, 100f, 10f, 0b01u)]          // one light on top of the first copy
    [InlineData(100f, 20f, 10f, 0b10u)]         // the second light only
    [InlineData(0f, 20f, 10f, 0b11u)]           // each light reaches one copy: both count for the run
    [InlineData(100f, 200f, 10f, 0b00u)]        // neither reaches
    [InlineData(-10.8f, 100f, 10f, 0b01u)]      // 10.8 m away with a 10 m reach touches a cube of 0.87 m radius
    [InlineData(-11f, 100f, 10f, 0b00u)]
    public void A_run_gets_the_lights_that_reach_any_of_its_copies(float firstX, float secondX, float range, uint expected)
    {
        Put("one", 0, -10, _box, _red);
        Put("two", 20, -10, _box, _red);
        var plan = new DrawPlan();
        // The box is wide enough to hold both copies, at x = 0 and x = 20, so they form the single
        // run the test needs.
        plan.Build(_meshes, ViewVolume.Box(new Vector3(10, 0, 0), -Vector3.UnitZ, Vector3.UnitY, 50f, 50f, 0f, 100f), Vector3.Zero, false, default);
        var run = Assert.Single(plan.Runs.ToArray());
        Assert.Equal(2, run.Count);
        // A light is packed as its position in XYZ and its range in W.
        var lights = new[] { new Vector4(firstX, 0, -10, range), new Vector4(secondX, 0, -10, range) };
        // Bit i of the result stands for light i. A light reaches a copy when their distance is
        // within its range plus the copy's radius: 10.8 is under 10 + 0.87, 11 is not.
        Assert.Equal(expected, DrawPlan.LightsReaching(plan.Opaque, run, lights));
    }

    [Fact]
    public void A_mesh_sphere_follows_marked_changes_and_new_arrays_and_a_material_copy_sorts_apart()
    {
        var mesh = MeshShapes.Box(new Vector3(2, 4, 6));
        var (c, r) = mesh.BoundingSphere;
        Assert.Equal(Vector3.Zero, c);
        Assert.Equal(MathF.Sqrt(1 + 4 + 9), r, 4);
        // Writing into the array leaves its reference as it was, so MarkChanged has to announce
        // the change before the sphere is read again.
        for (int i = 0; i < mesh.Positions.Length; i++) mesh.Positions[i] += new Vector3(10, 0, 0);
        mesh.MarkChanged();
        Assert.Equal(new Vector3(10, 0, 0), mesh.BoundingSphere.Centre);
        // Assigning a new array needs no MarkChanged. Doubling the shifted points doubles both the
        // centre, to 20, and the radius, to 7.48.
        mesh.Positions = Array.ConvertAll(mesh.Positions, p => p * 2f);
        Assert.Equal(new Vector3(20, 0, 0), mesh.BoundingSphere.Centre);
        Assert.Equal(2f * MathF.Sqrt(14), mesh.BoundingSphere.Radius, 4);

        var copy = _red.Clone();
        Assert.NotEqual(_red.Serial, copy.Serial);
        Assert.NotEqual(_box.Serial, _ball.Serial);
        // two objects, each with its own copy of one material, are not one instanced run
        Put("a", 0, -10, _box, _red);
        Put("b", 1, -10, _box, copy);
        var plan = new DrawPlan();
        plan.Build(_meshes, Ahead, Vector3.Zero, false, default);
        Assert.Equal(2, plan.Runs.Length);
    }

    [Fact]
    public void Planning_again_allocates_nothing_and_a_shorter_list_leaves_nothing_over()
    {
        // The factors 2 and 3 mix both meshes with both materials, giving 17 glass and 33 red
        // visuals.
        for (int i = 0; i < 50; i++) Put("m" + i, i % 10, -5 - i, i % 2 == 0 ? _box : _ball, i % 3 == 0 ? _glass : _red);
        var plan = new DrawPlan();
        var sunBox = ViewVolume.Box(new Vector3(0, 50, 0), -Vector3.UnitY, Vector3.UnitZ, 40f, 40f, 1f, 100f);
        // The first build lets the plan grow its storage, so only the second one is measured.
        plan.Build(_meshes, Ahead, Vector3.Zero, true, sunBox);
        // Counts this thread alone, and nothing else may run between the two readings or its
        // allocations would be counted too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        plan.Build(_meshes, Ahead, Vector3.Zero, true, sunBox);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a pass by doing nothing: all three lists must have had work.
        Assert.True(plan.Opaque.Length > 0 && plan.Transparent.Length > 0 && plan.Casters.Length > 0);

        _meshes.RemoveRange(1, _meshes.Count - 1);
        plan.Build(_meshes, Ahead, Vector3.Zero, true, sunBox);
        // The visual left is m0, which is glass, so the single entry is a transparent one.
        Assert.Equal(1, plan.Opaque.Length + plan.Transparent.Length);
        plan.Forget();
        Assert.Equal(0, plan.Opaque.Length + plan.Casters.Length);
    }
}

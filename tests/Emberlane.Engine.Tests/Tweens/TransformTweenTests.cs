/*
 * Runs transform tweens (moves, rotations, punches and shakes) in a stepped test world and checks
 * the transform after a known number of frames. A test builds objects in _w, starts tweens on
 * their transforms, advances time with _w.Step or _w.RunFor, then compares positions, scales or
 * orientations. xUnit creates a new instance of the class for each test case, so the world is not
 * shared between cases and Dispose ends it. The punch envelope test needs no frames: it samples
 * the curve function directly.
 */
using System.Numerics;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Tweening;

public sealed class TransformTweenTests : IDisposable
{
    /// <summary>
    /// A power of two, so frame times add up without rounding: a 0.25 s tween ends on frame 4
    /// exactly, and a 0.5 s one on frame 8.
    /// </summary>
    const float F = 1f / 16f;
    readonly TestWorld _w = new() { FrameTime = F };
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Bounds the straight-line distance between the points, not each component, for results that
    /// pick up rounding on their way through parent or rotation maths.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Move_goes_to_a_world_position_under_a_moved_parent_and_local_move_to_a_local_one()
    {
        var parent = _w.Object("parent", new Vector3(10, 0, 0)).Transform;
        // With offset 10 and scale 2 the two targets differ: local (0, 4, 0) is world (10, 8, 0),
        // while world (0, 4, 0) needs local (-5, 2, 0).
        parent.LocalScale = new Vector3(2);
        var world = _w.Object("world", parent: parent).Transform;
        var local = _w.Object("local", parent: parent).Transform;
        world.MoveTo(new Vector3(0, 4, 0), 0.25f);
        local.LocalMoveTo(new Vector3(0, 4, 0), 0.25f);
        _w.Step(4);
        Near(new Vector3(0, 4, 0), world.Position);
        Near(new Vector3(10, 8, 0), local.Position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void One_axis_moves_leave_the_other_axes_to_others(int axis)
    {
        var t = _w.Object().Transform;
        var tween = axis switch
        {
            0 => t.LocalMoveXTo(8f, 0.25f),
            1 => t.LocalMoveYTo(8f, 0.25f),
            _ => t.LocalMoveZTo(8f, 0.25f),
        };
        // Two of the four frames, so the tween is half way when its transform is overwritten.
        _w.Step(2);
        // someone else moves all three axes while the tween runs
        t.LocalPosition = new Vector3(1, 2, 3);
        // The tween must write back only its own axis. For axis 0 the result is (8, 2, 3); writing
        // a whole stored vector would undo the 2 and 3.
        _w.Step(2);
        var p = t.LocalPosition;
        var expected = new Vector3(1, 2, 3);
        if (axis == 0) expected.X = 8; else if (axis == 1) expected.Y = 8; else expected.Z = 8;
        Assert.Equal(expected, p);
        Assert.True(tween.IsCompleted);
    }

    [Fact]
    public void Full_angle_rotation_makes_a_whole_turn_the_shortest_one_stays_put()
    {
        var full = _w.Object("full").Transform;
        var shortest = _w.Object("shortest").Transform;
        // Linear over 8 frames gives 45 degrees a frame, so the fourth frame stands at 180.
        full.RotateTo(new Vector3(0, 360, 0), 0.5f, RotationPath.FullAngle).WithEase(Ease.Linear);
        // 360 degrees is the same orientation as the start, so the default path has nothing to
        // travel.
        shortest.RotateTo(new Vector3(0, 360, 0), 0.5f).WithEase(Ease.Linear);
        // Both objects end where they began, so only the largest angle seen on the way tells a
        // full turn from no turn.
        float maxFull = 0, maxShort = 0;
        for (int i = 0; i < 8; i++)
        {
            _w.Step();
            maxFull = MathF.Max(maxFull, MathX.Angle(Quaternion.Identity, full.Rotation));
            maxShort = MathF.Max(maxShort, MathX.Angle(Quaternion.Identity, shortest.Rotation));
            if (i == 3) Near(MathX.Forward * -1, full.Forward, 1e-3f); // half way: facing back
        }
        Assert.True(maxFull > 179f, $"full turn peaked at {maxFull}");
        Assert.True(maxShort < 0.01f, $"shortest moved {maxShort}");
        Assert.True(MathX.Angle(Quaternion.Identity, full.Rotation) < 0.01f);
    }

    [Fact]
    public void Shortest_rotation_lands_on_the_target_orientation()
    {
        var t = _w.Object().Transform;
        t.LocalRotateTo(new Vector3(0, 90, 0), 0.25f);
        _w.Step(4);
        // Measured as an angle because a quaternion and its negation are the same orientation,
        // which a component comparison would call different.
        Assert.True(MathX.Angle(MathX.Euler(0, 90, 0), t.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Rotating_by_adds_the_whole_angle_and_combines_with_other_turns()
    {
        var t = _w.Object().Transform;
        // 560 degrees over 8 linear frames is 70 a frame, so 280 after four.
        t.LocalRotateBy(new Vector3(0, 0, 560), 0.5f).WithEase(Ease.Linear);
        _w.Step(4);
        Assert.True(MathX.Angle(MathX.Euler(0, 0, 280), t.LocalRotation) < 0.05f);
        t.LocalRotation *= MathX.Euler(0, 0, 10); // someone else turns it too
        // The second half adds another 280 to the 290 now present, giving 570. A tween that wrote
        // start plus progress would lose the foreign 10 and end at 560.
        _w.Step(4);
        Assert.True(MathX.Angle(MathX.Euler(0, 0, 570), t.LocalRotation) < 0.05f, MathX.ToEuler(t.LocalRotation).ToString());
    }

    /// <summary>
    /// The cases take an even count with full and with no back swing, an odd count at half
    /// elasticity, and a single swing that has no far side.
    /// </summary>
    [Theory]
    [InlineData(10, 1f)]
    [InlineData(10, 0f)]
    [InlineData(5, 0.5f)]
    [InlineData(1, 1f)]
    public void Punch_envelope_swings_vibrato_times_and_elasticity_limits_the_back_swing(int vibrato, float elasticity)
    {
        const int samples = 4000;
        // One element more than the sample count, so both ends, 0 and 1, are included.
        var v = new float[samples + 1];
        for (int i = 0; i <= samples; i++) v[i] = PunchTween.Envelope(i / (float)samples, vibrato, elasticity);
        int peaks = 0, troughs = 0;
        // Starts at 1 and stops before the last sample because each test reads both neighbours.
        for (int i = 1; i < samples; i++)
        {
            // Strict on the left and loose on the right, so a top made of two equal samples counts
            // once. The 0.01 floor ignores ripples near zero.
            if (v[i] > v[i - 1] && v[i] >= v[i + 1] && v[i] > 0.01f) peaks++;
            if (v[i] < v[i - 1] && v[i] <= v[i + 1] && v[i] < -0.01f) troughs++;
        }
        Assert.Equal(0f, v[0]);
        Assert.Equal(0f, v[samples]);
        // Two decimals only, since the samples may straddle the exact top.
        Assert.Equal(1f, v.Max(), 2); // the first swing reaches the full strength
        // swings alternate between the kick's side and the far side; elasticity 0 keeps only the kick's side
        Assert.Equal((vibrato + 1) / 2, peaks);
        // Integer division gives the odd swing to the kick's side: 5 swings make 3 peaks and 2
        // troughs, 1 makes 1 and 0.
        Assert.Equal(elasticity == 0f ? 0 : vibrato / 2, troughs);
        if (elasticity == 0f) Assert.Equal(0f, v.Min());
        if (troughs > 0) Assert.True(-v.Min() <= elasticity * v.Max() + 1e-4f, $"back swing {v.Min()} past {elasticity} x {v.Max()}");
    }

    [Fact]
    public void Punches_return_exactly_to_the_start_scale_position_and_rotation()
    {
        var t = _w.Object().Transform;
        t.LocalScale = new Vector3(1, 2, 3);
        t.LocalPosition = new Vector3(4, 5, 6);
        var rot = MathX.Euler(10, 20, 30);
        t.LocalRotation = rot;
        // The three punches run together on separate properties, so none may disturb what another
        // restores.
        t.PunchScale(new Vector3(3), 0.25f, 10, 1);
        t.PunchPosition(new Vector3(0, 1, 0), 0.25f);
        t.PunchRotation(new Vector3(0, 0, 45), 0.25f, 4, 0.5f);
        bool grew = false;
        // Records movement on the way; without it a punch that did nothing would also pass the
        // return checks.
        for (int i = 0; i < 4; i++) { _w.Step(); grew |= t.LocalScale.X > 1.5f; }
        Assert.True(grew);
        Assert.Equal(new Vector3(1, 2, 3), t.LocalScale);
        Assert.Equal(new Vector3(4, 5, 6), t.LocalPosition);
        Assert.True(MathX.Angle(rot, t.LocalRotation) < 1e-3f);
    }

    [Fact]
    public void A_scale_shake_stays_within_strength_fades_and_ends_on_the_start_value()
    {
        var t = _w.Object().Transform;
        // 6 segments of 1/16 s: every frame lands on one swing point
        t.ShakeScale(6 * F, new Vector3(0.5f), vibrato: 5, randomness: 50, fadeOut: true);
        var offsets = new List<Vector3>();
        // Five swing points are recorded, and the sixth frame is kept apart because it must land
        // on the start scale.
        for (int i = 0; i < 5; i++) { _w.Step(); offsets.Add(t.LocalScale - Vector3.One); }
        _w.Step();
        Assert.Equal(Vector3.One, t.LocalScale);
        for (int k = 0; k < offsets.Count; k++)
        {
            // Fades by a fifth of the strength per swing: 0.5, 0.4, 0.3, 0.2, 0.1. The first
            // length is 0.5 and not 0.87, so the strength scales a unit direction instead of being
            // the offset itself.
            float expectedLength = 0.5f * (1f - k / 5f);
            Assert.Equal(expectedLength, offsets[k].Length(), 3);
        }
        // each swing turns back on the previous one, within 50 degrees
        for (int k = 1; k < offsets.Count; k++)
            Assert.True(MathX.Angle(-offsets[k - 1], offsets[k]) <= 50.01f, $"swing {k}: {MathX.Angle(-offsets[k - 1], offsets[k])}");
    }

    [Fact]
    public void A_shake_without_randomness_goes_straight_back_and_forth_along_the_strength_axes()
    {
        var t = _w.Object().Transform;
        t.ShakePosition(6 * F, new Vector3(0, 0, 1), vibrato: 5, randomness: 0, fadeOut: false);
        var z = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            _w.Step();
            // Exact zero, because an axis with zero strength must not move at all.
            Assert.Equal(0f, t.LocalPosition.X);
            Assert.Equal(0f, t.LocalPosition.Y);
            z.Add(t.LocalPosition.Z);
        }
        for (int k = 1; k < z.Count; k++)
        {
            // Without fading the size stays the same and only the sign flips from one swing to the
            // next.
            Assert.Equal(-z[k - 1], z[k], 4);
        }
        _w.Step();
        Assert.Equal(Vector3.Zero, t.LocalPosition);
    }

    [Fact]
    public void Shake_directions_come_from_the_engine_random_source()
    {
        Vector3 Run(int seed)
        {
            Tweens.Service.KillAll(); // an earlier shake would draw from the same source
            // Seeded after old shakes are gone and before the new one exists, so the new shake
            // draws from the beginning of the sequence.
            _w.Rand.Seed(seed);
            // A new object per run gives each shake the same starting rotation, leaving the seed
            // as the only difference.
            var t = _w.Object().Transform;
            t.ShakeRotation(1f, new Vector3(20), vibrato: 8);
            _w.Step();
            return MathX.ToEuler(t.LocalRotation);
        }
        var a = Run(1);
        var b = Run(1);
        var c = Run(2);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Shake_then_shrink_awaited_by_a_routine_ends_at_zero_scale()
    {
        var c = _w.Make<Shrinker>();
        // One second covers the 0.3 s shake, at most 0.2 s of shrinking, and the frames the
        // routine needs to start and resume.
        _w.RunFor(1f);
        Assert.Equal(new[] { "shaken", "shrunk" }, c.Journal);
        Assert.Equal(Vector3.Zero, c.Transform.LocalScale);
    }

    /// <summary>
    /// Chains two tweens in a routine; each journal entry is written only once the wait before it
    /// has ended, so the list shows the order.
    /// </summary>
    sealed class Shrinker : Component
    {
        public readonly List<string> Journal = new();
        protected internal override void OnStart() => StartRoutine(Run());
        IEnumerator<Wait> Run()
        {
            yield return Wait.For(Transform.ShakeScale(0.3f, 0.5f, 5, 50));
            Journal.Add("shaken");
            // The random duration changes when the shrink ends, not where, so the test can still
            // expect exactly zero.
            yield return Wait.For(Transform.ScaleTo(0f, Rand.Range(0.1f, 0.2f)));
            Journal.Add("shrunk");
        }
    }
}

/*
 * Stands or drops fireworks built by FireworkKit onto a flat floor in a simulated world, then
 * checks where they end up and how far they lean. The constructor lays the floor, and xUnit makes
 * a new instance for each case, so every case has its own world until Dispose. Two theories place
 * a copy under the FireworksManager and let time run. The last test checks the SoftLanding
 * rotation arithmetic alone, without stepping the world.
 */
using System.Numerics;
using Emberlane.Content.Fireworks;
using Emberlane.Content.Maps;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Fireworks;

/// <summary>Every kind, stood on flat ground, stays upright where it was put until it is lit.</summary>
public sealed class FireworkStandingTests : IDisposable
{
    readonly TestWorld _w = new();

    public FireworkStandingTests()
    {
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));
        // The box is 1 thick and centred at y = -0.5, so its top face lies at y = 0.
        _w.Object("Floor", new Vector3(0, -0.5f, 0)).Add<ColliderBox>().Size = new Vector3(20f, 1f, 20f);
    }

    public void Dispose() => _w.Dispose();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void It_stands_upright_where_it_was_put(FireworkKind kind)
    {
        var template = FireworkKit.Build(kind);
        // This point is both the start and the expected resting place, so a lift that is too high
        // or too low shows up as a move of more than 0.05.
        var at = new Vector3(0, MapBuild.Lift(template), 0);
        var placed = SceneObject.Instantiate(template, at, MathX.Euler(0f, 30f, 0f), FireworksManager.Instance.Transform);
        _w.RunFor(4f);
        Assert.True(Vector3.Distance(at, placed.Transform.Position) < 0.05f, $"{kind} moved from {at} to {placed.Transform.Position}");
        // A dot product above 0.999 allows about 2.5 degrees of tilt.
        Assert.True(Vector3.Dot(placed.Transform.Up, Vector3.UnitY) > 0.999f, $"{kind} leans: up is {placed.Transform.Up}");
        Assert.Empty(_w.Errors);
    }

    [Theory]
    [InlineData(FireworkKind.Rocket, 8f, 0f, true)]
    [InlineData(FireworkKind.Whistler, -10f, 0f, true)]
    [InlineData(FireworkKind.StrobeRocket, 15f, 0f, true)]
    [InlineData(FireworkKind.RomanCandle, 12f, 0f, true)]
    [InlineData(FireworkKind.Rocket, 60f, 0f, false)]     // thrown down on its side: left to lie
    [InlineData(FireworkKind.Rocket, 8f, 3f, false)]      // dropped long after it appeared: plain physics
    public void Dropped_from_the_hand_it_lands_on_its_base_while_just_placed(FireworkKind kind, float lean, float waitBeforeDrop, bool softened)
    {
        var template = FireworkKit.Build(kind);
        var at = new Vector3(0, 1.7f, 0);
        var placed = SceneObject.Instantiate(template, at, MathX.Euler(lean, 40f, 0f), FireworksManager.Instance.Transform);
        var body = placed.Get<PhysicsBody>()!;
        // Kinematic holds the body at the drop point while the clock runs, so the 3 second case
        // falls from the same height as the others, only later.
        if (waitBeforeDrop > 0f)
        {
            body.Kinematic = true;
            _w.RunFor(waitBeforeDrop);
            body.Kinematic = false;
        }
        _w.RunFor(3f);
        var landing = placed.Get<SoftLanding>()!;
        // A count, not a flag: softening twice fails just as not softening does.
        Assert.Equal(softened ? 1 : 0, landing.Softened);
        if (softened)
        {
            Assert.True(Vector3.Dot(placed.Transform.Up, Vector3.UnitY) > 0.999f, $"{kind} leans: up is {placed.Transform.Up}");
            // it still faces the way it was put
            var facing = Vector3.Transform(-Vector3.UnitZ, placed.Transform.Rotation);
            var wanted = Vector3.Transform(-Vector3.UnitZ, MathX.Euler(0f, 40f, 0f));
            Assert.True(Vector3.Dot(new Vector3(facing.X, 0, facing.Z), wanted) > 0.98f, $"{kind} turned to face {facing}");
            Assert.True(new Vector2(placed.Transform.Position.X, placed.Transform.Position.Z).Length() < 0.3f, $"{kind} ended at {placed.Transform.Position}");
        }
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Upright_keeps_the_heading_and_lean_measures_degrees_off_vertical()
    {
        // The 70 degrees of yaw must not count towards the lean.
        var leaning = MathX.Euler(20f, 70f, 0f);
        Assert.InRange(SoftLanding.Lean(leaning), 19.9f, 20.1f);
        var upright = SoftLanding.Upright(leaning);
        Assert.InRange(SoftLanding.Lean(upright), 0f, 0.1f);
        var a = Vector3.Transform(-Vector3.UnitZ, upright);
        var b = Vector3.Transform(-Vector3.UnitZ, MathX.Euler(0f, 70f, 0f));
        Assert.True(Vector3.Dot(a, b) > 0.999f, $"heading moved: {a} vs {b}");
    }

    public static IEnumerable<object[]> Kinds() => Enum.GetValues<FireworkKind>().Select(k => new object[] { k });
}

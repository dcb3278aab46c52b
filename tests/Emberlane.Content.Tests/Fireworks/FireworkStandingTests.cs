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
        _w.Object("Floor", new Vector3(0, -0.5f, 0)).Add<ColliderBox>().Size = new Vector3(20f, 1f, 20f);
    }

    public void Dispose() => _w.Dispose();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void It_stands_upright_where_it_was_put(FireworkKind kind)
    {
        var template = FireworkKit.Build(kind);
        var at = new Vector3(0, MapBuild.Lift(template), 0);
        var placed = SceneObject.Instantiate(template, at, MathX.Euler(0f, 30f, 0f), FireworksManager.Instance.Transform);
        _w.RunFor(4f);
        Assert.True(Vector3.Distance(at, placed.Transform.Position) < 0.05f, $"{kind} moved from {at} to {placed.Transform.Position}");
        Assert.True(Vector3.Dot(placed.Transform.Up, Vector3.UnitY) > 0.999f, $"{kind} leans: up is {placed.Transform.Up}");
        Assert.Empty(_w.Errors);
    }

    public static IEnumerable<object[]> Kinds() => Enum.GetValues<FireworkKind>().Select(k => new object[] { k });
}

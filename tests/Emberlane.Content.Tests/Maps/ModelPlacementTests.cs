using System.Numerics;
using Emberlane.Content.Fireworks;
using Emberlane.Content.Items;
using Emberlane.Content.Maps;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Maps;

/// <summary>What is drawn stands where the thing stands: models over their colliders, posts and trunks on the ground.</summary>
public sealed class ModelPlacementTests : IDisposable
{
    readonly TestWorld _w = new();

    public ModelPlacementTests() => SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));

    public void Dispose() => _w.Dispose();

    /// <summary>Lowest and highest world height of a drawn mesh.</summary>
    static (float Bottom, float Top) Heights(MeshVisual v)
    {
        // These bounds are in the mesh's own space, so a turned part can have its lowest world
        // point at any corner. That is why all eight corners are transformed, not just min and
        // max.
        var (min, max) = v.Mesh!.Bounds();
        float bottom = float.MaxValue, top = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // Each bit of i picks min or max on one axis: i = 5 (binary 101) gives max X, min Y,
            // max Z.
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            float y = v.Transform.TransformPoint(corner).Y;
            bottom = MathF.Min(bottom, y);
            top = MathF.Max(top, y);
        }
        return (bottom, top);
    }

    static (float Bottom, float Top) Heights(ColliderBox box)
    {
        // Only the centre goes through the transform; the size is used as it is. The result
        // therefore holds for an upright, unscaled box: centre at 0.5 with height 1 gives 0 to 1.
        float centre = box.Transform.TransformPoint(box.Center).Y;
        return (centre - box.Size.Y * 0.5f, centre + box.Size.Y * 0.5f);
    }

    /// <summary>
    /// Searches inactive children too and takes the first mesh whose object has this name; a
    /// missing name throws and so fails the test.
    /// </summary>
    static MeshVisual Part(SceneObject root, string name)
    {
        var found = new List<MeshVisual>();
        root.FindAllInChildren(found, includeInactive: true);
        return found.First(v => v.SceneObject.Name == name);
    }

    /// <summary>
    /// Reads the enum itself, so a newly added kind becomes a test case without any edit here.
    /// </summary>
    public static IEnumerable<object[]> FireworkKinds() => Enum.GetValues<FireworkKind>().Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(FireworkKinds))]
    public void A_fireworks_body_is_drawn_over_its_body_collider(FireworkKind kind)
    {
        var template = FireworkKit.Build(kind);
        var (bottom, top) = Heights(template.Get<ColliderBox>()!);
        // a kind's model is one joined mesh: its parts are measured from what it was joined from
        var body = Part(template, FireworkModels.PartName);
        var parts = FireworkModels.PartsOf(body.Mesh!);
        if (parts.Count == 0)
        {
            // a kind drawn in parts of its own rather than one joined model: its body mesh is its body
            var (b, t) = Heights(body);
            Assert.True(MathF.Abs(b - bottom) < 0.005f && MathF.Abs(t - top) < 0.005f, $"{kind}: drawn from {b:0.000} to {t:0.000}, stands from {bottom:0.000} to {top:0.000}");
            return;
        }
        bool rocket = kind is FireworkKind.Rocket or FireworkKind.StrobeRocket or FireworkKind.Whistler;
        string bodyPart = kind switch
        {
            FireworkKind.Cake => "box",
            FireworkKind.Zipper => "strip",
            FireworkKind.PropaneTank => "foot ring",
            FireworkKind.Firecracker => "cord",
            FireworkKind.Fountain => "cone",
            _ => "tube",
        };
        float Height(ModelPart p, bool upper) => body.Transform.TransformPoint(upper ? p.Max : p.Min).Y;
        float drawnBottom = parts.Where(p => p.Name == bodyPart).Min(p => Height(p, false));
        // the standing kinds are drawn from their foot (or base) up; a rocket's tube is its body
        if (!rocket) drawnBottom = parts.Min(p => Height(p, false));
        float drawnTop = rocket ? parts.Where(p => p.Name == bodyPart).Max(p => Height(p, true)) : parts.Max(p => Height(p, true));
        // a tank is aimed at by its valve inside the collar on top of the dome, so its box reaches from its foot to there
        Assert.True(MathF.Abs(drawnBottom - bottom) < 0.005f && MathF.Abs(drawnTop - top) < 0.005f,
            $"{kind}: drawn from {drawnBottom:0.000} to {drawnTop:0.000}, stands from {bottom:0.000} to {top:0.000}");
        // a rocket's nose sits on its tube, not inside it
        if (rocket)
            Assert.InRange(Height(parts.Single(p => p.Name == "nose"), false), top - 0.005f, top + 0.02f);
    }

    public static IEnumerable<object[]> PropKinds() =>
        Enum.GetValues<PropKind>().Where(k => k != PropKind.PropaneTank).Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(PropKinds))]
    public void A_props_model_fills_its_collider_from_bottom_to_top(PropKind kind)
    {
        var template = PropKit.Build(kind, new PropStyle { Main = new Color(0.5f, 0.4f, 0.3f) }, kind.ToString());
        var meshes = new List<MeshVisual>();
        template.FindAllInChildren(meshes, includeInactive: true);
        // The extremes start reversed so the first mesh replaces both. A prop with no mesh keeps
        // them and fails the comparison below.
        float bottom = float.MaxValue, top = float.MinValue;
        foreach (var m in meshes)
        {
            var (b, t) = Heights(m);
            bottom = MathF.Min(bottom, b);
            top = MathF.Max(top, t);
        }
        var box = template.Get<ColliderBox>();
        // A prop without a box must have a sphere, taken as centred on the template's origin:
        // radius 0.3 gives -0.3 to 0.3.
        var (wantBottom, wantTop) = box is not null ? Heights(box) : (-template.Get<ColliderSphere>()!.Radius, template.Get<ColliderSphere>()!.Radius);
        Assert.True(MathF.Abs(bottom - wantBottom) < 0.03f && MathF.Abs(top - wantTop) < 0.03f,
            $"{kind}: drawn from {bottom:0.000} to {top:0.000}, stands from {wantBottom:0.000} to {wantTop:0.000}");
    }

    [Fact]
    public void Lamp_posts_tree_trunks_and_the_mill_rise_from_the_ground()
    {
        var kit = new MapKit(_w.Scene, night: true);
        var at = new Vector3(3f, 0f, -4f);
        var lamp = kit.Lamp(at, withLight: false);
        // The returned component sits on a child object, and Part only searches downwards, so the
        // search for the pole has to start from its parent.
        var sensor = kit.SensorLamp(at + new Vector3(5f, 0, 0)).SceneObject.Transform.Parent!.SceneObject;
        var pine = kit.Tree(at + new Vector3(10f, 0, 0), 1.3f, pine: true);
        var mill = kit.Mill(at + new Vector3(20f, 0, 0), 30f);
        foreach (var (piece, name) in new[] { (lamp, "Pole"), (sensor, "Pole"), (pine, "Trunk"), (mill, "Tower") })
            Assert.InRange(Heights(Part(piece, name)).Bottom, -0.01f, 0.01f);
        // the bulbs are on top of their posts, the crown over its trunk, the cap on the tower
        Assert.InRange(Heights(Part(lamp, "Head")).Bottom, Heights(Part(lamp, "Pole")).Top - 0.2f, Heights(Part(lamp, "Pole")).Top);
        // The crown has to begin above 0.5 but no higher than the trunk's top, so no gap shows
        // between them.
        Assert.InRange(Heights(Part(pine, "Crown")).Bottom, 0.5f, Heights(Part(pine, "Trunk")).Top);
        // The cap may sink up to 0.5 into the tower but may not float above it.
        Assert.InRange(Heights(Part(mill, "Cap")).Bottom, Heights(Part(mill, "Tower")).Top - 0.5f, Heights(Part(mill, "Tower")).Top);
        Assert.Empty(_w.Errors);
    }
}

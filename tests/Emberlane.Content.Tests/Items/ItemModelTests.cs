using System.Numerics;
using System.Text.Json;
using Emberlane.Content.Fireworks;
using Emberlane.Content.Items;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Items;

/// <summary>
/// Every shipped item looks like what it is: its model fills its colliders (a player aims at what
/// they see), has its picture's proportions, and is made of the parts its kind has (a cake's tube
/// mouths, a rocket's stick, a tank's collar and valve) rather than being a bare box.
/// </summary>
public sealed class ItemModelTests : IDisposable
{
    readonly TestWorld _w = new();

    public ItemModelTests()
    {
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));
        ItemCatalog.Load(null, Path.Combine(Path.GetTempPath(), "emberlane-no-player-items-" + Guid.NewGuid().ToString("N")));
    }

    public void Dispose() => _w.Dispose();

    /// <summary>Every shipped item: its path under the inventory, its kind and pattern as the file says.</summary>
    public static TheoryData<string, string, string> ShippedItems()
    {
        var d = new TheoryData<string, string, string>();
        foreach (var file in Directory.GetFiles(ItemCatalog.DefaultFolder, "*.json", SearchOption.AllDirectories).Order())
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            string path = Path.GetFileName(Path.GetDirectoryName(file)!) + "/" + Path.GetFileNameWithoutExtension(file);
            string pattern = root.TryGetProperty("pattern", out var p) ? p.GetString()! : "";
            d.Add(path, root.GetProperty("kind").GetString()!, pattern);
        }
        return d;
    }

    SceneObject Template(string path)
    {
        var item = _w.Assets.Load<BaseEntityMetadata>(ItemCatalog.AssetRoot + "/" + path);
        Assert.True(item?.PrefabGameObject is not null, $"{path} did not load: {string.Join("; ", _w.Errors)}");
        return item!.PrefabGameObject!;
    }

    static SceneObject ModelOf(SceneObject template)
    {
        var model = template.Transform.Find("Model")?.SceneObject;
        Assert.NotNull(model);
        // the model stands where its object stands, so its own space is the object's
        Assert.Equal(Matrix4x4.Identity, model!.Transform.LocalToWorld * template.Transform.WorldToLocal);
        return model;
    }

    static bool IsRocket(string kind) => kind is nameof(FireworkKind.Rocket) or nameof(FireworkKind.StrobeRocket) or nameof(FireworkKind.Whistler);

    /// <summary>The box round every collider that stops things, in the object's space: a fuse's ball and trigger zones are left out.</summary>
    static (Vector3 Min, Vector3 Max) Stops(SceneObject root)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var colliders = new List<Collider>();
        root.FindAllInChildren(colliders, includeInactive: true);
        var toRoot = root.Transform.WorldToLocal;
        foreach (var c in colliders)
        {
            if (c.IsTrigger || c.SceneObject.Get<Fuse>() is not null) continue;
            (Vector3 centre, Vector3 half) = c switch
            {
                ColliderBox b => (b.Center, b.Size * 0.5f),
                ColliderSphere s => (s.Center, new Vector3(s.Radius)),
                _ => throw new InvalidOperationException($"{c.GetType().Name} on {root.Name} is not measured here"),
            };
            var m = c.Transform.LocalToWorld * toRoot;
            for (int i = 0; i < 8; i++)
            {
                var corner = centre + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
                var p = Vector3.Transform(corner, m);
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
        }
        return (lo, hi);
    }

    [Theory]
    [MemberData(nameof(ShippedItems))]
    public void An_items_model_fills_its_colliders(string path, string kind, string pattern)
    {
        _ = pattern;
        var template = Template(path);
        Assert.True(ModelBounds.TryOf(ModelOf(template), out var lo, out var hi), $"{path} shows nothing");
        var (cLo, cHi) = Stops(template);
        string Say() => $"{path}: drawn from {lo} to {hi}, stops things from {cLo} to {cHi}";
        // wraps and bands stand a few millimetres proud of the body; a cone's foot a little more
        const float Side = 0.025f, Ends = 0.012f;
        if (IsRocket(kind))
        {
            // the tube and its nose stop things; the stick reaches below them into the ground
            Assert.True(MathF.Abs(lo.Y - (cLo.Y - FireworkModels.StickBelow)) < Ends, Say());
            Assert.True(MathF.Abs(hi.Y - cHi.Y) < Ends, Say());
            Assert.True(hi.X - cHi.X < 0.03f && cLo.X - lo.X < Side && MathF.Abs(hi.Z - cHi.Z) < Side && MathF.Abs(lo.Z - cLo.Z) < Side, Say());
            return;
        }
        Assert.True(MathF.Abs(lo.Y - cLo.Y) < Ends && MathF.Abs(hi.Y - cHi.Y) < Ends, Say());
        Assert.True(MathF.Abs(lo.X - cLo.X) < Side && MathF.Abs(hi.X - cHi.X) < Side, Say());
        Assert.True(MathF.Abs(lo.Z - cLo.Z) < Side && MathF.Abs(hi.Z - cHi.Z) < Side, Say());
    }

    /// <summary>Taller than wide, wider than tall, or about square: -1, 1 or 0.</summary>
    static int Build(float height, float width) => height > width * 1.25f ? -1 : height < width * 0.8f ? 1 : 0;

    [Theory]
    [MemberData(nameof(ShippedItems))]
    public void An_items_picture_has_its_models_proportions(string path, string kind, string pattern)
    {
        var template = Template(path);
        Assert.True(ModelBounds.TryOf(ModelOf(template), out var lo, out var hi));
        var size = hi - lo;
        string shape = kind == nameof(FireworkKind.Zipper) && pattern == nameof(BurstPattern.Spinner) ? ItemIcons.Spinner : kind;
        var (iLo, iHi) = ItemIcons.Outline(shape);
        var drawn = iHi - iLo;
        // the picture shows the thing from the side, or a wheel lying on the ground from above
        bool above = ItemIcons.SeenFromAbove(shape);
        float h = above ? size.Z : size.Y, w = above ? size.X : MathF.Max(size.X, size.Z);
        float modelRatio = h / w, pictureRatio = drawn.Y / drawn.X;
        string say = $"{path}: the model is {modelRatio:0.00} times as high as wide, its picture {pictureRatio:0.00}";
        Assert.True(Build(h, w) == Build(drawn.Y, drawn.X), say);
        Assert.InRange(modelRatio / pictureRatio, 1f / 2.5f, 2.5f);
    }

    [Theory]
    [MemberData(nameof(ShippedItems))]
    public void An_items_model_is_made_of_the_parts_its_kind_has(string path, string kind, string pattern)
    {
        var template = Template(path);
        var model = ModelOf(template);
        if (template.Get<PropItemTag>() is not null && kind != nameof(PropKind.PropaneTank))
        {
            // props are the props' kit's: several parts each, except a ball and a crate, which are one
            Assert.NotEmpty(ModelBounds.Shown(model));
            return;
        }
        var shown = ModelBounds.Shown(model);
        // a firework (and the tank) is one drawn mesh wrapped in the one sheet: a draw per item, however many parts
        Assert.Single(shown);
        Assert.Same(WrapSheet.OfRunningLoop.Texture, shown[0].Material!.Texture);
        var parts = FireworkModels.PartsOf(shown[0].Mesh!);
        int Count(string name) => parts.Count(p => p.Name == name);
        string have = string.Join(", ", parts.GroupBy(p => p.Name).Select(g => $"{g.Key} ×{g.Count()}"));
        void Has(params string[] names)
        {
            foreach (var n in names) Assert.True(Count(n) > 0, $"{path} has no {n}: {have}");
        }
        switch (kind)
        {
            case nameof(FireworkKind.Rocket) or nameof(FireworkKind.StrobeRocket) or nameof(FireworkKind.Whistler):
                Has("tube", "band", "nose", "stick", "tie");
                break;
            case nameof(FireworkKind.Cake):
            {
                Has("box", "wrap", "band", "label");
                var file = ItemCatalog.Current!.Sources[ItemCatalog.AssetRoot + "/" + path].File;
                Assert.Equal(Math.Clamp(file.Effects ?? 6, 1, 100), Count("mouth"));
                // every mouth is on the lid, inside its edges
                var box = parts.First(p => p.Name == "box");
                Assert.All(parts.Where(p => p.Name == "mouth"), m => Assert.True(m.Min.Y >= box.Max.Y - 1e-4f && m.Min.X >= box.Min.X && m.Max.X <= box.Max.X && m.Min.Z >= box.Min.Z && m.Max.Z <= box.Max.Z, $"{path}: a mouth off the lid"));
                break;
            }
            case nameof(FireworkKind.RomanCandle):
                Has("tube", "foot", "plug");
                Assert.Equal(2, Count("band"));
                break;
            case nameof(FireworkKind.Zipper) when pattern == nameof(BurstPattern.Spinner):
                Has("rim", "spoke", "hub");
                Assert.Equal(FountainsOf(template).Count, Count("driver"));
                // the fire comes out of the drivers on the wheel
                foreach (var f in FountainsOf(template))
                    Assert.Contains(parts, p => p.Name == "driver" && p.Holds(f, 0.03f));
                break;
            case nameof(FireworkKind.Zipper):
                Has("strip", "band", "label");
                Assert.Equal(FountainsOf(template).Count, Count("fountain"));
                // each fountain's sparks leave from the mouth of a tube standing on the strip
                foreach (var f in FountainsOf(template))
                    Assert.Contains(parts, p => p.Name == "mouth" && p.Holds(f, 0.01f));
                break;
            case nameof(FireworkKind.PreloadedTube):
                Has("base", "tube", "band", "label", "shell");
                // the stars leave from the tube's mouth
                var muzzle = template.Transform.Find("Muzzle")!.LocalPosition;
                var tube = parts.First(p => p.Name == "tube");
                Assert.InRange(muzzle.Y, tube.Max.Y - 0.02f, tube.Max.Y + 0.05f);
                break;
            case nameof(FireworkKind.Firecracker):
                Has("cord");
                Assert.True(Count("cracker") >= 8, $"{path}: a string of {Count("cracker")} crackers");
                break;
            case nameof(FireworkKind.Fountain):
            {
                Has("foot", "cone", "band", "choke");
                // the sparks leave from the choke at the top of the cone
                var spray = template.Transform.Find("Spray")!.LocalPosition;
                var choke = parts.Single(p => p.Name == "choke");
                Assert.InRange(spray.Y, choke.Max.Y - 0.01f, choke.Max.Y + 0.05f);
                break;
            }
            case nameof(PropKind.PropaneTank):
                Has("foot ring", "body", "band", "dome", "collar", "valve", "valve wheel", "outlet");
                break;
            default:
                Assert.Fail($"{path}: no parts are known for a {kind}");
                break;
        }
    }

    /// <summary>Where a zipper's fountains (or a spinner's drivers) fire from, in its own space.</summary>
    static List<Vector3> FountainsOf(SceneObject template) =>
        template.Transform.Children.Where(c => c.Name.StartsWith("Fountain ", StringComparison.Ordinal)).Select(c => c.LocalPosition).ToList();

    [Fact]
    public void A_tanks_valve_is_drawn_inside_its_collar_where_the_torch_is_held_and_a_look_at_it_meets_the_tank()
    {
        var template = Template("Props/PropaneTank");
        var shown = ModelBounds.Shown(ModelOf(template));
        var parts = FireworkModels.PartsOf(shown.Single().Mesh!);
        var tank = template.Get<PropaneTankBehavior>()!;
        var valve = tank.IgnitePositionTransform!.LocalPosition;
        // the torch is held to the valve wheel, which sits inside the collar and under its rim
        var wheel = parts.Single(p => p.Name == "valve wheel");
        Assert.True(wheel.Holds(valve, 0.005f), $"the torch is held at {valve}, the wheel is drawn from {wheel.Min} to {wheel.Max}");
        var collar = parts.Where(p => p.Name == "collar").ToList();
        float collarTop = collar.Max(p => p.Max.Y), collarBottom = collar.Min(p => p.Min.Y);
        Assert.InRange(valve.Y, collarBottom, collarTop);
        Assert.True(collar.All(p => p.Min.X < wheel.Min.X && p.Max.X > wheel.Max.X), "the valve wheel is not inside the collar");
        // the vent blows out of the valve
        Assert.True(Vector3.Distance(tank.Thruster!.Transform.LocalPosition, valve) < 0.01f);

        // stood on the ground, a look at the drawn valve from where a player stands meets the tank at it
        var floor = _w.Object("ground", new Vector3(0, -0.5f, 0));
        floor.Add<ColliderBox>().Size = new Vector3(20, 1, 20);
        var placed = SceneObject.Instantiate(template, new Vector3(0, Emberlane.Content.Maps.MapBuild.Lift(template), 0), Quaternion.Identity, null);
        _w.Step(2);
        var aim = placed.Transform.TransformPoint((wheel.Min + wheel.Max) * 0.5f);
        foreach (var eye in new[] { new Vector3(1.8f, 1.6f, 0.5f), new Vector3(-1.2f, 1.6f, -1.4f), new Vector3(0.3f, 1.7f, 2.5f) })
        {
            var dir = Vector3.Normalize(aim - eye);
            Assert.True(Physics.RayCast(eye, dir, out var hit, 10f), $"a look from {eye} at the valve meets nothing");
            Assert.True(Scenarios.MapPlayer.IsPartOf(hit.SceneObject, placed), $"a look from {eye} at the valve meets {hit.SceneObject.Name}");
            Assert.True(Vector3.Distance(hit.Point, aim) < 0.2f, $"a look from {eye} meets the tank at {hit.Point}, {Vector3.Distance(hit.Point, aim):0.00} m from the valve at {aim}");
        }
        Assert.Empty(_w.Errors);
    }
}

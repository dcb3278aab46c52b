using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Content.Items;

/// <summary>
/// One inventory page laid out on a lit floor: every item's inventory picture standing on the left
/// of its cell and the item's own model on the right, scaled to fill the cell, so a look tells
/// whether each model is what its picture says. Scenes "items-Rockets", "items-Cakes"... (one per
/// page); with <c>--screenshot</c> they make the gallery's contact sheets.
/// </summary>
public static class ItemSheet
{
    public const string Prefix = "items-";
    const int Columns = 5;
    const float CellWidth = 2.2f, CellHeight = 1.45f, ModelHeight = 1f, IconSize = 0.85f;

    public static void Register(Scenes scenes)
    {
        foreach (var page in ItemCatalog.Categories)
            scenes.Register(Prefix + page, s => Build(s, page));
    }

    /// <summary>The page's items in the order the inventory shows them, as (asset path, item).</summary>
    public static List<(string Path, BaseEntityMetadata Item)> Page(string page)
    {
        var report = ItemCatalog.EnsureLoaded();
        var list = new List<(string, BaseEntityMetadata)>();
        foreach (var path in report.Loaded)
        {
            if (!path.StartsWith(ItemCatalog.AssetRoot + "/" + page + "/", StringComparison.Ordinal)) continue;
            if (GameLoop.Running.Assets.Load<BaseEntityMetadata>(path) is { PrefabGameObject: not null } item) list.Add((path, item));
        }
        return list;
    }

    public static void Build(Scene scene, string page)
    {
        var items = Page(page);
        int rows = Math.Max(1, (items.Count + Columns - 1) / Columns);
        int cols = Math.Clamp(items.Count, 1, Columns);
        var world = scene.Loop.Service<RenderWorld>();
        world.AmbientSky = new Color(0.55f, 0.58f, 0.65f);
        world.AmbientGround = new Color(0.3f, 0.28f, 0.26f);
        world.Fog = new Fog { Kind = FogKind.Off };
        var sunObj = new SceneObject("Sun", scene);
        var sun = sunObj.Add<LightSource>();
        sun.Kind = LightKind.Directional;
        sun.Intensity = 1.1f;
        sun.Color = new Color(1f, 0.97f, 0.9f);
        sunObj.Transform.Rotation = MathX.LookRotation(new Vector3(0.45f, -0.75f, -0.5f));
        world.Sky.Sun = sun;

        float width = cols * CellWidth, height = rows * CellHeight;
        var floor = new Material("SheetFloor", new Color(0.32f, 0.33f, 0.36f));
        var wall = new Material("SheetWall", new Color(0.16f, 0.17f, 0.2f));
        Put(scene, "Floor", MeshShapes.Box(new Vector3(width + 4f, 0.1f, 3f)), floor, new Vector3(0, -0.05f, 0), Vector3.One);
        var quad = MeshShapes.Quad();
        var box = MeshShapes.Box(Vector3.One);
        var shelf = new Material("SheetShelf", new Color(0.42f, 0.43f, 0.46f));

        for (int i = 0; i < items.Count; i++)
        {
            var (path, item) = items[i];
            int col = i % Columns, row = i / Columns;
            float cx = (col - (cols - 1) * 0.5f) * CellWidth;
            float baseY = (rows - 1 - row) * CellHeight;
            // each row stands on a shelf of its own, stepped up behind the one below
            float z = -row * 0.02f;
            Put(scene, "Shelf", box, shelf, new Vector3(cx, baseY - 0.04f, z), new Vector3(CellWidth * 0.98f, 0.08f, 1.2f));
            if (item.Icon is { } icon && scene.Loop.Textures.Contains(icon.TextureName))
            {
                var mat = new Material("Icon " + path, Color.White, BlendKind.Alpha) { Unlit = true, Texture = scene.Loop.Textures.Get(icon.TextureName) };
                Put(scene, "Icon", quad, mat, new Vector3(cx - CellWidth * 0.25f, baseY + 0.04f + IconSize * 0.5f, z - 0.3f), new Vector3(IconSize, IconSize, 1f));
            }
            // the item's name along the shelf's front edge, as its tile says it
            var label = new SceneObject("Name", scene);
            label.Transform.Position = new Vector3(cx, baseY - 0.14f, z + 0.62f);
            var text = label.Add<WorldText>();
            text.Text = $"{item.chineseItemName} {item.ItemName}";
            text.Height = 0.12f;
            text.Color = new Color(0.92f, 0.9f, 0.85f);
            text.MaxDistance = 200f;
            var model = ModelOf(item.PrefabGameObject!, scene);
            if (model is null) continue;
            if (!ModelBounds.TryOf(model, out var lo, out var hi)) continue;
            var size = hi - lo;
            float k = MathF.Min(ModelHeight / MathF.Max(size.Y, 1e-3f), CellWidth * 0.42f / MathF.Max(MathF.Max(size.X, size.Z), 1e-3f));
            model.Transform.LocalScale = new Vector3(k);
            // stood on the shelf by its lowest point, turned a little to show its depth
            model.Transform.Rotation = MathX.Euler(0, -25f, 0);
            var mid = (lo + hi) * 0.5f;
            var turned = Vector3.Transform(new Vector3(mid.X, 0, mid.Z) * k, model.Transform.Rotation);
            model.Transform.Position = new Vector3(cx + CellWidth * 0.24f - turned.X, baseY - lo.Y * k, z - turned.Z);
        }
        Put(scene, "Back", MeshShapes.Box(new Vector3(width + 4f, height + 3f, 0.1f)), wall, new Vector3(0, height * 0.5f, -1.2f), Vector3.One);

        var cam = new SceneObject("MainCamera", scene);
        cam.Tag = "MainCamera";
        var view = cam.Add<ViewCamera>();
        view.FieldOfView = 20f;
        view.DrawSky = false;
        view.Background = new Color(0.1f, 0.1f, 0.12f);
        // far enough back that the lens barely bends the grid
        float fitH = height / (2f * MathF.Tan(view.FieldOfView * 0.5f * MathF.PI / 180f));
        float fitW = width / (2f * MathF.Tan(view.FieldOfView * 0.5f * MathF.PI / 180f) * (16f / 9f));
        float back = MathF.Max(fitH, fitW) * 1.08f + 1f;
        var centre = new Vector3(0, height * 0.5f - 0.05f, 0);
        cam.Transform.Position = centre + new Vector3(0, back * 0.3f, back);
        cam.Transform.LookAt(centre);
    }

    /// <summary>A still copy of the item's template to look at: nothing on it runs, falls or can be lit.</summary>
    static SceneObject? ModelOf(SceneObject template, Scene scene)
    {
        var copy = new SceneObject(template.Name, scene);
        Copy(template, copy);
        return copy;
    }

    // only the meshes come along: a live firework would want its registry, and a body would fall off the shelf
    static void Copy(SceneObject from, SceneObject to)
    {
        if (from.Get<MeshVisual>() is { } v)
        {
            var m = to.Add<MeshVisual>();
            m.Mesh = v.Mesh;
            m.Material = v.Material;
            m.Visible = v.Visible;
        }
        foreach (var child in from.Transform.Children)
        {
            if (!child.SceneObject.ActiveSelf) continue;
            var c = new SceneObject(child.Name, to.Scene!);
            c.Transform.SetParent(to.Transform, keepWorldPose: false);
            c.Transform.LocalPosition = child.LocalPosition;
            c.Transform.LocalRotation = child.LocalRotation;
            c.Transform.LocalScale = child.LocalScale;
            Copy(child.SceneObject, c);
        }
    }

    static void Put(Scene scene, string name, MeshData mesh, Material mat, Vector3 at, Vector3 scale)
    {
        var o = new SceneObject(name, scene);
        o.Transform.Position = at;
        o.Transform.LocalScale = scale;
        var v = o.Add<MeshVisual>();
        v.Mesh = mesh;
        v.Material = mat;
    }
}

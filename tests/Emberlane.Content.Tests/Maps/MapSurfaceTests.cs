using System.Numerics;
using Emberlane.Content.Maps;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Maps;

/// <summary>
/// What the light of a break falls on, in the maps as they load: textured walls, roofs, roads,
/// walks and grass, trees with full crowns, and a sky that shows the moon's disc only by night.
/// </summary>
public sealed class MapSurfaceTests : IDisposable
{
    readonly TestWorld _w = new();

    public MapSurfaceTests()
    {
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));
        MapScenes.Register(_w.Loop.Scenes);
    }

    public void Dispose() => _w.Dispose();

    void Load(string name)
    {
        _w.Loop.Scenes.Load(name);
        _w.Step(2);
    }

    /// <summary>The spread of a picture's brightness: the 95th percentile less the 5th, on 0 to 1.</summary>
    static float Contrast(TextureData t)
    {
        var l = new List<float>(t.Width * t.Height);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                var c = t.GetPixel(x, y);
                l.Add(0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B);
            }
        l.Sort();
        float low = l[l.Count * 5 / 100], high = l[l.Count * 95 / 100];
        return (high - low) / MathF.Max(high, 1e-3f);
    }

    public static IEnumerable<object[]> Surfaces() => new[]
    {
        new object[] { "TheTown-Night", new[] { "Wall", "Roof", "Road", "Pavement", "Grass" } },
        new object[] { "TheTown-Day", new[] { "Wall", "Roof", "Road", "Pavement", "Grass" } },
        new object[] { "TheRanch-NightCOPY", new[] { "Wall", "Roof", "BarnWall", "BarnRoof", "DirtRoad", "Grass" } },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void The_surfaces_of_a_map_carry_pictures_with_grain_and_joints_to_catch_the_light(string map, string[] materials)
    {
        Load(map);
        var drawn = RenderWorld.Current!.Meshes.Where(m => m.IsActiveAndEnabled && m.Visible && m.Material is not null).ToList();
        foreach (var name in materials)
        {
            var used = drawn.Select(m => m.Material!).Where(m => m.Name == name).Distinct().ToList();
            Assert.True(used.Count > 0, $"{map}: nothing drawn with a \"{name}\" material");
            foreach (var m in used)
            {
                Assert.True(m.Texture?.Pixels is not null, $"{map}: a \"{name}\" surface is a flat colour");
                float contrast = Contrast(m.Texture!);
                // a flat wash (the old plaster varied by a tenth) reads as plastic under a coloured flash
                Assert.True(contrast >= 0.18f, $"{map}: the \"{name}\" picture varies by only {contrast:0.00} of its brightness");
                Assert.True(m.Color.R + m.Color.G + m.Color.B > 0.3f, $"{map}: \"{name}\" is painted too dark to throw light back");
            }
        }
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void The_town_walks_run_beside_the_main_street_on_both_sides_and_leave_the_crossing_clear()
    {
        Load("TheTown-Night");
        var walks = RenderWorld.Current!.Meshes.Where(m => m.Material?.Name == "Pavement").ToList();
        var points = new List<Vector3>();
        foreach (var w in walks)
        {
            foreach (var p in w.Mesh!.Positions) points.Add(w.Transform.TransformPoint(p));
        }
        Assert.NotEmpty(points);
        // between the road's edge (4.5 m) and the garden fences (9.5 m), on either side
        Assert.All(points, p => Assert.InRange(MathF.Abs(p.X), 4.4f, 8.2f));
        Assert.Contains(points, p => p.X < 0);
        Assert.Contains(points, p => p.X > 0);
        // nothing of them on the cross street
        Assert.DoesNotContain(points, p => MathF.Abs(p.Z + 36f) < 3.9f);
    }

    /// <summary>How many separate pieces a mesh is made of, counting vertices at one spot as joined.</summary>
    static int Pieces(MeshData mesh)
    {
        var parent = Enumerable.Range(0, mesh.Positions.Length).ToArray();
        int Find(int i) { while (parent[i] != i) i = parent[i] = parent[parent[i]]; return i; }
        void Join(int a, int b) { a = Find(a); b = Find(b); if (a != b) parent[a] = b; }
        var at = new Dictionary<(int, int, int), int>();
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            var p = mesh.Positions[i];
            var key = ((int)MathF.Round(p.X * 1000f), (int)MathF.Round(p.Y * 1000f), (int)MathF.Round(p.Z * 1000f));
            if (at.TryGetValue(key, out int other)) Join(i, other); else at[key] = i;
        }
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            Join(mesh.Indices[i], mesh.Indices[i + 1]);
            Join(mesh.Indices[i], mesh.Indices[i + 2]);
        }
        return Enumerable.Range(0, mesh.Positions.Length).Select(Find).Distinct().Count();
    }

    [Theory]
    [InlineData("TheTown-Night")]
    [InlineData("TheRanch-NightCOPY")]
    public void Trees_have_full_crowns_of_several_parts_in_several_greens_that_differ_from_tree_to_tree(string map)
    {
        Load(map);
        var trees = new List<SceneObject>();
        foreach (var root in _w.Loop.Scenes.ActiveScene.Roots) if (root.Name == "Tree") trees.Add(root);
        Assert.True(trees.Count >= 10, $"{map}: only {trees.Count} trees");
        var crowns = new List<MeshVisual>();
        foreach (var tree in trees)
        {
            var parts = new List<MeshVisual>();
            tree.FindAllInChildren(parts, includeInactive: true);
            var crown = Assert.Single(parts, p => p.SceneObject.Name == "Crown");
            crowns.Add(crown);
            var mesh = crown.Mesh!;
            Assert.True(Pieces(mesh) >= 3, $"{map}: a crown of {Pieces(mesh)} piece(s) is a blob, not foliage");
            // each part takes its tint from one band of the leaf picture: the bands used are the greens it shows
            var bands = mesh.Uvs.Select(uv => (int)(uv.Y * MapSurfaces.FoliageBands)).Distinct().Count();
            Assert.True(bands >= 2, $"{map}: a crown in a single green");
        }
        // one material for every crown, so a patch of trees costs one draw; shapes and sizes vary
        Assert.Single(crowns.Select(c => c.Material).Distinct());
        Assert.True(crowns.Select(c => c.Mesh).Distinct().Count() >= 3, $"{map}: the crowns are all one shape");
        var widths = crowns.Select(c => c.Transform.LossyScale.X / c.Transform.LossyScale.Y).ToList();
        Assert.True(widths.Max() - widths.Min() > 0.1f, $"{map}: every crown has the same build");
        // and the leaf picture's bands really are different greens
        var leaves = crowns[0].Material!.Texture!;
        var tints = Enumerable.Range(0, MapSurfaces.FoliageBands).Select(b =>
        {
            var c = leaves.GetPixel(leaves.Width / 2, (int)((b + 0.5f) / MapSurfaces.FoliageBands * leaves.Height));
            return c;
        }).ToList();
        foreach (var t in tints) Assert.True(t.G > t.R && t.G > t.B, $"a band of the leaves is not green: {t}");
        Assert.True(tints.Max(t => t.G) - tints.Min(t => t.G) > 0.08f, "the bands of the leaves are all one green");
        Assert.Empty(_w.Errors);
    }

    [Theory]
    [InlineData("TheTown-Day", 0f, 0f)]
    [InlineData("TheTown-Night", 1f, 1f)]
    [InlineData("TheRanch-NightCOPY", 1f, 1f)]
    public void The_moon_disc_shows_only_once_the_sky_has_darkened(string map, float moonShown, float night)
    {
        Load(map);
        var sky = RenderWorld.Current!.Sky;
        Assert.Equal(night, sky.Night, 0.01f);
        Assert.Equal(moonShown, sky.MoonShown, 0.01f);
    }
}

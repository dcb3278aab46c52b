using System.Numerics;
using Emberlane.Content.Fireworks;
using Emberlane.Content.Items;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Fireworks;

/// <summary>
/// The shipped shells, rockets and cakes at their real size: each breaks about 30 m up per inch of
/// calibre and, when it is a round break, about 11 m across per inch, measured from its stars.
/// </summary>
public sealed class ShellScaleTests : IDisposable
{
    readonly TestWorld _w = new() { FrameTime = 1f / 60f };

    public ShellScaleTests()
    {
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));
        ItemCatalog.Load();
        var floor = _w.Object("ground", new Vector3(0, -0.5f, 0));
        floor.Add<ColliderBox>().Size = new Vector3(400, 1, 400);
    }

    public void Dispose() => _w.Dispose();

    static readonly HashSet<BurstPattern> Round = new()
    {
        BurstPattern.Peony, BurstPattern.Chrysanthemum, BurstPattern.Dahlia, BurstPattern.Willow, BurstPattern.Kamuro,
        BurstPattern.Brocade, BurstPattern.Glitter, BurstPattern.Strobe, BurstPattern.ColorChange, BurstPattern.Ring,
    };

    /// <summary>Every shipped item that names its calibre, with that calibre.</summary>
    public static TheoryData<string, float> SizedItems()
    {
        var d = new TheoryData<string, float>();
        foreach (var file in Directory.GetFiles(ItemCatalog.DefaultFolder, "*.json", SearchOption.AllDirectories).Order())
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            if (!doc.RootElement.TryGetProperty("calibre", out var c)) continue;
            var path = Path.GetRelativePath(ItemCatalog.DefaultFolder, file).Replace('\\', '/');
            d.Add(path[..^".json".Length], c.GetSingle());
        }
        return d;
    }

    [Fact]
    public void Every_mortar_shell_rocket_and_cake_in_the_shop_says_how_big_it_is()
    {
        var sized = SizedItems().Select(r => (string)r[0]).ToHashSet();
        int shells = 0;
        foreach (var category in ItemCatalog.Categories)
            foreach (var item in GameLoop.Running.Assets.LoadAll<BaseEntityMetadata>(ItemCatalog.AssetRoot + "/" + category))
            {
                var t = item.PrefabGameObject!;
                // everything that breaks in the sky: rockets (not the whistler, which screams along the ground), mortars and cakes
                if (t.Get<RocketBehavior>() is null && t.Get<PreloadedTubeBehavior>() is null && t.Get<CakeBehavior>() is null) continue;
                shells++;
                Assert.Contains(category + "/" + item.name, sized);
            }
        Assert.True(shells >= 25, $"{shells} shells");
    }

    [Theory]
    [MemberData(nameof(SizedItems))]
    public void A_shipped_firework_breaks_at_the_height_and_width_of_its_calibre(string path, float inches)
    {
        var item = GameLoop.Running.Assets.Load<BaseEntityMetadata>(ItemCatalog.AssetRoot + "/" + path)!;
        var ground = new Vector3(0, MapsLift(item.PrefabGameObject!), 0);
        var placed = SceneObject.Instantiate(item.PrefabGameObject!, ground, Quaternion.Identity, FireworksManager.Instance.Transform);
        _w.Step(2);
        var flash = placed.Get<BurstFlash>()!;
        var figures = placed.Get<BreakFigures>()!;
        var c = new Calibre(inches);
        Assert.Equal(c.Inches, figures.Inches);
        // a mine's stars go half as high as a shell of its size would break
        float expected = figures.Pattern == BurstPattern.Mine ? c.BreakHeight * 0.5f : c.BreakHeight;
        Assert.Equal(expected, figures.BreakHeight);
        var trace = new ParticleTrace(flash.Watched.Select((e, i) => ($"break {i}", e)).ToArray());
        bool rocket = placed.Get<RocketBehavior>() is not null;
        placed.FindInChildren<Fuse>()!.IgniteInstant();
        float t = 0f;
        for (int i = 0; i < 20 * 60 && trace.Tracks.Count < 400; i++)
        {
            _w.Step();
            t += _w.FrameTime;
            trace.Record(t);
            if (trace.Tracks.Count > 0 && t - trace.Tracks.Min(k => k.Born) > 3f) break;
        }
        var stars = trace.FirstBreak("break 0");
        Assert.True(stars.Count > 0, $"{path} never broke");
        var centre = stars.Aggregate(Vector3.Zero, (s, k) => s + k.First.Position) / stars.Count;
        float height = centre.Y - ground.Y;
        if (figures.Pattern == BurstPattern.Mine)
        {
            // a mine has no break: its stars are born at the tube
            Assert.InRange(height, -0.5f, 1.5f);
            return;
        }
        // a rocket's motor burns ±10 % of its nominal time, which is about ±20 % of its height, and
        // it flies on for up to a tenth of a second before it bursts
        Assert.InRange(height, c.BreakHeight * (rocket ? 0.75f : 0.88f), c.BreakHeight * (rocket ? 1.35f : 1.12f));

        if (!Round.Contains(figures.Pattern)) return;
        // the width at its fullest: the ball of stars at the moment it is widest across
        float widest = 0f;
        for (float s = 0.2f; s < 2.5f; s += 0.1f)
        {
            var across = stars.Where(k => k.Samples.Any(x => x.Time - k.Born >= s))
                              .Select(k => { var x = k.Samples.First(x => x.Time - k.Born >= s).Position - centre; return new Vector2(x.X, x.Z).Length(); })
                              .OrderBy(x => x).ToList();
            if (across.Count < stars.Count / 2) break;
            widest = MathF.Max(widest, 2f * across[(int)(across.Count * 0.9f)]);
        }
        Assert.InRange(widest, c.BreakDiameter * 0.7f, c.BreakDiameter * 1.3f);
    }

    static float MapsLift(SceneObject template) => Emberlane.Content.Maps.MapBuild.Lift(template);

    [Fact]
    public void The_hundred_shot_cake_fires_a_hundred_shells_over_tens_of_seconds()
    {
        var item = GameLoop.Running.Assets.Load<BaseEntityMetadata>(ItemCatalog.AssetRoot + "/Cakes/HundredShots")!;
        var placed = SceneObject.Instantiate(item.PrefabGameObject!, new Vector3(0, MapsLift(item.PrefabGameObject!), 0), Quaternion.Identity, FireworksManager.Instance.Transform);
        _w.Step(2);
        var batteries = placed.Get<CakeBehavior>()!._effects!;
        var trace = new ParticleTrace(batteries.Select(e => (e.SceneObject.Name, e)).ToArray());
        placed.FindInChildren<Fuse>()!.IgniteInstant();
        float t = 0f;
        for (int i = 0; i < 90 * 60 && placed.IsAlive(); i++)
        {
            _w.Step();
            t += _w.FrameTime;
            trace.Record(t);
        }
        Assert.False(placed.IsAlive());
        var shells = trace.Tracks.Where(k => k.Emitter != "Finale").ToList();
        Assert.Equal(100, shells.Count);
        float span = shells.Max(k => k.Born) - shells.Min(k => k.Born);
        Assert.True(span > 20f, $"the cake fired for {span} s");
    }
}

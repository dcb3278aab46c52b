using System.Numerics;
using Emberlane.Content.Fireworks;
using Emberlane.Content.Player;
using Emberlane.Engine;
using Emberlane.Engine.Input;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// The smoke of a show as the player sees it: the hundred-shot cake placed from the inventory on the
/// street and lit with the torch. Every shot leaves smoke; at night the old smoke is all but dark
/// until a later shot breaks near it and lights it in that shot's colour, the nearer puffs the
/// more; by day the same smoke is the plain grey it always was. The light is measured the way the
/// renderer shades each puff.
/// </summary>
public sealed class LitSmokeScenarioTests : IDisposable
{
    MapPlayer? _p;

    public void Dispose() => _p?.Dispose();

    readonly PointLightData[] _lights = new PointLightData[256];

    Vector3 LightOn(Vector3 at)
    {
        var world = _p!.World.Loop.Service<RenderWorld>();
        int n = world.CollectPointLights(_lights);
        return ScatteredLight.At(at, world, _lights.AsSpan(0, n));
    }

    /// <summary>The brightest light of the frame that is not a lamp: the newest break's flash.</summary>
    Vector3 NewestFlash()
    {
        var world = _p!.World.Loop.Service<RenderWorld>();
        int n = world.CollectPointLights(_lights);
        int lamps = n - world.Flashes.Count;
        var best = _lights[lamps];
        for (int i = lamps + 1; i < n; i++)
            if (_lights[i].Radiance.LengthSquared() > best.Radiance.LengthSquared()) best = _lights[i];
        return best.Position;
    }

    static float Sum(Vector3 v) => v.X + v.Y + v.Z;

    (SceneObject Cake, BurstFlash Flash, ParticleEmitter Smoke) LightTheCake(string map)
    {
        _p = new MapPlayer(map);
        var feet = _p.Player.Body.Transform.Position;
        var cake = _p.PlaceFromInventory("百发礼花", feet + new Vector3(0, PlayerRig.EyeHeight - 1.2f, -4f));
        _p.World.RunFor(1f);
        var fuse = cake.FindInChildren<Fuse>()!;
        _p.ChooseTool(k => k.MenuIgniter);
        _p.AimAt(fuse.Transform.Position);
        _p.Input.Press(MouseButton.Left);
        Assert.True(_p.World.RunUntil(() => fuse.IsIgnited, 4f), "the torch did not light the fuse");
        _p.Input.Release(MouseButton.Left);
        _p.Step();
        var flash = cake.Get<BurstFlash>()!;
        Assert.True(_p.World.RunUntil(() => flash.Flashes > 0, 8f), "the cake never broke a shell");
        _p.Step(2);
        var smoke = _p.World.Loop.Scenes.FindObject(SmokeField.ObjectName)?.Get<ParticleEmitter>();
        Assert.NotNull(smoke);
        Assert.True(smoke!.ParticleCount >= 6, $"{smoke.ParticleCount} puffs after the first break");
        return (cake, flash, smoke);
    }

    static int IndexOf(ParticleEmitter e, uint seed)
    {
        var seeds = e.Seeds;
        for (int i = 0; i < seeds.Length; i++) if (seeds[i] == seed) return i;
        return -1;
    }

    [Fact]
    public void At_night_old_smoke_is_dark_until_a_later_break_lights_it_in_its_colour_nearest_most()
    {
        var (cake, flash, smoke) = LightTheCake("TheTown-Night");
        // the first shot's puffs, followed by seed through the shots that follow
        var first = smoke.Seeds.ToArray();
        float darkest = 0f, brightest = 0f;
        Vector3 brightestLight = default;
        int breaks = flash.Flashes, compared = 0;
        var sky = ScatteredLight.FromSky(_p!.World.Loop.Service<RenderWorld>());
        for (int frame = 0; frame < 12 * 50 && cake.IsAlive(); frame++)
        {
            _p.Step();
            var at = smoke.Positions;
            if (flash.Flashes > breaks)
            {
                breaks = flash.Flashes;
                // a new break: the old puffs near it are lit more than those farther off
                var where = NewestFlash();
                var lit = new List<(float Distance, float Light)>();
                foreach (var seed in first)
                    if (IndexOf(smoke, seed) is var i and >= 0)
                        lit.Add((Vector3.Distance(at[i], where), Sum(LightOn(at[i]))));
                lit.Sort((a, b) => a.Distance.CompareTo(b.Distance));
                if (lit.Count >= 4 && lit[^1].Distance - lit[0].Distance > 3f)
                {
                    Assert.True(lit[0].Light > lit[^1].Light, $"a puff {lit[0].Distance:F1} m from the break got {lit[0].Light:F2}, one {lit[^1].Distance:F1} m off {lit[^1].Light:F2}");
                    compared++;
                }
            }
            foreach (var seed in first)
            {
                if (IndexOf(smoke, seed) is not (var i and >= 0)) continue;
                var light = LightOn(at[i]);
                if (Sum(light) > brightest) { brightest = Sum(light); brightestLight = light; }
            }
        }
        // when the last shot's flash has gone out, the smoke it left has only the night sky's light
        var world = _p.World.Loop.Service<RenderWorld>();
        Assert.True(_p.World.RunUntil(() => !cake.IsAlive() && world.Flashes.Count == 0, 60f), "the cake's flashes never went out");
        Assert.True(smoke.ParticleCount > 0, "no smoke left after the last shot");
        foreach (var p in smoke.Positions) darkest = MathF.Max(darkest, Sum(LightOn(p)));
        Assert.True(breaks >= 6, $"{breaks} breaks");
        Assert.True(compared >= 3, $"only {compared} later breaks had old smoke around them to compare");
        // the night sky gives smoke a small fraction of what a day gives it (about 1 a channel)
        Assert.True(Sum(sky) < 0.75f, $"the night sky lights smoke with {sky}");
        Assert.True(darkest < 0.9f, $"smoke left in the dark is lit up to {darkest:F2}");
        // a later break lights it many times over, in the cake's violet
        Assert.True(brightest > 8f * Sum(sky), $"the brightest the old smoke got was {brightest:F2} against {Sum(sky):F2} of the sky");
        Assert.True(brightestLight.Z > 1.5f * brightestLight.Y && brightestLight.X > brightestLight.Y, $"the old smoke was lit {brightestLight}, not violet");
        Assert.Empty(_p.Errors);
    }

    [Fact]
    public void By_day_the_same_smoke_is_grey_under_the_sky_and_the_breaks_hardly_light_it()
    {
        var (cake, flash, smoke) = LightTheCake("TheTown-Day");
        var sky = ScatteredLight.FromSky(_p!.World.Loop.Service<RenderWorld>());
        // the smoke's own grey is what is seen under a day sky: the light there is about one, and white
        Assert.InRange(Sum(sky) / 3f, 0.75f, 1.35f);
        Assert.True(MathF.Max(sky.X, MathF.Max(sky.Y, sky.Z)) < 1.4f * MathF.Min(sky.X, MathF.Min(sky.Y, sky.Z)), $"a tinted day: {sky}");
        // the later shots break among the old smoke as at night, but by daylight they add little to it
        var first = smoke.Seeds.ToArray();
        int breaks = flash.Flashes;
        float brightest = 0f;
        for (int frame = 0; frame < 8 * 50 && cake.IsAlive(); frame++)
        {
            _p.Step();
            var at = smoke.Positions;
            foreach (var seed in first)
                if (IndexOf(smoke, seed) is var i and >= 0) brightest = MathF.Max(brightest, Sum(LightOn(at[i])));
        }
        Assert.True(flash.Flashes >= breaks + 5, $"only {flash.Flashes - breaks} later breaks");
        Assert.InRange(brightest, Sum(sky), 1.5f * Sum(sky));
        Assert.Empty(_p.Errors);
    }
}

using System.Numerics;
using Emberlane.Content.Fireworks;
using Emberlane.Content.Player;
using Emberlane.Engine;
using Emberlane.Engine.Input;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// Ground fountains on the night town, played with the player's own input: taken from the
/// inventory, stood on the street, lit with the torch; they pour their sparks up for as long as
/// their charge burns, as high as their item says, and light what stands in the sparks.
/// </summary>
public sealed class FountainScenarioTests : IDisposable
{
    readonly MapPlayer _p = new("TheTown-Night");

    public void Dispose() => _p.Dispose();

    Vector3 Ahead(float metres, float side = 0f)
    {
        var feet = _p.Player.Body.Transform.Position;
        return feet + new Vector3(side, 0.05f, -metres);
    }

    void Light(SceneObject firework)
    {
        _p.ChooseTool(k => k.MenuIgniter);
        var fuse = firework.FindInChildren<Fuse>()!;
        _p.AimAt(fuse.IgnitePositionTransform.Position);
        _p.Input.Press(MouseButton.Left);
        Assert.True(_p.World.RunUntil(() => fuse.IsIgnited, 4f), "the torch did not light the fuse");
        _p.Input.Release(MouseButton.Left);
        _p.Step();
    }

    static List<ParticleEmitter> Sprays(SceneObject fountain) => fountain.Get<FountainBehavior>()!.Sprays!.ToList();

    [Theory]
    // item, seconds it sprays, metres its sparks climb, charges that burn one after the other
    [InlineData("金色喷泉", 30f, 4.5f, 1)]
    [InlineData("变色喷泉", 40f, 5f, 2)]
    public void A_fountain_from_the_inventory_lit_with_the_torch_sprays_for_its_duration_as_high_as_its_item_says(string item, float seconds, float height, int charges)
    {
        var fountain = _p.PlaceFromInventory(item, Ahead(3f));
        _p.World.RunFor(1.5f);
        // it stands on its foot where it was put
        Assert.True(Vector3.Dot(fountain.Transform.Up, Vector3.UnitY) > 0.98f, "the fountain fell over");
        var behavior = fountain.Get<FountainBehavior>()!;
        var sprays = Sprays(fountain);
        Assert.Equal(charges, sprays.Count);
        Assert.All(sprays, s => Assert.Equal(0, s.ParticleCount));

        Light(fountain);
        var nozzle = sprays[0].Transform.Position;
        float first = -1f, last = -1f, top = 0f, t = 0f;
        var colourSeen = new Color[charges];
        while (fountain.IsAlive() && t < seconds + 15f)
        {
            _p.Step();
            t += _p.World.FrameTime;
            int live = 0;
            for (int i = 0; i < sprays.Count; i++)
            {
                var s = sprays[i];
                if (!s.IsAlive()) continue;
                live += s.ParticleCount;
                var pos = s.Positions;
                for (int k = 0; k < pos.Length; k++) top = MathF.Max(top, pos[k].Y - nozzle.Y);
                if (s.ParticleCount > 0 && colourSeen[i] == default) colourSeen[i] = s.Colors[0];
            }
            if (live > 0 && first < 0f) first = t;
            if (behavior.IsSpraying) last = t;
        }
        Assert.True(first >= 0f, "it never sprayed");
        // from the fuse burning down to the last of the charge, the item's duration
        Assert.InRange(last - first, seconds - 0.5f, seconds + 0.5f);
        Assert.InRange(behavior.SprayedFor, seconds - 0.5f, seconds + 0.5f);
        Assert.InRange(top, height * 0.8f, height * 1.1f);
        // a colour-changing one burns its second colour after its first
        if (charges == 2) Assert.NotEqual(Hue(colourSeen[0]), Hue(colourSeen[1]));
        // done, it goes, and the town's task counter heard of it
        Assert.True(_p.World.RunUntil(() => !fountain.IsAlive(), 5f), "the spent fountain stayed");
        Assert.Contains(item, TaskManager.Instance!.Reports);
        Assert.Empty(_p.Errors);
    }

    static Vector3 Hue(Color c) => Vector3.Normalize(new Vector3(c.R, c.G, c.B));

    [Fact]
    public void A_fuse_line_from_one_fountain_lights_the_next_and_both_pour_at_once()
    {
        var first = _p.PlaceFromInventory("金色喷泉", Ahead(3f, -0.8f));
        var second = _p.PlaceFromInventory("银光闪烁喷泉", Ahead(3f, 0.8f));
        _p.World.RunFor(1.5f);
        var (a, b) = (first.FindInChildren<Fuse>()!, second.FindInChildren<Fuse>()!);
        _p.ChooseTool(k => k.MenuConnector);
        _p.AimAt(a.Transform.Position);
        _p.Input.Press(MouseButton.Left);
        _p.World.RunFor(0.2f);
        _p.AimAt(b.Transform.Position);
        _p.World.RunFor(0.2f);
        _p.Input.Release(MouseButton.Left);
        _p.Step();
        var lines = new List<FuseConnection>();
        FireworksManager.Instance.SceneObject.FindAllInChildren(lines);
        Assert.Single(lines, l => (l.FuseA == a && l.FuseB == b) || (l.FuseA == b && l.FuseB == a));

        Light(first);
        var (fa, fb) = (first.Get<FountainBehavior>()!, second.Get<FountainBehavior>()!);
        Assert.True(_p.World.RunUntil(() => fa.IsSpraying && fb.IsSpraying, 8f), "the line did not carry the fire to the second fountain");
        Assert.Empty(_p.Errors);
    }

    [Fact]
    public void A_firecracker_stood_beside_a_lit_fountain_is_set_off_by_its_sparks_and_one_farther_off_is_not()
    {
        var fountain = _p.PlaceFromInventory("噼啪喷泉", Ahead(3.5f));
        var near = _p.PlaceFromInventory("鞭炮", Ahead(3.5f, 0.45f));
        var far = _p.PlaceFromInventory("鞭炮", Ahead(3.5f, -3f));
        _p.World.RunFor(1.5f);
        var nearFuse = near.FindInChildren<Fuse>()!;
        var farFuse = far.FindInChildren<Fuse>()!;
        Light(fountain);
        var behavior = fountain.Get<FountainBehavior>()!;
        Assert.True(_p.World.RunUntil(() => behavior.IsSpraying, 5f), "it did not start");
        // not at once: the sparks heat the fuse as flames would, for a moment
        Assert.False(nearFuse.IsIgnited);
        Assert.True(_p.World.RunUntil(() => nearFuse.IsIgnited || !near.IsAlive(), 8f), "the sparks did not light the firecracker beside it");
        _p.World.RunFor(6f);
        Assert.False(farFuse.IsIgnited, "a firecracker three metres off was lit");
        Assert.True(behavior.IsSpraying);
        Assert.Empty(_p.Errors);
    }
}

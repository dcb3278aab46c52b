using System.Numerics;
using Emberlane.Content.Screens;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.Input;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// Lighting takes the flame held on a fuse for a while: on the night town, a short click leaves the
/// rocket unlit and the ring round the crosshair says how far it got; held on, the ring fills and the
/// rocket catches. The mouse and the touch button show the same ring, in the label language chosen.
/// </summary>
public sealed class HoldToLightScenarioTests
{
    static Fuse FuseOf(SceneObject firework) => firework.FindInChildren<Fuse>()!;

    static string Shown(UIText t) => t.ShownText;

    static (MapPlayer p, Fuse fuse, HoldToLightRing ring) ReadyToLight()
    {
        var p = new MapPlayer("TheTown-Night");
        var fuse = FuseOf(p.Placed("红牡丹火箭"));
        p.WalkTowards(new Vector3(-2.5f, 0f, 4.5f), 1f);
        p.ChooseTool(k => k.MenuIgniter);
        p.AimAt(fuse.Transform.Position);
        var ring = p.Kit.LightingRing!;
        Assert.False(ring.Showing);
        Assert.Equal(0f, ring.Get<UIRect>()!.EffectiveAlpha);
        return (p, fuse, ring);
    }

    [Fact]
    public void A_short_click_leaves_the_rocket_unlit_and_the_ring_shows_how_far_it_got_then_holding_on_lights_it()
    {
        var (p, fuse, ring) = ReadyToLight();
        using var _ = p;

        // a 0.3 s click: the ring comes up part filled with its words, and the fuse does not catch
        p.Input.Press(MouseButton.Left);
        p.World.RunFor(0.3f);
        Assert.True(ring.Showing);
        Assert.True(ring.Get<UIRect>()!.EffectiveAlpha > 0.5f);
        Assert.InRange(ring.Progress, 0.05f, 0.95f);
        Assert.Equal("按住点火 Hold to light", Shown(ring.Label!));
        float afterClick = ring.Progress;
        p.Input.Release(MouseButton.Left);
        p.Step(2);
        Assert.False(fuse.IsIgnited);
        Assert.False(ring.Showing);

        // the heat already taken stays: holding again starts from there and fills the ring
        p.Input.Press(MouseButton.Left);
        p.Step(3);
        Assert.True(ring.Progress >= afterClick, $"{ring.Progress} < {afterClick}");
        Assert.True(p.World.RunUntil(() => fuse.IsIgnited, 3f), "holding the flame on did not light the fuse");
        p.Step();
        Assert.Equal(1f, ring.Progress);
        Assert.Equal("已点燃 Lit", Shown(ring.Label!));
        p.Input.Release(MouseButton.Left);
        // the full ring stays a moment after letting go, then goes
        p.Step(2);
        Assert.True(ring.Showing);
        p.World.RunFor(HoldToLightRing.LitShowSeconds + 0.1f);
        Assert.False(ring.Showing);
        Assert.Empty(p.Errors);
    }

    [Fact]
    public void The_touch_button_held_on_a_fuse_shows_the_same_ring_in_english_when_asked()
    {
        var (p, fuse, ring) = ReadyToLight();
        using var _ = p;
        LabelLanguage.Set(LabelLanguage.EnglishOnly);

        // a finger on the big button: the touch layout comes up and the flame burns while it is held
        var button = p.Kit.MainButton!.Get<UIRect>()!;
        p.Input.TouchDown(5, button.ScreenRect.Center);
        p.World.RunFor(0.3f);
        Assert.Equal(ControlScheme.Touch, p.World.Loop.Service<ControlSchemeService>().Current);
        Assert.True(p.Kit.Torch!.IsTurnedOn);
        Assert.True(ring.Showing);
        Assert.InRange(ring.Progress, 0.05f, 0.95f);
        Assert.Equal("Hold to light", Shown(ring.Label!));
        Assert.True(p.World.RunUntil(() => fuse.IsIgnited, 3f), "the held touch button did not light the fuse");
        p.Input.TouchUp(5);
        p.Step();
        Assert.Equal("Lit", Shown(ring.Label!));
        Assert.Empty(p.Errors);
    }

    [Fact]
    public void The_ring_stays_away_while_the_flame_burns_with_nothing_lightable_in_reach()
    {
        using var p = new MapPlayer("TheTown-Night");
        p.ChooseTool(k => k.MenuIgniter);
        // straight up at the sky
        p.AimAt(p.Player.Camera.Transform.Position + new Vector3(0, 50, -1));
        p.Input.Press(MouseButton.Left);
        p.World.RunFor(0.5f);
        Assert.True(p.Kit.Torch!.IsTurnedOn);
        Assert.False(ring(p).Showing);
        p.Input.Release(MouseButton.Left);
        p.Step();
        Assert.Empty(p.Errors);

        static HoldToLightRing ring(MapPlayer p) => p.Kit.LightingRing!;
    }
}

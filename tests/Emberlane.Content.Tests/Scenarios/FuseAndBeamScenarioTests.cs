using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// The two other hands of the game on the night town, through its own input: a fuse line swept
/// from one rocket to the next with the fuse connector so lighting one sets off the other, and the
/// beam gun catching a crate, lifting it and freezing it in the air.
/// </summary>
public sealed class FuseAndBeamScenarioTests : IDisposable
{
    readonly MapPlayer _p = new("TheTown-Night");

    public void Dispose() => _p.Dispose();

    static Fuse FuseOf(SceneObject firework) => firework.FindInChildren<Fuse>()!;

    // a fuse lit at once by a line burns out in the same call: burning or burnt both mean it caught
    static bool Lit(Fuse fuse) => fuse.IsIgnited || fuse.IsUsed;

    List<FuseConnection> Lines()
    {
        var all = new List<FuseConnection>();
        FireworksManager.Instance.SceneObject.FindAllInChildren(all);
        all.RemoveAll(l => l.SceneObject.IsRemovalPending);
        return all;
    }

    [Fact]
    public void A_fuse_line_swept_between_two_rockets_lights_the_second_from_the_first()
    {
        var red = _p.Placed("红牡丹火箭");
        var blue = _p.Placed("蓝菊花火箭");
        var (redFuse, blueFuse) = (FuseOf(red), FuseOf(blue));
        _p.WalkTowards(new Vector3(-2.5f, 0f, 4.5f), 1f);

        // the fuse connector is in hand from the start: hold the button and sweep from one fuse to the other
        Assert.Same(_p.Kit.Connector, _p.Kit.Tools!.CurrentSelectedTool);
        Assert.Equal("连接", _p.Kit.Mobile!.interactableBtnText!.Text);
        Assert.Empty(Lines());
        _p.AimAt(redFuse.Transform.Position);
        _p.Input.Press(MouseButton.Left);
        _p.World.RunFor(0.2f);
        Assert.True(_p.Kit.Mobile.isPointLeftDown);
        Assert.Same(redFuse, _p.Kit.Connector!.CurrentSource?.Fuse);
        _p.AimAt(blueFuse.Transform.Position);
        _p.World.RunFor(0.2f);
        _p.Input.Release(MouseButton.Left);
        _p.Step();
        var line = Assert.Single(Lines());
        Assert.True((line.FuseA == redFuse && line.FuseB == blueFuse) || (line.FuseA == blueFuse && line.FuseB == redFuse));

        // light the first: the spark runs along the line and lights the second while the first still stands
        _p.ChooseTool(k => k.MenuIgniter);
        _p.AimAt(redFuse.Transform.Position);
        _p.Input.Press(MouseButton.Left);
        Assert.True(_p.World.RunUntil(() => redFuse.IsIgnited, 4f), "the torch did not light the first fuse");
        _p.Input.Release(MouseButton.Left);
        Assert.False(Lit(blueFuse));
        Assert.True(_p.World.RunUntil(() => Lit(blueFuse), 3f), "the line did not carry the fire to the second fuse");
        Assert.True(red.IsAlive() && !red.Get<BaseFireworkBehavior>()!.IsBeingDestroyed, "the second was lit by the first one's burst, not by the line");

        // both go off; the one lit by the torch is reported by name (a fuse caught at once from a
        // line burns out within the lighting call and so makes no report of its own)
        Assert.True(_p.World.RunUntil(() => !red.IsAlive() && !blue.IsAlive(), 25f));
        Assert.Equal(new[] { "红牡丹火箭" }, TaskManager.Instance!.Reports);
        Assert.Empty(_p.Errors);
    }

    [Fact]
    public void The_beam_gun_catches_a_crate_lifts_it_and_freezes_it_in_the_air()
    {
        var crate = _p.Map.Placed.First(o => o.IsAlive() && o.Name.StartsWith("Crate", StringComparison.Ordinal));
        var body = crate.Get<PhysicsBody>()!;
        float restY = crate.Transform.Position.Y;

        _p.ChooseTool(k => k.MenuPhysics);
        Assert.Same(_p.Kit.Physics, _p.Kit.Tools!.CurrentSelectedTool);
        Assert.Equal("拖动", _p.Kit.Mobile!.interactableBtnText!.Text);

        _p.AimAt(crate.Transform.Position);
        _p.Input.Press(MouseButton.Left);
        _p.Step(2);
        Assert.Same(body, _p.Kit.Physics!.GrabbedBody);

        // raise the view with the button held: the crate is carried up along the beam
        for (int i = 0; i < 10; i++) { _p.Input.MoveMouse(new Vector2(0, -12)); _p.Step(); }
        _p.World.RunFor(1.5f);
        Assert.True(crate.Transform.Position.Y > restY + 1f, $"the crate was not lifted: y {crate.Transform.Position.Y}");

        // "固定" by its key freezes it where it is; letting go of the button leaves it hanging
        _p.Tap(Key.G);
        Assert.Null(_p.Kit.Physics.GrabbedBody);
        Assert.True(body.Kinematic);
        _p.Input.Release(MouseButton.Left);
        _p.Step();
        float frozenY = crate.Transform.Position.Y;
        _p.World.RunFor(1.5f);
        Assert.True(body.Kinematic);
        Assert.Equal(frozenY, crate.Transform.Position.Y, 3);
        Assert.True(frozenY > restY + 1f);
        Assert.Empty(_p.Errors);
    }
}

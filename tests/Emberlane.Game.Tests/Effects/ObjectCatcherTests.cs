/*
 * Drops things into a catcher box under the map and checks which are removed and which are sent
 * back. Each test builds its own world, adds a catcher through the shared helper, and then steps
 * time until the fall has had its effect. The two falling tests set the static gravity themselves,
 * after the world exists; the other two bring an object to the catcher by teleport or by a direct
 * call. The order matters where an object has a start or home: one step runs before it is moved,
 * so that its place is known.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Effects;

/// <summary>The catcher under the map: what falls in goes, the player comes back to the start.</summary>
public class ObjectCatcherTests
{
    /// <summary>
    /// The box is centred at y = -20 and 2 high, so its top is at -19; things dropped from -15 have
    /// about four metres to fall.
    /// </summary>
    static ObjectCatcher Catcher(TestWorld w, bool trigger)
    {
        var o = w.Object("catcher", new Vector3(0, -20, 0));
        var box = o.Add<ColliderBox>();
        box.Size = new Vector3(40, 2, 40);
        box.IsTrigger = trigger;
        return o.Add<ObjectCatcher>();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_falling_object_is_removed_by_the_collider_that_reached_the_catcher(bool trigger)
    {
        using var w = FireKit.World();
        Physics.Gravity = new Vector3(0, -9.81f, 0);
        Catcher(w, trigger);
        // a crate whose collider sits on a child: only that child's object is the one that came in
        var crate = w.Object("crate", new Vector3(0, -15, 0));
        crate.Add<PhysicsBody>();
        var shell = w.Object("shell", parent: crate.Transform);
        shell.Add<ColliderBox>().Size = new Vector3(0.5f);
        var ball = w.Object("ball", new Vector3(3, -15, 0));
        ball.Add<ColliderSphere>().Radius = 0.25f;
        ball.Add<PhysicsBody>();

        // The ball's lowest point starts at -15.25, 3.75 m above the box, which takes about 0.87 s
        // at 9.81, so three seconds leave ample room. The shell gets no wait of its own and must
        // be gone by then too.
        Assert.True(w.RunUntil(() => !ball.IsAlive(), 3f));
        Assert.False(shell.IsAlive());
        Assert.True(crate.IsAlive());
    }

    [Fact]
    public void A_thing_with_a_home_falling_in_goes_back_there_at_rest_and_one_without_is_removed()
    {
        using var w = FireKit.World();
        Physics.Gravity = new Vector3(0, -9.81f, 0);
        Catcher(w, trigger: true);
        var homed = w.Object("homed", new Vector3(1, 2, 3));
        homed.Add<ColliderBox>().Size = new Vector3(0.5f);
        var body = homed.Add<PhysicsBody>();
        // Kinematic through the first step, so gravity cannot pull it away from (1, 2, 3) before
        // it is thrown.
        body.Kinematic = true;
        homed.Add<HomePose>();
        var stray = w.Object("stray", new Vector3(-3, -15, 0));
        stray.Add<ColliderBox>().Size = new Vector3(0.5f);
        stray.Add<PhysicsBody>();
        w.Step(1);

        // knocked off the world, turned and flung downwards
        body.Kinematic = false;
        body.Position = new Vector3(5, -15, 0);
        body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);
        body.Velocity = new Vector3(0, -8, 0);
        w.Step(1);
        // Shows that the throw took hold; without this the low speed checked on arrival would
        // prove nothing.
        Assert.True(body.Velocity.Y < -5f);
        // (no ground here: once home it starts to fall again, so it is looked at the step it arrives)
        Assert.True(w.RunUntil(() => Vector3.Distance(new Vector3(1, 2, 3), homed.Transform.Position) < 0.05f, 3f), $"it never came home: at {homed.Transform.Position}");
        Assert.True(homed.IsAlive());
        // The absolute value is taken because q and -q are the same rotation. The one radian turn
        // would give cos(0.5), about 0.88, and fail.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, homed.Transform.Rotation)) > 0.999f);
        Assert.True(body.Velocity.Length() < 1f, $"it came home still moving at {body.Velocity}");
        Assert.True(w.RunUntil(() => !stray.IsAlive(), 3f), "the stray was not removed");
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_player_falling_in_is_put_back_at_its_start_and_stays()
    {
        using var w = FireKit.World();
        Catcher(w, trigger: true);
        var body = w.Object("Player", new Vector3(4, 1, 2));
        var mover = body.Add<CharacterMover>();
        mover.Height = 1.8f;
        mover.Radius = 0.35f;
        var player = body.Add<Player>();
        w.Step(1);
        // The start is known after one step, so the teleport has to come later than this.
        Assert.Equal(new Vector3(4, 1, 2), player.InitialSpawnPosition);

        mover.Teleport(new Vector3(0, -20, 0));
        w.Step(2);
        Assert.True(body.IsAlive());
        Assert.True(Vector3.Distance(new Vector3(4, 1, 2), body.Transform.Position) < 0.05f, $"at {body.Transform.Position}");
    }

    [Fact]
    public void Handing_an_object_to_the_catcher_removes_it_at_the_end_of_the_frame()
    {
        using var w = FireKit.World();
        var catcher = Catcher(w, trigger: true);
        var thing = w.Object("thing");
        catcher.Handle(thing);
        Assert.True(thing.IsRemovalPending);
        w.Step(1);
        Assert.False(thing.IsAlive());
        // A second call on an object already removed must pass without logging an error.
        catcher.Handle(thing);
        Assert.Empty(w.Errors);
    }
}

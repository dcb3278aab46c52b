/*
 * Checks the firecracker from burning fuse to removal, using templates from FireworkFixtures
 * placed in a world with a floor. Most tests step one frame to start the components and then burn
 * the fuse down, usually at once with IgniteInstant. The bang, the freezing and the hiding follow
 * within that call, while removal waits for the explosion to end, or comes by the next frame if
 * there is none. The remaining cases cover task reports and the errors logged for missing parts.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;
using static Emberlane.Game.Tests.Fireworks.FireworkFixtures;

namespace Emberlane.Game.Tests.Fireworks;

/// <summary>The firecracker: freeze, bang, gone.</summary>
public class FirecrackerTests
{
    static TestWorld Ground()
    {
        var w = FireworkFixtures.World();
        // The floor is 1 thick and centred at -0.5, so its top lies at height 0. A firecracker 0.5
        // tall placed at 0.25 stands exactly on it.
        var floor = w.Object("floor", new Vector3(0, -0.5f, 0));
        floor.Add<ColliderBox>().Size = new Vector3(50, 1, 50);
        return w;
    }

    [Fact]
    public void When_its_fuse_burns_down_it_freezes_hides_and_bangs_at_once()
    {
        using var w = Ground();
        var obj = Place(Firecracker(), new Vector3(0, 0.25f, 0));
        var cracker = obj.Get<FirecrackerBehavior>()!;
        var explosion = ExplosionOf(obj)!;
        // The crate stands 1 away, inside the default blast range of 3, so that the push can be
        // seen on its body.
        var crate = w.Object("crate", new Vector3(1f, 0.3f, 0));
        crate.Add<ColliderBox>().Size = new Vector3(0.5f);
        var crateBody = crate.Add<PhysicsBody>();
        w.Step(1);
        FuseOf(obj).IgniteInstant();
        // No step lies between the ignition and these checks: everything here has to happen inside
        // the IgniteInstant call.
        Assert.True(explosion.IsExploding);
        var body = cracker._rigidbody!;
        Assert.True(body.Kinematic);
        Assert.False(body.AffectedByGravity);
        Assert.Equal(CollisionDetection.ContinuousSpeculative, body.Detection);
        Assert.All(cracker._colliders, c => Assert.False(c.Enabled));
        Assert.False(ModelOf(obj)!.ActiveSelf);
        Assert.True(crateBody.Velocity.Length() > 0.01f);
        Assert.Contains(AudioManager.Instance.Active, s => s.Clip?.Name == Crack);
    }

    [Fact]
    public void It_is_removed_as_soon_as_the_bang_has_died_out_without_shrinking_or_raising_destroyed()
    {
        using var w = Ground();
        var obj = Place(Firecracker(), new Vector3(0, 0.25f, 0));
        var cracker = obj.Get<FirecrackerBehavior>()!;
        var explosion = ExplosionOf(obj)!;
        int destroyed = 0;
        // The counter, IsBeingDestroyed and the scale together show that the object is removed
        // directly, not through the shrinking removal that raises OnDestroyed.
        cracker.OnDestroyed.Add(_ => destroyed++);
        w.Step(1);
        FuseOf(obj).IgniteInstant();
        Assert.True(w.RunUntil(() => !explosion.IsExploding, 3f));
        // gone at the end of the frame that noticed, or the next
        w.Step(2);
        Assert.False(obj.IsAlive);
        Assert.Equal(0, destroyed);
        Assert.False(cracker.IsBeingDestroyed);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }

    [Fact]
    public void It_is_counted_for_tasks_once_when_its_fuse_burns_down()
    {
        using var w = Ground();
        var tasks = w.Make<TaskManager>("tasks");
        var obj = Place(Firecracker(new Options { Display = "小鞭炮", FuseTime = 0.5f }), new Vector3(0, 0.25f, 0));
        var explosion = ExplosionOf(obj)!;
        w.Step(1);
        w.ScriptRandom(0.5f, 0.1f); // the draw passes, the fuse keeps its time
        obj.Get<FirecrackerBehavior>()!.Ignite(60f);
        // Lighting the fuse alone reports nothing; the report comes when it has burnt down.
        Assert.Empty(tasks.Reports);
        Assert.True(w.RunUntil(() => explosion.IsExploding, 2f));
        Assert.Equal(new[] { "小鞭炮" }, tasks.Reports);
        Assert.True(w.RunUntil(() => !obj.IsAlive, 3f));
        // Looked at again after removal, because a second report at that point would count the
        // firecracker twice.
        Assert.Equal(new[] { "小鞭炮" }, tasks.Reports);
    }

    [Theory]
    [InlineData("model", "Missing model reference in firecracker")]
    [InlineData("fuse", "Missing Fuse on firecracker")]
    [InlineData("explosion", "Missing IExplosion on firecracker")]
    [InlineData("body", "Missing Rigidbody on firecracker")]
    [InlineData("model,fuse,explosion,body",
        "Missing model reference in firecracker|Missing Fuse on firecracker|Missing IExplosion on firecracker|Missing Rigidbody on firecracker")]
    public void Missing_references_are_reported_on_creation_in_order(string missing, string expected)
    {
        using var w = Ground();
        var m = missing.Split(',');
        var obj = Place(Firecracker(new Options
        {
            Model = !m.Contains("model"), Fuse = !m.Contains("fuse"), Explosion = !m.Contains("explosion"), Body = !m.Contains("body"),
        }));
        // The filter leaves other log levels out but keeps the order, so the list must match the
        // texts split at the bar one by one, with no further errors.
        var errors = w.Logs.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Equal(expected.Split('|'), errors.Select(e => e.Message));
        Assert.All(errors, e => Assert.Same(obj.Get<FirecrackerBehavior>(), e.Context));
    }

    [Fact]
    public void A_firecracker_without_an_explosion_is_still_removed_when_its_fuse_burns_down()
    {
        using var w = Ground();
        var obj = Place(Firecracker(new Options { Explosion = false }), new Vector3(0, 0.25f, 0));
        w.Step(1);
        FuseOf(obj).IgniteInstant();
        // With no explosion to wait for, a single frame is enough for the removal.
        w.Step(1);
        Assert.False(obj.IsAlive);
    }
}

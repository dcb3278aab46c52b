using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Fireworks;

/// <summary>One firework's road through the pieces of this folder, headless, from placing to its replacement.</summary>
public sealed class RespawnerRoadTests
{
    [Fact]
    public void A_respawned_firework_is_lit_by_small_calls_burns_launches_shrinks_is_counted_and_replaced()
    {
        using var w = FuseKit.World(0.02f);
        var tasks = new SceneObject("Tasks").Add<TaskManager>();
        var j = new Journal();
        var template = FuseKit.FireworkTemplate(new FuseKit.Options { FuseTime = 1f }, j, display: "小火箭", launchSeconds: 0.5f);

        var spot = w.Object("Spawner", new Vector3(2, 0, -4));
        spot.SetActive(false);
        var respawner = spot.Add<FireworkRespawner>();
        respawner.FireworkToRespawn = template.Get<TestFirework>()!.Metadata;
        spot.SetActive(true);
        w.Step(1);
        var first = Assert.Single(w.Loop.Scenes.FindAll<TestFirework>());
        Assert.Same(FireworksManager.Instance.Transform, first.Transform.Parent);
        w.RunFor(0.6f);

        // a torch of 100 per second: 2 per frame, every call passing its draw and keeping the time
        IIgniteable target = first;
        int calls = 0;
        while (!first.GetFuse().IsIgnited && calls < 100)
        {
            w.ScriptRandom(0.5f, 0.1f);
            target.Ignite(100f * GameLoop.Running.Clock.FrameTime);
            calls++;
            w.Step(1);
            GameLoop.Running.Rand.ClearScript();
        }
        Assert.Equal(25, calls);
        Assert.Equal(1f, first.GetFuse()._remainingFuseTime, 1);

        Assert.True(w.RunUntil(() => first.Launches == 1, 1.2f));
        Assert.Equal(new[] { "小火箭" }, tasks.Reports);
        Assert.Contains("小火箭AAAAAAAAAAAAAAAAAAAAAA", w.Infos);
        Assert.True(w.RunUntil(() => !first.SceneObject.IsAlive, 1.5f));
        Assert.Equal(25, j.Count("firework ignite"));
        Assert.Equal(1, j.Count("launch end"));
        Assert.Empty(w.Loop.Scenes.FindAll<TestFirework>());

        Assert.True(w.RunUntil(() => w.Loop.Scenes.FindAll<TestFirework>().Count == 1, 2.5f));
        var second = w.Loop.Scenes.FindAll<TestFirework>()[0];
        Assert.NotSame(first, second);
        Assert.Equal(new Vector3(2, 0, -4), second.Transform.Position);

        // the whole registry lit at once sets the replacement off too
        w.ScriptRandom(0.5f, 0.1f, 0.5f, 0.1f); // the firework's call and the fuse's own: both pass, time kept
        w.Make<IgniteAllButton>("Button").IgniteAll();
        Assert.True(second.GetFuse().IsIgnited);
        Assert.Equal(0, GameLoop.Running.Rand.ScriptedLeft);
        Assert.True(w.RunUntil(() => tasks.Reports.Count == 2, 5f));
        Assert.Empty(w.Errors);
    }
}

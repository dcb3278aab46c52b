using Emberlane.Content.Screens;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// The task list counts only what is set off in the map it belongs to: the main menu's own show
/// sets off fireworks that carry real items' names, and none of them may count.
/// </summary>
public sealed class TaskCountingScenarioTests
{
    const string Cake = "百发礼花";

    [Fact]
    public void The_main_menu_show_between_two_visits_to_the_night_town_completes_nothing()
    {
        using var p = new MapPlayer("TheTown-Night");
        GameScenes.RegisterAll(p.World.Loop.Scenes);
        var tracker = TaskManager.Instance!;
        Assert.Contains(tracker.tasks, t => t.targetObjectName == Cake);
        Assert.All(tracker.tasks, t => Assert.Equal(0, t.currentCount));

        // the menu key, then back to the main menu, as a player does it
        p.Tap(Key.M);
        p.World.RunFor(0.5f);
        p.Click(p.World.Loop.Scenes.FindObject("InGameMainMenuButton")!.Get<UIButton>()!);
        Assert.True(p.World.RunUntil(() => p.World.Loop.Scenes.ActiveScene.Name == "MainMenu", 10f));
        Assert.Same(tracker, TaskManager.Instance);

        // wait until the backdrop has set off a firework of a name the night town asks for
        p.World.Rand.Seed(12);
        bool wentOff = p.World.RunUntil(() => p.World.Loop.Scenes.FindAll<Fuse>().Any(f => f.IsUsed && f.SceneObject.FindInParents<BaseFireworkBehavior>()?.Metadata?.chineseItemName == Cake), 90f);
        Assert.True(wentOff, "the menu's show never set off a " + Cake);
        p.World.RunFor(1f);
        Assert.All(tracker.tasks, t => Assert.Equal(0, t.currentCount));

        // back into the night town through the map buttons
        p.Click(p.World.Loop.Scenes.FindObject("PlayButton")!.Get<UIButton>()!);
        p.Click(p.World.Loop.Scenes.FindObject("TheTown-NightButton")!.Get<UIButton>()!);
        Assert.True(p.World.RunUntil(() => p.World.Loop.Scenes.ActiveScene.Name == "TheTown-Night" && p.World.Loop.Scenes.FindFirst<Emberlane.Content.Maps.MapInfo>() is { Player: not null }, 15f));
        p.World.RunFor(0.5f);
        var panel = p.World.Loop.Scenes.FindFirst<TaskUI>()!;
        Assert.Same(tracker, TaskManager.Instance);
        foreach (var task in tracker.tasks)
        {
            Assert.Equal(0, task.currentCount);
            Assert.False(task.isCompleted);
            Assert.EndsWith($": 0/{task.requiredCount}", panel.taskTexts[task].Text);
        }
        Assert.Empty(p.Errors);
    }
}

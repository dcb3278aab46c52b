using System.Numerics;
using Emberlane.Content.Player;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Input;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// The road of one firework through the game's own input on the night town: the inventory by its
/// key, an item tile clicked, the placeholder placed with a click, the igniter chosen in the tool
/// menu, aimed and held until the rocket goes, bursts and counts for the map's task.
/// </summary>
public sealed class FireworkRoadScenarioTests : IDisposable
{
    const string Rocket = "红牡丹火箭";
    readonly MapPlayer _p = new("TheTown-Night");

    public void Dispose() => _p.Dispose();

    InventoryItemSlotUI Tile(string shownName)
    {
        var tiles = new List<InventoryItemSlotUI>();
        _p.Kit.Inventory!.SceneObject.FindAllInChildren(tiles);
        return tiles.Single(t => t.Item?.chineseItemName == shownName && t.SceneObject.ActiveInHierarchy);
    }

    SceneObject PlaceRocketFromTheInventory()
    {
        _p.Tap(Key.Tab);
        Assert.Equal(InputContext.GameInventory, _p.Context);
        Assert.True(_p.Kit.Inventory!.IsShown);
        Assert.Same(InventoryUI.Instance, _p.Kit.Inventory);
        Assert.False(_p.Captured);

        _p.Click(Tile(Rocket));
        // the spawn tool is out with a see-through rocket, and the inventory has closed itself
        Assert.Equal(InputContext.GamePlay, _p.Context);
        Assert.False(_p.Kit.Inventory.IsShown);
        var placeholder = _p.Kit.Spawn!.Placeholder;
        Assert.NotNull(placeholder);
        Assert.True(_p.Kit.Spawn.SceneObject.ActiveInHierarchy);
        Assert.Equal("放置", _p.Kit.Mobile!.interactableBtnText!.Text);

        // look straight ahead, so the rocket is carried upright, and click to place
        var feet = _p.Player.Body.Transform.Position;
        _p.AimAt(feet + new Vector3(0, PlayerRig.EyeHeight, -3f));
        _p.World.RunFor(0.5f);
        var before = new HashSet<SceneObject>(Children());
        _p.Input.Press(MouseButton.Left); _p.Step();
        _p.Input.Release(MouseButton.Left); _p.Step();
        var placed = Children().Where(c => !before.Contains(c) && c.Get<IIgniteable>() is { } lit && lit.beIgiteableObjName == Rocket).ToList();
        Assert.Single(placed);
        // it stays a placeholder in hand for the next one; the copy falls and stands on the road
        Assert.True(_p.Kit.Spawn.Placeholder.IsAlive());
        _p.World.RunFor(2f);
        Assert.InRange(placed[0].Transform.Position.Y, 0f, 0.8f);
        return placed[0];
    }

    List<SceneObject> Children()
    {
        var list = new List<SceneObject>();
        var t = FireworksManager.Instance.Transform;
        for (int i = 0; i < t.ChildCount; i++) list.Add(t.GetChild(i).SceneObject);
        return list;
    }

    [Fact]
    public void A_rocket_picked_in_the_inventory_is_placed_lit_with_the_torch_bursts_and_counts_for_the_task()
    {
        Assert.Equal("引爆红牡丹火箭3个: 0/3", _p.TaskRow(Rocket));
        var rocket = PlaceRocketFromTheInventory();
        var fuse = rocket.FindInChildren<Fuse>()!;
        Assert.False(fuse.IsIgnited);

        _p.ChooseTool(k => k.MenuIgniter);
        Assert.Same(_p.Kit.Igniter, _p.Kit.Tools!.CurrentSelectedTool);
        Assert.False(_p.Kit.Spawn!.SceneObject.ActiveInHierarchy);
        Assert.Equal("点火", _p.Kit.Mobile!.interactableBtnText!.Text);

        // aim where the torch is wanted: at the fuse, however the rocket landed
        _p.AimAt(fuse.Transform.Position);
        Assert.True(MapPlayer.IsPartOf(_p.Kit.Tracker!.CurrentLookingAtGameObject, rocket), "the igniter is not aimed at the rocket");
        // the name of the firework the fuse belongs to shows under the crosshair
        var label = _p.Kit.UI!.InteractableInfoLabel!;
        Assert.True(label.SceneObject.ActiveInHierarchy);
        Assert.Equal(rocket.Get<BaseFireworkBehavior>()!.Metadata!.ItemName, label.Text);
        _p.World.RunFor(0.3f);
        var frame = _p.Kit.UI.InteractableInfoView!.Get<Emberlane.Engine.UI.UIRect>()!.ScreenRect;
        Assert.True(frame.Y > 540 && frame.Bottom < 1080 && frame.X < 960 && frame.Right > 960, $"the name is not under the crosshair: {frame}");
        _p.Input.Press(MouseButton.Left);
        Assert.True(_p.World.RunUntil(() => fuse.IsIgnited, 4f), "the torch did not light the fuse");
        Assert.True(_p.Kit.Torch!.IsTurnedOn);
        _p.Input.Release(MouseButton.Left);
        _p.Step();
        Assert.False(_p.Kit.Torch.IsTurnedOn);

        // it launches, bursts, is reported by its name and leaves the registry
        Assert.True(_p.World.RunUntil(() => !rocket.IsAlive(), 20f), "the rocket never went off");
        Assert.Contains(Rocket, TaskManager.Instance!.Reports);
        Assert.Equal(1, _p.Task(Rocket).currentCount);
        Assert.Equal("引爆红牡丹火箭3个: 1/3", _p.TaskRow(Rocket));
        Assert.Empty(_p.Errors);
    }

    [Fact]
    public void The_inventory_key_twice_returns_to_play_and_a_second_item_replaces_the_first_placeholder()
    {
        _p.Tap(Key.Tab);
        _p.Tap(Key.Tab);
        Assert.Equal(InputContext.GamePlay, _p.Context);
        Assert.False(_p.Kit.Inventory!.IsShown);

        _p.Tap(Key.Tab);
        _p.Click(Tile(Rocket));
        var first = _p.Kit.Spawn!.Placeholder!;
        // the on-screen inventory button opens it as well
        _p.TapOn(_p.Kit.InventoryButton!);
        Assert.Equal(InputContext.GameInventory, _p.Context);
        _p.Click(_p.World.Loop.Scenes.FindObject("Tab 鞭炮")!.Get<Emberlane.Engine.UI.UIButton>()!);
        _p.Click(Tile("鞭炮"));
        _p.Step();
        Assert.False(first.IsAlive());
        Assert.Equal("鞭炮", _p.Kit.Spawn.Placeholder!.Get<IIgniteable>()!.beIgiteableObjName);
        Assert.Empty(_p.Errors);
    }
}

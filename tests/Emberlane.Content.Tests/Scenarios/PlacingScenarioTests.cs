/*
 * Places fireworks through the game's own input at several view pitches and checks that each one
 * lands upright, near its placeholder and at ground level. Each case aims, picks the item's tile
 * in the inventory, clicks once to place, then lets physics run before measuring. The new firework
 * is found by comparing the manager's children before and after the click.
 */
using System.Numerics;
using Emberlane.Content.Player;
using Emberlane.Engine;
using Emberlane.Engine.Input;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// Placing from the carried placeholder as a player does: look about level, pick the item in the
/// inventory, click "放置". What was placed lands where it was aimed and stands on its base.
/// </summary>
public sealed class PlacingScenarioTests : IDisposable
{
    readonly MapPlayer _p = new("TheTown-Night");

    public void Dispose() => _p.Dispose();

    [Theory]
    [InlineData("红牡丹火箭", 0f)]
    [InlineData("红牡丹火箭", -12f)]
    [InlineData("红牡丹火箭", 10f)]
    [InlineData("尖叫火箭", -6f)]
    [InlineData("闪光火箭", 4f)]
    [InlineData("罗马烛光", -10f)]
    [InlineData("菊花弹", 0f)]
    [InlineData("百发礼花", -8f)]
    public void A_firework_placed_while_looking_about_level_lands_standing(string shownName, float pitch)
    {
        var feet = _p.Player.Body.Transform.Position;
        float ahead = 3f;
        // Aims at a point 3 m ahead, raised or lowered to give the wanted pitch: at -12 degrees, 3
        // × tan(-12°) puts it about 0.64 m below eye height.
        _p.AimAt(feet + new Vector3(0, PlayerRig.EyeHeight + ahead * MathF.Tan(pitch * MathF.PI / 180f), -ahead));

        _p.Tap(Key.Tab);
        var tiles = new List<InventoryItemSlotUI>();
        // Inactive tiles are included because the wanted one may be on a page that is not in
        // front.
        _p.Kit.Inventory!.SceneObject.FindAllInChildren(tiles, includeInactive: true);
        var tile = tiles.Single(t => t.Item?.chineseItemName == shownName);
        // its tab first, so its page is in front
        var group = _p.Kit.Inventory.SceneObject.Get<TabGroup>()!;
        _p.Click(group.TabButtons[TabOf(group, tile)]);
        _p.Click(tile);
        Assert.NotNull(_p.Kit.Spawn!.Placeholder);
        // Placing needs the mouse to act on the view, not on a widget; the call does nothing if it
        // is already captured.
        _p.CaptureMouse();
        _p.World.RunFor(0.6f);

        var before = new HashSet<SceneObject>(Registered());
        // Read before the click, as the later drift is measured from here.
        var placeholderAt = _p.Kit.Spawn.Placeholder!.Transform.Position;
        _p.Input.Press(MouseButton.Left); _p.Step();
        _p.Input.Release(MouseButton.Left); _p.Step();
        var placed = Assert.Single(Registered(), o => !before.Contains(o) && o.IsAlive() && o.Get<IIgniteable>()?.beIgiteableObjName == shownName);
        _p.World.RunFor(3f);

        var pose = placed.Transform;
        // The dot product is the cosine of the tilt, so 0.97 allows a lean of about 14 degrees.
        Assert.True(Vector3.Dot(pose.Up, Vector3.UnitY) > 0.97f, $"{shownName} placed at pitch {pitch} lies down: up is {pose.Up}");
        // Height is left out, because dropping to the ground is expected and only sideways drift
        // counts.
        var flat = new Vector2(pose.Position.X - placeholderAt.X, pose.Position.Z - placeholderAt.Z);
        Assert.True(flat.Length() < 0.6f, $"{shownName} slid {flat.Length():0.00} m from where it was put");
        Assert.InRange(pose.Position.Y, feet.Y - 0.1f, feet.Y + 1f);
        Assert.Empty(_p.Errors);
    }

    static List<SceneObject> Registered()
    {
        var list = new List<SceneObject>();
        var t = FireworksManager.Instance.Transform;
        for (int i = 0; i < t.ChildCount; i++) list.Add(t.GetChild(i).SceneObject);
        return list;
    }

    /// <summary>
    /// Relies on buttons and pages sharing an index: the page that holds the tile gives the button
    /// to click.
    /// </summary>
    static int TabOf(TabGroup group, InventoryItemSlotUI tile)
    {
        for (int i = 0; i < group.TabPages.Count; i++)
            if (tile.Transform.IsChildOf(group.TabPages[i].Transform)) return i;
        throw new InvalidOperationException("the tile is on no page");
    }
}

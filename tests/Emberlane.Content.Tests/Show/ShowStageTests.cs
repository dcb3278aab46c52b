using System.Numerics;
using Emberlane.Content.Show;
using Emberlane.Content.Tests.Scenarios;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Show;

namespace Emberlane.Content.Tests.Show;

/// <summary>
/// A show's set in a real map: read from what stands there and put back, with poses, frozen flags
/// and burning fuse lines; the map's respawning spots rest meanwhile; the demo show in the panel.
/// </summary>
public sealed class ShowStageTests : IDisposable
{
    readonly MapPlayer _p = new("TheTown-Night");

    public void Dispose() => _p.Dispose();

    ShowPanel Panel => _p.World.Loop.Scenes.FindFirst<ShowPanel>()!;

    [Fact]
    public void A_set_read_from_the_map_and_put_back_stands_where_it_stood_frozen_as_it_was_with_its_fuse_lines()
    {
        var map = _p.Map;
        var panel = Panel;
        // two fireworks of the row joined by a fuse line, one of them frozen
        var a = _p.Placed("红牡丹火箭");
        var b = _p.Placed("蓝菊花火箭");
        a.Get<PhysicsBody>()!.Kinematic = true;
        var connector = _p.Kit.Connector!;
        var line = SceneObject.Instantiate(connector._fuseConnectionPrefab!.SceneObject, Vector3.Zero, Quaternion.Identity, map.Registry!.Transform).Get<FuseConnection>()!;
        line.SetupConnection(a.FindInChildren<Fuse>()!, b.FindInChildren<Fuse>()!, connector._fuseConnectionTypes![1]);
        _p.Step();

        var show = ShowStage.Capture(map, panel.Director);
        int ia = a.Get<ShowPiece>()!.Id, ib = b.Get<ShowPiece>()!.Id;
        Assert.True(show.Find(ia)!.Frozen);
        Assert.False(show.Find(ib)!.Frozen);
        var fl = Assert.Single(show.FuseLines);
        Assert.Equal((ia, ib, connector._fuseConnectionTypes[1].TypeName), (fl.From, fl.To, fl.Type));
        // the respawning spots' fireworks are part of the set as well
        Assert.True(show.Objects.Count > map.Placed.Count(o => o.IsAlive() && o.Get<BaseFireworkBehavior>() is not null));

        // through the file and back into the map
        var back = ShowFile.Parse(ShowFile.Write(show), out var reason)!;
        Assert.Null(reason);
        var placed = ShowStage.Apply(back, map, panel.Director);
        Assert.Equal(show.Objects.Count, placed.Count);
        foreach (var o in show.Objects)
        {
            var copy = placed[o.Id];
            Assert.True(Vector3.Distance(o.Position, copy.Transform.Position) < 1e-3f, $"{o.Item} stands at {copy.Transform.Position}, not {o.Position}");
            Assert.True(MathF.Abs(Quaternion.Dot(o.Rotation, copy.Transform.Rotation)) > 0.9999f);
            Assert.Equal(o.Frozen, copy.Get<PhysicsBody>() is { Kinematic: true });
        }
        _p.Step(2);
        Assert.False(a.IsAlive());
        // the frozen one has not moved since
        Assert.True(Vector3.Distance(show.Find(ia)!.Position, placed[ia].Transform.Position) < 1e-3f);
        Assert.All(map.Respawners, r => Assert.False(r.SceneObject.ActiveSelf));
        var lines = new List<FuseConnection>();
        map.Registry.SceneObject.FindAllInChildren(lines);
        var laid = Assert.Single(lines);
        Assert.Same(placed[ia].FindInChildren<Fuse>(), laid.FuseA);
        Assert.Same(placed[ib].FindInChildren<Fuse>(), laid.FuseB);

        // the laid line burns: lighting the first lights the second
        Assert.True(ShowTiming.Light(placed[ia].Get<BaseFireworkBehavior>()!));
        Assert.True(_p.World.RunUntil(() => placed[ib].FindInChildren<Fuse>() is { IsIgnited: true } or { IsUsed: true } || !placed[ib].IsAlive(), 10f), "the fuse line did not carry the flame");
    }

    [Fact]
    public void The_demo_show_in_the_panel_draws_the_lasting_effects_as_bars_and_a_click_in_the_cue_list_moves_the_playhead()
    {
        var panel = Panel;
        _p.Tap(Key.K);
        Assert.True(panel.LoadFile(Path.Combine(ShowStore.ShippedFolder, DemoShow.FileName + ShowStore.Extension)), panel.StatusText);
        Assert.True(_p.World.RunUntil(() => panel.Meter!.IsDone, 60f), "the demo's leads were not measured");
        panel.Span = 80f;
        _p.Step();
        var show = panel.Show!;
        // cakes, candles and zippers go on for a while; rockets, shells and crackers break once
        bool Lasts(int id) => ShowTiming.HasDuration(ShowStage.Item(show.Find(id)!.Item)!.PrefabGameObject!.Get<BaseFireworkBehavior>()!);
        var cakeCues = show.Cues.Where(c => c.Fireworks.Any(Lasts)).ToList();
        Assert.Contains(cakeCues, c => c.Fireworks.Any(id => show.Find(id)!.Item.StartsWith("Cakes/")));
        Assert.True(cakeCues.Count < show.Cues.Count);
        Assert.NotEmpty(cakeCues);
        var order = show.CuesInOrder();
        for (int i = 0; i < order.Count && i < panel.Bars.Count; i++)
        {
            bool cake = cakeCues.Contains(order[i]);
            Assert.True(cake == panel.Bars[i].SceneObject.ActiveSelf, $"{order[i].Name}: bar shown {panel.Bars[i].SceneObject.ActiveSelf}");
        }

        var row = panel.CueRows[2];
        var cue = row.SceneObject.Get<CueRow>()!.Cue!;
        _p.Click(row);
        Assert.Same(cue, panel.Selected);
        Assert.Equal(cue.TimeMs, panel.Director!.TimeMs);
        Assert.Contains(cue.Name, panel.CueInfo!.Text);
        Assert.Contains("s early", panel.CueInfo.Text);
    }
}

using Emberlane.Content.Show;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Show;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// Show mode on the night town through the player's own keys and clicks: K opens the panel, a cue
/// is made and the looked-at rocket assigned to it, the show plays and the rocket bursts on its
/// cue, reset stands it back unlit, a firing button lights a cue at once, and the show saves to
/// the player's folder and loads back.
/// </summary>
public sealed class ShowModeScenarioTests : IDisposable
{
    readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("emberlane-show-scenario");
    readonly string? _oldXdg = System.Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    readonly MapPlayer _p;

    public ShowModeScenarioTests()
    {
        System.Environment.SetEnvironmentVariable("XDG_DATA_HOME", _data.FullName);
        _p = new MapPlayer("TheTown-Night");
    }

    public void Dispose()
    {
        _p.Dispose();
        System.Environment.SetEnvironmentVariable("XDG_DATA_HOME", _oldXdg);
        _data.Delete(recursive: true);
    }

    ShowPanel Panel => _p.World.Loop.Scenes.FindFirst<ShowPanel>()!;

    [Fact]
    public void A_rocket_assigned_to_a_cue_bursts_on_the_cue_reset_stands_it_back_and_the_show_saves_and_loads()
    {
        const string Rocket = "红牡丹火箭";
        var panel = Panel;
        Assert.False(panel.IsOpen);
        _p.Tap(Key.K);
        Assert.True(panel.IsOpen);
        Assert.False(_p.Captured);

        // a cue at 5 s: the playhead is put there by clicking the timeline, then "New cue"
        var line = panel.Timeline!.Get<Emberlane.Engine.UI.UIRect>()!.ScreenRect;
        _p.ClickAt(new System.Numerics.Vector2(line.X + line.Width * (5f / panel.Span), line.Y + 10));
        Assert.InRange(panel.Director!.Time, 4.9f, 5.1f);
        _p.Click(panel.NewCue!);
        var cue = Assert.Single(panel.Show!.Cues);
        int cueMs = cue.TimeMs;
        Assert.InRange(cueMs, 4900 - ShowPanel.SnapReachMs, 5100 + ShowPanel.SnapReachMs);

        // look at the red peony and assign it; the panel stays open and the world playable
        var rocket = _p.Placed(Rocket);
        _p.AimAt(rocket.Transform.Position + new System.Numerics.Vector3(0, 0.1f, 0));
        _p.Tap(Key.Escape);
        _p.Click(panel.Assign!);
        int id = rocket.Get<ShowPiece>()!.Id;
        Assert.True(new[] { id }.SequenceEqual(cue.Fireworks), panel.StatusText);

        // play from the start: the lead is measured, the rocket lit early and bursting on the cue
        _p.ClickAt(new System.Numerics.Vector2(line.X + 2, line.Y + 10));
        _p.Click(panel.Play!);
        Assert.True(_p.World.RunUntil(() => panel.Director.Bursts.Count > 0, 40f), "the rocket never burst: " + panel.StatusText);
        var burst = panel.Director.Bursts.Single();
        Assert.Equal((cue.Name, id), (burst.Cue, burst.FireworkId));
        Assert.True(burst.ErrorMs <= 20, $"burst at {burst.MeasuredMs} ms for a cue at {cueMs} ms");
        Assert.True(panel.Director.TimingOfObject(id).LeadMs > 1000, "the rocket was not lit ahead of its cue");
        _p.World.RunFor(3f);
        Assert.False(rocket.IsAlive());

        // reset: the rocket stands where it stood, unlit
        _p.Click(panel.Reset!);
        _p.Step(2);
        var back = panel.Director.Stage[id];
        Assert.True(back.IsAlive());
        Assert.False(back.FindInChildren<Fuse>()!.IsIgnited);
        Assert.Equal(0f, panel.Director.Time);

        // the firing button lights the cue at once
        var fire = panel.Fire[0];
        Assert.Contains(cue.Name, fire.SceneObject.Transform.GetChild(0).SceneObject.Get<Emberlane.Engine.UI.UIText>()!.Text);
        _p.Click(fire);
        Assert.True(back.FindInChildren<Fuse>()!.IsIgnited);

        // saved under the map's name in the player's folder, and loaded back by the Load button
        _p.Click(panel.Reset!);
        _p.Step(2);
        _p.Click(panel.Save!);
        string file = Path.Combine(_data.FullName, "emberlane", "shows", "show-TheTown-Night.json");
        Assert.True(File.Exists(file), panel.StatusText);
        var saved = ShowStore.ReadFile(file, out var error);
        Assert.Null(error);
        Assert.Equal(cueMs, saved!.Cues.Single().TimeMs);
        Assert.Contains(saved.Objects, o => o.Id == id && o.Item == "Rockets/RedPeony");
        _p.Click(panel.Load!);
        Assert.Equal("show-TheTown-Night", panel.Show!.Name);
        Assert.Equal(cueMs, panel.Show.Cues.Single().TimeMs);
        Assert.Empty(_p.Errors);
    }

    [Fact]
    public void The_show_button_opens_the_panel_too_and_a_cue_marker_dragged_lands_on_a_beat()
    {
        var panel = Panel;
        _p.Click(panel.OpenButton!);
        Assert.True(panel.IsOpen);
        var cue = panel.AddCue(2000);
        panel.Refresh();
        _p.Step();
        var marker = panel.MarkerPool.First(m => m.Cue == cue);
        var at = marker.Get<Emberlane.Engine.UI.UIRect>()!.ScreenRect.Center;
        var line = panel.Timeline!.Get<Emberlane.Engine.UI.UIRect>()!.ScreenRect;
        float pixelsPerSecond = line.Width / panel.Span;
        // drag about 1.45 s to the right: the beat at 3.5 s is near enough to take it
        _p.Input.SetMousePosition(at); _p.Step();
        _p.Input.Press(MouseButton.Left); _p.Step();
        for (int i = 1; i <= 5; i++) { _p.Input.SetMousePosition(at + new System.Numerics.Vector2(pixelsPerSecond * 1.45f * i / 5, 0)); _p.Step(); }
        _p.Input.Release(MouseButton.Left); _p.Step();
        var beats = panel.Music!.Beats;
        Assert.Contains(cue.TimeMs, beats);
        Assert.InRange(cue.TimeMs, 3300, 3600);
        Assert.Same(cue, panel.Selected);
        _p.Tap(Key.K);
        Assert.False(panel.IsOpen);
    }
}

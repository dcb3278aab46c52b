using Emberlane.Content.Show;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.Show;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// Show mode on the night town through the player's own keys and clicks: K opens the panel, a cue
/// is made and the looked-at rocket assigned to it, the show plays and the rocket bursts on its
/// cue, reset stands it back unlit, a firing button lights a cue at once, and the show saves to
/// the player's folder and loads back.
/// </summary>
[Collection(DataFolderCollection.Name)]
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
        _p.Tap(Key.LeftAlt);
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

    [Fact]
    public void A_box_dragged_over_the_row_on_the_road_puts_its_fireworks_in_the_selected_cue()
    {
        var panel = Panel;
        // look down the road over the row, so it shows above the panel
        _p.AimAt(new System.Numerics.Vector3(0f, -1.2f, 1.5f));
        _p.Tap(Key.LeftAlt);
        _p.Tap(Key.K);
        var cue = panel.AddCue(4000);
        _p.Click(panel.Box!);
        Assert.True(panel.BoxCatcher!.SceneObject.ActiveSelf);
        // the row of fireworks stands on the road just ahead: a box over the middle of the view
        var cam = _p.Player.Camera;
        var size = new System.Numerics.Vector2(_p.World.Loop.Display.Width, _p.World.Loop.Display.Height);
        var inView = _p.Map.Placed.Where(o => o.IsAlive() && o.Get<BaseFireworkBehavior>() is not null)
            .Select(o => (o, at: cam.WorldToScreenPoint(o.Transform.Position, size)))
            .Where(x => x.at.Z > 0 && x.at.X > 0 && x.at.X < size.X && x.at.Y > 0 && x.at.Y < size.Y * 0.55f).ToList();
        Assert.True(inView.Count >= 3, $"{inView.Count} fireworks in view of {size}: " + string.Join("; ", _p.Map.Placed.Where(o => o.IsAlive()).Select(o => cam.WorldToScreenPoint(o.Transform.Position, size).ToString())));
        float left = inView.Min(x => x.at.X) - 10, right = inView.Max(x => x.at.X) + 10;
        float top = inView.Min(x => x.at.Y) - 10, bottom = inView.Max(x => x.at.Y) + 10;
        _p.Input.SetMousePosition(new System.Numerics.Vector2(left, top)); _p.Step();
        _p.Input.Press(MouseButton.Left); _p.Step();
        for (int i = 1; i <= 6; i++) { _p.Input.SetMousePosition(new System.Numerics.Vector2(left + (right - left) * i / 6, top + (bottom - top) * i / 6)); _p.Step(); }
        _p.Input.Release(MouseButton.Left); _p.Step();

        Assert.False(panel.BoxCatcher.SceneObject.ActiveSelf);
        var ids = inView.Select(x => x.o.Get<ShowPiece>()!.Id).OrderBy(i => i);
        Assert.Equal(ids, cue.Fireworks.OrderBy(i => i));
        // nothing the box did not cover went in
        Assert.All(cue.Fireworks, id => Assert.Contains(inView, x => x.o.Get<ShowPiece>()!.Id == id));
        Assert.False(_p.Captured);
    }

    [Fact]
    public void The_music_button_takes_the_next_track_of_the_music_folder_and_the_csv_lists_the_cues()
    {
        var folder = Path.Combine(_data.FullName, "emberlane", "music");
        Directory.CreateDirectory(folder);
        var click = new float[22050];
        for (int i = 0; i < 800; i++) click[11025 + i] = 0.8f * MathF.Sin(i * 0.3f) * MathF.Exp(-i / 200f);
        File.WriteAllBytes(Path.Combine(folder, "mine.wav"), WavFile.Encode16(click, 1, 22050));
        File.WriteAllText(Path.Combine(folder, "broken.ogg"), "not music");

        var panel = Panel;
        _p.Tap(Key.K);
        Assert.Equal(BuiltInTrack.FileName, panel.Music!.Name);
        // broken.ogg comes next, is reported and passed over, then mine.wav
        _p.Click(panel.MusicButton!);
        Assert.Equal("mine.wav", panel.Music!.Name);
        Assert.Equal("mine.wav", panel.Show!.Music!.Name);
        Assert.Contains(_p.Errors, e => e.Contains("Music \"broken.ogg\" cannot be used"));
        Assert.Contains(panel.Music.Beats, b => Math.Abs(b - 500) <= 20);

        var rocket = _p.Placed("红牡丹火箭");
        var cue = panel.AddCue(7000);
        panel.CaptureSet();
        panel.Show.Assign(rocket.Get<ShowPiece>()!.Id, cue);
        _p.Click(panel.Export!);
        var csv = File.ReadAllLines(Path.Combine(_data.FullName, "emberlane", "shows", "show-TheTown-Night.csv"));
        Assert.Equal(FiringScript.Header, csv[0]);
        var row = Assert.Single(csv.Skip(1));
        Assert.StartsWith($"{cue.Name},7.000,Rockets/RedPeony,", row);

        // the music plays with the show's clock and pauses with it
        _p.Click(panel.Play!);
        Assert.True(_p.World.RunUntil(() => panel.Director!.Now == ShowDirector.State.Playing, 30f), panel.StatusText);
        _p.World.RunFor(0.5f);
        Assert.True(panel.MusicSource!.IsPlaying);
        Assert.Equal("music:mine.wav", panel.MusicSource.Clip!.Name);
        Assert.InRange(panel.MusicSource.Time - panel.Director!.Time, -0.15f, 0.15f);
        _p.Click(panel.Pause!);
        _p.Step(2);
        Assert.True(panel.MusicSource.IsPaused);
        _p.Click(panel.Stop!);
        _p.Step(2);
        Assert.False(panel.MusicSource.IsPlaying || panel.MusicSource.IsPaused);

        // a cue deleted leaves its firework standing, in no cue
        panel.Selected = cue;
        _p.Click(panel.DeleteCue!);
        Assert.Empty(panel.Show.Cues);
        Assert.Null(panel.Show.CueOf(rocket.Get<ShowPiece>()!.Id));
        Assert.True(rocket.IsAlive());
    }

    [Fact]
    public void A_broken_show_in_the_folder_is_reported_by_name_and_the_set_in_the_map_stays()
    {
        var shows = Path.Combine(_data.FullName, "emberlane", "shows");
        Directory.CreateDirectory(shows);
        File.WriteAllText(Path.Combine(shows, "aaa-broken.json"), "{ \"format\": \"emberlane-show\", \"version\": 2, \"map\": \"TheTown-Night\", \"cues\": [ { \"name\": \"A\", \"timeMs\": 5, \"fireworks\": [9] } ] }");
        var panel = Panel;
        _p.Tap(Key.K);
        var before = panel.Show!;
        var rocket = _p.Placed("红牡丹火箭");
        _p.Click(panel.Load!);
        Assert.Contains("\"aaa-broken.json\"", panel.StatusText);
        Assert.Contains("firework 9, which is not in the show", panel.StatusText);
        Assert.Contains(_p.Errors, e => e.Contains("aaa-broken.json"));
        Assert.Same(before, panel.Show);
        Assert.True(rocket.IsAlive());
        Assert.True(File.Exists(Path.Combine(shows, "aaa-broken.json")));
    }

    [Fact]
    public void A_show_whose_inside_name_leads_out_of_the_folder_is_saved_and_exported_under_its_file_name()
    {
        var shows = Path.Combine(_data.FullName, "emberlane", "shows");
        Directory.CreateDirectory(shows);
        var demo = ShowStore.ReadFile(Path.Combine(ShowStore.ShippedFolder, DemoShow.FileName + ShowStore.Extension), out _)!;
        demo.Name = "../../../escaped";
        File.WriteAllText(Path.Combine(shows, "mine.json"), ShowFile.Write(demo));
        var panel = Panel;
        _p.Tap(Key.K);
        _p.Click(panel.Load!);
        Assert.Equal("mine", panel.Show!.Name);
        panel.Show.Name = "../../../escaped";
        _p.Click(panel.Save!);
        _p.Click(panel.Export!);
        // where the name inside the file points
        string outside = Path.GetFullPath(Path.Combine(shows, "../../../escaped"));
        Assert.False(File.Exists(outside + ".json"));
        Assert.False(File.Exists(outside + ".csv"));
        Assert.Empty(Directory.GetFiles(_data.FullName, "escaped*", SearchOption.AllDirectories));
        Assert.True(File.Exists(Path.Combine(shows, "show-TheTown-Night.json")));
        Assert.True(File.Exists(Path.Combine(shows, "show-TheTown-Night.csv")));
    }
}

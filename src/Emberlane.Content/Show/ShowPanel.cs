/*
 * Runs a map's show mode: the panel component holds the current show, the selected cue, the music
 * and the widgets, while its static Build makes the widget tree and wires the buttons to its
 * methods. An edit changes the show that the director also holds, and Refresh then lays the
 * widgets out again from that state. Each frame OnUpdate begins a playback that had to wait for
 * measuring, keeps the music on the director's clock and, while the panel is open, redraws. The
 * small components after the panel turn pointer input into calls on it or changes to its fields.
 * Map, Director and Meter must be set, as Build does, before a show can be made or played.
 */
using System.Numerics;
using Emberlane.Content.Maps;
using Emberlane.Content.Player;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.Show;

namespace Emberlane.Content.Show;

/// <summary>
/// Show mode of a map: the "Show" button (key K) opens a panel along the bottom of the view, with
/// the world still live above and behind it. The panel has the transport (play from the playhead,
/// pause, stop, reset the set), a timeline with the music's waveform, its beats, the cues as
/// markers that can be dragged (snapping to beats) and the effect bars of cakes and candles, cue
/// editing (a new cue at the playhead, the looked-at firework into the selected cue), save, load
/// and CSV export, and a firing panel with a button per cue.
/// </summary>
public sealed class ShowPanel : Component
{
    /// <summary>
    /// Page size of the firing panel. Build makes this many buttons, and Refresh and CueOfButton
    /// both count cues as page times this plus the button's index, so the three have to agree.
    /// </summary>
    public const int FiringButtons = 10;
    /// <summary>
    /// Size of the marker pool and of the effect bar pool, which Refresh walks with one index. Cues
    /// take their places in CuesInOrder order, so the first 64 of them can show on the timeline.
    /// </summary>
    public const int Markers = 64;
    /// <summary>
    /// Refresh spreads these over TimelineWidth, so a bar takes 1180 / 300, about 3.9 units, of
    /// which Build leaves one as a gap.
    /// </summary>
    public const int WaveBars = 300;
    /// <summary>
    /// Beats in view take ticks from this pool in order; once it is used up, the later beats get
    /// none.
    /// </summary>
    public const int Ticks = 160;
    public const int ListRows = 6;
    /// <summary>
    /// Measured in the timeline's own units, not in screen pixels: pointer distances are divided by
    /// the rect's PixelScale before they are compared with it.
    /// </summary>
    public const float TimelineWidth = 1180f;
    /// <summary>A cue dragged within this of a beat lands on it.</summary>
    public const int SnapReachMs = 120;
    /// <summary>How far off a firework can be picked by looking at it.</summary>
    public const float LookReach = 25f;

    [RuntimeState] public MapInfo? Map;
    [RuntimeState] public ShowDirector? Director;
    [RuntimeState] public EffectMeter? Meter;
    [RuntimeState] public ShowDocument? Show;
    [RuntimeState] public MusicTrack? Music;
    /// <summary>
    /// Has to be a cue of the current Show, because edits go straight into this object. Code that
    /// replaces Show must find it again or clear it, as CaptureSet and LoadFile do.
    /// </summary>
    [RuntimeState] public ShowCue? Selected;
    /// <summary>The set as it stood when playback last started: what reset puts back.</summary>
    [RuntimeState] public ShowDocument? StartSet;

    // the widgets, made by Build
    [RuntimeState] public UIButton? OpenButton, Play, Pause, Stop, Reset, NewCue, Assign, Box, MusicButton, Save, Load, Export, ZoomIn, ZoomOut, Left, Right, DeleteCue;
    [RuntimeState] public SoundSource? MusicSource;
    [RuntimeState] public readonly List<UIImage> BeatTicks = new();
    [RuntimeState] public readonly List<UIButton> CueRows = new();
    [RuntimeState] public UIImage? CueList, BoxCatcher, BoxRect;
    [RuntimeState] public UIImage? Panel, Timeline, Playhead;
    [RuntimeState] public UIText? Status, ClockLabel, CueInfo, NameLabel;
    [RuntimeState] public readonly List<UIButton> Fire = new();
    [RuntimeState] public readonly List<UIImage> Wave = new();
    [RuntimeState] public readonly List<CueMarker> MarkerPool = new();
    [RuntimeState] public readonly List<UIImage> Bars = new();

    /// <summary>Seconds the timeline shows across its width.</summary>
    public float Span = 30f;
    /// <summary>The show time at the timeline's left edge.</summary>
    public float ScrollSeconds;
    /// <summary>
    /// Set when play is asked for before the meter is done. OnUpdate clears it and starts from
    /// _playFrom once the meter is done.
    /// </summary>
    public bool PlayWhenMeasured;
    float _playFrom;
    /// <summary>
    /// Counts from zero. It may be out of range for a moment after NextFiringPage; Refresh clamps
    /// it before using it.
    /// </summary>
    int _firePage;
    List<string> _shows = new();
    /// <summary>
    /// Starts one before the first entry, so that the first LoadNext steps to index 0.
    /// </summary>
    int _showIndex = -1;

    /// <summary>
    /// Looks at the frame Build made, not at this component, which goes on updating while the frame
    /// is hidden. Before Build has set the frame the answer is false.
    /// </summary>
    public bool IsOpen => Panel is not null && Panel.SceneObject.ActiveSelf;

    /// <summary>
    /// The label itself is the store: with no label, reading gives an empty text and writing does
    /// nothing.
    /// </summary>
    public string StatusText { get => Status?.Text ?? ""; private set { if (Status is not null) Status.Text = value; } }

    // --- opening -------------------------------------------------------------------------------------

    public void Toggle()
    {
        if (Panel is null) return;
        bool open = !IsOpen;
        Panel.SceneObject.SetActive(open);
        CueList?.SceneObject.SetActive(open);
        // The box catcher is not a child of the frame, so closing has to hide it too; otherwise a
        // box selection begun and not finished would still lie over the view.
        if (!open) { BoxCatcher?.SceneObject.SetActive(false); return; }
        // the panel is worked with the free pointer
        GameLoop.Current?.ServiceIfPresent<InputService>()?.ReleasePointer();
        // The first opening makes a show from what stands in the map; later openings keep the one
        // being edited.
        if (Show is null) NewShow();
        Refresh();
    }

    void NewShow()
    {
        if (Map is null) return;
        // Show has to be set before SetMusic, which writes the track's name and hash into it.
        // Without a map the method has already returned and Show stays null.
        Show = ShowStage.Capture(Map, Director, new ShowDocument { Name = "show-" + Map.MapName });
        SetMusic(BuiltInTrack.Track);
        Director!.Show = Show;
        ShowStage.RequestTimings(Show, Meter!);
        StatusText = "New show: look at a firework (Alt frees the mouse), New cue, Assign";
    }

    /// <summary>Read what stands in the map into the show, keeping its cues.</summary>
    public void CaptureSet()
    {
        if (Map is null || Show is null) return;
        // Capture's result replaces Show, so the name is held here and written back to whatever
        // object comes out.
        var name = Show.Name;
        Show = ShowStage.Capture(Map, Director, Show);
        Show.Name = name;
        Director!.Show = Show;
        // The cues of the captured show may be other objects than before, so the selection is
        // matched again by cue name. If no cue has that name, nothing is selected.
        if (Selected is not null) Selected = Show.Cues.FirstOrDefault(c => c.Name == Selected.Name);
        ShowStage.RequestTimings(Show, Meter!);
    }

    // --- cues ----------------------------------------------------------------------------------------

    public ShowCue AddCue(int? atMs = null)
    {
        if (Show is null) NewShow();
        // Numbering starts at the count plus one and steps past names in use, so gaps are not
        // filled: with C01 and C03 present it tries C03, finds it taken and gives C04.
        int n = Show!.Cues.Count + 1;
        while (Show.Cues.Any(c => c.Name == $"C{n:00}")) n++;
        // Only the playhead's time is snapped to a beat. A time passed in by the caller is taken
        // as it is, apart from the clamp below.
        int ms = atMs ?? Snap(Director!.TimeMs);
        var cue = new ShowCue { Name = $"C{n:00}", TimeMs = Math.Clamp(ms, 0, ShowDocument.MaxTimeMs) };
        Show.Cues.Add(cue);
        Selected = cue;
        StatusText = $"Cue {cue.Name} at {ShowDocument.FormatTime(cue.TimeMs)}";
        Refresh();
        return cue;
    }

    /// <summary>The firework the player looks at into the selected cue (a new cue when none is selected).</summary>
    public bool AssignLookedAt()
    {
        var firework = LookedAt() ?? (_lastLooked.IsAlive() ? _lastLooked : null);
        if (firework is null) { StatusText = "Look at a firework to assign it"; return false; }
        // The set is captured before the piece is looked up and before Selected is read, since
        // capturing can replace both Show and the selected cue. A cue picked earlier could belong
        // to the show just replaced.
        CaptureSet();
        var piece = firework.Get<ShowPiece>();
        if (piece is null || Show is null) { StatusText = "That firework is not part of the set"; return false; }
        // A new cue is made only after the firework has proved to be part of the set, so a failed
        // assignment leaves no empty cue behind.
        var cue = Selected ?? AddCue();
        Show.Assign(piece.Id, cue);
        StatusText = $"{firework.Metadata?.ItemName ?? "Firework"} in cue {cue.Name} ({cue.Fireworks.Count})";
        Refresh();
        return true;
    }

    // freeing the pointer to click the panel takes the crosshair off what was looked at: the last
    // firework under it is the one meant
    BaseFireworkBehavior? _lastLooked;

    BaseFireworkBehavior? LookedAt()
    {
        var looked = Map?.Player?.Body.Get<PlayerEquipment>()?.Tracker?.CurrentLookingAtGameObject;
        // The tracked object may be a part of a firework, so the search climbs its parents. When
        // that finds none, the view ray below gets its turn.
        if (looked.IsAlive() && looked!.FindInParents<BaseFireworkBehavior>() is { } tracked) return tracked;
        // with no tool out the tool's tracker rests: look along the view ourselves
        var cam = Map?.Player?.Camera;
        if (!cam.IsAlive()) return null;
        var t = cam!.Transform;
        if (!PhysicsWorld.RayCast(t.Position, t.Forward, out var hit, LookReach)) return null;
        // The one hit the ray reports decides: if it belongs to something other than a firework
        // the result is null, and the caller falls back on the last firework looked at.
        return hit.SceneObject.FindInParents<BaseFireworkBehavior>();
    }

    /// <summary>Take the selected cue out of the show; its fireworks stay where they stand, in no cue.</summary>
    public bool DeleteSelected()
    {
        // The removal happens inside the condition. A selection that is no longer in the show's
        // list therefore fails like no selection at all, and past this line the cue is already
        // gone.
        if (Show is null || Selected is null || !Show.Cues.Remove(Selected)) { StatusText = "No cue selected"; return false; }
        StatusText = $"Cue {Selected.Name} deleted";
        Selected = null;
        Refresh();
        return true;
    }

    /// <summary>
    /// Times and beats are both in milliseconds. Without music there is nothing to snap to and the
    /// time comes back unchanged.
    /// </summary>
    public int Snap(int ms) => Music is null ? ms : MusicAnalysis.Snap(ms, Music.Beats, SnapReachMs);

    /// <summary>Move a cue to a time, onto a beat when one is near.</summary>
    public void MoveCue(ShowCue cue, int ms)
    {
        // Clamped after snapping, so that a beat near either end cannot carry the cue outside the
        // allowed range.
        cue.TimeMs = Math.Clamp(Snap(ms), 0, ShowDocument.MaxTimeMs);
        Selected = cue;
        Refresh();
    }

    /// <summary>The next track of the music folder (the built-in one first) under the show.</summary>
    public void NextMusic()
    {
        if (Show is null) NewShow();
        var names = MusicFiles.List();
        // The index is -1 when there is no music or the current track is not in the list, so the
        // first step below lands on entry 0.
        int at = Music is null ? -1 : names.IndexOf(Music.Name);
        // Each name is tried at most once, so a folder where no track loads ends the loop instead
        // of going round for ever. With three names and the second one playing, the order is
        // third, first, second.
        for (int tries = 0; tries < names.Count; tries++)
        {
            at = (at + 1) % names.Count;
            var track = MusicFiles.Load(names[at], out var error);
            if (track is null) { Log.Error(error!); StatusText = error!; continue; }
            SetMusic(track);
            StatusText = $"Music: {track.Name} ({track.Seconds:0} s, {track.Beats.Count} beats found)";
            return;
        }
    }

    /// <summary>
    /// Keeps three things in step: the track held here, the show's record of it (name and hash) and
    /// the clip of the sound source. Null clears all three, which LoadFile has to allow for.
    /// </summary>
    public void SetMusic(MusicTrack? track)
    {
        Music = track;
        if (Show is not null) Show.Music = track is null ? null : new ShowMusic { Name = track.Name, Hash = track.Hash };
        if (MusicSource is not null)
        {
            // The source is only stopped and given its clip here. If the show is playing,
            // FollowClock starts the new clip at the director's time on its next call.
            MusicSource.Stop();
            MusicSource.Clip = track is null ? null : new SoundClip("music:" + track.Name, track.Samples, track.SampleRate);
        }
        Refresh();
    }

    /// <summary>The music follows the show's clock: playing with it, paused with it, put back to it when it drifts.</summary>
    void FollowClock()
    {
        var src = MusicSource;
        if (src is null || src.Clip is null || Director is null) return;
        switch (Director.Now)
        {
            // Once the clock has passed the end of the track no case matches, so a finished track
            // is neither started again nor sought.
            case ShowDirector.State.Playing when Director.Time < src.Length:
                if (src.IsPaused) src.Resume();
                else if (!src.IsPlaying) { src.Time = Director.Time; src.Play(); }
                // The director's clock leads and the music is corrected to it, never the other way
                // round. Differences up to 0.15 s are left alone; a larger one, such as after a
                // seek made during a pause, is closed in one jump.
                if (MathF.Abs(src.Time - Director.Time) > 0.15f) src.Time = Director.Time;
                break;
            case ShowDirector.State.Paused:
                if (src.IsPlaying) src.Pause();
                break;
            case ShowDirector.State.Stopped:
                // A paused source is stopped as well, so that the next play takes the branch that
                // sets the time and starts, not the one that resumes.
                if (src.IsPlaying || src.IsPaused) src.Stop();
                break;
        }
    }

    /// <summary>Box selection: the next drag on the view marks a rectangle; the fireworks in it go into the selected cue.</summary>
    public void StartBoxSelection()
    {
        // Arms one selection only: AssignInBox hides the catcher again when the drag ends, whether
        // or not it picked anything.
        if (BoxCatcher is null) return;
        BoxCatcher.SceneObject.SetActive(true);
        StatusText = "Drag a box over the fireworks for the cue";
    }

    /// <summary>The fireworks whose fuse shows inside a screen rectangle, into the selected cue (a new one when none is).</summary>
    public int AssignInBox(RectF screen)
    {
        // Hidden before the early returns, so the view gets the pointer back whatever comes of the
        // selection.
        if (BoxCatcher is not null) BoxCatcher.SceneObject.SetActive(false);
        if (BoxRect is not null) BoxRect.SceneObject.SetActive(false);
        var cam = Map?.Player?.Camera;
        if (Map is null || !cam.IsAlive()) return 0;
        CaptureSet();
        var size = new Vector2(Display.Width, Display.Height);
        var picked = new List<int>();
        foreach (var (id, obj) in Director!.Stage)
        {
            if (!obj.IsAlive() || obj.Get<BaseFireworkBehavior>() is not { } f) continue;
            var at = cam!.WorldToScreenPoint(f.Transform.Position, size);
            // One point decides, the position of the firework's own transform; a body that merely
            // reaches into the box does not count. The depth test leaves out what lies behind the
            // camera, whose projection could otherwise fall inside the rectangle.
            if (at.Z > 0f && screen.Contains(new Vector2(at.X, at.Y))) picked.Add(id);
        }
        // Checked before a cue is chosen, so an empty box does not create one.
        if (picked.Count == 0) { StatusText = "No fireworks in the box"; return 0; }
        var cue = Selected ?? AddCue();
        foreach (var id in picked) Show!.Assign(id, cue);
        StatusText = $"{picked.Count} fireworks in cue {cue.Name} ({cue.Fireworks.Count})";
        Refresh();
        return picked.Count;
    }

    // --- transport -----------------------------------------------------------------------------------

    public void PlayFromPlayhead()
    {
        if (Show is null) NewShow();
        CaptureSet();
        // Writing the show out and parsing it again gives a separate copy, so cues moved or added
        // during playback do not change what reset puts back.
        StartSet = ShowFile.Parse(ShowFile.Write(Show!), out _);
        _playFrom = Director!.Time;
        // The start time is already remembered, so the wait does not lose it: OnUpdate plays from
        // there as soon as the meter is done, even if the panel is closed by then.
        if (!Meter!.IsDone) { PlayWhenMeasured = true; StatusText = "Measuring the fireworks' leads..."; return; }
        Director.Play(_playFrom);
        StatusText = $"Playing from {ShowDocument.FormatTime(Director.TimeMs)}";
    }

    /// <summary>Every firework of the show back in place, unlit, and the clock at the start.</summary>
    public void ResetSet()
    {
        if (Map is null || Director is null) return;
        // Before the first play there is no start set, and the show as it is now is applied
        // instead.
        var set = StartSet ?? Show;
        if (set is null) return;
        Director.Stop();
        ShowStage.Apply(set, Map, Director);
        Show = set;
        Director.Show = set;
        // Playing from zero takes the clock to the start, and stopping at once leaves the director
        // at rest. Both happen within one call, so FollowClock never sees the playing state in
        // between and no music sounds.
        Director.Play(0f);
        Director.Stop();
        StatusText = "Set reset to the show's start";
    }

    public void SaveShow()
    {
        if (Show is null) return;
        // Fireworks may have been placed or moved since the last capture, so the set is read again
        // for the file to hold what stands now.
        CaptureSet();
        var name = FileName();
        StatusText = ShowStore.Save(Show, name, out var error) ? $"Saved \"{name}\"" : error!;
    }

    /// <summary>The next show in the player's folder (then the shipped ones), staged in this map.</summary>
    public void LoadNext()
    {
        // The list is built anew on each call, so shows saved meanwhile are found. The entries are
        // full paths, the player's before the shipped ones.
        _shows = ShowStore.List().Select(n => Path.Combine(ShowStore.ShowsFolder, n + ShowStore.Extension))
            .Concat(ShowStore.List(ShowStore.ShippedFolder).Select(n => Path.Combine(ShowStore.ShippedFolder, n + ShowStore.Extension))).ToList();
        if (_shows.Count == 0) { StatusText = "No saved shows"; return; }
        // Steps on before loading, so a file that fails is passed over at the next press. The
        // remainder wraps the index, 0, 1, 2, 0 for three shows, and also keeps it in range if the
        // list has become shorter.
        _showIndex = (_showIndex + 1) % _shows.Count;
        LoadFile(_shows[_showIndex]);
    }

    /// <summary>
    /// The name files of this show are written under: its own when that is a plain show name, else
    /// the map's. The name inside a file is outside input and must never lead out of the folder.
    /// </summary>
    public string FileName() => Show is not null && ShowStore.IsValidName(Show.Name, out _) ? Show.Name : "show-" + (Map?.MapName ?? "map");

    public bool LoadFile(string path)
    {
        var show = ShowStore.ReadFile(path, out var error);
        if (show is null) { Log.Error(error!); StatusText = error!; return false; }
        // Up to this point nothing of the current show has been touched: an unreadable file or a
        // show for another map leaves everything but the status text as it was.
        if (Map is null || show.Map != Map.MapName) { StatusText = $"\"{Path.GetFileName(path)}\" is a show for {show.Map}"; return false; }
        // saved again under the file's own name, whatever name is written inside it
        var fileName = Path.GetFileNameWithoutExtension(path);
        if (ShowStore.IsValidName(fileName, out _)) show.Name = fileName;
        Show = show;
        StartSet = show;
        var music = show.Music is { } m ? MusicFiles.Load(m.Name, out var musicError) ?? LogAndNull(musicError) : null;
        // SetMusic overwrites the show's music record, with null when no track could be loaded, so
        // the record is held here first.
        var keep = show.Music;
        Show = show;
        SetMusic(music);
        // a missing track leaves the show's record of it alone, so saving does not forget it
        if (music is null) show.Music = keep;
        Music = music;
        if (Music is not null && show.Music!.Hash.Length > 0 && Music.Hash != show.Music.Hash)
            StatusText = $"Music \"{Music.Name}\" is not the recording the show was cued to";
        // Stopped before the set is swapped, so that a running playback does not carry on into the
        // new set.
        Director!.Stop();
        ShowStage.Apply(show, Map, Director);
        Director.Show = show;
        ShowStage.RequestTimings(show, Meter!);
        // The old selection is a cue of the show that was just replaced.
        Selected = null;
        if (!StatusText.StartsWith("Music")) StatusText = $"Loaded \"{show.Name}\": {show.Cues.Count} cues";
        Refresh();
        return true;
    }

    /// <summary>
    /// Returns null in every case so that it can stand at the end of a ?? chain, logging the reason
    /// on the way when there is one.
    /// </summary>
    static MusicTrack? LogAndNull(string? error)
    {
        if (error is not null) Emberlane.Engine.Log.Error(error);
        return null;
    }

    public string? ExportCsv()
    {
        if (Show is null || Director is null) return null;
        CaptureSet();
        var path = Path.Combine(ShowStore.ShowsFolder, FileName() + ".csv");
        try
        {
            Directory.CreateDirectory(ShowStore.ShowsFolder);
            // The text goes to a temporary file that is then moved over the target, so a write
            // that fails halfway leaves an earlier export whole.
            File.WriteAllText(path + ".tmp", FiringScript.Csv(Show, id => Director.TimingOfObject(id).LeadMs));
            File.Move(path + ".tmp", path, overwrite: true);
            StatusText = $"Firing script written: {Path.GetFileName(path)}";
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access failures end up here as a status text and a null result; other
            // exceptions pass on to the caller.
            StatusText = $"The firing script cannot be written: {e.Message}";
            Log.Error(StatusText);
            return null;
        }
    }

    // --- each frame ----------------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        // This and FollowClock come before the test for an open panel, so a waiting start still
        // happens and the music still follows the clock while the panel is closed.
        if (PlayWhenMeasured && Meter is not null && Meter.IsDone && Director is not null)
        {
            PlayWhenMeasured = false;
            Director.Play(_playFrom);
            StatusText = $"Playing from {ShowDocument.FormatTime(Director.TimeMs)}";
        }
        FollowClock();
        if (!IsOpen) return;
        if (LookedAt() is { } f) _lastLooked = f;
        // the playhead stays in view while the show plays
        if (Director is { Now: ShowDirector.State.Playing } d && (d.Time > ScrollSeconds + Span * 0.9f || d.Time < ScrollSeconds))
            ScrollSeconds = MathF.Max(0f, d.Time - Span * 0.1f);
        // The scroll is settled by now. With Span 30 and the left edge at 0, a playing clock just
        // past 27 s has moved the edge to about 24 s, which draws the playhead a tenth of the way
        // in.
        Refresh();
    }

    /// <summary>
    /// With ScrollSeconds 10 and Span 30, second 25 lies at 15 / 30 * 1180 = 590. Times out of view
    /// give results below 0 or above TimelineWidth, which callers use to hide things.
    /// </summary>
    public float XOf(float seconds) => (seconds - ScrollSeconds) / Span * TimelineWidth;

    /// <summary>
    /// The inverse of XOf: 590 gives back 25 s for the same scroll and span. The two have to change
    /// together, or clicks would miss what is drawn.
    /// </summary>
    public float SecondsAt(float x) => ScrollSeconds + x / TimelineWidth * Span;

    /// <summary>Lay out the timeline, the markers and the firing buttons from the show's state.</summary>
    public void Refresh()
    {
        if (Director is null) return;
        if (ClockLabel is not null) ClockLabel.Text = $"{ShowDocument.FormatTime(Director.TimeMs)}  {Director.Now}";
        if (NameLabel is not null) NameLabel.Text = Show is null ? "" : $"{(Show.Name.Length > 0 ? Show.Name : "unsaved")}  {Show.Cues.Count} cues  {Music?.Name ?? "no music"}";
        if (Playhead is not null)
        {
            float x = XOf(Director.Time);
            var r = Playhead.Get<UIRect>()!;
            r.SceneObject.SetActive(x >= 0 && x <= TimelineWidth);
            r.OffsetMin.X = x - 2; r.OffsetMax.X = x + 2;
        }
        // waveform: the loudest stretch under each bar
        if (Music is { } m)
        {
            var peaks = m.Peaks;
            for (int i = 0; i < Wave.Count; i++)
            {
                float t0 = SecondsAt(i * TimelineWidth / Wave.Count), t1 = SecondsAt((i + 1) * TimelineWidth / Wave.Count);
                // Turns the bar's stretch of time into a range of peaks. For a 120 s track with
                // 12000 peaks, a bar at Span 30 covers 0.1 s, about ten peaks.
                int a = (int)(t0 / m.Seconds * peaks.Length), z = (int)(t1 / m.Seconds * peaks.Length);
                float peak = 0f;
                // The range is cut to the array, so a bar that lies wholly past the track reads no
                // peak and stays at 0.
                for (int k = Math.Max(0, a); k <= Math.Min(peaks.Length - 1, z); k++) peak = MathF.Max(peak, peaks[k]);
                if (a >= peaks.Length || z < 0) peak = 0f;
                var r = Wave[i].Get<UIRect>()!;
                // The bar is anchored at mid height and grows by this much both ways: a peak of
                // 0.5 gives 35 up and 35 down. The minimum of 1 keeps silence visible as a thin
                // line.
                float h = MathF.Max(1f, peak * 70f);
                r.OffsetMin.Y = -h; r.OffsetMax.Y = h;
            }
        }
        // Counts the ticks used so far; the loop after the beats hides the rest, which may still
        // be showing from the layout before.
        int tick = 0;
        if (Music is { } tm)
            foreach (var beat in tm.Beats)
            {
                if (tick >= BeatTicks.Count) break;
                // Beats are kept in milliseconds, the timeline works in seconds.
                float bx = XOf(beat / 1000f);
                if (bx < 0 || bx > TimelineWidth) continue;
                var tr = BeatTicks[tick++].Get<UIRect>()!;
                tr.SceneObject.SetActive(true);
                tr.OffsetMin.X = bx - 1; tr.OffsetMax.X = bx + 1;
            }
        for (; tick < BeatTicks.Count; tick++) BeatTicks[tick].SceneObject.SetActive(false);

        var cues = Show?.CuesInOrder() ?? new List<ShowCue>();
        // the cue list: rows around the selected cue
        int sel = Selected is null ? 0 : Math.Max(0, cues.IndexOf(Selected));
        // Puts the selected cue in the middle where it can. With 20 cues, selecting index 10 shows
        // 7 to 12, index 1 shows 0 to 5 and index 19 shows 14 to 19. With six cues or fewer the
        // upper limit is 0, so the list starts at its first cue.
        int first = Math.Clamp(sel - ListRows / 2, 0, Math.Max(0, cues.Count - ListRows));
        for (int i = 0; i < CueRows.Count; i++)
        {
            int k = first + i;
            var row = CueRows[i];
            row.SceneObject.SetActive(k < cues.Count);
            if (k >= cues.Count) continue;
            var c = cues[k];
            row.Look.Normal = c == Selected ? new Color(0.2f, 0.45f, 0.3f, 0.95f) : Screens.ScreenKit.ButtonColor;
            if (row.SceneObject.Transform.ChildCount > 0 && row.SceneObject.Transform.GetChild(0).SceneObject.Get<UIText>() is { } rt)
                rt.Text = $"{c.Name}  {ShowDocument.FormatTime(c.TimeMs)}  x{c.Fireworks.Count}";
            // The row's click handler reads the cue from here, so it has to change together with
            // the row's text.
            row.SceneObject.Get<CueRow>()!.Cue = c;
        }
        for (int i = 0; i < MarkerPool.Count; i++)
        {
            var marker = MarkerPool[i];
            var bar = Bars[i];
            ShowCue? cue = i < cues.Count ? cues[i] : null;
            float x = cue is null ? -1f : XOf(cue.TimeMs / 1000f);
            // The margin of 10 keeps a marker whose centre has just left the timeline; the
            // clipping of the timeline cuts off what sticks out.
            bool shown = cue is not null && x >= -10 && x <= TimelineWidth + 10;
            marker.SceneObject.SetActive(shown);
            marker.Cue = cue;
            marker.Panel = this;
            // The cue's bar is as long as its longest effect. While that is 0, as for a cue
            // without fireworks, no bar is shown.
            float longest = 0f;
            if (cue is not null)
                foreach (var id in cue.Fireworks) longest = MathF.Max(longest, Director.TimingOfObject(id).DurationSeconds);
            bar.SceneObject.SetActive(shown && longest > 0f);
            if (!shown) continue;
            var r = marker.Get<UIRect>()!;
            r.OffsetMin.X = x - 5; r.OffsetMax.X = x + 5;
            marker.Get<UIImage>()!.Color = cue == Selected ? PlayerHudColors.Selected : PlayerHudColors.Cue;
            if (marker.Label is { } label) label.Text = cue!.Name;
            var br = bar.Get<UIRect>()!;
            // Starts at the cue's time and ends at the timeline's right edge at the latest. An
            // effect of 6 s at Span 30 is 236 units long.
            br.OffsetMin.X = x; br.OffsetMax.X = MathF.Min(TimelineWidth, x + longest / Span * TimelineWidth);
        }
        if (CueInfo is not null)
            CueInfo.Text = Selected is { } s ? $"{s.Name}  {ShowDocument.FormatTime(s.TimeMs)}  {s.Fireworks.Count} fireworks" + LeadText(s) : "No cue selected";
        // firing panel: a page of cues
        int pages = Math.Max(1, (cues.Count + FiringButtons - 1) / FiringButtons);
        // The page count is rounded up: 23 cues make (23 + 9) / 10 = 3 pages, numbered 0 to 2.
        // Clamping here covers both a step past either end and a page that vanished because cues
        // were deleted.
        _firePage = Math.Clamp(_firePage, 0, pages - 1);
        for (int i = 0; i < Fire.Count; i++)
        {
            int k = _firePage * FiringButtons + i;
            var b = Fire[i];
            b.SceneObject.SetActive(k < cues.Count);
            if (k >= cues.Count) continue;
            if (b.SceneObject.Transform.ChildCount > 0 && b.SceneObject.Transform.GetChild(0).SceneObject.Get<UIText>() is { } t)
                t.Text = $"{cues[k].Name}\n{ShowDocument.FormatTime(cues[k].TimeMs)}";
        }
    }

    /// <summary>
    /// The firework with the largest lead sets the text, as it has to be lit first: leads of 400
    /// and 1250 ms give 1.25 s. A cue without any lead adds nothing.
    /// </summary>
    string LeadText(ShowCue cue)
    {
        int lead = 0;
        foreach (var id in cue.Fireworks) lead = Math.Max(lead, Director!.TimingOfObject(id).LeadMs);
        return lead > 0 ? $"  lit {lead / 1000f:0.00} s early" : "";
    }

    /// <summary>The cue behind a firing button on the page shown.</summary>
    public ShowCue? CueOfButton(int index)
    {
        // Uses the same cue order and page sum as Refresh, so the button fires the cue written on
        // it. On the second page, button 3 is cue index 13; an index past the last cue gives null.
        var cues = Show?.CuesInOrder();
        int k = _firePage * FiringButtons + index;
        return cues is not null && k < cues.Count ? cues[k] : null;
    }

    public void NextFiringPage(int step)
    {
        _firePage += step;
        Refresh();
    }

    // --- building ------------------------------------------------------------------------------------

    /// <summary>The show mode of a map: its director, lead meter and panel. Call after the player is made.</summary>
    public static ShowPanel Build(Scene scene, MapInfo map)
    {
        var root = new SceneObject("Show", scene);
        var director = root.Add<ShowDirector>();
        var meter = root.Add<EffectMeter>();
        var canvas = UIBuild.Canvas("ShowCanvas", sortOrder: 30);
        // Added to the canvas and not to the frame made below, so hiding the frame leaves the
        // component itself active and its update running.
        var panel = canvas.SceneObject.Add<ShowPanel>();
        panel.Map = map;
        panel.Director = director;
        panel.Meter = meter;
        var c = canvas.Transform;

        // top right, under where the touch layout keeps its menu button
        panel.OpenButton = Screens.ScreenKit.Button(c, "ShowButton", "Show", new Vector2(1f, 0f), new Vector2(-30, 125), new Vector2(170, 70), Key.K, fontSize: 32);
        panel.OpenButton.Clicked.Add(panel.Toggle);

        // above the hint line and the tool bar along the bottom
        var frame = Screens.ScreenKit.Panel(c, "ShowPanel", new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(1220, 440));
        panel.Panel = frame;
        var p = frame.Transform;
        panel.NameLabel = Screens.ScreenKit.Label(p, "ShowName", "", Vector2.Zero, new Vector2(20, 8), new Vector2(700, 40), 26, TextAlign.Left, Screens.ScreenKit.TitleColor);
        panel.ClockLabel = Screens.ScreenKit.Label(p, "ShowClock", "0:00.000", new Vector2(1, 0), new Vector2(-20, 8), new Vector2(420, 40), 28, TextAlign.Right);

        // Places a button by its column: 107 units from one to the next and 101 wide, so column 10
        // ends at 1191, inside the frame's 1220.
        UIButton Btn(string name, string label, int i, Action act)
        {
            var b = Screens.ScreenKit.Button(p, name, label, Vector2.Zero, new Vector2(20 + i * 107, 52), new Vector2(101, 52), fontSize: 23);
            b.Clicked.Add(act);
            return b;
        }
        panel.Play = Btn("ShowPlay", "Play", 0, panel.PlayFromPlayhead);
        panel.Pause = Btn("ShowPause", "Pause", 1, () => { if (director.Now == ShowDirector.State.Paused) director.Resume(); else director.Pause(); });
        // Only the director is told to stop; the music follows through FollowClock on the next
        // update.
        panel.Stop = Btn("ShowStop", "Stop", 2, director.Stop);
        panel.Reset = Btn("ShowReset", "Reset", 3, panel.ResetSet);
        panel.NewCue = Btn("ShowNewCue", "New cue", 4, () => panel.AddCue());
        panel.Assign = Btn("ShowAssign", "Assign", 5, () => panel.AssignLookedAt());
        panel.Box = Btn("ShowBox", "Box", 6, panel.StartBoxSelection);
        panel.MusicButton = Btn("ShowMusic", "Music", 7, panel.NextMusic);
        panel.Save = Btn("ShowSave", "Save", 8, panel.SaveShow);
        panel.Load = Btn("ShowLoad", "Load", 9, panel.LoadNext);
        panel.Export = Btn("ShowExport", "CSV", 10, () => panel.ExportCsv());

        // the timeline: waveform, beats, cue markers, effect bars, playhead
        var line = UIBuild.Image(p, "ShowTimeline", new Color(0.02f, 0.03f, 0.05f, 0.9f));
        line.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(20, 116), new Vector2(TimelineWidth, 170), Vector2.Zero);
        line.Get<UIRect>()!.ClipChildren = true;
        panel.Timeline = line;
        // Sits on the timeline image itself. The waveform, ticks, effect bars and playhead are
        // laid over it with ReceivesPointer off, so that clicks and scrolling get through to it;
        // only the cue markers take the pointer for themselves.
        var scrub = line.SceneObject.Add<TimelineScrub>();
        scrub.Panel = panel;
        for (int i = 0; i < WaveBars; i++)
        {
            var bar = UIBuild.Image(line.Transform, "Wave", new Color(0.3f, 0.55f, 0.9f, 0.55f));
            var r = bar.Get<UIRect>()!;
            // Anchored to the middle of the left edge, which is what lets Refresh set equal
            // offsets up and down for the wave's height.
            r.AnchorMin = r.AnchorMax = new Vector2(0, 0.5f);
            float w = TimelineWidth / WaveBars;
            r.OffsetMin = new Vector2(i * w, -1); r.OffsetMax = new Vector2(i * w + w - 1, 1);
            r.ReceivesPointer = false;
            panel.Wave.Add(bar);
        }
        for (int i = 0; i < Ticks; i++)
        {
            var tick = UIBuild.Image(line.Transform, "Beat", new Color(1f, 1f, 1f, 0.18f));
            var r = tick.Get<UIRect>()!;
            r.AnchorMin = new Vector2(0, 0); r.AnchorMax = new Vector2(0, 1);
            r.OffsetMin = new Vector2(0, 6); r.OffsetMax = new Vector2(2, -6);
            r.ReceivesPointer = false;
            tick.SceneObject.SetActive(false);
            panel.BeatTicks.Add(tick);
        }
        for (int i = 0; i < Markers; i++)
        {
            var bar = UIBuild.Image(line.Transform, "EffectBar", new Color(1f, 0.75f, 0.3f, 0.45f));
            var br = bar.Get<UIRect>()!;
            br.AnchorMin = br.AnchorMax = new Vector2(0, 1);
            br.OffsetMin = new Vector2(0, -22); br.OffsetMax = new Vector2(10, -8);
            br.ReceivesPointer = false;
            bar.SceneObject.SetActive(false);
            // Bar and marker are added in the same pass, so entry i of Bars always belongs to
            // entry i of MarkerPool.
            panel.Bars.Add(bar);

            var m = UIBuild.Image(line.Transform, "CueMarker", PlayerHudColors.Cue);
            var r = m.Get<UIRect>()!;
            r.AnchorMin = new Vector2(0, 0); r.AnchorMax = new Vector2(0, 1);
            // The height set here is final; Refresh only moves the horizontal offsets.
            r.OffsetMin = new Vector2(0, 24); r.OffsetMax = new Vector2(18, -26);
            var marker = m.SceneObject.Add<CueMarker>();
            var label = UIBuild.Text(m.Transform, "Name", "", 18);
            var lr = label.Get<UIRect>()!;
            lr.AnchorMin = new Vector2(0.5f, 0); lr.AnchorMax = new Vector2(0.5f, 0);
            lr.OffsetMin = new Vector2(-30, -24); lr.OffsetMax = new Vector2(30, 0);
            lr.ReceivesPointer = false;
            marker.Label = label;
            m.SceneObject.SetActive(false);
            panel.MarkerPool.Add(marker);
        }
        var head = UIBuild.Image(line.Transform, "Playhead", new Color(1f, 0.3f, 0.25f, 0.95f));
        var hr = head.Get<UIRect>()!;
        hr.AnchorMin = new Vector2(0, 0); hr.AnchorMax = new Vector2(0, 1);
        hr.OffsetMin = new Vector2(-2, 0); hr.OffsetMax = new Vector2(2, 0);
        hr.ReceivesPointer = false;
        panel.Playhead = head;

        panel.Left = Screens.ScreenKit.Button(p, "ShowScrollLeft", "<", Vector2.Zero, new Vector2(20, 292), new Vector2(60, 40), fontSize: 24);
        // Scrolls by half the visible span, so half of what was in view stays in view. The left
        // edge does not go below the show's start.
        panel.Left.Clicked.Add(() => { panel.ScrollSeconds = MathF.Max(0f, panel.ScrollSeconds - panel.Span * 0.5f); panel.Refresh(); });
        panel.Right = Screens.ScreenKit.Button(p, "ShowScrollRight", ">", Vector2.Zero, new Vector2(86, 292), new Vector2(60, 40), fontSize: 24);
        panel.Right.Clicked.Add(() => { panel.ScrollSeconds += panel.Span * 0.5f; panel.Refresh(); });
        panel.ZoomIn = Screens.ScreenKit.Button(p, "ShowZoomIn", "+", Vector2.Zero, new Vector2(152, 292), new Vector2(60, 40), fontSize: 26);
        // The left edge stays put while the span changes. The limits of 5 and 600 seconds are the
        // same ones the timeline's scroll zoom uses.
        panel.ZoomIn.Clicked.Add(() => { panel.Span = MathF.Max(5f, panel.Span / 1.5f); panel.Refresh(); });
        panel.ZoomOut = Screens.ScreenKit.Button(p, "ShowZoomOut", "-", Vector2.Zero, new Vector2(218, 292), new Vector2(60, 40), fontSize: 26);
        panel.ZoomOut.Clicked.Add(() => { panel.Span = MathF.Min(600f, panel.Span * 1.5f); panel.Refresh(); });
        panel.DeleteCue = Screens.ScreenKit.Button(p, "ShowDeleteCue", "Delete", Vector2.Zero, new Vector2(284, 292), new Vector2(100, 40), fontSize: 22);
        panel.DeleteCue.Clicked.Add(() => panel.DeleteSelected());
        panel.CueInfo = Screens.ScreenKit.Label(p, "CueInfo", "", Vector2.Zero, new Vector2(396, 292), new Vector2(520, 40), 24, TextAlign.Left);
        panel.Status = Screens.ScreenKit.Label(p, "ShowStatus", "", new Vector2(1, 0), new Vector2(-20, 292), new Vector2(520, 40), 22, TextAlign.Right, new Color(0.8f, 0.85f, 0.9f));

        // the firing panel: a button per cue, a page at a time
        var prev = Screens.ScreenKit.Button(p, "FirePrev", "<", Vector2.Zero, new Vector2(20, 344), new Vector2(40, 80), fontSize: 24);
        prev.Clicked.Add(() => panel.NextFiringPage(-1));
        for (int i = 0; i < FiringButtons; i++)
        {
            // A copy for each pass: a lambda that captured the loop variable itself would see its
            // final value, 10, from every button.
            int index = i;
            var b = Screens.ScreenKit.Button(p, "Fire" + i, "", Vector2.Zero, new Vector2(66 + i * 108, 344), new Vector2(102, 80), color: new Color(0.45f, 0.12f, 0.1f, 0.92f), fontSize: 20);
            // The cue is looked up at the click and not when the button is built, so the button
            // follows page changes and edits to the show.
            b.Clicked.Add(() => { if (panel.CueOfButton(index) is { } cue) { panel.Selected = cue; director.Fire(cue); panel.Refresh(); } });
            b.SceneObject.SetActive(false);
            panel.Fire.Add(b);
        }
        var next = Screens.ScreenKit.Button(p, "FireNext", ">", Vector2.Zero, new Vector2(66 + FiringButtons * 108, 344), new Vector2(40, 80), fontSize: 24);
        next.Clicked.Add(() => panel.NextFiringPage(1));

        // the cue list, on the right under the show button
        var list = Screens.ScreenKit.Panel(c, "CueList", new Vector2(1f, 0f), new Vector2(-30, 210), new Vector2(330, 54 + ListRows * 46));
        panel.CueList = list;
        Screens.ScreenKit.Label(list.Transform, "Title", "Cues", Vector2.Zero, new Vector2(14, 6), new Vector2(300, 40), 26, TextAlign.Left, Screens.ScreenKit.TitleColor);
        for (int i = 0; i < ListRows; i++)
        {
            var row = Screens.ScreenKit.Button(list.Transform, "CueRow" + i, "", Vector2.Zero, new Vector2(10, 50 + i * 46), new Vector2(310, 42), fontSize: 22);
            var cr = row.SceneObject.Add<CueRow>();
            cr.Panel = panel;
            // Each pass has its own cr, and its cue is read at the click, because Refresh gives
            // the rows other cues as the list moves.
            row.Clicked.Add(() => { if (cr.Cue is not null) { panel.Selected = cr.Cue; director.Seek(cr.Cue.TimeMs / 1000f); panel.Refresh(); } });
            row.SceneObject.SetActive(false);
            panel.CueRows.Add(row);
        }
        list.SceneObject.SetActive(false);

        // box selection: a see-through catcher over the whole view, under the panel
        var catcher = UIBuild.Image(c, "BoxCatcher", new Color(0.3f, 0.6f, 1f, 0.06f));
        catcher.Get<UIRect>()!.Stretch();
        catcher.SceneObject.Add<BoxSelect>().Panel = panel;
        catcher.SceneObject.SetActive(false);
        // First among the canvas's children, so the panel and the buttons lie above it and can
        // still be clicked while a box is awaited.
        catcher.Transform.SetSiblingIndex(0);
        panel.BoxCatcher = catcher;
        var box = UIBuild.Image(c, "BoxRect", new Color(0.4f, 0.8f, 1f, 0.25f));
        box.Get<UIRect>()!.Place(Vector2.Zero, Vector2.Zero, Vector2.One, Vector2.Zero);
        // The drawn box grows under the pointer, and it must not take the drag away from the
        // catcher.
        box.Get<UIRect>()!.ReceivesPointer = false;
        box.SceneObject.SetActive(false);
        panel.BoxRect = box;

        // the music: heard from everywhere alike
        var music = root.Add<SoundSource>();
        music.SpatialBlend = 0f;
        music.Volume = 0.8f;
        panel.MusicSource = music;

        // Hidden last, so the first Toggle opens the panel and makes the show at that point.
        frame.SceneObject.SetActive(false);
        return panel;
    }
}

/// <summary>The colours of the show panel's markers.</summary>
public static class PlayerHudColors
{
    /// <summary>
    /// Also the colour Build gives a marker before the first Refresh decides between the two.
    /// </summary>
    public static readonly Color Cue = new(1f, 0.62f, 0.2f, 0.95f);
    public static readonly Color Selected = new(0.4f, 1f, 0.6f, 1f);
}

/// <summary>A cue on the timeline: a click selects it, a drag moves it in time (snapping to beats).</summary>
public sealed class CueMarker : Component, IPressTarget, IDragTarget
{
    [RuntimeState] public ShowPanel? Panel;
    /// <summary>
    /// Given anew by every Refresh that runs, and null while the pool has more markers than the
    /// show has cues.
    /// </summary>
    [RuntimeState] public ShowCue? Cue;
    [RuntimeState] public UIText? Label;
    float _startX;
    int _startMs;

    /// <summary>
    /// Selects on the press rather than the click, so a drag already has its cue selected when it
    /// begins.
    /// </summary>
    public void PointerPressed(in PointerEvent e) { if (Panel is not null && Cue is not null) { Panel.Selected = Cue; Panel.Refresh(); } }
    public void PointerReleased(in PointerEvent e) { }
    public void PointerClicked(in PointerEvent e) { }

    public void DragBegan(in PointerEvent e)
    {
        // The drag is measured from its starting point, not added up step by step. With snapping,
        // each small step away from a beat would be pulled straight back onto it and the cue could
        // not leave.
        _startX = e.PressPosition.X;
        _startMs = Cue?.TimeMs ?? 0;
    }

    public void Dragged(in PointerEvent e)
    {
        if (Panel is null || Cue is null) return;
        var rect = Panel.Timeline!.Get<UIRect>()!;
        // Guards the division below against a scale of zero by taking one pixel as one unit.
        float scale = rect.PixelScale.X <= 0f ? 1f : rect.PixelScale.X;
        float dx = (e.Position.X - _startX) / scale;
        // At scale 1 and Span 30, a drag of 118 pixels is a tenth of the timeline and moves the
        // cue 3000 ms; at scale 2 the same drag moves it 1500 ms. MoveCue does the snapping and
        // clamping.
        Panel.MoveCue(Cue, _startMs + (int)MathF.Round(dx / ShowPanel.TimelineWidth * Panel.Span * 1000f));
    }

    public void DragEnded(in PointerEvent e) { }
}

/// <summary>A click on the timeline's empty part puts the playhead there.</summary>
public sealed class TimelineScrub : Component, IPressTarget, IScrollTarget
{
    [RuntimeState] public ShowPanel? Panel;

    public void PointerPressed(in PointerEvent e) { }
    public void PointerReleased(in PointerEvent e) { }

    public void PointerClicked(in PointerEvent e)
    {
        if (Panel?.Director is not { } d || Panel.Timeline is null) return;
        var local = Panel.Timeline.Get<UIRect>()!.ScreenToLocal(e.Position);
        float t = MathF.Max(0f, Panel.SecondsAt(local.X));
        // While the show plays a click does not move the clock; in the other states it seeks.
        if (d.Now != ShowDirector.State.Playing) d.Seek(t);
        Panel.Refresh();
    }

    public void Scrolled(in PointerEvent e)
    {
        if (Panel is null) return;
        // Scrolling up shortens the visible span, 30 to 24 s, and scrolling down lengthens it, 30
        // to 37.5 s. The left edge stays where it is, so the zoom is not centred on the pointer.
        Panel.Span = Math.Clamp(Panel.Span * (e.Scroll.Y > 0 ? 1f / 1.25f : 1.25f), 5f, 600f);
        Panel.Refresh();
    }
}

/// <summary>A row of the cue list: a click selects its cue and puts the playhead on it.</summary>
public sealed class CueRow : Component
{
    [RuntimeState] public ShowPanel? Panel;
    /// <summary>
    /// Written by Refresh, read by the click handler that Build puts on the row's button.
    /// </summary>
    [RuntimeState] public ShowCue? Cue;
}

/// <summary>The drag that draws the box of a box selection, in screen pixels.</summary>
public sealed class BoxSelect : Component, IPressTarget, IDragTarget
{
    [RuntimeState] public ShowPanel? Panel;
    Vector2 _from;

    public bool DragsAtOnce => true;
    public void PointerPressed(in PointerEvent e) => _from = e.Position;
    public void PointerReleased(in PointerEvent e) { }
    public void PointerClicked(in PointerEvent e) { }
    /// <summary>
    /// The drag's own press position becomes the fixed corner, replacing what the press stored.
    /// </summary>
    public void DragBegan(in PointerEvent e) => _from = e.PressPosition;

    public void Dragged(in PointerEvent e)
    {
        if (Panel?.BoxRect is not { } box) return;
        var r = box.Get<UIRect>()!;
        var scale = r.PixelScale.X > 0f ? r.PixelScale : Vector2.One;
        // Ordering the corners lets the drag run in any direction. The offsets are in the rect's
        // units, so the pixel positions are divided by its scale here.
        var a = Vector2.Min(_from, e.Position) / scale;
        var b = Vector2.Max(_from, e.Position) / scale;
        r.OffsetMin = a;
        r.OffsetMax = b;
        // Shown only once there is a drag to draw, so a mere press puts no box on the view.
        box.SceneObject.SetActive(true);
    }

    public void DragEnded(in PointerEvent e)
    {
        // Left in pixels, unlike in Dragged, because AssignInBox compares with points projected to
        // the display's size. A drag from (500, 400) to (300, 250) gives a box at (300, 250), 200
        // wide and 150 high.
        var a = Vector2.Min(_from, e.Position);
        var b = Vector2.Max(_from, e.Position);
        Panel?.AssignInBox(new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y));
    }
}

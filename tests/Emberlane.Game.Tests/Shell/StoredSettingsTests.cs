/*
 * Checks persistence by imitating a restart: a test writes through GlobalSettings, KeyBindings or
 * the raw store, puts a new SettingsStore on the same temporary folder and reads again, so the
 * values must have gone through the disk. StoredSettings.ApplyAtStart then carries them to the
 * display, the quality level and the mixer, and later changes follow without another call. The
 * static settings classes read whichever store the running loop holds, so the constructor installs
 * the temporary one before anything is written. The last tests cover key conflicts and label
 * languages.
 */
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Input;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Shell;

/// <summary>
/// The settings that come back on the next start: written through one store, read through a fresh
/// store on the same folder, and put to work on the renderer's display, the quality and the mixer.
/// Values edited by hand in the file are checked, not trusted.
/// </summary>
public sealed class StoredSettingsTests : IDisposable
{
    readonly TestWorld _w = new();
    /// <summary>
    /// A fresh Guid for each instance keeps one test's stored values out of the next.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "emberlane-stored-" + Guid.NewGuid().ToString("N"));

    public StoredSettingsTests()
    {
        _w.Loop.Settings = new SettingsStore(_folder);
    }

    public void Dispose()
    {
        _w.Dispose();
        // A test that stores nothing may leave no folder behind; the resulting
        // DirectoryNotFoundException is an IOException and is ignored here.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The new store shares no memory with the old one, so whatever was set must already be in the
    /// folder by now.
    /// </summary>
    void Restart() => _w.Loop.Settings = new SettingsStore(_folder);

    [Fact]
    public void What_one_run_stores_the_next_run_puts_on_the_display_the_quality_and_the_mixer()
    {
        // The values differ from what a fresh install gives (last quality level, v-sync on, 60
        // frames, 1280x720), so a setting that was lost cannot pass by luck.
        GlobalSettings.QualityLevel = 0;
        GlobalSettings.ScreenSize = (1600, 900);
        GlobalSettings.FullScreen = true;
        GlobalSettings.VSync = false;
        GlobalSettings.FrameRateCap = 144;
        GlobalSettings.MasterVolume = 0.5f;
        GlobalSettings.FireworksVolume = 0.25f;
        GlobalSettings.WorldVolume = 0f;
        GlobalSettings.InterfaceVolume = 1f;
        Restart();

        var mixer = new Mixer();
        StoredSettings.ApplyAtStart(mixer);
        Assert.Equal(0, _w.Loop.GraphicsQuality.CurrentIndex);
        // The display either holds a pending change or has already switched. The pending one is
        // read first, so the check holds in both cases.
        var (size, full) = _w.Loop.Display.PendingChange is { } pending ? ((pending.size.Width, pending.size.Height), pending.fullScreen) : ((_w.Loop.Display.Width, _w.Loop.Display.Height), _w.Loop.Display.FullScreen);
        Assert.Equal((1600, 900), size);
        Assert.True(full);
        Assert.False(_w.Loop.Display.VSync);
        Assert.Equal(144, _w.Loop.Display.TargetFrameRate);
        var expected = new (string Level, float Gain)[]
        {
            (Mixer.MasterParameter, 0.5f), (GlobalSettings.FireworksVolumeKey, 0.25f), (GlobalSettings.WorldVolumeKey, 0f), (GlobalSettings.InterfaceVolumeKey, 1f),
        };
        foreach (var (level, gain) in expected)
        {
            Assert.True(mixer.TryGetDecibels(level, out var db), level);
            // Both sides come from the same conversion, so they are compared exactly; the gain of
            // 0 gives negative infinity, which equals itself.
            Assert.Equal(Mixer.GainToDecibels(gain), db);
        }

        // changed later, the display and the mixer follow at once
        GlobalSettings.FrameRateCap = 30;
        // ApplyAtStart is not called again, so the new values can only arrive through listeners it
        // left in place.
        GlobalSettings.WorldVolume = 0.5f;
        Assert.Equal(30, _w.Loop.Display.TargetFrameRate);
        Assert.True(mixer.TryGetDecibels(GlobalSettings.WorldVolumeKey, out var world));
        Assert.Equal(Mixer.GainToDecibels(0.5f), world, 3);
    }

    [Fact]
    public void A_fresh_install_keeps_v_sync_on_sixty_frames_and_the_size_in_use()
    {
        StoredSettings.ApplyAtStart(new Mixer());
        Assert.True(_w.Loop.Display.VSync);
        Assert.Equal(60, _w.Loop.Display.TargetFrameRate);
        // With no stored size nothing is asked of the display, not even a change to the size it
        // already has.
        Assert.Null(_w.Loop.Display.PendingChange);
        Assert.Equal((1280, 720, false), (_w.Loop.Display.Width, _w.Loop.Display.Height, _w.Loop.Display.FullScreen));
        Assert.Equal(GraphicsQuality.Levels.Count - 1, _w.Loop.GraphicsQuality.CurrentIndex);
    }

    /// <summary>
    /// Numbers beyond a range go to its nearer end: a field of view of 500 reads as 110 and -3 as
    /// 50. NaN has no nearer end and reads as 72, and a frame cap of 7 reads as 60. For quality and
    /// screen width, -1 means that no usable value is stored.
    /// </summary>
    [Theory]
    [InlineData(GlobalSettings.FieldOfViewKey, "float", "500", 110f)]
    [InlineData(GlobalSettings.FieldOfViewKey, "float", "-3", 50f)]
    [InlineData(GlobalSettings.FieldOfViewKey, "float", "NaN", 72f)]
    [InlineData(GlobalSettings.FireworksVolumeKey, "float", "7", 1f)]
    [InlineData(GlobalSettings.WorldVolumeKey, "float", "-1", 0f)]
    [InlineData(GlobalSettings.FrameRateCapKey, "int", "7", 60f)]
    [InlineData(GlobalSettings.QualityKey, "int", "99", -1f)]
    [InlineData(GlobalSettings.ScreenWidthKey, "int", "5", -1f)]
    // a size the graphics driver cannot make its buffers at would end in a native crash at start
    [InlineData(GlobalSettings.ScreenWidthKey, "int", "16000", -1f)]
    public void A_hand_edited_value_out_of_range_reads_as_the_nearest_allowed_one(string key, string kind, string stored, float reads)
    {
        // Written through the raw store, because the point is a value in the file that did not
        // pass through GlobalSettings. Invariant culture keeps the parsing independent of the
        // machine's language.
        if (kind == "float") _w.Loop.Settings.SetFloat(key, float.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
        else _w.Loop.Settings.SetInt(key, int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
        // A size needs both width and height. Storing a height makes the width rows fail on the
        // width and not on a missing partner.
        _w.Loop.Settings.SetInt(GlobalSettings.ScreenHeightKey, _w.Loop.Settings.GetInt(GlobalSettings.ScreenHeightKey, 720));
        Restart();
        float got = key switch
        {
            GlobalSettings.FieldOfViewKey => GlobalSettings.FieldOfView,
            GlobalSettings.FireworksVolumeKey => GlobalSettings.FireworksVolume,
            GlobalSettings.WorldVolumeKey => GlobalSettings.WorldVolume,
            GlobalSettings.FrameRateCapKey => GlobalSettings.FrameRateCap,
            GlobalSettings.QualityKey => GlobalSettings.QualityLevel,
            GlobalSettings.ScreenWidthKey => GlobalSettings.ScreenSize is null ? -1 : GlobalSettings.ScreenSize.Value.Width,
            _ => throw new ArgumentException(key),
        };
        Assert.Equal(reads, got);
    }

    [Fact]
    public void Key_bindings_come_back_and_a_bad_or_reserved_stored_key_reads_as_the_default()
    {
        Assert.True(KeyBindings.Set(KeyBindings.Jump, Key.J));
        // A reserved key is refused with false and leaves the earlier binding alone, which is why
        // Jump still reads J after the restart.
        Assert.False(KeyBindings.Set(KeyBindings.Jump, Key.Escape));
        Assert.False(KeyBindings.Set(KeyBindings.Run, Key.Digit3));
        // These go past the checks in Set, as an edit of the file would, so Get has to check the
        // stored text itself.
        _w.Loop.Settings.SetString(KeyBindings.KeyPrefix + KeyBindings.Tips, "Count");
        _w.Loop.Settings.SetString(KeyBindings.KeyPrefix + KeyBindings.Zoom, "LeftAlt");
        _w.Loop.Settings.SetString(KeyBindings.KeyPrefix + KeyBindings.Tasks, "../../etc");
        Restart();
        Assert.Equal(Key.J, KeyBindings.Get(KeyBindings.Jump));
        Assert.Equal(Key.H, KeyBindings.Get(KeyBindings.Tips));
        Assert.Equal(Key.Z, KeyBindings.Get(KeyBindings.Zoom));
        Assert.Equal(Key.T, KeyBindings.Get(KeyBindings.Tasks));
    }

    [Fact]
    public void Two_actions_on_one_key_are_each_others_conflict_until_one_moves_or_all_are_reset()
    {
        Assert.Empty(KeyBindings.ConflictsOf(KeyBindings.Fix));
        KeyBindings.Set(KeyBindings.Fix, Key.C);
        // FuseType is on C by default, so moving Fix there makes a pair. Each lists the other and
        // not itself.
        Assert.Equal(new[] { KeyBindings.FuseType }, KeyBindings.ConflictsOf(KeyBindings.Fix).Select(e => e.Id));
        Assert.Equal(new[] { KeyBindings.Fix }, KeyBindings.ConflictsOf(KeyBindings.FuseType).Select(e => e.Id));
        KeyBindings.ResetAll();
        Assert.Empty(KeyBindings.ConflictsOf(KeyBindings.Fix));
        // the defaults share no key
        Assert.Equal(KeyBindings.All.Length, KeyBindings.All.Select(e => e.Default).Distinct().Count());
    }

    /// <summary>
    /// A label may be found by either of its languages, and one that already holds both is not
    /// doubled. A counted task keeps its numbers (3 and 1/3) while the words around them change,
    /// and an unknown text comes back as it is.
    /// </summary>
    [Theory]
    [InlineData("继续", LabelLanguage.ChineseWithEnglish, "继续 Resume")]
    [InlineData("继续", LabelLanguage.EnglishOnly, "Resume")]
    [InlineData("开始游戏 Play", LabelLanguage.EnglishOnly, "Play")]
    [InlineData("开始游戏 Play", LabelLanguage.ChineseWithEnglish, "开始游戏 Play")]
    [InlineData("夜晚小镇 · The Town at Night", LabelLanguage.EnglishOnly, "The Town at Night")]
    [InlineData("Test Rocket Name", LabelLanguage.ChineseWithEnglish, "测试火箭 Test Rocket Name")]
    [InlineData("引爆测试火箭3个: 1/3", LabelLanguage.EnglishOnly, "Set off 3 × Test Rocket Name: 1/3")]
    [InlineData("no such label", LabelLanguage.EnglishOnly, "no such label")]
    public void Labels_show_in_the_chosen_language(string text, int language, string shown)
    {
        // This runs once for each row on a static table, so adding the same pair again has to be
        // accepted.
        LabelLanguage.Add("测试火箭", "Test Rocket Name");
        Assert.Equal(shown, LabelLanguage.Label(text, language));
    }
}

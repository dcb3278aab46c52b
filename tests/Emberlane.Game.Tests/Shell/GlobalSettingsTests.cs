/*
 * Exercises the static settings properties against a real settings file in a temporary directory.
 * The properties work on whichever store the running loop holds, so the constructor plugs one in
 * and some tests swap in another to redirect them. A second store opened on the same directory
 * shows what has reached the disk. The change events are static and outlive the test's world,
 * which is why handlers are removed in finally blocks, and swapped stores are put back the same
 * way.
 */
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Shell;

public sealed class GlobalSettingsTests : IDisposable
{
    readonly TestWorld _w = new();
    /// <summary>
    /// A new name for each test instance, so no test finds values another has stored.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "emberlane-global-" + Guid.NewGuid().ToString("N"));
    readonly SettingsStore _store;

    public GlobalSettingsTests() => _w.Loop.Settings = _store = new SettingsStore(_dir);

    public void Dispose()
    {
        _w.Dispose();
        // A test that stores nothing may leave no directory; the exception for a missing one is an
        // IOException, so it is swallowed here too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_fresh_install_reads_the_defaults_and_writes_nothing()
    {
        Assert.Equal(1.0f, GlobalSettings.LookSensitivity);
        Assert.Equal(1.0f, GlobalSettings.MasterVolume);
        Assert.True(GlobalSettings.MotionBlurEnabled);
        // Checked after the three reads: falling back to a default must not store that default.
        Assert.Equal(0, _store.Count);
        Assert.False(File.Exists(_store.FilePath));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Motion_blur_is_on_only_for_a_stored_1(int stored, bool expected)
    {
        // Written through the store, since the bool property could never produce 2 or -1. Both
        // read as off, so the rule is "equals 1", not "is not zero".
        _store.SetInt("MotionBlurEnabled", stored); // another writer
        Assert.Equal(expected, GlobalSettings.MotionBlurEnabled);
    }

    [Fact]
    public void Setters_store_under_the_fixed_keys_with_their_types_and_survive_a_restart()
    {
        GlobalSettings.LookSensitivity = 2.5f;
        GlobalSettings.MasterVolume = 0.3f;
        GlobalSettings.MotionBlurEnabled = false;

        // Nothing is saved or closed explicitly before this, so the values are found only if each
        // setter has written the file by the time it returns.
        var reopened = new SettingsStore(_dir);
        // The keys are spelled out on purpose: look sensitivity lives under "MouseSensitivity",
        // and a changed key would orphan the values players have already saved.
        Assert.Equal(2.5f, reopened.GetFloat("MouseSensitivity"));
        Assert.Equal(0.3f, reopened.GetFloat("MasterVolume"));
        // The fallback of -1 is neither on nor off, so a missing entry cannot pass for a stored 0.
        Assert.Equal(0, reopened.GetInt("MotionBlurEnabled", -1));
        GlobalSettings.MotionBlurEnabled = true;
        Assert.Equal(1, new SettingsStore(_dir).GetInt("MotionBlurEnabled", -1));
    }

    [Fact]
    public void Reads_go_to_the_store_every_time()
    {
        GlobalSettings.LookSensitivity = 2f;
        // These writes bypass the property setters, so a value cached in GlobalSettings would
        // still read 2 for the sensitivity.
        _store.SetFloat(GlobalSettings.MouseSensitivityKey, 0.4f);
        _store.SetFloat(GlobalSettings.MasterVolumeKey, 0.2f);
        Assert.Equal(0.4f, GlobalSettings.LookSensitivity);
        Assert.Equal(0.2f, GlobalSettings.MasterVolume);
        // An empty store in another directory: the default of 1 comes back in place of 0.4, so the
        // store is looked up at each read as well.
        _w.Loop.Settings = new SettingsStore(_dir + "-other");
        try { Assert.Equal(1f, GlobalSettings.LookSensitivity); }
        finally { _w.Loop.Settings = _store; try { Directory.Delete(_dir + "-other", true); } catch (IOException) { } }
    }

    [Fact]
    public void Sensitivity_and_blur_notify_inside_the_setter_even_for_the_same_value_and_volume_notifies_nobody()
    {
        var heard = new List<string>();
        // Reads the property inside the callback, so the text records whether the new value was
        // already stored when listeners were told.
        Action<float> onLook = v => heard.Add($"look {v} stored {GlobalSettings.LookSensitivity}");
        Action<bool> onBlur = b => heard.Add($"blur {b}");
        GlobalSettings.OnLookSensitivityChanged += onLook;
        GlobalSettings.OnMotionBlurEnabledChanged += onBlur;
        try
        {
            GlobalSettings.LookSensitivity = 1.5f;
            // Marks the moment the setter has returned; the first "look" entry standing before it
            // proves the call is made inside the setter, not in a later frame.
            heard.Add("after set");
            GlobalSettings.LookSensitivity = 1.5f;
            GlobalSettings.MasterVolume = 0.1f;
            GlobalSettings.MasterVolume = 0.1f;
            GlobalSettings.MotionBlurEnabled = true; // the default, still reported
            // Removed early so that the 3 below must go unheard. Removing it again in the finally
            // block does nothing.
            GlobalSettings.OnLookSensitivityChanged -= onLook;
            GlobalSettings.LookSensitivity = 3f;
        }
        finally
        {
            GlobalSettings.OnLookSensitivityChanged -= onLook;
            GlobalSettings.OnMotionBlurEnabledChanged -= onBlur;
        }
        Assert.Equal(new[] { "look 1.5 stored 1.5", "after set", "look 1.5 stored 1.5", "blur True" }, heard);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_next_still_hears_the_change()
    {
        float heard = 0;
        Action<float> bad = _ => throw new InvalidOperationException("listener broke");
        Action<float> good = v => heard = v;
        // The failing listener goes first on purpose; in the other order the good one would be
        // called before anything broke.
        GlobalSettings.OnLookSensitivityChanged += bad;
        GlobalSettings.OnLookSensitivityChanged += good;
        try { GlobalSettings.LookSensitivity = 0.7f; }
        finally
        {
            GlobalSettings.OnLookSensitivityChanged -= bad;
            GlobalSettings.OnLookSensitivityChanged -= good;
        }
        Assert.Equal(0.7f, heard);
        // The setter returned normally and the value stayed stored, despite the exception in a
        // listener.
        Assert.Equal(0.7f, GlobalSettings.LookSensitivity);
        Assert.Contains(_w.Errors, e => e.Contains("listener broke"));
    }

    [Fact]
    public void The_callbacks_survive_a_scene_load_with_the_broadcaster_clean_up()
    {
        _w.Loop.Scenes.Register("A", _ => new SceneObject("m").Add<MessengerHelper>());
        _w.Loop.Scenes.Register("B", _ => { });
        bool? heard = null;
        Action<bool> onBlur = b => heard = b;
        // Subscribed before both loads, so hearing the change afterwards shows that neither
        // dropped the handler.
        GlobalSettings.OnMotionBlurEnabledChanged += onBlur;
        try
        {
            _w.Loop.Scenes.Load("A");
            _w.Loop.Scenes.Load("B");
            GlobalSettings.MotionBlurEnabled = false;
        }
        finally { GlobalSettings.OnMotionBlurEnabledChanged -= onBlur; }
        // A null fails this assert as well, so it tells "heard false" from "never called".
        Assert.False(heard);
    }

    // numbers a hand-edited or damaged file can hold: NaN and the infinities read as the default, the
    // rest as the nearest allowed, each with one error line however often it is read
    [Theory]
    [InlineData("MouseSensitivity", "\"NaN\"", 1f)]
    [InlineData("MouseSensitivity", "\"Infinity\"", 1f)]
    [InlineData("MouseSensitivity", "\"-Infinity\"", 1f)]
    [InlineData("MouseSensitivity", "-3", 0.1f)]
    [InlineData("MouseSensitivity", "0", 0.1f)]
    [InlineData("MouseSensitivity", "1e30", 5f)]
    [InlineData("MouseSensitivity", "5.5", 5f)]
    [InlineData("MasterVolume", "\"NaN\"", 1f)]
    [InlineData("MasterVolume", "-0.5", 0f)]
    [InlineData("MasterVolume", "40", 1f)]
    public void A_stored_number_outside_its_range_reads_as_the_default_or_the_nearest_allowed_with_one_error_line(string key, string stored, float expected)
    {
        Directory.CreateDirectory(_dir);
        // JSON has no number form for NaN or the infinities, so those cases arrive as quoted
        // strings. The volume case of 40 writes {"float": {"MasterVolume": 40}}.
        File.WriteAllText(Path.Combine(_dir, SettingsStore.FileName), $"{{\"float\": {{\"{key}\": {stored}}}}}");
        // Opened only after the file is written, and given the log so that its complaints can show
        // up in the world's errors.
        _w.Loop.Settings = new SettingsStore(_dir, _w.Loop.Log);
        try
        {
            float Read() => key == GlobalSettings.MouseSensitivityKey ? GlobalSettings.LookSensitivity : GlobalSettings.MasterVolume;
            Assert.Equal(expected, Read());
            // The second read has to give the same value without adding a line, which the single
            // error below confirms.
            Assert.Equal(expected, Read());
            var error = Assert.Single(_w.Errors);
            Assert.StartsWith($"Setting \"{key}\" holds ", error);
        }
        finally { _w.Loop.Settings = _store; }
    }

    /// <summary>
    /// Both ends of the range, 0.1 and 5, are accepted. Beyond them the setter refuses instead of
    /// clamping as a read does: 50 leaves the old 2 in place, not 5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(5f, true)]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(-1f, false)]
    [InlineData(0.05f, false)]
    [InlineData(50f, false)]
    public void A_sensitivity_out_of_range_is_refused_and_the_last_good_value_stays(float value, bool taken)
    {
        // A known good value, set before the listener is attached so that it does not appear among
        // the heard ones.
        GlobalSettings.LookSensitivity = 2f;
        var heard = new List<float>();
        Action<float> listen = heard.Add;
        GlobalSettings.OnLookSensitivityChanged += listen;
        try { GlobalSettings.LookSensitivity = value; }
        finally { GlobalSettings.OnLookSensitivityChanged -= listen; }
        // Taken from a newly opened store, so it shows what the file holds and not merely what the
        // running store remembers.
        float now = new SettingsStore(_dir).GetFloat(GlobalSettings.MouseSensitivityKey);
        if (taken)
        {
            Assert.Equal(value, now);
            Assert.Equal(new[] { value }, heard);
            Assert.Empty(_w.Errors);
        }
        else
        {
            Assert.Equal(2f, now);
            Assert.Equal(2f, GlobalSettings.LookSensitivity);
            // A refused value must not be announced either, or listeners would apply a sensitivity
            // that was never stored.
            Assert.Empty(heard);
            Assert.Contains("it stays 2", Assert.Single(_w.Errors));
        }
    }
}

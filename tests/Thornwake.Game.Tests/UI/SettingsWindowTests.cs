/*
 * Checks the settings window: rebinding keys by capture, refusing reserved keys, resetting, and
 * coping with damaged stored values. A test opens the window, begins a capture for one action and
 * delivers a key, either through the event system or by calling Capture. It then compares the key
 * labels with the bindings loaded afresh from the preferences. One test works on a database file
 * without a window to show that a binding outlives its store.
 */
using Thornwake.Engine;
using Thornwake.Game.UI.Settings;
using Thornwake.Game.UI;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.UI;

public sealed class SettingsWindowTests : IDisposable
{
    readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    IPreferenceStore Prefs => _f.Context.Prefs;

    SettingsWindow Open()
    {
        var w = SettingsWindow.Open();
        // The step lets the window start up before a test reads its labels.
        _f.Step();
        return w;
    }

    [Fact]
    public void A_captured_key_that_another_action_had_swaps_the_keys_and_says_so()
    {
        var w = Open();
        w.ShowPage(1);
        w.BeginCapture(ControlAction.Jump);
        Assert.Equal("press a key", w.KeyLabels[ControlAction.Jump].Value);
        // The key arrives through the selected key button, and goes to nothing else.
        _f.Events.SetSelectedGameObject(w.KeyLabels[ControlAction.Jump].Transform.Parent!.GameObject);
        _f.Context.Input.Feed.Tap(Key.C);
        _f.Step();
        // The tap is marked as used, which tells the rest of the game to leave this key press
        // alone.
        Assert.True(_f.Events.KeyboardUsedThisFrame);
        var b = KeyBindings.Load(Prefs);
        // Jump had Space and Crouch had C. Taking C for Jump hands Space to Crouch, so neither
        // action is left without a key.
        Assert.Equal(Key.C, b[ControlAction.Jump]);
        Assert.Equal(Key.Space, b[ControlAction.Crouch]);
        Assert.Equal("C", w.KeyLabels[ControlAction.Jump].Value);
        Assert.Equal("Space", w.KeyLabels[ControlAction.Crouch].Value);
        Assert.Contains("Crouch now uses Space", w.KeysStatus!.Value);
        Assert.True(w.IsOpen);
    }

    [Theory]
    [InlineData(Key.Q)]
    [InlineData(Key.B)]
    [InlineData(Key.M)]
    public void Keys_other_parts_of_the_game_own_are_refused(Key key)
    {
        var w = Open();
        w.BeginCapture(ControlAction.Interact);
        // True means that the window consumed the key, not that it was accepted: nothing is stored
        // and the label stays at E.
        Assert.True(w.Capture(key));
        Assert.False(Prefs.HasKey(KeyBindings.PreferenceKey(ControlAction.Interact)));
        Assert.Equal("E", w.KeyLabels[ControlAction.Interact].Value);
        Assert.Contains("choose another", w.KeysStatus!.Value);
    }

    [Fact]
    public void Escape_cancels_a_capture_and_reset_puts_every_key_back()
    {
        var w = Open();
        // Gives the reset below a stored binding to remove.
        w.Rebind(ControlAction.MoveForward, Key.T);
        w.BeginCapture(ControlAction.MoveBack);
        // During a capture Escape ends the capture and is not taken as the new key, so MoveBack
        // keeps S.
        w.Capture(Key.Escape);
        Assert.Equal(Key.S, KeyBindings.Load(Prefs)[ControlAction.MoveBack]);
        Assert.Null(w.Capturing);
        w.ResetKeys();
        // Reset deletes the stored key instead of writing the default, so the binding falls back
        // to W.
        Assert.False(Prefs.HasKey(KeyBindings.PreferenceKey(ControlAction.MoveForward)));
        Assert.Equal("W", w.KeyLabels[ControlAction.MoveForward].Value);
    }

    [Fact]
    public void A_rebound_key_survives_a_restart()
    {
        // A fresh folder per run keeps parallel or aborted runs from sharing a database.
        string dir = Path.Combine(Path.GetTempPath(), "thornwake-keys-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "prefs.db");
            // The first store is disposed before the second opens, so the binding can only come
            // from the file. MoveRight was not touched and must still be D.
            using (var prefs = new SqlitePreferenceStore(path))
                Assert.True(KeyBindings.Load(prefs).Rebind(ControlAction.MoveForward, Key.T, prefs));
            using (var reopened = new SqlitePreferenceStore(path))
            {
                Assert.Equal(Key.T, KeyBindings.Load(reopened)[ControlAction.MoveForward]);
                Assert.Equal(Key.D, KeyBindings.Load(reopened)[ControlAction.MoveRight]);
            }
        }
        finally
        {
            // Pooled SQLite connections can keep the file open after the stores are disposed, and
            // on Windows that would make the delete fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Damaged_stored_settings_show_their_defaults_and_the_window_still_works()
    {
        foreach (var key in new[] { "invert_look", "field_of_view", "volume_master", "volume_effects", "volume_ambience", "fullscreen",
                     "window_width", "window_height", "vsync", "frame_limit", "interface_scale", "touch_controls", "sensitivity", "draw_distance", "tex_quality" })
            Prefs.SetString(key, "garbage");
        // Q is a valid key name but one of the reserved keys, so Jump falls back to Space.
        Prefs.SetString(KeyBindings.PreferenceKey(ControlAction.Jump), "Q");
        // Replaces the text stored above with a proper int that is not one of the offered limits,
        // so it reads as 60.
        Prefs.SetInt("frame_limit", 37);
        var w = Open();
        Assert.False(w.InvertToggle!.IsOn);
        Assert.Equal(60f, w.FovSlider!.Value);
        Assert.Equal("100%", w.MasterText!.Value);
        Assert.Equal("1280 × 720", w.SizeText!.Value);
        Assert.Equal("60 fps", w.FrameText!.Value);
        Assert.Equal("Space", w.KeyLabels[ControlAction.Jump].Value);
        // The damaged values are also applied to the device, which must receive the same defaults
        // that the window shows.
        GameSettings.ApplyDeviceOptions(_f.Context);
        var o = DeviceOptions.Current;
        Assert.Equal((1f, 60, 1f, 0), (o.MasterVolume, o.FrameLimit, o.InterfaceScale, o.TextureLimit));

        // Steps on from the default of 60, not from the stored 37, and the next limit offered is
        // 120.
        w.NextFrameLimit();
        Assert.Equal(120, Prefs.GetInt("frame_limit"));
        Assert.Equal(120, DeviceOptions.Current.FrameLimit);
        w.SetVolume(GameSettings.EffectsVolumeKey, 40, w.EffectsText);
        // 40 percent becomes a gain of 0.4 for sounds that do not loop; looping sounds do not
        // follow the effects volume and stay at 1.
        Assert.Equal(0.4f, DeviceOptions.Current.GainOf(looping: false), 4);
        Assert.Equal(1f, DeviceOptions.Current.GainOf(looping: true));
        w.SetVSync(false);
        // A change of vertical sync does not take hold at once, so the window has to show its
        // restart notice.
        Assert.Equal(SettingsWindow.RestartNotice, w.StatusText!.Value);
        Assert.Empty(_f.Logs.Errors);
    }
}

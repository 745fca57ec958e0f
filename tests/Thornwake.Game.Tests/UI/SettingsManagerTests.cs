/*
 * Checks the settings screen with its sliders for sensitivity, draw distance and texture quality,
 * and how their values reach preferences, labels, device options and the camera. Screen builds the
 * sliders and labels and steps one frame, in which the manager loads stored values or writes the
 * first-start defaults. Preferences that a test depends on must therefore be set before Screen is
 * called. Moving a slider afterwards stores and shows the new value at once.
 */
using Thornwake.Engine;
using Thornwake.Game.Room;
using Thornwake.Game.UI.Settings;
using Thornwake.Game.UI;

namespace Thornwake.Game.Tests.UI;

public sealed class SettingsManagerTests : IDisposable
{
    readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    IPreferenceStore Prefs => _f.Context.Prefs;

    SettingsManager Screen()
    {
        var root = _f.Canvas.Transform;
        // The controls are assigned in the setup callback, so the manager has them when it starts
        // in the step below.
        var m = new GameObject("Settings", root).AddComponent<SettingsManager>(s =>
        {
            // Sliders hold whole numbers. Sensitivity runs from 1 to 50 in tenths, so the usable
            // range is 0.1 to 5.0.
            s.sensSlider = UIFactory.Slider(root, 1, 50, 1, wholeNumbers: true);
            s.sensText = UIFactory.Label(root, "");
            s.ddSlider = UIFactory.Slider(root, 3, 30, 3, wholeNumbers: true);
            s.ddText = UIFactory.Label(root, "");
            s.tqSlider = UIFactory.Slider(root, 0, 4, 0, wholeNumbers: true);
            s.tqText = UIFactory.Label(root, "");
        });
        _f.Step();
        return m;
    }

    [Fact]
    public void The_first_start_writes_draw_distance_18_texture_quality_4_and_sensitivity_1()
    {
        var m = Screen();
        Assert.Equal(18, Prefs.GetInt("draw_distance"));
        Assert.Equal(4, Prefs.GetInt("tex_quality"));
        Assert.Equal(1f, Prefs.GetFloat("sensitivity"));
        Assert.Equal("1.0", m.sensText!.Value);
        Assert.Equal("1800", m.ddText!.Value);
        Assert.Equal("100%", m.tqText!.Value);
        // The limit counts dropped detail levels, 4 minus the quality, so the best quality drops
        // none.
        Assert.Equal(0, DeviceOptions.Current.TextureLimit);
    }

    [Fact]
    public void A_stored_texture_quality_keeps_the_draw_distance_even_when_it_is_absent()
    {
        // A stored texture quality marks that the first start is over, so the missing draw
        // distance is not filled in.
        Prefs.SetInt("tex_quality", 1);
        Screen();
        Assert.False(Prefs.HasKey("draw_distance"));
        Assert.Equal(1, Prefs.GetInt("tex_quality"));
        Assert.Equal(3, DeviceOptions.Current.TextureLimit);
    }

    [Theory]
    [InlineData(15f, 1.5f, "1.5")]
    [InlineData(3f, 0.3f, "0.3")]
    [InlineData(50f, 5f, "5.0")]
    public void The_sensitivity_slider_stores_a_tenth_of_its_value(float slider, float stored, string shown)
    {
        var m = Screen();
        // Setting the value raises the slider's change event, which stores and labels it without a
        // step: 15 becomes 1.5.
        m.sensSlider!.Value = slider;
        Assert.Equal(stored, Prefs.GetFloat("sensitivity"));
        Assert.Equal(shown, m.sensText!.Value);
    }

    /// <summary>
    /// Each quality step is worth 25%, and the levels dropped are 4 minus the quality: 2 shows 50%
    /// and drops 2.
    /// </summary>
    [Theory]
    [InlineData(2, "50%", 2)]
    [InlineData(4, "100%", 0)]
    [InlineData(0, "0%", 4)]
    public void Texture_quality_shows_a_percentage_and_drops_the_highest_detail_levels_at_once(int quality, string shown, int dropped)
    {
        var m = Screen();
        m.tqSlider!.Value = quality;
        Assert.Equal(quality, Prefs.GetInt("tex_quality"));
        Assert.Equal(shown, m.tqText!.Value);
        Assert.Equal(dropped, DeviceOptions.Current.TextureLimit);
    }

    [Fact]
    public void Draw_distance_18_shows_1800_and_reaches_the_camera_and_the_terrain()
    {
        var m = Screen();
        // The first start already left the slider at 18, so it is moved to 5 first; otherwise
        // setting 18 would be no change.
        m.ddSlider!.Value = 5;
        Assert.Equal("500", m.ddText!.Value);
        m.ddSlider.Value = 18;
        Assert.Equal("1800", m.ddText.Value);
        Assert.Equal(18, Prefs.GetInt("draw_distance"));

        var camera = new GameObject("Camera").AddComponent<Camera>(c => c.FarClip = 900);
        var terrain = new GameObject("Terrain").AddComponent<Terrain>(t => t.TerrainData = new TerrainData());
        GameController.WorldCamera = camera;
        _f.Step();
        // Draw distance is stored in hundreds, so 18 becomes 1800 for the far clip and for both
        // terrain distances. The world camera has to be assigned before this call.
        GameController.ApplyDrawDistance(Prefs);
        Assert.Equal(1800f, camera.FarClip);
        Assert.Equal(1800f, terrain.TreeDistance);
        Assert.Equal(1800f, terrain.BasemapDistance);
    }

    /// <summary>
    /// Mixes values out of range with values of the wrong type, such as text or a float under an
    /// int key. They are held as object so that each is stored with its own type.
    /// </summary>
    public static TheoryData<string, object> BadValues => new()
    {
        { "draw_distance", "far" },
        { "draw_distance", -4 },
        { "draw_distance", 100000 },
        { "draw_distance", 2.5f },
        { "tex_quality", 9 },
        { "tex_quality", "best" },
        { "sensitivity", float.NaN },
        { "sensitivity", -1f },
        { "sensitivity", "fast" },
        { "sensitivity", 7 },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_stored_value_reads_as_its_default_and_breaks_nothing(string key, object value)
    {
        // The runtime type picks the setter, because the store keeps ints, floats and strings
        // apart.
        switch (value)
        {
            case int i: Prefs.SetInt(key, i); break;
            case float f: Prefs.SetFloat(key, f); break;
            default: Prefs.SetString(key, (string)value); break;
        }
        // Without a stored quality, Screen would treat this as a first start and write a draw
        // distance of 18, hiding the damaged value or the missing key.
        if (key != "tex_quality") Prefs.SetInt("tex_quality", 4);
        var m = Screen();
        Assert.Equal("1.0", m.sensText!.Value);
        Assert.Equal("1800", m.ddText!.Value);
        Assert.Equal("100%", m.tqText!.Value);
        Assert.Equal(1f, GameSettings.Sensitivity(Prefs));
        Assert.Equal(18, GameSettings.DrawDistance(Prefs));
        Assert.Equal(4, GameSettings.TextureQuality(Prefs));
        var camera = new GameObject("Camera").AddComponent<Camera>();
        GameController.WorldCamera = camera;
        GameController.ApplyDrawDistance(Prefs);
        // A damaged draw distance reads as 18; without one the camera keeps its own far distance.
        Assert.Equal(key == "draw_distance" ? 1800f : 1000f, camera.FarClip);
        // Bad values must be replaced by their defaults quietly, without logging an error.
        Assert.Empty(_f.Logs.Errors);
    }

    [Fact]
    public void Without_a_stored_draw_distance_the_camera_keeps_its_scene_value()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>(c => c.FarClip = 900);
        // Screen is not called here, as its first start would store a draw distance and the camera
        // would no longer keep 900.
        GameController.WorldCamera = camera;
        GameController.ApplyDrawDistance(Prefs);
        Assert.Equal(900f, camera.FarClip);
    }
}

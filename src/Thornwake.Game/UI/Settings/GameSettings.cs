using System.Numerics;
using Thornwake.Engine;
using Thornwake.Toolkit;

namespace Thornwake.Game.UI.Settings;

/// <summary>
/// The player's settings as the preference store keeps them, each read with its fallback: a
/// key that is absent, holds another type, is not a number or lies outside its range reads as
/// its default, so a damaged store never breaks the game. <see cref="Changed"/> tells the
/// components that apply a setting at once (the look, the camera, the sound, the window)
/// which key the settings screen wrote.
/// </summary>
public sealed class GameSettings
{
    public const string SensitivityKey = LookSensitivity.PreferenceKey;
    public const string DrawDistanceKey = "draw_distance";
    public const string TextureQualityKey = "tex_quality";
    public const string InvertLookKey = "invert_look";
    public const string FieldOfViewKey = "field_of_view";
    public const string MasterVolumeKey = "volume_master";
    public const string EffectsVolumeKey = "volume_effects";
    public const string AmbienceVolumeKey = "volume_ambience";
    public const string FullscreenKey = "fullscreen";
    public const string WindowWidthKey = "window_width";
    public const string WindowHeightKey = "window_height";
    public const string VSyncKey = "vsync";
    public const string FrameLimitKey = "frame_limit";
    public const string InterfaceScaleKey = "interface_scale";
    public const string TouchControlsKey = "touch_controls";

    public const int DefaultDrawDistance = 18, MinDrawDistance = 3, MaxDrawDistance = 30;
    public const int DefaultTextureQuality = 4, MaxTextureQuality = 4;
    public const float DefaultSensitivity = LookSensitivity.Default, MinSensitivity = LookSensitivity.Min, MaxSensitivity = LookSensitivity.Max;
    public const float DefaultFieldOfView = 60f, MinFieldOfView = 50f, MaxFieldOfView = 100f;
    public const int DefaultFrameLimit = 60;

    static readonly ContextStatic<GameSettings> s_current = new();

    /// <summary>The settings hub of the current client.</summary>
    public static GameSettings Current => Of(ClientContext.Current);

    public static GameSettings Of(ClientContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (s_current.In(context) is { } s) return s;
        s = new GameSettings();
        using (context.Enter()) s_current.Value = s;
        return s;
    }

    /// <summary>Raised with the key a setting was written under.</summary>
    public event Action<string>? Changed;

    /// <summary>Tells the listeners that <paramref name="key"/> was written.</summary>
    public void Notify(string key) => Changed?.Invoke(key);

    // ---- reading, each with its fallback ----

    /// <summary>An integer setting: its default when absent, not an integer or outside [min, max].</summary>
    public static int ReadInt(IPreferenceStore prefs, string key, int fallback, int min, int max)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (!prefs.HasKey(key)) return fallback;
        // A key holding another type reads as the default given, which is told apart by asking twice.
        int a = prefs.GetInt(key, int.MinValue), b = prefs.GetInt(key, int.MaxValue);
        if (a != b) return fallback;
        return a < min || a > max ? fallback : a;
    }

    /// <summary>A float setting: its default when absent, not a float, not finite or outside [min, max].</summary>
    public static float ReadFloat(IPreferenceStore prefs, string key, float fallback, float min, float max)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (!prefs.HasKey(key)) return fallback;
        float v = prefs.GetFloat(key, float.NaN);
        return float.IsFinite(v) && v >= min && v <= max ? v : fallback;
    }

    public static bool ReadBool(IPreferenceStore prefs, string key, bool fallback) => ReadInt(prefs, key, fallback ? 1 : 0, 0, 1) == 1;

    public static float Sensitivity(IPreferenceStore prefs) => LookSensitivity.Read(prefs);
    public static int DrawDistance(IPreferenceStore prefs) => ReadInt(prefs, DrawDistanceKey, DefaultDrawDistance, MinDrawDistance, MaxDrawDistance);
    public static int TextureQuality(IPreferenceStore prefs) => ReadInt(prefs, TextureQualityKey, DefaultTextureQuality, 0, MaxTextureQuality);
    public static bool InvertLook(IPreferenceStore prefs) => ReadBool(prefs, InvertLookKey, false);
    public static float FieldOfView(IPreferenceStore prefs) => ReadFloat(prefs, FieldOfViewKey, DefaultFieldOfView, MinFieldOfView, MaxFieldOfView);
    public static float MasterVolume(IPreferenceStore prefs) => ReadFloat(prefs, MasterVolumeKey, 1f, 0f, 1f);
    public static float EffectsVolume(IPreferenceStore prefs) => ReadFloat(prefs, EffectsVolumeKey, 1f, 0f, 1f);
    public static float AmbienceVolume(IPreferenceStore prefs) => ReadFloat(prefs, AmbienceVolumeKey, 1f, 0f, 1f);
    public static bool Fullscreen(IPreferenceStore prefs) => ReadBool(prefs, FullscreenKey, false);
    public static bool VSync(IPreferenceStore prefs) => ReadBool(prefs, VSyncKey, true);
    /// <summary>One of <see cref="DeviceOptions.FrameLimits"/> (0 for none); 60 for anything else.</summary>
    public static int FrameLimit(IPreferenceStore prefs)
    {
        int v = ReadInt(prefs, FrameLimitKey, DefaultFrameLimit, 0, 1000);
        return Array.IndexOf(DeviceOptions.FrameLimits, v) >= 0 ? v : DefaultFrameLimit;
    }
    public static Vector2 WindowSize(IPreferenceStore prefs) =>
        new(ReadInt(prefs, WindowWidthKey, 1280, 640, 7680), ReadInt(prefs, WindowHeightKey, 720, 360, 4320));
    public static float InterfaceScale(IPreferenceStore prefs) => ReadFloat(prefs, InterfaceScaleKey, 1f, DeviceOptions.MinInterfaceScale, DeviceOptions.MaxInterfaceScale);
    /// <summary>The on-screen controls; off unless switched on.</summary>
    public static bool TouchControls(IPreferenceStore prefs) => ReadBool(prefs, TouchControlsKey, false);

    /// <summary>Puts the stored device settings (drawing, sound, window) into <paramref name="context"/>'s <see cref="DeviceOptions"/> and interface.</summary>
    public static void ApplyDeviceOptions(ClientContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var prefs = context.Prefs;
        var o = DeviceOptions.Of(context);
        o.TextureLimit = MaxTextureQuality - TextureQuality(prefs);
        o.MasterVolume = MasterVolume(prefs);
        o.EffectsVolume = EffectsVolume(prefs);
        o.AmbienceVolume = AmbienceVolume(prefs);
        o.Fullscreen = Fullscreen(prefs);
        o.VSync = VSync(prefs);
        o.FrameLimit = FrameLimit(prefs);
        o.WindowSize = WindowSize(prefs);
        o.InterfaceScale = InterfaceScale(prefs);
        UISystem.Of(context).InterfaceScale = o.InterfaceScale;
    }
}

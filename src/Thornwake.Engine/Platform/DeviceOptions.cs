using System.Numerics;

namespace Thornwake.Engine.Platform;

/// <summary>
/// What the player chose for this device's window, drawing and sound, for the window, the
/// renderer and the sound device to apply: a texture detail limit, the volumes, fullscreen,
/// the window size, vertical sync, a frame-rate limit and the interface scale. The settings
/// screen sets them; a headless client keeps them and nothing reads them. One per client.
/// Every setter clamps its value into range, so a bad stored value never reaches a device.
/// </summary>
public sealed class DeviceOptions
{
    static readonly ContextStatic<DeviceOptions> s_options = new();

    /// <summary>The highest texture detail levels dropped: 0 (full detail) to <see cref="MaxTextureLimit"/>.</summary>
    public const int MaxTextureLimit = 4;
    public const float MinInterfaceScale = 0.75f, MaxInterfaceScale = 1.5f;
    /// <summary>Frame limits the window offers; 0 is no limit.</summary>
    public static readonly int[] FrameLimits = [30, 60, 120, 144, 0];
    /// <summary>Window sizes the window offers.</summary>
    public static readonly Vector2[] WindowSizes = [new(1280, 720), new(1600, 900), new(1920, 1080), new(1024, 576)];

    int _textureLimit;
    float _master = 1f, _effects = 1f, _ambience = 1f, _interfaceScale = 1f;
    bool _fullscreen, _vsync = true;
    int _frameLimit = 60;
    Vector2 _windowSize = new(1280, 720);

    /// <summary>The current client's options (created on first use).</summary>
    public static DeviceOptions Current => Of(ClientContext.Current);

    public static DeviceOptions Of(ClientContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (s_options.In(context) is { } options) return options;
        options = new DeviceOptions();
        using (context.Enter()) s_options.Value = options;
        return options;
    }

    /// <summary>Raised after any option changed to a new value.</summary>
    public event Action? Changed;

    /// <summary>Number of the highest texture detail levels left out (each halves a texture's size).</summary>
    public int TextureLimit { get => _textureLimit; set => Set(ref _textureLimit, Math.Clamp(value, 0, MaxTextureLimit)); }
    public float MasterVolume { get => _master; set => Set(ref _master, Volume(value)); }
    /// <summary>Volume of one-off sounds (steps, hits, tools).</summary>
    public float EffectsVolume { get => _effects; set => Set(ref _effects, Volume(value)); }
    /// <summary>Volume of looping sounds (fire, wind, water).</summary>
    public float AmbienceVolume { get => _ambience; set => Set(ref _ambience, Volume(value)); }
    public bool Fullscreen { get => _fullscreen; set => Set(ref _fullscreen, value); }
    public bool VSync { get => _vsync; set => Set(ref _vsync, value); }
    /// <summary>Frames a second at most; 0 for no limit.</summary>
    public int FrameLimit { get => _frameLimit; set => Set(ref _frameLimit, value <= 0 ? 0 : Math.Clamp(value, 15, 1000)); }
    /// <summary>The window's size while not fullscreen, in pixels.</summary>
    public Vector2 WindowSize
    {
        get => _windowSize;
        set => Set(ref _windowSize, float.IsFinite(value.X) && float.IsFinite(value.Y)
            ? new Vector2(Math.Clamp(MathF.Round(value.X), 640, 7680), Math.Clamp(MathF.Round(value.Y), 360, 4320))
            : new Vector2(1280, 720));
    }
    /// <summary>Multiplier of the interface's size.</summary>
    public float InterfaceScale
    {
        get => _interfaceScale;
        set => Set(ref _interfaceScale, float.IsFinite(value) ? Math.Clamp(value, MinInterfaceScale, MaxInterfaceScale) : 1f);
    }

    /// <summary>The gain of a sound: the master volume times its kind's.</summary>
    public float GainOf(bool looping) => _master * (looping ? _ambience : _effects);

    static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed?.Invoke();
    }
}

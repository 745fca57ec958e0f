using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Thornwake.Audio;
using Thornwake.Engine;
using Thornwake.Toolkit;
using Thornwake.Rendering;

namespace Thornwake.Window;

/// <summary>How the desktop window runs.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Stop after this many frames (null: until the window is closed).</summary>
    public int? Frames { get; init; }
    /// <summary>Save what the window shows after the last frame to this PNG file.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Print frame-time statistics at the end; frames then run as fast as they can (no vsync, no cap).</summary>
    public bool ReportFrameTimes { get; init; }
    /// <summary>
    /// When set, the screenshot is taken in the first frame this holds (checked before each
    /// frame) and the window then closes, whatever <see cref="Frames"/> says.
    /// </summary>
    public Func<bool>? ScreenshotWhen { get; init; }
    /// <summary>Real time to wait for <see cref="ScreenshotWhen"/>; past it the run fails without a screenshot.</summary>
    public TimeSpan ScreenshotTimeout { get; init; } = TimeSpan.FromSeconds(90);
    public bool VSync { get; init; } = true;
    public bool Multisample { get; init; }
}

/// <summary>
/// The desktop window: opens it, feeds the engine's input each frame, steps the client's
/// frame loop with the real frame time, and draws in the loop's draw phase (scene, then the
/// rest of the frame's 2D), with sound on the side.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public static readonly Setting<bool> VSyncSetting = Setting.Bool("window.vsync", true, group: "window",
        help: "wait for the display's refresh between frames");
    public static readonly Setting<bool> MultisampleSetting = Setting.Bool("window.msaa", false, group: "window",
        help: "smooth edges with 4x multisampling (costly without a graphics card)");
    public static readonly Setting<bool> FullscreenSetting = Setting.Bool("window.fullscreen", false, group: "window",
        help: "start filling the screen (F11 or Alt+Enter switches)");
    public static readonly Setting<float> DrawDistanceSetting = Setting.Float("render.drawDistance", 400f, group: "render", min: 50f, max: 5000f,
        help: "metres beyond which nothing is drawn (fog may end sooner)");

    readonly ClientContext _ctx;
    readonly WindowOptions _options;
    readonly InputBridge _input = new();
    readonly SceneRenderer _renderer;
    readonly UIRenderer _ui;
    readonly SoundDevice _sound;
    readonly IDisposable _drawHook;
    int _appliedFps = int.MinValue;
    bool _fullscreen;
    Vector2 _appliedSize;
    bool _saveThisFrame;
    string? _saveError;

    GameWindow(ClientContext ctx, WindowOptions options)
    {
        _ctx = ctx;
        _options = options;
        _renderer = new SceneRenderer { DrawDistance = ctx.Settings.Get(DrawDistanceSetting) };
        _ui = new UIRenderer();
        _ui.Install(UISystem.Of(ctx));
        _sound = new SoundDevice(ctx.Log);
        _drawHook = ctx.Loop.Hook(FramePhase.Draw, DrawFrame);
        _appliedSize = new Vector2(Math.Max(320, options.Width), Math.Max(200, options.Height));
    }

    /// <summary>The engine's pointer is captured (mouse look): hidden and held in the window.</summary>
    public bool CursorCaptured { get; private set; }
    public SceneRenderer Renderer => _renderer;

    /// <summary>
    /// Opens the window, runs until it closes (or the frame count is reached), and returns the
    /// exit code. A start-up that fails says what failed ("could not open a window: ...") and
    /// returns 1; the display check's connection is held until the window is open (see <see cref="DisplayCheck"/>).
    /// </summary>
    public static int Run(ClientContext ctx, WindowOptions options, Action<ClientContext>? setUp = null)
    {
        var probe = DisplayCheck.Open(out var why);
        if (probe is null)
        {
            Console.Error.WriteLine($"thornwake: {why}");
            return 1;
        }
        bool opened = false;
        GameWindow window;
        try
        {
            var flags = ConfigFlags.ResizableWindow;
            // The player's stored window, drawing and sound choices.
            Game.UI.Settings.GameSettings.ApplyDeviceOptions(ctx);
            if (options.VSync && ctx.Settings.Get(VSyncSetting) && DeviceOptions.Of(ctx).VSync && !options.ReportFrameTimes) flags |= ConfigFlags.VSyncHint;
            if (options.Multisample || ctx.Settings.Get(MultisampleSetting)) flags |= ConfigFlags.Msaa4xHint;
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Math.Max(320, options.Width), Math.Max(200, options.Height), "Thornwake");
            opened = Raylib.IsWindowReady();
            // The window library has its own connection now: the check's may go.
            probe.Dispose();
            if (!opened)
            {
                Console.Error.WriteLine("thornwake: could not open a window: the window library refused (is a display available?)");
                return 1;
            }
            if (!ButtonQueue.Install()) ctx.Log.LogInformation("Mouse buttons are read once a frame ({Problem})", ButtonQueue.Problem);
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 200);
            window = new GameWindow(ctx, options);
            if (ctx.Settings.Get(FullscreenSetting)) DeviceOptions.Of(ctx).Fullscreen = true;
            if (ctx.Prefs.HasKey(Game.UI.Settings.GameSettings.WindowWidthKey)) window._appliedSize = default;
        }
        catch (Exception e)
        {
            probe.Dispose();
            if (opened) Raylib.CloseWindow();
            Console.Error.WriteLine($"thornwake: could not open a window: {e.GetType().Name}: {e.Message}");
            return 1;
        }
        try
        {
            setUp?.Invoke(ctx);
        }
        catch (Exception e)
        {
            window.Dispose();
            Raylib.CloseWindow();
            Console.Error.WriteLine($"thornwake: start-up failed: {e.GetType().Name}: {e.Message}");
            return 1;
        }
        try
        {
            using (window) return window.Loop();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    int Loop()
    {
        var times = new FrameTimes();
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frame = 0;
        int warmup = Math.Min(30, (_options.Frames ?? 0) / 10);
        var cue = _options.ScreenshotPath is not null ? _options.ScreenshotWhen : null;
        while (!Raylib.WindowShouldClose() && !_ctx.App.IsQuitRequested)
        {
            ApplyFrameRate();
            HandleWindowKeys();
            ApplyDeviceOptions();
            _saveThisFrame = _options.ScreenshotPath is not null && (cue is not null
                ? cue()
                : _options.Frames is int n && frame == n - 1);
            if (cue is not null && !_saveThisFrame && clock.Elapsed > _options.ScreenshotTimeout)
            {
                _saveError = $"the screen was not ready for the screenshot within {_options.ScreenshotTimeout.TotalSeconds:F0} s";
                break;
            }
            // The game asks for the cursor (mouse look) unless a window or panel wants it free;
            // a window in the background never holds it.
            CaptureCursor(CursorState.Of(_ctx).Captured && Raylib.IsWindowFocused());
            _input.Feed(_ctx.Input.Feed, CursorCaptured);
            UISystem.Of(_ctx).ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            float dt = frame == 0 ? 0f : Raylib.GetFrameTime();
            _ctx.Loop.Step(MathF.Max(0f, dt));
            frame++;
            double now = clock.Elapsed.TotalMilliseconds;
            if (frame > warmup + 1) times.Add(now - last);
            last = now;
            if (cue is not null ? _saveThisFrame : _options.Frames is int max && frame >= max) break;
        }
        if (_options.ReportFrameTimes) Console.WriteLine(times.Summary() + "  " + StatsLine());
        if (_saveError is not null)
        {
            Console.Error.WriteLine($"thornwake: {_saveError}");
            return 1;
        }
        return 0;
    }

    string StatsLine()
    {
        var s = _renderer.Stats;
        return $"ui {_ui.ItemsDrawn}  draws {s.DrawCalls}  instances {s.Instances}  triangles {s.Triangles} (ground {s.GroundTriangles})  trees {s.Trees}  particles {s.Particles}  lights {s.PointLights}  {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}";
    }

    /// <summary>Brings the window, the renderer and the sound in line with the player's device options.</summary>
    void ApplyDeviceOptions()
    {
        var o = DeviceOptions.Of(_ctx);
        if (o.Fullscreen != _fullscreen)
        {
            _fullscreen = o.Fullscreen;
            Raylib.ToggleBorderlessWindowed();
        }
        if (!_fullscreen && o.WindowSize != _appliedSize)
        {
            _appliedSize = o.WindowSize;
            Raylib.SetWindowSize((int)o.WindowSize.X, (int)o.WindowSize.Y);
        }
        _renderer.TextureDetailLimit = o.TextureLimit;
        _sound.EffectsGain = o.GainOf(looping: false);
        _sound.AmbienceGain = o.GainOf(looping: true);
        UISystem.Of(_ctx).InterfaceScale = o.InterfaceScale;
    }

    void ApplyFrameRate()
    {
        int fps = _options.ReportFrameTimes ? 0 : DeviceOptions.Of(_ctx).FrameLimit;
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        Raylib.SetTargetFPS(Math.Max(0, fps));
    }

    void HandleWindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
            DeviceOptions.Of(_ctx).Fullscreen = !_fullscreen;
    }

    /// <summary>Hides and locks the cursor for mouse look, or frees it.</summary>
    public void CaptureCursor(bool captured)
    {
        if (captured == CursorCaptured) return;
        CursorCaptured = captured;
        if (captured) Raylib.DisableCursor(); else Raylib.EnableCursor();
    }

    void DrawFrame()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        try
        {
            _renderer.Draw(w, h);
            _ui.Draw(UISystem.Of(_ctx).BuildDrawList(), w, h);
            var cam = Engine.Rendering.Camera.Main;
            var reg = RenderRegistry.Current;
            _sound.Update(reg.AudioSources, cam?.Transform.Position ?? Vector3.Zero, cam?.Transform.Right ?? Vector3.UnitX);
            if (_saveThisFrame) SaveScreenshot(_options.ScreenshotPath!);
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }

    void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _saveError = $"cannot write the screenshot to {full}: {e.Message}";
            return;
        }
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (!ok) _saveError = $"cannot write the screenshot to {full}";
        else _ctx.Log.LogInformation("Saved a screenshot to {Path}", full);
    }

    public void Dispose()
    {
        _drawHook.Dispose();
        _sound.Dispose();
        _renderer.Dispose();
        _ui.Dispose();
    }
}

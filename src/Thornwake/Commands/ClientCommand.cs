/*
 * Starts the game client in one of three ways: in a window, without one for a set number of
 * frames, or showing a scripted scenario. ClientArgs.Parse turns the arguments into options,
 * ClientCommand.Run checks them and picks the way, and OpenClient builds the client context.
 * Unless a built-in scene or a scenario was asked for, GameSession.Start then sets up services and
 * scenes, and must finish before OpenFirstScene. The session works through the context without
 * owning it, so it has to be disposed first.
 */
using System.Globalization;
using Thornwake.Demo;
using Microsoft.Extensions.Logging;
using Thornwake.Backend;
using Thornwake.Engine;
using Thornwake.Game.Scenes;
using Thornwake.Game.Startup;
using Thornwake.Network;
using Thornwake.Scenarios;
using Thornwake.Services;
using Thornwake.Window;

namespace Thornwake.Commands;

/// <summary>The client: the desktop window, or with <c>--headless</c> the engine alone.</summary>
public static class ClientCommand
{
    /// <summary>
    /// Order matters here: help wins over the checks below, though not over an error thrown while
    /// parsing. Names and combinations are checked before any client is opened, so a typing mistake
    /// starts no services and touches no profile.
    /// </summary>
    public static int Run(string[] args)
    {
        var opts = ClientArgs.Parse(args);
        if (opts.Help)
        {
            PrintHelp();
            return 0;
        }
        if (opts.Scene is not null && !DemoScene.Names.Contains(opts.Scene))
            throw new UsageException($"unknown scene '{opts.Scene}' (known: {string.Join(", ", DemoScene.Names)})");
        Scenario? scenario = null;
        if (opts.Scenario is not null)
        {
            scenario = FrontEndScenarios.Find(opts.Scenario)
                ?? throw new UsageException($"unknown scenario '{opts.Scenario}' (known: {string.Join(", ", FrontEndScenarios.Every.Select(s => s.Name))})");
            // A scenario brings up its own screen, so the options that choose another scene or
            // drop the window are refused instead of silently ignored.
            if (opts.Scene is not null) throw new UsageException("--scenario and --scene do not go together");
            if (opts.Headless) throw new UsageException("--scenario needs the window");
            return RunScenario(opts, scenario);
        }
        if (opts.Headless) return RunHeadless(opts);
        return RunWindow(opts);
    }

    static int RunWindow(ClientArgs opts)
    {
        using var ctx = OpenClient(opts);
        // A built-in scene runs with no session, hence without service connections or embedded
        // services. Declared after ctx, the session is disposed before it, which its Dispose
        // relies on.
        using var game = opts.Scene is null ? GameSession.Start(ctx) : null;
        // An explicit --frames wins; otherwise a screenshot sets 120 frames so that the run ends
        // and the picture gets taken, and without either no count is set.
        var window = new WindowOptions
        {
            Frames = opts.Frames ?? (opts.Screenshot is not null ? 120 : null),
            ScreenshotPath = opts.Screenshot,
            ReportFrameTimes = opts.ReportFrameTimes,
            Width = opts.WindowSize.Width,
            Height = opts.WindowSize.Height,
        };
        // The scene is opened from this callback, so GameWindow.Run decides when. The game! is
        // sound because the session is null exactly when opts.Scene is set, and that case takes
        // the first branch.
        return GameWindow.Run(ctx, window, c =>
        {
            if (opts.Scene is not null) DemoScene.Load(c, opts.Scene);
            else game!.OpenFirstScene();
        });
    }

    /// <summary>
    /// A scripted screen on private services; with <c>--screenshot</c> the picture is taken once
    /// the script has brought its screen up, then the window closes.
    /// </summary>
    static int RunScenario(ClientArgs opts, Scenario scenario)
    {
        // Held until the window has its own connection, so the X server never sits without clients meanwhile.
        using var probe = DisplayCheck.Open(out var why);
        if (probe is null)
        {
            Console.Error.WriteLine($"thornwake: {why}");
            return 1;
        }
        // Declared outside the try so that only a failure to start is caught here; a
        // ScenarioException thrown later, while the window runs, passes through to the caller.
        ScenarioRun run;
        try
        {
            // The scenario supplies the data root and calls back to open the client in it, so
            // --profile and --set still apply while the data stays apart from the usual folder.
            run = ScenarioRun.Start(scenario, dataRoot => OpenClient(opts, dataRoot));
        }
        catch (ScenarioException e)
        {
            Console.Error.WriteLine($"thornwake: scenario {scenario.Name}: {e.Message}");
            return 1;
        }
        using (run)
        {
            // Frames gets no default of 120 here, unlike in RunWindow: the picture waits for
            // run.Ready, however many frames the script takes to get there.
            var window = new WindowOptions
            {
                Frames = opts.Frames,
                ScreenshotPath = opts.Screenshot,
                ScreenshotWhen = () => run.Ready,
                ReportFrameTimes = opts.ReportFrameTimes,
                Width = opts.WindowSize.Width,
                Height = opts.WindowSize.Height,
            };
            int code = GameWindow.Run(run.Client, window, _ => run.Begin());
            // Checked after the window has closed and before run is disposed. A script failure
            // gives 1 whatever the window returned; otherwise the window's own code is passed on.
            if (run.Failure is { } failure)
            {
                Console.Error.WriteLine($"thornwake: scenario {scenario.Name}: {failure}");
                return 1;
            }
            return code;
        }
    }

    /// <summary>Starts a client on its profile (in <paramref name="dataRoot"/> when given); bad settings or profile names are usage errors.</summary>
    public static ClientContext OpenClient(ClientArgs opts, string? dataRoot = null)
    {
        try
        {
            // Only setting and profile errors are turned into usage errors, keeping their message;
            // anything else that goes wrong while opening passes through unchanged.
            return ClientContext.ForProfile(new ProfileLaunch
            {
                ProfileName = opts.Profile,
                DataRoot = dataRoot,
                Overrides = opts.Overrides,
                DiscoverSettingsFrom = typeof(ClientCommand).Assembly,
            });
        }
        catch (SettingException e) { throw new UsageException(e.Message); }
        catch (ProfileException e) { throw new UsageException(e.Message); }
    }

    /// <summary>
    /// Steps the loop without sleeping, so game time is not tied to the clock: with a target of 60
    /// frames a second, the default 600 steps cover 10 seconds of game time as fast as the machine
    /// can manage. It ends early when the game asks to quit, and returns 0 either way.
    /// </summary>
    static int RunHeadless(ClientArgs opts)
    {
        using var ctx = OpenClient(opts);
        using var game = opts.Scene is null ? GameSession.Start(ctx) : null;
        if (opts.Scene is not null) DemoScene.Load(ctx, opts.Scene);
        else game!.OpenFirstScene();
        // Zero frames is a valid request: the scene is opened and no step is run.
        int frames = opts.Frames ?? 600;
        // Max keeps the divisor at 1 or more, so a target of zero or below gives steps of one
        // second instead of an infinite or negative one. The rate is read once, after the scene
        // has opened; later changes do not alter the step.
        float dt = 1f / Math.Max(1, ctx.Time.TargetFrameRate);
        for (int i = 0; i < frames && !ctx.App.IsQuitRequested; i++) ctx.Loop.Step(dt);
        return 0;
    }

    /// <summary>"a, b, c or d": every built-in scene, as --help lists them.</summary>
    public static string SceneList()
    {
        var names = DemoScene.Names;
        // The short case covers an empty list, which gives an empty text, and a single name, which
        // stands alone; names[^1] would throw on an empty list. Three names a, b, c give "a, b or
        // c".
        return names.Length < 2 ? string.Join("", names) : string.Join(", ", names[..^1]) + " or " + names[^1];
    }

    /// <summary>
    /// The doubled dollar sign makes only double braces insert a value, so single braces in the
    /// text would print as they are.
    /// </summary>
    static void PrintHelp()
    {
        Console.WriteLine($$"""
            thornwake: a multiplayer survival game

            Usage:
              thornwake [options]            run the game
              thornwake <command> [options]  run a command

            Options:
              --profile NAME   play as another device (a data folder of its own)
              --headless       run without a window
              --frames N       stop after N frames
              --scene NAME     open a built-in scene: {{SceneList()}}
              --scenario NAME  show a scripted screen on private services: menu, browser,
                               create, password, solo, players, chat, roster, prompt, eat, map,
                               crafting, shop, campfire, furnace, anvil or storage;
                               menu-input and room-input report what the
                               screen shows as it changes
                               (with --screenshot: saved once it is up)
              --screenshot F   save what the window shows after the last frame as PNG F
                               (after 120 frames unless --frames says otherwise)
              --report-frame-times  run frames uncapped and print frame-time statistics
              --size WxH       window size in pixels (1280x720 unless given)
              --set NAME=VALUE override a setting
              --help           show this text

            """);
        Console.WriteLine("Commands:");
        foreach (var c in CommandRegistry.All) Console.WriteLine($"  {c.Name,-12} {c.Summary}");
        // Asking for help opens no client, so this assembly's settings are registered here; it has
        // to come before FormatHelp for them to be listed.
        SettingRegistry.DiscoverFrom(typeof(ClientCommand).Assembly);
        Console.WriteLine();
        Console.WriteLine("Settings (--set NAME=VALUE, or NAME = VALUE lines in the profile's settings.cfg):");
        Console.WriteLine(SettingRegistry.FormatHelp());
    }
}

/// <summary>The client's command-line options.</summary>
public sealed class ClientArgs
{
    public bool Help { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means not given, which each way of running fills in differently; 0 is a real value and
    /// must not be treated as missing.
    /// </summary>
    public int? Frames { get; private set; }
    public string Profile { get; private set; } = "default";
    public string? Scene { get; private set; }
    public string? Scenario { get; private set; }
    public string? Screenshot { get; private set; }
    public bool ReportFrameTimes { get; private set; }
    public (int Width, int Height) WindowSize { get; private set; } = (1280, 720);
    /// <summary>
    /// Kept in command-line order with repeats included; nothing here merges two values for one
    /// name.
    /// </summary>
    public List<KeyValuePair<string, string>> Overrides { get; } = new();

    public static ClientArgs Parse(string[] args)
    {
        var o = new ClientArgs();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i on to the value, so the loop does not read it again as an option. It must be
            // called once per option, and it takes the next argument as it stands, even one that
            // begins with dashes.
            string Value() => i + 1 < args.Length ? args[++i] : throw new UsageException($"{a} needs a value");
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--frames":
                    o.Frames = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0
                        ? n : throw new UsageException("--frames needs a whole number of frames");
                    break;
                case "--profile": o.Profile = Value(); break;
                case "--scene": o.Scene = Value(); break;
                case "--scenario": o.Scenario = Value(); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--report-frame-times": o.ReportFrameTimes = true; break;
                case "--size":
                    // "1920x1080" splits into two parts, each parsed independently of the system's
                    // culture. The x must be lower case, and both limits are inclusive: 320 to
                    // 16384 wide, 200 to 16384 high.
                    var parts = Value().Split('x');
                    o.WindowSize = parts.Length == 2
                        && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) && w is >= 320 and <= 16384
                        && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h) && h is >= 200 and <= 16384
                        ? (w, h) : throw new UsageException("--size needs WIDTHxHEIGHT, for example 1920x1080");
                    break;
                case "--set":
                    var kv = Value();
                    // Only the first equals sign splits, so "a=b=c" sets a to "b=c". An index of
                    // -1 (no sign) or 0 (no name) is refused, while "a=" passes with an empty
                    // value.
                    int eq = kv.IndexOf('=');
                    if (eq <= 0) throw new UsageException("--set needs NAME=VALUE");
                    o.Overrides.Add(new(kv[..eq], kv[(eq + 1)..]));
                    break;
                default: throw new UsageException($"unknown option '{a}'");
            }
        }
        return o;
    }
}

/// <summary>
/// The game on a client: its scenes, its service connections (starting the embedded services
/// when none answer on this machine), and the first scene. Disposing stops embedded services.
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <summary>
    /// Borrowed from the caller, who disposes it after this session; Dispose still needs it to
    /// disconnect.
    /// </summary>
    readonly ClientContext _ctx;
    /// <summary>
    /// Owned by this session and stopped in Dispose; null when no embedded services were started.
    /// </summary>
    readonly ServicesHost? _embedded;

    GameSession(ClientContext ctx, ServicesHost? embedded)
    {
        _ctx = ctx;
        _embedded = embedded;
    }

    public static GameSession Start(ClientContext ctx)
    {
        // Before the first frame: nothing else runs yet, so waiting here blocks no game code.
        var embedded = EmbeddedServices.StartIfNeededAsync(ctx).GetAwaiter().GetResult();
        // Scenes are registered and services installed only after the embedded services have been
        // waited for, so the backend client is created with them already started.
        ctx.Run(() =>
        {
            GameScenes.RegisterAll(ctx);
            var backend = new BackendClient(ServiceSettings.BackendAddress(ctx.Settings), ctx.Loggers.CreateLogger("Thornwake.Backend"));
            GameServices.Install(ctx, backend, ClientNetwork.Settings(ctx.Settings));
        });
        return new GameSession(ctx, embedded);
    }

    /// <summary>
    /// Index 0 refers to the scenes registered in Start, the only way to obtain a session, so the
    /// registration has already happened.
    /// </summary>
    public void OpenFirstScene() => _ctx.Run(() => _ctx.Scenes.LoadSceneNow(0));

    /// <summary>
    /// Leaves the relay (its goodbye goes out at once), so the others see this player leave
    /// when the game closes rather than when its connection times out; then stops the embedded services.
    /// </summary>
    public void Dispose()
    {
        // Disconnecting comes first, since stopping the embedded services earlier could take away
        // the relay this client is still connected to. TryFor covers a session that has no network
        // client, where there is nothing to leave.
        if (NetClient.TryFor(_ctx, out var net)) _ctx.Run(net.Disconnect);
        // Blocks until the services have stopped, so that the caller can go on to dispose the
        // context they were started with.
        if (_embedded is not null) _embedded.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

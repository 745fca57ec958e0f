using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Network;
using Thornwake.Scenarios;

namespace Thornwake.Commands;

/// <summary>
/// <c>thornwake bot</c>: the real game without a window, on a profile, against the services
/// the settings name, driven by a script of steps (see <see cref="BotCommands"/>). Frames run
/// at a fixed step in real time, since the network runs in real time. Exit code 0 when the
/// script ran to its end, 1 when a step failed or timed out or an error was logged, 2 for a
/// bad command line or script.
/// </summary>
public sealed class BotCommand : ICommand
{
    public string Name => "bot";
    public string Summary => "play the game headless from a script (bot --help)";

    static string Help => $"""
        Usage:
          thornwake bot --profile NAME --script FILE [options]

        Runs the game without a window on profile NAME (its preference store persists between
        runs) against the services the net.* settings name, and plays the steps of FILE, one a
        line ("double quotes" around words with blanks, # comments). Each step is logged; the
        run fails (exit 1) when a step cannot complete within the time limit or the game logs
        an error, naming the line. The embedded services are off unless --set net.embedded=true.

        Options:
          --profile NAME     the profile to play on (required)
          --script FILE      the steps (required)
          --timeout SECONDS  time limit of one step (default 60)
          --fps N            frames a second of real time (default 60)
          --set NAME=VALUE   any setting, e.g. --set net.relayPort=7777 --set net.backendPort=7780

        Steps:
        {BotCommands.Describe()}
        """;

    public int Run(string[] args)
    {
        string? profile = null, scriptPath = null;
        double timeout = 60;
        int fps = 60;
        // The bot plays against services that are up already, and shows the game's log.
        var overrides = new List<KeyValuePair<string, string>> { new("net.embedded", "false"), new("log.console", "true") };
        var r = new ArgReader(args);
        while (r.Next())
        {
            switch (r.Current)
            {
                case "--help" or "-h": Console.WriteLine(Help); return 0;
                case "--profile": profile = r.Value(); break;
                case "--script": scriptPath = r.Value(); break;
                case "--timeout": timeout = r.Double(1, 86400); break;
                case "--fps": fps = r.Int(1, 1000); break;
                case "--set": overrides.Add(r.Pair()); break;
                default: throw r.Unknown();
            }
        }
        if (profile is null) throw new UsageException("bot needs --profile NAME");
        if (scriptPath is null) throw new UsageException("bot needs --script FILE");

        IReadOnlyList<BotStep> steps;
        try { steps = BotScript.Parse(File.ReadAllText(scriptPath), scriptPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"thornwake bot: cannot read {scriptPath}: {e.Message}");
            return 2;
        }
        catch (BotScriptException e)
        {
            Console.Error.WriteLine($"thornwake bot: {e.Message}");
            return 2;
        }

        ClientContext ctx;
        try
        {
            ctx = ClientContext.ForProfile(new ProfileLaunch
            {
                ProfileName = profile,
                Overrides = overrides,
                DiscoverSettingsFrom = typeof(BotCommand).Assembly,
            });
        }
        catch (SettingException e) { throw new UsageException(e.Message); }
        catch (ProfileException e) { throw new UsageException(e.Message); }

        using (ctx)
        {
            var errors = new ErrorLogWatch();
            ctx.Loggers.AddProvider(errors);
            using var game = GameSession.Start(ctx);
            var bot = new BotGame(ctx, ctx.Loggers.CreateLogger("Thornwake.Bot"));
            var run = new BotRun(steps, bot, scriptPath, TimeSpan.FromSeconds(timeout), errors, Console.Out);
            using var hook = ctx.Loop.Hook(FramePhase.Network, run.Tick);
            game.OpenFirstScene();
            RunFrames(ctx, run, fps);
            SignOff(ctx, fps);

            if (run.Failure is null && !run.Finished)
                Console.Error.WriteLine($"thornwake bot: {scriptPath}:{run.Current?.Line}: the game quit before the script ended");
            else if (run.Failure is { } failure)
                Console.Error.WriteLine($"thornwake bot: {failure}");
            else
            {
                Console.Out.WriteLine("bot: all steps done");
                return 0;
            }
            return 1;
        }
    }

    /// <summary>
    /// Disconnects from the relay and lets the frames run until it is done (3 s at most), so
    /// the others see this player leave at once rather than when its connection times out.
    /// </summary>
    static void SignOff(ClientContext ctx, int fps)
    {
        var net = NetClient.For(ctx);
        ctx.Run(net.Disconnect);
        var clock = Stopwatch.StartNew();
        while (net.State != ClientState.Disconnected && clock.Elapsed < TimeSpan.FromSeconds(3))
        {
            ctx.Loop.Step(1f / fps);
            Thread.Sleep(TimeSpan.FromSeconds(1.0 / fps));
        }
    }

    /// <summary>Steps the client at <paramref name="fps"/> frames a second of real time until the script ends or the game quits.</summary>
    static void RunFrames(ClientContext ctx, BotRun run, int fps)
    {
        float dt = 1f / fps;
        var clock = Stopwatch.StartNew();
        long frame = 0;
        while (!run.Finished && run.Failure is null && !ctx.App.IsQuitRequested)
        {
            ctx.Loop.Step(dt);
            frame++;
            var ahead = TimeSpan.FromSeconds(frame * (double)dt) - clock.Elapsed;
            if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
            // Far behind (a slow frame, a loaded machine): go on from now rather than rush to catch up.
            else if (ahead < TimeSpan.FromSeconds(-0.5)) frame = (long)(clock.Elapsed.TotalSeconds / dt);
        }
        ctx.Log.LogInformation("The bot ran {Frames} frames in {Seconds:F1} s", frame, clock.Elapsed.TotalSeconds);
    }
}

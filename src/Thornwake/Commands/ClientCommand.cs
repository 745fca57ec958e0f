using System.Globalization;
using Thornwake.Engine;

namespace Thornwake.Commands;

/// <summary>The client: the desktop window, or with <c>--headless</c> the engine alone.</summary>
public static class ClientCommand
{
    public static int Run(string[] args)
    {
        var opts = ClientArgs.Parse(args);
        if (opts.Help)
        {
            PrintHelp();
            return 0;
        }
        if (opts.Headless) return RunHeadless(opts);
        Console.Error.WriteLine("thornwake: the desktop window is not built yet; use --headless.");
        return 1;
    }

    /// <summary>Starts a client on its profile; bad settings or profile names are usage errors.</summary>
    public static ClientContext OpenClient(ClientArgs opts)
    {
        try
        {
            return ClientContext.ForProfile(new ProfileLaunch
            {
                ProfileName = opts.Profile,
                Overrides = opts.Overrides,
                DiscoverSettingsFrom = typeof(ClientCommand).Assembly,
            });
        }
        catch (SettingException e) { throw new UsageException(e.Message); }
        catch (ProfileException e) { throw new UsageException(e.Message); }
    }

    static int RunHeadless(ClientArgs opts)
    {
        using var ctx = OpenClient(opts);
        int frames = opts.Frames ?? 600;
        float dt = 1f / Math.Max(1, ctx.Time.TargetFrameRate);
        for (int i = 0; i < frames && !ctx.App.IsQuitRequested; i++) ctx.Loop.Step(dt);
        return 0;
    }

    static void PrintHelp()
    {
        Console.WriteLine("""
            thornwake: a multiplayer survival game

            Usage:
              thornwake [options]            run the game
              thornwake <command> [options]  run a command

            Options:
              --profile NAME   play as another device (a data folder of its own)
              --headless       run without a window
              --frames N       stop after N frames
              --set NAME=VALUE override a setting
              --help           show this text

            """);
        Console.WriteLine("Commands:");
        foreach (var c in CommandRegistry.All) Console.WriteLine($"  {c.Name,-12} {c.Summary}");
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
    public int? Frames { get; private set; }
    public string Profile { get; private set; } = "default";
    public List<KeyValuePair<string, string>> Overrides { get; } = new();

    public static ClientArgs Parse(string[] args)
    {
        var o = new ClientArgs();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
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
                case "--set":
                    var kv = Value();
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

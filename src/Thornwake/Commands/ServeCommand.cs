/*
 * Runs the relay and the backend in the foreground until a signal, and edits bans in a data folder
 * without starting a server. Run hands ban and unban to RunBan; otherwise it gathers options as
 * setting overrides, lays them over the config file, probes both ports and starts the host. It
 * then blocks on an event the signal handlers set, and disposes the host before returning. Exit
 * code 1 means a failed start or an unknown account, while bad arguments leave as UsageException.
 * Both paths resolve their folder through DataFolder, so a ban reaches a server only when the two
 * folders agree.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Services;
using Thornwake.Services.Backend;
using Thornwake.Services.Relay;

namespace Thornwake.Commands;

/// <summary>
/// <c>thornwake serve</c>: the relay and the backend for others to join, until Ctrl+C or
/// SIGTERM. <c>thornwake serve ban ACCOUNT --reason TEXT --until yyyy-MM-ddTHH:mm:ss</c> bans an
/// account in a data folder (a running server sees it at once).
/// </summary>
public sealed class ServeCommand : ICommand
{
    public string Name => "serve";
    public string Summary => "run the relay and the backend (serve --help for options)";

    /// <summary>
    /// Run turns its options into overrides keyed by these settings' names, so an option, --set and
    /// a config line all end in the same setting. The default address is loopback, so other
    /// machines cannot connect until it is changed.
    /// </summary>
    public static readonly Setting<string> Bind = Setting.String("serve.bind", "127.0.0.1", "serve", "address the services listen on");
    /// <summary>
    /// The range starts at 1, so port 0 (let the system choose) cannot be asked for here;
    /// SoakCommand therefore picks free ports itself and passes them in.
    /// </summary>
    public static readonly Setting<int> RelayPort = Setting.Int("serve.relayPort", 7777, "serve", 1, 65535, "UDP port of the relay");
    public static readonly Setting<int> BackendPort = Setting.Int("serve.backendPort", 7780, "serve", 1, 65535, "HTTP port of the backend");
    public static readonly Setting<string> DataDir = Setting.String("serve.data", "", "serve", "folder of the services' data (empty: the user's data folder/services)");
    public static readonly Setting<int> MaxRooms = Setting.Int("serve.maxRooms", 2000, "serve", 1, 100000, "most rooms open at once");
    public static readonly Setting<string> TitleFile = Setting.String("serve.titleData", "", "serve", "JSON file of title data (an object of strings)");
    public static readonly Setting<bool> MetricsAnyAddress = Setting.Bool("serve.metricsAnyAddress", false, "serve", "serve /metrics to every address (default: this machine only)");
    public static readonly Setting<int> CounterSeconds = Setting.Int("serve.counterSeconds", 60, "serve", 0, 86400, "seconds between counter lines (0: only at stop)");

    /// <summary>
    /// The defaults are repeated here as plain text, so a changed default in a setting above must
    /// be changed here too.
    /// </summary>
    const string Help = """
        Usage:
          thornwake serve [options]
          thornwake serve ban ACCOUNT --reason TEXT --until yyyy-MM-ddTHH:mm:ss [--data DIR]
          thornwake serve unban ACCOUNT [--data DIR]

        Options:
          --bind ADDRESS       listen address (default 127.0.0.1; 0.0.0.0 for every interface)
          --relay-port N       UDP port of the relay (default 7777)
          --backend-port N     HTTP port of the backend (default 7780)
          --data DIR           data folder (database and token secret)
          --title KEY=VALUE    title data entry, e.g. --title version=2 (repeatable)
          --title-file FILE    JSON object of title data
          --max-rooms N        most rooms open at once (default 2000)
          --metrics-any        serve /metrics to every address (default: loopback callers only)
          --config FILE        settings file of "name = value" lines (serve.bind, serve.relayPort, ...)
          --set NAME=VALUE     any setting
        """;

    public int Run(string[] args)
    {
        // Must come before the option loop, which would reject the bare words ban and unban as
        // unknown options.
        if (args.Length > 0 && args[0] is "ban" or "unban") return RunBan(args);
        var settings = new SettingsStore();
        var title = new Dictionary<string, string>(StringComparer.Ordinal);
        string? config = null;
        // Overrides are only collected while reading and applied after the config file is loaded,
        // so the command line wins wherever --config stands among the arguments.
        var overrides = new List<KeyValuePair<string, string>>();
        var r = new ArgReader(args);
        while (r.Next())
        {
            switch (r.Current)
            {
                case "--help" or "-h": Console.WriteLine(Help); return 0;
                case "--bind": overrides.Add(new(Bind.Name, r.Value())); break;
                case "--relay-port": overrides.Add(new(RelayPort.Name, r.Value())); break;
                case "--backend-port": overrides.Add(new(BackendPort.Name, r.Value())); break;
                case "--data": overrides.Add(new(DataDir.Name, r.Value())); break;
                case "--max-rooms": overrides.Add(new(MaxRooms.Name, r.Value())); break;
                case "--metrics-any": overrides.Add(new(MetricsAnyAddress.Name, "true")); break;
                case "--title-file": overrides.Add(new(TitleFile.Name, r.Value())); break;
                // Title entries go to their own dictionary, not to the settings; a repeated key
                // keeps the last value, and keys differ by case.
                case "--title": var kv = r.Pair(); title[kv.Key] = kv.Value; break;
                case "--config": config = r.Value(); break;
                case "--set": overrides.Add(r.Pair()); break;
                default: throw r.Unknown();
            }
        }

        using var loggers = EngineLogging.Create(logFile: null, console: true, LogLevel.Information);
        var log = loggers.CreateLogger("Thornwake.Serve");
        if (config is not null)
        {
            if (!File.Exists(config)) throw new UsageException($"no config file at '{config}'");
            settings.LoadConfigFile(config, log);
        }
        // A rejected name or value becomes a usage error, so it is reported like any other bad
        // argument.
        try { settings.ApplyCommandLine(overrides); }
        catch (SettingException e) { throw new UsageException(e.Message); }

        string dataDir = DataFolder(settings.Get(DataDir));
        // An empty title file setting is passed on as null, meaning no file. ConfigureRelay hands
        // the whole settings store to RelaySettings, which is how relay.* values given with --set
        // or in the config file reach the relay.
        var options = new ServicesHostOptions
        {
            BindAddress = settings.Get(Bind),
            RelayPort = settings.Get(RelayPort),
            BackendPort = settings.Get(BackendPort),
            DataDirectory = dataDir,
            MaxRooms = settings.Get(MaxRooms),
            TitleData = title,
            TitleDataFile = settings.Get(TitleFile) is { Length: > 0 } f ? f : null,
            ConfigureRelay = relay => RelaySettings.Apply(settings, relay),
        };
        bool metricsAnywhere = settings.Get(MetricsAnyAddress);
        options.ConfigureBackend = b => b.MetricsFromAnyAddress = metricsAnywhere;

        // Only an early, readable report: the probe sockets are closed again before the start, so
        // a port taken in between is still caught by the handler around StartAsync.
        if (PortInUse(options.BindAddress, options.RelayPort, options.BackendPort) is { } taken)
        {
            Console.Error.WriteLine($"thornwake serve: cannot start: {taken}");
            return 1;
        }

        ServicesHost host;
        // Run is synchronous, so it blocks on the start. The listed exception types are reported
        // as a plain message with exit code 1; others propagate to the caller.
        try { host = ServicesHost.StartAsync(options, loggers).GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidDataException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"thornwake serve: cannot start: {e.Message}");
            return 1;
        }

        using var stop = new ManualResetEventSlim();
        // Cancel = true suppresses the default ending of the process, so that the main thread can
        // wake from its wait and shut the host down in order. Without it the process would end
        // before DisposeAsync ran.
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Set(); });

        Console.WriteLine($"Thornwake services running (data in {dataDir})");
        Console.WriteLine($"  relay    udp://{options.BindAddress}:{host.RelayPort}");
        Console.WriteLine($"  backend  {host.BackendAddress}");
        Console.WriteLine($"  metrics  {host.MetricsAddress}{(metricsAnywhere ? "" : " (this machine only)")}");
        Console.WriteLine($"  health   {host.HealthAddress}");
        // SoakCommand's Child treats an output line starting with "Press Ctrl+C" as the sign that
        // the services are up. Changing these words, or printing them before the host has started,
        // breaks the soak's start.
        Console.WriteLine("Press Ctrl+C to stop.");
        int every = settings.Get(CounterSeconds);
        // Wait returns false on a timeout and true once a signal has set the event. With 60 a
        // counter line appears each minute; with 0 the loop merely wakes hourly and prints
        // nothing.
        while (!stop.Wait(every > 0 ? TimeSpan.FromSeconds(every) : TimeSpan.FromHours(1)))
            if (every > 0) Console.WriteLine(host.DescribeCounters());

        Console.WriteLine("Stopping...");
        host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // Printed after the host is disposed, so the closing line is taken once shutdown has
        // finished.
        Console.WriteLine(host.DescribeCounters());
        return 0;
    }

    /// <summary>
    /// Which of the two ports another program already holds, said in words, or null. Checked
    /// before anything starts, so a taken port is named plainly instead of through the
    /// network libraries' own reports.
    /// </summary>
    public static string? PortInUse(string bindAddress, int relayPort, int backendPort)
    {
        // A bind address that is not a literal IP, such as a host name, cannot be probed here, so
        // no clash is reported and the start decides.
        if (!System.Net.IPAddress.TryParse(bindAddress, out var address)) return null;
        if (!Free(address, relayPort, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp))
            return $"the relay's UDP port {relayPort} on {bindAddress} is in use (choose another with --relay-port)";
        if (!Free(address, backendPort, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp))
            return $"the backend's TCP port {backendPort} on {bindAddress} is in use (choose another with --backend-port)";
        return null;

        // Tries to bind a socket of the same type the service needs, then closes it on leaving so
        // the port is available again. UDP and TCP ports are separate, so each is tested with its
        // own protocol.
        static bool Free(System.Net.IPAddress address, int port, System.Net.Sockets.SocketType type, System.Net.Sockets.ProtocolType protocol)
        {
            try
            {
                using var socket = new System.Net.Sockets.Socket(address.AddressFamily, type, protocol);
                socket.Bind(new System.Net.IPEndPoint(address, port));
                return true;
            }
            catch (System.Net.Sockets.SocketException e) when (e.SocketErrorCode == System.Net.Sockets.SocketError.AddressAlreadyInUse)
            {
                return false;
            }
            catch (System.Net.Sockets.SocketException)
            {
                // Another problem (an address not of this machine): the start reports it.
                return true;
            }
        }
    }

    /// <summary>The services' data folder: the given one, else the user's data folder's "services".</summary>
    public static string DataFolder(string configured)
        => configured.Length > 0 ? Path.GetFullPath(configured) : Path.Combine(Profile.ResolveDataRoot((string?)null), "services");

    /// <summary>
    /// Works directly on the store in the data folder. Only --data chooses that folder here, so a
    /// server running with another folder needs the same one named; an empty value means the user's
    /// default folder.
    /// </summary>
    static int RunBan(string[] args)
    {
        bool ban = args[0] == "ban";
        // A second argument starting with a dash means the id was left out and an option follows,
        // so it is refused instead of being taken as an account.
        if (args.Length < 2 || args[1].StartsWith('-')) throw new UsageException($"serve {args[0]} needs an account id");
        string account = args[1];
        string? reason = null, until = null, data = "";
        var r = new ArgReader(args[2..]);
        while (r.Next())
        {
            switch (r.Current)
            {
                case "--reason": reason = r.Value(); break;
                case "--until": until = r.Value(); break;
                case "--data": data = r.Value(); break;
                default: throw r.Unknown();
            }
        }
        if (!ban)
        {
            // Lifting no bans still counts as success: it prints 0 and exits with 0.
            using var unbanStore = BackendStore.Open(DataFolder(data));
            Console.WriteLine($"{unbanStore.LiftBans(account)} ban(s) lifted for {account}");
            return 0;
        }
        // Every check of the arguments comes before the database is opened, so a bad ban ends in a usage error.
        if (string.IsNullOrWhiteSpace(reason)) throw new UsageException("serve ban needs --reason TEXT");
        // The limit comes from the store's own constant, so the message and the store agree on it.
        if (reason.Length > BackendStore.MaxBanReasonLength)
            throw new UsageException($"serve ban: the reason must be at most {BackendStore.MaxBanReasonLength} characters (it has {reason.Length})");
        // The two styles read the text as UTC whatever the machine's time zone: 12:00:00 typed on
        // a machine at UTC+2 stays 12:00 UTC. Only this exact shape passes, so an offset or a
        // missing time is refused.
        if (until is null || !DateTime.TryParseExact(until, "yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var expiry))
            throw new UsageException("serve ban needs --until yyyy-MM-ddTHH:mm:ss (UTC)");
        var expiresUtc = new DateTimeOffset(expiry, TimeSpan.Zero);
        // An expiry equal to the present moment is refused as well, since such a ban would be over
        // at once.
        if (expiresUtc <= DateTimeOffset.UtcNow)
            throw new UsageException($"serve ban: the expiry {until} UTC has already passed; give a time in the future");
        using var store = BackendStore.Open(DataFolder(data));
        bool banned;
        try { banned = store.BanAccount(account, reason, expiresUtc); }
        catch (ArgumentException e) { throw new UsageException("serve ban: " + e.Message); }
        // BanAccount returns false for an account the store does not have; that is a failed
        // command with exit code 1, not a usage error.
        if (!banned)
        {
            Console.Error.WriteLine($"thornwake serve: no account {account}");
            return 1;
        }
        Console.WriteLine($"{account} banned until {until} UTC: {reason}");
        return 0;
    }
}

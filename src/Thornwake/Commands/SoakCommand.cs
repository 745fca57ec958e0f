/*
 * Load-tests the relay by running three processes of the same executable: this one plays the
 * well-behaved clients through RelayBench, a serve child hosts the services, and a second child
 * runs SoakAttacker against them. The three share a temporary data folder, from which this process
 * takes the token secret and in which it leaves the second child's tokens. While RelayBench
 * blocks, one timer samples the metrics and another bans an account half way through. The run
 * passes when no reliable message was lost and the relay's peak memory stayed within its budget.
 * Children are stopped before the folder is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Thornwake.Backend;
using Thornwake.Commands.Bench;
using Thornwake.Network;
using Thornwake.Network.Transport;
using Thornwake.Network.Wire;
using Thornwake.Services;
using Thornwake.Services.Backend;
using Thornwake.Services.Common;
using Thornwake.Services.Relay;

namespace Thornwake.Commands;

/// <summary>
/// <c>thornwake soak</c>: the services on loopback holding rooms of well-behaved players for a
/// set time while a second process attacks the relay (connection floods, password guessing,
/// oversized fragments, stalled readers, cache filling, a paced flood, dead peers, a banned
/// player), then the figures: latency, lost reliable messages, the relay's memory, refusals by cause.
/// Everything is bounded in count and time and stops by itself.
/// </summary>
public sealed class SoakCommand : ICommand
{
    public string Name => "soak";
    public string Summary => "hold rooms of players on a local relay while a second process attacks it (soak --help)";

    const string Help = """
        Usage: thornwake soak [--rooms N] [--players N] [--seconds S] [--no-attack]

          --rooms N      rooms of well-behaved players (default 100)
          --players N    players per room (default 8)
          --seconds S    measured time (default 600)
          --no-attack    no second process
          --attacks LIST the attacks to run, comma-separated (default all):
                         connect,guess,fragment,stall,dead,fill,flood
        """;

    public int Run(string[] args)
    {
        // The soak starts itself again with this first argument to get its second process; the
        // argument is left out of the help because it needs a token file prepared by the code
        // below.
        if (args.Length > 0 && args[0] == "--attacker") return SoakAttacker.Run(args[1..]);
        int rooms = 100, players = 8;
        double seconds = 600;
        bool attack = true;
        string attacks = SoakAttacker.AllAttacks;
        var r = new ArgReader(args);
        while (r.Next())
        {
            switch (r.Current)
            {
                case "--help" or "-h": Console.WriteLine(Help); return 0;
                case "--rooms": rooms = r.Int(1, 1000); break;
                case "--players": players = r.Int(1, 16); break;
                case "--seconds": seconds = r.Double(5, 24 * 3600); break;
                case "--no-attack": attack = false; break;
                case "--attacks": attacks = r.Value(); break;
                default: throw r.Unknown();
            }
        }

        string dir = Path.Combine(Path.GetTempPath(), "thornwake-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Both ports must be known before the child starts, since they go on its command line and
        // are used for the metrics address and the clients.
        int relayPort = FreePort(SocketType.Dgram, ProtocolType.Udp), backendPort = FreePort(SocketType.Stream, ProtocolType.Tcp);
        // The services run in a process of their own, as in real use: the players' and the attacker's
        // work (and their garbage collections) never pause the relay's loop.
        using var serve = StartSelf(null, "serve", "--data", dir,
            "--relay-port", relayPort.ToString(CultureInfo.InvariantCulture), "--backend-port", backendPort.ToString(CultureInfo.InvariantCulture),
            // Every well-behaved player comes from 127.0.0.1; the attacker from 127.0.0.2 gets the same share.
            "--set", "relay.connectionsPerAddress=" + (rooms * players + 64).ToString(CultureInfo.InvariantCulture),
            "--set", "serve.counterSeconds=0");
        // Declared outside the try so that the finally block can end the process after a failure
        // at any later point.
        Process? attacker = null;
        try
        {
            // Ready is set by the child's "Press Ctrl+C" line. On a timeout the kept output goes
            // into the exception, since nothing of it has been shown on the console.
            if (!serve.Ready.Wait(TimeSpan.FromSeconds(60))) throw new InvalidOperationException("thornwake serve did not start:\n" + serve.Output);
            var backend = new Uri($"http://127.0.0.1:{backendPort}/");
            var metrics = new Uri(backend, "metrics");
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            // A failed or timed-out request gives an empty dictionary instead of ending a long
            // run; the sampler recognises that by its count and skips the reading.
            Dictionary<string, double> Read()
            {
                try { return MetricsText.Parse(http.GetStringAsync(metrics).GetAwaiter().GetResult()); }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return new(); }
            }
            static double Get(Dictionary<string, double> m, string key) => m.TryGetValue(key, out double v) ? v : 0;

            // Taken from the server's own data folder, so tokens signed here are made with the
            // secret the services use, and hundreds of accounts need no login. Their 26 hours
            // outlast the longest allowed run of 24 hours plus its setup.
            byte[] secret = BackendSecrets.LoadOrCreateTokenSecret(dir);
            string Token(string account) => NetworkToken.Create(secret, account, DateTimeOffset.UtcNow.AddHours(26));
            // One attacking account signs in at the backend for real, so that it can be banned there half way through.
            using var client = new BackendClient(backend);
            // A token signed locally needs no account in the backend's store, but a ban does, so
            // this one account is created through a real login.
            var login = client.LoginWithDeviceAsync(new DeviceLoginRequest(BackendProtocol.DefaultTitleId, "soak-" + Guid.NewGuid().ToString("N"), "soak", "linux", CreateAccount: true)).GetAwaiter().GetResult();
            var token = login.IsSuccess ? client.GetNetworkTokenAsync("thornwake").GetAwaiter().GetResult() : null;
            if (login.Value is not { } signedIn || token?.Value is not { } relayToken) throw new InvalidOperationException("the soak's account could not sign in at the backend");
            string bannedAccount = signedIn.AccountId;

            // Read before the second process and the players start, as the idle figure to compare
            // the later ones with.
            var start = Read();
            Console.WriteLine(Invariant($"soak: {rooms} rooms x {players} players for {seconds} s on udp://127.0.0.1:{relayPort} (services in process {serve.Process.Id}), attacks {(attack ? attacks : "off")}"));
            Console.WriteLine(Invariant($"relay memory at start: {Mib(Get(start, RelayLimitMetrics.HeldBytes))} MiB held (budget {Mib(Get(start, "thornwake_relay_memory_budget_bytes"))} MiB); services process {Mib(Get(start, "process_resident_memory_bytes"))} MiB resident"));

            string tokens = Path.Combine(dir, "attacker-tokens.txt");
            if (attack)
            {
                // One "account token" pair per line. The account to be banned must stay on the
                // first line, because SoakAttacker takes index 0 for it; the generated accounts
                // attacker-1 to attacker-47 follow.
                File.WriteAllLines(tokens, new[] { bannedAccount + " " + relayToken.Token }
                    .Concat(Enumerable.Range(1, SoakAttacker.Accounts - 1).Select(i => "attacker-" + i + " " + Token("attacker-" + i))));
                // The 30 extra seconds cover the players' setup: for a run of 600 the child is
                // told 630 and starts its last round before second 620.
                attacker = StartSelf(line => Console.WriteLine("  attacker: " + line), "soak", "--attacker", relayPort.ToString(CultureInfo.InvariantCulture), tokens,
                    (seconds + 30).ToString(CultureInfo.InvariantCulture), attacks).Process;
            }

            // The relay's memory while the players are in their rooms: the first and the last reading of that time.
            var samples = new List<(double At, double Held, double Players, double Resident)>();
            var clock = Stopwatch.StartNew();
            // Reads the metrics every 2 seconds on pool threads, where callbacks may overlap each
            // other and the main thread, hence the lock around the list.
            using var sampler = new Timer(_ =>
            {
                var m = Read();
                if (m.Count == 0) return;
                lock (samples) samples.Add((clock.Elapsed.TotalSeconds, Get(m, RelayLimitMetrics.HeldBytes), Get(m, "thornwake_relay_players"), Get(m, "process_resident_memory_bytes")));
            }, null, 0, 2000);
            // Half way through, the attacking account that signed in is banned with `serve ban`; the relay drops it within seconds.
            using var ban = new Timer(_ =>
            {
                // Runs the ordinary command in its own process, so the ban arrives through the
                // data folder while the server is running, as it would in real use. The timer
                // fires once, at half the time plus 15 seconds: 315 seconds into a run of 600.
                using var b = StartSelf(null, "serve", "ban", bannedAccount, "--data", dir, "--reason", "soak",
                    "--until", DateTime.UtcNow.AddDays(1).ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture));
                b.Process.WaitForExit(30_000);
                // An exit code of -1 means the command had not ended within its 30 seconds.
                Console.WriteLine($"  banned {bannedAccount} at the backend: exit {(b.Process.HasExited ? b.Process.ExitCode : -1)}");
            }, null, TimeSpan.FromSeconds(seconds / 2 + 15), Timeout.InfiniteTimeSpan);
            // Blocks for setup and the whole measured time, while the two timers and the second
            // process work alongside. Players get their tokens from the local Token function.
            var result = RelayBench.Run(new RelayBenchOptions
            {
                Server = "127.0.0.1:" + relayPort.ToString(CultureInfo.InvariantCulture),
                TokenFor = Token,
                ServerCounters = RelayMetricNames.Reader(metrics, Console.Error),
                GameVersion = "soak",
                Rooms = rooms,
                Players = players,
                Seconds = seconds,
                Baseline = false,
                SetupTimeoutSeconds = 120,
            }, Console.Out);

            // The second process normally ends by itself; one that overruns by a minute is killed
            // so that the final figures are read without its load.
            if (attacker is not null && !attacker.WaitForExit(TimeSpan.FromSeconds(60))) attacker.Kill(entireProcessTree: true);
            sampler.Change(Timeout.Infinite, Timeout.Infinite);
            Thread.Sleep(TimeSpan.FromSeconds(12)); // dead attacker connections time out
            var end = Read();
            (double At, double Held, double Players, double Resident)[] held;
            // Keeps only readings taken while the relay reported at least the full number of
            // players, 800 by default, so filling and emptying rooms do not distort the start and
            // end figures. The lock is still needed because a callback may be running when the
            // timer is stopped.
            lock (samples) held = samples.Where(x => x.Players >= rooms * players).ToArray();
            var f = result.Relay;
            // The peak is the relay's own running maximum, so it also covers spikes that fall
            // between two samples.
            double peak = Get(end, "thornwake_relay_memory_peak_held_bytes"), budget = Get(end, "thornwake_relay_memory_budget_bytes");
            Console.WriteLine("==== soak figures");
            Console.WriteLine($"well-behaved latency, relay (probe clients): calls {f.ProbeCalls}; state {f.ProbeStates}");
            Console.WriteLine($"well-behaved latency, send to handler (bots at 60 fps): calls {f.Calls}; state {f.States}");
            Console.WriteLine($"lost reliable messages: {f.LostReliable} (of {f.ReliableExpected})");
            // There may be no reading with all players present, and then the line is left out, as
            // it needs a first and a last element.
            if (held.Length > 0)
                Console.WriteLine(Invariant($"relay memory held with the players in their rooms: start {Mib(held[0].Held)} MiB (at {held[0].At:0} s), end {Mib(held[^1].Held)} MiB (at {held[^1].At:0} s), peak {Mib(peak)} MiB, budget {Mib(budget)} MiB; services process resident start {Mib(held[0].Resident)} MiB, end {Mib(held[^1].Resident)} MiB"));
            Console.WriteLine(Invariant($"relay memory after everyone left: {Mib(Get(end, RelayLimitMetrics.HeldBytes))} MiB held; services process {Mib(Get(end, "process_resident_memory_bytes"))} MiB resident"));
            // Cuts the label value out of each metric key by position: the metric name plus 8
            // characters is dropped from the front and 2 from the end. This relies on a single
            // label whose opening, from the brace to the quote, is 8 characters long.
            Console.WriteLine("refusals by cause: " + string.Join(", ", end.Where(kv => kv.Key.StartsWith(RelayLimitMetrics.Refusals + "{", StringComparison.Ordinal))
                .Select(kv => kv.Key[(RelayLimitMetrics.Refusals.Length + 8)..^2] + " " + kv.Value.ToString("0", CultureInfo.InvariantCulture))));
            // The latency figures are only printed and do not affect the exit code.
            return f.LostReliable == 0 && peak <= budget ? 0 : 1;
        }
        finally
        {
            // Both children end before the folder is deleted, since the server keeps its database
            // there. A folder that cannot be removed is left behind without hiding the result or
            // an earlier exception.
            if (attacker is { HasExited: false }) attacker.Kill(entireProcessTree: true);
            attacker?.Dispose();
            serve.Stop();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port; the socket is closed on return so
    /// that the child can bind it.
    /// </summary>
    static int FreePort(SocketType type, ProtocolType protocol)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, type, protocol);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>A child process of this executable; its output goes to <paramref name="line"/> (else it is kept).</summary>
    static Child StartSelf(Action<string>? line, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // When the program runs through the dotnet host, the process path is the host itself,
        // which needs the assembly as its first argument before the command's own.
        if (Path.GetFileNameWithoutExtension(psi.FileName) == "dotnet") psi.ArgumentList.Add(typeof(SoakCommand).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return new Child(Process.Start(psi)!, line);
    }

    /// <summary>
    /// Wraps a child process and reads both its streams in the background, so that it cannot stall
    /// on a full pipe. Disposing it also ends the process.
    /// </summary>
    sealed class Child : IDisposable
    {
        readonly System.Text.StringBuilder _output = new();
        public Child(Process process, Action<string>? line)
        {
            Process = process;
            // Serves both streams, whose events can arrive on different threads, so appending
            // takes the lock. A null line marks the end of a stream.
            DataReceivedEventHandler take = (_, e) =>
            {
                if (e.Data is null) return;
                if (line is not null) line(e.Data);
                else lock (_output) _output.AppendLine(e.Data);
                if (e.Data.StartsWith("Press Ctrl+C", StringComparison.Ordinal)) Ready.Set();
            };
            // The handlers are attached before reading begins, so the first lines, and with them
            // the ready line, are not missed.
            process.OutputDataReceived += take;
            process.ErrorDataReceived += take;
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        public Process Process { get; }
        public ManualResetEventSlim Ready { get; } = new();
        public string Output { get { lock (_output) return _output.ToString(); } }
        /// <summary>
        /// May be called repeatedly: the soak's finally block calls it and Dispose does so again,
        /// when the process has already exited. The wait of up to 10 seconds lets the process
        /// release its files.
        /// </summary>
        public void Stop()
        {
            try { if (!Process.HasExited) Process.Kill(entireProcessTree: true); Process.WaitForExit(10_000); }
            catch (InvalidOperationException) { }
        }
        public void Dispose()
        {
            Stop();
            Process.Dispose();
            Ready.Dispose();
        }
    }

    /// <summary>
    /// Divides by 1024 * 1024, so 1572864 bytes print as 1.5.
    /// </summary>
    static string Mib(double bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);
    /// <summary>
    /// Taking a FormattableString lets the numbers inside be formatted with a decimal point on
    /// every machine; an ordinary interpolated string would use the current culture.
    /// </summary>
    static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The attacking process of a soak: loops of abuse against a loopback relay from 127.0.0.2, bounded in count and time.</summary>
static class SoakAttacker
{
    /// <summary>
    /// The number of lines in the token file, counting the account that gets banned; SoakCommand
    /// generates one fewer.
    /// </summary>
    public const int Accounts = 48;
    /// <summary>
    /// These names are matched exactly, case included, against the list passed to Run, and are
    /// repeated in the soak's help text.
    /// </summary>
    public const string AllAttacks = "connect,guess,fragment,stall,dead,fill,flood";
    const string Lobby = "ThornwakeLobby";

    /// <summary>
    /// One client connection with flags that the transport's callbacks set during Pump. It does
    /// nothing on its own: it must be in the live list, or be pumped by hand, to make progress.
    /// </summary>
    sealed class Conn : IClientTransportHandler
    {
        public readonly UdpClientTransport T;
        public bool Connected, Closed, Welcomed, InRoom;
        /// <summary>
        /// When false, Pump neither polls nor flushes, so the connection goes quiet while its
        /// socket stays open. That is how stalled readers and dead peers are played.
        /// </summary>
        public bool Reading = true;
        public Conn(int port, int timeoutMs = 10_000)
        {
            // The separate loopback address makes the relay count these connections apart from the
            // players, who come from 127.0.0.1.
            T = new UdpClientTransport(new UdpTransportOptions { LocalAddress = "127.0.0.2", DisconnectTimeoutMs = timeoutMs, ConnectAttempts = 3 });
            T.Connect("127.0.0.1", port);
        }
        public void Pump() { if (Closed || !Reading) return; T.Poll(this); T.Flush(); }
        public void Send(Action<WireWriter> write)
        {
            var w = new WireWriter(256);
            Frames.Begin(w);
            write(w);
            T.Send(w.WrittenSpan, Delivery.Reliable);
        }
        public void Hello(string account, string token) => Send(w => new HelloMsg(Protocol.Version, "thornwake", "soak-attack", account, AuthType.Custom,
            [new("username", account), new("token", token)]).Write(w));
        void IClientTransportHandler.OnConnected() => Connected = true;
        void IClientTransportHandler.OnReceived(ReadOnlySpan<byte> datagram, Delivery delivery)
        {
            // Skips a datagram that does not validate as a frame of at most 1 MiB (1 << 20), so
            // only well-formed messages can set the flags.
            if (Frames.Validate(datagram, 1 << 20) < 0) return;
            var e = Frames.Messages(datagram);
            while (e.MoveNext())
            {
                if (e.Type == MsgType.Welcome) Welcomed = true;
                else if (e.Type == MsgType.JoinedRoom) InRoom = true;
            }
        }
        void IClientTransportHandler.OnDisconnected(TransportCloseReason reason, ReadOnlySpan<byte> farewell) => Closed = true;
        /// <summary>
        /// Tolerates a transport that has already been disposed, so dropping a connection cannot
        /// end the run.
        /// </summary>
        public void Dispose() { try { T.Dispose(); } catch (ObjectDisposedException) { } }
    }

    /// <summary>
    /// Takes the port, the token file, the seconds and optionally the attack list, in the order
    /// SoakCommand passes them. Runs on one thread: the connections advance only while this method
    /// pumps them.
    /// </summary>
    public static int Run(string[] args)
    {
        int port = int.Parse(args[0], CultureInfo.InvariantCulture);
        var tokens = File.ReadAllLines(args[1]).Select(l => l.Split(' ')).Select(p => (Account: p[0], Token: p[1])).ToArray();
        double seconds = double.Parse(args[2], CultureInfo.InvariantCulture);
        var on = (args.Length > 3 ? args[3] : AllAttacks).Split(',', StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);
        var watch = Stopwatch.StartNew();
        // The fixed seed gives the same sequence of guesses and room numbers in each run.
        var rng = new Random(7);
        var live = new List<Conn>();
        long rounds = 0;

        // Pumps at least once even for a time of zero, as the check comes after the pass.
        void PumpAll(double forSeconds)
        {
            var until = watch.Elapsed.TotalSeconds + forSeconds;
            do
            {
                foreach (var c in live) c.Pump();
                Thread.Sleep(2);
            } while (watch.Elapsed.TotalSeconds < until);
        }
        // Opens the connections together, waits up to 40 * 0.1 = 4 seconds for them to connect or
        // close, then introduces those that connected. The list can therefore hold connections
        // that never got through.
        List<Conn> Authenticated(int count, int firstAccount, int timeoutMs = 10_000)
        {
            var list = new List<Conn>();
            for (int i = 0; i < count; i++) { var c = new Conn(port, timeoutMs); list.Add(c); live.Add(c); }
            for (int wait = 0; wait < 40 && list.Any(c => !c.Connected && !c.Closed); wait++) PumpAll(0.1);
            for (int i = 0; i < list.Count; i++)
            {
                // Three connections in a row share an account: 48 starting from account 1 use
                // accounts 1 to 16, and 24 starting from 21 use 21 to 28. The remainder wraps
                // round at the end of the token list.
                var (account, token) = tokens[(firstAccount + i / 3) % tokens.Length];
                if (list[i].Connected) list[i].Hello(account, token);
            }
            PumpAll(0.5);
            return list;
        }
        void Drop(IEnumerable<Conn> conns)
        {
            // Iterates over a copy, because the sequence passed in may be drawn from the live list
            // that the loop shortens.
            foreach (var c in conns.ToList()) { c.Dispose(); live.Remove(c); }
        }

        // Standing attackers: a paced flood from 16 accounts x 3 connections, each under the per-connection rate.
        var flood = Authenticated(48, 1);
        // Each flood connection creates a room of its own, so that the calls sent later have a
        // room to go to. These connections last for the whole run and are not reopened once
        // closed.
        for (int i = 0; i < flood.Count; i++)
        {
            int n = i;
            flood[n].Send(w => new CreateRoomMsg("flood-" + n, 8, RoomFlags.Open | RoomFlags.Visible, new(), [], Lobby, LobbyType.Sql, null).Write(w, MsgType.CreateRoom));
        }
        // A protected room to guess at, and the banned account sitting in a room.
        var owner = Authenticated(1, 20)[0];
        owner.Send(w => new CreateRoomMsg("vault", 8, RoomFlags.Open | RoomFlags.Visible, new() { ["PW"] = "0123456789abcdef0123456789abcdef" }, ["PW"], Lobby, LobbyType.Sql, null).Write(w, MsgType.CreateRoom));
        var banned = Authenticated(1, 0)[0];
        // Uses token 0, the account SoakCommand bans half way through. Nothing reconnects it, so
        // the round line shows whether the ban has closed it.
        banned.Send(w => new CreateRoomMsg("banned-den", 8, RoomFlags.Open | RoomFlags.Visible, new(), [], Lobby, LobbyType.Sql, null).Write(w, MsgType.CreateRoom));
        PumpAll(1);

        // A round takes over 20 seconds and is not cut short, so the last one can run past the
        // limit; SoakCommand allows for that when it waits.
        while (watch.Elapsed.TotalSeconds < seconds - 10)
        {
            rounds++;
            // 1. connection flood without introductions (bounded: 600 at a time).
            var silent = new List<Conn>();
            // These connections send no Hello but are still pumped, so they stay open as
            // unintroduced clients until the end of the round.
            if (on.Contains("connect"))
                for (int i = 0; i < 600; i++) { var c = new Conn(port); silent.Add(c); live.Add(c); }
            // 2. password guesses from many accounts.
            var guessers = Authenticated(24, 21);
            // The guessers are connected whichever attacks are on, because the later steps split
            // them up: 0 to 3 send fragments, 4 to 11 stall and 12 to 17 go dead. Each guess is a
            // number below 2^31 padded with zeros to 32 hex digits, so it cannot equal the vault's
            // value, which begins with 0123.
            foreach (var g in on.Contains("guess") ? guessers : [])
                for (int k = 0; k < 3; k++) g.Send(w => new JoinRoomMsg("vault", rng.Next().ToString("x32", CultureInfo.InvariantCulture)).Write(w));
            // 3. oversized fragments.
            var big = new byte[1 << 20];
            // The marker in front makes the 1 MiB block begin like a frame; the rest stays zero.
            big[0] = Protocol.FrameMarker;
            foreach (var g in on.Contains("fragment") ? guessers.Take(4) : []) g.T.Send(big, Delivery.Reliable);
            // 4. lobby joins that never read (stalled readers) and dead peers in rooms.
            foreach (var g in on.Contains("stall") ? guessers.Skip(4).Take(8) : [])
            {
                g.Send(w => new LobbyMsg(Lobby, LobbyType.Sql).Write(w, MsgType.JoinLobby));
                g.Reading = false;
            }
            foreach (var g in on.Contains("dead") ? guessers.Skip(12).Take(6) : [])
            {
                int n = rng.Next();
                g.Send(w => new CreateRoomMsg("dead-" + n, 8, RoomFlags.Open | RoomFlags.Visible, new(), [], Lobby, LobbyType.Sql, null).Write(w, MsgType.CreateRoom));
            }
            // 5. late-joiner cache filling and the paced flood, for a while.
            var until = watch.Elapsed.TotalSeconds + 20;
            var fill = new byte[15_000];
            while (watch.Elapsed.TotalSeconds < until)
            {
                for (int i = 0; i < flood.Count; i++)
                {
                    var f = flood[i];
                    // Connections the relay has closed are passed over, so the load shrinks with
                    // them.
                    if (f.Closed) continue;
                    // Six calls per pass with a pause of at least 10 ms make at most about 600 a
                    // second for each connection.
                    if (on.Contains("flood"))
                        for (int k = 0; k < 6; k++) f.Send(w => Hot.WriteRpc(w, 1, RpcTarget.All, 0, "Spam", [k, "flood"]));
                    // Only the first 8 connections fill the cache, each adding a buffered call of
                    // 15,000 bytes per pass.
                    if (i < 8 && on.Contains("fill")) f.Send(w => Hot.WriteRpc(w, 1, RpcTarget.AllBuffered, 0, "Fill", [fill]));
                }
                foreach (var c in live) if (c.Reading) c.Pump();
                // Placed after the pump so that the first pass still sends the queued room
                // creation before these peers go quiet.
                if (on.Contains("dead")) foreach (var g in guessers.Skip(12).Take(6)) g.Reading = false; // fall silent in their rooms
                Thread.Sleep(10);
            }
            // Silent connections and guessers are renewed each round, while the flood, the vault's
            // owner and the account to be banned carry over.
            Drop(silent);
            Drop(guessers);
            Console.WriteLine(Invariant($"round {rounds} done at {watch.Elapsed.TotalSeconds:0} s; flood connections open {flood.Count(f => !f.Closed)}, banned one open {!banned.Closed}"));
        }
        Drop(live.ToList());
        return 0;
    }

    static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

using System.Diagnostics;
using System.Globalization;
using Thornwake.Backend;
using Thornwake.Commands.Bench;
using Thornwake.Network;
using Thornwake.Network.Transport;
using Thornwake.Network.Wire;
using Thornwake.Services;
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
        var extraBans = new SoakBans();
        var host = ServicesHost.StartAsync(new ServicesHostOptions
        {
            BindAddress = "127.0.0.1", RelayPort = 0, BackendPort = 0, DataDirectory = dir, MaxRooms = 2000,
            ConfigureRelay = o =>
            {
                // Every well-behaved player comes from 127.0.0.1; the attacker from 127.0.0.2 gets the same share.
                o.MaxConnectionsPerAddress = rooms * players + 64;
                extraBans.Store = o.Bans;
                o.Bans = extraBans;
            },
        }).GetAwaiter().GetResult();
        try
        {
            var relay = host.Relay;
            var secret = host.Backend.TokenSecret.ToArray();
            string Token(string account) => NetworkToken.Create(secret, account, DateTimeOffset.UtcNow.AddHours(26));
            Thread.Sleep(300);
            long memStart = relay.HeldBytes;
            long gcStart = GC.GetTotalMemory(true);
            Console.WriteLine(Invariant($"soak: {rooms} rooms x {players} players for {seconds} s on udp://127.0.0.1:{relay.Port}, attacks {(attack ? "on" : "off")}"));
            Console.WriteLine(Invariant($"relay memory at start: {Mib(memStart)} MiB held (budget {Mib(relay.MemoryBudget)} MiB); process heap {Mib(gcStart)} MiB"));

            Process? attacker = null;
            string tokens = Path.Combine(dir, "attacker-tokens.txt");
            if (attack)
            {
                File.WriteAllLines(tokens, Enumerable.Range(0, SoakAttacker.Accounts).Select(i => "attacker-" + i + " " + Token("attacker-" + i)));
                var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
                if (Path.GetFileNameWithoutExtension(psi.FileName) == "dotnet") psi.ArgumentList.Add(typeof(SoakCommand).Assembly.Location);
                foreach (var a in new[] { "soak", "--attacker", relay.Port.ToString(CultureInfo.InvariantCulture), tokens,
                             (seconds + 30).ToString(CultureInfo.InvariantCulture), attacks })
                    psi.ArgumentList.Add(a);
                attacker = Process.Start(psi);
                attacker!.OutputDataReceived += (_, e) => { if (e.Data is not null) Console.WriteLine("  attacker: " + e.Data); };
                attacker.BeginOutputReadLine();
            }

            // Half way through, one attacking account is banned; the relay must drop it within seconds.
            // The relay's memory while the players are in their rooms: the first and the last reading of that time.
            var samples = new List<(double At, long Held, long Players, long WorkingSet)>();
            var clock = Stopwatch.StartNew();
            using var sampler = new Timer(_ =>
            {
                var c = relay.Counters.Snapshot();
                lock (samples) samples.Add((clock.Elapsed.TotalSeconds, relay.HeldBytes, c.Players, Environment.WorkingSet));
            }, null, 0, 1000);
            using var ban = new Timer(_ => extraBans.Ban(SoakAttacker.BannedAccount), null, TimeSpan.FromSeconds(seconds / 2 + 15), Timeout.InfiniteTimeSpan);
            var result = RelayBench.Run(new RelayBenchOptions
            {
                Server = "127.0.0.1:" + relay.Port.ToString(CultureInfo.InvariantCulture),
                TokenFor = Token,
                ServerCounters = () =>
                {
                    var c = relay.Counters.Snapshot();
                    return (c.MessagesIn, c.MessagesOut, c.BytesIn, c.BytesOut, c.BusyTicks);
                },
                GameVersion = "soak",
                Rooms = rooms,
                Players = players,
                Seconds = seconds,
                Baseline = false,
                SetupTimeoutSeconds = 120,
            }, Console.Out);

            if (attacker is not null)
            {
                if (!attacker.WaitForExit(TimeSpan.FromSeconds(60))) attacker.Kill(entireProcessTree: true);
                attacker.Dispose();
            }
            sampler.Change(Timeout.Infinite, Timeout.Infinite);
            Thread.Sleep(TimeSpan.FromSeconds(12)); // dead attacker connections time out
            long memEnd = relay.HeldBytes;
            (double At, long Held, long Players, long WorkingSet)[] held;
            lock (samples) held = samples.Where(x => x.Players >= rooms * players).ToArray();
            var f = result.Relay;
            Console.WriteLine("==== soak figures");
            Console.WriteLine($"well-behaved latency, relay (probe clients): calls {f.ProbeCalls}; state {f.ProbeStates}");
            Console.WriteLine($"well-behaved latency, send to handler (bots at 60 fps): calls {f.Calls}; state {f.States}");
            Console.WriteLine($"lost reliable messages: {f.LostReliable} (of {f.ReliableExpected})");
            Console.WriteLine(Invariant($"relay memory held: before the players {Mib(memStart)} MiB, after everyone left {Mib(memEnd)} MiB, peak {Mib(relay.PeakHeldBytes)} MiB, budget {Mib(relay.MemoryBudget)} MiB"));
            if (held.Length > 0)
                Console.WriteLine(Invariant($"relay memory held with the players in their rooms: start {Mib(held[0].Held)} MiB (at {held[0].At:0} s), end {Mib(held[^1].Held)} MiB (at {held[^1].At:0} s); soak process working set start {Mib(held[0].WorkingSet)} MiB, end {Mib(held[^1].WorkingSet)} MiB (players and relay together)"));
            Console.WriteLine("refusals by cause: " + string.Join(", ", relay.Refusals.Snapshot().Select(kv => $"{kv.Key} {kv.Value}")));
            Console.WriteLine($"relay counters: {relay.Counters.Snapshot()}");
            return f.LostReliable == 0 && relay.PeakHeldBytes <= relay.MemoryBudget ? 0 : 1;
        }
        finally
        {
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static string Mib(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);
    static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>The backend's bans plus the ones the soak gives (its attacking accounts have no backend account).</summary>
    sealed class SoakBans : IRelayBanList
    {
        volatile string[] _extra = [];
        public IRelayBanList? Store { get; set; }
        public void Ban(string account) => _extra = [.. _extra, account];
        public IReadOnlyCollection<string> BannedAccounts(DateTimeOffset now)
            => Store is { } s ? [.. s.BannedAccounts(now), .. _extra] : _extra;
    }
}

/// <summary>The attacking process of a soak: loops of abuse against a loopback relay from 127.0.0.2, bounded in count and time.</summary>
static class SoakAttacker
{
    public const int Accounts = 48;
    public const string BannedAccount = "attacker-0";
    public const string AllAttacks = "connect,guess,fragment,stall,dead,fill,flood";
    const string Lobby = "ThornwakeLobby";

    sealed class Conn : IClientTransportHandler
    {
        public readonly UdpClientTransport T;
        public bool Connected, Closed, Welcomed, InRoom;
        public bool Reading = true;
        public Conn(int port, int timeoutMs = 10_000)
        {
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
            if (Frames.Validate(datagram, 1 << 20) < 0) return;
            var e = Frames.Messages(datagram);
            while (e.MoveNext())
            {
                if (e.Type == MsgType.Welcome) Welcomed = true;
                else if (e.Type == MsgType.JoinedRoom) InRoom = true;
            }
        }
        void IClientTransportHandler.OnDisconnected(TransportCloseReason reason, ReadOnlySpan<byte> farewell) => Closed = true;
        public void Dispose() { try { T.Dispose(); } catch (ObjectDisposedException) { } }
    }

    public static int Run(string[] args)
    {
        int port = int.Parse(args[0], CultureInfo.InvariantCulture);
        var tokens = File.ReadAllLines(args[1]).Select(l => l.Split(' ')).Select(p => (Account: p[0], Token: p[1])).ToArray();
        double seconds = double.Parse(args[2], CultureInfo.InvariantCulture);
        var on = (args.Length > 3 ? args[3] : AllAttacks).Split(',', StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);
        var watch = Stopwatch.StartNew();
        var rng = new Random(7);
        var live = new List<Conn>();
        long rounds = 0;

        void PumpAll(double forSeconds)
        {
            var until = watch.Elapsed.TotalSeconds + forSeconds;
            do
            {
                foreach (var c in live) c.Pump();
                Thread.Sleep(2);
            } while (watch.Elapsed.TotalSeconds < until);
        }
        List<Conn> Authenticated(int count, int firstAccount, int timeoutMs = 10_000)
        {
            var list = new List<Conn>();
            for (int i = 0; i < count; i++) { var c = new Conn(port, timeoutMs); list.Add(c); live.Add(c); }
            for (int wait = 0; wait < 40 && list.Any(c => !c.Connected && !c.Closed); wait++) PumpAll(0.1);
            for (int i = 0; i < list.Count; i++)
            {
                var (account, token) = tokens[(firstAccount + i / 3) % tokens.Length];
                if (list[i].Connected) list[i].Hello(account, token);
            }
            PumpAll(0.5);
            return list;
        }
        void Drop(IEnumerable<Conn> conns)
        {
            foreach (var c in conns.ToList()) { c.Dispose(); live.Remove(c); }
        }

        // Standing attackers: a paced flood from 16 accounts x 3 connections, each under the per-connection rate.
        var flood = Authenticated(48, 1);
        for (int i = 0; i < flood.Count; i++)
        {
            int n = i;
            flood[n].Send(w => new CreateRoomMsg("flood-" + n, 8, RoomFlags.Open | RoomFlags.Visible, new(), [], Lobby, LobbyType.Sql, null).Write(w, MsgType.CreateRoom));
        }
        // A protected room to guess at, and the banned account sitting in a room.
        var owner = Authenticated(1, 20)[0];
        owner.Send(w => new CreateRoomMsg("vault", 8, RoomFlags.Open | RoomFlags.Visible, new() { ["PW"] = "0123456789abcdef0123456789abcdef" }, ["PW"], Lobby, LobbyType.Sql, null).Write(w, MsgType.CreateRoom));
        var banned = Authenticated(1, 0)[0];
        banned.Send(w => new CreateRoomMsg("banned-den", 8, RoomFlags.Open | RoomFlags.Visible, new(), [], Lobby, LobbyType.Sql, null).Write(w, MsgType.CreateRoom));
        PumpAll(1);

        while (watch.Elapsed.TotalSeconds < seconds - 10)
        {
            rounds++;
            // 1. connection flood without introductions (bounded: 600 at a time).
            var silent = new List<Conn>();
            if (on.Contains("connect"))
                for (int i = 0; i < 600; i++) { var c = new Conn(port); silent.Add(c); live.Add(c); }
            // 2. password guesses from many accounts.
            var guessers = Authenticated(24, 21);
            foreach (var g in on.Contains("guess") ? guessers : [])
                for (int k = 0; k < 3; k++) g.Send(w => new JoinRoomMsg("vault", rng.Next().ToString("x32", CultureInfo.InvariantCulture)).Write(w));
            // 3. oversized fragments.
            var big = new byte[1 << 20];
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
                    if (f.Closed) continue;
                    if (on.Contains("flood"))
                        for (int k = 0; k < 6; k++) f.Send(w => Hot.WriteRpc(w, 1, RpcTarget.All, 0, "Spam", [k, "flood"]));
                    if (i < 8 && on.Contains("fill")) f.Send(w => Hot.WriteRpc(w, 1, RpcTarget.AllBuffered, 0, "Fill", [fill]));
                }
                foreach (var c in live) if (c.Reading) c.Pump();
                if (on.Contains("dead")) foreach (var g in guessers.Skip(12).Take(6)) g.Reading = false; // fall silent in their rooms
                Thread.Sleep(10);
            }
            Drop(silent);
            Drop(guessers);
            Console.WriteLine(Invariant($"round {rounds} done at {watch.Elapsed.TotalSeconds:0} s; flood connections open {flood.Count(f => !f.Closed)}, banned one open {!banned.Closed}"));
        }
        Drop(live.ToList());
        return 0;
    }

    static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

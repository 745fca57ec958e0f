/*
 * Runs a load test and turns it into printed figures: it starts a relay in this process or uses a
 * running one, connects bot clients over UDP and times what reaches their handlers. Run picks the
 * mode; for rooms, RunRooms builds the bots, WaitReady blocks until all have entered, and Measure
 * goes through warm-up, window and drain. BotPool threads step the bots, whose avatars send and
 * receive the traffic. The controlling thread steers them only through the flags in Shared, and
 * each thread counts into its own Stats, which may be read only once the pools have stopped.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Thornwake.Backend;
using Thornwake.Engine;
using Thornwake.Network;
using Thornwake.Network.Transport;
using Thornwake.Services.Relay;

namespace Thornwake.Commands.Bench;

/// <summary>What <see cref="RelayBench"/> runs.</summary>
public sealed record RelayBenchOptions
{
    /// <summary>"host:port" of a running relay; null starts one inside this process on a free loopback port.</summary>
    public string? Server { get; init; }
    /// <summary>Relay token for an account (from the backend) when <see cref="Server"/> is set; without it bots connect with a username only.</summary>
    public Func<string, string>? TokenFor { get; init; }
    /// <summary>The server's message and byte totals and its loop's busy stopwatch ticks when <see cref="Server"/> is set (read from its metrics).</summary>
    public Func<(long MsgIn, long MsgOut, long BytesIn, long BytesOut, long Busy)>? ServerCounters { get; init; }
    public string AppId { get; init; } = "thornwake";
    public string GameVersion { get; init; } = "bench";

    /// <summary>
    /// With the default 10 rooms of 8 players and 5 calls per second each, calls alone make 8 x 5 x
    /// 8 = 320 deliveries per second in a room, 3200 in total. The deliveries grow with the square
    /// of Players but only linearly with Rooms.
    /// </summary>
    public int Rooms { get; init; } = 10;
    public int Players { get; init; } = 8;
    /// <summary>Length of the measured window.</summary>
    public double Seconds { get; init; } = 10;
    /// <summary>State-stream updates per second of each player.</summary>
    public double Rate { get; init; } = 20;
    /// <summary>Remote calls (to all, reliable) in each burst of each player.</summary>
    public int BurstCalls { get; init; } = 5;
    /// <summary>
    /// Seconds from one burst of a player to its next; each avatar starts at a random offset within
    /// this interval.
    /// </summary>
    public double BurstInterval { get; init; } = 1;
    /// <summary>Frames per second of each bot (its frame loop polls and sends); 0 runs them as fast as they go.</summary>
    public int BotFps { get; init; } = 60;
    /// <summary>Threads that step the bots; 0 picks one per core, at most 8.</summary>
    public int Threads { get; init; }

    /// <summary>Set: the forwarding-rate mode with this many clients, each echoing messages through a room of its own.</summary>
    public int? Clients { get; init; }
    public int MessageBytes { get; init; } = 32;
    /// <summary>Messages each client keeps on their way in the forwarding-rate mode.</summary>
    public int InFlight { get; init; } = 1;

    /// <summary>Also run a bare LiteNetLib echo of the same traffic and print the ratio.</summary>
    public bool Baseline { get; init; } = true;
    /// <summary>
    /// Traffic already flows during this time, but latencies and delivery rates are not recorded
    /// until it ends.
    /// </summary>
    public double WarmupSeconds { get; init; } = 2;
    /// <summary>
    /// Time after sending stops in which calls still under way can arrive; those that miss it show
    /// up as lost.
    /// </summary>
    public double DrainSeconds { get; init; } = 2;
    public double SetupTimeoutSeconds { get; init; } = 60;
}

/// <summary>
/// The default value has zero Samples, which is how an absent or empty measurement is told apart
/// from a latency of 0 ms.
/// </summary>
public readonly record struct LatencyFigures(double MedianMs, double P99Ms, long Samples)
{
    public override string ToString() => Samples == 0 ? "no samples" : $"median {MedianMs:0.00} ms, p99 {P99Ms:0.00} ms";
}

/// <summary>The figures of one run (the relay's or the baseline's).</summary>
public sealed record TrafficFigures(
    string Name, int Players, double Seconds,
    double DeliveredPerSecond, double ServerInPerSecond, double ServerOutPerSecond,
    LatencyFigures Calls, LatencyFigures States,
    LatencyFigures ProbeCalls, LatencyFigures ProbeStates,
    double BytesInPerPlayerSecond, double BytesOutPerPlayerSecond,
    double CpuCores, double ServerBusy,
    long ReliableExpected, long ReliableReceived, long BotErrors)
{
    /// <summary>
    /// Both counts span warm-up, window and drain, not just the measured window, so they can be
    /// subtracted directly.
    /// </summary>
    public long LostReliable => ReliableExpected - ReliableReceived;
}

/// <summary>
/// Baseline is null when the options turn the comparison run off.
/// </summary>
public sealed record RelayBenchResult(TrafficFigures Relay, TrafficFigures? Baseline);

/// <summary>
/// Load test of the relay through the real client library over UDP loopback: R rooms of P
/// bot players stream state at a rate and send bursts of remote calls to everyone; or, in
/// the forwarding-rate mode, N clients each echo small messages through a room of their own.
/// A bare LiteNetLib echo server with the same traffic is the baseline.
/// </summary>
public static partial class RelayBench
{
    public static RelayBenchResult Run(RelayBenchOptions options, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        // The forwarding-rate mode returns here, so Rooms and Players are neither checked nor used
        // to print the header below.
        if (options.Clients is int clients) return RunForwarding(options, clients, output);
        if (options.Rooms < 1 || options.Players < 1) throw new ArgumentException("Rooms and players must be at least 1.");

        output.WriteLine(Invariant($"relay bench: {options.Rooms} rooms x {options.Players} players, state at {options.Rate} Hz, ") +
            Invariant($"bursts of {options.BurstCalls} calls every {options.BurstInterval} s, {options.Seconds} s measured, ") +
            Invariant($"bots at {(options.BotFps > 0 ? options.BotFps + " fps" : "full speed")} on {ThreadCount(options)} threads"));
        var relay = RunRooms(options, output);
        Print(output, relay);
        TrafficFigures? baseline = null;
        if (options.Baseline)
        {
            baseline = RunEchoRooms(options, output);
            Print(output, baseline);
            PrintRatio(output, relay, baseline);
        }
        output.WriteLine($"lost reliable: {relay.LostReliable}");
        return new RelayBenchResult(relay, baseline);
    }

    /// <summary>
    /// Without an explicit count one processor is left over: 4 processors give 3 threads, 16 give
    /// the cap of 8, and a single one still gives 1.
    /// </summary>
    static int ThreadCount(RelayBenchOptions o) => o.Threads > 0 ? o.Threads : Math.Clamp(Environment.ProcessorCount - 1, 1, 8);

    static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    static void Print(TextWriter o, TrafficFigures f)
    {
        o.WriteLine($"[{f.Name}]");
        o.WriteLine(Invariant($"  messages: delivered {f.DeliveredPerSecond:0}/s; server in {f.ServerInPerSecond:0}/s, out {f.ServerOutPerSecond:0}/s"));
        o.WriteLine($"  latency, send to handler: calls {f.Calls}; state {f.States}");
        // A run without a probe room has default figures with zero samples, so this line is left
        // out for it.
        if (f.ProbeCalls.Samples > 0)
            o.WriteLine($"  relay latency (probe clients polling continuously): calls {f.ProbeCalls}; state {f.ProbeStates}");
        o.WriteLine(Invariant($"  bytes per player per second: in {f.BytesInPerPlayerSecond:0}, out {f.BytesOutPerPlayerSecond:0} (server payload)"));
        o.WriteLine(Invariant($"  cpu: {f.CpuCores:0.00} cores for the whole process; server loop busy {f.ServerBusy * 100:0} %"));
        o.WriteLine($"  arrived: {f.ReliableReceived} of {f.ReliableExpected} (every reliable one must)");
        if (f.BotErrors > 0) o.WriteLine($"  bot frames that failed: {f.BotErrors}");
    }

    static void PrintRatio(TextWriter o, TrafficFigures relay, TrafficFigures baseline)
    {
        // A zero divisor, as when the baseline collected no samples, prints "-" instead of
        // infinity; 3 against 2 prints 1.50.
        static string R(double a, double b) => b > 0 ? (a / b).ToString("0.00", CultureInfo.InvariantCulture) : "-";
        o.WriteLine($"ratio relay/baseline: delivered {R(relay.DeliveredPerSecond, baseline.DeliveredPerSecond)}, " +
            $"call latency median {R(relay.Calls.MedianMs, baseline.Calls.MedianMs)} p99 {R(relay.Calls.P99Ms, baseline.Calls.P99Ms)}, " +
            (relay.ProbeCalls.Samples > 0 && baseline.ProbeCalls.Samples > 0
                ? $"probe call latency median {R(relay.ProbeCalls.MedianMs, baseline.ProbeCalls.MedianMs)} p99 {R(relay.ProbeCalls.P99Ms, baseline.ProbeCalls.P99Ms)}, " : "") +
            $"state latency median {R(relay.States.MedianMs, baseline.States.MedianMs)}, " +
            $"bytes out {R(relay.BytesOutPerPlayerSecond, baseline.BytesOutPerPlayerSecond)}, cpu {R(relay.CpuCores, baseline.CpuCores)}");
    }

    // ---- the relay and its bots ----

    sealed class Shared
    {
        /// <summary>
        /// The controlling thread sets these two and the bot threads read them each frame. Sending
        /// spans warm-up and window and gates what goes out; Measuring spans the window only and
        /// gates what is recorded.
        /// </summary>
        public volatile bool Sending, Measuring;
        /// <summary>
        /// Bots that have entered their room, raised with Interlocked from several threads and
        /// polled by WaitReady.
        /// </summary>
        public int Ready;
        /// <summary>
        /// One entry per room, plus a last one for the probe room; set by the creator of the room
        /// to let the other seats join.
        /// </summary>
        public volatile bool[] RoomOpen = [];
        public double Rate, BurstInterval;
        public int BurstCalls;
    }

    /// <summary>What the bots of one thread count (only that thread writes it).</summary>
    sealed class Stats
    {
        /// <summary>
        /// CallsSent and CallsReceived count from the first burst to the end of the drain, while
        /// Delivered and the latency lists grow only inside the window. Nothing here is locked, so
        /// a bot must be stepped by the thread that its Stats belongs to.
        /// </summary>
        public long CallsSent, CallsReceived, Delivered;
        public readonly List<int> CallLatencyUs = new(), StateLatencyUs = new();
    }

    /// <summary>
    /// Server is null when an outside relay is used, and callers then have nothing to stop and no
    /// counters of their own to read. The unlimited flag raises the message limits of the
    /// in-process relay from 2000 per second with a burst of 4000 to ten million each.
    /// </summary>
    static (RelayServer? Server, string Host, int Port, byte[] Secret) StartRelay(RelayBenchOptions o, bool unlimited)
    {
        var secret = RandomNumberGenerator.GetBytes(NetworkToken.SecretBytes);
        if (o.Server is { } server)
        {
            // Splitting at the last colon lets the host part contain colons itself. "relay:5055"
            // gives "relay" and 5055; a missing colon (-1) and an empty host (0) both fall under
            // the check below.
            int colon = server.LastIndexOf(':');
            if (colon <= 0 || !int.TryParse(server.AsSpan(colon + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int port))
                throw new ArgumentException($"--server needs HOST:PORT, not '{server}'.");
            return (null, server[..colon], port, secret);
        }
        var relay = new RelayServer(new RelayOptions
        {
            AppId = o.AppId,
            BindAddress = "127.0.0.1",
            Port = 0,
            TokenSecret = secret,
            MaxConnections = 20_000,
            MaxRooms = 20_000,
            MessagesPerSecond = unlimited ? 10_000_000 : 2000,
            MessageBurst = unlimited ? 10_000_000 : 4000,
        });
        // The relay is configured with port 0, so Port is read only after the start, when a real
        // one has been bound.
        relay.Start();
        return (relay, "127.0.0.1", relay.Port, secret);
    }

    static AuthValues Auth(RelayBenchOptions o, byte[] secret, string account)
    {
        var auth = new AuthValues(AuthType.Custom).AddParameter("username", account);
        // The in-process relay shares the secret, so a token can be made here; for an outside
        // relay it must come from TokenFor, and a null result leaves the account with its username
        // only.
        string? token = o.Server is null ? NetworkToken.Create(secret, account, DateTimeOffset.UtcNow.AddHours(2)) : o.TokenFor?.Invoke(account);
        if (token is not null) auth.AddParameter("token", token);
        return auth;
    }

    /// <summary>Players of the probe room: two clients that poll continuously, so their latency is the relay's, not the frame rate's.</summary>
    const int ProbePlayers = 2;

    static TrafficFigures RunRooms(RelayBenchOptions o, TextWriter output)
    {
        var (relay, host, port, secret) = StartRelay(o, unlimited: false);
        // The extra RoomOpen entry, at index Rooms, belongs to the probe room.
        var shared = new Shared { RoomOpen = new bool[o.Rooms + 1], Rate = o.Rate, BurstInterval = o.BurstInterval, BurstCalls = o.BurstCalls };
        int threads = ThreadCount(o);
        var stats = Enumerable.Range(0, threads).Select(_ => new Stats()).ToArray();
        var probeStats = new Stats();
        var bots = new List<RoomBot>();
        int total = o.Rooms * o.Players;
        // Fills the rooms in order while dealing the bots out over the threads. With 8 players and
        // 3 threads, bot 17 gets room 2, seat 1 and the Stats of thread 2.
        for (int i = 0; i < total; i++)
            bots.Add(new RoomBot(o, shared, stats[i % threads], host, port, Auth(o, secret, $"bench-{i}"), i / o.Players, i % o.Players, o.Players));
        // The probes have a room index after the last ordinary one and a separate Stats, so their
        // samples stay out of the main latency and delivery figures.
        var probes = Enumerable.Range(0, ProbePlayers)
            .Select(i => new RoomBot(o, shared, probeStats, host, port, Auth(o, secret, $"probe-{i}"), o.Rooms, i, ProbePlayers)).ToList();
        // Must use the same i % threads as the Stats choice above; otherwise two threads would
        // write to one Stats.
        using var pool = new BotPool(threads, o.BotFps, bots.Select((b, i) => (i % threads, (IBenchBot)b)));
        // A frame rate of 0 makes this single thread loop without sleeping.
        using var probePool = new BotPool(1, 0, probes.Select(b => (0, (IBenchBot)b)));
        try
        {
            pool.Start();
            probePool.Start();
            WaitReady(() => Volatile.Read(ref shared.Ready), total + ProbePlayers, o, output, "relay bots");
            return Measure(o, "relay", total, shared, stats, probeStats, [pool, probePool],
                () => relay?.Counters.Snapshot() is { } s ? (s.MessagesIn, s.MessagesOut, s.BytesIn, s.BytesOut, s.BusyTicks) : o.ServerCounters?.Invoke() ?? (0, 0, 0, 0, 0));
        }
        finally
        {
            // The threads have to end before the bots they step are disposed, and the relay goes
            // last so that clients can still reach it while closing. After a normal run the pools
            // have already stopped, and stopping again does nothing.
            pool.Stop();
            probePool.Stop();
            foreach (var b in bots.Concat(probes)) b.Dispose();
            relay?.Stop();
        }
    }

    static void WaitReady(Func<int> ready, int total, RelayBenchOptions o, TextWriter output, string what)
    {
        var watch = Stopwatch.StartNew();
        // Relies on each bot raising the count just once; a setup that never completes ends in a
        // TimeoutException, which passes through the caller's cleanup.
        while (ready() < total)
        {
            if (watch.Elapsed.TotalSeconds > o.SetupTimeoutSeconds)
                throw new TimeoutException($"Only {ready()} of {total} {what} were ready after {o.SetupTimeoutSeconds} s.");
            Thread.Sleep(20);
        }
        output.WriteLine(Invariant($"  {total} {what} in their rooms after {watch.Elapsed.TotalSeconds:0.0} s"));
    }

    /// <summary>Warm-up, the measured window, then a drain so that reliable traffic can land.</summary>
    static TrafficFigures Measure(RelayBenchOptions o, string name, int players, Shared shared, Stats[] stats, Stats? probe, BotPool[] pools,
        Func<(long MsgIn, long MsgOut, long BytesIn, long BytesOut, long Busy)> server)
    {
        shared.Sending = true;
        Thread.Sleep(TimeSpan.FromSeconds(o.WarmupSeconds));
        // CPU time covers the whole process, so the bots are included, and the relay too when it
        // runs here. It is taken just outside the server counters, at both ends of the window.
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var s0 = server();
        var watch = Stopwatch.StartNew();
        shared.Measuring = true;
        Thread.Sleep(TimeSpan.FromSeconds(o.Seconds));
        shared.Measuring = false;
        // Rates are divided by the time that really passed, since Sleep may last longer than
        // asked.
        double seconds = watch.Elapsed.TotalSeconds;
        var s1 = server();
        var cpu1 = Process.GetCurrentProcess().TotalProcessorTime;
        shared.Sending = false;
        Thread.Sleep(TimeSpan.FromSeconds(o.DrainSeconds));
        // Joining the threads before the sums below is what makes the unlocked Stats complete and
        // readable here.
        foreach (var p in pools) p.Stop();

        // Every call is expected at each player of the room, the caller included: 100 calls in
        // rooms of 8 should give 800 receipts. Probe calls are multiplied by the size of their own
        // room.
        long expected = stats.Sum(s => s.CallsSent) * o.Players + (probe?.CallsSent ?? 0) * ProbePlayers;
        long received = stats.Sum(s => s.CallsReceived) + (probe?.CallsReceived ?? 0);
        long delivered = stats.Sum(s => s.Delivered);
        // Busy ticks become a share of the window: 5 s of work in 10 s gives 0.5, printed as 50 %.
        // CPU time is divided the same way, so 25 CPU seconds in 10 s are 2.5 cores.
        return new TrafficFigures(name, players, seconds,
            delivered / seconds, (s1.MsgIn - s0.MsgIn) / seconds, (s1.MsgOut - s0.MsgOut) / seconds,
            Percentiles(stats.SelectMany(s => s.CallLatencyUs)), Percentiles(stats.SelectMany(s => s.StateLatencyUs)),
            probe is null ? default : Percentiles(probe.CallLatencyUs), probe is null ? default : Percentiles(probe.StateLatencyUs),
            (s1.BytesIn - s0.BytesIn) / seconds / players, (s1.BytesOut - s0.BytesOut) / seconds / players,
            (cpu1 - cpu0).TotalSeconds / seconds,
            (s1.Busy - s0.Busy) / (double)Stopwatch.Frequency / seconds,
            expected, received, pools.Sum(p => Interlocked.Read(ref p.Errors)));
    }

    static LatencyFigures Percentiles(IEnumerable<int> samplesUs)
    {
        var a = samplesUs.ToArray();
        if (a.Length == 0) return default;
        Array.Sort(a);
        // Picks by index without interpolating: of 10 sorted samples the median is a[5] and p99 is
        // a[9]. Samples are microseconds, hence the division by 1000.
        return new LatencyFigures(a[a.Length / 2] / 1000.0, a[Math.Min(a.Length - 1, (int)(a.Length * 0.99))] / 1000.0, a.Length);
    }

    /// <summary>
    /// Valid only for timestamps taken on the same machine, which holds because sending and
    /// receiving bots share this process. At 10,000,000 ticks per second, 25,000 ticks give 2500
    /// µs; values too large for an int are capped.
    /// </summary>
    static int MicrosSince(long stopwatchTimestamp)
        => (int)Math.Min(int.MaxValue, (Stopwatch.GetTimestamp() - stopwatchTimestamp) * 1_000_000 / Stopwatch.Frequency);

    /// <summary>A bot player: its own client context and network client, and an avatar once in its room.</summary>
    sealed class RoomBot : IBenchBot, IDisposable
    {
        readonly ClientContext _ctx;
        readonly NetClient _net;
        readonly Shared _shared;
        readonly string _room;
        readonly int _roomIndex, _seat, _players;
        readonly string _version;
        /// <summary>
        /// 0 is not connected, 1 waits for the master state to create or join, 2 waits to enter the
        /// room, and 3 is final.
        /// </summary>
        int _phase;
        /// <summary>
        /// Earliest time, on the context's unscaled clock, for another attempt to create or join.
        /// </summary>
        double _retryAt;

        public RoomBot(RelayBenchOptions o, Shared shared, Stats stats, string host, int port, AuthValues auth, int room, int seat, int players)
        {
            _shared = shared;
            _roomIndex = room;
            _seat = seat;
            _players = players;
            _room = "bench-room-" + room;
            _version = o.GameVersion;
            _ctx = new ClientContext(new ClientOptions { Name = $"bot-{room}-{seat}", Seed = room * 100 + seat });
            // Must be registered under the name that Frame passes to Instantiate. The factory
            // hands over this bot's Stats, so an avatar built in this context counts for the
            // receiving bot, whoever owns it.
            _ctx.Templates.Register("BenchAvatar", () =>
            {
                var go = new GameObject("BenchAvatar");
                go.AddComponent<NetworkView>(v => v.SendRate = (float)o.Rate);
                go.AddComponent<BenchAvatar>(a => { a.Shared = shared; a.Stats = stats; });
                return go;
            });
            _net = NetClient.Install(_ctx, new NetSettings
            {
                ServerHost = host,
                ServerPort = port,
                AppId = o.AppId,
                StreamSendRate = (float)o.Rate,
                Transport = new UdpClientTransportFactory(new UdpTransportOptions { DisconnectTimeoutMs = 30_000 }),
            });
            _net.AuthValues = auth;
            _net.NickName = $"bot {room}.{seat}";
        }

        /// <summary>
        /// Steps the client's own loop first, then moves the join sequence on by at most one phase.
        /// It never blocks, as other bots wait on the same thread.
        /// </summary>
        public void Frame(float dt)
        {
            _ctx.Loop.Step(dt);
            double now = _ctx.Time.UnscaledSeconds;
            switch (_phase)
            {
                case 0:
                    // A false result leaves the phase unchanged, so the next frame tries again.
                    if (_net.ConnectUsingSettings(_version)) _phase = 1;
                    break;
                case 1:
                    if (_net.State == ClientState.Disconnected) { _phase = 0; break; }
                    if (_net.State != ClientState.ConnectedToMaster || now < _retryAt) break;
                    // Only seat 0 creates the room; the others stay in this phase until it is
                    // marked open. MaxPlayers is a byte, so 300 players would ask for 255.
                    if (_seat == 0) _net.CreateRoom(_room, new RoomOptions { MaxPlayers = (byte)Math.Min(255, _players) });
                    else if (_shared.RoomOpen[_roomIndex]) _net.JoinRoom(_room);
                    else break;
                    _phase = 2;
                    break;
                case 2:
                    // Falling back to the master state without having entered means the attempt
                    // failed, so it is repeated after 0.2 s; a lost connection starts over from
                    // phase 0.
                    if (_net.InRoom)
                    {
                        _net.Instantiate("BenchAvatar", new System.Numerics.Vector3(_seat, 0, _roomIndex), System.Numerics.Quaternion.Identity);
                        // Set only once the creator is inside, so no other seat asks for a room
                        // that does not exist yet.
                        if (_seat == 0) _shared.RoomOpen[_roomIndex] = true;
                        Interlocked.Increment(ref _shared.Ready);
                        _phase = 3;
                    }
                    else if (_net.State == ClientState.ConnectedToMaster) { _phase = 1; _retryAt = now + 0.2; }
                    else if (_net.State == ClientState.Disconnected) _phase = 0;
                    break;
            }
        }

        public void Dispose()
        {
            // The network client is installed in the context, so it is closed first.
            _net.Dispose();
            _ctx.Dispose();
        }
    }

    /// <summary>The bots' avatar: streams a pose at the bench's rate and sends bursts of calls to everyone.</summary>
    sealed class BenchAvatar : Component, IStreamObserver
    {
        internal Shared Shared = null!;
        internal Stats Stats = null!;
        NetworkView? _view;
        /// <summary>
        /// Negative until the first burst has been scheduled.
        /// </summary>
        double _nextBurst = -1;
        int _seq;

        protected override void Update()
        {
            _view ??= GetComponent<NetworkView>();
            // Avatars that belong to other players only receive; without this check each copy
            // would send bursts as well.
            if (_view is null || !_view.IsMine) return;
            Transform.Position += new System.Numerics.Vector3(0.01f, 0, 0);
            if (!Shared.Sending) return;
            double now = Time.UnscaledSeconds;
            // The random start spreads the players' bursts over one interval instead of letting
            // them all fire in the same frame.
            if (_nextBurst < 0) _nextBurst = now + Random.Range(0f, (float)Shared.BurstInterval);
            if (now < _nextBurst) return;
            // Counts on from the due time, not from now, so late frames cause no drift: a burst
            // due at 3.40 and sent at 3.41 is followed by one at 4.40.
            _nextBurst += Shared.BurstInterval;
            for (int i = 0; i < Shared.BurstCalls; i++)
            {
                _view.RPC(nameof(BenchRPC), RpcTarget.All, Stopwatch.GetTimestamp(), _seq++);
                Stats.CallsSent++;
            }
        }

        [RemoteCall]
        void BenchRPC(long sentAt, int seq)
        {
            // Counted before the window check, because CallsSent also includes calls outside the
            // window and the two must match for the loss figure.
            Stats.CallsReceived++;
            if (!Shared.Measuring) return;
            Stats.Delivered++;
            Stats.CallLatencyUs.Add(MicrosSince(sentAt));
        }

        /// <summary>
        /// Writer and reader must handle the same values in the same order, so a change to one
        /// branch needs the same change in the other.
        /// </summary>
        public void OnSerialize(NetStream stream, RpcInfo info)
        {
            if (stream.IsWriting)
            {
                // Nothing is written during setup and drain.
                if (!Shared.Sending) return;
                // The shape of an avatar's stream: time, position, rotation, velocity, two flags, look angle.
                stream.SendNext(Stopwatch.GetTimestamp());
                stream.Write(Transform.Position);
                stream.Write(Transform.Rotation);
                stream.Write(new System.Numerics.Vector3(1, 0, 0.5f));
                stream.Write(true);
                stream.Write(false);
                stream.Write(12.5f);
                return;
            }
            // The first value is the sender's timestamp, written with SendNext and so read back as
            // an object to unbox.
            long sentAt = (long)stream.ReceiveNext()!;
            stream.ReadVector3();
            stream.ReadQuaternion();
            stream.ReadVector3();
            stream.ReadBool();
            stream.ReadBool();
            stream.ReadFloat();
            // Checked after the reads, so every update is unpacked in full whether or not it is
            // recorded.
            if (!Shared.Measuring) return;
            Stats.Delivered++;
            Stats.StateLatencyUs.Add(MicrosSince(sentAt));
        }
    }

    // ---- stepping bots on a few threads ----

    interface IBenchBot
    {
        void Frame(float dt);
    }

    /// <summary>Threads that step their share of the bots, each bot always on the same thread.</summary>
    sealed class BotPool : IDisposable
    {
        readonly List<IBenchBot>[] _bots;
        readonly Thread[] _threads;
        readonly int _fps;
        volatile bool _stop;
        /// <summary>Bot frames that threw (a sign that the figures are not to be trusted).</summary>
        public long Errors;

        public BotPool(int threads, int fps, IEnumerable<(int Thread, IBenchBot Bot)> bots)
        {
            _fps = fps;
            _bots = Enumerable.Range(0, threads).Select(_ => new List<IBenchBot>()).ToArray();
            foreach (var (t, b) in bots) _bots[t].Add(b);
            _threads = Enumerable.Range(0, threads).Select(i => new Thread(() => Loop(_bots[i])) { IsBackground = true, Name = "bench-bots-" + i }).ToArray();
        }

        public void Start()
        {
            foreach (var t in _threads) t.Start();
        }

        void Loop(List<IBenchBot> bots)
        {
            // Ticks per frame: 10,000,000 ticks per second at 60 fps give 166,666. Zero means no
            // pacing.
            long period = _fps > 0 ? Stopwatch.Frequency / _fps : 0;
            long last = Stopwatch.GetTimestamp(), next = last;
            while (!_stop)
            {
                long now = Stopwatch.GetTimestamp();
                // Bots receive the time really elapsed since the previous pass, so slow frames do
                // not slow their clocks; the first value is close to zero.
                float dt = (float)((now - last) / (double)Stopwatch.Frequency);
                last = now;
                foreach (var b in bots)
                {
                    // One failing bot must not end the thread that also steps the others; the
                    // failure is counted and reported as BotErrors.
                    try { b.Frame(dt); }
                    catch (Exception) { Interlocked.Increment(ref Errors); }
                }
                if (period == 0) continue;
                // Deadlines advance by a fixed period, so small overshoots do not add up.
                next += period;
                long wait = next - Stopwatch.GetTimestamp();
                // More than a whole period late, the schedule restarts from now instead of rushing
                // through the missed frames.
                if (wait < -period) { next = Stopwatch.GetTimestamp(); continue; }
                double ms = wait * 1000.0 / Stopwatch.Frequency;
                // Sleeps short of the deadline and yields for the rest, as Sleep is too coarse to
                // hit it: with 12.4 ms left it sleeps 11 ms.
                if (ms > 1.5) Thread.Sleep((int)(ms - 1));
                while (Stopwatch.GetTimestamp() < next) Thread.Yield();
            }
        }

        public void Stop()
        {
            // The flag reaches all threads before the first join, so they finish their last frames
            // in parallel. Threads that were never started or have already ended are skipped,
            // which allows repeated calls.
            _stop = true;
            foreach (var t in _threads)
                if (t.IsAlive && !t.Join(TimeSpan.FromSeconds(10))) throw new TimeoutException("A bench thread did not stop.");
        }

        public void Dispose() => Stop();
    }
}

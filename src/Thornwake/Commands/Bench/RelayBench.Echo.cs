/*
 * Measures a bare LiteNetLib server under the relay's kind of load, so the relay's own cost can be
 * told from the transport's, and measures how fast small messages pass through either one. Room
 * bots send paced states and bursts of calls through the echo server; forwarding bots keep a fixed
 * window of messages in flight against the relay or the echo server. Bots run on pool threads,
 * connect from Frame, raise the shared Ready count and send only while Sending is set. Messages
 * carry their send timestamp, from which the receiver works out the latency. A run starts its
 * server first, waits for the bots, measures, then stops the pools before disposing the bots.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Thornwake.Engine;
using Thornwake.Network;
using Thornwake.Network.Transport;

namespace Thornwake.Commands.Bench;

// The baseline (a bare LiteNetLib server that forwards packets between the peers of a room,
// or echoes them) and the forwarding-rate mode.
public static partial class RelayBench
{
    /// <summary>
    /// The server admits a peer only when its connection request carries this same key.
    /// </summary>
    const string EchoKey = "thornwake-echo";
    // Packet kinds of the baseline: join a room, state to the others, call to everyone, echo to the sender.
    const byte Join = 0, State = 1, Call = 2, Echo = 3;
    // Sizes that match what the relay forwards for the same traffic (a state update and a call as relayed).
    const int StatePacketBytes = 68, CallPacketBytes = 28;

    /// <summary>
    /// Builds the load bots and a few probe bots against one echo server and returns the measured
    /// figures. Bot i sits in room i / Players: with 4 players, bots 0 to 3 share room 0 and bots 4
    /// to 7 share room 1.
    /// </summary>
    static TrafficFigures RunEchoRooms(RelayBenchOptions o, TextWriter output)
    {
        using var server = new EchoServer();
        server.Start();
        var shared = new Shared { Rate = o.Rate, BurstInterval = o.BurstInterval, BurstCalls = o.BurstCalls };
        int threads = ThreadCount(o);
        // One Stats per pool thread, so bots can count without locks. This holds only while a
        // bot's stats index and its pool thread are both i % threads.
        var stats = Enumerable.Range(0, threads).Select(_ => new Stats()).ToArray();
        int total = o.Rooms * o.Players;
        var probeStats = new Stats();
        var bots = Enumerable.Range(0, total).Select(i => new EchoRoomBot(shared, stats[i % threads], server.Port, i / o.Players)).ToList();
        // The probes share room number Rooms, the first one past the load's rooms, so they get no
        // load traffic. They have their own thread and stats, which keeps their latencies apart
        // from delays on the load threads.
        var probes = Enumerable.Range(0, ProbePlayers).Select(_ => new EchoRoomBot(shared, probeStats, server.Port, o.Rooms)).ToList();
        using var pool = new BotPool(threads, o.BotFps, bots.Select((b, i) => (i % threads, (IBenchBot)b)));
        using var probePool = new BotPool(1, 0, probes.Select(b => (0, (IBenchBot)b)));
        try
        {
            pool.Start();
            probePool.Start();
            // Load bots and probes raise the same Ready counter, so the wait is for their sum.
            WaitReady(() => Volatile.Read(ref shared.Ready), total + ProbePlayers, o, output, "baseline bots");
            return Measure(o, "baseline: bare LiteNetLib forwarding, same traffic", total, shared, stats, probeStats, [pool, probePool],
                () => (Volatile.Read(ref server.MsgIn), Volatile.Read(ref server.MsgOut), Volatile.Read(ref server.BytesIn), Volatile.Read(ref server.BytesOut), Volatile.Read(ref server.BusyTicks)));
        }
        finally
        {
            // Stopping comes first because pool threads call Frame on these bots, and a bot's
            // manager must not be stopped under a running frame. The server is disposed after this
            // block, so it outlives its clients.
            pool.Stop();
            probePool.Stop();
            foreach (var b in bots.Concat(probes)) b.Dispose();
        }
    }

    /// <summary>
    /// Settings shared by the echo server and its clients. With UnsyncedEvents off, callbacks run
    /// inside PollEvents on the polling thread, so handlers need no locks against their own loop.
    /// AutoRecycle takes the reader back after the receive callback, so a span over its data must
    /// not be kept.
    /// </summary>
    static LiteNetManager Manager(ILiteNetEventListener listener) => new(listener)
    {
        AutoRecycle = true,
        IPv6Enabled = false,
        UnconnectedMessagesEnabled = false,
        MtuOverride = 1200,
        DisconnectTimeout = 30_000,
        UnsyncedEvents = false,
    };

    /// <summary>The baseline's server: one loop thread, no protocol beyond a kind byte.</summary>
    sealed class EchoServer : ILiteNetEventListener, IDisposable
    {
        readonly LiteNetManager _manager;
        /// <summary>
        /// Room number to its joined peers. Touched only in callbacks, so only by the loop thread.
        /// </summary>
        readonly Dictionary<int, List<LiteNetPeer>> _rooms = new();
        Thread? _loop;
        volatile bool _stop;
        /// <summary>
        /// Written by the loop thread alone, hence the plain increments; the measuring side reads
        /// them through Volatile.Read. BusyTicks is in Stopwatch ticks.
        /// </summary>
        public long MsgIn, MsgOut, BytesIn, BytesOut, BusyTicks;

        public EchoServer() => _manager = Manager(this);

        /// <summary>
        /// Meaningful after Start, when the system has picked the port.
        /// </summary>
        public int Port => _manager.LocalPort;

        /// <summary>
        /// Port 0 asks the system for a free port, so clients have to be created after this call.
        /// Manual mode starts no LiteNetLib threads: receiving and timers advance only through
        /// Loop.
        /// </summary>
        public void Start()
        {
            if (!_manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0)) throw new SocketException((int)SocketError.AddressAlreadyInUse);
            _loop = new Thread(Loop) { IsBackground = true, Name = "bench-echo" };
            _loop.Start();
        }

        /// <summary>
        /// Polls, then advances the manager by the milliseconds since the last pass. A pass that
        /// received something adds its whole duration to BusyTicks and goes straight on; a pass
        /// without messages sleeps and is not counted as busy.
        /// </summary>
        void Loop()
        {
            long last = Stopwatch.GetTimestamp();
            while (!_stop)
            {
                long started = Stopwatch.GetTimestamp();
                // PollEvents raises MsgIn through OnNetworkReceive, so comparing with this value
                // tells whether the pass had work.
                long before = MsgIn;
                _manager.PollEvents();
                long now = Stopwatch.GetTimestamp();
                // Ticks to milliseconds: at a frequency of 10,000,000, a gap of 25,000 ticks gives
                // 2.5.
                _manager.ManualUpdate((float)((now - last) * 1000.0 / Stopwatch.Frequency));
                last = now;
                if (MsgIn == before) Thread.Sleep(1);
                else BusyTicks += Stopwatch.GetTimestamp() - started;
            }
        }

        public void Dispose()
        {
            // The loop must see the flag and end before the manager is stopped, or it could still
            // be polling it. The join gives up after 5 seconds, and is skipped when Start never
            // made a thread.
            _stop = true;
            _loop?.Join(TimeSpan.FromSeconds(5));
            _manager.Stop(true);
        }

        void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.AcceptIfKey(EchoKey);

        /// <summary>
        /// Dispatches on the first byte. A join needs 5 bytes: the kind and a little-endian room
        /// number. Unknown kinds and short joins are counted as received and otherwise ignored.
        /// </summary>
        void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
        {
            var data = new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
            MsgIn++;
            BytesIn += data.Length;
            if (data.Length == 0) return;
            switch (data[0])
            {
                case Join when data.Length >= 5:
                    int room = BinaryPrimitives.ReadInt32LittleEndian(data[1..]);
                    if (!_rooms.TryGetValue(room, out var list)) _rooms[room] = list = new();
                    list.Add(peer);
                    // Remembered on the peer, so states and calls need not carry the room number.
                    peer.Tag = room;
                    break;
                case State or Call:
                    // An unreliable state can overtake the reliable join; until the join is
                    // handled the peer has no room and its packets are dropped.
                    if (peer.Tag is not int r || !_rooms.TryGetValue(r, out var members)) return;
                    foreach (var m in members)
                    {
                        // A state skips its sender, a call does not. In a room of 4, one state
                        // makes 3 outgoing messages and one call makes 4.
                        if (data[0] == State && m == peer) continue;
                        m.Send(data, data[0] == State ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered);
                        MsgOut++;
                        BytesOut += data.Length;
                    }
                    break;
                case Echo:
                    // The echo goes back the way it came: unreliable stays unreliable, any other
                    // method returns as reliable ordered.
                    peer.Send(data, method == DeliveryMethod.Unreliable ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered);
                    MsgOut++;
                    BytesOut += data.Length;
                    break;
            }
        }

        void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) { }
        void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
        {
            // Without this, forwarding would keep sending to a peer that has left. A peer that
            // never joined has no tag and nothing to remove.
            if (peer.Tag is int r && _rooms.TryGetValue(r, out var list)) list.Remove(peer);
        }
        void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
        void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
        void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
    }

    /// <summary>A bare LiteNetLib client sending the same state and calls as a relay bot.</summary>
    sealed class EchoRoomBot : IBenchBot, ILiteNetEventListener, IDisposable
    {
        readonly LiteNetManager _manager;
        readonly LiteNetPeer? _peer;
        readonly Shared _shared;
        readonly Stats _stats;
        readonly int _room;
        /// <summary>
        /// Filled once and reused, with only the changing fields rewritten. Byte 0 is the kind and
        /// bytes 1 to 8 the timestamp; a call adds a sequence number in bytes 9 to 12. The
        /// remaining bytes stay zero and only bring the packet to size.
        /// </summary>
        readonly byte[] _state = new byte[StatePacketBytes], _call = new byte[CallPacketBytes];
        bool _joined;
        /// <summary>
        /// Seconds on the bot's own clock, the sum of its frame times. A negative _nextBurst means
        /// that no burst is planned yet.
        /// </summary>
        double _time, _nextState, _nextBurst = -1;
        int _seq;

        public EchoRoomBot(Shared shared, Stats stats, int port, int room)
        {
            _shared = shared;
            _stats = stats;
            _room = room;
            _manager = Manager(this);
            _manager.StartInManualMode(IPAddress.Any, IPAddress.IPv6None, 0);
            // Only begins the connection; the handshake proceeds as Frame polls and updates the
            // manager.
            _peer = _manager.Connect(new IPEndPoint(IPAddress.Loopback, port), EchoKey);
            _state[0] = State;
            _call[0] = Call;
        }

        /// <summary>
        /// One step on the pool's thread: take in what arrived, join once connected, send what is
        /// due, then advance the transport.
        /// </summary>
        public void Frame(float dt)
        {
            _manager.PollEvents();
            _time += dt;
            if (!_joined && _peer is { ConnectionState: ConnectionState.Connected })
            {
                var join = new byte[5];
                join[0] = Join;
                BinaryPrimitives.WriteInt32LittleEndian(join.AsSpan(1), _room);
                _peer.Send(join, DeliveryMethod.ReliableOrdered);
                _joined = true;
                // Counted when the join is sent, since the server does not answer it. _joined
                // makes this happen once per bot.
                Interlocked.Increment(ref _shared.Ready);
            }
            if (_joined && _shared.Sending)
            {
                if (_time >= _nextState)
                {
                    // Less than one interval late, the next state keeps to the plan, which holds
                    // the average rate; later than that, the plan restarts from now and the missed
                    // states are dropped. At 10 per second with a state due at 1.00, sending at
                    // 1.03 plans 1.10, while sending at 1.25 plans 1.35.
                    _nextState = _time - _nextState < 1 / _shared.Rate ? _nextState + 1 / _shared.Rate : _time + 1 / _shared.Rate;
                    BinaryPrimitives.WriteInt64LittleEndian(_state.AsSpan(1), Stopwatch.GetTimestamp());
                    _peer!.Send(_state, DeliveryMethod.Unreliable);
                }
                // A random first moment within one interval keeps the bots from all bursting
                // together.
                if (_nextBurst < 0) _nextBurst = _time + System.Random.Shared.NextDouble() * _shared.BurstInterval;
                if (_time >= _nextBurst)
                {
                    // Steps from the planned time and not from now, so a late bot makes up missed
                    // bursts, one per frame.
                    _nextBurst += _shared.BurstInterval;
                    for (int i = 0; i < _shared.BurstCalls; i++)
                    {
                        BinaryPrimitives.WriteInt64LittleEndian(_call.AsSpan(1), Stopwatch.GetTimestamp());
                        BinaryPrimitives.WriteInt32LittleEndian(_call.AsSpan(9), _seq++);
                        _peer!.Send(_call, DeliveryMethod.ReliableOrdered);
                        _stats.CallsSent++;
                    }
                }
            }
            // LiteNetLib takes milliseconds here. Running it last lets this frame's sends go out
            // with it.
            _manager.ManualUpdate(dt * 1000f);
        }

        void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
        {
            var data = new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
            // Shorter than a kind byte plus an 8-byte timestamp, so there is nothing to time.
            if (data.Length < 9) return;
            // Sender and receiver live in the same process and read the same Stopwatch, so the
            // difference is a true one-way latency through the server.
            long sentAt = BinaryPrimitives.ReadInt64LittleEndian(data[1..]);
            // Counted outside the measuring window too, as CallsSent is, so the two totals can be
            // compared; deliveries and latencies count only while measuring.
            if (data[0] == Call) _stats.CallsReceived++;
            if (!_shared.Measuring) return;
            _stats.Delivered++;
            (data[0] == Call ? _stats.CallLatencyUs : _stats.StateLatencyUs).Add(MicrosSince(sentAt));
        }

        public void Dispose() => _manager.Stop(true);

        /// <summary>
        /// Bots only connect outwards.
        /// </summary>
        void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
        void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) { }
        void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) { }
        void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
        void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
        void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
    }

    // ---- forwarding rate: N clients, each echoing small messages through a room of its own ----

    static RelayBenchResult RunForwarding(RelayBenchOptions o, int clients, TextWriter output)
    {
        // 14 bytes is the least that works for both sides: the relay bot's payload is 6 bytes
        // smaller, which leaves exactly the 8 of the timestamp, and the echo packet needs 9.
        if (clients < 1 || o.MessageBytes < 14 || o.InFlight < 1) throw new ArgumentException("Clients ≥ 1, message bytes ≥ 14 and in-flight ≥ 1 are needed.");
        output.WriteLine(Invariant($"relay forwarding rate: {clients} clients, {o.MessageBytes}-byte messages, {o.InFlight} in flight each, ") +
            Invariant($"{o.Seconds} s per run, bots at full speed on {ThreadCount(o)} threads"));
        TrafficFigures? firstRelay = null, firstBaseline = null;
        long lost = 0;
        // The reliable pass supplies the returned result and the loss count; the unreliable pass
        // is only printed, with its baseline and ratio when a baseline is asked for.
        foreach (bool reliable in new[] { true, false })
        {
            string mode = reliable ? "reliable" : "unreliable";
            var relay = RunForwardingOnce(o, clients, reliable, output, baseline: false);
            Print(output, relay with { Name = $"relay, {mode}" });
            if (reliable) { firstRelay = relay; lost = relay.LostReliable; }
            if (!o.Baseline) continue;
            var echo = RunForwardingOnce(o, clients, reliable, output, baseline: true);
            Print(output, echo with { Name = $"baseline: bare LiteNetLib echo, {mode}" });
            PrintRatio(output, relay, echo);
            if (reliable) firstBaseline = echo;
        }
        output.WriteLine($"lost reliable: {lost}");
        // The relay figures are set because the loop always makes a reliable pass. The baseline
        // stays null when the options leave it out.
        return new RelayBenchResult(firstRelay!, firstBaseline);
    }

    /// <summary>
    /// One measured run with fresh counters, against either the echo server or the relay. Both
    /// branches follow the same order: server, bots, pool, wait, measure, then stop the pool before
    /// disposing the bots.
    /// </summary>
    static TrafficFigures RunForwardingOnce(RelayBenchOptions o, int clients, bool reliable, TextWriter output, bool baseline)
    {
        int threads = ThreadCount(o);
        var shared = new Shared();
        var stats = Enumerable.Range(0, threads).Select(_ => new Stats()).ToArray();
        // Each client is alone with its own echoes, so the measurement is told one player per room
        // whatever the options say.
        var fwd = o with { Players = 1 };
        if (baseline)
        {
            using var server = new EchoServer();
            server.Start();
            var bots = Enumerable.Range(0, clients).Select(i => new EchoForwardBot(shared, stats[i % threads], server.Port, o.MessageBytes, o.InFlight, reliable)).ToList();
            // The thread index has to match the stats index given to the bot above, as no lock
            // guards the counters.
            using var pool = new BotPool(threads, 0, bots.Select((b, i) => (i % threads, (IBenchBot)b)));
            try
            {
                pool.Start();
                WaitReady(() => Volatile.Read(ref shared.Ready), clients, o, output, "echo clients");
                return Measure(fwd, "baseline", clients, shared, stats, null, [pool],
                    () => (Volatile.Read(ref server.MsgIn), Volatile.Read(ref server.MsgOut), Volatile.Read(ref server.BytesIn), Volatile.Read(ref server.BytesOut), Volatile.Read(ref server.BusyTicks)));
            }
            finally
            {
                pool.Stop();
                foreach (var b in bots) b.Dispose();
            }
        }
        // The relay may be null, in which case the bots still connect to the returned host and
        // port.
        var (relay, host, port, secret) = StartRelay(o, unlimited: true);
        var relayBots = Enumerable.Range(0, clients)
            .Select(i => new RelayForwardBot(o, shared, stats[i % threads], host, port, Auth(o, secret, $"fwd-{i}"), i, reliable)).ToList();
        using (var pool = new BotPool(threads, 0, relayBots.Select((b, i) => (i % threads, (IBenchBot)b))))
        {
            try
            {
                pool.Start();
                WaitReady(() => Volatile.Read(ref shared.Ready), clients, o, output, "relay clients");
                // Server figures come from the relay's own counters when it runs here, else from
                // ServerCounters in the options, else they are zeros.
                return Measure(fwd, "relay", clients, shared, stats, null, [pool],
                    () => relay?.Counters.Snapshot() is { } s ? (s.MessagesIn, s.MessagesOut, s.BytesIn, s.BytesOut, s.BusyTicks) : o.ServerCounters?.Invoke() ?? (0, 0, 0, 0, 0));
            }
            finally
            {
                // Threads first, then the clients, and the relay last, so that clients close
                // against a server that still runs.
                pool.Stop();
                foreach (var b in relayBots) b.Dispose();
                relay?.Stop();
            }
        }
    }

    /// <summary>Keeps a fixed number of messages on their way and counts the ones that come back.</summary>
    struct InFlightWindow(int size)
    {
        /// <summary>
        /// Messages sent and not yet seen back. This is a mutable struct, so the bots' _window
        /// fields must not be readonly: calls would then change a copy and the count would never
        /// stick.
        /// </summary>
        int _outstanding;
        /// <summary>
        /// Time of the last return, or of the last restart, on the caller's clock; ToSend and
        /// Returned must be given the same clock.
        /// </summary>
        double _lastReturn;

        /// <summary>
        /// Says how many messages to send now and books them as sent at once, so the caller has to
        /// send them all. With a size of 8 and 3 returned since the last call, 5 are outstanding,
        /// the answer is 3 and the window is full again. The restart for unreliable messages comes
        /// after more than 0.1 seconds without a return; reliable ones are resent by the transport
        /// and need none.
        /// </summary>
        public int ToSend(double now, bool reliable)
        {
            // Unreliable messages may vanish; after a quiet spell the window starts over.
            if (!reliable && _outstanding > 0 && now - _lastReturn > 0.1) { _outstanding = 0; _lastReturn = now; }
            int n = size - _outstanding;
            _outstanding = size;
            return n;
        }

        public void Returned(double now)
        {
            // Echoes given up by a restart can still arrive late. Stopping at zero keeps ToSend
            // from ever answering more than the window's size.
            if (_outstanding > 0) _outstanding--;
            _lastReturn = now;
        }
    }

    sealed class RelayForwardBot : IBenchBot, IOnEventCallback, IDisposable
    {
        readonly ClientContext _ctx;
        readonly NetClient _net;
        readonly Shared _shared;
        readonly Stats _stats;
        readonly bool _reliable;
        readonly byte[] _payload;
        readonly string _room, _version;
        InFlightWindow _window;
        /// <summary>
        /// 0 connects, 1 waits for the master, 2 waits for the room, 3 may send.
        /// </summary>
        int _phase;

        public RelayForwardBot(RelayBenchOptions o, Shared shared, Stats stats, string host, int port, AuthValues auth, int index, bool reliable)
        {
            _shared = shared;
            _stats = stats;
            _reliable = reliable;
            _payload = new byte[o.MessageBytes - 6]; // with the event's length, type, code, receivers, tag and size: the message size
            _window = new InFlightWindow(o.InFlight);
            // A room per client, so an event raised to everyone comes back to its sender alone.
            _room = "fwd-" + index;
            _version = o.GameVersion;
            _ctx = new ClientContext(new ClientOptions { Name = _room, Seed = index });
            _net = NetClient.Install(_ctx, new NetSettings
            {
                ServerHost = host,
                ServerPort = port,
                AppId = o.AppId,
                Transport = new UdpClientTransportFactory(new UdpTransportOptions { DisconnectTimeoutMs = 30_000 }),
            });
            _net.AuthValues = auth;
            _net.AddCallbackTarget(this);
        }

        public void Frame(float dt)
        {
            // Sends queued before the frame leave at its end, as game code's sends do.
            if (_phase == 3 && _shared.Sending)
            {
                for (int n = _window.ToSend(_ctx.Time.UnscaledSeconds, _reliable); n > 0; n--)
                {
                    // The payload starts with the timestamp; unlike the echo packet it has no kind
                    // byte before it.
                    BinaryPrimitives.WriteInt64LittleEndian(_payload, Stopwatch.GetTimestamp());
                    _net.RaiseEvent(1, _payload, EventReceivers.All, _reliable);
                    _stats.CallsSent++;
                }
            }
            // Runs the client's frame before the phases are checked, so they see the state it
            // leaves. A bot that enters its room here sends from its next frame on.
            _ctx.Loop.Step(dt);
            switch (_phase)
            {
                // Tried again on the next frame while it returns false.
                case 0: if (_net.ConnectUsingSettings(_version)) _phase = 1; break;
                case 1:
                    // The phase moves on in the same step, so the room is requested once.
                    if (_net.State == ClientState.ConnectedToMaster) { _net.CreateRoom(_room, new RoomOptions { MaxPlayers = 1, IsVisible = false }); _phase = 2; }
                    break;
                case 2:
                    if (_net.InRoom) { Interlocked.Increment(ref _shared.Ready); _phase = 3; }
                    break;
            }
        }

        /// <summary>
        /// Frees a place in the window before looking at the content, so an event that cannot be
        /// timed still lets the next message go. Latency here is the full round trip through the
        /// relay and counts only while measuring.
        /// </summary>
        public void OnEvent(Thornwake.Network.Client.NetEvent e)
        {
            _stats.CallsReceived++;
            _window.Returned(_ctx.Time.UnscaledSeconds);
            if (!_shared.Measuring || e.Content is not byte[] b || b.Length < 8) return;
            _stats.Delivered++;
            _stats.CallLatencyUs.Add(MicrosSince(BinaryPrimitives.ReadInt64LittleEndian(b)));
        }

        public void Dispose()
        {
            // The network client was installed in the context, so it goes first.
            _net.Dispose();
            _ctx.Dispose();
        }
    }

    sealed class EchoForwardBot : IBenchBot, ILiteNetEventListener, IDisposable
    {
        readonly LiteNetManager _manager;
        readonly LiteNetPeer? _peer;
        readonly Shared _shared;
        readonly Stats _stats;
        readonly bool _reliable;
        readonly byte[] _packet;
        InFlightWindow _window;
        bool _ready;
        /// <summary>
        /// The window's clock: the sum of frame times, which stands still between frames.
        /// </summary>
        double _time;

        public EchoForwardBot(Shared shared, Stats stats, int port, int bytes, int inFlight, bool reliable)
        {
            _shared = shared;
            _stats = stats;
            _reliable = reliable;
            // The whole message, kind byte and timestamp included, so the size from the options is
            // what LiteNetLib is handed.
            _packet = new byte[bytes];
            _packet[0] = Echo;
            _window = new InFlightWindow(inFlight);
            _manager = Manager(this);
            _manager.StartInManualMode(IPAddress.Any, IPAddress.IPv6None, 0);
            _peer = _manager.Connect(new IPEndPoint(IPAddress.Loopback, port), EchoKey);
        }

        public void Frame(float dt)
        {
            _time += dt;
            // Polled before sending, so echoes that have just arrived make room for new messages
            // in the same frame.
            _manager.PollEvents();
            if (!_ready && _peer is { ConnectionState: ConnectionState.Connected })
            {
                // No join is needed, as the server answers an echo from a peer without a room;
                // being connected is enough to count as ready.
                _ready = true;
                Interlocked.Increment(ref _shared.Ready);
            }
            if (_ready && _shared.Sending)
            {
                for (int n = _window.ToSend(_time, _reliable); n > 0; n--)
                {
                    BinaryPrimitives.WriteInt64LittleEndian(_packet.AsSpan(1), Stopwatch.GetTimestamp());
                    // The server returns the echo by the matching method, so both directions are
                    // reliable or neither is.
                    _peer!.Send(_packet, _reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
                    _stats.CallsSent++;
                }
            }
            _manager.ManualUpdate(dt * 1000f);
        }

        void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
        {
            var data = new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
            _stats.CallsReceived++;
            // Comes before the length and measuring checks, since each arrival must free its place
            // or the window would stay full and sending would stall.
            _window.Returned(_time);
            if (!_shared.Measuring || data.Length < 9) return;
            _stats.Delivered++;
            // Timestamp written by this same bot, so this is a round trip.
            _stats.CallLatencyUs.Add(MicrosSince(BinaryPrimitives.ReadInt64LittleEndian(data[1..])));
        }

        public void Dispose() => _manager.Stop(true);

        void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
        void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) { }
        void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) { }
        void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
        void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
        void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
    }
}

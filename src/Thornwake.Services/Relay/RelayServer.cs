/*
 * Each pump drives the work: the transport's Poll calls back into the connect, disconnect and
 * receive handlers, and OnReceived checks a datagram, charges its messages against the sender's
 * allowance and passes them to Handle, which dispatches by type. Replies are built in a shared
 * writer and gathered by Append into one reliable and one unreliable datagram per peer, which
 * leave at the end of the pump. A peer must pass OnHello before any other message is accepted from
 * it. Peers, spaces and writers are shared without locks, so only the pumping thread may touch
 * them. Start comes before pumping, and Stop ends the loop thread before it disconnects the peers.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Thornwake.Backend;
using Thornwake.Network;
using Thornwake.Network.Transport;
using Thornwake.Network.Wire;

namespace Thornwake.Services.Relay;

/// <summary>
/// The hosted relay: it authenticates clients, keeps lobbies and rooms per application and
/// game version, and forwards remote calls, events, instantiations and state streams between
/// the players of a room, stamping each with its sender's actor number and enforcing who may
/// do what. Its logic runs on one thread: either its own loop (<see cref="Start"/>) or the
/// caller's, one <see cref="Pump"/> at a time (tests step it that way). It does not know
/// which transport carries its datagrams.
/// </summary>
public sealed partial class RelayServer : IServerTransportHandler, IDisposable
{
    readonly RelayOptions _options;
    readonly IServerTransport _transport;
    readonly ILogger _log;
    readonly TimeProvider _time;
    /// <summary>
    /// Keyed by connection number. Whoever removes an entry also lowers ConnectionsOpen, so a
    /// connection that ends by two routes is uncounted once.
    /// </summary>
    readonly Dictionary<int, Peer> _peers = new();
    /// <summary>
    /// Keyed by application identifier and game version. OnHello adds a space for its first peer,
    /// and LeaveSpace drops it once it has neither peers nor rooms.
    /// </summary>
    readonly Dictionary<(string, string), Space> _spaces = new();
    readonly HashSet<Lobby> _pendingLobbies = new();
    /// <summary>
    /// Peers with output waiting for FlushAll. Peer.Queued mirrors membership, so a peer is listed
    /// once however many messages it gets in a pump.
    /// </summary>
    readonly List<Peer> _queued = new();
    /// <summary>
    /// Reused for one outgoing message at a time: clear, write, then Append before anything else
    /// builds a message, or the first is overwritten.
    /// </summary>
    readonly WireWriter _msg = new(512);
    readonly WireWriter _scratch = new(512);
    Thread? _loop;
    /// <summary>
    /// Volatile because Stop sets it on the caller's thread while the loop thread reads it.
    /// </summary>
    volatile bool _stopping;
    bool _started, _stopped;
    int _totalRooms;
    long _nextHousekeeping;

    public RelayServer(RelayOptions options, IServerTransport? transport = null)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        // The pattern fails for a null secret as well as an empty one, so either needs
        // AllowAnonymous.
        if (options.TokenSecret is not { Length: > 0 } && !options.AllowAnonymous)
            throw new ArgumentException("The relay needs a token secret (or AllowAnonymous for development).", nameof(options));
        _time = options.Time ?? TimeProvider.System;
        _log = (options.Loggers ?? NullLoggerFactory.Instance).CreateLogger("Thornwake.Relay");
        _transport = transport ?? CreateUdp(options);
        _transport.MaxConnections = options.MaxConnections;
        ConfigureTransport();
    }

    public RelayCounters Counters { get; } = new();
    /// <summary>The bound UDP port (0 for the in-memory transport).</summary>
    public int Port => _transport.Port;
    public bool IsRunning => _started && !_stopped;
    public IServerTransport Transport => _transport;

    /// <summary>Binds the transport; with <paramref name="runLoop"/> a thread of the relay's own then pumps it until <see cref="Stop"/>.</summary>
    public void Start(bool runLoop = true)
    {
        // _started stays true after Stop, so a stopped relay cannot be started again; create a new
        // one.
        if (_started) throw new InvalidOperationException("The relay is already started.");
        _transport.Start();
        _started = true;
        // The ban list is read before the first pump, so it is in place when the first connection
        // is handled. A null result leaves _banned as it was.
        if (_options.Bans is { } bans && LoadBans(bans, _time.GetUtcNow()) is { } banned) _banned = banned;
        _log.LogInformation("Relay listening on {Address}:{Port} for app {AppId}", _options.BindAddress, Port, _options.AppId);
        if (!runLoop) return;
        // A background thread does not keep the process alive. _loop is set before the thread
        // starts and is not reset, so Pump refuses from then on.
        _loop = new Thread(RunLoop) { IsBackground = true, Name = "relay" };
        _loop.Start();
    }

    void RunLoop()
    {
        while (!_stopping)
        {
            int work;
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            try { work = PumpOnce(); }
            catch (Exception e)
            {
                // A fault in one pump must not take the relay down; the offending datagram is gone.
                _log.LogError(e, "Relay pump failed: {Message}", e.Message);
                // Counting a failed pump as idle makes the loop sleep, so a fault that repeats
                // does not spin the processor.
                work = 0;
            }
            // Sleeps only when no datagram came in, and BusyTicks leaves idle pumps out, though
            // they may have done timed work.
            if (work == 0) Thread.Sleep(1);
            else Counters.BusyTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        }
    }

    /// <summary>Handles everything that has arrived and sends what it caused (only while no loop thread runs).</summary>
    public void Pump()
    {
        if (_loop is not null) throw new InvalidOperationException("The relay pumps itself; Pump is for relays started without a loop.");
        if (!_started || _stopped) return;
        PumpOnce();
    }

    /// <summary>
    /// Counters.DatagramsIn as it stood at the end of the last completed pump; PumpOnce subtracts
    /// it to learn how many arrived since.
    /// </summary>
    long _lastDatagrams;

    /// <summary>
    /// Input is handled first and output flushed last, so replies leave in the pump that caused
    /// them. If a step throws before FlushAll, queued messages stay in their writers for the next
    /// pump.
    /// </summary>
    int PumpOnce()
    {
        _transport.Poll(this);
        long now = _time.GetTimestamp();
        if (now >= _nextHousekeeping)
        {
            Housekeeping(now);
            Watch(now);
            ExpireSeats(now);
            // A hundredth of a second in timestamp units: at 10,000,000 per second, 100,000 ticks
            // or 10 ms. It counts from now, so a late pump does not run missed rounds in a burst.
            _nextHousekeeping = now + _time.TimestampFrequency / 100;
        }
        PushRoomLists(now);
        FeedRoomLists();
        FlushAll();
        _transport.Flush();
        long d = Counters.DatagramsIn;
        // If the counter went from 120 to 125, the result is 5; zero tells RunLoop to sleep.
        int work = (int)(d - _lastDatagrams);
        _lastDatagrams = d;
        return work;
    }

    /// <summary>Closes every connection and the socket; the loop thread, if any, ends first.</summary>
    public void Stop()
    {
        if (!_started || _stopped) return;
        _stopping = true;
        // The wait lets the loop finish its pump before this thread works on the same peers. It is
        // capped so that a stuck loop cannot block shutdown for good.
        if (_loop is not null && !_loop.Join(TimeSpan.FromSeconds(5)))
            _log.LogWarning("Relay loop did not end within 5 s");
        _stopped = true;
        var farewell = Farewell(DisconnectCause.ServerShutdown, "The relay is shutting down.");
        // Walks a copy, so a peer removed from _peers meanwhile does not disturb the enumeration.
        // Each peer's waiting output is sent ahead of the farewell.
        foreach (var p in _peers.Values.ToArray())
        {
            FlushPeer(p);
            _transport.Disconnect(p.Id, farewell);
        }
        _peers.Clear();
        _transport.Flush();
        _transport.Stop();
        Counters.ConnectionsOpen = 0;
        _summary?.Flush(force: true);
        _log.LogInformation("Relay stopped: {Counters}", Counters.Snapshot());
    }

    public void Dispose() => Stop();

    // ---- transport events ----

    void IServerTransportHandler.OnConnected(int connection, string remote)
    {
        long now = _time.GetTimestamp();
        // A new peer starts with a full allowance, so its first messages are not held back.
        var p = new Peer(connection, remote, now) { Tokens = _options.MessageBurst };
        // Registered and counted before the admission check, because Close lowers the count only
        // for a peer it finds in _peers.
        _peers[connection] = p;
        Counters.ConnectionsOpen++;
        Counters.ConnectionsTotal++;
        if (!AdmitConnection(p)) return;
        _log.LogDebug("Connection {Connection} from {Remote}", connection, remote);
    }

    void IServerTransportHandler.OnDisconnected(int connection, TransportCloseReason reason)
    {
        // Close and Stop take the peer out themselves; a later report of the same connection ends
        // here and is not counted or cleaned up twice.
        if (!_peers.Remove(connection, out var p)) return;
        Counters.ConnectionsOpen--;
        // Set before leaving, so Append puts nothing more into this peer's writers while the
        // others are told.
        p.State = PeerState.Closed;
        if (reason == TransportCloseReason.Timeout) TimedOut(p);
        // Only a timeout can keep the seat: if HoldSeat agrees, the peer leaves just its lobby and
        // ExpireSeats deals with the seat later. A timeout without a held seat, or another reason,
        // takes the else branch and leaves everything.
        if (reason == TransportCloseReason.Timeout && HoldSeat(p)) LeaveLobby(p);
        else LeaveEverything(p, LeaveCause.Disconnected);
        LeaveSpace(p);
        ReleaseLimits(p);
        _log.LogDebug("Connection {Connection} ({User}) closed: {Reason}", connection, p.UserId, reason);
    }

    void IServerTransportHandler.OnReceived(int connection, ReadOnlySpan<byte> datagram, Delivery delivery)
    {
        Counters.DatagramsIn++;
        Counters.BytesIn += datagram.Length;
        if (!_peers.TryGetValue(connection, out var p) || p.State == PeerState.Closed) return;
        // The size is checked before parsing, so an oversize datagram costs no decoding; it still
        // counts as a violation.
        if (datagram.Length > _options.MaxDatagramBytes)
        {
            Counters.Oversize++;
            Refusals.Add(RefusalCause.Oversize);
            Violation(p, "oversize datagram");
            return;
        }
        // The framing of the whole datagram is checked before its first message is handled, so a
        // malformed one has no partial effect. A negative count means malformed.
        int count = Frames.Validate(datagram, _options.MaxMessageBytes);
        if (count < 0)
        {
            Counters.Malformed++;
            Violation(p, "malformed datagram");
            return;
        }
        Refill(p);
        var e = Frames.Messages(datagram);
        while (e.MoveNext())
        {
            // An earlier message in this datagram may have closed the peer; the rest is then
            // dropped.
            if (p.State == PeerState.Closed) return;
            var admission = AdmitMessage(p, MessageCost(e.Body.Length));
            if (admission != Admission.Taken)
            {
                Counters.RateLimited++;
                Refusals.Add(admission == Admission.RelayShort ? RefusalCause.RelayBusy : RefusalCause.RateLimited);
                // A refused message is skipped and the loop goes on to the next, until the
                // connection's count reaches the limit and it is closed.
                if (++p.RateLimitedCount >= _options.MaxRateLimitedPerConnection)
                {
                    _log.LogWarning("Connection {Connection} ({User}) closed for flooding", p.Id, p.UserId);
                    Close(p, DisconnectCause.ProtocolViolation, "Too many messages.");
                    return;
                }
                continue;
            }
            Counters.MessagesIn++;
            try
            {
                Handle(p, e.Type, e.Body, delivery);
            }
            catch (WireFormatException ex)
            {
                // Bad content counts against the sender, as do the exceptions Handle throws for
                // unexpected types. Other exceptions below are charged to the relay and do not
                // bring the sender nearer to being closed.
                Counters.Malformed++;
                Violation(p, ex.Message);
            }
            catch (Exception ex)
            {
                // A fault of the relay's own; the message is lost but the relay goes on.
                Counters.Faults++;
                _log.LogError(ex, "Handling {Type} from connection {Connection} failed: {Message}", e.Type, p.Id, ex.Message);
            }
        }
    }

    /// <summary>
    /// Token bucket: time since the last refill earns tokens, capped at the burst so that a long
    /// silence cannot save up more. With 100 messages per second, a burst of 200 and 50 tokens
    /// left, half a second gives 100. The cast to double keeps fractions of a second.
    /// </summary>
    void Refill(Peer p)
    {
        long now = _time.GetTimestamp();
        double seconds = (double)(now - p.LastRefill) / _time.TimestampFrequency;
        p.LastRefill = now;
        p.Tokens = Math.Min(_options.MessageBurst, p.Tokens + seconds * _options.MessagesPerSecond);
    }

    void Violation(Peer p, string what)
    {
        p.Malformed++;
        // Only the first three are logged, so a peer sending garbage cannot fill the log before it
        // is closed.
        if (p.Malformed <= 3) _log.LogWarning("Dropped bad input from connection {Connection}: {What}", p.Id, what);
        if (p.Malformed >= _options.MaxMalformedPerConnection && p.State != PeerState.Closed)
        {
            _log.LogWarning("Connection {Connection} ({User}) closed after {Count} malformed messages", p.Id, p.UserId, p.Malformed);
            Close(p, DisconnectCause.ProtocolViolation, "Too much malformed input.");
        }
    }

    void Handle(Peer p, MsgType type, ReadOnlySpan<byte> body, Delivery delivery)
    {
        if (p.State == PeerState.Handshake)
        {
            // WireReader.Fail supplies the exception that OnReceived catches as a violation, so a
            // peer that skips the hello moves toward being closed.
            if (type != MsgType.Hello) throw WireReader.Fail("message before hello");
            OnHello(p, HelloMsg.Read(body));
            return;
        }
        switch (type)
        {
            case MsgType.Rpc: OnRpc(p, body); break;
            case MsgType.State: OnState(p, body, delivery); break;
            case MsgType.Event: OnEvent(p, body, delivery); break;
            case MsgType.Instantiate: OnInstantiate(p, body); break;
            case MsgType.InstantiateRoom: OnInstantiate(p, body, roomOwned: true); break;
            case MsgType.Destroy: OnDestroy(p, IntsMsg.Read1(body)); break;
            case MsgType.TransferOwnership: { var (v, o) = IntsMsg.Read2(body); OnTransfer(p, v, o); break; }
            case MsgType.LoadScene: OnLoadScene(p, IntsMsg.Read1(body)); break;
            case MsgType.JoinLobby: OnJoinLobby(p, LobbyMsg.Read(body)); break;
            case MsgType.LeaveLobby: LeaveLobby(p); Send(p, MsgType.LeftLobby); break;
            case MsgType.CreateRoom: OnCreateOrJoin(p, CreateRoomMsg.Read(body), RoomOperation.Create); break;
            case MsgType.JoinOrCreateRoom: OnCreateOrJoin(p, CreateRoomMsg.Read(body), RoomOperation.JoinOrCreate); break;
            case MsgType.JoinRoom: OnJoin(p, JoinRoomMsg.Read(body)); break;
            case MsgType.LeaveRoom: OnLeaveRoom(p); break;
            case MsgType.SetRoom: OnSetRoom(p, RoomChangeMsg.Read(body)); break;
            case MsgType.SetPlayer: OnSetPlayer(p, PlayerChangeMsg.Read(body)); break;
            case MsgType.Kick: OnKick(p, IntsMsg.Read1(body)); break;
            // A second hello also ends here, since Hello is accepted only in the Handshake state.
            default: throw WireReader.Fail("unknown message type " + (byte)type);
        }
    }

    // ---- handshake ----

    void OnHello(Peer p, HelloMsg hello)
    {
        // The checks run from protocol to account, and each refusal returns before the peer gets
        // an identity or a space.
        if (hello.ProtocolVersion != Protocol.Version)
        {
            Refuse(p, DisconnectCause.ProtocolMismatch, $"The relay speaks protocol {Protocol.Version}, the client {hello.ProtocolVersion}.");
            return;
        }
        if (!string.Equals(hello.AppId, _options.AppId, StringComparison.Ordinal))
        {
            Refuse(p, DisconnectCause.InvalidAppId, "Unknown application identifier.");
            return;
        }
        // An empty set accepts every game version.
        if (_options.AcceptedGameVersions.Count > 0 && !_options.AcceptedGameVersions.Contains(hello.GameVersion))
        {
            Refuse(p, DisconnectCause.VersionRefused, $"Game version \"{hello.GameVersion}\" is not served here.");
            return;
        }
        string? username = null, token = null;
        // If a key is repeated, its last value wins.
        foreach (var kv in hello.Auth)
        {
            if (kv.Key == "username") username = kv.Value;
            else if (kv.Key == "token") token = kv.Value;
        }
        string userId;
        string? tokenName = null;
        bool signed = false;
        // With a secret set, a token that is sent gets verified even when AllowAnonymous is on;
        // only a client without one then passes as anonymous. With no secret, a token is ignored.
        if (_options.TokenSecret is { Length: > 0 } secret && !(_options.AllowAnonymous && token is null))
        {
            if (hello.AuthType != AuthType.Custom || token is null)
            {
                Refuse(p, DisconnectCause.InvalidAuthentication, "No authentication token.");
                return;
            }
            var verdict = NetworkToken.Verify(secret, token, _time.GetUtcNow(), out string account, out tokenName);
            switch (verdict)
            {
                case NetworkToken.Verdict.Valid: break;
                case NetworkToken.Verdict.Expired:
                    Refuse(p, DisconnectCause.AuthenticationExpired, "The authentication token has expired.");
                    return;
                default:
                    Refuse(p, DisconnectCause.InvalidAuthentication, "The authentication token is not valid.");
                    return;
            }
            // The comparison is exact, including case, and a missing username fails it too.
            if (!string.Equals(username, account, StringComparison.Ordinal))
            {
                Refuse(p, DisconnectCause.AuthenticationUserMismatch, "The username does not match the token.");
                return;
            }
            userId = account;
            signed = true;
        }
        else
        {
            // A client without a name gets one from its connection number, such as "anonymous-7"
            // for connection 7.
            userId = string.IsNullOrEmpty(username) ? "anonymous-" + p.Id : username;
        }

        if (!AdmitAccount(p, userId)) return;
        p.State = PeerState.Ready;
        p.AppId = hello.AppId;
        p.GameVersion = hello.GameVersion;
        p.UserId = userId;
        // Identity: a signed-in player goes by the account's display name from the token, never by
        // a name of its own choosing; only anonymous (development) clients name themselves.
        p.NicknameStamped = signed;
        p.Nickname = signed ? NetworkToken.RoomNickname(userId, tokenName) : CleanName(hello.Nickname);
        var key = (hello.AppId, hello.GameVersion);
        if (!_spaces.TryGetValue(key, out var space)) _spaces[key] = space = new Space(hello.AppId, hello.GameVersion);
        p.Space = space;
        // Balanced by the decrement in LeaveSpace; p.Space must be set along with it, or the space
        // is not released.
        space.Peers++;
        _msg.Clear();
        // The nickname is sent back only when it came from the token; otherwise the field is null.
        new WelcomeMsg(userId, Protocol.Version, p.NicknameStamped ? p.Nickname : null).Write(_msg);
        Append(p, Delivery.Reliable, _msg.WrittenSpan);
        _log.LogInformation("Connection {Connection} authenticated as {User} (version {Version})", p.Id, userId, hello.GameVersion);
        string? seat = null;
        long received = 0;
        foreach (var kv in hello.Auth)
        {
            if (kv.Key == ResumeKey) seat = kv.Value;
            else if (kv.Key == ReceivedKey && !long.TryParse(kv.Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out received)) received = -1;
        }
        // Resume runs after the welcome is queued, so the welcome precedes whatever reliable
        // messages resuming adds.
        if (seat is not null) Resume(p, seat, received);
    }

    void LeaveSpace(Peer p)
    {
        // Clearing p.Space makes a second call harmless. A space without peers stays while it
        // still has rooms, for instance when a timed-out player's seat is held.
        if (p.Space is not { } space) return;
        p.Space = null;
        if (--space.Peers <= 0 && space.Rooms.Count == 0) _spaces.Remove((space.AppId, space.Version));
    }

    void Refuse(Peer p, DisconnectCause cause, string message) => Refused(p, RefusalCause.Login, cause, message);

    /// <summary>
    /// Builds a complete datagram in a writer of its own, because the transport takes it with the
    /// disconnect and it does not pass through Append.
    /// </summary>
    static byte[] Farewell(DisconnectCause cause, string message)
    {
        var w = new WireWriter(64);
        Frames.Begin(w);
        new RefusedMsg(cause, message).Write(w);
        return w.ToArray();
    }

    /// <summary>Closes a connection with a cause the client can name; what was queued for it goes first.</summary>
    void Close(Peer p, DisconnectCause cause, string message)
    {
        if (p.State == PeerState.Closed) return;
        // Set first, so a nested Close returns at once and leaving queues nothing more for this
        // peer. FlushPeer ignores the state, so what was already waiting still goes out before the
        // farewell.
        p.State = PeerState.Closed;
        LeaveEverything(p, LeaveCause.Disconnected);
        LeaveSpace(p);
        ReleaseLimits(p);
        FlushPeer(p);
        _transport.Disconnect(p.Id, Farewell(cause, message));
        if (_peers.Remove(p.Id)) Counters.ConnectionsOpen--;
    }

    void Housekeeping(long now)
    {
        // Turns the timeout into timestamp units: 3 s at 10,000,000 per second is 30,000,000.
        long limit = (long)(_options.HandshakeTimeout.TotalSeconds * _time.TimestampFrequency);
        // Late peers are collected first, because refusing one may change _peers while it is being
        // enumerated.
        List<Peer>? late = null;
        foreach (var p in _peers.Values)
            if (p.State == PeerState.Handshake && now - p.ConnectedAt > limit) (late ??= new()).Add(p);
        if (late is null) return;
        foreach (var p in late) Refused(p, RefusalCause.HandshakeTimeout, DisconnectCause.HandshakeTimeout, "No introduction in time.");
    }

    static string CleanName(string name)
    {
        // Control characters go before the cut, so they use up none of the 64 places; trimming
        // comes last and may leave an empty name.
        var chars = name.Where(c => !char.IsControl(c)).Take(64).ToArray();
        return new string(chars).Trim();
    }

    // ---- outgoing ----

    void Send(Peer p, MsgType emptyMessage)
    {
        _msg.Clear();
        EmptyMsg.Write(_msg, emptyMessage);
        Append(p, Delivery.Reliable, _msg.WrittenSpan);
    }

    void SendFailure(Peer p, MsgType type, byte operation, ErrorCode code, string message)
    {
        // Only this type raises the counter; other failure types are sent uncounted.
        if (type == MsgType.OperationRefused) Counters.OperationsRefused++;
        _msg.Clear();
        new FailureMsg(operation, code, message).Write(_msg, type);
        Append(p, Delivery.Reliable, _msg.WrittenSpan);
    }

    int Budget(Delivery d) => d == Delivery.Reliable ? 8 * 1024 : _transport.MaxUnreliableBytes;

    /// <summary>Adds one framed message to the datagram being filled for <paramref name="p"/>.</summary>
    void Append(Peer p, Delivery d, ReadOnlySpan<byte> message)
    {
        // A message too large to leave unreliably goes reliably (the transport would send it so), and every
        // reliable one is numbered for its seat as the client counts them.
        if (d == Delivery.Unreliable && message.Length + 1 > Budget(d)) d = Delivery.Reliable;
        // Recorded before the Closed check, so a reliable message for a closed peer still reaches
        // Record although nothing is sent.
        if (d == Delivery.Reliable) Record(p, message);
        if (p.State == PeerState.Closed) return;
        // A ref to the peer's own field, so the writer created on the next line is stored there
        // and reused.
        ref WireWriter? w = ref (d == Delivery.Reliable ? ref p.Reliable : ref p.Unreliable);
        w ??= new WireWriter(d == Delivery.Reliable ? 1024 : 1280);
        // Sends the current datagram if this message would overfill it: 8,000 bytes waiting plus
        // 300 exceeds 8,192. A reliable message larger than the budget is still accepted and
        // starts a datagram of its own.
        if (w.Length > 1 && w.Length + message.Length > Budget(d)) SendWriter(p, w, d);
        if (w.Length == 0) Frames.Begin(w);
        w.Raw(message);
        Counters.MessagesOut++;
        if (!p.Queued)
        {
            p.Queued = true;
            _queued.Add(p);
        }
    }

    void SendWriter(Peer p, WireWriter w, Delivery d)
    {
        // A length of 1 or less means no message has been added, so nothing is sent.
        if (w.Length <= 1) { w.Clear(); return; }
        _transport.Send(p.Id, w.WrittenSpan, d);
        Counters.DatagramsOut++;
        Counters.BytesOut += w.Length;
        w.Clear();
    }

    void FlushPeer(Peer p)
    {
        if (p.Reliable is { } r) SendWriter(p, r, Delivery.Reliable);
        if (p.Unreliable is { } u) SendWriter(p, u, Delivery.Unreliable);
    }

    void FlushAll()
    {
        foreach (var p in _queued)
        {
            p.Queued = false;
            // Closed peers are skipped, since Close has flushed them, but their Queued flag is
            // reset all the same.
            if (p.State != PeerState.Closed) FlushPeer(p);
        }
        _queued.Clear();
    }
}

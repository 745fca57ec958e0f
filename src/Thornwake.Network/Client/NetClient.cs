/*
 * Drives a client's relay connection as a state machine over ClientState: public methods check the
 * state, move it to a waiting value and queue a message, and the relay's answer moves it on and
 * raises callbacks. Service runs in the network phase, where it finishes pending disconnects,
 * replays held messages and polls the transport, whose datagrams pass through OnReceived and
 * Dispatch to one handler per message type. LateService writes the state streams and flushes the
 * batch that SendReliable fills. Handlers ignore answers that don't fit the current state, and
 * they update the room, lobby and player data before raising callbacks, so a callback sees the new
 * state and may start the next operation.
 */
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Network.Transport;
using Thornwake.Network.Wire;

namespace Thornwake.Network.Client;

/// <summary>
/// One client's connection to the relay and its view of lobbies, rooms, players and
/// networked objects. It lives in a <see cref="ClientContext"/> (reach it with
/// <see cref="Current"/> or the <see cref="Net"/> facade) and works only inside that client's
/// frame loop: incoming messages and callbacks in the network phase, outgoing state streams
/// and sends in the late network phase. Solo play is a connection like any other, to a relay
/// of the player's own in the process (<see cref="ConnectSolo"/>).
/// </summary>
public sealed partial class NetClient : IClientTransportHandler, IDisposable
{
    /// <summary>
    /// Holds one client per ClientContext: Value reads or writes the slot of the context that is
    /// entered, while In(ctx) reads the slot of a given one.
    /// </summary>
    static readonly ContextStatic<NetClient> s_current = new();

    readonly ClientContext _ctx;
    readonly ILogger _log;
    readonly IDisposable _networkHook, _lateHook;
    readonly List<object> _targets = new();
    /// <summary>
    /// The array Raise iterates. It is replaced, never altered in place, so a callback may add or
    /// remove targets while a pass is running.
    /// </summary>
    object[] _targetSnapshot = [];
    bool _targetsChanged;
    /// <summary>
    /// Messages waiting while the queue is paused, oldest first. Each entry is the message type in
    /// byte 0 followed by the body, so an entry is at least one byte long.
    /// </summary>
    readonly Queue<byte[]> _held = new();
    /// <summary>
    /// Holds the same RoomInfo objects as _roomList, keyed by name. The two must be changed
    /// together, or a later update would miss a room or add it twice.
    /// </summary>
    readonly Dictionary<string, RoomInfo> _roomsByName = new(StringComparer.Ordinal);
    readonly List<RoomInfo> _roomList = new();
    readonly OutBatch _out = new();
    /// <summary>
    /// Null whenever there is no live connection. The send methods and OnReceived use that as their
    /// test, so Retire clears it before the transport itself is let go.
    /// </summary>
    IClientTransport? _transport;
    ISoloRelay? _solo;
    bool _pendingDisconnect, _disposed;

    /// <summary>
    /// Registers both frame hooks, so a client is serviced from its construction until Dispose
    /// releases them.
    /// </summary>
    NetClient(ClientContext ctx, NetSettings settings)
    {
        _ctx = ctx;
        Settings = settings;
        _log = ctx.Loggers.CreateLogger("Thornwake.Network");
        LocalPlayer = new NetPlayer(this, -1, "", "", isLocal: true);
        _networkHook = ctx.Loop.Hook(FramePhase.Network, Service);
        _lateHook = ctx.Loop.Hook(FramePhase.LateNetwork, LateService);
    }

    /// <summary>Gives <paramref name="ctx"/> a network client with these settings (replacing an earlier one).</summary>
    public static NetClient Install(ClientContext ctx, NetSettings settings)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        ArgumentNullException.ThrowIfNull(settings);
        // Entering the context makes s_current.Value below refer to the slot of ctx and not to
        // that of the caller's context.
        using var _ = ctx.Enter();
        var old = s_current.Value;
        var client = new NetClient(ctx, settings);
        if (old is not null)
        {
            // Scene views and callback targets registered with the old client carry over.
            foreach (var v in old._views.Values.Where(v => v.IsSceneView && !v.IsDestroyed).ToArray())
            {
                old.Unregister(v);
                client.RegisterSceneView(v);
            }
            foreach (var t in old._targets) client.AddCallbackTarget(t);
            old.Dispose();
        }
        // Assigned after old.Dispose(), which empties the slot because it still holds the old
        // client at that point.
        s_current.Value = client;
        return client;
    }

    /// <summary>The current client context's network client; one with default settings is made on first use.</summary>
    public static NetClient Current
    {
        get
        {
            var ctx = ClientContext.Current;
            return s_current.In(ctx) ?? Install(ctx, new NetSettings());
        }
    }

    public static NetClient For(ClientContext ctx) => s_current.In(ctx) ?? Install(ctx, new NetSettings());

    /// <summary>
    /// Looks up without installing, unlike For and Current. When it returns false, client is null
    /// although its type doesn't say so.
    /// </summary>
    public static bool TryFor(ClientContext ctx, out NetClient client)
    {
        client = s_current.In(ctx)!;
        return client is not null;
    }

    public ClientContext Context => _ctx;
    public NetSettings Settings { get; }
    public ClientState State { get; private set; } = ClientState.Disconnected;
    /// <summary>Why the last connection ended or was refused.</summary>
    public DisconnectCause DisconnectCause { get; private set; }
    /// <summary>Why the client last left a room.</summary>
    public LeaveCause LastLeaveCause { get; private set; }
    public string GameVersion { get; private set; } = "";
    public AuthValues? AuthValues { get; set; }
    /// <summary>When on, a scene the master client loads through <see cref="LoadLevel"/> is loaded by every client of the room.</summary>
    public bool AutomaticallySyncScene { get; set; } = true;

    /// <summary>
    /// While false, incoming messages wait in order (the connection stays alive). Loading a
    /// networked scene turns it off; the game turns it back on once the scene is loaded.
    /// </summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    public NetPlayer LocalPlayer { get; }
    public NetRoom? CurrentRoom { get; private set; }
    public TypedLobby? CurrentLobby { get; private set; }
    public bool InLobby => State == ClientState.JoinedLobby;
    /// <summary>
    /// The pattern covers both Joined and Leaving, and either needs a room as well. It stays true
    /// after LeaveRoom until the relay's answer arrives, so streams are still written meanwhile,
    /// and it is false in the Reconnecting state even if CurrentRoom is still set.
    /// </summary>
    public bool InRoom => CurrentRoom is not null && State is ClientState.Joined or ClientState.Leaving;
    public bool IsMasterClient => CurrentRoom is { } r && r.MasterClientId == LocalPlayer.ActorNumber;
    public NetPlayer? MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterClientId);

    /// <summary>Connected to a relay (the hosted one or a solo relay), whatever it is doing.</summary>
    public bool IsConnected => State is ClientState.ConnectedToMaster or ClientState.JoiningLobby or ClientState.JoinedLobby
        or ClientState.Joining or ClientState.Joined or ClientState.Leaving;

    /// <summary>Connected and not waiting for an answer: lobby and room operations may start.</summary>
    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.JoinedLobby or ClientState.Joined;

    /// <summary>The local player's name, seen by the others in rooms.</summary>
    public string NickName
    {
        get => LocalPlayer.NickName;
        set
        {
            value ??= "";
            if (value == LocalPlayer.NickName) return;
            LocalPlayer.NickName = value;
            // Without a connection the name is only stored, and the HelloMsg sent by the next
            // OnConnected carries it. The local name is already changed above, without waiting for
            // the relay.
            if (IsConnected && State != ClientState.Connecting)
                SendReliable(w => new PlayerChangeMsg(0, value, new()).Write(w, MsgType.SetPlayer));
        }
    }

    /// <summary>The current lobby's rooms, in the relay's order.</summary>
    public IReadOnlyList<RoomInfo> RoomList => _roomList;

    /// <summary>The room's players in actor-number (join) order; empty outside rooms.</summary>
    public NetPlayer[] PlayerList => CurrentRoom is { } r ? r._players.Values.OrderBy(p => p.ActorNumber).ToArray() : [];
    /// <summary>
    /// PlayerList sorts and copies the players on each read, and this filters that copy into
    /// another array. Code that loops over the players should read either property once and keep
    /// the result.
    /// </summary>
    public NetPlayer[] PlayerListOthers => PlayerList.Where(p => !p.IsLocal).ToArray();

    public NetClientStats Stats { get; } = new();

    /// <summary>Raised when the relay refuses an operation inside a room (destroying someone else's object, kicking when not master...).</summary>
    public event Action<ErrorCode, string>? OperationRefused;

    // ---- callbacks ----

    public void AddCallbackTarget(object target)
    {
        // Adding a target twice has no effect, so one RemoveCallbackTarget call is enough to take
        // it out.
        if (_targets.Contains(target)) return;
        _targets.Add(target);
        _targetsChanged = true;
    }

    public void RemoveCallbackTarget(object target)
    {
        if (_targets.Remove(target)) _targetsChanged = true;
    }

    /// <summary>
    /// Calls each registered target that implements T, in the order of registration. An exception
    /// is logged and the loop goes on, so one failing target can't keep the others from hearing of
    /// a change.
    /// </summary>
    void Raise<T>(Action<T> call) where T : class
    {
        // Rebuilt only after a change, which keeps ordinary calls free of allocation. If a
        // callback of A removes B, this pass still reaches B through the old array, and the next
        // Raise leaves it out.
        if (_targetsChanged) { _targetSnapshot = _targets.ToArray(); _targetsChanged = false; }
        foreach (var t in _targetSnapshot)
        {
            if (t is not T target) continue;
            // An engine object can be destroyed while still registered, or by an earlier callback
            // of the same pass, so this is checked just before each call.
            if (t is EngineObject eo && eo.IsDestroyed) continue;
            try { call(target); }
            catch (Exception e) { _log.LogError(e, "Network callback of {Type} failed: {Message}", t.GetType().Name, e.Message); }
        }
    }

    // ---- connecting ----

    /// <summary>Starts connecting to the configured relay with <paramref name="gameVersion"/>; false when not disconnected.</summary>
    public bool ConnectUsingSettings(string gameVersion)
    {
        if (State != ClientState.Disconnected) return false;
        BeginConnect(gameVersion, Settings.Transport.Create(), Settings.ServerHost, Settings.ServerPort);
        return true;
    }

    /// <summary>
    /// Starts a relay of this player's own in the process (<see cref="NetSettings.SoloRelay"/>)
    /// and connects to it with <paramref name="gameVersion"/>, exactly as to the hosted relay:
    /// the same callbacks follow, and rooms there are private to this player. The relay lives
    /// until this connection ends. False when not disconnected or no solo relay is set.
    /// </summary>
    public bool ConnectSolo(string gameVersion)
    {
        if (State != ClientState.Disconnected) return false;
        if (Settings.SoloRelay is not { } factory)
        {
            _log.LogWarning("Solo play needs a solo relay in the network settings");
            return false;
        }
        // The relay is started under the username from AuthValues, or "solo" when there are no
        // values or the name is missing or empty.
        string user = AuthValues?.Get("username") is { Length: > 0 } u ? u : "solo";
        ISoloRelay relay;
        // A factory that throws leaves State at Disconnected and _solo at null, so the caller may
        // simply try again.
        try { relay = factory.Start(new SoloRelayRequest(Settings.AppId, user, () => _ctx.Time.UnscaledSeconds, _ctx.Loggers, NickName)); }
        catch (Exception e)
        {
            _log.LogError(e, "The solo relay could not start: {Message}", e.Message);
            return false;
        }
        // Must be set before the connection is up, because OnConnected takes the credentials from
        // _solo.Auth and Service pumps the relay through this field.
        _solo = relay;
        BeginConnect(gameVersion, relay.Transport.Create(), relay.Host, 0);
        return true;
    }

    /// <summary>Connected (or connecting) to a solo relay rather than the hosted one.</summary>
    public bool IsSolo => _solo is not null;

    /// <summary>
    /// Shared by the hosted and the solo path, and expects the state to be Disconnected. Leftover
    /// held and batched messages are dropped first so that nothing from an earlier connection
    /// reaches the new one. State stays at Connecting until OnWelcome.
    /// </summary>
    void BeginConnect(string gameVersion, IClientTransport transport, string host, int port)
    {
        GameVersion = gameVersion ?? "";
        DisconnectCause = DisconnectCause.None;
        _held.Clear();
        _out.Clear();
        _transport = transport;
        State = ClientState.Connecting;
        _transport.Connect(host, port);
    }

    /// <summary>
    /// Clears the field before disposing, so a second call does nothing and IsSolo is already false
    /// while the relay stops. A failure to stop is logged and doesn't interrupt the disconnect
    /// under way.
    /// </summary>
    void EndSolo()
    {
        var relay = _solo;
        _solo = null;
        if (relay is null) return;
        try { relay.Dispose(); }
        catch (Exception e) { _log.LogError(e, "The solo relay failed to stop: {Message}", e.Message); }
    }

    /// <summary>Closes the connection; <see cref="IConnectionCallbacks.OnDisconnected"/> follows in the next network phase.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Reconnecting) { GiveUpReconnecting(DisconnectCause.DisconnectByClient); return; }
        if (_transport is null || State is ClientState.Disconnected or ClientState.Disconnecting) return;
        // An accepted connection ends in two steps: the transport goes now, and Service calls
        // FinishDisconnect in the next network phase, so OnDisconnected isn't raised from inside
        // the caller's own call. Until then State is Disconnecting and new connect calls return
        // false. A connection still being made ends at once and quietly, with no callback.
        bool wasAccepted = State != ClientState.Connecting;
        // Has to come before Retire, which clears _transport. After that SendDatagram would drop
        // whatever is still in the batch, such as a LeaveRoom message queued this frame.
        FlushOut();
        Retire(disconnect: true);
        State = ClientState.Disconnecting;
        _pendingDisconnect = wasAccepted;
        if (!wasAccepted) FinishDisconnect(DisconnectCause.DisconnectByClient, accepted: false, quiet: true);
    }

    /// <summary>Lets go of the transport; while it is being polled (a callback disconnects) that waits until the poll is over.</summary>
    void Retire(bool disconnect)
    {
        var t = _transport;
        _transport = null;
        if (t is null) return;
        // Disposing a transport from within its own Poll would pull it away under the running
        // call, so it is parked in _retired and Service finishes the work after Poll returns.
        // _transport is null by then, which lets a callback start a new connection in the
        // meantime.
        if (t == _polling)
        {
            _retired = t;
            _retiredDisconnect |= disconnect;
            return;
        }
        if (disconnect) t.Disconnect();
        t.Dispose();
    }

    /// <summary>
    /// _polling is set only while Service is inside Poll. _retired is the transport that was let go
    /// during that poll.
    /// </summary>
    IClientTransport? _polling, _retired;
    /// <summary>
    /// Remembers whether the parked transport is to be told to disconnect before it is disposed. It
    /// stays false when the transport had already reported its own end.
    /// </summary>
    bool _retiredDisconnect;

    /// <summary>
    /// Brings everything back to the disconnected state and then raises one callback:
    /// OnDisconnected if the connection had been accepted, OnConnectionFailed if not, none if
    /// quiet. The callback comes last, so a handler finds State at Disconnected and may connect
    /// again straight away.
    /// </summary>
    void FinishDisconnect(DisconnectCause cause, bool accepted, bool quiet = false)
    {
        Retire(disconnect: false);
        EndSolo();
        _held.Clear();
        _out.Clear();
        _pendingDisconnect = false;
        bool wasInRoom = CurrentRoom is not null;
        // Only the local room data is taken down here. OnLeftRoom isn't raised for a lost
        // connection, so a game has to treat OnDisconnected as leaving the room too, with
        // LastLeaveCause set to Disconnected.
        if (wasInRoom) LeaveRoomLocally(LeaveCause.Disconnected);
        ClearLobby();
        State = ClientState.Disconnected;
        DisconnectCause = cause;
        // BeginConnect doesn't touch this flag. If a scene load had left it false, the Welcome of
        // the next connection would be held and the client would stay at Connecting.
        IsMessageQueueRunning = true;
        if (quiet) return;
        if (accepted)
        {
            _log.LogInformation("Disconnected from the relay: {Cause}", cause);
            Raise<IConnectionCallbacks>(c => c.OnDisconnected(cause));
        }
        else
        {
            _log.LogInformation("Could not connect to the relay: {Cause}", cause);
            Raise<IConnectionCallbacks>(c => c.OnConnectionFailed(cause));
        }
    }

    void IClientTransportHandler.OnConnected()
    {
        // A solo relay's own credentials take precedence over AuthValues. During a reconnect the
        // seat key and the received count are added, the number in invariant culture so that it
        // reads the same on every machine.
        var auth = _solo?.Auth ?? AuthValues;
        var parameters = auth?.Parameters.ToArray() ?? [];
        if (State == ClientState.Reconnecting)
            parameters = [.. parameters, new(ResumeKey, _seatKey!), new(ReceivedKey, _seatReceived.ToString(System.Globalization.CultureInfo.InvariantCulture))];
        SendReliable(w => new HelloMsg(Protocol.Version, Settings.AppId, GameVersion, LocalPlayer.NickName, auth?.Type ?? AuthType.None, parameters).Write(w));
        Raise<IConnectionCallbacks>(c => c.OnConnected());
    }

    /// <summary>
    /// The relay's farewell message, if it can be read, decides the cause ahead of the transport's
    /// reason. Without one, a Timeout while Connecting counts as ConnectFailed and leads to
    /// OnConnectionFailed, while a Timeout in a room stays Timeout and leads to OnDisconnected.
    /// </summary>
    void IClientTransportHandler.OnDisconnected(TransportCloseReason reason, ReadOnlySpan<byte> farewell)
    {
        bool accepted = State != ClientState.Connecting;
        var cause = CauseOf(farewell) ?? reason switch
        {
            TransportCloseReason.ConnectFailed => DisconnectCause.ConnectFailed,
            TransportCloseReason.Rejected => DisconnectCause.ServerFull,
            TransportCloseReason.Timeout => accepted ? DisconnectCause.Timeout : DisconnectCause.ConnectFailed,
            TransportCloseReason.ClosedLocally => DisconnectCause.DisconnectByClient,
            TransportCloseReason.ClosedByRemote => DisconnectCause.DisconnectByServer,
            _ => accepted ? DisconnectCause.Timeout : DisconnectCause.ConnectFailed,
        };
        // When KeepSeat returns true the cleanup is skipped, so the room and its objects stay and
        // no disconnect callback is raised here.
        if (KeepSeat(reason, cause)) return;
        FinishDisconnect(cause, accepted);
    }

    /// <summary>
    /// Returns the cause of the first Refused message in the farewell. An empty or malformed
    /// farewell, or one without such a message, gives null, and the caller falls back to the
    /// transport's reason.
    /// </summary>
    DisconnectCause? CauseOf(ReadOnlySpan<byte> farewell)
    {
        if (Frames.Validate(farewell, 4096) <= 0) return null;
        var e = Frames.Messages(farewell);
        while (e.MoveNext())
        {
            if (e.Type != MsgType.Refused) continue;
            try
            {
                var refused = RefusedMsg.Read(e.Body);
                _log.LogInformation("The relay closed the connection: {Cause} ({Message})", refused.Cause, refused.Message);
                return refused.Cause;
            }
            catch (WireFormatException) { return null; }
        }
        return null;
    }

    // ---- the frame loop ----

    void Service()
    {
        if (_disposed) return;
        // Runs before the other steps so that the end asked for by Disconnect is complete, and its
        // callbacks raised, before anything new is read.
        if (_pendingDisconnect) FinishDisconnect(DisconnectCause.DisconnectByClient, accepted: true);
        if (State == ClientState.Reconnecting) ServiceReconnect();
        // Held messages go before the poll because they arrived earlier than anything the
        // transport is about to deliver.
        DrainHeld();
        _solo?.Pump();
        // Works on a local copy, since a callback during Poll may clear or replace _transport. The
        // finally block resets _polling even if Poll throws; otherwise a later Retire of this
        // transport would park it instead of closing it.
        if (_transport is { } t)
        {
            _polling = t;
            try { t.Poll(this); }
            finally { _polling = null; }
        }
        if (_retired is { } old)
        {
            _retired = null;
            if (_retiredDisconnect) old.Disconnect();
            _retiredDisconnect = false;
            old.Dispose();
        }
    }

    void DrainHeld()
    {
        // The flag is tested again before each message because a dispatched one may pause the
        // queue. If the second of five held messages starts a scene load, the other three stay
        // queued in order.
        while (IsMessageQueueRunning && _held.Count > 0)
        {
            var m = _held.Dequeue();
            Dispatch((MsgType)m[0], m.AsSpan(1));
        }
    }

    void LateService()
    {
        if (_disposed) return;
        // Streams are written before the flush so that this frame's state leaves in this frame.
        if (InRoom) WriteStreams();
        FlushOut();
        _transport?.Flush();
        // The solo relay answers in the same frame; the answers are read in the next network phase.
        _solo?.Pump();
    }

    void IClientTransportHandler.OnReceived(ReadOnlySpan<byte> datagram, Delivery delivery)
    {
        Stats.DatagramsIn++;
        Stats.BytesIn += datagram.Length;
        // The whole datagram is checked before any message is read, and a bad one is dropped
        // entirely, so its first messages are never applied on their own.
        if (Frames.Validate(datagram, 1 << 20) < 0)
        {
            Stats.Malformed++;
            _log.LogWarning("Dropped a malformed datagram from the relay");
            return;
        }
        var e = Frames.Messages(datagram);
        while (e.MoveNext())
        {
            // Asked once, on arrival and before the queue test, so the messages it takes are
            // handled even while the queue is paused. Messages held below have passed it already,
            // and DrainHeld sends them directly to Dispatch.
            if (SeatMessage(e.Type, e.Body, delivery)) continue;
            // The count matters as well as the flag. If a callback pauses the queue, one message
            // is held and another callback resumes it within the same poll, the following messages
            // must still line up behind the held one or they would overtake it.
            if (!IsMessageQueueRunning || _held.Count > 0)
            {
                // The body is a span over the datagram and can't be stored in a queue, so it is
                // copied with its type in front.
                var copy = new byte[e.Body.Length + 1];
                copy[0] = (byte)e.Type;
                e.Body.CopyTo(copy.AsSpan(1));
                _held.Enqueue(copy);
                continue;
            }
            Dispatch(e.Type, e.Body);
            if (_transport is null) return; // the message ended the connection
        }
    }

    /// <summary>
    /// Handles one message, either fresh from OnReceived or replayed by DrainHeld. Where the body
    /// is read in the argument list, a malformed one throws before the handler starts and changes
    /// nothing. Only WireFormatException is caught here; other exceptions pass to the caller.
    /// </summary>
    void Dispatch(MsgType type, ReadOnlySpan<byte> body)
    {
        Stats.MessagesIn++;
        try
        {
            switch (type)
            {
                case MsgType.RpcIn: OnRpcIn(body); break;
                case MsgType.StateIn: OnStateIn(body); break;
                case MsgType.EventIn: OnEventIn(body); break;
                case MsgType.InstantiateIn: OnInstantiateIn(body); break;
                case MsgType.DestroyIn: { var (s, v) = IntsMsg.Read2(body); OnDestroyIn(s, v); break; }
                case MsgType.OwnerChanged: { var (s, v, o) = IntsMsg.Read3(body); OnOwnerChanged(s, v, o); break; }
                case MsgType.SceneIn: { var (s, i) = IntsMsg.Read2(body); OnSceneIn(s, i); break; }
                case MsgType.Welcome: OnWelcome(WelcomeMsg.Read(body)); break;
                case MsgType.Refused: DisconnectCause = RefusedMsg.Read(body).Cause; break;
                case MsgType.JoinedLobby: OnJoinedLobby(LobbyMsg.Read(body)); break;
                case MsgType.LeftLobby: OnLeftLobby(); break;
                case MsgType.RoomList: { var (full, more, entries) = RoomListMsg.Read(body); OnRoomList(full, more, entries); break; }
                case MsgType.JoinedRoom: OnJoinedRoom(JoinedRoomMsg.Read(body)); break;
                case MsgType.JoinFailed: OnJoinFailed(FailureMsg.Read(body)); break;
                case MsgType.LeftRoom: OnLeftRoom((LeaveCause)IntsMsg.Read1(body)); break;
                case MsgType.PlayerJoined: OnPlayerJoined(PlayerEntry.Read(body)); break;
                case MsgType.PlayerLeft: { var (a, _) = IntsMsg.Read2(body); OnPlayerLeft(a); break; }
                case MsgType.MasterChanged: OnMasterChanged(IntsMsg.Read1(body)); break;
                case MsgType.RoomChanged: OnRoomChanged(RoomChangeMsg.Read(body)); break;
                case MsgType.PlayerChanged: OnPlayerChanged(PlayerChangeMsg.Read(body)); break;
                case MsgType.OperationRefused: OnOperationRefused(FailureMsg.Read(body)); break;
                case MsgType.PlayerAway: { var (a, away) = IntsMsg.Read2(body); OnPlayerAway(a, away != 0); break; }
                default: throw WireReader.Fail("unknown message type " + (byte)type);
            }
        }
        catch (WireFormatException ex)
        {
            Stats.Malformed++;
            _log.LogWarning("Dropped a malformed {Type} message: {Message}", type, ex.Message);
        }
    }

    // ---- sending ----

    void SendReliable(Action<WireWriter> write)
    {
        if (_transport is null) return;
        var w = _out.Begin(Delivery.Reliable, out int mark);
        write(w);
        _out.End(Delivery.Reliable, mark, this);
        Stats.MessagesOut++;
    }

    internal void SendDatagram(ReadOnlySpan<byte> datagram, Delivery d)
    {
        if (_transport is null) return;
        Stats.DatagramsOut++;
        Stats.BytesOut += datagram.Length;
        _transport.Send(datagram, d);
    }

    void FlushOut() => _out.Flush(this);

    /// <summary>
    /// The fallback of 1100 applies only while there is no transport to ask.
    /// </summary>
    internal int MaxUnreliableBytes => _transport?.MaxUnreliableBytes ?? 1100;

    // ---- relay answers: connection and lobby ----

    void OnWelcome(WelcomeMsg msg)
    {
        if (State == ClientState.Reconnecting) return; // the seat's answer follows
        if (State != ClientState.Connecting) return;
        State = ClientState.ConnectedToMaster;
        LocalPlayer.UserId = msg.UserId;
        if (AuthValues is not null) AuthValues.UserId = msg.UserId;
        // An empty nickname in the answer keeps the name the player chose.
        if (!string.IsNullOrEmpty(msg.Nickname)) LocalPlayer.NickName = msg.Nickname; // the relay names signed-in players itself
        _log.LogInformation("Connected to the {Relay} as {User}", IsSolo ? "solo relay" : "relay", msg.UserId);
        Raise<IConnectionCallbacks>(c => c.OnConnectedToMaster());
    }

    /// <summary>Joins a lobby (the default lobby when none is named); its room list follows.</summary>
    public bool JoinLobby(TypedLobby? lobby = null)
    {
        lobby ??= TypedLobby.Default;
        // Also allowed from inside a lobby, which switches lobbies without a LeaveLobby call.
        // CurrentLobby keeps the old value until OnJoinedLobby replaces it.
        if (State is not (ClientState.ConnectedToMaster or ClientState.JoinedLobby))
        {
            _log.LogWarning("JoinLobby needs a connection outside rooms (state {State})", State);
            return false;
        }
        State = ClientState.JoiningLobby;
        SendReliable(w => new LobbyMsg(lobby.Name, lobby.Type).Write(w, MsgType.JoinLobby));
        return true;
    }

    public bool LeaveLobby()
    {
        // The state stays JoinedLobby until the relay's answer reaches OnLeftLobby.
        if (State != ClientState.JoinedLobby) return false;
        SendReliable(w => EmptyMsg.Write(w, MsgType.LeaveLobby));
        return true;
    }

    void OnJoinedLobby(LobbyMsg msg)
    {
        if (State != ClientState.JoiningLobby) return;
        State = ClientState.JoinedLobby;
        CurrentLobby = new TypedLobby(msg.Name, msg.Type);
        _roomList.Clear();
        _roomsByName.Clear();
        Raise<ILobbyCallbacks>(c => c.OnJoinedLobby());
    }

    void OnLeftLobby()
    {
        ClearLobby();
        // The state moves back only if it is still JoinedLobby. If the client has meanwhile begun
        // to join a room, the state is Joining and must stay so, or OnJoinedRoom would ignore the
        // relay's answer.
        if (State == ClientState.JoinedLobby) State = ClientState.ConnectedToMaster;
        Raise<ILobbyCallbacks>(c => c.OnLeftLobby());
    }

    void ClearLobby()
    {
        _listPieces = null;
        CurrentLobby = null;
        _roomList.Clear();
        _roomsByName.Clear();
    }

    /// <summary>
    /// Changes gathered so far from a whole list that arrives in several pieces; null when no such
    /// list is under way.
    /// </summary>
    List<RoomInfo>? _listPieces;

    /// <summary>
    /// Applies a whole list or a set of changes to the lobby's rooms. For a whole list in three
    /// pieces, the first clears the old rooms and starts _listPieces, the second adds to it without
    /// clearing, and the third, with more false, raises a single OnRoomListUpdate holding the
    /// entries of all three. An update that isn't a whole list is reported at once.
    /// </summary>
    void OnRoomList(bool full, bool more, List<RoomEntry> entries)
    {
        if (CurrentLobby is null) return;
        if (full && _listPieces is null) { _roomList.Clear(); _roomsByName.Clear(); }
        var changed = _listPieces ?? new List<RoomInfo>(entries.Count);
        foreach (var e in entries)
        {
            if (!_roomsByName.TryGetValue(e.Name, out var info))
            {
                // A removal for a room that was never listed is still passed to the callbacks, but
                // it isn't added to the list.
                if (e.Removed) { changed.Add(new RoomInfo(e.Name) { RemovedFromList = true }); continue; }
                info = new RoomInfo(e.Name);
                _roomsByName[e.Name] = info;
                _roomList.Add(info);
            }
            // A known room is updated in place, so a RoomInfo the game has kept shows the new
            // values, including RemovedFromList once the room is gone.
            info.PlayerCount = e.PlayerCount;
            info.MaxPlayers = e.MaxPlayers;
            info.IsOpen = e.Open;
            info.Order = e.Order;
            info.RemovedFromList = e.Removed;
            info.CustomProperties = e.Props;
            if (e.Removed)
            {
                _roomsByName.Remove(e.Name);
                _roomList.Remove(info);
            }
            changed.Add(info);
        }
        _roomList.Sort((a, b) => a.Order.CompareTo(b.Order));
        // A whole list in pieces is reported once, when its last piece is in.
        _listPieces = full && more ? changed : null;
        if (_listPieces is not null) return;
        Raise<ILobbyCallbacks>(c => c.OnRoomListUpdate(changed));
    }

    // ---- rooms ----

    bool CanEnterRoom(string what)
    {
        if (State is ClientState.ConnectedToMaster or ClientState.JoinedLobby) return true;
        _log.LogWarning("{Operation} needs a connection outside rooms (state {State})", what, State);
        return false;
    }

    /// <summary>Creates a room (<paramref name="name"/> empty: the relay names it). The outcome arrives as callbacks.</summary>
    public bool CreateRoom(string? name, RoomOptions? options = null, TypedLobby? lobby = null)
    {
        if (!CanEnterRoom("CreateRoom")) return false;
        options ??= new RoomOptions();
        // With no lobby given, the room goes to the lobby the client is in, or to the default one.
        lobby ??= CurrentLobby ?? TypedLobby.Default;
        BeginJoin(RoomOperation.Create, null);
        SendReliable(w => CreateMessage(name ?? "", options, lobby, null).Write(w, MsgType.CreateRoom));
        return true;
    }

    /// <summary>Joins a room by name; <paramref name="password"/> is the password digest for protected rooms.</summary>
    public bool JoinRoom(string name, string? password = null)
    {
        if (!CanEnterRoom("JoinRoom")) return false;
        BeginJoin(RoomOperation.Join, password);
        SendReliable(w => new JoinRoomMsg(name, password).Write(w));
        return true;
    }

    /// <summary>
    /// Joins the named room, or creates it with <paramref name="options"/> when there is none.
    /// When it exists and is protected, <paramref name="password"/> (or else the options' "PW") is the digest offered.
    /// </summary>
    public bool JoinOrCreateRoom(string name, RoomOptions? options = null, TypedLobby? lobby = null, string? password = null)
    {
        if (!CanEnterRoom("JoinOrCreateRoom")) return false;
        options ??= new RoomOptions();
        lobby ??= CurrentLobby ?? TypedLobby.Default;
        BeginJoin(RoomOperation.JoinOrCreate, password);
        SendReliable(w => CreateMessage(name, options, lobby, password).Write(w, MsgType.JoinOrCreateRoom));
        return true;
    }

    void BeginJoin(RoomOperation op, string? password)
    {
        // Logs whether a password was given, never the password itself.
        _log.LogDebug("{Operation} (password given: {HasPassword})", op, password is not null);
        // Must be read before State is overwritten, because OnJoinFailed uses it to choose the
        // state to return to.
        _wasInLobbyBeforeJoin = State == ClientState.JoinedLobby;
        State = ClientState.Joining;
    }

    bool _wasInLobbyBeforeJoin;

    static CreateRoomMsg CreateMessage(string name, RoomOptions o, TypedLobby lobby, string? password)
    {
        // Combines the options into a bit set: an open, visible room that doesn't publish user ids
        // gives Open | Visible.
        var flags = (o.IsOpen ? RoomFlags.Open : 0) | (o.IsVisible ? RoomFlags.Visible : 0) | (o.PublishUserId ? RoomFlags.PublishUserId : 0);
        return new CreateRoomMsg(name, o.MaxPlayers, flags, new Dictionary<string, object?>(o.CustomRoomProperties, StringComparer.Ordinal),
            o.CustomRoomPropertiesForLobby ?? [], lobby.Name, lobby.Type, password);
    }

    /// <summary>Leaves the room; <see cref="IMatchmakingCallbacks.OnLeftRoom"/> follows.</summary>
    public bool LeaveRoom()
    {
        if (CurrentRoom is null || State != ClientState.Joined) return false;
        State = ClientState.Leaving;
        SendReliable(w => EmptyMsg.Write(w, MsgType.LeaveRoom));
        return true;
    }

    void OnJoinedRoom(JoinedRoomMsg msg)
    {
        // An answer that arrives when no join is under way is ignored, so it can't replace the
        // current room.
        if (State != ClientState.Joining) return;
        var room = new NetRoom(this, msg.Name)
        {
            MaxPlayers = msg.MaxPlayers,
            MasterClientId = msg.MasterActor,
            PropertiesListedInLobby = msg.LobbyKeys,
            _flags = msg.Flags,
        };
        foreach (var kv in msg.Props) room._props[kv.Key] = kv.Value;
        LocalPlayer.ActorNumber = msg.LocalActor;
        foreach (var p in msg.Players)
        {
            // The LocalPlayer object is reused, so references the game holds to it stay valid from
            // room to room. Its properties are replaced by those the relay lists.
            var player = p.Actor == msg.LocalActor ? LocalPlayer : new NetPlayer(this, p.Actor, p.Nickname, p.UserId, false);
            if (player.IsLocal)
            {
                player._props.Clear();
                if (p.Nickname.Length > 0) player.NickName = p.Nickname;
            }
            foreach (var kv in p.Props) player._props[kv.Key] = kv.Value;
            room._players[p.Actor] = player;
        }
        CurrentRoom = room;
        ClearLobby();
        State = ClientState.Joined;
        // Forgets the sequence position of each view, since numbers from an earlier room would
        // make the first states of this one look old.
        foreach (var v in _views.Values) v._lastReceived = -1;
        LastLeaveCause = LeaveCause.Requested;
        _nextViewSlot = 1;
        _log.LogInformation("Entered room {Room} as actor {Actor} (master {Master})", room.Name, msg.LocalActor, msg.MasterActor);

        // A late joiner follows the room's scene before anything else of the room arrives.
        if (AutomaticallySyncScene && msg.Scene >= 0 && _ctx.Scenes.ActiveScene.BuildIndex != msg.Scene)
            LoadSceneForRoom(msg.Scene);

        if (msg.Created) Raise<IMatchmakingCallbacks>(c => c.OnCreatedRoom());
        Raise<IMatchmakingCallbacks>(c => c.OnJoinedRoom());
    }

    void OnJoinFailed(FailureMsg msg)
    {
        if (State != ClientState.Joining) return;
        // CurrentLobby is checked too because the lobby may have been left while the join was
        // pending. In that case OnLeftLobby has cleared it, and the client returns to
        // ConnectedToMaster although it started from a lobby.
        State = _wasInLobbyBeforeJoin && CurrentLobby is not null ? ClientState.JoinedLobby : ClientState.ConnectedToMaster;
        var op = (RoomOperation)msg.Operation;
        _log.LogInformation("{Operation} refused: {Code} {Message}", op, msg.Code, msg.Message);
        // Only a plain create reports OnCreateRoomFailed. A refused JoinOrCreate is reported as a
        // failed join.
        if (op == RoomOperation.Create) Raise<IMatchmakingCallbacks>(c => c.OnCreateRoomFailed(msg.Code, msg.Message));
        else Raise<IMatchmakingCallbacks>(c => c.OnJoinRoomFailed(msg.Code, msg.Message));
    }

    void OnLeftRoom(LeaveCause cause)
    {
        // While reconnecting, this message means the place in the room can't be taken up again, so
        // the attempt ends with the cause Timeout.
        if (State == ClientState.Reconnecting) { GiveUpReconnecting(DisconnectCause.Timeout); return; }
        if (CurrentRoom is null) return;
        LeaveRoomLocally(cause);
        // The client goes back to ConnectedToMaster even if it entered the room from a lobby,
        // because OnJoinedRoom cleared the lobby. The game has to call JoinLobby again to get a
        // room list.
        State = ClientState.ConnectedToMaster;
        _log.LogInformation("Left the room ({Cause})", cause);
        Raise<IMatchmakingCallbacks>(c => c.OnLeftRoom());
    }

    /// <summary>
    /// Takes down the room data for both OnLeftRoom and FinishDisconnect. Setting State and raising
    /// callbacks is left to them. Objects are destroyed while CurrentRoom is still set, and
    /// clearing the seat key gives up the claim to resume this room.
    /// </summary>
    void LeaveRoomLocally(LeaveCause cause)
    {
        _seatKey = null;
        LastLeaveCause = cause;
        DestroyAllNetworkedObjects();
        CurrentRoom = null;
        LocalPlayer.ActorNumber = -1;
        LocalPlayer._props.Clear();
    }

    void OnPlayerJoined(PlayerEntry e)
    {
        var room = CurrentRoom;
        // A second entry for the same actor is ignored, which keeps the existing NetPlayer object
        // and avoids a repeated callback.
        if (room is null || room._players.ContainsKey(e.Actor)) return;
        var player = new NetPlayer(this, e.Actor, e.Nickname, e.UserId, false);
        foreach (var kv in e.Props) player._props[kv.Key] = kv.Value;
        room._players[e.Actor] = player;
        Raise<IInRoomCallbacks>(c => c.OnPlayerEnteredRoom(player));
    }

    void OnPlayerLeft(int actor)
    {
        var room = CurrentRoom;
        // The player is removed before the callback, so PlayerList no longer contains the one
        // passed to OnPlayerLeftRoom.
        if (room is null || !room._players.Remove(actor, out var player)) return;
        Raise<IInRoomCallbacks>(c => c.OnPlayerLeftRoom(player));
    }

    void OnMasterChanged(int actor)
    {
        var room = CurrentRoom;
        if (room is null) return;
        // The number is stored even when no such player is known; only the callback needs the
        // player object.
        room.MasterClientId = actor;
        foreach (var v in _views.Values)
            if (v.IsSceneView || v.IsRoomObject) v._lastReceived = -1; // a new writer starts its own sequence
        var master = room.GetPlayer(actor);
        if (master is null) return;
        _log.LogInformation("The master client is now {Player}", master);
        Raise<IInRoomCallbacks>(c => c.OnMasterClientSwitched(master));
    }

    void OnRoomChanged(RoomChangeMsg msg)
    {
        var room = CurrentRoom;
        if (room is null) return;
        // Only the bits in Mask change. With Open | Visible set, a mask of Visible and flags of
        // None leave Open.
        room._flags = (room._flags & ~msg.Mask) | (msg.Flags & msg.Mask);
        foreach (var kv in msg.Props)
        {
            // A null value means that the property is deleted. The callback still receives the
            // null entry, so a handler can tell which keys went away.
            if (kv.Value is null) room._props.Remove(kv.Key);
            else room._props[kv.Key] = kv.Value;
        }
        Raise<IInRoomCallbacks>(c => c.OnRoomPropertiesUpdate(msg.Props));
    }

    void OnPlayerChanged(PlayerChangeMsg msg)
    {
        var player = CurrentRoom?.GetPlayer(msg.Actor);
        if (player is null) return;
        // The local name was already set by the NickName setter, so an echo from the relay is
        // skipped; a late one could otherwise undo a newer name.
        if (msg.Nickname is not null && !player.IsLocal) player.NickName = msg.Nickname;
        foreach (var kv in msg.Props)
        {
            if (kv.Value is null) player._props.Remove(kv.Key);
            else player._props[kv.Key] = kv.Value;
        }
        Raise<IInRoomCallbacks>(c => c.OnPlayerPropertiesUpdate(player, msg.Props));
    }

    void OnOperationRefused(FailureMsg msg)
    {
        // Operation holds a message type here, unlike in OnJoinFailed, where it is a
        // RoomOperation.
        _log.LogWarning("The relay refused {Operation}: {Code} {Message}", (MsgType)msg.Operation, msg.Code, msg.Message);
        try { OperationRefused?.Invoke(msg.Code, msg.Message); }
        catch (Exception e) { _log.LogError(e, "OperationRefused handler failed: {Message}", e.Message); }
    }

    // ---- room changes this client asks for ----

    internal bool SetRoomProperties(IReadOnlyDictionary<string, object?> props)
    {
        if (!InRoom || !IsMasterClient) return false;
        // One unsupported value refuses the whole set, so properties are never sent in part.
        // Nothing changes locally either: the room's values are updated when the relay's
        // RoomChanged message arrives.
        foreach (var kv in props) if (!ValueCodec.IsSupported(kv.Value)) return false;
        var copy = props.ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
        SendReliable(w => new RoomChangeMsg(RoomFlags.None, RoomFlags.None, copy).Write(w, MsgType.SetRoom));
        return true;
    }

    internal void SetRoomFlags(RoomFlags flag, bool on)
    {
        if (!InRoom || !IsMasterClient) return;
        // The flag is sent as the bit to change, with its new value beside it. Turning Visible off
        // sends Visible and None, and the other flags stay as they are.
        var flags = on ? flag : RoomFlags.None;
        SendReliable(w => new RoomChangeMsg(flag, flags, new()).Write(w, MsgType.SetRoom));
    }

    internal bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> props)
    {
        // Checked before the room test, so the same values are refused inside and outside a room.
        foreach (var kv in props) if (!ValueCodec.IsSupported(kv.Value)) return false;
        var copy = props.ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
        // Outside a room the change is made locally and nothing is sent. Inside one it is only
        // requested, and OnPlayerChanged applies it when the relay reports it back.
        if (!InRoom)
        {
            foreach (var kv in copy)
                if (kv.Value is null) LocalPlayer._props.Remove(kv.Key); else LocalPlayer._props[kv.Key] = kv.Value;
            return true;
        }
        SendReliable(w => new PlayerChangeMsg(0, null, copy).Write(w, MsgType.SetPlayer));
        return true;
    }

    /// <summary>Asks the relay to remove a player from the room (master client only). The relay enforces it.</summary>
    public bool Kick(NetPlayer player)
    {
        // True means only that the request was queued. The player stays in PlayerList until the
        // relay's PlayerLeft message arrives.
        if (!InRoom || !IsMasterClient || player.IsLocal) return false;
        SendReliable(w => IntsMsg.Write(w, MsgType.Kick, player.ActorNumber));
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (_transport is not null)
        {
            // Sends what is still in the batch while the transport is there to take it.
            FlushOut();
            Retire(disconnect: true);
        }
        _retired?.Dispose();
        EndSolo();
        // Service and LateService test this flag first, so a hook that still fires does nothing.
        _disposed = true;
        _networkHook.Dispose();
        _lateHook.Dispose();
        // Clears the slot only if it still holds this client, so disposing a replaced client can't
        // remove its successor. Run enters the context because Value writes to the slot of the
        // entered one.
        if (s_current.In(_ctx) == this) _ctx.Run(() => s_current.Value = null);
    }
}

/// <summary>Traffic counters of one client.</summary>
public sealed class NetClientStats
{
    /// <summary>
    /// Incoming datagrams and bytes are counted before validation, so malformed ones are included.
    /// Malformed counts both whole datagrams and single messages, and a held message enters
    /// MessagesIn only when it is dispatched.
    /// </summary>
    public long DatagramsIn, DatagramsOut, BytesIn, BytesOut, MessagesIn, MessagesOut, Malformed, StaleStates;
}

/*
 * Runs a relay server and several network clients inside one test process and moves them forward
 * as the test asks. RelayHarness starts the relay with its own loop off, and ConnectedClient, Host
 * and Joiner build on AddClient to return clients that are already online, in the lobby or in a
 * room. Step is where the relay, the clients and the pollers all take their turn; StepUntil and
 * Settle are loops around it. In memory mode the relay and the default tokens share a manual clock
 * that Step advances, while over UDP real time counts. Each TestClient writes its callbacks as
 * text into a CallbackLog for tests to compare.
 */
using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;
using Thornwake.Backend;
using Thornwake.Engine;
using Thornwake.Network;
using Thornwake.Network.Transport;
using Thornwake.Services.Relay;
using Thornwake.Testing;

namespace Thornwake.Services.Tests.Relay;

/// <summary>
/// The real relay inside the test process with clients that each have their own
/// <see cref="ClientContext"/>, stepped together by the test: over the in-memory network
/// (deterministic, with a manual clock) or over loopback UDP (real time, free port).
/// </summary>
public sealed class RelayHarness : IDisposable
{
    /// <summary>
    /// Goes to the relay's options and, by default, to each client's settings, so the two agree
    /// unless a test passes another appId to AddClient.
    /// </summary>
    public const string AppId = "thornwake-test";
    public const string Version = "1.3";
    /// <summary>
    /// Made once per process. The relay gets it in its options and Token creates tokens with it, so
    /// both sides hold the same bytes.
    /// </summary>
    public static readonly byte[] Secret = RandomNumberGenerator.GetBytes(NetworkToken.SecretBytes);
    /// <summary>
    /// Sixty steps make about one second on the manual clock. Clients are told this frame length
    /// over UDP too, whatever time really passed.
    /// </summary>
    const float FrameSeconds = 1f / 60f;

    readonly List<TestClient> _clients = new();
    readonly List<Action> _pollers = new();

    /// <summary>Work run every step after the clients (raw transports the test drives by hand).</summary>
    public void AddPoller(Action poll) => _pollers.Add(poll);

    public RelayHarness(Link link, Action<RelayOptions>? configure = null)
    {
        Link = link;
        // Port 0 lets the system pick a free port, so clients must take theirs from Port once the
        // relay is running.
        var options = new RelayOptions { AppId = AppId, TokenSecret = Secret, Port = 0, BindAddress = "127.0.0.1" };
        if (link == Link.Memory)
        {
            Time = new ManualTime(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
            options.Time = Time;
            Memory = new InMemoryNetwork { Time = Time };
        }
        // Runs after the defaults and before the relay is built, so a test can override any
        // option, the clock included.
        configure?.Invoke(options);
        Relay = new RelayServer(options, link == Link.Memory ? Memory!.CreateServer("relay") : null);
        // Without a loop of its own the relay works when Step pumps it, which keeps its work in a
        // fixed order with the clients' frames.
        Relay.Start(runLoop: false);
    }

    public Link Link { get; }
    public RelayServer Relay { get; }
    /// <summary>
    /// Null over UDP, as is Time, so only a test that uses Link.Memory may move the clock by hand.
    /// </summary>
    public InMemoryNetwork? Memory { get; }
    public ManualTime? Time { get; }
    public IReadOnlyList<TestClient> Clients => _clients;

    /// <summary>
    /// The memory name has to match the one the constructor gives to CreateServer.
    /// </summary>
    public string ServerHost => Link == Link.Memory ? "relay" : "127.0.0.1";
    public int Port => Relay.Port;

    public IClientTransportFactory TransportFactory => Link == Link.Memory ? Memory! : new UdpClientTransportFactory();

    /// <summary>
    /// Expiry is now plus validFor, one hour by default: a token made at 12:00 runs out at 13:00.
    /// Without now the wall clock is used, so memory-mode callers should pass the harness's Now,
    /// which follows the relay's clock. A negative validFor gives a token that has already expired.
    /// </summary>
    public static string Token(string account, TimeSpan? validFor = null, DateTimeOffset? now = null, string? displayName = null)
        => NetworkToken.Create(Secret, account, (now ?? DateTimeOffset.UtcNow) + (validFor ?? TimeSpan.FromHours(1)), displayName);

    /// <summary>Token expiry relative to the relay's clock (the manual one in memory mode).</summary>
    public DateTimeOffset Now => Time?.GetUtcNow() ?? DateTimeOffset.UtcNow;

    /// <summary>A client signed in as <paramref name="account"/> with a valid token, not yet connected.</summary>
    public TestClient AddClient(string account, string? nickname = null, string version = Version, AuthValues? auth = null, string appId = AppId)
    {
        // The first client gets seed 1, the second 2 and so on, so seeds differ between clients
        // yet repeat from run to run.
        var ctx = new ClientContext(new ClientOptions { Name = account, Seed = _clients.Count + 1 });
        TestScenes.Register(ctx);
        var client = NetClient.Install(ctx, new NetSettings
        {
            ServerHost = ServerHost,
            ServerPort = Port,
            AppId = appId,
            Transport = TransportFactory,
            StreamSendRate = 20,
        });
        // Passing auth replaces all of this, token included. The default token takes its expiry
        // from the relay's clock and carries the nickname as its display name.
        client.AuthValues = auth ?? new AuthValues(AuthType.Custom).AddParameter("username", account).AddParameter("token", Token(account, now: Now, displayName: nickname ?? account));
        client.NickName = nickname ?? account;
        // The version is only stored here; it is used when Connect passes it to
        // ConnectUsingSettings.
        var tc = new TestClient(this, ctx, client, account, version);
        _clients.Add(tc);
        return tc;
    }

    /// <summary>One frame for everyone: the relay, then each client, then the relay again.</summary>
    public void Step()
    {
        // Handles what was waiting before this frame; the pump at the end takes in what the
        // clients and pollers send during it.
        Relay.Pump();
        // Walks a copy, so a client's frame may add another client without breaking the loop.
        foreach (var c in _clients.ToArray())
            if (!c.Paused) c.Ctx.Loop.Step(FrameSeconds);
        // Walked without a copy, so a poller must not call AddPoller: changing the list here
        // throws.
        foreach (var p in _pollers) p();
        Relay.Pump();
        // The clock moves last, so everything within one step sees the same time.
        Time?.Advance(TimeSpan.FromSeconds(FrameSeconds));
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps until <paramref name="done"/> holds; fails the test when it does not within the limit.</summary>
    public void StepUntil(Func<bool> done, string what, int maxFrames = 600)
    {
        // The condition is tested before the first step, so one that already holds costs no frame.
        // In memory the limit is maxFrames, where 600 steps are about ten seconds of manual time;
        // over UDP maxFrames is ignored and ten real seconds apply.
        var watch = Stopwatch.StartNew();
        for (int i = 0; ; i++)
        {
            if (done()) return;
            if (Link == Link.Memory ? i >= maxFrames : watch.Elapsed > TimeSpan.FromSeconds(10))
                throw new Xunit.Sdk.XunitException($"Timed out waiting for: {what}");
            Step();
            if (Link == Link.Udp) Thread.Sleep(1);
        }
    }

    /// <summary>Steps for a while so that anything in flight arrives (a fixed count in memory, real time over UDP).</summary>
    public void Settle(int frames = 30)
    {
        // Meant for checks that something did not happen, which StepUntil cannot wait for. The
        // default 30 frames are half a second of manual time; over UDP the frame count is ignored.
        if (Link == Link.Memory) { Step(frames); return; }
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 150) { Step(); Thread.Sleep(1); }
    }

    public TestClient ConnectedClient(string account, string? nickname = null, bool joinLobby = true)
    {
        var c = AddClient(account, nickname);
        c.Connect();
        StepUntil(() => c.Net.State == ClientState.ConnectedToMaster, account + " connected");
        if (joinLobby)
        {
            c.Net.JoinLobby(TestClient.Lobby);
            StepUntil(() => c.Net.InLobby, account + " in the lobby");
        }
        return c;
    }

    /// <summary>A connected client that has created <paramref name="room"/> (it is the master client).</summary>
    public TestClient Host(string account, string room, RoomOptions? options = null)
    {
        var c = ConnectedClient(account);
        // Options from the caller replace the defaults as a whole, so a test that needs published
        // user ids must set that again.
        c.Net.CreateRoom(room, options ?? new RoomOptions { MaxPlayers = 8, PublishUserId = true }, TestClient.Lobby);
        StepUntil(() => c.Net.InRoom, account + " in " + room);
        return c;
    }

    /// <summary>
    /// Waits for success only: a refused join runs into StepUntil's limit and fails the test. Tests
    /// that expect a refusal use ConnectedClient and call JoinRoom themselves.
    /// </summary>
    public TestClient Joiner(string account, string room, string? password = null)
    {
        var c = ConnectedClient(account);
        c.Net.JoinRoom(room, password);
        StepUntil(() => c.Net.InRoom, account + " in " + room);
        return c;
    }

    public void Dispose()
    {
        // Clients close while the relay still stands, and the fault count is read after Stop so
        // that faults during shutdown count too.
        foreach (var c in _clients) c.Dispose();
        Relay.Stop();
        Assert.Equal(0, Relay.Counters.Snapshot().Faults); // the relay never failed on its own
    }
}

/// <summary>One client of a harness: its context, network client and a record of its callbacks.</summary>
public sealed class TestClient : IDisposable
{
    public static readonly TypedLobby Lobby = new("ThornwakeLobby", LobbyType.Sql);

    internal TestClient(RelayHarness harness, ClientContext ctx, NetClient net, string account, string version)
    {
        Harness = harness;
        Ctx = ctx;
        Net = net;
        Account = account;
        Version = version;
        // Attached before the client connects, so the log begins with the first connection
        // callback.
        net.AddCallbackTarget(Events);
        // Refusals arrive through an event and not a callback interface, so they are logged by
        // hand; the message text is dropped.
        net.OperationRefused += (code, _) => Events.Add("Refused:" + code);
    }

    public RelayHarness Harness { get; }
    public ClientContext Ctx { get; }
    public NetClient Net { get; }
    public string Account { get; }
    public string Version { get; }
    public CallbackLog Events { get; } = new();
    /// <summary>A paused client takes no frames (a stalled or ignoring device).</summary>
    public bool Paused { get; set; }

    public bool Connect() => Net.ConnectUsingSettings(Version);

    /// <summary>
    /// Several clients share the process, so scene calls such as Instantiate go through the context
    /// of the client they are meant for.
    /// </summary>
    public T Run<T>(Func<T> f) => Ctx.Run(f);
    public void Run(Action a) => Ctx.Run(a);

    public GameObject? Spawn(string path, Vector3 position = default, object?[]? data = null)
        => Run(() => Net.Instantiate(path, position, Quaternion.Identity, 0, data));

    /// <summary>
    /// Fails the test with the same message when the view exists but has no Probe.
    /// </summary>
    public Probe ProbeOf(int viewId) => Net.GetView(viewId)?.GetComponent<Probe>()
        ?? throw new Xunit.Sdk.XunitException($"{Account} has no view {viewId}");

    public Probe[] Probes => Run(() => GameObject.FindObjectsOfType<Probe>(includeInactive: true));

    public void Dispose()
    {
        Net.Dispose();
        Ctx.Dispose();
    }

    public override string ToString() => Account;
}

/// <summary>Records every callback as a short line ("JoinedRoom", "JoinRoomFailed:RoomFull", "PlayerLeft:2"...).</summary>
public sealed class CallbackLog : List<string>, IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks, IInRoomCallbacks, IOnEventCallback, IOwnershipCallbacks
{
    public List<IReadOnlyList<RoomInfo>> RoomListUpdates { get; } = new();
    public List<NetEvent> ReceivedEvents { get; } = new();

    public void OnConnected() => Add("Connected");
    public void OnConnectedToMaster() => Add("ConnectedToMaster");
    public void OnConnectionFailed(DisconnectCause cause) => Add("ConnectionFailed:" + cause);
    public void OnDisconnected(DisconnectCause cause) => Add("Disconnected:" + cause);
    public void OnJoinedLobby() => Add("JoinedLobby");
    public void OnLeftLobby() => Add("LeftLobby");
    /// <summary>
    /// Stores a copy of the list, so the record keeps its entries if the passed list changes later.
    /// The text line has just the count, "RoomList:0" for an empty one.
    /// </summary>
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> changed) { RoomListUpdates.Add(changed.ToList()); Add("RoomList:" + changed.Count); }
    public void OnCreatedRoom() => Add("CreatedRoom");
    public void OnCreateRoomFailed(ErrorCode code, string message) => Add("CreateRoomFailed:" + code);
    public void OnJoinedRoom() => Add("JoinedRoom");
    public void OnJoinRoomFailed(ErrorCode code, string message) => Add("JoinRoomFailed:" + code);
    public void OnLeftRoom() => Add("LeftRoom");
    public void OnPlayerEnteredRoom(NetPlayer player) => Add("PlayerEntered:" + player.ActorNumber);
    public void OnPlayerLeftRoom(NetPlayer player) => Add("PlayerLeft:" + player.ActorNumber);
    public void OnMasterClientSwitched(NetPlayer newMaster) => Add("MasterSwitched:" + newMaster.ActorNumber);
    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) => Add("RoomProps:" + string.Join(",", changed.Keys));
    public void OnPlayerPropertiesUpdate(NetPlayer player, IReadOnlyDictionary<string, object?> changed) => Add("PlayerProps:" + player.ActorNumber);
    public void OnEvent(NetEvent e) { ReceivedEvents.Add(e); Add($"Event:{e.Code}:{e.SenderActor}"); }
    /// <summary>
    /// The new owner is read from the view at the time of the callback; only the previous one is
    /// passed in.
    /// </summary>
    public void OnOwnershipTransferred(NetworkView view, int previousOwner) => Add($"Owner:{view.ViewId}:{previousOwner}->{view.OwnerActorNr}");

    /// <summary>
    /// Returns the newest match, or null if there is none, which is what tests wait on. It matches
    /// prefixes, so "PlayerLeft:1" also finds "PlayerLeft:12".
    /// </summary>
    public string? Last(string prefix) => this.LastOrDefault(e => e.StartsWith(prefix, StringComparison.Ordinal));
}

/*
 * Checks solo play, in which a client connects to a relay started for that session through
 * ISoloRelayFactory and never asks for the hosted transport. The Solo helper builds a context and
 * its client, and stepping that context is enough to carry messages to the session's relay and
 * back, so results are read only after a few frames. The longest test walks one session through
 * connecting, room, scene, objects, calls, properties, leaving and disconnecting, and each stage
 * depends on the one before. The others cover isolation between sessions, refused connections, the
 * Net facade and callback components.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Network;
using Thornwake.Network.Transport;
using Thornwake.Services.Solo;
using Thornwake.Testing;

namespace Thornwake.Services.Tests.Relay;

public class SoloRelayTests
{
    /// <summary>
    /// Stands in for the hosted relay's transport. The count goes up before the throw, so a use is
    /// still noticed if the exception is caught somewhere on the way.
    /// </summary>
    sealed class NoTransport : IClientTransportFactory
    {
        public int Created;
        public IClientTransport Create() { Created++; throw new InvalidOperationException("solo play opened the hosted relay's transport"); }
    }

    /// <summary>Remembers the relays it started, so a test can look inside.</summary>
    sealed class Factory : ISoloRelayFactory
    {
        /// <summary>
        /// Kept in the order of the ConnectSolo calls, so with two sessions index 0 is the one that
        /// connected first.
        /// </summary>
        public readonly List<SoloRelay> Started = new();
        public ISoloRelay Start(SoloRelayRequest request)
        {
            var r = new SoloRelay(request);
            Started.Add(r);
            return r;
        }
    }

    /// <summary>
    /// Scenes and templates are registered before the client is installed, and the log is attached
    /// before anything connects, so it holds the callbacks from the first one on. The caller owns
    /// the returned context and has to dispose it. Without a transport argument, a call to the
    /// hosted transport throws.
    /// </summary>
    static (ClientContext Ctx, NetClient Net, CallbackLog Log) Solo(string name, Factory factory, IClientTransportFactory? transport = null, ILoggerFactory? loggers = null)
    {
        var ctx = new ClientContext(new ClientOptions { Name = name, Loggers = loggers });
        TestScenes.Register(ctx);
        var net = NetClient.Install(ctx, new NetSettings { AppId = RelayHarness.AppId, Transport = transport ?? new NoTransport(), SoloRelay = factory });
        var log = new CallbackLog();
        net.AddCallbackTarget(log);
        net.NickName = name;
        return (ctx, net, log);
    }

    /// <summary>
    /// Advances the context by whole frames of a sixtieth of a second; three frames, for example,
    /// are 0.05 seconds of its time.
    /// </summary>
    static void Step(ClientContext ctx, int frames = 1)
    {
        for (int i = 0; i < frames; i++) ctx.Loop.Step(1f / 60f);
    }

    [Fact]
    public void Solo_play_is_a_connection_to_the_real_relay_of_its_own_without_a_socket()
    {
        var transports = new NoTransport();
        var factory = new Factory();
        var (ctx, net, log) = Solo("Solo", factory, transports);
        using var _ = ctx;
        net.AuthValues = new AuthValues(AuthType.Custom).AddParameter("username", "acc-7").AddParameter("token", "the hosted relay's token");

        Assert.True(net.ConnectSolo(RelayHarness.Version));
        Assert.True(net.IsSolo);
        // A second attempt is refused because the client is no longer disconnected. The Single()
        // on the factory's list further down also proves that it started no second relay.
        Assert.False(net.ConnectSolo(RelayHarness.Version));
        Step(ctx, 3);
        Assert.Equal(["Connected", "ConnectedToMaster"], log);
        Assert.Equal("acc-7", net.LocalPlayer.UserId); // the same account as online, signed by the session's own secret

        Assert.True(net.CreateRoom("solo", new RoomOptions { MaxPlayers = 1, IsOpen = false, IsVisible = false }));
        Step(ctx, 2);
        // The log is cumulative, so the whole history is compared and an extra or repeated
        // callback fails the test as well.
        Assert.Equal(["Connected", "ConnectedToMaster", "CreatedRoom", "JoinedRoom"], log);
        Assert.True(net.IsMasterClient);
        Assert.Equal(1, net.LocalPlayer.ActorNumber);
        // Kept in a local so that its counters and running state can still be read after the
        // client has left and disconnected.
        var relay = factory.Started.Single().Relay;
        Assert.Equal(1, relay.Counters.Snapshot().Rooms);

        net.LoadLevel(TestScenes.Map);
        Assert.False(net.IsMessageQueueRunning);
        // One frame is enough for the scene to load; the queue is resumed only afterwards, and the
        // calls below need it running to be delivered.
        Step(ctx);
        Assert.Equal(TestScenes.Map, ctx.Scenes.ActiveScene.BuildIndex);
        net.IsMessageQueueRunning = true;

        // Creating an object has to happen inside the context, hence ctx.Run.
        var stone = ctx.Run(() => net.Instantiate("Pickups/Stone", Vector3.One, Quaternion.Identity, 0, [3, 1, -1f]))!;
        var view = stone.GetComponent<NetworkView>()!;
        Assert.True(view.IsMine);
        Assert.Equal([3, 1, -1f], view.InstantiationData!);
        Assert.NotNull(stone.GetComponent<Probe>()!.Instantiation);

        view.RPC("NoteRPC", RpcTarget.All, "all");
        view.RPC("NoteRPC", RpcTarget.Others, "others");
        view.RPC("NoteRPC", RpcTarget.MasterClient, "master");
        view.RpcTo(net.LocalPlayer, "NoteRPC", "self");
        net.GetView(TestScenes.ControllerView)!.RPC("NoteRPC", RpcTarget.AllBuffered, "scene");
        Assert.Empty(stone.GetComponent<Probe>()!.Calls); // through the relay, as online
        Step(ctx, 2);
        // Four calls were made on this view but three arrive, in sending order: "others" has
        // nobody to go to, while All, MasterClient and the direct call all lead back to the only
        // player.
        Assert.Equal(["Note all", "Note master", "Note self"], stone.GetComponent<Probe>()!.Calls);
        Assert.Equal(["Note scene"], net.GetView(TestScenes.ControllerView)!.GetComponent<Probe>()!.Calls);

        // Room and player properties, events and ownership go through the relay too.
        Assert.True(net.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["OW"] = "Solo", ["PW"] = "0123456789abcdef0123456789abcdef" }));
        net.RaiseEvent(7, "hello", EventReceivers.All);
        net.RaiseEvent(8, "nobody", EventReceivers.Others);
        // Handing the object to its present owner is accepted and still reported, which gives the
        // 1->1 entry checked below.
        Assert.True(view.TransferOwnership(net.LocalPlayer));
        Step(ctx, 2);
        Assert.Equal("Solo", net.CurrentRoom.CustomProperties["OW"]);
        Assert.Equal("*", net.CurrentRoom.CustomProperties["PW"]); // the relay keeps the digest to itself
        // The entry reads code, then sender's actor number. Event 8 is missing because a lone
        // player has no others.
        Assert.Equal(["Event:7:1"], log.Where(l => l.StartsWith("Event:", StringComparison.Ordinal)));
        Assert.Contains($"Owner:{view.ViewId}:1->1", log);

        ctx.Run(() => net.Destroy(stone));
        Step(ctx, 2);
        Assert.True(stone.IsDestroyed);
        Assert.Null(net.GetView(view.ViewId));

        Assert.True(net.LeaveRoom());
        Step(ctx, 2);
        Assert.Equal("LeftRoom", log.Last());
        Assert.Equal(ClientState.ConnectedToMaster, net.State);
        // The room goes with its last player, while the relay itself keeps running until the
        // client disconnects.
        Assert.Equal(0, relay.Counters.Snapshot().Rooms);

        net.Disconnect();
        Step(ctx);
        Assert.Equal(ClientState.Disconnected, net.State);
        Assert.Equal("Disconnected:DisconnectByClient", log.Last());
        Assert.False(net.IsSolo);
        Assert.False(relay.IsRunning);
        // Zero after the whole session, which shows that no stage fell back on the hosted
        // transport.
        Assert.Equal(0, transports.Created);
    }

    [Fact]
    public void Each_session_has_a_relay_and_a_secret_of_its_own()
    {
        var factory = new Factory();
        var (a, na, _) = Solo("Ann", factory);
        var (b, nb, _) = Solo("Ben", factory);
        using var __ = a;
        using var ___ = b;
        na.ConnectSolo(RelayHarness.Version);
        nb.ConnectSolo(RelayHarness.Version);
        // The contexts have separate loops, so both must be stepped; stepping one does not move
        // the other session forward.
        Step(a, 3);
        Step(b, 3);
        na.CreateRoom("solo");
        nb.CreateRoom("solo");
        Step(a, 2);
        Step(b, 2);
        // Two rooms of the same name, one in each relay; nobody else is ever in them.
        Assert.True(na.InRoom && nb.InRoom);
        // Had the two clients shared a relay, the equal room names would have collided or put both
        // players in one list.
        Assert.Single(na.PlayerList);
        Assert.Single(nb.PlayerList);
        Assert.NotEqual(factory.Started[0].Auth.Get("token"), factory.Started[1].Auth.Get("token"));

        // A token of one session means nothing to another session's relay.
        using var probe = new ClientContext(new ClientOptions { Name = "probe" });
        // Started by hand and given to an ordinary client as its transport, because ConnectSolo
        // would supply the matching token by itself. It takes its time from the probe's context.
        using var third = new SoloRelay(new SoloRelayRequest(RelayHarness.AppId, "solo", () => probe.Time.UnscaledSeconds, probe.Loggers));
        var np = NetClient.Install(probe, new NetSettings { AppId = RelayHarness.AppId, Transport = third.Transport, ServerHost = third.Host });
        // The app id and the "solo" name are the ones the third relay was started with, so the
        // token from Ann's relay is the part that does not fit.
        np.AuthValues = new AuthValues(AuthType.Custom).AddParameter("username", "solo").AddParameter("token", factory.Started[0].Auth.Get("token")!);
        np.ConnectUsingSettings(RelayHarness.Version);
        for (int i = 0; i < 6; i++)
        {
            // Nothing else drives a relay that was started by hand, so it is pumped before each
            // frame of the client; without this the login would never be answered.
            third.Pump();
            Step(probe);
        }
        Assert.Equal(ClientState.Disconnected, np.State);
        // The cause matters as much as the state: a client that had never got through would be
        // disconnected too, but not for invalid authentication.
        Assert.Equal(DisconnectCause.InvalidAuthentication, np.DisconnectCause);
    }

    [Fact]
    public void Solo_play_needs_a_disconnected_client_and_a_solo_relay()
    {
        // The block disposes the harness before the second half, which needs only a bare client.
        using (var h = new RelayHarness(Link.Memory))
        {
            var c = h.ConnectedClient("acc-1");
            Assert.False(c.Net.ConnectSolo(RelayHarness.Version));
            Assert.False(c.Net.IsSolo);
            // The refused call must leave the existing connection untouched, so the client is
            // still in the lobby.
            Assert.Equal(ClientState.JoinedLobby, c.Net.State);
        }
        var capture = new LogCapture();
        using var loggers = capture.CreateFactory();
        using var ctx = new ClientContext(new ClientOptions { Name = "bare", Loggers = loggers });
        // These settings name no solo relay. The call answers false and logs the reason instead of
        // throwing.
        var net = NetClient.Install(ctx, new NetSettings());
        Assert.False(net.ConnectSolo(RelayHarness.Version));
        Assert.Equal(ClientState.Disconnected, net.State);
        Assert.True(capture.Contains("Solo play needs a solo relay in the network settings"));
    }

    [Fact]
    public void The_facade_reaches_the_running_clients_own_network_client()
    {
        using var a = new ClientContext(new ClientOptions { Name = "a" });
        using var b = new ClientContext(new ClientOptions { Name = "b" });
        var na = NetClient.Install(a, new NetSettings());
        var nb = NetClient.Install(b, new NetSettings());
        // Net is static, yet it resolves to the client of whichever context is running. Two
        // contexts with different names show that neither overwrites the other.
        a.Run(() => Net.NickName = "Ann");
        b.Run(() => Net.NickName = "Ben");
        Assert.Equal("Ann", na.NickName);
        Assert.Equal("Ben", nb.NickName);
        Assert.Same(nb, b.Run(() => Net.Client));
    }

    sealed class Listener : NetworkCallbacksBehaviour
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// With no view on the object the entry would be just "joined ", so the id in the expected
        /// text also proves that View was found.
        /// </summary>
        public override void OnJoinedRoom() => Heard.Add("joined " + View?.ViewId);
        public override void OnLeftRoom() => Heard.Add("left");
    }

    [Fact]
    public void Callback_components_hear_the_network_while_enabled()
    {
        var (ctx, net, _) = Solo("solo", new Factory());
        using var __ = ctx;
        var listener = ctx.Run(() =>
        {
            var go = new GameObject("Connector");
            // The id is set while the view is being added, before the listener joins the same
            // object and before the client connects.
            go.AddComponent<NetworkView>(v => v.ViewId = 77);
            return go.AddComponent<Listener>();
        });
        net.ConnectSolo(RelayHarness.Version);
        Step(ctx, 3);
        net.CreateRoom("solo");
        Step(ctx, 2);
        Assert.Equal(["joined 77"], listener.Heard);
        Assert.True(net.GetView(77)!.IsMine); // a scene view belongs to the master client

        // Disabled before leaving, so the LeftRoom callback must pass it by and the list stays at
        // its single entry.
        listener.Enabled = false;
        net.LeaveRoom();
        Step(ctx, 2);
        Assert.Equal(["joined 77"], listener.Heard);
    }
}

/*
 * Exercises NetClient without a relay, plus the rules around that mode and the static Net entry
 * point. With OfflineMode on, the client moves through the same states and callbacks as online,
 * but the test supplies a transport factory that throws if used. Most effects appear only after
 * ctx.Loop.Step, so the tests act, step once, then assert. Code that creates or destroys objects,
 * or uses Net, runs inside ctx.Run, which selects the context it applies to.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Network;
using Thornwake.Network.Transport;
using Thornwake.Testing;

namespace Thornwake.Services.Tests.Relay;

public class OfflineTests
{
    sealed class NoTransport : IClientTransportFactory
    {
        public int Created;
        /// <summary>
        /// Counts before throwing, so an attempt still shows in the final check even if the
        /// exception is caught on the way.
        /// </summary>
        public IClientTransport Create() { Created++; throw new InvalidOperationException("offline mode opened a transport"); }
    }

    [Fact]
    public void Offline_mode_plays_a_room_of_its_own_without_a_socket()
    {
        var transports = new NoTransport();
        using var ctx = new ClientContext(new ClientOptions { Name = "solo" });
        TestScenes.Register(ctx);
        var net = NetClient.Install(ctx, new NetSettings { Transport = transports });
        var log = new CallbackLog();
        net.AddCallbackTarget(log);
        net.NickName = "Solo";

        net.OfflineMode = true;
        ctx.Loop.Step(0.016f);
        Assert.Equal(ClientState.ConnectedToMaster, net.State);
        Assert.True(net.IsConnected);
        Assert.False(net.JoinLobby());

        Assert.True(net.CreateRoom("solo", new RoomOptions { MaxPlayers = 1 }));
        ctx.Loop.Step(0.016f);
        // The whole log is compared, so the refused JoinLobby must not have added an entry.
        Assert.Equal(["ConnectedToMaster", "CreatedRoom", "JoinedRoom"], log);
        Assert.True(net.IsMasterClient);
        Assert.Equal(1, net.LocalPlayer.ActorNumber);

        net.LoadLevel(TestScenes.Map);
        // LoadLevel stops the message queue at once, while the scene changes during the next step.
        // The test turns the queue back on itself before sending any RPCs.
        Assert.False(net.IsMessageQueueRunning);
        ctx.Loop.Step(0.016f);
        Assert.Equal(TestScenes.Map, ctx.Scenes.ActiveScene.BuildIndex);
        net.IsMessageQueueRunning = true;

        var bot = ctx.Run(() => net.Instantiate("Pickups/Stone", Vector3.One, Quaternion.Identity, 0, [3, 1, -1f]))!;
        var view = bot.GetComponent<NetworkView>()!;
        Assert.True(view.IsMine);
        Assert.Equal([3, 1, -1f], view.InstantiationData!);
        Assert.NotNull(bot.GetComponent<Probe>()!.Instantiation);

        view.RPC("NoteRPC", RpcTarget.All, "all");
        // The only player is also the master client, so All, MasterClient and the direct call each
        // arrive once, while Others has nobody to reach. That leaves three notes on the bot, in
        // sending order.
        view.RPC("NoteRPC", RpcTarget.Others, "others");
        view.RPC("NoteRPC", RpcTarget.MasterClient, "master");
        view.RpcTo(net.LocalPlayer, "NoteRPC", "self");
        net.GetView(TestScenes.ControllerView)!.RPC("NoteRPC", RpcTarget.AllBuffered, "scene");
        Assert.Empty(bot.GetComponent<Probe>()!.Calls); // handled between frames, as online
        ctx.Loop.Step(0.016f);
        Assert.Equal(["Note all", "Note master", "Note self"], bot.GetComponent<Probe>()!.Calls);
        Assert.Equal(["Note scene"], net.GetView(TestScenes.ControllerView)!.GetComponent<Probe>()!.Calls);

        ctx.Run(() => net.Destroy(bot));
        ctx.Loop.Step(0.016f);
        Assert.True(bot.IsDestroyed);
        Assert.Null(net.GetView(view.ViewId));

        Assert.True(net.LeaveRoom());
        ctx.Loop.Step(0.016f);
        Assert.Equal("LeftRoom", log.Last());
        // Leaving the room returns to the offline master state, not to Disconnected; that takes
        // switching the mode off, which acts without a step.
        Assert.Equal(ClientState.ConnectedToMaster, net.State);

        net.OfflineMode = false;
        Assert.Equal(ClientState.Disconnected, net.State);
        Assert.Equal(0, transports.Created);
    }

    [Fact]
    public void Offline_mode_needs_a_disconnected_client()
    {
        using var h = new RelayHarness(Link.Memory);
        var c = h.ConnectedClient("acc-1");
        c.Net.OfflineMode = true;
        // Setting the mode while connected is ignored without an exception: the property still
        // reads false and the client stays in its lobby.
        Assert.False(c.Net.OfflineMode);
        Assert.Equal(ClientState.JoinedLobby, c.Net.State);
    }

    [Fact]
    public void The_facade_reaches_the_running_clients_own_network_client()
    {
        using var a = new ClientContext(new ClientOptions { Name = "a" });
        using var b = new ClientContext(new ClientOptions { Name = "b" });
        var na = NetClient.Install(a, new NetSettings());
        var nb = NetClient.Install(b, new NetSettings());
        // Both contexts are alive at once and both names are set before either is read, so a
        // client shared between them would end up with "Ben" in both.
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
        /// Including the view id in the text lets the test confirm that the component found the
        /// NetworkView on its own object; with no view the text would end after "joined ".
        /// </summary>
        public override void OnJoinedRoom() => Heard.Add("joined " + View?.ViewId);
        public override void OnLeftRoom() => Heard.Add("left");
    }

    [Fact]
    public void Callback_components_hear_the_network_while_enabled()
    {
        using var ctx = new ClientContext(new ClientOptions { Name = "solo" });
        TestScenes.Register(ctx);
        var net = NetClient.Install(ctx, new NetSettings());
        var listener = ctx.Run(() =>
        {
            var go = new GameObject("Connector");
            go.AddComponent<NetworkView>(v => v.ViewId = 77);
            return go.AddComponent<Listener>();
        });
        net.OfflineMode = true;
        net.CreateRoom("solo");
        // One step is enough for both the switch to offline mode and the room creation to reach
        // the listener.
        ctx.Loop.Step(0.016f);
        Assert.Equal(["joined 77"], listener.Heard);
        Assert.True(net.GetView(77)!.IsMine); // a scene view belongs to the master client

        // Disabled before leaving, and stepped afterwards so that the callback has its chance to
        // arrive; an unchanged list then shows that a disabled component is passed over.
        listener.Enabled = false;
        net.LeaveRoom();
        ctx.Loop.Step(0.016f);
        Assert.Equal(["joined 77"], listener.Heard);
    }
}

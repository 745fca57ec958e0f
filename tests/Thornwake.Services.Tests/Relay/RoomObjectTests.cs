/*
 * Tests how objects owned by the room behave when players join, leave or act without being the
 * master client. The harness tests share a pattern: Host makes the room as actor 1, joiners become
 * 2, 3 and so on, MakeRoomObject creates the object, and StepUntil or Settle lets messages spread
 * before the clients' views are compared. Refusals are checked both in the client library and,
 * with a RawClient that writes its own messages, at the relay. The solo test has no harness and
 * steps a single context by hand.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Network;
using Thornwake.Network.Wire;
using Thornwake.Testing;

namespace Thornwake.Services.Tests.Relay;

/// <summary>Objects owned by the room: they outlive their creator and follow the master client.</summary>
public class RoomObjectTests
{
    /// <summary>
    /// The caller must be the master client in a room: InstantiateRoomObject returns null for
    /// others, and the lookup after it would then throw. The first test checks the position set
    /// here.
    /// </summary>
    static NetworkView MakeRoomObject(TestClient master, string path = "Bot", object?[]? data = null)
        => master.Run(() => master.Net.InstantiateRoomObject(path, new Vector3(4, 0, 2), Quaternion.Identity, 0, data))!
            .GetComponent<NetworkView>()!;

    [Theory]
    [InlineData(Link.Memory)]
    [InlineData(Link.Udp)]
    public void A_room_object_stays_when_its_creator_leaves_and_the_new_master_controls_it(Link link)
    {
        using var h = new RelayHarness(link);
        var a = h.Host("acc-1", "Room");
        var shared = MakeRoomObject(a, data: ["stack", 3]);
        // A player-owned object of the same kind serves as the contrast: it has to vanish with its
        // creator while the shared one stays.
        var own = a.Spawn("Bot")!.GetComponent<NetworkView>()!;
        shared.GetComponent<Probe>()!.Value = 1.5f;

        var b = h.Joiner("acc-2", "Room");
        var c = h.Joiner("acc-3", "Room");
        h.StepUntil(() => c.Net.GetView(shared.ViewId) is not null && c.Net.GetView(own.ViewId) is not null, "objects replayed to the late joiners");
        foreach (var x in new[] { a, b, c })
        {
            var v = x.Net.GetView(shared.ViewId)!;
            Assert.True(v.IsRoomObject);
            // Owner 0 with a null Owner goes with a room object. Creator and controller are still
            // actor 1, the host, so IsMine holds on a alone.
            Assert.Equal(0, v.OwnerActorNr);
            Assert.Null(v.Owner);
            Assert.Equal(1, v.CreatorActorNr);
            Assert.Equal(1, v.ControllerActorNr);
            Assert.Equal(x == a, v.IsMine);
            Assert.Equal(["stack", 3], v.InstantiationData!);
            Assert.Equal(new Vector3(4, 0, 2), v.Transform.Position);
            Assert.False(x.Net.GetView(own.ViewId)!.IsRoomObject);
        }
        // The master streams it.
        h.StepUntil(() => c.ProbeOf(shared.ViewId).StreamCounters.Count >= 3, "the master's stream");
        Assert.Equal(1.5f, c.ProbeOf(shared.ViewId).Value);

        a.Net.LeaveRoom();
        // The master role is read on b and the removal on c. The Settle that follows gives each
        // client time to learn the other half before both are checked.
        h.StepUntil(() => b.Net.IsMasterClient && c.Net.GetView(own.ViewId) is null, "master handed on and the leaver's own object gone");
        h.Settle();
        foreach (var x in new[] { b, c })
        {
            var v = x.Net.GetView(shared.ViewId);
            Assert.NotNull(v);
            // Control has passed from actor 1 to actor 2, which is b; for c, actor 3, the object
            // is still someone else's.
            Assert.Equal(2, v.ControllerActorNr);
            Assert.Equal(x == b, v.IsMine);
            Assert.Null(x.Net.GetView(own.ViewId));
        }

        // The new master streams it, from its own sequence, and the others read it.
        b.ProbeOf(shared.ViewId).Value = 7f;
        // Both counts are taken before the wait. If c had read 5 states, it must now reach 8, so a
        // single late state is not enough to pass.
        int before = c.ProbeOf(shared.ViewId).StreamCounters.Count, readByB = b.ProbeOf(shared.ViewId).StreamCounters.Count;
        h.StepUntil(() => c.ProbeOf(shared.ViewId).Value == 7f && c.ProbeOf(shared.ViewId).StreamCounters.Count > before + 2, "the new master's stream");
        Assert.Equal(readByB, b.ProbeOf(shared.ViewId).StreamCounters.Count); // the writer reads no stream of its own

        // Only the master destroys it: the guest's library refuses, the master's destroy reaches everyone.
        c.Run(() => c.Net.Destroy(c.Net.GetView(shared.ViewId)!));
        // Nothing should change, so there is no condition to wait for. The view must also remain
        // on c, which shows that the refused call did not remove it locally.
        h.Settle();
        Assert.NotNull(b.Net.GetView(shared.ViewId));
        Assert.NotNull(c.Net.GetView(shared.ViewId));
        b.Run(() => b.Net.Destroy(b.Net.GetView(shared.ViewId)!));
        h.StepUntil(() => c.Net.GetView(shared.ViewId) is null, "destroyed by the new master");

        // A newcomer shows that the relay itself has dropped the object and no longer replays it,
        // beyond its removal on the clients already present.
        var late = h.Joiner("acc-4", "Room");
        h.Settle();
        Assert.Null(late.Net.GetView(shared.ViewId));
    }

    [Fact]
    public void Only_the_master_makes_streams_or_destroys_room_objects()
    {
        using var h = new RelayHarness(Link.Memory);
        var a = h.Host("acc-1", "Room");
        var b = h.Joiner("acc-2", "Room");
        var shared = MakeRoomObject(a);
        h.StepUntil(() => b.Net.GetView(shared.ViewId) is not null, "room object arrived");

        // The library refuses outside rooms and on guests.
        var outside = h.ConnectedClient("acc-5");
        // The library refuses by returning null, not by throwing.
        Assert.Null(outside.Run(() => outside.Net.InstantiateRoomObject("Bot", default, Quaternion.Identity)));
        Assert.Null(b.Run(() => b.Net.InstantiateRoomObject("Bot", default, Quaternion.Identity)));

        // The relay refuses a guest that sends anyway, and counts the refusals.
        var raw = new RawClient(h);
        h.StepUntil(() => raw.Connected, "raw connected");
        raw.Hello("acc-9");
        raw.Send(w => new JoinRoomMsg("Room", null).Write(w));
        h.StepUntil(() => raw.Count(MsgType.JoinedRoom) == 1, "raw joined");
        h.Settle();
        // Read after settling, so the rise checked below comes from the three messages sent next.
        long refused = h.Relay.Counters.Snapshot().OperationsRefused;
        // The raw client is third into the room, after a and b, while acc-5 stayed outside; hence
        // actor 3. The view id is computed from that number, so it falls in the sender's own range
        // and the refusal turns on its role, not on a foreign id.
        int rawActor = 3, rawView = rawActor * Protocol.ViewIdsPerActor + 1;
        raw.Send(w => new InstantiateMsg("Bot", [rawView], default, Quaternion.Identity, 0, null).Write(w, MsgType.InstantiateRoom));
        raw.Send(w => IntsMsg.Write(w, MsgType.Destroy, shared.ViewId));
        // A hand-written state for the object that a controls. The 999 is a marker that b's probe
        // must not have read.
        raw.Send(w =>
        {
            int m = Hot.BeginState(w, shared.ViewId, 60000);
            ValueCodec.Write(w, 999);
            ValueCodec.Write(w, 9f);
            Frames.EndMessage(w, m);
        });
        // Three messages went out but two answers are awaited: the state is refused without a
        // reply and shows only in the counter, which rises by three.
        h.StepUntil(() => raw.Count(MsgType.OperationRefused) == 2, "refused");
        h.Settle();
        var codes = raw.Received.Where(m => m.Type == MsgType.OperationRefused).Select(m => FailureMsg.Read(m.Body)).ToArray();
        // The codes differ by operation: making a room object is refused for not being master,
        // destroying one for not being its owner. Order matters here, as the answers are compared
        // in the order they arrived.
        Assert.Equal([(MsgType.InstantiateRoom, ErrorCode.NotMasterClient), (MsgType.Destroy, ErrorCode.NotOwner)],
            codes.Select(f => ((MsgType)f.Operation, f.Code)));
        Assert.Equal(refused + 3, h.Relay.Counters.Snapshot().OperationsRefused);
        Assert.Null(a.Net.GetView(rawView));
        Assert.NotNull(a.Net.GetView(shared.ViewId));
        Assert.DoesNotContain(999, b.ProbeOf(shared.ViewId).StreamCounters);
    }

    /// <summary>
    /// Four buffered calls are sent in different roles, then both senders leave, and a late joiner
    /// shows what the relay kept. The calls made as master stay; the guest call goes with its
    /// sender, and the call on a's own object goes with that object.
    /// </summary>
    [Fact]
    public void Buffered_calls_on_a_room_object_outlive_their_sender_only_when_it_sent_them_as_master()
    {
        using var h = new RelayHarness(Link.Memory);
        var a = h.Host("acc-1", "Room");
        var b = h.Joiner("acc-2", "Room");
        var c = h.Joiner("acc-3", "Room");
        var shared = MakeRoomObject(a);
        var own = a.Spawn("Bot")!.GetComponent<NetworkView>()!;
        h.StepUntil(() => b.Net.GetView(shared.ViewId) is not null && b.Net.GetView(own.ViewId) is not null, "objects arrived");
        // Each client has its own view of the same id, and the client whose view is used is the
        // sender of the call.
        NetworkView On(TestClient x) => x.Net.GetView(shared.ViewId)!;

        On(a).RPC("NoteRPC", RpcTarget.AllBuffered, "a as master");
        own.RPC("NoteRPC", RpcTarget.AllBuffered, "a on its own object");
        On(b).RPC("NoteRPC", RpcTarget.OthersBuffered, "b as guest");
        h.Settle();
        a.Net.LeaveRoom();
        h.StepUntil(() => b.Net.IsMasterClient, "b is master");
        On(b).RPC("NoteRPC", RpcTarget.AllBuffered, "b as master");
        h.Settle();
        // By now b has sent one call as guest and one as master. Its leaving tells them apart:
        // becoming master later does not save the earlier guest call.
        b.Net.LeaveRoom();
        h.StepUntil(() => c.Net.IsMasterClient, "c is master");

        var late = h.Joiner("acc-4", "Room");
        h.StepUntil(() => late.Net.GetView(shared.ViewId) is not null, "room object replayed");
        h.Settle();
        Assert.Equal(["Note a as master", "Note b as master"], late.ProbeOf(shared.ViewId).Calls);
        Assert.Null(late.Net.GetView(own.ViewId));
    }

    [Fact]
    public void A_room_object_handed_to_a_player_goes_with_that_player()
    {
        using var h = new RelayHarness(Link.Memory);
        var a = h.Host("acc-1", "Room");
        var b = h.Joiner("acc-2", "Room");
        var c = h.Joiner("acc-3", "Room");
        var shared = MakeRoomObject(a);
        h.StepUntil(() => c.Net.GetView(shared.ViewId) is not null, "room object arrived");

        // Player 2 is b, the first to join after the host.
        Assert.True(shared.TransferOwnership(a.Net.CurrentRoom!.GetPlayer(2)!));
        h.StepUntil(() => c.Net.GetView(shared.ViewId)!.OwnerActorNr == 2, "owner changed");
        Assert.False(c.Net.GetView(shared.ViewId)!.IsRoomObject);
        Assert.True(b.Net.GetView(shared.ViewId)!.IsMine);
        b.Net.LeaveRoom();
        // With owner 2 in place of 0 the object has lost the room's protection, so it leaves with
        // b although the master is still there.
        h.StepUntil(() => a.Net.GetView(shared.ViewId) is null && c.Net.GetView(shared.ViewId) is null, "gone with its owner");
    }

    /// <summary>
    /// Passed in through NetSettings so that ConnectSolo has a relay to start within the process.
    /// </summary>
    sealed class SoloFactory : ISoloRelayFactory
    {
        public ISoloRelay Start(SoloRelayRequest request) => new Thornwake.Services.Solo.SoloRelay(request);
    }

    [Fact]
    public void In_solo_play_the_player_makes_and_controls_room_objects()
    {
        using var ctx = new ClientContext(new ClientOptions { Name = "solo" });
        TestScenes.Register(ctx);
        var net = NetClient.Install(ctx, new NetSettings { AppId = RelayHarness.AppId, SoloRelay = new SoloFactory() });
        // Signs in with a username alone; solo play connects without a token here.
        net.AuthValues = new AuthValues(AuthType.Custom).AddParameter("username", "acc-1");
        Assert.True(net.ConnectSolo(RelayHarness.Version));
        // Connecting has to finish within these three frames, since the result of CreateRoom is
        // asserted straight after them.
        for (int i = 0; i < 3; i++) ctx.Loop.Step(0.016f);
        Assert.True(net.CreateRoom("solo", new RoomOptions { MaxPlayers = 1 }));
        // Stops as soon as the room is entered and gives up after three frames; the assert below
        // then reports the failure.
        for (int i = 0; i < 3 && !net.InRoom; i++) ctx.Loop.Step(0.016f);
        Assert.True(net.InRoom);
        var view = ctx.Run(() => net.InstantiateRoomObject("Pickups/Stone", Vector3.One, Quaternion.Identity, 0, [3, 1, -1f]))!.GetComponent<NetworkView>()!;
        Assert.True(view.IsRoomObject);
        Assert.True(view.IsMine);
        Assert.Equal([3, 1, -1f], view.InstantiationData!);
        ctx.Run(() => net.Destroy(view));
        ctx.Loop.Step(0.016f);
        ctx.Loop.Step(0.016f);
        // The reference held here can still be read after the destroy, which is how the flag and
        // the old view id are checked.
        Assert.True(view.IsDestroyed);
        Assert.Null(net.GetView(view.ViewId));
    }
}

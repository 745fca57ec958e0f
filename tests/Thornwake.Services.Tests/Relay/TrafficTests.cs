/*
 * Checks what passes between clients in a room: remote calls, instantiation, destruction, state
 * streams, ownership, events and properties. Most tests start from Room3, act through one client,
 * let the harness step until things settle, and then compare the Probe or event log of every
 * client concerned. Where the client library would itself refuse an action, a RawClient writes the
 * message directly, so the relay's own check is what gets tested. Expected texts contain actor
 * numbers, which follow from the order of joining.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Network;
using Thornwake.Network.Wire;
using Thornwake.Testing;

namespace Thornwake.Services.Tests.Relay;

public class TrafficTests
{
    /// <summary>A master, two guests and the master's bot seen by all three.</summary>
    sealed class Room3 : IDisposable
    {
        public readonly RelayHarness H;
        /// <summary>
        /// The constructor's joining order makes these actors 1, 2 and 3, and a raw client that
        /// joins later becomes 4. Expected strings throughout the tests rely on it.
        /// </summary>
        public readonly TestClient Host, A, B;
        public readonly NetworkView Bot;

        public Room3(Link link)
        {
            H = new RelayHarness(link);
            Host = H.Host("acc-1", "Room");
            A = H.Joiner("acc-2", "Room");
            B = H.Joiner("acc-3", "Room");
            Bot = Host.Spawn("Bot", new Vector3(1, 2, 3), ["data", 7])!.GetComponent<NetworkView>()!;
            // Joining and spawning take time to reach the guests; without this wait a test could
            // look up the bot before it exists there.
            H.StepUntil(() => A.Net.GetView(Bot.ViewId) is not null && B.Net.GetView(Bot.ViewId) is not null, "bot on every client");
        }

        /// <summary>
        /// The order gives the positions in the "111" style strings: host, then A, then B.
        /// </summary>
        public TestClient[] All => [Host, A, B];
        public void Dispose() => H.Dispose();
    }

    [Theory]
    [InlineData(Link.Memory, RpcTarget.All, "111")]
    [InlineData(Link.Memory, RpcTarget.Others, "011")]
    [InlineData(Link.Memory, RpcTarget.MasterClient, "100")]
    [InlineData(Link.Memory, RpcTarget.AllBuffered, "111")]
    [InlineData(Link.Memory, RpcTarget.OthersBuffered, "011")]
    [InlineData(Link.Udp, RpcTarget.All, "111")]
    [InlineData(Link.Udp, RpcTarget.Others, "011")]
    public void Remote_calls_reach_their_targets_with_the_sender(Link link, RpcTarget target, string reached)
    {
        using var r = new Room3(link);
        r.Host.Net.GetView(r.Bot.ViewId)!.RPC("PingRPC", target, 5);
        r.H.Settle();
        // One digit per client: 1 for exactly the one expected call, 0 for none, and a question
        // mark for anything else, such as a duplicate or a wrong sender, which can never match.
        // For Others sent by the host the result is "011".
        var got = string.Concat(r.All.Select(c => c.ProbeOf(r.Bot.ViewId).Calls.SequenceEqual(["Ping 5 from 1"]) ? '1' : c.ProbeOf(r.Bot.ViewId).Calls.Count == 0 ? '0' : '?'));
        Assert.Equal(reached, got);
    }

    [Fact]
    public void A_call_to_one_player_reaches_only_that_player()
    {
        using var r = new Room3(Link.Memory);
        var view = r.A.Net.GetView(r.Bot.ViewId)!;
        // Player 3 is B. The sender is A, who neither owns the bot nor is the master, so the
        // host's empty list shows that a direct call is not copied to either.
        view.RpcTo(r.A.Net.CurrentRoom!.GetPlayer(3)!, "PingRPC", 9);
        view.RpcTo(r.A.Net.LocalPlayer, "PingRPC", 10);
        r.H.Settle();
        Assert.Empty(r.Host.ProbeOf(r.Bot.ViewId).Calls);
        Assert.Equal(["Ping 10 from 2"], r.A.ProbeOf(r.Bot.ViewId).Calls);
        Assert.Equal(["Ping 9 from 2"], r.B.ProbeOf(r.Bot.ViewId).Calls);
    }

    [Theory]
    [InlineData(Link.Memory)]
    [InlineData(Link.Udp)]
    public void Every_argument_type_arrives_as_sent(Link link)
    {
        using var r = new Room3(link);
        // The order follows the parameters of TypesRPC. The values include edge cases: the
        // extremes of int and long, text beyond ASCII, NaN, an empty string, a null inside a
        // nested array and a null as the last argument.
        object?[] args =
        [
            -42, 1.5f, true, "héllo ✓", (byte)200, long.MinValue, Math.PI,
            new Vector2(1, -2), new Vector3(1, 2, 3), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
            new[] { true, false, true, true, false, false, true, false, true }, new[] { 0, -1, int.MaxValue, int.MinValue },
            new[] { 0.5f, float.NaN }, new[] { "a", "" }, new byte[] { 1, 2, 3 },
            new object?[] { 1, "two", null, new object?[] { 3f } }, null,
        ];
        // The array is spread over the method's parameters, so its 17 elements arrive as 17
        // arguments and not as one array.
        r.A.Net.GetView(r.Bot.ViewId)!.RPC("TypesRPC", RpcTarget.All, args);
        r.H.StepUntil(() => r.B.ProbeOf(r.Bot.ViewId).Arguments.Count == 1, "arrived");
        var got = r.B.ProbeOf(r.Bot.ViewId).Arguments[0];
        Assert.Equal(args.Length, got.Length);
        // Arrays are compared element by element, and NaN counts as equal to NaN here, unlike with
        // the == operator.
        for (int i = 0; i < args.Length; i++) Assert.Equal(args[i], got[i]);
    }

    [Fact]
    public void Only_methods_marked_for_remote_calls_can_be_called()
    {
        using var r = new Room3(Link.Memory);
        // Two separate reasons to be dropped: SecretRPC exists but carries no RemoteCall mark, and
        // PingRPC is marked but takes an int, not a string. Both are sent to All, so the sender's
        // own copy is checked as well.
        r.A.Net.GetView(r.Bot.ViewId)!.RPC("SecretRPC", RpcTarget.All);
        r.A.Net.GetView(r.Bot.ViewId)!.RPC("PingRPC", RpcTarget.All, "not an int");
        r.H.Settle();
        Assert.All(r.All, c => Assert.Empty(c.ProbeOf(r.Bot.ViewId).Calls));
    }

    [Fact]
    public void The_relay_stamps_the_real_sender_and_refuses_relay_messages_from_clients()
    {
        using var r = new Room3(Link.Memory);
        var raw = new RawClient(r.H);
        r.H.StepUntil(() => raw.Connected, "raw connected");
        raw.Hello("acc-9");
        raw.Send(w => new JoinRoomMsg("Room", null).Write(w));
        r.H.StepUntil(() => raw.Count(MsgType.JoinedRoom) == 1, "raw joined");
        // Read after the raw client has joined, so that the difference at the end comes from the
        // messages sent below.
        long malformed = r.H.Relay.Counters.Snapshot().Malformed;

        // An RpcIn (relay to client) that claims to come from the master client.
        raw.Send(w => Hot.WriteRpcIn(w, 1, r.Bot.ViewId, "PingRPC", [1]));
        // A proper call: it arrives with the raw client's own actor number.
        raw.Send(w => Hot.WriteRpc(w, r.Bot.ViewId, RpcTarget.Others, 0, "PingRPC", [2]));
        r.H.Settle();
        // Only the second message arrives, from actor 4, the raw client's real number. The first
        // one, which claimed actor 1, would have shown up as "Ping 1 from 1".
        Assert.Equal(["Ping 2 from 4"], r.Host.ProbeOf(r.Bot.ViewId).Calls);
        // The forged message is counted as malformed exactly once, so it was rejected by the relay
        // and not merely lost.
        Assert.Equal(malformed + 1, r.H.Relay.Counters.Snapshot().Malformed);
    }

    [Theory]
    [InlineData(Link.Memory)]
    [InlineData(Link.Udp)]
    public void Instantiation_carries_owner_data_and_pose(Link link)
    {
        using var r = new Room3(link);
        foreach (var c in r.All)
        {
            var view = c.Net.GetView(r.Bot.ViewId)!;
            Assert.Equal(1, view.OwnerActorNr);
            Assert.Equal(1, view.CreatorActorNr);
            // True on the host's client and false on the guests', although all three hold the same
            // view id.
            Assert.Equal(c == r.Host, view.IsMine);
            Assert.Equal(["data", 7], view.InstantiationData!);
            Assert.Equal(new Vector3(1, 2, 3), view.Transform.Position);
            var probe = c.ProbeOf(r.Bot.ViewId);
            // The id was in place before the components woke, on the spawning client as well as on
            // the receiving ones.
            Assert.True(probe.AwokeWithView);
            Assert.Equal(1, probe.Instantiation!.Value.SenderActor);
        }
        // Several views in one template keep their ids on every client.
        var twin = r.A.Spawn("Twin")!;
        var ids = twin.GetComponentsInChildren<NetworkView>().Select(v => v.ViewId).ToArray();
        // The spawning client is actor 2 and has made nothing else in this room; the parent's view
        // comes first, then the child's.
        Assert.Equal([20001, 20002], ids);
        r.H.StepUntil(() => r.B.Net.GetView(20002) is not null, "twin arrived");
        Assert.Equal("TwinChild", r.B.Net.GetView(20002)!.GameObject.Name);
    }

    [Fact]
    public void Destroying_another_players_object_is_refused()
    {
        using var r = new Room3(Link.Memory);
        // Owned by A, so B and the raw client are both strangers to it, while the host has a say
        // only as master.
        var mine = r.A.Spawn("Bot")!.GetComponent<NetworkView>()!;
        r.H.StepUntil(() => r.B.Net.GetView(mine.ViewId) is not null, "a's bot arrived");

        // The library refuses locally ...
        r.B.Run(() => r.B.Net.Destroy(r.B.Net.GetView(mine.ViewId)!));
        // ... and the relay refuses a client that tries anyway.
        var raw = new RawClient(r.H);
        r.H.StepUntil(() => raw.Connected, "raw connected");
        raw.Hello("acc-9");
        raw.Send(w => new JoinRoomMsg("Room", null).Write(w));
        r.H.StepUntil(() => raw.Count(MsgType.JoinedRoom) == 1, "raw joined");
        raw.Send(w => IntsMsg.Write(w, MsgType.Destroy, mine.ViewId));
        // Waiting for the refusal proves that the relay has dealt with the request. Without it the
        // object might still exist simply because the message had not been handled yet.
        r.H.StepUntil(() => raw.Count(MsgType.OperationRefused) == 1, "refused");
        r.H.Settle();
        Assert.All(r.All, c => Assert.NotNull(c.Net.GetView(mine.ViewId)));

        // The master client may destroy it.
        r.Host.Run(() => r.Host.Net.Destroy(r.Host.Net.GetView(mine.ViewId)!));
        r.H.StepUntil(() => r.All.All(c => c.Net.GetView(mine.ViewId) is null), "gone everywhere");
        // This is A's own copy, so the master's request removed the object on its owner's client
        // too.
        Assert.True(mine.IsDestroyed);
    }

    [Fact]
    public void A_state_stream_from_anyone_but_the_owner_is_dropped()
    {
        using var r = new Room3(Link.Memory);
        var raw = new RawClient(r.H);
        r.H.StepUntil(() => raw.Connected, "raw connected");
        raw.Hello("acc-9");
        raw.Send(w => new JoinRoomMsg("Room", null).Write(w));
        r.H.StepUntil(() => raw.Count(MsgType.JoinedRoom) == 1, "raw joined");
        // The host's genuine stream is switched off and what is under way is allowed to drain;
        // otherwise A's count would keep rising and the comparison below would mean nothing.
        r.Host.Net.GetView(r.Bot.ViewId)!.Synchronization = StreamMode.Off;
        r.H.Settle();
        int before = r.A.ProbeOf(r.Bot.ViewId).StreamCounters.Count;
        for (ushort seq = 1; seq <= 5; seq++)
        {
            // A for loop has a single variable shared by every lambda made in it; the copy gives
            // each message its own sequence number even if the lambda runs later.
            ushort s = seq;
            raw.Send(w =>
            {
                int m = Hot.BeginState(w, r.Bot.ViewId, s);
                // The value 999 is a marker that the real counter does not reach in this short
                // test, so finding it at a receiver would prove that a forged update got through.
                ValueCodec.Write(w, 999);
                ValueCodec.Write(w, 9f);
                Frames.EndMessage(w, m);
            }, Thornwake.Network.Transport.Delivery.Unreliable);
            raw.Send(w =>
            {
                // The same attempt on a scene view, which belongs to the master.
                int m = Hot.BeginState(w, TestScenes.ControllerView, s);
                ValueCodec.Write(w, 999);
                Frames.EndMessage(w, m);
            }, Thornwake.Network.Transport.Delivery.Unreliable);
        }
        r.H.Settle();
        Assert.Equal(before, r.A.ProbeOf(r.Bot.ViewId).StreamCounters.Count);
        Assert.DoesNotContain(999, r.B.ProbeOf(r.Bot.ViewId).StreamCounters);
        // Five rounds with two forged updates each make ten refusals, so every one of them must
        // have reached the relay and been turned down.
        Assert.True(r.H.Relay.Counters.Snapshot().OperationsRefused >= 10);
    }

    [Theory]
    [InlineData(Link.Memory)]
    [InlineData(Link.Udp)]
    public void A_late_joiner_gets_the_objects_and_buffered_calls_in_order(Link link)
    {
        using var h = new RelayHarness(link);
        var host = h.Host("acc-1", "Room");
        var guest = h.Joiner("acc-2", "Room");
        var bot = host.Spawn("Bot", default, [1, 2, 3])!.GetComponent<NetworkView>()!;
        // The three targets separate what is kept from what is not: AllBuffered and OthersBuffered
        // calls are replayed to a newcomer, a plain All call is not.
        bot.RPC("NoteRPC", RpcTarget.AllBuffered, "a");
        bot.RPC("NoteRPC", RpcTarget.OthersBuffered, "b");
        bot.RPC("NoteRPC", RpcTarget.All, "not kept");
        var gone = host.Spawn("Bot")!.GetComponent<NetworkView>()!;
        // Buffered, but its object is destroyed before anyone new joins, so the call must vanish
        // along with the object.
        gone.RPC("NoteRPC", RpcTarget.AllBuffered, "of a destroyed object");
        var guestBot = guest.Spawn("Bot")!.GetComponent<NetworkView>()!;
        guestBot.RPC("NoteRPC", RpcTarget.AllBuffered, "by the guest");
        h.Settle();
        host.Run(() => host.Net.Destroy(gone));
        h.Settle();

        var late = h.Joiner("acc-3", "Room");
        // The guest's bot was spawned last, which makes it the object to wait for; the settling
        // afterwards leaves time for the calls.
        h.StepUntil(() => late.Net.GetView(guestBot.ViewId) is not null, "objects replayed");
        h.Settle();
        // "Note b" is there too, since the newcomer is not the sender that OthersBuffered leaves
        // out.
        Assert.Equal(["Note a", "Note b"], late.ProbeOf(bot.ViewId).Calls);
        Assert.Equal([1, 2, 3], late.Net.GetView(bot.ViewId)!.InstantiationData!);
        Assert.Null(late.Net.GetView(gone.ViewId));
        Assert.Equal(["Note by the guest"], late.ProbeOf(guestBot.ViewId).Calls);

        // The guest leaves: its objects go for everyone and its buffered calls are forgotten.
        guest.Net.LeaveRoom();
        h.StepUntil(() => host.Net.GetView(guestBot.ViewId) is null && late.Net.GetView(guestBot.ViewId) is null, "guest's objects destroyed");
        // A fourth player shows what the room remembers once the guest is gone: the host's bot
        // with its two calls in the same order, and nothing of the guest's.
        var later = h.Joiner("acc-4", "Room");
        h.StepUntil(() => later.Net.GetView(bot.ViewId) is not null, "replayed");
        h.Settle();
        Assert.Null(later.Net.GetView(guestBot.ViewId));
        Assert.Equal(["Note a", "Note b"], later.ProbeOf(bot.ViewId).Calls);
    }

    [Theory]
    [InlineData(Link.Memory)]
    [InlineData(Link.Udp)]
    public void State_streams_arrive_in_order_from_the_owner_only(Link link)
    {
        using var r = new Room3(link);
        // Loss and reordering can be set only on the in-memory link; over UDP this is skipped and
        // the stream runs as it comes.
        if (r.H.Memory is { } mem)
        {
            // A fixed seed makes the pattern of lost and overtaken messages repeatable.
            mem.Seed = 7;
            mem.UnreliableLoss = 0.2;
            mem.UnreliableReorder = 0.5;
        }
        // Set on the owner's copy, so it travels behind the counter in each update and must turn
        // up at both receivers.
        r.Host.Net.GetView(r.Bot.ViewId)!.GetComponent<Probe>()!.Value = 3.5f;
        if (link == Link.Memory)
        {
            // Receivers that stall for a while find several updates waiting, some overtaken.
            for (int i = 0; i < 20; i++)
            {
                // Both guests stand still for twelve frames and then get one in which to read, so
                // updates pile up and late ones sit beside newer ones. Twenty rounds come to 260
                // frames.
                r.A.Paused = r.B.Paused = true;
                r.H.Step(12);
                r.A.Paused = r.B.Paused = false;
                r.H.Step();
            }
        }
        r.H.StepUntil(() => r.A.ProbeOf(r.Bot.ViewId).StreamCounters.Count >= 20 && r.B.ProbeOf(r.Bot.ViewId).StreamCounters.Count >= 20, "twenty updates", 1200);
        foreach (var c in new[] { r.A, r.B })
        {
            var seen = c.ProbeOf(r.Bot.ViewId).StreamCounters;
            // Compares each number with its successor. 3, 5, 6 passes, since losses may leave
            // gaps, while 3, 6, 5 or 3, 3 fails. The list is printed when the check fails.
            Assert.True(seen.Zip(seen.Skip(1)).All(p => p.First < p.Second), string.Join(",", seen));
            Assert.Equal(3.5f, c.ProbeOf(r.Bot.ViewId).Value);
        }
        Assert.Empty(r.Host.ProbeOf(r.Bot.ViewId).StreamCounters); // the owner never reads its own stream
        // Guards the test itself: if no stale update had been discarded, the order above would
        // have been kept without the filter doing any work.
        if (link == Link.Memory) Assert.True(r.A.Net.Stats.StaleStates > 0, "reordering was exercised");
    }

    [Fact]
    public void State_streams_follow_a_transfer_of_ownership()
    {
        using var r = new Room3(Link.Memory);
        // Player 2 is A, so the bot passes from actor 1 to actor 2, as the owner entry in B's log
        // then shows.
        Assert.True(r.Host.Net.GetView(r.Bot.ViewId)!.TransferOwnership(r.Host.Net.CurrentRoom!.GetPlayer(2)!));
        r.H.StepUntil(() => r.All.All(c => c.Net.GetView(r.Bot.ViewId)!.OwnerActorNr == 2), "owner changed everywhere");
        Assert.True(r.A.Net.GetView(r.Bot.ViewId)!.IsMine);
        Assert.Equal($"Owner:{r.Bot.ViewId}:1->2", r.B.Events.Last("Owner"));
        // Taken once the change is known everywhere, so any later growth comes from streams that
        // the host reads as a non-owner.
        int before = r.Host.ProbeOf(r.Bot.ViewId).StreamCounters.Count;
        r.H.Step(30);
        Assert.True(r.Host.ProbeOf(r.Bot.ViewId).StreamCounters.Count > before, "the old owner now reads the new owner's stream");
        // Only the owner (or the master) hands an object over.
        Assert.False(r.B.Net.GetView(r.Bot.ViewId)!.TransferOwnership(r.B.Net.LocalPlayer));
    }

    [Fact]
    public void Events_carry_code_content_and_the_real_sender()
    {
        using var r = new Room3(Link.Memory);
        // Raised by A, so the entries end in 2. All includes the sender, Others leaves it out, and
        // MasterClient reaches the host alone.
        r.A.Net.RaiseEvent(7, new object?[] { "x", 3 }, EventReceivers.All);
        r.A.Net.RaiseEvent(8, 1.5f, EventReceivers.Others, reliable: false);
        r.A.Net.RaiseEvent(9, null, EventReceivers.MasterClient);
        r.H.Settle();
        // Reliable and unreliable traffic keep no order between them.
        Assert.Equal(["Event:7:2", "Event:8:2", "Event:9:2"], r.Host.Events.Where(e => e.StartsWith("Event")).Order());
        Assert.Equal(["Event:7:2"], r.A.Events.Where(e => e.StartsWith("Event")));
        Assert.Equal(["Event:7:2", "Event:8:2"], r.B.Events.Where(e => e.StartsWith("Event")).Order());
        // The content has to survive as an array with its element types, a string and an int, and
        // not only as a matching event code.
        Assert.Equal(new object?[] { "x", 3 }, (object?[])r.B.Events.ReceivedEvents.Single(e => e.Code == 7).Content!);
    }

    [Fact]
    public void Room_and_player_properties_reach_everyone()
    {
        using var r = new Room3(Link.Memory);
        Assert.False(r.A.Net.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["x"] = 1 })); // not the master
        r.Host.Net.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["day"] = 3, ["PW"] = "abc" });
        // A player may set properties on itself without being the master, unlike the room
        // properties tried just above.
        r.A.Net.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["team"] = "red" });
        r.H.Settle();
        Assert.Equal(3, r.B.Net.CurrentRoom!.CustomProperties["day"]);
        // B sees a star in place of the value the host set under PW, while the ordinary "day"
        // entry comes through unchanged.
        Assert.Equal("*", r.B.Net.CurrentRoom.CustomProperties["PW"]);
        Assert.Equal("red", r.B.Net.CurrentRoom.GetPlayer(2)!.CustomProperties["team"]);
    }
}

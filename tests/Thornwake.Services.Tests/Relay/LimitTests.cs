/*
 * Sets tight limits on a relay, pushes one of them at a time over the edge, and checks who is
 * refused, who is closed and who goes on undisturbed. Most tests speak the wire protocol through
 * RawClient, which can stop reading, pick its address and send what a real client would not; Raw
 * connects and introduces one. The relay's counters, refusal tallies and byte totals are then
 * compared with ranges worked out from the options. On the memory link 60 steps make one second,
 * so frame counts below stand for time.
 */
using System.Net;
using Thornwake.Network;
using Thornwake.Network.Transport;
using Thornwake.Network.Wire;
using Thornwake.Services.Relay;
using Thornwake.Testing;
using Microsoft.Extensions.Logging;

namespace Thornwake.Services.Tests.Relay;

/// <summary>The relay under faults and abuse: dead peers, too many connections, guessing, memory, bans, floods.</summary>
public sealed class LimitTests
{
    /// <summary>
    /// Stored as the room's PW property and sent by the joins that offer the right password. Wrong
    /// guesses are also 32 characters, written with the x32 format.
    /// </summary>
    const string Digest = "5f4dcc3b5aa765d61d8327deb882cf99";
    static readonly TypedLobby Lobby = TestClient.Lobby;

    /// <summary>
    /// Only sends the request. A caller that depends on the room must settle or wait for
    /// JoinedRoom.
    /// </summary>
    static void CreateRoom(RawClient c, string name) => c.Send(w =>
        new CreateRoomMsg(name, 8, RoomFlags.Open | RoomFlags.Visible, new(), [], Lobby.Name, Lobby.Type, null).Write(w, MsgType.CreateRoom));

    static void JoinLobby(RawClient c) => c.Send(w => new LobbyMsg(Lobby.Name, Lobby.Type).Write(w, MsgType.JoinLobby));

    /// <summary>
    /// Returns an introduced client, or one that the relay closed instead; the wait accepts both,
    /// so a caller expecting a refusal checks Closed itself.
    /// </summary>
    static RawClient Raw(RelayHarness h, string account, string? address = null)
    {
        var c = new RawClient(h, address);
        h.StepUntil(() => c.Connected, account + " connected");
        c.Hello(account);
        h.StepUntil(() => c.Count(MsgType.Welcome) == 1 || c.Closed, account + " welcomed");
        return c;
    }

    // ---- dead peers ----

    [Fact]
    public void A_silent_end_times_out_on_both_transports_at_the_next_poll()
    {
        // The library finds a timeout inside its update call, outside the poll that hands events on.
        var options = new UdpTransportOptions { DisconnectTimeoutMs = 600 };
        using var server = new UdpServerTransport(IPAddress.Loopback, 0, options) { Timeout = TimeSpan.FromMilliseconds(600) };
        server.Start();
        var serverEvents = new Events();
        using var a = new UdpClientTransport(options);
        using var b = new UdpClientTransport(options);
        var aEvents = new Events();
        var bEvents = new Events();
        a.Connect("127.0.0.1", server.Port);
        b.Connect("127.0.0.1", server.Port);
        // The three ends are polled in turn from this thread, so no side moves unless the step
        // delegate polls it. Leaving one out of a later step is how the test makes it fall silent.
        Until(() => aEvents.Connected && bEvents.Connected && serverEvents.Opened.Count == 2, () =>
        {
            server.Poll(serverEvents); server.Flush();
            a.Poll(aEvents); a.Flush();
            b.Poll(bEvents); b.Flush();
        });
        // b falls silent (a frozen process): the server drops it.
        Until(() => serverEvents.Closed.Count == 1, () => { server.Poll(serverEvents); server.Flush(); a.Poll(aEvents); a.Flush(); });
        Assert.Equal(TransportCloseReason.Timeout, serverEvents.Closed[0].Reason);
        // The client that went on polling must not be hit by the other one's timeout.
        Assert.Null(aEvents.ClosedReason);
        // The server falls silent: a gives up on it.
        Until(() => aEvents.ClosedReason is not null, () => { a.Poll(aEvents); a.Flush(); });
        Assert.Equal(TransportCloseReason.Timeout, aEvents.ClosedReason);
    }

    /// <summary>
    /// Runs on real time, since these transports are used without the harness's clock. After eight
    /// seconds it throws, so a condition that never comes true fails the test instead of hanging
    /// it.
    /// </summary>
    static void Until(Func<bool> done, Action step)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(8)) throw new Xunit.Sdk.XunitException("timed out");
            step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Records events for either side. As a server handler it fills Opened and Closed; as a client
    /// handler it sets Connected and ClosedReason, where null means not closed. The client methods
    /// are explicit implementations, which keeps them apart from the server ones of the same names.
    /// </summary>
    sealed class Events : IServerTransportHandler, IClientTransportHandler
    {
        public readonly List<int> Opened = new();
        public readonly List<(int Id, TransportCloseReason Reason)> Closed = new();
        public bool Connected;
        public TransportCloseReason? ClosedReason;
        public void OnConnected(int connection, string remote) => Opened.Add(connection);
        public void OnReceived(int connection, ReadOnlySpan<byte> datagram, Delivery delivery) { }
        public void OnDisconnected(int connection, TransportCloseReason reason) => Closed.Add((connection, reason));
        void IClientTransportHandler.OnConnected() => Connected = true;
        void IClientTransportHandler.OnReceived(ReadOnlySpan<byte> datagram, Delivery delivery) { }
        void IClientTransportHandler.OnDisconnected(TransportCloseReason reason, ReadOnlySpan<byte> farewell) => ClosedReason = reason;
    }

    [Theory]
    [InlineData(Link.Memory)]
    [InlineData(Link.Udp)]
    public void A_dead_master_leaves_its_room_within_the_timeout_and_the_last_one_frees_it(Link link)
    {
        // Silent, then away for the grace window, then gone.
        using var h = new RelayHarness(link, o =>
        {
            // The two periods follow one another: 10 + 20 seconds on the memory link, 1 + 1 over
            // UDP.
            o.Timeout = TimeSpan.FromSeconds(link == Link.Memory ? 10 : 1);
            o.GraceWindow = TimeSpan.FromSeconds(link == Link.Memory ? 20 : 1);
        });
        var host = h.Host("acc-1", "Camp");
        var guest = h.Joiner("acc-2", "Camp");
        // Stays out of the room and follows it through the room list alone.
        var watcher = h.ConnectedClient("acc-3");
        h.StepUntil(() => watcher.Net.RoomList.Any(r => r.Name == "Camp"), "the room listed");

        Kill(h, host);
        int frames = 0;
        bool seenAway = false;
        // The condition also records: it counts its own calls and remembers whether player 1 was
        // ever shown as away. That state is passing, so a check after the wait would come too
        // late.
        h.StepUntil(() =>
        {
            frames++;
            seenAway |= guest.Net.CurrentRoom?.GetPlayer(1)?.IsAway == true;
            return guest.Events.Contains("PlayerLeft:1");
        }, "the dead master seen leaving", maxFrames: 31 * 60);
        Assert.True(seenAway, "the master was seen reconnecting before it left");
        Assert.Contains("MasterSwitched:2", guest.Events);
        // Thirty seconds are 1800 frames; the range runs from 1740 to 1830. Only the memory link
        // is held to this count.
        if (link == Link.Memory) Assert.InRange(frames, 29 * 60, 30 * 60 + 30);

        Kill(h, guest);
        // The last player's departure must empty both the list seen from outside and the relay's
        // own room count.
        h.StepUntil(() => watcher.Net.RoomList.All(r => r.Name != "Camp") && h.Relay.Counters.Snapshot().Rooms == 0, "the room freed", maxFrames: 31 * 60);
        Assert.Equal(0, h.Relay.AwayCount);
        Assert.Equal(0, h.Relay.SeatCount);
        // One timeout for the host and one for the guest.
        Assert.Equal(2, h.Relay.Refusals[RefusalCause.Timeout]);
    }

    /// <summary>Stops a client as a killed process would: no goodbye, no more frames.</summary>
    static void Kill(RelayHarness h, TestClient c)
    {
        // On the memory link the transport is killed too. It is found by the client's position in
        // h.Clients, so that list and memory.Clients must keep the same order.
        c.Paused = true;
        // Over UDP a client that takes no frames sends nothing, not even the library's pings.
        if (h.Memory is { } memory) memory.Clients[h.Clients.ToList().IndexOf(c)].Kill();
    }

    [Fact]
    public void A_client_whose_relay_falls_silent_disconnects_with_timeout_and_leaves_its_room()
    {
        using var h = new RelayHarness(Link.Memory);
        var host = h.Host("acc-1", "Camp");
        ((InMemoryServerTransport)h.Relay.Transport).Kill();
        // In a room the client first tries to take its seat back for the reconnect window.
        h.StepUntil(() => host.Net.State == ClientState.Reconnecting, "the loss noticed", maxFrames: 11 * 60);
        // Giving up the reconnection is a second phase with its own limit: up to 11 seconds to
        // notice the loss, then up to 21 more.
        h.StepUntil(() => host.Net.State == ClientState.Disconnected, "the reconnection given up", maxFrames: 21 * 60);
        // The failed reconnection does not hide the first reason; the cause is still Timeout.
        Assert.Equal(DisconnectCause.Timeout, host.Net.DisconnectCause);
        Assert.False(host.Net.InRoom);
        Assert.Contains("Disconnected:Timeout", host.Events);
    }

    // ---- connection exhaustion ----

    [Fact]
    public void Connections_are_limited_per_account_per_address_and_for_handshakes()
    {
        // Twelve slots with a share of 0.5 leave at most six for connections that have not
        // introduced themselves.
        using var h = new RelayHarness(Link.Memory, o => { o.MaxConnectionsPerAddress = 4; o.MaxConnections = 12; o.AuthenticatedShare = 0.5; });
        // One account: three connections, the fourth refused.
        var same = Enumerable.Range(0, 4).Select(_ => Raw(h, "acc-1")).ToList();
        // The newcomer is refused and the older three stay, as the check of same[3] confirms.
        Assert.Equal(3, same.Count(c => !c.Closed));
        Assert.Equal(DisconnectCause.TooManyConnections, same[3].FarewellCause);

        // One address: four connections, the fifth refused before it says anything.
        var crowd = Enumerable.Range(0, 5).Select(_ => new RawClient(h, "10.0.0.7")).ToList();
        h.Settle();
        Assert.Equal(DisconnectCause.TooManyConnections, Assert.Single(crowd, c => c.Closed).FarewellCause);

        // Connections that never introduce themselves get at most half the slots and leave after the window.
        var silent = Enumerable.Range(0, 4).Select(i => new RawClient(h, "10.0.1." + i)).ToList();
        h.Settle();
        // The crowd still holds four of the six unauthenticated slots, so these four cannot all
        // fit.
        Assert.Contains(silent, c => c.FarewellCause == DisconnectCause.ServerFull);
        // Four seconds outlast the handshake window, so the connections that never spoke are gone
        // and their slots are free for the late one.
        h.Step(4 * 60);
        Assert.All(crowd.Concat(silent), c => Assert.True(c.Closed));
        Assert.True(h.Relay.Refusals[RefusalCause.HandshakeTimeout] >= 4);
        var late = Raw(h, "acc-9");
        Assert.False(late.Closed);
        Assert.True(same.Take(3).All(c => !c.Closed), "the authenticated connections stay");
    }

    [Fact]
    public void Over_udp_an_address_over_its_share_is_refused_before_it_takes_a_slot()
    {
        using var h = new RelayHarness(Link.Udp, o => o.MaxConnectionsPerAddress = 3);
        // These clients connect from the same machine, so they share one address and the fourth
        // exceeds the limit of three.
        var clients = Enumerable.Range(0, 4).Select(_ => new RawClient(h)).ToList();
        h.StepUntil(() => clients.All(c => c.Connected || c.Closed), "all answered");
        Assert.Equal(3, clients.Count(c => c.Connected && !c.Closed));
        // Counted by the transport itself; the relay's PerAddress tally further down must report
        // the same single refusal.
        Assert.Equal(1, ((UdpServerTransport)h.Relay.Transport).RejectedPerAddress);
        h.Settle();
        Assert.Equal(1, h.Relay.Refusals[RefusalCause.PerAddress]);
        Assert.Equal(3, h.Relay.Counters.Snapshot().ConnectionsOpen);
    }

    // ---- password guessing ----

    [Fact]
    public void Wrong_passwords_count_per_account_across_reconnects_and_locks_grow()
    {
        using var h = new RelayHarness(Link.Memory);
        h.Host("host", "Locked", new RoomOptions { MaxPlayers = 8, CustomRoomProperties = { ["PW"] = Digest } });
        // Makes one attempt on a fresh connection and returns "Joined" or the name of the error
        // code. Without a JoinFailed message, FirstOrDefault yields a default entry whose Body is
        // null, which is read as success. The two steps after the disconnect let it reach the
        // relay before the next try.
        string Try(string account, string password, string? address = null)
        {
            var c = Raw(h, account, address);
            c.Send(w => new JoinRoomMsg("Locked", password).Write(w));
            h.StepUntil(() => c.Count(MsgType.JoinFailed) + c.Count(MsgType.JoinedRoom) > 0, "answer");
            var failed = c.Received.FirstOrDefault(m => m.Type == MsgType.JoinFailed);
            var result = failed.Body is null ? "Joined" : FailureMsg.Read(failed.Body).Code.ToString();
            c.Transport.Disconnect();
            h.Step(2);
            return result;
        }
        // Each try on a new connection: the account's count goes on.
        for (int i = 0; i < 5; i++) Assert.Equal("WrongPassword", Try("guesser", $"{i:x32}"));
        // The right password is refused as well: while the lock holds, the password makes no
        // difference.
        Assert.Equal("RateLimited", Try("guesser", Digest));
        // 31 seconds outlast the first lock, after which five wrong tries are allowed again before
        // the next one.
        h.Time!.Advance(TimeSpan.FromSeconds(31));
        for (int i = 0; i < 5; i++) Assert.Equal("WrongPassword", Try("guesser", $"{i:x32}"));
        // The second lock is twice as long as the first.
        h.Time!.Advance(TimeSpan.FromSeconds(45));
        Assert.Equal("RateLimited", Try("guesser", Digest));
        // 45 + 16 = 61 seconds since the second lock: refused at 45, open at 61.
        h.Time!.Advance(TimeSpan.FromSeconds(16));
        Assert.Equal("Joined", Try("guesser", Digest));

        // Fresh accounts from one address: ten wrong tries lock the address.
        for (int i = 0; i < 10; i++) Assert.Equal("WrongPassword", Try("spread-" + i, $"{i:x32}", "10.9.9.9"));
        // This account has no wrong try behind it, so the refusal can only come from the address.
        // The neighbouring address in the next line still gets in.
        Assert.Equal("RateLimited", Try("spread-x", Digest, "10.9.9.9"));
        Assert.Equal("Joined", Try("elsewhere", Digest, "10.9.9.10"));
    }

    [Fact]
    public void Guesses_spread_over_accounts_and_addresses_lock_the_room()
    {
        using var h = new RelayHarness(Link.Memory);
        h.Host("host", "Locked", new RoomOptions { MaxPlayers = 8, CustomRoomProperties = { ["PW"] = Digest } });
        var failures = new List<ErrorCode>();
        // Each guess has a new account and a new address, so neither of those counts passes one.
        // Only the room sees them together: 20 wrong answers, then the lock on the 21st.
        for (int i = 0; i < 21; i++)
        {
            var c = Raw(h, "botnet-" + i, "10.1.0." + i);
            c.Send(w => new JoinRoomMsg("Locked", $"{i:x32}").Write(w));
            h.StepUntil(() => c.Count(MsgType.JoinFailed) > 0, "answer");
            failures.Add(FailureMsg.Read(c.Received.First(m => m.Type == MsgType.JoinFailed).Body).Code);
        }
        Assert.Equal(Enumerable.Repeat(ErrorCode.WrongPassword, 20).Append(ErrorCode.RateLimited), failures);
    }

    // ---- memory ----

    [Fact]
    public void A_fragmented_message_larger_than_a_datagram_is_refused_before_it_is_put_together()
    {
        using var h = new RelayHarness(Link.Udp);
        var raw = new RawClient(h);
        h.StepUntil(() => raw.Connected, "connected");
        raw.Hello("acc-1");
        h.StepUntil(() => raw.Count(MsgType.Welcome) == 1, "welcomed");
        // Four MiB, far more than one datagram, so it travels in fragments. The marker in front
        // makes it begin like a proper frame.
        var big = new byte[4 << 20];
        big[0] = Protocol.FrameMarker;
        raw.Send(big);
        h.Settle();
        h.Step(200);
        var counters = h.Relay.Counters.Snapshot();
        Assert.Equal(0, counters.Oversize); // never assembled, so never seen
        Assert.True(h.Relay.Refusals[RefusalCause.Oversize] > 0, "the refused fragments are counted");
    }

    [Fact]
    public void A_room_list_leaves_as_the_client_reads_it_and_a_reader_that_stops_is_closed()
    {
        using var h = new RelayHarness(Link.Memory, o => { o.RoomListBacklog = 1; o.MaxBacklog = 40; });
        // One account for each owner, as a single account may hold only a few connections.
        for (int i = 0; i < 200; i++) CreateRoom(Raw(h, "owner-" + i), "Room " + i);
        h.Settle();
        var reader = Raw(h, "reader");
        // While paused, the client takes nothing in, so the relay has 30 steps in which it could
        // queue the whole list if it did not wait for the reader.
        reader.Paused = true;
        JoinLobby(reader);
        h.Step(30);
        reader.Paused = false;
        h.Step();
        // Adds up the entries over the list messages received so far. At most 128 of the 200 rooms
        // may have been queued ahead; the others follow only as the client reads.
        int firstRead = reader.Received.Where(m => m.Type == MsgType.RoomList).Sum(m => RoomListMsg.Read(m.Body).Entries.Count);
        Assert.InRange(firstRead, 1, 128);
        h.StepUntil(() => reader.Received.Where(m => m.Type == MsgType.RoomList).Sum(m => RoomListMsg.Read(m.Body).Entries.Count) >= 200, "the whole list");

        // In a room with a chatty player, a client that reads nothing is closed once its backlog is too long.
        var talker = Raw(h, "talker");
        talker.Send(w => new JoinRoomMsg("Room 0", null).Write(w));
        var stalled = Raw(h, "stalled");
        stalled.Send(w => new JoinRoomMsg("Room 0", null).Write(w));
        h.StepUntil(() => stalled.Count(MsgType.JoinedRoom) == 1 && talker.Count(MsgType.JoinedRoom) == 1, "both in");
        stalled.Paused = true;
        // One hundred messages against a backlog limit of 40. They go to the others in the room,
        // so the talker does not fill its own queue.
        for (int i = 0; i < 100; i++)
        {
            talker.Send(w => Hot.WriteRpc(w, 1, RpcTarget.Others, 0, "Say", [new string('x', 3000)]));
            h.Step();
        }
        // Reading must resume, or the client would never see its farewell and the wait below could
        // not end.
        stalled.Paused = false;
        h.StepUntil(() => stalled.Closed, "the stalled reader closed");
        Assert.Equal(DisconnectCause.SlowReader, stalled.FarewellCause);
        Assert.False(talker.Closed);
    }

    [Fact]
    public void Late_joiner_caches_are_capped_per_room_for_the_relay_and_by_the_memory_budget()
    {
        // The shifts give 256 KiB for a room, 400 KiB for the rooms together and a 4 MiB budget,
        // which is large enough to stay out of the way here.
        using var h = new RelayHarness(Link.Memory, o => { o.MaxCacheBytesPerRoom = 256 << 10; o.MaxCacheBytes = 400 << 10; o.MemoryBudgetBytes = 4 << 20; });
        var owners = Enumerable.Range(0, 3).Select(i => Raw(h, "filler-" + i)).ToList();
        for (int i = 0; i < 3; i++) CreateRoom(owners[i], "Full " + i);
        h.StepUntil(() => owners.All(o => o.Count(MsgType.JoinedRoom) == 1), "rooms made");
        // Sends 40 × 15,000 = 600,000 bytes of buffered calls, more than the room limit and the
        // relay limit alike, so filling stops at whichever comes first.
        void Fill(RawClient c)
        {
            for (int i = 0; i < 40; i++) { c.Send(w => Hot.WriteRpc(w, 1, RpcTarget.AllBuffered, 0, "Fill", [new byte[15_000]])); h.Step(); }
        }
        Fill(owners[0]);
        // A message of 15,000 bytes is a little under 16 KiB, so a cache that stops at the last
        // one that fits ends between 240 KiB and the limit; the upper bound allows one more
        // message.
        Assert.InRange(h.Relay.CacheBytes, 240 << 10, (256 + 16) << 10);
        Fill(owners[1]);
        // The first room holds about 256 KiB, which leaves some 144 for this one. The shared limit
        // of 400 KiB therefore stops it before its own does.
        Assert.InRange(h.Relay.CacheBytes, 390 << 10, (400 + 16) << 10);
        Assert.True(owners[1].Count(MsgType.OperationRefused) > 0);
        Assert.True(h.Relay.Refusals[RefusalCause.CacheFull] > 0);
        h.Step(10);
        // Held bytes include the cache, so they lie between the cache size and the budget.
        Assert.InRange(h.Relay.HeldBytes, h.Relay.CacheBytes, h.Relay.MemoryBudget);

        // Leaving gives the memory back.
        owners[0].Transport.Disconnect();
        h.Settle();
        // About 400 − 256 = 144 KiB remain, those of the second room.
        Assert.InRange(h.Relay.CacheBytes, 120 << 10, (160 + 16) << 10);
    }

    [Fact]
    public void Past_its_memory_budget_the_relay_refuses_new_work()
    {
        // With both cache limits at 64 MiB, the budget of 1 MiB is the limit that takes effect.
        using var h = new RelayHarness(Link.Memory, o => { o.MaxCacheBytesPerRoom = 64 << 20; o.MaxCacheBytes = 64 << 20; o.MemoryBudgetBytes = 1 << 20; });
        var rooms = Enumerable.Range(0, 4).Select(i => Raw(h, "filler-" + i)).ToList();
        for (int i = 0; i < rooms.Count; i++) CreateRoom(rooms[i], "Room " + i);
        h.Settle();
        // Four rooms try to store 600,000 bytes each, 2.4 million in all, against a budget of
        // 1,048,576.
        foreach (var c in rooms)
            for (int i = 0; i < 40; i++) { c.Send(w => Hot.WriteRpc(w, 1, RpcTarget.AllBuffered, 0, "Fill", [new byte[15_000]])); h.Step(); }
        h.Step(10);
        // The first room is left out because its 600,000 bytes can fit within the budget on their
        // own.
        Assert.True(rooms.Skip(1).All(r => r.Count(MsgType.OperationRefused) > 0), "the rooms that came later were refused");
        Assert.InRange(h.Relay.HeldBytes, 1 << 19, 1 << 20);
        // What is left of the budget takes some connections, then no more.
        var late = Enumerable.Range(0, 40).Select(i => new RawClient(h, "10.3.0." + i)).ToList();
        h.Settle();
        Assert.Contains(late, c => !c.Closed);
        Assert.Contains(late, c => c.FarewellCause == DisconnectCause.ServerFull);
        // The peak, not just the final figure, must stay within the budget: refusing has to happen
        // before the memory is taken.
        Assert.InRange(h.Relay.PeakHeldBytes, 1 << 19, 1 << 20);
    }

    [Fact]
    public void Over_its_memory_budget_the_relay_closes_the_readers_that_leave_the_most_unread()
    {
        // A backlog limit of 100,000 messages cannot be reached by 600, so a reader can only be
        // closed on account of memory.
        using var h = new RelayHarness(Link.Memory, o => { o.MemoryBudgetBytes = 1 << 20; o.MaxBacklog = 100_000; });
        var talker = Raw(h, "talker");
        CreateRoom(talker, "Busy");
        var readers = Enumerable.Range(0, 3).Select(i => Raw(h, "reader-" + i)).ToList();
        foreach (var r in readers) r.Send(w => new JoinRoomMsg("Busy", null).Write(w));
        h.StepUntil(() => readers.All(r => r.Count(MsgType.JoinedRoom) == 1), "all in");
        readers[0].Paused = true;
        for (int i = 0; i < 600 && !readers[0].Closed; i++)
        {
            talker.Send(w => Hot.WriteRpc(w, 1, RpcTarget.Others, 0, "Say", [new string('x', 1500)]));
            h.Step();
            // The second reader stops 301 messages after the first and so has less unread. When
            // memory runs short, the first one should be the one to go.
            if (i == 300) readers[1].Paused = true;
        }
        // Both read again, so that a farewell already sent can be received.
        readers[0].Paused = readers[1].Paused = false;
        h.StepUntil(() => readers[0].Closed, "the worst reader closed");
        Assert.Equal(DisconnectCause.SlowReader, readers[0].FarewellCause);
        Assert.False(readers[2].Closed);
        Assert.False(talker.Closed);
        // The peak may pass the budget by up to 64 KiB, because this limit works by closing a
        // reader after its queue has grown.
        Assert.InRange(h.Relay.PeakHeldBytes, 1 << 19, (1 << 20) + (64 << 10));
    }

    // ---- bans ----

    sealed class Bans : IRelayBanList
    {
        /// <summary>
        /// The array is replaced as a whole and never changed in place, so a reader on another
        /// thread sees either the old list or the new one. Volatile makes the new one visible.
        /// </summary>
        public volatile string[] Accounts = [];
        public int Reads;
        /// <summary>
        /// Ignores the time it is given, so bans here do not run out; Reads counts how often the
        /// relay asks.
        /// </summary>
        public IReadOnlyCollection<string> BannedAccounts(DateTimeOffset now) { Reads++; return Accounts; }
    }

    [Fact]
    public void A_ban_takes_a_player_out_of_its_room_within_seconds_and_keeps_it_out()
    {
        var bans = new Bans();
        using var h = new RelayHarness(Link.Memory, o => o.Bans = bans);
        var host = h.Host("acc-1", "Camp");
        var cheat = h.Joiner("acc-2", "Camp");
        h.Step(60);
        int readsBefore = bans.Reads;
        Assert.InRange(readsBefore, 1, 2); // read every two seconds, not per message
        bans.Accounts = ["acc-2"];
        // 180 frames are three seconds: one reading interval of two seconds and some slack.
        h.StepUntil(() => host.Events.Contains("PlayerLeft:2"), "the banned player removed", maxFrames: 3 * 60);
        Assert.Contains("Disconnected:Banned", cheat.Events);
        var again = h.AddClient("acc-2");
        again.Connect();
        // The refusal may come during the handshake or just after it, so either event ends the
        // wait; the cause has to be Banned in both cases.
        h.StepUntil(() => again.Events.Last("ConnectionFailed") is not null || again.Events.Last("Disconnected") is not null, "refused");
        Assert.Equal(DisconnectCause.Banned, again.Net.DisconnectCause);
    }

    // ---- floods ----

    [Fact]
    public void A_flood_spread_over_connections_is_cut_before_a_quiet_player()
    {
        // The limits for accounts and connections are raised out of reach and no connection is
        // closed for being limited, so only the relay's total of 3000 messages a second does the
        // cutting.
        using var h = new RelayHarness(Link.Memory, o => { o.RelayMessagesPerSecond = 3000; o.AccountMessagesPerSecond = 100_000; o.AccountMessageBurst = 100_000; o.MessagesPerSecond = 100_000; o.MessageBurst = 100_000; o.MaxRateLimitedPerConnection = int.MaxValue; });
        var flooders = Enumerable.Range(0, 12).Select(i => Raw(h, "flood-" + i)).ToList();
        var quiet = Raw(h, "quiet");
        var listener = Raw(h, "listener");
        CreateRoom(listener, "Quiet");
        h.Settle();
        quiet.Send(w => new JoinRoomMsg("Quiet", null).Write(w));
        for (int i = 0; i < flooders.Count; i++) CreateRoom(flooders[i], "Flood " + i);
        h.Settle();
        int sent = 0;
        // 12 × 20 = 240 flood messages a frame come to 14,400 a second, almost five times the
        // relay's limit. The quiet player sends one a frame, 60 a second.
        for (int frame = 0; frame < 120; frame++)
        {
            foreach (var f in flooders)
                for (int k = 0; k < 20; k++) f.Send(w => Hot.WriteRpc(w, 1, RpcTarget.All, 0, "Spam", [k]));
            quiet.Send(w => Hot.WriteRpc(w, 1, RpcTarget.Others, 0, "Hello", [frame]));
            sent++;
            h.Step();
        }
        h.Settle();
        // Equality, not a minimum: not one message of the quiet player may be lost. The long text
        // gives the counts and closed flags needed to understand a failure.
        Assert.True(sent == listener.Count(MsgType.RpcIn), $"{listener.Count(MsgType.RpcIn)} of {sent}; {h.Relay.Refusals}; quiet joined {quiet.Count(MsgType.JoinedRoom)} closed {quiet.Closed} {listener.Closed} {listener.FarewellCause}");
        Assert.True(h.Relay.Refusals[RefusalCause.RelayBusy] > 1000);
    }

    [Fact]
    public void An_account_shares_one_message_budget_over_its_connections()
    {
        using var h = new RelayHarness(Link.Memory, o => { o.AccountMessagesPerSecond = 100; o.AccountMessageBurst = 100; o.MaxRateLimitedPerConnection = int.MaxValue; });
        var conns = Enumerable.Range(0, 3).Select(_ => Raw(h, "one-account")).ToList();
        h.Settle();
        // Taken after the three hellos, so that only the spam is counted.
        long before = h.Relay.Counters.Snapshot().MessagesIn;
        foreach (var c in conns)
            for (int k = 0; k < 100; k++) c.Send(w => Hot.WriteRpc(w, 1, RpcTarget.All, 0, "Spam", [k]));
        h.Step(2);
        long taken = h.Relay.Counters.Snapshot().MessagesIn - before;
        // 300 messages arrive for one shared burst of 100. Two steps at 100 a second add about
        // three, so slightly over 100 pass; separate budgets would let through all 300.
        Assert.InRange(taken, 100, 110);
        // 300 sent less the upper bound of 110 leaves at least 190 refused.
        Assert.True(h.Relay.Refusals[RefusalCause.RateLimited] >= 190);
    }

    // ---- logs ----

    [Fact]
    public void Repeated_refusals_from_one_source_are_summarised_not_logged_one_by_one()
    {
        var sink = new Backend.LogSink();
        using var loggers = LoggerFactory.Create(b => b.AddProvider(sink));
        using var h = new RelayHarness(Link.Memory, o => o.Loggers = loggers);
        // Thirty new connections from one address, each with a token that cannot be verified, make
        // thirty refusals of the same kind.
        for (int i = 0; i < 30; i++)
        {
            var c = new RawClient(h, "10.6.6.6");
            h.StepUntil(() => c.Connected, "connected");
            c.Send(w => new HelloMsg(Protocol.Version, RelayHarness.AppId, RelayHarness.Version, "x", AuthType.Custom,
                [new("username", "x"), new("token", "forged")]).Write(w));
            h.StepUntil(() => c.Closed, "refused");
        }
        // Three refusals are logged singly; the other 27 are only counted at this point.
        Assert.Equal(3, sink.Lines.Count(l => l.Contains("Refused connection", StringComparison.Ordinal)));
        // The summary is due only after time has passed, and the steps that follow let the relay
        // run and write it.
        h.Time!.Advance(TimeSpan.FromSeconds(61));
        h.Step(70);
        var summary = Assert.Single(sink.Lines, l => l.Contains("refusals (Login) from 10.6.6.6", StringComparison.Ordinal));
        Assert.StartsWith("Warning", summary);
        // The summary gives the full 30, including the three already logged.
        Assert.Contains("30 refusals", summary);
    }
}

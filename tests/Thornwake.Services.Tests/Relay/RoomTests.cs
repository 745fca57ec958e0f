/*
 * Checks the life of a room as its clients see it: creating, joining, leaving, refusals,
 * passwords, kicks and the handover of the master role. Each test builds its own RelayHarness,
 * places clients with Host, Joiner or ConnectedClient, and waits with StepUntil, because requests
 * are answered only as frames run. Results are read from client state and from the Events log,
 * whose exact text and order matter. Where a well-behaved client would hold back, a RawClient
 * writes the messages itself, so that the relay's own rules are tested.
 */
using Thornwake.Network;
using Thornwake.Network.Wire;
using Thornwake.Testing;

namespace Thornwake.Services.Tests.Relay;

/// <summary>
/// Players are numbered in the order they enter, starting at 1 for the host. Expected lines such as
/// "PlayerLeft:2" and calls such as GetPlayer(2) rest on the order in which a test adds its
/// clients.
/// </summary>
public class RoomTests
{
    /// <summary>
    /// The hex letters are lower case on purpose: one test sends the upper-case form and expects a
    /// refusal.
    /// </summary>
    const string Digest = "5f4dcc3b5aa765d61d8327deb882cf99";

    [Theory]
    [InlineData(Link.Memory)]
    [InlineData(Link.Udp)]
    public void Create_join_and_leave(Link link)
    {
        using var h = new RelayHarness(link);
        var host = h.Host("acc-1", "Room 417", new RoomOptions { MaxPlayers = 4, PublishUserId = true, CustomRoomProperties = { ["OW"] = "acc-1" } });
        // The whole log since connecting. The list is empty because no room exists when the host
        // enters the lobby, and CreatedRoom must come before JoinedRoom.
        Assert.Equal(["Connected", "ConnectedToMaster", "JoinedLobby", "RoomList:0", "CreatedRoom", "JoinedRoom"], host.Events);
        Assert.True(host.Net.IsMasterClient);
        Assert.Equal(1, host.Net.LocalPlayer.ActorNumber);
        // Entering a room ends the lobby stay without a LeftLobby line, as the log above shows.
        Assert.False(host.Net.InLobby);

        var guest = h.Joiner("acc-2", "Room 417");
        Assert.DoesNotContain("CreatedRoom", guest.Events);
        Assert.Equal(2, guest.Net.LocalPlayer.ActorNumber);
        Assert.False(guest.Net.IsMasterClient);
        Assert.Equal(1, guest.Net.MasterClient!.ActorNumber);
        // Name and user id are equal because AddClient uses the account as nickname when none is
        // given.
        Assert.Equal([(1, "acc-1", "acc-1"), (2, "acc-2", "acc-2")], guest.Net.PlayerList.Select(p => (p.ActorNumber, p.NickName, p.UserId)));
        Assert.Equal("acc-1", guest.Net.CurrentRoom!.CustomProperties["OW"]);
        // The guest being in the room does not mean the host has heard of it yet, so each side is
        // waited for on its own.
        h.StepUntil(() => host.Net.CurrentRoom!.PlayerCount == 2, "host sees the guest");
        Assert.Equal("PlayerEntered:2", host.Events.Last());

        Assert.True(guest.Net.LeaveRoom());
        // Leaving brings the guest back to the connected state, not to the lobby it was in before.
        h.StepUntil(() => guest.Net.State == ClientState.ConnectedToMaster, "guest out");
        Assert.Equal("LeftRoom", guest.Events.Last());
        Assert.Null(guest.Net.CurrentRoom);
        h.StepUntil(() => host.Net.CurrentRoom!.PlayerCount == 1, "host sees the departure");
        Assert.Equal("PlayerLeft:2", host.Events.Last());
    }

    [Fact]
    public void Join_or_create_creates_once_then_joins_without_applying_its_options()
    {
        using var h = new RelayHarness(Link.Memory);
        var a = h.ConnectedClient("acc-1");
        a.Net.JoinOrCreateRoom("Shared", new RoomOptions { MaxPlayers = 3 }, TestClient.Lobby);
        h.StepUntil(() => a.Net.InRoom, "created");
        // This line in the log is what tells a creator from a joiner; InRoom is true for both.
        Assert.Contains("CreatedRoom", a.Events);

        var b = h.ConnectedClient("acc-2");
        b.Net.JoinOrCreateRoom("Shared", new RoomOptions { MaxPlayers = 8, CustomRoomProperties = { ["OW"] = "b" } }, TestClient.Lobby);
        h.StepUntil(() => b.Net.InRoom, "joined");
        Assert.DoesNotContain("CreatedRoom", b.Events);
        // The room keeps the limit of 3 from its creator; the 8 and the "OW" property offered by
        // the second client are dropped.
        Assert.Equal(3, b.Net.CurrentRoom!.MaxPlayers);
        Assert.False(b.Net.CurrentRoom.CustomProperties.ContainsKey("OW"));
    }

    [Fact]
    public void User_ids_stay_private_unless_the_room_publishes_them()
    {
        using var h = new RelayHarness(Link.Memory);
        h.Host("acc-1", "Private ids", new RoomOptions { MaxPlayers = 4, PublishUserId = false });
        var guest = h.Joiner("acc-2", "Private ids");
        Assert.Equal("", guest.Net.CurrentRoom!.GetPlayer(1)!.UserId);
        // A client still sees its own id; what the room withholds is the ids of the others.
        Assert.Equal("acc-2", guest.Net.LocalPlayer.UserId);
    }

    /// <summary>
    /// Selects how the room is set up and which request is sent, so that each value leads to one
    /// expected failure line.
    /// </summary>
    public enum Refusal { Full, Closed, Missing, NameTaken }

    [Theory]
    [InlineData(Refusal.Full, "JoinRoomFailed:RoomFull")]
    [InlineData(Refusal.Closed, "JoinRoomFailed:RoomClosed")]
    [InlineData(Refusal.Missing, "JoinRoomFailed:RoomMissing")]
    [InlineData(Refusal.NameTaken, "CreateRoomFailed:RoomExists")]
    public void Refused_joins_name_their_reason(Refusal refusal, string expected)
    {
        using var h = new RelayHarness(Link.Memory);
        var host = h.Host("acc-1", "Room", new RoomOptions { MaxPlayers = 2 });
        // The limit is 2, so the host and this player fill the room before acc-3 tries.
        if (refusal == Refusal.Full) h.Joiner("acc-2", "Room");
        if (refusal == Refusal.Closed)
        {
            host.Net.CurrentRoom!.IsOpen = false;
            // Joining before the change has taken hold could still succeed, so the test waits
            // until the host sees the room closed.
            h.StepUntil(() => !host.Net.CurrentRoom.IsOpen, "closed");
        }
        var late = h.ConnectedClient("acc-3");
        if (refusal == Refusal.NameTaken) late.Net.CreateRoom("Room", new RoomOptions(), TestClient.Lobby);
        else late.Net.JoinRoom(refusal == Refusal.Missing ? "No such room" : "Room");
        // The text matches both JoinRoomFailed and CreateRoomFailed, so one wait serves all four
        // cases.
        h.StepUntil(() => late.Events.Any(e => e.Contains("Failed:")), "refused");
        Assert.Equal(expected, late.Events.Last());
        Assert.Equal(ClientState.JoinedLobby, late.Net.State); // still browsing
        Assert.False(late.Net.InRoom);
    }

    [Fact]
    public void The_relay_holds_its_limits_on_rooms_and_players()
    {
        using var h = new RelayHarness(Link.Memory, o => { o.MaxRooms = 1; o.MaxPlayersPerRoom = 3; });
        // Asking for 0 players gives the room the relay's own limit, 3 here.
        var host = h.Host("acc-1", "Only", new RoomOptions { MaxPlayers = 0 });
        Assert.Equal(3, host.Net.CurrentRoom!.MaxPlayers);
        var second = h.ConnectedClient("acc-2");
        // The second client may connect and browse; it is the second room that exceeds MaxRooms.
        second.Net.CreateRoom("Another", new RoomOptions(), TestClient.Lobby);
        h.StepUntil(() => second.Events.Last("CreateRoomFailed") is not null, "refused");
        Assert.Equal("CreateRoomFailed:TooManyRooms", second.Events.Last());
    }

    [Theory]
    [InlineData(Link.Memory)]
    [InlineData(Link.Udp)]
    public void A_protected_room_takes_only_its_digest(Link link)
    {
        using var h = new RelayHarness(link);
        // The "PW" room property is what protects the room: the second argument of JoinRoom has to
        // equal its value exactly.
        h.Host("acc-1", "Locked", new RoomOptions { MaxPlayers = 8, CustomRoomProperties = { ["PW"] = Digest }, CustomRoomPropertiesForLobby = ["PW"] });
        var guest = h.ConnectedClient("acc-2");
        guest.Net.JoinRoom("Locked");
        h.StepUntil(() => guest.Events.Last("JoinRoomFailed") is not null, "no password refused");
        Assert.Equal("JoinRoomFailed:WrongPassword", guest.Events.Last());
        guest.Net.JoinRoom("Locked", Digest.ToUpperInvariant());
        // One identical line is already in the log, so only a count of 2 proves that the second
        // attempt was answered.
        h.StepUntil(() => guest.Events.Count(e => e == "JoinRoomFailed:WrongPassword") == 2, "wrong case refused");
        guest.Net.JoinRoom("Locked", Digest);
        h.StepUntil(() => guest.Net.InRoom, "right digest joins");

        // Join-or-create offers the creator-side digest from the options.
        var other = h.ConnectedClient("acc-3");
        other.Net.JoinOrCreateRoom("Locked", new RoomOptions { CustomRoomProperties = { ["PW"] = "0123" } }, TestClient.Lobby);
        // The room exists, so the "PW" in the options is taken as the password offered and not as
        // a new setting. That is why the failure is a join failure and not a create failure.
        h.StepUntil(() => other.Events.Last("JoinRoomFailed") is not null, "wrong digest refused");
        Assert.Equal("JoinRoomFailed:WrongPassword", other.Events.Last());
        other.Net.JoinOrCreateRoom("Locked", new RoomOptions { CustomRoomProperties = { ["PW"] = Digest } }, TestClient.Lobby);
        h.StepUntil(() => other.Net.InRoom, "right digest joins");
    }

    [Fact]
    public void An_empty_password_lets_anyone_in()
    {
        using var h = new RelayHarness(Link.Memory);
        h.Host("acc-1", "Empty", new RoomOptions { MaxPlayers = 8, CustomRoomProperties = { ["PW"] = "" } });
        // Joiner offers no password and fails the test if refused, so getting past this line is
        // already the main check.
        var guest = h.Joiner("acc-2", "Empty");
        Assert.Equal("", guest.Net.CurrentRoom!.CustomProperties["PW"]);
    }

    [Fact]
    public void Wrong_passwords_are_rate_limited_per_connection()
    {
        using var h = new RelayHarness(Link.Memory, o => { o.PasswordAttempts = 5; o.PasswordWindow = TimeSpan.FromSeconds(30); });
        h.Host("acc-1", "Locked", new RoomOptions { MaxPlayers = 8, CustomRoomProperties = { ["PW"] = Digest } });
        var attacker = h.ConnectedClient("acc-2");
        for (int i = 0; i < 5; i++)
        {
            // Pads the number to 32 hex digits, so i = 1 gives 31 zeros and a 1: as long as the
            // digest but never equal to it.
            attacker.Net.JoinRoom("Locked", $"{i:x32}");
            // Waits for each answer before the next try, so the five failures are counted one by
            // one.
            h.StepUntil(() => attacker.Events.Count(e => e.StartsWith("JoinRoomFailed")) == i + 1, "attempt answered");
        }
        Assert.All(attacker.Events.Where(e => e.StartsWith("JoinRoomFailed")), e => Assert.Equal("JoinRoomFailed:WrongPassword", e));
        // The sixth try carries the right digest and is still refused, which shows that the limit
        // applies whatever password is offered.
        attacker.Net.JoinRoom("Locked", Digest);
        h.StepUntil(() => attacker.Events.Count(e => e.StartsWith("JoinRoomFailed")) == 6, "locked out");
        Assert.Equal("JoinRoomFailed:RateLimited", attacker.Events.Last());

        // Another connection is not held back, and the lock lifts once the window has passed.
        var friend = h.Joiner("acc-3", "Locked", Digest);
        Assert.True(friend.Net.InRoom);
        // Moves the manual clock past the 30-second window in one jump, without running frames. It
        // needs memory mode, where Time is set.
        h.Time!.Advance(TimeSpan.FromSeconds(31));
        attacker.Net.JoinRoom("Locked", Digest);
        h.StepUntil(() => attacker.Net.InRoom, "in after the window");
    }

    [Theory]
    [InlineData(Link.Memory)]
    [InlineData(Link.Udp)]
    public void When_the_master_leaves_the_others_are_told_of_the_new_master(Link link)
    {
        using var h = new RelayHarness(link);
        var host = h.Host("acc-1", "Room");
        var second = h.Joiner("acc-2", "Room");
        var third = h.Joiner("acc-3", "Room");
        host.Net.LeaveRoom();
        // Both remaining clients are waited for, as each hears of the change on its own.
        h.StepUntil(() => second.Events.Contains("MasterSwitched:2") && third.Events.Contains("MasterSwitched:2"), "master switch");
        Assert.True(second.Net.IsMasterClient);
        Assert.False(third.Net.IsMasterClient);
        // The departure is reported before the new master, so a handler for the switch finds the
        // old one already announced as gone.
        Assert.Equal(["PlayerLeft:1", "MasterSwitched:2"], third.Events.TakeLast(2));
    }

    [Fact]
    public void The_master_removes_a_player_who_ignores_the_kick_call()
    {
        using var h = new RelayHarness(Link.Memory);
        var host = h.Host("acc-1", "Room");
        var guest = h.Joiner("acc-2", "Room");
        var third = h.Joiner("acc-3", "Room");
        var bot = host.Spawn("Bot")!;
        int botView = bot.GetComponent<NetworkView>()!.ViewId;
        h.StepUntil(() => guest.Net.GetView(botView) is not null, "bot everywhere");

        // Taken before the kick: afterwards the guest has no such view and ProbeOf would fail the
        // test.
        var guestProbe = guest.ProbeOf(botView);
        var target = host.Net.CurrentRoom!.GetPlayer(2)!;
        // The call reaches the guest's copy of the bot, whose probe only records it; the Kick that
        // follows is what makes the relay remove the player. The call is sent first so that it
        // arrives while the guest is still in the room.
        bot.GetComponent<NetworkView>()!.RpcTo(target, "KickRPC");
        Assert.True(host.Net.Kick(target));
        h.StepUntil(() => guest.Events.Contains("LeftRoom"), "guest removed");
        Assert.Equal(["Kick from 1"], guestProbe.Calls); // it heard the call and did nothing
        Assert.Null(guest.Net.GetView(botView)); // out of the room, its copies of the room's objects are gone
        Assert.Equal(LeaveCause.Kicked, guest.Net.LastLeaveCause);
        h.StepUntil(() => third.Events.Contains("PlayerLeft:2"), "others told");
        Assert.Equal(2, host.Net.CurrentRoom.PlayerCount);
    }

    [Fact]
    public void A_kicked_client_that_keeps_talking_reaches_nobody()
    {
        using var h = new RelayHarness(Link.Memory);
        var host = h.Host("acc-1", "Room");
        var bot = host.Spawn("Bot")!;
        int botView = bot.GetComponent<NetworkView>()!.ViewId;
        var raw = new RawClient(h);
        h.StepUntil(() => raw.Connected, "raw connected");
        raw.Hello("acc-9");
        raw.Send(w => new JoinRoomMsg("Room", null).Write(w));
        h.StepUntil(() => raw.Count(MsgType.JoinedRoom) == 1, "raw joined");
        h.StepUntil(() => host.Net.CurrentRoom!.PlayerCount == 2, "host sees raw");

        // Player 2 is the raw client, the only one to join after the host.
        host.Net.Kick(host.Net.CurrentRoom!.GetPlayer(2)!);
        h.StepUntil(() => raw.Count(MsgType.LeftRoom) == 1, "raw told it is out");
        // Sent after the relay has said the sender is out. Had it been passed on, the host's probe
        // would hold a call.
        raw.Send(w => Hot.WriteRpc(w, botView, RpcTarget.All, 0, "PingRPC", [7]));
        // Nothing is expected to arrive, so a fixed wait takes the place of a condition.
        h.Settle();
        Assert.Empty(host.ProbeOf(botView).Calls);
        Assert.Equal("PlayerLeft:2", host.Events.Last());
    }

    [Fact]
    public void Only_the_master_may_remove_players()
    {
        using var h = new RelayHarness(Link.Memory);
        var host = h.Host("acc-1", "Room");
        var raw = new RawClient(h);
        h.StepUntil(() => raw.Connected, "raw connected");
        raw.Hello("acc-9");
        raw.Send(w => new JoinRoomMsg("Room", null).Write(w));
        h.StepUntil(() => raw.Count(MsgType.JoinedRoom) == 1, "raw joined");
        // Actor 2 asks for the removal of actor 1, the host, by writing the message directly and
        // so passing by the library's own check.
        raw.Send(w => IntsMsg.Write(w, MsgType.Kick, 1));
        h.StepUntil(() => raw.Count(MsgType.OperationRefused) == 1, "refused");
        Assert.Equal(ErrorCode.NotMasterClient, FailureMsg.Read(raw.Received.Last(m => m.Type == MsgType.OperationRefused).Body).Code);
        Assert.True(host.Net.InRoom);
        Assert.False(h.Joiner("acc-3", "Room").Net.Kick(host.Net.LocalPlayer)); // the client library refuses too
    }
}

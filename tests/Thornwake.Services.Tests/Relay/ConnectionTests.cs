/*
 * Covers the life of a relay connection: acceptance, refusal with a named cause, a failed attempt,
 * leaving, and connecting again. RelayHarness holds the relay and its clients and moves them on in
 * steps, so a test makes a request, steps until a state or event appears, and then checks the
 * cause and the recorded events. Cases where the transport may matter run over both the memory
 * link and UDP. RawClient stands in where a test needs a peer that does not follow the normal
 * handshake.
 */
using Thornwake.Backend;
using Thornwake.Network;
using Thornwake.Testing;

namespace Thornwake.Services.Tests.Relay;

public class ConnectionTests
{
    [Theory]
    [InlineData(Link.Memory)]
    [InlineData(Link.Udp)]
    public void A_valid_token_connects_and_names_the_user(Link link)
    {
        using var h = new RelayHarness(link);
        var c = h.AddClient("acc-1", "Alice");
        Assert.True(c.Connect());
        Assert.False(c.Connect()); // already connecting
        Assert.Equal(ClientState.Connecting, c.Net.State);
        h.StepUntil(() => c.Net.State == ClientState.ConnectedToMaster, "connected");
        Assert.Equal("acc-1", c.Net.LocalPlayer.UserId);
        // The whole event list is compared, so the rejected second Connect must have left no event
        // behind.
        Assert.Equal(["Connected", "ConnectedToMaster"], c.Events);
        Assert.Equal(1, h.Relay.Counters.Snapshot().ConnectionsOpen);
    }

    /// <summary>
    /// Ways to spoil the credentials. NoToken has no branch in the switch below, which leaves the
    /// username as the only parameter.
    /// </summary>
    public enum BadAuth { Forged, Expired, WrongUsername, NoToken, Garbage }

    [Theory]
    [InlineData(Link.Memory, BadAuth.Forged, DisconnectCause.InvalidAuthentication)]
    [InlineData(Link.Memory, BadAuth.Expired, DisconnectCause.AuthenticationExpired)]
    [InlineData(Link.Memory, BadAuth.WrongUsername, DisconnectCause.AuthenticationUserMismatch)]
    [InlineData(Link.Memory, BadAuth.NoToken, DisconnectCause.InvalidAuthentication)]
    [InlineData(Link.Memory, BadAuth.Garbage, DisconnectCause.InvalidAuthentication)]
    [InlineData(Link.Udp, BadAuth.Forged, DisconnectCause.InvalidAuthentication)]
    [InlineData(Link.Udp, BadAuth.Expired, DisconnectCause.AuthenticationExpired)]
    [InlineData(Link.Udp, BadAuth.WrongUsername, DisconnectCause.AuthenticationUserMismatch)]
    public void A_bad_token_is_refused_with_a_cause_the_client_names(Link link, BadAuth bad, DisconnectCause expected)
    {
        using var h = new RelayHarness(link);
        var auth = new AuthValues(AuthType.Custom).AddParameter("username", "acc-1");
        switch (bad)
        {
            case BadAuth.Forged:
                // Account and expiry are good; the key is not RelayHarness.Secret, so the
                // signature does not match.
                auth.AddParameter("token", NetworkToken.Create(new byte[32], "acc-1", h.Now.AddHours(1)));
                break;
            case BadAuth.Expired:
                // Properly signed but one second past its time, which earns a cause of its own,
                // distinct from a bad signature.
                auth.AddParameter("token", NetworkToken.Create(RelayHarness.Secret, "acc-1", h.Now.AddSeconds(-1)));
                break;
            case BadAuth.WrongUsername:
                // A genuine token for acc-2, presented under the username acc-1.
                auth.AddParameter("token", NetworkToken.Create(RelayHarness.Secret, "acc-2", h.Now.AddHours(1)));
                break;
            case BadAuth.Garbage:
                auth.AddParameter("token", "not.a-token");
                break;
        }
        var c = h.AddClient("acc-1", auth: auth);
        c.Connect();
        h.StepUntil(() => c.Net.State == ClientState.Disconnected, "refused");
        Assert.Equal(expected, c.Net.DisconnectCause);
        // A refusal during the handshake is reported as ConnectionFailed, not Disconnected,
        // because the client never reached ConnectedToMaster.
        Assert.Equal("ConnectionFailed:" + expected, c.Events.Last());
        Assert.DoesNotContain("ConnectedToMaster", c.Events);
        Assert.Equal(1, h.Relay.Counters.Snapshot().Refused);
    }

    [Theory]
    [InlineData(Link.Memory)]
    [InlineData(Link.Udp)]
    public void A_wrong_application_id_is_refused(Link link)
    {
        using var h = new RelayHarness(link);
        var c = h.AddClient("acc-1", appId: "another-game");
        c.Connect();
        h.StepUntil(() => c.Net.State == ClientState.Disconnected, "refused");
        Assert.Equal(DisconnectCause.InvalidAppId, c.Net.DisconnectCause);
    }

    [Fact]
    public void A_version_outside_the_accepted_ones_is_refused()
    {
        // Only 1.3 is on the list, so a client that says 1.2 is turned away although its token is
        // good.
        using var h = new RelayHarness(Link.Memory, o => o.AcceptedGameVersions = ["1.3"]);
        var c = h.AddClient("acc-1", version: "1.2");
        c.Connect();
        h.StepUntil(() => c.Net.State == ClientState.Disconnected, "refused");
        Assert.Equal(DisconnectCause.VersionRefused, c.Net.DisconnectCause);
    }

    [Fact]
    public void Clients_of_different_versions_never_see_each_others_rooms()
    {
        using var h = new RelayHarness(Link.Memory);
        var host = h.Host("acc-1", "Room 417");
        var other = h.AddClient("acc-2", version: "1.2");
        other.Connect();
        h.StepUntil(() => other.Net.State == ClientState.ConnectedToMaster, "connected");
        other.Net.JoinLobby(TestClient.Lobby);
        h.StepUntil(() => other.Net.InLobby, "in lobby");
        // Sixty more steps give a room list time to arrive. Checked straight after entering the
        // lobby, an empty list could just mean that nothing had come yet.
        h.Step(60);
        Assert.Empty(other.Net.RoomList);

        other.Net.JoinRoom("Room 417");
        h.StepUntil(() => other.Events.Last("JoinRoomFailed") is not null, "join refused");
        // The join by exact name fails as if the room did not exist, so the other version learns
        // nothing of it.
        Assert.Equal("JoinRoomFailed:RoomMissing", other.Events.Last("JoinRoomFailed"));

        // Creating the same name in the other version makes a second, separate room.
        other.Net.CreateRoom("Room 417", new RoomOptions { MaxPlayers = 4 }, TestClient.Lobby);
        h.StepUntil(() => other.Net.InRoom, "created");
        // One player in each: had the two names met in a single room, the counts would be 2.
        Assert.Equal(1, other.Net.CurrentRoom!.PlayerCount);
        Assert.Equal(1, host.Net.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void Nothing_answering_at_the_address_fails_the_attempt()
    {
        using var h = new RelayHarness(Link.Memory);
        var c = h.AddClient("acc-1");
        c.Net.Settings.ServerHost = "nowhere";
        c.Connect();
        h.StepUntil(() => c.Net.State == ClientState.Disconnected, "failed");
        Assert.Equal(DisconnectCause.ConnectFailed, c.Net.DisconnectCause);
        // No "Connected" comes first, since the transport never opened.
        Assert.Equal(["ConnectionFailed:ConnectFailed"], c.Events);
        // A failed attempt leaves the client ready for another.
        c.Net.Settings.ServerHost = "relay";
        Assert.True(c.Connect());
        h.StepUntil(() => c.Net.State == ClientState.ConnectedToMaster, "connected");
    }

    [Theory]
    [InlineData(Link.Memory)]
    [InlineData(Link.Udp)]
    public void Disconnecting_tells_the_client_and_frees_the_room(Link link)
    {
        using var h = new RelayHarness(link);
        var host = h.Host("acc-1", "Room 1");
        var guest = h.Joiner("acc-2", "Room 1");
        guest.Net.Disconnect();
        // Disconnect only begins the departure; the state becomes Disconnected after further
        // steps.
        Assert.Equal(ClientState.Disconnecting, guest.Net.State);
        h.StepUntil(() => guest.Net.State == ClientState.Disconnected, "disconnected");
        Assert.Equal("Disconnected:DisconnectByClient", guest.Events.Last());
        // The host learns of the departure by its own message, so it needs a wait of its own. The
        // guest joined second and is therefore player 2.
        h.StepUntil(() => host.Net.CurrentRoom!.PlayerCount == 1, "host sees the departure");
        Assert.Equal("PlayerLeft:2", host.Events.Last());
    }

    [Fact]
    public void Stopping_the_relay_disconnects_its_clients()
    {
        using var h = new RelayHarness(Link.Memory);
        var c = h.ConnectedClient("acc-1");
        h.Relay.Stop();
        h.StepUntil(() => c.Net.State == ClientState.Disconnected, "disconnected");
        Assert.Equal(DisconnectCause.ServerShutdown, c.Net.DisconnectCause);
        Assert.Equal("Disconnected:ServerShutdown", c.Events.Last());
    }

    [Fact]
    public void A_client_that_never_introduces_itself_is_dropped()
    {
        using var h = new RelayHarness(Link.Memory, o => o.HandshakeTimeout = TimeSpan.FromSeconds(1));
        var raw = new RawClient(h);
        // At 60 steps a second, 90 steps are 1.5 seconds, past the one-second handshake limit. The
        // raw client has opened its connection but sent no hello.
        h.Step(90);
        Assert.True(raw.Closed);
        Assert.Equal(0, h.Relay.Counters.Snapshot().ConnectionsOpen);
    }

    /// <summary>
    /// Calls Disconnect from inside a callback, while the client is still handing out the event
    /// that caused it.
    /// </summary>
    sealed class DisconnectOnFailure(NetClient net) : IMatchmakingCallbacks
    {
        public void OnJoinRoomFailed(ErrorCode code, string message) => net.Disconnect();
    }

    [Theory]
    [InlineData(Link.Memory)]
    [InlineData(Link.Udp)]
    public void A_callback_may_disconnect_and_the_client_connects_again(Link link)
    {
        using var h = new RelayHarness(link);
        var c = h.ConnectedClient("acc-1");
        c.Net.AddCallbackTarget(new DisconnectOnFailure(c.Net));
        // No such room exists, so the join fails and sets off the callback above.
        c.Net.JoinRoom("missing");
        h.StepUntil(() => c.Net.State == ClientState.Disconnected, "disconnected from the callback");
        Assert.Equal("Disconnected:DisconnectByClient", c.Events.Last());
        Assert.True(c.Connect());
        h.StepUntil(() => c.Net.State == ClientState.ConnectedToMaster, "connected again");
        // The relay may drop the old connection later than the client does, so the count is waited
        // for and not asserted at once.
        h.StepUntil(() => h.Relay.Counters.Snapshot().ConnectionsOpen == 1, "the old connection is gone at the relay");
    }
}

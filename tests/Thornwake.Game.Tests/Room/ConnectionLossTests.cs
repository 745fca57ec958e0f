using Thornwake.Game.Room;
using Thornwake.Network;
using Thornwake.Network.Transport;

namespace Thornwake.Game.Tests.Room;

/// <summary>A relay that dies without a word: the player on the map notices within the timeout, tries to come back for the reconnect window, then is told.</summary>
public sealed class ConnectionLossTests
{
    [Fact]
    public async Task A_relay_that_falls_silent_shows_the_connection_lost_popup_and_the_room_is_left_within_the_timeout()
    {
        using var f = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Controller(), "Ann");
        var ann = f["Ann"];
        ((InMemoryServerTransport)f.Lobby.Services.Host.Relay.Transport).Kill();
        int frames = 0;
        int reconnectingAt = 0;
        f.H.StepUntil(() =>
        {
            frames++;
            if (reconnectingAt == 0 && ann.Net.State == ClientState.Reconnecting) reconnectingAt = frames;
            return ann.Net.State == ClientState.Disconnected;
        }, maxSeconds: 32f, what: "the loss");
        f.H.Step();
        // Silent for the timeout, then reconnecting for the window, then gone.
        Assert.InRange(reconnectingAt, 9 * 60, 11 * 60);
        Assert.InRange(frames, 29 * 60, 31 * 60);
        Assert.Equal(DisconnectCause.Timeout, ann.Net.DisconnectCause);
        Assert.False(ann.Net.InRoom);
        Assert.Equal(["INFORMATION: " + GameController.ConnectionLostText], f.Popups(ann));
    }
}

using Thornwake.Game.Room;
using Thornwake.Network;
using Thornwake.Network.Transport;

namespace Thornwake.Game.Tests.Room;

/// <summary>A relay that dies without a word: the player on the map hears of it within the timeout.</summary>
public sealed class ConnectionLossTests : IDisposable
{
    readonly ControllerRoom _room = new();

    public void Dispose() => _room.Dispose();

    [Fact]
    public async Task A_relay_that_falls_silent_shows_the_connection_lost_popup_and_the_room_is_left_within_the_timeout()
    {
        var ann = (await _room.OnlineAsync("Ann"))[0];
        _room.Build(ann);
        ((InMemoryServerTransport)_room.Services!.Host.Relay.Transport).Kill();
        int frames = 0;
        _room.H.StepUntil(() => { frames++; return NetClient.For(ann).State == ClientState.Disconnected; }, maxSeconds: 12f, what: "the loss");
        _room.H.Step();
        Assert.InRange(frames, 9 * 60, 11 * 60);
        Assert.Equal(DisconnectCause.Timeout, NetClient.For(ann).DisconnectCause);
        Assert.False(NetClient.For(ann).InRoom);
        Assert.Equal(["INFORMATION: " + GameController.ConnectionLostText], ControllerRoom.Popups(ann));
    }
}

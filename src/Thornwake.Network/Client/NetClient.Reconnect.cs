using Microsoft.Extensions.Logging;
using Thornwake.Network.Transport;
using Thornwake.Network.Wire;

namespace Thornwake.Network.Client;

/// <summary>Told when this client's link drops in a room and when it is back in its seat.</summary>
public interface IReconnectCallbacks
{
    /// <summary>The link dropped; the client tries to take its seat back for <paramref name="seconds"/>.</summary>
    void OnReconnecting(float seconds) { }
    /// <summary>Back in the same room and seat; what was missed meanwhile has been delivered.</summary>
    void OnReconnected() { }
}

// Coming back after a dropped link: a client in a room whose connection times out keeps the room,
// its objects and players, and connects anew every ReconnectInterval presenting the key of its seat.
// The relay gives the seat back with what reliable traffic came for it meanwhile; when the seat is
// gone or the window runs out the client disconnects as it would have without a window.
public sealed partial class NetClient
{
    const string ResumeKey = "resume", ReceivedKey = "received";
    string? _seatKey;
    // Reliable messages received since the seat was given (what the relay numbers for it).
    long _seatReceived;
    double _reconnectUntil, _nextAttempt;

    /// <summary>Seconds left to take the seat back while <see cref="ClientState.Reconnecting"/>; zero otherwise.</summary>
    public float ReconnectSecondsLeft => State == ClientState.Reconnecting ? (float)Math.Max(0, _reconnectUntil - Now) : 0f;

    double Now => _ctx.Time.UnscaledSeconds;

    /// <summary>The link is gone: true when the client goes on reconnecting rather than disconnecting.</summary>
    bool KeepSeat(TransportCloseReason reason, DisconnectCause cause)
    {
        if (State == ClientState.Reconnecting)
        {
            // An attempt failed: only a refusal by the relay itself ends the reconnection early.
            Retire(disconnect: false);
            if (reason is TransportCloseReason.ConnectFailed or TransportCloseReason.Timeout or TransportCloseReason.Rejected
                && cause is DisconnectCause.ConnectFailed or DisconnectCause.Timeout or DisconnectCause.ServerFull) return true;
            GiveUpReconnecting(cause);
            return true;
        }
        if (reason != TransportCloseReason.Timeout || State != ClientState.Joined || IsSolo || _seatKey is null
            || Settings.ReconnectWindow <= TimeSpan.Zero) return false;
        Retire(disconnect: false);
        _out.Clear();
        State = ClientState.Reconnecting;
        _reconnectUntil = Now + Settings.ReconnectWindow.TotalSeconds;
        _nextAttempt = Now;
        float seconds = (float)Settings.ReconnectWindow.TotalSeconds;
        _log.LogInformation("The link to the relay dropped; reconnecting for {Seconds} s", seconds);
        Raise<IReconnectCallbacks>(c => c.OnReconnecting(seconds));
        return true;
    }

    void ServiceReconnect()
    {
        if (Now >= _reconnectUntil)
        {
            _log.LogInformation("Could not take the seat back in time");
            GiveUpReconnecting(DisconnectCause.Timeout);
            return;
        }
        if (_transport is not null || Now < _nextAttempt) return;
        _nextAttempt = Now + Settings.ReconnectInterval.TotalSeconds;
        _out.Clear();
        _transport = Settings.Transport.Create();
        _transport.Connect(Settings.ServerHost, Settings.ServerPort);
    }

    void GiveUpReconnecting(DisconnectCause cause)
    {
        Retire(disconnect: true);
        State = ClientState.Joined; // so that leaving the room happens as for any lost connection
        FinishDisconnect(cause, accepted: true);
    }

    /// <summary>
    /// Seat bookkeeping, done as messages arrive (before any are held back): the seat's key, the
    /// return to it, and the count of reliable messages received for it.
    /// </summary>
    bool SeatMessage(MsgType type, ReadOnlySpan<byte> body, Delivery delivery)
    {
        switch (type)
        {
            case MsgType.Seat:
                try { _seatKey = SeatMsg.Read(body); }
                catch (WireFormatException) { Stats.Malformed++; return true; }
                _seatReceived = 0;
                return true;
            case MsgType.Resumed:
                OnResumed();
                return true;
        }
        if (delivery == Delivery.Reliable && _seatKey is not null && State != ClientState.Reconnecting) _seatReceived++;
        return false;
    }

    void OnResumed()
    {
        if (State != ClientState.Reconnecting || CurrentRoom is null) return;
        State = ClientState.Joined;
        _log.LogInformation("Back in room {Room} as actor {Actor}", CurrentRoom.Name, LocalPlayer.ActorNumber);
        Raise<IReconnectCallbacks>(c => c.OnReconnected());
    }

    void OnPlayerAway(int actor, bool away)
    {
        if (CurrentRoom?.GetPlayer(actor) is not { } player || player.IsAway == away) return;
        player.IsAway = away;
        Raise<IInRoomCallbacks>(c => c.OnPlayerAway(player, away));
    }
}

using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Thornwake.Network;
using Thornwake.Network.Transport;
using Thornwake.Network.Wire;

namespace Thornwake.Services.Relay;

sealed partial class Member
{
    /// <summary>What the client presents to take this seat back; unguessable, known only to it.</summary>
    public string SeatKey = "";
    /// <summary>The connection timed out and the seat waits for its client until <see cref="AwayUntil"/>.</summary>
    public bool Away;
    public long AwayUntil;
    /// <summary>Reliable messages that came for the player while away, in order.</summary>
    public List<byte[]>? Backlog;
    public long BacklogBytes;
}

// Seats held for a client whose link dropped: a connection that times out while its player is in
// a room does not leave it at once. The others are told the player is reconnecting; the seat,
// its objects and buffered calls stay, and what reliable traffic comes for it is kept. A new
// connection that presents the seat's key within the grace window takes the seat back and gets
// what it missed; past the window the player leaves as any disconnected player does.
public sealed partial class RelayServer
{
    const string ResumeKey = "resume";
    readonly Dictionary<string, Member> _seats = new(StringComparer.Ordinal);
    readonly List<Member> _away = new();

    /// <summary>Seats of players in rooms (each can be taken back by its key).</summary>
    public int SeatCount => _seats.Count;
    /// <summary>Seats waiting for a client whose connection dropped.</summary>
    public int AwayCount => _away.Count;

    void GiveSeat(Peer p, Member m)
    {
        m.SeatKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        _seats[m.SeatKey] = m;
        _msg.Clear();
        SeatMsg.Write(_msg, m.SeatKey);
        Append(p, Delivery.Reliable, _msg.WrittenSpan);
    }

    void ForgetSeat(Member m)
    {
        if (m.SeatKey.Length > 0 && _seats.TryGetValue(m.SeatKey, out var held) && held == m) _seats.Remove(m.SeatKey);
        if (m.Away) _away.Remove(m);
        m.Away = false;
        m.Backlog = null;
        m.BacklogBytes = 0;
    }

    /// <summary>Keeps the seat of a timed-out connection's player; false when there is nothing to keep.</summary>
    bool HoldSeat(Peer p)
    {
        if (_options.GraceWindow <= TimeSpan.Zero || _stopping || p.Member is not { } m || p.Room is not { } room || m.Away) return false;
        m.Away = true;
        m.AwayUntil = _time.GetTimestamp() + (long)(_options.GraceWindow.TotalSeconds * _time.TimestampFrequency);
        m.Backlog = new();
        m.BacklogBytes = 0;
        _away.Add(m);
        _msg.Clear();
        IntsMsg.Write(_msg, MsgType.PlayerAway, m.Actor, 1);
        Broadcast(room, _msg.WrittenSpan, Delivery.Reliable, m);
        _log.LogInformation("Room {Room}: actor {Actor} ({User}) lost its connection; the seat waits {Seconds} s",
            room.Name, m.Actor, p.UserId, _options.GraceWindow.TotalSeconds);
        return true;
    }

    /// <summary>A message for a closed connection: kept when it is reliable and the connection's seat waits.</summary>
    void Keep(Peer p, Delivery d, ReadOnlySpan<byte> message)
    {
        if (d != Delivery.Reliable || p.Member is not { Away: true, Backlog: { } backlog } m || m.Peer != p) return;
        if (m.BacklogBytes + message.Length > _options.MaxBacklogBytesPerSeat)
        {
            m.AwayUntil = 0; // too much to catch up on: the seat goes at the next check
            return;
        }
        backlog.Add(message.ToArray());
        m.BacklogBytes += message.Length;
    }

    void ExpireSeats(long now)
    {
        if (_away.Count == 0) return;
        List<Member>? gone = null;
        foreach (var m in _away) if (now >= m.AwayUntil) (gone ??= new()).Add(m);
        if (gone is null) return;
        foreach (var m in gone)
        {
            var p = m.Peer;
            _log.LogInformation("Actor {Actor} ({User}) did not come back in time; it leaves its room", m.Actor, p.UserId);
            if (p.Room is not null && p.Member == m) RemoveFromRoom(p, LeaveCause.Disconnected);
            else ForgetSeat(m);
        }
    }

    /// <summary>An authenticated connection presents a seat's key: it takes the seat back, or learns that the seat is gone.</summary>
    void Resume(Peer p, string key)
    {
        if (!_seats.TryGetValue(key, out var m) || m.Peer.Room is not { } room || room.Space != p.Space
            || !string.Equals(m.Peer.UserId, p.UserId, StringComparison.Ordinal))
        {
            _msg.Clear();
            IntsMsg.Write(_msg, MsgType.LeftRoom, (long)LeaveCause.Disconnected);
            Append(p, Delivery.Reliable, _msg.WrittenSpan);
            _log.LogInformation("Connection {Connection} ({User}) asked for a seat that is gone", p.Id, p.UserId);
            return;
        }
        var old = m.Peer;
        if (old.State != PeerState.Closed)
        {
            // The client gave up on its old connection before the relay did: that one goes quietly.
            old.Room = null;
            old.Member = null;
            Close(old, DisconnectCause.DisconnectByServer, "The seat was taken back by a new connection.");
        }
        old.Room = null;
        old.Member = null;
        var backlog = m.Backlog;
        bool wasAway = m.Away;
        if (m.Away) _away.Remove(m);
        m.Away = false;
        m.Backlog = null;
        m.BacklogBytes = 0;
        m.Peer = p;
        p.Room = room;
        p.Member = m;
        p.Nickname = old.Nickname;
        p.NicknameStamped = old.NicknameStamped;
        Send(p, MsgType.Resumed);
        if (backlog is not null)
            foreach (var message in backlog) Append(p, Delivery.Reliable, message);
        if (wasAway)
        {
            _msg.Clear();
            IntsMsg.Write(_msg, MsgType.PlayerAway, m.Actor, 0);
            Broadcast(room, _msg.WrittenSpan, Delivery.Reliable, m);
        }
        _log.LogInformation("Room {Room}: actor {Actor} ({User}) is back on connection {Connection}", room.Name, m.Actor, p.UserId, p.Id);
    }
}

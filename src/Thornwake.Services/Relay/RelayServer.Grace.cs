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
    /// <summary>Reliable messages sent to the seat since it was given, counted the way its client counts them.</summary>
    public long Sent;
    /// <summary>The latest reliable messages for the seat (numbered from 1 after the seat), for what a returning client missed.</summary>
    public readonly Queue<(long Number, long At, byte[] Message)> Recent = new();
    public long RecentBytes;
}

// Seats held for a client whose link dropped: a connection that times out while its player is in
// a room does not leave it at once. The others are told the player is reconnecting; the seat,
// its objects and buffered calls stay. Every reliable message for a seat is numbered, and the
// latest (those of the last timeout and a little more while connected, all of them while away)
// are kept: what the transport had not delivered when the link dropped is lost with the
// connection, so a new connection that presents the seat's key within the grace window says how
// many it received and gets the rest; past the window the player leaves as any disconnected
// player does.
public sealed partial class RelayServer
{
    const string ResumeKey = "resume", ReceivedKey = "received";
    /// <summary>Bytes of recent messages a connected seat keeps.</summary>
    const long RecentBytesConnected = 256 * 1024;
    readonly Dictionary<string, Member> _seats = new(StringComparer.Ordinal);
    readonly List<Member> _away = new();

    /// <summary>Seats of players in rooms (each can be taken back by its key).</summary>
    public int SeatCount => _seats.Count;
    /// <summary>Seats waiting for a client whose connection dropped.</summary>
    public int AwayCount => _away.Count;

    void GiveSeat(Peer p, Member m)
    {
        // Numbering starts after the seat message, as the client's count does.
        string key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        _msg.Clear();
        SeatMsg.Write(_msg, key);
        Append(p, Delivery.Reliable, _msg.WrittenSpan);
        m.SeatKey = key;
        m.Sent = 0;
        _seats[key] = m;
    }

    void ForgetSeat(Member m)
    {
        if (m.SeatKey.Length > 0 && _seats.TryGetValue(m.SeatKey, out var held) && held == m) _seats.Remove(m.SeatKey);
        if (m.Away) _away.Remove(m);
        m.Away = false;
        m.Recent.Clear();
        m.RecentBytes = 0;
    }

    /// <summary>Keeps the seat of a timed-out connection's player; false when there is nothing to keep.</summary>
    bool HoldSeat(Peer p)
    {
        if (_options.GraceWindow <= TimeSpan.Zero || _stopping || p.Member is not { } m || p.Room is not { } room || m.Away) return false;
        m.Away = true;
        m.AwayUntil = _time.GetTimestamp() + (long)(_options.GraceWindow.TotalSeconds * _time.TimestampFrequency);
        _away.Add(m);
        _msg.Clear();
        IntsMsg.Write(_msg, MsgType.PlayerAway, m.Actor, 1);
        Broadcast(room, _msg.WrittenSpan, Delivery.Reliable, m);
        _log.LogInformation("Room {Room}: actor {Actor} ({User}) lost its connection; the seat waits {Seconds} s",
            room.Name, m.Actor, p.UserId, _options.GraceWindow.TotalSeconds);
        return true;
    }

    /// <summary>Numbers and keeps a reliable message for the seat of <paramref name="p"/> (connected or away).</summary>
    void Record(Peer p, ReadOnlySpan<byte> message)
    {
        if (p.Member is not { } m || m.Peer != p || m.SeatKey.Length == 0) return;
        long now = _time.GetTimestamp();
        m.Recent.Enqueue((++m.Sent, now, message.ToArray()));
        m.RecentBytes += message.Length;
        if (m.Away)
        {
            if (m.RecentBytes > _options.MaxBacklogBytesPerSeat) m.AwayUntil = 0; // too much to catch up on: the seat goes at the next check
            return;
        }
        long horizon = now - (long)((_options.Timeout.TotalSeconds + 2) * _time.TimestampFrequency);
        while (m.Recent.Count > 0 && (m.RecentBytes > RecentBytesConnected || m.Recent.Peek().At < horizon))
            m.RecentBytes -= m.Recent.Dequeue().Message.Length;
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
    void Resume(Peer p, string key, long received)
    {
        if (!_seats.TryGetValue(key, out var m) || m.Peer.Room is not { } room || room.Space != p.Space
            || !string.Equals(m.Peer.UserId, p.UserId, StringComparison.Ordinal)
            || received < 0 || received > m.Sent
            || (received < m.Sent && (m.Recent.Count == 0 || m.Recent.Peek().Number > received + 1)))
        {
            _msg.Clear();
            IntsMsg.Write(_msg, MsgType.LeftRoom, (long)LeaveCause.Disconnected);
            Append(p, Delivery.Reliable, _msg.WrittenSpan);
            _log.LogInformation("Connection {Connection} ({User}) asked for a seat that is gone or cannot be caught up", p.Id, p.UserId);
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
        bool wasAway = m.Away;
        if (m.Away) _away.Remove(m);
        m.Away = false;
        // What the client missed goes before the seat is the new connection's, so it is not numbered again.
        Send(p, MsgType.Resumed);
        int replayed = 0;
        foreach (var (number, _, message) in m.Recent)
            if (number > received) { Append(p, Delivery.Reliable, message); replayed++; }
        m.Peer = p;
        p.Room = room;
        p.Member = m;
        p.Nickname = old.Nickname;
        p.NicknameStamped = old.NicknameStamped;
        if (wasAway)
        {
            _msg.Clear();
            IntsMsg.Write(_msg, MsgType.PlayerAway, m.Actor, 0);
            Broadcast(room, _msg.WrittenSpan, Delivery.Reliable, m);
        }
        _log.LogInformation("Room {Room}: actor {Actor} ({User}) is back on connection {Connection}; {Count} missed messages sent again",
            room.Name, m.Actor, p.UserId, p.Id, replayed);
    }
}

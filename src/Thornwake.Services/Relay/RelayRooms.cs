/*
 * Handles lobby and room requests of peers: it creates and drops lobbies and rooms, checks joins,
 * replays a room's past to a newcomer and tells the others what changed. Creating a room leads
 * straight to Enter, while joining an existing one passes TryJoin first; leaving, being kicked and
 * LeaveEverything end in RemoveFromRoom. Changed only marks a room, and PushRoomLists later sends
 * the marked rooms to each lobby in batches. Messages are built in the shared buffer _msg, so each
 * one must be cleared, written and handed over before the next is begun.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Thornwake.Network;
using Thornwake.Network.Transport;
using Thornwake.Network.Wire;

namespace Thornwake.Services.Relay;

// Lobbies, room lists, and entering and leaving rooms.
public sealed partial class RelayServer
{
    const int MaxRoomNameChars = 64;

    // ---- lobbies ----

    void OnJoinLobby(Peer p, LobbyMsg msg)
    {
        // A peer is in a lobby or in a room, not both: this check keeps players in a room out of
        // lobbies, and Enter leaves the lobby on the way into a room.
        if (p.Room is not null)
        {
            SendFailure(p, MsgType.OperationRefused, (byte)MsgType.JoinLobby, ErrorCode.InvalidState, "Leave the room before joining a lobby.");
            return;
        }
        // Leaving comes before the lookup because it may drop the old lobby from the space; on a
        // rejoin of the same lobby, GetLobby then makes a new one instead of returning one that is
        // about to be forgotten.
        LeaveLobby(p);
        var lobby = GetLobby(p.Space!, msg.Name, msg.Type);
        lobby.Members.Add(p);
        p.Lobby = lobby;
        _msg.Clear();
        new LobbyMsg(lobby.Name, lobby.Type).Write(_msg, MsgType.JoinedLobby);
        Append(p, Delivery.Reliable, _msg.WrittenSpan);
        // The whole list, in pieces of a bounded size that leave as the client reads them; the client takes them as one.
        QueueRoomList(p, lobby);
    }

    const int RoomListPiece = 64;

    static Lobby GetLobby(Space space, string name, LobbyType type)
    {
        // Name and type together form the key, so two lobbies of one name but different types are
        // separate.
        if (!space.Lobbies.TryGetValue((name, type), out var lobby))
            space.Lobbies[(name, type)] = lobby = new Lobby(space, name, type);
        return lobby;
    }

    static void LeaveLobby(Peer p)
    {
        if (p.Lobby is not { } lobby) return;
        lobby.Members.Remove(p);
        p.Lobby = null;
        DropIfEmpty(lobby);
    }

    /// <summary>A lobby nobody is in and no room lives in is forgotten (names are the clients' to choose).</summary>
    static void DropIfEmpty(Lobby lobby)
    {
        if (lobby.Members.Count == 0 && lobby.Rooms.Count == 0) lobby.Space.Lobbies.Remove((lobby.Name, lobby.Type));
    }

    /// <summary>Marks a room's entry as changed; its lobby pushes the change with the next batch.</summary>
    void Changed(Room room)
    {
        // A set, so several changes of one room between two pushes become one entry, built from
        // the room's state at the time of the push.
        room.Lobby.Changed.Add(room);
        _pendingLobbies.Add(room.Lobby);
    }

    /// <summary>
    /// Sends each pending lobby its changed rooms at most once per interval; a lobby that is not
    /// due stays pending. With 500 ms, after a push at 0 ms the changes at 100 and 300 ms leave
    /// together in the first call at or after 500 ms.
    /// </summary>
    void PushRoomLists(long now)
    {
        if (_pendingLobbies.Count == 0) return;
        List<Lobby>? done = null;
        long interval = (long)(_options.RoomListInterval.TotalSeconds * _time.TimestampFrequency);
        foreach (var lobby in _pendingLobbies)
        {
            if (now < lobby.NextPushAt) continue;
            (done ??= new()).Add(lobby);
            lobby.NextPushAt = now + interval;
            // With no members there is nobody to tell; clearing lets go of the rooms, and the
            // lobby may already have been dropped from its space.
            if (lobby.Members.Count == 0) { lobby.Changed.Clear(); continue; }
            var rooms = lobby.Changed.OrderBy(r => r.Order).ToList();
            var entries = new List<RoomEntry>(rooms.Count);
            // A room that became invisible is reported as removed, just like one that is gone, so
            // its entry carries no properties.
            foreach (var r in rooms) entries.Add(r.Entry(r.Removed || !r.IsVisible));
            lobby.Changed.Clear();
            _msg.Clear();
            RoomListMsg.Write(_msg, false, entries);
            foreach (var m in lobby.Members)
                if (!DeferRoomChanges(m, rooms)) Append(m, Delivery.Reliable, _msg.WrittenSpan);
        }
        if (done is null) return;
        // Removed only after the loop, so _pendingLobbies does not change while it is being
        // enumerated.
        foreach (var l in done) _pendingLobbies.Remove(l);
    }

    // ---- creating and joining ----

    void OnCreateOrJoin(Peer p, CreateRoomMsg msg, RoomOperation op)
    {
        if (p.Room is not null) { JoinFailed(p, op, ErrorCode.InvalidState, "Already in a room."); return; }
        string name = msg.Name.Trim();
        if (name.Length > MaxRoomNameChars || name.Any(char.IsControl))
        {
            JoinFailed(p, op, ErrorCode.InvalidRequest, "The room name is too long or holds control characters.");
            return;
        }
        var space = p.Space!;
        if (name.Length > 0 && space.Rooms.TryGetValue(name, out var existing))
        {
            if (op == RoomOperation.Create) { JoinFailed(p, op, ErrorCode.RoomExists, "A room of that name exists."); return; }
            // Join-or-create of an existing room: the creator's digest is the password offered.
            string? offered = msg.Password ?? (msg.Props.TryGetValue(RoomKeys.Password, out var pw) ? pw as string : null);
            // An existing room is entered under the same checks as a plain join: open, not full,
            // right password.
            TryJoin(p, existing, offered, op);
            return;
        }
        // The limit counts the rooms of all spaces together. It is checked after the lookup above,
        // so join-or-create still reaches existing rooms when the relay is full.
        if (_totalRooms >= _options.MaxRooms) { JoinFailed(p, op, ErrorCode.TooManyRooms, "The relay has no room for another room."); return; }
        if (name.Length == 0)
        {
            // Four random bytes give eight hex digits; the loop draws again while the space
            // already has a room of that name.
            do name = "Room-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4)); while (space.Rooms.ContainsKey(name));
        }
        var lobby = GetLobby(space, msg.LobbyName, msg.LobbyType);
        // A requested maximum of 0 or above the limit becomes the limit, and the clamp keeps the
        // result within a byte: with a limit of 16, 0 and 40 give 16 and 4 stays 4; with a limit
        // of 300, 0 gives 255. Flags other than the three named are dropped.
        var room = new Room(space, lobby, name, ++space.NextRoomOrder)
        {
            MaxPlayers = (byte)Math.Clamp(msg.MaxPlayers == 0 || msg.MaxPlayers > _options.MaxPlayersPerRoom ? _options.MaxPlayersPerRoom : msg.MaxPlayers, 1, byte.MaxValue),
            Flags = msg.Flags & (RoomFlags.Open | RoomFlags.Visible | RoomFlags.PublishUserId),
            LobbyKeys = msg.LobbyKeys.Distinct(StringComparer.Ordinal).ToArray(),
        };
        // Goes through SetRoomProp so that a password is split from the visible properties before
        // anyone is shown the room.
        foreach (var kv in msg.Props) SetRoomProp(room, kv.Key, kv.Value);
        // Set while the cache is still empty, so the relay's total includes this room's bytes from
        // its first entry.
        room.Cache.Meter = _cacheMeter;
        space.Rooms[name] = room;
        lobby.Rooms.Add(room);
        _totalRooms++;
        Counters.Rooms = _totalRooms;
        _log.LogInformation("Room {Room} created by {User} (max {Max}, protected {Protected})", name, p.UserId, room.MaxPlayers, !string.IsNullOrEmpty(room.PasswordDigest));
        // The creator skips TryJoin: it is not asked for the password it has just set, and it gets
        // in even when the room is created closed.
        Enter(p, room, created: true);
    }

    /// <summary>
    /// Stores one property, where null removes it. The password key is special: the digest goes to
    /// PasswordDigest and the properties get only a marker. An empty digest leaves the room
    /// unprotected but keeps the key, with an empty value.
    /// </summary>
    static void SetRoomProp(Room room, string key, object? value)
    {
        if (key == RoomKeys.Password)
        {
            // The digest stays here; everybody else sees whether one is set.
            if (value is null) { room.PasswordDigest = null; room.Props.Remove(key); return; }
            string digest = value as string ?? "";
            room.PasswordDigest = digest;
            room.Props[key] = digest.Length > 0 ? RoomKeys.PasswordSetMarker : "";
            return;
        }
        if (value is null) room.Props.Remove(key);
        else room.Props[key] = value;
    }

    void OnJoin(Peer p, JoinRoomMsg msg)
    {
        if (p.Room is not null) { JoinFailed(p, RoomOperation.Join, ErrorCode.InvalidState, "Already in a room."); return; }
        // Trimmed as in OnCreateOrJoin, since rooms are stored under their trimmed names.
        if (!p.Space!.Rooms.TryGetValue(msg.Name.Trim(), out var room))
        {
            JoinFailed(p, RoomOperation.Join, ErrorCode.RoomMissing, "No room of that name.");
            return;
        }
        TryJoin(p, room, msg.Password, RoomOperation.Join);
    }

    void TryJoin(Peer p, Room room, string? password, RoomOperation op)
    {
        // Actor numbers are not reused within a room, so one that has handed out the highest
        // number takes no more players, even with free places.
        if (!room.IsOpen || room.NextActor > Protocol.MaxActorNumber) { JoinFailed(p, op, ErrorCode.RoomClosed, "The room is closed."); return; }
        if (room.Members.Count >= room.MaxPlayers) { JoinFailed(p, op, ErrorCode.RoomFull, "The room is full."); return; }
        if (!string.IsNullOrEmpty(room.PasswordDigest))
        {
            long now = _time.GetTimestamp();
            long window = (long)(_options.PasswordWindow.TotalSeconds * _time.TimestampFrequency);
            while (p.PasswordFailures.Count > 0 && now - p.PasswordFailures.Peek() > window) p.PasswordFailures.Dequeue();
            // Expired failures have just been dropped from the front, where the oldest are. With 5
            // tries in 30 s and failures at 0, 5, 10, 15 and 20 s, a try at 25 s is refused, but
            // at 31 s only four remain and the password is checked. Refused tries are not queued,
            // so they do not lengthen the wait.
            if (p.PasswordFailures.Count >= _options.PasswordAttempts)
            {
                JoinFailed(p, op, ErrorCode.RateLimited, "Too many wrong passwords; try again later.");
                return;
            }
            // The queue above belongs to the connection and starts empty on a new one. This second
            // check also comes before the comparison, so a refused try does not reveal whether the
            // password was right.
            if (!PasswordAllowed(p, room, op)) return;
            if (!DigestEquals(password, room.PasswordDigest))
            {
                p.PasswordFailures.Enqueue(now);
                PasswordFailed(p, room);
                JoinFailed(p, op, ErrorCode.WrongPassword, "Wrong password.");
                return;
            }
        }
        Enter(p, room, created: false);
    }

    static bool DigestEquals(string? offered, string digest)
    {
        if (offered is null) return false;
        // The comparison takes the same time wherever the first difference lies, so timing does
        // not tell how much of a guess matched; unequal lengths simply give false.
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(offered), Encoding.UTF8.GetBytes(digest));
    }

    void JoinFailed(Peer p, RoomOperation op, ErrorCode code, string message)
        => SendFailure(p, MsgType.JoinFailed, (byte)op, code, message);

    /// <summary>
    /// Seats a peer that has passed the checks and is in no room. The order matters to the
    /// newcomer: first the room with its players, then the cached events, which refer to that room;
    /// the others are told last.
    /// </summary>
    void Enter(Peer p, Room room, bool created)
    {
        LeaveLobby(p);
        // Numbers only rise and members are appended, which keeps Members in both join order and
        // actor order.
        var member = new Member(p, room.NextActor++);
        room.Members.Add(member);
        // Only the creator can find the room empty, because a room is removed when its last player
        // leaves.
        if (room.Members.Count == 1) room.Master = member.Actor;
        p.Room = room;
        p.Member = member;
        Counters.Players++;

        var players = room.Members.Select(m => PlayerEntryOf(room, m)).ToArray();
        _msg.Clear();
        new JoinedRoomMsg(created, room.Name, member.Actor, room.Master, room.MaxPlayers, room.Flags, room.Props, room.LobbyKeys, room.Scene, players).Write(_msg);
        Append(p, Delivery.Reliable, _msg.WrittenSpan);
        GiveSeat(p, member);

        // What happened in the room so far, in order.
        foreach (var entry in room.Cache)
        {
            if (entry.Object is { } obj)
            {
                // An instantiation is written afresh so that it carries the present owner, who may
                // no longer be the creator; buffered calls are replayed as the bytes once
                // forwarded.
                _msg.Clear();
                WriteInstantiateIn(_msg, obj);
                Append(p, Delivery.Reliable, _msg.WrittenSpan);
            }
            else if (entry.Message is { } m) Append(p, Delivery.Reliable, m);
        }

        _msg.Clear();
        PlayerEntryOf(room, member).Write(_msg);
        foreach (var other in room.Members)
            if (other != member) Append(other.Peer, Delivery.Reliable, _msg.WrittenSpan);
        // The player count is part of the room's lobby entry.
        Changed(room);
        _log.LogInformation("{User} entered room {Room} as actor {Actor}", p.UserId, room.Name, member.Actor);
    }

    static PlayerEntry PlayerEntryOf(Room room, Member m)
        => new(m.Actor, m.Peer.Nickname, room.PublishUserId ? m.Peer.UserId : "", m.Props);

    void WriteInstantiateIn(WireWriter w, NetObject obj)
    {
        int mark = Frames.BeginMessage(w, MsgType.InstantiateIn);
        w.VarInt(obj.Creator);
        w.VarInt(obj.Owner);
        w.Raw(obj.Body);
        Frames.EndMessage(w, mark);
    }

    // ---- leaving ----

    void OnLeaveRoom(Peer p)
    {
        if (p.Room is null)
        {
            SendFailure(p, MsgType.OperationRefused, (byte)MsgType.LeaveRoom, ErrorCode.InvalidState, "Not in a room.");
            return;
        }
        RemoveFromRoom(p, LeaveCause.Requested);
    }

    void LeaveEverything(Peer p, LeaveCause cause)
    {
        LeaveLobby(p);
        if (p.Room is not null) RemoveFromRoom(p, cause);
    }

    /// <summary>Takes a player out of its room: its objects and buffered calls go, the others are told, a new master is named.</summary>
    void RemoveFromRoom(Peer p, LeaveCause cause)
    {
        var room = p.Room!;
        var member = p.Member!;
        room.Members.Remove(member);
        // Room and Member are cleared together, because handlers rely on Member being set whenever
        // Room is.
        p.Room = null;
        p.Member = null;
        Counters.Players--;
        ForgetSeat(member);
        int actor = member.Actor;

        // Buffered calls the leaver sent (but those it made as master on room objects), then the objects it owns.
        for (var node = room.Cache.First; node is not null;)
        {
            // Taken before the removal, since a node removed from a linked list no longer has a
            // next one and the walk would stop there.
            var next = node.Next;
            var e = node.Value;
            if (e.Object is null && !e.SceneDestroy && e.Sender == actor && !OutlivesSender(room, e))
            {
                room.Cache.Remove(node);
                // The object's count must fall with each call removed, as RemoveObject decides by
                // it whether to search the cache. If two of an object's three calls came from the
                // leaver, one remains.
                if (room.Views.TryGetValue(e.ViewId, out var o)) o.Buffered--;
            }
            node = next;
        }
        // Collected first, because RemoveObject changes the cache and that would break the
        // enumeration. Ownership decides, not creation: an object the leaver made but another
        // actor now owns stays.
        var owned = new List<NetObject>();
        foreach (var e in room.Cache) if (e.Object is { } o && o.Owner == actor) owned.Add(o);
        foreach (var o in owned)
        {
            RemoveObject(room, o);
            _msg.Clear();
            IntsMsg.Write(_msg, MsgType.DestroyIn, actor, o.RootView);
            Broadcast(room, _msg.WrittenSpan, Delivery.Reliable, null);
        }

        // A player who asked to leave or was kicked still has a connection and is told the cause;
        // a closed one gets nothing.
        if (p.State != PeerState.Closed)
        {
            _msg.Clear();
            IntsMsg.Write(_msg, MsgType.LeftRoom, (long)cause);
            Append(p, Delivery.Reliable, _msg.WrittenSpan);
        }

        // The last player's leaving ends the room. Clearing the cache gives its bytes back to the
        // relay's meter. Removed is set so that the pending push reports the room as gone, and the
        // room must be out of lobby.Rooms before DropIfEmpty, or the lobby would still count as
        // lived in.
        if (room.Members.Count == 0)
        {
            room.Removed = true;
            room.Cache.Clear();
            room.Space.Rooms.Remove(room.Name);
            room.Lobby.Rooms.Remove(room);
            _totalRooms--;
            Counters.Rooms = _totalRooms;
            Changed(room);
            DropIfEmpty(room.Lobby);
            // The space goes only when it has neither rooms nor connections; its remaining peers
            // still look up rooms and lobbies through it.
            if (room.Space.Peers <= 0 && room.Space.Rooms.Count == 0) _spaces.Remove((room.Space.AppId, room.Space.Version));
            _log.LogInformation("Room {Room} closed: its last player left", room.Name);
            return;
        }

        _msg.Clear();
        IntsMsg.Write(_msg, MsgType.PlayerLeft, actor, (long)cause);
        Broadcast(room, _msg.WrittenSpan, Delivery.Reliable, null);
        if (room.Master == actor)
        {
            // Members is in join order, so the longest-present player takes over: if actor 1
            // leaves a room of 1, 2 and 3, actor 2 becomes master.
            room.Master = room.Members[0].Actor;
            _msg.Clear();
            IntsMsg.Write(_msg, MsgType.MasterChanged, room.Master);
            Broadcast(room, _msg.WrittenSpan, Delivery.Reliable, null);
            _log.LogInformation("Room {Room}: master client is now actor {Actor}", room.Name, room.Master);
        }
        Changed(room);
    }

    /// <summary>A call the master made on an object that still belongs to the room is the room's, not its sender's.</summary>
    static bool OutlivesSender(Room room, CacheEntry e)
        => e.ByMasterOnRoomObject && room.Views.TryGetValue(e.ViewId, out var o) && o.IsRoomObject;

    /// <summary>
    /// Takes an object out of the room: its views, its cached instantiation and the buffered calls
    /// to any of its views. Telling the clients is left to the caller.
    /// </summary>
    void RemoveObject(Room room, NetObject o)
    {
        foreach (var v in o.ViewIds) room.Views.Remove(v);
        if (o.Node is not null) room.Cache.Remove(o.Node);
        o.Node = null;
        // Saves a walk over the whole cache when no calls are buffered. A count that is too low
        // would leave calls behind, to be replayed to later joiners for an object they never
        // receive.
        if (o.Buffered <= 0) return;
        for (var node = room.Cache.First; node is not null;)
        {
            var next = node.Next;
            if (node.Value.Object is null && Array.IndexOf(o.ViewIds, node.Value.ViewId) >= 0) room.Cache.Remove(node);
            node = next;
        }
        o.Buffered = 0;
    }

    void OnKick(Peer p, int actor)
    {
        var room = p.Room;
        // The room is tested first, since Member is null outside a room.
        if (room is null || p.Member!.Actor != room.Master)
        {
            SendFailure(p, MsgType.OperationRefused, (byte)MsgType.Kick, ErrorCode.NotMasterClient, "Only the master client may remove players.");
            return;
        }
        var target = room.Find(actor);
        // The master cannot kick itself; it leaves through OnLeaveRoom.
        if (target is null || target.Actor == p.Member.Actor)
        {
            SendFailure(p, MsgType.OperationRefused, (byte)MsgType.Kick, ErrorCode.InvalidRequest, "No such other player in the room.");
            return;
        }
        _log.LogInformation("Room {Room}: actor {Actor} ({User}) removed by the master client", room.Name, actor, target.Peer.UserId);
        RemoveFromRoom(target.Peer, LeaveCause.Kicked);
    }

    // ---- properties ----

    void OnSetRoom(Peer p, RoomChangeMsg msg)
    {
        var room = p.Room;
        if (room is null || p.Member!.Actor != room.Master)
        {
            SendFailure(p, MsgType.OperationRefused, (byte)MsgType.SetRoom, ErrorCode.NotMasterClient, "Only the master client may change the room.");
            return;
        }
        // Only Open and Visible can change later; PublishUserId stays as it was at creation. Bits
        // outside the mask keep their value: a mask of Open with no flags set closes the room and
        // leaves its visibility alone.
        var mask = msg.Mask & (RoomFlags.Open | RoomFlags.Visible);
        room.Flags = (room.Flags & ~mask) | (msg.Flags & mask);
        var shown = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var kv in msg.Props)
        {
            // At the property limit a new key is skipped and not announced, while existing keys
            // can still be changed or removed.
            if (!room.Props.ContainsKey(kv.Key) && kv.Value is not null && room.Props.Count >= WireLimits.MaxProperties) continue;
            SetRoomProp(room, kv.Key, kv.Value);
            // Announces what is stored, not what was sent, so a new password reaches the players
            // only as its marker; null tells them the key is gone.
            shown[kv.Key] = room.Props.TryGetValue(kv.Key, out var v) ? v : null;
        }
        _msg.Clear();
        new RoomChangeMsg(mask, room.Flags, shown).Write(_msg, MsgType.RoomChanged);
        Broadcast(room, _msg.WrittenSpan, Delivery.Reliable, null);
        Changed(room);
    }

    void OnSetPlayer(Peer p, PlayerChangeMsg msg)
    {
        // A null nick means no change, either because none was sent or because the name came from
        // the token. It is applied outside a room too, and then shows when the player enters one.
        string? nick = msg.Nickname is null || p.NicknameStamped ? null : CleanName(msg.Nickname);
        if (nick is not null) p.Nickname = nick;
        var member = p.Member;
        if (member is null) return;
        foreach (var kv in msg.Props)
        {
            // Null removes a property; at the limit, existing keys can still be changed but new
            // ones are not stored.
            if (kv.Value is null) member.Props.Remove(kv.Key);
            else if (member.Props.ContainsKey(kv.Key) || member.Props.Count < WireLimits.MaxProperties) member.Props[kv.Key] = kv.Value;
        }
        _msg.Clear();
        new PlayerChangeMsg(member.Actor, nick, msg.Props).Write(_msg, MsgType.PlayerChanged);
        Broadcast(p.Room!, _msg.WrittenSpan, Delivery.Reliable, null);
    }
}

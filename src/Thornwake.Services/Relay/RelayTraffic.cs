/*
 * Relays what a member of a room sends to the other members and keeps what late joiners will need.
 * A handler parses the body, finds the sender's room, checks the sender's rights, changes the
 * room's views or cache, then builds the outgoing message in the shared _scratch buffer and hands
 * it to Broadcast or Append. Malformed bodies throw through WireReader.Fail, forbidden requests
 * are mostly answered with SendFailure, and messages that merely arrive too late are dropped
 * silently. Because _scratch is reused, it is cleared before each write, and bytes that must
 * outlive the handler are copied into the cache entry.
 */
using Microsoft.Extensions.Logging;
using Thornwake.Network;
using Thornwake.Network.Transport;
using Thornwake.Network.Wire;

namespace Thornwake.Services.Relay;

// Game traffic inside a room: remote calls, events, networked objects, state streams, scenes.
public sealed partial class RelayServer
{
    /// <summary>
    /// Passing null for except reaches the whole room, sender included, since no member equals
    /// null. Handlers pass the sender when its client is not to get its own message back.
    /// </summary>
    void Broadcast(Room room, ReadOnlySpan<byte> message, Delivery d, Member? except)
    {
        foreach (var m in room.Members)
            if (m != except) Append(m.Peer, d, message);
    }

    /// <summary>
    /// Returns true when nothing may be added, and has then already counted the refusal and told
    /// the peer, so callers only skip the add. The limit itself is exclusive: with a maximum of
    /// 100, the 100th entry is accepted at a count of 99 and the next is refused.
    /// </summary>
    bool CacheFull(Peer p, Room room, MsgType op)
    {
        if (room.Cache.Count < _options.MaxCachedPerRoom && !CacheCapped(room)) return false;
        Refusals.Add(RefusalCause.CacheFull);
        SendFailure(p, MsgType.OperationRefused, (byte)op, ErrorCode.CacheFull, "The room keeps no more for late joiners.");
        return true;
    }

    void OnRpc(Peer p, ReadOnlySpan<byte> body)
    {
        var r = new WireReader(body);
        int viewId = r.Int();
        byte t = r.Byte();
        // Casting an unknown byte to an enum does not throw, so the range is checked first. This
        // relies on Player being the highest value of RpcTarget.
        if (t > (byte)RpcTarget.Player) throw WireReader.Fail("bad target");
        var target = (RpcTarget)t;
        // The actor number is on the wire only for the Player target; reading it in other cases
        // would eat into the method name.
        int targetActor = target == RpcTarget.Player ? r.Int() : 0;
        // Marks where the name and arguments begin. They are skipped below only to prove them well
        // formed, then forwarded as the same bytes without being decoded and encoded again.
        int rest = r.Position;
        r.SkipString(WireLimits.MaxNameBytes);
        ValueCodec.SkipArgs(ref r);
        if (!r.AtEnd) throw WireReader.Fail("trailing bytes");

        var room = p.Room;
        if (room is null) return; // left a moment ago: nobody to tell
        if (!Protocol.IsSceneView(viewId) && !room.Views.ContainsKey(viewId)) return; // destroyed meanwhile
        // A peer with a room is taken to have a Member too, so the two must be set and cleared
        // together.
        var sender = p.Member!;
        _scratch.Clear();
        Hot.WriteRpcIn(_scratch, sender.Actor, viewId, body[rest..]);
        var msg = _scratch.WrittenSpan;
        switch (target)
        {
            case RpcTarget.All:
                Broadcast(room, msg, Delivery.Reliable, null);
                break;
            case RpcTarget.Others:
                Broadcast(room, msg, Delivery.Reliable, sender);
                break;
            case RpcTarget.AllBuffered:
            case RpcTarget.OthersBuffered:
                // A full cache stops only the storing: the call still goes out live below, and the
                // sender is told that late joiners will miss it.
                if (!CacheFull(p, room, MsgType.Rpc))
                {
                    var entry = room.Cache.AddLast(new CacheEntry { Sender = sender.Actor, ViewId = viewId, Message = msg.ToArray() }).Value;
                    if (room.Views.TryGetValue(viewId, out var obj))
                    {
                        obj.Buffered++;
                        // Compared at the time of the call, so a later change of room.Master does
                        // not alter what the entry records.
                        entry.ByMasterOnRoomObject = obj.IsRoomObject && sender.Actor == room.Master;
                    }
                }
                Broadcast(room, msg, Delivery.Reliable, target == RpcTarget.AllBuffered ? null : sender);
                break;
            case RpcTarget.MasterClient:
                if (room.Find(room.Master) is { } master) Append(master.Peer, Delivery.Reliable, msg);
                break;
            case RpcTarget.Player:
                if (room.Find(targetActor) is { } one) Append(one.Peer, Delivery.Reliable, msg);
                break;
        }
    }

    /// <summary>
    /// Events are never cached, so members who join later do not see them. The caller's delivery
    /// mode is kept for the forwarded copy.
    /// </summary>
    void OnEvent(Peer p, ReadOnlySpan<byte> body, Delivery delivery)
    {
        var r = new WireReader(body);
        byte code = r.Byte();
        byte receivers = r.Byte();
        if (receivers > (byte)EventReceivers.MasterClient) throw WireReader.Fail("bad receivers");
        int rest = r.Position;
        ValueCodec.Skip(ref r);
        if (!r.AtEnd) throw WireReader.Fail("trailing bytes");
        var room = p.Room;
        if (room is null) return;
        var sender = p.Member!;
        _scratch.Clear();
        Hot.WriteEventIn(_scratch, sender.Actor, code, body[rest..]);
        switch ((EventReceivers)receivers)
        {
            case EventReceivers.All: Broadcast(room, _scratch.WrittenSpan, delivery, null); break;
            case EventReceivers.Others: Broadcast(room, _scratch.WrittenSpan, delivery, sender); break;
            case EventReceivers.MasterClient:
                if (room.Find(room.Master) is { } master) Append(master.Peer, delivery, _scratch.WrittenSpan);
                break;
        }
    }

    void OnState(Peer p, ReadOnlySpan<byte> body, Delivery delivery)
    {
        var r = new WireReader(body);
        int viewId = r.Int();
        r.Count(ushort.MaxValue);
        while (!r.AtEnd) ValueCodec.Skip(ref r);
        var room = p.Room;
        if (room is null) return;
        int actor = p.Member!.Actor;
        // Scene views and room objects take state from the master client only; any other object
        // takes it from its current owner, so a transfer moves this right at once.
        bool allowed = Protocol.IsSceneView(viewId)
            ? actor == room.Master
            : room.Views.TryGetValue(viewId, out var obj) && (obj.IsRoomObject ? actor == room.Master : obj.Owner == actor);
        if (!allowed)
        {
            // Not the owner (or a view destroyed a moment ago): dropped, never forwarded.
            Counters.OperationsRefused++;
            return;
        }
        _scratch.Clear();
        Hot.WriteStateIn(_scratch, actor, body);
        Broadcast(room, _scratch.WrittenSpan, delivery, p.Member);
    }

    /// <summary>Instantiate, or (<paramref name="roomOwned"/>) InstantiateRoom: an object the room owns, made by the master client only.</summary>
    void OnInstantiate(Peer p, ReadOnlySpan<byte> body, bool roomOwned = false)
    {
        var r = new WireReader(body);
        var msg = InstantiateMsg.ReadBody(ref r);
        if (!r.AtEnd) throw WireReader.Fail("trailing bytes");
        var room = p.Room;
        if (room is null) return;
        int actor = p.Member!.Actor;
        if (msg.Path.Length == 0) throw WireReader.Fail("empty path");
        if (roomOwned && actor != room.Master)
        {
            SendFailure(p, MsgType.OperationRefused, (byte)MsgType.InstantiateRoom, ErrorCode.NotMasterClient, "Only the master client makes objects of the room.");
            return;
        }
        var op = roomOwned ? MsgType.InstantiateRoom : MsgType.Instantiate;
        // Every id must lie in the sender's own range, be positive, be unused and not be a
        // multiple of ViewIdsPerActor. This holds for room objects too, whose ids come from the
        // master's range. Nothing is registered until all checks pass, so a refusal leaves the
        // room unchanged.
        foreach (var id in msg.ViewIds)
        {
            if (Protocol.ActorOfView(id) != actor || id % Protocol.ViewIdsPerActor == 0 || room.Views.ContainsKey(id) || id <= 0)
            {
                SendFailure(p, MsgType.OperationRefused, (byte)op, ErrorCode.InvalidRequest, $"View id {id} is not free for actor {actor}.");
                return;
            }
        }
        // The loop above cannot see repeats inside one message, because none of its ids are in
        // room.Views yet: 5, 5 would pass it twice.
        if (msg.ViewIds.Distinct().Count() != msg.ViewIds.Length) throw WireReader.Fail("repeated view id");
        if (CacheFull(p, room, op)) return;
        var obj = new NetObject(actor, msg.ViewIds, body.ToArray());
        if (roomOwned) obj.Owner = Protocol.RoomOwner;
        // Each view id maps to the same object, so a later message may name any of them.
        foreach (var id in msg.ViewIds) room.Views[id] = obj;
        // Keeping the list node lets the object's entry be unlinked without searching the cache.
        obj.Node = room.Cache.AddLast(new CacheEntry { Object = obj, Sender = actor });
        _scratch.Clear();
        WriteInstantiateIn(_scratch, obj);
        Broadcast(room, _scratch.WrittenSpan, Delivery.Reliable, p.Member);
    }

    void OnDestroy(Peer p, int viewId)
    {
        var room = p.Room;
        if (room is null) return;
        int actor = p.Member!.Actor;
        if (Protocol.IsSceneView(viewId))
        {
            if (actor != room.Master)
            {
                SendFailure(p, MsgType.OperationRefused, (byte)MsgType.Destroy, ErrorCode.NotOwner, "Only the master client destroys scene objects.");
                return;
            }
            for (var node = room.Cache.First; node is not null;)
            {
                // Removing a node clears its Next, so the successor is read first.
                var next = node.Next;
                if (node.Value.Object is null && node.Value.ViewId == viewId) room.Cache.Remove(node);
                node = next;
            }
            _scratch.Clear();
            IntsMsg.Write(_scratch, MsgType.DestroyIn, actor, viewId);
            // The limit is tested after the view's old entries are gone, so they free space for
            // this one. An earlier destruction of the same view is among those removed, which
            // leaves at most one per view.
            if (!CacheFull(p, room, MsgType.Destroy))
                room.Cache.AddLast(new CacheEntry { Sender = actor, ViewId = viewId, Message = _scratch.ToArray(), SceneDestroy = true });
            Broadcast(room, _scratch.WrittenSpan, Delivery.Reliable, p.Member);
            return;
        }
        if (!room.Views.TryGetValue(viewId, out var obj)) return; // already gone
        if (actor != obj.Owner && actor != room.Master)
        {
            SendFailure(p, MsgType.OperationRefused, (byte)MsgType.Destroy, ErrorCode.NotOwner, "Only the owner or the master client may destroy this object.");
            _log.LogDebug("Room {Room}: actor {Actor} may not destroy view {View}", room.Name, actor, viewId);
            return;
        }
        RemoveObject(room, obj);
        _scratch.Clear();
        // Sends the root view, since the request may have named another view of the object.
        IntsMsg.Write(_scratch, MsgType.DestroyIn, actor, obj.RootView);
        Broadcast(room, _scratch.WrittenSpan, Delivery.Reliable, p.Member);
    }

    void OnTransfer(Peer p, int viewId, int newOwner)
    {
        var room = p.Room;
        if (room is null) return;
        int actor = p.Member!.Actor;
        if (!room.Views.TryGetValue(viewId, out var obj))
        {
            SendFailure(p, MsgType.OperationRefused, (byte)MsgType.TransferOwnership, ErrorCode.InvalidRequest, "No networked object has that view.");
            return;
        }
        if (actor != obj.Owner && actor != room.Master)
        {
            SendFailure(p, MsgType.OperationRefused, (byte)MsgType.TransferOwnership, ErrorCode.NotOwner, "Only the owner or the master client may hand this object over.");
            return;
        }
        // Checked before Owner changes, so an object is not handed to an actor who has left.
        if (room.Find(newOwner) is null)
        {
            SendFailure(p, MsgType.OperationRefused, (byte)MsgType.TransferOwnership, ErrorCode.InvalidRequest, "The new owner is not in the room.");
            return;
        }
        obj.Owner = newOwner;
        _scratch.Clear();
        IntsMsg.Write(_scratch, MsgType.OwnerChanged, actor, obj.RootView, newOwner);
        // Unlike a destruction, this goes to the requester as well, who learns the new owner from
        // the same message.
        Broadcast(room, _scratch.WrittenSpan, Delivery.Reliable, null);
    }

    void OnLoadScene(Peer p, int index)
    {
        var room = p.Room;
        if (room is null) return;
        int actor = p.Member!.Actor;
        if (actor != room.Master)
        {
            SendFailure(p, MsgType.OperationRefused, (byte)MsgType.LoadScene, ErrorCode.NotMasterClient, "Only the master client loads scenes for the room.");
            return;
        }
        if (index < 0) throw WireReader.Fail("bad scene index");
        room.Scene = index;
        // Calls to and destructions of the old scene's views mean nothing in the new one.
        for (var node = room.Cache.First; node is not null;)
        {
            var next = node.Next;
            // Entries for instantiated objects are created without a ViewId, so Object is tested
            // first. They and the calls buffered on their views survive the scene change.
            if (node.Value.Object is null && Protocol.IsSceneView(node.Value.ViewId)) room.Cache.Remove(node);
            node = next;
        }
        _scratch.Clear();
        IntsMsg.Write(_scratch, MsgType.SceneIn, actor, index);
        Broadcast(room, _scratch.WrittenSpan, Delivery.Reliable, p.Member);
        _log.LogInformation("Room {Room}: scene {Scene} loaded by the master client", room.Name, index);
    }
}

using Thornwake.Network;
using Thornwake.Network.Wire;

namespace Thornwake.Services.Relay;

enum PeerState : byte { Handshake, Ready, Closed }

/// <summary>One client connection as the relay sees it.</summary>
sealed partial class Peer(int id, string remote, long connectedAt)
{
    public readonly int Id = id;
    public readonly string Remote = remote;
    public readonly long ConnectedAt = connectedAt;
    public PeerState State = PeerState.Handshake;

    public string AppId = "", GameVersion = "", UserId = "", Nickname = "";
    /// <summary>The nickname came from the relay token (the account's display name); the client cannot change it.</summary>
    public bool NicknameStamped;
    public Space? Space;
    public Lobby? Lobby;
    public Room? Room;
    public Member? Member;

    // rate limit: a token bucket refilled by elapsed time
    public double Tokens;
    public long LastRefill = connectedAt;
    public int Malformed, RateLimitedCount;
    public readonly Queue<long> PasswordFailures = new();

    // outgoing datagrams being filled this pump
    public WireWriter? Reliable, Unreliable;
    public bool Queued;

    public override string ToString() => $"#{Id} {UserId}";
}

/// <summary>Everything of one application and game version: clients of other versions never meet these.</summary>
sealed class Space(string appId, string version)
{
    public readonly string AppId = appId, Version = version;
    public readonly Dictionary<(string, LobbyType), Lobby> Lobbies = new();
    public readonly Dictionary<string, Room> Rooms = new(StringComparer.Ordinal);
    public long NextRoomOrder;
    /// <summary>Connections in this space; an empty space without rooms is dropped.</summary>
    public int Peers;
}

sealed class Lobby(Space space, string name, LobbyType type)
{
    public readonly Space Space = space;
    public readonly string Name = name;
    public readonly LobbyType Type = type;
    public readonly List<Peer> Members = new();
    /// <summary>Rooms of this lobby in creation order.</summary>
    public readonly List<Room> Rooms = new();
    public readonly HashSet<Room> Changed = new();
    public long NextPushAt;
}

/// <summary>A player in a room.</summary>
sealed partial class Member(Peer peer, int actor)
{
    /// <summary>The connection holding the seat; while the seat waits for its client, the dropped one.</summary>
    public Peer Peer = peer;
    public readonly int Actor = actor;
    public Dictionary<string, object?> Props = new(StringComparer.Ordinal);
}

/// <summary>A networked object: its views, creator, owner and the instantiation it was made by.</summary>
sealed class NetObject(int creator, int[] viewIds, byte[] body)
{
    public readonly int Creator = creator;
    public int Owner = creator;
    public readonly int[] ViewIds = viewIds;
    /// <summary>The instantiation as the creator wrote it (path, views, pose, group, data).</summary>
    public readonly byte[] Body = body;
    public LinkedListNode<CacheEntry>? Node;
    /// <summary>Buffered calls addressed to this object's views.</summary>
    public int Buffered;
    public int RootView => ViewIds[0];
    /// <summary>Owned by the room (<see cref="Protocol.RoomOwner"/>): controlled by the master client, kept when players leave.</summary>
    public bool IsRoomObject => Owner == Protocol.RoomOwner;
}

/// <summary>What a room replays to a client that joins later, in the order it happened.</summary>
sealed class CacheEntry
{
    public NetObject? Object;          // an instantiation
    public int Sender, ViewId;          // a buffered call
    public byte[]? Message;             // the RpcIn (or scene DestroyIn) message as forwarded
    /// <summary>A scene view's destruction: kept until the scene changes, whoever sent it.</summary>
    public bool SceneDestroy;
    /// <summary>A buffered call the master client made on a room object: it stays when its sender leaves.</summary>
    public bool ByMasterOnRoomObject;
}

sealed partial class Room(Space space, Lobby lobby, string name, long order)
{
    public readonly Space Space = space;
    public readonly Lobby Lobby = lobby;
    public readonly string Name = name;
    public readonly long Order = order;
    public byte MaxPlayers;
    public RoomFlags Flags;
    /// <summary>The room's custom properties as clients see them (the password replaced by its marker).</summary>
    public Dictionary<string, object?> Props = new(StringComparer.Ordinal);
    public string[] LobbyKeys = [];
    /// <summary>The password digest; never sent to anyone.</summary>
    public string? PasswordDigest;
    /// <summary>Players in join order, which is also actor-number order.</summary>
    public readonly List<Member> Members = new();
    public int NextActor = 1;
    public int Master;
    public int Scene = -1;
    public readonly Dictionary<int, NetObject> Views = new();
    public readonly CacheList Cache = new();
    public bool Removed;

    public bool IsOpen => (Flags & RoomFlags.Open) != 0;
    public bool IsVisible => (Flags & RoomFlags.Visible) != 0;
    public bool PublishUserId => (Flags & RoomFlags.PublishUserId) != 0;

    public Member? Find(int actor)
    {
        foreach (var m in Members) if (m.Actor == actor) return m;
        return null;
    }

    public RoomEntry Entry(bool removed)
    {
        var props = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (!removed)
            foreach (var k in LobbyKeys)
                if (Props.TryGetValue(k, out var v)) props[k] = v;
        return new RoomEntry(Name, removed, IsOpen, Order, Members.Count, MaxPlayers, props);
    }
}

using Thornwake.Network.Wire;

namespace Thornwake.Network.Client;

/// <summary>A player in the local client's room (or the local player outside rooms).</summary>
public sealed class NetPlayer
{
    readonly NetClient _client;
    internal readonly Dictionary<string, object?> _props = new(StringComparer.Ordinal);

    /// <summary>The player's link dropped and the relay keeps its seat while it reconnects.</summary>
    public bool IsAway { get; internal set; }

    internal NetPlayer(NetClient client, int actor, string nickname, string userId, bool isLocal)
    {
        _client = client;
        ActorNumber = actor;
        NickName = nickname;
        UserId = userId;
        IsLocal = isLocal;
    }

    /// <summary>The player's number in the room, from 1 in join order; −1 for the local player outside rooms.</summary>
    public int ActorNumber { get; internal set; }
    public string NickName { get; internal set; }
    /// <summary>The account id; empty for other players unless the room publishes user ids.</summary>
    public string UserId { get; internal set; }
    public bool IsLocal { get; }
    public bool IsMasterClient => _client.CurrentRoom is { } r && r.MasterClientId == ActorNumber;
    public IReadOnlyDictionary<string, object?> CustomProperties => _props;

    /// <summary>Sets properties of the local player (a null value removes one); the room learns them through the relay.</summary>
    public bool SetCustomProperties(IReadOnlyDictionary<string, object?> props)
    {
        if (!IsLocal) return false;
        return _client.SetLocalPlayerProperties(props);
    }

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}

/// <summary>The room the local client is in.</summary>
public sealed class NetRoom
{
    readonly NetClient _client;
    internal readonly Dictionary<int, NetPlayer> _players = new();
    internal readonly Dictionary<string, object?> _props = new(StringComparer.Ordinal);
    internal RoomFlags _flags;

    internal NetRoom(NetClient client, string name) { _client = client; Name = name; }

    public string Name { get; }
    public int PlayerCount => _players.Count;
    public byte MaxPlayers { get; internal set; }
    public int MasterClientId { get; internal set; }
    public bool PublishUserId => (_flags & RoomFlags.PublishUserId) != 0;
    public string[] PropertiesListedInLobby { get; internal set; } = [];
    /// <summary>Players by actor number.</summary>
    public IReadOnlyDictionary<int, NetPlayer> Players => _players;
    /// <summary>The room's custom properties; a password shows as "*" or "", never as its digest.</summary>
    public IReadOnlyDictionary<string, object?> CustomProperties => _props;

    public bool IsOpen
    {
        get => (_flags & RoomFlags.Open) != 0;
        set => _client.SetRoomFlags(RoomFlags.Open, value);
    }

    public bool IsVisible
    {
        get => (_flags & RoomFlags.Visible) != 0;
        set => _client.SetRoomFlags(RoomFlags.Visible, value);
    }

    public NetPlayer? GetPlayer(int actor) => _players.GetValueOrDefault(actor);

    /// <summary>Changes room properties (master client only); everyone, this client too, sees the change when the relay confirms it.</summary>
    public bool SetCustomProperties(IReadOnlyDictionary<string, object?> props) => _client.SetRoomProperties(props);

    public override string ToString() => $"{Name} {PlayerCount}/{MaxPlayers}";
}

/// <summary>A raised event as received.</summary>
public sealed record NetEvent(byte Code, object? Content, int SenderActor, NetPlayer? Sender);

/// <summary>What a receiver knows about a remote call, a stream update or an instantiation.</summary>
public readonly record struct RpcInfo(NetPlayer? Sender, int SenderActor, NetworkView? View, double ReceivedAt);

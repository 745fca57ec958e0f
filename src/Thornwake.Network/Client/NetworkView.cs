using Thornwake.Engine;
using Thornwake.Network.Wire;

namespace Thornwake.Network.Client;

/// <summary>How a view's state stream travels.</summary>
public enum StreamMode : byte
{
    Off,
    /// <summary>Unreliable; each receiver drops updates older than the newest it has seen.</summary>
    Unreliable,
    Reliable,
}

/// <summary>
/// The network identity of an object: a view id, an owner, the data it was instantiated
/// with, remote calls by method name to the components of its object, and a state stream
/// written by the owner from the components that implement <see cref="IStreamObserver"/>.
/// Views placed in a scene get their id in the scene (1 to 9999) and belong to the master
/// client; views of networked instantiations get theirs from their creator.
/// </summary>
public sealed class NetworkView : Component
{
    internal NetClient? _client;
    internal int _owner;
    internal bool _registered, _networkDestroyed;
    internal GameObject? _instanceRoot;
    internal int _objectId;
    internal ushort _sendSequence;
    internal int _lastReceived = -1;
    internal double _nextSendAt;
    IStreamObserver[]? _observers;

    /// <summary>The view number, unique in the room.</summary>
    public int ViewId { get; set; }
    /// <summary>Views placed in a scene rather than instantiated through the network.</summary>
    public bool IsSceneView => Protocol.IsSceneView(ViewId) && _instanceRoot is null;
    public int CreatorActorNr { get; internal set; }
    /// <summary>The owner's actor number; a scene view belongs to the master client, a room object to the room (0).</summary>
    public int OwnerActorNr => IsSceneView ? (_client?.CurrentRoom?.MasterClientId ?? 0) : _owner;
    /// <summary>The owning player; null for a room object.</summary>
    public NetPlayer? Owner => _client?.CurrentRoom?.GetPlayer(OwnerActorNr);
    /// <summary>
    /// An object the room owns rather than a player (<see cref="NetClient.InstantiateRoomObject"/>): it stays when
    /// its creator leaves, and whoever is the master client controls it.
    /// </summary>
    public bool IsRoomObject => _instanceRoot is not null && _owner == Protocol.RoomOwner;
    /// <summary>The actor that streams, and answers for, this view: the owner, or the master client for room objects.</summary>
    public int ControllerActorNr => IsRoomObject ? (_client?.CurrentRoom?.MasterClientId ?? 0) : OwnerActorNr;
    public NetPlayer? Controller => _client?.CurrentRoom?.GetPlayer(ControllerActorNr);
    /// <summary>True on the controller's client: the owner's, or the master client's for scene views and room objects (outside rooms every view is the local client's).</summary>
    public bool IsMine => _client is not { InRoom: true } client || ControllerActorNr == client.LocalPlayer.ActorNumber;
    public object?[]? InstantiationData { get; internal set; }
    public byte Group { get; internal set; }

    public StreamMode Synchronization { get; set; } = StreamMode.Unreliable;
    /// <summary>Updates per second of this view's stream; 0 uses the client's rate.</summary>
    public float SendRate { get; set; }
    /// <summary>Components whose state this view streams; empty means every <see cref="IStreamObserver"/> on the object.</summary>
    public List<Component> ObservedComponents { get; } = new();

    protected override void Awake()
    {
        // Scene views register when their scene builds them; instantiated ones are registered by the client.
        if (!_registered && ViewId != 0) NetClient.For(Context).RegisterSceneView(this);
    }

    protected override void OnDestroy()
    {
        _client?.Unregister(this);
    }

    internal IStreamObserver[] Observers
    {
        get
        {
            if (_observers is not null) return _observers;
            _observers = ObservedComponents.Count > 0
                ? ObservedComponents.OfType<IStreamObserver>().ToArray()
                : GameObject.GetComponents<IStreamObserver>();
            return _observers;
        }
    }

    /// <summary>Forgets the observers found so far (after adding or removing components).</summary>
    public void RefreshObservers() => _observers = null;

    /// <summary>Calls <paramref name="method"/> on this object's components on the targeted clients.</summary>
    public void RPC(string method, RpcTarget target, params object?[] args)
        => Client("RPC")?.SendRpc(this, method, target, 0, args);

    /// <summary>Calls <paramref name="method"/> on this object's components on one player's client.</summary>
    public void RpcTo(NetPlayer player, string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(player);
        Client("RPC")?.SendRpc(this, method, RpcTarget.Player, player.ActorNumber, args);
    }

    /// <summary>Hands the object to another player (owner or master client only).</summary>
    public bool TransferOwnership(NetPlayer player) => Client("TransferOwnership")?.TransferOwnership(this, player.ActorNumber) ?? false;

    NetClient? Client(string what)
    {
        if (_client is not null) return _client;
        Log.LogWarningOnce($"{what} on '{GameObject.Name}': the view {ViewId} is not registered with a network client");
        return null;
    }

    public override string ToString() => $"view {ViewId} of '{(IsDestroyed ? "(destroyed)" : GameObject.Name)}' owned by {OwnerActorNr}";
}

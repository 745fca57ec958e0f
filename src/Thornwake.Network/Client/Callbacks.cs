using Thornwake.Engine;

namespace Thornwake.Network.Client;

// Callback interfaces: a component (or any object) implements the ones it needs and registers
// with NetClient.AddCallbackTarget, or derives from NetworkCallbacksBehaviour, which registers
// itself while enabled. Every method has an empty default, so only the needed ones are written.
// All of them run on the frame loop, in the network phase.

public interface IConnectionCallbacks
{
    /// <summary>The transport reached the relay; authentication follows.</summary>
    void OnConnected() { }
    /// <summary>The relay accepted this client: lobbies and rooms are open to it.</summary>
    void OnConnectedToMaster() { }
    /// <summary>A connection attempt ended before the relay accepted it (no answer, or refused with a cause).</summary>
    void OnConnectionFailed(DisconnectCause cause) { }
    /// <summary>An accepted connection ended (lost, closed by the relay, or by this client).</summary>
    void OnDisconnected(DisconnectCause cause) { }
}

public interface ILobbyCallbacks
{
    void OnJoinedLobby() { }
    void OnLeftLobby() { }
    /// <summary>The lobby's room list changed; <paramref name="changed"/> holds the entries that changed (all of them after joining).</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> changed) { }
}

public interface IMatchmakingCallbacks
{
    /// <summary>This client created the room it is entering (followed by <see cref="OnJoinedRoom"/>).</summary>
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(ErrorCode code, string message) { }
    void OnJoinedRoom() { }
    /// <summary>A join or join-or-create was refused.</summary>
    void OnJoinRoomFailed(ErrorCode code, string message) { }
    /// <summary>This client is out of its room (it asked to leave, or was removed by the master client).</summary>
    void OnLeftRoom() { }
}

public interface IInRoomCallbacks
{
    void OnPlayerEnteredRoom(NetPlayer player) { }
    void OnPlayerLeftRoom(NetPlayer player) { }
    /// <summary>The player's link dropped (<paramref name="away"/>) and its seat waits, or it is back in it.</summary>
    void OnPlayerAway(NetPlayer player, bool away) { }
    void OnMasterClientSwitched(NetPlayer newMaster) { }
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) { }
    void OnPlayerPropertiesUpdate(NetPlayer player, IReadOnlyDictionary<string, object?> changed) { }
}

public interface IOnEventCallback
{
    void OnEvent(NetEvent e);
}

public interface IOwnershipCallbacks
{
    void OnOwnershipTransferred(NetworkView view, int previousOwner) { }
}

/// <summary>Components on a networked object that want to know when it was instantiated through the network.</summary>
public interface INetworkInstantiated
{
    /// <summary>Runs after the object's creation callbacks, on the creator and on every other client.</summary>
    void OnNetworkInstantiate(RpcInfo info);
}

/// <summary>
/// A component whose state travels in its view's state stream. On the owner
/// <see cref="OnSerialize"/> writes (stream.IsWriting); on every other client it reads the
/// same values in the same order.
/// </summary>
public interface IStreamObserver
{
    void OnSerialize(NetStream stream, RpcInfo info);
}

/// <summary>Marks a method that remote calls may invoke by its name. Unmarked methods are never called from the network.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class RemoteCallAttribute : Attribute;

/// <summary>Base of components that work with their object's network view.</summary>
public abstract class NetworkBehaviour : Component
{
    NetworkView? _view;

    /// <summary>The network view of this object (or of its nearest parent that has one).</summary>
    public NetworkView? View
    {
        get
        {
            if (_view is null || _view.IsDestroyed) _view = GetComponent<NetworkView>() ?? GetComponentInParent<NetworkView>();
            return _view;
        }
    }

    /// <summary>The network client of this object's client context.</summary>
    protected NetClient Network => NetClient.For(Context);
}

/// <summary>
/// A <see cref="NetworkBehaviour"/> that receives every network callback while it is enabled;
/// override the ones needed. A subclass that overrides OnEnable or OnDisable calls the base.
/// </summary>
public abstract class NetworkCallbacksBehaviour : NetworkBehaviour,
    IConnectionCallbacks, ILobbyCallbacks, IMatchmakingCallbacks, IInRoomCallbacks, IOnEventCallback, IOwnershipCallbacks
{
    protected override void OnEnable() => Network.AddCallbackTarget(this);
    protected override void OnDisable()
    {
        if (NetClient.TryFor(Context, out var client)) client.RemoveCallbackTarget(this);
    }

    public virtual void OnConnected() { }
    public virtual void OnConnectedToMaster() { }
    public virtual void OnConnectionFailed(DisconnectCause cause) { }
    public virtual void OnDisconnected(DisconnectCause cause) { }
    public virtual void OnJoinedLobby() { }
    public virtual void OnLeftLobby() { }
    public virtual void OnRoomListUpdate(IReadOnlyList<RoomInfo> changed) { }
    public virtual void OnCreatedRoom() { }
    public virtual void OnCreateRoomFailed(ErrorCode code, string message) { }
    public virtual void OnJoinedRoom() { }
    public virtual void OnJoinRoomFailed(ErrorCode code, string message) { }
    public virtual void OnLeftRoom() { }
    public virtual void OnPlayerEnteredRoom(NetPlayer player) { }
    public virtual void OnPlayerLeftRoom(NetPlayer player) { }
    public virtual void OnPlayerAway(NetPlayer player, bool away) { }
    public virtual void OnMasterClientSwitched(NetPlayer newMaster) { }
    public virtual void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) { }
    public virtual void OnPlayerPropertiesUpdate(NetPlayer player, IReadOnlyDictionary<string, object?> changed) { }
    public virtual void OnEvent(NetEvent e) { }
    public virtual void OnOwnershipTransferred(NetworkView view, int previousOwner) { }
}

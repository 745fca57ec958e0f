/*
 * Forwards static properties and calls to the client that NetClient.Current returns at that
 * moment, so game code needs no reference of its own. It keeps no state: a setting such as
 * NickName is written through to that client, and the same line run in another client context
 * reaches another client. Results come back unchanged, so a false or null from the client is what
 * the caller sees.
 */
using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Network.Client;

/// <summary>
/// Class-wide access to the network client of the client context whose code is running
/// (<see cref="NetClient.Current"/>): what game code calls.
/// </summary>
public static class Net
{
    /// <summary>
    /// Looked up again on every access. Storing the result in a static field would tie all contexts
    /// in the process to whichever client was asked for first.
    /// </summary>
    public static NetClient Client => NetClient.Current;

    public static ClientState State => Client.State;
    public static bool IsConnected => Client.IsConnected;
    public static bool IsConnectedAndReady => Client.IsConnectedAndReady;
    public static DisconnectCause DisconnectCause => Client.DisconnectCause;
    public static bool IsSolo => Client.IsSolo;
    public static AuthValues? AuthValues { get => Client.AuthValues; set => Client.AuthValues = value; }
    public static string NickName { get => Client.NickName; set => Client.NickName = value; }
    public static bool AutomaticallySyncScene { get => Client.AutomaticallySyncScene; set => Client.AutomaticallySyncScene = value; }
    public static bool IsMessageQueueRunning { get => Client.IsMessageQueueRunning; set => Client.IsMessageQueueRunning = value; }
    public static string GameVersion => Client.GameVersion;

    public static bool ConnectUsingSettings(string gameVersion) => Client.ConnectUsingSettings(gameVersion);
    public static bool ConnectSolo(string gameVersion) => Client.ConnectSolo(gameVersion);
    public static void Disconnect() => Client.Disconnect();

    public static bool InLobby => Client.InLobby;
    public static TypedLobby? CurrentLobby => Client.CurrentLobby;
    public static IReadOnlyList<RoomInfo> RoomList => Client.RoomList;
    public static bool JoinLobby(TypedLobby? lobby = null) => Client.JoinLobby(lobby);
    public static bool LeaveLobby() => Client.LeaveLobby();

    public static bool InRoom => Client.InRoom;
    public static NetRoom? CurrentRoom => Client.CurrentRoom;
    public static bool CreateRoom(string? name, RoomOptions? options = null, TypedLobby? lobby = null) => Client.CreateRoom(name, options, lobby);
    public static bool JoinRoom(string name, string? password = null) => Client.JoinRoom(name, password);
    /// <summary>
    /// The compiler takes default arguments from the signature the caller names, so the defaults
    /// written here apply to calls through this class. A default changed on the client has to be
    /// changed here too.
    /// </summary>
    public static bool JoinOrCreateRoom(string name, RoomOptions? options = null, TypedLobby? lobby = null, string? password = null)
        => Client.JoinOrCreateRoom(name, options, lobby, password);
    public static bool LeaveRoom() => Client.LeaveRoom();

    public static NetPlayer LocalPlayer => Client.LocalPlayer;
    public static NetPlayer? MasterClient => Client.MasterClient;
    public static bool IsMasterClient => Client.IsMasterClient;
    public static NetPlayer[] PlayerList => Client.PlayerList;
    public static NetPlayer[] PlayerListOthers => Client.PlayerListOthers;
    public static bool Kick(NetPlayer player) => Client.Kick(player);

    /// <summary>
    /// Stops the incoming message queue as well; the game sets IsMessageQueueRunning to true once
    /// its new scene is ready.
    /// </summary>
    public static void LoadLevel(int index) => Client.LoadLevel(index);

    public static GameObject? Instantiate(string path, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
        => Client.Instantiate(path, position, rotation, group, data);
    public static GameObject? InstantiateRoomObject(string path, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
        => Client.InstantiateRoomObject(path, position, rotation, group, data);
    /// <summary>
    /// Accepts the root or a parent of the view: the client looks on the object itself first, then
    /// among its children.
    /// </summary>
    public static void Destroy(GameObject go) => Client.Destroy(go);
    public static void Destroy(NetworkView view) => Client.Destroy(view);
    public static NetworkView? GetView(int viewId) => Client.GetView(viewId);

    /// <summary>
    /// True means the event was queued, not that it arrived; with reliable false it may be lost on
    /// the way.
    /// </summary>
    public static bool RaiseEvent(byte code, object? content, EventReceivers receivers = EventReceivers.Others, bool reliable = true)
        => Client.RaiseEvent(code, content, receivers, reliable);

    public static void AddCallbackTarget(object target) => Client.AddCallbackTarget(target);
    public static void RemoveCallbackTarget(object target) => Client.RemoveCallbackTarget(target);
}

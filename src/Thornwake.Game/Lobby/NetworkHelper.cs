using Thornwake.Engine;
using Thornwake.Network;

namespace Thornwake.Game.Lobby;

/// <summary>
/// Base of the in-room components (the game controller, the chat) with small network
/// utilities: views and players by number, ownership, the room's players, events and
/// networked destruction, and the scene's controller object.
/// </summary>
public abstract class NetworkHelper : NetworkBehaviour
{
    /// <summary>Tag of the scene object that carries the controller of the scene.</summary>
    public const string GameControllerTag = "GameController";

    AudioSource? _source;
    GameObject? _lobbyManager;
    GameObject? _gameController;

    /// <summary>The object of the networked view with that number, or null.</summary>
    public GameObject? FindPlayerRoot(int viewId) => FindPlayerView(viewId)?.GameObject;

    /// <summary>The networked view with that number, or null.</summary>
    public NetworkView? FindPlayerView(int viewId) => Network.GetView(viewId);

    public Transform Root => Transform.Root;
    public Transform? Parent => Transform.Parent;

    /// <summary>This object's audio source, looked up once.</summary>
    public AudioSource? Source
    {
        get
        {
            if (!IsAlive(_source)) _source = GetComponent<AudioSource>();
            return _source;
        }
    }

    /// <summary>
    /// The local player owns this object's view; when its owner has left the room, the master
    /// client counts as its owner.
    /// </summary>
    public bool isMine
    {
        get
        {
            var view = View;
            if (view is null) return false;
            var net = Network;
            int owner = view.OwnerActorNr;
            if (owner == net.LocalPlayer.ActorNumber) return true;
            if (net.CurrentRoom is { } room && room.GetPlayer(owner) is null) return net.IsMasterClient;
            return false;
        }
    }

    public bool isConnected => Network.IsConnected;

    /// <summary>The scene object named after the player's nickname, or null.</summary>
    public GameObject? FindNetworkPlayer(NetPlayer player) => player is null ? null : GameObject.Find(player.NickName);

    /// <summary>The local player's nickname while connected; otherwise "None".</summary>
    public string LocalName
    {
        get
        {
            var net = Network;
            return net.LocalPlayer is not null && net.IsConnected ? net.LocalPlayer.NickName : "None";
        }
    }

    /// <summary>A new list of the room's players, in the network layer's order.</summary>
    public List<NetPlayer> AllPlayerList => new(Network.PlayerList);

    /// <summary>Raises a network event when connected.</summary>
    public void NewNetworkEvent(byte code, object? content, bool reliable, EventReceivers options)
    {
        var net = Network;
        if (!net.IsConnected) return;
        net.RaiseEvent(code, content, options, reliable);
    }

    public bool IsMaster => Network.IsMasterClient;

    /// <summary>Destroys the object on every client through the network layer.</summary>
    public void NetworkDestroy(GameObject obj)
    {
        if (IsAlive(obj)) Network.Destroy(obj);
    }

    /// <summary>The object tagged "GameController", found once.</summary>
    public GameObject? LobbyManager()
    {
        if (!IsAlive(_lobbyManager)) _lobbyManager = GameObject.FindWithTag(GameControllerTag);
        return _lobbyManager;
    }

    /// <summary>The object tagged "GameController", found once.</summary>
    public GameObject? GameManager()
    {
        if (!IsAlive(_gameController)) _gameController = GameObject.FindWithTag(GameControllerTag);
        return _gameController;
    }
}

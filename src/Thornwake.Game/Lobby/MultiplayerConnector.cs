using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Network;

namespace Thornwake.Game.Lobby;

/// <summary>
/// The one persistent owner of the client's connection to the network layer: it connects
/// with the game version, keeps scene synchronisation on, names the lobby every room lives
/// in, and moves the client between scenes as it enters and leaves rooms (entering as master
/// client loads the map for the whole room; leaving returns to the first scene).
/// </summary>
public sealed class MultiplayerConnector : NetworkCallbacksBehaviour
{
    /// <summary>The version string clients connect with; the network layer keeps versions apart.</summary>
    public const string GameVersion = "1.3";
    public const string LobbyName = "ThornwakeLobby";
    /// <summary>The name of the connector's object, by which an existing one is found.</summary>
    public const string ObjectName = "MultiplayerConnector";

    public const int StartScene = 0;
    public const int MapScene = 1;
    public const int LobbyScene = 2;

    static readonly ContextStatic<MultiplayerConnector> instance = new();
    static TypedLobby? m_Lobby;

    /// <summary>The live connector, created first when there is none.</summary>
    public static MultiplayerConnector Instance
    {
        get
        {
            if (!IsAlive(instance.Value)) CreateInstance();
            return instance.Value!;
        }
    }

    /// <summary>The live connector or null, without creating one.</summary>
    public static MultiplayerConnector? Current => IsAlive(instance.Value) ? instance.Value : null;

    /// <summary>Finds the scene object named "MultiplayerConnector" or makes one; does nothing while a connector lives.</summary>
    public static void CreateInstance()
    {
        if (IsAlive(instance.Value)) return;
        var go = GameObject.Find(ObjectName) ?? new GameObject(ObjectName);
        // Awake registers the component as the instance.
        var connector = go.GetComponent<MultiplayerConnector>() ?? go.AddComponent<MultiplayerConnector>();
        instance.Value = connector;
    }

    /// <summary>The lobby of every room: "ThornwakeLobby" of the SQL type.</summary>
    public static TypedLobby Lobby => m_Lobby ??= new TypedLobby(LobbyName, LobbyType.Sql);

    /// <summary>Connected to the hosted relay (a solo connection does not count).</summary>
    public static bool IsConnected
    {
        get
        {
            var net = NetClient.Current;
            return !net.IsSolo && net.IsConnected;
        }
    }

    protected override void Awake()
    {
        if (IsAlive(instance.Value) && instance.Value != this)
        {
            Enabled = false;
            Destroy(GameObject);
            return;
        }
        instance.Value = this;
        DontDestroyOnLoad(GameObject);
        Context.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance.Value, this))
        {
            instance.Value = null;
            Context.Scenes.SceneLoaded -= OnSceneLoaded;
        }
    }

    /// <summary>Starts connecting with the game version; does nothing unless the network layer is disconnected.</summary>
    public void Connect()
    {
        var net = Network;
        if (net.State != ClientState.Disconnected) return;
        net.AutomaticallySyncScene = true;
        // The network layer never joins a lobby by itself: the server browser joins the game's lobby once connected.
        try
        {
            net.ConnectUsingSettings(GameVersion);
        }
        catch (Exception e)
        {
            Log.LogWarning(e, "Couldn't connect to server");
        }
    }

    /// <summary>Disconnects when connected; otherwise nothing.</summary>
    public void Disconnect()
    {
        var net = Network;
        if (net.IsConnected) net.Disconnect();
    }

    void OnSceneLoaded(Scene scene)
    {
        if (IsDestroyed) return;
        Log.LogInformation("OnLevelWasLoaded: {Scene}", Context.Scenes.ActiveScene.Name);
        if (NetClient.TryFor(Context, out var net)) net.IsMessageQueueRunning = true;
        Time.TimeScale = 1f;
    }

    public override void OnCreatedRoom() => Log.LogInformation("OnCreatedRoom");

    public override void OnJoinedRoom()
    {
        var net = Network;
        if (net.IsMasterClient)
        {
            Log.LogInformation("OnJoinedRoom. Loading map: {Room}", net.CurrentRoom?.Name);
            net.LoadLevel(MapScene);
        }
        else
        {
            Log.LogInformation("OnJoinedRoom. LoadedLevel: {Scene}", Context.Scenes.ActiveScene.Name);
        }
    }

    public override void OnLeftRoom()
    {
        Log.LogInformation("OnLeftRoom");
        // A solo room is the whole solo session: its relay goes with it.
        if (Network.IsSolo) Network.Disconnect();
        if (Context.Scenes.IsRegistered(StartScene)) Context.Scenes.LoadScene(StartScene);
        else Log.LogError("The first scene ({Index}) is not registered", StartScene);
    }

    public override void OnConnectionFailed(DisconnectCause cause) => Log.LogWarning("{Cause}", cause.ToString());

    public override void OnDisconnected(DisconnectCause cause)
    {
        // A disconnect this client asked for is not a lost connection.
        if (cause == DisconnectCause.DisconnectByClient) return;
        Log.LogWarning("{Cause}", cause.ToString());
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Lobby;
using Thornwake.Game.Persistence;
using Thornwake.Game.Room.Avatar;
using Thornwake.Game.Room.Chat;
using Thornwake.Game.Scenes;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.Startup;
using Thornwake.Game.World.Interaction;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.Room;

/// <summary>
/// Runs in-room play on one client: spawns the local avatar through the network layer (at the
/// saved position, an own sleeping bag or a spawn point), rides the world camera on it and
/// announces the spawn (<see cref="PlayerSpawned"/>), to which the scene's player-facing
/// components bind themselves in <see cref="SpawnSlot"/> order; respawns it, announces arrivals,
/// departures and respawns in the chat, leaves the room when its creator leaves, reports a lost
/// connection and carries the master client's time of day to everybody else through its view's
/// state stream.
/// </summary>
public sealed class GameController : NetworkHelper, IInRoomCallbacks, IConnectionCallbacks, IReconnectCallbacks, IStreamObserver,
    IComponentParts<GameController.Parts>
{
    /// <summary>What a scene gives its controller.</summary>
    public sealed record Parts
    {
        public required ItemCatalog? ItemDatabase { get; init; }
        public required Camera? MainCamera { get; init; }
        /// <summary>Where the first spawn's saved position and look come from.</summary>
        public required PlayerSave? PlayerSave { get; init; }
        /// <summary>Where notices are written; the scene's chat when not set.</summary>
        public required ChatManager? Chat { get; init; }
        public SurfaceDatabase? SurfaceDatabase { get; init; }
    }

    public const string DrawDistanceKey = "draw_distance";
    public const string NoSpawnPointWarning = "Doesn't have spawn point in scene";
    public const string InformationTitle = "INFORMATION";
    public const string OwnerLeftText = "Server owner left the game";
    public const string ConnectionLostText = "Connection aborted.\nCheck your Internet connection";
    public const string ServerShutdownText = "Connection closed.\nThe server is shutting down";
    public const string NoticeTag = "[Server]: ";
    public const string PausedText = "The game is paused until the server owner is back";

    static readonly ContextStatic<PlayerEventHandler> s_localPlayer = new();
    static readonly ContextStatic<Camera> s_worldCamera = new();
    static readonly ContextStatic<ItemCatalog> s_itemDatabase = new();
    static readonly ContextStatic<SurfaceDatabase> s_surfaceDatabase = new();
    static readonly ContextStatic<StrongBox<bool>> s_isPlaying = new();
    static readonly ContextStatic<List<Transform>> s_sleepingBags = new();

    // ---- scene settings ----
    public SurfaceDatabase? m_SurfaceDatabase;
    public ItemCatalog? m_ItemDatabase;
    /// <summary>Template name of the avatar, instantiated through the network layer.</summary>
    public string? PlayerTemplate = AvatarTemplate.Name;
    public Camera? mainCamera;
    public PlayerSave? playerSave;
    public ChatManager? chatManager;

    GameObject? m_Player;
    bool _stopped;
    bool _ownerLeft;

    public void Use(Parts parts)
    {
        m_ItemDatabase = parts.ItemDatabase;
        mainCamera = parts.MainCamera;
        playerSave = parts.PlayerSave;
        chatManager = parts.Chat;
        m_SurfaceDatabase = parts.SurfaceDatabase ?? m_SurfaceDatabase;
    }

    // ---- class-wide state of the current client ----

    /// <summary>The local player's spawns in this client; subsystems bind to it at their <see cref="SpawnSlot"/>.</summary>
    public static PlayerSpawnSignal PlayerSpawned => PlayerSpawnSignal.Current;

    public static PlayerEventHandler? LocalPlayer { get => s_localPlayer.Value; set => s_localPlayer.Value = value!; }
    public static Camera? WorldCamera { get => s_worldCamera.Value; set => s_worldCamera.Value = value!; }
    public static ItemCatalog? ItemDatabase { get => s_itemDatabase.Value; set => s_itemDatabase.Value = value!; }
    public static SurfaceDatabase? SurfaceDatabase { get => s_surfaceDatabase.Value; set => s_surfaceDatabase.Value = value!; }

    /// <summary>False until the first spawn of this client completes, true from then on.</summary>
    public static bool isPlaying
    {
        get => s_isPlaying.Value?.Value ?? false;
        set => (s_isPlaying.Value ??= new StrongBox<bool>()).Value = value;
    }

    /// <summary>The local player's own sleeping bags, in registration order.</summary>
    public static List<Transform> SleepingBag => s_sleepingBags.Value ??= new List<Transform>();

    /// <summary>The scene's spawn points, in registration order.</summary>
    public static List<SpawnPoint> m_SpawnPoint => SpawnPoint.All;

    /// <summary>The scene's world save, or null when the scene has none.</summary>
    public static SceneSave? SceneSave => Persistence.SceneSave.Instance;

    /// <summary>The local avatar's networked object (null before the first spawn).</summary>
    public GameObject? Player => IsAlive(m_Player) ? m_Player : null;

    /// <summary>Where the last spawn put the avatar: position and Euler angles in degrees.</summary>
    public (Vector3 Position, Vector3 Rotation) LastSpawn { get; private set; }

    public static void RegisterSpawnPoint(SpawnPoint point)
    {
        if (point is not null && !m_SpawnPoint.Contains(point)) m_SpawnPoint.Add(point);
    }

    public static void UnRegisterSpawnPoint(SpawnPoint point) => m_SpawnPoint.Remove(point);

    public static void RegisterSleepingBag(Transform bag)
    {
        if (bag is not null && !SleepingBag.Contains(bag)) SleepingBag.Add(bag);
    }

    public static void UnRegisterSleepingBag(Transform bag) => SleepingBag.Remove(bag);

    // ---- life ----

    protected override void Awake()
    {
        if (!Network.IsConnected)
        {
            _stopped = true;
            Context.Scenes.LoadScene(StartScene.Index);
            return;
        }
        _ = SleepingBag;
        _ = isPlaying;
        WorldCamera = mainCamera;
        SurfaceDatabase = m_SurfaceDatabase;
        ItemDatabase = m_ItemDatabase;
        ApplySettings();
        PlayerSpawned.Bind(this, SpawnSlot.Containers, p => ContainerRegistry.For(Context).SetPlayer(p.Player));
    }

    protected override void OnEnable()
    {
        if (!_stopped) Network.AddCallbackTarget(this);
    }

    protected override void OnDisable()
    {
        if (NetClient.TryFor(Context, out var client)) client.RemoveCallbackTarget(this);
    }

    protected override void Start()
    {
        if (_stopped) return;
        if (string.IsNullOrEmpty(PlayerTemplate))
        {
            Log.LogError("GameController on '{Object}' has no player template: no avatar is spawned", GameObject.Name);
            return;
        }
        var position = playerSave?.GetLastPosition() ?? Vector3.Zero;
        var look = playerSave?.GetLastRotation() ?? Vector2.Zero;
        var rotation = new Vector3(look.X, look.Y, 0f);
        if (position.LengthSquared() < 9.99999944e-11f) GetSpawnPoint(out position, out rotation);
        SpawnPlayer(position, rotation);
    }

    /// <summary>With a "draw_distance" preference, sets the terrain's tree and base-map distances and the camera's far clip to it × 100.</summary>
    public void ApplySettings() => ApplyDrawDistance(Context.Prefs);

    /// <summary>
    /// <see cref="ApplySettings"/> for the current client's world camera and terrain; the settings
    /// screen calls it when the draw distance changes during play. A stored value that is not a
    /// usable distance reads as the default (18).
    /// </summary>
    public static void ApplyDrawDistance(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (!prefs.HasKey(DrawDistanceKey)) return;
        float distance = UI.Settings.GameSettings.DrawDistance(prefs) * 100;
        if (Terrain.ActiveTerrain is { } terrain)
        {
            terrain.TreeDistance = distance;
            terrain.BasemapDistance = distance;
        }
        if (IsAlive(WorldCamera)) WorldCamera!.FarClip = distance;
    }

    /// <summary>A random own sleeping bag, else a random place of a random spawn point, else the origin (with a warning).</summary>
    public void GetSpawnPoint(out Vector3 position, out Vector3 rotation)
    {
        var random = Context.Random;
        var bags = SleepingBag;
        if (bags.Count > 0)
        {
            var bag = bags[random.Range(0, bags.Count)];
            position = bag.Position;
            rotation = bag.EulerAngles;
            return;
        }
        var points = m_SpawnPoint;
        if (points.Count > 0)
        {
            var point = points[random.Range(0, points.Count)];
            var u = random.InsideUnitSphere;
            position = point.Transform.Position + new Vector3(u.X * point.SpawnSpace, 0f, u.Z * point.SpawnSpace);
            rotation = point.Transform.EulerAngles;
            return;
        }
        Log.LogWarning(NoSpawnPointWarning);
        position = Vector3.Zero;
        rotation = Vector3.Zero;
    }

    /// <summary>
    /// Creates the local avatar on every client, rides the world camera on it and announces it:
    /// every bound subsystem binds to it in slot order (the player save last, which loads the
    /// saved player); then the view turns to <paramref name="rotation"/>.
    /// </summary>
    public void SpawnPlayer(Vector3 position, Vector3 rotation)
    {
        var net = Network;
        var avatar = net.Instantiate(PlayerTemplate!, position, Quat.Euler(rotation.X, rotation.Y, rotation.Z), 0, null);
        if (avatar is null)
        {
            Log.LogError("GameController could not create the player '{Template}'", PlayerTemplate);
            return;
        }
        m_Player = avatar;
        LastSpawn = (position, rotation);
        var player = avatar.GetComponent<PlayerEventHandler>();
        if (player is null)
        {
            Log.LogError("The player '{Template}' has no PlayerEventHandler: nothing is bound to it", PlayerTemplate);
            return;
        }
        LocalPlayer = player;
        var mouseLook = avatar.GetComponent<MouseLook>();
        var manager = avatar.GetComponent<PlayerManager>();
        if (manager is not null) manager.m_GameController = this;
        var cameraRoot = (IsAlive(manager?.worldCameraRoot) ? manager!.worldCameraRoot : null)
            ?? avatar.Transform.Find(AvatarTemplate.CameraRootName) ?? mouseLook?.CameraRootTransform ?? avatar.Transform;
        var lookRay = avatar.GetComponentInChildren<RaycastManager>(true);

        var camera = WorldCamera;
        if (IsAlive(camera))
        {
            camera!.Transform.SetParent(cameraRoot);
            camera.Transform.LocalPosition = Vector3.Zero;
            camera.Transform.LocalRotation = Quaternion.Identity;
            if (lookRay is not null) lookRay.m_WorldCamera = camera;
        }

        PlayerSpawned.Announce(new PlayerParts
        {
            Controller = this,
            Avatar = avatar,
            Player = player,
            Manager = manager,
            CameraRoot = cameraRoot,
            Look = mouseLook,
            LookRay = lookRay,
            Stats = avatar.GetComponent<PlayerStats>(),
            Vitals = avatar.GetComponent<SurvivalVitals>(),
            Position = position,
            Rotation = rotation,
        });
        mouseLook?.SetAngles(rotation.X, rotation.Y);
        isPlaying = true;
    }

    /// <summary>Replaces the avatar with a new one at a sleeping bag or spawn point, and tells everybody.</summary>
    public void Respawn()
    {
        if (IsAlive(m_Player))
        {
            if (IsAlive(WorldCamera) && WorldCamera!.Transform.IsChildOf(m_Player!.Transform)) WorldCamera.Transform.SetParent(null);
            Network.Destroy(m_Player!);
        }
        m_Player = null;
        GetSpawnPoint(out var position, out var rotation);
        Notice(ChatManager.RespawnNotice(LocalName), local: false);
        SpawnPlayer(position, rotation);
    }

    void Notice(string message, bool local)
    {
        var chat = IsAlive(chatManager) ? chatManager : ChatManager.Instance;
        chat?.DisplayMessage(message, NoticeTag, "", "", local);
    }

    // ---- network callbacks ----

    void IInRoomCallbacks.OnPlayerEnteredRoom(NetPlayer player)
        => Notice("<color=cyan>" + ChatManager.PlayerText(player.NickName) + "</color> is connected", local: true);

    void IInRoomCallbacks.OnPlayerLeftRoom(NetPlayer player)
        => Notice("<color=#C0C0C0>" + ChatManager.PlayerText(player.NickName) + "</color> disconnected", local: true);

    public static string ReconnectingNotice(string? nickname) => "<color=#C0C0C0>" + ChatManager.PlayerText(nickname) + "</color> is reconnecting…";
    public static string BackNotice(string? nickname) => "<color=cyan>" + ChatManager.PlayerText(nickname) + "</color> is back";

    /// <summary>A player whose link dropped keeps its place; when it is the master client the shared rules wait for it.</summary>
    void IInRoomCallbacks.OnPlayerAway(NetPlayer player, bool away)
    {
        Notice(away ? ReconnectingNotice(player.NickName) : BackNotice(player.NickName), local: true);
        if (away && player.IsMasterClient) Notice(PausedText, local: true);
    }

    ReconnectOverlay? _overlay;

    /// <summary>Reconnecting overlay.</summary>
    public ReconnectOverlay? Overlay => _overlay;

    void IReconnectCallbacks.OnReconnecting(float seconds)
    {
        if (_overlay is null || _overlay.IsDestroyed) _overlay = ReconnectOverlay.Create();
    }

    void IInRoomCallbacks.OnMasterClientSwitched(NetPlayer newMaster)
    {
        // Further switches can arrive while this client is already on its way out.
        if (_ownerLeft) return;
        _ownerLeft = true;
        MessageManager.Show(InformationTitle, OwnerLeftText);
        Network.LeaveRoom();
    }

    /// <summary>
    /// A lost connection is told in a popup, and the player goes back to the first scene (the
    /// popup stays on top there): a room without a connection has nobody in it and nothing to do.
    /// </summary>
    void IConnectionCallbacks.OnDisconnected(DisconnectCause cause)
    {
        if (cause == DisconnectCause.DisconnectByClient) return;
        MessageManager.Show(InformationTitle, cause == DisconnectCause.ServerShutdown ? ServerShutdownText : ConnectionLostText);
        if (Context.Scenes.IsRegistered(StartScene.Index)) Context.Scenes.LoadScene(StartScene.Index);
    }

    public void OnSerialize(NetStream stream, RpcInfo info)
    {
        var time = TimeOfDay.Instance;
        if (Network.IsMasterClient && stream.IsWriting)
        {
            stream.Write(time?.NormalizedTime ?? 0f);
            return;
        }
        if (stream.IsWriting || !stream.HasMore) return;
        float t = stream.ReadFloat();
        if (time is not null && float.IsFinite(t)) time.NormalizedTime = t;
    }
}

using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Content;
using Thornwake.Game.Host;
using Thornwake.Game.Inventory.Crafting;
using Thornwake.Game.Inventory.Shop;
using Thornwake.Game.Inventory;
using Thornwake.Game.Lobby;
using Thornwake.Game.Persistence;
using Thornwake.Game.Room.Avatar;
using Thornwake.Game.Room.Death;
using Thornwake.Game.Room.Roster;
using Thornwake.Game.Room;
using Thornwake.Game.Startup;
using Thornwake.Game.World.Interaction;
using Thornwake.Game.World.Trees;
using Thornwake.Game.World;
using Thornwake.Network;
using Thornwake.Toolkit.UI;
using Thornwake.Toolkit;

namespace Thornwake.Game.Scenes.Map;

/// <summary>What <see cref="MapRoom.Build"/> put into the map.</summary>
public sealed record MapRoomObjects(
    MapSceneObjects Map,
    GameController Controller,
    PauseManager Pause,
    MapManager MapOverlay,
    CharacterEquipment Equipment,
    RespawnTimer RespawnTimer,
    InventoryController Inventory,
    InventoryScreen InventoryScreen,
    Hotbar Hotbar,
    PlayerSave PlayerSave,
    HudScreen Hud,
    RoomHudParts Room)
{
    /// <summary>The map's fellable trees.</summary>
    public TreeManager? Trees { get; init; }
}

/// <summary>
/// Scene 1 with in-room play: the map, the game controller on its scene view, the HUD, the
/// inventory screen with its controller and hotbar, the player save, chat and roster, the map
/// overlay and the pause panel.
/// </summary>
public static class MapRoom
{
    /// <summary>Scene view number of the game controller.</summary>
    public const int ControllerViewId = SceneViews.GameController;
    public const string HomeIconPath = "UI/Map Home";
    /// <summary>Reach of the avatar's look ray.</summary>
    public const float LookRayLength = 2.5f;

    public static void Register(ClientContext ctx, int seed = MapScene.DefaultSeed)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        // The drag and tooltip overlay must be awake before an inventory screen is built, and
        // components made while a scene loads wake only after it: make it now, for the whole run.
        ctx.Run(() => EngineObject.DontDestroyOnLoad(SurvivalOverlay.For(ctx).Canvas.GameObject));
        RegisterAvatar(ctx);
        ctx.Scenes.Register(MapScene.Index, MapScene.Name, scene => Build(scene, seed));
    }

    /// <summary>
    /// Registers the networked avatar under <see cref="AvatarTemplate.Name"/>: the avatar (with its
    /// network view) and the look ray that the game controller gives the world camera.
    /// </summary>
    public static void RegisterAvatar(ClientContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        // The death sound, made once for the run when nothing registered it.
        if (ctx.Audio.Get(SoundNames.Death) is null && ProceduralSounds.CreateAll().FirstOrDefault(c => c.Name == SoundNames.Death) is { } death)
            ctx.Audio.Register(death);
        ctx.Templates.Register(AvatarTemplate.Name, () =>
        {
            var avatar = AvatarTemplate.Build();
            // Long enough to reach a pickup at the feet from standing eye height (1.6 units).
            var ray = avatar.AddComponent<RaycastManager>(r => r.m_RayLength = LookRayLength);
            avatar.GetComponent<PlayerManager>()!.raycastManager = ray;
            var death = avatar.GetComponent<PlayerDeathHandler>()!;
            death.m_BehavioursToDisable = [.. death.m_BehavioursToDisable, ray];
            return avatar;
        });
    }

    public static MapRoomObjects Build(Scene scene, int seed = MapScene.DefaultSeed)
    {
        var ctx = ClientContext.Current;
        if (!ctx.Templates.Has(AvatarTemplate.Name)) RegisterAvatar(ctx);
        if (!ctx.Templates.Has(HomeIconPath)) ctx.Templates.Register(HomeIconPath, BuildHomeIcon);
        var map = MapScene.Build(scene, seed);
        MapCreatures.Build(map);
        var trees = TreeContent.AddToMap(map.Terrain, map.Rocks);
        // The feed of gather and pickup lines that the HUD shows.
        if (MessageFeed.Instance is null) new GameObject("Message Feed").AddComponent<MessageFeed>();
        var catalog = ItemCatalogContent.Load(ctx.Log);
        if (catalog is not null) Combat.ProjectileLauncher.RegisterTemplates(ctx, catalog);

        var hud = HudScreen.Build();
        var screen = InventoryScreen.Build(new InventoryScreenOptions
        {
            EquipmentNames = catalog is null ? ItemPropertyNames.EquipmentSlots : InventoryScreenOptions.EquipmentPlacesOf(catalog),
        });
        var inventory = new GameObject("Inventory Controller").AddComponent<InventoryController, InventoryController.Parts>(new()
        {
            ItemDatabase = catalog,
            EquipmentNames = screen.EquipmentNames,
            Hotbar = screen.HotbarDock,
            Window = screen,
        });
        var hotbar = screen.Hotbar.Container.GameObject.AddComponent<Hotbar>();
        MapStations.Build(map, inventory, screen);
        var save = new GameObject("Player Save").AddComponent<PlayerSave>(s => { s.hotbar = hotbar; s.Inventory = inventory; });

        var canvas = UIFactory.Canvas("Room Canvas", 5);
        RoomBanner.Build(canvas.Transform);
        var room = RoomHud.BuildChatAndRoster(canvas.Transform);
        Combat.DamageHud.Build(canvas.Transform);
        if (MessageManager.singleton is null) EngineObject.DontDestroyOnLoad(MessageManager.Create().Transform.Root.GameObject);

        var t = UISystem.Current.Theme;
        var (mapPanel, overlay) = MapPanel.Build(canvas.Transform, map.Terrain, HomeIconPath);

        var pausePanel = UIFactory.Panel(canvas.Transform, "Pause Panel", t.Window, border: true);
        pausePanel.RectTransform.Center(240, 6 * (t.ControlHeight + 8) + 16);

        // The host's keeper of the shared world: dropped stacks are room objects it makes.
        WorldHost.Build();
        var controllerObject = new GameObject("Game Controller") { Tag = NetworkHelper.GameControllerTag };
        controllerObject.AddComponent<NetworkView>(v => { v.ViewId = ControllerViewId; v.Synchronization = StreamMode.Unreliable; });
        var pause = controllerObject.AddComponent<PauseManager>(p =>
        {
            p.pauseCanvas = pausePanel.GameObject;
            p.mapCanvas = mapPanel.GameObject;
            p.playersCanvas = room.RosterToggle.Panel;
            p.ConfirmDialog = room.Roster.ConfirmDialog;
        });
        // RESUME on top, EXIT (which asks first) at the bottom.
        string[] labels = ["RESUME", "PLAYERS", "MAP", "SETTINGS", "LEAVE", "EXIT"];
        Action[] actions = [() => pause.SetPause(false), () => { pause.SetPause(false); pause.ShowPlayersList(true); }, () => pause.ShowMap(true),
            () => UI.Settings.SettingsWindow.OpenOver(pausePanel.GameObject), pause.LeaveRoom, pause.AskToExit];
        for (int i = 0; i < labels.Length; i++)
        {
            var b = UIFactory.Button(pausePanel.Transform, labels[i], actions[i], name: labels[i] + " Button");
            b.RectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(200, t.ControlHeight), new Vector2(0, 8 + i * (t.ControlHeight + 8)));
        }
        pausePanel.GameObject.SetActive(false);

        var equipment = new GameObject("Character Equipment").AddComponent<CharacterEquipment>(e =>
        {
            e.inventory = inventory;
            e.m_EquipmentPieces = CharacterEquipment.PiecesFor(AvatarTemplate.Armour.Select(a => (a.Index, a.ItemName)), AvatarTemplate.UnderwearIndex);
        });
        inventory.characterEquipment = equipment;
        DeathOverlay.Build(canvas.Transform, t);
        var respawnTimer = BuildRespawnTimer(canvas.Transform, t);
        canvas.GameObject.AddComponent<RespawnTimerCue>(c => c.TimerObject = respawnTimer.GameObject);

        // The player-facing pieces above bind themselves to each spawn (GameController.PlayerSpawned).
        var controller = controllerObject.AddComponent<GameController, GameController.Parts>(new()
        {
            ItemDatabase = catalog,
            MainCamera = map.Camera,
            PlayerSave = save,
            Chat = room.Chat,
        });
        controllerObject.AddComponent<MessageQueueResume>();
        BuildTrade(controllerObject, hud, screen, save, pause, catalog);
        // The desktop keys and the on-screen controls drive the spawned player through its input handler.
        UI.Input.TouchControls.Build(new GameObject("Player Input").AddComponent<UI.Input.PlayerInputHandler>());
        BuildingRoom.Build(map, pause, canvas.Transform, screen.HotbarDock);
        return new MapRoomObjects(map, controller, pause, overlay, equipment, respawnTimer, inventory, screen, hotbar, save, hud, room) { Trees = trees };
    }

    /// <summary>The crafting panel and its queue, the coin wallet on the HUD, the shop, their keys and the coin rewards.</summary>
    static void BuildTrade(GameObject controllerObject, HudScreen hud, InventoryScreen screen, PlayerSave save, PauseManager pause, ItemCatalog? catalog)
    {
        var wallet = ShopWindow.BuildWallet(hud.Canvas.Transform);
        var crafting = CraftingWindow.Build(screen.Inventory.Container);
        if (catalog is not null) crafting.Queue!.KeepWith(save, catalog);
        var shop = ShopWindow.Build(wallet);
        shop.playerSave = save;
        var header = screen.CloseButton.Transform.Parent!;
        var craft = UIFactory.Button(header, "CRAFT  (Q)", null, ButtonStyle.Flat, "Craft Button");
        craft.RectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(130, 34), new Vector2(-118, 0));
        TradeControls.Attach(controllerObject, crafting, shop, pause, craft);
        controllerObject.AddComponent<CoinRewards>(r => r.Wallet = wallet);
    }

    /// <summary>The respawn countdown: a large text in the middle of the screen, hidden until shown.</summary>
    static RespawnTimer BuildRespawnTimer(Transform canvas, UITheme t)
    {
        var go = UIFactory.CreateObject("Respawn Timer", canvas);
        go.GetRectTransform().Center(240, 80);
        var text = UIFactory.Label(go.Transform, "", t.FontHeading * 2, TextAnchor.MiddleCenter, Color.White, "Time");
        text.FontStyle = FontStyle.Bold;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RectTransform.Stretch();
        var timer = go.AddComponent<RespawnTimer>(r => r.timerText = text);
        go.SetActive(false);
        return timer;
    }

    static GameObject BuildHomeIcon()
    {
        var icon = UIFactory.CreateObject("Home", null);
        icon.GetRectTransform().Center(10, 10);
        icon.AddComponent<Image>(i => i.Color = new Color(0.3f, 0.8f, 1f));
        return icon;
    }
}

/// <summary>Resumes the network messages that the scene load held.</summary>
public sealed class MessageQueueResume : Component
{
    protected override void Start() => NetClient.For(Context).IsMessageQueueRunning = true;
}

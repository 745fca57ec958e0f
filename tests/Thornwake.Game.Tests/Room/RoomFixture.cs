using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.Lobby;
using Thornwake.Game.Persistence;
using Thornwake.Game.Room;
using Thornwake.Game.Room.Avatar;
using Thornwake.Game.Room.Chat;
using Thornwake.Game.Room.Roster;
using Thornwake.Game.Scenes;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.Startup;
using Thornwake.Game.Tests.Lobby;
using Thornwake.Network;
using Thornwake.Testing;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Room;

/// <summary>How the fixture's players reach their room.</summary>
public enum RoomMode
{
    /// <summary>Through the hosted relay (in the process): the first player creates the room, the others join it.</summary>
    Online,
    /// <summary>Solo play: the one player's own relay in the process and a private room of one there.</summary>
    Solo,
}

/// <summary>The scene 1 a room's clients load through the network layer, and when a client counts as arrived in it.</summary>
sealed class RoomMap
{
    public required string Name { get; init; }
    /// <summary>Registers scene 1 (and the templates it needs) on a client.</summary>
    public required Action<ClientContext> Register { get; init; }
    /// <summary>The client is in the map and playing.</summary>
    public required Func<Player, bool> Arrived { get; init; }
    /// <summary>Every player of the fixture sees every other (rosters, puppets).</summary>
    public Func<RoomFixture, bool> Settled { get; init; } = _ => true;

    public override string ToString() => Name;

    /// <summary>The game's own map room: the avatars, the HUD, the inventory and everything else.</summary>
    public static readonly RoomMap Real = new()
    {
        Name = "map room",
        Register = ctx => MapRoom.Register(ctx),
        Arrived = RoomFixture.Playing,
        Settled = f => f.Players.All(a => f.Players.All(b => a == b || RoomFixture.PuppetOf(a, b) is not null)),
    };

    /// <summary>A test map holding only the chat and the roster on their scene views, a camera and a popup manager that outlives the map.</summary>
    public static readonly RoomMap ChatAndRoster = new()
    {
        Name = "chat and roster",
        Register = ctx => ctx.Scenes.Register(MapScene.Index, LobbyFixture.MapSceneName, _ =>
        {
            var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
            camera.AddComponent<Camera>();
            var canvas = UIFactory.Canvas("Map Canvas");
            RoomHud.BuildChatAndRoster(canvas.Transform);
            if (MessageManager.singleton is null) EngineObject.DontDestroyOnLoad(MessageManager.Create().Transform.Root.GameObject);
        }),
        Arrived = p => p.Run(() => ChatManager.Instance) is not null,
        Settled = f => f.Players.All(p => f.Roster(p).Entries.Count == f.Players.Count),
    };

    /// <summary>An empty scene 1: what the test puts in it comes after arrival.</summary>
    public static readonly RoomMap Empty = new()
    {
        Name = "empty map",
        Register = ctx => ctx.Scenes.Register(MapScene.Index, LobbyFixture.MapSceneName, _ => new GameObject("Map marker")),
        Arrived = _ => true,
    };

    /// <summary>
    /// A small map around the game controller (scene view 20): camera, chat and roster, popups kept across scene loads,
    /// the time of day (standing still), a player save and the avatar template; <paramref name="before"/>
    /// runs first in the map's build (spawn points, bags, saved values), with the client's context.
    /// </summary>
    public static RoomMap Controller(Action<ClientContext>? before = null) => new()
    {
        Name = "controller map",
        Register = ctx =>
        {
            RegisterControllerTemplates(ctx);
            ctx.Scenes.Register(MapScene.Index, "Controller Map", _ => BuildControllerMap(ctx, before));
        },
        Arrived = p => p.Run(() => GameController.isPlaying),
    };

    public const string BagTemplate = "Test Sleeping Bag";
    public const int ControllerViewId = Thornwake.Game.Host.SceneViews.GameController;

    public static void RegisterControllerTemplates(ClientContext ctx)
    {
        AvatarTemplate.Register(ctx);
        ctx.Templates.Register(BagTemplate, () =>
        {
            var go = new GameObject("Sleeping Bag");
            go.AddComponent<NetworkView>();
            go.AddComponent<SleepingBag>();
            return go;
        });
    }

    public static GameController BuildControllerMap(ClientContext ctx, Action<ClientContext>? before = null)
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var canvas = UIFactory.Canvas("Map Canvas");
        var hud = RoomHud.BuildChatAndRoster(canvas.Transform);
        // As in the game's map, a notice shown on leaving stays on screen into the first scene.
        if (MessageManager.singleton is null) EngineObject.DontDestroyOnLoad(MessageManager.Create().Transform.Root.GameObject);
        new GameObject("Time Of Day").AddComponent<TimeOfDay>(t => t.m_Progress = false);
        before?.Invoke(ctx);
        var save = new GameObject("Player Save").AddComponent<PlayerSave>();
        var go = new GameObject("Game Controller");
        go.AddComponent<NetworkView>(v => { v.ViewId = ControllerViewId; v.Synchronization = StreamMode.Unreliable; });
        return go.AddComponent<GameController>(c => { c.mainCamera = camera; c.playerSave = save; c.chatManager = hud.Chat; });
    }
}

/// <summary>
/// Signed-in players (real backend in the process) in one room, online on the in-process
/// relay or solo on each player's own relay, with the map loaded through the network layer as
/// the game loads it. Online, the first player creates the room and the others join in order;
/// solo holds one player. The in-room tests run over both modes, so solo and online play pass the same tests.
/// </summary>
sealed class RoomFixture : IDisposable
{
    public const string OnlineRoomName = "Camp";
    public const byte OnlineMaxPlayers = 10;

    public readonly LobbyFixture Lobby;
    public readonly RoomMode Mode;
    public readonly RoomMap Map;
    public readonly List<Player> Players = new();

    RoomFixture(LobbyFixture lobby, RoomMode mode, RoomMap map)
    {
        Lobby = lobby;
        Mode = mode;
        Map = map;
    }

    public TestHarness H => Lobby.H;
    public string RoomName => Mode == RoomMode.Solo ? MenuManager.SoloRoomName : OnlineRoomName;

    public static async Task<RoomFixture> StartAsync(RoomMode mode, RoomMap map, params string[] nicknames)
    {
        if (mode == RoomMode.Solo && nicknames.Length != 1) throw new ArgumentException("A solo room holds one player.", nameof(nicknames));
        var f = new RoomFixture(await LobbyFixture.StartAsync(), mode, map);
        try
        {
            foreach (var nick in nicknames) await f.JoinAsync(nick);
        }
        catch
        {
            f.Dispose();
            throw;
        }
        return f;
    }

    /// <summary>Online players in a room on the chat-and-roster map.</summary>
    /// <summary>Runs on each player signed in by <see cref="JoinAsync"/> before it connects (a test gives it a link of its own).</summary>
    public Action<Player>? BeforeConnect { get; set; }

    public static Task<RoomFixture> StartAsync(params string[] nicknames) => StartAsync(RoomMode.Online, RoomMap.ChatAndRoster, nicknames);

    /// <summary>Signs a player in and brings them into the room (online the first creates it) until they play and everybody sees everybody.</summary>
    public async Task<Player> JoinAsync(string nick)
    {
        if (Mode == RoomMode.Solo && Players.Count > 0) throw new InvalidOperationException("A solo room holds one player.");
        var p = await Lobby.SignInAsync(nick.ToLowerInvariant(), nick);
        BeforeConnect?.Invoke(p);
        p.Run(() =>
        {
            Map.Register(p.Ctx);
            NetClient.Current.NickName = nick;
            // The connection manager loads the map once the room is entered, for either mode.
            MultiplayerConnector.CreateInstance();
            if (Mode == RoomMode.Solo) Assert.True(p.Net.ConnectSolo(MultiplayerConnector.GameVersion));
            else MultiplayerConnector.Instance.Connect();
        });
        H.StepUntil(() => p.Net.State == ClientState.ConnectedToMaster, what: nick + " connected");
        p.Run(() =>
        {
            if (Mode == RoomMode.Solo)
                Assert.True(p.Net.CreateRoom(MenuManager.SoloRoomName, new RoomOptions { MaxPlayers = 1, IsOpen = false, IsVisible = false }));
            else if (Players.Count == 0)
                Assert.True(p.Net.CreateRoom(OnlineRoomName, new RoomOptions { MaxPlayers = OnlineMaxPlayers, PublishUserId = true }, MultiplayerConnector.Lobby));
            else
                Assert.True(p.Net.JoinRoom(OnlineRoomName));
        });
        Players.Add(p);
        H.StepUntil(() => p.Ctx.Scenes.ActiveScene.BuildIndex == MapScene.Index && p.Net.InRoom && Map.Arrived(p), what: nick + " in the " + Map.Name);
        H.StepUntil(() => Map.Settled(this), what: "everybody seen after " + nick + " came");
        return p;
    }

    public Player this[string nick] => Players.Single(p => p.Net.NickName == nick);

    /// <summary>The relay's end drops the newest connection without a word, as a lost network would (online only).</summary>
    public void DropNewestConnection() => Lobby.DropConnection(Lobby.LatestConnection);

    // ---- the room's pieces on one client ----

    public static bool Playing(Player p) => p.Ctx.Scenes.ActiveScene.BuildIndex == MapScene.Index && p.Net.InRoom
        && p.Run(() => GameController.isPlaying && GameObject.FindObjectOfType<GameController>()?.Player is not null);

    public ChatManager Chat(Player p) => p.Run(() => ChatManager.Instance!);
    public PlayersList Roster(Player p) => p.Run(() => GameObject.FindObjectOfType<PlayersList>()!);

    /// <summary>The feed's lines as they are written (tags included), oldest first.</summary>
    public string[] Feed(Player p) => Feed(p.Ctx);

    public static string[] Feed(ClientContext ctx) => ctx.Run(() => ChatManager.Instance?.Lines.Select(l => l.Value).ToArray() ?? []);

    public string[] Popups(Player p) => Popups(p.Ctx);

    public static string[] Popups(ClientContext ctx) => ctx.Run(() => MessageManager.singleton?.Popups
        .Select(g => g.GetComponent<MessageTemplate>()!).Select(m => m.title!.Value + ": " + m.description!.Value).ToArray() ?? []);

    /// <summary>Steps until every listed client shows <paramref name="count"/> lines.</summary>
    public void WaitForLines(int count, params Player[] players)
        => H.StepUntil(() => players.All(p => Feed(p).Length == count), what: $"{count} feed lines");

    public static GameController Controller(Player p) => p.Run(() => GameObject.FindObjectOfType<GameController>()!);

    public static GameObject Avatar(Player p) => p.Run(() => GameObject.FindObjectOfType<GameController>()!.Player!);

    /// <summary>Where the avatar was put (it falls onto whatever is below from there).</summary>
    public static Vector3 AvatarPosition(Player p) => p.Run(() => GameObject.FindObjectOfType<GameController>()!.LastSpawn.Position);

    /// <summary>The player's own avatar on their own client.</summary>
    public static PlayerManager Own(Player p) => p.Run(() => GameObject.FindObjectOfType<GameController>()!.Player!.GetComponent<PlayerManager>()!);

    /// <summary>The copy of <paramref name="owner"/>'s avatar on <paramref name="viewer"/>'s client, or null.</summary>
    public static PlayerManager? PuppetOf(Player viewer, Player owner)
    {
        int actor = owner.Net.LocalPlayer.ActorNumber;
        return viewer.Run(() => GameObject.FindObjectsOfType<PlayerManager>()
            .FirstOrDefault(m => !m.IsDestroyed && m.View is { } v && v.OwnerActorNr == actor && !v.IsMine));
    }

    /// <summary>Which armour objects of an avatar's copy are shown.</summary>
    public static bool[] Shown(Player viewer, PlayerManager avatar) => viewer.Run(() => avatar.equipment.Select(e => e.ActiveSelf).ToArray());

    /// <summary>Puts a catalog item into the equipment slot of its place (null empties the place of <paramref name="place"/>).</summary>
    public static void Wear(Player p, string? itemName, string? place = null) => p.Run(() =>
    {
        var inventory = InventoryController.Instance!;
        ItemStack? stack = null;
        if (itemName is not null)
        {
            var def = inventory.Database!.FindByName(itemName)!;
            place ??= def.FindProperty(ItemPropertyNames.EquipmentSlot)!.String;
            stack = new ItemStack(def);
        }
        int slot = inventory.m_EquipmentList.IndexOf(place!);
        inventory.GetEquipmentHolders()[slot].SetItem(stack);
    });

    /// <summary>Holds the avatar still at <paramref name="at"/>: its movement is switched off there.</summary>
    public static void Freeze(Player p, Vector3 at) => p.Run(() =>
    {
        var avatar = Own(p);
        avatar.characterController!.m_Controller!.Enabled = false;
        avatar.Transform.Position = at;
    });

    public static SpawnPoint AddSpawnPoint(Vector3 at, float space, float yaw = 0f)
    {
        var go = new GameObject("Spawn Point");
        go.Transform.Position = at;
        go.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        return go.AddComponent<SpawnPoint>(p => p.SpawnSpace = space);
    }

    /// <summary>A sleeping bag placed through the network layer, owned by <paramref name="owner"/> (the local player when null).</summary>
    public static GameObject PlaceBag(Vector3 at, float yaw, string? owner = null)
        => NetClient.Current.Instantiate(RoomMap.BagTemplate, at, Quat.Euler(0f, yaw, 0f), 0, [owner ?? NetClient.Current.LocalPlayer.UserId])!;

    public void Dispose() => Lobby.Dispose();
}

using System.Numerics;
using Thornwake.Backend;
using Thornwake.Engine;
using Thornwake.Game.Lobby;
using Thornwake.Game.Persistence;
using Thornwake.Game.Room.Chat;
using Thornwake.Game.Room.Roster;
using Thornwake.Game.Room;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.Scenes;
using Thornwake.Game.Startup;
using Thornwake.Network.Transport;
using Thornwake.Network;
using Thornwake.Services;
using Thornwake.Testing;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Room;

/// <summary>
/// Clients in one room (offline, or on the in-process relay) with a small map: camera, chat
/// and roster, popups, the time of day, a player save and the game controller on a scene view.
/// </summary>
sealed class ControllerRoom : IDisposable
{
    public const string BagTemplate = "Test Sleeping Bag";
    public const int ControllerViewId = 20;

    public readonly TestHarness H = new();
    public readonly List<ClientContext> Clients = new();

    public HarnessServices? Services;

    public void Dispose() => H.Dispose();

    /// <summary>The relay's end drops the newest connection without a word, as a lost network would.</summary>
    public void DropNewestConnection()
    {
        var relay = Services!.Host.Relay;
        ((InMemoryServerTransport)relay.Transport).Disconnect((int)relay.Counters.Snapshot().ConnectionsTotal, []);
    }

    public ClientContext Add(string account)
    {
        var ctx = H.AddClient(account);
        AvatarTemplate.Register(ctx);
        ctx.Templates.Register(BagTemplate, () =>
        {
            var go = new GameObject("Sleeping Bag");
            go.AddComponent<NetworkView>();
            go.AddComponent<SleepingBag>();
            return go;
        });
        Clients.Add(ctx);
        return ctx;
    }

    /// <summary>One client alone in an offline room.</summary>
    public ClientContext Offline()
    {
        var ctx = Add("solo");
        var net = NetClient.For(ctx);
        ctx.Run(() =>
        {
            net.NickName = "Solo";
            net.OfflineMode = true;
            Assert.True(net.CreateRoom("solo"));
        });
        H.StepUntil(() => net.InRoom, what: "the offline room");
        return ctx;
    }

    /// <summary>Signed-in clients on the relay; the first creates the room, the others join in order. No map yet.</summary>
    public async Task<IReadOnlyList<ClientContext>> OnlineAsync(params string[] nicknames)
    {
        var services = Services = await H.StartServicesAsync(Link.Memory);
        var list = new List<ClientContext>();
        foreach (var nick in nicknames)
        {
            string account = nick.ToLowerInvariant();
            var ctx = Add(account);
            ctx.Run(() =>
            {
                var net = NetClient.Current;
                string token = NetworkToken.Create(services.Host.Backend.TokenSecret.Span, account, DateTimeOffset.UtcNow.AddHours(1));
                net.AuthValues = new AuthValues(AuthType.Custom).AddParameter("username", account).AddParameter("token", token);
                net.NickName = nick;
                net.ConnectUsingSettings(MultiplayerConnector.GameVersion);
            });
            list.Add(ctx);
        }
        H.StepUntil(() => list.All(c => NetClient.For(c).State == ClientState.ConnectedToMaster), what: "everyone connected");
        var host = NetClient.For(list[0]);
        list[0].Run(() => Assert.True(host.CreateRoom("camp", new RoomOptions { MaxPlayers = 8, PublishUserId = true })));
        H.StepUntil(() => host.InRoom, what: "the room");
        return list;
    }

    public void Join(ClientContext ctx)
    {
        var net = NetClient.For(ctx);
        ctx.Run(() => Assert.True(net.JoinRoom("camp")));
        H.StepUntil(() => net.InRoom, what: net.NickName + " in the room");
    }

    /// <summary>Builds the map objects; <paramref name="before"/> runs before the controller is made (spawn points, bags, saves).</summary>
    public GameController Build(ClientContext ctx, Action? before = null)
    {
        var controller = ctx.Run(() =>
        {
            var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            var canvas = UIFactory.Canvas("Map Canvas");
            var hud = RoomHud.BuildChatAndRoster(canvas.Transform);
            if (MessageManager.singleton is null) MessageManager.Create();
            new GameObject("Time Of Day").AddComponent<TimeOfDay>(t => t.m_Progress = false);
            before?.Invoke();
            var save = new GameObject("Player Save").AddComponent<PlayerSave>();
            var go = new GameObject("Game Controller");
            go.AddComponent<NetworkView>(v => { v.ViewId = ControllerViewId; v.Synchronization = StreamMode.Unreliable; });
            return go.AddComponent<GameController>(c => { c.mainCamera = camera; c.playerSave = save; c.chatManager = hud.Chat; });
        });
        H.Step(2);
        return controller;
    }

    public static SpawnPoint AddSpawnPoint(Vector3 at, float space, float yaw = 0f)
    {
        var go = new GameObject("Spawn Point");
        go.Transform.Position = at;
        go.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        return go.AddComponent<SpawnPoint>(p => p.SpawnSpace = space);
    }

    public static GameObject PlaceBag(Vector3 at, float yaw, string? owner = null)
        => NetClient.Current.Instantiate(BagTemplate, at, Quat.Euler(0f, yaw, 0f), 0, [owner ?? NetClient.Current.LocalPlayer.UserId])!;

    public static GameObject Avatar(ClientContext ctx) => ctx.Run(() => GameObject.FindObjectOfType<GameController>()!.Player!);

    /// <summary>Where the avatar was put (it falls onto whatever is below from there).</summary>
    public static Vector3 AvatarPosition(ClientContext ctx) => ctx.Run(() => GameObject.FindObjectOfType<GameController>()!.LastSpawn.Position);

    public static string[] Feed(ClientContext ctx) => ctx.Run(() => ChatManager.Instance?.Lines.Select(l => l.Value).ToArray() ?? []);

    public static string[] Popups(ClientContext ctx) => ctx.Run(() => MessageManager.singleton?.Popups
        .Select(g => g.GetComponent<MessageTemplate>()!).Select(m => m.title!.Value + ": " + m.description!.Value).ToArray() ?? []);
}

public sealed class GameControllerTests : IDisposable
{
    readonly ControllerRoom _room = new();

    public void Dispose() => _room.Dispose();

    static void Close(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void First_spawn_takes_the_saved_position_and_look()
    {
        var ctx = _room.Offline();
        _room.Build(ctx, () =>
        {
            ControllerRoom.AddSpawnPoint(new Vector3(50, 1, 50), 0f);
            ctx.Prefs.SetString(PlayerSaveData.PositionKey, "10/2/30");
            ctx.Prefs.SetString(PlayerSaveData.RotationKey, "15/90");
        });
        Close(new Vector3(10, 2, 30), ControllerRoom.AvatarPosition(ctx));
        ctx.Run(() =>
        {
            var look = ControllerRoom.Avatar(ctx).GetComponent<MouseLook>()!;
            Assert.Equal(15f, look.Pitch, 3);
            Assert.Equal(90f, look.Yaw, 3);
            Assert.True(GameController.isPlaying);
            Assert.Same(ControllerRoom.Avatar(ctx).GetComponent<PlayerEventHandler>(), GameController.LocalPlayer);
            Assert.Same(GameController.LocalPlayer, ContainerRegistry.Instance.Player);
            // The world camera rides at the avatar's eyes.
            var camera = GameController.WorldCamera!.Transform;
            Assert.Equal(AvatarTemplate.CameraRootName, camera.Parent!.GameObject.Name);
            Assert.Equal(Vector3.Zero, camera.LocalPosition);
        });
    }

    [Theory]
    [InlineData("0/0/0")] // a saved origin counts as no save
    [InlineData(null)]
    public void Without_a_saved_position_the_player_appears_in_a_spawn_area_at_its_height(string? saved)
    {
        var ctx = _room.Offline();
        var centre = new Vector3(40, 7, -20);
        _room.Build(ctx, () =>
        {
            ControllerRoom.AddSpawnPoint(centre, 5f, yaw: 90f);
            if (saved is not null) ctx.Prefs.SetString(PlayerSaveData.PositionKey, saved);
        });
        var at = ControllerRoom.AvatarPosition(ctx);
        Assert.Equal(centre.Y, at.Y, 4);
        Assert.InRange(new Vector2(at.X - centre.X, at.Z - centre.Z).Length(), 0f, 5f);
        Assert.Equal(90f, ctx.Run(() => ControllerRoom.Avatar(ctx).GetComponent<MouseLook>()!.Yaw), 2);
    }

    [Fact]
    public void An_own_sleeping_bag_wins_over_the_spawn_points()
    {
        var ctx = _room.Offline();
        _room.Build(ctx, () =>
        {
            ControllerRoom.AddSpawnPoint(new Vector3(40, 7, -20), 0f);
            ControllerRoom.PlaceBag(new Vector3(-12, 3, 8), 45f);
        });
        Close(new Vector3(-12, 3, 8), ControllerRoom.AvatarPosition(ctx));
        Assert.Equal(45f, ctx.Run(() => ControllerRoom.Avatar(ctx).GetComponent<MouseLook>()!.Yaw), 2);
    }

    [Fact]
    public void A_destroyed_bag_leaves_the_spawn_places_and_bags_without_an_owner_never_join()
    {
        var ctx = _room.Offline();
        var (kept, gone) = ctx.Run(() =>
        {
            NetClient.Current.Instantiate(ControllerRoom.BagTemplate, new Vector3(5, 0, 5), Quaternion.Identity, 0, null);
            NetClient.Current.Instantiate(ControllerRoom.BagTemplate, new Vector3(6, 0, 6), Quaternion.Identity, 0, [""]);
            return (ControllerRoom.PlaceBag(new Vector3(1, 0, 1), 0), ControllerRoom.PlaceBag(new Vector3(2, 0, 2), 0));
        });
        Assert.Equal([kept.Transform, gone.Transform], ctx.Run(() => GameController.SleepingBag.ToArray()));
        ctx.Run(() => NetClient.Current.Destroy(gone));
        _room.H.Step();
        Assert.Equal([kept.Transform], ctx.Run(() => GameController.SleepingBag.ToArray()));
    }

    [Fact]
    public void With_no_bag_and_no_spawn_point_the_player_appears_at_the_origin_with_a_warning()
    {
        var ctx = _room.Offline();
        _room.Build(ctx);
        Close(Vector3.Zero, ControllerRoom.AvatarPosition(ctx));
        Assert.Contains(GameController.NoSpawnPointWarning, _room.H.LogsOf(ctx).Messages);
        Assert.True(ctx.Run(() => GameController.isPlaying));
    }

    [Fact]
    public void Respawn_ignores_the_save_replaces_the_avatar_and_tells_everybody()
    {
        var ctx = _room.Offline();
        var spawn = new Vector3(40, 7, -20);
        var c = _room.Build(ctx, () =>
        {
            ControllerRoom.AddSpawnPoint(spawn, 0f);
            ctx.Prefs.SetString(PlayerSaveData.PositionKey, "10/2/30");
        });
        var first = ControllerRoom.Avatar(ctx);
        Close(new Vector3(10, 2, 30), ControllerRoom.AvatarPosition(ctx));

        ctx.Run(c.Respawn);
        _room.H.Step(2);
        Assert.True(first.IsDestroyed);
        Close(spawn, ControllerRoom.AvatarPosition(ctx));
        Assert.Equal(["[Server]: <color=cyan>Solo</color> is respawned"], ControllerRoom.Feed(ctx));
        ctx.Run(() => Assert.Same(ControllerRoom.Avatar(ctx).GetComponent<PlayerEventHandler>(), GameController.LocalPlayer));
    }

    [Fact]
    public void The_draw_distance_setting_sets_the_camera_and_terrain_distances()
    {
        var ctx = _room.Offline();
        ctx.Prefs.SetInt(GameController.DrawDistanceKey, 18);
        _room.Build(ctx);
        Assert.Equal(1800f, ctx.Run(() => GameController.WorldCamera!.FarClip));
    }

    [Fact]
    public async Task Others_bags_are_never_spawn_places_and_arrivals_departures_and_respawns_are_announced()
    {
        var clients = await _room.OnlineAsync("Ann", "Bob", "Cid");
        var (ann, bob, cid) = (clients[0], clients[1], clients[2]);
        var spawn = new Vector3(40, 7, -20);
        _room.Build(ann, () => ControllerRoom.AddSpawnPoint(spawn, 0f));
        ann.Run(() => ControllerRoom.PlaceBag(new Vector3(-12, 3, 8), 0f));
        _room.Join(bob);
        var bc = _room.Build(bob, () => ControllerRoom.AddSpawnPoint(spawn, 0f));
        _room.H.StepUntil(() => bob.Run(() => GameObject.FindObjectOfType<SleepingBag>()) is not null, what: "Ann's bag on Bob's client");
        Assert.Single(ann.Run(() => GameController.SleepingBag));
        Assert.Empty(bob.Run(() => GameController.SleepingBag));
        Close(spawn, ControllerRoom.AvatarPosition(bob));

        _room.Join(cid);
        _room.Build(cid, () => ControllerRoom.AddSpawnPoint(spawn, 0f));
        _room.H.StepUntil(() => ControllerRoom.Feed(bob).Length == 1, what: "Bob told of Cid");
        Assert.Equal(["[Server]: <color=cyan>Bob</color> is connected", "[Server]: <color=cyan>Cid</color> is connected"], ControllerRoom.Feed(ann));
        Assert.Equal(["[Server]: <color=cyan>Cid</color> is connected"], ControllerRoom.Feed(bob));

        bob.Run(bc.Respawn);
        _room.H.StepUntil(() => ControllerRoom.Feed(cid).Length == 1, what: "Cid told of the respawn");
        Close(spawn, ControllerRoom.AvatarPosition(bob));
        foreach (var c in clients) Assert.Equal("[Server]: <color=cyan>Bob</color> is respawned", ControllerRoom.Feed(c)[^1]);

        cid.Run(() => NetClient.Current.LeaveRoom());
        _room.H.StepUntil(() => ControllerRoom.Feed(bob).Length == 3, what: "Bob told of Cid leaving");
        Assert.Equal("[Server]: <color=#C0C0C0>Cid</color> disconnected", ControllerRoom.Feed(bob)[^1]);
        Assert.Equal("[Server]: <color=#C0C0C0>Cid</color> disconnected", ControllerRoom.Feed(ann)[^1]);
    }

    [Fact]
    public async Task When_the_owner_leaves_everybody_else_is_told_and_leaves()
    {
        var clients = await _room.OnlineAsync("Ann", "Bob", "Cid");
        _room.Build(clients[0]);
        foreach (var c in clients.Skip(1))
        {
            _room.Join(c);
            _room.Build(c);
        }
        clients[0].Run(() => NetClient.Current.LeaveRoom());
        _room.H.StepUntil(() => clients.Skip(1).All(c => !NetClient.For(c).InRoom), what: "everybody out");
        foreach (var c in clients.Skip(1))
            Assert.Equal(["INFORMATION: Server owner left the game"], ControllerRoom.Popups(c));
    }

    [Fact]
    public async Task Non_masters_follow_the_masters_time_of_day()
    {
        var clients = await _room.OnlineAsync("Ann", "Bob");
        _room.Build(clients[0]);
        _room.Join(clients[1]);
        _room.Build(clients[1]);
        clients[0].Run(() => TimeOfDay.Instance!.NormalizedTime = 0.8f);
        clients[1].Run(() => TimeOfDay.Instance!.NormalizedTime = 0.1f);
        _room.H.StepUntil(() => clients[1].Run(() => MathF.Abs(TimeOfDay.Instance!.NormalizedTime - 0.8f) < 1e-4f), what: "Bob at Ann's hour");
        clients[0].Run(() => TimeOfDay.Instance!.NormalizedTime = 0.25f);
        _room.H.StepUntil(() => clients[1].Run(() => MathF.Abs(TimeOfDay.Instance!.NormalizedTime - 0.25f) < 1e-4f), what: "Bob following");
        Assert.Equal(0.25f, clients[0].Run(() => TimeOfDay.Instance!.NormalizedTime), 4);
    }

    [Fact]
    public async Task A_lost_connection_is_reported()
    {
        var ann = (await _room.OnlineAsync("Ann"))[0];
        _room.Build(ann);
        _room.DropNewestConnection();
        _room.H.StepUntil(() => NetClient.For(ann).State == ClientState.Disconnected, what: "the loss");
        _room.H.Step();
        Assert.Equal(["INFORMATION: Connection aborted.\nCheck your Internet connection"], ControllerRoom.Popups(ann));
    }

    [Fact]
    public void Without_a_connection_the_first_scene_is_loaded_and_nobody_spawns()
    {
        var ctx = _room.Add("nobody");
        ctx.Scenes.Register(StartScene.Index, "First", _ => new GameObject("First Scene Marker"));
        _room.Build(ctx);
        Assert.Equal(StartScene.Index, ctx.Scenes.ActiveScene.BuildIndex);
        Assert.False(ctx.Run(() => GameController.isPlaying));
        Assert.Null(ctx.Run(() => GameController.LocalPlayer));
    }

    [Fact]
    public void The_map_shows_the_player_arrow_and_one_home_per_own_bag_while_open()
    {
        var ctx = _room.Offline();
        var (map, bags) = ctx.Run(() =>
        {
            ctx.Templates.Register("Test Home", () => UIFactory.CreateObject("Home", null));
            var canvas = UIFactory.Canvas("Map");
            var parent = UIFactory.CreateObject("Map Parent", canvas.Transform).GetRectTransform();
            var arrow = UIFactory.CreateObject("Arrow", parent.Transform).GetRectTransform();
            var player = new GameObject("Player Body");
            player.Transform.Position = new Vector3(34.13f, 5, -68.26f);
            player.Transform.Rotation = Quat.Euler(0, 30, 0);
            var bags = new[] { ControllerRoom.PlaceBag(new Vector3(3.413f, 0, 6.826f), 0), ControllerRoom.PlaceBag(new Vector3(-6.826f, 2, 0), 0) };
            parent.GameObject.SetActive(false);
            var m = parent.GameObject.AddComponent<MapManager>(m => { m.mapParent = parent; m.arrow = arrow; m.home = "Test Home"; m.player = player.Transform; });
            return (m, bags);
        });
        ctx.Run(() => map.GameObject.SetActive(true));
        ctx.Run(() =>
        {
            Assert.Equal(10f, map.arrow!.AnchoredPosition.X, 3);
            Assert.Equal(-20f, map.arrow.AnchoredPosition.Y, 3);
            Assert.Equal(-30f, Mathf.DeltaAngle(0, map.arrow.Transform.LocalEulerAngles.Z), 2);
            Assert.Equal([new Vector2(1, 2), new Vector2(-2, 0)], map.HomeIcons.Select(i => Round(i.GetComponent<RectTransform>()!.AnchoredPosition)));
            Assert.Same(map.arrow.Transform, map.mapParent!.Transform.Children[^1]);
        });
        var icons = map.HomeIcons.ToArray();
        ctx.Run(() => map.GameObject.SetActive(false));
        _room.H.Step();
        Assert.All(icons, i => Assert.True(i.IsDestroyed));
        Assert.Empty(map.HomeIcons);
    }

    static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    [Fact]
    public void Escape_opens_the_pause_panel_and_locks_the_view()
    {
        var ctx = _room.Offline();
        var c = _room.Build(ctx);
        var pause = ctx.Run(() =>
        {
            var panels = new[] { "Controls", "Pause", "Players", "Map" }.Select(n => new GameObject(n)).ToArray();
            panels[1].SetActive(false);
            panels[2].SetActive(false);
            panels[3].SetActive(false);
            return c.GameObject.AddComponent<PauseManager>(p =>
            {
                p.controlButtons = panels[0]; p.pauseCanvas = panels[1]; p.playersCanvas = panels[2]; p.mapCanvas = panels[3];
                p.mouseLook = ControllerRoom.Avatar(ctx).GetComponent<MouseLook>();
            });
        });
        ctx.Input.Feed.Tap(Key.Escape);
        _room.H.Step(2);
        ctx.Run(() =>
        {
            Assert.True(pause.pauseCanvas!.ActiveSelf);
            Assert.False(pause.controlButtons!.ActiveSelf);
            Assert.True(pause.mouseLook!.Locked);
            pause.ShowMap(true);
            Assert.True(pause.mapCanvas!.ActiveSelf);
            Assert.False(pause.pauseCanvas.ActiveSelf);
        });
        ctx.Input.Feed.Tap(Key.Escape);
        _room.H.Step(2);
        ctx.Run(() =>
        {
            Assert.False(pause.mapCanvas!.ActiveSelf);
            Assert.False(pause.mouseLook!.Locked);
            Assert.True(pause.controlButtons!.ActiveSelf);
        });
    }
}

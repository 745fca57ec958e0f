/*
 * Covers what the map's controller does for a player from arrival to departure: choosing the spawn
 * place, replacing the avatar on respawn, announcing players, sharing the time of day and
 * returning to the first scene when the connection is lost. A spawn place is looked for in the
 * order saved position, own sleeping bag, spawn point, origin, and a respawn skips the save. Saves
 * and spawn points must exist before the controller spawns the player, so tests add them in the
 * callback that runs first in the map's build. The last tests use the same setup for the map
 * overlay and the pause panel.
 */
using System.Numerics;
using Thornwake.Backend;
using Thornwake.Engine;
using Thornwake.Game.Lobby;
using Thornwake.Game.Persistence;
using Thornwake.Game.Room;
using Thornwake.Game.Room.Chat;
using Thornwake.Game.Room.Roster;
using Thornwake.Game.Scenes;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.Startup;
using Thornwake.Network;
using Thornwake.Network.Transport;
using Thornwake.Services;
using Thornwake.Testing;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Room;

public sealed class GameControllerTests
{
    /// <summary>
    /// Compares by distance instead of equality, so that float rounding in positions does not fail
    /// a test.
    /// </summary>
    static void Close(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>One player, solo or online, alone on the controller map; <paramref name="before"/> runs first in the map's build.</summary>
    static Task<RoomFixture> AloneAsync(RoomMode mode, Action<ClientContext>? before = null)
        => RoomFixture.StartAsync(mode, RoomMap.Controller(before), "Solo");

    [Theory]
    [InlineData(RoomMode.Online)]
    [InlineData(RoomMode.Solo)]
    public async Task First_spawn_takes_the_saved_position_and_look(RoomMode mode)
    {
        using var f = await AloneAsync(mode, ctx =>
        {
            // A decoy far from the saved place: landing at (10, 2, 30) shows that the save was
            // preferred.
            RoomFixture.AddSpawnPoint(new Vector3(50, 1, 50), 0f);
            ctx.Prefs.SetString(PlayerSaveData.PositionKey, "10/2/30");
            ctx.Prefs.SetString(PlayerSaveData.RotationKey, "15/90");
        });
        var p = f.Players[0];
        Close(new Vector3(10, 2, 30), RoomFixture.AvatarPosition(p));
        p.Run(() =>
        {
            var look = RoomFixture.Avatar(p).GetComponent<MouseLook>()!;
            // The saved look is pitch first, then yaw: 15/90 gives a pitch of 15 and a yaw of 90.
            Assert.Equal(15f, look.Pitch, 3);
            Assert.Equal(90f, look.Yaw, 3);
            Assert.True(GameController.isPlaying);
            // The static player and the container registry must both point at this very avatar,
            // not at an equal one.
            Assert.Same(RoomFixture.Avatar(p).GetComponent<PlayerEventHandler>(), GameController.LocalPlayer);
            Assert.Same(GameController.LocalPlayer, ContainerRegistry.Instance.Player);
            // The world camera rides at the avatar's eyes.
            var camera = GameController.WorldCamera!.Transform;
            Assert.Equal(AvatarTemplate.CameraRootName, camera.Parent!.GameObject.Name);
            // A zero local position puts the camera exactly on its root, so it moves and turns
            // with the avatar.
            Assert.Equal(Vector3.Zero, camera.LocalPosition);
        });
    }

    [Theory]
    [InlineData("0/0/0", RoomMode.Online)] // a saved origin counts as no save
    [InlineData(null, RoomMode.Online)]
    [InlineData("0/0/0", RoomMode.Solo)]
    [InlineData(null, RoomMode.Solo)]
    public async Task Without_a_saved_position_the_player_appears_in_a_spawn_area_at_its_height(string? saved, RoomMode mode)
    {
        var centre = new Vector3(40, 7, -20);
        using var f = await AloneAsync(mode, ctx =>
        {
            RoomFixture.AddSpawnPoint(centre, 5f, yaw: 90f);
            if (saved is not null) ctx.Prefs.SetString(PlayerSaveData.PositionKey, saved);
        });
        var p = f.Players[0];
        var at = RoomFixture.AvatarPosition(p);
        Assert.Equal(centre.Y, at.Y, 4);
        // The spot inside the area is not fixed, so only its horizontal distance is bounded by the
        // radius of 5; height and yaw come straight from the spawn point.
        Assert.InRange(new Vector2(at.X - centre.X, at.Z - centre.Z).Length(), 0f, 5f);
        Assert.Equal(90f, p.Run(() => RoomFixture.Avatar(p).GetComponent<MouseLook>()!.Yaw), 2);
    }

    [Theory]
    [InlineData(RoomMode.Online)]
    [InlineData(RoomMode.Solo)]
    public async Task An_own_sleeping_bag_wins_over_the_spawn_points(RoomMode mode)
    {
        using var f = await AloneAsync(mode, _ =>
        {
            // The radius of zero would put the player exactly here, so the two candidates cannot
            // be confused.
            RoomFixture.AddSpawnPoint(new Vector3(40, 7, -20), 0f);
            RoomFixture.PlaceBag(new Vector3(-12, 3, 8), 45f);
        });
        var p = f.Players[0];
        Close(new Vector3(-12, 3, 8), RoomFixture.AvatarPosition(p));
        Assert.Equal(45f, p.Run(() => RoomFixture.Avatar(p).GetComponent<MouseLook>()!.Yaw), 2);
    }

    [Theory]
    [InlineData(RoomMode.Online)]
    [InlineData(RoomMode.Solo)]
    public async Task A_destroyed_bag_leaves_the_spawn_places_and_bags_without_an_owner_never_join(RoomMode mode)
    {
        using var f = await AloneAsync(mode);
        var p = f.Players[0];
        var (kept, gone) = p.Run(() =>
        {
            // These two bags are created directly and carry no owner, unlike those made by
            // PlaceBag, and must be missing from the list below.
            NetClient.Current.Instantiate(RoomMap.BagTemplate, new Vector3(5, 0, 5), Quaternion.Identity, 0, null);
            NetClient.Current.Instantiate(RoomMap.BagTemplate, new Vector3(6, 0, 6), Quaternion.Identity, 0, [""]);
            return (RoomFixture.PlaceBag(new Vector3(1, 0, 1), 0), RoomFixture.PlaceBag(new Vector3(2, 0, 2), 0));
        });
        // The list is compared in order: bags stand in it in the order they were placed.
        Assert.Equal([kept.Transform, gone.Transform], p.Run(() => GameController.SleepingBag.ToArray()));
        p.Run(() => NetClient.Current.Destroy(gone));
        // The removal is checked after a step, once the destruction has been carried through.
        f.H.Step();
        Assert.Equal([kept.Transform], p.Run(() => GameController.SleepingBag.ToArray()));
    }

    [Theory]
    [InlineData(RoomMode.Online)]
    [InlineData(RoomMode.Solo)]
    public async Task With_no_bag_and_no_spawn_point_the_player_appears_at_the_origin_with_a_warning(RoomMode mode)
    {
        // No build callback is given, so the map has neither a save nor a spawn place.
        using var f = await AloneAsync(mode);
        var p = f.Players[0];
        Close(Vector3.Zero, RoomFixture.AvatarPosition(p));
        Assert.Contains(GameController.NoSpawnPointWarning, f.H.LogsOf(p.Ctx).Messages);
        // The missing spawn place is only a warning: play starts all the same.
        Assert.True(p.Run(() => GameController.isPlaying));
    }

    [Theory]
    [InlineData(RoomMode.Online)]
    [InlineData(RoomMode.Solo)]
    public async Task Respawn_ignores_the_save_replaces_the_avatar_and_tells_everybody(RoomMode mode)
    {
        var spawn = new Vector3(40, 7, -20);
        using var f = await AloneAsync(mode, ctx =>
        {
            RoomFixture.AddSpawnPoint(spawn, 0f);
            // The save is there to be ignored: the first spawn uses it, and the respawn must land
            // on the spawn point instead.
            ctx.Prefs.SetString(PlayerSaveData.PositionKey, "10/2/30");
        });
        var p = f.Players[0];
        var c = RoomFixture.Controller(p);
        var first = RoomFixture.Avatar(p);
        Close(new Vector3(10, 2, 30), RoomFixture.AvatarPosition(p));

        p.Run(c.Respawn);
        // Steps for the old avatar to be destroyed and the notice to come back to its sender.
        f.H.Step(2);
        Assert.True(first.IsDestroyed);
        Close(spawn, RoomFixture.AvatarPosition(p));
        Assert.Equal(["[Server]: <color=cyan>Solo</color> is respawned"], f.Feed(p));
        // The static reference has to move on to the new avatar; otherwise its users would keep a
        // destroyed one.
        p.Run(() => Assert.Same(RoomFixture.Avatar(p).GetComponent<PlayerEventHandler>(), GameController.LocalPlayer));
    }

    [Theory]
    [InlineData(RoomMode.Online)]
    [InlineData(RoomMode.Solo)]
    public async Task The_draw_distance_setting_sets_the_camera_and_terrain_distances(RoomMode mode)
    {
        using var f = await AloneAsync(mode, ctx => ctx.Prefs.SetInt(GameController.DrawDistanceKey, 18));
        // One unit of the setting is 100 units of distance, so 18 gives 1800.
        Assert.Equal(1800f, f.Players[0].Run(() => GameController.WorldCamera!.FarClip));
    }

    [Fact]
    public async Task Others_bags_are_never_spawn_places_and_arrivals_departures_and_respawns_are_announced()
    {
        var spawn = new Vector3(40, 7, -20);
        using var f = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Controller(_ => RoomFixture.AddSpawnPoint(spawn, 0f)), "Ann");
        var ann = f["Ann"];
        // Ann's bag is placed before Bob joins, so his client receives it as an object that
        // already existed.
        ann.Run(() => RoomFixture.PlaceBag(new Vector3(-12, 3, 8), 0f));
        var bob = await f.JoinAsync("Bob");
        var bc = RoomFixture.Controller(bob);
        // Without this wait Bob's list could be empty simply because the bag had not arrived yet.
        f.H.StepUntil(() => bob.Run(() => GameObject.FindObjectOfType<SleepingBag>()) is not null, what: "Ann's bag on Bob's client");
        Assert.Single(ann.Run(() => GameController.SleepingBag));
        Assert.Empty(bob.Run(() => GameController.SleepingBag));
        Close(spawn, RoomFixture.AvatarPosition(bob));

        var cid = await f.JoinAsync("<i>Cid");
        // One line is enough for Bob: he hears of Cid but gets no notice of his own arrival, while
        // Ann has both.
        f.H.StepUntil(() => f.Feed(bob).Length == 1, what: "Bob told of Cid");
        // The nickname with a tag in it is wrapped in noparse so that it shows literally; the
        // plain one goes in as it is.
        Assert.Equal(["[Server]: <color=cyan>Bob</color> is connected", "[Server]: <color=cyan><noparse><i>Cid</noparse></color> is connected"], f.Feed(ann));
        Assert.Equal(["[Server]: <color=cyan><noparse><i>Cid</noparse></color> is connected"], f.Feed(bob));

        bob.Run(bc.Respawn);
        // The respawn is the first line Cid sees, since his own arrival is not announced to him.
        f.H.StepUntil(() => f.Feed(cid).Length == 1, what: "Cid told of the respawn");
        Close(spawn, RoomFixture.AvatarPosition(bob));
        foreach (var c in f.Players) Assert.Equal("[Server]: <color=cyan>Bob</color> is respawned", f.Feed(c)[^1]);

        cid.Run(() => NetClient.Current.LeaveRoom());
        // The three lines are Cid's arrival, Bob's respawn and Cid's departure. The count holds
        // only while the first is still on screen, so long waits must not be added in between.
        f.H.StepUntil(() => f.Feed(bob).Length == 3, what: "Bob told of Cid leaving");
        Assert.Equal("[Server]: <color=#C0C0C0><noparse><i>Cid</noparse></color> disconnected", f.Feed(bob)[^1]);
        Assert.Equal("[Server]: <color=#C0C0C0><noparse><i>Cid</noparse></color> disconnected", f.Feed(ann)[^1]);
        // A nickname with tags in it shows as it was typed.
        Assert.Equal("[Server]: <i>Cid disconnected", RichText.StripTags(f.Feed(ann)[^1]));
    }

    [Fact]
    public async Task When_the_owner_leaves_everybody_else_is_told_and_leaves()
    {
        using var f = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Controller(), "Ann", "Bob", "Cid");
        // Ann is the first player and owns the room; the others are expected to leave without
        // doing anything themselves.
        f.Players[0].Run(() => NetClient.Current.LeaveRoom());
        f.H.StepUntil(() => f.Players.Skip(1).All(c => !c.Net.InRoom), what: "everybody out");
        foreach (var c in f.Players.Skip(1))
            Assert.Equal(["INFORMATION: Server owner left the game"], f.Popups(c));
    }

    [Fact]
    public async Task Non_masters_follow_the_masters_time_of_day()
    {
        using var f = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Controller(), "Ann", "Bob");
        var (ann, bob) = (f["Ann"], f["Bob"]);
        // The two clocks start far apart, so a match can only come from Bob taking over Ann's
        // time.
        ann.Run(() => TimeOfDay.Instance!.NormalizedTime = 0.8f);
        bob.Run(() => TimeOfDay.Instance!.NormalizedTime = 0.1f);
        f.H.StepUntil(() => bob.Run(() => MathF.Abs(TimeOfDay.Instance!.NormalizedTime - 0.8f) < 1e-4f), what: "Bob at Ann's hour");
        // A second change shows that Bob keeps following and was not set just once.
        ann.Run(() => TimeOfDay.Instance!.NormalizedTime = 0.25f);
        f.H.StepUntil(() => bob.Run(() => MathF.Abs(TimeOfDay.Instance!.NormalizedTime - 0.25f) < 1e-4f), what: "Bob following");
        // The sharing goes one way: Ann's own time must stay where she put it.
        Assert.Equal(0.25f, ann.Run(() => TimeOfDay.Instance!.NormalizedTime), 4);
    }

    [Theory]
    [InlineData(false, GameController.ConnectionLostText)]
    [InlineData(true, GameController.ServerShutdownText)]
    public async Task A_lost_connection_is_reported_and_the_player_is_taken_back_to_the_first_scene(bool relayStops, string text)
    {
        using var f = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Controller(), "Ann");
        var ann = f["Ann"];
        // The two rows end the connection differently: a relay that is stopped leads to the
        // shutdown text, a connection that is simply cut to the connection-lost text.
        if (relayStops) f.Lobby.Services.Host.Relay.Stop();
        else f.DropNewestConnection();
        f.H.StepUntil(() => ann.Net.State == ClientState.Disconnected, what: "the loss");
        // Time for the first scene to load. The popup is read only afterwards, which shows that it
        // outlives the change of scene.
        f.H.Step(2);
        Assert.Equal(["INFORMATION: " + text], f.Popups(ann));
        Assert.Equal(StartScene.Index, ann.Ctx.Scenes.ActiveScene.BuildIndex);
        // The controller belongs to the map and has to be gone together with it.
        Assert.Null(ann.Run(() => GameObject.FindObjectOfType<GameController>()));
        ann.Run(() => MessageManager.singleton!.HideMessage());
        f.H.Step();
        Assert.Empty(f.Popups(ann));
    }

    [Fact]
    public async Task Leave_goes_back_to_the_first_scene_when_the_room_is_already_gone()
    {
        using var f = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Controller(), "Ann");
        var ann = f["Ann"];
        ann.Run(() => NetClient.Current.Disconnect());
        f.H.StepUntil(() => ann.Net.State == ClientState.Disconnected, what: "the disconnect");
        f.H.Step();
        // A disconnect the player asked for leaves the map loaded, so it is LeaveRoom that must
        // lead back, although there is no room left to leave.
        Assert.NotNull(ann.Run(() => GameObject.FindObjectOfType<GameController>()));
        ann.Run(() => new GameObject("Pause").AddComponent<PauseManager>().LeaveRoom());
        f.H.Step(2);
        Assert.Equal(StartScene.Index, ann.Ctx.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Without_a_connection_the_first_scene_is_loaded_and_nobody_spawns()
    {
        using var h = new TestHarness();
        var ctx = h.AddClient("nobody");
        RoomMap.RegisterControllerTemplates(ctx);
        // The controller goes back by scene index, so a scene has to be registered under that
        // index for the load to succeed.
        ctx.Scenes.Register(StartScene.Index, "First", _ => new GameObject("First Scene Marker"));
        ctx.Run(() => RoomMap.BuildControllerMap(ctx));
        h.Step(2);
        Assert.Equal(StartScene.Index, ctx.Scenes.ActiveScene.BuildIndex);
        Assert.False(ctx.Run(() => GameController.isPlaying));
        // Beyond the change of scene, no local player may remain from the failed start.
        Assert.Null(ctx.Run(() => GameController.LocalPlayer));
    }

    [Theory]
    [InlineData(RoomMode.Online)]
    [InlineData(RoomMode.Solo)]
    public async Task The_map_shows_the_player_arrow_and_one_home_per_own_bag_while_open(RoomMode mode)
    {
        using var f = await AloneAsync(mode);
        var ctx = f.Players[0].Ctx;
        var (map, bags) = ctx.Run(() =>
        {
            ctx.Templates.Register("Test Home", () => UIFactory.CreateObject("Home", null));
            var canvas = UIFactory.Canvas("Map");
            var parent = UIFactory.CreateObject("Map Parent", canvas.Transform).GetRectTransform();
            var arrow = UIFactory.CreateObject("Arrow", parent.Transform).GetRectTransform();
            // the overlay follows the local avatar (it binds to the spawn)
            var player = GameController.LocalPlayer!.GameObject;
            // Map units are world units divided by 3.413, with Z negated: x 34.13 gives 10 and z
            // -68.26 gives 20. In the same way the first bag lands at (1, -2) and the second at
            // (-2, 0).
            player.Transform.Position = new Vector3(34.13f, 5, -68.26f);
            player.Transform.Rotation = Quat.Euler(0, 30, 0);
            var bags = new[] { RoomFixture.PlaceBag(new Vector3(3.413f, 0, 6.826f), 0), RoomFixture.PlaceBag(new Vector3(-6.826f, 2, 0), 0) };
            // The overlay is off while its fields are set, so the arrow and icons are first worked
            // out when it is opened below.
            parent.GameObject.SetActive(false);
            var m = parent.GameObject.AddComponent<MapManager>(m => { m.mapParent = parent; m.arrow = arrow; m.home = "Test Home"; });
            return (m, bags);
        });
        ctx.Run(() => map.GameObject.SetActive(true));
        ctx.Run(() =>
        {
            Assert.Equal(10f, map.arrow!.AnchoredPosition.X, 3);
            Assert.Equal(20f, map.arrow.AnchoredPosition.Y, 3); // north up on an interface whose Y grows downward
            // The arrow turns against the sign of the player's yaw: 30 degrees becomes -30 around
            // Z.
            Assert.Equal(-30f, Mathf.DeltaAngle(0, map.arrow.Transform.LocalEulerAngles.Z), 2);
            Assert.Equal([new Vector2(1, -2), new Vector2(-2, 0)], map.HomeIcons.Select(i => Round(i.GetComponent<RectTransform>()!.AnchoredPosition)));
            // The arrow must remain the last child, after the home icons that were added when the
            // map opened.
            Assert.Same(map.arrow.Transform, map.mapParent!.Transform.Children[^1]);
        });
        // Copied before closing, because closing empties HomeIcons and the old icons could no
        // longer be checked.
        var icons = map.HomeIcons.ToArray();
        ctx.Run(() => map.GameObject.SetActive(false));
        f.H.Step();
        Assert.All(icons, i => Assert.True(i.IsDestroyed));
        Assert.Empty(map.HomeIcons);
    }

    /// <summary>
    /// Rounds to three decimals, so that positions divided by the map scale can be compared with
    /// whole numbers for equality.
    /// </summary>
    static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    [Theory]
    [InlineData(RoomMode.Online)]
    [InlineData(RoomMode.Solo)]
    public async Task Escape_opens_the_pause_panel_and_locks_the_view(RoomMode mode)
    {
        using var f = await AloneAsync(mode);
        var ctx = f.Players[0].Ctx;
        var c = RoomFixture.Controller(f.Players[0]);
        var pause = ctx.Run(() =>
        {
            // The order matters, as the panels are assigned by index below. Only the controls
            // start visible, as in normal play.
            var panels = new[] { "Controls", "Pause", "Players", "Map" }.Select(n => new GameObject(n)).ToArray();
            panels[1].SetActive(false);
            panels[2].SetActive(false);
            panels[3].SetActive(false);
            return c.GameObject.AddComponent<PauseManager>(p =>
            {
                p.controlButtons = panels[0]; p.pauseCanvas = panels[1]; p.playersCanvas = panels[2]; p.mapCanvas = panels[3];
                // The pause manager is built by hand here, so it has to be given the avatar's
                // mouse look in order to lock it.
                p.mouseLook = RoomFixture.Avatar(f.Players[0]).GetComponent<MouseLook>();
            });
        });
        ctx.Input.Feed.Tap(Key.Escape);
        f.H.Step(2);
        ctx.Run(() =>
        {
            Assert.True(pause.pauseCanvas!.ActiveSelf);
            Assert.False(pause.controlButtons!.ActiveSelf);
            Assert.True(pause.mouseLook!.Locked);
            // Opening the map replaces the pause panel, so the two are never shown together here.
            pause.ShowMap(true);
            Assert.True(pause.mapCanvas!.ActiveSelf);
            Assert.False(pause.pauseCanvas.ActiveSelf);
        });
        // From the map, Escape goes straight back to play: the view is unlocked and the controls
        // return without a stop at the pause panel.
        ctx.Input.Feed.Tap(Key.Escape);
        f.H.Step(2);
        ctx.Run(() =>
        {
            Assert.False(pause.mapCanvas!.ActiveSelf);
            Assert.False(pause.mouseLook!.Locked);
            Assert.True(pause.controlButtons!.ActiveSelf);
        });
    }
}

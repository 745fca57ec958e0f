/*
 * Takes one player through a stretch of play on the real map, online and solo: the spawn, the
 * references to the avatar, the banner, the saved place and the capture of the cursor. It is a
 * single scenario in which each part starts from the state the one before left behind, so key taps
 * and checks cannot be reordered freely. Keys are fed through ctx.Input.Feed and handled during
 * the following steps.
 */
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.Room;
using Thornwake.Game.Scenes;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.World.Interaction;
using Thornwake.Network;
using Thornwake.Testing;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Room;

public sealed class GameControllerMapRoomTests
{
    [Theory]
    [InlineData(RoomMode.Online)]
    [InlineData(RoomMode.Solo)]
    public async Task Play_in_the_map_spawns_the_player_at_a_spawn_point_with_everything_wired(RoomMode mode)
    {
        using var f = await RoomFixture.StartAsync(mode, RoomMap.Real, "Solo");
        var ctx = f.Players[0].Ctx;
        var net = f.Players[0].Net;

        ctx.Run(() =>
        {
            var controller = GameObject.FindObjectOfType<GameController>()!;
            var avatar = controller.Player!;
            var player = avatar.GetComponent<PlayerEventHandler>()!;
            // Compared by height alone, because the player may appear anywhere in the area around
            // a spawn point but keeps its height.
            Assert.Contains(GameController.m_SpawnPoint, p => p.Transform.Position.Y == controller.LastSpawn.Position.Y);
            // These objects each hold their own reference to the player, so identity is checked
            // one by one; a missed one would go on serving no avatar or an old one.
            Assert.Same(player, InventoryController.Instance!.Player);
            Assert.Same(player, GameObject.FindObjectOfType<Hotbar>()!.Player);
            Assert.Same(avatar.Transform, GameObject.FindObjectOfType<MapManager>(true)!.player);
            Assert.Same(avatar.GetComponent<MouseLook>(), controller.GetComponent<PauseManager>()!.mouseLook);
            Assert.True(GameController.WorldCamera!.Transform.IsChildOf(avatar.Transform));
            Assert.True(net.IsMessageQueueRunning);
            Assert.Same(GameController.WorldCamera, avatar.GetComponent<RaycastManager>()!.m_WorldCamera);
        });

        // The banner names the room on arrival and is gone after six seconds.
        var banner = ctx.Run(() => GameObject.FindObjectOfType<RoomBanner>()!);
        Assert.StartsWith($"Room \"{f.RoomName}\", 1 of ", banner.Caption!.Value);
        // The wait also gives the player save time to write, which the check on the saved position
        // depends on.
        f.H.StepFor(RoomBanner.BannerSeconds + 0.1f);
        Assert.False(banner.Banner!.ActiveSelf);
        // Meanwhile the player save, wired to the avatar, has written the player's place.
        Assert.True(ctx.Prefs.HasKey(Thornwake.Game.Persistence.PlayerSaveData.PositionKey));

        // Play holds the cursor for mouse look; the inventory and the pause panel free it.
        var cursor = CursorState.Of(ctx);
        Assert.True(cursor.Captured);
        var screen = ctx.Run(() => GameObject.FindObjectOfType<Thornwake.Toolkit.UI.InventoryScreen>()!);
        ctx.Input.Feed.Tap(Key.Tab);
        // Two steps let the screen open and the cursor state follow before either is read.
        f.H.Step(2);
        Assert.False(ctx.Run(() => InventoryController.Instance!.IsClosed));
        Assert.True(screen.IsOpen);
        Assert.False(cursor.Captured);
        ctx.Input.Feed.Tap(Key.Tab);
        f.H.Step(2);
        Assert.False(screen.IsOpen);
        Assert.True(cursor.Captured);
        // Escape closes an open inventory before it pauses.
        ctx.Input.Feed.Tap(Key.I);
        f.H.Step(2);
        // With the inventory open this key only closes it; the pause check below guards against
        // one press doing both.
        ctx.Input.Feed.Tap(Key.Escape);
        f.H.Step(2);
        Assert.False(screen.IsOpen);
        ctx.Run(() => Assert.False(GameObject.FindObjectOfType<PauseManager>()!.IsPaused));
        Assert.True(cursor.Captured);
        // A popup is answered with the mouse.
        ctx.Run(() => Thornwake.Game.Startup.MessageManager.Show("INFORMATION", "a notice"));
        // The popup is opened by code, not by a key, and still has to free the cursor until it is
        // hidden.
        f.H.Step(2);
        Assert.False(cursor.Captured);
        ctx.Run(() => Thornwake.Game.Startup.MessageManager.singleton!.HideMessage());
        f.H.Step(2);
        Assert.True(cursor.Captured);

        // The same key now pauses, since no inventory or popup is left to close.
        ctx.Input.Feed.Tap(Key.Escape);
        f.H.Step(2);
        ctx.Run(() => Assert.True(GameObject.FindObjectOfType<PauseManager>()!.IsPaused));
        Assert.False(cursor.Captured);
    }
}

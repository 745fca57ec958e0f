/*
 * Checks what NetworkHelper answers about the local player, the room and nearby objects, first
 * while unconnected and then with two clients in one room. Totem gives a client an object holding
 * a NetworkView and a Helper; calling it on both clients with the same id makes two separate local
 * objects that stand for one view. The room's Totems are created after both clients have reached
 * the map.
 */
using Thornwake.Engine;
using Thornwake.Game.Lobby;
using Thornwake.Network;

namespace Thornwake.Game.Tests.Lobby;

public class NetworkHelperTests
{
    sealed class Helper : NetworkHelper;

    /// <summary>
    /// The view gets its id while it is being added, before the Helper joins it, so the helper
    /// finds a view that is already numbered.
    /// </summary>
    static Helper Totem(Player p, int viewId) => p.Run(() =>
    {
        var go = new GameObject("Totem " + viewId);
        go.AddComponent<NetworkView>(v => v.ViewId = viewId);
        return go.AddComponent<Helper>();
    });

    [Fact]
    public async Task Helpers_answer_for_the_local_player_the_room_and_the_owner_of_a_view()
    {
        using var f = await LobbyFixture.StartAsync();
        var a = await f.SignInAsync("a", "Alice");
        var b = await f.SignInAsync("b", "Bob");
        // The client is signed in but has not opened the lobby, so there is no network name to
        // give and the answer is "None".
        var early = Totem(a, 0);
        Assert.Equal("None", a.Run(() => early.LocalName));
        Assert.False(a.Run(() => early.isConnected));

        var va = f.OpenLobby(a);
        a.Run(() => va.Create!.CreateRoom("Camp", null));
        f.H.StepUntil(() => a.Ctx.Scenes.ActiveScene.BuildIndex == MultiplayerConnector.MapScene);
        f.OpenLobby(b);
        b.Run(() => b.Net.JoinRoom("Camp"));
        f.H.StepUntil(() => b.Ctx.Scenes.ActiveScene.BuildIndex == MultiplayerConnector.MapScene && b.Net.IsMessageQueueRunning);

        var onA = Totem(a, 7);
        var onB = Totem(b, 7);
        // A view placed in the scene belongs to the master client.
        Assert.True(a.Run(() => onA.isMine));
        // The same view id gives opposite answers because A created the room and is its master,
        // while B only joined.
        Assert.False(b.Run(() => onB.isMine));
        // A view whose owner is no player of the room: the master client stands in for it.
        var orphanA = Totem(a, 0);
        var orphanB = Totem(b, 0);
        Assert.True(a.Run(() => orphanA.isMine));
        Assert.False(b.Run(() => orphanB.isMine));

        b.Run(() =>
        {
            Assert.Equal("Bob", onB.LocalName);
            Assert.True(onB.isConnected);
            Assert.False(onB.IsMaster);
            Assert.Same(onB.GetComponent<NetworkView>(), onB.FindPlayerView(7));
            Assert.Same(onB.GameObject, onB.FindPlayerRoot(7));
            // An id with no view gives null, not an exception.
            Assert.Null(onB.FindPlayerRoot(8));
            Assert.Equal(["Alice", "Bob"], onB.AllPlayerList.Select(p => p.NickName));
            var alice = onB.AllPlayerList[0];
            // The lookup goes by object name: it finds nothing until an object named after the
            // player's nickname exists.
            Assert.Null(onB.FindNetworkPlayer(alice));
            var avatar = new GameObject("Alice");
            Assert.Same(avatar, onB.FindNetworkPlayer(alice));
            Assert.Same(onB.Transform, onB.Root);
            Assert.Null(onB.Parent);
            Assert.Null(onB.Source);

            Assert.Null(onB.GameManager());
            var controller = new GameObject("Game") { Tag = NetworkHelper.GameControllerTag };
            // Both managers are found through the same tag, so one tagged object answers for both.
            Assert.Same(controller, onB.GameManager());
            Assert.Same(controller, onB.LobbyManager());
        });
    }
}

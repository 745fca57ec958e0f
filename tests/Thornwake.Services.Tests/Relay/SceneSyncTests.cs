/*
 * Runs a host and guests against one relay harness to check how a room's networked scene travels
 * from the master to the other clients. The master's LoadLevel moves the joined guest too, and a
 * client that changes scene this way has its message queue stopped until the test sets
 * IsMessageQueueRunning again. A late joiner takes the same path: first the scene, then, once its
 * queue runs, the replayed objects, buffered calls and destructions. The scenes, the fixed view
 * ids and the Probe that records calls come from TestScenes.
 */
using Thornwake.Network;
using Thornwake.Testing;

namespace Thornwake.Services.Tests.Relay;

public class SceneSyncTests
{
    static int SceneOf(TestClient c) => c.Ctx.Scenes.ActiveScene.BuildIndex;

    [Theory]
    [InlineData(Link.Memory)]
    [InlineData(Link.Udp)]
    public void The_masters_scene_load_is_followed_and_messages_wait_until_the_game_resumes(Link link)
    {
        using var h = new RelayHarness(link);
        var host = h.Host("acc-1", "Room");
        var guest = h.Joiner("acc-2", "Room");

        host.Net.LoadLevel(TestScenes.Map);
        // Checked before any frame is stepped, so the queue must stop inside LoadLevel itself and
        // not when the scene has finished loading.
        Assert.False(host.Net.IsMessageQueueRunning);
        h.StepUntil(() => SceneOf(host) == TestScenes.Map && SceneOf(guest) == TestScenes.Map, "both in the map");
        Assert.False(guest.Net.IsMessageQueueRunning);
        host.Net.IsMessageQueueRunning = true;

        host.Net.GetView(TestScenes.ControllerView)!.RPC("NoteRPC", RpcTarget.Others, "after the load");
        h.Settle();
        var guestController = guest.ProbeOf(TestScenes.ControllerView);
        Assert.Empty(guestController.Calls); // held while the guest's queue is stopped
        guest.Net.IsMessageQueueRunning = true;
        h.Step();
        Assert.Equal(["Note after the load"], guestController.Calls);

        // The controller is a scene view: the master owns it and streams it.
        Assert.True(host.Net.GetView(TestScenes.ControllerView)!.IsMine);
        Assert.False(guest.Net.GetView(TestScenes.ControllerView)!.IsMine);
        h.StepUntil(() => guestController.StreamCounters.Count >= 3, "master's scene stream");
    }

    [Fact]
    public void A_late_joiner_loads_the_rooms_scene_before_its_objects_arrive()
    {
        using var h = new RelayHarness(Link.Memory);
        var host = h.Host("acc-1", "Room");
        // The handler resumes the queue as soon as the scene is in, which is why the wait below
        // asks for both the map and a running queue.
        host.Ctx.Scenes.SceneLoaded += _ => host.Net.IsMessageQueueRunning = true;
        host.Net.LoadLevel(TestScenes.Map);
        h.StepUntil(() => SceneOf(host) == TestScenes.Map && host.Net.IsMessageQueueRunning, "host in the map");
        var bot = host.Spawn("Bot")!.GetComponent<Network.Client.NetworkView>()!;
        host.Net.GetView(TestScenes.ControllerView)!.RPC("NoteRPC", RpcTarget.AllBuffered, "day 3");
        // This changes the room's state but not the map's own build code, so a later client still
        // builds the pickup and has to be told to remove it.
        host.Run(() => host.Net.Destroy(host.Net.GetView(TestScenes.ScenePickupView)!));
        h.Settle();

        var late = h.ConnectedClient("acc-2");
        // Joining by hand, without the Joiner helper, lets the test look at the client between
        // entering the room and receiving the replay.
        late.Net.JoinRoom("Room");
        h.StepUntil(() => late.Net.InRoom, "joined");
        Assert.False(late.Net.IsMessageQueueRunning);
        h.Step();
        Assert.Equal(TestScenes.Map, SceneOf(late));
        Assert.Null(late.Net.GetView(bot.ViewId)); // still waiting
        // The pickup exists here because loading the map has just built it; its destruction is
        // still held in the stopped queue.
        Assert.NotNull(late.Net.GetView(TestScenes.ScenePickupView));

        late.Net.IsMessageQueueRunning = true;
        h.Settle();
        var lateBot = late.Net.GetView(bot.ViewId)!;
        Assert.Equal(late.Ctx.Scenes.ActiveScene, lateBot.GameObject.Scene);
        Assert.Equal(["Note day 3"], late.ProbeOf(TestScenes.ControllerView).Calls);
        Assert.Null(late.Net.GetView(TestScenes.ScenePickupView)); // the master destroyed it before
    }

    [Fact]
    public void Only_the_master_loads_a_scene_for_the_room()
    {
        using var h = new RelayHarness(Link.Memory);
        var host = h.Host("acc-1", "Room");
        var guest = h.Joiner("acc-2", "Room");
        // The guest is not the master, so its load stays local: it ends in the lobby scene while
        // the host remains in the start scene.
        guest.Net.LoadLevel(TestScenes.LobbyScene);
        h.Step(10);
        Assert.Equal(TestScenes.LobbyScene, SceneOf(guest));
        Assert.Equal(TestScenes.Start, SceneOf(host));

        var late = h.Joiner("acc-3", "Room");
        h.Step(10);
        Assert.Equal(TestScenes.Start, SceneOf(late)); // the room never had a networked scene
        Assert.True(late.Net.IsMessageQueueRunning);
    }
}

/*
 * Checks how the connector reaches the relay, keeps game versions apart and moves clients between
 * the lobby, map and first scenes. Every test starts a LobbyFixture, signs clients in, makes
 * engine calls through a client's Run, and steps the shared simulation until the network result
 * arrives. Outcomes are read from the client's network state, its active scene and its captured
 * log.
 */
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Lobby;
using Thornwake.Network;
using Thornwake.Network.Transport;
using Thornwake.Testing;

namespace Thornwake.Game.Tests.Lobby;

public class MultiplayerConnectorTests
{
    [Fact]
    public async Task Connecting_while_connecting_does_nothing_and_logs_nothing()
    {
        using var f = await LobbyFixture.StartAsync();
        var a = await f.SignInAsync("a", "Alice");
        var logs = f.H.LogsOf(a.Ctx);

        a.Run(() => MultiplayerConnector.Instance.Connect());
        Assert.Equal(ClientState.Connecting, a.Net.State);
        // Counted after the first call, so that call's own log lines are left out and an equal
        // count later means the second call wrote nothing.
        int lines = logs.Entries.Count;
        a.Run(() => MultiplayerConnector.Instance.Connect());
        Assert.Equal(lines, logs.Entries.Count);
        Assert.Equal(ClientState.Connecting, a.Net.State);

        f.H.StepUntil(() => a.Net.State == ClientState.ConnectedToMaster);
        Assert.Equal(MultiplayerConnector.GameVersion, a.Net.GameVersion);
        Assert.True(a.Net.AutomaticallySyncScene);
        // The relay's own counter confirms that the repeated call opened no second connection.
        Assert.Equal(1, f.Services.Host.Relay.Counters.Snapshot().ConnectionsOpen);
        Assert.True(a.Run(() => MultiplayerConnector.IsConnected));
    }

    [Fact]
    public async Task Clients_of_different_versions_never_see_each_others_rooms()
    {
        using var f = await LobbyFixture.StartAsync();
        // Both rooms live on the same relay and differ in version: Old Camp is set to 1.2, while
        // New Camp keeps the default that a connector client can see.
        f.HostRooms(new HostedRoom("Old Camp", Version: "1.2"), new HostedRoom("New Camp"));
        var a = await f.SignInAsync("a", "Alice");
        var lobby = f.OpenLobby(a);
        Assert.Equal(["New Camp"], lobby.EntryNames());

        var old = f.RawClient("old player", "1.2");
        f.H.StepUntil(() => old.State == ClientState.ConnectedToMaster);
        // A raw client doesn't go through the connector, so it joins the lobby by hand. It uses
        // the connector's own lobby, which leaves the version as the reason for seeing a different
        // list.
        old.Context.Run(() => old.JoinLobby(MultiplayerConnector.Lobby));
        f.H.StepUntil(() => old.InLobby);
        f.H.Step(5);
        Assert.Equal(["Old Camp"], old.RoomList.Select(r => r.Name));
    }

    [Fact]
    public async Task The_master_loads_the_map_for_the_room_and_a_joiner_follows_without_loading_it_itself()
    {
        using var f = await LobbyFixture.StartAsync();
        var a = await f.SignInAsync("a", "Alice");
        var b = await f.SignInAsync("b", "Bob");
        var lobbyA = f.OpenLobby(a);
        var lobbyB = f.OpenLobby(b);

        a.Run(() => lobbyA.Create!.CreateRoom("Camp", null));
        // The room was created without any explicit scene load here, so reaching the map shows
        // that the connector loads it in answer to the join.
        f.H.StepUntil(() => a.Ctx.Scenes.ActiveScene.BuildIndex == MultiplayerConnector.MapScene, what: "A in the map");
        var logsA = f.H.LogsOf(a.Ctx);
        logsA.AssertLogged("OnCreatedRoom");
        logsA.AssertLogged("OnJoinedRoom. Loading map: Camp");
        logsA.AssertLogged("OnLevelWasLoaded: " + LobbyFixture.MapSceneName);
        // With the queue stopped, network messages would stay undelivered in the map, so it has to
        // be running once the scene is active.
        Assert.True(a.Net.IsMessageQueueRunning);
        Assert.True(a.Net.IsMasterClient);

        b.Run(() => Assert.True(b.Net.JoinRoom("Camp")));
        f.H.StepUntil(() => b.Net.InRoom, what: "B in the room");
        var logsB = f.H.LogsOf(b.Ctx);
        // B is still in the lobby scene when the join completes, which is why the log names Lobby.
        // The move to the map comes afterwards by scene sync with the master; a "Loading map" line
        // here would mean B had started a load of its own.
        logsB.AssertLogged("OnJoinedRoom. LoadedLevel: Lobby");
        Assert.DoesNotContain(logsB.Messages, m => m.StartsWith("OnJoinedRoom. Loading map", StringComparison.Ordinal));
        Assert.DoesNotContain("OnCreatedRoom", logsB.Messages);
        f.H.StepUntil(() => b.Ctx.Scenes.ActiveScene.BuildIndex == MultiplayerConnector.MapScene, what: "B follows to the map");
        Assert.True(b.Net.IsMessageQueueRunning);
        Assert.False(b.Net.IsMasterClient);
    }

    [Fact]
    public async Task Leaving_a_room_returns_to_the_first_scene_with_time_running()
    {
        using var f = await LobbyFixture.StartAsync();
        var a = await f.SignInAsync("a", "Alice");
        var lobby = f.OpenLobby(a);
        a.Run(() => lobby.Create!.CreateRoom("Camp", null));
        f.H.StepUntil(() => a.Ctx.Scenes.ActiveScene.BuildIndex == MultiplayerConnector.MapScene);
        // Time is stopped on purpose: if the scale were left at 1, the later check would pass even
        // if leaving the room restored nothing.
        a.Run(() => a.Ctx.Time.TimeScale = 0f);

        a.Run(() => Assert.True(a.Net.LeaveRoom()));
        f.H.StepUntil(() => a.Ctx.Scenes.ActiveScene.BuildIndex == MultiplayerConnector.StartScene, what: "back in the first scene");
        var logs = f.H.LogsOf(a.Ctx);
        logs.AssertLogged("OnLeftRoom");
        logs.AssertLogged("OnLevelWasLoaded: " + LobbyFixture.StartSceneName);
        Assert.Equal(1f, a.Ctx.Time.TimeScale);
        // Leaving ends the stay in the room, not the connection to the relay.
        Assert.True(a.Net.IsConnected);
        // The connector came along and is still the only one.
        Assert.Single(a.Run(() => GameObject.FindObjectsOfType<MultiplayerConnector>()));
    }

    [Fact]
    public async Task A_connection_call_that_throws_is_logged_as_a_warning_only()
    {
        using var f = await LobbyFixture.StartAsync();
        var a = await f.SignInAsync("a", "Alice");
        // The replacement client gets a factory that throws, so the exception comes up inside
        // Connect itself and not as a later network event.
        a.Run(() => NetClient.Install(a.Ctx, new NetSettings { Transport = new ThrowingTransports() }));

        a.Run(() => MultiplayerConnector.Instance.Connect());

        var line = f.H.LogsOf(a.Ctx).AssertLogged("Couldn't connect to server", LogLevel.Warning);
        // The log entry must carry the exception object, so the cause isn't lost behind the
        // general message.
        Assert.IsType<InvalidOperationException>(line.Exception);
        Assert.Equal(ClientState.Disconnected, a.Net.State);
    }

    [Fact]
    public async Task The_connector_is_found_by_its_object_name_and_a_second_one_removes_itself()
    {
        using var f = await LobbyFixture.StartAsync();
        var a = await f.SignInAsync("a", "Alice");
        a.Run(() =>
        {
            // An object bearing the expected name is placed before Instance is read, so the lookup
            // has to return this component.
            var placed = new GameObject(MultiplayerConnector.ObjectName).AddComponent<MultiplayerConnector>();
            Assert.Same(placed, MultiplayerConnector.Instance);
            var second = new GameObject("another").AddComponent<MultiplayerConnector>();
            Assert.False(second.Enabled);
            Assert.Same(placed, MultiplayerConnector.Instance);
        });
        // The second connector is disabled at once, but its removal only shows after a frame, so a
        // step must pass before the components are counted.
        f.H.Step();
        Assert.Single(a.Run(() => GameObject.FindObjectsOfType<MultiplayerConnector>()));
        a.Run(() => Assert.Equal(new TypedLobby("ThornwakeLobby", LobbyType.Sql), MultiplayerConnector.Lobby));
    }

    /// <summary>
    /// Fails at the moment a client asks for a transport, which gives the test a connection error
    /// that depends on no real network.
    /// </summary>
    sealed class ThrowingTransports : IClientTransportFactory
    {
        public IClientTransport Create() => throw new InvalidOperationException("no network here");
    }
}

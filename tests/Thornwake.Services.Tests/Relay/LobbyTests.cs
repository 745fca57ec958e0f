/*
 * Checks what the relay tells clients about rooms they are not in: which properties reach the
 * list, how changes are batched, how lobbies divide rooms, and which rooms can still be joined by
 * name. Each test builds its own RelayHarness, adds clients to it and drives time forward with
 * Step or StepUntil. Results are read from two places on the browsing client: RoomList holds the
 * merged current state, while Events.RoomListUpdates keeps the pushes as they arrived.
 */
using Thornwake.Network;
using Thornwake.Testing;

namespace Thornwake.Services.Tests.Relay;

public class LobbyTests
{
    const string Digest = "5f4dcc3b5aa765d61d8327deb882cf99";

    /// <summary>
    /// A null password leaves the PW key out, while an empty string stores the key with an empty
    /// value; the list test relies on that difference. PW is named as a lobby key in both cases, so
    /// a room may name a lobby key it has no value for. Hidden is left out of the lobby keys so
    /// that a leak into the list would show.
    /// </summary>
    static RoomOptions Options(string? password, string owner) => new()
    {
        MaxPlayers = 8,
        PublishUserId = true,
        CustomRoomProperties = password is null
            ? new() { ["OW"] = owner, ["Hidden"] = 42 }
            : new() { ["PW"] = password, ["OW"] = owner, ["Hidden"] = 42 },
        CustomRoomPropertiesForLobby = ["PW", "OW"],
    };

    [Theory]
    [InlineData(Link.Memory)]
    [InlineData(Link.Udp)]
    public void Room_lists_carry_counts_and_lobby_keys_with_a_marker_for_the_password(Link link)
    {
        using var h = new RelayHarness(link);
        var browser = h.ConnectedClient("acc-0");
        var a = h.ConnectedClient("acc-1");
        a.Net.CreateRoom("Locked", Options(Digest, "Alice"), TestClient.Lobby);
        var b = h.ConnectedClient("acc-2");
        b.Net.CreateRoom("Open", Options(null, "Bob"), TestClient.Lobby);
        var c = h.ConnectedClient("acc-3");
        c.Net.CreateRoom("Empty password", Options("", "Carol"), TestClient.Lobby);
        // The assertions below index into RoomList, so they depend on the list keeping creation
        // order.
        h.StepUntil(() => browser.Net.RoomList.Count == 3, "three rooms listed");

        Assert.Equal(["Locked", "Open", "Empty password"], browser.Net.RoomList.Select(r => r.Name));
        var locked = browser.Net.RoomList[0];
        Assert.Equal((1, (byte)8, true), (locked.PlayerCount, locked.MaxPlayers, locked.IsOpen));
        Assert.Equal("*", locked.CustomProperties["PW"]);
        Assert.Equal("Alice", locked.CustomProperties["OW"]);
        Assert.False(locked.CustomProperties.ContainsKey("Hidden"));
        Assert.False(browser.Net.RoomList[1].CustomProperties.ContainsKey("PW"));
        // The three rooms cover the three outcomes: a non-empty password shows as "*", a missing
        // one has no key, and an empty one stays empty instead of getting the marker.
        Assert.Equal("", browser.Net.RoomList[2].CustomProperties["PW"]);

        // Inside the room too, nobody (the creator included) gets the digest back.
        Assert.Equal("*", a.Net.CurrentRoom!.CustomProperties["PW"]);
        Assert.Equal(42, a.Net.CurrentRoom.CustomProperties["Hidden"]);

        var joiner = h.Joiner("acc-4", "Open");
        // Index 1 is "Open"; its creator and the joiner make two.
        h.StepUntil(() => browser.Net.RoomList[1].PlayerCount == 2, "count updated");
        joiner.Net.LeaveRoom();
        b.Net.LeaveRoom();
        h.StepUntil(() => browser.Net.RoomList.Count == 2, "empty room gone from the list");
        // The room has already left RoomList, so its removal can only be seen in the recorded
        // pushes, as an entry flagged RemovedFromList.
        Assert.Contains(browser.Events.RoomListUpdates.SelectMany(u => u), r => r.Name == "Open" && r.RemovedFromList);
    }

    [Fact]
    public void Changes_reach_the_lobby_in_batches_at_most_a_few_a_second()
    {
        using var h = new RelayHarness(Link.Memory, o => o.RoomListInterval = TimeSpan.FromMilliseconds(500));
        var browser = h.ConnectedClient("acc-0");
        int before = browser.Events.RoomListUpdates.Count; // the full list on joining
        // Three seconds with a new room every six frames (ten changes a second).
        var hosts = new List<TestClient>();
        // All hosts start connecting before the timed loop, so that waiting for a connection
        // inside it takes few extra frames. Many extra frames would lengthen the run and allow
        // more pushes than the upper bound expects.
        for (int i = 0; i < 30; i++)
        {
            var host = h.AddClient("host-" + i);
            host.Connect();
            hosts.Add(host);
        }
        for (int frame = 0; frame < 180; frame++)
        {
            // Frames 0, 6, up to 174 give host indices 0 to 29, so the frame count, the spacing
            // and the number of hosts must change together.
            if (frame % 6 == 0)
            {
                var host = hosts[frame / 6];
                h.StepUntil(() => host.Net.State == ClientState.ConnectedToMaster, "host connected");
                host.Net.CreateRoom("Room " + frame, new RoomOptions { MaxPlayers = 4 }, TestClient.Lobby);
            }
            h.Step();
        }
        // The last room is created at frame 174; 60 more frames are about a second, twice the push
        // interval, so the final batch arrives before counting.
        h.Step(60);
        int pushes = browser.Events.RoomListUpdates.Count - before;
        Assert.Equal(30, browser.Net.RoomList.Count);
        Assert.InRange(pushes, 2, 9); // about 3.5 s at two pushes a second, never one per change
        Assert.True(browser.Events.RoomListUpdates.Skip(before).Any(u => u.Count > 1), "some push carried several rooms");
    }

    [Fact]
    public void Lobbies_are_separate_by_name_and_type()
    {
        using var h = new RelayHarness(Link.Memory);
        h.Host("acc-1", "Sql room");
        // ConnectedClient would already have put the client in a lobby, so this one connects by
        // hand and chooses its own.
        var other = h.AddClient("acc-2");
        other.Connect();
        h.StepUntil(() => other.Net.State == ClientState.ConnectedToMaster, "connected");
        other.Net.JoinLobby(new TypedLobby("ThornwakeLobby", LobbyType.Default));
        h.StepUntil(() => other.Net.InLobby, "in lobby");
        // An empty list proves nothing until a push has had time to come, hence the extra second
        // of frames.
        h.Step(60);
        Assert.Empty(other.Net.RoomList);
        Assert.Equal(new TypedLobby("ThornwakeLobby", LobbyType.Default), other.Net.CurrentLobby);
        // Rooms are found by name across lobbies.
        other.Net.JoinRoom("Sql room");
        h.StepUntil(() => other.Net.InRoom, "joined by name");
    }

    [Fact]
    public void Invisible_rooms_leave_the_list_but_can_be_joined_by_name()
    {
        using var h = new RelayHarness(Link.Memory);
        var browser = h.ConnectedClient("acc-0");
        var host = h.Host("acc-1", "Hidden room");
        // Seeing the room listed first matters: otherwise the later wait for zero rooms could
        // succeed on a list that had not been filled yet.
        h.StepUntil(() => browser.Net.RoomList.Count == 1, "listed");
        host.Net.CurrentRoom!.IsVisible = false;
        h.StepUntil(() => browser.Net.RoomList.Count == 0, "hidden");
        Assert.False(host.Net.CurrentRoom.IsVisible);
        var guest = h.Joiner("acc-2", "Hidden room");
        Assert.Equal(2, guest.Net.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void A_long_list_arrives_as_one_update_on_joining()
    {
        using var h = new RelayHarness(Link.Memory);
        for (int i = 0; i < 150; i++)
        {
            var host = h.AddClient("host-" + i);
            host.Connect();
            // Waiting for each host in turn fixes the creation order that the checks on the first
            // and last names depend on.
            h.StepUntil(() => host.Net.State == ClientState.ConnectedToMaster, "connected");
            host.Net.CreateRoom("Room " + i, new RoomOptions { MaxPlayers = 4 }, TestClient.Lobby);
        }
        // Lets the last creation reach the relay before the browser joins; a room arriving later
        // would come as a second update and break the Single check.
        h.Step(5);
        var browser = h.ConnectedClient("browser");
        Assert.Equal(150, browser.Net.RoomList.Count);
        Assert.Single(browser.Events.RoomListUpdates);
        Assert.Equal(150, browser.Events.RoomListUpdates[0].Count);
        Assert.Equal("Room 0", browser.Net.RoomList[0].Name);
        Assert.Equal("Room 149", browser.Net.RoomList[^1].Name);
    }
}

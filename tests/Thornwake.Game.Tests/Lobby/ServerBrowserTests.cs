/*
 * Checks the room browser from the first list to a lost connection: paging, groups, statistics,
 * search, refresh and joining. Most tests host rooms before opening the lobby, so that the first
 * list already holds them. The browser shows a snapshot: later updates reach the client's
 * RoomList, but entries, counters and statistics change only on refresh, and pages and groups are
 * cut from the same snapshot. Expected values follow from the hosted rooms, which have one player
 * and eight places unless a test says otherwise.
 */
using Thornwake.Engine;
using Thornwake.Game.Lobby;
using Thornwake.Network;

namespace Thornwake.Game.Tests.Lobby;

public class ServerBrowserTests
{
    /// <summary>
    /// Counts a missing object as hidden, so one check covers both a control that is absent and one
    /// that is switched off.
    /// </summary>
    static bool Active(GameObject? go) => go is not null && go.ActiveSelf;

    /// <summary>
    /// The cases sit at the page edges: no rooms still give one page, with the counter "0"; 20
    /// rooms fill a page exactly and open no second one; 21 leave a single room on page two, shown
    /// as "21-21".
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "0" })]
    [InlineData(20, new[] { "1-20" })]
    [InlineData(21, new[] { "1-20", "21-21" })]
    [InlineData(35, new[] { "1-20", "21-35" })]
    public async Task Rooms_show_twenty_to_a_page_in_the_relays_order(int rooms, string[] counters)
    {
        using var f = await LobbyFixture.StartAsync();
        var names = Enumerable.Range(1, rooms).Select(i => $"Room {i:00}").ToArray();
        f.HostRooms(names.Select(n => new HostedRoom(n)).ToArray());
        var a = await f.SignInAsync("a", "Alice");
        var v = f.OpenLobby(a);
        var m = v.Manager!;

        for (int page = 0; page < counters.Length; page++)
        {
            // For 35 rooms, page index 1 skips 20 names and takes the remaining 15, Room 21 to
            // Room 35.
            var expected = names.Skip(page * 20).Take(20).ToArray();
            Assert.Equal(counters[page], v.Counter());
            Assert.Equal(expected, v.EntryNames());
            Assert.Equal(page > 0, Active(m.prevPageButton));
            Assert.Equal(page < counters.Length - 1, Active(m.nextPageButton));
            Assert.Equal(rooms == 0, Active(m.noServerFound));
            // The list is as tall as the rows on this page, not a full page: 15 rows for the
            // second page of 35 rooms. Its width offset must stay 0.
            Assert.Equal(expected.Length * LobbyManager.RowHeight, m.serverListRect!.SizeDelta.Y);
            Assert.Equal(0f, m.serverListRect.SizeDelta.X);
            // Pressed on the last page too, where the button is hidden. The checks after the loop
            // rely on that extra press having changed nothing.
            a.Run(() => v.NextPageButton!.Press());
            f.H.Step();
        }
        // Past the last page nothing moves.
        Assert.Equal(counters[^1], v.Counter());
        // Calls the method itself, so the limit is shown to lie in NextPage and not only in hiding
        // the button.
        a.Run(m.NextPage);
        Assert.Equal(counters.Length - 1, m.currentPage);
        // pagesCount holds the index of the last page, not the number of pages: 35 rooms make two
        // pages and give 1.
        Assert.Equal(counters.Length - 1, m.pagesCount);
        if (counters.Length > 1)
        {
            a.Run(() => v.PrevPageButton!.Press());
            Assert.Equal(counters[0], v.Counter());
        }
        Assert.False(Active(m.loadingIndicator));
        Assert.Equal(rooms + " servers", m.allServersStats!.Value);
        // The rooms have one player each, so the player total equals the room total.
        Assert.Equal(rooms + " players", m.allPlayersStats!.Value);
    }

    /// <summary>
    /// Pine and Birch have no password property, Oak and Elm have a real password, and Ash lists an
    /// empty one. The protected and open rooms are interleaved, so a group that lost the relay's
    /// order would show it.
    /// </summary>
    static HostedRoom[] Groves() =>
    [
        new("Pine", Players: 3, Owner: "Paula"),
        new("Oak", Password: "acorn", Players: 2, Owner: "Otto"),
        new("Birch", MaxPlayers: 4, Owner: "Bea"),
        new("Ash", Owner: "Ann") { RawPassword = "", HasRawPassword = true },
        new("Elm", Password: "leaf", Owner: "Eli"),
    ];

    [Fact]
    public async Task Groups_follow_the_password_property_with_their_statistics_and_locks()
    {
        using var f = await LobbyFixture.StartAsync();
        f.HostRooms(Groves());
        var a = await f.SignInAsync("a", "Alice");
        var v = f.OpenLobby(a);
        var m = v.Manager!;

        Assert.Equal(["Pine", "Oak", "Birch", "Ash", "Elm"], v.EntryNames());
        // The players add up as 3+2+1+1+1 = 8. The open rooms Pine and Birch hold 3+1 = 4, and the
        // protected Oak, Ash and Elm hold 2+1+1 = 4.
        Assert.Equal(("5 servers", "8 players"), (m.allServersStats!.Value, m.allPlayersStats!.Value));
        Assert.Equal(("2 servers", "4 players"), (m.freeServersStats!.Value, m.freePlayersStats!.Value));
        Assert.Equal(("3 servers", "4 players"), (m.privServersStats!.Value, m.privPlayersStats!.Value));
        var pine = v.Entry("Pine");
        Assert.Equal(("3/8", "Paula"), (pine.slotInfo!.Value, pine.ownerName!.Value));
        Assert.Equal("1/4", v.Entry("Birch").slotInfo!.Value);

        // Tab 2 shows the protected rooms and tab 1 the open ones; the list starts with both
        // kinds.
        a.Run(() => v.Tabs[2].IsOn = true);
        Assert.Equal(["Oak", "Ash", "Elm"], v.EntryNames());
        // An empty password still counts as protected here.
        Assert.All(m.Entries, e => Assert.True(e.isPrivate && e.protect!.ActiveSelf));
        // The counter runs over the chosen group, so it ends at 3 although five rooms are listed.
        Assert.Equal("1-3", v.Counter());

        a.Run(() => v.Tabs[1].IsOn = true);
        Assert.Equal(["Pine", "Birch"], v.EntryNames());
        Assert.All(m.Entries, e => Assert.False(e.isPrivate || e.protect!.ActiveSelf));
        // The tabs exclude each other: turning one on has switched the other off without the test
        // touching it.
        Assert.False(v.Tabs[2].IsOn);
    }

    [Fact]
    public async Task Switching_groups_returns_to_the_first_page()
    {
        using var f = await LobbyFixture.StartAsync();
        f.HostRooms(Groves());
        var a = await f.SignInAsync("a", "Alice");
        var v = f.OpenLobby(a);
        var m = v.Manager!;
        a.Run(() =>
        {
            // With two rooms to a page the five groves split into Pine and Oak, Birch and Ash,
            // then Elm. The refresh applies the new size before the page is turned.
            m.roomsPerPage = 2;
            m.RefreshServerList();
            m.NextPage();
        });
        Assert.Equal("3-4", v.Counter());
        Assert.Equal(["Birch", "Ash"], v.EntryNames());

        a.Run(() => v.Tabs[2].IsOn = true);
        // The protected group has three rooms, so page one holds Oak and Ash and leaves Elm for
        // the next. Had the page index stayed at 1, Elm alone would be shown.
        Assert.Equal((0, "1-2"), (m.currentPage, v.Counter()));
        Assert.Equal(["Oak", "Ash"], v.EntryNames());
        Assert.True(m.nextPageButton!.ActiveSelf);
        Assert.False(m.prevPageButton!.ActiveSelf);
    }

    [Fact]
    public async Task Search_finds_names_in_any_letter_case_across_groups_and_an_empty_field_flashes()
    {
        using var f = await LobbyFixture.StartAsync();
        f.HostRooms(new HostedRoom("Room 123"), new HostedRoom("Forest", Password: "moss"), new HostedRoom("MY ROOM"), new HostedRoom("Lake"));
        var a = await f.SignInAsync("a", "Alice");
        var v = f.OpenLobby(a);
        var m = v.Manager!;
        // Starts in the protected group on purpose: both rooms that match "room" are open ones, so
        // finding them proves that search looks beyond the chosen tab.
        a.Run(() => v.Tabs[2].IsOn = true);
        Assert.Equal(["Forest"], v.EntryNames());

        a.Run(() => v.SearchButton!.Press());
        Assert.True(v.SearchWindow!.IsOpen);
        var field = v.Search!.searchField!;
        Assert.Equal("", field.Text);

        a.Run(() => v.SearchConfirm!.Press());
        Assert.True(field.Flashing());
        Assert.True(v.Search.inputAnimated);
        // A refused search leaves the shown list and the window as they were.
        Assert.Equal(["Forest"], v.EntryNames());
        Assert.True(v.SearchWindow.IsOpen);
        f.H.StepFor(0.6f);
        Assert.False(field.Flashing());
        Assert.False(v.Search.inputAnimated);

        a.Run(() =>
        {
            field.Text = "room";
            v.SearchConfirm!.Press();
        });
        Assert.Equal(["Room 123", "MY ROOM"], v.EntryNames());
        // Search results replace the page range with a count of matches.
        Assert.Equal("Found: 2", v.Counter());
        Assert.False(m.noServerFound!.ActiveSelf);
        Assert.False(v.SearchWindow.IsOpen);

        // Searches without the window. No match is a normal result with an empty list and the "no
        // server" notice, not an error.
        a.Run(() => m.SearchServer("zzz"));
        Assert.Empty(v.EntryNames());
        Assert.Equal("Found: 0", v.Counter());
        Assert.True(m.noServerFound.ActiveSelf);

        // The window empties its field each time it opens.
        a.Run(() => v.SearchButton!.Press());
        f.H.Step();
        Assert.Equal("", field.Text);
    }

    [Fact]
    public async Task Room_list_updates_while_a_list_is_shown_change_nothing_until_refresh()
    {
        using var f = await LobbyFixture.StartAsync();
        f.HostRooms(new HostedRoom("First"));
        var a = await f.SignInAsync("a", "Alice");
        var v = f.OpenLobby(a);
        var m = v.Manager!;
        Assert.Equal(["First"], v.EntryNames());

        // Two changes reach the relay after the list was drawn: a new room, and a guest who raises
        // First from one player to two.
        f.HostRooms(new HostedRoom("Second"));
        var guest = f.RawClient("guest");
        f.H.StepUntil(() => guest.State == ClientState.ConnectedToMaster);
        guest.Context.Run(() => guest.JoinRoom("First"));
        f.H.StepUntil(() => guest.InRoom);
        f.H.StepFor(1.5f);

        // The client itself already knows both rooms, so the old entries below are held back by
        // the browser and not by a late update.
        Assert.Equal(2, a.Net.RoomList.Count);
        Assert.Equal(["First"], v.EntryNames());
        Assert.Equal("1/8", v.Entry("First").slotInfo!.Value);
        Assert.Equal(("1 servers", "1 players"), (m.allServersStats!.Value, m.allPlayersStats!.Value));
        // Choosing a group draws the entries again, but from the stored snapshot, so even this
        // doesn't bring in the new player count.
        a.Run(() => m.SetDisplayServersType(0));
        Assert.Equal("1/8", v.Entry("First").slotInfo!.Value);

        a.Run(() => v.RefreshButton!.Press());
        Assert.Equal(["First", "Second"], v.EntryNames());
        Assert.Equal("2/8", v.Entry("First").slotInfo!.Value);
        // Two players in First and one in Second make three.
        Assert.Equal(("2 servers", "3 players"), (m.allServersStats.Value, m.allPlayersStats.Value));
    }

    [Fact]
    public async Task A_lost_connection_on_the_second_page_reports_it_and_the_next_list_opens_on_the_first_page()
    {
        using var f = await LobbyFixture.StartAsync();
        f.HostRooms(Enumerable.Range(1, 25).Select(i => new HostedRoom($"Room {i:00}")).ToArray());
        var a = await f.SignInAsync("a", "Alice");
        var v = f.OpenLobby(a);
        var m = v.Manager!;
        // Remembered while A's connection is still the newest, so that the drop below hits A.
        int connection = f.LatestConnection;
        a.Run(() => v.NextPageButton!.Press());
        Assert.Equal("21-25", v.Counter());

        // The relay's side ends the connection here. Unlike a press on the disconnect control,
        // this must be reported to the player.
        f.DropConnection(connection);
        f.H.StepUntil(() => m.connectionFailed!.ActiveSelf, what: "the loss shown");
        Assert.Equal(["CONNECTION FAILED: DisconnectByServer"], v.Popups());
        Assert.False(m.noServerFound!.ActiveSelf);
        Assert.False(m.loadingUI!.ActiveSelf);
        Assert.Equal(ClientState.Disconnected, a.Net.State);

        // After a loss the refresh button connects again: the failure notice gives way at once to
        // the loading indicator.
        a.Run(() => v.RefreshButton!.Press());
        Assert.True(m.loadingIndicator!.ActiveSelf);
        Assert.False(m.connectionFailed!.ActiveSelf);
        f.H.StepUntil(() => m.roomListReceived, what: "a new list");
        // The loss came on the second page, so an index carried over to the new list would show
        // "21-25" here.
        Assert.Equal((0, "1-20"), (m.currentPage, v.Counter()));
        Assert.Equal("Room 01", v.EntryNames()[0]);
        Assert.True(m.roomCreateButton!.Interactable);
    }

    [Fact]
    public async Task A_protected_entry_opens_the_password_window_and_an_open_one_joins_two_seconds_later()
    {
        using var f = await LobbyFixture.StartAsync();
        f.HostRooms(new HostedRoom("Open Camp"), new HostedRoom("Locked Camp", Password: "key"));
        var a = await f.SignInAsync("a", "Alice");
        var v = f.OpenLobby(a);
        var m = v.Manager!;

        a.Run(() => v.Entry("Locked Camp").ConnectToRoom());
        Assert.True(v.PasswordWindow!.IsOpen);
        Assert.Equal("Locked Camp", v.Password!.selectedRoom!.Name);
        Assert.Equal("", v.Password.passwordField!.Text);
        // No request is waiting yet; the protected entry only asks for the password.
        Assert.False(m.loadingUI!.ActiveSelf);
        a.Run(() => v.PasswordWindow.Close());

        a.Run(() => v.Entry("Open Camp").ConnectToRoom());
        Assert.True(m.loadingUI.ActiveSelf);
        // Just short of the two-second wait. The further 0.2 s brings the total to 2.1 s and lets
        // the request go, after which only the relay's answer is outstanding.
        f.H.StepFor(1.9f);
        Assert.Equal(ClientState.JoinedLobby, a.Net.State);
        f.H.StepFor(0.2f);
        f.H.StepUntil(() => a.Net.InRoom, what: "in the room");
        Assert.Equal("Open Camp", a.Net.CurrentRoom!.Name);
        Assert.Empty(v.Popups());
    }

    [Fact]
    public async Task A_refused_join_shows_its_message_and_the_browser_stays_usable()
    {
        using var f = await LobbyFixture.StartAsync();
        // One place, already taken by the hosted player, so the room is full before Alice tries
        // it.
        f.HostRooms(new HostedRoom("Tiny", MaxPlayers: 1));
        var a = await f.SignInAsync("a", "Alice");
        var v = f.OpenLobby(a);
        var m = v.Manager!;
        Assert.Equal("1/1", v.Entry("Tiny").slotInfo!.Value);

        a.Run(() => v.Entry("Tiny").ConnectToRoom());
        f.H.StepUntil(() => v.Popups().Length > 0, what: "the refusal");
        Assert.Equal(["CONNECTION FAILED: Error: The room is full."], v.Popups());
        Assert.False(m.loadingUI!.ActiveSelf);
        // The refusal returns the client to the lobby with its list intact, so another room can be
        // tried without connecting again.
        Assert.Equal(ClientState.JoinedLobby, a.Net.State);
        Assert.Equal(["Tiny"], v.EntryNames());
    }

    [Fact]
    public async Task The_disconnect_control_empties_the_browser_quietly_and_refresh_connects_again()
    {
        using var f = await LobbyFixture.StartAsync();
        f.HostRooms(new HostedRoom("Camp", Players: 2));
        var a = await f.SignInAsync("a", "Alice");
        var v = f.OpenLobby(a);
        var m = v.Manager!;
        Assert.True(m.roomCreateButton!.Interactable && m.searchButton!.Interactable);

        // A disconnect the player asked for: unlike a dropped connection it shows neither a popup
        // nor the failed notice.
        a.Run(() => v.DisconnectButton!.Press());
        f.H.StepFor(0.5f);
        Assert.Empty(v.EntryNames());
        Assert.All(new[] { m.allServersStats, m.freeServersStats, m.privServersStats }, t => Assert.Equal("- servers", t!.Value));
        Assert.All(new[] { m.allPlayersStats, m.freePlayersStats, m.privPlayersStats }, t => Assert.Equal("- players", t!.Value));
        // A dash means that no list is known, while "0" stands for a received list without rooms.
        Assert.Equal("-", v.Counter());
        Assert.True(m.loadingIndicator!.ActiveSelf);
        Assert.False(m.connectionFailed!.ActiveSelf || m.noServerFound!.ActiveSelf);
        // Creating and searching both need a live list, so the two buttons stay off until the next
        // one arrives.
        Assert.False(m.roomCreateButton.Interactable || m.searchButton!.Interactable);
        Assert.Equal(ClientState.Disconnected, a.Net.State);
        Assert.False(m.roomListReceived);
        Assert.Empty(v.Popups());
        // The indicator says how to come back rather than seeming to look for servers.
        string Caption() => a.Run(() => m.loadingIndicator.Transform.Find("Title")!.GetComponent<Text>()!.Value);
        Assert.Equal("Disconnected. Press refresh to connect again.", Caption());
        Assert.False(a.Run(() => m.loadingIndicator.Transform.Find("Spinner")!.GameObject.ActiveSelf));

        a.Run(() => v.RefreshButton!.Press());
        // Read before any step runs, while the new connection is still being made.
        Assert.Equal("Looking for servers...", Caption());
        f.H.StepUntil(() => m.roomListReceived, what: "the list again");
        Assert.Equal(["Camp"], v.EntryNames());
        Assert.Equal("2 players", m.allPlayersStats!.Value);
        Assert.True(m.roomCreateButton.Interactable && m.searchButton.Interactable);
    }

    [Fact]
    public async Task A_refused_connection_shows_the_failed_state_without_a_popup()
    {
        using var f = await LobbyFixture.StartAsync();
        var a = await f.SignInAsync("a", "Alice");
        // The token is spoiled after sign-in and before the lobby opens, so the account step
        // succeeds and it is the relay that refuses the connection.
        a.Net.AuthValues!.AddParameter("token", "not a token");
        // No list will come on a refused connection, so the fixture must not wait for one.
        var v = f.OpenLobby(a, waitForList: false);
        var m = v.Manager!;
        f.H.StepUntil(() => m.connectionFailed!.ActiveSelf, what: "the failure shown");
        Assert.False(m.loadingIndicator!.ActiveSelf);
        Assert.False(m.roomCreateButton!.Interactable || m.searchButton!.Interactable);
        // A connection that never came up shows only the failed notice; the popup belongs to
        // losing one that had worked.
        Assert.Empty(v.Popups());
        Assert.Equal(DisconnectCause.InvalidAuthentication, a.Net.DisconnectCause);
        f.H.LogsOf(a.Ctx).AssertLogged("InvalidAuthentication");
    }
}

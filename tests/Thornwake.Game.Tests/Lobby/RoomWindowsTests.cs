/*
 * Checks the lobby's create, password, search and nickname windows, mostly from a button press to
 * the relay's answer. An accepted create or join shows the loading overlay and waits about two
 * seconds before anything is sent. Tests therefore step 1.9 s to see a request still waiting, and
 * 2.5 s to prove that refused input never sent one. Refusals made in the window flash a field at
 * once, while a wrong password is refused by the relay and flashes the field when the answer
 * arrives.
 */
using System.Text.RegularExpressions;
using Thornwake.Engine;
using Thornwake.Game.Lobby;
using Thornwake.Network;

namespace Thornwake.Game.Tests.Lobby;

public class RoomWindowsTests
{
    /// <summary>
    /// Ticks the password box only when a password is given: "oak" gives a ticked box, and no
    /// password clears it. It stops short of pressing the confirm button, so a test can change the
    /// fields or check them before it sends the form.
    /// </summary>
    static void OpenCreate(Player p, LobbyView v, string name, string password = "")
        => p.Run(() =>
        {
            v.CreateButton!.Press();
            v.Create!.serverName!.Text = name;
            v.Create.passwordToggle!.IsOn = password.Length > 0;
            v.Create.passwordField!.Text = password;
        });

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("Thorn", "7c5ac47946ae2d28f5c0da0c2f76f96b")]
    [InlineData("пароль", "e242f36f4f95f12966da8fa2efd59992")]
    public void The_digest_is_md5_of_the_utf8_text_in_lower_case_hex(string text, string digest)
    {
        // The three methods agree on non-empty text and part on empty text: Digest still hashes
        // it, CreateDigest gives null so that a new room is left without a password, and
        // EntryDigest gives back empty text, which can match a room listed with an empty password.
        Assert.Equal(digest, RoomProperty.Digest(text));
        Assert.Equal(text.Length == 0 ? null : digest, RoomProperty.CreateDigest(text));
        Assert.Equal(text.Length == 0 ? "" : digest, RoomProperty.EntryDigest(text));
    }

    [Fact]
    public async Task A_room_made_without_a_password_is_open_and_others_join_it_without_the_password_window()
    {
        using var f = await LobbyFixture.StartAsync();
        var a = await f.SignInAsync("a", "Alice");
        var b = await f.SignInAsync("b", "Bob");
        var va = f.OpenLobby(a);
        var vb = f.OpenLobby(b);

        OpenCreate(a, va, "Meadow");
        a.Run(() => va.CreateConfirm!.Press());
        Assert.True(va.Manager!.loadingUI!.ActiveSelf);
        f.H.StepFor(1.9f);
        // The overlay is already up, but at 1.9 s the create request has not left yet, so the
        // client is still in the lobby.
        Assert.Equal(ClientState.JoinedLobby, a.Net.State);
        f.H.StepUntil(() => a.Ctx.Scenes.ActiveScene.BuildIndex == MultiplayerConnector.MapScene, what: "A in the map");
        var room = a.Net.CurrentRoom!;
        Assert.True(a.Net.IsMasterClient);
        // Nobody touched the slider, so the room takes the window's starting value of 4.
        Assert.Equal((byte)4, room.MaxPlayers);
        Assert.True(room.PublishUserId);
        // PW is named among the listed properties even for an open room; it is the missing PW
        // value that marks the room as open.
        Assert.Equal(["PW", "OW"], room.PropertiesListedInLobby);
        Assert.False(room.CustomProperties.ContainsKey("PW"));
        Assert.Equal("Alice", room.CustomProperties["OW"]);

        // B's list was drawn before Meadow existed, so without a refresh there would be no entry
        // to press.
        b.Run(vb.Manager!.RefreshServerList);
        var entry = vb.Entry("Meadow");
        // One player, the creator, out of four places, and no lock.
        Assert.Equal(("1/4", "Alice", false), (entry.slotInfo!.Value, entry.ownerName!.Value, entry.protect!.ActiveSelf));
        b.Run(entry.ConnectToRoom);
        Assert.False(vb.PasswordWindow!.IsOpen);
        Assert.True(vb.Manager.loadingUI!.ActiveSelf);
        f.H.StepUntil(() => b.Ctx.Scenes.ActiveScene.BuildIndex == MultiplayerConnector.MapScene, what: "B in the map");
        Assert.Equal(2, b.Net.CurrentRoom!.PlayerCount);
        Assert.False(b.Net.IsMasterClient);
    }

    [Fact]
    public async Task The_password_window_lets_in_only_the_same_text_letter_case_included()
    {
        using var f = await LobbyFixture.StartAsync();
        f.HostRooms(new HostedRoom("Den", Password: "Acorn"), new HostedRoom("Ash") { RawPassword = "", HasRawPassword = true });
        var a = await f.SignInAsync("a", "Alice");
        var v = f.OpenLobby(a);
        var m = v.Manager!;
        var field = v.Password!.passwordField!;
        Assert.Equal(InputContentType.Password, field.ContentType);

        a.Run(() => v.Entry("Den").ConnectToRoom());
        // Empty: refused at once, nothing sent.
        a.Run(() => v.PasswordConfirm!.Press());
        Assert.True(field.Flashing());
        Assert.False(m.loadingUI!.ActiveSelf);
        // Longer than the two-second wait, so a join queued by mistake would have moved the client
        // out of the lobby by now.
        f.H.StepFor(2.5f);
        Assert.Equal(ClientState.JoinedLobby, a.Net.State);
        Assert.False(v.Password.inputAnimated);

        // The same letters in another case: the relay refuses, the field flashes, no popup.
        a.Run(() =>
        {
            field.Text = "acorn";
            v.PasswordConfirm!.Press();
        });
        Assert.True(m.loadingUI.ActiveSelf);
        // The overlay goes down when the relay's refusal arrives, so this one wait covers both the
        // delay and the round trip.
        f.H.StepUntil(() => !m.loadingUI.ActiveSelf, what: "the refusal");
        Assert.True(field.Flashing());
        Assert.Empty(v.Popups());
        // The rejected text and the open window are kept, so the player can correct the entry
        // instead of starting over.
        Assert.Equal("acorn", field.Text);
        Assert.True(v.PasswordWindow!.IsOpen);
        Assert.False(a.Net.InRoom);

        a.Run(() =>
        {
            field.Text = "Acorn";
            v.PasswordConfirm!.Press();
        });
        f.H.StepUntil(() => a.Net.InRoom, what: "in the room");
        Assert.Equal("Den", a.Net.CurrentRoom!.Name);
    }

    [Fact]
    public async Task An_empty_listed_password_lets_anyone_in()
    {
        using var f = await LobbyFixture.StartAsync();
        // HasRawPassword makes the room list a password property whose text is empty, which is
        // different from a room without the property. That is why the entry shows a lock.
        f.HostRooms(new HostedRoom("Ash") { RawPassword = "", HasRawPassword = true });
        var a = await f.SignInAsync("a", "Alice");
        var v = f.OpenLobby(a);
        Assert.True(v.Entry("Ash").protect!.ActiveSelf);

        a.Run(() => v.Entry("Ash").ConnectToRoom());
        Assert.True(v.PasswordWindow!.IsOpen);
        // The field is left empty, and empty text stays empty in EntryDigest, so it equals the
        // listed value. The same press is refused for a room with a real password.
        a.Run(() => v.PasswordConfirm!.Press());
        f.H.StepUntil(() => a.Net.InRoom, what: "in the room");
    }

    /// <summary>
    /// The value is cut to a whole number and then held between 2 and 8. 2.7 gives 2, where
    /// rounding would give 3; 0 and 1 are raised to 2; 9 and 12 are lowered to 8.
    /// </summary>
    [Theory]
    [InlineData(1f, 2)]
    [InlineData(0f, 2)]
    [InlineData(2.7f, 2)]
    [InlineData(5f, 5)]
    [InlineData(8f, 8)]
    [InlineData(9f, 8)]
    [InlineData(12f, 8)]
    public async Task The_slider_gives_two_to_eight_players(float value, int players)
    {
        using var f = await LobbyFixture.StartAsync();
        var a = await f.SignInAsync("a", "Alice");
        // Only the window's own arithmetic is checked, so there is no need to wait for a room
        // list.
        var v = f.OpenLobby(a, waitForList: false);
        var c = v.Create!;
        Assert.Equal((byte)4, c.maxPlayers);
        a.Run(() =>
        {
            // The slider's limits are widened and whole numbers switched off so that values such
            // as 2.7 and 12 reach ChangeMaxPlayers unchanged. With tighter limits the slider
            // itself could clamp them and hide a missing check.
            var s = c.maxPlayersSlider!;
            s.WholeNumbers = false;
            s.MinValue = 0;
            s.MaxValue = 12;
            s.Value = value;
            c.ChangeMaxPlayers();
        });
        Assert.Equal((byte)players, c.maxPlayers);
        Assert.Equal(players.ToString(System.Globalization.CultureInfo.InvariantCulture), c.maxPlayersValue!.Value);
    }

    [Fact]
    public async Task The_default_name_is_drawn_once_and_an_empty_name_or_a_lost_connection_sends_nothing()
    {
        using var f = await LobbyFixture.StartAsync();
        var a = await f.SignInAsync("a", "Alice");
        var v = f.OpenLobby(a);
        var c = v.Create!;
        a.Run(() => v.CreateButton!.Press());
        // The default name is read only after a frame has passed since the window opened.
        f.H.Step();
        var match = Regex.Match(c.serverName!.Text, @"^Room (\d+)$");
        Assert.True(match.Success, c.serverName.Text);
        // InRange includes both ends, so 100 and 998 are allowed and 999 is not.
        Assert.InRange(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 100, 998);
        string first = c.serverName.Text;
        a.Run(() => v.CreateWindow!.Close());
        a.Run(() => v.CreateButton!.Press());
        f.H.Step();
        // Closing and reopening must keep the first name; a fresh draw would nearly always differ.
        Assert.Equal(first, c.serverName.Text);

        a.Run(() =>
        {
            c.serverName.Text = "";
            v.CreateConfirm!.Press();
        });
        Assert.True(c.serverName.Flashing());
        Assert.False(v.Manager!.loadingUI!.ActiveSelf);

        a.Run(() => v.Manager.Disconnect());
        f.H.Step(3);
        a.Run(() =>
        {
            // The name is valid this time, so the lost connection is what stops the request, and
            // it is reported in a popup instead of a flash.
            c.serverName.Text = "Camp";
            c.StartServer();
        });
        Assert.Equal(["ERROR: Connection state: Disconnected"], v.Popups());
        Assert.False(v.Manager.loadingUI.ActiveSelf);
        // Steps past the two-second wait to show that the refused start neither sent a request nor
        // connected again.
        f.H.StepFor(2.5f);
        Assert.Equal(ClientState.Disconnected, a.Net.State);
    }

    [Fact]
    public async Task Escape_closes_the_lobby_window_on_top_and_only_that_one()
    {
        using var f = await LobbyFixture.StartAsync();
        var a = await f.SignInAsync("a", "Alice");
        var v = f.OpenLobby(a);
        f.H.Step();
        // A tap is only queued as input, so a frame has to run before a window can react to it.
        void Escape() { a.Ctx.Input.Feed.Tap(Key.Escape); f.H.Step(); }
        // Each round opens one window and leaves it closed again, so the next pair starts with
        // nothing else on screen.
        foreach (var (open, window) in new (Button, UIWindow)[] { (v.CreateButton!, v.CreateWindow!), (v.SearchButton!, v.SearchWindow!), (v.NicknameButton!, v.NicknameWindow!) })
        {
            a.Run(open.Press);
            f.H.Step();
            Assert.True(window.IsOpen);
            Escape();
            Assert.False(window.IsOpen, window.GameObject.Name + " closed by Escape");
        }

        // A popup over a window goes first.
        a.Run(v.CreateButton!.Press);
        a.Run(() => v.Manager!.ShowError("over the window"));
        f.H.Step();
        Escape();
        Assert.Empty(v.Popups());
        // One key press may close one thing only. If popup and window both reacted to the same
        // Escape, the window would be gone here too.
        Assert.True(v.CreateWindow!.IsOpen);
        Escape();
        Assert.False(v.CreateWindow.IsOpen);
    }

    [Fact]
    public async Task Protect_with_a_password_ticked_with_an_empty_password_flashes_the_field_and_sends_nothing()
    {
        using var f = await LobbyFixture.StartAsync();
        var a = await f.SignInAsync("a", "Alice");
        var v = f.OpenLobby(a);
        f.H.Step();
        OpenCreate(a, v, "Locked");
        a.Run(() =>
        {
            // OpenCreate clears the box when no password is given, so the combination of a ticked
            // box and an empty field has to be set by hand.
            v.Create!.passwordToggle!.IsOn = true;
            v.Create.passwordField!.Text = "";
            v.CreateConfirm!.Press();
        });
        Assert.True(v.Create!.passwordField!.Flashing());
        // Only the field at fault flashes; the name is valid and must stay still.
        Assert.False(v.Create.serverName!.Flashing());
        Assert.False(v.Manager!.loadingUI!.ActiveSelf);
        f.H.StepFor(2.5f);
        Assert.False(a.Net.InRoom);
    }

    [Fact]
    public async Task Creating_under_the_name_of_a_listed_protected_room_joins_it_only_with_its_password()
    {
        using var f = await LobbyFixture.StartAsync();
        // Den has a real password and Ash an empty listed one, so the two rooms cover both ways a
        // taken, protected name can turn a creator away.
        f.HostRooms(new HostedRoom("Den", Password: "acorn", Owner: "Otto"), new HostedRoom("Ash") { RawPassword = "", HasRawPassword = true });
        var a = await f.SignInAsync("a", "Alice");
        var v = f.OpenLobby(a);
        var c = v.Create!;
        var m = v.Manager!;

        // No password: refused here, nothing sent.
        OpenCreate(a, v, "Den");
        a.Run(() => v.CreateConfirm!.Press());
        Assert.True(c.serverName!.Flashing());
        Assert.False(m.loadingUI!.ActiveSelf);
        f.H.StepFor(2.5f);
        Assert.Equal(ClientState.JoinedLobby, a.Net.State);

        // A listed empty password matches no digest a new room could carry.
        OpenCreate(a, v, "Ash", "anything");
        a.Run(() => v.CreateConfirm!.Press());
        Assert.True(c.serverName.Flashing());
        Assert.False(m.loadingUI.ActiveSelf);
        // Lets the flash run out, so that the next Flashing check sees a new flash and not the
        // rest of this one.
        f.H.StepFor(0.6f);

        // A wrong password: the relay refuses, the name field flashes, no popup.
        OpenCreate(a, v, "Den", "oak");
        a.Run(() => v.CreateConfirm!.Press());
        Assert.True(m.loadingUI.ActiveSelf);
        f.H.StepUntil(() => !m.loadingUI.ActiveSelf, what: "the refusal");
        Assert.True(c.serverName.Flashing());
        Assert.Empty(v.Popups());
        Assert.False(a.Net.InRoom);
        f.H.StepFor(0.6f);

        OpenCreate(a, v, "Den", "acorn");
        a.Run(() => v.CreateConfirm!.Press());
        f.H.StepUntil(() => a.Net.InRoom, what: "in the room");
        var room = a.Net.CurrentRoom!;
        // Two players and no master role show that Alice entered the room already hosted there; a
        // newly made room would have one player and Alice as master.
        Assert.Equal(("Den", 2, false), (room.Name, room.PlayerCount, a.Net.IsMasterClient));
        // The owner property is still the host's, so the create form wrote nothing over the
        // existing room.
        Assert.Equal("Otto", room.CustomProperties["OW"]);
        f.H.LogsOf(a.Ctx).AssertNotLogged("OnCreatedRoom");
    }

    [Fact]
    public async Task Creating_under_the_name_of_a_listed_open_room_joins_that_room()
    {
        using var f = await LobbyFixture.StartAsync();
        f.HostRooms(new HostedRoom("Glade", Owner: "Gil"));
        var a = await f.SignInAsync("a", "Alice");
        var v = f.OpenLobby(a);
        // The typed password plays no part because the listed room is open: the join goes through,
        // and the room gains no PW property.
        OpenCreate(a, v, "Glade", "ignored");
        a.Run(() => v.CreateConfirm!.Press());
        f.H.StepUntil(() => a.Net.InRoom, what: "in the room");
        Assert.Equal(("Glade", 2, false), (a.Net.CurrentRoom!.Name, a.Net.CurrentRoom.PlayerCount, a.Net.IsMasterClient));
        Assert.Equal("Gil", a.Net.CurrentRoom.CustomProperties["OW"]);
        Assert.False(a.Net.CurrentRoom.CustomProperties.ContainsKey("PW"));
    }

    [Fact]
    public async Task Closing_the_create_window_while_its_request_waits_drops_the_request_and_the_overlay()
    {
        using var f = await LobbyFixture.StartAsync();
        var a = await f.SignInAsync("a", "Alice");
        var v = f.OpenLobby(a);
        OpenCreate(a, v, "Camp");
        a.Run(() => v.CreateConfirm!.Press());
        Assert.True(v.Create!.IsCreating);
        f.H.StepFor(1f);
        // Closed one second in, while the request is still inside its two-second wait.
        a.Run(() => v.CreateWindow!.Close());
        Assert.False(v.Manager!.loadingUI!.ActiveSelf);
        // This brings the total to three seconds, past the moment when the request would have been
        // sent had it survived the close.
        f.H.StepFor(2f);
        Assert.Equal(ClientState.JoinedLobby, a.Net.State);
        Assert.False(v.Create.IsCreating);
    }
}

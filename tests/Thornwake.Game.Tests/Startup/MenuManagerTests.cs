/*
 * Drives the start scene's menu by button presses and Escape taps, and checks what opens, closes,
 * connects or asks to quit. AtMenuAsync does the shared setup: it creates an account, opens a
 * client that signs in by itself, and steps until the menu shows. The solo tests continue with
 * PlaySolo and LeaveToMenu, which have to alternate, because the first starts from the menu and
 * the second from a running map. The class at the end checks the version and build labels of the
 * same screen.
 */
using Thornwake.Engine;
using Thornwake.Game.Lobby;
using Thornwake.Game.Room;
using Thornwake.Game.Scenes;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.Startup;
using Thornwake.Network;

namespace Thornwake.Game.Tests.Startup;

public class MenuManagerTests
{
    /// <summary>A device whose named account signs in by itself, up to the main menu.</summary>
    static async Task<StartScreen> AtMenuAsync(StartupFixture f, string device, Action<SettingsStore>? settings = null, IWebOpener? webOpener = null)
    {
        // The account must exist before the client opens, since that client signs in without
        // further input. Its name comes from the length of the device id: "device-lang" has 11
        // characters and gives "Menu11". Two ids of equal length in one fixture would therefore
        // ask for the same name.
        await f.CreateAccountAsync(device, "Menu" + device.Length);
        var s = f.Open(f.AddDevice(device, StartupFixture.SignedInBefore(), settings, webOpener: webOpener));
        f.H.WaitFor(() => s.MenuShown, "the main menu");
        f.H.Step();
        return s;
    }

    [Theory]
    [InlineData("Ukrainian", true)]
    [InlineData("Russian", true)]
    [InlineData("Belarusian", true)]
    [InlineData("English", false)]
    [InlineData("Polish", false)]
    public async Task Some_languages_get_the_second_community_button_instead_of_the_first(string language, bool second)
    {
        using var f = await StartupFixture.StartAsync();
        var s = await AtMenuAsync(f, "device-lang", st =>
        {
            // Both addresses are set in every case, so the language alone decides which button
            // appears and which address opens.
            st.Set(AppServices.Language, language);
            st.Set(StartupSettings.CommunityUrl, "https://community.example.org/");
            st.Set(StartupSettings.RegionalCommunityUrl, "https://community.example.org/ru/");
        });
        var menu = s.Menu;
        // Exactly one of the two buttons is active: for "Polish", second is false, so the first
        // shows and the second is hidden.
        Assert.Equal(!second, menu.fbButon!.ActiveSelf);
        Assert.Equal(second, menu.vkButon!.ActiveSelf);

        s.Press(second ? "Regional Community Button" : "Community Button");
        // The cast holds because this test hands AtMenuAsync no opener of its own, which leaves
        // the fixture's recording one in place.
        var opened = ((RecordingWebOpener)s.Context.App.WebOpener).Opened;
        Assert.Equal([second ? "https://community.example.org/ru/" : "https://community.example.org/"], opened);
    }

    /// <summary>
    /// Fails in the way Process.Start does when the program to launch cannot be found, so the menu
    /// has to handle the exception and fall back to a popup.
    /// </summary>
    sealed class NoBrowser : IWebOpener
    {
        public void Open(Uri address) => throw new System.ComponentModel.Win32Exception(2, "No such file or directory");
    }

    [Fact]
    public async Task Community_shows_the_address_when_no_browser_can_be_opened()
    {
        using var f = await StartupFixture.StartAsync();
        var s = await AtMenuAsync(f, "device-nobrowser", st => st.Set(StartupSettings.CommunityUrl, "https://community.example.org/"), new NoBrowser());
        // The log line is announced as expected before the press that produces it.
        f.H.LogsOf(s.Context).ExpectContaining("Could not open a web address");
        s.Press("Community Button");
        f.H.Step();
        // The address is appended to the fixed text, so the player can still read it and go there
        // by hand.
        Assert.Equal([(MenuManager.NoBrowserTitle, MenuManager.NoBrowserText + "https://community.example.org/")], s.Popups);
    }

    [Fact]
    public async Task Escape_asks_before_quitting_from_the_main_menu_and_does_nothing_at_the_agreement()
    {
        using var f = await StartupFixture.StartAsync();
        // An empty preference store holds no earlier sign-in, so this client stops at the
        // agreement instead of going on to the menu.
        var fresh = f.Open(f.AddDevice("device-fresh", new MemoryPreferenceStore()));
        fresh.Context.Input.Feed.Tap(Key.Escape);
        f.H.Step(2);
        Assert.False(fresh.Context.App.IsQuitRequested);
        Assert.Equal("agreement", fresh.Showing());

        var s = await AtMenuAsync(f, "device-escape");
        var quit = s.Menu.QuitUI!;
        // The tap is only queued as input; the step that follows lets the menu react to it.
        void Escape() { s.Context.Input.Feed.Tap(Key.Escape); f.H.Step(); }

        // The question has to be closed before each new Escape that should open it. The sequence
        // is open, closed by Escape, open, closed by Cancel, open, confirmed. The quit request is
        // raised by the last press alone.
        Escape();
        Assert.True(quit.ActiveSelf, "Escape asks first");
        Assert.False(s.Context.App.IsQuitRequested);
        Escape();
        Assert.False(quit.ActiveSelf, "a second Escape takes the question back");
        Assert.False(s.Context.App.IsQuitRequested);

        Escape();
        s.Press("Cancel Quit Button");
        Assert.False(quit.ActiveSelf);
        Escape();
        s.Press("Quit Button");
        Assert.True(s.Context.App.IsQuitRequested);
    }

    [Fact]
    public async Task Escape_closes_the_topmost_panel_first_the_settings_then_a_popup_over_them()
    {
        using var f = await StartupFixture.StartAsync();
        var s = await AtMenuAsync(f, "device-escape-panels");
        void Escape() { s.Context.Input.Feed.Tap(Key.Escape); f.H.Step(); }

        s.Press("SETTINGS Button");
        var settings = s.Context.Run(() => Thornwake.Game.UI.Settings.SettingsWindow.Existing)!;
        // The popup is raised after the settings window, so it lies on top. The first Escape must
        // take the popup and leave the window open, the second takes the window, and neither may
        // reach the menu's quit question.
        s.Context.Run(() => MessageManager.Show("INFORMATION", "over the settings"));
        f.H.Step();
        Escape();
        Assert.Empty(s.Popups);
        Assert.True(settings.IsOpen);
        Escape();
        Assert.False(settings.IsOpen);
        Assert.True(s.Menu.mainUI!.ActiveSelf);
        Assert.False(s.Menu.QuitUI!.ActiveSelf);
        Assert.False(s.Context.App.IsQuitRequested);
    }

    [Fact]
    public async Task Settings_opens_the_settings_window_over_the_menu_and_done_closes_it()
    {
        using var f = await StartupFixture.StartAsync();
        var s = await AtMenuAsync(f, "device-settings");
        // The window does not exist until the settings are first asked for, so it has to be
        // fetched after the press.
        Assert.Null(s.Context.Run(() => Thornwake.Game.UI.Settings.SettingsWindow.Existing));
        s.Press("SETTINGS Button");
        var window = s.Context.Run(() => Thornwake.Game.UI.Settings.SettingsWindow.Existing)!;
        Assert.True(window.IsOpen);
        s.Press("Done Button");
        Assert.False(window.IsOpen);
        Assert.True(s.Menu.mainUI!.ActiveSelf);
    }

    /// <summary>Where solo play starts from: a fresh start, online with the connection manager made by the lobby, or after a solo session.</summary>
    public enum Before { Fresh, Online, EarlierSoloSession }

    /// <summary>
    /// Starts solo play and pins its delay from both sides. After 1.9 seconds the client is still
    /// in the start scene and in no room; 0.2 seconds later, at 2.1, the map must be active. A
    /// change to the menu's two-second wait has to be matched here.
    /// </summary>
    static void PlaySolo(StartupFixture f, StartScreen s)
    {
        s.Press("PLAY SOLO Button");
        Assert.False(s.Menu.mainUI!.ActiveSelf);
        Assert.True(s.Menu.PlayLoading!.ActiveSelf);
        f.H.StepFor(1.9f);
        Assert.Equal(StartScene.Index, s.ActiveScene);
        Assert.False(s.Net.InRoom);
        f.H.StepFor(0.2f);
        Assert.Equal(MapScene.Index, s.ActiveScene);
    }

    /// <summary>
    /// Pauses the map first, because leaving is done from the pause screen. Being back needs both
    /// the start scene and the menu on show, so a following PlaySolo finds its button.
    /// </summary>
    static void LeaveToMenu(StartupFixture f, StartScreen s)
    {
        s.Context.Run(() => GameObject.FindObjectOfType<Thornwake.Game.Room.PauseManager>()!.SetPause(true));
        s.Press("LEAVE Button");
        // Through the relay, as any room is left.
        f.H.StepUntil(() => s.ActiveScene == StartScene.Index && s.Showing() == "menu", 1f, "back at the menu");
    }

    [Theory]
    [InlineData(Before.Fresh)]
    [InlineData(Before.Online)]
    [InlineData(Before.EarlierSoloSession)]
    public async Task Play_connects_solo_and_opens_a_private_room_of_one_two_seconds_later_whatever_came_before(Before before)
    {
        using var f = await StartupFixture.StartAsync();
        var s = await AtMenuAsync(f, "device-solo-" + before);
        var net = s.Net;
        // Each case leaves something different behind for the solo start to deal with: a live
        // connection to the hosted relay, or a solo session that has already ended. Fresh needs no
        // preparation.
        if (before == Before.Online)
        {
            s.Context.Run(() => MultiplayerConnector.Instance.Connect());
            f.H.StepUntil(() => net.State == ClientState.ConnectedToMaster, what: "the relay connection");
        }
        else if (before == Before.EarlierSoloSession)
        {
            PlaySolo(f, s);
            LeaveToMenu(f, s);
        }

        PlaySolo(f, s);
        f.H.Step();
        Assert.True(net.IsSolo);
        Assert.True(net.IsMessageQueueRunning);
        var room = net.CurrentRoom!;
        Assert.Equal(MenuManager.SoloRoomName, room.Name);
        Assert.Equal(1, room.MaxPlayers);
        Assert.False(room.IsVisible);
        Assert.False(room.IsOpen);
        Assert.True(net.IsMasterClient);
        Assert.Equal(s.Client!.AccountID, net.LocalPlayer.UserId);
        // IsConnected stands for the online connection: it is false here although the client is in
        // a room, and true in the next test once the hosted relay's lobby is joined.
        Assert.False(s.Context.Run(() => MultiplayerConnector.IsConnected));
        Assert.True(s.Context.Run(() => GameController.isPlaying));
    }

    [Fact]
    public async Task Leaving_the_solo_map_ends_the_session_and_online_play_then_reaches_the_hosted_relay()
    {
        using var f = await StartupFixture.StartAsync();
        var s = await AtMenuAsync(f, "device-back");
        var net = s.Net;
        PlaySolo(f, s);
        LeaveToMenu(f, s);
        Assert.Equal(ClientState.Disconnected, net.State);
        Assert.False(net.IsSolo);

        // A solo session still open when the server browser opens ends first, then the browser connects for real.
        s.Context.Run(() => Assert.True(net.ConnectSolo(MultiplayerConnector.GameVersion)));
        f.H.StepUntil(() => net.State == ClientState.ConnectedToMaster, what: "the solo relay");
        // The online button loads the lobby scene, so that scene must be registered on this client
        // before the press.
        s.Context.Run(() => LobbyScene.Register(s.Context));
        s.Press("PLAY ONLINE Button");
        f.H.StepUntil(() => net.State == ClientState.JoinedLobby, what: "the hosted relay's lobby");
        Assert.Equal(LobbyScene.Index, s.ActiveScene);
        Assert.False(net.IsSolo);
        Assert.True(s.Context.Run(() => MultiplayerConnector.IsConnected));
    }
}

public class StartScreenTextTests
{
    /// <summary>
    /// Searches inactive objects too, so a label is found whether or not its panel is showing.
    /// First throws when no object has the name, which makes a missing label fail the test.
    /// </summary>
    static Text Label(StartScreen s, string name) => s.Context.Run(() =>
        GameObject.FindObjectsOfType<Text>(includeInactive: true).First(t => t.GameObject.Name == name));

    [Fact]
    public async Task The_menu_shows_the_application_version_and_the_build_text()
    {
        using var f = await StartupFixture.StartAsync();
        await f.CreateAccountAsync("device-version", "Tamarack");
        // The version override and the build text are both supplied before Open, so they are there
        // when the start screen is built.
        var ctx = f.AddDevice("device-version", StartupFixture.SignedInBefore(), s => s.Set(AppServices.VersionOverride, "1.3.7"));
        ctx.App.RegisterText(Alpha.BuildResource, "Closed test 42");
        var s = f.Open(ctx);
        f.H.WaitFor(() => s.MenuShown, "the main menu");
        f.H.Step();
        Assert.Equal("1.3.7", Label(s, "Version Text").Value);
        Assert.Equal("Closed test 42", Label(s, "Build Text").Value);
    }
}

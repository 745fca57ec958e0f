using Thornwake.Engine;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.Scenes;
using Thornwake.Game.Startup;
using Thornwake.Network;

namespace Thornwake.Game.Tests.Startup;

public class MenuManagerTests
{
    /// <summary>A device whose named account signs in by itself, up to the main menu.</summary>
    static async Task<StartScreen> AtMenuAsync(StartupFixture f, string device, Action<SettingsStore>? settings = null)
    {
        await f.CreateAccountAsync(device, "Menu" + device.Length);
        var s = f.Open(f.AddDevice(device, StartupFixture.SignedInBefore(), settings));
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
            st.Set(AppServices.Language, language);
            st.Set(StartupSettings.CommunityUrl, "https://community.example.org/");
            st.Set(StartupSettings.RegionalCommunityUrl, "https://community.example.org/ru/");
        });
        var menu = s.Menu;
        Assert.Equal(!second, menu.fbButon!.ActiveSelf);
        Assert.Equal(second, menu.vkButon!.ActiveSelf);

        s.Press(second ? "Regional Community Button" : "Community Button");
        var opened = ((RecordingWebOpener)s.Context.App.WebOpener).Opened;
        Assert.Equal([second ? "https://community.example.org/ru/" : "https://community.example.org/"], opened);
    }

    [Fact]
    public async Task Escape_quits_from_the_main_menu_but_not_from_the_agreement()
    {
        using var f = await StartupFixture.StartAsync();
        var fresh = f.Open(f.AddDevice("device-fresh", new MemoryPreferenceStore()));
        fresh.Context.Input.Feed.Tap(Key.Escape);
        f.H.Step(2);
        Assert.False(fresh.Context.App.IsQuitRequested);

        var s = await AtMenuAsync(f, "device-escape");
        s.Context.Input.Feed.Tap(Key.Escape);
        f.H.Step();
        Assert.True(s.Context.App.IsQuitRequested);
    }

    [Fact]
    public async Task Settings_opens_the_settings_panel_and_back_closes_it()
    {
        using var f = await StartupFixture.StartAsync();
        var s = await AtMenuAsync(f, "device-settings");
        var panel = s.Menu.settingsUI!;
        Assert.False(panel.ActiveSelf);
        s.Press("SETTINGS Button");
        Assert.True(panel.ActiveSelf);
        s.Press("Back Button");
        Assert.False(panel.ActiveSelf);
        Assert.True(s.Menu.mainUI!.ActiveSelf);
    }

    [Fact]
    public async Task Play_enters_a_solo_room_in_offline_mode_and_loads_the_map_two_seconds_later()
    {
        using var f = await StartupFixture.StartAsync();
        var s = await AtMenuAsync(f, "device-solo");
        var net = s.Net;
        s.Press("PLAY SOLO Button");
        Assert.False(s.Menu.mainUI!.ActiveSelf);
        Assert.True(s.Menu.PlayLoading!.ActiveSelf);

        f.H.StepFor(1.9f);
        Assert.Equal(StartScene.Index, s.ActiveScene);
        Assert.True(net.OfflineMode);
        Assert.True(net.InRoom);
        Assert.True(net.IsMasterClient);
        Assert.Equal(s.Client!.AccountID, net.LocalPlayer.UserId);

        f.H.StepFor(0.15f);
        Assert.Equal(MapScene.Index, s.ActiveScene);
        f.H.Step();
        Assert.True(net.IsMessageQueueRunning);
        Assert.True(net.InRoom);
    }

    [Fact]
    public async Task Play_while_connected_to_the_relay_disconnects_first_and_still_plays_alone()
    {
        using var f = await StartupFixture.StartAsync();
        var s = await AtMenuAsync(f, "device-online-solo");
        var net = s.Net;
        s.Context.Run(() => net.ConnectUsingSettings("1.3"));
        f.H.StepUntil(() => net.State == ClientState.ConnectedToMaster, what: "the relay connection");

        s.Press("PLAY SOLO Button");
        f.H.StepFor(2.1f);
        Assert.Equal(MapScene.Index, s.ActiveScene);
        Assert.True(net.OfflineMode);
        Assert.True(net.IsMasterClient);
    }

    [Fact]
    public async Task Leaving_the_solo_map_comes_back_to_the_menu_and_online_play_leaves_offline_mode()
    {
        using var f = await StartupFixture.StartAsync();
        var s = await AtMenuAsync(f, "device-back");
        var net = s.Net;
        s.Press("PLAY SOLO Button");
        f.H.StepFor(2.1f);
        Assert.Equal(MapScene.Index, s.ActiveScene);

        s.Context.Run(() => GameObject.FindObjectOfType<Thornwake.Game.Room.PauseManager>()!.SetPause(true));
        s.Press("LEAVE Button");
        f.H.Step(2);
        Assert.Equal(StartScene.Index, s.ActiveScene);
        Assert.Equal("menu", s.Showing());
        Assert.False(net.OfflineMode);

        // A solo session that left its room but not offline mode: the lobby must connect for real.
        s.Context.Run(() => net.OfflineMode = true);
        s.Context.Scenes.Register(MenuManager.LobbyScene, "Lobby", _ => { });
        s.Press("PLAY ONLINE Button");
        f.H.Step();
        Assert.Equal(MenuManager.LobbyScene, s.ActiveScene);
        Assert.False(net.OfflineMode);
        Assert.Equal(ClientState.Disconnected, net.State);
    }
}

public class StartScreenTextTests
{
    static Text Label(StartScreen s, string name) => s.Context.Run(() =>
        GameObject.FindObjectsOfType<Text>(includeInactive: true).First(t => t.GameObject.Name == name));

    [Fact]
    public async Task The_menu_shows_the_application_version_and_the_build_text()
    {
        using var f = await StartupFixture.StartAsync();
        await f.CreateAccountAsync("device-version", "Tamarack");
        var ctx = f.AddDevice("device-version", StartupFixture.SignedInBefore(), s => s.Set(AppServices.VersionOverride, "1.3.7"));
        ctx.App.RegisterText(Alpha.BuildResource, "Closed test 42");
        var s = f.Open(ctx);
        f.H.WaitFor(() => s.MenuShown, "the main menu");
        f.H.Step();
        Assert.Equal("1.3.7", Label(s, "Version Text").Value);
        Assert.Equal("Closed test 42", Label(s, "Build Text").Value);
    }
}

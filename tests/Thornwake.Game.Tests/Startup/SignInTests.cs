/*
 * Runs the start scene from opening to where it can end: the agreement, the nickname panel, the
 * menu, the error panel or a ban popup. A test prepares a device's preferences and settings, opens
 * the screen, presses buttons and waits for a condition, then reads from Showing which panel is
 * up. An empty preference store begins at the agreement, while SignedInBefore gives one that signs
 * in by itself. Sign-in has two requests, the login and then the relay token that fills
 * AuthValues, and several tests break one of them to see how retry carries on.
 */
using System.Globalization;
using Thornwake.Backend;
using Thornwake.Engine;
using Thornwake.Game.Scenes;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.Startup;
using Thornwake.Network;

namespace Thornwake.Game.Tests.Startup;

public class SignInTests
{
    [Fact]
    public async Task First_start_shows_only_the_agreement_then_signs_in_and_asks_for_a_nickname()
    {
        using var f = await StartupFixture.StartAsync();
        var prefs = new MemoryPreferenceStore();
        var ctx = f.AddDevice("device-first", prefs);
        var s = f.Open(ctx);
        // Several steps pass so that a login started without consent would have time to show up in
        // the count.
        f.H.Step(5);
        Assert.Equal("agreement", s.Showing());
        Assert.Equal(0, f.Logins);

        s.Press("Accept Button");
        // The press itself switches to loading and sets isLogging; no step is needed in between.
        Assert.Equal("loading", s.Showing());
        Assert.True(s.Bootstrap.isLogging);

        f.H.WaitFor(() => s.NicknameShown, "the nickname panel");
        Assert.Equal("nickname", s.Showing());
        Assert.False(s.Bootstrap.isLogging);
        // Both preferences are written by a login that succeeded. The next start relies on them to
        // skip the agreement and to know which login to repeat.
        Assert.Equal(1, prefs.GetInt(Bootstrap.KeyAcceptedAgreement));
        Assert.Equal((int)Bootstrap.LoginType.Device, prefs.GetInt(Bootstrap.KEY_LOGIN_TYPE));

        var client = s.Client!;
        Assert.NotEmpty(client.AccountID);
        Assert.NotEmpty(client.SessionTicket);
        Assert.Equal("", client.Nickname);
        var auth = s.Net.AuthValues!;
        Assert.Equal(AuthType.Custom, auth.Type);
        // This compares sequences, so the order of the parameters counts as well as their names.
        Assert.Equal(["username", "token"], auth.Parameters.Select(p => p.Key));
        Assert.Equal(client.AccountID, auth.Get("username"));
        // The backend itself checks the token and reports the account it was issued to. That
        // account must match the username sent beside it.
        Assert.Equal(NetworkToken.Verdict.Valid, f.Services.Host.Backend.VerifyToken(auth.Get("token"), out var tokenAccount));
        Assert.Equal(client.AccountID, tokenAccount);
    }

    [Fact]
    public async Task Second_start_signs_in_by_itself_and_ends_in_the_menu_when_the_account_has_a_name()
    {
        using var f = await StartupFixture.StartAsync();
        string account = await f.CreateAccountAsync("device-second", "Rowan");
        var ctx = f.AddDevice("device-second", StartupFixture.SignedInBefore());
        var s = f.Open(ctx);
        Assert.False(s.Agreement);
        Assert.Equal("loading", s.Showing());

        f.H.WaitFor(() => s.MenuShown, "the main menu");
        Assert.Equal("menu", s.Showing());
        Assert.Equal(account, s.Client!.AccountID);
        Assert.Equal("Rowan", s.Client.Nickname);
        Assert.Equal(account, s.Net.AuthValues!.Get("username"));
        // Creating the account took one login and this start the other.
        Assert.Equal(2, f.Logins);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public async Task A_stored_login_type_other_than_device_starts_nothing(int loginType)
    {
        using var f = await StartupFixture.StartAsync();
        var prefs = StartupFixture.SignedInBefore();
        // Overwrites the login type in preferences that would otherwise sign in by themselves, so
        // the stored number alone decides the outcome.
        prefs.SetInt(Bootstrap.KEY_LOGIN_TYPE, loginType);
        var s = f.Open(f.AddDevice("device-other", prefs));
        f.H.StepFor(1f);
        // No panel is up, not even the agreement, because that was accepted before.
        Assert.Equal("", s.Showing());
        Assert.False(s.Bootstrap.isLogging);
        Assert.Equal(0, f.Logins);
    }

    [Fact]
    public async Task Returning_to_the_first_scene_while_signed_in_shows_the_menu_at_once_without_a_new_login_or_update_check()
    {
        using var f = await StartupFixture.StartAsync();
        await f.CreateAccountAsync("device-return", "Hazel");
        // The installed build equals the published one, so the check on the first start offers
        // nothing.
        var ctx = f.AddDevice("device-return", StartupFixture.SignedInBefore(), s => s.Set(StartupSettings.BuildNumber, 5));
        f.Services.Host.Backend.SetTitleData("version", "5");
        var s = f.Open(ctx);
        f.H.WaitFor(() => s.MenuShown, "the main menu");
        // The first check has to finish before the version changes below, or it could read the
        // newer number and open the window.
        f.WaitForUpdateCheck(s);
        // The client, the UI object and the login count are kept from before the scene change, to
        // prove afterwards that the same ones are still in use.
        var client = s.Client;
        var engineUI = ctx.Run(() => EngineUI.engineUI);
        long logins = f.Logins;

        // A newer build is published meanwhile: only a new check would offer it.
        f.Services.Host.Backend.SetTitleData("version", "6");
        ctx.Run(() => ctx.Scenes.LoadSceneNow(MapScene.Index));
        f.H.Step();
        ctx.Run(() => ctx.Scenes.LoadSceneNow(StartScene.Index));
        f.H.Step();

        Assert.Equal("menu", s.Showing());
        // The return started no check, so the newer version goes unnoticed.
        Assert.Null(s.Bootstrap.updateCheck);
        Assert.Same(client, s.Client);
        Assert.Same(engineUI, ctx.Run(() => EngineUI.engineUI));
        // Inactive objects are included so that a duplicate that was merely switched off would
        // also be found.
        Assert.Single(ctx.Run(() => GameObject.FindObjectsOfType<Client>(includeInactive: true)));
        Assert.Single(ctx.Run(() => GameObject.FindObjectsOfType<EngineUI>(includeInactive: true)));
        // Half a second gives a late login or a late update window time to appear before both are
        // ruled out.
        f.H.StepFor(0.5f);
        Assert.Equal(logins, f.Logins);
        Assert.False(s.UpdateWindowShown);
    }

    [Theory]
    [InlineData("5", false)]
    [InlineData("6", true)]
    [InlineData("4", false)]
    [InlineData("six", false)]
    [InlineData(null, false)]
    public async Task The_update_window_opens_only_for_a_higher_published_build(string? published, bool offered)
    {
        using var f = await StartupFixture.StartAsync();
        await f.CreateAccountAsync("device-update", "Juniper");
        f.Services.Host.Backend.SetTitleData("version", published);
        var ctx = f.AddDevice("device-update", StartupFixture.SignedInBefore(), s => s.Set(StartupSettings.BuildNumber, 5));
        var s = f.Open(ctx);
        f.H.WaitFor(() => s.MenuShown, "the main menu");
        f.WaitForUpdateCheck(s);
        Assert.Equal(offered, s.UpdateWindowShown);
        Assert.Equal("menu", s.Showing()); // the window blocks nothing of the sign-in
    }

    [Fact]
    public async Task The_update_window_stays_across_scene_loads_and_opens_the_store_page()
    {
        using var f = await StartupFixture.StartAsync();
        await f.CreateAccountAsync("device-store", "Alder");
        f.Services.Host.Backend.SetTitleData("version", "9");
        var ctx = f.AddDevice("device-store", StartupFixture.SignedInBefore(), s =>
        {
            // The host ends in a slash, and the address expected below has just one slash at that
            // place, so joining the parts must not double it.
            s.Set(StartupSettings.StoreHost, "https://shop.example.org/");
            s.Set(AppServices.PackageIdentifier, "com.thornwake.game");
        });
        var s = f.Open(ctx);
        f.WaitForUpdateCheck(s);
        Assert.True(s.UpdateWindowShown);

        // Solo play: the map needs a room (a solo one will do), or it sends the player back to the start.
        ctx.Run(() => NetClient.Current.ConnectSolo("1.3"));
        // A room can be created only once the client has reached this state, and the map may be
        // loaded only once it is in the room, so each stage is waited for.
        f.H.StepUntil(() => ctx.Run(() => NetClient.Current.State == ClientState.ConnectedToMaster), 5f, "on the solo relay");
        ctx.Run(() => NetClient.Current.CreateRoom("solo", new RoomOptions { MaxPlayers = 1, IsOpen = false, IsVisible = false }));
        f.H.StepUntil(() => ctx.Run(() => NetClient.Current.InRoom), 5f, "in the solo room");
        ctx.Run(() => ctx.Scenes.LoadSceneNow(MapScene.Index));
        f.H.Step();
        Assert.Equal(MapScene.Index, ctx.Scenes.ActiveScene.BuildIndex);
        Assert.True(s.UpdateWindowShown);

        s.Press("Update Button");
        var opened = (RecordingWebOpener)ctx.App.WebOpener;
        Assert.Equal(["https://shop.example.org/store/apps/details?id=com.thornwake.game"], opened.Opened);
        // Opening the store page leaves the window up, so its other button can still be pressed to
        // close it.
        s.Press("Later Button");
        Assert.False(s.UpdateWindowShown);
    }

    [Fact]
    public async Task A_banned_account_gets_the_popup_with_every_reason_and_its_local_expiry()
    {
        using var f = await StartupFixture.StartAsync();
        string account = await f.CreateAccountAsync("device-banned", "Bramble");
        var now = DateTimeOffset.UtcNow;
        // A fixed time of day in whole seconds leaves no fraction that could be lost when the
        // expiry travels as text. The first ban ends in three days at 14:30:05 UTC, the second
        // thirty days after that less five hours, at 09:30:05. Both lie ahead, so both are in
        // force.
        var first = new DateTimeOffset(now.Year, now.Month, now.Day, 14, 30, 5, TimeSpan.Zero).AddDays(3);
        var second = first.AddDays(30).AddHours(-5);
        Assert.True(f.Services.Host.Backend.BanAccount(account, "Cheating", first));
        Assert.True(f.Services.Host.Backend.BanAccount(account, "Abusive chat", second));

        var s = f.Open(f.AddDevice("device-banned", StartupFixture.SignedInBefore()));
        // The end of isLogging marks the login as answered. One further step is taken before the
        // popup is looked for.
        f.H.WaitFor(() => !s.Bootstrap.isLogging, "the login answer");
        f.H.Step();

        // Follows the machine's time zone and culture, so the expected text matches wherever the
        // test runs.
        static string Local(DateTimeOffset utc) => utc.UtcDateTime.ToLocalTime().ToString(CultureInfo.CurrentCulture);
        var popup = Assert.Single(s.Popups);
        Assert.Equal("<color=#FF3643>ERROR</color>", popup.Title);
        Assert.Equal("Your account will be banned for violating regulations."
            + "\n\nReason: Cheating\nExpires: " + Local(first)
            + "\n\nReason: Abusive chat\nExpires: " + Local(second), popup.Text);
        // The popup stands alone: neither loading nor the error panel is up, and the client holds
        // no account.
        Assert.Equal("", s.Showing());
        Assert.Equal("", s.Client!.AccountID);
    }

    /// <summary>
    /// Without details only the opening sentence remains. Expiry text is shown unchanged when it is
    /// no date, and also when it is a plain date and time. A reason with an empty list is still
    /// named, with nothing after its expiry label.
    /// </summary>
    public static TheoryData<Dictionary<string, List<string>>?, string> BannedDetails => new()
    {
        { null, "Your account will be banned for violating regulations." },
        { new() { ["Griefing"] = ["not-a-date"] }, "Your account will be banned for violating regulations.\n\nReason: Griefing\nExpires: not-a-date" },
        { new() { ["Griefing"] = ["2031-02-03 04:05:06"] }, "Your account will be banned for violating regulations.\n\nReason: Griefing\nExpires: 2031-02-03 04:05:06" },
        { new() { ["Spam"] = [] }, "Your account will be banned for violating regulations.\n\nReason: Spam\nExpires: " },
    };

    [Theory]
    [MemberData(nameof(BannedDetails))]
    public async Task Banned_expiries_that_do_not_parse_show_as_they_came(Dictionary<string, List<string>>? details, string expected)
    {
        using var f = await StartupFixture.StartAsync();
        var s = f.Open(f.AddDevice("device-seam", new MemoryPreferenceStore()));
        // Sets by hand the state of a login under way, so that LoginError can be called directly
        // with chosen details and its clearing up can be checked.
        s.Bootstrap.privacyTermsPanel!.SetActive(false);
        s.Bootstrap.loadingUI!.SetActive(true);
        s.Bootstrap.isLogging = true;

        var error = new BackendError { Code = BackendErrorCodes.AccountBanned, Message = "This account is banned", Details = details! };
        s.Context.Run(() => s.Bootstrap.LoginError(error));
        var popup = Assert.Single(s.Popups);
        Assert.Equal(expected, popup.Text);
        // A ban takes down the loading panel and clears isLogging, but unlike other login failures
        // it does not bring up the error panel.
        Assert.False(s.Loading);
        Assert.False(s.Error);
        Assert.False(s.Bootstrap.isLogging);
    }

    [Fact]
    public async Task A_refused_login_shows_the_backends_message_leaves_the_agreement_unaccepted_and_retry_signs_in()
    {
        using var f = await StartupFixture.StartAsync();
        var prefs = new MemoryPreferenceStore();
        // A title the backend does not serve makes it refuse the login.
        var ctx = f.AddDevice("device-refused", prefs, s => s.Set(ServiceSettings.TitleId, "NOT-THIS-GAME"));
        var s = f.Open(ctx);
        s.Press("Accept Button");
        f.H.WaitFor(() => s.Error, "the error panel");
        Assert.Equal("error", s.Showing());
        Assert.False(string.IsNullOrEmpty(s.Bootstrap.errorText!.Value));
        // Nothing is stored before a login succeeds, so after this failure a new start would ask
        // for the agreement again.
        Assert.False(prefs.HasKey(Bootstrap.KeyAcceptedAgreement));
        Assert.False(prefs.HasKey(Bootstrap.KEY_LOGIN_TYPE));

        // The setting is corrected while the screen stays open, and the retry must pick up the new
        // value.
        ctx.Settings.Reset(ServiceSettings.TitleId);
        s.Press("Retry Button");
        Assert.Equal("loading", s.Showing());
        f.H.WaitFor(() => s.NicknameShown, "the nickname panel");
        Assert.Equal(1, prefs.GetInt(Bootstrap.KeyAcceptedAgreement));
    }

    [Fact]
    public async Task A_refused_relay_token_shows_the_error_and_retry_asks_for_the_token_again()
    {
        using var f = await StartupFixture.StartAsync();
        var prefs = new MemoryPreferenceStore();
        // The wrong app spoils only the token request; the login before it still succeeds.
        var ctx = f.AddDevice("device-token", prefs, s => s.Set(ServiceSettings.AppId, "some-other-app"));
        var s = f.Open(ctx);
        s.Press("Accept Button");
        f.H.WaitFor(() => s.Error, "the error panel");
        Assert.Equal("error", s.Showing());
        Assert.Equal(1, prefs.GetInt(Bootstrap.KeyAcceptedAgreement)); // the login itself went through
        Assert.Null(s.Net.AuthValues);

        ctx.Settings.Reset(ServiceSettings.AppId);
        s.Press("Retry Button");
        Assert.Equal("loading", s.Showing());
        f.H.WaitFor(() => s.NicknameShown, "the nickname panel");
        Assert.Equal(s.Client!.AccountID, s.Net.AuthValues!.Get("username"));
        // The retry resumed at the token: the finished login was not repeated.
        Assert.Equal(1, f.Logins);
    }

    /// <summary>Throws from inside the backend client's request once for a path, as an unforeseen fault would.</summary>
    sealed class ThrowingOnce(string pathEnd) : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Zero until the fault has been thrown, then one for good.
        /// </summary>
        int _thrown;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The path is tested first, so requests to other paths do not use up the fault.
            // Exchange returns the old value, so of several matching requests, even simultaneous
            // ones, a single one sees 0 and throws.
            if ((request.RequestUri?.AbsolutePath ?? "").EndsWith(pathEnd, StringComparison.Ordinal) && Interlocked.Exchange(ref _thrown, 1) == 0)
                throw new InvalidOperationException("the request broke");
            return base.SendAsync(request, cancellationToken);
        }
    }

    [Theory]
    [InlineData(BackendProtocol.LoginWithDevicePath, "Sign-in failed: the request broke")]
    [InlineData(BackendProtocol.NetworkTokenPath, "The relay token request failed: the request broke")]
    public async Task An_unexpected_fault_in_the_login_or_token_request_ends_in_the_error_panel_and_retry_goes_on(string path, string logged)
    {
        using var f = await StartupFixture.StartAsync();
        var ctx = f.AddDevice("device-fault", new MemoryPreferenceStore());
        // Installed before the screen opens, so the very first login already passes through the
        // throwing handler.
        GameServices.Install(ctx, new BackendClient(f.Services.Host.BackendAddress, null, new ThrowingOnce(path)), f.Services.NetSettings());
        // The error log is announced before the fault can happen.
        f.H.LogsOf(ctx).Expect(logged);
        var s = f.Open(ctx);
        s.Press("Accept Button");
        f.H.WaitFor(() => s.Error, "the error panel");
        Assert.Equal("error", s.Showing());
        Assert.Contains("the request broke", s.Bootstrap.errorText!.Value);
        Assert.False(s.Bootstrap.isLogging);

        // The handler has spent its one fault, so the same request now gets through and sign-in
        // runs on to the nickname.
        s.Press("Retry Button");
        f.H.WaitFor(() => s.NicknameShown, "the nickname panel");
        Assert.Equal("nickname", s.Showing());
    }

    [Fact]
    public async Task A_second_login_while_one_is_outstanding_sends_nothing()
    {
        using var f = await StartupFixture.StartAsync();
        var ctx = f.AddDevice("device-twice", new MemoryPreferenceStore());
        var requests = f.CountRequests(ctx);
        var s = f.Open(ctx);
        s.Press("Accept Button");
        // Called directly while the accepted login is still waiting for its answer.
        s.Context.Run(s.Bootstrap.LoginGuest);
        f.H.WaitFor(() => s.NicknameShown, "the nickname panel");
        // By now the first login is finished, and a further call still sends nothing, so being
        // signed in blocks a login as well as one in progress does.
        s.Context.Run(s.Bootstrap.LoginGuest);
        f.H.StepFor(0.2f);
        Assert.Equal(1, requests.Count(BackendProtocol.LoginWithDevicePath));
        Assert.Equal(1, f.Logins);
    }

    [Fact]
    public async Task The_exit_buttons_quit()
    {
        using var f = await StartupFixture.StartAsync();
        var ctx = f.AddDevice("device-exit", new MemoryPreferenceStore());
        var s = f.Open(ctx);
        Assert.False(ctx.App.IsQuitRequested);
        s.Press(s.ButtonNamed("Exit Button"));
        // The press only raises a request to quit, which the test can read while the process keeps
        // running.
        Assert.True(ctx.App.IsQuitRequested);
    }
}

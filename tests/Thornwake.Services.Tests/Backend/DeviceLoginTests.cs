/*
 * Follows device login from first contact to bans, through BackendClient against a real server.
 * Each test starts its own host, signs in by device id and compares accounts, tickets and profiles
 * across logins. Bans are set directly on host.Server, since they are not a client call, and are
 * then observed through refused logins and calls. Time stands at BackendTestHost.Epoch until a
 * test advances it, which is why expiry times can be compared exactly.
 */
using Thornwake.Backend;

namespace Thornwake.Services.Tests.Backend;

public sealed class DeviceLoginTests
{
    [Fact]
    public async Task New_device_creates_an_account_and_signs_in()
    {
        await using var host = await BackendTestHost.StartAsync();
        var client = host.NewClient();
        Assert.False(client.IsSignedIn);

        var result = await client.LoginWithDeviceAsync(BackendTestHost.Device("device-new"));

        Assert.True(result.IsSuccess, result.ToString());
        Assert.True(result.Value.NewlyCreated);
        Assert.Matches("^[0-9A-F]{16}$", result.Value.AccountId);
        Assert.False(string.IsNullOrEmpty(result.Value.SessionTicket));
        // Exact equality works only because the clock does not move between the login and this
        // check.
        Assert.Equal(BackendTestHost.Epoch + TimeSpan.FromHours(24), result.Value.TicketExpiresUtc);
        // Both profile fields were asked for but nothing is set yet, so the profile exists with
        // null fields. A login that asks for no profile gets null instead.
        Assert.Equal(new PlayerProfile(null, null), result.Value.Profile);
        Assert.True(client.IsSignedIn);
        Assert.Equal(result.Value.AccountId, client.AccountId);
        Assert.Equal(result.Value.SessionTicket, client.SessionTicket);
    }

    [Fact]
    public async Task Returning_device_gets_the_same_account_with_its_profile_and_a_fresh_ticket()
    {
        await using var host = await BackendTestHost.StartAsync();
        // The first login creates the account. The second only provides a signed-in client to set
        // the name, and the third is the one under test.
        var first = await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device("device-back"));
        var firstClient = await host.SignedInClientAsync("device-back");
        Assert.True((await firstClient.UpdateDisplayNameAsync("Wanderer")).IsSuccess);

        // Without permission to create, success proves that the stored account was found.
        var again = await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device("device-back", create: false));

        Assert.True(again.IsSuccess, again.ToString());
        Assert.False(again.Value.NewlyCreated);
        Assert.Equal(first.Value!.AccountId, again.Value.AccountId);
        Assert.NotEqual(first.Value.SessionTicket, again.Value.SessionTicket);
        Assert.Equal("Wanderer", again.Value.Profile?.DisplayName);
    }

    [Fact]
    public async Task Profile_carries_only_the_fields_asked_for()
    {
        await using var host = await BackendTestHost.StartAsync();
        var named = await host.SignedInClientAsync("device-profile");
        Assert.True((await named.UpdateDisplayNameAsync("Forager")).IsSuccess);

        var none = await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device("device-profile") with { Profile = null });
        // The account has a name, so a null DisplayName here means it was held back because the
        // request did not ask for it.
        var avatarOnly = await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device("device-profile") with { Profile = new ProfileRequest(false, true) });

        Assert.Null(none.Value!.Profile);
        Assert.Null(avatarOnly.Value!.Profile!.DisplayName);
    }

    [Fact]
    public async Task Unknown_device_without_create_is_refused_and_creates_nothing()
    {
        await using var host = await BackendTestHost.StartAsync();
        var client = host.NewClient();

        var refused = await client.LoginWithDeviceAsync(BackendTestHost.Device("device-missing", create: false));
        // NewlyCreated can be true here only if the refused attempt left no account behind.
        var created = await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device("device-missing"));

        Assert.False(refused.IsSuccess);
        Assert.Equal(BackendErrorCodes.AccountNotFound, refused.Error.Code);
        Assert.False(string.IsNullOrEmpty(refused.Error.Message));
        Assert.False(client.IsSignedIn);
        Assert.True(created.Value!.NewlyCreated);
    }

    [Fact]
    public async Task Same_device_on_another_title_is_refused()
    {
        await using var host = await BackendTestHost.StartAsync();
        var result = await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device("device-title") with { TitleId = "OTHER" });
        Assert.Equal(BackendErrorCodes.UnknownTitle, result.Error?.Code);
    }

    [Fact]
    public async Task Simultaneous_first_logins_of_one_device_make_one_account()
    {
        await using var host = await BackendTestHost.StartAsync();
        // WhenAll walks the query on one thread, so the NewClient calls, which add to a plain
        // list, do not collide. The requests themselves are all started before any is awaited.
        var results = await Task.WhenAll(Enumerable.Range(0, 8)
            .Select(_ => host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device("device-race"))));

        Assert.All(results, r => Assert.True(r.IsSuccess, r.ToString()));
        Assert.Single(results.Select(r => r.Value!.AccountId).Distinct());
        // Exactly one of the eight may report a new account. The other seven must find the one it
        // made.
        Assert.Single(results, r => r.Value!.NewlyCreated);
    }

    [Fact]
    public async Task Banned_account_is_refused_with_every_reason_and_expiry()
    {
        await using var host = await BackendTestHost.StartAsync();
        var player = await host.SignedInClientAsync("device-banned");
        string id = player.AccountId!;

        Assert.True(host.Server.BanAccount(id, "Cheating", new DateTimeOffset(2031, 2, 3, 4, 5, 6, TimeSpan.Zero)));
        // Given at an offset of two hours, so 08:09:10 must come back as 06:09:10 in UTC.
        Assert.True(host.Server.BanAccount(id, "Abusive chat", new DateTimeOffset(2030, 6, 7, 8, 9, 10, TimeSpan.FromHours(2))));
        var login = await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device("device-banned"));

        Assert.False(login.IsSuccess);
        Assert.Equal(BackendErrorCodes.AccountBanned, login.Error.Code);
        // The ban that ends in 2031 is expected before the one that ends in 2030.
        Assert.Equal(["Cheating", "Abusive chat"], login.Error.Details.Keys);
        Assert.Equal(["2031-02-03T04:05:06"], login.Error.Details["Cheating"]);
        Assert.Equal(["2030-06-07T06:09:10"], login.Error.Details["Abusive chat"]);
    }

    [Fact]
    public async Task Ban_ends_live_sessions_and_lapses_at_its_expiry()
    {
        await using var host = await BackendTestHost.StartAsync();
        var player = await host.SignedInClientAsync("device-lapse");
        // Two bans with one reason share a single details entry. They end at 13:00 and 15:00, and
        // the later end is listed first although it was added second.
        host.Server.BanAccount(player.AccountId!, "Griefing", BackendTestHost.Epoch + TimeSpan.FromHours(1));
        host.Server.BanAccount(player.AccountId!, "Griefing", BackendTestHost.Epoch + TimeSpan.FromHours(3));

        var duringBan = await player.UpdateDisplayNameAsync("Griefer");
        Assert.Equal(BackendErrorCodes.AccountBanned, duringBan.Error?.Code);
        Assert.Equal(["2030-01-01T15:00:00", "2030-01-01T13:00:00"], duringBan.Error!.Details["Griefing"]);
        // The client has to drop its ticket when a call reports the ban, not only when a login
        // does.
        Assert.False(player.IsSignedIn);

        // Moves the clock to exactly 15:00, the end of the longer ban. The login passes, so a ban
        // no longer holds at its expiry instant.
        host.Clock.Advance(TimeSpan.FromHours(3));
        var after = await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device("device-lapse"));
        Assert.True(after.IsSuccess, after.ToString());
    }

    [Fact]
    public async Task Bans_are_refused_for_missing_accounts_and_bad_arguments_and_can_be_lifted()
    {
        await using var host = await BackendTestHost.StartAsync();
        var player = await host.SignedInClientAsync("device-lift");
        string id = player.AccountId!;

        // An unknown account is an ordinary false, while a blank reason or an expiry that is not
        // after the present time throws.
        Assert.False(host.Server.BanAccount("0000000000000000", "Cheating", BackendTestHost.Epoch.AddDays(1)));
        Assert.Throws<ArgumentException>(() => host.Server.BanAccount(id, " ", BackendTestHost.Epoch.AddDays(1)));
        Assert.Throws<ArgumentException>(() => host.Server.BanAccount(id, "Cheating", BackendTestHost.Epoch));
        host.Server.BanAccount(id, "Cheating", BackendTestHost.Epoch.AddDays(1));
        // A single entry shows that the two calls that threw stored nothing.
        Assert.Single(host.Server.GetBans(id));
        // LiftBans returns how many bans it removed, here the one just set.
        Assert.Equal(1, host.Server.LiftBans(id));

        Assert.True((await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device("device-lift"))).IsSuccess);
    }
}

/*
 * Covers starting the backend and running it beside others: a port already in use, a second
 * process-like access to the data folder, and options that are refused. Where a start fails, the
 * tests also check what it left behind, be it the running backend or the disk.
 */
using Thornwake.Backend;
using Thornwake.Services.Backend;

namespace Thornwake.Services.Tests.Backend;

public sealed class HostingTests
{
    [Fact]
    public async Task Health_probe_answers_and_a_taken_port_fails_the_start_without_harming_the_running_backend()
    {
        await using var host = await BackendTestHost.StartAsync();
        using var probe = host.NewClient();
        var health = await probe.GetHealthAsync();
        Assert.Equal(new HealthResponse("ok", BackendProtocol.DefaultTitleId), health.Value);

        var clash = host.Options();
        // Asks for the port the running backend already holds, so binding must fail with an
        // IOException.
        clash.Port = host.Server.Port;
        await Assert.ThrowsAsync<IOException>(() => BackendServer.StartAsync(clash));

        Assert.True((await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device("device-after-clash"))).IsSuccess);
    }

    [Fact]
    public async Task A_ban_given_through_the_data_folder_reaches_the_running_backend()
    {
        await using var host = await BackendTestHost.StartAsync();
        var player = await host.SignedInClientAsync("device-offline-ban");

        // Opens a second store on the folder while the server runs, so the ban must be read from
        // the database at login, not from memory.
        using (var store = BackendStore.Open(host.DataDirectory, host.Clock))
            Assert.True(store.BanAccount(player.AccountId!, "Exploits", BackendTestHost.Epoch.AddDays(7)));
        var login = await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device("device-offline-ban"));

        Assert.Equal(BackendErrorCodes.AccountBanned, login.Error?.Code);
        // The ban's end is the test epoch plus seven days, listed under its reason.
        Assert.Equal(["2030-01-08T12:00:00"], login.Error!.Details["Exploits"]);
    }

    [Theory]
    [InlineData("example.com")]
    [InlineData("")]
    public async Task Bad_options_are_refused_before_anything_starts(string bindAddress)
    {
        // The folder name is unique and never created here, so finding it afterwards would mean
        // the start had touched the disk before checking its options.
        var options = new BackendOptions { BindAddress = bindAddress, Port = 0, DataDirectory = Path.Combine(Path.GetTempPath(), "thornwake-never-" + Guid.NewGuid().ToString("N")) };
        await Assert.ThrowsAsync<ArgumentException>(() => BackendServer.StartAsync(options));
        Assert.False(Directory.Exists(options.DataDirectory));
    }
}

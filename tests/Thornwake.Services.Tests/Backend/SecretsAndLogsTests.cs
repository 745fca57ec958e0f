/*
 * Checks how the backend keeps its token secret and device key in the data folder, and that
 * neither they nor players' credentials reach the log. The key files are made on the first start
 * and must be read back unchanged on later ones, since tokens already issued depend on them. Tests
 * of a healthy backend use the shared test host; those that prepare or damage a key file make a
 * temporary folder and delete it themselves.
 */
using System.Buffers.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Thornwake.Backend;
using Thornwake.Services.Backend;

namespace Thornwake.Services.Tests.Backend;

public sealed class SecretsAndLogsTests
{
    const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public async Task First_start_makes_owner_only_keys_that_survive_a_restart()
    {
        await using var host = await BackendTestHost.StartAsync();
        var before = await host.SignedInClientAsync("device-persist");
        string token = (await before.GetNetworkTokenAsync("relay")).Value!.Token;
        // Copied to an array so that there is something to compare with once the server has
        // restarted.
        byte[] secret = host.Server.TokenSecret.ToArray();

        await host.RestartAsync();
        // With create off, the login cannot make up for a lost account by opening a new one; it
        // has to find the old one.
        var after = await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device("device-persist", create: false));

        Assert.Equal(secret, host.Server.TokenSecret.ToArray());
        // A token issued before the restart must still verify, which is what keeping the secret is
        // for.
        Assert.Equal(NetworkToken.Verdict.Valid, host.Server.VerifyToken(token, out _));
        Assert.Equal(before.AccountId, after.Value?.AccountId);
        if (!OperatingSystem.IsWindows())
        {
            foreach (string name in new[] { BackendSecrets.TokenSecretFileName, BackendSecrets.DeviceKeyFileName, "backend.db" })
                Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(Path.Combine(host.DataDirectory, name)));
            // The folder also needs the execute bit, without which its owner could not reach the
            // files inside.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(host.DataDirectory));
        }
        Assert.DoesNotContain(Directory.GetFiles(host.DataDirectory), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_key_file_readable_by_others_is_made_private_again()
    {
        // Unix file modes are not supported on Windows, so there is nothing to test there.
        if (OperatingSystem.IsWindows()) return;
        string dir = Path.Combine(Path.GetTempPath(), "thornwake-backend-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first call makes both the folder and the secret. The second, below, finds the
            // file open to group and others, and must narrow its mode while returning the same
            // bytes.
            byte[] secret = BackendSecrets.LoadOrCreateTokenSecret(dir);
            string path = Path.Combine(dir, BackendSecrets.TokenSecretFileName);
            File.SetUnixFileMode(path, OwnerReadWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

            Assert.Equal(secret, BackendSecrets.LoadOrCreateTokenSecret(dir, NullLogger.Instance));
            Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(path));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData("")]
    [InlineData("not base64 at all!")]
    [InlineData("c2hvcnQ=")] // "short": too few bytes
    public async Task A_damaged_key_file_stops_the_start_instead_of_being_replaced(string content)
    {
        string dir = Path.Combine(Path.GetTempPath(), "thornwake-backend-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, BackendSecrets.TokenSecretFileName);
        await File.WriteAllTextAsync(path, content);
        try
        {
            await Assert.ThrowsAsync<InvalidDataException>(() => BackendTestHost.StartAsync(dataDirectory: dir));
            // The damaged file must be left as it is: a fresh secret written over it would
            // silently make earlier tokens invalid and destroy what might be restored.
            Assert.Equal(content, await File.ReadAllTextAsync(path));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public async Task A_configured_secret_is_used_instead_of_the_folders()
    {
        // The bytes 1 to 32, a fixed secret that the test can verify against directly.
        byte[] configured = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
        await using var host = await BackendTestHost.StartAsync(o => o.TokenSecret = configured);
        var client = await host.SignedInClientAsync("device-configured");
        string token = (await client.GetNetworkTokenAsync("relay")).Value!.Token;

        // Verified with the configured bytes, not the server's, at the epoch where the host's
        // clock still stands.
        Assert.Equal(NetworkToken.Verdict.Valid, NetworkToken.Verify(configured, token, BackendTestHost.Epoch, out _));
        // A configured secret is not written to the folder either.
        Assert.False(File.Exists(Path.Combine(host.DataDirectory, BackendSecrets.TokenSecretFileName)));
    }

    [Fact]
    public async Task Logs_never_carry_secrets_tickets_or_device_identifiers()
    {
        const string deviceId = "device-id-that-must-stay-private";
        // The limit of three gives a rate-limited login as well: the sign-in is the first, the two
        // refused by the ban are the second and third, and the fourth goes over.
        await using var host = await BackendTestHost.StartAsync(o => o.LoginRateLimit = 3);
        var client = await host.SignedInClientAsync(deviceId);
        string ticket = client.SessionTicket!;
        string token = (await client.GetNetworkTokenAsync("relay")).Value!.Token;
        // One character is too short, so this call is refused and the next succeeds, which
        // exercises both paths.
        await client.UpdateDisplayNameAsync("x");
        await client.UpdateDisplayNameAsync("Quiet One");
        host.Server.BanAccount(client.AccountId!, "Testing", BackendTestHost.Epoch.AddDays(1));
        await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device(deviceId));
        await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device(deviceId));
        await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device(deviceId)); // rate limited
        // Restarting adds the log lines of a stop and of a start with existing keys.
        await host.RestartAsync();

        // The token secret is looked for in both base64 alphabets, as either could turn up in a
        // log. The device key is trimmed because a trailing line break would keep it from ever
        // matching.
        string[] forbidden = [deviceId, ticket, token,
            Convert.ToBase64String(host.Server.TokenSecret.Span), Base64Url.EncodeToString(host.Server.TokenSecret.Span),
            (await File.ReadAllTextAsync(Path.Combine(host.DataDirectory, BackendSecrets.DeviceKeyFileName))).Trim()];
        var lines = host.Logs.Lines.ToArray();
        // Also guards the loop below, which would pass without checking anything if no lines had
        // been captured.
        Assert.Contains(lines, l => l.Contains(client.AccountId!, StringComparison.Ordinal)); // the logs do say who
        foreach (string line in lines)
            foreach (string value in forbidden)
                Assert.DoesNotContain(value, line, StringComparison.Ordinal);
    }
}

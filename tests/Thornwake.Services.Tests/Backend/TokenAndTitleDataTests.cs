/*
 * Starts a backend host in the test process and checks two of its services through signed-in
 * clients: signed network tokens, and title data, which is a set of named text values. The token
 * tests read the secret from the running server and verify tokens directly, so signature and
 * expiry are judged apart from the client that fetched them. The title data tests supply entries
 * through options, a temporary JSON file or live changes on the server, then compare what a client
 * receives. Clients report refusals as an error code in the result, so those tests compare codes
 * instead of catching exceptions.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Thornwake.Backend;

namespace Thornwake.Services.Tests.Backend;

public sealed class NetworkTokenTests
{
    [Fact]
    public async Task Token_names_the_account_and_verifies_with_the_secret_until_it_expires()
    {
        await using var host = await BackendTestHost.StartAsync(o => o.NetworkTokenLifetime = TimeSpan.FromHours(2));
        var client = await host.SignedInClientAsync("device-token");

        var result = await client.GetNetworkTokenAsync("thornwake-relay");

        Assert.True(result.IsSuccess, result.ToString());
        Assert.Equal(BackendTestHost.Epoch + TimeSpan.FromHours(2), result.Value.ExpiresUtc);
        var secret = host.Server.TokenSecret.Span;
        // The expiry instant itself is outside the token's life: one second before Epoch plus two
        // hours gives Valid, and exactly at two hours gives Expired.
        Assert.Equal(NetworkToken.Verdict.Valid, NetworkToken.Verify(secret, result.Value.Token, BackendTestHost.Epoch.AddHours(2).AddSeconds(-1), out string accountId));
        Assert.Equal(client.AccountId, accountId);
        Assert.Equal(NetworkToken.Verdict.Expired, NetworkToken.Verify(secret, result.Value.Token, BackendTestHost.Epoch.AddHours(2), out _));
    }

    [Fact]
    public async Task Forged_and_altered_tokens_fail_verification()
    {
        await using var host = await BackendTestHost.StartAsync();
        var client = await host.SignedInClientAsync("device-forge");
        string token = (await client.GetNetworkTokenAsync("thornwake-relay")).Value!.Token;
        var secret = host.Server.TokenSecret.Span;
        var now = BackendTestHost.Epoch;

        // Correct shape, real account and a day left to run, but signed with a random key, so the
        // signature is the one thing that can fail it.
        string forged = NetworkToken.Create(RandomNumberGenerator.GetBytes(32), client.AccountId!, now.AddDays(1));
        // A token is two parts joined by a dot: the Base64Url payload "account|expiry in Unix
        // seconds", then the signature. The two payloads below are encoded by hand and paired with
        // the genuine signature in parts[1], one changing the account and one stretching the
        // expiry to ten years.
        string[] parts = token.Split('.');
        string otherAccount = Base64Url.EncodeToString(Encoding.UTF8.GetBytes("FFFFFFFFFFFFFFFF|" + now.AddDays(1).ToUnixTimeSeconds()));
        string longerLife = Base64Url.EncodeToString(Encoding.UTF8.GetBytes(client.AccountId + "|" + now.AddYears(10).ToUnixTimeSeconds()));

        Assert.Equal(NetworkToken.Verdict.BadSignature, NetworkToken.Verify(secret, forged, now, out _));
        Assert.Equal(NetworkToken.Verdict.BadSignature, NetworkToken.Verify(secret, otherAccount + "." + parts[1], now, out _));
        Assert.Equal(NetworkToken.Verdict.BadSignature, NetworkToken.Verify(secret, longerLife + "." + parts[1], now, out _));
        // Without the dot and the second part, the shape is wrong before a signature can be
        // compared, hence Malformed and not BadSignature.
        Assert.Equal(NetworkToken.Verdict.Malformed, NetworkToken.Verify(secret, parts[0], now, out _));
        // The untouched token still passes, which ties the failures above to the alterations.
        Assert.Equal(NetworkToken.Verdict.Valid, host.Server.VerifyToken(token, out _));
    }

    [Fact]
    public async Task Token_needs_a_sign_in_and_the_configured_application()
    {
        await using var host = await BackendTestHost.StartAsync(o => o.NetworkApplicationId = "thornwake-relay");
        var anonymous = host.NewClient();
        var client = await host.SignedInClientAsync("device-app");

        Assert.Equal(BackendErrorCodes.NotSignedIn, (await anonymous.GetNetworkTokenAsync("thornwake-relay")).Error?.Code);
        Assert.Equal(BackendErrorCodes.UnknownApplication, (await client.GetNetworkTokenAsync("someone-else")).Error?.Code);
        // An empty id counts as a bad request, told apart from a filled-in id that is not the
        // configured one.
        Assert.Equal(BackendErrorCodes.InvalidRequest, (await client.GetNetworkTokenAsync("")).Error?.Code);
        Assert.True((await client.GetNetworkTokenAsync("thornwake-relay")).IsSuccess);
    }
}

public sealed class TitleDataTests
{
    [Fact]
    public async Task Answers_the_keys_asked_for_that_exist()
    {
        await using var host = await BackendTestHost.StartAsync(o => o.TitleData = new Dictionary<string, string> { ["version"] = "6", ["motd"] = "Welcome" });
        var client = await host.SignedInClientAsync("device-title");

        var version = await client.GetTitleDataAsync(["version"]);
        // An unknown key is left out of the answer and does not turn the call into an error.
        var mixed = await client.GetTitleDataAsync(["version", "absent"]);
        // Null asks for the whole set, here two entries.
        var all = await client.GetTitleDataAsync(null);

        Assert.Equal(new Dictionary<string, string> { ["version"] = "6" }, version.Value!.Data);
        Assert.Equal(new Dictionary<string, string> { ["version"] = "6" }, mixed.Value!.Data);
        Assert.Equal(2, all.Value!.Data.Count);
    }

    [Fact]
    public async Task File_entries_are_overridden_by_options_and_the_host_can_change_them_live()
    {
        string file = Path.Combine(Path.GetTempPath(), "thornwake-title-" + Guid.NewGuid().ToString("N") + ".json");
        // The trailing comma and the comment are deliberate: the loader has to accept both. Values
        // become text whatever their JSON type, so 7 is served as "7" and true as "true".
        await File.WriteAllTextAsync(file, "{ \"version\": 7, \"news\": \"from file\", \"beta\": true, // comment\n }");
        try
        {
            await using var host = await BackendTestHost.StartAsync(o =>
            {
                o.TitleDataFile = file;
                // "news" stands in both sources, and the value from options wins; "version" and
                // "beta" come from the file alone.
                o.TitleData = new Dictionary<string, string> { ["news"] = "from options" };
            });
            var client = await host.SignedInClientAsync("device-file");
            Assert.Equal(new Dictionary<string, string> { ["version"] = "7", ["news"] = "from options", ["beta"] = "true" },
                (await client.GetTitleDataAsync(null)).Value!.Data);

            // Changes apply to the running host, and the same client sees them on its next call. A
            // value replaces the entry, while null removes it, so "beta" disappears and "news"
            // stays.
            host.Server.SetTitleData("version", "8");
            host.Server.SetTitleData("beta", null);

            Assert.Equal(new Dictionary<string, string> { ["version"] = "8", ["news"] = "from options" },
                (await client.GetTitleDataAsync(null)).Value!.Data);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Three kinds of damage: a root that is not an object, a value that is itself an object, and
    /// JSON that breaks off. They have to surface as the same exception type.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{ \"version\": { \"nested\": 1 } }")]
    [InlineData("{ \"version\": ")]
    public async Task A_damaged_title_data_file_stops_the_start_with_a_clear_error(string text)
    {
        string file = Path.Combine(Path.GetTempPath(), "thornwake-title-" + Guid.NewGuid().ToString("N") + ".json");
        await File.WriteAllTextAsync(file, text);
        try
        {
            var error = await Assert.ThrowsAsync<InvalidDataException>(() => BackendTestHost.StartAsync(o => o.TitleDataFile = file));
            // The message must carry the path, so that whoever starts the server can tell which
            // file to look at.
            Assert.Contains(file, error.Message);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public async Task Title_data_needs_a_sign_in()
    {
        await using var host = await BackendTestHost.StartAsync();
        Assert.Equal(BackendErrorCodes.NotSignedIn, (await host.NewClient().GetTitleDataAsync(["version"])).Error?.Code);
    }
}

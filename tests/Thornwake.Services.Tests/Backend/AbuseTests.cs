/*
 * Drives a live backend over loopback with floods of logins, bad JSON, oversized bodies and broken
 * HTTP. Each test starts its own BackendTestHost, so limits, counters, logs and the hand-moved
 * clock start fresh. Where the request itself must be wrong, a plain HttpClient or a raw socket
 * replaces BackendClient, and the test checks the status and usually the error body. The fuzz test
 * ties the helpers together: Mutate makes bad bodies, RawGarbage makes bad requests, SendRawAsync
 * delivers the latter, and a normal login afterwards shows that the server still works.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Thornwake.Backend;

namespace Thornwake.Services.Tests.Backend;

/// <summary>Rate limits and hostile or broken input: each is refused cleanly and the server keeps serving.</summary>
public sealed class AbuseTests
{
    /// <summary>
    /// Mutate searches this text for the exact deviceId and titleId pairs. If either value or the
    /// spacing changes here, its replace finds nothing and sends the body unaltered.
    /// </summary>
    const string ValidLogin = "{\"titleId\":\"THORNWAKE\",\"deviceId\":\"device-fuzz\",\"deviceModel\":\"Phone\",\"operatingSystem\":\"OS\",\"createAccount\":true,\"profile\":{\"showDisplayName\":true,\"showAvatarUrl\":true}}";

    [Fact]
    public async Task Logins_beyond_the_limit_are_refused_until_the_window_passes()
    {
        // Three logins fill the one-minute window. The host's clock stands still, so they all fall
        // on the same instant and the waiting times below come out as exact numbers.
        await using var host = await BackendTestHost.StartAsync(o => { o.LoginRateLimit = 3; o.LoginRateWindow = TimeSpan.FromMinutes(1); });
        for (int i = 0; i < 3; i++)
            Assert.True((await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device("device-limit-" + i))).IsSuccess);

        var refused = await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device("device-limit-x"));
        // The same refusal is read a second time without BackendClient, to see the HTTP status and
        // the Retry-After header themselves.
        using var raw = host.NewRawClient();
        using var rawRefusal = await raw.PostAsync(BackendProtocol.LoginWithDevicePath, new StringContent(ValidLogin));
        // At 59 s one second of the window is left, so the answer says 1. At 60 s the login
        // passes, which also shows that the refused attempts in between did not prolong the wait.
        host.Clock.Advance(TimeSpan.FromSeconds(59));
        var stillRefused = await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device("device-limit-x"));
        host.Clock.Advance(TimeSpan.FromSeconds(1));
        var allowed = await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device("device-limit-x"));

        Assert.Equal(BackendErrorCodes.TooManyRequests, refused.Error?.Code);
        Assert.Equal(["60"], refused.Error!.Details["retryAfterSeconds"]);
        Assert.Equal(HttpStatusCode.TooManyRequests, rawRefusal.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(60), rawRefusal.Headers.RetryAfter?.Delta);
        Assert.Equal(["1"], stillRefused.Error?.Details["retryAfterSeconds"]);
        Assert.True(allowed.IsSuccess, allowed.ToString());
    }

    [Fact]
    public async Task Repeated_refusals_leave_three_lines_per_source_and_minute_then_one_summary()
    {
        // With one login allowed per hour, the first of the twelve passes and the other eleven are
        // refused.
        await using var host = await BackendTestHost.StartAsync(o => { o.LoginRateLimit = 1; o.LoginRateWindow = TimeSpan.FromHours(1); });
        for (int i = 0; i < 12; i++)
            await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device("device-flood-" + i));
        int during = host.Logs.Lines.Count(l => l.Contains("Too many logins from 127.0.0.1"));

        // 61 s ends the logging minute but not the one-hour login window. The late login is
        // therefore refused too, and it falls into a new logging minute.
        host.Clock.Advance(TimeSpan.FromSeconds(61));
        await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device("device-flood-late"));

        Assert.Equal(3, during);
        var summary = Assert.Single(host.Logs.Lines, l => l.Contains("refusals (rate-limited login) from 127.0.0.1"));
        // 11 refusals less the 3 logged lines leaves 8 that appear only in this summary.
        Assert.Contains("11 refusals (rate-limited login) from 127.0.0.1 in 61 s; 8 of them not logged one by one", summary);
        Assert.Equal(4, host.Logs.Lines.Count(l => l.Contains("Too many logins from 127.0.0.1"))); // the new minute logs again
        Assert.Equal(11 + 1, host.Server.Statistics.RateLimited); // every refusal is still counted
    }

    [Fact]
    public async Task Only_logins_count_towards_the_limit()
    {
        // Signing in uses up the whole allowance of one, so the five reads that follow would fail
        // if they were counted as logins.
        await using var host = await BackendTestHost.StartAsync(o => o.LoginRateLimit = 1);
        var client = await host.SignedInClientAsync("device-only-logins");
        for (int i = 0; i < 5; i++)
            Assert.True((await client.GetTitleDataAsync(["version"])).IsSuccess);
    }

    /// <summary>
    /// Each string becomes a test case of its own. They cover bodies that are not JSON, JSON of the
    /// wrong shape or type, missing, empty or overlong ids, deep nesting, and text after the
    /// closing brace.
    /// </summary>
    public static TheoryData<string> MalformedBodies() => new()
    {
        "",
        "{",
        "null",
        "[]",
        "\"text\"",
        "{\"titleId\":5,\"deviceId\":\"d\"}",
        "{\"titleId\":\"THORNWAKE\"}",                           // no device id
        "{\"titleId\":null,\"deviceId\":\"d\"}",
        "{\"titleId\":\"THORNWAKE\",\"deviceId\":\"\"}",
        "{\"titleId\":\"THORNWAKE\",\"deviceId\":\"d\",\"createAccount\":\"yes\"}",
        "{\"titleId\":\"THORNWAKE\",\"deviceId\":\"" + new string('d', 300) + "\"}",
        "{\"titleId\":\"THORNWAKE\",\"deviceId\":\"d\",\"profile\":" + new string('[', 200) + "}",
        "{\"titleId\":\"THORNWAKE\",\"deviceId\":\"\\ud800\"}",    // a lone surrogate
        "{\"titleId\":\"THORNWAKE\",\"deviceId\":\"d\"} trailing",
    };

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task Malformed_login_bodies_answer_400_with_an_error(string body)
    {
        await using var host = await BackendTestHost.StartAsync();
        using var raw = host.NewRawClient();

        // The body is sent as it stands, because BackendClient builds its own JSON and could not
        // send these.
        using var response = await raw.PostAsync(BackendProtocol.LoginWithDevicePath, new StringContent(body, Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The answer must parse as a BackendError as well as carry status 400, since clients
        // decide by the code in the body.
        var error = JsonSerializer.Deserialize(await response.Content.ReadAsByteArrayAsync(), BackendJsonContext.Default.BackendError);
        Assert.Equal(BackendErrorCodes.InvalidRequest, error!.Code);
    }

    [Fact]
    public async Task Invalid_utf8_and_a_lone_surrogate_name_are_refused()
    {
        await using var host = await BackendTestHost.StartAsync();
        var client = await host.SignedInClientAsync("device-utf8");
        using var raw = host.NewRawClient();
        // The valid ticket makes sure that a refusal comes from the body and not from a missing
        // sign-in.
        raw.DefaultRequestHeaders.Authorization = new("Bearer", client.SessionTicket);

        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a continuation byte, so the bytes
        // are not valid UTF-8. They are joined by hand because a string encoder would not produce
        // them.
        var invalidUtf8 = new ByteArrayContent([.. "{\"displayName\":\"ab"u8, 0xC3, 0x28, .. "c\"}"u8]);
        using var first = await raw.PostAsync(BackendProtocol.DisplayNamePath, invalidUtf8);
        using var second = await raw.PostAsync(BackendProtocol.DisplayNamePath, new StringContent("{\"displayName\":\"ab\\ud800c\"}"));

        Assert.Equal(HttpStatusCode.BadRequest, first.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, second.StatusCode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Oversized_bodies_answer_413_whether_or_not_they_announce_their_length(bool announced)
    {
        await using var host = await BackendTestHost.StartAsync(o => o.MaxRequestBodyBytes = 4096);
        using var raw = host.NewRawClient();
        // 35 bytes before the id, 8000 in it and 2 after make 8037, almost twice the limit of
        // 4096.
        byte[] big = Encoding.UTF8.GetBytes("{\"titleId\":\"THORNWAKE\",\"deviceId\":\"" + new string('x', 8000) + "\"}");
        HttpContent content = announced ? new ByteArrayContent(big) : new StreamContent(new MemoryStream(big));
        // A MemoryStream knows its length, so StreamContent would announce it. Setting null
        // suppresses the header, and with chunked encoding the server can find the excess only
        // while reading.
        if (!announced) content.Headers.ContentLength = null;

        using var request = new HttpRequestMessage(HttpMethod.Post, BackendProtocol.LoginWithDevicePath) { Content = content };
        if (!announced) request.Headers.TransferEncodingChunked = true;
        using var response = await raw.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        var error = JsonSerializer.Deserialize(await response.Content.ReadAsByteArrayAsync(), BackendJsonContext.Default.BackendError);
        Assert.Equal(BackendErrorCodes.RequestTooLarge, error!.Code);
    }

    [Fact]
    public async Task Unknown_paths_answer_404_with_an_error()
    {
        await using var host = await BackendTestHost.StartAsync();
        using var raw = host.NewRawClient();
        using var response = await raw.PostAsync("v1/nothing-here", new StringContent("{}"));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        var error = JsonSerializer.Deserialize(await response.Content.ReadAsByteArrayAsync(), BackendJsonContext.Default.BackendError);
        Assert.Equal(BackendErrorCodes.NotFound, error!.Code);
    }

    [Fact]
    public async Task Fuzzed_bodies_and_raw_garbage_never_break_the_server()
    {
        // The sign-ins here succeed under a limit of 0, so 0 lifts the limit instead of refusing
        // everyone. With a limit in force, the loop could draw 429 answers, which its check does
        // not accept.
        await using var host = await BackendTestHost.StartAsync(o => o.LoginRateLimit = 0);
        var signedIn = await host.SignedInClientAsync("device-fuzz-owner");
        // A fixed seed gives the same run of mutations each time, so the case number in a failure
        // message can be reproduced. Adding or removing a call on this generator changes all later
        // cases.
        var random = new Random(20301);
        string[] paths = [BackendProtocol.LoginWithDevicePath, BackendProtocol.NetworkTokenPath, BackendProtocol.TitleDataPath, BackendProtocol.DisplayNamePath];
        byte[] seed = Encoding.UTF8.GetBytes(ValidLogin);
        using var raw = host.NewRawClient();
        raw.DefaultRequestHeaders.Authorization = new("Bearer", signedIn.SessionTicket);

        for (int i = 0; i < 150; i++)
        {
            byte[] body = Mutate(seed, random);
            using var response = await raw.PostAsync(paths[random.Next(paths.Length)], new ByteArrayContent(body));
            int status = (int)response.StatusCode;
            // Any status outside this list fails, including 500 for an unhandled error, 401 for a
            // lost ticket and 429 for rate limiting. 200 is allowed because a mutation can leave a
            // body valid.
            Assert.True(status is 200 or 400 or 404 or 409 or 413, $"case {i}: HTTP {status}");
            if (status != 200)
            {
                var error = JsonSerializer.Deserialize(await response.Content.ReadAsByteArrayAsync(), BackendJsonContext.Default.BackendError);
                Assert.NotNull(error);
            }
        }

        // Twenty rounds give each of the four kinds in RawGarbage five turns.
        for (int i = 0; i < 20; i++)
            await SendRawAsync(host.Server.Port, RawGarbage(random, i));

        // A new device goes through login, a write and a token request, so the server must still
        // do real work and not merely accept connections.
        var client = host.NewClient();
        var login = await client.LoginWithDeviceAsync(BackendTestHost.Device("device-after-fuzz"));
        Assert.True(login.IsSuccess, login.ToString());
        Assert.True((await client.UpdateDisplayNameAsync("Survivor")).IsSuccess);
        Assert.True((await client.GetNetworkTokenAsync("relay")).IsSuccess);
        // LogSink starts each line with its level, so the prefix finds entries of these two levels
        // from server and client alike.
        Assert.DoesNotContain(host.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal));
    }

    /// <summary>A valid body with a few random byte changes, a truncation, an insertion, or plain noise.</summary>
    static byte[] Mutate(byte[] seed, Random random)
    {
        // Works on a copy, because the caller passes the same seed array on every round.
        var bytes = new List<byte>(seed);
        switch (random.Next(5))
        {
            case 0:
                // Changes one to five bytes. Positions may repeat, and a new value may equal the
                // old one.
                for (int n = random.Next(1, 6); n > 0; n--) bytes[random.Next(bytes.Count)] = (byte)random.Next(256);
                break;
            case 1:
                // The cut lies between 0 and the last index, so at least one byte goes, and a cut
                // at 0 leaves an empty body.
                int cut = random.Next(bytes.Count);
                bytes.RemoveRange(cut, bytes.Count - cut);
                break;
            case 2:
                var noise = new byte[random.Next(1, 64)];
                random.NextBytes(noise);
                bytes.InsertRange(random.Next(bytes.Count), noise);
                break;
            case 3:
                var junk = new byte[random.Next(0, 20_000)];
                random.NextBytes(junk);
                return junk;
            default:
                // Field and replacement are drawn separately, so keys can be doubled or missing.
                // Putting "deviceId":{} in place of the titleId pair gives two deviceId keys and
                // no titleId.
                string field = random.Next(2) == 0 ? "\"deviceId\":\"device-fuzz\"" : "\"titleId\":\"THORNWAKE\"";
                string text = Encoding.UTF8.GetString(seed);
                string[] replacements = ["\"deviceId\":1e999", "\"deviceId\":{}", "\"deviceId\":[1,2]", "\"titleId\":true", "\"x\":\"" + new string('y', 9000) + "\""];
                return Encoding.UTF8.GetBytes(text.Replace(field, replacements[random.Next(replacements.Length)]));
        }
        return [.. bytes];
    }

    /// <summary>Broken HTTP: noise, a body shorter than announced, a bad chunk, a header flood.</summary>
    static byte[] RawGarbage(Random random, int i)
    {
        string login = "/" + BackendProtocol.LoginWithDevicePath;
        switch (i % 4)
        {
            case 0:
                var noise = new byte[random.Next(1, 4096)];
                random.NextBytes(noise);
                return noise;
            case 1:
                // The slice is always shorter than ValidLogin, which is well below 500 characters,
                // so the announced length is never reached.
                return Encoding.ASCII.GetBytes($"POST {login} HTTP/1.1\r\nHost: x\r\nContent-Length: 500\r\n\r\n{ValidLogin[..random.Next(ValidLogin.Length)]}");
            case 2:
                // A chunk size must be hexadecimal, and ZZ is not.
                return Encoding.ASCII.GetBytes($"POST {login} HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\n\r\nZZ\r\n{ValidLogin}\r\n");
            default:
                var flood = new StringBuilder($"POST {login} HTTP/1.1\r\nHost: x\r\n");
                // Each header takes 114 to 116 bytes with its line end, so 400 of them come to
                // about 46 KB.
                for (int h = 0; h < 400; h++) flood.Append("X-Filler-").Append(h).Append(": ").Append('v', 100).Append("\r\n");
                return Encoding.ASCII.GetBytes(flood.Append("\r\n").ToString());
        }
    }

    /// <summary>Writes the bytes, half-closes, and reads whatever comes back until the server closes or a second passes.</summary>
    static async Task SendRawAsync(int port, byte[] bytes)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Connecting stays outside the try, so a server that no longer accepts connections fails
        // the test.
        await socket.ConnectAsync(IPAddress.Loopback, port);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        try
        {
            await socket.SendAsync(bytes, SocketFlags.None, cts.Token);
            // Ending the sending side tells the server that no more bytes will come. Without it, a
            // body shorter than announced would look merely slow.
            socket.Shutdown(SocketShutdown.Send);
            var buffer = new byte[4096];
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, cts.Token) > 0) { }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException) { }
    }
}

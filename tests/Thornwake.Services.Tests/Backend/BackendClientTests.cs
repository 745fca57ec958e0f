/*
 * Checks how BackendClient turns what happens on the wire into BackendResult values, and what it
 * remembers between calls. Most tests replace the network with StubHandler, whose delegate decides
 * each answer, so timeouts, bad bodies and headers can be set exactly. The missing-server test
 * uses an unused port instead. The last test needs a real BackendTestHost and a stepped
 * ClientContext, because it is about where an await resumes.
 */
using System.Net;
using System.Text;
using Thornwake.Backend;
using Thornwake.Engine;

namespace Thornwake.Services.Tests.Backend;

/// <summary>The client's own behaviour: failures become error values, and awaits come back to the caller's loop.</summary>
public sealed class BackendClientTests
{
    /// <summary>
    /// Takes the place of the network under the client's HttpClient. The delegate receives the
    /// request as the client built it, along with the token that carries its timeout or
    /// cancellation.
    /// </summary>
    sealed class StubHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) => answer(request, cancellationToken);
    }

    static BackendClient Stubbed(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer, TimeSpan? timeout = null)
        => new(new Uri("http://backend.test/"), handler: new StubHandler(answer), timeout: timeout);

    static HttpResponseMessage Answer(HttpStatusCode status, string body) => new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    [Fact]
    public async Task A_server_that_is_not_there_is_a_network_failure_value()
    {
        // Nothing listens on this port, so the connection itself fails and no HTTP answer exists
        // to interpret.
        using var client = new BackendClient(new Uri($"http://127.0.0.1:{BackendTestHost.UnusedPort()}"));

        var login = await client.LoginWithDeviceAsync(BackendTestHost.Device("device-nowhere"));
        var health = await client.GetHealthAsync();

        Assert.Equal(BackendErrorCodes.NetworkFailure, login.Error?.Code);
        Assert.Equal(BackendErrorCodes.NetworkFailure, health.Error?.Code);
        Assert.False(client.IsSignedIn);
    }

    [Fact]
    public async Task A_server_that_never_answers_is_a_timeout_and_a_cancelled_call_is_cancelled()
    {
        // The stub ends only when its token is cancelled, so the null is never returned. Both
        // calls below end in a cancellation, and the client has to tell its own 50 ms limit from
        // the caller's token.
        using var client = Stubbed(async (_, ct) => { await Task.Delay(Timeout.Infinite, ct); return null!; }, TimeSpan.FromMilliseconds(50));
        using var cts = new CancellationTokenSource();
        // Cancelled before use, so the second call cannot run into the timeout first.
        cts.Cancel();

        Assert.Equal(BackendErrorCodes.Timeout, (await client.LoginWithDeviceAsync(BackendTestHost.Device("d"))).Error?.Code);
        Assert.Equal(BackendErrorCodes.Cancelled, (await client.LoginWithDeviceAsync(BackendTestHost.Device("d"), cts.Token)).Error?.Code);
    }

    /// <summary>
    /// The second case is valid JSON that lacks required fields, and it must not count as a login.
    /// For failure statuses without a readable error body, the message has to name the HTTP status
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, "not json", "could not be read")]
    [InlineData(HttpStatusCode.OK, "{\"accountId\":\"A\"}", "could not be read")]
    [InlineData(HttpStatusCode.BadGateway, "<html>proxy error</html>", "HTTP 502")]
    [InlineData(HttpStatusCode.InternalServerError, "", "HTTP 500")]
    public async Task Unreadable_answers_are_invalid_response_values(HttpStatusCode status, string body, string messagePart)
    {
        using var client = Stubbed((_, _) => Task.FromResult(Answer(status, body)));

        var result = await client.LoginWithDeviceAsync(BackendTestHost.Device("d"));

        Assert.Equal(BackendErrorCodes.InvalidResponse, result.Error?.Code);
        Assert.Contains(messagePart, result.Error!.Message);
        Assert.False(client.IsSignedIn);
    }

    [Fact]
    public async Task An_error_answer_without_details_has_an_empty_details_map()
    {
        // The JSON leaves details out altogether. The client must supply an empty map, so that
        // callers can look up a reason without a null check.
        using var client = Stubbed((_, _) => Task.FromResult(Answer(HttpStatusCode.Forbidden, "{\"code\":1002,\"message\":\"banned\"}")));

        var result = await client.LoginWithDeviceAsync(BackendTestHost.Device("d"));

        Assert.Equal(BackendErrorCodes.AccountBanned, result.Error?.Code);
        Assert.Empty(result.Error!.Details);
    }

    [Fact]
    public async Task Signed_in_calls_carry_the_ticket_and_sign_out_forgets_it()
    {
        string? seen = null;
        using var client = Stubbed((request, _) =>
        {
            if (request.RequestUri!.AbsolutePath.EndsWith(BackendProtocol.LoginWithDevicePath, StringComparison.Ordinal))
                return Task.FromResult(Answer(HttpStatusCode.OK,
                    "{\"accountId\":\"ABC\",\"sessionTicket\":\"T1\",\"ticketExpiresUtc\":\"2030-01-01T00:00:00Z\",\"newlyCreated\":false,\"profile\":null}"));
            // Reached only by calls other than login. A request sent without the header would set
            // this back to null, so the check for "Bearer T1" also catches an unsigned request
            // after SignOut.
            seen = request.Headers.Authorization?.ToString();
            return Task.FromResult(Answer(HttpStatusCode.OK, "{\"data\":{}}"));
        });

        await client.LoginWithDeviceAsync(BackendTestHost.Device("d"));
        await client.GetTitleDataAsync(["version"]);
        client.SignOut();
        var afterSignOut = await client.GetTitleDataAsync(["version"]);

        Assert.Equal("Bearer T1", seen);
        Assert.Equal(BackendErrorCodes.NotSignedIn, afterSignOut.Error?.Code);
        Assert.Null(client.AccountId);
    }

    [Fact]
    public async Task Awaiting_a_call_in_client_code_resumes_on_that_clients_frame_loop()
    {
        await using var host = await BackendTestHost.StartAsync();
        using var backend = host.NewClient();
        using var game = new ClientContext(new ClientOptions { Name = "game" });
        ClientContext? resumedIn = null;
        BackendResult<DeviceLoginResponse>? result = null;

        game.Run(() =>
        {
            // The task is discarded because Run takes a plain action. The first part runs inside
            // the game's context, which is what the await has to return to.
            _ = LoginAsync();
            async Task LoginAsync()
            {
                result = await backend.LoginWithDeviceAsync(BackendTestHost.Device("device-loop"));
                // Read after the await, so it shows the context of the continuation and not that
                // of the start.
                resumedIn = ClientContext.CurrentOrNull;
            }
        });
        // Uses real time, since the request crosses a real socket. The limit turns a continuation
        // that never runs into a failed assertion instead of a hang.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (result is null && DateTime.UtcNow < deadline)
        {
            // A continuation queued on the game's loop runs only while the loop is stepped. The
            // delay after it gives the request time to finish.
            game.Loop.Step(1f / 60f);
            await Task.Delay(5);
        }

        Assert.True(result?.IsSuccess, result?.ToString());
        Assert.Same(game, resumedIn);
    }
}

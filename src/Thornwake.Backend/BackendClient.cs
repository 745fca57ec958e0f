using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Thornwake.Backend;

/// <summary>
/// The game's client of the hosted backend: device login, relay token, title data and display
/// name over HTTP. Every call returns a task of a <see cref="BackendResult{T}"/>; nothing throws
/// for a refusal or a network failure. The caller awaits the task, so its continuation comes
/// back on the caller's own synchronization context (the frame loop for game code).
/// A successful device login signs the client in; the ticket then authenticates the other calls.
/// </summary>
public sealed partial class BackendClient : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);
    const int MaxResponseBytes = 1 << 20;

    readonly HttpClient _http;
    readonly ILogger _log;
    readonly Lock _gate = new();
    string? _accountId;
    string? _ticket;

    /// <param name="baseAddress">The backend's address, for example http://127.0.0.1:7780/.</param>
    /// <param name="logger">Where failures are logged (never with tickets or device identifiers).</param>
    /// <param name="handler">The HTTP handler to send through; the client disposes it.</param>
    /// <param name="timeout">How long one call may take; <see cref="DefaultTimeout"/> when null.</param>
    public BackendClient(Uri baseAddress, ILogger? logger = null, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        if (!baseAddress.IsAbsoluteUri) throw new ArgumentException("The backend address must be absolute.", nameof(baseAddress));
        // Relative paths resolve under the base only when it ends with a slash.
        if (!baseAddress.AbsolutePath.EndsWith('/')) baseAddress = new Uri(baseAddress.AbsoluteUri + "/");
        handler ??= new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(5),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        _http = new HttpClient(handler, disposeHandler: true)
        {
            BaseAddress = baseAddress,
            Timeout = timeout ?? DefaultTimeout,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
        _http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        _log = logger ?? NullLogger.Instance;
    }

    public Uri BaseAddress => _http.BaseAddress!;

    /// <summary>Whether a device login has succeeded and its ticket has not been refused since.</summary>
    public bool IsSignedIn { get { lock (_gate) return _ticket is not null; } }

    /// <summary>The signed-in account's identifier, or null.</summary>
    public string? AccountId { get { lock (_gate) return _accountId; } }

    /// <summary>The ticket of the current sign-in, or null.</summary>
    public string? SessionTicket { get { lock (_gate) return _ticket; } }

    /// <summary>Forgets the sign-in; later authenticated calls fail with <see cref="BackendErrorCodes.NotSignedIn"/>.</summary>
    public void SignOut()
    {
        lock (_gate) { _accountId = null; _ticket = null; }
    }

    /// <summary>Signs in with the device's identity; on success the client is signed in as the answered account.</summary>
    public async Task<BackendResult<DeviceLoginResponse>> LoginWithDeviceAsync(DeviceLoginRequest request, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        var result = await SendAsync(BackendProtocol.LoginWithDevicePath, request,
            BackendJsonContext.Default.DeviceLoginRequest, BackendJsonContext.Default.DeviceLoginResponse,
            ticket: null, cancellationToken).ConfigureAwait(false);
        if (result.IsSuccess)
        {
            lock (_gate) { _accountId = result.Value.AccountId; _ticket = result.Value.SessionTicket; }
        }
        return result;
    }

    /// <summary>Signs in with the device's identity (see <see cref="DeviceLoginRequest"/> for the fields).</summary>
    public Task<BackendResult<DeviceLoginResponse>> LoginWithDeviceAsync(
        string titleId, string deviceId, string? deviceModel, string? operatingSystem, bool createAccount,
        ProfileRequest? profile, CancellationToken cancellationToken = default)
        => LoginWithDeviceAsync(new DeviceLoginRequest(titleId, deviceId, deviceModel, operatingSystem, createAccount, profile), cancellationToken);

    /// <summary>Asks for a signed relay token for the signed-in account.</summary>
    public Task<BackendResult<NetworkTokenResponse>> GetNetworkTokenAsync(string applicationId, CancellationToken cancellationToken = default)
        => SendSignedInAsync(BackendProtocol.NetworkTokenPath, new NetworkTokenRequest(applicationId ?? ""),
            BackendJsonContext.Default.NetworkTokenRequest, BackendJsonContext.Default.NetworkTokenResponse, cancellationToken);

    /// <summary>Asks for the title data under <paramref name="keys"/>; keys without data are absent from the answer.</summary>
    public Task<BackendResult<TitleDataResponse>> GetTitleDataAsync(IEnumerable<string>? keys, CancellationToken cancellationToken = default)
        => SendSignedInAsync(BackendProtocol.TitleDataPath, new TitleDataRequest(keys?.ToList()),
            BackendJsonContext.Default.TitleDataRequest, BackendJsonContext.Default.TitleDataResponse, cancellationToken);

    /// <summary>Sets the account's display name; a refusal carries a message fit to show the player.</summary>
    public Task<BackendResult<UpdateDisplayNameResponse>> UpdateDisplayNameAsync(string displayName, CancellationToken cancellationToken = default)
        => SendSignedInAsync(BackendProtocol.DisplayNamePath, new UpdateDisplayNameRequest(displayName ?? ""),
            BackendJsonContext.Default.UpdateDisplayNameRequest, BackendJsonContext.Default.UpdateDisplayNameResponse, cancellationToken);

    /// <summary>Asks whether a backend answers at the base address (for deciding whether to host one).</summary>
    public async Task<BackendResult<HealthResponse>> GetHealthAsync(CancellationToken cancellationToken = default)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, BackendProtocol.HealthPath);
        return await ExchangeAsync(message, BackendJsonContext.Default.HealthResponse, cancellationToken).ConfigureAwait(false);
    }

    public void Dispose() => _http.Dispose();

    async Task<BackendResult<TResponse>> SendSignedInAsync<TRequest, TResponse>(
        string path, TRequest body, JsonTypeInfo<TRequest> requestInfo, JsonTypeInfo<TResponse> responseInfo,
        CancellationToken cancellationToken) where TResponse : class
    {
        string? ticket = SessionTicket;
        if (ticket is null)
            return BackendResult<TResponse>.Failure(BackendError.Of(BackendErrorCodes.NotSignedIn, "Not signed in."));
        var result = await SendAsync(path, body, requestInfo, responseInfo, ticket, cancellationToken).ConfigureAwait(false);
        if (!result.IsSuccess && result.Error.Code is BackendErrorCodes.NotAuthenticated or BackendErrorCodes.AccountBanned)
        {
            // The server no longer honours this ticket: drop the sign-in so that the next
            // start-up signs in afresh instead of reusing a dead ticket.
            lock (_gate)
            {
                if (_ticket == ticket) { _ticket = null; _accountId = null; }
            }
        }
        return result;
    }

    async Task<BackendResult<TResponse>> SendAsync<TRequest, TResponse>(
        string path, TRequest body, JsonTypeInfo<TRequest> requestInfo, JsonTypeInfo<TResponse> responseInfo,
        string? ticket, CancellationToken cancellationToken) where TResponse : class
    {
        var content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(body, requestInfo));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        using var message = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        if (ticket is not null) message.Headers.Authorization = new AuthenticationHeaderValue(BackendProtocol.TicketScheme, ticket);
        return await ExchangeAsync(message, responseInfo, cancellationToken).ConfigureAwait(false);
    }

    async Task<BackendResult<TResponse>> ExchangeAsync<TResponse>(
        HttpRequestMessage message, JsonTypeInfo<TResponse> responseInfo, CancellationToken cancellationToken) where TResponse : class
    {
        string path = message.RequestUri?.OriginalString ?? "";
        BackendResult<TResponse> result;
        try
        {
            using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseContentRead, cancellationToken).ConfigureAwait(false);
            byte[] bytes = await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
            result = response.IsSuccessStatusCode
                ? ReadSuccess(bytes, responseInfo)
                : BackendResult<TResponse>.Failure(ReadError(bytes, (int)response.StatusCode));
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            result = BackendResult<TResponse>.Failure(BackendError.Of(BackendErrorCodes.Cancelled, "The request was cancelled."));
        }
        catch (OperationCanceledException)
        {
            result = BackendResult<TResponse>.Failure(BackendError.Of(BackendErrorCodes.Timeout, "The game server did not answer in time."));
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            Log.Unreachable(_log, path, e.GetType().Name, e.Message);
            result = BackendResult<TResponse>.Failure(BackendError.Of(BackendErrorCodes.NetworkFailure,
                "Could not reach the game server. Check your connection and try again."));
        }
        if (!result.IsSuccess) Log.CallFailed(_log, path, result.Error.Code, result.Error.Message);
        return result;
    }

    static BackendResult<TResponse> ReadSuccess<TResponse>(byte[] bytes, JsonTypeInfo<TResponse> info) where TResponse : class
    {
        try
        {
            var value = JsonSerializer.Deserialize(bytes, info);
            if (value is not null) return BackendResult<TResponse>.Success(value);
        }
        catch (JsonException) { }
        return BackendResult<TResponse>.Failure(BackendError.Of(BackendErrorCodes.InvalidResponse,
            "The game server sent an answer that could not be read."));
    }

    static BackendError ReadError(byte[] bytes, int status)
    {
        try
        {
            var error = JsonSerializer.Deserialize(bytes, BackendJsonContext.Default.BackendError);
            if (error is not null) return error.Details is null ? error with { Details = new() } : error;
        }
        catch (JsonException) { }
        return BackendError.Of(BackendErrorCodes.InvalidResponse, $"The game server refused the request (HTTP {status}).");
    }

    static partial class Log
    {
        [LoggerMessage(EventId = 1, Level = LogLevel.Warning, Message = "Backend call {Path} failed with {Code}: {ErrorMessage}")]
        public static partial void CallFailed(ILogger logger, string path, int code, string errorMessage);

        [LoggerMessage(EventId = 2, Level = LogLevel.Debug, Message = "Backend call {Path} could not reach the server ({ExceptionType}: {Reason})")]
        public static partial void Unreachable(ILogger logger, string path, string exceptionType, string reason);
    }
}

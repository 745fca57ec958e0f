/*
 * Hosts the game backend's HTTP API on Kestrel inside the calling process and answers from a
 * BackendStore. StartAsync checks the options, opens the data folder and store, builds the web
 * application, maps the routes and listens; StopAsync undoes this in reverse. A request passes
 * GuardAsync, which turns escaping exceptions into answers, and then its handler. Login checks the
 * rate limiter before reading the body, while the token, title data and display name calls first
 * go through AuthenticateAsync. Helpers that return null have already dealt with the request, so
 * the handler just returns. Handlers run concurrently and share interlocked counters, the refusal
 * log summary and a title data dictionary that is replaced whole.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Thornwake.Backend;
using Thornwake.Services.Common;

namespace Thornwake.Services.Backend;

/// <summary>Counters of one running backend.</summary>
public readonly record struct BackendStatistics(long Logins, long AccountsCreated, long RefusedLogins, long RateLimited, long BadRequests);

/// <summary>
/// The hosted game backend: an HTTP API on Kestrel over a SQLite database in a data folder.
/// It runs inside whatever process starts it (the `serve` command, the game's embedded default,
/// tests). Start with <see cref="StartAsync"/>, stop with <see cref="StopAsync"/> or by disposing.
/// </summary>
public sealed partial class BackendServer : IAsyncDisposable
{
    /// <summary>
    /// Built by StartAsync and owned here from then on. StopAsync disposes it before the store,
    /// because its handlers use the store.
    /// </summary>
    readonly WebApplication _app;
    readonly BackendStore _store;
    readonly BackendOptions _options;
    /// <summary>
    /// The key that signs relay tokens in NetworkTokenAsync and checks them in VerifyToken, so both
    /// must see the same bytes for the whole run.
    /// </summary>
    readonly byte[] _tokenSecret;
    readonly LoginRateLimiter _limiter;
    readonly TimeProvider _clock;
    readonly ILogger _log;
    /// <summary>
    /// Serialises writers of the title data. Readers take no lock; they read the volatile field
    /// once and work on the dictionary they got.
    /// </summary>
    readonly Lock _titleDataGate = new();
    /// <summary>
    /// Treated as immutable once published: SetTitleData swaps in a changed copy. Changing this
    /// dictionary in place would disturb requests that are enumerating it.
    /// </summary>
    volatile Dictionary<string, string> _titleData;
    /// <summary>
    /// Changed only through Interlocked, as requests run in parallel. A banned login raises
    /// _refused, _refusedBanned and _bannedLogins, while a banned account calling with a ticket
    /// raises _bannedLogins alone. That is why the metrics need the separate _refusedBanned to work
    /// out the logins refused for an unknown device.
    /// </summary>
    long _logins, _created, _refused, _refusedBanned, _bannedLogins, _rateLimited, _badRequests, _unauthenticated;
    /// <summary>
    /// 0 while running, 1 from the moment the first StopAsync call begins. HealthzAsync reads it
    /// too.
    /// </summary>
    int _stopped;
    readonly RefusalSummary _refusals;
    /// <summary>
    /// Set by StartAsync only after listening has succeeded, so it is null on a server whose start
    /// failed.
    /// </summary>
    ITimer? _refusalFlush;

    /// <summary>
    /// Private because a server is of use only after the routes are mapped and the application has
    /// started; StartAsync does these steps in order.
    /// </summary>
    BackendServer(WebApplication app, BackendStore store, BackendOptions options, byte[] tokenSecret, Dictionary<string, string> titleData, ILogger log)
    {
        _app = app; _store = store; _options = options; _tokenSecret = tokenSecret; _titleData = titleData; _log = log;
        _clock = options.TimeProvider;
        _limiter = new LoginRateLimiter(options.LoginRateLimit, options.LoginRateWindow, _clock);
        _refusals = new RefusalSummary(log, _clock, options.RefusalLinesPerInterval, options.RefusalInterval);
        // Holds until StartAsync has learnt the port really bound and sets the final address.
        BaseAddress = new Uri("http://127.0.0.1/");
    }

    /// <summary>The address clients reach this backend at (loopback when bound to every interface).</summary>
    public Uri BaseAddress { get; private set; }

    /// <summary>The port actually listened on.</summary>
    public int Port => BaseAddress.Port;

    public string TitleId => _options.TitleId;

    /// <summary>The relay token signing secret, for a relay in the same process (<see cref="NetworkToken"/>.Verify).</summary>
    public ReadOnlyMemory<byte> TokenSecret => _tokenSecret;

    /// <summary>The database, for host operations beyond those below.</summary>
    public BackendStore Store => _store;

    /// <summary>
    /// Each counter is read atomically but not all at one instant, so figures can be a request
    /// apart under load. RefusedLogins covers banned accounts and unknown devices; rate-limited
    /// calls are counted apart.
    /// </summary>
    public BackendStatistics Statistics => new(
        Interlocked.Read(ref _logins), Interlocked.Read(ref _created), Interlocked.Read(ref _refused),
        Interlocked.Read(ref _rateLimited), Interlocked.Read(ref _badRequests));

    /// <summary>Writes the figures of whatever else this process hosts (the relay) into <c>/metrics</c>; called on a request's thread.</summary>
    public Action<MetricsText>? MoreMetrics { get; set; }

    /// <summary>Whether what else this process hosts is healthy, for <c>/healthz</c>; null counts as healthy.</summary>
    public Func<bool>? HealthCheck { get; set; }

    /// <summary>The metrics address (Prometheus text format).</summary>
    public Uri MetricsAddress => new(BaseAddress, MetricsPath);

    /// <summary>The health address for a process supervisor: 200 "ok" while everything runs, else 503.</summary>
    public Uri HealthAddress => new(BaseAddress, HealthzPath);

    /// <summary>
    /// Written without a leading slash so that it joins onto BaseAddress as a relative address;
    /// MapEndpoints adds the slash for the route.
    /// </summary>
    public const string MetricsPath = "metrics";
    /// <summary>
    /// The plain text check for a supervisor, which also consults HealthCheck. The JSON answer at
    /// BackendProtocol.HealthPath does not consult it.
    /// </summary>
    public const string HealthzPath = "healthz";

    /// <summary>The title data served now.</summary>
    public IReadOnlyDictionary<string, string> TitleData => _titleData;

    /// <summary>Sets (or with null removes) one title data entry while running.</summary>
    public void SetTitleData(string key, string? value)
    {
        // Checked before the lock is taken and before anything is copied, so a refused entry
        // leaves the served data as it was.
        BackendOptions.CheckTitleDataEntry(key, value);
        // Without the lock two writers could copy the same dictionary, and the later assignment
        // would drop the earlier writer's entry.
        lock (_titleDataGate)
        {
            // Copying costs time in proportion to the number of entries, which is paid on the rare
            // write so that each request can read without locking.
            var copy = new Dictionary<string, string>(_titleData, StringComparer.Ordinal);
            if (value is null) copy.Remove(key); else copy[key] = value;
            // The volatile write publishes the finished copy. Requests that already took the old
            // dictionary finish with it, and later ones see the new entry.
            _titleData = copy;
        }
    }

    /// <inheritdoc cref="BackendStore.BanAccount"/>
    public bool BanAccount(string accountId, string reason, DateTimeOffset expiresUtc) => _store.BanAccount(accountId, reason, expiresUtc);

    /// <inheritdoc cref="BackendStore.LiftBans"/>
    public int LiftBans(string accountId) => _store.LiftBans(accountId);

    /// <inheritdoc cref="BackendStore.GetBans"/>
    public IReadOnlyList<BanRecord> GetBans(string accountId, bool includeExpired = false) => _store.GetBans(accountId, includeExpired);

    /// <summary>Checks a relay token against this backend's secret and clock.</summary>
    public NetworkToken.Verdict VerifyToken(string? token, out string accountId)
        => NetworkToken.Verify(_tokenSecret, token, _clock.GetUtcNow(), out accountId);

    /// <summary>Opens the data folder and starts listening.</summary>
    /// <exception cref="ArgumentException">The options are not valid.</exception>
    /// <exception cref="IOException">The address cannot be bound (for example the port is taken).</exception>
    /// <exception cref="InvalidDataException">A key file or the title data file is damaged.</exception>
    public static async Task<BackendServer> StartAsync(BackendOptions options, ILoggerFactory? loggerFactory = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The options, bind address and title data are dealt with before the store is opened, so a
        // failure up to there leaves nothing to release.
        options.Validate();
        // Without a factory from the caller all log lines are dropped.
        loggerFactory ??= NullLoggerFactory.Instance;
        var log = loggerFactory.CreateLogger("Thornwake.Backend.Server");
        IPAddress bind = ParseBindAddress(options.BindAddress);
        var titleData = options.ResolveTitleData();

        string dataDir = BackendSecrets.EnsureDataDirectory(options.DataDirectory);
        // A secret given in the options wins, and then no secret is loaded or created in the data
        // folder. It is copied into an array of the server's own, so later changes to the caller's
        // memory do not alter the signing key.
        byte[] secret = options.TokenSecret is { } given ? given.ToArray() : BackendSecrets.LoadOrCreateTokenSecret(dataDir, log);
        // Opened outside the try block: if this throws there is no store to dispose. From here on
        // every failure must release it, which the catch block below does.
        var store = BackendStore.Open(dataDir, options.TimeProvider, log);

        // Declared outside the try block so that the catch block can tell whether the application
        // was built before the failure.
        WebApplication? app = null;
        try
        {
            // The empty builder brings no configuration sources, logging or server of its own. The
            // backend therefore ignores environment variables and settings files of the host
            // process, and whatever it needs must be added explicitly below.
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "Thornwake.Backend", ContentRootPath = dataDir });
            builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
            {
                kestrel.AddServerHeader = false;
                // Kestrel enforces this while the body is being read, which covers bodies sent
                // without a Content-Length. ReadBodyAsync compares a declared length with the same
                // option beforehand.
                kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
                kestrel.Limits.MaxConcurrentConnections = options.MaxConcurrentConnections;
                kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
                // A connection that has not delivered its complete request headers within 10
                // seconds is ended, so that it does not hold one of the limited connection slots.
                kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
                kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);
                kestrel.Listen(bind, options.Port);
            });
            // The empty builder does not register routing, and the Map calls in MapEndpoints need
            // it.
            builder.Services.AddRoutingCore();
            // This is how long stopping the host waits for requests under way, and so bounds the
            // wait in StopAsync.
            builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = options.ShutdownTimeout);
            // The host process owns Ctrl+C and SIGTERM; the backend never reacts to them itself.
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            // The backend writes through the caller's factory alone. The filter then holds back
            // categories that start with "Microsoft" below Warning, so that the web stack does not
            // add its own lines for each request.
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(new ForwardingLoggerProvider(loggerFactory));
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            app = builder.Build();

            var server = new BackendServer(app, store, options, secret, titleData, log);
            // Routes must be in place before the application starts, otherwise the first clients
            // could meet a server without handlers.
            server.MapEndpoints();
            // The address is bound here, so a port already taken fails at this line and the catch
            // block releases application and store.
            await app.StartAsync(cancellationToken);
            // Only possible after the start: with port 0 the system picks the port while binding.
            server.BaseAddress = ResolveBaseAddress(app, bind);
            // Summaries of refusals are written when their interval ends, also when no refusal follows.
            server._refusalFlush = server._clock.CreateTimer(_ => server._refusals.Flush(), null, options.RefusalInterval, options.RefusalInterval);
            Log.Started(log, server.BaseAddress.ToString(), options.TitleId, dataDir);
            return server;
        }
        catch
        {
            // Reverse order of creation: the application goes first, so that no handler is left
            // running against a closed store. The exception is then passed on unchanged.
            if (app is not null) await app.DisposeAsync();
            store.Dispose();
            throw;
        }
    }

    /// <summary>Stops listening (waiting up to the shutdown timeout for requests under way) and closes the database.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        // The exchange lets exactly one caller through, so StopAsync followed by DisposeAsync is
        // harmless. A later call returns at once, even while the first is still waiting for
        // requests.
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        // The timer ends first, since the last summary is written by the forced flush below.
        if (_refusalFlush is not null) await _refusalFlush.DisposeAsync();
        try
        {
            await _app.StopAsync(cancellationToken);
        }
        finally
        {
            // In the finally block so that resources are released even when stopping throws, for
            // example on cancellation. The store is closed after the application because requests
            // may use it until then, and the flush comes after both so that it includes refusals
            // from the last requests.
            await _app.DisposeAsync();
            _store.Dispose();
            _refusals.Flush(force: true);
            Log.Stopped(_log, BaseAddress.ToString());
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>
    /// Accepts "localhost" in any letter case, giving the IPv4 loopback address, or a literal IP
    /// address. Other host names are not looked up and raise ArgumentException.
    /// </summary>
    static IPAddress ParseBindAddress(string address)
    {
        if (string.Equals(address, "localhost", StringComparison.OrdinalIgnoreCase)) return IPAddress.Loopback;
        if (IPAddress.TryParse(address, out var ip)) return ip;
        throw new ArgumentException($"The bind address \"{address}\" is not an IP address.", nameof(address));
    }

    static Uri ResolveBaseAddress(WebApplication app, IPAddress bind)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        string? first = addresses?.FirstOrDefault();
        if (first is null) throw new InvalidOperationException("The backend started without an address.");
        // The reported address is used for its port alone; the host comes from the bind address.
        int port = new Uri(first).Port;
        // The "any" addresses are good for listening but not for connecting, so loopback takes
        // their place. Other IPv6 addresses get the square brackets that a URL requires around
        // them.
        string host = bind.Equals(IPAddress.Any) ? "127.0.0.1"
            : bind.Equals(IPAddress.IPv6Any) ? "[::1]"
            : bind.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{bind}]"
            : bind.ToString();
        return new Uri($"http://{host}:{port}/");
    }

    // ---- the HTTP API ----

    void MapEndpoints()
    {
        // Added as middleware so that it wraps the handlers mapped below, including the fallback.
        _app.Use(GuardAsync);
        // The cast selects the overload that takes a plain RequestDelegate, so the handler is
        // called directly with the context and reads and writes it itself, with no parameter
        // binding.
        _app.MapPost("/" + BackendProtocol.LoginWithDevicePath, (RequestDelegate)LoginWithDeviceAsync);
        _app.MapPost("/" + BackendProtocol.NetworkTokenPath, (RequestDelegate)NetworkTokenAsync);
        _app.MapPost("/" + BackendProtocol.TitleDataPath, (RequestDelegate)TitleDataAsync);
        _app.MapPost("/" + BackendProtocol.DisplayNamePath, (RequestDelegate)DisplayNameAsync);
        _app.MapGet("/" + BackendProtocol.HealthPath, (RequestDelegate)(ctx =>
            WriteAsync(ctx, StatusCodes.Status200OK, new HealthResponse("ok", _options.TitleId), BackendJsonContext.Default.HealthResponse)));
        _app.MapGet("/" + MetricsPath, (RequestDelegate)MetricsAsync);
        _app.MapGet("/" + HealthzPath, (RequestDelegate)HealthzAsync);
        // Answers requests that match no route with the API's own JSON error, so clients can parse
        // a 404 like any other refusal.
        _app.MapFallback((RequestDelegate)(ctx =>
            WriteErrorAsync(ctx, StatusCodes.Status404NotFound, BackendErrorCodes.NotFound, "No such operation")));
    }

    /// <summary>Turns whatever escapes a handler into an error answer; the server itself never falls over.</summary>
    async Task GuardAsync(HttpContext ctx, RequestDelegate next)
    {
        // The order of the catches matters. An aborted request comes first, whatever its exception
        // type, so that a vanished client is neither counted as a bad request nor logged as a
        // failure. Malformed requests follow, and the rest is logged and answered with 500.
        try
        {
            await next(ctx);
        }
        catch (Exception) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away mid-request; there is nobody to answer.
        }
        catch (BadHttpRequestException e)
        {
            Interlocked.Increment(ref _badRequests);
            await TryWriteBadRequestAsync(ctx, e.StatusCode);
        }
        catch (Exception e)
        {
            // The exception goes to the log only; the client gets a fixed message. Once the
            // response has started its status can no longer change, so then nothing more is
            // written.
            Log.HandlerFailed(_log, ctx.Request.Path.Value ?? "", e);
            if (!ctx.Response.HasStarted)
                await WriteErrorAsync(ctx, StatusCodes.Status500InternalServerError, BackendErrorCodes.InternalError, "The server failed; try again later");
        }
    }

    /// <summary>
    /// Answers 429 when the caller's network is over its limit, 400 for a bad request, 403 for a
    /// banned account, 404 when the device is unknown and no account was asked for, and 200 with a
    /// ticket otherwise.
    /// </summary>
    async Task LoginWithDeviceAsync(HttpContext ctx)
    {
        IPAddress? remote = ctx.Connection.RemoteIpAddress;
        // Comes before the body is read, so a refused attempt costs neither parsing nor a database
        // transaction. Attempts that later turn out malformed therefore also use up the allowance.
        if (!_limiter.TryAcquire(remote, out var retryAfter))
        {
            Interlocked.Increment(ref _rateLimited);
            // Rounded up so that the client does not return too early, and at least 1: 12.3
            // seconds become 13, and 0 becomes 1.
            int seconds = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds));
            string network = LoginRateLimiter.PartitionKey(remote);
            // Every refusal is counted above, but a log line is written only when the summary
            // permits it, which keeps a burst of attempts from flooding the log.
            if (_refusals.ShouldLog("rate-limited login", network)) Log.RateLimited(_log, network);
            ctx.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await WriteErrorAsync(ctx, StatusCodes.Status429TooManyRequests, BackendErrorCodes.TooManyRequests,
                "Too many sign-in attempts; try again shortly",
                new() { ["retryAfterSeconds"] = [seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)] });
            return;
        }
        var request = await ReadBodyAsync(ctx, BackendJsonContext.Default.DeviceLoginRequest);
        if (request is null) return;

        // An exact, case-sensitive comparison; a missing title is refused here as well.
        if (request.TitleId != _options.TitleId)
        {
            await WriteErrorAsync(ctx, StatusCodes.Status400BadRequest, BackendErrorCodes.UnknownTitle, "Unknown game title");
            return;
        }
        // The device identifier is required, while model and system may be null: the length
        // patterns do not match null and let it pass. Exactly 256 characters are still accepted.
        if (string.IsNullOrEmpty(request.DeviceId) || request.DeviceId.Length > 256
            || request.DeviceModel is { Length: > 256 } || request.OperatingSystem is { Length: > 256 })
        {
            await BadFieldAsync(ctx, "The device identifier must be 1 to 256 characters and the device model and system at most 256");
            return;
        }

        // Looks up the device, creates the account if asked to, checks bans and issues the ticket
        // in one transaction. The switch below only turns the outcome into counters, log lines and
        // an answer.
        var outcome = _store.LoginWithDevice(request.TitleId, request.DeviceId, request.DeviceModel, request.OperatingSystem,
            request.CreateAccount, _options.SessionLifetime);
        switch (outcome)
        {
            case BackendStore.LoginOutcome.SignedIn s:
                Interlocked.Increment(ref _logins);
                if (s.Created) Interlocked.Increment(ref _created);
                Log.SignedIn(_log, s.AccountId, s.Created);
                // The profile is null unless the request asked for one, and then holds only the
                // fields whose flag is set.
                var profile = request.Profile is { } wanted
                    ? new PlayerProfile(wanted.ShowDisplayName ? s.DisplayName : null, wanted.ShowAvatarUrl ? s.AvatarUrl : null)
                    : null;
                await WriteAsync(ctx, StatusCodes.Status200OK,
                    new DeviceLoginResponse(s.AccountId, s.Ticket, s.TicketExpiresUtc, s.Created, profile),
                    BackendJsonContext.Default.DeviceLoginResponse);
                break;
            case BackendStore.LoginOutcome.Banned b:
                // The three counters feed different figures: all refused logins, the banned share
                // of them, and all calls refused for a ban, which AuthenticateAsync raises too.
                Interlocked.Increment(ref _refused);
                Interlocked.Increment(ref _refusedBanned);
                Interlocked.Increment(ref _bannedLogins);
                if (_refusals.ShouldLog("banned login", b.AccountId)) Log.BannedLogin(_log, b.AccountId);
                await WriteBannedAsync(ctx, b.Details);
                break;
            // The remaining outcome is NotFound: the device is unknown and the request did not ask
            // for an account to be created.
            default:
                Interlocked.Increment(ref _refused);
                await WriteErrorAsync(ctx, StatusCodes.Status404NotFound, BackendErrorCodes.AccountNotFound, "No account exists for this device");
                break;
        }
    }

    /// <summary>
    /// Exchanges a valid session ticket for a signed relay token. Nothing is stored: VerifyToken
    /// needs just the token, the secret and the clock.
    /// </summary>
    async Task NetworkTokenAsync(HttpContext ctx)
    {
        // On null the refusal has already been written. Writing a second answer would have no
        // effect, so the handler must simply return.
        var account = await AuthenticateAsync(ctx);
        if (account is null) return;
        var request = await ReadBodyAsync(ctx, BackendJsonContext.Default.NetworkTokenRequest);
        if (request is null) return;
        if (string.IsNullOrEmpty(request.ApplicationId) || request.ApplicationId.Length > 128)
        {
            await BadFieldAsync(ctx, "The application identifier must be 1 to 128 characters");
            return;
        }
        // With no application configured, any identifier of valid length is accepted.
        if (_options.NetworkApplicationId is { } expected && request.ApplicationId != expected)
        {
            await WriteErrorAsync(ctx, StatusCodes.Status400BadRequest, BackendErrorCodes.UnknownApplication, "Unknown network application");
            return;
        }
        var expires = _clock.GetUtcNow() + _options.NetworkTokenLifetime;
        string token = NetworkToken.Create(_tokenSecret, account.AccountId, expires, account.DisplayName);
        // The expiry in the answer is cut to whole seconds, so an expiry at 12:00:00.7 is reported
        // as 12:00:00.
        await WriteAsync(ctx, StatusCodes.Status200OK,
            new NetworkTokenResponse(token, DateTimeOffset.FromUnixTimeSeconds(expires.ToUnixTimeSeconds())),
            BackendJsonContext.Default.NetworkTokenResponse);
    }

    /// <summary>
    /// Returns the entries asked for, or all of them when the request names none. A session ticket
    /// is required.
    /// </summary>
    async Task TitleDataAsync(HttpContext ctx)
    {
        var account = await AuthenticateAsync(ctx);
        if (account is null) return;
        var request = await ReadBodyAsync(ctx, BackendJsonContext.Default.TitleDataRequest);
        if (request is null) return;
        // A missing key list passes this check, as both conditions are false for null. Null
        // elements, which JSON permits, are refused here because the dictionary lookup below would
        // throw on them.
        if (request.Keys is { Count: > 100 } || request.Keys?.Any(k => k is null || k.Length > BackendOptions.MaxTitleDataKeyLength) == true)
        {
            await BadFieldAsync(ctx, $"At most 100 keys of at most {BackendOptions.MaxTitleDataKeyLength} characters");
            return;
        }
        // Read once, so the whole answer comes from one version of the data even if SetTitleData
        // swaps it in the meantime.
        var data = _titleData;
        var answer = new Dictionary<string, string>(StringComparer.Ordinal);
        if (request.Keys is null or { Count: 0 })
        {
            foreach (var (key, value) in data) answer[key] = value;
        }
        else
        {
            // Unknown keys are left out without an error, and a key named twice appears once.
            // Asking for a, a and x where only a exists gives just a.
            foreach (string key in request.Keys)
                if (data.TryGetValue(key, out var value)) answer[key] = value;
        }
        await WriteAsync(ctx, StatusCodes.Status200OK, new TitleDataResponse(answer), BackendJsonContext.Default.TitleDataResponse);
    }

    async Task DisplayNameAsync(HttpContext ctx)
    {
        var account = await AuthenticateAsync(ctx);
        if (account is null) return;
        var request = await ReadBodyAsync(ctx, BackendJsonContext.Default.UpdateDisplayNameRequest);
        if (request is null) return;
        // Check returns the message to show when it refuses the name, and null when the name is
        // acceptable.
        if (DisplayNameRules.Check(request.DisplayName) is { } refusal)
        {
            await WriteErrorAsync(ctx, StatusCodes.Status400BadRequest, BackendErrorCodes.InvalidDisplayName, refusal);
            return;
        }
        // Whether the name is free is decided inside the store's transaction, so two players
        // asking for the same name at once cannot both get it.
        switch (_store.SetDisplayName(account.AccountId, account.TitleId, request.DisplayName))
        {
            case BackendStore.NameOutcome.Set:
                Log.NameChanged(_log, account.AccountId);
                await WriteAsync(ctx, StatusCodes.Status200OK, new UpdateDisplayNameResponse(request.DisplayName),
                    BackendJsonContext.Default.UpdateDisplayNameResponse);
                break;
            case BackendStore.NameOutcome.Taken:
                await WriteErrorAsync(ctx, StatusCodes.Status409Conflict, BackendErrorCodes.DisplayNameTaken, DisplayNameRules.Taken);
                break;
            // Shares status and error code with the exact clash, so a client handles both alike;
            // the message tells the player that the name merely looks like another.
            case BackendStore.NameOutcome.LooksTaken:
                await WriteErrorAsync(ctx, StatusCodes.Status409Conflict, BackendErrorCodes.DisplayNameTaken, DisplayNameRules.LooksTaken);
                break;
            // Reached with NoAccount, when no row exists any more for the account that the ticket
            // named. It is answered like an expired session, so the client signs in again.
            default:
                await WriteErrorAsync(ctx, StatusCodes.Status401Unauthorized, BackendErrorCodes.NotAuthenticated, SessionInvalidMessage);
                break;
        }
    }

    // ---- metrics and health ----

    /// <summary>Whether a caller at <paramref name="remote"/> may read the metrics: loopback only, unless any address is allowed.</summary>
    internal static bool MetricsAllowed(IPAddress? remote, bool anyAddress)
        => anyAddress || (remote is not null && IPAddress.IsLoopback(remote.IsIPv4MappedToIPv6 ? remote.MapToIPv4() : remote));

    /// <summary>
    /// Collects the backend's counters, then whatever the host adds through MoreMetrics, then
    /// process figures, and sends them as one text.
    /// </summary>
    async Task MetricsAsync(HttpContext ctx)
    {
        // Checked before any figure is gathered. An unknown remote address is refused unless every
        // address is allowed.
        if (!MetricsAllowed(ctx.Connection.RemoteIpAddress, _options.MetricsFromAnyAddress))
        {
            await WriteTextAsync(ctx, StatusCodes.Status403Forbidden, "text/plain; charset=utf-8", "metrics are served to this machine only\n");
            return;
        }
        var m = new MetricsText();
        var s = Statistics;
        long banned = Interlocked.Read(ref _bannedLogins);
        // Logins refused for other causes than a ban. The two counters are read one after the
        // other, so a banned login in between could give 5 - 6 = -1; the clamp keeps the figure
        // from going negative.
        long unknownDevice = Math.Max(0, s.RefusedLogins - Interlocked.Read(ref _refusedBanned));
        m.Counter("thornwake_backend_logins_total", "Device logins that succeeded.", s.Logins)
         .Counter("thornwake_backend_accounts_created_total", "Accounts created by device logins.", s.AccountsCreated)
         .Counter("thornwake_backend_refusals_total", "Requests the backend refused, by cause.", banned, ("cause", "banned"))
         .Counter("thornwake_backend_refusals_total", "", unknownDevice, ("cause", "unknown_device"))
         .Counter("thornwake_backend_refusals_total", "", s.RateLimited, ("cause", "rate_limited"))
         .Counter("thornwake_backend_refusals_total", "", s.BadRequests, ("cause", "bad_request"))
         .Counter("thornwake_backend_refusals_total", "", Interlocked.Read(ref _unauthenticated), ("cause", "not_authenticated"))
         .Counter("thornwake_log_refusals_not_logged_total", "Refusals only counted in the log's summaries.", _refusals.Suppressed);
        // Runs the host's callback on this request's thread. If it throws, nothing has been sent
        // yet and GuardAsync answers 500.
        MoreMetrics?.Invoke(m);
        m.Gauge("process_resident_memory_bytes", "Resident memory of the process.", Environment.WorkingSet)
         .Gauge("dotnet_gc_heap_bytes", "Bytes on the managed heap.", GC.GetTotalMemory(false))
         .Counter("dotnet_gc_allocated_bytes_total", "Bytes allocated on the managed heap since the start.", GC.GetTotalAllocatedBytes());
        await WriteTextAsync(ctx, StatusCodes.Status200OK, MetricsText.ContentType, m.ToString());
    }

    Task HealthzAsync(HttpContext ctx)
    {
        // Turns unhealthy as soon as StopAsync begins, while requests under way are still being
        // finished. HealthCheck is then not called, as the first condition already decides.
        bool healthy = Volatile.Read(ref _stopped) == 0 && (HealthCheck?.Invoke() ?? true);
        return WriteTextAsync(ctx, healthy ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable,
            "text/plain; charset=utf-8", healthy ? "ok\n" : "unhealthy\n");
    }

    /// <summary>
    /// The plain text counterpart of WriteAsync, used for metrics and health.
    /// </summary>
    static async Task WriteTextAsync(HttpContext ctx, int status, string contentType, string text)
    {
        // Headers cannot be changed once the response has started, so a late call does nothing
        // instead of throwing.
        if (ctx.Response.HasStarted) return;
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength = bytes.Length;
        ctx.Response.Headers.CacheControl = "no-store";
        try
        {
            await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException) { } // the client went away
    }

    /// <summary>
    /// One text for a missing, unknown or expired ticket and for an account that no longer exists,
    /// so the answer does not tell which it was.
    /// </summary>
    const string SessionInvalidMessage = "Your session has expired; restart the game to sign in again";

    /// <summary>The account of the request's ticket; otherwise answers the refusal and gives null.</summary>
    async Task<BackendStore.AuthOutcome.Valid?> AuthenticateAsync(HttpContext ctx)
    {
        string? header = ctx.Request.Headers.Authorization;
        string prefix = BackendProtocol.TicketScheme + " ";
        // The scheme is matched without regard to letter case, as HTTP prescribes. A missing
        // header or another scheme gives null and is refused below.
        string? ticket = header is not null && header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) ? header[prefix.Length..].Trim() : null;
        // Tickets from the store are 43 characters long, so the limit of 128 rejects none of them
        // and spares hashing and querying for overlong input.
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 128)
        {
            Interlocked.Increment(ref _unauthenticated);
            await WriteErrorAsync(ctx, StatusCodes.Status401Unauthorized, BackendErrorCodes.NotAuthenticated, SessionInvalidMessage);
            return null;
        }
        // Asks the database on each call, so a ban or an expiry takes effect on the next request
        // without a new login.
        switch (_store.Authenticate(ticket))
        {
            case BackendStore.AuthOutcome.Valid valid:
                return valid;
            case BackendStore.AuthOutcome.Banned banned:
                // Counts as a refusal for a ban but not as a refused login, so _refused stays as
                // it is.
                Interlocked.Increment(ref _bannedLogins);
                await WriteBannedAsync(ctx, banned.Details);
                return null;
            default:
                Interlocked.Increment(ref _unauthenticated);
                await WriteErrorAsync(ctx, StatusCodes.Status401Unauthorized, BackendErrorCodes.NotAuthenticated, SessionInvalidMessage);
                return null;
        }
    }

    /// <summary>Reads and parses the JSON body; on any fault answers 400 or 413 and gives null.</summary>
    async Task<T?> ReadBodyAsync<T>(HttpContext ctx, JsonTypeInfo<T> info) where T : class
    {
        // A declared length over the limit is refused before a byte is read. Without a
        // Content-Length the comparison with null is false, and Kestrel's own limit stops the read
        // below instead.
        if (ctx.Request.ContentLength > _options.MaxRequestBodyBytes)
        {
            await TryWriteBadRequestAsync(ctx, StatusCodes.Status413PayloadTooLarge);
            return null;
        }
        using var buffer = new MemoryStream();
        try
        {
            // Cancellation is not caught here; it passes up to GuardAsync, which ends the request
            // quietly when the client has gone.
            await ctx.Request.Body.CopyToAsync(buffer, ctx.RequestAborted);
        }
        catch (BadHttpRequestException e)
        {
            Interlocked.Increment(ref _badRequests);
            await TryWriteBadRequestAsync(ctx, e.StatusCode);
            return null;
        }
        catch (IOException)
        {
            return null; // the connection broke mid-body; there is nobody to answer
        }
        T? value = null;
        try
        {
            // GetBuffer returns the whole backing array, which can be longer than what was
            // written, so it is cut to the stream's length. Parsing the unused tail would fail on
            // valid requests.
            value = JsonSerializer.Deserialize(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), info);
        }
        catch (JsonException) { }
        catch (ArgumentException) { } // invalid UTF-8 in some runtimes' paths
        // Covers failed parsing, an empty body and the JSON literal null, which parses without
        // error but gives no object.
        if (value is null)
        {
            Interlocked.Increment(ref _badRequests);
            await WriteErrorAsync(ctx, StatusCodes.Status400BadRequest, BackendErrorCodes.InvalidRequest, "The request is not valid");
        }
        return value;
    }

    /// <summary>
    /// Refuses a request that is valid JSON but has a field out of range, and counts it with the
    /// malformed ones.
    /// </summary>
    Task BadFieldAsync(HttpContext ctx, string message)
    {
        Interlocked.Increment(ref _badRequests);
        return WriteErrorAsync(ctx, StatusCodes.Status400BadRequest, BackendErrorCodes.InvalidRequest, message);
    }

    /// <summary>Answers a body that could not be read; the connection closes after, as the rest of the body is unread.</summary>
    Task TryWriteBadRequestAsync(HttpContext ctx, int status)
    {
        if (ctx.Response.HasStarted) return Task.CompletedTask;
        ctx.Response.Headers.Connection = "close";
        // Only 413 keeps its own status; other read faults are answered as 400. A body that
        // arrives too slowly, which Kestrel reports as 408, is one example.
        return status == StatusCodes.Status413PayloadTooLarge
            ? WriteErrorAsync(ctx, status, BackendErrorCodes.RequestTooLarge, "The request is too large")
            : WriteErrorAsync(ctx, StatusCodes.Status400BadRequest, BackendErrorCodes.InvalidRequest, "The request is not valid");
    }

    /// <summary>
    /// The details map each ban reason to its expiry times, as built by the store, so the client
    /// can show why and until when.
    /// </summary>
    static Task WriteBannedAsync(HttpContext ctx, Dictionary<string, List<string>> details)
        => WriteErrorAsync(ctx, StatusCodes.Status403Forbidden, BackendErrorCodes.AccountBanned, "This account is banned", details);

    static Task WriteErrorAsync(HttpContext ctx, int status, int code, string message, Dictionary<string, List<string>>? details = null)
        => WriteAsync(ctx, status, BackendError.Of(code, message, details), BackendJsonContext.Default.BackendError);

    static async Task WriteAsync<T>(HttpContext ctx, int status, T body, JsonTypeInfo<T> info)
    {
        if (ctx.Response.HasStarted) return;
        // Serialised in full before the response is touched. If this throws, the status is still
        // open and GuardAsync can answer 500; it also gives the exact Content-Length.
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(body, info);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = bytes.Length;
        // Answers hold tickets, tokens and account data, so no cache along the way may keep them.
        ctx.Response.Headers.CacheControl = "no-store";
        try
        {
            await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException) { } // the client went away
    }

    /// <summary>
    /// Replaces the host's usual lifetime with one that does nothing, so that starting the backend
    /// installs no signal handlers in the process and only StopAsync ends it.
    /// </summary>
    sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>
    /// Passes log categories of the web application on to the caller's factory. Dispose leaves that
    /// factory alone because the caller owns it and may go on using it after the backend has
    /// stopped.
    /// </summary>
    sealed class ForwardingLoggerProvider(ILoggerFactory target) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => target.CreateLogger(categoryName);
        public void Dispose() { }
    }

    static partial class Log
    {
        /// <summary>
        /// Placeholders are matched to the method's parameters by name, not by position, so the two
        /// may stand in different orders but must be renamed together.
        /// </summary>
        [LoggerMessage(EventId = 120, Level = LogLevel.Information, Message = "Backend for title {TitleId} listening on {Address} with data in {DataDirectory}")]
        public static partial void Started(ILogger logger, string address, string titleId, string dataDirectory);

        [LoggerMessage(EventId = 121, Level = LogLevel.Information, Message = "Backend on {Address} stopped")]
        public static partial void Stopped(ILogger logger, string address);

        [LoggerMessage(EventId = 122, Level = LogLevel.Information, Message = "Account {AccountId} signed in (new account: {Created})")]
        public static partial void SignedIn(ILogger logger, string accountId, bool created);

        [LoggerMessage(EventId = 123, Level = LogLevel.Information, Message = "Refused the login of banned account {AccountId}")]
        public static partial void BannedLogin(ILogger logger, string accountId);

        /// <summary>
        /// Logged as a warning, unlike the refusal of a banned account. It names the limiter's
        /// network key, so the line covers all callers who share that limit.
        /// </summary>
        [LoggerMessage(EventId = 124, Level = LogLevel.Warning, Message = "Too many logins from {RemoteNetwork}; refusing for now")]
        public static partial void RateLimited(ILogger logger, string remoteNetwork);

        [LoggerMessage(EventId = 125, Level = LogLevel.Information, Message = "Account {AccountId} changed its display name")]
        public static partial void NameChanged(ILogger logger, string accountId);

        [LoggerMessage(EventId = 126, Level = LogLevel.Error, Message = "Backend request {Path} failed")]
        public static partial void HandlerFailed(ILogger logger, string path, Exception exception);
    }
}

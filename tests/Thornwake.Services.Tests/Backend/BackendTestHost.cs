/*
 * Gives backend tests a running server whose time, log and storage they control. StartAsync builds
 * the options, starts BackendServer on them and returns a host that hands out clients for its
 * address. ManualClock supplies the server's time, and LogSink collects what server and clients
 * log. Tests must dispose the host, which shuts everything down and removes the data folder if the
 * host chose it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Thornwake.Backend;
using Thornwake.Services.Backend;

namespace Thornwake.Services.Tests.Backend;

/// <summary>A clock that moves only when told to.</summary>
sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Held as a single number and reached through Interlocked, because server threads read the
    /// time while a test advances it. Only GetUtcNow is overridden, so timers and timestamps from
    /// TimeProvider still follow real time.
    /// </summary>
    long _ticks = start.UtcTicks;
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>Keeps every log line (message and structured values) for inspection.</summary>
sealed class LogSink : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, since requests log from several threads while a test may be counting
    /// lines.
    /// </summary>
    public readonly ConcurrentQueue<string> Lines = new();
    public ILogger CreateLogger(string categoryName) => new SinkLogger(this, categoryName);
    public void Dispose() { }

    sealed class SinkLogger(LogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            string values = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(";", pairs.Select(p => $"{p.Key}={p.Value}")) : "";
            // The level comes first, and tests search by that prefix. The structured values follow
            // the message in brackets, so a value can appear twice in a line.
            sink.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} [{values}] {exception}");
        }
    }
}

/// <summary>A real backend on a free loopback port with its own temporary data folder.</summary>
sealed class BackendTestHost : IAsyncDisposable
{
    /// <summary>
    /// Noon UTC on 1 January 2030. Expected dates in the tests are worked out from it, so moving it
    /// breaks them.
    /// </summary>
    public static readonly DateTimeOffset Epoch = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public ManualClock Clock { get; }
    public LogSink Logs { get; } = new();
    public string DataDirectory { get; }
    public BackendServer Server { get; private set; } = null!;
    readonly ILoggerFactory _loggers;
    readonly List<BackendClient> _clients = [];
    readonly Action<BackendOptions>? _configure;
    readonly bool _ownsDirectory;

    BackendTestHost(Action<BackendOptions>? configure, string? dataDirectory, ManualClock? clock)
    {
        _configure = configure;
        _ownsDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "thornwake-backend-" + Guid.NewGuid().ToString("N"));
        Clock = clock ?? new ManualClock(Epoch);
        // The Trace minimum keeps the factory from dropping low-level entries before they reach
        // the sink.
        _loggers = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Trace).AddProvider(Logs));
    }

    public static async Task<BackendTestHost> StartAsync(Action<BackendOptions>? configure = null, string? dataDirectory = null, ManualClock? clock = null)
    {
        var host = new BackendTestHost(configure, dataDirectory, clock);
        try
        {
            host.Server = await BackendServer.StartAsync(host.Options(), host._loggers);
        }
        catch
        {
            // The caller gets no host to dispose when the start fails, so the clean-up has to
            // happen here.
            host._loggers.Dispose();
            if (host._ownsDirectory && Directory.Exists(host.DataDirectory)) Directory.Delete(host.DataDirectory, recursive: true);
            throw;
        }
        return host;
    }

    /// <summary>
    /// Builds a fresh object for each start and applies the test's settings last, so they override
    /// these defaults and hold after a restart. Port 0 lets the system pick a free port.
    /// </summary>
    public BackendOptions Options()
    {
        var options = new BackendOptions
        {
            BindAddress = "127.0.0.1",
            Port = 0,
            DataDirectory = DataDirectory,
            TimeProvider = Clock,
            TitleData = new Dictionary<string, string> { ["version"] = "6" },
        };
        _configure?.Invoke(options);
        return options;
    }

    /// <summary>Stops the server and starts a new one on the same data folder and clock.</summary>
    public async Task RestartAsync()
    {
        // The old server stops first, so that two never work on the same folder. The port may
        // change, and clients made earlier keep the old address.
        await Server.StopAsync();
        Server = await BackendServer.StartAsync(Options(), _loggers);
    }

    public BackendClient NewClient(TimeSpan? timeout = null)
    {
        var client = new BackendClient(Server.BaseAddress, _loggers.CreateLogger("client"), timeout: timeout);
        // Remembered so that DisposeAsync can release it, which lets tests create clients inline.
        // Clients from NewRawClient are not tracked and belong to the caller.
        _clients.Add(client);
        return client;
    }

    public HttpClient NewRawClient() => new() { BaseAddress = Server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };

    public static DeviceLoginRequest Device(string deviceId, bool create = true)
        => new(BackendProtocol.DefaultTitleId, deviceId, "Test Phone", "TestOS 1.0", create, new ProfileRequest(true, true));

    /// <summary>A new signed-in client on a new device.</summary>
    public async Task<BackendClient> SignedInClientAsync(string deviceId)
    {
        // This is a real login, so it counts towards a test's login limit.
        var client = NewClient();
        var result = await client.LoginWithDeviceAsync(Device(deviceId));
        Assert.True(result.IsSuccess, result.ToString());
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        // Loggers outlive the server, which may still log while stopping, and the folder goes
        // last, once the server has let go of its files. A folder that cannot be deleted does not
        // fail the test.
        foreach (var client in _clients) client.Dispose();
        await Server.DisposeAsync();
        _loggers.Dispose();
        if (_ownsDirectory)
        {
            try { Directory.Delete(DataDirectory, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>A loopback port nothing listens on (bound for a moment, then released).</summary>
    public static int UnusedPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // The port is read before the using declaration closes the socket on return.
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}

using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Thornwake.Network.Transport;
using Thornwake.Services.Backend;
using Thornwake.Services.Common;
using Thornwake.Services.Relay;

namespace Thornwake.Services;

/// <summary>What a host of both services chooses.</summary>
public sealed class ServicesHostOptions
{
    public string BindAddress { get; set; } = "127.0.0.1";
    /// <summary>UDP port of the relay (0: a free one).</summary>
    public int RelayPort { get; set; } = 7777;
    /// <summary>HTTP port of the backend (0: a free one).</summary>
    public int BackendPort { get; set; } = 7780;
    /// <summary>Folder of the backend's database and the token secret.</summary>
    public string DataDirectory { get; set; } = "";
    public string AppId { get; set; } = "thornwake";
    public IDictionary<string, string> TitleData { get; set; } = new Dictionary<string, string>(StringComparer.Ordinal);
    public string? TitleDataFile { get; set; }
    public int MaxRooms { get; set; } = 2000;
    public int MaxPlayersPerRoom { get; set; } = 16;
    /// <summary>A relay transport to use instead of UDP (tests use the in-memory network); the relay is then pumped by its owner.</summary>
    public IServerTransport? RelayTransport { get; set; }
    public TimeProvider? Time { get; set; }
    /// <summary>Lets the caller adjust the backend's and the relay's own options last.</summary>
    public Action<BackendOptions>? ConfigureBackend { get; set; }
    public Action<RelayOptions>? ConfigureRelay { get; set; }
}

/// <summary>
/// The relay and the backend in one process, sharing the token secret so that the relay
/// checks the backend's tokens without asking it. The <c>serve</c> command, the game's
/// embedded default and the test harness all host the services this way.
/// </summary>
public sealed class ServicesHost : IAsyncDisposable
{
    ServicesHost(BackendServer backend, RelayServer relay)
    {
        Backend = backend;
        Relay = relay;
        backend.MoreMetrics = m =>
        {
            WriteRelayMetrics(m, relay.Counters.Snapshot());
            RelayLimitMetrics.Write(m, relay);
        };
        backend.HealthCheck = () => relay.IsRunning;
    }

    public BackendServer Backend { get; }
    public RelayServer Relay { get; }
    public Uri BackendAddress => Backend.BaseAddress;
    public int RelayPort => Relay.Port;

    public static async Task<ServicesHost> StartAsync(ServicesHostOptions options, ILoggerFactory? loggers = null, CancellationToken cancel = default)
    {
        loggers ??= NullLoggerFactory.Instance;
        var b = new BackendOptions
        {
            BindAddress = options.BindAddress,
            Port = options.BackendPort,
            DataDirectory = options.DataDirectory,
            NetworkApplicationId = options.AppId,
            TitleData = new Dictionary<string, string>(options.TitleData, StringComparer.Ordinal),
            TitleDataFile = options.TitleDataFile,
        };
        if (options.Time is not null) b.TimeProvider = options.Time;
        options.ConfigureBackend?.Invoke(b);
        var backend = await BackendServer.StartAsync(b, loggers, cancel);
        try
        {
            var r = new RelayOptions
            {
                BindAddress = options.BindAddress,
                Port = options.RelayPort,
                AppId = options.AppId,
                TokenSecret = backend.TokenSecret.ToArray(),
                MaxRooms = options.MaxRooms,
                MaxPlayersPerRoom = options.MaxPlayersPerRoom,
                Loggers = loggers,
                Time = options.Time,
                Bans = new StoreBans(backend.Store),
            };
            options.ConfigureRelay?.Invoke(r);
            var relay = new RelayServer(r, options.RelayTransport);
            relay.Start(runLoop: options.RelayTransport is null);
            return new ServicesHost(backend, relay);
        }
        catch
        {
            await backend.DisposeAsync();
            throw;
        }
    }

    /// <summary>The metrics address on the backend's port (Prometheus text format).</summary>
    public Uri MetricsAddress => Backend.MetricsAddress;
    /// <summary>The health address on the backend's port, for a process supervisor.</summary>
    public Uri HealthAddress => Backend.HealthAddress;

    /// <summary>The relay's figures as metrics; the names are what <c>bench relay --server</c> reads back.</summary>
    public static void WriteRelayMetrics(MetricsText m, RelayCountersSnapshot r)
    {
        const string Refusals = "thornwake_relay_refusals_total";
        m.Gauge("thornwake_relay_connections", "Connections open now.", r.ConnectionsOpen)
         .Counter("thornwake_relay_connections_total", "Connections accepted since the start.", r.ConnectionsTotal)
         .Gauge("thornwake_relay_rooms", "Rooms open now.", r.Rooms)
         .Gauge("thornwake_relay_players", "Players in rooms now.", r.Players)
         .Counter(RelayMetricNames.Messages, "Messages handled, by direction.", r.MessagesIn, ("direction", "in"))
         .Counter(RelayMetricNames.Messages, "", r.MessagesOut, ("direction", "out"))
         .Counter(RelayMetricNames.Bytes, "Bytes of datagrams, by direction.", r.BytesIn, ("direction", "in"))
         .Counter(RelayMetricNames.Bytes, "", r.BytesOut, ("direction", "out"))
         .Counter("thornwake_relay_datagrams_total", "Datagrams, by direction.", r.DatagramsIn, ("direction", "in"))
         .Counter("thornwake_relay_datagrams_total", "", r.DatagramsOut, ("direction", "out"))
         .Counter(Refusals, "Messages dropped and connections or operations refused, by cause.", r.Malformed, ("cause", "malformed"))
         .Counter(Refusals, "", r.RateLimited, ("cause", "rate_limited"))
         .Counter(Refusals, "", r.Oversize, ("cause", "oversize"))
         .Counter(Refusals, "", r.Refused, ("cause", "connection"))
         .Counter(Refusals, "", r.OperationsRefused, ("cause", "operation"))
         .Counter("thornwake_relay_faults_total", "Faults caught in the relay's handlers.", r.Faults)
         .Counter(RelayMetricNames.BusySeconds, "Seconds the relay's loop spent working.", r.BusyTicks / (double)System.Diagnostics.Stopwatch.Frequency);
    }

    /// <summary>One line of counters for a console.</summary>
    public string DescribeCounters()
    {
        var r = Relay.Counters.Snapshot();
        var s = Backend.Statistics;
        return $"relay: {r} | backend: logins {s.Logins}, new accounts {s.AccountsCreated}, refused {s.RefusedLogins}, rate-limited {s.RateLimited}, bad requests {s.BadRequests}";
    }

    public async ValueTask DisposeAsync()
    {
        Relay.Stop();
        await Backend.DisposeAsync();
    }
}

/// <summary>The names of the relay's metrics that readers of the endpoint look for.</summary>
public static class RelayMetricNames
{
    public const string Messages = "thornwake_relay_messages_total";
    public const string Bytes = "thornwake_relay_bytes_total";
    public const string BusySeconds = "thornwake_relay_loop_busy_seconds_total";

    /// <summary>
    /// A reader of the relay's totals from the metrics endpoint at <paramref name="address"/>; a
    /// reading that fails is told once on <paramref name="errors"/> and counts as zeros.
    /// </summary>
    public static Func<(long MsgIn, long MsgOut, long BytesIn, long BytesOut, long BusyTicks)> Reader(Uri address, TextWriter errors)
    {
        var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        bool told = false;
        return () =>
        {
            try
            {
                return ReadTotals(http.GetStringAsync(address).GetAwaiter().GetResult());
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                if (!told) errors.WriteLine($"cannot read the server's metrics at {address}: {e.Message}");
                told = true;
                return (0, 0, 0, 0, 0);
            }
        };
    }

    /// <summary>
    /// Reads the relay's message and byte totals and its busy time (as stopwatch ticks) from a
    /// metrics text, in the shape the relay benchmark compares; figures missing read as 0.
    /// </summary>
    public static (long MsgIn, long MsgOut, long BytesIn, long BytesOut, long BusyTicks) ReadTotals(string metricsText)
    {
        var samples = MetricsText.Parse(metricsText);
        long Get(string key) => samples.TryGetValue(key, out double v) ? (long)v : 0;
        return (Get(Messages + "{direction=\"in\"}"), Get(Messages + "{direction=\"out\"}"),
            Get(Bytes + "{direction=\"in\"}"), Get(Bytes + "{direction=\"out\"}"),
            (long)((samples.TryGetValue(BusySeconds, out double busy) ? busy : 0) * System.Diagnostics.Stopwatch.Frequency));
    }
}

/// <summary>The backend's bans as the relay reads them: one query every few seconds, never per message.</summary>
sealed class StoreBans(BackendStore store) : IRelayBanList
{
    public IReadOnlyCollection<string> BannedAccounts(DateTimeOffset now) => store.BannedAccounts(now);
}

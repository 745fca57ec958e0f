using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Thornwake.Network.Transport;
using Thornwake.Services.Backend;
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

/// <summary>The backend's bans as the relay reads them: one query every few seconds, never per message.</summary>
sealed class StoreBans(BackendStore store) : IRelayBanList
{
    public IReadOnlyCollection<string> BannedAccounts(DateTimeOffset now) => store.BannedAccounts(now);
}

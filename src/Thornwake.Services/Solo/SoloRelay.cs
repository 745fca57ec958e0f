using System.Security.Cryptography;
using Thornwake.Backend;
using Thornwake.Network;
using Thornwake.Network.Transport;
using Thornwake.Services.Relay;

namespace Thornwake.Services.Solo;

/// <summary>
/// Solo play's relay: the real <see cref="RelayServer"/> on a private in-memory network of its
/// own (no socket), accepting only tokens signed with a secret made for this session and kept in
/// memory. It is pumped by the client that started it, so it runs on the client's thread and
/// follows the client's clock.
/// </summary>
public sealed class SoloRelay : ISoloRelay
{
    const string RelayName = "solo";
    readonly InMemoryNetwork _network = new();
    readonly RelayServer _relay;
    bool _disposed;

    public SoloRelay(SoloRelayRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var time = new ClientClock(request.Clock);
        byte[] secret = RandomNumberGenerator.GetBytes(NetworkToken.SecretBytes);
        _relay = new RelayServer(new RelayOptions
        {
            BindAddress = "memory",
            Port = 0,
            AppId = request.AppId,
            TokenSecret = secret,
            MaxConnections = 1,
            MaxRooms = 1,
            MaxPlayersPerRoom = 1,
            // One player who loads a whole world at once is no flood.
            MessagesPerSecond = 1_000_000,
            MessageBurst = 1_000_000,
            Loggers = request.Loggers,
            Time = time,
        }, _network.CreateServer(RelayName));
        _relay.Start(runLoop: false);
        // The token's account must be one the token can carry; any other name plays as "solo".
        string user = request.UserId.Length > 0 && !request.UserId.Contains('|') ? request.UserId : "solo";
        string token = NetworkToken.Create(secret, user, time.GetUtcNow().AddDays(365), string.IsNullOrWhiteSpace(request.Nickname) ? null : request.Nickname);
        Auth = new AuthValues(AuthType.Custom).AddParameter("username", user).AddParameter("token", token);
    }

    public IClientTransportFactory Transport => _network;
    public string Host => RelayName;
    public AuthValues Auth { get; }
    /// <summary>The relay itself (its counters and rooms), for tests.</summary>
    public RelayServer Relay => _relay;

    public void Pump()
    {
        if (!_disposed) _relay.Pump();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _relay.Dispose();
    }

    /// <summary>The client's unscaled seconds as the relay's clock.</summary>
    sealed class ClientClock(Func<double> seconds) : TimeProvider
    {
        readonly DateTimeOffset _start = TimeProvider.System.GetUtcNow();
        readonly double _origin = seconds();

        double Elapsed => Math.Max(0, seconds() - _origin);
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => (long)(Elapsed * TimeSpan.TicksPerSecond);
        public override DateTimeOffset GetUtcNow() => _start + TimeSpan.FromSeconds(Elapsed);
    }
}

/// <summary>Starts a <see cref="SoloRelay"/> for each solo connection: what the executable and the test harness set as <see cref="NetSettings.SoloRelay"/>.</summary>
public sealed class SoloRelayFactory : ISoloRelayFactory
{
    public ISoloRelay Start(SoloRelayRequest request) => new SoloRelay(request);
}

using Microsoft.Extensions.Logging;
using Thornwake.Network.Transport;

namespace Thornwake.Services.Relay;

/// <summary>Settings of a <see cref="RelayServer"/>.</summary>
public sealed partial class RelayOptions
{
    /// <summary>Address the UDP socket binds to.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";
    /// <summary>UDP port; 0 picks a free one (read it back from <see cref="RelayServer.Port"/>).</summary>
    public int Port { get; set; } = 7777;
    /// <summary>The application identifier clients must present.</summary>
    public string AppId { get; set; } = "thornwake";
    /// <summary>Secret the backend signs relay tokens with. Without it only <see cref="AllowAnonymous"/> lets clients in.</summary>
    public byte[]? TokenSecret { get; set; }
    /// <summary>Accept clients without a token (development and benchmarks only).</summary>
    public bool AllowAnonymous { get; set; }
    /// <summary>Game versions accepted; empty accepts any (versions are kept apart either way).</summary>
    public IReadOnlyCollection<string> AcceptedGameVersions { get; set; } = [];

    public int MaxConnections { get; set; } = 4096;
    public int MaxRooms { get; set; } = 2000;
    /// <summary>Upper bound on a room's maximum players (a room asking for 0 or more gets this).</summary>
    public int MaxPlayersPerRoom { get; set; } = 16;
    /// <summary>Largest datagram accepted from a client; larger ones are dropped and counted.</summary>
    public int MaxDatagramBytes { get; set; } = 64 * 1024;
    /// <summary>Largest single message inside a datagram.</summary>
    public int MaxMessageBytes { get; set; } = 16 * 1024;
    /// <summary>Sustained messages per second a connection may send; more are dropped.</summary>
    public int MessagesPerSecond { get; set; } = 500;
    /// <summary>Messages a connection may send in a burst above the sustained rate.</summary>
    public int MessageBurst { get; set; } = 1000;
    /// <summary>Malformed messages after which a connection is closed.</summary>
    public int MaxMalformedPerConnection { get; set; } = 32;
    /// <summary>Rate-limited messages after which a connection is closed.</summary>
    public int MaxRateLimitedPerConnection { get; set; } = 5000;
    /// <summary>Time a new connection has to introduce itself.</summary>
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(3);
    /// <summary>Shortest time between two room-list pushes to a lobby.</summary>
    public TimeSpan RoomListInterval { get; set; } = TimeSpan.FromMilliseconds(500);
    /// <summary>Wrong room passwords a connection may try within <see cref="PasswordWindow"/>.</summary>
    public int PasswordAttempts { get; set; } = 5;
    public TimeSpan PasswordWindow { get; set; } = TimeSpan.FromSeconds(30);
    /// <summary>Cached instantiations and buffered calls a room keeps for late joiners.</summary>
    public int MaxCachedPerRoom { get; set; } = 20_000;

    /// <summary>How long a player whose connection timed out keeps its seat for a reconnection (zero: it leaves at once).</summary>
    public TimeSpan GraceWindow { get; set; } = TimeSpan.FromSeconds(20);
    /// <summary>Reliable bytes a waiting seat keeps for its client; beyond, the player is removed.</summary>
    public int MaxBacklogBytesPerSeat { get; set; } = 1 << 20;

    public ILoggerFactory? Loggers { get; set; }
    public TimeProvider? Time { get; set; }
    public UdpTransportOptions? Udp { get; set; }
}

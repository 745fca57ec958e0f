using Thornwake.Network.Transport;

namespace Thornwake.Network.Client;

/// <summary>The network layer's own settings: where the relay is and how to reach it.</summary>
public sealed class NetSettings
{
    public string ServerHost { get; set; } = "127.0.0.1";
    public int ServerPort { get; set; } = 7777;
    /// <summary>The application identifier the relay serves.</summary>
    public string AppId { get; set; } = "thornwake";
    /// <summary>UDP by default; tests pass an <see cref="InMemoryNetwork"/>.</summary>
    public IClientTransportFactory Transport { get; set; } = new UdpClientTransportFactory();
    /// <summary>Starts the in-process relay of solo play (<see cref="NetClient.ConnectSolo"/>); none: no solo play.</summary>
    public ISoloRelayFactory? SoloRelay { get; set; }
    /// <summary>State-stream updates per second of each owned view (a view may set its own).</summary>
    public float StreamSendRate { get; set; } = 10f;
    /// <summary>How long a client whose link to the relay dropped in a room tries to take its seat back (zero: it disconnects at once).</summary>
    public TimeSpan ReconnectWindow { get; set; } = TimeSpan.FromSeconds(20);
    /// <summary>Time between two reconnection attempts.</summary>
    public TimeSpan ReconnectInterval { get; set; } = TimeSpan.FromSeconds(1);
}

/// <summary>Where a client is in its connection to the relay.</summary>
public enum ClientState : byte
{
    Disconnected,
    /// <summary>Reaching the relay and authenticating.</summary>
    Connecting,
    /// <summary>Accepted by the relay, in no lobby and no room.</summary>
    ConnectedToMaster,
    JoiningLobby,
    JoinedLobby,
    /// <summary>A create, join or join-or-create is on its way.</summary>
    Joining,
    Joined,
    Leaving,
    Disconnecting,
    /// <summary>The link dropped in a room: the client keeps the room and tries to take its seat back.</summary>
    Reconnecting,
}

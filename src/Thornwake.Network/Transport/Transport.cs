namespace Thornwake.Network.Transport;

/// <summary>How a datagram travels: reliable and in order, or unreliable (the protocol sequences what needs it).</summary>
public enum Delivery : byte
{
    Reliable = 0,
    Unreliable = 1,
}

/// <summary>Why a transport connection ended.</summary>
public enum TransportCloseReason : byte
{
    /// <summary>The other end never answered.</summary>
    ConnectFailed,
    /// <summary>The other end stopped answering.</summary>
    Timeout,
    /// <summary>The other end closed the connection.</summary>
    ClosedByRemote,
    /// <summary>This end closed it.</summary>
    ClosedLocally,
    /// <summary>The other end refused the connection.</summary>
    Rejected,
    /// <summary>The socket failed.</summary>
    NetworkError,
}

/// <summary>Receives a server transport's events during <see cref="IServerTransport.Poll"/>.</summary>
public interface IServerTransportHandler
{
    void OnConnected(int connection, string remote);
    void OnReceived(int connection, ReadOnlySpan<byte> datagram, Delivery delivery);
    void OnDisconnected(int connection, TransportCloseReason reason);
}

/// <summary>
/// The relay's side of a transport: numbered connections that exchange datagrams. Nothing
/// happens between calls: events arrive only in <see cref="Poll"/> and queued sends leave in
/// <see cref="Flush"/>, both on the caller's thread.
/// </summary>
public interface IServerTransport : IDisposable
{
    /// <summary>Starts listening; after it <see cref="Port"/> is the bound port.</summary>
    void Start();
    int Port { get; }
    /// <summary>Connections beyond this many are refused.</summary>
    int MaxConnections { get; set; }
    /// <summary>Largest unreliable datagram that leaves in one piece.</summary>
    int MaxUnreliableBytes { get; }
    /// <summary>Silence after which a connection is closed with <see cref="TransportCloseReason.Timeout"/>.</summary>
    TimeSpan Timeout { get; set; }
    /// <summary>Reliable datagrams sent to a connection that it has not taken yet (a slow or stalled reader).</summary>
    int Backlog(int connection);
    void Poll(IServerTransportHandler handler);
    void Send(int connection, ReadOnlySpan<byte> datagram, Delivery delivery);
    /// <summary>Closes a connection; <paramref name="farewell"/> (a datagram) reaches the client with the close.</summary>
    void Disconnect(int connection, ReadOnlySpan<byte> farewell);
    void Flush();
    void Stop();
}

/// <summary>Receives a client transport's events during <see cref="IClientTransport.Poll"/>.</summary>
public interface IClientTransportHandler
{
    void OnConnected();
    void OnReceived(ReadOnlySpan<byte> datagram, Delivery delivery);
    /// <summary>The connection ended; <paramref name="farewell"/> is what the relay sent with the close, if anything.</summary>
    void OnDisconnected(TransportCloseReason reason, ReadOnlySpan<byte> farewell);
}

/// <summary>The client's side of a transport: one connection to a relay.</summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts connecting; the outcome arrives in a later <see cref="Poll"/>.</summary>
    void Connect(string host, int port);
    int MaxUnreliableBytes { get; }
    void Poll(IClientTransportHandler handler);
    void Send(ReadOnlySpan<byte> datagram, Delivery delivery);
    void Disconnect();
    void Flush();
}

/// <summary>Makes client transports; the settings choose UDP or the in-memory network.</summary>
public interface IClientTransportFactory
{
    IClientTransport Create();
}

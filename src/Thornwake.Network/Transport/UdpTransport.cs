using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Thornwake.Network.Wire;

namespace Thornwake.Network.Transport;

/// <summary>Settings shared by both ends of the LiteNetLib transport.</summary>
public sealed class UdpTransportOptions
{
    /// <summary>Silence after which a connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; set; } = 10_000;
    /// <summary>Fixed MTU for every peer; 1200 fits every path worth supporting.</summary>
    public int Mtu { get; set; } = 1200;
    /// <summary>Datagrams taken from the socket per poll (0: all there are).</summary>
    public int MaxPacketsPerPoll { get; set; } = 0;
    public int ConnectAttempts { get; set; } = 10;
    public int ReconnectDelayMs { get; set; } = 250;
    /// <summary>Most fragments one reliable message may claim; a fragment claiming more is dropped before anything is put together (0: the library's default).</summary>
    public int MaxFragments { get; set; }
    /// <summary>Address a client's socket binds to (null: any); loopback tools use it to appear as another address.</summary>
    public string? LocalAddress { get; set; }
}

/// <summary>
/// Takes the library's own diagnostics off the console: a peer sending refused fragments
/// would otherwise write a console line per datagram on the relay's loop. Refused fragments
/// are counted; the rest is dropped (what matters reaches the transports as events).
/// </summary>
sealed class QuietNetLogger : INetLogger
{
    public static long RefusedFragments;

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (str.StartsWith("Invalid Fragment", StringComparison.Ordinal)) Interlocked.Increment(ref RefusedFragments);
    }
}

static class Udp
{
    static Udp() => NetDebug.Logger = new QuietNetLogger();

    public static LiteNetManager CreateManager(ILiteNetEventListener listener, UdpTransportOptions o) => new(listener)
    {
        AutoRecycle = true,
        IPv6Enabled = false,
        UnconnectedMessagesEnabled = false,
        DisconnectTimeout = o.DisconnectTimeoutMs,
        // Keep-alives come often enough that a short timeout is not reached between two of them.
        PingInterval = Math.Clamp(o.DisconnectTimeoutMs / 4, 100, 1000),
        MtuOverride = o.Mtu,
        MaxPacketPerManualReceive = o.MaxPacketsPerPoll,
        MaxConnectAttempts = o.ConnectAttempts,
        ReconnectDelay = o.ReconnectDelayMs,
        MaxFragmentsCount = (ushort)(o.MaxFragments > 0 ? Math.Min(o.MaxFragments, ushort.MaxValue) : ushort.MaxValue),
        // Events are delivered by PollEvents on the thread that polls.
        UnsyncedEvents = false,
    };

    public static DeliveryMethod Method(Delivery d) => d == Delivery.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
    public static Delivery FromMethod(DeliveryMethod m) => m == DeliveryMethod.Unreliable || m == DeliveryMethod.Sequenced ? Delivery.Unreliable : Delivery.Reliable;

    public static ReadOnlySpan<byte> Payload(NetPacketReader reader)
        => new(reader.RawData, reader.Position, reader.AvailableBytes);

    public static TransportCloseReason Reason(DisconnectReason r) => r switch
    {
        DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable or DisconnectReason.UnknownHost => TransportCloseReason.ConnectFailed,
        DisconnectReason.Timeout => TransportCloseReason.Timeout,
        DisconnectReason.RemoteConnectionClose => TransportCloseReason.ClosedByRemote,
        DisconnectReason.DisconnectPeerCalled => TransportCloseReason.ClosedLocally,
        DisconnectReason.ConnectionRejected => TransportCloseReason.Rejected,
        _ => TransportCloseReason.NetworkError,
    };
}

/// <summary>
/// The relay's end of the LiteNetLib transport, in manual mode: no threads of its own;
/// <see cref="Poll"/> reads the socket and <see cref="Flush"/> sends, both on the relay's loop.
/// </summary>
public sealed class UdpServerTransport : IServerTransport, ILiteNetEventListener
{
    readonly IPAddress _bind;
    readonly int _requestedPort;
    readonly UdpTransportOptions _options;
    readonly LiteNetManager _manager;
    readonly Dictionary<int, LiteNetPeer> _peers = new();
    readonly Dictionary<IPAddress, int> _perAddress = new();
    readonly Dictionary<LiteNetPeer, IPAddress> _counted = new();
    // Events the library raises outside PollEvents (a timeout is found inside the update call): handed on at the next poll.
    readonly Queue<(int Id, string Remote, TransportCloseReason? Reason)> _late = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    long _lastUpdateTicks;
    int _nextId;
    bool _polling;
    IServerTransportHandler? _handler;

    public UdpServerTransport(IPAddress bind, int port, UdpTransportOptions? options = null)
    {
        _bind = bind;
        _requestedPort = port;
        _options = options ?? new UdpTransportOptions();
        _manager = Udp.CreateManager(this, _options);
    }

    public int Port => _manager.IsRunning ? _manager.LocalPort : 0;
    public int MaxConnections { get; set; } = 4096;
    /// <summary>Connections (open or being opened) one address may hold; more are refused before a slot is taken.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;
    public int MaxUnreliableBytes => _options.Mtu - 100;
    /// <summary>Datagrams refused before reaching the relay (wrong key, full).</summary>
    public long RejectedRequests { get; private set; }
    /// <summary>Connection requests refused because their address held its share already.</summary>
    public long RejectedPerAddress { get; private set; }
    /// <summary>Fragments claiming a message larger than allowed, refused before reassembly (by every UDP transport of the process).</summary>
    public static long RefusedFragments => Interlocked.Read(ref QuietNetLogger.RefusedFragments);

    public TimeSpan Timeout
    {
        get => TimeSpan.FromMilliseconds(_manager.DisconnectTimeout);
        set
        {
            _manager.DisconnectTimeout = (int)Math.Clamp(value.TotalMilliseconds, 500, int.MaxValue);
            _manager.PingInterval = Math.Clamp(_manager.DisconnectTimeout / 4, 100, 1000);
        }
    }

    public int Backlog(int connection)
        => _peers.TryGetValue(connection, out var peer) ? peer.GetPacketsCountInReliableQueue(true) : 0;

    public void Start()
    {
        if (!_manager.StartInManualMode(_bind, IPAddress.IPv6None, _requestedPort))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
    }

    public void Poll(IServerTransportHandler handler)
    {
        _handler = handler;
        _polling = true;
        try
        {
            while (_late.TryDequeue(out var e))
            {
                if (e.Reason is { } reason) handler.OnDisconnected(e.Id, reason);
                else handler.OnConnected(e.Id, e.Remote);
            }
            _manager.PollEvents();
        }
        finally { _handler = null; _polling = false; }
    }

    public void Send(int connection, ReadOnlySpan<byte> datagram, Delivery delivery)
    {
        if (!_peers.TryGetValue(connection, out var peer)) return;
        if (delivery == Delivery.Unreliable && datagram.Length > peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable))
            delivery = Delivery.Reliable;
        peer.Send(datagram, Udp.Method(delivery));
    }

    public void Disconnect(int connection, ReadOnlySpan<byte> farewell)
    {
        if (!_peers.Remove(connection, out var peer)) return;
        peer.Tag = null;
        Uncount(peer);
        _manager.DisconnectPeer(peer, farewell);
    }

    void Uncount(LiteNetPeer peer)
    {
        if (!_counted.Remove(peer, out var address)) return;
        if (_perAddress.TryGetValue(address, out int n) && n > 1) _perAddress[address] = n - 1;
        else _perAddress.Remove(address);
    }

    public void Flush()
    {
        long now = _clock.ElapsedTicks;
        float ms = (float)((now - _lastUpdateTicks) * 1000.0 / Stopwatch.Frequency);
        _lastUpdateTicks = now;
        _manager.ManualUpdate(ms);
    }

    public void Stop()
    {
        if (!_manager.IsRunning) return;
        _manager.DisconnectAll();
        _manager.ManualUpdate(1);
        _manager.Stop(true);
        _peers.Clear();
        _perAddress.Clear();
        _counted.Clear();
        _late.Clear();
    }

    public void Dispose() => Stop();

    // ---- LiteNetLib events (raised inside PollEvents, and a few inside ManualUpdate) ----

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        if (_peers.Count >= MaxConnections) { RejectedRequests++; request.Reject(); return; }
        var address = request.RemoteEndPoint.Address;
        if (_perAddress.TryGetValue(address, out int held) && held >= MaxConnectionsPerAddress)
        {
            RejectedRequests++;
            RejectedPerAddress++;
            request.Reject();
            return;
        }
        var peer = request.AcceptIfKey(Protocol.ConnectKey);
        if (peer is null) { RejectedRequests++; return; }
        _perAddress[address] = held + 1;
        _counted[peer] = address;
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        int id = ++_nextId;
        peer.Tag = id;
        _peers[id] = peer;
        // "address:port" as the relay counts sources by address.
        string remote = peer is IPEndPoint ep ? ep.Address + ":" + ep.Port
            : (_counted.TryGetValue(peer, out var address) ? address.ToString() : "unknown") + ":" + peer.Id;
        if (_polling) _handler?.OnConnected(id, remote);
        else _late.Enqueue((id, remote, null));
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        Uncount(peer);
        if (peer.Tag is not int id) return;
        peer.Tag = null;
        if (!_peers.Remove(id)) return;
        var reason = Udp.Reason(info.Reason);
        if (_polling) _handler?.OnDisconnected(id, reason);
        else _late.Enqueue((id, "", reason));
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        if (peer.Tag is int id) _handler?.OnReceived(id, Udp.Payload(reader), Udp.FromMethod(method));
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
}

/// <summary>A client's end of the LiteNetLib transport, in manual mode, polled from the frame loop.</summary>
public sealed class UdpClientTransport : IClientTransport, ILiteNetEventListener
{
    readonly UdpTransportOptions _options;
    readonly LiteNetManager _manager;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    long _lastUpdateTicks;
    LiteNetPeer? _peer;
    IClientTransportHandler? _handler;
    TransportCloseReason? _pendingFailure;
    // A close the library raised inside the update call (a timeout), handed on at the next poll.
    (TransportCloseReason Reason, byte[] Farewell)? _lateClose;

    public UdpClientTransport(UdpTransportOptions? options = null)
    {
        _options = options ?? new UdpTransportOptions();
        _manager = Udp.CreateManager(this, _options);
    }

    public int MaxUnreliableBytes => _options.Mtu - 100;

    public void Connect(string host, int port)
    {
        _pendingFailure = null;
        try
        {
            var local = _options.LocalAddress is { } bind ? IPAddress.Parse(bind) : IPAddress.Any;
            if (!_manager.IsRunning && !_manager.StartInManualMode(local, IPAddress.IPv6None, 0))
            {
                _pendingFailure = TransportCloseReason.NetworkError;
                return;
            }
            var address = ResolveV4(host);
            if (address is null) { _pendingFailure = TransportCloseReason.ConnectFailed; return; }
            _peer = _manager.Connect(new IPEndPoint(address, port), Protocol.ConnectKey);
            if (_peer is null) _pendingFailure = TransportCloseReason.ConnectFailed;
        }
        catch (SocketException) { _pendingFailure = TransportCloseReason.ConnectFailed; }
        catch (ArgumentException) { _pendingFailure = TransportCloseReason.ConnectFailed; }
    }

    static IPAddress? ResolveV4(string host)
    {
        if (IPAddress.TryParse(host, out var ip)) return ip.AddressFamily == AddressFamily.InterNetwork ? ip : null;
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return IPAddress.Loopback;
        return Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
    }

    public void Poll(IClientTransportHandler handler)
    {
        if (_pendingFailure is TransportCloseReason failure)
        {
            _pendingFailure = null;
            handler.OnDisconnected(failure, []);
            return;
        }
        if (_lateClose is { } late)
        {
            _lateClose = null;
            handler.OnDisconnected(late.Reason, late.Farewell);
            return;
        }
        if (!_manager.IsRunning) return;
        _handler = handler;
        try { _manager.PollEvents(); }
        finally { _handler = null; }
    }

    public void Send(ReadOnlySpan<byte> datagram, Delivery delivery)
    {
        var peer = _peer;
        if (peer is null || peer.ConnectionState != ConnectionState.Connected) return;
        if (delivery == Delivery.Unreliable && datagram.Length > peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable))
            delivery = Delivery.Reliable;
        peer.Send(datagram, Udp.Method(delivery));
    }

    public void Disconnect()
    {
        var peer = _peer;
        _peer = null;
        _lateClose = null;
        if (peer is not null) _manager.DisconnectPeer(peer);
        if (_manager.IsRunning)
        {
            _manager.ManualUpdate(1);
            _manager.Stop(true);
        }
    }

    public void Flush()
    {
        if (!_manager.IsRunning) return;
        long now = _clock.ElapsedTicks;
        float ms = (float)((now - _lastUpdateTicks) * 1000.0 / Stopwatch.Frequency);
        _lastUpdateTicks = now;
        _manager.ManualUpdate(ms);
    }

    public void Dispose() => Disconnect();

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        if (peer == _peer) _handler?.OnConnected();
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        if (peer != _peer) return;
        _peer = null;
        var farewell = info.AdditionalData is { } data && data.AvailableBytes > 0 ? Udp.Payload(data) : default;
        if (_handler is { } handler) handler.OnDisconnected(Udp.Reason(info.Reason), farewell);
        else _lateClose = (Udp.Reason(info.Reason), farewell.ToArray());
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        if (peer == _peer) _handler?.OnReceived(Udp.Payload(reader), Udp.FromMethod(method));
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
}

/// <summary>Makes UDP client transports.</summary>
public sealed class UdpClientTransportFactory(UdpTransportOptions? options = null) : IClientTransportFactory
{
    public IClientTransport Create() => new UdpClientTransport(options);
}

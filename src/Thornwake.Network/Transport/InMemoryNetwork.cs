namespace Thornwake.Network.Transport;

/// <summary>
/// A network inside one process for deterministic tests: servers by name and clients that
/// connect to them. Every datagram is copied as bytes into the receiver's inbox and handed
/// over only when the receiver polls, so a test that steps the relay and the clients in turn
/// sees the same order every run. Unreliable datagrams can be dropped or reordered by a
/// seeded random source to exercise sequencing.
/// </summary>
public sealed class InMemoryNetwork : IClientTransportFactory
{
    readonly Dictionary<string, InMemoryServerTransport> _servers = new(StringComparer.Ordinal);
    Random _random = new(1);

    /// <summary>Chance in [0, 1] that an unreliable datagram is lost.</summary>
    public double UnreliableLoss { get; set; }
    /// <summary>Chance in [0, 1] that an unreliable datagram overtakes the one queued before it.</summary>
    public double UnreliableReorder { get; set; }
    public int Seed { set => _random = new Random(value); }
    public int MaxUnreliableBytes { get; set; } = 1200;

    /// <summary>Datagrams handed to a transport so far (both directions).</summary>
    public long DatagramsSent { get; private set; }

    public InMemoryServerTransport CreateServer(string name = "relay")
    {
        var s = new InMemoryServerTransport(this, name);
        _servers[name] = s;
        return s;
    }

    public InMemoryClientTransport CreateClient() => new(this);
    IClientTransport IClientTransportFactory.Create() => CreateClient();

    internal InMemoryServerTransport? Find(string name)
        => _servers.TryGetValue(name, out var s) && s.Listening ? s : null;

    internal void Remove(InMemoryServerTransport s)
    {
        if (_servers.TryGetValue(s.Name, out var cur) && cur == s) _servers.Remove(s.Name);
    }

    /// <summary>Queues a datagram, applying loss and reordering to unreliable ones.</summary>
    internal void Deliver<T>(List<T> inbox, T item, Delivery delivery)
    {
        DatagramsSent++;
        if (delivery == Delivery.Unreliable)
        {
            if (UnreliableLoss > 0 && _random.NextDouble() < UnreliableLoss) return;
            if (UnreliableReorder > 0 && inbox.Count > 0 && _random.NextDouble() < UnreliableReorder)
            {
                inbox.Insert(inbox.Count - 1, item);
                return;
            }
        }
        inbox.Add(item);
    }
}

/// <summary>The relay's end of an <see cref="InMemoryNetwork"/>.</summary>
public sealed class InMemoryServerTransport : IServerTransport
{
    internal enum Kind : byte { Connect, Data, Close }
    internal readonly record struct Item(Kind Kind, InMemoryClientTransport Client, byte[] Data, Delivery Delivery);

    readonly InMemoryNetwork _network;
    List<Item> _inbox = new(), _work = new();
    readonly Dictionary<int, InMemoryClientTransport> _byId = new();
    int _nextId;

    internal InMemoryServerTransport(InMemoryNetwork network, string name) { _network = network; Name = name; }

    public string Name { get; }
    internal bool Listening { get; private set; }
    public int Port => 0;
    public int MaxConnections { get; set; } = int.MaxValue;
    public int MaxUnreliableBytes => _network.MaxUnreliableBytes;
    public int ConnectionCount => _byId.Count;

    public void Start() => Listening = true;

    internal void Enqueue(Item item) => _network.Deliver(_inbox, item, item.Delivery);

    public void Poll(IServerTransportHandler handler)
    {
        (_inbox, _work) = (_work, _inbox);
        foreach (var item in _work)
        {
            var c = item.Client;
            switch (item.Kind)
            {
                case Kind.Connect:
                    if (!Listening || _byId.Count >= MaxConnections)
                    {
                        c.EnqueueClose(TransportCloseReason.Rejected, []);
                        continue;
                    }
                    c.ServerId = ++_nextId;
                    _byId[c.ServerId] = c;
                    c.EnqueueAccept();
                    handler.OnConnected(c.ServerId, "memory:" + c.ServerId);
                    break;
                case Kind.Data:
                    if (c.ServerId != 0 && _byId.ContainsKey(c.ServerId)) handler.OnReceived(c.ServerId, item.Data, item.Delivery);
                    break;
                case Kind.Close:
                    if (c.ServerId != 0 && _byId.Remove(c.ServerId)) handler.OnDisconnected(c.ServerId, TransportCloseReason.ClosedByRemote);
                    c.ServerId = 0;
                    break;
            }
        }
        _work.Clear();
    }

    public void Send(int connection, ReadOnlySpan<byte> datagram, Delivery delivery)
    {
        if (_byId.TryGetValue(connection, out var c)) c.EnqueueData(datagram.ToArray(), delivery);
    }

    public void Disconnect(int connection, ReadOnlySpan<byte> farewell)
    {
        if (!_byId.Remove(connection, out var c)) return;
        c.ServerId = 0;
        c.EnqueueClose(TransportCloseReason.ClosedByRemote, farewell.ToArray());
    }

    public void Flush() { }

    public void Stop()
    {
        if (!Listening) return;
        Listening = false;
        foreach (var c in _byId.Values) { c.ServerId = 0; c.EnqueueClose(TransportCloseReason.ClosedByRemote, []); }
        _byId.Clear();
        _network.Remove(this);
    }

    public void Dispose() => Stop();
}

/// <summary>A client's end of an <see cref="InMemoryNetwork"/>.</summary>
public sealed class InMemoryClientTransport : IClientTransport
{
    enum Kind : byte { Accept, Data, Close }
    readonly record struct Item(Kind Kind, byte[] Data, Delivery Delivery, TransportCloseReason Reason);

    readonly InMemoryNetwork _network;
    List<Item> _inbox = new(), _work = new();
    InMemoryServerTransport? _server;
    bool _open;

    internal InMemoryClientTransport(InMemoryNetwork network) => _network = network;

    /// <summary>This client's connection number at the server (0 while not accepted).</summary>
    internal int ServerId { get; set; }
    public int MaxUnreliableBytes => _network.MaxUnreliableBytes;

    public void Connect(string host, int port)
    {
        _server = _network.Find(host);
        _open = true;
        if (_server is null) { _inbox.Add(new Item(Kind.Close, [], Delivery.Reliable, TransportCloseReason.ConnectFailed)); return; }
        _server.Enqueue(new InMemoryServerTransport.Item(InMemoryServerTransport.Kind.Connect, this, [], Delivery.Reliable));
    }

    internal void EnqueueAccept() => _inbox.Add(new Item(Kind.Accept, [], Delivery.Reliable, default));
    internal void EnqueueData(byte[] data, Delivery delivery) => _network.Deliver(_inbox, new Item(Kind.Data, data, delivery, default), delivery);
    internal void EnqueueClose(TransportCloseReason reason, byte[] farewell) => _inbox.Add(new Item(Kind.Close, farewell, Delivery.Reliable, reason));

    public void Poll(IClientTransportHandler handler)
    {
        (_inbox, _work) = (_work, _inbox);
        foreach (var item in _work)
        {
            if (!_open) break;
            switch (item.Kind)
            {
                case Kind.Accept: handler.OnConnected(); break;
                case Kind.Data: handler.OnReceived(item.Data, item.Delivery); break;
                case Kind.Close:
                    _open = false;
                    _server = null;
                    handler.OnDisconnected(item.Reason, item.Data);
                    break;
            }
        }
        _work.Clear();
    }

    public void Send(ReadOnlySpan<byte> datagram, Delivery delivery)
    {
        if (!_open || _server is null) return;
        _server.Enqueue(new InMemoryServerTransport.Item(InMemoryServerTransport.Kind.Data, this, datagram.ToArray(), delivery));
    }

    public void Disconnect()
    {
        if (!_open) return;
        _open = false;
        _server?.Enqueue(new InMemoryServerTransport.Item(InMemoryServerTransport.Kind.Close, this, [], Delivery.Reliable));
        _server = null;
        _inbox.Clear();
    }

    public void Flush() { }

    public void Dispose() => Disconnect();
}

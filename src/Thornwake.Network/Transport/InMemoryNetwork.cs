using System.Buffers;

namespace Thornwake.Network.Transport;

/// <summary>
/// A network inside one process for deterministic tests: servers by name and clients that
/// connect to them. Every datagram is copied as bytes into the receiver's inbox and handed
/// over only when the receiver polls, so a test that steps the relay and the clients in turn
/// sees the same order every run. Unreliable datagrams can be dropped or reordered by a
/// seeded random source to exercise sequencing. The copies of data datagrams are pooled
/// buffers, given back once the receiver's poll has handed them over.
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
    /// <summary>One-way delay of every datagram (so the round trip is twice this); zero: handed over at the next poll.</summary>
    public TimeSpan Latency { get; set; }
    /// <summary>Each datagram's delay varies by up to this either way (uniform, seeded); reliable ones keep their order.</summary>
    public TimeSpan Jitter { get; set; }

    /// <summary>When a datagram sent now is due at its receiver; reliable ones never before the previous reliable one of the same direction.</summary>
    internal long DueTime(Delivery delivery, ref long lastReliableDue)
    {
        long now = Now;
        if (Latency <= TimeSpan.Zero && Jitter <= TimeSpan.Zero) return now;
        var clock = Time ?? TimeProvider.System;
        double seconds = Math.Max(0, Latency.TotalSeconds + Jitter.TotalSeconds * (_random.NextDouble() * 2 - 1));
        long due = now + (long)(seconds * clock.TimestampFrequency);
        if (delivery == Delivery.Reliable)
        {
            due = Math.Max(due, lastReliableDue);
            lastReliableDue = due;
        }
        return due;
    }

    /// <summary>Moves what is due from <paramref name="delayed"/> (kept in due order) into the receiver's inbox.</summary>
    internal void Arrive<T>(List<(long Due, T Item, Delivery Delivery)> delayed, List<T> inbox)
    {
        if (delayed.Count == 0) return;
        long now = Now;
        int n = 0;
        while (n < delayed.Count && delayed[n].Due <= now) n++;
        for (int i = 0; i < n; i++) inbox.Add(delayed[i].Item);
        delayed.RemoveRange(0, n);
    }

    internal static void Schedule<T>(List<(long Due, T Item, Delivery Delivery)> delayed, long due, T item, Delivery delivery)
    {
        int i = delayed.Count;
        while (i > 0 && delayed[i - 1].Due > due) i--;
        delayed.Insert(i, (due, item, delivery));
    }

    internal bool Delayed => Latency > TimeSpan.Zero || Jitter > TimeSpan.Zero;

    /// <summary>Applies loss (unreliable datagrams) at sending time; false when the datagram is lost.</summary>
    internal bool Survives(Delivery delivery)
    {
        DatagramsSent++;
        return delivery != Delivery.Unreliable || UnreliableLoss <= 0 || _random.NextDouble() >= UnreliableLoss;
    }
    public int MaxUnreliableBytes { get; set; } = 1200;
    /// <summary>Clock that times out silent ends (a test's manual clock); the system clock without it.</summary>
    public TimeProvider? Time { get; set; }
    /// <summary>Silence after which a client gives up on a relay that stopped without a goodbye (<see cref="InMemoryServerTransport.Kill"/>).</summary>
    public TimeSpan ClientTimeout { get; set; } = TimeSpan.FromSeconds(10);

    internal long Now => (Time ?? TimeProvider.System).GetTimestamp();
    internal bool Elapsed(long since, TimeSpan span)
        => (Time ?? TimeProvider.System).GetElapsedTime(since, Now) >= span;

    /// <summary>Datagrams handed to a transport so far (both directions).</summary>
    public long DatagramsSent { get; private set; }

    public InMemoryServerTransport CreateServer(string name = "relay")
    {
        var s = new InMemoryServerTransport(this, name);
        _servers[name] = s;
        return s;
    }

    readonly List<InMemoryClientTransport> _clients = new();

    /// <summary>Every client end made so far, in the order made (tests reach one to stop it without a goodbye).</summary>
    public IReadOnlyList<InMemoryClientTransport> Clients => _clients;

    public InMemoryClientTransport CreateClient() => Made(new(this));

    /// <summary>A client seen by relays as coming from <paramref name="address"/> (each plain client has an address of its own).</summary>
    public InMemoryClientTransport CreateClient(string address) => Made(new(this) { Address = address });

    InMemoryClientTransport Made(InMemoryClientTransport c)
    {
        _clients.Add(c);
        return c;
    }
    IClientTransport IClientTransportFactory.Create() => CreateClient();

    readonly Dictionary<string, long> _cut = new(StringComparer.Ordinal);

    /// <summary>Clients made by this factory carry <paramref name="address"/>, so a partition of that address reaches every one of them (reconnections too).</summary>
    public IClientTransportFactory For(string address) => new AddressFactory(this, address);

    sealed class AddressFactory(InMemoryNetwork network, string address) : IClientTransportFactory
    {
        public IClientTransport Create() => network.CreateClient(address);
    }

    /// <summary>
    /// Cuts the link of every client at <paramref name="address"/> as a broken line would:
    /// nothing passes either way, reliable datagrams wait for <see cref="Heal"/> (as a
    /// retransmitting transport would deliver them), unreliable ones are lost, new connections
    /// fail, and both ends time out when the cut outlasts their timeouts.
    /// </summary>
    public void Partition(string address)
    {
        if (!_cut.ContainsKey(address)) _cut[address] = Now;
    }

    /// <summary>Mends the link of <paramref name="address"/>: what waited is delivered to ends still connected.</summary>
    public void Heal(string address)
    {
        if (!_cut.Remove(address)) return;
        foreach (var c in _clients)
            if (c.Address == address) c.Healed();
    }

    internal bool IsCut(string? address, out long since)
    {
        since = 0;
        return address is not null && _cut.TryGetValue(address, out since);
    }

    internal InMemoryServerTransport? Find(string name)
        => _servers.TryGetValue(name, out var s) && s.Listening ? s : null;

    internal void Remove(InMemoryServerTransport s)
    {
        if (_servers.TryGetValue(s.Name, out var cur) && cur == s) _servers.Remove(s.Name);
    }

    /// <summary>A copy of a datagram in a pooled buffer (longer than the datagram); see <see cref="Release"/>.</summary>
    internal static byte[] Copy(ReadOnlySpan<byte> datagram)
    {
        var data = ArrayPool<byte>.Shared.Rent(datagram.Length);
        datagram.CopyTo(data);
        return data;
    }

    internal static void Release(byte[] data)
    {
        if (data.Length > 0) ArrayPool<byte>.Shared.Return(data);
    }

    /// <summary>Queues a datagram, applying loss and reordering to unreliable ones; false when it was lost.</summary>
    internal bool Deliver<T>(List<T> inbox, T item, Delivery delivery)
    {
        DatagramsSent++;
        if (delivery == Delivery.Unreliable)
        {
            if (UnreliableLoss > 0 && _random.NextDouble() < UnreliableLoss) return false;
            if (UnreliableReorder > 0 && inbox.Count > 0 && _random.NextDouble() < UnreliableReorder)
            {
                inbox.Insert(inbox.Count - 1, item);
                return true;
            }
        }
        inbox.Add(item);
        return true;
    }
}

/// <summary>The relay's end of an <see cref="InMemoryNetwork"/>.</summary>
public sealed class InMemoryServerTransport : IServerTransport
{
    internal enum Kind : byte { Connect, Data, Close }
    /// <summary>A queued event; a data item's <see cref="Data"/> is a pooled buffer of which the first <see cref="Length"/> bytes count.</summary>
    internal readonly record struct Item(Kind Kind, InMemoryClientTransport Client, byte[] Data, int Length, Delivery Delivery);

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
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>True once <see cref="Kill"/> stopped this end without a goodbye.</summary>
    internal bool Dead { get; private set; }
    internal long DeadSince { get; private set; }

    public void Start() => Listening = true;

    public int Backlog(int connection) => _byId.TryGetValue(connection, out var c) ? c.Unread : 0;

    /// <summary>Stops this end as a crash would: no goodbye; its clients find out when their timeout runs out.</summary>
    public void Kill()
    {
        if (Dead) return;
        Dead = true;
        DeadSince = _network.Now;
        Listening = false;
        _byId.Clear();
        _network.Remove(this);
        foreach (var item in _inbox)
            if (item.Kind == Kind.Data) InMemoryNetwork.Release(item.Data);
        _inbox.Clear();
        foreach (var d in _delayed)
            if (d.Item.Kind == Kind.Data) InMemoryNetwork.Release(d.Item.Data);
        _delayed.Clear();
    }

    /// <summary>Closes connections whose client stopped without a goodbye once they have been silent for <see cref="Timeout"/>.</summary>
    void TimeOutSilent(IServerTransportHandler handler)
    {
        List<int>? silent = null;
        foreach (var (id, c) in _byId)
            if ((c.Dead && _network.Elapsed(c.DeadSince, Timeout))
                || (_network.IsCut(c.Address, out long since) && _network.Elapsed(since, Timeout))) (silent ??= new()).Add(id);
        if (silent is null) return;
        foreach (var id in silent)
        {
            if (!_byId.Remove(id, out var c)) continue;
            c.ServerId = 0;
            c.DropHeld();
            handler.OnDisconnected(id, TransportCloseReason.Timeout);
        }
    }

    readonly List<(long Due, Item Item, Delivery Delivery)> _delayed = new();

    internal void Enqueue(Item item)
    {
        if (Dead) { if (item.Kind == Kind.Data) InMemoryNetwork.Release(item.Data); return; }
        if (_network.Delayed)
        {
            if (!_network.Survives(item.Delivery)) { if (item.Kind == Kind.Data) InMemoryNetwork.Release(item.Data); return; }
            long due = _network.DueTime(item.Kind == Kind.Data ? item.Delivery : Delivery.Reliable, ref item.Client.UpReliableDue);
            InMemoryNetwork.Schedule(_delayed, due, item, item.Delivery);
            return;
        }
        if (!_network.Deliver(_inbox, item, item.Delivery) && item.Kind == Kind.Data) InMemoryNetwork.Release(item.Data);
    }

    public void Poll(IServerTransportHandler handler)
    {
        if (Dead) return;
        TimeOutSilent(handler);
        _network.Arrive(_delayed, _inbox);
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
                    if (c.Dead) continue;
                    c.ServerId = ++_nextId;
                    _byId[c.ServerId] = c;
                    c.EnqueueAccept();
                    handler.OnConnected(c.ServerId, (c.Address ?? "memory-" + c.ServerId) + ":" + c.ServerId);
                    break;
                case Kind.Data:
                    if (c.ServerId != 0 && _byId.ContainsKey(c.ServerId)) handler.OnReceived(c.ServerId, item.Data.AsSpan(0, item.Length), item.Delivery);
                    break;
                case Kind.Close:
                    if (c.ServerId != 0 && _byId.Remove(c.ServerId)) handler.OnDisconnected(c.ServerId, TransportCloseReason.ClosedByRemote);
                    c.ServerId = 0;
                    break;
            }
        }
        foreach (var item in _work)
            if (item.Kind == Kind.Data) InMemoryNetwork.Release(item.Data);
        _work.Clear();
    }

    public void Send(int connection, ReadOnlySpan<byte> datagram, Delivery delivery)
    {
        if (_byId.TryGetValue(connection, out var c)) c.EnqueueData(datagram, delivery);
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
    /// <summary>A queued event; a data item's <see cref="Data"/> is a pooled buffer of which the first <see cref="Length"/> bytes count.</summary>
    readonly record struct Item(Kind Kind, byte[] Data, int Length, Delivery Delivery, TransportCloseReason Reason);

    readonly InMemoryNetwork _network;
    List<Item> _inbox = new(), _work = new();
    InMemoryServerTransport? _server;
    bool _open;

    internal InMemoryClientTransport(InMemoryNetwork network) => _network = network;

    /// <summary>This client's connection number at the server (0 while not accepted).</summary>
    internal int ServerId { get; set; }
    public int MaxUnreliableBytes => _network.MaxUnreliableBytes;
    /// <summary>The address relays see (null: one of its own).</summary>
    public string? Address { get; set; }
    /// <summary>Datagrams that arrived and were not polled yet.</summary>
    internal int Unread => _inbox.Count;
    internal bool Dead { get; private set; }
    internal long DeadSince { get; private set; }
    // When the last reliable datagram each way is due (delayed links keep reliable order).
    internal long UpReliableDue, DownReliableDue;
    readonly List<(long Due, Item Item, Delivery Delivery)> _delayed = new();
    // Reliable datagrams that met a cut link, each way, in order.
    readonly List<(byte[] Data, int Length)> _heldOut = new(), _heldIn = new();
    bool _accepted;

    bool Cut => _network.IsCut(Address, out _);

    void DropDelayed()
    {
        foreach (var d in _delayed)
            if (d.Item.Kind == Kind.Data) InMemoryNetwork.Release(d.Item.Data);
        _delayed.Clear();
    }

    internal void DropHeld()
    {
        foreach (var h in _heldIn) InMemoryNetwork.Release(h.Data);
        foreach (var h in _heldOut) InMemoryNetwork.Release(h.Data);
        _heldIn.Clear();
        _heldOut.Clear();
    }

    internal void Healed()
    {
        if (!_open || Dead) { DropHeld(); return; }
        if (_accepted && (ServerId == 0 || _server is null))
        {
            // The relay gave up on this connection during the cut; the client learns it now.
            DropHeld();
            _inbox.Add(new Item(Kind.Close, [], 0, Delivery.Reliable, TransportCloseReason.Timeout));
            return;
        }
        foreach (var (data, length) in _heldIn) _inbox.Add(new Item(Kind.Data, data, length, Delivery.Reliable, default));
        _heldIn.Clear();
        foreach (var (data, length) in _heldOut)
            _server?.Enqueue(new InMemoryServerTransport.Item(InMemoryServerTransport.Kind.Data, this, data, length, Delivery.Reliable));
        _heldOut.Clear();
    }

    /// <summary>Stops this end as a killed process would: no goodbye; the relay finds out when its timeout runs out.</summary>
    public void Kill()
    {
        if (Dead) return;
        Dead = true;
        DeadSince = _network.Now;
        _open = false;
        _server = null;
        foreach (var item in _inbox)
            if (item.Kind == Kind.Data) InMemoryNetwork.Release(item.Data);
        _inbox.Clear();
        DropDelayed();
    }

    public void Connect(string host, int port)
    {
        _server = _network.Find(host);
        _open = true;
        _accepted = false;
        if (_server is null || Cut) { _server = null; _inbox.Add(new Item(Kind.Close, [], 0, Delivery.Reliable, TransportCloseReason.ConnectFailed)); return; }
        _server.Enqueue(new InMemoryServerTransport.Item(InMemoryServerTransport.Kind.Connect, this, [], 0, Delivery.Reliable));
    }

    internal void EnqueueAccept()
    {
        var item = new Item(Kind.Accept, [], 0, Delivery.Reliable, default);
        if (_network.Delayed) InMemoryNetwork.Schedule(_delayed, _network.DueTime(Delivery.Reliable, ref DownReliableDue), item, Delivery.Reliable);
        else _inbox.Add(item);
    }

    internal void EnqueueData(ReadOnlySpan<byte> datagram, Delivery delivery)
    {
        if (Dead) return;
        if (Cut)
        {
            if (delivery == Delivery.Reliable) _heldIn.Add((InMemoryNetwork.Copy(datagram), datagram.Length));
            return;
        }
        var data = InMemoryNetwork.Copy(datagram);
        var item = new Item(Kind.Data, data, datagram.Length, delivery, default);
        if (_network.Delayed)
        {
            if (!_network.Survives(delivery)) { InMemoryNetwork.Release(data); return; }
            InMemoryNetwork.Schedule(_delayed, _network.DueTime(delivery, ref DownReliableDue), item, delivery);
            return;
        }
        if (!_network.Deliver(_inbox, item, delivery)) InMemoryNetwork.Release(data);
    }

    internal void EnqueueClose(TransportCloseReason reason, byte[] farewell)
    {
        var item = new Item(Kind.Close, farewell, farewell.Length, Delivery.Reliable, reason);
        if (_network.Delayed) InMemoryNetwork.Schedule(_delayed, _network.DueTime(Delivery.Reliable, ref DownReliableDue), item, Delivery.Reliable);
        else _inbox.Add(item);
    }

    public void Poll(IClientTransportHandler handler)
    {
        if (Dead) return;
        if (_open && ((_server is { Dead: true } gone && _network.Elapsed(gone.DeadSince, _network.ClientTimeout))
            || (_network.IsCut(Address, out long cutSince) && _network.Elapsed(cutSince, _network.ClientTimeout))))
        {
            _open = false;
            _server = null;
            DropHeld();
            handler.OnDisconnected(TransportCloseReason.Timeout, []);
            return;
        }
        _network.Arrive(_delayed, _inbox);
        (_inbox, _work) = (_work, _inbox);
        foreach (var item in _work)
        {
            if (!_open) break;
            switch (item.Kind)
            {
                case Kind.Accept: _accepted = true; handler.OnConnected(); break;
                case Kind.Data: handler.OnReceived(item.Data.AsSpan(0, item.Length), item.Delivery); break;
                case Kind.Close:
                    _open = false;
                    _server = null;
                    handler.OnDisconnected(item.Reason, item.Data);
                    break;
            }
        }
        foreach (var item in _work)
            if (item.Kind == Kind.Data) InMemoryNetwork.Release(item.Data);
        _work.Clear();
    }

    public void Send(ReadOnlySpan<byte> datagram, Delivery delivery)
    {
        if (!_open || _server is null) return;
        if (Cut)
        {
            if (delivery == Delivery.Reliable) _heldOut.Add((InMemoryNetwork.Copy(datagram), datagram.Length));
            return;
        }
        _server.Enqueue(new InMemoryServerTransport.Item(InMemoryServerTransport.Kind.Data, this, InMemoryNetwork.Copy(datagram), datagram.Length, delivery));
    }

    public void Disconnect()
    {
        if (!_open) return;
        _open = false;
        DropHeld();
        DropDelayed();
        if (!Cut) _server?.Enqueue(new InMemoryServerTransport.Item(InMemoryServerTransport.Kind.Close, this, [], 0, Delivery.Reliable));
        _server = null;
        foreach (var item in _inbox)
            if (item.Kind == Kind.Data) InMemoryNetwork.Release(item.Data);
        _inbox.Clear();
    }

    public void Flush() { }

    public void Dispose() => Disconnect();
}

using Thornwake.Network;
using Thornwake.Network.Transport;
using Thornwake.Network.Wire;

namespace Thornwake.Services.Tests.Relay;

/// <summary>
/// A client that speaks the wire protocol by hand, for input no well-behaved client sends:
/// forged senders, malformed bytes, a player that ignores what the relay tells it.
/// </summary>
public sealed class RawClient : IClientTransportHandler
{
    readonly IClientTransport _transport;
    readonly RelayHarness _harness;

    public RawClient(RelayHarness h, string? address = null)
    {
        _harness = h;
        _transport = address is not null && h.Memory is { } memory ? memory.CreateClient(address) : h.TransportFactory.Create();
        _transport.Connect(h.ServerHost, h.Port);
        h.AddPoller(Poll);
    }

    public bool Connected { get; private set; }
    public bool Closed { get; private set; }
    public DisconnectCause? FarewellCause { get; private set; }
    public List<(MsgType Type, byte[] Body)> Received { get; } = new();

    /// <summary>A paused client reads nothing (a slow or stalled reader); what arrives waits at its end.</summary>
    public bool Paused { get; set; }

    /// <summary>The transport, to stop it without a goodbye.</summary>
    public IClientTransport Transport => _transport;

    void Poll()
    {
        if (Paused) return;
        _transport.Poll(this);
        _transport.Flush();
    }

    public void Send(ReadOnlySpan<byte> datagram, Delivery delivery = Delivery.Reliable) => _transport.Send(datagram, delivery);

    /// <summary>Sends one message in its own datagram.</summary>
    public void Send(Action<WireWriter> write, Delivery delivery = Delivery.Reliable)
    {
        var w = new WireWriter();
        Frames.Begin(w);
        write(w);
        Send(w.WrittenSpan, delivery);
    }

    public void Hello(string account, string version = RelayHarness.Version)
        => Send(w => new HelloMsg(Protocol.Version, RelayHarness.AppId, version, account,
            AuthType.Custom, [new("username", account), new("token", RelayHarness.Token(account, now: _harness.Now))]).Write(w));

    public int Count(MsgType type) => Received.Count(m => m.Type == type);

    void IClientTransportHandler.OnConnected() => Connected = true;

    void IClientTransportHandler.OnReceived(ReadOnlySpan<byte> datagram, Delivery delivery)
    {
        Assert.True(Frames.Validate(datagram, 1 << 20) >= 0, "the relay sent a malformed datagram");
        var e = Frames.Messages(datagram);
        while (e.MoveNext()) Received.Add((e.Type, e.Body.ToArray()));
    }

    void IClientTransportHandler.OnDisconnected(TransportCloseReason reason, ReadOnlySpan<byte> farewell)
    {
        Closed = true;
        if (Frames.Validate(farewell, 4096) > 0)
        {
            var e = Frames.Messages(farewell);
            if (e.MoveNext() && e.Type == MsgType.Refused) FarewellCause = RefusedMsg.Read(e.Body).Cause;
        }
    }
}

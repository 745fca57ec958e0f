using Thornwake.Network.Transport;
using Thornwake.Network.Wire;

namespace Thornwake.Network.Client;

/// <summary>
/// The datagrams a client fills during a frame, one reliable and one unreliable; a message
/// that would make a datagram too large starts the next one.
/// </summary>
sealed class OutBatch
{
    const int ReliableBudget = 8 * 1024;
    readonly WireWriter _reliable = new(1024), _unreliable = new(1280);

    WireWriter Of(Delivery d) => d == Delivery.Reliable ? _reliable : _unreliable;

    public WireWriter Begin(Delivery d, out int mark)
    {
        var w = Of(d);
        if (w.Length == 0) Frames.Begin(w);
        mark = w.Length;
        return w;
    }

    public void End(Delivery d, int mark, NetClient client)
    {
        var w = Of(d);
        int budget = d == Delivery.Reliable ? ReliableBudget : client.MaxUnreliableBytes;
        if (w.Length <= budget || mark <= 1) return;
        var tail = w.WrittenSpan[mark..].ToArray();
        w.Truncate(mark);
        client.SendDatagram(w.WrittenSpan, d);
        Frames.Begin(w);
        w.Raw(tail);
    }

    /// <summary>Drops a message that turned out empty.</summary>
    public void Cancel(Delivery d, int mark) => Of(d).Truncate(mark);

    public void Flush(NetClient client)
    {
        // Reliable first: a state update must not overtake the instantiation of its view.
        Send(_reliable, Delivery.Reliable, client);
        Send(_unreliable, Delivery.Unreliable, client);
    }

    static void Send(WireWriter w, Delivery d, NetClient client)
    {
        if (w.Length > 1) client.SendDatagram(w.WrittenSpan, d);
        w.Clear();
    }

    public void Clear()
    {
        _reliable.Clear();
        _unreliable.Clear();
    }
}

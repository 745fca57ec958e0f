using System.Collections;

namespace Thornwake.Services.Relay;

/// <summary>Bytes of late-joiner data held by all rooms of one relay.</summary>
sealed class CacheMeter
{
    public long Bytes;
}

/// <summary>
/// A room's late-joiner entries in order, counting the bytes they hold for the room and for the
/// whole relay (its <see cref="Meter"/>), so caps are checked without walking the list.
/// </summary>
sealed class CacheList : IEnumerable<CacheEntry>
{
    /// <summary>Bookkeeping per entry beyond its bytes (node, entry, object).</summary>
    const int EntryOverhead = 160;

    readonly LinkedList<CacheEntry> _list = new();

    /// <summary>The relay's meter; set once, it takes over what the list holds already.</summary>
    public CacheMeter? Meter
    {
        get => _meter;
        set
        {
            if (_meter == value) return;
            if (_meter is { } old) old.Bytes -= Bytes;
            _meter = value;
            if (value is not null) value.Bytes += Bytes;
        }
    }

    CacheMeter? _meter;
    public long Bytes { get; private set; }
    public int Count => _list.Count;
    public LinkedListNode<CacheEntry>? First => _list.First;

    public static long SizeOf(CacheEntry e) => EntryOverhead + (e.Message?.Length ?? 0) + (e.Object?.Body.Length ?? 0);

    public LinkedListNode<CacheEntry> AddLast(CacheEntry e)
    {
        Track(SizeOf(e));
        return _list.AddLast(e);
    }

    public void Remove(LinkedListNode<CacheEntry> node)
    {
        if (node.List != _list) return;
        _list.Remove(node);
        Track(-SizeOf(node.Value));
    }

    /// <summary>Lets go of everything (the room is gone).</summary>
    public void Clear()
    {
        Track(-Bytes);
        _list.Clear();
    }

    void Track(long delta)
    {
        Bytes += delta;
        if (_meter is { } m) m.Bytes += delta;
    }

    public LinkedList<CacheEntry>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<CacheEntry> IEnumerable<CacheEntry>.GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}

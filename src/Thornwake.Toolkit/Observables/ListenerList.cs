namespace Thornwake.Toolkit.Observables;

/// <summary>
/// Ordered listeners that may add or remove listeners while they are being called: a call
/// goes to the listeners present when it began, in the order they were added.
/// </summary>
sealed class ListenerList<TDelegate> where TDelegate : Delegate
{
    readonly List<TDelegate> _items = new();
    TDelegate[]? _snapshot;

    public int Count => _items.Count;

    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _items.Add(listener);
        _snapshot = null;
    }

    /// <summary>Removes the last registration of <paramref name="listener"/>; false when it was not there.</summary>
    public bool Remove(TDelegate listener)
    {
        int i = _items.LastIndexOf(listener);
        if (i < 0) return false;
        _items.RemoveAt(i);
        _snapshot = null;
        return true;
    }

    public void Clear()
    {
        _items.Clear();
        _snapshot = null;
    }

    /// <summary>The listeners as they are now; a later add or remove does not change the returned array.</summary>
    public TDelegate[] Snapshot() => _snapshot ??= _items.ToArray();
}

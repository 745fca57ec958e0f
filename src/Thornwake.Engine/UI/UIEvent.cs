namespace Thornwake.Engine.UI;

/// <summary>
/// A list of listeners called in the order they were added. A listener that throws is
/// logged and the others still run; listeners added or removed while the event runs take
/// effect from its next call.
/// </summary>
public sealed class UIEvent
{
    readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }
    /// <summary>Removes every registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener) => _listeners.RemoveAll(l => l == listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { UIEventLog.Failure(e, "listener"); }
        }
    }
}

/// <summary>An event with one argument; see <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) => _listeners.RemoveAll(l => l == listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { UIEventLog.Failure(e, "listener"); }
        }
    }
}

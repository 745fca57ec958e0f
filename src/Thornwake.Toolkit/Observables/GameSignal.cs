namespace Thornwake.Toolkit.Observables;

/// <summary>A signal without arguments: <see cref="Send"/> calls every listener in the order they were added.</summary>
public sealed class GameSignal
{
    readonly ListenerList<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public bool RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Send()
    {
        foreach (var l in _listeners.Snapshot()) l();
    }
}

/// <summary>A signal with one argument: <see cref="Send"/> calls every listener in the order they were added.</summary>
public sealed class GameSignal<T>
{
    readonly ListenerList<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public bool RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Send(T argument)
    {
        foreach (var l in _listeners.Snapshot()) l(argument);
    }
}

/// <summary>A signal with two arguments: <see cref="Send"/> calls every listener in the order they were added.</summary>
public sealed class GameSignal<T1, T2>
{
    readonly ListenerList<Action<T1, T2>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T1, T2> listener) => _listeners.Add(listener);
    public bool RemoveListener(Action<T1, T2> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Send(T1 first, T2 second)
    {
        foreach (var l in _listeners.Snapshot()) l(first, second);
    }
}

namespace Thornwake.Toolkit.Observables;

/// <summary>
/// Something a player (or the interface) asks for, decided by one tryer. Without a tryer
/// an attempt without arguments succeeds. After a successful try the listeners run, in
/// the order they were added.
/// </summary>
public sealed class PlayerAttempt
{
    readonly ListenerList<Action> _listeners = new();
    Func<bool>? _tryer;

    public bool HasTryer => _tryer is not null;
    public int ListenerCount => _listeners.Count;

    /// <summary>Installs the one tryer (replacing any previous one); null removes it.</summary>
    public void SetTryer(Func<bool>? tryer) => _tryer = tryer;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public bool RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Asks the tryer (success when there is none); on success calls the listeners. Answers the tryer's verdict.</summary>
    public bool Try()
    {
        bool ok = _tryer is null || _tryer();
        if (ok)
            foreach (var l in _listeners.Snapshot()) l();
        return ok;
    }
}

/// <summary>
/// An attempt with an argument, decided by one tryer. Without a tryer it fails. After a
/// successful try the listeners run with the same argument, in the order they were added.
/// </summary>
public sealed class PlayerAttempt<T>
{
    readonly ListenerList<Delegate> _listeners = new();
    Func<T, bool>? _tryer;

    public bool HasTryer => _tryer is not null;
    public int ListenerCount => _listeners.Count;

    /// <summary>Installs the one tryer (replacing any previous one); null removes it.</summary>
    public void SetTryer(Func<T, bool>? tryer) => _tryer = tryer;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void AddListener(Action listener) => _listeners.Add(listener);
    public bool RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public bool RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Asks the tryer (failure when there is none); on success calls the listeners.</summary>
    public bool Try(T argument)
    {
        if (_tryer is null || !_tryer(argument)) return false;
        foreach (var d in _listeners.Snapshot())
        {
            if (d is Action<T> typed) typed(argument);
            else ((Action)d)();
        }
        return true;
    }
}

/// <summary>
/// An attempt with two arguments, decided by one tryer. Without a tryer it fails. After a
/// successful try the listeners run with the same arguments, in the order they were added.
/// </summary>
public sealed class PlayerAttempt<T1, T2>
{
    readonly ListenerList<Delegate> _listeners = new();
    Func<T1, T2, bool>? _tryer;

    public bool HasTryer => _tryer is not null;
    public int ListenerCount => _listeners.Count;

    /// <summary>Installs the one tryer (replacing any previous one); null removes it.</summary>
    public void SetTryer(Func<T1, T2, bool>? tryer) => _tryer = tryer;

    public void AddListener(Action<T1, T2> listener) => _listeners.Add(listener);
    public void AddListener(Action listener) => _listeners.Add(listener);
    public bool RemoveListener(Action<T1, T2> listener) => _listeners.Remove(listener);
    public bool RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Asks the tryer (failure when there is none); on success calls the listeners.</summary>
    public bool Try(T1 first, T2 second)
    {
        if (_tryer is null || !_tryer(first, second)) return false;
        foreach (var d in _listeners.Snapshot())
        {
            if (d is Action<T1, T2> typed) typed(first, second);
            else ((Action)d)();
        }
        return true;
    }
}

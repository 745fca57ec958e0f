namespace Thornwake.Toolkit.Observables;

/// <summary>
/// A value whose listeners are told when it changes. An ordinary set notifies only when the
/// new value differs from the old one (by <see cref="EqualityComparer{T}.Default"/>); a forced
/// set always notifies; <see cref="SetAndDontUpdate"/> stores without telling anyone.
/// Listeners run synchronously, in the order they were added, after the value is stored.
/// </summary>
public sealed class ObservedValue<T>
{
    static readonly EqualityComparer<T> s_comparer = EqualityComparer<T>.Default;

    // both kinds of listener in one list, so they run in the order they were added
    readonly ListenerList<Delegate> _listeners = new();
    T _value;

    public ObservedValue(T initialValue)
    {
        _value = initialValue;
        PreviousValue = initialValue;
    }

    /// <summary>The current value; setting it is <see cref="Set(T)"/>.</summary>
    public T Value
    {
        get => _value;
        set => Set(value);
    }

    /// <summary>The value before the last set that stored a new one (with or without notification).</summary>
    public T PreviousValue { get; private set; }

    public int ListenerCount => _listeners.Count;

    public T Get() => _value;

    public bool Is(T value) => s_comparer.Equals(_value, value);

    /// <summary>Stores <paramref name="value"/> and notifies the listeners when it differs from the current value.</summary>
    public void Set(T value) => Set(value, forceNotify: false);

    /// <summary>Stores <paramref name="value"/>; notifies when it differs, or always when <paramref name="forceNotify"/>.</summary>
    public void Set(T value, bool forceNotify)
    {
        bool changed = !s_comparer.Equals(_value, value);
        Store(value);
        if (changed || forceNotify) Notify();
    }

    /// <summary>Stores <paramref name="value"/> and notifies the listeners whether or not it changed.</summary>
    public void SetAndForceUpdate(T value) => Set(value, forceNotify: true);

    /// <summary>Stores <paramref name="value"/> without notifying anyone.</summary>
    public void SetAndDontUpdate(T value) => Store(value);

    /// <summary>Same as <see cref="SetAndDontUpdate"/>.</summary>
    public void SetWithoutNotify(T value) => Store(value);

    public void AddChangeListener(Action listener) => _listeners.Add(listener);

    /// <summary>Adds a listener that receives the new value.</summary>
    public void AddChangeListener(Action<T> listener) => _listeners.Add(listener);

    public bool RemoveChangeListener(Action listener) => _listeners.Remove(listener);

    public bool RemoveChangeListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    void Store(T value)
    {
        PreviousValue = _value;
        _value = value;
    }

    void Notify()
    {
        T value = _value;
        foreach (var d in _listeners.Snapshot())
        {
            if (d is Action a) a();
            else ((Action<T>)d)(value);
        }
    }

    public override string ToString() => _value?.ToString() ?? "(none)";
}

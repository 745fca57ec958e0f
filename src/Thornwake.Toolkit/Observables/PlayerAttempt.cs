using Microsoft.Extensions.Logging;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Observables;

/// <summary>The one-tryer rule shared by the attempts.</summary>
static class Tryers
{
    public static bool Install<TD>(ref TD? slot, TD? tryer) where TD : Delegate
    {
        if (tryer is null || slot is null || slot.Equals(tryer))
        {
            slot = tryer;
            return true;
        }
        ClientContext.CurrentOrNull?.Log.LogError("An attempt already has the tryer {Current}; the tryer {Refused} was refused", Describe(slot), Describe(tryer));
        return false;
    }

    public static bool Release<TD>(ref TD? slot, TD tryer) where TD : Delegate
    {
        if (slot is null || !slot.Equals(tryer)) return false;
        slot = null;
        return true;
    }

    /// <summary>"Type.Method on 'object'" for a component's method, else "Type.Method".</summary>
    public static string Describe(Delegate d)
    {
        string method = (d.Method.DeclaringType?.Name ?? "?") + "." + d.Method.Name;
        return d.Target is Component { IsDestroyed: false } c ? $"{method} on '{c.GameObject.Name}'" : method;
    }
}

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

    /// <summary>
    /// Installs the one tryer. While another tryer is installed a different one is refused (false,
    /// and an error naming both) until its owner lets go; installing the same one again is fine.
    /// Null removes the tryer: only its owner does that (or calls <see cref="ReleaseTryer"/>).
    /// </summary>
    public bool SetTryer(Func<bool>? tryer) => Tryers.Install(ref _tryer, tryer);

    /// <summary>Removes <paramref name="tryer"/> when it is the installed one; another owner's tryer stays.</summary>
    public bool ReleaseTryer(Func<bool> tryer) => Tryers.Release(ref _tryer, tryer);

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

    /// <summary>
    /// Installs the one tryer. While another tryer is installed a different one is refused (false,
    /// and an error naming both) until its owner lets go; installing the same one again is fine.
    /// Null removes the tryer: only its owner does that (or calls <see cref="ReleaseTryer"/>).
    /// </summary>
    public bool SetTryer(Func<T, bool>? tryer) => Tryers.Install(ref _tryer, tryer);

    /// <summary>Removes <paramref name="tryer"/> when it is the installed one; another owner's tryer stays.</summary>
    public bool ReleaseTryer(Func<T, bool> tryer) => Tryers.Release(ref _tryer, tryer);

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

    /// <summary>
    /// Installs the one tryer. While another tryer is installed a different one is refused (false,
    /// and an error naming both) until its owner lets go; installing the same one again is fine.
    /// Null removes the tryer: only its owner does that (or calls <see cref="ReleaseTryer"/>).
    /// </summary>
    public bool SetTryer(Func<T1, T2, bool>? tryer) => Tryers.Install(ref _tryer, tryer);

    /// <summary>Removes <paramref name="tryer"/> when it is the installed one; another owner's tryer stays.</summary>
    public bool ReleaseTryer(Func<T1, T2, bool> tryer) => Tryers.Release(ref _tryer, tryer);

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

namespace Thornwake.Toolkit.Observables;

/// <summary>
/// Something the player does over time (running, crouching, sleeping, a menu being open).
/// <see cref="TryStart"/> succeeds only when the activity is inactive, has at least one
/// start tryer and every start tryer agrees (they are asked in order; the first refusal
/// ends the asking). <see cref="TryStop"/> succeeds when it is active and every stop tryer
/// agrees (no stop tryer: it stops). <see cref="ForceStop"/> stops an active activity
/// without asking the stop tryers. Start and stop listeners run after the change, in the
/// order they were added.
/// </summary>
public sealed class PlayerActivity
{
    readonly ListenerList<Func<bool>> _startTryers = new();
    readonly ListenerList<Func<bool>> _stopTryers = new();
    readonly ListenerList<Action> _startListeners = new();
    readonly ListenerList<Action> _stopListeners = new();

    public bool Active { get; private set; }

    public int StartTryerCount => _startTryers.Count;
    public int StopTryerCount => _stopTryers.Count;

    public void AddStartTryer(Func<bool> tryer) => _startTryers.Add(tryer);
    public bool RemoveStartTryer(Func<bool> tryer) => _startTryers.Remove(tryer);
    public void AddStopTryer(Func<bool> tryer) => _stopTryers.Add(tryer);
    public bool RemoveStopTryer(Func<bool> tryer) => _stopTryers.Remove(tryer);

    public void AddStartListener(Action listener) => _startListeners.Add(listener);
    public bool RemoveStartListener(Action listener) => _startListeners.Remove(listener);
    public void AddStopListener(Action listener) => _stopListeners.Add(listener);
    public bool RemoveStopListener(Action listener) => _stopListeners.Remove(listener);

    public bool TryStart()
    {
        if (Active) return false;
        var tryers = _startTryers.Snapshot();
        if (tryers.Length == 0) return false;
        foreach (var t in tryers)
            if (!t()) return false;
        Active = true;
        foreach (var l in _startListeners.Snapshot()) l();
        return true;
    }

    public bool TryStop()
    {
        if (!Active) return false;
        foreach (var t in _stopTryers.Snapshot())
            if (!t()) return false;
        Stop();
        return true;
    }

    /// <summary>Stops at once when active: the stop listeners run, the stop tryers are not asked.</summary>
    public void ForceStop()
    {
        if (Active) Stop();
    }

    void Stop()
    {
        Active = false;
        foreach (var l in _stopListeners.Snapshot()) l();
    }
}

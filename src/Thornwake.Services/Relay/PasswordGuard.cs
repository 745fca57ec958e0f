namespace Thornwake.Services.Relay;

/// <summary>
/// Counts wrong room passwords per source (an account, an address, a room) so that reconnecting
/// or spreading guesses over connections gains nothing. A source that uses up its tries within
/// the window waits; each further lock of the same source waits twice as long as the one before,
/// up to a maximum, and a source that stays quiet for a maximum wait starts over.
/// </summary>
sealed class PasswordGuard(TimeProvider time, TimeSpan window, TimeSpan firstLock, TimeSpan maxLock)
{
    sealed class Source
    {
        public readonly Queue<long> Failures = new();
        public long LockedUntil, LastLock;
        public int Locks;
    }

    readonly Dictionary<string, Source> _sources = new(StringComparer.Ordinal);
    long _nextSweep;

    public int Count => _sources.Count;

    /// <summary>When the source waits, the time left; else zero.</summary>
    public TimeSpan Locked(string key)
    {
        if (!_sources.TryGetValue(key, out var s)) return TimeSpan.Zero;
        long now = time.GetTimestamp();
        return s.LockedUntil > now ? time.GetElapsedTime(now, s.LockedUntil) : TimeSpan.Zero;
    }

    /// <summary>Counts a wrong try of the source; true when that used up its tries (it waits from now).</summary>
    public bool Fail(string key, int attempts)
    {
        long now = time.GetTimestamp();
        Sweep(now);
        if (!_sources.TryGetValue(key, out var s)) _sources[key] = s = new Source();
        long windowTicks = Ticks(window);
        while (s.Failures.Count > 0 && now - s.Failures.Peek() > windowTicks) s.Failures.Dequeue();
        s.Failures.Enqueue(now);
        if (s.Failures.Count < attempts) return false;
        if (s.Locks > 0 && now - s.LastLock > Ticks(maxLock) + Ticks(LockFor(s.Locks - 1))) s.Locks = 0;
        s.LockedUntil = now + Ticks(LockFor(s.Locks));
        s.LastLock = now;
        s.Locks++;
        s.Failures.Clear();
        return true;
    }

    TimeSpan LockFor(int earlierLocks)
    {
        double seconds = firstLock.TotalSeconds * Math.Pow(2, Math.Min(earlierLocks, 30));
        return TimeSpan.FromSeconds(Math.Min(seconds, maxLock.TotalSeconds));
    }

    long Ticks(TimeSpan span) => (long)(span.TotalSeconds * time.TimestampFrequency);

    /// <summary>Forgets sources with nothing left to remember, now and then, so guessing from many sources does not grow the table for good.</summary>
    void Sweep(long now)
    {
        if (now < _nextSweep) return;
        _nextSweep = now + Ticks(window);
        long forget = Ticks(maxLock) * 2;
        List<string>? done = null;
        foreach (var (key, s) in _sources)
        {
            bool quiet = s.Failures.Count == 0 || now - s.Failures.Last() > Ticks(window);
            if (quiet && s.LockedUntil <= now && now - s.LastLock > forget) (done ??= new()).Add(key);
        }
        if (done is not null) foreach (var k in done) _sources.Remove(k);
    }
}

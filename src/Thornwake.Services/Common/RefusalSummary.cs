using Microsoft.Extensions.Logging;

namespace Thornwake.Services.Common;

/// <summary>
/// Keeps the log of repeated refusals (refused logins, wrong passwords, rate-limited requests)
/// bounded: per cause and source, the first <c>linesPerInterval</c> refusals of an interval are
/// logged one by one by the caller, the rest only counted, and when the interval is over one
/// summary line tells how many were left out. Sources beyond <c>maxSources</c> in one interval
/// are counted together under <see cref="OtherSources"/>, so a flood from many addresses cannot
/// grow the table either. Safe to call from any thread.
/// </summary>
/// <example>
/// <code>if (refusals.ShouldLog("rate-limited", address)) log.LogWarning("Too many logins from {Address}", address);</code>
/// </example>
public sealed partial class RefusalSummary
{
    /// <summary>The source named in summaries of the sources beyond the limit.</summary>
    public const string OtherSources = "other sources";

    readonly ILogger _log;
    readonly TimeProvider _clock;
    readonly int _linesPerInterval, _maxSources;
    readonly TimeSpan _interval;
    readonly Lock _gate = new();
    readonly Dictionary<(string Cause, string Source), Entry> _entries = new();
    DateTimeOffset _lastSweep;
    long _suppressed;

    sealed class Entry(DateTimeOffset start)
    {
        public DateTimeOffset Start = start;
        public long Count;
    }

    public RefusalSummary(ILogger log, TimeProvider? clock = null, int linesPerInterval = 3, TimeSpan? interval = null, int maxSources = 10_000)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentOutOfRangeException.ThrowIfNegative(linesPerInterval);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSources, 1);
        _log = log;
        _clock = clock ?? TimeProvider.System;
        _linesPerInterval = linesPerInterval;
        _interval = interval ?? TimeSpan.FromMinutes(1);
        if (_interval <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(interval), "The interval must be positive.");
        _maxSources = maxSources;
        _lastSweep = _clock.GetUtcNow();
    }

    /// <summary>The interval refusals are counted over.</summary>
    public TimeSpan Interval => _interval;

    /// <summary>Refusals counted but not logged one by one, since the start.</summary>
    public long Suppressed => Interlocked.Read(ref _suppressed);

    /// <summary>
    /// Counts one refusal of <paramref name="cause"/> from <paramref name="source"/>; true when the
    /// caller should log it itself (one of the first of its interval), false when it is only counted.
    /// </summary>
    public bool ShouldLog(string cause, string source)
    {
        ArgumentNullException.ThrowIfNull(cause);
        ArgumentNullException.ThrowIfNull(source);
        var now = _clock.GetUtcNow();
        lock (_gate)
        {
            if (now - _lastSweep >= _interval) Sweep(now, force: false);
            (string Cause, string Source) key = (cause, source);
            if (!_entries.TryGetValue(key, out var entry))
            {
                if (_entries.Count >= _maxSources)
                {
                    key = (cause, OtherSources);
                    if (!_entries.TryGetValue(key, out entry)) _entries[key] = entry = new Entry(now);
                }
                else _entries[key] = entry = new Entry(now);
            }
            else if (now - entry.Start >= _interval)
            {
                Summarise(key, entry, now);
                entry.Start = now;
                entry.Count = 0;
            }
            entry.Count++;
            if (entry.Count <= _linesPerInterval && key.Source is not OtherSources) return true;
            Interlocked.Increment(ref _suppressed);
            return false;
        }
    }

    /// <summary>Writes the summaries of the intervals that are over (all of them with <paramref name="force"/>, for a host that stops).</summary>
    public void Flush(bool force = false)
    {
        var now = _clock.GetUtcNow();
        lock (_gate) Sweep(now, force);
    }

    void Sweep(DateTimeOffset now, bool force)
    {
        _lastSweep = now;
        List<(string, string)>? done = null;
        foreach (var (key, entry) in _entries)
        {
            if (!force && now - entry.Start < _interval) continue;
            Summarise(key, entry, now);
            (done ??= []).Add(key);
        }
        if (done is not null) foreach (var key in done) _entries.Remove(key);
    }

    void Summarise((string Cause, string Source) key, Entry entry, DateTimeOffset now)
    {
        long left = key.Source is OtherSources ? entry.Count : entry.Count - _linesPerInterval;
        if (left <= 0) return;
        double seconds = Math.Max(1, Math.Round((now - entry.Start).TotalSeconds));
        Log.Summary(_log, entry.Count, key.Cause, key.Source, seconds, left);
    }

    static partial class Log
    {
        [LoggerMessage(EventId = 190, Level = LogLevel.Warning,
            Message = "{Count} refusals ({Cause}) from {Source} in {Seconds} s; {Left} of them not logged one by one")]
        public static partial void Summary(ILogger logger, long count, string cause, string source, double seconds, long left);
    }
}

using System.Text;
using Microsoft.Extensions.Logging;

namespace Thornwake.Engine.Logging;

/// <summary>One written log line.</summary>
public sealed record LogEntry(LogLevel Level, string Category, string Message, Exception? Exception, EventId EventId, string? Template)
{
    public bool IsError => Level >= LogLevel.Error && Level != LogLevel.None;

    public override string ToString()
        => $"[{Level}] {Category}: {Message}{(Exception is null ? "" : " (" + Exception.GetType().Name + ": " + Exception.Message + ")")}";
}

/// <summary>A log check that failed (thrown by <see cref="LogCapture"/> assertions).</summary>
public sealed class LogAssertionException(string message) : Exception(message);

/// <summary>
/// A logger provider that keeps every line (level, category, formatted message, exception),
/// so tests can check log lines word for word. Errors count as unexpected unless a test
/// announced them with <see cref="Expect"/> / <see cref="ExpectError"/>;
/// <see cref="AssertNoUnexpectedErrors"/> fails on the others. Thread-safe.
/// </summary>
public sealed class LogCapture : ILoggerProvider
{
    readonly Lock _lock = new();
    readonly List<LogEntry> _entries = new();
    readonly List<Func<LogEntry, bool>> _expected = new();

    /// <summary>A factory whose loggers write here (every level).</summary>
    public ILoggerFactory CreateFactory()
        => LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Trace).AddProvider(this));

    public IReadOnlyList<LogEntry> Entries { get { lock (_lock) return _entries.ToArray(); } }

    /// <summary>The formatted messages, in order.</summary>
    public IReadOnlyList<string> Messages { get { lock (_lock) return _entries.Select(e => e.Message).ToArray(); } }

    public IReadOnlyList<LogEntry> Errors { get { lock (_lock) return _entries.Where(e => e.IsError).ToArray(); } }

    public bool Contains(string message)
    {
        lock (_lock) return _entries.Any(e => e.Message == message);
    }

    public void Clear()
    {
        lock (_lock) _entries.Clear();
    }

    /// <summary>Announces an error line whose message is exactly <paramref name="message"/>.</summary>
    public LogCapture Expect(string message) => ExpectError(e => e.Message == message);

    /// <summary>Announces an error line whose message contains <paramref name="fragment"/>.</summary>
    public LogCapture ExpectContaining(string fragment) => ExpectError(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Announces error lines that match <paramref name="match"/>.</summary>
    public LogCapture ExpectError(Func<LogEntry, bool> match)
    {
        lock (_lock) _expected.Add(match);
        return this;
    }

    /// <summary>The line with exactly this message (and level, when given); throws listing what was logged otherwise.</summary>
    public LogEntry AssertLogged(string message, LogLevel? level = null)
    {
        lock (_lock)
        {
            var hit = _entries.FirstOrDefault(e => e.Message == message && (level is null || e.Level == level));
            if (hit is not null) return hit;
        }
        throw new LogAssertionException($"Expected the log line {(level is null ? "" : "[" + level + "] ")}\"{message}\"; logged:{Listing(Entries)}");
    }

    public void AssertNotLogged(string message)
    {
        if (Contains(message)) throw new LogAssertionException($"The log line \"{message}\" was written");
    }

    /// <summary>Throws when an error or critical line was written that no expectation matches.</summary>
    public void AssertNoUnexpectedErrors()
    {
        LogEntry[] bad;
        lock (_lock) bad = _entries.Where(e => e.IsError && !_expected.Any(m => m(e))).ToArray();
        if (bad.Length > 0) throw new LogAssertionException($"Unexpected error lines in the log:{Listing(bad)}");
    }

    static string Listing(IEnumerable<LogEntry> entries)
    {
        var sb = new StringBuilder();
        foreach (var e in entries) sb.Append("\n  ").Append(e);
        return sb.Length == 0 ? " (nothing)" : sb.ToString();
    }

    internal void Add(LogEntry entry)
    {
        lock (_lock) _entries.Add(entry);
    }

    public ILogger CreateLogger(string categoryName) => new CaptureLogger(this, categoryName);

    public void Dispose() { }

    sealed class CaptureLogger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel == LogLevel.None) return;
            string? template = null;
            if (state is IReadOnlyList<KeyValuePair<string, object?>> pairs)
                foreach (var kv in pairs)
                    if (kv.Key == "{OriginalFormat}") template = kv.Value as string;
            owner.Add(new LogEntry(logLevel, category, formatter(state, exception), exception, eventId, template));
        }
    }
}

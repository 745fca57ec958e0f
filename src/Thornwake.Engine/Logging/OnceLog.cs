using Microsoft.Extensions.Logging;

namespace Thornwake.Engine.Logging;

/// <summary>
/// Log lines written once per client: the first time a key comes up in a
/// <see cref="ClientContext"/> the line is written, later times it is not. Each client keeps
/// its own record, so one client's line never silences another's (a test room runs several
/// clients in one process). Outside any client every line is written.
/// </summary>
public sealed class OnceLog
{
    static readonly ContextStatic<OnceLog> s_current = new();
    readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    /// <summary>The record of the client whose code runs on this thread, or null outside clients.</summary>
    public static OnceLog? Current
    {
        get
        {
            if (ClientContext.CurrentOrNull is null) return null;
            var log = s_current.Value;
            if (log is null) s_current.Value = log = new OnceLog();
            return log;
        }
    }

    /// <summary>True the first time <paramref name="key"/> comes up in this client (always outside clients).</summary>
    public static bool First(string key) => Current?._seen.Add(key) ?? true;

    /// <summary>Forgets the keys seen so far in this client.</summary>
    public void Reset() => _seen.Clear();
}

public static class OnceLogExtensions
{
    /// <summary>Writes <paramref name="message"/> as a warning the first time it comes up in this client.</summary>
    public static void LogWarningOnce(this ILogger log, string message)
    {
        if (OnceLog.First(message)) log.LogWarning("{Message}", message);
    }

    /// <summary>Writes <paramref name="message"/> as an error the first time it comes up in this client.</summary>
    public static void LogErrorOnce(this ILogger log, string message)
    {
        if (OnceLog.First(message)) log.LogError("{Message}", message);
    }
}

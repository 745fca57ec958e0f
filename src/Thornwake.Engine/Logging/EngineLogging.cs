using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace Thornwake.Engine.Logging;

/// <summary>The real client's log: a file in the profile folder, and the console when asked.</summary>
public static class EngineLogging
{
    public static readonly Setting<string> MinimumLevel = Setting.String("log.level", "information", group: "log",
        help: "lowest level written: trace, debug, information, warning, error or critical");

    public static readonly Setting<bool> ToConsole = Setting.Bool("log.console", false, group: "log",
        help: "also write the log to standard error");

    /// <summary>
    /// A factory writing to <paramref name="logFile"/> (when given) and to standard error
    /// (when <paramref name="console"/>). A log file that cannot be opened leaves the console
    /// alone on (it is switched on for this) with an error line saying why.
    /// </summary>
    public static ILoggerFactory Create(string? logFile, bool console, LogLevel minimum = LogLevel.Information)
    {
        FileLoggerProvider? file = null;
        string? fileProblem = null;
        if (logFile is not null)
        {
            try { file = new FileLoggerProvider(logFile, minimum); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                fileProblem = e.Message;
                console = true;
            }
        }
        var factory = LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(minimum);
            if (file is not null) b.AddProvider(file);
            if (console)
            {
                b.AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
                b.AddSimpleConsole(o =>
                {
                    o.SingleLine = true;
                    o.TimestampFormat = "HH:mm:ss.fff ";
                    o.UseUtcTimestamp = true;
                });
            }
        });
        if (fileProblem is not null)
            factory.CreateLogger("Thornwake.Log").LogError("Log file {Path} could not be opened: {Message}", logFile, fileProblem);
        return factory;
    }

    /// <summary>A factory configured by the <c>log.*</c> settings.</summary>
    public static ILoggerFactory Create(SettingsStore settings, string? logFile)
    {
        string levelText = settings.Get(MinimumLevel);
        bool known = TryParseLevel(levelText, out var level);
        var factory = Create(logFile, settings.Get(ToConsole), known ? level : LogLevel.Information);
        if (!known)
            factory.CreateLogger("Thornwake.Log").LogError(
                "setting log.level: '{Text}' is not a log level (trace, debug, information, warning, error, critical); using information", levelText);
        return factory;
    }

    public static bool TryParseLevel(string text, out LogLevel level)
    {
        level = LogLevel.Information;
        switch (text.Trim().ToLowerInvariant())
        {
            case "trace": level = LogLevel.Trace; return true;
            case "debug": level = LogLevel.Debug; return true;
            case "information" or "info": level = LogLevel.Information; return true;
            case "warning" or "warn": level = LogLevel.Warning; return true;
            case "error": level = LogLevel.Error; return true;
            case "critical": level = LogLevel.Critical; return true;
            default: return false;
        }
    }
}

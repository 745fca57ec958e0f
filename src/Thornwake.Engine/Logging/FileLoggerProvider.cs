using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Thornwake.Engine.Logging;

/// <summary>
/// Appends log lines to one file: "2024-05-01T12:00:00.000Z [Warning] Category: message",
/// the exception (if any) on the lines after. Each line is flushed as it is written, so a
/// crash keeps everything logged before it. A file over <see cref="MaxBytes"/> at start-up is
/// moved to "name.1" (replacing an older one) and a new file begun.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    public const long MaxBytes = 4 * 1024 * 1024;

    readonly Lock _lock = new();
    StreamWriter? _writer;

    public FileLoggerProvider(string path, LogLevel minimumLevel = LogLevel.Information)
    {
        Path = path;
        MinimumLevel = minimumLevel;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        var info = new FileInfo(path);
        if (info.Exists && info.Length > MaxBytes) File.Move(path, path + ".1", overwrite: true);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public string Path { get; }
    public LogLevel MinimumLevel { get; }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    void Write(LogLevel level, string category, string message, Exception? exception)
    {
        var sb = new StringBuilder(64 + message.Length);
        sb.Append(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
          .Append(" [").Append(level).Append("] ").Append(category).Append(": ").Append(message);
        if (exception is not null) sb.Append('\n').Append(exception);
        lock (_lock)
        {
            try { _writer?.WriteLine(sb.ToString()); }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    sealed class FileLogger(FileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= owner.MinimumLevel && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            owner.Write(logLevel, category, formatter(state, exception), exception);
        }
    }
}

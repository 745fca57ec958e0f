using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;

namespace Thornwake.Scenarios;

/// <summary>
/// Runs a bot script's steps in order, one frame at a time, inside the client's frame (the
/// loop's network phase). Each step writes a line when it starts and when it is done. A
/// step that cannot finish within its time limit, or an error line in the client's log
/// while the script runs, ends the run with <see cref="Failure"/> naming the script's line.
/// </summary>
public sealed class BotRun
{
    readonly IReadOnlyList<BotStep> _steps;
    readonly BotGame _game;
    readonly string _file;
    readonly TimeSpan _timeout;
    readonly ErrorLogWatch _errors;
    readonly TextWriter _out;
    readonly Stopwatch _stepClock = new();
    int _next;
    BotStep? _step;
    ScenarioScript? _script;

    public BotRun(IReadOnlyList<BotStep> steps, BotGame game, string file, TimeSpan timeout, ErrorLogWatch errors, TextWriter output)
    {
        _steps = steps;
        _game = game;
        _file = file;
        _timeout = timeout;
        _errors = errors;
        _out = output;
    }

    /// <summary>The script has run to its end (or to its <c>quit</c>).</summary>
    public bool Finished { get; private set; }
    /// <summary>Why the script stopped, naming its line, or null.</summary>
    public string? Failure { get; private set; }
    /// <summary>The step under way, for messages.</summary>
    public BotStep? Current => _step;

    /// <summary>Advances the script by one frame (the client's frame hook calls it).</summary>
    public void Tick()
    {
        _game.ObserveChat();
        if (Finished || Failure is not null) return;
        if (_errors.First is { } error)
        {
            Fail("an error was logged: " + error);
            return;
        }
        // Steps that finish at once run on in the same frame; a waiting step holds the script.
        while (true)
        {
            if (_script is null)
            {
                if (_next >= _steps.Count)
                {
                    Finished = true;
                    Say("the script is done");
                    return;
                }
                _step = _steps[_next++];
                _game.Seen = null;
                Say($"line {_step.Line}: {_step.Text}");
                _stepClock.Restart();
                var limit = _step.Timeout is { } own ? TimeSpan.FromSeconds(Math.Max(own, _timeout.TotalSeconds)) : _timeout;
                _script = new ScenarioScript(_step.Run(_game)) { WaitTimeout = limit };
            }
            _script.Tick();
            if (_script.Failure is { } why)
            {
                Fail(why);
                return;
            }
            if (!_script.Finished) return;
            Say($"line {_step!.Line}: done ({_stepClock.Elapsed.TotalSeconds:F1} s)");
            _script = null;
            if (_step.Command == "quit")
            {
                Finished = true;
                return;
            }
        }
    }

    void Fail(string why)
    {
        string where = _step is null ? _file : $"{_file}:{_step.Line}: `{_step.Text}`";
        string seen = _game.Seen is { Length: > 0 } s ? $" (last seen: {s})" : "";
        Failure = $"{where}: {why}{seen}";
        _game.Log.LogWarning("Bot script failed: {Failure}", Failure);
    }

    void Say(string line)
    {
        _out.WriteLine("bot: " + line);
        _out.Flush();
        _game.Log.LogInformation("{Line}", line);
    }
}

/// <summary>A log provider that keeps the first error line written by any of the client's loggers.</summary>
public sealed class ErrorLogWatch : ILoggerProvider
{
    readonly object _lock = new();
    string? _first;

    /// <summary>The first error line, as "[category] message", or null.</summary>
    public string? First { get { lock (_lock) return _first; } }

    public ILogger CreateLogger(string categoryName) => new Watcher(this, categoryName);

    public void Dispose() { }

    void Saw(string category, string message)
    {
        lock (_lock) _first ??= $"[{category}] {message}";
    }

    sealed class Watcher(ErrorLogWatch owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel < LogLevel.Error || logLevel == LogLevel.None) return;
            string message = formatter(state, exception);
            if (exception is not null) message += " (" + exception.GetType().Name + ": " + exception.Message + ")";
            owner.Saw(category, message);
        }
    }
}

/*
 * Gives tests a ready client with a canvas and a log they can read. GameFixture creates the logger
 * first, hands it to the ClientContext and keeps that context entered until Dispose, so a test can
 * use the engine directly. Time advances when Step is called, which Click does as well.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;

namespace Thornwake.Game.Tests;

/// <summary>Collects a client's log lines.</summary>
public sealed class ListLogger : ILoggerProvider, ILogger
{
    readonly List<(LogLevel Level, string Message)> _lines = new();

    /// <summary>
    /// Returns a copy made under the lock, so a caller can go through it while new lines are being
    /// added.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public IEnumerable<string> Errors => Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message);

    /// <summary>
    /// One logger serves all categories, so a line does not tell which category it came from.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => this;
    public void Dispose() { }
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // Keeps the formatted text but not the exception, which shows up only as far as the
        // formatter includes it.
        lock (_lines) _lines.Add((logLevel, formatter(state, exception)));
    }
}

/// <summary>A client with a canvas at one unit per pixel, its event system, a captured log and frame helpers.</summary>
public sealed class GameFixture : IDisposable
{
    readonly ClientContext.Scope _scope;
    readonly ILoggerFactory _loggers;

    public GameFixture()
    {
        Logs = new ListLogger();
        // The logging library drops Trace and Debug by default, so the level has to be lowered.
        _loggers = LoggerFactory.Create(b => b.AddProvider(Logs).SetMinimumLevel(LogLevel.Trace));
        Context = new ClientContext(new ClientOptions { Seed = 7, Loggers = _loggers });
        _scope = Context.Enter();
        UISystem.Current.ScreenSize = new Vector2(1280, 720);
        Canvas = UIFactory.Canvas();
        Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        Step();
    }

    public ClientContext Context { get; }
    public ListLogger Logs { get; }
    public Canvas Canvas { get; }
    public EventSystem Events => EventSystem.Current!;

    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Context.Loop.Step(dt);
    }

    public void Click(Component c)
    {
        var r = c.GameObject.GetRectTransform().ScreenRect;
        Context.Input.Feed.MovePointerTo(r.Center);
        // Move, press and release each get their own frame, so the event system sees them one
        // after the other.
        Step();
        Context.Input.Feed.SetButton(PointerButton.Left, true);
        Step();
        Context.Input.Feed.SetButton(PointerButton.Left, false);
        Step();
    }

    public void Dispose()
    {
        // The scope is left before its context goes, and the loggers go last so that the context
        // can still log while it is disposed.
        _scope.Dispose();
        Context.Dispose();
        _loggers.Dispose();
    }
}

/*
 * Covers the two places log lines go: LogCapture, which keeps entries in memory for other tests to
 * assert on, and EngineLogging, which writes them to a file. The capture tests log first, then
 * announce expected errors and run the check, including cases where the check itself must throw.
 * The file tests dispose the logger factory before reading the file, so that all lines have been
 * written and the file is closed.
 */
using Microsoft.Extensions.Logging;

namespace Thornwake.Engine.Tests.Platform;

public sealed class LoggingTests
{
    [Fact]
    public void Capture_keeps_level_category_formatted_message_template_and_exception()
    {
        var capture = new LogCapture();
        using var loggers = capture.CreateFactory();
        var boom = new InvalidOperationException("boom");
        loggers.CreateLogger("Thornwake.Net").LogWarning(boom, "Room {Room} has {Count} players", "north", 3);
        loggers.CreateLogger("Thornwake").LogTrace("fine detail");

        var e = capture.Entries[0];
        Assert.Equal(LogLevel.Warning, e.Level);
        Assert.Equal("Thornwake.Net", e.Category);
        Assert.Equal("Room north has 3 players", e.Message);
        // The template is kept beside the finished text, so a test can match the kind of message
        // without its values.
        Assert.Equal("Room {Room} has {Count} players", e.Template);
        Assert.Same(boom, e.Exception);
        Assert.Equal(["Room north has 3 players", "fine detail"], capture.Messages);
        capture.AssertLogged("fine detail", LogLevel.Trace);
    }

    [Fact]
    public void Unannounced_errors_fail_the_check_and_announced_ones_do_not()
    {
        var capture = new LogCapture();
        using var loggers = capture.CreateFactory();
        var log = loggers.CreateLogger("t");
        log.LogWarning("only a warning");
        // A warning does not count: only Error and Critical need announcing.
        capture.AssertNoUnexpectedErrors();

        log.LogError("Room list failed: timeout");
        log.LogCritical("disk on fire");
        // Announced after the error was logged, so matching happens when the check runs, not when
        // the line arrives. The critical line stays unannounced and must be the only one reported.
        capture.Expect("Room list failed: timeout");
        var e = Assert.Throws<LogAssertionException>(capture.AssertNoUnexpectedErrors);
        Assert.Contains("[Critical] t: disk on fire", e.Message);
        Assert.DoesNotContain("timeout", e.Message);

        capture.ExpectError(x => x.Level == LogLevel.Critical);
        capture.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void Expect_matches_the_whole_message_and_expect_containing_a_part()
    {
        var capture = new LogCapture();
        using var loggers = capture.CreateFactory();
        loggers.CreateLogger("t").LogError("Could not open {Path}", "/x/y");
        // The logged message is "Could not open /x/y", so this shorter text does not match it as a
        // whole and the check still fails.
        capture.Expect("Could not open");
        Assert.Throws<LogAssertionException>(capture.AssertNoUnexpectedErrors);
        capture.ExpectContaining("Could not open");
        capture.AssertNoUnexpectedErrors();
    }

    [Fact]
    public void A_missing_line_is_reported_with_what_was_logged()
    {
        var capture = new LogCapture();
        using var loggers = capture.CreateFactory();
        loggers.CreateLogger("t").LogInformation("Joined room");
        // The message was logged, but at Information. Asking for Warning must fail, and the
        // exception lists what was captured to show the difference.
        var e = Assert.Throws<LogAssertionException>(() => capture.AssertLogged("Joined room", LogLevel.Warning));
        Assert.Contains("[Information] t: Joined room", e.Message);
        Assert.Throws<LogAssertionException>(() => capture.AssertNotLogged("Joined room"));
    }

    [Fact]
    public void The_file_log_appends_whole_lines_and_keeps_them_across_runs()
    {
        using var dir = new TempDir();
        // The logs folder does not exist yet; creating the logger has to make it.
        string path = Path.Combine(dir.Path, "logs", "game.log");
        using (var loggers = EngineLogging.Create(path, console: false))
            loggers.CreateLogger("Thornwake.Prefs").LogError(new IOException("disk full"), "Preferences not saved");
        // Opens the same path again with a higher minimum level. The first run's lines must still
        // be there, so the file is appended to, not truncated.
        using (var loggers = EngineLogging.Create(path, console: false, LogLevel.Warning))
        {
            var log = loggers.CreateLogger("Thornwake");
            log.LogInformation("below the level");
            log.LogWarning("second run");
        }
        string[] lines = File.ReadAllLines(path);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[Error\] Thornwake\.Prefs: Preferences not saved$", lines[0]);
        // The exception text follows on lines of its own and may span several, which is why the
        // second run's line is looked up from the end of the file.
        Assert.StartsWith("System.IO.IOException: disk full", lines[1]);
        Assert.EndsWith(" [Warning] Thornwake: second run", lines[^1]);
        Assert.DoesNotContain(lines, l => l.Contains("below the level"));
    }

    [Fact]
    public void A_bad_log_level_setting_is_reported_and_information_used()
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "game.log");
        var settings = new SettingsStore();
        // Setting the text is accepted, since "loud" is only found to be wrong when the logger is
        // created. The complaint then goes into the very log being opened, and the level falls
        // back to Information.
        settings.Set(EngineLogging.MinimumLevel, "loud");
        using (var loggers = EngineLogging.Create(settings, path))
            loggers.CreateLogger("t").LogInformation("hello");
        string text = File.ReadAllText(path);
        Assert.Contains("[Error] Thornwake.Log: setting log.level: 'loud' is not a log level", text);
        Assert.Contains("[Information] t: hello", text);
    }
}

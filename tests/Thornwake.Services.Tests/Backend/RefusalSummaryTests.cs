/*
 * Drives the refusal log with a manual clock and reads the lines it writes from a sink. ShouldLog
 * tells the caller whether to log a refusal itself, while Flush writes the summary of those held
 * back, so a test calls the first repeatedly and then the second.
 */
using Microsoft.Extensions.Logging;
using Thornwake.Services.Common;

namespace Thornwake.Services.Tests.Backend;

/// <summary>Repeated refusals fill the log with a few lines per source and interval, then one summary.</summary>
public sealed class RefusalSummaryTests
{
    [Fact]
    public void The_first_refusals_of_a_source_are_logged_and_the_rest_summarised_once_the_interval_is_over()
    {
        var clock = new ManualClock(BackendTestHost.Epoch);
        var sink = new LogSink();
        using var loggers = LoggerFactory.Create(b => b.AddProvider(sink));
        var summary = new RefusalSummary(loggers.CreateLogger("test"), clock, linesPerInterval: 3, interval: TimeSpan.FromMinutes(1));

        // With three lines per interval, ten refusals give three logged and seven held back. Cause
        // and source are counted as a pair, so the other address and the other cause each start
        // afresh.
        var fromA = Enumerable.Range(0, 10).Select(_ => summary.ShouldLog("wrong password", "10.0.0.1")).ToList();
        var fromB = Enumerable.Range(0, 2).Select(_ => summary.ShouldLog("wrong password", "10.0.0.2")).ToList();
        var otherCause = summary.ShouldLog("rate-limited", "10.0.0.1");
        summary.Flush();
        Assert.Empty(sink.Lines); // the interval is not over yet

        // One second past the interval; the summary gives the time really elapsed, 61 s, and not
        // the nominal 60.
        clock.Advance(TimeSpan.FromSeconds(61));
        summary.Flush();

        Assert.Equal([true, true, true, false, false, false, false, false, false, false], fromA);
        Assert.Equal([true, true], fromB);
        Assert.True(otherCause);
        // One line, because the other two pairs stayed within their three lines and have nothing
        // to sum up.
        var line = Assert.Single(sink.Lines);
        Assert.StartsWith("Warning test: 10 refusals (wrong password) from 10.0.0.1 in 61 s; 7 of them not logged one by one", line);
        // The total outlives the flush, though the counts per interval start again.
        Assert.Equal(7, summary.Suppressed);
        Assert.True(summary.ShouldLog("wrong password", "10.0.0.1")); // a new interval logs again
    }

    [Fact]
    public void Sources_beyond_the_limit_are_counted_together()
    {
        var clock = new ManualClock(BackendTestHost.Epoch);
        var sink = new LogSink();
        using var loggers = LoggerFactory.Create(b => b.AddProvider(sink));
        // Two sources get a line each. The other 98 of the 100 addresses share one count and are
        // not logged singly.
        var summary = new RefusalSummary(loggers.CreateLogger("test"), clock, linesPerInterval: 1, interval: TimeSpan.FromMinutes(1), maxSources: 2);

        var logged = Enumerable.Range(0, 100).Count(i => summary.ShouldLog("refused login", "10.0.0." + i));
        // The clock has not moved, so force is what brings the summary out before the interval
        // ends.
        summary.Flush(force: true);

        Assert.Equal(2, logged);
        var line = Assert.Single(sink.Lines);
        Assert.Contains("98 refusals (refused login) from other sources", line);
    }
}

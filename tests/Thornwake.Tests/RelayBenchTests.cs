/*
 * Runs the relay load runner for fractions of a second and checks that it works, not how fast it
 * is. Each test hands options and a StringWriter to RelayBench.Run, then examines the returned
 * result, the printed text or both. The loads are small rooms with a baseline, echoing clients
 * without one, and a live services host on loopback whose counters are read from its metrics
 * address.
 */
using Thornwake.Backend;
using Thornwake.Commands.Bench;
using Thornwake.Services;

namespace Thornwake.Tests;

/// <summary>The load runner works end to end on a tiny load; its figures are read from its own runs, not asserted here.</summary>
public class RelayBenchTests
{
    [Fact]
    public void A_small_room_run_loses_no_reliable_message_and_prints_its_figures()
    {
        var output = new StringWriter();
        var result = RelayBench.Run(new RelayBenchOptions
        {
            Rooms = 2, Players = 3, Seconds = 0.5, WarmupSeconds = 0.3, DrainSeconds = 0.5, Threads = 2, BurstInterval = 0.2,
        }, output);
        string text = output.ToString();
        Assert.Contains("lost reliable: 0", text);
        Assert.Contains("ratio relay/baseline", text);
        Assert.Equal(0, result.Relay.LostReliable);
        // Zero losses would also be reported if nothing had been sent, so some reliable messages
        // must have been expected.
        Assert.True(result.Relay.ReliableExpected > 0);
        Assert.True(result.Relay.DeliveredPerSecond > 0);
        Assert.Equal(0, result.Relay.BotErrors);
        // The options above don't mention Baseline, so this also pins its default: a comparison
        // run takes place.
        Assert.NotNull(result.Baseline);
    }

    [Fact]
    public void The_forwarding_mode_echoes_through_rooms_of_one()
    {
        var output = new StringWriter();
        var result = RelayBench.Run(new RelayBenchOptions
        {
            Clients = 4, MessageBytes = 32, Seconds = 0.3, WarmupSeconds = 0.2, DrainSeconds = 0.3, Threads = 1, Baseline = false,
        }, output);
        Assert.Contains("relay, unreliable", output.ToString());
        Assert.Equal(0, result.Relay.LostReliable);
        Assert.True(result.Relay.ReliableReceived > 0);
    }

    [Fact]
    public async Task The_relay_benchmark_reads_a_running_servers_counters_from_its_metrics()
    {
        string dir = Path.Combine(Path.GetTempPath(), "thornwake-bench-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system choose free ports, so the relay's real one is read back from the
        // host below.
        await using var host = await ServicesHost.StartAsync(new ServicesHostOptions { RelayPort = 0, BackendPort = 0, DataDirectory = dir });
        var secret = host.Backend.TokenSecret.ToArray();
        var output = new StringWriter();
        var result = RelayBench.Run(new RelayBenchOptions
        {
            Server = "127.0.0.1:" + host.RelayPort,
            TokenFor = account => NetworkToken.Create(secret, account, DateTimeOffset.UtcNow.AddHours(1)),
            ServerCounters = RelayMetricNames.Reader(host.MetricsAddress, output),
            Rooms = 1, Players = 2, Seconds = 0.5, WarmupSeconds = 0.3, DrainSeconds = 0.3, Threads = 1, BurstInterval = 0.2, Baseline = false,
        }, output);

        // The counter reader shares this writer with the run, so a complaint it prints about the
        // metrics would show up here.
        Assert.DoesNotContain("cannot read", output.ToString());
        Assert.True(result.Relay.ServerInPerSecond > 0, output.ToString());
        Assert.True(result.Relay.ServerOutPerSecond > 0);
        Assert.True(result.Relay.BytesOutPerPlayerSecond > 0);
        // The host is still up at this point, because await using disposes it on leaving the
        // method. An IOException from the cleanup must not fail a test whose checks have passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

using Thornwake.Commands.Bench;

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
        Assert.True(result.Relay.ReliableExpected > 0);
        Assert.True(result.Relay.DeliveredPerSecond > 0);
        Assert.Equal(0, result.Relay.BotErrors);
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
}

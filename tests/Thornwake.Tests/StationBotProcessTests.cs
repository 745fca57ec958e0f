/*
 * Runs two scripted game clients against one server process to check that a campfire lit by one
 * player is seen burning, and is emptied, by the other. The scripts keep step through chat lines
 * and player counts alone, so a chat text changed in one script must be changed in the other too.
 */
namespace Thornwake.Tests;

public sealed partial class BotProcessTests
{
    [Fact]
    public async Task The_creator_lights_a_campfire_and_the_other_player_sees_it_burn_and_takes_the_cooked_meat()
    {
        await using var serve = await ServeProcess.StartAsync(Path.Combine(_dir, "services"));
        var scripts = new (string Profile, string Script)[]
        {
            ("hazel", """
                nickname Hazel
                create "Fire Pit"
                wait-players 2
                give Wood 2
                give "Raw Meat" 1
                open-station campfire
                put Wood fuel
                put "Raw Meat" input
                expect-burning on
                close-station
                chat "lit"
                expect-chat "Rowan: got it"
                # Rowan leaves first, so nobody sees the owner go
                wait-players 1
                quit
                """),
            ("rowan", """
                nickname Rowan
                join "Fire Pit"
                wait-players 2
                expect-chat "Hazel: lit"
                open-station campfire
                expect-burning on
                expect-progress 0.2
                expect-station-slot result "Cooked Meat" 1
                expect-station-slot input -
                expect-burning off
                take result
                expect-item "Cooked Meat" 1
                expect-station-slot fuel Wood 2
                close-station
                chat "got it"
                quit
                """),
        };
        var runs = new List<Task<GameProcess.Result>>();
        foreach (var (profile, script) in scripts)
        {
            runs.Add(RunBotAsync(serve, profile, script));
            // Hazel gets a second's head start to create "Fire Pit" before Rowan tries to join it.
            // Her run is not awaited here, because wait-players 2 needs both clients running
            // together.
            if (runs.Count == 1) await Task.Delay(TimeSpan.FromSeconds(1));
        }
        var results = await Task.WhenAll(runs);
        AssertAllPassed(scripts.Select(s => s.Profile), results, serve);
        // Task.WhenAll keeps the order of the tasks, so index 1 is Rowan, whose script holds the
        // checks on the cooked meat.
        Assert.Contains("bot: all steps done", results[1].Output);
    }
}

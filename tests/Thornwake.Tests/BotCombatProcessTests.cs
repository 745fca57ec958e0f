/*
 * Runs two bots in one room on a server of the test's own and judges them by exit code, plus one
 * line in the first bot's log. The scripts keep in step through chat.
 */
namespace Thornwake.Tests;

public sealed partial class BotProcessTests
{
    [Fact]
    public async Task One_bot_fells_a_tree_the_other_sees_it_felled_and_then_is_shot_with_the_bow()
    {
        await using var serve = await ServeProcess.StartAsync(Path.Combine(_dir, "services"));
        // Ivy chats "felled" once she has seen the tree go, and Hazel shoots only after that. One
        // of three arrows is spent, hence 2; Ivy stays until "seen", so Hazel's checks run while
        // she is still there.
        var scripts = new (string Profile, string Script)[]
        {
            ("hazel", """
                nickname Hazel
                create "Wood Lot"
                wait-players 2
                hold "Iron Hatchet"
                fell
                expect-felled 1
                expect-chat "Ivy: felled"
                give Arrow 3
                hold Bow
                shoot Ivy
                expect-hurt Ivy
                expect-item Arrow 2
                chat "seen"
                wait-players 1
                quit
                """),
            ("ivy", """
                nickname Ivy
                join "Wood Lot"
                wait-players 2
                expect-felled 1
                chat "felled"
                expect-hurt me
                expect-chat "Hazel: seen"
                quit
                """),
        };
        var runs = new List<Task<GameProcess.Result>>();
        foreach (var (profile, script) in scripts)
        {
            runs.Add(RunBotAsync(serve, profile, script));
            if (runs.Count == 1) await Task.Delay(TimeSpan.FromSeconds(1));
        }
        var results = await Task.WhenAll(runs);
        AssertAllPassed(scripts.Select(s => s.Profile), results, serve);
        // WhenAll keeps the order of the tasks, so index 0 is Hazel.
        Assert.Contains("Felled tree", results[0].Output + results[0].Errors);
    }
}

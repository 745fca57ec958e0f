/*
 * Plays a building session with scripts read from disk: host and guest run side by side, then the
 * host's profile runs again on the same server and must pass its second script.
 */
namespace Thornwake.Tests;

public sealed partial class BotProcessTests
{
    /// <summary>
    /// Climbs from the test's output folder to the first ancestor that holds the script, and throws
    /// once past the root.
    /// </summary>
    static string BuildingScript(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "scripts", "building", name);
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        throw new FileNotFoundException("scripts/building/" + name);
    }

    [Fact]
    public async Task A_hut_built_by_the_host_is_seen_and_opened_by_a_guest_and_is_back_after_the_host_restarts()
    {
        await using var serve = await ServeProcess.StartAsync(Path.Combine(_dir, "services"));
        var builder = RunBotAsync(serve, "hut-ann", BuildingScript("hut-builder.bot"));
        // Gives the host a head start, so the guest does not begin first.
        await Task.Delay(TimeSpan.FromSeconds(1));
        var guest = RunBotAsync(serve, "hut-bob", BuildingScript("hut-guest.bot"));
        var results = await Task.WhenAll(builder, guest);
        AssertAllPassed(["hut-ann", "hut-bob"], results, serve);

        var again = await RunBotAsync(serve, "hut-ann", BuildingScript("hut-builder-again.bot"));
        AssertAllPassed(["hut-ann (again)"], [again], serve);
    }
}

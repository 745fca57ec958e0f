/*
 * Kills clients or the relay outright and measures how soon the survivors notice. StartBot
 * launches a bot whose printed "line N: done" a test can await, N being the script line counted
 * from 1; each test waits for the setup steps this way, kills a process and times the survivor's
 * next step. RelayTimeoutSeconds and GraceSeconds are both passed to the processes as settings and
 * used in the upper bounds, so the two change together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Thornwake.Tests;

// Processes that die without a goodbye: a client killed with SIGKILL in a room, and a relay killed under its clients.
public sealed partial class BotProcessTests
{
    /// <summary>
    /// Passed to serve as relay.timeoutSeconds. With the grace and the slack it allows 4 + 2 + 6 =
    /// 12 s from a kill until the others notice.
    /// </summary>
    const int RelayTimeoutSeconds = 4;
    /// <summary>How long the relay keeps a silent player's seat after the timeout (short, for the test).</summary>
    const int GraceSeconds = 2;
    /// <summary>What a loaded machine may add to a timeout: the frame and poll that notice it, the step that sees it.</summary>
    static readonly TimeSpan Slack = TimeSpan.FromSeconds(6);

    [Fact]
    public async Task A_killed_master_is_seen_leaving_after_the_timeout_and_the_grace_window_and_its_room_goes()
    {
        await using var serve = await ServeProcess.StartAsync(Path.Combine(_dir, "services"), "--set", "relay.timeoutSeconds=" + RelayTimeoutSeconds, "--set", "relay.graceSeconds=" + GraceSeconds);
        using var alder = StartBot(serve, "alder", """
            nickname Alder
            create "Dusk Camp"
            wait-players 2
            wait 300
            """);
        await alder.WaitForLineAsync("line 2: done");
        using var birch = StartBot(serve, "birch", """
            nickname Birch
            join "Dusk Camp"
            wait-players 2
            expect-popup "Server owner left the game"
            expect-scene 0
            expect-no-room "Dusk Camp"
            quit
            """);
        // Both bots must have counted two players before the kill, or Birch might not yet be in
        // the room whose end it should see.
        await birch.WaitForLineAsync("line 3: done");
        await alder.WaitForLineAsync("line 3: done");
        alder.Kill();
        var killed = Stopwatch.StartNew();
        await birch.WaitForLineAsync("line 4: done");
        var seen = killed.Elapsed;
        // Exit code 0 covers the steps after the popup: back at scene 0 and the room no longer
        // found.
        Assert.Equal(0, await birch.ExitAsync());
        Assert.True(seen <= TimeSpan.FromSeconds(RelayTimeoutSeconds + GraceSeconds) + Slack, $"the owner's leave was seen {seen.TotalSeconds:F1} s after the kill\n{birch.Output}\n{serve.Output}");
    }

    [Fact]
    public async Task A_killed_player_is_seen_leaving_and_the_last_one_killed_frees_the_room()
    {
        await using var serve = await ServeProcess.StartAsync(Path.Combine(_dir, "services"), "--set", "relay.timeoutSeconds=" + RelayTimeoutSeconds, "--set", "relay.graceSeconds=" + GraceSeconds);
        using var alder = StartBot(serve, "alder", """
            nickname Alder
            create "Ember Camp"
            wait-players 2
            expect-chat "Birch disconnected"
            wait 300
            """);
        // The room has to exist before Birch tries to join it.
        await alder.WaitForLineAsync("line 2: done");
        using var birch = StartBot(serve, "birch", """
            nickname Birch
            join "Ember Camp"
            wait-players 2
            wait 300
            """);
        await birch.WaitForLineAsync("line 3: done");
        await alder.WaitForLineAsync("line 3: done");
        birch.Kill();
        var killed = Stopwatch.StartNew();
        await alder.WaitForLineAsync("line 4: done");
        var seen = killed.Elapsed;
        Assert.True(seen <= TimeSpan.FromSeconds(RelayTimeoutSeconds + GraceSeconds) + Slack, $"the leave was seen {seen.TotalSeconds:F1} s after the kill\n{alder.Output}");

        // With Birch gone, Alder is the last one in the room. Cedar starts without waiting out the
        // timeout, so its check may begin while the relay still holds Alder's seat.
        alder.Kill();
        using var cedar = StartBot(serve, "cedar", """
            nickname Cedar
            expect-no-room "Ember Camp"
            quit
            """);
        Assert.True(await cedar.ExitAsync() == 0, cedar.Output + "\n" + serve.Output);
    }

    [Fact]
    public async Task A_client_whose_relay_is_killed_shows_the_connection_lost_popup()
    {
        // No relay settings are passed here, since the relay itself dies. The client's reconnect
        // window is set instead, using GraceSeconds.
        var serve = await ServeProcess.StartAsync(Path.Combine(_dir, "services"));
        try
        {
            using var alder = StartBot(serve, "alder", """
                nickname Alder
                create "Ash Camp"
                expect-popup "Connection aborted."
                quit
                """, "--set", "net.reconnectSeconds=" + GraceSeconds);
            await alder.WaitForLineAsync("line 2: done");
            // DisposeAsync still runs in the finally block; for a process that has exited it skips
            // the kill and only releases it.
            serve.Kill();
            var killed = Stopwatch.StartNew();
            await alder.WaitForLineAsync("line 3: done");
            var seen = killed.Elapsed;
            // The client's own timeout is 10 s, then it tries to come back for its reconnect window.
            Assert.True(seen <= TimeSpan.FromSeconds(10 + GraceSeconds) + Slack, $"the popup came {seen.TotalSeconds:F1} s after the relay died\n{alder.Output}");
        }
        finally { await serve.DisposeAsync(); }
    }

    /// <summary>A bot process whose output is read as it comes, so a test can act between its steps (and kill it).</summary>
    WatchedProcess StartBot(ServeProcess serve, string profile, string script, params string[] extra)
    {
        // The random suffix keeps a second start of the same profile from overwriting the script
        // of the first.
        string path = Path.Combine(_dir, profile + "-" + Guid.NewGuid().ToString("N")[..8] + ".bot");
        File.WriteAllText(path, script);
        // Profile folder and ports are the same as in RunBotAsync; extra goes last, after the
        // common settings.
        return new WatchedProcess("dotnet",
        [
            GameProcess.ExecutablePath(), "bot", "--profile", profile, "--script", path, "--timeout", "90",
            "--set", "app.dataDir=" + Path.Combine(_dir, "profiles"),
            "--set", "net.server=127.0.0.1",
            "--set", "net.relayPort=" + serve.RelayPort.ToString(CultureInfo.InvariantCulture),
            "--set", "net.backendPort=" + serve.BackendPort.ToString(CultureInfo.InvariantCulture),
            .. extra,
        ]);
    }
}

/*
 * Runs the server and its clients as child processes and judges the clients by exit code. A test
 * starts ServeProcess, which returns once the server has printed its prompt, then hands
 * RunBotAsync a script whose steps both act and check; AssertAllPassed turns a non-zero exit into
 * a report with the logs. Bots in one test keep in step by chat lines, and runs of the same
 * profile name share saved state under _dir. The server is disposed as the test method ends,
 * before Dispose deletes that folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Thornwake.Tests;

/// <summary>
/// Whole game processes: <c>thornwake serve</c> on free ports and <c>thornwake bot</c> clients
/// playing scripts against it, each on a profile of its own under a temporary data folder.
/// The tests of this class run one after the other (one class, one collection).
/// </summary>
public sealed partial class BotProcessTests : IDisposable
{
    static readonly TimeSpan BotTimeout = TimeSpan.FromMinutes(4);

    /// <summary>
    /// xUnit makes a new instance for each test, so each gets an empty folder and no saves carry
    /// over between tests.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "thornwake-bots-" + Guid.NewGuid().ToString("N"));

    public BotProcessTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Cleaning up is best effort: a file that is still held open or protected leaves the
        // folder behind without failing the test.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task Three_players_chat_see_each_other_and_the_creator_kicks_one()
    {
        await using var serve = await ServeProcess.StartAsync(Path.Combine(_dir, "services"));
        // The same x and z that Birch moves to. Both watchers use it, after "Birch: moved" tells
        // them the move is over.
        const string near = "expect-player-near Birch -60 60 3";
        // The order rests on chat: Cedar says "ready" only after its own look at Birch, and Alder
        // kicks only after reading that, so the kick can't cut Cedar's checks short. Birch leaves
        // on the kick message.
        var scripts = new (string Profile, string Script)[]
        {
            ("alder", $"""
                nickname Alder
                create "Camp Fire"
                wait-players 3
                chat "hello from alder"
                expect-chat "Birch: hello from birch"
                expect-chat "Cedar: hello from cedar"
                expect-chat "Birch: moved"
                {near}
                expect-chat "Cedar: ready"
                kick Cedar
                expect-chat "Cedar was kicked"
                # Birch leaves first, so nobody sees the owner go
                wait-players 1
                quit
                """),
            ("birch", """
                nickname Birch
                join "Camp Fire"
                wait-players 3
                chat "hello from birch"
                expect-chat "Alder: hello from alder"
                expect-chat "Cedar: hello from cedar"
                move -60 60
                expect-position -60 * 60 0.5
                chat "moved"
                expect-chat "Cedar was kicked"
                quit
                """),
            ("cedar", $"""
                nickname Cedar
                join "Camp Fire"
                wait-players 3
                chat "hello from cedar"
                expect-chat "Alder: hello from alder"
                expect-chat "Birch: hello from birch"
                expect-chat "Birch: moved"
                {near}
                chat "ready"
                expect-kicked
                expect-scene 0
                quit
                """),
        };
        // The creator first, so the room exists when the others look for it.
        var runs = new List<Task<GameProcess.Result>>();
        foreach (var (profile, script) in scripts)
        {
            runs.Add(RunBotAsync(serve, profile, script));
            if (runs.Count == 1) await Task.Delay(TimeSpan.FromSeconds(1));
        }
        var results = await Task.WhenAll(runs);
        AssertAllPassed(scripts.Select(s => s.Profile), results, serve);
        // Index 2 is Cedar, as WhenAll keeps the task order: the kicked client must also reach the
        // end of its script.
        Assert.Contains("bot: all steps done", results[2].Output);
    }

    [Fact]
    public async Task A_restarted_client_finds_its_player_as_it_saved_it()
    {
        await using var serve = await ServeProcess.StartAsync(Path.Combine(_dir, "services"));
        var first = await RunBotAsync(serve, "wren", """
            nickname Wren
            solo
            equip "Leather Helmet"
            give Wood 7
            give Stone 3 hotbar
            select 2
            vital health 63
            # below half fed, so health does not come back by itself
            vital food 40
            vital water 45
            move -60 60
            look 30 -10
            save
            quit
            """);
        AssertAllPassed(["wren (first run)"], [first], serve);
        // The log line is looked for in both streams. The height y is known only from here,
        // because move gives two coordinates.
        var saved = SavedLine().Match(first.Output + first.Errors);
        Assert.True(saved.Success, "the first run logs what it saved:\n" + first.Errors);
        string x = saved.Groups[1].Value, y = saved.Groups[2].Value, z = saved.Groups[3].Value;
        Assert.Equal(-60f, float.Parse(x, CultureInfo.InvariantCulture), 0.01f);

        // x, y and z go into the script as the text that was logged, without a round trip through
        // float. The helmet count of 0 shows that a worn item isn't also counted among the carried
        // ones.
        var second = await RunBotAsync(serve, "wren", $"""
            solo
            expect-equipped "Leather Helmet"
            expect-item "Leather Helmet" 0
            expect-item Wood 7
            expect-item Stone 3 hotbar
            expect-slot 2
            expect-vital health 63
            expect-vital food 40
            expect-vital water 45
            expect-position {x} {y} {z} 0.25
            expect-look 30 -10
            quit
            """);
        AssertAllPassed(["wren (second run)"], [second], serve);
    }

    [Fact]
    public async Task Coins_and_crafted_items_survive_a_restart_and_a_queued_job_gives_its_ingredients_back()
    {
        await using var serve = await ServeProcess.StartAsync(Path.Combine(_dir, "services"));
        // The save comes while the job for three ropes is still queued, so it covers an unfinished
        // job. Buying Wood costs 50 - 45 = 5 coins and yields the 10 that the second run expects.
        var first = await RunBotAsync(serve, "ash", """
            nickname Ash
            solo
            give "Plant Fibre" 15
            give-coins 50
            buy Wood
            expect-coins 45
            craft Rope 1
            expect-item Rope 1
            craft Rope 3
            expect-queue 1
            save
            quit
            """);
        AssertAllPassed(["ash (first run)"], [first], serve);
        // 15 fibre: 3 made the first rope, 9 went into the queued job, which comes back as fibre
        var second = await RunBotAsync(serve, "ash", """
            solo
            expect-coins 45
            expect-item Rope 1
            expect-item Wood 10
            expect-item "Plant Fibre" 12
            expect-queue 0
            quit
            """);
        AssertAllPassed(["ash (second run)"], [second], serve);
    }

    [Fact]
    public async Task A_bot_by_a_wolf_group_is_bitten_and_kills_the_wolf()
    {
        await using var serve = await ServeProcess.StartAsync(Path.Combine(_dir, "services"));
        var run = await RunBotAsync(serve, "fen", """
            nickname Fen
            solo
            near-group Wolf
            wait-creature
            expect-bitten
            attack-creature
            expect-creature-dead
            quit
            """);
        AssertAllPassed(["fen"], [run], serve);
    }

    /// <summary>
    /// Takes plain decimals with a point and an optional minus; a decimal comma or an exponent
    /// would not match, and the caller's check then fails with the log.
    /// </summary>
    [GeneratedRegex(@"Saved: position \((-?[\d.]+), (-?[\d.]+), (-?[\d.]+)\)")]
    private static partial Regex SavedLine();

    /// <summary>
    /// Writes the script to a file of its own and runs one bot to its end. Profile data goes under
    /// _dir/profiles, so the same profile name finds its earlier save while another name starts
    /// fresh.
    /// </summary>
    Task<GameProcess.Result> RunBotAsync(ServeProcess serve, string profile, string script)
    {
        string path = Path.Combine(_dir, profile + "-" + Guid.NewGuid().ToString("N")[..8] + ".bot");
        File.WriteAllText(path, script);
        string[] args =
        [
            "bot", "--profile", profile, "--script", path, "--timeout", "90",
            "--set", "app.dataDir=" + Path.Combine(_dir, "profiles"),
            "--set", "net.server=127.0.0.1",
            "--set", "net.relayPort=" + serve.RelayPort.ToString(CultureInfo.InvariantCulture),
            "--set", "net.backendPort=" + serve.BackendPort.ToString(CultureInfo.InvariantCulture),
        ];
        // Run blocks until the process ends, so it goes to a pool thread; that lets a test start
        // several bots and await them together.
        return Task.Run(() => GameProcess.Run(args, display: null, BotTimeout));
    }

    /// <summary>
    /// names and results are matched by index and must be in the same order. One failure reports
    /// all the bots, passed or not, and the server, because the cause may lie with another process.
    /// </summary>
    static void AssertAllPassed(IEnumerable<string> names, IReadOnlyList<GameProcess.Result> results, ServeProcess serve)
    {
        var list = names.ToList();
        if (results.All(r => r.ExitCode == 0)) return;
        var report = new StringBuilder();
        for (int i = 0; i < results.Count; i++)
        {
            var r = results[i];
            report.AppendLine($"==== {list[i]}: exit code {r.ExitCode}");
            report.AppendLine(r.Output);
            report.AppendLine("---- its log:");
            report.AppendLine(r.Errors);
        }
        report.AppendLine("==== serve:");
        report.AppendLine(serve.Output);
        Assert.Fail(report.ToString());
    }

    /// <summary><c>thornwake serve</c> on free loopback ports, stopped when disposed.</summary>
    sealed class ServeProcess : IAsyncDisposable
    {
        readonly Process _process;
        /// <summary>
        /// Filled by callbacks on other threads while the test may read it, so each access takes
        /// the lock on it.
        /// </summary>
        readonly StringBuilder _output = new();

        ServeProcess(Process process, int relayPort, int backendPort)
        {
            _process = process;
            RelayPort = relayPort;
            BackendPort = backendPort;
        }

        public int RelayPort { get; }
        public int BackendPort { get; }
        public string Output { get { lock (_output) return _output.ToString(); } }

        public static async Task<ServeProcess> StartAsync(string data, params string[] extra)
        {
            int backendPort = FreePorts.Tcp(), relayPort = FreePorts.Udp();
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { GameProcess.ExecutablePath(), "serve", "--data", data,
                         "--backend-port", backendPort.ToString(CultureInfo.InvariantCulture),
                         "--relay-port", relayPort.ToString(CultureInfo.InvariantCulture) }.Concat(extra))
                psi.ArgumentList.Add(a);
            var p = new Process { StartInfo = psi };
            // Created before Start because the handlers below write into its buffer.
            var serve = new ServeProcess(p, relayPort, backendPort);
            var ready = new TaskCompletionSource();
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (serve._output) serve._output.AppendLine(e.Data);
                // The prompt serves as the ready signal; TrySetResult does nothing if it comes
                // twice.
                if (e.Data.StartsWith("Press Ctrl+C", StringComparison.Ordinal)) ready.TrySetResult();
            };
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (serve._output) serve._output.AppendLine(e.Data); };
            p.Start();
            // Reading can begin only after Start. Both pipes are drained, as a full one would
            // block the server.
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            try
            {
                await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
            }
            catch (TimeoutException)
            {
                // The caller never gets the object in this case, so the process has to be ended
                // here. Output reads just the buffer and still works after disposal.
                await serve.DisposeAsync();
                throw new TimeoutException("thornwake serve did not start:\n" + serve.Output);
            }
            return serve;
        }

        /// <summary>Ends the services at once (SIGKILL): no goodbye to anyone.</summary>
        public void Kill()
        {
            // Does not wait for the exit or release the process object, so DisposeAsync is still
            // needed afterwards.
            try { _process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
        }

        public async ValueTask DisposeAsync()
        {
            try
            {
                // After an earlier exit, for example through Kill, only the process object is
                // released. Otherwise the wait, at most 20 s, gives the server time to let go of
                // its data folder before the test deletes it.
                if (!_process.HasExited)
                {
                    _process.Kill(entireProcessTree: true);
                    using var exit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                    await _process.WaitForExitAsync(exit.Token);
                }
            }
            catch (InvalidOperationException) { }
            catch (OperationCanceledException) { }
            _process.Dispose();
        }

    }
}

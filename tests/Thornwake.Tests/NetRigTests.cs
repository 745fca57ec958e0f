/*
 * Plays a three-bot game across slow, lossy links and cuts one player off, either briefly or for
 * longer than the relay keeps a seat. NetRig wraps the shell script that builds the network and
 * starts processes on its hosts; NetRigTests starts the relay and the bots there and follows their
 * output. Each bot runs a script and reports finished lines as "line N: done", which is how the
 * test knows when to go on. The rig must be up before links are shaped or processes started.
 */
using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;

namespace Thornwake.Tests;

/// <summary>
/// <c>scripts/netrig.sh</c>: the relay and the players on hosts of their own (network namespaces on
/// a bridge of the rig's own), each player's link delayed and jittered by wirefilter and lossy
/// through nftables. Needs root, namespaces and the rig's packages; says so when skipped.
/// </summary>
public sealed class NetRig : IDisposable
{
    /// <summary>
    /// The server binds to this address and the bots connect to it, so both sides take it from
    /// here, as they do the ports.
    /// </summary>
    public const string RelayAddress = "10.77.0.1";
    public const int RelayPort = 7777, BackendPort = 5080;

    readonly string _script;
    /// <summary>
    /// True only once the script has brought the rig up, so a skipped test tears nothing down.
    /// </summary>
    bool _up;

    public NetRig()
    {
        _script = Path.Combine(RepoRoot(), "scripts", "netrig.sh");
        // Asks the script whether the machine can run the rig. Any other exit code than 0 makes
        // its output the reason for skipping, so callers look at Unavailable before Up.
        var (code, output) = Run("check");
        Unavailable = code == 0 ? null : "the network rig is not available here: " + output.Trim();
    }

    /// <summary>Why the rig cannot run here; null when it can.</summary>
    public string? Unavailable { get; }

    static string RepoRoot()
    {
        // Climbs from the test's build output to the directory that holds the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Thornwake.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }

    (int Code, string Output) Run(params string[] args)
    {
        // One stream (the script's own loops are bounded, and timeout(1) bounds the whole call).
        var psi = new ProcessStartInfo("timeout") { RedirectStandardOutput = true, UseShellExecute = false };
        // With bash -c the word after the command becomes $0, here the script, and the rest become
        // "$@", so each argument arrives whole. Run("cut", "2") thus runs netrig.sh cut 2 with
        // errors joined to the output. If 60 s pass, timeout ends it with a code other than 0.
        foreach (var a in new[] { "60", "bash", "-c", "\"$0\" \"$@\" 2>&1", _script }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read before waiting: a child that fills the pipe would block, and the wait would not
        // return.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    /// <summary>
    /// For steps the test cannot do without: a failure stops it with the script's own words.
    /// </summary>
    void Must(params string[] args)
    {
        var (code, output) = Run(args);
        if (code != 0) throw new InvalidOperationException("netrig.sh " + string.Join(' ', args) + " failed: " + output);
    }

    public void Up(int players)
    {
        // Clears what an interrupted run may have left. Its result is ignored, since there is
        // usually nothing to take down.
        Run("down");
        Must("up", players.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _up = true;
    }

    /// <summary>
    /// The loss is written with a decimal point whatever the machine's culture, since the script
    /// gets it as text.
    /// </summary>
    public void Shape(int player, int rttMs, int jitterMs, double lossPercent)
        => Must("shape", player.ToString(), rttMs.ToString(), jitterMs.ToString(), lossPercent.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture));

    public void Cut(int player) => Must("cut", player.ToString());
    public void Heal(int player) => Must("heal", player.ToString());
    /// <summary>
    /// Only for the log, so a failed measurement does not stop the test.
    /// </summary>
    public string Rtt(int player) => Run("rtt", player.ToString()).Output.Trim();

    /// <summary>A process on one of the rig's hosts ("relay", "p1", ...), its output read as it comes.</summary>
    public WatchedProcess Start(string host, params string[] args)
        => new("bash", [_script, "exec", host, "dotnet", GameProcess.ExecutablePath(), .. args]);

    public void Dispose()
    {
        if (_up) Run("down");
    }
}

/// <summary>Three bot players and the relay over the rig's bad links.</summary>
[Collection("network rig")]
public sealed class NetRigTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// A new instance for each case, so the check runs and the rig is built afresh every time.
    /// </summary>
    readonly NetRig _rig = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "thornwake-netrig-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The rig goes first, then the files. A skipped case has created no directory, and the
        // resulting IOException is swallowed with the rest.
        _rig.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The player number picks the host, and so the link that Shape and Cut act on. Each profile
    /// has its own script file and data directory, so bots on one machine do not share saved state.
    /// </summary>
    WatchedProcess Bot(int player, string profile, string script)
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, profile + ".bot");
        File.WriteAllText(path, script);
        return _rig.Start("p" + player, "bot", "--profile", profile, "--script", path, "--timeout", "150",
            "--set", "app.dataDir=" + Path.Combine(_dir, "profiles-" + profile),
            "--set", "net.server=" + NetRig.RelayAddress,
            "--set", "net.relayPort=" + NetRig.RelayPort,
            "--set", "net.backendPort=" + NetRig.BackendPort);
    }

    /// <summary>The bots' scripts for one cut: which line of whose script marks the notice and the return.</summary>
    sealed record Plan(string Alder, string Birch, string Cedar);

    static Plan PlanFor(string cut, bool back) => (cut, back) switch
    {
        ("Birch", true) => new("""
            nickname Alder
            create "Rig Camp"
            wait-players 3
            chat "hello from Alder"
            expect-chat "hello from Cedar"
            expect-chat "Birch is reconnecting"
            expect-chat "Birch is back"
            chat "after the cut"
            wait 300
            """, """
            nickname Birch
            join "Rig Camp"
            wait-players 3
            expect-chat "hello from Alder"
            expect-chat "after the cut"
            quit
            """, """
            nickname Cedar
            join "Rig Camp"
            wait-players 3
            chat "hello from Cedar"
            expect-chat "hello from Alder"
            expect-chat "Birch is back"
            wait 300
            """),
        ("Birch", false) => new("""
            nickname Alder
            create "Rig Camp"
            wait-players 3
            chat "hello from Alder"
            expect-chat "hello from Cedar"
            expect-chat "Birch is reconnecting"
            expect-chat "Birch disconnected"
            wait-players 2
            wait 300
            """, """
            nickname Birch
            join "Rig Camp"
            wait-players 3
            expect-chat "hello from Alder"
            expect-popup "Connection aborted."
            quit
            """, """
            nickname Cedar
            join "Rig Camp"
            wait-players 3
            chat "hello from Cedar"
            expect-chat "hello from Alder"
            expect-chat "Birch disconnected"
            wait 300
            """),
        ("Alder", true) => new("""
            nickname Alder
            create "Rig Camp"
            wait-players 3
            chat "hello from Alder"
            expect-chat "hello from Cedar"
            expect-chat "hello from Birch"
            expect-chat "ready after"
            chat "after the cut"
            wait 300
            """, """
            nickname Birch
            join "Rig Camp"
            wait-players 3
            chat "hello from Birch"
            expect-chat "Alder is reconnecting"
            expect-chat "Alder is back"
            expect-chat "after the cut"
            quit
            """, """
            nickname Cedar
            join "Rig Camp"
            wait-players 3
            chat "hello from Cedar"
            expect-chat "The game is paused until the server owner is back"
            expect-chat "Alder is back"
            chat "ready after"
            expect-chat "after the cut"
            quit
            """),
        _ => new("""
            nickname Alder
            create "Rig Camp"
            wait-players 3
            chat "hello from Alder"
            expect-chat "hello from Cedar"
            expect-chat "hello from Birch"
            wait 300
            """, """
            nickname Birch
            join "Rig Camp"
            wait-players 3
            chat "hello from Birch"
            expect-chat "Alder is reconnecting"
            expect-popup "Server owner left the game"
            expect-scene 0
            quit
            """, """
            nickname Cedar
            join "Rig Camp"
            wait-players 3
            chat "hello from Cedar"
            expect-chat "Alder is reconnecting"
            expect-popup "Server owner left the game"
            expect-scene 0
            quit
            """),
    };

    [SkippableTheory]
    [InlineData("Birch", 10)]
    [InlineData("Birch", 30)]
    [InlineData("Alder", 10)]
    [InlineData("Alder", 30)]
    public async Task Three_players_at_150_ms_chat_and_one_cut_off_comes_back_within_the_window_or_is_gone_after_it(string who, int seconds)
    {
        Skip.If(_rig.Unavailable is not null, _rig.Unavailable);
        // The relay below gives up on a silent peer after 4 s and holds its seat for 16 s more, 20
        // s in all. A 10 s cut ends inside that window, a 30 s cut well after it.
        bool back = seconds < 20;
        _rig.Up(3);
        // Every link gets a 150 ms round trip, 30 ms of jitter and 3 % loss, not just the one that
        // is cut later.
        for (int i = 1; i <= 3; i++) _rig.Shape(i, 150, 30, 3);
        output.WriteLine("round trip of player 1: " + _rig.Rtt(1));

        Directory.CreateDirectory(_dir);
        // A short dead-peer timeout so that a 10 s cut goes through the whole way: silent, away, back.
        using var serve = _rig.Start("relay", "serve", "--data", Path.Combine(_dir, "services"), "--bind", NetRig.RelayAddress,
            "--relay-port", NetRig.RelayPort.ToString(), "--backend-port", NetRig.BackendPort.ToString(),
            "--set", "relay.timeoutSeconds=4", "--set", "relay.graceSeconds=16");
        // Bots started before the services are ready would have nothing to connect to.
        await serve.WaitForLineAsync("Press Ctrl+C", 60);

        var plan = PlanFor(who, back);
        using var alder = Bot(1, "alder", plan.Alder);
        await alder.WaitForLineAsync("line 2: done");
        using var birch = Bot(2, "birch", plan.Birch);
        using var cedar = Bot(3, "cedar", plan.Cedar);
        // By these lines all three have seen a full room and chat has passed, so the cut hits a
        // running game and not a join in progress.
        await alder.WaitForLineAsync("line 5: done");
        await birch.WaitForLineAsync("line 4: done");
        await cedar.WaitForLineAsync("line 4: done");
        // Someone whose link stays up and whose script waits for the notices about the cut player.
        var watcher = who == "Alder" ? birch : alder;

        _rig.Cut(who == "Alder" ? 1 : 2);
        var cut = Stopwatch.StartNew();
        // The line that expects "is reconnecting": the fifth in Birch's script, the sixth in
        // Alder's.
        await watcher.WaitForLineAsync(who == "Alder" ? "line 5: done" : "line 6: done", 30);
        var noticed = cut.Elapsed;
        var removed = TimeSpan.Zero;
        if (!back)
        {
            // Gone while still cut off: the others see the leave (or, for the master, the notice).
            await watcher.WaitForLineAsync(who == "Alder" ? "line 6: done" : "line 7: done", 40);
            removed = cut.Elapsed;
        }
        // The cut is timed from its start, not from the notice. If the notice took 6 s, a 10 s cut
        // goes on for 4 more; if the waits already took longer, the link is healed at once.
        var rest = TimeSpan.FromSeconds(seconds) - cut.Elapsed;
        if (rest > TimeSpan.Zero) await Task.Delay(rest);
        _rig.Heal(who == "Alder" ? 1 : 2);
        var healed = Stopwatch.StartNew();
        string outcome;
        if (back)
        {
            // These lines expect "Alder is back" and "Birch is back".
            await watcher.WaitForLineAsync(who == "Alder" ? "line 6: done" : "line 7: done", 30);
            outcome = $"back in its seat {healed.Elapsed.TotalSeconds:F1} s after the link came back";
            // Reaching quit proves that chat flows again, because the last thing expected before
            // it is "after the cut", sent after the return. For Birch's cut that is the returned
            // player itself.
            Assert.Equal(0, await (who == "Alder" ? cedar : birch).ExitAsync());
            // A return within the window must not have been announced as a leave in between.
            Assert.DoesNotContain(who + " disconnected", watcher.Output);
        }
        else
        {
            // Birch quits in both cases: after "Connection aborted." when cut off itself, or after
            // the popup that the owner left and the change to scene 0.
            Assert.Equal(0, await birch.ExitAsync());
            if (who == "Alder") Assert.Equal(0, await cedar.ExitAsync());
            else await cedar.WaitForLineAsync("line 6: done", 30);
            outcome = $"removed {removed.TotalSeconds:F1} s after the cut";
        }
        output.WriteLine($"{who} cut for {seconds} s: seen reconnecting after {noticed.TotalSeconds:F1} s (relay timeout 4 s, window 16 s); {outcome}");
    }
}

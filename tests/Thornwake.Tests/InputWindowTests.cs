/*
 * Starts the game as a child process on a virtual X display and checks how its window reacts to
 * synthetic keys and clicks. LiveGame queues the child's output from reader callbacks, and the
 * test thread takes lines from that queue until the awaited one appears. A test therefore
 * alternates between sending input and waiting for the state line that input should cause, in the
 * order the game prints them. The last test sends no input: it runs the game to its end and reads
 * the X server's log to see that client connections overlap.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Thornwake.Tests;

/// <summary>
/// The real executable in a real window driven by synthetic X input (xdotool): the input
/// scenarios print what the screen shows as it changes, and the test waits for the lines.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class InputWindowTests : IDisposable
{
    readonly VirtualDisplay _display;
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a directory of its own. It becomes
    /// the game's XDG_DATA_HOME, which keeps saved data of one test out of the next.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "thornwake-input-" + Guid.NewGuid().ToString("N"));

    public InputWindowTests(VirtualDisplay display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // A test that was skipped or failed early still comes through here, and leftovers in the
        // temp directory must not turn its result into a failure.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Null when neither path exists; the tests that send input skip then, which is what lets X use
    /// the value without a check.
    /// </summary>
    static readonly string? s_xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    /// <summary>The game in a window, its output read line by line as it comes.</summary>
    sealed class LiveGame : IDisposable
    {
        readonly Process _p;
        /// <summary>
        /// Filled by the process's output callbacks on other threads and emptied by the test
        /// thread; _seen is touched by the test thread alone and needs no lock.
        /// </summary>
        readonly BlockingCollection<string> _lines = new();
        readonly List<string> _seen = new();
        readonly string _display;

        public LiveGame(string display, string home, params string[] args)
        {
            _display = display;
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(GameProcess.ExecutablePath());
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            psi.Environment["XDG_DATA_HOME"] = home;
            _p = new Process { StartInfo = psi };
            _p.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Add(e.Data); };
            // The prefix keeps an error line from satisfying an exact wait for a normal one, yet
            // it still shows up in the failure text.
            _p.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Add("stderr: " + e.Data); };
            _p.Start();
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
        }

        public bool Running => !_p.HasExited;

        /// <summary>Waits for a line that <paramref name="match"/> accepts; fails with everything seen.</summary>
        public string WaitFor(Func<string, bool> match, string what, double seconds = 60)
        {
            // Lines that do not match are used up, not put back, so waits must follow the order of
            // printing. Waiting for "ready" after a later line has been taken would run into the
            // time limit.
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < until)
            {
                // The short wait lets the loop look at the deadline and at the process again. Once
                // the game has exited and the queue is empty, no match can come, so it fails at
                // once instead of sitting out the full time.
                if (_lines.TryTake(out var line, TimeSpan.FromMilliseconds(100)))
                {
                    _seen.Add(line);
                    if (match(line)) return line;
                }
                else if (_p.HasExited && _lines.Count == 0) break;
            }
            throw new Xunit.Sdk.XunitException($"no {what} within {seconds} s; seen:\n{string.Join("\n", _seen)}");
        }

        public string WaitFor(string exact, double seconds = 60) => WaitFor(l => l == exact, $"'{exact}'", seconds);

        /// <summary>Everything printed so far, also what no wait has taken yet.</summary>
        public IReadOnlyList<string> Seen
        {
            // Reading this empties the queue: a later WaitFor matches only lines printed
            // afterwards. The caller gets the live list, not a copy.
            get
            {
                while (_lines.TryTake(out var l)) _seen.Add(l);
                return _seen;
            }
        }

        public void X(params string[] args)
        {
            // Waiting for xdotool to end keeps successive inputs in order. Input that did not
            // arrive shows up as a timeout in the next WaitFor.
            var psi = new ProcessStartInfo(s_xdotool!) { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = _display;
            using var x = Process.Start(psi)!;
            x.WaitForExit(10_000);
        }

        public void Dispose()
        {
            // The game must be gone before the test class deletes the data directory it writes to;
            // the using in each test disposes it first.
            try { if (!_p.HasExited) { _p.Kill(entireProcessTree: true); _p.WaitForExit(10_000); } }
            catch (InvalidOperationException) { }
            _p.Dispose();
        }
    }

    [SkippableFact]
    public void A_quick_click_opens_the_settings_and_Escape_closes_them_before_asking_to_quit()
    {
        Skip.If(_display.Display is null, _display.Unavailable);
        Skip.If(s_xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        using var game = new LiveGame(_display.Display!, _dir, "--scenario", "menu-input");
        // The two numbers that end the line are the pointer position for the click: "button
        // settings 640 360" would give 640 and 360.
        var at = Regex.Match(game.WaitFor(l => l.StartsWith("button settings ", StringComparison.Ordinal), "the settings button", 120), @"(\d+) (\d+)$");
        game.WaitFor("ready");
        game.WaitFor("quit question: hidden");

        // xdotool's click sends the press and the release at once: both land between two frames.
        game.X("mousemove", at.Groups[1].Value, at.Groups[2].Value, "click", "1");
        game.WaitFor("settings: shown", 20);

        game.X("key", "Escape");
        game.WaitFor("settings: hidden", 20);
        // A wrong reaction may come a few frames late, so the game gets a second to quit or to ask
        // before both are ruled out.
        Thread.Sleep(1000);
        Assert.True(game.Running, "Escape in the settings quit the game");
        Assert.DoesNotContain("quit question: shown", game.Seen);

        game.X("key", "Escape");
        game.WaitFor("quit question: shown", 20);
        game.X("key", "Escape");
        game.WaitFor("quit question: hidden", 20);
        Thread.Sleep(500);
        Assert.True(game.Running);
    }

    [SkippableFact]
    public void In_a_room_the_chat_takes_every_typed_key_after_the_roster_opened_and_closed()
    {
        Skip.If(_display.Display is null, _display.Unavailable);
        Skip.If(s_xdotool is null, "xdotool is not installed (apt-get install xdotool)");
        using var game = new LiveGame(_display.Display!, _dir, "--scenario", "room-input");
        game.WaitFor("ready", 180);
        game.WaitFor("chat: closed");
        // Kept for the comparison at the end. The typed text holds a 3 and an i on purpose:
        // neither may reach the hotbar or the inventory while the chat is open.
        string slot = game.WaitFor(l => l.StartsWith("hotbar slot: ", StringComparison.Ordinal), "the hotbar slot");

        game.X("key", "p");
        game.WaitFor("roster: shown", 20);
        game.X("key", "p");
        game.WaitFor("roster: hidden", 20);
        game.X("key", "Return");
        game.WaitFor("chat: typing", 20);
        game.X("type", "--delay", "60", "hi 3i");
        game.WaitFor("chat text: hi 3i", 20);
        game.X("key", "Return");
        game.WaitFor("chat line: Wren: hi 3i", 20);

        var seen = game.Seen;
        Assert.DoesNotContain("inventory: open", seen);
        // The line taken at the start is in the list too, so Last finds one even if the slot was
        // not printed again.
        Assert.Equal(slot, seen.Last(l => l.StartsWith("hotbar slot: ", StringComparison.Ordinal)));
    }

    [SkippableFact]
    public void The_display_check_holds_its_connection_until_the_window_has_its_own()
    {
        // An X server whose last client leaves resets itself; a window connecting in that
        // moment is cut off with it. The game's connections must overlap from start to end.
        using var audited = VirtualDisplay.Audited();
        Skip.If(audited.Display is null, audited.Unavailable);
        // Log lines from before the game started belong to other clients and are skipped.
        int before = audited.ServerLog.Count;

        var r = GameProcess.Run(["--scene", "demo", "--frames", "3"], audited.Display, TimeSpan.FromMinutes(2), home: _dir);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Thread.Sleep(500);

        // Replays the log. With overlap, 1 connects, 2 connects, 1 leaves, 2 leaves: two opened,
        // four events. Without it, 1 connects and leaves, the loop stops at zero open clients with
        // one opened, and the first assertion fails. A disconnect of a client not seen connecting
        // is ignored.
        var open = new HashSet<int>();
        var events = new List<string>();
        int opened = 0;
        foreach (var line in audited.ServerLog.Skip(before))
        {
            var m = Regex.Match(line, @"client (\d+) (connected|disconnected)");
            if (!m.Success) continue;
            int client = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            if (m.Groups[2].Value == "connected") { open.Add(client); opened++; }
            else if (!open.Remove(client)) continue;
            events.Add($"{m.Groups[2].Value} {client} ({open.Count} open)");
            if (open.Count == 0 && opened > 0) break;
        }
        Assert.True(opened >= 2, "expected the check's and the window's connections:\n" + string.Join("\n", events));
        // Each opened connection must also have been closed, which makes two events apiece.
        Assert.True(events.Count == opened * 2, "the server was left without clients before the game ended:\n" + string.Join("\n", events));
    }
}

/*
 * Runs the game's save-probe tool on a database file, kills it shortly after its first reported
 * save, then opens the file and checks what it holds. RunAndKill handles the process and returns
 * the numbers it printed, and the test compares them with the stored keys. All the runs use the
 * same file in sequence, so each must start from the count that the one before left behind.
 */
using System.Diagnostics;
using Thornwake.Engine;

namespace Thornwake.Tests;

/// <summary>
/// Kills a process that writes world saves in a loop at random moments: the store always opens
/// and holds one whole save, never the keys of two.
/// </summary>
public sealed class WorldSaveKillTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "thornwake-worldsave-" + Guid.NewGuid().ToString("N"));

    public WorldSaveKillTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    static readonly string[] s_keys = ["OBJID", "OBJTYPE", "OBJPOS", "OBJROT", "OBJOWNER"];

    [Fact]
    public async Task A_world_save_killed_in_the_middle_leaves_the_old_world_or_the_new_one()
    {
        string db = Path.Combine(_dir, "prefs.db");
        // The fixed seed repeats the same delays, though the point in a save where the kill lands
        // still varies with the machine.
        var random = new Random(20261226);
        int acknowledged = 0;
        for (int run = 0; run < 5; run++)
        {
            var (lastAck, started) = await RunAndKill(db, TimeSpan.FromMilliseconds(random.Next(0, 150)));
            Assert.Equal(acknowledged, started);
            using var store = new SqlitePreferenceStore(db);
            Assert.True(store.IsPersistent);
            Assert.Null(store.MovedAsideTo);
            // Every key holds the entries of one and the same save.
            int[] counts = s_keys.Select(k => store.GetString(k, "").Split(k is "OBJID" or "OBJTYPE" ? '/' : '|').Length - 1).ToArray();
            // Each entry ends with its separator, so the number of entries is one less than the
            // number of parts: "0/1/2/" splits into four parts and holds three entries.
            Assert.All(counts, c => Assert.Equal(counts[0], c));
            // The probe can die after a save is stored but before its "saved" line is out, so one
            // save more than the last reported is allowed.
            Assert.InRange(counts[0], Math.Max(acknowledged, lastAck), Math.Max(acknowledged, lastAck) + 1);
            Assert.Equal(string.Concat(Enumerable.Range(0, counts[0]).Select(i => i + "/")), store.GetString("OBJID", ""));
            acknowledged = counts[0];
        }
        Assert.True(acknowledged > 5, $"the probe saved only {acknowledged} pieces");
    }

    static async Task<(int LastAck, int Started)> RunAndKill(string db, TimeSpan extra)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(GameProcess.ExecutablePath());
        foreach (var a in new[] { "tool", "save-probe", db }) start.ArgumentList.Add(a);
        using var probe = Process.Start(start)!;
        var lines = new List<string>();
        using var firstSave = new ManualResetEventSlim();
        probe.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.StartsWith("saved ", StringComparison.Ordinal)) firstSave.Set();
        };
        probe.BeginOutputReadLine();
        // The random delay starts only after a first save, so slow process startup cannot use it
        // up.
        bool saved = firstSave.Wait(TimeSpan.FromSeconds(60));
        if (saved) Thread.Sleep(extra);
        probe.Kill();
        // The wait also lets the redirected output reach its end, so the last "saved" line is in
        // the list before it is read below.
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
            await probe.WaitForExitAsync(timeout.Token);
        // Later lines overwrite earlier ones, so lastAck ends as the last save reported. A missing
        // "start" line leaves -1, which fails the caller's comparison.
        int lastAck = -1, started = -1;
        lock (lines)
        {
            Assert.True(saved, "the probe never saved: " + string.Join(" / ", lines) + " " + probe.StandardError.ReadToEnd());
            foreach (var line in lines)
            {
                if (line.StartsWith("saved ", StringComparison.Ordinal)) lastAck = int.Parse(line[6..]);
                else if (line.StartsWith("start ", StringComparison.Ordinal)) started = int.Parse(line[6..]);
            }
        }
        return (lastAck, started);
    }
}

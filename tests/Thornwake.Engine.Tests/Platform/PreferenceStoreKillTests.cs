using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Thornwake.StoreProbe;

namespace Thornwake.Engine.Tests.Platform;

/// <summary>
/// Kills a child process that saves rounds of changes in a loop, at random moments, and
/// checks after each kill that the store opens cleanly and holds exactly the state after some
/// round at or just past the last one the child reported as saved.
/// </summary>
public sealed class PreferenceStoreKillTests : IDisposable
{
    readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task Every_save_that_returned_survives_a_kill_and_the_file_always_opens()
    {
        string db = _dir.File("prefs.db");
        var random = new Random(20240611);
        int acknowledged = 0;
        for (int run = 0; run < 6; run++)
        {
            var (lastAck, started) = await RunAndKill(db, TimeSpan.FromMilliseconds(random.Next(0, 120)));
            Assert.Equal(acknowledged, started); // it carried on from what the store held
            acknowledged = Math.Max(acknowledged, lastAck);

            var log = new LogCapture();
            using var loggers = log.CreateFactory();
            int stored;
            using (var store = new SqlitePreferenceStore(db, loggers.CreateLogger("prefs")))
            {
                Assert.True(store.IsPersistent);
                Assert.Null(store.MovedAsideTo);
                stored = store.GetInt("round");
                Assert.InRange(stored, acknowledged, acknowledged + 1);
                AssertHolds(store, ProbeRounds.Expected(stored), $"run {run}, round {stored}");
            }
            log.AssertNoUnexpectedErrors();
            acknowledged = stored;
        }
        Assert.True(acknowledged > 6, $"the probe saved only {acknowledged} rounds");
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
    }

    static void AssertHolds(IPreferenceStore store, Dictionary<string, object> expected, string when)
    {
        foreach (var key in ProbeRounds.AllKeys())
        {
            Assert.True(expected.ContainsKey(key) == store.HasKey(key), $"{when}: key {key} {(store.HasKey(key) ? "should be gone" : "is missing")}");
            switch (expected.GetValueOrDefault(key))
            {
                case int i: Assert.Equal(i, store.GetInt(key, int.MinValue)); break;
                case float f: Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(store.GetFloat(key, float.NaN))); break;
                case string s: Assert.Equal(s, store.GetString(key, "<missing>")); break;
            }
        }
    }

    /// <summary>Runs the probe until its first save, waits <paramref name="extra"/>, kills it; the last round it reported saved and the round it started from.</summary>
    static async Task<(int LastAck, int Started)> RunAndKill(string db, TimeSpan extra)
    {
        using var probe = StartProbe(db);
        int lastAck = -1, started = -1;
        using var firstSave = new ManualResetEventSlim();
        var lines = new List<string>();
        probe.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.StartsWith("saved ", StringComparison.Ordinal)) firstSave.Set();
        };
        probe.BeginOutputReadLine();
        bool saved = firstSave.Wait(TimeSpan.FromSeconds(30));
        if (saved) Thread.Sleep(extra);
        probe.Kill();
        // Also waits for the output still in the pipe: lines printed before the kill count.
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
            await probe.WaitForExitAsync(timeout.Token);
        lock (lines)
        {
            Assert.True(saved, "the probe never saved: " + string.Join(" / ", lines) + " " + probe.StandardError.ReadToEnd());
            foreach (var line in lines)
            {
                if (line.StartsWith("saved ", StringComparison.Ordinal)) lastAck = int.Parse(line[6..]);
                else if (line.StartsWith("start ", StringComparison.Ordinal)) started = int.Parse(line[6..]);
                else Assert.Fail($"the probe said '{line}'");
            }
        }
        return (lastAck, started);
    }

    static Process StartProbe(string db)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Thornwake.StoreProbe.dll");
        Assert.True(File.Exists(dll), $"{dll} is not built");
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(db);
        return Process.Start(start)!;
    }

    static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}

using System.Diagnostics;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Thornwake.Tests;

/// <summary>
/// The real window driven by synthetic X input (xdotool): solo play on private services, the
/// pause menu's SETTINGS, the sensitivity slider and a rebound movement key. What the game did
/// is read from its preference store while it runs.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class SettingsWindowInputTests : IDisposable
{
    // Where the window's controls are at 1280×720 (one interface unit a pixel).
    const int SettingsButtonX = 640, SettingsButtonY = 380;
    const int SensitivitySliderX = 643, SensitivitySliderY = 194;
    const int KeysTabX = 479, KeysTabY = 144;
    const int MoveForwardKeyX = 640, MoveForwardKeyY = 198;
    const int DoneX = 954, DoneY = 624;
    const int ResumeX = 640, ResumeY = 236;

    readonly VirtualDisplay _display;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "thornwake-input-" + Guid.NewGuid().ToString("N"));
    readonly StringBuilder _output = new();
    Process? _game;

    public SettingsWindowInputTests(VirtualDisplay display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        if (_game is { HasExited: false } g)
        {
            g.Kill(entireProcessTree: true);
            g.WaitForExit(10_000);
        }
        _game?.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static string? Xdotool() => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);

    [SkippableFact]
    public void Settings_open_from_the_pause_menu_the_sensitivity_slider_is_stored_and_a_rebound_key_moves_the_player()
    {
        Skip.If(_display.Display is null, _display.Unavailable);
        Skip.If(Xdotool() is null, "xdotool is not installed (apt-get install xdotool)");

        StartGame();
        // On the map once the player save has written a position.
        var first = WaitFor("the player's first saved position", TimeSpan.FromSeconds(120), () => Pref("POS"));
        string window = X("search", "--sync", "--name", "Thornwake").Split('\n')[0].Trim();

        X("key", "Escape");
        Thread.Sleep(800);
        Click(window, SettingsButtonX, SettingsButtonY);
        // The settings window writes its first values when it first shows.
        WaitFor("the settings window's first values", TimeSpan.FromSeconds(10), () => Pref("tex_quality"));
        Assert.Equal(1f, Float(Pref("sensitivity")!));

        Click(window, SensitivitySliderX, SensitivitySliderY);
        WaitFor("the sensitivity slider's value", TimeSpan.FromSeconds(10), () => Float(Pref("sensitivity")!) == 2.5f ? "2.5" : null);

        Click(window, KeysTabX, KeysTabY);
        Click(window, MoveForwardKeyX, MoveForwardKeyY);
        Key("t", TimeSpan.FromMilliseconds(200));
        WaitFor("T bound to moving forward", TimeSpan.FromSeconds(10), () => Pref("KEY_MoveForward") == "T" ? "T" : null);

        Click(window, DoneX, DoneY);
        Click(window, ResumeX, ResumeY);
        // Standing still until the next save, then walking on T.
        Thread.Sleep(5500);
        var before = Position(Pref("POS")!);
        Key("t", TimeSpan.FromSeconds(2));
        var after = WaitFor("a saved position after walking", TimeSpan.FromSeconds(15), () =>
            Pref("POS") is { } p && Distance(Position(p), before) > 2f ? p : null);
        Assert.True(Distance(Position(after), before) > 2f, $"the player walked from {first} and {string.Join('/', before)} to {after}");
        Assert.False(_game!.HasExited, "the game ended early:\n" + Output());
    }

    void StartGame()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameProcess.ExecutablePath());
        foreach (var a in new[] { "--scenario", "solo" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display.Display;
        // The scenario's private services and profile live in a folder under the temporary directory.
        psi.Environment["TMPDIR"] = _dir;
        _game = new Process { StartInfo = psi };
        _game.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        _game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        _game.Start();
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
    }

    string Output()
    {
        lock (_output) return _output.ToString();
    }

    string WaitFor(string what, TimeSpan limit, Func<string?> probe)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (_game!.HasExited) throw new Xunit.Sdk.XunitException($"the game ended (exit {_game.ExitCode}) while waiting for {what}:\n{Output()}");
            if (probe() is { } found) return found;
            Thread.Sleep(250);
        }
        throw new Xunit.Sdk.XunitException($"no {what} within {limit.TotalSeconds:F0} s:\n{Output()}");
    }

    /// <summary>A preference of the running game as text (floats as their stored bit pattern), or null while it is absent.</summary>
    string? Pref(string key)
    {
        var db = Directory.Exists(_dir) ? Directory.EnumerateFiles(_dir, "prefs.db", SearchOption.AllDirectories).FirstOrDefault() : null;
        if (db is null) return null;
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
            cmd.Parameters.AddWithValue("$k", key);
            return cmd.ExecuteScalar() is { } v ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) : null;
        }
        catch (SqliteException)
        {
            // The game may be creating its store right now.
            return null;
        }
    }

    static float Float(string bits) => BitConverter.Int32BitsToSingle(int.Parse(bits, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A saved position: three "/"-separated floats in the game's number format.</summary>
    static float[] Position(string text) => text.Split('/').Select(s => float.Parse(s, System.Globalization.CultureInfo.CurrentCulture)).ToArray();

    static float Distance(float[] a, float[] b) => MathF.Sqrt((a[0] - b[0]) * (a[0] - b[0]) + (a[2] - b[2]) * (a[2] - b[2]));

    void Click(string window, int x, int y)
    {
        X("mousemove", "--window", window, x.ToString(), y.ToString());
        Thread.Sleep(250);
        X("mousedown", "1");
        Thread.Sleep(150);
        X("mouseup", "1");
        Thread.Sleep(500);
    }

    void Key(string key, TimeSpan hold)
    {
        // Through the X test extension, as a keyboard would (the window ignores keys sent to it directly).
        X("keydown", key);
        Thread.Sleep(hold);
        X("keyup", key);
        Thread.Sleep(300);
    }

    string X(params string[] args)
    {
        var psi = new ProcessStartInfo(Xdotool()!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display.Display;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string errors = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30_000)) p.Kill();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {errors}");
        return output;
    }
}

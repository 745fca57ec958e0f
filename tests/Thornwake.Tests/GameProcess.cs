using System.Diagnostics;
using System.Text;

namespace Thornwake.Tests;

/// <summary>Runs the built game executable as a child process and collects what it prints.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>The executable's own build output (same configuration as these tests), else the copy beside the tests.</summary>
    public static string ExecutablePath()
    {
        var baseDir = AppContext.BaseDirectory;
        string config = baseDir.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        for (var dir = new DirectoryInfo(baseDir); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Thornwake.slnx"))) continue;
            var built = Path.Combine(dir.FullName, "src", "Thornwake", "bin", config, "net10.0", "thornwake.dll");
            if (File.Exists(built)) return built;
            break;
        }
        return Path.Combine(baseDir, "thornwake.dll");
    }

    const int MaxStartRetries = 4;

    /// <summary>
    /// Runs the executable to its end. A window run that dies of a segmentation fault before it
    /// printed anything is run again (four times at most): on a loaded machine the software OpenGL
    /// stack under Xvfb now and then crashes while the window is being created, before any of
    /// the game's code runs. A crash after start-up, or one that keeps coming back, is reported as it is.
    /// </summary>
    public static Result Run(IEnumerable<string> args, string? display, TimeSpan timeout, string? home = null)
    {
        var list = args.ToList();
        var result = RunOnce(list, display, timeout, home);
        for (int retry = 0; retry < MaxStartRetries && display is not null && result.ExitCode == 139 && result.Output.Length == 0; retry++)
        {
            // Crashes of this kind have come in short bursts on a busy machine: wait a little longer each time.
            Thread.Sleep(TimeSpan.FromSeconds(1 + retry));
            result = RunOnce(list, display, timeout, home);
        }
        return result;
    }

    static Result RunOnce(IReadOnlyList<string> args, string? display, TimeSpan timeout, string? home)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ExecutablePath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        else { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        if (home is not null) psi.Environment["XDG_DATA_HOME"] = home;
        var output = new StringBuilder();
        var errors = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit((int)timeout.TotalMilliseconds))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
            throw new TimeoutException($"thornwake did not finish in {timeout.TotalSeconds:F0} s; output so far:\n{output}\n{errors}");
        }
        // The process has ended; this only waits for the last of its output to be read.
        p.WaitForExit();
        lock (output) lock (errors) return new Result(p.ExitCode, output.ToString(), errors.ToString());
    }
}

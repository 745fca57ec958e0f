using System.Diagnostics;
using System.Text;

namespace Thornwake.Tests;

/// <summary>
/// A child process whose output (both streams) is read as it comes, so a test can wait for a
/// line, act between steps, kill it or wait for its end. The display is kept from it.
/// </summary>
public sealed class WatchedProcess : IDisposable
{
    readonly Process _process;
    readonly StringBuilder _output = new();
    readonly List<(string Text, TaskCompletionSource Seen)> _waits = new();

    public WatchedProcess(string fileName, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(fileName) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        _process = new Process { StartInfo = psi };
        _process.OutputDataReceived += (_, e) => Line(e.Data);
        _process.ErrorDataReceived += (_, e) => Line(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output { get { lock (_output) return _output.ToString(); } }

    void Line(string? line)
    {
        if (line is null) return;
        lock (_output)
        {
            _output.AppendLine(line);
            foreach (var w in _waits)
                if (line.Contains(w.Text, StringComparison.Ordinal)) w.Seen.TrySetResult();
        }
    }

    /// <summary>Waits until a line containing <paramref name="text"/> came (or fails when the process ends or the time runs out).</summary>
    public async Task WaitForLineAsync(string text, double seconds = 180)
    {
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_output)
        {
            if (_output.ToString().Contains(text, StringComparison.Ordinal)) return;
            _waits.Add((text, seen));
        }
        var done = await Task.WhenAny(seen.Task, _process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(seconds)));
        if (done != seen.Task && !seen.Task.IsCompleted) throw new TimeoutException($"no \"{text}\":\n{Output}");
    }

    /// <summary>SIGKILL of the process and its children: they end at once, without a goodbye.</summary>
    public void Kill()
    {
        try { _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }

    public async Task<int> ExitAsync(double seconds = 180)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try { await _process.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException) { Kill(); throw new TimeoutException("the process did not end:\n" + Output); }
        return _process.ExitCode;
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}

/*
 * Runs the serve command as a separate process and judges it from outside, by exit code, printed
 * text, HTTP answers and the data it leaves. An occupied port must give exit code 1, a ban with
 * bad arguments 2, and a normal run ended by a signal 0. The normal run handles its own Process,
 * as it has to talk to the server while it lives; the others let GameProcess.Run wait for the end.
 * Each case gets its own data folder, which Dispose removes.
 */
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using System.Text;

namespace Thornwake.Tests;

/// <summary><c>thornwake serve</c> as its host runs it: it serves, prints where, and stops cleanly on SIGTERM.</summary>
public sealed partial class ServeTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "thornwake-serve-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Process.Kill would send SIGKILL on Unix and leave the server no chance to shut down, so the
    /// signal goes through libc. It returns 0 once the signal is sent.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int pid, int signal);

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a case whose process never created the
        // folder gets through here too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }


    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Serve_on_a_port_in_use_names_the_port_and_nothing_else(bool relay)
    {
        // Both sockets hold a port picked by the system until the method ends, but only one of the
        // two numbers is passed to the server. The other comes from FreePorts, so just the port
        // under test clashes.
        using var udp = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var tcp = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        tcp.Start();
        int relayPort = relay ? ((IPEndPoint)udp.Client.LocalEndPoint!).Port : FreePorts.Udp();
        int backendPort = relay ? FreePorts.Tcp() : ((IPEndPoint)tcp.LocalEndpoint).Port;

        var r = GameProcess.Run(["serve", "--data", _dir, "--relay-port", relayPort.ToString(), "--backend-port", backendPort.ToString()],
            display: null, TimeSpan.FromMinutes(1));

        Assert.Equal(1, r.ExitCode);
        string expected = relay
            ? $"thornwake serve: cannot start: the relay's UDP port {relayPort} on 127.0.0.1 is in use (choose another with --relay-port)"
            : $"thornwake serve: cannot start: the backend's TCP port {backendPort} on 127.0.0.1 is in use (choose another with --backend-port)";
        // Compares the whole error text, so one extra line, such as a stack trace, fails the test.
        Assert.Equal(expected, r.Errors.Trim());
        Assert.DoesNotContain("Exception", r.Output + r.Errors);
    }

    [Fact]
    public async Task Serve_answers_on_its_ports_and_stops_cleanly_on_sigterm()
    {
        int backendPort = FreePorts.Tcp(), relayPort = FreePorts.Udp();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.ExecutablePath(), "serve", "--data", _dir, "--backend-port", backendPort.ToString(),
                     "--relay-port", relayPort.ToString(), "--title", "version=7" })
            psi.ArgumentList.Add(a);
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        var ready = new TaskCompletionSource();
        // The output and error handlers run on other threads and share one StringBuilder, which
        // isn't thread-safe; hence the lock around each use. A null line marks the end of the
        // stream.
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.StartsWith("Press Ctrl+C", StringComparison.Ordinal)) ready.TrySetResult();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        // Both streams must be drained while the server runs, or a full pipe would block it.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // Requests wait until the server has printed its prompt. After 60 seconds WaitAsync
            // throws, and the finally block ends the process.
            await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            var health = await http.GetStringAsync($"http://127.0.0.1:{backendPort}/v1/health");
            Assert.Contains("\"ok\"", health);
            lock (output) Assert.Contains($"udp://127.0.0.1:{relayPort}", output.ToString());
            lock (output) Assert.Contains($"metrics  http://127.0.0.1:{backendPort}/metrics", output.ToString());
            lock (output) Assert.Contains($"health   http://127.0.0.1:{backendPort}/healthz", output.ToString());
            Assert.Equal("ok\n", await http.GetStringAsync($"http://127.0.0.1:{backendPort}/healthz"));
            var metrics = await http.GetStringAsync($"http://127.0.0.1:{backendPort}/metrics");
            Assert.Contains("# TYPE thornwake_relay_connections gauge", metrics);
            // The space at the end of the expected text requires a value to follow the label,
            // without fixing which.
            Assert.Contains("thornwake_relay_messages_total{direction=\"in\"} ", metrics);

            // 15 is SIGTERM. The call returns before the server has stopped, so the exit is
            // awaited for up to 20 seconds.
            Assert.Equal(0, SendSignal(p.Id, 15));
            using var exit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await p.WaitForExitAsync(exit.Token);
            Assert.Equal(0, p.ExitCode);
            // WaitForExitAsync also waits for the redirected streams to end, so the last printed
            // lines have arrived by now.
            lock (output) Assert.Contains("Stopping...", output.ToString());
            Assert.True(File.Exists(Path.Combine(_dir, "backend.db")), "the backend kept its data in the data folder");
        }
        finally
        {
            // After a failed check or a timeout the server would otherwise outlive the test and
            // keep its ports.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// Each row breaks one rule: a date in the past, a reason of 201 characters where 200 are
    /// allowed, and a date that doesn't parse.
    /// </summary>
    [Theory]
    [InlineData("2001-01-01T00:00:00", 10, "has already passed")]
    [InlineData("2999-01-01T00:00:00", 201, "at most 200 characters")]
    [InlineData("tomorrow", 10, "--until yyyy-MM-ddTHH:mm:ss")]
    public void A_ban_that_cannot_be_given_is_a_usage_error(string until, int reasonLength, string message)
    {
        var result = GameProcess.Run(["serve", "ban", "0123456789ABCDEF", "--reason", new string('r', reasonLength), "--until", until, "--data", _dir],
            display: null, TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 2, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains(message, result.Errors);
        Assert.DoesNotContain("Unhandled exception", result.Errors);
    }
}

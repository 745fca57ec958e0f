using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Thornwake.Tests;

/// <summary>
/// An X display for window tests: a private Xvfb on a free display number when Xvfb is
/// installed, else the session's own DISPLAY, else none (and the reason why).
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    Process? _xvfb;
    int _number = -1;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int pid, int signal);
    const int SigTerm = 15;

    readonly bool _audit;
    readonly List<string> _serverLog = new();

    public VirtualDisplay() : this(audit: false) { }

    /// <summary>A display whose server logs every client's arrival and departure (see <see cref="ServerLog"/>).</summary>
    public static VirtualDisplay Audited() => new(audit: true);

    VirtualDisplay(bool audit)
    {
        _audit = audit;
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is not null) Start(xvfb);
        if (Display is null && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } own) Display = own;
        if (Display is null) Unavailable ??= "no X display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)";
    }

    /// <summary>The display to pass as DISPLAY, or null.</summary>
    public string? Display { get; private set; }
    /// <summary>Why there is no display.</summary>
    public string? Unavailable { get; private set; }

    /// <summary>What the server wrote so far (with audit on: "client N connected ..." and "client N disconnected" lines).</summary>
    public IReadOnlyList<string> ServerLog { get { lock (_serverLog) return _serverLog.ToArray(); } }

    void Start(string xvfb)
    {
        for (int n = 90 + Environment.ProcessId % 50; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x720x24 -nolisten tcp" + (_audit ? " -audit 4" : ""))
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            var p = Process.Start(psi);
            if (p is null) break;
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_serverLog) _serverLog.Add(e.Data); };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            // A server that lost the race for this number exits; until it does, the socket seen
            // may be the winner's, so the process must still be alive after the server accepts.
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}") && Accepts($"/tmp/.X11-unix/X{n}", p) && !p.HasExited)
            {
                _xvfb = p;
                _number = n;
                Display = $":{n}";
                return;
            }
            Stop(p);
            p.Dispose();
            // Another display may have taken this number at the same moment: try the next.
        }
        Unavailable = "Xvfb is installed but would not start";
    }

    /// <summary>
    /// The socket file appears before the server is ready for clients; a window opened in that
    /// moment can take the window library down. Wait until a connection is accepted, then a
    /// little more for the server to finish setting up its extensions.
    /// </summary>
    static bool Accepts(string socketPath, Process server)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(10) && !server.HasExited)
        {
            try
            {
                using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                s.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(socketPath));
                Thread.Sleep(300);
                return true;
            }
            catch (System.Net.Sockets.SocketException) { Thread.Sleep(50); }
        }
        return false;
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>Asks Xvfb to stop (so it removes its lock and socket), and kills it if it will not.</summary>
    static void Stop(Process p)
    {
        try
        {
            if (p.HasExited) return;
            SendSignal(p.Id, SigTerm);
            if (!p.WaitForExit(5000)) { p.Kill(); p.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        if (_xvfb is null) return;
        Stop(_xvfb);
        _xvfb.Dispose();
        _xvfb = null;
        // A server that had to be killed leaves these behind.
        foreach (var f in new[] { $"/tmp/.X{_number}-lock", $"/tmp/.X11-unix/X{_number}" })
            try { if (File.Exists(f)) File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Every window test shares one display, and they run one at a time: a second private X
/// server racing the first for a display number, or several software-rendered windows at
/// once on a loaded machine, only make the tests flaky.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "display";
}

using System.Runtime.InteropServices;

namespace Thornwake.Window;

/// <summary>
/// Whether a window can be opened at all. raylib does not survive asking for a window where
/// there is no display, so on Linux the X display (or a Wayland session) is checked first.
/// <para>
/// The check's connection to the X server is held until the window is open
/// (<see cref="Probe"/>): an X server that sees its last client leave resets itself (Xvfb
/// does unless started with -noreset), and a window library connecting during that reset
/// gets a display that never draws, or none, and the process ended with a black window and
/// no message.
/// </para>
/// </summary>
public static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    /// <summary>A held connection to the X server (or nothing to hold); dispose it once the window is open.</summary>
    public sealed class Probe : IDisposable
    {
        nint _display;

        internal Probe(nint display) => _display = display;

        /// <summary>The probe still holds its connection.</summary>
        public bool IsHeld => _display != 0;

        public void Dispose()
        {
            var d = _display;
            _display = 0;
            if (d != 0) XCloseDisplay(d);
        }
    }

    /// <summary>True when a window can be opened; otherwise <paramref name="reason"/> says why not. The probe's connection is closed at once.</summary>
    public static bool Available(out string reason)
    {
        using var probe = Open(out reason);
        return probe is not null;
    }

    /// <summary>
    /// Checks the display and holds the check's connection: null when no window can be opened
    /// (<paramref name="reason"/> says why), else a probe to dispose after the window is open.
    /// </summary>
    public static Probe? Open(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new Probe(0);
        bool x = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!x)
        {
            if (wayland) return new Probe(0);
            reason = "no display: DISPLAY is not set (run under X, or use --headless or xvfb-run)";
            return null;
        }
        try
        {
            var d = XOpenDisplay(0);
            if (d == 0)
            {
                reason = $"cannot open the X display '{Environment.GetEnvironmentVariable("DISPLAY")}'";
                return null;
            }
            return new Probe(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libX11 the window library looks for a display its own way.
            return new Probe(0);
        }
    }
}

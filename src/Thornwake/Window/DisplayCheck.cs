using System.Runtime.InteropServices;

namespace Thornwake.Window;

/// <summary>
/// Whether a window can be opened at all. raylib does not survive asking for a window where
/// there is no display, so on Linux the X display (or a Wayland session) is checked first.
/// </summary>
public static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    /// <summary>True when a window can be opened; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool Available(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        bool x = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!x)
        {
            if (wayland) return true;
            reason = "no display: DISPLAY is not set (run under X, or use --headless or xvfb-run)";
            return false;
        }
        try
        {
            var d = XOpenDisplay(0);
            if (d == 0)
            {
                reason = $"cannot open the X display '{Environment.GetEnvironmentVariable("DISPLAY")}'";
                return false;
            }
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libX11 the window library looks for a display its own way.
            return true;
        }
    }
}

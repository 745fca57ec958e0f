using System.Diagnostics;

namespace Thornwake.Engine.Platform;

/// <summary>Hands a checked web address to whatever shows it. Throws when it cannot.</summary>
public interface IWebOpener
{
    void Open(Uri address);
}

/// <summary>
/// Opens addresses with the system's handler, started directly (no shell): xdg-open on
/// Linux and the BSDs, open on macOS, explorer on Windows, with the address as its one argument.
/// </summary>
public sealed class SystemWebOpener : IWebOpener
{
    public SystemWebOpener(string? handler = null) => Handler = handler ?? DefaultHandler();

    public string Handler { get; }

    public static string DefaultHandler()
        => OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public void Open(Uri address)
    {
        var start = new ProcessStartInfo(Handler)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(address.AbsoluteUri);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{Handler} did not start");
    }
}

/// <summary>Keeps the addresses it is given instead of opening them (tests, headless runs).</summary>
public sealed class RecordingWebOpener : IWebOpener
{
    readonly Lock _lock = new();
    readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened { get { lock (_lock) return _opened.ToArray(); } }

    public void Open(Uri address)
    {
        lock (_lock) _opened.Add(address.AbsoluteUri);
    }
}

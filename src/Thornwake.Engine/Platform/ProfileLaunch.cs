using System.Reflection;
using Microsoft.Extensions.Logging;

namespace Thornwake.Engine.Platform;

/// <summary>What the executable knows when it starts a client on a profile.</summary>
public sealed class ProfileLaunch
{
    public string ProfileName { get; init; } = Profile.DefaultName;
    /// <summary>The data root; null: the <c>app.dataDir</c> setting, THORNWAKE_DATA_DIR, then the user's data folder.</summary>
    public string? DataRoot { get; init; }
    /// <summary>The <c>--set name=value</c> overrides, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Overrides { get; init; } = [];
    /// <summary>The assembly whose settings (and those of the assemblies it uses) are discovered; null: the entry assembly.</summary>
    public Assembly? DiscoverSettingsFrom { get; init; }
    /// <summary>Loggers to use instead of the profile's log file (the context does not dispose them).</summary>
    public ILoggerFactory? Loggers { get; init; }
    public int? Seed { get; init; }
}

using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Thornwake.Engine.Platform;

/// <summary>A profile name or data folder that was refused.</summary>
public sealed class ProfileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// One player's data on this machine, as if it were a device of its own: a folder holding the
/// preference store, the log, the config file and the device identifier. The folder is
/// <c>&lt;data root&gt;/profiles/&lt;name&gt;</c>; the data root is, in this order, the
/// <c>app.dataDir</c> setting, the THORNWAKE_DATA_DIR environment variable, or
/// <c>$XDG_DATA_HOME/thornwake</c> (<c>~/.local/share/thornwake</c> when XDG_DATA_HOME is unset
/// or not absolute; the local application data folder on Windows).
/// </summary>
public sealed class Profile
{
    public const string DefaultName = "default";
    public const int MaxNameLength = 64;
    public const string DataDirVariable = "THORNWAKE_DATA_DIR";

    public static readonly Setting<string> DataDir = Setting.String("app.dataDir", "", group: "app",
        help: "folder holding the profiles (empty: THORNWAKE_DATA_DIR, else the user's data folder)");

    const string DeviceIdFile = "device-id";

    Profile(string name, string root, string folder, string deviceId)
    {
        Name = name;
        DataRoot = root;
        Folder = folder;
        DeviceId = deviceId;
    }

    public string Name { get; }
    /// <summary>The data root the profile lives under.</summary>
    public string DataRoot { get; }
    /// <summary>This profile's own folder.</summary>
    public string Folder { get; }
    /// <summary>A random identifier made when the profile was first used and kept in its folder since.</summary>
    public string DeviceId { get; }

    public string PreferencesPath => Path.Combine(Folder, "prefs.db");
    public string LogPath => Path.Combine(Folder, "thornwake.log");
    /// <summary>The profile's optional config file (see <see cref="SettingsStore"/> for its format).</summary>
    public string ConfigPath => Path.Combine(Folder, "settings.cfg");

    /// <summary>
    /// Checks a profile name from outside: 1 to 64 of ASCII letters, digits, '-', '_' and '.',
    /// not starting or ending with '.', no "..", and not a name Windows reserves for devices.
    /// </summary>
    public static bool IsValidName(string? name, out string problem)
    {
        problem = "";
        if (string.IsNullOrEmpty(name)) problem = "a profile name cannot be empty";
        else if (name.Length > MaxNameLength) problem = $"a profile name has at most {MaxNameLength} characters";
        else if (!name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            problem = "a profile name has only letters, digits, '-', '_' and '.'";
        else if (name[0] == '.' || name[^1] == '.' || name.Contains("..", StringComparison.Ordinal))
            problem = "a profile name cannot start or end with '.' or hold \"..\"";
        else if (IsReservedDeviceName(name)) problem = $"'{name}' is reserved by the system";
        return problem.Length == 0;
    }

    static bool IsReservedDeviceName(string name)
    {
        string stem = name.Split('.')[0].ToUpperInvariant();
        return stem is "CON" or "PRN" or "AUX" or "NUL"
            || (stem.Length == 4 && (stem.StartsWith("COM", StringComparison.Ordinal) || stem.StartsWith("LPT", StringComparison.Ordinal)) && char.IsAsciiDigit(stem[3]));
    }

    /// <summary>The data root: <paramref name="overrideRoot"/>, else THORNWAKE_DATA_DIR, else the user's data folder (see the class summary).</summary>
    public static string ResolveDataRoot(string? overrideRoot = null) => ResolveDataRoot(overrideRoot, Environment.GetEnvironmentVariable);

    /// <summary>As <see cref="ResolveDataRoot(string?)"/>, reading environment variables through <paramref name="getEnvironment"/>.</summary>
    public static string ResolveDataRoot(string? overrideRoot, Func<string, string?> getEnvironment)
    {
        if (!string.IsNullOrWhiteSpace(overrideRoot)) return Path.GetFullPath(overrideRoot);
        string? env = getEnvironment(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "thornwake");
        // XDG: a relative XDG_DATA_HOME is invalid and ignored.
        string? xdg = getEnvironment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, "thornwake");
        string home = getEnvironment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) throw new ProfileException("no home folder is known: set XDG_DATA_HOME or " + DataDirVariable);
        return Path.Combine(home, ".local", "share", "thornwake");
    }

    /// <summary>The data root the settings name (the <see cref="DataDir"/> setting first).</summary>
    public static string ResolveDataRoot(SettingsStore settings) => ResolveDataRoot(settings.Get(DataDir));

    /// <summary>
    /// Opens (creating on first use) the profile <paramref name="name"/> under
    /// <paramref name="dataRoot"/> (resolved as in <see cref="ResolveDataRoot(string?)"/> when null).
    /// A bad name or a folder that cannot be made: <see cref="ProfileException"/>.
    /// </summary>
    public static Profile Open(string name, string? dataRoot = null, ILogger? log = null)
    {
        log ??= NullLogger.Instance;
        string root = ResolveDataRoot(dataRoot);
        string folder = FolderFor(name, root);
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ProfileException($"profile folder {folder} cannot be made: {e.Message}", e);
        }
        return new Profile(name, root, folder, LoadOrCreateDeviceId(folder, log));
    }

    /// <summary>The folder of profile <paramref name="name"/> under <paramref name="dataRoot"/>, without making it. A bad name: <see cref="ProfileException"/>.</summary>
    public static string FolderFor(string name, string dataRoot)
    {
        if (!IsValidName(name, out string problem)) throw new ProfileException($"bad profile name '{Printable(name)}': {problem}");
        string profiles = Path.GetFullPath(Path.Combine(dataRoot, "profiles"));
        string folder = Path.GetFullPath(Path.Combine(profiles, name));
        // The name check already rules this out; this keeps it so whatever the name rules become.
        if (!string.Equals(Path.GetDirectoryName(folder), profiles, StringComparison.Ordinal))
            throw new ProfileException($"bad profile name '{Printable(name)}'");
        return folder;
    }

    static string LoadOrCreateDeviceId(string folder, ILogger log)
    {
        string path = Path.Combine(folder, DeviceIdFile);
        try
        {
            if (TryRead(path, out string? id)) return id!;
            if (File.Exists(path))
            {
                string aside = $"{path}.corrupt-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
                File.Move(path, aside, overwrite: true);
                log.LogError("Device identifier file {Path} is unreadable; moved it to {Target} and made a new identifier", path, aside);
            }
            string fresh = Guid.NewGuid().ToString("D");
            string temp = $"{path}.{Environment.ProcessId}.tmp";
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(Encoding.ASCII.GetBytes(fresh + "\n"));
                f.Flush(flushToDisk: true);
            }
            try
            {
                // No overwrite: when another process made one at the same moment, theirs stands.
                File.Move(temp, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                File.Delete(temp);
                if (TryRead(path, out id)) return id!;
                throw;
            }
            return fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ProfileException($"device identifier {path} cannot be kept: {e.Message}", e);
        }
    }

    static bool TryRead(string path, out string? id)
    {
        id = null;
        if (!File.Exists(path)) return false;
        string text = File.ReadAllText(path).Trim();
        if (!Guid.TryParseExact(text, "D", out _)) return false;
        id = text;
        return true;
    }

    static string Printable(string? s)
    {
        if (s is null) return "";
        var sb = new StringBuilder();
        foreach (char c in s.Length > 80 ? s[..80] : s) sb.Append(char.IsControl(c) ? '?' : c);
        if (s.Length > 80) sb.Append('…');
        return sb.ToString();
    }

    public override string ToString() => $"{Name} ({Folder})";
}

using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Thornwake.Engine.Platform;

/// <summary>
/// Application services: version, package identifier, device facts, language, number
/// format, web addresses, quitting and text resources. Values that a setting can fix are
/// read from the settings each time, so a test may change them at any point.
/// </summary>
public sealed partial class AppServices
{
    public static readonly Setting<string> VersionOverride = Setting.String("app.version", "", group: "app",
        help: "the application's version string (empty: the build's own)");

    public static readonly Setting<string> PackageIdentifier = Setting.String("app.packageId", "com.thornwake.game", group: "app",
        help: "the application's package identifier");

    public static readonly Setting<string> Language = Setting.String("app.language", "", group: "app",
        help: "the system language as an English name, like \"Russian\" (empty: from the user interface culture)");

    public static readonly Setting<string> NumberFormatCulture = Setting.String("app.numberFormat", "", group: "app",
        help: "culture whose number format saved numbers use, like \"de-DE\" (empty: the current culture)");

    public static readonly Setting<string> DeviceModelOverride = Setting.String("app.deviceModel", "", group: "app",
        help: "the device model name reported at sign-in (empty: the machine's)");

    /// <summary>Longest web address handed to the system.</summary>
    public const int MaxAddressLength = 8192;

    readonly ILogger _log;
    readonly string _buildVersion;
    readonly Lock _textLock = new();
    readonly Dictionary<string, Func<string?>> _textSources = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _textCache = new(StringComparer.Ordinal);
    string? _badCultureReported;
    int _quit;

    public AppServices(SettingsStore settings, ILogger? log = null, IWebOpener? webOpener = null, string? deviceId = null, Assembly? entryAssembly = null)
    {
        Settings = settings;
        _log = log ?? NullLogger.Instance;
        WebOpener = webOpener ?? new SystemWebOpener();
        DeviceId = deviceId ?? Guid.NewGuid().ToString("D");
        _buildVersion = BuildVersion(entryAssembly ?? Assembly.GetEntryAssembly());
    }

    public SettingsStore Settings { get; }

    /// <summary>Where <see cref="OpenUrl"/> sends checked addresses; tests put a <see cref="RecordingWebOpener"/> here.</summary>
    public IWebOpener WebOpener { get; set; }

    /// <summary>The application's version string: the <c>app.version</c> setting, else the entry assembly's informational version without build metadata.</summary>
    public string Version => Settings.Get(VersionOverride) is { Length: > 0 } v ? v : _buildVersion;

    public string PackageId => Settings.Get(PackageIdentifier);

    /// <summary>The device's unique identifier (the profile's, or made for this run when there is no profile).</summary>
    public string DeviceId { get; }

    public string DeviceModel => Settings.Get(DeviceModelOverride) is { Length: > 0 } m ? m : MachineModel.Value;

    public string OperatingSystemDescription => RuntimeInformation.OSDescription;

    /// <summary>
    /// The system language as an English name ("English", "Russian"): the <c>app.language</c>
    /// setting, else the user interface culture's language; "Unknown" when that culture is the invariant one.
    /// </summary>
    public string SystemLanguage
    {
        get
        {
            if (Settings.Get(Language) is { Length: > 0 } set) return set;
            var c = CultureInfo.CurrentUICulture;
            while (!c.IsNeutralCulture && !Equals(c.Parent, CultureInfo.InvariantCulture) && !Equals(c, CultureInfo.InvariantCulture)) c = c.Parent;
            return Equals(c, CultureInfo.InvariantCulture) || c.Name.Length == 0 ? "Unknown" : c.EnglishName;
        }
    }

    /// <summary>The culture of the device's number format: the <c>app.numberFormat</c> setting, else the current culture.</summary>
    public CultureInfo NumberCulture
    {
        get
        {
            string name = Settings.Get(NumberFormatCulture).Trim();
            if (name.Length == 0) return CultureInfo.CurrentCulture;
            try
            {
                return CultureInfo.GetCultureInfo(name, predefinedOnly: true);
            }
            catch (CultureNotFoundException)
            {
                if (_badCultureReported != name)
                {
                    _badCultureReported = name;
                    _log.LogError("setting app.numberFormat: '{Name}' is not a known culture; using the current culture", name);
                }
                return CultureInfo.CurrentCulture;
            }
        }
    }

    /// <summary>The device's number format, in which saved floats are written and read.</summary>
    public NumberFormatInfo NumberFormat => NumberCulture.NumberFormat;

    /// <summary>The standard float-to-text conversion in the device's number format (shortest text that reads back exactly).</summary>
    public string FormatFloat(float value) => value.ToString(NumberFormat);

    /// <summary>
    /// The standard float parser in the device's number format, without group separators: they
    /// never appear in what <see cref="FormatFloat"/> writes, and where the group separator is
    /// the other culture's decimal point ("12.5" under a comma culture) they would read as 125.
    /// </summary>
    public bool TryParseFloat(string? text, out float value)
        => float.TryParse(text, NumberStyles.Float, NumberFormat, out value);

    /// <summary>
    /// Opens an http or https address with the system's handler. Anything else is refused
    /// with a log line; false when refused or when the handler could not be started.
    /// </summary>
    public bool OpenUrl(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || address.Length > MaxAddressLength
            || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri))
        {
            _log.LogWarning("Refused to open a web address: it is not an absolute address");
            return false;
        }
        if ((uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            _log.LogWarning("Refused to open a web address: only http and https addresses are opened (got '{Scheme}')", uri.Scheme);
            return false;
        }
        try
        {
            WebOpener.Open(uri);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            _log.LogError("Could not open a web address on {Host}: {Message}", uri.Host, e.Message);
            return false;
        }
    }

    /// <summary>Set once <see cref="Quit"/> was called; the loop's host stops when it sees it.</summary>
    public bool IsQuitRequested => Volatile.Read(ref _quit) != 0;

    /// <summary>Raised once, on the first <see cref="Quit"/>.</summary>
    public event Action? QuitRequested;

    /// <summary>Asks the application to quit (the host ends the loop); later calls do nothing.</summary>
    public void Quit()
    {
        if (Interlocked.Exchange(ref _quit, 1) != 0) return;
        _log.LogInformation("Quit requested");
        QuitRequested?.Invoke();
    }

    /// <summary>Registers a text resource given directly.</summary>
    public void RegisterText(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(text);
        AddTextSource(name, () => text);
    }

    /// <summary>Registers a text resource read from a file when first asked for (UTF-8, or as its byte-order mark says).</summary>
    public void RegisterTextFile(string name, string path)
    {
        ArgumentNullException.ThrowIfNull(name);
        string full = Path.GetFullPath(path);
        AddTextSource(name, () =>
        {
            try { return File.ReadAllText(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.LogWarning("Text resource {Name} could not be read from {Path}: {Message}", name, full, e.Message);
                return null;
            }
        });
    }

    /// <summary>
    /// Registers every embedded resource of <paramref name="assembly"/> whose name starts with
    /// <paramref name="prefix"/>, named by the rest without its extension
    /// ("Thornwake.Game.Texts.build.txt" with prefix "Thornwake.Game.Texts." is "build"). Returns how many.
    /// </summary>
    public int RegisterEmbeddedTexts(Assembly assembly, string prefix = "")
    {
        int n = 0;
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith(prefix, StringComparison.Ordinal) || resource.Length == prefix.Length) continue;
            string name = resource[prefix.Length..];
            int dot = name.LastIndexOf('.');
            if (dot > 0) name = name[..dot];
            AddTextSource(name, () =>
            {
                using var stream = assembly.GetManifestResourceStream(resource);
                if (stream is null) return null;
                using var reader = new StreamReader(stream, detectEncodingFromByteOrderMarks: true);
                return reader.ReadToEnd();
            });
            n++;
        }
        return n;
    }

    /// <summary>The text resource of that name, or null when there is none.</summary>
    public string? GetText(string name)
    {
        Func<string?>? source;
        lock (_textLock)
        {
            if (_textCache.TryGetValue(name, out var cached)) return cached;
            if (!_textSources.TryGetValue(name, out source)) return null;
        }
        string? text = source();
        if (text is not null)
            lock (_textLock) _textCache[name] = text;
        return text;
    }

    public bool HasText(string name) => GetText(name) is not null;

    void AddTextSource(string name, Func<string?> source)
    {
        lock (_textLock)
        {
            _textSources[name] = source;
            _textCache.Remove(name);
        }
    }

    static string BuildVersion(Assembly? entry)
    {
        string? v = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? entry?.GetName().Version?.ToString();
        if (string.IsNullOrEmpty(v)) return "0.0.0";
        int plus = v.IndexOf('+');
        return plus > 0 ? v[..plus] : v;
    }

    static readonly Lazy<string> MachineModel = new(() =>
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                const string dmi = "/sys/class/dmi/id/product_name";
                if (File.Exists(dmi) && File.ReadAllText(dmi).Trim() is { Length: > 0 } model) return model;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return "PC";
    });
}

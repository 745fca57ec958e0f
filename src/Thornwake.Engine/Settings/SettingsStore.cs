using Microsoft.Extensions.Logging;

namespace Thornwake.Engine.Settings;

/// <summary>
/// One client's setting values. Each declared <see cref="Setting"/> reads, from the highest
/// source that has a value: code (<see cref="Set{T}"/>, used by tests and screens), then the
/// command line (<c>--set name=value</c>), then the config file, then its default.
///
/// Config file format (<see cref="LoadConfigText"/>): one <c>name = value</c> per line; blank
/// lines and lines starting with '#' or ';' are skipped; the value is trimmed, and a value in
/// double quotes is taken verbatim between them (to keep outer spaces). Numbers use '.' as the
/// decimal point whatever the device's culture; booleans are true/false, yes/no, on/off or 1/0.
/// A bad line is logged as an error and leaves that setting as it was; an unknown name is a warning.
///
/// Not thread-safe: the client's own thread reads and writes it.
/// </summary>
public sealed partial class SettingsStore
{
    // Per setting id: the value each source gave (index = SettingSource), null where none did.
    object?[]?[] _values = new object?[]?[16];

    /// <summary>The value in force.</summary>
    public T Get<T>(Setting<T> setting) where T : notnull
    {
        var layers = Layers(setting, create: false);
        if (layers is not null)
            for (int i = layers.Length - 1; i > 0; i--)
                if (layers[i] is T v) return v;
        return setting.Default;
    }

    /// <summary>The value in force, boxed (for listings and untyped callers).</summary>
    public object GetValue(Setting setting)
    {
        var layers = Layers(setting, create: false);
        if (layers is not null)
            for (int i = layers.Length - 1; i > 0; i--)
                if (layers[i] is { } v) return v;
        return setting.DefaultValue;
    }

    /// <summary>The source of the value in force.</summary>
    public SettingSource SourceOf(Setting setting)
    {
        var layers = Layers(setting, create: false);
        if (layers is not null)
            for (int i = layers.Length - 1; i > 0; i--)
                if (layers[i] is not null) return (SettingSource)i;
        return SettingSource.Default;
    }

    /// <summary>Sets a value from code; it overrides every other source. Out of range: <see cref="ArgumentOutOfRangeException"/>.</summary>
    public void Set<T>(Setting<T> setting, T value) where T : notnull
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!setting.Check(value, out string error)) throw new ArgumentOutOfRangeException(nameof(value), value, error);
        Layers(setting, create: true)![(int)SettingSource.Code] = value;
    }

    /// <summary>Drops the value code set, so the command line, config file or default shows again.</summary>
    public void Reset(Setting setting)
    {
        var layers = Layers(setting, create: false);
        if (layers is not null) layers[(int)SettingSource.Code] = null;
    }

    /// <summary>
    /// Sets a setting by name from text for the given source. Unknown name or bad value:
    /// <see cref="SettingException"/> with a message that names the setting.
    /// </summary>
    public void SetText(string name, string text, SettingSource source = SettingSource.Code)
    {
        if (source == SettingSource.Default) throw new ArgumentOutOfRangeException(nameof(source), "defaults are declared, not set");
        var setting = SettingRegistry.FindOrDiscover(name?.Trim() ?? "")
            ?? throw new SettingException(name ?? "", $"unknown setting '{name}'");
        if (!setting.TryParse(text, out object value, out string error)) throw new SettingException(setting.Name, error);
        Layers(setting, create: true)![(int)source] = value;
    }

    /// <summary>
    /// Applies <c>--set</c> overrides (name, value) in order. The first bad one throws
    /// <see cref="SettingException"/>, which the executable prints before it stops.
    /// </summary>
    public void ApplyCommandLine(IEnumerable<KeyValuePair<string, string>> overrides)
    {
        foreach (var (name, text) in overrides) SetText(name, text, SettingSource.CommandLine);
    }

    /// <summary>Applies one "name=value" argument of <c>--set</c>.</summary>
    public void ApplyCommandLine(string nameEqualsValue)
    {
        int eq = nameEqualsValue.IndexOf('=');
        if (eq <= 0) throw new SettingException("", $"'{nameEqualsValue}' is not NAME=VALUE");
        SetText(nameEqualsValue[..eq], nameEqualsValue[(eq + 1)..], SettingSource.CommandLine);
    }

    /// <summary>Reads a config file if there is one (see the class summary). False when it is missing or unreadable.</summary>
    public bool LoadConfigFile(string path, ILogger log)
    {
        string text;
        try
        {
            if (!File.Exists(path)) return false;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("Settings file {Path} could not be read: {Message}", path, e.Message);
            return false;
        }
        LoadConfigText(text, path, log);
        return true;
    }

    /// <summary>Applies config-file text; returns how many lines set a value. Problems are logged, never thrown.</summary>
    public int LoadConfigText(string text, string sourceName, ILogger log)
    {
        int applied = 0, lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            string line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] is '#' or ';') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0)
            {
                log.LogError("Settings file {Source} line {Line}: expected 'name = value'", sourceName, lineNo);
                continue;
            }
            string name = line[..eq].Trim();
            string value = line[(eq + 1)..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            var setting = SettingRegistry.FindOrDiscover(name);
            if (setting is null)
            {
                log.LogWarning("Settings file {Source} line {Line}: unknown setting '{Name}' ignored", sourceName, lineNo, name);
                continue;
            }
            if (!setting.TryParse(value, out object parsed, out string error))
            {
                log.LogError("Settings file {Source} line {Line}: {Error}; keeping {Value}", sourceName, lineNo, error, setting.Format(GetValue(setting)));
                continue;
            }
            Layers(setting, create: true)![(int)SettingSource.ConfigFile] = parsed;
            applied++;
        }
        return applied;
    }

    object?[]? Layers(Setting setting, bool create)
    {
        int id = setting.Id;
        if (id < 0) throw new InvalidOperationException($"setting {setting.Name} is not registered");
        if (id >= _values.Length)
        {
            if (!create) return null;
            Array.Resize(ref _values, Math.Max(id + 1, _values.Length * 2));
        }
        var layers = _values[id];
        if (layers is null && create) _values[id] = layers = new object?[(int)SettingSource.Code + 1];
        return layers;
    }
}

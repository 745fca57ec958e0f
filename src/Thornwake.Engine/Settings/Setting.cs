using System.Globalization;

namespace Thornwake.Engine.Settings;

public enum SettingType { Bool, Int, Float, String }

/// <summary>Where a setting's value came from; a later source overrides an earlier one.</summary>
public enum SettingSource
{
    Default = 0,
    ConfigFile = 1,
    CommandLine = 2,
    /// <summary>Set by code (tests, the settings screen): overrides everything else.</summary>
    Code = 3,
}

/// <summary>A setting value that was refused: unknown name, unreadable text or out of range.</summary>
public sealed class SettingException(string settingName, string message) : Exception(message)
{
    public string SettingName { get; } = settingName;
}

/// <summary>
/// A declared setting: a dotted name ("net.server"), a type, a default, an optional range, a
/// group and a help text. Declare each one once, as a static field, with the factories below:
/// <code>public static readonly Setting&lt;int&gt; MaxRooms = Setting.Int("relay.maxRooms", 100, group: "relay", min: 1, max: 10000, help: "...");</code>
/// Declaring adds it to <see cref="SettingRegistry"/>; values live in a <see cref="SettingsStore"/>.
/// </summary>
public abstract class Setting
{
    private protected Setting(string name, SettingType type, string group, string help)
    {
        SettingRegistry.CheckName(name);
        Name = name;
        Type = type;
        Group = group ?? "";
        Help = help ?? "";
    }

    public string Name { get; }
    public SettingType Type { get; }
    public string Group { get; }
    public string Help { get; }
    /// <summary>Index in the registry; a store keeps its values by it.</summary>
    internal int Id { get; set; } = -1;

    public abstract object DefaultValue { get; }
    /// <summary>Lower bound, or null without one (numbers only).</summary>
    public abstract object? MinValue { get; }
    public abstract object? MaxValue { get; }

    /// <summary>Reads a value from text (invariant culture); false with a message naming the setting.</summary>
    public abstract bool TryParse(string text, out object value, out string error);

    /// <summary>Writes a value as text that <see cref="TryParse"/> reads back (invariant culture).</summary>
    public abstract string Format(object value);

    /// <summary>Checks a typed value against the range; the message names the setting.</summary>
    internal abstract bool Check(object value, out string error);

    /// <summary>One line for listings: name, type, default, range and help.</summary>
    public string Describe()
    {
        string range = MinValue is null && MaxValue is null ? ""
            : $", {(MinValue is null ? "" : Format(MinValue))}..{(MaxValue is null ? "" : Format(MaxValue))}";
        string help = Help.Length == 0 ? "" : "  " + Help;
        return $"{Name} ({Type.ToString().ToLowerInvariant()}, default {Quote(Format(DefaultValue))}{range}){help}";
    }

    static string Quote(string s) => s.Length == 0 ? "\"\"" : s;

    public override string ToString() => Name;

    public static Setting<bool> Bool(string name, bool defaultValue, string group = "", string help = "")
        => SettingRegistry.Add(new Setting<bool>(name, SettingType.Bool, defaultValue, null, null, group, help));

    public static Setting<int> Int(string name, int defaultValue, string group = "", int? min = null, int? max = null, string help = "")
        => SettingRegistry.Add(new Setting<int>(name, SettingType.Int, defaultValue, min, max, group, help));

    public static Setting<float> Float(string name, float defaultValue, string group = "", float? min = null, float? max = null, string help = "")
    {
        if (!float.IsFinite(defaultValue)) throw new ArgumentOutOfRangeException(nameof(defaultValue), $"setting {name}: the default must be a finite number");
        return SettingRegistry.Add(new Setting<float>(name, SettingType.Float, defaultValue, min, max, group, help));
    }

    public static Setting<string> String(string name, string defaultValue, string group = "", string help = "")
        => SettingRegistry.Add(new Setting<string>(name, SettingType.String, defaultValue ?? "", null, null, group, help));
}

/// <summary>A typed handle to one declared setting; read it with <c>ctx.Settings.Get(handle)</c>.</summary>
public sealed class Setting<T> : Setting where T : notnull
{
    readonly object? _min, _max;

    internal Setting(string name, SettingType type, T defaultValue, object? min, object? max, string group, string help)
        : base(name, type, group, help)
    {
        Default = defaultValue;
        _min = min;
        _max = max;
        if (min is T lo && max is T hi && Comparer<T>.Default.Compare(lo, hi) > 0)
            throw new ArgumentException($"setting {name}: the minimum is above the maximum");
        if (!Check(defaultValue, out string error)) throw new ArgumentException(error);
    }

    public T Default { get; }

    public override object DefaultValue => Default;
    public override object? MinValue => _min;
    public override object? MaxValue => _max;

    public override bool TryParse(string text, out object value, out string error)
    {
        value = Default;
        text ??= "";
        string t = text.Trim();
        object? parsed = Type switch
        {
            SettingType.Bool => ParseBool(t),
            SettingType.Int => int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) ? i : null,
            SettingType.Float => float.TryParse(t, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) ? f : null,
            _ => text,
        };
        if (parsed is null)
        {
            error = $"setting {Name}: '{text}' is not {Expected()}";
            return false;
        }
        if (!Check(parsed, out error)) return false;
        value = parsed;
        return true;
    }

    string Expected() => Type switch
    {
        SettingType.Bool => "true or false",
        SettingType.Int => "a whole number",
        SettingType.Float => "a number (with '.' as the decimal point)",
        _ => "a text",
    };

    static object? ParseBool(string t) => t.ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" => false,
        _ => null,
    };

    public override string Format(object value) => value switch
    {
        bool b => b ? "true" : "false",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    internal override bool Check(object value, out string error)
    {
        error = "";
        if (value is not T v)
        {
            error = $"setting {Name}: expected a value of type {Type.ToString().ToLowerInvariant()}";
            return false;
        }
        if (v is float f && !float.IsFinite(f))
        {
            error = $"setting {Name}: {Format(v)} is not a finite number";
            return false;
        }
        if (_min is T lo && Comparer<T>.Default.Compare(v, lo) < 0)
        {
            error = $"setting {Name}: {Format(v)} is below the minimum {Format(lo)}";
            return false;
        }
        if (_max is T hi && Comparer<T>.Default.Compare(v, hi) > 0)
        {
            error = $"setting {Name}: {Format(v)} is above the maximum {Format(hi)}";
            return false;
        }
        return true;
    }
}

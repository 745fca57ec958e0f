using System.Globalization;

namespace Thornwake.Toolkit.Items;

public enum ItemPropertyType
{
    Float,
    Int,
    Bool,
    String,
}

/// <summary>A float property value: what is left now and what a fresh item has.</summary>
public readonly record struct FloatValue(float Current, float Default)
{
    public FloatValue(float both) : this(both, both) { }

    /// <summary>Current over default; 0 when the default is 0.</summary>
    public float Ratio => Default == 0f ? 0f : Current / Default;
}

/// <summary>
/// One named property of an item: a float (current and default), an integer, a flag or a
/// text. A definition holds the catalog's values; every stack holds its own copies, so a
/// stack's wear never reaches the definition or another stack. A change made with
/// notification raises <see cref="Changed"/>, which the owning stack relays.
/// </summary>
public sealed class ItemPropertyValue
{
    FloatValue _float;
    int _int;
    bool _bool;
    string _string = "";

    ItemPropertyValue(string name, ItemPropertyType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Type = type;
    }

    public static ItemPropertyValue FromFloat(string name, float current, float defaultValue)
        => new(name, ItemPropertyType.Float) { _float = new FloatValue(current, defaultValue) };

    public static ItemPropertyValue FromFloat(string name, float value) => FromFloat(name, value, value);

    public static ItemPropertyValue FromInt(string name, int value) => new(name, ItemPropertyType.Int) { _int = value };

    public static ItemPropertyValue FromBool(string name, bool value) => new(name, ItemPropertyType.Bool) { _bool = value };

    public static ItemPropertyValue FromString(string name, string value)
        => new(name, ItemPropertyType.String) { _string = value ?? "" };

    public string Name { get; }
    public ItemPropertyType Type { get; }

    /// <summary>Raised with this value after a change made with notification.</summary>
    public GameSignal<ItemPropertyValue> Changed { get; } = new();

    /// <summary>The float value (zero for other kinds).</summary>
    public FloatValue Float => _float;
    public int Int => _int;
    public bool Bool => _bool;
    public string String => _string;

    public bool IsFloat => Type == ItemPropertyType.Float;

    /// <summary>Sets the float value; with <paramref name="notify"/> raises <see cref="Changed"/>.</summary>
    public void SetFloat(FloatValue value, bool notify = true)
    {
        RequireType(ItemPropertyType.Float);
        _float = value;
        if (notify) Changed.Send(this);
    }

    /// <summary>Sets the current float value and keeps the default.</summary>
    public void SetCurrent(float current, bool notify = true) => SetFloat(_float with { Current = current }, notify);

    public void SetInt(int value, bool notify = true)
    {
        RequireType(ItemPropertyType.Int);
        _int = value;
        if (notify) Changed.Send(this);
    }

    public void SetBool(bool value, bool notify = true)
    {
        RequireType(ItemPropertyType.Bool);
        _bool = value;
        if (notify) Changed.Send(this);
    }

    public void SetString(string value, bool notify = true)
    {
        RequireType(ItemPropertyType.String);
        _string = value ?? "";
        if (notify) Changed.Send(this);
    }

    /// <summary>A copy with the same name, kind and value, and no listeners.</summary>
    public ItemPropertyValue Clone() => new(Name, Type) { _float = _float, _int = _int, _bool = _bool, _string = _string };

    /// <summary>The value as text (for inspectors and logs); floats show current/default when they differ.</summary>
    public string ValueText => Type switch
    {
        ItemPropertyType.Float => _float.Current == _float.Default
            ? _float.Current.ToString("0.##", CultureInfo.InvariantCulture)
            : $"{_float.Current.ToString("0.##", CultureInfo.InvariantCulture)}/{_float.Default.ToString("0.##", CultureInfo.InvariantCulture)}",
        ItemPropertyType.Int => _int.ToString(CultureInfo.InvariantCulture),
        ItemPropertyType.Bool => _bool ? "Yes" : "No",
        _ => _string,
    };

    void RequireType(ItemPropertyType wanted)
    {
        if (Type != wanted)
            throw new InvalidOperationException($"Property \"{Name}\" is of type {Type}, not {wanted}.");
    }

    public override string ToString() => $"{Name} ({Type}) = {ValueText}";
}

/// <summary>Helpers over a list of property values.</summary>
public static class ItemProperties
{
    /// <summary>The first entry named <paramref name="name"/> (exact comparison), or null.</summary>
    public static ItemPropertyValue? GetPropertyValue(IReadOnlyList<ItemPropertyValue> properties, string name)
    {
        foreach (var p in properties)
            if (p.Name == name) return p;
        return null;
    }

    /// <summary>
    /// A new property list for a stack whose float property <paramref name="name"/> (in
    /// practice "Durability") has the current value <paramref name="value"/> and its old
    /// default. The entries are copies, so the source list (a definition's values) stays as
    /// it was. When no float entry has that name, the copy is returned unchanged.
    /// </summary>
    public static List<ItemPropertyValue> ChangePropertyValue(IReadOnlyList<ItemPropertyValue> properties, string name, float value)
    {
        var list = new List<ItemPropertyValue>(properties.Count);
        bool done = false;
        foreach (var p in properties)
        {
            var copy = p.Clone();
            if (!done && p.Name == name && p.IsFloat)
            {
                copy.SetCurrent(value, notify: false);
                done = true;
            }
            list.Add(copy);
        }
        return list;
    }

    /// <summary>Current durability of a property list, or -1 when it has no float "Durability".</summary>
    public static float DurabilityOf(IReadOnlyList<ItemPropertyValue> properties)
        => GetPropertyValue(properties, ItemPropertyNames.Durability) is { IsFloat: true } d ? d.Float.Current : ItemPropertyNames.MissingDurability;
}

namespace Thornwake.Engine.Physics;

/// <summary>
/// A set of layers as a 32-bit mask (bit n is layer n). Layer names are the game's build
/// settings, the same for every client of the process: a few are built in and the game
/// registers its own with <see cref="SetLayerName"/>.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public const int LayerCount = 32;

    static readonly object s_lock = new();
    static readonly string[] s_names = CreateNames();

    static string[] CreateNames()
    {
        var names = new string[LayerCount];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }

    public LayerMask(int value) => Value = value;

    public int Value { get; set; }

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Contains(int layer) => layer is >= 0 and < LayerCount && (Value & (1 << layer)) != 0;

    /// <summary>Names a layer. Naming a layer again with the same name does nothing; another name replaces it, and a name already used by another layer is refused.</summary>
    public static void SetLayerName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, LayerCount);
        ArgumentNullException.ThrowIfNull(name);
        lock (s_lock)
        {
            if (s_names[layer] == name) return;
            if (name.Length > 0)
            {
                int other = Array.IndexOf(s_names, name);
                if (other >= 0) throw new ArgumentException($"Layer name \"{name}\" is already used by layer {other}.", nameof(name));
            }
            s_names[layer] = name;
        }
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (s_lock) return Array.IndexOf(s_names, name);
    }

    /// <summary>The layer's name, or "" when it has none or is out of range.</summary>
    public static string LayerToName(int layer)
    {
        if (layer is < 0 or >= LayerCount) return "";
        lock (s_lock) return s_names[layer];
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
    public override readonly string ToString() => $"LayerMask(0x{Value:X8})";
}

namespace Thornwake.Toolkit.Items;

/// <summary>
/// Some units of one item with their own property values. The constructor clamps the
/// count to 1 ... stack size; afterwards <see cref="Count"/> may go down to 0 (a holder
/// fills a new stack from 0). Every change of the count raises <see cref="StackChanged"/>,
/// every property change made with notification raises <see cref="PropertyChanged"/>.
/// </summary>
public sealed class ItemStack
{
    readonly List<ItemPropertyValue> _properties;
    int _count;

    /// <param name="customProperties">property values to start from instead of the definition's; they are copied.</param>
    public ItemStack(ItemDefinition definition, int count = 1, IReadOnlyList<ItemPropertyValue>? customProperties = null)
    {
        ArgumentNullException.ThrowIfNull(definition);
        Definition = definition;
        _count = Math.Clamp(count, 1, Math.Max(1, definition.StackSize));
        var source = customProperties ?? definition.Properties;
        _properties = new List<ItemPropertyValue>(source.Count);
        foreach (var p in source)
        {
            var copy = p.Clone();
            copy.Changed.AddListener(OnPropertyChanged);
            _properties.Add(copy);
        }
    }

    public ItemDefinition Definition { get; }
    public int Id => Definition.Id;
    public string Name => Definition.Name;
    public int StackSize => Definition.StackSize;

    public IReadOnlyList<ItemPropertyValue> Properties => _properties;

    /// <summary>Raised with the property after one of this stack's values changed with notification.</summary>
    public GameSignal<ItemPropertyValue> PropertyChanged { get; } = new();

    /// <summary>Raised after the count changed.</summary>
    public GameSignal StackChanged { get; } = new();

    /// <summary>Units in the stack, kept within 0 ... stack size; a change raises <see cref="StackChanged"/>.</summary>
    public int Count
    {
        get => _count;
        set
        {
            int v = Math.Clamp(value, 0, Math.Max(1, Definition.StackSize));
            if (v == _count) return;
            _count = v;
            StackChanged.Send();
        }
    }

    /// <summary>Units that still fit.</summary>
    public int Room => Math.Max(0, StackSize - _count);

    public ItemPropertyValue? FindProperty(string name) => ItemProperties.GetPropertyValue(_properties, name);

    public bool HasProperty(string name) => FindProperty(name) is not null;

    /// <summary>The float "Durability" property, or null.</summary>
    public ItemPropertyValue? DurabilityProperty => FindProperty(ItemPropertyNames.Durability) is { IsFloat: true } d ? d : null;

    /// <summary>Current durability, or -1 when the stack has none.</summary>
    public float Durability => DurabilityProperty?.Float.Current ?? ItemPropertyNames.MissingDurability;

    /// <summary>A separate stack of the same item, count and values.</summary>
    public ItemStack Clone() => new(Definition, 1, _properties) { _count = _count };

    void OnPropertyChanged(ItemPropertyValue property) => PropertyChanged.Send(property);

    public override string ToString() => $"{Name} x{_count}";
}

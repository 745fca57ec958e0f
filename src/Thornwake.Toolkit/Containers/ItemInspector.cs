using System.Globalization;

namespace Thornwake.Toolkit.Containers;

/// <summary>How an item is described to the player: its shown name, description and one line per property.</summary>
public sealed record ItemDescription(string Name, string Description, IReadOnlyList<string> PropertyLines)
{
    /// <summary>
    /// Describes <paramref name="stack"/>. Floats are written in <paramref name="format"/>
    /// (the device's number format; invariant when null) with at most two decimals, a worn
    /// value as current/default; flags that are set show their name alone.
    /// </summary>
    public static ItemDescription Of(ItemStack stack, IFormatProvider? format = null)
    {
        ArgumentNullException.ThrowIfNull(stack);
        format ??= CultureInfo.InvariantCulture;
        var lines = new List<string>(stack.Properties.Count);
        foreach (var p in stack.Properties)
        {
            switch (p.Type)
            {
                case ItemPropertyType.Float:
                    string cur = p.Float.Current.ToString("0.##", format);
                    lines.Add(p.Float.Current == p.Float.Default ? $"{p.Name}: {cur}" : $"{p.Name}: {cur}/{p.Float.Default.ToString("0.##", format)}");
                    break;
                case ItemPropertyType.Int:
                    lines.Add($"{p.Name}: {p.Int.ToString(format)}");
                    break;
                case ItemPropertyType.Bool:
                    if (p.Bool) lines.Add(p.Name);
                    break;
                default:
                    if (p.String.Length > 0) lines.Add($"{p.Name}: {p.String}");
                    break;
            }
        }
        return new ItemDescription(stack.Definition.ShownName, stack.Definition.Description, lines);
    }
}

/// <summary>
/// The inventory window's item inspector: the slot the player selected, what it holds
/// described for display, and a drop action. It follows the selected slot: when the slot's
/// contents change the description is rebuilt, and when the slot empties the selection
/// clears. <see cref="DropAction"/> is bound by the inventory (unequip if held, then throw
/// the stack into the world); the window's drop button calls <see cref="Drop"/>.
/// </summary>
public sealed class ItemInspector
{
    ItemSlot? _slot;

    /// <summary>The selected slot, or null.</summary>
    public ItemSlot? SelectedSlot => _slot;

    /// <summary>The selected stack, or null.</summary>
    public ItemStack? SelectedItem => _slot?.CurrentItem;

    /// <summary>The number format of the property lines; invariant when null.</summary>
    public IFormatProvider? NumberFormat { get; set; }

    /// <summary>What the inspector shows, or null with nothing selected.</summary>
    public ItemDescription? Description => SelectedItem is { } s ? ItemDescription.Of(s, NumberFormat) : null;

    public string Name => Description?.Name ?? "";

    /// <summary>Receives the stack and its slot when the drop button is used; answers whether it was dropped.</summary>
    public Func<ItemStack, ItemSlot, bool>? DropAction { get; set; }

    /// <summary>The drop button is usable: a stack is selected and a drop action is bound.</summary>
    public bool CanDrop => SelectedItem is not null && DropAction is not null;

    /// <summary>Sent after the selection or the selected stack changed (null: nothing selected).</summary>
    public GameSignal<ItemInspector> Changed { get; } = new();

    /// <summary>Selects <paramref name="slot"/>; an empty slot or null clears the selection.</summary>
    public void Select(ItemSlot? slot)
    {
        if (slot is not null && !slot.HasItem) slot = null;
        if (ReferenceEquals(slot, _slot)) return;
        _slot?.Refreshed.RemoveListener(OnSlotRefreshed);
        _slot = slot;
        _slot?.Refreshed.AddListener(OnSlotRefreshed);
        Changed.Send(this);
    }

    /// <summary>Drops the selected stack through <see cref="DropAction"/>; the selection clears when it went.</summary>
    public bool Drop()
    {
        if (_slot is not { } slot || slot.CurrentItem is not { } item || DropAction is not { } drop) return false;
        bool dropped = drop(item, slot);
        if (dropped) Select(null);
        return dropped;
    }

    void OnSlotRefreshed(ItemSlot slot)
    {
        if (!slot.HasItem) Select(null);
        else Changed.Send(this);
    }
}

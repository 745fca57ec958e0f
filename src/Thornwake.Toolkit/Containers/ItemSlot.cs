namespace Thornwake.Toolkit.Containers;

/// <summary>What an on-screen slot shows: nothing, or an item's icon with its count and wear.</summary>
public readonly record struct SlotVisual(
    bool IsEmpty,
    string Icon,
    string Name,
    int Count,
    bool ShowCount,
    float? DurabilityRatio)
{
    public static SlotVisual Empty { get; } = new(true, "", "", 0, false, null);

    /// <summary>The visual of <paramref name="stack"/>: count shown for stackable items, a wear bar for items with durability.</summary>
    public static SlotVisual Of(ItemStack? stack)
    {
        if (stack is null) return Empty;
        var d = stack.DurabilityProperty;
        float? ratio = d is null ? null : Math.Clamp(d.Float.Ratio, 0f, 1f);
        return new SlotVisual(false, stack.Definition.Icon, stack.Definition.ShownName, stack.Count, stack.StackSize > 1, ratio);
    }
}

/// <summary>
/// The drawing side of one slot, implemented by the window that shows it. The model calls
/// <see cref="Redraw"/> after every change of what the slot shows.
/// </summary>
public interface ISlotView
{
    void Redraw(ItemSlot slot, SlotVisual visual);
}

/// <summary>
/// The model of one on-screen slot of a <see cref="SlotContainer"/>: which holder it shows
/// and a redraw each time that holder's contents change. The window attaches an
/// <see cref="ISlotView"/> to draw it; pointer input reaches it through the drag handling.
/// </summary>
public sealed class ItemSlot
{
    ItemHolder? _holder;
    ISlotView? _view;

    public ItemSlot(SlotContainer? container, int index)
    {
        Container = container;
        Index = index;
    }

    /// <summary>The container this slot belongs to (null for a free-standing slot).</summary>
    public SlotContainer? Container { get; }

    /// <summary>Position of the slot in its container's slot list.</summary>
    public int Index { get; }

    /// <summary>The holder this slot shows, or null before its container was set up.</summary>
    public ItemHolder? ItemHolder => _holder;

    public bool HasItem => _holder?.HasItem == true;

    public ItemStack? CurrentItem => _holder?.CurrentItem;

    /// <summary>What the slot shows now.</summary>
    public SlotVisual Visual => SlotVisual.Of(CurrentItem);

    /// <summary>Sent with this slot after each redraw.</summary>
    public GameSignal<ItemSlot> Refreshed { get; } = new();

    /// <summary>The window's drawing of this slot; setting one draws it at once.</summary>
    public ISlotView? View
    {
        get => _view;
        set
        {
            _view = value;
            _view?.Redraw(this, Visual);
        }
    }

    /// <summary>
    /// Shows <paramref name="holder"/>: stops listening to the previous holder, stores the new
    /// one, redraws, listens to its <see cref="ItemHolder.Updated"/> and writes itself into
    /// the holder's slot.
    /// </summary>
    public void LinkWithHolder(ItemHolder? holder)
    {
        if (_holder is not null)
        {
            _holder.Updated.RemoveListener(OnHolderUpdated);
            if (ReferenceEquals(_holder.Slot, this)) _holder.SetSlot(null);
        }
        _holder = holder;
        Refresh();
        if (holder is null) return;
        holder.Updated.AddListener(OnHolderUpdated);
        holder.SetSlot(this);
    }

    /// <summary>Redraws the slot from its holder's contents and sends <see cref="Refreshed"/>.</summary>
    public void Refresh()
    {
        _view?.Redraw(this, Visual);
        Refreshed.Send(this);
    }

    void OnHolderUpdated(ItemHolder _) => Refresh();

    public override string ToString() => $"{Container?.Name ?? "slot"}[{Index}] {(CurrentItem?.ToString() ?? "(empty)")}";
}

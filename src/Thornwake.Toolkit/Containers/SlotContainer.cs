using Thornwake.Engine;

namespace Thornwake.Toolkit.Containers;

/// <summary>
/// A named group of on-screen slots (the inventory, the hotbar, an equipment place, a
/// station's slots). The container does not own items: whoever owns the collection creates
/// the <see cref="ItemHolder"/>s and hands them over with <see cref="Setup"/>, which links
/// slot i to holder i. The container adds, counts and removes through those holders in
/// slot order. It registers itself with the client's <see cref="ContainerRegistry"/> when it
/// wakes; a container on an object that starts hidden is registered by whoever builds it.
/// </summary>
public class SlotContainer : Component
{
    /// <summary>The container's name, by which collections are found (exact, case-sensitive); the object's name when empty.</summary>
    public string m_Name = "";

    readonly List<ItemSlot> _slots = new();
    Predicate<ItemStack>? _accepts;

    public new string Name => string.IsNullOrEmpty(m_Name) ? GameObject.Name : m_Name;

    /// <summary>The slots in order; slot i shows holder i of the last <see cref="Setup"/>.</summary>
    public IReadOnlyList<ItemSlot> Slots => _slots;

    /// <summary>The holders shown, in slot order (a slot without a holder is left out).</summary>
    public IEnumerable<ItemHolder> Holders
    {
        get
        {
            foreach (var s in _slots)
                if (s.ItemHolder is { } h) yield return h;
        }
    }

    /// <summary>Sent with a slot each time it is redrawn (its holder's contents changed, or it was linked).</summary>
    public GameSignal<ItemSlot> SlotRefreshed { get; } = new();

    /// <summary>Sent by the drag handling when a pointer pressed on one of this container's slots is released.</summary>
    public GameSignal<SlotPointerEvent> PointerReleased { get; } = new();

    /// <summary>
    /// Which stacks may be put into this container by dragging (an equipment place takes only
    /// its pieces, a result slot nothing). Null accepts everything. The container's own add
    /// operations do not ask it: their callers choose the container.
    /// </summary>
    public Predicate<ItemStack>? Accepts
    {
        get => _accepts;
        set => _accepts = value;
    }

    public bool CanAccept(ItemStack stack) => _accepts is null || _accepts(stack);

    protected override void Awake() => ContainerRegistry.For(Context).Register(this);

    protected override void OnDestroy() => ContainerRegistry.Of(Context)?.Unregister(this);

    /// <summary>
    /// Shows <paramref name="holders"/>: slot i is linked to holder i, slots are added when
    /// there are more holders than slots, and slots beyond the last holder are dropped.
    /// </summary>
    public void Setup(IReadOnlyList<ItemHolder> holders)
    {
        ArgumentNullException.ThrowIfNull(holders);
        while (_slots.Count > holders.Count)
        {
            var extra = _slots[^1];
            extra.LinkWithHolder(null);
            extra.Refreshed.RemoveListener(OnSlotRefreshed);
            _slots.RemoveAt(_slots.Count - 1);
        }
        while (_slots.Count < holders.Count)
        {
            var s = new ItemSlot(this, _slots.Count);
            s.Refreshed.AddListener(OnSlotRefreshed);
            _slots.Add(s);
        }
        for (int i = 0; i < holders.Count; i++) _slots[i].LinkWithHolder(holders[i]);
    }

    /// <summary>
    /// Adds <paramref name="amount"/> units of <paramref name="itemData"/>: the slots are
    /// offered the units still to place in slot order, each taking what fits when it is
    /// empty or holds the same item, until nothing remains or the slots run out. Answers
    /// true when at least one unit was added.
    /// </summary>
    public bool TryAddItem(ItemDefinition itemData, int amount, out int added)
        => AddInOrder(itemData, amount, null, out added);

    /// <summary>
    /// Adds the units of <paramref name="stack"/> in slot order as <see cref="TryAddItem(ItemDefinition,int,out int)"/>;
    /// stacks started in empty slots get copies of its property values. The stack itself is
    /// left as it was: the caller decides what happens to units that found no room.
    /// </summary>
    public bool TryAddItem(ItemStack stack, out int added)
    {
        ArgumentNullException.ThrowIfNull(stack);
        return AddInOrder(stack.Definition, stack.Count, stack.Properties, out added);
    }

    /// <summary>Adds to slot <paramref name="slotIndex"/> only; false with nothing added when there is no such slot.</summary>
    public bool TryAddItemToSlot(int slotIndex, ItemDefinition itemData, int amount, out int added)
    {
        added = 0;
        if (slotIndex < 0 || slotIndex >= _slots.Count || _slots[slotIndex].ItemHolder is not { } holder) return false;
        holder.TryAddItem(itemData, amount, out added);
        return added > 0;
    }

    bool AddInOrder(ItemDefinition itemData, int amount, IReadOnlyList<ItemPropertyValue>? properties, out int added)
    {
        ArgumentNullException.ThrowIfNull(itemData);
        added = 0;
        int remaining = amount;
        foreach (var slot in _slots)
        {
            if (remaining <= 0) break;
            if (slot.ItemHolder is not { } holder) continue;
            holder.TryAddItem(itemData, remaining, out int taken, properties);
            added += taken;
            remaining -= taken;
        }
        return added > 0;
    }

    /// <summary>Units of the item named <paramref name="itemName"/> in this container.</summary>
    public int GetItemCount(string itemName)
    {
        int sum = 0;
        foreach (var h in Holders)
            if (h.CurrentItem is { } s && s.Name == itemName) sum += s.Count;
        return sum;
    }

    /// <summary>Removes up to <paramref name="amount"/> units of the item named <paramref name="itemName"/>, slot by slot; answers how many went.</summary>
    public int RemoveItems(string itemName, int amount)
    {
        int removed = 0;
        foreach (var h in Holders)
        {
            if (removed >= amount) break;
            if (h.CurrentItem is not { } s || s.Name != itemName) continue;
            h.RemoveFromStack(amount - removed, out int r);
            removed += r;
        }
        return removed;
    }

    /// <summary>Empties the holder whose stack is that very object; false when no slot holds it.</summary>
    public bool TryRemoveItem(ItemStack item)
    {
        if (FindSlot(item) is not { } slot) return false;
        slot.ItemHolder!.SetItem(null);
        return true;
    }

    /// <summary>The slot whose holder holds that very stack, or null.</summary>
    public ItemSlot? FindSlot(ItemStack? item)
    {
        if (item is null) return null;
        foreach (var s in _slots)
            if (ReferenceEquals(s.CurrentItem, item)) return s;
        return null;
    }

    public bool Contains(ItemStack? item) => FindSlot(item) is not null;

    /// <summary>Empties every holder that has a stack, in slot order.</summary>
    public void RemoveAll()
    {
        foreach (var s in _slots)
            if (s.ItemHolder is { HasItem: true } h) h.SetItem(null);
    }

    void OnSlotRefreshed(ItemSlot slot) => SlotRefreshed.Send(slot);

    public override string ToString() => $"{Name} ({_slots.Count} slots)";
}

namespace Thornwake.Toolkit.Containers;

/// <summary>
/// The contents of one slot: at most one <see cref="ItemStack"/>. While it holds a stack it
/// listens to that stack's property-changed and stack-changed signals (and to no other
/// stack's) and relays each as <see cref="Updated"/>, so whoever watches the holder (the
/// on-screen slot, a station's replication) sees every change of its contents.
/// <see cref="SetItem"/> is the ordinary set and always sends <see cref="Updated"/>;
/// <see cref="SetItemRPC"/> is the set used for contents received from another client and
/// only redraws the linked slot, so a received change is never sent on.
/// </summary>
public sealed class ItemHolder
{
    ItemStack? _currentItem;
    int index = -1;
    ItemSlot? slot;
    // set while the holder changes its own stack's count, so that change is announced once
    bool _muted;

    /// <summary>Sent with this holder after each change of its contents.</summary>
    public GameSignal<ItemHolder> Updated { get; } = new();

    /// <summary>The stack in this slot, or null.</summary>
    public ItemStack? CurrentItem => _currentItem;

    public bool HasItem => _currentItem is not null;

    /// <summary>A slot number given by the holder's owner (stations use it on the wire); -1 when none was given.</summary>
    public int Index => index;

    /// <summary>The on-screen slot that shows this holder, or null.</summary>
    public ItemSlot? Slot => slot;

    public void SetIndex(int i) => index = i;

    public void SetSlot(ItemSlot? s) => slot = s;

    /// <summary>A holder reference tests true when it exists.</summary>
    public static implicit operator bool(ItemHolder? holder) => holder is not null;

    /// <summary>
    /// Adds as many of <paramref name="amount"/> units of <paramref name="itemData"/> as fit.
    /// A holder with a stack of another item takes nothing. An empty holder starts a new
    /// stack with <paramref name="customPropertyValues"/> (copied) or the definition's
    /// values. Answers true when at least one unit was added; sends <see cref="Updated"/>
    /// once in every case that reached the stack.
    /// </summary>
    public bool TryAddItem(ItemDefinition itemData, int amount, out int added, IReadOnlyList<ItemPropertyValue>? customPropertyValues = null)
    {
        ArgumentNullException.ThrowIfNull(itemData);
        added = 0;
        if (_currentItem is not null && _currentItem.Id != itemData.Id) return false;
        if (_currentItem is null)
        {
            // nothing to put in: an empty holder stays empty rather than keeping a stack of 0
            if (amount <= 0) return false;
            var stack = new ItemStack(itemData, 1, customPropertyValues) { Count = 0 };
            Attach(stack);
        }

        var current = _currentItem!;
        int before = current.Count;
        long wanted = (long)before + Math.Max(0, amount);
        int after = wanted > itemData.StackSize ? Math.Max(before, itemData.StackSize) : (int)wanted;
        _muted = true;
        try { current.Count = after; }
        finally { _muted = false; }
        added = current.Count - before;
        Updated.Send(this);
        return added > 0;
    }

    /// <summary>Replaces the contents (null empties the holder) and sends <see cref="Updated"/>, also when nothing changed.</summary>
    public void SetItem(ItemStack? item)
    {
        Exchange(item);
        Updated.Send(this);
    }

    /// <summary>Replaces the contents with what another client sent: no <see cref="Updated"/>; the linked slot is redrawn instead.</summary>
    public void SetItemRPC(ItemStack? item)
    {
        Exchange(item);
        slot?.Refresh();
    }

    /// <summary>
    /// Takes up to <paramref name="amount"/> units. Taking fewer than the stack holds lowers
    /// its count; taking all (or more) empties the holder with <see cref="SetItem"/>.
    /// </summary>
    public void RemoveFromStack(int amount, out int removed)
    {
        removed = 0;
        var current = _currentItem;
        if (current is null) return;
        if (amount < current.Count)
        {
            int before = current.Count;
            _muted = true;
            try { current.Count = Math.Max(0, before - Math.Max(0, amount)); }
            finally { _muted = false; }
            removed = before - current.Count;
            Updated.Send(this);
            return;
        }
        removed = current.Count;
        SetItem(null);
    }

    void Exchange(ItemStack? item)
    {
        if (_currentItem is not null) Detach(_currentItem);
        _currentItem = null;
        if (item is not null) Attach(item);
    }

    void Attach(ItemStack stack)
    {
        _currentItem = stack;
        stack.PropertyChanged.AddListener(OnPropertyChanged);
        stack.StackChanged.AddListener(OnStackChanged);
    }

    void Detach(ItemStack stack)
    {
        stack.PropertyChanged.RemoveListener(OnPropertyChanged);
        stack.StackChanged.RemoveListener(OnStackChanged);
    }

    void OnPropertyChanged(ItemPropertyValue _) => Updated.Send(this);

    void OnStackChanged()
    {
        if (!_muted) Updated.Send(this);
    }

    public override string ToString() => _currentItem is null ? $"Holder[{index}] (empty)" : $"Holder[{index}] {_currentItem}";
}

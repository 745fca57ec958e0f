using Thornwake.Engine;

namespace Thornwake.Toolkit.Containers;

/// <summary>What one drop did.</summary>
public enum DragOutcome
{
    /// <summary>Nothing happened (no drag, dropped where it started, or on no slot).</summary>
    None,
    /// <summary>The whole stack went to an empty slot.</summary>
    Moved,
    /// <summary>The two slots exchanged their stacks.</summary>
    Swapped,
    /// <summary>Units went onto a stack of the same item, as many as fit.</summary>
    Merged,
    /// <summary>Half the stack went to an empty slot as a new stack.</summary>
    Split,
    /// <summary>The stack (or the split half) was thrown out of the window.</summary>
    DroppedOutside,
    /// <summary>The target could not take it; everything stayed where it was.</summary>
    Refused,
}

/// <summary>
/// A pointer released after it was pressed on <see cref="PressedSlot"/>.
/// <see cref="CurrentTarget"/> is the slot under the pointer at release (the pressed slot
/// itself for a tap), or null when it was over no slot.
/// </summary>
public sealed record SlotPointerEvent(ItemSlot PressedSlot, ItemSlot? CurrentTarget, PointerButton Button, bool WasDragging);

/// <summary>A drag in progress: the slot it started from, the stack and how many units travel.</summary>
public sealed record SlotDrag(ItemSlot Source, ItemStack Stack, int Amount, bool IsSplit)
{
    /// <summary>What to draw under the pointer.</summary>
    public SlotVisual Visual => SlotVisual.Of(Stack) with { Count = Amount };
}

/// <summary>
/// Drag and drop between the slots of any containers of one client. The window reports
/// pointer presses, the start of a drag and the release; the handler applies the drop:
/// onto an empty slot the stack moves, onto another item the two swap, onto the same item
/// as many units merge as fit (a full stack of the same item swaps), and a drag begun with
/// the right button or the split modifier carries half the stack (rounded up). Released
/// outside the window, the stack goes to <see cref="DroppedOutside"/>, which the inventory
/// binds to its drop into the world. A drop the target cannot take leaves everything where
/// it was. Every release is then reported to the pressed slot's container as its
/// <see cref="SlotContainer.PointerReleased"/>.
/// </summary>
public sealed class SlotDragHandler
{
    ItemSlot? _pressed;
    PointerButton _button;
    bool _splitModifier;

    /// <summary>The drag in progress, or null.</summary>
    public SlotDrag? Current { get; private set; }

    public bool IsDragging => Current is not null;

    /// <summary>
    /// Receives a stack released outside the window with the slot it came from (null for a
    /// split half, which is not in any slot yet); answers whether it was taken. For a whole
    /// stack the receiver empties the slot; for a split half the handler takes the units off
    /// the source afterwards.
    /// </summary>
    public Func<ItemStack, ItemSlot?, bool>? DroppedOutside { get; set; }

    /// <summary>Sent after each drop with what it did.</summary>
    public GameSignal<DragOutcome> Dropped { get; } = new();

    /// <summary>Sent when a drag starts.</summary>
    public GameSignal<SlotDrag> DragStarted { get; } = new();

    /// <summary>A pointer went down on <paramref name="slot"/>.</summary>
    public void PointerDown(ItemSlot slot, PointerButton button = PointerButton.Left, bool splitModifier = false)
    {
        ArgumentNullException.ThrowIfNull(slot);
        _pressed = slot;
        _button = button;
        _splitModifier = splitModifier;
        Current = null;
    }

    /// <summary>The pressed pointer moved far enough to drag; false when the pressed slot is empty.</summary>
    public bool BeginDrag()
    {
        if (_pressed?.CurrentItem is not { } stack) return false;
        bool split = (_button == PointerButton.Right || _splitModifier) && stack.Count > 1;
        int amount = split ? (stack.Count + 1) / 2 : stack.Count;
        Current = new SlotDrag(_pressed, stack, amount, split);
        DragStarted.Send(Current);
        return true;
    }

    /// <summary>
    /// The pointer was released over <paramref name="over"/> (null: over no slot), or outside
    /// the window. Applies the drag, if one is in progress, then reports the release.
    /// </summary>
    public DragOutcome PointerUp(ItemSlot? over, bool outsideWindow = false)
    {
        var pressed = _pressed;
        var drag = Current;
        _pressed = null;
        Current = null;
        var outcome = DragOutcome.None;
        if (drag is not null)
        {
            outcome = outsideWindow ? DropOutside(drag) : over is null ? DragOutcome.None : Apply(drag, over);
            Dropped.Send(outcome);
        }
        if (pressed is not null)
            pressed.Container?.PointerReleased.Send(new SlotPointerEvent(pressed, outsideWindow ? null : over, _button, drag is not null));
        return outcome;
    }

    /// <summary>Ends a press or drag without doing anything.</summary>
    public void Cancel()
    {
        _pressed = null;
        Current = null;
    }

    /// <summary>Press, drag and release in one go: from <paramref name="from"/> onto <paramref name="to"/> (or outside the window).</summary>
    public DragOutcome Drag(ItemSlot from, ItemSlot? to, bool split = false, bool outsideWindow = false)
    {
        PointerDown(from, split ? PointerButton.Right : PointerButton.Left);
        if (!BeginDrag())
        {
            Cancel();
            return DragOutcome.None;
        }
        return PointerUp(to, outsideWindow);
    }

    DragOutcome Apply(SlotDrag drag, ItemSlot target)
    {
        var source = drag.Source;
        if (ReferenceEquals(source, target)) return DragOutcome.None;
        // the stack may have changed while it was dragged (a station burning, a remote set)
        if (!ReferenceEquals(source.CurrentItem, drag.Stack)) return DragOutcome.None;
        if (source.ItemHolder is not { } from || target.ItemHolder is not { } to) return DragOutcome.Refused;

        var stack = drag.Stack;
        int amount = Math.Min(drag.Amount, stack.Count);
        bool split = drag.IsSplit && amount < stack.Count;
        var other = to.CurrentItem;

        if (other is null)
        {
            if (!Accepts(target, stack)) return DragOutcome.Refused;
            if (!split)
            {
                from.SetItem(null);
                to.SetItem(stack);
                return DragOutcome.Moved;
            }
            to.SetItem(new ItemStack(stack.Definition, amount, stack.Properties));
            from.RemoveFromStack(amount, out _);
            return DragOutcome.Split;
        }

        if (other.Id == stack.Id && other.Room > 0)
        {
            if (!Accepts(target, stack)) return DragOutcome.Refused;
            to.TryAddItem(stack.Definition, amount, out int added);
            from.RemoveFromStack(added, out _);
            return DragOutcome.Merged;
        }

        // half a stack cannot change places with a whole one
        if (split || !Accepts(target, stack) || !Accepts(source, other)) return DragOutcome.Refused;
        from.SetItem(other);
        to.SetItem(stack);
        return DragOutcome.Swapped;
    }

    DragOutcome DropOutside(SlotDrag drag)
    {
        var source = drag.Source;
        var stack = drag.Stack;
        if (!ReferenceEquals(source.CurrentItem, stack) || DroppedOutside is not { } drop) return DragOutcome.Refused;
        int amount = Math.Min(drag.Amount, stack.Count);
        if (!drag.IsSplit || amount >= stack.Count)
            return drop(stack, source) ? DragOutcome.DroppedOutside : DragOutcome.Refused;

        var half = new ItemStack(stack.Definition, amount, stack.Properties);
        if (!drop(half, null)) return DragOutcome.Refused;
        source.ItemHolder?.RemoveFromStack(amount, out _);
        return DragOutcome.DroppedOutside;
    }

    static bool Accepts(ItemSlot slot, ItemStack stack) => slot.Container?.CanAccept(stack) ?? true;
}

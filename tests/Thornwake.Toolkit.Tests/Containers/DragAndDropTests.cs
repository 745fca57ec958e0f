/*
 * Fixes what a drag between slots does to both stacks and which DragOutcome it reports. Each test
 * fills slots of a six-slot inventory or a three-slot hotbar, plays a drag and compares the slots
 * afterwards. Drag.Drag plays a whole gesture in one call; tests that must act in the middle of
 * one, or hold the split modifier, call PointerDown, BeginDrag and PointerUp in that order. Both
 * containers come from one fixture and so go through the same drag handler.
 */
using Thornwake.Engine;
using static Thornwake.Toolkit.Tests.Containers.ContainerFixture;

namespace Thornwake.Toolkit.Tests.Containers;

public sealed class DragAndDropTests : IDisposable
{
    readonly ContainerFixture _f = new();
    readonly SlotContainer _inv;
    readonly SlotContainer _bar;

    public DragAndDropTests()
    {
        _inv = _f.Container("Inventory", 6);
        _bar = _f.Container("Hotbar", 3);
    }

    public void Dispose() => _f.Dispose();

    SlotDragHandler Drag => _f.Registry.Drag;

    [Fact]
    public void A_stack_dragged_onto_an_empty_slot_of_another_container_moves_there_whole()
    {
        Put(_inv, 0, Stone, 7);
        // The reference is kept to show that the very same stack object arrives, not a copy with
        // an equal count.
        var stack = _inv.Slots[0].CurrentItem;

        Assert.Equal(DragOutcome.Moved, Drag.Drag(_inv.Slots[0], _bar.Slots[2]));

        Assert.False(_inv.Slots[0].HasItem);
        Assert.Same(stack, _bar.Slots[2].CurrentItem);
    }

    [Fact]
    public void Different_items_swap_places()
    {
        Put(_inv, 0, Stone, 7);
        Put(_bar, 1, Wood, 3);
        var stone = _inv.Slots[0].CurrentItem;
        var wood = _bar.Slots[1].CurrentItem;

        Assert.Equal(DragOutcome.Swapped, Drag.Drag(_inv.Slots[0], _bar.Slots[1]));

        Assert.Same(wood, _inv.Slots[0].CurrentItem);
        Assert.Same(stone, _bar.Slots[1].CurrentItem);
    }

    [Theory]
    [InlineData(7, 5, 0, 12)]
    [InlineData(15, 12, 7, 20)]
    public void The_same_item_merges_up_to_the_stack_size_and_the_rest_stays_behind(int dragged, int target, int left, int merged)
    {
        Put(_inv, 0, Stone, dragged);
        Put(_inv, 1, Stone, target);

        // The target takes only what fits under Stone's limit of 20. With 12 there is room for 8,
        // so 15 dragged leaves 7; with 5 there is room for all 7, and the source ends empty.
        Assert.Equal(DragOutcome.Merged, Drag.Drag(_inv.Slots[0], _inv.Slots[1]));

        Assert.Equal(left, CountIn(_inv, 0));
        // A source that gave everything away must have no item at all, not a stack with a count of
        // zero.
        Assert.Equal(left > 0, _inv.Slots[0].HasItem);
        Assert.Equal(merged, CountIn(_inv, 1));
    }

    [Fact]
    public void A_full_stack_of_the_same_item_swaps_so_worn_tools_change_places()
    {
        // A single Hatchet is already a full stack, so nothing can merge. The outcome must be a
        // swap, or a worn tool could not trade places with a new one.
        Put(_inv, 0, Hatchet, 1);
        Put(_inv, 1, Hatchet, 1);
        var worn = _inv.Slots[0].CurrentItem!;
        worn.DurabilityProperty!.SetCurrent(10f);

        Assert.Equal(DragOutcome.Swapped, Drag.Drag(_inv.Slots[0], _inv.Slots[1]));

        Assert.Same(worn, _inv.Slots[1].CurrentItem);
        // The new hatchet has its full 100, so this shows that the two tools changed places and
        // did not share or copy their wear.
        Assert.Equal(100f, _inv.Slots[0].CurrentItem!.Durability);
    }

    [Theory]
    [InlineData(5, 3, 2)]
    [InlineData(8, 4, 4)]
    [InlineData(1, 1, 0)]
    public void The_right_button_carries_half_the_stack_rounded_up(int count, int carried, int left)
    {
        Put(_inv, 0, Stone, count);

        var outcome = Drag.Drag(_inv.Slots[0], _inv.Slots[4], split: true);

        // A count of 5 carries 3 and leaves 2. Half of 1, rounded up, is the whole stack, so
        // nothing is left to split and the outcome is Moved.
        Assert.Equal(count > 1 ? DragOutcome.Split : DragOutcome.Moved, outcome);
        Assert.Equal(left, CountIn(_inv, 0));
        Assert.Equal(carried, CountIn(_inv, 4));
    }

    [Fact]
    public void A_split_keeps_the_property_values_on_both_halves_as_separate_copies()
    {
        // The test needs an item that both stacks and wears; a Hatchet has wear but cannot be
        // split at one to a stack.
        var arrows = new ItemDefinition { Id = 40, Name = "Arrow", StackSize = 10, Properties = [ItemPropertyValue.FromFloat("Durability", 4f)] };
        Put(_inv, 0, arrows, 6);
        _inv.Slots[0].CurrentItem!.DurabilityProperty!.SetCurrent(3f);

        // The split is asked for by a modifier held with the left button, the other way to get
        // what the right button does.
        Drag.PointerDown(_inv.Slots[0], PointerButton.Left, splitModifier: true);
        Assert.True(Drag.BeginDrag());
        Assert.Equal(3, Drag.Current!.Amount);
        Assert.Equal(DragOutcome.Split, Drag.PointerUp(_bar.Slots[0]));

        var half = _bar.Slots[0].CurrentItem!;
        Assert.Equal(3f, half.Durability);
        // Only the moved half is changed. If both halves shared one property object, the source
        // would now read 1 as well.
        half.DurabilityProperty!.SetCurrent(1f);
        Assert.Equal(3f, _inv.Slots[0].CurrentItem!.Durability);
    }

    [Fact]
    public void A_split_half_merges_onto_the_same_item_but_never_swaps_with_another()
    {
        Put(_inv, 0, Stone, 10);
        Put(_inv, 1, Stone, 18);
        Put(_inv, 2, Wood, 1);

        // Half of 10 is 5, but the target at 18 has room for 2. The other 3 go back, so the source
        // ends at 8.
        Assert.Equal(DragOutcome.Merged, Drag.Drag(_inv.Slots[0], _inv.Slots[1], split: true));
        Assert.Equal((8, 20), (CountIn(_inv, 0), CountIn(_inv, 1)));

        // The source still holds the rest of the Stone, so it has no free place for the Wood that
        // a swap would send back.
        Assert.Equal(DragOutcome.Refused, Drag.Drag(_inv.Slots[0], _inv.Slots[2], split: true));
        Assert.Equal((8, 1), (CountIn(_inv, 0), CountIn(_inv, 2)));
    }

    [Fact]
    public void A_container_that_refuses_the_stack_leaves_both_slots_as_they_were()
    {
        var head = _f.Container("Head", 1);
        head.Accepts = s => s.Id == Hatchet.Id;
        Put(_inv, 0, Stone, 2);
        Put(_inv, 1, Hatchet, 1);
        Put(head, 0, Hatchet, 1);

        Assert.Equal(DragOutcome.Refused, Drag.Drag(_inv.Slots[0], head.Slots[0]));
        // This drag starts from the head slot, yet a swap would put the Stone into it. The
        // container's rule must therefore hold for the stack coming back as well as for the one
        // dragged.
        Assert.Equal(DragOutcome.Refused, Drag.Drag(head.Slots[0], _inv.Slots[0]));

        Assert.Equal(2, CountIn(_inv, 0));
        Assert.True(head.Slots[0].HasItem);
        // Hatchet for Hatchet satisfies the rule in both directions, so the refusals above came
        // from the Stone and not from the slot.
        Assert.Equal(DragOutcome.Swapped, Drag.Drag(_inv.Slots[1], head.Slots[0]));
    }

    [Fact]
    public void Dropping_where_it_started_or_on_no_slot_changes_nothing()
    {
        Put(_inv, 0, Stone, 2);
        var stack = _inv.Slots[0].CurrentItem;

        // Three ways to do nothing: release on the starting slot, release inside the window on no
        // slot, and drag from an empty slot.
        Assert.Equal(DragOutcome.None, Drag.Drag(_inv.Slots[0], _inv.Slots[0]));
        Assert.Equal(DragOutcome.None, Drag.Drag(_inv.Slots[0], null));
        Assert.Equal(DragOutcome.None, Drag.Drag(_inv.Slots[3], _inv.Slots[0]));

        Assert.Same(stack, _inv.Slots[0].CurrentItem);
    }

    [Fact]
    public void Out_of_the_window_the_whole_stack_goes_to_the_drop_callback_with_its_slot()
    {
        Put(_inv, 0, Stone, 6);
        var stack = _inv.Slots[0].CurrentItem;
        var dropped = new List<(ItemStack, ItemSlot?)>();
        // The callback is handed the source slot and clears it itself; returning true tells the
        // handler that the drop was taken.
        Drag.DroppedOutside = (s, slot) => { dropped.Add((s, slot)); slot?.ItemHolder?.SetItem(null); return true; };

        Assert.Equal(DragOutcome.DroppedOutside, Drag.Drag(_inv.Slots[0], null, outsideWindow: true));

        Assert.Equal([(stack!, _inv.Slots[0])], dropped);
        Assert.False(_inv.Slots[0].HasItem);
    }

    [Fact]
    public void Out_of_the_window_a_split_half_is_dropped_as_its_own_stack_and_taken_off_the_source()
    {
        Put(_inv, 0, Stone, 6);
        ItemStack? thrown = null;
        // A split half lies in no slot, so the callback gets null and has nothing to clear. The
        // handler itself takes the 3 off the source once the callback accepts.
        Drag.DroppedOutside = (s, slot) => { thrown = s; Assert.Null(slot); return true; };

        Drag.Drag(_inv.Slots[0], null, split: true, outsideWindow: true);

        Assert.Equal(3, thrown!.Count);
        Assert.NotSame(thrown, _inv.Slots[0].CurrentItem);
        Assert.Equal(3, CountIn(_inv, 0));
    }

    [Fact]
    public void A_refused_or_unbound_drop_outside_keeps_the_stack()
    {
        Put(_inv, 0, Stone, 6);

        // With no callback set, the drop is refused. The second drag has a callback that returns
        // false, and there the split half must not be taken off: the source stays at 6.
        Assert.Equal(DragOutcome.Refused, Drag.Drag(_inv.Slots[0], null, outsideWindow: true));
        Drag.DroppedOutside = (_, _) => false;
        Assert.Equal(DragOutcome.Refused, Drag.Drag(_inv.Slots[0], null, split: true, outsideWindow: true));

        Assert.Equal(6, CountIn(_inv, 0));
    }

    [Fact]
    public void A_stack_replaced_during_the_drag_is_not_moved()
    {
        Put(_inv, 0, Stone, 6);
        Drag.PointerDown(_inv.Slots[0]);
        Drag.BeginDrag();
        var replacement = new ItemStack(Wood, 2);
        // The slot's content changes between the start of the drag and the release, as an update
        // from another player could do it. The release must notice that the stack picked up is
        // gone and not carry off the new one.
        _inv.Slots[0].ItemHolder!.SetItemRPC(replacement);

        Assert.Equal(DragOutcome.None, Drag.PointerUp(_inv.Slots[1]));
        Assert.Same(replacement, _inv.Slots[0].CurrentItem);
        Assert.False(_inv.Slots[1].HasItem);
    }

    [Fact]
    public void Every_release_is_reported_to_the_pressed_slots_container_with_the_slot_under_the_pointer()
    {
        Put(_bar, 0, Stone, 2);
        var events = new List<SlotPointerEvent>();
        _bar.PointerReleased.AddListener(events.Add);
        // The second gesture ends over the inventory, so this listener would fail the test if the
        // release went to the container under the pointer.
        _inv.PointerReleased.AddListener(e => Assert.Fail("released on the wrong container"));

        // A plain click with no BeginDrag, and on an empty slot, still has to be reported, with
        // WasDragging false.
        Drag.PointerDown(_bar.Slots[1]);
        Drag.PointerUp(_bar.Slots[1]);
        Drag.Drag(_bar.Slots[0], _inv.Slots[0]);

        Assert.Equal(2, events.Count);
        Assert.Equal((_bar.Slots[1], _bar.Slots[1], false), (events[0].PressedSlot, events[0].CurrentTarget, events[0].WasDragging));
        Assert.Equal((_bar.Slots[0], _inv.Slots[0], true), (events[1].PressedSlot, events[1].CurrentTarget, events[1].WasDragging));
    }

    [Fact]
    public void A_move_between_two_watched_holders_sends_Updated_on_each()
    {
        Put(_inv, 0, Stone, 6);
        var sent = new List<ItemHolder>();
        _inv.Slots[0].ItemHolder!.Updated.AddListener(sent.Add);
        _bar.Slots[0].ItemHolder!.Updated.AddListener(sent.Add);

        Drag.Drag(_inv.Slots[0], _bar.Slots[0]);

        // Both holders add to one list, so this checks the order too: the source reports first,
        // then the target, once each.
        Assert.Equal([_inv.Slots[0].ItemHolder!, _bar.Slots[0].ItemHolder!], sent);
    }
}

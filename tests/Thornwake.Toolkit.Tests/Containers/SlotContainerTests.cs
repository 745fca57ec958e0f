/*
 * Checks how a SlotContainer adds, counts and removes units across its ordered slots, how its
 * slots follow their holders and redraw their views, and how the registry tracks each client's
 * containers. ContainerFixture supplies containers with a given number of slots, while Put and
 * CountIn fill and read one slot by index. Many expected numbers rest on Stone stacking to 20.
 */
using static Thornwake.Toolkit.Tests.Containers.ContainerFixture;

namespace Thornwake.Toolkit.Tests.Containers;

public sealed class SlotContainerTests : IDisposable
{
    readonly ContainerFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Thirty_units_of_a_stack_size_20_item_fill_slot_0_then_slot_1()
    {
        var inv = _f.Container("Inventory", 24);

        Assert.True(inv.TryAddItem(Stone, 30, out int added));

        Assert.Equal(30, added);
        Assert.Equal(20, CountIn(inv, 0));
        Assert.Equal(10, CountIn(inv, 1));
        Assert.All(inv.Slots.Skip(2), s => Assert.False(s.HasItem));
    }

    [Fact]
    public void Units_go_to_the_first_slot_that_can_take_them_even_when_a_partial_stack_comes_later()
    {
        var inv = _f.Container("Inventory", 24);
        // Slot 3 has room for 15 more, but the search does not look ahead for a partial stack: the
        // empty slot 0 comes first and takes all 4.
        Put(inv, 3, Stone, 5);

        inv.TryAddItem(Stone, 4, out int added);

        Assert.Equal(4, added);
        Assert.Equal(4, CountIn(inv, 0));
        Assert.Equal(5, CountIn(inv, 3));
    }

    [Fact]
    public void Slots_of_other_items_and_full_stacks_are_passed_over_in_order()
    {
        var inv = _f.Container("Inventory", 4);
        Put(inv, 0, Wood, 1);
        Put(inv, 1, Stone, 20);
        Put(inv, 2, Stone, 18);

        // Slot 0 holds Wood and slot 1 is full, so slot 2 takes 2 to reach 20 and the remaining 10
        // start a stack in slot 3.
        inv.TryAddItem(Stone, 12, out int added);

        Assert.Equal(12, added);
        Assert.Equal(1, CountIn(inv, 0));
        Assert.Equal(20, CountIn(inv, 2));
        Assert.Equal(10, CountIn(inv, 3));
    }

    [Fact]
    public void A_full_container_takes_nothing_and_one_with_some_room_takes_what_fits()
    {
        var inv = _f.Container("Inventory", 2);
        Put(inv, 0, Wood, 20);

        // A partial add still answers true: slot 1 takes 20 of the 25. A caller has to read added
        // to learn that 5 were left over.
        Assert.True(inv.TryAddItem(Stone, 25, out int added));
        Assert.Equal(20, added);

        Assert.False(inv.TryAddItem(Stone, 1, out added));
        Assert.Equal(0, added);
    }

    [Fact]
    public void The_slot_form_on_a_slot_of_another_item_answers_false_and_leaves_it_as_it_was()
    {
        var inv = _f.Container("Inventory", 4);
        Put(inv, 2, Wood, 7);
        var wood = inv.Slots[2].CurrentItem;

        // The slot form does not spill over: the other three slots are empty, yet nothing is
        // added.
        Assert.False(inv.TryAddItemToSlot(2, Stone, 3, out int added));

        Assert.Equal(0, added);
        Assert.Same(wood, inv.Slots[2].CurrentItem);
        Assert.Equal(7, wood!.Count);
        // An index past the last slot answers false instead of throwing.
        Assert.False(inv.TryAddItemToSlot(9, Stone, 3, out added));
    }

    [Fact]
    public void The_add_of_a_stack_gives_new_stacks_copies_of_its_values_and_leaves_the_stack_alone()
    {
        var inv = _f.Container("Inventory", 3);
        var worn = new ItemStack(Hatchet);
        worn.DurabilityProperty!.SetCurrent(40f);

        Assert.True(inv.TryAddItem(worn, out int added));

        Assert.Equal(1, added);
        var copy = inv.Slots[0].CurrentItem!;
        Assert.NotSame(worn, copy);
        Assert.Equal(40f, copy.Durability);
        // Wearing down the copy shows that the property objects are not shared.
        copy.DurabilityProperty!.SetCurrent(1f);
        Assert.Equal(40f, worn.Durability);
        // Adding copies rather than moves, so a caller that wants to move a stack must also remove
        // the source.
        Assert.Equal(1, worn.Count);
    }

    [Fact]
    public void Removing_an_exact_stack_empties_only_its_slot_and_an_equal_looking_stack_is_not_it()
    {
        var inv = _f.Container("Inventory", 3);
        Put(inv, 0, Stone, 5);
        Put(inv, 1, Stone, 5);
        var second = inv.Slots[1].CurrentItem!;

        // Stacks are matched by reference: same item and count is not enough.
        Assert.False(inv.TryRemoveItem(new ItemStack(Stone, 5)));
        Assert.True(inv.TryRemoveItem(second));

        Assert.True(inv.Slots[0].HasItem);
        Assert.False(inv.Slots[1].HasItem);
        Assert.False(inv.TryRemoveItem(second));
    }

    [Fact]
    public void Counting_and_removing_by_name_go_slot_by_slot()
    {
        var inv = _f.Container("Inventory", 4);
        Put(inv, 0, Stone, 3);
        Put(inv, 1, Wood, 9);
        Put(inv, 2, Stone, 20);
        Put(inv, 3, Stone, 4);

        Assert.Equal(27, inv.GetItemCount("Stone"));
        // Names are matched with exact case.
        Assert.Equal(0, inv.GetItemCount("stone"));

        // Slot 0 gives its 3 and empties, Wood is skipped, and slot 2 gives the other 7, going
        // from 20 to 13. Slot 3 is not reached.
        Assert.Equal(10, inv.RemoveItems("Stone", 10));

        Assert.False(inv.Slots[0].HasItem);
        Assert.Equal(13, CountIn(inv, 2));
        Assert.Equal(4, CountIn(inv, 3));
        Assert.Equal(9, CountIn(inv, 1));
        // The result is what was really removed, here 13 + 4, not the 100 asked for.
        Assert.Equal(17, inv.RemoveItems("Stone", 100));
        Assert.Equal(0, inv.GetItemCount("Stone"));
    }

    [Fact]
    public void Setting_up_links_slot_i_to_holder_i_and_a_relinked_slot_stops_following_its_old_holder()
    {
        var inv = _f.Container("Box", 0);
        var first = new List<ItemHolder> { new(), new() };
        inv.Setup(first);
        Assert.Same(inv.Slots[1], first[1].Slot);

        var refreshed = new List<ItemSlot>();
        inv.SlotRefreshed.AddListener(refreshed.Add);
        var second = new List<ItemHolder> { new() };
        // A second Setup replaces the first: the container shrinks from two slots to one, and the
        // old holder loses its Slot reference.
        inv.Setup(second);

        Assert.Single(inv.Slots);
        Assert.Same(second[0], inv.Slots[0].ItemHolder);
        Assert.Same(inv.Slots[0], second[0].Slot);
        Assert.Null(first[0].Slot);
        // Discards whatever the second Setup raised, so only the SetItem calls below are counted.
        refreshed.Clear();

        first[0].SetItem(new ItemStack(Stone, 2));
        Assert.Empty(refreshed);
        second[0].SetItem(new ItemStack(Stone, 2));
        Assert.Equal([inv.Slots[0]], refreshed);
    }

    [Fact]
    public void A_slot_redraws_its_view_with_what_to_draw()
    {
        var inv = _f.Container("Inventory", 2);
        var view = new RecordingView();
        // Assigning a view draws it at once, which gives the first, empty entry in Drawn.
        inv.Slots[1].View = view;

        Put(inv, 1, Stone, 7);
        var hatchet = new ItemStack(Hatchet);
        hatchet.DurabilityProperty!.SetCurrent(25f);
        inv.Slots[1].ItemHolder!.SetItem(hatchet);
        inv.Slots[1].ItemHolder!.SetItem(null);

        Assert.Equal(4, view.Drawn.Count);
        Assert.True(view.Drawn[0].IsEmpty);
        Assert.Equal((7, true), (view.Drawn[1].Count, view.Drawn[1].ShowCount));
        // Durability 25 out of 100. A single hatchet shows no count, while the 7 stones did.
        Assert.Equal(0.25f, view.Drawn[2].DurabilityRatio);
        Assert.False(view.Drawn[2].ShowCount);
        Assert.True(view.Drawn[3].IsEmpty);
    }

    [Fact]
    public void The_registry_keeps_the_clients_containers_in_registration_order_and_finds_by_exact_name()
    {
        var a = _f.Container("Inventory", 1);
        var b = _f.Container("Hotbar", 1);
        var c = _f.Container("Inventory", 1);

        Assert.Equal([a, b, c], _f.Registry.All);
        Assert.Same(a, _f.Registry.Find("Inventory"));
        Assert.Null(_f.Registry.Find("inventory"));

        // Destroying the object must unregister its container at once, inside the owning client's
        // context. Find then falls through to the later container of the same name.
        _f.Ctx.Run(() => Engine.Core.EngineObject.DestroyImmediate(a.GameObject));
        Assert.Equal([b, c], _f.Registry.All);
        Assert.Same(c, _f.Registry.Find("Inventory"));
    }

    [Fact]
    public void Each_client_has_its_own_registry()
    {
        // Both fixtures are alive together, so a registry shared between clients would list both
        // names.
        using var other = new ContainerFixture();
        _f.Container("Inventory", 1);
        other.Container("Hotbar", 1);

        Assert.Equal(["Inventory"], _f.Registry.All.Select(c => c.Name));
        Assert.Equal(["Hotbar"], other.Registry.All.Select(c => c.Name));
    }

    /// <summary>
    /// Keeps visuals in the order drawn, so an index into Drawn is the number of the redraw.
    /// </summary>
    sealed class RecordingView : ISlotView
    {
        public List<SlotVisual> Drawn { get; } = new();
        public void Redraw(ItemSlot slot, SlotVisual visual) => Drawn.Add(visual);
    }
}

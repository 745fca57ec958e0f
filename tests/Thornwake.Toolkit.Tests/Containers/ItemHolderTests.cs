/*
 * Checks how an ItemHolder reports changes to its stack: which operations raise Updated, how
 * often, and what the holder contains afterwards. Watched supplies a fresh holder with a list that
 * collects each Updated payload, so a test counts events by counting list entries. Where a test
 * prepares the holder through SetItem, it clears the list before the step under test, because the
 * preparation itself sends Updated.
 */
using Thornwake.Toolkit.Tests.Items;

namespace Thornwake.Toolkit.Tests.Containers;

public class ItemHolderTests
{
    /// <summary>
    /// The listener is attached before the holder is handed out, so even the first SetItem is
    /// recorded.
    /// </summary>
    static (ItemHolder Holder, List<ItemHolder> Sent) Watched()
    {
        var holder = new ItemHolder();
        var sent = new List<ItemHolder>();
        holder.Updated.AddListener(sent.Add);
        return (holder, sent);
    }

    [Fact]
    public void A_new_holder_is_empty_without_index_or_slot()
    {
        var holder = new ItemHolder();

        Assert.False(holder.HasItem);
        Assert.Null(holder.CurrentItem);
        Assert.Equal(-1, holder.Index);
        Assert.Null(holder.Slot);
        // Conversion to bool tests for a null reference, not for contents: an empty holder is
        // still true.
        Assert.True(holder);
        Assert.False((ItemHolder?)null);
    }

    [Fact]
    public void The_remote_set_never_sends_Updated_and_redraws_the_linked_slot_instead()
    {
        var (holder, sent) = Watched();
        var slot = new ItemSlot(null, 0);
        slot.LinkWithHolder(holder);
        int redraws = 0;
        // Subscribed after linking, so a redraw caused by the link itself is not counted and the
        // three expected redraws belong to the three calls below.
        slot.Refreshed.AddListener(_ => redraws++);
        var stack = new ItemStack(TestItems.Stone(), 4);

        holder.SetItemRPC(stack);
        holder.SetItemRPC(stack);
        holder.SetItemRPC(null);

        Assert.Empty(sent);
        Assert.Equal(3, redraws);
        Assert.False(holder.HasItem);
    }

    [Fact]
    public void A_stack_set_remotely_is_wired_so_later_local_changes_are_sent()
    {
        var (holder, sent) = Watched();
        var stack = new ItemStack(TestItems.Stone(), 4);
        holder.SetItemRPC(stack);

        // SetItemRPC sent nothing, so the single entry expected below can only come from this
        // count change.
        stack.Count = 3;

        Assert.Equal([holder], sent);
    }

    [Fact]
    public void The_ordinary_set_always_sends_Updated_with_the_holder_also_for_the_same_contents()
    {
        var (holder, sent) = Watched();
        var stack = new ItemStack(TestItems.Stone(), 4);

        holder.SetItem(stack);
        holder.SetItem(stack);
        holder.SetItem(null);
        // Clearing an already empty holder still sends, which makes the fourth event.
        holder.SetItem(null);

        Assert.Equal(4, sent.Count);
        Assert.All(sent, h => Assert.Same(holder, h));
    }

    [Fact]
    public void A_property_change_with_notification_sends_Updated_once_and_an_old_stack_no_longer_reaches_the_holder()
    {
        var (holder, sent) = Watched();
        var stack = new ItemStack(TestItems.Hatchet());
        holder.SetItem(stack);
        sent.Clear();

        stack.DurabilityProperty!.SetCurrent(50f);
        Assert.Single(sent);

        // With notify off the value changes silently, so the list stays at the one event from the
        // change to 50.
        stack.DurabilityProperty!.SetCurrent(40f, notify: false);
        Assert.Single(sent);

        // Replacing the stack must detach the holder from the old one; otherwise the durability
        // and count changes below would still be reported as changes of this holder.
        holder.SetItem(new ItemStack(TestItems.Hatchet()));
        sent.Clear();
        stack.DurabilityProperty!.SetCurrent(10f);
        stack.Count = 0;
        Assert.Empty(sent);
    }

    /// <summary>
    /// With 5 units and a request for 9, removal is capped at 5 and the holder empties. A request
    /// for 0 removes nothing, yet Updated is still expected once.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 3, 0)]
    [InlineData(5, 3, 3, 2)]
    [InlineData(5, 9, 5, 0)]
    [InlineData(5, 0, 0, 5)]
    public void RemoveFromStack_takes_what_it_can_and_empties_the_holder_when_none_remain(int count, int amount, int removed, int left)
    {
        var (holder, sent) = Watched();
        holder.SetItem(new ItemStack(TestItems.Stone(), count));
        sent.Clear();

        holder.RemoveFromStack(amount, out int actuallyRemoved);

        Assert.Equal(removed, actuallyRemoved);
        Assert.Equal(left, holder.CurrentItem?.Count ?? 0);
        Assert.Equal(left > 0, holder.HasItem);
        Assert.Single(sent);
    }

    [Fact]
    public void RemoveFromStack_on_an_empty_holder_removes_nothing_and_sends_nothing()
    {
        var (holder, sent) = Watched();

        holder.RemoveFromStack(4, out int removed);

        Assert.Equal(0, removed);
        Assert.Empty(sent);
    }

    /// <summary>
    /// Stone stacks to 20, so 15 plus 10 takes only 5, and a full stack takes 0 and answers false.
    /// Even that refused add sends Updated once, unlike an add of a different item.
    /// </summary>
    [Theory]
    [InlineData(0, 7, 7, 7)]
    [InlineData(0, 30, 20, 20)]
    [InlineData(15, 10, 5, 20)]
    [InlineData(20, 4, 0, 20)]
    public void TryAddItem_adds_what_fits_under_the_stack_size(int before, int amount, int added, int after)
    {
        var stone = TestItems.Stone();
        var (holder, sent) = Watched();
        // Rows with 0 before start from an empty holder, so they cover creating a stack rather
        // than growing one.
        if (before > 0) holder.SetItem(new ItemStack(stone, before));
        sent.Clear();

        bool ok = holder.TryAddItem(stone, amount, out int actuallyAdded);

        Assert.Equal(added > 0, ok);
        Assert.Equal(added, actuallyAdded);
        Assert.Equal(after, holder.CurrentItem!.Count);
        Assert.Single(sent);
    }

    [Fact]
    public void TryAddItem_of_another_item_keeps_the_stack_and_sends_nothing()
    {
        var (holder, sent) = Watched();
        var stack = new ItemStack(TestItems.Stone(), 3);
        holder.SetItem(stack);
        sent.Clear();

        Assert.False(holder.TryAddItem(TestItems.Hatchet(), 1, out int added));

        Assert.Equal(0, added);
        Assert.Same(stack, holder.CurrentItem);
        Assert.Empty(sent);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Nothing_to_add_leaves_an_empty_holder_empty(int amount)
    {
        var (holder, sent) = Watched();

        Assert.False(holder.TryAddItem(TestItems.Stone(), amount, out int added));

        Assert.Equal(0, added);
        Assert.False(holder.HasItem);
        Assert.Empty(sent);
    }

    [Fact]
    public void A_new_stack_takes_copies_of_the_given_property_values_and_never_the_definitions_own_objects()
    {
        var hatchet = TestItems.Hatchet();
        var custom = ItemProperties.ChangePropertyValue(hatchet.Properties, "Durability", 25f);
        var holder = new ItemHolder();

        // The override of 25 replaces the current value only; the new stack keeps 100 as its
        // default. Writing 5 to it must change neither the override list nor the definition, which
        // other stacks are built from.
        holder.TryAddItem(hatchet, 1, out _, custom);
        holder.CurrentItem!.DurabilityProperty!.SetCurrent(5f);

        Assert.Equal(5f, holder.CurrentItem.Durability);
        Assert.Equal(25f, custom[0].Float.Current);
        Assert.Equal(100f, hatchet.FindProperty("Durability")!.Float.Current);
        Assert.Equal(100f, holder.CurrentItem.DurabilityProperty.Float.Default);
    }
}

/*
 * Checks the text ItemDescription builds from a stack, and how the registry's inspector follows a
 * selected slot until the slot empties or its item is dropped. The description tests need only the
 * Helmet definition, while the inspector tests fill a container from the fixture and select its
 * slots.
 */
using System.Globalization;
using static Thornwake.Toolkit.Tests.Containers.ContainerFixture;

namespace Thornwake.Toolkit.Tests.Containers;

public sealed class ItemInspectorTests : IDisposable
{
    readonly ContainerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The order of the properties fixes the order of the expected lines. A true bool is shown as
    /// its bare name, and the float as current/default.
    /// </summary>
    static readonly ItemDefinition Helmet = new()
    {
        Id = 60,
        Name = "Iron Helmet",
        DisplayName = "Iron helmet",
        Description = "Keeps your head on.",
        StackSize = 1,
        Properties =
        [
            ItemPropertyValue.FromFloat("Durability", 37.5f, 100f),
            ItemPropertyValue.FromInt("Defense", 4),
            ItemPropertyValue.FromBool("Disable Underwear", true),
            ItemPropertyValue.FromString("Equipment Slot", "Head"),
        ],
    };

    [Fact]
    public void The_selected_stack_is_described_by_name_description_and_one_line_per_property()
    {
        var d = ItemDescription.Of(new ItemStack(Helmet));

        Assert.Equal("Iron helmet", d.Name);
        Assert.Equal("Keeps your head on.", d.Description);
        Assert.Equal(["Durability: 37.5/100", "Defense: 4", "Disable Underwear", "Equipment Slot: Head"], d.PropertyLines);
    }

    [Fact]
    public void Property_lines_follow_the_given_number_format()
    {
        // German formatting uses a decimal comma, so 37.5 must appear as 37,5.
        var d = ItemDescription.Of(new ItemStack(Helmet), CultureInfo.GetCultureInfo("de-DE"));

        Assert.Equal("Durability: 37,5/100", d.PropertyLines[0]);
    }

    [Fact]
    public void The_inspector_follows_its_slot_and_lets_go_when_the_slot_empties()
    {
        var inv = _f.Container("Inventory", 2);
        Put(inv, 0, Stone, 3);
        var inspector = _f.Registry.Inspector;
        int changes = 0;
        inspector.Changed.AddListener(_ => changes++);

        // Slot 1 is empty, so nothing becomes selected and no change is counted.
        inspector.Select(inv.Slots[1]);
        Assert.Null(inspector.SelectedSlot);
        inspector.Select(inv.Slots[0]);
        Assert.Equal("Stone", inspector.Name);

        inv.Slots[0].ItemHolder!.RemoveFromStack(1, out _);
        // Only 2 units remain, so asking for 5 empties the slot. The three changes are the
        // selection, the step from 3 to 2, and this one.
        inv.Slots[0].ItemHolder!.RemoveFromStack(5, out _);

        Assert.Null(inspector.SelectedItem);
        Assert.Equal(3, changes);
    }

    [Fact]
    public void The_drop_button_hands_the_stack_and_its_slot_to_the_bound_action()
    {
        var inv = _f.Container("Inventory", 1);
        Put(inv, 0, Wood, 3);
        var inspector = _f.Registry.Inspector;
        inspector.Select(inv.Slots[0]);
        // A selected item is not enough: without a bound action, dropping is refused.
        Assert.False(inspector.CanDrop);
        Assert.False(inspector.Drop());

        (ItemStack, ItemSlot)? got = null;
        inspector.DropAction = (s, slot) => { got = (s, slot); return true; };

        Assert.True(inspector.Drop());
        Assert.Equal((inv.Slots[0].CurrentItem!, inv.Slots[0]), got);
        // The action leaves the stack in its slot, so the selection ends because the drop
        // succeeded, not because the slot emptied.
        Assert.Null(inspector.SelectedSlot);
    }
}

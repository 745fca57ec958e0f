/*
 * Runs whole drags through the event system and checks where the stacks end up. A drag starts on a
 * slot view, carries all or half of the stack, and ends on another slot, on the window or outside
 * it; the target's rules and the drop callback decide the outcome. Most tests use the fixture's
 * Drag, which presses, moves and releases. The ghost test sends the same input by hand because it
 * must look at the state before the release.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Toolkit.UI;

namespace Thornwake.Toolkit.Tests.UI;

public class SlotDragTests
{
    /// <summary>
    /// Attribute arguments must be constants, so the theory passes item names and this turns them
    /// into definitions. Null means that the target slot stays empty.
    /// </summary>
    static ItemDefinition? Def(string? name) => name switch
    {
        "Stone" => ScreenFixture.Stone,
        "Wood" => ScreenFixture.Wood,
        _ => null,
    };

    /// <summary>
    /// In the merge case 18 + 5 = 23 exceeds the stack limit of 20, so the target fills up and the
    /// remaining 3 stay in the source slot.
    /// </summary>
    [Theory]
    // source 5 stones onto: an empty slot, another item, the same item with room
    [InlineData(null, 0, null, 0, "Stone", 5)]
    [InlineData("Wood", 3, "Wood", 3, "Stone", 5)]
    [InlineData("Stone", 18, "Stone", 3, "Stone", 20)]
    public void Dragging_a_stack_onto_another_slot_moves_swaps_or_merges(
        string? target, int targetCount, string? sourceAfter, int sourceCountAfter, string targetAfter, int targetCountAfter)
    {
        using var f = new ScreenFixture();
        var moved = f.Put(0, ScreenFixture.Stone, 5);
        if (Def(target) is { } t) f.Put(7, t, targetCount);

        f.Drag(0, 7);

        Assert.Equal(sourceAfter, f.At(0)?.Name);
        Assert.Equal(sourceCountAfter, f.At(0)?.Count ?? 0);
        Assert.Equal(targetAfter, f.At(7)?.Name);
        Assert.Equal(targetCountAfter, f.At(7)!.Count);
        // A move into an empty slot hands over the stack itself, so references to it remain valid.
        if (target is null) Assert.Same(moved, f.At(7));
        Assert.False(f.Registry.Drag.IsDragging);
    }

    [Theory]
    [InlineData(PointerButton.Right, false)]
    [InlineData(PointerButton.Left, true)]
    public void A_right_button_or_shift_drag_carries_half_the_stack(PointerButton button, bool shift)
    {
        using var f = new ScreenFixture();
        // An odd count shows the rounding: of 7 stones the drag carries 4 and leaves 3.
        f.Put(0, ScreenFixture.Stone, 7);

        f.Drag(0, 2, button, shift);

        Assert.Equal(3, f.At(0)!.Count);
        Assert.Equal(4, f.At(2)!.Count);
        // Splitting has to create a second stack; one object in both slots would make later count
        // changes show up twice.
        Assert.NotSame(f.At(0), f.At(2));
    }

    [Fact]
    public void The_ghost_follows_the_pointer_over_everything_while_a_stack_is_dragged()
    {
        using var f = new ScreenFixture();
        f.Put(0, ScreenFixture.Stone, 5);
        var from = ScreenFixture.CenterOf(f.View(0));
        var to = ScreenFixture.CenterOf(f.View(9));
        f.MoveTo(from);
        f.Ctx.Input.Feed.SetButton(PointerButton.Left, true);
        f.Step();
        // The stop halfway lets the drag begin before the pointer arrives over the target slot.
        f.MoveTo(Vector2.Lerp(from, to, 0.5f));
        f.MoveTo(to);

        var ghost = SurvivalOverlay.Of(f.Ctx)!.Ghost;
        Assert.True(ghost.IsShown);
        Assert.Equal(to, ghost.Rect.ScreenRect.Center);
        Assert.Equal("5", ghost.CountLabel.Value);
        Assert.Equal(ScreenFixture.Stone.Icon, ghost.Icon.Sprite?.Name);
        // the ghost catches no pointer: the slot under it is the one hovered
        Assert.True(f.View(9).IsHovered);

        // After the release the ghost must be gone and the 5 stones must lie in slot 9, so the
        // drag ended as a real drop.
        f.Ctx.Input.Feed.SetButton(PointerButton.Left, false);
        f.Step(2);
        Assert.False(ghost.IsShown);
        Assert.Equal(5, f.At(9)!.Count);
    }

    [Fact]
    public void Released_outside_every_window_the_stack_goes_to_the_drop_callback_but_not_over_the_window()
    {
        using var f = new ScreenFixture();
        var stack = f.Put(0, ScreenFixture.Stone, 5);
        var dropped = new List<(ItemStack Stack, ItemSlot? Slot)>();
        // The callback removes the stack from its slot itself and returns true to report it as
        // handled.
        f.Registry.Drag.DroppedOutside = (s, slot) =>
        {
            dropped.Add((s, slot));
            slot?.ItemHolder?.SetItem(null);
            return true;
        };
        // The header belongs to the window but is no slot, so a release there counts as neither a
        // move nor a drop outside.
        var header = f.Screen.Window.Transform.Find("Frame")!.Find("Header")!.GameObject.GetRectTransform();

        f.Drag(ScreenFixture.CenterOf(f.View(0)), header.ScreenRect.Center);
        Assert.Empty(dropped);
        Assert.Same(stack, f.At(0));

        // This point lies near the left edge at half height, beside the window frame.
        f.Drag(ScreenFixture.CenterOf(f.View(0)), new Vector2(12, 360)); // over the backdrop
        var (s, slot) = Assert.Single(dropped);
        Assert.Same(stack, s);
        Assert.Same(f.Inventory.Slots[0], slot);
        Assert.Null(f.At(0));
    }

    [Fact]
    public void An_equipment_place_refuses_pieces_worn_elsewhere_and_other_items()
    {
        using var f = new ScreenFixture();
        // The Equipment Slot property is what the places compare with their own name: "Feet" does
        // not match Head, and stone has no such property.
        var boots = new ItemDefinition
        {
            Id = 53, Name = "Leather Boots", StackSize = 1, Icon = "boots_leather",
            Properties = [ItemPropertyValue.FromString("Equipment Slot", "Feet"), ItemPropertyValue.FromInt("Defense", 2)],
        };
        f.Put(0, boots, 1);
        f.Put(1, ScreenFixture.Stone, 3);
        var head = f.Screen.EquipmentPlace("Head")!.ViewOf(0)!;
        var feet = f.Screen.EquipmentPlace("Feet")!.ViewOf(0)!;

        f.Drag(ScreenFixture.CenterOf(f.View(0)), ScreenFixture.CenterOf(head));
        f.Drag(ScreenFixture.CenterOf(f.View(1)), ScreenFixture.CenterOf(feet));
        Assert.False(head.Slot!.HasItem);
        Assert.False(feet.Slot!.HasItem);

        // The boots are still in slot 0 after the refused drag, and the matching place now takes
        // them, so the refusals above were not caused by a place that rejects everything.
        f.Drag(ScreenFixture.CenterOf(f.View(0)), ScreenFixture.CenterOf(feet));
        Assert.Equal("Leather Boots", feet.Slot!.CurrentItem?.Name);
        Assert.Null(f.At(0));
    }
}

/*
 * Checks that the inventory window mirrors its data and turns taps into selections and events.
 * Most tests use the fixture, where the screen owns its holders: they change a holder or click a
 * view, then read icon, label, bar or inspector. The last test instead lets an inventory
 * controller supply the holders for the screen's containers. Changes to a holder show in its view
 * at once, while pointer input and moved layout need a frame.
 */
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Testing;
using Thornwake.Toolkit.UI;

namespace Thornwake.Toolkit.Tests.UI;

public class InventoryScreenTests
{
    [Fact]
    public void The_count_label_and_the_wear_bar_follow_the_holder()
    {
        using var f = new ScreenFixture();
        var stones = f.View(4);
        var hatchet = f.View(5);
        var holder = f.Inventory.Slots[4].ItemHolder!;

        // Goes through the holder and not the view, so the icon and label can be right only if the
        // view listens to it. The second add tops up the same stack: 5 + 3 = 8.
        holder.TryAddItem(ScreenFixture.Stone, 5, out _);
        Assert.True(stones.Icon.Enabled);
        Assert.Equal("rock", stones.Icon.Sprite?.Name);
        Assert.Equal("5", stones.CountLabel.Value);
        holder.TryAddItem(ScreenFixture.Stone, 3, out _);
        Assert.Equal("8", stones.CountLabel.Value);
        // Stone has no Durability property, so there is nothing for a wear bar to show.
        Assert.False(stones.DurabilityBar.GameObject.ActiveSelf);

        var tool = f.Put(5, ScreenFixture.Hatchet, 1);
        Assert.False(hatchet.CountLabel.Enabled); // a stack of one kind of item alone shows no count
        Assert.True(hatchet.DurabilityBar.GameObject.ActiveSelf);
        Assert.Equal(1f, hatchet.DurabilityFill.FillAmount);
        // The hatchet starts at 100, so 40 fills the bar to 0.4 and picks the worn colour; 10
        // falls into the bad range. The view follows the property itself, as the stack in the slot
        // stays the same.
        tool.DurabilityProperty!.SetCurrent(40f);
        Assert.Equal(0.4f, hatchet.DurabilityFill.FillAmount, 4);
        Assert.Equal(InventoryTheme.Default.DurabilityWorn, hatchet.DurabilityFill.Color);
        tool.DurabilityProperty!.SetCurrent(10f);
        Assert.Equal(InventoryTheme.Default.DurabilityBad, hatchet.DurabilityFill.Color);

        // Takes the whole stack of 8, which empties the slot and hides both icon and count.
        holder.RemoveFromStack(8, out _);
        Assert.False(stones.Icon.Enabled);
        Assert.False(stones.CountLabel.Enabled);
    }

    [Fact]
    public void A_tap_shows_the_slot_in_the_inspector_and_its_drop_button_drops_it()
    {
        using var f = new ScreenFixture();
        var stack = f.Put(2, ScreenFixture.Hatchet, 1);
        ItemStack? dropped = null;
        // The callback must empty the slot itself; the inspector passes it the stack and the slot.
        // The assertions after the drop rely on this for the null slot and the disabled button.
        f.Registry.Inspector.DropAction = (s, slot) => { dropped = s; slot.ItemHolder!.SetItem(null); return true; };

        f.Click(ScreenFixture.CenterOf(f.View(2)));
        var inspector = f.Screen.Inspector;
        Assert.Same(f.Inventory.Slots[2], f.Registry.Inspector.SelectedSlot);
        Assert.Contains("Stone Hatchet", inspector.NameLabel.Value);
        Assert.Contains("Durability: 100", inspector.PropertiesLabel.Value);
        Assert.True(f.View(2).Inspected);
        Assert.True(inspector.DropButton.Interactable);

        f.Click(ScreenFixture.CenterOf(inspector.DropButton));
        Assert.Same(stack, dropped);
        Assert.Null(f.At(2));
        Assert.False(f.View(2).Inspected);
        Assert.False(inspector.DropButton.Interactable);
    }

    [Fact]
    public void The_hotbar_sits_at_the_bottom_of_the_screen_while_the_window_is_closed_and_reports_taps()
    {
        using var f = new ScreenFixture(open: false);
        var row = f.Screen.Hotbar.RectTransform;
        Assert.False(f.Screen.IsOpen);
        // On the 720 pixel high screen this places the bottom edge of the row less than 40 pixels
        // above the screen's edge.
        Assert.True(row.ScreenRect.Bottom > 720 - 40);
        Assert.False(f.Screen.Hotbar.Slots.Views[0].AllowDrag);

        var hotbar = f.Screen.Hotbar.Container;
        hotbar.Slots[2].ItemHolder!.SetItem(new ItemStack(ScreenFixture.Hatchet));
        var released = new List<SlotPointerEvent>();
        hotbar.PointerReleased.AddListener(released.Add);
        f.Click(ScreenFixture.CenterOf(f.Screen.Hotbar.Slots.ViewOf(2)!));
        var tap = Assert.Single(released);
        // Pressed slot and current target are the same and no drag was under way, which is how a
        // receiver recognises a tap.
        Assert.Same(hotbar.Slots[2], tap.PressedSlot);
        Assert.Same(hotbar.Slots[2], tap.CurrentTarget);
        Assert.False(tap.WasDragging);
        Assert.Null(f.Registry.Inspector.SelectedSlot); // the inspector belongs to the open window

        f.Screen.Open();
        // The hotbar moves from its dock into the window frame when the screen opens, and its
        // rectangle is read after a frame has laid it out there.
        f.Step();
        Assert.True(row.ScreenRect.Bottom < 720 - 100);
        Assert.True(f.Screen.Window.Transform.Find("Frame")!.GameObject.GetRectTransform().ScreenRect.Contains(row.ScreenRect.Center));
        Assert.False(f.Screen.HotbarDock.ActiveSelf);
        Assert.True(f.Screen.Hotbar.Slots.Views[0].AllowDrag);
    }

    [Fact]
    public void The_inventory_controller_finds_the_screens_containers_and_fills_its_views()
    {
        // Builds its own client because ScreenFixture calls CreateOwnHolders, while here the
        // controller has to provide them.
        using var harness = new TestHarness();
        var ctx = harness.AddClient();
        using var scope = ctx.Enter();
        var screen = InventoryScreen.Build();
        var catalog = ItemCatalog.Create([("Tools", [ScreenFixture.Hatchet]), ("Resources", [ScreenFixture.Stone])], out var errors)!;
        Assert.Empty(errors);
        // The catalog and equipment names are set in the callback, and the collections are checked
        // without stepping a frame. The controller finds the containers already built, so the
        // screen has to come first.
        var inventory = new GameObject("Inventory").AddComponent<InventoryController>(c =>
        {
            c.m_ItemDatabase = catalog;
            c.m_EquipmentList = [.. screen.EquipmentNames];
        });

        Assert.Equal(["Inventory", "Hotbar", "Head", "Torso", "Legs", "Feet"], inventory.AllCollections.Select(c => c.Name));
        // Stone stacks to 20, so 30 pieces fill the first slot with 20 and leave 10 in the second.
        Assert.True(inventory.AddItemToCollection("Stone", 30, "Inventory", out int added));
        Assert.Equal(30, added);
        Assert.True(inventory.AddItemToCollection(23, 1, "Hotbar", out _));
        Assert.Equal("20", screen.Inventory.ViewOf(0)!.CountLabel.Value);
        Assert.Equal("10", screen.Inventory.ViewOf(1)!.CountLabel.Value);
        Assert.Equal("hatchet_stone", screen.Hotbar.Slots.ViewOf(0)!.Icon.Sprite?.Name);
        // Index 3 is Feet, following the equipment order Head, Torso, Legs, Feet. Sameness of the
        // slot shows that the controller and the view share one object and hold no copies.
        Assert.Same(inventory.GetEquipmentHolders()[3].Slot, screen.EquipmentPlace("Feet")!.ViewOf(0)!.Slot);
    }
}

/*
 * Drives one client's hotbar and checks which slot is selected, what is asked of the player's
 * hands and how the slots are drawn. The constructor adds a client, wraps it in an ItemsRig and
 * sets the player, so a test starts on slot 0 with one equip try already recorded. Tests act
 * inside _r.Ctx.Run and step the harness where the effect needs a frame, as for scrolling, typed
 * text and the growing slots. xUnit builds a new instance for each test and disposes it, so
 * neither selection nor scroll carries over between tests.
 */
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.Tests.Interaction;
using Thornwake.Testing;
using Thornwake.Toolkit;
using static Thornwake.Game.Tests.Interaction.ItemsRig;

namespace Thornwake.Game.Tests.Hotbars;

public sealed class HotbarTests : IDisposable
{
    readonly TestHarness _h = new();
    readonly ItemsRig _r;

    public HotbarTests()
    {
        _r = new ItemsRig(_h.AddClient("player"));
        _r.Ctx.Run(() => _r.Hotbar.SetPlayer(_r.Player));
    }

    public void Dispose() => _h.Dispose();

    Thornwake.Game.Inventory.Hotbar Bar => _r.Hotbar;

    void Select(int i) => _r.Ctx.Run(() => Bar.TrySelectSlot(i));

    /// <summary>
    /// Sets the value and steps once, so a call stands for one round of scrolling. Nothing is put
    /// back to zero here; a row that wants an idle round passes 0f itself.
    /// </summary>
    void Scroll(float s)
    {
        _r.Ctx.Run(() => _r.Player.ScrollValue.Set(s));
        _h.Step();
    }

    /// <summary>
    /// A request outside 0 to 5 is moved to the nearest end rather than refused: 9 becomes 5 and -3
    /// becomes 0, while 2 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(9, 5)]
    [InlineData(-3, 0)]
    [InlineData(2, 2)]
    public void A_slot_number_is_clamped_into_the_six_slots(int asked, int selected)
    {
        Select(asked);
        Assert.Equal(selected, Bar.GetSelectedItemIndex());
    }

    [Fact]
    public void Setting_the_player_selects_the_first_slot_and_asks_for_its_stack_without_an_immediate_switch()
    {
        Assert.Equal(0, Bar.GetSelectedItemIndex());
        // The constructor caused this try. The stack is null because slot 0 is empty, the flag is
        // false because the switch is not immediate, and Single also rules out a second try.
        Assert.Equal((null, false), _r.EquipTries.Single());
        Assert.NotNull(Bar.Frame);
    }

    /// <summary>
    /// Scroll adds up between steps: the first 0.2 leaves slot 0, the second makes 0.4 and steps to
    /// 1, and the next pair steps to 2. A single 0.5 moves one slot. Opposite directions cancel:
    /// 0.2, -0.2, -0.2 sums to -0.2 and stays on 0, whereas a sum restarted at the turn would have
    /// reached -0.4 and wrapped to 5.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.2f, 0.2f, 0.2f, 0.2f }, new[] { 0, 1, 1, 2 })]
    [InlineData(new[] { 0.5f, 0f, 0.2f }, new[] { 1, 1, 1 })]
    [InlineData(new[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f }, new[] { 1, 2, 3, 4, 5, 0 })]
    [InlineData(new[] { -0.5f }, new[] { 5 })]
    [InlineData(new[] { -0.2f, -0.2f }, new[] { 0, 5 })]
    [InlineData(new[] { 0.2f, -0.2f, -0.2f }, new[] { 0, 0, 0 })]
    public void Scrolling_steps_once_the_threshold_is_reached_and_wraps_around(float[] scrolls, int[] selections)
    {
        var seen = new List<int>();
        foreach (var s in scrolls)
        {
            Scroll(s);
            // Noting the slot after each scroll pins down the call on which the step happens, not
            // just the final slot.
            seen.Add(Bar.GetSelectedItemIndex());
        }
        Assert.Equal(selections, seen);
    }

    [Fact]
    public void Scrolling_steps_from_the_slot_it_last_reached_not_from_a_tapped_slot()
    {
        Scroll(0.5f);
        Assert.Equal(1, Bar.LastIndex);
        var slots = _r.Container("Hotbar").Slots;
        _r.Ctx.Run(() => _r.Container("Hotbar").PointerReleased.Send(new SlotPointerEvent(slots[4], slots[4], PointerButton.Left, false)));
        Assert.Equal(4, Bar.GetSelectedItemIndex());

        // The tap selected slot 4 but the scroll position stayed at 1, so this goes from 1 to 2
        // and not from 4 to 5.
        Scroll(0.5f);

        Assert.Equal(2, Bar.GetSelectedItemIndex());
    }

    [Fact]
    public void A_release_over_another_target_or_over_the_selected_slot_selects_nothing()
    {
        var slots = _r.Container("Hotbar").Slots;
        // Drops the try left by the constructor, so the empty list at the end speaks for the two
        // releases alone.
        _r.EquipTries.Clear();
        _r.Ctx.Run(() =>
        {
            _r.Container("Hotbar").PointerReleased.Send(new SlotPointerEvent(slots[3], slots[2], PointerButton.Left, true));
            _r.Container("Hotbar").PointerReleased.Send(new SlotPointerEvent(slots[0], slots[0], PointerButton.Left, false));
        });
        Assert.Equal(0, Bar.GetSelectedItemIndex());
        Assert.Empty(_r.EquipTries);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Scrolling_does_nothing_while_the_building_menu_or_the_inventory_is_open(bool buildMenu, bool inventoryOpen)
    {
        _r.Ctx.Run(() =>
        {
            // The tryer agrees to the start, which lets TryStart succeed in the row that opens the
            // building menu.
            _r.Player.SelectBuildable.AddStartTryer(() => true);
            if (buildMenu) Assert.True(_r.Player.SelectBuildable.TryStart());
            if (inventoryOpen) _r.Inventory.InventoryAction();
        });
        Scroll(0.5f);
        Scroll(0.5f);
        Assert.Equal(0, Bar.GetSelectedItemIndex());
    }

    /// <summary>
    /// The digit less one, kept within the slots: "4" gives 3, "0" gives 0 and "9" gives 5.
    /// Starting from slot 2 tells "x", which changes nothing, apart from "0".
    /// </summary>
    [Theory]
    [InlineData("4", 3)]
    [InlineData("0", 0)]
    [InlineData("9", 5)]
    [InlineData("x", 2)]
    public void A_typed_digit_selects_its_slot_and_other_text_selects_nothing(string typed, int selected)
    {
        Select(2);
        // The same key is tapped in all rows while the text varies, so the result follows the
        // typed text: "4" selects slot 3 although the key is Alpha0.
        _r.Ctx.Input.Feed.Tap(Key.Alpha0);
        _r.Ctx.Input.Feed.Type(typed);
        _h.Step();
        Assert.Equal(selected, Bar.GetSelectedItemIndex());
    }

    /// <summary>
    /// Slot 0, selected by the constructor, is the result when the key is ignored; Alpha4 stands
    /// for index 3.
    /// </summary>
    [Theory]
    [InlineData(true, false, 3)]
    [InlineData(false, false, 0)]
    [InlineData(true, true, 0)]
    public void The_hotbar_keys_of_the_controls_select_their_slot_unless_digits_are_off_or_the_building_menu_is_open(bool digits, bool buildMenu, int selected)
    {
        var controls = _r.Ctx.Run(() => _r.Player.GameObject.AddComponent<DesktopControls>());
        _r.Ctx.Run(() =>
        {
            Bar.BindControls(controls);
            Bar.m_SelectByDigits = digits;
            _r.Player.SelectBuildable.AddStartTryer(() => true);
            if (buildMenu) _r.Player.SelectBuildable.TryStart();
        });
        _r.Ctx.Input.Feed.Tap(Key.Alpha4);
        _h.Step(2);
        Assert.Equal(selected, Bar.GetSelectedItemIndex());
    }

    [Fact]
    public void Holding_a_gun_shows_the_aim_buttons_and_a_stone_hides_them_and_stops_aiming()
    {
        var aim = _r.Ctx.Spawn("aim button");
        _r.Ctx.Run(() =>
        {
            Bar.m_AimButtons = [aim];
            _r.Player.Aim.AddStartTryer(() => true);
        });
        _r.Put("Hotbar", 1, Pistol);
        _r.Put("Hotbar", 2, Stone, 3);

        Select(1);
        Assert.True(aim.ActiveSelf);
        // Aiming has to be under way first, or the last assertion would pass without the stone
        // having stopped anything.
        _r.Ctx.Run(() => Assert.True(_r.Player.Aim.TryStart()));

        Select(2);
        Assert.False(aim.ActiveSelf);
        Assert.False(_r.Player.Aim.Active);
    }

    [Fact]
    public void Destroying_the_held_stack_empties_the_hands_at_once_and_its_slot()
    {
        var hatchet = _r.Put("Hotbar", 0, Hatchet);
        Assert.Same(hatchet, _r.Player.EquippedItem.Get());
        _r.EquipTries.Clear();

        Assert.True(_r.Ctx.Run(() => _r.Player.DestroyEquippedItem.Try()));

        // The flag is true here, unlike the try made when the player is set. Only the first try is
        // checked, so others may follow it.
        Assert.Equal((null, true), _r.EquipTries[0]);
        Assert.False(_r.Holder("Hotbar", 0).HasItem);
        Assert.Null(_r.Player.EquippedItem.Get());
    }

    [Fact]
    public void A_held_stack_outside_the_hotbar_is_not_destroyed()
    {
        var stone = _r.Put("Inventory", 0, Stone, 4);
        // Puts the stack in the hands without going through the hotbar, so no hotbar slot holds
        // what is to be destroyed.
        _r.Ctx.Run(() => _r.Player.EquippedItem.Set(stone));
        Assert.False(_r.Ctx.Run(() => _r.Player.DestroyEquippedItem.Try()));
        Assert.True(_r.Holder("Inventory", 0).HasItem);
    }

    [Fact]
    public void The_hands_follow_the_selected_slot_when_its_contents_change()
    {
        var stone = _r.Put("Hotbar", 0, Stone, 2);
        Assert.Same(stone, _r.Player.EquippedItem.Get());
        // Takes both stones, which empties the selected slot; the hatchet put in slot 3 next must
        // not reach the hands, as slot 0 is still selected.
        _r.Ctx.Run(() => _r.Holder("Hotbar", 0).RemoveFromStack(2, out _));
        Assert.Null(_r.Player.EquippedItem.Get());
        _r.Put("Hotbar", 3, Hatchet);
        Assert.Null(_r.Player.EquippedItem.Get());
    }

    [Fact]
    public void Waking_up_selects_slot_0()
    {
        // Starts away from slot 0 so that the return to it can be seen.
        Select(4);
        _r.Ctx.Run(() =>
        {
            _r.Player.Sleep.AddStartTryer(() => true);
            _r.Player.Sleep.TryStart();
            _r.Player.Sleep.TryStop();
        });
        Assert.Equal(0, Bar.GetSelectedItemIndex());
    }

    [Fact]
    public void The_selected_slot_grows_to_its_scale_and_the_previous_one_shrinks_back()
    {
        _r.Ctx.Run(() => Bar.m_SelectedSlotScale = 1.2f);
        var slots = _r.Container("Hotbar").Slots;
        Select(1);
        _h.StepFor(0.05f);
        // Part of the way after 0.05 s shows that the slot grows gradually; after 0.15 s in all it
        // is at 1.2.
        Assert.InRange(Bar.ScaleOf(slots[1]).X, 1.01f, 1.19f);
        _h.StepFor(0.1f);
        Assert.Equal(1.2f, Bar.ScaleOf(slots[1]).X, 3);

        Select(2);
        _h.StepFor(0.3f);
        Assert.Equal(1f, Bar.ScaleOf(slots[1]).X, 3);
        Assert.Equal(1.2f, Bar.ScaleOf(slots[2]).X, 3);
        Assert.True(Bar.Frame!.Enabled);
    }

    [Fact]
    public void Starting_items_go_to_the_inventory_then_the_hotbar_and_unknown_names_are_skipped()
    {
        var start = _r.Ctx.Spawn("start", g => g.AddComponent<StartupItems>(s =>
        {
            s.m_InventoryItems = [new() { Name = "Stone", Count = 25 }, new() { Name = "Gold Bar", Count = 2 }];
            s.m_HotbarItems = [new() { Name = "Stone Hatchet" }];
        }));
        _h.Step();
        // The 25 stones split at the stack limit of 20 into 20 and 5, and "Gold Bar" leaves no
        // entry. A durability of -1 marks a stack without one.
        Assert.Equal([(0, Stone, 20, -1f), (1, Stone, 5, -1f)], _r.Contents("Inventory"));
        Assert.Equal([(0, Hatchet, 1, 100f)], _r.Contents("Hotbar"));
    }
}

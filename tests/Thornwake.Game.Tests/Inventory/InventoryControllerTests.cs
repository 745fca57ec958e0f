/*
 * Tests the inventory controller through its public calls and through the player events it listens
 * to. Each test fills holders through the fixture, triggers an add, removal, state change, hit,
 * death or drop, and then compares slot contents, events and what the recording spawner received.
 * Station windows are attached only where a test needs one, because they supply the answer to an
 * open attempt. Many expected values come from the fixture's catalog and camera position, so
 * changing those changes the results here.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Testing;
using Thornwake.Toolkit;
using static Thornwake.Game.Tests.Inventory.InventoryFixture;

namespace Thornwake.Game.Tests.Inventory;

public sealed class InventoryControllerTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test, so every test has its
    /// own client and inventory.
    /// </summary>
    readonly InventoryFixture _f = new();

    public void Dispose() => _f.Dispose();

    InventoryController Inv => _f.Inventory;

    [Fact]
    public void Set_up_makes_24_inventory_6_hotbar_and_one_holder_per_equipment_place_each_shown_by_its_slot()
    {
        Assert.Equal(24, Inv.InventoryCollection.Count);
        Assert.Equal(6, Inv.HotbarCollection.Count);
        Assert.Equal(4, Inv.GetEquipmentHolders().Count);
        // Compares by reference: the window's slot and the controller must share one holder, or a
        // change made through one would not show in the other.
        for (int i = 0; i < 24; i++) Assert.Same(Inv.InventoryCollection[i], _f.Container("Inventory").Slots[i].ItemHolder);
        for (int k = 0; k < 4; k++) Assert.Same(Inv.GetEquipmentHolders()[k], _f.Container(EquipmentNames[k]).Slots.Single().ItemHolder);
        Assert.All(Inv.InventoryCollection, h => Assert.Equal(-1, h.Index));
        Assert.Equal(InventoryMode.Closed, Inv.State.Value);
        Assert.True(Inv.IsClosed);
    }

    [Fact]
    public void An_equipment_place_without_a_container_is_logged_and_its_holder_still_saves_but_death_does_not_empty_it()
    {
        // The message is logged while the controller is being set up, so it has to be announced
        // through the fixture before the controller is spawned.
        using var f = new InventoryFixture(equipmentContainers: ["Head", "Torso", "Feet"],
            expect: log => log.Expect("No GUI collection with the name 'Legs' was found!"));
        var legs = f.Inventory.GetEquipmentHolders()[2];
        Assert.Null(legs.Slot);
        legs.SetItem(new ItemStack(f.Def(Chest)));
        // The text lists the places in order, with -1 for an empty one: head -1, torso -1, legs
        // 61, feet -1. The chest piece in the legs place also shows that SetItem does not check
        // what a place is meant for.
        Assert.StartsWith($"-1,-1,{Chest},-1,|", f.Inventory.GetEquipDataText());

        f.Player.Death.Send();

        // Legs has a holder but no slot in the window, and death leaves its stack there, unlike
        // the places that have a container.
        Assert.True(legs.HasItem);
    }

    [Fact]
    public void Without_a_catalog_the_inventory_is_disabled_and_refuses_every_add_and_removal()
    {
        using var f = new InventoryFixture(withCatalog: false,
            expect: log => log.Expect("No ItemDatabase specified, the inventory will be disabled!"));

        Assert.True(f.Inventory.IsDisabled);
        Assert.False(f.Inventory.Enabled);
        Assert.False(f.Inventory.AddItemToCollection(Stone, 3, "Inventory", out int added));
        Assert.Equal(0, added);
        Assert.False(f.Inventory.AddItemToCollection("Stone", 3, "Inventory", out added));
        // The stack is built from a separate catalog, because this controller has no database to
        // look the stone up in.
        Assert.False(f.Inventory.TryRemoveItem(new ItemStack(Catalog().FindById(Stone)!)));
    }

    [Fact]
    public void Thirty_units_into_the_empty_inventory_fill_slot_0_and_slot_1()
    {
        // A stone stack holds 20, so 30 units become 20 in slot 0 and the remaining 10 in slot 1.
        // The -1 is the durability of an item that has none.
        Assert.True(Inv.AddItemToCollection(Stone, 30, "Inventory", out int added));

        Assert.Equal(30, added);
        Assert.Equal([(0, Stone, 20, -1f), (1, Stone, 10, -1f)], _f.Contents("Inventory"));
    }

    [Fact]
    public void With_slot_0_empty_and_slot_3_partial_the_units_go_to_slot_0()
    {
        // Slots are taken in index order and partial stacks get no preference: the empty slot 0
        // comes before slot 3, so the 4 units start a new stack and the 5 stay as they are.
        _f.Put("Inventory", 3, Stone, 5);

        Assert.True(Inv.AddItemToCollection("Stone", 4, "Inventory", out int added));

        Assert.Equal(4, added);
        Assert.Equal([(0, Stone, 4, -1f), (3, Stone, 5, -1f)], _f.Contents("Inventory"));
    }

    [Fact]
    public void The_slot_form_adds_to_that_slot_only_and_refuses_a_slot_of_another_item()
    {
        _f.Put("Hotbar", 2, Arrow, 3);

        // The arguments are id, count, slot and collection, so this means 4 stones into slot 1.
        // The next call aims at slot 2, where the arrows refuse them; nothing spills into another
        // slot and added is 0.
        Assert.True(Inv.AddItemToCollection(Stone, 4, 1, "Hotbar", out int added));
        Assert.Equal(4, added);
        Assert.False(Inv.AddItemToCollection(Stone, 4, 2, "Hotbar", out added));
        Assert.Equal(0, added);

        Assert.Equal([(1, Stone, 4, -1f), (2, Arrow, 3, -1f)], _f.Contents("Hotbar"));
    }

    [Fact]
    public void An_unknown_collection_is_warned_about_and_an_unknown_item_refused_silently()
    {
        var log = _f.Harness.LogsOf(_f.Ctx);

        // Collection names are case-sensitive, so the lower-case name counts as unknown and is
        // logged as a warning.
        Assert.False(Inv.AddItemToCollection(Stone, 1, "inventory", out int added));
        log.AssertLogged("No collection with the name 'inventory' was found! No item added.", Microsoft.Extensions.Logging.LogLevel.Warning);
        Assert.Equal(0, added);

        // Silence is checked by the entry count, which must not grow for an unknown id or an
        // unknown name.
        int before = log.Entries.Count;
        Assert.False(Inv.AddItemToCollection(999, 1, "Inventory", out added));
        Assert.False(Inv.AddItemToCollection("Nothing", 1, "Inventory", out added));
        Assert.Equal(before, log.Entries.Count);
    }

    [Fact]
    public void The_add_reaches_any_named_container_of_the_window()
    {
        // The container called "Head" shows the same holder as equipment place 0, so an add by
        // that name equips the helmet.
        Assert.True(Inv.AddItemToCollection(Helmet, 1, "Head", out _));

        Assert.Equal(Helmet, Inv.GetEquipmentHolders()[0].CurrentItem!.Id);
    }

    [Fact]
    public void Counting_and_removing_by_name_use_the_main_inventory_only()
    {
        _f.Put("Inventory", 0, Stone, 3);
        _f.Put("Inventory", 4, Stone, 20);
        _f.Put("Hotbar", 0, Stone, 9);

        // 3 + 20 gives 23, without the 9 in the hotbar. Removing 5 then takes 3 from slot 0, which
        // empties it, and 2 from slot 4, which leaves 18.
        Assert.Equal(23, Inv.GetItemCount("Stone"));
        Inv.RemoveItems("Stone", 5);

        Assert.Equal([(4, Stone, 18, -1f)], _f.Contents("Inventory"));
        Assert.Equal(9, _f.Item("Hotbar", 0)!.Count);
    }

    [Fact]
    public void TryRemoveItem_finds_that_very_stack_in_whichever_collection_holds_it()
    {
        // Both torches have the same id and count, so only a search by reference can take the one
        // in the hotbar. The second attempt fails because that stack is no longer held anywhere.
        _f.Put("Inventory", 0, Torch, 1);
        var inHotbar = _f.Put("Hotbar", 3, Torch, 1);

        Assert.True(Inv.TryRemoveItem(inHotbar));
        Assert.False(Inv.TryRemoveItem(inHotbar));

        Assert.Null(_f.Item("Hotbar", 3));
        Assert.NotNull(_f.Item("Inventory", 0));
    }

    [Fact]
    public void RemoveItemsFromCollection_empties_every_holder_of_that_container_only()
    {
        _f.Put("Inventory", 0, Stone, 3);
        // Slot 23 is the last of the 24, so the test covers both ends of the collection.
        _f.Put("Inventory", 23, Arrow, 3);
        _f.Put("Hotbar", 0, Stone, 1);

        Inv.RemoveItemsFromCollection("Inventory");
        // An unknown name must pass without an exception and without touching the other
        // collections.
        Inv.RemoveItemsFromCollection("Nowhere");

        Assert.Empty(_f.Contents("Inventory"));
        Assert.Single(_f.Contents("Hotbar"));
    }

    // ---- screen state ----

    [Fact]
    public void The_toggle_opens_from_closed_and_closes_any_other_state()
    {
        Inv.InventoryAction();
        Assert.Equal(InventoryMode.Normal, Inv.State.Value);

        // Furnace is set directly, with no station, to show that the toggle goes to Closed from a
        // state other than Normal too.
        Assert.True(Inv.SetState.Try(InventoryMode.Furnace));
        Inv.InventoryAction();
        Assert.Equal(InventoryMode.Closed, Inv.State.Value);
    }

    [Fact]
    public void The_buttons_follow_the_state_and_the_close_button_closes()
    {
        int changes = 0;
        // Registering does not call the listener, so the final count of 2 is one change for the
        // opening and one for the click.
        Inv.State.AddChangeListener(() => changes++);

        Inv.InventoryAction();
        Assert.True(_f.CloseButton.Shown);
        Assert.True(_f.CraftButton.ActiveSelf);
        Assert.False(_f.ControlButtons.ActiveSelf);

        _f.CloseButton.Click();

        Assert.Equal(InventoryMode.Closed, Inv.State.Value);
        Assert.False(_f.CloseButton.Shown);
        // Closing removes the click listener again, so listeners do not pile up as the window is
        // opened and closed.
        Assert.Equal(0, _f.CloseButton.ListenerCount);
        Assert.False(_f.CraftButton.ActiveSelf);
        Assert.True(_f.ControlButtons.ActiveSelf);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void A_state_change_clears_the_windows_selection()
    {
        var inspector = ContainerRegistry.Of(_f.Ctx)!.Inspector;
        _f.Put("Inventory", 0, Stone, 3);
        inspector.Select(_f.Container("Inventory").Slots[0]);

        Inv.InventoryAction();

        Assert.Null(inspector.SelectedSlot);
    }

    [Fact]
    public void A_station_opens_only_from_closed_and_its_window_hears_when_the_inventory_closes_again()
    {
        // The window answers open attempts on OpenLootContainer, and its function gives the state
        // to enter. It also remembers the open station and raises Closed with it.
        var window = new StationWindow<IStorageBox>(Inv, Inv.OpenLootContainer, _ => InventoryMode.Loot);
        var closed = new List<IStorageBox>();
        window.Closed.AddListener(closed.Add);
        var box = new StationStub();

        Inv.InventoryAction();
        // The inventory is already open in Normal, so the station is refused and the state stays.
        // It must be closed before the same box is accepted.
        Assert.False(Inv.OpenLootContainer.Try(box));
        Assert.Equal(InventoryMode.Normal, Inv.State.Value);

        Inv.InventoryAction();
        Assert.True(Inv.OpenLootContainer.Try(box));
        Assert.Equal(InventoryMode.Loot, Inv.State.Value);
        Assert.Same(box, window.OpenStation);
        // A second station is refused while the first is open, so Closed below reports the first
        // box only.
        Assert.False(Inv.OpenLootContainer.Try(new StationStub()));

        Inv.InventoryAction();
        Assert.Equal([box], closed);
        Assert.Null(window.OpenStation);
    }

    [Theory]
    [InlineData(SmeltingStationType.Furnace, InventoryMode.Furnace)]
    [InlineData(SmeltingStationType.Campfire, InventoryMode.Campfire)]
    public void A_smelting_station_opens_the_inventory_in_its_own_mode(SmeltingStationType type, InventoryMode mode)
    {
        // Both station types go through the same OpenCampfire attempt; the mode comes from the
        // station's Type, not from which attempt was used.
        using var window = new StationWindow<ISmeltingStation>(Inv, Inv.OpenCampfire, StationWindow<ISmeltingStation>.SmeltingMode);

        Assert.True(Inv.OpenCampfire.Try(new StationStub { Type = type }));

        Assert.Equal(mode, Inv.State.Value);
    }

    [Fact]
    public void Without_a_window_an_open_attempt_fails()
    {
        // No station window or crafting handler is attached in this test, so nobody accepts the
        // attempts and they return false without changing the state.
        Assert.False(Inv.OpenAnvil.Try(new StationStub()));
        Assert.False(Inv.CraftItem.Try(new CraftRequest(_f.Def(Torch), 1)));
        Assert.True(Inv.IsClosed);
    }

    // ---- wear and death ----

    [Theory]
    [InlineData(-1f)]
    [InlineData(-0.01f)]
    [InlineData(-75f)]
    public void Damage_of_any_size_wears_each_worn_piece_with_durability_by_exactly_1(float delta)
    {
        var head = _f.Equip(0, Helmet);
        var torso = _f.Equip(1, Chest);
        var feet = _f.Equip(3, Boots);

        // Only the sign of the change matters. A hit of 0.01 and one of 75 both take the helmet
        // from 50 to 49 and the chest piece from 80 to 79, while the boots have no durability and
        // stay.
        _f.Hit(delta);

        Assert.Equal(49f, head.CurrentItem!.Durability);
        Assert.Equal(50f, head.CurrentItem.DurabilityProperty!.Float.Default);
        Assert.Equal(79f, torso.CurrentItem!.Durability);
        Assert.True(feet.HasItem);
        // The catalog's own value must remain 50: wear belongs to the stack, and a shared property
        // would wear every later helmet.
        Assert.Equal(50f, _f.Def(Helmet).FindProperty("Durability")!.Float.Current);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(25f)]
    public void A_health_change_that_is_no_damage_wears_nothing(float delta)
    {
        // Zero is the border case: it counts as no damage, just as healing by 25 does.
        var head = _f.Equip(0, Helmet);

        _f.Hit(delta);

        Assert.Equal(50f, head.CurrentItem!.Durability);
    }

    [Fact]
    public void Wear_is_sent_as_an_update_of_the_holder_and_a_piece_at_1_breaks_on_the_next_hit()
    {
        var head = _f.Equip(0, Helmet);
        head.CurrentItem!.DurabilityProperty!.SetCurrent(2f);
        var changed = new List<ItemHolder>();
        // Added after the helmet is equipped, so the list holds only changes caused by the hits.
        Inv.EquipmentChanged.AddListener(changed.Add);

        _f.Hit(-10f);
        Assert.Equal(1f, head.CurrentItem!.Durability);
        Assert.Equal([head], changed);

        // Going from 1 to 0 breaks the piece: the holder is emptied instead of keeping a stack at
        // durability 0.
        _f.Hit(-10f);
        Assert.False(head.HasItem);
        Assert.Null(_f.Item("Head", 0));
    }

    [Fact]
    public void A_failed_health_change_wears_nothing()
    {
        var head = _f.Equip(0, Helmet);
        _f.Player.ChangeHealth.SetTryer(null);
        _f.Player.ChangeHealth.SetTryer(_ => false);

        // Calls Try directly because the fixture's Hit asserts that the change was accepted.
        Assert.False(_f.Player.ChangeHealth.Try(new HealthChange(-5f)));

        Assert.Equal(50f, head.CurrentItem!.Durability);
    }

    [Fact]
    public void Death_with_the_anvil_open_closes_first_then_empties_inventory_hotbar_and_equipment_and_drops_nothing()
    {
        // Without this window the anvil could not open, as it supplies the Anvil state for the
        // attempt made by Use.
        var window = new StationWindow<IAnvil>(Inv, Inv.OpenAnvil, _ => InventoryMode.Anvil);
        var anvil = new StationStub();
        Assert.True(anvil.Use(Inv));
        Assert.Equal(InventoryMode.Anvil, Inv.State.Value);
        _f.Put("Inventory", 0, Stone, 12);
        _f.Put("Hotbar", 0, Hatchet, 1);
        _f.Equip(0, Helmet);
        _f.Equip(3, Boots);
        // Hidden first, so that finding it active after the death proves it was switched on again.
        _f.Hotbar.SetActive(false);

        // The listeners are added once the items are in place, so the list shows only what the
        // death does. The state entry also counts the inventory's stacks: 1 means the closing
        // happened before anything was emptied.
        var order = new List<string>();
        Inv.State.AddChangeListener(s => order.Add($"state {s} with {_f.Contents("Inventory").Count()} stacks"));
        _f.Slot("Inventory", 0).Updated.AddListener(_ => order.Add("inventory"));
        _f.Slot("Hotbar", 0).Updated.AddListener(_ => order.Add("hotbar"));
        Inv.GetEquipmentHolders()[0].Updated.AddListener(_ => order.Add("head"));
        Inv.GetEquipmentHolders()[3].Updated.AddListener(_ => order.Add("feet"));

        _f.Player.Death.Send();

        Assert.Equal(["state Closed with 1 stacks", "inventory", "hotbar", "head", "feet"], order);
        Assert.True(_f.Hotbar.ActiveSelf);
        Assert.All(Inv.InventoryCollection.Concat(Inv.HotbarCollection).Concat(Inv.GetEquipmentHolders()), h => Assert.False(h.HasItem));
        Assert.Empty(_f.Spawner.Spawned);
        Assert.Null(window.OpenStation);
    }

    [Fact]
    public void After_binding_a_new_player_the_old_one_no_longer_reaches_the_inventory()
    {
        var old = _f.Player;
        var next = _f.Ctx.Spawn("player 2", g => g.AddComponent<PlayerEventHandler>()).GetComponent<PlayerEventHandler>()!;
        // The player is first set in the registry, because SetPlayerListeners without an argument
        // takes the player to bind from there.
        ContainerRegistry.Of(_f.Ctx)!.SetPlayer(next);
        Inv.SetPlayerListeners();
        _f.Put("Inventory", 0, Stone, 2);

        // The old player's death must leave the stones alone; if its listener were still attached,
        // the slot would be empty here already.
        old.Death.Send();
        Assert.NotNull(_f.Item("Inventory", 0));

        next.Death.Send();
        Assert.Null(_f.Item("Inventory", 0));
        Assert.Same(next, Inv.Player);
    }

    // ---- equipment and defence ----

    [Fact]
    public void The_defence_is_the_sum_of_the_worn_pieces_and_follows_every_change()
    {
        _f.Equip(0, Helmet);
        _f.Equip(1, Chest);
        _f.Equip(3, Boots);
        // 3 for the helmet, 5 for the chest piece and 2 for the boots make 10. Taking the chest
        // piece off leaves 5, so the sum follows removals as well as additions.
        Assert.Equal(10, _f.Player.Defense.Value);

        Inv.GetEquipmentHolders()[1].SetItem(null);
        Assert.Equal(5, _f.Player.Defense.Value);
    }

    // ---- dropping ----

    [Fact]
    public void A_dropped_stack_of_3_arrows_is_created_with_id_3_and_minus_1_in_front_of_the_camera()
    {
        var arrows = _f.Put("Inventory", 2, Arrow, 3);
        var slot = _f.Container("Inventory").Slots[2];

        Assert.True(Inv.Try_DropItem(arrows, slot));

        var (path, position, _, data, go) = Assert.Single(_f.Spawner.Spawned);
        Assert.Equal("Pickups/Arrow", path);
        Assert.Equal(new object[] { Arrow, 3, -1f }, data);
        // The durability has to travel as a float even when it is the -1 of an item without one;
        // an int would change the type of that entry.
        Assert.IsType<float>(data[2]);
        // 0.8 forward of a camera turned to +x
        Assert.True(Vector3.Distance(new Vector3(10.8f, 1.6f, 5f), position) < 1e-4f);
        Assert.Same(arrows, go.GetComponent<FakePickup>()!.ItemToAdd);
        var body = go.GetComponent<FakeBody>()!;
        // The push follows the camera's forward direction, here +x, at 8 units per second.
        Assert.True(Vector3.Distance(new Vector3(8f, 0f, 0f), body.VelocityChange) < 1e-4f);
        Assert.Same(_f.Player.GameObject, body.Ignored);
        Assert.False(slot.HasItem);
    }

    [Fact]
    public void A_dropped_tool_carries_its_current_durability()
    {
        var hatchet = _f.Put("Hotbar", 0, Hatchet, 1);
        hatchet.DurabilityProperty!.SetCurrent(0.25f);

        // With no slot given, the stack is thrown but nothing is emptied, so the hatchet is still
        // in the hotbar afterwards.
        Assert.True(Inv.Try_DropItem(hatchet, null));

        Assert.Equal(new object[] { Hatchet, 1, 0.25f }, _f.Spawner.Spawned.Single().Data);
        Assert.Same(hatchet, _f.Item("Hotbar", 0));
    }

    /// <summary>
    /// The campfire has a world object but is a building item; the coin is an ordinary item with no
    /// world object. Each is refused for its own reason and stays in its slot.
    /// </summary>
    [Theory]
    [InlineData(Campfire)]
    [InlineData(Coin)]
    public void Building_items_and_items_without_a_world_object_are_not_dropped(int id)
    {
        var stack = _f.Put("Inventory", 0, id, 2);

        Assert.False(Inv.Try_DropItem(stack, _f.Container("Inventory").Slots[0]));
        Assert.False(Inv.Try_DropItem(null, _f.Container("Inventory").Slots[0]));

        Assert.Same(stack, _f.Item("Inventory", 0));
        Assert.Empty(_f.Spawner.Spawned);
    }

    [Fact]
    public void Dropping_a_collection_throws_out_each_stack_and_empties_building_items()
    {
        _f.Put("Hotbar", 0, Stone, 4);
        _f.Put("Hotbar", 1, Campfire, 1);
        _f.Put("Hotbar", 3, Arrow, 7);

        // The campfire is not spawned, yet its slot is emptied. That differs from dropping it
        // alone, where the stack stays. The other two are thrown in slot order.
        Inv.DropItemsFromCollection("Hotbar");

        Assert.Equal(["Pickups/Stone", "Pickups/Arrow"], _f.Spawner.Spawned.Select(s => s.Path));
        Assert.Empty(_f.Contents("Hotbar"));
    }

    [Fact]
    public void Dragging_a_stack_out_of_the_window_drops_it_into_the_world()
    {
        _f.Put("Inventory", 0, Stone, 6);
        var drag = ContainerRegistry.Of(_f.Ctx)!.Drag;

        // Splitting 6 stones takes 3 along with the drag, so 3 reach the world and 3 remain in the
        // slot.
        Assert.Equal(DragOutcome.DroppedOutside, drag.Drag(_f.Container("Inventory").Slots[0], null, split: true, outsideWindow: true));

        Assert.Equal(new object[] { Stone, 3, -1f }, _f.Spawner.Spawned.Single().Data);
        Assert.Equal(3, _f.Item("Inventory", 0)!.Count);
    }

    [Fact]
    public void The_inspectors_drop_button_unequips_the_held_stack_before_dropping_it()
    {
        var hatchet = _f.Put("Hotbar", 0, Hatchet, 1);
        var calls = new List<(ItemStack?, bool)>();
        _f.Player.ChangeEquippedItem.SetTryer((s, now) => { calls.Add((s, now)); _f.Player.EquippedItem.Set(s); return true; });
        // Set directly and not through the tryer, so the only recorded call is the unequip made by
        // the drop: a null stack with now set to true.
        _f.Player.EquippedItem.Set(hatchet);
        var inspector = ContainerRegistry.Of(_f.Ctx)!.Inspector;
        inspector.Select(_f.Container("Hotbar").Slots[0]);

        Assert.True(inspector.Drop());

        Assert.Equal([((ItemStack?)null, true)], calls);
        Assert.Null(_f.Item("Hotbar", 0));
        Assert.Single(_f.Spawner.Spawned);
    }

    [Fact]
    public void Without_a_spawner_nothing_is_dropped_and_the_stack_stays()
    {
        var stone = _f.Put("Inventory", 0, Stone, 4);
        // The spawner is optional, and a drop without one must fail before the slot is emptied, or
        // the stack would be lost.
        Inv.PickupSpawner = null;

        Assert.False(Inv.Try_DropItem(stone, _f.Container("Inventory").Slots[0]));

        Assert.Same(stone, _f.Item("Inventory", 0));
    }

    /// <summary>
    /// One stub serves all three kinds of station window. Use always makes the anvil attempt
    /// whatever Type says; Type matters only to the smelting window.
    /// </summary>
    sealed class StationStub : IAnvil, IStorageBox, ISmeltingStation
    {
        public IReadOnlyList<ItemHolder> Holders { get; } = [new ItemHolder(), new ItemHolder()];
        public SmeltingStationType Type { get; init; }
        public bool Use(InventoryController inventory) => inventory.OpenAnvil.Try(this);
    }
}

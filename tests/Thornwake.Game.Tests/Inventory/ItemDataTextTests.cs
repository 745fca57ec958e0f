/*
 * Pins down the text form in which item slots are saved and loaded: three lists parted by "|",
 * holding ids, counts and durabilities, where one position across the lists describes one slot.
 * The tests on whole texts put stacks in place through the fixture, write or read a text through
 * the inventory controller, and compare the slots afterwards. The theories on ItemDataText check
 * the conversion of single entries directly. Reading into a collection replaces what it held,
 * whereas reading equipment adds to what is worn, so the two groups expect different results from
 * one format.
 */
using System.Globalization;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Toolkit;
using static Thornwake.Game.Tests.Inventory.InventoryFixture;

namespace Thornwake.Game.Tests.Inventory;

public sealed class ItemDataTextTests : IDisposable
{
    const string EmptySix = "-1,-1,-1,-1,-1,-1,|-1,-1,-1,-1,-1,-1,|-1,-1,-1,-1,-1,-1,";
    /// <summary>
    /// Read by column: position 0 is 23, 1, 100, one hatchet with durability 100; position 1 is 5,
    /// 12, -1, twelve stones, where -1 stands for no durability.
    /// </summary>
    const string ExampleHotbar = "23,5,-1,-1,-1,-1,|1,12,-1,-1,-1,-1,|100,-1,-1,-1,-1,-1,";

    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so no slot
    /// contents carry over.
    /// </summary>
    readonly InventoryFixture _f = new();

    public void Dispose() => _f.Dispose();

    InventoryController Inv => _f.Inventory;

    [Fact]
    public void An_empty_hotbar_writes_minus_1_for_every_holder_in_all_three_lists()
    {
        Assert.Equal(EmptySix, Inv.GetHotbarDataText());
    }

    [Fact]
    public void The_example_hotbar_is_written_as_the_example_text()
    {
        _f.Put("Hotbar", 0, Hatchet, 1);
        _f.Put("Hotbar", 1, Stone, 12);

        Assert.Equal(ExampleHotbar, Inv.GetHotbarDataText());
    }

    [Fact]
    public void The_example_text_read_into_the_hotbar_gives_the_hatchet_and_twelve_stones()
    {
        // The arrows lie in a slot for which the text has no id, so their absence afterwards shows
        // that reading removes old stacks instead of only filling slots.
        _f.Put("Hotbar", 4, Arrow, 9);

        Inv.SetItemsFromText(ExampleHotbar, "Hotbar");

        Assert.Equal([(0, Hatchet, 1, 100f), (1, Stone, 12, -1f)], _f.Contents("Hotbar"));
    }

    [Fact]
    public void Writing_and_reading_back_restores_each_stack_to_its_slot_and_other_values_come_back_at_their_defaults()
    {
        _f.Put("Inventory", 0, Stone, 17);
        var torch = _f.Put("Inventory", 5, Torch, 3);
        torch.DurabilityProperty!.SetCurrent(12.25f);
        _f.Put("Inventory", 23, Hatchet, 1).DurabilityProperty!.SetCurrent(99.5f);
        // The text has no list for Defense, so the 40 is lost and the helmet comes back with its
        // default of 3. The tuples from Contents hold only slot, id, count and durability, which
        // is why Defense is checked separately.
        _f.Put("Inventory", 9, Helmet, 1).FindProperty("Defense")!.SetInt(40);
        var before = _f.Contents("Inventory").ToList();
        string text = Inv.GetItemDataText();

        Inv.RemoveItemsFromCollection("Inventory");
        Inv.SetItemsFromText(text, "Inventory");

        Assert.Equal(before, _f.Contents("Inventory"));
        Assert.Equal(3, _f.Item("Inventory", 9)!.FindProperty("Defense")!.Int);
        Assert.Equal(text, Inv.GetItemDataText());
    }

    [Fact]
    public void A_durability_of_37_5_is_written_with_a_point_and_read_back_under_a_comma_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Both the client's number format and the thread's culture use a comma here. If either
            // reached the text, 37.5 would become "37,5," and split into two entries, 37 and 5,
            // shifting the positions after it.
            _f.Ctx.Settings.Set(AppServices.NumberFormatCulture, "de-DE");
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(",", _f.Ctx.App.NumberFormat.NumberDecimalSeparator);
            _f.Put("Hotbar", 0, Hatchet, 1).DurabilityProperty!.SetCurrent(37.5f);

            string text = Inv.GetHotbarDataText();
            Inv.SetItemsFromText(text, "Hotbar");

            Assert.Equal("23,-1,-1,-1,-1,-1,|1,-1,-1,-1,-1,-1,|37.5,-1,-1,-1,-1,-1,", text);
            Assert.Equal(37.5f, _f.Item("Hotbar", 0)!.Durability);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_text_minus_1_alone_empties_the_inventory_and_adds_nothing()
    {
        _f.Put("Inventory", 0, Stone, 3);

        Inv.SetItemsFromText("-1,|-1,|-1,", "Inventory");

        Assert.Empty(_f.Contents("Inventory"));
    }

    /// <summary>
    /// None of these texts has a second "|". The stones must survive, so the number of parts has to
    /// be checked before old stacks are removed.
    /// </summary>
    [Theory]
    [InlineData("1,2")]
    [InlineData("")]
    [InlineData("5,|3,")]
    [InlineData(null)]
    public void A_text_of_fewer_than_three_parts_changes_nothing(string? text)
    {
        _f.Put("Inventory", 0, Stone, 3);
        _f.Equip(0, Helmet);
        string equipment = Inv.GetEquipDataText();

        Inv.SetItemsFromText(text!, "Inventory");
        Inv.SetEquipFromText(text!);

        Assert.Equal([(0, Stone, 3, -1f)], _f.Contents("Inventory"));
        Assert.Equal(equipment, Inv.GetEquipDataText());
    }

    [Fact]
    public void Reading_stops_at_the_first_position_whose_count_is_missing()
    {
        _f.Put("Inventory", 10, Stone, 3);

        // Position 0 becomes three torches; position 1 has an id but no count, so reading ends
        // there. The durability of -1 leaves the torches at their default of 60, and the stones in
        // slot 10 are gone because the old contents are removed as well.
        Inv.SetItemsFromText("7,8,|3|-1,-1,", "Inventory");

        Assert.Equal([(0, Torch, 3, 60f)], _f.Contents("Inventory"));
    }

    [Fact]
    public void An_empty_durability_entry_reads_as_0_and_is_applied_to_an_item_with_durability()
    {
        // Splitting the empty last part still gives one entry, "", which reads as 0. Unlike -1,
        // which keeps the default, 0 is a real durability, so the torches arrive with 0 instead of
        // 60.
        Inv.SetItemsFromText("7,|3|", "Inventory");

        Assert.Equal([(0, Torch, 3, 0f)], _f.Contents("Inventory"));
    }

    [Fact]
    public void An_id_list_without_its_final_comma_loses_its_last_entry()
    {
        // Only an id followed by a comma makes a position: "5,40" yields just 5, and the second
        // count, 3, is not used.
        Inv.SetItemsFromText("5,40|2,3,|-1,-1,", "Inventory");

        Assert.Equal([(0, Stone, 2, -1f)], _f.Contents("Inventory"));
    }

    [Fact]
    public void Thirty_units_written_by_an_older_catalog_come_back_as_the_new_stack_size_of_20()
    {
        using var old = new InventoryFixture(stoneStackSize: 30);
        // Thirty stones fit one slot only under the old catalog. Read with a limit of 20, the ten
        // units over are dropped, not moved to the next slot.
        old.Inventory.AddItemToCollection(Stone, 30, "Inventory", out _);
        string text = old.Inventory.GetItemDataText();
        Assert.StartsWith("5,", text);

        Inv.SetItemsFromText(text, "Inventory");

        Assert.Equal([(0, Stone, 20, -1f)], _f.Contents("Inventory"));
    }

    [Fact]
    public void An_id_the_catalog_no_longer_has_leaves_its_slot_empty_and_the_rest_is_read()
    {
        // The unknown id still uses up its position, so the hatchet lands in slot 1 with the count
        // and durability of position 1.
        Inv.SetItemsFromText("999,23,|4,1,|50,70,", "Hotbar");

        Assert.Equal([(1, Hatchet, 1, 70f)], _f.Contents("Hotbar"));
    }

    [Fact]
    public void Entries_beyond_the_last_slot_are_ignored()
    {
        // Eight positions for six hotbar slots: positions 6 and 7 must be passed over without an
        // exception.
        string text = string.Concat(Enumerable.Repeat("5,", 8)) + "|" + string.Concat(Enumerable.Repeat("2,", 8)) + "|" + string.Concat(Enumerable.Repeat("-1,", 8));

        Inv.SetItemsFromText(text, "Hotbar");

        Assert.Equal(6, _f.Contents("Hotbar").Count());
    }

    [Theory]
    [InlineData("x", "0")]
    [InlineData(" 7 ", "7")]
    [InlineData("+3", "3")]
    [InlineData("3.0", "0")]
    [InlineData("", "0")]
    [InlineData("99999999999", "0")]
    [InlineData("٣", "0")]
    public void Id_and_count_entries_read_as_plain_integers_and_anything_else_as_0(string entry, string expected)
    {
        Assert.Equal(int.Parse(expected, CultureInfo.InvariantCulture), ItemDataText.ReadInt(entry));
    }

    /// <summary>
    /// "37,5" shows that a comma is neither a decimal point nor a group separator, which would have
    /// given 375.
    /// </summary>
    [Theory]
    [InlineData("37.5", 37.5f)]
    [InlineData(" -1 ", -1f)]
    [InlineData("100", 100f)]
    [InlineData(".5", 0.5f)]
    [InlineData("37,5", 0f)]
    [InlineData("1E+02", 0f)]
    [InlineData("NaN", 0f)]
    [InlineData("", 0f)]
    public void Durability_entries_read_as_plain_decimals_with_a_point_and_anything_else_as_0(string entry, float expected)
    {
        Assert.Equal(expected, ItemDataText.ReadFloat(entry));
    }

    /// <summary>
    /// An exponent would be lost on loading, since ReadFloat turns "1E+02" into 0. Rounding keeps
    /// the magnitude: 123456789 becomes 1234568 followed by two zeros.
    /// </summary>
    [Theory]
    [InlineData(100f, "100")]
    [InlineData(37.5f, "37.5")]
    [InlineData(-1f, "-1")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(0.00001f, "0.00001")]
    [InlineData(-2.5e-6f, "-0.0000025")]
    [InlineData(123456789f, "123456800")]
    [InlineData(-0f, "0")]
    public void Durabilities_are_written_with_at_most_7_significant_digits_and_never_an_exponent(float value, string expected)
    {
        Assert.Equal(expected, ItemDataText.FormatDurability(value));
    }

    [Fact]
    public void A_non_numeric_id_reads_as_0_which_is_looked_up_like_any_other()
    {
        // An unreadable id does not end the reading: slot 0 stays empty and position 1 still gives
        // two stones.
        Inv.SetItemsFromText("abc,5,|2,2,|-1,-1,", "Inventory");

        Assert.Equal([(1, Stone, 2, -1f)], _f.Contents("Inventory"));
    }

    [Fact]
    public void Reading_a_text_into_a_slot_sends_Updated_so_a_watcher_sees_the_loaded_stack()
    {
        var seen = new List<int>();
        // An empty slot is recorded as -1. Only the last value is checked, so events sent while
        // the old contents are removed do not matter.
        _f.Slot("Hotbar", 0).Updated.AddListener(h => seen.Add(h.CurrentItem?.Count ?? -1));

        Inv.SetItemsFromText(ExampleHotbar, "Hotbar");

        Assert.Equal(1, seen[^1]);
        Assert.Equal(100f, _f.Item("Hotbar", 0)!.Durability);
    }

    // ---- equipment ----

    [Fact]
    public void The_equipment_text_of_two_pieces_with_defence_3_and_5_sets_the_defence_to_8()
    {
        _f.Equip(0, Helmet).CurrentItem!.DurabilityProperty!.SetCurrent(12.5f);
        _f.Equip(1, Chest);
        string text = Inv.GetEquipDataText();
        // The 12.5 was set above, while 80 is the durability the chest starts with.
        Assert.Equal("60,61,-1,-1,|1,1,-1,-1,|12.5,80,-1,-1,", text);

        using var other = new InventoryFixture();
        other.Inventory.SetEquipFromText(text);

        Assert.Equal(8, other.Player.Defense.Value);
        var holders = other.Inventory.GetEquipmentHolders();
        Assert.Equal(12.5f, holders[0].CurrentItem!.Durability);
        Assert.Equal(80f, holders[1].CurrentItem!.Durability);
        Assert.Equal([holders[0], holders[1]], other.Equipment.Told);
    }

    [Fact]
    public void The_equipment_text_is_applied_on_top_and_a_piece_already_worn_is_not_added_twice()
    {
        var head = _f.Equip(0, Helmet);
        head.CurrentItem!.DurabilityProperty!.SetCurrent(20f);

        // Position 0 names the helmet already worn, so its count stays 1 and its durability 20,
        // not 45. Position 3 adds the boots, whose 2 is the whole defence expected, without the
        // helmet's 3.
        Inv.SetEquipFromText("60,-1,-1,63,|1,-1,-1,1,|45,-1,-1,-1,");

        Assert.Equal(1, head.CurrentItem!.Count);
        Assert.Equal(20f, head.CurrentItem.Durability);
        Assert.Equal(Boots, Inv.GetEquipmentHolders()[3].CurrentItem!.Id);
        // only the pieces this text added are summed
        Assert.Equal(2, _f.Player.Defense.Value);
        Assert.Equal([Inv.GetEquipmentHolders()[3]], _f.Equipment.Told);
    }

    [Fact]
    public void An_equipment_text_with_nothing_to_wear_sets_the_defence_to_0()
    {
        // Starting from 7 proves that the 0 is written and not just left over.
        _f.Player.Defense.Set(7);

        Inv.SetEquipFromText("-1,-1,-1,-1,|-1,-1,-1,-1,|-1,-1,-1,-1,");

        Assert.Equal(0, _f.Player.Defense.Value);
    }

    [Fact]
    public void An_equipment_text_longer_than_the_places_ignores_the_extra_positions()
    {
        // There are four places, so the helmet at position 4 has none, and it must not move to the
        // free place 0 either.
        Inv.SetEquipFromText("-1,-1,-1,63,60,|-1,-1,-1,1,1,|-1,-1,-1,-1,-1,");

        Assert.Equal([Boots], Inv.GetEquipmentHolders().Where(h => h.HasItem).Select(h => h.CurrentItem!.Id));
    }
}

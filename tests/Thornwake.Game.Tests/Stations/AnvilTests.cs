/*
 * Exercises the anvil in a solo room, where one client both asks for a repair and carries it out.
 * InitializeAsync starts the room and makes one anvil, and the tests then put an item in
 * InputHolder, start Repairing and let the harness clock run. A repair checks the materials at the
 * start, reports through RepairProgress, and takes payment when the item moves to ResultHolder.
 * State is changed inside _r.Run, which runs the action in the client, and read back directly from
 * the anvil.
 */
using Thornwake.Game.Inventory;
using Thornwake.Game.World.Interaction;
using Thornwake.Game.World.Stations;
using Thornwake.Game.Tests.Room;
using Thornwake.Testing;
using Thornwake.Toolkit;
using static Thornwake.Game.Tests.Stations.StationRig;

namespace Thornwake.Game.Tests.Stations;

/// <summary>The anvil on the master client of a solo room.</summary>
public sealed class AnvilTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body. Each test gets a new
    /// instance, so no room or anvil is shared between tests.
    /// </summary>
    StationRoom _room = null!;
    StationRig _r = null!;
    TestHarness H => _room.H;
    Anvil _anvil = null!;

    public async Task InitializeAsync()
    {
        _room = await StationRoom.StartAsync(RoomMode.Solo);
        _r = _room.Rigs[0];
        _anvil = _r.Anvil();
        H.Step();
    }

    public Task DisposeAsync()
    {
        // _room is still null when StartAsync throws, hence the conditional call.
        _room?.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Builds a single axe whose Durability property is replaced by the given value; the other
    /// properties come from the definition.
    /// </summary>
    ItemStack WornAxe(float durability)
        => new(_r.Def(Axe), 1, ItemPickup.ChangePropertyValue(_r.Def(Axe).Properties, "Durability", durability));

    void PutAxe(float durability) => _r.Run(() => _anvil.InputHolder.SetItem(WornAxe(durability)));

    /// <summary>
    /// The cost is amount × (1 − ratio) × 0.6, rounded half to even, plus one. For 5 at 0.5 that is
    /// 1.5, which rounds to 2 and gives 3; for 10 at 0.25 it is 4.5, which rounds down to 4 and
    /// gives 5. The added one means that even a share rounding to zero costs one piece.
    /// </summary>
    [Theory]
    [InlineData(5, 0.5f, 3)]
    [InlineData(10, 0.25f, 5)]
    [InlineData(3, 0.9f, 1)]
    [InlineData(1, 0.5f, 1)]
    [InlineData(10, 0f, 7)]
    public void A_repair_costs_a_share_of_each_recipe_entry_rounded_to_even_plus_one(int amount, float ratio, int needs)
        => Assert.Equal(needs, Anvil.Needs(0.6f, ratio, amount));

    [Fact]
    public void An_item_at_full_durability_or_without_a_recipe_is_not_ready()
    {
        // Full durability leaves nothing to repair, while the knife below is refused for having no
        // recipe.
        PutAxe(100f);
        Assert.False(_anvil.InputItemReadyForRepair.Get());
        _r.Run(() => _anvil.InputHolder.SetItem(_r.Stack(Knife)));
        Assert.False(_anvil.InputItemReadyForRepair.Get());
        Assert.False(_r.Run(() => _anvil.Repairing.TryStart()));
    }

    [Fact]
    public void The_requirements_follow_the_input_and_the_inventory()
    {
        Assert.Equal(Anvil.PlaceItemText, _anvil.RequirementsText("#0F0", "#F00"));
        PutAxe(100f);
        Assert.Equal(Anvil.NotWornText, _anvil.RequirementsText("#0F0", "#F00"));
        // Five stones cover the three needed, so Stone gets the first colour, and the missing
        // Stick and Rope get the second.
        _r.Give(Stone, 5);
        PutAxe(50f);
        Assert.Equal("Requires: \n<color=#0F0>Stone x 3</color> \n<color=#F00>Stick x 4</color> \n<color=#F00>Rope x 1</color> \n",
            _anvil.RequirementsText("#0F0", "#F00"));
        // The input is not touched again here, so HasEnough has to follow the inventory as it
        // changes.
        _r.Give(Stick, 4);
        _r.Give(Rope, 1);
        Assert.All(_anvil.RequiredItems!, i => Assert.True(i.HasEnough()));
    }

    [Fact]
    public void A_quarter_worn_item_takes_76_steps_and_the_master_pays_for_itself_at_the_end()
    {
        _r.Give(Stone, 20);
        _r.Give(Stick, 20);
        _r.Give(Rope, 5);
        var progress = new List<float>();
        // The listener is attached before the axe goes in, so the list holds every progress change
        // of the repair, including the final reset.
        _anvil.RepairProgress.AddChangeListener(progress.Add);
        PutAxe(25f);
        var axe = _anvil.InputHolder.CurrentItem!;
        var needs = _anvil.RequiredItems!.Select(i => (i.Name, i.Needs)).ToArray();
        Assert.Equal([("Stone", 3), ("Stick", 5), ("Rope", 1)], needs);

        Assert.True(_r.Run(() => _anvil.Repairing.TryStart()));
        // The 76 steps end between 7.5 and 7.7 seconds, about a tenth of a second apiece. Stopping
        // just short of the end shows that starting a repair takes no materials.
        H.StepFor(7.5f);
        // nothing is paid before the end
        Assert.Equal(20, _r.Count("Stone"));
        H.StepFor(0.2f);

        // Indexes 0 to 75 are the steps, the last of them passing 1, and index 76 is the reset to
        // zero.
        Assert.Equal(77, progress.Count);
        Assert.True(progress[75] > 1f);
        Assert.Equal(0f, progress[76]);
        Assert.Null(_anvil.InputHolder.CurrentItem);
        // The very same stack object is moved and restored, not replaced by a new one.
        Assert.Same(axe, _anvil.ResultHolder.CurrentItem);
        Assert.Equal(new FloatValue(100f), axe.DurabilityProperty!.Float);
        // 20 − 3, 20 − 5 and 5 − 1, matching the needs read before the start.
        Assert.Equal((17, 15, 4), (_r.Count("Stone"), _r.Count("Stick"), _r.Count("Rope")));
        Assert.False(_anvil.Repairing.Active);
    }

    [Fact]
    public void Missing_materials_refuse_the_repair_and_taking_the_input_out_stops_one_for_nothing()
    {
        PutAxe(50f);
        Assert.False(_r.Run(() => _anvil.Repairing.TryStart()));

        _r.Give(Stone, 20);
        _r.Give(Stick, 20);
        _r.Give(Rope, 5);
        Assert.True(_r.Run(() => _anvil.Repairing.TryStart()));
        H.StepFor(1f);
        Assert.True(_anvil.RepairProgress.Get() > 0f);
        _r.Run(() => _anvil.InputHolder.SetItem(null));
        Assert.False(_anvil.Repairing.Active);
        Assert.Equal(0f, _anvil.RepairProgress.Get());
        // Long enough for the abandoned repair to have finished, so a timer left running would
        // show up as a payment or a result.
        H.StepFor(6f);
        Assert.Equal((20, 20, 5), (_r.Count("Stone"), _r.Count("Stick"), _r.Count("Rope")));
        Assert.Null(_anvil.ResultHolder.CurrentItem);
    }

    [Fact]
    public void Materials_taken_away_during_the_repair_stop_it()
    {
        // Exactly the needs of an axe at 25, so losing one rope leaves too little.
        _r.Give(Stone, 3);
        _r.Give(Stick, 5);
        _r.Give(Rope, 1);
        PutAxe(25f);
        Assert.True(_r.Run(() => _anvil.Repairing.TryStart()));
        H.StepFor(1f);
        // No frame passes before the assertions, so the stop must come from the inventory change
        // itself and not from the next repair step.
        _r.Run(() => _r.Inventory.RemoveItems("Rope", 1));
        Assert.False(_anvil.Repairing.Active);
        Assert.Equal(0f, _anvil.RepairProgress.Get());
    }

    [Fact]
    public void A_loaded_anvil_gets_its_items_with_the_definitions_durability()
    {
        // The arguments are an id and an amount for the input, then the same for the result. No
        // durability is passed, so both items take their definition's value.
        _r.Run(() => _anvil.SetItems(Axe, 1, Knife, 1));
        H.Step();
        Assert.Equal((Axe, 1, 100f), _r.In(_anvil.InputHolder));
        Assert.Equal((Knife, 1, 1f), _r.In(_anvil.ResultHolder));
        Assert.False(_anvil.InputItemReadyForRepair.Get());
    }

    [Fact]
    public void Opening_uses_the_anvil_attempt_and_only_from_a_closed_inventory()
    {
        // The inventory is already open in normal mode, so using the anvil must neither switch the
        // window nor mark the anvil as used.
        _r.Run(() => _r.Inventory.InventoryAction());
        _r.Use(_anvil);
        Assert.Equal(InventoryMode.Normal, _r.State);
        Assert.False(_anvil.m_Used);
        _r.Close();
        _r.Use(_anvil);
        Assert.Equal(InventoryMode.Anvil, _r.State);
        Assert.True(_anvil.m_Used);
        Assert.Same(_anvil, _r.Windows.OpenStation);
        _r.Close();
        Assert.False(_anvil.m_Used);
        Assert.Null(_r.Windows.OpenStation);
    }
}

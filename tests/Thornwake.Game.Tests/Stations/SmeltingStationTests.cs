/*
 * Checks how a smelting station burns its input on fuel, stores the results and shows that it is
 * lit. xUnit makes a new instance for each test, so InitializeAsync starts a fresh solo room with
 * one campfire and DisposeAsync ends it. Tests fill slots through Put, which enters the client's
 * context, then move time on with H.StepFor and read slots back with StationRig.In. Burning starts
 * inside Put, as soon as fuel and a burnable input are both present, so a listener that must see
 * the start has to be added before the second Put.
 */
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.World.Stations;
using Thornwake.Game.Tests.Room;
using Thornwake.Testing;
using Thornwake.Toolkit;
using static Thornwake.Game.Tests.Stations.StationRig;

namespace Thornwake.Game.Tests.Stations;

/// <summary>Burning on the master client of a solo room.</summary>
public sealed class SmeltingStationTests : IAsyncLifetime
{
    StationRoom _room = null!;
    StationRig _r = null!;
    TestHarness H => _room.H;
    SmeltingStation _fire = null!;

    public async Task InitializeAsync()
    {
        _room = await StationRoom.StartAsync(RoomMode.Solo);
        _r = _room.Rigs[0];
        _fire = _r.Campfire();
        H.Step();
    }

    public Task DisposeAsync()
    {
        // _room is still null if StartAsync threw, hence the null check.
        _room?.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Replaces whatever the slot held; it does not add to it. SetItem runs in the client's
    /// context, and its effect on IsBurning can be read right after the call, without a step.
    /// </summary>
    void Put(ItemHolder holder, int id, int count = 1) => _r.Run(() => holder.SetItem(_r.Stack(id, count)));

    [Fact]
    public void Slots_are_numbered_results_first_then_fuel_then_input()
    {
        Assert.Equal(8, _fire.Holders.Count);
        Assert.Equal(Enumerable.Range(0, 6), _fire.LootSlots.Select(h => h.Index));
        Assert.Equal((6, 7), (_fire.FuelSlot.Index, _fire.InputSlot.Index));
        Assert.False(_fire.IsBurning.Get());
        Assert.False(_fire.m_Fire!.ActiveSelf);
    }

    [Fact]
    public void Fuel_of_one_second_stops_a_two_second_unit_halfway_and_the_input_keeps_the_rest()
    {
        // Progress is back at 0 by the time the test can look, so a listener records each value
        // and the peak is checked instead. It is added before the slots are filled so that no
        // change is missed.
        var progress = new List<float>();
        _fire.Progress.AddChangeListener(progress.Add);
        Put(_fire.FuelSlot, Wood);
        Put(_fire.InputSlot, RawMeat);
        Assert.True(_fire.IsBurning.Get());
        // The reference is taken while the meat burns and read again after the fire is out:
        // Current falls from 2 to 1, the seconds this unit still needs.
        var burn = _fire.InputSlot.CurrentItem!.FindProperty("Burn Time")!;

        H.StepFor(1.5f);

        Assert.False(_fire.IsBurning.Get());
        Assert.Null(_fire.FuelSlot.CurrentItem);
        // One second of wood against the two seconds of raw meat gives 1 / 2 = 0.5.
        Assert.Equal(0.5f, progress.Max(), 2);
        Assert.Equal(0f, _fire.Progress.Get());
        Assert.Equal(1f, burn.Float.Current, 2);
        Assert.Equal((RawMeat, 1), (_fire.InputSlot.CurrentItem!.Id, _fire.InputSlot.CurrentItem.Count));
        Assert.All(_fire.LootSlots, h => Assert.False(h.HasItem));
    }

    [Fact]
    public void The_last_input_unit_yields_its_result_and_does_not_charge_the_fuel_in_that_step()
    {
        Put(_fire.FuelSlot, Log);
        // Taken before the input goes in, so the same property can be compared after the burn.
        var fuel = _fire.FuelSlot.CurrentItem!.FindProperty("Fuel Time")!;
        Put(_fire.InputSlot, RawMeat);

        // Half a second longer than the meat needs. If the fire went on using fuel with an empty
        // input, the 8.1 s expected below would come out lower.
        H.StepFor(2.5f);

        Assert.False(_fire.IsBurning.Get());
        Assert.Null(_fire.InputSlot.CurrentItem);
        // In returns id, count and durability; -1 is the durability of a stack whose definition
        // has no such property.
        Assert.Equal((CookedMeat, 1, -1f), _r.In(_fire.LootSlots[0]));
        // 20 steps burned the meat; the fuel paid for the first 19
        Assert.Equal(10f - 1.9f, fuel.Float.Current, 3);
        Assert.Equal(1, _fire.FuelSlot.CurrentItem!.Count);
    }

    /// <summary>
    /// Mystery has a "Burn Time" but no "Burn Result" in the catalog, so the burn time alone must
    /// not light the fire, even with good fuel beside it.
    /// </summary>
    [Fact]
    public void An_input_without_a_burn_result_never_burns()
    {
        Put(_fire.FuelSlot, Log);
        Put(_fire.InputSlot, Mystery);
        H.StepFor(1.5f);
        Assert.False(_fire.IsBurning.Get());
        Assert.Equal((Mystery, 1, -1f), _r.In(_fire.InputSlot));
    }

    [Fact]
    public void A_result_goes_to_the_first_slot_that_can_take_it()
    {
        // A matching stack with room waits in slot 3, yet the empty slot 0 comes first and wins:
        // slots are tried in index order, with no preference for topping up a stack.
        Put(_fire.LootSlots[3], CookedMeat, 5);
        Put(_fire.FuelSlot, Log);
        Put(_fire.InputSlot, RawMeat, 2);
        // Just past the 2 s of one unit: the first is done, the second has begun, so one is left
        // in the input and the fire is still lit.
        H.StepFor(2.1f);
        Assert.Equal((CookedMeat, 1, -1f), _r.In(_fire.LootSlots[0]));
        Assert.Equal((CookedMeat, 5, -1f), _r.In(_fire.LootSlots[3]));
        Assert.Equal(1, _fire.InputSlot.CurrentItem!.Count);
        Assert.True(_fire.IsBurning.Get());
    }

    [Fact]
    public void With_every_result_slot_full_nothing_burns_away_and_burning_resumes_when_room_appears()
    {
        // 20 is the stack size of stone, so all six result slots are full and none of them could
        // take cooked meat anyway.
        foreach (var slot in _fire.LootSlots) Put(slot, Stone, 20);
        Put(_fire.FuelSlot, Log, 3);
        Put(_fire.InputSlot, RawMeat, 4);
        H.StepFor(3f);
        Assert.False(_fire.IsBurning.Get());
        Assert.Equal((RawMeat, 4, -1f), _r.In(_fire.InputSlot));
        Assert.Equal(3, _fire.FuelSlot.CurrentItem!.Count);

        // the room runs out while burning: the finished unit waits in the input
        _r.Run(() => _fire.LootSlots[5].SetItem(_r.Stack(CookedMeat, 19)));
        Assert.True(_fire.IsBurning.Get());
        // Long enough for two units of 2 s. Only one can be stored, so the input drops from 4 to 3
        // and no further.
        H.StepFor(4.5f);
        Assert.False(_fire.IsBurning.Get());
        Assert.Equal((CookedMeat, 20, -1f), _r.In(_fire.LootSlots[5]));
        Assert.Equal(3, _fire.InputSlot.CurrentItem!.Count);
        // Five stacks of 20 stone plus 20 cooked meat: nothing was overwritten or pushed past its
        // stack size.
        Assert.Equal(20 * 6, _fire.LootSlots.Sum(h => h.CurrentItem!.Count));

        _r.Run(() => _fire.LootSlots[0].SetItem(null));
        H.StepFor(2.1f);
        Assert.Equal((CookedMeat, 1, -1f), _r.In(_fire.LootSlots[0]));
        Assert.Equal(2, _fire.InputSlot.CurrentItem!.Count);
    }

    [Fact]
    public void Burning_shows_flames_light_sound_and_the_damage_area_and_takes_them_away_again()
    {
        Put(_fire.FuelSlot, Log);
        Put(_fire.InputSlot, RawMeat);
        Assert.True(_fire.m_Fire!.ActiveSelf);
        Assert.All(_fire.m_Fire.GetComponentsInChildren<ParticleEmitter>(true), e => Assert.True(e.IsPlaying));
        Assert.True(_fire.m_FireLight!.IsOn);
        Assert.True(_fire.m_DamageArea!.GameObject.ActiveSelf);

        // Taking the input away must put out all the effects within the same call; no step comes
        // between this and the checks.
        _r.Run(() => _fire.InputSlot.SetItem(null));
        Assert.False(_fire.IsBurning.Get());
        Assert.False(_fire.m_Fire.ActiveSelf);
        Assert.False(_fire.m_FireLight.IsOn);
        Assert.False(_fire.m_DamageArea.GameObject.ActiveSelf);
    }

    [Fact]
    public void Standing_in_a_burning_campfire_hurts_the_local_player()
    {
        // The damage reaches the player that the registry knows, so the rig's player has to be
        // registered first.
        _r.Run(() => ContainerRegistry.Instance.SetPlayer(_r.Player));
        // The rig's player is a bare event handler, so the test supplies the part that applies a
        // health change. Without it the hits would leave Health as it was.
        _r.Player.ChangeHealth.SetTryer(change =>
        {
            _r.Player.Health.Set(_r.Player.Health.Get() + change.Delta);
            return true;
        });
        Put(_fire.FuelSlot, Log);
        // Five units last 10 s, well beyond the 2.2 s of this test. The fire is thus still lit
        // when the player steps away, and the steady 85 comes from the distance.
        Put(_fire.InputSlot, RawMeat, 5);
        H.StepFor(1.2f);
        // Three hits of 5 fall within 1.2 s: 100 - 15 = 85.
        Assert.Equal(100f - 5f * 3, _r.Player.Health.Get());
        _r.Run(() => _r.Player.Transform.Position = new System.Numerics.Vector3(3f, 0, 0));
        H.StepFor(1f);
        Assert.Equal(85f, _r.Player.Health.Get());
    }

    [Fact]
    public void Loading_fills_fuel_and_input_with_ordinary_sets_so_a_loaded_station_burns()
    {
        // 90 is more than a stack of raw meat holds and is cut to 20.
        _r.Run(() => _fire.SetItems(Log, 2, RawMeat, 90));
        H.Step();
        Assert.Equal((Log, 2, -1f), _r.In(_fire.FuelSlot));
        Assert.Equal((RawMeat, 20, -1f), _r.In(_fire.InputSlot));
        Assert.True(_fire.IsBurning.Get());

        // The three arrays hold ids, counts and durabilities, one entry for each result slot. An
        // id of -1 means an empty slot, and 999, which the catalog lacks, also leaves its slot
        // empty. A stored durability of 0 is kept and not replaced by the knife's default of 1.
        _r.Run(() => _fire.SetLootItems([Knife, -1, 999, -1, -1, -1], [1, -1, 1, -1, -1, -1], [0, -1, -1, -1, -1, -1]));
        H.Step();
        Assert.Equal((Knife, 1, 0f), _r.In(_fire.LootSlots[0]));
        Assert.False(_fire.LootSlots[2].HasItem);
    }

    [Fact]
    public void Closing_the_window_stores_the_contents_only_when_the_station_has_an_id()
    {
        var store = new RecordingStore();
        _r.Run(() => StationStore.Current = store);
        // Opening and closing without an id comes first, so the empty store proves that closing
        // alone saves nothing.
        _r.Use(_fire);
        Assert.Equal(InventoryMode.Campfire, _r.State);
        _r.Close();
        Assert.Empty(store.Saved);

        _r.Run(() => _fire.SetID(4));
        _r.Use(_fire);
        _r.Close();
        Assert.Same(_fire, Assert.Single(store.Saved));
    }
}

sealed class RecordingStore : IStationStore
{
    public readonly List<SharedContainer> Saved = new();

    public void SaveStation(SharedContainer station) => Saved.Add(station);
}

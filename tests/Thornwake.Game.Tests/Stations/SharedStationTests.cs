/*
 * Runs several clients in one room to check that they agree on a station's contents, who is using
 * it, and its burning or repair. Each client holds its own copy of a station, made by OnAll, so
 * index 0 is the master's copy and the others follow the order of the rigs. The usual path is that
 * one client opens or changes its copy, the change crosses the relay, the master burns or repairs,
 * and the results come back. Messages take frames to arrive, so tests wait with StepUntil before
 * asserting, and step a fixed time where they expect nothing to happen.
 */
using Thornwake.Game.Inventory;
using Thornwake.Game.World.Interaction;
using Thornwake.Game.World.Stations;
using Thornwake.Network;
using Thornwake.Game.Tests.Room;
using Thornwake.Testing;
using Thornwake.Toolkit;
using static Thornwake.Game.Tests.Stations.StationRig;

namespace Thornwake.Game.Tests.Stations;

/// <summary>Stations shared by the clients of one room on the real relay; the first client is the master.</summary>
public sealed class SharedStationTests : IDisposable
{
    /// <summary>
    /// Started by each test with the number of clients it needs; null until then, so Dispose checks
    /// for it.
    /// </summary>
    StationRoom? _room;

    TestHarness H => _room!.H;

    public void Dispose() => _room?.Dispose();

    /// <summary>
    /// Makes one copy per client, in rig order, so made[i] belongs to rigs[i]. ToList creates them
    /// all before the frames run, and those frames let the copies start up and exchange their first
    /// messages.
    /// </summary>
    List<T> OnAll<T>(IEnumerable<StationRig> rigs, Func<StationRig, T> make)
    {
        var made = rigs.Select(make).ToList();
        H.Step(3);
        return made;
    }

    /// <summary>
    /// Opening is not immediate for a client that is not the master, so this waits for the expected
    /// mode. A refusal keeps the mode closed, and the wait then fails with the names of the client
    /// and the station.
    /// </summary>
    void Open(StationRig r, SharedContainer station, InventoryMode mode)
    {
        r.Use(station);
        H.StepUntil(() => r.State == mode, what: $"{r.Ctx.Name} opening {station.GameObject.Name}");
    }

    [Fact]
    public async Task A_puts_fuel_and_meat_into_a_campfire_the_master_burns_it_and_B_sees_it_burn_and_takes_the_meat()
    {
        var rigs = (_room = await StationRoom.StartAsync(RoomMode.Online, 3)).Rigs;
        var (m, a, b) = (rigs[0], rigs[1], rigs[2]);
        var fires = OnAll(rigs, r => r.Campfire());

        Open(a, fires[1], InventoryMode.Campfire);
        // Both other clients must hear of the use before A closes, or the later check that the
        // flag is cleared could pass without it ever having been set.
        H.StepUntil(() => fires[0].m_Used && fires[2].m_Used, what: "the campfire marked in use");
        a.Run(() =>
        {
            // Fuel and input are both needed before the master lights the fire.
            fires[1].FuelSlot.SetItem(a.Stack(Log, 2));
            fires[1].InputSlot.SetItem(a.Stack(RawMeat, 2));
        });
        a.Close();
        H.StepUntil(() => fires[0].IsBurning.Get(), what: "the master burning");
        H.StepUntil(() => fires[2].IsBurning.Get() && fires[2].Progress.Get() > 0f, what: "B seeing the fire and its progress");
        Assert.True(fires[2].m_Fire!.ActiveSelf);
        Assert.True(fires[2].m_FireLight!.IsOn);
        // A has closed the window, so the fire burns with nobody marked as its user.
        Assert.False(fires[2].m_Used);

        H.StepUntil(() => fires[2].LootSlots[0].HasItem, maxSeconds: 4f, what: "the cooked meat on B");
        // One of the two pieces is cooked and one is still waiting, so B sees the master's work
        // arrive piece by piece.
        Assert.Equal((CookedMeat, 1, -1f), b.In(fires[2].LootSlots[0]));
        Assert.Equal(1, fires[2].InputSlot.CurrentItem!.Count);

        Open(b, fires[2], InventoryMode.Campfire);
        b.Run(() =>
        {
            // Taking an item has two halves: a copy goes into B's own inventory, then the slot is
            // emptied. The emptying is what the other clients receive.
            var meat = fires[2].LootSlots[0].CurrentItem!;
            Assert.True(b.Inventory.AddItemToCollection(meat.Id, meat.Count, "Inventory", out _));
            fires[2].LootSlots[0].SetItem(null);
        });
        b.Close();
        H.StepUntil(() => !fires[0].LootSlots[0].HasItem && !fires[1].LootSlots[0].HasItem, what: "the meat gone from the others");
        Assert.Equal(1, b.Count("Cooked Meat"));
        Assert.All(fires, f => Assert.False(f.m_Used));
    }

    [Fact]
    public async Task Contents_travel_with_their_durability_emptying_travels_as_minus_ones_and_nothing_is_echoed()
    {
        var rigs = (_room = await StationRoom.StartAsync(RoomMode.Online, 2)).Rigs;
        var (m, a) = (rigs[0], rigs[1]);
        var boxes = OnAll(rigs, r => r.Box(cover: false));
        // Updated on the master's slots would mean the master treats received contents as its own
        // change and sends them back. The count must stay at zero.
        int echoes = 0;
        boxes[0].Holders[0].Updated.AddListener(_ => echoes++);
        boxes[0].Holders[1].Updated.AddListener(_ => echoes++);

        a.Run(() =>
        {
            var knife = new ItemStack(a.Def(Knife), 1, ItemPickup.ChangePropertyValue(a.Def(Knife).Properties, "Durability", 0.5f));
            boxes[1].Holders[0].SetItem(knife);
            boxes[1].Holders[1].SetItem(a.Stack(Stone, 7));
        });
        H.StepUntil(() => boxes[0].Holders[1].HasItem, what: "the box filled on the master");
        // The current value of 0.5 has travelled, and the default is still the definition's 1.
        Assert.Equal(new FloatValue(0.5f, 1f), boxes[0].Holders[0].CurrentItem!.DurabilityProperty!.Float);
        Assert.Equal((Stone, 7, -1f), m.In(boxes[0].Holders[1]));

        // The values sent for an emptied slot are its index followed by −1 for item, amount and
        // durability.
        Assert.Equal((1, -1, -1, -1f), SharedContainer.WireValues(a.Run(() => { boxes[1].Holders[1].SetItem(null); return boxes[1].Holders[1]; })));
        H.StepUntil(() => !boxes[0].Holders[1].HasItem, what: "the slot emptied on the master");
        // Extra frames, so that a late echo would still be counted.
        H.Step(5);
        Assert.Equal(0, echoes);
        Assert.Equal((Knife, 1, 0.5f), a.In(boxes[1].Holders[0]));
    }

    /// <summary>
    /// Each row breaks one rule: a slot past the end, a negative slot, a negative amount, a zero
    /// amount, an amount far too large, a durability that is not a number, an infinite one, and an
    /// empty item id with a positive amount. Emptying a slot needs −1 in all three values, so the
    /// last row does not count as that.
    /// </summary>
    public static TheoryData<int, int, int, float> Impossible => new()
    {
        { 99, Stone, 1, -1f },
        { -1, Stone, 1, -1f },
        { 0, Stone, -3, -1f },
        { 0, Stone, 0, -1f },
        { 0, Stone, 500, -1f },
        { 0, Knife, 1, float.NaN },
        { 0, Knife, 1, float.PositiveInfinity },
        { 0, -1, 5, -1f },
    };

    [Theory]
    [MemberData(nameof(Impossible))]
    public async Task A_set_with_values_no_honest_client_sends_changes_nothing_and_is_logged(int slot, int itemId, int amount, float durability)
    {
        var rigs = (_room = await StationRoom.StartAsync(RoomMode.Online, 2)).Rigs;
        var (m, a) = (rigs[0], rigs[1]);
        var boxes = OnAll(rigs, r => r.Box(cover: false));
        // Four stones in slot 0 give the message something to overwrite, so a wrongly accepted one
        // would be seen.
        m.Run(() => boxes[0].Holders[0].SetItem(m.Stack(Stone, 4)));
        H.StepUntil(() => boxes[1].Holders[0].HasItem, what: "the box filled");

        // Calls the RPC directly, because setting an item through the slot would not produce these
        // values.
        a.Run(() => boxes[1].View!.RPC("SetItemRPC", RpcTarget.Others, slot, itemId, amount, durability));
        // There is no result to wait for, so a fixed number of frames gives the message time to
        // arrive and be rejected.
        H.Step(10);

        Assert.Equal((Stone, 4, -1f), m.In(boxes[0].Holders[0]));
        Assert.Contains(H.LogsOf(m.Ctx).Messages, l => l.Contains("ignored \"SetItemRPC\""));
    }

    [Fact]
    public async Task A_newcomer_gets_the_contents_then_the_in_use_flag_then_the_burning_state()
    {
        var rigs = (_room = await StationRoom.StartAsync(RoomMode.Online, 2)).Rigs;
        var (m, a) = (rigs[0], rigs[1]);
        var fires = OnAll(rigs, r => r.Campfire());
        Open(a, fires[1], InventoryMode.Campfire);
        a.Run(() =>
        {
            fires[1].FuelSlot.SetItem(a.Stack(Log, 3));
            fires[1].InputSlot.SetItem(a.Stack(RawMeat, 5));
        });
        H.StepUntil(() => fires[1].IsBurning.Get(), what: "burning");

        var c = await _room!.JoinAsync("Latecomer");
        var late = c.Campfire();
        // Burning is the last of the three to arrive. Once it is there, the contents and the
        // in-use flag must be there too, so they are asserted without further frames.
        H.StepUntil(() => late.IsBurning.Get(), what: "the newcomer seeing the fire");
        Assert.True(late.m_Used);
        Assert.Equal((Log, 3, -1f), c.In(late.FuelSlot));
        Assert.Equal((RawMeat, 5, -1f), c.In(late.InputSlot));
        Assert.True(late.m_Fire!.ActiveSelf);

        // The flag received on joining is enough to refuse the newcomer, although it was not
        // present when A opened the campfire.
        c.Use(late);
        H.Step(3);
        Assert.Equal(InventoryMode.Closed, c.State);
        Assert.Equal("Campfire is used by another player!", c.FeedTexts.Single());
    }

    [Fact]
    public async Task A_station_another_player_has_open_shows_its_message_until_they_close_it()
    {
        var rigs = (_room = await StationRoom.StartAsync(RoomMode.Online, 3)).Rigs;
        var (m, a, b) = (rigs[0], rigs[1], rigs[2]);
        var furnaces = OnAll(rigs, r => r.Furnace());
        Open(a, furnaces[1], InventoryMode.Furnace);
        H.StepUntil(() => furnaces[2].m_Used, what: "B hearing of it");

        // One ordinary client and the master itself try, and both must be refused: the master has
        // no priority over the current user.
        b.Use(furnaces[2]);
        m.Use(furnaces[0]);
        H.Step(5);
        Assert.Equal(InventoryMode.Closed, b.State);
        Assert.Equal(InventoryMode.Closed, m.State);
        Assert.Equal(["Furnace is used by another player!"], b.FeedTexts);
        Assert.Equal(["Furnace is used by another player!"], m.FeedTexts);

        a.Close();
        // rigs.IndexOf finds the copy that belongs to each client, so every client is asked about
        // its own flag.
        H.StepUntil(() => rigs.All(r => !r.Run(() => furnaces[rigs.IndexOf(r)].m_Used)), what: "the flag cleared everywhere");
        // Opening again shows that B's refusal left nothing behind that would block it.
        Open(b, furnaces[2], InventoryMode.Furnace);
    }

    [Fact]
    public async Task Two_players_racing_to_open_one_box_get_it_once_between_them()
    {
        var rigs = (_room = await StationRoom.StartAsync(RoomMode.Online, 3)).Rigs;
        var (m, a, b) = (rigs[0], rigs[1], rigs[2]);
        var boxes = OnAll(rigs, r => r.Box());

        // Both ask before A's opening has been confirmed to B, so the master has to decide between
        // them.
        a.Use(boxes[1]);
        b.Use(boxes[2]);
        // Time for the decision to reach everyone and for the winner's lid to swing past 50 of its
        // 60 degrees.
        H.StepFor(0.5f);

        // Either player may win, so the winner is read from the resulting modes and the other one
        // must be the loser.
        var opened = new[] { a, b }.Where(r => r.State == InventoryMode.Loot).ToList();
        var loser = Assert.Single(new[] { a, b }.Except(opened));
        Assert.Single(opened);
        Assert.Equal(["Storage Box is used by another player!"], loser.FeedTexts);
        Assert.True(boxes[0].m_Open);
        // The master records the winner by actor number.
        Assert.Equal(NetClient.For(opened[0].Ctx).LocalPlayer.ActorNumber, boxes[0].UserActor);
        // the lid is up everywhere
        Assert.All(boxes, box => Assert.True(box.m_CurrentRotation > 50f));
    }

    [Fact]
    public async Task A_box_without_a_cover_opens_for_two_players_at_once()
    {
        var rigs = (_room = await StationRoom.StartAsync(RoomMode.Online, 2)).Rigs;
        var boxes = OnAll(rigs, r => r.Box(cover: false));
        // Without a cover there is no open state to claim, so both players get the loot window and
        // neither box is marked open.
        rigs[0].Use(boxes[0]);
        rigs[1].Use(boxes[1]);
        H.Step(3);
        Assert.All(rigs, r => Assert.Equal(InventoryMode.Loot, r.State));
        Assert.All(boxes, box => Assert.False(box.m_Open));
    }

    [Fact]
    public async Task A_station_whose_user_leaves_the_room_is_free_again_everywhere()
    {
        var rigs = (_room = await StationRoom.StartAsync(RoomMode.Online, 3)).Rigs;
        var (m, a, b) = (rigs[0], rigs[1], rigs[2]);
        var anvils = OnAll(rigs, r => r.Anvil());
        Open(a, anvils[1], InventoryMode.Anvil);
        H.StepUntil(() => anvils[0].m_Used && anvils[2].m_Used, what: "in use");
        // a newcomer hears only that the anvil is in use, not by whom
        var c = await _room!.JoinAsync("Latecomer");
        var late = c.Anvil();
        H.StepUntil(() => late.m_Used, what: "the newcomer told it is in use");
        // Zero means that the user is unknown to this client.
        Assert.Equal(0, late.UserActor);

        // A leaves with the window still open, so no closing message frees the anvil. The
        // remaining clients must clear the flag because the player is gone, including the newcomer
        // who never learned who it was.
        a.Run(() => NetClient.Current.LeaveRoom());
        H.StepUntil(() => !anvils[0].m_Used && !anvils[2].m_Used && !late.m_Used, what: "freed");
        Open(b, anvils[2], InventoryMode.Anvil);
    }

    [Fact]
    public async Task A_furnace_smelts_on_the_master_while_its_user_watches_from_another_client()
    {
        var rigs = (_room = await StationRoom.StartAsync(RoomMode.Online, 2)).Rigs;
        var (m, a) = (rigs[0], rigs[1]);
        var furnaces = OnAll(rigs, r => r.Furnace());
        Open(a, furnaces[1], InventoryMode.Furnace);
        a.Run(() =>
        {
            furnaces[1].FuelSlot.SetItem(a.Stack(Log, 1));
            furnaces[1].InputSlot.SetItem(a.Stack(Ore, 3));
        });
        // One log lasts for all three pieces of ore. The master does the smelting and A receives
        // the counts.
        H.StepUntil(() => furnaces[1].LootSlots[0].CurrentItem?.Count == 3, maxSeconds: 5f, what: "three ingots on A");
        Assert.Equal((Ingot, 3, -1f), a.In(furnaces[1].LootSlots[0]));
        Assert.Null(furnaces[1].InputSlot.CurrentItem);
        // The fire goes out once the input is used up, while A's window stays open.
        H.StepUntil(() => !furnaces[1].IsBurning.Get(), what: "the fire out on A");
        Assert.Equal(InventoryMode.Furnace, a.State);
    }

    // ---- the anvil between clients ----

    (StationRig M, StationRig B, List<Anvil> Anvils, ItemStack Axe) AnvilRoom(List<StationRig> rigs)
    {
        // Sets the stage for the repair tests: the second client has the anvil open with an axe at
        // durability 50 in it, and the master knows that it is ready.
        var (m, b) = (rigs[0], rigs[1]);
        var anvils = OnAll(rigs, r => r.Anvil());
        foreach (var r in rigs)
        {
            // Everyone carries the same materials, so a payment taken from the wrong player shows
            // up in that player's counts.
            r.Give(Stone, 20);
            r.Give(Stick, 20);
            r.Give(Rope, 5);
        }
        Open(b, anvils[1], InventoryMode.Anvil);
        var axe = new ItemStack(b.Def(Axe), 1, ItemPickup.ChangePropertyValue(b.Def(Axe).Properties, "Durability", 50f));
        b.Run(() => anvils[1].InputHolder.SetItem(axe));
        // The master carries out the repair, so a request sent before the axe reached its copy
        // would find nothing to repair.
        H.StepUntil(() => anvils[0].InputItemReadyForRepair.Get(), what: "the axe ready on the master");
        return (m, b, anvils, axe);
    }

    [Fact]
    public async Task B_repairs_at_the_masters_anvil_and_only_B_pays_at_the_end()
    {
        // The third client neither asks nor repairs; it is there to receive the result and to show
        // that it pays nothing.
        var rigs = (_room = await StationRoom.StartAsync(RoomMode.Online, 3)).Rigs;
        var (m, b, anvils, _) = AnvilRoom(rigs);

        Assert.True(b.Run(() => anvils[1].Repairing.TryStart()));
        H.StepUntil(() => anvils[0].Repairing.Active, what: "the master repairing");
        H.StepFor(2f);
        Assert.True(anvils[1].RepairProgress.Get() > 0.3f);
        // Two seconds into the repair B still has all its stone, since payment comes at the end.
        Assert.Equal(20, b.Count("Stone"));

        H.StepUntil(() => rigs.All(r => anvils[rigs.IndexOf(r)].ResultHolder.CurrentItem?.Durability == 100f), maxSeconds: 6f, what: "the repaired axe everywhere");
        // The result can arrive before the payment has been settled, so a few more frames pass
        // before counting.
        H.Step(5);
        Assert.All(anvils, anvil => Assert.Null(anvil.InputHolder.CurrentItem));
        // A repair from 50 needs 3 stones, 4 sticks and 1 rope, taken from 20, 20 and 5.
        Assert.Equal((17, 16, 4), (b.Count("Stone"), b.Count("Stick"), b.Count("Rope")));
        Assert.Equal((20, 20, 5), (m.Count("Stone"), m.Count("Stick"), m.Count("Rope")));
        Assert.Equal((20, 20, 5), (rigs[2].Count("Stone"), rigs[2].Count("Stick"), rigs[2].Count("Rope")));
        Assert.False(anvils[1].Repairing.Active);
        Assert.All(anvils, anvil => Assert.Equal(0f, anvil.RepairProgress.Get()));
    }

    [Fact]
    public async Task A_second_repair_request_is_refused_while_one_runs()
    {
        var rigs = (_room = await StationRoom.StartAsync(RoomMode.Online, 2)).Rigs;
        var (m, b, anvils, _) = AnvilRoom(rigs);
        Assert.True(b.Run(() => anvils[1].Repairing.TryStart()));
        H.StepUntil(() => anvils[0].Repairing.Active, what: "the master repairing");

        // Sends the request straight to the master, going round the local Repairing activity,
        // which B has already started.
        b.Run(() => anvils[1].View!.RPC("RepairRPC", RpcTarget.MasterClient));
        H.StepUntil(() => anvils[1].ResultHolder.HasItem, maxSeconds: 7f, what: "the repair done");
        H.Step(5);
        Assert.Contains(H.LogsOf(m.Ctx).Messages, l => l.Contains("a repair is running"));
        // One payment of 3 leaves 17. If the second request had been accepted as well, 14 would
        // remain.
        Assert.Equal(17, b.Count("Stone"));
    }

    [Fact]
    public async Task Taking_the_input_out_on_the_asking_client_stops_the_masters_repair_and_nobody_pays()
    {
        var rigs = (_room = await StationRoom.StartAsync(RoomMode.Online, 2)).Rigs;
        var (m, b, anvils, axe) = AnvilRoom(rigs);
        Assert.True(b.Run(() => anvils[1].Repairing.TryStart()));
        // Waits for real progress on the master, so the test covers stopping a repair under way
        // and not one that never began.
        H.StepUntil(() => anvils[0].RepairProgress.Get() > 0.2f, what: "the repair under way");

        b.Run(() =>
        {
            // Moves the axe back as a player would, out of the anvil and into the inventory. The
            // emptied input is what reaches the master and stops it.
            anvils[1].InputHolder.SetItem(null);
            b.Inventory.FindCollection("Inventory")!.Slots[10].ItemHolder!.SetItem(axe);
        });
        H.StepUntil(() => !anvils[0].Repairing.Active, what: "the master stopping");
        // Longer than a full repair from 50 takes, so one that had only been hidden would have
        // finished and paid by now.
        H.StepFor(6f);
        Assert.All(anvils, anvil => Assert.False(anvil.ResultHolder.HasItem));
        Assert.All(anvils, anvil => Assert.Equal(0f, anvil.RepairProgress.Get()));
        // The axe is still B's own stack object, and a stopped repair gives no partial durability.
        Assert.Equal(50f, axe.Durability);
        Assert.Equal((20, 20, 5), (b.Count("Stone"), b.Count("Stick"), b.Count("Rope")));
        Assert.False(anvils[1].Repairing.Active);
    }
}

/*
 * Checks loot boxes: the lid's swing, refusal to open, filling from rules or saved arrays, storing
 * on close, and what a late joiner receives. Each test starts its own room through StationRoom,
 * since some need a solo room and one an online room, and makes its boxes with the rig's Box
 * helper. Using a box drives both the player's inventory mode and the box's own open state, and
 * r.Close reverses them. Dispose ends whichever room the test started.
 */
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.World.Stations;
using Thornwake.Game.Tests.Room;
using Thornwake.Testing;
using static Thornwake.Game.Tests.Stations.StationRig;

namespace Thornwake.Game.Tests.Stations;

public sealed class LootObjectTests : IDisposable
{
    /// <summary>
    /// Null until the test body starts a room, so Dispose must allow for a test that failed before
    /// that.
    /// </summary>
    StationRoom? _room;

    TestHarness H => _room!.H;

    public void Dispose() => _room?.Dispose();

    /// <summary>
    /// Minimum and maximum are equal, which makes the generated amounts certain: 6 stones in the
    /// first slot and 2 logs in the second. The property builds new rule objects on each read, so
    /// two boxes do not share them.
    /// </summary>
    static ItemGenerationRule[] Rules => [new() { ItemName = "Stone", MinAmount = 6, MaxAmount = 6 }, new() { ItemName = "Log", MinAmount = 2, MaxAmount = 2 }];

    [Fact]
    public async Task Opening_swings_the_lid_six_degrees_in_the_first_frame_and_closing_brings_it_back()
    {
        var r = (_room = await StationRoom.StartAsync(RoomMode.Solo)).Rigs[0];
        var box = r.Box();
        H.Step();
        r.Use(box);
        Assert.Equal(InventoryMode.Loot, r.State);
        Assert.True(box.m_Open);
        // A tenth of the 60 degree swing is done in the first frame. The lid eases towards its end
        // angle, so the later checks use a narrow range instead of an exact value.
        Assert.Equal(6f, box.m_CurrentRotation, 4);
        Assert.Equal(Quat.Euler(box.m_CurrentRotation, 0, 0), box.m_Cover!.LocalRotation);
        H.StepFor(2f);
        Assert.InRange(box.m_CurrentRotation, 59.9f, 60f);

        r.Close();
        Assert.False(box.m_Open);
        H.StepFor(2f);
        Assert.InRange(box.m_CurrentRotation, 0f, 0.1f);
    }

    [Fact]
    public async Task A_box_that_cannot_open_says_it_is_used()
    {
        var r = (_room = await StationRoom.StartAsync(RoomMode.Solo)).Rigs[0];
        var box = r.Box();
        H.Step();
        // The first refusal comes from the player's side, with the inventory already open. The
        // second comes from the disabled box while the inventory is closed. Both give the same
        // message.
        r.Run(() => r.Inventory.InventoryAction());
        r.Use(box);
        Assert.Equal(InventoryMode.Normal, r.State);
        r.Close();
        r.Run(() => box.Enabled = false);
        r.Use(box);
        Assert.Equal(InventoryMode.Closed, r.State);
        Assert.Equal([LootObject.UsedMessage, LootObject.UsedMessage], r.FeedTexts);
    }

    [Fact]
    public async Task Loading_fills_slots_without_sending_and_an_empty_saved_slot_keeps_the_rule_item()
    {
        var r = (_room = await StationRoom.StartAsync(RoomMode.Solo)).Rigs[0];
        var box = r.Box(rules: Rules);
        H.Step();
        Assert.Equal((Stone, 6, -1f), r.In(box.ItemHolders[0]));
        int sent = 0;
        // Updated stands for a change to be sent to others, so loading must not raise it.
        foreach (var h in box.ItemHolders) h.Updated.AddListener(_ => sent++);
        // The three arrays hold item ids, amounts and durabilities by slot. Slot 0 has id −1 and
        // keeps its rule stones, slot 1 swaps the logs for a knife whose durability of 0 is kept
        // as a real value, and slot 2 has an unknown id and stays empty.
        r.Run(() => box.SetLootItems([-1, Knife, 4242, -1, -1, -1, -1, -1], [-1, 1, 1, -1, -1, -1, -1, -1], [-1, 0, -1, -1, -1, -1, -1, -1]));
        H.Step();
        Assert.Equal((Stone, 6, -1f), r.In(box.ItemHolders[0]));
        Assert.Equal((Knife, 1, 0f), r.In(box.ItemHolders[1]));
        Assert.Null(r.In(box.ItemHolders[2]));
        Assert.Equal(0, sent);
    }

    [Fact]
    public async Task Closing_stores_a_box_only_when_it_is_marked_for_saving()
    {
        var r = (_room = await StationRoom.StartAsync(RoomMode.Solo)).Rigs[0];
        var box = r.Box();
        H.Step();
        var store = new RecordingStore();
        r.Run(() => { StationStore.Current = store; box.SetID(2); });
        r.Use(box);
        r.Close();
        Assert.Empty(store.Saved);
        // The same open and close now stores the box, so the flag alone makes the difference.
        box.m_SaveItems = true;
        r.Use(box);
        r.Close();
        Assert.Same(box, Assert.Single(store.Saved));
    }

    [Fact]
    public async Task The_initial_items_come_from_the_owner_and_a_newcomer_does_not_refill_a_box()
    {
        var rigs = (_room = await StationRoom.StartAsync(RoomMode.Online, 1)).Rigs;
        var m = rigs[0];
        var box = m.Box(rules: Rules);
        H.Step(2);
        // Leaves 2 of the 6 stones, an amount the rules cannot produce. A refill by the newcomer
        // would therefore be visible.
        m.Run(() => box.ItemHolders[0].RemoveFromStack(4, out _));

        var c = await _room!.JoinAsync("Latecomer");
        var late = c.Box(rules: Rules);
        // Waiting on the second slot shows that the contents have arrived; the five further frames
        // give a wrong refill time to appear on either client.
        H.StepUntil(() => late.ItemHolders[1].HasItem, what: "the newcomer's copy");
        H.Step(5);
        Assert.Equal((Stone, 2, -1f), c.In(late.ItemHolders[0]));
        Assert.Equal((Stone, 2, -1f), m.In(box.ItemHolders[0]));
        Assert.Equal((Log, 2, -1f), m.In(box.ItemHolders[1]));
    }
}

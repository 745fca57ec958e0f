/*
 * Checks the crafting queue from the request to the finished item, including cancelling, refusal,
 * overflow and the refund after a restart. Requests go through Craft to the inventory's
 * CraftItem.Try, which takes the ingredients as soon as it accepts and adds a job to the queue.
 * Stepping the harness then works off the active job, and the tests compare item counts and the
 * job's countdown text. Each test has its own TradeRoom, started and ended by the two lifetime
 * methods.
 */
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.Inventory.Crafting;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Trade;

public sealed class CraftingQueueTests : IAsyncLifetime
{
    readonly TradeRoom _room = new();

    public Task InitializeAsync() => _room.InitializeAsync();
    public Task DisposeAsync() => _room.DisposeAsync();

    /// <summary>
    /// One unit takes 5 s and costs 2 wood and 1 stone; the counts in the tests follow from that.
    /// </summary>
    static readonly ItemDefinition Axe = TradeRoom.Recipe("Test Axe", 5, ("Wood", 2), ("Stone", 1));

    /// <summary>
    /// Returns whether the request was accepted. The ingredients of all units are gone by then,
    /// before any step.
    /// </summary>
    bool Craft(ItemDefinition item, int amount) => _room.Run(() => _room.Inventory.CraftItem.Try(new CraftRequest(item, amount)));

    string Text(QueueElement e) => _room.Run(() => e.m_RemainedTime!.Value);

    [Fact]
    public void Three_units_take_their_ingredients_at_once_count_down_and_cancel_refunds_the_rest()
    {
        _room.Give("Wood", 10);
        _room.Give("Stone", 5);
        Assert.True(Craft(Axe, 3));
        // Three units cost 6 wood and 3 stone: 10 - 6 = 4 and 5 - 3 = 2.
        Assert.Equal(4, _room.Count("Wood"));
        Assert.Equal(2, _room.Count("Stone"));
        var job = _room.Queue.Active!;
        Assert.Equal("5s (x3)", Text(job));

        // the countdown rounds up: 5 until 4.0 s are left
        _room.H.StepFor(0.95f);
        Assert.Equal("5s (x3)", Text(job));
        _room.H.StepFor(0.1f);
        Assert.Equal("4s (x3)", Text(job));
        // 5.05 s have now passed. The first axe is done and the second has about 4.95 s left,
        // which rounds up to 5 again, with the bar nearly empty.
        _room.H.StepFor(4f);
        Assert.Equal(1, _room.Count("Test Axe"));
        Assert.Equal("5s (x2)", Text(job));
        Assert.InRange(_room.Run(() => job.m_ProgressBar!.FillAmount), 0f, 0.05f);

        // Two units are unfinished, and the one in progress is refunded in full too: 4 wood and 2
        // stone come back, making 8 and 4.
        _room.Run(job.CancelCrafting);
        _room.H.Step();
        Assert.Equal(8, _room.Count("Wood"));
        Assert.Equal(4, _room.Count("Stone"));
        Assert.True(job.IsDestroyed);
        Assert.Null(_room.Queue.Active);
    }

    [Fact]
    public void Jobs_run_oldest_first_newest_entry_on_top_and_a_cancelled_waiting_job_is_skipped()
    {
        var a = TradeRoom.Recipe("A", 1, ("Wood", 1));
        var b = TradeRoom.Recipe("B", 1, ("Wood", 1));
        var c = TradeRoom.Recipe("C", 1, ("Wood", 1));
        _room.Give("Wood", 3);
        Assert.True(Craft(a, 1));
        Assert.True(Craft(b, 1));
        Assert.True(Craft(c, 1));
        // Jobs lists the entries as displayed, newest first, which is the reverse of the order in
        // which they run.
        Assert.Equal(["C", "B", "A"], _room.Run(() => _room.Queue.Jobs.Select(j => j.m_Result!.Name).ToArray()));
        // A is active, so B is still waiting and can be cancelled before it has begun.
        var bJob = _room.Queue.Waiting.Single(j => j.m_Result!.Name == "B");
        _room.Run(bJob.CancelCrafting);
        // Enough for A's single second. C must then be active, because the cancelled B no longer
        // takes a turn.
        _room.H.StepFor(1.1f);
        Assert.Equal(1, _room.Count("A"));
        Assert.Equal("C", _room.Queue.Active!.m_Result!.Name);
        _room.H.StepFor(1.1f);
        Assert.Equal(1, _room.Count("C"));
        Assert.Equal(0, _room.Count("B"));
        Assert.Equal(1, _room.Count("Wood")); // B's wood came back
    }

    [Fact]
    public void Requests_it_cannot_honour_are_refused_with_nothing_taken()
    {
        // Eight wood serve both halves: plenty for the axe, which lacks only stone, and then
        // exactly one for each of the eight jobs.
        _room.Give("Wood", 8);
        // missing stone: refused, the wood stays
        Assert.False(Craft(Axe, 1));
        Assert.Equal(8, _room.Count("Wood"));
        Assert.StartsWith("Missing: 1 Stone", _room.Queue.LastRefusal);

        // eight jobs fill the queue; the ninth is refused
        var stick = TradeRoom.Recipe("Chip", 60, ("Wood", 1));
        // No step is taken in this loop, so no job can finish and free a place.
        for (int i = 0; i < 8; i++) Assert.True(Craft(stick, 1));
        Assert.False(Craft(stick, 1));
        // The wood is used up as well at this point, yet the refusal names the queue: a full queue
        // is reported ahead of missing ingredients.
        Assert.Equal("The crafting queue is full.", _room.Queue.LastRefusal);
        Assert.Equal(0, _room.Count("Wood"));
    }

    [Fact]
    public void A_duration_of_zero_makes_every_unit_in_one_frame_and_what_finds_no_room_is_not_lost()
    {
        var dropped = new List<(string, int)>();
        // Overflow receives the item and the number of units that found no room. It is set before
        // the first job, so the single entry expected at the end also proves that the first four
        // units all fitted.
        _room.Run(() => _room.Queue.Overflow = (item, n) => dropped.Add((item.Name, n)));
        var quick = TradeRoom.Recipe("Quick", 0, ("Wood", 1));
        _room.Give("Wood", 4);
        Assert.True(Craft(quick, 4));
        _room.H.Step(2);
        Assert.Equal(4, _room.Count("Quick"));
        Assert.Null(_room.Queue.Active);

        // a full inventory: the finished unit goes to the overflow instead of vanishing
        _room.Give("Wood", 1);
        Assert.True(Craft(quick, 1));
        // The bag is filled after the request was accepted but before any step. Filling it earlier
        // would overwrite the wood, and the request would be refused for lack of it.
        _room.Run(() =>
        {
            foreach (var holder in _room.Bag.Holders)
                holder.SetItem(new ItemStack(_room.Inventory.Database!.FindByName("Stone")!, 64));
        });
        _room.H.Step(2);
        Assert.Equal([("Quick", 1)], dropped);
    }

    [Fact]
    public void Queued_jobs_are_saved_with_the_player_and_given_back_as_ingredients_at_the_next_start()
    {
        var catalog = _room.Run(() => _room.Inventory.Database!);
        var hatchet = catalog.FindByName("Stone Hatchet")!;
        // Ten of each ingredient must cover two hatchets, otherwise the request below is refused.
        foreach (var ing in hatchet.Recipe!.Ingredients) _room.Give(ing.ItemName, 10);
        Assert.True(_room.Run(() => _room.Inventory.CraftItem.Try(new CraftRequest(hatchet, 2))));
        var save = _room.Run(() => GameObject.FindObjectOfType<Thornwake.Game.Persistence.PlayerSave>()!);
        _room.Run(save.SavePlayer);
        var prefs = _room.Ctx.Prefs;
        // Each job is written as item id, slash, units, bar; here it is one job of two units.
        Assert.Equal($"{hatchet.Id}/2|", prefs.GetString(CraftingQueue.SaveKey, ""));

        // the next run: a fresh queue gives the ingredients back once and forgets the jobs
        var before = hatchet.Recipe.Ingredients.Select(i => _room.Count(i.ItemName)).ToArray();
        var fresh = _room.Run(() => new GameObject("Next Run").AddComponent<CraftingQueue>(q => q.m_Inventory = _room.Bag));
        // The return value counts jobs and not units: one job of two hatchets gives 1.
        Assert.Equal(1, _room.Run(() => fresh.RefundSaved(prefs, catalog)));
        var after = hatchet.Recipe.Ingredients.Select(i => _room.Count(i.ItemName)).ToArray();
        Assert.Equal(hatchet.Recipe.Ingredients.Select((i, k) => before[k] + 2 * i.Amount), after);
        Assert.False(prefs.HasKey(CraftingQueue.SaveKey));
        // The first call removed the saved key, so a second one finds nothing and cannot pay out
        // twice.
        Assert.Equal(0, _room.Run(() => fresh.RefundSaved(prefs, catalog)));
    }
}

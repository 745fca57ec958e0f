/*
 * Follows dropped items from a player's slot to a shared room object and back into an inventory,
 * with Ann's client as the host that decides. A drop empties the slot at once and sends a request;
 * the host either makes the object or refuses, and a refused stack returns to the slot. The first
 * test follows one stack through a player leaving, another joining late and a single pickup. The
 * second sends requests and answers that must be refused, and compares the refusal counts on each
 * side.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Host;
using Thornwake.Game.Inventory;
using Thornwake.Game.Room;
using Thornwake.Game.Tests.Lobby;
using Thornwake.Game.Tests.Room;
using Thornwake.Game.World.Interaction;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Host;

/// <summary>The room's shared objects are made and ruled by the host, in the real map room on the real relay.</summary>
public sealed class WorldHostTests
{
    /// <summary>
    /// Each client has its own WorldHost instance, so the counters read from it belong to that
    /// client.
    /// </summary>
    static WorldHost HostOf(Player p) => p.Run(() => WorldHost.Instance!);

    /// <summary>
    /// Gives the first pickup that is still alive, or null. The tests have at most one stack lying
    /// around, so the order of the search does not matter.
    /// </summary>
    static ItemPickup? PickupOn(Player p) => p.Run(() => GameObject.FindObjectsOfType<ItemPickup>().FirstOrDefault(x => !x.IsDestroyed));

    static int RoomObjectsOn(Player p) => p.Run(() => WorldHost.Instance!.RoomObjectsHere().Count);

    static int Refusals(Player p) => p.Run(() => RefusalLog.Current.Total);

    /// <summary>
    /// Adds up the sizes of the stacks and not the number of slots, and is 0 without stones.
    /// </summary>
    static int StonesOf(Player p) => p.Run(() => InventoryController.Instance!.FindCollection(InventoryController.InventoryCollectionName)!
        .Slots.Where(s => s.CurrentItem?.Name == "Stone").Sum(s => s.CurrentItem!.Count));

    /// <summary>Puts <paramref name="count"/> stones into the player's first empty inventory slot and returns the slot.</summary>
    static ItemSlot GiveStones(Player p, int count) => p.Run(() =>
    {
        var inventory = InventoryController.Instance!;
        // Needs at least one empty slot; First throws if the inventory is full.
        var slot = inventory.FindCollection(InventoryController.InventoryCollectionName)!.Slots.First(s => !s.HasItem);
        slot.ItemHolder!.SetItem(new ItemStack(inventory.Database!.FindByName("Stone")!, count));
        return slot;
    });

    /// <summary>
    /// True means that the drop was started, not that the host agreed to it.
    /// </summary>
    static bool Drop(Player p, ItemSlot slot) => p.Run(() => InventoryController.Instance!.Try_DropItem(slot.CurrentItem, slot));

    [Fact]
    public async Task A_stack_dropped_by_a_player_who_left_is_still_there_for_the_others_and_a_late_joiner_and_is_taken_once()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob", "Cid");
        var (ann, bob, cid) = (room["Ann"], room["Bob"], room["Cid"]);
        room.H.StepFor(2f); // everybody lands where they spawned

        // Every networked piece the map places has its number from the one table.
        ann.Run(() => Assert.All(ann.Net.Views.Where(v => v.IsSceneView), v => Assert.NotNull(SceneViews.NameOf(v.ViewId))));
        Assert.Equal(SceneViews.WorldHost, ann.Run(() => WorldHost.Instance!.View!.ViewId));

        var slot = GiveStones(bob, 5);
        Assert.True(Drop(bob, slot));
        // The slot is empty before any step has let the host answer, so the same stones cannot be
        // dropped twice.
        Assert.Null(bob.Run(() => slot.CurrentItem));
        var everybody = new[] { ann, bob, cid };
        room.H.StepUntil(() => everybody.All(p => PickupOn(p) is not null), what: "the stack on every client");
        // Waits for Bob and Cid to have the rest pose. Ann is left out because she controls the
        // stack, as checked below.
        room.H.StepUntil(() => new[] { bob, cid }.All(p => p.Run(() => PickupOn(p)!.GetComponent<DroppedBody>()!.HasRestPose)), maxSeconds: 15f,
            what: "the stack at rest everywhere");
        room.H.StepFor(1f);

        // The room holds it, not Bob; the host made it and is the one who decides about it.
        Assert.All(everybody, p => Assert.Equal(1, RoomObjectsOn(p)));
        Assert.Equal(1, HostOf(ann).MadeCount);
        Assert.All(everybody, p => p.Run(() =>
        {
            var view = PickupOn(p)!.View!;
            Assert.True(view.IsRoomObject);
            // Bob dropped the stack, but every client must name Ann as its controller. That is why
            // it can outlast him.
            Assert.Equal(ann.Net.LocalPlayer.ActorNumber, Authority.ControllerActor(view));
        }));
        // The resting place on the host is the reference that Cid's and later Dan's positions are
        // compared with.
        var rest = ann.Run(() => PickupOn(ann)!.Transform.Position);
        Assert.Equal(5, ann.Run(() => PickupOn(ann)!.ItemToAdd!.Count));

        bob.Run(() => Assert.True(bob.Net.LeaveRoom()));
        room.Players.Remove(bob);
        room.H.StepUntil(() => new[] { ann, cid }.All(p => p.Net.CurrentRoom!.PlayerCount == 2), what: "Bob gone");
        room.H.StepFor(1f);
        Assert.All(new[] { ann, cid }, p => Assert.Equal(1, RoomObjectsOn(p)));
        Assert.True(Vector3.Distance(rest, cid.Run(() => PickupOn(cid)!.Transform.Position)) < 0.01f);

        // Dan joins after the drop and after Bob has left, so he can learn about the stack and its
        // pose only from what the room still holds.
        var dan = await room.JoinAsync("Dan");
        // The null test comes first, because the stack may not have reached Dan yet when the
        // condition is first asked.
        room.H.StepUntil(() => PickupOn(dan) is { } p && dan.Run(() => p.GetComponent<DroppedBody>()!.HasRestPose), what: "the resting pose at Dan");
        room.H.StepFor(1f);
        Assert.True(Vector3.Distance(rest, dan.Run(() => PickupOn(dan)!.Transform.Position)) < 0.01f);
        Assert.Equal(1, RoomObjectsOn(dan));

        // Counted beforehand, since the test does not assume that Cid starts without stones.
        int stonesBefore = StonesOf(cid);
        // The pickup starts on Cid's client, which is not the host, so the stack has to be removed
        // over the network.
        cid.Run(() => PickupOn(cid)!.OnInteract(GameController.LocalPlayer!));
        var stayed = new[] { ann, cid, dan };
        room.H.StepUntil(() => stayed.All(p => PickupOn(p) is null), what: "the stack gone everywhere");
        room.H.StepFor(0.5f);

        // Exactly five more: the stack is handed over whole and once.
        Assert.Equal(stonesBefore + 5, StonesOf(cid));
        Assert.All(stayed, p => Assert.Equal(0, RoomObjectsOn(p)));
        Assert.Equal(1, HostOf(ann).MadeCount);
        // Nobody refused anything on the way.
        Assert.All(stayed, p => Assert.Equal(0, Refusals(p)));
    }

    /// <summary>A request that the host must refuse, sent by Bob (or by <see cref="Sender"/>).</summary>
    public sealed record BadRequest(string What, string Path, Vector3 Offset, object?[]? Data, SpawnThrow Throw = default, Quaternion? Rotation = null);

    /// <summary>
    /// Added to Bob's position: 1 m up and 1.5 m along +Z. It is a place the host would accept, so
    /// a request that uses it fails for its other, named reason.
    /// </summary>
    static readonly Vector3 Ahead = new(0f, 1f, 1.5f);

    /// <summary>
    /// Each entry spoils one thing and keeps the rest usable, so its refusal points to that rule.
    /// The data for a stack is the item id, the count and the durability, in that order.
    /// </summary>
    static BadRequest[] BadRequests(int stone, string otherPath) =>
    [
        new("a position that is not a number", "Pickups/Stone", new Vector3(float.NaN, 1f, 1f), [stone, 1, -1f]),
        new("an infinite throw", "Pickups/Stone", Ahead, [stone, 1, -1f], new SpawnThrow(new Vector3(0f, float.PositiveInfinity, 0f), Vector3.Zero)),
        new("an infinite durability", "Pickups/Stone", Ahead, [stone, 1, float.PositiveInfinity]),
        new("an empty rotation", "Pickups/Stone", Ahead, [stone, 1, -1f], Rotation: new Quaternion(0f, 0f, 0f, 0f)),
        new("an unknown kind", "Animals/Wolf", Ahead, null),
        new("an unknown object of a known kind", "Pickups/Nothing", Ahead, [stone, 1, -1f]),
        new("a place outside the map", "Pickups/Stone", new Vector3(5000f, 0f, 0f), [stone, 1, -1f]),
        new("a place out of reach", "Pickups/Stone", new Vector3(0f, 1f, 40f), [stone, 1, -1f]),
        new("a throw far too fast", "Pickups/Stone", Ahead, [stone, 1, -1f], new SpawnThrow(new Vector3(0f, 0f, 500f), Vector3.Zero)),
        new("a stack larger than the item stacks", "Pickups/Stone", Ahead, [stone, 1000, -1f]),
        new("a stack of nothing", "Pickups/Stone", Ahead, [stone, 0, -1f]),
        new("an item whose object is another", otherPath, Ahead, [stone, 1, -1f]),
        new("data that is no stack", "Pickups/Stone", Ahead, ["Stone"]),
    ];

    [Fact]
    public async Task Bad_requests_and_answers_are_refused_and_counted_without_an_error()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob", "Cid");
        var (ann, bob, cid) = (room["Ann"], room["Bob"], room["Cid"]);
        room.H.StepFor(2f);
        int stone = bob.Run(() => InventoryController.Instance!.Database!.FindByName("Stone")!.Id);
        // Picks an item with a world object other than the stone's, so the path itself is a known
        // one and only fails to match the stone's id.
        string otherPath = bob.Run(() => "Pickups/" + InventoryController.Instance!.Database!.Items.First(i => i.HasWorldObject && i.WorldObject != "Stone").WorldObject);
        var bobAt = bob.Run(() => RoomFixture.Own(bob).Transform.Position);
        var answers = new List<SpawnAnswer>();

        int expected = 0;
        foreach (var bad in BadRequests(stone, otherPath))
        {
            // RequestSpawn returns true even for these requests, because it only tells that the
            // request went out. The verdict comes later through the callback, which adds it to
            // answers.
            bob.Run(() => Assert.True(WorldHost.Instance!.RequestSpawn(bad.Path, bobAt + bad.Offset, bad.Rotation ?? Quaternion.Identity, bad.Data, bad.Throw, answers.Add)));
            // Waits for each answer before the next request goes out, so answers[^1] belongs to
            // the request just sent.
            room.H.StepUntil(() => answers.Count == expected + 1, what: "the answer to " + bad.What);
            expected++;
            Assert.False(answers[^1].Accepted, bad.What);
            Assert.Equal(expected, ann.Run(() => RefusalLog.Current.Count(WorldHost.RequestCall)));
        }
        // Only the first few refusals of the call are written down; every one is counted against Bob.
        Assert.Equal(RefusalLog.LoggedPerCall, room.H.LogsOf(ann.Ctx).Messages.Count(m => m.StartsWith("Refused \"SpawnRequestRPC\"", StringComparison.Ordinal)));
        // By now the 13 entries of BadRequests have all been sent by Bob, and each one counts
        // against him, logged or not.
        Assert.Equal(expected, ann.Run(() => RefusalLog.Current.CountFrom(bob.Net.LocalPlayer.ActorNumber)));

        // A player without an avatar asks for nothing.
        cid.Run(() => cid.Net.Destroy(RoomFixture.Own(cid).GameObject));
        // Gives the host time to learn that Cid's avatar is gone before the request arrives.
        room.H.StepFor(0.5f);
        // The item and its data are valid, so what is left to refuse is the missing avatar.
        cid.Run(() => Assert.True(WorldHost.Instance!.RequestSpawn("Pickups/Stone", Vector3.Zero, Quaternion.Identity, [stone, 1, -1f], default, answers.Add)));
        room.H.StepUntil(() => answers.Count == expected + 1, what: "the answer to Cid");
        Assert.Equal(++expected, ann.Run(() => RefusalLog.Current.Count(WorldHost.RequestCall)));

        // A request sent to a client that is not the host, and answers that are not the host's.
        var bobPlayer = cid.Run(() => cid.Net.CurrentRoom!.GetPlayer(bob.Net.LocalPlayer.ActorNumber)!);
        // RpcTo sends the calls straight to Bob, going round RequestSpawn, which would have asked
        // the host.
        cid.Run(() =>
        {
            var view = WorldHost.Instance!.View!;
            view.RpcTo(bobPlayer, WorldHost.RequestCall, 1, "Pickups/Stone", Vector3.Zero, Quaternion.Identity, new object?[] { stone, 1, -1f }, Vector3.Zero, Vector3.Zero);
            view.RpcTo(bobPlayer, WorldHost.AnswerCall, 1, 12345, "");
        });
        // The target is looked up again in Ann's own room, because each client has its own player
        // objects.
        var annBob = ann.Run(() => ann.Net.CurrentRoom!.GetPlayer(bob.Net.LocalPlayer.ActorNumber)!);
        // This answer does come from the host, but it names request 999, which Bob never made.
        ann.Run(() => WorldHost.Instance!.View!.RpcTo(annBob, WorldHost.AnswerCall, 999, 12345, ""));
        room.H.StepFor(0.5f);
        Assert.Equal(1, bob.Run(() => RefusalLog.Current.Count(WorldHost.RequestCall)));
        // One answer came from Cid, who is not the host, and one from Ann for an unknown request.
        Assert.Equal(2, bob.Run(() => RefusalLog.Current.Count(WorldHost.AnswerCall)));

        // Nothing was made, and nobody took the refusals for errors.
        Assert.Equal(0, HostOf(ann).MadeCount);
        Assert.All(new[] { ann, bob, cid }, p => Assert.Null(PickupOn(p)));
        // Every request Bob made has had its answer, so none may still be waiting.
        Assert.Equal(0, HostOf(bob).PendingCount);
        room.H.AssertNoUnexpectedErrors();

        // A drop the host refuses comes back to the dropper's slot.
        ann.Run(() => WorldHost.Instance!.m_Reach = 0.1f);
        // The reach was shortened to 0.1 m on Ann's copy alone, which is enough because the host
        // decides. A normal drop lands farther away than that.
        var slot = GiveStones(bob, 4);
        Assert.True(Drop(bob, slot));
        // The stones leave the slot first even though the host will refuse; they come back only
        // with its answer.
        Assert.Null(bob.Run(() => slot.CurrentItem));
        room.H.StepUntil(() => bob.Run(() => slot.CurrentItem) is not null, what: "the stack back with Bob");
        // The whole stack returns to the slot it came from, with nothing lost or doubled.
        Assert.Equal(4, bob.Run(() => slot.CurrentItem!.Count));
        Assert.Null(PickupOn(ann));
    }
}

/*
 * Follows one arrow through a room of three clients, from the shot to the pickup. Ann shoots Bob,
 * every client must show him hurt, the arrow must rest at the same place for all, and Cid then
 * takes it. Each step relies on the one before, and anything that crosses the network is waited
 * for with StepUntil. State is read inside Run of the client it belongs to.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Combat;
using Thornwake.Game.Inventory;
using Thornwake.Game.Tests.Lobby;
using Thornwake.Game.Tests.Room;
using Thornwake.Game.World.Interaction;
using Thornwake.Toolkit;
using static Thornwake.Game.Tests.Combat.CombatRoom;

namespace Thornwake.Game.Tests.Combat;

public sealed class BowTests
{
    [Fact]
    public async Task An_arrow_shot_at_another_player_hurts_them_on_every_client_lies_where_it_landed_and_can_be_picked_up()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob", "Cid");
        var (ann, bob, cid) = (room["Ann"], room["Bob"], room["Cid"]);
        var bobAt = bob.Run(() => RoomFixture.Own(bob).Transform.Position);
        RoomFixture.Freeze(bob, bobAt);
        // Ann stands 8 units from Bob along -Z, so the level look at angles 0, 0 points straight
        // at him.
        RoomFixture.Freeze(ann, bobAt - new Vector3(0f, 0f, 8f));
        ann.Run(() => RoomFixture.Own(ann).mouseLook!.SetAngles(0f, 0f));
        ann.Run(() => InventoryController.Instance!.AddItemToCollection("Arrow", 5, InventoryController.InventoryCollectionName, out _));
        Hold(ann, "Bow");
        room.H.StepFor(2f); // everybody sees everybody where they stand

        var hub = Hub(ann);
        Assert.False(ann.Run(() => hub.AttackOnce.Try()));      // not drawn: nothing
        ann.Run(() => hub.Aim.TryStart());
        // The draw needs time: the same try that failed before aiming succeeds after these 0.6
        // seconds.
        room.H.StepFor(0.6f);
        var onBob = Weapons(bob, RoomFixture.PuppetOf(bob, ann)!);
        Assert.True(bob.Run(() => onBob.Aim));
        Assert.True(ann.Run(() => hub.AttackOnce.Try()));
        // 5 - 1 = 4, so the refused try before the draw cost no arrow.
        Assert.Equal(4, Count(ann, "Arrow"));
        Assert.Equal(119f, ann.Run(() => hub.EquippedItem.Get()!.Durability));

        // Bob's client holds his own avatar while the others hold a puppet of him, so the lookup
        // depends on the viewer.
        float Health(Player viewer) => viewer.Run(() => (viewer == bob ? RoomFixture.Own(bob) : RoomFixture.PuppetOf(viewer, bob)!).GetComponent<PlayerEventHandler>()!.Health.Get());
        room.H.StepUntil(() => Health(bob) < 100f && Health(ann) < 100f && Health(cid) < 100f, maxSeconds: 3f, what: "Bob hurt on every client");
        Assert.Equal(Health(ann), Health(cid));

        // The arrow lies still at one place for everybody.
        Projectile Arrow(Player p) => p.Run(() => GameObject.FindObjectOfType<Projectile>()!);
        // The pattern also fails on null, so a client that has no arrow yet keeps the wait going.
        room.H.StepUntil(() => room.Players.All(p => p.Run(() => GameObject.FindObjectOfType<Projectile>() is { IsFlying: false })), maxSeconds: 3f, what: "the arrow down");
        var lies = ann.Run(() => Arrow(ann).Transform.Position);
        Assert.True(Vector3.Distance(lies, bobAt) < 2f, $"the arrow lies at {lies}, Bob stands at {bobAt}");
        // Compared without tolerance: the clients must agree on the resting place exactly, not
        // roughly.
        foreach (var p in room.Players) Assert.Equal(lies, p.Run(() => Arrow(p).Transform.Position));
        Assert.True(ann.Run(() => Arrow(ann).View!.IsRoomObject));

        // Cid picks it up: it is his and gone for everybody.
        var cidHub = Hub(cid);
        cid.Run(() => Arrow(cid).GetComponent<ItemPickup>()!.OnInteract(cidHub));
        room.H.StepUntil(() => Count(cid, "Arrow") == 1, maxSeconds: 3f, what: "Cid's arrow");
        room.H.StepUntil(() => room.Players.All(p => p.Run(() => GameObject.FindObjectOfType<Projectile>() is null)), maxSeconds: 3f, what: "the arrow gone");
    }
}

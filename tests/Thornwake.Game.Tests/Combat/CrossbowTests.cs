/*
 * Fires two crossbow bolts in a three-client room and compares what each client sees. The first
 * hits Bob, which covers ammunition, reloading, wear, damage and the impact effect shown to the
 * others. The second goes into the ground, where the shooter's client alone gets a hole while
 * Bob's client still gets the impact. The second shot needs the reload time to pass and counts on
 * top of the effects left by the first.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Combat;
using Thornwake.Game.Inventory;
using Thornwake.Game.Tests.Lobby;
using Thornwake.Game.Tests.Room;
using Thornwake.Toolkit;
using static Thornwake.Game.Tests.Combat.CombatRoom;

namespace Thornwake.Game.Tests.Combat;

public sealed class CrossbowTests
{
    [Fact]
    public async Task A_bolt_shot_at_another_player_hurts_them_on_every_client_spends_a_bolt_wears_the_crossbow_and_shows_the_impact()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob", "Cid");
        var (ann, bob, cid) = (room["Ann"], room["Bob"], room["Cid"]);
        var bobAt = bob.Run(() => RoomFixture.Own(bob).Transform.Position);
        RoomFixture.Freeze(bob, bobAt);
        RoomFixture.Freeze(ann, bobAt - new Vector3(0f, 0f, 8f));
        ann.Run(() => RoomFixture.Own(ann).mouseLook!.SetAngles(0f, 0f));
        // No aiming step follows, unlike with the bow: the crossbow fires as soon as it has a
        // bolt.
        Hold(ann, "Crossbow");
        room.H.StepFor(2f);

        var hub = Hub(ann);
        Assert.False(ann.Run(() => hub.AttackOnce.Try()));   // no bolts: no shot
        ann.Run(() => InventoryController.Instance!.AddItemToCollection("Bolt", 3, InventoryController.InventoryCollectionName, out _));
        Assert.True(ann.Run(() => hub.AttackOnce.Try()));
        Assert.False(ann.Run(() => hub.AttackOnce.Try()));   // reloading
        // Of three tries one fired, so 3 - 1 = 2: neither the empty try nor the one during the
        // reload spends a bolt.
        Assert.Equal(2, Count(ann, "Bolt"));
        Assert.Equal(149f, ann.Run(() => hub.EquippedItem.Get()!.Durability));

        float Health(Player viewer) => viewer.Run(() => (viewer == bob ? RoomFixture.Own(bob) : RoomFixture.PuppetOf(viewer, bob)!).GetComponent<PlayerEventHandler>()!.Health.Get());
        room.H.StepUntil(() => Health(bob) < 100f && Health(ann) < 100f && Health(cid) < 100f, maxSeconds: 3f, what: "Bob hurt on every client");
        // Both are puppets of Bob, so they must match exactly. His own avatar is left out because
        // its health regenerates.
        Assert.Equal(Health(ann), Health(cid));
        Assert.InRange(Health(ann), 0f, 100f - 45f);   // the bolt's "Damage" at least (Bob's own copy regenerates)

        // The others see the bolt strike where Ann's ray ended.
        foreach (var viewer in new[] { bob, cid })
        {
            // Effects are recorded on the viewer's copy of Ann's weapons, so that copy is the one
            // to ask.
            var annThere = Weapons(viewer, RoomFixture.PuppetOf(viewer, ann)!);
            room.H.StepUntil(() => viewer.Run(() => annThere.EffectsMade.Any(e => e.Effect == SurfaceEffect.BulletImpact)), maxSeconds: 2f, what: "the impact on " + viewer.AccountId);
        }

        Assert.Null(ann.Run(() => GameObject.Find(WeaponHits.BoltHoleName)));   // bodies keep no hole

        // Reloaded, the next bolt goes into the ground: a hole here only, the impact everywhere.
        int SeenOnBob() => bob.Run(() => Weapons(bob, RoomFixture.PuppetOf(bob, ann)!).EffectsMade.Count(e => e.Effect == SurfaceEffect.BulletImpact));
        // The first bolt has already left an impact in this list, so the second is measured as a
        // rise from here.
        int before = SeenOnBob();
        // 180 turns Ann away from Bob and 70 tips her view down, which keeps the second bolt off
        // him.
        ann.Run(() => RoomFixture.Own(ann).mouseLook!.SetAngles(70f, 180f));
        room.H.StepFor(1.7f);
        Assert.True(ann.Run(() => hub.AttackOnce.Try()));
        Assert.Equal(1, Count(ann, "Bolt"));
        Assert.NotNull(ann.Run(() => GameObject.Find(WeaponHits.BoltHoleName)));
        room.H.StepUntil(() => SeenOnBob() == before + 1, maxSeconds: 2f, what: "the ground's impact on Bob's client");
        // Checked after the impact has arrived, so a missing hole is not just a late message.
        Assert.Null(bob.Run(() => GameObject.Find(WeaponHits.BoltHoleName)));
        Assert.Equal(before + 1, SeenOnBob());
    }
}

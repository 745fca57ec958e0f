/*
 * Plays out two uses of tools in a shared room. In the first, Bob mines a small rock until it
 * breaks, and its removal, the stone gained, the rubble and the state given to a late joiner are
 * checked. In the second he throws a spear, which must land on both clients as a pickup, and then
 * sends launch requests to the master client that must produce no projectile. Both freeze Bob and
 * set his view angles by hand, so that the attack meets its target or flies along a known line.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Combat;
using Thornwake.Game.Tests.Room;
using Thornwake.Game.World.Interaction;
using Thornwake.Game.World.Trees;
using Thornwake.Game.World;
using Thornwake.Network;
using Thornwake.Toolkit;
using static Thornwake.Game.Tests.Combat.CombatRoom;

namespace Thornwake.Game.Tests.Combat;

public sealed class MiningAndThrowingTests
{
    [Fact]
    public async Task A_rock_mined_out_with_the_pickaxe_is_gone_for_everybody_and_for_a_later_joiner_and_gives_stone()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob");
        var (ann, bob) = (room["Ann"], room["Bob"]);
        var rocks = bob.Run(() => GameObject.FindObjectOfType<RocksManager>()!);
        var (index, at, size) = bob.Run(() =>
        {
            var from = RoomFixture.Own(bob).Transform.Position;
            // Takes the nearest rock whose scale is below 1.2. The index identifies the same rock
            // on the other clients. If the map had no rock that small, MinBy would throw on the
            // empty sequence, so the test fails here and not later.
            int best = Enumerable.Range(0, rocks.stones.Length)
                .Where(i => rocks.stones[i].Transform.GetChild(0).LocalScale.X < 1.2f)
                .MinBy(i => Vector3.Distance(rocks.stones[i].Transform.Position, from));
            return (best, rocks.stones[best].Transform.Position, rocks.stones[best].Transform.GetChild(0).LocalScale.X);
        });
        // Stand off the rock, looking down at its middle.
        var stand = at - new Vector3(0f, 0f, 0.9f + size * 0.6f);
        RoomFixture.Freeze(bob, stand with { Y = at.Y });
        var eye = stand with { Y = at.Y + 1.6f };
        var toRock = at + new Vector3(0, 0.25f * size, 0) - eye;
        // A positive pitch looks down, hence the minus sign. At size 1 the eye is 1.35 above the
        // aim point and 1.5 away, so the length is about 2.02 and the pitch about 42 degrees.
        float pitch = -MathF.Asin(toRock.Y / toRock.Length()) * Mathf.Rad2Deg;
        bob.Run(() => RoomFixture.Own(bob).mouseLook!.SetAngles(pitch, 0f));
        Hold(bob, "Iron Pickaxe");
        room.H.StepFor(0.5f);

        // A hatchet does nothing to stone.
        Hold(bob, "Iron Hatchet");
        room.H.StepFor(0.2f);
        bob.Run(() => Hub(bob).AttackOnce.Try());
        var stone = bob.Run(() => rocks.stones[index].Transform.GetChild(0).GetComponent<MineableStone>()!);
        Assert.Equal(100f, bob.Run(() => stone.m_CurrentHealth));
        Hold(bob, "Iron Pickaxe");
        // Leaves time for the change back to the pickaxe before the series of attacks starts.
        room.H.StepFor(1f);

        AttackUntil(room, bob, () => bob.Run(() => rocks.IsRockDestroyed(index)), every: 0.8f);
        Assert.True(Count(bob, "Stone") > 0);
        var annRocks = ann.Run(() => GameObject.FindObjectOfType<RocksManager>()!);
        // The rock is first destroyed on Bob's client, so Ann's copy gets its own wait.
        room.H.StepUntil(() => ann.Run(() => annRocks.stones[index].IsDestroyed), what: "the rock gone on Ann's client");
        // The rubble appears for everybody and its owner clears it away.
        Assert.NotNull(ann.Run(() => GameObject.Find(TreeContent.RockRubble)));
        room.H.StepUntil(() => ann.Run(() => GameObject.Find(TreeContent.RockRubble)) is null, maxSeconds: 6f, what: "the rubble cleared");

        var cid = await room.JoinAsync("Cid");
        room.H.StepFor(0.5f);
        Assert.True(cid.Run(() => GameObject.FindObjectOfType<RocksManager>()!.stones[index].IsDestroyed));
    }

    [Fact]
    public async Task A_thrown_spear_leaves_the_hands_lands_and_a_forged_or_too_fast_launch_is_refused()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob");
        var (ann, bob) = (room["Ann"], room["Bob"]);
        var at = bob.Run(() => RoomFixture.Own(bob).Transform.Position);
        RoomFixture.Freeze(bob, at);
        bob.Run(() => RoomFixture.Own(bob).mouseLook!.SetAngles(-10f, 0f));
        Hold(bob, "Wooden Spear");
        room.H.StepFor(0.5f);
        var hub = Hub(bob);
        // Aiming comes first, and the attack is then tried while the aim is held.
        Assert.True(bob.Run(() => hub.Aim.TryStart()));
        Assert.True(bob.Run(() => hub.AttackOnce.Try()));
        // The pattern fails on null as well as on a flying spear, so this waits until each client
        // has a projectile and it has come to rest.
        room.H.StepUntil(() => room.Players.All(p => p.Run(() => GameObject.FindObjectOfType<Projectile>() is { IsFlying: false })), maxSeconds: 6f, what: "the spear down");
        var spear = ann.Run(() => GameObject.FindObjectOfType<Projectile>()!);
        Assert.Equal("Wooden Spear", ann.Run(() => spear.GetComponent<ItemPickup>()!.ItemToAdd!.Name));
        // Bob looks along positive Z and 10 degrees up, so a real throw ends well beyond his own
        // position. More than 3 units rules out a spear that merely dropped at his feet.
        Assert.True(ann.Run(() => spear.Transform.Position.Z) > at.Z + 3f);

        // Bob asks for projectiles from Ann's avatar, a stone, and a shot faster than any bow: none is made.
        var annOnBob = RoomFixture.PuppetOf(bob, ann)!;
        var ownOnBob = RoomFixture.Own(bob);
        var eye = at + new Vector3(0, 1.6f, 0);
        // The calls bypass Bob's weapons and go straight to the master client. The first uses an
        // ordinary item, start and speed but goes through Ann's avatar; the others go through
        // Bob's own and each change one of those values.
        bob.Run(() =>
        {
            var master = bob.Net.MasterClient!;
            annOnBob.View!.RpcTo(master, "LaunchProjectileRPC", "Arrow", -1f, eye, Vector3.UnitZ * 20f);
            ownOnBob.View!.RpcTo(master, "LaunchProjectileRPC", "Stone", -1f, eye, Vector3.UnitZ * 20f);
            ownOnBob.View!.RpcTo(master, "LaunchProjectileRPC", "Arrow", -1f, eye, Vector3.UnitZ * 500f);
            // Here the item and speed are ordinary, but the start lies 50 units to the side of
            // Bob's eye.
            ownOnBob.View!.RpcTo(master, "LaunchProjectileRPC", "Arrow", -1f, eye + new Vector3(50, 0, 0), Vector3.UnitZ * 20f);
        });
        room.H.StepFor(1f);
        // The one projectile left is the spear thrown earlier, so none of the four requests added
        // another.
        Assert.Single(ann.Run(() => GameObject.FindObjectsOfType<Projectile>()));
    }
}

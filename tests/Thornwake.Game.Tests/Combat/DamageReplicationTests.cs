/*
 * Checks that an avatar's health is decided by the client that owns it and copied from there to
 * the others. The first test sends a hit from Bob's client to Ann, the owner, and waits for her
 * result to reach every puppet. The second sends forged calls from Bob, which must change nothing,
 * and then shows that Ann's own valid change still gets through. Both read health per client,
 * since each one keeps its own copy of the avatar.
 */
using Thornwake.Engine;
using Thornwake.Game.Combat;
using Thornwake.Game.Room.Avatar;
using Thornwake.Game.Room;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.Scenes;
using Thornwake.Game.Tests.Lobby;
using Thornwake.Game.Tests.Room;
using Thornwake.Network;
using Thornwake.Testing;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Combat;

public sealed class DamageReplicationTests
{
    static float HealthOf(Player viewer, PlayerManager avatar) => viewer.Run(() => avatar.GetComponent<PlayerEventHandler>()!.Health.Get());

    static HitBox Head(Player viewer, PlayerManager avatar)
        => viewer.Run(() => avatar.Transform.Find(AvatarTemplate.HeadHitBoxName)!.GetComponent<HitBox>()!);

    [Fact]
    public async Task A_head_shot_found_by_another_client_goes_to_the_owner_who_takes_off_the_defence_and_tells_everybody()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob", "Cy");
        var (ann, bob, cy) = (room["Ann"], room["Bob"], room["Cy"]);
        var own = RoomFixture.Own(ann);
        var onBob = RoomFixture.PuppetOf(bob, ann)!;
        var onCy = RoomFixture.PuppetOf(cy, ann)!;
        // The defence is set on Ann's client alone, the place where the damage is worked out.
        ann.Run(() => own.GetComponent<PlayerEventHandler>()!.Defense.Set(25));

        // Bob's shot for 40 on the head (multiplier 2): only the call leaves his client.
        var head = Head(bob, onBob);
        bob.Run(() => head.ReceiveDamage(new HealthChange(-40f)));
        // No time has been stepped since the shot, so a drop here would mean Bob's client had
        // changed the health by itself.
        Assert.Equal(100f, HealthOf(bob, onBob));

        room.H.StepUntil(() => HealthOf(cy, onCy) < 100f && HealthOf(bob, onBob) < 100f, what: "the owner's new health everywhere");
        // 40 x 2 x 0.75 = 60 off (the owner's health also creeps back by its regeneration meanwhile).
        Assert.Equal(40.0, HealthOf(ann, own), 0.05);
        Assert.Equal(40.0, HealthOf(bob, onBob), 0.05);
        // Both puppets hold the value the owner sent, so they match exactly, with no tolerance for
        // regeneration.
        Assert.Equal(HealthOf(bob, onBob), HealthOf(cy, onCy));
    }

    [Fact]
    public async Task Forged_damage_and_health_from_a_client_that_does_not_own_the_target_change_nothing()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob", "Cy");
        var (ann, bob, cy) = (room["Ann"], room["Bob"], room["Cy"]);
        var own = RoomFixture.Own(ann);
        var onBob = RoomFixture.PuppetOf(bob, ann)!;
        var onCy = RoomFixture.PuppetOf(cy, ann)!;

        bob.Run(() =>
        {
            var view = onBob.View!;
            var owner = view.Owner!;
            // Three bad amounts go to the owner: a huge hit, a positive one that would heal, and
            // NaN, for which ordinary range comparisons are false. The last call skips the owner
            // and tells the others that the health is 1.
            view.RpcTo(owner, NetworkVitals.GiveDamageRPCName, -1e6f);
            view.RpcTo(owner, NetworkVitals.GiveDamageRPCName, 50f);
            view.RpcTo(owner, NetworkVitals.GiveDamageRPCName, float.NaN);
            view.RPC(NetworkVitals.ChangeHealthRPCName, RpcTarget.Others, 1f);
        });
        // A fixed wait, because there is no event to wait for when nothing should happen.
        room.H.StepFor(1f);
        Assert.Equal(100f, HealthOf(ann, own));
        Assert.Equal(100f, HealthOf(bob, onBob));
        Assert.Equal(100f, HealthOf(cy, onCy));

        // The owner's own word still counts: out of range is refused, in range is taken.
        ann.Run(() => own.View!.RPC(NetworkVitals.ChangeHealthRPCName, RpcTarget.Others, 1000f));
        room.H.StepFor(0.5f);
        Assert.Equal(100f, HealthOf(cy, onCy));
        ann.Run(() => own.GetComponent<PlayerVitals>()!.ApplyAndPublish(new HealthChange(-10f)));
        // 100 - 10 = 90 exactly, as this test sets no defence. The puppets are compared because
        // the owner's health creeps back up.
        room.H.StepUntil(() => HealthOf(cy, onCy) == 90f && HealthOf(bob, onBob) == 90f, what: "the owner's change everywhere");
    }
}

/*
 * Plays creatures over the network between several clients in the real map and compares what each
 * player sees. The client that instantiates a creature owns it and runs its brain, while the other
 * clients hold copies found by the same view id. Bites are applied by the victim's own client, and
 * damage to a creature is applied by its owner, so both have to travel before all screens agree.
 * The tests therefore wait with StepUntil instead of reading remote values straight away.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Creatures.Animals;
using Thornwake.Game.Creatures;
using Thornwake.Game.Room.Avatar;
using Thornwake.Game.Room;
using Thornwake.Game.Tests.Lobby;
using Thornwake.Game.Tests.Room;
using Thornwake.Network;
using Thornwake.Testing;
using Thornwake.Toolkit.Creatures;
using Thornwake.Toolkit.Navigation;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Creatures;

public sealed class CreatureRoomTests
{
    /// <summary>
    /// The avatar must be the viewer's own copy, either the player's own object or a puppet from
    /// PuppetOf, because health is read as that client knows it.
    /// </summary>
    static float HealthOf(Player viewer, PlayerManager avatar) => viewer.Run(() => avatar.GetComponent<PlayerEventHandler>()!.Health.Get());

    /// <summary>
    /// Gives null while the view has not arrived at this client, and again once it has been
    /// removed.
    /// </summary>
    static GameObject? CopyOf(Player viewer, int viewId) => viewer.Run(() => viewer.Net.GetView(viewId)?.GameObject);

    [Fact]
    public async Task A_wolf_spawned_by_Ann_chases_and_bites_Bob_everybody_sees_his_health_fall_and_when_Bob_kills_it_it_dies_everywhere()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob", "Cid");
        var (ann, bob, cid) = (room["Ann"], room["Bob"], room["Cid"]);
        room.H.StepFor(1f);
        // Read after one second in the room and then held, so the wolf has a fixed goal and the
        // distance check further down has a fixed centre.
        var bobAt = RoomFixture.Own(bob).Transform.Position;
        RoomFixture.Freeze(bob, bobAt);
        // Ann and Cid watch from far away, out of the wolf's sight.
        foreach (var (p, dx) in new[] { (ann, 70f), (cid, -70f) })
        {
            // Takes a walkable point within 20 m of the wished place, or the wished place itself
            // if there is none. Ann's navigation data serves for both players.
            var spot = ann.Run(() => NavWorld.SamplePosition(bobAt + new Vector3(dx, 0f, 0f), 20f, out var s) ? s : bobAt + new Vector3(dx, 0f, 0f));
            RoomFixture.Freeze(p, spot);
        }
        room.H.StepFor(0.5f);

        int wolfView = ann.Run(() =>
        {
            // The wolf starts about 9 m from Bob on the +Z side and is turned by 180 degrees to
            // face him.
            var start = NavWorld.SamplePosition(bobAt + new Vector3(0f, 0f, 9f), 6f, out var s) ? s : bobAt + new Vector3(0f, 0f, 9f);
            var wolf = Net.Instantiate(AIGroup.TemplatePrefix + CreatureKinds.Wolf, start, Quat.Euler(0f, 180f, 0f), 0, null)!;
            // The view id is what the other clients can look the wolf up by; the object itself
            // exists only on Ann's client.
            return wolf.GetComponent<NetworkView>()!.ViewId;
        });
        room.H.StepUntil(() => CopyOf(bob, wolfView) is not null && CopyOf(cid, wolfView) is not null, what: "the wolf on every client");
        var onBob = CopyOf(bob, wolfView)!;
        // Bob's copy must not think for itself, or it would move against the owner's wolf.
        Assert.False(bob.Run(() => onBob.GetComponent<CreatureBrain>()!.Enabled));

        var bobOwn = RoomFixture.Own(bob);
        var bobOnAnn = RoomFixture.PuppetOf(ann, bob)!;
        var bobOnCid = RoomFixture.PuppetOf(cid, bob)!;
        room.H.StepUntil(() => HealthOf(bob, bobOwn) < 100f, maxSeconds: 20f, what: "a bite on Bob");
        float bitten = HealthOf(bob, bobOwn);
        // The wait ends at the first drop in health, so exactly one bite's damage must be missing.
        Assert.Equal(100f - CreatureKinds.WolfKind.HitDamage, bitten, 3);
        // Applied by Bob's own copy of the wolf, never by Ann's (the owner's).
        Assert.True(bob.Run(() => onBob.GetComponent<CreatureBite>()!.BitesApplied) >= 1);
        Assert.Equal(0, ann.Run(() => CopyOf(ann, wolfView)!.GetComponent<CreatureBite>()!.BitesApplied));
        // Compares with Bob's current health and not with the value stored above, since another
        // bite may land while the first is still on its way.
        room.H.StepUntil(() => HealthOf(ann, bobOnAnn) == HealthOf(bob, bobOwn) && HealthOf(cid, bobOnCid) == HealthOf(bob, bobOwn), what: "Bob's health everywhere");
        Assert.True(HealthOf(ann, bobOnAnn) < 100f);
        // The copies follow the owner's wolf: near Bob on every screen.
        Assert.True(bob.Run(() => Vector3.Distance(onBob.Transform.Position, bobAt)) < 3f);

        // Bob strikes the wolf on his own copy: the owner applies it and everybody sees it die.
        bob.Run(() => onBob.GetComponent<CreatureVitals>()!.ReceiveDamage(new HealthChange(-500f)));
        // A missing copy counts as not dead, so a wolf that vanished without being seen dead would
        // not pass.
        room.H.StepUntil(() => new[] { ann, bob, cid }.All(p => p.Run(() => CopyOf(p, wolfView)?.GetComponent<CreatureDeath>()?.IsDead == true)), what: "the wolf dead everywhere");
        Assert.True(new[] { ann, bob, cid }.All(p => p.Run(() => CopyOf(p, wolfView)!.GetComponent<EntityEventHub>()!.Health.Get()) == 0f));
        // Bob is still within reach of the body, so unchanged health over the next 3 s shows that
        // a dead wolf does not bite.
        float after = HealthOf(bob, bobOwn);
        room.H.StepFor(3f);
        Assert.Equal(after, HealthOf(bob, bobOwn));
        room.H.StepUntil(() => new[] { ann, bob, cid }.All(p => CopyOf(p, wolfView) is null), maxSeconds: 12f, what: "the wolf gone after its destroy delay");
        room.H.AssertNoUnexpectedErrors();
    }

    [Fact]
    public async Task A_leaving_players_creatures_go_with_them()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob");
        var (ann, bob) = (room["Ann"], room["Bob"]);
        int deer = bob.Run(() => Net.Instantiate(AIGroup.TemplatePrefix + CreatureKinds.Deer, RoomFixture.Own(bob).Transform.Position + new Vector3(0f, 0f, 30f), Quaternion.Identity, 0, null)!.GetComponent<NetworkView>()!.ViewId);
        room.H.StepUntil(() => CopyOf(ann, deer) is not null, what: "Bob's deer on Ann's client");
        bob.Run(() => bob.Net.LeaveRoom());
        // Ann never destroys the deer herself; it has to disappear because its owner left.
        room.H.StepUntil(() => CopyOf(ann, deer) is null, what: "the deer gone with Bob");
    }
}

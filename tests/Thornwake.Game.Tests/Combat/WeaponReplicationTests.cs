/*
 * Checks that what a player holds and hits is shown on the other clients' copies of that avatar.
 * Ann's own weapon manager is the source, and the tests compare it with the manager on her puppet
 * in Bob's room, and in Cid's when he joins late. The first follows the equipped weapon, aim and
 * shots, the second the effects made for reported impacts, and the third a real melee swing whose
 * sound type picks the effect. Each change is followed by stepping, because it reaches the others
 * only through the network.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Combat;
using Thornwake.Game.Tests.Room;
using Thornwake.Game.World;
using Thornwake.Network;
using Thornwake.Toolkit;
using static Thornwake.Game.Tests.Combat.CombatRoom;

namespace Thornwake.Game.Tests.Combat;

public sealed class WeaponReplicationTests
{
    [Fact]
    public async Task The_body_shows_the_weapon_the_owner_holds_follows_aim_and_shots_and_a_late_joiner_learns_both()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob");
        var (ann, bob) = (room["Ann"], room["Bob"]);
        var own = Weapons(ann, RoomFixture.Own(ann));
        var puppet = RoomFixture.PuppetOf(bob, ann)!;
        var onBob = Weapons(bob, puppet);
        // The fresh start's hatchet goes back out of the hands.
        Hold(ann, null);
        room.H.StepFor(0.5f);
        // An id of -1 means empty hands.
        Assert.Equal(-1, bob.Run(() => onBob.WeaponID));

        // Aiming with empty hands changes nothing on the others, not even the flag.
        ann.Run(() => own.SetAim(true));
        room.H.StepFor(0.3f);
        Assert.False(bob.Run(() => onBob.Aim));
        // Lowered again so that the aim seen later must come from the second SetAim, made with a
        // weapon in hand.
        ann.Run(() => own.SetAim(false));

        // Weapon id 2: "Weapon" 3 at once, the weapon in the hands once the change animation gets there.
        ann.Run(() => own.EquipWeapon(2));
        // The animator number is the weapon id plus one, which leaves 0 free for empty hands. It
        // changes before the visible weapon does, hence the further half second before the objects
        // are checked.
        room.H.StepUntil(() => bob.Run(() => puppet.animator!.GetInteger("Weapon")) == 3, what: "\"Weapon\" 3 on Bob's copy");
        room.H.StepFor(0.5f);
        Assert.True(bob.Run(() => onBob.weapons[2].GameObject.ActiveSelf));
        Assert.All(bob.Run(() => onBob.weapons.Where((_, i) => i != 2).Select(w => w.GameObject.ActiveSelf).ToArray()), Assert.False);

        ann.Run(() => { own.SetAim(true); own.FireAnim(); });
        room.H.StepFor(0.3f);
        Assert.True(bob.Run(() => onBob.Aim && puppet.animator!.GetBool("Aim")));
        // One FireAnim must count as exactly one shot on Bob's copy.
        Assert.Equal(1, bob.Run(() => onBob.weapons[2].ShotCount));

        // A newcomer's copy is told the weapon and the aim with the rest of the state.
        var cid = await room.JoinAsync("Cid");
        var onCid = Weapons(cid, RoomFixture.PuppetOf(cid, ann)!);
        room.H.StepFor(0.5f);
        // Cid joined after the equip and aim calls, so these values can't have come from seeing
        // them happen.
        Assert.Equal(2, cid.Run(() => onCid.WeaponID));
        Assert.True(cid.Run(() => onCid.Aim));
        Assert.True(cid.Run(() => onCid.weapons[2].GameObject.ActiveSelf));

        // Empty hands: "Weapon" 0 and the weapon that was shown goes at once.
        ann.Run(() => own.EquipWeapon(-1));
        room.H.StepUntil(() => bob.Run(() => puppet.animator!.GetInteger("Weapon")) == 0, what: "\"Weapon\" 0 on Bob's copy");
        Assert.False(bob.Run(() => onBob.weapons[2].GameObject.ActiveSelf));
        Assert.False(cid.Run(() => onCid.weapons[2].GameObject.ActiveSelf));

        // Holding an axe in first person tells the others by itself.
        Hold(ann, "Stone Hatchet");
        // No EquipWeapon call is made here: taking the hatchet in hand has to lead to id 0 and
        // animator number 1 by itself.
        room.H.StepUntil(() => bob.Run(() => onBob.WeaponID) == 0 && bob.Run(() => puppet.animator!.GetInteger("Weapon")) == 1, what: "the hatchet on Bob's copy");
        Hold(ann, null);
        room.H.StepUntil(() => bob.Run(() => onBob.WeaponID) == -1, what: "empty hands on Bob's copy");
    }

    [Fact]
    public async Task Impacts_are_shown_everywhere_from_the_reported_surface_the_default_for_an_unknown_index_and_bad_poses_are_dropped()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob");
        var (ann, bob) = (room["Ann"], room["Bob"]);
        var own = Weapons(ann, RoomFixture.Own(ann));
        var onBob = Weapons(bob, RoomFixture.PuppetOf(bob, ann)!);
        var point = new Vector3(1, 20, 1);
        // With empty hands no tool can add effects of its own, so the lists hold only what is
        // reported below.
        Hold(ann, null);
        room.H.StepFor(0.5f);

        // Surface indices 99 and -1 match no surface and fall back to "Dirt", while index 1 gives
        // "Wood".
        ann.Run(() => own.ReportImpact(SurfaceEffect.Hit, point, Quaternion.Identity, 99));
        ann.Run(() => own.ReportImpact(SurfaceEffect.BulletImpact, point, Quaternion.Identity, -1));
        ann.Run(() => own.ReportImpact(SurfaceEffect.Chop, point, Quaternion.Identity, 1));
        // This call and the next are sent directly to the others, skipping ReportImpact. Ann's
        // list never sees them, so it is Bob's list that shows the NaN position and the infinite
        // rotation being dropped on arrival.
        ann.Run(() => own.View!.RPC(WeaponManager.HitFxRPCName, RpcTarget.Others, new Vector3(float.NaN, 0, 0), Quaternion.Identity, 2));
        ann.Run(() => own.View!.RPC(WeaponManager.ChopFxRPCName, RpcTarget.Others, point, new Quaternion(float.PositiveInfinity, 0, 0, 1), 2));
        room.H.StepFor(0.5f);
        (SurfaceEffect, string)[] expected = [(SurfaceEffect.Hit, "Dirt"), (SurfaceEffect.BulletImpact, "Dirt"), (SurfaceEffect.Chop, "Wood")];
        // The comparison includes order and length, so a lost, repeated or extra effect fails it
        // on either client.
        Assert.Equal(expected, ann.Run(() => own.EffectsMade.ToArray()));
        Assert.Equal(expected, bob.Run(() => onBob.EffectsMade.ToArray()));

        // Bob cannot make effects on Ann's avatar.
        bob.Run(() => onBob.View!.RPC(WeaponManager.HitFxRPCName, RpcTarget.Others, point, Quaternion.Identity, 2));
        bob.Run(() => onBob.View!.RPC(WeaponManager.EquipWeaponRPCName, RpcTarget.Others, 4));
        room.H.StepFor(0.5f);
        Assert.Equal(3, ann.Run(() => own.EffectsMade.Count));
        Assert.Equal(-1, ann.Run(() => own.WeaponID));
    }

    [Theory]
    [InlineData("Stone Hatchet", SoundType.Chop, SurfaceEffect.Chop)]
    [InlineData("Stone Pickaxe", SoundType.Hit, SurfaceEffect.Hit)]
    public async Task A_melee_hit_sends_the_effect_of_its_sound_type_and_a_footstep_type_sends_none(string tool, SoundType type, SurfaceEffect effect)
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob");
        var (ann, bob) = (room["Ann"], room["Bob"]);
        var onBob = Weapons(bob, RoomFixture.PuppetOf(bob, ann)!);
        var (_, at) = NearestTree(ann);
        Face(ann, at);
        Hold(ann, tool);
        room.H.StepFor(0.5f);
        var fp = ann.Run(() => RoomFixture.Own(ann).GetComponentInChildren<FirstPersonWeapons>()!);
        // Confirms that the tool really has the sound type the case names before the effect is
        // traced back to it.
        Assert.Equal(type, ann.Run(() => ((FirstPersonMelee)fp.Current!).m_SoundType));
        ann.Run(() => Hub(ann).AttackOnce.Try());
        room.H.StepFor(0.3f);
        Assert.Equal([(effect, "Wood")], bob.Run(() => onBob.EffectsMade.ToArray()));

        // Only the sound type changes; tool, tree and aim stay as they were. The second before the
        // next swing lets the tool become ready again.
        ann.Run(() => ((FirstPersonMelee)fp.Current!).m_SoundType = SoundType.Footstep);
        room.H.StepFor(1f);
        // Asserting that the attack started matters, because a swing that never happened would
        // also leave Bob with a single effect, the one from the first swing.
        Assert.True(ann.Run(() => Hub(ann).AttackOnce.Try()));
        room.H.StepFor(0.3f);
        Assert.Single(bob.Run(() => onBob.EffectsMade.ToArray()));
    }
}

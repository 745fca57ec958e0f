/*
 * Checks who answers the player's AttackOnce: the weapons themselves, or a tryer that was
 * installed on the player beforehand. Build makes a player with one child weapon, the hatchet, and
 * hands back the pieces in a Rig. Each test then changes EquippedItem and watches what
 * AttackOnce.Try returns and what it sets off. The first test leaves the attack free for the
 * weapons to take and give up, while the second installs its own tryer and calls the weapons from
 * there.
 */
using Thornwake.Engine;
using Thornwake.Game.Combat;
using Thornwake.Game.Content;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Combat;

public sealed class AttackTryerTests
{
    sealed class Rig
    {
        public required PlayerEventHandler Player { get; init; }
        public required FirstPersonWeapons Weapons { get; init; }
        public required ItemCatalog Catalog { get; init; }
        public ItemStack Stack(string name) => new(Catalog.FindByName(name)!);
    }

    /// <summary>
    /// The tryer has to be set before the weapons are added and the frame is stepped, because the
    /// weapons must find the attack already taken.
    /// </summary>
    static Rig Build(GameFixture f, Func<bool>? handsTryer = null)
    {
        var root = new GameObject("Player");
        var player = root.AddComponent<PlayerEventHandler>();
        if (handsTryer is not null) player.AttackOnce.SetTryer(handsTryer);
        var weaponsObject = new GameObject("Weapons", root.Transform);
        var hatchet = new GameObject("FP Hatchet", weaponsObject.Transform);
        hatchet.AddComponent<FirstPersonMelee>(w => { w.m_ItemName = "Stone Hatchet"; w.m_ObjectID = 0; w.m_AttackSound = ""; });
        var weapons = weaponsObject.AddComponent<FirstPersonWeapons>();
        f.Step();
        return new Rig { Player = player, Weapons = weapons, Catalog = ItemCatalogContent.Load()! };
    }

    [Fact]
    public void The_weapons_answer_the_attack_only_while_a_weapon_is_in_the_hands_and_say_which_weapon_the_others_should_see()
    {
        using var f = new GameFixture();
        var rig = Build(f);
        var ids = new List<int>();
        rig.Weapons.WeaponEquipped.AddListener(ids.Add);
        int fired = 0;
        rig.Weapons.Fired.AddListener(() => fired++);
        Assert.False(rig.Player.AttackOnce.HasTryer);

        rig.Player.EquippedItem.Set(rig.Stack("Stone Hatchet"));
        Assert.True(rig.Player.AttackOnce.HasTryer);
        Assert.True(rig.Player.AttackOnce.Try());
        Assert.False(rig.Player.AttackOnce.Try()); // cooling down
        Assert.Equal(1, fired);

        // Food in the hands: the attack is somebody else's again.
        rig.Player.EquippedItem.Set(rig.Stack("Berries"));
        Assert.False(rig.Player.AttackOnce.HasTryer);
        rig.Player.EquippedItem.Set(null);
        // 0 is the hatchet's m_ObjectID and -1 reports that no weapon is held. Going from berries
        // to empty hands adds no second -1.
        Assert.Equal([0, -1], ids);
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void With_the_hands_holding_the_attack_the_weapons_leave_it_and_are_reached_as_a_held_item_use()
    {
        using var f = new GameFixture();
        int eaten = 0;
        // Hands captures these two while they are still null, so nothing may try the attack until
        // Build has returned and they are assigned.
        FirstPersonWeapons? weapons = null;
        PlayerEventHandler? player = null;
        // The hands' tryer: a weapon's use goes to the weapons, anything else is eaten.
        bool Hands()
        {
            var held = player!.EquippedItem.Get();
            if (weapons!.Handles(held)) return weapons.UseOnce();
            eaten++;
            return true;
        }
        var rig = Build(f, Hands);
        (weapons, player) = (rig.Weapons, rig.Player);

        rig.Player.EquippedItem.Set(rig.Stack("Stone Hatchet"));
        Assert.True(rig.Player.AttackOnce.Try());
        // With nothing eaten, the true above can only have come from UseOnce.
        Assert.Equal(0, eaten);
        rig.Player.EquippedItem.Set(rig.Stack("Berries"));
        Assert.True(rig.Player.AttackOnce.Try());
        Assert.Equal(1, eaten);
        Assert.Empty(f.Logs.Errors);
    }
}

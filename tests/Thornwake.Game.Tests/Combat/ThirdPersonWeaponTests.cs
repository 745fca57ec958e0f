/*
 * Tests the third-person weapon parts and mineable objects one at a time, without a room. Objects
 * are built in code, and time moves only when the fixture is stepped, so delays can be checked to
 * within a few frames. The cases cover how long a shot hides the arrow or spear, how the animation
 * test component turns a weapon number into animator parameters and visible objects, and how
 * resistance and tool purpose decide what a hit does to a mineable.
 */
using Thornwake.Engine;
using Thornwake.Game.Combat;
using Thornwake.Game.World.Trees;
using Thornwake.Game.World;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Combat;

public sealed class ThirdPersonWeaponTests
{
    [Fact]
    public void A_bow_shot_hides_the_nocked_arrow_for_half_a_second_and_a_spear_throw_the_spear_for_a_second_and_a_half()
    {
        using var f = new GameFixture();
        var bowObject = new GameObject("Bow");
        var arrow = new GameObject("Arrow", bowObject.Transform);
        var bow = bowObject.AddComponent<WeaponBow>(b => b.arrow = arrow);
        var spearObject = new GameObject("Spear");
        var mesh = spearObject.AddComponent<MeshRenderer>();
        var spear = spearObject.AddComponent<WeaponSpear>(s => s.mesh = mesh);
        f.Step();
        Assert.True(arrow.ActiveSelf);

        // Both shots start at the same moment, so one running clock serves both. The steps then
        // land 0.05 s before and after each limit: 0.45 and 0.55 for the arrow, 1.45 and 1.55 for
        // the spear.
        bow.ShotEffects();
        spear.ShotEffects();
        Assert.False(arrow.ActiveSelf);
        Assert.False(mesh.Enabled);
        f.Step(27, 1f / 60f); // 0.45 s
        Assert.False(arrow.ActiveSelf);
        f.Step(6, 1f / 60f);  // 0.55 s
        Assert.True(arrow.ActiveSelf);
        f.Step(54, 1f / 60f); // 1.45 s
        Assert.False(mesh.Enabled);
        f.Step(6, 1f / 60f);  // 1.55 s
        Assert.True(mesh.Enabled);

        // The arrow goes and comes with the bow.
        bowObject.SetActive(false);
        Assert.False(arrow.ActiveSelf);
        // Switching the bow off and on mustn't leave the arrow hidden as if a shot were still
        // under way.
        bowObject.SetActive(true);
        Assert.True(arrow.ActiveSelf);
    }

    [Fact]
    public void The_test_component_takes_fires_aims_and_changes_weapons_by_the_body_parameters()
    {
        using var f = new GameFixture();
        var go = new GameObject("Body");
        var animator = go.AddComponent<Animator>();
        var w0 = new GameObject("W0");
        var w1 = new GameObject("W1");
        var test = go.AddComponent<AnimationTest>(t => t.weapon = [w0, w1]);
        f.Step();
        // No weapon has been taken yet, so firing and aiming must leave the animator and the aim
        // flag untouched.
        test.Fire();
        test.Aim();
        Assert.False(animator.IsTriggerSet("Fire"));
        Assert.False(test.aim);

        // Weapon numbers count from 1 while the array counts from 0: 1 shows w0 and 2 shows w1.
        // The object is checked only after ChangeWeapon, the second half of the change.
        test.TakeWeapon(1);
        test.ChangeWeapon();
        Assert.Equal(1, animator.GetInteger("Weapon"));
        Assert.True(w0.ActiveSelf);
        test.TakeWeapon(2);
        test.ChangeWeapon();
        Assert.False(w0.ActiveSelf);
        Assert.True(w1.ActiveSelf);
        test.Fire();
        test.Aim();
        Assert.True(animator.IsTriggerSet("Fire"));
        Assert.True(animator.GetBool("Aim"));
    }

    /// <summary>
    /// Half of each hit is absorbed, so 100 health needs 200 damage. At 40 a hit takes 20: four
    /// hits leave 20 and the fifth breaks it. At 100 a hit takes 50, so the second breaks it.
    /// </summary>
    [Theory]
    [InlineData(40f, 4, false)]
    [InlineData(40f, 5, true)]
    [InlineData(100f, 1, false)]
    [InlineData(100f, 2, true)]
    public void A_mineable_with_resistance_one_half_breaks_on_the_hit_that_brings_the_damage_to_200(float damage, int hits, bool broken)
    {
        using var f = new GameFixture();
        var go = new GameObject("Tree");
        var tree = go.AddComponent<MineableObject>(m => { m.m_Resistance = 0.5f; m.m_CurrentHealth = 100f; });
        // Counts the Destroyed event, which must fire once on the breaking hit and not at all
        // before it.
        int signals = 0;
        tree.Destroyed.AddListener(() => signals++);
        f.Step();
        for (int i = 0; i < hits; i++) tree.ReceiveDamage(damage);
        Assert.Equal(broken, tree.IsBroken);
        Assert.Equal(broken ? 1 : 0, signals);
    }

    [Fact]
    public void A_tool_hit_counts_only_with_the_purpose_the_object_asks_for()
    {
        using var f = new GameFixture();
        var rock = new GameObject("Rock").AddComponent<MineableObject>(m => m.m_RequiredToolPurpose = ToolPurpose.BreakRocks);
        f.Step();
        // A tool with the wrong purpose is refused with false and the health stays at 100, so the
        // caller can tell a refused hit from one that counted.
        Assert.False(rock.TryToolHit(50f, [ToolPurpose.CutWood], null));
        Assert.Equal(100f, rock.m_CurrentHealth);
        Assert.True(rock.TryToolHit(50f, [ToolPurpose.BreakRocks], null));
        // The default resistance also halves the damage: 50 takes 25 from 100.
        Assert.Equal(75f, rock.m_CurrentHealth);
    }
}

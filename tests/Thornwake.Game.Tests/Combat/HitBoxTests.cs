/*
 * Checks how a hit box turns a hit into damage: it multiplies the amount and passes it to the
 * entity above it, either to the health of its hub or to a creature's own damage route. The
 * objects are built in code outside any room, stepped once so that their components can start, and
 * then handed health changes directly. Further cases cover a box without an entity, the range
 * accepted for forwarded damage, and the check that a player already has something to take the
 * health call.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Combat;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Combat;

public sealed class HitBoxTests
{
    /// <summary>A creature or piece of the map outside any room: hub, vitals, networked vitals, a view and one hit box with a body.</summary>
    static (EntityEventHub Hub, HitBox Box, Rigidbody Body) Creature(float multiplier)
    {
        var root = new GameObject("Boar");
        root.AddComponent<NetworkView>();
        var hub = root.AddComponent<EntityEventHub>();
        root.AddComponent<EntityVitals>();
        root.AddComponent<AnimalVitals>();
        var part = new GameObject("Torso", root.Transform);
        part.AddComponent<BoxCollider>();
        // Gravity is off so that a velocity on the body can only come from the hit's push.
        var body = part.AddComponent<Rigidbody>(b => b.UseGravity = false);
        var box = part.AddComponent<HitBox>(h => h.m_DamageMultiplier = multiplier);
        return (hub, box, body);
    }

    [Fact]
    public void An_unowned_body_is_damaged_where_it_is_hit_times_the_multiplier_and_the_killing_blow_pushes_it_along_the_hit()
    {
        using var f = new GameFixture();
        var (hub, box, body) = Creature(2f);
        f.Step();

        box.ReceiveDamage(new HealthChange(-15f, null, new Vector3(0, 1, 0), Vector3.UnitX, 5f));
        // 15 times the multiplier 2 takes 30 from 100 and leaves 70. The blow doesn't kill, so the
        // body stays still although the hit carries a force.
        Assert.Equal(70f, hub.Health.Get());
        Assert.Equal(Vector3.Zero, body.Velocity);

        box.ReceiveDamage(new HealthChange(-50f, null, new Vector3(0, 1, 0), Vector3.UnitX, 5f));
        // 50 times 2 is 100, more than the 70 left, and the health stops at 0 instead of going to
        // -30.
        Assert.Equal(0f, hub.Health.Get());
        Assert.True(body.Velocity.X > 0f, $"pushed along the hit, velocity {body.Velocity}");
        Assert.Equal(0f, body.Velocity.Z, 3);

        // A dead body takes no more damage.
        box.ReceiveDamage(new HealthChange(-10f));
        Assert.Equal(0f, hub.Health.Get());
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void A_hit_box_under_no_entity_says_so_and_switches_off()
    {
        using var f = new GameFixture();
        var box = new GameObject("Loose").AddComponent<HitBox>();
        f.Step();
        Assert.False(box.Enabled);
        Assert.Contains(f.Logs.Errors, e => e.StartsWith(HitBox.NoEntityError) && e.Contains("Loose"));
        // The call has to return without throwing even though the box found no entity and is
        // switched off.
        box.ReceiveDamage(new HealthChange(-10f));
    }

    [Theory]
    [InlineData(-40f, true)]
    [InlineData(-0.5f, true)]
    [InlineData(0f, false)]
    [InlineData(25f, false)]
    [InlineData(-1e6f, false)]
    [InlineData(float.NaN, false)]
    [InlineData(float.NegativeInfinity, false)]
    public void Forwarded_damage_must_be_finite_negative_and_no_larger_than_the_strongest_hit(float delta, bool accepted)
    {
        using var f = new GameFixture();
        // Damage is a negative change, so 0 and the healing 25 are refused, while -0.5 shows that
        // there is no minimum size. NaN and negative infinity need their own cases because neither
        // is a finite amount that could be subtracted from health.
        Assert.Equal(accepted, DamageLimits.IsAcceptableDamage(delta));
    }
}

/// <summary>
/// Covers entities that don't take damage through EntityVitals: a creature with its own route, and
/// a player with PlayerVitals.
/// </summary>
public sealed class HitBoxRoutingTests
{
    /// <summary>
    /// Stands in for a creature's damage handling and keeps each amount it is given, so the test
    /// sees both the value and the number of calls.
    /// </summary>
    sealed class RouteProbe : Component, Thornwake.Toolkit.Creatures.ICreatureDamageRoute
    {
        public readonly List<float> Routed = new();
        public void RouteDamage(HealthChange change) => Routed.Add(change.Delta);
    }

    [Fact]
    public void A_creature_takes_its_hits_through_its_own_route_and_a_player_needs_no_second_taker_of_the_health_call()
    {
        using var f = new GameFixture();
        var wolf = new GameObject("Wolf");
        wolf.AddComponent<NetworkView>();
        wolf.AddComponent<EntityEventHub>();
        var route = wolf.AddComponent<RouteProbe>();
        var head = new GameObject("Head", wolf.Transform).AddComponent<HitBox>(h => h.m_DamageMultiplier = 2f);
        var player = new GameObject("Player");
        player.AddComponent<PlayerEventHandler>();
        player.AddComponent<PlayerVitals>();
        f.Step();

        head.ReceiveDamage(new HealthChange(-10f));
        // The head's multiplier is applied before routing: -10 times 2 arrives as a single -20.
        Assert.Equal([-20f], route.Routed);
        Assert.Empty(f.Logs.Errors);
        Assert.True(Thornwake.Game.Creatures.PlayerHealthMirror.HasTaker(player));
    }
}

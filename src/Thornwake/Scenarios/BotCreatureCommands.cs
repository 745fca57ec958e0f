/*
 * Supplies five bot steps that deal with creatures. Steps pairs each step name with a spec whose
 * lambda checks the words and returns the iterator that carries the step out. Every iterator first
 * waits for the player to be on the map. wait-creature stores the creature it finds in a table
 * keyed by the BotGame, and attack-creature and expect-creature-dead read it there, so a script
 * must run wait-creature before either.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Thornwake.Engine;
using Thornwake.Game.Creatures;
using Thornwake.Toolkit;
using Thornwake.Toolkit.Creatures;
using Thornwake.Toolkit.Navigation;
using static Thornwake.Scenarios.BotScript;

namespace Thornwake.Scenarios;

/// <summary>Bot steps for the creatures: stand by a group with it behind, wait for a creature, strike it, see it die, feel a bite.</summary>
public static class BotCreatureCommands
{

    sealed class State
    {
        public EntityEventHub? Creature;
    }

    /// <summary>
    /// Keyed weakly by the game, so a remembered creature belongs to one BotGame and the table does
    /// not keep that game alive.
    /// </summary>
    static readonly ConditionalWeakTable<BotGame, State> s_state = new();

    public static IEnumerable<KeyValuePair<string, BotCommandSpec>> Steps(BotTradeCommands.SpecMaker spec)
    {
        yield return new("near-group", spec("[KIND]", "stand 15 m from the first creature group (that spawns KIND) whose spawn mode allows the time of day, with the group behind", 0, 1,
            a => g => NearGroup(g, a.Length > 0 ? a[0] : null)));
        yield return new("wait-creature", spec("", "wait until one of this client's groups has a living creature", 0, 0, _ => WaitCreature));
        yield return new("attack-creature", spec("[DAMAGE]", "strike that creature once for DAMAGE (1000)", 0, 1, a =>
        {
            float damage = a.Length > 0 ? Number(a[0], "DAMAGE") : 1000f;
            // Checked before the step's iterator is made. The value must be positive because
            // Attack negates it into a health loss.
            if (!(damage > 0f)) throw new FormatException("DAMAGE must be above 0");
            return g => Attack(g, damage);
        }));
        yield return new("expect-creature-dead", spec("", "wait until that creature is dead", 0, 0, _ => ExpectDead));
        yield return new("expect-bitten", spec("", "wait until a creature's bite takes some of the player's health", 0, 0, _ => ExpectBitten));
    }

    /// <summary>
    /// Yielded first by the steps, since g.Avatar and g.Player throw while no player is on the map.
    /// </summary>
    static IEnumerator OnMap(BotGame g)
    {
        yield return new WaitFor("the player on the map", () => g.Controller is not null);
    }

    static IEnumerator NearGroup(BotGame g, string? kind)
    {
        yield return OnMap(g);
        var state = TimeOfDay.Instance?.State.Get() ?? TimeOfDayState.Day;
        // Ordinal sorting by name makes the choice independent of the order in which the engine
        // lists the groups, as long as their names differ. A null kind accepts any agents.
        var group = GameObject.FindObjectsOfType<AIGroup>()
            .OrderBy(x => x.GameObject.Name, StringComparer.Ordinal)
            .FirstOrDefault(x => AIGroup.ModeAllows(x.m_SpawnMode, state) && (kind is null || x.m_Agents.Contains(kind, StringComparer.OrdinalIgnoreCase)))
            ?? throw new ScenarioException($"no creature group {(kind is null ? "" : "of " + kind + " ")}spawns at this time of day ({state})");
        var centre = group.Transform.Position;
        // The first direction round the group that leads to walkable ground.
        for (int k = 0; k < 16; k++)
        {
            // Sixteen directions, 22.5 degrees apart: k = 0 gives away = (0, 0, 1) and k = 4 gives
            // (1, 0, 0). Without a navigation grid the first one is taken.
            float a = k / 16f * MathF.Tau;
            var away = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            var spot = centre + away * 15f;
            if (NavWorld.Grid is { } grid && !grid.IsWalkable(spot)) continue;
            var controller = g.Avatar.GetComponent<FirstPersonController>() ?? throw new ScenarioException("the avatar has no controller");
            float ground = BotGame.SurfaceHeight(spot.X, spot.Z, g.Avatar);
            controller.Teleport(new Vector3(spot.X, ground + 0.5f, spot.Z));
            // Facing away: the group is behind.
            g.Look.SetAngles(0f, MathF.Atan2(away.X, away.Z) * Mathf.Rad2Deg);
            yield return new WaitFrames(5);
            yield break;
        }
        throw new ScenarioException($"no walkable ground 15 m round {group.GameObject.Name}");
    }

    static IEnumerator WaitCreature(BotGame g)
    {
        yield return OnMap(g);
        yield return new WaitFor("a creature of this client's groups", () =>
        {
            var hub = GameObject.FindObjectsOfType<AIGroup>().SelectMany(x => x.AliveAgents).FirstOrDefault(h => EngineObject.IsAlive(h) && h.Health.Get() > 0f);
            g.Seen = hub is null ? "no creature" : $"{hub.GameObject.Name} at {BotGame.F(hub.Transform.Position)}";
            if (hub is null) return false;
            // Stored only on success. A later wait-creature replaces it; until then the steps stay
            // with this creature even if others are alive.
            s_state.GetOrCreateValue(g).Creature = hub;
            return true;
        });
    }

    static EntityEventHub Creature(BotGame g) =>
        s_state.TryGetValue(g, out var s) && s.Creature is { } c ? c : throw new ScenarioException("no creature waited for (wait-creature first)");

    static IEnumerator Attack(BotGame g, float damage)
    {
        yield return OnMap(g);
        var hub = Creature(g);
        if (!EngineObject.IsAlive(hub)) throw new ScenarioException("the creature is gone");
        var vitals = hub.GetComponent<ICreatureVitals>() ?? throw new ScenarioException($"{hub.GameObject.Name} has no vitals");
        var to = hub.Transform.Position - g.Avatar.Transform.Position;
        // The direction runs from player to creature. If they are within about 0.001 units
        // (squared length 1e-6), normalising could give NaN, so +Z stands in. The hit point is one
        // unit above the creature's position.
        vitals.ReceiveDamage(new HealthChange(-damage, g.Player, hub.Transform.Position + Vector3.UnitY, to.LengthSquared() > 1e-6f ? Vector3.Normalize(to) : Vector3.UnitZ, 1f));
    }

    static IEnumerator ExpectDead(BotGame g)
    {
        yield return OnMap(g);
        var hub = Creature(g);
        yield return new WaitFor($"{hub.GameObject.Name} dead", () =>
        {
            // A destroyed creature counts as dead, and testing that first keeps Health from being
            // read on it.
            bool dead = !EngineObject.IsAlive(hub) || hub.Health.Get() <= 0f;
            g.Seen = dead ? "dead" : $"health {BotGame.F(hub.Health.Get())}";
            return dead;
        });
    }

    static IEnumerator ExpectBitten(BotGame g)
    {
        yield return OnMap(g);
        // Taken as the step starts waiting, so only a later loss counts: 100 falling to 92 passes,
        // whatever caused it.
        float before = g.Player.Health.Get();
        yield return new WaitFor("a bite", () =>
        {
            float now = g.Player.Health.Get();
            g.Seen = $"health {BotGame.F(now)} (was {BotGame.F(before)})";
            return now < before;
        });
    }
}

/*
 * Supplies the bot script's combat and gathering steps as coroutines that act through the player's
 * own activities and wait on what this client shows. Felling and mining share a path: pick the
 * nearest usable target, let FaceFrom teleport the player beside it and turn the view, then let
 * SwingUntil attack until the manager reports it gone. Shooting uses FaceFrom too, then aims and
 * fires once. The expect steps change nothing; they poll health or removal counts. Many wait
 * conditions also write g.Seen with the state they last observed.
 */
using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Combat;
using Thornwake.Game.World.Trees;
using Thornwake.Game.World;
using Thornwake.Toolkit;
using static Thornwake.Scenarios.BotScript;

namespace Thornwake.Scenarios;

/// <summary>
/// The bot's steps for weapons and tools: hold an item, aim, attack, fell the nearest tree, mine
/// the nearest rock, shoot another player with the bow or the crossbow, and wait for health, felled trees and
/// mined rocks as this client shows them.
/// </summary>
public static class BotCombatCommands
{
    /// <summary>The steps, made with the bot's own step maker.</summary>
    public static IEnumerable<KeyValuePair<string, BotCommandSpec>> Steps(BotTradeCommands.SpecMaker spec)
    {
        yield return new("hold", spec("ITEM|none", "put a new ITEM in the player's hands (none: empty hands)", 1, 1, a => g => Hold(g, a[0] == "none" ? null : a[0])));
        yield return new("take-aim", spec("on|off", "start or stop aiming (the right button)", 1, 1, a =>
        {
            bool on = a[0] switch { "on" => true, "off" => false, _ => throw new FormatException($"take-aim takes on or off, not '{a[0]}'") };
            return g => Aim(g, on);
        }));
        yield return new("strike", spec("[N]", "attack N times (1) with what is in the hands, each as soon as the weapon is ready", 0, 1, a =>
        {
            // Limited to 1 to 1000 and read when the step is made, so a bad count fails before the
            // first attack.
            int n = a.Length > 0 ? Whole(a[0], "N", 1, 1000) : 1;
            return g => Attack(g, n);
        }));
        yield return new("fell", spec("", "stand at the nearest standing tree, face it and swing until it is felled", 0, 0, _ => Fell));
        yield return new("mine", spec("", "stand at the nearest small rock, face it and swing until it is mined out", 0, 0, _ => Mine));
        yield return new("shoot", spec("NICK", "face NICK's avatar, aim and shoot one arrow (the bow) or bolt (the crossbow)", 1, 1, a => g => Shoot(g, a[0])));
        yield return new("expect-health", spec("NICK|me VALUE [TOL]", "wait until NICK's (or the player's own) health is within TOL (1) of VALUE here", 2, 3, a =>
        {
            float v = Number(a[1], "VALUE");
            float tol = a.Length > 2 ? Number(a[2], "TOL") : 1f;
            return g => ExpectHealth(g, a[0], v, tol);
        }));
        yield return new("expect-hurt", spec("NICK|me", "wait until NICK's (or the player's own) health is below its maximum here", 1, 1, a => g => ExpectHurt(g, a[0])));
        yield return new("expect-felled", spec("N", "wait until at least N trees of the room are felled here", 1, 1, a =>
        {
            int n = Whole(a[0], "N", 0);
            // The manager is looked up inside the function, so it is first needed when
            // ExpectRemoved counts, after its check that the player exists.
            return g => ExpectRemoved(g, "felled trees", () => Trees().Felled.Count, n);
        }));
        yield return new("expect-mined", spec("N", "wait until at least N rocks of the room are mined out here", 1, 1, a =>
        {
            int n = Whole(a[0], "N", 0);
            return g => ExpectRemoved(g, "mined rocks", () => Rocks().Destroyed.Count, n);
        }));
    }

    static TreeManager Trees() => BotGame.Find<TreeManager>() ?? throw new ScenarioException("the map has no tree manager");
    static RocksManager Rocks() => BotGame.Find<RocksManager>() ?? throw new ScenarioException("the map has no rocks");

    static FirstPersonWeapons Weapons(BotGame g) => g.Avatar.GetComponentInChildren<FirstPersonWeapons>(true) ?? throw new ScenarioException("the avatar has no weapons");

    /// <summary>
    /// An unknown item name throws before the hands change. If the tryer refuses the stack, it is
    /// set directly, just as when there is no tryer.
    /// </summary>
    static IEnumerator Hold(BotGame g, string? item)
    {
        var player = g.Player;
        ItemStack? stack = null;
        if (item is not null)
        {
            var def = g.Inventory.Database?.FindByName(item) ?? throw new ScenarioException($"there is no item '{item}'");
            stack = new ItemStack(def);
        }
        // Whoever decides the hands (the hotbar's owner) is asked first; without one the hands take it.
        if (!player.ChangeEquippedItem.HasTryer || !player.ChangeEquippedItem.Try(stack, true)) player.EquippedItem.Set(stack);
        yield return new WaitFor($"{item ?? "empty hands"} in the hands", () =>
        {
            g.Seen = "holding " + (player.EquippedItem.Get()?.Definition.Name ?? "nothing");
            // Compares names, and null equals null, so "none" is met only once the hands are
            // empty.
            return player.EquippedItem.Get()?.Definition.Name == item;
        });
    }

    static IEnumerator Aim(BotGame g, bool on)
    {
        var player = g.Player;
        // Starting is skipped when already aiming, so repeating "on" does no harm; only a refused
        // start is an error.
        if (on && !player.Aim.Active && !player.Aim.TryStart()) throw new ScenarioException("what is in the hands does not aim");
        if (!on) player.Aim.ForceStop();
        yield break;
    }

    static IEnumerator Attack(BotGame g, int times)
    {
        var player = g.Player;
        for (int i = 0; i < times; i++)
            yield return new WaitFor($"attack {i + 1} of {times}", () =>
            {
                g.Seen = "holding " + (player.EquippedItem.Get()?.Definition.Name ?? "nothing");
                // The condition is itself the attack: each poll tries once, and the first accepted
                // try ends this wait and leads on to the next attack.
                return player.AttackOnce.Try();
            });
    }

    /// <summary>Stands the player <paramref name="distance"/> from <paramref name="target"/> on the ground and turns the view to it.</summary>
    static IEnumerator FaceFrom(BotGame g, Vector3 target, float distance, Vector3 aimAt)
    {
        var avatar = g.Avatar;
        var controller = avatar.GetComponent<FirstPersonController>() ?? throw new ScenarioException("the avatar has no controller");
        var away = avatar.Transform.Position - target;
        // Height is dropped so the distance is measured along the ground, whatever the slope
        // between player and target.
        away.Y = 0f;
        // Within about a centimetre of the target there is no usable direction, and normalizing a
        // zero vector gives NaN, so a fixed side is taken.
        away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : -Vector3.UnitZ;
        var stand = target + away * distance;
        float ground = BotGame.SurfaceHeight(stand.X, stand.Z, avatar);
        controller.Teleport(new Vector3(stand.X, ground + 0.3f, stand.Z));
        // The player is put down 0.3 above the ground; these frames let it settle before the eye
        // position is worked out from where it stands.
        yield return new WaitFrames(10);
        var eye = avatar.Transform.Position + new Vector3(0f, 1.6f, 0f);
        var d = aimAt - eye;
        // Yaw 0 looks along +Z and 90 along +X, hence X before Z in the arctangent.
        float yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        // Looking up is negative: a point 1 ahead and 1 above the eye gives -45. The length floor
        // avoids dividing by zero, and the clamp keeps rounding errors from making Asin return
        // NaN.
        float pitch = -MathF.Asin(Math.Clamp(d.Y / MathF.Max(1e-4f, d.Length()), -1f, 1f)) * Mathf.Rad2Deg;
        g.Look.SetAngles(pitch, yaw);
        yield return new WaitFrames(2);
    }

    static IEnumerator Fell(BotGame g)
    {
        var trees = Trees();
        var from = g.Avatar.Transform.Position;
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < trees.m_Trees.Count; i++)
        {
            // One index serves all three lookups: the tree object, its felled state and its
            // initial instance. Missing, destroyed and felled trees are passed over, as are those
            // of prototype 3.
            if (trees.m_Trees[i] is not { } t || t.IsDestroyed || trees.IsFelled(i) || trees.m_InitialTrees[i].PrototypeIndex == 3) continue;
            float dist = Vector3.Distance(t.Transform.Position, from);
            // Strictly less, so of two equally distant trees the lower index wins.
            if (dist < bestDistance) { bestDistance = dist; best = i; }
        }
        if (best < 0) throw new ScenarioException("no standing tree is left");
        var at = trees.m_Trees[best]!.Transform.Position;
        // With the foot level with the player, the eye at 1.6 looks at 1.4 from 1.1 away, about 10
        // degrees down.
        yield return FaceFrom(g, at, 1.1f, at + new Vector3(0f, 1.4f, 0f));
        g.Log.LogInformation("Felling tree {Index} at {Position}", best, BotGame.F(at));
        yield return SwingUntil(g, $"tree {best} felled", () => trees.IsFelled(best));
        g.Log.LogInformation("Felled tree {Index}", best);
    }

    static IEnumerator Mine(BotGame g)
    {
        var rocks = Rocks();
        var from = g.Avatar.Transform.Position;
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < rocks.stones.Length; i++)
        {
            var rock = rocks.stones[i];
            // The child count is tested here because the size check below reads the first child.
            if (!EngineObject.IsAlive(rock) || rocks.IsRockDestroyed(i) || rock.Transform.ChildCount == 0) continue;
            // The first child's X scale serves as the rock's size; anything above 1.4 is not small
            // enough for this step.
            if (rock.Transform.GetChild(0).LocalScale.X > 1.4f) continue;
            float dist = Vector3.Distance(rock.Transform.Position, from);
            if (dist < bestDistance) { bestDistance = dist; best = i; }
        }
        if (best < 0) throw new ScenarioException("no small rock is left");
        var at = rocks.stones[best].Transform.Position;
        float size = rocks.stones[best].Transform.GetChild(0).LocalScale.X;
        // Bigger rocks are faced from farther off and aimed at higher up: size 1 gives a distance
        // of 1.5 and a height of 0.25, size 1.4 gives 1.74 and 0.35.
        yield return FaceFrom(g, at, 0.9f + size * 0.6f, at + new Vector3(0f, 0.25f * size, 0f));
        g.Log.LogInformation("Mining rock {Index} at {Position}", best, BotGame.F(at));
        yield return SwingUntil(g, $"rock {best} mined", () => rocks.IsRockDestroyed(best));
        g.Log.LogInformation("Mined rock {Index}", best);
    }

    /// <summary>
    /// Shared by Fell and Mine. The weapon is read again at each poll, so emptying the hands midway
    /// throws instead of waiting on.
    /// </summary>
    static IEnumerator SwingUntil(BotGame g, string what, Func<bool> done)
    {
        var player = g.Player;
        var weapons = Weapons(g);
        int swings = 0;
        yield return new WaitFor(what, () =>
        {
            // Asked before swinging, so no swing is spent on a target that is already gone, and
            // again afterwards to catch one removed by this very swing.
            if (done()) return true;
            if (weapons.Current is null) throw new ScenarioException("nothing to swing: hold a tool first");
            if (player.AttackOnce.Try()) swings++;
            g.Seen = $"{swings} swings; the last reached {(weapons.Current as FirstPersonMelee)?.LastHit?.Collider.GameObject.Name ?? "nothing"}";
            return done();
        });
    }

    static IEnumerator Shoot(BotGame g, string nick)
    {
        GameObject? target = null;
        // The condition also stores the avatar it finds, so target is not null once the wait ends.
        yield return new WaitFor($"the avatar of {nick}", () => (target = g.PuppetsOf(nick).FirstOrDefault()) is not null);
        // Read once: the view is set for this position and does not follow a target that moves
        // before the shot.
        var at = target!.Transform.Position;
        // Keeps the current range if it lies within 4 to 12: from 2 away the player moves back to
        // 4, from 30 in to 12, and 8 stays 8.
        yield return FaceFrom(g, at, Math.Clamp(Vector3.Distance(g.Avatar.Transform.Position, at), 4f, 12f), at + new Vector3(0f, 1.2f, 0f));
        var player = g.Player;
        if (!player.Aim.Active && !player.Aim.TryStart()) throw new ScenarioException("what is in the hands does not aim");
        // Null when the weapon is not a hitscan one; the step then reports a computed arrow path
        // instead of a ray hit.
        var bolts = Weapons(g).Current as FirstPersonHitscan;
        string ammo = bolts?.m_AmmoItem ?? "Arrow";
        yield return new WaitFor($"a shot at {nick}", () =>
        {
            g.Seen = ammo + ": " + WeaponWiring.TakeAmmo(ammo, false);
            return player.AttackOnce.Try();
        });
        player.Aim.ForceStop();
        if (bolts is not null)
        {
            // A hitscan weapon keeps its last hit, so the result can be logged straight after the
            // shot. The step ends whether or not NICK was hit.
            g.Log.LogInformation("Shot a bolt at {Nick}: the ray met {What}", nick, bolts.LastHit?.Collider.GameObject.Name ?? "nothing");
            yield break;
        }
        var ray = Weapons(g).EyeRay();
        // Worked out for the log line only: it starts half a metre in front of the eye, at 45
        // along the view, and nothing in the step depends on what it meets.
        var end = Ballistics.Sweep(ray.Origin + ray.Direction * 0.5f, ray.Direction * 45f, g.Ctx.Physics.Gravity, g.Avatar.Transform, c => c.GetComponent<HitBox>() is not null);
        g.Log.LogInformation("Shot at {Nick} from {From}: the path meets {What} at {At}", nick, BotGame.F(ray.Origin),
            end?.Collider?.GameObject.Name ?? "nothing", end is { } e ? BotGame.F(e.Point) : "-");
    }

    /// <summary>
    /// Throws when the named avatar is absent, so the waiting steps check that it is there before
    /// calling this.
    /// </summary>
    static EntityEventHub HubOf(BotGame g, string who)
    {
        if (who == "me") return g.Player;
        var avatar = g.PuppetsOf(who).FirstOrDefault() ?? throw new ScenarioException($"no avatar of {who} here");
        return avatar.GetComponent<EntityEventHub>() ?? throw new ScenarioException($"the avatar of {who} has no health");
    }

    static IEnumerator ExpectHealth(BotGame g, string who, float value, float tol)
    {
        yield return new WaitFor($"the health of {who} at {BotGame.F(value)}", () =>
        {
            // An absent player or avatar means not yet, so the step can be started before NICK
            // appears.
            if (g.Controller is null || (who != "me" && !g.PuppetsOf(who).Any())) return false;
            float now = HubOf(g, who).Health.Get();
            g.Seen = $"health {BotGame.F(now)}";
            // The bounds are included: VALUE 75 with TOL 1 accepts 74 to 76.
            return MathF.Abs(now - value) <= tol;
        });
    }

    static IEnumerator ExpectHurt(BotGame g, string who)
    {
        yield return new WaitFor($"{who} hurt", () =>
        {
            if (g.Controller is null || (who != "me" && !g.PuppetsOf(who).Any())) return false;
            var hub = HubOf(g, who);
            // Without an EntityVitals the maximum is taken as 100. The 0.01 margin below keeps
            // tiny float differences from passing as damage.
            float max = hub.GetComponent<EntityVitals>()?.MaxHealth ?? 100f;
            g.Seen = $"health {BotGame.F(hub.Health.Get())}";
            return hub.Health.Get() < max - 0.01f;
        });
    }

    static IEnumerator ExpectRemoved(BotGame g, string what, Func<int> count, int n)
    {
        yield return new WaitFor($"{n} {what}", () =>
        {
            if (g.Controller is null) return false;
            int now = count();
            g.Seen = $"{now} {what}";
            // At least N, not exactly: 3 felled trees satisfy 2, and N at 0 passes as soon as the
            // player is on the map.
            return now >= n;
        });
    }
}

/*
 * Stages two weapon scenes by mixing bot script steps with direct camera and player placement.
 * Steps parses script text and runs it against the current client, so the scenes reuse the same
 * commands as bot scripts. Bow gathers a room with one guest and aims at that guest. Felling
 * starts a tree falling, moves the player to a side view and stops partway through the fall.
 */
using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Thornwake.Engine;
using Thornwake.Game.Room;
using Thornwake.Game.World.Trees;
using Thornwake.Toolkit;

namespace Thornwake.Scenarios;

/// <summary>The weapons and tools in use: aiming the bow at another player, and a tree falling under the axe.</summary>
public static class CombatScenarios
{
    public static readonly IReadOnlyList<Scenario> All =
    [
        new("bow", "aiming the bow at another player", RoomScenarios.PlayerNickname, ["Rowan"], Bow),
        new("felling", "solo: a tree falling under the axe", RoomScenarios.PlayerNickname, [], _ => Felling()),
    ];

    static IEnumerator Steps(string script)
    {
        // Bound to the context current when the coroutine starts, so the commands act on the
        // scenario's own player.
        var game = new BotGame(ClientContext.Current, NullLogger.Instance);
        foreach (var step in BotScript.Parse(script, "scenario"))
            yield return step.Run(game);
    }

    static void LookAt(Vector3 target)
    {
        var eye = GameController.WorldCamera!.Transform.Position;
        var d = target - eye;
        // Positive pitch looks down, hence the negated Y: a target 1 unit lower and 1 unit away
        // horizontally gives 45 degrees.
        GameController.LocalPlayer!.GetComponent<MouseLook>()!.SetAngles(MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * 180f / MathF.PI, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI);
    }

    static IEnumerator Bow(ScenarioRun run)
    {
        yield return RoomScenarios.Gathered(run);
        yield return Steps("""
            hold Bow
            give Arrow 12
            """);
        var guest = run.Bots[0];
        // LocalPlayer is read inside the guest's context, which makes it the guest's avatar rather
        // than the player holding the bow.
        var at = guest.Ctx.Run(() => GameController.LocalPlayer!.Transform.Position);
        LookAt(at + new Vector3(0f, 1.3f, 0f));
        yield return new WaitFrames(10);
        yield return Steps("take-aim on");
        yield return new WaitFrames(45);
    }

    static IEnumerator Felling()
    {
        yield return FrontEndScenarios.Solo();
        yield return new WaitFor("the room banner gone", () => GameObject.FindObjectOfType<Thornwake.Game.Scenes.Map.RoomBanner>() is not { Banner.ActiveSelf: true });
        yield return Steps("fell");
        var falling = GameObject.FindObjectOfType<FallingTree>();
        // With no falling tree left to film, the scenario ends here without an error.
        if (falling is null) yield break;
        // step back and watch it go over
        var me = GameController.LocalPlayer!.Transform;
        var at = falling.Transform.Position;
        var away = new Vector3(me.Position.X - at.X, 0f, me.Position.Z - at.Z);
        // Standing almost on the trunk leaves no usable direction, and normalising a zero vector
        // gives NaN, so +X is used instead.
        away = away.LengthSquared() < 0.01f ? Vector3.UnitX : Vector3.Normalize(away);
        // The fall direction turned a quarter turn in the ground plane. Weighted 1.5 below, it
        // puts the viewpoint 9 units out and mostly to one side of the fall.
        var side = new Vector3(falling.m_FallDirection.Z, 0f, -falling.m_FallDirection.X);
        var stand = at + Vector3.Normalize(away + side * 1.5f) * 9f;
        if (Terrain.ActiveTerrain is { } terrain) stand.Y = terrain.Transform.Position.Y + terrain.SampleHeight(stand) + 0.05f;
        me.GetComponent<FirstPersonController>()?.Teleport(stand);
        yield return new WaitFrames(2);
        LookAt(at + falling.m_FallDirection * 2.5f + new Vector3(0f, 3f, 0f));
        // Destruction or a change of phase also ends the wait, so a tree that lands early cannot
        // leave it hanging.
        yield return new WaitFor("the tree half over", () => falling.IsDestroyed || falling.State != FallingTree.Phase.Falling || FallingAngle(falling) > 40f);
    }

    /// <summary>
    /// Approximates the tilt in degrees from the straight-line distance between two unit vectors.
    /// The result runs slightly low: a reading of 40 corresponds to a true tilt of about 41
    /// degrees.
    /// </summary>
    static float FallingAngle(FallingTree tree) => Vector3.Distance(tree.Transform.Up, Vector3.UnitY) * 57.3f;
}

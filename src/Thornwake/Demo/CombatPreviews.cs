using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Room;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.Scenes;
using Thornwake.Game.World.Trees;
using Thornwake.Game.World;
using Thornwake.Toolkit;

namespace Thornwake.Demo;

/// <summary>
/// Solo-room moments of the weapons and tools: <c>felling</c> (a tree going over under the
/// player's axe) and <c>damage</c> (the blood overlay and the direction marker of a hit from
/// behind on the left).
/// </summary>
public static class CombatPreviews
{
    public static readonly string[] Names = ["felling", "damage"];

    public static bool Load(ClientContext ctx, string name)
    {
        if (!Names.Contains(name)) return false;
        var room = RoomPreviews.Enter(ctx);
        var player = ctx.Run(() => GameController.LocalPlayer) ?? throw new InvalidOperationException("the game controller spawned no player");
        if (name == "felling") Felling(ctx, room, player);
        else Damage(ctx, player);
        return true;
    }

    /// <summary>The nearest pine felled with the iron hatchet, caught half way down, seen from a few steps back.</summary>
    static void Felling(ClientContext ctx, MapRoomObjects room, PlayerEventHandler player)
    {
        var trees = room.Trees ?? throw new InvalidOperationException("the map has no tree manager");
        int index = -1;
        Vector3 at = default, from = default;
        ctx.Run(() =>
        {
            from = player.Transform.Position;
            index = Enumerable.Range(0, trees.m_Trees.Count)
                .Where(i => trees.m_Trees[i] is not null && trees.m_InitialTrees[i].PrototypeIndex == 0)
                .MinBy(i => Vector3.Distance(trees.m_Trees[i]!.Transform.Position, from));
            at = trees.m_Trees[index]!.Transform.Position;
            var def = room.Inventory.Database!.FindByName("Iron Hatchet")!;
            player.EquippedItem.Set(new ItemStack(def));
            var stand = at + new Vector3(0f, 0f, -1.1f);
            player.GetComponent<FirstPersonController>()!.Teleport(stand with { Y = room.Map.GroundHeight(stand.X, stand.Z) });
            player.GetComponent<MouseLook>()!.SetAngles(0f, 0f);
        });
        RoomPreviews.Step(ctx, 0.4f);
        for (int swing = 0; swing < 40 && !ctx.Run(() => trees.IsFelled(index)); swing++)
        {
            ctx.Run(() => player.AttackOnce.Try());
            RoomPreviews.Step(ctx, 0.62f);
        }
        if (!ctx.Run(() => trees.IsFelled(index))) throw new InvalidOperationException("the tree did not fall");
        // Back toward the open ground of the spawn point, and watch it go over.
        ctx.Run(() =>
        {
            var falling = GameObject.FindObjectOfType<FallingTree>() ?? throw new InvalidOperationException("no tree is falling");
            var dir = falling.m_FallDirection;
            var open = (from - at) with { Y = 0f };
            var stand = at + Vector3.Normalize(open) * 9f;
            player.GetComponent<FirstPersonController>()!.Teleport(stand with { Y = room.Map.GroundHeight(stand.X, stand.Z) });
            var to = at + dir * 3.5f + new Vector3(0f, 2.5f, 0f) - (stand + new Vector3(0f, 1.6f, 0f));
            player.GetComponent<MouseLook>()!.SetAngles(MathF.Atan2(-to.Y, new Vector2(to.X, to.Z).Length()) * Mathf.Rad2Deg, MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg);
        });
        RoomPreviews.Step(ctx, 1.2f);
    }

    /// <summary>A hard hit from behind on the left: the overlay at its height, the marker low on the left of its ring.</summary>
    static void Damage(ClientContext ctx, PlayerEventHandler player)
    {
        ctx.Run(() =>
        {
            var p = player.Transform.Position;
            var back = -player.Transform.Forward;
            var left = -player.Transform.Right;
            player.ChangeHealth.Try(new HealthChange(-45f, null, p + (back + left * 0.7f) * 4f + Vector3.UnitY, Vector3.Zero));
        });
        RoomPreviews.Step(ctx, 0.25f);
    }
}

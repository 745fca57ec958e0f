using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Combat;
using Thornwake.Game.Inventory;
using Thornwake.Game.Room.Avatar;
using Thornwake.Game.Room;
using Thornwake.Game.Tests.Lobby;
using Thornwake.Game.Tests.Room;
using Thornwake.Game.World.Trees;
using Thornwake.Game.World;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Combat;

/// <summary>Helpers for weapons and trees in the game's map room.</summary>
static class CombatRoom
{
    public static PlayerEventHandler Hub(Player p) => p.Run(() => RoomFixture.Own(p).GetComponent<PlayerEventHandler>()!);

    public static WeaponManager Weapons(Player viewer, PlayerManager avatar) => viewer.Run(() => avatar.GetComponent<WeaponManager>()!);

    public static TreeManager Trees(Player p) => p.Run(() => GameObject.FindObjectOfType<TreeManager>()!);

    /// <summary>Puts a catalog item in the player's hands.</summary>
    public static void Hold(Player p, string? itemName) => p.Run(() =>
    {
        var hub = RoomFixture.Own(p).GetComponent<PlayerEventHandler>()!;
        var def = itemName is null ? null : InventoryController.Instance!.Database!.FindByName(itemName)!;
        hub.EquippedItem.Set(def is null ? null : new ItemStack(def));
    });

    public static int Count(Player p, string itemName) => p.Run(() => InventoryController.Instance!.GetItemCount(itemName));

    /// <summary>The standing tree (not a bush) nearest to the player's avatar, and where its stump is.</summary>
    public static (int Index, Vector3 At) NearestTree(Player p) => p.Run(() =>
    {
        var trees = GameObject.FindObjectOfType<TreeManager>()!;
        var from = RoomFixture.Own(p).Transform.Position;
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < trees.m_Trees.Count; i++)
        {
            if (trees.m_Trees[i] is not { } t || t.IsDestroyed || trees.m_InitialTrees[i].PrototypeIndex == 3) continue;
            float d = Vector3.Distance(t.Transform.Position, from);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return (best, trees.m_Trees[best]!.Transform.Position);
    });

    /// <summary>Stands the player still a metre south of <paramref name="at"/>, looking north at it (level).</summary>
    public static void Face(Player p, Vector3 at)
    {
        RoomFixture.Freeze(p, at - new Vector3(0f, 0f, 1.0f));
        p.Run(() => RoomFixture.Own(p).mouseLook!.SetAngles(0f, 0f));
    }

    /// <summary>Attacks once every <paramref name="every"/> seconds until <paramref name="done"/> (at most <paramref name="tries"/> attacks).</summary>
    public static int AttackUntil(RoomFixture room, Player p, Func<bool> done, float every = 0.75f, int tries = 40)
    {
        var hub = Hub(p);
        int n = 0;
        while (!done() && n < tries)
        {
            p.Run(() => hub.AttackOnce.Try());
            n++;
            room.H.StepFor(every);
        }
        Assert.True(done(), $"not done after {n} attacks");
        return n;
    }
}

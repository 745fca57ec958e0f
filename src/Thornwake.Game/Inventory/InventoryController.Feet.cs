using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Toolkit;

namespace Thornwake.Game.Inventory;

public sealed partial class InventoryController
{
    /// <summary>
    /// Puts <paramref name="stack"/> into the world as a pickup at the local player's feet
    /// (where items that find no room in the inventory go, so none is lost). False when there
    /// is no player, the item has no world object, or the pickup cannot be created.
    /// </summary>
    public bool DropAtFeet(ItemStack stack)
    {
        ArgumentNullException.ThrowIfNull(stack);
        var def = stack.Definition;
        var player = m_Player ?? _registry?.Player;
        if (!def.HasWorldObject || player is null || !IsAlive(player) || PickupSpawner is not { } spawner)
        {
            Log.LogWarning("{Count} x '{Item}' found no room and could not be put down at the player's feet.", stack.Count, def.Name);
            return false;
        }
        var feet = player.Transform.Position + player.Transform.Forward * 0.6f + new Vector3(0f, 0.4f, 0f);
        object[] data = [stack.Id, stack.Count, stack.Durability];
        if (spawner is IRequestingPickupSpawner { Requests: true } requesting)
        {
            // the room's host makes it; a refusal puts what fits back into the inventory
            return requesting.Request("Pickups/" + def.WorldObject, feet, Random.Rotation, data, Vector3.Zero, Vector3.Zero, made =>
            {
                if (made is not null) return;
                FindCollection(InventoryCollectionName)?.TryAddItem(stack, out _);
            });
        }
        var go = spawner.Instantiate("Pickups/" + def.WorldObject, feet, Random.Rotation, data);
        if (go is null) return false;
        if (go.GetComponent<IDroppedBody>() is { } body) body.IgnoreCollisionsWith(player.GameObject);
        if (go.GetComponent<IItemPickup>() is { } pickup) pickup.ItemToAdd = stack;
        return true;
    }
}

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
        var player = m_Player ?? _registry?.Player;
        if (player is null || !IsAlive(player))
        {
            Log.LogWarning("{Count} x '{Item}' found no room and could not be put down: there is no player.", stack.Count, stack.Definition.Name);
            return false;
        }
        var feet = player.Transform.Position + player.Transform.Forward * 0.6f + new Vector3(0f, 0.4f, 0f);
        return PutIntoWorld(stack, feet, Random.Rotation);
    }

    /// <summary>
    /// Puts <paramref name="stack"/> into the world as a pickup at <paramref name="position"/>:
    /// in a room with a host the host makes it (a refusal puts what fits back into the
    /// inventory), else this client does. False (with a warning) when it cannot be made.
    /// </summary>
    public bool PutIntoWorld(ItemStack stack, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(stack);
        var def = stack.Definition;
        if (!def.HasWorldObject || PickupSpawner is not { } spawner)
        {
            Log.LogWarning("{Count} x '{Item}' found no room and could not be put back into the world.", stack.Count, def.Name);
            return false;
        }
        object[] data = [stack.Id, stack.Count, stack.Durability];
        if (spawner is IRequestingPickupSpawner { Requests: true } requesting)
            return requesting.Request("Pickups/" + def.WorldObject, position, rotation, data, Vector3.Zero, Vector3.Zero, made =>
            {
                if (made is null) FindCollection(InventoryCollectionName)?.TryAddItem(stack, out _);
            });
        var go = spawner.Instantiate("Pickups/" + def.WorldObject, position, rotation, data);
        if (go is null)
        {
            Log.LogWarning("{Count} x '{Item}' found no room and could not be put back into the world.", stack.Count, def.Name);
            return false;
        }
        if (go.GetComponent<IDroppedBody>() is { } body && (m_Player ?? _registry?.Player) is { } player && IsAlive(player)) body.IgnoreCollisionsWith(player.GameObject);
        if (go.GetComponent<IItemPickup>() is { } pickup) pickup.ItemToAdd = stack;
        return true;
    }
}

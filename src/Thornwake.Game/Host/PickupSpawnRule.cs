using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.World;
using Thornwake.Game.World.Content;
using Thornwake.Toolkit;

namespace Thornwake.Game.Host;

/// <summary>
/// Dropped stacks ("Pickups/" + the item's world object): the data is the pickup's
/// instantiation data [item id, count, durability] of an item of the catalog whose world
/// object the path names, with a count the item can stack. The new pickup is thrown as the
/// dropper threw it and does not collide with the dropper.
/// </summary>
public sealed class PickupSpawnRule : IHostSpawnRule
{
    /// <summary>The catalog requests are checked against; the inventory's by default.</summary>
    public Func<ItemCatalog?> Catalog { get; set; } = () => InventoryController.Instance?.Database;

    public string Kind => PickupTemplates.PathPrefix;

    public bool Allows(SpawnRequest request, out string refusal)
    {
        refusal = "";
        if (request.Data is not [int id, int count, float durability])
        {
            refusal = "the data is not [item id, count, durability]";
            return false;
        }
        if (Catalog() is not { } catalog)
        {
            refusal = "there is no item catalog";
            return false;
        }
        if (catalog.FindById(id) is not { } def || !def.HasWorldObject || def.IsBuildable)
        {
            refusal = $"item {id} cannot be dropped";
            return false;
        }
        if (PickupTemplates.PathOf(def) != request.Path)
        {
            refusal = $"\"{request.Path}\" is not the world object of item {id}";
            return false;
        }
        if (count < 1 || count > def.StackSize)
        {
            refusal = $"a stack of {count} of item {id}";
            return false;
        }
        if (durability != ItemPropertyNames.MissingDurability && durability < 0f)
        {
            refusal = $"durability {durability}";
            return false;
        }
        return true;
    }

    public void Made(GameObject made, SpawnRequest request)
    {
        if (made.GetComponent<IDroppedBody>() is not { } body) return;
        body.IgnoreCollisionsWith(request.RequesterAvatar);
        if (!request.Throw.IsThrown) return;
        body.SetAngularVelocity(request.Throw.SpinDegrees);
        body.AddVelocityChange(request.Throw.Velocity);
    }
}

using System.Numerics;
using Thornwake.Engine;
using Thornwake.Toolkit;

namespace Thornwake.Game.Inventory;

/// <summary>
/// Creates networked objects for the inventory's drops: a pickup template by its resource
/// path, at a place, with instantiation data, on every client of the room. The network
/// layer provides it; the inventory cannot drop anything without one.
/// </summary>
public interface IPickupSpawner
{
    /// <summary>The new object on this client, or null when it could not be created.</summary>
    GameObject? Instantiate(string resourcePath, Vector3 position, Quaternion rotation, object[] data);
}

/// <summary>
/// A pickup spawner whose drops another client may make (the room's host): the request
/// leaves now, and the pickup appears on every client once the host has made it.
/// </summary>
public interface IRequestingPickupSpawner : IPickupSpawner
{
    /// <summary>Drops are requested rather than made here (in a room with a host for them).</summary>
    bool Requests { get; }

    /// <summary>
    /// Asks for the pickup, thrown at <paramref name="velocity"/> with <paramref name="spinDegrees"/>.
    /// False when it was not sent or was refused at once. When the answer comes later,
    /// <paramref name="answered"/> gets the new pickup on this client, or null when it was refused.
    /// </summary>
    bool Request(string resourcePath, Vector3 position, Quaternion rotation, object[] data,
        Vector3 velocity, Vector3 spinDegrees, Action<GameObject?> answered);
}

/// <summary>The physical body of a dropped object, which the inventory throws.</summary>
public interface IDroppedBody
{
    /// <summary>Sets the spin, in degrees per second about each axis.</summary>
    void SetAngularVelocity(Vector3 degreesPerSecond);

    /// <summary>Changes the velocity at once by <paramref name="change"/>, whatever the mass.</summary>
    void AddVelocityChange(Vector3 change);

    /// <summary>Stops collisions between this body and the colliders of <paramref name="other"/>.</summary>
    void IgnoreCollisionsWith(GameObject other);
}

/// <summary>A pickup in the world: the stack a player gets from it.</summary>
public interface IItemPickup
{
    ItemStack? ItemToAdd { get; set; }
}

/// <summary>The avatar's worn pieces, told of every equipment holder filled by a load.</summary>
public interface ICharacterEquipment
{
    void On_EquipmentChanged(ItemHolder holder);
}

/// <summary>An on-screen button the inventory shows, hides and listens to.</summary>
public interface IInventoryButton
{
    void AddClickListener(Action listener);
    void RemoveAllClickListeners();
    void SetShown(bool shown);
}

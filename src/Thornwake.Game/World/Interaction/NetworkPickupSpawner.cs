using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Network;

namespace Thornwake.Game.World.Interaction;

/// <summary>Creates the inventory's drops as networked objects of the current client's room.</summary>
public sealed class NetworkPickupSpawner : IPickupSpawner
{
    public GameObject? Instantiate(string resourcePath, Vector3 position, Quaternion rotation, object[] data)
        => NetClient.Current.Instantiate(resourcePath, position, rotation, 0, data);
}

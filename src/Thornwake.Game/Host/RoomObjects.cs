using System.Numerics;
using Thornwake.Engine;
using Thornwake.Network;

namespace Thornwake.Game.Host;

/// <summary>
/// The network layer's room objects as the host's code uses them: objects that belong to the
/// room rather than to a player, made by the master client and kept when any player leaves.
/// </summary>
public static class RoomObjects
{
    /// <summary>Whether <paramref name="view"/> belongs to the room rather than to a player.</summary>
    public static bool IsRoomObject(NetworkView view) => false; // TODO(roomobj): view.IsRoomObject

    /// <summary>Makes a room object (master client only); null when it could not be made.</summary>
    public static GameObject? Instantiate(string path, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
        => Net.Instantiate(path, position, rotation, group, data); // TODO(roomobj): Net.InstantiateRoomObject
}

using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Host;
using Thornwake.Game.Inventory;
using Thornwake.Network;

namespace Thornwake.Game.World.Interaction;

/// <summary>
/// Creates the inventory's drops in the current client's room. Where the scene has a
/// <see cref="WorldHost"/>, a drop is a room object that the host makes on request, so it stays
/// when the dropper leaves; elsewhere the dropper makes it as its own networked object.
/// </summary>
public sealed class NetworkPickupSpawner : IRequestingPickupSpawner
{
    public bool Requests => WorldHost.Instance is not null && NetClient.Current.InRoom;

    public GameObject? Instantiate(string resourcePath, Vector3 position, Quaternion rotation, object[] data)
        => NetClient.Current.Instantiate(resourcePath, position, rotation, 0, data);

    public bool Request(string resourcePath, Vector3 position, Quaternion rotation, object[] data,
        Vector3 velocity, Vector3 spinDegrees, Action<GameObject?> answered)
    {
        if (WorldHost.Instance is not { } host) return false;
        bool decided = false;
        bool sent = host.RequestSpawn(resourcePath, position, rotation, data, new SpawnThrow(velocity, spinDegrees), answer =>
        {
            // The host's own requests are decided before this returns: its caller learns the outcome from the result.
            if (!decided) return;
            if (!answer.Accepted)
            {
                answered(null);
                return;
            }
            var made = NetClient.Current.GetView(answer.ViewId)?.GameObject;
            if (made is not null) answered(made);
        });
        decided = true;
        return sent;
    }
}

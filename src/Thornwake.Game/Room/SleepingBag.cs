using Thornwake.Engine;
using Thornwake.Network;

namespace Thornwake.Game.Room;

/// <summary>
/// A placed sleeping bag. Its owner's user id comes from the first element of its networked
/// instantiation data; only a bag of the local player is added to
/// <see cref="GameController.SleepingBag"/>, so players respawn at their own bags only.
/// </summary>
public sealed class SleepingBag : NetworkBehaviour
{
    /// <summary>User id of the player who placed the bag (null when unknown).</summary>
    public string? OwnerID;

    protected override void Awake()
    {
        if (View?.InstantiationData is { Length: > 0 } data && data[0] is string { Length: > 0 } owner) OwnerID = owner;
        var local = NetClient.TryFor(Context, out var net) ? net.LocalPlayer?.UserId : null;
        if (OwnerID is not null && local is not null && OwnerID == local) GameController.RegisterSleepingBag(Transform);
    }

    protected override void OnDestroy() => GameController.UnRegisterSleepingBag(Transform);
}

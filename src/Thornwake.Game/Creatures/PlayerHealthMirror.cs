using Thornwake.Engine;
using Thornwake.Game.Host;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.Creatures;

/// <summary>
/// Takes a player's new health from the player's own client ("ChangeHealthRPC", sent after a
/// creature's bite) and sets it on this copy with notification, so the death handling runs on
/// every client. Put on avatars that have no other taker of that call.
/// </summary>
public sealed class PlayerHealthMirror : NetworkBehaviour
{
    public const string ChangeHealthCall = "ChangeHealthRPC";

    [RemoteCall]
    void ChangeHealthRPC(float health, RpcInfo info)
    {
        if (View is null || !Authority.CheckFromOwner(View, info, ChangeHealthCall)) return;
        if (!float.IsFinite(health) || GetComponent<EntityEventHub>() is not { } hub) return;
        float max = GetComponent<EntityVitals>()?.MaxHealth ?? 100f;
        hub.Health.Set(Mathf.Clamp(health, 0f, max));
    }

    /// <summary>Whether a component of <paramref name="go"/> already takes "ChangeHealthRPC" (the player's own vitals may).</summary>
    public static bool HasTaker(GameObject go)
    {
        foreach (var c in go.GetComponents<Component>())
            foreach (var m in c.GetType().GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
                if (m.Name == ChangeHealthCall && m.IsDefined(typeof(RemoteCallAttribute), true)) return true;
        return false;
    }
}

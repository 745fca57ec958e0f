using Thornwake.Engine;

namespace Thornwake.Toolkit.Controller;

/// <summary>
/// Marks something a player climbs. Give it (or a child) a trigger collider covering the
/// climbable space, from the ground to a little above the top, standing in front of whatever
/// the player leans against while climbing. A player whose body is inside that trigger has
/// the ladder's transform in <see cref="PlayerEventHandler.NearLadders"/> and climbs with
/// forward input (see <see cref="FirstPersonController"/>).
/// </summary>
public class Ladder : Component
{
    /// <summary>Multiplies the controller's climbing speed on this ladder.</summary>
    public float m_ClimbSpeedFactor = 1f;

    /// <summary>The ladder of a collider: on its object or a parent; null when it is none or switched off.</summary>
    public static Ladder? Of(Collider collider)
    {
        if (collider is null || collider.IsDestroyed) return null;
        var ladder = collider.GetComponent<Ladder>() ?? collider.GetComponentInParent<Ladder>();
        return ladder is not null && ladder.IsActiveAndEnabled ? ladder : null;
    }
}

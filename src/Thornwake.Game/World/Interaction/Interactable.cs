using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.World.Interaction;

/// <summary>
/// Base of the world objects a player can use. The look ray tells an object when the gaze
/// arrives on it, rests on it and leaves it; the player's interact attempt is routed to the
/// object being looked at. Every usable object is networked, so it has a network view.
/// All operations do nothing here; usable objects override what they need.
/// </summary>
public abstract class Interactable : NetworkBehaviour
{
    /// <summary>The look ray moved from another usable object onto this one.</summary>
    public virtual void OnLookStart(PlayerEventHandler player) { }

    /// <summary>The look ray rests on this object in this frame.</summary>
    public virtual void OnLookUpdate(PlayerEventHandler player) { }

    /// <summary>The look ray left this object and hits nothing.</summary>
    public virtual void OnLookEnd(PlayerEventHandler player) { }

    /// <summary>The player uses this object once.</summary>
    public virtual void OnInteract(PlayerEventHandler player) { }

    /// <summary>The player holds the use control on this object; nothing calls it yet.</summary>
    public virtual void OnInteractHold(PlayerEventHandler player) { }
}

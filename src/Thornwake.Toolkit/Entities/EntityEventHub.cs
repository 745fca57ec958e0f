using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Entities;

/// <summary>
/// The members every living entity (player, creature, building piece) has: its health and
/// the attempt that changes it, ground contact and velocity, and the landing, death and
/// respawn signals. Components of the entity talk through these rather than to each other.
/// </summary>
public class EntityEventHub : Component
{
    /// <summary>Hit points.</summary>
    public readonly ObservedValue<float> Health = new(100f);
    /// <summary>Damage and healing; the vitals component installs the tryer.</summary>
    public readonly PlayerAttempt<HealthChange> ChangeHealth = new();
    public readonly ObservedValue<bool> IsGrounded = new(true);
    public readonly ObservedValue<Vector3> Velocity = new(Vector3.Zero);
    /// <summary>Sent on landing after a fall, with the landing speed.</summary>
    public readonly GameSignal<float> Land = new();
    public readonly GameSignal Death = new();
    public readonly GameSignal Respawn = new();
}

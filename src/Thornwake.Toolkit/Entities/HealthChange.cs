using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Entities;

/// <summary>
/// One change of an entity's health, passed through its change-health attempt.
/// <see cref="Delta"/> is negative for damage; it may be scaled on its way (hit-box
/// multipliers, the player's defence), so listeners that run after the change see what was
/// applied.
/// </summary>
public sealed class HealthChange
{
    public HealthChange(float delta) => Delta = delta;

    public HealthChange(float delta, EntityEventHub? damager, Vector3 hitPoint = default, Vector3 hitDirection = default, float hitImpulse = 0f, Component? affectedCollider = null)
    {
        Delta = delta;
        Damager = damager;
        HitPoint = hitPoint;
        HitDirection = hitDirection;
        HitImpulse = hitImpulse;
        AffectedCollider = affectedCollider;
    }

    public float Delta { get; set; }
    /// <summary>The entity that caused the change, or none.</summary>
    public EntityEventHub? Damager { get; init; }
    /// <summary>Where the hit landed; zero when it came from no particular place.</summary>
    public Vector3 HitPoint { get; init; }
    public Vector3 HitDirection { get; init; }
    public float HitImpulse { get; init; }
    /// <summary>The collider that was hit (a collider component of the body), or none.</summary>
    public Component? AffectedCollider { get; init; }

    public bool IsDamage => Delta < 0f;

    /// <summary>True when the hit point is set (squared length of at least 1e-10).</summary>
    public bool HasHitPoint => HitPoint.LengthSquared() >= 1e-10f;

    public override string ToString() => $"HealthChange({Delta:0.##})";
}

using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Network;
using Thornwake.Toolkit;
using Thornwake.Toolkit.Creatures;

namespace Thornwake.Game.Combat;

/// <summary>
/// A collider of a body that takes hits (a head, a torso, a whole creature). Each hit is
/// multiplied by <see cref="m_DamageMultiplier"/> and then applied where the body's health is
/// decided: here when this client controls the body's view (or nobody does, outside a room),
/// else sent to that client as "GiveDamageRPC" (the damager and the hit's place do not travel).
/// The killing blow pushes the hit box's physics body along the hit.
/// </summary>
public sealed class HitBox : Component
{
    /// <summary>The largest multiplier a hit box may have; forwarded damage is bounded with it.</summary>
    public const float MaxDamageMultiplier = 2.5f;
    public const string NoEntityError = "[This HitBox is not under an entity, like a player, animal, etc, it has no purpose.";

    public float m_DamageMultiplier = 1f;
    public Collider? m_Collider;
    public Rigidbody? m_Rigidbody;
    public EntityEventHub? m_ParentEntity;
    public NetworkView? m_ParentNetworkView;

    NetworkVitals? _vitals;

    protected override void Awake()
    {
        m_ParentEntity ??= GetComponentInParent<EntityEventHub>();
        if (m_ParentEntity is null)
        {
            Log.LogError(NoEntityError + " ({Object})", GameObject.Name);
            Enabled = false;
            return;
        }
        m_ParentNetworkView ??= m_ParentEntity.GetComponent<NetworkView>() ?? m_ParentEntity.GetComponentInParent<NetworkView>();
        m_Collider ??= GetComponent<Collider>();
        m_Rigidbody ??= GetComponent<Rigidbody>();
        m_DamageMultiplier = Math.Clamp(float.IsFinite(m_DamageMultiplier) ? m_DamageMultiplier : 1f, 0f, MaxDamageMultiplier);
    }

    /// <summary>The entity's networked health, found on first use.</summary>
    NetworkVitals? Vitals => _vitals is not null && IsAlive(_vitals) ? _vitals
        : _vitals = m_ParentEntity?.GetComponent<NetworkVitals>() ?? m_ParentEntity?.GetComponentInChildren<NetworkVitals>();

    /// <summary>Where every weapon and tool hit on this body arrives.</summary>
    public void ReceiveDamage(HealthChange change)
    {
        if (!Enabled || IsDestroyed || change is null || m_ParentEntity is not { } entity) return;
        if (entity.Health.Get() > 0f)
        {
            change.Delta *= m_DamageMultiplier;
            if (m_ParentNetworkView is not { } view || !IsAlive(view))
                Log.LogError("The HitBox '{Object}' has no network view on its entity '{Entity}'; the hit does nothing", GameObject.Name, entity.GameObject.Name);
            else if (Vitals is not { } vitals)
            {
                // A creature routes its hits itself (to its owner).
                if (entity.GetComponent<ICreatureDamageRoute>() is { } route) route.RouteDamage(change);
                else Log.LogError("The HitBox '{Object}' finds no networked vitals on '{Entity}'; the hit does nothing", GameObject.Name, entity.GameObject.Name);
            }
            else if (vitals.IsAuthority) vitals.ApplyAndPublish(change);
            else vitals.SendDamageToAuthority(change.Delta);
        }
        if (m_Rigidbody is { } body && IsAlive(body) && entity.Health.Get() == 0f)
            body.AddForceAtPosition(change.HitDirection * change.HitImpulse, change.HitPoint, ForceMode.Impulse);
    }
}

using Microsoft.Extensions.Logging;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Vitals;

/// <summary>
/// Health of an entity (player, creature, building piece). It installs the tryer of the
/// entity's <see cref="EntityEventHub.ChangeHealth"/> attempt, which applies a change
/// clamped to 0 ... <see cref="m_MaxHealth"/> and refuses changes while the entity is dead
/// (and changes that are not finite numbers). When health reaches 0 the entity counts as
/// dead and, with <see cref="m_SendDeathSignal"/>, its <see cref="EntityEventHub.Death"/>
/// signal is sent once; it is sent again only after health rose above 0 in between.
/// Needs an <see cref="EntityEventHub"/> on its object or a parent.
/// </summary>
public class EntityVitals : Component
{
    /// <summary>Highest health a change can reach.</summary>
    public float m_MaxHealth = 100f;
    /// <summary>
    /// Send the entity's death signal when health reaches 0. Switch it off where another
    /// component (a death handler with sound, ragdoll and respawn) sends the signal itself.
    /// </summary>
    public bool m_SendDeathSignal = true;

    EntityEventHub? _entity;

    /// <summary>The entity whose health this is; null when the component found none and switched itself off.</summary>
    public EntityEventHub? Entity => _entity;

    public float MaxHealth => m_MaxHealth;
    public float Health => _entity?.Health.Get() ?? 0f;
    public bool IsDead { get; private set; }

    protected override void Awake()
    {
        _entity = GetComponent<EntityEventHub>() ?? GetComponentInParent<EntityEventHub>();
        if (_entity is null)
        {
            Log.LogError("The vitals on '{Object}' are not under an entity (player, animal, building piece); they are switched off.", GameObject.Name);
            Enabled = false;
            return;
        }
        _entity.ChangeHealth.SetTryer(TryChangeHealth);
        _entity.Health.AddChangeListener(OnHealthChanged);
        IsDead = _entity.Health.Get() <= 0f;
        OnEntityFound(_entity);
    }

    /// <summary>Called once the entity is known, before the first frame.</summary>
    protected virtual void OnEntityFound(EntityEventHub entity) { }

    /// <summary>The tryer of the change-health attempt.</summary>
    protected virtual bool TryChangeHealth(HealthChange change)
    {
        if (_entity is null || change is null || IsDead || !float.IsFinite(change.Delta)) return false;
        ScaleChange(change);
        if (!float.IsFinite(change.Delta)) return false;
        ApplyHealthDelta(change.Delta);
        return true;
    }

    /// <summary>Adjusts a change before it is applied (the player's defence, resistances).</summary>
    protected virtual void ScaleChange(HealthChange change) { }

    /// <summary>
    /// Adds <paramref name="delta"/> to health, clamped to 0 ... maximum, with notification,
    /// without going through the attempt (so its listeners do not run). Nothing happens to a
    /// dead entity.
    /// </summary>
    public void ApplyHealthDelta(float delta)
    {
        if (_entity is null || IsDead || !float.IsFinite(delta) || delta == 0f) return;
        _entity.Health.Set(Mathf.Clamp(_entity.Health.Get() + delta, 0f, m_MaxHealth));
    }

    /// <summary>Sets health without notifying its listeners (a mirror of the owner's value).</summary>
    public void SetHealthSilently(float health)
    {
        if (_entity is null || !float.IsFinite(health)) return;
        _entity.Health.SetAndDontUpdate(Mathf.Clamp(health, 0f, m_MaxHealth));
        IsDead = _entity.Health.Get() <= 0f;
    }

    /// <summary>Brings a dead (or living) entity back with <paramref name="health"/> (default: the maximum).</summary>
    public virtual void Revive(float? health = null)
    {
        if (_entity is null) return;
        float h = Mathf.Clamp(health ?? m_MaxHealth, 0f, m_MaxHealth);
        IsDead = false;
        _entity.Health.Set(h);
    }

    void OnHealthChanged(float health)
    {
        if (health <= 0f)
        {
            if (IsDead) return;
            IsDead = true;
            OnDied();
            if (m_SendDeathSignal) _entity!.Death.Send();
        }
        else IsDead = false;
    }

    /// <summary>Called when health reaches 0, before the death signal.</summary>
    protected virtual void OnDied() { }
}

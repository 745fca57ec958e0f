using Thornwake.Engine;
using Thornwake.Toolkit.Navigation;

namespace Thornwake.Toolkit.Creatures;

/// <summary>What a creature's health offers to weapons, spawners and the creature's own parts.</summary>
public interface ICreatureVitals
{
    EntityEventHub? Entity { get; }
    float Health { get; }
    float MaxHealth { get; }
    bool IsDead { get; }
    /// <summary>Entry point of every hit on the creature (weapons, tools).</summary>
    void ReceiveDamage(HealthChange change);
}

/// <summary>Where a creature's hits go when it lives on several clients: the game's network part routes them to the owner.</summary>
public interface ICreatureDamageRoute
{
    void RouteDamage(HealthChange change);
}

/// <summary>
/// Health of a creature. A hit is passed to the creature's <see cref="ICreatureDamageRoute"/>
/// when it has one, else applied here through the change-health attempt. The death signal is
/// left to <see cref="CreatureDeath"/>.
/// </summary>
public sealed class CreatureVitals : EntityVitals, ICreatureVitals
{
    public CreatureVitals() => m_SendDeathSignal = false;

    /// <summary>A creature starts at full health.</summary>
    protected override void OnEntityFound(EntityEventHub entity) => entity.Health.SetAndDontUpdate(m_MaxHealth);

    public void ReceiveDamage(HealthChange change)
    {
        ArgumentNullException.ThrowIfNull(change);
        if (Entity is null || IsDead) return;
        if (GetComponent<ICreatureDamageRoute>() is { } route) route.RouteDamage(change);
        else Entity.ChangeHealth.Try(change);
    }
}

/// <summary>The network side of a creature, for its death: whether it is networked and owned here, and its destruction.</summary>
public interface ICreatureIdentity
{
    bool IsNetworked { get; }
    bool IsMine { get; }
    /// <summary>Destroys the creature on every client after <paramref name="delay"/> seconds.</summary>
    void DestroyEverywhere(float delay);
}

/// <summary>How a dead creature falls.</summary>
public enum CreatureDeathMode
{
    None = 0,
    Ragdoll = 1,
    DieAnimation = 2,
}

/// <summary>
/// A creature's death, on every client, when its health reaches 0: the death sound, the ragdoll
/// or the "Die" animation trigger, its configured objects, components and colliders switched off
/// (and its brain, senses and agent), then its destruction after <see cref="m_DestroyDelay"/>:
/// through the network layer when it is networked and owned here, locally when not networked,
/// not at all on a client that does not own it (the owner's destruction reaches it). Last the
/// entity's death signal is sent.
/// </summary>
public sealed class CreatureDeath : Component
{
    public CreatureDeathMode m_DeathMode = CreatureDeathMode.DieAnimation;
    public float m_DestroyDelay = 10f;
    public GameObject[] m_DisableObjects = [];
    public Component[] m_DisableComponents = [];
    public bool m_DisableColliders = true;

    EntityEventHub? _entity;

    public bool IsDead { get; private set; }

    protected override void Awake()
    {
        _entity = GetComponent<EntityEventHub>();
        _entity?.Health.AddChangeListener(OnHealth);
    }

    protected override void OnDestroy() => _entity?.Health.RemoveChangeListener(OnHealth);

    void OnHealth(float health)
    {
        if (health > 0f || IsDead) return;
        IsDead = true;
        if (GetComponent<CreatureSounds>() is { } sounds) sounds.Play(sounds.m_Death);
        var animator = GetComponentInChildren<Animator>();
        switch (m_DeathMode)
        {
            case CreatureDeathMode.Ragdoll when GetComponentInChildren<Ragdoll>() is { } ragdoll:
                ragdoll.Enabled = true;
                ragdoll.EnableRagdoll();
                break;
            case CreatureDeathMode.DieAnimation:
                animator?.SetTrigger("Die");
                break;
        }
        animator?.SetBool("Run", false);
        foreach (var go in m_DisableObjects) if (IsAlive(go)) go.SetActive(false);
        foreach (var c in m_DisableComponents) if (IsAlive(c)) c.Enabled = false;
        if (GetComponent<CreatureBrain>() is { } brain) brain.Enabled = false;
        if (GetComponent<CreatureSenses>() is { } senses) { senses.Clear(); senses.Enabled = false; }
        if (GetComponent<NavAgent>() is { } agent) { agent.ResetPath(); agent.Enabled = false; }
        if (m_DisableColliders)
            foreach (var c in GetComponentsInChildren<Collider>()) c.Enabled = false;

        var identity = GetComponent<ICreatureIdentity>();
        if (identity is null || !identity.IsNetworked) Destroy(GameObject, m_DestroyDelay);
        else if (identity.IsMine) identity.DestroyEverywhere(m_DestroyDelay);
        _entity?.Death.Send();
    }
}

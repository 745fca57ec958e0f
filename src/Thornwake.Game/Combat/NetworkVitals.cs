using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.Combat;

/// <summary>
/// The networked half of an entity's health. Health changes only on the client that controls
/// the entity's view (its owner; the master client for room objects): a hit found elsewhere
/// arrives as "GiveDamageRPC"(delta) and is passed through the entity's change-health attempt
/// here; the result goes to everybody else as "ChangeHealthRPC"(health), which every other
/// copy applies with notification (so death runs everywhere).
/// Forwarded damage is taken only when it is a finite negative number no larger than the
/// strongest possible hit (<see cref="DamageLimits"/>), and only on the controller's client;
/// a new health value is taken only from the controller, and only when it is finite and in
/// 0 ... the entity's maximum. Anything else is refused with a warning. Healing never travels
/// as damage.
/// </summary>
public abstract class NetworkVitals : NetworkBehaviour
{
    public const string GiveDamageRPCName = nameof(GiveDamageRPC);
    public const string ChangeHealthRPCName = nameof(ChangeHealthRPC);

    EntityEventHub? _entity;
    EntityVitals? _vitals;

    /// <summary>The entity whose health this is (null when none was found).</summary>
    public EntityEventHub? Entity => _entity ??= GetComponent<EntityEventHub>() ?? GetComponentInParent<EntityEventHub>();

    /// <summary>The entity's health keeper (its maximum and dead state), when it has one.</summary>
    public EntityVitals? Vitals => _vitals is not null && IsAlive(_vitals) ? _vitals : _vitals = Entity?.GetComponent<EntityVitals>() ?? GetComponent<EntityVitals>();

    public float Health => Entity?.Health.Get() ?? 0f;
    public float MaxHealth => Vitals?.MaxHealth ?? 100f;

    protected override void Awake()
    {
        if (Entity is null) Log.LogError("The networked vitals on '{Object}' are not under an entity; hits on it do nothing.", GameObject.Name);
    }

    /// <summary>True when this client decides the entity's health (it controls the view, or the game is not in a room).</summary>
    public bool IsAuthority => View is not { } view || !Network.InRoom || view.IsMine;

    /// <summary>
    /// Passes <paramref name="change"/> through the entity's change-health attempt here and, when
    /// it went through, tells everybody else the new health. The caller is the authority.
    /// </summary>
    public bool ApplyAndPublish(HealthChange change)
    {
        if (Entity is not { } entity || change is null) return false;
        bool ok = entity.ChangeHealth.Try(change);
        if (ok) PublishHealth();
        return ok;
    }

    /// <summary>Sends the entity's current health to every other client.</summary>
    public void PublishHealth()
    {
        if (Entity is not { } entity || View is not { } view || !Network.InRoom) return;
        view.RPC(nameof(ChangeHealthRPC), RpcTarget.Others, entity.Health.Get());
    }

    /// <summary>Sends forwarded damage to the client that decides this entity's health.</summary>
    public void SendDamageToAuthority(float delta)
    {
        if (View is not { } view || !Network.InRoom) return;
        if (view.Controller is { } controller) view.RpcTo(controller, nameof(GiveDamageRPC), delta);
        else Log.LogWarning("The hit on '{Object}' is lost: nobody in the room controls it", GameObject.Name);
    }

    // Protected, so that a look for a taker of these calls on the avatar sees them.
    [RemoteCall]
    protected void GiveDamageRPC(float delta, RpcInfo info)
    {
        if (!IsAuthority)
        {
            Log.LogWarning("Refused \"GiveDamageRPC\" from actor {Actor} for '{Object}': this client does not own it", info.SenderActor, GameObject.Name);
            return;
        }
        if (!DamageLimits.IsAcceptableDamage(delta))
        {
            Log.LogWarning("Refused \"GiveDamageRPC\" from actor {Actor} for '{Object}': {Delta} is not a damage between 0 and -{Max}",
                info.SenderActor, GameObject.Name, delta, DamageLimits.MaxHit());
            return;
        }
        ApplyAndPublish(new HealthChange(delta));
    }

    [RemoteCall]
    protected void ChangeHealthRPC(float health, RpcInfo info)
    {
        if (View is not { } view || info.SenderActor != view.ControllerActorNr || view.IsMine)
        {
            Log.LogWarning("Refused \"ChangeHealthRPC\" from actor {Actor} for '{Object}': only its owner sets its health", info.SenderActor, GameObject.Name);
            return;
        }
        if (!float.IsFinite(health) || health < 0f || health > MaxHealth)
        {
            Log.LogWarning("Refused \"ChangeHealthRPC\" from actor {Actor} for '{Object}': {Health} is not a health between 0 and {Max}",
                info.SenderActor, GameObject.Name, health, MaxHealth);
            return;
        }
        SetMirroredHealth(health);
    }

    /// <summary>Applies the owner's health on a copy, with notification.</summary>
    protected virtual void SetMirroredHealth(float health)
    {
        if (Entity is not { } entity) return;
        if (Vitals is { } vitals && vitals.IsDead && health > 0f) vitals.Revive(health);
        else entity.Health.Set(health);
    }
}

/// <summary>A player's networked health. Its defence reduction is the player's vitals' (<see cref="SurvivalVitals"/>).</summary>
public sealed class PlayerVitals : NetworkVitals
{
    /// <summary>Sets the player's health without notifying listeners (a newcomer's copy learning the owner's value).</summary>
    public void ChangeHealth(float health)
    {
        if (!float.IsFinite(health)) return;
        if (Vitals is { } vitals) vitals.SetHealthSilently(health);
        else Entity?.Health.SetAndDontUpdate(Math.Clamp(health, 0f, MaxHealth));
    }
}

/// <summary>A creature's networked health.</summary>
public sealed class AnimalVitals : NetworkVitals
{
}

/// <summary>A building piece's networked health.</summary>
public sealed class PieceVitals : NetworkVitals
{
}

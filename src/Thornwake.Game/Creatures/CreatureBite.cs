using System.Numerics;
using Thornwake.Engine;
using Thornwake.Network;
using Thornwake.Toolkit;
using Thornwake.Toolkit.Creatures;

namespace Thornwake.Game.Creatures;

/// <summary>
/// The creature's attack on players, on every copy of the creature: at the hit moment it takes
/// the target the creature chased last and, only when that target's network view is owned by
/// this client's player, the target stands within 60° of the creature's forward direction and
/// closer than the creature's attack reach, applies −(hit damage) through the player's
/// change-health attempt, tells the other clients the new health ("ChangeHealthRPC" on the
/// target's view) and plays a hit sound at the target. So only the victim's own client applies a bite.
/// </summary>
public sealed class CreatureBite : Component
{
    public const float MaxAngle = 60f;

    public SoundPlayer m_HitSound = new();

    CreatureSettings? _settings;
    CreatureSenses? _senses;
    EntityEventHub? _self;

    /// <summary>Bites this copy applied (to this client's own player).</summary>
    public int BitesApplied { get; private set; }

    protected override void Awake()
    {
        _settings = GetComponent<CreatureSettings>();
        _senses = GetComponent<CreatureSenses>();
        _self = GetComponent<EntityEventHub>();
        _settings?.HitMoment.AddListener(OnHitMoment);
    }

    protected override void OnDestroy() => _settings?.HitMoment.RemoveListener(OnHitMoment);

    /// <summary>The angle between forward and the way to the target, degrees (0 when either is too short to measure).</summary>
    public static float AngleTo(Vector3 forward, Vector3 toTarget)
    {
        if (forward.LengthSquared() < 1e-8f || toTarget.LengthSquared() < 1e-8f) return 0f;
        return Vec.Angle(forward, toTarget);
    }

    /// <summary>Whether a target at <paramref name="toTarget"/> from the creature is bitten by one facing <paramref name="forward"/>.</summary>
    public static bool InReach(Vector3 forward, Vector3 toTarget, float maxDistance) =>
        AngleTo(forward, toTarget) < MaxAngle && toTarget.Length() < maxDistance;

    void OnHitMoment()
    {
        if (_settings is null || _senses?.LastChasedTarget is not { } target || !IsAlive(target)) return;
        var to = target.Position - Transform.Position;
        if (!InReach(Transform.Forward, to, _settings.m_MaxAttackDistance)) return;
        var view = target.GetComponent<NetworkView>();
        if (view is null || !NetClient.TryFor(Context, out var net) || net.LocalPlayer is not { } me || view.OwnerActorNr != me.ActorNumber) return;
        if (target.GetComponent<EntityEventHub>() is not { } victim || victim.Health.Get() <= 0f) return;
        var change = new HealthChange(-_settings.m_HitDamage, _self, Transform.Position + Transform.Forward * 0.8f + new Vector3(0f, 0.6f, 0f), Vector3.Normalize(to + new Vector3(0f, 1e-4f, 0f)), 0f);
        if (!victim.ChangeHealth.Try(change)) return;
        CreatureTargets.EnsureMirror(target.GameObject);
        BitesApplied++;
        view.RPC(PlayerHealthMirror.ChangeHealthCall, RpcTarget.Others, victim.Health.Get());
        CreatureSounds.PlayOn(target.GetComponent<AudioSource>() ?? GetComponent<AudioSource>(), m_HitSound, Context.Random);
    }
}

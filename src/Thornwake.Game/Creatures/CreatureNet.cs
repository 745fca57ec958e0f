using System.Collections;
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Host;
using Thornwake.Network;
using Thornwake.Toolkit;
using Thornwake.Toolkit.Creatures;
using Thornwake.Toolkit.Navigation;

namespace Thornwake.Game.Creatures;

/// <summary>
/// A creature on the network. Its owner (the client that spawned it) runs its brain, senses and
/// agent and streams its pose and animation state; every other client switches those off and
/// glides its copy toward the streamed pose, as it does with avatars. Health changes only on the
/// owner: a hit found elsewhere goes to the owner as "GiveDamageRPC", the owner tells the others
/// the new health with "ChangeHealthRPC", so a creature dies on every client; the owner destroys
/// it through the network layer after its destroy delay. An attack is told to the others
/// ("AttackRPC"), so every copy reaches the hit moment and the bitten player's own client applies the bite.
/// A copy made without the network (a scene tool's creature) acts on its own like an owner.
/// </summary>
public sealed class CreatureNet : NetworkBehaviour, IStreamObserver, ICreatureIdentity, ICreatureDamageRoute
{
    public const string GiveDamageCall = nameof(GiveDamageRPC);
    public const string ChangeHealthCall = nameof(ChangeHealthRPC);
    public const string AttackCall = nameof(AttackRPC);

    EntityEventHub? _entity;
    CreatureSettings? _settings;
    CreatureSenses? _senses;
    NavAgent? _agent;
    Animator? _animator;
    AIAnimator? _hitReaction;
    bool _destroying;

    // The streamed pose on copies.
    Vector3 _targetPosition;
    Quaternion _targetRotation = Quaternion.Identity;
    float _streamedSpeed;
    bool _streamedRun;
    bool _havePose;

    public bool IsNetworked => View is { ViewId: > 0 };
    /// <summary>This client simulates the creature.</summary>
    public bool IsMine => !IsNetworked || View!.IsMine;
    public int UpdatesReceived { get; private set; }

    protected override void Awake()
    {
        _entity = GetComponent<EntityEventHub>();
        _settings = GetComponent<CreatureSettings>();
        _senses = GetComponent<CreatureSenses>();
        _agent = GetComponent<NavAgent>();
        _animator = GetComponentInChildren<Animator>();
        _hitReaction = GetComponent<AIAnimator>();
        _settings?.AttackStarted.AddListener(OnAttackStarted);
    }

    protected override void Start()
    {
        _targetPosition = Transform.Position;
        _targetRotation = Transform.Rotation;
        if (IsMine) return;
        // A copy: the owner thinks and walks for it.
        if (GetComponent<CreatureBrain>() is { } brain) brain.Enabled = false;
        if (_senses is not null) _senses.Enabled = false;
        if (_agent is not null) _agent.Enabled = false;
    }

    protected override void OnDestroy() => _settings?.AttackStarted.RemoveListener(OnAttackStarted);

    protected override void Update()
    {
        if (IsMine || !_havePose) return;
        float t = Mathf.Clamp01(Time.DeltaTime * 9f);
        Transform.Position = Vector3.Lerp(Transform.Position, _targetPosition, t);
        Transform.Rotation = Quat.Lerp(Transform.Rotation, _targetRotation, t);
        if (_animator is not null)
        {
            _animator.SetFloat("Speed", _streamedSpeed);
            _animator.SetBool("Run", _streamedRun);
        }
    }

    public void OnSerialize(NetStream stream, RpcInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Write(Transform.Position);
            stream.Write(Transform.Rotation);
            stream.Write(_agent?.Speed ?? 0f);
            stream.Write(_animator?.GetBool("Run") ?? false);
            return;
        }
        var position = stream.ReadVector3();
        var rotation = stream.ReadQuaternion();
        float speed = stream.ReadFloat();
        bool run = stream.ReadBool();
        // Values that are not numbers leave the last good ones.
        if (float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z)) _targetPosition = position;
        if (float.IsFinite(rotation.X) && float.IsFinite(rotation.Y) && float.IsFinite(rotation.Z) && float.IsFinite(rotation.W) && rotation.LengthSquared() > 1e-6f)
            _targetRotation = Quaternion.Normalize(rotation);
        if (float.IsFinite(speed)) _streamedSpeed = speed;
        _streamedRun = run;
        if (!_havePose) { Transform.Position = _targetPosition; Transform.Rotation = _targetRotation; }
        _havePose = true;
        UpdatesReceived++;
    }

    // ---- damage and health ----

    /// <summary>A hit on this creature: applied here when it is ours, else sent to its owner.</summary>
    public void RouteDamage(HealthChange change)
    {
        if (_entity is null || !float.IsFinite(change.Delta)) return;
        if (IsMine || View!.Owner is null)
        {
            ApplyHere(change);
            return;
        }
        View.RpcTo(View.Owner, GiveDamageCall, change.Delta);
    }

    void ApplyHere(HealthChange change)
    {
        float before = _entity!.Health.Get();
        if (!_entity.ChangeHealth.Try(change)) return;
        if (IsNetworked && _entity.Health.Get() != before) View!.RPC(ChangeHealthCall, RpcTarget.Others, _entity.Health.Get());
    }

    [RemoteCall]
    void GiveDamageRPC(float delta, RpcInfo info)
    {
        if (!Authority.CheckFromPlayer(info, GiveDamageCall)) return;
        // A hit never heals, and only the owner applies it.
        if (!float.IsFinite(delta) || delta > 0f) { Authority.Refuse(info, GiveDamageCall, "not a hit"); return; }
        if (!IsMine || _entity is null) return;
        ApplyHere(new HealthChange(delta));
    }

    [RemoteCall]
    void ChangeHealthRPC(float health, RpcInfo info)
    {
        if (View is null || !Authority.CheckFromOwner(View, info, ChangeHealthCall) || _entity is null) return;
        if (!float.IsFinite(health)) return;
        float before = _entity.Health.Get();
        float max = GetComponent<CreatureVitals>()?.MaxHealth ?? 100f;
        _entity.Health.Set(Mathf.Clamp(health, 0f, max));
        float delta = _entity.Health.Get() - before;
        if (delta < 0f) _hitReaction?.React(delta);
    }

    // ---- attacks ----

    void OnAttackStarted(Transform? target)
    {
        if (!IsNetworked || !IsMine) return;
        int targetView = target?.GetComponent<NetworkView>()?.ViewId ?? 0;
        View!.RPC(AttackCall, RpcTarget.Others, targetView);
    }

    [RemoteCall]
    void AttackRPC(int targetView, RpcInfo info)
    {
        if (View is null || !Authority.CheckFromOwner(View, info, AttackCall) || _settings is null) return;
        var target = NetClient.TryFor(Context, out var net) ? net.GetView(targetView) : null;
        if (_senses is not null && target is not null) _senses.LastChasedTarget = target.Transform;
        _animator?.SetTrigger("Attack");
        StartRoutine(HitMomentAfter(_settings.m_HitMomentDelay));
    }

    IEnumerator HitMomentAfter(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (_entity is { } e && e.Health.Get() > 0f) _settings!.HitMoment.Send();
    }

    // ---- death ----

    public void DestroyEverywhere(float delay)
    {
        if (_destroying) return;
        _destroying = true;
        StartRoutine(DestroyAfter(delay));
    }

    IEnumerator DestroyAfter(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (IsNetworked && View!.IsMine) Net.Destroy(GameObject);
        else if (!IsNetworked) Destroy(GameObject);
    }
}

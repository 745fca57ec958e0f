using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Room.Avatar;
using Thornwake.Toolkit;

namespace Thornwake.Game.Room.Death;

/// <summary>
/// The death of an avatar, on every client's copy. When the avatar's health becomes exactly 0
/// it plays a death sound, lets the body fall as a ragdoll (puppets), switches off the listed
/// objects, components and colliders, sends the avatar's death signal, and drops the camera
/// object onto the ground just under the avatar, looking around from a random side. With
/// <see cref="m_AutoRespawn"/> (the owner's copy) it waits <see cref="m_RespawnDuration"/>
/// seconds of game time, sends the respawn signal and asks the game controller for a new avatar.
/// </summary>
public sealed class PlayerDeathHandler : Component
{
    public const string MissingRagdollError = "The ragdoll option has been enabled but no ragdoll object is assigned!";

    /// <summary>The camera object that is dropped at death (the owner's world camera rides on it).</summary>
    public GameObject? m_Camera;
    public PlayerManager? m_PlayerManager;
    public AudioSource? m_AudioSource;
    /// <summary>Death sounds, one picked at random.</summary>
    public SoundPlayer? m_DeathAudio;
    public GameObject[] m_ObjectsToDisable = [];
    public Component[] m_BehavioursToDisable = [];
    public Collider[] m_CollidersToDisable = [];
    public bool m_EnableRagdoll;
    public Ragdoll? m_Ragdoll;
    public bool m_AutoRespawn = true;
    public float m_RespawnDuration = 10f;

    /// <summary>Height above the avatar's feet the camera drop ray starts from.</summary>
    public const float CameraRayStart = 1f;
    /// <summary>Length of the camera drop ray.</summary>
    public const float CameraRayLength = 1.5f;
    /// <summary>Height of the dropped camera above the ground.</summary>
    public const float CameraGroundOffset = 0.1f;
    /// <summary>Pitch of the dropped camera, degrees.</summary>
    public const float CameraPitch = -30f;

    EntityEventHub? _entity;
    Routine? _respawn;

    /// <summary>True from the death on.</summary>
    public bool IsDead { get; private set; }

    /// <summary>Game time of the death (NaN while alive).</summary>
    public double DiedAt { get; private set; } = double.NaN;

    /// <summary>True while the respawn wait runs.</summary>
    public bool IsWaitingToRespawn => _respawn is not null;

    protected override void Awake()
    {
        _entity = GetComponent<EntityEventHub>() ?? GetComponentInParent<EntityEventHub>();
        if (_entity is null)
        {
            Log.LogError("The death handler on '{Object}' is not on an entity; it is switched off.", GameObject.Name);
            Enabled = false;
            return;
        }
        _entity.Health.AddChangeListener(OnHealthChanged);
    }

    protected override void Start()
    {
        // The avatar's set-up decides about the ragdoll after creation; it is checked once that is done.
        if (m_EnableRagdoll && m_Ragdoll is null) Log.LogError(MissingRagdollError);
    }

    protected override void OnDestroy() => _entity?.Health.RemoveChangeListener(OnHealthChanged);

    void OnHealthChanged(float health)
    {
        if (health != 0f || IsDead) return;
        Die();
        DropCamera();
    }

    void Die()
    {
        IsDead = true;
        DiedAt = Time.SecondsAsDouble;
        if (m_DeathAudio is not null && IsAlive(m_AudioSource)) m_DeathAudio.Play(SelectionMethod.Randomly, m_AudioSource, 1f);
        if (m_EnableRagdoll && m_Ragdoll is not null && IsAlive(m_Ragdoll) && m_Ragdoll.GameObject.ActiveInHierarchy) m_Ragdoll.EnableRagdoll();
        foreach (var o in m_ObjectsToDisable)
            if (IsAlive(o)) o.SetActive(false);
        foreach (var b in m_BehavioursToDisable)
            if (IsAlive(b)) b.Enabled = false;
        foreach (var c in m_CollidersToDisable)
            if (IsAlive(c)) c.Enabled = false;
        if (m_AutoRespawn && GameObject.ActiveInHierarchy) _respawn = StartRoutine(C_Respawn());
        _entity!.Death.Send();
    }

    /// <summary>Puts the camera just above the ground under the avatar, when there is ground within reach.</summary>
    void DropCamera()
    {
        if (!IsAlive(m_Camera)) return;
        var origin = Transform.Position + new Vector3(0f, CameraRayStart, 0f);
        if (!Context.Physics.Raycast(origin, -Vector3.UnitY, out var hit, CameraRayLength, Physics.AllLayers)) return;
        var camera = m_Camera!.Transform;
        camera.Position = hit.Point + new Vector3(0f, CameraGroundOffset, 0f);
        camera.Rotation = Quat.Euler(CameraPitch, Context.Random.Range(-180f, 180f), 0f);
    }

    IEnumerator C_Respawn()
    {
        yield return new WaitForSeconds(m_RespawnDuration);
        _respawn = null;
        _entity!.Respawn.Send();
        if (m_PlayerManager is not null && IsAlive(m_PlayerManager)) m_PlayerManager.Respawn();
        else Log.LogWarning("The avatar '{Object}' cannot respawn: it has no player manager", GameObject.Name);
    }
}

using System.Numerics;
using Thornwake.Engine;
using Thornwake.Network;
using Thornwake.Network.Wire;
using Thornwake.Toolkit;

namespace Thornwake.Game.Room.Avatar;

/// <summary>
/// The avatar's movement driver. On the owner's client the toolkit's
/// <see cref="FirstPersonController"/> moves the character and this component streams its
/// world position, world rotation, velocity in the avatar's own axes, grounded flag and
/// crouch flag. On every other client it reads those values into an <see cref="InterpolationBuffer"/>,
/// which plays them back a little in the past (sized from the measured jitter, with a short
/// extrapolation over gaps), and each frame moves the puppet a share
/// t = clamp(frame time × <see cref="m_SmoothingRate"/>, 0, 1) of the way to that pose (a linear
/// quaternion blend for the rotation), and animates the body:
/// "X" and "Z" follow the streamed velocity (damped over <see cref="m_AnimatorDamping"/>
/// seconds), "Crouch" the crouch flag and "Jump" the absence of ground.
/// </summary>
public sealed class CCDrivenController : NetworkBehaviour, IStreamObserver
{
    /// <summary>The toolkit movement that drives the owner's character.</summary>
    public FirstPersonController? m_Controller;
    /// <summary>The engine's character capsule; its grounded flag is streamed.</summary>
    public CharacterController? m_CharacterController;
    /// <summary>The third-person body's animation controller (puppets).</summary>
    public Animator? animator;
    /// <summary>Share of the gap to the played-back pose closed per second of frame time.</summary>
    public float m_SmoothingRate = 9f;
    /// <summary>Damping of the "X" and "Z" parameters, seconds.</summary>
    public float m_AnimatorDamping = 0.1f;

    // ---- the streamed state, as last read (puppets) ----
    public Vector3 correctPlayerPos;
    public Quaternion correctPlayerRot = Quaternion.Identity;
    /// <summary>Velocity in the avatar's own axes.</summary>
    public Vector3 networkDirection;
    public bool networkIsGrounded = true;
    public bool networkCrouch;

    PlayerEventHandler? _player;
    bool _puppet;
    InterpolationBuffer? _buffer;

    /// <summary>The streamed poses being played back (puppets, once an update arrived).</summary>
    public InterpolationBuffer? Buffer => _buffer;

    /// <summary>Number of stream updates read into this copy.</summary>
    public int UpdatesReceived { get; private set; }

    /// <summary>True on copies of an avatar owned by another client.</summary>
    public bool IsPuppet => _puppet;

    /// <summary>The owner's world velocity: what the character really moved per second in the last frame.</summary>
    public Vector3 m_CurrentVelocity => _player?.Velocity.Get() ?? Vector3.Zero;

    /// <summary>The owner's crouch state.</summary>
    public bool m_Crouched => m_Controller?.IsCrouched ?? false;

    protected override void Awake()
    {
        m_Controller ??= GetComponent<FirstPersonController>();
        m_CharacterController ??= GetComponent<CharacterController>();
        _player = GetComponent<PlayerEventHandler>();
        _puppet = View is { } view && !view.IsMine;
        // Until the first update arrives a puppet stays where it was created.
        correctPlayerPos = Transform.Position;
        correctPlayerRot = Transform.Rotation;
    }

    protected override void Update()
    {
        if (!_puppet) return;
        float dt = Time.DeltaTime;
        // The pose chased is the buffer's playback (the newest update until one is buffered).
        var goal = correctPlayerPos;
        var facing = correctPlayerRot;
        if (_buffer is not null && _buffer.TrySample(Time.UnscaledSeconds, out var shown, out var turned))
        {
            goal = shown;
            facing = turned;
        }
        float t = Mathf.Clamp(dt * m_SmoothingRate, 0f, 1f);
        var position = Transform.Position;
        Transform.Position = position + (goal - position) * t;
        Transform.Rotation = Quaternion.Lerp(Transform.Rotation, facing, t);

        if (animator is null || !IsAlive(animator)) return;
        animator.SetFloat("Z", networkDirection.Z, m_AnimatorDamping, dt);
        animator.SetFloat("X", networkDirection.X, m_AnimatorDamping, dt);
        animator.SetBool("Crouch", networkCrouch);
        animator.SetBool("Jump", !networkIsGrounded);
    }

    readonly AvatarStateWriter _stateWriter = new();
    AvatarState.Quantised _lastRead = AvatarState.Quantised.Of(new AvatarPose(Vector3.Zero, Quaternion.Identity, Vector3.Zero, true, false));

    public void OnSerialize(NetStream stream, RpcInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(_stateWriter.Next(new AvatarPose(
                Transform.Position, Transform.Rotation, Transform.InverseTransformDirection(m_CurrentVelocity),
                m_CharacterController?.IsGrounded ?? true, m_Crouched)));
            return;
        }
        // Fields an update leaves out keep their last values; a damaged update changes nothing.
        if (stream.ReceiveNext() is not byte[] data) throw WireReader.Fail("avatar state is not a byte array");
        var q = AvatarState.Read(data, _lastRead, out var fields);
        if (UpdatesReceived == 0 && (fields & AvatarState.Fields.Position) == 0) return;
        _lastRead = q;
        correctPlayerPos = q.Position;
        correctPlayerRot = q.Rotation;
        networkDirection = q.Velocity;
        networkIsGrounded = q.Grounded;
        networkCrouch = q.Crouched;
        Buffered(info);
        UpdatesReceived++;
    }

    void Buffered(RpcInfo info)
    {
        if (_buffer is null)
        {
            float rate = View is { SendRate: > 0 } v ? v.SendRate : Network.Settings.StreamSendRate;
            _buffer = new InterpolationBuffer(rate > 0 ? 1.0 / rate : 0.1);
        }
        _buffer.Add(info.ReceivedAt, correctPlayerPos, correctPlayerRot);
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}

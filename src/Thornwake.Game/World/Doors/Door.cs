using System.Collections;
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Host;
using Thornwake.Game.World.Interaction;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.World.Doors;

/// <summary>
/// A door that every player sees open or closed. Using it sends "InteractRPC" with the state
/// before the change to everybody else, and every client (the user too) turns the door to the
/// opposite of that state; a client on which the door appears later asks its controller
/// ("AskStateRPC") and is answered with "InteractRPC" alone. After each change the door takes
/// no further use for <see cref="m_InteractionThreeshold"/> seconds of game time. The leaf glides
/// towards its goal and stops within 0.5 degrees of it, its collider off while it moves.
/// </summary>
public sealed class Door : Interactable, INetworkInstantiated
{
    public const string AskStateCall = nameof(AskStateRPC);
    public const string InteractCall = nameof(InteractRPC);
    /// <summary>The leaf stops moving this close to its goal, in degrees.</summary>
    public const float StopAngle = 0.5f;

    public Transform? m_Model;
    public Collider? m_Collider;
    /// <summary>Euler degrees of the leaf when closed, relative to its starting rotation.</summary>
    public Vector3 m_ClosedRotation = Vector3.Zero;
    public Vector3 m_OpenRotation = new(0f, -90f, 0f);
    public float m_AnimationSpeed = 1f;
    public float m_InteractionThreeshold = 1f;
    public SoundPlayer? m_DoorOpen;
    public SoundPlayer? m_DoorClose;
    public bool m_Open;
    public float m_NextTimeCanInteract;

    Quaternion originalRotation = Quaternion.Identity;
    Routine? _animation;
    bool _started;

    /// <summary>The leaf is moving.</summary>
    public bool IsMoving => _animation is { IsRunning: true };

    protected override void Start() => EnsureStarted();

    void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        if (m_Model is not null) originalRotation = m_Model.LocalRotation;
    }

    public override void OnInteract(PlayerEventHandler player)
    {
        if (!(Time.Seconds > m_NextTimeCanInteract)) return;
        View?.RPC(InteractCall, RpcTarget.Others, m_Open);
        LocalChange(!m_Open);
    }

    /// <summary>Someone changed the door from <paramref name="state"/>, or its controller answers a question with it.</summary>
    [RemoteCall]
    void InteractRPC(bool state, RpcInfo info)
    {
        if (!Authority.CheckFromPlayer(info, InteractCall)) return;
        m_Open = state;
        LocalChange(!state);
    }

    [RemoteCall]
    void AskStateRPC(RpcInfo info)
    {
        if (View is not { } view || !Authority.Controls(view)) return;
        if (!Authority.CheckFromPlayer(info, AskStateCall) || info.Sender is not { IsLocal: false } asker) return;
        view.RpcTo(asker, InteractCall, !m_Open);
    }

    public void OnNetworkInstantiate(RpcInfo info)
    {
        if (View is not { } view || Authority.Controls(view) || Authority.ControllerOf(view) is not { } controller) return;
        view.RpcTo(controller, AskStateCall);
    }

    void LocalChange(bool target)
    {
        EnsureStarted();
        StopRoutine(_animation);
        _animation = StartRoutine(Animate(target));
        m_NextTimeCanInteract = Time.Seconds + m_InteractionThreeshold;
        (m_Open ? m_DoorOpen : m_DoorClose)?.PlayAtPosition(SelectionMethod.RandomlyButExcludeLast, Transform.Position, 1f);
    }

    /// <summary>The leaf's goal for <paramref name="open"/>.</summary>
    public Quaternion Goal(bool open) => Quat.Euler(open ? m_OpenRotation : m_ClosedRotation) * originalRotation;

    IEnumerator Animate(bool target)
    {
        if (m_Collider is not null) m_Collider.Enabled = false;
        m_Open = target;
        var goal = Goal(target);
        while (m_Model is not null && Quat.Angle(m_Model.LocalRotation, goal) > StopAngle)
        {
            m_Model.LocalRotation = Quat.Lerp(m_Model.LocalRotation, goal, Time.DeltaTime * m_AnimationSpeed);
            yield return null;
        }
        if (m_Collider is not null) m_Collider.Enabled = true;
    }
}

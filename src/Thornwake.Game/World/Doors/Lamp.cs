using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Host;
using Thornwake.Game.World.Interaction;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.World.Doors;

/// <summary>
/// A lamp that every player sees lit or dark. Lamps of <see cref="Mode.TimeOfDay_Dependent"/> and
/// <see cref="Mode.Both"/> light at night and go out by day, every change of the time of day
/// overriding a switch by hand; <see cref="Mode.Manual"/> lamps follow the time of day once,
/// when they first run, and after that only a player's switch. A switch sends "InteractRPC"
/// with the new state to everybody else; a client on which the lamp appears later asks its
/// controller ("AskStateRPC").
/// </summary>
public sealed class Lamp : Interactable, INetworkInstantiated
{
    public enum Mode
    {
        TimeOfDay_Dependent = 0,
        Manual = 5,
        Both = 10,
    }

    public const string AskStateCall = nameof(AskStateRPC);
    public const string InteractCall = nameof(InteractRPC);
    public const string NoLightError = "No Light component assigned to this Lamp!";

    public Mode m_Mode = Mode.Both;
    public Light? m_Light;
    public AudioSource? m_AudioSource;
    public SoundPlayer? m_ToggleAudio;

    TimeOfDay? _listening;

    /// <summary>The light is set and lit.</summary>
    public bool State => m_Light is not null && m_Light.Enabled;

    protected override void Start()
    {
        var time = TimeOfDay.Instance;
        if (m_Mode is Mode.TimeOfDay_Dependent or Mode.Both && time is not null)
        {
            time.State.AddChangeListener(OnTimeOfDayChanged);
            _listening = time;
        }
        OnTimeOfDayChanged(time?.State.Get() ?? TimeOfDayState.Day);
    }

    protected override void OnDestroy()
    {
        if (_listening is not null && IsAlive(_listening)) _listening.State.RemoveChangeListener(OnTimeOfDayChanged);
        _listening = null;
    }

    void OnTimeOfDayChanged(TimeOfDayState state)
    {
        if (m_Light is null)
        {
            Log.LogError(NoLightError);
            return;
        }
        m_Light.Enabled = state == TimeOfDayState.Night;
        PlayToggle();
    }

    public override void OnInteract(PlayerEventHandler player)
    {
        if (m_Light is null)
        {
            Log.LogError(NoLightError);
            return;
        }
        m_Light.Enabled = !m_Light.Enabled;
        PlayToggle();
        View?.RPC(InteractCall, RpcTarget.Others, m_Light.Enabled);
    }

    [RemoteCall]
    void InteractRPC(bool state, RpcInfo info)
    {
        if (!Authority.CheckFromPlayer(info, InteractCall) || m_Light is null) return;
        m_Light.Enabled = state;
        PlayToggle();
    }

    [RemoteCall]
    void AskStateRPC(RpcInfo info)
    {
        if (View is not { } view || !Authority.Controls(view)) return;
        if (!Authority.CheckFromPlayer(info, AskStateCall) || info.Sender is not { IsLocal: false } asker) return;
        view.RpcTo(asker, InteractCall, State);
    }

    public void OnNetworkInstantiate(RpcInfo info)
    {
        if (View is not { } view || Authority.Controls(view) || Authority.ControllerOf(view) is not { } controller) return;
        view.RpcTo(controller, AskStateCall);
    }

    void PlayToggle() => m_ToggleAudio?.Play(SelectionMethod.RandomlyButExcludeLast, m_AudioSource, 1f);
}

using System.Collections;
using Thornwake.Engine;
using Thornwake.Toolkit;

namespace Thornwake.Game.Room.Death;

/// <summary>
/// A two-second countdown on screen: each time its object is shown it writes "00:02", then
/// "00:01" a second later, and hides its object after the second second.
/// </summary>
public sealed class RespawnTimer : Component
{
    public Text? timerText;
    /// <summary>Seconds left.</summary>
    public int time;
    /// <summary>Seconds counted from each time it is shown.</summary>
    public const int Seconds = 2;

    protected override void OnEnable()
    {
        time = Seconds;
        StartRoutine(C_Count());
    }

    IEnumerator C_Count()
    {
        while (true)
        {
            if (time <= 0)
            {
                GameObject.SetActive(false);
                yield break;
            }
            if (timerText is not null) timerText.Value = "00:0" + time;
            yield return new WaitForSeconds(1f);
            time--;
        }
    }
}

/// <summary>
/// Shows the room's <see cref="RespawnTimer"/> for the last seconds before the local player
/// comes back: when the local avatar dies and will respawn by itself, it waits until
/// <see cref="RespawnTimer.Seconds"/> remain of its respawn wait and shows the timer object,
/// so the countdown ends as the new avatar appears.
/// </summary>
public sealed class RespawnTimerCue : Component
{
    public GameObject? TimerObject;

    PlayerEventHandler? _player;
    Routine? _wait;

    protected override void Update()
    {
        var local = GameController.LocalPlayer;
        if (ReferenceEquals(local, _player)) return;
        if (_player is not null) _player.Death.RemoveListener(OnDeath);
        _player = IsAlive(local) ? local : null;
        _player?.Death.AddListener(OnDeath);
    }

    protected override void OnDestroy() => _player?.Death.RemoveListener(OnDeath);

    void OnDeath()
    {
        var handler = _player?.GetComponent<PlayerDeathHandler>();
        if (handler is null || !handler.m_AutoRespawn || !IsAlive(TimerObject)) return;
        if (_wait is not null) StopRoutine(_wait);
        _wait = StartRoutine(C_ShowBeforeRespawn(handler.m_RespawnDuration));
    }

    IEnumerator C_ShowBeforeRespawn(float respawnIn)
    {
        float lead = RespawnTimer.Seconds;
        if (respawnIn > lead) yield return new WaitForSeconds(respawnIn - lead);
        _wait = null;
        if (!IsAlive(TimerObject)) yield break;
        // Shown afresh, so the countdown starts from the top even if it was still showing.
        TimerObject!.SetActive(false);
        TimerObject.SetActive(true);
    }
}

using System.Numerics;
using Thornwake.Engine;
using Thornwake.Toolkit;

namespace Thornwake.Game.Room.Death;

/// <summary>
/// "You died" over a dark red veil while the local player lies dead, so the ten seconds on
/// the ground are not a silent mystery; the room's respawn countdown shows beneath it for its
/// last two seconds. It appears at the local avatar's death and goes when a living local
/// avatar is back (or the player leaves).
/// </summary>
public sealed class DeathOverlay : Component
{
    public const string Caption = "You died";

    public GameObject? Panel;

    PlayerEventHandler? _player;
    readonly Action _onDeath, _onRespawn;

    public DeathOverlay()
    {
        _onDeath = OnDeath;
        _onRespawn = Hide;
    }

    /// <summary>True while the overlay shows.</summary>
    public bool IsShown => Panel is not null && IsAlive(Panel) && Panel.ActiveSelf;

    /// <summary>Builds the overlay, hidden, under <paramref name="canvas"/> (before the respawn countdown, so the countdown draws over it).</summary>
    public static DeathOverlay Build(Transform canvas, UITheme t)
    {
        var veil = UIFactory.Panel(canvas, "Death Overlay", new Color(0.25f, 0.02f, 0.02f, 0.55f));
        veil.RectTransform.Stretch();
        veil.RaycastTarget = false;
        var caption = UIFactory.Label(veil.Transform, Caption, t.FontHeading * 3, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.85f), "Caption");
        caption.FontStyle = FontStyle.Bold;
        caption.RichText = false;
        caption.HorizontalOverflow = HorizontalWrapMode.Overflow;
        caption.RectTransform.Center(600, 120, new Vector2(0, 110));
        veil.GameObject.SetActive(false);
        var host = UIFactory.CreateObject("Death Overlay Cue", canvas);
        return host.AddComponent<DeathOverlay>(d => d.Panel = veil.GameObject);
    }

    protected override void Update()
    {
        var local = GameController.LocalPlayer;
        if (ReferenceEquals(local, _player)) return;
        Unlisten();
        _player = IsAlive(local) ? local : null;
        _player?.Death.AddListener(_onDeath);
        _player?.Respawn.AddListener(_onRespawn);
        // a new living avatar (or none at all): nothing to mourn
        Hide();
    }

    protected override void OnDestroy() => Unlisten();

    void Unlisten()
    {
        _player?.Death.RemoveListener(_onDeath);
        _player?.Respawn.RemoveListener(_onRespawn);
    }

    void Hide()
    {
        if (IsAlive(Panel)) Panel!.SetActive(false);
    }

    void OnDeath()
    {
        if (IsAlive(Panel)) Panel!.SetActive(true);
    }
}

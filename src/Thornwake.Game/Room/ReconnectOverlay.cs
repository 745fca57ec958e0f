using Thornwake.Engine;
using Thornwake.Network;

namespace Thornwake.Game.Room;

/// <summary>
/// Covers the map while this client's link to the relay is down and it tries to take its seat
/// back: "Reconnecting…" and the seconds left, rather than a world that stopped moving.
/// </summary>
public sealed class ReconnectOverlay : NetworkBehaviour
{
    public const string Title = "Reconnecting…";

    GameObject? _panel;
    Text? _label;

    /// <summary>What the overlay says now; null while it is hidden.</summary>
    public string? Shown => _panel is { ActiveSelf: true } && _label is not null ? _label.Value : null;

    public static string TextFor(float secondsLeft) => Title + "\n" + (int)MathF.Ceiling(Math.Max(0f, secondsLeft)) + " s";

    /// <summary>Builds the overlay on a canvas of its own above the map's.</summary>
    public static ReconnectOverlay Create()
    {
        var canvas = UIFactory.Canvas("Reconnect Overlay", sortOrder: 900);
        var panel = UIFactory.Panel(canvas.Transform, "Shade", new Color(0f, 0f, 0f, 0.6f), cornerRadius: 0);
        panel.GameObject.GetRectTransform().Stretch();
        var label = UIFactory.Label(panel.Transform, Title, 32, TextAnchor.MiddleCenter, Color.White, "Reconnecting");
        label.GameObject.GetRectTransform().Center(600, 120);
        var overlay = canvas.GameObject.AddComponent<ReconnectOverlay>();
        overlay._panel = panel.GameObject;
        overlay._label = label;
        panel.GameObject.SetActive(false);
        return overlay;
    }

    protected override void Update()
    {
        if (_panel is null || _label is null) return;
        bool reconnecting = NetClient.TryFor(Context, out var net) && net.State == ClientState.Reconnecting;
        if (reconnecting) _label.Value = TextFor(net.ReconnectSecondsLeft);
        if (_panel.ActiveSelf != reconnecting) _panel.SetActive(reconnecting);
    }
}

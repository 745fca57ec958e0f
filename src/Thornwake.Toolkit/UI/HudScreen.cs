using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.UI;

/// <summary>
/// The heads-up display of the local player: the vitals and the defence at the bottom left,
/// the crosshair in the middle, the message feed at the top left, and the screen fader on a
/// canvas over everything. The player widgets follow the client's local player
/// (<see cref="ContainerRegistry.SetPlayer"/>); <see cref="Bind"/> binds them to one at once.
/// </summary>
public sealed class HudScreen : UIBehaviour
{
    Canvas _canvas = null!;
    VitalsDisplay _vitals = null!;
    StatsDisplay _stats = null!;
    Crosshair _crosshair = null!;
    MessageFeedView _feed = null!;
    ScreenFader _fader = null!;

    public Canvas Canvas => _canvas;
    public VitalsDisplay Vitals => _vitals;
    public StatsDisplay Stats => _stats;
    public Crosshair Crosshair => _crosshair;
    public MessageFeedView Feed => _feed;
    public ScreenFader Fader => _fader;

    /// <summary>Builds the HUD on a canvas of its own (below the inventory window) in the current scene.</summary>
    public static HudScreen Build(int sortOrder = 0, InventoryTheme? theme = null)
    {
        var t = theme ?? InventoryTheme.Default;
        var canvas = UIFactory.Canvas("HUD Canvas", sortOrder);
        var root = canvas.Transform;

        var feed = MessageFeedView.Create(root, ScreenCorner.TopLeft, t.HudMargin, theme: t);
        var crosshair = Crosshair.Create(root, t);
        var vitals = VitalsDisplay.Create(root, t);
        var size = vitals.RectTransform.SizeDelta;
        vitals.RectTransform.Anchor(new Vector2(0, 1), size, new Vector2(t.HudMargin, -t.HudMargin));
        var stats = StatsDisplay.Create(root, t);
        stats.RectTransform.Anchor(new Vector2(0, 1), stats.RectTransform.SizeDelta, new Vector2(t.HudMargin, -(t.HudMargin + size.Y + 6)));
        var fader = ScreenFader.Create();

        return canvas.GameObject.AddComponent<HudScreen>(h =>
        {
            h._canvas = canvas;
            h._vitals = vitals;
            h._stats = stats;
            h._crosshair = crosshair;
            h._feed = feed;
            h._fader = fader;
        });
    }

    /// <summary>Binds the player widgets to <paramref name="player"/>.</summary>
    public void Bind(PlayerEventHandler? player)
    {
        _vitals.Bind(player);
        _stats.Bind(player);
        _crosshair.Bind(player);
    }

    /// <summary>Shows or hides the crosshair (hidden while a window has the pointer).</summary>
    public void SetCrosshairShown(bool shown) => _crosshair.GameObject.SetActive(shown);
}

using System.Numerics;

namespace Thornwake.Engine.UI;

/// <summary>A picture by name. The window draws known names (see <see cref="UIIcons"/>) procedurally or from the game's own small images.</summary>
public sealed record Sprite(string Name)
{
    public override string ToString() => Name;
}

/// <summary>
/// Something an interface object draws in its rectangle. A graphic that is a
/// <see cref="RaycastTarget"/> catches the pointer: the event system sends pointer events to
/// the topmost one under the pointer (and up its parents to the first handler).
/// </summary>
public abstract class Graphic : UIBehaviour
{
    internal Selectable? TintOwner;

    public Color Color { get; set; } = Color.White;
    /// <summary>Catches the pointer (blocks what lies under it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour drawn: <see cref="Color"/> times the tint of the control that uses it, times the fade of its groups.</summary>
    public Color DisplayColor(float alpha) => Multiply(Color, ControlTint, alpha);

    /// <summary>The state colour of the control that uses this graphic (white when none does).</summary>
    public Color ControlTint
        => TintOwner is { } owner && EngineObject.IsAlive(owner) && owner.IsActiveAndEnabled ? owner.CurrentTint : Color.White;

    public static Color Multiply(Color c, Color t, float alpha = 1f) => new(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A * alpha);

    /// <summary>Whether a point (canvas units) inside the rectangle hits this graphic.</summary>
    public virtual bool HitTest(Vector2 canvasPoint, Rect rect) => rect.Contains(canvasPoint);

    /// <summary>Adds what this graphic shows to the list.</summary>
    public abstract void Draw(UIDrawList list, in UIDrawState state);
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// A rectangle of colour or a tinted sprite, optionally rounded, outlined or partly filled.
/// Horizontal fills grow from the left (<see cref="FillOrigin"/> 0) or the right (1), vertical
/// fills from the bottom (0) or the top (1), radial fills from the top (0), right (1), bottom
/// (2) or left (3), clockwise unless told otherwise.
/// </summary>
public sealed class Image : Graphic
{
    float _fill = 1f;

    public Sprite? Sprite { get; set; }
    public FillMethod FillMethod { get; set; }
    public float FillAmount { get => _fill; set => _fill = Mathf.Clamp01(float.IsNaN(value) ? 0 : value); }
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Outline width in canvas units (0 for none), drawn inside the rectangle.</summary>
    public float BorderWidth { get; set; }
    public Color BorderColor { get; set; } = Color.Clear;

    public override void Draw(UIDrawList list, in UIDrawState state)
    {
        var color = DisplayColor(state.Alpha);
        var border = BorderColor with { A = BorderColor.A * state.Alpha };
        if (color.A <= 0f && (BorderWidth <= 0 || border.A <= 0f)) return;
        if (FillMethod != FillMethod.None && _fill <= 0f) return;
        var rect = state.Rect;
        var uv = new Rect(0, 0, 1, 1);
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                if (FillOrigin == 1)
                {
                    rect = new Rect(rect.Right - rect.Width * _fill, rect.Y, rect.Width * _fill, rect.Height);
                    uv = new Rect(1 - _fill, 0, _fill, 1);
                }
                else
                {
                    rect = rect with { Width = rect.Width * _fill };
                    uv = new Rect(0, 0, _fill, 1);
                }
                break;
            case FillMethod.Vertical:
                if (FillOrigin == 1)
                {
                    rect = rect with { Height = rect.Height * _fill };
                    uv = new Rect(0, 0, 1, _fill);
                }
                else
                {
                    rect = new Rect(rect.X, rect.Bottom - rect.Height * _fill, rect.Width, rect.Height * _fill);
                    uv = new Rect(0, 1 - _fill, 1, _fill);
                }
                break;
        }
        var item = state.NewItem(UIDrawKind.Quad);
        item.Rect = rect.Scaled(state.Scale);
        item.Color = color;
        item.Sprite = Sprite?.Name;
        item.Uv = uv;
        item.Fill = FillMethod == FillMethod.Radial360 ? FillMethod.Radial360 : FillMethod.None;
        item.FillAmount = _fill;
        item.FillOrigin = FillOrigin;
        item.FillClockwise = FillClockwise;
        item.CornerRadius = CornerRadius * state.Scale;
        item.BorderWidth = BorderWidth * state.Scale;
        item.BorderColor = border;
        list.Add(item);
    }
}

namespace Thornwake.Engine.UI;

public enum UIDrawKind
{
    /// <summary>A filled rectangle: a solid colour, or the named sprite tinted with the colour; optionally rounded and outlined.</summary>
    Quad,
    /// <summary>One run of text in one style, drawn with its top-left corner at the rectangle's position.</summary>
    Text,
}

/// <summary>
/// One thing to draw, in screen pixels (top-left origin, Y down). The window draws the items
/// of a <see cref="UIDrawList"/> in order, each clipped to <see cref="Clip"/> when
/// <see cref="HasClip"/> is set.
/// </summary>
public struct UIDrawItem
{
    public UIDrawKind Kind;
    /// <summary>Quad: the area to fill. Text: the run's box (position is where the glyphs start, height the line height).</summary>
    public Rect Rect;
    /// <summary>Fill colour, sprite tint or text colour (interface tint and group fades already applied).</summary>
    public Color Color;
    /// <summary>Quad: name of the sprite or icon to draw (see <see cref="UIIcons"/>); null for a plain colour.</summary>
    public string? Sprite;
    /// <summary>Quad with a sprite: the part of the sprite to draw, as fractions (0,0 top-left, 1,1 bottom-right).</summary>
    public Rect Uv;
    /// <summary>Quad: <see cref="FillMethod.Radial360"/> asks for a pie of <see cref="FillAmount"/>; horizontal and vertical fills are already applied to the rectangle.</summary>
    public FillMethod Fill;
    public float FillAmount;
    /// <summary>Radial fill: where the pie starts (0 top, 1 right, 2 bottom, 3 left).</summary>
    public int FillOrigin;
    public bool FillClockwise;
    /// <summary>Quad: corner radius in pixels (0 for square corners).</summary>
    public float CornerRadius;
    /// <summary>Quad: outline width in pixels, drawn inside the rectangle (0 for none).</summary>
    public float BorderWidth;
    public Color BorderColor;
    /// <summary>Text: the characters of the run.</summary>
    public string? Text;
    /// <summary>Text: font size in pixels.</summary>
    public float FontSize;
    public FontStyle FontStyle;
    public bool HasClip;
    /// <summary>Drawing outside this rectangle is cut off (scroll views, input fields).</summary>
    public Rect Clip;
    /// <summary>The object the item belongs to.</summary>
    public GameObject? Source;

    public override readonly string ToString()
        => Kind == UIDrawKind.Text ? $"Text \"{Text}\" {Rect} {FontSize}px" : $"Quad {Rect} {Sprite ?? "solid"}";
}

/// <summary>The interface of a client as a flat list of things to draw, back to front.</summary>
public sealed class UIDrawList
{
    public List<UIDrawItem> Items { get; } = new();
    public int Count => Items.Count;
    public UIDrawItem this[int i] => Items[i];

    public void Clear() => Items.Clear();
    public void Add(in UIDrawItem item) => Items.Add(item);

    /// <summary>The text runs in order, joined: handy for checking what a screen says.</summary>
    public string AllText() => string.Concat(Items.Where(i => i.Kind == UIDrawKind.Text).Select(i => i.Text));
}

/// <summary>Where an object is drawn: its rectangle (canvas units), the canvas scale, the fade and the clipping of its ancestors.</summary>
public readonly struct UIDrawState
{
    public UIDrawState(Rect rect, float scale, float alpha, bool hasClip, Rect clip, GameObject source)
    {
        Rect = rect; Scale = scale; Alpha = alpha; HasClip = hasClip; Clip = clip; Source = source;
    }

    /// <summary>The object's rectangle in canvas units.</summary>
    public Rect Rect { get; }
    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale { get; }
    public float Alpha { get; }
    public bool HasClip { get; }
    /// <summary>The clipping rectangle in canvas units.</summary>
    public Rect Clip { get; }
    public GameObject Source { get; }

    public Rect ScreenRect => Rect.Scaled(Scale);

    /// <summary>An item with the clipping of this state filled in.</summary>
    public UIDrawItem NewItem(UIDrawKind kind)
        => new()
        {
            Kind = kind,
            Uv = new Rect(0, 0, 1, 1),
            HasClip = HasClip,
            Clip = HasClip ? Clip.Scaled(Scale) : default,
            Source = Source,
        };

    public UIDrawState WithClip(Rect clip)
    {
        var c = HasClip ? Clip.Intersect(clip) : clip;
        return new UIDrawState(Rect, Scale, Alpha, true, c, Source);
    }
}

/// <summary>Components that draw something over their children (a caret, a scroll indicator).</summary>
public interface IUIOverlayDrawer
{
    void DrawOverChildren(UIDrawList list, in UIDrawState state);
}

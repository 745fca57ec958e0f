using System.Numerics;

namespace Thornwake.Engine.UI;

/// <summary>
/// A text label. <see cref="Value"/> may carry rich-text tags (see <see cref="RichText"/>)
/// unless <see cref="RichText"/> is off. The text wraps at the rectangle's width (or runs on
/// with <see cref="HorizontalWrapMode.Overflow"/>), lines that do not fit the height are cut
/// (or run on with <see cref="VerticalWrapMode.Overflow"/>), and the block sits in the
/// rectangle by <see cref="Alignment"/>. As a layout element its preferred width is its widest
/// line and its preferred height the height of its lines at its current width.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    string _value = "";
    // one cached layout each for drawing, the preferred width and the preferred height
    readonly TextLayout?[] _layouts = new TextLayout?[3];
    readonly LayoutKey[] _layoutKeys = new LayoutKey[3];

    public Text() => RaycastTarget = false;

    /// <summary>The text, tags included.</summary>
    public string Value { get => _value; set => _value = value ?? ""; }
    public int FontSize { get; set; } = 18;
    public FontStyle FontStyle { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Tags are read as styling; off, they are shown as typed.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Shifts the drawn text left by this many canvas units (an input field scrolling its text).</summary>
    public float ScrollOffset { get; set; }
    /// <summary>Cuts drawing off at the rectangle's edges.</summary>
    public bool ClipToRect { get; set; }

    /// <summary>The text as it reads on screen, without tags.</summary>
    public string PlainText => RichText ? Engine.UI.RichText.StripTags(_value) : _value;

    readonly record struct LayoutKey(string Value, int Size, FontStyle Style, Color Color, TextAnchor Align, HorizontalWrapMode Wrap,
        VerticalWrapMode Vertical, float Spacing, bool Rich, Vector2 Box, ITextMeasurer? Measurer);

    /// <summary>The text laid out in a box of <paramref name="size"/> canvas units.</summary>
    public TextLayout GetLayout(Vector2 size, ITextMeasurer measurer)
        => GetLayout(0, size, measurer, HorizontalOverflow, VerticalOverflow);

    TextLayout GetLayout(int slot, Vector2 size, ITextMeasurer measurer, HorizontalWrapMode wrap, VerticalWrapMode vertical)
    {
        var key = new LayoutKey(_value, FontSize, FontStyle, Color, Alignment, wrap, vertical, LineSpacing, RichText, size, measurer);
        if (_layouts[slot] is { } cached && key == _layoutKeys[slot]) return cached;
        var spans = Engine.UI.RichText.Parse(_value, Color, FontSize, FontStyle, RichText);
        var layout = TextLayout.Build(spans, size, Alignment, wrap, vertical, LineSpacing, FontSize, measurer);
        _layouts[slot] = layout;
        _layoutKeys[slot] = key;
        return layout;
    }

    /// <summary>The text laid out in its current rectangle.</summary>
    public TextLayout CurrentLayout => GetLayout(RectTransform.Size, UI.TextMeasurer);

    public override void Draw(UIDrawList list, in UIDrawState state)
    {
        if (_value.Length == 0) return;
        var tint = ControlTint;
        var layout = GetLayout(state.Rect.Size, UI.TextMeasurer);
        var s = ClipToRect ? state.WithClip(state.Rect) : state;
        float scale = state.Scale;
        foreach (var run in layout.Runs)
        {
            if (run.Text.Length == 0 || run.Text.AsSpan().Trim(' ').Length == 0) continue;
            var item = s.NewItem(UIDrawKind.Text);
            float x = state.Rect.X + run.X - ScrollOffset;
            float y = state.Rect.Y + run.Y;
            item.Rect = new Rect(x * scale, y * scale, run.Width * scale, run.Size * scale);
            item.Color = Multiply(run.Color, tint, state.Alpha);
            item.Text = run.Text;
            item.FontSize = run.Size * scale;
            item.FontStyle = run.Style;
            list.Add(item);
        }
    }

    // ---- layout element ----

    public int LayoutPriority => 0;

    public LayoutValues CalculateLayout(int axis)
    {
        var measurer = UI.TextMeasurer;
        if (axis == 0)
        {
            var unwrapped = GetLayout(1, new Vector2(0, 0), measurer, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow);
            return new LayoutValues(0, MathF.Ceiling(unwrapped.Width), -1);
        }
        var width = RectTransform.Size.X;
        var wrapped = GetLayout(2, new Vector2(width, 0), measurer, HorizontalOverflow, VerticalWrapMode.Overflow);
        return new LayoutValues(0, MathF.Ceiling(wrapped.Height), -1);
    }
}

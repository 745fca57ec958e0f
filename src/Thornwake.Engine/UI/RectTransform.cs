using System.Numerics;

namespace Thornwake.Engine.UI;

/// <summary>Which edge of the parent a child is placed from.</summary>
public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>
/// The rectangle of an interface object, kept next to its <see cref="Transform"/>: anchors
/// (fractions of the parent's rectangle, 0,0 its top-left corner and 1,1 its bottom-right
/// one), a pivot (fractions of the object's own rectangle), the pivot's offset from the
/// anchors' reference point and the size added to the anchors' extent. All values are in
/// canvas units (the canvas' reference pixels, see <see cref="Canvas"/>); Y grows downward.
/// </summary>
public sealed class RectTransform : UIBehaviour
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100, 100);

    // results of the last layout pass, per axis (X = horizontal, Y = vertical)
    internal Vector2 LayoutMin, LayoutPreferred, LayoutFlexible;

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    /// <summary>Offset of the pivot from the point that the anchors and the pivot give in the parent.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }
    /// <summary>Size added to the distance between the anchors; with both anchors on one point it is the size.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Offset of the top-left corner from the top-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var change = value - OffsetMin;
            _sizeDelta -= change;
            _anchoredPosition += change * (Vector2.One - _pivot);
        }
    }

    /// <summary>Offset of the bottom-right corner from the bottom-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var change = value - OffsetMax;
            _sizeDelta += change;
            _anchoredPosition += change * _pivot;
        }
    }

    /// <summary>The nearest ancestor with a rectangle, or null.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var r = t.GameObject.GetComponent<RectTransform>();
                if (r is not null) return r;
            }
            return null;
        }
    }

    /// <summary>The outermost canvas this object belongs to, or null.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null) found = c;
            }
            return found;
        }
    }

    /// <summary>The rectangle in canvas units (top-left origin of the canvas).</summary>
    public Rect WorldRect
    {
        get
        {
            var canvas = GameObject.GetComponent<Canvas>();
            if (canvas is not null && canvas.IsRootCanvas) return canvas.CanvasRect;
            return ComputeRect(ParentRect?.WorldRect ?? default);
        }
    }

    /// <summary>The size in canvas units.</summary>
    public Vector2 Size => WorldRect.Size;

    /// <summary>The rectangle in screen pixels.</summary>
    public Rect ScreenRect => WorldRect.Scaled(RootCanvas?.ScaleFactor ?? 1f);

    /// <summary>This rectangle placed in a parent rectangle.</summary>
    public Rect ComputeRect(Rect parent)
    {
        var aMin = parent.PointAt(_anchorMin);
        var aMax = parent.PointAt(_anchorMax);
        var size = aMax - aMin + _sizeDelta;
        var reference = aMin + (aMax - aMin) * _pivot;
        var pos = reference + _anchoredPosition - size * _pivot;
        return new Rect(pos.X, pos.Y, size.X, size.Y);
    }

    Vector2 ParentSize
    {
        get
        {
            var canvas = GameObject.GetComponent<Canvas>();
            if (canvas is not null && canvas.IsRootCanvas) return canvas.CanvasRect.Size;
            return ParentRect?.WorldRect.Size ?? Vector2.Zero;
        }
    }

    /// <summary>Sets the width (axis 0) or height (axis 1) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentSize;
        var d = _sizeDelta;
        if (axis == 0) d.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        _sizeDelta = d;
    }

    /// <summary>Anchors this rectangle to one edge of the parent, <paramref name="inset"/> from it, with a fixed size on that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool far = edge is RectEdge.Right or RectEdge.Bottom;
        float anchor = far ? 1 : 0;
        float pivot = axis == 0 ? _pivot.X : _pivot.Y;
        float pos = far ? -inset - size * (1 - pivot) : inset + size * pivot;
        if (axis == 0)
        {
            _anchorMin.X = anchor; _anchorMax.X = anchor;
            _anchoredPosition.X = pos; _sizeDelta.X = size;
        }
        else
        {
            _anchorMin.Y = anchor; _anchorMax.Y = anchor;
            _anchoredPosition.Y = pos; _sizeDelta.Y = size;
        }
    }

    // ---- placement helpers ----

    /// <summary>Fills the parent minus the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        _anchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>A fixed rectangle with its top-left corner at (x, y) from the parent's top-left corner.</summary>
    public RectTransform Place(float x, float y, float width, float height)
    {
        _anchorMin = _anchorMax = Vector2.Zero;
        _pivot = Vector2.Zero;
        _anchoredPosition = new Vector2(x, y);
        _sizeDelta = new Vector2(width, height);
        return this;
    }

    /// <summary>A fixed size at an anchor point of the parent (0.5, 0.5 its centre), the pivot at the same fractions.</summary>
    public RectTransform Anchor(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = anchor;
        _sizeDelta = size;
        _anchoredPosition = offset;
        return this;
    }

    /// <summary>Centred in the parent with a fixed size.</summary>
    public RectTransform Center(float width, float height, Vector2 offset = default) => Anchor(new Vector2(0.5f, 0.5f), new Vector2(width, height), offset);

    /// <summary>Spans the parent's width at the top with a fixed height, <paramref name="top"/> below its top edge.</summary>
    public RectTransform TopStretch(float height, float top = 0, float left = 0, float right = 0)
    {
        _anchorMin = new Vector2(0, 0);
        _anchorMax = new Vector2(1, 0);
        _pivot = new Vector2(0.5f, 0);
        _sizeDelta = new Vector2(-(left + right), height);
        _anchoredPosition = new Vector2((left - right) * 0.5f, top);
        return this;
    }

    /// <summary>Spans the parent's width at the bottom with a fixed height, <paramref name="bottom"/> above its bottom edge.</summary>
    public RectTransform BottomStretch(float height, float bottom = 0, float left = 0, float right = 0)
    {
        _anchorMin = new Vector2(0, 1);
        _anchorMax = new Vector2(1, 1);
        _pivot = new Vector2(0.5f, 1);
        _sizeDelta = new Vector2(-(left + right), height);
        _anchoredPosition = new Vector2((left - right) * 0.5f, -bottom);
        return this;
    }

    // ---- screen points ----

    /// <summary>A screen point (window pixels) in canvas units.</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screen)
    {
        float s = RootCanvas?.ScaleFactor ?? 1f;
        return s > 0 ? screen / s : screen;
    }

    /// <summary>A screen point relative to this rectangle's top-left corner, in canvas units.</summary>
    public Vector2 ScreenToLocalPoint(Vector2 screen) => ScreenToCanvasPoint(screen) - WorldRect.Position;

    /// <summary>A screen point as fractions of this rectangle (0,0 its top-left corner, 1,1 its bottom-right one).</summary>
    public Vector2 ScreenToNormalizedPoint(Vector2 screen)
    {
        var r = WorldRect;
        var p = ScreenToCanvasPoint(screen) - r.Position;
        return new Vector2(r.Width > 0 ? p.X / r.Width : 0, r.Height > 0 ? p.Y / r.Height : 0);
    }

    public bool ContainsScreenPoint(Vector2 screen) => WorldRect.Contains(ScreenToCanvasPoint(screen));
}

public static class RectTransformExtensions
{
    /// <summary>The object's rectangle; one is added when it has none.</summary>
    public static RectTransform GetRectTransform(this GameObject go)
        => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}

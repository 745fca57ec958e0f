using System.Numerics;

namespace Thornwake.Engine.UI;

public enum ScrollMovementType
{
    /// <summary>The content can be moved anywhere.</summary>
    Unrestricted,
    /// <summary>The content never leaves the viewport's edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> (which should
/// carry a <see cref="RectMask"/>) when the wheel turns over it or the pointer drags it. With
/// <see cref="ScrollMovementType.Clamped"/> the content's top never comes below the
/// viewport's top and its bottom never above the viewport's bottom (content shorter than the
/// viewport stays at the top). With <see cref="Inertia"/> a released drag keeps gliding,
/// slowing by <see cref="DecelerationRate"/> a second. <see cref="StopMovement"/> ends a glide.
/// <see cref="VerticalNormalizedPosition"/> is 1 at the top and 0 at the bottom.
/// </summary>
public sealed class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IUITickable, IUIOverlayDrawer
{
    Vector2 _velocity;
    bool _dragging;
    Vector2 _pointerStart, _contentStart;
    Vector2 _lastContentPos;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; its own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Clamped;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    /// <summary>Draws a thin bar showing where the view is when the content is taller than the viewport.</summary>
    public bool ShowScrollIndicator { get; set; } = true;
    public Color ScrollIndicatorColor { get; set; } = new(1, 1, 1, 0.35f);

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    RectTransform ViewRect => Viewport is not null && IsAlive(Viewport) ? Viewport : RectTransform;

    /// <summary>Ends any gliding at once.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>1 with the content's top at the viewport's top, 0 with its bottom at the viewport's bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (Content is null) return 1;
            var view = ViewRect.WorldRect; var content = Content.WorldRect;
            float range = content.Height - view.Height;
            if (range <= 0) return content.Y >= view.Y ? 1 : 0;
            return 1 - Mathf.Clamp01((view.Y - content.Y) / range);
        }
        set
        {
            if (Content is null) return;
            var view = ViewRect.WorldRect; var content = Content.WorldRect;
            float range = content.Height - view.Height;
            if (range <= 0) return;
            float targetY = view.Y - (1 - Mathf.Clamp01(value)) * range;
            MoveContent(new Vector2(0, targetY - content.Y));
        }
    }

    /// <summary>0 with the content's left edge at the viewport's left, 1 with its right edge at the viewport's right.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            if (Content is null) return 0;
            var view = ViewRect.WorldRect; var content = Content.WorldRect;
            float range = content.Width - view.Width;
            if (range <= 0) return 0;
            return Mathf.Clamp01((view.X - content.X) / range);
        }
        set
        {
            if (Content is null) return;
            var view = ViewRect.WorldRect; var content = Content.WorldRect;
            float range = content.Width - view.Width;
            if (range <= 0) return;
            float targetX = view.X - Mathf.Clamp01(value) * range;
            MoveContent(new Vector2(targetX - content.X, 0));
        }
    }

    void MoveContent(Vector2 delta)
    {
        if (Content is null || delta == Vector2.Zero) return;
        Content.AnchoredPosition += delta;
        Clamp();
        OnValueChanged.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
    }

    /// <summary>How far the content must move to sit inside the limits.</summary>
    Vector2 Overshoot()
    {
        if (Content is null) return Vector2.Zero;
        var view = ViewRect.WorldRect; var content = Content.WorldRect;
        var d = Vector2.Zero;
        if (Vertical || !Horizontal)
        {
            if (content.Height <= view.Height || content.Y > view.Y) d.Y = view.Y - content.Y;
            else if (content.Bottom < view.Bottom) d.Y = view.Bottom - content.Bottom;
        }
        if (Horizontal)
        {
            if (content.Width <= view.Width || content.X > view.X) d.X = view.X - content.X;
            else if (content.Right < view.Right) d.X = view.Right - content.Right;
        }
        return d;
    }

    void Clamp()
    {
        if (MovementType != ScrollMovementType.Clamped || Content is null) return;
        var d = Overshoot();
        if (d == Vector2.Zero) return;
        Content.AnchoredPosition += d;
        if (d.X != 0) _velocity.X = 0;
        if (d.Y != 0) _velocity.Y = 0;
    }

    Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        _velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || Content is null) return;
        _dragging = true;
        // measured from the press, so the content keeps up with the pointer once the drag threshold is passed
        _pointerStart = ViewRect.ScreenToCanvasPoint(e.PressPosition);
        _contentStart = Content.AnchoredPosition;
        _lastContentPos = _contentStart;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.Button != PointerButton.Left || Content is null) return;
        var p = ViewRect.ScreenToCanvasPoint(e.Position);
        var target = _contentStart + Mask(p - _pointerStart);
        var delta = target - Content.AnchoredPosition;
        MoveContent(delta);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        _dragging = false;
    }

    public void OnScroll(PointerEventData e)
    {
        if (Content is null) return;
        StopMovement();
        // the wheel turned away from the user shows what is above: the content moves down
        var delta = Vertical ? new Vector2(0, e.ScrollDelta * ScrollSensitivity) : new Vector2(-e.ScrollDelta * ScrollSensitivity, 0);
        MoveContent(delta);
        e.Use();
    }

    void IUITickable.Tick(float dt)
    {
        if (Content is null || !IsAlive(Content)) return;
        Clamp();
        if (dt <= 0) return;
        var pos = Content.AnchoredPosition;
        if (_dragging)
        {
            if (Inertia)
            {
                var v = (pos - _lastContentPos) / dt;
                _velocity = Vector2.Lerp(_velocity, v, MathF.Min(1, dt * 10));
            }
            _lastContentPos = pos;
            return;
        }
        if (!Inertia) { _velocity = Vector2.Zero; return; }
        if (_velocity == Vector2.Zero) return;
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (_velocity.Length() < 1) _velocity = Vector2.Zero;
        MoveContent(Mask(_velocity * dt));
        _lastContentPos = Content.AnchoredPosition;
    }

    protected override void OnActivated() => UI.AddTickable(this);
    protected override void OnDeactivated()
    {
        UI.RemoveTickable(this);
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    public void DrawOverChildren(UIDrawList list, in UIDrawState state)
    {
        if (!ShowScrollIndicator || !Vertical || Content is null || !IsAlive(Content)) return;
        var view = ViewRect.WorldRect; var content = Content.WorldRect;
        if (content.Height <= view.Height + 0.5f || view.Height <= 0) return;
        float barH = MathF.Max(24, view.Height * view.Height / content.Height);
        float t = 1 - VerticalNormalizedPosition;
        float y = view.Y + (view.Height - barH) * t;
        var item = state.NewItem(UIDrawKind.Quad);
        item.Rect = new Rect(view.Right - 6, y, 4, barH).Scaled(state.Scale);
        item.Color = ScrollIndicatorColor with { A = ScrollIndicatorColor.A * state.Alpha };
        item.CornerRadius = 2 * state.Scale;
        list.Add(item);
    }
}

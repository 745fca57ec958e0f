using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Game.UI.Input;

/// <summary>
/// A virtual stick: pressing inside it and dragging deflects it up to its radius; the
/// deflection (-1 to 1 on each axis, up positive) is held on two named axes of the client's
/// input until it is let go. A stick with <see cref="HoldZeroWhenIdle"/> holds its axes at 0
/// while idle (the look stick, so the free pointer's movement does not turn the view); the
/// others give their axes back to the keys.
/// </summary>
public sealed class VirtualStick : UIBehaviour, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler, IEndDragHandler
{
    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";
    /// <summary>Multiplier of the deflection written to the axes.</summary>
    public float Scale = 1f;
    public bool HoldZeroWhenIdle;
    /// <summary>The knob that follows the deflection.</summary>
    public RectTransform? Knob;

    Vector2 _value;
    bool _held, _active;

    /// <summary>The deflection, each axis in [-1, 1], up positive.</summary>
    public Vector2 Value => _value;

    public bool Held => _held;

    public void OnPointerDown(PointerEventData e)
    {
        _held = true;
        Follow(e.Position);
        e.Use();
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (_held) Follow(e.Position);
    }

    public void OnPointerUp(PointerEventData e) => Release();

    public void OnEndDrag(PointerEventData e) => Release();

    /// <summary>Writes the axes (called each frame while the controls are on).</summary>
    public void Publish()
    {
        _active = true;
        var feed = Context.Input.Feed;
        if (_held || HoldZeroWhenIdle)
        {
            feed.SetAxis(HorizontalAxis, _value.X * Scale);
            feed.SetAxis(VerticalAxis, _value.Y * Scale);
        }
        else
        {
            feed.ClearAxis(HorizontalAxis);
            feed.ClearAxis(VerticalAxis);
        }
    }

    /// <summary>Lets go and gives the axes back to the keys and the mouse.</summary>
    public void Withdraw()
    {
        Release();
        if (!_active) return;
        _active = false;
        Context.Input.Feed.ClearAxis(HorizontalAxis);
        Context.Input.Feed.ClearAxis(VerticalAxis);
    }

    protected override void OnDeactivated() => Withdraw();

    void Release()
    {
        _held = false;
        _value = Vector2.Zero;
        if (Knob is not null) Knob.AnchoredPosition = Vector2.Zero;
    }

    void Follow(Vector2 screen)
    {
        var r = RectTransform.WorldRect;
        float radius = MathF.Max(1f, MathF.Min(r.Width, r.Height) * 0.5f);
        var d = (RectTransform.ScreenToCanvasPoint(screen) - r.Center) / radius;
        if (!float.IsFinite(d.X) || !float.IsFinite(d.Y)) d = Vector2.Zero;
        if (d.LengthSquared() > 1f) d = Vector2.Normalize(d);
        // The interface's Y grows downwards; the axis grows upwards.
        _value = new Vector2(d.X, -d.Y);
        if (Knob is not null) Knob.AnchoredPosition = d * radius;
    }
}

/// <summary>An on-screen button that reports its press and its release (for the held controls: run, attack, use).</summary>
public sealed class HoldButton : UIBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public Image? Graphic;
    public Color Normal = new(1f, 1f, 1f, 0.22f);
    public Color Pressed = new(1f, 1f, 1f, 0.5f);

    bool _down;

    public event Action? Down;
    public event Action? Up;

    public bool IsDown => _down;

    public void OnPointerDown(PointerEventData e)
    {
        if (_down) return;
        _down = true;
        if (Graphic is not null) Graphic.Color = Pressed;
        e.Use();
        Down?.Invoke();
    }

    public void OnPointerUp(PointerEventData e) => Release();

    /// <summary>Releases the button when it is down (also when its controls are hidden).</summary>
    public void Release()
    {
        if (!_down) return;
        _down = false;
        if (Graphic is not null) Graphic.Color = Normal;
        Up?.Invoke();
    }

    protected override void OnDeactivated() => Release();
}

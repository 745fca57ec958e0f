using System.Numerics;

namespace Thornwake.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> chosen by pressing or
/// dragging along the slider. The value is always clamped to the range and, with
/// <see cref="WholeNumbers"/>, rounded to a whole number; <see cref="OnValueChanged"/> runs
/// whenever it changes. <see cref="FillRect"/> is stretched to the value and
/// <see cref="HandleRect"/> placed at it; the pointer is read over the handle's parent (the
/// slide area) when there is a handle, else over the fill's parent, else over the slider.
/// Left and right (or up and down) arrows move a selected slider by one step.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IUpdateSelectedHandler
{
    float _min, _max = 1, _value;
    bool _whole;
    RectTransform? _fill, _handle;

    public UIEvent<float> OnValueChanged { get; } = new();
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue
    {
        get => _min;
        set { _min = value; Set(_value, true); UpdateVisuals(); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, true); UpdateVisuals(); }
    }

    public bool WholeNumbers
    {
        get => _whole;
        set { _whole = value; Set(_value, true); UpdateVisuals(); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range (0 at the minimum, 1 at the maximum).</summary>
    public float NormalizedValue
    {
        get => _min == _max ? 0 : Mathf.InverseLerp(_min, _max, _value);
        set => Value = Mathf.Lerp(_min, _max, value);
    }

    public RectTransform? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _min;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Mathf.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        return v;
    }

    void Set(float input, bool notify)
    {
        float v = Clamp(input);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    bool Vertical => Direction is SliderDirection.TopToBottom or SliderDirection.BottomToTop;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (_fill is not null && IsAlive(_fill))
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (Reversed) SetAxis(ref min, axis, 1 - n); else SetAxis(ref max, axis, n);
            _fill.AnchorMin = min; _fill.AnchorMax = max;
        }
        if (_handle is not null && IsAlive(_handle))
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            SetAxis(ref min, axis, at); SetAxis(ref max, axis, at);
            _handle.AnchorMin = min; _handle.AnchorMax = max;
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    RectTransform Track => _handle?.ParentRect ?? _fill?.ParentRect ?? RectTransform;

    void UpdateDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        var track = Track;
        var p = track.ScreenToNormalizedPoint(e.Position);
        float f = Mathf.Clamp01(Vertical ? p.Y : p.X);
        // screen Y grows downward: "bottom to top" and "right to left" count from the far edge
        if (Reversed) f = 1 - f;
        NormalizedValue = f;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        UpdateDrag(e);
    }

    public void OnDrag(PointerEventData e) => UpdateDrag(e);

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnUpdateSelected(BaseEventData e)
    {
        if (!IsInteractable()) return;
        var input = Context.Input;
        float step = _whole ? 1 : (MathF.Abs(_max - _min) * 0.1f);
        Key less = Vertical ? Key.DownArrow : Key.LeftArrow, more = Vertical ? Key.UpArrow : Key.RightArrow;
        float sign = Reversed && !Vertical || !Reversed && Vertical && Direction == SliderDirection.TopToBottom ? -1 : 1;
        if (input.GetKeyDown(more)) { Value += step * sign; e.Use(); }
        else if (input.GetKeyDown(less)) { Value -= step * sign; e.Use(); }
    }
}

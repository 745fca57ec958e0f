namespace Thornwake.Engine.UI;

/// <summary>The colours a control's graphic takes in each state (multiplied with the graphic's own colour).</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        Color.White,
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// Base of the controls (buttons, toggles, sliders, input fields): it can be made
/// non-interactable, it tints its <see cref="TargetGraphic"/> by state (disabled, pressed,
/// under the pointer, otherwise normal; the keyboard selection is shown by the controls
/// themselves, so a selected control keeps its normal colour) and it takes the keyboard
/// selection when pressed.
/// </summary>
public abstract class Selectable : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    Graphic? _target;
    bool _pointerInside, _pointerDown, _hasSelection;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The normal colour of <see cref="Colors"/> (what a field-error flash animates).</summary>
    public Color NormalColor
    {
        get => Colors.Normal;
        set => Colors = Colors with { Normal = value };
    }

    /// <summary>
    /// Pressing the control gives it the keyboard selection (fields and sliders). Buttons and
    /// toggles do not keep it from a mouse press, so a later Enter is not a second click;
    /// they are still reached with Tab.
    /// </summary>
    protected virtual bool SelectOnPress => true;

    /// <summary>Takes part in Tab navigation.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>The graphic tinted by state.</summary>
    public Graphic? TargetGraphic
    {
        get => _target;
        set
        {
            if (_target is not null && _target.TintOwner == this) _target.TintOwner = null;
            _target = value;
            if (value is not null) value.TintOwner = this;
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value)
            {
                _pointerDown = false;
                var es = EventSystem.Current;
                if (es is not null && es.CurrentSelectedGameObject == GameObject) es.SetSelectedGameObject(null);
            }
        }
    }

    /// <summary>Interactable, and no canvas group above it forbids interaction.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.Combined(GameObject).Interactable;

    public bool IsPointerInside => _pointerInside;
    public bool IsPointerDown => _pointerDown;
    public bool HasSelection => _hasSelection;

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown && _pointerInside) return SelectionState.Pressed;
            if (_pointerInside) return SelectionState.Highlighted;
            if (_hasSelection) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    /// <summary>The tint of the current state.</summary>
    public Color CurrentTint => CurrentState switch
    {
        SelectionState.Disabled => Colors.Disabled,
        SelectionState.Pressed => Colors.Pressed,
        SelectionState.Highlighted => Colors.Highlighted,
        _ => Colors.Normal,
    };

    /// <summary>Makes this control the keyboard selection.</summary>
    public void Select()
    {
        if (!IsInteractable()) return;
        EventSystem.Current?.SetSelectedGameObject(GameObject);
    }

    protected override void OnCreated()
    {
        if (_target is null && GameObject.GetComponent<Graphic>() is { } g) TargetGraphic = g;
    }

    protected override void OnDeactivated()
    {
        _pointerInside = false;
        _pointerDown = false;
    }

    protected override void OnDestroyed()
    {
        if (_target is not null && _target.TintOwner == this) _target.TintOwner = null;
    }

    public virtual void OnPointerEnter(PointerEventData e) => _pointerInside = true;
    public virtual void OnPointerExit(PointerEventData e) => _pointerInside = false;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        if (IsInteractable() && SelectOnPress) e.EventSystem.SetSelectedGameObject(GameObject);
        _pointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        _pointerDown = false;
    }

    public virtual void OnSelect(BaseEventData e) => _hasSelection = true;
    public virtual void OnDeselect(BaseEventData e) => _hasSelection = false;
}

/// <summary>A push button: a left click (or Enter while it is selected) runs <see cref="OnClick"/> when it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    protected override bool SelectOnPress => false;

    /// <summary>Presses the button from code, as a click would (nothing happens when it is not interactable).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        Press();
    }

    public void OnSubmit(BaseEventData e)
    {
        Press();
        e.Use();
    }
}

/// <summary>
/// An on/off switch; clicking flips it. In a <see cref="ToggleGroup"/> turning one on turns
/// the others off, and the last one on cannot be turned off unless the group allows it.
/// <see cref="Graphic"/> (the check mark) is shown while it is on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    bool _isOn;
    ToggleGroup? _group;
    Graphic? _graphic;

    public UIEvent<bool> OnValueChanged { get; } = new();

    protected override bool SelectOnPress => false;

    /// <summary>The check mark, enabled while the toggle is on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set { _graphic = value; UpdateGraphic(); }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (value is not null)
            {
                value.Register(this);
                if (_isOn) value.NotifyToggleOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && _group is { AllowSwitchOff: false } g && g.IsOnlyOneOn(this)) return;
        _isOn = value;
        if (value) _group?.NotifyToggleOn(this, notify);
        UpdateGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    void UpdateGraphic()
    {
        if (_graphic is not null) _graphic.Enabled = _isOn;
    }

    void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        Flip();
    }

    public void OnSubmit(BaseEventData e)
    {
        Flip();
        e.Use();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _group?.Unregister(this);
    }
}

/// <summary>Toggles of which at most one is on.</summary>
public sealed class ToggleGroup : UIBehaviour
{
    readonly List<Toggle> _toggles = new();

    /// <summary>The one toggle that is on may be turned off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;
    public IEnumerable<Toggle> ActiveToggles => _toggles.Where(t => t.IsOn);
    public bool AnyTogglesOn => _toggles.Any(t => t.IsOn);

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOneOn(Toggle t) => t.IsOn && _toggles.Count(x => x.IsOn) == 1;

    internal void NotifyToggleOn(Toggle on, bool notify = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t == on || !t.IsOn) continue;
            bool allow = AllowSwitchOff;
            AllowSwitchOff = true;
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
            AllowSwitchOff = allow;
        }
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        AllowSwitchOff = allow;
    }
}

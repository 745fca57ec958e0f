using System.Globalization;
using Thornwake.Engine;

namespace Thornwake.Toolkit.UI;

/// <summary>
/// Marks an interface object as open ground for dragged items: a stack released over this
/// very object (not its children) counts as released outside every window, like one
/// released over no interface at all. The inventory screen's backdrop carries it.
/// </summary>
public sealed class ItemDropArea : UIBehaviour
{
}

/// <summary>
/// The on-screen drawing of one <see cref="ItemSlot"/>: a frame, the item's icon, its count
/// (for stackable items), a wear bar (for items with durability), hover and pressed
/// states, an outline while the item inspector shows it and a selection frame (the hotbar's
/// slot in hand). Pointer input goes to the client's <see cref="SlotDragHandler"/>: a press
/// arms it (the right button or Shift asks for a split), moving beyond the drag threshold
/// starts the drag (the overlay's ghost follows the pointer), releasing over another slot
/// drops there, and releasing over no window (or over an <see cref="ItemDropArea"/>) drops
/// the stack outside. A tap selects the slot in the item inspector.
/// </summary>
public sealed class SlotView : UIBehaviour, ISlotView,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    // the view whose press the client's drag handler holds, so a second button waits its turn
    static readonly ContextStatic<SlotView> s_pressed = new();

    InventoryTheme _theme = InventoryTheme.Default;
    Image _frame = null!, _icon = null!, _placeholder = null!, _barBack = null!, _barFill = null!, _selection = null!;
    Text _count = null!, _countShadow = null!, _keyHint = null!;
    ItemSlot? _slot;
    SlotVisual _visual = SlotVisual.Empty;
    bool _hovered, _pressed, _pending, _selected, _inspected;
    PointerButton _pressButton;

    /// <summary>The slot shown, or null before its container was set up.</summary>
    public ItemSlot? Slot => _slot;

    /// <summary>What the view shows now.</summary>
    public SlotVisual Visual => _visual;

    /// <summary>Pressing and moving starts a drag (off for the hotbar while the inventory is closed).</summary>
    public bool AllowDrag { get; set; } = true;

    /// <summary>A tap selects the slot in the item inspector.</summary>
    public bool InspectOnTap { get; set; } = true;

    /// <summary>Resting the pointer on the slot shows the item's tooltip.</summary>
    public bool ShowTooltip { get; set; } = true;

    public bool IsHovered => _hovered;
    public bool IsPressed => _pressed;

    /// <summary>The selection frame is shown (the hotbar's slot in hand).</summary>
    public bool Selected
    {
        get => _selected;
        set { _selected = value; UpdateState(); }
    }

    /// <summary>The item inspector shows this slot.</summary>
    public bool Inspected
    {
        get => _inspected;
        set { _inspected = value; UpdateState(); }
    }

    public Image Frame => _frame;
    public Image Icon => _icon;
    public Text CountLabel => _count;
    /// <summary>The wear bar's background; <see cref="DurabilityFill"/> is its fill.</summary>
    public Image DurabilityBar => _barBack;
    public Image DurabilityFill => _barFill;
    public Image SelectionFrame => _selection;

    /// <summary>The faint picture shown while the slot is empty (an equipment place's outline); null for none.</summary>
    public string? PlaceholderSprite
    {
        get => _placeholder.Sprite?.Name;
        set
        {
            _placeholder.Sprite = value is null ? null : new Sprite(value);
            UpdateContents();
        }
    }

    /// <summary>A small label in the top-left corner (the hotbar's key numbers); null or empty hides it.</summary>
    public void SetKeyHint(string? hint)
    {
        _keyHint.Value = hint ?? "";
        _keyHint.Enabled = !string.IsNullOrEmpty(hint);
    }

    /// <summary>A slot view of <paramref name="size"/> canvas units (the theme's slot size by default).</summary>
    public static SlotView Create(Transform parent, string name = "Slot", InventoryTheme? theme = null, float? size = null)
    {
        var t = theme ?? InventoryTheme.Default;
        var go = UIFactory.CreateObject(name, parent);
        float s = size ?? t.SlotSize;
        go.GetRectTransform().Center(s, s);

        var frame = go.AddComponent<Image>(i =>
        {
            i.Color = t.SlotNormal;
            i.CornerRadius = t.SlotCornerRadius;
            i.BorderWidth = 1;
            i.BorderColor = t.SlotBorder;
        });
        var placeholder = Child<Image>(go, "Placeholder", i => { i.Color = t.PlaceholderTint; i.RaycastTarget = false; i.Enabled = false; });
        placeholder.RectTransform.Stretch(t.IconInset + 3, t.IconInset + 3, t.IconInset + 3, t.IconInset + 3);
        var icon = Child<Image>(go, "Icon", i => { i.RaycastTarget = false; i.Enabled = false; });
        icon.RectTransform.Stretch(t.IconInset, t.IconInset, t.IconInset, t.IconInset);

        var barBack = Child<Image>(go, "Durability", i => { i.Color = t.DurabilityBackground; i.RaycastTarget = false; i.CornerRadius = 1; });
        barBack.RectTransform.BottomStretch(t.DurabilityBarHeight, 4, 6, 6);
        barBack.GameObject.SetActive(false);
        var barFill = Child<Image>(barBack.GameObject, "Fill", i =>
        {
            i.Color = t.DurabilityGood;
            i.RaycastTarget = false;
            i.FillMethod = FillMethod.Horizontal;
            i.CornerRadius = 1;
        });
        barFill.RectTransform.Stretch();

        var shadow = Child<Text>(go, "Count Shadow", l => CountStyle(l, t, t.TextShadow));
        var count = Child<Text>(go, "Count", l => CountStyle(l, t, t.CountText));
        count.RectTransform.Stretch(4, 2, 5, 6);
        shadow.RectTransform.Stretch(5, 3, 4, 5);

        var hint = Child<Text>(go, "Key", l =>
        {
            l.FontSize = t.KeyHintFontSize;
            l.Color = t.KeyHintText;
            l.Alignment = TextAnchor.UpperLeft;
            l.HorizontalOverflow = HorizontalWrapMode.Overflow;
            l.RichText = false;
            l.Enabled = false;
        });
        hint.RectTransform.Stretch(5, 3, 5, 3);

        var selection = Child<Image>(go, "Selection", i =>
        {
            i.Color = Color.Clear;
            i.BorderColor = t.SelectionFrame;
            i.BorderWidth = t.SelectionFrameWidth;
            i.CornerRadius = t.SlotCornerRadius + 2;
            i.RaycastTarget = false;
            i.Enabled = false;
        });
        selection.RectTransform.Stretch(-2, -2, -2, -2);

        return go.AddComponent<SlotView>(v =>
        {
            v._theme = t;
            v._frame = frame;
            v._icon = icon;
            v._placeholder = placeholder;
            v._barBack = barBack;
            v._barFill = barFill;
            v._count = count;
            v._countShadow = shadow;
            v._keyHint = hint;
            v._selection = selection;
        });
    }

    static void CountStyle(Text l, InventoryTheme t, Color color)
    {
        l.FontSize = t.CountFontSize;
        l.FontStyle = FontStyle.Bold;
        l.Color = color;
        l.Alignment = TextAnchor.LowerRight;
        l.HorizontalOverflow = HorizontalWrapMode.Overflow;
        l.VerticalOverflow = VerticalWrapMode.Overflow;
        l.RichText = false;
        l.Enabled = false;
    }

    static T Child<T>(GameObject parent, string name, Action<T> configure) where T : Component, new()
        => UIFactory.CreateObject(name, parent.Transform).AddComponent(configure);

    // ---- binding and drawing ----

    /// <summary>Shows <paramref name="slot"/> (null: nothing); the previous slot lets go of this view.</summary>
    public void Bind(ItemSlot? slot)
    {
        if (ReferenceEquals(slot, _slot)) return;
        CancelPress();
        if (_slot is not null && ReferenceEquals(_slot.View, this)) _slot.View = null;
        _slot = slot;
        if (slot is null)
        {
            Redraw(null, SlotVisual.Empty);
            return;
        }
        slot.View = this; // draws at once
    }

    /// <inheritdoc/>
    public void Redraw(ItemSlot? slot, SlotVisual visual)
    {
        if (IsDestroyed) return;
        _visual = visual;
        UpdateContents();
    }

    /// <summary>Colour of the wear bar at a ratio of the item's full durability.</summary>
    public static Color DurabilityColor(float ratio, InventoryTheme? theme = null)
    {
        var t = theme ?? InventoryTheme.Default;
        return ratio >= 0.5f ? t.DurabilityGood : ratio >= 0.25f ? t.DurabilityWorn : t.DurabilityBad;
    }

    void UpdateContents()
    {
        var v = _visual;
        bool empty = v.IsEmpty;
        _icon.Enabled = !empty;
        if (!empty) _icon.Sprite = new Sprite(SurvivalSprites.Item(v.Icon));
        _placeholder.Enabled = empty && _placeholder.Sprite is not null;

        bool showCount = !empty && v.ShowCount;
        string count = showCount ? v.Count.ToString(CultureInfo.InvariantCulture) : "";
        _count.Value = count;
        _countShadow.Value = count;
        _count.Enabled = showCount;
        _countShadow.Enabled = showCount;

        bool bar = !empty && v.DurabilityRatio.HasValue;
        _barBack.GameObject.SetActive(bar);
        if (bar)
        {
            float r = v.DurabilityRatio!.Value;
            _barFill.FillAmount = r;
            _barFill.Color = DurabilityColor(r, _theme);
        }
        UpdateState();
    }

    void UpdateState()
    {
        if (_frame is null) return;
        var t = _theme;
        bool over = _hovered && IsActiveAndEnabled;
        _frame.Color = _pressed && over ? t.SlotPressed : over ? t.SlotHover : t.SlotNormal;
        _frame.BorderColor = _inspected ? t.InspectedBorder : over ? t.SlotBorderHover : t.SlotBorder;
        _frame.BorderWidth = _inspected ? 2 : 1;
        _selection.Enabled = _selected;
        bool carried = _slot is not null && Registry.Drag.Current is { IsSplit: false } d && ReferenceEquals(d.Source, _slot);
        _icon.Color = carried ? t.IconCarried : Color.White;
    }

    ContainerRegistry Registry => ContainerRegistry.For(Context);

    // ---- pointer ----

    public void OnPointerEnter(PointerEventData e)
    {
        _hovered = true;
        UpdateState();
        if (ShowTooltip) SurvivalOverlay.For(Context).Tooltip.Hover(this);
    }

    public void OnPointerExit(PointerEventData e)
    {
        _hovered = false;
        UpdateState();
        SurvivalOverlay.Of(Context)?.Tooltip.Unhover(this);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (e.Button == PointerButton.Middle || _slot is null) return;
        var drag = Registry.Drag;
        if (drag.IsDragging || s_pressed.In(Context) is { _pending: true } other && IsAlive(other)) return; // one press at a time
        drag.PointerDown(_slot, e.Button, Input.Shift);
        Context.Run(() => s_pressed.Value = this);
        _pending = true;
        _pressed = true;
        _pressButton = e.Button;
        UpdateState();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!_pending || e.Button != _pressButton || !AllowDrag) return;
        if (!Registry.Drag.BeginDrag()) return;
        SurvivalOverlay.For(Context).Tooltip.Hide();
        UpdateState();
    }

    public void OnDrag(PointerEventData e)
    {
        // the overlay's ghost follows the pointer by itself
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!_pending || e.Button != _pressButton) return;
        _pressed = false;
        if (e.Dragging)
        {
            UpdateState();
            return; // the drop, or the end of the drag, settles it
        }
        var over = ViewUnder(e);
        var slot = _slot;
        Resolve(over?._slot, outside: false);
        if (InspectOnTap && e.Button == PointerButton.Left && over == this && slot is not null)
            Registry.Inspector.Select(slot);
    }

    public void OnDrop(PointerEventData e)
    {
        var source = e.PointerDrag?.GetComponent<SlotView>();
        if (source is null || !source._pending || e.Button != source._pressButton) return;
        source.Resolve(_slot, outside: false);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!_pending || e.Button != _pressButton) return;
        var hit = e.PointerCurrentRaycast;
        bool outside = hit is null || hit.GetComponent<ItemDropArea>() is not null;
        Resolve(null, outside);
    }

    static SlotView? ViewUnder(PointerEventData e) => e.PointerCurrentRaycast?.GetComponentInParent<SlotView>();

    void Resolve(ItemSlot? over, bool outside)
    {
        Release();
        _pressed = false;
        Registry.Drag.PointerUp(over, outside);
        UpdateState();
    }

    void CancelPress()
    {
        if (!_pending) return;
        Release();
        _pressed = false;
        Registry.Drag.Cancel();
    }

    void Release()
    {
        _pending = false;
        if (ReferenceEquals(s_pressed.In(Context), this)) Context.Run(() => s_pressed.Value = null);
    }

    protected override void OnDeactivated()
    {
        _hovered = false;
        CancelPress();
        UpdateState();
    }

    protected override void OnDestroyed()
    {
        CancelPress();
        if (_slot is not null && ReferenceEquals(_slot.View, this)) _slot.View = null;
        _slot = null;
    }

    public override string ToString() => $"SlotView({_slot?.ToString() ?? "unbound"})";
}

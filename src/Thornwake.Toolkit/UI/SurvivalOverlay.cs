using System.Globalization;
using Thornwake.Engine;

namespace Thornwake.Toolkit.UI;

/// <summary>
/// The canvas drawn over every survival screen: the ghost of a dragged stack and the item
/// tooltip. Each client has one, made on first use in the current scene (and made again
/// after a scene change took the old one away).
/// </summary>
public sealed class SurvivalOverlay
{
    /// <summary>Above the HUD and the inventory window, below the screen fader.</summary>
    public const int SortOrder = 500;

    static readonly ContextStatic<SurvivalOverlay> s_current = new();

    SurvivalOverlay(Canvas canvas, DragGhost ghost, ItemTooltip tooltip)
    {
        Canvas = canvas;
        Ghost = ghost;
        Tooltip = tooltip;
    }

    public Canvas Canvas { get; }
    public DragGhost Ghost { get; }
    public ItemTooltip Tooltip { get; }

    /// <summary>The overlay of <paramref name="ctx"/>, made when it has none.</summary>
    public static SurvivalOverlay For(ClientContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        if (Of(ctx) is { } existing) return existing;
        return ctx.Run(() =>
        {
            var canvas = UIFactory.Canvas("Survival Overlay", SortOrder);
            var ghost = canvas.GameObject.AddComponent<DragGhost>();
            var tooltip = canvas.GameObject.AddComponent<ItemTooltip>();
            var overlay = new SurvivalOverlay(canvas, ghost, tooltip);
            s_current.Value = overlay;
            return overlay;
        });
    }

    /// <summary>The overlay of <paramref name="ctx"/>, or null when it has none now.</summary>
    public static SurvivalOverlay? Of(ClientContext ctx)
    {
        var o = s_current.In(ctx);
        return o is not null && EngineObject.IsAlive(o.Canvas) ? o : null;
    }
}

/// <summary>
/// The picture of the stack being dragged, under the pointer and over everything else; it
/// follows the client's <see cref="SlotDragHandler"/> on its own and catches no pointer,
/// so the slot under it receives the drop.
/// </summary>
public sealed class DragGhost : UIBehaviour
{
    GameObject _root = null!;
    Image _icon = null!;
    Text _count = null!;
    SlotDrag? _shown;
    float _size;

    /// <summary>The ghost is on screen.</summary>
    public bool IsShown => _root.ActiveSelf;

    /// <summary>The ghost's rectangle, in canvas units of the overlay.</summary>
    public RectTransform Rect => _root.GetRectTransform();

    public Image Icon => _icon;
    public Text CountLabel => _count;

    protected override void OnCreated()
    {
        var t = InventoryTheme.Default;
        _root = UIFactory.CreateObject("Drag Ghost", Transform);
        _root.AddComponent<Image>(i =>
        {
            i.Color = t.SlotHover with { A = 0.55f };
            i.CornerRadius = t.SlotCornerRadius;
            i.BorderWidth = 1;
            i.BorderColor = t.InspectedBorder;
            i.RaycastTarget = false;
        });
        _icon = UIFactory.CreateObject("Icon", _root.Transform).AddComponent<Image>(i => i.RaycastTarget = false);
        _icon.RectTransform.Stretch(t.IconInset, t.IconInset, t.IconInset, t.IconInset);
        _count = UIFactory.Label(_root.Transform, "", t.CountFontSize, TextAnchor.LowerRight, t.CountText, "Count");
        _count.FontStyle = FontStyle.Bold;
        _count.RichText = false;
        _count.HorizontalOverflow = HorizontalWrapMode.Overflow;
        _count.RectTransform.Stretch(4, 2, 5, 5);
        _root.SetActive(false);
    }

    protected override void LateUpdate()
    {
        var drag = ContainerRegistry.Of(Context)?.Drag.Current;
        if (drag is null)
        {
            if (_root.ActiveSelf) _root.SetActive(false);
            _shown = null;
            return;
        }
        float scale = RectTransform.RootCanvas?.ScaleFactor ?? 1f;
        if (!ReferenceEquals(drag, _shown))
        {
            _shown = drag;
            var v = drag.Visual;
            _icon.Sprite = new Sprite(SurvivalSprites.Item(v.Icon));
            _count.Value = v.ShowCount ? v.Count.ToString(CultureInfo.InvariantCulture) : "";
            // as big on screen as the slot it left
            _size = drag.Source.View is SlotView view && IsAlive(view) && scale > 0
                ? view.RectTransform.ScreenRect.Width / scale
                : InventoryTheme.Default.SlotSize;
        }
        var p = scale > 0 ? Input.PointerPosition / scale : Input.PointerPosition;
        Rect.Place(p.X - _size * 0.5f, p.Y - _size * 0.5f, _size, _size);
        if (!_root.ActiveSelf) _root.SetActive(true);
        _root.Transform.SetAsLastSibling();
    }
}

/// <summary>
/// The tooltip of the slot under the pointer: the item's name, its category and its key
/// properties, shown after the pointer rests for a moment and kept inside the screen. No
/// tooltip shows while a stack is dragged.
/// </summary>
public sealed class ItemTooltip : UIBehaviour
{
    /// <summary>The properties a tooltip lists (when the item has them), in the item's own order.</summary>
    public static readonly IReadOnlyList<string> KeyProperties =
    [
        ItemPropertyNames.Damage, ItemPropertyNames.Defense, ItemPropertyNames.Durability,
        ItemPropertyNames.FoodRestore, ItemPropertyNames.WaterRestore, ItemPropertyNames.HealthRestore,
        ItemPropertyNames.FuelTime,
    ];

    const float Pad = 10, NameHeight = 24, LineHeight = 18;

    GameObject _panel = null!;
    Text _name = null!, _category = null!, _lines = null!;
    SlotView? _hover;
    float _rest;
    ItemStack? _shownStack;
    SlotVisual _shownVisual;

    public bool IsShown => _panel.ActiveSelf;
    /// <summary>The item the tooltip shows, or null.</summary>
    public ItemStack? ShownItem => IsShown ? _shownStack : null;
    public Text NameLabel => _name;
    public Text PropertyLines => _lines;

    /// <summary>The key property lines of <paramref name="stack"/>.</summary>
    public static IReadOnlyList<string> KeyLines(ItemStack stack, IFormatProvider? format = null)
        => ItemDescription.Of(stack, format).PropertyLines
            .Where(l => KeyProperties.Any(k => l.StartsWith(k + ":", StringComparison.Ordinal)))
            .ToList();

    protected override void OnCreated()
    {
        var ui = UI.Theme;
        var t = InventoryTheme.Default;
        var panel = UIFactory.Panel(Transform, "Tooltip", t.TooltipBackground, border: true);
        panel.BorderColor = t.TooltipBorder;
        panel.RaycastTarget = false;
        _panel = panel.GameObject;
        _name = UIFactory.Label(_panel.Transform, "", ui.FontBody, TextAnchor.MiddleLeft, ui.Text, "Name");
        _name.FontStyle = FontStyle.Bold;
        _name.HorizontalOverflow = HorizontalWrapMode.Overflow;
        _name.ClipToRect = true;
        _category = UIFactory.Label(_panel.Transform, "", ui.FontSmall, TextAnchor.MiddleLeft, ui.TextMuted, "Category");
        _lines = UIFactory.Label(_panel.Transform, "", ui.FontSmall, TextAnchor.UpperLeft, ui.Text, "Properties");
        _lines.VerticalOverflow = VerticalWrapMode.Overflow;
        _panel.SetActive(false);
    }

    /// <summary>The pointer came onto <paramref name="view"/>.</summary>
    public void Hover(SlotView view)
    {
        _hover = view;
        _rest = 0;
        Hide();
    }

    /// <summary>The pointer left <paramref name="view"/>.</summary>
    public void Unhover(SlotView view)
    {
        if (!ReferenceEquals(_hover, view)) return;
        _hover = null;
        Hide();
    }

    public void Hide()
    {
        if (_panel.ActiveSelf) _panel.SetActive(false);
        _shownStack = null;
    }

    protected override void LateUpdate()
    {
        var view = _hover;
        var stack = view is not null && IsAlive(view) && view.IsActiveAndEnabled && view.ShowTooltip ? view.Slot?.CurrentItem : null;
        if (stack is null || ContainerRegistry.Of(Context)?.Drag.IsDragging == true)
        {
            Hide();
            if (view is not null && !IsAlive(view)) _hover = null;
            return;
        }
        _rest += Time.UnscaledDeltaTime;
        if (_rest < InventoryTheme.Default.TooltipDelay) return;
        if (!ReferenceEquals(stack, _shownStack) || view!.Visual != _shownVisual) Fill(stack, view!.Visual);
        Place();
    }

    void Fill(ItemStack stack, SlotVisual visual)
    {
        _shownStack = stack;
        _shownVisual = visual;
        _name.Value = RichText.Escape(stack.Definition.ShownName);
        _category.Value = RichText.Escape(stack.Definition.Category);
        var lines = KeyLines(stack, Context.App.NumberFormat);
        _lines.Value = RichText.Escape(string.Join("\n", lines));

        float w = InventoryTheme.Default.TooltipWidth;
        float y = Pad;
        _name.RectTransform.Place(Pad, y, w - 2 * Pad, NameHeight);
        y += NameHeight;
        bool hasCategory = stack.Definition.Category.Length > 0;
        _category.Enabled = hasCategory;
        if (hasCategory)
        {
            _category.RectTransform.Place(Pad, y, w - 2 * Pad, LineHeight);
            y += LineHeight;
        }
        _lines.Enabled = lines.Count > 0;
        if (lines.Count > 0)
        {
            y += 4;
            float h = lines.Count * MathF.Max(LineHeight * 0.9f, UI.TextMeasurer.LineHeight(_lines.FontSize));
            _lines.RectTransform.Place(Pad, y, w - 2 * Pad, h);
            y += h;
        }
        _panel.GetRectTransform().SizeDelta = new System.Numerics.Vector2(w, y + Pad);
    }

    void Place()
    {
        var canvas = RectTransform.RootCanvas;
        float scale = canvas?.ScaleFactor ?? 1f;
        var screen = canvas?.CanvasRect ?? new Rect(0, 0, 1280, 720);
        var p = scale > 0 ? Input.PointerPosition / scale : Input.PointerPosition;
        var size = _panel.GetRectTransform().SizeDelta;
        float x = p.X + 18, y = p.Y + 20;
        if (x + size.X > screen.Width - 4) x = p.X - size.X - 12;
        if (y + size.Y > screen.Height - 4) y = p.Y - size.Y - 8;
        _panel.GetRectTransform().Place(MathF.Max(4, x), MathF.Max(4, y), size.X, size.Y);
        if (!_panel.ActiveSelf) _panel.SetActive(true);
    }
}

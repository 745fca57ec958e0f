using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.UI;

/// <summary>What the inventory screen is made of: its container names, sizes and look.</summary>
public sealed record InventoryScreenOptions
{
    public string Title { get; init; } = "Inventory";
    public string InventoryName { get; init; } = "Inventory";
    public string HotbarName { get; init; } = "Hotbar";
    public int InventorySize { get; init; } = 24;
    public int Columns { get; init; } = 6;
    public int HotbarSize { get; init; } = 6;
    /// <summary>The equipment places, one container each, named as the pieces' "Equipment Slot" values.</summary>
    public IReadOnlyList<string> EquipmentNames { get; init; } = ItemPropertyNames.EquipmentSlots;
    /// <summary>The window starts open (else only the hotbar shows, at the bottom of the screen).</summary>
    public bool StartOpen { get; init; }
    public int SortOrder { get; init; } = 10;
    public InventoryTheme Theme { get; init; } = InventoryTheme.Default;

    /// <summary>
    /// The equipment places the catalog's pieces are worn in: head, torso, legs and feet
    /// first, then any other "Equipment Slot" value in catalog order.
    /// </summary>
    public static IReadOnlyList<string> EquipmentPlacesOf(ItemCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var places = new List<string>(ItemPropertyNames.EquipmentSlots);
        foreach (var item in catalog.Items)
            if (item.FindProperty(ItemPropertyNames.EquipmentSlot) is { Type: ItemPropertyType.String } p
                && p.String.Length > 0 && !places.Contains(p.String))
                places.Add(p.String);
        return places;
    }
}

/// <summary>
/// The inventory screen: a window with the equipment column, the main inventory grid, the
/// hotbar row, the item inspector, a close button and a region for a station's slots, and,
/// while the window is closed, the hotbar alone at the bottom of the screen. Its slot
/// containers are registered with the client's <see cref="ContainerRegistry"/> as it is
/// built, in the order the inventory expects ("Inventory", "Hotbar", then each equipment
/// place), so the screen must be built before the inventory that fills them wakes.
/// Equipment places take only pieces whose "Equipment Slot" names them.
/// </summary>
public sealed class InventoryScreen : UIBehaviour
{
    InventoryScreenOptions _options = new();
    Canvas _canvas = null!;
    UIWindow _window = null!;
    RectTransform _frame = null!, _hotbarArea = null!, _stationPanel = null!, _stationArea = null!;
    GameObject _dock = null!;
    Text _stationTitle = null!;
    SlotContainerView _inventory = null!;
    HotbarView _hotbar = null!;
    readonly List<SlotContainerView> _equipment = new();
    ItemInspectorView _inspector = null!;
    Button _close = null!;
    float _frameWidth, _frameHeight;

    public Canvas Canvas => _canvas;
    public UIWindow Window => _window;
    public InventoryScreenOptions Options => _options;
    public SlotContainerView Inventory => _inventory;
    public HotbarView Hotbar => _hotbar;
    public IReadOnlyList<SlotContainerView> Equipment => _equipment;
    public ItemInspectorView Inspector => _inspector;
    /// <summary>The window's close button; it has no listener of its own (the inventory's state decides).</summary>
    public Button CloseButton => _close;
    /// <summary>The bottom-of-screen holder of the hotbar while the window is closed (the HUD hotbar).</summary>
    public GameObject HotbarDock => _dock;
    /// <summary>Where a station window puts its slots while it is shown beside the inventory.</summary>
    public RectTransform StationArea => _stationArea;
    public bool IsStationShown => _stationPanel.GameObject.ActiveSelf;
    public bool IsOpen => _window.IsOpen;
    public IReadOnlyList<string> EquipmentNames => _options.EquipmentNames;

    /// <summary>Every container of the screen, in registration order.</summary>
    public IEnumerable<SlotContainer> Containers
    {
        get
        {
            yield return _inventory.Container;
            yield return _hotbar.Container;
            foreach (var e in _equipment) yield return e.Container;
        }
    }

    /// <summary>The equipment place named <paramref name="name"/>, or null.</summary>
    public SlotContainerView? EquipmentPlace(string name) => _equipment.FirstOrDefault(e => e.Container.Name == name);

    /// <summary>The view that shows <paramref name="slot"/> anywhere on the screen, or null.</summary>
    public SlotView? ViewOf(ItemSlot? slot) => slot?.View as SlotView;

    /// <summary>Builds the screen on a canvas of its own in the current scene.</summary>
    public static InventoryScreen Build(InventoryScreenOptions? options = null)
    {
        var o = options ?? new InventoryScreenOptions();
        var ui = UISystem.Current.Theme;
        var t = o.Theme;
        var canvas = UIFactory.Canvas("Inventory Canvas", o.SortOrder);
        var screen = canvas.GameObject.AddComponent<InventoryScreen>(s => { s._options = o; s._canvas = canvas; });

        // ---- sizes ----
        float s = t.SlotSize, title = t.SectionTitleHeight, gap = t.ColumnGap;
        var gridSize = SlotContainerView.GridSize(o.InventorySize, o.Columns, t);
        var hotSize = SlotContainerView.GridSize(o.HotbarSize, o.HotbarSize, t);
        var eqSize = SlotContainerView.GridSize(Math.Max(1, o.EquipmentNames.Count), 1, t);
        float middleW = MathF.Max(gridSize.X, hotSize.X);
        float mainH = MathF.Max(gridSize.Y, eqSize.Y);
        float bodyW = s + gap + middleW + gap + t.InspectorWidth;
        float bodyH = title + mainH + ui.Padding + title + s;
        screen._frameWidth = bodyW + 2 * ui.Padding;
        screen._frameHeight = ui.HeaderHeight + ui.Padding + bodyH + ui.Padding;

        // ---- the window ----
        var window = UIFactory.Window(canvas.Transform, o.Title, screen._frameWidth, screen._frameHeight, out var body, closeButton: false, modal: true, name: "Inventory Window");
        window.GameObject.AddComponent<ItemDropArea>();
        window.GameObject.AddComponent<FreeCursorWhileActive>();
        screen._window = window;
        var frame = body.ParentRect!;
        screen._frame = frame;
        var header = frame.Transform.Find("Header")!;
        var close = UIFactory.IconButton(header, UIIcons.Close, null, name: "Close Button");
        close.RectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(ui.ControlHeight, ui.ControlHeight), new Vector2(-4, 0));
        screen._close = close;

        float middleX = s + gap;
        SectionTitle(body.Transform, o.InventoryName, middleX, 0, middleW, title);
        var gridArea = Area(body.Transform, "Inventory Area", middleX, title, gridSize.X, gridSize.Y);
        SectionTitle(body.Transform, o.HotbarName, middleX, title + mainH + ui.Padding, middleW, title);
        screen._hotbarArea = Area(body.Transform, "Hotbar Area", middleX, title + mainH + ui.Padding + title, hotSize.X, hotSize.Y);
        SectionTitle(body.Transform, "Equipment", 0, 0, s + gap, title);
        var eqArea = Area(body.Transform, "Equipment Area", 0, title, s, eqSize.Y);
        var inspectorArea = Area(body.Transform, "Inspector Area", middleX + middleW + gap, 0, t.InspectorWidth, bodyH);

        // ---- the hotbar dock at the bottom of the screen ----
        var dock = UIFactory.Panel(canvas.Transform, "Hotbar Dock", t.HotbarDockBackground, cornerRadius: t.SlotCornerRadius + 4);
        dock.RaycastTarget = false;
        dock.RectTransform.Anchor(new Vector2(0.5f, 1), hotSize + new Vector2(2 * t.SlotGap, 2 * t.SlotGap), new Vector2(0, -t.HudMargin));
        screen._dock = dock.GameObject;

        // ---- the containers, in the order the inventory looks for them ----
        screen._inventory = SlotContainerView.Create(gridArea.Transform, o.InventoryName, o.Columns, o.InventorySize, t);
        screen._inventory.RectTransform.Center(gridSize.X, gridSize.Y);
        screen._hotbar = HotbarView.Create(screen._hotbarArea.Transform, o.HotbarName, o.HotbarSize, t);
        screen._hotbar.RectTransform.Center(hotSize.X, hotSize.Y);
        for (int i = 0; i < o.EquipmentNames.Count; i++)
        {
            string place = o.EquipmentNames[i];
            var eq = SlotContainerView.Create(eqArea.Transform, place, 1, 1, t);
            eq.RectTransform.Place(0, i * (s + t.SlotGap), s, s);
            eq.Container.Accepts = stack => IsWornIn(stack, place);
            foreach (var v in eq.Views) v.PlaceholderSprite = SurvivalSprites.EquipmentPlaceholder(place);
            screen._equipment.Add(eq);
        }

        screen._inspector = ItemInspectorView.Create(inspectorArea.Transform, ContainerRegistry.For(screen.Context).Inspector, t);

        // ---- the station region, beside the window ----
        var station = UIFactory.Panel(window.Transform, "Station Panel", ui.Window, border: true);
        station.RectTransform.Center(t.StationAreaWidth, screen._frameHeight);
        var stationHeader = UIFactory.Panel(station.Transform, "Header", ui.Header);
        stationHeader.RectTransform.TopStretch(ui.HeaderHeight);
        screen._stationTitle = UIFactory.Label(stationHeader.Transform, "", ui.FontHeading, TextAnchor.MiddleLeft, ui.Text, "Title");
        screen._stationTitle.FontStyle = FontStyle.Bold;
        screen._stationTitle.RectTransform.Stretch(ui.Padding, 0, ui.Padding, 0);
        screen._stationArea = UIFactory.CreateObject("Station Area", station.Transform).GetRectTransform()
            .Stretch(ui.Padding, ui.HeaderHeight + ui.Padding, ui.Padding, ui.Padding);
        screen._stationPanel = station.RectTransform;
        station.GameObject.SetActive(false);

        var registry = ContainerRegistry.For(screen.Context);
        registry.SelectionCleared.AddListener(screen.OnSelectionCleared);
        SurvivalOverlay.For(screen.Context); // the drag ghost and the tooltips, over this screen
        screen.SetOpen(o.StartOpen);
        return screen;
    }

    void OnSelectionCleared()
    {
        // no control keeps the keyboard once the inventory changes state
        EventSystem.Current?.SetSelectedGameObject(null);
    }

    protected override void OnDestroyed() => ContainerRegistry.Of(Context)?.SelectionCleared.RemoveListener(OnSelectionCleared);

    static bool IsWornIn(ItemStack stack, string place)
        => stack.FindProperty(ItemPropertyNames.EquipmentSlot) is { Type: ItemPropertyType.String } p && p.String == place;

    static void SectionTitle(Transform parent, string text, float x, float y, float w, float h)
    {
        var ui = UISystem.Current.Theme;
        var label = UIFactory.Label(parent, RichText.Escape(text), ui.FontSmall, TextAnchor.UpperLeft, ui.TextMuted, text + " Title");
        label.FontStyle = FontStyle.Bold;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.RectTransform.Place(x, y, w, h);
    }

    static RectTransform Area(Transform parent, string name, float x, float y, float w, float h)
        => UIFactory.CreateObject(name, parent).GetRectTransform().Place(x, y, w, h);

    // ---- opening and closing ----

    public void Open() => SetOpen(true);

    public void Close() => SetOpen(false);

    /// <summary>
    /// Shows or hides the window. The hotbar row moves into the window while it is open and
    /// back to the bottom of the screen when it closes, where it takes no drags, taps for the
    /// inspector or tooltips. A drag still held is dropped without effect.
    /// </summary>
    public void SetOpen(bool open)
    {
        var registry = ContainerRegistry.For(Context);
        if (!open && registry.Drag.IsDragging) registry.Drag.Cancel();
        if (open) _window.Open();
        var row = _hotbar.RectTransform;
        var size = row.SizeDelta;
        row.Transform.SetParent(open ? _hotbarArea.Transform : _dock.Transform, false);
        row.Center(size.X, size.Y);
        foreach (var v in _hotbar.Slots.Views)
        {
            v.AllowDrag = open;
            v.InspectOnTap = open;
            v.ShowTooltip = open;
        }
        if (!open)
        {
            _window.Close();
            SurvivalOverlay.Of(Context)?.Tooltip.Hide();
            if (registry.Inspector.SelectedSlot is not null) registry.Inspector.Select(null);
            HideStation();
        }
        _dock.SetActive(!open);
    }

    /// <summary>Shows the station region beside the window, titled <paramref name="title"/>; the window moves aside for it.</summary>
    public void ShowStation(string title)
    {
        var ui = UI.Theme;
        float stationW = _options.Theme.StationAreaWidth, gap = ui.Padding;
        float total = stationW + gap + _frameWidth;
        _stationTitle.Value = RichText.Escape(title ?? "");
        _stationPanel.Center(stationW, _frameHeight, new Vector2(-total * 0.5f + stationW * 0.5f, 0));
        _frame.Center(_frameWidth, _frameHeight, new Vector2(total * 0.5f - _frameWidth * 0.5f, 0));
        _stationPanel.GameObject.SetActive(true);
    }

    /// <summary>Hides the station region; the window returns to the middle of the screen.</summary>
    public void HideStation()
    {
        _stationPanel.GameObject.SetActive(false);
        _frame.Center(_frameWidth, _frameHeight);
    }

    /// <summary>
    /// Gives every container of the screen new, empty holders of its own (for a screen shown
    /// without an inventory behind it: samples, previews, tests). The inventory does this
    /// itself when it wakes.
    /// </summary>
    public void CreateOwnHolders()
    {
        foreach (var c in Containers)
        {
            int n = c == _inventory.Container ? _options.InventorySize : c == _hotbar.Container ? _options.HotbarSize : 1;
            var holders = new List<ItemHolder>(n);
            for (int i = 0; i < n; i++) holders.Add(new ItemHolder());
            c.Setup(holders);
        }
    }
}

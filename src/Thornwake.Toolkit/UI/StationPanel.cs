using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.UI;

/// <summary>Which layout the station region of the inventory screen shows.</summary>
public enum StationLayout
{
    None,
    /// <summary>A campfire or furnace: input, fuel, a progress bar, the burning state and the result slots.</summary>
    Smelting,
    /// <summary>An anvil: input, result, a progress bar, the requirements text and the repair button.</summary>
    Anvil,
    /// <summary>A storage box: a grid of slots.</summary>
    Storage,
}

/// <summary>
/// The station windows of the inventory screen, built once into its station region: one
/// layout for smelting stations, one for the anvil and one for storage boxes. The layouts
/// show holders that belong to a station; items move between them and the inventory by
/// dragging like anywhere else. Which layout shows, with which holders, and what the
/// progress bar and texts say is decided by whoever opens the station.
/// </summary>
public sealed class StationPanel : UIBehaviour
{
    public const string ResultsName = "Station Results";
    public const string FuelName = "Station Fuel";
    public const string InputName = "Station Input";
    public const string AnvilInputName = "Anvil Input";
    public const string AnvilResultName = "Anvil Result";
    public const string StorageName = "Storage";
    public const int StorageColumns = 4;

    InventoryScreen _screen = null!;
    GameObject _smelting = null!, _anvil = null!, _storage = null!;
    SlotContainerView _results = null!, _fuel = null!, _input = null!, _anvilInput = null!, _anvilResult = null!, _storageGrid = null!;
    Image _smeltBar = null!, _anvilBar = null!;
    float _barWidth;
    Text _burnState = null!, _requirements = null!;
    Button _repair = null!;
    StationLayout _layout;

    public StationLayout Layout => _layout;
    public InventoryScreen Screen => _screen;
    public SlotContainerView Results => _results;
    public SlotContainerView Fuel => _fuel;
    public SlotContainerView InputSlot => _input;
    public SlotContainerView AnvilInput => _anvilInput;
    public SlotContainerView AnvilResult => _anvilResult;
    public SlotContainerView Storage => _storageGrid;
    public Text BurnState => _burnState;
    public Text Requirements => _requirements;
    public Button RepairButton => _repair;
    /// <summary>The progress shown by the layout on screen, 0 to 1.</summary>
    public float ShownProgress { get; private set; }

    /// <summary>Sent when the repair button is pressed.</summary>
    public GameSignal RepairPressed { get; } = new();

    /// <summary>Builds the layouts into <paramref name="screen"/>'s station region, all hidden.</summary>
    public static StationPanel Build(InventoryScreen screen, int resultSlots = 6, int storageSlots = 8)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var area = screen.StationArea;
        var panel = area.GameObject.AddComponent<StationPanel>(p => p._screen = screen);
        var ui = UISystem.Current.Theme;
        var t = screen.Options.Theme;
        float s = t.SlotSize, title = t.SectionTitleHeight, width = t.StationAreaWidth - 2 * ui.Padding;
        panel._barWidth = width;

        // ---- smelting ----
        panel._smelting = UIFactory.CreateObject("Smelting Layout", area.Transform);
        panel._smelting.GetRectTransform().Stretch();
        var st = panel._smelting.Transform;
        Title(st, "Input", 0, 0, s + 20, title);
        panel._input = Single(st, InputName, 0, title, t);
        panel._input.Container.Accepts = stack => stack.HasProperty(ItemPropertyNames.BurnTime);
        Title(st, "Fuel", s + t.SlotGap * 4, 0, s + 20, title);
        panel._fuel = Single(st, FuelName, s + t.SlotGap * 4, title, t);
        panel._fuel.Container.Accepts = stack => stack.HasProperty(ItemPropertyNames.FuelTime);
        panel._burnState = UIFactory.Label(st, "", ui.FontSmall, TextAnchor.MiddleLeft, ui.TextMuted, "Burn State");
        panel._burnState.RectTransform.Place(2 * (s + t.SlotGap * 4), title, width - 2 * (s + t.SlotGap * 4), s);
        panel._smeltBar = Bar(st, "Progress", title + s + 10, width);
        float resultsTop = title + s + 30;
        Title(st, "Result", 0, resultsTop, width, title);
        panel._results = SlotContainerView.Create(st, ResultsName, 3, resultSlots, t);
        var rs = SlotContainerView.GridSize(resultSlots, 3, t);
        panel._results.RectTransform.Place(0, resultsTop + title, rs.X, rs.Y);
        // results are taken out, never put in
        panel._results.Container.Accepts = _ => false;
        panel._smelting.SetActive(false);

        // ---- anvil ----
        panel._anvil = UIFactory.CreateObject("Anvil Layout", area.Transform);
        panel._anvil.GetRectTransform().Stretch();
        var at = panel._anvil.Transform;
        Title(at, "Item", 0, 0, s + 20, title);
        panel._anvilInput = Single(at, AnvilInputName, 0, title, t);
        panel._anvilInput.Container.Accepts = stack => stack.DurabilityProperty is not null;
        Title(at, "Repaired", width - s, 0, s + 20, title);
        panel._anvilResult = Single(at, AnvilResultName, width - s, title, t);
        panel._anvilResult.Container.Accepts = _ => false;
        panel._anvilBar = Bar(at, "Progress", title + s + 10, width);
        panel._requirements = UIFactory.Label(at, "", ui.FontSmall, TextAnchor.UpperLeft, ui.Text, "Requirements");
        panel._requirements.RectTransform.Place(0, title + s + 30, width, 150);
        panel._repair = UIFactory.Button(at, "REPAIR", panel.RepairPressed.Send, ButtonStyle.Accent, "Repair Button");
        panel._repair.RectTransform.Place(0, title + s + 190, width, ui.ControlHeight);
        panel._anvil.SetActive(false);

        // ---- storage ----
        panel._storage = UIFactory.CreateObject("Storage Layout", area.Transform);
        panel._storage.GetRectTransform().Stretch();
        panel._storageGrid = SlotContainerView.Create(panel._storage.Transform, StorageName, StorageColumns, storageSlots, t);
        var gs = SlotContainerView.GridSize(storageSlots, StorageColumns, t);
        panel._storageGrid.RectTransform.Place(0, 0, gs.X, gs.Y);
        panel._storage.SetActive(false);
        return panel;
    }

    static void Title(Transform parent, string text, float x, float y, float w, float h)
    {
        var ui = UISystem.Current.Theme;
        var label = UIFactory.Label(parent, text, ui.FontSmall, TextAnchor.UpperLeft, ui.TextMuted, text + " Title");
        label.FontStyle = FontStyle.Bold;
        label.RectTransform.Place(x, y, w, h);
    }

    static SlotContainerView Single(Transform parent, string name, float x, float y, InventoryTheme t)
    {
        var view = SlotContainerView.Create(parent, name, 1, 1, t);
        view.RectTransform.Place(x, y, t.SlotSize, t.SlotSize);
        return view;
    }

    static Image Bar(Transform parent, string name, float y, float width)
    {
        var back = UIFactory.Panel(parent, name, new Color(0, 0, 0, 0.45f), cornerRadius: 3);
        back.RectTransform.Place(0, y, width, 10);
        var fill = UIFactory.Panel(back.Transform, "Fill", UISystem.Current.Theme.Accent, cornerRadius: 3);
        fill.RectTransform.Place(0, 0, 0, 10);
        return fill;
    }

    /// <summary>Shows the smelting layout with a station's holders.</summary>
    public void ShowSmelting(string title, IReadOnlyList<ItemHolder> results, ItemHolder fuel, ItemHolder input)
    {
        Unlink();
        _results.Container.Setup(results);
        _results.Sync();
        _fuel.Container.Setup([fuel]);
        _fuel.Sync();
        _input.Container.Setup([input]);
        _input.Sync();
        Show(StationLayout.Smelting, title);
    }

    /// <summary>Shows the anvil layout with its two holders.</summary>
    public void ShowAnvil(string title, ItemHolder input, ItemHolder result)
    {
        Unlink();
        _anvilInput.Container.Setup([input]);
        _anvilInput.Sync();
        _anvilResult.Container.Setup([result]);
        _anvilResult.Sync();
        Show(StationLayout.Anvil, title);
    }

    /// <summary>Shows the storage layout with the box's holders.</summary>
    public void ShowStorage(string title, IReadOnlyList<ItemHolder> holders)
    {
        Unlink();
        _storageGrid.Container.Setup(holders);
        _storageGrid.Sync();
        Show(StationLayout.Storage, title);
    }

    /// <summary>Hides every layout and lets go of the station's holders.</summary>
    public void Hide()
    {
        Unlink();
        _layout = StationLayout.None;
        _smelting.SetActive(false);
        _anvil.SetActive(false);
        _storage.SetActive(false);
        if (IsAlive(_screen) && _screen.IsStationShown) _screen.HideStation();
    }

    /// <summary>The progress bar of the layout shown, 0 to 1.</summary>
    public void SetProgress(float progress)
    {
        if (!float.IsFinite(progress)) progress = 0f;
        ShownProgress = Math.Clamp(progress, 0f, 1f);
        var bar = _layout == StationLayout.Anvil ? _anvilBar : _smeltBar;
        bar.RectTransform.Place(0, 0, _barWidth * ShownProgress, 10);
    }

    public void SetBurning(bool burning)
        => _burnState.Value = burning ? "<color=#FF8A3D>Burning</color>" : "Not burning";

    public void SetRequirements(string text) => _requirements.Value = text ?? "";

    public void SetRepairEnabled(bool enabled) => _repair.Interactable = enabled;

    void Show(StationLayout layout, string title)
    {
        _layout = layout;
        _smelting.SetActive(layout == StationLayout.Smelting);
        _anvil.SetActive(layout == StationLayout.Anvil);
        _storage.SetActive(layout == StationLayout.Storage);
        SetProgress(0f);
        _screen.ShowStation(title);
    }

    void Unlink()
    {
        // a station's holders are shown by at most one window; empty containers let go of them
        foreach (var view in new[] { _results, _fuel, _input, _anvilInput, _anvilResult, _storageGrid })
        {
            view.Container.Setup([]);
            view.Sync();
        }
    }
}

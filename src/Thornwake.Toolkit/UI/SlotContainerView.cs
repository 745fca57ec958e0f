using System.Globalization;
using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.UI;

/// <summary>
/// The on-screen grid of one <see cref="SlotContainer"/>: one <see cref="SlotView"/> per
/// slot, row by row. The container's slots appear when its owner sets it up with holders;
/// the view binds each new slot to the view at its position as soon as the container reports
/// it (adding views when the container has more slots than the grid), so the window can be
/// built before the inventory exists. Views beyond the container's slots show an empty frame.
/// </summary>
public sealed class SlotContainerView : UIBehaviour
{
    readonly List<SlotView> _views = new();
    SlotContainer _container = null!;
    InventoryTheme _theme = InventoryTheme.Default;
    int _columns = 1;

    public SlotContainer Container => _container;
    public IReadOnlyList<SlotView> Views => _views;
    public int Columns => _columns;

    /// <summary>Sent with each view the grid makes (the builder styles them: placeholders, key numbers).</summary>
    public GameSignal<SlotView> ViewCreated { get; } = new();

    /// <summary>The view at slot <paramref name="index"/>, or null.</summary>
    public SlotView? ViewOf(int index) => index >= 0 && index < _views.Count ? _views[index] : null;

    /// <summary>The view that shows <paramref name="slot"/>, or null.</summary>
    public SlotView? ViewOf(ItemSlot? slot) => slot is null ? null : _views.FirstOrDefault(v => ReferenceEquals(v.Slot, slot));

    /// <summary>
    /// A grid named <paramref name="containerName"/> with <paramref name="columns"/> columns
    /// and <paramref name="views"/> empty views, its container registered with the client's
    /// registry (also when it is built under a hidden object).
    /// </summary>
    public static SlotContainerView Create(Transform parent, string containerName, int columns, int views, InventoryTheme? theme = null)
    {
        var t = theme ?? InventoryTheme.Default;
        columns = Math.Max(1, columns);
        var go = UIFactory.CreateObject(containerName, parent);
        var container = go.AddComponent<SlotContainer>(c => c.m_Name = containerName);
        go.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(t.SlotSize, t.SlotSize);
            g.Spacing = new Vector2(t.SlotGap, t.SlotGap);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = columns;
        });
        var view = go.AddComponent<SlotContainerView>(v =>
        {
            v._container = container;
            v._theme = t;
            v._columns = columns;
        });
        container.SlotRefreshed.AddListener(view.OnSlotRefreshed);
        ContainerRegistry.For(ClientContext.Current).Register(container);
        view.EnsureViews(Math.Max(0, views));
        view.Sync();
        go.GetRectTransform().SizeDelta = GridSize(Math.Max(1, views), columns, t);
        return view;
    }

    /// <summary>The size of a grid of <paramref name="count"/> slots in <paramref name="columns"/> columns.</summary>
    public static Vector2 GridSize(int count, int columns, InventoryTheme? theme = null)
    {
        var t = theme ?? InventoryTheme.Default;
        columns = Math.Max(1, Math.Min(columns, Math.Max(1, count)));
        int rows = (Math.Max(1, count) + columns - 1) / columns;
        return new Vector2(columns * t.SlotSize + (columns - 1) * t.SlotGap, rows * t.SlotSize + (rows - 1) * t.SlotGap);
    }

    void EnsureViews(int count)
    {
        while (_views.Count < count)
        {
            var v = SlotView.Create(Transform, "Slot " + _views.Count.ToString(CultureInfo.InvariantCulture), _theme);
            _views.Add(v);
            ViewCreated.Send(v);
        }
    }

    void OnSlotRefreshed(ItemSlot slot)
    {
        if (slot.Index >= _views.Count || !ReferenceEquals(_views[slot.Index].Slot, slot)) Sync();
    }

    /// <summary>Binds every slot of the container to the view at its position.</summary>
    public void Sync()
    {
        if (IsDestroyed) return;
        var slots = _container.Slots;
        EnsureViews(slots.Count);
        for (int i = 0; i < _views.Count; i++)
            _views[i].Bind(i < slots.Count ? slots[i] : null);
    }

    protected override void OnDestroyed()
    {
        if (_container is not null) _container.SlotRefreshed.RemoveListener(OnSlotRefreshed);
    }
}

/// <summary>
/// The hotbar's row: the slot grid of the "Hotbar" container with the key numbers 1 to n
/// and the selection frame on the slot in hand. The game's hotbar logic decides which slot
/// is selected and calls <see cref="Select"/>.
/// </summary>
public sealed class HotbarView : UIBehaviour
{
    SlotContainerView _slots = null!;
    int _selected = -1;

    public SlotContainerView Slots => _slots;
    public SlotContainer Container => _slots.Container;

    /// <summary>The slot with the selection frame, -1 for none.</summary>
    public int SelectedIndex => _selected;

    public static HotbarView Create(Transform parent, string containerName, int size, InventoryTheme? theme = null)
    {
        var grid = SlotContainerView.Create(parent, containerName, Math.Max(1, size), size, theme);
        grid.ViewCreated.AddListener(HintOf(grid));
        for (int i = 0; i < grid.Views.Count; i++) grid.Views[i].SetKeyHint(KeyOf(i));
        return grid.GameObject.AddComponent<HotbarView>(h => h._slots = grid);
    }

    static Action<SlotView> HintOf(SlotContainerView grid) => v => v.SetKeyHint(KeyOf(grid.Views.Count - 1));

    static string? KeyOf(int i) => i < 9 ? (i + 1).ToString(CultureInfo.InvariantCulture) : null;

    /// <summary>Moves the selection frame to slot <paramref name="index"/> (clamped into the row; -1 removes it).</summary>
    public void Select(int index)
    {
        var views = _slots.Views;
        if (views.Count == 0) index = -1;
        else if (index >= 0) index = Math.Clamp(index, 0, views.Count - 1);
        else index = -1;
        _selected = index;
        for (int i = 0; i < views.Count; i++) views[i].Selected = i == index;
    }
}

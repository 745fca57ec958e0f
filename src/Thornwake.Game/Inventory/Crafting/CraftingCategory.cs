using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Toolkit;

namespace Thornwake.Game.Inventory.Crafting;

/// <summary>
/// One category button of the crafting panel or the shop: a display name and the catalog
/// categories it covers. Picking it sends <see cref="Selected"/> with itself.
/// </summary>
public sealed class CraftingCategory : Component
{
    public string m_DisplayName = "";
    /// <summary>The catalog categories this button covers (exact names).</summary>
    public List<string> m_ItemCategories = new();

    public GameSignal<CraftingCategory> Selected { get; } = new();

    public string DisplayName => m_DisplayName;

    public bool Covers(string catalogCategory) => m_ItemCategories.Contains(catalogCategory);

    /// <summary>The player picks this category.</summary>
    public void Select() => Selected.Send(this);
}

/// <summary>
/// A bar of <see cref="CraftingCategory"/> buttons found among its children, with the
/// highlight drawn behind the selected one and its name shown: the crafting panel's
/// categories and the shop's are both made of it.
/// </summary>
public abstract class CategoryBar : Component
{
    public const string NoCategoriesWarning = "No categories were found as children, this menu is useless!";

    public readonly ObservedValue<CraftingCategory?> SelectedCategory = new(null);
    public CraftingCategory? m_FirstSelected;
    /// <summary>Template path of the highlight drawn behind the selected category; none when empty.</summary>
    public string? m_SelectionHighlight;
    public Text? m_CategoryName;
    public CraftingCategory[] m_Categories = [];
    public GameObject? m_SpawnedBackground;

    readonly Action<CraftingCategory> _onSelected;

    protected CategoryBar() => _onSelected = OnCategorySelected;

    protected override void Awake()
    {
        m_Categories = GetComponentsInChildren<CraftingCategory>(true);
        if (m_Categories.Length == 0)
        {
            Log.LogWarning(NoCategoriesWarning);
            return;
        }
        foreach (var c in m_Categories) c.Selected.AddListener(_onSelected);
    }

    protected override void OnDestroy()
    {
        foreach (var c in m_Categories)
            if (IsAlive(c)) c.Selected.RemoveListener(_onSelected);
    }

    protected override void Start()
    {
        if (m_Categories.Length == 0) return;
        if (!string.IsNullOrEmpty(m_SelectionHighlight) && m_Categories[0].Transform.Parent is { } parent)
        {
            m_SpawnedBackground = Context.Templates.TryInstantiate(m_SelectionHighlight!, default, System.Numerics.Quaternion.Identity);
            if (m_SpawnedBackground is not null)
            {
                m_SpawnedBackground.Transform.SetParent(parent, false);
                m_SpawnedBackground.Transform.LocalScale = System.Numerics.Vector3.One;
                m_SpawnedBackground.SetActive(false);
            }
        }
        if (m_FirstSelected is not null)
        {
            SelectedCategory.Set(m_FirstSelected);
            OnCategorySelected(m_FirstSelected);
        }
    }

    void OnCategorySelected(CraftingCategory category)
    {
        if (m_SpawnedBackground is not null && IsAlive(m_SpawnedBackground))
        {
            if (!m_SpawnedBackground.ActiveSelf) m_SpawnedBackground.SetActive(true);
            if (m_SpawnedBackground.Transform.SiblingIndex != 0) m_SpawnedBackground.Transform.SetAsFirstSibling();
            var rect = m_SpawnedBackground.GetRectTransform();
            var target = category.GameObject.GetRectTransform();
            rect.AnchorMin = target.AnchorMin;
            rect.AnchorMax = target.AnchorMax;
            rect.Pivot = target.Pivot;
            rect.AnchoredPosition = target.AnchoredPosition;
            rect.SizeDelta = target.SizeDelta;
        }
        if (m_CategoryName is not null) m_CategoryName.Value = category.DisplayName;
        SelectedCategory.Set(category);
        OnSelected(category);
    }

    /// <summary>Called after each selection.</summary>
    protected virtual void OnSelected(CraftingCategory category) { }

    /// <summary>
    /// A column of category buttons under <paramref name="parent"/> with a bar of type
    /// <typeparamref name="TBar"/> on it, the first category selected at start. The bar is
    /// added after its buttons: it finds its categories among its children when it wakes.
    /// </summary>
    public static TBar BuildColumn<TBar>(Transform parent, IReadOnlyList<(string Name, string[] Covers)> categories, float width, float height, string? highlightTemplate)
        where TBar : CategoryBar, new()
    {
        var t = UISystem.Current.Theme;
        var column = UIFactory.CreateObject("Categories", parent).GetRectTransform().Place(0, 0, width, height);
        CraftingCategory? first = null;
        for (int i = 0; i < categories.Count; i++)
        {
            var (name, covers) = categories[i];
            var b = UIFactory.Button(column.Transform, name.ToUpperInvariant(), null, ButtonStyle.Flat, name + " Category");
            b.RectTransform.Place(0, i * (t.ControlHeight + 6), width, t.ControlHeight);
            var cat = b.GameObject.AddComponent<CraftingCategory>(c => { c.m_DisplayName = name; c.m_ItemCategories = [.. covers]; });
            b.OnClick.AddListener(cat.Select);
            first ??= cat;
        }
        return column.GameObject.AddComponent<TBar>(m => { m.m_SelectionHighlight = highlightTemplate; m.m_FirstSelected = first; });
    }
}

/// <summary>The crafting panel's categories; the recipe list follows <see cref="CategoryBar.SelectedCategory"/>.</summary>
public sealed class CraftingMenu : CategoryBar
{
}

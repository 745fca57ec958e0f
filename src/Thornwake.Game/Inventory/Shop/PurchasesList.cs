using Thornwake.Engine;
using Thornwake.Game.Inventory.Crafting;
using Thornwake.Toolkit;

namespace Thornwake.Game.Inventory.Shop;

/// <summary>The shop's category bar: the crafting categories' bar that also shows the item list on every selection.</summary>
public sealed class PurchasesMenu : CategoryBar
{
    public GameObject? itemsList;

    protected override void OnSelected(CraftingCategory category)
    {
        if (itemsList is not null && IsAlive(itemsList)) itemsList.SetActive(true);
    }
}

/// <summary>One row of the shop: an item for sale, its shown name, icon and price; its button asks to buy it.</summary>
public sealed class PurchaseEntry : Component
{
    public ItemDefinition? item;
    public Text? NameText;
    public Image? Icon;
    public Text? PriceText;
    public string ShownName = "";
    public int price;
    public PurchasesManager? PurchasesManager;

    /// <summary>Fills the row for <paramref name="definition"/>.</summary>
    public void Fill(ItemDefinition definition, PurchasesManager? manager)
    {
        item = definition;
        PurchasesManager = manager;
        price = definition.PurchasePrice;
        ShownName = EntryName(definition);
        if (NameText is not null) NameText.Value = ShownName;
        if (Icon is not null) Icon.Sprite = new Sprite(definition.Icon);
        if (PriceText is not null) PriceText.Value = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The shown name of an entry: the display name (or name), with " x{amount}" in white when more than one unit comes.</summary>
    public static string EntryName(ItemDefinition definition)
    {
        string name = string.IsNullOrEmpty(definition.DisplayName) ? definition.Name : definition.DisplayName;
        return definition.PurchaseAmount > 1 ? name + " <color=#ffffffff>x" + definition.PurchaseAmount.ToString(System.Globalization.CultureInfo.InvariantCulture) + "</color>" : name;
    }

    /// <summary>Bound to the row's button.</summary>
    public void Select() => PurchasesManager?.SelectItem(this);
}

/// <summary>
/// The shop's list: one entry for each item of the catalog with a price above 0, grouped by
/// catalog category, made once; the selected shop category shows the groups it covers.
/// </summary>
public sealed class PurchasesList : Component
{
    /// <summary>A catalog category's name and the entry objects of its sold items.</summary>
    public sealed record CategoryGroup(string Name, List<GameObject> Entries);

    public readonly GameSignal RecipesGenerated = new();
    public PurchasesManager? m_PurchasesManager;
    public PurchasesMenu? m_PurchasesMenu;
    public RectTransform? m_ListTransform;
    /// <summary>Template path of one row (an object with a <see cref="PurchaseEntry"/>).</summary>
    public string? m_PurchaseTemplate;
    public List<CategoryGroup> m_ItemsByCategory = new();

    /// <summary>The catalog the entries come from; the inventory's by default.</summary>
    public Func<ItemCatalog?> Catalog { get; set; } = () => InventoryController.Instance?.Database;

    public IReadOnlyList<CategoryGroup> ItemsByCategory => m_ItemsByCategory;

    protected override void Awake()
    {
        if (m_PurchasesMenu is null) return;
        m_PurchasesMenu.SelectedCategory.AddChangeListener(_ => ScrollToTop());
        m_PurchasesMenu.SelectedCategory.AddChangeListener(Filter);
    }

    protected override void Start()
    {
        Generate();
        ScrollToTop();
        if (m_PurchasesMenu?.SelectedCategory.Get() is { } selected) Filter(selected);
    }

    void ScrollToTop()
    {
        if (m_ListTransform is not null) m_ListTransform.AnchoredPosition = m_ListTransform.AnchoredPosition with { Y = 0f };
    }

    void Generate()
    {
        if (Catalog() is not { } catalog || m_ListTransform is null || string.IsNullOrEmpty(m_PurchaseTemplate)) return;
        foreach (var category in catalog.Categories)
        {
            var group = new CategoryGroup(category.Name, new List<GameObject>());
            m_ItemsByCategory.Add(group);
            foreach (var item in category.Items)
            {
                if (item.PurchasePrice <= 0) continue;
                var go = Context.Templates.TryInstantiate(m_PurchaseTemplate!, default, System.Numerics.Quaternion.Identity);
                if (go?.GetComponent<PurchaseEntry>() is not { } entry) continue;
                go.Transform.SetParent(m_ListTransform.Transform, false);
                go.Name = $"Purchase Slot ({item.Name})";
                go.SetActive(true);
                entry.Fill(item, m_PurchasesManager);
                group.Entries.Add(go);
            }
        }
        RecipesGenerated.Send();
    }

    void Filter(CraftingCategory? selected)
    {
        foreach (var group in m_ItemsByCategory)
        {
            bool shown = selected is not null && selected.Covers(group.Name);
            foreach (var go in group.Entries)
                if (IsAlive(go)) go.SetActive(shown);
        }
    }
}

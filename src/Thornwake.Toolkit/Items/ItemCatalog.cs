/*
 * Holds the checked set of item definitions and answers lookups by id, name and category. Create
 * is the gate: a first pass over the input checks each item by itself and for clashing ids and
 * names, a second resolves recipe ingredients to ids, and the private constructor runs only when
 * the error list stayed empty. The id and name indexes are built once from the flat item list and
 * point at the same definition objects as the categories. No method here changes a catalog after
 * it is built.
 */
namespace Thornwake.Toolkit.Items;

/// <summary>One category of the catalog with its items in order.</summary>
public sealed class ItemCategory
{
    public ItemCategory(string name, IReadOnlyList<ItemDefinition> items)
    {
        Name = name;
        Items = items;
    }

    public string Name { get; }
    public IReadOnlyList<ItemDefinition> Items { get; }

    public override string ToString() => $"{Name} ({Items.Count})";
}

/// <summary>
/// Every item definition of the game, by id and by name (exact, case-sensitive), with the
/// categories in their order. Built only through <see cref="ItemCatalogLoader"/> or
/// <see cref="Create"/>, which refuse inconsistent data.
/// </summary>
public sealed class ItemCatalog
{
    readonly Dictionary<int, ItemDefinition> _byId;
    readonly Dictionary<string, ItemDefinition> _byName;

    /// <summary>
    /// ToDictionary throws on a repeated key, so ids and names must already be proven unique;
    /// Create does that before calling.
    /// </summary>
    ItemCatalog(IReadOnlyList<ItemCategory> categories, IReadOnlyList<ItemDefinition> items)
    {
        Categories = categories;
        Items = items;
        _byId = items.ToDictionary(i => i.Id);
        _byName = items.ToDictionary(i => i.Name, StringComparer.Ordinal);
    }

    public IReadOnlyList<ItemCategory> Categories { get; }
    /// <summary>All items, category by category, each category in its own order.</summary>
    public IReadOnlyList<ItemDefinition> Items { get; }
    public int Count => Items.Count;

    public ItemDefinition? FindById(int id) => _byId.GetValueOrDefault(id);

    /// <summary>
    /// A dictionary lookup throws on a null key, so null is answered with null before it gets
    /// there.
    /// </summary>
    public ItemDefinition? FindByName(string name) => name is null ? null : _byName.GetValueOrDefault(name);

    public bool TryGetById(int id, out ItemDefinition definition) => _byId.TryGetValue(id, out definition!);

    public bool TryGetByName(string name, out ItemDefinition definition)
    {
        // Set first because a null name short-circuits the return and would leave the out
        // parameter unassigned.
        definition = null!;
        return name is not null && _byName.TryGetValue(name, out definition!);
    }

    public ItemCategory? FindCategory(string name) => Categories.FirstOrDefault(c => c.Name == name);

    /// <summary>
    /// Builds a catalog from categories of definitions, checking that ids and names are
    /// unique, stack sizes are at least 1, recipe ingredients exist and known properties have
    /// their kind. On any problem the answer is null and <paramref name="errors"/> says why.
    /// Recipe ingredients come back with their item ids filled in.
    /// </summary>
    public static ItemCatalog? Create(IEnumerable<(string Category, IReadOnlyList<ItemDefinition> Items)> categories, out List<string> errors)
    {
        errors = new List<string>();
        // Copied to a list because the sequence is walked three times below and may be lazy.
        var cats = categories.ToList();
        var ids = new Dictionary<int, string>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var categoryNames = new HashSet<string>(StringComparer.Ordinal);

        foreach (var (category, items) in cats)
        {
            if (string.IsNullOrWhiteSpace(category)) errors.Add("A category has no name.");
            else if (!categoryNames.Add(category)) errors.Add($"Category \"{category}\" appears twice.");
            foreach (var item in items)
            {
                // Falls back to the id alone when the name is missing, so the later messages can
                // still point at an item.
                string label = string.IsNullOrEmpty(item.Name) ? $"item {item.Id}" : $"item \"{item.Name}\" ({item.Id})";
                if (string.IsNullOrWhiteSpace(item.Name)) errors.Add($"Item {item.Id} in \"{category}\" has no name.");
                else if (!names.Add(item.Name)) errors.Add($"Item name \"{item.Name}\" is used twice.");
                // The first holder of an id stays recorded: if "a", "b" and "c" share id 7, the
                // errors name "a" with "b" and then "a" with "c".
                if (ids.TryGetValue(item.Id, out var other)) errors.Add($"Item id {item.Id} is used by \"{other}\" and \"{item.Name}\".");
                else ids[item.Id] = item.Name;
                if (item.Id < 0) errors.Add($"{label} has a negative id.");
                if (item.StackSize < 1) errors.Add($"{label} has stack size {item.StackSize}; it must be at least 1.");
                if (item.Category != category) errors.Add($"{label} names category \"{item.Category}\" but is listed under \"{category}\".");
                CheckProperties(item, label, errors);
                if (item.IsCraftable && item.Recipe is null) errors.Add($"{label} is craftable but has no recipe.");
                if (item.IsBuildable && string.IsNullOrWhiteSpace(item.BuildingPiece)) errors.Add($"{label} is buildable but names no building piece.");
                // An amount of 0 passes, since ItemDefinition.UnitsPerPurchase turns anything
                // below 2 into 1 unit; an item that is not for sale is not checked.
                if (item.PurchasePrice > 0 && item.PurchaseAmount < 0) errors.Add($"{label} has a negative purchase amount.");
                if (item.Recipe is { } r)
                {
                    if (r.Duration < 0) errors.Add($"{label} has a recipe with a negative duration.");
                    if (r.CraftedAmount < 1) errors.Add($"{label} has a recipe that makes {r.CraftedAmount} units; it must make at least 1.");
                    if (r.Ingredients.Count == 0) errors.Add($"{label} has a recipe without ingredients.");
                    foreach (var ing in r.Ingredients)
                        if (ing.Amount < 1) errors.Add($"{label} needs {ing.Amount} of \"{ing.ItemName}\"; an ingredient amount must be at least 1.");
                }
            }
        }

        // ingredients are checked once every name is known
        var byName = new Dictionary<string, ItemDefinition>(StringComparer.Ordinal);
        // TryAdd keeps the first of two equal names instead of throwing; the duplicate is already
        // in the errors, so the catalog is refused anyway.
        foreach (var (_, items) in cats)
            foreach (var item in items)
                if (!string.IsNullOrEmpty(item.Name)) byName.TryAdd(item.Name, item);

        var resolvedCategories = new List<ItemCategory>(cats.Count);
        var all = new List<ItemDefinition>();
        foreach (var (category, items) in cats)
        {
            var list = new List<ItemDefinition>(items.Count);
            foreach (var item in items)
            {
                var def = item;
                if (item.Recipe is { } r)
                {
                    var resolved = new List<RecipeIngredient>(r.Ingredients.Count);
                    foreach (var ing in r.Ingredients)
                    {
                        if (!byName.TryGetValue(ing.ItemName ?? "", out var found))
                        {
                            errors.Add($"The recipe of \"{item.Name}\" needs \"{ing.ItemName}\", which is not in the catalog.");
                            continue;
                        }
                        // Comparing references works because byName holds the input objects, not
                        // the copies made below.
                        if (found == item) errors.Add($"The recipe of \"{item.Name}\" needs the item itself.");
                        // The id comes from the name lookup and replaces whatever ItemId the
                        // ingredient carried; the with expression leaves the input record
                        // unchanged.
                        resolved.Add(ing with { ItemId = found.Id });
                    }
                    def = CopyWithRecipe(item, r with { Ingredients = resolved });
                }
                list.Add(def);
                all.Add(def);
            }
            resolvedCategories.Add(new ItemCategory(category, list));
        }

        return errors.Count > 0 ? null : new ItemCatalog(resolvedCategories, all);
    }

    /// <summary>
    /// A name that ExpectedTypes does not list is accepted with any type; only a repeat of it is an
    /// error.
    /// </summary>
    static void CheckProperties(ItemDefinition item, string label, List<string> errors)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in item.Properties)
        {
            if (!seen.Add(p.Name)) errors.Add($"{label} has the property \"{p.Name}\" twice.");
            if (ItemPropertyNames.ExpectedTypes.TryGetValue(p.Name, out var expected) && expected != p.Type)
                errors.Add($"{label}: property \"{p.Name}\" must be of type {TypeName(expected)}, not {TypeName(p.Type)}.");
        }
    }

    /// <summary>
    /// The names match the "type" words of the catalog JSON; "string" also covers a value outside
    /// the cases listed here.
    /// </summary>
    internal static string TypeName(ItemPropertyType type) => type switch
    {
        ItemPropertyType.Float => "float",
        ItemPropertyType.Int => "int",
        ItemPropertyType.Bool => "bool",
        _ => "string",
    };

    /// <summary>
    /// Definitions are init-only, so attaching the resolved recipe means building a new object and
    /// leaving the input as it was. A property added to ItemDefinition must be copied here too, or
    /// items with a recipe would fall back to its default value while items without one keep
    /// theirs.
    /// </summary>
    static ItemDefinition CopyWithRecipe(ItemDefinition d, Recipe recipe) => new()
    {
        Id = d.Id,
        Name = d.Name,
        DisplayName = d.DisplayName,
        Description = d.Description,
        Category = d.Category,
        Icon = d.Icon,
        WorldObject = d.WorldObject,
        StackSize = d.StackSize,
        Properties = d.Properties,
        Recipe = recipe,
        PurchasePrice = d.PurchasePrice,
        PurchaseAmount = d.PurchaseAmount,
        IsCraftable = d.IsCraftable,
        IsBuildable = d.IsBuildable,
        BuildingPiece = d.BuildingPiece,
    };
}

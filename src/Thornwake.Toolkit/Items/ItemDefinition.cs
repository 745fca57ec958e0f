namespace Thornwake.Toolkit.Items;

/// <summary>One ingredient of a recipe: an item (by name, with its id once the catalog is built) and the units one craft needs.</summary>
public sealed record RecipeIngredient(string ItemName, int Amount)
{
    /// <summary>Id of the item named <see cref="ItemName"/> in the catalog that holds the recipe; -1 before it is resolved.</summary>
    public int ItemId { get; init; } = -1;
}

/// <summary>How an item is made: ingredients per craft, whole seconds per craft and the units one craft gives.</summary>
public sealed record Recipe(IReadOnlyList<RecipeIngredient> Ingredients, int Duration, int CraftedAmount = 1);

/// <summary>
/// The catalog's description of one kind of item. Definitions are shared by every stack of
/// that item and are not changed while the game runs; a stack copies the property values.
/// </summary>
public sealed class ItemDefinition
{
    public required int Id { get; init; }
    public required string Name { get; init; }
    /// <summary>Name shown to the player; empty means <see cref="Name"/>.</summary>
    public string DisplayName { get; init; } = "";
    public string Description { get; init; } = "";
    /// <summary>Name of the catalog category this item is listed under.</summary>
    public string Category { get; init; } = "";
    /// <summary>Name of the procedural icon the interface draws (see <see cref="IconNames"/>).</summary>
    public string Icon { get; init; } = "";
    /// <summary>World template of a dropped unit, created as "Pickups/" + this name; empty when it cannot be dropped.</summary>
    public string WorldObject { get; init; } = "";
    public int StackSize { get; init; } = 1;
    public IReadOnlyList<ItemPropertyValue> Properties { get; init; } = [];
    public Recipe? Recipe { get; init; }
    /// <summary>Coins one purchase costs; 0 or less means the shop does not sell it.</summary>
    public int PurchasePrice { get; init; }
    /// <summary>Units one purchase delivers; below 2 delivers 1.</summary>
    public int PurchaseAmount { get; init; }
    /// <summary>Listed in the crafting panel (and repairable at the anvil when it has durability).</summary>
    public bool IsCraftable { get; init; }
    /// <summary>A building piece: placed in the world rather than dropped.</summary>
    public bool IsBuildable { get; init; }
    /// <summary>Building template of a buildable item, created as "Placement/" + this name.</summary>
    public string BuildingPiece { get; init; } = "";

    /// <summary>The display name, or the name when there is none.</summary>
    public string ShownName => string.IsNullOrEmpty(DisplayName) ? Name : DisplayName;

    public bool HasWorldObject => !string.IsNullOrEmpty(WorldObject);
    public bool IsSold => PurchasePrice > 0;
    /// <summary>Units one purchase actually delivers.</summary>
    public int UnitsPerPurchase => PurchaseAmount < 2 ? 1 : PurchaseAmount;

    /// <summary>The definition's own value of the property named <paramref name="name"/>, or null.</summary>
    public ItemPropertyValue? FindProperty(string name) => ItemProperties.GetPropertyValue(Properties, name);

    public bool HasProperty(string name) => FindProperty(name) is not null;

    /// <summary>Fresh copies of the property values, for a new stack.</summary>
    public List<ItemPropertyValue> CopyProperties()
    {
        var list = new List<ItemPropertyValue>(Properties.Count);
        foreach (var p in Properties) list.Add(p.Clone());
        return list;
    }

    public override string ToString() => $"{Name} ({Id})";
}

/// <summary>A crafting request: which item to make and how many crafts.</summary>
public sealed record CraftRequest(ItemDefinition Result, int Amount);

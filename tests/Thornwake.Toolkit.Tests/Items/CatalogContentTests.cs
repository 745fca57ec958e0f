/*
 * Walks the parsed item catalog and asserts rules that tie its fields to each other and to the
 * tables the game reads, such as ItemPropertyNames and IconNames. The catalog is parsed once into
 * the static s_result and shared by the tests, so a test must not change an item. Tests reach it
 * through Catalog, which throws with the parser's errors when the data was refused, so a failure
 * shows the cause instead of a null reference.
 */
using Thornwake.Game;
using Thornwake.Game.Content;

namespace Thornwake.Toolkit.Tests.Items;

/// <summary>Sweeps the game's items.json: it loads, and every item is consistent with what the game reads from it.</summary>
public class CatalogContentTests
{
    static readonly ItemCatalogLoadResult s_result = ItemCatalogContent.Parse();
    static ItemCatalog Catalog => s_result.Catalog ?? throw new Xunit.Sdk.XunitException("items.json was refused:\n" + string.Join("\n", s_result.Errors));

    [Fact]
    public void The_catalog_loads_with_at_least_40_items_in_seven_categories()
    {
        Assert.Empty(s_result.Errors);
        Assert.True(Catalog.Count >= 40, $"{Catalog.Count} items");
        // The names are compared in order, so moving a category fails just as renaming one does.
        Assert.Equal(["Resources", "Tools", "Weapons", "Food", "Armor", "Building", "Misc"], Catalog.Categories.Select(c => c.Name));
        Assert.All(Catalog.Categories, c => Assert.NotEmpty(c.Items));
    }

    [Fact]
    public void Ids_and_names_are_unique()
    {
        // Distinct compares strings exactly, so two names that differ in case alone count as two.
        Assert.Equal(Catalog.Count, Catalog.Items.Select(i => i.Id).Distinct().Count());
        Assert.Equal(Catalog.Count, Catalog.Items.Select(i => i.Name).Distinct().Count());
    }

    [Fact]
    public void The_starting_tool_is_id_23_a_craftable_tool_with_durability()
    {
        var tool = Catalog.FindById(23);
        Assert.NotNull(tool);
        Assert.Equal("Tools", tool!.Category);
        Assert.True(tool.IsCraftable);
        // A missing property makes the left side null, and null > 0 is false, so an absent
        // durability fails here just like a zero one.
        Assert.True(tool.FindProperty(ItemPropertyNames.Durability)?.Float.Default > 0);
        Assert.True(tool.HasWorldObject);
    }

    [Fact]
    public void Every_recipe_ingredient_is_an_item_of_the_catalog()
    {
        foreach (var item in Catalog.Items.Where(i => i.Recipe is not null))
            foreach (var ing in item.Recipe!.Ingredients)
            {
                var found = Catalog.FindByName(ing.ItemName);
                Assert.True(found is not null, $"{item.Name} needs unknown {ing.ItemName}");
                // An ingredient holds both a name and an id. They must point to the same item, or
                // code that uses one would disagree with code that uses the other.
                Assert.Equal(found!.Id, ing.ItemId);
                Assert.True(ing.Amount >= 1, $"{item.Name}: {ing.ItemName} x {ing.Amount}");
            }
    }

    [Fact]
    public void Craftable_and_buildable_items_have_what_they_need()
    {
        foreach (var item in Catalog.Items)
        {
            // The pattern is false for a null recipe and for an empty ingredient list alike.
            if (item.IsCraftable) Assert.True(item.Recipe is { Ingredients.Count: > 0 }, $"{item.Name} is craftable without a recipe");
            // A buildable item is placed as a piece rather than dropped, so it needs a piece name
            // and a cost and must have no world object, while the other items need one.
            if (item.IsBuildable)
            {
                Assert.False(string.IsNullOrWhiteSpace(item.BuildingPiece), $"{item.Name} names no building piece");
                Assert.True(item.Recipe is { Ingredients.Count: > 0 }, $"{item.Name} costs nothing to build");
                Assert.False(item.HasWorldObject, $"building item {item.Name} cannot be dropped, so it has no world object");
            }
            else Assert.True(item.HasWorldObject, $"{item.Name} has no world object to drop");
        }
    }

    [Fact]
    public void Every_sold_item_has_a_price_and_delivers_at_least_one_unit()
    {
        // Selects on price or amount, so a half-filled entry is caught: price 0 with amount 10 is
        // picked here and fails the price check below.
        var sold = Catalog.Items.Where(i => i.PurchasePrice != 0 || i.PurchaseAmount != 0).ToList();
        Assert.NotEmpty(sold);
        foreach (var item in sold)
        {
            Assert.True(item.PurchasePrice > 0, $"{item.Name} is in the shop without a price");
            Assert.True(item.PurchaseAmount >= 1, $"{item.Name} delivers {item.PurchaseAmount} units");
            Assert.True(item.UnitsPerPurchase <= item.StackSize, $"{item.Name}: one purchase does not fit one stack");
        }
    }

    [Fact]
    public void Known_properties_have_their_kind_and_sensible_values()
    {
        foreach (var item in Catalog.Items)
            foreach (var p in item.Properties)
            {
                // ExpectedTypes acts as the list of permitted names, so a new property has to be
                // entered there before items.json can use it.
                Assert.True(ItemPropertyNames.ExpectedTypes.TryGetValue(p.Name, out var kind), $"{item.Name} has the undocumented property \"{p.Name}\"");
                Assert.Equal(kind, p.Type);
                // Floats must start full: current 80 with default 100 would fail. HealthRestore is
                // exempt, so it may be zero, negative or different from its default.
                if (p.IsFloat && p.Name is not ItemPropertyNames.HealthRestore)
                    Assert.True(p.Float.Default > 0 && p.Float.Current == p.Float.Default, $"{item.Name}: {p}");
            }
    }

    [Fact]
    public void Burnable_inputs_name_a_result_in_the_catalog_and_take_time()
    {
        // Takes items with either half of the pair, so a time without a result and a result
        // without a time both fail below. The two Contains checks keep the loop from passing on an
        // empty set.
        var inputs = Catalog.Items.Where(i => i.HasProperty(ItemPropertyNames.BurnTime) || i.HasProperty(ItemPropertyNames.BurnResult)).ToList();
        Assert.Contains(inputs, i => i.Category == "Food");
        Assert.Contains(inputs, i => i.Category == "Resources");
        foreach (var item in inputs)
        {
            Assert.True(item.HasProperty(ItemPropertyNames.BurnTime), $"{item.Name} has a result but no burn time");
            var result = item.FindProperty(ItemPropertyNames.BurnResult);
            Assert.True(result is not null, $"{item.Name} burns into nothing");
            Assert.True(Catalog.FindByName(result!.String) is not null, $"{item.Name} burns into unknown {result.String}");
        }
        Assert.Contains(Catalog.Items, i => i.HasProperty(ItemPropertyNames.FuelTime));
    }

    [Fact]
    public void Every_icon_is_one_the_window_draws()
    {
        foreach (var item in Catalog.Items)
            Assert.True(IconNames.Contains(item.Icon), $"{item.Name} has the icon \"{item.Icon}\"");
    }

    [Fact]
    public void Armour_covers_head_torso_legs_and_feet_with_defence_and_durability()
    {
        var armour = Catalog.FindCategory("Armor")!.Items;
        foreach (var piece in armour)
        {
            Assert.True(piece.FindProperty(ItemPropertyNames.Defense)?.Int > 0, $"{piece.Name} has no defence");
            Assert.True(piece.HasProperty(ItemPropertyNames.Durability), $"{piece.Name} does not wear");
            // Property values belong to the stack, so pieces sharing one stack would also share
            // one durability.
            Assert.Equal(1, piece.StackSize);
        }
        // Both sides are sorted, so order does not matter, but the sets must match: an uncovered
        // slot fails, and so does a piece without a slot, which adds a null.
        var slots = armour.Select(a => a.FindProperty(ItemPropertyNames.EquipmentSlot)?.String).Distinct().Order();
        Assert.Equal(ItemPropertyNames.EquipmentSlots.Order(), slots);
        Assert.Contains(armour, a => a.HasProperty(ItemPropertyNames.DisableUnderwear));
    }

    /// <summary>
    /// Lookup by name is case-sensitive, so these rows pin the exact spelling.
    /// </summary>
    [Theory]
    [InlineData("Wood")]
    [InlineData("Stone")]
    [InlineData("Stick")]
    [InlineData("Rope")]
    [InlineData("Bow")]
    [InlineData("Arrow")]
    [InlineData("Wooden Spear")]
    [InlineData("Raw Meat")]
    [InlineData("Cooked Meat")]
    [InlineData("Berries")]
    [InlineData("Water Flask")]
    [InlineData("Iron Ore")]
    [InlineData("Iron Ingot")]
    public void The_basic_items_exist(string name) => Assert.NotNull(Catalog.FindByName(name));

    /// <summary>
    /// Renaming a piece means changing the item's name, its BuildingPiece and the row here
    /// together.
    /// </summary>
    [Theory]
    [InlineData("Foundation")]
    [InlineData("Floor")]
    [InlineData("Wall")]
    [InlineData("Doorway")]
    [InlineData("Door")]
    [InlineData("Window Wall")]
    [InlineData("Roof")]
    [InlineData("Stairs")]
    [InlineData("Campfire")]
    [InlineData("Furnace")]
    [InlineData("Anvil")]
    [InlineData("Storage Box")]
    [InlineData("Sleeping Bag")]
    [InlineData("Lamp")]
    public void Every_building_piece_is_a_buildable_item_of_the_same_piece_name(string piece)
    {
        var item = Catalog.FindByName(piece);
        Assert.NotNull(item);
        Assert.True(item!.IsBuildable);
        Assert.Equal(piece, item.BuildingPiece);
        Assert.Equal("Building", item.Category);
    }

    [Fact]
    public void Hatchets_pickaxes_and_weapons_wear_and_a_plan_allows_building()
    {
        foreach (var name in new[] { "Stone Hatchet", "Iron Hatchet", "Stone Pickaxe", "Iron Pickaxe", "Bow", "Wooden Spear" })
            Assert.True(Catalog.FindByName(name)!.HasProperty(ItemPropertyNames.Durability), name);
        Assert.Contains(Catalog.Items, i => i.HasProperty(ItemPropertyNames.AllowsBuilding));
    }

    [Fact]
    public void Food_restores_hunger_or_thirst()
    {
        foreach (var food in Catalog.FindCategory("Food")!.Items)
            Assert.True(SurvivalVitals.IsConsumable(food), food.Name);
        // IsConsumable answers only yes or no, so the flask's water is checked by its value.
        Assert.True(Catalog.FindByName("Water Flask")!.FindProperty(ItemPropertyNames.WaterRestore)!.Float.Current > 0);
    }
}

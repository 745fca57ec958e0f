/*
 * Feeds JSON text to ItemCatalogLoader and checks both outcomes: a catalog without errors, or no
 * catalog and the reasons why. Valid is the good document, and most bad ones are made from it by
 * the Replace helper, so an expected reason can be tied to one edit. Parse hands its errors back
 * in the result, while Load writes them to a logger and returns null.
 */
namespace Thornwake.Toolkit.Tests.Items;

public class ItemCatalogLoaderTests
{
    /// <summary>
    /// Covers optional and alternative forms: the hatchet has no stackSize or craftedAmount, Stone
    /// has no icon, and the recipe gives one ingredient by name and the other by id. The edits
    /// below match this text exactly, spaces included, so a change here may have to be repeated
    /// there.
    /// </summary>
    const string Valid = """
    {
      "notes": ["a test catalog"],
      "categories": [
        { "name": "Resources", "items": [
          { "id": 1, "name": "Wood", "icon": "log", "worldObject": "Wood", "stackSize": 64,
            "properties": [ { "name": "Fuel Time", "type": "float", "value": 20 } ] },
          { "id": 2, "name": "Stone", "stackSize": 64, "purchase": { "price": 5, "amount": 10 } }
        ] },
        { "name": "Tools", "items": [
          { "id": 23, "name": "Stone Hatchet", "displayName": "Hatchet",
            "properties": [
              { "name": "Durability", "type": "float", "current": 80, "default": 100 },
              { "name": "Burn Result", "type": "string", "value": "Wood" },
              { "name": "Allows Building", "type": "bool", "value": true },
              { "name": "Defense", "type": "int", "value": 2 } ],
            "recipe": { "ingredients": [ { "item": "Wood", "amount": 2 }, { "id": 2, "amount": 1 } ], "duration": 5 },
            "craftable": true }
        ] }
      ]
    }
    """;

    [Fact]
    public void A_valid_catalog_finds_items_by_id_and_name_with_categories_in_order()
    {
        var result = ItemCatalogLoader.Parse(Valid);

        Assert.Empty(result.Errors);
        var catalog = result.Catalog!;
        Assert.Equal(["Resources", "Tools"], catalog.Categories.Select(c => c.Name));
        Assert.Equal([1, 2, 23], catalog.Items.Select(i => i.Id));
        Assert.Same(catalog.FindById(23), catalog.FindByName("Stone Hatchet"));
        Assert.Null(catalog.FindByName("stone hatchet"));
        Assert.Null(catalog.FindById(99));

        var hatchet = catalog.FindById(23)!;
        Assert.Equal("Tools", hatchet.Category);
        Assert.Equal("Hatchet", hatchet.ShownName);
        Assert.Equal(new FloatValue(80, 100), hatchet.FindProperty("Durability")!.Float);
        Assert.Equal("Wood", hatchet.FindProperty("Burn Result")!.String);
        Assert.True(hatchet.FindProperty("Allows Building")!.Bool);
        Assert.Equal(2, hatchet.FindProperty("Defense")!.Int);
        // Both ingredient forms end with name and id filled in: "Wood" gains id 1, and id 2 gains
        // the name "Stone".
        Assert.Equal([("Wood", 2, 1), ("Stone", 1, 2)], hatchet.Recipe!.Ingredients.Select(i => (i.ItemName, i.Amount, i.ItemId)));
        // The JSON gives neither a crafted amount nor a stack size for the hatchet, so both ones
        // are defaults.
        Assert.Equal(1, hatchet.Recipe.CraftedAmount);
        Assert.Equal(1, hatchet.StackSize);
        Assert.Equal((5, 10, 10), (catalog.FindById(2)!.PurchasePrice, catalog.FindById(2)!.PurchaseAmount, catalog.FindById(2)!.UnitsPerPurchase));
    }

    /// <summary>
    /// Each row pairs a broken document with a fragment of the error it must cause. Replace changes
    /// each occurrence: "id": 2, also stands in the recipe, so that ingredient becomes id 1, which
    /// exists, and the repeated id stays the sole problem. Valid[..40] stops inside unclosed JSON,
    /// while [1, 2] is well-formed but has no object at its root.
    /// </summary>
    public static TheoryData<string, string> BadCatalogs => new()
    {
        { Replace("\"type\": \"float\", \"value\": 20", "\"type\": \"vector\", \"value\": 20"), "unknown type \"vector\"" },
        { Replace("\"id\": 2,", "\"id\": 1,"), "Item id 1 is used by \"Wood\" and \"Stone\"" },
        { Replace("\"name\": \"Stone\"", "\"name\": \"Wood\""), "Item name \"Wood\" is used twice" },
        { Replace("{ \"item\": \"Wood\", \"amount\": 2 }", "{ \"item\": \"Birch\", \"amount\": 2 }"), "needs \"Birch\", which is not in the catalog" },
        { Replace("{ \"id\": 2, \"amount\": 1 }", "{ \"id\": 77, \"amount\": 1 }"), "needs item id 77" },
        { Replace("\"type\": \"float\", \"current\": 80, \"default\": 100", "\"type\": \"int\", \"value\": 80"), "\"Durability\" must be of type float, not int" },
        { Replace("\"type\": \"bool\", \"value\": true", "\"type\": \"bool\", \"value\": 1"), "must be true or false" },
        { Replace("\"stackSize\": 64,", "\"stackSize\": 0,"), "stack size 0" },
        { Replace("\"craftable\": true", "\"craftable\": true, \"colour\": \"red\""), "colour" },
        { Replace("\"stackSize\": 64,", "\"stackSize\": \"many\","), "stackSize" },
        { Replace("\"duration\": 5", "\"duration\": 5, \"craftedAmount\": 0"), "makes 0 units" },
        { Valid[..40], "not valid" },
        { "", "empty" },
        { "{ }", "no \"categories\"" },
        { "[1, 2]", "not valid" },
    };

    [Theory]
    [MemberData(nameof(BadCatalogs))]
    public void Bad_data_is_refused_with_a_clear_reason_and_never_throws(string json, string reason)
    {
        var result = ItemCatalogLoader.Parse(json);

        Assert.Null(result.Catalog);
        Assert.Contains(result.Errors, e => e.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_problem_of_a_refused_catalog_is_reported()
    {
        // A repeated id and an unknown ingredient are independent, so they must give two errors; a
        // loader that stopped at the first would give one.
        string json = Replace("\"id\": 2,", "\"id\": 1,").Replace("{ \"item\": \"Wood\", \"amount\": 2 }", "{ \"item\": \"Birch\", \"amount\": 2 }");

        var result = ItemCatalogLoader.Parse(json);

        Assert.Equal(2, result.Errors.Count);
    }

    [Fact]
    public void A_refused_load_is_logged_and_answers_no_catalog()
    {
        var log = new ListLogger();

        var catalog = ItemCatalogLoader.Load(Replace("\"name\": \"Stone\"", "\"name\": \"Wood\""), log, "test.json");

        Assert.Null(catalog);
        Assert.Contains(log.Errors, e => e.Contains("test.json") && e.Contains("used twice"));
        Assert.Contains(log.Errors, e => e.Contains("refused"));
    }

    static string Replace(string what, string with)
    {
        // string.Replace returns the text unchanged when nothing matches. Without this check an
        // outdated pattern would hand the loader a valid catalog and the test would fail for a
        // misleading reason.
        Assert.Contains(what, Valid);
        return Valid.Replace(what, with);
    }
}

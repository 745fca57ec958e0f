/*
 * Runs ContentSweep over the shipped catalog and templates and expects no problems, then proves
 * the sweep can fail by feeding it damaged catalogs. The damage is made by editing the parsed JSON
 * with Set and serialising it again, so CatalogProblems reads it just as it reads the real text.
 */
using System.Text.Json.Nodes;
using Thornwake.Game.Content;
using Thornwake.Game.Scenes;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.World;
using Thornwake.Game.World.Content;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Content;

/// <summary>The game's catalog and templates, swept as a whole.</summary>
public sealed class ContentSweepTests
{
    [Fact]
    public void The_catalog_has_no_problems()
        => Assert.Empty(ContentSweep.CatalogProblems(ItemCatalogContent.ReadJson()));

    [Fact]
    public void Every_registered_template_and_every_items_world_object_builds_and_settles()
    {
        using var client = new ContentClient();
        // TemplateProblems walks only registered paths and would not notice an absent one, so the
        // loop first checks that each item's template is registered.
        var paths = client.Ctx.Templates.Paths.ToHashSet();
        foreach (var item in client.Catalog.Items)
        {
            if (item.HasWorldObject) Assert.Contains(PickupTemplates.PathOf(item), paths);
            if (item.IsBuildable) Assert.Contains(PlacementTemplates.PathOf(item.BuildingPiece), paths);
        }
        Assert.Contains(AvatarTemplate.Name, paths);

        Assert.Empty(ContentSweep.TemplateProblems(client));
        // Also catches errors logged before the sweep, such as during registration, which its
        // per-template counts leave out.
        client.AssertNoErrors();
    }

    /// <summary>Each kind of fault, made in a copy of the real catalog, is found by the sweep.</summary>
    [Theory]
    [InlineData("missing icon", "Stone", "icon", "\"pebble\"", "is not one the window draws")]
    [InlineData("unknown icon", "Stone", "icon", "\"unknown\"", "is not one the window draws")]
    [InlineData("missing world object", "Stone", "worldObject", null, "cannot be dropped")]
    [InlineData("missing building piece", "Lamp", "buildingPiece", "\"Lantern\"", "no building template")]
    [InlineData("missing ingredient", "Rope", "recipe.ingredients.0.item", "\"Vine\"", "\"Vine\"")]
    [InlineData("property of the wrong type", "Stone Hatchet", "properties.0.type", "\"int\"", "Durability")]
    [InlineData("burn result not in the catalog", "Raw Meat", "properties.2.value", "\"Steak\"", "\"Steak\"")]
    [InlineData("a purchase bigger than a stack", "Wood", "purchase.amount", "100", "more than a stack")]
    public void A_fault_in_the_catalog_is_reported(string fault, string itemName, string field, string? value, string expected)
    {
        // Parsed anew for each case, so one fault cannot leak into the next.
        var root = JsonNode.Parse(ItemCatalogContent.ReadJson())!;
        // Single throws when the name is missing or doubled, so renaming one of these items in the
        // catalog breaks its case here.
        var item = root["categories"]!.AsArray().SelectMany(c => c!["items"]!.AsArray()).Single(i => (string?)i!["name"] == itemName)!;
        // The value is JSON text: "100" becomes a number, a quoted word becomes a string, and null
        // removes the field.
        Set(item, field, value is null ? null : JsonNode.Parse(value));

        var problems = ContentSweep.CatalogProblems(root.ToJsonString());

        // One matching message is enough, as a single fault may set off several problems.
        Assert.True(problems.Any(p => p.Contains(expected, StringComparison.Ordinal)), $"{fault}: not reported; the sweep said: {string.Join(" | ", problems)}");
    }

    [Fact]
    public void A_shop_that_sells_nothing_is_reported()
    {
        var root = JsonNode.Parse(ItemCatalogContent.ReadJson())!;
        // Removing a key changes the item object and not the arrays being enumerated, so the loop
        // stays valid.
        foreach (var item in root["categories"]!.AsArray().SelectMany(c => c!["items"]!.AsArray()))
            item!.AsObject().Remove("purchase");
        Assert.Contains("the shop sells nothing", ContentSweep.CatalogProblems(root.ToJsonString()));
    }

    /// <summary>Sets (or with null removes) the value at a dotted path of object keys and array indices.</summary>
    static void Set(JsonNode node, string path, JsonNode? value)
    {
        // For "recipe.ingredients.0.item" the loop steps through recipe, ingredients and element
        // 0, and the last part, item, is then assigned.
        var parts = path.Split('.');
        for (int i = 0; i < parts.Length - 1; i++)
            node = int.TryParse(parts[i], out int index) ? node[index]! : node[parts[i]]!;
        string last = parts[^1];
        // Indices are tested first, so null at an array index stores a JSON null in that slot;
        // only object keys are removed.
        if (int.TryParse(last, out int at)) node[at] = value;
        else if (value is null) node.AsObject().Remove(last);
        else node[last] = value;
    }
}

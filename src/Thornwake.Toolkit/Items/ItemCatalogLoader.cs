/*
 * Turns catalog JSON into an ItemCatalog in three stages, gathering problems as text instead of
 * throwing. The JSON is first deserialized into the private classes at the end, where many fields
 * are nullable so that a missing one can be told from a given one. Each item is then converted to
 * an ItemDefinition, with ingredient ids translated to names through a map built beforehand. Only
 * if that adds no error does ItemCatalog.Create check the items against each other and fill in the
 * ingredient ids. Parse returns the outcome, and Load wraps it with logging.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Logging;

namespace Thornwake.Toolkit.Items;

/// <summary>The outcome of reading a catalog: the catalog, or the reasons it was refused.</summary>
public sealed record ItemCatalogLoadResult(ItemCatalog? Catalog, IReadOnlyList<string> Errors)
{
    public bool Succeeded => Catalog is not null;
}

/// <summary>
/// Reads an item catalog from JSON. The file holds an optional "notes" list of strings and
/// a "categories" list; each category has a "name" and "items". An item has "id", "name",
/// optional "displayName", "description", "icon", "worldObject", "stackSize" (default 1),
/// "properties", "recipe", "purchase", "craftable", "buildable" and "buildingPiece".
/// A property is { "name", "type": "float" | "int" | "bool" | "string", "value" } and a
/// float may give "current" and "default" in place of "value". A recipe is
/// { "ingredients": [{ "item": name (or "id": number), "amount" }], "duration": seconds,
/// "craftedAmount" }; a purchase is { "price", "amount" }. Unknown fields are errors, so a
/// misspelt field never goes unnoticed. Bad data never throws: the load is refused with
/// every problem found.
/// </summary>
public static class ItemCatalogLoader
{
    /// <summary>
    /// Disallow makes an unknown field throw a JsonException, which ParseChecked reports as a
    /// refusal. Comments, trailing commas and field names in another case are accepted.
    /// </summary>
    static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Parses and checks <paramref name="json"/>; never throws on bad data.</summary>
    public static ItemCatalogLoadResult Parse(string json)
    {
        try
        {
            return ParseChecked(json);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a shape the checks below did not foresee still refuses the load rather than crashing it
            return Refused($"The catalog could not be read: {e.Message}");
        }
    }

    static ItemCatalogLoadResult ParseChecked(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) return Refused("The catalog text is empty.");
        CatalogFile? file;
        try
        {
            file = JsonSerializer.Deserialize<CatalogFile>(json, s_options);
        }
        catch (JsonException e)
        {
            return Refused($"The catalog is not valid: {e.Message}");
        }
        catch (NotSupportedException e)
        {
            return Refused($"The catalog is not valid: {e.Message}");
        }
        // The JSON text null deserializes to a null file, which is caught here together with a
        // missing list.
        if (file?.Categories is null) return Refused("The catalog has no \"categories\" list.");

        var errors = new List<string>();
        // Filled from all categories before any item is converted, so a recipe can name by id an
        // item that appears later. On a repeated id the first name stays; Create reports the
        // repeat.
        var idToName = new Dictionary<int, string>();
        foreach (var c in file.Categories)
            foreach (var i in c?.Items ?? [])
                if (i?.Id is int id && i.Name is { } n) idToName.TryAdd(id, n);

        var categories = new List<(string, IReadOnlyList<ItemDefinition>)>();
        for (int ci = 0; ci < file.Categories.Count; ci++)
        {
            var c = file.Categories[ci];
            if (c is null) { errors.Add($"Category {ci} is empty."); continue; }
            string catName = c.Name ?? "";
            var items = new List<ItemDefinition>();
            var dtos = c.Items ?? [];
            if (c.Items is null) errors.Add($"Category \"{catName}\" has no \"items\" list.");
            for (int ii = 0; ii < dtos.Count; ii++)
            {
                // A null answer means the reasons are already in errors; the loop goes on so that
                // faults in later items are reported in the same load.
                var def = ToDefinition(dtos[ii], catName, ii, idToName, errors);
                if (def is not null) items.Add(def);
            }
            categories.Add((catName, items));
        }

        // Create is skipped after a conversion error, because items dropped above could make it
        // report their names as missing from the catalog.
        if (errors.Count > 0) return new ItemCatalogLoadResult(null, errors);
        var catalog = ItemCatalog.Create(categories, out var checkErrors);
        return new ItemCatalogLoadResult(catalog, checkErrors);
    }

    /// <summary>Reads a catalog; on failure writes every reason to <paramref name="log"/> and answers null.</summary>
    public static ItemCatalog? Load(string json, ILogger? log, string source = "item catalog")
    {
        var result = Parse(json);
        if (result.Catalog is null && log is not null)
        {
            foreach (var e in result.Errors) log.LogError("{Source}: {Error}", source, e);
            log.LogError("{Source} refused: {Count} problem(s).", source, result.Errors.Count);
        }
        return result.Catalog;
    }

    static ItemCatalogLoadResult Refused(string error) => new(null, [error]);

    /// <summary>
    /// Converts one item, or answers null after adding at least one error. Ranges, duplicates and
    /// cross-references by name are left to ItemCatalog.Create.
    /// </summary>
    static ItemDefinition? ToDefinition(ItemDto? dto, string category, int index, Dictionary<int, string> idToName, List<string> errors)
    {
        if (dto is null) { errors.Add($"Item {index} of \"{category}\" is empty."); return null; }
        string label = dto.Name is { Length: > 0 } n ? $"Item \"{n}\"" : $"Item {index} of \"{category}\"";
        // The error list is shared by the whole load, so its length on entry tells this item's
        // faults from earlier ones: with 3 on entry, a missing id makes 4 and the item is refused
        // below.
        int before = errors.Count;
        if (dto.Id is null) errors.Add($"{label} has no \"id\".");
        if (string.IsNullOrWhiteSpace(dto.Name)) errors.Add($"{label} has no \"name\".");

        var properties = new List<ItemPropertyValue>();
        foreach (var p in dto.Properties ?? [])
        {
            var value = ToProperty(p, label, errors);
            if (value is not null) properties.Add(value);
        }

        Recipe? recipe = null;
        if (dto.Recipe is { } r)
        {
            var ingredients = new List<RecipeIngredient>();
            foreach (var ing in r.Ingredients ?? [])
            {
                if (ing is null) { errors.Add($"{label} has an empty recipe ingredient."); continue; }
                string? name = ing.Item;
                // "item" wins when both are given, and the id is then ignored. An empty "item" is
                // not null, so it does not fall back to the id and is refused below.
                if (name is null && ing.Id is int iid)
                {
                    if (!idToName.TryGetValue(iid, out name))
                    {
                        errors.Add($"The recipe of {label} needs item id {iid}, which is not in the catalog.");
                        continue;
                    }
                }
                if (string.IsNullOrWhiteSpace(name)) { errors.Add($"{label} has a recipe ingredient without \"item\" or \"id\"."); continue; }
                // ItemId stays -1 here, even for an ingredient given by id, until Create resolves
                // the name.
                ingredients.Add(new RecipeIngredient(name, ing.Amount));
            }
            if (r.Ingredients is null) errors.Add($"The recipe of {label} has no \"ingredients\" list.");
            // "craftedAmount" falls back to 1 only when absent; an explicit 0 goes through and is
            // refused by Create.
            recipe = new Recipe(ingredients, r.Duration, r.CraftedAmount ?? 1);
        }

        if (errors.Count > before) return null;
        return new ItemDefinition
        {
            Id = dto.Id!.Value,
            Name = dto.Name!,
            DisplayName = dto.DisplayName ?? "",
            Description = dto.Description ?? "",
            Category = category,
            Icon = dto.Icon ?? "",
            WorldObject = dto.WorldObject ?? "",
            StackSize = dto.StackSize ?? 1,
            Properties = properties,
            Recipe = recipe,
            PurchasePrice = dto.Purchase?.Price ?? 0,
            PurchaseAmount = dto.Purchase?.Amount ?? 0,
            IsCraftable = dto.Craftable,
            IsBuildable = dto.Buildable,
            BuildingPiece = dto.BuildingPiece ?? "",
        };
    }

    static ItemPropertyValue? ToProperty(PropertyDto? p, string label, List<string> errors)
    {
        if (p is null) { errors.Add($"{label} has an empty property."); return null; }
        if (string.IsNullOrWhiteSpace(p.Name)) { errors.Add($"{label} has a property without a name."); return null; }
        string where = $"{label}, property \"{p.Name}\"";
        switch (p.Type?.ToLowerInvariant())
        {
            case "float":
            {
                float? value = p.Value is { } v ? ReadFloat(v) : null;
                if (p.Value is not null && value is null) { errors.Add($"{where}: \"value\" must be a number."); return null; }
                // Each side takes its own field first, then "value", then the other side. A
                // "value" of 50 alone gives 50 and 50; with "default" 100 it gives current 50 and
                // default 100; "current" 30 alone gives 30 and 30.
                float? current = p.Current ?? value ?? p.Default;
                float? dflt = p.Default ?? value ?? p.Current;
                if (current is null || dflt is null) { errors.Add($"{where}: a float needs \"value\" or \"current\" and \"default\"."); return null; }
                // A number too large for a float, such as 1e39, can be read as infinity, so
                // parsing alone does not rule it out.
                if (!float.IsFinite(current.Value) || !float.IsFinite(dflt.Value)) { errors.Add($"{where}: the value must be a finite number."); return null; }
                return ItemPropertyValue.FromFloat(p.Name, current.Value, dflt.Value);
            }
            case "int":
                // Refused rather than ignored, since these two fields would otherwise be dropped
                // without notice.
                if (p.Current is not null || p.Default is not null) { errors.Add($"{where}: only a float has \"current\" and \"default\"."); return null; }
                // TryGetInt32 answers false for 2.5 and for 3000000000, which is above the int
                // range; both end in the error below.
                if (p.Value is { ValueKind: JsonValueKind.Number } iv && iv.TryGetInt32(out int i)) return ItemPropertyValue.FromInt(p.Name, i);
                errors.Add($"{where}: \"value\" must be a whole number.");
                return null;
            case "bool":
                if (p.Current is not null || p.Default is not null) { errors.Add($"{where}: only a float has \"current\" and \"default\"."); return null; }
                if (p.Value is { ValueKind: JsonValueKind.True or JsonValueKind.False } bv) return ItemPropertyValue.FromBool(p.Name, bv.GetBoolean());
                errors.Add($"{where}: \"value\" must be true or false.");
                return null;
            case "string":
                if (p.Current is not null || p.Default is not null) { errors.Add($"{where}: only a float has \"current\" and \"default\"."); return null; }
                if (p.Value is { ValueKind: JsonValueKind.String } sv) return ItemPropertyValue.FromString(p.Name, sv.GetString()!);
                errors.Add($"{where}: \"value\" must be a text.");
                return null;
            case null:
                errors.Add($"{where} has no \"type\".");
                return null;
            default:
                errors.Add($"{where} has the unknown type \"{p.Type}\" (float, int, bool or string).");
                return null;
        }
    }

    /// <summary>
    /// The kind is tested first because TryGetSingle throws on an element that is not a number.
    /// </summary>
    static float? ReadFloat(JsonElement e) => e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) ? f : null;

    // ---- file shape ----

    sealed class CatalogFile
    {
        /// <summary>
        /// Not read by the loader, but it has to be declared or the options would reject a file
        /// with "notes".
        /// </summary>
        public List<string>? Notes { get; set; }
        public List<CategoryDto?>? Categories { get; set; }
    }

    sealed class CategoryDto
    {
        public string? Name { get; set; }
        public List<ItemDto?>? Items { get; set; }
    }

    sealed class ItemDto
    {
        /// <summary>
        /// Nullable so that a missing id is an error and not read as 0.
        /// </summary>
        public int? Id { get; set; }
        public string? Name { get; set; }
        public string? DisplayName { get; set; }
        public string? Description { get; set; }
        public string? Icon { get; set; }
        public string? WorldObject { get; set; }
        public int? StackSize { get; set; }
        public List<PropertyDto?>? Properties { get; set; }
        public RecipeDto? Recipe { get; set; }
        public PurchaseDto? Purchase { get; set; }
        public bool Craftable { get; set; }
        public bool Buildable { get; set; }
        public string? BuildingPiece { get; set; }
    }

    sealed class PropertyDto
    {
        public string? Name { get; set; }
        public string? Type { get; set; }
        /// <summary>
        /// Kept as a raw element because its meaning depends on Type, and ToProperty checks the
        /// kind against it.
        /// </summary>
        public JsonElement? Value { get; set; }
        public float? Current { get; set; }
        public float? Default { get; set; }
    }

    sealed class RecipeDto
    {
        public List<IngredientDto?>? Ingredients { get; set; }
        public int Duration { get; set; }
        public int? CraftedAmount { get; set; }
    }

    sealed class IngredientDto
    {
        public string? Item { get; set; }
        public int? Id { get; set; }
        /// <summary>
        /// A missing amount is 0, which Create refuses as less than 1.
        /// </summary>
        public int Amount { get; set; }
    }

    sealed class PurchaseDto
    {
        /// <summary>
        /// Missing fields read as 0: without a price the item is not sold, and without an amount
        /// one purchase delivers 1 unit.
        /// </summary>
        public int Price { get; set; }
        public int Amount { get; set; }
    }
}

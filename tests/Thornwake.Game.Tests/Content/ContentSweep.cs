using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Scenes;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.World;
using Thornwake.Game.World.Content;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Content;

/// <summary>
/// Checks the game's content as a whole: that the catalog loads, that every item can be
/// shown, dropped or placed, crafted from things that exist and sold as it says, and that
/// every registered template builds.
/// </summary>
static class ContentSweep
{
    /// <summary>What is wrong with the catalog in <paramref name="json"/>; empty when nothing is.</summary>
    public static List<string> CatalogProblems(string json)
    {
        var result = ItemCatalogLoader.Parse(json);
        var problems = result.Errors.Select(e => "catalog: " + e).ToList();
        if (result.Catalog is not { } catalog) return problems;
        var pieces = PlacementTemplates.Names.ToHashSet();
        foreach (var item in catalog.Items)
        {
            string it = $"\"{item.Name}\" ({item.Id})";
            if (!IconNames.Contains(item.Icon) || item.Icon == IconNames.Unknown)
                problems.Add($"{it}: the icon \"{item.Icon}\" is not one the window draws");
            if (item.IsBuildable)
            {
                if (!pieces.Contains(item.BuildingPiece)) problems.Add($"{it}: no building template \"{PlacementTemplates.PathOf(item.BuildingPiece)}\"");
            }
            else if (!item.HasWorldObject) problems.Add($"{it}: no world object, so it cannot be dropped");

            foreach (var p in item.Properties)
                if (ItemPropertyNames.ExpectedTypes.TryGetValue(p.Name, out var type) && p.Type != type)
                    problems.Add($"{it}: the property \"{p.Name}\" is {p.Type}, not {type}");
            if (item.FindProperty(ItemPropertyNames.BurnResult) is { } burn && catalog.FindByName(burn.String) is null)
                problems.Add($"{it}: it burns into \"{burn.String}\", which is not in the catalog");
            if (item.FindProperty(ItemPropertyNames.BurnResult) is not null && item.FindProperty(ItemPropertyNames.BurnTime) is null)
                problems.Add($"{it}: it has a burn result but no burn time");

            if (item.Recipe is { } recipe)
                foreach (var ing in recipe.Ingredients)
                    if (catalog.FindByName(ing.ItemName) is not { } found || found.Id != ing.ItemId)
                        problems.Add($"{it}: the recipe needs \"{ing.ItemName}\", which is not in the catalog");
            if (item.IsCraftable && item.Recipe is null) problems.Add($"{it}: craftable without a recipe");

            if (item.IsSold)
            {
                if (item.UnitsPerPurchase > item.StackSize)
                    problems.Add($"{it}: one purchase gives {item.UnitsPerPurchase}, more than a stack of {item.StackSize}");
                if (!item.HasWorldObject && !item.IsBuildable) problems.Add($"{it}: sold, but a purchase that does not fit cannot be dropped");
            }
        }
        if (!catalog.Items.Any(i => i.IsSold)) problems.Add("the shop sells nothing");
        return problems;
    }

    /// <summary>
    /// Instantiates every template registered in <paramref name="ctx"/>, one at a time on a
    /// floor, runs a second of frames with it and reports templates that fail to build, log
    /// errors, show nothing or lack the parts their kind needs.
    /// </summary>
    public static List<string> TemplateProblems(ContentClient client)
    {
        var problems = new List<string>();
        var ctx = client.Ctx;
        var floor = new GameObject("Sweep Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(200, 1, 200));
        foreach (var path in ctx.Templates.Paths.Order().ToList())
        {
            int errorsBefore = client.Logs.Errors.Count();
            GameObject go;
            try { go = ctx.Templates.Instantiate(path, new Vector3(0, 0.5f, 0), Quaternion.Identity); }
            catch (Exception e) { problems.Add($"{path}: {e.GetType().Name}: {e.Message}"); continue; }
            client.Frames(60);
            if (client.Logs.Errors.Count() > errorsBefore) problems.Add($"{path}: logged {string.Join("; ", client.Logs.Errors.Skip(errorsBefore))}");
            if (!EngineObject.IsAlive(go)) { problems.Add($"{path}: destroyed itself"); continue; }
            if (go.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Length == 0 && path != AvatarTemplate.Name)
                problems.Add($"{path}: shows nothing");
            var solid = go.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => !c.IsTrigger).ToArray();
            if (solid.Length == 0) problems.Add($"{path}: no collider");
            if (path.StartsWith(PickupTemplates.PathPrefix, StringComparison.Ordinal))
            {
                if (go.GetComponent<Rigidbody>() is null) problems.Add($"{path}: no physics body");
                // It came to rest on the floor, neither through it nor floating.
                var bottom = solid.Select(c => c.Bounds.Min.Y).DefaultIfEmpty(float.NaN).Min();
                if (!(MathF.Abs(bottom) < 0.08f)) problems.Add($"{path}: its bottom rests at {bottom:F2}, not on the floor at 0");
            }
            EngineObject.DestroyImmediate(go);
        }
        EngineObject.DestroyImmediate(floor);
        return problems;
    }
}

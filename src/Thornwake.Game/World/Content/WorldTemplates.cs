using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Content;
using Thornwake.Toolkit;

namespace Thornwake.Game.World.Content;

/// <summary>Registers the templates of the world's objects: every item's pickup ("Pickups/") and every building piece ("Placement/").</summary>
public static class WorldTemplates
{
    /// <summary>Registers the pickups of the game's own catalog and the building pieces; returns the paths. A catalog that does not load leaves out the pickups (and is logged).</summary>
    public static IReadOnlyList<string> RegisterAll(ClientContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var catalog = ItemCatalogContent.Load(ctx.Log);
        if (catalog is null) ctx.Log.LogError("The pickups are not registered: the item catalog did not load.");
        return RegisterAll(ctx, catalog);
    }

    /// <summary>Registers the pickups of <paramref name="catalog"/> (none when null) and the building pieces; returns the paths.</summary>
    public static IReadOnlyList<string> RegisterAll(ClientContext ctx, ItemCatalog? catalog)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var paths = new List<string>();
        if (catalog is not null) paths.AddRange(PickupTemplates.RegisterAll(ctx, catalog));
        paths.AddRange(PlacementTemplates.RegisterAll(ctx));
        return paths;
    }
}

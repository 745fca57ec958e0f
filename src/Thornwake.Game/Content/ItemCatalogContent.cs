using Microsoft.Extensions.Logging;
using Thornwake.Toolkit;

namespace Thornwake.Game.Content;

/// <summary>The game's item catalog, read from the items.json built into this assembly.</summary>
public static class ItemCatalogContent
{
    public const string ResourceName = "Thornwake.Game.Content.items.json";

    /// <summary>The catalog's JSON text.</summary>
    public static string ReadJson()
    {
        using var stream = typeof(ItemCatalogContent).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The resource {ResourceName} is missing from the game assembly.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Reads the catalog; a catalog that fails its checks is logged and refused (null).</summary>
    public static ItemCatalog? Load(ILogger? log = null) => ItemCatalogLoader.Load(ReadJson(), log, "items.json");

    /// <summary>Reads and checks the catalog, keeping the reasons of a refusal.</summary>
    public static ItemCatalogLoadResult Parse() => ItemCatalogLoader.Parse(ReadJson());
}

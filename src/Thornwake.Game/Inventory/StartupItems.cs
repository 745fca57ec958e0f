using Thornwake.Engine;

namespace Thornwake.Game.Inventory;

/// <summary>
/// Puts a configured list of items into the inventory and the hotbar when the game starts:
/// the inventory entries first, then the hotbar entries, each by name with its count.
/// Entries that fail (an unknown name, no room) are skipped without a word.
/// </summary>
public class StartupItems : Component
{
    /// <summary>One starting stack: an item name of the catalog and a count.</summary>
    public sealed class Entry
    {
        public string Name = "";
        public int Count = 1;
    }

    public List<Entry> m_InventoryItems = new();
    public List<Entry> m_HotbarItems = new();

    /// <summary>The inventory to fill; the scene's by default.</summary>
    public InventoryController? Inventory { get; set; }

    protected override void Start() => AddItems();

    /// <summary>Adds every entry, inventory list first.</summary>
    public void AddItems()
    {
        var inventory = Inventory ?? InventoryController.Instance;
        if (inventory is null) return;
        foreach (var e in m_InventoryItems) inventory.AddItemToCollection(e.Name, e.Count, InventoryController.InventoryCollectionName, out _);
        foreach (var e in m_HotbarItems) inventory.AddItemToCollection(e.Name, e.Count, InventoryController.HotbarCollectionName, out _);
    }
}

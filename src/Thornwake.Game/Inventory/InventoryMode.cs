namespace Thornwake.Game.Inventory;

/// <summary>The inventory's screen state.</summary>
public enum InventoryMode
{
    /// <summary>No inventory window is open; the player moves and looks.</summary>
    Closed = 0,
    /// <summary>The inventory window is open by itself.</summary>
    Normal = 1,
    /// <summary>Open beside a storage box.</summary>
    Loot = 2,
    /// <summary>Open beside a furnace.</summary>
    Furnace = 3,
    /// <summary>Open beside an anvil.</summary>
    Anvil = 4,
    /// <summary>Open beside a campfire.</summary>
    Campfire = 6,
}

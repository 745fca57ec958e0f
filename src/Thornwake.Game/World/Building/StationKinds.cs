namespace Thornwake.Game.World.Building;

/// <summary>The names of the pieces that hold items, and of the sleeping bag.</summary>
public static class StationKinds
{
    public const string Anvil = "Anvil";
    public const string Campfire = "Campfire";
    public const string Furnace = "Furnace";
    public const string StorageBox = "Storage Box";
    public const string SleepingBag = "Sleeping Bag";

    public static bool IsStation(string name) => name is Anvil or Campfire or Furnace or StorageBox;

    public static bool IsSmelting(string name) => name is Campfire or Furnace;
}

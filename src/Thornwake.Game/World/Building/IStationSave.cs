using Thornwake.Toolkit;

namespace Thornwake.Game.World.Building;

/// <summary>
/// A placed station (campfire, furnace, anvil, storage box) as the world save sees it: an id
/// the host gives it, what it holds when saved, and what a load hands back.
/// </summary>
public interface IStationSave
{
    /// <summary>The station's id in the world save; -1 until the host gives it one.</summary>
    int ID { get; }

    /// <summary>Gives the station its id (the host, at a placement save and at a load).</summary>
    void SetID(int id);

    /// <summary>What the station holds now, by role.</summary>
    StationContents SaveItems();

    /// <summary>Fills the station from a load.</summary>
    void SetItems(StationRestore restore);
}

/// <summary>What one station holds, by role: the smelting stations fill fuel, input and loot; the anvil input and result; the storage box loot.</summary>
public sealed record StationContents
{
    public ItemStack? Fuel { get; init; }
    public ItemStack? Input { get; init; }
    public ItemStack? Result { get; init; }
    /// <summary>The loot holders of a smelting station, or every holder of a storage box, in order (null for an empty holder).</summary>
    public IReadOnlyList<ItemStack?> Loot { get; init; } = [];

    public static readonly StationContents Empty = new();
}

/// <summary>
/// What a load hands a station, as the save holds it. A smelting station reads fuel, input
/// and the loot arrays; an anvil the input (its id and saved durability) and the result; a
/// storage box the loot arrays. Ids of -1 are empty holders.
/// </summary>
public sealed record StationRestore
{
    public required string Type { get; init; }
    public int FuelId { get; init; } = -1;
    public int FuelCount { get; init; } = -1;
    public int InputId { get; init; } = -1;
    /// <summary>The input's count (smelting stations); for an anvil the second field as a whole number.</summary>
    public int InputCount { get; init; } = -1;
    /// <summary>The anvil's saved input durability (its second field read as a number), -1 when missing.</summary>
    public float InputDurability { get; init; } = -1f;
    public int ResultId { get; init; } = -1;
    public int ResultCount { get; init; } = -1;
    public int[] Ids { get; init; } = [];
    public int[] Counts { get; init; } = [];
    public int[] Durabilities { get; init; } = [];
}

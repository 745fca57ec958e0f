namespace Thornwake.Toolkit.Containers;

/// <summary>A world object whose items every player shares, kept in holders whose indices are its slot numbers.</summary>
public interface IItemStation
{
    IReadOnlyList<ItemHolder> Holders { get; }
}

/// <summary>Which kind of smelting station a station is.</summary>
public enum SmeltingStationType
{
    Furnace = 0,
    Campfire = 1,
}

/// <summary>A campfire or furnace: burns fuel to cook or smelt its input.</summary>
public interface ISmeltingStation : IItemStation
{
    SmeltingStationType Type { get; }
}

/// <summary>An anvil: repairs a worn item.</summary>
public interface IAnvil : IItemStation
{
}

/// <summary>A storage box.</summary>
public interface IStorageBox : IItemStation
{
}

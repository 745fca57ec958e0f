using Thornwake.Engine;
using Thornwake.Game.World.Stations;

namespace Thornwake.Game.World.Building;

/// <summary>The world save's view of the station on a placed piece: its own <see cref="IStationSave"/>, or the shared station it carries.</summary>
public static class StationSaves
{
    public static IStationSave? For(GameObject piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (piece.GetComponent<IStationSave>() is { } own) return own;
        return piece.GetComponent<SharedContainer>() is { } station ? new SharedStationSave(station) : null;
    }

    /// <summary>A campfire, furnace, anvil or storage box as the world save reads and fills it.</summary>
    sealed class SharedStationSave(SharedContainer station) : IStationSave
    {
        public int ID => station.id;

        public void SetID(int id) => station.SetID(id);

        public StationContents SaveItems() => station switch
        {
            SmeltingStation s => new StationContents { Fuel = s.FuelSlot.CurrentItem, Input = s.InputSlot.CurrentItem, Loot = s.LootSlots.Select(h => h.CurrentItem).ToArray() },
            Anvil a => new StationContents { Input = a.InputHolder.CurrentItem, Result = a.ResultHolder.CurrentItem },
            LootObject box => new StationContents { Loot = box.ItemHolders.Select(h => h.CurrentItem).ToArray() },
            _ => StationContents.Empty,
        };

        public void SetItems(StationRestore restore)
        {
            ArgumentNullException.ThrowIfNull(restore);
            switch (station)
            {
                case SmeltingStation s:
                    s.SetItems(restore.FuelId, restore.FuelCount, restore.InputId, restore.InputCount);
                    s.SetLootItems(restore.Ids, restore.Counts, restore.Durabilities);
                    break;
                case Anvil a:
                    // The saved second field is the tool's durability: one tool comes back, as worn as it was.
                    a.SetItems(restore.InputId, 1, restore.ResultId, restore.ResultCount);
                    if (restore.InputDurability >= 0f && a.InputHolder.CurrentItem?.DurabilityProperty is { } durability)
                        durability.SetCurrent(restore.InputDurability);
                    break;
                case LootObject box:
                    box.SetLootItems(restore.Ids, restore.Counts, restore.Durabilities);
                    break;
            }
        }
    }
}

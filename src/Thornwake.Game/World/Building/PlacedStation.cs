using Thornwake.Engine;
using Thornwake.Game.Room;
using Thornwake.Toolkit;

namespace Thornwake.Game.World.Building;

/// <summary>
/// The item holders of a placed station until the station's own behaviour takes its place: it
/// keeps what the world save writes and restores, by role (fuel, input, loot for campfires
/// and furnaces; input and result for anvils; the item holders of a storage box). It holds
/// items on its own client only.
/// </summary>
public sealed class PlacedStation : Component, IStationSave, IItemStation
{
    /// <summary>The station's kind: one of <see cref="StationKinds"/>.</summary>
    public string m_PieceName = "";
    /// <summary>Loot holders of a campfire or furnace, item holders of a storage box.</summary>
    public int m_LootSize = 3;

    readonly List<ItemHolder> _holders = new();
    ItemHolder? _fuel, _input, _result;
    readonly List<ItemHolder> _loot = new();

    public int ID { get; private set; } = -1;

    public IReadOnlyList<ItemHolder> Holders => _holders;
    public ItemHolder? FuelHolder => _fuel;
    public ItemHolder? InputHolder => _input;
    public ItemHolder? ResultHolder => _result;
    public IReadOnlyList<ItemHolder> LootHolders => _loot;

    protected override void Awake()
    {
        bool smelting = StationKinds.IsSmelting(m_PieceName), anvil = m_PieceName == StationKinds.Anvil;
        if (smelting) _fuel = Add();
        if (smelting || anvil) _input = Add();
        if (anvil) _result = Add();
        if (!anvil)
            for (int i = 0; i < m_LootSize; i++) _loot.Add(Add());
    }

    ItemHolder Add()
    {
        var h = new ItemHolder();
        h.SetIndex(_holders.Count);
        _holders.Add(h);
        return h;
    }

    public void SetID(int id) => ID = id;

    public StationContents SaveItems() => new()
    {
        Fuel = _fuel?.CurrentItem,
        Input = _input?.CurrentItem,
        Result = _result?.CurrentItem,
        Loot = _loot.Select(h => h.CurrentItem).ToArray(),
    };

    public void SetItems(StationRestore restore)
    {
        ArgumentNullException.ThrowIfNull(restore);
        var catalog = GameController.ItemDatabase;
        if (catalog is null) return;
        if (restore.Type == StationKinds.Anvil)
        {
            // The input is one tool; its saved field is the tool's durability.
            _input?.SetItem(Make(catalog, restore.InputId, 1, restore.InputDurability));
            _result?.SetItem(Make(catalog, restore.ResultId, restore.ResultCount, -1f));
            return;
        }
        _fuel?.SetItem(Make(catalog, restore.FuelId, restore.FuelCount, -1f));
        _input?.SetItem(Make(catalog, restore.InputId, restore.InputCount, -1f));
        for (int i = 0; i < _loot.Count; i++)
        {
            bool saved = i < restore.Ids.Length;
            _loot[i].SetItem(saved ? Make(catalog, restore.Ids[i], restore.Counts[i], restore.Durabilities[i]) : null);
        }
    }

    /// <summary>A stack of item <paramref name="id"/>, or null for -1, an unknown id or no units.</summary>
    public static ItemStack? Make(ItemCatalog catalog, int id, int count, float durability)
    {
        if (id < 0 || count <= 0 || catalog.FindById(id) is not { } def) return null;
        var properties = durability >= 0f && def.FindProperty(ItemPropertyNames.Durability) is { IsFloat: true }
            ? ItemProperties.ChangePropertyValue(def.Properties, ItemPropertyNames.Durability, durability)
            : null;
        return new ItemStack(def, count, properties);
    }
}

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

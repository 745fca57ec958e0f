/*
 * Builds what the station tests run on: StationRig equips one client, and StationRoom starts a
 * room and makes a rig for each of its players. A test awaits StationRoom.StartAsync, picks a rig
 * by index and creates stations through it. Most rig helpers go through Ctx.Run, because the
 * engine objects belong to that client's context. Stations get the same default view ids on each
 * client, which is how their copies in a shared room correspond. Time moves only when a test steps
 * the room's harness, apart from the one step each rig takes while it is built.
 */
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.Tests.Room;
using Thornwake.Game.World.Stations;
using Thornwake.Testing;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Stations;

/// <summary>
/// One client with what stations need: the "Inventory" and "Hotbar" containers, an inventory on
/// a small catalog, the station windows (without a screen), the message feed and a player.
/// Stations are made as scene objects with fixed view ids, the same on every client.
/// </summary>
sealed class StationRig
{
    /// <summary>
    /// Item ids of the catalog below. Tests pass these to Stack, Give and the station loaders, so
    /// each must match the Id of a definition.
    /// </summary>
    public const int Wood = 1, Log = 2, RawMeat = 3, CookedMeat = 4, Stone = 5, Mystery = 6, Axe = 7, Stick = 8, Rope = 9, Knife = 10, Ore = 11, Ingot = 12;
    /// <summary>
    /// Defaults for the factory methods below. Two calls with the default would ask for the same
    /// view id, so a second station of one kind needs its own.
    /// </summary>
    public const int CampfireView = 100, FurnaceView = 110, AnvilView = 120, BoxView = 130;

    public readonly ClientContext Ctx;
    public readonly InventoryController Inventory;
    public readonly StationWindows Windows;
    public readonly MessageFeed Feed;
    public readonly PlayerEventHandler Player;

    public StationRig(ClientContext ctx)
    {
        Ctx = ctx;
        // The containers are found by these names: Give, for one, adds to "Inventory". They are
        // spawned before the inventory controller.
        ctx.Spawn("Inventory panel", g => g.AddComponent<SlotContainer>(c => c.m_Name = "Inventory"));
        ctx.Spawn("Hotbar panel", g => g.AddComponent<SlotContainer>(c => c.m_Name = "Hotbar"));
        // The order matters from here on: the controller needs the catalog, the windows need the
        // controller, and SetPlayerListeners needs both the controller and the player.
        var catalog = Catalog();
        Inventory = ctx.Spawn("inventory", g => g.AddComponent<InventoryController>(c => c.m_ItemDatabase = catalog)).GetComponent<InventoryController>()!;
        Windows = ctx.Spawn("windows", g => g.AddComponent<StationWindows>(w => w.Inventory = Inventory)).GetComponent<StationWindows>()!;
        Feed = ctx.Spawn("feed", g => g.AddComponent<MessageFeed>()).GetComponent<MessageFeed>()!;
        Player = ctx.Spawn("player", g => g.AddComponent<PlayerEventHandler>()).GetComponent<PlayerEventHandler>()!;
        Inventory.SetPlayerListeners(Player);
        // One frame, so the new objects have been through a loop step before a test uses the rig.
        ctx.Loop.Step(1f / 60f);
    }

    /// <summary>
    /// The numbers are small so that tests can work out times by hand. Wood burns for 1 s, half of
    /// what raw meat needs, while a log burns for 10 s. Burn results and recipe ingredients refer
    /// to items by Name and not by Id, so renaming an item means changing those strings too.
    /// </summary>
    public static ItemCatalog Catalog()
    {
        static ItemPropertyValue F(string name, float v) => ItemPropertyValue.FromFloat(name, v);
        static ItemPropertyValue S(string name, string v) => ItemPropertyValue.FromString(name, v);
        var resources = new List<ItemDefinition>
        {
            new() { Category = "Resources", Id = Wood, Name = "Wood", StackSize = 64, Properties = [F("Fuel Time", 1f)] },
            new() { Category = "Resources", Id = Log, Name = "Log", StackSize = 64, Properties = [F("Fuel Time", 10f)] },
            new() { Category = "Resources", Id = Stone, Name = "Stone", StackSize = 20 },
            new() { Category = "Resources", Id = Stick, Name = "Stick", StackSize = 20 },
            new() { Category = "Resources", Id = Rope, Name = "Rope", StackSize = 20 },
            new() { Category = "Resources", Id = Ore, Name = "Iron Ore", StackSize = 20, Properties = [F("Burn Time", 1f), S("Burn Result", "Iron Ingot")] },
            new() { Category = "Resources", Id = Ingot, Name = "Iron Ingot", StackSize = 20 },
            new() { Category = "Resources", Id = Mystery, Name = "Mystery", StackSize = 20, Properties = [F("Burn Time", 1f)] },
        };
        var food = new List<ItemDefinition>
        {
            new() { Category = "Food", Id = RawMeat, Name = "Raw Meat", StackSize = 20, Properties = [F("Burn Time", 2f), S("Burn Result", "Cooked Meat")] },
            new() { Category = "Food", Id = CookedMeat, Name = "Cooked Meat", StackSize = 20 },
        };
        var tools = new List<ItemDefinition>
        {
            new()
            {
                Category = "Tools", Id = Axe, Name = "Axe", StackSize = 1, IsCraftable = true, Properties = [F("Durability", 100f)],
                Recipe = new Recipe([new RecipeIngredient("Stone", 5), new RecipeIngredient("Stick", 10), new RecipeIngredient("Rope", 1)], 10),
            },
            new() { Category = "Tools", Id = Knife, Name = "Knife", StackSize = 1, Properties = [F("Durability", 1f)] },
        };
        // Create returns null when it rejects the definitions. Throwing with its messages makes a
        // bad catalog fail here and not as a puzzling null later in a test.
        return ItemCatalog.Create([("Resources", resources), ("Food", food), ("Tools", tools)], out var errors)
            ?? throw new InvalidOperationException(string.Join("; ", errors));
    }

    /// <summary>
    /// Expects an id from the catalog; the null-forgiving operator checks nothing at run time.
    /// </summary>
    public ItemDefinition Def(int id) => Inventory.Database!.FindById(id)!;

    public ItemStack Stack(int id, int count = 1) => new(Def(id), count);

    /// <summary>
    /// Enters this client's context for the length of the call. With several rigs in one room, go
    /// through the rig whose client should act.
    /// </summary>
    public T Run<T>(Func<T> f) => Ctx.Run(f);

    public void Run(Action a) => Ctx.Run(a);

    public SmeltingStation Campfire(int viewId = CampfireView) => Ctx.Run(() => StationBuilder.Smelting(SmeltingStationType.Campfire, viewId));

    public SmeltingStation Furnace(int viewId = FurnaceView) => Ctx.Run(() => StationBuilder.Smelting(SmeltingStationType.Furnace, viewId));

    public Anvil Anvil(int viewId = AnvilView) => Ctx.Run(() => StationBuilder.Anvil(viewId));

    public LootObject Box(int viewId = BoxView, bool cover = true, ItemGenerationRule[]? rules = null)
        => Ctx.Run(() => StationBuilder.StorageBox(viewId, withCover: cover, initialItems: rules));

    public void Use(SharedContainer station) => Ctx.Run(() => station.OnInteract(Player));

    /// <summary>
    /// The result of Try is dropped, so a refused close shows only in State.
    /// </summary>
    public void Close() => Ctx.Run(() => Inventory.SetState.Try(InventoryMode.Closed));

    public InventoryMode State => Inventory.State.Get();

    /// <summary>
    /// Both the return value and the out value are dropped. A test that depends on how much really
    /// fitted has to ask Count afterwards.
    /// </summary>
    public void Give(int id, int count) => Ctx.Run(() => Inventory.AddItemToCollection(id, count, "Inventory", out _));

    public int Count(string name) => Ctx.Run(() => Inventory.GetItemCount(name));

    /// <summary>
    /// Returns null for an empty slot, otherwise a snapshot of plain values that later changes to
    /// the stack do not touch. One assertion can then compare id, count and durability together.
    /// </summary>
    public (int Id, int Count, float Durability)? In(ItemHolder holder)
        => holder.CurrentItem is { } s ? (s.Id, s.Count, s.Durability) : null;

    /// <summary>
    /// Copied into an array, so a list kept by a test does not grow with later messages.
    /// </summary>
    public IReadOnlyList<string> FeedTexts => Feed.Lines.Select(l => l.Text).ToArray();
}

/// <summary>Players of one room, each with a station rig, on the in-process relay (online: the first player is the master) or solo.</summary>
sealed class StationRoom : IDisposable
{
    public readonly RoomFixture Fixture;
    public readonly List<StationRig> Rigs;

    StationRoom(RoomFixture fixture)
    {
        Fixture = fixture;
        // Rigs follow the order of the fixture's players, so Rigs[0] belongs to the first player.
        Rigs = fixture.Players.Select(p => new StationRig(p.Ctx)).ToList();
    }

    public TestHarness H => Fixture.H;

    public static async Task<StationRoom> StartAsync(RoomMode mode, int players = 1)
    {
        // Solo ignores the players argument and has one player. Otherwise the names count from
        // zero: players = 2 gives "Player0" and "Player1".
        string[] nicks = mode == RoomMode.Solo ? ["Solo"] : Enumerable.Range(0, players).Select(i => "Player" + i).ToArray();
        return new StationRoom(await RoomFixture.StartAsync(mode, RoomMap.Empty, nicks));
    }

    /// <summary>A player who comes into the room later.</summary>
    public async Task<StationRig> JoinAsync(string nick)
    {
        // The rig can be built only after the join, since it needs the new player's context. It
        // goes to the end of Rigs, so indexes already in use stay valid.
        var p = await Fixture.JoinAsync(nick);
        var rig = new StationRig(p.Ctx);
        Rigs.Add(rig);
        return rig;
    }

    public void Dispose() => Fixture.Dispose();
}

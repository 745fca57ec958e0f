/*
 * Builds a complete inventory for one client and gives tests short ways to fill, hit and read it.
 * The order of construction matters: log expectations and containers come first, then the
 * controller that looks for the containers, then the spawner, camera and player that it works
 * with. The recording classes below take the place of the game's spawner, button, dropped body and
 * equipment, and keep what the controller did to them. Disposing the fixture disposes the harness
 * that owns the client.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Testing;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Inventory;

/// <summary>
/// One client with the inventory window's containers, an inventory controller on a small
/// catalog, a player bound to it, and recording stand-ins for the pickup spawner, the
/// buttons and the character's equipment.
/// </summary>
sealed class InventoryFixture : IDisposable
{
    public const int Hatchet = 23, Stone = 5, Torch = 7, Arrow = 40, Coin = 8, Helmet = 60, Chest = 61, Boots = 63, Campfire = 90;
    /// <summary>
    /// The order sets the indices of GetEquipmentHolders and of Equip: 0 is the head, 1 the torso,
    /// 2 the legs and 3 the feet.
    /// </summary>
    public static readonly string[] EquipmentNames = ["Head", "Torso", "Legs", "Feet"];

    public readonly TestHarness Harness = new();
    public readonly ClientContext Ctx;
    public readonly InventoryController Inventory;
    public readonly PlayerEventHandler Player;
    public readonly PlayerStats Stats;
    public readonly RecordingSpawner Spawner;
    public readonly RecordingButton CloseButton = new();
    public readonly RecordingEquipment Equipment = new();
    public readonly GameObject Hotbar, CraftButton, ControlButtons;
    public readonly Transform Camera;

    /// <param name="stoneStackSize">stack size of the stone, to read texts of an older catalog.</param>
    /// <param name="equipmentContainers">equipment places that get a container in the window.</param>
    public InventoryFixture(int stoneStackSize = 20, string[]? equipmentContainers = null, bool withCatalog = true, Action<LogCapture>? expect = null)
    {
        Ctx = Harness.AddClient("player");
        // Runs before anything is spawned, because the controller already logs a missing catalog
        // or container during its own spawn.
        expect?.Invoke(Harness.LogsOf(Ctx));
        Spawner = new RecordingSpawner(Ctx);

        // A shorter equipmentContainers leaves places without a container, while the controller
        // below is still given all four names.
        foreach (var name in new[] { "Inventory", "Hotbar" }.Concat(equipmentContainers ?? EquipmentNames))
            Ctx.Spawn(name + " panel", g => g.AddComponent<SlotContainer>(c => c.m_Name = name));
        Hotbar = Ctx.Spawn("hotbar");
        CraftButton = Ctx.Spawn("craft");
        ControlButtons = Ctx.Spawn("controls");
        Camera = Ctx.Spawn("world camera").Transform;
        Ctx.Run(() =>
        {
            Camera.Position = new Vector3(10f, 1.6f, 5f);
            // A turn of 90 degrees about the vertical axis makes the camera face +x, so a drop
            // moves away from x = 10 while y and z stay at 1.6 and 5.
            Camera.Rotation = Quat.Euler(0f, 90f, 0f);
        });

        var catalog = withCatalog ? Catalog(stoneStackSize) : null;
        Inventory = Ctx.Spawn("inventory", g => g.AddComponent<InventoryController>(c =>
        {
            c.m_ItemDatabase = catalog;
            // The spread creates a new collection, so the controller does not hold the static
            // array that the tests share.
            c.m_EquipmentList = [.. EquipmentNames];
            c.hotbar = Hotbar;
            c.craftButton = CraftButton;
            c.controlButtons = ControlButtons;
            c.closeButton = CloseButton;
            c.characterEquipment = Equipment;
        })).GetComponent<InventoryController>()!;
        Inventory.PickupSpawner = Spawner;
        // Read through a function at the time of use, so the controller takes its view from the
        // transform's current position and rotation.
        Inventory.WorldCamera = () => Camera;

        var player = Ctx.Spawn("player", g =>
        {
            g.AddComponent<PlayerEventHandler>();
            g.AddComponent<PlayerStats>();
        });
        Player = player.GetComponent<PlayerEventHandler>()!;
        Stats = player.GetComponent<PlayerStats>()!;
        // Accepts every health change, since wear follows only from a change that succeeds.
        // Nothing here alters the health itself.
        Player.ChangeHealth.SetTryer(_ => true);
        Inventory.playerStats = Stats;
        // Without a catalog the controller is disabled, so no player is bound to it.
        if (withCatalog) Inventory.SetPlayerListeners(Player);
    }

    /// <summary>
    /// Makes new definitions on each call. The items cover distinct cases: arrows and boots have no
    /// durability, the coin has no world object, and the campfire is buildable. Only the stone's
    /// stack size can be chosen, which lets a test load the same item under a different limit.
    /// </summary>
    public static ItemCatalog Catalog(int stoneStackSize = 20)
    {
        static ItemPropertyValue Durability(float v) => ItemPropertyValue.FromFloat("Durability", v);
        static ItemPropertyValue Defense(int v) => ItemPropertyValue.FromInt("Defense", v);
        var tools = new List<ItemDefinition>
        {
            new() { Id = Hatchet, Name = "Stone Hatchet", Category = "Tools", StackSize = 1, WorldObject = "StoneHatchet", Properties = [Durability(100f)] },
            new() { Id = Torch, Name = "Torch", Category = "Tools", StackSize = 5, WorldObject = "Torch", Properties = [Durability(60f)] },
            new() { Id = Arrow, Name = "Arrow", Category = "Tools", StackSize = 30, WorldObject = "Arrow" },
        };
        var resources = new List<ItemDefinition>
        {
            new() { Id = Stone, Name = "Stone", Category = "Resources", StackSize = stoneStackSize, WorldObject = "Stone" },
            new() { Id = Coin, Name = "Coin", Category = "Resources", StackSize = 50 },
        };
        var armour = new List<ItemDefinition>
        {
            new() { Id = Helmet, Name = "Leather Helmet", Category = "Armor", StackSize = 1, WorldObject = "Helmet", Properties = [Durability(50f), Defense(3)] },
            new() { Id = Chest, Name = "Leather Chest", Category = "Armor", StackSize = 1, WorldObject = "Chest", Properties = [Durability(80f), Defense(5)] },
            new() { Id = Boots, Name = "Leather Boots", Category = "Armor", StackSize = 1, WorldObject = "Boots", Properties = [Defense(2)] },
        };
        var building = new List<ItemDefinition>
        {
            new() { Id = Campfire, Name = "Campfire", Category = "Building", StackSize = 5, WorldObject = "Campfire", IsBuildable = true, BuildingPiece = "Campfire" },
        };
        // Create reports problems through errors and a null result; the exception turns these into
        // a readable set-up failure.
        return ItemCatalog.Create([("Tools", tools), ("Resources", resources), ("Armor", armour), ("Building", building)], out var errors)
            ?? throw new InvalidOperationException(string.Join("; ", errors));
    }

    public SlotContainer Container(string name) => Inventory.FindCollection(name)!;

    /// <summary>
    /// Returns the holder behind the slot and not the slot itself. The container must exist and the
    /// index must be in range, as neither is checked.
    /// </summary>
    public ItemHolder Slot(string collection, int i) => Container(collection).Slots[i].ItemHolder!;

    public ItemStack? Item(string collection, int i) => Slot(collection, i).CurrentItem;

    public ItemDefinition Def(int id) => Inventory.Database!.FindById(id)!;

    /// <summary>
    /// Sets the holder directly, so neither the stack size nor the kind of collection limits what a
    /// test can place. The returned stack is the reference given to the holder.
    /// </summary>
    public ItemStack Put(string collection, int slot, int id, int count)
    {
        var stack = new ItemStack(Def(id), count);
        Slot(collection, slot).SetItem(stack);
        return stack;
    }

    /// <summary>
    /// Goes through the controller's holders, so it also works for a place that has no container in
    /// the window.
    /// </summary>
    public ItemHolder Equip(int place, int id)
    {
        var holder = Inventory.GetEquipmentHolders()[place];
        holder.SetItem(new ItemStack(Def(id)));
        return holder;
    }

    /// <summary>
    /// Fails the test if the change is refused. A negative delta is damage; zero or more is not.
    /// </summary>
    public void Hit(float delta) => Assert.True(Player.ChangeHealth.Try(new HealthChange(delta)));

    /// <summary>(id, count, durability) of every slot that has a stack.</summary>
    public IEnumerable<(int Slot, int Id, int Count, float Durability)> Contents(string collection)
        => Container(collection).Slots.Where(s => s.HasItem).Select(s => (s.Index, s.CurrentItem!.Id, s.CurrentItem.Count, s.CurrentItem.Durability));

    public void Dispose() => Harness.Dispose();
}

sealed class RecordingSpawner(ClientContext ctx) : IPickupSpawner
{
    public List<(string Path, Vector3 Position, Quaternion Rotation, object[] Data, GameObject Object)> Spawned { get; } = new();

    /// <summary>
    /// Records the arguments as received and returns the new object, on which the controller then
    /// sets the stack and the throw. Both fake components must be on it for tests to read these
    /// back.
    /// </summary>
    public GameObject? Instantiate(string resourcePath, Vector3 position, Quaternion rotation, object[] data)
    {
        var go = ctx.Spawn(resourcePath, g =>
        {
            g.Transform.SetPositionAndRotation(position, rotation);
            g.AddComponent<FakeBody>();
            g.AddComponent<FakePickup>();
        });
        Spawned.Add((resourcePath, position, rotation, data, go));
        return go;
    }
}

sealed class FakeBody : Component, IDroppedBody
{
    public Vector3 AngularVelocity, VelocityChange;
    public GameObject? Ignored;
    public void SetAngularVelocity(Vector3 degreesPerSecond) => AngularVelocity = degreesPerSecond;
    /// <summary>
    /// Adds up, unlike the other two setters, which keep the last value. A second push of 8 would
    /// show as 16, so a throw applied twice does not go unnoticed.
    /// </summary>
    public void AddVelocityChange(Vector3 change) => VelocityChange += change;
    public void IgnoreCollisionsWith(GameObject other) => Ignored = other;
}

sealed class FakePickup : Component, IItemPickup
{
    public ItemStack? ItemToAdd { get; set; }
}

sealed class RecordingButton : IInventoryButton
{
    readonly List<Action> _listeners = new();
    public bool Shown { get; private set; }
    public int ListenerCount => _listeners.Count;
    public void AddClickListener(Action listener) => _listeners.Add(listener);
    public void RemoveAllClickListeners() => _listeners.Clear();
    public void SetShown(bool shown) => Shown = shown;
    /// <summary>
    /// Goes through a copy because a listener may close the inventory, which clears this list;
    /// changing a list during its own foreach throws an exception.
    /// </summary>
    public void Click() { foreach (var l in _listeners.ToArray()) l(); }
}

sealed class RecordingEquipment : ICharacterEquipment
{
    /// <summary>
    /// Holds one entry per notification in call order, so the same holder can appear more than
    /// once.
    /// </summary>
    public List<ItemHolder> Told { get; } = new();
    public void On_EquipmentChanged(ItemHolder holder) => Told.Add(holder);
}

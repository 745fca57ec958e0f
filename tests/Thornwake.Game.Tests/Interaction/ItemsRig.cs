/*
 * Sets up the player side of one client for interaction tests. The constructor spawns the named
 * slot containers, then the inventory controller that finds them by name, then puts the hotbar
 * component on its panel and creates the player. The player is bound to the controller last, once
 * its equip tryer is in place. After that, tests fill slots by collection name and slot index, and
 * read back either slot contents or the recorded equip attempts.
 */
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Testing;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Interaction;

/// <summary>
/// One client's player side: the inventory window's containers, an inventory controller on a
/// small catalog, the hotbar component on the hotbar container, and a player with its view
/// whose equip attempt puts the stack into its hands.
/// </summary>
sealed class ItemsRig
{
    public const int Hatchet = 23, Stone = 5, Knife = 70, Pistol = 71;

    public readonly ClientContext Ctx;
    public readonly InventoryController Inventory;
    public readonly Hotbar Hotbar;
    public readonly PlayerEventHandler Player;
    public readonly MouseLook Look;
    /// <summary>
    /// Grows by one entry per equip attempt, in call order, and is not cleared here, so a test that
    /// cares about later attempts only has to clear it itself.
    /// </summary>
    public readonly List<(ItemStack? Stack, bool Now)> EquipTries = new();

    public ItemsRig(ClientContext ctx)
    {
        Ctx = ctx;
        ctx.Spawn("Inventory panel", g => g.AddComponent<SlotContainer>(c => c.m_Name = "Inventory"));
        var hotbarPanel = ctx.Spawn("Hotbar panel", g => g.AddComponent<SlotContainer>(c => c.m_Name = "Hotbar"));
        ctx.Spawn("Head panel", g => g.AddComponent<SlotContainer>(c => c.m_Name = "Head"));
        var catalog = Catalog();
        Inventory = ctx.Spawn("inventory", g => g.AddComponent<InventoryController>(c =>
        {
            c.m_ItemDatabase = catalog;
            c.m_EquipmentList = ["Head"];
        })).GetComponent<InventoryController>()!;
        Hotbar = ctx.Run(() => hotbarPanel.AddComponent<Hotbar>());

        var player = ctx.Spawn("player", g =>
        {
            g.AddComponent<PlayerEventHandler>();
            g.AddComponent<MouseLook>();
        });
        Player = player.GetComponent<PlayerEventHandler>()!;
        Look = player.GetComponent<MouseLook>()!;
        // Accepts every attempt, null stacks included, so an unequip is recorded as a null stack
        // and empties the hands. The entry is added before EquippedItem changes, so a listener on
        // that value already finds its attempt in the list.
        Player.ChangeEquippedItem.SetTryer((stack, now) =>
        {
            EquipTries.Add((stack, now));
            Player.EquippedItem.Set(stack);
            return true;
        });
        Inventory.SetPlayerListeners(Player);
    }

    /// <summary>
    /// Builds new definitions on each call. Only the stone stacks (20 to a slot), and the knife
    /// starts at durability 1 against the hatchet's 100. The pistol has no durability property.
    /// </summary>
    public static ItemCatalog Catalog()
    {
        static ItemPropertyValue Durability(float v) => ItemPropertyValue.FromFloat("Durability", v);
        var tools = new List<ItemDefinition>
        {
            new() { Id = Hatchet, Name = "Stone Hatchet", Category = "Tools", StackSize = 1, WorldObject = "Hatchet", Properties = [Durability(100f)] },
            new() { Id = Knife, Name = "Flint Knife", Category = "Tools", StackSize = 1, WorldObject = "Knife", Properties = [Durability(1f)] },
        };
        var guns = new List<ItemDefinition>
        {
            new() { Id = Pistol, Name = "Pistol", Category = "Gun", StackSize = 1, WorldObject = "Pistol" },
        };
        var resources = new List<ItemDefinition>
        {
            new() { Id = Stone, Name = "Stone", Category = "Resources", StackSize = 20, WorldObject = "Stone" },
        };
        // A rejected catalog gives null, and throwing with the joined errors stops the test during
        // set-up instead of at a later null lookup.
        return ItemCatalog.Create([("Tools", tools), ("Gun", guns), ("Resources", resources)], out var errors)
            ?? throw new InvalidOperationException(string.Join("; ", errors));
    }

    /// <summary>
    /// Takes an id from this catalog only, as the lookup result is not checked for null.
    /// </summary>
    public ItemDefinition Def(int id) => Inventory.Database!.FindById(id)!;

    public SlotContainer Container(string name) => Inventory.FindCollection(name)!;

    public ItemHolder Holder(string collection, int slot) => Container(collection).Slots[slot].ItemHolder!;

    /// <summary>
    /// Places a new stack straight into the holder inside the client's context, without the
    /// controller's add rules. The returned reference is the one given to the holder, so a test can
    /// follow that very stack.
    /// </summary>
    public ItemStack Put(string collection, int slot, int id, int count = 1)
    {
        var stack = new ItemStack(Def(id), count);
        Ctx.Run(() => Holder(collection, slot).SetItem(stack));
        return stack;
    }

    /// <summary>(slot, id, count, durability) of every stack of the collection.</summary>
    public (int Slot, int Id, int Count, float Durability)[] Contents(string collection)
        => Container(collection).Slots.Where(s => s.HasItem).Select(s => (s.Index, s.CurrentItem!.Id, s.CurrentItem.Count, s.CurrentItem.Durability)).ToArray();
}

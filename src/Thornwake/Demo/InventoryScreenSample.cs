using Thornwake.Engine;

using Thornwake.Toolkit;
using Thornwake.Toolkit.UI;

namespace Thornwake.Demo;

/// <summary>
/// A ready-made inventory screen to look at: the HUD and the inventory window open, filled
/// with items of the catalog (tools worn to different degrees, armour on three of the four
/// places), a player with part-spent vitals, a message in the feed and the hatchet shown in
/// the item inspector. The window's screenshot and previews use it; it needs no inventory
/// controller behind it (the screen owns its holders).
/// </summary>
public sealed class InventoryScreenSample
{
    InventoryScreenSample(InventoryScreen inventory, HudScreen hud, PlayerEventHandler player, MessageFeed feed)
    {
        Inventory = inventory;
        Hud = hud;
        Player = player;
        Feed = feed;
    }

    public InventoryScreen Inventory { get; }
    public HudScreen Hud { get; }
    public PlayerEventHandler Player { get; }
    public MessageFeed Feed { get; }

    // (item name, count, durability left as a fraction of full; null keeps it full)
    static readonly (string Name, int Count, float? Wear)[] s_inventory =
    [
        ("Wood", 48, null), ("Stone", 30, null), ("Stick", 17, null), ("Rope", 4, null),
        ("Iron Ore", 12, null), ("Coal", 9, null), ("Raw Meat", 3, null), ("Berries", 14, null),
        ("Water Flask", 2, null), ("Iron Pickaxe", 1, 0.4f), ("Bow", 1, 0.85f), ("Arrow", 24, null),
        ("Leather Jacket", 1, null), ("Campfire", 2, null), ("Bandage", 3, null), ("Building Plan", 1, null),
    ];

    static readonly (string Name, int Count, float? Wear)[] s_hotbar =
    [
        ("Stone Hatchet", 1, 0.72f), ("Stone Pickaxe", 1, null), ("Wooden Spear", 1, 0.3f),
        ("Torch", 1, 0.15f), ("Cooked Meat", 5, null),
    ];

    static readonly (string Name, float? Wear)[] s_worn =
    [
        ("Iron Helmet", null), ("Leather Pants", 0.9f), ("Leather Boots", 0.55f),
    ];

    /// <summary>Builds the sample in <paramref name="ctx"/>'s current scene from <paramref name="catalog"/>; items it does not have are left out.</summary>
    public static InventoryScreenSample Build(ClientContext ctx, ItemCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        ArgumentNullException.ThrowIfNull(catalog);
        return ctx.Run(() =>
        {
            var feed = new GameObject("Message Feed").AddComponent<MessageFeed>();
            var player = new GameObject("Sample Player").AddComponent<PlayerEventHandler>();
            var hud = HudScreen.Build();
            var screen = InventoryScreen.Build(new InventoryScreenOptions
            {
                EquipmentNames = InventoryScreenOptions.EquipmentPlacesOf(catalog),
                StartOpen = true,
            });
            screen.CreateOwnHolders();
            screen.CloseButton.OnClick.AddListener(screen.Close);

            Fill(screen.Inventory.Container, catalog, s_inventory);
            Fill(screen.Hotbar.Container, catalog, s_hotbar);
            int defense = 0;
            foreach (var (name, wear) in s_worn)
            {
                if (catalog.FindByName(name) is not { } def) continue;
                var place = def.FindProperty(ItemPropertyNames.EquipmentSlot)?.String;
                if (place is null || screen.EquipmentPlace(place) is not { } eq) continue;
                eq.Container.Slots[0].ItemHolder?.SetItem(Worn(new ItemStack(def), wear));
                defense += def.FindProperty(ItemPropertyNames.Defense) is { Type: ItemPropertyType.Int } d ? d.Int : 0;
            }

            player.Health.Set(82f);
            player.Stamina.Set(64f);
            player.Hunger.Set(71f);
            player.Thirst.Set(38f);
            player.Defense.Set(defense);
            var registry = ContainerRegistry.For(ctx);
            registry.SetPlayer(player); // the HUD follows the client's local player
            hud.SetCrosshairShown(false);

            screen.Hotbar.Select(0);
            if (screen.Hotbar.Container.Slots.Count > 0 && screen.Hotbar.Container.Slots[0].HasItem)
                registry.Inspector.Select(screen.Hotbar.Container.Slots[0]);
            feed.Push("Picked up <color=yellow>Wood</color> x 10");
            feed.Push("Picked up <color=yellow>Stone</color> x 5");
            return new InventoryScreenSample(screen, hud, player, feed);
        });
    }

    static void Fill(SlotContainer container, ItemCatalog catalog, (string Name, int Count, float? Wear)[] items)
    {
        int slot = 0;
        foreach (var (name, count, wear) in items)
        {
            if (slot >= container.Slots.Count) break;
            if (catalog.FindByName(name) is not { } def) continue;
            container.Slots[slot++].ItemHolder?.SetItem(Worn(new ItemStack(def, count), wear));
        }
    }

    static ItemStack Worn(ItemStack stack, float? wear)
    {
        if (wear is { } w && stack.DurabilityProperty is { } d) d.SetCurrent(d.Float.Default * w, notify: false);
        return stack;
    }
}

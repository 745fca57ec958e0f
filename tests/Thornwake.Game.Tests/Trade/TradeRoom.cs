/*
 * Starts a solo room on the real map with one player and gives trade tests short ways to that
 * player's bag, crafting window, shop and wallet. xUnit awaits InitializeAsync before a test runs
 * and DisposeAsync after it, so the members work only between the two. The lookups go through Run,
 * which executes them in the client context of that player, and they are repeated on each access
 * instead of being cached.
 */
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.Inventory.Crafting;
using Thornwake.Game.Inventory.Shop;
using Thornwake.Game.Room;
using Thornwake.Game.Tests.Room;
using Thornwake.Game.Scenes;
using Thornwake.Network;
using Thornwake.Testing;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Trade;

/// <summary>One player alone in the map (solo, the game's own map room) with the crafting panel, the wallet and the shop.</summary>
public sealed class TradeRoom : IAsyncLifetime
{
    RoomFixture _room = null!;

    public TestHarness H => _room.H;
    public ClientContext Ctx => _room.Players[0].Ctx;

    public async Task InitializeAsync()
    {
        _room = await RoomFixture.StartAsync(RoomMode.Solo, RoomMap.Real, "Crafter");
        H.Step(2);
    }

    public Task DisposeAsync()
    {
        _room.Dispose();
        return Task.CompletedTask;
    }

    public T Run<T>(Func<T> f) => Ctx.Run(f);
    public void Run(Action a) => Ctx.Run(a);

    public InventoryController Inventory => Run(() => InventoryController.Instance!);
    /// <summary>
    /// Inventory is itself read through Run, so this getter nests one Run inside another.
    /// </summary>
    public SlotContainer Bag => Run(() => Inventory.FindCollection(InventoryController.InventoryCollectionName)!);
    public CraftingWindow Crafting => Run(() => GameObject.FindObjectOfType<CraftingWindow>(true)!);
    public CraftingQueue Queue => Crafting.Queue!;
    public PurchasesManager Shop => Run(() => GameObject.FindObjectOfType<PurchasesManager>(true)!);
    public MoneyManager Wallet => Run(() => MoneyManager.Instance!);

    public int Count(string item) => Run(() => Bag.GetItemCount(item));

    /// <summary>
    /// The assert sits inside the call, so a bag that cannot take the items fails the test here and
    /// not at a later count.
    /// </summary>
    public void Give(string item, int n) => Run(() => Assert.True(Inventory.AddItemToCollection(item, n, InventoryController.InventoryCollectionName, out _)));

    /// <summary>A made-up recipe of the catalog's own ingredients (the catalog's recipes keep their own values).</summary>
    public static ItemDefinition Recipe(string name, int duration, params (string Item, int Amount)[] ingredients) => new()
    {
        Id = 9000 + Math.Abs(name.GetHashCode() % 999),
        Name = name,
        Category = "Tools",
        StackSize = 64,
        Recipe = new Recipe([.. ingredients.Select(i => new RecipeIngredient(i.Item, i.Amount))], duration),
    };

}

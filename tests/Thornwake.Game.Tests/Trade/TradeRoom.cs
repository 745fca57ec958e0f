using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.Room;
using Thornwake.Game.Scenes;
using Thornwake.Network;
using Thornwake.Testing;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Trade;

/// <summary>One player alone in the map with the crafting panel, the wallet and the shop.</summary>
public sealed class TradeRoom : IDisposable
{
    public TestHarness H { get; } = new();
    public ClientContext Ctx { get; }

    public TradeRoom()
    {
        Ctx = H.AddClient("crafter");
        MapRoom.Register(Ctx);
        var net = NetClient.For(Ctx);
        Ctx.Run(() =>
        {
            net.NickName = "Crafter";
            net.OfflineMode = true;
            Assert.True(net.CreateRoom("solo"));
        });
        H.StepUntil(() => net.InRoom, what: "the solo room");
        Ctx.Run(() => Ctx.Scenes.LoadScene(MapScene.Index));
        H.StepUntil(() => Ctx.Run(() => GameController.isPlaying), what: "the first spawn");
        H.Step(2);
    }

    public T Run<T>(Func<T> f) => Ctx.Run(f);
    public void Run(Action a) => Ctx.Run(a);

    public InventoryController Inventory => Run(() => InventoryController.Instance!);
    public SlotContainer Bag => Run(() => Inventory.FindCollection(InventoryController.InventoryCollectionName)!);
    public CraftingWindow Crafting => Run(() => GameObject.FindObjectOfType<CraftingWindow>(true)!);
    public CraftingQueue Queue => Crafting.queue!;
    public PurchasesManager Shop => Run(() => GameObject.FindObjectOfType<PurchasesManager>(true)!);
    public MoneyManager Wallet => Run(() => MoneyManager.Instance!);

    public int Count(string item) => Run(() => Bag.GetItemCount(item));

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

    public void Dispose() => H.Dispose();
}

/*
 * Checks the wallet and the shop that spends from it: the stored balance, the counter that runs
 * after it, the price list, buying, and how the shop window shares the screen with the inventory.
 * Purchases go through the confirmation window or straight to BuyItem, and are judged by item
 * counts, the wallet's money and the popups. Balance and display are separate: money changes with
 * the call, while the shown number needs steps to catch up. Each test has its own TradeRoom, so
 * coins and items do not carry over.
 */
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.Inventory.Shop;
using Thornwake.Game.Tests.Room;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Trade;

public sealed class ShopTests : IAsyncLifetime
{
    readonly TradeRoom _room = new();

    public Task InitializeAsync() => _room.InitializeAsync();
    public Task DisposeAsync() => _room.DisposeAsync();

    /// <summary>
    /// The number on display, which can lag behind wallet.money while it counts.
    /// </summary>
    string Shown(MoneyManager w) => _room.Run(() => w.UIMoney!.Value);

    [Fact]
    public void The_wallet_starts_at_zero_and_counts_towards_each_new_balance()
    {
        var wallet = _room.Wallet;
        Assert.True(_room.Ctx.Prefs.HasKey(MoneyManager.CoinsKey));
        // The default of -1 tells a stored zero from a missing entry.
        Assert.Equal(0, _room.Ctx.Prefs.GetInt(MoneyManager.CoinsKey, -1));
        Assert.Equal("0", Shown(wallet));

        Assert.True(_room.Run(() => wallet.GiveMoney(100)));
        // Longer than the 3 s a count may take, so the display has settled before the next check.
        _room.H.StepFor(3.5f);
        Assert.Equal("100", Shown(wallet));

        // five coins: one a frame, the first at once
        Assert.True(_room.Run(() => wallet.SpendMoney(5)));
        // Read before any step, to catch the first coin, which changes within the SpendMoney call
        // itself.
        var seen = new List<string> { Shown(wallet) };
        for (int i = 0; i < 5; i++)
        {
            _room.H.Step();
            seen.Add(Shown(wallet));
        }
        // Four more coins follow in four frames. The fifth step shows that the counter stops at 95
        // and does not run past it.
        Assert.Equal(["99", "98", "97", "96", "95", "95"], seen);
        Assert.Equal(95, _room.Ctx.Prefs.GetInt(MoneyManager.CoinsKey, -1));

        // fifty along the curve, never longer than its 3 s and the last unit steps
        Assert.True(_room.Run(() => wallet.SpendMoney(50)));
        // The 3 s of the curve plus ten frames of 1/60 s for the single steps at the end: 95 - 50
        // = 45.
        _room.H.StepFor(3f + 10f / 60f);
        Assert.Equal("45", Shown(wallet));

        // what cannot be paid, or is negative, changes nothing
        Assert.False(_room.Run(() => wallet.SpendMoney(46)));
        Assert.False(_room.Run(() => wallet.SpendMoney(-5)));
        Assert.False(_room.Run(() => wallet.GiveMoney(-5)));
        Assert.Equal(45, wallet.money);
        // 45 + int.MaxValue does not fit in an int. The gift is still accepted, and the balance
        // stops at the largest value instead of wrapping to a negative one.
        Assert.True(_room.Run(() => wallet.GiveMoney(int.MaxValue)));
        Assert.Equal(int.MaxValue, wallet.money);
    }

    [Fact]
    public void The_shop_lists_what_has_a_price_and_a_purchase_delivers_all_of_its_units_or_none()
    {
        var shop = _room.Shop;
        var wallet = _room.Wallet;
        _room.Run(shop.Open);
        _room.H.Step(2);
        // The list is grouped by category; flattening it gives one PurchaseEntry for each item on
        // sale.
        var entries = _room.Run(() => shop.m_PurchasesList!.ItemsByCategory.SelectMany(g => g.Entries).Select(e => e.GetComponent<PurchaseEntry>()!).ToList());
        var catalog = _room.Run(() => _room.Inventory.Database!);
        Assert.Equal(catalog.Items.Count(i => i.PurchasePrice > 0), entries.Count);
        var wood = entries.Single(e => e.item!.Name == "Wood");
        Assert.Equal("Wood <color=#ffffffff>x10</color>", wood.ShownName);
        Assert.Equal("Purchase Slot (Wood)", wood.GameObject.Name);
        // an amount of 0 or 1 is one unit, without the suffix
        var rope = entries.First(e => e.item!.PurchaseAmount < 2 && e.item.StackSize > 1);
        Assert.Equal(rope.item!.ShownName, rope.ShownName);

        // the confirmation asks first; buying with exactly the price leaves nothing
        _room.Run(() => wallet.GiveMoney(wood.price));
        _room.Run(wood.Select);
        Assert.Equal("Do you really want to buy \"Wood <color=#ffffffff>x10</color>\"?", _room.Run(() => shop.m_BuyWindow!.Description!.Value));
        _room.Run(() => shop.m_BuyWindow!.Buy());
        Assert.Equal(10, _room.Count("Wood"));
        Assert.Equal(0, wallet.money);

        // not enough coins: nothing
        Assert.False(_room.Run(() => shop.BuyItem(rope)));
        Assert.Equal(0, _room.Count(rope.item.Name));

        // a purchase that does not all fit is refused and costs nothing
        _room.Run(() => wallet.GiveMoney(100));
        _room.Run(() =>
        {
            var stone = catalog.FindByName("Stone")!;
            var holders = _room.Bag.Holders.ToList();
            // The first holder has 60 wood and would need to take 70; the others are occupied by
            // stone. Some of the ten might fit, which is the case where a careless purchase would
            // deliver a part.
            for (int i = 0; i < holders.Count; i++) holders[i].SetItem(i == 0 ? new ItemStack(catalog.FindByName("Wood")!, 60) : new ItemStack(stone, 64));
        });
        Assert.False(_room.Run(() => shop.BuyItem(wood)));
        Assert.Equal(100, wallet.money);
        // Proves that space was the reason for the refusal, and not the 100 coins.
        Assert.Contains("ERROR: Inventory is full!", RoomFixture.Popups(_room.Ctx));
        // a single unit that fits is bought
        _room.Run(() => _room.Bag.Holders.Last().SetItem(null));
        Assert.True(_room.Run(() => shop.BuyItem(rope)));
        Assert.Equal(1, _room.Count(rope.item.Name));
        Assert.Equal(100 - rope.price, wallet.money);
    }

    [Fact]
    public void Opening_the_shop_closes_an_open_inventory_and_locks_the_view()
    {
        var shop = _room.Shop;
        // The inventory has to be open first, otherwise finding it closed later would prove
        // nothing.
        _room.Run(() => _room.Inventory.SetState.Try(InventoryMode.Normal));
        Assert.False(_room.Run(() => _room.Inventory.IsClosed));
        // A tap is only queued here; the steps that follow let the game read it.
        _room.Ctx.Input.Feed.Tap(Key.B);
        _room.H.Step(2);
        Assert.True(shop.IsOpen);
        Assert.True(_room.Run(() => _room.Inventory.IsClosed));
        var look = _room.Run(() => Thornwake.Game.Room.GameController.LocalPlayer!.GetComponent<MouseLook>()!);
        Assert.True(look.Locked);
        _room.Ctx.Input.Feed.Tap(Key.Escape);
        _room.H.Step(2);
        Assert.False(shop.IsOpen);
        Assert.False(look.Locked);
        // Escape closes the shop and must not open the pause menu with the same key press.
        Assert.False(_room.Run(() => GameObject.FindObjectOfType<Thornwake.Game.Room.PauseManager>()!.IsPaused));
    }
}

/*
 * Turns crafting, wallet and shop commands into coroutines that a bot script can run. Steps pairs
 * each command name with a spec whose builder takes the arguments and returns a coroutine factory
 * for a BotGame. Each coroutine waits in OnMap first, then works on the panel, wallet or shop it
 * finds there. Refusals and missing objects end the step with a ScenarioException, while results
 * that take time are polled with WaitFor.
 */
using System.Collections;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.Inventory.Crafting;
using Thornwake.Game.Inventory.Shop;
using Thornwake.Toolkit;
using static Thornwake.Scenarios.BotScript;

namespace Thornwake.Scenarios;

/// <summary>Bot steps for crafting, the coin wallet and the shop, driven through their own windows' handlers.</summary>
public static class BotTradeCommands
{
    /// <summary>
    /// The caller supplies the function that makes a spec. Its build argument works in two stages:
    /// the arguments go in first, and the function that comes out starts the coroutine for a given
    /// game.
    /// </summary>
    public delegate BotCommandSpec SpecMaker(string usage, string help, int min, int max, Func<string[], Func<BotGame, IEnumerator>> build);

    public static IEnumerable<KeyValuePair<string, BotCommandSpec>> Steps(SpecMaker spec)
    {
        yield return new("craft", spec("ITEM N", "queue N crafts of ITEM in the crafting panel (its CRAFT button) and wait until they are queued", 2, 2, a =>
        {
            // Parsed in the outer lambda, so a bad N is rejected when the step is built, before
            // its coroutine starts.
            int n = Whole(a[1], "N", 1, CraftingWindow.MaxAmount);
            return g => Craft(g, a[0], n);
        }));
        yield return new("cancel-craft", spec("ITEM", "cancel the newest queued job of ITEM (its CANCEL button)", 1, 1, a => g => CancelCraft(g, a[0])));
        yield return new("expect-queue", spec("N", "wait until the crafting queue holds N jobs", 1, 1, a =>
        {
            int n = Whole(a[0], "N", 0, 8);
            return g => ExpectQueue(g, n);
        }));
        yield return new("give-coins", spec("N", "add N coins to the wallet (as a reward would)", 1, 1, a =>
        {
            int n = Whole(a[0], "N", 1, 1_000_000);
            return g => GiveCoins(g, n);
        }));
        yield return new("buy", spec("ITEM", "buy ITEM in the shop (its entry, then BUY in the confirmation)", 1, 1, a => g => Buy(g, a[0])));
        yield return new("expect-coins", spec("N", "wait until the wallet holds N coins", 1, 1, a =>
        {
            int n = Whole(a[0], "N");
            return g => ExpectCoins(g, n);
        }));
    }

    static CraftingWindow Crafting(BotGame g) => BotGame.Find<CraftingWindow>() ?? throw new ScenarioException("the map has no crafting panel");

    static ItemDefinition Item(BotGame g, string name)
        => g.Inventory.Database?.FindByName(name) ?? throw new ScenarioException($"there is no item named '{name}'");

    static IEnumerator OnMap(BotGame g)
    {
        yield return new WaitFor("the player on the map", () => g.Controller is not null);
    }

    static IEnumerator Craft(BotGame g, string item, int n)
    {
        yield return OnMap(g);
        var panel = Crafting(g);
        var def = Item(g, item);
        panel.Open();
        panel.Select(def);
        // ChangeAmount takes a difference, so the current amount is subtracted: with 1 shown and N
        // = 5 it passes 4.
        panel.ChangeAmount(n - panel.Amount);
        // Counted before Craft, because the wait below needs a count higher than this one to know
        // the job arrived.
        int before = panel.Queue!.Jobs.Count();
        if (!panel.Craft()) throw new ScenarioException($"crafting {n} {item} was refused: {panel.Message}");
        yield return new WaitFor($"{item} queued", () => panel.Queue.Jobs.Count() > before);
        panel.Close();
    }

    static IEnumerator CancelCraft(BotGame g, string item)
    {
        yield return OnMap(g);
        var queue = Crafting(g).Queue!;
        var job = queue.Jobs.FirstOrDefault(j => j.m_Result?.Name == item) ?? throw new ScenarioException($"no queued job makes {item}");
        // Pressing the job's own button exercises the same handler a player would use; a job
        // without that button is cancelled directly.
        var button = job.Transform.Find("Cancel Button")?.GameObject.GetComponent<Button>();
        if (button is not null) button.Press();
        else job.CancelCrafting();
        yield return new WaitFor($"the {item} job cancelled", () => job.IsDestroyed);
    }

    static IEnumerator ExpectQueue(BotGame g, int n)
    {
        yield return OnMap(g);
        var queue = Crafting(g).Queue!;
        yield return new WaitFor($"{n} crafting jobs", () =>
        {
            int count = queue.Jobs.Count();
            // Refreshed on each poll, so Seen holds the latest count while the wait is still
            // unmet.
            g.Seen = $"{count} jobs";
            return count == n;
        });
    }

    static IEnumerator GiveCoins(BotGame g, int n)
    {
        yield return OnMap(g);
        var wallet = MoneyManager.Instance ?? throw new ScenarioException("the map has no wallet");
        if (!wallet.GiveMoney(n)) throw new ScenarioException("the wallet refused the coins");
    }

    static IEnumerator Buy(BotGame g, string item)
    {
        yield return OnMap(g);
        var shop = BotGame.Find<PurchasesManager>() ?? throw new ScenarioException("the map has no shop");
        shop.Open();
        // A missing list compares as false here, so the wait covers both a list not yet created
        // and one still empty.
        yield return new WaitFor("the shop's list", () => shop.m_PurchasesList?.ItemsByCategory.Count > 0);
        var entry = shop.m_PurchasesList!.ItemsByCategory.SelectMany(c => c.Entries).Select(e => e.GetComponent<PurchaseEntry>()).FirstOrDefault(e => e?.item?.Name == item)
                    ?? throw new ScenarioException($"the shop does not sell {item}");
        // Taken before the purchase, since an unchanged balance is how a refusal is recognised
        // below. The shop is closed before that check, so it does not stay open when the step
        // throws.
        int coins = shop.moneyManager!.money;
        entry.Select();
        shop.m_BuyWindow!.Buy();
        shop.Close();
        if (shop.moneyManager.money == coins) throw new ScenarioException($"buying {item} was refused ({coins} coins, price {entry.price})");
    }

    static IEnumerator ExpectCoins(BotGame g, int n)
    {
        yield return OnMap(g);
        yield return new WaitFor($"{n} coins", () =>
        {
            // Without a wallet the count is -1, so expecting 0 coins does not pass just because
            // the wallet is absent.
            int have = MoneyManager.Instance?.money ?? -1;
            g.Seen = $"{have} coins";
            return have == n;
        });
    }
}

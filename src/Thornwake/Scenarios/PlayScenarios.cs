/*
 * Plays through common early activities and stops each one at a moment worth showing. The solo
 * scenarios enter the map through FrontEndScenarios.Solo and wait in BannerGone, so the room
 * banner does not cover the screen. Each then prepares the items or coins it needs before using
 * the matching window or control. Map differs by gathering a room with bots and moving them in
 * their own contexts. Waits on game state choose the moment, and short frame waits let the display
 * catch up.
 */
using System.Collections;
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.Inventory.Crafting;
using Thornwake.Game.Inventory.Shop;
using Thornwake.Game.Room;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Scenarios;

/// <summary>
/// What a player does in the first minutes: the prompt over a dropped hatchet, eating from
/// the hotbar, and the map overlay in a room with other players.
/// </summary>
public static class PlayScenarios
{
    public static readonly IReadOnlyList<Scenario> All =
    [
        new("prompt", "solo: the interaction prompt over a hatchet on the ground", RoomScenarios.PlayerNickname, [], _ => Prompt()),
        new("eat", "solo: eating cooked meat held from the hotbar, mid-bite", RoomScenarios.PlayerNickname, [], _ => Eat()),
        new("map", "the map overlay with two other players and the player's own marker", RoomScenarios.PlayerNickname, RoomScenarios.s_guests, Map),
        new("crafting", "solo: the crafting panel with a running queue", RoomScenarios.PlayerNickname, [], _ => Crafting()),
        new("shop", "solo: the shop with its confirmation window", RoomScenarios.PlayerNickname, [], _ => Shop()),
    ];

    static IEnumerator Crafting()
    {
        yield return FrontEndScenarios.Solo();
        yield return BannerGone();
        var inventory = InventoryController.Instance!;
        // Ingredients go in before any crafting is requested, since the queue is filled from this
        // inventory.
        foreach (var (item, n) in new[] { ("Wood", 20), ("Stone", 12), ("Stick", 10), ("Plant Fibre", 14), ("Feather", 6) })
            inventory.AddItemToCollection(item, n, InventoryController.InventoryCollectionName, out _);
        var panel = GameObject.FindObjectOfType<CraftingWindow>(true)!;
        panel.Open();
        var catalog = inventory.Database!;
        foreach (var (item, n) in new[] { ("Rope", 2), ("Arrow", 3), ("Stone Pickaxe", 1) })
        {
            panel.Select(catalog.FindByName(item)!);
            // The amount is changed by a difference: if the panel shows 1 and 3 arrows are wanted,
            // 2 is passed.
            panel.ChangeAmount(n - panel.Amount);
            panel.Craft();
        }
        // Selected without crafting, so the panel shows this item's details beside the running
        // queue.
        panel.Select(catalog.FindByName("Stone Hatchet")!);
        // With no active job the comparison is false, so the wait holds until a job is running and
        // has under 2 seconds left.
        yield return new WaitFor("the first rope under way", () => panel.Queue!.Active?.RemainingTime < 2f);
        yield return new WaitFrames(10);
    }

    static IEnumerator Shop()
    {
        yield return FrontEndScenarios.Solo();
        yield return BannerGone();
        var shop = GameObject.FindObjectOfType<PurchasesManager>(true)!;
        // Coins are added before the shop opens, so the balance is already there when the entry is
        // chosen.
        shop.moneyManager!.GiveMoney(120);
        shop.Open();
        yield return new WaitFor("the shop's list", () => shop.m_PurchasesList!.ItemsByCategory.Count > 0);
        yield return new WaitFrames(200);
        // The category is selected before an entry in it, and the few frames after that let the
        // page change.
        var tools = shop.m_PurchasesMenu!.m_Categories.First(c => c.DisplayName == "Tools");
        tools.Select();
        yield return new WaitFrames(5);
        var entry = shop.m_PurchasesList!.ItemsByCategory.SelectMany(g => g.Entries).Select(e => e.GetComponent<PurchaseEntry>()!).First(e => e.item!.Name == "Iron Hatchet");
        // Selecting an entry brings up the confirmation; the purchase is not confirmed, so the
        // window stays in view.
        entry.Select();
        yield return new WaitFrames(20);
    }

    static IEnumerator BannerGone() { yield return new WaitFor("the room banner gone", () => GameObject.FindObjectOfType<Thornwake.Game.Scenes.Map.RoomBanner>() is not { Banner.ActiveSelf: true }); }

    static IEnumerator Prompt()
    {
        yield return FrontEndScenarios.Solo();
        yield return BannerGone();
        var player = GameController.LocalPlayer!;
        // Tilts the view down 28 degrees while keeping the current heading, so a point ahead of
        // the camera lies near the ground.
        player.GetComponent<MouseLook>()?.SetAngles(28f, Quat.ToEuler(player.Transform.Rotation).Y);
        yield return new WaitFrames(2);
        var camera = GameController.WorldCamera!.Transform;
        var def = InventoryController.Instance!.Database!.FindByName("Stone Hatchet")!;
        var spot = camera.Position + camera.Forward * 2f;
        // The point 2 units along the view is moved vertically onto the terrain, with 0.05 of
        // clearance. Without a terrain it stays on the view line.
        if (Terrain.ActiveTerrain is { } terrain) spot.Y = terrain.Transform.Position.Y + terrain.SampleHeight(spot) + 0.05f;
        // The item's id travels with the spawned object as its first data value, while the prefab
        // path comes from the definition's WorldObject.
        Net.Instantiate("Pickups/" + def.WorldObject, spot, Quat.Euler(0f, 40f, 90f), data: [def.Id, 1, 0.8f]);
        // No crosshair gives a null length, which compares as false, so the wait needs a real
        // prompt with text.
        yield return new WaitFor("the prompt", () => GameObject.FindObjectOfType<Thornwake.Toolkit.UI.Crosshair>()?.Prompt.Length > 0);
        yield return new WaitFrames(20);
    }

    static IEnumerator Eat()
    {
        yield return FrontEndScenarios.Solo();
        yield return BannerGone();
        var player = GameController.LocalPlayer!;
        var bar = InventoryController.Instance!.FindCollection(InventoryController.HotbarCollectionName)!;
        var meat = InventoryController.Instance.Database!.FindByName("Cooked Meat")!;
        // Slot 1 is filled and then selected, so the meat is in hand before the attack input below
        // starts the bite.
        bar.TryAddItemToSlot(1, meat, 3, out _);
        GameObject.FindObjectOfType<Hotbar>()!.TrySelectSlot(1);
        // Lowers hunger to a fixed value, so the meter looks the same on each run.
        player.Hunger.Set(42f);
        yield return new WaitFrames(10);
        var hands = player.GetComponent<HandsController>()!;
        player.AttackOnce.Try();
        // the middle of the bite: the meat is at the mouth
        yield return new WaitFor("the middle of the bite", () => hands.BiteTimeLeft <= hands.m_BiteDuration / 2f);
    }

    static IEnumerator Map(ScenarioRun run)
    {
        yield return RoomScenarios.Gathered(run);
        // the others spread out a little so their markers stand apart
        for (int i = 0; i < run.Bots.Count; i++)
        {
            var bot = run.Bots[i];
            // Bots go to opposite sides at different depths: the first moves +28 in X and 18 in Z,
            // the second -28 and 28.
            float sign = i == 0 ? 1f : -1f;
            // Run in the bot's context so that LocalPlayer means the bot's avatar; outside it, the
            // player's own avatar would be moved.
            bot.Ctx.Run(() =>
            {
                var avatar = GameController.LocalPlayer!.Transform;
                var to = avatar.Position + new Vector3(28f * sign, 0f, 18f + 10f * i);
                if (Terrain.ActiveTerrain is { } terrain) to.Y = terrain.Transform.Position.Y + terrain.SampleHeight(to) + 0.05f;
                avatar.GetComponent<FirstPersonController>()?.Teleport(to);
            });
        }
        // Gives the moved positions time to reach the player's client before the map is shown.
        yield return new WaitFrames(30);
        GameObject.FindObjectOfType<PauseManager>()!.ShowMap(true);
        yield return new WaitFrames(30);
    }
}

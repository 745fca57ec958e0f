/*
 * Plays the real map alone and works its stations as a player does, with key taps, slot drags and
 * button presses. InitializeAsync loads the map and keeps the single player's context, and lookups
 * of scene objects run inside that context. StandBefore places and aims the player so that the
 * crosshair finds a station, after which a tap of E opens it. The tests then compare three views
 * of the same state: the station, the inventory mode and the station panel.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.Room;
using Thornwake.Game.Scenes;
using Thornwake.Game.Tests.Room;
using Thornwake.Game.World.Stations;
using Thornwake.Network;
using Thornwake.Testing;
using Thornwake.Toolkit;
using Thornwake.Toolkit.UI;

namespace Thornwake.Game.Tests.Stations;

/// <summary>The map's stations in solo play, used with the keyboard and the mouse.</summary>
public sealed class MapStationTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, before the test body runs, so the tests can use both fields without
    /// null checks.
    /// </summary>
    RoomFixture _room = null!;
    ClientContext _ctx = null!;

    TestHarness H => _room.H;

    public async Task InitializeAsync()
    {
        _room = await RoomFixture.StartAsync(RoomMode.Solo, RoomMap.Real, "Solo");
        _ctx = _room.Players[0].Ctx;
    }

    public Task DisposeAsync()
    {
        // Still null if loading the map failed.
        _room?.Dispose();
        return Task.CompletedTask;
    }

    [Fact]
    public void The_map_has_its_stations_beside_the_first_spawn_point_as_scene_objects()
    {
        _ctx.Run(() =>
        {
            var smelting = GameObject.FindObjectsOfType<SmeltingStation>();
            Assert.Equal(3, smelting.Count(s => s.Type == SmeltingStationType.Campfire));
            Assert.Equal(1, smelting.Count(s => s.Type == SmeltingStationType.Furnace));
            var all = GameObject.FindObjectsOfType<SharedContainer>();
            // SharedContainer is the common base, so the count takes in the four smelting stations
            // above as well as the anvil and the loot boxes.
            Assert.Equal(7, all.Length);
            var home = GameController.m_SpawnPoint[0].Transform.Position;
            foreach (var s in all)
            {
                Assert.True(s.View!.IsSceneView);
                Assert.True(Thornwake.Game.Host.SceneViews.Stations.Contains(s.View.ViewId));
                // Distance is measured on the ground plane, with height left out, so uneven
                // terrain does not affect the 8 to 10.5 range.
                Assert.InRange(Vector2.Distance(new(s.Transform.Position.X, s.Transform.Position.Z), new(home.X, home.Z)), 8f, 10.5f);
            }
            // Two stations with one view id would receive each other's network messages, so the
            // ids must all differ.
            Assert.Equal(7, all.Select(s => s.View!.ViewId).Distinct().Count());
            // the boxes start with something to cook and smelt
            Assert.Contains(all.OfType<LootObject>().SelectMany(b => b.ItemHolders), h => h.CurrentItem?.Name == "Raw Meat");
        });
    }

    [Fact]
    public void E_on_a_campfire_opens_its_window_beside_the_inventory_items_are_dragged_in_and_E_closes_it()
    {
        // The objects are looked up inside the client and handed out for later checks. Passing
        // true includes inactive objects, so the panel is found while its window is still closed.
        var (fire, player, screen, panel) = _ctx.Run(() =>
        {
            var f = GameObject.FindObjectsOfType<SmeltingStation>().First(s => s.Type == SmeltingStationType.Campfire);
            return (f, GameController.LocalPlayer!, GameObject.FindObjectOfType<InventoryScreen>()!, GameObject.FindObjectOfType<StationPanel>(true)!);
        });
        StandBefore(player, fire.Transform.Position);
        Assert.Equal("E  Campfire", _ctx.Run(() => GameObject.FindObjectOfType<Crosshair>()!.Prompt));

        // The tap is only queued in the input feed; the frames that follow let the client read it
        // and open the window.
        _ctx.Input.Feed.Tap(Key.E);
        H.Step(2);
        var inventory = _ctx.Run(() => InventoryController.Instance!);
        Assert.Equal(InventoryMode.Campfire, inventory.State.Get());
        Assert.True(screen.IsOpen);
        Assert.True(screen.IsStationShown);
        Assert.Equal(StationLayout.Smelting, panel.Layout);
        Assert.True(fire.m_Used);

        _ctx.Run(() =>
        {
            // The third and fourth arguments are the amount and the slot index, so the wood lands
            // in slot 10 and the meat in slot 11, where the drags below pick them up.
            Assert.True(inventory.AddItemToCollection(inventory.Database!.FindByName("Wood")!.Id, 5, 10, "Inventory", out _));
            Assert.True(inventory.AddItemToCollection(inventory.Database!.FindByName("Raw Meat")!.Id, 2, 11, "Inventory", out _));
            var drag = ContainerRegistry.Instance.Drag;
            var slots = inventory.FindCollection("Inventory")!.Slots;
            // meat is no fuel: the fuel slot refuses it
            Assert.Equal(DragOutcome.Refused, drag.Drag(slots[11], panel.Fuel.Container.Slots[0]));
            Assert.Equal(DragOutcome.Moved, drag.Drag(slots[10], panel.Fuel.Container.Slots[0]));
            Assert.Equal(DragOutcome.Moved, drag.Drag(slots[11], panel.InputSlot.Container.Slots[0]));
        });
        Assert.Equal(("Wood", 5), (fire.FuelSlot.CurrentItem!.Name, fire.FuelSlot.CurrentItem.Count));
        // No frame has passed since the drags, so fuel and input together light the fire at once.
        // The panel text must have followed just as quickly.
        Assert.True(fire.IsBurning.Get());
        Assert.Equal("<color=#FF8A3D>Burning</color>", panel.BurnState.Value);
        H.StepFor(1f);
        Assert.True(panel.ShownProgress > 0f);

        _ctx.Input.Feed.Tap(Key.E);
        H.Step(2);
        Assert.Equal(InventoryMode.Closed, inventory.State.Get());
        Assert.False(screen.IsStationShown);
        Assert.Equal(StationLayout.None, panel.Layout);
        Assert.False(fire.m_Used);
        // Closing unbinds the panel from the campfire, so its fuel container has no slots left.
        // The campfire itself keeps its items and goes on burning without a viewer.
        Assert.Empty(panel.Fuel.Container.Slots);
        Assert.True(fire.IsBurning.Get());
    }

    [Fact]
    public void The_anvil_window_shows_what_a_repair_needs_and_its_button_repairs()
    {
        var (anvil, player, panel) = _ctx.Run(() =>
            (GameObject.FindObjectOfType<Anvil>()!, GameController.LocalPlayer!, GameObject.FindObjectOfType<StationPanel>(true)!));
        StandBefore(player, anvil.Transform.Position);
        _ctx.Input.Feed.Tap(Key.E);
        H.Step(2);
        var inventory = _ctx.Run(() => InventoryController.Instance!);
        Assert.Equal(InventoryMode.Anvil, inventory.State.Get());
        Assert.Equal(StationLayout.Anvil, panel.Layout);
        Assert.Equal(Anvil.PlaceItemText, panel.Requirements.Value);

        _ctx.Run(() =>
        {
            var db = inventory.Database!;
            var hatchet = db.FindByName("Stone Hatchet")!;
            // Puts a hatchet at durability 50 straight into slot 5, so that the anvil has
            // something to repair once it is dragged over.
            inventory.FindCollection("Inventory")!.Slots[5].ItemHolder!.SetItem(
                new ItemStack(hatchet, 1, ItemProperties.ChangePropertyValue(hatchet.Properties, "Durability", 50f)));
            Assert.Equal(DragOutcome.Moved, ContainerRegistry.Instance.Drag.Drag(inventory.FindCollection("Inventory")!.Slots[5], panel.AnvilInput.Container.Slots[0]));
        });
        // The first listed material is missing and shown in the warning colour, and the button is
        // locked for the same reason.
        Assert.StartsWith("Requires: \n<color=#FF4040>", panel.Requirements.Value);
        Assert.False(panel.RepairButton.Interactable);
        _ctx.Run(() =>
        {
            // Gives exactly the needed amounts, so a repair that pays once in full leaves none of
            // these materials behind.
            foreach (var entry in anvil.RequiredItems!)
                inventory.AddItemToCollection(inventory.Database!.FindByName(entry.Name)!.Id, entry.Needs, "Inventory", out _);
        });
        // The panel has to refresh on the inventory change alone, since the anvil's input stays as
        // it was.
        Assert.DoesNotContain("#FF4040", panel.Requirements.Value);
        Assert.True(panel.RepairButton.Interactable);

        _ctx.Run(() => panel.RepairButton.Press());
        Assert.True(anvil.Repairing.Active);
        H.StepFor(1f);
        Assert.True(panel.ShownProgress > 0.2f);
        // One second has already run, and the hatchet must appear within the next five.
        H.StepUntil(() => anvil.ResultHolder.HasItem, maxSeconds: 5f, what: "the repaired hatchet");
        // A repair restores durability to the property's default value, which is compared here
        // instead of a fixed number.
        Assert.Equal(anvil.ResultHolder.CurrentItem!.DurabilityProperty!.Float.Default, anvil.ResultHolder.CurrentItem.Durability);
        Assert.Equal(Anvil.PlaceItemText, panel.Requirements.Value);
        Assert.Equal(0, _ctx.Run(() => anvil.RequiredItems!.Sum(i => inventory.GetItemCount(i.Name))));
    }

    /// <summary>Puts the player 1.5 m from <paramref name="target"/>, looking down at it.</summary>
    void StandBefore(PlayerEventHandler player, Vector3 target)
    {
        _ctx.Run(() =>
        {
            var avatar = player.Transform;
            // The player lands to the +X side of the target and slightly above the ground, so as
            // not to start inside it.
            var from = target + new Vector3(1.5f, 0, 0);
            avatar.GetComponent<FirstPersonController>()!.Teleport(from + new Vector3(0, 0.3f, 0));
        });
        // Gives the player time to drop and settle. The eye position read next would be wrong if
        // it were taken before this.
        H.Step(10);
        _ctx.Run(() =>
        {
            var look = player.GetComponent<MouseLook>()!;
            var eye = GameController.WorldCamera!.Transform.Position;
            // Aims a little above the station's base, at 0.2 m.
            var d = target + new Vector3(0, 0.2f, 0) - eye;
            // Yaw 0 looks along +Z. With the player 1.5 m out on +X, d.X is about −1.5 and d.Z
            // about 0, which gives a yaw near −90 degrees.
            float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
            // Pitch is positive when looking down, hence the minus sign on d.Y. An eye 1.5 m above
            // the aim point and 1.5 m away from it horizontally gives 45 degrees.
            float pitch = MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * 180f / MathF.PI;
            look.SetAngles(pitch, yaw);
        });
        // The crosshair needs frames with the new view before its prompt and the E key refer to
        // the station.
        H.Step(2);
    }
}

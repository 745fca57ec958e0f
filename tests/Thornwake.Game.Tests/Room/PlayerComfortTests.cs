/*
 * Plays one player alone in the real map and checks what that player holds, eats, drinks, picks up
 * and sees on screen. Each test gets a fresh solo room from InitializeAsync and gives it back in
 * DisposeAsync, so nothing carries over between tests. A test acts inside the client's context or
 * taps a key, steps the harness so that the game can react, and then reads the inventory, the
 * vitals or the interface.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.Room;
using Thornwake.Game.Room.Avatar;
using Thornwake.Game.Room.Death;
using Thornwake.Game.Scenes;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.World.Interaction;
using Thornwake.Network;
using Thornwake.Testing;
using Thornwake.Toolkit;
using Thornwake.Toolkit.UI;

namespace Thornwake.Game.Tests.Room;

/// <summary>What a player alone in the map sees and uses: the held item, eating, drinking, the prompt, death and the map.</summary>
public sealed class PlayerComfortTests : IAsyncLifetime
{
    /// <summary>
    /// Both fields are filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    RoomFixture _room = null!;
    TestHarness _h = null!;

    public async Task InitializeAsync()
    {
        _room = await RoomFixture.StartAsync(RoomMode.Solo, RoomMap.Real, "Solo");
        _h = _room.H;
    }

    public Task DisposeAsync()
    {
        // The harness was taken from the room, so only the room is disposed here.
        _room.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// A solo room has one player, at index 0.
    /// </summary>
    ClientContext SoloInMap() => _room.Players[0].Ctx;

    /// <summary>
    /// The result belongs to the current life only: a respawn puts another instance in LocalPlayer,
    /// so a reference taken before a death goes stale.
    /// </summary>
    static PlayerEventHandler Player(ClientContext ctx) => ctx.Run(() => GameController.LocalPlayer!);

    [Fact]
    public void The_selected_stack_is_held_and_food_is_eaten_a_bite_at_a_time()
    {
        var ctx = SoloInMap();
        var player = Player(ctx);
        var (hotbar, meat) = ctx.Run(() =>
        {
            // Slot 0 holds the starting hatchet, so the food goes into slot 1. Two pieces let the
            // test see both a stack going down and a slot running empty.
            var bar = InventoryController.Instance!.FindCollection(InventoryController.HotbarCollectionName)!;
            var def = InventoryController.Instance.Database!.FindByName("Cooked Meat")!;
            Assert.True(bar.TryAddItemToSlot(1, def, 2, out _));
            return (bar, def);
        });
        var bar = ctx.Run(() => GameObject.FindObjectOfType<Hotbar>()!);
        ctx.Run(() => bar.TrySelectSlot(1));
        _h.Step(2);
        var held = ctx.Run(() => player.GetComponentInChildren<HeldItemView>()!);
        Assert.Equal("Cooked Meat", player.EquippedItem.Get()?.Name);
        Assert.True(held.IsShowing);

        // A known start makes the result of one bite computable: 40 plus the restore value read
        // from the item's own definition.
        ctx.Run(() => player.Hunger.Set(40f));
        float restore = meat.FindProperty(ItemPropertyNames.FoodRestore)!.Float.Current;
        var hands = ctx.Run(() => player.GetComponent<HandsController>()!);
        Assert.True(ctx.Run(() => player.AttackOnce.Try()));
        // No step runs between the press and these checks, so the hunger, the stack and the bite
        // must all change within Try itself.
        Assert.Equal(40f + restore, player.Hunger.Get(), 1);
        Assert.Equal(1, ctx.Run(() => hotbar.GetItemCount("Cooked Meat")));
        Assert.True(held.IsBiting);
        // a second press within the bite eats nothing
        Assert.False(ctx.Run(() => player.AttackOnce.Try()));
        Assert.Equal(1, ctx.Run(() => hotbar.GetItemCount("Cooked Meat")));
        // Waits out the bite's own duration plus a small margin, so that the next press falls
        // after it.
        _h.StepFor(hands.m_BiteDuration + 0.05f);
        Assert.True(ctx.Run(() => player.AttackOnce.Try()));
        Assert.Equal(0, ctx.Run(() => hotbar.GetItemCount("Cooked Meat")));
        // The equipped item and its view are checked only after stepping, once they have had time
        // to follow the emptied slot.
        _h.Step(2);
        Assert.Null(player.EquippedItem.Get());
        Assert.False(held.IsShowing);

        // the starting hatchet restores nothing: the use button swings it and eats nothing
        ctx.Run(() => bar.TrySelectSlot(0));
        _h.StepFor(1f);
        Assert.NotNull(player.EquippedItem.Get());
        // Hunger is read after the wait and right before the swing. With no step in between, the
        // exact comparison below sees only what the swing does.
        float hunger = player.Hunger.Get();
        Assert.True(ctx.Run(() => player.AttackOnce.Try()));
        Assert.Equal(hunger, player.Hunger.Get());
        Assert.Equal(1, ctx.Run(() => hotbar.GetItemCount("Stone Hatchet")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Looking_at_the_lake_offers_a_drink_and_the_sea_does_not(bool lake)
    {
        var ctx = SoloInMap();
        var player = Player(ctx);
        // stand on the water's surface above the lake or the sea, looking straight down
        var spot = lake ? new Vector3(MapTerrain.LakeCentre.X, MapTerrain.WaterLevel + 1.2f, MapTerrain.LakeCentre.Y)
                        : new Vector3(0f, MapTerrain.WaterLevel + 1.2f, -MapTerrain.HalfSize + 20f);
        ctx.Run(() =>
        {
            // The movement controllers are switched off so that they cannot move the avatar or
            // turn the view away from the pose set here.
            var avatar = player.GameObject;
            foreach (var b in avatar.GetComponents<Component>())
                if (b is FirstPersonController or CCDrivenController) b.Enabled = false;
            // The avatar's origin goes 1.6 below the viewing spot. The spot is 1.2 above the
            // water, so the origin ends up 0.4 under the surface.
            avatar.Transform.Position = spot - new Vector3(0, 1.6f, 0);
            GameController.WorldCamera!.Transform.Rotation = Quat.Euler(90f, 0f, 0f);
            player.Thirst.Set(30f);
        });
        _h.Step(3);
        var crosshair = ctx.Run(() => GameObject.FindObjectOfType<Crosshair>()!);
        if (lake) Assert.Equal("E  Drink water", crosshair.Prompt);
        else Assert.Equal("", crosshair.Prompt);
        // The key is tapped over the sea as well, which shows that the missing prompt also means
        // no drink.
        ctx.Input.Feed.Tap(Key.E);
        _h.Step(2);
        // One drink adds 25, so 30 becomes 55 at the lake and stays 30 at the sea. Precision 0
        // compares whole numbers, which leaves room for a slight drift over the steps.
        Assert.Equal(lake ? 55f : 30f, player.Thirst.Get(), 0);
    }

    [Fact]
    public void A_pickup_just_beside_the_look_ray_is_named_with_the_key_and_taken()
    {
        var ctx = SoloInMap();
        var player = Player(ctx);
        var camera = ctx.Run(() => GameController.WorldCamera!);
        var pickup = ctx.Run(() =>
        {
            var def = InventoryController.Instance!.Database!.FindByName("Stone Hatchet")!;
            // 1.5 ahead and 0.2 to the right puts the pickup's origin about 7.6 degrees off the
            // view axis.
            var go = Net.Instantiate("Pickups/" + def.WorldObject, camera.Transform.Position + camera.Transform.Forward * 1.5f + camera.Transform.Right * 0.2f, Quaternion.Identity,
                data: [def.Id, 1, 0.5f])!;
            // A kinematic body ignores gravity, so the pickup stays beside the ray while the
            // harness steps.
            go.GetComponent<Rigidbody>()!.IsKinematic = true;
            return go.GetComponent<ItemPickup>()!;
        });
        _h.Step(3);
        var crosshair = ctx.Run(() => GameObject.FindObjectOfType<Crosshair>()!);
        Assert.Equal("E  Stone Hatchet", crosshair.Prompt);
        ctx.Input.Feed.Tap(Key.E);
        _h.Step(3);
        Assert.True(pickup.IsDestroyed);
        // One starting hatchet plus the one taken makes 2. Adding both counts keeps the test
        // independent of where the pickup lands.
        Assert.Equal(2, ctx.Run(() => InventoryController.Instance!.FindCollection(InventoryController.HotbarCollectionName)!.GetItemCount("Stone Hatchet")
                                      + InventoryController.Instance.GetItemCount("Stone Hatchet")));
    }

    [Fact]
    public void Death_shows_you_died_until_the_player_is_back()
    {
        var ctx = SoloInMap();
        var player = Player(ctx);
        var overlay = ctx.Run(() => GameObject.FindObjectOfType<DeathOverlay>()!);
        Assert.False(overlay.IsShown);
        ctx.Run(() => player.ChangeHealth.Try(new HealthChange(-1000f)));
        _h.Step(2);
        Assert.True(overlay.IsShown);
        // A respawn shows as a different handler instance. The null check matters because a
        // missing player also differs from the old reference.
        _h.StepUntil(() => ctx.Run(() => !ReferenceEquals(GameController.LocalPlayer, player) && GameController.LocalPlayer is not null), maxSeconds: 15, what: "the respawn");
        _h.Step(2);
        Assert.False(overlay.IsShown);
    }

    [Fact]
    public void The_map_is_painted_north_up_with_water_where_the_lake_is()
    {
        var ctx = SoloInMap();
        ctx.Input.Feed.Tap(Key.M);
        _h.Step(2);
        var picture = ctx.Run(() => GameObject.FindObjectOfType<MapPicture>()!);
        var image = picture.Painted!;
        Assert.Same(image, ctx.Run(() => UISystem.Of(ctx).Images.Get(MapPicture.ImageName)));
        // Turns a world position into a pixel. Rows count from the top, so z is subtracted: z = 0
        // gives the middle row and z = Size / 2 gives row 0.
        Color At(float x, float z) => image.GetPixel((int)((x / MapTerrain.Size + 0.5f) * image.Width), (int)((0.5f - z / MapTerrain.Size) * image.Height));
        var lake = At(MapTerrain.LakeCentre.X, MapTerrain.LakeCentre.Y);
        // A picture painted upside down would take this sample from near the south edge, the side
        // where the drink test finds the sea.
        var north = At(0f, MapTerrain.HalfSize - 30f);
        Assert.True(lake.B > lake.R && lake.B > lake.G, $"lake {lake}");
        Assert.True(north.G > north.B, $"north {north}");
        // the player's marker sits where the player stands, north up
        var manager = ctx.Run(() => GameObject.FindObjectOfType<MapManager>()!);
        var pos = ctx.Run(() => GameController.LocalPlayer!.Transform.Position);
        // The marker's offset is the world position divided by the map scale, times the pixels per
        // map unit. Z is negated because screen Y grows downwards.
        Assert.Equal(pos.X / MapManager.Scale * MapPanel.PixelsPerMapUnit, manager.arrow!.AnchoredPosition.X, 2);
        Assert.Equal(-pos.Z / MapManager.Scale * MapPanel.PixelsPerMapUnit, manager.arrow.AnchoredPosition.Y, 2);
    }
}

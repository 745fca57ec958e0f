using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game;
using Thornwake.Game.Inventory;
using Thornwake.Game.Lobby;
using Thornwake.Game.Room;
using Thornwake.Game.Scenes;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.World.Interaction;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Demo;

/// <summary>
/// The map room as a solo player has it (a room of one on the solo relay: the game controller spawns the
/// avatar and wires the inventory, hotbar and save to it), brought to a moment worth a
/// picture by driving the game's own operations and stepping the frames in advance:
/// <c>equipment</c> (the inventory window open over the map, armour worn, items in the main
/// inventory and the hotbar) and <c>pickup</c> (a stack dropped from the hotbar lying in
/// the grass, the crouching player looking at it).
/// </summary>
public static class RoomPreviews
{
    public static readonly string[] Names = ["equipment", "pickup"];

    const float Frame = 1f / 60f;

    public static bool Load(ClientContext ctx, string name)
    {
        if (!Names.Contains(name)) return false;
        var room = Enter(ctx);
        var player = ctx.Run(() => GameController.LocalPlayer) ?? throw new InvalidOperationException("the game controller spawned no player");
        if (name == "equipment") Equipment(ctx, room, player);
        else Pickup(ctx, room, player);
        return true;
    }

    /// <summary>A solo room on the map with the local player spawned at the third spawn point, late in the morning.</summary>
    internal static MapRoomObjects Enter(ClientContext ctx)
    {
        MapRoomObjects? room = null;
        var net = NetClient.Install(ctx, Commands.ClientNetwork.Settings(ctx.Settings));
        ctx.Run(() =>
        {
            ProceduralSounds.RegisterDefaults(ctx.Audio);
            MapRoom.Register(ctx);
            ctx.Scenes.Register(MapScene.Index, MapScene.Name, scene => room = MapRoom.Build(scene));
            if (!net.ConnectSolo(MultiplayerConnector.GameVersion)) throw new InvalidOperationException("solo play could not connect");
        });
        Steps(ctx, () => net.State == ClientState.ConnectedToMaster, "the solo relay");
        ctx.Run(() =>
        {
            if (!net.CreateRoom("Preview", new RoomOptions { MaxPlayers = 1, IsOpen = false, IsVisible = false }))
                throw new InvalidOperationException("the solo room was refused");
        });
        Steps(ctx, () => net.InRoom, "the solo room");
        ctx.Run(() => ctx.Scenes.LoadSceneNow(MapScene.Index));
        Steps(ctx, () => GameController.isPlaying, "the player on the map");

        var map = room!.Map;
        ctx.Run(() =>
        {
            map.TimeOfDay.m_Progress = false;
            map.TimeOfDay.SetTime(0.4f);
            var spawn = map.SpawnPoints[2].Transform;
            var avatar = GameController.LocalPlayer!;
            // The picture is posed here; the window's mouse must not turn the view.
            avatar.GetComponent<DesktopControls>()!.Enabled = false;
            avatar.GetComponent<FirstPersonController>()!.Teleport(spawn.Position with { Y = map.GroundHeight(spawn.Position.X, spawn.Position.Z) });
            avatar.GetComponent<MouseLook>()!.SetAngles(8f, spawn.EulerAngles.Y);
        });
        Step(ctx, 0.5f);
        return room;
    }

    /// <summary>Leather helmet and jacket and iron boots worn, the packs filled, the window opened by the inventory toggle, the helmet in the inspector.</summary>
    static void Equipment(ClientContext ctx, MapRoomObjects room, PlayerEventHandler player)
    {
        ctx.Run(() =>
        {
            var inventory = room.Inventory;
            (string Name, int Count)[] pack =
            [
                ("Wood", 40), ("Stone", 25), ("Stick", 17), ("Rope", 4), ("Iron Ore", 12), ("Coal", 9),
                ("Raw Meat", 3), ("Berries", 14), ("Iron Pickaxe", 1), ("Bow", 1), ("Arrow", 24), ("Bandage", 3),
            ];
            foreach (var (item, count) in pack) inventory.AddItemToCollection(item, count, InventoryController.InventoryCollectionName, out _);
            // the fresh start put the stone hatchet into slot 0
            foreach (var item in new[] { "Torch", "Wooden Spear" }) inventory.AddItemToCollection(item, 1, InventoryController.HotbarCollectionName, out _);
            inventory.AddItemToCollection("Cooked Meat", 5, InventoryController.HotbarCollectionName, out _);
            foreach (var (item, place) in new[] { ("Leather Helmet", "Head"), ("Leather Jacket", "Torso"), ("Iron Boots", "Feet") })
                inventory.AddItemToCollection(item, 1, place, out _);
            // a few knocks taken: every worn piece loses a point of durability per hit
            for (int i = 0; i < 12; i++) player.ChangeHealth.Try(new HealthChange(-1.5f));
            player.Hunger.Set(71f);
            player.Thirst.Set(48f);

            var screen = room.InventoryScreen;
            inventory.InventoryAction();
            // the helmet's card in the inspector: its defence and what the knocks left of it
            var helmet = inventory.FindCollection("Head")!.Slots[0];
            ContainerRegistry.For(ctx).Inspector.Select(helmet);
        });
        Step(ctx, 0.5f);
    }

    /// <summary>The hatchet of the fresh start thrown from the hotbar; once it lies still the player crouches beside it and looks at it.</summary>
    static void Pickup(ClientContext ctx, MapRoomObjects room, PlayerEventHandler player)
    {
        var look = player.GetComponent<MouseLook>()!;
        ctx.Run(() =>
        {
            look.SetAngles(25f, look.Yaw);
            var slot = room.Inventory.FindCollection(InventoryController.HotbarCollectionName)!.Slots[0];
            if (!room.Inventory.Try_DropItem(slot.CurrentItem, slot)) throw new InvalidOperationException("the hatchet was not dropped");
        });
        Step(ctx, 4f);

        var pickup = ctx.Run(() => GameObject.FindObjectOfType<ItemPickup>()) ?? throw new InvalidOperationException("no pickup in the world");
        ctx.Run(() =>
        {
            var at = pickup.Transform.Position;
            var feet = player.Transform.Position;
            var away = Vector3.Normalize((feet - at) with { Y = 0f });
            var stand = at + away * 1.1f;
            player.GetComponent<FirstPersonController>()!.Teleport(stand with { Y = room.Map.GroundHeight(stand.X, stand.Z) });
            player.Crouch.TryStart();
        });
        Step(ctx, 0.6f);
        ctx.Run(() =>
        {
            var eye = room.Map.Camera.Transform.Position;
            var to = pickup.Transform.Position - eye;
            float yaw = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
            float pitch = MathF.Atan2(-to.Y, new Vector2(to.X, to.Z).Length()) * Mathf.Rad2Deg;
            look.SetAngles(pitch, yaw);
        });
        Step(ctx, 0.2f);
        if (player.RaycastData.Get()?.Interactable is not ItemPickup)
            Console.Error.WriteLine("thornwake: the pickup preview's look ray does not rest on the pickup");
    }

    internal static void Step(ClientContext ctx, float seconds)
    {
        for (float t = 0f; t < seconds; t += Frame) ctx.Loop.Step(Frame);
    }

    static void Steps(ClientContext ctx, Func<bool> until, string what)
    {
        for (int i = 0; i < 600; i++)
        {
            if (ctx.Run(until)) return;
            ctx.Loop.Step(Frame);
        }
        throw new InvalidOperationException("the preview did not reach " + what);
    }
}

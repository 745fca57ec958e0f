using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Content;
using Thornwake.Game.Inventory;
using Thornwake.Game.Tests.Room;
using Thornwake.Game.World.Interaction;
using Thornwake.Network;
using Thornwake.Testing;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Inventory;

/// <summary>A real drop in a room of one (online or solo): the game's catalog and pickup templates, a floor, and a player whose body the throw starts inside.</summary>
public sealed class DroppedItemFlightTests : IDisposable
{
    RoomFixture? _room;
    ClientContext _ctx = null!;
    InventoryController _inventory = null!;
    PlayerEventHandler _player = null!;
    Transform _camera = null!;

    TestHarness H => _room!.H;

    async Task StartAsync(RoomMode mode)
    {
        _room = await RoomFixture.StartAsync(mode, RoomMap.Empty, "Player");
        _ctx = _room.Players[0].Ctx;

        _ctx.Spawn("floor", g =>
        {
            g.Transform.Position = new Vector3(0f, -0.5f, 0f);
            g.AddComponent<BoxCollider>(b => b.Size = new Vector3(100f, 1f, 100f));
        });
        foreach (var name in new[] { "Inventory", "Hotbar" })
            _ctx.Spawn(name + " panel", g => g.AddComponent<SlotContainer>(c => c.m_Name = name));
        var catalog = _ctx.Run(() => ItemCatalogContent.Load(_ctx.Log))!;
        _inventory = _ctx.Spawn("inventory", g => g.AddComponent<InventoryController>(c => c.m_ItemDatabase = catalog))
            .GetComponent<InventoryController>()!;

        // A wide body with the eye at its back: the drop appears inside it, behind its axis,
        // where a contact would push it backwards, and has to cross the rest of it.
        var player = _ctx.Spawn("player", g =>
        {
            g.AddComponent<CharacterController>(c => { c.Radius = 1.2f; c.Height = 2.4f; c.Center = new Vector3(0f, 1.2f, 0f); });
            g.AddComponent<PlayerEventHandler>();
        });
        _player = player.GetComponent<PlayerEventHandler>()!;
        _camera = _ctx.Run(() =>
        {
            var eye = new GameObject("eye", player.Transform);
            eye.Transform.LocalPosition = new Vector3(0f, 1.6f, -1f);
            return eye.Transform;
        });
        _inventory.WorldCamera = () => _camera;
        _ctx.Run(() => _inventory.SetPlayerListeners(_player));
    }

    public void Dispose() => _room?.Dispose();

    [Theory]
    [InlineData(RoomMode.Online)]
    [InlineData(RoomMode.Solo)]
    public async Task A_drop_flies_forward_spinning_through_the_dropping_player_and_comes_to_rest_on_the_ground(RoomMode mode)
    {
        await StartAsync(mode);
        var stone = _ctx.Run(() =>
        {
            Assert.True(_inventory.AddItemToCollection("Stone", 4, "Inventory", out _));
            var slot = _inventory.FindCollection("Inventory")!.Slots[0];
            var stack = slot.CurrentItem!;
            Assert.True(_inventory.Try_DropItem(stack, slot));
            Assert.False(slot.HasItem);
            return stack;
        });
        var pickup = _ctx.Run(() => GameObject.FindObjectOfType<ItemPickup>())!;
        var body = pickup.GetComponent<Rigidbody>()!;
        Assert.Same(stone, pickup.ItemToAdd);

        H.Step(3);
        // Thrown along the view at the throw speed, not pushed out of the player sideways or back.
        Assert.InRange(body.Velocity.Z, 7f, 8.1f);
        Assert.InRange(MathF.Abs(body.Velocity.X), 0f, 0.01f);
        Assert.True(body.AngularVelocity.Length() > 1f, "the drop spins");
        var capsule = _player.GetComponent<CharacterController>()!;
        foreach (var collider in pickup.GetComponentsInChildren<Collider>())
            Assert.True(_ctx.Run(() => Physics.GetIgnoreCollision(collider, capsule)));

        H.StepFor(6f);
        var rest = body.Transform.Position;
        Assert.True(rest.Z > 3f, $"landed {rest.Z:F2} in front of the player");
        Assert.InRange(MathF.Abs(rest.X), 0f, 1f);
        Assert.True(body.Velocity.Length() < 0.05f && body.AngularVelocity.Length() < 0.05f, $"still moving at {body.Velocity} / {body.AngularVelocity}");
        float bottom = pickup.GetComponentsInChildren<Collider>().Min(c => c.Bounds.Min.Y);
        Assert.InRange(bottom, -0.05f, 0.05f);
    }
}

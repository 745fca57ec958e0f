/*
 * Checks how GameController.PlayerSpawned hands a new player's parts to the subsystems bound to
 * it. Binders run by slot and then by subscription, again on every announcement, and a late one
 * runs at once if the player still lives. Each test works inside one client's context with bare
 * owner components and a hand-made set of parts, so no room or map is needed.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Room;
using Thornwake.Testing;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Room;

public sealed class PlayerSpawnTests : IDisposable
{
    readonly TestHarness _h = new();
    readonly ClientContext _ctx;

    public PlayerSpawnTests() => _ctx = _h.AddClient("spawn");

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The type's name is part of the log text expected below, so renaming it breaks that test.
    /// </summary>
    sealed class Subsystem : Component;

    static Component Owner(string name) => new GameObject(name).AddComponent<Subsystem>();

    static PlayerParts Spawn()
    {
        // An inactive controller never wakes: the signal needs only its identity.
        var holder = new GameObject("Controller");
        // This must come before AddComponent, since a component added to an active object would
        // wake.
        holder.SetActive(false);
        var avatar = new GameObject("Avatar");
        return new PlayerParts
        {
            Controller = holder.AddComponent<GameController>(),
            Avatar = avatar,
            Player = avatar.AddComponent<PlayerEventHandler>(),
            Manager = null,
            CameraRoot = avatar.Transform,
            Look = null,
            LookRay = null,
            Stats = null,
            Vitals = null,
            Position = Vector3.Zero,
            Rotation = Vector3.Zero,
        };
    }

    [Fact]
    public void Subsystems_bind_in_slot_order_whatever_order_they_subscribe_in()
    {
        _ctx.Run(() =>
        {
            var signal = GameController.PlayerSpawned;
            var order = new List<string>();
            // Subscribed backwards, two in one slot.
            SpawnSlot[] slots = [SpawnSlot.PlayerSave, SpawnSlot.CreatureGroups, SpawnSlot.Hotbar, SpawnSlot.Equipment, SpawnSlot.Inventory, SpawnSlot.Inventory, SpawnSlot.Containers];
            for (int i = 0; i < slots.Length; i++)
            {
                // The index records the subscription order, which tells the two Inventory binders
                // apart.
                string name = slots[i] + "#" + i;
                signal.Bind(Owner(name), slots[i], _ => order.Add(name));
            }
            signal.Announce(Spawn());
            // Slots decide first; within Inventory, #4 comes before #5 because it subscribed
            // earlier.
            Assert.Equal(["Containers#6", "Inventory#4", "Inventory#5", "Equipment#3", "Hotbar#2", "CreatureGroups#1", "PlayerSave#0"], order);

            // A respawn announces again: each binder once more, in the same order.
            order.Clear();
            signal.Announce(Spawn());
            // Seven means that bindings survive an announcement and are not doubled by it.
            Assert.Equal(7, order.Count);
            Assert.Equal("PlayerSave#0", order[^1]);
        });
    }

    [Fact]
    public void A_late_binder_binds_to_the_living_player_and_a_destroyed_owner_is_dropped()
    {
        _h.LogsOf(_ctx).ExpectContaining("Binding Subsystem (Hotbar) to the spawned player failed");
        _ctx.Run(() =>
        {
            var signal = GameController.PlayerSpawned;
            var gone = Owner("gone");
            int goneCalls = 0, afterFailure = 0;
            signal.Bind(gone, SpawnSlot.Inventory, _ => goneCalls++);
            signal.Bind(Owner("faulty"), SpawnSlot.Hotbar, _ => throw new InvalidOperationException("broken"));
            signal.Bind(Owner("after"), SpawnSlot.PlayerSave, _ => afterFailure++);
            // The owner goes after binding but before the announcement, and at once, so Announce
            // already finds it destroyed.
            EngineObject.DestroyImmediate(gone.GameObject);

            var parts = Spawn();
            signal.Announce(parts);
            Assert.Equal(0, goneCalls);
            // PlayerSave comes after Hotbar, so this count shows that the throwing binder did not
            // stop those behind it.
            Assert.Equal(1, afterFailure);
            Assert.Same(parts, signal.Latest);

            PlayerParts? late = null;
            // No announcement follows: Bind itself must call the binder before it returns.
            signal.Bind(Owner("late"), SpawnSlot.MapOverlay, p => late = p);
            Assert.Same(parts, late);

            // Once the avatar is gone nothing binds to it any more.
            EngineObject.DestroyImmediate(parts.Avatar);
            Assert.Null(signal.Latest);
            // Cleared so that a value left from the earlier bind cannot hide a wrong call.
            late = null;
            signal.Bind(Owner("later"), SpawnSlot.MapOverlay, p => late = p);
            Assert.Null(late);
        });
    }
}

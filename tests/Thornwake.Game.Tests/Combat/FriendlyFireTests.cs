/*
 * Covers the room's friendly fire setting from the place it is chosen to its effect on a shot. The
 * first test creates a room through the lobby window and reads the stored property on a second
 * client that joins. The second skips the lobby, has the master client change the property in a
 * running room, and fires a real crossbow attack with the setting off and then on.
 */
using System.Numerics;
using Thornwake.Game.Combat;
using Thornwake.Game.Inventory;
using Thornwake.Game.Lobby;
using Thornwake.Game.Tests.Lobby;
using Thornwake.Game.Tests.Room;
using Thornwake.Network;
using Thornwake.Toolkit;
using static Thornwake.Game.Tests.Combat.CombatRoom;

namespace Thornwake.Game.Tests.Combat;

public sealed class FriendlyFireTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_create_window_stores_the_friendly_fire_choice_in_the_room_for_everybody(bool on)
    {
        using var f = await LobbyFixture.StartAsync();
        var a = await f.SignInAsync("a", "Alice");
        var b = await f.SignInAsync("b", "Bob");
        var va = f.OpenLobby(a);
        Assert.True(a.Run(() => va.Create!.FriendlyFireToggle!.IsOn));   // on unless the creator says otherwise
        a.Run(() =>
        {
            va.Create!.FriendlyFireToggle!.IsOn = on;
            va.Create.CreateRoom("Camp", null);
        });
        f.H.StepUntil(() => a.Ctx.Scenes.ActiveScene.BuildIndex == MultiplayerConnector.MapScene);
        f.OpenLobby(b);
        b.Run(() => b.Net.JoinRoom("Camp"));
        // Being in the room isn't enough: the test also waits for the message queue to run again
        // before it reads the room as Bob sees it.
        f.H.StepUntil(() => b.Net.InRoom && b.Net.IsMessageQueueRunning);

        Assert.Equal(on, b.Run(() => b.Net.CurrentRoom!.CustomProperties[RoomProperty.FriendlyFire]));
        Assert.Equal(on, b.Run(() => WeaponHits.FriendlyFire(b.Net)));
    }

    [Fact]
    public async Task With_friendly_fire_off_a_shot_at_another_player_changes_nothing_and_with_it_on_it_hurts()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob");
        var (ann, bob) = (room["Ann"], room["Bob"]);
        var bobAt = bob.Run(() => RoomFixture.Own(bob).Transform.Position);
        RoomFixture.Freeze(bob, bobAt);
        // Ann stands 6 units behind Bob along Z and looks along positive Z at angles 0, 0, so her
        // shot meets him. Both are frozen to keep that line for the two shots.
        RoomFixture.Freeze(ann, bobAt - new Vector3(0f, 0f, 6f));
        ann.Run(() => RoomFixture.Own(ann).mouseLook!.SetAngles(0f, 0f));
        ann.Run(() => InventoryController.Instance!.AddItemToCollection("Bolt", 4, InventoryController.InventoryCollectionName, out _));
        Hold(ann, "Crossbow");
        var master = ann.Net.IsMasterClient ? ann : bob;
        void SetFriendlyFire(bool on)
        {
            master.Run(() => master.Net.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { [RoomProperty.FriendlyFire] = on }));
            // The property travels over the network, so each change waits until Ann's client, the
            // one that shoots, reads the new value.
            room.H.StepUntil(() => ann.Run(() => WeaponHits.FriendlyFire(ann.Net)) == on, maxSeconds: 2f, what: "the room's friendly fire " + on);
        }
        // Bob's health is read from his own avatar on his client and from his puppet on Ann's, so
        // both sides of the replication are compared.
        float Health(Player viewer) => viewer.Run(() => (viewer == bob ? RoomFixture.Own(bob) : RoomFixture.PuppetOf(viewer, bob)!).GetComponent<PlayerEventHandler>()!.Health.Get());
        var hub = Hub(ann);

        SetFriendlyFire(false);
        room.H.StepFor(1f);
        Assert.True(ann.Run(() => hub.AttackOnce.Try()));
        // Gives the bolt time to fly and any damage time to arrive. It also passes before the next
        // attack, whose Try has to succeed.
        room.H.StepFor(2f);
        Assert.Equal(100f, Health(bob));
        Assert.Equal(100f, Health(ann));
        Assert.Equal(3, Count(ann, "Bolt"));   // the bolt is still spent

        SetFriendlyFire(true);
        Assert.True(ann.Run(() => hub.AttackOnce.Try()));
        // Four bolts were added and one went on the harmless shot, so this second shot still has
        // ammunition.
        room.H.StepUntil(() => Health(bob) < 100f && Health(ann) < 100f, maxSeconds: 3f, what: "Bob hurt");
    }
}

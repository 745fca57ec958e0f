/*
 * Checks what two clients in one online room, Ann and Bob, see of Ann's avatar: the one she plays
 * and its puppet on Bob's client. Each test starts a room, fetches both copies, changes something
 * on one client, steps the shared harness so that the network and the frames advance, and then
 * reads the other client. Reads and writes of a client's objects go through that client's Run,
 * while keys are fed to its input directly. Waiting after a change is part of each check, since
 * nothing reaches the other client without steps.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Room;
using Thornwake.Game.Room.Avatar;
using Thornwake.Game.World.Interaction;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Room;

/// <summary>
/// The tests go from the set-up of both copies, through the smoothing of the puppet's position, to
/// the animation values that the owner's movement produces.
/// </summary>
public sealed class AvatarReplicationTests
{
    [Fact]
    public async Task The_owner_plays_in_first_person_and_the_others_see_a_named_body_that_never_reads_their_input()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob");
        var (ann, bob) = (room["Ann"], room["Bob"]);
        var own = RoomFixture.Own(ann);
        var puppet = RoomFixture.PuppetOf(bob, ann)!;

        // Owner and puppet are expected to be opposites: the owner has input, view and respawn
        // switched on and its body hidden, while the puppet shows the body, name and ragdoll and
        // has its controls and camera off.
        ann.Run(() =>
        {
            Assert.False(own.IsPuppet);
            Assert.False(own.characterModel!.ActiveSelf);
            Assert.True(own.GetComponent<RaycastManager>()!.Enabled);
            Assert.True(own.mouseLook!.Enabled);
            Assert.True(own.playerDeathHandler!.m_AutoRespawn);
            Assert.False(own.playerDeathHandler.m_EnableRagdoll);
            Assert.Null(own.NickLabel);
            // Ann's client also holds a puppet of Bob, so this makes sure that the equipment is
            // tied to her own avatar and not to his copy.
            Assert.Same(own, GameObject.FindObjectOfType<CharacterEquipment>()!.playerManager);
            Assert.NotNull(own.m_GameController);
            var view = own.View!;
            Assert.Equal(StreamMode.Unreliable, view.Synchronization);
            // The lists are compared as sequences, so the order counts: the character controller
            // comes first, then the player manager.
            Assert.Equal<Component>([own.characterController!, own], view.ObservedComponents);
        });
        bob.Run(() =>
        {
            Assert.True(puppet.IsPuppet);
            Assert.True(puppet.characterModel!.ActiveSelf);
            Assert.False(puppet.raycastManager!.Enabled);
            Assert.False(puppet.mouseLook!.Enabled);
            Assert.False(puppet.characterController!.m_Controller!.Enabled);
            Assert.False(puppet.DesktopControls!.Enabled);
            Assert.False(puppet.worldCameraRoot!.GameObject.ActiveInHierarchy);
            Assert.False(puppet.playerDeathHandler!.m_AutoRespawn);
            Assert.True(puppet.playerDeathHandler.m_EnableRagdoll);
            Assert.Equal("Ann", puppet.nickname!.PlainText);
            Assert.Same(puppet.NickLabelAnchor, puppet.NickLabel!.character);
        });

        // Bob walks: his own avatar moves, Ann's copy on his screen does not.
        room.H.StepFor(2f); // both land where they spawned
        // Taken after the landing, because a fall would move the puppet and spoil the 0.05 limit
        // below.
        var before = bob.Run(() => puppet.Transform.Position);
        var bobStart = bob.Run(() => RoomFixture.Own(bob).Transform.Position);
        // The key stays down until it is set to false, so Bob walks for the whole second. His own
        // avatar must move by more than 1 unit, which proves that the input worked and gives
        // meaning to the puppet's standing still.
        bob.Ctx.Input.Feed.SetKey(Key.W, true);
        room.H.StepFor(1f);
        bob.Ctx.Input.Feed.SetKey(Key.W, false);
        var bobOwn = RoomFixture.Own(bob);
        Assert.True(Vector3.Distance(bobStart, bob.Run(() => bobOwn.Transform.Position)) > 1f);
        Assert.True(Vector3.Distance(before, bob.Run(() => puppet.Transform.Position)) < 0.05f);

        // Bob looks at Ann from five metres: her body is drawn with its armour and her name over it.
        var annAt = ann.Run(() => own.Transform.Position);
        RoomFixture.Wear(ann, "Iron Helmet");
        // Freezing keeps Bob on the spot while time passes. He stands 5 units along negative Z
        // from Ann, and with both angles at zero his view runs along positive Z, straight to her.
        RoomFixture.Freeze(bob, annAt + new Vector3(0, 0, -5));
        bob.Run(() => RoomFixture.Own(bob).mouseLook!.SetAngles(0f, 0f));
        room.H.StepFor(1f);
        bob.Run(() =>
        {
            Assert.True(puppet.NickLabel!.Visible);
            Assert.Contains(puppet.characterModel!.GetComponent<ProceduralBody>()!, ProceduralBody.Active);
            // The helmet was put on in Ann's client, so finding its renderers in slot 4 of the
            // puppet shows that the equipment has crossed the network.
            var helmet = puppet.equipment[4].GetComponentsInChildren<MeshRenderer>();
            Assert.NotEmpty(helmet);
            Assert.All(helmet, r => Assert.True(r.IsActiveAndEnabled));
            // The helmet sits on the head, above the shoulders.
            Assert.True(helmet[0].Transform.Position.Y > puppet.Transform.Position.Y + 1.5f);
        });
    }

    [Fact]
    public async Task A_puppet_closes_nine_tenths_of_a_ten_unit_gap_in_one_frame_at_ten_frames_a_second_and_the_owner_is_never_smoothed()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob");
        var (ann, bob) = (room["Ann"], room["Bob"]);
        var own = RoomFixture.Own(ann);
        var puppet = RoomFixture.PuppetOf(bob, ann)!;
        var still = ann.Run(() => own.Transform.Position) + new Vector3(0, 40, 0);
        // With her movement off Ann does not fall from 40 units up, so the streamed target stays
        // constant during the measurement.
        RoomFixture.Freeze(ann, still);
        room.H.StepFor(1f);
        var target = bob.Run(() => puppet.characterController!.correctPlayerPos);
        // The puppet's target must have settled on the owner's position before the gap is made;
        // otherwise the single frame below would be measured against a moving goal.
        Assert.True(Vector3.Distance(still, target) < 1e-3f, $"streamed {target}, owner at {still}");

        // The puppet is set 10 units short of its target on X and given one frame of 0.1 s.
        // Closing nine tenths covers 9 units and leaves it 1 unit short, which is the point
        // compared below.
        bob.Run(() => puppet.Transform.Position = target - new Vector3(10, 0, 0));
        room.H.Step(1, 0.1f);
        var now = bob.Run(() => puppet.Transform.Position);
        Assert.True(Vector3.Distance(target - new Vector3(1, 0, 0), now) < 1e-3f, $"puppet at {now}");

        ann.Run(() =>
        {
            // The owner's copy reads nothing of its own stream and does not follow the stream state.
            Assert.Equal(0, own.characterController!.UpdatesReceived);
            // A false target 50 units away is planted in the owner's copy. If the owner were
            // smoothed like a puppet, it would drift towards it in the next half second and fail
            // the exact comparison at the end.
            own.characterController.correctPlayerPos = still + new Vector3(50, 0, 0);
        });
        // Shows that the counter does rise where the stream is read, so the owner's 0 is a real
        // result and not a counter that never moves.
        Assert.True(bob.Run(() => puppet.characterController!.UpdatesReceived) > 5);
        room.H.StepFor(0.5f);
        Assert.Equal(still, ann.Run(() => own.Transform.Position));
    }

    /// <summary>
    /// Ann's input is the cause in each step and the puppet's animator on Bob's client is where the
    /// effect is read. Each movement is also ended and checked again, so a value that sticks is
    /// noticed.
    /// </summary>
    [Fact]
    public async Task The_body_on_the_others_screens_walks_crouches_jumps_and_looks_as_its_owner_does()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob");
        var (ann, bob) = (room["Ann"], room["Bob"]);
        var puppet = RoomFixture.PuppetOf(bob, ann)!;
        room.H.StepFor(1f); // Ann lands
        // Both helpers read the puppet afresh at each call, which lets B serve as the condition of
        // the waits further down.
        float F(string name) => bob.Run(() => puppet.animator!.GetFloat(name));
        bool B(string name) => bob.Run(() => puppet.animator!.GetBool(name));
        Assert.Equal(0f, F("Z"), 2);
        Assert.False(B("Jump"));

        ann.Ctx.Input.Feed.SetKey(Key.W, true);
        room.H.StepFor(1f);
        Assert.InRange(F("Z"), 3.5f, 4.5f); // walking speed, forward in the body's own axes
        Assert.Equal(0f, F("X"), 1);
        ann.Ctx.Input.Feed.SetKey(Key.W, false);
        room.H.StepFor(1f);
        Assert.Equal(0f, F("Z"), 1);

        // One tap of the key crouches and the next one stands up again, so no key is held here.
        ann.Ctx.Input.Feed.Tap(Key.C);
        room.H.StepFor(0.5f);
        Assert.True(B("Crouch"));
        ann.Ctx.Input.Feed.Tap(Key.C);
        room.H.StepFor(0.5f);
        Assert.False(B("Crouch"));

        ann.Ctx.Input.Feed.Tap(Key.Space);
        // The rise has to be seen before the landing is waited for. Without the first wait the
        // second could end at once, before the jump had even reached Bob.
        room.H.StepUntil(() => B("Jump"), maxSeconds: 1f, what: "the jump seen");
        room.H.StepUntil(() => !B("Jump"), maxSeconds: 3f, what: "the landing seen");

        // Looking up 30 degrees: the body's look parameter is positive up.
        ann.Run(() => RoomFixture.Own(ann).mouseLook!.SetAngles(-30f, 0f));
        // The owner's mouse look counts upwards as negative, so -30 arrives as a look angle of
        // +30. The animator value is compared to one decimal, more loosely than the three asked of
        // the angle itself.
        room.H.StepFor(1.5f);
        Assert.Equal(30f, bob.Run(() => puppet.lookAngle), 3);
        Assert.Equal(30f, F("Body_Vertical"), 1);
    }
}

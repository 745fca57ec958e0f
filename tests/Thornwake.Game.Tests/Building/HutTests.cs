using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Host;
using Thornwake.Game.Persistence;
using Thornwake.Game.Room;
using Thornwake.Game.Tests.Lobby;
using Thornwake.Game.Tests.Room;
using Thornwake.Game.World.Building;
using Thornwake.Game.World.Content;
using Thornwake.Game.World.Doors;
using Thornwake.Game.World.Stations;
using Thornwake.Game.World;
using Thornwake.Testing;
using Thornwake.Toolkit;
using static Thornwake.Game.Tests.Building.Builds;

namespace Thornwake.Game.Tests.Building;

/// <summary>A hut built by the host, seen by players who come later, its door shared, and all of it back when the host opens the room again.</summary>
public sealed class HutTests
{
    static readonly string[] s_hut = [PlacementTemplates.Foundation, PlacementTemplates.Wall, PlacementTemplates.Wall, PlacementTemplates.Doorway,
        PlacementTemplates.Door, PlacementTemplates.StorageBox];

    static Door DoorOf(Player p) => Find<Door>(p, PlacementTemplates.Door)!;

    static bool Open(Player p) => p.Run(() => DoorOf(p).m_Open);

    [Fact]
    public async Task A_hut_with_a_door_and_a_box_is_seen_by_late_joiners_shares_its_door_and_comes_back_after_a_new_room()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann");
        var ann = room["Ann"];
        room.H.StepFor(1f);

        // Ann builds: a foundation, three walls (one a doorway), the door and a box of wood.
        var at = Near(ann, 12f, 0f);
        var facing = Quaternion.Identity;
        var helpers = Helpers(ann);
        float top = BuildingController.FoundationTop, half = PlacementTemplates.Grid / 2f;
        ann.Run(() =>
        {
            Assert.True(helpers.Place(PlacementTemplates.Foundation, at, facing));
            Assert.True(helpers.Place(PlacementTemplates.Wall, at + new Vector3(0f, top, -half), facing));
            Assert.True(helpers.Place(PlacementTemplates.Wall, at + new Vector3(half, top, 0f), Quat.Euler(0f, 90f, 0f)));
            Assert.True(helpers.Place(PlacementTemplates.Doorway, at + new Vector3(0f, top, half), facing));
            Assert.True(helpers.Place(PlacementTemplates.Door, at + new Vector3(0f, top, half), facing));
            Assert.True(helpers.Place(PlacementTemplates.StorageBox, at + new Vector3(-0.5f, top, 0f), facing));
        });
        room.H.Step(2);
        Assert.Equal(s_hut, Names(ann));
        var box = Find<LootObject>(ann, PlacementTemplates.StorageBox)!;
        ann.Run(() =>
        {
            box.ItemHolders[0].SetItem(Stack(ann, "Wood", 9));
            box.ItemHolders[3].SetItem(Stack(ann, "Stone", 4));
            // as closing the box's window does
            box.SaveItems();
        });
        Assert.Equal($"{Id(ann, "Wood")}/9/-1|", Pref(ann, "OBJLOOT5")[..$"{Id(ann, "Wood")}/9/-1|".Length]);

        // Bob comes later and finds the hut, its door closed.
        var bob = await room.JoinAsync("Bob");
        room.H.StepUntil(() => Names(bob).Length == s_hut.Length, what: "the hut at Bob");
        Assert.Equal(s_hut, Names(bob));
        // ...and the box's contents, from its owner.
        room.H.StepUntil(() => bob.Run(() => Find<LootObject>(bob, PlacementTemplates.StorageBox)!.ItemHolders[3].CurrentItem?.Count == 4), what: "the box's stones at Bob");
        Assert.Equal(9, bob.Run(() => Find<LootObject>(bob, PlacementTemplates.StorageBox)!.ItemHolders[0].CurrentItem!.Count));
        // The controller's answer to Bob's question counts as a change: the threshold runs from it.
        room.H.StepFor(1.5f);
        Assert.False(Open(bob));
        var annPose = ann.Run(() => Pieces(ann).Select(x => x.Transform.Position).ToArray());
        Assert.All(bob.Run(() => Pieces(bob).Select(x => x.Transform.Position).ToArray()).Zip(annPose), z => Assert.True(Vector3.Distance(z.First, z.Second) < 1e-3f));

        // Bob opens it: the call carries the state before the change, and everybody ends open.
        bob.Run(() => DoorOf(bob).OnInteract(GameController.LocalPlayer!));
        Assert.True(Open(bob));
        room.H.StepUntil(() => Open(ann), what: "the door open at Ann");
        room.H.StepFor(1.5f);
        Assert.True(Open(ann) && Open(bob));

        // Cid comes while it is open and sees it open, after asking its controller.
        var cid = await room.JoinAsync("Cid");
        room.H.StepUntil(() => Names(cid).Length == s_hut.Length && Open(cid), what: "the open door at Cid");
        room.H.StepFor(6f);
        Assert.True(cid.Run(() => Quat.Angle(DoorOf(cid).m_Model!.LocalRotation, DoorOf(cid).Goal(true)) <= Door.StopAngle));
        Assert.All(new[] { ann, bob, cid }, p => Assert.Equal(0, p.Run(() => RefusalLog.Current.Total)));

        // Ann leaves (everybody else goes with her) and creates the room again: the hut and the box's items are back.
        Recreate(room, ann);
        Assert.Equal(s_hut, Names(ann));
        var box2 = Find<LootObject>(ann, PlacementTemplates.StorageBox)!;
        ann.Run(() =>
        {
            Assert.Equal(("Wood", 9), (box2.ItemHolders[0].CurrentItem!.Name, box2.ItemHolders[0].CurrentItem!.Count));
            Assert.Equal(("Stone", 4), (box2.ItemHolders[3].CurrentItem!.Name, box2.ItemHolders[3].CurrentItem!.Count));
            Assert.Null(box2.ItemHolders[1].CurrentItem);
            var now = Pieces(ann).Select(x => x.Transform.Position).ToArray();
            Assert.All(now.Zip(annPose), z => Assert.True(Vector3.Distance(z.First, z.Second) < 1e-3f));
        });
    }
}

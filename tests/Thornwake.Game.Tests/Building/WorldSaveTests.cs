/*
 * Checks that the host of an online room writes placed pieces and station contents to its
 * preferences in an exact text form, and rebuilds the world from that text when it opens a room
 * again. The tests place pieces through the networked helpers, step the simulation until they
 * appear, then compare stored strings or the state on each client. Order matters: a piece's id
 * follows from the order of placing, and that id ends the key holding its contents. The other
 * tests cover the host's refusal of bad placement calls, a guest's lack of a save, and removals
 * that reach late joiners.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Host;
using Thornwake.Game.Persistence;
using Thornwake.Game.Room;
using Thornwake.Game.Tests.Lobby;
using Thornwake.Game.Tests.Room;
using Thornwake.Game.World.Building;
using Thornwake.Game.World.Content;
using Thornwake.Game.World.Stations;
using Thornwake.Game.World;
using Thornwake.Network;
using Thornwake.Testing;
using Thornwake.Toolkit;
using static Thornwake.Game.Tests.Building.Builds;

namespace Thornwake.Game.Tests.Building;

/// <summary>The host's world save: placements and station contents written as the keys say, and the world rebuilt when the host creates the room again.</summary>
public sealed class WorldSaveTests
{
    /// <summary>
    /// These are matched as prefixes, so a message with details added after the fixed text is still
    /// caught.
    /// </summary>
    static readonly string[] s_saveLines =
    [
        SceneSave.SaveItemsError, SceneSave.LoadItemsError, SceneSave.BuildingNotFound, SceneSave.ComponentNotFound,
        SceneSave.UnknownObjectType, SceneSave.BuildingTypeNotFound,
    ];

    /// <summary>
    /// Formats through the client's own App, so that expected strings have the number format of the
    /// stored ones.
    /// </summary>
    static string F(Player p, float v) => p.Run(() => p.Ctx.App.FormatFloat(v));

    /// <summary>
    /// Waits for exactly one more piece before returning, because callers rely on the order of
    /// placing for ids and list positions. The count is taken before the call, so a piece made at
    /// once is counted too.
    /// </summary>
    static void Place(RoomFixture room, Player p, string piece, Vector3 at, Quaternion? rotation = null)
    {
        int before = Pieces(p).Length;
        Assert.True(Helpers(p).Place(piece, at, rotation ?? Quaternion.Identity));
        room.H.StepUntil(() => Pieces(p).Length == before + 1, what: piece + " placed");
    }

    [Fact]
    public async Task The_host_saves_pieces_and_contents_as_written_and_gets_them_back_in_a_new_room()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann");
        var ann = room["Ann"];
        room.H.StepFor(1f);
        string annId = ann.Net.LocalPlayer.UserId!;

        // An empty store restores nothing and says nothing about it.
        Assert.Empty(Pieces(ann));
        Assert.DoesNotContain(room.H.LogsOf(ann.Ctx).Messages, m => s_saveLines.Any(l => m.StartsWith(l, StringComparison.Ordinal)));
        Assert.Same(Save(ann), ann.Run(() => GameController.SceneSave));

        // A wall, then a campfire: ids 0 and 1, the campfire is station 1.
        var wallAt = Near(ann, 10f, 0f);
        var turned = Quat.Euler(0f, 90f, 0f);
        Place(room, ann, PlacementTemplates.Wall, wallAt, turned);
        Place(room, ann, PlacementTemplates.Campfire, Near(ann, 14f, 0f));
        // The lists run in parallel: entry n of ids, types, owners and positions belongs to the
        // same piece. Ids and types end each entry with a slash, owners and positions with a bar,
        // and a piece without an owner is written as null.
        Assert.Equal("0/1/", Pref(ann, SceneSave.IdKey));
        Assert.Equal("Wall/Campfire/", Pref(ann, SceneSave.TypeKey));
        Assert.Equal("null|null|", Pref(ann, SceneSave.OwnerKey));
        var wallPos = ann.Run(() => Pieces(ann)[0].Transform.Position);
        // creatures walk round it
        Assert.False(ann.Run(() => Thornwake.Toolkit.Navigation.NavWorld.Grid!.IsWalkable(wallPos)));
        // Only the first entry is compared, the wall's; the campfire's follows it.
        Assert.StartsWith($"{F(ann, wallPos.X)}/{F(ann, wallPos.Y)}/{F(ann, wallPos.Z)}|", Pref(ann, SceneSave.PositionKey));
        var fire = Find<SmeltingStation>(ann, PlacementTemplates.Campfire)!;
        Assert.Equal(1, fire.id);

        int wood = Id(ann, "Wood"), stone = Id(ann, "Stone");
        // Takes the first item in the database with a float durability, so the test does not hang
        // on one tool's name.
        string toolName = ann.Run(() => GameController.ItemDatabase!.Items.First(i => i.FindProperty(ItemPropertyNames.Durability) is { IsFloat: true }).Name);
        int tool = Id(ann, toolName);
        // Filling the slots from code is followed by an explicit save, which writes the contents
        // under keys ending in the station's id, here 1.
        ann.Run(() =>
        {
            fire.FuelSlot.SetItem(Stack(ann, "Wood", 3));
            fire.InputSlot.SetItem(Stack(ann, "Stone", 2));
            fire.LootSlots[0].SetItem(Stack(ann, "Stone", 1));
            Save(ann).SaveObjectItems(fire.id);
        });
        Assert.Equal("Campfire", Pref(ann, "OBJITMTYPE1"));
        // Fuel and input are a single item/count pair, so three wood is the wood id, a slash and
        // 3.
        Assert.Equal($"{wood}/3", Pref(ann, "OBJFUEL1"));
        Assert.Equal($"{stone}/2", Pref(ann, "OBJINPUT1"));
        // Loot has three fields per slot: item, count and durability, closed by a bar. Stone has
        // no durability and gets -1 there; an empty slot is -1 in all three, so the position in
        // the text still tells the slot.
        Assert.Equal($"{stone}/1/-1|" + string.Concat(Enumerable.Repeat("-1/-1/-1|", fire.LootSlots.Count - 1)), Pref(ann, "OBJLOOT1"));

        // A box with items in holders 0 and 2, one a worn tool.
        Place(room, ann, PlacementTemplates.StorageBox, Near(ann, 10f, 4f));
        var box = Find<LootObject>(ann, PlacementTemplates.StorageBox)!;
        ann.Run(() =>
        {
            box.ItemHolders[0].SetItem(Stack(ann, "Wood", 7));
            box.ItemHolders[2].SetItem(Stack(ann, toolName, 1, 57.5f));
            Save(ann).SaveObjectItems(box.id);
        });
        Assert.Equal(2, box.id);
        // Holder 1 is written as empty between the two filled ones, which keeps the tool at index
        // 2. Only the first four holders are compared.
        Assert.StartsWith($"{wood}/7/-1|-1/-1/-1|{tool}/1/{F(ann, 57.5f)}|-1/-1/-1|", Pref(ann, "OBJLOOT2"));
        // A box has no fuel, so nothing is stored under that key and Pref returns its empty
        // default.
        Assert.Equal("", Pref(ann, "OBJFUEL2"));

        // An empty anvil, then one holding the worn tool.
        Place(room, ann, PlacementTemplates.Anvil, Near(ann, 14f, 4f));
        var anvil = Find<Anvil>(ann, PlacementTemplates.Anvil)!;
        ann.Run(() => Save(ann).SaveObjectItems(anvil.id));
        // The anvil has one input and one result, so neither text ends in a bar, and an empty
        // holder is -1 in each field.
        Assert.Equal(("-1/-1", "-1/-1/-1", ""), (Pref(ann, "OBJINPUT3"), Pref(ann, "OBJLOOT3"), Pref(ann, "OBJFUEL3")));
        ann.Run(() =>
        {
            anvil.InputHolder.SetItem(Stack(ann, toolName, 1, 57.5f));
            Save(ann).SaveObjectItems(anvil.id);
        });
        // The anvil's second input field is the durability, not a count as it is for the campfire.
        Assert.Equal($"{tool}/{F(ann, 57.5f)}", Pref(ann, "OBJINPUT3"));

        // A sleeping bag keeps its owner; a wall taken down again leaves the save.
        Place(room, ann, PlacementTemplates.SleepingBag, Near(ann, 6f, 4f));
        // Four pieces without an owner come first, then the bag with the user id of the player who
        // placed it.
        Assert.Equal($"null|null|null|null|{annId}|", Pref(ann, SceneSave.OwnerKey));
        Place(room, ann, PlacementTemplates.Wall, Near(ann, 6f, -4f));
        Assert.EndsWith("Sleeping Bag/Wall/", Pref(ann, SceneSave.TypeKey));
        // The last piece is the wall just placed. Destroying it over the network must take its
        // entry out of the lists and leave the other ids as they are.
        ann.Run(() => ann.Net.Destroy(Pieces(ann)[^1].GameObject));
        room.H.Step(2);
        Assert.Equal("Wall/Campfire/Storage Box/Anvil/Sleeping Bag/", Pref(ann, SceneSave.TypeKey));
        Assert.Equal("0/1/2/3/4/", Pref(ann, SceneSave.IdKey));
        // Taken before leaving, because the pieces go away with the room. That must not count as
        // taking them down, which would empty the lists as it just did for the wall.
        string savedTypes = Pref(ann, SceneSave.TypeKey), savedPositions = Pref(ann, SceneSave.PositionKey);

        // Leaving the room keeps the save as it was; a new room of this host brings it all back.
        Recreate(room, ann);
        Assert.Equal(savedTypes, Pref(ann, SceneSave.TypeKey));
        Assert.Equal(savedPositions, Pref(ann, SceneSave.PositionKey));
        // Pieces come back in saved order, which the indexes below rely on.
        Assert.Equal(["Wall", "Campfire", "Storage Box", "Anvil", "Sleeping Bag"], Names(ann));
        ann.Run(() =>
        {
            var pieces = Pieces(ann);
            Assert.True(Vector3.Distance(wallPos, pieces[0].Transform.Position) < 1e-4f);
            Assert.True(Quat.Angle(turned, pieces[0].Transform.Rotation) < 0.01f);
            // Restored pieces belong to the room and not to the player who made them.
            Assert.All(pieces, x => Assert.True(x.GetComponent<NetworkView>()!.IsRoomObject));
            // Pieces other than bags carry the host's own id; the bag its owner's.
            Assert.Equal(annId, pieces[0].GetComponent<NetworkView>()!.InstantiationData![0]);
            Assert.Equal(annId, pieces[4].GetComponent<SleepingBag>()!.OwnerID);

            var fire2 = pieces[1].GetComponent<SmeltingStation>()!;
            // The id has to be the same as before, since the contents are looked up by it.
            Assert.Equal(1, fire2.id);
            Assert.Equal(("Wood", 3), (fire2.FuelSlot.CurrentItem!.Name, fire2.FuelSlot.CurrentItem.Count));
            Assert.Equal(2, fire2.InputSlot.CurrentItem!.Count);
            Assert.Equal("Stone", fire2.LootSlots[0].CurrentItem!.Name);
            Assert.Null(fire2.LootSlots[1].CurrentItem);

            var box2 = pieces[2].GetComponent<LootObject>()!;
            Assert.Equal(7, box2.ItemHolders[0].CurrentItem!.Count);
            Assert.Null(box2.ItemHolders[1].CurrentItem);
            // The box's tool was saved with 57.5 and comes back with 57, while the anvil below
            // gives back the full 57.5.
            Assert.Equal(57f, box2.ItemHolders[2].CurrentItem!.Durability);

            // The anvil's saved field is the tool's durability: one tool comes back, as worn as it was.
            var anvil2 = pieces[3].GetComponent<Anvil>()!;
            Assert.Equal((toolName, 1, 57.5f), (anvil2.InputHolder.CurrentItem!.Name, anvil2.InputHolder.CurrentItem.Count, anvil2.InputHolder.CurrentItem.Durability));
            Assert.Null(anvil2.ResultHolder.CurrentItem);
        });
        // Restoring a full save must be as silent as starting from an empty one.
        Assert.DoesNotContain(room.H.LogsOf(ann.Ctx).Messages, m => s_saveLines.Any(l => m.StartsWith(l, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Ann is the host and Bob the guest. Bob's calls go to the host, which checks path, position
    /// and rotation before making a piece.
    /// </summary>
    [Fact]
    public async Task Only_real_pieces_at_real_places_are_made_for_others_with_the_sender_as_owner_and_a_guest_saves_nothing()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob");
        var (ann, bob) = (room["Ann"], room["Bob"]);
        room.H.StepFor(1f);
        // A usable spot near Bob, so that the cases using it can be refused only for their path or
        // rotation.
        var at = Near(bob, 8f, 0f);
        (string What, string Path, Vector3 At, Quaternion Rotation)[] bad =
        [
            ("a pickup", "Pickups/Stone", at, Quaternion.Identity),
            ("a piece without a template", "Placement/Castle", at, Quaternion.Identity),
            ("a piece of no folder", "Wall", at, Quaternion.Identity),
            ("a position that is no number", "Placement/Wall", new Vector3(float.NaN, 0f, 0f), Quaternion.Identity),
            ("an infinite position", "Placement/Wall", new Vector3(0f, float.PositiveInfinity, 0f), Quaternion.Identity),
            ("a place outside the map", "Placement/Wall", new Vector3(9000f, 0f, 0f), Quaternion.Identity),
            ("an empty rotation", "Placement/Wall", at, new Quaternion(0f, 0f, 0f, 0f)),
            ("a rotation that is no number", "Placement/Wall", at, new Quaternion(float.NaN, 0f, 0f, 1f)),
        ];
        // The call is sent directly and not through Place, so the host's own check is what gets
        // tested.
        foreach (var b in bad)
            bob.Run(() => Helpers(bob).View!.RPC(BuildingHelpers.PlacePieceCall, RpcTarget.MasterClient, b.Path, b.At, b.Rotation));
        room.H.StepFor(0.5f);
        // One refusal per entry: eight calls, eight refusals, and no piece made or standing.
        Assert.Equal(bad.Length, ann.Run(() => RefusalLog.Current.Count(BuildingHelpers.PlacePieceCall)));
        Assert.Equal(0, Helpers(ann).MadeCount);
        Assert.Empty(Pieces(ann));

        // Bob's bag carries Bob's id, stamped by the relay, whatever he might claim.
        Assert.True(Helpers(bob).Place(PlacementTemplates.SleepingBag, at, Quaternion.Identity));
        // Waits for both clients, as the bag is checked on each: its owner and save entry at Ann,
        // its place in the player's own list of bags at Bob.
        room.H.StepUntil(() => Pieces(ann).Length == 1 && Pieces(bob).Length == 1, what: "the bag everywhere");
        string bobId = bob.Net.LocalPlayer.UserId!;
        Assert.Equal(bobId, Find<SleepingBag>(ann, PlacementTemplates.SleepingBag)!.OwnerID);
        Assert.Equal($"{bobId}|", Pref(ann, SceneSave.OwnerKey));
        Assert.Contains(bob.Run(() => Find<SleepingBag>(bob, PlacementTemplates.SleepingBag)!.Transform), bob.Run(() => GameController.SleepingBag));

        // A guest's stations have no id, and its save of them is refused and writes nothing.
        Assert.True(Helpers(bob).Place(PlacementTemplates.Campfire, Near(bob, 8f, 3f), Quaternion.Identity));
        room.H.StepUntil(() => Pieces(bob).Length == 2, what: "the campfire at Bob");
        var fire = Find<SmeltingStation>(bob, PlacementTemplates.Campfire)!;
        // Only the host numbers stations. At Ann the bag is 0 and the campfire 1; at Bob the same
        // campfire keeps -1.
        Assert.Equal(-1, fire.id);
        Assert.Equal(1, Find<SmeltingStation>(ann, PlacementTemplates.Campfire)!.id);
        bob.Run(() => Save(bob).SaveObjectItems(fire.id));
        room.H.LogsOf(bob.Ctx).AssertLogged(SceneSave.SaveItemsError);
        // Neither a key built from the id -1 nor the list of ids may appear in Bob's preferences.
        Assert.False(bob.Run(() => bob.Ctx.Prefs.HasKey("OBJITMTYPE-1") || bob.Ctx.Prefs.HasKey(SceneSave.IdKey)));

        // The pieces are the room's: they stay when Bob leaves.
        bob.Run(() => Assert.True(bob.Net.LeaveRoom()));
        room.Players.Remove(bob);
        room.H.StepUntil(() => ann.Net.CurrentRoom!.PlayerCount == 1, what: "Bob gone");
        // The extra half second gives a removal that came with Bob's leaving time to show before
        // the names are compared.
        room.H.StepFor(0.5f);
        Assert.Equal(["Sleeping Bag", "Campfire"], Names(ann));
    }

    [Fact]
    public async Task A_rock_mined_out_before_a_player_joins_is_gone_for_that_player_too()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob");
        var (ann, bob) = (room["Ann"], room["Bob"]);
        // Looks the rock up on that client's own RocksManager, so each player's view is checked
        // separately.
        static bool Stands(Player p, int i) => p.Run(() =>
        {
            var rocks = GameObject.FindObjectOfType<RocksManager>()!;
            return GameObject.IsAlive(rocks.stones[i]);
        });
        // Bob mines a rock out, then leaves: the host keeps the removal for the room.
        bob.Run(() => GameObject.FindObjectOfType<RocksManager>()!.DestroyRock(3));
        room.H.StepUntil(() => !Stands(ann, 3), what: "the rock gone at Ann");
        bob.Run(() => Assert.True(bob.Net.LeaveRoom()));
        room.Players.Remove(bob);
        // Bob has to be gone before Cid joins, so that what Cid learns of the rock cannot come
        // from the one who mined it.
        room.H.StepUntil(() => ann.Net.CurrentRoom!.PlayerCount == 1, what: "Bob gone");
        var cid = await room.JoinAsync("Cid");
        room.H.StepFor(0.5f);
        Assert.False(Stands(cid, 3));
        // The neighbouring rock still stands, which shows that Cid has the rocks and lacks only
        // the mined one.
        Assert.True(Stands(cid, 4));
        // The host took the guest's removal without refusing any call.
        Assert.Equal(0, ann.Run(() => RefusalLog.Current.Total));
    }
}

using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.Room;
using Thornwake.Game.Tests.Lobby;
using Thornwake.Game.Tests.Room;
using Thornwake.Game.World.Content;
using Thornwake.Game.World;
using Thornwake.Testing;
using Thornwake.Toolkit;
using static Thornwake.Game.Tests.Building.Builds;

namespace Thornwake.Game.Tests.Building;

/// <summary>The radial building menu and the placement of a chosen piece, in the game's own map room (solo).</summary>
public sealed class BuildingMenuTests
{
    static BuildingMenu Menu(Player p) => p.Run(() => GameObject.FindObjectOfType<BuildingMenu>(true)!);
    static BuildingController Builder(Player p) => p.Run(() => GameObject.FindObjectOfType<BuildingController>(true)!);
    static PlayerEventHandler Me(Player p) => p.Run(() => GameController.LocalPlayer!);

    static void Hold(Player p, string? item) => p.Run(() => Me(p).EquippedItem.Set(item is null ? null : Stack(p, item)));

    static bool Shown(Player p, GameObject? go) => p.Run(() => go is not null && go.ActiveSelf);

    [Fact]
    public async Task The_ring_opens_with_a_building_item_closes_for_the_inventory_and_a_chosen_piece_is_previewed_paid_and_placed()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Solo, RoomMap.Real, "Ann");
        var ann = room["Ann"];
        room.H.StepFor(2f);
        var menu = Menu(ann);
        var builder = Builder(ann);
        var me = Me(ann);
        var inventory = ann.Run(() => InventoryController.Instance!);

        // Nothing that allows building in the hands: the ring stays shut.
        Hold(ann, "Stone");
        Assert.False(ann.Run(() => me.SelectBuildable.TryStart()));
        Hold(ann, "Building Plan");
        Assert.True(ann.Run(() => me.SelectBuildable.TryStart()));
        Assert.True(ann.Run(() => menu.m_Window!.IsOpen));
        Assert.False(Shown(ann, menu.Hotbar));
        Assert.True(Shown(ann, menu.CloseButton!.GameObject));

        // An inventory window closes the ring and gives the hotbar back.
        ann.Run(() => Assert.True(inventory.SetState.Try(InventoryMode.Normal)));
        Assert.False(ann.Run(() => me.SelectBuildable.Active));
        Assert.False(ann.Run(() => menu.m_Window!.IsOpen));
        // ...and the ring does not open over it.
        Assert.False(ann.Run(() => me.SelectBuildable.TryStart()));
        ann.Run(() => Assert.True(inventory.SetState.Try(InventoryMode.Closed)));
        Assert.True(ann.Run(() => inventory.IsClosed));
        Assert.True(Shown(ann, menu.Hotbar));
        Hold(ann, "Building Plan");

        // A category, then a piece: the ring closes, the placement controls show, the hotbar stays away.
        Assert.True(ann.Run(() => me.SelectBuildable.TryStart()));
        var walls = menu.m_Categories.Single(c => c.m_Name == "Walls");
        ann.Run(() => menu.SelectCategory(walls));
        Assert.True(walls.PiecesShown);
        var wall = walls.m_Pieces.Single(b => ((BuildingPiece)b.Buildable!).PieceName == PlacementTemplates.Wall);
        ann.Run(() => menu.SelectPiece(wall));
        Assert.True(ann.Run(() => me.CanShowObjectPreview.Get()));
        Assert.False(ann.Run(() => me.SelectBuildable.Active));
        Assert.True(Shown(ann, menu.BuildButtons));
        Assert.False(Shown(ann, menu.Hotbar));

        // The preview stands ahead on the ground; without the wood it is refused and nothing is made.
        room.H.Step(2);
        Assert.NotNull(builder.Preview);
        Assert.Equal("missing ingredients", builder.Refusal);
        Assert.False(ann.Run(() => me.PlaceObject.Try()));
        Assert.Empty(Pieces(ann));
        ann.Run(() => Assert.True(inventory.AddItemToCollection(Id(ann, "Wood"), 20, InventoryController.InventoryCollectionName, out _)));
        room.H.Step(2);
        Assert.True(builder.IsPlacementAllowed, builder.Refusal);
        Assert.Equal(builder.m_AllowedTint, ann.Run(() => builder.Preview!.GetComponentInChildren<MeshRenderer>()!.Color));
        var at = builder.PreviewPosition;
        Assert.True(ann.Run(() => me.PlaceObject.Try()));
        room.H.StepUntil(() => Pieces(ann).Length == 1, what: "the wall made");
        Assert.Equal(14, ann.Run(() => inventory.FindCollection(InventoryController.InventoryCollectionName)!.GetItemCount("Wood")));
        Assert.True(Vector3.Distance(at, ann.Run(() => Pieces(ann)[0].Transform.Position)) < 0.01f);

        // Turning: R/F feed the rotate attempt.
        float yaw = builder.Yaw;
        ann.Run(() => Assert.True(me.RotateObject.Try(1f)));
        Assert.NotEqual(yaw, builder.Yaw);

        // A second wall snaps on top of the first.
        ann.Run(() =>
        {
            var placed = Pieces(ann)[0].Transform;
            var snap = builder.Snap(PieceSocket.Wall, placed.Position + new Vector3(0.3f, 3.2f, 0f), Quaternion.Identity);
            Assert.NotNull(snap);
            Assert.True(Vector3.Distance(placed.Position + new Vector3(0f, 3f, 0f), snap!.Value.Position) < 0.01f);
        });

        // Leaving placing opens the ring again; choosing and dying brings the controls and the hotbar back.
        ann.Run(() => menu.SelectPiece(wall));
        room.H.Step(2);
        Assert.NotNull(builder.Preview);
        Assert.True(ann.Run(() => builder.Leave()));
        Assert.Null(builder.Preview);
        Assert.True(ann.Run(() => me.SelectBuildable.Active));
        ann.Run(() => menu.SelectPiece(wall));
        Assert.True(Shown(ann, menu.BuildButtons));
        ann.Run(() => me.Death.Send());
        Assert.False(Shown(ann, menu.BuildButtons));
        Assert.True(Shown(ann, menu.Hotbar));
        Assert.Equal(0, ann.Run(() => menu.CloseButton!.OnClick.ListenerCount));
        room.H.Step(2);
        Assert.Null(builder.Preview);
    }
}

using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Persistence;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.Scenes;
using Thornwake.Game.Tests.Lobby;
using Thornwake.Game.Tests.Room;
using Thornwake.Game.World.Building;
using Thornwake.Network;
using Thornwake.Testing;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Building;

/// <summary>Reaching the building pieces, the world save and the store of a client of the map room.</summary>
static class Builds
{
    public static BuildingHelpers Helpers(Player p) => p.Run(() => BuildingHelpers.Instance!);

    public static SceneSave Save(Player p) => p.Run(() => SceneSave.Instance!);

    /// <summary>The placed pieces of the client, in the buildings root's order.</summary>
    public static BuildingPiece[] Pieces(Player p) => p.Run(() => BuildingHelpers.Instance!.buildingsParent!.Children
        .Where(c => !c.IsDestroyed).Select(c => c.GetComponent<BuildingPiece>()!).ToArray());

    public static string[] Names(Player p) => Pieces(p).Select(x => x.m_PieceName).ToArray();

    public static string Pref(Player p, string key) => p.Run(() => p.Ctx.Prefs.GetString(key, ""));

    /// <summary>A place on the ground <paramref name="offset"/> from where the player was put.</summary>
    public static Vector3 Near(Player p, float x, float z) => p.Run(() =>
    {
        var at = RoomFixture.AvatarPosition(p) + new Vector3(x, 0f, z);
        var terrain = GameObject.FindObjectOfType<Terrain>()!;
        return at with { Y = terrain.GetPosition().Y + terrain.SampleHeight(at) };
    });

    public static T? Find<T>(Player p, string piece) where T : class
        => p.Run(() => Pieces(p).LastOrDefault(x => x.m_PieceName == piece)?.GetComponent<T>());

    public static ItemStack Stack(Player p, string item, int count = 1, float? durability = null) => p.Run(() =>
    {
        var def = Thornwake.Game.Room.GameController.ItemDatabase!.FindByName(item)!;
        var props = durability is { } d ? ItemProperties.ChangePropertyValue(def.Properties, ItemPropertyNames.Durability, d) : null;
        return new ItemStack(def, count, props);
    });

    public static int Id(Player p, string item) => p.Run(() => Thornwake.Game.Room.GameController.ItemDatabase!.FindByName(item)!.Id);

    /// <summary>The player leaves the room and creates it again (online), until they play in the map again.</summary>
    public static void Recreate(RoomFixture room, Player p)
    {
        p.Run(() => Assert.True(p.Net.LeaveRoom()));
        room.H.StepUntil(() => p.Net.State == ClientState.ConnectedToMaster && !p.Net.InRoom && p.Ctx.Scenes.ActiveScene.BuildIndex != MapScene.Index,
            maxSeconds: 20f, what: "out of the room");
        room.H.Step(5);
        p.Run(() => Assert.True(p.Net.CreateRoom(RoomFixture.OnlineRoomName,
            new RoomOptions { MaxPlayers = RoomFixture.OnlineMaxPlayers, PublishUserId = true }, Thornwake.Game.Lobby.MultiplayerConnector.Lobby)));
        room.H.StepUntil(() => RoomFixture.Playing(p), maxSeconds: 30f, what: "back in the map");
        room.H.Step(3);
    }
}

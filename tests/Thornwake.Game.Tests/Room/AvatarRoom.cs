using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.Lobby;
using Thornwake.Game.Room.Avatar;
using Thornwake.Game.Room;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.Scenes;
using Thornwake.Game.Tests.Lobby;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Room;

/// <summary>
/// Signed-in clients (real backend and relay in the process) playing in the real map room:
/// the first creates the room and the map is loaded through the network layer on everybody,
/// so each client has its own avatar and a puppet of everybody else's.
/// </summary>
sealed class AvatarRoom : IDisposable
{
    public const string RoomName = "Camp";
    public readonly LobbyFixture Lobby;
    public readonly List<Player> Players = new();

    AvatarRoom(LobbyFixture lobby) => Lobby = lobby;

    public Thornwake.Testing.TestHarness H => Lobby.H;

    public static async Task<AvatarRoom> StartAsync(params string[] nicknames)
    {
        var room = new AvatarRoom(await LobbyFixture.StartAsync());
        foreach (var nick in nicknames) await room.JoinAsync(nick);
        return room;
    }

    /// <summary>Signs a player in and brings them into the room (the first creates it) until they play and see everybody.</summary>
    public async Task<Player> JoinAsync(string nick)
    {
        var p = await Lobby.SignInAsync(nick.ToLowerInvariant(), nick);
        p.Run(() =>
        {
            MapRoom.Register(p.Ctx);
            NetClient.Current.NickName = nick;
            MultiplayerConnector.Instance.Connect();
        });
        H.StepUntil(() => p.Net.State == ClientState.ConnectedToMaster, what: nick + " connected");
        if (Players.Count == 0)
            p.Run(() => Assert.True(p.Net.CreateRoom(RoomName, new RoomOptions { MaxPlayers = 8, PublishUserId = true }, MultiplayerConnector.Lobby)));
        else
            p.Run(() => Assert.True(p.Net.JoinRoom(RoomName)));
        Players.Add(p);
        H.StepUntil(() => Playing(p), what: nick + " playing in the map");
        H.StepUntil(() => Players.All(a => Players.All(b => a == b || PuppetOf(a, b) is not null)), what: "every puppet of " + nick);
        return p;
    }

    public static bool Playing(Player p) => p.Ctx.Scenes.ActiveScene.BuildIndex == MapScene.Index && p.Net.InRoom
        && p.Run(() => GameController.isPlaying && GameObject.FindObjectOfType<GameController>()?.Player is not null);

    public Player this[string nick] => Players.Single(p => p.Net.NickName == nick);

    /// <summary>The player's own avatar on their own client.</summary>
    public static PlayerManager Own(Player p) => p.Run(() => GameObject.FindObjectOfType<GameController>()!.Player!.GetComponent<PlayerManager>()!);

    /// <summary>The copy of <paramref name="owner"/>'s avatar on <paramref name="viewer"/>'s client, or null.</summary>
    public static PlayerManager? PuppetOf(Player viewer, Player owner)
    {
        int actor = owner.Net.LocalPlayer.ActorNumber;
        return viewer.Run(() => GameObject.FindObjectsOfType<PlayerManager>()
            .FirstOrDefault(m => !m.IsDestroyed && m.View is { } v && v.OwnerActorNr == actor && !v.IsMine));
    }

    /// <summary>Which armour objects of an avatar's copy are shown.</summary>
    public static bool[] Shown(Player viewer, PlayerManager avatar) => viewer.Run(() => avatar.equipment.Select(e => e.ActiveSelf).ToArray());

    /// <summary>Puts a catalog item into the equipment slot of its place (null empties the place of <paramref name="place"/>).</summary>
    public static void Wear(Player p, string? itemName, string? place = null) => p.Run(() =>
    {
        var inventory = InventoryController.Instance!;
        ItemStack? stack = null;
        if (itemName is not null)
        {
            var def = inventory.Database!.FindByName(itemName)!;
            place ??= def.FindProperty(ItemPropertyNames.EquipmentSlot)!.String;
            stack = new ItemStack(def);
        }
        int slot = inventory.m_EquipmentList.IndexOf(place!);
        inventory.GetEquipmentHolders()[slot].SetItem(stack);
    });

    /// <summary>Holds the avatar still at <paramref name="at"/>: its movement is switched off there.</summary>
    public static void Freeze(Player p, Vector3 at) => p.Run(() =>
    {
        var avatar = Own(p);
        avatar.characterController!.m_Controller!.Enabled = false;
        avatar.Transform.Position = at;
    });

    public void Dispose() => Lobby.Dispose();
}

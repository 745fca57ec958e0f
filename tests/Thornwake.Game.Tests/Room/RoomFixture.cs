using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Lobby;
using Thornwake.Game.Room.Chat;
using Thornwake.Game.Room.Roster;
using Thornwake.Game.Room;
using Thornwake.Game.Startup;
using Thornwake.Game.Tests.Lobby;
using Thornwake.Network;

namespace Thornwake.Game.Tests.Room;

/// <summary>
/// Signed-in clients (real backend and relay in the process) in one room whose map is a test
/// scene holding the chat and the roster on their scene views, a camera and a popup manager
/// that outlives the map (so a kicked player's popup can be read in the first scene).
/// </summary>
sealed class RoomFixture : IDisposable
{
    public const string RoomName = "Camp";
    public readonly LobbyFixture Lobby;
    public readonly List<Player> Players = new();

    RoomFixture(LobbyFixture lobby) => Lobby = lobby;

    public Thornwake.Testing.TestHarness H => Lobby.H;

    /// <summary>The first nickname's client creates a room of <paramref name="maxPlayers"/>; the others join it, in order.</summary>
    public static async Task<RoomFixture> StartAsync(byte maxPlayers, params string[] nicknames)
    {
        var f = new RoomFixture(await LobbyFixture.StartAsync());
        foreach (var nick in nicknames)
        {
            var p = await f.Lobby.SignInAsync(nick.ToLowerInvariant(), nick);
            p.Run(() =>
            {
                p.Ctx.Scenes.Register(MultiplayerConnector.MapScene, LobbyFixture.MapSceneName, _ => BuildMap());
                NetClient.Current.NickName = nick;
                MultiplayerConnector.Instance.Connect();
            });
            f.Players.Add(p);
        }
        f.H.StepUntil(() => f.Players.All(p => p.Net.State == ClientState.ConnectedToMaster), what: "everybody connected");
        var host = f.Players[0];
        host.Run(() => Assert.True(host.Net.CreateRoom(RoomName, new RoomOptions { MaxPlayers = maxPlayers, PublishUserId = true }, MultiplayerConnector.Lobby)));
        f.H.StepUntil(() => f.InMap(host), what: "the host in the map");
        foreach (var p in f.Players.Skip(1))
        {
            p.Run(() => Assert.True(p.Net.JoinRoom(RoomName)));
            f.H.StepUntil(() => f.InMap(p), what: p.Net.NickName + " in the map");
        }
        f.H.StepUntil(() => f.Players.All(p => f.Roster(p).Entries.Count == nicknames.Length), what: "every roster complete");
        return f;
    }

    public bool InMap(Player p) => p.Ctx.Scenes.ActiveScene.BuildIndex == MultiplayerConnector.MapScene && p.Net.InRoom
        && p.Run(() => ChatManager.Instance) is not null;

    static void BuildMap()
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        var canvas = UIFactory.Canvas("Map Canvas");
        RoomHud.BuildChatAndRoster(canvas.Transform);
        if (MessageManager.singleton is null) EngineObject.DontDestroyOnLoad(MessageManager.Create().Transform.Root.GameObject);
    }

    public ChatManager Chat(Player p) => p.Run(() => ChatManager.Instance!);
    public PlayersList Roster(Player p) => p.Run(() => GameObject.FindObjectOfType<PlayersList>()!);

    /// <summary>The feed's lines as they are written (tags included), oldest first.</summary>
    public string[] Feed(Player p) => p.Run(() => ChatManager.Instance?.Lines.Select(l => l.Value).ToArray() ?? []);

    public string[] Popups(Player p) => p.Run(() => MessageManager.singleton?.Popups
        .Select(g => g.GetComponent<MessageTemplate>()!).Select(m => m.title!.Value + ": " + m.description!.Value).ToArray() ?? []);

    /// <summary>Steps until every listed client shows <paramref name="count"/> lines.</summary>
    public void WaitForLines(int count, params Player[] players)
        => H.StepUntil(() => players.All(p => Feed(p).Length == count), what: $"{count} feed lines");

    public void Dispose() => Lobby.Dispose();
}

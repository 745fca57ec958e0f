/*
 * Signs three players in through the first scene, gathers them in one room on the map and has
 * Alice kick the other two from her roster. Bob's client handles the kick normally, while Carol's
 * has its roster component destroyed first, so her removal has to come from the relay. Both must
 * land in the first scene with the kicked cause recorded. One harness steps all clients, and each
 * client's objects are reached through its own context.
 */
using Thornwake.Engine;
using Thornwake.Game.Lobby;
using Thornwake.Game.Room;
using Thornwake.Game.Room.Roster;
using Thornwake.Game.Scenes;
using Thornwake.Game.Scenes.Map;
using Thornwake.Game.Startup;
using Thornwake.Game.Tests.Lobby;
using Thornwake.Network;

namespace Thornwake.Game.Tests.Room;

/// <summary>
/// Kicks with the game's own scenes: the first scene signs each player in through
/// <see cref="Bootstrap"/>, the room plays on the real map, and a kicked player lands back in
/// the first scene, where the kicked notice must still be on screen.
/// </summary>
public sealed class KickTests
{
    /// <summary>
    /// Walks one client through the start scene to a pending connection. It returns before the
    /// connection is up, so the caller has to wait for ConnectedToMaster.
    /// </summary>
    static async Task<Player> SignInAsync(LobbyFixture f, string nickname)
    {
        var ctx = f.H.AddClient(nickname.ToLowerInvariant());
        // Stored before the scene loads, so that the start-up goes on to the nickname panel this
        // method waits for.
        ctx.Prefs.SetInt(Bootstrap.KeyAcceptedAgreement, 1);
        var boot = ctx.Run(() =>
        {
            GameScenes.RegisterAll(ctx);
            ctx.Scenes.LoadSceneNow(StartScene.Index);
            return GameObject.FindObjectOfType<Bootstrap>()!;
        });
        // Panels are awaited in the order the start-up shows them: the nickname is entered on the
        // first, and connecting starts only once the menu is active.
        f.H.WaitFor(() => boot.nicknamePanel!.ActiveSelf, "the nickname panel of " + nickname);
        var panel = boot.nicknamePanel!.GetComponent<NicknamePanel>()!;
        ctx.Run(() =>
        {
            panel.inputField!.Text = nickname;
            panel.SetName();
        });
        f.H.WaitFor(() => boot.menuUI!.ActiveSelf, "the main menu of " + nickname);
        ctx.Run(() =>
        {
            NetClient.Current.NickName = nickname;
            MultiplayerConnector.Instance.Connect();
        });
        // Nothing here is really asynchronous, since the waits step the harness; this only gives
        // the async method something to await.
        await Task.CompletedTask;
        return new Player(ctx, ctx.Run(() => Client.Instance!.AccountID));
    }

    /// <summary>
    /// Scene, room membership and running play are all required, because a client can be in the
    /// room while the map is still loading.
    /// </summary>
    static bool InMap(Player p) => p.Ctx.Scenes.ActiveScene.BuildIndex == MapScene.Index && p.Net.InRoom
        && p.Run(() => GameController.isPlaying);

    /// <summary>
    /// Requires the room to be left as well, so a scene change alone does not count as being
    /// removed.
    /// </summary>
    static bool InFirstScene(Player p) => p.Ctx.Scenes.ActiveScene.BuildIndex == StartScene.Index && !p.Net.InRoom;

    /// <summary>The popups on screen (the popup and every parent up to its canvas active), as "title: text".</summary>
    static string[] VisiblePopups(Player p) => p.Run(() =>
        GameObject.FindObjectsOfType<MessageTemplate>()
            .Where(m => m.GameObject.ActiveInHierarchy && !m.GameObject.IsDestroyed)
            .Select(m => m.title!.Value + ": " + m.description!.Value).ToArray());

    [Fact]
    public async Task A_kicked_player_lands_in_the_first_scene_with_the_notice_on_screen_and_one_ignoring_the_call_is_removed_all_the_same()
    {
        using var f = await LobbyFixture.StartAsync();
        var players = new List<Player>();
        foreach (var nick in new[] { "Alice", "Bob", "Carol" }) players.Add(await SignInAsync(f, nick));
        var (a, b, c) = (players[0], players[1], players[2]);
        // Connecting was only started during sign-in, and creating or joining a room needs it
        // finished.
        f.H.StepUntil(() => players.All(p => p.Net.State == ClientState.ConnectedToMaster), what: "everybody connected");
        a.Run(() => Assert.True(a.Net.CreateRoom("Camp", new RoomOptions { MaxPlayers = 8, PublishUserId = true }, MultiplayerConnector.Lobby)));
        f.H.StepUntil(() => InMap(a), maxSeconds: 20, what: "Alice in the map");
        // Bob and Carol join one after the other, and only once Alice is in the map, so the room
        // they name already exists.
        foreach (var p in new[] { b, c })
        {
            p.Run(() => Assert.True(p.Net.JoinRoom("Camp")));
            f.H.StepUntil(() => InMap(p), maxSeconds: 20, what: p.Net.NickName + " in the map");
        }
        PlayersList Roster(Player p) => p.Run(() => GameObject.FindObjectOfType<PlayersList>()!);
        // The row lookups below use Single, which throws if a player's entry is absent, so the
        // roster must hold all three first.
        f.H.StepUntil(() => Roster(a).Entries.Count == 3, what: "Alice's roster complete");

        var bobRow = a.Run(() => Roster(a).Entries.Single(e => e.player!.NickName == "Bob"));
        a.Run(() => bobRow.KickPlayer());
        f.H.StepUntil(() => InFirstScene(b), what: "Bob back in the first scene");
        // A few more steps after the scene change show that the notice stays up and is not cleared
        // by the load.
        f.H.Step(3);
        Assert.Equal(["INFORMATION: You were kicked from the server"], VisiblePopups(b));
        var boot = b.Run(() => GameObject.FindObjectOfType<Bootstrap>()!);
        Assert.True(b.Run(() => boot.menuUI!.ActiveInHierarchy), "the main menu under the notice");
        Assert.Equal(LeaveCause.Kicked, b.Net.LastLeaveCause);
        // The log is copied and searched from the leave message onwards. First throws if
        // OnLeftRoom does not follow it, and the scene load must also come after it, so the cause
        // is logged before either.
        var bobLog = f.H.LogsOf(b.Ctx).Messages.ToList();
        int left = bobLog.IndexOf("Left the room (Kicked)");
        Assert.True(left >= 0, "the network layer tells why the player left");
        Assert.Equal("OnLeftRoom", bobLog.Skip(left).First(m => m == "OnLeftRoom"));
        Assert.Contains("OnLevelWasLoaded: " + StartScene.Name, bobLog.Skip(left));

        // The notice closes in the first scene like any popup there.
        b.Run(() => GameObject.FindObjectsOfType<MessageTemplate>().Single(m => m.GameObject.ActiveInHierarchy).closeButton!.Press());
        // Gives the closed popup time to disappear before the screen is checked.
        f.H.Step(2);
        Assert.Empty(VisiblePopups(b));

        // Carol's client does nothing with the call: the relay removes her all the same.
        c.Run(() => EngineObject.DestroyImmediate(Roster(c)));
        // Alice's row for Carol is looked up afresh, after Bob's departure has changed the roster.
        var carolRow = a.Run(() => Roster(a).Entries.Single(e => e.player!.NickName == "Carol"));
        a.Run(() => carolRow.KickPlayer());
        // Carol's roster is gone by now, yet she must reach the same scene and the same leave
        // cause as Bob.
        f.H.StepUntil(() => InFirstScene(c), what: "Carol removed all the same");
        Assert.Equal(LeaveCause.Kicked, c.Net.LastLeaveCause);
        Assert.Contains("Left the room (Kicked)", f.H.LogsOf(c.Ctx).Messages);
        // Two kicks from three entries leave one, and Alice must still be playing: kicking others
        // does not end her own room.
        f.H.StepUntil(() => Roster(a).Entries.Count == 1, what: "Alice alone");
        Assert.True(InMap(a));
    }
}

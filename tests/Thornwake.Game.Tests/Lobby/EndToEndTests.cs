/*
 * Plays the path of new players from their first start to a shared room, against the relay and
 * backend that LobbyFixture runs in the test process. FirstStartAsync takes one client from the
 * start-up scene to the lobby by pressing its buttons; the test calls it for the creator and, once
 * the room is open, for the joiner. Both clients live in one process, so button presses and scene
 * searches run inside the context of the client concerned, and the harness steps or waits in
 * between until the expected state is reached.
 */
using Thornwake.Engine;
using Thornwake.Game.Lobby;
using Thornwake.Game.Scenes;
using Thornwake.Game.Startup;

namespace Thornwake.Game.Tests.Lobby;

public sealed class EndToEndTests : IDisposable
{
    /// <summary>
    /// A fresh folder per test makes each start a first one; a reused profile could already hold
    /// the accepted agreement.
    /// </summary>
    readonly string _dataRoot = Path.Combine(Path.GetTempPath(), "thornwake-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Runs after the test method has disposed its fixture. A folder that is missing or still
        // locked must not fail the test.
        try { Directory.Delete(_dataRoot, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// First start of a device in the start-up scene: the agreement, the accept button's device
    /// sign-in, the nickname panel, the main menu, and its online button into the lobby, whose
    /// first room list it waits for.
    /// </summary>
    async Task<(Player Player, LobbyView Lobby)> FirstStartAsync(LobbyFixture f, string profile, string nickname)
    {
        // These options replace the ones the harness passes in, so its name, seed and logger
        // settings have to be copied over by hand.
        var ctx = f.H.AddClient(profile, o => new ClientOptions
        {
            Name = o.Name,
            Seed = o.Seed,
            Loggers = o.Loggers,
            OwnsLoggers = o.OwnsLoggers,
            Profile = Profile.Open(profile, _dataRoot),
        });
        var boot = ctx.Run(() =>
        {
            // The scenes must be registered before one can be loaded by its index.
            GameScenes.RegisterAll(ctx);
            ctx.Scenes.LoadSceneNow(StartScene.Index);
            return GameObject.FindObjectOfType<Bootstrap>()!;
        });
        var (agreement, nicknamePanel, menuUI) = (boot.privacyTermsPanel!, boot.nicknamePanel!, boot.menuUI!);
        f.H.Step();
        Assert.True(agreement.ActiveSelf, "the agreement on a first start");
        Assert.False(menuUI.ActiveSelf);
        Assert.False(ctx.Prefs.HasKey(Bootstrap.KeyAcceptedAgreement));

        ctx.Run(() => Named<Button>(agreement, "Accept Button").Press());
        f.H.WaitFor(() => nicknamePanel.ActiveSelf, "the nickname panel of " + profile);
        Assert.False(agreement.ActiveSelf);
        Assert.False(menuUI.ActiveSelf);
        Assert.Equal((1, (int)Bootstrap.LoginType.Device),
            (ctx.Prefs.GetInt(Bootstrap.KeyAcceptedAgreement), ctx.Prefs.GetInt(Bootstrap.KEY_LOGIN_TYPE)));
        var client = ctx.Run(() => Client.Instance!);
        // The account exists but has no name yet, which is the state that shows the nickname panel
        // instead of the main menu.
        Assert.Equal("", client.Nickname);
        Assert.NotEqual("", client.AccountID);

        var panel = nicknamePanel.GetComponent<NicknamePanel>()!;
        ctx.Run(() =>
        {
            panel.inputField!.Text = nickname;
            Named<Button>(nicknamePanel, "Confirm Button").Press();
        });
        f.H.WaitFor(() => menuUI.ActiveSelf, "the main menu of " + profile);
        Assert.False(boot.canvas!.ActiveSelf);
        Assert.Equal(nickname, client.Nickname);

        var menu = menuUI.GetComponent<MenuManager>()!;
        ctx.Run(() => Named<Button>(menu.mainUI!, "PLAY ONLINE").Press());
        f.H.StepUntil(() => ctx.Scenes.ActiveScene.BuildIndex == LobbyScene.Index, what: "the lobby of " + profile);
        var view = ctx.Run(() => GameObject.FindObjectOfType<LobbyView>()!);
        // LobbyViewExtensions.Entry throws when a room is not listed, so callers get the view only
        // after a list has arrived.
        f.H.StepUntil(() => view.Manager!.roomListReceived, what: "the first room list of " + profile);
        return (new Player(ctx, client.AccountID), view);
    }

    /// <summary>
    /// Matches the object's name or the first Text beneath it, so a button can be found by its
    /// caption. Single throws on no match or on two, so a renamed or doubled button fails here.
    /// </summary>
    static T Named<T>(GameObject root, string name) where T : Component
        => root.GetComponentsInChildren<T>().Single(c => c.GameObject.Name == name || c.GetComponentInChildren<Text>()?.Value == name);

    [Fact]
    public async Task Two_players_meet_in_a_protected_room_with_the_creator_as_master()
    {
        using var f = await LobbyFixture.StartAsync();
        var (a, va) = await FirstStartAsync(f, "alice", "Alice");

        a.Run(() =>
        {
            va.CreateButton!.Press();
            va.Create!.serverName!.Text = "Camp";
            va.Create.passwordToggle!.IsOn = true;
            va.Create.passwordField!.Text = "Thorn";
            va.CreateConfirm!.Press();
        });
        // A has to be in the room before B starts, so that the room is open by the time B looks
        // for it.
        f.H.StepUntil(() => a.Ctx.Scenes.ActiveScene.BuildIndex == MultiplayerConnector.MapScene, what: "A in the map");
        Assert.True(a.Net.IsMasterClient);

        var (b, vb) = await FirstStartAsync(f, "bob", "Bob");
        b.Run(() => vb.Tabs[2].IsOn = true);
        var entry = vb.Entry("Camp");
        Assert.True(entry.protect!.ActiveSelf);
        // One player is inside; the test sets no limit, so the 4 is what the create panel supplies
        // by itself.
        Assert.Equal(("Alice", "1/4"), (entry.ownerName!.Value, entry.slotInfo!.Value));

        b.Run(entry.ConnectToRoom);
        var field = vb.Password!.passwordField!;
        // Differs from the password only in the case of its first letter, so the check must be
        // case-sensitive.
        b.Run(() =>
        {
            field.Text = "thorn";
            vb.PasswordConfirm!.Press();
        });
        f.H.StepUntil(() => field.Flashing(), what: "the wrong password refused");
        Assert.Empty(vb.Popups());
        Assert.False(b.Net.InRoom);

        // Uses the same field without calling ConnectToRoom again: a refusal must leave the
        // password panel usable.
        b.Run(() =>
        {
            field.Text = "Thorn";
            vb.PasswordConfirm!.Press();
        });
        f.H.StepUntil(() => b.Ctx.Scenes.ActiveScene.BuildIndex == MultiplayerConnector.MapScene, what: "B in the map");
        // Extra steps give B's arrival time to reach A, and would expose a change of master or
        // scene that follows the join.
        f.H.Step(5);

        Assert.Equal(MultiplayerConnector.MapScene, a.Ctx.Scenes.ActiveScene.BuildIndex);
        Assert.True(a.Net.IsMasterClient);
        Assert.False(b.Net.IsMasterClient);
        Assert.Equal(["Alice", "Bob"], a.Net.PlayerList.Select(p => p.NickName));
        Assert.Equal(["Alice", "Bob"], b.Net.PlayerList.Select(p => p.NickName));
        Assert.Equal(a.AccountId, b.Net.MasterClient!.UserId);
        // Sign-in goes by device, so the two profiles need different device ids to get separate
        // accounts.
        Assert.NotEqual(a.Ctx.App.DeviceId, b.Ctx.App.DeviceId);
    }
}

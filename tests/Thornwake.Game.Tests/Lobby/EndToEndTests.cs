using Thornwake.Backend;
using Thornwake.Engine;
using Thornwake.Game.Lobby;
using Thornwake.Game.Startup;
using Thornwake.Network;
using Thornwake.Testing;

namespace Thornwake.Game.Tests.Lobby;

public sealed class EndToEndTests : IDisposable
{
    readonly string _dataRoot = Path.Combine(Path.GetTempPath(), "thornwake-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataRoot, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// First start of a device: sign-in, the agreement and a nickname.
    /// TODO: these steps go through the backend directly for now; switch them to the start-up
    /// scene (Bootstrap, the agreement panel and NicknamePanel) once it is in.
    /// </summary>
    async Task<Player> FirstStartAsync(LobbyFixture f, string profile, string nickname)
    {
        var ctx = f.H.AddClient(profile, o => new ClientOptions
        {
            Name = o.Name,
            Seed = o.Seed,
            Loggers = o.Loggers,
            OwnsLoggers = o.OwnsLoggers,
            Profile = Profile.Open(profile, _dataRoot),
        });
        var backend = ctx.Run(() => GameServices.Backend);
        var login = await f.Answer(backend.LoginWithDeviceAsync(ctx.Settings.Get(ServiceSettings.TitleId), ctx.App.DeviceId,
            ctx.App.DeviceModel, "test system", true, new ProfileRequest(true, true)), "first login of " + profile);
        Assert.True(login.NewlyCreated);
        Assert.Null(login.Profile?.DisplayName);
        ctx.Prefs.SetInt("ACCEPTED_AGREEMENT", 1);
        ctx.Prefs.Save();
        var name = await f.Answer(backend.UpdateDisplayNameAsync(nickname), "display name of " + profile);
        var token = await f.Answer(backend.GetNetworkTokenAsync(HarnessServices.AppId), "relay token of " + profile);
        ctx.Run(() =>
        {
            NetClient.Current.AuthValues = new AuthValues(AuthType.Custom)
                .AddParameter("username", login.AccountId)
                .AddParameter("token", token.Token);
            var client = new GameObject("Client").AddComponent<Client>();
            client.SetAuthData(login.AccountId, login.SessionTicket, login.Profile?.AvatarUrl);
            client.SetName(name.DisplayName);
            LobbyFixture.RegisterScenes(ctx);
            ctx.Scenes.LoadSceneNow(MultiplayerConnector.StartScene);
        });
        return new Player(ctx, login.AccountId);
    }

    [Fact]
    public async Task Two_players_meet_in_a_protected_room_with_the_creator_as_master()
    {
        using var f = await LobbyFixture.StartAsync();
        var a = await FirstStartAsync(f, "alice", "Alice");

        var va = f.OpenLobby(a);
        a.Run(() =>
        {
            va.CreateButton!.Press();
            va.Create!.serverName!.Text = "Camp";
            va.Create.passwordToggle!.IsOn = true;
            va.Create.passwordField!.Text = "Thorn";
            va.CreateConfirm!.Press();
        });
        f.H.StepUntil(() => a.Ctx.Scenes.ActiveScene.BuildIndex == MultiplayerConnector.MapScene, what: "A in the map");
        Assert.True(a.Net.IsMasterClient);

        var b = await FirstStartAsync(f, "bob", "Bob");
        var vb = f.OpenLobby(b);
        b.Run(() => vb.Tabs[2].IsOn = true);
        var entry = vb.Entry("Camp");
        Assert.True(entry.protect!.ActiveSelf);
        Assert.Equal(("Alice", "1/4"), (entry.ownerName!.Value, entry.slotInfo!.Value));

        b.Run(entry.ConnectToRoom);
        var field = vb.Password!.passwordField!;
        b.Run(() =>
        {
            field.Text = "thorn";
            vb.PasswordConfirm!.Press();
        });
        f.H.StepUntil(() => field.Flashing(), what: "the wrong password refused");
        Assert.Empty(vb.Popups());
        Assert.False(b.Net.InRoom);

        b.Run(() =>
        {
            field.Text = "Thorn";
            vb.PasswordConfirm!.Press();
        });
        f.H.StepUntil(() => b.Ctx.Scenes.ActiveScene.BuildIndex == MultiplayerConnector.MapScene, what: "B in the map");
        f.H.Step(5);

        Assert.Equal(MultiplayerConnector.MapScene, a.Ctx.Scenes.ActiveScene.BuildIndex);
        Assert.True(a.Net.IsMasterClient);
        Assert.False(b.Net.IsMasterClient);
        Assert.Equal(["Alice", "Bob"], a.Net.PlayerList.Select(p => p.NickName));
        Assert.Equal(["Alice", "Bob"], b.Net.PlayerList.Select(p => p.NickName));
        Assert.Equal(a.AccountId, b.Net.MasterClient!.UserId);
        Assert.NotEqual(a.Ctx.App.DeviceId, b.Ctx.App.DeviceId);
    }
}

/*
 * Drives two signed-in clients through one lobby session to pin how far a nickname typed in the
 * lobby reaches. The scenario runs in order: an empty entry, an accepted one, a room created under
 * it, a second client reading that room's owner, and a return to the first scene. Each step starts
 * from the state left by the one before, so steps can't be reordered without rebuilding that
 * state.
 */
using Thornwake.Game.Lobby;
using Thornwake.Game.Startup;

namespace Thornwake.Game.Tests.Lobby;

public class LobbyNicknameWindowTests
{
    [Fact]
    public async Task A_lobby_nickname_is_used_for_rooms_made_afterwards_and_reopening_the_browser_puts_the_signed_in_one_back()
    {
        using var f = await LobbyFixture.StartAsync();
        var a = await f.SignInAsync("a", "Alice");
        var b = await f.SignInAsync("b", "Bob");
        var va = f.OpenLobby(a);
        var vb = f.OpenLobby(b);
        var window = va.Nickname!;
        var field = window.nicknameField!;
        Assert.Equal("Alice", va.NicknameText!.Value);
        Assert.Equal("Alice", a.Net.NickName);

        a.Run(() => va.NicknameButton!.Press());
        Assert.True(va.NicknameWindow!.IsOpen);
        Assert.Equal("Alice", field.Text);

        // Empty: the field flashes and nothing changes.
        a.Run(() =>
        {
            field.Text = "";
            va.NicknameConfirm!.Press();
        });
        Assert.True(field.Flashing());
        Assert.True(window.inputAnimated);
        Assert.False(a.Ctx.Prefs.HasKey("nickname"));
        Assert.Equal("Alice", a.Net.NickName);
        // The flash ends on simulated time, so the clock has to move before inputAnimated can read
        // false.
        f.H.StepFor(0.6f);
        Assert.False(window.inputAnimated);

        a.Run(() =>
        {
            field.Text = "Ally";
            va.NicknameConfirm!.Press();
        });
        Assert.Equal("Ally", a.Ctx.Prefs.GetString("nickname"));
        Assert.Equal("Ally", a.Net.NickName);
        // The accepted name reaches the preference and the network client only; the account's
        // nickname and the browser's label keep the signed-in one.
        Assert.Equal("Alice", a.Run(() => Client.Instance!.Nickname));
        Assert.Equal("Alice", va.NicknameText.Value);
        Assert.True(va.NicknameWindow.IsOpen);

        a.Run(() =>
        {
            va.CreateButton!.Press();
            va.Create!.serverName!.Text = "Hall";
            va.CreateConfirm!.Press();
        });
        f.H.StepUntil(() => a.Net.InRoom, what: "A in the room");
        f.H.StepFor(1f);
        // B's browser opened before the room existed, and its entries don't follow updates by
        // themselves, so it must refresh to find Hall.
        b.Run(vb.Manager!.RefreshServerList);
        Assert.Equal("Ally", vb.Entry("Hall").ownerName!.Value);
        b.Run(vb.Entry("Hall").ConnectToRoom);
        f.H.StepUntil(() => b.Net.InRoom, what: "B in the room");
        // Inside the room the relay names each player by the account's display name from its token.
        Assert.Contains(b.Net.PlayerList, p => p.IsMasterClient && p.NickName == "Alice");

        a.Run(() => a.Net.LeaveRoom());
        f.H.StepUntil(() => a.Ctx.Scenes.ActiveScene.BuildIndex == MultiplayerConnector.StartScene, what: "A back in the first scene");
        f.OpenLobby(a);
        Assert.Equal("Alice", a.Net.NickName);
        // The stored lobby nickname is read by nothing; it stays as written.
        Assert.Equal("Ally", a.Ctx.Prefs.GetString("nickname"));
    }
}

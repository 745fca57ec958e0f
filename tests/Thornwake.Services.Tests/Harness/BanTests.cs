/*
 * Runs the backend, the relay and two game clients in one harness, and follows a ban from
 * BanAccount on the backend to its effect on the relay. SignIn gives a client an account, a token
 * and a relay connection; the test then puts both clients in a room, bans one, and watches the
 * host's player count and the banned client's state. Code for a client goes through its context's
 * Run, where NetClient.Current and GameServices.Backend stand for that client.
 */
using Thornwake.Backend;
using Thornwake.Engine;
using Thornwake.Game.Startup;
using Thornwake.Network;
using Thornwake.Testing;

namespace Thornwake.Services.Tests.Harness;

/// <summary>A ban given at the backend reaches the relay within seconds, for a token issued before it.</summary>
public sealed class BanTests
{
    static readonly TypedLobby Lobby = new("ThornwakeLobby", LobbyType.Sql);

    /// <summary>Signs in at the backend, takes a relay token and connects; gives the account id.</summary>
    static string SignIn(TestHarness h, ClientContext ctx, string device)
    {
        Task<string?> signIn = ctx.Run(async () =>
        {
            var backend = GameServices.Backend;
            var login = await backend.LoginWithDeviceAsync(new DeviceLoginRequest(BackendProtocol.DefaultTitleId, device, "bench", "linux", CreateAccount: true));
            if (!login.IsSuccess || !(await backend.UpdateDisplayNameAsync(device)).IsSuccess) return null;
            var token = await backend.GetNetworkTokenAsync(HarnessServices.AppId);
            if (!token.IsSuccess) return null;
            // These values must be in place before connecting. The username has to be the account
            // the token was issued for, because the relay refuses a mismatch.
            NetClient.Current.AuthValues = new AuthValues(AuthType.Custom)
                .AddParameter("username", login.Value!.AccountId)
                .AddParameter("token", token.Value!.Token);
            return NetClient.Current.ConnectUsingSettings("1.3") ? login.Value.AccountId : null;
        });
        // The task is polled through the harness and not awaited. A refused backend step or
        // connect call gives null, which then fails the IsType check.
        h.WaitFor(() => signIn.IsCompleted, "sign-in of " + device);
        string account = Assert.IsType<string>(signIn.GetAwaiter().GetResult());
        h.WaitFor(() => ctx.Run(() => NetClient.Current.State) == ClientState.ConnectedToMaster, device + " on the relay");
        return account;
    }

    [Fact]
    public async Task A_player_banned_at_the_backend_leaves_its_room_within_seconds_and_its_old_token_is_refused()
    {
        using var h = new TestHarness();
        var services = await h.StartServicesAsync(Link.Memory);
        var host = h.AddClient("host");
        var cheat = h.AddClient("cheat");
        SignIn(h, host, "device-host");
        string cheatAccount = SignIn(h, cheat, "device-cheat");
        host.Run(() => NetClient.Current.CreateRoom("Camp", new RoomOptions { MaxPlayers = 8 }, Lobby));
        // The host must be inside first, since a join sent before the room exists would be
        // refused.
        h.WaitFor(() => host.Run(() => NetClient.Current.InRoom), "host in its room");
        cheat.Run(() => NetClient.Current.JoinRoom("Camp"));
        h.WaitFor(() => cheat.Run(() => NetClient.Current.InRoom), "cheat in the room");
        // Kept for the last assertion, which shows that the second attempt carried the very same
        // token.
        var token = cheat.Run(() => NetClient.Current.AuthValues!.Get("token"));

        Assert.True(services.Host.Backend.BanAccount(cheatAccount, "cheating", DateTimeOffset.UtcNow.AddDays(1)));
        var relayClock = services.RelayTime!;
        var banned = relayClock.GetUtcNow();
        h.WaitFor(() => host.Run(() => NetClient.Current.CurrentRoom!.PlayerCount) == 1, "the banned player out of the room");
        // The delay is measured on the relay's clock, from just after the ban to the moment the
        // host sees one player left.
        Assert.InRange(relayClock.GetUtcNow() - banned, TimeSpan.Zero, TimeSpan.FromSeconds(3));
        h.WaitFor(() => cheat.Run(() => NetClient.Current.State) == ClientState.Disconnected, "the banned player disconnected");
        Assert.Equal(DisconnectCause.Banned, cheat.Run(() => NetClient.Current.DisconnectCause));

        // The token it holds was issued before the ban and is still signed and unexpired: refused all the same.
        Assert.True(cheat.Run(() => NetClient.Current.ConnectUsingSettings("1.3")));
        // True from ConnectUsingSettings means only that an attempt began; the refusal comes
        // later, as a state and a cause.
        h.WaitFor(() => cheat.Run(() => NetClient.Current.State) == ClientState.Disconnected, "the banned player refused");
        Assert.Equal(DisconnectCause.Banned, cheat.Run(() => NetClient.Current.DisconnectCause));
        Assert.Equal(token, cheat.Run(() => NetClient.Current.AuthValues!.Get("token")));
    }
}

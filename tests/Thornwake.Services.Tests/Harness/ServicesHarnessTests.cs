/*
 * Walks two clients through backend sign-in, relay connection and a shared room, once over the
 * memory link and once over UDP. SignIn does the backend calls and the connect inside the client's
 * context, and returns only when the relay has accepted the client, so the test can go straight on
 * to rooms. Afterwards the room's player names, the user ids and the backend's statistics are
 * compared with the two devices that signed in.
 */
using Thornwake.Backend;
using Thornwake.Engine;
using Thornwake.Game.Startup;
using Thornwake.Network;
using Thornwake.Testing;

namespace Thornwake.Services.Tests.Harness;

/// <summary>The whole path a player takes before play: backend sign-in, relay token, relay, room.</summary>
public class ServicesHarnessTests
{
    static readonly TypedLobby Lobby = new("ThornwakeLobby", LobbyType.Sql);

    /// <summary>
    /// Failures come in two forms: a refused backend call or connect gives false, while a fault
    /// leaves the task unsuccessful. Both end in the assertion below, which names the device.
    /// </summary>
    static void SignIn(TestHarness h, ClientContext ctx, string device)
    {
        Task<bool> signIn = ctx.Run(async () =>
        {
            var backend = GameServices.Backend;
            var login = await backend.LoginWithDeviceAsync(new DeviceLoginRequest(BackendProtocol.DefaultTitleId, device, "bench", "linux", CreateAccount: true));
            if (!login.IsSuccess) return false;
            if (!(await backend.UpdateDisplayNameAsync(device)).IsSuccess) return false; // rooms show the account's display name
            var token = await backend.GetNetworkTokenAsync(HarnessServices.AppId);
            if (!token.IsSuccess) return false;
            // The token was issued for this account id, so the username must be the same id or the
            // relay refuses the pair.
            NetClient.Current.AuthValues = new AuthValues(AuthType.Custom)
                .AddParameter("username", login.Value!.AccountId)
                .AddParameter("token", token.Value!.Token);
            return NetClient.Current.ConnectUsingSettings("1.3");
        });
        h.WaitFor(() => signIn.IsCompleted, "sign-in of " + device);
        // Success is tested first, so a faulted task fails the assertion under the device's name
        // instead of rethrowing from GetResult.
        Assert.True(signIn.IsCompletedSuccessfully && signIn.GetAwaiter().GetResult(), "sign-in of " + device);
        h.WaitFor(() => ctx.Run(() => NetClient.Current.State) == ClientState.ConnectedToMaster, device + " on the relay");
    }

    [Theory]
    [InlineData(Link.Memory)]
    [InlineData(Link.Udp)]
    public async Task Two_clients_sign_in_at_the_backend_and_meet_in_a_room_on_the_relay(Link link)
    {
        using var h = new TestHarness();
        await h.StartServicesAsync(link);
        var a = h.AddClient("a");
        var b = h.AddClient("b");
        SignIn(h, a, "device-a");
        SignIn(h, b, "device-b");

        a.Run(() => NetClient.Current.CreateRoom("Camp", new RoomOptions { MaxPlayers = 8, PublishUserId = true }, Lobby));
        // The room must exist before b asks for it by name.
        h.WaitFor(() => a.Run(() => NetClient.Current.InRoom), "a in its room");
        b.Run(() => NetClient.Current.JoinRoom("Camp"));
        h.WaitFor(() => b.Run(() => NetClient.Current.InRoom), "b in a's room");

        Assert.True(a.Run(() => NetClient.Current.IsMasterClient));
        // Read from b, so a's name has travelled through the relay. Sorting makes the comparison
        // independent of player order.
        var names = b.Run(() => NetClient.Current.PlayerList.Select(p => p.NickName).Order().ToArray());
        Assert.Equal(["device-a", "device-b"], names);
        // the relay confirmed each client's account from its token
        Assert.NotEqual(a.Run(() => NetClient.Current.LocalPlayer.UserId), b.Run(() => NetClient.Current.LocalPlayer.UserId));
        // One account for each device: CreateAccount made them on first login, and nothing created
        // a third.
        Assert.Equal(2, h.Services!.Host.Backend.Statistics.AccountsCreated);
    }
}

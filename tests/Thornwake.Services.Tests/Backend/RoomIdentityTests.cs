/*
 * Follows a display name from the account, through the signed network token, to the nickname that
 * others see in a room. The first test plays a guest against an in-memory relay, the second checks
 * the token format by itself, and the third takes tokens from a running backend. Together they
 * hold the rule that the name comes from signed data, with a name generated from the account id
 * when the token has none.
 */
using Thornwake.Backend;
using Thornwake.Network;
using Thornwake.Testing;
using Thornwake.Services.Tests.Relay;

namespace Thornwake.Services.Tests.Backend;

/// <summary>A player's name in a room is the account's display name from the relay token, whatever the client asks for.</summary>
public sealed class RoomIdentityTests
{
    /// <summary>
    /// The display name travels inside the token and not as a parameter of its own. The harness
    /// clock dates the token, so it is valid in the relay's time.
    /// </summary>
    static AuthValues Auth(RelayHarness h, string account, string? displayName)
        => new AuthValues(AuthType.Custom).AddParameter("username", account)
            .AddParameter("token", RelayHarness.Token(account, now: h.Now, displayName: displayName));

    [Theory]
    [InlineData("Wanderer", "Master", "Wanderer")]              // a chosen name is not taken over
    [InlineData("Wanderer", "\u202Eretsam", "Wanderer")]         // nor a right-to-left override
    [InlineData(null, "Master", "Player-0123ABCD")]              // a token without a display name: a generated name
    public void The_relay_names_a_player_by_its_token_not_by_the_name_it_sends(string? displayName, string asked, string shown)
    {
        using var h = new RelayHarness(Link.Memory);
        var host = h.Host("host-1", "Room");
        // The name asked for is passed apart from the token, so the two can disagree. Without a
        // display name the relay takes the first eight characters of the account:
        // "0123ABCD4567EF89" becomes "Player-0123ABCD".
        var guest = h.AddClient("0123ABCD4567EF89", asked, auth: Auth(h, "0123ABCD4567EF89", displayName));
        guest.Connect();
        h.StepUntil(() => guest.Net.State == ClientState.ConnectedToMaster, "guest connected");
        Assert.Equal(shown, guest.Net.NickName); // told with the welcome, before any room
        guest.Net.JoinRoom("Room");
        // Waits for both views, because the guest can be in the room before the host has heard of
        // it.
        h.StepUntil(() => guest.Net.InRoom && host.Net.CurrentRoom!.PlayerCount == 2, "guest in the room");

        // The guest joined second, so it is player 2.
        Assert.Equal(shown, host.Net.CurrentRoom!.GetPlayer(2)!.NickName);
        Assert.Equal(shown, guest.Net.LocalPlayer.NickName);

        // Renaming in the room changes nothing for the others; other player properties still travel.
        guest.Net.NickName = "Master";
        // Sent after the rename, this property serves as proof of delivery: once "red" has reached
        // the host, an unchanged name cannot be put down to a message still under way.
        guest.Net.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["team"] = "red" });
        h.Settle();
        Assert.Equal(shown, host.Net.CurrentRoom.GetPlayer(2)!.NickName);
        Assert.Equal("red", host.Net.CurrentRoom.GetPlayer(2)!.CustomProperties["team"]);
    }

    [Fact]
    public void Tokens_carry_the_display_name_and_older_tokens_without_one_still_verify()
    {
        byte[] secret = RelayHarness.Secret;
        var now = DateTimeOffset.UtcNow;
        // The name holds a bar and quotes on purpose, as the older form uses the bar as its
        // separator; neither may cut the name short.
        string named = NetworkToken.Create(secret, "ACC1", now.AddHours(1), "Zoë|the \"best\"");
        Assert.Equal(NetworkToken.Verdict.Valid, NetworkToken.Verify(secret, named, now, out string account, out string? name));
        Assert.Equal(("ACC1", "Zoë|the \"best\""), (account, name));

        // The form issued before tokens named anyone: "account|expiry", signed.
        string old = NetworkToken.Create(secret, "ACC2", now.AddHours(1));
        Assert.Equal(NetworkToken.Verdict.Valid, NetworkToken.Verify(secret, old, now, out account, out name));
        Assert.Equal(("ACC2", null), (account, name));
        // Two hours on, the one-hour token is past its end, and the verdict says so instead of
        // calling the signature bad.
        Assert.Equal(NetworkToken.Verdict.Expired, NetworkToken.Verify(secret, named, now.AddHours(2), out _, out _));

        // The display name is under the signature: changing it breaks the token.
        string payload = System.Text.Encoding.UTF8.GetString(System.Buffers.Text.Base64Url.DecodeFromChars(named.AsSpan(0, named.IndexOf('.'))));
        // A token is the encoded payload, a dot and the signature. The new payload gets the old
        // signature; had the replacement found nothing, the token would still verify and the test
        // would fail.
        string forged = System.Buffers.Text.Base64Url.EncodeToString(System.Text.Encoding.UTF8.GetBytes(payload.Replace("Zoë", "Master"))) + named[named.IndexOf('.')..];
        Assert.Equal(NetworkToken.Verdict.BadSignature, NetworkToken.Verify(secret, forged, now, out _, out _));
    }

    [Fact]
    public async Task The_backend_issues_tokens_with_the_account_display_name()
    {
        await using var host = await BackendTestHost.StartAsync();
        var client = await host.SignedInClientAsync("device-named");
        // The name is written in when a token is issued, so this one stays nameless after the
        // rename and the client needs a new token to show its name.
        var before = await client.GetNetworkTokenAsync("thornwake");
        Assert.True((await client.UpdateDisplayNameAsync("Wanderer")).IsSuccess);
        var after = await client.GetNetworkTokenAsync("thornwake");

        var secret = host.Server.TokenSecret.Span;
        Assert.Equal(NetworkToken.Verdict.Valid, NetworkToken.Verify(secret, before.Value!.Token, host.Clock.GetUtcNow(), out string account, out string? name));
        Assert.Null(name);
        Assert.Equal(NetworkToken.Verdict.Valid, NetworkToken.Verify(secret, after.Value!.Token, host.Clock.GetUtcNow(), out string again, out name));
        // Both tokens carry the same account; the rename changes the name alone.
        Assert.Equal((account, "Wanderer"), (again, name));
        Assert.Equal("Player-" + account[..8], NetworkToken.RoomNickname(account, null));
    }
}

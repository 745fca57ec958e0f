/*
 * Seats three players in one online room over the in-memory transport, partitions one of them,
 * advances the harness and heals the link. After the heal it checks either the return to the old
 * seat or the removal. Durations are differences in the unscaled time of the harness's first
 * client, measured from the cut or from the heal. The account id ties the steps together, since it
 * selects a player's transport and is also the key for cutting and mending it.
 */
using Thornwake.Engine;
using Thornwake.Game.Room;
using Thornwake.Network;
using Thornwake.Network.Transport;
using Thornwake.Services.Relay;

namespace Thornwake.Game.Tests.Room;

/// <summary>
/// A player's link is cut (nothing passes either way) and mended later: within the grace window
/// it is back in its seat with its avatar and what it missed; past the window it is gone, and when
/// it was the master client the others leave with the notice.
/// </summary>
public sealed class GraceWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// A row gives the player to cut, the length of the cut in seconds, whether the seat must
    /// survive, and whether the link is slow and lossy as well. Cuts of 10 and 15 seconds must be
    /// survived, one of 30 must not. Ann joins first and stands for the master client, so her loss
    /// has a different ending from Bo's.
    /// </summary>
    [Theory]
    [InlineData("Bo", 10, true, false)]
    [InlineData("Bo", 10, true, true)]
    [InlineData("Bo", 15, true, false)]
    [InlineData("Bo", 30, false, false)]
    [InlineData("Ann", 10, true, false)]
    [InlineData("Ann", 10, true, true)]
    [InlineData("Ann", 15, true, true)]
    [InlineData("Ann", 30, false, false)]
    public async Task A_cut_link_keeps_the_seat_within_the_window_and_loses_it_after(string cut, int seconds, bool comesBack, bool badLink)
    {
        using var f = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Controller());
        var memory = f.Lobby.Services.Memory!;
        // Must be set before the first join, because the hook gives each player the memory
        // transport that Partition and Heal later act on.
        f.BeforeConnect = p => p.Net.Settings.Transport = memory.For(p.AccountId);
        foreach (var nick in new[] { "Ann", "Bo", "Cy" }) await f.JoinAsync(nick);
        // Applied after all three have joined, so only the cut and the return run under the bad
        // conditions. The 75 ms is one way, which makes the 150 ms round trip.
        if (badLink)
        {
            // 150 ms round trip, 30 ms jitter, 3 % of unreliable datagrams lost.
            memory.Latency = TimeSpan.FromMilliseconds(75);
            memory.Jitter = TimeSpan.FromMilliseconds(30);
            memory.UnreliableLoss = 0.03;
        }
        var relay = f.Lobby.Services.Host.Relay;
        var x = f[cut];
        var others = f.Players.Where(p => p != x).ToArray();
        // Actor number and avatar view id are taken before the cut, as proof later that the player
        // got the same seat and avatar back and not new ones.
        int actor = x.Net.LocalPlayer.ActorNumber;
        int avatarView = x.Run(() => RoomFixture.Avatar(x).GetComponent<NetworkView>()!.ViewId);

        memory.Partition(x.AccountId);
        double cutAt = f.H.Clients[0].Time.UnscaledSeconds, awayAt = 0, backAt = 0;
        // Polled inside the wait conditions to catch the first moment another player sees the cut
        // one as away. Zero means not seen yet, and the result only feeds the output line.
        void Watch() { if (awayAt == 0 && others[0].Net.CurrentRoom?.GetPlayer(actor)?.IsAway == true) awayAt = f.H.Clients[0].Time.UnscaledSeconds; }
        // The first five seconds pass before the property change, so that change falls inside the
        // cut and has to be caught up on later.
        f.H.StepUntil(() => { Watch(); return f.H.Clients[0].Time.UnscaledSeconds - cutAt >= 5; }, what: "five seconds");
        // Reliable traffic the cut player misses: another player's property change.
        var cy = f["Cy"];
        cy.Run(() => cy.Net.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["mood"] = "calm" }));
        // A 10 second row stops here at 10. The 15 and 30 second rows both stop at 15, where the
        // away state is checked.
        f.H.StepUntil(() => { Watch(); return f.H.Clients[0].Time.UnscaledSeconds - cutAt >= (seconds == 10 ? 10 : 15); }, maxSeconds: 20f, what: "the cut");
        // By 15 seconds both sides must have noticed: the others and the relay count the player as
        // away, and the cut client shows its reconnect overlay. The 10 second rows skip this,
        // since they may heal before the timeout.
        if (seconds > 10)
        {
            Assert.All(others, o => Assert.True(o.Net.CurrentRoom!.GetPlayer(actor)!.IsAway));
            Assert.Equal(ClientState.Reconnecting, x.Net.State);
            Assert.StartsWith(ReconnectOverlay.Title, x.Run(() => RoomFixture.Controller(x).Overlay!.Shown));
            Assert.Equal(1, relay.AwayCount);
            // Waits out the rest of the cut: 30 - 15 = 15 more seconds, or none for a 15 second
            // row.
            f.H.StepFor(seconds - 15f);
        }
        memory.Heal(x.AccountId);
        double healedAt = f.H.Clients[0].Time.UnscaledSeconds;

        if (comesBack)
        {
            // Three things must hold together: the client is joined again, nobody sees it as away,
            // and the mood set during the cut has reached it.
            f.H.StepUntil(() => x.Net.State == ClientState.Joined && others.All(o => !o.Net.CurrentRoom!.GetPlayer(actor)!.IsAway)
                && x.Net.CurrentRoom!.GetPlayer(cy.Net.LocalPlayer.ActorNumber)!.CustomProperties.ContainsKey("mood"), maxSeconds: 5f, what: cut + " back");
            backAt = f.H.Clients[0].Time.UnscaledSeconds;
            output.WriteLine($"{cut} cut for {seconds} s{(badLink ? " on a bad link" : "")}: seen away after {(awayAt > 0 ? (awayAt - cutAt).ToString("F2") + " s" : "never (back before the timeout)")}, back in its seat {backAt - healedAt:F2} s after the link came back");
            Assert.Equal(actor, x.Net.LocalPlayer.ActorNumber);
            Assert.Equal(avatarView, x.Run(() => RoomFixture.Avatar(x).GetComponent<NetworkView>()!.ViewId));
            Assert.All(others, o => Assert.Equal(3, o.Net.PlayerList.Length));
            Assert.All(f.Players, p => Assert.Empty(f.Popups(p)));
            Assert.Equal(0, relay.AwayCount);
            // The room goes on: a change after the return reaches everybody, the returned player too.
            cy.Run(() => cy.Net.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["mood"] = "glad" }));
            f.H.StepUntil(() => (string?)x.Net.CurrentRoom!.GetPlayer(cy.Net.LocalPlayer.ActorNumber)!.CustomProperties["mood"] == "glad", what: "the room going on");
            return;
        }

        // Healing after the window must not revive the seat; the client has to end up
        // disconnected, with the connection-lost popup as its only one.
        f.H.StepUntil(() => x.Net.State == ClientState.Disconnected, maxSeconds: 5f, what: cut + " gone");
        Assert.Equal(["INFORMATION: " + GameController.ConnectionLostText], f.Popups(x));
        if (cut == "Ann")
        {
            f.H.StepUntil(() => others.All(o => !o.Net.InRoom), maxSeconds: 5f, what: "the others leaving");
            Assert.All(others, o => Assert.Contains("INFORMATION: " + GameController.OwnerLeftText, f.Popups(o)));
        }
        else
        {
            f.H.StepUntil(() => others.All(o => o.Net.PlayerList.Length == 2), maxSeconds: 5f, what: "the others seeing " + cut + " leave");
        }
        f.H.StepFor(1f);
        Assert.Equal(0, relay.AwayCount);
        // Ann's loss empties the room, so no seats remain; Bo's loss leaves 3 - 1 = 2.
        Assert.Equal(cut == "Ann" ? 0 : 2, relay.SeatCount);
    }
}

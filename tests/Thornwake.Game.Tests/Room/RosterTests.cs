/*
 * Checks the in-room player list as each client displays it: its rows, count and size, the ways to
 * show it, and whose kicks take effect. The tests start a RoomFixture on the chat-and-roster map,
 * where players join in the order of the given names, so online the first name creates the room
 * and is its master. Reads and actions on a client's objects go through that client's Run. Effects
 * that travel over the relay are awaited with StepUntil, or given time with StepFor when nothing
 * should happen.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Lobby;
using Thornwake.Game.Room;
using Thornwake.Game.Room.Roster;
using Thornwake.Game.Startup;
using Thornwake.Network;

namespace Thornwake.Game.Tests.Room;

public class RosterTests
{
    /// <summary>
    /// Reads what client p has on screen, in entry order, from the active state of the host label
    /// and kick button, so an expected value is a plain list of tuples. ToArray sits inside p.Run,
    /// so the lazy query finishes while that client is the current one.
    /// </summary>
    static (string Nick, bool Host, bool Kick)[] Rows(RoomFixture f, Tests.Lobby.Player p) => p.Run(() =>
        f.Roster(p).Entries.Select(e => (e.nickname!.Value, e.hostLabel!.ActiveSelf, e.kickButton!.ActiveSelf)).ToArray());

    [Fact]
    public async Task The_roster_lists_everybody_with_the_count_and_only_the_master_sees_kick_buttons()
    {
        using var f = await RoomFixture.StartAsync("Alice", "Bob", "Carol");
        var (a, b, c) = (f.Players[0], f.Players[1], f.Players[2]);

        // The master's own row has the host label but no kick button, so nobody is offered a kick
        // of themselves.
        Assert.Equal([("Alice", true, false), ("Bob", false, true), ("Carol", false, true)], Rows(f, a));
        foreach (var p in new[] { b, c })
            Assert.Equal([("Alice", true, false), ("Bob", false, false), ("Carol", false, false)], Rows(f, p));

        foreach (var p in f.Players)
        {
            var roster = f.Roster(p);
            // The count is the players present over the room's limit, which the fixture sets to 10
            // through OnlineMaxPlayers.
            Assert.Equal("3/10", p.Run(() => roster.playersCount!.Value));
            // The list's height grows by 37 for each row: 3 × 37 = 111 here, and 2 × 37 = 74 once
            // Carol has left.
            Assert.Equal(new Vector2(0, 111), p.Run(() => roster.playersListParent!.SizeDelta));
            Assert.Equal(f.RoomName, p.Run(() => roster.serverTitle!.Value));
        }

        // A departure rebuilds the others' rosters.
        c.Run(() => c.Net.LeaveRoom());
        // Alice and Bob hear of the departure separately, so both rosters must reach two entries
        // before either is checked.
        f.H.StepUntil(() => f.Roster(a).Entries.Count == 2 && f.Roster(b).Entries.Count == 2, what: "the rosters without Carol");
        Assert.Equal("2/10", a.Run(() => f.Roster(a).playersCount!.Value));
        Assert.Equal(new Vector2(0, 74), b.Run(() => f.Roster(b).playersListParent!.SizeDelta));
    }

    [Theory]
    [InlineData(RoomMode.Online)]
    [InlineData(RoomMode.Solo)]
    public async Task P_or_a_held_key_shows_the_roster_with_the_local_player_panel(RoomMode mode)
    {
        using var f = await RoomFixture.StartAsync(mode, RoomMap.ChatAndRoster, "Alice");
        var a = f.Players[0];
        var toggle = a.Run(() => GameObject.FindObjectOfType<RosterToggle>()!);
        Assert.False(a.Run(() => toggle.Visible));
        // Tab is the inventory's; a hold key is the player's choice.
        a.Ctx.Input.Feed.SetKey(Key.Tab, true);
        f.H.Step();
        Assert.False(a.Run(() => toggle.Visible));
        a.Ctx.Input.Feed.SetKey(Key.Tab, false);
        // The same key that did nothing a moment ago must now work, which shows that the toggle
        // follows HoldKey and has no fixed key for holding.
        a.Run(() => toggle.HoldKey = Key.Tab);

        a.Ctx.Input.Feed.SetKey(Key.Tab, true);
        f.H.Step();
        Assert.True(a.Run(() => toggle.Visible));
        var panel = a.Run(() => GameObject.FindObjectOfType<PlayerPanel>()!);
        Assert.Equal("Alice", a.Run(() => panel.nicknameHolder!.Value));
        Assert.Equal("ID: " + a.AccountId, a.Run(() => panel.identificatorHolder!.Value));
        a.Ctx.Input.Feed.SetKey(Key.Tab, false);
        f.H.Step();
        Assert.False(a.Run(() => toggle.Visible));

        // A tapped P switches the roster and leaves it on: it is still visible three steps later
        // with no key down, unlike the held key, whose release hides it. The second tap switches
        // it off.
        a.Ctx.Input.Feed.Tap(Key.P);
        f.H.Step(3);
        Assert.True(a.Run(() => toggle.Visible));
        a.Ctx.Input.Feed.Tap(Key.P);
        f.H.Step();
        Assert.False(a.Run(() => toggle.Visible));
    }

    [Fact]
    public async Task The_kick_button_asks_first_and_kicks_only_when_confirmed()
    {
        using var f = await RoomFixture.StartAsync("Alice", "Bob");
        var (a, b) = (f.Players[0], f.Players[1]);
        var bobRow = a.Run(() => f.Roster(a).Entries.Single(e => e.player!.NickName == "Bob"));
        var confirm = a.Run(() => f.Roster(a).ConfirmDialog!);
        var kick = a.Run(() => bobRow.kickButton!.GetComponent<Button>()!);
        a.Run(() => GameObject.FindObjectOfType<RosterToggle>()!.Show(true));
        f.H.Step();

        a.Run(kick.Press);
        f.H.Step();
        Assert.True(a.Run(() => confirm.IsOpen));
        Assert.Equal("Kick Bob from the server?", a.Run(() => confirm.Question!.Value));
        a.Run(confirm.Cancel);
        // Half a second gives a kick sent by mistake time to cross the relay. Checked straight
        // after Cancel, Bob would still be in the room either way.
        f.H.StepFor(0.5f);
        Assert.True(b.Net.InRoom);

        // No step runs between Press and Confirm, so the dialog has to open again within the press
        // itself, right after an earlier Cancel.
        a.Run(kick.Press);
        a.Run(confirm.Confirm);
        f.H.StepUntil(() => !b.Net.InRoom, what: "Bob kicked");
        Assert.False(a.Run(() => confirm.IsOpen));
    }

    [Fact]
    public async Task A_kick_from_the_master_removes_the_player_even_one_that_ignores_the_call()
    {
        using var f = await RoomFixture.StartAsync("Alice", "Bob", "Carol");
        var (a, b, c) = (f.Players[0], f.Players[1], f.Players[2]);
        // Carol's client does nothing with a kick call.
        c.Run(() => EngineObject.DestroyImmediate(f.Roster(c)));

        // Looks the row up afresh at each use. Bob's departure rebuilds Alice's roster, so a row
        // for Carol taken before it could be a destroyed one.
        var rowOf = (string nick) => a.Run(() => f.Roster(a).Entries.Single(e => e.player!.NickName == nick));
        var bobRow = rowOf("Bob");
        // Goes straight to the row's kick, past the confirm dialog that the button opens.
        a.Run(() => bobRow.KickPlayer());
        f.H.StepUntil(() => b.Ctx.Scenes.ActiveScene.BuildIndex == MultiplayerConnector.StartScene && !b.Net.InRoom, what: "Bob back in the first scene");
        Assert.Equal(["INFORMATION: You were kicked from the server"], f.Popups(b));
        f.H.StepUntil(() => f.Feed(a).Contains("[Server]: <color=#FF4040>Bob</color> was kicked"), what: "the kick notice");

        var carolRow = rowOf("Carol");
        a.Run(() => carolRow.KickPlayer());
        f.H.StepUntil(() => c.Ctx.Scenes.ActiveScene.BuildIndex == MultiplayerConnector.StartScene && !c.Net.InRoom, what: "Carol removed all the same");
        // The leave cause is known to Carol's network client even though her roster could not
        // handle the call.
        Assert.Equal(LeaveCause.Kicked, c.Net.LastLeaveCause);
        f.H.StepUntil(() => f.Roster(a).Entries.Count == 1, what: "the master alone");
        Assert.Equal("1/10", a.Run(() => f.Roster(a).playersCount!.Value));
        Assert.Contains("[Server]: <color=#FF4040>Carol</color> was kicked", f.Feed(a));
    }

    [Fact]
    public async Task A_kick_from_a_non_master_is_ignored()
    {
        using var f = await RoomFixture.StartAsync("Alice", "Bob", "Carol");
        var (b, c) = (f.Players[1], f.Players[2]);
        var rosterB = f.Roster(b);
        var carol = b.Run(() => b.Net.PlayerList.Single(p => p.NickName == "Carol"));

        // Bob, who is not the master, tries three ways: the roster's own method, the bare remote
        // call, and the network layer's kick, which reports its refusal at once by returning
        // false.
        b.Run(() =>
        {
            rosterB.KickPlayer(carol);
            // The call sent by hand is refused by its receiver, the removal by the relay.
            rosterB.View!.RpcTo(carol, PlayersList.KickCallName);
            Assert.False(b.Net.Kick(carol));
        });
        // A full second lets anything that was sent arrive, so the checks for no popup, no feed
        // line and an unchanged player count mean something.
        f.H.StepFor(1f);
        Assert.True(c.Net.InRoom);
        Assert.Equal(3, c.Net.CurrentRoom!.PlayerCount);
        Assert.Empty(f.Popups(c));
        Assert.Empty(f.Feed(c));
        Assert.Contains(f.H.LogsOf(c.Ctx).Messages, m => m.StartsWith("Refused \"KickRPC\" from", StringComparison.Ordinal));
        // One refusal accounts for the call sent by hand. A second would mean that
        // rosterB.KickPlayer had also sent one.
        Assert.Equal(1, c.Run(() => Thornwake.Game.Host.RefusalLog.Current.Count(PlayersList.KickCallName)));
    }
}

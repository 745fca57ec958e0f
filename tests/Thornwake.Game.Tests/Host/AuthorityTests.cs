/*
 * Checks the rules for who may send which network call, and the table that gives scene objects
 * their view numbers. Authority offers plain questions (IsFrom...) and checks (CheckFrom...) that
 * also record a refusal in the client's RefusalLog. The first test uses two bare clients of a
 * harness to look at counting and logging, the second a solo room with a real local player, and
 * the third needs no client.
 */
using Thornwake.Engine;
using Thornwake.Game.Host;
using Thornwake.Network;
using Thornwake.Network.Wire;
using Thornwake.Game.Tests.Room;
using Thornwake.Testing;

namespace Thornwake.Game.Tests.Host;

public sealed class AuthorityTests : IDisposable
{
    readonly TestHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Refusals_are_counted_per_client_call_and_sender_and_only_the_first_few_of_a_call_are_logged()
    {
        var a = _h.AddClient("a");
        var b = _h.AddClient("b");
        a.Run(() =>
        {
            // The sender is given by actor number alone, without a player object, and is still
            // counted under that number.
            for (int i = 0; i < 5; i++) Authority.Refuse(new RpcInfo(null, 7, null, 0), "KickRPC", "not from the host");
            Authority.Refuse(new RpcInfo(null, 8, null, 0), "ThrowRPC", "not from the owner");
        });

        var log = a.Run(() => RefusalLog.Current);
        // Five KickRPC calls from actor 7 and one ThrowRPC from actor 8 make six in total. Actor 9
        // never sent anything and gives 0, not an error.
        Assert.Equal((6, 5, 1, 5, 1, 0), (log.Total, log.Count("KickRPC"), log.Count("ThrowRPC"), log.CountFrom(7), log.CountFrom(8), log.CountFrom(9)));
        Assert.Equal(0, b.Run(() => RefusalLog.Current.Total));
        var lines = _h.LogsOf(a).Messages.Where(m => m.StartsWith("Refused", StringComparison.Ordinal)).ToArray();
        // Five refusals of KickRPC give three lines, the third saying that the rest are only
        // counted. The limit holds per call name, so ThrowRPC still gets its line.
        Assert.Equal(
        [
            "Refused \"KickRPC\" from actor 7: not from the host",
            "Refused \"KickRPC\" from actor 7: not from the host",
            "Refused \"KickRPC\" from actor 7: not from the host (further refusals of this call are only counted)",
            "Refused \"ThrowRPC\" from actor 8: not from the owner",
        ], lines);
        Assert.DoesNotContain(_h.LogsOf(b).Messages, m => m.StartsWith("Refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_call_from_nobody_in_the_room_passes_no_check()
    {
        using var room = await RoomFixture.StartAsync(RoomMode.Solo, RoomMap.Empty, "Ann");
        var ann = room["Ann"];
        var view = ann.Ctx.Spawn("scene piece", g => g.AddComponent<NetworkView>(v => v.ViewId = SceneViews.Props[0])).GetComponent<NetworkView>()!;

        ann.Run(() =>
        {
            var net = ann.Net;
            var me = new RpcInfo(net.LocalPlayer, net.LocalPlayer.ActorNumber, view, 0);
            // Stands for a sender who is not in the room: there is an actor number but no player.
            var stranger = new RpcInfo(null, 42, view, 0);
            Assert.True(Authority.IsHost);
            Assert.True(Authority.Controls(view));
            // Ann is alone in the room, so she is host, player and owner at once and passes all
            // four questions.
            Assert.Equal((true, true, true, true), (Authority.IsFromHost(me), Authority.IsFromPlayer(me), Authority.IsFromOwner(view, me), Authority.IsFromOwnerOrHost(view, me)));
            Assert.Equal((false, false, false, false),
                (Authority.CheckFromHost(stranger, "A"), Authority.CheckFromPlayer(stranger, "B"), Authority.CheckFromOwner(view, stranger, "C"), Authority.CheckFromOwnerOrHost(view, stranger, "D")));
            // Each of the four checks made above must have left one refusal against actor 42.
            Assert.Equal(4, RefusalLog.Current.CountFrom(42));
        });
    }

    [Fact]
    public void The_scene_view_table_has_no_overlaps_and_only_scene_view_numbers()
    {
        // Sorted by first number, so comparing neighbours is enough: if each range ends before the
        // next one begins, no two of them can overlap.
        var ranges = SceneViews.All.Select(e => e.Range).OrderBy(r => r.First).ToArray();
        Assert.All(ranges, r => Assert.True(Protocol.IsSceneView(r.First) && Protocol.IsSceneView(r.Last) && r.First <= r.Last, r.ToString()));
        for (int i = 1; i < ranges.Length; i++) Assert.True(ranges[i - 1].Last < ranges[i].First, $"{ranges[i - 1]} and {ranges[i]} overlap");
        // An index counts up from the first number of its range, so Stations[0] is 100 and
        // Stations[99] is 199.
        Assert.Equal((100, 199, 219, 399), (SceneViews.Stations[0], SceneViews.Stations[99], SceneViews.DoorsAndLamps[19], SceneViews.Props[99]));
        // Index 19 is number 219, the last one. The next index must throw instead of giving a
        // number outside the range.
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneViews.DoorsAndLamps[20]);
        // Number 220 follows directly after DoorsAndLamps and belongs to no range, so it has no
        // name.
        Assert.Equal(("Chat", "Stations", null), (SceneViews.NameOf(21), SceneViews.NameOf(150), SceneViews.NameOf(220)));
    }
}

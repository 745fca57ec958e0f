/*
 * Records where Ann's avatar really was and where Bob's client showed it, frame by frame, then
 * measures how far the copy strayed. Each sample is compared with the recent stretch of the
 * recorded path, not with Ann's position in the same frame, so plain delay does not count as an
 * error. DistanceToPath does the geometry, and the test turns its results into a mean and a worst
 * value held under the bounds of the InlineData row. The same room and the same bad link then
 * carry the chat half of the test.
 */
using System.Numerics;
using Thornwake.Engine;
using Xunit.Abstractions;

namespace Thornwake.Game.Tests.Room;

/// <summary>
/// Three players on the real map over an in-memory link with delay, jitter and loss: a walking
/// player's copy on another screen keeps close to the path the owner really walked, and chat
/// lines arrive in order and exactly once.
/// </summary>
public sealed class BadLinkTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(150, 30, 0.03, 0.10, 0.40)]
    [InlineData(300, 30, 0.10, 0.15, 0.80)]
    public async Task Over_a_bad_link_a_puppet_follows_its_owners_path_and_chat_arrives_in_order_once(int rttMs, int jitterMs, double loss, double meanBound, double worstBound)
    {
        using var f = await RoomFixture.StartAsync(RoomMode.Online, RoomMap.Real, "Ann", "Bob", "Cy");
        var memory = f.Lobby.Services.Memory!;
        // The link turns bad only after all three have joined. Half the round trip goes in as
        // latency, so 150 becomes 75 ms.
        memory.Latency = TimeSpan.FromMilliseconds(rttMs / 2.0);
        memory.Jitter = TimeSpan.FromMilliseconds(jitterMs);
        memory.UnreliableLoss = loss;
        memory.Seed = 11;
        var (ann, bob, cy) = (f["Ann"], f["Bob"], f["Cy"]);
        f.H.StepFor(2f); // everybody lands
        var own = RoomFixture.Own(ann);
        var puppet = RoomFixture.PuppetOf(bob, ann)!;

        // Ann walks forward, weaving left and right; Bob's screen is sampled every frame.
        var path = new List<Vector3>();
        var seen = new List<Vector3>();
        ann.Ctx.Input.Feed.SetKey(Key.W, true);
        // 480 frames are eight seconds at 60 steps a second.
        for (int frame = 0; frame < 8 * 60; frame++)
        {
            // A and D swap every 90 frames: A is down from frame 0, D from 90, A again from 180.
            if (frame % 90 == 0) ann.Ctx.Input.Feed.SetKey(Key.A, frame / 90 % 2 == 0);
            if (frame % 90 == 0) ann.Ctx.Input.Feed.SetKey(Key.D, frame / 90 % 2 == 1);
            f.H.Step();
            // Both positions are read after the same step, so path[i] and seen[i] belong to one
            // frame; DistanceToPath relies on that shared index.
            path.Add(ann.Run(() => own.Transform.Position));
            seen.Add(bob.Run(() => puppet.Transform.Position));
        }
        foreach (var k in new[] { Key.W, Key.A, Key.D }) ann.Ctx.Input.Feed.SetKey(k, false);
        // Time for the copy to catch up before the distance at rest is taken.
        f.H.StepFor(2f);
        double walked = 0;
        for (int i = 1; i < path.Count; i++) walked += Vector3.Distance(path[i - 1], path[i]);

        double sum = 0, worst = 0;
        int counted = 0;
        // The first second is left out of the figures, which leaves 420 of the 480 samples.
        for (int i = 60; i < seen.Count; i++)
        {
            double d = DistanceToPath(path, seen[i], i);
            sum += d;
            counted++;
            worst = Math.Max(worst, d);
        }
        double mean = sum / counted;
        var rest = Vector3.Distance(ann.Run(() => own.Transform.Position), bob.Run(() => puppet.Transform.Position));
        output.WriteLine($"{rttMs} ms / {jitterMs} ms / {loss:P0}: walked {walked:F1} m; puppet off the path: mean {mean:F3} m, worst {worst:F3} m; at rest {rest:F3} m apart");
        // Without this check an Ann who never moved would pass the distance bounds.
        Assert.True(walked > 10, $"Ann walked {walked} m");
        Assert.InRange(mean, 0, meanBound);
        Assert.InRange(worst, 0, worstBound);
        Assert.InRange(rest, 0, 0.05);

        // Chat: interleaved lines from two players reach everybody in one order, each once.
        for (int i = 0; i < 3; i++)
        {
            foreach (var (p, who) in new[] { (ann, "ann"), (cy, "cy") })
            {
                var chat = f.Chat(p);
                p.Run(() =>
                {
                    chat.chatInput!.Text = who + i;
                    chat.SendMessageToAll();
                });
                f.H.Step();
            }
        }
        f.H.StepUntil(() => f.Players.All(p => f.Feed(p).Count(l => l.Contains("ann") || l.Contains("cy")) >= 6), what: "the chat lines");
        // One more second gives a duplicate line time to show up before the count.
        f.H.StepFor(1f);
        var lines = f.Feed(bob).Where(l => l.Contains("</color> ann") || l.Contains("</color> cy")).ToArray();
        Assert.Equal(6, lines.Length);
        Assert.Equal(6, lines.Distinct().Count());
        foreach (var p in f.Players) Assert.Equal(lines, f.Feed(p).Where(l => l.Contains("</color> ann") || l.Contains("</color> cy")).ToArray());
        // Each sender's own lines keep the order they were sent in.
        Assert.Equal(["ann0", "ann1", "ann2"], lines.Where(l => l.Contains("ann")).Select(l => l[^4..]).ToArray());
    }

    /// <summary>
    /// Shortest distance from p to the path segments of the last 120 frames up to the given one.
    /// The frame must be at least 1, or no segment is tried and double.MaxValue comes back.
    /// </summary>
    static double DistanceToPath(List<Vector3> path, Vector3 p, int frame)
    {
        double best = double.MaxValue;
        for (int i = Math.Max(1, frame - 120); i <= frame; i++)
        {
            var a = path[i - 1];
            var ab = path[i] - a;
            float len = ab.LengthSquared();
            // Projects p onto the segment and clamps to its ends; with a at the origin, ab (2,0,0)
            // and p (3,0,1), 6/4 becomes 1. A segment of almost no length, from standing still,
            // uses its start instead of dividing by zero.
            float t = len < 1e-9f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / len, 0, 1);
            best = Math.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return best;
    }
}

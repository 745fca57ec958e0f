/*
 * Checks how MessageFeed ages, fades and drops its lines, and how static calls find the feed of
 * the current client. A test either calls Advance for exact ages or steps the loop, and Run on a
 * context decides which client the static members act for.
 */
using Thornwake.Engine;
using Thornwake.Testing;

namespace Thornwake.Toolkit.Tests.World;

public sealed class MessageFeedTests : IDisposable
{
    readonly ClientContext _ctx = new();
    readonly MessageFeed _feed;

    public MessageFeedTests()
        => _feed = _ctx.Spawn("feed", g => g.AddComponent<MessageFeed>(f => { f.m_LineLifetime = 3f; f.m_FadeDuration = 1f; f.m_MaxLines = 3; }))
                       .GetComponent<MessageFeed>()!;

    public void Dispose() => _ctx.Dispose();

    [Fact]
    public void A_line_stays_visible_for_its_lifetime_then_fades_out_and_is_removed()
    {
        // Alpha is still 1 at exactly 3 s. A quarter of the 1 s fade leaves 0.75, and the line is
        // removed at 4 s.
        var line = _feed.Push("Picked up <color=yellow>Wood</color> x 3");
        Assert.Equal(16, line.LineHeight);
        Assert.Equal(Color.White, line.Color);

        _feed.Advance(3f);
        Assert.Equal(1f, line.Alpha);
        _feed.Advance(0.25f);
        Assert.Equal(0.75f, line.Alpha, 4);
        Assert.Equal(0.75f, line.DrawColor.A, 4);
        _feed.Advance(0.75f);
        Assert.Empty(_feed.Lines);
    }

    [Fact]
    public void The_oldest_line_goes_when_the_feed_is_full_and_lines_age_with_the_frames()
    {
        // The limit is three lines, so pushing "d" drops "a". The 5 s of frames then exceed the 4
        // s a line lasts, without any call to Advance.
        foreach (var t in new[] { "a", "b", "c", "d" }) _feed.Push(t, Color.Cyan);
        Assert.Equal(["b", "c", "d"], _feed.Lines.Select(l => l.Text));

        _ctx.Loop.StepFor(5f, 0.1f);
        Assert.Empty(_feed.Lines);
    }

    [Fact]
    public void Pushing_through_the_scenes_feed_reaches_it_and_without_one_is_refused()
    {
        Assert.True(_ctx.Run(() => MessageFeed.PushMessage("Storage Box is used by another player!")));
        Assert.Equal("Storage Box is used by another player!", Assert.Single(_feed.Lines).Text);

        // This client has no feed, so the push returns false instead of throwing.
        using var empty = new ClientContext();
        Assert.False(empty.Run(() => MessageFeed.PushMessage("nobody reads this")));
    }

    [Fact]
    public void Each_client_has_its_own_feed()
    {
        using var other = new ClientContext();
        var otherFeed = other.Spawn("feed", g => g.AddComponent<MessageFeed>()).GetComponent<MessageFeed>()!;

        Assert.Same(_feed, _ctx.Run(() => MessageFeed.Instance));
        Assert.Same(otherFeed, other.Run(() => MessageFeed.Instance));
    }
}

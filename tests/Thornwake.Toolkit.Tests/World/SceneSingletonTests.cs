/*
 * Uses MessageFeed to check that a scene singleton keeps its first instance, logs a second one and
 * falls back to it later.
 */
using Thornwake.Engine;
using Thornwake.Testing;

namespace Thornwake.Toolkit.Tests.World;

public class SceneSingletonTests
{
    [Fact]
    public void The_first_instance_stays_in_use_a_second_is_reported_and_a_destroyed_one_is_replaced()
    {
        var log = new ListLogger();
        using var ctx = new ClientContext(new ClientOptions { Loggers = log });
        var first = ctx.Spawn("a", g => g.AddComponent<MessageFeed>()).GetComponent<MessageFeed>()!;
        var second = ctx.Spawn("b", g => g.AddComponent<MessageFeed>()).GetComponent<MessageFeed>()!;

        Assert.Same(first, ctx.Run(() => MessageFeed.Instance));
        Assert.Contains(log.Lines, l => l.Message.Contains("second MessageFeed"));

        // Destroyed at once rather than at a later frame, so the next read must already find the
        // second instance.
        ctx.Run(() => EngineObject.DestroyImmediate(first.GameObject));
        Assert.Same(second, ctx.Run(() => MessageFeed.Instance));
    }
}

/*
 * Checks Singleton, a slot that holds one component instance per client, and the once-only log
 * call that is also kept per client. The slot is created outside any client, while registering and
 * looking up happen inside ctx.Run, which decides whose instance is meant. The tests cover the two
 * rules for competing instances, the optional search used when none is registered, and what
 * happens after the held instance is destroyed.
 */
using Microsoft.Extensions.Logging;
using Thornwake.Engine;

namespace Thornwake.Engine.Tests.Core;

public class SingletonTests
{
    sealed class Marker : Component;

    [Theory]
    [InlineData(SingletonRule.FirstWins, 0)]
    [InlineData(SingletonRule.LastWins, 1)]
    public void The_rule_picks_the_instance_and_a_destroyed_one_is_never_returned(SingletonRule rule, int winner)
    {
        var slot = new Singleton<Marker>(rule);
        new ClientContext().Run(() =>
        {
            var a = new GameObject("a").AddComponent<Marker>();
            var b = new GameObject("b").AddComponent<Marker>();
            Assert.True(slot.Register(a));
            // Register tells whether the candidate now holds the slot: the second one is refused
            // under FirstWins and takes over under LastWins.
            Assert.Equal(rule == SingletonRule.LastWins, slot.Register(b));
            var won = winner == 0 ? a : b;
            var lost = winner == 0 ? b : a;
            Assert.Same(won, slot.Instance);

            // The loser letting go changes nothing; the winner's destruction empties the place.
            Assert.False(slot.Unregister(lost));
            Assert.Same(won, slot.Instance);
            // The winner is destroyed without being unregistered, so the slot has to notice the
            // destruction itself. After that even FirstWins accepts the former loser.
            EngineObject.DestroyImmediate(won.GameObject);
            Assert.Null(slot.Instance);
            Assert.True(slot.Register(lost));
            Assert.Same(lost, slot.Instance);
        });
    }

    [Fact]
    public void A_failed_search_is_remembered_until_an_instance_registers()
    {
        int searches = 0;
        Marker? lying = null;
        // The search counts its calls and returns whatever "lying" holds at that moment, so the
        // test can tell a remembered answer from a new search.
        var slot = new Singleton<Marker>(SingletonRule.FirstWins, find: () => { searches++; return lying; });
        new ClientContext().Run(() =>
        {
            // Three lookups cost one search, because the null result is kept too.
            for (int i = 0; i < 3; i++) Assert.Null(slot.Instance);
            Assert.Equal(1, searches);

            // Present but unregistered: still remembered as missing until something registers.
            lying = new GameObject("found").AddComponent<Marker>();
            Assert.Null(slot.Instance);
            var registered = new GameObject("registered").AddComponent<Marker>();
            slot.Register(registered);
            Assert.Same(registered, slot.Instance);
            Assert.Equal(1, searches);

            // Once the registered one is gone a lookup searches once more and keeps what it found.
            EngineObject.DestroyImmediate(registered.GameObject);
            // Destroying the registered instance clears the remembered miss. The first lookup
            // makes search number two and the second reuses its result.
            Assert.Same(lying, slot.Instance);
            Assert.Same(lying, slot.Instance);
            Assert.Equal(2, searches);
        });
    }

    [Fact]
    public void Each_client_has_its_own_instance()
    {
        var slot = new Singleton<Marker>(SingletonRule.FirstWins);
        var one = new ClientContext();
        var two = new ClientContext();
        var first = one.Run(() => new GameObject("one").AddComponent<Marker>());
        one.Run(() => slot.Register(first));
        two.Run(() =>
        {
            Assert.Null(slot.Instance);
            var second = new GameObject("two").AddComponent<Marker>();
            Assert.True(slot.Register(second));
            Assert.Same(second, slot.Instance);
        });
        one.Run(() => Assert.Same(first, slot.Instance));
        // Outside ctx.Run the slot gives null, although both clients hold an instance.
        Assert.Null(slot.Instance);
    }

    [Fact]
    public void A_line_logged_once_is_written_once_per_client()
    {
        var captures = new[] { new LogCapture(), new LogCapture() };
        // Each client gets its own capture, so a once-only memory shared between clients would
        // leave the second capture empty.
        var clients = captures.Select(c => new ClientContext(new ClientOptions { Loggers = c.CreateFactory() })).ToArray();
        foreach (var ctx in clients)
            ctx.Run(() =>
            {
                // Repeats are recognised by their text: three identical calls write one line, and
                // a different text is still written.
                for (int i = 0; i < 3; i++) ctx.Log.LogWarningOnce("the view is not registered");
                ctx.Log.LogWarningOnce("another line");
            });
        foreach (var capture in captures)
        {
            Assert.Single(capture.Messages, m => m == "the view is not registered");
            Assert.Single(capture.Messages, m => m == "another line");
        }
    }
}

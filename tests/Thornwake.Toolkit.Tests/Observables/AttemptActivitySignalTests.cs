/*
 * Exercises three event types directly, without stepping any frames. An attempt puts its question
 * to one installed tryer and runs its listeners after a yes; an activity polls lists of start and
 * stop tryers and keeps an Active flag between them; a signal simply calls its listeners. The
 * tests count calls or collect a log in captured locals, so both the order and the absence of
 * calls can be asserted. The defaults with no tryer differ between the types, and callers depend
 * on that difference: a plain attempt and a stop go through, while an attempt with an argument and
 * a start are refused.
 */
using Thornwake.Engine;

namespace Thornwake.Toolkit.Tests.Observables;

public class PlayerAttemptTests
{
    [Fact]
    public void Without_a_tryer_an_attempt_without_argument_succeeds_and_its_listeners_run()
    {
        var a = new PlayerAttempt();
        int calls = 0;
        a.AddListener(() => calls++);

        Assert.True(a.Try());
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Without_a_tryer_an_attempt_with_an_argument_fails_and_no_listener_runs()
    {
        var one = new PlayerAttempt<int>();
        var two = new PlayerAttempt<ItemStack?, bool>();
        // Both attempts share this counter, so the final zero covers the typed listener and the
        // parameterless one.
        int calls = 0;
        one.AddListener(_ => calls++);
        two.AddListener(() => calls++);

        Assert.False(one.Try(3));
        Assert.False(two.Try(null, true));
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Listeners_run_only_after_the_tryer_accepts(bool verdict, int expectedCalls)
    {
        var plain = new PlayerAttempt();
        var typed = new PlayerAttempt<string>();
        int calls = 0;
        // Stays null unless the typed listener runs, which lets the last assertion tell a refused
        // attempt from one that passed "arg" on.
        string? got = null;
        plain.SetTryer(() => verdict);
        typed.SetTryer(_ => verdict);
        plain.AddListener(() => calls++);
        typed.AddListener(s => got = s);

        Assert.Equal(verdict, plain.Try());
        Assert.Equal(verdict, typed.Try("arg"));
        Assert.Equal(expectedCalls, calls);
        Assert.Equal(verdict ? "arg" : null, got);
    }

    /// <summary>
    /// Being a component gives the tryer's target a GameObject whose name the refusal message can
    /// quote. Asked records which object was really consulted, so a test can tell the installed
    /// tryer from a refused one.
    /// </summary>
    sealed class Owner : Component
    {
        public readonly List<string> Asked = new();
        public bool Decide(int x) { Asked.Add(GameObject.Name); return x > 0; }
    }

    [Fact]
    public void A_second_tryer_is_refused_until_the_owner_lets_go()
    {
        var capture = new LogCapture();
        new ClientContext(new ClientOptions { Loggers = capture.CreateFactory() }).Run(() =>
        {
            var a = new PlayerAttempt<int>();
            var first = new GameObject("inventory").AddComponent<Owner>();
            var second = new GameObject("station").AddComponent<Owner>();
            Assert.True(a.SetTryer(first.Decide));
            // Converting the method group again makes a new delegate that equals the first by
            // target and method. Installing it succeeds only because the check uses equality, not
            // reference identity.
            Assert.True(a.SetTryer(first.Decide)); // the same tryer again

            Assert.False(a.SetTryer(second.Decide));
            var error = Assert.Single(capture.Errors);
            Assert.Equal("An attempt already has the tryer Owner.Decide on 'inventory'; the tryer Owner.Decide on 'station' was refused", error.Message);
            Assert.False(a.ReleaseTryer(second.Decide)); // not the installed one
            // The refused SetTryer and the failed release must both leave first installed; Asked
            // shows below that it answered these two calls, one with a yes and one with a no.
            Assert.True(a.Try(1));
            Assert.False(a.Try(-1));
            Assert.Equal(["inventory", "inventory"], first.Asked);

            Assert.True(a.ReleaseTryer(first.Decide));
            Assert.False(a.Try(1)); // an attempt with an argument fails without a tryer
            Assert.True(a.SetTryer(second.Decide));
            Assert.True(a.Try(1));
            // Null clears the tryer without the owner releasing it. The following Try fails
            // without consulting second, so "station" is logged once, not twice.
            Assert.True(a.SetTryer(null));
            Assert.False(a.Try(1));
            Assert.Equal(["station"], second.Asked);
        });
    }

    [Fact]
    public void Listeners_get_the_argument_the_tryer_changed()
    {
        var a = new PlayerAttempt<HealthChange>();
        float seen = 0;
        // The halving reaches the listener because tryer and listener work on the same
        // HealthChange instance: -40 * 0.5 = -20. If the argument were copied between them, the
        // listener would still see -40.
        a.SetTryer(c => { c.Delta *= 0.5f; return true; });
        a.AddListener(c => seen = c.Delta);

        a.Try(new HealthChange(-40f));

        Assert.Equal(-20f, seen);
    }
}

public class PlayerActivityTests
{
    [Fact]
    public void Without_start_tryers_an_activity_never_starts()
    {
        var act = new PlayerActivity();
        int started = 0;
        act.AddStartListener(() => started++);

        Assert.False(act.TryStart());
        Assert.False(act.Active);
        Assert.Equal(0, started);
    }

    [Theory]
    [InlineData(new[] { true }, true)]
    [InlineData(new[] { true, true, true }, true)]
    [InlineData(new[] { true, false, true }, false)]
    [InlineData(new[] { false }, false)]
    public void Starts_only_when_every_start_tryer_agrees(bool[] verdicts, bool starts)
    {
        var act = new PlayerActivity();
        // The loop variable is fresh in each iteration, so every lambda returns its own verdict.
        // With true, false, true the single refusal decides, although a later tryer agrees.
        foreach (var v in verdicts) act.AddStartTryer(() => v);
        int started = 0;
        act.AddStartListener(() => started++);

        Assert.Equal(starts, act.TryStart());
        Assert.Equal(starts, act.Active);
        Assert.Equal(starts ? 1 : 0, started);
    }

    [Fact]
    public void An_active_activity_does_not_start_again()
    {
        var act = new PlayerActivity();
        act.AddStartTryer(() => true);
        int started = 0;
        act.AddStartListener(() => started++);

        Assert.True(act.TryStart());
        // The start tryer would agree again, so this refusal comes from the activity already being
        // active.
        Assert.False(act.TryStart());
        Assert.Equal(1, started);
    }

    [Fact]
    public void A_stop_tryer_can_refuse_a_stop_but_a_forced_stop_skips_it_and_runs_the_stop_listeners()
    {
        var act = new PlayerActivity();
        int asked = 0, stopped = 0;
        act.AddStartTryer(() => true);
        act.AddStopTryer(() => { asked++; return false; });
        act.AddStopListener(() => stopped++);
        act.TryStart();

        Assert.False(act.TryStop());
        Assert.True(act.Active);
        // Asked stays at 1 from the TryStop above, which proves that the forced stop never
        // consulted the tryer, yet stopped still rises to 1.
        act.ForceStop();

        Assert.False(act.Active);
        Assert.Equal(1, asked);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void Stopping_an_inactive_activity_does_nothing()
    {
        var act = new PlayerActivity();
        int stopped = 0;
        act.AddStopListener(() => stopped++);

        Assert.False(act.TryStop());
        // Forcing skips the stop tryers but not the check for being active, so listeners get no
        // stop without a preceding start.
        act.ForceStop();

        Assert.Equal(0, stopped);
    }

    [Fact]
    public void Without_stop_tryers_a_stop_succeeds_and_listeners_run_in_order()
    {
        var act = new PlayerActivity();
        var log = new List<string>();
        act.AddStartTryer(() => true);
        act.AddStartListener(() => log.Add("start1"));
        // Reads Active while the listeners are running: True here and False in stop2 show that the
        // flag changes before the listeners are called.
        act.AddStartListener(() => log.Add("start2:" + act.Active));
        act.AddStopListener(() => log.Add("stop1"));
        act.AddStopListener(() => log.Add("stop2:" + act.Active));

        act.TryStart();
        Assert.True(act.TryStop());

        Assert.Equal(["start1", "start2:True", "stop1", "stop2:False"], log);
    }
}

public class GameSignalTests
{
    [Fact]
    public void Listeners_run_in_the_order_they_were_added_with_the_arguments()
    {
        var none = new GameSignal();
        var one = new GameSignal<int>();
        var two = new GameSignal<string, int>();
        var log = new List<string>();
        none.AddListener(() => log.Add("a"));
        none.AddListener(() => log.Add("b"));
        one.AddListener(x => log.Add("one" + x));
        two.AddListener((s, x) => log.Add(s + x));

        none.Send();
        one.Send(7);
        two.Send("two", 2);

        Assert.Equal(["a", "b", "one7", "two2"], log);
    }

    [Fact]
    public void A_listener_added_during_a_send_runs_from_the_next_send_on()
    {
        var signal = new GameSignal();
        var log = new List<string>();
        signal.AddListener(() =>
        {
            log.Add("first");
            // The count is 1 only during the first send, so a single late listener is registered.
            // It misses that send and runs second in the next one, giving first, first, late.
            if (log.Count == 1) signal.AddListener(() => log.Add("late"));
        });

        signal.Send();
        signal.Send();

        Assert.Equal(["first", "first", "late"], log);
    }

    [Fact]
    public void Removing_takes_away_one_registration()
    {
        var signal = new GameSignal<int>();
        int sum = 0;
        // Held in a local so that both registrations and the removal use the same delegate. One of
        // two registrations remains, hence a sum of 5 and not 10 or 0.
        Action<int> add = x => sum += x;
        signal.AddListener(add);
        signal.AddListener(add);

        Assert.True(signal.RemoveListener(add));
        signal.Send(5);

        Assert.Equal(5, sum);
    }
}

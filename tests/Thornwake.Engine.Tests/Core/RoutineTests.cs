/*
 * Checks when routines started on a component run, what they can wait for and what ends them. Each
 * test builds a ClientContext, spawns an object with a Host, starts iterators inside ctx.Run and
 * then advances frames through ctx.Loop. The iterators append to a log or raise a counter, which
 * the asserts read between steps. Starting a routine already runs its body to the first yield, so
 * expected counts include that pass as well as the stepped frames.
 */
using System.Collections;
using Thornwake.Engine;
using Thornwake.Testing;

namespace Thornwake.Engine.Tests.Core;

sealed class Host : Component { }

public class RoutineTests
{
    static IEnumerator Ticker(List<string> log, string name, float wait)
    {
        log.Add(name + ":0");
        yield return new WaitForSeconds(wait);
        log.Add(name + ":1");
        yield return null;
        log.Add(name + ":2");
    }

    [Fact]
    public void Runs_to_its_first_wait_at_once_and_then_follows_game_time()
    {
        var ctx = new ClientContext();
        var host = ctx.Spawn("h", g => g.AddComponent<Host>()).GetComponent<Host>()!;
        var log = new List<string>();
        // The first entry is logged inside StartRoutine itself, before a frame has been stepped.
        var r = ctx.Run(() => host.StartRoutine(Ticker(log, "t", 0.5f)));
        Assert.Equal(["t:0"], log);

        // Four steps reach 0.4 s of the 0.5 s wait; the next step completes it, and the yield of
        // null then costs one more frame.
        ctx.Loop.StepFor(0.4f, 0.1f);
        Assert.Equal(["t:0"], log);
        ctx.Loop.Step(0.1f);
        Assert.Equal(["t:0", "t:1"], log);
        ctx.Loop.Step(0.1f);
        Assert.Equal(["t:0", "t:1", "t:2"], log);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Time_scale_stretches_waits()
    {
        var ctx = new ClientContext();
        var host = ctx.Spawn("h", g => g.AddComponent<Host>()).GetComponent<Host>()!;
        var log = new List<string>();
        ctx.Time.TimeScale = 0.5f;
        ctx.Run(() => host.StartRoutine(Ticker(log, "t", 1f)));
        ctx.Loop.StepFor(1.8f, 0.1f); // 0.9 s of game time
        Assert.Single(log);
        // 0.3 s more at half scale adds 0.15 s, giving 1.05 s of game time, just past the 1 s
        // wait.
        ctx.Loop.StepFor(0.3f, 0.1f);
        Assert.Equal("t:1", log[1]);
    }

    [Fact]
    public void Wait_until_nested_routines_and_waiting_on_another_routine()
    {
        var ctx = new ClientContext();
        var host = ctx.Spawn("h", g => g.AddComponent<Host>()).GetComponent<Host>()!;
        var log = new List<string>();
        bool flag = false;

        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            yield return Ticker(log, "nested", 0.2f);
            log.Add("after nested");
        }

        IEnumerator Waiter(Routine other)
        {
            yield return other;
            log.Add("other done");
        }

        var outer = ctx.Run(() => host.StartRoutine(Outer()));
        // The waiter starts while the outer routine is still held by the flag, so its line may
        // come only after the outer one and its nested ticker have both finished.
        ctx.Run(() => host.StartRoutine(Waiter(outer)));
        ctx.Loop.StepFor(1f, 0.1f);
        Assert.Empty(log);
        flag = true;
        ctx.Loop.StepFor(1f, 0.1f);
        Assert.Equal(["flag", "nested:0", "nested:1", "nested:2", "after nested", "other done"], log);
    }

    [Fact]
    public void Routines_stop_one_by_one_all_at_once_on_deactivation_and_on_destruction()
    {
        var ctx = new ClientContext();
        var go = ctx.Spawn("h", g => g.AddComponent<Host>());
        var host = go.GetComponent<Host>()!;
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }

        var a = ctx.Run(() => host.StartRoutine(Forever()));
        ctx.Run(() => host.StopRoutine(a));
        // Starting Forever has already counted one tick, so the counter is cleared to see only
        // what a later step adds.
        ticks = 0;
        ctx.Loop.Step(0.1f);
        Assert.Equal(0, ticks);

        ctx.Run(() => { host.StartRoutine(Forever()); host.StartRoutine(Forever()); host.StopAllRoutines(); });
        ticks = 0;
        ctx.Loop.Step(0.1f);
        Assert.Equal(0, ticks);

        ctx.Run(() => host.StartRoutine(Forever()));
        ctx.Run(() => go.SetActive(false));
        ticks = 0;
        ctx.Run(() => go.SetActive(true));
        ctx.Loop.Step(0.1f);
        Assert.Equal(0, ticks); // deactivation ended it for good

        ctx.Run(() => host.StartRoutine(Forever()));
        ctx.Loop.Step(0.1f);
        // One tick comes from the start and one from the step.
        Assert.Equal(2, ticks);
        ctx.Run(() => EngineObject.DestroyImmediate(go));
        ctx.Loop.Step(0.1f);
        Assert.Equal(2, ticks);
        Assert.Equal(0, ctx.Loop.Routines.Count);
    }

    [Fact]
    public void Disabling_the_component_keeps_its_routines_and_inactive_objects_cannot_start_one()
    {
        var ctx = new ClientContext();
        var go = ctx.Spawn("h", g => g.AddComponent<Host>());
        var host = go.GetComponent<Host>()!;
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        ctx.Run(() => host.StartRoutine(Forever()));
        ctx.Run(() => host.Enabled = false);
        ctx.Loop.Step(0.1f);
        // The start gives one tick and the step after disabling gives the second, so disabling did
        // not pause the routine.
        Assert.Equal(2, ticks);
        ctx.Run(() => go.SetActive(false));
        Assert.Throws<InvalidOperationException>(() => ctx.Run(() => host.StartRoutine(Forever())));
    }
}

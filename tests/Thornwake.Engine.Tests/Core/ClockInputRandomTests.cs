/*
 * Tests the engine's clock, input, random numbers and per-client state. Tests that need a client
 * build their own ClientContext, create objects inside ctx.Run, and advance frames by hand through
 * Loop.Step or Loop.StepFor. Game time therefore moves only by the amounts a test passes in. Small
 * private components record what they see during a frame, and the test reads those records
 * afterwards.
 */
using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Engine.Tests.Core;

public class ClockTests
{
    sealed class FixedCounter : Component
    {
        public int Steps;
        public float SeenDelta;
        /// <summary>
        /// DeltaTime is read inside the physics step on purpose: there it must be the step length,
        /// 0.02, and not the frame's 1/60.
        /// </summary>
        protected override void FixedUpdate() { Steps++; SeenDelta = Time.DeltaTime; }
    }

    [Fact]
    public void Physics_steps_slice_the_frame_time_and_long_frames_are_capped()
    {
        var ctx = new ClientContext();
        FixedCounter c = null!;
        ctx.Run(() => c = new GameObject("f").AddComponent<FixedCounter>());
        ctx.Loop.Step(1f / 60f); // first run
        // Clears whatever the set-up frame counted, so that only the second that follows is
        // measured.
        c.Steps = 0;
        ctx.Loop.StepFor(1f, 1f / 60f);
        // One second in steps of 0.02 is 50 steps. Frames of 1/60 do not divide evenly into such
        // steps, so the time left over at either end may shift the count by one.
        Assert.InRange(c.Steps, 49, 51);
        Assert.Equal(0.02f, c.SeenDelta);

        double before = ctx.Time.SecondsAsDouble;
        ctx.Loop.Step(5f); // a stall: game time moves by the maximum frame only
        Assert.Equal(ctx.Time.MaximumDeltaTime, ctx.Time.SecondsAsDouble - before, 4);
        Assert.Equal(5f, ctx.Time.UnscaledDeltaTime);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_not_unscaled_time()
    {
        var ctx = new ClientContext();
        ctx.Time.TimeScale = 0;
        // Ten frames of 0.1. Each adds nothing to game time at scale 0, yet still counts as a
        // frame and adds to unscaled time, which is compared to three decimals because 0.1f is not
        // exact.
        ctx.Loop.StepFor(1f, 0.1f);
        Assert.Equal(0, ctx.Time.Seconds);
        Assert.Equal(1.0, ctx.Time.UnscaledSeconds, 3);
        Assert.Equal(10, ctx.Time.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => ctx.Time.TimeScale = -1);
    }
}

public class InputTests
{
    sealed class Probe : Component
    {
        public readonly List<string> Seen = new();
        protected override void Update()
        {
            // Separate ifs, not an else chain, because several can hold in one frame: the frame in
            // which a key goes down logs both "down" and "held".
            if (Input.GetKeyDown(Key.Space)) Seen.Add("down");
            if (Input.GetKey(Key.Space)) Seen.Add("held");
            if (Input.GetKeyUp(Key.Space)) Seen.Add("up");
            if (Input.TypedText.Length > 0) Seen.Add("typed:" + Input.TypedText);
        }
    }

    [Fact]
    public void Keys_go_down_stay_held_and_come_up_once_each()
    {
        var ctx = new ClientContext();
        Probe p = null!;
        ctx.Run(() => p = new GameObject("p").AddComponent<Probe>());
        var feed = ctx.Input.Feed;
        // SetKey sets a state that lasts until it is set again, so the second frame needs no new
        // call. Typed text is used up by one frame.
        feed.SetKey(Key.Space, true);
        feed.Type("ab");
        ctx.Loop.Step(0.02f);
        ctx.Loop.Step(0.02f);
        feed.SetKey(Key.Space, false);
        ctx.Loop.Step(0.02f);
        ctx.Loop.Step(0.02f);
        feed.Tap(Key.Space); // pressed and released between two frames
        ctx.Loop.Step(0.02f);
        // Frame 1 gives down, held and typed:ab; frame 2 held; frame 3 up; frame 4 nothing. The
        // tap gives frame 5 both down and up, without held, since the key is already released.
        Assert.Equal(["down", "held", "typed:ab", "held", "up", "down", "up"], p.Seen);
    }

    [Fact]
    public void Axes_come_from_bound_keys_the_pointer_and_values_set_by_the_feed()
    {
        var ctx = new ClientContext();
        var feed = ctx.Input.Feed;
        feed.SetKey(Key.W, true);
        feed.SetKey(Key.A, true);
        // A and LeftArrow both push Horizontal to the left. The result must still be -1, so two
        // held keys do not add up to -2.
        feed.SetKey(Key.LeftArrow, true);
        // Gives the pointer a known position and lets a frame pass, so that the next move is
        // measured from here: 10 pixels right and 10 up, each read as 1 on its axis.
        feed.MovePointerTo(new Vector2(100, 100));
        ctx.Loop.Step(0.02f);
        feed.MovePointerTo(new Vector2(110, 90));
        feed.AddScroll(0.5f);
        ctx.Loop.Step(0.02f);
        Assert.Equal(1f, ctx.Input.GetAxis("Vertical"));
        Assert.Equal(-1f, ctx.Input.GetAxis("Horizontal"));
        Assert.Equal(1f, ctx.Input.GetAxis("Mouse X"), 3);
        Assert.Equal(1f, ctx.Input.GetAxis("Mouse Y"), 3); // pointer moved up the screen
        Assert.Equal(0.5f, ctx.Input.GetAxis("Mouse ScrollWheel"));

        feed.SetAxis("Horizontal", 0.25f); // an on-screen stick wins over the keys
        ctx.Loop.Step(0.02f);
        Assert.Equal(0.25f, ctx.Input.GetAxis("Horizontal"));
        // Scrolling lasts for the frame it was fed to, so it is back to 0 one frame later. An
        // unknown axis name also reads 0 and does not throw.
        Assert.Equal(0f, ctx.Input.GetAxis("Mouse ScrollWheel"));
        Assert.Equal(0f, ctx.Input.GetAxis("No Such Axis"));
    }
}

public class RandomTests
{
    [Fact]
    public void Same_seed_same_numbers_and_ranges_hold()
    {
        var a = new EngineRandom(42);
        var b = new EngineRandom(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));

        var r = new EngineRandom(7);
        // The upper bound of an integer range is left out: Range(3, 6) gives 3, 4 or 5. The 2000
        // draws make it practically certain that each value turns up, and the fixed seed makes the
        // outcome repeatable.
        var ints = Enumerable.Range(0, 2000).Select(_ => r.Range(3, 6)).ToHashSet();
        Assert.Equal([3, 4, 5], ints.Order());
        Assert.Equal(5, r.Range(5, 5)); // empty range gives min
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(r.Range(-2f, 2f), -2f, 2f);
            Assert.True(r.InsideUnitSphere.Length() <= 1f);
            Assert.True(r.InsideUnitCircle.Length() <= 1f);
            // A rotation must be a unit quaternion; the length is compared to three decimals to
            // allow for float rounding.
            Assert.Equal(1f, r.Rotation.Length(), 3);
        }
        Assert.Equal(1f, r.Range(1f, 1f));
    }
}

public class ContextTests
{
    sealed class Singleton : Component { }
    /// <summary>
    /// One static field shared by both clients, yet Value is looked up for the client whose Run is
    /// active. Reading it through In(a) needs no active client.
    /// </summary>
    static readonly ContextStatic<Singleton> s_instance = new();

    [Fact]
    public void Class_wide_state_is_per_client()
    {
        var a = new ClientContext(new ClientOptions { Name = "a" });
        var b = new ClientContext(new ClientOptions { Name = "b" });
        var sa = a.Run(() => s_instance.Value = new GameObject("s").AddComponent<Singleton>());
        Assert.Same(sa, a.Run(() => s_instance.Value));
        Assert.Null(b.Run(() => s_instance.Value));
        Assert.Same(sa, s_instance.In(a));
        // Run must restore the earlier state when it returns; a client left current would leak
        // into code that runs after it.
        Assert.Null(ClientContext.CurrentOrNull);
    }

    [Fact]
    public async Task Await_continuations_return_to_their_clients_frame_loop()
    {
        var ctx = new ClientContext();
        ClientContext? seen = null;
        // No frame has the number -1, so it shows that the continuation has not run yet.
        int frameSeen = -1;
        async Task Work()
        {
            await Task.Run(() => { });
            seen = ClientContext.CurrentOrNull;
            frameSeen = ctx.Time.FrameCount;
        }
        Task t = ctx.Run(Work);
        // The continuation waits for a frame of its client: without frames it never runs,
        // however long the background work takes.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The ten-second limit turns a lost continuation into a failed assertion instead of a
        // hang. The loop ends right after the step that completes the task, so FrameCount still
        // names the frame in which the continuation ran.
        while (!t.IsCompleted && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            Assert.Null(seen);
            await Task.Delay(5);
            if (!t.IsCompleted) ctx.Loop.Step(0.02f);
        }
        Assert.True(t.IsCompleted, "the continuation never ran");
        // The task is already complete; awaiting it rethrows an exception from Work, which
        // IsCompleted alone would hide.
        await t;
        Assert.Same(ctx, seen);
        Assert.Equal(ctx.Time.FrameCount, frameSeen); // it ran inside the last frame
        Assert.True(frameSeen >= 1);
    }
}

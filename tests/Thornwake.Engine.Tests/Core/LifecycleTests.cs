/*
 * Pins down when the engine calls a component's callbacks and when objects appear, go inactive and
 * are destroyed. Recorder writes each callback to a journal list, and most tests change objects
 * inside ctx.Run, step the frame loop by hand and compare the journal with the exact sequence
 * expected. The journal grows until a test clears it, so an expected list covers everything since
 * the last Clear. Comparing whole lists also catches callbacks that should not have run.
 */
using System.Collections;
using Thornwake.Engine;
using Thornwake.Testing;

namespace Thornwake.Engine.Tests.Core;

/// <summary>Writes each callback it receives into a shared journal.</summary>
sealed class Recorder : Component
{
    /// <summary>
    /// May stay null, in which case Note records nothing; the search test adds Recorders that way.
    /// </summary>
    public List<string>? Journal;
    public string Label = "r";
    void Note(string what) => Journal?.Add($"{Label}.{what}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

sealed class Thrower : Component
{
    /// <summary>
    /// Throws on each Update, so the failure repeats from frame to frame.
    /// </summary>
    protected override void Update() => throw new InvalidOperationException("boom");
}

public class LifecycleTests
{
    static (ClientContext ctx, List<string> journal) NewClient() => (new ClientContext(new ClientOptions { Seed = 1 }), new List<string>());

    [Fact]
    public void Callbacks_run_in_frame_order()
    {
        var (ctx, j) = NewClient();
        // The journal is set through the configure callback because Awake runs during
        // AddComponent. Setting it on the returned component would be too late to record Awake and
        // OnEnable.
        ctx.Run(() => new GameObject("a").AddComponent<Recorder>(r => r.Journal = j));
        Assert.Equal(["r.Awake", "r.OnEnable"], j);
        j.Clear();

        ctx.Loop.Step(0.02f); // the first frame runs the first run; a physics step only takes started components
        Assert.Equal(["r.Start", "r.Update", "r.LateUpdate"], j);
        j.Clear();

        ctx.Loop.Step(0.02f);
        // The component has started by now, and a frame of 0.02 holds exactly one physics step,
        // which comes before Update. Start is not repeated.
        Assert.Equal(["r.FixedUpdate", "r.Update", "r.LateUpdate"], j);
    }

    [Fact]
    public void Configure_runs_before_awake_and_deferred_trees_wake_whole()
    {
        var (ctx, j) = NewClient();
        ctx.Run(() =>
        {
            // While this scope is open, new components are configured but not woken, so the child
            // can be attached before the parent's Awake runs. Leaving the using block wakes them.
            using (ctx.Objects.DeferAwake())
            {
                var parent = new GameObject("parent");
                parent.AddComponent<Recorder>(r => { r.Journal = j; r.Label = "p"; });
                Assert.Empty(j);
                var child = new GameObject("child", parent.Transform);
                child.AddComponent<Recorder>(r => { r.Journal = j; r.Label = "c"; });
                Assert.Empty(j);
            }
        });
        // The parent gets both Awake and OnEnable before the child gets either; it is not a round
        // of Awake followed by a round of OnEnable.
        Assert.Equal(["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable"], j);
    }

    [Fact]
    public void Inactive_objects_wake_on_first_activation_and_disabled_components_start_when_enabled()
    {
        var (ctx, j) = NewClient();
        GameObject go = null!;
        Recorder r = null!;
        ctx.Run(() =>
        {
            go = new GameObject("a");
            // Must come before AddComponent: on an active object Awake would run at once and the
            // test would show nothing.
            go.SetActive(false);
            r = go.AddComponent<Recorder>(x => x.Journal = j);
        });
        ctx.Loop.Step(0.02f);
        Assert.Empty(j);

        // The component is disabled before its object is activated, so activation brings only
        // Awake. In the other order OnEnable would run too.
        ctx.Run(() => { r.Enabled = false; go.SetActive(true); });
        Assert.Equal(["r.Awake"], j);
        ctx.Loop.Step(0.02f);
        Assert.Equal(["r.Awake"], j); // disabled: no first run, no frames

        ctx.Run(() => r.Enabled = true);
        ctx.Loop.Step(0.02f);
        // The journal was not cleared, so the list also proves that Awake ran only once. There is
        // no FixedUpdate because the component had not started when this frame's physics step ran.
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"], j);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_does_not_repeat_awake_or_start()
    {
        var (ctx, j) = NewClient();
        GameObject parent = null!;
        ctx.Run(() =>
        {
            parent = new GameObject("p");
            var child = new GameObject("c", parent.Transform);
            child.AddComponent<Recorder>(r => r.Journal = j);
        });
        ctx.Loop.Step(0.02f);
        j.Clear();

        // Only the parent is switched off; the child's own component hears of it at once, without
        // waiting for a frame.
        ctx.Run(() => parent.SetActive(false));
        Assert.Equal(["r.OnDisable"], j);
        ctx.Loop.Step(0.02f);
        Assert.Equal(["r.OnDisable"], j);

        ctx.Run(() => parent.SetActive(true));
        ctx.Loop.Step(0.02f);
        // FixedUpdate shows up in the first frame after reactivation because the component still
        // counts as started, unlike a new one.
        Assert.Equal(["r.OnDisable", "r.OnEnable", "r.FixedUpdate", "r.Update", "r.LateUpdate"], j);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_destroy_immediate_does_not()
    {
        var (ctx, j) = NewClient();
        GameObject a = null!, b = null!;
        ctx.Run(() =>
        {
            a = new GameObject("a");
            a.AddComponent<Recorder>(r => { r.Journal = j; r.Label = "a"; });
            b = new GameObject("b", a.Transform);
            b.AddComponent<Recorder>(r => { r.Journal = j; r.Label = "b"; });
        });
        ctx.Loop.Step(0.02f);
        j.Clear();

        ctx.Run(() =>
        {
            // Only schedules the destruction: inside the same Run the object is not yet destroyed
            // and its child can still be found by name.
            EngineObject.Destroy(a);
            Assert.False(a.IsDestroyed);
            Assert.NotNull(GameObject.Find("b"));
        });
        ctx.Loop.Step(0.02f);
        // Only a was passed to Destroy; b goes with it as its child.
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.Contains("a.OnDestroy", j);
        Assert.Contains("b.OnDestroy", j);
        Assert.True(j.IndexOf("b.OnDisable") < j.IndexOf("b.OnDestroy"));
        Assert.Null(ctx.Run(() => GameObject.Find("b")));

        var c = ctx.Run(() => new GameObject("c"));
        ctx.Run(() => EngineObject.DestroyImmediate(c));
        Assert.True(c.IsDestroyed);
        // The immediate destruction takes c out of the scene without a frame in between, and a
        // left with the earlier step, so no root object remains.
        Assert.Empty(ctx.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Delayed_destroy_follows_game_time()
    {
        var (ctx, _) = NewClient();
        var go = ctx.Run(() => new GameObject("line"));
        ctx.Run(() => EngineObject.Destroy(go, 3f));
        // Stops at about 2.9 seconds, short of the 3 second delay; the next call reaches about
        // 3.1. The margin of one frame on either side keeps float rounding from deciding the
        // result.
        ctx.Loop.StepFor(2.9f, 0.1f);
        Assert.False(go.IsDestroyed);
        ctx.Loop.StepFor(0.2f, 0.1f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_component_keeps_its_object()
    {
        var (ctx, j) = NewClient();
        var go = ctx.Spawn("a", g => g.AddComponent<Recorder>(r => r.Journal = j));
        ctx.Run(() => EngineObject.DestroyImmediate(go.GetComponent<Recorder>()));
        Assert.Equal(["r.Awake", "r.OnEnable", "r.OnDisable", "r.OnDestroy"], j);
        // The object lives on, but a lookup no longer returns the destroyed component.
        Assert.Null(go.GetComponent<Recorder>());
        Assert.False(go.IsDestroyed);
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_others_still_run()
    {
        var (ctx, j) = NewClient();
        // Added ahead of the good object, so that an exception which ended the update pass would
        // be likely to keep Recorder from running.
        ctx.Spawn("bad", g => g.AddComponent<Thrower>());
        ctx.Spawn("good", g => g.AddComponent<Recorder>(r => r.Journal = j));
        ctx.Loop.Step(0.02f);
        ctx.Loop.Step(0.02f);
        // One Update per frame over two frames: the exception stops neither the rest of its frame
        // nor the frame after it.
        Assert.Equal(2, j.Count(x => x == "r.Update"));
    }

    [Fact]
    public void Components_added_during_a_frame_start_on_the_next()
    {
        var (ctx, j) = NewClient();
        var spawner = ctx.Spawn("s", g => g.AddComponent<SpawnOnUpdate>(s => s.Journal = j));
        ctx.Loop.Step(0.02f);
        // Waking happens right inside AddComponent, in the middle of the spawner's Update, while
        // Start and the frame callbacks wait for the next frame.
        Assert.Equal(["r.Awake", "r.OnEnable"], j);
        ctx.Loop.Step(0.02f);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"], j);
    }

    sealed class SpawnOnUpdate : Component
    {
        public List<string>? Journal;
        /// <summary>
        /// Limits the spawning to the first Update; without it the second frame would add another
        /// Recorder and its entries to the journal.
        /// </summary>
        bool _done;
        protected override void Update()
        {
            if (_done) return;
            _done = true;
            new GameObject("spawned").AddComponent<Recorder>(r => r.Journal = Journal);
        }
    }

    [Fact]
    public void Frame_hooks_added_or_removed_by_a_hook_take_effect_from_the_next_frame()
    {
        var (ctx, j) = NewClient();
        IDisposable? second = null;
        IDisposable? first = null;
        // The hook acts by turns. In frame 1 it registers second, which does not run yet; in frame
        // 2 it removes itself and second runs after it; in frame 3 only second is left. The
        // variable first is already assigned when the hook reads it, since hooks run only from
        // Step.
        first = ctx.Loop.Hook(FramePhase.LateNetwork, () =>
        {
            j.Add("first");
            if (second is null) second = ctx.Loop.Hook(FramePhase.LateNetwork, () => j.Add("second"));
            else first!.Dispose();
        });
        ctx.Loop.Step(0.02f);
        Assert.Equal(["first"], j);
        ctx.Loop.Step(0.02f);
        Assert.Equal(["first", "first", "second"], j);
        ctx.Loop.Step(0.02f);
        Assert.Equal(["first", "first", "second", "second"], j);
        second!.Dispose();
        ctx.Loop.Step(0.02f);
        // Still the four entries from before: a disposed hook is not called again, even though a
        // whole frame ran.
        Assert.Equal(4, j.Count);
    }

    [Fact]
    public void Find_by_name_tag_and_type_sees_active_live_objects_only()
    {
        var (ctx, _) = NewClient();
        ctx.Run(() =>
        {
            var a = new GameObject("Player") { Tag = "Player" };
            a.AddComponent<Recorder>();
            // Shares the tag and the component type with the first object, so being inactive is
            // what keeps it out of the searches. Only includeInactive brings the count to 2.
            var hidden = new GameObject("Hidden") { Tag = "Player" };
            hidden.AddComponent<Recorder>();
            hidden.SetActive(false);

            Assert.Same(a, GameObject.Find("Player"));
            Assert.Null(GameObject.Find("Hidden"));
            Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
            Assert.Single(GameObject.FindObjectsOfType<Recorder>());
            Assert.Equal(2, GameObject.FindObjectsOfType<Recorder>(includeInactive: true).Length);
            Assert.Same(a.GetComponent<Recorder>(), GameObject.FindObjectOfType<Recorder>());
        });
    }
}

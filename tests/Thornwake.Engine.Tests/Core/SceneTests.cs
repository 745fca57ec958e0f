/*
 * Checks scene loading and template instantiation, and that Awake sees a finished object tree in
 * both. WithScenes registers two small scenes and records the name of each one loaded; the tests
 * ask for loads inside ctx.Run and step the loop to let queued loads happen. Marker notes its
 * child count in Awake, which shows whether the builder had finished by then.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Testing;

namespace Thornwake.Engine.Tests.Core;

public class SceneTests
{
    sealed class Marker : Component
    {
        /// <summary>
        /// Starts at -1 so that an Awake that never ran can be told from one that saw no children.
        /// </summary>
        public int AwakeChildren = -1;
        protected override void Awake() => AwakeChildren = Transform.ChildCount;
    }

    static ClientContext WithScenes(List<string> loaded)
    {
        var ctx = new ClientContext();
        ctx.Scenes.Register(0, "Start", _ => new GameObject("menu"));
        // The Marker is added before its child "rock" exists, so a count of 1 is possible only if
        // Awake waits for the builder to finish.
        ctx.Scenes.Register(1, "Map", _ => { var t = new GameObject("terrain"); t.AddComponent<Marker>(); new GameObject("rock", t.Transform); });
        ctx.Scenes.SceneLoaded += s => loaded.Add(s.Name);
        return ctx;
    }

    [Fact]
    public void Scene_loads_at_the_end_of_the_frame_and_keeps_persistent_objects()
    {
        var loaded = new List<string>();
        var ctx = WithScenes(loaded);
        // LoadSceneNow takes effect within the call, which is why "menu" can be looked up without
        // a step; LoadScene below only queues the change.
        ctx.Run(() => ctx.Scenes.LoadSceneNow(0));
        var keeper = ctx.Run(() => { var k = new GameObject("Client"); EngineObject.DontDestroyOnLoad(k); return k; });
        var menu = ctx.Run(() => GameObject.Find("menu"))!;

        ctx.Run(() => ctx.Scenes.LoadScene(1));
        Assert.Equal("Start", ctx.Scenes.ActiveScene.Name);
        ctx.Loop.Step(0.02f);

        Assert.Equal("Map", ctx.Scenes.ActiveScene.Name);
        Assert.Equal(1, ctx.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(["Start", "Map"], loaded);
        Assert.True(menu.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, ctx.Run(() => GameObject.Find("Client")));
        // scene builders' trees are whole before anything wakes
        Assert.Equal(1, ctx.Run(() => GameObject.FindObjectOfType<Marker>())!.AwakeChildren);
    }

    [Fact]
    public void The_last_load_asked_for_in_a_frame_wins_and_unknown_scenes_are_refused()
    {
        var loaded = new List<string>();
        var ctx = WithScenes(loaded);
        // Both requests fall in one frame. Only "Start" may appear in the log, so the replaced
        // request for "Map" must not load even briefly.
        ctx.Run(() => { ctx.Scenes.LoadScene(1); ctx.Scenes.LoadScene(0); });
        ctx.Loop.Step(0.02f);
        Assert.Equal(["Start"], loaded);
        Assert.Throws<ArgumentOutOfRangeException>(() => ctx.Run(() => ctx.Scenes.LoadScene(7)));
    }

    [Fact]
    public void Templates_build_fresh_trees_at_a_pose_under_a_parent()
    {
        var ctx = new ClientContext();
        ctx.Templates.Register("Pickups/Stone", () =>
        {
            var go = new GameObject("Stone");
            go.AddComponent<Marker>();
            new GameObject("Model", go.Transform);
            return go;
        });
        ctx.Run(() =>
        {
            var parent = new GameObject("world");
            parent.Transform.Position = new Vector3(0, 5, 0);
            var a = GameObject.Instantiate("Pickups/Stone", new Vector3(1, 2, 3), Quat.Euler(0, 90, 0), parent.Transform);
            var b = GameObject.Instantiate("Pickups/Stone");
            Assert.NotSame(a, b);
            Assert.Same(parent.Transform, a.Transform.Parent);
            // The given position is in world space: under a parent at height 5 it stays (1, 2, 3)
            // instead of becoming (1, 7, 3).
            Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
            Assert.Equal(1, a.GetComponent<Marker>()!.AwakeChildren);
            // A missing template gives null through TryInstantiate but an exception through
            // Instantiate.
            Assert.Null(ctx.Templates.TryInstantiate("Pickups/Missing", Vector3.Zero, Quaternion.Identity));
            Assert.Throws<KeyNotFoundException>(() => GameObject.Instantiate("Pickups/Missing"));
        });
    }
}

/*
 * Checks how the raycast manager turns what the camera sees into look calls and player values.
 * Targets stand at fixed places along x, and the camera slides sideways to face one of them, or a
 * gap, before the harness makes one step. All interactables write to one shared list, so the order
 * of calls across objects can be compared. The recorded hit, the aim hit and the closeness flag
 * are read from the player.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.World.Interaction;
using Thornwake.Testing;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Interaction;

/// <summary>
/// Writes each callback as a verb and the object's name, such as "start B". The list can be
/// replaced from outside, which lets several objects share one and keeps their calls in a single
/// order.
/// </summary>
sealed class RecordingInteractable : Interactable
{
    public List<string> Calls { get; set; } = new();
    public override void OnLookStart(PlayerEventHandler player) => Calls.Add("start " + GameObject.Name);
    public override void OnLookUpdate(PlayerEventHandler player) => Calls.Add("update " + GameObject.Name);
    public override void OnLookEnd(PlayerEventHandler player) => Calls.Add("end " + GameObject.Name);
    public override void OnInteract(PlayerEventHandler player) => Calls.Add("use " + GameObject.Name);
}

public sealed class RaycastManagerTests : IDisposable
{
    readonly TestHarness _h = new();
    readonly ClientContext _ctx;
    readonly PlayerEventHandler _player;
    readonly RaycastManager _rays;
    readonly Camera _camera;
    readonly List<string> _calls = new();

    // Objects one unit in front of the camera, side by side along x; at x = 15 there is nothing.
    static readonly Dictionary<string, float> s_places = new() { ["A"] = 0f, ["B"] = 5f, ["wall"] = 10f, ["-"] = 15f, ["near"] = 20f };

    public RaycastManagerTests()
    {
        _ctx = _h.AddClient("player");
        _camera = _ctx.Spawn("camera", g => g.AddComponent<Camera>()).GetComponent<Camera>()!;
        Place("A", interactable: true);
        Place("B", interactable: true);
        Place("wall", interactable: false);
        Place("near", interactable: true, distance: 0.7f);
        var go = _ctx.Spawn("player", g =>
        {
            g.AddComponent<PlayerEventHandler>();
            g.AddComponent<RaycastManager>(r => r.m_WorldCamera = _camera);
        });
        _player = go.GetComponent<PlayerEventHandler>()!;
        _rays = go.GetComponent<RaycastManager>()!;
        // Begins over the gap, so each test starts with nothing looked at and an empty call list.
        LookAt("-");
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The centre lies half a unit beyond the distance, so a box one unit deep has its near face
    /// exactly at that distance: 1.2 by default, 0.7 for "near".
    /// </summary>
    void Place(string name, bool interactable, float distance = 1.2f) => _ctx.Spawn(name, g =>
    {
        g.Transform.Position = new Vector3(s_places[name], 0f, distance + 0.5f);
        g.AddComponent<BoxCollider>();
        if (interactable) g.AddComponent<RecordingInteractable>(i => i.Calls = _calls);
    });

    /// <summary>
    /// Moves the camera without turning it, then runs one step so that the manager casts from the
    /// new place. One call therefore means one look update, which the exact call lists depend on.
    /// </summary>
    void LookAt(string name)
    {
        _ctx.Run(() => _camera.Transform.Position = new Vector3(s_places[name], 0f, 0f));
        _h.Step();
    }

    [Fact]
    public void The_gaze_calls_start_update_and_end_in_the_order_of_its_moves()
    {
        // Each row depends on the row before it. Coming from nothing, A gets an update and no
        // start. Going from A to B gives only "start B", with no end for A. The wall is held but
        // receives no calls, and coming from it gives "start A". An end call appears only when the
        // gaze goes from A to nothing.
        var steps = new (string Target, string[] Calls, string? Holds)[]
        {
            ("A", ["update A"], "A"),
            ("A", ["update A"], "A"),
            ("B", ["start B"], "B"),
            ("wall", [], "wall"),
            ("A", ["start A"], "A"),
            ("-", ["end A"], null),
            ("-", [], null),
        };
        foreach (var (target, calls, holds) in steps)
        {
            // Cleared before the look, so a row is compared with the calls of its own step alone.
            _calls.Clear();
            LookAt(target);
            Assert.Equal(calls, _calls);
            Assert.Equal(holds, _player.RaycastData.Get()?.HitObject.Name);
        }
    }

    [Fact]
    public void A_disabled_usable_object_counts_as_not_usable()
    {
        var a = _ctx.Run(() => GameObject.Find("A")!.GetComponent<RecordingInteractable>()!);
        // The object keeps its collider, so the ray still records a hit; only IsInteractable turns
        // false, and the interaction succeeds without reaching the object.
        _ctx.Run(() => a.Enabled = false);
        LookAt("A");
        Assert.Empty(_calls);
        Assert.False(_player.RaycastData.Get()!.IsInteractable);
        Assert.True(_ctx.Run(() => _player.InteractOnce.Try()));
        Assert.Empty(_calls);
    }

    [Fact]
    public void Interacting_uses_the_looked_at_object_and_always_succeeds()
    {
        // The first attempt is made with nothing in view and still returns true, so success does
        // not tell a caller that something was used.
        Assert.True(_ctx.Run(() => _player.InteractOnce.Try()));
        LookAt("B");
        Assert.True(_ctx.Run(() => _player.InteractOnce.Try()));
        Assert.Equal(["update B", "use B"], _calls[^2..]);
    }

    /// <summary>
    /// A's near face is 1.2 away, so a ray of 1.5 reaches it. Zero and negative lengths switch the
    /// ray off, and the last row has the ray on with nothing to hit.
    /// </summary>
    [Theory]
    [InlineData(1.5f, "A", true)]
    [InlineData(0f, "A", false)]
    [InlineData(-1f, "A", false)]
    [InlineData(1.5f, "-", false)]
    public void The_aim_ray_records_its_hit_unless_it_is_switched_off(float length, string target, bool hits)
    {
        _ctx.Run(() => _rays.SetAimRayLength(length));
        LookAt(target);
        Assert.Equal(hits, _player.AimRaycast.Get() is not null);
    }

    /// <summary>
    /// The threshold lies between 0.7 and 1.2. With nothing hit, the flag has to be false as well.
    /// </summary>
    [Theory]
    [InlineData("near", true)]
    [InlineData("A", false)]
    [InlineData("-", false)]
    public void An_object_nearer_than_the_threshold_counts_as_close(string target, bool close)
    {
        LookAt(target);
        Assert.Equal(close, _player.IsCloseToAnObject.Get());
    }

    [Fact]
    public void Falling_asleep_forgets_the_looked_at_object_without_an_end_call()
    {
        LookAt("A");
        _calls.Clear();
        _ctx.Run(() =>
        {
            // The start is given a tryer that accepts, and its success is asserted, so the cleared
            // value below cannot be checked after a sleep that never began.
            _player.Sleep.AddStartTryer(() => true);
            Assert.True(_player.Sleep.TryStart());
        });
        // No look follows the start of sleep, so the value is cleared by that start and not by a
        // new ray.
        Assert.Null(_player.RaycastData.Get());
        Assert.Empty(_calls);
    }

    [Fact]
    public void Without_a_camera_the_recorded_values_stay()
    {
        LookAt("A");
        _ctx.Run(() => _rays.m_WorldCamera = null);
        // The test still holds the camera and moves it to the gap. With the manager's reference in
        // place this would give null, so A remaining shows that the values were left alone.
        LookAt("-");
        Assert.Equal("A", _player.RaycastData.Get()?.HitObject.Name);
    }
}

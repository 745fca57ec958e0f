/*
 * Checks single building parts, a physics prop and the placement preview in small hand-built
 * scenes, with no network room behind them. A test opens a GameFixture, creates objects whose
 * components get their fields in the AddComponent callback, steps frames where the scene needs
 * them, then calls the component directly and reads its state back. No scene state is kept in a
 * field, and each fixture is disposed when its test ends. Expected values follow from the
 * positions, sizes and clock times set up in the test, so changing one of those means reworking
 * the asserted numbers.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.World.Doors;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Building;

/// <summary>The ring's highlight, the stability probes, lamps and doors on one client without a room.</summary>
public sealed class BuildingPartsTests
{
    /// <summary>
    /// The angle is spacing times index: 45 × 2 = 90° lies on the right at (211.7, 0), 90 × 2 =
    /// 180° at the bottom, and 45 × 6 = 270° on the left. Anchored Y grows downward, so the top is
    /// -211.7.
    /// </summary>
    [Theory]
    [InlineData(45f, 0, 0f, -211.7f)]
    [InlineData(45f, 2, 211.7f, 0f)]
    [InlineData(90f, 2, 0f, 211.7f)]
    [InlineData(45f, 6, -211.7f, 0f)]
    public void The_highlight_goes_spacing_times_index_degrees_clockwise_from_the_top(float spacing, int index, float x, float y)
    {
        using var f = new GameFixture();
        var highlight = UIFactory.CreateObject("Highlight", f.Canvas.Transform).GetRectTransform();
        var menu = new GameObject("Menu").AddComponent<BuildingMenu>(m => { m.m_Spacing = spacing; m.m_SelectionHighlight = highlight; });
        var category = new GameObject("Category").AddComponent<BuildingCategory>(c => c.m_CategoryIndex = index);
        menu.SelectCategory(category);
        Assert.Equal(x, highlight.AnchoredPosition.X, 2);
        Assert.Equal(y, highlight.AnchoredPosition.Y, 2);
        Assert.Equal(index, menu.m_CategoryIndex);
        // The turn is about the backward axis: up turns to the right on screen, as the position says.
        var up = Vector3.Transform(Vector3.UnitY, highlight.Transform.LocalRotation) * menu.Distance;
        Assert.Equal(x, up.X, 2);
        // The rotated vector has Y growing upward, the anchored position downward, hence the
        // changed sign: at 180° up.Y is -211.7 while y is 211.7.
        Assert.Equal(-y, up.Y, 2);
    }

    /// <summary>
    /// The position is set in world space after parenting, so a child box stands at the given point
    /// and not at an offset from its parent.
    /// </summary>
    static GameObject Box(string name, Vector3 at, Vector3 size, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>(b => b.Size = size);
        return go;
    }

    /// <summary>
    /// The probe starts at 5 + 0.05 = 5.05 and reaches 0.5 down, to 4.55. The slab's top at 5.0 is
    /// within that reach, but the slab is a child of the piece and so gives no support.
    /// </summary>
    [Fact]
    public void A_probe_is_stable_only_on_something_that_is_not_its_own_piece()
    {
        using var f = new GameFixture();
        var piece = new GameObject("Piece");
        piece.Transform.Position = new Vector3(0f, 5f, 0f);
        Box("Own Slab", new Vector3(0f, 4.9f, 0f), new Vector3(2f, 0.2f, 2f), piece.Transform);
        var probe = new StabilityPoint { m_Name = "Foot", m_Position = new Vector3(0f, 0.05f, 0f), m_Distance = 0.5f };
        f.Step();
        Assert.False(probe.IsStable(piece.Transform, Physics.AllLayers));

        // The ground's top is at 4.6 + 0.1 = 4.7, which is 0.35 below the probe and underneath the
        // slab, so the probe must look past its own piece to find it.
        var ground = Box("Ground", new Vector3(0f, 4.6f, 0f), new Vector3(4f, 0.2f, 4f));
        f.Step();
        Assert.True(probe.IsStable(piece.Transform, Physics.AllLayers));
        // Outside the mask, or out of reach, the ground does not count.
        Assert.False(probe.IsStable(piece.Transform, 0));
        // A reach of 0.2 ends at 4.85, still above the ground's top at 4.7.
        Assert.False(WithDistance(0.2f).IsStable(piece.Transform, Physics.AllLayers));

        // The clone takes over the values but is an object of its own: renaming it must not reach
        // the probe it came from.
        var clone = probe.GetClone();
        clone.m_Name = "Other";
        Assert.Equal("Foot", probe.m_Name);
        Assert.Equal(probe.m_Position, clone.m_Position);

        // The gizmo code hands its lines to a callback, so both ends can be compared with the
        // probe's start and the end of its reach.
        var lines = new List<(Vector3 From, Vector3 To, Color Colour)>();
        probe.OnDrawGizmosSelected(piece.Transform, (a, b, c) => lines.Add((a, b, c)));
        Assert.Equal((new Vector3(0f, 5.05f, 0f), new Vector3(0f, 4.55f, 0f)), (lines[0].From, lines[0].To));
        Assert.Equal(new Color(1f, 0f, 0f), lines[0].Colour);
        // A direction this close to zero gives a line of no length, with both ends on the same
        // point.
        new StabilityPoint { m_Direction = new Vector3(0f, 0.000001f, 0f) }.OnDrawGizmosSelected(piece.Transform, (a, b, c) => lines.Add((a, b, c)));
        Assert.Equal(lines[1].From, lines[1].To);
        GameObject.Destroy(ground);
    }

    static StabilityPoint WithDistance(float d) => new() { m_Position = new Vector3(0f, 0.05f, 0f), m_Distance = d };

    /// <summary>
    /// The clock does not run by itself, so the time changes only through SetTime. The step at the
    /// end lets the lamp settle on its first state before the caller reads it.
    /// </summary>
    static (Lamp Lamp, TimeOfDay Time) MakeLamp(GameFixture f, Lamp.Mode mode, float time, bool withLight = true)
    {
        var clock = new GameObject("Time Of Day").AddComponent<TimeOfDay>(t => { t.m_Progress = false; t.m_StartTime = time; });
        var go = new GameObject("Lamp");
        var light = withLight ? new GameObject("Light", go.Transform).AddComponent<Light>() : null;
        var lamp = go.AddComponent<Lamp>(l => { l.m_Mode = mode; l.m_Light = light; });
        f.Step();
        return (lamp, clock);
    }

    /// <summary>
    /// Time 0.9 is night and 0.5 is day. A following lamp goes lit, dark at 0.5, lit by hand, still
    /// lit at 0.9; a manual one stays lit at 0.5, goes dark by hand and stays dark. That is why
    /// followsDay also serves as the expected state after the switch.
    /// </summary>
    [Theory]
    [InlineData(Lamp.Mode.Manual, false)]
    [InlineData(Lamp.Mode.Both, true)]
    [InlineData(Lamp.Mode.TimeOfDay_Dependent, true)]
    public void A_lamp_starts_lit_at_night_and_only_the_time_dependent_ones_follow_the_day(Lamp.Mode mode, bool followsDay)
    {
        using var f = new GameFixture();
        var (lamp, clock) = MakeLamp(f, mode, 0.9f);
        Assert.True(lamp.State);
        clock.SetTime(0.5f);
        f.Step();
        Assert.Equal(!followsDay, lamp.State);
        // A switch by hand holds until the next change of the time of day (for those that follow it).
        lamp.OnInteract(null!);
        Assert.Equal(followsDay, lamp.State);
        clock.SetTime(0.9f);
        f.Step();
        // Night again: a following lamp is lit by the change, a manual one stays as switched.
        Assert.Equal(followsDay, lamp.State);
    }

    [Fact]
    public void A_lamp_without_a_light_says_so()
    {
        using var f = new GameFixture();
        // Two errors are expected over the start and one use, and the use must not turn the state
        // on while there is no light to drive.
        var (lamp, _) = MakeLamp(f, Lamp.Mode.Manual, 0.9f, withLight: false);
        lamp.OnInteract(null!);
        Assert.Equal(2, f.Logs.Errors.Count(e => e == Lamp.NoLightError));
        Assert.False(lamp.State);
    }

    /// <summary>
    /// The open flag changes at once, while the leaf needs many frames to follow. The collider is
    /// off during the swing, and a second use right after the first leaves the flag as it was.
    /// </summary>
    [Fact]
    public void A_door_swings_to_within_half_a_degree_and_takes_no_second_use_within_its_threshold()
    {
        using var f = new GameFixture();
        var go = new GameObject("Door");
        var leaf = new GameObject("Leaf", go.Transform);
        var panel = Box("Panel", new Vector3(0.5f, 1f, 0f), new Vector3(1f, 2f, 0.1f), leaf.Transform);
        var door = go.AddComponent<Door>(d => { d.m_Model = leaf.Transform; d.m_Collider = panel.GetComponent<Collider>(); d.m_AnimationSpeed = 4f; });
        f.Step(3);
        door.OnInteract(null!);
        Assert.True(door.m_Open);
        f.Step();
        Assert.False(door.m_Collider!.Enabled);
        door.OnInteract(null!);
        Assert.True(door.m_Open);
        f.Step(600);
        // The swing ends once the leaf is within StopAngle of its goal, without being set exactly
        // onto it. The lower bound of 0.05 holds it to that: a leaf snapped to the goal would
        // leave 0.
        float left = Quat.Angle(leaf.Transform.LocalRotation, door.Goal(true));
        Assert.InRange(left, 0.05f, Door.StopAngle);
        Assert.True(door.m_Collider.Enabled);
        Assert.False(door.IsMoving);
        door.OnInteract(null!);
        Assert.False(door.m_Open);
    }
}

/// <summary>A physics prop seen by a client that does not own it.</summary>
public sealed class PropsManagerTests
{
    /// <summary>
    /// Six units is beyond the snap distance, so one call covers all of it. Four is not, and a call
    /// of 0.02 seconds covers 0.18 of the way: 4 × 0.18 = 0.72.
    /// </summary>
    [Theory]
    [InlineData(6f, 6f)]
    [InlineData(4f, 4f * 0.18f)]
    public void A_prop_far_from_its_streamed_place_jumps_there_and_a_near_one_glides(float away, float moved)
    {
        using var f = new GameFixture();
        var go = new GameObject("Crate");
        // Kinematic and without gravity, the body moves only through Follow.
        var body = go.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        var prop = go.AddComponent<Thornwake.Game.World.Building.PropsManager>(p => p.rigidBody = body);
        prop.syncPosition = new Vector3(away, 0f, 0f);
        prop.syncRotation = Quat.Euler(0f, 90f, 0f);
        prop.Follow(0.02f);
        Assert.Equal(moved, body.Position.X, 3);
        // Rotation goes the same way as position: a jump turns the whole 90° at once, a glide ends
        // somewhere between the two.
        if (away > Thornwake.Game.World.Building.PropsManager.SnapDistance) Assert.True(Quat.Angle(body.Rotation, prop.syncRotation) < 0.01f);
        else Assert.InRange(Quat.Angle(body.Rotation, Quaternion.Identity), 1f, 89f);
    }
}

/// <summary>The placement preview on one client without a room.</summary>
public sealed class PlacementPreviewTests
{
    [Fact]
    public void The_debug_view_draws_each_probe_as_a_red_rod_that_the_tint_leaves_alone_and_a_floating_piece_is_refused()
    {
        using var f = new GameFixture();
        var player = new GameObject("Player").AddComponent<PlayerEventHandler>();
        var eye = new GameObject("Eye").Transform;
        eye.Position = new Vector3(0f, 50f, 0f);
        var builder = new GameObject("Builder").AddComponent<BuildingController>(b =>
        {
            b.PreviewFactory = Thornwake.Game.World.Building.PieceTemplates.BuildPreview;
            b.m_ShowProbes = true;
        });
        builder.SetPlayer(player, eye);
        f.Step();
        builder.UpdatePreview(Thornwake.Game.World.Content.PlacementTemplates.Foundation);
        // The preview's other renderers take the allowed or refused tint, so the rods are picked
        // out by name; inactive children are searched as well.
        var rods = builder.Preview!.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.GameObject.Name == "Probe Rod").ToArray();
        Assert.Equal(4, rods.Length);
        Assert.All(rods, r => Assert.Equal(new Color(1f, 0f, 0f), r.Color));
        // Nothing below the eye within reach: the probes hold on to nothing.
        Assert.Equal("nothing holds it", builder.Refusal);
        // The attempt is answered by the builder that SetPlayer tied to this player, and a refused
        // preview makes it fail.
        Assert.False(player.PlaceObject.Try());
    }
}

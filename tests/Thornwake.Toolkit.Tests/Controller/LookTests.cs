/*
 * Covers how look input becomes view angles. Mouse motion passes through DesktopControls, which
 * scales it into Player.LookInput; in stepped frames MouseLook adds that input to its angles,
 * turning the body for yaw and only the camera root for pitch. SetAngles sets the angles directly
 * and is called inside the client. LookInput keeps its value between frames, so a test that wants
 * a single turn steps one frame and then zeroes it.
 */
using System.Numerics;
using Thornwake.Engine;
using static Thornwake.Toolkit.Tests.Controller.PlayerRig;

namespace Thornwake.Toolkit.Tests.Controller;

public sealed class LookTests
{
    /// <summary>
    /// One unit of input is 2 degrees and looking up is negative: 5 gives -10. An input of 100
    /// would give -200, which is cut to -85 and not wrapped round first.
    /// </summary>
    [Theory]
    [InlineData(100f, -85f)]
    [InlineData(-100f, 85f)]
    [InlineData(5f, -10f)]
    [InlineData(-5f, 10f)]
    public void Vertical_look_tilts_the_camera_root_and_stops_at_the_pitch_limits(float lookUp, float pitch)
    {
        using var rig = new PlayerRig(Vector3.Zero);
        rig.Player.LookInput.Set(new Vector2(0f, lookUp));
        rig.Frames(1);
        rig.Player.LookInput.Set(Vector2.Zero);
        rig.Frames(1);

        Near(pitch, rig.Look.Pitch, 1e-3f, "pitch");
        var forward = rig.Look.CameraRootTransform.Forward;
        Near(-MathF.Sin(pitch * Mathf.Deg2Rad), forward.Y, 1e-3f, "camera looks up for negative pitch");
        // Pitch must not reach the body, or walking forward would tilt with the view.
        Assert.Equal(Quaternion.Identity, rig.Body.Transform.Rotation);
        Assert.True(Vector3.Distance(forward, rig.Player.LookDirection.Value) < 1e-4f);
    }

    [Fact]
    public void Horizontal_look_turns_the_body_and_the_angles_round_trip()
    {
        using var rig = new PlayerRig(Vector3.Zero);
        rig.Player.LookInput.Set(new Vector2(45f, 0f));
        rig.Frames(1);
        rig.Player.LookInput.Set(Vector2.Zero);
        Near(90f, rig.Look.Yaw, 1e-3f, "yaw");
        Assert.True(Vector3.Distance(Vec.Right, rig.Body.Transform.Forward) < 1e-4f, $"faces +X, got {rig.Body.Transform.Forward}");

        // From 90 degrees, -90 units turn by -180 to -90, which is reported as 270.
        rig.Player.LookInput.Set(new Vector2(-90f, 0f));
        rig.Frames(1);
        Near(270f, rig.Look.Yaw, 1e-3f, "yaw wraps into 0 ... 360");

        // 725 less two full turns is 5.
        rig.Ctx.Run(() => rig.Look.SetAngles(new Vector2(-30f, 725f)));
        Assert.Equal(new Vector2(-30f, 5f), rig.Look.Angles, new Vector2Tolerance(1e-3f));
        // Non-finite angles are ignored, so the previous pair stays.
        rig.Ctx.Run(() => rig.Look.SetAngles(float.NaN, float.PositiveInfinity));
        Assert.Equal(new Vector2(-30f, 5f), rig.Look.Angles, new Vector2Tolerance(1e-3f));
        // SetAngles wraps before it applies the pitch limits; otherwise 400 would end at 85.
        rig.Ctx.Run(() => rig.Look.SetAngles(400f, 0f));
        Near(40f, rig.Look.Pitch, 1e-3f, "a pitch of 400 is 40");
    }

    [Fact]
    public void A_body_spawned_turned_starts_with_its_yaw()
    {
        using var ctx = new ClientContext();
        var body = Thornwake.Testing.ClientExtensions.Spawn(ctx, "player", go =>
        {
            go.Transform.Rotation = Quat.Euler(0f, 135f, 0f);
            go.AddComponent<PlayerEventHandler>();
            go.AddComponent<MouseLook>();
        });
        var look = body.GetComponent<MouseLook>()!;
        Near(135f, look.Yaw, 1e-3f, "yaw");
        Near(0f, look.Pitch, 1e-3f, "pitch");
    }

    [Fact]
    public void The_lock_flag_and_the_locked_view_stop_turning()
    {
        using var rig = new PlayerRig(Vector3.Zero);
        rig.Look.Locked = true;
        rig.Player.LookInput.Set(new Vector2(10f, 10f));
        rig.Frames(3);
        Assert.Equal(Vector2.Zero, rig.Look.Angles);

        rig.Look.Locked = false;
        rig.Player.ViewLocked.Set(true);
        rig.Frames(3);
        Assert.Equal(Vector2.Zero, rig.Look.Angles);

        // The input of (10, 10) is still set, so one unlocked frame turns by 20 degrees on both
        // axes. Angles holds pitch in X and yaw in Y.
        rig.Player.ViewLocked.Set(false);
        rig.Frames(1);
        Assert.Equal(new Vector2(-20f, 20f), rig.Look.Angles, new Vector2Tolerance(1e-3f));
    }

    /// <summary>
    /// A missing, negative or NaN preference falls back to a sensitivity of 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-4f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void The_stored_sensitivity_scales_the_mouse_into_the_look(float? stored, float expected)
    {
        // The store is filled before the rig is built, so the value is there when the controls are
        // created.
        var prefs = new MemoryPreferenceStore();
        if (stored is { } s) prefs.SetFloat("sensitivity", s);
        using var rig = new PlayerRig(Vector3.Zero, desktop: true, prefs: prefs);
        Assert.Equal(expected, rig.Controls!.Sensitivity);

        rig.Feed.AddPointerMotion(new Vector2(20f, 0f));
        rig.Frames(1);

        float axis = 20f * rig.Ctx.Input.MouseAxisScale;
        Near(axis * expected, rig.Player.LookInput.Value.X, 1e-4f, "look input");
        Near(axis * expected * rig.Look.m_DegreesPerUnit, rig.Look.Yaw, 1e-3f, "yaw turned");
    }

    sealed class Vector2Tolerance(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal but may differ in their bits, so a constant
        /// is the only hash that keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}

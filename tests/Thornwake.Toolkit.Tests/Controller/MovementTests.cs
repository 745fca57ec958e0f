/*
 * Tests the first-person controller's ground movement, falls, jumps, crouching and gait rules by
 * simulating frames of 1/60 s. A test builds its ground in the rig's world callback, which runs
 * before the player is spawned, then sets input and steps time. The controller reports back
 * through the feet position, Player.IsGrounded, the Land signal and activities such as Run, Crouch
 * and Jump, whose TryStart and TryStop return false when refused. Input stays set after Walk
 * returns, so a following Seconds call continues the same motion.
 */
using System.Numerics;
using Thornwake.Engine;
using static Thornwake.Toolkit.Tests.Controller.PlayerRig;

namespace Thornwake.Toolkit.Tests.Controller;

public sealed class MovementTests
{
    [Theory]
    [InlineData("walk", 4f)]
    [InlineData("run", 7f)]
    [InlineData("crouch", 2f)]
    public void Each_gait_moves_at_its_speed_and_keeps_to_flat_ground(string gait, float speed)
    {
        using var rig = new PlayerRig(new Vector3(0f, 0.05f, 0f), world: _ => Floor());
        // The body spawns 5 cm above the floor and needs a few frames to settle, since running is
        // refused in the air.
        rig.Frames(10);
        Assert.True(rig.Player.IsGrounded.Value);
        if (gait == "run") Assert.True(rig.Player.Run.TryStart());
        if (gait == "crouch") Assert.True(rig.Player.Crouch.TryStart());
        rig.Face(90f);

        // The first half second gets the body up to speed. The next second is measured with the
        // input still held, so the distance in metres equals the speed.
        rig.Walk(new Vector2(0f, 1f), 0.5f);
        float x0 = rig.Feet.X;
        rig.Seconds(1f);

        Near(speed, rig.Feet.X - x0, 0.1f, "metres in a second");
        Near(0f, rig.Feet.Z, 0.01f, "sideways drift");
        Near(0f, rig.Feet.Y, 0.1f, "height");
        Assert.True(rig.Player.IsGrounded.Value);
        Near(speed, rig.Player.Velocity.Value.X, 0.2f, "reported velocity");
        Assert.True(rig.Player.Walk.Active);
    }

    [Fact]
    public void The_speed_factor_scales_movement_and_a_release_brings_the_body_to_rest()
    {
        using var rig = new PlayerRig(new Vector3(0f, 0.05f, 0f), world: _ => Floor());
        rig.Player.MovementSpeedFactor.Set(0.5f);
        // No Face call was made, so the body looks along +Z and sideways input moves it along +X.
        // Half of the walking speed of 4 gives 2 m in the measured second.
        rig.Walk(new Vector2(1f, 0f), 0.5f);
        float x0 = rig.Feet.X;
        rig.Seconds(1f);
        Near(2f, rig.Feet.X - x0, 0.1f, "half walking speed, sideways");

        // Half a second is left for slowing down; only the half second after it is checked for
        // drift.
        rig.Walk(Vector2.Zero, 0.5f);
        float x1 = rig.Feet.X;
        rig.Seconds(0.5f);
        Near(x1, rig.Feet.X, 1e-3f, "at rest");
        Assert.False(rig.Player.Walk.Active);
    }

    /// <summary>
    /// The cases at 40 and 55 degrees bracket the slope limit.
    /// </summary>
    [Theory]
    [InlineData(25f, true)]
    [InlineData(40f, true)]
    [InlineData(55f, false)]
    [InlineData(70f, false)]
    public void A_terrain_slope_is_climbed_only_below_the_slope_limit(float degrees, bool climbs)
    {
        // The slope gains tan metres of height per metre: at 40 degrees that is 0.84, so x = 20
        // lies 8.4 m up. The maximum height of 40 * tan stays above the highest point, 30 * tan at
        // the far edge.
        float tan = MathF.Tan(degrees * Mathf.Deg2Rad);
        // Flat for 10 m, then a slope rising along +X.
        using var rig = new PlayerRig(new Vector3(5f, 0.05f, 20f), world: _ =>
            Terrain(Vector3.Zero, 40f, 40f * tan, 161, (x, _) => MathF.Max(0f, x - 10f) * tan));
        rig.Face(90f);
        rig.Walk(new Vector2(0f, 1f), 4f);

        if (climbs)
        {
            Assert.True(rig.Feet.X > 17f, $"walked up to x = {rig.Feet.X}");
            Near((rig.Feet.X - 10f) * tan, rig.Feet.Y, 0.25f, "height on the slope");
            Assert.True(rig.Player.IsGrounded.Value);
        }
        else
        {
            // The slope starts at x = 10, so a blocked body may get less than a metre past its
            // foot.
            Assert.True(rig.Feet.X < 10.8f, $"stopped at the foot, got x = {rig.Feet.X}");
            Assert.True(rig.Feet.Y < 0.5f, $"stayed low, got y = {rig.Feet.Y}");
        }
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void A_ramp_of_boxes_is_climbed_only_below_the_slope_limit(float degrees, bool climbs)
    {
        // A long thin box turned about Z, its lower end buried at x = 10.
        float rad = degrees * Mathf.Deg2Rad;
        float length = 12f;
        // A box is placed by its centre, so the centre lies half a length up the incline from the
        // lower end. At 30 degrees that is 5.2 m along and 3 m up, giving (15.2, 3).
        var center = new Vector3(10f + MathF.Cos(rad) * length / 2f, MathF.Sin(rad) * length / 2f, 0f);
        using var rig = new PlayerRig(new Vector3(6f, 0.05f, 0f), world: _ =>
        {
            Floor();
            Box(center, new Vector3(length, 0.2f, 6f), Quat.Euler(0f, 0f, degrees), "ramp");
        });
        rig.Face(90f);
        rig.Walk(new Vector2(0f, 1f), 3f);

        if (climbs) Assert.True(rig.Feet.Y > 2.5f, $"walked up the ramp, got y = {rig.Feet.Y}");
        else Assert.True(rig.Feet.Y < 0.6f && rig.Feet.X < 10.5f, $"blocked at the foot, got {rig.Feet}");
    }

    [Fact]
    public void Standing_on_a_slope_above_the_limit_slides_down_and_counts_as_in_the_air()
    {
        float tan = MathF.Tan(60f * Mathf.Deg2Rad);
        // Spawns 5 m past the foot of the slope, where the ground is 5 * tan = 8.66 m high, and
        // 0.3 m above it.
        using var rig = new PlayerRig(new Vector3(15f, 5f * tan + 0.3f, 20f), world: _ =>
            Terrain(Vector3.Zero, 40f, 40f * tan, 161, (x, _) => MathF.Max(0f, x - 10f) * tan));
        rig.Seconds(0.3f);
        Assert.False(rig.Player.IsGrounded.Value);
        // Touching a slope that is too steep does not count as ground, so a jump cannot start from
        // it.
        Assert.False(rig.Player.Jump.TryStart());

        rig.Seconds(4f);
        Assert.True(rig.Feet.X < 11f, $"slid to the foot, got {rig.Feet}");
        Assert.True(rig.Player.IsGrounded.Value);
    }

    /// <summary>
    /// Heights of 0.38 and 0.5 bracket the step offset. The rows with yaw 50 meet the edge at an
    /// angle, where the body could also slide along it.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 90f, true)]
    [InlineData(0.38f, 90f, true)]
    [InlineData(0.3f, 50f, true)]
    [InlineData(0.5f, 90f, false)]
    [InlineData(0.8f, 90f, false)]
    [InlineData(0.5f, 50f, false)]
    public void A_step_is_walked_onto_only_up_to_the_step_offset(float height, float yaw, bool climbs)
    {
        using var rig = new PlayerRig(new Vector3(0f, 0.05f, 0f), world: _ =>
        {
            Floor();
            // The step spans x = 3 to 7 and z = -5 to 15, wide enough that the slanted walk cannot
            // pass round its side.
            Box(new Vector3(5f, height / 2f, 5f), new Vector3(4f, height, 20f), name: "step");
        });
        rig.Face(yaw);
        rig.Walk(new Vector2(0f, 1f), 1.5f);

        if (climbs)
        {
            Assert.True(rig.Feet.X > 3.5f, $"on the step, got {rig.Feet}");
            Near(height, rig.Feet.Y, 0.1f, "standing on the step");
            Assert.True(rig.Player.IsGrounded.Value);
        }
        else
        {
            // Feet is the middle of the body, so a blocked body stops more than 0.3 m short of the
            // face at x = 3.
            Assert.True(rig.Feet.X < 3f - 0.3f, $"blocked before the step, got {rig.Feet}");
            Near(0f, rig.Feet.Y, 0.1f, "still on the floor");
        }
    }

    [Fact]
    public void Walking_down_steps_keeps_to_the_ground_without_landing_signals()
    {
        int landings = 0;
        // The top box is 4 m long, from x = -1 to 3, so the spawn at height 1.25 lies exactly on
        // its surface.
        using var rig = new PlayerRig(new Vector3(0f, 1.25f, 0f), world: _ =>
        {
            Floor();
            // Five steps of 0.25 m going down along +X.
            for (int i = 0; i < 5; i++)
                Box(new Vector3(1f + i * 1f, (5 - i) * 0.25f / 2f, 0f), new Vector3(i == 0 ? 4f : 1f, (5 - i) * 0.25f, 3f), name: "stair" + i);
        });
        // Listening starts before the settling frames, so a landing reported on spawn would also
        // fail the test.
        rig.Player.Land.AddListener(_ => landings++);
        rig.Frames(20);
        rig.Face(90f);
        int airborneFrames = 0;
        rig.Player.MovementInput.Set(new Vector2(0f, 1f));
        // Grounding is read in each of the 120 frames because a short hop off an edge would not
        // show in the final state.
        for (int i = 0; i < 120; i++)
        {
            rig.Frames(1);
            if (!rig.Player.IsGrounded.Value) airborneFrames++;
        }
        Assert.True(rig.Feet.X > 6f, $"walked down, got {rig.Feet}");
        Near(0f, rig.Feet.Y, 0.1f, "at the bottom");
        Assert.Equal(0, landings);
        Assert.True(airborneFrames == 0, $"{airborneFrames} frames in the air");
    }

    [Fact]
    public void A_building_piece_carries_the_player_and_walking_off_it_is_a_fall()
    {
        float landSpeed = 0f;
        int landings = 0;
        using var rig = new PlayerRig(new Vector3(0f, 3f, 0f), world: _ =>
        {
            Floor();
            // The top is at y = 2 and the sides are 1.5 m from the centre. Spawning at 3 makes the
            // first landing a drop of 1 m.
            Box(new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f), name: "foundation");
        });
        rig.Player.Land.AddListener(s => { landings++; landSpeed = s; });

        rig.Seconds(1f);
        Near(2f, rig.Feet.Y, 0.1f, "on top of the piece");
        Assert.True(rig.Player.IsGrounded.Value);
        Assert.Equal(1, landings);

        rig.Face(0f);
        // At 4 m/s, 0.3 s covers at most 1.2 m, which keeps the body on the piece; the longer walk
        // below takes it over the edge.
        rig.Walk(new Vector2(0f, 1f), 0.3f);
        Near(2f, rig.Feet.Y, 0.1f, "walking on the piece");
        rig.Walk(new Vector2(0f, 1f), 1.5f);
        Assert.True(rig.Feet.Z > 2f, $"walked off, got {rig.Feet}");
        Near(0f, rig.Feet.Y, 0.1f, "down on the floor");
        Assert.Equal(2, landings);
        // landSpeed holds the value of the latest landing, here the fall from the piece and not
        // the drop at the start.
        Assert.True(landSpeed > 4f, $"a 2 m fall lands fast, got {landSpeed}");
    }

    [Fact]
    public void A_fall_sends_one_landing_signal_with_the_fall_speed()
    {
        var speeds = new List<float>();
        using var rig = new PlayerRig(new Vector3(0f, 5f, 0f), world: _ => Floor());
        rig.Player.Land.AddListener(speeds.Add);
        rig.Frames(1);
        Assert.False(rig.Player.IsGrounded.Value);

        rig.Seconds(2f);

        Assert.Single(speeds);
        float g = 9.81f * rig.Controller.m_GravityScale;
        // A fall from rest over h ends at the square root of 2 * g * h. For 5 m and a gravity
        // scale of 1 that would be 9.9 m/s.
        Near(MathF.Sqrt(2f * g * 5f), speeds[0], 0.8f, "landing speed");
        Assert.True(rig.Player.IsGrounded.Value);
        Near(0f, rig.Feet.Y, 0.1f, "on the floor");
    }

    [Fact]
    public void Jumping_needs_ground_and_lifts_the_body_by_the_jump_height()
    {
        using var rig = new PlayerRig(new Vector3(0f, 3f, 0f), world: _ => Floor());
        rig.Frames(2);
        Assert.False(rig.Player.Jump.TryStart());

        rig.Seconds(1.5f);
        Assert.True(rig.Player.IsGrounded.Value);
        Assert.True(rig.Player.Jump.TryStart());
        // No frame has run since the jump started, so this refusal comes from the jump already
        // being active.
        Assert.False(rig.Player.Jump.TryStart());
        float top = 0f;
        bool secondJump = false;
        for (int i = 0; i < 90; i++)
        {
            rig.Frames(1);
            top = MathF.Max(top, rig.Feet.Y);
            // Eleven frames, about 0.18 s, have passed here, so the body is still in the air and a
            // second jump must be refused.
            if (i == 10) secondJump = rig.Player.Jump.TryStart();
        }
        Assert.False(secondJump);
        Near(rig.Controller.m_JumpHeight, top, 0.1f, "top of the jump");
        // The jump ends by itself on landing; nothing in the test stops it.
        Assert.False(rig.Player.Jump.Active);
        Assert.True(rig.Player.IsGrounded.Value);
    }

    [Fact]
    public void Running_needs_ground_and_stamina()
    {
        using var rig = new PlayerRig(new Vector3(0f, 3f, 0f), world: _ => Floor());
        rig.Frames(2);
        Assert.False(rig.Player.Run.TryStart());

        rig.Seconds(1.5f);
        rig.Player.Stamina.Set(0f);
        Assert.False(rig.Player.Run.TryStart());

        // Stamina is restored first, so that crouching is the only reason left for the next
        // refusal.
        rig.Player.Stamina.Set(50f);
        Assert.True(rig.Player.Crouch.TryStart());
        Assert.False(rig.Player.Run.TryStart());
        Assert.True(rig.Player.Crouch.TryStop());
        Assert.True(rig.Player.Run.TryStart());
        // Crouching stops a run.
        Assert.True(rig.Player.Crouch.TryStart());
        Assert.False(rig.Player.Run.Active);
    }

    [Fact]
    public void Crouching_lowers_the_body_and_the_camera_and_standing_needs_room()
    {
        using var rig = new PlayerRig(new Vector3(0f, 0.05f, 0f), world: _ =>
        {
            Floor();
            // A low roof from x = 3 to x = 7, 1.4 m above the floor.
            Box(new Vector3(5f, 1.4f + 0.25f, 0f), new Vector3(4f, 0.5f, 4f), name: "roof");
        });
        rig.Frames(10);
        var camera = rig.Controller.CameraRootTransform;
        Near(rig.Controller.m_StandingEyeHeight, camera.LocalPosition.Y, 1e-4f, "standing eyes");

        Assert.True(rig.Player.Crouch.TryStart());
        // The camera is given half a second to reach its new height; the tolerance of 1e-4 leaves
        // no room for an unfinished move.
        rig.Seconds(0.5f);
        Near(rig.Controller.m_CrouchEyeHeight, camera.LocalPosition.Y, 1e-4f, "crouched eyes");
        Near(rig.Controller.m_CrouchHeight, rig.Controller.Body!.Height, 1e-4f, "crouched capsule");

        // Standing up refuses under the roof.
        rig.Face(90f);
        // At the crouching speed of 2 m/s, 2.5 s lead to about x = 5, the middle of the roof.
        rig.Walk(new Vector2(0f, 1f), 2.5f);
        Assert.True(rig.Feet.X is > 3.5f and < 6.5f, $"under the roof, got {rig.Feet}");
        rig.Walk(Vector2.Zero, 0.2f);
        // A refused stop leaves Crouch active, and a jump is refused under the roof as well.
        Assert.False(rig.Player.Crouch.TryStop());
        Assert.False(rig.Player.Jump.TryStart());
        Assert.True(rig.Player.Crouch.Active);

        rig.Walk(new Vector2(0f, 1f), 2f);
        Assert.True(rig.Feet.X > 7.5f, $"out from under the roof, got {rig.Feet}");
        // The same call succeeds once the space overhead is free, so the earlier refusal was due
        // to the roof alone.
        Assert.True(rig.Player.Crouch.TryStop());
        rig.Seconds(0.5f);
        Near(rig.Controller.m_StandingEyeHeight, camera.LocalPosition.Y, 1e-4f, "standing again");
    }

    [Fact]
    public void A_standing_body_cannot_walk_under_a_low_roof()
    {
        using var rig = new PlayerRig(new Vector3(0f, 0.05f, 0f), world: _ =>
        {
            Floor();
            Box(new Vector3(5f, 1.4f + 0.25f, 0f), new Vector3(4f, 0.5f, 4f), name: "roof");
        });
        rig.Face(90f);
        // Two seconds at 4 m/s would reach about x = 8, so staying below 3 shows that the
        // underside at 1.4 m blocks a standing body.
        rig.Walk(new Vector2(0f, 1f), 2f);
        Assert.True(rig.Feet.X < 3f, $"stopped at the roof's edge, got {rig.Feet}");
    }

    [Fact]
    public void A_locked_view_applies_neither_movement_nor_look()
    {
        using var rig = new PlayerRig(new Vector3(0f, 0.05f, 0f), world: _ => Floor());
        rig.Frames(5);
        rig.Player.ViewLocked.Set(true);
        rig.Player.LookInput.Set(new Vector2(10f, 10f));
        // Look and movement input are both held for this second, so the zero results come from the
        // lock and not from missing input.
        rig.Walk(new Vector2(0f, 1f), 1f);

        Near(0f, rig.Feet.X, 1e-3f);
        Near(0f, rig.Feet.Z, 1e-3f);
        Assert.Equal(Vector2.Zero, rig.Look.Angles);
        Assert.False(rig.Player.Jump.TryStart());

        // The forward input from Walk is still set, so the body sets off as soon as the lock is
        // lifted. The look input is lowered to 1, a turn of 2 degrees a frame.
        rig.Player.ViewLocked.Set(false);
        rig.Player.LookInput.Set(new Vector2(1f, 0.5f));
        rig.Seconds(0.5f);
        Assert.True(rig.Feet.Length() > 0.5f);
        Assert.NotEqual(Vector2.Zero, rig.Look.Angles);
    }
}

/*
 * Tests walking with explicit controller settings on steps, stairs, ramps, terrain, box edges and
 * under low roofs. Player configures the capsule and a Walker, Heading gives the walk velocity,
 * and Frames advances the loop so that the Walker makes one Move per frame. Besides the latest
 * flags, the Walker gathers the flags and airborne frames of the whole run, so a test can rule out
 * a brief bump or hop that the final position would hide. Expected resting places are computed
 * from the distance Solve.
 */
using System.Numerics;
using static Thornwake.Engine.Tests.Physics.PhysicsKit;

namespace Thornwake.Engine.Tests.Physics;

using Terrain = Thornwake.Engine.Terrain.Terrain;

/// <summary>
/// A player-sized capsule (0.35 m radius, 0.04 m skin, 0.4 m step offset, 45° slope limit)
/// walked at 4 m/s in 1/60 s frames: each frame's move is a small fraction of the radius.
/// </summary>
public class CharacterControllerWalkTests
{
    const float Frame = 1f / 60f;
    const float Speed = 4f;
    const float Radius = 0.35f;
    const float Skin = 0.04f;
    /// <summary>
    /// Distance from the centre of the capsule's round end to a surface or edge it is held against:
    /// 0.39 m. The position formulas below are built on it.
    /// </summary>
    const float Solve = Radius + Skin;

    /// <summary>Moves the capsule once a frame: the walk velocity plus gravity, held down a little while grounded.</summary>
    sealed class Walker : Component
    {
        public Vector3 Walk;
        public float FallSpeed;
        public CharacterController Controller = null!;
        public CollisionFlags Flags;
        /// <summary>
        /// Union of the flags of all moves so far, for asserting that something never happened
        /// during a walk.
        /// </summary>
        public CollisionFlags EverFlags;
        /// <summary>
        /// Counts moves that ended without ground. It starts with the first frame, so tests
        /// expecting 0 must place the player at its resting height.
        /// </summary>
        public int AirborneFrames;

        protected override void Awake() => Controller = GetComponent<CharacterController>()!;

        protected override void Update()
        {
            float dt = Time.DeltaTime;
            FallSpeed = Controller.IsGrounded ? -1f : FallSpeed - 9.81f * dt;
            Flags = Controller.Move((Walk + new Vector3(0f, FallSpeed, 0f)) * dt);
            EverFlags |= Flags;
            if (!Controller.IsGrounded) AirborneFrames++;
        }
    }

    static Walker Player(Vector3 feet, Vector3 walk = default, float height = 1.8f, float stepOffset = 0.4f)
    {
        var go = new GameObject("player");
        go.Transform.Position = feet;
        go.AddComponent<CharacterController>(c =>
        {
            c.Radius = Radius;
            c.Height = height;
            // The centre follows the height, so the feet stay at the transform for the 1.1 m
            // capsule as well as the 1.8 m one.
            c.Center = new Vector3(0f, height / 2f, 0f);
            c.SkinWidth = Skin;
            c.StepOffset = stepOffset;
            c.SlopeLimit = 45f;
        });
        return go.AddComponent<Walker>(w => w.Walk = walk);
    }

    /// <summary>
    /// Degrees are measured from +x toward +z: 0 walks straight at the obstacles, and 45 gives
    /// about 2.83 m/s along each axis.
    /// </summary>
    static Vector3 Heading(float degrees)
    {
        float a = degrees * Mathf.Deg2Rad;
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * Speed;
    }

    static void Frames(ClientContext ctx, int n)
    {
        for (int i = 0; i < n; i++) ctx.Loop.Step(Frame);
    }

    /// <summary>
    /// The top of the floor is at y = 0, so a resting player has its feet at Skin.
    /// </summary>
    static void Floor() => Box(new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f), name: "floor");

    [Theory]
    [InlineData(0.25f, 0f, true)]
    [InlineData(0.25f, 45f, true)]
    [InlineData(0.38f, 0f, true)]
    [InlineData(0.5f, 0f, false)]
    [InlineData(0.5f, 45f, false)]
    public void Steps_at_walking_speed_are_climbed_up_to_the_step_offset(float step, float heading, bool climbs)
    {
        using var ctx = new ClientContext();
        Walker p = null!;
        ctx.Run(() =>
        {
            Floor();
            Box(new Vector3(5f, step / 2f, 0f), new Vector3(4f, step, 30f), name: "step"); // face at x = 3
            p = Player(new Vector3(1f, Skin, 0f), Heading(heading));
        });
        Frames(ctx, 90);
        var pos = p.Transform.Position;
        if (climbs)
        {
            Assert.True(pos.X > 3.5f, $"stopped at {pos}");
            AssertNear(step + Skin, pos.Y, 0.01f);
            // Climbing must not break contact: a single airborne frame while being lifted over the
            // edge fails the test.
            Assert.Equal(0, p.AirborneFrames);
        }
        else
        {
            // Held where the round bottom meets the top edge of the step.
            float below = Solve - MathF.Min(step, Solve);
            // The Min covers steps higher than the sphere's centre. A 0.5 m step gives below = 0,
            // so the capsule's upright side meets the face and stops at 3 - 0.39 = 2.61.
            AssertNear(3f - MathF.Sqrt(Solve * Solve - below * below), pos.X, 0.01f);
            AssertNear(Skin, pos.Y, 0.01f);
            Assert.True(p.Controller.IsGrounded);
            Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, p.Flags);
            // Along the face, the walk keeps its speed.
            if (heading != 0f) AssertNear(Heading(heading).Z, p.Controller.Velocity.Z, 0.05f);
        }
    }

    [Fact]
    public void A_flight_of_steps_is_walked_up_without_stopping()
    {
        using var ctx = new ClientContext();
        Walker p = null!;
        ctx.Run(() =>
        {
            Floor();
            // Four steps of 0.25 m, 0.3 m deep: shallower than the capsule is wide.
            for (int i = 0; i < 4; i++)
                Box(new Vector3(3f + i * 0.3f + 5f, (i + 1) * 0.125f, 0f), new Vector3(10f, (i + 1) * 0.25f, 4f), name: "stair" + i);
            // The stairs start at x = 3, 3.3, 3.6 and 3.9, and their tops end at 1 m. With 0.3 m
            // treads against a 0.7 m wide capsule, the next riser is met before the body is fully
            // on the current tread.
            p = Player(new Vector3(1f, Skin, 0f), Heading(0f));
        });
        Frames(ctx, 60);
        var pos = p.Transform.Position;
        // An unhindered walk would end at x = 5, so the whole flight may cost no more than half a
        // metre.
        Assert.True(pos.X > 4.5f, $"stopped at {pos}");
        AssertNear(1f + Skin, pos.Y, 0.01f);
        // On each nose while stepping up, the capsule stands on it.
        Assert.Equal(0, p.AirborneFrames);
    }

    [Theory]
    [InlineData(1.8f, 1.9f)]
    [InlineData(1.1f, 1.4f)]
    [InlineData(1.1f, 1.2f)]
    public void Walks_under_a_roof_just_above_the_capsule(float height, float underside)
    {
        // The clearance above the head, skin included, is 0.06, 0.26 and 0.06 m. That is less than
        // the 0.4 m step offset in each case, so there is no room for a full step-up lift, and the
        // walk must still go on at full speed.
        using var ctx = new ClientContext();
        Walker p = null!;
        ctx.Run(() =>
        {
            Floor();
            Box(new Vector3(6f, underside + 0.25f, 0f), new Vector3(6f, 0.5f, 6f), name: "roof"); // from x = 3 to 9
            p = Player(new Vector3(0f, Skin, 0f), Heading(0f), height);
        });
        Frames(ctx, 90);
        var pos = p.Transform.Position;
        AssertNear(6f, pos.X, 0.05f);
        AssertNear(Skin, pos.Y, 0.01f);
        Assert.True(p.Controller.IsGrounded);
        // Looks at the flags gathered over the walk, so even one frame of bumping into the roof's
        // edge would show.
        Assert.Equal(CollisionFlags.None, p.EverFlags & CollisionFlags.Sides);
    }

    [Fact]
    public void A_step_under_a_low_roof_is_not_climbed_into_the_roof()
    {
        using var ctx = new ClientContext();
        Walker p = null!;
        ctx.Run(() =>
        {
            Floor();
            // At 0.25 m the step alone is within the step offset, so it is the roof that has to
            // prevent the climb: only 1 m is left between them for a 1.1 m capsule.
            Box(new Vector3(6f, 0.125f, 0f), new Vector3(6f, 0.25f, 6f), name: "step"); // from x = 3
            Box(new Vector3(6f, 1.25f + 0.5f, 0f), new Vector3(6f, 1f, 6f), name: "roof"); // underside 1.25 above the floor
            p = Player(new Vector3(0f, Skin, 0f), Heading(0f), height: 1.1f);
        });
        Frames(ctx, 60);
        var pos = p.Transform.Position;
        // 0.25 + 1.1 + skin does not fit under 1.25.
        Assert.True(pos.X < 3f, $"got to {pos}");
        AssertNear(Skin, pos.Y, 0.01f);
        Assert.True(p.Controller.IsGrounded);
    }

    /// <summary>
    /// Shape, slope in degrees and step offset. The rows with offset 0 show that slopes are climbed
    /// without help from stepping.
    /// </summary>
    public static TheoryData<string, float, float> Slopes => new()
    {
        { "terrain", 30f, 0.4f }, { "terrain", 40f, 0.4f }, { "terrain", 40f, 0f },
        { "ramp", 30f, 0.4f }, { "ramp", 40f, 0.4f }, { "ramp", 30f, 0f },
    };

    [Theory]
    [MemberData(nameof(Slopes))]
    public void Walking_up_a_walkable_slope_keeps_the_horizontal_speed(string kind, float degrees, float stepOffset)
    {
        using var ctx = new ClientContext();
        Walker p = null!;
        float tan = MathF.Tan(degrees * Mathf.Deg2Rad);
        ctx.Run(() =>
        {
            if (kind == "terrain")
                PhysicsKit.Terrain(new Vector3(-10f, 0f, -20f), 40f, 40f * tan, 161, (x, _) => MathF.Max(0f, x - 10f) * tan); // rises from x = 0
            else
            {
                Floor();
                // The plank's centre is half its length up the slope, then lowered by half its
                // thickness over the cosine. Its upper face therefore passes through the origin,
                // which lets the ramp share the height formula x * tan with the terrain.
                float rad = degrees * Mathf.Deg2Rad, length = 20f;
                // A thin plank turned about Z, its lower end sunk under the floor at x = 0.
                Box(new Vector3(MathF.Cos(rad) * length / 2f, MathF.Sin(rad) * length / 2f - 0.1f / MathF.Cos(rad), 0f),
                    new Vector3(length, 0.2f, 6f), Quat.Euler(0f, 0f, degrees), name: "ramp");
            }
            p = Player(new Vector3(-2f, Skin, 0f), Heading(0f), stepOffset: stepOffset);
        });
        // The first second covers the 2 m approach and gets the walker onto the slope, so only
        // steady climbing is measured in the next one.
        Frames(ctx, 60);
        float x0 = p.Transform.Position.X;
        Assert.True(x0 > 1f, $"not on the slope yet at {p.Transform.Position}");
        Frames(ctx, 60);
        var pos = p.Transform.Position;
        float run = pos.X - x0;
        // The run is horizontal distance, not length along the slope: at least 3.6 m of the 4 m
        // walked on flat ground.
        Assert.True(run >= 0.9f * Speed, $"{run} m in a second up the slope");
        Assert.True(p.Controller.Velocity.X >= 0.9f * Speed, $"velocity {p.Controller.Velocity}");
        // Still on the slope, not above it.
        float lift = Solve / MathF.Cos(degrees * Mathf.Deg2Rad) - Radius;
        // The lift is the vertical gap between the feet and the slope under the axis, caused by
        // the round bottom. At 30 degrees it is 0.39 / 0.866 - 0.35, about 0.10 m.
        AssertNear(pos.X * tan + lift, pos.Y, 0.03f);
        Assert.True(p.Controller.IsGrounded);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(30f, true)]
    [InlineData(40f, true)]
    [InlineData(60f, false)]
    [InlineData(75f, false)]
    public void Grounded_only_on_ground_within_the_slope_limit(float degrees, bool grounded)
    {
        using var ctx = new ClientContext();
        Walker p = null!;
        Terrain terrain = null!;
        float tan = MathF.Tan(degrees * Mathf.Deg2Rad);
        ctx.Run(() =>
        {
            // One long even slope rising along +x.
            terrain = PhysicsKit.Terrain(new Vector3(-20f, 0f, -20f), 40f, MathF.Max(1f, 40f * tan), 161, (x, _) => x * tan);
            // Starts 5 cm above the resting height on the slope. The terrain begins at x = -20, so
            // its height under the player is 20 * tan.
            p = Player(new Vector3(0f, 20f * tan + Solve / MathF.Cos(degrees * Mathf.Deg2Rad) - Radius + 0.05f, 0f));
        });
        int groundedFrames = 0;
        for (int i = 0; i < 40; i++)
        {
            Frames(ctx, 1);
            // The first 20 frames are left for landing, or for starting to slide. The last 20 must
            // agree without exception, so the grounded state may not flicker.
            if (i >= 20 && p.Controller.IsGrounded) groundedFrames++;
        }
        var pos = p.Transform.Position;
        Assert.True(pos.Y >= terrain.SampleHeight(pos) - 0.02f, $"sank into the slope at {pos}");
        Assert.Equal(grounded ? 20 : 0, groundedFrames);
        if (grounded) AssertNear(0f, pos.X, 0.02f); // stands still on it
        else
        {
            Assert.True(pos.X < -0.5f, $"did not slide down, at {pos}");
            // Touching and being grounded differ: a slope that is too steep still reports Below
            // while IsGrounded stays false.
            Assert.True((p.Flags & CollisionFlags.Below) != 0, "touching the slope below");
        }
    }

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.2f, true)]
    [InlineData(0.33f, false)]
    public void Resting_on_a_box_edge_counts_as_ground_while_the_edge_is_under_the_body(float overhang, bool stays)
    {
        using var ctx = new ClientContext();
        Walker p = null!;
        // The capsule's axis overhangs the edge; its round bottom touches the edge.
        float resting = 1f + Skin - (Solve - MathF.Sqrt(Solve * Solve - overhang * overhang));
        ctx.Run(() =>
        {
            Floor();
            Box(new Vector3(-1f, 0.5f, 0f), new Vector3(2f, 1f, 4f), name: "crate"); // its top edge at x = 0, y = 1
            // Starts 2 mm above the resting height. For an overhang of 0.2 the centre sits
            // sqrt(0.39² - 0.2²) = 0.335 above the edge, which puts the feet at 0.985. The line
            // from edge to centre leans about 31 degrees there but 58 at an overhang of 0.33, on
            // either side of the 45 degree slope limit.
            p = Player(new Vector3(overhang, resting + 0.002f, 0f));
        });
        Frames(ctx, 30);
        var pos = p.Transform.Position;
        if (stays)
        {
            AssertNear(new Vector3(overhang, resting, 0f), pos, 0.005f);
            Assert.True(p.Controller.IsGrounded);
            Assert.Equal(0, p.AirborneFrames);
        }
        else
        {
            // With no walk input, the sideways movement can come only from slipping off the edge,
            // and the player must then end up grounded on the floor.
            Assert.True(pos.X > overhang + 0.05f, $"stayed on the edge at {pos}");
            AssertNear(Skin, pos.Y, 0.01f);
            Assert.True(p.Controller.IsGrounded);
        }
    }

    /// <summary>
    /// Each box is 0.05 to 0.1 m higher than the step offset, so the limit is tested closely. With
    /// an offset of 0 even a 0.1 m box must block.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.35f)]
    [InlineData(0.2f, 0.3f)]
    [InlineData(0f, 0.1f)]
    public void A_low_box_taller_than_the_step_offset_blocks_from_the_side(float stepOffset, float box)
    {
        using var ctx = new ClientContext();
        Walker p = null!;
        ctx.Run(() =>
        {
            Floor();
            Box(new Vector3(3.5f, box / 2f, 0f), new Vector3(1f, box, 4f), name: "low box"); // face at x = 3
            p = Player(new Vector3(1f, Skin, 0f), Heading(0f), stepOffset: stepOffset);
        });
        Frames(ctx, 60);
        var pos = p.Transform.Position;
        float below = Solve - MathF.Min(box, Solve);
        // For the 0.1 m box, below is 0.29 and the stop is at 3 - 0.261 = 2.739. The contact there
        // leans only about 42 degrees from vertical, less than the slope limit, yet the edge must
        // act as an obstacle and not as a slope to walk up.
        AssertNear(3f - MathF.Sqrt(Solve * Solve - below * below), pos.X, 0.01f);
        AssertNear(Skin, pos.Y, 0.01f);
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, p.Flags);
        Assert.True(p.Controller.IsGrounded);
    }
}

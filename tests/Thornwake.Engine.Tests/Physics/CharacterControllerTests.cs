/*
 * Runs CharacterController through landing, slopes, ledges, walls, ceilings, triggers and rough
 * ground. Most tests build a small world inside ctx.Run, add a Walker through Player and step
 * whole frames with Frames. On each Update the Walker turns its walk speed and gravity into one
 * Move call and stores the returned flags. The asserts then compare position, flags and grounded
 * state with values worked out from the capsule's geometry.
 */
using System.Numerics;
using static Thornwake.Engine.Tests.Physics.PhysicsKit;

namespace Thornwake.Engine.Tests.Physics;

using Terrain = Thornwake.Engine.Terrain.Terrain;

public class CharacterControllerTests
{
    const float Frame = 1f / 60f;
    /// <summary>
    /// The gap expected between the capsule and whatever it rests on or runs into. Player does not
    /// set a skin width, so the expected positions hold only while this matches the controller's
    /// default.
    /// </summary>
    const float Skin = 0.08f;

    /// <summary>Walks like a player: a horizontal speed plus gravity, moved once a frame.</summary>
    sealed class Walker : Component
    {
        public Vector3 Walk;
        public float FallSpeed;
        /// <summary>Downward speed kept while grounded, so running downhill stays on the ground.</summary>
        public float Stick = 1f;
        public CharacterController Controller = null!;
        public CollisionFlags Flags;
        public bool EverBlockedSideways;

        protected override void Awake() => Controller = GetComponent<CharacterController>()!;

        protected override void Update()
        {
            float dt = Time.DeltaTime;
            // IsGrounded still reflects the previous frame's Move here. On the ground the fall
            // speed is reset each frame, so gravity does not build up and a later fall starts at
            // Stick.
            FallSpeed = Controller.IsGrounded ? -Stick : FallSpeed - 9.81f * dt;
            Flags = Controller.Move((Walk + new Vector3(0f, FallSpeed, 0f)) * dt);
            // Flags is overwritten every frame, so a sideways hit is latched here for tests that
            // look only at the end of the walk.
            EverBlockedSideways |= (Flags & CollisionFlags.Sides) != 0;
        }
    }

    /// <summary>A 2 m tall, 0.5 m radius capsule whose transform sits at its feet.</summary>
    static Walker Player(Vector3 feet, Vector3 walk = default)
    {
        var go = new GameObject("player");
        go.Transform.Position = feet;
        // A centre 1 m up puts the bottom of the 2 m capsule at the transform. The controller is
        // added before the Walker because Walker.Awake looks it up.
        go.AddComponent<CharacterController>(c => c.Center = new Vector3(0f, 1f, 0f));
        return go.AddComponent<Walker>(w => w.Walk = walk);
    }

    static void Frames(ClientContext ctx, int n)
    {
        for (int i = 0; i < n; i++) ctx.Loop.Step(Frame);
    }

    [Fact]
    public void Lands_on_flat_ground_and_reports_grounded_and_velocity()
    {
        using var ctx = new ClientContext();
        Walker p = null!;
        ctx.Run(() =>
        {
            FlatTerrain(1f);
            p = Player(new Vector3(0f, 3f, 0f));
        });
        Frames(ctx, 5);
        Assert.False(p.Controller.IsGrounded);
        Assert.True(p.Controller.Velocity.Y < 0f);
        // The drop is just under 2 m, about 0.63 s or 38 frames, so 65 frames in total leave time
        // to land and settle.
        Frames(ctx, 60);
        Assert.True(p.Controller.IsGrounded);
        Assert.Equal(CollisionFlags.Below, p.Flags);
        AssertNear(1f + Skin, p.Transform.Position.Y, 0.01f);

        ctx.Run(() => p.Walk = new Vector3(3f, 0f, 0f));
        Frames(ctx, 60);
        AssertNear(new Vector3(3f, 0f, 0f), p.Controller.Velocity, 0.05f);
        AssertNear(3f, p.Transform.Position.X, 0.1f);
        Assert.True(p.Controller.IsGrounded);
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(40f, true)]
    [InlineData(55f, false)]
    [InlineData(70f, false)]
    public void Climbs_slopes_up_to_the_slope_limit(float slope, bool climbs)
    {
        using var ctx = new ClientContext();
        Walker p = null!;
        Terrain terrain = null!;
        float tan = MathF.Tan(slope * Mathf.Deg2Rad);
        ctx.Run(() =>
        {
            // Flat for x < 0, then rising at the given slope.
            terrain = PhysicsKit.Terrain(new Vector3(-20f, 0f, -20f), 40f, 60f, 161, (x, _) => MathF.Max(0f, x - 20f) * tan);
            p = Player(new Vector3(-3f, Skin, 0f), walk: new Vector3(4f, 0f, 0f));
        });
        // Two seconds at 4 m/s would cover 8 m on the flat, from x = -3 to 5, so a walker on a
        // climbable slope has room to pass x = 3.
        Frames(ctx, 120);
        var pos = p.Transform.Position;
        if (climbs)
        {
            Assert.True(pos.X > 3f, $"stopped at {pos}");
            // The round bottom rests against the slope: its centre is (radius + skin) from the plane.
            float lift = (0.5f + Skin) / MathF.Cos(slope * Mathf.Deg2Rad) - 0.5f;
            // Straight down from the bottom sphere's centre, the slope is (radius + skin) / cos
            // away, and the feet are one radius below that centre. At 40 degrees that gives 0.58 /
            // 0.766 - 0.5, so the feet are about 0.26 m above the ground under the axis.
            AssertNear(terrain.SampleHeight(pos) + lift, pos.Y, 0.03f);
            Assert.True(p.Controller.IsGrounded);
        }
        else
        {
            // A little height and distance are allowed, since the walker may press against the
            // foot of the slope without climbing it.
            Assert.True(pos.Y < 0.5f, $"climbed to {pos}");
            Assert.True(pos.X < 0.5f, $"got to {pos}");
            Assert.True(p.EverBlockedSideways);
        }
    }

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.4f, false)]
    [InlineData(0.9f, false)]
    public void Steps_onto_ledges_no_higher_than_the_step_offset(float ledge, bool stepsUp)
    {
        using var ctx = new ClientContext();
        Walker p = null!;
        ctx.Run(() =>
        {
            Box(new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), name: "floor");
            // The ledge is 6 m wide and centred on x = 5, so its near face is at x = 2. The 3 m
            // walk from x = 0 is enough to get on top of it.
            Box(new Vector3(5f, ledge / 2f, 0f), new Vector3(6f, ledge, 6f), name: "ledge");
            p = Player(new Vector3(0f, Skin, 0f), walk: new Vector3(3f, 0f, 0f));
        });
        Frames(ctx, 60);
        var pos = p.Transform.Position;
        if (stepsUp)
        {
            AssertNear(ledge + Skin, pos.Y, 0.02f);
            Assert.True(pos.X > 2.5f, $"stopped at {pos}");
        }
        else
        {
            AssertNear(Skin, pos.Y, 0.02f);
            // Stopped where the capsule's round bottom (radius plus skin) meets the ledge's top edge.
            float r = 0.5f + Skin, below = r - MathF.Min(ledge, r);
            AssertNear(2f - MathF.Sqrt(r * r - below * below), pos.X, 0.01f);
            Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, p.Flags);
        }
        Assert.True(p.Controller.IsGrounded);
    }

    [Fact]
    public void Slides_along_a_wall_it_walks_into_at_an_angle()
    {
        using var ctx = new ClientContext();
        Walker p = null!;
        ctx.Run(() =>
        {
            FlatTerrain(0f);
            Box(new Vector3(0f, 1.5f, 2f), new Vector3(40f, 3f, 1f), name: "wall"); // face at z = 1.5
            p = Player(new Vector3(0f, Skin, 0f), walk: new Vector3(2f, 0f, 2f));
        });
        Frames(ctx, 60);
        var pos = p.Transform.Position;
        AssertNear(1.5f - 0.5f - Skin, pos.Z, 0.02f);
        // The part of the motion along the wall is kept.
        AssertNear(2f, pos.X, 0.1f);
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, p.Flags);
        AssertNear(2f, p.Controller.Velocity.X, 0.05f);
        // Velocity reports the motion achieved, not the one asked for: the 2 m/s pushed into the
        // wall shows up as 0.
        AssertNear(0f, p.Controller.Velocity.Z, 0.05f);
    }

    [Fact]
    public void Stands_on_a_box_and_walks_off_its_edge()
    {
        using var ctx = new ClientContext();
        Walker p = null!;
        ctx.Run(() =>
        {
            FlatTerrain(0f);
            Box(new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f), name: "crate stack");
            p = Player(new Vector3(0.5f, 4f, 0f));
        });
        Frames(ctx, 60);
        AssertNear(2f + Skin, p.Transform.Position.Y, 0.01f);
        Assert.True(p.Controller.IsGrounded);

        ctx.Run(() => p.Walk = new Vector3(0f, 0f, 3f));
        // The box ends at z = 1.5, and two seconds at 3 m/s go well past that and leave time for
        // the 2 m drop.
        Frames(ctx, 120);
        AssertNear(Skin, p.Transform.Position.Y, 0.02f);
        Assert.True(p.Controller.IsGrounded);
    }

    [Fact]
    public void Hitting_a_ceiling_reports_above_and_stops_the_rise()
    {
        using var ctx = new ClientContext();
        CharacterController cc = null!;
        ctx.Run(() =>
        {
            FlatTerrain(0f);
            Box(new Vector3(0f, 3f, 0f), new Vector3(4f, 0.5f, 4f), name: "ceiling"); // underside at 2.75
            var go = new GameObject("player");
            go.Transform.Position = new Vector3(0f, Skin, 0f);
            // No Walker is added, so no gravity is mixed in and the flags below belong to the
            // single Move made by the test.
            cc = go.AddComponent<CharacterController>(c => c.Center = new Vector3(0f, 1f, 0f));
        });
        ctx.Loop.Step(Frame);
        CollisionFlags flags = default;
        // Asks for 1.5 m, but the head has only 2.75 - 2 - 0.08 = 0.67 m of height for the feet to
        // rise to.
        ctx.Run(() => flags = cc.Move(new Vector3(0f, 1.5f, 0f)));
        Assert.Equal(CollisionFlags.Above, flags);
        AssertNear(2.75f - 2f - Skin, cc.Transform.Position.Y, 0.01f);
        Assert.False(cc.IsGrounded);
    }

    [Fact]
    public void Triggers_do_not_block_the_capsule_and_tell_both_sides()
    {
        using var ctx = new ClientContext();
        Walker p = null!;
        TriggerLog zoneLog = null!, playerLog = null!;
        ctx.Run(() =>
        {
            FlatTerrain(0f);
            var zone = Box(new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 4f), trigger: true, name: "zone");
            zoneLog = zone.AddComponent<TriggerLog>();
            p = Player(new Vector3(0f, Skin, 0f), walk: new Vector3(3f, 0f, 0f));
            playerLog = p.GameObject.AddComponent<TriggerLog>();
        });
        // The zone spans x = 2.5 to 3.5. After 45 frames the walker is at 2.25 and its front at
        // 2.75, which is inside; after 105 frames its back is at 4.75, which is clear. One entry
        // each shows that entering is told once and not on each frame of overlap.
        Frames(ctx, 45);
        Assert.Equal(["enter player"], zoneLog.Events);
        Assert.Equal(["enter zone"], playerLog.Events);
        Frames(ctx, 60);
        Assert.True(p.Transform.Position.X > 4f);
        Assert.Equal(["enter player", "exit player"], zoneLog.Events);
        Assert.Equal(["enter zone", "exit zone"], playerLog.Events);
    }

    [Fact]
    public void Ignores_its_own_child_colliders_and_ignored_pairs_but_is_blocked_by_bodies()
    {
        using var ctx = new ClientContext();
        Walker p = null!;
        ctx.Run(() =>
        {
            FlatTerrain(0f);
            p = Player(new Vector3(0f, Skin, 0f), walk: new Vector3(2f, 0f, 0f));
            var hitBox = Box(new Vector3(0.2f, 1.5f, 0f), new Vector3(0.3f, 0.3f, 0.3f), name: "head");
            // The box overlaps the capsule, so the walker could not move freely if its own
            // children counted as obstacles.
            hitBox.Transform.SetParent(p.Transform);
            var crate = Crate(new Vector3(3f, 0.5f, 0f), Vector3.One, mass: 1000f);
            var ghost = Box(new Vector3(1.5f, 1f, 0f), new Vector3(0.2f, 2f, 4f), name: "ghost");
            Engine.Physics.Physics.IgnoreCollision(p.Controller, ghost.GetComponent<Collider>()!);
        });
        // Unblocked, the walker would reach x = 3. Stopping at 1.92 means it passed the ghost,
        // whose face is at 1.4, and was held by the crate's face at 2.5.
        Frames(ctx, 90);
        AssertNear(3f - 0.5f - 0.5f - Skin, p.Transform.Position.X, 0.05f);
    }

    [Fact]
    public void Walking_around_rough_ground_never_sinks_in_and_stays_on_it()
    {
        using var ctx = new ClientContext();
        Walker p = null!;
        Terrain terrain = null!;
        ctx.Run(() =>
        {
            terrain = PhysicsKit.Terrain(new Vector3(-50f, 0f, -50f), 100f, 20f, 129,
                (x, z) => 5f + 1.5f * MathF.Sin(x * 0.35f) * MathF.Cos(z * 0.3f) + 0.4f * MathF.Sin(x * 1.3f + z * 0.9f));
            p = Player(new Vector3(-30f, 12f, -30f));
            // While walking at 5 m/s, a downward speed of 6 follows descents of up to 6/5, about
            // 50 degrees, without losing the ground.
            p.Stick = 6f;
        });
        Frames(ctx, 120);
        int grounded = 0;
        for (int i = 0; i < 600; i++)
        {
            // The angle stays between about 0.19 and 1.39 radians, so both components of the walk
            // remain positive.
            float angle = 0.785f + 0.6f * MathF.Sin(i * 0.03f); // a wandering path toward +x +z
            ctx.Run(() => p.Walk = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 5f);
            ctx.Loop.Step(Frame);
            var pos = p.Transform.Position;
            float ground = terrain.SampleHeight(pos);
            Assert.True(pos.Y >= ground - 0.02f, $"frame {i}: feet at {pos.Y}, ground at {ground}");
            if (p.Controller.IsGrounded) grounded++;
        }
        // Up to a tenth of the frames may be airborne, as crests can briefly lift the capsule.
        Assert.True(grounded > 540, $"grounded in only {grounded} of 600 frames");
        var travelled = p.Transform.Position - new Vector3(-30f, 0f, -30f);
        // Ten seconds at 5 m/s make a path of at most 50 m. The winding shortens the straight
        // distance, so 40 m shows that the walker did not get stuck.
        Assert.True(new Vector2(travelled.X, travelled.Z).Length() > 40f, $"ended at {p.Transform.Position}");
    }

    [Fact]
    public void Rays_hit_the_controller_capsule()
    {
        using var ctx = new ClientContext();
        ctx.Run(() =>
        {
            var p = Player(new Vector3(0f, 0f, 0f));
            Assert.True(Engine.Physics.Physics.Raycast(new Ray(new Vector3(-5f, 1f, 0f), Vec.Right), out var hit));
            Assert.Same(p.Controller, hit.Collider);
            // The ray stops at the capsule's radius of 0.5, at x = -0.5. The skin does not enlarge
            // what rays hit.
            AssertNear(4.5f, hit.Distance, 1e-4f);
        });
    }

    /// <summary>
    /// Records trigger calls in order under the other object's name. It sits on both the zone and
    /// the player to show that each side is told about the other.
    /// </summary>
    sealed class TriggerLog : Component, ITriggerListener
    {
        public readonly List<string> Events = new();
        public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.GameObject.Name);
        public void OnTriggerExit(Collider other) => Events.Add("exit " + other.GameObject.Name);
    }
}

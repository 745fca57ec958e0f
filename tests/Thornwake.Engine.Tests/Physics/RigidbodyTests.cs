/*
 * Exercises rigidbody motion, resting contact, sleeping and contact events by running small scenes
 * to a known outcome. A test opens its own ClientContext, builds the scene inside ctx.Run with
 * helpers from PhysicsKit, advances it in fixed steps through Steps or ctx.Loop.Step, then checks
 * positions, velocities, sleep state or logged events. Locals start as null! because the lambda
 * given to Run assigns them, so they can be read only after that Run. The expected numbers follow
 * from shape sizes and a step of 1/50 second, so changing either means reworking them. The second
 * class does the same for triggers, through a listener that logs enters and exits in order.
 */
using System.Numerics;
using static Thornwake.Engine.Tests.Physics.PhysicsKit;

namespace Thornwake.Engine.Tests.Physics;

using Terrain = Thornwake.Engine.Terrain.Terrain;

public class RigidbodyTests
{
    [Fact]
    public void A_free_body_falls_under_gravity_and_one_without_gravity_keeps_its_velocity()
    {
        using var ctx = new ClientContext();
        Rigidbody falling = null!, drifting = null!;
        ctx.Run(() =>
        {
            // The two bodies stand 10 apart on X, so neither can touch the other and each shows
            // only its own motion.
            falling = Crate(new Vector3(0f, 100f, 0f), Vector3.One);
            drifting = Crate(new Vector3(10f, 100f, 0f), Vector3.One);
            drifting.UseGravity = false;
            // At 2 m/s for one second X goes from 10 to 12; with gravity off, Y must stay at 100.
            drifting.Velocity = new Vector3(2f, 0f, 0f);
        });
        Steps(ctx, 50); // one second
        // Semi-implicit Euler: y drops by g·dt²·n(n+1)/2 over n steps.
        AssertNear(100f - 9.81f * Step * Step * 50 * 51 / 2f, falling.Transform.Position.Y, 1e-2f);
        // Speed is the sum of 50 equal gains of 9.81 · Step, which comes to 9.81 m/s however
        // position is integrated.
        AssertNear(-9.81f, falling.Velocity.Y, 1e-3f);
        AssertNear(new Vector3(12f, 100f, 0f), drifting.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Impulse_depends_on_mass_and_velocity_change_does_not()
    {
        using var ctx = new ClientContext();
        ctx.Run(() =>
        {
            var heavy = Crate(new Vector3(0f, 10f, 0f), Vector3.One, mass: 4f);
            heavy.UseGravity = false;
            // An impulse is divided by mass and shows in Velocity at once, without a step: 8 / 4 =
            // 2.
            heavy.AddForce(new Vector3(8f, 0f, 0f), ForceMode.Impulse);
            AssertNear(new Vector3(2f, 0f, 0f), heavy.Velocity, 1e-5f);
            // The same 4 kg body gains the full 3 on Z, and the 2 already on X must survive, since
            // the call adds to the velocity instead of replacing it.
            heavy.AddForce(new Vector3(0f, 0f, 3f), ForceMode.VelocityChange);
            AssertNear(new Vector3(2f, 0f, 3f), heavy.Velocity, 1e-5f);

            // Force and acceleration act over the step: 4 N on 4 kg, and 1 m/s² whatever the mass.
            var pushed = Crate(new Vector3(20f, 10f, 0f), Vector3.One, mass: 4f);
            pushed.UseGravity = false;
            // With no mode given the push counts as a continuous force: 4 N / 4 kg over one step
            // adds Step to the X velocity.
            pushed.AddForce(new Vector3(4f, 0f, 0f));
            pushed.AddForce(new Vector3(0f, 1f, 0f), ForceMode.Acceleration);
            // Forces are only gathered here; nothing reaches the velocity until the next step.
            Assert.Equal(Vector3.Zero, pushed.Velocity);
            ctx.Loop.Step(Step);
            AssertNear(new Vector3(Step, Step, 0f), pushed.Velocity, 1e-5f);
            // A second step without new forces would give 2 · Step if the gathered force were not
            // cleared after use.
            ctx.Loop.Step(Step);
            AssertNear(new Vector3(Step, Step, 0f), pushed.Velocity, 1e-5f); // forces last one step only
        });
    }

    [Fact]
    public void Torque_impulse_spins_a_body_by_its_inertia()
    {
        using var ctx = new ClientContext();
        ctx.Run(() =>
        {
            var cube = Crate(new Vector3(0f, 10f, 0f), new Vector3(2f, 2f, 2f), mass: 3f);
            cube.UseGravity = false;
            // Without drag the spin stays constant, so the angle below is simply speed times time.
            cube.AngularDrag = 0f;
            // A solid cube of side 2 and mass 3 has I = m·(2²+2²)/12 = 2 about each axis.
            AssertNear(new Vector3(2f), cube.InertiaTensor, 1e-4f);
            // The impulse is divided by the inertia about Y: 4 / 2 = 2 rad/s, again without
            // waiting for a step.
            cube.AddTorque(new Vector3(0f, 4f, 0f), ForceMode.Impulse);
            AssertNear(new Vector3(0f, 2f, 0f), cube.AngularVelocity, 1e-4f);
            Steps(ctx, 25); // half a second at 2 rad/s
            // 2 rad/s for 0.5 s is 1 radian, about 57.3 degrees.
            AssertNear(1f * Mathf.Rad2Deg, Quat.ToEuler(cube.Transform.Rotation).Y, 0.05f);

            // Spin is capped at 7 rad/s. The value reads back limited with no step in between, and
            // the cap applies to the length of the vector.
            cube.AngularVelocity = new Vector3(0f, 100f, 0f);
            AssertNear(7f, cube.AngularVelocity.Length(), 1e-4f);
        });
    }

    /// <summary>
    /// The same checks serve all three shapes because they look at the lowest point of the collider
    /// bounds and not at the centre, whose resting height differs from shape to shape.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void Bodies_fall_onto_the_terrain_and_come_to_rest_on_it(string shape)
    {
        using var ctx = new ClientContext();
        Rigidbody body = null!;
        ctx.Run(() =>
        {
            FlatTerrain(2f);
            var go = new GameObject(shape);
            go.Transform.SetPositionAndRotation(new Vector3(1.3f, 6f, -0.7f), Quat.Euler(0f, 30f, 0f));
            switch (shape)
            {
                case "box": go.AddComponent<BoxCollider>(b => b.Size = new Vector3(1f, 0.6f, 0.8f)); break;
                case "sphere": go.AddComponent<SphereCollider>(s => s.Radius = 0.3f); break;
                default: go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 3f; c.Direction = 2; }); break;
            }
            body = go.AddComponent<Rigidbody>(r => r.Mass = 20f);
        });
        // Falling about 4 units takes under a second; the rest of the five seconds is for settling
        // and falling asleep.
        Steps(ctx, 250);
        var bottom = body.GetComponent<Collider>()!.Bounds.Min.Y;
        AssertNear(2f, bottom, 0.03f);
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
        // Being slow is not enough: the body must actually have been put to sleep.
        Assert.True(body.IsSleeping);
    }

    [Fact]
    public void Props_dropped_on_rough_ground_stay_above_it_and_fall_asleep()
    {
        // The seed fixes every draw from ctx.Random, so the same props fall the same way on each
        // run. Adding, removing or reordering a draw below changes the scene for the props that
        // follow.
        using var ctx = new ClientContext(new ClientOptions { Seed = 5 });
        var props = new List<Rigidbody>();
        Terrain terrain = null!;
        ctx.Run(() =>
        {
            // The waves keep the ground between 1.7 and 6.3, well inside the 20 unit range. The
            // field spans -40 to 40 on both axes, leaving a margin of 10 around the props, which
            // start within 30 of the centre and at least 12 up.
            terrain = PhysicsKit.Terrain(new Vector3(-40f, 0f, -40f), 80f, 20f, 129,
                (x, z) => 4f + 2f * MathF.Sin(x * 0.2f) * MathF.Cos(z * 0.25f) + 0.3f * MathF.Sin(x * 1.7f + z * 1.1f));
            var rng = ctx.Random;
            for (int i = 0; i < 40; i++)
            {
                var go = new GameObject("prop " + i);
                go.Transform.SetPositionAndRotation(new Vector3(rng.Range(-30f, 30f), 12f + rng.Range(0f, 6f), rng.Range(-30f, 30f)), rng.Rotation);
                // Cycling by index gives 14 boxes, 13 spheres and 13 capsules.
                switch (i % 3)
                {
                    case 0: go.AddComponent<BoxCollider>(b => b.Size = new Vector3(rng.Range(0.3f, 1.2f), rng.Range(0.3f, 1.2f), rng.Range(0.3f, 1.2f))); break;
                    case 1: go.AddComponent<SphereCollider>(c => c.Radius = rng.Range(0.2f, 0.6f)); break;
                    default: go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.25f; c.Height = rng.Range(1f, 4f); c.Direction = 2; }); break;
                }
                props.Add(go.AddComponent<Rigidbody>(r => { r.Mass = rng.Range(1f, 50f); r.AngularDrag = 0.5f; }));
            }
        });
        // The check runs after every one of the 800 steps, so a prop that sinks and is pushed out
        // again still fails.
        for (int i = 0; i < 800; i++)
        {
            ctx.Loop.Step(Step);
            foreach (var b in props)
            {
                var c = b.GetComponent<Collider>()!.Bounds.Center;
                // SampleHeight is relative to the terrain's own Y, which is 0 here, so it compares
                // directly with a world height. The bounds centre is used, so a low corner may dip
                // into a slope without failing the test.
                Assert.True(c.Y > terrain.SampleHeight(c) - 0.05f, $"{b.Name} sank to {c} at step {i}");
            }
        }
        // Two of the 40 may still be moving after 16 seconds; the message lists those with shape,
        // speed and place.
        Assert.True(ctx.Physics.AwakeBodyCount <= 2, $"{ctx.Physics.AwakeBodyCount} props still awake: " + string.Join("; ", props.Where(b => !b.IsSleeping).Select(b => $"{b.Name} {b.GetComponent<Collider>()!.GetType().Name} v {b.Velocity} w {b.AngularVelocity} at {b.Transform.Position}")));
    }

    [Fact]
    public void A_crate_lands_on_a_box_and_stays_on_top()
    {
        using var ctx = new ClientContext();
        Rigidbody crate = null!;
        ctx.Run(() =>
        {
            FlatTerrain(0f);
            // The table is 1 high and centred at 0.5, so its top is at 1 and the crate, 0.8 high,
            // must rest with its centre at 1.4.
            Box(new Vector3(0f, 0.5f, 0f), new Vector3(3f, 1f, 3f), name: "table");
            crate = Crate(new Vector3(0.4f, 4f, 0.2f), new Vector3(0.8f, 0.8f, 0.8f), mass: 10f, rotation: Quat.Euler(0f, 20f, 0f));
        });
        Steps(ctx, 200);
        AssertNear(1.4f, crate.Transform.Position.Y, 0.03f);
        // X and yaw keep their starting values of 0.4 and 20, which shows that the landing neither
        // slides nor twists the crate.
        AssertNear(0.4f, crate.Transform.Position.X, 0.05f);
        AssertNear(20f, Quat.ToEuler(crate.Transform.Rotation).Y, 1f);
        Assert.True(crate.IsSleeping);
    }

    [Fact]
    public void Stacked_crates_settle_and_fall_asleep()
    {
        using var ctx = new ClientContext();
        var crates = new List<Rigidbody>();
        ctx.Run(() =>
        {
            FlatTerrain(0f);
            // Centres start at 0.5, 1.55 and 2.6, leaving gaps of 0.05 that close as the stack
            // settles at 0.5, 1.5 and 2.5. Each crate is also shifted 0.05 on X, so the stack is
            // not perfectly aligned.
            for (int i = 0; i < 3; i++) crates.Add(Crate(new Vector3(0.05f * i, 0.5f + 1.05f * i, 0f), Vector3.One, mass: 5f));
        });
        Steps(ctx, 300);
        for (int i = 0; i < 3; i++) AssertNear(0.5f + i, crates[i].Transform.Position.Y, 0.05f);
        Assert.Equal(0, ctx.Physics.AwakeBodyCount);
    }

    [Fact]
    public void A_sleeping_body_wakes_when_its_support_goes_or_it_is_pushed()
    {
        using var ctx = new ClientContext();
        Rigidbody crate = null!;
        GameObject table = null!;
        ctx.Run(() =>
        {
            FlatTerrain(0f);
            table = Box(new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), name: "table");
            // The table top is at 2, so the crate starts exactly in its resting place.
            crate = Crate(new Vector3(0f, 2.5f, 0f), Vector3.One);
        });
        Steps(ctx, 100);
        Assert.True(crate.IsSleeping);
        var rest = crate.Transform.Position;
        // Equality is exact here because a sleeping body must not creep at all, not even by a
        // rounding error.
        Steps(ctx, 20);
        Assert.Equal(rest, crate.Transform.Position);

        // Nothing touches the crate itself; losing its support has to wake it, or it would hang in
        // the air at 2.5.
        ctx.Run(() => EngineObject.Destroy(table));
        Steps(ctx, 100);
        AssertNear(0.5f, crate.Transform.Position.Y, 0.03f);
        Steps(ctx, 50);
        Assert.True(crate.IsSleeping);

        // The push must wake the crate during the call, before any step runs.
        ctx.Run(() => crate.AddForce(new Vector3(0f, 5f, 0f), ForceMode.VelocityChange));
        Assert.False(crate.IsSleeping);
        ctx.Loop.Step(Step);
        // One step at nearly 5 m/s lifts the centre by about 0.096, from 0.5 to roughly 0.596.
        Assert.True(crate.Transform.Position.Y > 0.55f);
    }

    [Fact]
    public void A_falling_body_knocks_a_sleeping_one_awake()
    {
        using var ctx = new ClientContext();
        Rigidbody lower = null!, upper = null!;
        ctx.Run(() =>
        {
            FlatTerrain(0f);
            lower = Crate(new Vector3(0f, 0.5f, 0f), Vector3.One);
        });
        Steps(ctx, 60);
        Assert.True(lower.IsSleeping);
        // Shifted 0.6 on X, the upper crate still overlaps the lower one by 0.4 and so hits it on
        // the way down.
        ctx.Run(() => upper = Crate(new Vector3(0.6f, 5f, 0f), Vector3.One, mass: 5f));
        bool woke = false;
        // The flag is gathered step by step because the lower crate may be asleep again by the end
        // of the loop. The fall of 3.5 takes about 42 steps, so the hit lands within the 60.
        for (int i = 0; i < 60; i++)
        {
            ctx.Loop.Step(Step);
            woke |= !lower.IsSleeping;
        }
        Assert.True(woke);
        Steps(ctx, 300);
        // The heavy crate overhangs by 0.6, pushes the light one aside or tips off; it ends low.
        Assert.True(upper.Transform.Position.Y < 1.6f, $"upper crate at {upper.Transform.Position}");
        Assert.Equal(0, ctx.Physics.AwakeBodyCount);
    }

    [Fact]
    public void Ignored_pairs_pass_through_each_other_and_touch_again_when_restored()
    {
        using var ctx = new ClientContext();
        Rigidbody crate = null!;
        Collider floor = null!;
        ctx.Run(() =>
        {
            floor = Box(new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), name: "floor").GetComponent<Collider>()!;
            // The cellar's top is at -5, so a crate that passes the floor comes to rest at -4.5,
            // while one held by the floor would stop at 0.5.
            Box(new Vector3(0f, -5.5f, 0f), new Vector3(10f, 1f, 10f), name: "cellar");
            crate = Crate(new Vector3(0f, 2f, 0f), Vector3.One);
            Engine.Physics.Physics.IgnoreCollision(crate.GetComponent<Collider>()!, floor);
            // Asked with the colliders swapped, since the ignored pair has no order.
            Assert.True(Engine.Physics.Physics.GetIgnoreCollision(floor, crate.GetComponent<Collider>()!));
        });
        Steps(ctx, 150);
        AssertNear(-4.5f, crate.Transform.Position.Y, 0.03f);

        ctx.Run(() =>
        {
            Engine.Physics.Physics.IgnoreCollision(crate.GetComponent<Collider>()!, floor, false);
            // The crate lies below the floor by now, so it has to be lifted back above it before
            // the restored contact can stop it.
            crate.Position = new Vector3(0f, 2f, 0f);
        });
        Steps(ctx, 150);
        AssertNear(0.5f, crate.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void Ignored_layers_do_not_collide()
    {
        using var ctx = new ClientContext();
        Rigidbody crate = null!;
        ctx.Run(() =>
        {
            Box(new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), layer: 8, name: "floor");
            // The cellar is not on layer 8, so it still catches the crate and proves that only the
            // ignored layer pair is let through.
            Box(new Vector3(0f, -5.5f, 0f), new Vector3(10f, 1f, 10f), name: "cellar");
            crate = Crate(new Vector3(0f, 2f, 0f), Vector3.One);
            // The layer changes after the crate has its collider and body, and must still count.
            crate.GameObject.Layer = 9;
            Engine.Physics.Physics.IgnoreLayerCollision(8, 9);
        });
        Steps(ctx, 150);
        AssertNear(-4.5f, crate.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void A_kinematic_body_is_not_moved_by_gravity_or_hits_but_carries_what_rests_on_it()
    {
        using var ctx = new ClientContext();
        Rigidbody platform = null!, crate = null!;
        ctx.Run(() =>
        {
            platform = Crate(new Vector3(0f, 1f, 0f), new Vector3(6f, 0.5f, 6f), name: "platform");
            // The platform's top is at 1.25, so the crate falls 0.05 and rests at 1.75 while the
            // platform holds its height under gravity and load.
            platform.IsKinematic = true;
            crate = Crate(new Vector3(0f, 1.8f, 0f), Vector3.One);
        });
        Steps(ctx, 60);
        AssertNear(new Vector3(0f, 1f, 0f), platform.Transform.Position, 1e-5f);
        AssertNear(1.75f, crate.Transform.Position.Y, 0.03f);

        for (int i = 1; i <= 50; i++)
        {
            // A new target is given before every step, 0.02 further each time, which amounts to 1
            // m/s and ends at X = 1.
            ctx.Run(() => platform.MovePosition(new Vector3(0.02f * i, 1f, 0f)));
            ctx.Loop.Step(Step);
        }
        AssertNear(new Vector3(1f, 1f, 0f), platform.Transform.Position, 1e-4f);
        // The crate is moved only by friction, so it may lag while it gains speed; 0.8 of the
        // distance of 1 is enough.
        Assert.True(crate.Transform.Position.X > 0.8f, $"crate left behind at {crate.Transform.Position}");
    }

    [Fact]
    public void Frozen_rotation_keeps_a_body_upright_when_it_is_pushed_off_centre()
    {
        using var ctx = new ClientContext();
        Rigidbody free = null!, frozen = null!;
        ctx.Run(() =>
        {
            free = Crate(new Vector3(0f, 10f, 0f), Vector3.One);
            frozen = Crate(new Vector3(5f, 10f, 0f), Vector3.One);
            frozen.Constraints = RigidbodyConstraints.FreezeRotation;
            foreach (var b in new[] { free, frozen })
            {
                b.UseGravity = false;
                // Pushing along Z at a point 0.5 out on X gives a turning impulse of 5 about Y as
                // well as the straight push.
                b.AddForceAtPosition(new Vector3(0f, 0f, 10f), b.Position + new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
            }
        });
        Steps(ctx, 10);
        Assert.True(Quat.Angle(Quaternion.Identity, free.Transform.Rotation) > 5f);
        Assert.Equal(Quaternion.Identity, frozen.Transform.Rotation);
        // Freezing rotation drops only the spin: both bodies must gain the same linear velocity
        // from the same off-centre impulse.
        AssertNear(free.Velocity, frozen.Velocity, 1e-4f);
    }

    [Fact]
    public void A_bouncy_ball_bounces_and_a_dull_one_does_not()
    {
        using var ctx = new ClientContext();
        Rigidbody bouncy = null!, dull = null!;
        ctx.Run(() =>
        {
            Box(new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), name: "floor");
            bouncy = Sphere(new Vector3(-5f, 3f, 0f), 0.25f, name: "bouncy").AddComponent<Rigidbody>();
            // Maximum makes the ball's 0.8 win over a lower floor value. The centre falls 2.75,
            // and a rebound keeps 0.8² of that, about 1.76, so the ideal peak is near 2.0 and the
            // limit of 1.2 leaves room for losses.
            bouncy.GetComponent<Collider>()!.Material = new PhysicsMaterial { Bounciness = 0.8f, BounceCombine = PhysicsMaterialCombine.Maximum };
            dull = Sphere(new Vector3(5f, 3f, 0f), 0.25f, name: "dull").AddComponent<Rigidbody>();
        });
        // Peaks after first touching down (the first step that does not move downward).
        float bouncyPeak = 0f, dullPeak = 0f;
        bool bouncyLanded = false, dullLanded = false;
        for (int i = 0; i < 100; i++)
        {
            // Heights are taken before the step, so the comparison after it tells whether that
            // step still moved the ball down.
            float by = bouncy.Transform.Position.Y, dy = dull.Transform.Position.Y;
            ctx.Loop.Step(Step);
            if (bouncy.Transform.Position.Y >= by) bouncyLanded = true;
            if (dull.Transform.Position.Y >= dy) dullLanded = true;
            // Peaks count only after landing; otherwise the drop height of 3 would be the largest
            // value for both balls.
            if (bouncyLanded) bouncyPeak = MathF.Max(bouncyPeak, bouncy.Transform.Position.Y);
            if (dullLanded) dullPeak = MathF.Max(dullPeak, dull.Transform.Position.Y);
        }
        Assert.True(bouncyPeak > 1.2f, $"bounced only to {bouncyPeak}");
        // The landed flag is needed because a ball that never touched down would leave its peak at
        // 0 and pass. The limit is 0.03 above the resting height of 0.25.
        Assert.True(dullLanded && dullPeak < 0.28f, $"dull ball rose to {dullPeak}");
    }

    [Fact]
    public void Collision_listeners_hear_first_contact_with_the_other_collider()
    {
        using var ctx = new ClientContext();
        CollisionLog log = null!;
        ctx.Run(() =>
        {
            Box(new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), name: "floor");
            var crate = Crate(new Vector3(0f, 1.5f, 0f), Vector3.One);
            log = crate.GameObject.AddComponent<CollisionLog>();
        });
        Steps(ctx, 60);
        // The crate lies on the floor for much of the 60 steps, yet lasting contact must be
        // reported once and not per step.
        var enter = Assert.Single(log.Entered);
        Assert.Equal("floor", enter.GameObject.Name);
        AssertNear(Vec.Up, enter.Normal, 1e-3f);
        // After falling 1 unit the crate meets the floor at about 4.4 m/s, and the value is
        // negative because it is the crate's motion relative to the floor.
        Assert.True(enter.RelativeVelocity.Y < -2f);
        Assert.Empty(log.Exited);
        // A kick of 6 m/s clears the floor within the ten steps and cannot bring the crate back
        // down in that time, so one exit is expected.
        ctx.Run(() => log.GetComponent<Rigidbody>()!.AddForce(new Vector3(0f, 6f, 0f), ForceMode.VelocityChange));
        Steps(ctx, 10);
        Assert.Equal("floor", Assert.Single(log.Exited).GameObject.Name);
    }

    /// <summary>
    /// Keeps the reported collisions in order of arrival; it is a component so that it can sit on
    /// the same object as the body.
    /// </summary>
    sealed class CollisionLog : Component, ICollisionListener
    {
        public readonly List<Collision> Entered = new(), Exited = new();
        public void OnCollisionEnter(Collision collision) => Entered.Add(collision);
        public void OnCollisionExit(Collision collision) => Exited.Add(collision);
    }
}

public class BodyTriggerTests
{
    /// <summary>
    /// Enters and exits go into one list, so comparing it checks their order and number together.
    /// Each entry names the other object, not the listener's own.
    /// </summary>
    sealed class TriggerLog : Component, ITriggerListener
    {
        public readonly List<string> Events = new();
        public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.GameObject.Name);
        public void OnTriggerExit(Collider other) => Events.Add("exit " + other.GameObject.Name);
    }

    [Fact]
    public void A_falling_body_enters_and_leaves_a_trigger_on_its_way_down()
    {
        using var ctx = new ClientContext();
        TriggerLog zone = null!, crate = null!;
        ctx.Run(() =>
        {
            FlatTerrain(0f);
            // The zone reaches from 4.5 to 5.5. The crate starts above it at 9 and ends on the
            // ground at 0.25, so it passes right through, and both sides must log it.
            zone = Box(new Vector3(0f, 5f, 0f), new Vector3(4f, 1f, 4f), trigger: true, name: "zone").AddComponent<TriggerLog>();
            crate = Crate(new Vector3(0f, 9f, 0f), new Vector3(0.5f, 0.5f, 0.5f)).GameObject.AddComponent<TriggerLog>();
        });
        Steps(ctx, 200);
        Assert.Equal(["enter crate", "exit crate"], zone.Events);
        Assert.Equal(["enter zone", "exit zone"], crate.Events);
    }

    [Fact]
    public void A_sleeping_body_stays_inside_and_a_destroyed_trigger_reports_the_exit()
    {
        using var ctx = new ClientContext();
        TriggerLog crate = null!;
        GameObject zone = null!;
        ctx.Run(() =>
        {
            FlatTerrain(0f);
            zone = Box(new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true, name: "zone");
            // The crate starts inside the zone, which spans 0 to 2, so the enter comes from
            // overlap at the start and not from moving in.
            crate = Crate(new Vector3(0f, 0.5f, 0f), Vector3.One).GameObject.AddComponent<TriggerLog>();
        });
        Steps(ctx, 100);
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping);
        // Falling asleep must neither end the overlap nor report it again.
        Assert.Equal(["enter zone"], crate.Events);
        // The exit has to reach a sleeping crate, and the log reads the zone's name at that point,
        // so the destroyed object must still be able to give it.
        ctx.Run(() => EngineObject.Destroy(zone));
        Steps(ctx, 3);
        Assert.Equal(["enter zone", "exit zone"], crate.Events);
    }

    [Fact]
    public void Trigger_on_a_child_of_a_body_tells_the_body_object_too_and_ignores_its_own_body()
    {
        using var ctx = new ClientContext();
        TriggerLog onBody = null!;
        ctx.Run(() =>
        {
            FlatTerrain(0f);
            var body = Crate(new Vector3(0f, 0.5f, 0f), Vector3.One, name: "body");
            var sensor = Sphere(new Vector3(0f, 0.5f, 0f), 1.5f, trigger: true, name: "sensor");
            sensor.Transform.SetParent(body.Transform);
            onBody = body.GameObject.AddComponent<TriggerLog>();
            // The wall begins at X = 1.3, inside the sensor's radius of 1.5 but clear of the
            // body's box, which ends at 0.5. An enter for it can therefore come only from the
            // sensor on the child.
            Box(new Vector3(1.8f, 0.5f, 0f), Vector3.One, name: "wall");
        });
        Steps(ctx, 10);
        // The sensor touches the wall and the ground; never its own body's box.
        Assert.Equal(["enter terrain", "enter wall"], onBody.Events.Order());
    }
}

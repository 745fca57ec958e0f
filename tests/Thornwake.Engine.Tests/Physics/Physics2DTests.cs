/*
 * Checks how PhysicsWorld2D.Step moves boxes and settles collisions, using small scenes whose
 * results can be worked out by hand. Each test adds bodies to its own world, steps it and reads
 * the positions back; no ClientContext is involved. Bodies are placed by their centre, and those
 * added without a BodyType2D don't move by their own velocity but can be pushed by a dynamic one.
 */
using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Engine.Tests.Physics;

public sealed class Physics2DTests
{
    /// <summary>
    /// Tests each pair once, since j starts after i. The 1e-3 lets boxes that exactly touch pass,
    /// as the pusher at x = 10 and its neighbour at x = 30 do when both are 20 wide.
    /// </summary>
    static void AssertNoOverlaps(PhysicsWorld2D world)
    {
        var b = world.Bodies;
        for (int i = 0; i < b.Count; i++)
            for (int j = i + 1; j < b.Count; j++)
                Assert.False(b[i].Overlaps(b[j], 1e-3f), $"bodies {i} ({b[i].Position}) and {j} ({b[j].Position}) overlap");
    }

    [Fact]
    public void A_dynamic_box_moves_by_its_velocity_and_a_static_one_stays()
    {
        var world = new PhysicsWorld2D();
        var moving = world.Add(new Body2D(Vector2.Zero, new Vector2(10, 10), BodyType2D.Dynamic) { Velocity = new Vector2(100, -50) });
        // Has a velocity as well, to show that a body of the default type ignores it.
        var resting = world.Add(new Body2D(new Vector2(500, 500), new Vector2(10, 10)) { Velocity = new Vector2(100, 0) });
        world.Step(0.1f);
        Assert.Equal(new Vector2(10, -5), moving.Position);
        Assert.Equal(new Vector2(500, 500), resting.Position);
    }

    [Fact]
    public void A_dynamic_box_pushes_the_boxes_it_runs_into_along_the_shallow_axis_and_on_down_a_row()
    {
        var world = new PhysicsWorld2D();
        var pusher = world.Add(new Body2D(new Vector2(0, 0), new Vector2(20, 20), BodyType2D.Dynamic));
        // After the step the pusher's right edge is at 20 and this box's left edge at 15. They
        // overlap by 5 in x but by 18 in y, so the box moves 5 along x, to 30, and keeps y = 2.
        var first = world.Add(new Body2D(new Vector2(25, 2), new Vector2(20, 20)));
        // Out of the pusher's own reach: its left edge is at 36, and only the first box, whose
        // right edge arrives at 40, pushes it the 4 units to 50.
        var second = world.Add(new Body2D(new Vector2(46, 0), new Vector2(20, 20)));
        pusher.Velocity = new Vector2(100, 0);
        world.Step(0.1f);
        Assert.Equal(new Vector2(10, 0), pusher.Position);
        Assert.Equal(30f, first.Position.X, 3);
        Assert.Equal(2f, first.Position.Y, 3);
        Assert.True(second.Position.X >= 50f - 1e-3f, $"the third box was pushed on, at {second.Position}");
        AssertNoOverlaps(world);
    }

    [Fact]
    public void A_box_pushed_against_the_bounds_holds_the_pusher_back()
    {
        var world = new PhysicsWorld2D { Bounds = (Vector2.Zero, new Vector2(100, 100)) };
        var pusher = world.Add(new Body2D(new Vector2(60, 50), new Vector2(20, 20), BodyType2D.Dynamic));
        // Half its width is 10, so the bounds stop its centre at x = 90. The pusher wants to reach
        // 80 but can only get to 70, where the two touch.
        var wallside = world.Add(new Body2D(new Vector2(85, 50), new Vector2(20, 20)));
        pusher.Velocity = new Vector2(200, 0);
        world.Step(0.1f);
        Assert.Equal(90f, wallside.Position.X, 3);
        Assert.True(pusher.Position.X <= 70f + 1e-3f, $"the pusher stopped at the pushed box, at {pusher.Position}");
        AssertNoOverlaps(world);
    }

    [Fact]
    public void Boxes_that_rest_overlapping_are_left_alone_and_bad_input_changes_nothing()
    {
        var world = new PhysicsWorld2D();
        var a = world.Add(new Body2D(Vector2.Zero, new Vector2(20, 20)));
        // Overlaps a by 15, yet no dynamic body is involved, so a step must not separate them.
        var b = world.Add(new Body2D(new Vector2(5, 0), new Vector2(20, 20)));
        // The bad size becomes zero. The NaN in x cancels the whole velocity: if only x were
        // dropped, the valid step of 0.02 would still move y by 0.02.
        var wild = world.Add(new Body2D(new Vector2(300, 0), new Vector2(float.NaN, -4), BodyType2D.Dynamic) { Velocity = new Vector2(float.NaN, 1) });
        world.Step(0.02f);
        // A NaN or negative time step must leave the world as it was.
        world.Step(float.NaN);
        world.Step(-1f);
        Assert.Equal(Vector2.Zero, a.Position);
        Assert.Equal(new Vector2(5, 0), b.Position);
        Assert.Equal(new Vector2(300, 0), wild.Position);
        Assert.Equal(Vector2.Zero, wild.Size);
    }
}

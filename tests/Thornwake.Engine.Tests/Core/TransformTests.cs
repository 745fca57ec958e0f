/*
 * Pins down the rotation conventions of Quat and the way Transform combines poses through a
 * hierarchy. The first half tests Quat alone by rotating known axes or comparing rotations; the
 * second half builds small object trees inside a ClientContext and checks world and local values,
 * re-parenting and sibling order. Vectors are compared through Near, since the trigonometry leaves
 * small rounding errors.
 */
using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Engine.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The combined cases fix the order as roll, pitch, yaw. For (90, 90, 0), pitch sends forward
    /// to down and yaw leaves it there; with yaw first, forward would become right, and pitch about
    /// that axis would leave it at right.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerCases => new()
    {
        // euler degrees, vector, expected image
        { new(0, 90, 0), Vec.Forward, Vec.Right },     // yaw turns forward toward right, about the vertical axis
        { new(0, -90, 0), Vec.Forward, Vec.Left },
        { new(90, 0, 0), Vec.Forward, Vec.Down },      // positive pitch looks down
        { new(-90, 0, 0), Vec.Forward, Vec.Up },
        { new(0, 0, 90), Vec.Right, Vec.Up },          // roll
        { new(90, 90, 0), Vec.Forward, Vec.Down },     // pitch applied before yaw
        { new(0, 90, 90), Vec.Right, Vec.Up },         // roll before yaw keeps it vertical
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_follow_the_engine_convention(Vector3 euler, Vector3 v, Vector3 expected)
        => Near(expected, Vector3.Transform(v, Quat.Euler(euler)));

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 5)]
    [InlineData(10, 200, 300)]
    [InlineData(89, 123, 0)]
    public void Euler_round_trips(float x, float y, float z)
    {
        // Compares the rotations and not the angles, because different Euler triples can describe
        // the same rotation.
        var q = Quat.Euler(x, y, z);
        var back = Quat.ToEuler(q);
        Assert.True(Quat.Angle(q, Quat.Euler(back)) < 0.05f, $"{back}");
        Assert.InRange(back.X, 0f, 360f);
    }

    [Fact]
    public void Looking_straight_down_folds_roll_into_yaw()
    {
        // At a pitch of 90 degrees, yaw and roll turn about the same axis and cannot be separated,
        // so only the resulting rotation can be expected to survive the round trip.
        var q = Quat.Euler(90, 30, 20);
        Assert.True(Quat.Angle(q, Quat.Euler(Quat.ToEuler(q))) < 0.05f);
    }

    [Fact]
    public void Look_rotation_points_forward_and_keeps_up()
    {
        var q = Quat.LookRotation(new Vector3(1, 0, 1));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vec.Forward, q));
        Near(Vec.Up, Vector3.Transform(Vec.Up, q));
        Assert.Equal(45f, Quat.ToEuler(q).Y, 2);
    }

    [Fact]
    public void Quaternion_angle_treats_nearly_equal_rotations_as_zero()
    {
        // A turn of 0.01 degrees must come out as exactly 0, not merely as something small.
        Assert.Equal(0f, Quat.Angle(Quaternion.Identity, Quat.Euler(0, 0.01f, 0)));
        Assert.Equal(90f, Quat.Angle(Quaternion.Identity, Quat.Euler(0, 90, 0)), 2);
    }

    [Fact]
    public void World_and_local_poses_through_a_parent()
    {
        var ctx = new ClientContext();
        ctx.Run(() =>
        {
            var parent = new GameObject("p");
            parent.Transform.Position = new Vector3(10, 0, 0);
            parent.Transform.Rotation = Quat.Euler(0, 90, 0);
            parent.Transform.LocalScale = new Vector3(2, 2, 2);
            var child = new GameObject("c", parent.Transform);
            child.Transform.LocalPosition = new Vector3(0, 0, 1);

            Near(new Vector3(12, 0, 0), child.Transform.Position); // forward of the parent is +X, scaled by 2
            Near(Vec.Right, child.Transform.Forward);
            Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));
            Near(Vec.Right, parent.Transform.TransformDirection(Vec.Forward));

            child.Transform.Position = new Vector3(10, 4, 0);
            // The world offset from the parent is 4 upward, and the parent's scale of 2 halves it
            // in local space.
            Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);

            // keeping the world pose when re-parenting
            var other = new GameObject("o");
            other.Transform.Position = new Vector3(-5, 0, 0);
            // The new parent has no rotation or scale of its own, so keeping the world pose means
            // the child must take over the old parent's 90 degree yaw and scale of 2 as local
            // values.
            child.Transform.SetParent(other.Transform, worldPositionStays: true);
            Near(new Vector3(10, 4, 0), child.Transform.Position);
            Near(Vec.Right, child.Transform.Forward);
            Near(new Vector3(2, 2, 2), child.Transform.LossyScale, 1e-3f); // the inherited scale is kept too

            child.Transform.SetParent(parent.Transform, worldPositionStays: false);
            // Under "other" at x = -5 the local x was 10 - (-5) = 15. That number is carried over
            // unchanged, so this time the world position moves.
            Near(new Vector3(15, 4, 0), child.Transform.LocalPosition); // the local pose is kept
        });
    }

    [Fact]
    public void Sibling_order_and_cycles()
    {
        var ctx = new ClientContext();
        ctx.Run(() =>
        {
            var root = new GameObject("root");
            var a = new GameObject("a", root.Transform);
            var b = new GameObject("b", root.Transform);
            var c = new GameObject("c", root.Transform);
            c.Transform.SetAsFirstSibling();
            Assert.Equal(["c", "a", "b"], root.Transform.Children.Select(t => t.Name));
            a.Transform.SetAsLastSibling();
            Assert.Equal(["c", "b", "a"], root.Transform.Children.Select(t => t.Name));
            Assert.Equal(1, b.Transform.SiblingIndex);
            Assert.Same(b.Transform, root.Transform.Find("b"));
            // "a" is a child of root, so this would make root its own ancestor.
            Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(a.Transform));
        });
    }
}

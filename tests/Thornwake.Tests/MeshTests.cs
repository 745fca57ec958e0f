using System.Numerics;
using Thornwake.Engine;
using Thornwake.Rendering;

namespace Thornwake.Tests;

public sealed class MeshTests
{
    /// <summary>
    /// Plane is left out: it is flat and centred on the origin, so its normal is at right angles to
    /// every point on it and the test below would get 0.
    /// </summary>
    public static TheoryData<MeshShape> ConvexShapes => new() { MeshShape.Box, MeshShape.Sphere, MeshShape.Cylinder, MeshShape.Cone, MeshShape.Capsule };

    [Theory]
    [MemberData(nameof(ConvexShapes))]
    public void Every_triangle_of_a_built_in_shape_faces_outward(MeshShape shape)
    {
        var m = Shapes.Build(shape);
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Vertices[m.Indices[i]]; var b = m.Vertices[m.Indices[i + 1]]; var c = m.Vertices[m.Indices[i + 2]];
            // Corners (1,0,0), (0,1,0), (0,0,1) give the normal (1,1,1); its dot product with
            // their mean is 1, so they face outward. Swapping two corners flips the sign.
            var n = Vector3.Cross(b - a, c - a);
            // A triangle collapsed to a line or point has no direction to judge.
            if (n.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f) > 0, $"{shape} triangle {i / 3} faces inward");
        }
    }

    [Theory]
    [InlineData(MeshShape.Box, 1f, 1f)]
    [InlineData(MeshShape.Sphere, 1f, 1f)]
    [InlineData(MeshShape.Cylinder, 1f, 2f)]
    [InlineData(MeshShape.Cone, 1f, 2f)]
    [InlineData(MeshShape.Capsule, 1f, 2f)]
    [InlineData(MeshShape.Plane, 10f, 0f)]
    public void Built_in_shapes_have_the_engine_sizes(MeshShape shape, float width, float height)
    {
        var m = Shapes.Build(shape);
        var min = m.Vertices.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
        var max = m.Vertices.Aggregate(new Vector3(float.MinValue), Vector3.Max);
        // The tolerance leaves room for round shapes whose flat facets fall slightly short of the
        // true radius.
        Assert.Equal(width, max.X - min.X, 0.02f);
        Assert.Equal(width, max.Z - min.Z, 0.02f);
        Assert.Equal(height, max.Y - min.Y, 0.02f);
        Assert.Equal(0f, (min.Y + max.Y) / 2, 0.02f);
    }

    [Theory]
    [InlineData(TreeKind.Pine)]
    [InlineData(TreeKind.Oak)]
    [InlineData(TreeKind.Birch)]
    [InlineData(TreeKind.Bush)]
    public void Farther_tree_levels_are_lighter_and_reach_the_ground(TreeKind kind)
    {
        // Starts at the maximum so that level 0 passes; from there each level must have strictly
        // fewer triangles than the one before.
        int last = int.MaxValue;
        for (int lod = 0; lod < Foliage.TreeLevels; lod++)
        {
            var m = Foliage.Tree(kind, lod);
            int tris = m.Indices.Length / 3;
            Assert.True(tris < last, $"{kind} level {lod} has {tris} triangles, not fewer than level {lod - 1}");
            last = tris;
            // The lowest vertex may sink a little into the ground or hover just above it.
            Assert.InRange(m.Vertices.Min(v => v.Y), -0.3f, 0.25f);
            Assert.True(m.Colors is { } c && c.Length == m.Vertices.Length);
            Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 0.01f));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void A_far_stand_in_is_light_wraps_its_mesh_and_keeps_its_colour(int seed)
    {
        // A detailed lumpy stone, as the map's rocks are.
        var b = new MeshBuilder { Color = new Color(0.5f, 0.48f, 0.45f) };
        b.Ellipsoid(new Vector3(0, 0.3f, 0), new Vector3(0.6f, 0.42f, 0.5f), 20, 12);
        // Scales each point's distance from the centre by 0.85 to 1.15. The surface moves, so the
        // normals have to be worked out again before the mesh is taken.
        b.Displace(0, p => new Vector3(0, 0.3f, 0) + (p - new Vector3(0, 0.3f, 0)) * (1f + 0.15f * MathF.Sin(p.X * 9f + seed) * MathF.Cos(p.Z * 7f - seed)));
        b.RecalculateNormals();
        var rock = b.ToMesh();
        var far = FarProxy.Build(rock);

        Assert.True(far.Indices.Length * 4 < rock.Indices.Length, $"{far.Indices.Length / 3} triangles for a mesh of {rock.Indices.Length / 3}");
        Assert.All(far.Normals, n => Assert.Equal(1f, n.Length(), 0.01f));
        // Each of its vertices lies on the mesh's outer extent, so the blob covers the rock rather than shrinking inside it.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in rock.Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var centre = (min + max) / 2;
        Assert.All(far.Vertices, v =>
        {
            var d = Vector3.Normalize(v - centre);
            // The farthest the rock reaches in this vertex's direction, seen from the middle of
            // its bounding box. A smaller value for the vertex would let the rock stick out; a
            // larger one would make the blob too big.
            float reach = rock.Vertices.Max(p => Vector3.Dot(p - centre, d));
            Assert.Equal(reach, Vector3.Dot(v - centre, d), 0.01f);
        });
        float grey = rock.Colors!.Average(c => c.R);
        Assert.All(far.Colors!, c => Assert.Equal(grey, c.R, 0.01f));
    }

    [Fact]
    public void Rocks_differ_by_seed_and_have_no_broken_normals()
    {
        var a = Foliage.Rock(1);
        var b = Foliage.Rock(2);
        Assert.NotEqual(a.Vertices, b.Vertices);
        Assert.All(a.Normals, n => Assert.False(float.IsNaN(n.X) || float.IsNaN(n.Y) || float.IsNaN(n.Z)));
        // A rock may reach 0.05 below zero; the last 0.001 is for rounding.
        Assert.True(a.Vertices.Min(v => v.Y) >= -0.051f);
    }

    [Fact]
    public void Appending_a_mirrored_copy_keeps_faces_outward()
    {
        var box = new MeshBuilder();
        box.Box(Vector3.Zero, Vector3.One);
        var merged = new MeshBuilder();
        // A negative scale on one axis turns the winding round, so Append has to reverse the
        // triangles. The scale applies first, then the move to x = 3, which is why that centre is
        // subtracted below.
        merged.Append(box.ToMesh(), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(3, 0, 0));
        var m = merged.ToMesh();
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Vertices[m.Indices[i]]; var b = m.Vertices[m.Indices[i + 1]]; var c = m.Vertices[m.Indices[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f - new Vector3(3, 0, 0)) > 0);
        }
    }
}

/*
 * Holds Space, which turns engine coordinates into OpenGL's, to the engine's own results. The
 * tests combine Space.View and Space.Perspective into one matrix and send points through it,
 * mostly with Space.ToWindow. They compare pixels with the engine camera, reject points behind it,
 * and pin the depth range and the winding of front faces. A sign changed in one matrix can
 * therefore break several of them at once.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Rendering;

namespace Thornwake.Tests;

/// <summary>The one engine-to-OpenGL conversion: the picture must be the engine's own projection.</summary>
public sealed class SpaceTests : IDisposable
{
    readonly ClientContext _ctx = new(new ClientOptions { Seed = 7 });
    public void Dispose() => _ctx.Dispose();

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(20f, 35f, 0f)]
    [InlineData(-15f, 200f, 10f)]
    [InlineData(60f, -90f, -5f)]
    public void Projected_points_land_where_the_engine_camera_says(float pitch, float yaw, float roll)
    {
        _ctx.Run(() =>
        {
            var go = new GameObject("cam");
            var cam = go.AddComponent<Engine.Rendering.Camera>(c => { c.FieldOfView = 60; c.PixelWidth = 1280; c.PixelHeight = 720; c.NearClip = 0.1f; c.FarClip = 500; });
            go.Transform.Position = new Vector3(3, 2, -4);
            go.Transform.Rotation = Quat.Euler(pitch, yaw, roll);
            // System.Numerics multiplies row vectors from the left, so the view comes before the
            // projection. The angle, aspect and clip distances must equal those given to the
            // camera above, or the two pictures can't agree.
            var vp = Space.View(go.Transform.Position, go.Transform.Rotation) * Space.Perspective(60, 1280f / 720f, 0.1f, 500);
            // The fixed seed gives the same 200 points on every run.
            var rng = new Random(3);
            int checkedPoints = 0;
            for (int i = 0; i < 200; i++)
            {
                // Depth runs from 1 to 41, well within the clip planes at 0.1 and 500, so every
                // point must project. Sideways the points may lie outside the window, and ToWindow
                // has to accept those too.
                var local = new Vector3((float)rng.NextDouble() * 20 - 10, (float)rng.NextDouble() * 12 - 6, (float)rng.NextDouble() * 40 + 1);
                var world = go.Transform.TransformPoint(local);
                var engine = cam.WorldToScreenPoint(world);
                Assert.True(Space.ToWindow(world, vp, 1280, 720, out var pixel));
                // The engine counts screen rows from the bottom, the window from the top.
                Assert.Equal(engine.X, pixel.X, 0.05f);
                Assert.Equal(720 - engine.Y, pixel.Y, 0.05f);
                checkedPoints++;
            }
            Assert.Equal(200, checkedPoints);
        });
    }

    [Fact]
    public void Points_behind_the_camera_do_not_project()
    {
        var vp = Space.View(Vector3.Zero, Quaternion.Identity) * Space.Perspective(60, 16f / 9f, 0.1f, 100);
        // The unrotated camera looks along +z, so -5 lies behind it and 5 straight ahead, in the
        // exact centre.
        Assert.False(Space.ToWindow(new Vector3(0, 0, -5), vp, 1280, 720, out _));
        Assert.True(Space.ToWindow(new Vector3(0, 0, 5), vp, 1280, 720, out var centre));
        Assert.Equal(new Vector2(640, 360), centre);
    }

    [Fact]
    public void Depth_runs_from_minus_one_at_the_near_plane_to_one_at_the_far_plane()
    {
        var p = Space.Perspective(60, 1f, 0.5f, 100f);
        var view = Space.View(Vector3.Zero, Quaternion.Identity);
        // With the camera at the origin, z is the distance ahead, and dividing by W gives the
        // normalised depth.
        float Depth(float z) { var c = Vector4.Transform(new Vector4(0, 0, z, 1), view * p); return c.Z / c.W; }
        Assert.Equal(-1f, Depth(0.5f), 1e-4f);
        Assert.Equal(1f, Depth(100f), 1e-3f);
        // Perspective depth isn't linear: 10 gives about 0.91 and 20 about 0.96. Between the
        // planes only the order is checked.
        Assert.True(Depth(10f) < Depth(20f));
    }

    [Fact]
    public void Engine_front_faces_reach_the_screen_clockwise_so_culling_keeps_them()
    {
        // A box face toward the camera, built the engine's way, seen through the conversion.
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0, 5), Vector3.One);
        var mesh = b.ToMesh();
        var vp = Space.View(Vector3.Zero, Quaternion.Identity) * Space.Perspective(60, 1f, 0.1f, 100);
        int facing = 0;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]]; var c1 = mesh.Vertices[mesh.Indices[i + 1]]; var c2 = mesh.Vertices[mesh.Indices[i + 2]];
            var n = Vector3.Cross(c1 - a, c2 - a);
            // -a points from the corner to the camera, so a positive dot product means that the
            // triangle's normal leans towards it.
            if (Vector3.Dot(n, -a) <= 0) continue; // faces away from the camera at the origin
            facing++;
            // The single & evaluates all three calls; with && the compiler would not accept pb and
            // pc as assigned below.
            Assert.True(Space.ToWindow(a, vp, 100, 100, out var pa) & Space.ToWindow(c1, vp, 100, 100, out var pb) & Space.ToWindow(c2, vp, 100, 100, out var pc));
            // OpenGL window rows go up: flip ours (rows go down) before taking the signed area.
            float area = (pb.X - pa.X) * (-(pc.Y - pa.Y)) - (-(pb.Y - pa.Y)) * (pc.X - pa.X);
            // Negative means clockwise with rows counted upwards. Window points (0,0), (10,0) and
            // (10,10) go right and then down, and give 10 * -10 - 0 = -100.
            Assert.True(area < 0, "a front face would reach OpenGL counter-clockwise and be culled");
        }
        // Only the near side of a box centred on the view axis faces the camera, and it has two
        // triangles. The count also proves that the loop tested something.
        Assert.Equal(2, facing);
        Assert.Equal(0, Space.CullEngineBackFaces); // rlgl's "cull front" drops counter-clockwise faces
    }
}

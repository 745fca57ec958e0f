/*
 * Builds the objects that physics tests need and compares floating-point results within a
 * tolerance. The builders create a GameObject, place it and add its collider, and Crate and
 * FlatTerrain are built on top of Box and Terrain. Tests in this namespace import the class with
 * using static and call the builders inside ClientContext.Run.
 */
using System.Numerics;

namespace Thornwake.Engine.Tests.Physics;

using Terrain = Thornwake.Engine.Terrain.Terrain;

/// <summary>Small builders for physics scenes.</summary>
static class PhysicsKit
{
    /// <summary>
    /// The delta handed to Loop.Step for one frame, shared so that tests advance in equal steps; 50
    /// of them add up to 1.
    /// </summary>
    public const float Step = 0.02f;

    public static GameObject Box(Vector3 position, Vector3 size, Quaternion? rotation = null, int layer = 0, bool trigger = false, string name = "box")
    {
        var go = new GameObject(name) { Layer = layer };
        // The rotation is nullable because Quaternion.Identity is no compile-time constant and
        // can't be a default argument, and a default Quaternion is all zeros, which is no
        // rotation.
        go.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        go.AddComponent<BoxCollider>(b => { b.Size = size; b.IsTrigger = trigger; });
        return go;
    }

    public static GameObject Sphere(Vector3 position, float radius, int layer = 0, bool trigger = false, string name = "sphere")
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>(s => { s.Radius = radius; s.IsTrigger = trigger; });
        return go;
    }

    /// <summary>A terrain whose low corner is at <paramref name="origin"/>, heights in world units from a function of local (x, z).</summary>
    public static Terrain Terrain(Vector3 origin, float size, float maxHeight, int resolution, Func<float, float, float> worldHeight, string name = "terrain")
    {
        var data = new TerrainData(resolution, new Vector3(size, maxHeight, size));
        // SetHeights works in fractions of the terrain's size. For size 64, maxHeight 20 and a
        // height of x / 4, nx = 0.5 gives x = 32, height 8 and a stored 0.4. Keep worldHeight
        // between 0 and maxHeight, and maxHeight above 0.
        data.SetHeights((nx, nz) => worldHeight(nx * size, nz * size) / maxHeight);
        var go = new GameObject(name);
        go.Transform.Position = origin;
        var terrain = go.AddComponent<Terrain>(t => t.TerrainData = data);
        // Gets no data of its own here; the heights are set on the Terrain beside it.
        go.AddComponent<TerrainCollider>();
        return terrain;
    }

    /// <summary>
    /// The default origin centres the square on the world origin; a given origin is the low corner.
    /// The maximum height is at least 2, so a height of 0 doesn't divide by zero, and a height of 5
    /// is stored as 0.5 of 10.
    /// </summary>
    public static Terrain FlatTerrain(float height = 0f, float size = 100f, Vector3? origin = null)
        => Terrain(origin ?? new Vector3(-size / 2f, 0f, -size / 2f), size, MathF.Max(height, 1f) * 2f, 33, (_, _) => height);

    /// <summary>
    /// Returns the Rigidbody and not the GameObject, unlike Box, which supplies the object and its
    /// collider.
    /// </summary>
    public static Rigidbody Crate(Vector3 position, Vector3 size, float mass = 1f, Quaternion? rotation = null, string name = "crate")
    {
        var go = Box(position, size, rotation, name: name);
        return go.AddComponent<Rigidbody>(r => r.Mass = mass);
    }

    /// <summary>
    /// Runs whole frames of the context's loop; a count of zero or less does nothing.
    /// </summary>
    public static void Steps(ClientContext ctx, int count)
    {
        for (int i = 0; i < count; i++) ctx.Loop.Step(Step);
    }

    /// <summary>
    /// Measures the straight-line distance, not each axis by itself. A NaN in either vector fails,
    /// because the comparison is then false.
    /// </summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");

    /// <summary>
    /// The tolerance is inclusive, and NaN on either side fails here too.
    /// </summary>
    public static void AssertNear(float expected, float actual, float tolerance)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");
}

using System.Numerics;
using Thornwake.Engine;
using EngineColor = Thornwake.Engine.Mathematics.Color;

namespace Thornwake.Rendering;

/// <summary>
/// Light stand-ins for small detailed meshes (rocks, items) seen from afar: a low blob wrapped
/// round the mesh (each of its vertices pushed out to the mesh's farthest extent in its
/// direction from the centre), in the mesh's mean colour. A few dozen triangles in place of hundreds.
/// </summary>
public static class FarProxy
{
    /// <summary>Meshes with more triangles than this get a stand-in.</summary>
    public const int MinTriangles = 96;
    /// <summary>Only objects up to this radius (mesh units): a stand-in of a house would show as a blob.</summary>
    public const float MaxRadius = 2.5f;

    public static bool Wanted(GpuMesh mesh) => mesh.Triangles > MinTriangles && mesh.Radius <= MaxRadius;

    public static Mesh Build(Mesh source)
    {
        var verts = source.Vertices;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in verts) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var centre = (min + max) * 0.5f;
        var half = Vector3.Max((max - min) * 0.5f, new Vector3(1e-3f));
        var colour = Vector4.Zero;
        if (source.Colors is { Length: > 0 } cs)
        {
            foreach (var c in cs) colour += new Vector4(c.R, c.G, c.B, c.A);
            colour /= cs.Length;
        }
        else colour = Vector4.One;
        var b = new MeshBuilder { Color = new EngineColor(colour.X, colour.Y, colour.Z, colour.W) };
        b.Ellipsoid(centre, half, 7, 4);
        b.Displace(0, p =>
        {
            var d = p - centre;
            if (d.LengthSquared() < 1e-12f) return p;
            d = Vector3.Normalize(d);
            float reach = 0f;
            foreach (var v in verts) reach = MathF.Max(reach, Vector3.Dot(v - centre, d));
            return centre + d * MathF.Max(reach, 1e-3f);
        });
        b.RecalculateNormals();
        var mesh = b.ToMesh();
        // The seam's spare vertex at each pole belongs to no face: point it outward too.
        for (int i = 0; i < mesh.Normals.Length; i++)
            if (mesh.Normals[i].LengthSquared() < 0.5f) mesh.Normals[i] = Vector3.Normalize(mesh.Vertices[i] - centre + new Vector3(0, 1e-6f, 0));
        return mesh;
    }
}

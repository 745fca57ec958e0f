using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Game.World.Content;

/// <summary>
/// Boulder meshes: a subdivided icosahedron about 1 across, pushed in and out by smooth noise,
/// flattened underneath and drawn with flat faces, grey with moss on the faces turned up.
/// A few variants are made once per process and shared by every rock. The stone texture
/// darkens what it covers by about half, so renderers of these meshes brighten them with
/// their colour (see <see cref="Tint"/>).
/// </summary>
public static class RockMeshes
{
    public const int VariantCount = 6;

    /// <summary>The renderer colour that shows the boulders at their own brightness under the stone texture.</summary>
    public static readonly Color Tint = new(0.92f, 0.92f, 0.92f);

    static readonly Lazy<Mesh[]> s_variants = new(() => Enumerable.Range(0, VariantCount).Select(Create).ToArray());

    /// <summary>The shared boulder of variant <paramref name="index"/> (any integer; wraps).</summary>
    public static Mesh Variant(int index) => s_variants.Value[((index % VariantCount) + VariantCount) % VariantCount];

    /// <summary>Builds the boulder of <paramref name="seed"/>: vertices within about 0.5 of the origin, the bottom near -0.3.</summary>
    public static Mesh Create(int seed)
    {
        var (points, faces) = Icosphere(2);
        var rng = new Random(7919 + seed * 104729);
        float ox = (float)rng.NextDouble() * 50f, oy = (float)rng.NextDouble() * 50f, oz = (float)rng.NextDouble() * 50f;
        var stretch = new Vector3(0.85f + (float)rng.NextDouble() * 0.35f, 0.65f + (float)rng.NextDouble() * 0.3f, 0.85f + (float)rng.NextDouble() * 0.35f);
        for (int i = 0; i < points.Count; i++)
        {
            var d = points[i];
            float n = Noise3(d.X * 1.5f + ox, d.Y * 1.5f + oy, d.Z * 1.5f + oz) * 0.6f
                    + Noise3(d.X * 3.7f + oy, d.Y * 3.7f + oz, d.Z * 3.7f + ox) * 0.28f
                    + Noise3(d.X * 8.3f + oz, d.Y * 8.3f + ox, d.Z * 8.3f + oy) * 0.12f;
            var p = d * (0.5f * (0.6f + 0.75f * n)) * stretch;
            if (p.Y < -0.22f) p.Y = -0.22f - (p.Y + 0.22f) * 0.25f;
            points[i] = p;
        }

        var verts = new Vector3[faces.Count * 3];
        var normals = new Vector3[verts.Length];
        var colors = new Color[verts.Length];
        var uvs = new Vector2[verts.Length];
        var idx = new int[verts.Length];
        var grey = new Vector3(0.8f, 0.79f, 0.76f);
        var moss = new Vector3(0.5f, 0.58f, 0.34f);
        for (int f = 0; f < faces.Count; f++)
        {
            var (a, b, c) = faces[f];
            var pa = points[a]; var pb = points[b]; var pc = points[c];
            // Front faces: the cross product of the first two edges points out of the rock.
            var n = Vector3.Cross(pb - pa, pc - pa);
            if (Vector3.Dot(n, pa + pb + pc) < 0) { (pb, pc) = (pc, pb); n = -n; }
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            float up = Mathf.Clamp01((n.Y - 0.7f) / 0.25f);
            float shade = 0.88f + 0.12f * (float)rng.NextDouble();
            var col = Vector3.Lerp(grey, moss, up * 0.55f) * shade;
            int k = f * 3;
            verts[k] = pa; verts[k + 1] = pb; verts[k + 2] = pc;
            for (int j = 0; j < 3; j++)
            {
                var v = verts[k + j];
                normals[k + j] = n;
                colors[k + j] = new Color(MathF.Min(1f, col.X), MathF.Min(1f, col.Y), MathF.Min(1f, col.Z));
                uvs[k + j] = new Vector2(v.X + v.Z * 0.7f, v.Y + v.Z * 0.3f) * 3f;
                idx[k + j] = k + j;
            }
        }
        return new Mesh { Vertices = verts, Normals = normals, Colors = colors, UVs = uvs, Indices = idx };
    }

    /// <summary>Unit sphere points and triangles from an icosahedron split <paramref name="levels"/> times.</summary>
    static (List<Vector3> Points, List<(int, int, int)> Faces) Icosphere(int levels)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var points = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < points.Count; i++) points[i] = Vector3.Normalize(points[i]);
        var faces = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int l = 0; l < levels; l++)
        {
            var mid = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (mid.TryGetValue(key, out int m)) return m;
                points.Add(Vector3.Normalize(points[a] + points[b]));
                return mid[key] = points.Count - 1;
            }
            var next = new List<(int, int, int)>(faces.Count * 4);
            foreach (var (a, b, c) in faces)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.Add((a, ab, ca)); next.Add((b, bc, ab)); next.Add((c, ca, bc)); next.Add((ab, bc, ca));
            }
            faces = next;
        }
        return (points, faces);
    }

    /// <summary>Smooth value noise in 0 ... 1.</summary>
    static float Noise3(float x, float y, float z)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y), zi = (int)MathF.Floor(z);
        float tx = S(x - xi), ty = S(y - yi), tz = S(z - zi);
        float L(int dx, int dy, int dz) => Hash(xi + dx, yi + dy, zi + dz);
        float x00 = Lerp(L(0, 0, 0), L(1, 0, 0), tx), x10 = Lerp(L(0, 1, 0), L(1, 1, 0), tx);
        float x01 = Lerp(L(0, 0, 1), L(1, 0, 1), tx), x11 = Lerp(L(0, 1, 1), L(1, 1, 1), tx);
        return Lerp(Lerp(x00, x10, ty), Lerp(x01, x11, ty), tz);
        static float S(float v) => v * v * (3 - 2 * v);
        static float Lerp(float a, float b, float t) => a + (b - a) * t;
    }

    static float Hash(int x, int y, int z)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + z * 1274126177);
        h = (h ^ (h >> 13)) * 1274126177u;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }
}

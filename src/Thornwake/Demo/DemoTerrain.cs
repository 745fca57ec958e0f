using System.Numerics;
using Thornwake.Engine;
using Thornwake.Rendering;

namespace Thornwake.Demo;

/// <summary>
/// A generated hilly terrain with scattered trees for the demo and benchmark scenes: rolling
/// hills from a few octaves of smooth noise, a flat clearing in the middle, trees kept off
/// the clearing and off steep slopes.
/// </summary>
public sealed class DemoTerrain : Component, ITerrainSurface
{
    float[] _heights = [];
    readonly List<TreePlacement> _trees = new();
    static readonly TreeKind[] s_prototypes = [TreeKind.Pine, TreeKind.Oak, TreeKind.Birch, TreeKind.Bush];

    public Vector3 Origin { get; private set; }
    public Vector2 Extent { get; private set; }
    public int Resolution { get; private set; }
    public IReadOnlyList<TreeKind> Prototypes => s_prototypes;
    public IReadOnlyList<TreePlacement> Trees => _trees;
    public int Version { get; private set; }
    int ITerrainSurface.Layer => GameObject.Layer;
    /// <summary>Radius of the flat clearing round the origin.</summary>
    public float ClearingRadius { get; private set; }

    /// <summary>Builds the height field: <paramref name="size"/> metres square centred on the origin, one sample every <paramref name="spacing"/> metres.</summary>
    public void Generate(float size, float spacing, float hillHeight, float clearingRadius, int seed)
    {
        Resolution = Math.Max(2, (int)MathF.Round(size / spacing) + 1);
        Extent = new Vector2(size, size);
        Origin = new Vector3(-size / 2, 0, -size / 2);
        ClearingRadius = clearingRadius;
        _heights = new float[Resolution * Resolution];
        float sx = seed * 12.9898f % 100f, sz = seed * 78.233f % 100f;
        for (int z = 0; z < Resolution; z++)
            for (int x = 0; x < Resolution; x++)
            {
                float wx = Origin.X + x * spacing, wz = Origin.Z + z * spacing;
                float h = 0, amp = 1, freq = 0.012f, norm = 0;
                for (int o = 0; o < 4; o++)
                {
                    h += amp * Noise(wx * freq + sx, wz * freq + sz);
                    norm += amp; amp *= 0.45f; freq *= 2.1f;
                }
                h = h / norm;
                float r = MathF.Sqrt(wx * wx + wz * wz);
                // The clearing is flat; the ground rises gently away from it, more near the edges.
                float open = Mathf.SmoothStep01((r - clearingRadius) / (clearingRadius * 2.5f));
                float edge = Mathf.SmoothStep01((r - size * 0.3f) / (size * 0.2f));
                _heights[z * Resolution + x] = (h * hillHeight + 0.18f * hillHeight) * open + edge * hillHeight * 0.9f;
            }
        Version++;
    }

    /// <summary>Scatters <paramref name="count"/> trees over the terrain away from the clearing.</summary>
    public void ScatterTrees(int count, int seed, float minRadius)
    {
        var rng = new Random(seed);
        _trees.Clear();
        int guard = count * 20;
        while (_trees.Count < count && guard-- > 0)
        {
            float x = Origin.X + (float)rng.NextDouble() * Extent.X;
            float z = Origin.Z + (float)rng.NextDouble() * Extent.Y;
            float r = MathF.Sqrt(x * x + z * z);
            if (r < minRadius || Slope(x, z) > 0.55f) continue;
            float h = HeightAtWorld(x, z);
            float roll = (float)rng.NextDouble();
            // Pines on the high ground, broadleaves lower, bushes at the forest's edge.
            int kind = r < minRadius + 6 ? 3 : h > 7f ? (roll < 0.85f ? 0 : 2) : roll < 0.4f ? 0 : roll < 0.7f ? 1 : roll < 0.88f ? 2 : 3;
            float size = 0.75f + (float)rng.NextDouble() * 0.6f;
            float g = 0.85f + (float)rng.NextDouble() * 0.3f;
            var tint = new Engine.Color(g * (0.95f + (float)rng.NextDouble() * 0.1f), g, g * (0.9f + (float)rng.NextDouble() * 0.15f));
            _trees.Add(new TreePlacement(kind, new Vector3(x, h - 0.15f, z), size * (0.9f + (float)rng.NextDouble() * 0.2f), size, (float)rng.NextDouble() * 360f, tint));
        }
        Version++;
    }

    public float HeightAt(int x, int z) => _heights[Math.Clamp(z, 0, Resolution - 1) * Resolution + Math.Clamp(x, 0, Resolution - 1)];

    /// <summary>World height of the ground at (x, z), bilinear between samples.</summary>
    public float HeightAtWorld(float x, float z)
    {
        if (Resolution < 2) return Origin.Y;
        float gx = (x - Origin.X) / Extent.X * (Resolution - 1), gz = (z - Origin.Z) / Extent.Y * (Resolution - 1);
        gx = Math.Clamp(gx, 0, Resolution - 1.001f); gz = Math.Clamp(gz, 0, Resolution - 1.001f);
        int ix = (int)gx, iz = (int)gz;
        float tx = gx - ix, tz = gz - iz;
        float a = HeightAt(ix, iz), b = HeightAt(ix + 1, iz), c = HeightAt(ix, iz + 1), d = HeightAt(ix + 1, iz + 1);
        return Origin.Y + Mathf.LerpUnclamped(Mathf.LerpUnclamped(a, b, tx), Mathf.LerpUnclamped(c, d, tx), tz);
    }

    float Slope(float x, float z)
    {
        const float e = 1f;
        float dx = HeightAtWorld(x + e, z) - HeightAtWorld(x - e, z);
        float dz = HeightAtWorld(x, z + e) - HeightAtWorld(x, z - e);
        return MathF.Sqrt(dx * dx + dz * dz) / (2 * e);
    }

    protected override void OnEnable() => TerrainSurfaces.Add(this);
    protected override void OnDisable() => TerrainSurfaces.Remove(this);

    static float Noise(float x, float y)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float tx = x - xi, ty = y - yi;
        tx = tx * tx * (3 - 2 * tx); ty = ty * ty * (3 - 2 * ty);
        float a = Hash(xi, yi), b = Hash(xi + 1, yi), c = Hash(xi, yi + 1), d = Hash(xi + 1, yi + 1);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }
}

using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Demo;

/// <summary>
/// Fills the engine <see cref="Terrain"/> on its object for the demo and benchmark scenes:
/// rolling hills from a few octaves of smooth noise, a flat clearing in the middle, and trees
/// kept off the clearing and off steep slopes.
/// </summary>
public sealed class DemoTerrain : Component
{
    static readonly string[] s_prototypes = ["Pine", "Oak", "Birch", "Bush"];
    const int Pine = 0, Oak = 1, Birch = 2, Bush = 3;

    TerrainData? _data;

    public Terrain Terrain => GetComponent<Terrain>() ?? GameObject.AddComponent<Terrain>();
    public Vector3 Origin => Terrain.GetPosition();
    public Vector2 Extent => _data is null ? Vector2.Zero : new Vector2(_data.Size.X, _data.Size.Z);

    /// <summary>Builds the height field: <paramref name="size"/> metres square centred on the world origin, one sample every <paramref name="spacing"/> metres.</summary>
    public void Generate(float size, float spacing, float hillHeight, float clearingRadius, int seed)
    {
        int res = Math.Max(2, (int)MathF.Round(size / spacing) + 1);
        float maxHeight = hillHeight * 2.2f;
        _data = new TerrainData(res, new Vector3(size, maxHeight, size)) { Name = "Demo ground" };
        _data.TreePrototypes = s_prototypes.Select((n, i) => new TreePrototype { Name = n, Kind = i }).ToArray();
        float sx = seed * 12.9898f % 100f, sz = seed * 78.233f % 100f;
        _data.SetHeights((nx, nz) =>
        {
            float wx = (nx - 0.5f) * size, wz = (nz - 0.5f) * size;
            float h = 0, amp = 1, freq = 0.012f, norm = 0;
            for (int o = 0; o < 4; o++)
            {
                h += amp * Noise(wx * freq + sx, wz * freq + sz);
                norm += amp; amp *= 0.45f; freq *= 2.1f;
            }
            h /= norm;
            float r = MathF.Sqrt(wx * wx + wz * wz);
            // The clearing is flat; the ground rises gently away from it, more near the edges.
            float open = Mathf.SmoothStep01((r - clearingRadius) / (clearingRadius * 2.5f));
            float edge = Mathf.SmoothStep01((r - size * 0.3f) / (size * 0.2f));
            return ((h * hillHeight + 0.18f * hillHeight) * open + edge * hillHeight * 0.9f) / maxHeight;
        });
        var terrain = Terrain;
        terrain.Transform.Position = new Vector3(-size / 2, 0, -size / 2);
        terrain.TerrainData = _data;
    }

    /// <summary>Scatters <paramref name="count"/> trees over the terrain away from the clearing.</summary>
    public void ScatterTrees(int count, int seed, float minRadius)
    {
        if (_data is null) return;
        var rng = new Random(seed);
        var trees = new List<TreeInstance>(count);
        var size = _data.Size;
        int guard = count * 20;
        while (trees.Count < count && guard-- > 0)
        {
            float nx = (float)rng.NextDouble(), nz = (float)rng.NextDouble();
            float x = Origin.X + nx * size.X, z = Origin.Z + nz * size.Z;
            float r = MathF.Sqrt(x * x + z * z);
            if (r < minRadius || _data.GetSteepness(nx, nz) > 29f) continue;
            float h = _data.GetInterpolatedHeight(nx, nz);
            float roll = (float)rng.NextDouble();
            // Pines on the high ground, broadleaves lower, bushes at the forest's edge.
            int kind = r < minRadius + 6 ? Bush : h > 7f ? (roll < 0.85f ? Pine : Birch) : roll < 0.4f ? Pine : roll < 0.7f ? Oak : roll < 0.88f ? Birch : Bush;
            float scale = 0.75f + (float)rng.NextDouble() * 0.6f;
            float g = 0.85f + (float)rng.NextDouble() * 0.3f;
            trees.Add(new TreeInstance
            {
                PrototypeIndex = kind,
                Position = new Vector3(nx, (h - 0.15f) / MathF.Max(1e-3f, size.Y), nz),
                WidthScale = scale * (0.9f + (float)rng.NextDouble() * 0.2f),
                HeightScale = scale,
                Rotation = (float)rng.NextDouble() * MathF.Tau,
                Color = new Engine.Mathematics.Color(g * (0.95f + (float)rng.NextDouble() * 0.1f), g, g * (0.9f + (float)rng.NextDouble() * 0.15f)),
                LightmapColor = Engine.Mathematics.Color.White,
            });
        }
        _data.TreeInstances = trees.ToArray();
    }

    /// <summary>World height of the ground at (x, z).</summary>
    public float HeightAtWorld(float x, float z) => Origin.Y + Terrain.SampleHeight(new Vector3(x, 0, z));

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

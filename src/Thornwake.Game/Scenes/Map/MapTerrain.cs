using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Game.Scenes.Map;

/// <summary>
/// The shape of the map's land for a seed, as a height in world units at each point of the
/// X/Z plane (the map is centred on the world origin): rolling hills, mountains along the
/// north, higher ground at the east and west edges, a sea along the south behind a gentle
/// beach, and a lake in the middle.
/// </summary>
public sealed class MapTerrain
{
    public const float Size = 512f;
    public const float HalfSize = Size / 2f;
    /// <summary>Height of the top of the terrain's height range.</summary>
    public const float MaxHeight = 64f;
    /// <summary>Height of the water's surface, sea and lake alike.</summary>
    public const float WaterLevel = 10f;
    /// <summary>Samples along each side (2 m apart).</summary>
    public const int Resolution = 257;

    public static readonly Vector2 LakeCentre = new(60f, 20f);
    const float LakeRadius = 52f;
    /// <summary>Any water nearer than this to <see cref="LakeCentre"/> is the lake's (the shore's widest bulge included), the rest is sea.</summary>
    public const float LakeReach = LakeRadius + 30f;

    readonly float _sx, _sz, _mx, _mz, _cx;

    public MapTerrain(int seed)
    {
        Seed = seed;
        var rng = new Random(unchecked(seed * 7919 + 17));
        _sx = (float)rng.NextDouble() * 1000f;
        _sz = (float)rng.NextDouble() * 1000f;
        _mx = (float)rng.NextDouble() * 1000f;
        _mz = (float)rng.NextDouble() * 1000f;
        _cx = (float)rng.NextDouble() * 1000f;
    }

    public int Seed { get; }

    /// <summary>Ground height at world (x, z).</summary>
    public float Height(float x, float z)
    {
        // Rolling hills.
        float h = 19f + 34f * (Fbm(x * 0.0075f + _sx, z * 0.0075f + _sz, 5) - 0.5f);

        // Mountains along the north and higher ground at the east and west edges.
        float north = Mathf.SmoothStep01((z - 80f) / 160f);
        h += north * (14f + 34f * Fbm(x * 0.012f + _mx, z * 0.012f + _mz, 3));
        float side = Mathf.SmoothStep01((MathF.Abs(x) - 185f) / 65f);
        h += side * (10f + 14f * Fbm(x * 0.02f + _mz, z * 0.02f + _mx, 2));

        // The lake: a bowl under the water with shores rising gently round it.
        var fromLake = new Vector2(x, z) - LakeCentre;
        float r = fromLake.Length();
        float angle = MathF.Atan2(fromLake.Y, fromLake.X);
        float radius = LakeRadius + 10f * MathF.Sin(3f * angle + 1f) + 6f * MathF.Sin(5f * angle + 2f + _cx);
        float s = r / radius;
        if (s < 1.7f)
        {
            float lake = s < 1f ? WaterLevel - 0.6f - 5.5f * (1f - s * s) : WaterLevel - 0.6f + (s - 1f) * radius * 0.16f;
            float w = 1f - Mathf.SmoothStep01((s - 0.9f) / 0.8f);
            h += (MathF.Min(lake, h) - h) * w;
        }

        // The sea along the south: a beach rising from the water, the sea floor falling away.
        float d = z - CoastZ(x);
        if (d < 0f) h = MathF.Max(1.5f, WaterLevel - 0.5f + d * 0.12f);
        else
        {
            float beach = WaterLevel - 0.5f + d * 0.12f;
            float inland = Mathf.SmoothStep01(d / 75f);
            h = beach + (h - beach) * inland;
        }
        return Mathf.Clamp(h, 0.5f, MaxHeight - 0.5f);
    }

    /// <summary>Where the sea meets the land along x (the z of the line where the beach begins).</summary>
    public float CoastZ(float x) => -150f + 22f * MathF.Sin(x * 0.013f + 1f) + 24f * (Fbm(x * 0.01f + _cx, 3.7f, 2) - 0.5f);

    /// <summary>Fills <paramref name="data"/> (of <see cref="Size"/> and <see cref="MaxHeight"/>, placed with its low corner at (-HalfSize, 0, -HalfSize)) with the heights.</summary>
    public void Fill(TerrainData data)
        => data.SetHeights((nx, nz) => Height(nx * Size - HalfSize, nz * Size - HalfSize) / MaxHeight);

    /// <summary>Fractal value noise in 0 ... 1: <paramref name="octaves"/> layers, each twice as fine and half as strong.</summary>
    public static float Fbm(float x, float y, int octaves)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Noise(x, y);
            norm += amp;
            amp *= 0.5f;
            x = x * 2.03f + 17.1f;
            y = y * 2.03f + 9.7f;
        }
        return sum / norm;
    }

    /// <summary>Smooth value noise in 0 ... 1 on a unit lattice.</summary>
    public static float Noise(float x, float y)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float tx = x - xi, ty = y - yi;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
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

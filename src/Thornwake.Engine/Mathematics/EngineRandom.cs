using System.Numerics;

namespace Thornwake.Engine.Mathematics;

/// <summary>The client's random numbers: seedable, so a test can replay a run exactly.</summary>
public sealed class EngineRandom
{
    Random _rng;

    public EngineRandom(int seed) => _rng = new Random(seed);

    public void Reseed(int seed) => _rng = new Random(seed);

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _rng.Next(min, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // NextDouble is in [0, 1); stretch to reach 1 so both ends can come out.
        double u = _rng.NextDouble() * (1.0 + 1e-7);
        return (float)Math.Min(max, min + (max - min) * Math.Min(u, 1.0));
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    public bool Chance(float probability) => _rng.NextDouble() < probability;

    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float sq = v.LengthSquared();
                if (sq > 1e-6f) return v / MathF.Sqrt(sq);
            }
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    /// <summary>A rotation drawn uniformly from all rotations.</summary>
    public Quaternion Rotation
    {
        get
        {
            // Shoemake's method.
            double u1 = _rng.NextDouble(), u2 = _rng.NextDouble() * 2 * Math.PI, u3 = _rng.NextDouble() * 2 * Math.PI;
            double a = Math.Sqrt(1 - u1), b = Math.Sqrt(u1);
            return Quaternion.Normalize(new Quaternion((float)(a * Math.Sin(u2)), (float)(a * Math.Cos(u2)), (float)(b * Math.Sin(u3)), (float)(b * Math.Cos(u3))));
        }
    }
}

using System.Numerics;

namespace Thornwake.Engine.Physics;

/// <summary>An axis-aligned box in world space, kept as its two corners.</summary>
public struct Bounds : IEquatable<Bounds>
{
    Vector3 _min, _max;

    public Bounds(Vector3 center, Vector3 size)
    {
        var half = Vector3.Abs(size) * 0.5f;
        _min = center - half;
        _max = center + half;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max)
    {
        var b = default(Bounds);
        b._min = Vector3.Min(min, max);
        b._max = Vector3.Max(min, max);
        return b;
    }

    public Vector3 Min { readonly get => _min; set => _min = value; }
    public Vector3 Max { readonly get => _max; set => _max = value; }
    public Vector3 Center { readonly get => (_min + _max) * 0.5f; set { var e = Extents; _min = value - e; _max = value + e; } }
    /// <summary>Half the size.</summary>
    public Vector3 Extents { readonly get => (_max - _min) * 0.5f; set { var c = Center; var e = Vector3.Abs(value); _min = c - e; _max = c + e; } }
    public Vector3 Size { readonly get => _max - _min; set => Extents = value * 0.5f; }

    public readonly bool Contains(Vector3 p)
        => p.X >= _min.X && p.X <= _max.X && p.Y >= _min.Y && p.Y <= _max.Y && p.Z >= _min.Z && p.Z <= _max.Z;

    public readonly bool Intersects(Bounds other)
        => _min.X <= other._max.X && _max.X >= other._min.X
        && _min.Y <= other._max.Y && _max.Y >= other._min.Y
        && _min.Z <= other._max.Z && _max.Z >= other._min.Z;

    /// <summary>Grows the box to take in <paramref name="p"/>.</summary>
    public void Encapsulate(Vector3 p) { _min = Vector3.Min(_min, p); _max = Vector3.Max(_max, p); }
    public void Encapsulate(Bounds b) { _min = Vector3.Min(_min, b._min); _max = Vector3.Max(_max, b._max); }

    /// <summary>Grows the size by <paramref name="amount"/> on every axis (half of it on each side).</summary>
    public void Expand(float amount) { var h = new Vector3(amount * 0.5f); _min -= h; _max += h; }

    /// <summary>The point of the box nearest to <paramref name="p"/> (p itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, _min, _max);

    public readonly float SqrDistance(Vector3 p) => Vector3.DistanceSquared(p, ClosestPoint(p));

    /// <summary>Distance along the ray to where it enters the box; 0 when it starts inside.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
        => Geometry.RayAabb(ray.Origin, Geometry.InverseDirection(ray.Direction), _min, _max, float.PositiveInfinity, out distance);

    public readonly bool Equals(Bounds other) => _min == other._min && _max == other._max;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(_min, _max);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}

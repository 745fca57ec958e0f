using System.Numerics;

namespace Thornwake.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center, _size = Vector3.One;
    internal Vector3 WorldCenter, WorldHalf;
    internal Quaternion WorldRotation = Quaternion.Identity;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>Full size on each local axis (negative values count as positive).</summary>
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override void UpdateWorldShape()
    {
        var t = Transform;
        WorldCenter = t.TransformPoint(_center);
        WorldRotation = t.Rotation;
        WorldHalf = Vector3.Abs(_size * t.LossyScale) * 0.5f;
        // Box of the turned box: each world axis takes the projections of the three half axes.
        var ax = Vector3.Transform(new Vector3(WorldHalf.X, 0, 0), WorldRotation);
        var ay = Vector3.Transform(new Vector3(0, WorldHalf.Y, 0), WorldRotation);
        var az = Vector3.Transform(new Vector3(0, 0, WorldHalf.Z), WorldRotation);
        var e = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        WorldBounds = Bounds.FromMinMax(WorldCenter - e, WorldCenter + e);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
        => Geometry.RayBox(origin, direction, WorldCenter, WorldRotation, WorldHalf, maxDistance, out distance, out normal);

    internal override ShapeContact SegmentDistance(Vector3 a, Vector3 b, float reach)
    {
        var p = a;
        if (Vector3.DistanceSquared(a, b) > 1e-12f)
        {
            // Search in the box's own frame, where its distance is a cheap function.
            var inv = Quaternion.Conjugate(WorldRotation);
            var f = new BoxAlongSegment(Vector3.Transform(a - WorldCenter, inv), Vector3.Transform(b - WorldCenter, inv), WorldHalf);
            float s = Geometry.MinimiseConvex(ref f);
            p = a + (b - a) * s;
        }
        float d = Geometry.BoxSignedDistance(p, WorldCenter, WorldRotation, WorldHalf, out var surface, out var normal);
        return new ShapeContact { OnShape = surface, OnSegment = p, Normal = normal, Distance = d };
    }

    /// <summary>The eight corners in world space.</summary>
    internal void Corners(Span<Vector3> corners)
    {
        var ax = Vector3.Transform(new Vector3(WorldHalf.X, 0, 0), WorldRotation);
        var ay = Vector3.Transform(new Vector3(0, WorldHalf.Y, 0), WorldRotation);
        var az = Vector3.Transform(new Vector3(0, 0, WorldHalf.Z), WorldRotation);
        int k = 0;
        for (int i = -1; i <= 1; i += 2)
            for (int j = -1; j <= 1; j += 2)
                for (int l = -1; l <= 1; l += 2)
                    corners[k++] = WorldCenter + ax * i + ay * j + az * l;
    }

    /// <summary>Signed distance to an axis-aligned box of half size h at the origin, along local segment a-b.</summary>
    struct BoxAlongSegment(Vector3 a, Vector3 b, Vector3 h) : IScalarFunction
    {
        public readonly float Evaluate(float s)
        {
            var q = Vector3.Abs(a + (b - a) * s) - h;
            float outside = Vector3.Max(q, Vector3.Zero).Length();
            float inside = MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f);
            return outside + inside;
        }
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    internal Vector3 WorldCenter;
    internal float WorldRadius;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    public float Radius
    {
        get => _radius;
        set { _radius = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; ShapeChanged(); }
    }

    internal override ShapeKind Kind => ShapeKind.Sphere;

    internal override void UpdateWorldShape()
    {
        var t = Transform;
        WorldCenter = t.TransformPoint(_center);
        WorldRadius = _radius * ScaleOf(t.LossyScale, true, true, true);
        var e = new Vector3(WorldRadius);
        WorldBounds = Bounds.FromMinMax(WorldCenter - e, WorldCenter + e);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        if (!Geometry.RaySphere(origin, direction, WorldCenter, WorldRadius, maxDistance, out distance)) return false;
        normal = (origin + direction * distance - WorldCenter).Normalized();
        return true;
    }

    internal override ShapeContact SegmentDistance(Vector3 a, Vector3 b, float reach)
        => CapsuleShape.PointContact(WorldCenter, WorldCenter, WorldRadius, a, b);
}

/// <summary>
/// A capsule: a cylinder with round ends, <see cref="Height"/> long in all (ends included)
/// along local axis <see cref="Direction"/> (0 X, 1 Y, 2 Z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;
    internal Vector3 WorldA, WorldB;
    internal float WorldRadius;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    public float Radius
    {
        get => _radius;
        set { _radius = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; ShapeChanged(); }
    }

    /// <summary>Length from end to end, round ends included; never less than twice the radius in effect.</summary>
    public float Height
    {
        get => _height;
        set { _height = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; ShapeChanged(); }
    }

    /// <summary>Local axis of the capsule: 0 X, 1 Y (default), 2 Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's direction is 0 (X), 1 (Y) or 2 (Z).");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override void UpdateWorldShape()
    {
        var t = Transform;
        var s = t.LossyScale;
        var c = t.TransformPoint(_center);
        float axisScale = MathF.Abs(Geometry.Get(s, _direction));
        WorldRadius = _radius * ScaleOf(s, _direction != 0, _direction != 1, _direction != 2);
        float half = MathF.Max(0f, _height * axisScale * 0.5f - WorldRadius);
        var axis = Vector3.Transform(Geometry.Axis(_direction), t.Rotation);
        WorldA = c - axis * half;
        WorldB = c + axis * half;
        WorldBounds = CapsuleShape.BoundsOf(WorldA, WorldB, WorldRadius);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
        => Geometry.RayCapsule(origin, direction, WorldA, WorldB, WorldRadius, maxDistance, out distance, out normal);

    internal override ShapeContact SegmentDistance(Vector3 a, Vector3 b, float reach)
        => CapsuleShape.PointContact(WorldA, WorldB, WorldRadius, a, b);
}

/// <summary>Shared geometry of capsules, spheres (a capsule of zero length) and character controllers.</summary>
static class CapsuleShape
{
    public static Bounds BoundsOf(Vector3 a, Vector3 b, float r)
    {
        var e = new Vector3(r);
        return Bounds.FromMinMax(Vector3.Min(a, b) - e, Vector3.Max(a, b) + e);
    }

    /// <summary>Nearest points of the shape's axis p-q (swept by r) and the query segment a-b.</summary>
    public static ShapeContact PointContact(Vector3 p, Vector3 q, float r, Vector3 a, Vector3 b)
    {
        Geometry.ClosestPointsSegmentSegment(p, q, a, b, out var onAxis, out var onQuery);
        var diff = onQuery - onAxis;
        float len = diff.Length();
        Vector3 n;
        if (len > 1e-6f) n = diff / len;
        else
        {
            // The query touches the axis: leave sideways from the axis, or up for a sphere.
            var axis = q - p;
            var cross = Vector3.Cross(axis, b - a);
            n = cross.LengthSquared() > 1e-12f ? Vector3.Normalize(cross)
                : axis.LengthSquared() > 1e-12f ? Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f * axis.Length() ? Vector3.UnitY : Vector3.UnitX))
                : Vector3.UnitY;
        }
        return new ShapeContact { OnShape = onAxis + n * r, OnSegment = onQuery, Normal = n, Distance = len - r };
    }
}

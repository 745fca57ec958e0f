using System.Numerics;

namespace Thornwake.Engine.Physics;

enum ShapeKind { Box, Sphere, Capsule, HeightField }

/// <summary>Nearest feature between a query segment (or point) and a shape.</summary>
struct ShapeContact
{
    /// <summary>Point on the shape's surface.</summary>
    public Vector3 OnShape;
    /// <summary>Point of the query segment.</summary>
    public Vector3 OnSegment;
    /// <summary>Unit normal out of the shape toward the segment point.</summary>
    public Vector3 Normal;
    /// <summary>Signed distance from the shape to the segment point: negative when the point is inside.</summary>
    public float Distance;
}

/// <summary>
/// A shape that ray casts hit and bodies touch. It takes part while it is enabled on an
/// active object, on the layer of its object, and follows its transform (position,
/// rotation and lossy scale). A collider on an object with a <see cref="Rigidbody"/> (or
/// below one) moves with that body.
/// </summary>
public abstract class Collider : Component
{
    bool _isTrigger;
    PhysicsMaterial? _material;

    private protected Collider() { }

    /// <summary>Triggers report overlaps (<see cref="ITriggerListener"/>) instead of blocking.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Friction and bounciness; null uses <see cref="PhysicsMaterial.Default"/>.</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set => _material = value;
    }

    internal PhysicsMaterial EffectiveMaterial => _material ?? PhysicsMaterial.Default;

    /// <summary>Its object's layer.</summary>
    public int Layer => GameObject.Layer;

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedBody { get; internal set; }

    /// <summary>The world box around the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            if (World is { } w) w.SyncTransforms();
            else UpdateWorldShape();
            return WorldBounds;
        }
    }

    /// <summary>Casts a ray against this collider alone (layers and the trigger flag do not matter).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || !(maxDistance > 0f)) return false;
        if (World is { } w) w.SyncTransforms(); else UpdateWorldShape();
        if (!RaycastShape(ray.Origin, ray.Direction, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit(this, ray.GetPoint(t), n, t);
        return true;
    }

    /// <summary>The point of the collider nearest <paramref name="position"/>; the position itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        if (World is { } w) w.SyncTransforms(); else UpdateWorldShape();
        var c = SegmentDistance(position, position, ClosestPointReach(position));
        return c.Distance <= 0f ? position : c.OnShape;
    }

    /// <summary>The point of <see cref="Bounds"/> nearest <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => Bounds.ClosestPoint(position);

    // ---- world bookkeeping (kept by PhysicsWorld) ----

    internal PhysicsWorld? World;
    internal int ProxyId = -1;
    internal bool Dirty;
    internal Bounds WorldBounds;
    /// <summary>Index in the world's collider list while registered.</summary>
    internal int WorldIndex = -1;
    /// <summary>Set when a moving body owns this collider, so its tree box gets a wider margin.</summary>
    internal bool MovesOften;

    internal abstract ShapeKind Kind { get; }

    /// <summary>Recomputes the world-space shape and <see cref="WorldBounds"/> from the transform.</summary>
    internal abstract void UpdateWorldShape();

    /// <summary>Ray in world space (unit direction); no hit when the origin is inside.</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>
    /// Nearest (or deepest) point of the segment a-b against the shape. Shapes that cannot
    /// answer cheaply far away (height fields) may report any distance of at least
    /// <paramref name="reach"/> when nothing is nearer than that.
    /// </summary>
    internal abstract ShapeContact SegmentDistance(Vector3 a, Vector3 b, float reach);

    /// <summary>A distance within which the nearest surface point to <paramref name="p"/> surely lies.</summary>
    internal virtual float ClosestPointReach(Vector3 p) => 1e30f;

    protected void ShapeChanged()
    {
        if (World is { } w) w.MarkDirty(this);
    }

    protected internal override void OnEnable() => Context.Physics.Register(this);
    protected internal override void OnDisable() => Context.Physics.Unregister(this);
    protected internal override void OnDestroy() => Context.Physics.Forget(this);

    /// <summary>Largest absolute scale of the transform's lossy scale on the given axes.</summary>
    internal static float ScaleOf(Vector3 s, bool x, bool y, bool z)
    {
        float m = 0f;
        if (x) m = MathF.Max(m, MathF.Abs(s.X));
        if (y) m = MathF.Max(m, MathF.Abs(s.Y));
        if (z) m = MathF.Max(m, MathF.Abs(s.Z));
        return m;
    }
}

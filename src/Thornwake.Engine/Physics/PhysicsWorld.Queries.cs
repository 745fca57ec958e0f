/*
 * Answers ray casts, swept sphere and capsule casts, and overlap tests against the world's
 * collider tree. Each query checks its input, calls SyncTransforms, then sends a visitor struct
 * through the tree; the visitor filters every candidate with Passes and runs the exact shape test.
 * Spheres are handled as capsules whose two end centres coincide, so they share the capsule code.
 * Queries that return several results gather them in the world's shared scratch lists, which are
 * copied out and cleared before returning, so only one such query may use a list at a time. Input
 * that fails the checks counts as no hit rather than raising an error.
 */
using System.Numerics;

namespace Thornwake.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Resolved once per query and stored in the visitor, so the global setting is not read again
    /// for each collider. Any value other than Ignore or Collide falls back to that setting.
    /// </summary>
    bool HitsTriggers(QueryTriggers q) => q switch
    {
        QueryTriggers.Ignore => false,
        QueryTriggers.Collide => true,
        _ => QueriesHitTriggers,
    };

    /// <summary>
    /// The filter shared by all visitors, run before the shape test because it is far cheaper.
    /// </summary>
    static bool Passes(Collider c, int layerMask, bool triggers)
    {
        // Read from the object at query time, so a changed layer counts from the next query on.
        int layer = c.GameObject.Layer;
        // The cast turns a negative layer into a huge number, so one comparison checks both ends
        // of the range. The check is needed because C# uses only the low five bits of a shift
        // count: layer 33 would otherwise pass as layer 1. Layer 31 is the sign bit, hence the
        // test against 0 with != and not >.
        return (uint)layer < 32 && (layerMask & (1 << layer)) != 0 && (triggers || !c.IsTrigger);
    }

    /// <summary>
    /// A NaN maxDistance fails the comparison and is refused, while positive infinity, the default,
    /// passes.
    /// </summary>
    static bool ValidRay(Vector3 origin, Vector3 direction, float maxDistance)
        => direction != Vector3.Zero && maxDistance > 0f && Rigidbody.IsFinite(origin) && Rigidbody.IsFinite(direction);

    // ---- ray casts ----

    /// <summary>The nearest collider the ray hits within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
    {
        // Set before the checks so that each early return leaves an empty hit.
        hit = default;
        if (!ValidRay(ray.Origin, ray.Direction, maxDistance)) return false;
        // Has to come before the tree search, or colliders moved since the last sync would be
        // tested where they used to be.
        SyncTransforms();
        // A null Best marks a miss; BestT and BestN mean something only once Best is set.
        var v = new NearestRay { O = ray.Origin, D = ray.Direction, Mask = layerMask, Triggers = HitsTriggers(queryTriggers), BestT = float.PositiveInfinity };
        _tree.RayCast(ray.Origin, ray.Direction, maxDistance, ref v);
        if (v.Best is null) return false;
        hit = new RaycastHit(v.Best, ray.GetPoint(v.BestT), v.BestN, v.BestT);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, queryTriggers);

    public bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => Raycast(ray, out _, maxDistance, layerMask, queryTriggers);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => Raycast(new Ray(origin, direction), out _, maxDistance, layerMask, queryTriggers);

    /// <summary>The first hit between two points.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Physics.DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
    {
        // Dividing by the length makes the direction a unit vector, so the length itself can serve
        // as the distance limit. From (0,0,0) to (0,0,5) the direction is (0,0,1) and the limit 5.
        var d = end - start;
        float len = d.Length();
        hit = default;
        // Equal points have no direction, and dividing by 0 would give NaN.
        if (len <= 0f) return false;
        return Raycast(new Ray(start, d / len), out hit, len, layerMask, queryTriggers);
    }

    public bool Linecast(Vector3 start, Vector3 end, int layerMask = Physics.DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => Linecast(start, end, out _, layerMask, queryTriggers);

    /// <summary>Every collider the ray hits, nearest first (one hit per collider).</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
    {
        CollectRayHits(ray, maxDistance, layerMask, queryTriggers);
        // Copied because the scratch list is reused by the next query; clearing it afterwards also
        // drops its references to the colliders.
        var result = _scratchHits.ToArray();
        _scratchHits.Clear();
        return result;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => RaycastAll(new Ray(origin, direction), maxDistance, layerMask, queryTriggers);

    /// <summary>As <see cref="RaycastAll(Ray, float, int, QueryTriggers)"/> into <paramref name="results"/>: the nearest ones that fit; returns how many.</summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectRayHits(ray, maxDistance, layerMask, queryTriggers);
        // The hits are already sorted, so cutting the list short loses the farthest ones.
        int n = Math.Min(results.Length, _scratchHits.Count);
        _scratchHits.CopyTo(0, results, 0, n);
        _scratchHits.Clear();
        return n;
    }

    /// <summary>
    /// Leaves the sorted hits in _scratchHits; the caller must copy what it needs and clear the
    /// list.
    /// </summary>
    void CollectRayHits(Ray ray, float maxDistance, int layerMask, QueryTriggers queryTriggers)
    {
        // Cleared ahead of the check so that a refused ray yields no hits instead of leftovers.
        _scratchHits.Clear();
        if (!ValidRay(ray.Origin, ray.Direction, maxDistance)) return;
        SyncTransforms();
        var v = new AllRay { O = ray.Origin, D = ray.Direction, Mask = layerMask, Triggers = HitsTriggers(queryTriggers), Hits = _scratchHits };
        _tree.RayCast(ray.Origin, ray.Direction, maxDistance, ref v);
        // The tree reports colliders in its own order. The sort is not stable, so hits at equal
        // distance come in no fixed order.
        _scratchHits.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
    }

    /// <summary>
    /// A mutable struct that must be passed by ref: the search writes its result into the fields
    /// the caller reads afterwards.
    /// </summary>
    struct NearestRay : ITreeRayVisitor
    {
        public Vector3 O, D;
        public int Mask;
        public bool Triggers;
        public Collider? Best;
        public float BestT;
        public Vector3 BestN;

        /// <summary>
        /// Returns the distance limit for the rest of the search: the old one on a miss, the hit's
        /// own distance on a hit. Best is replaced without comparing against BestT, so finding the
        /// nearest collider relies on that limit coming back as maxDistance.
        /// </summary>
        public float Visit(Collider c, float maxDistance)
        {
            if (!Passes(c, Mask, Triggers)) return maxDistance;
            if (!c.RaycastShape(O, D, maxDistance, out float t, out var n) || t > maxDistance) return maxDistance;
            Best = c;
            BestT = t;
            BestN = n;
            return t;
        }
    }

    struct AllRay : ITreeRayVisitor
    {
        public Vector3 O, D;
        public int Mask;
        public bool Triggers;
        public List<RaycastHit> Hits;

        /// <summary>
        /// Returns the limit unchanged, because shortening it would lose the colliders behind the
        /// first hit.
        /// </summary>
        public float Visit(Collider c, float maxDistance)
        {
            if (Passes(c, Mask, Triggers) && c.RaycastShape(O, D, maxDistance, out float t, out var n) && t <= maxDistance)
                Hits.Add(new RaycastHit(c, O + D * t, n, t));
            return maxDistance;
        }
    }

    // ---- sphere and capsule casts ----

    /// <summary>
    /// Sweeps a sphere along the ray; the nearest collider it would touch. Colliders the sphere
    /// overlaps at the start are not reported. <see cref="RaycastHit.Point"/> is the touching point on the surface.
    /// </summary>
    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => CapsuleCast(ray.Origin, ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, queryTriggers);

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => CapsuleCast(origin, origin, radius, direction, out hit, maxDistance, layerMask, queryTriggers);

    /// <summary>Sweeps the capsule with end centres <paramref name="point1"/> and <paramref name="point2"/>; as <see cref="SphereCast(Ray, float, out RaycastHit, float, int, QueryTriggers)"/>.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        // TimeOfImpact adds gaps in world units straight to its distance along the direction,
        // which is only right for a unit vector.
        direction = direction.Normalized();
        // Writing the radius test as a negated >= also refuses NaN. A radius of 0 is allowed and
        // sweeps a bare segment or point.
        if (!ValidRay(point1, direction, maxDistance) || !Rigidbody.IsFinite(point2) || !(radius >= 0f) || !float.IsFinite(radius)) return false;
        SyncTransforms();
        // The shape's box swept along the ray meets every collider the shape could touch.
        var mid = (point1 + point2) * 0.5f;
        // Half the size of the box around the capsule. End centres (0,0,0) and (0,2,0) with radius
        // 0.5 give a middle of (0,1,0) and a half size of (0.5,1.5,0.5).
        var half = Vector3.Abs(point2 - point1) * 0.5f + new Vector3(radius);
        var v = new SweepVisitor { P1 = point1, P2 = point2, R = radius, Dir = direction, Mask = layerMask, Triggers = HitsTriggers(queryTriggers) };
        _tree.RayCast(mid, direction, maxDistance, half, ref v);
        if (v.Best is null) return false;
        hit = new RaycastHit(v.Best, v.Contact.OnShape, v.Contact.Normal, v.BestT);
        return true;
    }

    /// <summary>
    /// Keeps the nearest touch in the same way as NearestRay, with the contact stored for the hit's
    /// point and normal.
    /// </summary>
    struct SweepVisitor : ITreeRayVisitor
    {
        public Vector3 P1, P2, Dir;
        public float R;
        public int Mask;
        public bool Triggers;
        public Collider? Best;
        public float BestT;
        public ShapeContact Contact;

        public float Visit(Collider c, float maxDistance)
        {
            if (!Passes(c, Mask, Triggers)) return maxDistance;
            // Passing the current limit lets the advance give up as soon as it goes beyond the
            // best hit so far.
            if (!TimeOfImpact(c, P1, P2, R, Dir, maxDistance, out float t, out var contact) || t > maxDistance) return maxDistance;
            Best = c;
            BestT = t;
            Contact = contact;
            return t;
        }
    }

    /// <summary>
    /// Conservative advancement: step the swept shape forward by its distance to the collider
    /// until it touches. Distance is never more than the true gap, so no step passes through.
    /// </summary>
    static bool TimeOfImpact(Collider c, Vector3 p1, Vector3 p2, float r, Vector3 dir, float maxT, out float t, out ShapeContact contact)
    {
        // A gap smaller than this counts as touching, so the reported distance may stop short of
        // the surface by up to that much.
        const float tolerance = 1e-4f;
        t = 0f;
        float reach = r + 4f;
        contact = c.SegmentDistance(p1, p2, reach);
        // Exact touching at the start is treated like overlap and not reported; a tiny positive
        // gap is reported as a hit at distance 0.
        if (contact.Distance - r <= 0f) return false; // overlapping at the start
        for (int i = 0; i < 256; i++)
        {
            float gap = contact.Distance - r;
            if (gap < tolerance) return true;
            // With radius 0.5 and a wall 3 ahead, the first gap is 2.5, so t becomes 2.5. The
            // distance there is 0.5, the gap is 0, and the next pass reports the touch.
            t += gap;
            if (t > maxT) return false;
            contact = c.SegmentDistance(p1 + dir * t, p2 + dir * t, reach);
        }
        // A path that nearly grazes a surface closes the gap in ever smaller steps; if 256 are not
        // enough, the collider counts as missed.
        return false;
    }

    // ---- overlaps ----

    /// <summary>Colliders that overlap or touch the sphere (all layers by default).</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => OverlapCapsule(center, center, radius, layerMask, queryTriggers);

    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Physics.AllLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => OverlapCapsuleNonAlloc(center, center, radius, results, layerMask, queryTriggers);

    public bool CheckSphere(Vector3 center, float radius, int layerMask = Physics.DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => CheckCapsule(center, center, radius, layerMask, queryTriggers);

    /// <summary>
    /// Colliders come in the order the tree visits them, not by distance.
    /// </summary>
    public Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = Physics.AllLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
    {
        CollectOverlaps(point0, point1, radius, layerMask, queryTriggers, firstOnly: false);
        var result = _scratchColliders.ToArray();
        _scratchColliders.Clear();
        return result;
    }

    public int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = Physics.AllLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectOverlaps(point0, point1, radius, layerMask, queryTriggers, firstOnly: false);
        // Colliders that do not fit are dropped by visiting order, and the count returned never
        // exceeds the array's length.
        int n = Math.Min(results.Length, _scratchColliders.Count);
        _scratchColliders.CopyTo(0, results, 0, n);
        _scratchColliders.Clear();
        return n;
    }

    public bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = Physics.DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
    {
        // One match settles the answer, so the visitor asks the search to stop there.
        CollectOverlaps(point0, point1, radius, layerMask, queryTriggers, firstOnly: true);
        bool any = _scratchColliders.Count > 0;
        _scratchColliders.Clear();
        return any;
    }

    /// <summary>
    /// Leaves its matches in _scratchColliders for the caller to copy or count and then clear. A
    /// refused capsule leaves the list empty.
    /// </summary>
    void CollectOverlaps(Vector3 p0, Vector3 p1, float radius, int layerMask, QueryTriggers queryTriggers, bool firstOnly)
    {
        _scratchColliders.Clear();
        if (!Rigidbody.IsFinite(p0) || !Rigidbody.IsFinite(p1) || !(radius >= 0f) || !float.IsFinite(radius)) return;
        SyncTransforms();
        // The box only narrows down the candidates; its corners reach outside the capsule, so
        // Visit measures the real distance.
        var box = CapsuleShape.BoundsOf(p0, p1, radius);
        var v = new OverlapVisitor { A = p0, B = p1, R = radius, Mask = layerMask, Triggers = HitsTriggers(queryTriggers), Output = _scratchColliders, FirstOnly = firstOnly };
        _tree.Query(box.Min, box.Max, ref v);
    }

    struct OverlapVisitor : ITreeQueryVisitor
    {
        public Vector3 A, B;
        public float R;
        public int Mask;
        public bool Triggers, FirstOnly;
        public List<Collider> Output;

        /// <summary>
        /// Returning true continues the search, so rejected colliders return true and only a match
        /// with FirstOnly set ends it.
        /// </summary>
        public bool Visit(Collider c)
        {
            if (!Passes(c, Mask, Triggers)) return true;
            // The distance is measured from the segment between the end centres, so it is compared
            // with the radius. With radius 1, a collider at exactly 1 is included and one at 1.005
            // is not.
            if (c.SegmentDistance(A, B, R + 0.01f).Distance > R) return true;
            Output.Add(c);
            return !FirstOnly;
        }
    }
}

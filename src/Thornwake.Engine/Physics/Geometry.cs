/*
 * Answers geometric queries for the physics code: how far along a ray a shape is met, which points
 * of two shapes lie closest, and how deep a point sits in a box. The methods are static and keep
 * no state, so results depend on arguments alone. Oriented boxes are handled by turning the query
 * into the box's frame with the conjugate rotation, which is the inverse only for a unit
 * quaternion, and turning the answer back. The capsule ray test builds on the sphere test and the
 * segment projection. BoxCollider runs MinimiseConvex over its own IScalarFunction to pick a point
 * on a segment, then passes that point to BoxSignedDistance.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Thornwake.Engine.Physics;

/// <summary>Closest points, distances and ray tests between the primitive shapes.</summary>
static class Geometry
{
    /// <summary>Component-wise 1/d with zero components replaced by a huge finite value, so slab tests never see NaN.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 InverseDirection(Vector3 d)
        => new(1f / (d.X == 0f ? 1e-30f : d.X), 1f / (d.Y == 0f ? 1e-30f : d.Y), 1f / (d.Z == 0f ? 1e-30f : d.Z));

    /// <summary>Slab test; <paramref name="tEnter"/> is clamped to 0 when the origin is inside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayAabb(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, float maxT, out float tEnter)
    {
        // A negative direction makes the max plane the nearer one, so the per-axis Min and Max
        // below sort entry from exit whatever the sign.
        var t1 = (min - o) * invD;
        var t2 = (max - o) * invD;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        // Entry is the latest of the three slab entries and exit the earliest of the exits.
        // Folding 0 and maxT into them lets the single comparison also reject boxes behind the
        // origin or beyond the range.
        tEnter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        float tExit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxT));
        return tEnter <= tExit;
    }

    /// <summary>Ray against a sphere; a ray that starts inside does not hit it.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t)
    {
        t = 0f;
        var oc = o - c;
        // This solves the quadratic with its leading term taken as 1, so d must be of unit length.
        // From (-3,0,0) along +X at a unit sphere on the origin: cc = 8, b = -3, h = 1, t = 2.
        float cc = Vector3.Dot(oc, oc) - r * r;
        if (cc <= 0f) return false;
        float b = Vector3.Dot(oc, d);
        // The origin is outside here, so a direction that doesn't approach the centre can't reach
        // the sphere.
        if (b >= 0f) return false;
        float h = b * b - cc;
        if (h < 0f) return false;
        t = -b - MathF.Sqrt(h);
        return t >= 0f && t <= maxT;
    }

    /// <summary>Ray against an oriented box of half extents <paramref name="half"/>; from inside there is no hit.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 center, Quaternion rot, Vector3 half, float maxT, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        var inv = Quaternion.Conjugate(rot);
        var lo = Vector3.Transform(o - center, inv);
        var ld = Vector3.Transform(d, inv);
        // The comparison is strict, so an origin exactly on a face is not inside and can still hit
        // at distance 0.
        if (MathF.Abs(lo.X) < half.X && MathF.Abs(lo.Y) < half.Y && MathF.Abs(lo.Z) < half.Z) return false;
        float tEnter = 0f, tExit = maxT;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(lo, i), di = Get(ld, i), hi = Get(half, i);
            // A ray parallel to this pair of faces never crosses them: it is either between them
            // for its whole length or misses the box.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv1 = 1f / di;
            float ta = (-hi - oi) * inv1, tb = (hi - oi) * inv1;
            if (ta > tb) (ta, tb) = (tb, ta);
            // The second condition lets an entry at exactly 0 claim the axis. With lo.X = -1,
            // half.X = 1 and a ray along +X, ta is 0, which is not greater than tEnter, yet X must
            // supply the normal.
            if (ta > tEnter || axis < 0 && ta >= tEnter) { tEnter = ta; axis = i; }
            if (tb < tExit) tExit = tb;
            if (tEnter > tExit) return false;
        }
        // No face was entered at or after the origin, as when the ray starts on a face and leaves
        // the box.
        if (axis < 0) return false;
        t = tEnter;
        var ln = Vector3.Zero;
        // The face that was entered looks against the ray, so its normal takes the opposite sign
        // of the direction on that axis.
        Set(ref ln, axis, Get(ld, axis) > 0f ? -1f : 1f);
        normal = Vector3.Transform(ln, rot);
        return true;
    }

    /// <summary>Ray against a capsule (segment a-b swept by r); from inside there is no hit.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        var ba = b - a;
        float baba = Vector3.Dot(ba, ba);
        // The inside test covers the round ends too, because it measures from the nearest point of
        // the core segment.
        var seg0 = ClosestPointOnSegment(o, a, b, out _);
        if (Vector3.DistanceSquared(o, seg0) <= r * r) return false;
        float best = float.PositiveInfinity;
        if (baba > 1e-12f)
        {
            var oa = o - a;
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
            // With unit d, this is baba times the squared part of d perpendicular to the axis.
            // Near zero the ray runs along the axis, can't enter through the side, and is left to
            // the end spheres.
            float qa = baba - bard * bard;
            if (qa > 1e-9f * baba)
            {
                float qb = baba * rdoa - baoa * bard;
                float qc = baba * oaoa - baoa * baoa - r * r * baba;
                float h = qb * qb - qa * qc;
                if (h >= 0f)
                {
                    float tt = (-qb - MathF.Sqrt(h)) / qa;
                    // y is the hit's position along the axis scaled by baba, so only values
                    // strictly between 0 and baba lie on the cylinder. For a = (0,-1,0), b =
                    // (0,1,0), r = 0.5 and a ray from (-3,0,0) along +X: tt = 2.5 and y = 2 of 4.
                    float y = baoa + tt * bard;
                    if (tt >= 0f && y > 0f && y < baba) best = tt;
                }
            }
        }
        if (float.IsPositiveInfinity(best))
        {
            if (RaySphere(o, d, a, r, maxT, out float ta)) best = ta;
            if (baba > 1e-12f && RaySphere(o, d, b, r, maxT, out float tb) && tb < best) best = tb;
        }
        if (best > maxT) return false;
        t = best;
        var p = o + d * t;
        // Measuring from the nearest axis point gives the right normal on the side and on both
        // ends without knowing which was hit.
        var q = ClosestPointOnSegment(p, a, b, out _);
        normal = (p - q).Normalized();
        if (normal == Vector3.Zero) normal = -d;
        return true;
    }

    /// <summary>Möller–Trumbore, two-sided; callers that want one side test the normal.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 v0, Vector3 v1, Vector3 v2, float maxT, out float t)
    {
        t = 0f;
        var e1 = v1 - v0;
        var e2 = v2 - v0;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // A determinant near zero means the ray is parallel to the plane or the triangle has
        // almost no area. Taking the absolute value is what accepts both sides.
        if (MathF.Abs(det) < 1e-12f) return false;
        float invDet = 1f / det;
        var s = o - v0;
        float u = Vector3.Dot(s, p) * invDet;
        // The small slack on u and v keeps rays that run exactly through an edge from being lost
        // to rounding.
        if (u < -1e-6f || u > 1f + 1e-6f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * invDet;
        if (v < -1e-6f || u + v > 1f + 1e-6f) return false;
        t = Vector3.Dot(e2, q) * invDet;
        return t >= 0f && t <= maxT;
    }

    /// <summary>
    /// Projects p onto the line and clamps to the ends; s is the fraction from a to b. A segment of
    /// almost no length yields a with s = 0, avoiding a division by zero.
    /// </summary>
    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b, out float s)
    {
        var ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        s = len2 < 1e-12f ? 0f : Mathf.Clamp01(Vector3.Dot(p - a, ab) / len2);
        return a + ab * s;
    }

    /// <summary>Closest points of segments p1-q1 and p2-q2 (Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static void ClosestPointsSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps) { c1 = p1; c2 = p2; return; }
        if (a <= eps)
        {
            s = 0f;
            t = Mathf.Clamp01(f / e);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Mathf.Clamp01(-c / a);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments have no unique closest pair, so s starts at 0 and t follows
                // from it.
                s = denom > eps * a * e ? Mathf.Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                // Clamping t invalidates s, so s is solved again for the chosen end. For
                // (0,0,0)-(4,0,0) and (3,1,0)-(3,5,0), t comes out as -0.25, becomes 0, and s is
                // 12/16 = 0.75, giving (3,0,0) and (3,1,0).
                if (t < 0f) { t = 0f; s = Mathf.Clamp01(-c / a); }
                else if (t > 1f) { t = 1f; s = Mathf.Clamp01((b - c) / a); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>Closest point of triangle abc to p (Ericson 5.1.5).</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        // Corners are ruled out first, then edges, then the interior; the later tests rely on the
        // earlier ones having returned.
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // d1 - d3 equals the squared length of ab, so the ratio is p's projection on that edge.
        // With a at the origin, b = (4,0,0), c = (0,0,4) and p = (1,2,-3): vc = -192, and 4/16
        // gives (1,0,0).
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        float v = vb * denom, w = vc * denom;
        return a + ab * v + ac * w;
    }

    /// <summary>
    /// Signed distance from p to an oriented box (negative inside), with the nearest surface
    /// point and the outward normal there.
    /// </summary>
    public static float BoxSignedDistance(Vector3 p, Vector3 center, Quaternion rot, Vector3 half, out Vector3 surface, out Vector3 normal)
    {
        var inv = Quaternion.Conjugate(rot);
        var lp = Vector3.Transform(p - center, inv);
        // Clamping yields the nearest point of the solid box; any difference left over means p is
        // outside.
        var clamped = Vector3.Clamp(lp, -half, half);
        var diff = lp - clamped;
        float d2 = diff.LengthSquared();
        if (d2 > 1e-14f)
        {
            float d = MathF.Sqrt(d2);
            surface = center + Vector3.Transform(clamped, rot);
            normal = Vector3.Transform(diff / d, rot);
            return d;
        }
        // Inside: leave through the nearest face.
        float bx = half.X - MathF.Abs(lp.X), by = half.Y - MathF.Abs(lp.Y), bz = half.Z - MathF.Abs(lp.Z);
        Vector3 ln;
        float depth;
        var s = lp;
        // Ties go to X, then Y, and a zero coordinate picks the positive side, so the normal is
        // defined even at the centre. With half sizes of 1 and lp = (0.8,0,0), the result is -0.2
        // with the surface at local (1,0,0).
        if (bx <= by && bx <= bz) { depth = bx; ln = new Vector3(lp.X >= 0f ? 1f : -1f, 0, 0); s.X = half.X * ln.X; }
        else if (by <= bz) { depth = by; ln = new Vector3(0, lp.Y >= 0f ? 1f : -1f, 0); s.Y = half.Y * ln.Y; }
        else { depth = bz; ln = new Vector3(0, 0, lp.Z >= 0f ? 1f : -1f); s.Z = half.Z * ln.Z; }
        surface = center + Vector3.Transform(s, rot);
        normal = Vector3.Transform(ln, rot);
        return -depth;
    }

    /// <summary>
    /// Parameter in [0, 1] along a-b where a convex function is least, by golden-section search.
    /// </summary>
    public static float MinimiseConvex<T>(ref T f, int iterations = 28) where T : struct, IScalarFunction
    {
        const float g = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = f.Evaluate(x1), f2 = f.Evaluate(x2);
        for (int i = 0; i < iterations; i++)
        {
            // The golden ratio lets one of the two probes be reused, so each step costs one
            // evaluation. Keeping [0, 0.618] turns the old probe at 0.382 into the new upper one.
            // After 28 steps the interval is about 1.4e-6 wide.
            if (f1 <= f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = f.Evaluate(x1); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = f.Evaluate(x2); }
        }
        float mid = (lo + hi) * 0.5f;
        // The ends are often the answer (a segment resting on its end); check them exactly.
        float fm = f.Evaluate(mid), f0 = f.Evaluate(0f), fe = f.Evaluate(1f);
        // Ties favour the start, then the end, so a constant function returns 0.
        if (f0 <= fm && f0 <= fe) return 0f;
        if (fe <= fm) return 1f;
        return mid;
    }

    /// <summary>Any unit vector perpendicular to <paramref name="n"/> and a second one completing the frame.</summary>
    public static void Tangents(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        // Expects a unit n. 0.57735 is about 1/√3, so whichever branch is taken, the two
        // components used are large enough to normalise. For n = (0,1,0), t1 is (0,0,-1) and t2 is
        // (-1,0,0).
        t1 = MathF.Abs(n.X) >= 0.57735f ? new Vector3(n.Y, -n.X, 0f) : new Vector3(0f, n.Z, -n.Y);
        t1 = Vector3.Normalize(t1);
        t2 = Vector3.Cross(n, t1);
    }

    /// <summary>
    /// Indexes are not checked: anything other than 0 or 1 reads Z.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Set(ref Vector3 v, int i, float value)
    {
        // As in Get, any index besides 0 and 1 addresses Z.
        if (i == 0) v.X = value; else if (i == 1) v.Y = value; else v.Z = value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
}

/// <summary>A function of one parameter, evaluated without allocation by the search helpers.</summary>
interface IScalarFunction
{
    /// <summary>
    /// MinimiseConvex calls this with s from 0 to 1, 33 times at its default count, and compares
    /// values across calls, so the same s must give the same result.
    /// </summary>
    float Evaluate(float s);
}

using System.Numerics;

namespace Thornwake.Engine.Physics;

/// <summary>One contact point between a body's collider and another collider.</summary>
struct ContactPoint
{
    /// <summary>World point of the contact.</summary>
    public Vector3 Point;
    /// <summary>Unit normal from the other collider toward the body's collider.</summary>
    public Vector3 Normal;
    /// <summary>Penetration depth; negative for a gap (a contact kept ahead of time).</summary>
    public float Depth;
}

/// <summary>Contact points and overlap tests between pairs of shapes.</summary>
static class Narrowphase
{
    /// <summary>
    /// Adds the contacts of <paramref name="a"/> (a body's collider) against <paramref name="b"/>,
    /// including gaps up to <paramref name="margin"/>. Normals point from b toward a.
    /// </summary>
    public static void Collide(Collider a, Collider b, float margin, List<ContactPoint> output)
    {
        if (a.Kind == ShapeKind.HeightField) return;
        if (TryGetSegment(a, out var a0, out var a1, out float ar))
        {
            if (b.Kind == ShapeKind.HeightField) SegmentVsTerrain(a0, a1, ar, (TerrainCollider)b, margin, output);
            else SegmentVsShape(a0, a1, ar, b, margin, flip: false, output);
            return;
        }
        var box = (BoxCollider)a;
        switch (b)
        {
            case BoxCollider other: BoxBox(box, other, margin, output); break;
            case TerrainCollider terrain: BoxTerrain(box, terrain, margin, output); break;
            default:
                if (TryGetSegment(b, out var b0, out var b1, out float br)) SegmentVsShape(b0, b1, br, box, margin, flip: true, output);
                break;
        }
    }

    /// <summary>True when the two shapes overlap (touching counts).</summary>
    public static bool Overlap(Collider a, Collider b, List<ContactPoint> scratch)
    {
        if (TryGetSegment(a, out var a0, out var a1, out float ar))
            return b.SegmentDistance(a0, a1, ar + 0.01f).Distance <= ar;
        if (TryGetSegment(b, out var b0, out var b1, out float br))
            return a.SegmentDistance(b0, b1, br + 0.01f).Distance <= br;
        if (a is BoxCollider ba && b is BoxCollider bb)
        {
            scratch.Clear();
            BoxBox(ba, bb, 0f, scratch);
            return scratch.Count > 0;
        }
        var box = a as BoxCollider ?? b as BoxCollider;
        var ground = a as TerrainCollider ?? b as TerrainCollider;
        if (box is null || ground is null) return false;
        Span<Vector3> corners = stackalloc Vector3[8];
        box.Corners(corners);
        foreach (var p in corners)
            if (ground.GroundAt(p, out float h, out _) && p.Y <= h) return true;
        return ground.GroundAt(box.WorldCenter, out float hc, out _) && box.WorldCenter.Y <= hc;
    }

    public static bool TryGetSegment(Collider c, out Vector3 a, out Vector3 b, out float r)
    {
        switch (c)
        {
            case SphereCollider s: a = b = s.WorldCenter; r = s.WorldRadius; return true;
            case CapsuleCollider k: a = k.WorldA; b = k.WorldB; r = k.WorldRadius; return true;
            case CharacterController cc: a = cc.WorldA; b = cc.WorldB; r = cc.WorldRadius; return true;
            default: a = b = default; r = 0f; return false;
        }
    }

    /// <summary>
    /// A sphere or capsule (segment p-q swept by r) against a convex shape: the deepest point,
    /// plus each end of a capsule so a capsule lying on something rests on two points.
    /// With <paramref name="flip"/> the segment is the other collider and normals are turned.
    /// </summary>
    static void SegmentVsShape(Vector3 p, Vector3 q, float r, Collider shape, float margin, bool flip, List<ContactPoint> output)
    {
        var main = shape.SegmentDistance(p, q, r + margin);
        int first = output.Count;
        Add(main, r, margin, flip, output);
        if (Vector3.DistanceSquared(p, q) < 1e-10f) return;
        float minApart = MathF.Max(0.05f, 0.5f * r);
        foreach (var end in stackalloc[] { p, q })
        {
            var e = shape.SegmentDistance(end, end, r + margin);
            if (e.Distance - r >= margin) continue;
            bool near = false;
            for (int i = first; i < output.Count; i++)
                if (Vector3.DistanceSquared(output[i].Point, e.OnShape) < minApart * minApart) { near = true; break; }
            if (!near) Add(e, r, margin, flip, output);
        }
    }

    static void Add(in ShapeContact c, float r, float margin, bool flip, List<ContactPoint> output)
    {
        float depth = r - c.Distance;
        if (depth <= -margin) return;
        output.Add(new ContactPoint { Point = c.OnShape, Normal = flip ? -c.Normal : c.Normal, Depth = depth });
    }

    /// <summary>Spheres spaced along the segment, each against the ground.</summary>
    static void SegmentVsTerrain(Vector3 p, Vector3 q, float r, TerrainCollider terrain, float margin, List<ContactPoint> output)
    {
        float len = Vector3.Distance(p, q);
        int n = len < 1e-5f ? 1 : Math.Clamp((int)MathF.Ceiling(len / MathF.Max(r, 1e-3f)), 1, 8) + 1;
        for (int i = 0; i < n; i++)
        {
            var s = n == 1 ? p : Vector3.Lerp(p, q, i / (float)(n - 1));
            terrain.SphereContacts(s, r, margin, output);
        }
    }

    /// <summary>Each corner of the box below (or just above) the ground touches it.</summary>
    static void BoxTerrain(BoxCollider box, TerrainCollider terrain, float margin, List<ContactPoint> output)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        box.Corners(corners);
        foreach (var p in corners)
        {
            if (!terrain.GroundAt(p, out float h, out var n)) continue;
            float depth = (h - p.Y) * n.Y;
            if (depth <= -margin) continue;
            output.Add(new ContactPoint { Point = p, Normal = n, Depth = depth });
        }
    }

    // ---- box against box: separating axes, then the incident face clipped by the reference face ----

    static void BoxBox(BoxCollider boxA, BoxCollider boxB, float margin, List<ContactPoint> output)
    {
        Span<Vector3> a = stackalloc Vector3[3];
        Span<Vector3> b = stackalloc Vector3[3];
        for (int i = 0; i < 3; i++)
        {
            a[i] = Vector3.Transform(Geometry.Axis(i), boxA.WorldRotation);
            b[i] = Vector3.Transform(Geometry.Axis(i), boxB.WorldRotation);
        }
        var ha = boxA.WorldHalf;
        var hb = boxB.WorldHalf;
        var d = boxA.WorldCenter - boxB.WorldCenter;

        float bestFace = float.PositiveInfinity, bestEdge = float.PositiveInfinity;
        int faceAxis = -1, edgeI = -1, edgeJ = -1;
        Vector3 faceN = default, edgeN = default;
        for (int i = 0; i < 6; i++)
        {
            var axis = i < 3 ? a[i] : b[i - 3];
            float o = Overlap(axis, d, a, b, ha, hb);
            if (o < -margin) return;
            if (o < bestFace) { bestFace = o; faceAxis = i; faceN = axis; }
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a[i], b[j]);
                float len = axis.Length();
                if (len < 1e-4f) continue;
                axis /= len;
                float o = Overlap(axis, d, a, b, ha, hb);
                if (o < -margin) return;
                if (o < bestEdge) { bestEdge = o; edgeI = i; edgeJ = j; edgeN = axis; }
            }

        // Faces give steadier contacts; take an edge pair only when it is clearly tighter.
        if (edgeI >= 0 && bestEdge < 0.95f * bestFace - 0.01f)
        {
            var n = Vector3.Dot(edgeN, d) < 0f ? -edgeN : edgeN;
            var pa = boxA.WorldCenter;
            for (int k = 0; k < 3; k++)
                if (k != edgeI) pa += a[k] * (Geometry.Get(ha, k) * (Vector3.Dot(a[k], n) > 0f ? -1f : 1f));
            var pb = boxB.WorldCenter;
            for (int k = 0; k < 3; k++)
                if (k != edgeJ) pb += b[k] * (Geometry.Get(hb, k) * (Vector3.Dot(b[k], n) > 0f ? 1f : -1f));
            var ea = a[edgeI] * Geometry.Get(ha, edgeI);
            var eb = b[edgeJ] * Geometry.Get(hb, edgeJ);
            Geometry.ClosestPointsSegmentSegment(pa - ea, pa + ea, pb - eb, pb + eb, out var ca, out var cb);
            output.Add(new ContactPoint { Point = (ca + cb) * 0.5f, Normal = n, Depth = bestEdge });
            return;
        }

        var normal = Vector3.Dot(faceN, d) < 0f ? -faceN : faceN; // from boxB toward boxA
        bool refIsA = faceAxis < 3;
        // Reference face: the face of the reference box that looks at the other box.
        var refCenter = refIsA ? boxA.WorldCenter : boxB.WorldCenter;
        var refAxes = refIsA ? a : b;
        var refHalf = refIsA ? ha : hb;
        var incCenter = refIsA ? boxB.WorldCenter : boxA.WorldCenter;
        var incAxes = refIsA ? b : a;
        var incHalf = refIsA ? hb : ha;
        int rk = refIsA ? faceAxis : faceAxis - 3;
        var refNormal = refIsA ? -normal : normal;
        var faceCenter = refCenter + refNormal * Geometry.Get(refHalf, rk);
        int u = (rk + 1) % 3, v = (rk + 2) % 3;
        var ua = refAxes[u];
        var va = refAxes[v];
        float hu = Geometry.Get(refHalf, u), hv = Geometry.Get(refHalf, v);

        // Incident face: the other box's face most against the reference normal.
        int ik = 0;
        float bestDot = -1f;
        for (int k = 0; k < 3; k++)
        {
            float dd = MathF.Abs(Vector3.Dot(incAxes[k], refNormal));
            if (dd > bestDot) { bestDot = dd; ik = k; }
        }
        float sign = Vector3.Dot(incAxes[ik], refNormal) > 0f ? -1f : 1f;
        var incFace = incCenter + incAxes[ik] * (sign * Geometry.Get(incHalf, ik));
        int iu = (ik + 1) % 3, iv = (ik + 2) % 3;
        var eu = incAxes[iu] * Geometry.Get(incHalf, iu);
        var ev = incAxes[iv] * Geometry.Get(incHalf, iv);

        Span<Vector3> poly = stackalloc Vector3[16];
        Span<Vector3> tmp = stackalloc Vector3[16];
        poly[0] = incFace + eu + ev;
        poly[1] = incFace - eu + ev;
        poly[2] = incFace - eu - ev;
        poly[3] = incFace + eu - ev;
        int count = 4;
        count = Clip(poly, count, tmp, ua, Vector3.Dot(ua, faceCenter) + hu);
        count = Clip(tmp, count, poly, -ua, -Vector3.Dot(ua, faceCenter) + hu);
        count = Clip(poly, count, tmp, va, Vector3.Dot(va, faceCenter) + hv);
        count = Clip(tmp, count, poly, -va, -Vector3.Dot(va, faceCenter) + hv);
        for (int k = 0; k < count; k++)
        {
            var p = poly[k];
            float sep = Vector3.Dot(p - faceCenter, refNormal);
            if (sep >= margin) continue;
            // Halfway between the incident point and the reference face.
            output.Add(new ContactPoint { Point = p - refNormal * (sep * 0.5f), Normal = normal, Depth = -sep });
        }
    }

    static float Overlap(Vector3 axis, Vector3 d, ReadOnlySpan<Vector3> a, ReadOnlySpan<Vector3> b, Vector3 ha, Vector3 hb)
    {
        float ra = ha.X * MathF.Abs(Vector3.Dot(a[0], axis)) + ha.Y * MathF.Abs(Vector3.Dot(a[1], axis)) + ha.Z * MathF.Abs(Vector3.Dot(a[2], axis));
        float rb = hb.X * MathF.Abs(Vector3.Dot(b[0], axis)) + hb.Y * MathF.Abs(Vector3.Dot(b[1], axis)) + hb.Z * MathF.Abs(Vector3.Dot(b[2], axis));
        return ra + rb - MathF.Abs(Vector3.Dot(d, axis));
    }

    /// <summary>Keeps the part of the polygon where dot(n, x) ≤ offset (Sutherland–Hodgman).</summary>
    static int Clip(ReadOnlySpan<Vector3> input, int count, Span<Vector3> output, Vector3 n, float offset)
    {
        if (count == 0) return 0;
        int outCount = 0;
        var prev = input[count - 1];
        float dPrev = Vector3.Dot(n, prev) - offset;
        for (int i = 0; i < count; i++)
        {
            var cur = input[i];
            float dCur = Vector3.Dot(n, cur) - offset;
            if (dPrev <= 0f && dCur <= 0f) output[outCount++] = cur;
            else if (dPrev <= 0f && dCur > 0f) output[outCount++] = prev + (cur - prev) * (dPrev / (dPrev - dCur));
            else if (dPrev > 0f && dCur <= 0f)
            {
                output[outCount++] = prev + (cur - prev) * (dPrev / (dPrev - dCur));
                output[outCount++] = cur;
            }
            if (outCount >= output.Length - 1) break;
            prev = cur;
            dPrev = dCur;
        }
        return outCount;
    }
}

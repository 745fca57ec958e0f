using System.Numerics;

namespace Thornwake.Engine.Physics;

/// <summary>
/// The solid ground of a terrain's height field: the surface and everything under it.
/// Its data is set directly or taken from the <see cref="Terrain"/> on the same object.
/// Like the terrain, it is placed at its object's position and does not turn or scale.
/// Rays hit the surface from above only.
/// </summary>
public sealed class TerrainCollider : Collider
{
    TerrainData? _data;
    internal Vector3 Origin;

    public TerrainData? TerrainData
    {
        get => _data;
        set
        {
            if (_data == value) return;
            if (_data is not null && World is not null) _data.HeightsChanged -= ShapeChanged;
            _data = value;
            if (_data is not null && World is not null) _data.HeightsChanged += ShapeChanged;
            ShapeChanged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.HeightField;

    protected internal override void OnEnable()
    {
        _data ??= GetComponent<Terrain.Terrain>()?.TerrainData;
        if (_data is not null) _data.HeightsChanged += ShapeChanged;
        base.OnEnable();
    }

    protected internal override void OnDisable()
    {
        if (_data is not null) _data.HeightsChanged -= ShapeChanged;
        base.OnDisable();
    }

    internal override void UpdateWorldShape()
    {
        Origin = Transform.Position;
        if (_data is null)
        {
            WorldBounds = Bounds.FromMinMax(Origin, Origin);
            return;
        }
        var s = _data.Size;
        WorldBounds = Bounds.FromMinMax(Origin + new Vector3(0f, _data.MinHeight, 0f), Origin + new Vector3(s.X, _data.MaxHeight, s.Z));
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f; normal = default;
        return _data is not null && HeightField.Raycast(_data, origin - Origin, direction, maxDistance, out distance, out normal);
    }

    internal override ShapeContact SegmentDistance(Vector3 a, Vector3 b, float reach)
    {
        if (_data is null) return new ShapeContact { OnShape = a, OnSegment = a, Normal = Vector3.UnitY, Distance = reach };
        var c = HeightField.SegmentDistance(_data, a - Origin, b - Origin, reach);
        c.OnShape += Origin;
        c.OnSegment += Origin;
        return c;
    }

    /// <summary>
    /// Contacts of a sphere (world centre, radius) with the ground, one per face it touches
    /// (faces turned nearly alike merge), normals toward the sphere; gaps up to <paramref name="margin"/> count.
    /// </summary>
    internal void SphereContacts(Vector3 centre, float radius, float margin, List<ContactPoint> output)
    {
        if (_data is null) return;
        int first = output.Count;
        if (!HeightField.SphereContacts(_data, centre - Origin, radius, margin, output)) return;
        for (int i = first; i < output.Count; i++)
        {
            var c = output[i];
            c.Point += Origin;
            output[i] = c;
        }
    }

    /// <summary>The ground straight above or below bounds the distance to the nearest surface point.</summary>
    internal override float ClosestPointReach(Vector3 p)
    {
        if (_data is null) return 1f;
        var b = WorldBounds;
        var q = Vector3.Clamp(p, b.Min, b.Max);
        if (GroundAt(q, out float h, out _)) return Vector3.Distance(p, q with { Y = h }) + 1e-3f;
        return Vector3.Distance(p, q) + _data.Size.Y + 1e-3f;
    }

    /// <summary>Ground height (world Y) under a world point and the flat normal of its triangle; false outside the terrain.</summary>
    internal bool GroundAt(Vector3 world, out float height, out Vector3 normal)
    {
        height = 0f; normal = Vector3.UnitY;
        if (_data is null) return false;
        var l = world - Origin;
        if (!HeightField.SurfaceAt(_data, l.X, l.Z, out height, out normal)) return false;
        height += Origin.Y;
        return true;
    }
}

/// <summary>Ray casts and distances against a terrain's height field, in the terrain's local space.</summary>
static class HeightField
{
    /// <summary>Height and the triangle's normal at local (x, z); false outside the grid.</summary>
    public static bool SurfaceAt(TerrainData data, float x, float z, out float height, out Vector3 normal)
    {
        height = 0f; normal = Vector3.UnitY;
        var s = data.HeightmapScale;
        int cells = data.HeightmapResolution - 1;
        float gx = x / s.X, gz = z / s.Z;
        if (!(gx >= 0f && gz >= 0f && gx <= cells && gz <= cells)) return false;
        int i = Math.Min((int)gx, cells - 1), j = Math.Min((int)gz, cells - 1);
        float fx = gx - i, fz = gz - j;
        height = data.CellHeight(i, j, fx, fz);
        normal = TriangleNormal(data, i, j, fx >= fz, s);
        return true;
    }

    /// <summary>Upward unit normal of one of cell (i, j)'s triangles: the one below the diagonal (x ≥ z) or above it.</summary>
    static Vector3 TriangleNormal(TerrainData data, int i, int j, bool lower, Vector3 s)
    {
        float h00 = data.SampleWorld(i, j), h10 = data.SampleWorld(i + 1, j), h01 = data.SampleWorld(i, j + 1), h11 = data.SampleWorld(i + 1, j + 1);
        float gx, gz;
        if (lower) { gx = (h10 - h00) / s.X; gz = (h11 - h10) / s.Z; }
        else { gx = (h11 - h01) / s.X; gz = (h01 - h00) / s.Z; }
        return Vector3.Normalize(new Vector3(-gx, 1f, -gz));
    }

    // ---- ray cast: a walk over the coarse blocks, then over the cells of each block the ray may touch ----

    public static bool Raycast(TerrainData data, Vector3 o, Vector3 d, float maxT, out float distance, out Vector3 normal)
    {
        distance = 0f; normal = default;
        var size = data.Size;
        var min = new Vector3(0f, data.MinHeight, 0f);
        var max = new Vector3(size.X, data.MaxHeight, size.Z);
        var invD = Geometry.InverseDirection(d);
        // Clip to the terrain's box (grown a little so rays along the top or the edges are kept).
        var pad = new Vector3(1e-3f);
        if (!Geometry.RayAabb(o, invD, min - pad, max + pad, maxT, out float t0)) return false;
        var t1v = Vector3.Max((min - pad - o) * invD, (max + pad - o) * invD);
        float t1 = MathF.Min(MathF.Min(t1v.X, t1v.Y), MathF.Min(t1v.Z, maxT));
        var hs = data.HeightmapScale;
        int cells = data.HeightmapResolution - 1;
        var walk = new BlockWalk { Data = data, O = o, D = d, Scale = hs, Cells = cells, Best = float.PositiveInfinity };
        float bw = hs.X * TerrainData.BlockCells, bl = hs.Z * TerrainData.BlockCells;
        Grid.Walk(o, d, t0, t1, bw, bl, data.BlocksX, data.BlocksZ, ref walk);
        if (float.IsPositiveInfinity(walk.Best)) return false;
        distance = walk.Best;
        normal = walk.Normal;
        return true;
    }

    struct BlockWalk : IGridVisitor
    {
        public TerrainData Data;
        public Vector3 O, D, Scale;
        public int Cells;
        public float Best;
        public Vector3 Normal;

        public bool Visit(int bx, int bz, float ta, float tb)
        {
            float ya = O.Y + D.Y * ta, yb = O.Y + D.Y * tb;
            float lo = MathF.Min(ya, yb), hi = MathF.Max(ya, yb);
            // Above everything in the block, or wholly under its lowest point (a ray from inside the ground): no hit here.
            if (lo > Data.BlockMax(bx, bz) + 1e-4f || hi < Data.BlockMin(bx, bz) - 1e-4f) return false;
            var cells = new CellWalk { Data = Data, O = O, D = D, Scale = Scale, Best = float.PositiveInfinity };
            Grid.Walk(O, D, ta, tb, Scale.X, Scale.Z, Cells, Cells, ref cells);
            if (cells.Best < Best) { Best = cells.Best; Normal = cells.Normal; return true; }
            return false;
        }
    }

    struct CellWalk : IGridVisitor
    {
        public TerrainData Data;
        public Vector3 O, D, Scale;
        public float Best;
        public Vector3 Normal;

        public bool Visit(int i, int j, float ta, float tb)
        {
            float h00 = Data.SampleWorld(i, j), h10 = Data.SampleWorld(i + 1, j), h01 = Data.SampleWorld(i, j + 1), h11 = Data.SampleWorld(i + 1, j + 1);
            float ya = O.Y + D.Y * ta, yb = O.Y + D.Y * tb;
            float cellMax = MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11));
            if (MathF.Min(ya, yb) > cellMax + 1e-4f) return false;
            float x0 = i * Scale.X, z0 = j * Scale.Z;
            // Each triangle is a plane through the cell's low corner: y = h00 + gx (x - x0) + gz (z - z0).
            TryPlane(h00, (h10 - h00) / Scale.X, (h11 - h10) / Scale.Z, x0, z0, lower: true, ta, tb);
            TryPlane(h00, (h11 - h01) / Scale.X, (h01 - h00) / Scale.Z, x0, z0, lower: false, ta, tb);
            return Best <= tb + 1e-5f;
        }

        void TryPlane(float h00, float gx, float gz, float x0, float z0, bool lower, float ta, float tb)
        {
            // f(t) = ray height - plane height; a hit from above has f falling through zero.
            float f0 = O.Y - (h00 + gx * (O.X - x0) + gz * (O.Z - z0));
            float df = D.Y - (gx * D.X + gz * D.Z);
            if (df >= -1e-9f) return;
            float t = -f0 / df;
            const float eps = 1e-4f;
            if (t < ta - eps || t > tb + eps || t < 0f || t >= Best) return;
            float fx = (O.X + D.X * t - x0) / Scale.X, fz = (O.Z + D.Z * t - z0) / Scale.Z;
            if (fx < -1e-4f || fx > 1f + 1e-4f || fz < -1e-4f || fz > 1f + 1e-4f) return;
            if (lower ? fx < fz - 1e-4f : fx > fz + 1e-4f) return;
            Best = t;
            Normal = Vector3.Normalize(new Vector3(-gx, 1f, -gz));
        }
    }

    // ---- distance from a segment to the surface ----

    /// <summary>
    /// Signed distance of segment a-b (local space) to the ground: the gap to the surface when
    /// the segment is above it, minus the depth of its deepest point when part of it is under
    /// the surface. Only cells within <paramref name="reach"/> of the segment are looked at;
    /// when none is nearer, the answer is at least <paramref name="reach"/>.
    /// </summary>
    public static ShapeContact SegmentDistance(TerrainData data, Vector3 a, Vector3 b, float reach)
    {
        var segMin = Vector3.Min(a, b);
        var segMax = Vector3.Max(a, b);
        var area = new Footprint(data, segMin, segMax, MathF.Min(reach, 1e6f));
        var best = new ShapeContact { OnShape = a, OnSegment = a, Normal = Vector3.UnitY, Distance = float.PositiveInfinity };
        bool segment = Vector3.DistanceSquared(a, b) > 1e-12f;
        if (!area.Empty)
        {
            // The cell under the segment's middle first: what it finds lets the gap test skip most others.
            var s = data.HeightmapScale;
            var mid = (a + b) * 0.5f;
            int ic = Math.Clamp((int)MathF.Floor(mid.X / s.X), area.I0, area.I1), jc = Math.Clamp((int)MathF.Floor(mid.Z / s.Z), area.J0, area.J1);
            NearestInCell(area, ic, jc, a, b, segment, segMin, segMax, ref best);
            for (int j = area.J0; j <= area.J1; j++)
                for (int i = area.I0; i <= area.I1; i++)
                    if (i != ic || j != jc) NearestInCell(area, i, j, a, b, segment, segMin, segMax, ref best);
        }

        // Under the ground: the deepest of the segment's ends and its nearest point.
        float deepest = 0f;
        ShapeContact inside = default;
        Depth(data, area, a, ref deepest, ref inside);
        if (segment) Depth(data, area, b, ref deepest, ref inside);
        if (!float.IsPositiveInfinity(best.Distance)) Depth(data, area, best.OnSegment, ref deepest, ref inside);
        if (deepest > 0f) return inside;

        if (best.Distance > reach) best.Distance = MathF.Max(reach, 0f);
        return best;
    }

    /// <summary>Sphere against the faces near it; false when the centre is under the ground (the caller then uses the depth).</summary>
    public static bool SphereContacts(TerrainData data, Vector3 p, float r, float margin, List<ContactPoint> output)
    {
        if (SurfaceAt(data, p.X, p.Z, out float h, out _) && p.Y < h)
        {
            var deep = SegmentDistance(data, p, p, r + margin);
            output.Add(new ContactPoint { Point = deep.OnShape, Normal = deep.Normal, Depth = r - deep.Distance });
            return true;
        }
        var area = new Footprint(data, p, p, r + margin);
        if (area.Empty) return false;
        int first = output.Count;
        for (int j = area.J0; j <= area.J1; j++)
            for (int i = area.I0; i <= area.I1; i++)
            {
                if (!area.Cell(i, j, p.Y, out var p00, out var p10, out var p01, out var p11, out var nLow, out var nHigh)) continue;
                Touch(p, r, margin, Geometry.ClosestPointOnTriangle(p, p00, p10, p11), nLow, first, output);
                Touch(p, r, margin, Geometry.ClosestPointOnTriangle(p, p00, p11, p01), nHigh, first, output);
            }
        return output.Count > first;
    }

    static void Touch(Vector3 p, float r, float margin, Vector3 q, Vector3 faceNormal, int first, List<ContactPoint> output)
    {
        var diff = p - q;
        float len = diff.Length();
        float depth = r - len;
        if (depth <= -margin) return;
        var n = len > 1e-6f ? diff / len : faceNormal;
        // Neighbouring faces meet the sphere at one point, or at points turned the same way: keep the deepest.
        for (int i = first; i < output.Count; i++)
        {
            var c = output[i];
            if (Vector3.Dot(c.Normal, n) > 0.995f)
            {
                if (depth > c.Depth) output[i] = new ContactPoint { Point = q, Normal = n, Depth = depth };
                return;
            }
        }
        output.Add(new ContactPoint { Point = q, Normal = n, Depth = depth });
    }

    /// <summary>The cells of the grid within reach of a box, with cheap rejection of cells far below it.</summary>
    readonly struct Footprint
    {
        readonly TerrainData _data;
        readonly Vector3 _scale;
        readonly float _reach;
        public readonly int I0, I1, J0, J1;
        public readonly bool Empty;

        public Footprint(TerrainData data, Vector3 min, Vector3 max, float reach)
        {
            _data = data;
            _scale = data.HeightmapScale;
            _reach = reach;
            int cells = data.HeightmapResolution - 1;
            I0 = Math.Max(0, (int)MathF.Floor((min.X - reach) / _scale.X));
            I1 = Math.Min(cells - 1, (int)MathF.Floor((max.X + reach) / _scale.X));
            J0 = Math.Max(0, (int)MathF.Floor((min.Z - reach) / _scale.Z));
            J1 = Math.Min(cells - 1, (int)MathF.Floor((max.Z + reach) / _scale.Z));
            Empty = I0 > I1 || J0 > J1 || min.Y - reach > data.MaxHeight;
        }

        public bool Cell(int i, int j, float low, out Vector3 p00, out Vector3 p10, out Vector3 p01, out Vector3 p11, out Vector3 nLow, out Vector3 nHigh)
        {
            float h00 = _data.SampleWorld(i, j), h10 = _data.SampleWorld(i + 1, j), h01 = _data.SampleWorld(i, j + 1), h11 = _data.SampleWorld(i + 1, j + 1);
            float x0 = i * _scale.X, z0 = j * _scale.Z, x1 = x0 + _scale.X, z1 = z0 + _scale.Z;
            p00 = new Vector3(x0, h00, z0);
            p10 = new Vector3(x1, h10, z0);
            p01 = new Vector3(x0, h01, z1);
            p11 = new Vector3(x1, h11, z1);
            nLow = nHigh = default;
            if (low - _reach > MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11))) return false;
            nLow = Vector3.Normalize(new Vector3(-(h10 - h00) / _scale.X, 1f, -(h11 - h10) / _scale.Z));
            nHigh = Vector3.Normalize(new Vector3(-(h11 - h01) / _scale.X, 1f, -(h01 - h00) / _scale.Z));
            return true;
        }
    }

    static void NearestInCell(in Footprint area, int i, int j, Vector3 a, Vector3 b, bool segment, Vector3 segMin, Vector3 segMax, ref ShapeContact best)
    {
        if (!area.Cell(i, j, segMin.Y, out var p00, out var p10, out var p01, out var p11, out var nLow, out var nHigh)) return;
        if (Gap(segMin, segMax, p00, p10, p11) < best.Distance) Nearest(a, b, segment, p00, p10, p11, nLow, ref best);
        if (Gap(segMin, segMax, p00, p11, p01) < best.Distance) Nearest(a, b, segment, p00, p11, p01, nHigh, ref best);
    }

    /// <summary>Distance between the segment's box and the triangle's box: no point of the triangle is nearer.</summary>
    static float Gap(Vector3 segMin, Vector3 segMax, Vector3 v0, Vector3 v1, Vector3 v2)
    {
        var tmin = Vector3.Min(v0, Vector3.Min(v1, v2));
        var tmax = Vector3.Max(v0, Vector3.Max(v1, v2));
        var d = Vector3.Max(Vector3.Max(tmin - segMax, segMin - tmax), Vector3.Zero);
        return d.Length();
    }

    /// <summary>Nearest points of the segment and one triangle, by its ends against the face and the segment against the edges.</summary>
    static void Nearest(Vector3 a, Vector3 b, bool segment, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 n, ref ShapeContact best)
    {
        Keep(a, Geometry.ClosestPointOnTriangle(a, v0, v1, v2), n, ref best);
        if (!segment) return;
        Keep(b, Geometry.ClosestPointOnTriangle(b, v0, v1, v2), n, ref best);
        Geometry.ClosestPointsSegmentSegment(a, b, v0, v1, out var s0, out var e0);
        Keep(s0, e0, n, ref best);
        Geometry.ClosestPointsSegmentSegment(a, b, v1, v2, out var s1, out var e1);
        Keep(s1, e1, n, ref best);
        Geometry.ClosestPointsSegmentSegment(a, b, v2, v0, out var s2, out var e2);
        Keep(s2, e2, n, ref best);
    }

    static void Keep(Vector3 p, Vector3 q, Vector3 n, ref ShapeContact best)
    {
        var diff = p - q;
        float len = diff.Length();
        if (len >= best.Distance) return;
        best.Distance = len;
        best.OnSegment = p;
        best.OnShape = q;
        best.Normal = len > 1e-6f ? diff / len : n;
    }

    /// <summary>When p is under the surface, its distance to the nearest surface point, if deeper than the deepest so far.</summary>
    static void Depth(TerrainData data, in Footprint area, Vector3 p, ref float deepest, ref ShapeContact inside)
    {
        if (!SurfaceAt(data, p.X, p.Z, out float h, out var up) || p.Y >= h) return;
        // Straight up is one way out; a nearby slope may be a shorter one.
        var exit = new ShapeContact { OnSegment = p, OnShape = p with { Y = h }, Normal = up, Distance = h - p.Y };
        if (!area.Empty)
            for (int j = area.J0; j <= area.J1; j++)
                for (int i = area.I0; i <= area.I1; i++)
                {
                    if (!area.Cell(i, j, p.Y, out var p00, out var p10, out var p01, out var p11, out var nLow, out var nHigh)) continue;
                    Closer(p, Geometry.ClosestPointOnTriangle(p, p00, p10, p11), nLow, ref exit);
                    Closer(p, Geometry.ClosestPointOnTriangle(p, p00, p11, p01), nHigh, ref exit);
                }
        if (exit.Distance <= deepest) return;
        deepest = exit.Distance;
        inside = exit;
        inside.Distance = -exit.Distance;
    }

    static void Closer(Vector3 p, Vector3 q, Vector3 n, ref ShapeContact exit)
    {
        var diff = q - p;
        float len = diff.Length();
        if (len >= exit.Distance) return;
        exit.Distance = len;
        exit.OnShape = q;
        exit.Normal = len > 1e-6f ? diff / len : n;
    }
}

/// <summary>Visits the cells of a grid a ray passes through, in order; return true to stop.</summary>
interface IGridVisitor
{
    bool Visit(int i, int j, float tEnter, float tExit);
}

static class Grid
{
    /// <summary>
    /// Walks the cells (cellW by cellL in X/Z, nx by nz of them, from the origin) that the
    /// ray o + d t crosses for t in [t0, t1].
    /// </summary>
    public static void Walk<T>(Vector3 o, Vector3 d, float t0, float t1, float cellW, float cellL, int nx, int nz, ref T visitor) where T : struct, IGridVisitor
    {
        if (t1 < t0 || nx <= 0 || nz <= 0) return;
        float px = o.X + d.X * t0, pz = o.Z + d.Z * t0;
        int i = Math.Clamp((int)MathF.Floor(px / cellW), 0, nx - 1);
        int j = Math.Clamp((int)MathF.Floor(pz / cellL), 0, nz - 1);
        int si = d.X > 0f ? 1 : d.X < 0f ? -1 : 0;
        int sj = d.Z > 0f ? 1 : d.Z < 0f ? -1 : 0;
        float tMaxX = si == 0 ? float.PositiveInfinity : ((i + (si > 0 ? 1 : 0)) * cellW - o.X) / d.X;
        float tMaxZ = sj == 0 ? float.PositiveInfinity : ((j + (sj > 0 ? 1 : 0)) * cellL - o.Z) / d.Z;
        float tdx = si == 0 ? float.PositiveInfinity : cellW / MathF.Abs(d.X);
        float tdz = sj == 0 ? float.PositiveInfinity : cellL / MathF.Abs(d.Z);
        float t = t0;
        int guard = nx + nz + 4;
        while (guard-- > 0)
        {
            float tNext = MathF.Min(MathF.Min(tMaxX, tMaxZ), t1);
            if (visitor.Visit(i, j, t, MathF.Max(t, tNext))) return;
            if (tNext >= t1) return;
            if (tMaxX < tMaxZ) { i += si; t = tMaxX; tMaxX += tdx; }
            else { j += sj; t = tMaxZ; tMaxZ += tdz; }
            if (i < 0 || j < 0 || i >= nx || j >= nz) return;
        }
    }
}

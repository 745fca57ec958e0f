using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Navigation;

/// <summary>
/// A walkable-ground grid over a square piece of land: each cell knows its ground height,
/// whether the ground itself can be walked (not too steep, not under water) and how many
/// obstacles cover it. Obstacles are added and removed by handle, so a placed or destroyed
/// building piece changes only the cells under it. Paths are found with A* over the eight
/// neighbours (no cutting across a blocked corner) and straightened with line-of-sight checks.
/// Cells are numbered from the south-west corner, x first.
/// </summary>
public sealed class NavGrid
{
    readonly float[] _height;
    readonly bool[] _ground;
    readonly ushort[] _blocked;
    readonly Dictionary<int, (int X0, int Z0, int X1, int Z1)> _obstacles = new();
    int _nextObstacle = 1;

    // Connected areas of walkable cells, worked out again after a change (0 = not walkable).
    int[] _region = [];
    int _regionVersion = -1;

    public NavGrid(Vector2 origin, float cellSize, int width, int depth)
    {
        if (!(cellSize > 0f) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        if (width < 1 || depth < 1) throw new ArgumentOutOfRangeException(nameof(width), "A grid has at least one cell each way.");
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        _height = new float[width * depth];
        _ground = new bool[width * depth];
        Array.Fill(_ground, true);
        _blocked = new ushort[width * depth];
    }

    /// <summary>World (x, z) of the grid's south-west corner.</summary>
    public Vector2 Origin { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }
    public int CellCount => Width * Depth;
    /// <summary>Bumped at every change of walkability.</summary>
    public int Version { get; private set; }
    public int ObstacleCount => _obstacles.Count;

    // ---- building ----

    /// <summary>
    /// Fills every cell from <paramref name="sample"/>(world x, world z) at its centre: the ground
    /// height and whether the ground there can be walked.
    /// </summary>
    public void SetGround(Func<float, float, (float Height, bool Walkable)> sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                var c = CellCentre2(x, z);
                var (h, ok) = sample(c.X, c.Y);
                int i = z * Width + x;
                _height[i] = float.IsFinite(h) ? h : 0f;
                _ground[i] = ok && float.IsFinite(h);
            }
        Version++;
    }

    /// <summary>
    /// Fills the grid from a terrain: cells steeper than <paramref name="maxSlope"/> degrees, or whose
    /// ground lies below <paramref name="waterLevel"/> (world height), cannot be walked.
    /// </summary>
    public void SetGround(TerrainData data, Vector3 terrainPosition, float maxSlope, float waterLevel = float.NegativeInfinity)
    {
        ArgumentNullException.ThrowIfNull(data);
        var size = data.Size;
        SetGround((x, z) =>
        {
            float nx = (x - terrainPosition.X) / size.X, nz = (z - terrainPosition.Z) / size.Z;
            if (nx < 0f || nz < 0f || nx > 1f || nz > 1f) return (terrainPosition.Y, false);
            float h = terrainPosition.Y + data.GetInterpolatedHeight(nx, nz);
            return (h, h >= waterLevel && data.GetSteepness(nx, nz) <= maxSlope);
        });
    }

    /// <summary>Marks one cell's ground (tests and hand-made maps).</summary>
    public void SetCell(int x, int z, bool walkable, float height = 0f)
    {
        if (!InGrid(x, z)) return;
        int i = z * Width + x;
        _ground[i] = walkable;
        _height[i] = height;
        Version++;
    }

    /// <summary>
    /// Blocks every cell whose centre lies within <paramref name="padding"/> of the area's
    /// (x, z) footprint (at least the cell under its middle); answers a handle for <see cref="RemoveObstacle"/>.
    /// </summary>
    public int AddObstacle(Bounds footprint, float padding = 0f)
    {
        var min = new Vector2(footprint.Min.X, footprint.Min.Z) - new Vector2(padding);
        var max = new Vector2(footprint.Max.X, footprint.Max.Z) + new Vector2(padding);
        // Cells whose centre is inside the padded rectangle.
        int x0 = Math.Max(0, (int)MathF.Ceiling((min.X - Origin.X) / CellSize - 0.5f));
        int z0 = Math.Max(0, (int)MathF.Ceiling((min.Y - Origin.Y) / CellSize - 0.5f));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((max.X - Origin.X) / CellSize - 0.5f));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((max.Y - Origin.Y) / CellSize - 0.5f));
        if (x0 > x1 || z0 > z1)
        {
            // Thinner than a cell: the cell under its middle is blocked.
            var (cx, cz) = CellOf(footprint.Center);
            if (x0 > x1) { x0 = Math.Clamp(cx, 0, Width - 1); x1 = cx < 0 || cx >= Width ? -1 : x0; }
            if (z0 > z1) { z0 = Math.Clamp(cz, 0, Depth - 1); z1 = cz < 0 || cz >= Depth ? -1 : z0; }
        }
        int handle = _nextObstacle++;
        _obstacles[handle] = (x0, z0, x1, z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int i = z * Width + x;
                if (_blocked[i] < ushort.MaxValue) _blocked[i]++;
            }
        Version++;
        return handle;
    }

    /// <summary>Blocks the cells within <paramref name="radius"/> of (x, z) (a tree trunk); answers a handle.</summary>
    public int AddCircleObstacle(Vector3 centre, float radius) =>
        AddObstacle(new Bounds(centre, new Vector3(2f * radius, 0f, 2f * radius)));

    /// <summary>Frees the cells an obstacle covered (those no other obstacle covers). False for an unknown handle.</summary>
    public bool RemoveObstacle(int handle)
    {
        if (!_obstacles.Remove(handle, out var r)) return false;
        for (int z = r.Z0; z <= r.Z1; z++)
            for (int x = r.X0; x <= r.X1; x++)
            {
                int i = z * Width + x;
                if (_blocked[i] > 0) _blocked[i]--;
            }
        Version++;
        return true;
    }

    // ---- cells ----

    public bool InGrid(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    public bool IsWalkable(int x, int z) => InGrid(x, z) && _ground[z * Width + x] && _blocked[z * Width + x] == 0;

    /// <summary>The cell under a world point (may lie outside the grid).</summary>
    public (int X, int Z) CellOf(Vector3 p) =>
        ((int)MathF.Floor((p.X - Origin.X) / CellSize), (int)MathF.Floor((p.Z - Origin.Y) / CellSize));

    public bool IsWalkable(Vector3 p)
    {
        var (x, z) = CellOf(p);
        return IsWalkable(x, z);
    }

    Vector2 CellCentre2(int x, int z) => new(Origin.X + (x + 0.5f) * CellSize, Origin.Y + (z + 0.5f) * CellSize);

    /// <summary>The centre of a cell on its ground.</summary>
    public Vector3 CellCentre(int x, int z)
    {
        var c = CellCentre2(x, z);
        return new Vector3(c.X, InGrid(x, z) ? _height[z * Width + x] : 0f, c.Y);
    }

    /// <summary>Ground height at a world point, blended between the cell centres round it.</summary>
    public float HeightAt(float wx, float wz)
    {
        float fx = (wx - Origin.X) / CellSize - 0.5f, fz = (wz - Origin.Y) / CellSize - 0.5f;
        int x0 = Math.Clamp((int)MathF.Floor(fx), 0, Width - 1), z0 = Math.Clamp((int)MathF.Floor(fz), 0, Depth - 1);
        int x1 = Math.Min(x0 + 1, Width - 1), z1 = Math.Min(z0 + 1, Depth - 1);
        float tx = Mathf.Clamp01(fx - x0), tz = Mathf.Clamp01(fz - z0);
        float a = Mathf.Lerp(_height[z0 * Width + x0], _height[z0 * Width + x1], tx);
        float b = Mathf.Lerp(_height[z1 * Width + x0], _height[z1 * Width + x1], tx);
        return Mathf.Lerp(a, b, tz);
    }

    // ---- queries ----

    /// <summary>
    /// The walkable point nearest to <paramref name="p"/> (a cell centre on its ground, or p itself
    /// on ground when p's own cell is walkable) no farther than <paramref name="radius"/> across the
    /// ground; false when there is none.
    /// </summary>
    public bool NearestWalkable(Vector3 p, float radius, out Vector3 found)
    {
        found = p;
        if (!(radius >= 0f) || !float.IsFinite(p.X) || !float.IsFinite(p.Z)) return false;
        var (cx, cz) = CellOf(p);
        if (IsWalkable(cx, cz))
        {
            found = new Vector3(p.X, HeightAt(p.X, p.Z), p.Z);
            return true;
        }
        int reach = (int)MathF.Ceiling(radius / CellSize) + 1;
        float best = radius * radius;
        bool any = false;
        for (int ring = 1; ring <= reach; ring++)
        {
            // Nothing in a ring farther than the best so far can beat it.
            float ringNear = (ring - 1) * CellSize;
            if (any && ringNear * ringNear > best) break;
            for (int dz = -ring; dz <= ring; dz++)
                for (int dx = -ring; dx <= ring; dx++)
                {
                    if (Math.Abs(dx) != ring && Math.Abs(dz) != ring) continue;
                    int x = cx + dx, z = cz + dz;
                    if (!IsWalkable(x, z)) continue;
                    var c = CellCentre(x, z);
                    float d = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
                    if (d <= best) { best = d; found = c; any = true; }
                }
        }
        return any;
    }

    /// <summary>Whether a straight walk from a to b along the ground crosses only walkable cells.</summary>
    public bool IsClearLine(Vector3 a, Vector3 b)
    {
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        float len = d.Length();
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (CellSize * 0.25f)));
        int lastX = int.MinValue, lastZ = int.MinValue;
        for (int s = 0; s <= steps; s++)
        {
            float t = s / (float)steps;
            var (x, z) = CellOf(new Vector3(a.X + d.X * t, 0f, a.Z + d.Y * t));
            if (x == lastX && z == lastZ) continue;
            // A diagonal step between two cells must not squeeze past a blocked corner.
            if (lastX != int.MinValue && x != lastX && z != lastZ && (!IsWalkable(lastX, z) || !IsWalkable(x, lastZ))) return false;
            if (!IsWalkable(x, z)) return false;
            lastX = x; lastZ = z;
        }
        return true;
    }

    /// <summary>Whether the walkable cells of a and b are joined (without searching).</summary>
    public bool AreConnected(int ax, int az, int bx, int bz)
    {
        if (!IsWalkable(ax, az) || !IsWalkable(bx, bz)) return false;
        UpdateRegions();
        return _region[az * Width + ax] == _region[bz * Width + bx];
    }

    void UpdateRegions()
    {
        if (_regionVersion == Version && _region.Length == CellCount) return;
        if (_region.Length != CellCount) _region = new int[CellCount];
        else Array.Clear(_region);
        var stack = new Stack<int>();
        int next = 0;
        for (int start = 0; start < CellCount; start++)
        {
            if (_region[start] != 0 || !_ground[start] || _blocked[start] != 0) continue;
            next++;
            _region[start] = next;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                int x = i % Width, z = i / Width;
                for (int k = 0; k < 8; k++)
                {
                    int nx = x + s_dx[k], nz = z + s_dz[k];
                    if (!IsWalkable(nx, nz)) continue;
                    if (k >= 4 && (!IsWalkable(x + s_dx[k], z) || !IsWalkable(x, z + s_dz[k]))) continue;
                    int j = nz * Width + nx;
                    if (_region[j] != 0) continue;
                    _region[j] = next;
                    stack.Push(j);
                }
            }
        }
        _regionVersion = Version;
    }

    static readonly int[] s_dx = [1, -1, 0, 0, 1, 1, -1, -1];
    static readonly int[] s_dz = [0, 0, 1, -1, 1, -1, 1, -1];

    // Search state, kept between searches so a query allocates nothing once warm.
    float[] _g = [];
    int[] _parent = [];
    int[] _stamp = [];
    int _search;
    readonly PriorityQueue<int, float> _open = new();
    readonly List<int> _cells = new();

    /// <summary>
    /// Finds a walkable way from <paramref name="start"/> to <paramref name="goal"/> and writes its
    /// corners (start and goal points on the ground included) into <paramref name="path"/>, straightened
    /// where a straight line is clear. An unwalkable start or goal is first moved to the nearest
    /// walkable point within <paramref name="snapRadius"/>. False (and an empty path) when no way exists.
    /// </summary>
    public bool FindPath(Vector3 start, Vector3 goal, List<Vector3> path, float snapRadius = 2f, bool smooth = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!NearestWalkable(start, snapRadius, out var s) || !NearestWalkable(goal, snapRadius, out var g)) return false;
        var (sx, sz) = CellOf(s);
        var (gx, gz) = CellOf(g);
        if (!AreConnected(sx, sz, gx, gz)) return false;
        if (sx == gx && sz == gz)
        {
            path.Add(s);
            path.Add(g);
            return true;
        }
        if (!Search(sx, sz, gx, gz)) return false;
        // _cells runs from goal to start.
        path.Add(s);
        for (int k = _cells.Count - 2; k >= 1; k--) path.Add(CellCentre(_cells[k] % Width, _cells[k] / Width));
        path.Add(g);
        if (smooth) Smooth(path);
        return true;
    }

    bool Search(int sx, int sz, int gx, int gz)
    {
        int n = CellCount;
        if (_g.Length != n) { _g = new float[n]; _parent = new int[n]; _stamp = new int[n]; _search = 0; }
        if (++_search == int.MaxValue) { Array.Clear(_stamp); _search = 1; }
        _open.Clear();
        _cells.Clear();
        int start = sz * Width + sx, goal = gz * Width + gx;
        _stamp[start] = _search;
        _g[start] = 0f;
        _parent[start] = -1;
        _open.Enqueue(start, Heuristic(sx, sz, gx, gz));
        const float diagonal = 1.41421356f;
        while (_open.TryDequeue(out int i, out float f))
        {
            int x = i % Width, z = i / Width;
            // A stale entry: the cell was reached more cheaply since.
            if (f - Heuristic(x, z, gx, gz) > _g[i] + 1e-4f) continue;
            if (i == goal)
            {
                for (int c = goal; c >= 0; c = _parent[c]) _cells.Add(c);
                return true;
            }
            for (int k = 0; k < 8; k++)
            {
                int nx = x + s_dx[k], nz = z + s_dz[k];
                if (!IsWalkable(nx, nz)) continue;
                if (k >= 4 && (!IsWalkable(x + s_dx[k], z) || !IsWalkable(x, z + s_dz[k]))) continue;
                int j = nz * Width + nx;
                float cost = _g[i] + (k >= 4 ? diagonal : 1f);
                if (_stamp[j] == _search && cost >= _g[j]) continue;
                _stamp[j] = _search;
                _g[j] = cost;
                _parent[j] = i;
                _open.Enqueue(j, cost + Heuristic(nx, nz, gx, gz));
            }
        }
        return false;
    }

    // Octile distance in cells.
    static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }

    /// <summary>Drops every corner that a clear straight line from the corner before it can skip.</summary>
    public void Smooth(List<Vector3> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Count < 3) return;
        int keep = 0;
        var result = new List<Vector3>(path.Count) { path[0] };
        while (keep < path.Count - 1)
        {
            int far = keep + 1;
            for (int k = path.Count - 1; k > keep + 1; k--)
                if (IsClearLine(path[keep], path[k])) { far = k; break; }
            result.Add(path[far]);
            keep = far;
        }
        path.Clear();
        path.AddRange(result);
    }

    /// <summary>Length of a path along its corners, on the ground plane.</summary>
    public static float PathLength(IReadOnlyList<Vector3> path)
    {
        float sum = 0f;
        for (int i = 1; i < path.Count; i++) sum += Vector2.Distance(new Vector2(path[i - 1].X, path[i - 1].Z), new Vector2(path[i].X, path[i].Z));
        return sum;
    }
}

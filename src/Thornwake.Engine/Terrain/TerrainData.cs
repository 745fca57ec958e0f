using System.Numerics;

namespace Thornwake.Engine.Terrain;

/// <summary>
/// A terrain's shape and trees: a square grid of heights (normalised 0 to 1 of the maximum
/// height) spread over <see cref="Size"/> (X width, Y maximum height, Z length), plus tree
/// prototypes and tree instances placed in normalised terrain coordinates.
/// Between grid samples the surface is two flat triangles per cell, split along the
/// diagonal from the cell's low corner (x, z) to its high corner (x + 1, z + 1); heights,
/// normals and the terrain collider all follow those triangles.
/// </summary>
public sealed class TerrainData
{
    /// <summary>Cells per side of one block of the coarse min/max grid the ray casts skip with.</summary>
    internal const int BlockCells = 8;

    int _resolution;
    float[] _heights;
    Vector3 _size;
    float _minHeight, _maxHeight;
    float[] _blockMin = [], _blockMax = [];
    int _blocksX, _blocksZ;
    bool _derivedStale = true;
    readonly List<TreePrototype> _prototypes = new();
    readonly List<TreeInstance> _trees = new();

    public TerrainData() : this(33, new Vector3(100f, 50f, 100f)) { }

    public TerrainData(int heightmapResolution, Vector3 size)
    {
        ValidateResolution(heightmapResolution);
        ValidateSize(size);
        _resolution = heightmapResolution;
        _heights = new float[heightmapResolution * heightmapResolution];
        _size = size;
    }

    public string Name { get; set; } = "TerrainData";

    /// <summary>Raised when the heights or the size change.</summary>
    public event Action? HeightsChanged;
    /// <summary>Raised when tree prototypes or instances change.</summary>
    public event Action? TreesChanged;

    /// <summary>Bumped on every change of heights or size.</summary>
    internal int Version { get; private set; }

    /// <summary>Samples per side (cells per side + 1), 2 to 4097. Setting it clears the heights.</summary>
    public int HeightmapResolution
    {
        get => _resolution;
        set
        {
            ValidateResolution(value);
            if (value == _resolution) return;
            _resolution = value;
            _heights = new float[value * value];
            OnHeightsChanged();
        }
    }

    /// <summary>World size: X width, Y height of a normalised 1, Z length.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            ValidateSize(value);
            if (value == _size) return;
            _size = value;
            OnHeightsChanged();
        }
    }

    /// <summary>World size of one cell in X and Z, and the world height of a normalised 1 in Y.</summary>
    public Vector3 HeightmapScale => new(_size.X / (_resolution - 1), _size.Y, _size.Z / (_resolution - 1));

    static void ValidateResolution(int r)
    {
        if (r is < 2 or > 4097) throw new ArgumentOutOfRangeException(nameof(r), r, "The heightmap resolution must be between 2 and 4097.");
    }

    static void ValidateSize(Vector3 s)
    {
        if (!(s.X > 0f) || !(s.Z > 0f) || !(s.Y >= 0f) || !float.IsFinite(s.X) || !float.IsFinite(s.Y) || !float.IsFinite(s.Z))
            throw new ArgumentOutOfRangeException(nameof(s), s, "The terrain size needs positive X and Z and a non-negative Y.");
    }

    // ---- heights ----

    /// <summary>World height (relative to the terrain) of grid sample (x, z); indices are clamped to the grid.</summary>
    public float GetHeight(int x, int z)
    {
        x = Math.Clamp(x, 0, _resolution - 1);
        z = Math.Clamp(z, 0, _resolution - 1);
        return _heights[z * _resolution + x] * _size.Y;
    }

    /// <summary>Normalised heights of a block of samples, indexed [z, x].</summary>
    public float[,] GetHeights(int xBase, int zBase, int width, int length)
    {
        CheckRegion(xBase, zBase, width, length);
        var result = new float[length, width];
        for (int z = 0; z < length; z++)
            for (int x = 0; x < width; x++)
                result[z, x] = _heights[(zBase + z) * _resolution + xBase + x];
        return result;
    }

    /// <summary>Writes normalised heights, indexed [z, x], from sample (xBase, zBase); values are clamped to 0..1 (NaN becomes 0).</summary>
    public void SetHeights(int xBase, int zBase, float[,] heights)
    {
        ArgumentNullException.ThrowIfNull(heights);
        int length = heights.GetLength(0), width = heights.GetLength(1);
        CheckRegion(xBase, zBase, width, length);
        for (int z = 0; z < length; z++)
            for (int x = 0; x < width; x++)
            {
                float h = heights[z, x];
                _heights[(zBase + z) * _resolution + xBase + x] = float.IsNaN(h) ? 0f : Mathf.Clamp01(h);
            }
        OnHeightsChanged();
    }

    /// <summary>Sets every sample from a function of its normalised position (x, z in 0..1) giving a normalised height.</summary>
    public void SetHeights(Func<float, float, float> heightAt)
    {
        ArgumentNullException.ThrowIfNull(heightAt);
        float inv = 1f / (_resolution - 1);
        for (int z = 0; z < _resolution; z++)
            for (int x = 0; x < _resolution; x++)
            {
                float h = heightAt(x * inv, z * inv);
                _heights[z * _resolution + x] = float.IsNaN(h) ? 0f : Mathf.Clamp01(h);
            }
        OnHeightsChanged();
    }

    void CheckRegion(int xBase, int zBase, int width, int length)
    {
        if (xBase < 0 || zBase < 0 || width < 0 || length < 0 || xBase + width > _resolution || zBase + length > _resolution)
            throw new ArgumentOutOfRangeException(nameof(xBase), $"Region ({xBase}, {zBase}) size {width}x{length} is outside the {_resolution}x{_resolution} heightmap.");
    }

    /// <summary>World height (relative to the terrain) at normalised position (nx, nz), clamped to the terrain.</summary>
    public float GetInterpolatedHeight(float nx, float nz)
    {
        Locate(nx, nz, out int i, out int j, out float fx, out float fz);
        return CellHeight(i, j, fx, fz);
    }

    /// <summary>Upward unit normal of the surface at normalised position (nx, nz), blended between the grid's vertex normals.</summary>
    public Vector3 GetInterpolatedNormal(float nx, float nz)
    {
        Locate(nx, nz, out int i, out int j, out float fx, out float fz);
        var n00 = VertexNormal(i, j);
        var n10 = VertexNormal(i + 1, j);
        var n01 = VertexNormal(i, j + 1);
        var n11 = VertexNormal(i + 1, j + 1);
        var n = Vector3.Lerp(Vector3.Lerp(n00, n10, fx), Vector3.Lerp(n01, n11, fx), fz).Normalized();
        return n == Vector3.Zero ? Vector3.UnitY : n;
    }

    /// <summary>Slope in degrees (0 flat, 90 vertical) at normalised position (nx, nz).</summary>
    public float GetSteepness(float nx, float nz)
        => MathF.Acos(Mathf.Clamp(GetInterpolatedNormal(nx, nz).Y, -1f, 1f)) * Mathf.Rad2Deg;

    Vector3 VertexNormal(int i, int j)
    {
        var s = HeightmapScale;
        float hl = GetHeight(i - 1, j), hr = GetHeight(i + 1, j), hd = GetHeight(i, j - 1), hu = GetHeight(i, j + 1);
        float dx = (i == 0 || i == _resolution - 1) ? s.X : 2f * s.X;
        float dz = (j == 0 || j == _resolution - 1) ? s.Z : 2f * s.Z;
        return Vector3.Normalize(new Vector3(-(hr - hl) / dx, 1f, -(hu - hd) / dz));
    }

    void Locate(float nx, float nz, out int i, out int j, out float fx, out float fz)
    {
        int cells = _resolution - 1;
        float gx = Mathf.Clamp01(float.IsNaN(nx) ? 0f : nx) * cells;
        float gz = Mathf.Clamp01(float.IsNaN(nz) ? 0f : nz) * cells;
        i = Math.Min((int)gx, cells - 1);
        j = Math.Min((int)gz, cells - 1);
        fx = gx - i;
        fz = gz - j;
    }

    /// <summary>Height on cell (i, j) at fractions (fx, fz) of the cell, on its triangles.</summary>
    internal float CellHeight(int i, int j, float fx, float fz)
    {
        int r = _resolution;
        float h00 = _heights[j * r + i], h10 = _heights[j * r + i + 1], h01 = _heights[(j + 1) * r + i], h11 = _heights[(j + 1) * r + i + 1];
        float h = fx >= fz ? h00 + (h10 - h00) * fx + (h11 - h10) * fz : h00 + (h01 - h00) * fz + (h11 - h01) * fx;
        return h * _size.Y;
    }

    /// <summary>World height of sample (i, j), unclamped indices.</summary>
    internal float SampleWorld(int i, int j) => _heights[j * _resolution + i] * _size.Y;

    internal float MinHeight { get { EnsureDerived(); return _minHeight; } }
    internal float MaxHeight { get { EnsureDerived(); return _maxHeight; } }
    internal int BlocksX { get { EnsureDerived(); return _blocksX; } }
    internal int BlocksZ { get { EnsureDerived(); return _blocksZ; } }
    internal float BlockMin(int bx, int bz) => _blockMin[bz * _blocksX + bx];
    internal float BlockMax(int bx, int bz) => _blockMax[bz * _blocksX + bx];

    void OnHeightsChanged()
    {
        Version++;
        _derivedStale = true;
        HeightsChanged?.Invoke();
    }

    /// <summary>Height range and the coarse per-block min/max grid, rebuilt after a change.</summary>
    void EnsureDerived()
    {
        if (!_derivedStale) return;
        _derivedStale = false;
        int cells = _resolution - 1;
        _blocksX = (cells + BlockCells - 1) / BlockCells;
        _blocksZ = _blocksX;
        _blockMin = new float[_blocksX * _blocksZ];
        _blockMax = new float[_blocksX * _blocksZ];
        float gmin = float.PositiveInfinity, gmax = float.NegativeInfinity;
        for (int bz = 0; bz < _blocksZ; bz++)
            for (int bx = 0; bx < _blocksX; bx++)
            {
                float mn = float.PositiveInfinity, mx = float.NegativeInfinity;
                int x1 = Math.Min(cells, (bx + 1) * BlockCells), z1 = Math.Min(cells, (bz + 1) * BlockCells);
                for (int z = bz * BlockCells; z <= z1; z++)
                    for (int x = bx * BlockCells; x <= x1; x++)
                    {
                        float h = _heights[z * _resolution + x];
                        if (h < mn) mn = h;
                        if (h > mx) mx = h;
                    }
                _blockMin[bz * _blocksX + bx] = mn * _size.Y;
                _blockMax[bz * _blocksX + bx] = mx * _size.Y;
                gmin = MathF.Min(gmin, mn);
                gmax = MathF.Max(gmax, mx);
            }
        _minHeight = gmin * _size.Y;
        _maxHeight = gmax * _size.Y;
    }

    // ---- trees ----

    /// <summary>A copy of the tree prototypes; setting copies the given array.</summary>
    public TreePrototype[] TreePrototypes
    {
        get => _prototypes.ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _prototypes.Clear();
            foreach (var p in value) _prototypes.Add(p ?? throw new ArgumentException("A tree prototype is null.", nameof(value)));
            TreesChanged?.Invoke();
        }
    }

    /// <summary>A copy of the tree instances; setting replaces them all.</summary>
    public TreeInstance[] TreeInstances
    {
        get => _trees.ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _trees.Clear();
            _trees.AddRange(value);
            TreesChanged?.Invoke();
        }
    }

    public int TreeInstanceCount => _trees.Count;

    public TreeInstance GetTreeInstance(int index)
    {
        CheckTreeIndex(index);
        return _trees[index];
    }

    public void SetTreeInstance(int index, TreeInstance instance)
    {
        CheckTreeIndex(index);
        _trees[index] = instance;
        TreesChanged?.Invoke();
    }

    public void AddTreeInstance(TreeInstance instance)
    {
        _trees.Add(instance);
        TreesChanged?.Invoke();
    }

    public void RemoveTreeInstance(int index)
    {
        CheckTreeIndex(index);
        _trees.RemoveAt(index);
        TreesChanged?.Invoke();
    }

    /// <summary>Replaces the instances; with <paramref name="snapToHeightmap"/> each one's Y is put on the ground.</summary>
    public void SetTreeInstances(TreeInstance[] instances, bool snapToHeightmap)
    {
        ArgumentNullException.ThrowIfNull(instances);
        _trees.Clear();
        foreach (var t in instances)
        {
            var copy = t;
            if (snapToHeightmap)
                copy.Position = copy.Position with { Y = _size.Y > 0f ? GetInterpolatedHeight(t.Position.X, t.Position.Z) / _size.Y : 0f };
            _trees.Add(copy);
        }
        TreesChanged?.Invoke();
    }

    void CheckTreeIndex(int index)
    {
        if ((uint)index >= (uint)_trees.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {_trees.Count} tree instances.");
    }

    /// <summary>World position of a tree instance on a terrain placed at <paramref name="terrainPosition"/>.</summary>
    public Vector3 TreeWorldPosition(in TreeInstance tree, Vector3 terrainPosition) => terrainPosition + tree.Position * _size;
}

/// <summary>A kind of tree a terrain can place: its name and the template its objects are built from.</summary>
public sealed class TreePrototype
{
    public string Name { get; set; } = "";
    /// <summary>Path of the object template (see <see cref="TemplateRegistry"/>).</summary>
    public string TemplatePath { get; set; } = "";
    /// <summary>The game's own classification of the prototype (species, size class and the like).</summary>
    public int Kind { get; set; }
    public float BendFactor { get; set; }

    public override string ToString() => $"TreePrototype({Name}, {TemplatePath})";
}

/// <summary>One tree of a terrain. A value: read it, change it, and write it back to the terrain data.</summary>
public struct TreeInstance
{
    /// <summary>Position in normalised terrain coordinates (0 to 1 of the terrain's size on each axis).</summary>
    public Vector3 Position { get; set; }
    public float WidthScale { get; set; }
    public float HeightScale { get; set; }
    /// <summary>Turn about the vertical axis, in radians.</summary>
    public float Rotation { get; set; }
    public Color Color { get; set; }
    public Color LightmapColor { get; set; }
    /// <summary>Index into <see cref="TerrainData.TreePrototypes"/>.</summary>
    public int PrototypeIndex { get; set; }
    /// <summary>Scratch value kept with the instance (distance sorting and the like).</summary>
    public float TemporaryDistance { get; set; }

    public override readonly string ToString() => $"TreeInstance(#{PrototypeIndex} at {Position}, scale {WidthScale}x{HeightScale})";
}

using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Rendering;

/// <summary>The kinds of tree the window can build a mesh for.</summary>
public enum TreeKind { Pine, Oak, Birch, Bush }

/// <summary>One placed tree: prototype index, world position of the trunk's foot, size and turn.</summary>
public readonly record struct TreePlacement(int Prototype, Vector3 Position, float WidthScale, float HeightScale, float YawDegrees, Engine.Mathematics.Color Tint);

/// <summary>
/// What the renderer needs of a terrain: a square grid of heights over a rectangle of the
/// X/Z plane, and the trees standing on it. Each terrain kind (the demo's, the engine's)
/// reaches the renderer through one of these.
/// </summary>
public interface ITerrainSurface
{
    /// <summary>World position of the grid's (0, 0) corner.</summary>
    Vector3 Origin { get; }
    /// <summary>Extent in X and Z, in metres.</summary>
    Vector2 Extent { get; }
    /// <summary>Samples along each side (at least 2).</summary>
    int Resolution { get; }
    /// <summary>Height above <see cref="Origin"/> of sample (x, z), each in [0, Resolution).</summary>
    float HeightAt(int x, int z);
    /// <summary>The tree kinds of the prototypes, by prototype index.</summary>
    IReadOnlyList<TreeKind> Prototypes { get; }
    IReadOnlyList<TreePlacement> Trees { get; }
    /// <summary>Changes whenever the heights or trees change, so the window rebuilds.</summary>
    int Version { get; }
    /// <summary>Layer of the terrain's object, for camera culling masks.</summary>
    int Layer { get; }
}

/// <summary>An engine <see cref="Terrain"/> seen as a surface: heights from its data, trees from its instances.</summary>
public sealed class EngineTerrainSurface : ITerrainSurface, IDisposable
{
    readonly Terrain _terrain;
    TerrainData? _data;
    TreePlacement[] _trees = [];
    TreeKind[] _kinds = [];
    bool _treesStale = true;
    int _version;

    public EngineTerrainSurface(Terrain terrain) => _terrain = terrain;

    public Terrain Terrain => _terrain;

    /// <summary>Follows the terrain's current data; false when it has none.</summary>
    public bool Refresh()
    {
        var data = _terrain.TerrainData;
        if (!ReferenceEquals(data, _data))
        {
            Detach();
            _data = data;
            if (data is not null) { data.HeightsChanged += OnHeights; data.TreesChanged += OnTrees; }
            _treesStale = true;
            _version++;
        }
        if (_data is null) return false;
        if (_treesStale) RebuildTrees(_data);
        return true;
    }

    void OnHeights() { _version++; _treesStale = true; }
    void OnTrees() { _version++; _treesStale = true; }

    void Detach()
    {
        if (_data is null) return;
        _data.HeightsChanged -= OnHeights;
        _data.TreesChanged -= OnTrees;
    }

    void RebuildTrees(TerrainData data)
    {
        _treesStale = false;
        _kinds = data.TreePrototypes.Select(KindOf).ToArray();
        var origin = Origin;
        var list = new List<TreePlacement>(data.TreeInstanceCount);
        foreach (var t in data.TreeInstances)
        {
            var tint = t.Color == default ? Engine.Mathematics.Color.White : t.Color;
            list.Add(new TreePlacement(t.PrototypeIndex, data.TreeWorldPosition(t, origin),
                t.WidthScale > 0 ? t.WidthScale : 1f, t.HeightScale > 0 ? t.HeightScale : 1f, t.Rotation * (180f / MathF.PI), tint));
        }
        _trees = list.ToArray();
    }

    /// <summary>The mesh for a prototype: by a kind word in its name, else by its kind number.</summary>
    public static TreeKind KindOf(TreePrototype p)
    {
        var n = (p.Name + " " + p.TemplatePath).ToLowerInvariant();
        if (n.Contains("pine") || n.Contains("fir") || n.Contains("spruce") || n.Contains("conifer")) return TreeKind.Pine;
        if (n.Contains("birch")) return TreeKind.Birch;
        if (n.Contains("bush") || n.Contains("shrub")) return TreeKind.Bush;
        if (n.Contains("oak") || n.Contains("tree")) return TreeKind.Oak;
        var kinds = Enum.GetValues<TreeKind>();
        return kinds[((p.Kind % kinds.Length) + kinds.Length) % kinds.Length];
    }

    public Vector3 Origin => _terrain.GetPosition();
    public Vector2 Extent => _data is null ? Vector2.One : new Vector2(_data.Size.X, _data.Size.Z);
    public int Resolution => _data?.HeightmapResolution ?? 2;
    public float HeightAt(int x, int z) => _data?.GetHeight(x, z) ?? 0f;
    public IReadOnlyList<TreeKind> Prototypes => _kinds;
    public IReadOnlyList<TreePlacement> Trees => _terrain.DrawTreesAndFoliage ? _trees : [];
    // The ground moves with its object: a move counts as a change too.
    public int Version => _version * 31 + _terrain.Transform.Version + (_terrain.DrawTreesAndFoliage ? 0 : 7);
    public int Layer => _terrain.GameObject.Layer;

    public void Dispose() => Detach();
}

/// <summary>The enabled terrains of the current client as surfaces the window draws.</summary>
public sealed class TerrainSurfaces : IDisposable
{
    readonly Dictionary<Terrain, EngineTerrainSurface> _byTerrain = new(ReferenceEqualityComparer.Instance);
    readonly List<ITerrainSurface> _active = new();

    public IReadOnlyList<ITerrainSurface> Collect()
    {
        _active.Clear();
        foreach (var t in Terrain.ActiveTerrains)
        {
            if (!t.IsActiveAndEnabled || !t.DrawHeightmap) continue;
            if (!_byTerrain.TryGetValue(t, out var s)) _byTerrain[t] = s = new EngineTerrainSurface(t);
            if (s.Refresh()) _active.Add(s);
        }
        if (_byTerrain.Count > _active.Count)
            foreach (var gone in _byTerrain.Keys.Where(k => !_active.Any(a => ((EngineTerrainSurface)a).Terrain == k)).ToList())
            {
                _byTerrain[gone].Dispose();
                _byTerrain.Remove(gone);
            }
        return _active;
    }

    public void Dispose()
    {
        foreach (var s in _byTerrain.Values) s.Dispose();
        _byTerrain.Clear();
    }
}

using System.Numerics;

namespace Thornwake.Engine.Terrain;

/// <summary>
/// A terrain in the scene: its <see cref="TerrainData"/> placed with its low corner at the
/// object's position (the terrain does not turn or scale with its object), and the
/// distances and switches the renderer reads.
/// </summary>
public sealed class Terrain : Component
{
    static readonly ContextStatic<List<Terrain>> s_active = new();

    TerrainData? _data;

    /// <summary>The client's terrain: the one most recently enabled, or null.</summary>
    public static Terrain? ActiveTerrain
    {
        get
        {
            var list = s_active.Value;
            return list is { Count: > 0 } ? list[^1] : null;
        }
    }

    /// <summary>Every enabled terrain of the client, oldest first.</summary>
    public static IReadOnlyList<Terrain> ActiveTerrains => s_active.Value is { } list ? list.ToArray() : [];

    public TerrainData? TerrainData
    {
        get => _data;
        set
        {
            if (_data == value) return;
            var old = _data;
            _data = value;
            // Colliders that followed this terrain's data keep following it.
            foreach (var c in GetComponents<TerrainCollider>())
                if (c.TerrainData is null || c.TerrainData == old) c.TerrainData = value;
        }
    }

    /// <summary>Trees farther than this from the camera are not drawn.</summary>
    public float TreeDistance { get; set; } = 5000f;
    /// <summary>Trees farther than this are drawn as flat billboards.</summary>
    public float TreeBillboardDistance { get; set; } = 50f;
    /// <summary>Beyond this distance the ground is drawn with its low-detail base map.</summary>
    public float BasemapDistance { get; set; } = 1000f;
    /// <summary>Grass and small details farther than this are not drawn.</summary>
    public float DetailObjectDistance { get; set; } = 80f;
    public bool DrawHeightmap { get; set; } = true;
    public bool DrawTreesAndFoliage { get; set; } = true;
    public bool DrawInstanced { get; set; }

    /// <summary>World position of the terrain's low corner.</summary>
    public Vector3 GetPosition() => Transform.Position;

    /// <summary>
    /// Height of the ground below (or above) <paramref name="worldPosition"/>, measured from the
    /// terrain's own height (add the terrain's Y for a world height). Points outside take the edge's height.
    /// </summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        if (_data is null) return 0f;
        var local = worldPosition - Transform.Position;
        var size = _data.Size;
        return _data.GetInterpolatedHeight(local.X / size.X, local.Z / size.Z);
    }

    /// <summary>Adds a tree to the terrain's data.</summary>
    public void AddTreeInstance(TreeInstance instance)
    {
        if (_data is null) throw new InvalidOperationException($"Terrain '{Name}' has no terrain data.");
        _data.AddTreeInstance(instance);
    }

    /// <summary>Nothing to do in a headless engine; kept for callers that push their edits to the renderer.</summary>
    public void Flush() { }

    protected internal override void OnEnable()
    {
        var list = s_active.Value;
        if (list is null) s_active.Value = list = new List<Terrain>();
        list.Remove(this);
        list.Add(this);
    }

    protected internal override void OnDisable() => s_active.Value?.Remove(this);
}

using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Rendering;

/// <summary>The kinds of tree the window can build a mesh for.</summary>
public enum TreeKind { Pine, Oak, Birch, Bush }

/// <summary>One placed tree: prototype index, world position of the trunk's foot, size and turn.</summary>
public readonly record struct TreePlacement(int Prototype, Vector3 Position, float WidthScale, float HeightScale, float YawDegrees, Engine.Color Tint);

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

/// <summary>The terrains of the current client that the window draws.</summary>
public static class TerrainSurfaces
{
    static readonly ContextStatic<List<ITerrainSurface>> s_list = new();

    public static IReadOnlyList<ITerrainSurface> Active => s_list.Value ?? (IReadOnlyList<ITerrainSurface>)Array.Empty<ITerrainSurface>();

    public static void Add(ITerrainSurface surface)
    {
        var l = s_list.Value;
        if (l is null) { l = new(); s_list.Value = l; }
        if (!l.Contains(surface)) l.Add(surface);
    }

    public static void Remove(ITerrainSurface surface) => s_list.Value?.Remove(surface);
}

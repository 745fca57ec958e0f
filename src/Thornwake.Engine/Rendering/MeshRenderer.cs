using System.Numerics;

namespace Thornwake.Engine.Rendering;

/// <summary>Built-in shapes, each of unit size before the transform's scale: box 1×1×1, sphere of diameter 1, cylinder/cone/capsule 1 wide and 2 tall (as common engines do), plane 10×10 in X/Z.</summary>
public enum MeshShape { Box, Sphere, Cylinder, Cone, Capsule, Plane, Custom }

/// <summary>Triangle mesh data for shapes the built-ins don't cover (terrain patches, generated rocks).</summary>
public sealed class Mesh
{
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Color[]? Colors { get; set; }
    public Vector2[]? UVs { get; set; }
    public int[] Indices { get; set; } = [];
    /// <summary>Bumped when the data changes so the window re-uploads it.</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    /// <summary>Normals as the mean of the faces around each vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        Normals = n;
        MarkChanged();
    }
}

/// <summary>Draws a shape (or a mesh) with a coloured, lit material at its transform.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Box;
    public Mesh? Mesh { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Colour added regardless of light (embers, lamp glass).</summary>
    public Color Emission { get; set; } = Color.Black;
    public bool Lit { get; set; } = true;
    public bool CastShadows { get; set; } = true;
    /// <summary>Name of a procedural texture the window knows (bark, stone, planks), or null for a flat colour.</summary>
    public string? Texture { get; set; }

    protected internal override void OnEnable() => RenderRegistry.Current.Renderers.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Current.Renderers.Remove(this);
}

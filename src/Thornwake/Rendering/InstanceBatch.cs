using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineColor = Thornwake.Engine.Color;

namespace Thornwake.Rendering;

/// <summary>How a group of instances is shaded: one draw call each frame per distinct key.</summary>
public readonly record struct BatchKey(GpuMesh Mesh, Vector3 Emission, bool Lit, string? Texture);

/// <summary>
/// This frame's instances grouped by mesh and material, drawn with one instanced call per
/// group. Instance matrices are kept in raylib's layout with the tint in the bottom row (see <see cref="Shaders.LitVertex"/>).
/// </summary>
public sealed class InstanceBatch
{
    sealed class Group
    {
        public Matrix4x4[] Items = new Matrix4x4[16];
        public int Count;
    }

    readonly Dictionary<BatchKey, Group> _groups = new();
    readonly List<BatchKey> _order = new();

    public int Instances { get; private set; }
    public int DrawCalls { get; private set; }
    public long Triangles { get; private set; }

    /// <summary>Adds one instance with an engine world matrix (System.Numerics layout).</summary>
    public void Add(in BatchKey key, in Matrix4x4 world, EngineColor tint)
    {
        if (!_groups.TryGetValue(key, out var g)) { g = new Group(); _groups[key] = g; }
        if (g.Count == 0) _order.Add(key);
        if (g.Count == g.Items.Length) Array.Resize(ref g.Items, g.Items.Length * 2);
        var m = Matrix4x4.Transpose(world);
        m.M41 = tint.R; m.M42 = tint.G; m.M43 = tint.B; m.M44 = 1f;
        g.Items[g.Count++] = m;
    }

    /// <summary>Draws every group with <paramref name="material"/>'s shader, then empties the batch.</summary>
    public unsafe void Draw(ref Material material, LitShader shader, Textures textures)
    {
        Instances = 0; DrawCalls = 0; Triangles = 0;
        foreach (var key in _order)
        {
            var g = _groups[key];
            if (g.Count == 0) continue;
            var tex = textures.Get(key.Texture);
            shader.SetSurface(key.Emission, key.Lit, tex is not null);
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex ?? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            fixed (Matrix4x4* p = g.Items)
                Raylib.DrawMeshInstanced(key.Mesh.Mesh, material, p, g.Count);
            Instances += g.Count;
            DrawCalls++;
            Triangles += (long)key.Mesh.Triangles * g.Count;
            g.Count = 0;
        }
        // Groups of meshes no longer drawn (rebuilt terrain, freed meshes) are dropped now and then.
        if (_groups.Count > _order.Count * 2 + 64)
            foreach (var k in _groups.Keys.Where(k => !_order.Contains(k)).ToList()) _groups.Remove(k);
        _order.Clear();
    }

    /// <summary>Forgets groups whose meshes were freed.</summary>
    public void Clear()
    {
        _groups.Clear();
        _order.Clear();
    }
}

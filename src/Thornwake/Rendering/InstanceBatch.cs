using System.Numerics;
using Raylib_cs;
using Mesh = Raylib_cs.Mesh;
using EngineColor = Thornwake.Engine.Mathematics.Color;

namespace Thornwake.Rendering;

/// <summary>The lit shader in its two forms, instanced and for merged world-space vertices, each with its material.</summary>
public sealed class SurfaceShaders : IDisposable
{
    public SurfaceShaders()
    {
        Instanced = new LitShader(instanced: true);
        Merged = new LitShader(instanced: false);
        InstancedMaterial = MaterialFor(Instanced);
        MergedMaterial = MaterialFor(Merged);
    }

    public LitShader Instanced { get; }
    public LitShader Merged { get; }
    public Material InstancedMaterial;
    public Material MergedMaterial;

    static unsafe Material MaterialFor(LitShader shader)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = shader.Shader;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        return m;
    }

    public void SetFrame(in FrameLighting lighting)
    {
        Instanced.SetFrame(lighting);
        Merged.SetFrame(lighting);
    }

    public void Dispose()
    {
        Instanced.Dispose();
        Merged.Dispose();
    }
}

/// <summary>How a group of instances is shaded.</summary>
/// <remarks><paramref name="Grainless"/>: drawn untextured in the texture's mean colour (for surfaces too far off for its grain to show).</remarks>
public readonly record struct BatchKey(GpuMesh Mesh, Vector3 Emission, bool Lit, string? Texture, bool Grainless = false);

/// <summary>
/// This frame's instances grouped by mesh and material. Instances of small meshes (trees,
/// rocks, body parts) are merged on the CPU into one vertex stream per material, because a
/// software rasteriser pays heavily per instance; bigger meshes are drawn with one instanced
/// call per group. Either way the lit shader gets instance matrices with the tint in the
/// bottom row (see <see cref="Shaders.LitVertex"/>).
/// </summary>
public sealed unsafe class InstanceBatch : IDisposable
{
    sealed class Group
    {
        // Engine world matrices with the tint kept in M14, M24, M34 (zero in any affine matrix).
        public Matrix4x4[] Items = new Matrix4x4[16];
        public int Count;
    }

    readonly record struct MaterialKey(Vector3 Emission, bool Lit, string? Texture, bool Grainless);

    readonly Dictionary<BatchKey, Group> _groups = new();
    readonly List<BatchKey> _order = new();
    readonly Dictionary<MaterialKey, List<BatchKey>> _merged = new();
    Matrix4x4[] _scratch = new Matrix4x4[64];
    // One buffer per material and per flush within a frame, so no buffer is rewritten while the
    // frame that drew from it may still be queued (that would force the rasteriser to finish early).
    readonly Dictionary<MaterialKey, List<MergeBuffer>> _buffers = new();

    public int Instances { get; private set; }
    public int DrawCalls { get; private set; }
    public long Triangles { get; private set; }

    /// <summary>Adds one instance with an engine world matrix (System.Numerics layout).</summary>
    public void Add(in BatchKey key, in Matrix4x4 world, EngineColor tint)
    {
        if (!_groups.TryGetValue(key, out var g)) { g = new Group(); _groups[key] = g; }
        if (g.Count == 0) _order.Add(key);
        if (g.Count == g.Items.Length) Array.Resize(ref g.Items, g.Items.Length * 2);
        var m = world;
        m.M14 = tint.R; m.M24 = tint.G; m.M34 = tint.B; m.M44 = 1f;
        g.Items[g.Count++] = m;
    }

    /// <summary>
    /// Adds a mesh whose vertices are already in world space and in their final colours (a
    /// static merge of many things), drawn as it is with one plain call after the small meshes.
    /// </summary>
    public void AddWorld(in BatchKey key) => _world.Add(key);

    readonly List<BatchKey> _world = new();

    /// <summary>Draws with face culling off: for height fields, whose back faces never show from above.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Draws every group with the shader of its surface, then empties the batch.</summary>
    public void Draw(SurfaceShaders shaders, Textures textures)
    {
        if (DoubleSided) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); }
        try { DrawGroups(shaders, textures); }
        finally { if (DoubleSided) Rlgl.EnableBackfaceCulling(); }
    }

    void DrawGroups(SurfaceShaders shaders, Textures textures)
    {
        _bound = null;
        Instances = 0; DrawCalls = 0; Triangles = 0;
        foreach (var list in _merged.Values) list.Clear();
        // Small meshes first (mostly near things: bodies, near trees and rocks), so what they hide fails the depth test.
        foreach (var key in _order)
        {
            var g = _groups[key];
            if (g.Count == 0) continue;
            Instances += g.Count;
            Triangles += (long)key.Mesh.Triangles * g.Count;
            if (key.Mesh.Small is null) continue;
            var mk = new MaterialKey(key.Emission, key.Lit, key.Texture, key.Grainless);
            if (!_merged.TryGetValue(mk, out var list)) _merged[mk] = list = new List<BatchKey>();
            list.Add(key);
        }
        foreach (var (mk, keys) in _merged)
        {
            if (keys.Count == 0) continue;
            ref var material = ref shaders.MergedMaterial;
            Bind(ref material, shaders.Merged, textures, mk);
            if (!_buffers.TryGetValue(mk, out var pool)) _buffers[mk] = pool = new List<MergeBuffer>();
            int used = 0;
            MergeBuffer Next()
            {
                if (used == pool.Count) pool.Add(new MergeBuffer());
                var b = pool[used++];
                b.Begin();
                return b;
            }
            var buffer = Next();
            foreach (var key in keys)
            {
                var g = _groups[key];
                var src = key.Mesh.Small!;
                for (int i = 0; i < g.Count; i++)
                    if (!buffer.Append(src, g.Items[i]))
                    {
                        DrawCalls += buffer.Flush(material);
                        buffer = Next();
                        buffer.Append(src, g.Items[i]);
                    }
                g.Count = 0;
            }
            DrawCalls += buffer.Flush(material);
        }
        // Then the static world-space meshes, in the order they were added.
        foreach (var key in _world)
        {
            ref var material = ref shaders.MergedMaterial;
            Bind(ref material, shaders.Merged, textures, new MaterialKey(key.Emission, key.Lit, key.Texture, key.Grainless));
            Raylib.DrawMesh(key.Mesh.Mesh, material, Matrix4x4.Identity);
            DrawCalls++;
            Instances++;
            Triangles += key.Mesh.Triangles;
        }
        _world.Clear();
        // Then the bigger meshes, one instanced call per group, in the order they were added.
        foreach (var key in _order)
        {
            var g = _groups[key];
            if (g.Count == 0 || key.Mesh.Small is not null) continue;
            ref var material = ref shaders.InstancedMaterial;
            Bind(ref material, shaders.Instanced, textures, new MaterialKey(key.Emission, key.Lit, key.Texture, key.Grainless));
            if (_scratch.Length < g.Count) _scratch = new Matrix4x4[Math.Max(g.Count, _scratch.Length * 2)];
            for (int i = 0; i < g.Count; i++) _scratch[i] = Matrix4x4.Transpose(g.Items[i]);
            fixed (Matrix4x4* p = _scratch) Raylib.DrawMeshInstanced(key.Mesh.Mesh, material, p, g.Count);
            DrawCalls++;
            g.Count = 0;
        }
        // Groups of meshes no longer drawn (rebuilt terrain, freed meshes) are dropped now and then.
        if (_groups.Count > _order.Count * 2 + 64)
            foreach (var k in _groups.Keys.Where(k => !_order.Contains(k)).ToList()) _groups.Remove(k);
        _order.Clear();
    }

    // What the last Bind set, so a run of groups of one material sets its uniforms once.
    (LitShader Shader, MaterialKey Key)? _bound;

    void Bind(ref Material material, LitShader shader, Textures textures, MaterialKey key)
    {
        if (_bound is { } b && b.Shader == shader && b.Key == key) return;
        _bound = (shader, key);
        var tex = key.Grainless ? null : textures.Get(key.Texture);
        shader.SetSurface(key.Emission, key.Lit, tex is not null, textures.MeanOf(key.Texture));
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex ?? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public void Dispose()
    {
        foreach (var pool in _buffers.Values) foreach (var b in pool) b.Dispose();
        _buffers.Clear();
    }

    /// <summary>A reusable dynamic mesh that small instances are transformed into, flushed as one draw.</summary>
    sealed class MergeBuffer : IDisposable
    {
        // Kept small: the software rasteriser's cost follows the buffer's size, not just the part drawn.
        const int MaxVertices = 16384;
        const int MaxTriangles = 16384 * 2;
        Mesh _mesh;
        bool _uploaded;
        int _verts, _indices;

        public void Begin() { _verts = 0; _indices = 0; }

        void Ensure()
        {
            if (_uploaded) return;
            _mesh = new Mesh(MaxVertices, MaxTriangles);
            _mesh.AllocVertices(); _mesh.AllocNormals(); _mesh.AllocTexCoords(); _mesh.AllocColors(); _mesh.AllocIndices();
            Raylib.UploadMesh(ref _mesh, true);
            _uploaded = true;
        }

        /// <summary>Adds one instance; false when the buffer is full (flush and add again).</summary>
        public bool Append(Thornwake.Engine.Rendering.Mesh src, in Matrix4x4 item)
        {
            Ensure();
            int nv = src.Vertices.Length, ni = src.Indices.Length;
            if (_verts + nv > MaxVertices || _indices + ni > MaxTriangles * 3) return false;
            var m = item;
            float tr = m.M14, tg = m.M24, tb = m.M34;
            m.M14 = 0; m.M24 = 0; m.M34 = 0;
            // Normals follow the inverse transpose: divide by each axis's squared scale first.
            var inv = new Vector3(
                1f / MathF.Max(1e-8f, m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13),
                1f / MathF.Max(1e-8f, m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
                1f / MathF.Max(1e-8f, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));
            var pos = (Vector3*)_mesh.Vertices + _verts;
            var nrm = (Vector3*)_mesh.Normals + _verts;
            var uv = (Vector2*)_mesh.TexCoords + _verts;
            var col = (Raylib_cs.Color*)_mesh.Colors + _verts;
            var sv = src.Vertices; var sn = src.Normals; var su = src.UVs!; var sc = src.Colors!;
            for (int i = 0; i < nv; i++)
            {
                pos[i] = Vector3.Transform(sv[i], m);
                nrm[i] = Vector3.Normalize(Vector3.TransformNormal(sn[i] * inv, m));
                uv[i] = su[i];
                var c = sc[i];
                col[i] = new Raylib_cs.Color(ToByte(c.R * tr), ToByte(c.G * tg), ToByte(c.B * tb), ToByte(c.A));
            }
            var ind = _mesh.Indices + _indices;
            var si = src.Indices;
            for (int i = 0; i < ni; i++) ind[i] = (ushort)(si[i] + _verts);
            _verts += nv; _indices += ni;
            return true;
        }

        static byte ToByte(float v) => (byte)(v <= 0 ? 0 : v >= 1 ? 255 : (int)(v * 255f + 0.5f));

        /// <summary>Uploads and draws what was added; returns the number of draw calls made.</summary>
        public int Flush(Material material)
        {
            if (_verts == 0 || !_uploaded) return 0;
            Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, _verts * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, _verts * sizeof(Vector2), 0);
            Raylib.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, _verts * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, _verts * 4, 0);
            Raylib.UpdateMeshBuffer(_mesh, 6, _mesh.Indices, _indices * sizeof(ushort), 0);
            var draw = _mesh;
            draw.VertexCount = _verts;
            draw.TriangleCount = _indices / 3;
            Raylib.DrawMesh(draw, material, Matrix4x4.Identity);
            _verts = 0; _indices = 0;
            return 1;
        }

        public void Dispose()
        {
            if (_uploaded) Raylib.UnloadMesh(_mesh);
            _uploaded = false;
        }
    }
}

using System.Numerics;
using Raylib_cs;
using Mesh = Raylib_cs.Mesh;
using EngineMesh = Thornwake.Engine.Rendering.Mesh;

namespace Thornwake.Rendering;

/// <summary>An engine mesh uploaded to the graphics card, with its bounds in mesh space.</summary>
public sealed class GpuMesh : IDisposable
{
    Mesh _mesh;
    bool _loaded;

    GpuMesh(Mesh mesh, Vector3 centre, float radius, int version, EngineMesh? small)
    {
        Small = small;
        _mesh = mesh;
        _loaded = true;
        Centre = centre;
        Radius = radius;
        Version = version;
    }

    public Mesh Mesh => _mesh;
    /// <summary>Centre and radius of a sphere holding every vertex.</summary>
    public Vector3 Centre { get; }
    public float Radius { get; }
    public int Version { get; }
    public int Triangles => _mesh.TriangleCount;
    public int Vertices => _mesh.VertexCount;

    /// <summary>Meshes at most this many vertices keep a copy in memory and are drawn merged on the CPU.</summary>
    public const int SmallVertexLimit = 700;
    /// <summary>The source data of a small mesh (see <see cref="SmallVertexLimit"/>), else null.</summary>
    public EngineMesh? Small { get; }

    /// <summary>
    /// Uploads <paramref name="source"/> unchanged (it is already in engine coordinates; see <see cref="Space"/>).
    /// A mesh that is drawn in one place only (<paramref name="mergeable"/> false) is never merged on the CPU, however small.
    /// </summary>
    public static unsafe GpuMesh Upload(EngineMesh source, bool mergeable = true)
    {
        var verts = source.Vertices;
        var idx = ValidTriangles(source.Indices, verts.Length);
        // raylib indexes with 16 bits; bigger meshes are sent as plain triangle lists.
        bool indexed = verts.Length <= ushort.MaxValue;
        int vcount = indexed ? verts.Length : idx.Length;
        var m = new Mesh(vcount, idx.Length / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocColors();
        if (indexed) m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nrm = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var col = m.ColorsAs<Raylib_cs.Color>();
        for (int k = 0; k < vcount; k++)
        {
            int i = indexed ? k : idx[k];
            pos[k] = verts[i];
            nrm[k] = i < source.Normals.Length ? source.Normals[i] : Vector3.UnitY;
            uv[k] = source.UVs is { } uvs && i < uvs.Length ? uvs[i] : Vector2.Zero;
            col[k] = source.Colors is { } cs && i < cs.Length ? Colors.ToRaylib(cs[i]) : Raylib_cs.Color.White;
        }
        if (indexed)
        {
            var ind = m.IndicesAs<ushort>();
            for (int k = 0; k < idx.Length; k++) ind[k] = (ushort)idx[k];
        }
        Raylib.UploadMesh(ref m, false);

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in verts) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var centre = verts.Length > 0 ? (min + max) * 0.5f : Vector3.Zero;
        float r = 0;
        foreach (var v in verts) r = MathF.Max(r, Vector3.DistanceSquared(v, centre));
        EngineMesh? small = null;
        if (mergeable && verts.Length <= SmallVertexLimit)
            small = new EngineMesh
            {
                Vertices = (Vector3[])verts.Clone(),
                Normals = Enumerable.Range(0, verts.Length).Select(i => i < source.Normals.Length ? source.Normals[i] : Vector3.UnitY).ToArray(),
                UVs = Enumerable.Range(0, verts.Length).Select(i => source.UVs is { } u && i < u.Length ? u[i] : Vector2.Zero).ToArray(),
                Colors = Enumerable.Range(0, verts.Length).Select(i => source.Colors is { } c && i < c.Length ? c[i] : Thornwake.Engine.Mathematics.Color.White).ToArray(),
                Indices = (int[])idx.Clone(),
            };
        return new GpuMesh(m, centre, MathF.Sqrt(r), source.Version, small);
    }

    /// <summary>The triangles whose three indices all name a vertex; a trailing partial triangle is dropped.</summary>
    static int[] ValidTriangles(int[] indices, int vertexCount)
    {
        int whole = indices.Length / 3 * 3;
        bool ok = whole == indices.Length;
        for (int i = 0; i < whole && ok; i++) ok = (uint)indices[i] < (uint)vertexCount;
        if (ok) return indices;
        var kept = new List<int>(whole);
        for (int i = 0; i < whole; i += 3)
            if ((uint)indices[i] < (uint)vertexCount && (uint)indices[i + 1] < (uint)vertexCount && (uint)indices[i + 2] < (uint)vertexCount)
                kept.AddRange([indices[i], indices[i + 1], indices[i + 2]]);
        return kept.ToArray();
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        Raylib.UnloadMesh(_mesh);
        _mesh = default;
    }
}

/// <summary>
/// Uploaded copies of engine meshes, refreshed when a mesh's version changes and dropped when it
/// is no longer drawn; for small detailed meshes also a light stand-in to draw far away (see <see cref="FarProxy"/>).
/// </summary>
public sealed class MeshCache : IDisposable
{
    sealed class Entry
    {
        public required GpuMesh Gpu;
        public GpuMesh? Far;
        public bool FarBuilt;
        public int LastUsed;
        public void Dispose() { Gpu.Dispose(); Far?.Dispose(); }
    }

    readonly Dictionary<EngineMesh, Entry> _meshes = new(ReferenceEqualityComparer.Instance);
    int _frame;

    public GpuMesh Get(EngineMesh mesh) => EntryOf(mesh).Gpu;

    /// <summary>The far stand-in of <paramref name="mesh"/>, or null when it is already light (or not a small object).</summary>
    public GpuMesh? GetFar(EngineMesh mesh)
    {
        var e = EntryOf(mesh);
        if (!e.FarBuilt)
        {
            e.FarBuilt = true;
            if (FarProxy.Wanted(e.Gpu)) e.Far = GpuMesh.Upload(FarProxy.Build(mesh));
        }
        return e.Far;
    }

    Entry EntryOf(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var e) && e.Gpu.Version == mesh.Version)
        {
            e.LastUsed = _frame;
            return e;
        }
        e?.Dispose();
        e = new Entry { Gpu = GpuMesh.Upload(mesh), LastUsed = _frame };
        _meshes[mesh] = e;
        return e;
    }

    /// <summary>Ends a frame: meshes unused for a few seconds are freed.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        foreach (var (mesh, e) in _meshes.ToArray())
            if (_frame - e.LastUsed > 600) { e.Dispose(); _meshes.Remove(mesh); }
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) e.Dispose();
        _meshes.Clear();
    }
}

using System.Numerics;
using Thornwake.Engine;
using EngineColor = Thornwake.Engine.Mathematics.Color;

namespace Thornwake.Rendering;

/// <summary>
/// Draws terrains: the height field as square chunks of static mesh, and the trees gathered
/// per square block so whole blocks are culled by distance and view at once. Trees of a block
/// near the camera are drawn one by one (each culled, at its own level of detail); a block
/// farther off is drawn as one static mesh of all its trees merged at the level its distance
/// calls for, built the first time it is needed, so far forest costs no work per tree at all.
/// </summary>
public sealed class TerrainRenderer : IDisposable
{
    // Small enough that chunks are culled finely and merge with the other small meshes (see GpuMesh.SmallVertexLimit).
    const int ChunkQuads = 16;
    const float CellSize = 96f;
    // Static levels of a far block: the middle mesh, the far mesh, the far mesh without bushes, the farthest mesh without bushes.
    const int BlockLevels = 4;
    const int BlockBuildsPerFrame = 2;

    sealed class Built : IDisposable
    {
        public int Version;
        public readonly List<(GpuMesh[] Levels, Vector3 Centre, float Radius)> Chunks = new();
        public readonly List<TreeCell> Cells = new();
        public void Dispose()
        {
            foreach (var c in Chunks) foreach (var m in c.Levels) m.Dispose();
            foreach (var c in Cells) c.Dispose();
        }
    }

    sealed class TreeCell
    {
        public Vector3 Centre;
        public float Radius;
        public readonly List<(int Kind, Vector3 Pos, Matrix4x4 World, EngineColor Tint)> Trees = new();
        public readonly GpuMesh?[] Levels = new GpuMesh?[BlockLevels];
        public readonly bool[] Built = new bool[BlockLevels];
        public int TreesAt(int level) => level < 2 ? Trees.Count : Trees.Count(t => t.Kind != (int)TreeKind.Bush);
        public void Dispose() { foreach (var m in Levels) m?.Dispose(); }
    }

    readonly Dictionary<ITerrainSurface, Built> _built = new(ReferenceEqualityComparer.Instance);
    readonly GpuMesh[,] _trees;
    readonly Mesh[,] _treeSources;
    readonly List<(float Distance, TreeCell Cell, int Level)> _blocks = new();

    public TerrainRenderer()
    {
        var kinds = Enum.GetValues<TreeKind>();
        _trees = new GpuMesh[kinds.Length, Foliage.TreeLevels];
        _treeSources = new Mesh[kinds.Length, Foliage.TreeLevels];
        foreach (var k in kinds)
            for (int lod = 0; lod < Foliage.TreeLevels; lod++)
            {
                _treeSources[(int)k, lod] = Foliage.Tree(k, lod);
                _trees[(int)k, lod] = GpuMesh.Upload(_treeSources[(int)k, lod]);
            }
    }

    /// <summary>Trees nearer than this use the detailed mesh.</summary>
    public float TreeDetailDistance { get; set; } = 35f;
    /// <summary>Trees farther than this use the lightest mesh.</summary>
    public float TreeFarDistance { get; set; } = 90f;
    /// <summary>Bushes are not drawn beyond this.</summary>
    public float BushDistance { get; set; } = 130f;
    /// <summary>Trees farther than this use the few-triangle outline.</summary>
    public float TreeDistantDistance { get; set; } = 200f;
    public int TreesDrawn { get; private set; }

    /// <summary>Chunks nearer than this are drawn at full resolution; each doubling of it halves the resolution.</summary>
    public float ChunkDetailDistance { get; set; } = 32f;

    /// <summary>Adds the visible ground chunks to <paramref name="terrainBatch"/> and the visible trees to <paramref name="batch"/>.</summary>
    public void Add(IReadOnlyList<ITerrainSurface> surfaces, InstanceBatch batch, InstanceBatch terrainBatch, Vector3 camera, float maxDistance, int cullingMask, Func<Vector3, float, bool> visible, float grainEnd)
    {
        TreesDrawn = 0;
        foreach (var s in surfaces)
        {
            if ((cullingMask & (1 << s.Layer)) == 0) continue;
            if (!_built.TryGetValue(s, out var b) || b.Version != s.Version)
            {
                b?.Dispose();
                b = Build(s);
                _built[s] = b;
            }
            foreach (var (levels, centre, radius) in b.Chunks)
            {
                float d = Vector3.Distance(centre, camera) - radius;
                if (d > maxDistance || !visible(centre, radius)) continue;
                int level = 0;
                while (level < levels.Length - 1 && d > ChunkDetailDistance * (1 << level)) level++;
                terrainBatch.Add(new BatchKey(levels[level], Vector3.Zero, true, "grass", Grainless: d > grainEnd), Matrix4x4.Identity, EngineColor.White);
            }
            float detail2 = TreeDetailDistance * TreeDetailDistance;
            float far2 = TreeFarDistance * TreeFarDistance;
            float distant2 = TreeDistantDistance * TreeDistantDistance;
            float max2 = maxDistance * maxDistance;
            void AddTrees(TreeCell cell)
            {
                foreach (var t in cell.Trees)
                {
                    float d2 = Vector3.DistanceSquared(t.Pos, camera);
                    if (d2 > max2) continue;
                    float h = t.World.M22;
                    if (t.Kind == (int)TreeKind.Bush && d2 > BushDistance * BushDistance) continue;
                    if (!visible(t.Pos + new Vector3(0, 4.5f * h, 0), 5f * MathF.Max(h, t.World.M11))) continue;
                    batch.Add(new BatchKey(_trees[t.Kind, d2 < detail2 ? 0 : d2 < far2 ? 1 : d2 < distant2 ? 2 : 3], Vector3.Zero, true, null), t.World, t.Tint);
                    TreesDrawn++;
                }
            }
            _blocks.Clear();
            foreach (var cell in b.Cells)
            {
                float dc = Vector3.Distance(cell.Centre, camera);
                if (dc - cell.Radius > maxDistance || !visible(cell.Centre, cell.Radius)) continue;
                float nearest = dc - cell.Radius;
                if (nearest > TreeDetailDistance)
                {
                    // Beyond the detailed range as a whole: one static mesh at the level of a point halfway
                    // from its nearest edge to its middle (its near trees a little lighter, its far ones a little finer than alone).
                    float at = dc - cell.Radius * 0.5f;
                    int level = at < TreeFarDistance ? 0 : at < BushDistance ? 1 : at < TreeDistantDistance ? 2 : 3;
                    _blocks.Add((dc, cell, level));
                    continue;
                }
                AddTrees(cell);
            }
            // Nearest first, so the depth test turns away what nearer trees hide.
            _blocks.Sort((x, y) => x.Distance.CompareTo(y.Distance));
            int builds = 0;
            foreach (var (_, cell, level) in _blocks)
            {
                if (!cell.Built[level])
                {
                    // A few new block meshes a frame, so turning to a new view does not stall one frame;
                    // the rest are drawn tree by tree meanwhile.
                    if (builds++ >= BlockBuildsPerFrame) { AddTrees(cell); continue; }
                    cell.Built[level] = true;
                    var merged = MergeBlock(cell, level);
                    if (merged is not null) cell.Levels[level] = GpuMesh.Upload(merged, mergeable: false);
                }
                if (cell.Levels[level] is not { } mesh) continue;
                batch.AddWorld(new BatchKey(mesh, Vector3.Zero, true, null));
                TreesDrawn += cell.TreesAt(level);
            }
        }
        foreach (var gone in _built.Keys.Where(k => !surfaces.Contains(k)).ToList())
        {
            _built[gone].Dispose();
            _built.Remove(gone);
        }
    }

    /// <summary>Every tree of a block in one mesh, in world space, at static <paramref name="level"/> (null when none is left).</summary>
    Mesh? MergeBlock(TreeCell cell, int level)
    {
        int lod = level switch { 0 => 1, 1 or 2 => 2, _ => 3 };
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uvs = new List<Vector2>(); var col = new List<EngineColor>(); var idx = new List<int>();
        foreach (var t in cell.Trees)
        {
            if (level >= 2 && t.Kind == (int)TreeKind.Bush) continue;
            var src = _treeSources[t.Kind, lod];
            var m = t.World;
            // Normals follow the inverse transpose: divide by each axis's squared scale first.
            var inv = new Vector3(
                1f / MathF.Max(1e-8f, m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13),
                1f / MathF.Max(1e-8f, m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
                1f / MathF.Max(1e-8f, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));
            int start = pos.Count;
            for (int i = 0; i < src.Vertices.Length; i++)
            {
                pos.Add(Vector3.Transform(src.Vertices[i], m));
                nrm.Add(Vector3.Normalize(Vector3.TransformNormal(src.Normals[i] * inv, m)));
                uvs.Add(src.UVs is { } u && i < u.Length ? u[i] : Vector2.Zero);
                var c = src.Colors is { } cs && i < cs.Length ? cs[i] : EngineColor.White;
                col.Add(new EngineColor(c.R * t.Tint.R, c.G * t.Tint.G, c.B * t.Tint.B, c.A));
            }
            foreach (int i in src.Indices) idx.Add(start + i);
        }
        if (idx.Count == 0) return null;
        return new Mesh { Vertices = pos.ToArray(), Normals = nrm.ToArray(), UVs = uvs.ToArray(), Colors = col.ToArray(), Indices = idx.ToArray() };
    }

    static Built Build(ITerrainSurface s)
    {
        var built = new Built { Version = s.Version };
        int res = Math.Max(2, s.Resolution);
        float dx = s.Extent.X / (res - 1), dz = s.Extent.Y / (res - 1);
        float H(int x, int z) => s.HeightAt(Math.Clamp(x, 0, res - 1), Math.Clamp(z, 0, res - 1));
        float minH = float.MaxValue, maxH = float.MinValue;
        for (int z = 0; z < res; z++) for (int x = 0; x < res; x++) { float h = H(x, z); minH = MathF.Min(minH, h); maxH = MathF.Max(maxH, h); }
        float span = MathF.Max(1f, maxH - minH);

        var shade = TreeShade(s, res, dx, dz);
        for (int cz = 0; cz < res - 1; cz += ChunkQuads)
            for (int cx = 0; cx < res - 1; cx += ChunkQuads)
            {
                int nx = Math.Min(ChunkQuads, res - 1 - cx), nz = Math.Min(ChunkQuads, res - 1 - cz);
                var levels = new GpuMesh[4];
                for (int l = 0; l < levels.Length; l++)
                    levels[l] = GpuMesh.Upload(ChunkMesh(s, H, shade, cx, cz, nx, nz, 1 << l, dx, dz, minH, span));
                built.Chunks.Add((levels, levels[0].Centre, levels[0].Radius));
            }

        var cells = new Dictionary<(int, int), TreeCell>();
        foreach (var t in s.Trees)
        {
            if (t.Prototype < 0 || t.Prototype >= s.Prototypes.Count) continue;
            var kind = (int)s.Prototypes[t.Prototype];
            var key = ((int)MathF.Floor(t.Position.X / CellSize), (int)MathF.Floor(t.Position.Z / CellSize));
            if (!cells.TryGetValue(key, out var cell)) cells[key] = cell = new TreeCell();
            var world = Matrix4x4.CreateScale(t.WidthScale, t.HeightScale, t.WidthScale) * Matrix4x4.CreateRotationY(t.YawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(t.Position);
            cell.Trees.Add((kind, t.Position, world, t.Tint));
        }
        foreach (var cell in cells.Values)
        {
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            float tallest = 0;
            foreach (var t in cell.Trees) { min = Vector3.Min(min, t.Pos); max = Vector3.Max(max, t.Pos); tallest = MathF.Max(tallest, 9f * t.World.M22); }
            max.Y += tallest;
            cell.Centre = (min + max) * 0.5f;
            cell.Radius = (max - min).Length() * 0.5f + 4f;
            built.Cells.Add(cell);
        }
        return built;
    }

    /// <summary>
    /// One chunk's ground sampled every <paramref name="step"/> grid points, with a skirt hanging
    /// from its edges so no gap shows where it meets a neighbour drawn at another resolution.
    /// </summary>
    static Mesh ChunkMesh(ITerrainSurface s, Func<int, int, float> heightAt, float[] shade, int cx, int cz, int nx, int nz, int step, float dx, float dz, float minH, float span)
    {
        var cols = new List<int>(); for (int i = 0; i < nx; i += step) cols.Add(i); cols.Add(nx);
        var rows = new List<int>(); for (int j = 0; j < nz; j += step) rows.Add(j); rows.Add(nz);
        int w = cols.Count, hgt = rows.Count;
        var verts = new List<Vector3>(); var normals = new List<Vector3>(); var colors = new List<EngineColor>(); var uvs = new List<Vector2>();
        var idx = new List<int>();
        int Add(int gx, int gz, float drop)
        {
            var p = s.Origin + new Vector3(gx * dx, heightAt(gx, gz) - drop, gz * dz);
            var n = new Vector3((heightAt(gx - step, gz) - heightAt(gx + step, gz)) / (2 * dx * step), 1f, (heightAt(gx, gz - step) - heightAt(gx, gz + step)) / (2 * dz * step)).Normalized();
            verts.Add(p); normals.Add(n); uvs.Add(new Vector2(p.X, p.Z) * 0.3f);
            int res = s.Resolution;
            float k = 1f - shade[Math.Clamp(gz, 0, res - 1) * res + Math.Clamp(gx, 0, res - 1)];
            colors.Add(Colors.Scale(GroundColor((heightAt(gx, gz) - minH) / span, n.Y, p), k));
            return verts.Count - 1;
        }
        for (int j = 0; j < hgt; j++) for (int i = 0; i < w; i++) Add(cx + cols[i], cz + rows[j], 0);
        for (int j = 0; j < hgt - 1; j++)
            for (int i = 0; i < w - 1; i++)
            {
                int a = j * w + i, b = a + 1, c = a + w, d = c + 1;
                // Split along a–d, the diagonal the engine's heights and collider use. Seen from above
                // with X right and Z up the screen, a→c→d and a→d→b run clockwise: engine front faces.
                idx.AddRange([a, c, d, a, d, b]);
            }
        if (step > 1)
        {
            float drop = 0.6f * step * MathF.Max(dx, dz);
            void Skirt(IEnumerable<int> edge)
            {
                int prevTop = -1, prevLow = -1;
                foreach (int top in edge)
                {
                    var p = verts[top];
                    int low = verts.Count;
                    verts.Add(p - new Vector3(0, drop, 0)); normals.Add(normals[top]); uvs.Add(uvs[top]); colors.Add(colors[top]);
                    // One face: the ground is drawn without face culling, so it shows from either side.
                    if (prevTop >= 0) idx.AddRange([prevTop, top, prevLow, top, low, prevLow]);
                    prevTop = top; prevLow = low;
                }
            }
            Skirt(Enumerable.Range(0, w));
            Skirt(Enumerable.Range(0, w).Select(i => (hgt - 1) * w + i));
            Skirt(Enumerable.Range(0, hgt).Select(j => j * w));
            Skirt(Enumerable.Range(0, hgt).Select(j => j * w + w - 1));
        }
        return new Mesh { Vertices = verts.ToArray(), Normals = normals.ToArray(), Colors = colors.ToArray(), UVs = uvs.ToArray(), Indices = idx.ToArray() };
    }

    /// <summary>How much each ground sample is darkened by the canopies above it (soft shade under the trees).</summary>
    static float[] TreeShade(ITerrainSurface s, int res, float dx, float dz)
    {
        var shade = new float[res * res];
        foreach (var t in s.Trees)
        {
            if (t.Prototype < 0 || t.Prototype >= s.Prototypes.Count) continue;
            float reach = s.Prototypes[t.Prototype] switch { TreeKind.Oak => 3.2f, TreeKind.Pine => 2.4f, TreeKind.Birch => 2f, _ => 1.3f } * t.WidthScale;
            float gx = (t.Position.X - s.Origin.X) / dx, gz = (t.Position.Z - s.Origin.Z) / dz;
            int x0 = (int)MathF.Floor(gx - reach / dx), x1 = (int)MathF.Ceiling(gx + reach / dx);
            int z0 = (int)MathF.Floor(gz - reach / dz), z1 = (int)MathF.Ceiling(gz + reach / dz);
            for (int z = Math.Max(0, z0); z <= Math.Min(res - 1, z1); z++)
                for (int x = Math.Max(0, x0); x <= Math.Min(res - 1, x1); x++)
                {
                    float ddx = (x - gx) * dx, ddz = (z - gz) * dz;
                    float d = MathF.Sqrt(ddx * ddx + ddz * ddz) / reach;
                    if (d >= 1f) continue;
                    ref float v = ref shade[z * res + x];
                    v = MathF.Min(0.5f, v + (1f - d) * (1f - d) * 0.4f);
                }
        }
        return shade;
    }

    /// <summary>Grass in the low ground, drier grass higher up, bare rock on steep slopes.</summary>
    static EngineColor GroundColor(float height01, float upness, Vector3 p)
    {
        float n = 0.5f + 0.5f * MathF.Sin(p.X * 0.11f + MathF.Sin(p.Z * 0.07f) * 2f) * MathF.Cos(p.Z * 0.09f - p.X * 0.03f);
        float patch = 0.5f + 0.5f * MathF.Sin(p.X * 0.045f + 1.7f) * MathF.Sin(p.Z * 0.038f + MathF.Sin(p.X * 0.02f));
        var lush = new Vector3(0.25f, 0.42f, 0.15f);
        var dry = new Vector3(0.42f, 0.46f, 0.22f);
        var rock = new Vector3(0.42f, 0.40f, 0.37f);
        var dirt = new Vector3(0.38f, 0.31f, 0.21f);
        var c = Vector3.Lerp(lush, dry, Math.Clamp(height01 * 1.1f + (n - 0.5f) * 0.5f + (patch - 0.5f) * 0.6f, 0f, 1f));
        c *= 0.9f + 0.2f * patch;
        c = Vector3.Lerp(c, dirt, Math.Clamp((n - 0.8f) * 3f, 0f, 0.6f));
        float steep = Math.Clamp((0.86f - upness) * 6f, 0f, 1f);
        c = Vector3.Lerp(c, rock, steep);
        return new EngineColor(c.X, c.Y, c.Z);
    }

    public void Dispose()
    {
        foreach (var b in _built.Values) b.Dispose();
        _built.Clear();
        foreach (var m in _trees) m.Dispose();
        _blocks.Clear();
    }
}

/*
 * Collects vertices and triangle indices in growing lists and copies them into a Mesh on request.
 * The shape methods compute positions, normals and UVs, add them through Vertex, and join the
 * returned indices through Triangle, which settles the winding. Append writes to the lists
 * directly and keeps the source mesh's winding. Shapes accumulate, so several can be combined
 * before ToMesh. To bend a shape, note VertexCount before adding it, pass that to Displace, then
 * call RecalculateNormals.
 */
using System.Numerics;
using Thornwake.Engine;
using EngineColor = Thornwake.Engine.Mathematics.Color;

namespace Thornwake.Rendering;

/// <summary>
/// Builds triangle meshes in the engine's frame. Each triangle is turned so its corners run
/// the engine's front-face way round (<c>Cross(b - a, c - a)</c> along the outward normal),
/// judged from the normals given with its corners, so callers never think about winding.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// The four vertex lists run in parallel: entry i of each describes vertex i, so they must grow
    /// together. Indices are stored in threes, one triple per triangle.
    /// </summary>
    readonly List<Vector3> _pos = new();
    readonly List<Vector3> _nrm = new();
    readonly List<Vector2> _uv = new();
    readonly List<EngineColor> _col = new();
    readonly List<int> _idx = new();

    /// <summary>
    /// Stamped on each vertex as it is added, so a change affects later vertices only.
    /// </summary>
    public EngineColor Color { get; set; } = EngineColor.White;
    public int VertexCount => _pos.Count;
    public int TriangleCount => _idx.Count / 3;

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _pos.Add(p); _nrm.Add(n.Normalized()); _uv.Add(uv); _col.Add(Color);
        return _pos.Count - 1;
    }

    /// <summary>
    /// Without a given UV, the texture is laid on by position: the point (1, 2, 3) gets (4, 2).
    /// </summary>
    public int Vertex(Vector3 p, Vector3 n) => Vertex(p, n, new Vector2(p.X + p.Z, p.Y));

    public void Triangle(int a, int b, int c)
    {
        // For a = (0,0,0), b = (1,0,0), c = (0,0,1) the cross product is (0,-1,0). If the corner
        // normals point up, the dot product is -3 and b and c are swapped. A dot product of
        // exactly zero leaves the order as given.
        var face = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
        var want = _nrm[a] + _nrm[b] + _nrm[c];
        if (Vector3.Dot(face, want) < 0) (b, c) = (c, b);
        _idx.Add(a); _idx.Add(b); _idx.Add(c);
    }

    /// <summary>A flat-shaded triangle with its own vertices.</summary>
    public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a).Normalized();
        if (Vector3.Dot(n, outward) < 0) n = -n;
        // Fresh vertices keep this normal from being shared with neighbouring faces, which is what
        // makes the edges look hard.
        Triangle(Vertex(a, n), Vertex(b, n), Vertex(c, n));
    }

    /// <summary>A flat quad; corners in order round its edge.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, float uvScale = 1f)
    {
        // UVs follow the edge lengths, so texture density stays even across quads of different
        // size: a 2 by 3 quad at scale 1 runs to (2, 3).
        var u = (b - a).Length() * uvScale;
        var v = (d - a).Length() * uvScale;
        int i0 = Vertex(a, normal, new(0, 0)), i1 = Vertex(b, normal, new(u, 0));
        int i2 = Vertex(c, normal, new(u, v)), i3 = Vertex(d, normal, new(0, v));
        Triangle(i0, i1, i2); Triangle(i0, i2, i3);
    }

    /// <summary>An axis-aligned box centred on <paramref name="centre"/>.</summary>
    public void Box(Vector3 centre, Vector3 size)
    {
        var h = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Vector3.Zero; n[axis] = sign;
                var t1 = Vector3.Zero; t1[(axis + 1) % 3] = 1;
                var t2 = Vector3.Zero; t2[(axis + 2) % 3] = 1;
                // Each face is spanned by the other two axes. For size (2,4,6), axis 0 and sign 1,
                // the face centre lies 1 along X and the half edges are 2 along Y and 3 along Z.
                // Six separate quads give 24 vertices, so corners stay sharp.
                var fc = centre + n * h[axis];
                var e1 = t1 * h[(axis + 1) % 3];
                var e2 = t2 * h[(axis + 2) % 3];
                Quad(fc - e1 - e2, fc + e1 - e2, fc + e1 + e2, fc - e1 + e2, n);
            }
    }

    /// <summary>A UV sphere.</summary>
    public void Sphere(Vector3 centre, float radius, int slices = 16, int stacks = 10)
        => Ellipsoid(centre, new Vector3(radius), slices, stacks);

    /// <summary>
    /// Each ring has slices + 1 vertices: the last repeats the first one's position with a
    /// different U, so the texture does not run backwards across the seam.
    /// </summary>
    public void Ellipsoid(Vector3 centre, Vector3 radii, int slices, int stacks)
    {
        int start = VertexCount;
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks;
            for (int j = 0; j <= slices; j++)
            {
                float th = MathF.Tau * j / slices;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                // Dividing by the radii, rather than multiplying, gives the true surface normal of
                // a stretched sphere. No radius may therefore be zero.
                Vertex(centre + unit * radii, unit / radii, new Vector2(j / (float)slices * 2f, i / (float)stacks));
            }
        }
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = start + i * (slices + 1) + j, b = a + slices + 1;
                // On the first ring all vertices sit at the pole, so a and a + 1 coincide and this
                // triangle would have no area. The next line skips the last ring's for the same
                // reason.
                if (i > 0) Triangle(a, b, a + 1);
                if (i < stacks - 1) Triangle(a + 1, b, b + 1);
            }
    }

    /// <summary>
    /// A frustum of a cone along Y from <paramref name="bottom"/> up by <paramref name="height"/>,
    /// with caps; a top radius of zero makes a cone. Smooth sides.
    /// </summary>
    public void Frustum(Vector3 bottom, float height, float r0, float r1, int slices = 16, bool caps = true, float twist = 0f)
    {
        int start = VertexCount;
        // The slope is the normal's upward part, perpendicular to the side: radii 1 and 0 over
        // height 2 give 0.5.
        float slope = (r0 - r1) / MathF.Max(1e-4f, height);
        for (int j = 0; j <= slices; j++)
        {
            float th = MathF.Tau * j / slices;
            var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            var dirTop = new Vector3(MathF.Cos(th + twist), 0, MathF.Sin(th + twist));
            var n = new Vector3(dir.X, slope, dir.Z);
            Vertex(bottom + dir * r0, n, new(j / (float)slices * 3f, 0));
            Vertex(bottom + new Vector3(0, height, 0) + dirTop * r1, n, new(j / (float)slices * 3f, height));
        }
        for (int j = 0; j < slices; j++)
        {
            // Vertices were added in pairs, bottom then top, so a and a + 2 are neighbours on the
            // bottom ring and a + 1 and a + 3 on the top. With a zero top radius the top pair
            // coincides and one triangle suffices.
            int a = start + j * 2;
            Triangle(a, a + 1, a + 2);
            if (r1 > 0) Triangle(a + 1, a + 3, a + 2);
        }
        if (!caps) return;
        Disc(bottom, r0, -Vector3.UnitY, slices);
        if (r1 > 0) Disc(bottom + new Vector3(0, height, 0), r1, Vector3.UnitY, slices);
    }

    /// <summary>
    /// The ring lies in the XZ plane whatever the normal; the normal only sets the shading and
    /// which side faces front.
    /// </summary>
    public void Disc(Vector3 centre, float radius, Vector3 normal, int slices)
    {
        int c = Vertex(centre, normal, new(0.5f, 0.5f));
        int first = VertexCount;
        for (int j = 0; j <= slices; j++)
        {
            float th = MathF.Tau * j / slices;
            var d = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            Vertex(centre + d * radius, normal, new(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
        }
        for (int j = 0; j < slices; j++) Triangle(c, first + j, first + j + 1);
    }

    /// <summary>A capsule along Y, <paramref name="height"/> tall overall, centred on <paramref name="centre"/>.</summary>
    public void Capsule(Vector3 centre, float radius, float height, int slices = 16, int capStacks = 5)
    {
        // Half the length of the straight part. A height below twice the radius gives zero,
        // leaving a sphere.
        float half = MathF.Max(0f, height * 0.5f - radius);
        int start = VertexCount;
        int rings = capStacks * 2 + 2;
        for (int i = 0; i < rings; i++)
        {
            // Rings 0..capStacks are the top cap, the rest the bottom cap; the gap between is the cylinder.
            bool top = i <= capStacks;
            // The equator appears twice, once per cap: with capStacks of 2 the rings fall at 0,
            // 45, 90, 90, 135 and 180 degrees. capStacks must be at least 1, as it is a divisor.
            float phi = top ? MathF.PI * 0.5f * i / capStacks : MathF.PI * 0.5f * (1f + (i - capStacks - 1) / (float)capStacks);
            float yOff = top ? half : -half;
            for (int j = 0; j <= slices; j++)
            {
                float th = MathF.Tau * j / slices;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                Vertex(centre + unit * radius + new Vector3(0, yOff, 0), unit, new(j / (float)slices * 2f, (unit.Y * radius + yOff) / height + 0.5f));
            }
        }
        for (int i = 0; i < rings - 1; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = start + i * (slices + 1) + j, b = a + slices + 1;
                if (i > 0) Triangle(a, b, a + 1);
                if (i < rings - 2) Triangle(a + 1, b, b + 1);
            }
    }

    /// <summary>Adds another mesh's triangles, moved by <paramref name="transform"/>, in one colour or its own.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, EngineColor? color = null)
    {
        int start = VertexCount;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var p = Vector3.Transform(mesh.Vertices[i], transform);
            var n = i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], transform) : Vector3.UnitY;
            _pos.Add(p); _nrm.Add(n.Normalized());
            _uv.Add(mesh.UVs is { } uvs && i < uvs.Length ? uvs[i] : Vector2.Zero);
            // The colour argument wins, then the mesh's own vertex colour, then the builder's
            // current Color.
            _col.Add(color ?? (mesh.Colors is { } cs && i < cs.Length ? cs[i] : Color));
        }
        // A mirroring transform reverses the winding, so the last two corners are swapped to turn
        // the faces outward again.
        bool mirrored = transform.GetDeterminant() < 0;
        for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            _idx.Add(start + mesh.Indices[i]);
            _idx.Add(start + mesh.Indices[mirrored ? i + 2 : i + 1]);
            _idx.Add(start + mesh.Indices[mirrored ? i + 1 : i + 2]);
        }
    }

    /// <summary>Moves every vertex added since <paramref name="firstVertex"/> (normals follow).</summary>
    public void Displace(int firstVertex, Func<Vector3, Vector3> move)
    {
        // Only positions are rewritten; stored normals and triangle order stay as they were until
        // RecalculateNormals replaces the normals.
        for (int i = firstVertex; i < _pos.Count; i++) _pos[i] = move(_pos[i]);
    }

    /// <summary>Replaces every normal with the mean of its faces' normals (after displacement).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_pos.Count];
        for (int i = 0; i < _idx.Count; i += 3)
        {
            int a = _idx[i], b = _idx[i + 1], c = _idx[i + 2];
            var f = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
            // The cross product's length is twice the face's area, so larger faces weigh more in
            // the mean. Vertices that share a position but not an index are summed apart, so hard
            // edges stay hard.
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) _nrm[i] = n[i].Normalized();
    }

    public Mesh ToMesh()
    {
        var m = new Mesh
        {
            Vertices = _pos.ToArray(),
            Normals = _nrm.ToArray(),
            UVs = _uv.ToArray(),
            Colors = _col.ToArray(),
            Indices = _idx.ToArray(),
        };
        m.MarkChanged();
        return m;
    }
}

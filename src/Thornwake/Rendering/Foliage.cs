/*
 * Builds tree and rock meshes from frustums and ellipsoids gathered in a MeshBuilder. Tree handles
 * levels 0 to 2 and hands anything higher to Distant; Jitter varies the colours and Lump roughens
 * the crowns. Randomness comes from a generator seeded by tree kind or rock seed, so equal
 * arguments repeat the same draws. The order of those draws matters: an extra one shifts the
 * colours and shapes that follow.
 */
using System.Numerics;
using Thornwake.Engine;
using EngineColor = Thornwake.Engine.Mathematics.Color;

namespace Thornwake.Rendering;

/// <summary>Procedural meshes of trees (trunk and canopy, coloured per vertex) and rocks, in the engine's frame.</summary>
public static class Foliage
{
    static readonly EngineColor Bark = new(0.36f, 0.25f, 0.16f);
    static readonly EngineColor BirchBark = new(0.86f, 0.84f, 0.78f);

    /// <summary>Levels of detail each tree kind is built at: 0 near, 1 middle distance, 2 far, 3 a few pixels tall.</summary>
    public const int TreeLevels = 4;

    /// <summary>A tree of <paramref name="kind"/> standing on the origin at level of detail <paramref name="detail"/> (0 near … 3 farthest).</summary>
    public static Mesh Tree(TreeKind kind, int detail)
    {
        if (detail >= 3) return Distant(kind);
        var b = new MeshBuilder();
        // Distant uses the same seed, and in both methods the first draw goes to the first canopy
        // part's Jitter, so that part keeps its colour at all levels. Drawing anything earlier in
        // one method would make the colour jump when the level changes.
        var rng = new Random(17 + (int)kind);
        // Levels of 3 and up have already left, so the clamp only turns negative ones into 0.
        int d = Math.Clamp(detail, 0, 2);
        int trunkSides = d switch { 0 => 6, 1 => 4, _ => 3 };
        switch (kind)
        {
            case TreeKind.Pine:
            {
                b.Color = Bark;
                // From far off the trunk under the lowest branches is thinner than a pixel.
                if (d < 2) b.Frustum(Vector3.Zero, 2.4f, 0.2f, 0.1f, trunkSides, caps: false);
                int layers = d switch { 0 => 4, 1 => 3, _ => 1 };
                int sides = d switch { 0 => 8, 1 => 6, _ => 5 };
                for (int i = 0; i < layers; i++)
                {
                    // Four layers start at heights 1.4, 2.55, 3.7 and 4.85 with radii from 1.9
                    // down to about 0.87; each cone is 2.6 tall, so it overlaps the next.
                    float t = i / (float)layers;
                    float y = d == 2 ? 0.2f : 1.4f + t * 4.6f;
                    float r = d == 2 ? 1.75f : 1.9f * (1f - t * 0.72f);
                    // Three layers need taller cones to keep the tree's height: the tops come to
                    // 7.45, about 7.67 and 7.8 at levels 0, 1 and 2.
                    float h = d == 2 ? 7.6f : layers == 3 ? 3.2f : 2.6f;
                    b.Color = Jitter(new EngineColor(0.13f, 0.30f + 0.04f * i, 0.16f), rng, 0.03f);
                    b.Frustum(new Vector3(0, y, 0), h, r, 0f, sides, caps: d < 2, twist: 0.3f * i);
                }
                break;
            }
            case TreeKind.Oak:
            {
                b.Color = Bark;
                b.Frustum(Vector3.Zero, 3.2f, 0.34f, 0.2f, trunkSides, caps: false);
                if (d == 0) b.Frustum(new Vector3(0, 2.4f, 0), 1.4f, 0.14f, 0.07f, 4, caps: false, twist: 0.6f);
                int blobs = d == 0 ? 4 : 1;
                for (int i = 0; i < blobs; i++)
                {
                    // Blob 0 is the central crown, so the other three divide the circle by 3, not
                    // by the blob count, and stand 120 degrees apart.
                    float a = i * MathF.Tau / 3f + 0.4f;
                    var c = i == 0 ? new Vector3(0, 4.6f, 0) : new Vector3(MathF.Cos(a) * 1.3f, 4.0f + (i % 2) * 0.6f, MathF.Sin(a) * 1.3f);
                    var radii = i == 0 ? (d == 0 ? new Vector3(2.0f, 1.7f, 2.0f) : new Vector3(2.6f, 2.0f, 2.6f)) : new Vector3(1.5f, 1.25f, 1.5f);
                    b.Color = Jitter(new EngineColor(0.22f, 0.38f, 0.14f), rng, 0.04f);
                    // Taken before the ellipsoid is added, so that Lump moves this blob's vertices
                    // and leaves the trunk and earlier blobs alone.
                    int start = b.VertexCount;
                    b.Ellipsoid(c, radii, d switch { 0 => 8, 1 => 6, _ => 5 }, d switch { 0 => 6, 1 => 4, _ => 3 });
                    if (d < 2) Lump(b, start, c, rng, 0.18f);
                }
                break;
            }
            case TreeKind.Birch:
            {
                b.Color = BirchBark;
                b.Frustum(Vector3.Zero, 4.2f, 0.13f, 0.07f, trunkSides, caps: false);
                int parts = d == 0 ? 3 : 1;
                for (int i = 0; i < parts; i++)
                {
                    var c = new Vector3(i == 0 ? 0 : (i == 1 ? 0.6f : -0.5f), 4.6f + i * 0.5f, i == 2 ? 0.4f : 0f);
                    b.Color = Jitter(new EngineColor(0.42f, 0.55f, 0.2f), rng, 0.04f);
                    int start = b.VertexCount;
                    var radii = i == 0 ? new Vector3(1.3f, 2.0f, 1.3f) : new Vector3(0.9f, 1.2f, 0.9f);
                    // The single crown grows to cover for the two missing side parts: 1.3 by 2.0
                    // becomes about 1.5 by 2.2, the size Distant uses too.
                    if (d > 0) radii *= new Vector3(1.15f, 1.1f, 1.15f);
                    b.Ellipsoid(c, radii, d switch { 0 => 8, 1 => 6, _ => 5 }, d switch { 0 => 6, 1 => 4, _ => 3 });
                    if (d < 2) Lump(b, start, c, rng, 0.14f);
                }
                break;
            }
            case TreeKind.Bush:
            {
                int n = d == 0 ? 3 : 1;
                for (int i = 0; i < n; i++)
                {
                    float a = i * 2.1f;
                    var c = i == 0 ? new Vector3(0, d > 0 ? 0.62f : 0.5f, 0) : new Vector3(MathF.Cos(a) * 0.55f, 0.4f, MathF.Sin(a) * 0.55f);
                    b.Color = Jitter(new EngineColor(0.2f, 0.36f, 0.13f), rng, 0.04f);
                    int start = b.VertexCount;
                    var radii = i == 0 ? new Vector3(0.9f, 0.7f, 0.9f) : new Vector3(0.6f, 0.5f, 0.6f);
                    // With the centre raised to 0.62, the enlarged bush still reaches about 0.2
                    // below the ground, as the near one does.
                    if (d > 0) radii *= 1.2f;
                    b.Ellipsoid(c, radii, d switch { 0 => 7, 1 => 6, _ => 5 }, d switch { 0 => 5, 1 => 4, _ => 3 });
                    if (d < 2) Lump(b, start, c, rng, 0.12f);
                }
                break;
            }
        }
        return b.ToMesh();
    }

    /// <summary>
    /// The farthest level: the tree's outline in a handful of triangles (a three-sided cone, or a
    /// trunk under a squat eight-faced crown), coloured as the far level's canopy.
    /// </summary>
    static Mesh Distant(TreeKind kind)
    {
        var b = new MeshBuilder();
        var rng = new Random(17 + (int)kind);
        switch (kind)
        {
            case TreeKind.Pine:
                b.Color = Jitter(new EngineColor(0.13f, 0.30f, 0.16f), rng, 0.03f);
                b.Frustum(new Vector3(0, 0.2f, 0), 7.6f, 1.85f, 0f, 3, caps: false);
                break;
            case TreeKind.Oak:
                b.Color = Bark;
                b.Frustum(Vector3.Zero, 3.2f, 0.34f, 0.2f, 3, caps: false);
                b.Color = Jitter(new EngineColor(0.22f, 0.38f, 0.14f), rng, 0.04f);
                b.Ellipsoid(new Vector3(0, 4.6f, 0), new Vector3(2.7f, 2.1f, 2.7f), 4, 2);
                break;
            case TreeKind.Birch:
                b.Color = BirchBark;
                b.Frustum(Vector3.Zero, 4.2f, 0.13f, 0.07f, 3, caps: false);
                b.Color = Jitter(new EngineColor(0.42f, 0.55f, 0.2f), rng, 0.04f);
                b.Ellipsoid(new Vector3(0, 4.6f, 0), new Vector3(1.5f, 2.2f, 1.5f), 4, 2);
                break;
            // Takes Bush and any kind without a case of its own.
            default:
                b.Color = Jitter(new EngineColor(0.2f, 0.36f, 0.13f), rng, 0.04f);
                b.Ellipsoid(new Vector3(0, 0.62f, 0), new Vector3(1.1f, 0.84f, 1.1f), 4, 2);
                break;
        }
        return b.ToMesh();
    }

    /// <summary>A rough rock about one metre across, resting on the origin; <paramref name="seed"/> picks its shape.</summary>
    public static Mesh Rock(int seed)
    {
        var rng = new Random(seed * 7919 + 3);
        var b = new MeshBuilder();
        float grey = 0.42f + (float)rng.NextDouble() * 0.12f;
        b.Color = new EngineColor(grey, grey * 0.98f, grey * 0.94f);
        b.Ellipsoid(new Vector3(0, 0.3f, 0), new Vector3(0.6f, 0.42f, 0.5f), 7, 5);
        // A few random planes shave the blob into facets, then noise roughens it.
        var cuts = new (Vector3 N, float D)[5];
        for (int i = 0; i < cuts.Length; i++)
        {
            // The Y component is drawn from -0.2 to 1 before normalising, so the planes mostly
            // face upward and shave the top and sides.
            var n = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 1.2f - 0.2f, (float)rng.NextDouble() * 2 - 1).Normalized();
            cuts[i] = (n, 0.3f + (float)rng.NextDouble() * 0.15f);
        }
        // Must equal the ellipsoid's centre above, as the cut distances are measured from it.
        var centre = new Vector3(0, 0.3f, 0);
        b.Displace(0, p =>
        {
            var d = p - centre;
            foreach (var (n, dist) in cuts)
            {
                float over = Vector3.Dot(d, n) - dist;
                // A vertex beyond a plane is pulled straight back onto it: with n along X, a
                // distance of 0.35 and d.X of 0.6, d.X becomes 0.35. Later planes work on the
                // already moved point.
                if (over > 0) d -= n * over;
            }
            // The noise depends only on position and seed, so vertices sharing a place move
            // together and open no crack. It scales by 0.92 to 1.08.
            float k = 1f + 0.08f * MathF.Sin(p.X * 9.1f + seed) * MathF.Cos(p.Z * 7.3f - seed);
            var q = centre + d * k;
            // The ellipsoid reaches down to -0.12; clamping last flattens the underside at -0.05,
            // just below the ground.
            return q with { Y = MathF.Max(q.Y, -0.05f) };
        });
        // Needed after the displacement, since the facets no longer face the way the ellipsoid's
        // surface did.
        b.RecalculateNormals();
        return b.ToMesh();
    }

    static EngineColor Jitter(EngineColor c, Random rng, float amount)
    {
        // One factor for all three channels changes brightness and keeps the hue. The amount
        // counts fourfold: 0.03 gives 0.88 to 1.12.
        float k = 1f + ((float)rng.NextDouble() * 2f - 1f) * amount * 4f;
        return new EngineColor(c.R * k, c.G * k, c.B * k);
    }

    /// <summary>
    /// Pushes vertices from start onward in or out along their line from the centre, by at most the
    /// given amount: 0.18 scales by 0.82 to 1.18. The two random phases make each blob differ.
    /// </summary>
    static void Lump(MeshBuilder b, int start, Vector3 centre, Random rng, float amount)
    {
        float p1 = (float)rng.NextDouble() * 10f, p2 = (float)rng.NextDouble() * 10f;
        b.Displace(start, p =>
        {
            var d = p - centre;
            float k = 1f + amount * MathF.Sin(d.X * 3.1f + p1) * MathF.Sin(d.Y * 2.7f + p2) * MathF.Cos(d.Z * 3.3f);
            return centre + d * k;
        });
    }
}

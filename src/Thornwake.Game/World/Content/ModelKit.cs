using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Game.World.Content;

/// <summary>
/// Helpers for models made of the engine's built-in shapes (box 1 × 1 × 1, sphere 1 across,
/// cylinder, cone and capsule 1 across and 2 tall), with the colours and textures the world
/// objects share.
/// </summary>
public static class ModelKit
{
    public static readonly Color Wood = new(0.56f, 0.4f, 0.25f);
    public static readonly Color DarkWood = new(0.38f, 0.26f, 0.16f);
    public static readonly Color Bark = new(0.42f, 0.31f, 0.21f);
    public static readonly Color Stone = new(0.62f, 0.61f, 0.58f);
    public static readonly Color DarkStone = new(0.4f, 0.39f, 0.37f);
    public static readonly Color Iron = new(0.5f, 0.52f, 0.56f);
    public static readonly Color Leather = new(0.5f, 0.33f, 0.19f);
    public static readonly Color Cloth = new(0.78f, 0.74f, 0.64f);
    public static readonly Color Soot = new(0.12f, 0.1f, 0.09f);
    public static readonly Color Ember = new(1f, 0.42f, 0.1f);

    /// <summary>A child of <paramref name="parent"/> showing <paramref name="shape"/>, placed and sized in the parent's space.</summary>
    public static MeshRenderer Part(Transform parent, string name, MeshShape shape, Vector3 position, Vector3 scale, Color color,
        string? texture = null, Quaternion? rotation = null)
    {
        var go = new GameObject(name, parent) { Layer = parent.GameObject.Layer };
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        go.Transform.LocalScale = scale;
        return go.AddComponent<MeshRenderer>(r =>
        {
            r.Shape = shape;
            r.Color = color;
            r.Texture = texture;
        });
    }

    /// <summary>A box part with a box collider of the same size (the collider takes the part's scale).</summary>
    public static MeshRenderer SolidBox(Transform parent, string name, Vector3 position, Vector3 size, Color color, string? texture = null, Quaternion? rotation = null)
    {
        var part = Part(parent, name, MeshShape.Box, position, size, color, texture, rotation);
        part.GameObject.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        return part;
    }

    /// <summary>An empty child object at a local position.</summary>
    public static GameObject Empty(Transform parent, string name, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(name, parent) { Layer = parent.GameObject.Layer };
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        return go;
    }

    /// <summary>Half the size of a built-in shape before scaling.</summary>
    public static Vector3 HalfExtents(MeshShape shape) => shape switch
    {
        MeshShape.Cylinder or MeshShape.Cone or MeshShape.Capsule => new Vector3(0.5f, 1f, 0.5f),
        MeshShape.Plane => new Vector3(5f, 0f, 5f),
        _ => new Vector3(0.5f),
    };

    /// <summary>
    /// The box around every renderer under <paramref name="root"/>, in <paramref name="root"/>'s
    /// space (each shape's box turned and scaled with its part). Empty (zero size at the origin) when there are none.
    /// </summary>
    public static (Vector3 Min, Vector3 Max) LocalBounds(Transform root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        Matrix4x4.Invert(root.LocalToWorldMatrix, out var toRoot);
        foreach (var r in root.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            Vector3 lo, hi;
            if (r.Shape == MeshShape.Custom)
            {
                if (r.Mesh is not { Vertices.Length: > 0 } mesh) continue;
                lo = new Vector3(float.MaxValue); hi = new Vector3(float.MinValue);
                foreach (var v in mesh.Vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
            }
            else
            {
                hi = HalfExtents(r.Shape);
                lo = -hi;
            }
            var m = r.Transform.LocalToWorldMatrix * toRoot;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return min.X > max.X ? (Vector3.Zero, Vector3.Zero) : (min, max);
    }
}

/*
 * Turns a MeshShape value into a mesh: each call fills its own MeshBuilder through the one
 * matching case, then converts it once at the end, so calls share no state here.
 */
using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Rendering;

/// <summary>The engine's built-in shapes as meshes, at the sizes <see cref="MeshShape"/> gives.</summary>
public static class Shapes
{
    public static Mesh Build(MeshShape shape)
    {
        var b = new MeshBuilder();
        switch (shape)
        {
            case MeshShape.Box: b.Box(Vector3.Zero, Vector3.One); break;
            case MeshShape.Sphere: b.Sphere(Vector3.Zero, 0.5f, 16, 12); break;
            case MeshShape.Cylinder: b.Frustum(new Vector3(0, -1, 0), 2f, 0.5f, 0.5f, 16); break;
            case MeshShape.Cone: b.Frustum(new Vector3(0, -1, 0), 2f, 0.5f, 0f, 16); break;
            case MeshShape.Capsule: b.Capsule(Vector3.Zero, 0.5f, 2f, 16, 5); break;
            case MeshShape.Plane:
                // Split into a grid so point lights and fog vary across it.
                const int n = 10;
                for (int i = 0; i < n; i++)
                    for (int j = 0; j < n; j++)
                    {
                        // With n = 10, i and j run 0 to 9, so cells start at -5 to 4 and the last
                        // ends at 5: 100 unit quads at height 0.
                        float x0 = -5 + i, z0 = -5 + j;
                        b.Quad(new(x0, 0, z0), new(x0 + 1, 0, z0), new(x0 + 1, 0, z0 + 1), new(x0, 0, z0 + 1), Vector3.UnitY);
                    }
                break;
            // A value without a case yields the unit box instead of an exception.
            default: b.Box(Vector3.Zero, Vector3.One); break;
        }
        return b.ToMesh();
    }
}

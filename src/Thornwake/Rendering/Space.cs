using System.Numerics;

namespace Thornwake.Rendering;

/// <summary>
/// The one place where the engine's frame meets OpenGL's.
/// <para>
/// The engine is left-handed: X right, Y up, Z forward, and a face is front when its corners
/// run clockwise as seen (the normal from <c>Cross(b - a, c - a)</c> points at the viewer).
/// OpenGL eye space is right-handed and looks down -Z. Everything the window draws — meshes,
/// instance matrices, lights, the camera position handed to shaders — stays in engine world
/// coordinates; only the view matrix differs: after moving the world into the camera's own
/// frame it mirrors Z (<see cref="Mirror"/>). That mirror and the perspective together act as a
/// left-handed projection, so the picture is exactly the engine's; because a mirror keeps
/// on-screen winding, engine front faces reach OpenGL clockwise, and 3D drawing culls
/// OpenGL's "front" (counter-clockwise) faces instead of its back ones (<see cref="CullEngineBackFaces"/>).
/// </para>
/// <para>
/// Matrices here are System.Numerics ones (row vectors, translation in M41..M43); raylib
/// reads its matrices as the transpose of that, which <see cref="ToRaylib"/> makes.
/// </para>
/// </summary>
public static class Space
{
    /// <summary>Mirrors Z: engine camera frame (looking +Z) to OpenGL eye space (looking -Z).</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>rlgl's face-culling mode that drops engine back faces (RL_CULL_FACE_FRONT).</summary>
    public const int CullEngineBackFaces = 0;
    /// <summary>rlgl's usual mode (RL_CULL_FACE_BACK), for 2D drawing.</summary>
    public const int CullDefault = 1;

    /// <summary>World to OpenGL eye space for a camera at <paramref name="position"/> turned by <paramref name="rotation"/> (both engine world).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        return worldToCamera * Mirror;
    }

    /// <summary>OpenGL perspective (depth to [-1, 1]) for eye space looking down -Z.</summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>A System.Numerics matrix in the layout raylib's functions expect.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>Projects an engine world point to window pixels (origin top left) with a view and projection from this class; false when behind the camera.</summary>
    public static bool ToWindow(Vector3 world, in Matrix4x4 viewProjection, float width, float height, out Vector2 pixel)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        pixel = default;
        if (clip.W <= 1e-5f) return false;
        pixel = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * width, (0.5f - clip.Y / clip.W * 0.5f) * height);
        return true;
    }
}

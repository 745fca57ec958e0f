using System.Numerics;

namespace Thornwake.Engine.Rendering;

/// <summary>A perspective camera. The window tells it its pixel size; the main camera is the enabled one tagged "MainCamera" with the highest depth.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }
    public int PixelWidth { get; set; } = 1280;
    public int PixelHeight { get; set; } = 720;
    public float Aspect => PixelHeight > 0 ? PixelWidth / (float)PixelHeight : 1f;
    /// <summary>Layers this camera draws.</summary>
    public int CullingMask { get; set; } = ~0;

    protected internal override void OnEnable() => RenderRegistry.Current.Cameras.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Current.Cameras.Remove(this);

    /// <summary>The main camera of the current client, or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in RenderRegistry.Current.Cameras)
                if (c.Tag == "MainCamera" && (best is null || c.Depth > best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>Ray from the camera through a viewport point ((0,0) bottom left, (1,1) top right).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        float x = (viewport.X * 2f - 1f) * tanHalf * Aspect;
        float y = (viewport.Y * 2f - 1f) * tanHalf;
        var dir = Transform.TransformDirection(new Vector3(x, y, 1f));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>Ray through a screen pixel ((0,0) bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, 0));

    /// <summary>World point to screen pixels ((0,0) bottom left); Z is the distance in front of the camera (negative when behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(float.NaN, float.NaN, 0);
        float vx = local.X / (local.Z * tanHalf * Aspect);
        float vy = local.Y / (local.Z * tanHalf);
        return new Vector3((vx + 1f) * 0.5f * PixelWidth, (vy + 1f) * 0.5f * PixelHeight, local.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / PixelWidth, s.Y / PixelHeight, s.Z);
    }
}

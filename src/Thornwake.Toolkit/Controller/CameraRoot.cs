using Thornwake.Engine;

namespace Thornwake.Toolkit.Controller;

/// <summary>The first-person camera root of a player body: the child named "CameraRoot", made when missing.</summary>
public static class CameraRoot
{
    public const string ObjectName = "CameraRoot";

    /// <summary>The body's camera root: its direct child named "CameraRoot", created at the body's origin when there is none.</summary>
    public static Transform FindOrCreate(Transform body)
    {
        ArgumentNullException.ThrowIfNull(body);
        foreach (var child in body.Children)
            if (child.GameObject.Name == ObjectName) return child;
        var go = new GameObject(ObjectName, body);
        go.Layer = body.GameObject.Layer;
        return go.Transform;
    }
}

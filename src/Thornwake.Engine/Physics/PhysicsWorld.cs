namespace Thornwake.Engine;

/// <summary>The client's physics: colliders, ray casts, bodies and character controllers.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Advances bodies by one fixed step.</summary>
    public void Step(float dt) { _ = dt; }

    internal void OnTransformChanged(Transform t) { _ = t; }
}

using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Inventory;

namespace Thornwake.Game.World.Interaction;

/// <summary>
/// The thrown side of a pickup's physics body: the inventory spins it, gives it its throw
/// speed and keeps it clear of the player who dropped it. Works on the
/// <see cref="Rigidbody"/> of its own object and on every collider of that object and below.
/// </summary>
public sealed class DroppedBody : Component, IDroppedBody
{
    Rigidbody? _body;

    /// <summary>The body this component throws (the one on its object).</summary>
    public Rigidbody? Body => _body is not null && IsAlive(_body) ? _body : _body = GetComponent<Rigidbody>();

    /// <summary>Sets the spin, in degrees per second about each world axis (the body caps it at its own limit).</summary>
    public void SetAngularVelocity(Vector3 degreesPerSecond)
    {
        if (Body is { } body) body.AngularVelocity = degreesPerSecond * Mathf.Deg2Rad;
    }

    /// <summary>Changes the velocity at once by <paramref name="change"/>, whatever the mass.</summary>
    public void AddVelocityChange(Vector3 change) => Body?.AddForce(change, ForceMode.VelocityChange);

    /// <summary>No collider of this object touches any collider of <paramref name="other"/> (or below it) from now on.</summary>
    public void IgnoreCollisionsWith(GameObject other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var own = GetComponentsInChildren<Collider>(includeInactive: true);
        var theirs = other.GetComponentsInChildren<Collider>(includeInactive: true);
        foreach (var a in own)
            foreach (var b in theirs)
                Physics.IgnoreCollision(a, b);
    }
}

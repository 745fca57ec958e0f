using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Host;
using Thornwake.Game.Inventory;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.World.Interaction;

/// <summary>
/// The thrown side of a pickup's physics body: the inventory spins it, gives it its throw
/// speed and keeps it clear of the player who dropped it. Works on the
/// <see cref="Rigidbody"/> of its own object and on every collider of that object and below.
/// <para>
/// Every client simulates the pickup's body itself, so the owner tells the others how it was
/// thrown ("ThrowRPC", to the clients in the room) and, once it lies still, where it came to
/// rest ("SettledRPC", buffered for later joiners). The others then glide it to that pose and
/// hold it there, so everybody sees the pickup at the same place. Both calls are taken only
/// from the pickup's owner (its controller: the host for a dropped stack, a room object).
/// </para>
/// </summary>
public sealed class DroppedBody : NetworkBehaviour, IDroppedBody
{
    public const string ThrowCall = nameof(ThrowRPC);
    public const string SettledCall = nameof(SettledRPC);
    /// <summary>A throw that is still moving after this long is reported where it is.</summary>
    public const float SettleTimeout = 10f;

    Rigidbody? _body;
    bool _thrown;
    float _thrownFor;
    Vector3? _restPosition;
    Quaternion _restRotation;

    /// <summary>The body this component throws (the one on its object).</summary>
    public Rigidbody? Body => _body is not null && IsAlive(_body) ? _body : _body = GetComponent<Rigidbody>();

    /// <summary>On a client that does not own the pickup: the owner's resting pose has arrived.</summary>
    public bool HasRestPose { get; private set; }

    /// <summary>Sets the spin, in degrees per second about each world axis (the body caps it at its own limit).</summary>
    public void SetAngularVelocity(Vector3 degreesPerSecond)
    {
        if (Body is { } body) body.AngularVelocity = degreesPerSecond * Mathf.Deg2Rad;
    }

    /// <summary>Changes the velocity at once by <paramref name="change"/>, whatever the mass; the owner tells the others.</summary>
    public void AddVelocityChange(Vector3 change)
    {
        if (Body is not { } body) return;
        body.AddForce(change, ForceMode.VelocityChange);
        if (View is not { } view || !Authority.Controls(view) || !Network.InRoom) return;
        _thrown = true;
        _thrownFor = 0f;
        view.RPC(nameof(ThrowRPC), RpcTarget.Others, body.Velocity, body.AngularVelocity);
    }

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

    protected override void Update()
    {
        if (_thrown) ReportRestWhenStill();
        else if (_restPosition is { } target) GlideTo(target);
    }

    void ReportRestWhenStill()
    {
        var body = Body;
        var view = View;
        if (body is null || view is null || !Authority.Controls(view) || !Network.InRoom)
        {
            _thrown = false;
            return;
        }
        _thrownFor += Time.DeltaTime;
        if (!body.IsSleeping && _thrownFor < SettleTimeout) return;
        _thrown = false;
        view.RPC(nameof(SettledRPC), RpcTarget.OthersBuffered, Transform.Position, Transform.Rotation);
    }

    void GlideTo(Vector3 target)
    {
        float t = Math.Clamp(Time.DeltaTime * 9f, 0f, 1f);
        var t0 = Transform;
        var position = Vector3.Lerp(t0.Position, target, t);
        var rotation = Quaternion.Normalize(Quaternion.Lerp(t0.Rotation, _restRotation, t));
        if (Vector3.DistanceSquared(position, target) < 1e-6f)
        {
            position = target;
            rotation = _restRotation;
            _restPosition = null;
        }
        t0.Position = position;
        t0.Rotation = rotation;
    }

    // The controller's own calls do not come back to it; anybody else's are refused.
    bool FromOwner(RpcInfo info, string call) => View is { } view && !Authority.Controls(view) && Authority.CheckFromOwner(view, info, call);

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>At the others: the owner's throw, so the flight looks the same everywhere; the thrower's own body is no obstacle.</summary>
    [RemoteCall]
    void ThrowRPC(Vector3 velocity, Vector3 angularVelocity, RpcInfo info)
    {
        if (!FromOwner(info, ThrowCall) || HasRestPose || Body is not { } body || !Finite(velocity) || !Finite(angularVelocity)) return;
        body.Velocity = velocity;
        body.AngularVelocity = angularVelocity;
        foreach (var player in GameObject.FindObjectsOfType<PlayerEventHandler>())
            if (player.GetComponent<NetworkView>() is { } avatar && avatar.OwnerActorNr == info.SenderActor)
                IgnoreCollisionsWith(player.GameObject);
    }

    /// <summary>At the others: where the owner's pickup came to rest; it glides there and stays.</summary>
    [RemoteCall]
    void SettledRPC(Vector3 position, Quaternion rotation, RpcInfo info)
    {
        if (!FromOwner(info, SettledCall) || !Finite(position) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W)) return;
        if (rotation.LengthSquared() < 1e-6f) rotation = Quaternion.Identity;
        HasRestPose = true;
        if (Body is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.IsKinematic = true;
        }
        _restPosition = position;
        _restRotation = Quaternion.Normalize(rotation);
    }
}

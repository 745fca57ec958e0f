using System.Numerics;
using Thornwake.Engine;
using Thornwake.Network;

namespace Thornwake.Game.World.Building;

/// <summary>
/// Keeps a physics prop in step between its owner and everybody else. The owner streams the
/// body's position, rotation and velocity; the others, at each physics step, glide the body a
/// fraction clamp(step × 9, 0, 1) of the way to the streamed pose, or put it there at once when
/// it is more than <see cref="SnapDistance"/> away. Velocity and the time of receipt are carried,
/// not used.
/// </summary>
public sealed class PropsManager : NetworkBehaviour, IStreamObserver
{
    /// <summary>Farther than this from the streamed place, the prop jumps there.</summary>
    public const float SnapDistance = 5f;

    public Rigidbody? rigidBody;
    public Vector3 syncPosition;
    public Quaternion syncRotation = Quaternion.Identity;
    public Vector3 syncVelocity;
    public double updateTime;

    protected override void Awake()
    {
        syncPosition = Transform.Position;
        syncRotation = Transform.Rotation;
    }

    public void OnSerialize(NetStream stream, RpcInfo info)
    {
        if (rigidBody is null) return;
        if (stream.IsWriting)
        {
            stream.Write(rigidBody.Position);
            stream.Write(rigidBody.Rotation);
            stream.Write(rigidBody.Velocity);
            return;
        }
        var position = stream.ReadVector3();
        var rotation = stream.ReadQuaternion();
        var velocity = stream.ReadVector3();
        if (!Finite(position) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-6f) return;
        syncPosition = position;
        syncRotation = Quaternion.Normalize(rotation);
        syncVelocity = velocity;
        updateTime = Time.UnscaledSeconds;
    }

    protected override void FixedUpdate()
    {
        if (View is { IsMine: true } || View is null) return;
        Follow(Time.FixedDeltaTime);
    }

    /// <summary>One physics step of following the streamed pose.</summary>
    public void Follow(float step)
    {
        if (rigidBody is null) return;
        if (Vector3.Distance(rigidBody.Position, syncPosition) > SnapDistance)
        {
            rigidBody.Position = syncPosition;
            rigidBody.Rotation = syncRotation;
            return;
        }
        float t = Math.Clamp(step * 9f, 0f, 1f);
        rigidBody.Position = Vector3.Lerp(rigidBody.Position, syncPosition, t);
        rigidBody.Rotation = Quat.Lerp(rigidBody.Rotation, syncRotation, t);
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Game.Scenes.Map;

/// <summary>The joints of a <see cref="ProceduralBody"/> that worn pieces hang from.</summary>
public enum BodyBone
{
    Hips, Chest, Head,
    LeftThigh, LeftShin, LeftFoot, RightThigh, RightShin, RightFoot,
    LeftUpperArm, LeftForearm, RightUpperArm, RightForearm,
}

/// <summary>
/// Where the joints of a procedural body are for its current pose, in the body object's own
/// space (Y up, Z forward), following the same rig the window draws: the hips at leg height,
/// the torso leaning from them, chest and head tilted by the look angle, and limbs hanging
/// down from their joints (a limb's frame has its joint at the origin and the limb along -Y).
/// </summary>
public static class BodyBones
{
    public const int Count = 13;

    static float Rad(float deg) => deg * (MathF.PI / 180f);
    static Matrix4x4 SwingForward(float deg) => Matrix4x4.CreateRotationX(-Rad(deg));
    static Matrix4x4 SwingRight(float deg) => Matrix4x4.CreateRotationZ(Rad(deg));
    static Matrix4x4 Move(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>Fills <paramref name="frames"/> (indexed by <see cref="BodyBone"/>) for <paramref name="body"/> in <paramref name="pose"/>.</summary>
    public static void Compute(ProceduralBody body, in BodyPose pose, Span<Matrix4x4> frames)
    {
        var p = pose;
        float limb = body.LimbThickness, tl = body.TorsoLength;
        var hips = Move(0, body.LegLength - p.HipDrop + p.Bob, 0);
        frames[(int)BodyBone.Hips] = hips;

        Leg(body, hips, -body.HipHalfWidth, p.LeftHipPitch, p.LeftHipRoll, p.LeftKnee, frames, BodyBone.LeftThigh);
        Leg(body, hips, body.HipHalfWidth, p.RightHipPitch, p.RightHipRoll, p.RightKnee, frames, BodyBone.RightThigh);

        var torso = Matrix4x4.CreateRotationZ(-Rad(p.TorsoRoll)) * Matrix4x4.CreateRotationX(Rad(p.TorsoPitch)) * Move(0, body.Height * 0.04f, 0) * hips;
        var chest = Matrix4x4.CreateRotationX(-Rad(p.LookPitch * 0.3f)) * torso;
        frames[(int)BodyBone.Chest] = chest;
        var neck = Move(0, tl, 0) * chest;
        frames[(int)BodyBone.Head] = Matrix4x4.CreateRotationX(-Rad(p.LookPitch * 0.7f)) * Move(0, body.Height * 0.04f, 0) * neck;

        Arm(body, chest, -body.ShoulderHalfWidth - limb * 0.45f, tl, p.LeftShoulderPitch, p.LeftShoulderRoll, p.LeftElbow, frames, BodyBone.LeftUpperArm);
        Arm(body, chest, body.ShoulderHalfWidth + limb * 0.45f, tl, p.RightShoulderPitch, p.RightShoulderRoll, p.RightElbow, frames, BodyBone.RightUpperArm);
    }

    static void Leg(ProceduralBody body, in Matrix4x4 hips, float x, float pitch, float roll, float knee, Span<Matrix4x4> frames, BodyBone thigh)
    {
        var hip = SwingRight(roll) * SwingForward(pitch) * Move(x, 0, 0) * hips;
        var kneeJoint = SwingForward(-knee) * Move(0, -body.ThighLength, 0) * hip;
        var ankle = SwingForward(knee * 0.3f) * Move(0, -body.ShinLength, 0) * kneeJoint;
        frames[(int)thigh] = hip;
        frames[(int)thigh + 1] = kneeJoint;
        frames[(int)thigh + 2] = ankle;
    }

    static void Arm(ProceduralBody body, in Matrix4x4 chest, float x, float y, float pitch, float roll, float elbow, Span<Matrix4x4> frames, BodyBone upper)
    {
        var shoulder = SwingRight(roll) * SwingForward(pitch) * Move(x, y - body.LimbThickness * 0.4f, 0) * chest;
        frames[(int)upper] = shoulder;
        frames[(int)upper + 1] = SwingForward(elbow) * Move(0, -body.UpperArmLength, 0) * shoulder;
    }
}

/// <summary>Hangs its object from one joint of the procedural body above it, at a fixed offset in that joint's frame.</summary>
public sealed class BoneAttachment : Component
{
    public BodyBone Bone;
    /// <summary>Place of the object in the joint's frame.</summary>
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Vector3 Size = Vector3.One;
}

/// <summary>
/// Keeps the worn pieces under a procedural body on its limbs: each late update it works out
/// the joints of the body's pose and places every <see cref="BoneAttachment"/> below it
/// (pieces that are switched off are skipped).
/// </summary>
public sealed class BodyAttachments : Component
{
    ProceduralBody? _body;
    readonly Matrix4x4[] _frames = new Matrix4x4[BodyBones.Count];
    BoneAttachment[] _attachments = [];

    protected override void Awake()
    {
        _body = GetComponent<ProceduralBody>();
        _attachments = GetComponentsInChildren<BoneAttachment>(includeInactive: true);
    }

    /// <summary>Places the attachments for the body's current pose.</summary>
    public void Apply()
    {
        if (_body is null) return;
        BodyBones.Compute(_body, _body.Pose, _frames);
        foreach (var a in _attachments)
        {
            if (IsDestroyed || !IsAlive(a) || !a.GameObject.ActiveInHierarchy) continue;
            var local = Matrix4x4.CreateFromQuaternion(a.Turn) * Matrix4x4.CreateTranslation(a.Offset) * _frames[(int)a.Bone];
            Matrix4x4.Decompose(local, out _, out var rotation, out var position);
            // The body's frame is the object's own; pieces sit under an unscaled, unturned holder.
            var t = a.Transform;
            t.LocalPosition = position;
            t.LocalRotation = rotation;
            t.LocalScale = a.Size;
        }
    }

    protected override void LateUpdate() => Apply();
}

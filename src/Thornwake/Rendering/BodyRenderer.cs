/*
 * Add draws one body as a tree of joint frames built outward from its root: hips, then legs and
 * torso, then chest, then neck, head and arms. System.Numerics matrices act on row vectors, so in
 * each product the leftmost factor applies first and the parent frame stands last. Leg and Arm
 * place the joints of one side, while Limb and Part shape a mesh and add it to the caller's
 * InstanceBatch. The four meshes come from the caller and are not disposed here.
 */
using System.Numerics;
using Thornwake.Engine;
using EngineColor = Thornwake.Engine.Mathematics.Color;

namespace Thornwake.Rendering;

/// <summary>
/// Turns each <see cref="ProceduralBody"/>'s pose into shapes: a rig of joints in the body's
/// own frame (Y up, Z forward), each limb a capsule hanging from its joint.
/// </summary>
public sealed class BodyRenderer
{
    readonly GpuMesh _capsule, _box, _sphere, _bead;

    /// <summary>Bodies farther than this leave out their smallest parts.</summary>
    public float DetailDistance { get; set; } = 30f;

    public BodyRenderer(GpuMesh capsule, GpuMesh box, GpuMesh sphere, GpuMesh bead)
    {
        _capsule = capsule; _box = box; _sphere = sphere; _bead = bead;
    }

    static float Rad(float deg) => deg * (MathF.PI / 180f);
    // A limb hangs down -Y; these turn it so positive angles swing its far end forward (+Z) or right (+X).
    static Matrix4x4 SwingForward(float deg) => Matrix4x4.CreateRotationX(-Rad(deg));
    static Matrix4x4 SwingRight(float deg) => Matrix4x4.CreateRotationZ(Rad(deg));

    /// <summary>
    /// A far body comes out as 14 shapes; within DetailDistance the neck, two eyes and two hands
    /// make it 19.
    /// </summary>
    public void Add(ProceduralBody body, InstanceBatch batch, Func<Vector3, float, bool> visible, Vector3 camera)
    {
        var root = body.Transform.LocalToWorldMatrix;
        var rootPos = body.Transform.Position;
        // The test gets the body's middle and its whole height, twice what a standing body needs,
        // which leaves room for swung limbs.
        if (!visible(rootPos + new Vector3(0, body.Height * 0.5f, 0), body.Height)) return;
        bool detailed = Vector3.DistanceSquared(rootPos, camera) < DetailDistance * DetailDistance;
        var p = body.Pose;
        float limb = body.LimbThickness;

        // Nothing here pins the feet to the ground: the pose must match a hip drop with hip and
        // knee angles, or the feet sink. A leg of 0.9 with drop 0.1 and bob 0.02 puts the hips at
        // 0.82.
        float hipY = body.LegLength - p.HipDrop + p.Bob;
        var hips = Matrix4x4.CreateTranslation(0, hipY, 0) * root;
        Part(batch, _box, new Vector3(body.HipHalfWidth * 2.9f, body.Height * 0.09f, limb * 1.5f), new Vector3(0, body.Height * 0.02f, 0), hips, body.TrousersColor);

        // Legs from the hip joints.
        Leg(batch, body, hips, -body.HipHalfWidth, p.LeftHipPitch, p.LeftHipRoll, p.LeftKnee, limb);
        Leg(batch, body, hips, body.HipHalfWidth, p.RightHipPitch, p.RightHipRoll, p.RightKnee, limb);

        // Torso leans from the hips; chest and head follow the look angle a little.
        var torso = Matrix4x4.CreateRotationZ(-Rad(p.TorsoRoll)) * Matrix4x4.CreateRotationX(Rad(p.TorsoPitch)) * Matrix4x4.CreateTranslation(0, body.Height * 0.04f, 0) * hips;
        float tl = body.TorsoLength;
        // The look angle is shared out: at 20 degrees the chest tips back 6 and the head, which
        // inherits that, adds 14. The two factors must sum to 1 for the head to reach the full
        // angle.
        var chest = Matrix4x4.CreateRotationX(-Rad(p.LookPitch * 0.3f)) * torso;
        Part(batch, _box, new Vector3(body.ShoulderHalfWidth * 2f, tl, limb * 1.9f), new Vector3(0, tl * 0.5f, 0), chest, body.ShirtColor);
        var neck = Matrix4x4.CreateTranslation(0, tl, 0) * chest;
        if (detailed) Part(batch, _capsule, new Vector3(limb * 0.7f, body.Height * 0.03f, limb * 0.7f), new Vector3(0, body.Height * 0.02f, 0), neck, body.SkinColor);
        float hs = body.HeadSize;
        var head = Matrix4x4.CreateRotationX(-Rad(p.LookPitch * 0.7f)) * Matrix4x4.CreateTranslation(0, body.Height * 0.04f, 0) * neck;
        Part(batch, _sphere, new Vector3(hs * 0.85f, hs, hs * 0.92f), new Vector3(0, hs * 0.5f, 0), head, body.SkinColor);
        // Hair is a slightly wider sphere set higher and further back than the skin one, so the
        // face stays clear.
        Part(batch, _sphere, new Vector3(hs * 0.9f, hs * 0.6f, hs * 0.95f), new Vector3(0, hs * 0.82f, -hs * 0.06f), head, body.HairColor);
        if (detailed)
        {
            var eye = new EngineColor(0.08f, 0.07f, 0.06f);
            Part(batch, _box, new Vector3(hs * 0.12f, hs * 0.08f, hs * 0.05f), new Vector3(-hs * 0.18f, hs * 0.55f, hs * 0.45f), head, eye);
            Part(batch, _box, new Vector3(hs * 0.12f, hs * 0.08f, hs * 0.05f), new Vector3(hs * 0.18f, hs * 0.55f, hs * 0.45f), head, eye);
        }

        // Arms from the shoulders.
        Arm(batch, body, chest, -body.ShoulderHalfWidth - limb * 0.45f, tl, p.LeftShoulderPitch, p.LeftShoulderRoll, p.LeftElbow, limb, detailed);
        Arm(batch, body, chest, body.ShoulderHalfWidth + limb * 0.45f, tl, p.RightShoulderPitch, p.RightShoulderRoll, p.RightElbow, limb, detailed);
    }

    void Leg(InstanceBatch batch, ProceduralBody body, in Matrix4x4 hips, float x, float pitch, float roll, float knee, float limb)
    {
        // Roll turns the leg before pitch does, and both come before the move to the joint, so the
        // leg pivots at the hip.
        var hip = SwingRight(roll) * SwingForward(pitch) * Matrix4x4.CreateTranslation(x, 0, 0) * hips;
        Limb(batch, body.ThighLength, limb * 1.2f, hip, body.TrousersColor);
        // The minus sign makes a positive knee angle fold the shin backward, whereas Arm passes
        // its elbow angle unnegated to fold the forearm forward.
        var kneeJoint = SwingForward(-knee) * Matrix4x4.CreateTranslation(0, -body.ThighLength, 0) * hip;
        Limb(batch, body.ShinLength, limb, kneeJoint, body.TrousersColor);
        // The foot takes back 30% of the bend: a knee at 60 degrees turns it 18 forward from the
        // shin.
        var ankle = SwingForward(knee * 0.3f) * Matrix4x4.CreateTranslation(0, -body.ShinLength, 0) * kneeJoint;
        Part(batch, _box, new Vector3(limb * 1.1f, limb * 0.75f, limb * 2.4f), new Vector3(0, -limb * 0.2f, limb * 0.6f), ankle, body.BootsColor);
    }

    void Arm(InstanceBatch batch, ProceduralBody body, in Matrix4x4 chest, float x, float y, float pitch, float roll, float elbow, float limb, bool detailed)
    {
        var shoulder = SwingRight(roll) * SwingForward(pitch) * Matrix4x4.CreateTranslation(x, y - limb * 0.4f, 0) * chest;
        Limb(batch, body.UpperArmLength, limb * 0.95f, shoulder, body.ShirtColor);
        var elbowJoint = SwingForward(elbow) * Matrix4x4.CreateTranslation(0, -body.UpperArmLength, 0) * shoulder;
        Limb(batch, body.ForearmLength, limb * 0.8f, elbowJoint, body.SkinColor);
        if (detailed) Part(batch, _bead, new Vector3(limb * 0.9f, limb * 1.1f, limb * 0.9f), new Vector3(0, -body.ForearmLength - limb * 0.25f, 0), elbowJoint, body.SkinColor);
    }

    /// <summary>
    /// The capsule reaches a quarter of the thickness past each end, so neighbouring limbs overlap
    /// at the joint. Length 0.4 and thickness 0.12 give a Y scale of 0.23, hence 0.46 tall with
    /// 0.03 over at each end.
    /// </summary>
    void Limb(InstanceBatch batch, float length, float thickness, in Matrix4x4 joint, EngineColor color)
    {
        // The capsule is 1 wide and 2 tall; this one runs from the joint down by length.
        var m = Matrix4x4.CreateScale(thickness, length * 0.5f + thickness * 0.25f, thickness) * Matrix4x4.CreateTranslation(0, -length * 0.5f, 0) * joint;
        batch.Add(new BatchKey(_capsule, Vector3.Zero, true, null), m, color);
    }

    static void Part(InstanceBatch batch, GpuMesh mesh, Vector3 size, Vector3 offset, in Matrix4x4 frame, EngineColor color)
    {
        // Scaling comes before the offset, so offset is in the joint's own units and is not
        // multiplied by size.
        var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset) * frame;
        batch.Add(new BatchKey(mesh, Vector3.Zero, true, null), m, color);
    }
}

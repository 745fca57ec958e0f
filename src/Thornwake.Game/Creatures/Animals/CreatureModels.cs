/*
 * Builds creature bodies from scaled primitives and animates them in code, without animation
 * clips. CreatureModels.Build creates the "Body" child, sizes the parts from the kind's Size with
 * +Z as forward and the ground at height zero, and gives the leg pivots to CreatureBodyMotion.
 * That component then reads the animator's parameters each frame, turns the pivots and offsets the
 * body relative to the creature's root, so the root's own position and heading stay untouched. The
 * order in which legs are added matters, because the gait is chosen by leg index.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Toolkit;

namespace Thornwake.Game.Creatures.Animals;

/// <summary>Procedural bodies of the creature kinds: boxes and spheres on a "Body" object that carries the animator, the hit collider and the ragdoll.</summary>
public static class CreatureModels
{
    public static GameObject Build(CreatureKind kind, Transform parent)
    {
        var body = new GameObject("Body", parent);
        body.AddComponent<Animator>();
        var s = kind.Size;
        var dark = new Color(kind.Colour.R * 0.6f, kind.Colour.G * 0.6f, kind.Colour.B * 0.6f);
        var legs = new List<Transform>();
        if (kind.Humanoid)
        {
            float h = s.Y;
            // Heights are fractions of h that meet: the torso spans 0.45h to 0.79h, so it starts
            // at the hips, and legs 0.45h long reach the ground. For h = 1.8 the hips are at 0.81.
            Part(body.Transform, "Torso", MeshShape.Box, new Vector3(0f, h * 0.62f, 0f), new Vector3(s.X, h * 0.34f, s.Z), kind.Colour);
            Part(body.Transform, "Head", MeshShape.Sphere, new Vector3(0f, h * 0.9f, 0f), new Vector3(h * 0.14f), kind.Colour);
            Part(body.Transform, "Mask", MeshShape.Box, new Vector3(0f, h * 0.91f, h * 0.06f), new Vector3(h * 0.12f, h * 0.08f, 0.02f), new Color(0.85f, 0.82f, 0.72f));
            Part(body.Transform, "Arm L", MeshShape.Box, new Vector3(-s.X * 0.65f, h * 0.6f, 0f), new Vector3(0.12f, h * 0.34f, 0.12f), kind.Colour);
            Part(body.Transform, "Arm R", MeshShape.Box, new Vector3(s.X * 0.65f, h * 0.6f, 0f), new Vector3(0.12f, h * 0.34f, 0.12f), kind.Colour);
            legs.Add(Leg(body.Transform, new Vector3(-s.X * 0.22f, h * 0.45f, 0f), h * 0.45f, 0.14f, dark));
            legs.Add(Leg(body.Transform, new Vector3(s.X * 0.22f, h * 0.45f, 0f), h * 0.45f, 0.14f, dark));
            body.AddComponent<CapsuleCollider>(c => { c.Center = new Vector3(0f, h * 0.5f, 0f); c.Height = h; c.Radius = 0.3f; });
            // Added disabled so that the animated pose governs the body while the creature lives.
            body.AddComponent<Ragdoll>(r => { r.m_BodyLength = h; r.Enabled = false; });
        }
        else
        {
            // Legs take half the height. For the wolf (0.8 high) that is 0.4, and the torso,
            // centred at 0.576 and 0.36 tall, starts at 0.396, just overlapping the leg tops.
            float legLength = s.Y * 0.5f;
            // Size is reordered here: its length X runs along the forward Z axis and its width Z
            // goes across.
            Part(body.Transform, "Torso", MeshShape.Box, new Vector3(0f, legLength + s.Y * 0.22f, 0f), new Vector3(s.Z, s.Y * 0.45f, s.X), kind.Colour);
            Part(body.Transform, "Head", MeshShape.Box, new Vector3(0f, legLength + s.Y * 0.42f, s.X * 0.55f), new Vector3(s.Z * 0.8f, s.Y * 0.3f, s.X * 0.3f), kind.Colour);
            Part(body.Transform, "Snout", MeshShape.Box, new Vector3(0f, legLength + s.Y * 0.36f, s.X * 0.74f), new Vector3(s.Z * 0.45f, s.Y * 0.16f, s.X * 0.16f), dark);
            float lx = s.Z * 0.32f, lz = s.X * 0.36f;
            // Front left, front right, rear left, rear right: the swing in LateUpdate relies on
            // this order to pair diagonal legs.
            foreach (var (x, z) in new[] { (-lx, lz), (lx, lz), (-lx, -lz), (lx, -lz) })
                legs.Add(Leg(body.Transform, new Vector3(x, legLength, z), legLength, 0.09f, dark));
            // Lengthened to 1.2 times the torso to take in part of the head: the wolf's box
            // reaches 0.78 forward, where its head spans about 0.52 to 0.91.
            body.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0f, s.Y * 0.55f, 0f); c.Size = new Vector3(s.Z, s.Y * 0.8f, s.X * 1.2f); });
            body.AddComponent<Ragdoll>(r => { r.m_BodyLength = s.Y; r.m_FallDirection = Vector3.UnitX; r.m_LyingHeight = s.Z * 0.5f; r.Enabled = false; });
        }
        body.AddComponent<CreatureBodyMotion>(m => m.Legs = legs.ToArray());
        return body;
    }

    /// <summary>
    /// Size is applied as local scale, so nothing should be parented to a part, or it would be
    /// stretched too.
    /// </summary>
    static void Part(Transform parent, string name, MeshShape shape, Vector3 at, Vector3 size, Color colour)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = size;
        go.AddComponent<MeshRenderer>(r => { r.Shape = shape; r.Color = colour; });
    }

    // A leg hangs from its hip; the hip object swings.
    static Transform Leg(Transform parent, Vector3 hip, float length, float thickness, Color colour)
    {
        var pivot = new GameObject("Hip", parent);
        pivot.Transform.LocalPosition = hip;
        var leg = new GameObject("Leg", pivot.Transform);
        // Lowered by half its length, so the box's top end lies on the pivot and turning the pivot
        // swings the leg from the hip. The pivot itself stays unscaled.
        leg.Transform.LocalPosition = new Vector3(0f, -length * 0.5f, 0f);
        leg.Transform.LocalScale = new Vector3(thickness, length, thickness);
        leg.AddComponent<MeshRenderer>(r => { r.Shape = MeshShape.Box; r.Color = colour; });
        return pivot.Transform;
    }
}

/// <summary>
/// Poses a creature's procedural body from its animator: legs swing with "Speed", the body
/// lunges at "Attack", flinches at "Get Hit" and tips over at "Die".
/// </summary>
public sealed class CreatureBodyMotion : Component
{
    public Transform[] Legs = [];

    Animator? _animator;
    /// <summary>
    /// _lunge and _flinch are set to 1 by a trigger and run down to 0; _fall climbs from 0 to 1 and
    /// stays there, since _dead is never cleared.
    /// </summary>
    float _phase, _lunge, _flinch, _fall;
    bool _dead;

    protected override void Awake() => _animator = GetComponent<Animator>();

    protected override void LateUpdate()
    {
        if (_animator is null) return;
        float dt = Time.DeltaTime;
        float speed = _animator.GetFloat("Speed");
        if (_animator.ConsumeTrigger("Attack")) _lunge = 1f;
        if (_animator.ConsumeTrigger("Get Hit")) _flinch = 1f;
        if (_animator.ConsumeTrigger("Die")) _dead = true;
        // The phase is accumulated rather than computed from the time, so a change of speed alters
        // the pace without making the legs jump.
        _phase += dt * (2f + speed * 2.2f);
        // The swing is zero at rest and full, 35 degrees, from speed 3 up: a wolf walking at 1.8
        // swings 21 degrees.
        float swing = MathF.Min(1f, speed / 3f) * 35f * MathF.Sin(_phase);
        // Legs 0 and 3 swing one way and 1 and 2 the other, giving a diagonal trot; with two legs
        // they simply alternate.
        for (int i = 0; i < Legs.Length; i++)
            if (IsAlive(Legs[i])) Legs[i].LocalRotation = Quat.Euler((i % 2 == 0) == (i < 2) ? swing : -swing, 0f, 0f);
        // At these rates a lunge lasts a third of a second, a flinch a quarter and the fall half a
        // second.
        _lunge = MathF.Max(0f, _lunge - dt * 3f);
        _flinch = MathF.Max(0f, _flinch - dt * 4f);
        if (_dead) _fall = MathF.Min(1f, _fall + dt * 2f);
        // An active ragdoll owns the body's pose, so the position and rotation below must not
        // overwrite it.
        if (GetComponent<Ragdoll>() is { IsRagdollEnabled: true }) return;
        // The half sine is 0 at both ends and peaks at 0.35 when _lunge is 0.5, so the body goes
        // forward and returns without a jump.
        float lunge = MathF.Sin(_lunge * MathF.PI) * 0.35f;
        Transform.LocalPosition = new Vector3(0f, 0f, lunge);
        Transform.LocalRotation = Quat.Euler(-_flinch * 12f, 0f, _fall * 90f);
    }
}

using System.Numerics;

namespace Thornwake.Engine;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it slides along what it meets, steps up
/// ledges no higher than <see cref="StepOffset"/>, and treats ground steeper than
/// <see cref="SlopeLimit"/> as wall. It keeps <see cref="SkinWidth"/> of space between
/// itself and other colliders. It is a collider too: rays hit it and bodies bump into it.
/// It does not push bodies; triggers never block it.
/// </summary>
public sealed class CharacterController : Collider
{
    const int SolveIterations = 4;

    Vector3 _center;
    float _radius = 0.5f, _height = 2f, _stepOffset = 0.3f, _slopeLimit = 45f, _skinWidth = 0.08f;
    float _fallSpeed;
    internal Vector3 WorldA, WorldB;
    internal float WorldRadius;
    readonly List<Collider> _candidates = new();

    /// <summary>Centre of the capsule in the object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    public float Radius { get => _radius; set { _radius = Positive(value, _radius); ShapeChanged(); } }

    /// <summary>Full height, round ends included (never less than twice the radius in effect).</summary>
    public float Height { get => _height; set { _height = Positive(value, _height); ShapeChanged(); } }

    /// <summary>Highest ledge the capsule steps onto while moving sideways.</summary>
    public float StepOffset { get => _stepOffset; set => _stepOffset = float.IsFinite(value) ? MathF.Max(0f, value) : _stepOffset; }

    /// <summary>Steepest ground, in degrees, that counts as floor.</summary>
    public float SlopeLimit { get => _slopeLimit; set => _slopeLimit = float.IsFinite(value) ? Mathf.Clamp(value, 0f, 90f) : _slopeLimit; }

    /// <summary>Gap kept between the capsule and other colliders.</summary>
    public float SkinWidth { get => _skinWidth; set => _skinWidth = float.IsFinite(value) ? MathF.Max(0.0001f, value) : _skinWidth; }

    /// <summary>Moves shorter than this are skipped.</summary>
    public float MinMoveDistance { get; set; }

    /// <summary>False: bodies pass through this capsule (its own moves still collide).</summary>
    public bool DetectCollisions { get; set; } = true;

    /// <summary>Touching ground below after the last move.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>What the last move touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Distance actually moved by the last move, per second of that frame.</summary>
    public Vector3 Velocity { get; private set; }

    static float Positive(float v, float fallback) => float.IsFinite(v) ? MathF.Max(0f, v) : fallback;

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override void UpdateWorldShape()
    {
        var t = Transform;
        var s = t.LossyScale;
        var c = t.TransformPoint(_center);
        WorldRadius = _radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        float half = MathF.Max(0f, _height * MathF.Abs(s.Y) * 0.5f - WorldRadius);
        WorldA = c - new Vector3(0f, half, 0f);
        WorldB = c + new Vector3(0f, half, 0f);
        WorldBounds = CapsuleShape.BoundsOf(WorldA, WorldB, WorldRadius);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
        => Geometry.RayCapsule(origin, direction, WorldA, WorldB, WorldRadius, maxDistance, out distance, out normal);

    internal override ShapeContact SegmentDistance(Vector3 a, Vector3 b, float reach)
        => CapsuleShape.PointContact(WorldA, WorldB, WorldRadius, a, b);

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units, gravity included by the caller), stopped
    /// and deflected by colliders; returns what it touched.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var world = World;
        if (world is null || !Rigidbody.IsFinite(motion)) return CollisionFlags.None;
        world.SyncTransforms();
        UpdateWorldShape();
        var start = Transform.Position;
        if (motion.Length() < MinMoveDistance) motion = Vector3.Zero;

        float half = (WorldB.Y - WorldA.Y) * 0.5f;
        var c0 = (WorldA + WorldB) * 0.5f;
        var m = new MoveState
        {
            Half = half,
            Radius = WorldRadius,
            Solve = WorldRadius + _skinWidth,
            CosLimit = MathF.Cos(_slopeLimit * Mathf.Deg2Rad) - 1e-4f,
            StepOffset = _stepOffset,
        };
        GatherCandidates(world, c0, motion, m.Solve + _stepOffset + 0.05f);

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        float stepUp = horizontal.LengthSquared() > 1e-12f ? _stepOffset : 0f;
        var end = Attempt(ref m, c0, motion, stepUp, out var flags);
        if (stepUp > 0f)
        {
            float rise = end.Y - c0.Y - MathF.Max(motion.Y, 0f);
            // A step may lift the capsule no more than the step offset, and only onto floor.
            if (rise > _stepOffset + 0.01f || (rise > 1e-3f && !m.WalkableBelow))
                end = Attempt(ref m, c0, motion, 0f, out flags);
        }
        if ((flags & CollisionFlags.Below) == 0 && motion.Y <= 1e-6f && TouchesGround(ref m, end)) flags |= CollisionFlags.Below;

        var delta = end - c0;
        if (delta != Vector3.Zero) Transform.Position = start + delta;
        float dt = Context.Time.DeltaTime;
        Velocity = dt > 0f ? delta / dt : Vector3.Zero;
        CollisionFlags = flags;
        _candidates.Clear();
        return flags;
    }

    /// <summary>Moves at <paramref name="speed"/> (its Y ignored) with gravity applied; returns whether grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Context.Time.DeltaTime;
        if (IsGrounded) _fallSpeed = 0f;
        _fallSpeed += (World?.Gravity.Y ?? -9.81f) * dt;
        Move(new Vector3(speed.X, _fallSpeed, speed.Z) * dt);
        if (IsGrounded) _fallSpeed = 0f;
        return IsGrounded;
    }

    struct MoveState
    {
        public float Half, Radius, Solve, CosLimit, StepOffset;
        /// <summary>Lowest point of the solving capsule when the move began.</summary>
        public float Bottom0;
        /// <summary>The down pass stood the capsule on floor.</summary>
        public bool WalkableBelow;
    }

    enum Pass { Up, Side, Down, Recover }

    Vector3 Attempt(ref MoveState m, Vector3 c, Vector3 motion, float stepUp, out CollisionFlags flags)
    {
        flags = CollisionFlags.None;
        m.WalkableBelow = false;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        float rise = MathF.Max(motion.Y, 0f) + stepUp;
        // Get out of anything we start inside of, without counting it as a touch.
        var ignored = CollisionFlags.None;
        c = Resolve(ref m, c, Pass.Recover, ref ignored);
        float y0 = c.Y;
        m.Bottom0 = c.Y - m.Half - m.Solve;
        if (rise > 0f) c = Sweep(ref m, c, new Vector3(0f, rise, 0f), Pass.Up, ref flags);
        float lifted = MathF.Max(0f, c.Y - y0 - MathF.Max(motion.Y, 0f));
        if (horizontal != Vector3.Zero) c = Sweep(ref m, c, horizontal, Pass.Side, ref flags);
        float fall = MathF.Max(-motion.Y, 0f) + lifted;
        if (fall > 0f) c = Sweep(ref m, c, new Vector3(0f, -fall, 0f), Pass.Down, ref flags);
        return c;
    }

    Vector3 Sweep(ref MoveState m, Vector3 c, Vector3 delta, Pass pass, ref CollisionFlags flags)
    {
        // Steps short enough that nothing thinner than the capsule is passed through.
        float len = delta.Length();
        int steps = Math.Clamp((int)MathF.Ceiling(len / MathF.Max(0.01f, m.Solve * 0.75f)), 1, 512);
        var step = delta / steps;
        for (int i = 0; i < steps; i++)
        {
            c += step;
            c = Resolve(ref m, c, pass, ref flags);
        }
        return c;
    }

    /// <summary>Pushes the capsule centred at c out of everything it overlaps, by the rules of the pass.</summary>
    Vector3 Resolve(ref MoveState m, Vector3 c, Pass pass, ref CollisionFlags flags)
    {
        for (int iter = 0; iter < SolveIterations; iter++)
        {
            bool moved = false;
            var reach = new Vector3(m.Solve + 0.01f);
            foreach (var other in _candidates)
            {
                var a = c - new Vector3(0f, m.Half, 0f);
                var b = c + new Vector3(0f, m.Half, 0f);
                var ob = other.WorldBounds;
                if (Vector3.Max(a, b) + reach is var hi && Vector3.Min(a, b) - reach is var lo
                    && (lo.X > ob.Max.X || hi.X < ob.Min.X || lo.Y > ob.Max.Y || hi.Y < ob.Min.Y || lo.Z > ob.Max.Z || hi.Z < ob.Min.Z)) continue;
                var sc = other.SegmentDistance(a, b, m.Solve + 0.05f);
                float pen = m.Solve - sc.Distance;
                if (pen <= 1e-5f) continue;
                var n = sc.Normal;
                Vector3 push;
                if (pass == Pass.Recover)
                {
                    c += n * pen;
                    moved = true;
                    continue;
                }
                var surface = SurfaceNormal(other, sc.OnShape, c, n);
                // Floor: not too steep, and no higher above where this move began than a step.
                bool tooHigh = sc.OnShape.Y - m.Bottom0 > m.StepOffset + m.Solve * (1f - surface.Y) + 0.01f;
                bool floor = surface.Y >= m.CosLimit && !tooHigh;
                bool underFoot = sc.OnShape.Y <= a.Y + 1e-3f && n.Y > 1e-3f;
                switch (pass)
                {
                    case Pass.Down:
                        if (floor && underFoot)
                        {
                            // Stand on it: straight up, so standing on a slope does not creep down it.
                            push = new Vector3(0f, pen / MathF.Max(n.Y, 0.05f), 0f);
                            m.WalkableBelow = true;
                        }
                        else push = n * pen; // too steep or too high: slide off
                        // A ledge above step height is in the way; steep ground is still ground.
                        flags |= n.Y > 1e-3f && !tooHigh ? CollisionFlags.Below : CollisionFlags.Sides;
                        break;
                    case Pass.Side:
                    {
                        // Floor may lift the capsule; anything else blocks like a wall.
                        bool wall = !floor;
                        if (wall && n.Y > -0.3f)
                        {
                            var nh = new Vector3(n.X, 0f, n.Z);
                            float lh = nh.Length();
                            push = lh > 1e-3f ? nh / lh * (pen / MathF.Max(lh, 0.1f)) : Vector3.Zero;
                            flags |= CollisionFlags.Sides;
                        }
                        else
                        {
                            push = n * pen;
                            flags |= underFoot && !wall ? CollisionFlags.Below : n.Y < -1e-3f ? CollisionFlags.Above : CollisionFlags.Sides;
                        }
                        break;
                    }
                    default:
                        push = n * pen;
                        flags |= n.Y < -1e-3f ? CollisionFlags.Above : CollisionFlags.Sides;
                        break;
                }
                if (push == Vector3.Zero) continue;
                c += push;
                moved = true;
            }
            if (!moved) break;
        }
        return c;
    }

    /// <summary>
    /// Slope of the surface at a contact: a short ray straight down just inside the contact
    /// point, so the edge of a flat ledge counts as flat. Falls back to the contact normal.
    /// </summary>
    static Vector3 SurfaceNormal(Collider other, Vector3 point, Vector3 capsuleCentre, Vector3 contactNormal)
    {
        var inward = new Vector3(point.X - capsuleCentre.X, 0f, point.Z - capsuleCentre.Z);
        float len = inward.Length();
        var origin = point + new Vector3(0f, 0.02f, 0f);
        if (len > 1e-4f) origin += inward / len * 0.01f;
        if (other is TerrainCollider ground) return ground.GroundAt(origin, out _, out var up) ? up : contactNormal;
        if (other.RaycastShape(origin, Vec.Down, 0.1f, out _, out var n) && n.Y > 0f) return n;
        return contactNormal;
    }

    /// <summary>True when floor lies within a little of the capsule's bottom.</summary>
    bool TouchesGround(ref MoveState m, Vector3 c)
    {
        var a = c - new Vector3(0f, m.Half, 0f);
        var b = c + new Vector3(0f, m.Half, 0f);
        foreach (var other in _candidates)
        {
            var sc = other.SegmentDistance(a, b, m.Solve + 0.05f);
            if (sc.Distance <= m.Solve + 0.01f && sc.Normal.Y > 1e-3f && sc.OnShape.Y <= a.Y + 1e-3f) return true;
        }
        return false;
    }

    void GatherCandidates(PhysicsWorld world, Vector3 c, Vector3 motion, float margin)
    {
        _candidates.Clear();
        var a = c - new Vector3(0f, (WorldB.Y - WorldA.Y) * 0.5f, 0f);
        var b = c + new Vector3(0f, (WorldB.Y - WorldA.Y) * 0.5f, 0f);
        var min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(a + motion, b + motion)) - new Vector3(margin);
        var max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(a + motion, b + motion)) + new Vector3(margin);
        world.CollectBlockers(this, Bounds.FromMinMax(min, max), _candidates);
    }
}

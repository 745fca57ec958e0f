using System.Numerics;

namespace Thornwake.Engine.Physics;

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
    readonly List<int> _deferred = new();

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

    /// <summary>
    /// Standing on walkable ground after the last move: touching something under the round
    /// bottom whose surface and contact are both within <see cref="SlopeLimit"/>. An edge (the
    /// rim of a box, the nose of a step) counts while it lies within (radius + skin width) ×
    /// sin(slope limit) of the capsule's axis: the capsule rests on it there. Further out the
    /// capsule slides off it, except while it is stepping up onto that ledge. Ground steeper
    /// than the limit is touched (<see cref="CollisionFlags.Below"/>) but is not ground.
    /// </summary>
    public bool IsGrounded { get; private set; }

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
    /// <remarks>
    /// The move is made in three passes: up by any rising part of the motion, sideways, then down
    /// by any falling part. Walkable ground met sideways lifts the capsule straight up, so going up
    /// a slope keeps the horizontal speed; anything else met sideways stops it like a wall. When
    /// that stops the sideways part and the capsule stands on something, the move is tried again
    /// lifted by <see cref="StepOffset"/> first. The stepped move is kept only when it gets further,
    /// rises no more than the step offset, and ends standing on walkable ground: on ground within
    /// the slope limit under the capsule, or on the rounded edge of a ledge whose top, probed just
    /// past the edge along the motion, is walkable. Otherwise the plain move stands, so a stepped
    /// move that a low ceiling stops never costs the plain one its progress.
    /// </remarks>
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
        float limit = _slopeLimit * Mathf.Deg2Rad;
        var m = new MoveState
        {
            Half = half,
            Solve = WorldRadius + _skinWidth,
            CosLimit = MathF.Cos(limit) - 1e-4f,
            StepOffset = _stepOffset,
        };
        GatherCandidates(world, c0, motion, m.Solve + _stepOffset + 0.05f);

        // Get out of anything we start inside of, without counting it as a touch.
        var ignored = CollisionFlags.None;
        var c = Resolve(ref m, c0, Pass.Recover, false, ref ignored);
        m.Standing = StandingHeight(ref m, c);

        var end = Attempt(ref m, c, motion, 0f, out var flags);
        float floor = m.Floor;
        bool onLedge = false;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        float run = horizontal.Length();
        // Only what stands on something steps up; in the air the capsule just moves.
        if (_stepOffset > 0f && run > 1e-6f && float.IsFinite(m.Standing))
        {
            var dir = horizontal / run;
            float gain = MathF.Max(1e-4f, 0.01f * run);
            float plain = Vector3.Dot(end - c, dir);
            if (plain < run - gain)
            {
                var raised = Attempt(ref m, c, motion, _stepOffset, out var raisedFlags, dir, plain + gain);
                float progress = Vector3.Dot(raised - c, dir);
                float rise = raised.Y - c.Y - MathF.Max(motion.Y, 0f);
                // The part of the rise that walkable ground under the sideways move accounts for.
                float slope = run * MathF.Tan(MathF.Min(limit, 89f * Mathf.Deg2Rad));
                if (progress > plain + gain && rise <= _stepOffset + slope + 0.01f)
                {
                    bool walkable = StandsOnWalkable(ref m, raised, dir);
                    if (walkable)
                    {
                        end = raised;
                        flags = raisedFlags;
                        onLedge = true;
                        floor = m.Floor;
                    }
                }
            }
        }
        m.Floor = floor;

        var footing = FindSupport(ref m, end, out _);
        if (footing != Footing.None && motion.Y <= 1e-6f) flags |= CollisionFlags.Below;
        // A step under way rests on the ledge's edge, whose top was found walkable above.
        IsGrounded = footing == Footing.Ground || (onLedge && footing == Footing.Ledge);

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
        public float Half, Solve, CosLimit, StepOffset;
        /// <summary>Height of what the capsule stood on when the move began (see <see cref="StandingHeight"/>); infinite in the air.</summary>
        public float Standing;
        /// <summary>That height raised by the rise the motion itself asked for and got: ledges are measured from here.</summary>
        public float Floor;
    }

    enum Pass { Up, Side, Down, Recover }

    /// <summary>How a contact under or beside the capsule is treated.</summary>
    enum Footing
    {
        /// <summary>Not under the round bottom, or the edge of a ledge higher than a step above what the capsule stood on.</summary>
        None,
        /// <summary>Walkable: contact normal and surface within the slope limit.</summary>
        Ground,
        /// <summary>The edge of something with a walkable top, no higher than a step, met at a steep angle.</summary>
        Ledge,
        /// <summary>Under the round bottom but too steep to stand on.</summary>
        Steep,
    }

    /// <summary>
    /// One try at the move from the resolved centre <paramref name="c"/>, lifted first by
    /// <paramref name="stepUp"/>, which the down pass then takes back. A lifted try that gets no
    /// further than <paramref name="toBeat"/> along <paramref name="dir"/> sideways is given up
    /// before coming down (where it ends then does not matter).
    /// </summary>
    Vector3 Attempt(ref MoveState m, Vector3 c, Vector3 motion, float stepUp, out CollisionFlags flags, Vector3 dir = default, float toBeat = float.NegativeInfinity)
    {
        var from = c;
        flags = CollisionFlags.None;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        float rise = MathF.Max(motion.Y, 0f) + stepUp;
        float y0 = c.Y;
        m.Floor = m.Standing;
        if (rise > 0f) c = Sweep(ref m, c, new Vector3(0f, rise, 0f), Pass.Up, false, ref flags);
        m.Floor = m.Standing + Math.Clamp(c.Y - y0, 0f, MathF.Max(motion.Y, 0f));
        float lifted = MathF.Max(0f, c.Y - y0 - MathF.Max(motion.Y, 0f));
        if (horizontal != Vector3.Zero) c = Sweep(ref m, c, horizontal, Pass.Side, false, ref flags);
        if (Vector3.Dot(c - from, dir) <= toBeat) return from;
        float fall = MathF.Max(-motion.Y, 0f) + lifted;
        // Coming down from a step, a ledge's edge holds the capsule; otherwise it slides off edges.
        if (fall > 0f) c = Sweep(ref m, c, new Vector3(0f, -fall, 0f), Pass.Down, stepUp > 0f, ref flags);
        return c;
    }

    Vector3 Sweep(ref MoveState m, Vector3 c, Vector3 delta, Pass pass, bool holdOnLedges, ref CollisionFlags flags)
    {
        float len = delta.Length();
        if (!(len > 0f)) return c;
        var dir = delta / len;
        // Strides short enough that nothing thinner than the capsule is passed through. Coming
        // down, near what is below only short ones: how an edge bears the capsule is judged by
        // where it touches, which a deep stride would carry past.
        float stride = MathF.Max(0.01f, m.Solve * 0.75f);
        float near = pass == Pass.Down ? MathF.Max(0.005f, m.Solve * 0.1f) : stride;
        float done = 0f;
        for (int i = 0; i < 512 && done < len; i++)
        {
            float step = near >= stride ? MathF.Min(len - done, stride) : MathF.Min(len - done, MathF.Min(stride, Gap(ref m, c, dir, stride) + near));
            if (len - done - step < 1e-6f) step = len - done;
            c += dir * step;
            done += step;
            c = Resolve(ref m, c, pass, holdOnLedges, ref flags);
        }
        return c;
    }

    /// <summary>Free space between the solving capsule centred at c and what lies ahead along <paramref name="dir"/>, up to <paramref name="limit"/>.</summary>
    float Gap(ref MoveState m, Vector3 c, Vector3 dir, float limit)
    {
        if (limit <= 0f) return 0f;
        var a = c - new Vector3(0f, m.Half, 0f);
        var b = c + new Vector3(0f, m.Half, 0f);
        var reach = new Vector3(m.Solve + limit);
        var lo = Vector3.Min(a, b) - reach;
        var hi = Vector3.Max(a, b) + reach;
        float gap = limit;
        foreach (var other in _candidates)
        {
            var ob = other.WorldBounds;
            if (lo.X > ob.Max.X || hi.X < ob.Min.X || lo.Y > ob.Max.Y || hi.Y < ob.Min.Y || lo.Z > ob.Max.Z || hi.Z < ob.Min.Z) continue;
            var sc = other.SegmentDistance(a, b, m.Solve + limit);
            if (Vector3.Dot(sc.Normal, dir) < -0.1f) gap = MathF.Min(gap, sc.Distance - m.Solve);
        }
        return MathF.Max(0f, gap);
    }

    /// <summary>Pushes the capsule centred at c out of everything it overlaps, by the rules of the pass.</summary>
    Vector3 Resolve(ref MoveState m, Vector3 c, Pass pass, bool holdOnLedges, ref CollisionFlags flags)
    {
        for (int iter = 0; iter < SolveIterations; iter++)
        {
            bool moved = false;
            _deferred.Clear();
            for (int i = 0; i < _candidates.Count; i++)
            {
                // Coming down, what bears the capsule goes first, so that it stops the fall before
                // anything beside it is judged (which then is only as close as the sideways pass left it).
                var result = Push(ref m, _candidates[i], ref c, pass, holdOnLedges, pass == Pass.Down, ref flags);
                if (result == PushResult.Deferred) _deferred.Add(i);
                else if (result == PushResult.Pushed) moved = true;
            }
            foreach (int i in _deferred)
                if (Push(ref m, _candidates[i], ref c, pass, holdOnLedges, false, ref flags) == PushResult.Pushed) moved = true;
            if (!moved) break;
        }
        return c;
    }

    enum PushResult { None, Pushed, Deferred }

    /// <summary>Pushes the capsule out of one collider by the rules of the pass; with <paramref name="bearingOnly"/>, leaves anything that does not bear it for later.</summary>
    PushResult Push(ref MoveState m, Collider other, ref Vector3 c, Pass pass, bool holdOnLedges, bool bearingOnly, ref CollisionFlags flags)
    {
        var a = c - new Vector3(0f, m.Half, 0f);
        var b = c + new Vector3(0f, m.Half, 0f);
        var ob = other.WorldBounds;
        var reach = new Vector3(m.Solve + 0.01f);
        var hi = Vector3.Max(a, b) + reach;
        var lo = Vector3.Min(a, b) - reach;
        if (lo.X > ob.Max.X || hi.X < ob.Min.X || lo.Y > ob.Max.Y || hi.Y < ob.Min.Y || lo.Z > ob.Max.Z || hi.Z < ob.Min.Z) return PushResult.None;
        var sc = other.SegmentDistance(a, b, m.Solve + 0.05f);
        float pen = m.Solve - sc.Distance;
        if (pen <= 1e-5f) return PushResult.None;
        var n = sc.Normal;
        if (pass == Pass.Recover)
        {
            c += n * pen;
            return PushResult.Pushed;
        }
        var footing = Classify(ref m, other, sc, c, a, out var surface);
        bool bears = footing == Footing.Ground || (footing == Footing.Ledge && holdOnLedges);
        if (bearingOnly && !bears) return PushResult.Deferred;
        Vector3 push;
        switch (pass)
        {
            case Pass.Down:
                if (bears)
                    // Stand on it: straight up, so standing on a slope does not creep down it.
                    push = Vec.Up * Clearance(ref m, sc, pen, Vec.Up, surface);
                else if (footing == Footing.None && n.Y > 1e-3f && new Vector3(n.X, 0f, n.Z) is var nh && nh.Length() >= 0.1f)
                    // Higher than a step: falls past it, pushed off sideways but not held up.
                    push = Vector3.Normalize(nh) * Clearance(ref m, sc, pen, Vector3.Normalize(nh), surface);
                else push = n * pen; // too steep, or an edge too far out: slide off
                flags |= footing != Footing.None ? CollisionFlags.Below : n.Y < -1e-3f ? CollisionFlags.Above : CollisionFlags.Sides;
                break;
            case Pass.Side:
                if (footing == Footing.Ground)
                {
                    // Walkable ground lifts the capsule straight up: up a slope at full horizontal speed.
                    push = Vec.Up * Clearance(ref m, sc, pen, Vec.Up, surface);
                    flags |= CollisionFlags.Below;
                }
                else if (n.Y > -0.3f)
                {
                    // Anything else blocks like a wall: pushed straight back, never up it.
                    var nh = new Vector3(n.X, 0f, n.Z);
                    float lh = nh.Length();
                    push = lh >= 0.1f ? nh / lh * Clearance(ref m, sc, pen, nh / lh, surface) : n * pen;
                    flags |= CollisionFlags.Sides;
                }
                else
                {
                    push = n * pen;
                    flags |= CollisionFlags.Above;
                }
                break;
            default:
                push = n * pen;
                flags |= n.Y < -1e-3f ? CollisionFlags.Above : CollisionFlags.Sides;
                break;
        }
        if (push == Vector3.Zero) return PushResult.None;
        c += push;
        return PushResult.Pushed;
    }

    /// <summary>
    /// Height of what the capsule centred at <paramref name="c"/> stands on: the lowest point of
    /// the solving capsule, or, when no walkable face bears it and its round bottom rests on an
    /// edge, that edge (so the next step down a stair starts from the stair it is on, not from
    /// below its nose). An edge it only leans on while standing on the floor does not count.
    /// Infinite when nothing is under it: falling, it lands on whatever it comes down on.
    /// </summary>
    float StandingHeight(ref MoveState m, Vector3 c)
    {
        var a = c - new Vector3(0f, m.Half, 0f);
        var b = c + new Vector3(0f, m.Half, 0f);
        float bottom = a.Y - m.Solve, edge = bottom;
        bool touching = false;
        foreach (var other in _candidates)
        {
            var sc = other.SegmentDistance(a, b, m.Solve + 0.05f);
            if (sc.Distance > m.Solve + 0.01f || !(sc.OnShape.Y <= a.Y + 1e-3f && sc.Normal.Y > 1e-3f)) continue;
            touching = true;
            var surface = SurfaceNormal(other, sc.OnShape, c, sc.Normal);
            if (surface.Y < m.CosLimit) continue;
            float up = RestingUp(ref m, sc, c, surface);
            if (up < m.CosLimit) continue;
            if (Vector3.Dot(sc.Normal, surface) > 0.9995f) return bottom;
            edge = MathF.Max(edge, sc.OnShape.Y);
        }
        return touching ? edge : float.PositiveInfinity;
    }

    /// <summary>
    /// How steep a contact is to stand on, as the up part of a normal: a face by its own normal;
    /// an edge or a corner by how far out from the axis it is, which moving up or down does not
    /// change (the normal it has where the capsule rests on it). Exactly 1 only for a level face.
    /// </summary>
    static float RestingUp(ref MoveState m, in ShapeContact sc, Vector3 c, Vector3 surface)
    {
        if (Vector3.Dot(sc.Normal, surface) > 0.9995f) return sc.Normal.Y;
        float dx = sc.OnShape.X - c.X, dz = sc.OnShape.Z - c.Z;
        return MathF.Min(0.99999f, MathF.Sqrt(MathF.Max(0f, m.Solve * m.Solve - dx * dx - dz * dz)) / m.Solve);
    }

    /// <summary>What a contact of the capsule centred at <paramref name="c"/> (lower end <paramref name="a"/>) is to stand on.</summary>
    Footing Classify(ref MoveState m, Collider other, in ShapeContact sc, Vector3 c, Vector3 a, out Vector3 surface)
    {
        var n = sc.Normal;
        surface = n;
        if (!(sc.OnShape.Y <= a.Y + 1e-3f && n.Y > 1e-3f)) return Footing.None;
        surface = SurfaceNormal(other, sc.OnShape, c, n);
        // The edge of a ledge is no higher above what the capsule stood on than a step. Faces,
        // and creases between faces, rise under the capsule gradually and are never a step.
        if (Vector3.Dot(n, surface) <= 0.9995f && sc.OnShape.Y - m.Floor > m.StepOffset + 0.01f
            && !ContinuesOutward(ref m, other, sc.OnShape, c)) return Footing.None;
        if (surface.Y < m.CosLimit) return Footing.Steep;
        return RestingUp(ref m, sc, c, surface) >= m.CosLimit ? Footing.Ground : Footing.Ledge;
    }

    /// <summary>
    /// How far the capsule must move along <paramref name="dir"/> to clear a contact that is
    /// <paramref name="pen"/> too close: for a face, the gap grows by the normal's share of the
    /// move; for an edge or a corner, the segment point must get the solving radius away from it.
    /// </summary>
    static float Clearance(ref MoveState m, in ShapeContact sc, float pen, Vector3 dir, Vector3 surface)
    {
        float along = Vector3.Dot(sc.Normal, dir);
        if (Vector3.Dot(sc.Normal, surface) > 0.9995f && along > 0.1f) return pen / along;
        if (sc.Distance <= 1e-5f) return pen / MathF.Max(along, 0.1f);
        var w = sc.OnSegment - sc.OnShape;
        float wd = Vector3.Dot(w, dir);
        float disc = wd * wd - w.LengthSquared() + m.Solve * m.Solve;
        return MathF.Max(0f, -wd + MathF.Sqrt(MathF.Max(0f, disc)));
    }

    /// <summary>
    /// Whether walkable surface of <paramref name="other"/> goes on, at about the same height,
    /// just outside an edge contact (toward the capsule): a crease between two faces of the
    /// ground, not the rim of a ledge that drops away below it.
    /// </summary>
    static bool ContinuesOutward(ref MoveState m, Collider other, Vector3 point, Vector3 capsuleCentre)
    {
        var outward = new Vector3(capsuleCentre.X - point.X, 0f, capsuleCentre.Z - point.Z);
        float len = outward.Length();
        if (len < 1e-4f) return false;
        var origin = point + outward / len * 0.02f + new Vector3(0f, 0.02f, 0f);
        return other.RaycastShape(origin, Vec.Down, 0.06f, out _, out var n) && n.Y >= m.CosLimit;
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

    /// <summary>
    /// The contact under the round bottom of the capsule centred at <paramref name="c"/> that it
    /// stands or rests on, within a little of touching: ground when there is any, else the
    /// highest other. None when nothing below is that close.
    /// </summary>
    Footing FindSupport(ref MoveState m, Vector3 c, out ShapeContact support)
    {
        support = default;
        var best = Footing.None;
        var a = c - new Vector3(0f, m.Half, 0f);
        var b = c + new Vector3(0f, m.Half, 0f);
        foreach (var other in _candidates)
        {
            var sc = other.SegmentDistance(a, b, m.Solve + 0.05f);
            if (sc.Distance > m.Solve + 0.01f) continue;
            var footing = Classify(ref m, other, sc, c, a, out _);
            if (footing == Footing.None) continue;
            if (best != Footing.None)
            {
                bool ground = footing == Footing.Ground, bestGround = best == Footing.Ground;
                if (bestGround && !ground || bestGround == ground && sc.OnShape.Y <= support.OnShape.Y) continue;
            }
            support = sc;
            best = footing;
        }
        return best;
    }

    /// <summary>
    /// Whether a stepped move ending at <paramref name="c"/> stands on walkable ground: on ground
    /// within the slope limit under the capsule, or held by the rounded edge of a ledge whose top,
    /// probed just past the edge along the motion <paramref name="dir"/>, is walkable (the contact
    /// with the edge itself is steep; the top of the ledge need not be).
    /// </summary>
    bool StandsOnWalkable(ref MoveState m, Vector3 c, Vector3 dir)
    {
        var footing = FindSupport(ref m, c, out var support);
        if (footing == Footing.Ground) return true;
        if (footing != Footing.Ledge) return false;
        var a = c - new Vector3(0f, m.Half, 0f);
        var past = support.OnShape + dir * MathF.Min(0.05f, m.Solve * 0.25f);
        var origin = new Vector3(past.X, MathF.Max(a.Y, support.OnShape.Y + 0.02f), past.Z);
        return ProbeDown(origin, origin.Y - support.OnShape.Y + 0.05f, out var n) && n.Y >= m.CosLimit;
    }

    /// <summary>Nearest surface of the move's colliders straight below <paramref name="origin"/>, within <paramref name="reach"/>.</summary>
    bool ProbeDown(Vector3 origin, float reach, out Vector3 normal)
    {
        normal = default;
        float best = float.PositiveInfinity;
        foreach (var other in _candidates)
        {
            if (!other.RaycastShape(origin, Vec.Down, reach, out float d, out var n) || d >= best) continue;
            best = d;
            normal = n;
        }
        return best <= reach;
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

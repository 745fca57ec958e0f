/*
 * Runs one fixed physics step and then reports what began or stopped touching. `Step` drives
 * everything in a set order: collect awake bodies, apply forces, find contacts, turn them into
 * constraints, solve those by repeated impulses, move the bodies, then settle sleep and pair
 * events. The stages hand data on through shared lists: `_active` fixes each body's `StepIndex`
 * for the step, and `_constraints` carries contacts from the search through the solver to
 * `UpdatePairs`, which empties it. Pair events come from comparing this step's pairs with the
 * previous step's, and listeners are called only after that bookkeeping is finished.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;

namespace Thornwake.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Fraction of the overlap beyond `Slop` that a contact tries to remove in one step; `MaxBias`
    /// caps the resulting push-out speed, so deep overlaps do not fling bodies apart.
    /// </summary>
    const float Baumgarte = 0.2f;
    /// <summary>
    /// Overlap left uncorrected, so a resting contact is not pushed fully apart and found anew each
    /// step.
    /// </summary>
    const float Slop = 0.005f;
    const float MaxBias = 3f;
    const float SleepDelay = 0.5f;
    /// <summary>A body moving faster than this (squared m/s) wakes the sleeping bodies it touches.</summary>
    const float WakeSpeedSq = 0.1f;

    /// <summary>
    /// One contact point as the solver sees it. `N` points from the other side towards `A`, so a
    /// positive normal impulse pushes `A` along it. `Depth` is positive for overlap and negative
    /// for a gap. `Jn`, `Jt1` and `Jt2` are impulse totals for the current step, not the latest
    /// change.
    /// </summary>
    struct Constraint
    {
        public Rigidbody A;
        public Rigidbody? B;    // a second dynamic body, or null
        public Rigidbody? Kin;  // a kinematic body on the other side, for its velocity
        public Collider CA, CB;
        public Vector3 P, N, T1, T2, RA, RB, RelVel0;
        public float Depth, NormalMass, T1Mass, T2Mass, Target, Friction, Jn, Jt1, Jt2;
    }

    /// <summary>
    /// Reused between steps and doubled when full; only the first `_constraintCount` entries are
    /// live. Entries are structs, so the stages take them by `ref`, as edits to a copy would be
    /// lost.
    /// </summary>
    Constraint[] _constraints = new Constraint[64];
    int _constraintCount;
    readonly List<Rigidbody> _active = new();
    readonly List<ContactPoint> _points = new();
    /// <summary>
    /// Scratch shared by the contact and trigger searches; clear it before each query, because the
    /// visitor only appends.
    /// </summary>
    readonly List<Collider> _candidates = new();

    /// <summary>Advances bodies by one fixed step of <paramref name="dt"/> seconds, then reports trigger and contact changes.</summary>
    public void Step(float dt)
    {
        // The negated comparison also rejects NaN, which `dt <= 0f` would let through. Later
        // stages divide by `dt`.
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        SyncTransforms();
        CollectActive(dt);
        if (_active.Count > 0)
        {
            IntegrateVelocities(dt);
            FindContacts(dt);
            PrepareContacts(dt);
            for (int i = 0; i < SolverIterations; i++) SolveContacts();
            IntegratePositions(dt);
        }
        // Runs after the solver, which has used the velocity leading to the target while the body
        // still stood at its old pose.
        MoveKinematic();
        UpdateSleep(dt);
        // A second sync, because bodies have moved since the first and the trigger search reads
        // world bounds and shapes.
        SyncTransforms();
        UpdatePairs();
    }

    /// <summary>
    /// Rebuilds `_active` and gives each member its list position as `StepIndex`; kinematic and
    /// sleeping bodies keep -1, which later stages read as "not solved this step".
    /// </summary>
    void CollectActive(float dt)
    {
        _active.Clear();
        bool anySleeping = false;
        foreach (var b in _bodies)
        {
            b.StepIndex = -1;
            if (b.IsKinematic)
            {
                // Velocity that would reach the target in exactly this step, so contacts feel the
                // motion: a target 0.1 m away with `dt` 0.02 gives 5 m/s. Without a target the
                // body counts as still.
                b.KinematicVelocity = b.HasMoveTarget ? (b.MoveTarget - b.Transform.Position) / dt : Vector3.Zero;
                b.KinematicAngularVelocity = b.HasRotateTarget ? AngularVelocityBetween(b.Transform.Rotation, b.RotateTarget, dt) : Vector3.Zero;
                continue;
            }
            if (b.Asleep)
            {
                // An unchanged version means nobody has moved the transform since the step last
                // wrote it, so the body may sleep on; any other change wakes it.
                if (b.Transform.Version == b.WrittenVersion) { anySleeping = true; continue; }
                b.WakeUp();
            }
            b.StepIndex = _active.Count;
            _active.Add(b);
        }
        AnySleeping = anySleeping;
    }

    /// <summary>
    /// Constant angular velocity, in radians per second, that turns `from` into `to` within `dt`. A
    /// quarter turn has `s` and `W` both about 0.707, so the angle is 2 * atan2(0.707, 0.707) =
    /// 1.571, and with `dt` 0.02 the speed is about 78.5.
    /// </summary>
    static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // A quaternion and its negative are the same rotation; a non-negative `W` selects the turn
        // of at most 180 degrees.
        if (dq.W < 0f) dq = Quaternion.Negate(dq);
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, dq.W);
        return axis / s * (angle / dt);
    }

    void IntegrateVelocities(float dt)
    {
        foreach (var b in _active)
        {
            b.UpdateMass();
            var t = b.Transform;
            // Pose snapshot for the whole step. Contact arms and the final move both use it, so
            // transforms must not be written until `IntegratePositions`.
            b.StepRotation = t.Rotation;
            b.StepCom = t.TransformPoint(b.ComLocal);
            b.StepComOffset = b.StepCom - t.Position;
            b.StepInvInertia = new InverseInertia(b.StepRotation, b.InvInertiaLocal, b.Constraints);
            var v = b.RawVelocity;
            var w = b.RawAngularVelocity;
            if (b.UseGravity) v += Gravity * dt;
            v += b.ForceAccum * (b.InvMass * dt);
            // Torque goes through the inverse inertia; `AngularAccelAccum` is already an
            // acceleration and skips it. The accumulators are zeroed next, so each push acts in
            // one step only.
            w += b.StepInvInertia.Apply(b.TorqueAccum) * dt + b.AngularAccelAccum * dt;
            b.ForceAccum = b.TorqueAccum = b.AngularAccelAccum = Vector3.Zero;
            // Dividing by 1 + drag * dt keeps the factor positive however large the drag, where 1
            // - drag * dt could reverse the motion. Drag 5 with `dt` 0.02 gives 1 / 1.1, about
            // 0.909.
            v *= 1f / (1f + b.Drag * dt);
            w *= 1f / (1f + b.AngularDrag * dt);
            b.RawVelocity = v * LinearMask(b.Constraints);
            b.RawAngularVelocity = Vec.ClampMagnitude(w * AngularMask(b.Constraints), b.MaxAngularVelocity);
            b.Touching = false;
        }
    }

    /// <summary>
    /// Multiplier per world axis: 0 removes motion along a frozen axis, 1 keeps it.
    /// </summary>
    static Vector3 LinearMask(RigidbodyConstraints c) => new(
        (c & RigidbodyConstraints.FreezePositionX) != 0 ? 0f : 1f,
        (c & RigidbodyConstraints.FreezePositionY) != 0 ? 0f : 1f,
        (c & RigidbodyConstraints.FreezePositionZ) != 0 ? 0f : 1f);

    static Vector3 AngularMask(RigidbodyConstraints c) => new(
        (c & RigidbodyConstraints.FreezeRotationX) != 0 ? 0f : 1f,
        (c & RigidbodyConstraints.FreezeRotationY) != 0 ? 0f : 1f,
        (c & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0f : 1f);

    /// <summary>
    /// Fills `_constraints` from the solid colliders of each active body. A pair of two active
    /// bodies is recorded once, by the one with the lower `StepIndex`, or the solver would push it
    /// twice.
    /// </summary>
    void FindContacts(float dt)
    {
        _constraintCount = 0;
        foreach (var b in _active)
        {
            if (!b.DetectCollisions) continue;
            // Search distance grows with the travel expected this step, so a contact is known
            // before the surfaces meet: 10 m/s with `dt` 0.02 gives 0.02 + 0.2 = 0.22. The limits
            // are 0.02 and 2.
            float margin = Math.Clamp(0.02f + b.RawVelocity.Length() * dt, 0.02f, 2f);
            foreach (var ca in b.Colliders)
            {
                if (ca.IsTrigger || ca.World != this) continue;
                var box = ca.WorldBounds;
                box.Expand(2f * margin);
                _candidates.Clear();
                var cv = new CollectVisitor { Output = _candidates };
                _tree.Query(box.Min, box.Max, ref cv);
                foreach (var cb in _candidates)
                {
                    if (cb.IsTrigger || !CanCollide(ca, cb)) continue;
                    var ob = cb.AttachedBody;
                    if (ob is { DetectCollisions: false } || cb is CharacterController { DetectCollisions: false }) continue;
                    bool obDynamic = ob is { StepIndex: >= 0 };
                    if (obDynamic && ob!.StepIndex < b.StepIndex) continue; // that body's pass took this pair
                    // A body woken here still has `StepIndex` -1, so `obDynamic` stays false and
                    // it acts as immovable for the rest of this step; it can join `_active` in the
                    // next.
                    if (ob is { IsKinematic: false, Asleep: true } && b.RawVelocity.LengthSquared() > WakeSpeedSq) ob.WakeUp();
                    _points.Clear();
                    Narrowphase.Collide(ca, cb, margin, _points);
                    foreach (var p in _points)
                    {
                        if (_constraintCount == _constraints.Length) Array.Resize(ref _constraints, _constraints.Length * 2);
                        _constraints[_constraintCount++] = new Constraint
                        {
                            A = b,
                            B = obDynamic ? ob : null,
                            Kin = ob is { IsKinematic: true } ? ob : null,
                            CA = ca,
                            CB = cb,
                            P = p.Point,
                            N = p.Normal,
                            Depth = p.Depth,
                        };
                    }
                }
            }
        }
    }

    /// <summary>
    /// Velocity of the point at arm `r` from a body's centre of mass: linear part plus spin crossed
    /// with the arm. With neither body the surface is static and gives zero.
    /// </summary>
    static Vector3 PointVelocity(Rigidbody? body, Rigidbody? kin, Vector3 r)
    {
        if (body is not null) return body.RawVelocity + Vector3.Cross(body.RawAngularVelocity, r);
        if (kin is not null) return kin.KinematicVelocity + Vector3.Cross(kin.KinematicAngularVelocity, r);
        return Vector3.Zero;
    }

    /// <summary>
    /// Works out what stays constant while the solver iterates. It must finish for all contacts
    /// before solving starts, since bounce depends on approach speeds that impulses have not yet
    /// altered.
    /// </summary>
    void PrepareContacts(float dt)
    {
        for (int k = 0; k < _constraintCount; k++)
        {
            ref var c = ref _constraints[k];
            var body = c.A;
            c.RA = c.P - body.StepCom;
            // A kinematic body's centre is computed from its transform, because `StepCom` is
            // refreshed only for active bodies.
            c.RB = c.B is not null ? c.P - c.B.StepCom
                : c.Kin is not null ? c.P - c.Kin.Transform.TransformPoint(c.Kin.ComLocal)
                : Vector3.Zero;
            var rel = PointVelocity(body, null, c.RA) - PointVelocity(c.B, c.Kin, c.RB);
            c.RelVel0 = rel;
            var n = c.N;
            var tangential = rel - n * Vector3.Dot(rel, n);
            // The first friction axis follows the sliding direction; when there is almost no
            // sliding that direction is undefined, so any tangent pair serves.
            if (tangential.LengthSquared() > 1e-6f)
            {
                c.T1 = Vector3.Normalize(tangential);
                c.T2 = Vector3.Cross(n, c.T1);
            }
            else Geometry.Tangents(n, out c.T1, out c.T2);
            c.NormalMass = InverseOf(EffectiveMass(ref c, n));
            c.T1Mass = InverseOf(EffectiveMass(ref c, c.T1));
            c.T2Mass = InverseOf(EffectiveMass(ref c, c.T2));
            var ma = c.CA.EffectiveMaterial;
            var mb = c.CB.EffectiveMaterial;
            c.Friction = PhysicsMaterial.Combine(ma.DynamicFriction, mb.DynamicFriction, ma.FrictionCombine, mb.FrictionCombine);
            float e = PhysicsMaterial.Combine(ma.Bounciness, mb.Bounciness, ma.BounceCombine, mb.BounceCombine);
            float vn = Vector3.Dot(rel, n);
            if (c.Depth < 0f)
            {
                // A gap: let the bodies close it this step, no faster.
                c.Target = c.Depth / dt;
                // Bounce across a gap only if the approach would cross it this step. With a gap of
                // 0.01, `vn` -2 and `dt` 0.02, the travel is 0.04, so bounciness 0.5 sets a target
                // of 1 m/s apart.
                if (e > 0f && vn < -BounceThreshold && -vn * dt > -c.Depth) c.Target = -e * vn;
            }
            else
            {
                // Push-out speed for overlap: depth 0.015 exceeds `Slop` by 0.01, so with `dt`
                // 0.02 the target is 0.2 * 0.01 / 0.02 = 0.1 m/s. Bounce then replaces it if
                // faster; the two are not added.
                c.Target = c.Depth > Slop ? MathF.Min(Baumgarte * (c.Depth - Slop) / dt, MaxBias) : 0f;
                if (e > 0f && vn < -BounceThreshold) c.Target = MathF.Max(c.Target, -e * vn);
            }
            c.Jn = c.Jt1 = c.Jt2 = 0f;
            // Gaps under 1 cm still count as touching, which enables rolling resistance and lets
            // the body fall asleep.
            if (c.Depth > -0.01f)
            {
                body.Touching = true;
                if (c.B is not null) c.B.Touching = true;
            }
        }
    }

    /// <summary>
    /// Zero for a contact that nothing can move in this direction, which makes its impulses zero
    /// instead of dividing by zero.
    /// </summary>
    static float InverseOf(float k) => k > 1e-12f ? 1f / k : 0f;

    /// <summary>
    /// Returns the velocity change along `dir` per unit impulse, which is the reciprocal of the
    /// effective mass; `InverseOf` turns it round. Two 2 kg bodies meeting through their centres
    /// give 0.5 + 0.5 = 1. Static and kinematic sides add nothing, as if infinitely heavy.
    /// </summary>
    static float EffectiveMass(ref Constraint c, Vector3 dir)
    {
        float k = c.A.InvMass + Vector3.Dot(dir, Vector3.Cross(c.A.StepInvInertia.Apply(Vector3.Cross(c.RA, dir)), c.RA));
        if (c.B is { } b) k += b.InvMass + Vector3.Dot(dir, Vector3.Cross(b.StepInvInertia.Apply(Vector3.Cross(c.RB, dir)), c.RB));
        return k;
    }

    /// <summary>
    /// One pass over the contacts. Each impulse changes body velocities at once, so later contacts
    /// see it and may disturb earlier ones, which is why `Step` repeats the pass.
    /// </summary>
    void SolveContacts()
    {
        for (int k = 0; k < _constraintCount; k++)
        {
            ref var c = ref _constraints[k];
            var rel = PointVelocity(c.A, null, c.RA) - PointVelocity(c.B, c.Kin, c.RB);
            float vn = Vector3.Dot(rel, c.N);
            // The clamp applies to the total, not to this change, so a later pass can take back an
            // excessive push: with `Jn` 3 and a correction of -5 the total stops at 0 and `dj` is
            // -3. Contacts never pull.
            float jn = MathF.Max(c.Jn + c.NormalMass * (c.Target - vn), 0f);
            float dj = jn - c.Jn;
            c.Jn = jn;
            if (dj != 0f) ApplyImpulse(ref c, c.N * dj);

            float maxF = c.Friction * c.Jn;
            if (maxF <= 0f) continue;
            // Read again because the normal impulse has just changed the velocities. Friction
            // comes second since its limit is the friction coefficient times the current `Jn`.
            rel = PointVelocity(c.A, null, c.RA) - PointVelocity(c.B, c.Kin, c.RB);
            float j1 = Math.Clamp(c.Jt1 - c.T1Mass * Vector3.Dot(rel, c.T1), -maxF, maxF);
            float d1 = j1 - c.Jt1;
            c.Jt1 = j1;
            float j2 = Math.Clamp(c.Jt2 - c.T2Mass * Vector3.Dot(rel, c.T2), -maxF, maxF);
            float d2 = j2 - c.Jt2;
            c.Jt2 = j2;
            if (d1 != 0f || d2 != 0f) ApplyImpulse(ref c, c.T1 * d1 + c.T2 * d2);
        }
    }

    /// <summary>
    /// Adds the impulse to `A` and its opposite to `B`. A kinematic partner is not altered; it only
    /// supplies velocity.
    /// </summary>
    static void ApplyImpulse(ref Constraint c, Vector3 impulse)
    {
        var a = c.A;
        a.RawVelocity += impulse * a.InvMass;
        a.RawAngularVelocity += a.StepInvInertia.Apply(Vector3.Cross(c.RA, impulse));
        if (c.B is { } b)
        {
            b.RawVelocity -= impulse * b.InvMass;
            b.RawAngularVelocity -= b.StepInvInertia.Apply(Vector3.Cross(c.RB, impulse));
        }
    }

    /// <summary>
    /// Moves the centre of mass, turns the body about it, then derives the transform position from
    /// the rotated offset, so an off-centre body spins about its mass rather than its pivot.
    /// </summary>
    void IntegratePositions(float dt)
    {
        foreach (var b in _active)
        {
            // Masked and clamped again, because contact impulses ignore frozen axes and the spin
            // limit.
            var v = b.RawVelocity * LinearMask(b.Constraints);
            var w = Vec.ClampMagnitude(b.RawAngularVelocity * AngularMask(b.Constraints), b.MaxAngularVelocity);
            if (b.Touching && RollingResistance > 0f) w *= 1f / (1f + RollingResistance * dt);
            b.RawVelocity = v;
            b.RawAngularVelocity = w;
            var q = b.StepRotation;
            var com = b.StepCom + v * dt;
            float angle = w.Length() * dt;
            var q2 = angle > 1e-9f ? Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / w.Length(), angle) * q) : q;
            var offset = Vector3.Transform(b.StepComOffset, q2 * Quaternion.Conjugate(q));
            var t = b.Transform;
            // A motionless body's transform is left unwritten. The version is recorded after any
            // write, so the step's own movement is not taken for an outside change that must wake
            // the body.
            if (v != Vector3.Zero || angle > 1e-9f)
            {
                t.Position = com - offset;
                if (angle > 1e-9f) t.Rotation = q2;
            }
            b.WrittenVersion = t.Version;
        }
    }

    void MoveKinematic()
    {
        foreach (var b in _bodies)
        {
            if (!b.IsKinematic) continue;
            // Targets last for one step; clearing them makes the next computed velocity zero
            // unless a new target is set.
            if (b.HasMoveTarget) { b.Transform.Position = b.MoveTarget; b.HasMoveTarget = false; }
            if (b.HasRotateTarget) { b.Transform.Rotation = b.RotateTarget; b.HasRotateTarget = false; }
        }
    }

    /// <summary>
    /// Puts a body to sleep after `SleepDelay` seconds of unbroken low energy while touching
    /// something. The energy leaves out mass, and the touch condition keeps a body awake at the top
    /// of a throw, where its speed is briefly near zero.
    /// </summary>
    void UpdateSleep(float dt)
    {
        foreach (var b in _active)
        {
            if (b.Asleep) continue;
            float energy = 0.5f * (b.RawVelocity.LengthSquared() + b.RawAngularVelocity.LengthSquared());
            if (energy < b.SleepThreshold && b.Touching)
            {
                b.SleepTimer += dt;
                if (b.SleepTimer >= SleepDelay) b.Sleep();
            }
            else b.SleepTimer = 0f;
        }
    }

    // ---- trigger and collision notifications ----

    readonly struct PairKey : IEquatable<PairKey>
    {
        public readonly Collider A, B;
        public PairKey(Collider x, Collider y)
        {
            // Ordering by id makes the key independent of argument order: ids 7 and 3 give the
            // same pair as 3 and 7, so a pair found from either side is stored once.
            if (x.InstanceId <= y.InstanceId) { A = x; B = y; } else { A = y; B = x; }
        }
        public bool Equals(PairKey o) => ReferenceEquals(A, o.A) && ReferenceEquals(B, o.B);
        public override bool Equals(object? obj) => obj is PairKey p && Equals(p);
        public override int GetHashCode() => HashCode.Combine(A.InstanceId, B.InstanceId);
    }

    struct TouchInfo
    {
        public Collider Body;   // the side whose body found the contact
        public Vector3 Point, Normal, RelVel;
        public float Impulse;
    }

    /// <summary>
    /// Each pair store has a current and a next buffer. A pair only in next has entered, one only
    /// in current has left; swapping them afterwards reuses the memory.
    /// </summary>
    HashSet<PairKey> _triggerPairs = new(), _triggerNext = new();
    Dictionary<PairKey, TouchInfo> _touchPairs = new(), _touchNext = new();
    readonly List<(Collider Self, Collider Other, bool Enter)> _triggerEvents = new();
    readonly List<(Collider Self, Collider Other, TouchInfo Info, bool Enter)> _touchEvents = new();
    readonly List<ContactPoint> _overlapScratch = new();

    bool IsMover(Collider c) => c is CharacterController || c.AttachedBody is { } b && (b.IsKinematic || !b.Asleep);

    void UpdatePairs()
    {
        // Triggers: every moving collider looks for what it overlaps, where one side is a trigger.
        _triggerNext.Clear();
        foreach (var b in _bodies)
        {
            if (!b.IsKinematic && b.Asleep) continue;
            foreach (var c in b.Colliders) if (c.World == this) FindTriggerPairs(c);
        }
        foreach (var cc in _controllers) FindTriggerPairs(cc);
        // Two colliders that are not movers are never searched from, so their old pair is carried
        // over; otherwise falling asleep inside a trigger would report an exit. Unregistered
        // colliders are not carried and do leave.
        foreach (var p in _triggerPairs)
            if (p.A.World == this && p.B.World == this && !IsMover(p.A) && !IsMover(p.B)) _triggerNext.Add(p);

        foreach (var p in _triggerNext)
            if (!_triggerPairs.Contains(p)) { _triggerEvents.Add((p.A, p.B, true)); _triggerEvents.Add((p.B, p.A, true)); }
        foreach (var p in _triggerPairs)
            if (!_triggerNext.Contains(p)) { _triggerEvents.Add((p.A, p.B, false)); _triggerEvents.Add((p.B, p.A, false)); }
        (_triggerPairs, _triggerNext) = (_triggerNext, _triggerPairs);

        // Contacts: the pairs that pushed this step, plus those resting asleep.
        _touchNext.Clear();
        for (int k = 0; k < _constraintCount; k++)
        {
            ref var c = ref _constraints[k];
            // A gap that needed no impulse was only a prediction, not a touch. Actual overlap
            // counts even with zero impulse.
            if (c.Jn <= 0f && c.Depth < 0f) continue;
            var key = new PairKey(c.CA, c.CB);
            // Points of one collider pair merge into one touch: impulses add up, while position,
            // normal and relative velocity stay those of the first point. Four points of 2 each
            // report 8.
            if (_touchNext.TryGetValue(key, out var info)) { info.Impulse += c.Jn; _touchNext[key] = info; }
            else _touchNext[key] = new TouchInfo { Body = c.CA, Point = c.P, Normal = c.N, RelVel = c.RelVel0, Impulse = c.Jn };
        }
        Array.Clear(_constraints, 0, _constraintCount); // hold no destroyed objects until the next step
        _constraintCount = 0;
        // Sleeping bodies produce no constraints, so a touch between two resting sides is kept
        // with its old details instead of being reported as ended.
        foreach (var (key, info) in _touchPairs)
            if (key.A.World == this && key.B.World == this && !_touchNext.ContainsKey(key) && Resting(key.A) && Resting(key.B))
                _touchNext[key] = info;
        foreach (var (key, info) in _touchNext)
            if (!_touchPairs.ContainsKey(key)) { _touchEvents.Add((key.A, key.B, info, true)); _touchEvents.Add((key.B, key.A, info, true)); }
        foreach (var (key, info) in _touchPairs)
            if (!_touchNext.ContainsKey(key)) { _touchEvents.Add((key.A, key.B, info, false)); _touchEvents.Add((key.B, key.A, info, false)); }
        (_touchPairs, _touchNext) = (_touchNext, _touchPairs);

        // Listeners run last, when the buffers are swapped and the constraints cleared, so game
        // code that changes the world does not disturb the loops above.
        if (_triggerEvents.Count > 0) DispatchTriggers();
        if (_touchEvents.Count > 0) DispatchTouches();
    }

    /// <summary>Not moved by this step: static, or on a sleeping body.</summary>
    static bool Resting(Collider c) => c is not CharacterController && (c.AttachedBody is null || c.AttachedBody is { IsKinematic: false, Asleep: true });

    void FindTriggerPairs(Collider m)
    {
        _candidates.Clear();
        var cv = new CollectVisitor { Output = _candidates };
        _tree.Query(m.WorldBounds.Min, m.WorldBounds.Max, ref cv);
        foreach (var o in _candidates)
        {
            if (o == m || !(m.IsTrigger || o.IsTrigger) || !CanCollide(m, o)) continue;
            if (m is CharacterController && o.Transform.IsChildOf(m.Transform)) continue;
            if (o is CharacterController && m.Transform.IsChildOf(o.Transform)) continue;
            var key = new PairKey(m, o);
            // When both sides move, the pair turns up from each of them; this skips the second
            // exact overlap test.
            if (_triggerNext.Contains(key)) continue;
            if (Narrowphase.Overlap(m, o, _overlapScratch)) _triggerNext.Add(key);
        }
    }

    void DispatchTriggers()
    {
        // Iterates over a copy, so the shared list is already empty and free for reuse while
        // listeners run.
        var events = _triggerEvents.ToArray();
        _triggerEvents.Clear();
        foreach (var (self, other, enter) in events)
            Notify<ITriggerListener>(self, l => { if (enter) l.OnTriggerEnter(other); else l.OnTriggerExit(other); });
    }

    void DispatchTouches()
    {
        var events = _touchEvents.ToArray();
        _touchEvents.Clear();
        foreach (var (self, other, info, enter) in events)
        {
            bool finder = info.Body == self;
            // Normal and relative velocity were stored as seen by the collider whose body found
            // the contact; the other side receives them reversed. The impulse is a magnitude and
            // is the same for both.
            var collision = new Collision(self, other, info.Point, finder ? info.Normal : -info.Normal, finder ? info.RelVel : -info.RelVel, info.Impulse);
            Notify<ICollisionListener>(self, l => { if (enter) l.OnCollisionEnter(collision); else l.OnCollisionExit(collision); });
        }
    }

    /// <summary>Calls the enabled listeners on the collider's object and, when different, on its body's object.</summary>
    static void Notify<T>(Collider self, Action<T> call) where T : class
    {
        if (!self.GameObject.IsDestroyed) NotifyObject(self.GameObject, call);
        var bodyObject = self.AttachedBody?.GameObject;
        if (bodyObject is not null && bodyObject != self.GameObject && !bodyObject.IsDestroyed) NotifyObject(bodyObject, call);
    }

    static void NotifyObject<T>(GameObject go, Action<T> call) where T : class
    {
        foreach (var listener in go.GetComponents<T>())
        {
            if (listener is Component { IsActiveAndEnabled: false }) continue;
            // Caught per listener, so one that throws does not keep the remaining listeners or
            // events from being handled.
            try { call(listener); }
            catch (Exception e)
            {
                ClientContext.CurrentOrNull?.Log.LogError(e, "{Listener} on '{Object}' failed: {Message}", listener.GetType().Name, go.Name, e.Message);
            }
        }
    }
}

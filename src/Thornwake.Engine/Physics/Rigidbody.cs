using System.Numerics;

namespace Thornwake.Engine.Physics;

/// <summary>
/// Makes its object a moving body: gravity, forces, velocities and contacts with other
/// colliders move it in each physics step. The colliders on its object and below it are its
/// shape. A kinematic body is moved only by its transform or <see cref="MovePosition"/>; it
/// pushes dynamic bodies but nothing pushes it. A body that stays still for a moment falls
/// asleep and costs nothing until something touches it, a force reaches it or it is moved.
/// </summary>
public sealed class Rigidbody : Component
{
    float _mass = 1f;
    float _drag, _angularDrag = 0.05f;
    bool _isKinematic;
    Vector3 _velocity, _angularVelocity;
    Vector3? _customCom, _customInertia;
    internal readonly List<Collider> Colliders = new(2);

    // step state, kept by the physics world
    internal PhysicsWorld? World;
    internal bool Asleep;
    internal float SleepTimer;
    internal int WrittenVersion = -1;
    internal int StepIndex = -1;
    internal bool MassDirty = true;
    internal bool Touching;
    internal Vector3 ForceAccum, TorqueAccum, AngularAccelAccum;
    internal float InvMass = 1f;
    internal Vector3 InvInertiaLocal = Vector3.One;
    internal Vector3 ComLocal, ComputedInertia = Vector3.One;
    internal Vector3 StepCom, StepComOffset;
    internal Quaternion StepRotation = Quaternion.Identity;
    internal InverseInertia StepInvInertia;
    internal bool HasMoveTarget, HasRotateTarget;
    internal Vector3 MoveTarget;
    internal Quaternion RotateTarget = Quaternion.Identity;
    internal Vector3 KinematicVelocity, KinematicAngularVelocity;

    /// <summary>Mass in kilograms; at least 1e-7.</summary>
    public float Mass
    {
        get => _mass;
        set { _mass = float.IsFinite(value) ? MathF.Max(1e-7f, value) : 1f; MassDirty = true; }
    }

    /// <summary>Linear damping per second: 0 none, larger slows the body faster.</summary>
    public float Drag { get => _drag; set => _drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
    public float AngularDrag { get => _angularDrag; set => _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
    public bool UseGravity { get; set; } = true;
    /// <summary>False: other bodies and character controllers pass through this body's colliders.</summary>
    public bool DetectCollisions { get; set; } = true;
    public RigidbodyConstraints Constraints { get; set; }
    /// <summary>Cap on the angular speed in radians per second.</summary>
    public float MaxAngularVelocity { get; set; } = 7f;
    /// <summary>Kinetic energy per unit of mass under which the body may fall asleep.</summary>
    public float SleepThreshold { get; set; } = 0.005f;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _velocity = _angularVelocity = Vector3.Zero;
            HasMoveTarget = HasRotateTarget = false;
            Asleep = false;
            SleepTimer = 0f;
            World?.OnBodyKindChanged(this);
        }
    }

    /// <summary>Velocity in world units per second; setting a non-zero value wakes the body.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            if (_isKinematic || !IsFinite(value)) return;
            _velocity = value;
            if (value != Vector3.Zero) WakeUp();
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes, capped by <see cref="MaxAngularVelocity"/>.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set
        {
            if (_isKinematic || !IsFinite(value)) return;
            _angularVelocity = Vec.ClampMagnitude(value, MaxAngularVelocity);
            if (value != Vector3.Zero) WakeUp();
        }
    }

    /// <summary>The body's world position (its transform's); setting teleports it.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set { if (IsFinite(value)) Transform.Position = value; }
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>Centre of mass in the object's local space; by default the centre of its colliders.</summary>
    public Vector3 CenterOfMass
    {
        get { UpdateMass(); return ComLocal; }
        set { _customCom = value; MassDirty = true; }
    }

    public Vector3 WorldCenterOfMass => Transform.TransformPoint(CenterOfMass);

    /// <summary>Moments of inertia about the body's local axes; by default from its colliders and mass.</summary>
    public Vector3 InertiaTensor
    {
        get { UpdateMass(); return ComputedInertia; }
        set { _customInertia = Vector3.Abs(value); MassDirty = true; }
    }

    public void ResetCenterOfMass() { _customCom = null; MassDirty = true; }
    public void ResetInertiaTensor() { _customInertia = null; MassDirty = true; }

    public bool IsSleeping => Asleep;

    /// <summary>Puts the body to sleep at once: it stops until woken.</summary>
    public void Sleep()
    {
        if (_isKinematic) return;
        Asleep = true;
        SleepTimer = 0f;
        if (World is not null) World.AnySleeping = true;
        _velocity = _angularVelocity = Vector3.Zero;
        ForceAccum = TorqueAccum = AngularAccelAccum = Vector3.Zero;
    }

    public void WakeUp()
    {
        Asleep = false;
        SleepTimer = 0f;
    }

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: ForceAccum += force; break;
            case ForceMode.Acceleration: ForceAccum += force * _mass; break;
            case ForceMode.Impulse: _velocity += force / _mass; break;
            case ForceMode.VelocityChange: _velocity += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
        WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>As <see cref="AddForce(Vector3, ForceMode)"/> with the force in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    /// <summary>Pushes at a world point: a force through the centre of mass plus the torque of its lever.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force) || !IsFinite(position)) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>Torque about the world axes (N·m for Force, N·m·s for Impulse; rad/s² or rad/s for the mass-free modes).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: TorqueAccum += torque; break;
            case ForceMode.Acceleration: AngularAccelAccum += torque; break;
            case ForceMode.Impulse: AngularVelocity = _angularVelocity + WorldInverseInertia().Apply(torque); break;
            case ForceMode.VelocityChange: AngularVelocity = _angularVelocity + torque; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
        WakeUp();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    /// <summary>
    /// A blast at <paramref name="position"/>: pushes away from it with <paramref name="force"/>
    /// falling off linearly to nothing at <paramref name="radius"/> (no fall-off when radius is 0).
    /// A positive <paramref name="upwardsModifier"/> moves the blast's apparent centre down, so the push lifts.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var com = WorldCenterOfMass;
        var from = position - new Vector3(0f, upwardsModifier, 0f);
        var dir = com - from;
        float dist = dir.Length();
        if (radius > 0f && Vector3.Distance(com, position) > radius) return;
        float falloff = radius > 0f ? 1f - MathF.Min(1f, dist / radius) : 1f;
        var n = dist > 1e-5f ? dir / dist : Vector3.UnitY;
        AddForce(n * (force * falloff), mode);
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (_isKinematic) return KinematicVelocity + Vector3.Cross(KinematicAngularVelocity, worldPoint - WorldCenterOfMass);
        return _velocity + Vector3.Cross(_angularVelocity, worldPoint - WorldCenterOfMass);
    }

    /// <summary>
    /// Kinematic bodies: moves there in the next physics step, with the velocity that takes
    /// it there (so bodies riding it are carried). Dynamic bodies: teleports at once.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) return;
        if (_isKinematic) { MoveTarget = position; HasMoveTarget = true; }
        else { Transform.Position = position; WakeUp(); }
    }

    public void MoveRotation(Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (_isKinematic) { RotateTarget = rotation; HasRotateTarget = true; }
        else { Transform.Rotation = rotation; WakeUp(); }
    }

    // ---- lifecycle ----

    protected internal override void OnEnable() => Context.Physics.RegisterBody(this);
    protected internal override void OnDisable() => Context.Physics.UnregisterBody(this);

    // ---- internals ----

    internal Vector3 RawVelocity { get => _velocity; set => _velocity = value; }
    internal Vector3 RawAngularVelocity { get => _angularVelocity; set => _angularVelocity = value; }

    internal InverseInertia WorldInverseInertia()
    {
        UpdateMass();
        return new InverseInertia(Transform.Rotation, InvInertiaLocal, Constraints);
    }

    /// <summary>Mass properties from the colliders, unless set by hand.</summary>
    internal void UpdateMass()
    {
        if (!MassDirty) return;
        MassDirty = false;
        InvMass = 1f / _mass;
        var t = Transform;
        Vector3 comWorld = Vector3.Zero;
        float totalVolume = 0f;
        int solid = 0;
        Collider? only = null;
        var box = default(Bounds);
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) continue;
            c.UpdateWorldShape();
            float vol = Volume(c);
            var centre = c.WorldBounds.Center;
            comWorld += centre * vol;
            totalVolume += vol;
            if (solid == 0) box = c.WorldBounds; else box.Encapsulate(c.WorldBounds);
            only = c;
            solid++;
        }
        ComLocal = _customCom ?? (totalVolume > 0f ? t.InverseTransformPoint(comWorld / totalVolume) : Vector3.Zero);
        Vector3 inertia;
        if (_customInertia is { } custom) inertia = custom;
        else if (solid == 1 && only is not null) inertia = ShapeInertia(only, _mass, t.Rotation);
        else if (solid > 1)
        {
            var s = box.Size;
            inertia = _mass / 12f * new Vector3(s.Y * s.Y + s.Z * s.Z, s.X * s.X + s.Z * s.Z, s.X * s.X + s.Y * s.Y);
        }
        else inertia = new Vector3(0.1f * _mass); // a solid ball of radius 0.5
        inertia = Vector3.Max(inertia, new Vector3(1e-6f * _mass));
        ComputedInertia = inertia;
        InvInertiaLocal = new Vector3(1f / inertia.X, 1f / inertia.Y, 1f / inertia.Z);
    }

    static float Volume(Collider c) => c switch
    {
        BoxCollider b => MathF.Max(1e-6f, 8f * b.WorldHalf.X * b.WorldHalf.Y * b.WorldHalf.Z),
        SphereCollider s => MathF.Max(1e-6f, 4.18879f * s.WorldRadius * s.WorldRadius * s.WorldRadius),
        CapsuleCollider k => MathF.Max(1e-6f, MathF.PI * k.WorldRadius * k.WorldRadius * (Vector3.Distance(k.WorldA, k.WorldB) + 1.33333f * k.WorldRadius)),
        _ => 1e-6f,
    };

    /// <summary>Moments of one shape about its own centre, in the body's axes.</summary>
    static Vector3 ShapeInertia(Collider c, float m, Quaternion bodyRotation)
    {
        switch (c)
        {
            case BoxCollider b:
            {
                // The box's own axes, turned into the body's.
                var s = b.WorldHalf * 2f;
                var own = m / 12f * new Vector3(s.Y * s.Y + s.Z * s.Z, s.X * s.X + s.Z * s.Z, s.X * s.X + s.Y * s.Y);
                return RotateDiagonal(own, Quaternion.Conjugate(bodyRotation) * b.WorldRotation);
            }
            case SphereCollider s:
                return new Vector3(0.4f * m * s.WorldRadius * s.WorldRadius);
            case CapsuleCollider k:
            {
                float r = k.WorldRadius, h = Vector3.Distance(k.WorldA, k.WorldB) + 2f * r;
                float axial = 0.5f * m * r * r, across = m / 12f * (3f * r * r + h * h);
                var axisBody = Vector3.Transform((k.WorldB - k.WorldA).Normalized() is var ax && ax != Vector3.Zero ? ax : Vector3.UnitY, Quaternion.Conjugate(bodyRotation));
                var a2 = axisBody * axisBody;
                // Diagonal of axial·aaᵀ + across·(I − aaᵀ).
                return new Vector3(across + (axial - across) * a2.X, across + (axial - across) * a2.Y, across + (axial - across) * a2.Z);
            }
            default:
                return new Vector3(0.1f * m);
        }
    }

    /// <summary>Diagonal of R·diag(d)·Rᵀ.</summary>
    static Vector3 RotateDiagonal(Vector3 d, Quaternion r)
    {
        var c0 = Vector3.Transform(Vector3.UnitX, r);
        var c1 = Vector3.Transform(Vector3.UnitY, r);
        var c2 = Vector3.Transform(Vector3.UnitZ, r);
        return d.X * c0 * c0 + d.Y * c1 * c1 + d.Z * c2 * c2;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>World inverse inertia R·diag(1/I)·Rᵀ, with frozen rotation axes removed.</summary>
readonly struct InverseInertia
{
    readonly Vector3 _a0, _a1, _a2, _d, _mask;

    public InverseInertia(Quaternion rotation, Vector3 inverseMoments, RigidbodyConstraints constraints)
    {
        _a0 = Vector3.Transform(Vector3.UnitX, rotation);
        _a1 = Vector3.Transform(Vector3.UnitY, rotation);
        _a2 = Vector3.Transform(Vector3.UnitZ, rotation);
        _d = inverseMoments;
        _mask = new Vector3(
            (constraints & RigidbodyConstraints.FreezeRotationX) != 0 ? 0f : 1f,
            (constraints & RigidbodyConstraints.FreezeRotationY) != 0 ? 0f : 1f,
            (constraints & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0f : 1f);
    }

    public Vector3 Apply(Vector3 v)
    {
        v *= _mask;
        var r = _a0 * (_d.X * Vector3.Dot(_a0, v)) + _a1 * (_d.Y * Vector3.Dot(_a1, v)) + _a2 * (_d.Z * Vector3.Dot(_a2, v));
        return r * _mask;
    }
}

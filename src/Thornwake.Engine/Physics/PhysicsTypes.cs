using System.Numerics;

namespace Thornwake.Engine.Physics;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>As <see cref="PhysicsWorld.QueriesHitTriggers"/> says.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (depends on mass).</summary>
    Force = 0,
    /// <summary>An acceleration, applied over the next physics step (ignores mass).</summary>
    Acceleration = 5,
    /// <summary>An impulse in newton-seconds, applied at once (depends on mass).</summary>
    Impulse = 1,
    /// <summary>A change of velocity, applied at once (ignores mass).</summary>
    VelocityChange = 2,
}

/// <summary>Which parts of a character controller's capsule touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>World axes along which a body may not move or about which it may not turn.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How the values of two touching materials combine.</summary>
public enum PhysicsMaterialCombine
{
    Average = 0,
    Minimum = 2,
    Multiply = 1,
    Maximum = 3,
}

/// <summary>Surface properties of a collider: friction and bounciness.</summary>
public sealed class PhysicsMaterial
{
    /// <summary>Used by colliders that have none.</summary>
    public static readonly PhysicsMaterial Default = new();

    public string Name { get; set; } = "Default";
    /// <summary>Friction while sliding, usually 0 to 1.</summary>
    public float DynamicFriction { get; set; } = 0.6f;
    /// <summary>Friction that holds a resting body in place.</summary>
    public float StaticFriction { get; set; } = 0.6f;
    /// <summary>0: no bounce; 1: bounces back with its full speed.</summary>
    public float Bounciness { get; set; }
    public PhysicsMaterialCombine FrictionCombine { get; set; } = PhysicsMaterialCombine.Average;
    public PhysicsMaterialCombine BounceCombine { get; set; } = PhysicsMaterialCombine.Average;

    internal static float Combine(float a, float b, PhysicsMaterialCombine ma, PhysicsMaterialCombine mb)
    {
        // The stronger rule of the two wins: Maximum over Multiply over Minimum over Average.
        var mode = (PhysicsMaterialCombine)Math.Max((int)ma, (int)mb);
        return mode switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}

/// <summary>One hit of a ray or sphere cast.</summary>
public readonly struct RaycastHit
{
    readonly Collider? _collider;

    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        _collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>Where the ray met the surface (for sphere casts: the touching point on the surface).</summary>
    public Vector3 Point { get; }
    /// <summary>Surface normal at the hit, pointing back toward the ray.</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance from the ray's origin along its direction.</summary>
    public float Distance { get; }
    /// <summary>The collider hit; set whenever the query reported a hit.</summary>
    public Collider Collider => _collider!;
    /// <summary>The hit collider's transform.</summary>
    public Transform Transform => _collider!.Transform;
    /// <summary>The object that owns the hit collider.</summary>
    public GameObject GameObject => _collider!.GameObject;
    /// <summary>The body the hit collider belongs to, or null.</summary>
    public Rigidbody? Rigidbody => _collider?.AttachedBody;

    public override string ToString() => _collider is null ? "RaycastHit(none)" : $"RaycastHit({_collider.Name} at {Point}, {Distance:0.###})";
}

/// <summary>
/// Told when a trigger collider starts or stops overlapping another collider. Components of
/// either object (and of the object that carries the body of a collider) receive it.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}

/// <summary>Told when a body's collider starts or stops touching another collider.</summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision);
    void OnCollisionExit(Collision collision) { }
}

/// <summary>One contact pair as seen from one side: the other collider and how the two met.</summary>
public sealed class Collision
{
    internal Collision(Collider thisCollider, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity, float impulse)
    {
        ThisCollider = thisCollider;
        Collider = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
    }

    /// <summary>The listener's own collider.</summary>
    public Collider ThisCollider { get; }
    /// <summary>The collider touched.</summary>
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedBody;
    /// <summary>A point of the contact.</summary>
    public Vector3 Point { get; }
    /// <summary>Contact normal, pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; }
    /// <summary>Velocity of this side relative to the other at first touch.</summary>
    public Vector3 RelativeVelocity { get; }
    /// <summary>Size of the normal impulse of the first step of contact, in newton-seconds.</summary>
    public float Impulse { get; }
}

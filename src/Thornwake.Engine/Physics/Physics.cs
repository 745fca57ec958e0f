/*
 * Gives game code static access to the physics world of whichever client is current. Each member
 * looks that world up through one private property and hands its arguments on unchanged, so the
 * checks, the tree search and the results all belong to PhysicsWorld. No state is kept here apart
 * from the layer constants, which also serve as the default masks of PhysicsWorld's own queries.
 * The default masks differ: casts and the Check methods leave out layer 2, while the Overlap
 * methods take in every layer.
 */
using System.Numerics;

namespace Thornwake.Engine.Physics;

/// <summary>The current client's <see cref="PhysicsWorld"/>, for game code: <c>Physics.Raycast(...)</c>.</summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;
    /// <summary>The "Ignore Raycast" layer (2).</summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>Every layer but "Ignore Raycast": what ray casts look at unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    /// <summary>
    /// Looked up again on each access rather than cached, so a call reaches the client that is
    /// current at that moment. Caching it in a static field would tie all clients to one world.
    /// </summary>
    static PhysicsWorld World => ClientContext.Current.Physics;

    /// <summary>
    /// Setting this changes the current client's world only.
    /// </summary>
    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }
    /// <summary>
    /// Read by a query only when its queryTriggers argument is UseGlobal; Ignore and Collide
    /// override it for that call.
    /// </summary>
    public static bool QueriesHitTriggers { get => World.QueriesHitTriggers; set => World.QueriesHitTriggers = value; }

    /// <summary>
    /// On false, hit is the default value with no collider, and reading its Transform or GameObject
    /// then throws. Test the result first.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => World.Raycast(ray, out hit, maxDistance, layerMask, queryTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => World.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => World.Raycast(ray, maxDistance, layerMask, queryTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => World.Raycast(origin, direction, maxDistance, layerMask, queryTriggers);

    /// <summary>
    /// Allocates a new array on each call, empty when nothing is hit or the ray is not valid.
    /// </summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => World.RaycastAll(ray, maxDistance, layerMask, queryTriggers);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => World.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggers);

    /// <summary>
    /// Only the first entries, up to the returned count, are written; later ones keep what they
    /// held. With 5 hits and room for 3, the 3 nearest are stored and 3 is returned.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => World.RaycastNonAlloc(ray, results, maxDistance, layerMask, queryTriggers);

    /// <summary>
    /// Equal start and end points give false, even inside a collider.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => World.Linecast(start, end, out hit, layerMask, queryTriggers);

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => World.Linecast(start, end, layerMask, queryTriggers);

    /// <summary>
    /// A collider the sphere already overlaps at the origin is skipped, so pair this with
    /// CheckSphere where the start may be blocked.
    /// </summary>
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => World.SphereCast(ray, radius, out hit, maxDistance, layerMask, queryTriggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, queryTriggers);

    /// <summary>
    /// The points are the centres of the end caps, so points 1 apart with radius 0.5 make a capsule
    /// 2 long.
    /// </summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => World.CapsuleCast(point1, point2, radius, direction, out hit, maxDistance, layerMask, queryTriggers);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => World.OverlapSphere(center, radius, layerMask, queryTriggers);

    /// <summary>
    /// Unlike RaycastNonAlloc, the entries are not sorted by distance, so a full array need not
    /// hold the nearest colliders.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => World.OverlapSphereNonAlloc(center, radius, results, layerMask, queryTriggers);

    /// <summary>
    /// Skips layer 2 by default although OverlapSphere includes it, so the two can disagree about
    /// the same sphere unless given the same mask.
    /// </summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => World.CheckSphere(center, radius, layerMask, queryTriggers);

    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => World.OverlapCapsule(point0, point1, radius, layerMask, queryTriggers);

    public static bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
        => World.CheckCapsule(point0, point1, radius, layerMask, queryTriggers);

    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
        => World.IgnoreCollision(collider1, collider2, ignore);

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => World.GetIgnoreCollision(collider1, collider2);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>
    /// The queries above do this themselves before they search, so it need not be called ahead of
    /// them.
    /// </summary>
    public static void SyncTransforms() => World.SyncTransforms();
}

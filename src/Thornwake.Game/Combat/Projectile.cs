using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.Room;
using Thornwake.Game.World;
using Thornwake.Game.World.Content;
using Thornwake.Game.World.Interaction;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.Combat;

/// <summary>Where a projectile under gravity first strikes something.</summary>
public readonly record struct FlightEnd(Vector3 Point, Vector3 Normal, float Time, Collider? Collider);

/// <summary>The path of a thrown or shot object: a parabola under the world's gravity, cast in short steps.</summary>
public static class Ballistics
{
    public const float Step = 0.02f;
    public const float MaxFlightSeconds = 8f;

    public static Vector3 At(Vector3 origin, Vector3 velocity, Vector3 gravity, float t) => origin + velocity * t + 0.5f * gravity * t * t;

    /// <summary>
    /// The first collider the path meets that is not under <paramref name="ignore"/> (triggers only
    /// when <paramref name="isTarget"/> says so); null when it meets nothing within the flight time.
    /// </summary>
    public static FlightEnd? Sweep(Vector3 origin, Vector3 velocity, Vector3 gravity, Transform? ignore, Func<Collider, bool>? isTarget = null, float maxSeconds = MaxFlightSeconds)
    {
        var hits = new RaycastHit[16];
        var from = origin;
        for (float t = Step; t <= maxSeconds + 1e-4f; t += Step)
        {
            var to = At(origin, velocity, gravity, t);
            var seg = to - from;
            float length = seg.Length();
            if (length > 1e-6f)
            {
                int n = Physics.RaycastNonAlloc(new Ray(from, seg / length), hits, length, Physics.AllLayers, QueryTriggers.Collide);
                RaycastHit? best = null;
                for (int i = 0; i < n; i++)
                {
                    var h = hits[i];
                    if (h.Collider is not { } c || (ignore is not null && c.Transform.IsChildOf(ignore))) continue;
                    if (c.IsTrigger && isTarget?.Invoke(c) != true) continue;
                    if (c.GetComponentInParent<Projectile>() is not null) continue;
                    if (best is null || h.Distance < best.Value.Distance) best = h;
                }
                Array.Clear(hits);
                if (best is { } b) return new FlightEnd(b.Point, b.Normal, t - Step + Step * (b.Distance / length), b.Collider);
            }
            from = to;
        }
        return null;
    }
}

/// <summary>
/// A shot arrow or a thrown spear: a pickup room object that flies its path from the launch
/// data and stays where the master client found it lands (stuck in, pointing along its flight),
/// then waits to be picked up. Instantiation data after the pickup's own three values:
/// origin (3 floats), velocity (3 floats), landing point (3 floats), flight time.
/// </summary>
public sealed class Projectile : NetworkBehaviour, INetworkInstantiated
{
    Vector3 _origin, _velocity, _land;
    float _flightTime, _t;
    bool _flying;

    public bool IsFlying => _flying;
    public Vector3 LandingPoint => _land;

    public void OnNetworkInstantiate(RpcInfo info)
    {
        var data = View?.InstantiationData;
        if (data is null || data.Length < 13 || !Floats(data, 3, 10, out var f))
        {
            Log.LogWarning("The projectile '{Name}' came without a flight it can read; it lies where it was made", GameObject.Name);
            return;
        }
        Fly(new(f[0], f[1], f[2]), new(f[3], f[4], f[5]), new(f[6], f[7], f[8]), f[9]);
    }

    /// <summary>Flies from <paramref name="origin"/> at <paramref name="velocity"/> for <paramref name="flightTime"/> seconds, then lies at <paramref name="land"/>.</summary>
    public void Fly(Vector3 origin, Vector3 velocity, Vector3 land, float flightTime)
    {
        _origin = origin;
        _velocity = velocity;
        _land = land;
        _flightTime = Math.Clamp(flightTime, 0f, Ballistics.MaxFlightSeconds);
        _t = 0f;
        // The flight is drawn from the data on every client; the body stays still.
        if (GetComponent<DroppedBody>() is { } dropped) dropped.Enabled = false;
        if (GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        _flying = true;
        Place(0f);
    }

    static bool Floats(object?[] data, int start, int count, out float[] values)
    {
        values = new float[count];
        for (int i = 0; i < count; i++)
        {
            if (data[start + i] is not (float or double or int)) return false;
            values[i] = Convert.ToSingle(data[start + i], System.Globalization.CultureInfo.InvariantCulture);
            if (!float.IsFinite(values[i])) return false;
        }
        return true;
    }

    protected override void Update()
    {
        if (!_flying) return;
        _t += Time.DeltaTime;
        if (_t >= _flightTime)
        {
            _flying = false;
            var last = Direction(_flightTime);
            Transform.SetPositionAndRotation(_land, Quat.LookRotation(last) * Quat.Euler(90f, 0f, 0f));
            return;
        }
        Place(_t);
    }

    Vector3 Direction(float t)
    {
        var v = _velocity + Context.Physics.Gravity * t;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    // The models lie along their local Y: turned so that it points along the flight.
    void Place(float t) => Transform.SetPositionAndRotation(Ballistics.At(_origin, _velocity, Context.Physics.Gravity, t), Quat.LookRotation(Direction(t)) * Quat.Euler(90f, 0f, 0f));
}

/// <summary>
/// On the avatar: a shooter asks the master client to create the arrow or spear it let go
/// ("LaunchProjectileRPC"); the master checks that the call comes from the avatar's owner, that
/// the item flies, that the launch is near the avatar, finite, not faster than any bow or arm
/// throws and not too frequent, then makes the projectile as a room object (so it stays when
/// the shooter leaves) and answers "LaunchAnsweredRPC"(accepted). A refused shot gives the
/// shooter the item back.
/// </summary>
public sealed class ProjectileLauncher : NetworkBehaviour
{
    public const string ProjectileSuffix = " Projectile";
    public const float MaxSpeed = 80f;
    public const float MaxLaunchDistance = 4f;
    public const float MinInterval = 0.3f;
    public static readonly string[] Projectiles = ["Arrow", "Wooden Spear", "Iron Spear"];

    float _lastLaunch = float.NegativeInfinity;
    readonly Queue<string> _pending = new();

    /// <summary>Path of the projectile template of a catalog item.</summary>
    public static string TemplatePath(ItemDefinition item) => PickupTemplates.PathPrefix + item.WorldObject + ProjectileSuffix;

    /// <summary>Registers the projectile templates of the catalog's flying items.</summary>
    public static void RegisterTemplates(ClientContext ctx, ItemCatalog catalog)
    {
        foreach (var name in Projectiles)
        {
            if (catalog.FindByName(name) is not { } def) continue;
            ctx.Templates.Register(TemplatePath(def), () =>
            {
                var go = PickupTemplates.Build(def);
                go.Name = def.Name + ProjectileSuffix;
                go.AddComponent<Projectile>();
                return go;
            });
        }
    }

    /// <summary>The shooter's side: asks the master for the projectile.</summary>
    public void Launch(string itemName, float durability, Vector3 origin, Vector3 velocity)
    {
        if (View is not { } view || !Network.InRoom || Network.MasterClient is not { } master) return;
        _pending.Enqueue(itemName);
        view.RpcTo(master, nameof(LaunchProjectileRPC), itemName, durability, origin, velocity);
    }

    [RemoteCall]
    void LaunchProjectileRPC(string itemName, float durability, Vector3 origin, Vector3 velocity, RpcInfo info)
    {
        if (!Network.IsMasterClient || View is not { } view) return;
        string? refusal = Check(view, info, itemName, origin, velocity);
        var def = refusal is null ? (GameController.ItemDatabase ?? InventoryController.Instance?.Database)?.FindByName(itemName) : null;
        if (refusal is null && def is null) refusal = "the item is not in the catalog";
        if (refusal is null && def is not null)
        {
            _lastLaunch = Time.Seconds;
            var ignore = view.Owner is not null ? Transform.Root : null;
            var end = Ballistics.Sweep(origin, velocity, Context.Physics.Gravity, ignore, c => c.GetComponent<HitBox>() is not null);
            Vector3 land;
            float time;
            if (end is { } e)
            {
                time = e.Time;
                land = e.Point;
                // Struck a body: it drops to the ground below.
                if (e.Collider?.GetComponent<HitBox>() is not null || e.Collider?.GetComponentInParent<EntityEventHub>() is not null)
                    land = Physics.Raycast(e.Point + Vector3.UnitY * 0.1f, -Vector3.UnitY, out var ground, 50f, Physics.AllLayers, QueryTriggers.Ignore) ? ground.Point + Vector3.UnitY * 0.05f : e.Point;
            }
            else
            {
                time = Ballistics.MaxFlightSeconds;
                land = Ballistics.At(origin, velocity, Context.Physics.Gravity, time);
            }
            float d = float.IsFinite(durability) && durability >= 0f ? durability : -1f;
            var made = Network.InstantiateRoomObject(TemplatePath(def), origin, Quaternion.Identity, 0,
                [def.Id, 1, d, origin.X, origin.Y, origin.Z, velocity.X, velocity.Y, velocity.Z, land.X, land.Y, land.Z, time]);
            if (made is null) refusal = "the projectile could not be made";
        }
        if (refusal is not null) Log.LogWarning("Refused \"LaunchProjectileRPC\" from actor {Actor}: {Reason}", info.SenderActor, refusal);
        if (info.Sender is { } sender) view.RpcTo(sender, nameof(LaunchAnsweredRPC), refusal is null);
    }

    string? Check(NetworkView view, RpcInfo info, string itemName, Vector3 origin, Vector3 velocity)
    {
        if (info.SenderActor != view.OwnerActorNr) return "only the avatar's owner shoots from it";
        if (itemName is null || Array.IndexOf(Projectiles, itemName) < 0) return $"'{itemName}' does not fly";
        if (!float.IsFinite(origin.X + origin.Y + origin.Z + velocity.X + velocity.Y + velocity.Z)) return "the launch is not finite";
        if (velocity.Length() > MaxSpeed) return "the launch is too fast";
        if (Vector3.Distance(origin, Transform.Position + Vector3.UnitY * 1.6f) > MaxLaunchDistance) return "the launch is too far from the avatar";
        if (Time.Seconds - _lastLaunch < MinInterval) return "shots come too fast";
        return null;
    }

    [RemoteCall]
    void LaunchAnsweredRPC(bool accepted, RpcInfo info)
    {
        if (!Network.InRoom || info.SenderActor != Network.CurrentRoom?.MasterClientId || _pending.Count == 0) return;
        string item = _pending.Dequeue();
        if (accepted) return;
        // Refused: the item comes back.
        InventoryController.Instance?.AddItemToCollection(item, 1, InventoryController.InventoryCollectionName, out _);
    }
}

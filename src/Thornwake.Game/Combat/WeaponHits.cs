using Thornwake.Engine;
using Thornwake.Game.Room;
using Thornwake.Game.World.Trees;
using Thornwake.Game.World;
using Thornwake.Network;
using Thornwake.Toolkit.Creatures;
using Thornwake.Toolkit;

namespace Thornwake.Game.Combat;

/// <summary>
/// What the local player's weapon hits do: a hit box takes the damage (routed to the body's
/// owner), a mineable object takes it when the tool is made for it (and gives loot), and the
/// surface shows the hit here and, through the avatar's <see cref="WeaponManager"/>, on every
/// other client. Friendly fire follows the room's "FF" property (on unless the room's creator
/// set it false); a building piece of the local player's own is not hurt by their tools unless
/// <see cref="Demolish"/> is set (the owner holds the demolish key).
/// </summary>
public sealed class WeaponHits : IWeaponHits
{
    /// <summary>Room property: false turns damage between players off.</summary>
    public const string FriendlyFireProperty = Lobby.RoomProperty.FriendlyFire;

    readonly WeaponManager _manager;
    readonly PlayerEventHandler _player;

    public WeaponHits(WeaponManager manager, PlayerEventHandler player)
    {
        _manager = manager;
        _player = player;
    }

    /// <summary>The player means to take their own building pieces down.</summary>
    public bool Demolish { get; set; }

    public bool IsTarget(Collider collider) => collider.GetComponent<HitBox>() is not null;

    /// <summary>True unless the room says players do not hurt each other.</summary>
    public static bool FriendlyFire(NetClient net)
        => net.CurrentRoom?.CustomProperties is not { } props || !props.TryGetValue(FriendlyFireProperty, out var v) || v is not false;

    public bool OnMeleeHit(FirstPersonMelee weapon, in WeaponHit hit)
    {
        bool counted = false;
        float damage = MeleeDamage(weapon);
        if (hit.Collider.GetComponent<HitBox>() is { } box)
        {
            if (MayHurt(box))
            {
                box.ReceiveDamage(new HealthChange(-damage, _player, hit.Point, hit.Direction, weapon.m_Impulse, hit.Collider));
                counted = true;
            }
        }
        else if (hit.Collider.GetComponentInParent<CreatureVitals>() is { } creature)
        {
            creature.ReceiveDamage(new HealthChange(-damage, _player, hit.Point, hit.Direction, weapon.m_Impulse, hit.Collider));
            counted = true;
        }
        else if (hit.Collider.GetComponentInParent<MineableObject>() is { } mineable)
            counted = mineable.TryToolHit(damage, weapon.m_ToolPurposes, _player);
        MeleeEffects(weapon.m_SoundType, hit);
        return counted;
    }

    /// <summary>The held stack's "Damage", else the weapon's own.</summary>
    public static float MeleeDamage(FirstPersonMelee weapon) => weapon.Damage;

    /// <summary>
    /// The shooter follows the path here: what it strikes first takes the damage when the
    /// projectile gets there (a body through its hit box; a bow shot makes no chop), and the
    /// master client is asked to make the projectile itself for everybody.
    /// </summary>
    public bool OnProjectile(FirstPersonWeapon weapon, string itemName, float durability, System.Numerics.Vector3 origin, System.Numerics.Vector3 velocity, float damage)
    {
        var ctx = ClientContext.Current;
        var launcher = _manager.GetComponent<ProjectileLauncher>();
        if (launcher is null || !float.IsFinite(damage)) return false;
        var end = Ballistics.Sweep(origin, velocity, ctx.Physics.Gravity, _player.Transform.Root, c => c.GetComponent<HitBox>() is not null);
        var direction = velocity.LengthSquared() > 1e-8f ? System.Numerics.Vector3.Normalize(velocity) : System.Numerics.Vector3.UnitZ;
        if (end is { Collider: { } collider } e && collider.GetComponent<HitBox>() is { } box && MayHurt(box))
        {
            _manager.StartRoutine(After(e.Time, () =>
            {
                if (!box.IsDestroyed) box.ReceiveDamage(new HealthChange(-damage, _player, e.Point, direction, 2f, collider));
            }));
        }
        else if (end is { Collider: { } struck } c && struck.GetComponentInParent<CreatureVitals>() is { } creature)
        {
            _manager.StartRoutine(After(c.Time, () =>
            {
                if (!creature.IsDestroyed) creature.ReceiveDamage(new HealthChange(-damage, _player, c.Point, direction, 2f, struck));
            }));
        }
        launcher.Launch(itemName, durability, origin, velocity);
        return true;
    }

    /// <summary>
    /// A hitscan shot: a body takes the damage through its hit box (friendly fire and one's own
    /// pieces as for a blow), a creature through its own route; wherever the ray ends the surface
    /// shows a bullet impact here and, by "BulletFxRPC", everywhere else, a hundredth of a unit
    /// off the surface and turned along its normal. What is not a body keeps a bolt hole, here only.
    /// </summary>
    public bool OnShot(FirstPersonHitscan weapon, in WeaponHit hit, float damage)
    {
        bool counted = false;
        if (float.IsFinite(damage) && damage > 0f)
        {
            if (hit.Collider.GetComponent<HitBox>() is { } box)
            {
                if (MayHurt(box))
                {
                    box.ReceiveDamage(new HealthChange(-damage, _player, hit.Point, hit.Direction, weapon.m_Impulse, hit.Collider));
                    counted = true;
                }
            }
            else if (hit.Collider.GetComponentInParent<CreatureVitals>() is { } creature)
            {
                creature.ReceiveDamage(new HealthChange(-damage, _player, hit.Point, hit.Direction, weapon.m_Impulse, hit.Collider));
                counted = true;
            }
        }
        var db = GameController.SurfaceDatabase ??= SurfaceDatabase.CreateDefault(ClientContext.Current.Audio);
        int index = db.GetSurfaceIndex(db.GetSurface(hit.Collider));
        var rotation = hit.Normal.LengthSquared() > 1e-8f ? Quat.LookRotation(hit.Normal) : System.Numerics.Quaternion.Identity;
        _manager.ReportImpact(SurfaceEffect.BulletImpact, hit.Point + hit.Normal * 0.01f, rotation, index);
        if (hit.Collider.GetComponent<HitBox>() is null) LeaveBoltHole(hit.Point + hit.Normal * 0.01f, rotation);
        return counted;
    }

    /// <summary>Name of the mark a bolt leaves on what it strikes (not on bodies); it is made here only.</summary>
    public const string BoltHoleName = "Bolt Hole";
    /// <summary>Seconds a bolt hole stays.</summary>
    public const float BoltHoleSeconds = 20f;

    static void LeaveBoltHole(System.Numerics.Vector3 at, System.Numerics.Quaternion rotation)
    {
        var hole = new GameObject(BoltHoleName);
        hole.Transform.Position = at;
        hole.Transform.Rotation = rotation;
        hole.Transform.LocalScale = new System.Numerics.Vector3(0.06f, 0.06f, 0.005f);
        hole.AddComponent<MeshRenderer>(r =>
        {
            r.Shape = MeshShape.Box;
            r.Color = new Color(0.08f, 0.07f, 0.06f);
            r.CastShadows = false;
        });
        GameObject.Destroy(hole, BoltHoleSeconds);
    }

    static System.Collections.IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    bool MayHurt(HitBox box)
    {
        var net = NetClient.For(ClientContext.Current);
        var entity = box.m_ParentEntity;
        if (entity is PlayerEventHandler && entity != _player && net.InRoom && !FriendlyFire(net)) return false;
        if (IsOwnPiece(entity, box.m_ParentNetworkView, net) && !Demolish) return false;
        return true;
    }

    /// <summary>
    /// A building piece is the local player's own when its view was made with the player's user
    /// id as its first datum (a piece the host made for its builder), or, without one, when the
    /// player owns the view; outside a room every piece is. Anybody else's piece is not.
    /// </summary>
    static bool IsOwnPiece(EntityEventHub? entity, NetworkView? view, NetClient net)
    {
        if (entity is null || (entity.GetComponent<PieceVitals>() ?? entity.GetComponentInChildren<PieceVitals>()) is null) return false;
        if (!net.InRoom) return true;
        if (view is null) return false;
        if (view.InstantiationData is { Length: > 0 } data && data[0] is string { Length: > 0 } builder)
            return builder == net.LocalPlayer.UserId;
        return view.OwnerActorNr != 0 && view.OwnerActorNr == net.LocalPlayer.ActorNumber;
    }

    /// <summary>
    /// The surface's sound of the weapon's type at the hit point; a Hit or Chop type also makes
    /// the effect and tells the others, any other type nothing more.
    /// </summary>
    public void MeleeEffects(SoundType type, in WeaponHit hit)
    {
        var db = GameController.SurfaceDatabase ??= SurfaceDatabase.CreateDefault(ClientContext.Current.Audio);
        var surface = db.GetSurface(hit.Collider);
        var rotation = hit.Normal.LengthSquared() > 1e-8f ? Quat.LookRotation(hit.Normal) : System.Numerics.Quaternion.Identity;
        int index = db.GetSurfaceIndex(surface);
        switch (type)
        {
            case SoundType.Hit:
                _manager.ReportImpact(SurfaceEffect.Hit, hit.Point, rotation, index);
                break;
            case SoundType.Chop:
                _manager.ReportImpact(SurfaceEffect.Chop, hit.Point, rotation, index);
                break;
            default:
                surface.PlaySound(type, hit.Point);
                break;
        }
    }
}

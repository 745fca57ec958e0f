using System.Numerics;
using Thornwake.Engine;
using Thornwake.Toolkit;

namespace Thornwake.Game.World.Interaction;

/// <summary>
/// The player's look: each frame a ray from the centre of the world camera's view records
/// what it hits in the player's <see cref="PlayerEventHandler.RaycastData"/> and tells
/// usable objects that the gaze arrived, rests or left; a second ray records what the player
/// aims at (<see cref="PlayerEventHandler.AimRaycast"/>), and
/// <see cref="PlayerEventHandler.IsCloseToAnObject"/> says whether the looked-at object is very
/// close. The player's interact attempt uses the object being looked at.
/// </summary>
public class RaycastManager : Component
{
    /// <summary>The camera whose view centre the look and aim rays start from.</summary>
    public Camera? m_WorldCamera;
    /// <summary>Longest look ray, in world units.</summary>
    public float m_RayLength = 1.5f;
    /// <summary>Longest aim ray; 0 or less switches the aim ray off.</summary>
    public float m_AimRayLength = 1.5f;
    /// <summary>Distance below which the looked-at object counts as close.</summary>
    public float m_TooCloseThreeshold = 1f;
    /// <summary>Layers the look ray can hit.</summary>
    public LayerMask m_LayerMask = Physics.DefaultRaycastLayers;
    /// <summary>Layers the aim ray can hit.</summary>
    public LayerMask m_AimLayerMask = Physics.DefaultRaycastLayers;
    /// <summary>A usable object this close to the look ray counts as looked at, so small things need no hunting; 0 switches it off.</summary>
    public float m_LookTolerance = 0.3f;

    readonly Collider[] _near = new Collider[16];

    PlayerEventHandler? _player;
    PlayerEventHandler? _bound;

    /// <summary>The player this look belongs to; found on this object or a parent when not set.</summary>
    public PlayerEventHandler? Player
    {
        get => _player;
        set => _player = value;
    }

    /// <summary>Lengthens, shortens or (0 or less) switches off the aim ray.</summary>
    public void SetAimRayLength(float length) => m_AimRayLength = length;

    protected override void Awake() => _player ??= GetComponent<PlayerEventHandler>() ?? GetComponentInParent<PlayerEventHandler>();

    protected override void Start() => Bind();

    protected override void OnDestroy() => Unbind();

    void Bind()
    {
        if (_player is null || ReferenceEquals(_bound, _player)) return;
        Unbind();
        _bound = _player;
        _bound.InteractOnce.SetTryer(TryInteract);
        _bound.Sleep.AddStartListener(OnSleepStarted);
    }

    void Unbind()
    {
        if (_bound is null) return;
        _bound.InteractOnce.ReleaseTryer(TryInteract);
        _bound.Sleep.RemoveStartListener(OnSleepStarted);
        _bound = null;
    }

    bool TryInteract()
    {
        if (_bound?.RaycastData.Get() is { IsInteractable: true } hit)
        {
            if (hit.Interactable is Interactable target) target.OnInteract(_bound);
            else if (hit.Interactable is WaterSource water) water.Drink(_bound);
        }
        return true;
    }

    void OnSleepStarted() => _bound?.RaycastData.Set(null);

    protected override void Update()
    {
        if (!ReferenceEquals(_bound, _player)) Bind();
        var player = _bound;
        if (player is null || m_WorldCamera is null || !IsAlive(m_WorldCamera)) return;

        var ray = m_WorldCamera.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
        var previous = player.RaycastData.Get();

        bool direct = Physics.Raycast(ray, out var hit, m_RayLength, m_LayerMask, QueryTriggers.Ignore);
        if ((!direct || !IsUsable(hit.Collider.GameObject)) && NearMiss(ray, direct ? hit.Distance : m_RayLength) is { } near)
        {
            hit = near;
            direct = true;
        }
        if ((!direct || !IsUsable(hit.Collider.GameObject)) && Physics.Raycast(ray, out var wet, direct ? hit.Distance : m_RayLength, 1 << MapWaterLayer, QueryTriggers.Collide)
            && wet.Collider.GameObject.GetComponent<WaterSource>() is { IsActiveAndEnabled: true } source && source.IsDrinkableAt(wet.Point))
        {
            hit = wet;
            direct = true;
        }
        if (direct)
        {
            var info = HitInfo(hit, previous);
            player.RaycastData.Set(info);
            var current = info.IsInteractable ? info.Interactable as Interactable : null;
            if (previous is not null && current is not null && !ReferenceEquals(current, previous.Interactable))
                current.OnLookStart(player);
            else current?.OnLookUpdate(player);
        }
        else if (previous is not null)
        {
            if (previous.IsInteractable && previous.Interactable is Interactable left) left.OnLookEnd(player);
            player.RaycastData.Set(null);
        }

        RayHitInfo? aim = null;
        if (m_AimRayLength > 0f && Physics.Raycast(ray, out var aimHit, m_AimRayLength, m_AimLayerMask, QueryTriggers.Ignore))
            aim = HitInfo(aimHit, player.AimRaycast.Get());
        player.AimRaycast.Set(aim);

        player.IsCloseToAnObject.Set(player.RaycastData.Get() is { } now && now.Distance < m_TooCloseThreeshold);
    }

    static bool IsUsable(GameObject go) => go.GetComponent<Interactable>() is { IsActiveAndEnabled: true };

    // the built-in "Water" layer
    static int MapWaterLayer => LayerMask.NameToLayer("Water") is int l and >= 0 ? l : 4;

    /// <summary>
    /// The usable object nearest to the look ray within <see cref="m_LookTolerance"/> and not
    /// farther than <paramref name="clearDistance"/> (what the ray itself hit) plus the tolerance,
    /// as a hit at its point nearest to the ray; null when there is none.
    /// </summary>
    RaycastHit? NearMiss(Ray ray, float clearDistance)
    {
        float r = m_LookTolerance;
        if (r <= 0f) return null;
        float reach = MathF.Min(m_RayLength, clearDistance + r);
        var dir = Vector3.Normalize(ray.Direction);
        RaycastHit? best = null;
        float bestOff = float.PositiveInfinity;
        for (float t = 0f; t <= reach + 1e-4f; t += r)
        {
            var centre = ray.Origin + dir * MathF.Min(t, reach);
            int n = Physics.OverlapSphereNonAlloc(centre, r, _near, m_LayerMask, QueryTriggers.Ignore);
            for (int i = 0; i < n; i++)
            {
                var c = _near[i];
                _near[i] = null!;
                if (!IsUsable(c.GameObject)) continue;
                var point = c.ClosestPoint(centre);
                float along = Vector3.Dot(point - ray.Origin, dir);
                if (along < 0f || along > reach) continue;
                float off = Vector3.Distance(point, ray.Origin + dir * along);
                if (off > r || off >= bestOff) continue;
                bestOff = off;
                best = new RaycastHit(c, point, -dir, along);
            }
        }
        return best;
    }

    /// <summary>The record of one hit: the usable-object component is kept only when it is enabled.</summary>
    public static RayHitInfo HitInfo(RaycastHit hit) => HitInfo(hit, null);

    /// <summary>The record of one hit; <paramref name="current"/> itself when it already records an equal hit (a still gaze makes no new record each frame).</summary>
    static RayHitInfo HitInfo(RaycastHit hit, RayHitInfo? current)
    {
        var go = hit.Collider.GameObject;
        Component? interactable = go.GetComponent<Interactable>();
        if (interactable is null && hit.Collider.IsTrigger) interactable = go.GetComponent<WaterSource>();
        if (interactable is not null && !interactable.IsActiveAndEnabled) interactable = null;
        if (current is not null && Same(current.HitObject, go) && Same<Component?>(current.Collider, hit.Collider) && Same(current.Point, hit.Point)
            && Same(current.Normal, hit.Normal) && Same(current.Distance, hit.Distance) && Same<Component?>(current.Interactable, interactable))
            return current;
        return new RayHitInfo(go, hit.Collider, hit.Point, hit.Normal, hit.Distance, interactable);
    }

    // the comparison the record's own equality makes, field by field
    static bool Same<T>(T a, T b) => EqualityComparer<T>.Default.Equals(a, b);
}

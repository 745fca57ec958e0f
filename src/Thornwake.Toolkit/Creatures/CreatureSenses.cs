using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Creatures;

/// <summary>Who creatures may notice (the players of the room); the game installs one per client.</summary>
public interface ICreatureTargetSource
{
    /// <summary>Adds every living target to <paramref name="into"/>.</summary>
    void Collect(List<Transform> into);
}

/// <summary>The client's target source and the noises made lately (shots, blows), for every creature's hearing.</summary>
public static class CreatureWorld
{
    static readonly ContextStatic<ICreatureTargetSource> s_source = new();
    static readonly ContextStatic<List<Noise>> s_noises = new();

    public readonly record struct Noise(Vector3 Position, float Radius, Transform? Source, float Time);

    public static ICreatureTargetSource? Targets
    {
        get => s_source.Value;
        set => s_source.Value = value!;
    }

    /// <summary>Noises are heard for this long after they are made, seconds.</summary>
    public const float NoiseLifetime = 0.5f;

    /// <summary>A noise that creatures within <paramref name="radius"/> hear (a shot, a blow); its maker becomes their target.</summary>
    public static void MakeNoise(Vector3 position, float radius, Transform? source)
    {
        var list = s_noises.Value;
        if (list is null) s_noises.Value = list = new List<Noise>();
        float now = ClientContext.Current.Time.Seconds;
        list.RemoveAll(n => now - n.Time > NoiseLifetime);
        list.Add(new Noise(position, radius, source, now));
    }

    public static IReadOnlyList<Noise> RecentNoises => s_noises.Value ?? (IReadOnlyList<Noise>)Array.Empty<Noise>();
}

/// <summary>
/// What a creature notices: targets within <see cref="m_SightRange"/> and inside its field of
/// view with a clear line of sight from its eyes, targets it hears (moving within
/// <see cref="m_HearingRange"/>, or making a noise it is within reach of), and, while alerted
/// (after a hit), targets all round it within sight range. A target stays noticed
/// <see cref="m_MemoryTime"/> seconds after it was last sensed.
/// </summary>
public sealed class CreatureSenses : Component
{
    public float m_SightRange = 25f;
    /// <summary>Full angle of the field of view, degrees.</summary>
    public float m_FieldOfView = 140f;
    public float m_EyeHeight = 0.8f;
    /// <summary>Height above a target's feet the line of sight aims at.</summary>
    public float m_TargetHeight = 1.2f;
    public float m_HearingRange = 6f;
    /// <summary>A target moving faster than this (metres a second) is heard within hearing range.</summary>
    public float m_FootstepSpeed = 1.5f;
    public float m_MemoryTime = 2f;
    public float m_SenseInterval = 0.2f;
    public int m_SightMask = Physics.DefaultRaycastLayers;

    readonly List<Transform> _candidates = new();
    readonly Dictionary<Transform, (float LastSensed, Vector3 LastPosition, float LastTime)> _known = new();
    readonly List<Transform> _targets = new();
    readonly HashSet<Transform> _sensedNow = new();
    readonly RaycastHit[] _hits = new RaycastHit[16];
    float _nextSense = float.NegativeInfinity;
    float _alertUntil = float.NegativeInfinity;

    /// <summary>The targets noticed now.</summary>
    public IReadOnlyList<Transform> Targets => _targets;
    public bool HasTarget => _targets.Count > 0;
    /// <summary>The target the creature chased last (what its attack hits).</summary>
    public Transform? LastChasedTarget { get; set; }

    public Transform? ClosestTarget
    {
        get
        {
            Transform? best = null;
            float bestD = float.MaxValue;
            var p = Transform.Position;
            foreach (var t in _targets)
            {
                float d = Vector3.DistanceSquared(t.Position, p);
                if (d < bestD) { bestD = d; best = t; }
            }
            return best;
        }
    }

    /// <summary>Sees all round for <paramref name="seconds"/> (hit, startled).</summary>
    public void Alert(float seconds) => _alertUntil = MathF.Max(_alertUntil, Time.Seconds + seconds);

    /// <summary>Forgets every target.</summary>
    public void Clear()
    {
        _known.Clear();
        _targets.Clear();
        LastChasedTarget = null;
    }

    protected override void Update()
    {
        if (Time.Seconds < _nextSense) return;
        _nextSense = Time.Seconds + m_SenseInterval;
        Sense();
    }

    /// <summary>Looks and listens once.</summary>
    public void Sense()
    {
        float now = Time.Seconds;
        _candidates.Clear();
        CreatureWorld.Targets?.Collect(_candidates);
        var eye = Transform.Position + new Vector3(0f, m_EyeHeight, 0f);
        var forward = Transform.Forward;
        bool alerted = now < _alertUntil;
        foreach (var t in _candidates)
        {
            if (!IsAlive(t)) continue;
            var tp = t.Position;
            float dist = Vector3.Distance(Transform.Position, tp);
            bool sensed = false;
            if (dist <= m_SightRange)
            {
                var to = tp + new Vector3(0f, m_TargetHeight, 0f) - eye;
                bool inView = alerted || InFieldOfView(forward, to, m_FieldOfView);
                sensed = inView && HasLineOfSight(eye, tp + new Vector3(0f, m_TargetHeight, 0f), t);
            }
            bool seenBefore = _known.TryGetValue(t, out var k);
            if (!sensed && seenBefore && dist <= m_HearingRange && now > k.LastTime)
            {
                float speed = Vector3.Distance(tp, k.LastPosition) / (now - k.LastTime);
                sensed = speed >= m_FootstepSpeed;
            }
            // Sensed already at this very moment (a second look in the same frame).
            if (!sensed && seenBefore && k.LastSensed == now) sensed = true;
            if (!sensed)
                foreach (var n in CreatureWorld.RecentNoises)
                    if (n.Source == t && now - n.Time <= CreatureWorld.NoiseLifetime && Vector3.Distance(n.Position, Transform.Position) <= n.Radius) { sensed = true; break; }
            _known[t] = (sensed ? now : seenBefore ? k.LastSensed : float.NegativeInfinity, tp, now);
            if (sensed) _sensedNow.Add(t);
        }
        _targets.Clear();
        foreach (var (t, k) in _known.ToArray())
        {
            if (!IsAlive(t) || !_candidates.Contains(t)) { _known.Remove(t); continue; }
            if (_sensedNow.Contains(t) || now - k.LastSensed < m_MemoryTime) _targets.Add(t);
        }
        _sensedNow.Clear();
        if (LastChasedTarget is { } last && !IsAlive(last)) LastChasedTarget = null;
    }

    /// <summary>Whether a direction lies within a field of view of <paramref name="fieldOfView"/> degrees round forward (on the horizontal plane).</summary>
    public static bool InFieldOfView(Vector3 forward, Vector3 to, float fieldOfView)
    {
        var f = new Vector3(forward.X, 0f, forward.Z);
        var d = new Vector3(to.X, 0f, to.Z);
        if (d.LengthSquared() < 1e-6f) return true;
        return Vec.Angle(f, d) <= fieldOfView * 0.5f;
    }

    bool HasLineOfSight(Vector3 eye, Vector3 point, Transform target)
    {
        var d = point - eye;
        float len = d.Length();
        if (len < 1e-4f) return true;
        int n = Physics.RaycastNonAlloc(new Ray(eye, d / len), _hits, len, m_SightMask, QueryTriggers.Ignore);
        var self = Transform;
        var other = target;
        bool blocked = false;
        for (int i = 0; i < n && !blocked; i++)
        {
            var c = _hits[i].Collider;
            if (c is null || c.Transform.IsChildOf(self) || c.Transform.IsChildOf(other)) continue;
            // Terrain and obstacles in between hide the target.
            if (_hits[i].Distance < len - 0.2f) blocked = true;
        }
        Array.Clear(_hits);
        return !blocked;
    }
}

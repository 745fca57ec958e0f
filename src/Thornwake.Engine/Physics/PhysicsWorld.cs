using System.Numerics;

namespace Thornwake.Engine.Physics;

/// <summary>
/// The client's physics: the colliders in a bounding-volume tree, the queries against them
/// (ray, sphere and capsule casts, overlaps), the bodies that the fixed step moves, and the
/// trigger and collision notifications. Reached through <see cref="ClientContext.Physics"/>
/// or the static <see cref="Physics"/> facade.
/// </summary>
public sealed partial class PhysicsWorld
{
    const float StaticMargin = 0.02f;
    const float MovingMargin = 0.2f;

    readonly ColliderIndex _tree = new();
    readonly List<Collider> _colliders = new();
    readonly List<Collider> _dirty = new();
    readonly List<Rigidbody> _bodies = new();
    readonly List<CharacterController> _controllers = new();
    readonly Dictionary<Collider, List<Collider>> _ignoredPairs = new(ReferenceEqualityComparer.Instance);
    readonly uint[] _layerIgnore = new uint[32];
    readonly List<Collider> _scratchColliders = new();
    readonly List<RaycastHit> _scratchHits = new();
    /// <summary>Set when some body may be asleep; recounted each step.</summary>
    internal bool AnySleeping;

    /// <summary>Acceleration of every body that uses gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether queries that say <see cref="QueryTriggers.UseGlobal"/> report triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Passes over the contacts in each step; more is stiffer and slower.</summary>
    public int SolverIterations { get; set; } = 10;

    /// <summary>
    /// Damping per second of the turning of bodies that touch something: a stand-in for
    /// rolling resistance, so balls and logs come to rest instead of rocking for ever.
    /// </summary>
    public float RollingResistance { get; set; } = 1.5f;

    /// <summary>Bodies meeting slower than this (m/s) do not bounce.</summary>
    public float BounceThreshold { get; set; } = 1f;

    /// <summary>Enabled colliders.</summary>
    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;
    public int AwakeBodyCount
    {
        get
        {
            int n = 0;
            foreach (var b in _bodies) if (!b.IsKinematic && !b.Asleep) n++;
            return n;
        }
    }

    // ---- collider bookkeeping ----

    internal void Register(Collider c)
    {
        if (c.World is not null) return;
        c.World = this;
        c.WorldIndex = _colliders.Count;
        _colliders.Add(c);
        c.GameObject.ColliderCount++;
        Link(c, FindBody(c));
        if (c is CharacterController cc) _controllers.Add(cc);
        c.UpdateWorldShape();
        c.MovesOften = c.AttachedBody is { IsKinematic: false };
        _tree.Insert(c, c.MovesOften ? MovingMargin : StaticMargin);
        c.Dirty = false;
        WakeBodiesIn(c.WorldBounds, c.AttachedBody);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        _tree.Remove(c);
        int i = c.WorldIndex;
        var last = _colliders[^1];
        _colliders[i] = last;
        last.WorldIndex = i;
        _colliders.RemoveAt(_colliders.Count - 1);
        c.WorldIndex = -1;
        c.GameObject.ColliderCount--;
        var body = c.AttachedBody;
        Link(c, null);
        if (c is CharacterController cc) _controllers.Remove(cc);
        c.World = null;
        WakeBodiesIn(c.WorldBounds, body);
    }

    /// <summary>A destroyed collider leaves the ignore lists.</summary>
    internal void Forget(Collider c)
    {
        if (!_ignoredPairs.Remove(c, out var others)) return;
        foreach (var o in others)
            if (_ignoredPairs.TryGetValue(o, out var back))
            {
                back.Remove(c);
                if (back.Count == 0) _ignoredPairs.Remove(o);
            }
    }

    internal void MarkDirty(Collider c)
    {
        if (c.Dirty) return;
        c.Dirty = true;
        _dirty.Add(c);
    }

    internal void OnTransformChanged(Transform t)
    {
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.World == this) MarkDirty(c);
    }

    /// <summary>Brings every moved collider's shape and tree box up to date; queries and steps do this themselves.</summary>
    public void SyncTransforms()
    {
        for (int k = 0; k < _dirty.Count; k++)
        {
            var c = _dirty[k];
            c.Dirty = false;
            if (c.World != this) continue;
            var body = FindBody(c);
            if (body != c.AttachedBody) Link(c, body);
            var old = c.WorldBounds;
            c.UpdateWorldShape();
            c.MovesOften = c.AttachedBody is { IsKinematic: false };
            _tree.Move(c, c.MovesOften ? MovingMargin : StaticMargin);
            var b = c.AttachedBody;
            if (b is { Asleep: true } && b.Transform.Version != b.WrittenVersion) b.WakeUp();
            if (b is null || b.IsKinematic)
            {
                // Something fixed moved: whatever slept against it must look again.
                old.Encapsulate(c.WorldBounds);
                WakeBodiesIn(old, b);
            }
        }
        _dirty.Clear();
    }

    Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.World == this && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    void Link(Collider c, Rigidbody? body)
    {
        if (c.AttachedBody == body) return;
        if (c.AttachedBody is { } old)
        {
            old.Colliders.Remove(c);
            old.MassDirty = true;
        }
        c.AttachedBody = body;
        if (body is not null)
        {
            body.Colliders.Add(c);
            body.MassDirty = true;
        }
    }

    void WakeBodiesIn(Bounds region, Rigidbody? except)
    {
        if (!AnySleeping) return;
        region.Expand(0.1f);
        var v = new WakeVisitor { Except = except };
        _tree.Query(region.Min, region.Max, ref v);
    }

    struct WakeVisitor : ITreeQueryVisitor
    {
        public Rigidbody? Except;
        public bool Visit(Collider c)
        {
            if (c.AttachedBody is { Asleep: true } b && b != Except) b.WakeUp();
            return true;
        }
    }

    // ---- bodies ----

    internal void RegisterBody(Rigidbody b)
    {
        if (b.World is not null) return;
        b.World = this;
        _bodies.Add(b);
        b.Asleep = false;
        b.WrittenVersion = -1;
        b.MassDirty = true;
        foreach (var c in b.GetComponentsInChildren<Collider>(true))
            if (c.World == this) { Link(c, FindBody(c)); MarkDirty(c); }
    }

    internal void UnregisterBody(Rigidbody b)
    {
        if (b.World != this) return;
        _bodies.Remove(b);
        b.World = null;
        foreach (var c in b.Colliders.ToArray()) { Link(c, FindBody(c)); MarkDirty(c); }
        b.Colliders.Clear();
    }

    internal void OnBodyKindChanged(Rigidbody b)
    {
        foreach (var c in b.Colliders) MarkDirty(c);
    }

    // ---- collision filters ----

    /// <summary>Stops (or restarts) contacts between two colliders; both keep hitting everything else.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) return;
        if (ignore)
        {
            if (!GetIgnoreCollision(a, b))
            {
                AddIgnore(a, b);
                AddIgnore(b, a);
            }
        }
        else
        {
            RemoveIgnore(a, b);
            RemoveIgnore(b, a);
            a.AttachedBody?.WakeUp();
            b.AttachedBody?.WakeUp();
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b)
        => _ignoredPairs.TryGetValue(a, out var list) && list.Contains(b);

    void AddIgnore(Collider a, Collider b)
    {
        if (!_ignoredPairs.TryGetValue(a, out var list)) _ignoredPairs[a] = list = new List<Collider>(2);
        list.Add(b);
    }

    void RemoveIgnore(Collider a, Collider b)
    {
        if (!_ignoredPairs.TryGetValue(a, out var list)) return;
        list.Remove(b);
        if (list.Count == 0) _ignoredPairs.Remove(a);
    }

    /// <summary>Stops (or restarts) contacts between every collider of one layer and every collider of another.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 >= 32) throw new ArgumentOutOfRangeException(nameof(layer1));
        if ((uint)layer2 >= 32) throw new ArgumentOutOfRangeException(nameof(layer2));
        if (ignore)
        {
            _layerIgnore[layer1] |= 1u << layer2;
            _layerIgnore[layer2] |= 1u << layer1;
        }
        else
        {
            _layerIgnore[layer1] &= ~(1u << layer2);
            _layerIgnore[layer2] &= ~(1u << layer1);
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (uint)layer1 < 32 && (uint)layer2 < 32 && (_layerIgnore[layer1] & (1u << layer2)) != 0;

    /// <summary>Whether two colliders may touch at all (layers, ignore lists, same body).</summary>
    internal bool CanCollide(Collider a, Collider b)
    {
        if (a == b) return false;
        if (a.AttachedBody is { } ba && ba == b.AttachedBody) return false;
        int la = a.GameObject.Layer, lb = b.GameObject.Layer;
        if ((uint)la < 32 && (uint)lb < 32 && (_layerIgnore[la] & (1u << lb)) != 0) return false;
        if (_ignoredPairs.Count > 0 && GetIgnoreCollision(a, b)) return false;
        return true;
    }

    /// <summary>Colliders in <paramref name="region"/> that block a character controller's moves.</summary>
    internal void CollectBlockers(CharacterController cc, Bounds region, List<Collider> output)
    {
        var v = new CollectVisitor { Output = output };
        _tree.Query(region.Min, region.Max, ref v);
        var own = cc.Transform;
        for (int i = output.Count - 1; i >= 0; i--)
        {
            var o = output[i];
            bool keep = !o.IsTrigger && CanCollide(cc, o) && !o.Transform.IsChildOf(own)
                && o.AttachedBody is not { DetectCollisions: false }
                && o is not CharacterController { DetectCollisions: false };
            if (!keep) output.RemoveAt(i);
        }
    }

    struct CollectVisitor : ITreeQueryVisitor
    {
        public List<Collider> Output;
        public bool Visit(Collider c) { Output.Add(c); return true; }
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Thornwake.Engine.Physics;

/// <summary>Visits the colliders whose boxes overlap a query box; return false to stop.</summary>
interface ITreeQueryVisitor
{
    bool Visit(Collider collider);
}

/// <summary>Visits colliders whose boxes the ray enters; returns the new farthest distance worth looking at (negative: stop).</summary>
interface ITreeRayVisitor
{
    float Visit(Collider collider, float maxDistance);
}

/// <summary>
/// A dynamic bounding-volume tree over collider boxes. Leaves hold boxes grown by a margin,
/// so a collider that moves a little inside its grown box costs nothing; the tree is kept
/// balanced by rotations, and inserts pick the sibling by the surface-area cost.
/// Boxes are kept as four lanes (x, y, z and a fourth lane fixed at 0 for the minimum and 1
/// for the maximum) so the overlap and slab tests run on whole vectors.
/// </summary>
sealed class AabbTree
{
    struct Node
    {
        public Vector128<float> Min, Max;
        public int Parent; // next free node while on the free list
        public int Child1, Child2;
        public int Height; // 0 for leaves, -1 for free nodes
        public readonly bool IsLeaf => Child1 < 0;
    }

    Node[] _nodes = new Node[64];
    Collider?[] _items = new Collider?[64];
    int _root = -1;
    int _free = -1;
    int _next;
    int[] _stack = new int[64];
    float[] _enter = new float[64];

    public int LeafCount { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<float> Lo(Vector3 v) => Vector128.Create(v.X, v.Y, v.Z, 0f);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<float> Hi(Vector3 v) => Vector128.Create(v.X, v.Y, v.Z, 1f);

    public int CreateProxy(Vector3 min, Vector3 max, float margin, Collider item)
    {
        int id = Allocate();
        var m = new Vector3(margin);
        _nodes[id].Min = Lo(min - m);
        _nodes[id].Max = Hi(max + m);
        _nodes[id].Height = 0;
        _items[id] = item;
        InsertLeaf(id);
        LeafCount++;
        return id;
    }

    public void DestroyProxy(int id)
    {
        RemoveLeaf(id);
        FreeNode(id);
        LeafCount--;
    }

    /// <summary>Moves a leaf when its tight box has left its grown box; true when the tree changed.</summary>
    public bool MoveProxy(int id, Vector3 min, Vector3 max, float margin)
    {
        ref var n = ref _nodes[id];
        var tmin = Lo(min);
        var tmax = Hi(max);
        if (!Vector128.GreaterThanAny(n.Min, tmin) && !Vector128.LessThanAny(n.Max, tmax))
        {
            // Still inside; but shrink a box that has become far too large (a collider that shrank).
            var fat = n.Max - n.Min;
            var tight = (tmax - tmin + Vector128.Create(4f * margin + 1f)) * 2f;
            if (!Vector128.GreaterThanAny(fat, tight)) return false;
        }
        RemoveLeaf(id);
        var m = new Vector3(margin);
        _nodes[id].Min = Lo(min - m);
        _nodes[id].Max = Hi(max + m);
        InsertLeaf(id);
        return true;
    }

    public void Query<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, ITreeQueryVisitor
    {
        if (_root < 0) return;
        var qmin = Lo(min);
        var qmax = Hi(max);
        var stack = _stack;
        int sp = 0;
        stack[sp++] = _root;
        while (sp > 0)
        {
            int id = stack[--sp];
            ref var n = ref _nodes[id];
            if (Vector128.GreaterThanAny(n.Min, qmax) || Vector128.LessThanAny(n.Max, qmin)) continue;
            if (n.IsLeaf)
            {
                if (!visitor.Visit(_items[id]!)) return;
                continue;
            }
            if (sp + 2 > stack.Length) { Array.Resize(ref _stack, stack.Length * 2); stack = _stack; }
            stack[sp++] = n.Child1;
            stack[sp++] = n.Child2;
        }
    }

    /// <summary>
    /// Visits the leaves whose boxes, grown by <paramref name="inflate"/> on each side, the ray
    /// enters, nearest first (a swept box when <paramref name="inflate"/> is not zero).
    /// </summary>
    public void RayCast<T>(Vector3 origin, Vector3 direction, float maxDistance, Vector3 inflate, ref T visitor) where T : struct, ITreeRayVisitor
    {
        if (_root < 0) return;
        var ray = new SlabRay(origin, direction, maxDistance, inflate);
        if (!ray.Enters(_nodes[_root].Min, _nodes[_root].Max, out _)) return;
        // Entries carry the distance at which the ray enters the node, so far nodes are dropped once something nearer is hit.
        var stack = _stack;
        var enter = _enter;
        int sp = 0;
        stack[sp] = _root; enter[sp] = 0f; sp++;
        while (sp > 0)
        {
            sp--;
            int id = stack[sp];
            if (enter[sp] > ray.MaxT) continue;
            ref var n = ref _nodes[id];
            if (n.IsLeaf)
            {
                float maxT = visitor.Visit(_items[id]!, ray.MaxT);
                if (maxT < 0f) return;
                if (maxT < ray.MaxT) ray.SetMax(maxT);
                continue;
            }
            int c1 = n.Child1, c2 = n.Child2;
            bool h1 = ray.Enters(_nodes[c1].Min, _nodes[c1].Max, out float t1);
            bool h2 = ray.Enters(_nodes[c2].Min, _nodes[c2].Max, out float t2);
            if (sp + 2 > stack.Length)
            {
                Array.Resize(ref _stack, stack.Length * 2);
                Array.Resize(ref _enter, stack.Length * 2);
                stack = _stack;
                enter = _enter;
            }
            // Push the farther child first so the nearer one is visited first.
            if (h1 && h2)
            {
                if (t1 <= t2) { stack[sp] = c2; enter[sp] = t2; sp++; stack[sp] = c1; enter[sp] = t1; sp++; }
                else { stack[sp] = c1; enter[sp] = t1; sp++; stack[sp] = c2; enter[sp] = t2; sp++; }
            }
            else if (h1) { stack[sp] = c1; enter[sp] = t1; sp++; }
            else if (h2) { stack[sp] = c2; enter[sp] = t2; sp++; }
        }
    }

    /// <summary>
    /// A ray set up for slab tests against four-lane boxes: with the fourth lane of the
    /// origin at 0 and of the inverse direction at maxT, that lane yields the interval
    /// [0, maxT], which clamps the entry and the exit.
    /// </summary>
    struct SlabRay
    {
        readonly Vector128<float> _origin, _inflate;
        Vector128<float> _inv;
        public float MaxT;

        public SlabRay(Vector3 origin, Vector3 direction, float maxT, Vector3 inflate)
        {
            var inv = Geometry.InverseDirection(direction);
            MaxT = MathF.Min(maxT, 1e30f);
            _origin = Vector128.Create(origin.X, origin.Y, origin.Z, 0f);
            _inflate = Vector128.Create(inflate.X, inflate.Y, inflate.Z, 0f);
            _inv = Vector128.Create(inv.X, inv.Y, inv.Z, MaxT);
        }

        public void SetMax(float maxT)
        {
            MaxT = maxT;
            _inv = _inv.WithElement(3, maxT);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly bool Enters(Vector128<float> min, Vector128<float> max, out float tEnter)
        {
            var t1 = (min - _inflate - _origin) * _inv;
            var t2 = (max + _inflate - _origin) * _inv;
            var lo = Vector128.MinNative(t1, t2);
            var hi = Vector128.MaxNative(t1, t2);
            lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
            lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(1, 0, 3, 2)));
            hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
            hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(1, 0, 3, 2)));
            tEnter = lo.ToScalar();
            return tEnter <= hi.ToScalar();
        }
    }

    // ---- node storage ----

    int Allocate()
    {
        int id;
        if (_free >= 0)
        {
            id = _free;
            _free = _nodes[id].Parent;
        }
        else
        {
            if (_next == _nodes.Length)
            {
                Array.Resize(ref _nodes, _nodes.Length * 2);
                Array.Resize(ref _items, _items.Length * 2);
            }
            id = _next++;
        }
        _nodes[id].Parent = -1;
        _nodes[id].Child1 = -1;
        _nodes[id].Child2 = -1;
        _nodes[id].Height = 0;
        return id;
    }

    void FreeNode(int id)
    {
        _nodes[id].Parent = _free;
        _nodes[id].Height = -1;
        _items[id] = null;
        _free = id;
    }

    static float Area(Vector128<float> min, Vector128<float> max)
    {
        var d = max - min;
        float x = d.GetElement(0), y = d.GetElement(1), z = d.GetElement(2);
        return 2f * (x * y + y * z + z * x);
    }

    static float UnionArea(Vector128<float> minA, Vector128<float> maxA, Vector128<float> minB, Vector128<float> maxB)
        => Area(Vector128.Min(minA, minB), Vector128.Max(maxA, maxB));

    void InsertLeaf(int leaf)
    {
        if (_root < 0)
        {
            _root = leaf;
            _nodes[leaf].Parent = -1;
            return;
        }
        var lmin = _nodes[leaf].Min;
        var lmax = _nodes[leaf].Max;
        int index = _root;
        while (!_nodes[index].IsLeaf)
        {
            int c1 = _nodes[index].Child1, c2 = _nodes[index].Child2;
            float area = Area(_nodes[index].Min, _nodes[index].Max);
            float combined = UnionArea(_nodes[index].Min, _nodes[index].Max, lmin, lmax);
            float cost = 2f * combined;
            float inherit = 2f * (combined - area);
            float cost1 = ChildCost(c1, lmin, lmax) + inherit;
            float cost2 = ChildCost(c2, lmin, lmax) + inherit;
            if (cost < cost1 && cost < cost2) break;
            index = cost1 < cost2 ? c1 : c2;
        }
        int sibling = index;
        int oldParent = _nodes[sibling].Parent;
        int newParent = Allocate();
        _nodes[newParent].Parent = oldParent;
        _nodes[newParent].Min = Vector128.Min(lmin, _nodes[sibling].Min);
        _nodes[newParent].Max = Vector128.Max(lmax, _nodes[sibling].Max);
        _nodes[newParent].Height = _nodes[sibling].Height + 1;
        _nodes[newParent].Child1 = sibling;
        _nodes[newParent].Child2 = leaf;
        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;
        if (oldParent >= 0)
        {
            if (_nodes[oldParent].Child1 == sibling) _nodes[oldParent].Child1 = newParent;
            else _nodes[oldParent].Child2 = newParent;
        }
        else _root = newParent;
        Refit(_nodes[leaf].Parent);
    }

    float ChildCost(int child, Vector128<float> lmin, Vector128<float> lmax)
    {
        float area = UnionArea(lmin, lmax, _nodes[child].Min, _nodes[child].Max);
        return _nodes[child].IsLeaf ? area : area - Area(_nodes[child].Min, _nodes[child].Max);
    }

    void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = -1;
            return;
        }
        int parent = _nodes[leaf].Parent;
        int grand = _nodes[parent].Parent;
        int sibling = _nodes[parent].Child1 == leaf ? _nodes[parent].Child2 : _nodes[parent].Child1;
        if (grand >= 0)
        {
            if (_nodes[grand].Child1 == parent) _nodes[grand].Child1 = sibling;
            else _nodes[grand].Child2 = sibling;
            _nodes[sibling].Parent = grand;
            FreeNode(parent);
            Refit(grand);
        }
        else
        {
            _root = sibling;
            _nodes[sibling].Parent = -1;
            FreeNode(parent);
        }
    }

    void Refit(int index)
    {
        while (index >= 0)
        {
            index = Balance(index);
            int c1 = _nodes[index].Child1, c2 = _nodes[index].Child2;
            _nodes[index].Height = 1 + Math.Max(_nodes[c1].Height, _nodes[c2].Height);
            _nodes[index].Min = Vector128.Min(_nodes[c1].Min, _nodes[c2].Min);
            _nodes[index].Max = Vector128.Max(_nodes[c1].Max, _nodes[c2].Max);
            index = _nodes[index].Parent;
        }
    }

    /// <summary>Rotates the taller child up when the two sides differ by more than one level.</summary>
    int Balance(int iA)
    {
        if (_nodes[iA].IsLeaf || _nodes[iA].Height < 2) return iA;
        int iB = _nodes[iA].Child1, iC = _nodes[iA].Child2;
        int balance = _nodes[iC].Height - _nodes[iB].Height;
        if (balance > 1) return RotateUp(iA, iC, iB, upIsChild2: true);
        if (balance < -1) return RotateUp(iA, iB, iC, upIsChild2: false);
        return iA;
    }

    /// <summary>Makes <paramref name="iUp"/> (a child of A) the parent of A; <paramref name="iOther"/> stays under A.</summary>
    int RotateUp(int iA, int iUp, int iOther, bool upIsChild2)
    {
        int iF = _nodes[iUp].Child1, iG = _nodes[iUp].Child2;
        _nodes[iUp].Child1 = iA;
        _nodes[iUp].Parent = _nodes[iA].Parent;
        _nodes[iA].Parent = iUp;
        int p = _nodes[iUp].Parent;
        if (p >= 0)
        {
            if (_nodes[p].Child1 == iA) _nodes[p].Child1 = iUp;
            else _nodes[p].Child2 = iUp;
        }
        else _root = iUp;

        // The taller grandchild stays with Up; the shorter one moves under A in Up's old place.
        int keep = _nodes[iF].Height > _nodes[iG].Height ? iF : iG;
        int move = keep == iF ? iG : iF;
        _nodes[iUp].Child2 = keep;
        if (upIsChild2) _nodes[iA].Child2 = move; else _nodes[iA].Child1 = move;
        _nodes[move].Parent = iA;
        _nodes[iA].Min = Vector128.Min(_nodes[iOther].Min, _nodes[move].Min);
        _nodes[iA].Max = Vector128.Max(_nodes[iOther].Max, _nodes[move].Max);
        _nodes[iA].Height = 1 + Math.Max(_nodes[iOther].Height, _nodes[move].Height);
        _nodes[iUp].Min = Vector128.Min(_nodes[iA].Min, _nodes[keep].Min);
        _nodes[iUp].Max = Vector128.Max(_nodes[iA].Max, _nodes[keep].Max);
        _nodes[iUp].Height = 1 + Math.Max(_nodes[iA].Height, _nodes[keep].Height);
        return iUp;
    }
}

/// <summary>
/// The world's collider index: a tree for ordinary colliders, and a short list beside it for
/// the few huge ones (terrain height fields), whose boxes would otherwise swell every node
/// they end up under.
/// </summary>
sealed class ColliderIndex
{
    readonly AabbTree _tree = new();
    readonly List<Collider> _large = new();

    static bool IsLarge(Collider c) => c.Kind == ShapeKind.HeightField;

    public void Insert(Collider c, float margin)
    {
        var b = c.WorldBounds;
        if (IsLarge(c)) { _large.Add(c); c.ProxyId = -2; }
        else c.ProxyId = _tree.CreateProxy(b.Min, b.Max, margin, c);
    }

    public void Remove(Collider c)
    {
        if (c.ProxyId == -2) _large.Remove(c);
        else if (c.ProxyId >= 0) _tree.DestroyProxy(c.ProxyId);
        c.ProxyId = -1;
    }

    public void Move(Collider c, float margin)
    {
        if (c.ProxyId < 0) return;
        var b = c.WorldBounds;
        _tree.MoveProxy(c.ProxyId, b.Min, b.Max, margin);
    }

    public void Query<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, ITreeQueryVisitor
    {
        foreach (var c in _large)
        {
            var b = c.WorldBounds;
            if (b.Min.X > max.X || b.Max.X < min.X || b.Min.Y > max.Y || b.Max.Y < min.Y || b.Min.Z > max.Z || b.Max.Z < min.Z) continue;
            if (!visitor.Visit(c)) return;
        }
        _tree.Query(min, max, ref visitor);
    }

    public void RayCast<T>(Vector3 origin, Vector3 direction, float maxDistance, ref T visitor) where T : struct, ITreeRayVisitor
        => RayCast(origin, direction, maxDistance, Vector3.Zero, ref visitor);

    /// <summary>As a ray cast, for a box of half size <paramref name="inflate"/> swept along the ray.</summary>
    public void RayCast<T>(Vector3 origin, Vector3 direction, float maxDistance, Vector3 inflate, ref T visitor) where T : struct, ITreeRayVisitor
    {
        if (_large.Count > 0)
        {
            var invD = Geometry.InverseDirection(direction);
            var grow = inflate + new Vector3(1e-3f);
            foreach (var c in _large)
            {
                if (!Geometry.RayAabb(origin, invD, c.WorldBounds.Min - grow, c.WorldBounds.Max + grow, maxDistance, out _)) continue;
                maxDistance = visitor.Visit(c, maxDistance);
                if (maxDistance < 0f) return;
            }
        }
        _tree.RayCast(origin, direction, maxDistance, inflate, ref visitor);
    }
}

using System.Numerics;

namespace Thornwake.Engine;

/// <summary>Visits the colliders whose boxes overlap a query box; return false to stop.</summary>
interface ITreeQueryVisitor
{
    bool Visit(Collider collider);
}

/// <summary>Visits colliders whose boxes the ray enters; returns the new farthest distance worth looking at.</summary>
interface ITreeRayVisitor
{
    float Visit(Collider collider, float maxDistance);
}

/// <summary>
/// A dynamic bounding-volume tree over collider boxes. Leaves hold boxes grown by a margin,
/// so a collider that moves a little inside its grown box costs nothing; the tree is kept
/// balanced by rotations, and inserts pick the sibling by the surface-area cost.
/// </summary>
sealed class AabbTree
{
    struct Node
    {
        public Vector3 Min, Max;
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

    public int LeafCount { get; private set; }
    public int Height => _root < 0 ? 0 : _nodes[_root].Height;

    public int CreateProxy(Vector3 min, Vector3 max, float margin, Collider item)
    {
        int id = Allocate();
        var m = new Vector3(margin);
        _nodes[id].Min = min - m;
        _nodes[id].Max = max + m;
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
        if (n.Min.X <= min.X && n.Min.Y <= min.Y && n.Min.Z <= min.Z && n.Max.X >= max.X && n.Max.Y >= max.Y && n.Max.Z >= max.Z)
        {
            // Still inside; but shrink a box that has become far too large (a collider that shrank).
            var fat = n.Max - n.Min;
            var tight = max - min + new Vector3(4f * margin + 1f);
            if (fat.X <= tight.X * 2f && fat.Y <= tight.Y * 2f && fat.Z <= tight.Z * 2f) return false;
        }
        RemoveLeaf(id);
        var m = new Vector3(margin);
        _nodes[id].Min = min - m;
        _nodes[id].Max = max + m;
        InsertLeaf(id);
        return true;
    }

    public void Query<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, ITreeQueryVisitor
    {
        if (_root < 0) return;
        var stack = _stack;
        int sp = 0;
        stack[sp++] = _root;
        while (sp > 0)
        {
            int id = stack[--sp];
            ref var n = ref _nodes[id];
            if (n.Min.X > max.X || n.Max.X < min.X || n.Min.Y > max.Y || n.Max.Y < min.Y || n.Min.Z > max.Z || n.Max.Z < min.Z) continue;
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

    public void RayCast<T>(Vector3 origin, Vector3 direction, float maxDistance, ref T visitor) where T : struct, ITreeRayVisitor
    {
        if (_root < 0) return;
        var invD = Geometry.InverseDirection(direction);
        float maxT = maxDistance;
        if (!Geometry.RayAabb(origin, invD, _nodes[_root].Min, _nodes[_root].Max, maxT, out _)) return;
        // Entries carry the distance at which the ray enters the node, so far nodes are dropped once something nearer is hit.
        Span<float> enter = stackalloc float[128];
        var stack = _stack;
        if (stack.Length < 128) { _stack = stack = new int[128]; }
        int sp = 0;
        stack[sp] = _root; enter[sp] = 0f; sp++;
        while (sp > 0)
        {
            sp--;
            int id = stack[sp];
            if (enter[sp] > maxT) continue;
            ref var n = ref _nodes[id];
            if (n.IsLeaf)
            {
                maxT = visitor.Visit(_items[id]!, maxT);
                if (maxT < 0f) return;
                continue;
            }
            int c1 = n.Child1, c2 = n.Child2;
            bool h1 = Geometry.RayAabb(origin, invD, _nodes[c1].Min, _nodes[c1].Max, maxT, out float t1);
            bool h2 = Geometry.RayAabb(origin, invD, _nodes[c2].Min, _nodes[c2].Max, maxT, out float t2);
            if (sp + 2 > enter.Length)
            {
                // Deeper than any balanced tree gets; fall back to the plain box query order.
                if (h1) maxT = VisitSubtree(c1, origin, invD, maxT, ref visitor);
                if (maxT < 0f) return;
                if (h2) maxT = VisitSubtree(c2, origin, invD, maxT, ref visitor);
                if (maxT < 0f) return;
                continue;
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

    float VisitSubtree<T>(int id, Vector3 origin, Vector3 invD, float maxT, ref T visitor) where T : struct, ITreeRayVisitor
    {
        if (!Geometry.RayAabb(origin, invD, _nodes[id].Min, _nodes[id].Max, maxT, out _)) return maxT;
        if (_nodes[id].IsLeaf) return visitor.Visit(_items[id]!, maxT);
        maxT = VisitSubtree(_nodes[id].Child1, origin, invD, maxT, ref visitor);
        if (maxT < 0f) return maxT;
        return VisitSubtree(_nodes[id].Child2, origin, invD, maxT, ref visitor);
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

    static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
    }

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
            float combined = Area(Vector3.Min(_nodes[index].Min, lmin), Vector3.Max(_nodes[index].Max, lmax));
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
        _nodes[newParent].Min = Vector3.Min(lmin, _nodes[sibling].Min);
        _nodes[newParent].Max = Vector3.Max(lmax, _nodes[sibling].Max);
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

    float ChildCost(int child, Vector3 lmin, Vector3 lmax)
    {
        float area = Area(Vector3.Min(lmin, _nodes[child].Min), Vector3.Max(lmax, _nodes[child].Max));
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
            _nodes[index].Min = Vector3.Min(_nodes[c1].Min, _nodes[c2].Min);
            _nodes[index].Max = Vector3.Max(_nodes[c1].Max, _nodes[c2].Max);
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
        _nodes[iA].Min = Vector3.Min(_nodes[iOther].Min, _nodes[move].Min);
        _nodes[iA].Max = Vector3.Max(_nodes[iOther].Max, _nodes[move].Max);
        _nodes[iA].Height = 1 + Math.Max(_nodes[iOther].Height, _nodes[move].Height);
        _nodes[iUp].Min = Vector3.Min(_nodes[iA].Min, _nodes[keep].Min);
        _nodes[iUp].Max = Vector3.Max(_nodes[iA].Max, _nodes[keep].Max);
        _nodes[iUp].Height = 1 + Math.Max(_nodes[iA].Height, _nodes[keep].Height);
        return iUp;
    }

    /// <summary>Checks parent links, heights and boxes; for tests.</summary>
    internal void Validate()
    {
        if (_root < 0) return;
        if (_nodes[_root].Parent != -1) throw new InvalidOperationException("root has a parent");
        int leaves = ValidateNode(_root);
        if (leaves != LeafCount) throw new InvalidOperationException($"leaf count {leaves} != {LeafCount}");
    }

    int ValidateNode(int id)
    {
        ref var n = ref _nodes[id];
        if (n.IsLeaf)
        {
            if (n.Height != 0 || _items[id] is null) throw new InvalidOperationException("bad leaf");
            return 1;
        }
        int c1 = n.Child1, c2 = n.Child2;
        if (_nodes[c1].Parent != id || _nodes[c2].Parent != id) throw new InvalidOperationException("bad parent link");
        if (n.Height != 1 + Math.Max(_nodes[c1].Height, _nodes[c2].Height)) throw new InvalidOperationException("bad height");
        if (Vector3.Min(_nodes[c1].Min, _nodes[c2].Min) != n.Min || Vector3.Max(_nodes[c1].Max, _nodes[c2].Max) != n.Max) throw new InvalidOperationException("bad box");
        return ValidateNode(c1) + ValidateNode(c2);
    }
}

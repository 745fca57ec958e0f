/*
 * Stores an object's pose relative to its parent and works out world values on demand by recursing
 * up the parents. World setters convert the value into the parent's space and pass it to the local
 * setters, which end in Touch. Touch raises Version through the whole subtree and reports to
 * physics. SetParent keeps both ends of a link in step: a child sits in its parent's _children,
 * while a parentless transform has its owner in the scene's root list.
 */
using System.Numerics;

namespace Thornwake.Engine.Core;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and its place among
/// its siblings. The frame is left-handed: X right, Y up, Z forward (see <see cref="Quat"/>).
/// </summary>
public sealed class Transform : Component
{
    readonly GameObject _owner;
    internal readonly List<Transform> _children = new();
    Transform? _parent;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner)
    {
        _owner = owner;
        Attach(owner);
    }

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform Root { get { var t = this; while (t._parent is not null) t = t._parent; return t; } }

    /// <summary>Bumped whenever this transform or a parent moves; lets caches (physics bounds) notice.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }
    /// <summary>
    /// Angles are not stored. Each read derives them from the quaternion, so they may differ from
    /// the triple last set.
    /// </summary>
    public Vector3 LocalEulerAngles { get => Quat.ToEuler(_localRotation); set => LocalRotation = Quat.Euler(value); }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // The right-hand quaternion acts first: the local rotation, then the parent's. The setter
        // solves the same product for the local part.
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Quat.ToEuler(Rotation); set => Rotation = Quat.Euler(value); }

    /// <summary>World scale, ignoring any skew that rotated parents with uneven scale would bring.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward { get => Vector3.Transform(Vec.Forward, Rotation); set => Rotation = Quat.LookRotation(value); }
    public Vector3 Up => Vector3.Transform(Vec.Up, Rotation);
    public Vector3 Right => Vector3.Transform(Vec.Right, Rotation);

    /// <summary>
    /// Each assignment calls Touch, so Version rises by two. Both conversions depend only on the
    /// parent, so their order does not matter.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Local point to world point.</summary>
    public Vector3 TransformPoint(Vector3 p)
    {
        // Scale, then rotate, then move. With scale 2, no rotation and position (1,0,0), the point
        // (3,0,0) becomes (7,0,0).
        var v = Vector3.Transform(p * _localScale, _localRotation) + _localPosition;
        return _parent is null ? v : _parent.TransformPoint(v);
    }

    /// <summary>World point to local point.</summary>
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // Undoes the steps in reverse, outermost parent first: in the example above, (7 - 1) / 2
        // gives 3 again.
        if (_parent is not null) p = _parent.InverseTransformPoint(p);
        var v = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return SafeDivide(v, _localScale);
    }

    /// <summary>Local direction to world direction (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Local vector to world vector (rotation and scale).</summary>
    public Vector3 TransformVector(Vector3 v) => TransformPoint(v) - TransformPoint(Vector3.Zero);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // Matrix4x4 uses row vectors, so the leftmost factor acts first and the parent goes on
            // the right, the opposite of the quaternion products.
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent is null ? m : m * _parent.LocalToWorldMatrix;
        }
    }

    /// <summary>
    /// An axis with zero scale yields 0 instead of infinity or NaN, so a position along a flattened
    /// axis cannot be recovered.
    /// </summary>
    static Vector3 SafeDivide(Vector3 v, Vector3 s)
        => new(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);

    /// <summary>
    /// A local delta is turned by the world rotation but not scaled, so its length is in world
    /// units.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) => Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Quat.Euler(eulerDegrees);
        // Multiplying on the left turns about the world axes, on the right about the object's own.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vec.Up);
    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var dir = worldPoint - Position;
        // The limit is on the squared length, so a target within about 1e-6 units leaves the
        // rotation unchanged instead of using a direction too short to trust.
        if (dir.LengthSquared() > 1e-12f) Rotation = Quat.LookRotation(dir, up);
    }

    /// <summary>Sets the parent; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // The walk starts at the new parent itself, so self-parenting throws too. It runs before
        // anything changes, so a refused call leaves the tree intact.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        // World values and active state must be read while the old parent is still linked.
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        bool wasActive = _owner.ActiveInHierarchy;

        // Must run before MoveToScene, because the owner's Scene still has to name the scene whose
        // root list holds it.
        if (_parent is not null) _parent._children.Remove(this);
        else _owner.Scene.RemoveRoot(_owner);
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            if (parent._owner.Scene != _owner.Scene) MoveToScene(this, parent._owner.Scene);
        }
        else _owner.Scene.AddRoot(_owner);

        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // World scale is a product, so dividing by the parent's gives the local one: 2 under a
            // parent of 4 becomes 0.5. The field is written directly, and the Touch below covers
            // it.
            _localScale = SafeDivide(scale, ps);
        }
        Touch();
        bool nowActive = _owner.ActiveInHierarchy;
        if (wasActive != nowActive && !_owner.IsDestroyed) _owner.Context.Objects.OnHierarchyActiveChanged(_owner, nowActive);
    }

    /// <summary>
    /// Updates only the Scene of the whole subtree; the root lists are the caller's job.
    /// </summary>
    static void MoveToScene(Transform t, Scene scene)
    {
        t._owner.Scene = scene;
        foreach (var c in t._children) MoveToScene(c, scene);
    }

    public int SiblingIndex => _parent is null ? _owner.Scene.RootIndex(_owner) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { _owner.Scene.SetRootIndex(_owner, index); return; }
        _parent._children.Remove(this);
        // The clamp uses the count after removal. With three children, int.MaxValue becomes 2,
        // which is the last place.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Transform? Find(string name)
    {
        // "a/b" walks down by names.
        Transform? t = this;
        // Takes the first exact match at each level and does not go back to try a later sibling of
        // the same name.
        foreach (var part in name.Split('/'))
        {
            t = t?._children.FirstOrDefault(c => c.Name == part);
            if (t is null) return null;
        }
        return t;
    }

    /// <summary>
    /// The walk begins at this transform, so it counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Unlinks from the parent while the object is destroyed.</summary>
    internal void DetachForDestroy()
    {
        // Changes the parent's _children, so a foreach over that list must not call this. This
        // transform's own children stay linked to it.
        if (_parent is not null) _parent._children.Remove(this);
        else _owner.Scene.RemoveRoot(_owner);
        _parent = null;
    }

    void Touch()
    {
        Version++;
        // Children are touched before this transform's own physics call, since their world pose
        // moved too.
        foreach (var c in _children) c.Touch();
        if (_owner.ColliderCount > 0) _owner.Context.Physics.OnTransformChanged(this);
    }
}

using System.Numerics;

namespace Thornwake.Engine.Core;

/// <summary>A named object in a scene: a transform, components, a tag, a layer and an active flag.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> _components = new(4);
    bool _activeSelf = true;
    internal ClientContext Context { get; }

    public GameObject(string name = "GameObject") : this(name, null) { }

    public GameObject(string name, Transform? parent) : base(name)
    {
        Context = ClientContext.Current;
        Transform = new Transform(this);
        _components.Add(Transform);
        Scene = Context.Scenes.SceneForNewObjects;
        Scene.AddRoot(this);
        if (parent is not null) Transform.SetParent(parent, false);
    }

    public Transform Transform { get; }
    /// <summary>Colliders on this object; kept by the physics world so moves can update its index.</summary>
    internal int ColliderCount { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Physics and ray-cast layer, 0 to 31.</summary>
    public int Layer { get; set; }
    public Scene Scene { get; internal set; }
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Context.Objects.OnHierarchyActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="configure"/> runs before its creation callback, like settings on a template.</summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        var c = new T();
        c.Attach(this);
        _components.Add(c);
        configure?.Invoke(c);
        Context.Objects.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>First component of type T on this object or its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform._children)
        {
            if (!includeInactive && !child.GameObject.ActiveSelf) continue;
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(this, list, includeInactive);
        return list.ToArray();
    }

    static void CollectInChildren<T>(GameObject go, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.ActiveSelf) return;
        foreach (var c in go._components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in go.Transform._children) CollectInChildren(child.GameObject, list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    // ---- finding ----

    /// <summary>First active object with this name in the client's loaded scenes, or null.</summary>
    public static GameObject? Find(string name) => ClientContext.Current.Scenes.FindObject(go => go.Name == name && go.ActiveInHierarchy);

    public static GameObject? FindWithTag(string tag) => ClientContext.Current.Scenes.FindObject(go => go.Tag == tag && go.ActiveInHierarchy);

    public static GameObject[] FindGameObjectsWithTag(string tag) => ClientContext.Current.Scenes.FindObjects(go => go.Tag == tag && go.ActiveInHierarchy);

    /// <summary>First live component of type T on an active object, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // the root lists are walked without a snapshot: looking for a component changes no scene
        var scenes = ClientContext.Current.Scenes;
        return FindInRoots<T>(scenes.ActiveScene._roots, includeInactive) ?? FindInRoots<T>(scenes.PersistentScene._roots, includeInactive);
    }

    static T? FindInRoots<T>(List<GameObject> roots, bool includeInactive) where T : class
    {
        foreach (var root in roots)
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var scenes = ClientContext.Current.Scenes;
        foreach (var root in scenes.ActiveScene._roots) CollectInChildren(root, list, includeInactive);
        foreach (var root in scenes.PersistentScene._roots) CollectInChildren(root, list, includeInactive);
        return list.ToArray();
    }

    // ---- templates ----

    /// <summary>Builds a fresh copy of the template registered under <paramref name="path"/>.</summary>
    public static GameObject Instantiate(string path, Vector3 position, Quaternion rotation, Transform? parent = null)
        => ClientContext.Current.Templates.Instantiate(path, position, rotation, parent);

    public static GameObject Instantiate(string path) => Instantiate(path, Vector3.Zero, Quaternion.Identity);
}

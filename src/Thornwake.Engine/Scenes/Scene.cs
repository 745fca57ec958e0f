namespace Thornwake.Engine.Scenes;

/// <summary>A loaded scene: its index, name and root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> _roots = new();

    internal Scene(int buildIndex, string name) { BuildIndex = buildIndex; Name = name; }

    public int BuildIndex { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);
    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>
/// The client's scenes. Scenes are built in code by index; loading is single mode (the
/// old scene's objects go, persistent objects stay) and happens at the end of the frame.
/// </summary>
public sealed class SceneManager
{
    readonly ClientContext _ctx;
    readonly Dictionary<int, (string Name, Action<Scene> Build)> _builders = new();
    int? _pending;

    internal SceneManager(ClientContext ctx)
    {
        _ctx = ctx;
        ActiveScene = new Scene(-1, "Untitled");
        PersistentScene = new Scene(-2, "DontDestroyOnLoad");
    }

    public Scene ActiveScene { get; private set; }
    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene PersistentScene { get; }
    internal Scene SceneForNewObjects => ActiveScene;

    /// <summary>Raised after a scene has been built and its objects have woken.</summary>
    public event Action<Scene>? SceneLoaded;
    /// <summary>Raised just before the active scene's objects are destroyed.</summary>
    public event Action<Scene>? SceneUnloading;

    public int? PendingLoad => _pending;
    public IEnumerable<int> RegisteredIndices => _builders.Keys.Order();

    public void Register(int buildIndex, string name, Action<Scene> build) => _builders[buildIndex] = (name, build);
    public bool IsRegistered(int buildIndex) => _builders.ContainsKey(buildIndex);
    public string NameOf(int buildIndex) => _builders.TryGetValue(buildIndex, out var b) ? b.Name : "";

    /// <summary>Asks for scene <paramref name="buildIndex"/>; it loads at the end of this frame (the last ask wins).</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_builders.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"Scene {buildIndex} is not registered.");
        _pending = buildIndex;
    }

    /// <summary>Loads at once (start-up and tests); inside a frame prefer <see cref="LoadScene"/>.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        LoadScene(buildIndex);
        RunPendingLoad();
    }

    internal void RunPendingLoad()
    {
        if (_pending is not int index) return;
        _pending = null;
        var (name, build) = _builders[index];
        var old = ActiveScene;
        SceneUnloading?.Invoke(old);
        foreach (var root in old.RootObjects.ToArray()) _ctx.Objects.DestroyImmediate(root);
        old.IsLoaded = false;
        var scene = new Scene(index, name);
        ActiveScene = scene;
        using (_ctx.Objects.DeferAwake()) build(scene);
        SceneLoaded?.Invoke(scene);
    }

    internal void MoveToPersistent(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.Scene == PersistentScene) return;
        root.Scene.RemoveRoot(root);
        SetScene(root.Transform, PersistentScene);
        PersistentScene.AddRoot(root);
    }

    static void SetScene(Transform t, Scene s)
    {
        t.GameObject.Scene = s;
        foreach (var c in t._children) SetScene(c, s);
    }

    internal IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in ActiveScene.RootObjects.ToArray()) yield return r;
        foreach (var r in PersistentScene.RootObjects.ToArray()) yield return r;
    }

    // The searches below walk the root lists themselves, without a snapshot: nothing they call changes a scene.

    internal GameObject? FindObject(Func<GameObject, bool> match)
        => Search(ActiveScene._roots, match) ?? Search(PersistentScene._roots, match);

    static GameObject? Search(List<GameObject> roots, Func<GameObject, bool> match)
    {
        foreach (var root in roots)
        {
            var found = Search(root, match);
            if (found is not null) return found;
        }
        return null;
    }

    internal GameObject[] FindObjects(Func<GameObject, bool> match)
    {
        var list = new List<GameObject>();
        foreach (var root in ActiveScene._roots) Collect(root, match, list);
        foreach (var root in PersistentScene._roots) Collect(root, match, list);
        return list.ToArray();
    }

    static GameObject? Search(GameObject go, Func<GameObject, bool> match)
    {
        if (go.IsDestroyed) return null;
        if (match(go)) return go;
        foreach (var c in go.Transform._children)
        {
            var f = Search(c.GameObject, match);
            if (f is not null) return f;
        }
        return null;
    }

    static void Collect(GameObject go, Func<GameObject, bool> match, List<GameObject> list)
    {
        if (go.IsDestroyed) return;
        if (match(go)) list.Add(go);
        foreach (var c in go.Transform._children) Collect(c.GameObject, match, list);
    }

    internal void UnloadAll()
    {
        foreach (var root in AllRoots().ToArray()) _ctx.Objects.DestroyImmediate(root);
    }
}

/// <summary>Templates (prefabs) by resource path: factories that build a fresh object tree.</summary>
public sealed class TemplateRegistry
{
    readonly Dictionary<string, Func<GameObject>> _factories = new(StringComparer.Ordinal);

    public void Register(string path, Func<GameObject> build) => _factories[path] = build;
    public bool Has(string path) => _factories.ContainsKey(path);
    public IEnumerable<string> Paths => _factories.Keys;

    /// <summary>Builds the template at a world pose under <paramref name="parent"/>; its components wake once the whole tree is placed.</summary>
    public GameObject Instantiate(string path, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => TryInstantiate(path, position, rotation, parent)
           ?? throw new KeyNotFoundException($"No template is registered under \"{path}\".");

    /// <summary>As <see cref="Instantiate"/>, but null when no template has that path.</summary>
    public GameObject? TryInstantiate(string path, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        if (!_factories.TryGetValue(path, out var build)) return null;
        var ctx = ClientContext.Current;
        using (ctx.Objects.DeferAwake())
        {
            var go = build();
            if (parent is not null) go.Transform.SetParent(parent, false);
            go.Transform.SetPositionAndRotation(position, rotation);
            return go;
        }
    }
}

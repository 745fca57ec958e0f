/*
 * Wakes, enables, runs and destroys components, with lifecycle flags and list positions kept on
 * the components themselves so that a repeated wake or enable does nothing. A new component goes
 * through Activate, at once or when the outermost defer scope ends, and Enable then lists it for
 * the frame callbacks its type overrides. RunStarts has to precede a frame's update passes,
 * because Run skips components whose Started flag is still false. Destroy only queues; RunDestroys
 * later hands what is due to DestroyImmediate. Exceptions from callbacks are logged and do not
 * stop the pass.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Microsoft.Extensions.Logging;

namespace Thornwake.Engine.Core;

/// <summary>
/// Runs the lifecycle of one client's components: creation and enable callbacks, the
/// lists of components that take part in frames, first runs, and destruction.
/// </summary>
public sealed class ObjectRegistry
{
    readonly ClientContext _ctx;
    readonly FrameList _update = new(0), _late = new(1), _fixed = new(2);
    List<Component> _startQueue = new();
    List<Component> _startWork = new();
    readonly List<(EngineObject Obj, double Due)> _destroyQueue = new();
    readonly List<Component> _deferred = new();
    int _deferDepth;

    internal ObjectRegistry(ClientContext ctx) => _ctx = ctx;

    /// <summary>Number of components that take part in frame updates.</summary>
    public int UpdatingCount => _update.Count;

    // ---- creation and activation ----

    /// <summary>
    /// Holds back creation callbacks until the scope ends, so a tree of objects (a template,
    /// a scene) is whole and configured before any of its components wakes.
    /// </summary>
    public DeferScope DeferAwake() { _deferDepth++; return new DeferScope(this); }

    public readonly struct DeferScope(ObjectRegistry owner) : IDisposable
    {
        public void Dispose() => owner.EndDefer();
    }

    /// <summary>
    /// Scopes nest: with two open, the first Dispose takes the depth from 2 to 1 and wakes nothing,
    /// the second reaches 0 and wakes the batch. The list is copied and cleared first because an
    /// Awake may defer components again.
    /// </summary>
    void EndDefer()
    {
        if (--_deferDepth > 0) return;
        var batch = _deferred.ToArray();
        _deferred.Clear();
        foreach (var c in batch)
            if (!c.IsDestroyed) Activate(c);
    }

    internal void OnComponentAdded(Component c)
    {
        if (_deferDepth > 0) { _deferred.Add(c); return; }
        Activate(c);
    }

    void Activate(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy) return; // woken when its object first becomes active
        Awaken(c);
        // Awake may have disabled, destroyed or deactivated the component, so its state is read
        // again here.
        if (c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) Enable(c);
    }

    void Awaken(Component c)
    {
        if (c.Awoken) return;
        // Set before the callback, so activation re-entered from Awake cannot run it twice; an
        // Awake that throws is not retried either.
        c.Awoken = true;
        Invoke(c, static x => x.CallAwake(), "Awake");
    }

    void Enable(Component c)
    {
        if (c.EnabledCalled || c.IsDestroyed) return;
        c.EnabledCalled = true;
        var cb = TypeCallbacks.For(c.GetType());
        if (cb.Update) _update.Add(c, ref c.UpdateIndex);
        if (cb.Late) _late.Add(c, ref c.LateIndex);
        if (cb.Fixed) _fixed.Add(c, ref c.FixedIndex);
        // StartQueued prevents a second entry when a component is disabled and enabled again
        // before its first run. Types without a Start override count as started at once, or Run
        // would keep passing them over.
        if (!c.Started && !c.StartQueued && cb.Start) { c.StartQueued = true; _startQueue.Add(c); }
        else if (!cb.Start) c.Started = true;
        Invoke(c, static x => x.CallOnEnable(), "OnEnable");
    }

    void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        _update.Remove(ref c.UpdateIndex);
        _late.Remove(ref c.LateIndex);
        _fixed.Remove(ref c.FixedIndex);
        Invoke(c, static x => x.CallOnDisable(), "OnDisable");
    }

    internal void OnEnabledChanged(Component c)
    {
        if (!c.Awoken || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) Enable(c); else Disable(c);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        // Only objects whose own flag is on change with their parent.
        foreach (var c in go._components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (active)
            {
                if (_deferDepth > 0 && !c.Awoken) continue;
                Awaken(c);
                if (c.Enabled && go.ActiveInHierarchy) Enable(c);
            }
            else
            {
                Disable(c);
                // Needed separately because Disable does not stop routines and returns early for a
                // component that is not enabled.
                c.StopAllRoutines();
            }
        }
        // Callbacks above may have switched the object back, so each child's actual state is
        // compared with the change before it is passed down.
        foreach (var child in go.Transform.Children.ToArray())
            if (child.GameObject.ActiveSelf && child.GameObject.ActiveInHierarchy == active)
                OnHierarchyActiveChanged(child.GameObject, active);
    }

    // ---- frames ----

    internal void RunStarts()
    {
        // A Start may enable further components; swapping the lists lets those queue while this
        // batch is walked, and the loop runs them in the same call.
        while (_startQueue.Count > 0)
        {
            (_startWork, _startQueue) = (_startQueue, _startWork);
            foreach (var c in _startWork)
            {
                c.StartQueued = false;
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Invoke(c, static x => x.CallStart(), "Start");
            }
            _startWork.Clear();
        }
    }

    internal void RunUpdates() => Run(_update, static c => c.CallUpdate(), "Update");
    internal void RunLateUpdates() => Run(_late, static c => c.CallLateUpdate(), "LateUpdate");
    internal void RunFixedUpdates() => Run(_fixed, static c => c.CallFixedUpdate(), "FixedUpdate");

    void Run(FrameList list, Action<Component> call, string name)
    {
        int n = list.Count; // components added during the pass wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || !c.Started || c.IsDestroyed) continue;
            try { call(c); }
            catch (Exception e) { LogFailure(c, name, e); }
        }
        // Holes are closed only after the pass, since moving entries during it could shift a
        // component below i and skip it.
        list.Compact();
    }

    void Invoke(Component c, Action<Component> call, string name)
    {
        try { call(c); }
        catch (Exception e) { LogFailure(c, name, e); }
    }

    void LogFailure(Component c, string callback, Exception e)
        => _ctx.Log.LogError(e, "{Type}.{Callback} on '{Object}' failed: {Message}", c.GetType().Name, callback, c.GameObject.Name, e.Message);

    // ---- destruction ----

    internal void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed) return;
        // A negative delay counts as zero. With the clock at 10 s, a delay of 2 falls due at 12.
        // An object may be queued twice, as DestroyImmediate ignores one already destroyed.
        _destroyQueue.Add((obj, _ctx.Time.SecondsAsDouble + Math.Max(0f, delay)));
    }

    /// <summary>Destroys what is due: everything asked for this frame and delayed destroys whose time has come.</summary>
    internal void RunDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        double now = _ctx.Time.SecondsAsDouble;
        var due = new List<EngineObject>();
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            if (_destroyQueue[i].Due <= now)
            {
                due.Add(_destroyQueue[i].Obj);
                _destroyQueue.RemoveAt(i--);
            }
        }
        // Runs after the scan because destroy callbacks may queue more objects; those wait for the
        // next call.
        foreach (var o in due) DestroyImmediate(o);
    }

    internal void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case null: return;
            case { IsDestroyed: true }: return;
            case GameObject go: DestroyObject(go); break;
            case Transform t: DestroyObject(t.GameObject); break;
            case Component c: DestroyComponent(c, detach: true); break;
        }
    }

    /// <summary>
    /// The flag is set first, so a nested destroy of this object returns at once and AddComponent
    /// throws. Children go before the object's own components, and these from last to first, which
    /// leaves the transform, added first, until the end.
    /// </summary>
    void DestroyObject(GameObject go)
    {
        go.IsDestroyed = true;
        foreach (var child in go.Transform.Children.ToArray()) DestroyObject(child.GameObject);
        for (int i = go._components.Count - 1; i >= 0; i--) DestroyComponent(go._components[i], detach: false);
        go.Transform.DetachForDestroy();
    }

    void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        Disable(c);
        c.StopAllRoutines();
        c.StartQueued = false;
        // Components that never woke get no OnDestroy. IsDestroyed is set afterwards, so
        // GetComponent still finds the component during its own callback.
        if (c.Awoken) Invoke(c, static x => x.CallOnDestroy(), "OnDestroy");
        c.IsDestroyed = true;
        if (detach) c.GameObject.RemoveComponentEntry(c);
    }

    /// <summary>Components of one frame phase in order, with O(1) removal by remembered index.</summary>
    sealed class FrameList(int kind)
    {
        Component?[] _items = new Component?[64];
        int _count, _holes;
        public int Count => _count;
        public Component? this[int i] => _items[i];

        public void Add(Component c, ref int index)
        {
            if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
            index = _count;
            _items[_count++] = c;
        }

        /// <summary>
        /// An index of -1 means not listed, so Disable can call this for all three lists. The slot
        /// is nulled, not closed up, which keeps the indexes remembered by other components valid.
        /// </summary>
        public void Remove(ref int index)
        {
            if (index < 0) return;
            _items[index] = null;
            index = -1;
            _holes++;
        }

        /// <summary>
        /// For example, [A, null, B] becomes [A, B]: B's remembered index goes from 2 to 1, _count
        /// drops to 2 and the freed tail slot is cleared so it holds no component.
        /// </summary>
        public void Compact()
        {
            if (_holes == 0) return;
            int w = 0;
            for (int r = 0; r < _count; r++)
            {
                var c = _items[r];
                if (c is null) continue;
                _items[w] = c;
                IndexOf(c) = w;
                w++;
            }
            Array.Clear(_items, w, _count - w);
            _count = w;
            _holes = 0;
        }

        ref int IndexOf(Component c)
        {
            if (kind == 0) return ref c.UpdateIndex;
            if (kind == 1) return ref c.LateIndex;
            return ref c.FixedIndex;
        }
    }
}

/// <summary>Which frame callbacks a component type overrides, found once per type.</summary>
static class TypeCallbacks
{
    static readonly ConcurrentDictionary<Type, Flags> s_cache = new();

    public readonly record struct Flags(bool Start, bool Update, bool Late, bool Fixed);

    public static Flags For(Type t) => s_cache.GetOrAdd(t, static type => new Flags(
        Overrides(type, "Start"),
        Overrides(type, "Update"),
        Overrides(type, "LateUpdate"),
        Overrides(type, "FixedUpdate")));

    /// <summary>
    /// The base definition must be Component's own virtual, so a method that merely hides it with
    /// new does not count, while an override inherited from an intermediate class does.
    /// Type.EmptyTypes leaves out overloads with parameters.
    /// </summary>
    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

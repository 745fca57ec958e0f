using System.Collections;
using Microsoft.Extensions.Logging;

namespace Thornwake.Engine.Core;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. Override the callbacks you need:
/// <see cref="Awake"/> when created (or first activated), <see cref="OnEnable"/>/<see cref="OnDisable"/>,
/// <see cref="Start"/> before the first frame it takes part in, <see cref="Update"/> every frame,
/// <see cref="LateUpdate"/> after all updates and routines, <see cref="FixedUpdate"/> every physics step,
/// and <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component : EngineObject
{
    GameObject? _gameObject;
    bool _enabled = true;

    protected Component() : base("") { }

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        Name = go.Name;
    }

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached");
    public Transform Transform => GameObject.Transform;
    protected ClientContext Context => GameObject.Context;
    /// <summary>The client's game log.</summary>
    protected ILogger Log => GameObject.Context.Log;
    protected GameTime Time => GameObject.Context.Time;
    protected InputState Input => GameObject.Context.Input;
    protected EngineRandom Random => GameObject.Context.Random;

    // lifecycle flags, kept by the object registry
    internal bool Awoken, Started, EnabledCalled, StartQueued;
    internal int UpdateIndex = -1, LateIndex = -1, FixedIndex = -1;
    internal List<Routine>? Routines;

    /// <summary>Enabled behaviours take part in frames; disabling one calls <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            if (this is Transform) return;
            _enabled = value;
            if (!IsDestroyed) GameObject.Context.Objects.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public string Tag => GameObject.Tag;
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // The object registry drives the callbacks through these. Overrides in this assembly are
    // 'protected internal override'; in other assemblies C# requires 'protected override'.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    // ---- timed routines ----

    /// <summary>
    /// Starts a timed routine owned by this component. It runs at once up to its first
    /// yield, then each frame after the updates. Yield null to wait a frame,
    /// <see cref="WaitForSeconds"/> to wait game time, <see cref="WaitUntil"/>/<see cref="WaitWhile"/>
    /// for a condition, or another routine to wait for it to end. The routine stops when
    /// stopped, when its object is deactivated or destroyed, or when this component is destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine cannot start on '{Name}': its object is inactive or destroyed.");
        var r = new Routine(this, body);
        (Routines ??= new()).Add(r);
        GameObject.Context.Loop.Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines is null) return;
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }
}

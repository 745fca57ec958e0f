using Microsoft.Extensions.Logging;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Core;

/// <summary>
/// Base of a component of which a scene has one (the inventory controller, the time of day,
/// the message feed). <see cref="Instance"/> is per client: it is the instance that woke
/// first, or, when that one is gone, the first one found in the client's scenes (looked up
/// once and kept). A second instance that wakes while one lives is logged and not used.
/// Subclasses that override <see cref="Awake"/> or <see cref="OnDestroy"/> call the base.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>
{
    static readonly ContextStatic<T> s_instance = new();

    /// <summary>The scene's instance in the current client, or null when it has none.</summary>
    public static T? Instance
    {
        get
        {
            var current = s_instance.Value;
            if (IsAlive(current)) return current;
            if (ClientContext.CurrentOrNull is null) return null;
            var found = GameObject.FindObjectOfType<T>(includeInactive: true);
            s_instance.Value = found;
            return found;
        }
    }

    protected override void Awake()
    {
        var current = s_instance.Value;
        if (IsAlive(current) && current != this)
            Log.LogWarning("A second {Type} woke on '{Object}'; the one on '{First}' stays in use.", typeof(T).Name, GameObject.Name, current!.GameObject.Name);
        else
            s_instance.Value = (T)this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.Value, this) && ClientContext.CurrentOrNull is not null) s_instance.Value = null;
    }
}

using Microsoft.Extensions.Logging;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Core;

/// <summary>
/// Base of a component of which a scene has one (the inventory controller, the time of day,
/// the message feed). <see cref="Instance"/> is per client and follows <see cref="Singleton{T}"/>
/// with <see cref="SingletonRule.FirstWins"/>: it is the instance that woke first; when none
/// lives, the first one found in the client's scenes (searched once; a miss is remembered until
/// an instance wakes). A second instance that wakes while one lives is logged and not used.
/// Subclasses that override <see cref="Awake"/> or <see cref="OnDestroy"/> call the base.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>
{
    static readonly Singleton<T> s_instance = new(SingletonRule.FirstWins,
        find: () => GameObject.FindObjectOfType<T>(includeInactive: true));

    /// <summary>The scene's instance in the current client, or null when it has none.</summary>
    public static T? Instance => s_instance.Instance;

    protected override void Awake()
    {
        if (!s_instance.Register((T)this))
            Log.LogWarning("A second {Type} woke on '{Object}'; the one on '{First}' stays in use.", typeof(T).Name, GameObject.Name, s_instance.Registered!.GameObject.Name);
    }

    protected override void OnDestroy() => s_instance.Unregister((T)this);
}

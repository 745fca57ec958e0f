using Thornwake.Engine;

namespace Thornwake.Game.Startup;

/// <summary>
/// A component that registers itself when it is created (<see cref="Setup"/>) and lets go
/// when it is destroyed (<see cref="Clear"/>). A derived class may replace the creation step
/// by overriding <see cref="Awake"/>.
/// </summary>
public abstract class SingletonComponent : Component
{
    public abstract void Setup();
    public abstract void Clear();

    protected override void Awake() => Setup();
    protected override void OnDestroy() => Clear();
}

/// <summary>
/// A scene singleton: <see cref="Instance"/> is the last instance of <typeparamref name="T"/>
/// created in this client that is still alive, or null (the rule of <see cref="Singleton{T}"/>
/// with <see cref="SingletonRule.LastWins"/>: one per-client slot read a lookup).
/// </summary>
public abstract class SingletonComponent<T> : SingletonComponent where T : SingletonComponent<T>
{
    static readonly Singleton<T> s_instance = new(SingletonRule.LastWins);

    public static T? Instance => s_instance.Instance;

    public override void Setup() => s_instance.Register((T)this);

    public override void Clear() => s_instance.Unregister((T)this);
}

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
/// created in this client that is still alive, or null.
/// </summary>
public abstract class SingletonComponent<T> : SingletonComponent where T : SingletonComponent<T>
{
    static readonly ContextStatic<T> s_instance = new();

    public static T? Instance
    {
        get
        {
            var v = s_instance.Value;
            return IsAlive(v) ? v : null;
        }
        private set => s_instance.Value = value;
    }

    public override void Setup()
    {
        if (!ReferenceEquals(s_instance.Value, this)) Instance = (T)this;
    }

    public override void Clear()
    {
        if (ReferenceEquals(s_instance.Value, this)) Instance = null;
    }
}

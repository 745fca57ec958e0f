namespace Thornwake.Engine.Core;

/// <summary>Base of everything that lives in a scene and can be destroyed.</summary>
public abstract class EngineObject
{
    static int s_nextId;

    protected EngineObject(string name)
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public string Name { get; set; }
    public int InstanceId { get; }

    /// <summary>True once the object has been destroyed (at once or at the end of its frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when <paramref name="obj"/> is set and not destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => ClientContext.Current.Objects.Destroy(obj, 0f);

    /// <summary>Destroys the object once <paramref name="delaySeconds"/> of game time have passed.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds) => ClientContext.Current.Objects.Destroy(obj, delaySeconds);

    /// <summary>Destroys the object now: its destroy callbacks run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj) => ClientContext.Current.Objects.DestroyImmediate(obj);

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go) => ClientContext.Current.Scenes.MoveToPersistent(go);

    public override string ToString() => $"{Name} ({GetType().Name})";
}

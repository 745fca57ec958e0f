using Thornwake.Engine;

namespace Thornwake.Game.Room;

/// <summary>
/// A place of the map where players appear: a marker whose position is the centre of a
/// round spawn area of radius <see cref="SpawnSpace"/> at the marker's own height. A spawn
/// point adds itself to its client's <see cref="All"/> list when it is created and leaves it
/// when it is destroyed.
/// </summary>
public sealed class SpawnPoint : Component
{
    static readonly ContextStatic<List<SpawnPoint>> s_all = new();

    /// <summary>Radius of the spawn area around the marker, in world units (0: exactly at the marker).</summary>
    public float SpawnSpace { get; set; } = 3f;

    /// <summary>The same value as <see cref="SpawnSpace"/>.</summary>
    public float SpawnRadius => SpawnSpace;

    /// <summary>
    /// The spawn points of the current client, in registration order. The list can be
    /// replaced (for instance by the game controller's own list): points created afterwards
    /// register into the new list, and those already registered are carried over into it.
    /// </summary>
    public static List<SpawnPoint> All
    {
        get
        {
            var list = s_all.Value;
            if (list is null) s_all.Value = list = new List<SpawnPoint>();
            return list;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var old = s_all.Value;
            if (ReferenceEquals(old, value)) return;
            if (old is not null)
                foreach (var p in old)
                    if (!value.Contains(p)) value.Add(p);
            s_all.Value = value;
        }
    }

    protected override void Awake()
    {
        var all = All;
        if (!all.Contains(this)) all.Add(this);
    }

    protected override void OnDestroy() => All.Remove(this);
}

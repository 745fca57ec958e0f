namespace Thornwake.Game.Host;

/// <summary>
/// The one table of the map's scene-view numbers. Views placed in a scene belong to the room
/// (their calls are checked against the master client); every scene object that talks over
/// the network takes its number from here, so no two pieces ever share one.
/// </summary>
public static class SceneViews
{
    /// <summary>The game controller (spawning, the time of day).</summary>
    public const int GameController = 20;
    /// <summary>The chat feed.</summary>
    public const int Chat = 21;
    /// <summary>The roster and the kick.</summary>
    public const int Roster = 22;
    /// <summary>The host's rules for the shared world (<see cref="WorldHost"/>).</summary>
    public const int WorldHost = 23;
    /// <summary>Reserved: the building helpers.</summary>
    public const int BuildingHelpers = 24;
    /// <summary>Reserved: the rock clusters.</summary>
    public const int Rocks = 25;
    /// <summary>Reserved: the tree manager.</summary>
    public const int TreeManager = 26;

    /// <summary>Reserved: the stations (campfires, furnaces, anvils, boxes) placed in the map.</summary>
    public static readonly ViewRange Stations = new(100, 199);
    /// <summary>Reserved: the doors and lamps placed in the map.</summary>
    public static readonly ViewRange DoorsAndLamps = new(200, 219);
    /// <summary>Reserved: other networked props placed in the map.</summary>
    public static readonly ViewRange Props = new(300, 399);
    /// <summary>The creature groups placed in the map.</summary>
    public static readonly ViewRange CreatureGroups = new(400, 449);

    /// <summary>Every single number and range of the table, for checks and listings.</summary>
    public static IReadOnlyList<(string Name, ViewRange Range)> All { get; } =
    [
        (nameof(GameController), ViewRange.Single(GameController)),
        (nameof(Chat), ViewRange.Single(Chat)),
        (nameof(Roster), ViewRange.Single(Roster)),
        (nameof(WorldHost), ViewRange.Single(WorldHost)),
        (nameof(BuildingHelpers), ViewRange.Single(BuildingHelpers)),
        (nameof(Rocks), ViewRange.Single(Rocks)),
        (nameof(TreeManager), ViewRange.Single(TreeManager)),
        (nameof(Stations), Stations),
        (nameof(DoorsAndLamps), DoorsAndLamps),
        (nameof(Props), Props),
        (nameof(CreatureGroups), CreatureGroups),
    ];

    /// <summary>What the table gives <paramref name="viewId"/> to, or null when it is not in the table.</summary>
    public static string? NameOf(int viewId)
    {
        foreach (var (name, range) in All)
            if (range.Contains(viewId)) return name;
        return null;
    }
}

/// <summary>A block of scene-view numbers, <see cref="First"/> to <see cref="Last"/> inclusive.</summary>
public readonly record struct ViewRange(int First, int Last)
{
    public static ViewRange Single(int id) => new(id, id);

    public int Count => Last - First + 1;

    public bool Contains(int viewId) => viewId >= First && viewId <= Last;

    /// <summary>The number of the <paramref name="index"/>-th piece of the block.</summary>
    public int this[int index] => index >= 0 && index < Count
        ? First + index
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"the block {First}–{Last} has {Count} numbers");
}

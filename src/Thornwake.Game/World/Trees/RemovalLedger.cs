namespace Thornwake.Game.World.Trees;

/// <summary>
/// Which world objects (trees, rocks, by index) were removed in this room, and whose buffered
/// call tells later joiners. The relay drops a player's buffered calls when the player leaves,
/// so the master client sends the calls of departed players again under its own name
/// (<see cref="Orphaned"/>); every client records the sender of each call it hears, so the
/// ledger stays the same everywhere and the removals outlive whoever made them.
/// </summary>
public sealed class RemovalLedger
{
    readonly Dictionary<int, int> _keptBy = new();

    public int Count => _keptBy.Count;
    public bool Contains(int index) => _keptBy.ContainsKey(index);
    public IEnumerable<int> Removed => _keptBy.Keys;

    /// <summary>Notes that <paramref name="actor"/>'s buffered call now keeps the removal of <paramref name="index"/>.</summary>
    public void Record(int index, int actor) => _keptBy[index] = actor;

    /// <summary>The removals kept by players no longer in the room, in index order.</summary>
    public int[] Orphaned(Func<int, bool> inRoom) => _keptBy.Where(kv => !inRoom(kv.Value)).Select(kv => kv.Key).Order().ToArray();

    public void Clear() => _keptBy.Clear();
}

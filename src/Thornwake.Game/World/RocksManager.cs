using Microsoft.Extensions.Logging;
using Thornwake.Engine;

namespace Thornwake.Game.World;

/// <summary>What a tool must be good for to break a mineable object.</summary>
public enum ToolPurpose
{
    CutWood = 0,
    BreakRocks = 1,
}

/// <summary>
/// The rocks of the map. Its object's direct children are the rocks; the first child of each
/// rock carries the rock's <see cref="MineableStone"/>. When the manager is created it lists
/// the rocks in child order in <see cref="stones"/> and tells each rock's stone its index and
/// its manager.
/// </summary>
public sealed class RocksManager : Component
{
    /// <summary>The rocks, in child order: <c>stones[i]</c> is the rock whose stone has index i.</summary>
    public GameObject[] stones = [];

    protected override void Awake()
    {
        var rocks = new List<GameObject>(Transform.ChildCount);
        foreach (var child in Transform.Children) rocks.Add(child.GameObject);
        stones = rocks.ToArray();
        for (int i = 0; i < stones.Length; i++)
        {
            var rock = stones[i].Transform;
            var stone = rock.ChildCount > 0 ? rock.GetChild(0).GetComponent<MineableStone>() : null;
            if (stone is null)
            {
                Log.LogWarning("Rock '{Rock}' (child {Index} of '{Manager}') has no stone on its first child.", rock.Name, i, Name);
                continue;
            }
            stone.Index = i;
            stone.Manager = this;
        }
    }
}

/// <summary>
/// The breakable part of a rock: health that tool hits wear down, and its place among the
/// rocks of its <see cref="RocksManager"/>. Mining itself comes with the tools.
/// </summary>
public sealed class MineableStone : Component
{
    public ToolPurpose m_RequiredToolPurpose = ToolPurpose.BreakRocks;
    /// <summary>Part of each hit's damage the stone shrugs off (0 to 1).</summary>
    public float m_Resistance = 0.5f;
    public float m_CurrentHealth = 100f;

    /// <summary>Index of this stone's rock in its manager's <see cref="RocksManager.stones"/>; -1 until the manager is created.</summary>
    public int Index { get; internal set; } = -1;

    /// <summary>The manager of this stone's rock, once it is created.</summary>
    public RocksManager? Manager { get; internal set; }
}

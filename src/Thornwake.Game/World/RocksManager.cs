using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Host;
using Thornwake.Network;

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
/// its manager. A rock mined out on one client goes on every client for the room's life:
/// "DestroyRPC"(index), buffered for later joiners.
/// </summary>
public sealed class RocksManager : NetworkBehaviour
{
    public const string DestroyCall = nameof(DestroyRPC);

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

    /// <summary>Removes rock <paramref name="index"/> here and, buffered, on every other client of the room.</summary>
    public void DestroyRock(int index)
    {
        if (!RemoveRock(index)) return;
        if (View is { } view && Network.InRoom) view.RPC(DestroyCall, RpcTarget.OthersBuffered, index);
    }

    [RemoteCall]
    void DestroyRPC(int index, RpcInfo info)
    {
        if (!Authority.CheckFromPlayer(info, DestroyCall)) return;
        if (index < 0 || index >= stones.Length)
        {
            Authority.Refuse(info, DestroyCall, $"there is no rock {index}");
            return;
        }
        bool wasHere = RemoveRock(index);
        // A player's buffered calls leave with the player; the host's stay for the room's life.
        if (wasHere && Authority.IsHost && !Authority.IsFromHost(info) && View is { } view) view.RPC(DestroyCall, RpcTarget.OthersBuffered, index);
    }

    /// <summary>Destroys rock <paramref name="index"/> locally; false when there is no such rock or it is gone.</summary>
    bool RemoveRock(int index)
    {
        if (index < 0 || index >= stones.Length || !IsAlive(stones[index])) return false;
        Destroy(stones[index]);
        return true;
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

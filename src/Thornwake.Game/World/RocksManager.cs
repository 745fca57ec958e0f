using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.World.Trees;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.World;

/// <summary>
/// The rocks of the map. Its object's direct children are the rocks; the first child of each
/// rock carries the rock's <see cref="MineableStone"/>. When the manager is created it lists
/// the rocks in child order in <see cref="stones"/> and tells each rock's stone its index and
/// its manager. A rock mined out on some client is destroyed there and "DestroyRPC"(index)
/// goes to everybody else, buffered, so later joiners lose it too; the removals outlive the
/// miner through a <see cref="RemovalLedger"/>. Rocks come back when the room is created anew.
/// </summary>
public sealed class RocksManager : NetworkBehaviour, IInRoomCallbacks
{
    /// <summary>The rocks, in child order: <c>stones[i]</c> is the rock whose stone has index i.</summary>
    public GameObject[] stones = [];

    readonly RemovalLedger _destroyed = new();

    public RemovalLedger Destroyed => _destroyed;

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

    /// <summary>True when rock <paramref name="index"/> was mined out in this room.</summary>
    public bool IsRockDestroyed(int index) => _destroyed.Contains(index);

    /// <summary>Destroys rock <paramref name="index"/> here and on every other client (buffered).</summary>
    public void DestroyRock(int index)
    {
        if (index < 0 || index >= stones.Length || _destroyed.Contains(index)) return;
        RemoveRock(index);
        if (View is { } view && Net is { InRoom: true } net)
        {
            view.RPC(nameof(DestroyRPC), RpcTarget.OthersBuffered, index);
            _destroyed.Record(index, net.LocalPlayer.ActorNumber);
        }
        else _destroyed.Record(index, 0);
    }

    [RemoteCall]
    void DestroyRPC(int index, RpcInfo info)
    {
        if (index < 0 || index >= stones.Length) return;
        RemoveRock(index);
        _destroyed.Record(index, info.SenderActor);
    }

    void RemoveRock(int index)
    {
        if (stones[index] is { } rock && IsAlive(rock)) Destroy(rock);
    }

    public void OnPlayerLeftRoom(NetPlayer player) => KeepOrphans();
    public void OnMasterClientSwitched(NetPlayer newMaster) => KeepOrphans();

    // Only a client that has a network layer hears about the room.
    NetClient? Net => NetClient.TryFor(Context, out var client) ? client : null;

    protected override void OnEnable() => Net?.AddCallbackTarget(this);
    protected override void OnDisable() => Net?.RemoveCallbackTarget(this);

    // The removals of a player who left are sent again by the master client.
    void KeepOrphans()
    {
        if (Net is not { InRoom: true, IsMasterClient: true } net || View is not { } view) return;
        var room = net.CurrentRoom!;
        int me = net.LocalPlayer.ActorNumber;
        foreach (int index in _destroyed.Orphaned(actor => room.GetPlayer(actor) is not null))
        {
            view.RPC(nameof(DestroyRPC), RpcTarget.OthersBuffered, index);
            _destroyed.Record(index, me);
        }
    }
}

/// <summary>
/// The breakable part of a rock: a mineable object for tools that break rocks, and its place
/// among the rocks of its <see cref="RocksManager"/>. Mined out, it leaves its debris and the
/// manager removes the rock on every client (no <see cref="MineableObject.Destroyed"/> signal).
/// </summary>
public sealed class MineableStone : MineableObject
{
    public MineableStone()
    {
        m_RequiredToolPurpose = ToolPurpose.BreakRocks;
        m_Loot = [new MineableLoot("Stone", 1, 2)];
        m_DestroyedObject = TreeContent.RockRubble;
    }

    /// <summary>Index of this stone's rock in its manager's <see cref="RocksManager.stones"/>; -1 until the manager is created.</summary>
    public int Index { get; internal set; } = -1;

    /// <summary>The manager of this stone's rock, once it is created.</summary>
    public RocksManager? Manager { get; internal set; }

    public override void DestroyObject()
    {
        if (IsBroken) return;
        MarkBroken();
        SpawnDebris();
        if (Manager is { } manager && IsAlive(manager) && Index >= 0) manager.DestroyRock(Index);
        else Destroy(Transform.Parent?.GameObject ?? GameObject);
    }
}

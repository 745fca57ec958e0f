using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Network;

namespace Thornwake.Game.World.Trees;

/// <summary>
/// Makes one terrain tree prototype fellable: for each tree instance of that prototype it puts a
/// local copy of its tree template (a <see cref="MineableObject"/>) under the terrain's "Trees"
/// object, where the instance stands.
/// </summary>
public sealed class TreeCreator
{
    public const string TreesObjectName = "Trees";

    public int m_PrototypeIndex;
    /// <summary>Builds the tree object (a mineable object), scaled for the instance it stands for.</summary>
    public Func<TreeInstance, GameObject>? m_Tree;
    public Vector3 m_PositionOffset;
    /// <summary>Euler degrees; the instance's own turn is not used.</summary>
    public Vector3 m_RotationOffset;
    public TreeManager? treeManager;

    public GameObject? CreateTree(TreeManager manager, Terrain terrain, TreeInstance instance, int index)
    {
        if (m_Tree is null)
        {
            manager.LogNoTemplate(m_PrototypeIndex);
            return null;
        }
        var parent = terrain.Transform.Find(TreesObjectName);
        if (parent is null)
        {
            parent = new GameObject(TreesObjectName, terrain.Transform).Transform;
            parent.Position = terrain.Transform.Position;
        }
        var size = terrain.TerrainData?.Size ?? Vector3.One;
        var tree = m_Tree(instance);
        tree.Transform.SetParent(parent, false);
        tree.Transform.LocalPosition = instance.Position * size + m_PositionOffset;
        tree.Transform.LocalRotation = Quat.Euler(m_RotationOffset);
        if (tree.GetComponent<MineableObject>() is { } mineable)
            mineable.Destroyed.AddListener(() => On_TreeDestroyed(terrain, instance, index));
        treeManager = manager;
        return tree;
    }

    public void On_TreeDestroyed(Terrain terrain, TreeInstance instance, int index) => treeManager?.Fell(index);
}

/// <summary>
/// The fellable trees of a terrain, on its object with a scene network view. When created it
/// copies the terrain's tree instances and makes, through the <see cref="m_TreeCreators"/>, one
/// local tree object per instance (<see cref="m_Trees"/>[i] belongs to instance i; empty where
/// no creator serves the prototype). A tree felled here hides its instance (width and height
/// scale 0), falls over and is gone, and "DestroyRPC"(i) goes to everybody else, buffered; a
/// receiver does the same without sending anything. The removals outlive the feller through
/// a <see cref="RemovalLedger"/>. When the manager goes (the map is left, the game quits) the
/// terrain's instances are put back, so a new room has every tree again.
/// </summary>
public sealed class TreeManager : NetworkBehaviour, IInRoomCallbacks
{
    public const string NoTemplateLog = "[TreeCreator] - This tree creator has no tree prefab assigned! | Prototype Index: ";

    public List<TreeCreator> m_TreeCreators = new();
    public Terrain? m_Terrain;
    public List<GameObject?> m_Trees = new();
    public TreeInstance[] m_InitialTrees = [];
    /// <summary>Builds the falling tree shown when instance i is felled; none shows nothing.</summary>
    public Func<TreeInstance, Vector3, GameObject?>? m_FallingTree;

    readonly RemovalLedger _felled = new();
    bool _restored;

    public RemovalLedger Felled => _felled;

    protected override void Awake()
    {
        m_Terrain = GetComponent<Terrain>();
        if (m_Terrain?.TerrainData is not { } data)
        {
            Log.LogError("The tree manager on '{Object}' has no terrain", GameObject.Name);
            return;
        }
        m_InitialTrees = data.TreeInstances;
        m_Trees = new List<GameObject?>(m_InitialTrees.Length);
        for (int i = 0; i < m_InitialTrees.Length; i++)
        {
            var instance = m_InitialTrees[i];
            var creator = GetTreeCreator(instance.PrototypeIndex);
            m_Trees.Add(creator?.CreateTree(this, m_Terrain, instance, i));
        }
        Context.App.QuitRequested += RestoreTerrain;
    }

    protected override void OnDestroy()
    {
        Context.App.QuitRequested -= RestoreTerrain;
        RestoreTerrain();
    }

    public TreeCreator? GetTreeCreator(int prototypeIndex) => m_TreeCreators.FirstOrDefault(c => c.m_PrototypeIndex == prototypeIndex);

    internal void LogNoTemplate(int prototypeIndex) => Log.LogError(NoTemplateLog + prototypeIndex);

    /// <summary>Puts the terrain's tree instances back as they were when the manager was created.</summary>
    public void RestoreTerrain()
    {
        if (_restored || m_Terrain?.TerrainData is not { } data) return;
        _restored = true;
        data.TreeInstances = m_InitialTrees;
    }

    /// <summary>True when instance <paramref name="index"/> was felled in this room.</summary>
    public bool IsFelled(int index) => _felled.Contains(index);

    /// <summary>The tree of instance <paramref name="index"/> was felled here: hide it, let it fall, tell everybody (buffered).</summary>
    internal void Fell(int index)
    {
        if (!RemoveTree(index, fromRemote: false)) return;
        if (View is { } view && Net is { InRoom: true } net)
        {
            view.RPC(nameof(DestroyRPC), RpcTarget.OthersBuffered, index);
            _felled.Record(index, net.LocalPlayer.ActorNumber);
        }
        else _felled.Record(index, 0);
    }

    [RemoteCall]
    void DestroyRPC(int index, RpcInfo info)
    {
        if (m_Terrain?.TerrainData is not { } data || index < 0 || index >= data.TreeInstanceCount) return;
        RemoveTree(index, fromRemote: true);
        _felled.Record(index, info.SenderActor);
    }

    /// <summary>Hides instance <paramref name="index"/> and shows it falling; false when it was already gone.</summary>
    bool RemoveTree(int index, bool fromRemote)
    {
        if (m_Terrain?.TerrainData is not { } data || index < 0 || index >= data.TreeInstanceCount) return false;
        if (fromRemote && index < m_Trees.Count && m_Trees[index] is { } tree && IsAlive(tree))
            tree.GetComponent<MineableObject>()?.DestroyObjectRPC();
        var instance = data.GetTreeInstance(index);
        if (instance.WidthScale == 0f && instance.HeightScale == 0f) return false;
        var at = data.TreeWorldPosition(instance, m_Terrain.Transform.Position);
        instance.WidthScale = 0f;
        instance.HeightScale = 0f;
        data.SetTreeInstance(index, instance);
        m_FallingTree?.Invoke(m_InitialTrees.Length > index ? m_InitialTrees[index] : instance, at);
        return true;
    }

    // The removals of a player who left are sent again by the master client.
    public void OnPlayerLeftRoom(NetPlayer player) => KeepOrphans();
    public void OnMasterClientSwitched(NetPlayer newMaster) => KeepOrphans();

    // Only a client that has a network layer hears about the room.
    NetClient? Net => NetClient.TryFor(Context, out var client) ? client : null;

    protected override void OnEnable() => Net?.AddCallbackTarget(this);
    protected override void OnDisable() => Net?.RemoveCallbackTarget(this);

    void KeepOrphans()
    {
        if (Net is not { InRoom: true, IsMasterClient: true } net || View is not { } view) return;
        var room = net.CurrentRoom!;
        int me = net.LocalPlayer.ActorNumber;
        foreach (int index in _felled.Orphaned(actor => room.GetPlayer(actor) is not null))
        {
            view.RPC(nameof(DestroyRPC), RpcTarget.OthersBuffered, index);
            _felled.Record(index, me);
        }
    }
}

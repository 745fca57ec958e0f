using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.World.Stations;

/// <summary>A rule that may put a stack into one slot of a new storage box.</summary>
public sealed class ItemGenerationRule
{
    /// <summary>Name of the item in the catalog.</summary>
    public string ItemName = "";
    public int MinAmount = 1;
    public int MaxAmount = 1;
    /// <summary>Chance, 0 to 1, that the rule gives anything.</summary>
    public float Chance = 1f;

    /// <summary>The stack this rule gives, or null.</summary>
    public ItemStack? Generate(ItemCatalog? catalog, EngineRandom random)
    {
        if (catalog?.FindByName(ItemName) is not { } def) return null;
        if (Chance < 1f && random.Value >= Chance) return null;
        int lo = Math.Max(1, MinAmount), hi = Math.Max(lo, MaxAmount);
        return new ItemStack(def, lo == hi ? lo : random.Range(lo, hi + 1));
    }
}

/// <summary>
/// The storage box: a fixed number of slots that all players share (wire slots 0 to
/// capacity-1). A box with a cover is opened by one player at a time (its in-use flag travels
/// as "OpenRPC"), and its lid swings up on every client while it is open; a box without a
/// cover can be opened by any number of players at once. The initial-item rules fill a new
/// box on the client that owns it, and the others receive its contents when they ask.
/// </summary>
public sealed class LootObject : SharedContainer, IStorageBox
{
    public const string OpenCall = "OpenRPC";
    public const string UsedMessage = "Storage Box is used by another player!";

    public List<ItemHolder> ItemHolders { get; } = new();
    public int m_Capacity = 8;
    public ItemGenerationRule[] m_InitialItems = [];
    public Transform? m_Cover;
    public float m_OpenSpeed = 6f;
    public float m_ClosedRotation = 0f;
    public float m_OpenRotation = 60f;
    public float m_CurrentRotation = 0f;
    public bool m_SaveItems;
    public bool m_Open;
    /// <summary>Played at the box when its lid opens and closes; none when not set.</summary>
    public AudioClip? m_OpenSound, m_CloseSound;
    public float m_SoundVolume = 0.6f;

    public override string InteractableName => "Storage Box";
    public override bool InUse { get => m_Open; protected set => m_Open = value; }
    protected override string InUseMessage => UsedMessage;
    protected override string InUseCall => OpenCall;
    protected override bool HasInUseFlag => m_Cover is not null;

    protected override void Awake()
    {
        base.Awake();
        for (int i = 0; i < m_Capacity; i++) ItemHolders.Add(CreateHolder(i));
    }

    protected override void Start()
    {
        // a box fills itself only where it is owned; everyone else asks the owner
        if (View is null || View.IsMine)
        {
            var catalog = Catalog();
            for (int i = 0; i < Math.Min(ItemHolders.Count, m_InitialItems.Length); i++)
                if (m_InitialItems[i]?.Generate(catalog, Random) is { } stack) ItemHolders[i].SetItem(stack);
        }
        base.Start();
    }

    public override void OnInteract(PlayerEventHandler player)
    {
        if (!Enabled)
        {
            MessageFeed.PushMessage(UsedMessage);
            return;
        }
        base.OnInteract(player);
    }

    protected override bool CanOpenNow(InventoryController inventory)
    {
        if (inventory.IsClosed) return true;
        MessageFeed.PushMessage(UsedMessage);
        return false;
    }

    protected override bool TryOpenWindow(InventoryController inventory) => inventory.OpenLootContainer.Try(this);

    protected override void OnOpenRefused() => MessageFeed.PushMessage(UsedMessage);

    protected override void SendInUse(bool used, NetPlayer? to = null)
    {
        if (View is not { } view) return;
        if (to is null) view.RPC(nameof(OpenRPC), RpcTarget.Others, used);
        else view.RpcTo(to, nameof(OpenRPC), used);
    }

    [RemoteCall]
    void OpenRPC(bool open, RpcInfo info)
    {
        if (m_Cover is null) return;
        ReceiveInUse(open, info);
    }

    protected override void OnInUseChanged(bool inUse, bool byThisClient)
    {
        if (m_Cover is null || !GameObject.ActiveInHierarchy) return;
        StopAllRoutines();
        StartRoutine(C_MoveLid(inUse));
        var clip = inUse ? m_OpenSound : m_CloseSound;
        if (clip is not null) GameAudio.PlayClipAtPoint(clip, Transform.Position, m_SoundVolume);
    }

    IEnumerator C_MoveLid(bool open)
    {
        float target = open ? m_OpenRotation : m_ClosedRotation;
        while (MathF.Abs(target - m_CurrentRotation) > 0.1f)
        {
            float t = Math.Clamp(Time.DeltaTime * m_OpenSpeed, 0f, 1f);
            m_CurrentRotation += (target - m_CurrentRotation) * t;
            if (m_Cover is not null && IsAlive(m_Cover)) m_Cover.LocalRotation = Quat.Euler(m_CurrentRotation, 0f, 0f);
            yield return null;
        }
    }

    public override void SaveItems()
    {
        if (!m_SaveItems) return;
        base.SaveItems();
    }

    /// <summary>Fills the slots from the world save through the remote set (nothing is sent); ids not in the catalog leave a slot as it is.</summary>
    public void SetLootItems(int[] ids, int[] amounts, int[] durabilities)
    {
        ArgumentNullException.ThrowIfNull(ids);
        ArgumentNullException.ThrowIfNull(amounts);
        ArgumentNullException.ThrowIfNull(durabilities);
        if (GameObject.ActiveInHierarchy) StartRoutine(C_SetLootItems(ids, amounts, durabilities));
    }

    IEnumerator C_SetLootItems(int[] ids, int[] amounts, int[] durabilities)
    {
        while (ItemHolders.Count < m_Capacity) yield return null;
        int n = Math.Min(ItemHolders.Count, Math.Min(ids.Length, Math.Min(amounts.Length, durabilities.Length)));
        if (n < ItemHolders.Count) Log.LogWarning("'{Station}' was loaded with {Count} entries for {Slots} slots.", GameObject.Name, n, ItemHolders.Count);
        for (int i = 0; i < n; i++)
            if (BuildStack(ids[i], amounts[i], durabilities[i]) is { } stack) ItemHolders[i].SetItemRPC(stack);
    }
}

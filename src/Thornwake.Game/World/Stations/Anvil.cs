using System.Collections;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.World.Stations;

/// <summary>What the repair of the anvil's input is computed from: the item's recipe and the stack's own durability.</summary>
public sealed class ItemToRepair
{
    public Recipe? Recipe { get; set; }
    public ItemPropertyValue? DurabilityProperty { get; set; }
}

/// <summary>Materials one repair costs of one recipe entry.</summary>
public struct RequiredItem
{
    public string Name;
    public int Needs;
    public int Has;

    public RequiredItem(string name, int needs, int has)
    {
        Name = name;
        Needs = needs;
        Has = has;
    }

    public readonly bool HasEnough() => Has >= Needs;

    public override readonly string ToString() => $"{Name} {Has}/{Needs}";
}

/// <summary>
/// Repairs worn items. A craftable item whose "Durability" is below its maximum, put into the
/// input slot (wire slot 0), can be repaired for a share of its recipe's materials scaled by
/// its wear, in a share of the recipe's duration. The master client runs the repair, sending
/// its progress with "ProgressRPC"; a player on another client asks it with "RepairRPC" and
/// pays from their own inventory when "RepairFinishedRPC" arrives. The repaired item goes to
/// the result slot (wire slot 1). A repair that was stopped costs nothing; the master takes
/// one request at a time, only from the player who has the anvil open.
/// </summary>
public sealed class Anvil : SharedContainer, IAnvil
{
    public const string RepairCall = "RepairRPC";
    public const string RepairFinishedCall = "RepairFinishedRPC";
    public const string ProgressCall = "ProgressRPC";
    public const string PlaceItemText = "<size=10><i>Place an item here...</i></size>";
    public const string NotWornText = "<size=10><i>This item doesn't require repairing...</i></size>";
    public const string RequiresText = "Requires: \n";
    public const string RequirementLine = "<color={0}>{1} x {2}</color> \n";

    public readonly PlayerActivity Repairing = new();
    public readonly ObservedValue<float> RepairProgress = new(0f);
    public readonly ObservedValue<bool> InputItemReadyForRepair = new(false);
    public readonly GameSignal RepairFinished = new();
    public ItemHolder InputHolder { get; private set; } = null!;
    public ItemHolder ResultHolder { get; private set; } = null!;
    public ItemToRepair InputItem { get; private set; } = null!;
    public RequiredItem[]? RequiredItems { get; private set; }

    public float m_RequirementRatio = 0.6f;
    public AudioSource? m_AudioSource;
    public SoundPlayer? m_RepairAudio;
    public float m_UpdateInterval = 0.1f;
    public SlotContainer? m_Inventory;
    public bool m_Used;
    /// <summary>Master client only: the player whose "RepairRPC" is being served.</summary>
    public NetPlayer? Repairer;

    Routine? _repair;
    ItemStack? _repairedStack;
    // on a client that asked the master: what it pays when the repair is reported done
    RequiredItem[]? _asked;

    public override string InteractableName => "Anvil";
    public override bool InUse { get => m_Used; protected set => m_Used = value; }
    protected override string InUseMessage => "Anvil is used by another player!";
    protected override string InUseCall => "UsedRPC";

    protected override void Awake()
    {
        base.Awake();
        InputItem = new ItemToRepair();
        InputHolder = CreateHolder(0, OnInputChanged);
        ResultHolder = CreateHolder(1);
        Repairing.AddStartTryer(TryStartRepair);
        Repairing.AddStopListener(OnRepairStopped);
        RepairFinished.AddListener(OnRepairFinished);
    }

    protected override void Start()
    {
        base.Start();
        BindInventory();
    }

    protected override void OnDestroy()
    {
        if (m_Inventory is not null && !m_Inventory.IsDestroyed) m_Inventory.SlotRefreshed.RemoveListener(OnInventoryRefreshed);
        base.OnDestroy();
    }

    void BindInventory()
    {
        if (m_Inventory is not null) return;
        m_Inventory = InventoryController.Instance?.FindCollection(InventoryController.InventoryCollectionName)
                      ?? ContainerRegistry.Instance.Find(InventoryController.InventoryCollectionName);
        m_Inventory?.SlotRefreshed.AddListener(OnInventoryRefreshed);
    }

    protected override bool TryOpenWindow(InventoryController inventory) => inventory.OpenAnvil.Try(this);

    protected override void SendInUse(bool used, NetPlayer? to = null)
    {
        if (View is not { } view) return;
        if (to is null) view.RPC(nameof(UsedRPC), RpcTarget.Others, used);
        else view.RpcTo(to, nameof(UsedRPC), used);
    }

    [RemoteCall]
    void UsedRPC(bool used, RpcInfo info) => ReceiveInUse(used, info);

    protected override void OnRemoteSet(int slot, int itemId)
    {
        // every client keeps its readiness true to the contents; on the master an emptied input stops the repair
        if (slot == 0) EvaluateInput();
    }

    void OnInputChanged(ItemHolder holder)
    {
        SendChange(holder);
        EvaluateInput();
    }

    // ---- input evaluation and materials ----

    /// <summary>Whether the input holds a repairable item, and what the repair costs.</summary>
    public void EvaluateInput()
    {
        var stack = InputHolder.CurrentItem;
        if (Repairing.Active && !ReferenceEquals(stack, _repairedStack)) Repairing.ForceStop();
        if (stack?.DurabilityProperty is { } durability && stack.Definition.IsCraftable && stack.Definition.Recipe is { } recipe
            && durability.Float.Current / durability.Float.Default != 1f)
        {
            InputItem.Recipe = recipe;
            InputItem.DurabilityProperty = durability;
            ComputeRequiredItems();
            InputItemReadyForRepair.SetAndForceUpdate(true);
            return;
        }
        InputItemReadyForRepair.SetAndForceUpdate(false);
        Repairing.ForceStop();
    }

    /// <summary>Units of one recipe entry a repair costs at durability ratio <paramref name="ratio"/>: always at least one.</summary>
    public static int Needs(float requirementRatio, float ratio, int amount)
        => (int)MathF.Round(requirementRatio * ((1f - ratio) * amount), MidpointRounding.ToEven) + 1;

    void ComputeRequiredItems()
    {
        if (InputItem.Recipe is not { } recipe || InputItem.DurabilityProperty is not { } d) return;
        BindInventory();
        float ratio = d.Float.Current / d.Float.Default;
        var items = new RequiredItem[recipe.Ingredients.Count];
        for (int i = 0; i < items.Length; i++)
        {
            var entry = recipe.Ingredients[i];
            items[i] = new RequiredItem(entry.ItemName, Needs(m_RequirementRatio, ratio, entry.Amount), m_Inventory?.GetItemCount(entry.ItemName) ?? 0);
        }
        RequiredItems = items;
    }

    /// <summary>Whether the inventory holds every material; stops a running repair when not.</summary>
    public bool HasMaterials()
    {
        if (RequiredItems is not { } items) return false;
        BindInventory();
        for (int i = 0; i < items.Length; i++) items[i].Has = m_Inventory?.GetItemCount(items[i].Name) ?? 0;
        foreach (var item in items)
        {
            if (item.HasEnough()) continue;
            Repairing.ForceStop();
            return false;
        }
        return true;
    }

    void OnInventoryRefreshed(ItemSlot _)
    {
        if (InputItemReadyForRepair.Get())
        {
            ComputeRequiredItems();
            InputItemReadyForRepair.SetAndForceUpdate(true);
        }
        // a repair for another player is paid from that player's inventory, not this one's
        if (Repairing.Active && Repairer is null && InputItemReadyForRepair.Get()) HasMaterials();
    }

    // ---- the repair ----

    bool TryStartRepair()
    {
        if (!InputItemReadyForRepair.Get()) return false;
        if (IsMaster && Repairer is not null)
        {
            StartRepairRoutine();
            return true;
        }
        if (!HasMaterials()) return false;
        if (IsMaster)
        {
            StartRepairRoutine();
            return true;
        }
        _asked = (RequiredItem[])RequiredItems!.Clone();
        _repairedStack = InputHolder.CurrentItem;
        View!.RPC(RepairCall, RpcTarget.MasterClient);
        return true;
    }

    void StartRepairRoutine()
    {
        _repairedStack = InputHolder.CurrentItem;
        if (GameObject.ActiveInHierarchy) _repair = StartRoutine(C_Repair());
    }

    IEnumerator C_Repair()
    {
        var durability = InputItem.DurabilityProperty!;
        float required = (1f - durability.Float.Current / durability.Float.Default) * (InputItem.Recipe?.Duration ?? 0);
        float elapsed = 0f;
        var wait = new WaitForSeconds(m_UpdateInterval);
        while (elapsed < required)
        {
            yield return wait;
            if (RulesWait) continue;
            elapsed += 0.1f;
            float progress = elapsed / required;
            RepairProgress.Set(progress);
            SendProgress(progress);
        }
        _repair = null;
        RepairProgress.Set(0f);
        SendProgress(0f);
        RepairFinished.Send();
        durability.SetCurrent(durability.Float.Default, notify: true);
    }

    void SendProgress(float progress)
    {
        if (InRoom) View?.RPC(ProgressCall, RpcTarget.Others, progress);
    }

    /// <summary>Master client: the repair is done; the item moves to the result, and the right player pays.</summary>
    void OnRepairFinished()
    {
        if (!IsMaster) return;
        var asker = Repairer;
        Repairer = null;
        var cost = RequiredItems;
        var stack = InputHolder.CurrentItem;
        _repairedStack = null;
        InputHolder.SetItem(null);
        ResultHolder.SetItem(stack);
        if (asker is not null)
        {
            if (InRoom && !asker.IsLocal) View?.RpcTo(asker, RepairFinishedCall);
            return;
        }
        Pay(cost);
        Repairing.ForceStop();
    }

    /// <summary>Master client: a repair ends before its time (input taken out, materials gone); nobody pays.</summary>
    void OnRepairStopped()
    {
        if (!IsMaster) return;
        if (_repair is not null)
        {
            StopRoutine(_repair);
            _repair = null;
            RepairProgress.Set(0f);
            SendProgress(0f);
        }
        Repairer = null;
        _repairedStack = null;
    }

    void Pay(RequiredItem[]? cost)
    {
        if (cost is null) return;
        BindInventory();
        foreach (var item in cost) m_Inventory?.RemoveItems(item.Name, item.Needs);
    }

    /// <summary>On the master client: the player who has the anvil open asks for a repair.</summary>
    [RemoteCall]
    void RepairRPC(RpcInfo info)
    {
        if (!IsMaster || info.Sender is not { } asker) return;
        if (Repairing.Active)
        {
            Log.LogWarning("'{Station}' refused a repair for player {Actor}: a repair is running.", GameObject.Name, info.SenderActor);
            return;
        }
        if (UserActor != 0 && UserActor != info.SenderActor)
        {
            Log.LogWarning("'{Station}' refused a repair for player {Actor}, who does not have it open.", GameObject.Name, info.SenderActor);
            return;
        }
        Repairer = asker;
        if (!Repairing.TryStart()) Repairer = null;
    }

    /// <summary>On the player who asked: the master finished the repair; the materials are paid now.</summary>
    [RemoteCall]
    void RepairFinishedRPC(RpcInfo info)
    {
        if (!IsFromMaster(info) || _asked is not { } cost) return;
        _asked = null;
        _repairedStack = null;
        Pay(cost);
        Repairing.ForceStop();
    }

    [RemoteCall]
    void ProgressRPC(float progress, RpcInfo info)
    {
        if (!IsFromMaster(info) || !float.IsFinite(progress)) return;
        RepairProgress.Set(progress);
    }

    /// <summary>The requirements text of the anvil's window; <paramref name="enough"/> and <paramref name="missing"/> are hex colours.</summary>
    public string RequirementsText(string enough, string missing)
    {
        if (!InputHolder.HasItem) return PlaceItemText;
        if (!InputItemReadyForRepair.Get() || RequiredItems is not { } items) return NotWornText;
        var sb = new StringBuilder(RequiresText);
        foreach (var item in items)
            sb.AppendFormat(CultureInfo.InvariantCulture, RequirementLine, item.HasEnough() ? enough : missing, item.Name, item.Needs);
        return sb.ToString();
    }

    // ---- loading ----

    /// <summary>Fills the input and result from the world save with the definitions' values (ordinary sets).</summary>
    public void SetItems(int inputId, int inputAmount, int resultId, int resultAmount)
    {
        if (GameObject.ActiveInHierarchy) StartRoutine(C_SetItems(inputId, inputAmount, resultId, resultAmount));
    }

    IEnumerator C_SetItems(int inputId, int inputAmount, int resultId, int resultAmount)
    {
        while (InputHolder is null || ResultHolder is null) yield return null;
        var catalog = Catalog();
        if (catalog?.FindById(inputId) is { } input) InputHolder.SetItem(new ItemStack(input, inputAmount));
        if (catalog?.FindById(resultId) is { } result) ResultHolder.SetItem(new ItemStack(result, resultAmount));
    }
}

using System.Collections;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Game.Room;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.World.Stations;

/// <summary>
/// A campfire or furnace: a fuel slot, an input slot and a row of result slots. While the
/// fuel has "Fuel Time" and the input has "Burn Time" and "Burn Result", the master client
/// burns: every 0.1 s it takes 0.1 s off the input unit and the fuel unit, reports the
/// progress of the input unit with "ProgressRPC", and each finished unit adds one unit of the
/// "Burn Result" item to the first result slot that can take it. Burning starts and stops
/// with "BurnRPC"; every client shows the flames, smoke, light and sound and switches the
/// damage area while it burns. Result slots are wire slots 0 to N-1, the fuel slot N and the
/// input slot N+1. Burning never destroys a result: it stops, keeping the input, when no
/// result slot has room, and starts again once one has.
/// </summary>
public sealed class SmeltingStation : SharedContainer, ISmeltingStation
{
    public const string BurnCall = "BurnRPC";
    public const string ProgressCall = "ProgressRPC";
    public const string NoResultWarning = "The item has burned but no result was given, make sure the item has the 'Burn Result' property, so we know what to add as a result of burning / smelting.";
    /// <summary>Seconds the fire sound takes to fade in or out.</summary>
    public const float FadeSeconds = 3f;

    /// <summary>Whether the station burns; drives the effects.</summary>
    public readonly ObservedValue<bool> IsBurning = new(false);
    /// <summary>Progress of the current input unit, 0 to 1.</summary>
    public readonly ObservedValue<float> Progress = new(0f);
    public ItemHolder FuelSlot { get; private set; } = null!;
    public ItemHolder InputSlot { get; private set; } = null!;
    public List<ItemHolder> LootSlots { get; } = new();

    public SmeltingStationType m_Type = SmeltingStationType.Campfire;
    public int m_LootContainerSize = 6;
    /// <summary>The flames (the emitters under it play and stop together); its object is shown while burning.</summary>
    public GameObject? m_Fire;
    public AudioSource? m_FireSource;
    public FireLight? m_FireLight;
    public float m_FireVolume = 0.6f;
    public DamageArea? m_DamageArea;
    public float m_UpdateInterval = 0.1f;
    public bool m_Used;

    Routine? m_BurningHandler;
    ItemPropertyValue? m_BurnTimeProperty;
    ItemPropertyValue? m_FuelTimeProperty;
    string m_ItemResult = "";
    bool _masterAtStart;

    public SmeltingStationType Type => m_Type;
    public override string InteractableName => m_Type == SmeltingStationType.Furnace ? "Furnace" : "Campfire";
    public override bool InUse { get => m_Used; protected set => m_Used = value; }
    protected override string InUseMessage => m_Type == SmeltingStationType.Furnace ? "Furnace is used by another player!" : "Campfire is used by another player!";
    protected override string InUseCall => "UsedRPC";

    /// <summary>Seconds left of the input unit and of the fuel unit being burned (master client, while burning).</summary>
    public float? BurnTimeLeft => m_BurnTimeProperty?.Float.Current;
    public float? FuelTimeLeft => m_FuelTimeProperty?.Float.Current;

    protected override void Awake()
    {
        base.Awake();
        int n = Math.Max(0, m_LootContainerSize);
        _masterAtStart = IsMaster;
        for (int i = 0; i < n; i++) LootSlots.Add(CreateHolder(i, OnLootChanged));
        FuelSlot = CreateHolder(n, OnFuelOrInputChanged);
        InputSlot = CreateHolder(n + 1, OnFuelOrInputChanged);
        IsBurning.AddChangeListener(ApplyEffects);
        IsBurning.SetAndForceUpdate(false);
    }

    void OnFuelOrInputChanged(ItemHolder holder)
    {
        SendChange(holder);
        if (_masterAtStart && IsMaster) CheckFuel();
    }

    void OnLootChanged(ItemHolder holder)
    {
        SendChange(holder);
        // a result slot that gets room lets a station that had to stop go on
        if (IsMaster && !IsBurning.Get()) CheckFuel();
    }

    protected override bool TryOpenWindow(InventoryController inventory) => m_Type switch
    {
        SmeltingStationType.Campfire => inventory.OpenCampfire.Try(this),
        SmeltingStationType.Furnace => inventory.OpenFurnace.Try(this),
        _ => false,
    };

    public override void OnInteract(PlayerEventHandler player)
    {
        if (m_Type is not (SmeltingStationType.Campfire or SmeltingStationType.Furnace)) return;
        base.OnInteract(player);
    }

    protected override void AnswerExtras(NetPlayer asker) => View!.RpcTo(asker, BurnCall, IsBurning.Get());

    protected override void OnRemoteSet(int slot, int itemId)
    {
        if (!IsMaster) return;
        if (slot >= LootSlots.Count || !IsBurning.Get()) CheckFuel();
    }

    protected override void SendInUse(bool used, NetPlayer? to = null)
    {
        if (View is not { } view) return;
        if (to is null) view.RPC(nameof(UsedRPC), RpcTarget.Others, used);
        else view.RpcTo(to, nameof(UsedRPC), used);
    }

    [RemoteCall]
    void UsedRPC(bool used, RpcInfo info) => ReceiveInUse(used, info);

    [RemoteCall]
    void BurnRPC(bool burn, RpcInfo info)
    {
        if (!IsFromMaster(info) && !IsFromOwner(info)) return;
        if (IsBurning.Get() && !burn) StopBurning();
        else IsBurning.Set(burn);
    }

    [RemoteCall]
    void ProgressRPC(float progress, RpcInfo info)
    {
        if (!IsFromMaster(info) || !float.IsFinite(progress)) return;
        Progress.Set(progress);
    }

    // ---- the master's work ----

    /// <summary>The result item of the input stack, when the catalog has it.</summary>
    ItemDefinition? ResultOf(string name) => (GameController.ItemDatabase ?? Catalog())?.FindByName(name);

    bool HasRoomFor(ItemDefinition result)
    {
        foreach (var slot in LootSlots)
            if (slot.CurrentItem is not { } s || (s.Id == result.Id && s.Count < s.StackSize)) return true;
        return false;
    }

    bool CanBurn()
    {
        if (FuelSlot.CurrentItem is not { } fuel || InputSlot.CurrentItem is not { } input) return false;
        if (fuel.FindProperty(ItemPropertyNames.FuelTime) is not { IsFloat: true }) return false;
        if (input.FindProperty(ItemPropertyNames.BurnTime) is not { IsFloat: true }) return false;
        if (input.FindProperty(ItemPropertyNames.BurnResult) is not { Type: ItemPropertyType.String } result) return false;
        // a result with nowhere to go waits rather than burning away
        return ResultOf(result.String) is not { } def || HasRoomFor(def);
    }

    /// <summary>Starts or stops burning as the fuel, the input and the room for results allow (master client).</summary>
    public void CheckFuel()
    {
        if (!IsMaster) return;
        bool can = CanBurn();
        bool burning = IsBurning.Get();
        if (can && !burning)
        {
            m_FuelTimeProperty = FuelSlot.CurrentItem!.FindProperty(ItemPropertyNames.FuelTime);
            m_BurnTimeProperty = InputSlot.CurrentItem!.FindProperty(ItemPropertyNames.BurnTime);
            m_ItemResult = InputSlot.CurrentItem!.FindProperty(ItemPropertyNames.BurnResult)!.String;
            IsBurning.Set(true);
            if (GameObject.ActiveInHierarchy) m_BurningHandler = StartRoutine(C_Burn());
            SendBurn(true);
        }
        else if (!can && burning) EndBurning();
    }

    void SendBurn(bool burn)
    {
        if (InRoom) View?.RPC(BurnCall, RpcTarget.Others, burn);
    }

    void EndBurning()
    {
        if (!IsBurning.Get()) return;
        StopBurning();
        SendBurn(false);
    }

    void StopBurning()
    {
        m_BurnTimeProperty = null;
        m_FuelTimeProperty = null;
        m_ItemResult = "";
        IsBurning.Set(false);
        if (m_BurningHandler is not null)
        {
            StopRoutine(m_BurningHandler);
            m_BurningHandler = null;
        }
    }

    IEnumerator C_Burn()
    {
        var wait = new WaitForSeconds(m_UpdateInterval);
        yield return wait;
        while (IsBurning.Get())
        {
            if (RulesWait) { yield return wait; continue; }
            if (!FuelSlot.HasItem || !InputSlot.HasItem || m_BurnTimeProperty is not { } burn || m_FuelTimeProperty is not { } fuel)
            {
                EndBurning();
                yield break;
            }
            burn.SetCurrent(burn.Float.Current - 0.1f, notify: false);
            float progress = burn.Float.Default > 0f ? 1f - burn.Float.Current / burn.Float.Default : 1f;
            Progress.Set(progress);
            if (InRoom) View?.RPC(ProgressCall, RpcTarget.Others, progress);

            if (burn.Float.Current <= 0f)
            {
                if (ResultOf(m_ItemResult) is { } result)
                {
                    if (!HasRoomFor(result))
                    {
                        // the finished unit stays in the input until a result slot has room
                        EndBurning();
                        yield break;
                    }
                    AddResult(result);
                }
                else Log.LogWarning(NoResultWarning);

                var input = InputSlot.CurrentItem;
                if (input is null || input.Count <= 1)
                {
                    InputSlot.SetItem(null);
                    EndBurning();
                    yield break;
                }
                burn.SetCurrent(burn.Float.Default, notify: false);
                input.Count--;
                if (!IsBurning.Get()) yield break;
            }

            fuel.SetCurrent(fuel.Float.Current - 0.1f, notify: false);
            if (fuel.Float.Current <= 0f)
            {
                var stack = FuelSlot.CurrentItem;
                if (stack is null || stack.Count <= 1)
                {
                    FuelSlot.SetItem(null);
                    EndBurning();
                    yield break;
                }
                fuel.SetCurrent(fuel.Float.Default, notify: false);
                stack.Count--;
                if (!IsBurning.Get()) yield break;
            }
            yield return wait;
        }
    }

    void AddResult(ItemDefinition result)
    {
        foreach (var slot in LootSlots)
        {
            if (slot.CurrentItem is { } s && (s.Id != result.Id || s.Count >= s.StackSize)) continue;
            slot.TryAddItem(result, 1, out _);
            return;
        }
    }

    // ---- effects ----

    void ApplyEffects(bool burning)
    {
        if (m_Fire is not null && IsAlive(m_Fire))
        {
            if (burning && !m_Fire.ActiveSelf) m_Fire.SetActive(true);
            foreach (var e in m_Fire.GetComponentsInChildren<ParticleEmitter>(true))
            {
                if (burning) e.Play(false);
                else e.Stop(false);
            }
            if (!burning && m_Fire.ActiveSelf) m_Fire.SetActive(false);
        }
        if (m_FireSource is not null && IsAlive(m_FireSource))
        {
            if (burning && !m_FireSource.IsPlaying) m_FireSource.Play();
            m_FireSource.FadeTo(burning ? m_FireVolume : 0f, FadeSeconds);
        }
        if (m_DamageArea is not null && IsAlive(m_DamageArea) && m_DamageArea.GameObject.ActiveSelf != burning)
            m_DamageArea.GameObject.SetActive(burning);
        if (!burning) Progress.Set(0f);
        if (m_FireLight is not null && IsAlive(m_FireLight)) m_FireLight.Toggle(burning);
    }

    // ---- loading ----

    /// <summary>Fills the fuel and input slots from the world save (ordinary sets: sent, and burning follows on the master).</summary>
    public void SetItems(int fuelId, int fuelAmount, int inputId, int inputAmount)
    {
        if (GameObject.ActiveInHierarchy) StartRoutine(C_SetItems(fuelId, fuelAmount, inputId, inputAmount));
    }

    IEnumerator C_SetItems(int fuelId, int fuelAmount, int inputId, int inputAmount)
    {
        while (FuelSlot is null || InputSlot is null) yield return null;
        var catalog = Catalog();
        if (catalog?.FindById(fuelId) is { } fuel) FuelSlot.SetItem(new ItemStack(fuel, fuelAmount));
        if (catalog?.FindById(inputId) is { } input) InputSlot.SetItem(new ItemStack(input, inputAmount));
    }

    /// <summary>Fills the result slots from the world save through the remote set (nothing is sent).</summary>
    public void SetLootItems(int[] ids, int[] amounts, int[] durabilities)
    {
        ArgumentNullException.ThrowIfNull(ids);
        ArgumentNullException.ThrowIfNull(amounts);
        ArgumentNullException.ThrowIfNull(durabilities);
        if (GameObject.ActiveInHierarchy) StartRoutine(C_SetLootItems(ids, amounts, durabilities));
    }

    IEnumerator C_SetLootItems(int[] ids, int[] amounts, int[] durabilities)
    {
        while (LootSlots.Count < m_LootContainerSize) yield return null;
        int n = Math.Min(LootSlots.Count, Math.Min(ids.Length, Math.Min(amounts.Length, durabilities.Length)));
        if (n < LootSlots.Count) Log.LogWarning("'{Station}' was loaded with {Count} result entries for {Slots} slots.", GameObject.Name, n, LootSlots.Count);
        for (int i = 0; i < n; i++)
            if (BuildStack(ids[i], amounts[i], durabilities[i]) is { } stack) LootSlots[i].SetItemRPC(stack);
    }
}

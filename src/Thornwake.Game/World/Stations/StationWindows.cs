using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Toolkit;
using Thornwake.Toolkit.UI;

namespace Thornwake.Game.World.Stations;

/// <summary>
/// The station windows of the inventory: the campfire's, the furnace's, the anvil's and the
/// storage box's. Each answers its station's open attempt (only from a closed inventory),
/// shows the station's holders beside the inventory in <see cref="Panel"/> and follows the
/// station's progress, burning state and repair requirements there; when the inventory
/// closes it lets go of the station and has its contents stored. E closes the window again.
/// Without a panel (headless tests) the windows still open and close.
/// </summary>
public sealed class StationWindows : Component
{
    public InventoryController? Inventory;
    public StationPanel? Panel;
    /// <summary>Colours of a requirement the inventory has enough of, and of one it lacks.</summary>
    public string m_EnoughColor = "#57D957";
    public string m_MissingColor = "#FF4040";

    StationWindow<ISmeltingStation>? _campfire, _furnace;
    StationWindow<IAnvil>? _anvil;
    StationWindow<IStorageBox>? _storage;
    object? _open;
    int _openedFrame = -1;

    /// <summary>The station whose window is open, or null.</summary>
    public object? OpenStation => _open;

    protected override void Start()
    {
        Inventory ??= InventoryController.Instance;
        if (Inventory is null || Inventory.IsDisabled) return;
        _campfire = new StationWindow<ISmeltingStation>(Inventory, Inventory.OpenCampfire, s => s.Type == SmeltingStationType.Campfire ? InventoryMode.Campfire : InventoryMode.Closed);
        _furnace = new StationWindow<ISmeltingStation>(Inventory, Inventory.OpenFurnace, s => s.Type == SmeltingStationType.Furnace ? InventoryMode.Furnace : InventoryMode.Closed);
        _anvil = new StationWindow<IAnvil>(Inventory, Inventory.OpenAnvil, _ => InventoryMode.Anvil);
        _storage = new StationWindow<IStorageBox>(Inventory, Inventory.OpenLootContainer, _ => InventoryMode.Loot);
        foreach (var w in new[] { _campfire, _furnace })
        {
            w.Opened.AddListener(OpenSmelting);
            w.Closed.AddListener(Close);
        }
        _anvil.Opened.AddListener(OpenAnvil);
        _anvil.Closed.AddListener(Close);
        _storage.Opened.AddListener(OpenStorage);
        _storage.Closed.AddListener(Close);
        Panel?.RepairPressed.AddListener(OnRepairPressed);
    }

    protected override void OnDestroy()
    {
        _campfire?.Dispose();
        _furnace?.Dispose();
        _anvil?.Dispose();
        _storage?.Dispose();
        Panel?.RepairPressed.RemoveListener(OnRepairPressed);
        Unfollow();
    }

    protected override void Update()
    {
        // E closes the window it opened, but not in the frame the same press opened it
        if (_open is null || Inventory is null || _openedFrame == Time.FrameCount) return;
        // an E typed into the chat is a letter
        if (Room.Chat.ChatManager.Instance is { } chat && (chat.IsTyping || chat.LastClosedFrame == Time.FrameCount)) return;
        if (Input.GetKeyDown(Key.E)) Inventory.SetState.Try(InventoryMode.Closed);
    }

    void Opened(object station)
    {
        Unfollow();
        _open = station;
        _openedFrame = Time.FrameCount;
    }

    void OpenSmelting(ISmeltingStation s)
    {
        Opened(s);
        if (s is not SmeltingStation station) return;
        station.Progress.AddChangeListener(OnProgress);
        station.IsBurning.AddChangeListener(OnBurning);
        Panel?.ShowSmelting(station.m_Type == SmeltingStationType.Furnace ? "Furnace" : "Campfire", station.LootSlots, station.FuelSlot, station.InputSlot);
        Panel?.SetProgress(station.Progress.Get());
        Panel?.SetBurning(station.IsBurning.Get());
    }

    void OpenAnvil(IAnvil a)
    {
        Opened(a);
        if (a is not Anvil anvil) return;
        anvil.RepairProgress.AddChangeListener(OnProgress);
        anvil.InputItemReadyForRepair.AddChangeListener(OnAnvilChanged);
        Inventory?.FindCollection(InventoryController.InventoryCollectionName)?.SlotRefreshed.AddListener(OnInventoryRefreshed);
        // the input's slot refreshes too when the anvil's input changes
        anvil.InputHolder.Updated.AddListener(OnAnvilHolderChanged);
        Panel?.ShowAnvil("Anvil", anvil.InputHolder, anvil.ResultHolder);
        Panel?.SetProgress(anvil.RepairProgress.Get());
        RefreshRequirements();
    }

    void OpenStorage(IStorageBox b)
    {
        Opened(b);
        if (b is LootObject box) Panel?.ShowStorage("Storage Box", box.ItemHolders);
    }

    void Close(object station)
    {
        Unfollow();
        _open = null;
        Panel?.Hide();
        (station as SharedContainer)?.SaveItems();
    }

    void Unfollow()
    {
        switch (_open)
        {
            case SmeltingStation s:
                s.Progress.RemoveChangeListener(OnProgress);
                s.IsBurning.RemoveChangeListener(OnBurning);
                break;
            case Anvil a:
                a.RepairProgress.RemoveChangeListener(OnProgress);
                a.InputItemReadyForRepair.RemoveChangeListener(OnAnvilChanged);
                a.InputHolder.Updated.RemoveListener(OnAnvilHolderChanged);
                Inventory?.FindCollection(InventoryController.InventoryCollectionName)?.SlotRefreshed.RemoveListener(OnInventoryRefreshed);
                break;
        }
    }

    void OnProgress(float progress) => Panel?.SetProgress(progress);

    void OnBurning(bool burning) => Panel?.SetBurning(burning);

    void OnAnvilChanged(bool _) => RefreshRequirements();

    void OnAnvilHolderChanged(ItemHolder _) => RefreshRequirements();

    void OnInventoryRefreshed(ItemSlot _) => RefreshRequirements();

    void RefreshRequirements()
    {
        if (_open is not Anvil anvil || Panel is null) return;
        Panel.SetRequirements(anvil.RequirementsText(m_EnoughColor, m_MissingColor));
        bool enough = anvil.RequiredItems is { } items && items.All(i => i.HasEnough());
        Panel.SetRepairEnabled(anvil.InputItemReadyForRepair.Get() && enough && !anvil.Repairing.Active);
    }

    void OnRepairPressed()
    {
        if (_open is Anvil anvil) anvil.Repairing.TryStart();
        RefreshRequirements();
    }
}

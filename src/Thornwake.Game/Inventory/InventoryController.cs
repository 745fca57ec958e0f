using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.World;
using Thornwake.Game.World.Content;
using Thornwake.Game.World.Interaction;
using Thornwake.Toolkit;

namespace Thornwake.Game.Inventory;

/// <summary>
/// The local player's items. When it wakes it creates the holders of the main inventory,
/// the hotbar and each equipment place, hands each set to the interface's slot container
/// of that name, and from then on offers the operations the game uses to put items in,
/// take them out, drop them into the world and clear them at death. It keeps the screen
/// state (<see cref="State"/>, changed only through <see cref="SetState"/>), the attempts by
/// which stations ask to be opened and crafting requests are made, and wears the equipped
/// pieces down when the player takes damage. The holders are made once and reused for as
/// long as the scene runs, so a holder's position in its list is its slot number.
/// </summary>
public sealed partial class InventoryController : SceneSingleton<InventoryController>, IComponentParts<InventoryController.Parts>
{
    /// <summary>What a scene gives its inventory.</summary>
    public sealed record Parts
    {
        /// <summary>The catalog; without one the inventory is disabled.</summary>
        public required ItemCatalog? ItemDatabase { get; init; }
        /// <summary>Names of the equipment containers of the window, one holder each.</summary>
        public required IReadOnlyList<string> EquipmentNames { get; init; }
        /// <summary>The hotbar's on-screen object.</summary>
        public required GameObject? Hotbar { get; init; }
        public required Thornwake.Toolkit.UI.InventoryScreen? Window { get; init; }
    }

    public void Use(Parts parts)
    {
        m_ItemDatabase = parts.ItemDatabase;
        m_EquipmentList = [.. parts.EquipmentNames];
        hotbar = parts.Hotbar;
        window = parts.Window;
    }

    public const string InventoryCollectionName = "Inventory";
    public const string HotbarCollectionName = "Hotbar";

    /// <summary>The current screen state.</summary>
    public readonly ObservedValue<InventoryMode> State = new(InventoryMode.Closed);
    /// <summary>The only way to change <see cref="State"/>; its tryer is installed when the controller wakes.</summary>
    public readonly PlayerAttempt<InventoryMode> SetState = new();
    /// <summary>Tried by a furnace the player uses; the furnace window answers.</summary>
    public readonly PlayerAttempt<ISmeltingStation> OpenFurnace = new();
    /// <summary>Tried by a campfire the player uses; the campfire window answers.</summary>
    public readonly PlayerAttempt<ISmeltingStation> OpenCampfire = new();
    /// <summary>Tried by a storage box; the storage window answers.</summary>
    public readonly PlayerAttempt<IStorageBox> OpenLootContainer = new();
    /// <summary>Tried by an anvil; the anvil window answers.</summary>
    public readonly PlayerAttempt<IAnvil> OpenAnvil = new();
    /// <summary>A crafting request; the crafting queue answers.</summary>
    public readonly PlayerAttempt<CraftRequest> CraftItem = new();
    /// <summary>Sent with an equipment holder each time its contents changed.</summary>
    public readonly GameSignal<ItemHolder> EquipmentChanged = new();

    // ---- settings ----

    /// <summary>The hotbar's on-screen object, shown again at death.</summary>
    public GameObject? hotbar;
    /// <summary>The catalog of all item definitions; without one the inventory is disabled.</summary>
    public ItemCatalog? m_ItemDatabase;
    public int m_InventorySize = 24;
    public int m_HotbarSize = 6;
    /// <summary>Names of the equipment containers, one holder each.</summary>
    public List<string> m_EquipmentList = new();
    /// <summary>Where a dropped item appears, in the world camera's local axes (x right, y up, z forward).</summary>
    public Vector3 m_DropOffset = new(0f, 0f, 0.8f);
    /// <summary>Multiplier of the random spin of a dropped item.</summary>
    public float m_DropAngularFactor = 150f;
    /// <summary>Speed, in world units per second, of a dropped item along the camera's forward direction.</summary>
    public float m_DropSpeed = 8f;
    /// <summary>Receives the summed defence of the worn pieces.</summary>
    public PlayerStats? playerStats;
    /// <summary>Close button of the inventory window.</summary>
    public IInventoryButton? closeButton;
    /// <summary>The button that shows the crafting panel.</summary>
    public GameObject? craftButton;
    /// <summary>The group of on-screen movement and action controls.</summary>
    public GameObject? controlButtons;
    /// <summary>Told of every equipment holder filled by a load.</summary>
    public ICharacterEquipment? characterEquipment;
    /// <summary>The inventory window: open in every state but <see cref="InventoryMode.Closed"/>.</summary>
    public Thornwake.Toolkit.UI.InventoryScreen? window;

    // ---- pieces provided by the room (set by whoever spawns the player) ----

    /// <summary>Creates the networked pickup of a drop; by default through the client's room.</summary>
    public IPickupSpawner? PickupSpawner { get; set; } = new NetworkPickupSpawner();

    /// <summary>The world camera drops are thrown from; by default the main camera.</summary>
    public Func<Transform?> WorldCamera { get; set; } = () => Camera.Main?.Transform;

    /// <summary>The local player <see cref="SetPlayerListeners()"/> binds to; by default the one the container registry was given.</summary>
    public Func<PlayerEventHandler?>? LocalPlayerSource { get; set; }

    // ---- state ----

    PlayerEventHandler? m_Player;
    SlotContainer[] m_AllCollections = [];
    List<ItemHolder> m_InventoryCollection = new();
    List<ItemHolder> m_HotbarCollection = new();
    List<ItemHolder> m_EquipmentHolders = new();
    ContainerRegistry? _registry;
    bool _disabled;

    /// <summary><see cref="State"/> is <see cref="InventoryMode.Closed"/>.</summary>
    public bool IsClosed => State.Get() == InventoryMode.Closed;

    public ItemCatalog? Database => m_ItemDatabase;

    /// <summary>True when set-up found no catalog: every add and removal is refused.</summary>
    public bool IsDisabled => _disabled;

    /// <summary>The local player, once bound.</summary>
    public PlayerEventHandler? Player => m_Player;

    /// <summary>Every slot container of the interface, in the registry's order at set-up.</summary>
    public IReadOnlyList<SlotContainer> AllCollections => m_AllCollections;

    public IReadOnlyList<ItemHolder> InventoryCollection => m_InventoryCollection;

    public IReadOnlyList<ItemHolder> HotbarCollection => m_HotbarCollection;

    public List<ItemHolder> GetEquipmentHolders() => m_EquipmentHolders;

    // ---- set-up ----

    protected override void Awake()
    {
        base.Awake();
        if (m_ItemDatabase is null)
        {
            Log.LogError("No ItemDatabase specified, the inventory will be disabled!");
            _disabled = true;
            Enabled = false;
            return;
        }

        SetState.SetTryer(TryChange_State);
        // Drops of this client and of the other players are built from these templates.
        PickupTemplates.RegisterMissing(Context, m_ItemDatabase);
        _registry = ContainerRegistry.For(Context);
        m_AllCollections = _registry.All.ToArray();

        m_InventoryCollection = CreateHolders(m_InventorySize);
        SetUpCollection(InventoryCollectionName, m_InventoryCollection);
        m_HotbarCollection = CreateHolders(m_HotbarSize);
        SetUpCollection(HotbarCollectionName, m_HotbarCollection);

        m_EquipmentHolders = CreateHolders(m_EquipmentList.Count);
        for (int k = 0; k < m_EquipmentList.Count; k++)
        {
            var holder = m_EquipmentHolders[k];
            SetUpCollection(m_EquipmentList[k], [holder]);
            // the equipment panel's relay: every change of a worn place is announced
            holder.Updated.AddListener(EquipmentChanged.Send);
        }
        EquipmentChanged.AddListener(OnEquipmentChanged);

        _registry.Drag.DroppedOutside = OnDroppedOutside;
        _registry.Inspector.DropAction = OnInspectorDrop;
        _registry.Inspector.NumberFormat = Context.App.NumberFormat;
        Room.GameController.PlayerSpawned.Bind(this, Room.SpawnSlot.Inventory, p =>
        {
            SetPlayerListeners(p.Player);
            playerStats = p.Stats;
        });
    }

    protected override void OnDestroy()
    {
        UnbindPlayer();
        if (_registry is not null)
        {
            if (_registry.Drag.DroppedOutside == OnDroppedOutside) _registry.Drag.DroppedOutside = null;
            if (_registry.Inspector.DropAction == OnInspectorDrop) _registry.Inspector.DropAction = null;
        }
        base.OnDestroy();
    }

    static List<ItemHolder> CreateHolders(int count)
    {
        var list = new List<ItemHolder>(Math.Max(0, count));
        for (int i = 0; i < count; i++) list.Add(new ItemHolder());
        return list;
    }

    void SetUpCollection(string name, IReadOnlyList<ItemHolder> holders)
    {
        if (FindCollection(name) is { } container) container.Setup(holders);
        else Log.LogError("No GUI collection with the name '{Name}' was found!", name);
    }

    /// <summary>The first container of <see cref="AllCollections"/> named <paramref name="name"/> (exact, case-sensitive), or null.</summary>
    public SlotContainer? FindCollection(string name)
    {
        foreach (var c in m_AllCollections)
            if (!c.IsDestroyed && c.Name == name) return c;
        return null;
    }

    /// <summary>Binds the controller to the local player: wear on every health change, clearing at death.</summary>
    public void SetPlayerListeners() => SetPlayerListeners(LocalPlayerSource is { } source ? source() : _registry?.Player);

    DesktopControls? _controls;

    /// <summary>Binds the controller to <paramref name="player"/> (the listeners of a previous player are removed).</summary>
    public void SetPlayerListeners(PlayerEventHandler? player)
    {
        UnbindPlayer();
        m_Player = player;
        if (player is null)
        {
            Log.LogWarning("The inventory was asked to bind to the local player, but there is none yet.");
            return;
        }
        player.ChangeHealth.AddListener(OnHealthChanged);
        player.Death.AddListener(OnDeath);
        // The desktop's inventory keys (Tab, I) toggle the window.
        _controls = player.GetComponent<DesktopControls>();
        _controls?.InventoryToggleRequested.AddListener(InventoryAction);
    }

    void UnbindPlayer()
    {
        if (m_Player is null) return;
        m_Player.ChangeHealth.RemoveListener(OnHealthChanged);
        m_Player.Death.RemoveListener(OnDeath);
        if (_controls is not null && IsAlive(_controls)) _controls.InventoryToggleRequested.RemoveListener(InventoryAction);
        _controls = null;
        m_Player = null;
    }

    // ---- adding, counting and removing ----

    /// <summary>Adds <paramref name="amount"/> units of item <paramref name="itemID"/> to the named collection, filling its slots in order.</summary>
    public bool AddItemToCollection(int itemID, int amount, string collection, out int added)
    {
        added = 0;
        if (_disabled || FindForAdd(collection) is not { } container) return false;
        if (m_ItemDatabase!.FindById(itemID) is not { } def) return false;
        return container.TryAddItem(def, amount, out added);
    }

    /// <summary>Adds to slot <paramref name="slotId"/> of the named collection only.</summary>
    public bool AddItemToCollection(int itemID, int amount, int slotId, string collection, out int added)
    {
        added = 0;
        if (_disabled || FindForAdd(collection) is not { } container) return false;
        if (m_ItemDatabase!.FindById(itemID) is not { } def) return false;
        return container.TryAddItemToSlot(slotId, def, amount, out added);
    }

    /// <summary>Adds <paramref name="amount"/> units of the item named <paramref name="itemName"/> to the named collection, filling its slots in order.</summary>
    public bool AddItemToCollection(string itemName, int amount, string collection, out int added)
    {
        added = 0;
        if (_disabled || FindForAdd(collection) is not { } container) return false;
        if (m_ItemDatabase!.FindByName(itemName) is not { } def) return false;
        return container.TryAddItem(def, amount, out added);
    }

    SlotContainer? FindForAdd(string collection)
    {
        var container = FindCollection(collection);
        if (container is null) Log.LogWarning("No collection with the name '{Name}' was found! No item added.", collection);
        return container;
    }

    /// <summary>Units of the item named <paramref name="name"/> in the main inventory.</summary>
    public int GetItemCount(string name) => FindCollection(InventoryCollectionName)?.GetItemCount(name) ?? 0;

    /// <summary>Removes up to <paramref name="amount"/> units of the item named <paramref name="itemName"/> from the main inventory, slot by slot.</summary>
    public void RemoveItems(string itemName, int amount) => FindCollection(InventoryCollectionName)?.RemoveItems(itemName, amount);

    /// <summary>Removes that very stack from whichever collection holds it.</summary>
    public bool TryRemoveItem(ItemStack item)
    {
        if (_disabled || item is null) return false;
        foreach (var c in m_AllCollections)
            if (!c.IsDestroyed && c.TryRemoveItem(item)) return true;
        return false;
    }

    /// <summary>Empties every holder of the named container; an unknown name does nothing.</summary>
    public void RemoveItemsFromCollection(string collection) => FindCollection(collection)?.RemoveAll();

    /// <summary>Drops every stack of the named container into the world; building items are emptied instead.</summary>
    public void DropItemsFromCollection(string collection)
    {
        if (FindCollection(collection) is not { } container) return;
        foreach (var slot in container.Slots)
        {
            if (slot.CurrentItem is not { } stack) continue;
            if (stack.Definition.IsBuildable) slot.ItemHolder!.SetItem(null);
            else Try_DropItem(stack, slot);
        }
    }

    // ---- dropping ----

    /// <summary>
    /// Throws <paramref name="item"/> into the world as a networked pickup in front of the
    /// world camera and empties <paramref name="parentSlot"/>'s holder. Refused (false,
    /// nothing changes) for an empty stack, an item without a world object, a building item,
    /// or when the pickup cannot be created.
    /// </summary>
    public bool Try_DropItem(ItemStack? item, ItemSlot? parentSlot)
    {
        if (item is null) return false;
        var def = item.Definition;
        if (!def.HasWorldObject || def.IsBuildable) return false;

        var camera = WorldCamera();
        if (camera is null || PickupSpawner is not { } spawner)
        {
            Log.LogWarning("'{Item}' cannot be dropped: {Missing}.", def.Name, camera is null ? "there is no world camera" : "no pickup spawner is set");
            return false;
        }

        object[] data = [item.Id, item.Count, item.Durability];
        var position = camera.TransformPoint(m_DropOffset);
        if (spawner is IRequestingPickupSpawner { Requests: true } requesting)
        {
            // The room's host makes the pickup; the stack leaves the slot now and comes back if refused.
            var rotation = Random.Rotation;
            var spin = Quat.ToEuler(Random.Rotation) * m_DropAngularFactor;
            if (!requesting.Request("Pickups/" + def.WorldObject, position, rotation, data, camera.Forward * m_DropSpeed, spin,
                    made => Answered(made, item, parentSlot)))
                return false;
            parentSlot?.ItemHolder?.SetItem(null);
            return true;
        }
        var go = spawner.Instantiate("Pickups/" + def.WorldObject, position, Random.Rotation, data);
        if (go is null) return false;

        if (go.GetComponent<IDroppedBody>() is { } body)
        {
            body.SetAngularVelocity(Quat.ToEuler(Random.Rotation) * m_DropAngularFactor);
            body.AddVelocityChange(camera.Forward * m_DropSpeed);
            if (m_Player is not null && IsAlive(m_Player)) body.IgnoreCollisionsWith(m_Player.GameObject);
        }
        if (go.GetComponent<IItemPickup>() is { } pickup) pickup.ItemToAdd = item;
        parentSlot?.ItemHolder?.SetItem(null);
        return true;
    }

    /// <summary>
    /// The host's later answer to a drop: the made pickup keeps clear of this player; a refused
    /// stack goes back to its slot when that is still empty, else into the inventory.
    /// </summary>
    void Answered(GameObject? made, ItemStack item, ItemSlot? slot)
    {
        if (made is not null)
        {
            if (m_Player is not null && IsAlive(m_Player)) made.GetComponent<IDroppedBody>()?.IgnoreCollisionsWith(m_Player.GameObject);
            return;
        }
        if (slot?.ItemHolder is { CurrentItem: null } holder)
        {
            holder.SetItem(item);
            return;
        }
        int added = 0;
        FindCollection(InventoryCollectionName)?.TryAddItem(item, out added);
        if (added < item.Count) Log.LogWarning("The refused drop of '{Item}' did not fit back: {Lost} lost.", item.Name, item.Count - added);
    }

    bool OnDroppedOutside(ItemStack stack, ItemSlot? slot) => Try_DropItem(stack, slot);

    bool OnInspectorDrop(ItemStack stack, ItemSlot slot)
    {
        if (m_Player is not null && ReferenceEquals(m_Player.EquippedItem.Get(), stack))
            m_Player.ChangeEquippedItem.Try(null, true);
        return Try_DropItem(stack, slot);
    }

    // ---- screen state ----

    /// <summary>The tryer of <see cref="SetState"/>: sets the state and the buttons that follow it. Never refuses.</summary>
    public bool TryChange_State(InventoryMode state)
    {
        State.Set(state);
        _registry?.ClearSelection();
        if (window is not null && IsAlive(window) && window.IsOpen != (state != InventoryMode.Closed)) window.SetOpen(state != InventoryMode.Closed);
        if (state != InventoryMode.Closed)
        {
            closeButton?.AddClickListener(OnCloseClicked);
            closeButton?.SetShown(true);
            craftButton?.SetActive(true);
            controlButtons?.SetActive(false);
        }
        else
        {
            controlButtons?.SetActive(true);
            closeButton?.RemoveAllClickListeners();
            closeButton?.SetShown(false);
            craftButton?.SetActive(false);
        }
        return true;
    }

    void OnCloseClicked() => SetState.Try(InventoryMode.Closed);

    /// <summary>The inventory toggle: opens it by itself when closed, closes it otherwise.</summary>
    public void InventoryAction() => SetState.Try(IsClosed ? InventoryMode.Normal : InventoryMode.Closed);

    // ---- the player's health and death ----

    void OnHealthChanged(HealthChange change)
    {
        if (change.Delta >= 0f) return;
        // every hit takes one point off every worn piece, whatever the damage
        foreach (var holder in m_EquipmentHolders)
        {
            if (holder.CurrentItem?.DurabilityProperty is not { } durability) continue;
            float worn = durability.Float.Current - 1f;
            durability.SetCurrent(worn, notify: true);
            if (worn <= 0f) holder.SetItem(null);
        }
    }

    void OnDeath()
    {
        if (!IsClosed) SetState.Try(InventoryMode.Closed);
        hotbar?.SetActive(true);
        RemoveItemsFromCollection(InventoryCollectionName);
        RemoveItemsFromCollection(HotbarCollectionName);
        foreach (var name in m_EquipmentList) RemoveItemsFromCollection(name);
    }

    void OnEquipmentChanged(ItemHolder _)
    {
        if (playerStats is not null && IsAlive(playerStats))
            playerStats.RecalculateDefense(m_EquipmentHolders.Select(h => h.CurrentItem));
    }
}

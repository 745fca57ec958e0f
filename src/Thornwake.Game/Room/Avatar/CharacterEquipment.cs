using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Toolkit;

namespace Thornwake.Game.Room.Avatar;

/// <summary>One armour piece the local player can wear: the item it stands for and the body object that shows it.</summary>
[Serializable]
public sealed class EquipmentPiece
{
    /// <summary>The equipment slot that shows this piece now, or null.</summary>
    public ItemHolder? CorrespondingHolder;
    /// <summary>Index of the piece in the avatar's armour objects.</summary>
    public int m_ItemID;
    /// <summary>Name of the item definition this piece shows.</summary>
    public string m_ItemName = "";
    /// <summary>What is shown locally while the piece is worn.</summary>
    public GameObject? m_Object;

    public EquipmentPiece() { }

    public EquipmentPiece(int itemId, string itemName, GameObject? shown = null)
    {
        m_ItemID = itemId;
        m_ItemName = itemName;
        m_Object = shown;
    }

    public override string ToString() => $"{m_ItemName} ({m_ItemID})";
}

/// <summary>
/// Turns the local player's equipment slots into armour on the avatar: each change of a slot
/// shows the piece of the item it now holds and hides the piece it held before, and tells the
/// other clients through the avatar's <see cref="PlayerManager.EquipArmor"/>. A worn item with
/// the property "Disable Underwear" hides the underwear; when no worn item has it any more the
/// underwear comes back.
/// With <see cref="m_ShowOnOwnBody"/> (the default) the locally shown objects are the local
/// avatar's own armour objects, taken afresh at each spawn: the owner's body is hidden in first
/// person, so nothing shows on screen, but the owner's copy always holds what the others see.
/// </summary>
public sealed class CharacterEquipment : Component, ICharacterEquipment
{
    public const int UnderwearIndex = 11;

    public GameObject? m_Underwear;
    public EquipmentPiece[] m_EquipmentPieces = [];
    /// <summary>Take <see cref="EquipmentPiece.m_Object"/> and the underwear from the avatar's armour objects at each spawn.</summary>
    public bool m_ShowOnOwnBody = true;
    /// <summary>The inventory whose equipment changes are followed; the scene's when not set.</summary>
    public InventoryController? inventory;

    PlayerManager? _playerManager;
    InventoryController? _subscribed;

    /// <summary>The local avatar's manager, set by the game controller at each spawn.</summary>
    public PlayerManager? playerManager
    {
        get => _playerManager;
        set
        {
            _playerManager = value;
            if (value is null) return;
            if (m_ShowOnOwnBody) BindToBody(value);
            TellWorn(value);
        }
    }

    /// <summary>Pieces for the avatar's armour objects: every catalog item there is, in index order, the underwear left out.</summary>
    public static EquipmentPiece[] PiecesFor(IEnumerable<(int Index, string ItemName)> armour, int underwearIndex = UnderwearIndex)
        => armour.Where(a => a.Index != underwearIndex).Select(a => new EquipmentPiece(a.Index, a.ItemName)).ToArray();

    protected override void Awake() => GameController.PlayerSpawned.Bind(this, SpawnSlot.Equipment, p => playerManager = p.Manager);

    protected override void Start()
    {
        _subscribed = inventory ?? InventoryController.Instance;
        _subscribed?.EquipmentChanged.AddListener(On_EquipmentChanged);
    }

    protected override void OnDestroy() => _subscribed?.EquipmentChanged.RemoveListener(On_EquipmentChanged);

    void BindToBody(PlayerManager manager)
    {
        var objects = manager.equipment;
        foreach (var piece in m_EquipmentPieces)
            piece.m_Object = piece.m_ItemID >= 0 && piece.m_ItemID < objects.Length ? objects[piece.m_ItemID] : null;
        m_Underwear = UnderwearIndex < objects.Length ? objects[UnderwearIndex] : null;
    }

    /// <summary>A new avatar starts bare: it is dressed in what the slots still hold.</summary>
    void TellWorn(PlayerManager manager)
    {
        bool underwearOff = false;
        foreach (var piece in m_EquipmentPieces)
        {
            if (piece.CorrespondingHolder?.CurrentItem is not { } item || item.Definition.Name != piece.m_ItemName) continue;
            Show(piece.m_Object, true);
            manager.EquipArmor(piece.m_ItemID, true);
            if (item.FindProperty(ItemPropertyNames.DisableUnderwear) is not null) underwearOff = true;
        }
        if (underwearOff && m_Underwear is not null)
        {
            Show(m_Underwear, false);
            manager.EquipArmor(UnderwearIndex, false);
        }
    }

    /// <summary>Follows one equipment slot's change (the inventory's equipment signal, and each slot a load fills).</summary>
    public void On_EquipmentChanged(ItemHolder holder)
    {
        if (holder is null) return;
        var manager = IsAlive(_playerManager) ? _playerManager : null;
        foreach (var piece in m_EquipmentPieces)
        {
            var item = holder.CurrentItem;
            if (item is not null && item.Definition.Name == piece.m_ItemName)
            {
                piece.CorrespondingHolder = holder;
                Show(piece.m_Object, true);
                manager?.EquipArmor(piece.m_ItemID, true);
                if (item.FindProperty(ItemPropertyNames.DisableUnderwear) is not null && m_Underwear is not null)
                {
                    Show(m_Underwear, false);
                    manager?.EquipArmor(UnderwearIndex, false);
                }
            }
            else if (ReferenceEquals(piece.CorrespondingHolder, holder))
            {
                piece.CorrespondingHolder = null;
                Show(piece.m_Object, false);
                manager?.EquipArmor(piece.m_ItemID, false);
            }
        }

        if (m_Underwear is null || !IsAlive(m_Underwear) || m_Underwear.ActiveSelf) return;
        foreach (var piece in m_EquipmentPieces)
            if (piece.CorrespondingHolder?.CurrentItem is { } worn && worn.FindProperty(ItemPropertyNames.DisableUnderwear) is not null)
                return;
        Show(m_Underwear, true);
        manager?.EquipArmor(UnderwearIndex, true);
    }

    static void Show(GameObject? go, bool shown)
    {
        if (go is not null && IsAlive(go)) go.SetActive(shown);
    }
}

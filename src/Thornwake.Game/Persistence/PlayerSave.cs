using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Toolkit;

namespace Thornwake.Game.Persistence;

/// <summary>
/// Keeps the local player's own state on this device: inventory, equipment and hotbar
/// texts, the selected hotbar slot, position, view angles and vitals. Once a player is
/// bound it saves every <see cref="SaveInterval"/> seconds of game time for as long as the
/// avatar exists; each binding loads the save. A save of a dead player (health exactly 0),
/// like no save at all, gives a fresh start: one unit of item 23 in the hotbar, slot 0.
/// Floats of the position and view angles are written and read in the device's number format.
/// A death is saved at once (quitting within the interval must not bring back the items of
/// before it); without a live avatar nothing is written, so a save is never emptied.
/// </summary>
public class PlayerSave : Component
{
    /// <summary>The item of a fresh start.</summary>
    public const int FreshStartItemId = 23;

    /// <summary>Source and target of the selected slot.</summary>
    public Hotbar? hotbar;
    /// <summary>Seconds between periodic saves.</summary>
    public int SaveInterval = 5;
    /// <summary>Game time of the last save (or binding).</summary>
    public float timeTemp;

    PlayerEventHandler? m_Player;
    MouseLook? m_MouseLook;

    /// <summary>Raised after each load of the save into a newly bound player.</summary>
    public event Action? Loaded;

    /// <summary>Raised while a record is written, before the store is flushed, so state kept with the player (the crafting queue) goes into the same save.</summary>
    public event Action<IPreferenceStore>? Writing;

    /// <summary>The inventory whose texts are saved; the scene's by default.</summary>
    public InventoryController? Inventory { get; set; }

    public PlayerEventHandler? Player => m_Player;

    InventoryController? Items => Inventory ?? InventoryController.Instance;

    IPreferenceStore Prefs => Context.Prefs;

    float Now => Context.Time.Seconds;

    /// <summary>Binds a newly spawned player and its view, and loads the save into them.</summary>
    public void SetPlayer(PlayerEventHandler player, MouseLook? mouseLook)
    {
        ArgumentNullException.ThrowIfNull(player);
        Unbind();
        m_Player = player;
        player.PlaceObject.AddListener(SaveHotbarData);
        player.Death.AddListener(SaveAtDeath);
        m_MouseLook = mouseLook;
        LoadPlayerData();
        timeTemp = Now;
        Loaded?.Invoke();
    }

    // Binds last of everything at a spawn, so the load reaches every bound part.
    protected override void Awake() => Room.GameController.PlayerSpawned.Bind(this, Room.SpawnSlot.PlayerSave, p => SetPlayer(p.Player, p.Look));

    protected override void OnDestroy() => Unbind();

    void Unbind()
    {
        if (m_Player is null) return;
        m_Player.PlaceObject.RemoveListener(SaveHotbarData);
        m_Player.Death.RemoveListener(SaveAtDeath);
    }

    void SaveAtDeath()
    {
        if (IsAlive(this)) SavePlayer();
    }

    protected override void Update()
    {
        if (m_Player is null || !IsAlive(m_Player)) return;
        if (Now >= timeTemp + SaveInterval)
        {
            timeTemp = Now;
            SavePlayer();
        }
    }

    /// <summary>Writes the whole record now and restarts the interval; does nothing without a live avatar.</summary>
    public void SavePlayer()
    {
        // An empty position and health 0 would turn the next load into a fresh start.
        if (m_Player is not { } p || !IsAlive(p)) return;
        var items = Items;
        string itemText = items?.GetItemDataText() ?? "";
        string equipText = items?.GetEquipDataText() ?? "";
        string hotbarText = items?.GetHotbarDataText() ?? "";
        int index = hotbar is not null && IsAlive(hotbar) ? hotbar.GetSelectedItemIndex() : -1;

        var app = Context.App;
        string rotation = "";
        var pos = p.Transform.Position;
        string position = app.FormatFloat(pos.X) + "/" + app.FormatFloat(pos.Y) + "/" + app.FormatFloat(pos.Z);
        float health = p.Health.Get(), stamina = p.Stamina.Get(), hunger = p.Hunger.Get(), thirst = p.Thirst.Get();
        if (m_MouseLook is { } look && IsAlive(look))
            rotation = app.FormatFloat(look.Angles.X) + "/" + app.FormatFloat(look.Angles.Y);

        timeTemp = Now;
        WriteData(new PlayerSaveData
        {
            ItemData = itemText,
            EquipData = equipText,
            HotbarData = hotbarText,
            FPSItemIndex = index,
            Position = position,
            Rotation = rotation,
            Food = hunger,
            Water = thirst,
            Stamina = stamina,
            Health = health,
        });
    }

    /// <summary>Rewrites the hotbar text only (after placing a building); the store is not flushed.</summary>
    public void SaveHotbarData() => Prefs.SetString(PlayerSaveData.HotbarKey, Items?.GetHotbarDataText() ?? "");

    /// <summary>Applies the save to the bound player, or gives a fresh start; then selects the saved slot.</summary>
    public void LoadPlayerData()
    {
        var record = ReadData();
        var items = Items;
        int index;
        if (record.Health != 0f && m_Player is { } p)
        {
            p.Health.SetAndDontUpdate(record.Health);
            p.Stamina.Set(record.Stamina);
            p.Hunger.Set(record.Food);
            p.Thirst.Set(record.Water);
            items?.SetItemsFromText(record.ItemData, InventoryController.InventoryCollectionName);
            items?.SetItemsFromText(record.HotbarData, InventoryController.HotbarCollectionName);
            items?.SetEquipFromText(record.EquipData);
            index = record.FPSItemIndex;
        }
        else
        {
            items?.AddItemToCollection(FreshStartItemId, 1, InventoryController.HotbarCollectionName, out _);
            index = 0;
        }
        if (hotbar is not null && IsAlive(hotbar)) hotbar.TrySelectSlot(index);
    }

    /// <summary>The stored record without position and rotation; absent keys read as empty texts and zeros.</summary>
    public PlayerSaveData ReadData() => new()
    {
        ItemData = Prefs.GetString(PlayerSaveData.ItemKey, ""),
        EquipData = Prefs.GetString(PlayerSaveData.EquipKey, ""),
        HotbarData = Prefs.GetString(PlayerSaveData.HotbarKey, ""),
        FPSItemIndex = Prefs.GetInt(PlayerSaveData.FpsIndexKey, 0),
        Food = Prefs.GetFloat(PlayerSaveData.FoodKey, 0f),
        Water = Prefs.GetFloat(PlayerSaveData.WaterKey, 0f),
        Stamina = Prefs.GetFloat(PlayerSaveData.StaminaKey, 0f),
        Health = Prefs.GetFloat(PlayerSaveData.HealthKey, 0f),
    };

    /// <summary>Stores <paramref name="record"/> and flushes the store.</summary>
    public void WriteData(PlayerSaveData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var prefs = Prefs;
        prefs.SetString(PlayerSaveData.ItemKey, record.ItemData);
        prefs.SetString(PlayerSaveData.EquipKey, record.EquipData);
        prefs.SetString(PlayerSaveData.HotbarKey, record.HotbarData);
        prefs.SetInt(PlayerSaveData.FpsIndexKey, record.FPSItemIndex);
        prefs.SetString(PlayerSaveData.PositionKey, record.Position);
        prefs.SetString(PlayerSaveData.RotationKey, record.Rotation);
        prefs.SetFloat(PlayerSaveData.FoodKey, record.Food);
        prefs.SetFloat(PlayerSaveData.WaterKey, record.Water);
        prefs.SetFloat(PlayerSaveData.StaminaKey, record.Stamina);
        prefs.SetFloat(PlayerSaveData.HealthKey, record.Health);
        Writing?.Invoke(prefs);
        prefs.Save();
    }

    /// <summary>The saved position; fewer than three parts give zero, a part that is not a number gives 0.</summary>
    public Vector3 GetLastPosition()
    {
        var parts = Prefs.GetString(PlayerSaveData.PositionKey, "").Split('/');
        if (parts.Length < 3) return Vector3.Zero;
        return new Vector3(Parse(parts[0]), Parse(parts[1]), Parse(parts[2]));
    }

    /// <summary>The saved view angles; fewer than two parts give zero, a part that is not a number gives 0.</summary>
    public Vector2 GetLastRotation()
    {
        var parts = Prefs.GetString(PlayerSaveData.RotationKey, "").Split('/');
        if (parts.Length < 2) return Vector2.Zero;
        return new Vector2(Parse(parts[0]), Parse(parts[1]));
    }

    float Parse(string text) => Context.App.TryParseFloat(text, out float v) && float.IsFinite(v) ? v : 0f;
}

namespace Thornwake.Game.Persistence;

/// <summary>What one player save writes and one load reads, with the preference keys of each field.</summary>
public sealed class PlayerSaveData
{
    public const string ItemKey = "ITEM";
    public const string EquipKey = "EQUIP";
    public const string HotbarKey = "HOTBAR";
    public const string FpsIndexKey = "FPSINDEX";
    public const string PositionKey = "POS";
    public const string RotationKey = "ROT";
    public const string FoodKey = "FOOD";
    public const string WaterKey = "WATER";
    public const string StaminaKey = "STAMINA";
    public const string HealthKey = "HEALTH";

    /// <summary>The main inventory's item text.</summary>
    public string ItemData = "";
    /// <summary>The equipment's item text.</summary>
    public string EquipData = "";
    /// <summary>The hotbar's item text.</summary>
    public string HotbarData = "";
    /// <summary>The selected hotbar slot.</summary>
    public int FPSItemIndex;
    /// <summary>x/y/z of the avatar's world position.</summary>
    public string Position = "";
    /// <summary>The two view angles, first/second.</summary>
    public string Rotation = "";
    public float Food;
    public float Water;
    public float Stamina;
    public float Health;
}

namespace Thornwake.Toolkit.Items;

/// <summary>Names of the item properties the toolkit and the game read, and the kind each must have.</summary>
public static class ItemPropertyNames
{
    /// <summary>Float, current and default: wear left of a tool, weapon or armour piece.</summary>
    public const string Durability = "Durability";
    /// <summary>Int: percent of damage a worn piece takes away (summed over the equipped pieces).</summary>
    public const string Defense = "Defense";
    /// <summary>Bool (presence counts): wearing the piece hides the body's underwear.</summary>
    public const string DisableUnderwear = "Disable Underwear";
    /// <summary>Bool (presence counts): holding the item opens the building menu.</summary>
    public const string AllowsBuilding = "Allows Building";
    /// <summary>Float, current and default: seconds one unit of fuel burns.</summary>
    public const string FuelTime = "Fuel Time";
    /// <summary>Float, current and default: seconds to cook or smelt one unit.</summary>
    public const string BurnTime = "Burn Time";
    /// <summary>String: name of the item one unit of input becomes.</summary>
    public const string BurnResult = "Burn Result";
    /// <summary>Float: hunger restored by eating one unit.</summary>
    public const string FoodRestore = "Food Restore";
    /// <summary>Float: thirst restored by drinking one unit.</summary>
    public const string WaterRestore = "Water Restore";
    /// <summary>Float: health restored by using one unit (negative hurts).</summary>
    public const string HealthRestore = "Health Restore";
    /// <summary>Float: damage of one hit of a tool or weapon.</summary>
    public const string Damage = "Damage";
    /// <summary>String: the equipment place a piece is worn in ("Head", "Torso", "Legs", "Feet").</summary>
    public const string EquipmentSlot = "Equipment Slot";

    /// <summary>Stands for a missing durability wherever a durability is written or sent.</summary>
    public const float MissingDurability = -1f;

    /// <summary>The kind each known property must have; the catalog sweep checks items against it.</summary>
    public static IReadOnlyDictionary<string, ItemPropertyType> ExpectedTypes { get; } = new Dictionary<string, ItemPropertyType>(StringComparer.Ordinal)
    {
        [Durability] = ItemPropertyType.Float,
        [Defense] = ItemPropertyType.Int,
        [DisableUnderwear] = ItemPropertyType.Bool,
        [AllowsBuilding] = ItemPropertyType.Bool,
        [FuelTime] = ItemPropertyType.Float,
        [BurnTime] = ItemPropertyType.Float,
        [BurnResult] = ItemPropertyType.String,
        [FoodRestore] = ItemPropertyType.Float,
        [WaterRestore] = ItemPropertyType.Float,
        [HealthRestore] = ItemPropertyType.Float,
        [Damage] = ItemPropertyType.Float,
        [EquipmentSlot] = ItemPropertyType.String,
    };

    /// <summary>Values of <see cref="EquipmentSlot"/>.</summary>
    public static IReadOnlyList<string> EquipmentSlots { get; } = ["Head", "Torso", "Legs", "Feet"];
}

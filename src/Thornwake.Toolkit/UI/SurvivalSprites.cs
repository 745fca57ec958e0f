using Thornwake.Engine;

namespace Thornwake.Toolkit.UI;

/// <summary>
/// Sprite names of the survival screens. Control icons are the interface's own
/// (<see cref="UIIcons"/>, "icon/..."); an item's icon is its catalog icon name as it stands
/// (<see cref="IconNames"/>), which the window paints procedurally.
/// </summary>
public static class SurvivalSprites
{
    /// <summary>The sprite name that draws an item icon.</summary>
    public static string Item(string icon) => string.IsNullOrEmpty(icon) ? IconNames.Unknown : icon;

    public static string Item(ItemDefinition definition) => Item(definition.Icon);

    // The HUD reuses pictures the window already paints.
    public const string Health = UIIcons.Plus;
    public const string Stamina = IconNames.BootsLeather;
    public const string Hunger = IconNames.MeatCooked;
    public const string Thirst = IconNames.Flask;
    public const string Defense = IconNames.ChestIron;
    public const string Crosshair = UIIcons.Circle;

    /// <summary>The faint picture shown in an empty equipment place, or null for a place without one.</summary>
    public static string? EquipmentPlaceholder(string place) => place switch
    {
        "Head" => IconNames.HelmetLeather,
        "Torso" => IconNames.ChestLeather,
        "Legs" => IconNames.PantsLeather,
        "Feet" => IconNames.BootsLeather,
        _ => null,
    };
}

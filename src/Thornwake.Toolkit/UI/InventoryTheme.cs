using Thornwake.Engine;

namespace Thornwake.Toolkit.UI;

/// <summary>
/// The look of the survival screens (slots, the inventory window, the HUD), in canvas units
/// of the interface's reference resolution (1280×720, scaled with the window). The colours
/// start from the interface theme so the survival screens sit with the other windows.
/// </summary>
public sealed record InventoryTheme
{
    public static readonly InventoryTheme Default = new();

    static Color Hex(string hex) => UITheme.Hex(hex);

    // ---- slots ----
    public float SlotSize { get; init; } = 60;
    public float SlotGap { get; init; } = 6;
    /// <summary>Inset of the item icon inside its slot.</summary>
    public float IconInset { get; init; } = 7;
    public float SlotCornerRadius { get; init; } = 6;
    public Color SlotNormal { get; init; } = Hex("#2A2E33E6");
    public Color SlotHover { get; init; } = Hex("#3A4046F0");
    public Color SlotPressed { get; init; } = Hex("#22262AF0");
    public Color SlotBorder { get; init; } = Hex("#454B52");
    public Color SlotBorderHover { get; init; } = Hex("#6A727A");
    /// <summary>Outline of the slot the item inspector shows.</summary>
    public Color InspectedBorder { get; init; } = Hex("#E08A2E");
    /// <summary>The selection frame (the hotbar's slot in hand).</summary>
    public Color SelectionFrame { get; init; } = new(0, 1, 1, 1);
    public float SelectionFrameWidth { get; init; } = 2.5f;
    /// <summary>Tint of the item icon of a stack that is being dragged away.</summary>
    public Color IconCarried { get; init; } = new(1, 1, 1, 0.35f);
    /// <summary>Tint of the faint picture of an empty equipment place.</summary>
    public Color PlaceholderTint { get; init; } = new(0.55f, 0.58f, 0.62f, 0.22f);
    public Color CountText { get; init; } = Hex("#F2F0EB");
    public Color TextShadow { get; init; } = new(0, 0, 0, 0.75f);
    public int CountFontSize { get; init; } = 14;
    public Color KeyHintText { get; init; } = Hex("#A3A7AB");
    public int KeyHintFontSize { get; init; } = 11;
    public float DurabilityBarHeight { get; init; } = 4;
    public Color DurabilityBackground { get; init; } = new(0, 0, 0, 0.55f);
    public Color DurabilityGood { get; init; } = Hex("#57D957");
    public Color DurabilityWorn { get; init; } = Hex("#FFD84A");
    public Color DurabilityBad { get; init; } = Hex("#FF4040");

    // ---- the inventory window ----
    public float SectionTitleHeight { get; init; } = 22;
    public float ColumnGap { get; init; } = 24;
    public float InspectorWidth { get; init; } = 240;
    public float StationAreaWidth { get; init; } = 300;
    public Color HotbarDockBackground { get; init; } = Hex("#15171A99");

    // ---- tooltip ----
    public float TooltipWidth { get; init; } = 220;
    public Color TooltipBackground { get; init; } = Hex("#15171AF2");
    public Color TooltipBorder { get; init; } = Hex("#454B52");
    /// <summary>Seconds the pointer rests on a slot before its tooltip shows.</summary>
    public float TooltipDelay { get; init; } = 0.35f;

    // ---- HUD ----
    public float HudMargin { get; init; } = 16;
    public Color HudPanel { get; init; } = Hex("#15171A8C");
    public float VitalBarWidth { get; init; } = 140;
    public float VitalBarHeight { get; init; } = 12;
    public float VitalRowHeight { get; init; } = 22;
    public float VitalIconSize { get; init; } = 20;
    public Color VitalBarBackground { get; init; } = new(0, 0, 0, 0.5f);
    public Color HealthColor { get; init; } = Hex("#E0443A");
    public Color StaminaColor { get; init; } = Hex("#F2C230");
    public Color HungerColor { get; init; } = Hex("#D9822B");
    public Color ThirstColor { get; init; } = Hex("#3E9BE0");
    /// <summary>Below this fraction of its maximum a vital's number turns to the warning colour.</summary>
    public float VitalLowFraction { get; init; } = 0.25f;
    public Color VitalLowText { get; init; } = Hex("#FF4040");

    public float CrosshairSize { get; init; } = 6;
    public float CrosshairInteractSize { get; init; } = 14;
    public Color CrosshairColor { get; init; } = new(1, 1, 1, 0.8f);
    public Color CrosshairInteractColor { get; init; } = Hex("#E08A2E");
    /// <summary>How fast the crosshair grows and shrinks, in size steps per second (1 is the full change).</summary>
    public float CrosshairSpeed { get; init; } = 12;

    public int FeedFontSize { get; init; } = 14;
}

using System.Numerics;

namespace Thornwake.Engine.UI;

/// <summary>
/// One look for every window: colours, type sizes and spacing, in canvas units of the
/// default reference resolution (1280×720). The toolkit's builders (<see cref="UIFactory"/>)
/// take everything from the client's theme (<see cref="UISystem.Theme"/>).
/// </summary>
public sealed record UITheme
{
    public static readonly UITheme Default = new();

    public Vector2 ReferenceResolution { get; init; } = new(1280, 720);

    // ---- colours ----
    /// <summary>Dims the scene behind a modal window.</summary>
    public Color Backdrop { get; init; } = new(0, 0, 0, 0.55f);
    public Color Window { get; init; } = Hex("#1E2124F5");
    public Color WindowBorder { get; init; } = Hex("#3A3F44");
    public Color Header { get; init; } = Hex("#2A2E33");
    /// <summary>Inner areas of a window (lists, groups).</summary>
    public Color Surface { get; init; } = Hex("#25292D");
    public Color Row { get; init; } = Hex("#2C3035");
    public Color Text { get; init; } = Hex("#E8E6E1");
    public Color TextMuted { get; init; } = Hex("#A3A7AB");
    public Color TextOnAccent { get; init; } = Hex("#1B1410");
    public Color Accent { get; init; } = Hex("#E08A2E");
    public Color AccentHover { get; init; } = Hex("#F09B40");
    public Color AccentPressed { get; init; } = Hex("#B96E20");
    public Color Button { get; init; } = Hex("#3A4046");
    public Color ButtonHover { get; init; } = Hex("#4A5259");
    public Color ButtonPressed { get; init; } = Hex("#2C3136");
    public Color ButtonDisabled { get; init; } = Hex("#2A2D3199");
    public Color Field { get; init; } = Hex("#15171A");
    public Color FieldHover { get; init; } = Hex("#1B1E22");
    public Color FieldBorder { get; init; } = Hex("#3A3F44");
    public Color FieldDisabled { get; init; } = Hex("#15171A80");
    public Color Placeholder { get; init; } = Hex("#6E7378");
    public Color FocusOutline { get; init; } = Hex("#E08A2E");
    public Color SliderTrack { get; init; } = Hex("#15171A");
    public Color Handle { get; init; } = Hex("#E8E6E1");
    public Color Danger { get; init; } = Hex("#FF4040");
    public Color Success { get; init; } = Hex("#57D957");
    public Color Warning { get; init; } = Hex("#FFD84A");
    public Color ScrollIndicator { get; init; } = new(1, 1, 1, 0.3f);

    // ---- type sizes ----
    public int FontSmall { get; init; } = 14;
    public int FontBody { get; init; } = 18;
    public int FontButton { get; init; } = 18;
    public int FontHeading { get; init; } = 22;
    public int FontTitle { get; init; } = 30;

    // ---- spacing ----
    public float Padding { get; init; } = 16;
    public float Gap { get; init; } = 8;
    public float ControlHeight { get; init; } = 40;
    public float RowHeight { get; init; } = 38;
    public float HeaderHeight { get; init; } = 48;
    public float CornerRadius { get; init; } = 6;
    public float BorderWidth { get; init; } = 1;
    public float IconSize { get; init; } = 24;

    /// <summary>State colours of ordinary buttons.</summary>
    public ColorBlock ButtonColors => new(Button, ButtonHover, ButtonPressed, Button, ButtonDisabled);
    /// <summary>State colours of the main button of a window.</summary>
    public ColorBlock AccentColors => new(Accent, AccentHover, AccentPressed, Accent, ButtonDisabled);
    public ColorBlock DangerColors => new(Danger, Lighten(Danger, 0.12f), Darken(Danger, 0.2f), Danger, ButtonDisabled);
    /// <summary>State colours of input fields (the field-error flash animates the normal one).</summary>
    public ColorBlock FieldColors => new(Field, FieldHover, Field, Field, FieldDisabled);
    /// <summary>State colours of toggles' boxes and sliders' handles.</summary>
    public ColorBlock ControlColors => new(Color.White, new Color(1.08f, 1.08f, 1.08f), new Color(0.8f, 0.8f, 0.8f), Color.White, new Color(0.6f, 0.6f, 0.6f, 0.5f));

    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.Magenta;
    public static Color Lighten(Color c, float f) => new(c.R + (1 - c.R) * f, c.G + (1 - c.G) * f, c.B + (1 - c.B) * f, c.A);
    public static Color Darken(Color c, float f) => new(c.R * (1 - f), c.G * (1 - f), c.B * (1 - f), c.A);
}

/// <summary>
/// Names of the interface's icons. The window draws these procedurally; any other sprite
/// name (an item's icon) is looked up among the game's own small images.
/// </summary>
public static class UIIcons
{
    public const string Close = "icon/close";
    public const string Check = "icon/check";
    public const string Lock = "icon/lock";
    public const string Search = "icon/search";
    public const string Refresh = "icon/refresh";
    public const string ArrowLeft = "icon/arrow-left";
    public const string ArrowRight = "icon/arrow-right";
    public const string ArrowUp = "icon/arrow-up";
    public const string ArrowDown = "icon/arrow-down";
    public const string User = "icon/user";
    public const string Users = "icon/users";
    public const string Settings = "icon/settings";
    public const string Info = "icon/info";
    public const string Warning = "icon/warning";
    public const string Plus = "icon/plus";
    public const string Minus = "icon/minus";
    public const string Coin = "icon/coin";
    public const string Chat = "icon/chat";
    public const string Exit = "icon/exit";
    public const string Play = "icon/play";
    public const string Globe = "icon/globe";
    /// <summary>A soft round dot (handles, bullets).</summary>
    public const string Circle = "icon/circle";
    /// <summary>Spinner frames: <c>icon/spinner-0</c> to <c>icon/spinner-7</c>, one eighth of a turn apart.</summary>
    public const int SpinnerFrameCount = 8;
    public static string SpinnerFrame(int i) => "icon/spinner-" + ((i % SpinnerFrameCount + SpinnerFrameCount) % SpinnerFrameCount);

    public static readonly IReadOnlyList<string> All =
    [
        Close, Check, Lock, Search, Refresh, ArrowLeft, ArrowRight, ArrowUp, ArrowDown, User, Users, Settings, Info,
        Warning, Plus, Minus, Coin, Chat, Exit, Play, Globe, Circle,
        .. Enumerable.Range(0, SpinnerFrameCount).Select(SpinnerFrame),
    ];
}

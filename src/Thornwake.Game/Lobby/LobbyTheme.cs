using Thornwake.Engine;

namespace Thornwake.Game.Lobby;

/// <summary>The lobby's shared measures and state colours, on top of the client's theme.</summary>
public static class LobbyTheme
{
    // Columns of a room entry, from the row's left edge; the browser's headings use the same.
    public const float RowInset = 16;
    public const float LockColumnX = 14;
    public const float NameColumnX = 44;
    public const float NameColumnWidth = 400;
    public const float OwnerColumnX = 460;
    public const float OwnerColumnWidth = 260;
    public const float SlotsColumnWidth = 110;

    public static Color Background(UITheme t) => UITheme.Darken(t.Window, 0.45f) with { A = 1 };
    public static Color TopBar(UITheme t) => UITheme.Darken(t.Header, 0.25f) with { A = 1 };
    public static Color TabSelected(UITheme t) => UITheme.Lighten(t.Row, 0.06f);

    /// <summary>A room entry: the row colour, lighter under the pointer, darker while pressed.</summary>
    public static ColorBlock RowColors(UITheme t)
        => new(t.Row, UITheme.Lighten(t.Row, 0.1f), UITheme.Darken(t.Row, 0.15f), t.Row, t.Row with { A = 0.5f });

    /// <summary>Tabs and other tinted panels: unchanged, brighter under the pointer, dimmer while pressed.</summary>
    public static ColorBlock TintColors => new(Color.White, new Color(1.18f, 1.18f, 1.18f), new Color(0.85f, 0.85f, 0.85f), Color.White, new Color(0.6f, 0.6f, 0.6f, 0.5f));
}

using System.Globalization;
using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Game.Lobby;

/// <summary>One row of the server browser: the room's name, its owner, its slots and a lock when it is protected.</summary>
public sealed class LobbyRoomEntry : Component
{
    /// <summary>Where the entry template is registered.</summary>
    public const string TemplatePath = "UI/Lobby Room Entry";

    public Text? serverName;
    public Text? ownerName;
    public Text? slotInfo;
    /// <summary>The lock icon, shown for a protected room.</summary>
    public GameObject? protect;
    public LobbyManager? lobbyManager;
    public RoomDescription? roomInfo;
    public bool isPrivate;

    public void Populate(LobbyManager lobbyManager, RoomDescription room)
    {
        this.lobbyManager = lobbyManager;
        roomInfo = room;
        if (IsAlive(serverName)) serverName!.Value = room.Name;
        if (IsAlive(slotInfo)) slotInfo!.Value = string.Create(CultureInfo.InvariantCulture, $"{room.PlayerCount}/{room.MaxPlayers}");
        if (IsAlive(ownerName)) ownerName!.Value = room.Owner;
        isPrivate = room.IsProtected;
        if (IsAlive(protect)) protect!.SetActive(isPrivate);
    }

    /// <summary>The entry's button: the password window for a protected room, else the join.</summary>
    public void ConnectToRoom()
    {
        if (!IsAlive(lobbyManager) || roomInfo is null) return;
        if (isPrivate) lobbyManager!.DisplayPasswordWindow(roomInfo);
        else lobbyManager!.JoinRoom(roomInfo);
    }

    /// <summary>Registers the game's entry look as a template.</summary>
    public static void Register(TemplateRegistry templates, string path = TemplatePath) => templates.Register(path, Build);

    /// <summary>
    /// The game's entry: a full-width row <see cref="LobbyManager.RowHeight"/> tall that lights
    /// up under the pointer, with the lock, the room name, the owner and the slots in columns
    /// that line up with the browser's column headings.
    /// </summary>
    public static GameObject Build()
    {
        var theme = UISystem.Current.Theme;
        var root = UIFactory.CreateObject("Lobby Room Entry", null);
        root.GetRectTransform().SizeDelta = new Vector2(0, LobbyManager.RowHeight);

        // The visible row sits 2 units inside the slot, so neighbouring rows show a thin gap.
        var row = UIFactory.CreateObject("Row", root.Transform);
        row.GetRectTransform().Stretch(0, 2, 0, 2);
        var image = row.AddComponent<Image>(i => i.CornerRadius = 4);
        var button = row.AddComponent<Button>(b =>
        {
            b.TargetGraphic = image;
            b.Colors = LobbyTheme.RowColors(theme);
        });

        var lockIcon = UIFactory.Icon(row.Transform, UIIcons.Lock, 18, theme.Accent, "Protect");
        lockIcon.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(18, 18), new Vector2(LobbyTheme.LockColumnX, 0));
        lockIcon.GameObject.SetActive(false);

        var name = Column(row.Transform, "Server Name", LobbyTheme.NameColumnX, LobbyTheme.NameColumnWidth, theme.Text, theme.FontBody);
        name.FontStyle = FontStyle.Bold;
        var owner = Column(row.Transform, "Owner Name", LobbyTheme.OwnerColumnX, LobbyTheme.OwnerColumnWidth, theme.TextMuted, theme.FontBody - 2);
        var slots = UIFactory.Label(row.Transform, "", theme.FontBody, TextAnchor.MiddleRight, theme.Text, "Slot Info");
        slots.RectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(LobbyTheme.SlotsColumnWidth, 30), new Vector2(-LobbyTheme.RowInset, 0));

        var entry = root.AddComponent<LobbyRoomEntry>(e =>
        {
            e.serverName = name;
            e.ownerName = owner;
            e.slotInfo = slots;
            e.protect = lockIcon.GameObject;
        });
        button.OnClick.AddListener(entry.ConnectToRoom);
        return root;
    }

    static Text Column(Transform parent, string objectName, float x, float width, Color color, int size)
    {
        var label = UIFactory.Label(parent, "", size, TextAnchor.MiddleLeft, color, objectName);
        // Players' text is shown as typed, tags and all.
        label.RichText = false;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.ClipToRect = true;
        label.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(width, 30), new Vector2(x, 0));
        return label;
    }
}

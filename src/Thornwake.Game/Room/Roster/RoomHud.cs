using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Host;
using Thornwake.Game.Room.Chat;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.Room.Roster;

/// <summary>The pieces <see cref="RoomHud.BuildChatAndRoster"/> puts in a canvas.</summary>
public sealed record RoomHudParts(ChatManager Chat, PlayersList Roster, RosterToggle RosterToggle, PlayerPanel PlayerPanel, RectTransform NickLabels);

/// <summary>
/// Builds the in-room interface of chat and roster into a scene's canvas: the nickname label
/// layer (behind everything else), the chat feed and input at the bottom left, and the roster
/// panel in the middle (hidden until Tab or P, or <see cref="RosterToggle.Show"/>) with the
/// local player's panel under it. The chat and the roster each carry a scene network view.
/// </summary>
public static class RoomHud
{
    /// <summary>Scene view numbers of the chat and the roster.</summary>
    public const int ChatViewId = SceneViews.Chat, RosterViewId = SceneViews.Roster;
    /// <summary>Height of the chat input's lower edge above the screen's bottom: clear of the vitals and stats panels.</summary>
    public const float ChatBottom = 190;
    public const float FeedWidth = 520, InputWidth = 420, PanelWidth = 440, PanelHeight = 500;

    static readonly ContextStatic<RectTransform> s_labels = new();

    /// <summary>The layer of the current scene's nickname labels, or null.</summary>
    public static RectTransform? NickLabelLayer => EngineObject.IsAlive(s_labels.Value) ? s_labels.Value : null;

    public static RoomHudParts BuildChatAndRoster(Transform canvas, int chatViewId = ChatViewId, int rosterViewId = RosterViewId)
    {
        var ctx = ClientContext.Current;
        if (!ctx.Templates.Has(ChatManager.LineTemplatePath)) ChatManager.RegisterLine(ctx.Templates);
        if (!ctx.Templates.Has(PlayerListEntry.TemplatePath)) PlayerListEntry.Register(ctx.Templates);
        var t = UISystem.Current.Theme;

        var labels = UIFactory.CreateObject("Nick Labels", canvas).GetRectTransform().Stretch();
        labels.Transform.SetAsFirstSibling();
        s_labels.Value = labels;

        var chat = BuildChat(canvas, chatViewId, t);
        var (roster, toggle, panel) = BuildRoster(canvas, rosterViewId, chat, t);
        return new RoomHudParts(chat, roster, toggle, panel, labels);
    }

    static ChatManager BuildChat(Transform canvas, int viewId, UITheme t)
    {
        var root = UIFactory.CreateObject("Chat", canvas);
        root.GetRectTransform().Stretch();
        root.AddComponent<NetworkView>(v => { v.ViewId = viewId; v.Synchronization = StreamMode.Off; });

        // Bottom left, above the vitals and stats: the input, and the feed over it with the newest line lowest.
        float feedHeight = 7 * ChatManager.LineHeight;
        var feed = UIFactory.CreateObject("Notifications", root.Transform).GetRectTransform();
        feed.Anchor(new Vector2(0, 1), new Vector2(FeedWidth, feedHeight), new Vector2(t.Padding, -(ChatBottom + t.ControlHeight + 6)));
        feed.GameObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.ChildAlignment = TextAnchor.LowerLeft;
            g.ControlChildHeight = false;
            g.ControlChildWidth = true;
            g.ChildForceExpandWidth = true;
        });

        var input = UIFactory.InputField(root.Transform, "Say something, Enter to send", name: "Chat Input");
        input.GameObject.AddComponent<FreeCursorWhileActive>();
        input.RectTransform.Anchor(new Vector2(0, 1), new Vector2(InputWidth, t.ControlHeight), new Vector2(t.Padding, -ChatBottom));

        return root.AddComponent<ChatManager>(c =>
        {
            c.notificationsRect = feed;
            c.chatInput = input;
        });
    }

    static (PlayersList, RosterToggle, PlayerPanel) BuildRoster(Transform canvas, int viewId, ChatManager chat, UITheme t)
    {
        var root = UIFactory.CreateObject("Players List", canvas);
        root.GetRectTransform().Stretch();
        root.AddComponent<NetworkView>(v => { v.ViewId = viewId; v.Synchronization = StreamMode.Off; });

        var frame = UIFactory.Panel(root.Transform, "Players Panel", t.Window, border: true);
        frame.RectTransform.Center(PanelWidth, PanelHeight);
        var title = UIFactory.Label(frame.Transform, "", t.FontHeading, TextAnchor.MiddleLeft, t.Text, "Server Title");
        title.FontStyle = FontStyle.Bold;
        title.HorizontalOverflow = HorizontalWrapMode.Overflow;
        title.ClipToRect = true;
        title.RectTransform.TopStretch(32, t.Padding, t.Padding, 90);
        var count = UIFactory.Label(frame.Transform, "", t.FontBody, TextAnchor.MiddleRight, t.TextMuted, "Players Count");
        count.RectTransform.Anchor(new Vector2(1, 0), new Vector2(80, 32), new Vector2(-t.Padding, t.Padding));

        var area = UIFactory.Panel(frame.Transform, "Rows", t.Surface);
        area.RectTransform.Stretch(t.Padding, t.Padding + 40, t.Padding, t.Padding + 64);
        var viewport = UIFactory.CreateObject("Viewport", area.Transform).GetRectTransform().Stretch(4, 4, 4, 4);
        viewport.GameObject.AddComponent<RectMask>();
        var rows = UIFactory.CreateObject("Content", viewport.Transform).GetRectTransform().TopStretch(0);
        rows.GameObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.ControlChildHeight = false;
            g.ControlChildWidth = true;
            g.ChildForceExpandWidth = true;
        });
        area.GameObject.AddComponent<ScrollRect>(s => { s.Viewport = viewport; s.Content = rows; s.ScrollIndicatorColor = t.ScrollIndicator; });

        var me = UIFactory.CreateObject("Player Panel", frame.Transform).GetRectTransform().BottomStretch(48, t.Padding, t.Padding, t.Padding);
        var nick = UIFactory.Label(me.Transform, "", t.FontBody, TextAnchor.UpperLeft, t.Text, "Nickname");
        nick.FontStyle = FontStyle.Bold;
        nick.RectTransform.TopStretch(24);
        var id = UIFactory.Label(me.Transform, "", t.FontSmall, TextAnchor.UpperLeft, t.TextMuted, "Identificator");
        id.RectTransform.TopStretch(20, 26);
        var panel = me.GameObject.AddComponent<PlayerPanel>(p =>
        {
            p.nicknameHolder = nick;
            p.identificatorHolder = id;
        });
        frame.GameObject.SetActive(false);

        var confirm = Thornwake.Game.UI.Common.ConfirmDialog.Build(canvas, "Confirm Dialog");
        var list = root.AddComponent<PlayersList>(l =>
        {
            l.chatManager = chat;
            l.serverTitle = title;
            l.playersListParent = rows;
            l.playersCount = count;
            l.ConfirmDialog = confirm;
        });
        frame.GameObject.AddComponent<FreeCursorWhileActive>();
        var toggle = root.AddComponent<RosterToggle>(r => r.Panel = frame.GameObject);
        return (list, toggle, panel);
    }
}

/*
 * Builds the lobby screen as a tree of UI objects in code and wires its controls to the components
 * that act on them. The static Build makes sure the room row template is registered, then hands
 * over to a Builder, whose methods each create one region or window and leave the parts others
 * need in a shared ViewParts. Order matters: the top bar comes before the nickname window, all
 * regions come before LobbyManager, and WireControls runs once both exist. Last, the parts are
 * copied into a LobbyView component. At run time clicks and submits go from the controls to
 * LobbyManager or to a window's component, which in turn calls LobbyManager.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Startup;

namespace Thornwake.Game.Lobby;

/// <summary>
/// The lobby scene's screen: the server browser with its group tabs, room list, page
/// controls and tool buttons, the loading overlay, and the create, password, search and
/// nickname windows, all wired to their components. <see cref="Build"/> makes it in the
/// current client; the component keeps the parts for whoever needs them.
/// </summary>
public sealed class LobbyView : Component
{
    /// <summary>
    /// The parts below stay null until Builder.Build fills them in the initializer it passes to
    /// AddComponent, so a LobbyView added any other way holds no parts.
    /// </summary>
    public LobbyManager? Manager;
    public MessageManager? Messages;
    public Canvas? Canvas;

    /// <summary>
    /// Index is the group: 0 all servers, 1 open, 2 protected. The same number goes to
    /// LobbyManager.SetDisplayServersType when a tab turns on.
    /// </summary>
    public Toggle[] Tabs = [];
    public Button? SearchButton, RefreshButton, CreateButton, DisconnectButton, BackButton, NicknameButton;
    public Button? PrevPageButton, NextPageButton;
    public Text? NicknameText;

    /// <summary>
    /// The UIWindow opens and closes; the component of the matching name below sits on the same
    /// object and holds the window's logic.
    /// </summary>
    public UIWindow? CreateWindow, PasswordWindow, SearchWindow, NicknameWindow;
    public LobbyCreateRoom? Create;
    public LobbyPasswordWindow? Password;
    public LobbySearchWindow? Search;
    public LobbyNicknameWindow? Nickname;
    public Button? CreateConfirm, PasswordConfirm, SearchConfirm, NicknameConfirm;

    public const string TitleText = "SERVER BROWSER";

    /// <summary>
    /// NicknameText has to be set before this runs, or the label keeps the empty text it was
    /// created with. With no client, or a client without a nickname, the label becomes empty.
    /// </summary>
    protected override void Awake()
    {
        // The nickname the player signed in with; the lobby's nickname window does not change it.
        if (IsAlive(NicknameText)) NicknameText!.Value = Client.Instance?.Nickname ?? "";
    }

    /// <summary>Builds the lobby screen in the current client and returns its parts.</summary>
    public static LobbyView Build()
    {
        // Templates belong to the current client context, so a second Build in the same client
        // finds the path taken and skips the registration. A template registered there beforehand
        // is therefore kept, and its look is used for the rows.
        var ctx = ClientContext.Current;
        if (!ctx.Templates.Has(LobbyRoomEntry.TemplatePath)) LobbyRoomEntry.Register(ctx.Templates);
        return new Builder(UISystem.Current.Theme).Build();
    }

    /// <summary>
    /// Holds the theme for one build; the methods read it as t. Parts pass between the methods
    /// through ViewParts, not through fields here.
    /// </summary>
    sealed class Builder(UITheme t)
    {
        /// <summary>
        /// The body under the bar starts at TopBarHeight + 24 = 96 units, and the list panel starts
        /// at SidebarWidth + 16 = 284 units from the body's left edge. Changing a constant moves
        /// both neighbours.
        /// </summary>
        const float TopBarHeight = 72, Margin = 32, SidebarWidth = 268;

        public LobbyView Build()
        {
            // The manager lives on its own tagged object, apart from the canvas and the view, so
            // hiding a part of the screen does not deactivate it.
            var managerObject = new GameObject("LobbyManager") { Tag = "GameController" };
            var viewObject = new GameObject("LobbyView");

            var canvas = UIFactory.Canvas("Lobby Canvas");
            var root = canvas.Transform;

            var background = UIFactory.Panel(root, "Background", LobbyTheme.Background(t), cornerRadius: 0);
            background.RectTransform.Stretch();

            // Filled step by step by the calls below. A part read before its method has run is
            // still null, so keep TopBar ahead of NicknameWindowOf, which reads NicknameText while
            // it builds.
            var v = new ViewParts();
            TopBar(root, v);

            // The arguments of Stretch are the insets from left, top, right and bottom.
            var body = UIFactory.CreateObject("Body", root).GetRectTransform().Stretch(Margin, TopBarHeight + 24, Margin, Margin);
            Sidebar(body.Transform, v);
            ServerList(body.Transform, v);

            // Created before the windows, so as a sibling it would lie beneath them; the
            // SetAsLastSibling call after the windows puts it on top.
            v.LoadingUI = LoadingOverlay(root);
            CreateRoomWindow(root, v);
            PasswordWindowOf(root, v);
            SearchWindowOf(root, v);
            NicknameWindowOf(root, v);
            // The join overlay covers every window but the popups.
            v.LoadingUI.Transform.SetAsLastSibling();

            var messages = MessageManager.Create();

            // Comes after all regions and windows because the initializer copies references at
            // once: a part created later would reach the manager as null.
            var manager = managerObject.AddComponent<LobbyManager>(m =>
            {
                m.serversScrollRect = v.Scroll;
                m.serverListRect = v.ListContent;
                m.loadingIndicator = v.LoadingIndicator;
                m.noServerFound = v.NoServerFound;
                m.connectionFailed = v.ConnectionFailed;
                m.roomCreateButton = v.CreateButton;
                m.searchButton = v.SearchButton;
                // The manager gets the password component, not its UIWindow, because the room to
                // enter is handed over through the component's InitWindow.
                m.passwordWindow = v.Password;
                // The manager gets the buttons' objects rather than the buttons, so a page arrow
                // can be hidden altogether instead of merely disabled. Both start hidden.
                m.prevPageButton = v.PrevPage!.GameObject;
                m.nextPageButton = v.NextPage!.GameObject;
                m.displayerServersCount = v.Counter;
                m.loadingUI = v.LoadingUI;
                // Stats follows the order of the tabs in Sidebar: 0 is "All servers", 1 is "Open"
                // (the free fields) and 2 is "Protected" (the priv fields). Reordering the tabs
                // there without changing these indexes would put the counts under the wrong
                // titles.
                m.allServersStats = v.Stats[0].Servers;
                m.allPlayersStats = v.Stats[0].Players;
                m.freeServersStats = v.Stats[1].Servers;
                m.freePlayersStats = v.Stats[1].Players;
                m.privServersStats = v.Stats[2].Servers;
                m.privPlayersStats = v.Stats[2].Players;
            });
            // The windows were built before the manager existed, so their references back to it
            // are filled in here, while the windows are still closed.
            WireControls(v, manager);

            // Added last, when each part exists. NicknameText must be among the values set here,
            // since LobbyView.Awake writes the nickname into it.
            return viewObject.AddComponent<LobbyView>(view =>
            {
                view.Manager = manager;
                view.Messages = messages;
                view.Canvas = canvas;
                view.Tabs = v.Tabs.ToArray();
                view.SearchButton = v.SearchButton;
                view.RefreshButton = v.RefreshButton;
                view.CreateButton = v.CreateButton;
                view.DisconnectButton = v.DisconnectButton;
                view.BackButton = v.BackButton;
                view.NicknameButton = v.NicknameButton;
                view.PrevPageButton = v.PrevPage;
                view.NextPageButton = v.NextPage;
                view.NicknameText = v.NicknameText;
                view.CreateWindow = v.CreateWindow;
                view.PasswordWindow = v.PasswordWindow;
                view.SearchWindow = v.SearchWindow;
                view.NicknameWindow = v.NicknameWindow;
                view.Create = v.Create;
                view.Password = v.Password;
                view.Search = v.Search;
                view.Nickname = v.Nickname;
                view.CreateConfirm = v.CreateConfirm;
                view.PasswordConfirm = v.PasswordConfirm;
                view.SearchConfirm = v.SearchConfirm;
                view.NicknameConfirm = v.NicknameConfirm;
            });
        }

        // ---- the top bar: title, nickname, back to the menu ----

        void TopBar(Transform root, ViewParts v)
        {
            var bar = UIFactory.Panel(root, "Top Bar", LobbyTheme.TopBar(t), cornerRadius: 0);
            bar.RectTransform.TopStretch(TopBarHeight);
            var line = UIFactory.Panel(bar.Transform, "Divider", t.WindowBorder, cornerRadius: 0);
            // A decoration: it takes no pointer hits, so it cannot get in the way of a control.
            // The accent strip below and the tabs' selection bars follow the same rule.
            line.RaycastTarget = false;
            line.RectTransform.BottomStretch(1);
            var accent = UIFactory.Panel(bar.Transform, "Accent", t.Accent, cornerRadius: 0);
            accent.RaycastTarget = false;
            accent.RectTransform.Place(0, 0, 4, TopBarHeight);

            var globe = UIFactory.Icon(bar.Transform, UIIcons.Globe, 32, t.Accent, "Title Icon");
            globe.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(32, 32), new Vector2(Margin, 0));
            var title = UIFactory.Label(bar.Transform, TitleText, t.FontTitle, TextAnchor.MiddleLeft, t.Text, "Title");
            title.FontStyle = FontStyle.Bold;
            title.HorizontalOverflow = HorizontalWrapMode.Overflow;
            // The globe covers 32 to 64 units from the left, so the title at Margin + 46 = 78
            // leaves a gap of 14.
            title.RectTransform.Place(Margin + 46, 10, 480, 34);
            var subtitle = UIFactory.Label(bar.Transform, "Join a server or start one of your own", t.FontSmall, TextAnchor.MiddleLeft, t.TextMuted, "Subtitle");
            subtitle.RectTransform.Place(Margin + 47, 42, 480, 20);

            v.BackButton = IconLabelButton(bar.Transform, UIIcons.ArrowLeft, "MENU", ButtonStyle.Normal, 132, "Back Button");
            v.BackButton.RectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(132, t.ControlHeight), new Vector2(-Margin, 0));

            // The nickname: a button showing the signed-in name, opening the nickname window.
            var nickGo = UIFactory.CreateObject("Nickname Button", bar.Transform);
            // Offsets from the right edge are negative. The menu button covers 32 to 164 units
            // from that edge; 12 more for the gap gives 176, the sum written here. A change to the
            // menu button's width of 132 has to be made here too.
            nickGo.GetRectTransform().Anchor(new Vector2(1, 0.5f), new Vector2(250, t.ControlHeight), new Vector2(-Margin - 132 - 12, 0));
            var nickImage = nickGo.AddComponent<Image>(i =>
            {
                i.CornerRadius = t.CornerRadius;
                i.BorderWidth = t.BorderWidth;
                i.BorderColor = t.FieldBorder;
            });
            v.NicknameButton = nickGo.AddComponent<Button>(b =>
            {
                b.TargetGraphic = nickImage;
                b.Colors = t.FieldColors;
            });
            var user = UIFactory.Icon(nickGo.Transform, UIIcons.User, 20, t.Accent, "User Icon");
            user.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(20, 20), new Vector2(12, 0));
            v.NicknameText = UIFactory.Label(nickGo.Transform, "", t.FontBody, TextAnchor.MiddleLeft, t.Text, "Nickname");
            // A nickname is player text: with rich text off, tags in it show as typed instead of
            // restyling the label.
            v.NicknameText.RichText = false;
            v.NicknameText.HorizontalOverflow = HorizontalWrapMode.Overflow;
            // The line does not wrap, so clipping is what keeps a long nickname from running over
            // the edit icon.
            v.NicknameText.ClipToRect = true;
            // Left inset 42 is the icon's 12 + 20 plus a gap of 10; right inset 40 is the edit
            // icon's 12 + 16 plus a gap of 12.
            v.NicknameText.RectTransform.Stretch(42, 0, 40, 0);
            var edit = UIFactory.Icon(nickGo.Transform, UIIcons.Settings, 16, t.TextMuted, "Edit Icon");
            edit.RectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(16, 16), new Vector2(-12, 0));
        }

        // ---- the group tabs and the create button ----

        void Sidebar(Transform body, ViewParts v)
        {
            var side = UIFactory.Panel(body, "Groups", t.Surface, border: true);
            side.RectTransform.Anchor(Vector2.Zero, new Vector2(SidebarWidth, 0));
            // Moving the upper anchor to (0, 1) ties the panel to the full height of the body.
            // From then on the height in SizeDelta is a difference from the parent's height, so
            // the 0 set next means exactly as tall as the body.
            side.RectTransform.AnchorMax = new Vector2(0, 1);
            side.RectTransform.SizeDelta = new Vector2(SidebarWidth, 0);

            var heading = UIFactory.Label(side.Transform, "SERVERS", t.FontSmall, TextAnchor.MiddleLeft, t.TextMuted, "Heading");
            heading.FontStyle = FontStyle.Bold;
            heading.RectTransform.Place(20, 14, 200, 24);

            // Makes the tabs exclusive: turning one on turns the other off.
            var group = side.GameObject.AddComponent<ToggleGroup>();
            (string Title, string Icon)[] tabs = [("All servers", UIIcons.Globe), ("Open", UIIcons.Users), ("Protected", UIIcons.Lock)];
            // The index does three jobs: it places the tab, it becomes the group number in
            // WireControls, and it is the position in Stats that Build reads. Tabs start at 46,
            // 138 and 230; each is 84 tall, which leaves gaps of 8.
            for (int i = 0; i < tabs.Length; i++)
            {
                var (toggle, servers, players) = Tab(side.Transform, tabs[i].Title, tabs[i].Icon, 46 + i * 92, group, i == 0);
                v.Tabs.Add(toggle);
                v.Stats.Add((servers, players));
            }

            var status = UIFactory.CreateObject("Connection Status", side.Transform);
            // Height 24 at 76 units above the bottom. The create button below takes 16 to 64, so
            // 12 units stay free between them.
            status.GetRectTransform().BottomStretch(24, 76, 20, 20);
            var dot = UIFactory.Icon(status.Transform, UIIcons.Circle, 12, t.TextMuted, "Dot");
            dot.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(12, 12));
            var statusText = UIFactory.Label(status.Transform, "", t.FontSmall, TextAnchor.MiddleLeft, t.TextMuted, "Status");
            statusText.RectTransform.Stretch(20, 0, 0, 0);
            status.AddComponent<LobbyConnectionStatus>(c =>
            {
                c.Label = statusText;
                c.Dot = dot;
            });

            v.CreateButton = IconLabelButton(side.Transform, UIIcons.Plus, "CREATE SERVER", ButtonStyle.Accent, SidebarWidth - 32, "Create Button");
            v.CreateButton.RectTransform.BottomStretch(48, 16, 16, 16);
            // Starts disabled, as does the search button. Nothing in this builder enables them;
            // LobbyManager receives both as roomCreateButton and searchButton.
            v.CreateButton.Interactable = false;
        }

        (Toggle, Text, Text) Tab(Transform parent, string title, string icon, float y, ToggleGroup group, bool on)
        {
            // Builds one tab and returns its toggle with the two count labels, whose texts show a
            // dash until real counts are written into them.
            var go = UIFactory.CreateObject(title + " Tab", parent);
            go.GetRectTransform().TopStretch(84, y, 12, 12);
            var bg = go.AddComponent<Image>(i => { i.CornerRadius = t.CornerRadius; i.Color = t.Surface; });
            var bar = UIFactory.Panel(go.Transform, "Selected", t.Accent, cornerRadius: 2);
            bar.RaycastTarget = false;
            bar.RectTransform.Place(0, 12, 4, 60);

            var iconImage = UIFactory.Icon(go.Transform, icon, 22, t.TextMuted, "Icon");
            iconImage.RectTransform.Place(18, 14, 22, 22);
            var label = UIFactory.Label(go.Transform, title, t.FontBody, TextAnchor.MiddleLeft, t.Text, "Title");
            label.FontStyle = FontStyle.Bold;
            label.RectTransform.Place(52, 10, 180, 28);
            var servers = UIFactory.Label(go.Transform, "- servers", t.FontSmall, TextAnchor.MiddleLeft, t.TextMuted, "Servers");
            servers.RectTransform.Place(52, 38, 180, 18);
            var players = UIFactory.Label(go.Transform, "- players", t.FontSmall, TextAnchor.MiddleLeft, t.TextMuted, "Players");
            players.RectTransform.Place(52, 56, 180, 18);

            var toggle = go.AddComponent<Toggle>(tg =>
            {
                tg.TargetGraphic = bg;
                tg.Colors = LobbyTheme.TintColors;
                tg.Graphic = bar;
            });
            // The toggle itself only shows or hides the bar and tints the background on hover and
            // press. The base colour of the background and the icon's colour depend on the
            // selected state, so they are set here.
            void Show(bool isOn)
            {
                bg.Color = isOn ? LobbyTheme.TabSelected(t) : t.Surface;
                iconImage.Color = isOn ? t.Accent : t.TextMuted;
            }
            toggle.OnValueChanged.AddListener(Show);
            // Setting the state silently skips the listener just added, which is why Show is
            // called by hand below; without that call the first tab would start with its bar but
            // in the unselected colours. The state is set before the toggle joins the group, so
            // the first tab enters it already on.
            toggle.SetIsOnWithoutNotify(on);
            toggle.Group = group;
            Show(on);
            return (toggle, servers, players);
        }

        // ---- the list with its tools, headings, states and pages ----

        void ServerList(Transform body, ViewParts v)
        {
            var panel = UIFactory.Panel(body, "Server List", t.Window, border: true);
            panel.RectTransform.Stretch(SidebarWidth + 16, 0, 0, 0);
            var p = panel.Transform;

            v.SearchButton = IconLabelButton(p, UIIcons.Search, "SEARCH", ButtonStyle.Normal, 150, "Search Button");
            v.SearchButton.RectTransform.Place(16, 16, 150, t.ControlHeight);
            v.SearchButton.Interactable = false;
            v.RefreshButton = UIFactory.IconButton(p, UIIcons.Refresh, style: ButtonStyle.Normal, name: "Refresh Button");
            // Follows the search button: its left inset 16, its width 150 and a gap of 8 put this
            // one at 174.
            v.RefreshButton.RectTransform.Place(16 + 150 + 8, 16, t.ControlHeight, t.ControlHeight);
            v.DisconnectButton = IconLabelButton(p, UIIcons.Exit, "DISCONNECT", ButtonStyle.Flat, 172, "Disconnect Button");
            // Vertical positions grow downwards, so anchor (1, 0) is the top right corner and the
            // offset (-16, 16) moves the button inwards, level with the search button.
            v.DisconnectButton.RectTransform.Anchor(new Vector2(1, 0), new Vector2(172, t.ControlHeight), new Vector2(-16, 16));
            foreach (var l in v.DisconnectButton.GetComponentsInChildren<Text>()) l.Color = t.Danger;
            // An image with a sprite is taken to be an icon and recoloured; one without a sprite,
            // such as a plain background, keeps its colour.
            foreach (var i in v.DisconnectButton.GetComponentsInChildren<Image>()) if (i.Sprite is not null) i.Color = t.Danger;

            // Column headings over the list, lined up with the entries' columns.
            var headings = UIFactory.CreateObject("Headings", p).GetRectTransform().TopStretch(24, 70, 20, 20);
            Heading(headings.Transform, "SERVER", LobbyTheme.NameColumnX, TextAnchor.MiddleLeft);
            Heading(headings.Transform, "OWNER", LobbyTheme.OwnerColumnX, TextAnchor.MiddleLeft);
            var slots = Heading(headings.Transform, "PLAYERS", 0, TextAnchor.MiddleRight);
            // Replaces the left anchoring that Heading gave it. The slots column hangs on the
            // right edge, with the same width and inset as the slots label in
            // LobbyRoomEntry.Build, so both stay aligned at any list width.
            slots.RectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(LobbyTheme.SlotsColumnWidth, 24), new Vector2(-LobbyTheme.RowInset, 0));
            var line = UIFactory.Panel(p, "Divider", t.WindowBorder, cornerRadius: 0);
            line.RaycastTarget = false;
            line.RectTransform.TopStretch(1, 98, 16, 16);

            // The built-in list layout is turned off because the content gets its own layout group
            // below.
            v.Scroll = UIFactory.ScrollView(p, out var content, listLayout: false, name: "Servers Scroll View");
            v.Scroll.RectTransform.Stretch(16, 104, 16, 64);
            v.Scroll.GetComponent<Image>()!.Color = UITheme.Darken(t.Surface, 0.1f);
            // Rows are stretched to the list's width but keep their own height,
            // LobbyManager.RowHeight. Spacing is 0 because each row already draws its visible part
            // 2 units inside its slot, which gives a gap of 4 between neighbours.
            content.GameObject.AddComponent<VerticalLayoutGroup>(g =>
            {
                g.Spacing = 0;
                g.ControlChildWidth = true;
                g.ChildForceExpandWidth = true;
                g.ControlChildHeight = false;
            });
            v.ListContent = content;

            // The three states fill the same area over the list, so one should show at a time.
            // Loading is the one left visible at the start; the other two are hidden right after
            // they are made.
            v.LoadingIndicator = State(v.Scroll.Transform, "Loading Indicator", null, LobbyManager.LookingText, "", spinner: true);
            v.NoServerFound = State(v.Scroll.Transform, "No Server Found", UIIcons.Search, "No servers found", "Try another name, refresh the list or create a server.");
            v.NoServerFound.SetActive(false);
            v.ConnectionFailed = State(v.Scroll.Transform, "Connection Failed", UIIcons.Warning, "Connection failed", "Check your connection, then press refresh to try again.", iconColor: t.Danger);
            v.ConnectionFailed.SetActive(false);

            // Pages: previous, the range shown, next; a legend for the lock on the left.
            var footer = UIFactory.CreateObject("Pages", p).GetRectTransform().BottomStretch(t.ControlHeight, 12, 16, 16);
            v.PrevPage = UIFactory.IconButton(footer.Transform, UIIcons.ArrowLeft, style: ButtonStyle.Normal, name: "Previous Page");
            // The arrows sit at equal distances either side of the centre. The counter is 120 wide
            // and so reaches 60 each way, inside the arrows' offset of 84.
            v.PrevPage.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(t.ControlHeight, t.ControlHeight), new Vector2(-84, 0));
            v.PrevPage.GameObject.SetActive(false);
            v.Counter = UIFactory.Label(footer.Transform, "-", t.FontBody, TextAnchor.MiddleCenter, t.Text, "Servers Count");
            v.Counter.FontStyle = FontStyle.Bold;
            v.Counter.RectTransform.Center(120, t.ControlHeight);
            v.NextPage = UIFactory.IconButton(footer.Transform, UIIcons.ArrowRight, style: ButtonStyle.Normal, name: "Next Page");
            v.NextPage.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(t.ControlHeight, t.ControlHeight), new Vector2(84, 0));
            v.NextPage.GameObject.SetActive(false);
            var lockLegend = UIFactory.Icon(footer.Transform, UIIcons.Lock, 16, t.Accent, "Legend Icon");
            lockLegend.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(16, 16), new Vector2(6, 0));
            var legend = UIFactory.Label(footer.Transform, "password protected", t.FontSmall, TextAnchor.MiddleLeft, t.TextMuted, "Legend");
            legend.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(200, 20), new Vector2(30, 0));
        }

        /// <summary>
        /// Places the heading from the left edge by default and returns it, so that the caller can
        /// anchor it differently, as the players column does.
        /// </summary>
        Text Heading(Transform parent, string text, float x, TextAnchor align)
        {
            var l = UIFactory.Label(parent, text, t.FontSmall, align, t.TextMuted, text + " Heading");
            l.FontStyle = FontStyle.Bold;
            l.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(200, 24), new Vector2(x, 0));
            return l;
        }

        /// <summary>
        /// Builds one message that fills the list area: a picture, a title and an optional hint,
        /// placed relative to the centre, with negative offsets lying above it. A spinner takes
        /// precedence over an icon; with neither, only the text appears.
        /// </summary>
        GameObject State(Transform parent, string name, string? icon, string title, string hint, bool spinner = false, Color? iconColor = null)
        {
            var go = UIFactory.CreateObject(name, parent);
            go.GetRectTransform().Stretch();
            if (spinner)
            {
                var image = UIFactory.Icon(go.Transform, UIIcons.SpinnerFrame(0), 44, t.Accent, "Spinner");
                image.RectTransform.Center(44, 44, new Vector2(0, -22));
                go.AddComponent<LoadingSpinner>(s => s.placeholder = image);
            }
            else if (icon is not null)
            {
                var image = UIFactory.Icon(go.Transform, icon, 44, iconColor ?? t.TextMuted, "Icon");
                image.RectTransform.Center(44, 44, new Vector2(0, -30));
            }
            var label = UIFactory.Label(go.Transform, title, t.FontHeading, TextAnchor.MiddleCenter, t.Text, "Title");
            label.FontStyle = FontStyle.Bold;
            label.RectTransform.Center(600, 30, new Vector2(0, 18));
            // The loading state passes an empty hint and gets no second label.
            if (hint.Length > 0)
            {
                var h = UIFactory.Label(go.Transform, hint, t.FontSmall + 1, TextAnchor.MiddleCenter, t.TextMuted, "Hint");
                h.RectTransform.Center(600, 22, new Vector2(0, 46));
            }
            return go;
        }

        /// <summary>
        /// Covers the whole canvas and starts hidden. LobbyManager and LobbyCreateRoom both receive
        /// this same object as loadingUI, so either can show or hide it.
        /// </summary>
        GameObject LoadingOverlay(Transform root)
        {
            var overlay = UIFactory.Panel(root, "Loading UI", new Color(0.03f, 0.035f, 0.04f, 0.86f), cornerRadius: 0);
            overlay.RectTransform.Stretch();
            var go = overlay.GameObject;
            var image = UIFactory.Icon(go.Transform, UIIcons.SpinnerFrame(0), 56, t.Accent, "Spinner");
            image.RectTransform.Center(56, 56, new Vector2(0, -36));
            go.AddComponent<LoadingSpinner>(s => s.placeholder = image);
            var title = UIFactory.Label(go.Transform, "JOINING SERVER", t.FontHeading, TextAnchor.MiddleCenter, t.Text, "Title");
            title.FontStyle = FontStyle.Bold;
            title.RectTransform.Center(500, 32, new Vector2(0, 22));
            var hint = UIFactory.Label(go.Transform, "Please wait...", t.FontBody, TextAnchor.MiddleCenter, t.TextMuted, "Hint");
            hint.RectTransform.Center(500, 24, new Vector2(0, 52));
            go.SetActive(false);
            return go;
        }

        // ---- windows ----

        UIWindow Window(Transform root, string title, float width, float height, out RectTransform body, string name)
        {
            // No fade: each opening activates the window's object at once, so its components start afresh.
            var w = UIFactory.Window(root, title, width, height, out body, name: name);
            // Windows start closed. Components added to one afterwards can still be given their
            // references, since OnEnable, which fills or empties the search and nickname fields,
            // belongs to the opening.
            w.GameObject.SetActive(false);
            return w;
        }

        /// <summary>
        /// A caption is 20 tall and the input fields start 24 below its top: a caption at 0 goes
        /// with a field at 24.
        /// </summary>
        Text Caption(Transform body, string text, float y)
        {
            var l = UIFactory.Label(body, text, t.FontSmall, TextAnchor.MiddleLeft, t.TextMuted, text + " Caption");
            l.FontStyle = FontStyle.Bold;
            l.RectTransform.TopStretch(20, y);
            return l;
        }

        /// <summary>
        /// Takes the position before the height, while TopStretch takes the height first.
        /// </summary>
        Text Note(Transform body, string text, float y, float height)
        {
            var l = UIFactory.Label(body, text, t.FontBody - 2, TextAnchor.UpperLeft, t.TextMuted, "Note");
            l.LineSpacing = 1.1f;
            l.RectTransform.TopStretch(height, y);
            return l;
        }

        (Button Cancel, Button Confirm) Buttons(Transform body, string confirm, UIWindow window)
        {
            var row = UIFactory.CreateObject("Buttons", body).GetRectTransform().BottomStretch(t.ControlHeight);
            row.GameObject.AddComponent<HorizontalLayoutGroup>(g =>
            {
                g.Spacing = t.Gap;
                g.ControlChildWidth = true;
                g.ChildForceExpandWidth = true;
                g.ControlChildHeight = true;
                g.ChildForceExpandHeight = true;
            });
            // Cancel closes the window by itself. The confirm button gets no action here; each
            // caller adds its own listener.
            var cancel = UIFactory.Button(row.Transform, "CANCEL", window.Close, name: "Cancel Button");
            var ok = UIFactory.Button(row.Transform, confirm, style: ButtonStyle.Accent, name: "Confirm Button");
            return (cancel, ok);
        }

        void CreateRoomWindow(Transform root, ViewParts v)
        {
            var w = Window(root, "CREATE SERVER", 480, 450, out var body, "Create Window");
            var b = body.Transform;
            Caption(b, "SERVER NAME", 0);
            var name = UIFactory.InputField(b, "Server name", characterLimit: 32, name: "Server Name");
            name.RectTransform.TopStretch(t.ControlHeight, 24);

            Caption(b, "MAX PLAYERS", 80);
            // Must match the slider's starting value of 4 below: the listener that updates this
            // text is added later and runs on changes, so nothing corrects a different starting
            // text.
            var value = UIFactory.Label(b, "4", t.FontBody, TextAnchor.MiddleRight, t.Accent, "Max Players Value");
            value.FontStyle = FontStyle.Bold;
            // Shares the line of the caption to its left: 24 tall from 78 and 20 tall from 80 both
            // have their middle at 90.
            value.RectTransform.Anchor(new Vector2(1, 0), new Vector2(60, 24), new Vector2(0, 78));
            var slider = UIFactory.Slider(b, LobbyCreateRoom.MinPlayers, LobbyCreateRoom.MaxPlayersLimit, 4, wholeNumbers: true, name: "Max Players");
            slider.RectTransform.TopStretch(28, 106);

            var toggle = UIFactory.Toggle(b, "Protect with a password", false, name: "Password Toggle");
            toggle.RectTransform.TopStretch(32, 150);
            var password = UIFactory.InputField(b, "Password", InputContentType.Password, 32, "Password");
            password.RectTransform.TopStretch(t.ControlHeight, 188);
            // Matches the toggle, which starts off. The listener below changes this when the
            // toggle changes, so the two starting states have to agree here.
            password.Interactable = false;
            Note(b, "Players need the password to join. Without one, anyone can.", 238, 52);
            var friendlyFire = UIFactory.Toggle(b, "Friendly fire", true, name: "Friendly Fire Toggle");
            friendlyFire.RectTransform.TopStretch(32, 292);

            var (_, ok) = Buttons(b, "CREATE", w);
            v.CreateWindow = w;
            v.CreateConfirm = ok;
            // Has to be assigned before the listeners below, because ok.OnClick takes StartServer
            // from this very instance at the moment it is added.
            v.Create = w.GameObject.AddComponent<LobbyCreateRoom>(c =>
            {
                c.serverName = name;
                c.maxPlayersSlider = slider;
                c.maxPlayersValue = value;
                c.passwordToggle = toggle;
                c.passwordField = password;
                c.FriendlyFireToggle = friendlyFire;
            });
            slider.OnValueChanged.AddListener(_ => v.Create.ChangeMaxPlayers());
            // The toggle only unlocks the field; turned off, it also empties it, so no hidden password is sent.
            toggle.OnValueChanged.AddListener(on =>
            {
                password.Interactable = on;
                if (!on) password.Text = "";
            });
            // The button and Enter in either field lead to the same StartServer. The submitted
            // text is ignored because the component holds the fields themselves.
            ok.OnClick.AddListener(v.Create.StartServer);
            name.OnSubmit.AddListener(_ => v.Create.StartServer());
            password.OnSubmit.AddListener(_ => v.Create.StartServer());
        }

        /// <summary>
        /// No button of this screen opens this window directly. A protected row's ConnectToRoom
        /// calls LobbyManager.DisplayPasswordWindow, and EnterToRoom does nothing until InitWindow
        /// has supplied a room.
        /// </summary>
        void PasswordWindowOf(Transform root, ViewParts v)
        {
            var w = Window(root, "PROTECTED SERVER", 440, 240, out var body, "Password Window");
            var b = body.Transform;
            Note(b, "This server is protected. Enter its password to join.", 0, 48);
            var field = UIFactory.InputField(b, "Password", InputContentType.Password, 32, "Password");
            field.RectTransform.TopStretch(t.ControlHeight, 60);
            var (_, ok) = Buttons(b, "ENTER", w);
            v.PasswordWindow = w;
            v.PasswordConfirm = ok;
            v.Password = w.GameObject.AddComponent<LobbyPasswordWindow>(c => c.passwordField = field);
            ok.OnClick.AddListener(v.Password.EnterToRoom);
            field.OnSubmit.AddListener(_ => v.Password.EnterToRoom());
        }

        void SearchWindowOf(Transform root, ViewParts v)
        {
            var w = Window(root, "SEARCH SERVERS", 440, 228, out var body, "Search Window");
            var b = body.Transform;
            Caption(b, "SERVER NAME CONTAINS", 0);
            var field = UIFactory.InputField(b, "Server name", characterLimit: 32, name: "Search Field");
            field.RectTransform.TopStretch(t.ControlHeight, 24);
            var (_, ok) = Buttons(b, "SEARCH", w);
            v.SearchWindow = w;
            v.SearchConfirm = ok;
            v.Search = w.GameObject.AddComponent<LobbySearchWindow>(c => c.searchField = field);
            // Closes the window after a search has run. Typing "ark" passes it to SearchServer,
            // Search returns true and the window closes; with an empty field Search returns false,
            // so the window stays open and the player sees the field flash.
            void Run()
            {
                if (v.Search.Search()) w.Close();
            }
            ok.OnClick.AddListener(Run);
            field.OnSubmit.AddListener(_ => Run());
        }

        void NicknameWindowOf(Transform root, ViewParts v)
        {
            var w = Window(root, "NICKNAME", 440, 240, out var body, "Nickname Window");
            var b = body.Transform;
            Note(b, "The name other players see in the servers you join from here.", 0, 48);
            var field = UIFactory.InputField(b, "Nickname", characterLimit: 24, name: "Nickname Field");
            field.RectTransform.TopStretch(t.ControlHeight, 60);
            var (_, ok) = Buttons(b, "SAVE", w);
            v.NicknameWindow = w;
            v.NicknameConfirm = ok;
            v.Nickname = w.GameObject.AddComponent<LobbyNicknameWindow>(c =>
            {
                c.nicknameField = field;
                // Copied now, so TopBar must have made the label already. Each opening of the
                // window reads this label to put the current nickname into the field.
                c.nicknameText = v.NicknameText;
            });
            ok.OnClick.AddListener(v.Nickname.EnterNickname);
            field.OnSubmit.AddListener(_ => v.Nickname.EnterNickname());
        }

        void WireControls(ViewParts v, LobbyManager m)
        {
            for (int i = 0; i < v.Tabs.Count; i++)
            {
                // Each listener needs its own copy. A for loop has one shared variable, so
                // listeners that captured i would all pass 3, its value after the loop, instead of
                // 0, 1 and 2.
                int type = i;
                // A switch changes two tabs, one off and one on. Ignoring the one turned off gives
                // a single call to the manager, with the new group.
                v.Tabs[i].OnValueChanged.AddListener(on => { if (on) m.SetDisplayServersType(type); });
            }
            v.RefreshButton!.OnClick.AddListener(m.RefreshServerList);
            v.DisconnectButton!.OnClick.AddListener(m.Disconnect);
            v.PrevPage!.OnClick.AddListener(m.PrevPage);
            v.NextPage!.OnClick.AddListener(m.NextPage);
            v.CreateButton!.OnClick.AddListener(v.CreateWindow!.Open);
            v.SearchButton!.OnClick.AddListener(v.SearchWindow!.Open);
            v.NicknameButton!.OnClick.AddListener(v.NicknameWindow!.Open);
            // The start scene is looked up at the time of the click, not during the build. If it
            // is not registered in this client, the button does nothing.
            v.BackButton!.OnClick.AddListener(() =>
            {
                var scenes = ClientContext.Current.Scenes;
                if (scenes.IsRegistered(MultiplayerConnector.StartScene)) scenes.LoadScene(MultiplayerConnector.StartScene);
            });
            // Completes the windows' components. Until this point their lobbyManager is null, and
            // confirming a password, search or nickname would reach no manager.
            v.Create!.lobbyManager = m;
            v.Create.loadingUI = v.LoadingUI;
            v.Password!.lobbyManager = m;
            v.Search!.lobbyManager = m;
            v.Nickname!.lobbyManager = m;
        }

        /// <summary>A button with an icon before its label.</summary>
        Button IconLabelButton(Transform parent, string icon, string label, ButtonStyle style, float width, string name)
        {
            // Made without a click action; callers add their listeners or hand the button on.
            // Callers also position it, which can replace the width set here.
            var button = UIFactory.Button(parent, label, style: style, name: name);
            button.RectTransform.SizeDelta = new Vector2(width, t.ControlHeight);
            // The accent style has a different background, so the icon takes the theme's colour
            // for content on the accent.
            var color = style == ButtonStyle.Accent ? t.TextOnAccent : t.Text;
            var image = UIFactory.Icon(button.Transform, icon, 20, color, "Icon");
            image.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(20, 20), new Vector2(14, 0));
            var text = button.GetComponentInChildren<Text>()!;
            // Left inset 40 clears the icon, which covers 14 to 34, and leaves a gap of 6.
            text.RectTransform.Stretch(40, 0, 12, 0);
            return button;
        }
    }

    /// <summary>
    /// Working storage for a single build. It exists because the regions are made before the
    /// LobbyView component, whose public fields take over these references at the end.
    /// </summary>
    sealed class ViewParts
    {
        /// <summary>
        /// Tabs and Stats are filled in the same loop, so equal indexes belong to the same group.
        /// Add to both together.
        /// </summary>
        public readonly List<Toggle> Tabs = new();
        public readonly List<(Text Servers, Text Players)> Stats = new();
        public Button? SearchButton, RefreshButton, CreateButton, DisconnectButton, BackButton, NicknameButton;
        public Button? PrevPage, NextPage;
        public Button? CreateConfirm, PasswordConfirm, SearchConfirm, NicknameConfirm;
        public Text? NicknameText, Counter;
        public ScrollRect? Scroll;
        public RectTransform? ListContent;
        public GameObject? LoadingIndicator, NoServerFound, ConnectionFailed;
        /// <summary>
        /// Declared non-null, but unset until Build assigns the overlay, so the window methods must
        /// run after that if they come to need it.
        /// </summary>
        public GameObject LoadingUI = null!;
        public UIWindow? CreateWindow, PasswordWindow, SearchWindow, NicknameWindow;
        public LobbyCreateRoom? Create;
        public LobbyPasswordWindow? Password;
        public LobbySearchWindow? Search;
        public LobbyNicknameWindow? Nickname;
    }
}

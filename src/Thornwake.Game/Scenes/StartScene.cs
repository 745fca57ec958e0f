/*
 * Builds the first scene entirely in code and wires it to the sign-in flow. Register hands Build
 * to the scene list; Build makes the client record, engine UI and backdrop, then the Bootstrap,
 * and only then the menu and start-up canvases, because their buttons bind to Bootstrap's methods.
 * Each canvas builder writes its panels back into Bootstrap's or MenuManager's public fields, and
 * that is how those components find what to show. The menu, dialogs and busy overlays are left
 * inactive, so after a build just the backdrop and title show until Bootstrap.Start picks a panel.
 * ClientContext.Current and UISystem.Current must already belong to the client being built.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Startup;

namespace Thornwake.Game.Scenes;

/// <summary>
/// Scene 0: start-up, sign-in and the main menu. A dusk camera over a small valley behind a
/// title; the main menu on one canvas; the start-up canvas (agreement, nickname, loading,
/// sign-in error) over it; popups on their own canvas; the persistent client record and update
/// window, which a second visit of the scene keeps from the first.
/// </summary>
public static class StartScene
{
    public const int Index = 0;
    public const string Name = "Start";

    /// <summary>
    /// Higher orders draw over lower ones: the start-up panels (10) cover the menu (0), which
    /// covers the title and shade (-10). Keep that order when adding a canvas.
    /// </summary>
    public const int BackdropSortOrder = -10;
    public const int MenuSortOrder = 0;
    public const int StartupSortOrder = 10;

    /// <summary>
    /// The scene argument and the returned Parts are dropped here; Build works on the current
    /// client's active scene, so direct callers get the same result plus the Parts.
    /// </summary>
    public static void Register(ClientContext ctx) => ctx.Scenes.Register(Index, Name, _ => Build());

    /// <summary>What one build of the scene made, for the builder's callers and tests.</summary>
    public sealed record Parts(Bootstrap Bootstrap, MenuManager Menu, NicknamePanel Nickname, MessageManager Messages);

    /// <summary>Builds the scene into the active scene of the current client.</summary>
    public static Parts Build()
    {
        var ctx = ClientContext.Current;
        // The text outlives one build of the scene, so a second visit finds it registered and
        // skips this step.
        if (!ctx.App.HasText(Alpha.BuildResource))
            ctx.App.RegisterText(Alpha.BuildResource, "Early access build " + ctx.Settings.Get(StartupSettings.BuildNumber));

        // Must exist before a sign-in is answered, since Bootstrap.LoginResult stores the account
        // in Client.Instance. On a second visit the new object destroys itself in Awake and the
        // first record stays.
        new GameObject("Client").AddComponent<Client>();
        EngineUI.Create();
        MenuBackdrop.Build();
        BuildTitle();

        var bootstrapObject = new GameObject("Bootstrap");
        // Bootstrap compares this number with the published one after sign-in: build 3 against a
        // published 4 opens the update window, while 4 against 4 does not.
        var bootstrap = bootstrapObject.AddComponent<Bootstrap>(b => b.version = ctx.Settings.Get(StartupSettings.BuildNumber));
        var menu = BuildMenu(bootstrap);
        var nickname = BuildStartupCanvas(bootstrap);
        var messages = MessageManager.Create();
        return new Parts(bootstrap, menu, nickname, messages);
    }

    /// <summary>
    /// Looked up on each use rather than stored, so every build takes the theme of the UI system
    /// current at that time.
    /// </summary>
    static UITheme Theme => UISystem.Current.Theme;

    /// <summary>Dark glass over the 3D backdrop: the panels' colour.</summary>
    static Color Glass => Theme.Window with { A = 0.86f };

    // ---- title ----

    static void BuildTitle()
    {
        var t = Theme;
        var canvas = UIFactory.Canvas("Backdrop Canvas", BackdropSortOrder);
        var shade = UIFactory.Panel(canvas.Transform, "Shade", new Color(0.02f, 0.03f, 0.04f, 0.38f), cornerRadius: 0);
        // The shade spans the whole canvas and is only there to darken the 3D view, so it must not
        // catch the pointer.
        shade.RaycastTarget = false;
        shade.RectTransform.Stretch();
        var title = UIFactory.Label(canvas.Transform, "THORNWAKE", 72, TextAnchor.MiddleCenter, t.Text, "Title");
        title.FontStyle = FontStyle.Bold;
        // Lets the large letters run past the 900-wide box instead of wrapping onto a second line.
        title.HorizontalOverflow = HorizontalWrapMode.Overflow;
        title.RectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(900, 84), new Vector2(0, 52));
        var tagline = UIFactory.Label(canvas.Transform, "SURVIVE.   BUILD.   TOGETHER.", t.FontSmall + 2, TextAnchor.MiddleCenter, t.Accent, "Tagline");
        tagline.FontStyle = FontStyle.Bold;
        // The title box ends at 52 + 84 = 136, so 138 puts the tagline 2 units beneath it. Move
        // both together.
        tagline.RectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(900, 24), new Vector2(0, 138));
    }

    // ---- main menu ----

    static MenuManager BuildMenu(Bootstrap bootstrap)
    {
        var t = Theme;
        var ctx = ClientContext.Current;
        var canvas = UIFactory.Canvas("Menu Canvas", MenuSortOrder);
        // Two levels are needed: Bootstrap switches this root to show or hide the whole menu,
        // while MenuManager gets the inner Main object separately from the settings and quit
        // panels.
        var root = UIFactory.CreateObject("Menu", canvas.Transform);
        root.GetRectTransform().Stretch();
        var menu = root.AddComponent<MenuManager>();

        var main = UIFactory.CreateObject("Main", root.Transform);
        main.GetRectTransform().Stretch();

        const float buttonHeight = 48, padding = 24, spacing = 12;
        var panel = UIFactory.Panel(main.Transform, "Main Panel", Glass, border: true);
        // The height is worked out for exactly four buttons: 2 × 24 + 4 × 48 + 3 × 12 = 276. A
        // fifth button needs both factors raised, to 5 and 4, or the column no longer fits.
        panel.RectTransform.Center(340, padding * 2 + buttonHeight * 4 + spacing * 3, new Vector2(0, 44));
        panel.GameObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = Padding.All(padding);
            g.Spacing = spacing;
            g.ControlChildHeight = true;
            g.ControlChildWidth = true;
            g.ChildForceExpandWidth = true;
        });
        void MenuButton(string label, Action action, ButtonStyle style)
        {
            var b = UIFactory.Button(panel.Transform, label, action, style);
            // The layout group controls child height, so the button's height has to be given as a
            // preferred size here rather than set on its rectangle.
            b.GameObject.AddComponent<LayoutElement>(e => e.PreferredHeight = buttonHeight);
        }
        MenuButton("PLAY ONLINE", menu.PlayOnline, ButtonStyle.Accent);
        MenuButton("PLAY SOLO", menu.Play, ButtonStyle.Normal);
        MenuButton("SETTINGS", menu.Settings, ButtonStyle.Normal);
        MenuButton("EXIT", menu.Exit, ButtonStyle.Normal);

        var versionLabel = UIFactory.Label(main.Transform, "", t.FontSmall, TextAnchor.MiddleLeft, t.TextMuted, "Version Text");
        versionLabel.RectTransform.Anchor(new Vector2(0, 1), new Vector2(360, 20), new Vector2(24, -42));
        versionLabel.GameObject.AddComponent<Startup.Version>();
        var buildLabel = UIFactory.Label(main.Transform, "", t.FontSmall, TextAnchor.MiddleLeft, t.TextMuted with { A = 0.7f }, "Build Text");
        // Sits 22 units below the version label, which is 20 high, leaving 2 units between the two
        // lines.
        buildLabel.RectTransform.Anchor(new Vector2(0, 1), new Vector2(360, 20), new Vector2(24, -20));
        buildLabel.GameObject.AddComponent<Alpha>(a => a.versionText = buildLabel);

        // Both addresses are read once and captured by the button actions, so a changed setting
        // takes effect at the next build of the scene.
        string community = ctx.Settings.Get(StartupSettings.CommunityUrl);
        string regional = ctx.Settings.Get(StartupSettings.RegionalCommunityUrl);
        var fb = SocialButton(main.Transform, "COMMUNITY", "Community Button", () => menu.OpenURL(community));
        var vk = SocialButton(main.Transform, "COMMUNITY (RU)", "Regional Community Button", () => menu.OpenURL(regional));
        // Both community buttons occupy the same corner, so at most one should be active; the
        // general one is the default.
        vk.SetActive(false);

        var settings = Dialog(root.Transform, "SETTINGS", 600, 400, 44, out var settingsBody, "Settings Panel");
        var settingsContent = UIFactory.CreateObject("Content", settingsBody.Transform);
        // The bottom margin of one control height plus padding keeps the content clear of the BACK
        // button.
        settingsContent.GetRectTransform().Stretch(0, 0, 0, t.ControlHeight + t.Padding);
        var back = UIFactory.Button(settingsBody.Transform, "BACK", menu.Menu, name: "Back Button");
        back.RectTransform.Anchor(new Vector2(1, 1), new Vector2(160, t.ControlHeight));
        // Gets the same action as the BACK button, so both ways out leave the menu in the same
        // state.
        CloseOnEscape.AddTo(settings, menu.Menu);
        settings.SetActive(false);

        // The question serves as both heading and body. Invariant upper-casing gives the same
        // heading in every culture; a Turkish one would otherwise turn i into a dotted capital.
        var quit = Dialog(root.Transform, MenuManager.QuitQuestion.ToUpperInvariant(), 440, 200, 44, out var quitBody, "Quit Panel");
        var question = UIFactory.Label(quitBody.Transform, MenuManager.QuitQuestion, t.FontBody, TextAnchor.UpperLeft, t.Text, "Question");
        question.RectTransform.TopStretch(48);
        BottomButtons(quitBody.Transform,
            ("QUIT", menu.Exit, ButtonStyle.Accent, 160f, "Quit Button"),
            ("CANCEL", menu.CancelQuit, ButtonStyle.Normal, 140f, "Cancel Quit Button"));
        CloseOnEscape.AddTo(quit, menu.CancelQuit);
        quit.SetActive(false);

        var entering = BuildBusyOverlay(root.Transform, "Entering Map", "ENTERING THE WILDS...", dim: false);
        entering.SetActive(false);

        // MenuManager was added before these objects existed because the buttons needed its
        // methods; its references are filled in only now.
        menu.mainUI = main;
        menu.settingsUI = settings;
        menu.fbButon = fb;
        menu.vkButon = vk;
        menu.PlayLoading = entering;
        menu.QuitUI = quit;
        bootstrap.menuUI = root;
        // Hidden until Bootstrap shows it: at once when already signed in, otherwise after the
        // relay token arrives for an account with a nickname.
        root.SetActive(false);
        return menu;
    }

    static GameObject SocialButton(Transform parent, string label, string name, Action open)
    {
        var t = Theme;
        var button = UIFactory.Button(parent, label, open, name: name);
        button.RectTransform.Anchor(new Vector2(1, 1), new Vector2(210, t.ControlHeight), new Vector2(-24, -24));
        // The label is found by its child name. If that child is missing, the text keeps its
        // default layout and may run under the icon, but the button still works.
        var text = button.GameObject.Transform.Find("Label")?.GetComponent<Text>();
        text?.RectTransform.Stretch(t.IconSize + 20, 0, 12, 0);
        var icon = UIFactory.Icon(button.Transform, UIIcons.Globe, 20, t.Accent);
        icon.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(20, 20), new Vector2(14, 0));
        return button.GameObject;
    }

    // ---- start-up canvas ----

    static NicknamePanel BuildStartupCanvas(Bootstrap bootstrap)
    {
        var t = Theme;
        var ctx = ClientContext.Current;
        var canvas = UIFactory.Canvas("Startup Canvas", StartupSortOrder);
        // The whole canvas is handed over as well as its panels, so that it can be hidden in one
        // step once a nickname is accepted.
        bootstrap.canvas = canvas.GameObject;

        // The agreement.
        var agreement = Dialog(canvas.Transform, AgreementText.Title, 700, 470, 44, out var agreementBody, "Privacy Terms Panel");
        var intro = UIFactory.Label(agreementBody.Transform, AgreementText.Intro, t.FontBody, TextAnchor.MiddleLeft, t.Text, "Intro");
        intro.RectTransform.TopStretch(26);
        var scroll = UIFactory.ScrollView(agreementBody.Transform, out var content, name: "Agreement Scroll");
        // The top margin of 36 clears the 26-high intro with 10 to spare; the bottom margin leaves
        // room for the buttons.
        scroll.RectTransform.Stretch(0, 36, 0, t.ControlHeight + t.Padding);
        var inner = UIFactory.CreateObject("Text Holder", content.Transform);
        inner.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = Padding.All(12);
            g.ControlChildHeight = true;
            g.ControlChildWidth = true;
            g.ChildForceExpandWidth = true;
        });
        // Makes the holder as tall as the wrapped text, so a longer agreement needs no size
        // changed here.
        inner.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var body = UIFactory.Label(inner.Transform, AgreementText.Body, t.FontSmall + 1, TextAnchor.UpperLeft, t.TextMuted, "Agreement Text");
        body.LineSpacing = 1.15f;
        // Accepting only starts a sign-in. Bootstrap saves the acceptance when the login succeeds,
        // so after a failed login the agreement appears again at the next start.
        BottomButtons(agreementBody.Transform,
            ("ACCEPT", bootstrap.LoginGuest, ButtonStyle.Accent, 200f, "Accept Button"),
            ("EXIT", bootstrap.Exit, ButtonStyle.Normal, 140f, "Exit Button"));
        agreement.SetActive(false);

        // The nickname.
        var nicknameObject = Dialog(canvas.Transform, "CHOOSE A NICKNAME", 500, 300, 44, out var nicknameBody, "Nickname Panel");
        var hint = UIFactory.Label(nicknameBody.Transform,
            "This is the name other survivors see in servers and in chat. At least 3 characters.",
            t.FontBody, TextAnchor.UpperLeft, t.TextMuted, "Hint");
        hint.RectTransform.TopStretch(48);
        // The maximum length comes from the settings, while the minimum of 3 is written into the
        // hint above and has to be kept in step by hand.
        var field = UIFactory.InputField(nicknameBody.Transform, "Nickname", characterLimit: ctx.Settings.Get(StartupSettings.NicknameMaxLength), name: "Nickname Field");
        field.RectTransform.TopStretch(t.ControlHeight + 4, 56);
        var error = UIFactory.Label(nicknameBody.Transform, "", t.FontSmall + 1, TextAnchor.MiddleLeft, t.Danger, "Error Text");
        // The field starts at 56 and is ControlHeight + 4 high, so a theme with a ControlHeight
        // above 48 would push it into this line at 108.
        error.RectTransform.TopStretch(24, 108);
        error.GameObject.SetActive(false);
        var nickname = nicknameObject.AddComponent<NicknamePanel>(p =>
        {
            p.bootstrap = bootstrap;
            p.errorText = error;
            p.inputField = field;
        });
        BottomButtons(nicknameBody.Transform, ("CONFIRM", nickname.SetName, ButtonStyle.Accent, 200f, "Confirm Button"));
        // Enter in the field and the CONFIRM button run the same method; the submitted text is
        // ignored because SetName takes no argument.
        field.OnSubmit.AddListener(_ => nickname.SetName());
        nicknameObject.SetActive(false);

        // Signing in.
        var loading = BuildBusyOverlay(canvas.Transform, "Loading", "SIGNING IN...", dim: true);
        // Stays up through both the login and the relay token request; Bootstrap hides it when the
        // token is installed or an error is reported.
        loading.SetActive(false);

        // A sign-in error.
        var errorPanel = Dialog(canvas.Transform, "SIGN-IN FAILED", 500, 270, 44, out var errorBody, "Error Panel");
        var warning = UIFactory.Icon(errorBody.Transform, UIIcons.Warning, 36, t.Danger);
        warning.RectTransform.Anchor(Vector2.Zero, new Vector2(36, 36), new Vector2(2, 4));
        var errorText = UIFactory.Label(errorBody.Transform, "", t.FontBody, TextAnchor.UpperLeft, t.Text, "Error Text");
        errorText.LineSpacing = 1.15f;
        // The left margin of 54 clears the warning icon, which ends at 2 + 36 = 38.
        errorText.RectTransform.Stretch(54, 4, 0, t.ControlHeight + t.Padding);
        // Retry chooses between a new login and asking only for the token again. A ban never
        // reaches this panel, as Bootstrap shows it in a popup.
        BottomButtons(errorBody.Transform,
            ("RETRY", bootstrap.Retry, ButtonStyle.Accent, 180f, "Retry Button"),
            ("EXIT", bootstrap.Exit, ButtonStyle.Normal, 140f, "Exit Button"));
        errorPanel.SetActive(false);

        // Bootstrap skips a null panel without a message, so a forgotten assignment here shows up
        // only as a screen that never appears.
        bootstrap.privacyTermsPanel = agreement;
        bootstrap.nicknamePanel = nicknameObject;
        bootstrap.loadingUI = loading;
        bootstrap.errorPanel = errorPanel;
        bootstrap.errorText = errorText;
        return nickname;
    }

    /// <summary>A modal window without a close button, its frame <paramref name="offsetY"/> below the centre (under the title).</summary>
    static GameObject Dialog(Transform parent, string title, float width, float height, float offsetY, out RectTransform body, string name)
    {
        var window = UIFactory.Window(parent, title, width, height, out body, closeButton: false, name: name);
        // The frame is moved rather than the window, so the returned object still covers its
        // parent and switching it hides everything. Without a Frame child the position set by the
        // factory stays.
        window.Transform.Find("Frame")?.GetComponent<RectTransform>()?.Center(width, height, new Vector2(0, offsetY));
        return window.GameObject;
    }

    /// <summary>Buttons along the bottom of a window's body, the first at the right edge and each next one to its left.</summary>
    static void BottomButtons(Transform body, params (string Label, Action Action, ButtonStyle Style, float Width, string Name)[] buttons)
    {
        var t = Theme;
        // Distance already used from the right edge. For widths 160 and 140 the first button sits
        // at 0 and the second at -(160 + Gap); negative offsets go left from the right-hand
        // anchor.
        float x = 0;
        foreach (var (label, action, style, width, name) in buttons)
        {
            var b = UIFactory.Button(body, label, action, style, name);
            b.RectTransform.Anchor(new Vector2(1, 1), new Vector2(width, t.ControlHeight), new Vector2(-x, 0));
            x += width + t.Gap;
        }
    }

    /// <summary>A full-screen overlay with a turning spinner over a caption.</summary>
    static GameObject BuildBusyOverlay(Transform parent, string name, string caption, bool dim)
    {
        var t = Theme;
        var root = UIFactory.CreateObject(name, parent);
        root.GetRectTransform().Stretch();
        // The full-size image is added in both cases; without dimming it is transparent, so the
        // view behind stays visible.
        root.AddComponent<Image>(i => i.Color = dim ? t.Backdrop : Color.Clear);
        var card = UIFactory.Panel(root.Transform, "Card", Glass, border: true);
        card.RectTransform.Center(300, 132, new Vector2(0, 64));
        var spinner = UIFactory.Icon(card.Transform, UIIcons.SpinnerFrame(0), 44, t.Accent, "Spinner");
        spinner.RectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(44, 44), new Vector2(0, 22));
        spinner.GameObject.AddComponent<LoadingSpinner>(s => s.placeholder = spinner);
        var label = UIFactory.Label(card.Transform, caption, t.FontBody, TextAnchor.MiddleCenter, t.Text, "Caption");
        label.FontStyle = FontStyle.Bold;
        // In the 132-high card the caption spans 80 to 110 from the top, and the spinner ends at
        // 22 + 44 = 66.
        label.RectTransform.BottomStretch(30, 22);
        return root;
    }
}

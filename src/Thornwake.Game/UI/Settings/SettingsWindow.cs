/*
 * Builds and runs the settings screen: Open creates the window through Build on first use, and
 * Show fills its controls from the preference store. A change by the player runs a Set or Next
 * method, which writes the value through Store and then applies it where that is needed; Refresh
 * sets the controls without notifying, so loading stores nothing back. Sensitivity, draw distance
 * and texture quality go through the SettingsManager on the same object instead. For a new key,
 * BeginCapture records the waiting action, the KeyCapture on that action's button hands the next
 * key to Capture, and Rebind binds it. Close gives the avatar its keys back and raises Closed once
 * for each showing.
 */
using System.Globalization;
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Room;
using Thornwake.Game.UI.Input;
using Thornwake.Toolkit;

namespace Thornwake.Game.UI.Settings;

/// <summary>
/// The settings window, one for the main menu and the pause menu, in four pages: GENERAL
/// (look sensitivity, invert look, field of view, draw distance, texture quality, interface
/// scale, the on-screen controls and their layout screen), KEYS (a key for every action,
/// "press a key" capture, conflicts shown, reset), SOUND (master, effects, ambience) and
/// DISPLAY (fullscreen, window size, vertical sync, frame-rate limit). Every change is stored
/// at once in the preference store and applied at once where it can be; where it cannot, the
/// window says so. The window frees the cursor, and the avatar's keys rest while it is open.
/// </summary>
public sealed class SettingsWindow : Component
{
    public const int SortOrder = 60;
    public const string RestartNotice = "Vertical sync changes at the next start.";

    /// <summary>
    /// Holds the window per client context. The value can outlive the window it points to, so
    /// readers test IsAlive before using it, and Open builds a new window when the old one is gone.
    /// </summary>
    static readonly ContextStatic<SettingsWindow> s_open = new();

    public SettingsManager? Manager;
    public GameObject? Window;
    public UIWindow? FrameWindow;
    public GameObject[] Pages = [];
    public Text? StatusText;
    public Text? KeysStatus;
    public Dictionary<ControlAction, Text> KeyLabels = new();
    public Toggle? InvertToggle, TouchToggle, FullscreenToggle, VsyncToggle;
    public Slider? FovSlider, ScaleSlider, MasterSlider, EffectsSlider, AmbienceSlider;
    public Text? FovText, ScaleText, MasterText, EffectsText, AmbienceText, SizeText, FrameText;

    /// <summary>
    /// Null while no capture is waiting. BeginCapture sets it; Capture, ResetKeys and Close clear
    /// it, so a capture cannot outlast the window's closing.
    /// </summary>
    ControlAction? _capturing;
    /// <summary>
    /// The controls that Show itself switched off, and so the ones Close may switch on again.
    /// Controls that were already off are not recorded and stay off.
    /// </summary>
    DesktopControls? _restedControls;
    SetButtonsManager? _layout;

    /// <summary>Raised when the window closes.</summary>
    public event Action? Closed;

    /// <summary>The action waiting for its key, if any.</summary>
    public ControlAction? Capturing => _capturing;

    /// <summary>
    /// Reads the window object's own active flag rather than _shown, which serves only to let Close
    /// do its work once.
    /// </summary>
    public bool IsOpen => Window is not null && IsAlive(Window) && Window.ActiveSelf;

    /// <summary>The current scene's settings window (built on first use), shown.</summary>
    public static SettingsWindow Open()
    {
        var w = s_open.Value;
        if (w is null || !IsAlive(w)) s_open.Value = w = Build();
        w.Show();
        return w;
    }

    /// <summary>
    /// Opens the window in place of <paramref name="panel"/> (the pause panel): the panel hides while
    /// the window is open and comes back when it closes.
    /// </summary>
    public static SettingsWindow OpenOver(GameObject panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var w = Open();
        // Hidden only after Open has returned, so if building the window throws, the panel is
        // still on screen.
        panel.SetActive(false);
        void Back()
        {
            // Unsubscribes itself first, because the window is kept and reused: without this, a
            // later closing from elsewhere would bring this panel back too.
            w.Closed -= Back;
            // The panel may have been destroyed while the settings were open, for instance with
            // its scene.
            if (IsAlive(panel)) panel.SetActive(true);
        }
        w.Closed += Back;
        return w;
    }

    /// <summary>The settings window of the current client's scene, when one was built.</summary>
    public static SettingsWindow? Existing => s_open.Value is { } w && IsAlive(w) ? w : null;

    public void Show()
    {
        if (Window is null) return;
        // With a frame, opening goes through UIWindow so that its own open state agrees; the bare
        // object is switched on only when there is no frame.
        if (FrameWindow is not null) FrameWindow.Open();
        else Window.SetActive(true);
        _shown = true;
        // The manager fills its three sliders and Refresh fills the rest, so both calls are needed
        // for the controls to match the store.
        Manager?.UpdateValues();
        Refresh();
        // Each opening starts on GENERAL, whichever page was showing at the last close. This also
        // hides the other pages, which Build leaves active.
        ShowPage(0);
        // The avatar's keys rest while the window takes them.
        if (GameController.LocalPlayer is { } p && IsAlive(p) && p.GetComponent<DesktopControls>() is { Enabled: true } controls)
        {
            // Reached only for controls that are enabled now. If Show runs again while the window
            // is open, the controls are already off, this block is skipped, and _restedControls
            // keeps its first value for Close.
            controls.Enabled = false;
            _restedControls = controls;
        }
    }

    public void Close()
    {
        _capturing = null;
        // Not showing: either Close was called without a Show, or it was called again through
        // frame.Closed during the same closing. The object is hidden, but the keys are not touched
        // and Closed is not raised again.
        if (!_shown)
        {
            if (Window is not null && IsAlive(Window)) Window.SetActive(false);
            return;
        }
        // Cleared before the frame is closed, because frame.Closed is wired to this method. A
        // nested call then takes the short branch above instead of running the whole closing
        // twice.
        _shown = false;
        if (FrameWindow is { IsOpen: true } f) f.Close();
        if (Window is not null && IsAlive(Window)) Window.SetActive(false);
        // The avatar can be gone by now, for example after leaving the map, so the controls are
        // tested before they are switched on.
        if (_restedControls is not null && IsAlive(_restedControls)) _restedControls.Enabled = true;
        _restedControls = null;
        // Raised last, so listeners such as the one in OpenOver run when the window is already
        // hidden and the keys are back.
        Closed?.Invoke();
    }

    bool _shown;

    public void ShowPage(int index)
    {
        // Shows one page and hides the others in the same pass. An index outside the array throws
        // nothing but leaves every page hidden.
        for (int i = 0; i < Pages.Length; i++) Pages[i].SetActive(i == index);
    }

    /// <summary>Escape: cancels a key capture, else closes the window (the layout screen above it takes its own Escape).</summary>
    public void Dismiss()
    {
        // Escape is passed on as a captured key rather than just clearing the state, so that
        // Capture restores the label and status. While Pause is the waiting action, Capture treats
        // Escape as a key to bind, not as a cancel.
        if (_capturing is not null) Capture(Key.Escape);
        else Close();
    }

    // ---- key bindings ----

    /// <summary>The bindings that act now: the local avatar's, else the stored ones.</summary>
    KeyBindings Bindings => LiveControls?.Bindings ?? KeyBindings.Load(Context.Prefs, Log);

    /// <summary>
    /// Null in the main menu or when the avatar is gone. Bindings then loads a new object from the
    /// store at each read, so code that needs several consistent lookups should keep the result in
    /// a local, as Rebind does.
    /// </summary>
    DesktopControls? LiveControls => GameController.LocalPlayer is { } p && IsAlive(p) ? p.GetComponent<DesktopControls>() : null;

    /// <summary>Waits for the next key for <paramref name="action"/> (Escape cancels).</summary>
    public void BeginCapture(ControlAction action)
    {
        // Starting a capture replaces one already waiting; there is only one waiting action at a
        // time.
        _capturing = action;
        if (KeyLabels.TryGetValue(action, out var label))
        {
            label.Value = "press a key";
            // The key button keeps the keyboard, so the next key reaches its capture and nothing else.
            if (label.Transform.Parent is { } button) EventSystem.Current?.SetSelectedGameObject(button.GameObject);
        }
        if (KeysStatus is not null) KeysStatus.Value = "Press the new key for " + ActionName(action) + " (Escape cancels).";
    }

    /// <summary>The captured key: binds it (a key other parts of the game own is refused; an action that had it takes the old key).</summary>
    public bool Capture(Key key)
    {
        // Nothing is waiting, so the key is not taken. In the other cases the result is true, even
        // if Rebind refuses the key: it says that the key was consumed, not that it was bound.
        if (_capturing is not { } action) return false;
        // Cleared before Rebind, so a refused key also ends the capture and the player has to
        // click the key button again.
        _capturing = null;
        if (key == Key.Escape && action != ControlAction.Pause)
        {
            SetKeysStatus("Cancelled.");
            RefreshKeys();
            return true;
        }
        Rebind(action, key);
        return true;
    }

    /// <summary>Binds <paramref name="key"/> to <paramref name="action"/>, telling what it displaced; false when the key is taken by another part of the game.</summary>
    public bool Rebind(ControlAction action, Key key)
    {
        // A reserved key changes no binding. RefreshKeys still has to run, because the button's
        // label reads "press a key" since BeginCapture.
        if (KeyBindings.ReservedFor(key) is { } owner)
        {
            SetKeysStatus($"<color=#FF4040>{key} is the {owner} key; choose another.</color>");
            RefreshKeys();
            return false;
        }
        var bindings = Bindings;
        // The key's present owner and this action's old key are read before the rebind, which
        // changes both. If Move forward has W and Move back has S, giving S to Move forward yields
        // other = Move back and previous = W, and the message says that Move back now uses W.
        var other = bindings.ActionOf(key);
        var previous = bindings[action];
        // With a living avatar the change goes through its controls, so it acts in the running
        // game; otherwise the loaded bindings are changed with the preference store passed in.
        bool ok = LiveControls is { } live ? live.Rebind(action, key) : bindings.Rebind(action, key, Context.Prefs);
        if (!ok) SetKeysStatus("That key cannot be bound.");
        else if (other is { } o && o != action) SetKeysStatus($"<color=yellow>{key} was the key of {ActionName(o)}: {ActionName(o)} now uses {previous}.</color>");
        else SetKeysStatus($"{ActionName(action)}: {key}.");
        RefreshKeys();
        return ok;
    }

    public void ResetKeys()
    {
        if (LiveControls is { } live) live.ResetBindings();
        else KeyBindings.Load(Context.Prefs, Log).ResetToDefaults(Context.Prefs);
        // Drops a waiting capture, so the next key pressed after the reset does not rebind
        // anything.
        _capturing = null;
        SetKeysStatus("Every key is back to its default.");
        RefreshKeys();
    }

    void SetKeysStatus(string text)
    {
        if (KeysStatus is not null) KeysStatus.Value = text;
    }

    void RefreshKeys()
    {
        // Read once before the loop: without an avatar, each read of Bindings loads the store
        // again.
        var b = Bindings;
        foreach (var (controlAction, label) in KeyLabels) label.Value = b[controlAction].ToString();
    }

    /// <summary>
    /// Gives display names to the actions whose member name reads badly; the others show the member
    /// name itself. The hotbar number is the distance from Hotbar1 plus one, so Hotbar3 gives 3,
    /// which needs the six hotbar members to stay consecutive.
    /// </summary>
    public static string ActionName(ControlAction a) => a switch
    {
        ControlAction.MoveForward => "Move forward",
        ControlAction.MoveBack => "Move back",
        ControlAction.MoveLeft => "Move left",
        ControlAction.MoveRight => "Move right",
        ControlAction.InventoryAlt => "Inventory (second key)",
        ControlAction.RotateLeft => "Rotate piece left",
        ControlAction.RotateRight => "Rotate piece right",
        >= ControlAction.Hotbar1 and <= ControlAction.Hotbar6 => "Hotbar slot " + (a - ControlAction.Hotbar1 + 1),
        _ => a.ToString(),
    };

    // ---- the other settings ----

    IPreferenceStore Prefs => Context.Prefs;

    /// <summary>
    /// Saves before notifying, so a listener that reads the preferences sees the new value. The
    /// type of the argument picks the overload and with it the stored type: field of view,
    /// interface scale and volumes are floats, while toggles, window sizes and frame limits are
    /// integers.
    /// </summary>
    void Store(string key, float value)
    {
        Prefs.SetFloat(key, value);
        Prefs.Save();
        GameSettings.Of(Context).Notify(key);
    }

    void Store(string key, int value)
    {
        Prefs.SetInt(key, value);
        Prefs.Save();
        GameSettings.Of(Context).Notify(key);
    }

    void Status(string text)
    {
        if (StatusText is not null) StatusText.Value = text;
    }

    /// <summary>Puts the stored values on every control.</summary>
    public void Refresh()
    {
        // Every control below is set without notifying. Otherwise loading would run the change
        // handlers, which would store each value again and overwrite the status line.
        var p = Prefs;
        InvertToggle?.SetIsOnWithoutNotify(GameSettings.InvertLook(p));
        TouchToggle?.SetIsOnWithoutNotify(GameSettings.TouchControls(p));
        FullscreenToggle?.SetIsOnWithoutNotify(GameSettings.Fullscreen(p));
        VsyncToggle?.SetIsOnWithoutNotify(GameSettings.VSync(p));
        float fov = GameSettings.FieldOfView(p);
        FovSlider?.SetValueWithoutNotify(fov);
        SetText(FovText, fov.ToString("F0", CultureInfo.CurrentCulture) + "°");
        float scale = GameSettings.InterfaceScale(p);
        // The slider works in whole percent while the store holds a fraction, so 0.8 becomes 80.
        // Rounding removes the small error a float product can carry.
        ScaleSlider?.SetValueWithoutNotify(MathF.Round(scale * 100));
        SetText(ScaleText, Percent(scale));
        MasterSlider?.SetValueWithoutNotify(MathF.Round(GameSettings.MasterVolume(p) * 100));
        EffectsSlider?.SetValueWithoutNotify(MathF.Round(GameSettings.EffectsVolume(p) * 100));
        AmbienceSlider?.SetValueWithoutNotify(MathF.Round(GameSettings.AmbienceVolume(p) * 100));
        SetText(MasterText, Percent(GameSettings.MasterVolume(p)));
        SetText(EffectsText, Percent(GameSettings.EffectsVolume(p)));
        SetText(AmbienceText, Percent(GameSettings.AmbienceVolume(p)));
        var size = GameSettings.WindowSize(p);
        SetText(SizeText, $"{size.X:F0} × {size.Y:F0}");
        int limit = GameSettings.FrameLimit(p);
        // A stored limit of 0 means no limit, so it is shown as a word instead of "0 fps".
        SetText(FrameText, limit == 0 ? "none" : limit + " fps");
        RefreshKeys();
    }

    static void SetText(Text? t, string value)
    {
        if (t is not null) t.Value = value;
    }

    /// <summary>
    /// Turns a fraction into whole percent: 0.8 gives "80%". MathF.Round takes exact halves to the
    /// even number, so 0.125 gives "12%".
    /// </summary>
    static string Percent(float v) => MathF.Round(v * 100).ToString(CultureInfo.CurrentCulture) + "%";

    public void SetInvertLook(bool on) => Store(GameSettings.InvertLookKey, on ? 1 : 0);

    public void SetFieldOfView(float degrees)
    {
        // Rounded to a whole degree and held to the allowed range, so the stored number and the
        // one shown agree. It must be stored before ApplyFieldOfView, which reads the store and
        // not this local.
        float fov = Math.Clamp(MathF.Round(degrees), GameSettings.MinFieldOfView, GameSettings.MaxFieldOfView);
        Store(GameSettings.FieldOfViewKey, fov);
        SetText(FovText, fov.ToString("F0", CultureInfo.CurrentCulture) + "°");
        ApplyFieldOfView(Context);
    }

    /// <summary>The stored field of view on the world camera.</summary>
    public static void ApplyFieldOfView(ClientContext ctx)
    {
        // Does nothing without a living world camera, as in the main menu; the value stays in the
        // store for a later call.
        if (GameController.WorldCamera is { } cam && IsAlive(cam)) cam.FieldOfView = GameSettings.FieldOfView(ctx.Prefs);
    }

    public void SetInterfaceScale(float percent)
    {
        // Percent to fraction, within the device limits: 100 becomes 1.0. ApplyDeviceOptions
        // receives only the context, so the value has to be stored before that call.
        float scale = Math.Clamp(MathF.Round(percent) / 100f, DeviceOptions.MinInterfaceScale, DeviceOptions.MaxInterfaceScale);
        Store(GameSettings.InterfaceScaleKey, scale);
        SetText(ScaleText, Percent(scale));
        GameSettings.ApplyDeviceOptions(Context);
    }

    /// <summary>
    /// Shared by the three volume sliders: the key says which volume is stored and the text is the
    /// one beside that slider. A percent of 80 is stored as 0.8, and anything beyond 0 to 100 is
    /// held to the ends.
    /// </summary>
    public void SetVolume(string key, float percent, Text? text)
    {
        float v = Math.Clamp(MathF.Round(percent) / 100f, 0f, 1f);
        Store(key, v);
        SetText(text, Percent(v));
        GameSettings.ApplyDeviceOptions(Context);
    }

    public void SetTouchControls(bool on)
    {
        // Nothing is applied directly here; the change reaches the rest of the game through the
        // notification that Store sends.
        Store(GameSettings.TouchControlsKey, on ? 1 : 0);
        Status(on ? "On-screen controls on." : "On-screen controls off.");
    }

    public void SetFullscreen(bool on)
    {
        Store(GameSettings.FullscreenKey, on ? 1 : 0);
        GameSettings.ApplyDeviceOptions(Context);
        Status(on ? "Fullscreen." : "Windowed.");
    }

    public void SetVSync(bool on)
    {
        Store(GameSettings.VSyncKey, on ? 1 : 0);
        GameSettings.ApplyDeviceOptions(Context);
        Status(RestartNotice);
    }

    /// <summary>The next offered window size.</summary>
    public void NextWindowSize()
    {
        var sizes = DeviceOptions.WindowSizes;
        var now = GameSettings.WindowSize(Prefs);
        // A stored size that is not on the list gives -1, so the next line picks entry 0. From the
        // last entry the remainder wraps to 0 as well: with three sizes, index 2 leads to (2 + 1)
        // % 3 = 0. The list must not be empty.
        int i = Array.IndexOf(sizes, now);
        var next = sizes[(i + 1) % sizes.Length];
        // The width is set without saving, and Store then saves both and notifies once. A listener
        // therefore never sees a new height with an old width, but it is told only the height key,
        // which stands for the whole size.
        Prefs.SetInt(GameSettings.WindowWidthKey, (int)next.X);
        Store(GameSettings.WindowHeightKey, (int)next.Y);
        GameSettings.ApplyDeviceOptions(Context);
        SetText(SizeText, $"{next.X:F0} × {next.Y:F0}");
        Status(GameSettings.Fullscreen(Prefs) ? "The window takes this size when it leaves fullscreen." : "Window size applied.");
    }

    /// <summary>The next offered frame-rate limit.</summary>
    public void NextFrameLimit()
    {
        var limits = DeviceOptions.FrameLimits;
        // Steps through the list as NextWindowSize does: an unlisted stored limit leads to the
        // first entry, and the last entry wraps round to it.
        int i = Array.IndexOf(limits, GameSettings.FrameLimit(Prefs));
        int next = limits[(i + 1) % limits.Length];
        Store(GameSettings.FrameLimitKey, next);
        GameSettings.ApplyDeviceOptions(Context);
        SetText(FrameText, next == 0 ? "none" : next + " fps");
        // The pattern covers both 0 and values above 60, and the vertical sync test applies to the
        // whole of it. With vertical sync on, 120 or no limit gives the first message and 30 gives
        // the second; with it off, the second is shown for any limit.
        Status(GameSettings.VSync(Prefs) && next is 0 or > 60 ? "Vertical sync still holds the screen's own rate." : "Frame limit applied.");
    }

    /// <summary>Opens the layout screen of the on-screen buttons.</summary>
    public void OpenLayout()
    {
        // The layout screen is kept between uses and built again only when it has been destroyed.
        if (_layout is null || !IsAlive(_layout)) _layout = LayoutScreen.Build();
        LayoutScreen.Open(_layout);
    }

    // ---- building ----

    static SettingsWindow Build()
    {
        var t = UISystem.Current.Theme;
        var canvas = UIFactory.Canvas("Settings Canvas", SortOrder);
        var frame = UIFactory.Window(canvas.Transform, "SETTINGS", 820, 600, out var body, closeButton: true, name: "Settings Window");
        frame.GameObject.AddComponent<FreeCursorWhileActive>();
        var escape = CloseOnEscape.AddTo(frame.GameObject);
        // The component sits on the canvas object and not on the frame, because the frame is what
        // gets switched off while the window is closed.
        var settings = canvas.GameObject.AddComponent<SettingsWindow>(w => { w.Window = frame.GameObject; w.FrameWindow = frame; });
        // A frame closed by its own button also has to run the full closing, or the avatar's keys
        // would stay off and a panel hidden by OpenOver would not return. Escape goes to Dismiss
        // instead, so that it can end a key capture first.
        frame.Closed.AddListener(settings.Close);
        escape.Close = settings.Dismiss;

        string[] tabs = ["GENERAL", "KEYS", "SOUND", "DISPLAY"];
        var pages = new GameObject[tabs.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            // A copy for each turn of the loop. The lambda would otherwise share i, which is 4
            // once the loop ends, and every tab would call ShowPage(4) and hide all the pages.
            int index = i;
            var tab = UIFactory.Button(body.Transform, tabs[i], () => settings.ShowPage(index), name: tabs[i] + " Tab");
            // Tabs are 150 wide and placed 158 apart, which leaves a gap of 8: the third one
            // starts at 316.
            tab.RectTransform.Anchor(new Vector2(0, 0), new Vector2(150, t.ControlHeight), new Vector2(i * 158, 0));
            var page = UIFactory.CreateObject(tabs[i] + " Page", body.Transform);
            page.GetRectTransform().Stretch(0, t.ControlHeight + 12, 0, 40);
            pages[i] = page;
        }
        settings.Pages = pages;
        var status = UIFactory.Label(body.Transform, "", t.FontSmall + 1, TextAnchor.MiddleLeft, t.TextMuted, "Status");
        status.RectTransform.BottomStretch(30, 0, 0, 170);
        settings.StatusText = status;
        var done = UIFactory.Button(body.Transform, "DONE", settings.Close, ButtonStyle.Accent, "Done Button");
        done.RectTransform.Anchor(new Vector2(1, 1), new Vector2(160, t.ControlHeight));

        // The indices here must follow the order of the tabs array, since tab i shows pages[i].
        BuildGeneral(settings, pages[0].Transform);
        BuildKeys(settings, pages[1].Transform);
        BuildSound(settings, pages[2].Transform);
        BuildDisplay(settings, pages[3].Transform);
        // Left hidden with its controls not yet filled; Open calls Show straight after, which
        // loads the values and picks the page.
        frame.GameObject.SetActive(false);
        return settings;
    }

    /// <summary>
    /// Shared by the row builders so that the columns line up. In a slider row the control starts
    /// at 230 and the value text at 230 + 340 + 16 = 586; row 3 starts 120 down.
    /// </summary>
    const float RowHeight = 40, LabelWidth = 230, ControlWidth = 340;

    static RectTransform Row(Transform page, int index, string label)
    {
        var t = UISystem.Current.Theme;
        var row = UIFactory.CreateObject(label + " Row", page).GetRectTransform();
        row.TopStretch(RowHeight - 4, index * RowHeight);
        var text = UIFactory.Label(row.Transform, label, t.FontBody, TextAnchor.MiddleLeft, t.Text, "Name");
        text.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(LabelWidth, RowHeight - 4));
        return row;
    }

    static (Slider Slider, Text Value) SliderRow(Transform page, int index, string label, float min, float max, Action<float> changed, string name)
    {
        var t = UISystem.Current.Theme;
        var row = Row(page, index, label);
        var slider = UIFactory.Slider(row.Transform, min, max, min, wholeNumbers: true, name: name);
        slider.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(ControlWidth, 28), new Vector2(LabelWidth, 0));
        // Added after the slider has been created at its minimum, so building the page does not
        // store that minimum over the player's value.
        slider.OnValueChanged.AddListener(changed);
        var value = UIFactory.Label(row.Transform, "", t.FontBody, TextAnchor.MiddleLeft, t.Accent, "Value");
        value.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(120, RowHeight - 4), new Vector2(LabelWidth + ControlWidth + 16, 0));
        return (slider, value);
    }

    static Toggle ToggleRow(Transform page, int index, string label, Action<bool> changed, string name)
    {
        var row = Row(page, index, label);
        var toggle = UIFactory.Toggle(row.Transform, "", name: name);
        toggle.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(120, 32), new Vector2(LabelWidth, 0));
        toggle.OnValueChanged.AddListener(changed);
        return toggle;
    }

    static Text ButtonRow(Transform page, int index, string label, string buttonLabel, Action click, string name)
    {
        var t = UISystem.Current.Theme;
        var row = Row(page, index, label);
        var b = UIFactory.Button(row.Transform, buttonLabel, click, name: name);
        b.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(200, t.ControlHeight - 4), new Vector2(LabelWidth, 0));
        // Returns the button's own text so that callers can show the current choice on it. It is
        // found by the child name "Label"; if UIFactory.Button named that child differently, this
        // would throw while the window is being built.
        return b.GameObject.Transform.Find("Label")!.GetComponent<Text>()!;
    }

    static void BuildGeneral(SettingsWindow w, Transform page)
    {
        // This slider, draw distance and texture quality get an empty handler because
        // SettingsManager adds its own in Awake. The range is multiplied by the manager's scale,
        // since the slider runs at ten times the sensitivity.
        var sens = SliderRow(page, 0, "Mouse sensitivity", GameSettings.MinSensitivity * SettingsManager.SensitivitySliderScale,
            GameSettings.MaxSensitivity * SettingsManager.SensitivitySliderScale, _ => { }, "Sensitivity Slider");
        w.InvertToggle = ToggleRow(page, 1, "Invert vertical look", w.SetInvertLook, "Invert Look Toggle");
        (w.FovSlider, w.FovText) = SliderRow(page, 2, "Field of view", GameSettings.MinFieldOfView, GameSettings.MaxFieldOfView, w.SetFieldOfView, "Field Of View Slider");
        var dd = SliderRow(page, 3, "Draw distance", GameSettings.MinDrawDistance, GameSettings.MaxDrawDistance, _ => { }, "Draw Distance Slider");
        var tq = SliderRow(page, 4, "Texture quality", 0, GameSettings.MaxTextureQuality, _ => { }, "Texture Quality Slider");
        (w.ScaleSlider, w.ScaleText) = SliderRow(page, 5, "Interface scale", DeviceOptions.MinInterfaceScale * 100, DeviceOptions.MaxInterfaceScale * 100, w.SetInterfaceScale, "Interface Scale Slider");
        w.TouchToggle = ToggleRow(page, 6, "On-screen controls", w.SetTouchControls, "Touch Controls Toggle");
        ButtonRow(page, 7, "Button layout", "EDIT LAYOUT", w.OpenLayout, "Layout Button");
        // Awake subscribes only to sliders that are already set, so the fields are filled in this
        // callback. The manager also has to be added before the draw distance listener below: that
        // one is handed only the preferences, so SetDDValue must have stored the new distance
        // first.
        w.Manager = w.GameObject.AddComponent<SettingsManager>(m =>
        {
            m.sensSlider = sens.Slider;
            m.sensText = sens.Value;
            m.ddSlider = dd.Slider;
            m.ddText = dd.Value;
            m.tqSlider = tq.Slider;
            m.tqText = tq.Value;
        });
        // Draw distance reaches the camera and the terrain at once in a running map.
        dd.Slider.OnValueChanged.AddListener(_ => GameController.ApplyDrawDistance(w.Context.Prefs));
        // Only reports the change; the manager's SetTQValue stores and applies it.
        tq.Slider.OnValueChanged.AddListener(_ => w.Status("Texture quality applied."));
    }

    static void BuildKeys(SettingsWindow w, Transform page)
    {
        var t = UISystem.Current.Theme;
        var scroll = UIFactory.ScrollView(page, out var content, name: "Keys Scroll");
        // The 84 kept free at the bottom holds the status line and the reset button.
        scroll.RectTransform.Stretch(0, 0, 0, 84);
        foreach (var action in KeyBindings.Actions)
        {
            var row = UIFactory.CreateObject(action + " Key Row", content.Transform);
            row.GetRectTransform().SizeDelta = new Vector2(0, 36);
            var name = UIFactory.Label(row.Transform, ActionName(action), t.FontBody, TextAnchor.MiddleLeft, t.Text, "Name");
            name.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(LabelWidth + 40, 34), new Vector2(12, 0));
            var button = UIFactory.Button(row.Transform, "", () => w.BeginCapture(action), name: action + " Key Button");
            button.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(200, 32), new Vector2(LabelWidth + 60, 0));
            // Sits on the button itself because BeginCapture selects that button, and the selected
            // object is the one that gets OnUpdateSelected.
            button.GameObject.AddComponent<KeyCapture>(k => { k.Window = w; k.ControlAction = action; });
            // The label must stay a direct child of its button: BeginCapture finds the button to
            // select through the label's parent. The text is empty until RefreshKeys fills it.
            w.KeyLabels[action] = button.GameObject.Transform.Find("Label")!.GetComponent<Text>()!;
        }
        var status = UIFactory.Label(page, "Click a key, then press the new one.", t.FontSmall + 1, TextAnchor.MiddleLeft, t.TextMuted, "Keys Status");
        status.RectTransform.BottomStretch(30, 44, 0, 0);
        w.KeysStatus = status;
        var reset = UIFactory.Button(page, "RESET KEYS", w.ResetKeys, name: "Reset Keys Button");
        reset.RectTransform.Anchor(new Vector2(0, 1), new Vector2(180, t.ControlHeight), new Vector2(0, -2));
    }

    /// <summary>
    /// The handlers read the text field from w when they run. It cannot be passed as a local,
    /// because SliderRow returns the text only after it has been given the handler.
    /// </summary>
    static void BuildSound(SettingsWindow w, Transform page)
    {
        (w.MasterSlider, w.MasterText) = SliderRow(page, 0, "Master volume", 0, 100, v => w.SetVolume(GameSettings.MasterVolumeKey, v, w.MasterText), "Master Volume Slider");
        (w.EffectsSlider, w.EffectsText) = SliderRow(page, 1, "Effects volume", 0, 100, v => w.SetVolume(GameSettings.EffectsVolumeKey, v, w.EffectsText), "Effects Volume Slider");
        (w.AmbienceSlider, w.AmbienceText) = SliderRow(page, 2, "Ambience volume", 0, 100, v => w.SetVolume(GameSettings.AmbienceVolumeKey, v, w.AmbienceText), "Ambience Volume Slider");
    }

    /// <summary>
    /// The two button rows start with empty labels; Refresh writes the stored size and limit on
    /// them, and each click then writes the next choice.
    /// </summary>
    static void BuildDisplay(SettingsWindow w, Transform page)
    {
        w.FullscreenToggle = ToggleRow(page, 0, "Fullscreen", w.SetFullscreen, "Fullscreen Toggle");
        w.SizeText = ButtonRow(page, 1, "Window size", "", w.NextWindowSize, "Window Size Button");
        w.VsyncToggle = ToggleRow(page, 2, "Vertical sync", w.SetVSync, "VSync Toggle");
        w.FrameText = ButtonRow(page, 3, "Frame-rate limit", "", w.NextFrameLimit, "Frame Limit Button");
    }
}

/// <summary>On a key button of the settings window: while it waits for a key, the next key pressed is the new binding and goes to nothing else.</summary>
public sealed class KeyCapture : UIBehaviour, IUpdateSelectedHandler
{
    public SettingsWindow? Window;
    public ControlAction ControlAction;

    /// <summary>
    /// Listed once, as it is walked in each update while a capture waits. None is left out because
    /// it stands for no key.
    /// </summary>
    static readonly Key[] s_keys = [.. Enum.GetValues<Key>().Where(k => k != Key.None)];

    public void OnUpdateSelected(BaseEventData e)
    {
        // Every key button has this component, but only the one whose action is waiting goes on;
        // with no capture waiting, Capturing is null and equals no action.
        if (Window is null || Window.Capturing != ControlAction) return;
        foreach (var k in s_keys)
        {
            if (!Input.GetKeyDown(k)) continue;
            // The first key found down is taken, so if two go down in the same frame, the one
            // earlier in the enum's order wins. The event is then marked used and the loop left,
            // so one press gives one binding.
            Window.Capture(k);
            e.Use();
            return;
        }
    }
}

/*
 * Builds ready-made interface controls as small trees of game objects, styled from the current
 * client's theme. A builder creates an object with a rectangle, gives it a default size or
 * anchoring, adds graphics and children, and then adds the component that drives them, because
 * that component is handed references to the parts. Larger controls are composed from the smaller
 * builders: a window uses panels, a label and an icon button, which in turn uses an icon. Nothing
 * is kept between calls, but a client context must be current, since the theme is looked up
 * through it. Results are returned already attached to their parent, so the caller only has to
 * place them and fill them in.
 */
using System.Numerics;

namespace Thornwake.Engine.UI;

/// <summary>
/// Chooses the colour block of a button. Button also switches its label to the theme's on-accent
/// text colour for Accent, while IconButton tints its icon with the normal text colour whatever the
/// style.
/// </summary>
public enum ButtonStyle { Normal, Accent, Danger, Flat }

/// <summary>
/// Builds the toolkit's controls in the client's theme. Every builder makes a child of
/// <c>parent</c> with a default size; place it with the helpers of <see cref="RectTransform"/>
/// (<see cref="RectTransform.Place"/>, <see cref="RectTransform.Stretch"/>, <see cref="RectTransform.Center"/>).
/// </summary>
public static class UIFactory
{
    /// <summary>
    /// Looked up through the current client at each use, so two clients can build with different
    /// themes. Controls take their values while being built; nothing here restyles them if the
    /// theme is replaced later.
    /// </summary>
    static UITheme Theme => UISystem.Current.Theme;

    /// <summary>An empty interface object with a rectangle.</summary>
    public static GameObject CreateObject(string name, Transform? parent)
    {
        // A null parent leaves the new object at the top level.
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>A root canvas scaled from the theme's reference resolution, and the client's event system.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        // UISystem hands the pointer and keyboard to the event system only if one exists, so a
        // canvas without it would draw but not react.
        EventSystem.EnsureExists();
        // Made without a parent, because UISystem registers only root canvases for layout, drawing
        // and hit-testing.
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        return go.AddComponent<Canvas>(c =>
        {
            c.ReferenceResolution = Theme.ReferenceResolution;
            c.SortOrder = sortOrder;
        });
    }

    /// <summary>A filled rectangle (a window's frame by default).</summary>
    public static Image Panel(Transform parent, string name = "Panel", Color? color = null, bool border = false, float? cornerRadius = null)
    {
        var t = Theme;
        var go = CreateObject(name, parent);
        // The border always takes the window border colour; builders that need another one, such
        // as Toggle, overwrite it on the returned image.
        return go.AddComponent<Image>(i =>
        {
            i.Color = color ?? t.Window;
            i.CornerRadius = cornerRadius ?? t.CornerRadius;
            if (border) { i.BorderWidth = t.BorderWidth; i.BorderColor = t.WindowBorder; }
        });
    }

    /// <summary>A picture by name (see <see cref="UIIcons"/>).</summary>
    public static Image Icon(Transform parent, string sprite, float? size = null, Color? color = null, string name = "Icon")
    {
        var go = CreateObject(name, parent);
        float s = size ?? Theme.IconSize;
        go.GetRectTransform().Center(s, s);
        return go.AddComponent<Image>(i =>
        {
            // The sprite is given by name, so a picture painted at run time and registered in
            // UISystem.Images can be shown here too.
            i.Sprite = new Sprite(sprite);
            i.Color = color ?? Color.White;
            // Hit-testing tries children before their parent, so an icon that caught the pointer
            // would be hit in place of the button beneath it.
            i.RaycastTarget = false;
        });
    }

    /// <summary>A text label filling its default 200×30 rectangle.</summary>
    public static Text Label(Transform parent, string text, int? size = null, TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null, string name = "Label")
    {
        var t = Theme;
        var go = CreateObject(name, parent);
        go.GetRectTransform().SizeDelta = new Vector2(200, 30);
        return go.AddComponent<Text>(l =>
        {
            l.Value = text;
            l.FontSize = size ?? t.FontBody;
            l.Alignment = alignment;
            l.Color = color ?? t.Text;
        });
    }

    /// <summary>A button with a centred label (the label is the button's child named "Label").</summary>
    public static Button Button(Transform parent, string label, Action? onClick = null, ButtonStyle style = ButtonStyle.Normal, string? name = null)
    {
        var t = Theme;
        // The addition binds tighter than the null check: label "Save" with no name gives "Save
        // Button", while a given name is used unchanged.
        var go = CreateObject(name ?? label + " Button", parent);
        go.GetRectTransform().SizeDelta = new Vector2(160, t.ControlHeight);
        var image = go.AddComponent<Image>(i => i.CornerRadius = t.CornerRadius);
        var button = go.AddComponent<Button>(b =>
        {
            b.TargetGraphic = image;
            // Flat is clear except for the theme's hover and pressed colours, so the button shows
            // no background at rest. Any other value falls back to the normal colours.
            b.Colors = style switch
            {
                ButtonStyle.Accent => t.AccentColors,
                ButtonStyle.Danger => t.DangerColors,
                ButtonStyle.Flat => new ColorBlock(Color.Clear, t.ButtonHover, t.ButtonPressed, Color.Clear, Color.Clear),
                _ => t.ButtonColors,
            };
        });
        // This label is added after the image on the button's own object and is drawn over it, as
        // an object's graphics are drawn before its children.
        var text = Label(go.Transform, label, t.FontButton, TextAnchor.MiddleCenter, style == ButtonStyle.Accent ? t.TextOnAccent : t.Text);
        text.FontStyle = FontStyle.Bold;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Replaces the label's default 200×30 rectangle with the button's own, inset 8 at the left
        // and right: the default width of 160 leaves 144 for text.
        text.RectTransform.Stretch(8, 0, 8, 0);
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A square button showing an icon.</summary>
    public static Button IconButton(Transform parent, string icon, Action? onClick = null, ButtonStyle style = ButtonStyle.Flat, string? name = null)
    {
        var t = Theme;
        var go = CreateObject(name ?? icon + " Button", parent);
        go.GetRectTransform().SizeDelta = new Vector2(t.ControlHeight, t.ControlHeight);
        var image = go.AddComponent<Image>(i => i.CornerRadius = t.CornerRadius);
        var button = go.AddComponent<Button>(b =>
        {
            b.TargetGraphic = image;
            // Here the fallback is the flat look, matching this builder's default style, whereas
            // Button falls back to Normal.
            b.Colors = style switch
            {
                ButtonStyle.Accent => t.AccentColors,
                ButtonStyle.Danger => t.DangerColors,
                ButtonStyle.Normal => t.ButtonColors,
                _ => new ColorBlock(Color.Clear, t.ButtonHover, t.ButtonPressed, Color.Clear, Color.Clear),
            };
        });
        Icon(go.Transform, icon, t.IconSize, t.Text);
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A one-line input field with a text child ("Text") and a placeholder child ("Placeholder").</summary>
    public static InputField InputField(Transform parent, string placeholder = "", InputContentType contentType = InputContentType.Standard, int characterLimit = 0, string name = "InputField")
    {
        var t = Theme;
        var go = CreateObject(name, parent);
        go.GetRectTransform().SizeDelta = new Vector2(280, t.ControlHeight);
        var image = go.AddComponent<Image>(i =>
        {
            i.CornerRadius = t.CornerRadius;
            i.BorderWidth = t.BorderWidth;
            i.BorderColor = t.FieldBorder;
        });
        // The placeholder and the text get the same insets, anchor and font size, so typed text
        // starts where the hint did. At the default width of 280 both are 256 wide.
        var ph = Label(go.Transform, placeholder, t.FontBody, TextAnchor.MiddleLeft, t.Placeholder, "Placeholder");
        ph.FontStyle = FontStyle.Italic;
        ph.HorizontalOverflow = HorizontalWrapMode.Overflow;
        ph.ClipToRect = true;
        ph.RectTransform.Stretch(12, 0, 12, 0);
        var text = Label(go.Transform, "", t.FontBody, TextAnchor.MiddleLeft, t.Text, "Text");
        text.RectTransform.Stretch(12, 0, 12, 0);
        // Added last because it needs the image, the text and the placeholder to exist already.
        return go.AddComponent<InputField>(f =>
        {
            f.TargetGraphic = image;
            f.Colors = t.FieldColors;
            f.ContentType = contentType;
            f.CharacterLimit = characterLimit;
            f.FocusOutlineColor = t.FocusOutline;
            f.TextComponent = text;
            f.Placeholder = ph;
        });
    }

    /// <summary>A horizontal slider with a track, a fill and a round handle.</summary>
    public static Slider Slider(Transform parent, float min = 0, float max = 1, float value = 0, bool wholeNumbers = false, string name = "Slider")
    {
        var t = Theme;
        var go = CreateObject(name, parent);
        go.GetRectTransform().SizeDelta = new Vector2(240, 28);
        // The clear image gives the whole 240×28 rectangle a graphic to hit. The track, fill and
        // handle below turn their raycast targets off, so the pointer lands on the slider's own
        // object wherever it is pressed.
        go.AddComponent<Image>(i => i.Color = Color.Clear);
        var track = Panel(go.Transform, "Background", t.SliderTrack, cornerRadius: 4);
        track.RaycastTarget = false;
        // Insets run left, top, right, bottom: 28 high less 10 above and 10 below leaves a bar 8
        // high, and the corner radius of 4 rounds its ends fully. The fill area uses the same
        // insets to lie exactly over the track.
        track.RectTransform.Stretch(0, 10, 0, 10);
        var fillArea = CreateObject("Fill Area", go.Transform).GetRectTransform().Stretch(0, 10, 0, 10);
        var fill = Panel(fillArea.Transform, "Fill", t.Accent, cornerRadius: 4);
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        // The inset of 10 at each end is half the handle's width of 20, leaving 220 of the default
        // 240 for its travel.
        var slideArea = CreateObject("Handle Slide Area", go.Transform).GetRectTransform().Stretch(10, 0, 10, 0);
        var handle = Panel(slideArea.Transform, "Handle", t.Handle, cornerRadius: 10);
        handle.RectTransform.SizeDelta = new Vector2(20, -8);
        handle.RaycastTarget = false;
        return go.AddComponent<Slider>(s =>
        {
            s.TargetGraphic = handle;
            s.Colors = t.ControlColors;
            s.FillRect = fill.RectTransform;
            s.HandleRect = handle.RectTransform;
            // The limits and the whole-number mode are set before the value, so the value is
            // applied with its final range in place, and through the setter that does not notify.
            s.MinValue = min;
            s.MaxValue = max;
            s.WholeNumbers = wholeNumbers;
            s.SetValueWithoutNotify(value);
        });
    }

    /// <summary>A check box with a label to its right.</summary>
    public static Toggle Toggle(Transform parent, string label, bool isOn = false, ToggleGroup? group = null, string? name = null)
    {
        var t = Theme;
        var go = CreateObject(name ?? label + " Toggle", parent);
        go.GetRectTransform().SizeDelta = new Vector2(240, 32);
        // Makes the label and the gap beside it clickable as well as the box, which is why the box
        // and the check mark do not catch the pointer themselves.
        go.AddComponent<Image>(i => i.Color = Color.Clear);
        var box = Panel(go.Transform, "Box", t.Field, border: true, cornerRadius: 4);
        box.BorderColor = t.FieldBorder;
        box.RaycastTarget = false;
        box.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(24, 24));
        var check = Icon(box.Transform, UIIcons.Check, 18, t.Accent, "Checkmark");
        var text = Label(go.Transform, label, t.FontBody, TextAnchor.MiddleLeft, t.Text);
        // The box takes the first 24, so an inset of 34 leaves a gap of 10 before the label.
        text.RectTransform.Stretch(34, 0, 0, 0);
        return go.AddComponent<Toggle>(tg =>
        {
            tg.TargetGraphic = box;
            tg.Colors = t.ControlColors;
            tg.Graphic = check;
            tg.SetIsOnWithoutNotify(isOn);
            tg.Graphic = check;
            tg.Group = group;
        });
    }

    /// <summary>
    /// A vertical scroll view: a masked "Viewport" filling the view and a "Content" child at its
    /// top. With <paramref name="listLayout"/> the content stacks its children (full width, each
    /// keeping its height, <see cref="UITheme.Gap"/> apart) and grows with them.
    /// </summary>
    public static ScrollRect ScrollView(Transform parent, out RectTransform content, bool listLayout = true, string name = "Scroll View")
    {
        var t = Theme;
        var go = CreateObject(name, parent);
        go.GetRectTransform().SizeDelta = new Vector2(400, 300);
        go.AddComponent<Image>(i => { i.Color = t.Surface; i.CornerRadius = t.CornerRadius; });
        var viewport = CreateObject("Viewport", go.Transform);
        viewport.GetRectTransform().Stretch(4, 4, 4, 4);
        // The mask clips drawing and hit-testing of everything below the viewport, so rows
        // scrolled out of view are neither shown nor clickable.
        viewport.AddComponent<RectMask>();
        viewport.AddComponent<Image>(i => i.Color = Color.Clear);
        // Starts with no height. The fitter below supplies it for a list; without listLayout the
        // caller must size the content. It is held in a local because a lambda cannot capture an
        // out parameter.
        var c = CreateObject("Content", viewport.Transform).GetRectTransform().TopStretch(0);
        if (listLayout)
        {
            c.GameObject.AddComponent<VerticalLayoutGroup>(g =>
            {
                g.Spacing = t.Gap * 0.5f;
                g.ControlChildHeight = false;
                g.ControlChildWidth = true;
                g.ChildForceExpandWidth = true;
            });
            // Sets the content's height from what the layout group prefers, on each layout pass,
            // so adding or removing rows needs no resizing by the caller.
            c.GameObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        }
        content = c;
        var vp = viewport.GetRectTransform();
        var cc = c;
        return go.AddComponent<ScrollRect>(s =>
        {
            s.Viewport = vp;
            s.Content = cc;
            s.ScrollIndicatorColor = t.ScrollIndicator;
        });
    }

    /// <summary>
    /// A window: a full-screen object (dimming and blocking what lies behind when
    /// <paramref name="modal"/>) holding a centred "Frame" with a "Header" (title, close button)
    /// and a "Body" for the content. The window starts open.
    /// </summary>
    public static UIWindow Window(Transform parent, string title, float width, float height, out RectTransform body, bool closeButton = true, bool modal = true, string? name = null)
    {
        var t = Theme;
        var go = CreateObject(name ?? title + " Window", parent);
        go.GetRectTransform().Stretch();
        // The backdrop covers the whole parent and is hit before anything drawn behind it, which
        // is what blocks clicks. A non-modal window has no such graphic, so clicks outside its
        // frame pass through.
        if (modal) go.AddComponent<Image>(i => i.Color = t.Backdrop);
        // Added before the frame's contents because the close button below takes this component's
        // Close method as its listener.
        var window = go.AddComponent<UIWindow>();
        var frame = Panel(go.Transform, "Frame", t.Window, border: true);
        frame.RectTransform.Center(width, height);
        var header = Panel(frame.Transform, "Header", t.Header);
        header.RectTransform.TopStretch(t.HeaderHeight);
        var titleText = Label(header.Transform, title, t.FontHeading, TextAnchor.MiddleLeft, t.Text, "Title");
        titleText.FontStyle = FontStyle.Bold;
        // With a close button the right inset grows to the header's height, keeping a long title's
        // rectangle clear of the button.
        titleText.RectTransform.Stretch(t.Padding, 0, closeButton ? t.HeaderHeight : t.Padding, 0);
        // Without a close button no Escape handling is added either, so the caller has to provide
        // a way to close the window.
        if (closeButton)
        {
            var close = IconButton(header.Transform, UIIcons.Close, window.Close, name: "Close Button");
            // Anchored to the middle of the header's right edge and moved 4 inwards.
            close.RectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(t.ControlHeight, t.ControlHeight), new Vector2(-4, 0));
            // What a close button closes, Escape closes too.
            CloseOnEscape.AddTo(go);
        }
        // The top inset also skips the header, so the body is the frame's height less the header
        // and two paddings.
        body = CreateObject("Body", frame.Transform).GetRectTransform().Stretch(t.Padding, t.HeaderHeight + t.Padding, t.Padding, t.Padding);
        return window;
    }

    /// <summary>A column that stacks its children <paramref name="spacing"/> apart (each keeping its height).</summary>
    public static VerticalLayoutGroup Column(Transform parent, float? spacing = null, string name = "Column")
    {
        var go = CreateObject(name, parent);
        // Fills its parent, unlike Row, which starts at a fixed 400 by one control height.
        go.GetRectTransform().Stretch();
        // Only null selects the theme's gap; an explicit 0 packs the children without space.
        float s = spacing ?? Theme.Gap;
        return go.AddComponent<VerticalLayoutGroup>(g => { g.Spacing = s; g.ControlChildHeight = false; });
    }

    /// <summary>A row that lines its children up <paramref name="spacing"/> apart (each keeping its width).</summary>
    public static HorizontalLayoutGroup Row(Transform parent, float? spacing = null, string name = "Row")
    {
        var go = CreateObject(name, parent);
        go.GetRectTransform().SizeDelta = new Vector2(400, Theme.ControlHeight);
        float s = spacing ?? Theme.Gap;
        return go.AddComponent<HorizontalLayoutGroup>(g =>
        {
            // Widths are left to the children, so each needs its own, while heights are controlled
            // and expanded to fill the row.
            g.Spacing = s;
            g.ControlChildWidth = false;
            g.ChildForceExpandWidth = false;
            g.ControlChildHeight = true;
            g.ChildForceExpandHeight = true;
        });
    }
}

using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.UI.Settings;
using Thornwake.Toolkit;

namespace Thornwake.Game.UI.Input;

/// <summary>One movable on-screen button: its object name, its label and its default anchored position (anchored at the screen's bottom-right corner).</summary>
public readonly record struct TouchButtonSpec(string Name, string Label, Vector2 DefaultPosition);

/// <summary>
/// The on-screen controls over the game: the movement stick ("Horizontal", "Vertical") at the
/// bottom left, the look stick ("Mouse X", "Mouse Y") at the bottom right, and the buttons
/// (jump, run, crouch, attack, aim, use, inventory, build, and while a piece is being placed:
/// place, rotate, leave), each calling its <see cref="PlayerInputHandler"/> operation. Driven
/// by the pointer (the mouse, or a touch screen's finger). Shown while the "touch_controls"
/// setting is on (off by default); the pointer then stays free for them during play. The
/// buttons stand where the stored layout ("CUSTOM_BUTTONS_POS") puts them.
/// </summary>
public sealed class TouchControls : Component
{
    public static readonly Vector2 ButtonSize = new(92, 56);
    const float Column1 = -24, Column2 = -128, Row = 66;

    /// <summary>The movable buttons in the order of the stored layout.</summary>
    public static readonly TouchButtonSpec[] Buttons =
    [
        new("Jump", "JUMP", new(Column1, -24)),
        new("Attack", "ATTACK", new(Column1, -24 - Row)),
        new("Aim", "AIM", new(Column1, -24 - 2 * Row)),
        new("Use", "USE", new(Column1, -24 - 3 * Row)),
        new("Inventory", "INVENTORY", new(Column1, -24 - 4 * Row)),
        new("Build", "BUILD", new(Column1, -24 - 5 * Row)),
        new("Run", "RUN", new(Column2, -24)),
        new("Crouch", "CROUCH", new(Column2, -24 - Row)),
        new("Place", "PLACE", new(Column2, -24 - 2 * Row)),
        new("Rotate", "ROTATE", new(Column2, -24 - 3 * Row)),
        new("Leave", "LEAVE", new(Column2, -24 - 4 * Row)),
    ];

    public PlayerInputHandler? Handler;
    public GameObject? CanvasObject;
    public VirtualStick? MoveStick;
    public VirtualStick? LookStick;
    public RectTransform[] m_ButtonsRT = [];
    /// <summary>Shown only while a piece is being placed.</summary>
    public GameObject[] PlacementButtons = [];

    bool _shown;

    public bool Shown => _shown;

    /// <summary>Builds the controls on a canvas of their own (hidden until switched on).</summary>
    public static TouchControls Build(PlayerInputHandler handler, int sortOrder = 4)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var canvas = UIFactory.Canvas("Touch Controls Canvas", sortOrder);
        var root = canvas.Transform;
        var move = Stick(root, "Move Stick", new Vector2(0, 1), new Vector2(48, -190), "Horizontal", "Vertical", 1f, false);
        var look = Stick(root, "Look Stick", new Vector2(1, 1), new Vector2(-250, -40), "Mouse X", "Mouse Y", 1.5f, true);
        var rects = new List<RectTransform>();
        var placement = new List<GameObject>();
        foreach (var spec in Buttons)
        {
            var button = MakeButton(root, spec);
            rects.Add(button.RectTransform);
            var hold = button.GameObject.AddComponent<HoldButton>(h => h.Graphic = button.GameObject.GetComponent<Image>());
            switch (spec.Name)
            {
                case "Jump": hold.Down += handler.JumpAction; break;
                case "Attack": hold.Down += () => handler.AttackAction(true); hold.Up += () => handler.AttackAction(false); break;
                case "Aim": hold.Down += handler.AimAction; break;
                case "Use": hold.Down += () => handler.InteractAction(true); hold.Up += () => handler.InteractAction(false); break;
                case "Inventory": hold.Down += handler.InventoryAction; break;
                case "Build": hold.Down += handler.BuildAction; break;
                case "Run": hold.Down += () => handler.RunAction(true); hold.Up += () => handler.RunAction(false); break;
                case "Crouch": hold.Down += handler.CrouchAction; break;
                case "Place": hold.Down += handler.PlaceObject; placement.Add(button.GameObject); break;
                case "Rotate":
                    var ctx = ClientContext.Current;
                    hold.Down += () => ctx.Input.Feed.SetAxis("Rotate Object", 1f);
                    hold.Up += () => ctx.Input.Feed.ClearAxis("Rotate Object");
                    placement.Add(button.GameObject);
                    break;
                case "Leave": hold.Down += handler.ExitBuildMode; placement.Add(button.GameObject); break;
            }
        }
        var owner = new GameObject("Touch Controls");
        var controls = owner.AddComponent<TouchControls>(c =>
        {
            c.Handler = handler;
            c.CanvasObject = canvas.GameObject;
            c.MoveStick = move;
            c.LookStick = look;
            c.m_ButtonsRT = [.. rects];
            c.PlacementButtons = [.. placement];
        });
        return controls;
    }

    /// <summary>A button of the on-screen look: a translucent rounded box with a bold label.</summary>
    public static Image MakeButton(Transform parent, TouchButtonSpec spec)
    {
        var t = UISystem.Current.Theme;
        var image = UIFactory.Panel(parent, spec.Name + " Button", new Color(1f, 1f, 1f, 0.22f), border: true, cornerRadius: 12);
        image.RectTransform.Anchor(new Vector2(1, 1), ButtonSize, spec.DefaultPosition);
        var label = UIFactory.Label(image.Transform, spec.Label, t.FontSmall + 1, TextAnchor.MiddleCenter, Color.White, "Label");
        label.FontStyle = FontStyle.Bold;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.RectTransform.Stretch();
        return image;
    }

    static VirtualStick Stick(Transform parent, string name, Vector2 anchor, Vector2 offset, string h, string v, float scale, bool holdZero)
    {
        var basePanel = UIFactory.Panel(parent, name, new Color(1f, 1f, 1f, 0.14f), border: true, cornerRadius: 100);
        basePanel.RectTransform.Anchor(anchor, new Vector2(200, 200), offset);
        var knob = UIFactory.Panel(basePanel.Transform, "Knob", new Color(1f, 1f, 1f, 0.4f), cornerRadius: 40);
        knob.RaycastTarget = false;
        knob.RectTransform.Center(80, 80);
        return basePanel.GameObject.AddComponent<VirtualStick>(s =>
        {
            s.HorizontalAxis = h;
            s.VerticalAxis = v;
            s.Scale = scale;
            s.HoldZeroWhenIdle = holdZero;
            s.Knob = knob.RectTransform;
        });
    }

    protected override void Awake()
    {
        ApplyLayout();
        GameSettings.Of(Context).Changed += OnSettingChanged;
    }

    protected override void Start() => SetShown(GameSettings.TouchControls(Context.Prefs));

    protected override void OnDestroy()
    {
        GameSettings.Of(Context).Changed -= OnSettingChanged;
        SetShown(false);
    }

    void OnSettingChanged(string key)
    {
        if (key == GameSettings.TouchControlsKey) SetShown(GameSettings.TouchControls(Context.Prefs));
        else if (key == SetButtonsManager.LayoutKey) ApplyLayout();
    }

    /// <summary>The buttons at their default places, then where the stored layout puts them.</summary>
    public void ApplyLayout()
    {
        for (int i = 0; i < m_ButtonsRT.Length && i < Buttons.Length; i++) m_ButtonsRT[i].AnchoredPosition = Buttons[i].DefaultPosition;
        SetButtonsManager.Restore(Context.Prefs, m_ButtonsRT);
    }

    /// <summary>Shows or hides the controls; while shown the pointer stays free for them.</summary>
    public void SetShown(bool shown)
    {
        _shown = shown;
        if (CanvasObject is not null && IsAlive(CanvasObject)) CanvasObject.SetActive(shown);
        CursorState.Of(Context).SetShownDuringPlay(this, shown);
        if (!shown)
        {
            MoveStick?.Withdraw();
            LookStick?.Withdraw();
        }
    }

    protected override void Update()
    {
        if (!_shown) return;
        if (MoveStick is not null && IsAlive(MoveStick)) MoveStick.Publish();
        if (LookStick is not null && IsAlive(LookStick)) LookStick.Publish();
        bool placing = Handler?.Player is { } p && IsAlive(p) && p.CanShowObjectPreview.Get();
        foreach (var b in PlacementButtons)
            if (IsAlive(b) && b.ActiveSelf != placing) b.SetActive(placing);
    }
}

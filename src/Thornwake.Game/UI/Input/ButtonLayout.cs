using System.Globalization;
using System.Numerics;
using System.Text;
using Thornwake.Engine;
using Thornwake.Game.UI.Settings;

namespace Thornwake.Game.UI.Input;

/// <summary>
/// The layout screen: restores the stored button layout ("CUSTOM_BUTTONS_POS") whenever it is
/// shown, saves it (<see cref="SaveCustomPos"/>) and resets it (<see cref="SetDefaultPos"/>).
/// The text holds, for each button of <see cref="m_ButtonsRT"/> in order, its anchored x, "/",
/// its anchored y, "|". It also steps the buttons' 2D bodies, so a dragged button pushes the
/// others aside.
/// </summary>
public sealed class SetButtonsManager : Component
{
    public const string LayoutKey = "CUSTOM_BUTTONS_POS";

    /// <summary>The movable buttons, in the order of the stored text.</summary>
    public RectTransform[] m_ButtonsRT = [];
    /// <summary>Their default anchored positions, in the same order.</summary>
    public Vector2[] m_DefaultPos = [];
    /// <summary>The plane the buttons' bodies live in.</summary>
    public PhysicsWorld2D World { get; } = new();
    /// <summary>The canvas rectangle the buttons stay in.</summary>
    public RectTransform? m_ParentCanvasRT;

    readonly Dictionary<RectTransform, Body2D> _bodies = new(ReferenceEqualityComparer.Instance);

    protected override void OnEnable()
    {
        Restore(Context.Prefs, m_ButtonsRT);
        SyncBodies();
    }

    /// <summary>The body of <paramref name="button"/> (made on first use).</summary>
    public Body2D BodyOf(RectTransform button)
    {
        if (_bodies.TryGetValue(button, out var body)) return body;
        var r = button.WorldRect;
        body = World.Add(new Body2D(r.Center, r.Size) { Tag = button });
        _bodies[button] = body;
        return body;
    }

    /// <summary>Puts every body where its button is.</summary>
    public void SyncBodies()
    {
        foreach (var b in m_ButtonsRT)
        {
            if (b is null || !IsAlive(b)) continue;
            var body = BodyOf(b);
            var r = b.WorldRect;
            body.Position = r.Center;
            body.Size = r.Size;
        }
    }

    // A step no longer than the pull's own time, so a slow frame never throws a button past the pointer.
    protected override void LateUpdate() => StepBodies(MathF.Min(Time.DeltaTime, 1f / ButtonDrag.Pull));

    /// <summary>One step of the buttons' bodies; each button then follows its body.</summary>
    public void StepBodies(float dt)
    {
        if (m_ParentCanvasRT is { } canvas && IsAlive(canvas))
        {
            var c = canvas.WorldRect;
            World.Bounds = (c.Position, c.Position + c.Size);
        }
        World.Step(dt);
        foreach (var (button, body) in _bodies)
        {
            if (!IsAlive(button)) continue;
            var center = button.WorldRect.Center;
            var move = body.Position - center;
            if (move.LengthSquared() > 1e-8f) button.AnchoredPosition += move;
        }
    }

    /// <summary>Writes the layout text of all buttons.</summary>
    public void SaveCustomPos()
    {
        Context.Prefs.SetString(LayoutKey, Format(m_ButtonsRT.Select(b => b.AnchoredPosition)));
        Context.Prefs.Save();
        GameSettings.Of(Context).Notify(LayoutKey);
    }

    /// <summary>Every button back to its default place; the stored layout is deleted.</summary>
    public void SetDefaultPos()
    {
        for (int i = 0; i < m_ButtonsRT.Length && i < m_DefaultPos.Length; i++) m_ButtonsRT[i].AnchoredPosition = m_DefaultPos[i];
        Context.Prefs.DeleteKey(LayoutKey);
        Context.Prefs.Save();
        SyncBodies();
        GameSettings.Of(Context).Notify(LayoutKey);
    }

    /// <summary>The layout text: "x/y|" for each position, in the device's number format.</summary>
    public static string Format(IEnumerable<Vector2> positions)
    {
        var sb = new StringBuilder();
        foreach (var p in positions)
            sb.Append(p.X.ToString(CultureInfo.CurrentCulture)).Append('/').Append(p.Y.ToString(CultureInfo.CurrentCulture)).Append('|');
        return sb.ToString();
    }

    /// <summary>
    /// Reads a layout text: for each non-empty entry i with at least two "/" parts, position i
    /// (a part that is not a number reads as 0); null for an entry without "/" or an empty one.
    /// </summary>
    public static List<Vector2?> Parse(string? text)
    {
        var list = new List<Vector2?>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var entry in text.Split('|'))
        {
            if (entry.Length == 0)
            {
                list.Add(null);
                continue;
            }
            var parts = entry.Split('/');
            list.Add(parts.Length >= 2 ? new Vector2(Number(parts[0]), Number(parts[1])) : null);
        }
        // The text ends with "|": the empty piece after it is no entry.
        if (list.Count > 0 && list[^1] is null && text.EndsWith('|')) list.RemoveAt(list.Count - 1);
        return list;
    }

    static float Number(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.CurrentCulture, out float v) && float.IsFinite(v) ? v : 0f;

    /// <summary>Puts the stored layout onto <paramref name="buttons"/>; entries beyond them are ignored. False when nothing is stored.</summary>
    public static bool Restore(IPreferenceStore prefs, IReadOnlyList<RectTransform> buttons)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (!prefs.HasKey(LayoutKey)) return false;
        var entries = Parse(prefs.GetString(LayoutKey));
        for (int i = 0; i < entries.Count && i < buttons.Count; i++)
            if (entries[i] is { } p && buttons[i] is { } b) b.AnchoredPosition = p;
        return true;
    }
}

/// <summary>
/// Drags one movable button of the layout screen. The button is a 2D body: static at rest,
/// dynamic while dragged, pulled each frame towards the pointer (keeping the grab offset) with
/// a velocity that closes the gap in about a fiftieth of a second, so it pushes the other
/// buttons instead of overlapping them. A drag begun with more than one finger is ignored,
/// with its drag and end events.
/// </summary>
public sealed class ButtonDrag : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IInitializePotentialDragHandler
{
    public const float Pull = 50f;

    public Body2D? m_DraggedButtonRT;
    public RectTransform? m_ParentCanvasRT;
    public Vector2 m_DragOffset;
    public PointerEventData? m_EventData;
    public bool m_Dragging;

    /// <summary>Fingers on the screen now (a mouse is one).</summary>
    public Func<int> FingerCount { get; set; } = () => 1;

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnBeginDrag(PointerEventData e)
    {
        if (FingerCount() > 1 || m_DraggedButtonRT is not { } body) return;
        body.Type = BodyType2D.Dynamic;
        body.Velocity = Vector2.Zero;
        m_Dragging = true;
        m_EventData = e;
        var point = RectTransform.ScreenToCanvasPoint(e.Position);
        if (float.IsFinite(point.X) && float.IsFinite(point.Y)) m_DragOffset = body.Position - point;
    }

    public void OnDrag(PointerEventData e)
    {
        if (m_Dragging) m_EventData = e;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!m_Dragging) return;
        m_Dragging = false;
        if (m_DraggedButtonRT is { } body)
        {
            body.Velocity = Vector2.Zero;
            body.Type = BodyType2D.Static;
        }
    }

    protected override void Update() => Step();

    /// <summary>The per-frame pull towards the latest pointer position.</summary>
    public void Step()
    {
        if (!m_Dragging || m_DraggedButtonRT is not { } body || m_EventData is not { } e) return;
        var p = RectTransform.ScreenToCanvasPoint(e.Position);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
        body.Velocity = (p + m_DragOffset - body.Position) * Pull;
    }

    protected override void OnDeactivated()
    {
        if (m_Dragging) OnEndDrag(m_EventData!);
    }
}

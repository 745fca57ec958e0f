/*
 * Builds and drives the HUD readouts for the player's vitals and defence. The static Create
 * methods build the UI objects first and then add the component, handing it those objects through
 * the AddComponent callback. On binding, a widget copies the player's current values to its
 * display and then subscribes to changes. From there each change goes from the player's observed
 * value through a stored delegate to VitalBar.Set or SetDefense. Unbinding removes the same
 * delegates, and having no player shows zeros.
 */
using System.Globalization;
using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.UI;

/// <summary>One vital as an icon, a bar filled to value / maximum and the value as a whole number.</summary>
public sealed class VitalBar : UIBehaviour
{
    InventoryTheme _theme = InventoryTheme.Default;
    Image _icon = null!, _fill = null!;
    Text _value = null!;
    /// <summary>
    /// The value is kept as given, so it can lie outside 0 to the maximum; only Fraction and the
    /// printed number are limited. The maximum stays above 0 because Set ignores any other.
    /// </summary>
    float _current, _max = 100f;
    /// <summary>
    /// NaN is unequal to every number, so the first Set always writes the label.
    /// </summary>
    float _shownNumber = float.NaN;
    /// <summary>
    /// The string instance last written to the label, compared by reference to notice when
    /// something else has replaced the text.
    /// </summary>
    string? _shownText;

    public float Value => _current;
    public float Max => _max;
    /// <summary>How full the bar is, 0 to 1.</summary>
    public float Fraction => _max > 0 && float.IsFinite(_current) ? Math.Clamp(_current / _max, 0f, 1f) : 0f;
    public Image Icon => _icon;
    public Image Fill => _fill;
    public Text ValueLabel => _value;

    /// <summary>A row <see cref="InventoryTheme.VitalRowHeight"/> high: icon, bar and number.</summary>
    public static VitalBar Create(Transform parent, string name, string sprite, Color color, InventoryTheme? theme = null)
    {
        var t = theme ?? InventoryTheme.Default;
        var ui = UISystem.Current.Theme;
        var go = UIFactory.CreateObject(name, parent);
        float iconX = t.VitalIconSize + 8;
        // The 44 holds the number label, which is 40 wide, and leaves a gap of 4 after the bar.
        go.GetRectTransform().SizeDelta = new Vector2(iconX + t.VitalBarWidth + 44, t.VitalRowHeight);

        // Only "icon/" sprites take the bar's colour. Item pictures are drawn with white so that
        // they keep their own colours.
        var icon = UIFactory.Icon(go.Transform, sprite, t.VitalIconSize, sprite.StartsWith("icon/", StringComparison.Ordinal) ? color : Color.White);
        icon.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(t.VitalIconSize, t.VitalIconSize));
        var back = UIFactory.Panel(go.Transform, "Bar", t.VitalBarBackground, cornerRadius: t.VitalBarHeight * 0.5f);
        back.RaycastTarget = false;
        back.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(t.VitalBarWidth, t.VitalBarHeight), new Vector2(iconX, 0));
        var fill = UIFactory.Panel(back.Transform, "Fill", color, cornerRadius: t.VitalBarHeight * 0.5f);
        fill.RaycastTarget = false;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RectTransform.Stretch();
        var value = UIFactory.Label(go.Transform, "", ui.FontSmall, TextAnchor.MiddleRight, ui.Text, "Value");
        value.FontStyle = FontStyle.Bold;
        value.RichText = false;
        value.RectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(40, t.VitalRowHeight));

        // Set uses the theme, fill and label, so these fields must be assigned before it runs.
        return go.AddComponent<VitalBar>(b =>
        {
            b._theme = t;
            b._icon = icon;
            b._fill = fill;
            b._value = value;
            b.Set(100f, 100f);
        });
    }

    /// <summary>Shows <paramref name="value"/> (of <paramref name="max"/> when given).</summary>
    public void Set(float value, float? max = null)
    {
        // A missing, non-finite, zero or negative maximum leaves the previous one in force, which
        // lets change listeners pass the value alone.
        if (max is { } m && float.IsFinite(m) && m > 0) _max = m;
        _current = float.IsFinite(value) ? value : 0f;
        // Fraction reads both fields, so this comes after they are updated. Set(30, 120) fills the
        // bar to 0.25; Set(150, 120) fills it to 1 while Value stays 150.
        _fill.FillAmount = Fraction;
        // vitals change a little every frame: the number is formatted again only when the whole number shown changes
        float shown = MathF.Round(Math.Max(0f, _current));
        // With 57.3 then 57.1 both round to 57 and no string is made. A negative value shows as 0.
        if (shown != _shownNumber || !ReferenceEquals(_value.Value, _shownText))
        {
            _shownNumber = shown;
            _shownText = shown.ToString("0", CultureInfo.InvariantCulture);
            _value.Value = _shownText;
        }
        // Checked on every call, since a new maximum can move the fraction across the limit while
        // the number stays the same. A fraction exactly at the limit keeps the normal colour.
        _value.Color = Fraction < _theme.VitalLowFraction ? _theme.VitalLowText : UI.Theme.Text;
    }
}

/// <summary>
/// The player's health, stamina, hunger and thirst as four bars, following the player's
/// observed values; the maxima come from the player's vitals component (100 without one).
/// </summary>
public sealed class VitalsDisplay : PlayerWidget
{
    VitalBar _health = null!, _stamina = null!, _hunger = null!, _thirst = null!;
    /// <summary>
    /// Kept in fields so that OnUnbind removes the very delegates OnBind added.
    /// </summary>
    readonly Action<float> _onHealth, _onStamina, _onHunger, _onThirst;

    public VitalsDisplay()
    {
        // The lambdas look up the bar when they are called, so they can be made here before Create
        // has assigned the bars.
        _onHealth = v => _health.Set(v);
        _onStamina = v => _stamina.Set(v);
        _onHunger = v => _hunger.Set(v);
        _onThirst = v => _thirst.Set(v);
    }

    public VitalBar Health => _health;
    public VitalBar Stamina => _stamina;
    public VitalBar Hunger => _hunger;
    public VitalBar Thirst => _thirst;

    /// <summary>A column of the four bars on a translucent panel, its size set to fit them.</summary>
    public static VitalsDisplay Create(Transform parent, InventoryTheme? theme = null)
    {
        var t = theme ?? InventoryTheme.Default;
        const float pad = 10, gap = 4;
        var panel = UIFactory.Panel(parent, "Vitals", t.HudPanel);
        panel.RaycastTarget = false;
        var bars = new VitalBar[4];
        (string Name, string Sprite, Color Color)[] rows =
        [
            ("Health", SurvivalSprites.Health, t.HealthColor),
            ("Stamina", SurvivalSprites.Stamina, t.StaminaColor),
            ("Hunger", SurvivalSprites.Hunger, t.HungerColor),
            ("Thirst", SurvivalSprites.Thirst, t.ThirstColor),
        ];
        float width = 0;
        for (int i = 0; i < rows.Length; i++)
        {
            bars[i] = VitalBar.Create(panel.Transform, rows[i].Name, rows[i].Sprite, rows[i].Color, t);
            var size = bars[i].RectTransform.SizeDelta;
            width = MathF.Max(width, size.X);
            bars[i].RectTransform.Place(pad, pad + i * (t.VitalRowHeight + gap), size.X, size.Y);
        }
        // Four rows have three gaps between them, so the height is 20 + 4 * row height + 12.
        panel.RectTransform.SizeDelta = new Vector2(width + 2 * pad, 2 * pad + rows.Length * t.VitalRowHeight + (rows.Length - 1) * gap);
        // Binding writes to the bars without null checks, so all four are handed over as the
        // component is added.
        return panel.GameObject.AddComponent<VitalsDisplay>(v =>
        {
            v._health = bars[0];
            v._stamina = bars[1];
            v._hunger = bars[2];
            v._thirst = bars[3];
        });
    }

    protected override void OnBind(PlayerEventHandler player)
    {
        // Vitals on the player's own object win over those on a child, and a child counts even
        // while inactive.
        var vitals = player.GetComponent<EntityVitals>() ?? player.GetComponentInChildren<EntityVitals>(includeInactive: true);
        // Null for plain EntityVitals, which supply only a health maximum; the other three bars
        // then use 100.
        var survival = vitals as SurvivalVitals;
        // The maxima are read only here. The listeners pass none, so a maximum changed later does
        // not reach the bars until the next bind.
        _health.Set(player.Health.Get(), vitals?.MaxHealth ?? 100f);
        _stamina.Set(player.Stamina.Get(), survival?.m_MaxStamina ?? 100f);
        _hunger.Set(player.Hunger.Get(), survival?.m_MaxHunger ?? 100f);
        _thirst.Set(player.Thirst.Get(), survival?.m_MaxThirst ?? 100f);
        player.Health.AddChangeListener(_onHealth);
        player.Stamina.AddChangeListener(_onStamina);
        player.Hunger.AddChangeListener(_onHunger);
        player.Thirst.AddChangeListener(_onThirst);
    }

    protected override void OnUnbind(PlayerEventHandler player)
    {
        player.Health.RemoveChangeListener(_onHealth);
        player.Stamina.RemoveChangeListener(_onStamina);
        player.Hunger.RemoveChangeListener(_onHunger);
        player.Thirst.RemoveChangeListener(_onThirst);
    }

    protected override void OnNoPlayer()
    {
        // Only the values are cleared; each bar keeps its last maximum.
        _health.Set(0f);
        _stamina.Set(0f);
        _hunger.Set(0f);
        _thirst.Set(0f);
    }
}

/// <summary>The player's stats from what it wears: its defence, as a number beside a shield-like icon.</summary>
public sealed class StatsDisplay : PlayerWidget
{
    Text _value = null!;
    readonly Action<int> _onDefense;

    public StatsDisplay() => _onDefense = SetDefense;

    /// <summary>The defence shown.</summary>
    public int Defense { get; private set; }
    public Text ValueLabel => _value;

    public static StatsDisplay Create(Transform parent, InventoryTheme? theme = null)
    {
        var t = theme ?? InventoryTheme.Default;
        var ui = UISystem.Current.Theme;
        var panel = UIFactory.Panel(parent, "Stats", t.HudPanel);
        panel.RaycastTarget = false;
        panel.RectTransform.SizeDelta = new Vector2(132, t.VitalRowHeight + 12);
        var icon = UIFactory.Icon(panel.Transform, SurvivalSprites.Defense, t.VitalIconSize);
        icon.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(t.VitalIconSize, t.VitalIconSize), new Vector2(10, 0));
        var label = UIFactory.Label(panel.Transform, "Defense", ui.FontSmall, TextAnchor.MiddleLeft, ui.TextMuted, "Label");
        // The icon's inset of 10, its size and a gap of 6 make up the first offset.
        label.RectTransform.Stretch(t.VitalIconSize + 16, 0, 30, 0);
        var value = UIFactory.Label(panel.Transform, "0", ui.FontSmall, TextAnchor.MiddleRight, ui.Text, "Value");
        value.FontStyle = FontStyle.Bold;
        value.RichText = false;
        value.RectTransform.Stretch(0, 0, 10, 0);
        // The label starts as "0", matching the default of Defense before any value arrives.
        return panel.GameObject.AddComponent<StatsDisplay>(s => s._value = value);
    }

    /// <summary>
    /// Binding, change events and the no-player case all come through here, which keeps the
    /// property and the label equal. The number is shown unclamped: a defence of 120 reads 120,
    /// although SurvivalVitals cannot reduce a change by more than 100 percent.
    /// </summary>
    void SetDefense(int defense)
    {
        Defense = defense;
        _value.Value = defense.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnBind(PlayerEventHandler player)
    {
        // Read once by hand, because the listener is added only afterwards and the label would
        // otherwise keep its old number until the next change.
        SetDefense(player.Defense.Get());
        player.Defense.AddChangeListener(_onDefense);
    }

    protected override void OnUnbind(PlayerEventHandler player) => player.Defense.RemoveChangeListener(_onDefense);

    protected override void OnNoPlayer() => SetDefense(0);
}

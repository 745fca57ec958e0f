using System.Globalization;
using Thornwake.Engine;

namespace Thornwake.Game.UI.Settings;

/// <summary>
/// The settings screen's three stored sliders: look sensitivity ("sensitivity", the slider at
/// ten times the value, shown with one decimal), draw distance ("draw_distance", in steps of
/// 100 units, shown in units) and texture quality ("tex_quality", 0 to 4, shown as a
/// percentage; the renderer drops 4 − quality of the highest texture detail levels at once).
/// Each slider's value-changed handler calls its setter, which shows and stores the value.
/// </summary>
public sealed class SettingsManager : Component
{
    public const float SensitivitySliderScale = 10f;

    public Slider? sensSlider;
    public Text? sensText;
    public Slider? ddSlider;
    public Text? ddText;
    public Slider? tqSlider;
    public Text? tqText;

    bool _updating;

    IPreferenceStore Prefs => Context.Prefs;

    protected override void Awake()
    {
        sensSlider?.OnValueChanged.AddListener(_ => SetSensValue());
        ddSlider?.OnValueChanged.AddListener(_ => SetDDValue());
        tqSlider?.OnValueChanged.AddListener(_ => SetTQValue());
    }

    protected override void Start()
    {
        Context.Time.TargetFrameRate = 60;
        WriteFirstValues(Prefs);
        UpdateValues();
    }

    /// <summary>On the first start: draw distance 18 and texture quality 4 when no quality is stored, sensitivity 1 when none is.</summary>
    public static void WriteFirstValues(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        bool wrote = false;
        if (!prefs.HasKey(GameSettings.TextureQualityKey))
        {
            prefs.SetInt(GameSettings.DrawDistanceKey, GameSettings.DefaultDrawDistance);
            prefs.SetInt(GameSettings.TextureQualityKey, GameSettings.DefaultTextureQuality);
            wrote = true;
        }
        if (!prefs.HasKey(GameSettings.SensitivityKey))
        {
            prefs.SetFloat(GameSettings.SensitivityKey, 1f);
            wrote = true;
        }
        if (wrote) prefs.Save();
    }

    /// <summary>Shows the stored values on the sliders and texts (a bad stored value shows its default) and applies the texture quality.</summary>
    public void UpdateValues()
    {
        _updating = true;
        try
        {
            float s = GameSettings.Sensitivity(Prefs);
            if (sensText is not null) sensText.Value = SensitivityText(s);
            sensSlider?.SetValueWithoutNotify(s * SensitivitySliderScale);
            int d = GameSettings.DrawDistance(Prefs);
            if (ddText is not null) ddText.Value = DrawDistanceText(d);
            ddSlider?.SetValueWithoutNotify(d);
            int q = GameSettings.TextureQuality(Prefs);
            if (tqText is not null) tqText.Value = TextureQualityText(q);
            tqSlider?.SetValueWithoutNotify(q);
            DeviceOptions.Of(Context).TextureLimit = GameSettings.MaxTextureQuality - q;
        }
        finally
        {
            _updating = false;
        }
    }

    public void SetSensValue()
    {
        if (_updating || sensSlider is null) return;
        float s = sensSlider.Value / SensitivitySliderScale;
        if (sensText is not null) sensText.Value = SensitivityText(s);
        Prefs.SetFloat(GameSettings.SensitivityKey, s);
        Prefs.Save();
        GameSettings.Of(Context).Notify(GameSettings.SensitivityKey);
    }

    public void SetDDValue()
    {
        if (_updating || ddSlider is null) return;
        int d = (int)ddSlider.Value;
        if (ddText is not null) ddText.Value = DrawDistanceText(d);
        Prefs.SetInt(GameSettings.DrawDistanceKey, d);
        Prefs.Save();
        GameSettings.Of(Context).Notify(GameSettings.DrawDistanceKey);
    }

    public void SetTQValue()
    {
        if (_updating || tqSlider is null) return;
        int q = (int)tqSlider.Value;
        if (tqText is not null) tqText.Value = TextureQualityText(q);
        Prefs.SetInt(GameSettings.TextureQualityKey, q);
        Prefs.Save();
        DeviceOptions.Of(Context).TextureLimit = GameSettings.MaxTextureQuality - q;
        GameSettings.Of(Context).Notify(GameSettings.TextureQualityKey);
    }

    public static string SensitivityText(float s) => s.ToString("F1", CultureInfo.CurrentCulture);
    public static string DrawDistanceText(int d) => (d * 100).ToString(CultureInfo.CurrentCulture);
    public static string TextureQualityText(int q) => (q * 25).ToString(CultureInfo.CurrentCulture) + "%";
}

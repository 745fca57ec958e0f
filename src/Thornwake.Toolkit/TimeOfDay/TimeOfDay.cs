using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.TimeOfDay;

/// <summary>Whether the sun is up.</summary>
public enum TimeOfDayState
{
    Day = 0,
    Night = 1,
}

/// <summary>
/// The time of day. <see cref="NormalizedTime"/> runs from 0 to 1 over one day of
/// <see cref="m_DayDuration"/> seconds (0 is midnight, 0.25 sunrise, 0.5 noon, 0.75
/// sunset) and wraps. It is <see cref="TimeOfDayState.Day"/> from <see cref="m_DayStart"/>
/// up to <see cref="m_NightStart"/>; <see cref="State"/> tells its listeners of each
/// change. The sun (a directional light; one is made when none is set) turns with the
/// time and dims below the horizon, and the sky, fog and ambient colours follow it into
/// the client's render registry. One client advances the time and the others set it from
/// outside through <see cref="NormalizedTime"/> (or <see cref="SetTime"/>).
/// </summary>
public sealed class TimeOfDay : SceneSingleton<TimeOfDay>
{
    /// <summary>Seconds of game time one day lasts.</summary>
    public float m_DayDuration = 20f * 60f;
    /// <summary>Time of day when the scene starts.</summary>
    public float m_StartTime = 0.3f;
    /// <summary>Whether this client moves the time on by itself.</summary>
    public bool m_Progress = true;
    public float m_DayStart = 0.25f;
    public float m_NightStart = 0.75f;
    /// <summary>Compass direction the sun rises toward, in degrees about the vertical axis.</summary>
    public float m_SunYaw = 30f;
    public float m_SunMaxIntensity = 1.15f;
    /// <summary>Light left at night (moonlight), as a sun intensity.</summary>
    public float m_NightIntensity = 0.2f;
    /// <summary>The sun; when not set, a child object with a directional light is made.</summary>
    public Light? m_Sun;
    /// <summary>Write the sky, fog and ambient colours into the render registry.</summary>
    public bool m_DriveSky = true;

    public Color m_DaySky = new(0.53f, 0.72f, 0.92f);
    public Color m_TwilightSky = new(0.86f, 0.52f, 0.36f);
    public Color m_NightSky = new(0.03f, 0.04f, 0.09f);
    public Color m_DayAmbient = new(0.42f, 0.44f, 0.48f);
    public Color m_TwilightAmbient = new(0.32f, 0.25f, 0.24f);
    public Color m_NightAmbient = new(0.13f, 0.15f, 0.23f);
    public Color m_DayFog = new(0.66f, 0.75f, 0.85f);
    public Color m_TwilightFog = new(0.72f, 0.5f, 0.4f);
    public Color m_NightFog = new(0.04f, 0.05f, 0.1f);
    public Color m_DaySunColor = new(1f, 0.96f, 0.88f);
    public Color m_TwilightSunColor = new(1f, 0.6f, 0.35f);
    public Color m_NightSunColor = new(0.55f, 0.62f, 0.85f);

    float _time;

    /// <summary>Day or night; listeners are told of every change.</summary>
    public ObservedValue<TimeOfDayState> State { get; } = new(TimeOfDayState.Day);

    /// <summary>The time of day, 0 to 1 over a day. Setting it (from the stream) wraps the value into 0 ... 1.</summary>
    public float NormalizedTime
    {
        get => _time;
        set => SetTime(value);
    }

    /// <summary>Hours on a 24-hour clock.</summary>
    public float Hour => _time * 24f;

    public bool IsDay => State.Is(TimeOfDayState.Day);
    public bool IsNight => State.Is(TimeOfDayState.Night);

    /// <summary>Sine of the sun's height over the horizon: 1 at noon, 0 at sunrise and sunset, -1 at midnight.</summary>
    public float SunElevation => MathF.Sin((_time - 0.25f) * 2f * MathF.PI);

    /// <summary>Days that have passed since the scene started.</summary>
    public int DaysPassed { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        if (m_Sun is null)
        {
            var sun = new GameObject("Sun");
            sun.Transform.SetParent(Transform, false);
            m_Sun = sun.AddComponent<Light>(l => l.Kind = LightKind.Directional);
        }
        _time = Wrap(m_StartTime);
        State.SetAndDontUpdate(StateAt(_time));
        Apply();
    }

    protected override void Update()
    {
        if (m_Progress) Advance(Time.DeltaTime);
    }

    /// <summary>Moves the time on by <paramref name="seconds"/> of game time.</summary>
    public void Advance(float seconds)
    {
        if (m_DayDuration <= 0f || seconds <= 0f || !float.IsFinite(seconds)) return;
        float t = _time + seconds / m_DayDuration;
        if (t >= 1f) DaysPassed += (int)t;
        SetTime(t);
    }

    /// <summary>Sets the time of day (wrapped into 0 ... 1); a value that is not a finite number is ignored.</summary>
    public void SetTime(float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime)) return;
        _time = Wrap(normalizedTime);
        Apply();
        State.Set(StateAt(_time));
    }

    /// <summary>Day or night at a time of day.</summary>
    public TimeOfDayState StateAt(float normalizedTime)
    {
        float t = Wrap(normalizedTime);
        return t >= m_DayStart && t < m_NightStart ? TimeOfDayState.Day : TimeOfDayState.Night;
    }

    static float Wrap(float t)
    {
        t -= MathF.Floor(t);
        return t >= 1f ? 0f : t;
    }

    /// <summary>The sun's rotation at a time of day: it looks down from the east at sunrise, straight down at noon.</summary>
    public Quaternion SunRotationAt(float normalizedTime) => Quat.Euler((Wrap(normalizedTime) - 0.25f) * 360f, m_SunYaw, 0f);

    void Apply()
    {
        float e = SunElevation;
        // 0 at night, 1 in full day, ramps through twilight (sun within ~10 degrees of the horizon)
        float day = Mathf.SmoothStep01((e + 0.05f) / 0.3f);
        // twilight glow peaks when the sun is at the horizon
        float twilight = Mathf.Clamp01(1f - MathF.Abs(e) / 0.25f);

        if (m_Sun is not null)
        {
            var rotation = SunRotationAt(_time);
            // below the horizon the light comes from the moon, opposite the sun
            m_Sun.Transform.Rotation = e >= 0f ? rotation : Quat.Euler((_time - 0.75f) * 360f, m_SunYaw + 180f, 0f);
            m_Sun.Intensity = Mathf.LerpUnclamped(m_NightIntensity, m_SunMaxIntensity, day);
            m_Sun.Color = Blend(m_NightSunColor, m_TwilightSunColor, m_DaySunColor, day, twilight);
        }

        if (!m_DriveSky) return;
        var registry = RenderRegistry.Current;
        registry.SkyColor = Blend(m_NightSky, m_TwilightSky, m_DaySky, day, twilight);
        registry.AmbientColor = Blend(m_NightAmbient, m_TwilightAmbient, m_DayAmbient, day, twilight);
        registry.FogColor = Blend(m_NightFog, m_TwilightFog, m_DayFog, day, twilight);
    }

    static Color Blend(Color night, Color twilight, Color day, float dayAmount, float twilightAmount)
        => Color.Lerp(Color.Lerp(night, day, dayAmount), twilight, twilightAmount * 0.6f);
}

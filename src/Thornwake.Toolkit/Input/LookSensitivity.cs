using Thornwake.Engine;

namespace Thornwake.Toolkit.Input;

/// <summary>The stored look sensitivity: a multiplier of the look input, kept in the preference store.</summary>
public static class LookSensitivity
{
    /// <summary>Preference key of the sensitivity (a float).</summary>
    public const string PreferenceKey = "sensitivity";

    /// <summary>The value used while the settings screen has never stored one.</summary>
    public const float Default = 1f;

    /// <summary>The range a stored sensitivity must lie in to be used (the settings slider's range).</summary>
    public const float Min = 0.1f, Max = 5f;

    /// <summary>
    /// The stored sensitivity; <see cref="Default"/> when the key is absent, and also when it
    /// holds something unusable (another type, not a number, outside <see cref="Min"/> to <see cref="Max"/>).
    /// </summary>
    public static float Read(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (!prefs.HasKey(PreferenceKey)) return Default;
        float value = prefs.GetFloat(PreferenceKey, float.NaN);
        return float.IsFinite(value) && value >= Min && value <= Max ? value : Default;
    }

    /// <summary>Stores <paramref name="value"/> (clamped to <see cref="Min"/> to <see cref="Max"/>; not-a-number stores the default).</summary>
    public static void Write(IPreferenceStore prefs, float value)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetFloat(PreferenceKey, float.IsFinite(value) ? Math.Clamp(value, Min, Max) : Default);
    }
}

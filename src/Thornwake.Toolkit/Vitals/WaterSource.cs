using System.Numerics;
using Thornwake.Engine;
using Thornwake.Toolkit.UI;

namespace Thornwake.Toolkit.Vitals;

/// <summary>
/// Water a player can drink from: put it on the water's object (its trigger is what the look
/// finds). <see cref="DrinkableAt"/> tells fresh water from salt, so a shore of the lake offers
/// a drink and the sea does not. Drinking adds <see cref="m_Amount"/> to the player's thirst
/// through <see cref="SurvivalVitals.DrinkWater"/>, plays the drink sound and waits
/// <see cref="m_Cooldown"/> seconds before the next gulp.
/// </summary>
public sealed class WaterSource : Component, IInteractableName
{
    /// <summary>Thirst one gulp restores.</summary>
    public float m_Amount = 25f;
    /// <summary>Seconds between two gulps of one player.</summary>
    public float m_Cooldown = 0.7f;
    public float m_Volume = 0.8f;

    float _nextDrink = float.NegativeInfinity;

    /// <summary>Whether the water at a point is fresh; all of it when not set.</summary>
    public Func<Vector3, bool>? DrinkableAt { get; set; }

    public string InteractableName => "Drink water";

    public bool IsDrinkableAt(Vector3 point) => DrinkableAt?.Invoke(point) ?? true;

    /// <summary>The player drinks a gulp; false when not thirsty, dead, or the last gulp was too recent.</summary>
    public bool Drink(PlayerEventHandler player)
    {
        if (Time.Seconds < _nextDrink) return false;
        if (player.GetComponent<SurvivalVitals>() is not { } vitals || !vitals.DrinkWater(m_Amount)) return false;
        _nextDrink = Time.Seconds + m_Cooldown;
        GameAudio.Play2D(Context.Audio.Get(SoundNames.Drink), m_Volume);
        if (player.GetComponentInChildren<HeldItemView>() is { } view) view.PlayBite(m_Cooldown);
        return true;
    }
}

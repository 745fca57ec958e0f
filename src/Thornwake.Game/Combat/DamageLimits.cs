using Thornwake.Game.Room;
using Thornwake.Toolkit;

namespace Thornwake.Game.Combat;

/// <summary>
/// The largest damage one hit can carry: the catalog's strongest "Damage" times the largest
/// hit-box multiplier. An owner refuses forwarded damage beyond it, so a forged call cannot
/// kill outright.
/// </summary>
public static class DamageLimits
{
    /// <summary>Used when no catalog is loaded.</summary>
    public const float FallbackMaxItemDamage = 50f;

    /// <summary>The strongest single hit of <paramref name="catalog"/> (the game's catalog when null).</summary>
    public static float MaxItemDamage(ItemCatalog? catalog = null)
    {
        catalog ??= GameController.ItemDatabase;
        if (catalog is null) return FallbackMaxItemDamage;
        float best = 0f;
        foreach (var item in catalog.Items)
            if (item.FindProperty(ItemPropertyNames.Damage) is { IsFloat: true } p && float.IsFinite(p.Float.Default))
                best = MathF.Max(best, MathF.Max(p.Float.Default, p.Float.Current));
        return best > 0f ? best : FallbackMaxItemDamage;
    }

    /// <summary>The most (as a positive number) one forwarded hit may take off.</summary>
    public static float MaxHit(ItemCatalog? catalog = null) => MaxItemDamage(catalog) * HitBox.MaxDamageMultiplier;

    /// <summary>True for a delta an owner accepts as forwarded damage: finite, below zero and no larger than <see cref="MaxHit"/>.</summary>
    public static bool IsAcceptableDamage(float delta, ItemCatalog? catalog = null)
        => float.IsFinite(delta) && delta < 0f && -delta <= MaxHit(catalog);
}

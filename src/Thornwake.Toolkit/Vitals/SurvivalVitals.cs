using Microsoft.Extensions.Logging;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Vitals;

/// <summary>
/// The player's vitals: health (with the defence of the worn pieces taken off every change
/// through the attempt), stamina, hunger and thirst. Each frame hunger and thirst fall at
/// their rates; an empty one hurts at its damage rate. Running spends stamina each second
/// and a jump spends a fixed amount; after a short rest stamina comes back. With hunger and
/// thirst both above the regeneration threshold health slowly comes back. Running needs a
/// little stamina to start and stops when it runs out; a jump needs its cost. Eating and
/// drinking restore hunger, thirst and health from the item's consumable properties.
/// Needs a <see cref="PlayerEventHandler"/> on its object or a parent.
/// </summary>
public class SurvivalVitals : EntityVitals
{
    public float m_MaxStamina = 100f;
    public float m_MaxHunger = 100f;
    public float m_MaxThirst = 100f;

    /// <summary>Hunger lost per second (full to empty in 40 minutes).</summary>
    public float m_HungerDecrease = 100f / 2400f;
    /// <summary>Thirst lost per second (full to empty in 30 minutes).</summary>
    public float m_ThirstDecrease = 100f / 1800f;
    /// <summary>Health lost per second while hunger is empty.</summary>
    public float m_HungerDamage = 1f;
    /// <summary>Health lost per second while thirst is empty.</summary>
    public float m_ThirstDamage = 1f;

    /// <summary>Stamina spent per second of running.</summary>
    public float m_RunStaminaCost = 12f;
    /// <summary>Stamina spent by one jump; a jump needs at least this much.</summary>
    public float m_JumpStaminaCost = 8f;
    /// <summary>Stamina running needs to start.</summary>
    public float m_MinStaminaToRun = 10f;
    /// <summary>Stamina regained per second at rest.</summary>
    public float m_StaminaRegeneration = 15f;
    /// <summary>Seconds after running or jumping before stamina comes back.</summary>
    public float m_StaminaRegenerationDelay = 1f;

    /// <summary>Health regained per second while fed and watered.</summary>
    public float m_HealthRegeneration = 0.2f;
    /// <summary>Hunger and thirst must both be above this for health to come back.</summary>
    public float m_HealthRegenerationThreshold = 50f;

    /// <summary>Thirst restored by one drink at water.</summary>
    public float m_WaterDrinkAmount = 25f;
    /// <summary>Take the player's defence (percent) off every change through the attempt.</summary>
    public bool m_ApplyDefense = true;

    PlayerEventHandler? _player;
    float _restTime;

    public PlayerEventHandler? Player => _player;

    protected override void OnEntityFound(EntityEventHub entity)
    {
        _player = entity as PlayerEventHandler;
        if (_player is null)
        {
            Log.LogError("Survival vitals on '{Object}' need a player; they only keep health.", GameObject.Name);
            return;
        }
        _player.Run.AddStartTryer(CanStartRunning);
        _player.Jump.AddStartTryer(CanJump);
        _player.Jump.AddStartListener(OnJumped);
    }

    protected override void OnDestroy()
    {
        if (_player is null) return;
        _player.Run.RemoveStartTryer(CanStartRunning);
        _player.Jump.RemoveStartTryer(CanJump);
        _player.Jump.RemoveStartListener(OnJumped);
    }

    bool CanStartRunning() => !IsDead && _player!.Stamina.Get() >= m_MinStaminaToRun;

    bool CanJump() => !IsDead && _player!.Stamina.Get() >= m_JumpStaminaCost;

    void OnJumped()
    {
        var p = _player!;
        p.Stamina.Set(Mathf.Clamp(p.Stamina.Get() - m_JumpStaminaCost, 0f, m_MaxStamina));
        _restTime = 0f;
    }

    protected override void ScaleChange(HealthChange change)
    {
        if (!m_ApplyDefense || _player is null) return;
        float factor = Mathf.Clamp01(1f - _player.Defense.Get() / 100f);
        change.Delta *= factor;
    }

    protected override void Update() => Tick(Time.DeltaTime);

    /// <summary>Advances hunger, thirst, stamina and regeneration by <paramref name="dt"/> seconds.</summary>
    public void Tick(float dt)
    {
        var p = _player;
        if (p is null || IsDead || dt <= 0f) return;

        float hunger = Mathf.Clamp(p.Hunger.Get() - m_HungerDecrease * dt, 0f, m_MaxHunger);
        float thirst = Mathf.Clamp(p.Thirst.Get() - m_ThirstDecrease * dt, 0f, m_MaxThirst);
        p.Hunger.Set(hunger);
        p.Thirst.Set(thirst);

        float stamina = p.Stamina.Get();
        if (p.Run.Active)
        {
            stamina = Mathf.Clamp(stamina - m_RunStaminaCost * dt, 0f, m_MaxStamina);
            _restTime = 0f;
        }
        else
        {
            _restTime += dt;
            // only the part of this frame past the delay counts
            float regenSeconds = Mathf.Clamp(_restTime - m_StaminaRegenerationDelay, 0f, dt);
            if (regenSeconds > 0f)
                stamina = Mathf.Clamp(stamina + m_StaminaRegeneration * regenSeconds, 0f, m_MaxStamina);
        }
        p.Stamina.Set(stamina);
        if (stamina <= 0f && p.Run.Active) p.Run.ForceStop();

        float damage = (hunger <= 0f ? m_HungerDamage : 0f) + (thirst <= 0f ? m_ThirstDamage : 0f);
        if (damage > 0f) ApplyHealthDelta(-damage * dt);
        else if (hunger > m_HealthRegenerationThreshold && thirst > m_HealthRegenerationThreshold && m_HealthRegeneration > 0f)
            ApplyHealthDelta(m_HealthRegeneration * dt);
    }

    /// <summary>True when eating or using a unit of <paramref name="item"/> restores something.</summary>
    public static bool IsConsumable(ItemDefinition item)
        => item.FindProperty(ItemPropertyNames.FoodRestore) is { IsFloat: true }
           || item.FindProperty(ItemPropertyNames.WaterRestore) is { IsFloat: true }
           || item.FindProperty(ItemPropertyNames.HealthRestore) is { IsFloat: true };

    /// <summary>
    /// Eats, drinks or uses one unit of <paramref name="stack"/>: adds its "Food Restore" to
    /// hunger, "Water Restore" to thirst and "Health Restore" to health. The caller takes
    /// the unit away. False (and nothing changes) when the player is dead or the item
    /// restores nothing.
    /// </summary>
    public bool TryConsume(ItemStack stack)
    {
        var p = _player;
        if (p is null || IsDead || stack is null || !IsConsumable(stack.Definition)) return false;
        if (stack.FindProperty(ItemPropertyNames.FoodRestore) is { IsFloat: true } food)
            p.Hunger.Set(Mathf.Clamp(p.Hunger.Get() + food.Float.Current, 0f, m_MaxHunger));
        if (stack.FindProperty(ItemPropertyNames.WaterRestore) is { IsFloat: true } water)
            p.Thirst.Set(Mathf.Clamp(p.Thirst.Get() + water.Float.Current, 0f, m_MaxThirst));
        if (stack.FindProperty(ItemPropertyNames.HealthRestore) is { IsFloat: true } health)
            ApplyHealthDelta(health.Float.Current);
        return true;
    }

    /// <summary>
    /// The player drinks from water: thirst goes up by <paramref name="amount"/> (default
    /// <see cref="m_WaterDrinkAmount"/>). False when dead or not thirsty at all.
    /// </summary>
    public bool DrinkWater(float? amount = null)
    {
        var p = _player;
        if (p is null || IsDead) return false;
        float thirst = p.Thirst.Get();
        if (thirst >= m_MaxThirst) return false;
        p.Thirst.Set(Mathf.Clamp(thirst + (amount ?? m_WaterDrinkAmount), 0f, m_MaxThirst));
        return true;
    }

    /// <summary>Back to life with full health, stamina, hunger and thirst (a fresh start).</summary>
    public override void Revive(float? health = null)
    {
        base.Revive(health);
        if (_player is null) return;
        _player.Stamina.Set(m_MaxStamina);
        _player.Hunger.Set(m_MaxHunger);
        _player.Thirst.Set(m_MaxThirst);
        _restTime = 0f;
    }
}

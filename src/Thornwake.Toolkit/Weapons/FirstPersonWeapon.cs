using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Weapons;

/// <summary>What a first-person weapon found with its swing or shot.</summary>
public readonly record struct WeaponHit(FirstPersonWeapon? Weapon, Collider Collider, Vector3 Point, Vector3 Normal, Vector3 Direction, float Distance);

/// <summary>
/// What the game does with a weapon's hits: damage, mining, effects and what the other
/// players are told. The toolkit's weapons only find the hits.
/// </summary>
public interface IWeaponHits
{
    /// <summary>True for a trigger collider that weapons hit (a head hit box); other triggers are passed through.</summary>
    bool IsTarget(Collider collider);

    /// <summary>A melee swing reached something. True when it counted (it wears the tool).</summary>
    bool OnMeleeHit(FirstPersonMelee weapon, in WeaponHit hit);

    /// <summary>
    /// A projectile leaves the hands: one <paramref name="itemName"/> (an arrow, the thrown spear
    /// with its durability) from <paramref name="origin"/> at <paramref name="velocity"/>, dealing
    /// <paramref name="damage"/> to what it strikes. False when it could not be shot.
    /// </summary>
    bool OnProjectile(FirstPersonWeapon weapon, string itemName, float durability, System.Numerics.Vector3 origin, System.Numerics.Vector3 velocity, float damage);

    /// <summary>A hitscan shot's ray reached something, dealing <paramref name="damage"/>. True when it hurt or broke something.</summary>
    bool OnShot(FirstPersonHitscan weapon, in WeaponHit hit, float damage);
}

/// <summary>
/// A first-person weapon or tool in the player's hands: the catalog item it stands for, its
/// id among the avatar's weapons, a cooldown between attacks, and the swing of the held model
/// (the <see cref="HeldItemView"/>'s) that every attack plays. Attacks come through
/// <see cref="FirstPersonWeapons"/>, which takes them from the player's attack attempts.
/// </summary>
public abstract class FirstPersonWeapon : Component
{
    /// <summary>Id of the matching weapon on the avatar's body.</summary>
    public int m_ObjectID;
    /// <summary>Name of the catalog item this weapon is.</summary>
    public string m_ItemName = "";
    /// <summary>Seconds between two attacks.</summary>
    public float m_Cooldown = 0.6f;
    /// <summary>Length of the swing animation, seconds.</summary>
    public float m_SwingDuration = 0.45f;
    /// <summary>Durability one counted use takes off the item.</summary>
    public float m_DurabilityPerUse = 1f;
    /// <summary>Clip played when an attack starts (a swoosh, a twang); empty for none.</summary>
    public string m_AttackSound = SoundNames.Swing;

    float _nextAttackAt = float.NegativeInfinity;
    float _swingStartedAt = float.NegativeInfinity;

    /// <summary>The manager that gives this weapon its attacks, its player, its eyes and its hits.</summary>
    public FirstPersonWeapons? Owner { get; internal set; }

    /// <summary>The stack in the hands while this weapon is out.</summary>
    public ItemStack? Stack { get; internal set; }

    public bool IsReady => Time.Seconds >= _nextAttackAt;

    /// <summary>0 ... 1 through the current swing; -1 when not swinging.</summary>
    public float SwingProgress
    {
        get
        {
            float t = (Time.Seconds - _swingStartedAt) / MathF.Max(0.01f, m_SwingDuration);
            return t >= 0f && t <= 1f ? t : -1f;
        }
    }

    /// <summary>One attack: false while cooling down or when the weapon cannot attack now.</summary>
    public bool TryAttack()
    {
        if (!IsReady || Owner is null || !CanAttack()) return false;
        _nextAttackAt = Time.Seconds + MathF.Max(0f, m_Cooldown);
        _swingStartedAt = Time.Seconds;
        if (!string.IsNullOrEmpty(m_AttackSound) && Context.Audio.Get(m_AttackSound) is { } clip)
            GameAudio.PlayClipAtPoint(clip, Transform.Position, 0.8f);
        Attack();
        return true;
    }

    /// <summary>Held attack: melee tools swing again as soon as they are ready.</summary>
    public virtual bool TryAttackContinuously() => TryAttack();

    protected virtual bool CanAttack() => true;

    /// <summary>Does the attack (the cooldown is already set).</summary>
    protected abstract void Attack();

    /// <summary>True for weapons that aim (the right button).</summary>
    public virtual bool CanAim => false;

    /// <summary>Aiming starts or stops.</summary>
    public virtual void SetAiming(bool on) { }

    public virtual void OnEquipped() { }
    public virtual void OnUnequipped() { }

    /// <summary>Wears the held item by <see cref="m_DurabilityPerUse"/>; at none left it is used up.</summary>
    protected void Wear()
    {
        if (Stack?.DurabilityProperty is not { } durability || m_DurabilityPerUse <= 0f) return;
        float left = MathF.Max(0f, durability.Float.Current - m_DurabilityPerUse);
        durability.SetCurrent(left);
        if (left <= 0f) Owner?.Player?.DestroyEquippedItem.Try();
    }

    /// <summary>The swing of the held model: a quick chop down and back, as an extra turn about its own X axis.</summary>
    public Quaternion SwingRotation()
    {
        float t = SwingProgress;
        if (t < 0f) return Quaternion.Identity;
        // Raise a little, strike down fast, come back slowly.
        float angle = t < 0.2f ? -25f * (t / 0.2f) : t < 0.45f ? Mathf.Lerp(-25f, 70f, (t - 0.2f) / 0.25f) : Mathf.Lerp(70f, 0f, Mathf.SmoothStep01((t - 0.45f) / 0.55f));
        return Quat.Euler(angle, 0f, 0f);
    }
}

/// <summary>
/// A melee weapon or tool (hatchet, pickaxe, sword, torch): each attack casts a short ray from
/// the eyes and passes what it reaches to the game's <see cref="IWeaponHits"/>.
/// </summary>
public sealed class FirstPersonMelee : FirstPersonWeapon
{
    public float m_Damage = 10f;
    public float m_Reach = 2.2f;
    /// <summary>Push of a killing blow.</summary>
    public float m_Impulse = 4f;
    /// <summary>What the tool is good for (trees, rocks).</summary>
    public ToolPurpose[] m_ToolPurposes = [];
    /// <summary>The surface sound (and effect) a hit makes: Hit, Chop, or another type for none.</summary>
    public SoundType m_SoundType = SoundType.Hit;

    /// <summary>The last hit this weapon found (for tests and bots); null when the last swing found nothing.</summary>
    public WeaponHit? LastHit { get; private set; }

    /// <summary>Thrown instead of swung while aiming (spears).</summary>
    public bool m_Throwable;
    public float m_ThrowSpeed = 24f;

    public override bool CanAim => m_Throwable;

    /// <summary>The held stack's "Damage", else the weapon's own.</summary>
    public float Damage => Stack?.FindProperty(ItemPropertyNames.Damage) is { IsFloat: true } p && float.IsFinite(p.Float.Current) ? p.Float.Current : m_Damage;

    protected override void Attack()
    {
        if (m_Throwable && Owner!.IsAiming && Stack is { } stack && Owner.Hits is { } thrower)
        {
            LastHit = null;
            var ray = Owner.EyeRay();
            if (thrower.OnProjectile(this, stack.Definition.Name, stack.Durability, ray.Origin + ray.Direction * 0.6f, ray.Direction * m_ThrowSpeed, Damage))
                Owner.Player?.DestroyEquippedItem.Try();
            return;
        }
        LastHit = Owner!.CastFromEyes(m_Reach);
        if (LastHit is { } hit && Owner.Hits is { } hits && hits.OnMeleeHit(this, hit)) Wear();
    }
}

/// <summary>
/// A bow: aim (the right button) to draw; once drawn an attack looses one arrow from the
/// inventory, which flies under gravity. Each shot wears the bow.
/// </summary>
public sealed class FirstPersonBow : FirstPersonWeapon
{
    public string m_AmmoItem = "Arrow";
    /// <summary>Seconds of aiming before the string is drawn.</summary>
    public float m_DrawTime = 0.5f;
    public float m_ArrowSpeed = 45f;
    /// <summary>Damage of an arrow without a "Damage" of its own.</summary>
    public float m_ArrowDamage = 30f;

    float _aimStartedAt = float.PositiveInfinity;

    public override bool CanAim => true;

    public bool IsDrawn => Owner?.IsAiming == true && Time.Seconds - _aimStartedAt >= m_DrawTime;

    public override void SetAiming(bool on) => _aimStartedAt = on ? Time.Seconds : float.PositiveInfinity;

    public override void OnUnequipped() => _aimStartedAt = float.PositiveInfinity;

    protected override bool CanAttack() => IsDrawn && Owner?.Ammo?.Invoke(m_AmmoItem, false) == true;

    protected override void Attack()
    {
        if (Owner is not { Hits: { } hits } owner || owner.Ammo?.Invoke(m_AmmoItem, true) != true) return;
        var ray = owner.EyeRay();
        float damage = owner.AmmoDamage?.Invoke(m_AmmoItem) ?? m_ArrowDamage;
        if (!hits.OnProjectile(this, m_AmmoItem, -1f, ray.Origin + ray.Direction * 0.5f, ray.Direction * m_ArrowSpeed, damage)) return;
        Wear();
        // Drawn again from scratch.
        _aimStartedAt = Time.Seconds;
    }
}

/// <summary>
/// A hitscan weapon (a crossbow): each shot spends one unit of <see cref="m_AmmoItem"/> from the
/// inventory and casts a ray from the eyes up to <see cref="m_Range"/>; what it reaches first
/// goes to the game's <see cref="IWeaponHits.OnShot"/>. The cooldown is the reload. Every shot
/// wears the weapon, a hit or a miss.
/// </summary>
public sealed class FirstPersonHitscan : FirstPersonWeapon
{
    public string m_AmmoItem = "Bolt";
    public float m_Range = 120f;
    /// <summary>Damage of a shot whose ammunition has no "Damage" of its own.</summary>
    public float m_Damage = 45f;
    /// <summary>Push of a killing shot.</summary>
    public float m_Impulse = 6f;

    /// <summary>The last shot's hit (for tests and bots); null when it hit nothing.</summary>
    public WeaponHit? LastHit { get; private set; }

    /// <summary>Shots fired since equipped (each spent one unit of ammunition).</summary>
    public int Shots { get; private set; }

    public override bool CanAim => true;

    protected override bool CanAttack() => Owner?.Ammo?.Invoke(m_AmmoItem, false) == true;

    protected override void Attack()
    {
        if (Owner is not { } owner || owner.Ammo?.Invoke(m_AmmoItem, true) != true) return;
        Shots++;
        float damage = owner.AmmoDamage?.Invoke(m_AmmoItem) is { } d && float.IsFinite(d) && d >= 0f ? d : m_Damage;
        LastHit = owner.Cast(owner.EyeRay(), m_Range);
        if (LastHit is { } hit) owner.Hits?.OnShot(this, hit, damage);
        Wear();
    }
}

using Thornwake.Engine;

namespace Thornwake.Toolkit.Controller;

/// <summary>
/// The player's hands. It is the tryer of the player's
/// <see cref="PlayerEventHandler.ChangeEquippedItem"/> (the selected hotbar stack becomes
/// <see cref="PlayerEventHandler.EquippedItem"/>, which the first-person view shows) and of
/// <see cref="PlayerEventHandler.AttackOnce"/> while the hands hold something to eat or
/// drink: one unit is consumed through the player's <see cref="SurvivalVitals"/>, a sound
/// plays and the held model makes a bite of <see cref="m_BiteDuration"/> seconds, during
/// which nothing else is eaten. The unit comes out of the holder that holds the stack; the
/// last unit goes through <see cref="PlayerEventHandler.DestroyEquippedItem"/>.
/// </summary>
public class HandsController : Component
{
    /// <summary>Seconds one bite or gulp takes; no other unit is consumed meanwhile.</summary>
    public float m_BiteDuration = 0.7f;
    public float m_Volume = 0.8f;

    PlayerEventHandler? _player;
    SurvivalVitals? _vitals;
    float _busyUntil = float.NegativeInfinity;

    /// <summary>The view whose model makes the bite; found under this object when not set.</summary>
    public HeldItemView? View { get; set; }

    /// <summary>True while a bite runs.</summary>
    public bool IsBusy => Time.Seconds < _busyUntil;

    /// <summary>Seconds left of the running bite, or 0.</summary>
    public float BiteTimeLeft => MathF.Max(0f, _busyUntil - Time.Seconds);

    /// <summary>Raised after a unit was consumed, with the stack it came from.</summary>
    public GameSignal<ItemStack> Consumed { get; } = new();

    protected override void Awake()
    {
        _player = GetComponent<PlayerEventHandler>();
        _vitals = GetComponent<SurvivalVitals>();
        View ??= GetComponentInChildren<HeldItemView>();
    }

    protected override void OnEnable()
    {
        if (_player is null) return;
        _player.ChangeEquippedItem.SetTryer(TryChangeEquippedItem);
        _player.AttackOnce.SetTryer(TryUseHeld);
    }

    protected override void OnDisable()
    {
        if (_player is null) return;
        _player.ChangeEquippedItem.SetTryer(null);
        _player.AttackOnce.SetTryer(null);
    }

    bool TryChangeEquippedItem(ItemStack? stack, bool immediately)
    {
        if (_player is null) return false;
        _player.EquippedItem.Set(stack);
        return true;
    }

    /// <summary>What uses the held weapons and tools (found under this object when not set).</summary>
    public IHeldItemUse? HeldItemUse { get; set; }

    /// <summary>The use control: a held weapon or tool goes to <see cref="HeldItemUse"/>; otherwise eats or drinks one unit of the held stack when it restores something.</summary>
    public bool TryUseHeld()
    {
        var p = _player;
        // A weapon or tool in the hands is used by the weapons.
        if (p is not null && (HeldItemUse ??= GetComponentInChildren<IHeldItemUse>()) is { } use && use.Handles(p.EquippedItem.Get())) return use.UseOnce();
        if (p is null || _vitals is null || IsBusy) return false;
        if (p.EquippedItem.Get() is not { } stack || !SurvivalVitals.IsConsumable(stack.Definition)) return false;
        if (!_vitals.TryConsume(stack)) return false;

        if (stack.Count > 1 || !p.DestroyEquippedItem.Try())
            TakeOneUnit(stack);
        _busyUntil = Time.Seconds + MathF.Max(0f, m_BiteDuration);
        bool drink = stack.FindProperty(ItemPropertyNames.FoodRestore) is null && stack.FindProperty(ItemPropertyNames.WaterRestore) is not null;
        GameAudio.Play2D(Context.Audio.Get(drink ? SoundNames.Drink : SoundNames.Eat), m_Volume);
        View?.PlayBite(m_BiteDuration);
        Consumed.Send(stack);
        return true;
    }

    // lowers the stack by one in whichever registered container holds it
    static void TakeOneUnit(ItemStack stack)
    {
        foreach (var container in ContainerRegistry.Instance.All)
            foreach (var holder in container.Holders)
                if (ReferenceEquals(holder.CurrentItem, stack))
                {
                    holder.RemoveFromStack(1, out _);
                    return;
                }
        if (stack.Count > 1) stack.Count--;
    }
}

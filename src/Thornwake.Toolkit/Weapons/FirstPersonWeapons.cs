using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Weapons;

/// <summary>
/// Something that uses the item in the player's hands when the attack control is pressed.
/// Whoever owns the player's attack attempts asks the uses in turn; each handles its own items.
/// </summary>
public interface IHeldItemUse
{
    /// <summary>True when this use handles <paramref name="stack"/>.</summary>
    bool Handles(ItemStack? stack);
    bool UseOnce();
    bool UseContinuously();
}

/// <summary>
/// The first-person weapons of a player (its children): the one whose item the player holds
/// is out, the others are away. While a weapon is out it answers the player's attack attempts
/// (it takes <see cref="PlayerEventHandler.AttackOnce"/> and <see cref="PlayerEventHandler.AttackContinuously"/>,
/// each only while a weapon is out and nobody else holds it; whoever holds one, such as the
/// hands, passes the attack on through <see cref="IHeldItemUse"/>) and follows the aim activity. It
/// tells the avatar what the others should see: <see cref="WeaponEquipped"/> (an id, -1 for
/// empty hands), <see cref="Fired"/> and <see cref="AimChanged"/>.
/// </summary>
public sealed class FirstPersonWeapons : Component, IHeldItemUse
{
    /// <summary>Where the eyes are (the camera root); the object itself when not set.</summary>
    public Transform? m_Eyes;
    /// <summary>The held item's view, whose model swings.</summary>
    public HeldItemView? m_HeldItemView;

    readonly List<FirstPersonWeapon> _weapons = new();
    readonly RaycastHit[] _hits = new RaycastHit[32];
    PlayerEventHandler? _player;
    bool _ownsAttack, _ownsHeld;

    public readonly GameSignal<int> WeaponEquipped = new();
    public readonly GameSignal Fired = new();
    public readonly GameSignal<bool> AimChanged = new();

    public PlayerEventHandler? Player => _player;
    public IWeaponHits? Hits { get; set; }
    /// <summary>Ammunition from the inventory: (item, take) → there is one (and it was taken when asked to).</summary>
    public Func<string, bool, bool>? Ammo { get; set; }
    /// <summary>Damage of one unit of an ammunition item, when known.</summary>
    public Func<string, float?>? AmmoDamage { get; set; }
    public FirstPersonWeapon? Current { get; private set; }
    public IReadOnlyList<FirstPersonWeapon> Weapons => _weapons;
    public bool IsAiming { get; private set; }

    protected override void Awake()
    {
        foreach (var w in GetComponentsInChildren<FirstPersonWeapon>(true)) Add(w);
        Bind(GetComponentInParent<PlayerEventHandler>());
    }

    protected override void OnDestroy() => Bind(null);

    public void Add(FirstPersonWeapon weapon)
    {
        if (_weapons.Contains(weapon)) return;
        _weapons.Add(weapon);
        weapon.Owner = this;
        weapon.Enabled = false;
    }

    public FirstPersonWeapon? Find(string? itemName) => itemName is null ? null : _weapons.FirstOrDefault(w => w.m_ItemName == itemName);

    void Bind(PlayerEventHandler? player)
    {
        if (_player == player) return;
        if (_player is not null)
        {
            _player.EquippedItem.RemoveChangeListener(OnEquipped);
            _player.Aim.RemoveStartTryer(CanAim);
            _player.Aim.RemoveStartListener(OnAimStart);
            _player.Aim.RemoveStopListener(OnAimStop);
            ReleaseAttack();
        }
        _player = player;
        if (_player is null) return;
        _player.EquippedItem.AddChangeListener(OnEquipped);
        _player.Aim.AddStartTryer(CanAim);
        _player.Aim.AddStartListener(OnAimStart);
        _player.Aim.AddStopListener(OnAimStop);
        OnEquipped(_player.EquippedItem.Get());
    }

    void OnEquipped(ItemStack? stack)
    {
        var next = Find(stack?.Definition.Name);
        if (IsAiming) _player?.Aim.ForceStop();
        if (Current is { } old && old != next)
        {
            old.OnUnequipped();
            old.Stack = null;
            old.Enabled = false;
        }
        var previous = Current;
        Current = next;
        if (next is not null)
        {
            next.Stack = stack;
            next.Enabled = true;
            if (previous != next) next.OnEquipped();
            TakeAttack();
        }
        else ReleaseAttack();
        if (previous != next) WeaponEquipped.Send(next?.m_ObjectID ?? -1);
    }

    void TakeAttack()
    {
        if (_player is null) return;
        // An attempt another owner keeps (the hands keep the single attack) reaches the weapons through IHeldItemUse.
        if (!_ownsAttack && !_player.AttackOnce.HasTryer) _ownsAttack = _player.AttackOnce.SetTryer(UseOnce);
        if (!_ownsHeld && !_player.AttackContinuously.HasTryer) _ownsHeld = _player.AttackContinuously.SetTryer(UseContinuously);
    }

    void ReleaseAttack()
    {
        if (_player is null) return;
        if (_ownsAttack) _player.AttackOnce.ReleaseTryer(UseOnce);
        if (_ownsHeld) _player.AttackContinuously.ReleaseTryer(UseContinuously);
        _ownsAttack = _ownsHeld = false;
    }

    public bool Handles(ItemStack? stack) => Find(stack?.Definition.Name) is not null;

    public bool UseOnce()
    {
        if (Current is not { } w || !IsAlive(w) || _player is null || _player.Health.Get() <= 0f) return false;
        if (!w.TryAttack()) return false;
        Fired.Send();
        return true;
    }

    public bool UseContinuously()
    {
        if (Current is not { } w || !IsAlive(w) || _player is null || _player.Health.Get() <= 0f) return false;
        if (!w.TryAttackContinuously()) return false;
        Fired.Send();
        return true;
    }

    bool CanAim() => Current is { CanAim: true };

    void OnAimStart()
    {
        if (Current is not { } w) return;
        w.SetAiming(true);
        IsAiming = true;
        AimChanged.Send(true);
    }

    void OnAimStop()
    {
        Current?.SetAiming(false);
        if (!IsAiming) return;
        IsAiming = false;
        AimChanged.Send(false);
    }

    /// <summary>The eyes' position and the look direction.</summary>
    public Ray EyeRay()
    {
        var eyes = m_Eyes ?? Transform;
        return new Ray(eyes.Position, eyes.Forward);
    }

    /// <summary>The nearest thing within <paramref name="reach"/> along the eye ray that is not part of this player.</summary>
    public WeaponHit? CastFromEyes(float reach) => Cast(EyeRay(), reach);

    public WeaponHit? Cast(Ray ray, float reach)
    {
        var root = (_player?.Transform ?? Transform).Root;
        int n = Physics.RaycastNonAlloc(ray, _hits, reach, Physics.AllLayers, QueryTriggers.Collide);
        WeaponHit? best = null;
        for (int i = 0; i < n; i++)
        {
            var h = _hits[i];
            if (h.Collider is not { } c || c.Transform.IsChildOf(root)) continue;
            if (c.IsTrigger && Hits?.IsTarget(c) != true) continue;
            if (best is null || h.Distance < best.Value.Distance)
                best = new WeaponHit(Current, c, h.Point, h.Normal, ray.Direction, h.Distance);
        }
        Array.Clear(_hits);
        return best;
    }

    protected override void LateUpdate()
    {
        if (Current is not { } w || m_HeldItemView?.CurrentModel is not { } model || !IsAlive(model)) return;
        model.Transform.LocalRotation = Quat.Euler(m_HeldItemView.m_HoldRotation) * w.SwingRotation();
    }
}

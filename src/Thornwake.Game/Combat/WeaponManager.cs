using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Room.Avatar;
using Thornwake.Game.Room;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.Combat;

/// <summary>
/// The weapon of an avatar as the other players see it. On the owner's client the first-person
/// side calls <see cref="EquipWeapon"/>, <see cref="FireAnim"/> and <see cref="SetAim"/>, which
/// tell every other client ("EquipWeaponRPC", "FireAnimRPC", "SetAimRPC"); there the body's
/// "Weapon" (id + 1, 0 for empty hands), "Fire" and "Aim" parameters follow, the weapon in the
/// hands changes when the body's change animation gets there (<see cref="ChangeWeapon"/>) and
/// shots play the weapon's effects. Impact effects the shooter reports ("BulletFxRPC",
/// "HitFxRPC", "ChopFxRPC") are made at the reported pose from the reported surface, the
/// default surface for -1 or an index the list does not have; a pose that is not finite is
/// dropped. Every call counts only from the avatar's owner.
/// </summary>
public sealed class WeaponManager : NetworkBehaviour, IAvatarWeapons
{
    public const string EquipWeaponRPCName = nameof(EquipWeaponRPC);
    public const string FireAnimRPCName = nameof(FireAnimRPC);
    public const string SetAimRPCName = nameof(SetAimRPC);
    public const string BulletFxRPCName = nameof(BulletFxRPC);
    public const string HitFxRPCName = nameof(HitFxRPC);
    public const string ChopFxRPCName = nameof(ChopFxRPC);

    /// <summary>The third-person weapons in the hands, by weapon id.</summary>
    public WeaponBase[] weapons = [];
    public Animator? animator;
    /// <summary>Seconds from a new "Weapon" value to the body's weapon-changing moment.</summary>
    public float m_ChangeDelay = 0.25f;

    int _weaponId = -1;
    bool _aim;
    int _shown = -1;
    Routine? _change;

    public int WeaponID => _weaponId;
    public bool Aim => _aim;

    /// <summary>Effects made here from the surface database (kind and surface name), newest last; for tests and the bench.</summary>
    public List<(SurfaceEffect Effect, string Surface)> EffectsMade { get; } = new();

    SurfaceDatabase Surfaces => GameController.SurfaceDatabase ??= SurfaceDatabase.CreateDefault(Context.Audio);

    // ---- the owner's side ----

    public void EquipWeapon(int id)
    {
        if (Others is { } view) view.RPC(nameof(EquipWeaponRPC), RpcTarget.Others, id);
        _weaponId = id;
    }

    /// <summary>Creatures within this many units hear a blow or a shot and turn on its maker.</summary>
    public const float NoiseRadius = 25f;

    public void FireAnim()
    {
        Others?.RPC(nameof(FireAnimRPC), RpcTarget.Others);
        Thornwake.Toolkit.Creatures.CreatureWorld.MakeNoise(Transform.Position, NoiseRadius, Transform);
    }

    public void SetAim(bool on)
    {
        _aim = on;
        Others?.RPC(nameof(SetAimRPC), RpcTarget.Others, _aim);
    }

    /// <summary>Shows the weapon whose index is <see cref="WeaponID"/> and hides the others.</summary>
    public void ChangeWeapon()
    {
        _shown = -1;
        for (int i = 0; i < weapons.Length; i++)
        {
            if (weapons[i] is not { } w || !IsAlive(w)) continue;
            bool on = i == _weaponId;
            w.GameObject.SetActive(on);
            if (on) _shown = i;
        }
    }

    /// <summary>The view to tell the others through; null outside a room.</summary>
    NetworkView? Others => View is { } view && Network.InRoom ? view : null;

    // ---- the others' side ----

    void IAvatarWeapons.EquipWeaponRPC(int weaponId) => ApplyEquip(weaponId);
    void IAvatarWeapons.SetAimRPC(bool aim) => ApplyAim(aim);

    [RemoteCall]
    void EquipWeaponRPC(int id, RpcInfo info)
    {
        if (FromOwner(info, nameof(EquipWeaponRPC))) ApplyEquip(id);
    }

    [RemoteCall]
    void FireAnimRPC(RpcInfo info)
    {
        if (!FromOwner(info, nameof(FireAnimRPC)) || _weaponId < 0) return;
        animator?.SetTrigger("Fire");
        if (_weaponId < weapons.Length && weapons[_weaponId] is { } w && IsAlive(w)) w.ShotEffects();
        // the creatures this client runs hear the other player's blow too
        Thornwake.Toolkit.Creatures.CreatureWorld.MakeNoise(Transform.Position, NoiseRadius, Transform);
    }

    [RemoteCall]
    void SetAimRPC(bool aim, RpcInfo info)
    {
        if (FromOwner(info, nameof(SetAimRPC))) ApplyAim(aim);
    }

    void ApplyEquip(int id)
    {
        if (id < -1 || id >= weapons.Length)
        {
            Log.LogWarningOnce($"The avatar '{GameObject.Name}' was given weapon {id}, which it does not have; its hands stay empty");
            id = -1;
        }
        animator?.SetInteger("Weapon", id + 1);
        if (id == -1 && _shown >= 0 && _shown < weapons.Length && weapons[_shown] is { } old && IsAlive(old))
        {
            old.GameObject.SetActive(false);
            _shown = -1;
        }
        _weaponId = id;
        if (_change is not null) StopRoutine(_change);
        _change = StartRoutine(ChangeWhenTheBodyGetsThere());
    }

    IEnumerator ChangeWhenTheBodyGetsThere()
    {
        yield return new WaitForSeconds(m_ChangeDelay);
        _change = null;
        ChangeWeapon();
    }

    void ApplyAim(bool aim)
    {
        if (_weaponId < 0) return;
        _aim = aim;
        animator?.SetBool("Aim", aim);
    }

    // ---- impact effects ----

    /// <summary>Makes an impact effect here and tells the others; <paramref name="effect"/> picks the call.</summary>
    public void ReportImpact(SurfaceEffect effect, Vector3 point, Quaternion rotation, int surfaceIndex)
    {
        MakeImpact(effect, point, rotation, surfaceIndex);
        if (Others is not { } view) return;
        switch (effect)
        {
            case SurfaceEffect.BulletImpact: view.RPC(nameof(BulletFxRPC), RpcTarget.Others, point, rotation, surfaceIndex); break;
            case SurfaceEffect.Hit: view.RPC(nameof(HitFxRPC), RpcTarget.Others, point, rotation, surfaceIndex); break;
            default: view.RPC(nameof(ChopFxRPC), RpcTarget.Others, point, rotation, surfaceIndex); break;
        }
    }

    [RemoteCall]
    void BulletFxRPC(Vector3 point, Quaternion rotation, int surfaceIndex, RpcInfo info)
    {
        if (FromOwner(info, nameof(BulletFxRPC))) MakeImpact(SurfaceEffect.BulletImpact, point, rotation, surfaceIndex);
    }

    [RemoteCall]
    void HitFxRPC(Vector3 point, Quaternion rotation, int surfaceIndex, RpcInfo info)
    {
        if (FromOwner(info, nameof(HitFxRPC))) MakeImpact(SurfaceEffect.Hit, point, rotation, surfaceIndex);
    }

    [RemoteCall]
    void ChopFxRPC(Vector3 point, Quaternion rotation, int surfaceIndex, RpcInfo info)
    {
        if (FromOwner(info, nameof(ChopFxRPC))) MakeImpact(SurfaceEffect.Chop, point, rotation, surfaceIndex);
    }

    /// <summary>The effect and sound of <paramref name="effect"/> on the surface at <paramref name="surfaceIndex"/> (the default one when it is not in the list).</summary>
    public void MakeImpact(SurfaceEffect effect, Vector3 point, Quaternion rotation, int surfaceIndex)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z) || !float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W)) return;
        if (rotation.LengthSquared() < 1e-6f) rotation = Quaternion.Identity;
        else rotation = Quaternion.Normalize(rotation);
        var surface = Surfaces.GetSurface(surfaceIndex);
        surface.SpawnEffect(effect, point, rotation);
        var sound = effect switch { SurfaceEffect.BulletImpact => SoundType.BulletImpact, SurfaceEffect.Hit => SoundType.Hit, _ => SoundType.Chop };
        surface.PlaySound(sound, point, 1f, SelectionMethod.Randomly);
        EffectsMade.Add((effect, surface.Name));
        if (EffectsMade.Count > 64) EffectsMade.RemoveAt(0);
    }

    /// <summary>Calls about an avatar's weapon count only from its owner.</summary>
    bool FromOwner(RpcInfo info, string method)
    {
        if (View is { } view && !view.IsMine && info.SenderActor == view.OwnerActorNr) return true;
        Log.LogWarningOnce($"Refused \"{method}\" from actor {info.SenderActor} for '{GameObject.Name}': only its owner sends it");
        return false;
    }
}

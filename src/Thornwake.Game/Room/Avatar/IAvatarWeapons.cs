namespace Thornwake.Game.Room.Avatar;

/// <summary>
/// What the avatar needs from the weapon shown on its body: the weapon held and the aim,
/// for a newcomer's copy, and the local setters that copy applies them with.
/// </summary>
public interface IAvatarWeapons
{
    /// <summary>Id of the weapon in hand (0 for none).</summary>
    int WeaponID { get; }
    bool Aim { get; }

    /// <summary>Shows the weapon of <paramref name="weaponId"/> on this copy, without telling anybody.</summary>
    void EquipWeaponRPC(int weaponId);

    /// <summary>Sets the aim on this copy, without telling anybody.</summary>
    void SetAimRPC(bool aim);
}

using Thornwake.Toolkit;

namespace Thornwake.Game.Combat;

/// <summary>The kinds of weapon the avatar can hold.</summary>
public enum WeaponKind { Melee, Spear, Bow }

/// <summary>One weapon of the avatar: its id (the index of its third-person weapon), its catalog item and how it is used.</summary>
public sealed record WeaponSpec(int Id, string ItemName, WeaponKind Kind, ToolPurpose[] Purposes, SoundType Sound, float Cooldown, float Reach = 2.2f);

/// <summary>The avatar's weapons and tools, in id order.</summary>
public static class WeaponCatalog
{
    public static readonly WeaponSpec[] All =
    [
        new(0, "Stone Hatchet", WeaponKind.Melee, [ToolPurpose.CutWood], SoundType.Chop, 0.7f),
        new(1, "Iron Hatchet", WeaponKind.Melee, [ToolPurpose.CutWood], SoundType.Chop, 0.6f),
        new(2, "Stone Pickaxe", WeaponKind.Melee, [ToolPurpose.BreakRocks], SoundType.Hit, 0.8f),
        new(3, "Iron Pickaxe", WeaponKind.Melee, [ToolPurpose.BreakRocks], SoundType.Hit, 0.7f),
        new(4, "Iron Sword", WeaponKind.Melee, [], SoundType.Hit, 0.55f),
        new(5, "Torch", WeaponKind.Melee, [], SoundType.Hit, 0.6f),
        new(6, "Wooden Spear", WeaponKind.Spear, [], SoundType.Hit, 0.9f, 2.8f),
        new(7, "Iron Spear", WeaponKind.Spear, [], SoundType.Hit, 0.85f, 2.8f),
        new(8, "Bow", WeaponKind.Bow, [], SoundType.Footstep, 0.9f),
    ];

    public static WeaponSpec? Find(string? itemName) => All.FirstOrDefault(w => w.ItemName == itemName);
}

using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Entities;

/// <summary>
/// The player's hub of observed values, attempts, activities and signals. Components of the
/// player and of the interface reach each other through it.
/// </summary>
public class PlayerEventHandler : EntityEventHub
{
    /// <summary>Where the player last slept.</summary>
    public readonly ObservedValue<Vector3> LastSleepPosition = new(Vector3.Zero);
    public readonly ObservedValue<float> Stamina = new(100f);
    /// <summary>Water level.</summary>
    public readonly ObservedValue<float> Thirst = new(100f);
    /// <summary>Food level.</summary>
    public readonly ObservedValue<float> Hunger = new(100f);
    /// <summary>Sum of the "Defense" values of the equipped pieces.</summary>
    public readonly ObservedValue<int> Defense = new(0);
    /// <summary>Movement stick: x sideways, y forward.</summary>
    public readonly ObservedValue<Vector2> MovementInput = new(Vector2.Zero);
    public readonly ObservedValue<Vector2> LookInput = new(Vector2.Zero);
    public readonly ObservedValue<Vector3> LookDirection = new(Vector3.Zero);
    /// <summary>While true, movement and look input are not applied.</summary>
    public readonly ObservedValue<bool> ViewLocked = new(false);
    public readonly ObservedValue<float> MovementSpeedFactor = new(1f);
    /// <summary>Ladders the player is touching.</summary>
    public readonly Queue<Transform> NearLadders = new();
    /// <summary>What the look ray hits; null when it hits nothing.</summary>
    public readonly ObservedValue<RayHitInfo?> RaycastData = new(null);
    /// <summary>What the aim ray hits; null when it hits nothing.</summary>
    public readonly ObservedValue<RayHitInfo?> AimRaycast = new(null);
    /// <summary>One use of the looked-at object.</summary>
    public readonly PlayerAttempt InteractOnce = new();
    /// <summary>The use control is held.</summary>
    public readonly ObservedValue<bool> InteractContinuously = new(false);
    /// <summary>The looked-at object is very close.</summary>
    public readonly ObservedValue<bool> IsCloseToAnObject = new(false);
    /// <summary>Equip a stack (null: empty hands); the flag asks for an immediate switch.</summary>
    public readonly PlayerAttempt<ItemStack?, bool> ChangeEquippedItem = new();
    /// <summary>The stack in the player's hands.</summary>
    public readonly ObservedValue<ItemStack?> EquippedItem = new(null);
    /// <summary>Use up the equipped stack.</summary>
    public readonly PlayerAttempt DestroyEquippedItem = new();
    /// <summary>Lie down in a sleeping bag.</summary>
    public readonly PlayerAttempt<ISleepingBag> StartSleeping = new();
    public readonly PlayerActivity Sleep = new();
    public readonly PlayerActivity Walk = new();
    public readonly PlayerAttempt AttackOnce = new();
    /// <summary>Tried every frame while the attack control is held.</summary>
    public readonly PlayerAttempt AttackContinuously = new();
    /// <summary>A building piece is chosen and its placement preview is shown.</summary>
    public readonly ObservedValue<bool> CanShowObjectPreview = new(false);
    /// <summary>Place the previewed building piece.</summary>
    public readonly PlayerAttempt PlaceObject = new();
    /// <summary>Scroll input of this frame.</summary>
    public readonly ObservedValue<float> ScrollValue = new(0f);
    /// <summary>The building piece chosen in the building menu.</summary>
    public readonly ObservedValue<IBuildable?> SelectedBuildable = new(null);
    /// <summary>The building menu is open.</summary>
    public readonly PlayerActivity SelectBuildable = new();
    /// <summary>Rotate the previewed piece by an input amount.</summary>
    public readonly PlayerAttempt<float> RotateObject = new();
    public readonly PlayerActivity Run = new();
    public readonly PlayerActivity Crouch = new();
    public readonly PlayerActivity Jump = new();
    /// <summary>Aiming a ranged weapon.</summary>
    public readonly PlayerActivity Aim = new();
}

using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Entities;

/// <summary>
/// One hit of a look or aim ray: where it hit, the collider and object it hit, and that
/// object's usable-object component when it has an enabled one. The usable-object base
/// class lives with the network layer, so it is held here as a component; callers cast
/// it with <see cref="GetInteractable{T}"/>.
/// </summary>
public sealed record RayHitInfo(
    GameObject HitObject,
    Component? Collider,
    Vector3 Point,
    Vector3 Normal,
    float Distance,
    Component? Interactable)
{
    /// <summary>True when the hit object carries an enabled usable-object component.</summary>
    public bool IsInteractable => Interactable is { IsActiveAndEnabled: true };

    public T? GetInteractable<T>() where T : class => IsInteractable ? Interactable as T : null;

    public override string ToString() => $"Hit({HitObject.Name} at {Distance:0.##})";
}

using System.Numerics;
using Thornwake.Engine;
using Thornwake.Network;

namespace Thornwake.Game.Host;

/// <summary>How a requested object is sent on its way: velocity (units per second) and spin (degrees per second about each world axis).</summary>
public readonly record struct SpawnThrow(Vector3 Velocity, Vector3 SpinDegrees)
{
    public static readonly SpawnThrow None = default;
    public bool IsThrown => Velocity != Vector3.Zero || SpinDegrees != Vector3.Zero;
}

/// <summary>One request for a room object, as the host decides it.</summary>
/// <param name="Requester">The player who asked (the host itself for its own requests).</param>
/// <param name="RequesterAvatar">That player's avatar on the host's client.</param>
public sealed record SpawnRequest(
    NetPlayer Requester,
    GameObject RequesterAvatar,
    string Path,
    Vector3 Position,
    Quaternion Rotation,
    object?[]? Data,
    SpawnThrow Throw);

/// <summary>The host's answer to one request: the view of the new object, or why it was refused.</summary>
public readonly record struct SpawnAnswer(int ViewId, string? Refusal)
{
    public bool Accepted => Refusal is null;
}

/// <summary>
/// The host's rule for one kind of room object: which requests of that kind it makes and what
/// it does with a new object. <see cref="WorldHost"/> has already checked the sender, the
/// numbers, the map and the reach, and that the template exists.
/// </summary>
public interface IHostSpawnRule
{
    /// <summary>The kind this rule rules: the resource folder of its paths, with its "/" ("Pickups/").</summary>
    string Kind { get; }

    /// <summary>Whether the request may be made; <paramref name="refusal"/> says why not.</summary>
    bool Allows(SpawnRequest request, out string refusal);

    /// <summary>On the host, right after the object was made.</summary>
    void Made(GameObject made, SpawnRequest request);
}

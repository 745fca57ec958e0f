using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Building;

/// <summary>How a piece fits to the pieces around it when the preview snaps.</summary>
public enum PieceSocket
{
    /// <summary>Stands on the ground or on a floor (stations, furniture, lamps).</summary>
    Free = 0,
    /// <summary>A foundation: rests on the ground, side by side with other foundations.</summary>
    Foundation = 1,
    /// <summary>A floor or ceiling: on top of walls, side by side with other floors.</summary>
    Floor = 2,
    /// <summary>A wall (solid, doorway or window): on the edge of a foundation or floor, or on top of another wall.</summary>
    Wall = 3,
    /// <summary>A roof slope: on top of walls.</summary>
    Roof = 4,
    /// <summary>Stairs: on a foundation or floor cell.</summary>
    Stairs = 5,
    /// <summary>A door: in a doorway.</summary>
    Door = 6,
}

/// <summary>
/// The building-piece data of a placed or previewed piece: its name (the kind the world save
/// knows it by), how it snaps, the probes that tell whether it rests on something, and its
/// health. A piece stands for itself as the buildable the building menu hands on.
/// </summary>
public sealed class BuildingPiece : Component, IBuildable
{
    /// <summary>The piece's kind: "Wall", "Campfire", "Sleeping Bag"...</summary>
    public string m_PieceName = "";
    public PieceSocket m_Socket = PieceSocket.Free;
    /// <summary>The probes of the piece; a placement needs at least one of them stable (none: always allowed).</summary>
    public List<StabilityPoint> m_StabilityPoints = new();
    /// <summary>Health of a new piece.</summary>
    public float m_MaxHealth = 500f;
    /// <summary>Health left; damage comes with the weapons.</summary>
    public float m_Health = 500f;

    public string PieceName => m_PieceName;

    /// <summary>The piece is placed in the world (not a preview).</summary>
    public bool IsPlaced { get; set; } = true;

    /// <summary>True when the piece has no probes or at least one of them reports stable.</summary>
    public bool IsStable(LayerMask mask)
    {
        if (m_StabilityPoints.Count == 0) return true;
        foreach (var point in m_StabilityPoints)
            if (point.IsStable(Transform, mask)) return true;
        return false;
    }

    /// <summary>Takes <paramref name="amount"/> off the piece's health (never below 0); true when it has none left.</summary>
    public bool ReceiveDamage(float amount)
    {
        if (!float.IsFinite(amount) || amount <= 0f) return m_Health <= 0f;
        m_Health = MathF.Max(0f, m_Health - amount);
        return m_Health <= 0f;
    }

    /// <summary>Copies of the probes, for a preview of the same piece.</summary>
    public List<StabilityPoint> CloneStabilityPoints() => m_StabilityPoints.Select(p => p.GetClone()).ToList();

    /// <summary>Probes at the four corners of a footprint of half-size <paramref name="halfX"/> × <paramref name="halfZ"/> at local height <paramref name="y"/>, pointing down.</summary>
    public static List<StabilityPoint> Corners(float halfX, float halfZ, float y, float distance)
    {
        var list = new List<StabilityPoint>(4);
        foreach (var (x, z, name) in new[] { (-1f, -1f, "Back Left"), (1f, -1f, "Back Right"), (-1f, 1f, "Front Left"), (1f, 1f, "Front Right") })
            list.Add(new StabilityPoint { m_Name = name, m_Position = new Vector3(x * halfX, y, z * halfZ), m_Distance = distance });
        return list;
    }
}

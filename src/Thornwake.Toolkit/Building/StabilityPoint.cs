using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Building;

/// <summary>
/// One probe of whether a building piece rests on something: a short ray from a point of the
/// piece (in its local space) along a direction (also local, down by default). Copied with
/// its piece.
/// </summary>
public sealed class StabilityPoint
{
    /// <summary>Label of the probe.</summary>
    public string m_Name = "";
    /// <summary>Start of the probe in the piece's local space.</summary>
    public Vector3 m_Position = Vector3.Zero;
    /// <summary>Direction of the probe in the piece's local space.</summary>
    public Vector3 m_Direction = new(0f, -1f, 0f);
    /// <summary>Length of the probe, in world units.</summary>
    public float m_Distance = 0.2f;

    /// <summary>Where the probe starts and which way it points, in world space, for <paramref name="piece"/>.</summary>
    public (Vector3 Origin, Vector3 Direction) WorldProbe(Transform piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        return (piece.TransformPoint(m_Position), piece.TransformDirection(m_Direction));
    }

    /// <summary>
    /// True when the probe's ray, at most <see cref="m_Distance"/> long, against the layers of
    /// <paramref name="mask"/> and ignoring triggers, hits a collider that is not one of
    /// <paramref name="piece"/>'s own; false when it hits nothing or only the piece itself.
    /// </summary>
    public bool IsStable(Transform piece, LayerMask mask)
    {
        var (origin, direction) = WorldProbe(piece);
        if (direction.LengthSquared() < 1e-10f) return false;
        foreach (var hit in Physics.RaycastAll(origin, Vector3.Normalize(direction), m_Distance, mask, QueryTriggers.Ignore))
        {
            if (!hit.Transform.IsChildOf(piece)) return true;
        }
        return false;
    }

    /// <summary>A copy of this probe.</summary>
    public StabilityPoint GetClone() => new() { m_Name = m_Name, m_Position = m_Position, m_Direction = m_Direction, m_Distance = m_Distance };

    /// <summary>
    /// Draws the probe in red through <paramref name="drawLine"/> (from, to, colour): from its
    /// origin along its normalised direction, <see cref="m_Distance"/> long. A direction shorter
    /// than 0.00001 counts as zero, so the line is a point.
    /// </summary>
    public void OnDrawGizmosSelected(Transform piece, Action<Vector3, Vector3, Color> drawLine)
    {
        ArgumentNullException.ThrowIfNull(drawLine);
        var (origin, direction) = WorldProbe(piece);
        var unit = direction.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(direction);
        drawLine(origin, origin + unit * m_Distance, new Color(1f, 0f, 0f));
    }

    public override string ToString() => $"{m_Name} {m_Position} -> {m_Direction} ({m_Distance})";
}

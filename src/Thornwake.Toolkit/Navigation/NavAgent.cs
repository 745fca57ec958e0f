using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Navigation;

/// <summary>
/// Moves its object along paths of the client's navigation grid: it speeds up and slows down
/// with <see cref="m_Acceleration"/>, turns toward where it goes at <see cref="m_AngularSpeed"/>
/// (while <see cref="UpdateRotation"/>), slows to a stop within <see cref="m_StoppingDistance"/>
/// of the destination and keeps its feet on the grid's ground. Without a grid it walks straight.
/// </summary>
public sealed class NavAgent : Component
{
    public float m_Speed = 3.5f;
    public float m_Acceleration = 12f;
    /// <summary>Degrees a second.</summary>
    public float m_AngularSpeed = 360f;
    public float m_StoppingDistance = 1f;
    /// <summary>How far from its cell an unwalkable start or destination may be moved to the ground.</summary>
    public float m_SnapRadius = 3f;

    readonly List<Vector3> _path = new();
    int _corner;
    Vector3 _destination;
    int _pathVersion = -1;

    /// <summary>The agent turns its object toward its motion.</summary>
    public bool UpdateRotation { get; set; } = true;
    public bool IsStopped { get; set; }
    public bool HasPath => _path.Count > 0;
    public Vector3 Destination => _destination;
    public Vector3 Velocity { get; private set; }
    public float Speed => Velocity.Length();
    public IReadOnlyList<Vector3> Path => _path;
    /// <summary>The last destination could not be reached (no way on the grid); the agent stands.</summary>
    public bool PathFailed { get; private set; }

    /// <summary>Distance left along the path (0 without one).</summary>
    public float RemainingDistance
    {
        get
        {
            if (_path.Count == 0) return 0f;
            var p = Transform.Position;
            float sum = 0f;
            var from = new Vector2(p.X, p.Z);
            for (int i = _corner; i < _path.Count; i++)
            {
                var c = new Vector2(_path[i].X, _path[i].Z);
                sum += Vector2.Distance(from, c);
                from = c;
            }
            return sum;
        }
    }

    /// <summary>The agent stands within its stopping distance of its destination (or has nowhere to go).</summary>
    public bool HasReachedDestination => _path.Count == 0 || RemainingDistance <= m_StoppingDistance;

    /// <summary>Sets a new destination; a path is found at once. False when no way leads there.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        // The same goal again needs no new search while the grid has not changed.
        var grid = NavWorld.Grid;
        if (_path.Count > 0 && Vector3.DistanceSquared(target, _destination) < 0.04f && (grid is null || grid.Version == _pathVersion)) return true;
        // A goal that moved a little (a walking target) moves the path's last corner while the way to it stays clear.
        if (_path.Count >= 2 && !PathFailed && grid is not null && grid.Version == _pathVersion
            && Vector3.DistanceSquared(target, _destination) < 1f && grid.IsWalkable(target)
            && grid.IsClearLine(_path[Math.Max(0, _path.Count - 2)], target))
        {
            _destination = target;
            _path[^1] = new Vector3(target.X, grid.HeightAt(target.X, target.Z), target.Z);
            return true;
        }
        _destination = target;
        _corner = 1;
        var here = Transform.Position;
        if (grid is null)
        {
            _path.Clear();
            _path.Add(here);
            _path.Add(target);
            PathFailed = false;
            return true;
        }
        _pathVersion = grid.Version;
        PathFailed = !grid.FindPath(here, target, _path, m_SnapRadius);
        if (PathFailed) _corner = 0;
        return !PathFailed;
    }

    /// <summary>Forgets the path; the agent slows to a stand.</summary>
    public void ResetPath()
    {
        _path.Clear();
        _corner = 0;
    }

    /// <summary>Puts the agent at a place at once, standing.</summary>
    public void Warp(Vector3 position)
    {
        ResetPath();
        Velocity = Vector3.Zero;
        Transform.Position = position;
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>Moves the agent on by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (dt <= 0f) return;
        var p = Transform.Position;
        var desired = Vector3.Zero;
        if (!IsStopped && _path.Count > 0)
        {
            // Corners already passed (within a small margin) are skipped.
            while (_corner < _path.Count - 1 && Flat(_path[_corner] - p).Length() < 0.3f) _corner++;
            float remaining = RemainingDistance;
            if (remaining > m_StoppingDistance && _corner < _path.Count)
            {
                var to = Flat(_path[_corner] - p);
                float len = to.Length();
                if (len > 1e-4f)
                {
                    // Arrive: no faster than what stops in time, aiming a little inside the stopping distance so the agent ends within it.
                    float brake = MathF.Sqrt(2f * MathF.Max(0.01f, m_Acceleration) * MathF.Max(0f, remaining - 0.8f * m_StoppingDistance));
                    desired = to / len * MathF.Min(m_Speed, brake);
                }
            }
        }
        var change = desired - Velocity;
        float maxChange = MathF.Max(0f, m_Acceleration) * dt;
        if (change.Length() > maxChange) change = Vector3.Normalize(change) * maxChange;
        Velocity += change;
        if (Velocity.LengthSquared() < 1e-6f && desired == Vector3.Zero) Velocity = Vector3.Zero;

        p += Velocity * dt;
        if (NavWorld.Grid is { } grid) p.Y = grid.HeightAt(p.X, p.Z);
        Transform.Position = p;

        if (UpdateRotation && Velocity.LengthSquared() > 0.01f)
        {
            var look = Quat.Euler(0f, MathF.Atan2(Velocity.X, Velocity.Z) * Mathf.Rad2Deg, 0f);
            Transform.Rotation = RotateTowards(Transform.Rotation, look, m_AngularSpeed * dt);
        }
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(from, to)));
        float angle = 2f * MathF.Acos(dot) * Mathf.Rad2Deg;
        if (angle <= maxDegrees || angle < 1e-3f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}

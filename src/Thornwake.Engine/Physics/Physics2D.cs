using System.Numerics;

namespace Thornwake.Engine.Physics;

/// <summary>How a <see cref="Body2D"/> takes part in a <see cref="PhysicsWorld2D"/> step.</summary>
public enum BodyType2D
{
    /// <summary>Does not move by itself; a dynamic body that runs into it pushes it aside.</summary>
    Static,
    /// <summary>Moves by its velocity and pushes the bodies it runs into.</summary>
    Dynamic,
}

/// <summary>
/// An axis-aligned box in a plane: its centre, its size, a velocity and a type. Rotation is
/// not simulated, so collisions never tilt a box.
/// </summary>
public sealed class Body2D
{
    Vector2 _size;

    public Body2D(Vector2 position, Vector2 size, BodyType2D type = BodyType2D.Static)
    {
        Position = position;
        Size = size;
        Type = type;
    }

    /// <summary>The box's centre.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Width and height (negative or non-finite parts count as 0).</summary>
    public Vector2 Size
    {
        get => _size;
        set => _size = new Vector2(float.IsFinite(value.X) ? MathF.Max(0, value.X) : 0, float.IsFinite(value.Y) ? MathF.Max(0, value.Y) : 0);
    }

    /// <summary>Units a second; only a dynamic body moves by it.</summary>
    public Vector2 Velocity { get; set; }

    public BodyType2D Type { get; set; }

    /// <summary>False to leave the body out of collisions (it still moves when dynamic).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Anything the owner wants to find again from the body.</summary>
    public object? Tag { get; set; }

    public Vector2 Min => Position - _size * 0.5f;
    public Vector2 Max => Position + _size * 0.5f;

    /// <summary>True when the two boxes overlap by more than <paramref name="slop"/> on both axes.</summary>
    public bool Overlaps(Body2D other, float slop = 0f)
    {
        var d = Vector2.Abs(other.Position - Position);
        var reach = (_size + other._size) * 0.5f;
        return d.X < reach.X - slop && d.Y < reach.Y - slop;
    }
}

/// <summary>
/// A small plane of boxes: each <see cref="Step"/> moves the dynamic bodies by their
/// velocities and then separates every overlap a moving body made. A dynamic body has the
/// right of way: a box it runs into is pushed out along the axis of least overlap, and a box
/// pushed into a third pushes that one on. Two boxes that merely rest overlapping (neither
/// moving nor pushed this step) are left alone. With <see cref="Bounds"/> set every body is
/// kept inside that rectangle.
/// </summary>
public sealed class PhysicsWorld2D
{
    /// <summary>Separation passes a step makes at most.</summary>
    public const int MaxIterations = 8;

    readonly List<Body2D> _bodies = new();
    readonly Dictionary<Body2D, int> _rank = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyList<Body2D> Bodies => _bodies;

    /// <summary>When set, the rectangle (min, max) every body's box stays in.</summary>
    public (Vector2 Min, Vector2 Max)? Bounds { get; set; }

    public Body2D Add(Body2D body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!_bodies.Contains(body)) _bodies.Add(body);
        return body;
    }

    public bool Remove(Body2D body) => _bodies.Remove(body);

    public void Clear() => _bodies.Clear();

    /// <summary>Moves the dynamic bodies by <paramref name="dt"/> seconds of velocity and resolves what they ran into.</summary>
    public void Step(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0) return;
        _rank.Clear();
        foreach (var b in _bodies)
        {
            if (b.Type != BodyType2D.Dynamic) continue;
            var v = b.Velocity;
            if (float.IsFinite(v.X) && float.IsFinite(v.Y)) b.Position += v * dt;
            else b.Velocity = Vector2.Zero;
            Clamp(b);
            // Dynamic bodies rank highest; a body they push ranks one lower, and so on.
            _rank[b] = int.MaxValue;
        }
        if (_rank.Count == 0) return;
        for (int pass = 0; pass < MaxIterations; pass++)
        {
            bool moved = false;
            for (int i = 0; i < _bodies.Count; i++)
            {
                var a = _bodies[i];
                if (!a.Enabled) continue;
                for (int j = i + 1; j < _bodies.Count; j++)
                {
                    var b = _bodies[j];
                    if (!b.Enabled || !a.Overlaps(b, 1e-4f)) continue;
                    int ra = _rank.GetValueOrDefault(a), rb = _rank.GetValueOrDefault(b);
                    if (ra == 0 && rb == 0) continue;
                    moved |= Separate(a, ra, b, rb);
                }
            }
            if (!moved) break;
        }
    }

    bool Separate(Body2D a, int ra, Body2D b, int rb)
    {
        var delta = b.Position - a.Position;
        var reach = (a.Size + b.Size) * 0.5f;
        float ox = reach.X - MathF.Abs(delta.X), oy = reach.Y - MathF.Abs(delta.Y);
        if (ox <= 0 || oy <= 0) return false;
        // The push goes along the axis of least overlap, away from the other box (right or up on a tie).
        Vector2 push = ox <= oy ? new Vector2(delta.X >= 0 ? ox : -ox, 0) : new Vector2(0, delta.Y >= 0 ? oy : -oy);
        if (ra == rb)
        {
            a.Position -= push * 0.5f;
            b.Position += push * 0.5f;
            Clamp(a);
            Clamp(b);
        }
        else if (ra > rb) Push(b, push, a, ra);
        else Push(a, -push, b, rb);
        return true;
    }

    /// <summary>Moves <paramref name="pushed"/> by <paramref name="push"/>; what the bounds keep it from moving, <paramref name="pusher"/> gives back.</summary>
    void Push(Body2D pushed, Vector2 push, Body2D pusher, int pusherRank)
    {
        var before = pushed.Position;
        pushed.Position += push;
        Clamp(pushed);
        var blocked = push - (pushed.Position - before);
        if (blocked.LengthSquared() > 1e-8f)
        {
            pusher.Position -= blocked;
            Clamp(pusher);
        }
        int rank = pusherRank == int.MaxValue ? int.MaxValue - 1 : pusherRank - 1;
        _rank[pushed] = Math.Max(_rank.GetValueOrDefault(pushed), rank);
    }

    void Clamp(Body2D b)
    {
        if (Bounds is not { } bounds) return;
        var half = b.Size * 0.5f;
        var min = bounds.Min + half;
        var max = bounds.Max - half;
        b.Position = new Vector2(
            max.X < min.X ? (bounds.Min.X + bounds.Max.X) * 0.5f : Math.Clamp(b.Position.X, min.X, max.X),
            max.Y < min.Y ? (bounds.Min.Y + bounds.Max.Y) * 0.5f : Math.Clamp(b.Position.Y, min.Y, max.Y));
    }
}

using System.Numerics;

namespace Thornwake.Engine.UI;

/// <summary>
/// An axis-aligned rectangle. Interface rectangles use the window's convention: the origin
/// is the top-left corner and Y grows downward.
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;

    /// <summary>Inside, counting the top and left edges but not the bottom and right ones.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    public bool Overlaps(Rect o) => o.X < Right && o.Right > X && o.Y < Bottom && o.Bottom > Y;

    /// <summary>The common part of both (zero size when they do not overlap).</summary>
    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(Right, o.Right), y1 = MathF.Min(Bottom, o.Bottom);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public Rect Scaled(float s) => new(X * s, Y * s, Width * s, Height * s);
    public Rect Offset(Vector2 d) => new(X + d.X, Y + d.Y, Width, Height);
    /// <summary>Shrinks by the given margins (negative values grow).</summary>
    public Rect Inset(float left, float top, float right, float bottom) => new(X + left, Y + top, Width - left - right, Height - top - bottom);

    /// <summary>A point given as fractions of the size (0,0 the top-left corner, 1,1 the bottom-right).</summary>
    public Vector2 PointAt(Vector2 normalized) => new(X + Width * normalized.X, Y + Height * normalized.Y);

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}

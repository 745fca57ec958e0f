/*
 * Repackages an engine colour for raylib or as plain vectors, and scales its brightness, without
 * keeping state.
 */
using System.Numerics;
using EngineColor = Thornwake.Engine.Mathematics.Color;

namespace Thornwake.Rendering;

/// <summary>Colour conversions between the engine and raylib.</summary>
public static class Colors
{
    public static Raylib_cs.Color ToRaylib(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);
    public static Vector4 Rgba(EngineColor c) => new(c.R, c.G, c.B, c.A);
    /// <summary>
    /// Alpha is kept, and nothing is clamped here, so k above 1 can push channels past 1.
    /// </summary>
    public static EngineColor Scale(EngineColor c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}

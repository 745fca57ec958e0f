/*
 * Turns live particles into textured quads through raylib's immediate-mode batch. Draw first sorts
 * each visible particle into one of two lists with its fogged colour worked out, then sets the
 * render state, emits the alpha list and the additive list through Quad, and restores the state.
 * The lists are reused from call to call to avoid reallocating. The sprite is generated in the
 * constructor, so a graphics context must exist by then and still exist at Dispose.
 */
using System.Numerics;
using Raylib_cs;
using Thornwake.Engine;

namespace Thornwake.Rendering;

/// <summary>
/// Draws particle emitters as camera-facing quads with a soft round sprite: fire and sparks
/// add light (drawn unsorted, additively), smoke and the rest blend by alpha, far ones first.
/// Fog is applied per particle here, since these bypass the lit shader.
/// </summary>
public sealed class ParticleRenderer : IDisposable
{
    readonly Texture2D _sprite;
    /// <summary>
    /// Only this list carries the distance, because alpha blending depends on draw order and adding
    /// light does not.
    /// </summary>
    readonly List<(float Dist, Vector3 Pos, float Size, Raylib_cs.Color Color)> _alpha = new();
    readonly List<(Vector3 Pos, float Size, Raylib_cs.Color Color)> _additive = new();

    public ParticleRenderer()
    {
        const int n = 64;
        var img = Raylib.GenImageColor(n, n, new Raylib_cs.Color(255, 255, 255, 0));
        unsafe
        {
            var px = (Raylib_cs.Color*)img.Data;
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // Pixel centres are mapped to -1..1, so column 0 gives about -0.98 and column
                    // 63 about 0.98.
                    float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                    float a = MathF.Max(0, 1 - MathF.Sqrt(dx * dx + dy * dy));
                    // Smooths the linear falloff so it has no visible rim or peak: 0.5 stays 0.5,
                    // while 0.25 drops to about 0.16.
                    a = a * a * (3 - 2 * a);
                    px[y * n + x] = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255));
                }
        }
        _sprite = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_sprite, TextureFilter.Bilinear);
    }

    public int Drawn { get; private set; }

    static bool IsAdditive(ParticlePreset p) => p is ParticlePreset.Fire or ParticlePreset.Sparks;

    public void Draw(IReadOnlyList<ParticleEmitter> emitters, in FrameLighting light, Vector3 camRight, Vector3 camUp, int cullingMask, float maxDistance)
    {
        _alpha.Clear(); _additive.Clear();
        var cam = light.CameraPosition;
        var fogCol = light.FogColor;
        // The floor avoids dividing by zero when fog starts and ends at the same distance.
        float fogSpan = MathF.Max(0.001f, light.FogEnd - light.FogStart);
        foreach (var e in emitters)
        {
            if (!e.IsActiveAndEnabled || (cullingMask & (1 << e.GameObject.Layer)) == 0) continue;
            bool add = IsAdditive(e.Preset);
            foreach (var p in e.Particles)
            {
                float dist = Vector3.Distance(p.Position, cam);
                if (dist > maxDistance) continue;
                var c = e.ColorAt(p);
                float fog = light.FogOn ? Math.Clamp((dist - light.FogStart) / fogSpan, 0f, 1f) : 0f;
                if (add)
                {
                    // Fog dims these towards black, since blending towards the fog colour would
                    // add that light to the scene. Opacity is folded in as well: fog 0.25 and
                    // alpha 0.8 scale the colour by 0.6.
                    float k = (1 - fog) * c.A;
                    _additive.Add((p.Position, p.Size, Colors.ToRaylib(new Engine.Mathematics.Color(c.R * k, c.G * k, c.B * k, 1f))));
                }
                else
                {
                    // Here the fog replaces the colour but leaves the opacity alone, so thin smoke
                    // stays thin.
                    var rgb = Vector3.Lerp(new Vector3(c.R, c.G, c.B), fogCol, fog);
                    _alpha.Add((dist, p.Position, p.Size, Colors.ToRaylib(new Engine.Mathematics.Color(rgb.X, rgb.Y, rgb.Z, c.A))));
                }
            }
        }
        Drawn = _alpha.Count + _additive.Count;
        if (Drawn == 0) return;

        // Geometry already queued must be flushed first, or it would be drawn with the state set
        // below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Particles are still hidden by solid geometry, but write no depth, so overlapping quads
        // do not cut each other out.
        Rlgl.DisableDepthMask();
        _alpha.Sort((a, b) => b.Dist.CompareTo(a.Dist));
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(_sprite.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var q in _alpha) Quad(q.Pos, q.Size, q.Color, camRight, camUp);
        Rlgl.End();
        Raylib.EndBlendMode();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(_sprite.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var q in _additive) Quad(q.Pos, q.Size, q.Color, camRight, camUp);
        Rlgl.End();
        Raylib.EndBlendMode();
        Rlgl.SetTexture(0);
        // The queued quads have to be drawn before depth writes and culling come back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Must run between Begin and End in quad mode. The axes should be of unit length, so that size
    /// is the full width and height. Corners go top left, bottom left, bottom right, top right.
    /// </summary>
    void Quad(Vector3 pos, float size, Raylib_cs.Color c, Vector3 right, Vector3 up)
    {
        var r = right * (size * 0.5f);
        var u = up * (size * 0.5f);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(pos.X - r.X + u.X, pos.Y - r.Y + u.Y, pos.Z - r.Z + u.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(pos.X - r.X - u.X, pos.Y - r.Y - u.Y, pos.Z - r.Z - u.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(pos.X + r.X - u.X, pos.Y + r.Y - u.Y, pos.Z + r.Z - u.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(pos.X + r.X + u.X, pos.Y + r.Y + u.Y, pos.Z + r.Z + u.Z);
    }

    public void Dispose() => Raylib.UnloadTexture(_sprite);
}

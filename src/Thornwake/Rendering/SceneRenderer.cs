using System.Numerics;
using Raylib_cs;
using Thornwake.Engine;
using EngineColor = Thornwake.Engine.Mathematics.Color;

namespace Thornwake.Rendering;

/// <summary>Counts from the last drawn frame.</summary>
public readonly record struct RenderStats(int DrawCalls, int Instances, long Triangles, long GroundTriangles, int Trees, int Particles, int PointLights);

/// <summary>
/// Draws a client's scenes from the engine's data components: the sky, then every mesh
/// renderer, terrain, tree and body through one instanced lit shader, then particles.
/// Runs with the client's context current (in the frame loop's draw phase).
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    readonly SurfaceShaders _shaders = new();
    readonly MeshCache _meshCache = new();
    readonly Dictionary<MeshShape, GpuMesh> _shapes = new();
    readonly InstanceBatch _batch = new();
    // Drawn after everything else, so ground hidden behind trees and bodies fails the depth test before it is shaded.
    readonly InstanceBatch _groundBatch = new() { DoubleSided = true };
    readonly List<GpuMesh> _bodyMeshes = new();
    readonly Textures _textures = new();
    readonly ParticleRenderer _particles = new();
    readonly TerrainRenderer _terrain = new();
    readonly TerrainSurfaces _surfaces = new();
    readonly BodyRenderer _bodies;
    readonly List<PointLightData> _lights = new();
    readonly Plane[] _frustum = new Plane[6];
    float _minRadiusPerMetre;
    float _proxyRadiusPerMetre;
    float _grainEnd;

    public SceneRenderer()
    {
        foreach (var s in Enum.GetValues<MeshShape>())
            if (s != MeshShape.Custom) _shapes[s] = GpuMesh.Upload(Shapes.Build(s));
        // Bodies are many small parts: lighter meshes than the general shapes.
        var cap = new MeshBuilder(); cap.Capsule(Vector3.Zero, 0.5f, 2f, 7, 2);
        var ball = new MeshBuilder(); ball.Sphere(Vector3.Zero, 0.5f, 9, 6);
        var bead = new MeshBuilder(); bead.Sphere(Vector3.Zero, 0.5f, 6, 4);
        _bodyMeshes.Add(GpuMesh.Upload(cap.ToMesh()));
        _bodyMeshes.Add(GpuMesh.Upload(ball.ToMesh()));
        _bodyMeshes.Add(GpuMesh.Upload(bead.ToMesh()));
        _bodies = new BodyRenderer(_bodyMeshes[0], _shapes[MeshShape.Box], _bodyMeshes[1], _bodyMeshes[2]);
    }

    public RenderStats Stats { get; private set; }
    /// <summary>Nothing is drawn beyond this distance (or the camera's far clip, or the end of the fog).</summary>
    public float DrawDistance { get; set; } = 400f;
    /// <summary>Highest texture detail levels left out (the player's texture quality).</summary>
    public int TextureDetailLimit { get => _textures.DetailLimit; set => _textures.DetailLimit = value; }

    /// <summary>Small detailed meshes narrower than this on the screen (pixels) are drawn as their light stand-in.</summary>
    public float ProxyPixels { get; set; } = 40f;

    /// <summary>Draws the current client's main camera view into the window (between BeginDrawing and EndDrawing).</summary>
    public void Draw(int width, int height)
    {
        var reg = RenderRegistry.Current;
        var cam = Camera.Main ?? reg.Cameras.FirstOrDefault(c => c.IsActiveAndEnabled);
        Raylib.ClearBackground(Colors.ToRaylib(reg.FogEnabled ? reg.FogColor : reg.SkyColor));
        if (cam is null || width <= 0 || height <= 0) { Stats = default; return; }
        cam.PixelWidth = width;
        cam.PixelHeight = height;

        var camPos = cam.Transform.Position;
        var camRot = cam.Transform.Rotation;
        float near = MathF.Max(0.01f, cam.NearClip);
        float far = MathF.Max(near + 1f, cam.FarClip);
        var view = Space.View(camPos, camRot);
        var proj = Space.Perspective(Math.Clamp(cam.FieldOfView, 1f, 179f), width / (float)height, near, far);
        var viewProj = view * proj;
        ExtractFrustum(viewProj);

        var lighting = Lighting(reg, camPos);
        _grainEnd = lighting.GrainEnd;
        // Things smaller than about a pixel and a half across are not drawn.
        float radiansPerPixel = Math.Clamp(cam.FieldOfView, 1f, 179f) * (MathF.PI / 180f) / height;
        _minRadiusPerMetre = 0.75f * radiansPerPixel;
        // Below about 40 pixels across, the facets of a detailed small mesh no longer show.
        _proxyRadiusPerMetre = ProxyPixels * 0.5f * radiansPerPixel;
        float maxDist = MathF.Min(MathF.Min(far, DrawDistance), reg.FogEnabled ? reg.FogEnd * 1.02f : float.MaxValue);

        DrawSky(reg, lighting, viewProj, camPos, camRot, width, height);

        // 3D in the engine's frame: see Space for the one conversion.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Space.ToRaylib(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetMatrixModelView(Space.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(Space.CullEngineBackFaces);

        int mask = cam.CullingMask;
        Func<Vector3, float, bool> visible = InFrustum;
        // Level-of-detail groups show the level that fits their height on screen.
        Game.Tools.LODGroup.ApplyAll(cam);
        foreach (var r in reg.Renderers) AddRenderer(r, mask, camPos, maxDist);
        _terrain.Add(_surfaces.Collect(), _batch, _groundBatch, camPos, maxDist, mask, visible, lighting.GrainEnd);
        foreach (var body in ProceduralBody.Active)
            if (body.IsActiveAndEnabled && (mask & (1 << body.GameObject.Layer)) != 0 && Vector3.Distance(body.Transform.Position, camPos) < maxDist)
                _bodies.Add(body, _batch, visible, camPos);

        _shaders.SetFrame(lighting);
        _batch.Draw(_shaders, _textures);
        _groundBatch.Draw(_shaders, _textures);
        var batchStats = (DrawCalls: _batch.DrawCalls + _groundBatch.DrawCalls, Instances: _batch.Instances + _groundBatch.Instances, Triangles: _batch.Triangles + _groundBatch.Triangles);

        DrawBodyShadows(camPos, maxDist, mask);

        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        _particles.Draw(reg.Emitters, lighting, right, up, mask, maxDist);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(Space.CullDefault);
        Raylib.EndMode3D();
        _meshCache.EndFrame();
        Stats = new RenderStats(batchStats.DrawCalls, batchStats.Instances, batchStats.Triangles, _groundBatch.Triangles, _terrain.TreesDrawn, _particles.Drawn, lighting.PointLights.Length);
    }

    void AddRenderer(MeshRenderer r, int mask, Vector3 camPos, float maxDist)
    {
        if (!r.IsActiveAndEnabled || (mask & (1 << r.GameObject.Layer)) == 0) return;
        GpuMesh mesh;
        if (r.Shape == MeshShape.Custom)
        {
            if (r.Mesh is null || r.Mesh.Vertices.Length == 0 || r.Mesh.Indices.Length < 3) return;
            mesh = _meshCache.Get(r.Mesh);
        }
        else mesh = _shapes[r.Shape];
        var world = r.Transform.LocalToWorldMatrix;
        var centre = Vector3.Transform(mesh.Centre, world);
        var s = r.Transform.LossyScale;
        float radius = mesh.Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        float dist = Vector3.Distance(centre, camPos);
        if (dist - radius > maxDist || radius < dist * _minRadiusPerMetre || !InFrustum(centre, radius)) return;
        // Small on the screen: a small detailed mesh gives way to its light stand-in.
        if (r.Shape == MeshShape.Custom && radius < dist * _proxyRadiusPerMetre && _meshCache.GetFar(r.Mesh!) is { } far) mesh = far;
        var e = r.Emission;
        _batch.Add(new BatchKey(mesh, new Vector3(e.R, e.G, e.B), r.Lit, r.Texture, Grainless: dist - radius > _grainEnd), world, r.Color);
    }

    /// <summary>A soft dark disc on the ground under each body, so they stand on it rather than float.</summary>
    static void DrawBodyShadows(Vector3 camPos, float maxDist, int mask)
    {
        var bodies = ProceduralBody.Active;
        if (bodies.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.Begin(DrawMode.Triangles);
        const int n = 14;
        foreach (var b in bodies)
        {
            if (!b.IsActiveAndEnabled || (mask & (1 << b.GameObject.Layer)) == 0) continue;
            var p = b.Transform.Position;
            float d = Vector3.Distance(p, camPos);
            if (d > MathF.Min(maxDist, 80f)) continue;
            // Lifted off the ground a little; fainter while the body is in the air is left to the ground's own shading.
            float r = b.Height * 0.3f * b.Build;
            var c = p + new Vector3(0, 0.04f, 0);
            byte alpha = (byte)(120 * (1f - d / 80f));
            // A dark core, then a ring fading out.
            const float core = 0.55f;
            for (int i = 0; i < n; i++)
            {
                float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
                var i0 = c + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * (r * core);
                var i1 = c + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * (r * core);
                var o0 = c + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * r;
                var o1 = c + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * r;
                Rlgl.Color4ub(0, 0, 0, alpha); Rlgl.Vertex3f(c.X, c.Y, c.Z);
                Rlgl.Vertex3f(i0.X, i0.Y, i0.Z);
                Rlgl.Vertex3f(i1.X, i1.Y, i1.Z);
                Rlgl.Vertex3f(i0.X, i0.Y, i0.Z);
                Rlgl.Color4ub(0, 0, 0, 0); Rlgl.Vertex3f(o0.X, o0.Y, o0.Z);
                Rlgl.Vertex3f(o1.X, o1.Y, o1.Z);
                Rlgl.Color4ub(0, 0, 0, alpha); Rlgl.Vertex3f(i0.X, i0.Y, i0.Z);
                Rlgl.Color4ub(0, 0, 0, 0); Rlgl.Vertex3f(o1.X, o1.Y, o1.Z);
                Rlgl.Color4ub(0, 0, 0, alpha); Rlgl.Vertex3f(i1.X, i1.Y, i1.Z);
            }
        }
        Rlgl.End();
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    FrameLighting Lighting(RenderRegistry reg, Vector3 camPos)
    {
        Light? sun = null;
        _lights.Clear();
        var candidates = new List<(float Score, PointLightData Data)>();
        foreach (var l in reg.Lights)
        {
            if (!l.IsActiveAndEnabled) continue;
            if (l.Kind == LightKind.Directional) { if (sun is null || l.Intensity > sun.Intensity) sun = l; continue; }
            var p = l.Transform.Position;
            float d = Vector3.Distance(p, camPos);
            if (d - l.Range > DrawDistance || l.Intensity <= 0) continue;
            var c = Colors.Rgb(l.Color) * l.Intensity;
            candidates.Add((d / MathF.Max(0.1f, l.Range * l.Intensity), new PointLightData(new Vector4(p, MathF.Max(0.01f, l.Range)), c)));
        }
        candidates.Sort((a, b) => a.Score.CompareTo(b.Score));
        var lights = candidates.Take(Shaders.MaxPointLights).Select(c => c.Data).ToArray();

        Vector3 sunDir, sunCol;
        if (sun is not null)
        {
            sunDir = Vector3.Normalize(sun.Transform.Forward);
            sunCol = Colors.Rgb(sun.Color) * sun.Intensity;
        }
        else
        {
            sunDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
            sunCol = Vector3.Zero;
        }
        var amb = Colors.Rgb(reg.AmbientColor);
        var sky = Colors.Rgb(reg.SkyColor);
        var skyAmb = amb * 0.75f + sky * amb * 0.5f;
        var groundAmb = amb * new Vector3(0.62f, 0.58f, 0.5f);
        return new FrameLighting(camPos, sunDir, sunCol, skyAmb, groundAmb, Colors.Rgb(reg.FogColor), reg.FogStart, reg.FogEnd, reg.FogEnabled, lights);
    }

    /// <summary>The sky: a gradient from the horizon (the fog colour) up to a deeper sky colour, and a glow where the sun is.</summary>
    static void DrawSky(RenderRegistry reg, in FrameLighting light, in Matrix4x4 viewProj, Vector3 camPos, Quaternion camRot, int w, int h)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, camRot);
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        if (flat.LengthSquared() < 1e-6f) flat = Vector3.Transform(Vector3.UnitY, camRot) * new Vector3(1, 0, 1);
        flat = flat.Normalized();
        float horizon = h * 0.5f;
        if (Space.ToWindow(camPos + flat * 10000f, viewProj, w, h, out var hp)) horizon = hp.Y;
        var sky = reg.SkyColor;
        var top = new EngineColor(sky.R * 0.78f, sky.G * 0.86f, sky.B * 1.0f);
        var horizonCol = reg.FogEnabled ? reg.FogColor : sky;
        int hy = (int)Math.Clamp(horizon, -h, 2f * h);
        if (hy > 0) Raylib.DrawRectangleGradientV(0, Math.Min(0, hy - h), w, Math.Max(hy, h), Colors.ToRaylib(top), Colors.ToRaylib(horizonCol));
        DrawClouds(viewProj, camPos, w, h, Colors.ToRaylib(new EngineColor(
            Math.Min(1f, 0.55f + light.SunColor.X * 0.45f), Math.Min(1f, 0.55f + light.SunColor.Y * 0.42f), Math.Min(1f, 0.58f + light.SunColor.Z * 0.4f))));
        // How much of a night sky this is: a dark sky shows stars, and the light then comes from the moon.
        float night = Math.Clamp((0.2f - (0.3f * sky.R + 0.59f * sky.G + 0.11f * sky.B)) / 0.12f, 0f, 1f);
        if (night > 0f) DrawStars(viewProj, camPos, w, h, night);
        if (light.SunColor.LengthSquared() > 0 && Space.ToWindow(camPos - light.SunDirection * 10000f, viewProj, w, h, out var sp)
            && sp.X > -200 && sp.X < w + 200 && sp.Y > -200 && sp.Y < h + 200)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            if (night >= 0.5f)
            {
                // the moon: a pale disc in a cool halo
                Raylib.DrawCircleGradient((int)sp.X, (int)sp.Y, h * 0.12f, new Raylib_cs.Color(150, 170, 230, 45), new Raylib_cs.Color(120, 140, 220, 0));
                Raylib.DrawCircle((int)sp.X, (int)sp.Y, h * 0.028f, new Raylib_cs.Color(225, 230, 245, 255));
                Raylib.DrawCircle((int)(sp.X + h * 0.008f), (int)(sp.Y - h * 0.006f), h * 0.008f, new Raylib_cs.Color(40, 40, 50, 255));
            }
            else
            {
                Raylib.DrawCircleGradient((int)sp.X, (int)sp.Y, h * 0.22f, new Raylib_cs.Color(255, 240, 200, 70), new Raylib_cs.Color(255, 230, 180, 0));
                Raylib.DrawCircleGradient((int)sp.X, (int)sp.Y, h * 0.035f, new Raylib_cs.Color(255, 250, 235, 255), new Raylib_cs.Color(255, 245, 220, 0));
            }
            Raylib.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
    }

    // Stars at fixed directions above the horizon: unit direction and brightness.
    static readonly (Vector3 Direction, float Brightness)[] s_stars = MakeStars();

    static (Vector3, float)[] MakeStars()
    {
        var rng = new Random(1234);
        var stars = new (Vector3, float)[420];
        for (int i = 0; i < stars.Length; i++)
        {
            float a = (float)(rng.NextDouble() * Math.PI * 2), e = (float)Math.Asin(0.06 + rng.NextDouble() * 0.94);
            stars[i] = (new Vector3(MathF.Sin(a) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(a) * MathF.Cos(e)), 0.35f + 0.65f * (float)Math.Pow(rng.NextDouble(), 3));
        }
        return stars;
    }

    static void DrawStars(in Matrix4x4 viewProj, Vector3 camPos, int w, int h, float night)
    {
        foreach (var (dir, brightness) in s_stars)
        {
            if (!Space.ToWindow(camPos + dir * 10000f, viewProj, w, h, out var p) || p.X < 0 || p.X >= w || p.Y < 0 || p.Y >= h) continue;
            byte a = (byte)Math.Clamp((int)(255 * brightness * night), 0, 255);
            var c = new Raylib_cs.Color((byte)225, (byte)230, (byte)255, a);
            if (brightness > 0.8f) Raylib.DrawCircle((int)p.X, (int)p.Y, 1.4f, c);
            else Raylib.DrawPixel((int)p.X, (int)p.Y, c);
        }
    }

    // Clouds hang at fixed directions in the sky: azimuth and elevation in degrees, size, puffs.
    static readonly (float Azimuth, float Elevation, float Size, int Puffs)[] s_clouds = MakeClouds();

    static (float, float, float, int)[] MakeClouds()
    {
        var rng = new Random(42);
        return Enumerable.Range(0, 16).Select(i => (i * 22.5f + (float)rng.NextDouble() * 14f, 7f + (float)rng.NextDouble() * 20f, 0.6f + (float)rng.NextDouble() * 0.8f, 4 + rng.Next(4))).ToArray();
    }

    static void DrawClouds(in Matrix4x4 viewProj, Vector3 camPos, int w, int h, Raylib_cs.Color tint)
    {
        var rng = new Random(7);
        foreach (var (az, el, size, puffs) in s_clouds)
        {
            float a = az * MathF.PI / 180f, e = el * MathF.PI / 180f;
            var dir = new Vector3(MathF.Sin(a) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(a) * MathF.Cos(e));
            var right = Vector3.Normalize(new Vector3(MathF.Cos(a), 0, -MathF.Sin(a)));
            for (int i = 0; i < puffs; i++)
            {
                float off = (i - (puffs - 1) / 2f) * 0.05f * size;
                var d = dir + right * off + Vector3.UnitY * (float)(rng.NextDouble() * 0.02 * size);
                if (!Space.ToWindow(camPos + d * 10000f, viewProj, w, h, out var p)) continue;
                // Sized by the angle it covers, so it keeps its size on screen as the view turns.
                float r = h * 0.09f * size * (0.7f + 0.5f * (float)rng.NextDouble()) * MathF.Max(0.4f, 1f - MathF.Abs(off) * 4f);
                if (p.X < -r || p.X > w + r || p.Y < -r || p.Y > h + r) continue;
                Raylib.DrawCircleGradient((int)p.X, (int)p.Y, r, tint with { A = 150 }, tint with { A = 0 });
            }
        }
    }

    void ExtractFrustum(in Matrix4x4 m)
    {
        // Row-vector clip = v * m: each plane is a sum or difference of m's columns.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        Span<Vector4> p = [c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3];
        for (int i = 0; i < 6; i++) _frustum[i] = Plane.Normalize(new Plane(p[i].X, p[i].Y, p[i].Z, p[i].W));
    }

    bool InFrustum(Vector3 centre, float radius)
    {
        foreach (var pl in _frustum)
            if (Vector3.Dot(pl.Normal, centre) + pl.D < -radius) return false;
        return true;
    }

    public void Dispose()
    {
        _terrain.Dispose();
        _surfaces.Dispose();
        _batch.Dispose();
        _groundBatch.Dispose();
        _particles.Dispose();
        _textures.Dispose();
        _meshCache.Dispose();
        foreach (var m in _shapes.Values) m.Dispose();
        foreach (var m in _bodyMeshes) m.Dispose();
        _shaders.Dispose();
    }
}

/*
 * Compiles one lighting fragment shader behind either an instanced or a merged vertex shader and
 * feeds it its uniforms. The constructor resolves each uniform's location once, and the setters
 * then write through those stored numbers. SetFrame sends the light, fog and camera values that
 * FrameLighting holds, while SetSurface sends what changes from one material to the next. Uniform
 * values stay in the program until overwritten, so both must have been called before a draw that
 * relies on them. Dispose releases the program.
 */
using System.Numerics;
using Raylib_cs;

namespace Thornwake.Rendering;

/// <summary>The lit instanced shader and its uniforms.</summary>
public sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// Uniform locations belong to the one program loaded in the constructor, so they mean nothing
    /// to a second LitShader, even one built from the same source.
    /// </summary>
    readonly int _camPos, _fogRange, _fogColor, _fogOn, _sunDir, _sunColor, _skyAmbient, _groundAmbient;
    readonly int _lightCount, _lightPosRange, _lightColor, _emission, _lit, _useTexture, _textureMean, _grainRange;

    public LitShader(bool instanced = true)
    {
        Shader = Raylib.LoadShaderFromMemory(instanced ? Shaders.LitVertex : Shaders.MergedVertex, Shaders.LitFragment);
        // Shader is returned as a struct copy, but Locs is a pointer, so these writes reach the
        // table raylib reads when drawing.
        Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
        // raylib 5.5 feeds instance matrices to the attribute at the model-matrix location.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced ? Raylib.GetShaderLocationAttrib(Shader, "instanceTransform") : -1;
        _camPos = Loc("camPos"); _fogRange = Loc("fogRange"); _fogColor = Loc("fogColor"); _fogOn = Loc("fogOn");
        _sunDir = Loc("sunDir"); _sunColor = Loc("sunColor"); _skyAmbient = Loc("skyAmbient"); _groundAmbient = Loc("groundAmbient");
        _lightCount = Loc("lightCount"); _lightPosRange = Loc("lightPosRange"); _lightColor = Loc("lightColor");
        _emission = Loc("emission"); _lit = Loc("lit"); _useTexture = Loc("useTexture");
        _textureMean = Loc("textureMean"); _grainRange = Loc("grainRange");
    }

    public Shader Shader { get; private set; }
    public bool IsValid => Raylib.IsShaderValid(Shader);

    int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public void SetFrame(in FrameLighting f)
    {
        Vec3(_camPos, f.CameraPosition);
        var fog = new Vector2(f.FogStart, f.FogEnd);
        Raylib.SetShaderValue(Shader, _fogRange, &fog, ShaderUniformDataType.Vec2);
        // The end is kept at least one unit past the start so the fade has width: 50 and 50 are
        // sent as 50 and 51.
        var grain = new Vector2(f.GrainStart, MathF.Max(f.GrainStart + 1f, f.GrainEnd));
        Raylib.SetShaderValue(Shader, _grainRange, &grain, ShaderUniformDataType.Vec2);
        Vec3(_fogColor, f.FogColor);
        Float(_fogOn, f.FogOn ? 1f : 0f);
        Vec3(_sunDir, f.SunDirection);
        Vec3(_sunColor, f.SunColor);
        Vec3(_skyAmbient, f.SkyAmbient);
        Vec3(_groundAmbient, f.GroundAmbient);
        // Lights past the limit are dropped from the end of the array, so the caller must put the
        // most important first.
        int n = Math.Min(f.PointLights.Length, Shaders.MaxPointLights);
        Raylib.SetShaderValue(Shader, _lightCount, &n, ShaderUniformDataType.Int);
        // With no lights the arrays keep their earlier contents, and only the count of zero tells
        // the shader so.
        if (n > 0)
        {
            var pr = stackalloc Vector4[n];
            var col = stackalloc Vector3[n];
            for (int i = 0; i < n; i++) { pr[i] = f.PointLights[i].PositionRange; col[i] = f.PointLights[i].Color; }
            Raylib.SetShaderValueV(Shader, _lightPosRange, pr, ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(Shader, _lightColor, col, ShaderUniformDataType.Vec3, n);
        }
    }

    public void SetSurface(Vector3 emission, bool lit, bool textured, float textureMean = 1f)
    {
        Float(_textureMean, textureMean);
        Vec3(_emission, emission);
        Float(_lit, lit ? 1f : 0f);
        Float(_useTexture, textured ? 1f : 0f);
    }

    void Vec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
    void Float(int loc, float v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float);

    public void Dispose()
    {
        if (Shader.Id != 0) Raylib.UnloadShader(Shader);
        // Clearing the handle sets its Id to zero, which turns a second Dispose into a no-op.
        Shader = default;
    }
}

/// <summary>A point light as the shader takes it: position and range, colour times intensity.</summary>
public readonly record struct PointLightData(Vector4 PositionRange, Vector3 Color);

/// <summary>Everything about light, fog and camera that is the same for every surface of a frame.</summary>
public readonly record struct FrameLighting(
    Vector3 CameraPosition, Vector3 SunDirection, Vector3 SunColor, Vector3 SkyAmbient, Vector3 GroundAmbient,
    Vector3 FogColor, float FogStart, float FogEnd, bool FogOn, PointLightData[] PointLights)
{
    /// <summary>Textures show their grain nearer than this (metres) …</summary>
    public float GrainStart { get; init; } = 50f;
    /// <summary>… fading to their mean colour by this distance, beyond which they are not sampled.</summary>
    public float GrainEnd { get; init; } = 100f;
}

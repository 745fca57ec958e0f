namespace Thornwake.Rendering;

/// <summary>GLSL 330 sources of the window's shaders.</summary>
static class Shaders
{
    /// <summary>
    /// Lit, instanced surfaces. Each instance matrix carries a colour tint in its bottom row
    /// (which an affine transform leaves unused); the shader reads it and puts 0 0 0 1 back.
    /// All positions, normals and lights are engine world coordinates.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in mat4 instanceTransform;

        uniform mat4 mvp;
        uniform vec3 camPos;
        uniform vec2 fogRange;

        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragUV;
        out float fragFog;

        void main()
        {
            mat4 m = instanceTransform;
            vec3 tint = vec3(m[0][3], m[1][3], m[2][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            mat3 r = mat3(m);
            vec3 s2 = vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2]));
            fragNormal = r * (vertexNormal / max(s2, vec3(1e-8)));
            fragPos = world.xyz;
            fragColor = vertexColor * vec4(tint, 1.0);
            fragUV = vertexTexCoord;
            float d = length(world.xyz - camPos);
            fragFog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            gl_Position = mvp * world;
        }
        """;

    public const int MaxPointLights = 8;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragUV;
        in float fragFog;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float useTexture;
        uniform float lit;
        uniform vec3 emission;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform float fogOn;
        uniform int lightCount;
        uniform vec4 lightPosRange[8];
        uniform vec3 lightColor[8];

        out vec4 finalColor;

        void main()
        {
            vec4 base = fragColor * colDiffuse;
            if (useTexture > 0.5) base.rgb *= texture(texture0, fragUV).rgb * 1.7;
            vec3 col = base.rgb;
            if (lit > 0.5)
            {
                vec3 n = normalize(fragNormal);
                float ndl = max(dot(n, -sunDir), 0.0);
                vec3 light = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + sunColor * ndl;
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 d = lightPosRange[i].xyz - fragPos;
                    float r = lightPosRange[i].w;
                    float d2 = dot(d, d);
                    if (d2 < r * r)
                    {
                        float dist = sqrt(d2);
                        float att = 1.0 - dist / r;
                        att *= att;
                        float wrap = max(dot(n, d / max(dist, 1e-4)) * 0.8 + 0.2, 0.0);
                        light += lightColor[i] * att * wrap;
                    }
                }
                col *= light;
            }
            col += emission;
            col = mix(col, fogColor, fragFog * fogOn);
            finalColor = vec4(col, base.a);
        }
        """;
}

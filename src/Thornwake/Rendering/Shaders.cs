namespace Thornwake.Rendering;

/// <summary>GLSL 330 sources of the window's shaders.</summary>
static class Shaders
{
    /// <summary>
    /// Lit, instanced surfaces. Each instance matrix carries a colour tint in its bottom row
    /// (which an affine transform leaves unused); the shader reads it and puts 0 0 0 1 back.
    /// All positions, normals and lights are engine world coordinates.
    /// </summary>
    /// <summary>
    /// Lighting, shared by both vertex shaders: ambient from sky and ground, the sun, and the
    /// nearest point lights, worked out per vertex (the meshes are fine enough for it, and a
    /// software rasteriser shades far fewer vertices than pixels).
    /// </summary>
    const string Lighting = """
        uniform vec3 camPos;
        uniform vec2 fogRange;
        uniform vec2 grainRange;
        uniform float lit;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform int lightCount;
        uniform vec4 lightPosRange[8];
        uniform vec3 lightColor[8];

        out vec4 fragColor;
        out vec3 fragLight;
        out vec2 fragUV;
        out float fragFog;
        out float fragGrain;

        void shade(vec3 pos, vec3 normal, vec4 color)
        {
            fragColor = color;
            fragUV = vertexTexCoord;
            float d = length(pos - camPos);
            fragGrain = clamp((grainRange.y - d) / (grainRange.y - grainRange.x), 0.0, 1.0);
            fragFog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            if (lit < 0.5) { fragLight = vec3(1.0); return; }
            vec3 n = normalize(normal);
            vec3 light = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + sunColor * max(dot(n, -sunDir), 0.0);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 toLight = lightPosRange[i].xyz - pos;
                float r = lightPosRange[i].w;
                float d2 = dot(toLight, toLight);
                if (d2 < r * r)
                {
                    float dist = sqrt(d2);
                    float att = 1.0 - dist / r;
                    att *= att;
                    float wrap = max(dot(n, toLight / max(dist, 1e-4)) * 0.8 + 0.2, 0.0);
                    light += lightColor[i] * att * wrap;
                }
            }
            fragLight = light;
        }
        """;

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
        """ + Lighting + """
        void main()
        {
            mat4 m = instanceTransform;
            vec3 tint = vec3(m[0][3], m[1][3], m[2][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            mat3 r = mat3(m);
            vec3 s2 = vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2]));
            shade(world.xyz, r * (vertexNormal / max(s2, vec3(1e-8))), vertexColor * vec4(tint, 1.0));
            gl_Position = mvp * world;
        }
        """;

    /// <summary>The same surfaces already in world space (merged on the CPU): no instance matrix.</summary>
    public const string MergedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        """ + Lighting + """
        void main()
        {
            shade(vertexPosition, vertexNormal, vertexColor);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const int MaxPointLights = 8;
    /// <summary>How much the fragment shader brightens a texel (keep in step with <see cref="LitFragment"/>).</summary>
    public const float TextureGain = 1.7f;

    public const string LitFragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragLight;
        in vec2 fragUV;
        in float fragFog;
        in float fragGrain;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float useTexture;
        uniform float textureMean;
        uniform vec3 emission;
        uniform vec3 fogColor;
        uniform float fogOn;

        out vec4 finalColor;

        void main()
        {
            vec3 base = fragColor.rgb * colDiffuse.rgb;
            // Far off a texture's grain fades to its mean; surfaces farther still are drawn untextured
            // with the mean (textureMean), so nothing is sampled for them at all.
            if (useTexture > 0.5) base *= mix(vec3(textureMean), texture(texture0, fragUV).rgb * 1.7, fragGrain);
            else base *= textureMean;
            vec3 col = base * fragLight + emission;
            finalColor = vec4(mix(col, fogColor, fragFog * fogOn), fragColor.a * colDiffuse.a);
        }
        """;}

using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Loft.Engine.Raylib;

/// <summary>
/// The mesh shader: vertex colour × material colour × texture, lit by one directional light plus
/// ambient (or unlit), plus emission; a cut-out material drops what is below its alpha cutoff. Its variants (<see cref="SurfaceVariant"/>) draw single
/// meshes or instances, take the sun's light through the shadow map, and add paint shine.
/// </summary>
internal sealed unsafe class SurfaceShader : IDisposable
{
    // Lighting is worked out per vertex: with one directional light it is exact on flat faces, and
    // it keeps the rasteriser's per-pixel work small (software GL in CI). The sun's share is kept
    // apart from the ambient one so that the shadow map can take it away per pixel. Paint shine
    // (a highlight and a rim) varies across a face, so it alone is worked out per pixel.
    const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        // One place in every shader: a mesh's vertex array keeps the instance step of the slots it was drawn with.
        layout(location = 12) in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform int lit;
        uniform int doubleSided;
        uniform vec3 viewPos;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        #ifdef SHADOWS
        out vec3 fragSun;
        uniform mat4 lightSpace;
        uniform float normalOffset;
        uniform vec2 shadowFade;
        out vec3 shadowCoord;
        out float shadowWeight;
        #endif
        #ifdef PAINT
        out vec3 fragNormal;
        out vec3 fragPosition;
        #endif
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            mat3 normalMatrix = transpose(inverse(mat3(model)));
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        #else
            mat4 model = matModel;
            mat3 normalMatrix = mat3(matNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            // Mesh UVs have v up; textures are uploaded top row first.
            fragTexCoord = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
            vec3 world = vec3(model * vec4(vertexPosition, 1.0));
            vec3 n = normalize(normalMatrix * vertexNormal);
            if (doubleSided == 1 && dot(n, viewPos - world) < 0.0)
                n = -n;
            vec3 light = vec3(1.0);
            vec3 sun = vec3(0.0);
            if (lit == 1)
            {
                light = vec3(ambient);
                sun = (1.0 - ambient) * max(dot(n, -lightDir), 0.0) * lightColor * vertexColor.rgb;
            }
        #ifdef SHADOWS
            fragColor = vertexColor * vec4(light, 1.0);
            fragSun = sun;
            // Moved off the surface along its normal by about a map texel, so a face does not shadow itself.
            shadowCoord = vec3(lightSpace * vec4(world + n * normalOffset, 1.0));
            // Faded out towards the end of the shadows' reach, so no edge shows where they stop.
            shadowWeight = 1.0 - clamp((distance(world, viewPos) - shadowFade.x) / shadowFade.y, 0.0, 1.0);
        #else
            fragColor = vec4(vertexColor.rgb * light + sun, vertexColor.a);
        #endif
        #ifdef PAINT
            fragNormal = n;
            fragPosition = world;
        #endif
        }
        """;

    const string FragmentBody = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float alphaCutoff;
        out vec4 finalColor;
        #ifdef SHADOWS
        in vec3 fragSun;
        in vec3 shadowCoord;
        in float shadowWeight;
        uniform sampler2DShadow shadowMap;
        uniform float shadowTexel;
        float SunVisible()
        {
            if (shadowWeight <= 0.0 || shadowCoord.x <= 0.0 || shadowCoord.x >= 1.0 || shadowCoord.y <= 0.0 || shadowCoord.y >= 1.0 || shadowCoord.z >= 1.0)
                return 1.0;
            // Each lookup compares four texels and blends them (filtered compare): soft by a texel.
        #if SHADOWS == 1
            float seen = texture(shadowMap, shadowCoord);
        #else
            float d = shadowTexel;
            float seen = 0.25 * (texture(shadowMap, shadowCoord + vec3(-d, -d, 0.0)) + texture(shadowMap, shadowCoord + vec3(d, -d, 0.0))
                + texture(shadowMap, shadowCoord + vec3(-d, d, 0.0)) + texture(shadowMap, shadowCoord + vec3(d, d, 0.0)));
        #endif
            return mix(1.0, seen, shadowWeight);
        }
        #endif
        #ifdef PAINT
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 viewPos;
        uniform float gloss;
        uniform int lit;
        #endif
        void main()
        {
            vec4 surface = texture(texture0, fragTexCoord) * colDiffuse;
            float alpha = surface.a * fragColor.a;
            if (alphaCutoff > 0.0)
            {
                if (alpha < alphaCutoff)
                    discard;
                alpha = 1.0;
            }
        #ifdef SHADOWS
            float visible = SunVisible();
            vec3 c = surface.rgb * (fragColor.rgb + fragSun * visible);
        #else
            float visible = 1.0;
            vec3 c = surface.rgb * fragColor.rgb;
        #endif
        #ifdef PAINT
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                vec3 v = normalize(viewPos - fragPosition);
                vec3 h = normalize(v - lightDir);
                float facing = max(dot(n, v), 0.0);
                // Blinn-Phong highlight, tighter as the paint is glossier; a Schlick rim of sky light.
                float highlight = pow(max(dot(n, h), 0.0), mix(24.0, 160.0, gloss)) * step(0.0, -dot(n, lightDir));
                float rim = pow(1.0 - facing, 5.0);
                c += lightColor * (gloss * 1.2 * highlight * visible);
                c = mix(c, vec3(0.72, 0.8, 0.9), (0.04 + 0.5 * gloss) * rim);
            }
        #endif
            finalColor = vec4(c + emission, alpha);
        }
        """;

    readonly int locLightDir, locLightColor, locAmbient, locEmission, locLit, locDoubleSided, locViewPos,
        locLightSpace, locNormalOffset, locShadowFade, locShadowTexel, locGloss, locAlphaCutoff;
    int lastLit = -1, lastDoubleSided = -1;
    float lastGloss = float.NaN;
    float lastAlphaCutoff = float.NaN;
    Vector3 lastEmission = new(float.NaN);
    long passDrawn = -1;

    SurfaceShader(Rl.Shader shader, SurfaceVariant variant)
    {
        Shader = shader;
        Variant = variant;
        var locs = shader.Locs;
        locs[(int)Rl.ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(shader, "mvp");
        locs[(int)Rl.ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(shader, "matNormal");
        locs[(int)Rl.ShaderLocationIndex.ColorDiffuse] = RL.GetShaderLocation(shader, "colDiffuse");
        locs[(int)Rl.ShaderLocationIndex.MapAlbedo] = RL.GetShaderLocation(shader, "texture0");
        // Raylib binds the shadow map, as the material's normal map, to its sampler.
        locs[(int)Rl.ShaderLocationIndex.MapNormal] = RL.GetShaderLocation(shader, "shadowMap");
        // Raylib sends instance matrices to the attribute at the model-matrix slot.
        locs[(int)Rl.ShaderLocationIndex.MatrixModel] = Instanced
            ? RL.GetShaderLocationAttrib(shader, "instanceTransform")
            : RL.GetShaderLocation(shader, "matModel");
        locLightDir = RL.GetShaderLocation(shader, "lightDir");
        locLightColor = RL.GetShaderLocation(shader, "lightColor");
        locAmbient = RL.GetShaderLocation(shader, "ambient");
        locEmission = RL.GetShaderLocation(shader, "emission");
        locLit = RL.GetShaderLocation(shader, "lit");
        locDoubleSided = RL.GetShaderLocation(shader, "doubleSided");
        locViewPos = RL.GetShaderLocation(shader, "viewPos");
        locLightSpace = RL.GetShaderLocation(shader, "lightSpace");
        locNormalOffset = RL.GetShaderLocation(shader, "normalOffset");
        locShadowFade = RL.GetShaderLocation(shader, "shadowFade");
        locShadowTexel = RL.GetShaderLocation(shader, "shadowTexel");
        locGloss = RL.GetShaderLocation(shader, "gloss");
        locAlphaCutoff = RL.GetShaderLocation(shader, "alphaCutoff");
    }

    public Rl.Shader Shader { get; private set; }
    public SurfaceVariant Variant { get; }
    public bool Instanced => (Variant & SurfaceVariant.Instanced) != 0;
    public bool Shadowed => (Variant & (SurfaceVariant.ShadowsLow | SurfaceVariant.ShadowsHigh)) != 0;

    /// <summary>Compiles the variant; null (after one log line) when the driver refuses it.</summary>
    public static SurfaceShader? TryLoad(SurfaceVariant variant)
    {
        var defines = "#version 330\n";
        if ((variant & SurfaceVariant.Instanced) != 0)
            defines += "#define INSTANCED\n";
        if ((variant & SurfaceVariant.ShadowsLow) != 0)
            defines += "#define SHADOWS 1\n";
        else if ((variant & SurfaceVariant.ShadowsHigh) != 0)
            defines += "#define SHADOWS 2\n";
        if ((variant & SurfaceVariant.Paint) != 0)
            defines += "#define PAINT\n";
        var fragmentDefines = defines.Replace("#define INSTANCED\n", "", StringComparison.Ordinal);
        var shader = RL.LoadShaderFromMemory(defines + VertexBody, fragmentDefines + FragmentBody);
        if (shader.Id == 0 || shader.Id == Rl.Rlgl.GetShaderIdDefault())
        {
            Core.Log.Error($"The mesh shader ({Describe(variant)}) did not compile; its meshes are drawn {Fallback(variant)}.");
            return null;
        }
        return new SurfaceShader(shader, variant);
    }

    static string Describe(SurfaceVariant v) => v == SurfaceVariant.None ? "plain" : v.ToString().ToLowerInvariant();

    static string Fallback(SurfaceVariant v) =>
        (v & (SurfaceVariant.ShadowsLow | SurfaceVariant.ShadowsHigh | SurfaceVariant.Paint)) != 0 ? "without shadows or shine"
        : (v & SurfaceVariant.Instanced) != 0 ? "one by one" : "unlit";

    /// <summary>
    /// Sets the frame's light and view once a camera pass (<paramref name="pass"/> counts them): a
    /// variant first used part-way through a pass gets them then.
    /// </summary>
    public void BeginPass(long pass, in SurfaceLight light)
    {
        if (passDrawn == pass)
            return;
        passDrawn = pass;
        RL.SetShaderValue(Shader, locLightDir, light.Direction, Rl.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, locLightColor, light.Color, Rl.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, locAmbient, light.Ambient, Rl.ShaderUniformDataType.Float);
        RL.SetShaderValue(Shader, locViewPos, light.ViewPosition, Rl.ShaderUniformDataType.Vec3);
        if (!Shadowed || light.Shadow is not { } shadow)
            return;
        RL.SetShaderValueMatrix(Shader, locLightSpace, RaylibConvert.ToRaylib(shadow.LightSpace));
        RL.SetShaderValue(Shader, locNormalOffset, shadow.NormalOffset, Rl.ShaderUniformDataType.Float);
        RL.SetShaderValue(Shader, locShadowFade, new Vector2(shadow.FadeStart, shadow.FadeLength), Rl.ShaderUniformDataType.Vec2);
        RL.SetShaderValue(Shader, locShadowTexel, shadow.Texel, Rl.ShaderUniformDataType.Float);
    }

    public void SetSurface(bool lit, bool doubleSided, Math.Color emission, float gloss, float alphaCutoff)
    {
        if (alphaCutoff != lastAlphaCutoff)
        {
            RL.SetShaderValue(Shader, locAlphaCutoff, alphaCutoff, Rl.ShaderUniformDataType.Float);
            lastAlphaCutoff = alphaCutoff;
        }
        var l = lit ? 1 : 0;
        if (l != lastLit)
        {
            RL.SetShaderValue(Shader, locLit, l, Rl.ShaderUniformDataType.Int);
            lastLit = l;
        }
        var d = doubleSided ? 1 : 0;
        if (d != lastDoubleSided)
        {
            RL.SetShaderValue(Shader, locDoubleSided, d, Rl.ShaderUniformDataType.Int);
            lastDoubleSided = d;
        }
        var e = new Vector3(emission.R, emission.G, emission.B);
        if (e != lastEmission)
        {
            RL.SetShaderValue(Shader, locEmission, e, Rl.ShaderUniformDataType.Vec3);
            lastEmission = e;
        }
        if (locGloss >= 0 && gloss != lastGloss)
        {
            RL.SetShaderValue(Shader, locGloss, gloss, Rl.ShaderUniformDataType.Float);
            lastGloss = gloss;
        }
    }

    public void Dispose()
    {
        if (Shader.Id == 0)
            return;
        RL.UnloadShader(Shader);
        Shader = default;
    }
}

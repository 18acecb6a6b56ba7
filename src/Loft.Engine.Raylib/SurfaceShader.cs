using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Loft.Engine.Raylib;

/// <summary>
/// The mesh shader: vertex colour × material colour × texture, lit by one directional light plus
/// ambient (or unlit), plus emission; a cut-out material drops what is below its alpha cutoff. One variant draws single meshes, the other instances.
/// </summary>
internal sealed unsafe class SurfaceShader : IDisposable
{
    // Lighting is worked out per vertex: with one directional light and no highlights it is exact
    // on flat faces, and it keeps the rasteriser's per-pixel work small (software GL in CI).
    const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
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
            vec3 light = vec3(1.0);
            if (lit == 1)
            {
                vec3 n = normalize(normalMatrix * vertexNormal);
                if (doubleSided == 1 && dot(n, viewPos - vec3(model * vec4(vertexPosition, 1.0))) < 0.0)
                    n = -n;
                float diffuse = max(dot(n, -lightDir), 0.0);
                light = vec3(ambient) + (1.0 - ambient) * diffuse * lightColor;
            }
            fragColor = vertexColor * vec4(light, 1.0);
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
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (alphaCutoff > 0.0)
            {
                if (c.a < alphaCutoff)
                    discard;
                c.a = 1.0;
            }
            finalColor = vec4(c.rgb + emission, c.a);
        }
        """;

    readonly int locLightDir, locLightColor, locAmbient, locEmission, locLit, locDoubleSided, locViewPos, locAlphaCutoff;
    int lastLit = -1, lastDoubleSided = -1;
    float lastAlphaCutoff = float.NaN;
    Vector3 lastEmission = new(float.NaN);

    SurfaceShader(Rl.Shader shader, bool instanced)
    {
        Shader = shader;
        Instanced = instanced;
        var locs = shader.Locs;
        locs[(int)Rl.ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(shader, "mvp");
        locs[(int)Rl.ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(shader, "matNormal");
        locs[(int)Rl.ShaderLocationIndex.ColorDiffuse] = RL.GetShaderLocation(shader, "colDiffuse");
        locs[(int)Rl.ShaderLocationIndex.MapAlbedo] = RL.GetShaderLocation(shader, "texture0");
        // Raylib sends instance matrices to the attribute at the model-matrix slot.
        locs[(int)Rl.ShaderLocationIndex.MatrixModel] = instanced
            ? RL.GetShaderLocationAttrib(shader, "instanceTransform")
            : RL.GetShaderLocation(shader, "matModel");
        locLightDir = RL.GetShaderLocation(shader, "lightDir");
        locLightColor = RL.GetShaderLocation(shader, "lightColor");
        locAmbient = RL.GetShaderLocation(shader, "ambient");
        locEmission = RL.GetShaderLocation(shader, "emission");
        locLit = RL.GetShaderLocation(shader, "lit");
        locDoubleSided = RL.GetShaderLocation(shader, "doubleSided");
        locViewPos = RL.GetShaderLocation(shader, "viewPos");
        locAlphaCutoff = RL.GetShaderLocation(shader, "alphaCutoff");
    }

    public Rl.Shader Shader { get; private set; }
    public bool Instanced { get; }

    /// <summary>Compiles the variant; null (after one log line) when the driver refuses it.</summary>
    public static SurfaceShader? TryLoad(bool instanced)
    {
        var defines = instanced ? "#version 330\n#define INSTANCED\n" : "#version 330\n";
        var shader = RL.LoadShaderFromMemory(defines + VertexBody, "#version 330\n" + FragmentBody);
        if (shader.Id == 0 || shader.Id == Rl.Rlgl.GetShaderIdDefault())
        {
            Core.Log.Error($"The {(instanced ? "instanced " : "")}mesh shader did not compile; {(instanced ? "meshes are drawn one by one" : "meshes are drawn unlit")}.");
            return null;
        }
        return new SurfaceShader(shader, instanced);
    }

    public void SetFrame(Vector3 lightDirection, Math.Color lightColor, float ambient, Vector3 viewPosition)
    {
        var dir = lightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        RL.SetShaderValue(Shader, locLightDir, dir, Rl.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, locLightColor, new Vector3(lightColor.R, lightColor.G, lightColor.B), Rl.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, locAmbient, System.Math.Clamp(ambient, 0f, 1f), Rl.ShaderUniformDataType.Float);
        RL.SetShaderValue(Shader, locViewPos, viewPosition, Rl.ShaderUniformDataType.Vec3);
    }

    public void SetSurface(bool lit, bool doubleSided, Math.Color emission, float alphaCutoff)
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
    }

    public void Dispose()
    {
        if (Shader.Id == 0)
            return;
        RL.UnloadShader(Shader);
        Shader = default;
    }
}

/*
 * Builds and owns one GPU program that turns vertex positions into depth. TryLoad compiles the
 * single or instanced variant from one vertex source, and the constructor records where raylib
 * finds its matrices. Shader is usable until Dispose.
 */
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Loft.Engine.Raylib;

/// <summary>The shadow map's shader: positions only, no colour (the map has none), single meshes or instances.</summary>
internal sealed unsafe class DepthShader : IDisposable
{
    const string Vertex = """
        in vec3 vertexPosition;
        #ifdef INSTANCED
        // One place in every shader: a mesh's vertex array keeps the instance step of the slots it was drawn with.
        layout(location = 12) in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        void main()
        {
        #ifdef INSTANCED
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    const string Fragment = """
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    DepthShader(Rl.Shader shader, bool instanced)
    {
        Shader = shader;
        // Locs is a pointer, so these writes also reach the copy held in Shader.
        var locs = shader.Locs;
        locs[(int)Rl.ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(shader, "mvp");
        // Raylib's instanced draw reads the attribute for the per-instance matrices from the model
        // matrix slot.
        if (instanced)
            locs[(int)Rl.ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(shader, "instanceTransform");
    }

    public Rl.Shader Shader { get; private set; }

    /// <summary>Compiles the variant; null when the driver refuses it (then there are no shadows).</summary>
    public static DepthShader? TryLoad(bool instanced)
    {
        // GLSL needs #version first, so the define goes between it and the shared source.
        var shader = RL.LoadShaderFromMemory((instanced ? "#version 330\n#define INSTANCED\n" : "#version 330\n") + Vertex, "#version 330\n" + Fragment);
        // Raylib answers a failed compile with its default shader, so testing for 0 alone would
        // miss it.
        return shader.Id == 0 || shader.Id == Rl.Rlgl.GetShaderIdDefault() ? null : new DepthShader(shader, instanced);
    }

    public void Dispose()
    {
        if (Shader.Id == 0)
            return;
        RL.UnloadShader(Shader);
        // Leaves Id at 0, so a second Dispose returns early.
        Shader = default;
    }
}

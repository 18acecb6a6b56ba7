using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Loft.Engine.Raylib;

/// <summary>
/// Edge smoothing without multisampling: the 3D scene is drawn into a texture of the window's
/// size, which is then copied to the window through a filter that finds edges by the contrast of
/// a pixel's brightness with its four diagonal neighbours and blends along the edge (the fast
/// approximate method: two to four more lookups on an edge, one elsewhere). Made on the window's thread.
/// </summary>
internal sealed class EdgeFilter : IDisposable
{
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float Luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        vec3 At(vec2 offset) { return texture(texture0, fragTexCoord + offset).rgb; }
        void main()
        {
            vec3 middle = At(vec2(0.0));
            float m = Luma(middle);
            float nw = Luma(At(vec2(-texel.x, texel.y))), ne = Luma(At(texel));
            float sw = Luma(At(-texel)), se = Luma(At(vec2(texel.x, -texel.y)));
            float lo = min(m, min(min(nw, ne), min(sw, se)));
            float hi = max(m, max(max(nw, ne), max(sw, se)));
            // Flat or dim contrast: no edge to smooth.
            if (hi - lo < max(0.04, hi * 0.125))
            {
                finalColor = vec4(middle, 1.0);
                return;
            }
            // Along the edge: across the brightness gradient of the four corners.
            vec2 dir = vec2((sw + se) - (nw + ne), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-8.0), vec2(8.0)) * texel;
            vec3 near = 0.5 * (At(dir * (1.0 / 3.0 - 0.5)) + At(dir * (2.0 / 3.0 - 0.5)));
            vec3 far = 0.5 * near + 0.25 * (At(dir * -0.5) + At(dir * 0.5));
            float f = Luma(far);
            finalColor = vec4(f < lo || f > hi ? near : far, 1.0);
        }
        """;

    readonly int locTexel;
    Rl.Shader shader;
    Rl.RenderTexture2D target;

    EdgeFilter(Rl.Shader shader, Rl.RenderTexture2D target, int width, int height)
    {
        this.shader = shader;
        this.target = target;
        (Width, Height) = (width, height);
        locTexel = RL.GetShaderLocation(shader, "texel");
        RL.SetShaderValue(shader, locTexel, new Vector2(1f / width, 1f / height), Rl.ShaderUniformDataType.Vec2);
        RL.SetTextureFilter(target.Texture, Rl.TextureFilter.Bilinear);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The frame buffer the scene is drawn into.</summary>
    public uint Framebuffer => target.Id;

    /// <summary>A filter for a window of this size; null, with why, where the driver cannot make one.</summary>
    public static EdgeFilter? TryCreate(int width, int height, out string? why)
    {
        why = null;
        var s = RL.LoadShaderFromMemory(null, Fragment);
        if (s.Id == 0 || s.Id == Rl.Rlgl.GetShaderIdDefault())
        {
            why = "its shader did not compile";
            return null;
        }
        var t = RL.LoadRenderTexture(width, height);
        if (t.Id == 0 || !RL.IsRenderTextureValid(t))
        {
            RL.UnloadShader(s);
            if (t.Id != 0)
                RL.UnloadRenderTexture(t);
            why = "no texture of the window's size could be drawn into";
            return null;
        }
        return new EdgeFilter(s, t, width, height);
    }

    /// <summary>Copies the scene, filtered, to the window (its frame buffer bound, 2D matrices set).</summary>
    public void Present()
    {
        Rl.Rlgl.DisableColorBlend();
        RL.BeginShaderMode(shader);
        // Render textures are upside down to the screen.
        RL.DrawTexturePro(target.Texture, new Rl.Rectangle(0, 0, Width, -Height), new Rl.Rectangle(0, 0, Width, Height), Vector2.Zero, 0, Rl.Color.White);
        RL.EndShaderMode();
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (shader.Id != 0)
            RL.UnloadShader(shader);
        if (target.Id != 0)
            RL.UnloadRenderTexture(target);
        shader = default;
        target = default;
    }
}

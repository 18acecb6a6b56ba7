using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Loft.Engine.Raylib;

/// <summary>
/// A depth texture and the frame buffer that draws into it, sampled with a filtered compare (each
/// lookup weighs four texels: soft by a texel). Made after the window opened, on its thread.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    ShadowMap(uint framebuffer, uint texture, int size)
    {
        Framebuffer = framebuffer;
        Texture = new Rl.Texture2D { Id = texture, Width = size, Height = size, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedGrayscale };
        Size = size;
    }

    public uint Framebuffer { get; private set; }
    public Rl.Texture2D Texture { get; private set; }
    public int Size { get; }

    /// <summary>A map of <paramref name="size"/> texels a side; null, with why, where the driver cannot make one.</summary>
    public static ShadowMap? TryCreate(int size, out string? why)
    {
        why = null;
        if (GlNative.TexParameteri == null)
        {
            why = "the GL library has no glTexParameteri";
            return null;
        }
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            why = "no frame buffer could be made";
            return null;
        }
        var tex = Rlgl.LoadTextureDepth(size, size, false);
        if (tex == 0)
        {
            Rlgl.UnloadFramebuffer(fbo);
            why = "no depth texture could be made";
            return null;
        }
        Rlgl.FramebufferAttach(fbo, tex, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(tex);
            why = "the driver does not draw into a depth texture alone";
            return null;
        }
        Rlgl.EnableTexture(tex);
        GlNative.TexParameteri(GlNative.Texture2D, GlNative.TextureMinFilter, GlNative.Linear);
        GlNative.TexParameteri(GlNative.Texture2D, GlNative.TextureMagFilter, GlNative.Linear);
        GlNative.TexParameteri(GlNative.Texture2D, GlNative.TextureCompareMode, GlNative.CompareRefToTexture);
        GlNative.TexParameteri(GlNative.Texture2D, GlNative.TextureCompareFunc, GlNative.Lequal);
        Rlgl.DisableTexture();
        return new ShadowMap(fbo, tex, size);
    }

    public void Dispose()
    {
        if (Framebuffer == 0)
            return;
        // Unloading the frame buffer unloads its depth texture too.
        Rlgl.UnloadFramebuffer(Framebuffer);
        Framebuffer = 0;
        Texture = default;
    }
}

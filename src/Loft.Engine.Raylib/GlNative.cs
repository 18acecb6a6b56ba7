using System.Runtime.InteropServices;

namespace Loft.Engine.Raylib;

/// <summary>
/// The few OpenGL entry points rlgl does not expose (a flush, texture compare modes, multisampled
/// render buffers, the driver's name), looked up once in the platform's GL library. Each is null
/// where it is not found; callers then go without what it gives.
/// </summary>
internal static unsafe class GlNative
{
    public const int Texture2D = 0x0DE1, TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D,
        CompareRefToTexture = 0x884E, Lequal = 0x0203, Renderer = 0x1F01, MaxSamples = 0x8D57,
        Renderbuffer = 0x8D41, Framebuffer = 0x8D40, ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00,
        Rgba8 = 0x8058, DepthComponent24 = 0x81A6, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9,
        ColorBufferBit = 0x4000, Nearest = 0x2600,
        TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601;

    static readonly nint Library = Load();

    public static readonly delegate* unmanaged<void> Flush = (delegate* unmanaged<void>)Export("glFlush");
    public static readonly delegate* unmanaged<int, int, int, void> TexParameteri = (delegate* unmanaged<int, int, int, void>)Export("glTexParameteri");
    public static readonly delegate* unmanaged<int, byte*> GetString = (delegate* unmanaged<int, byte*>)Export("glGetString");
    public static readonly delegate* unmanaged<int, int*, void> GetIntegerv = (delegate* unmanaged<int, int*, void>)Export("glGetIntegerv");
    public static readonly delegate* unmanaged<int, uint*, void> GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Export("glGenRenderbuffers");
    public static readonly delegate* unmanaged<int, uint*, void> DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Export("glDeleteRenderbuffers");
    public static readonly delegate* unmanaged<int, uint, void> BindRenderbuffer = (delegate* unmanaged<int, uint, void>)Export("glBindRenderbuffer");
    public static readonly delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample =
        (delegate* unmanaged<int, int, int, int, int, void>)Export("glRenderbufferStorageMultisample");
    public static readonly delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer =
        (delegate* unmanaged<int, int, int, uint, void>)Export("glFramebufferRenderbuffer");

    public static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Export("glBlitFramebuffer");

    /// <summary>Everything multisampled render buffers need was found.</summary>
    public static bool HasRenderbuffers => GenRenderbuffers != null && DeleteRenderbuffers != null && BindRenderbuffer != null
        && RenderbufferStorageMultisample != null && FramebufferRenderbuffer != null && GetIntegerv != null && BlitFramebuffer != null;

    /// <summary>The driver's name ("llvmpipe (LLVM 19.1.7, 256 bits)"), or "" when it cannot be read.</summary>
    public static string RendererName()
    {
        if (GetString == null)
            return "";
        var s = GetString(Renderer);
        return s == null ? "" : Marshal.PtrToStringUTF8((nint)s) ?? "";
    }

    /// <summary>The most samples a multisampled buffer may have (0 when it cannot be asked).</summary>
    public static int MaxSampleCount()
    {
        if (GetIntegerv == null)
            return 0;
        var n = 0;
        GetIntegerv(MaxSamples, &n);
        return n;
    }

    static nint Export(string name) =>
        Library != 0 && NativeLibrary.TryGetExport(Library, name, out var f) ? f : 0;

    static nint Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib))
                return lib;
        return 0;
    }
}

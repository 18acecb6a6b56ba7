using System.Runtime.InteropServices;

namespace Loft.Engine.Raylib;

/// <summary>
/// OpenGL's <c>glFlush</c>, which rlgl does not expose: it hands the commands issued so far to the
/// driver without waiting for them. Looked up once in the platform's GL library; where it is not
/// found, <see cref="Run"/> does nothing (a flush never changes what is drawn).
/// </summary>
internal static unsafe class GlFlush
{
    static readonly delegate* unmanaged<void> flush = Resolve();

    public static bool Available => flush != null;

    public static void Run()
    {
        if (flush != null)
            flush();
    }

    static delegate* unmanaged<void> Resolve()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }
}

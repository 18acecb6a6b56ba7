using System.Runtime.InteropServices;

namespace Loft.Engine.Raylib;

/// <summary>
/// OpenGL's polygon offset for filled triangles (<c>glPolygonOffset</c>, <c>GL_POLYGON_OFFSET_FILL</c>),
/// which rlgl does not expose: a material's <see cref="Rendering.Material.DepthOffset"/>. Looked up
/// once in the platform's GL library; where it is not found, <see cref="Set"/> does nothing.
/// </summary>
internal static unsafe class GlPolygonOffset
{
    const uint PolygonOffsetFill = 0x8037;

    static readonly delegate* unmanaged<float, float, void> offset;
    static readonly delegate* unmanaged<uint, void> enable;
    static readonly delegate* unmanaged<uint, void> disable;

    static GlPolygonOffset()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib)
                && NativeLibrary.TryGetExport(lib, "glPolygonOffset", out var o)
                && NativeLibrary.TryGetExport(lib, "glEnable", out var e)
                && NativeLibrary.TryGetExport(lib, "glDisable", out var d))
            {
                offset = (delegate* unmanaged<float, float, void>)o;
                enable = (delegate* unmanaged<uint, void>)e;
                disable = (delegate* unmanaged<uint, void>)d;
                return;
            }
    }

    public static bool Available => offset != null;

    /// <summary>Offsets the triangles drawn from now by <paramref name="steps"/> (negative: towards the camera); 0 turns it off.</summary>
    public static void Set(float steps)
    {
        if (offset == null)
            return;
        if (steps == 0f)
        {
            disable(PolygonOffsetFill);
            return;
        }
        offset(steps, steps);
        enable(PolygonOffsetFill);
    }
}

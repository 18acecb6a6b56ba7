namespace Loft.Engine.Raylib;

/// <summary>
/// OpenGL's <c>glFlush</c>, which rlgl does not expose: it hands the commands issued so far to the
/// driver without waiting for them. Where the GL library has none, <see cref="Run"/> does nothing
/// (a flush never changes what is drawn).
/// </summary>
internal static unsafe class GlFlush
{
    public static bool Available => GlNative.Flush != null;

    public static void Run()
    {
        if (GlNative.Flush != null)
            GlNative.Flush();
    }
}

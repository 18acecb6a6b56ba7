using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Loft.Engine.Raylib.Tests;

/// <summary>
/// The check before the window opens, against X servers of the test's own (Xvfb, skipped where
/// there is none): Raylib crashes when it cannot open a window, so every server that could not
/// hold one must be refused here, with the reason the player is told.
/// </summary>
[Collection(XServerGroup.Name)]
public sealed class DisplayCheckTests
{
    [SkippableFact]
    public void AServerWithoutOpenGlOrOneThatStoppedIsRefusedAndAGoodOneIsTaken()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGL.so.1", out _), "needs Linux with libGL");
        using (var withoutGl = VirtualDisplay.Start("-extension", "GLX"))
        {
            Assert.False(WindowedHost.DisplayAvailable(withoutGl.Name, null, out var reason));
            Assert.Equal($"the X display '{withoutGl.Name}' offers no OpenGL (its server has no GLX extension)", reason);
        }

        var good = VirtualDisplay.Start();
        var name = good.Name;
        using (good)
            Assert.True(WindowedHost.DisplayAvailable(name, null, out var reason), reason);
        Assert.False(WindowedHost.DisplayAvailable(name, null, out var gone));
        Assert.Equal($"the X display '{name}' does not answer", gone);

        Assert.False(WindowedHost.DisplayAvailable(null, "", out var none));
        Assert.Equal("there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)", none);
    }
}

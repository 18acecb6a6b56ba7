using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Loft.Engine.Raylib.Tests;

/// <summary>
/// The check before the window opens, against X servers of the test's own (Xvfb, skipped where
/// there is none): Raylib crashes when it cannot open a window, so every server that could not
/// hold one must be refused here, with the reason the player is told.
/// </summary>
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

    /// <summary>An Xvfb on a free display number (it picks one and says which), ended on dispose.</summary>
    sealed class VirtualDisplay : IDisposable
    {
        static readonly string[] CommonArguments = ["-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp"];

        readonly Process process;

        VirtualDisplay(Process process, string name)
        {
            this.process = process;
            Name = name;
        }

        public string Name { get; }

        public static VirtualDisplay Start(params string[] arguments)
        {
            var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in CommonArguments.Concat(arguments))
                info.ArgumentList.Add(a);
            Process process;
            try
            {
                process = Process.Start(info)!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                throw new SkipException("Xvfb is not installed");
            }
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var line = process.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not { } number)
            {
                process.Kill();
                process.Dispose();
                throw new InvalidOperationException("Xvfb did not say its display number");
            }
            return new VirtualDisplay(process, ":" + number.Trim());
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit();
            }
            process.Dispose();
        }
    }
}

using System.Diagnostics;

namespace Loft.Engine.Tests.Storage;

/// <summary>Named pipes for the tests of what refuses a file that is not one (Unix only).</summary>
static class NamedPipe
{
    /// <summary>Makes a named pipe at <paramref name="path"/> with mkfifo; nothing ever writes to it.</summary>
    public static void Make(string path)
    {
        using var mkfifo = Process.Start("mkfifo", path);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}

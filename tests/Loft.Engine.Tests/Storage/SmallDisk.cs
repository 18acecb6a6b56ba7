using System.Diagnostics;

namespace Loft.Engine.Tests.Storage;

/// <summary>
/// A tiny file system of the test's own (a 64 KiB tmpfs, which needs root on Linux; the test is
/// skipped elsewhere) that <see cref="Fill"/> makes full and <see cref="Free"/> gives room again;
/// unmounted on dispose.
/// </summary>
sealed class SmallDisk : IDisposable
{
    SmallDisk(string path) => Path = path;

    public string Path { get; }

    string Filler => System.IO.Path.Combine(Path, "filler");

    /// <summary>Mounts a 64 KiB tmpfs on a new folder <paramref name="folder"/>.</summary>
    public static SmallDisk Mount(string folder)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess, "mounting a small file system needs root on Linux");
        Directory.CreateDirectory(folder);
        Skip.IfNot(Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", folder), "tmpfs cannot be mounted here");
        return new SmallDisk(folder);
    }

    /// <summary>Writes one file until the disk has no room left.</summary>
    public void Fill()
    {
        try
        {
            using var fill = new FileStream(Filler, FileMode.Create);
            fill.Write(new byte[1 << 20]);
        }
        catch (IOException)
        {
            // Full, as wanted.
        }
    }

    public void Free() => File.Delete(Filler);

    public void Dispose() => Run("umount", Path);

    static bool Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

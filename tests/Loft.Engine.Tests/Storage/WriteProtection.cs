/*
 * Protect records the path's current mode, blocks writes in one of two ways and then attempts a
 * real write, so a caller gets an instance only after a write has been seen to fail. The instance
 * remembers which way was used, and Dispose undoes that one. Without a Dispose the path stays
 * locked after the test.
 */
using System.Diagnostics;

namespace Loft.Engine.Tests.Storage;

/// <summary>
/// Makes a file or folder unwritable for the test and gives it back on dispose. Permission bits do
/// not stop root, so as root the immutable attribute (chattr +i) is set instead; where neither
/// works (a file system without the attribute) the test is skipped with the reason.
/// </summary>
sealed class WriteProtection : IDisposable
{
    readonly string path;
    readonly bool attribute;
    readonly UnixFileMode mode;

    WriteProtection(string path, bool attribute, UnixFileMode mode)
    {
        this.path = path;
        this.attribute = attribute;
        this.mode = mode;
    }

    public static WriteProtection Protect(string path)
    {
        if (OperatingSystem.IsWindows())
            throw new SkipException("write protection is set up for Unix file systems only");
        var isFolder = Directory.Exists(path);
        // Read before anything changes, since Dispose puts this exact mode back.
        var mode = File.GetUnixFileMode(path);
        WriteProtection protection;
        if (Environment.IsPrivilegedProcess)
        {
            Skip.IfNot(Chattr("+i", path), $"running as root, and chattr +i does not work on {path}'s file system");
            protection = new WriteProtection(path, attribute: true, mode);
        }
        else
        {
            // Clears the three write bits and keeps the rest: 0755 becomes 0555, 0644 becomes
            // 0444.
            File.SetUnixFileMode(path, mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
            protection = new WriteProtection(path, attribute: false, mode);
        }
        if (Writable(path, isFolder))
        {
            // The skip below throws, so the caller never receives this instance and the path must
            // be released here.
            protection.Dispose();
            Skip.If(true, $"{path} stays writable here even when protected");
        }
        return protection;
    }

    static bool Writable(string path, bool isFolder)
    {
        try
        {
            if (isFolder)
            {
                // Write permission on a folder governs creating entries in it, so the probe is a
                // new file.
                var probe = Path.Combine(path, ".probe");
                File.WriteAllText(probe, "");
                File.Delete(probe);
            }
            else
            {
                // FileMode.Open does not truncate, so a file that proves writable keeps its
                // contents.
                using var _ = new FileStream(path, FileMode.Open, FileAccess.Write);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static bool Chattr(string flag, string path)
    {
        try
        {
            var start = new ProcessStartInfo("chattr") { RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add(flag);
            start.ArgumentList.Add(path);
            using var p = Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when chattr cannot be launched, which counts as the
            // attribute not working.
            return false;
        }
    }

    public void Dispose()
    {
        if (attribute)
            Chattr("-i", path);
        else if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, mode);
    }
}

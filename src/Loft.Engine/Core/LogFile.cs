using Mono.Unix;
using Mono.Unix.Native;

namespace Loft.Engine.Core;

/// <summary>
/// A log file open for appending whole lines, the part of <see cref="Logger"/> that touches the
/// disk (tests put a stand-in in its place). Methods throw <see cref="IOException"/> for what the
/// file system refuses.
/// </summary>
public interface ILogFile : IDisposable
{
    /// <summary>The length of the open file (which may no longer be the one at its path).</summary>
    long Length { get; }

    /// <summary>Whether the path still names the open file (false once it was rotated away, removed or replaced).</summary>
    bool IsAtPath { get; }

    /// <summary>
    /// Appends <paramref name="bytes"/> at the end of the file as one write. A write cut short
    /// throws <see cref="LogWriteException"/> with the count that did reach the file.
    /// </summary>
    void Append(ReadOnlySpan<byte> bytes);
}

/// <summary>A write to a log file that failed after <see cref="Written"/> of its bytes reached the file.</summary>
public sealed class LogWriteException(string message, int written) : IOException(message)
{
    public int Written { get; } = written;
}

/// <summary>
/// The log file on disk. On Linux and macOS it is opened with O_APPEND and every line goes out in
/// one write(2), so lines of several processes appending to one file never overwrite or cut into
/// each other (.NET's own FileMode.Append writes at an offset it keeps, which another process
/// overwrites). Only a regular file is opened: a named pipe or a device at the path is refused
/// rather than blocking the game. Elsewhere it is a FileStream in append mode, one write a line.
/// </summary>
public static class LogFile
{
    /// <summary>Opens <paramref name="path"/> for appending, creating it if needed.</summary>
    public static ILogFile Open(string path) =>
        OperatingSystem.IsWindows() ? new StreamLogFile(path) : new UnixLogFile(path);

    static LogWriteException Failure(Errno error, int written = 0) =>
        new LogWriteException(UnixMarshal.GetErrorDescription(error), written);

    sealed class UnixLogFile : ILogFile
    {
        readonly string path;
        int fd;

        public UnixLogFile(string path)
        {
            this.path = path;
            // Non-blocking, so a named pipe without a reader cannot hold the open; it has no
            // effect on writes to a regular file.
            fd = Syscall.open(path, OpenFlags.O_WRONLY | OpenFlags.O_CREAT | OpenFlags.O_APPEND | OpenFlags.O_CLOEXEC | OpenFlags.O_NONBLOCK,
                FilePermissions.S_IRUSR | FilePermissions.S_IWUSR | FilePermissions.S_IRGRP | FilePermissions.S_IROTH);
            if (fd < 0)
                throw Failure(Stdlib.GetLastError());
            if (Syscall.fstat(fd, out var status) != 0 || (status.st_mode & FilePermissions.S_IFMT) != FilePermissions.S_IFREG)
            {
                Close();
                throw new IOException("it is not a regular file");
            }
        }

        Stat Status()
        {
            if (Syscall.fstat(fd, out var status) != 0)
                throw Failure(Stdlib.GetLastError());
            return status;
        }

        public long Length => Status().st_size;

        public bool IsAtPath
        {
            get
            {
                var open = Status();
                return Syscall.stat(path, out var atPath) == 0 && atPath.st_ino == open.st_ino && atPath.st_dev == open.st_dev;
            }
        }

        public unsafe void Append(ReadOnlySpan<byte> bytes)
        {
            var written = 0;
            fixed (byte* start = bytes)
            {
                while (written < bytes.Length)
                {
                    var n = Syscall.write(fd, start + written, (ulong)(bytes.Length - written));
                    if (n >= 0)
                    {
                        written += (int)n;
                        continue;
                    }
                    var error = Stdlib.GetLastError();
                    if (error != Errno.EINTR)
                        throw Failure(error, written);
                }
            }
        }

        public void Dispose() => Close();

        // Nothing is buffered here, so a failing close loses nothing that could still be saved.
        void Close()
        {
            if (fd >= 0)
                _ = Syscall.close(fd);
            fd = -1;
        }
    }

    sealed class StreamLogFile(string path) : ILogFile
    {
        readonly FileStream stream = new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

        public long Length => stream.Length;

        public bool IsAtPath => new FileInfo(path) is { Exists: true } info && info.Length == stream.Length;

        public void Append(ReadOnlySpan<byte> bytes) => stream.Write(bytes);

        public void Dispose() => stream.Dispose();
    }
}

using System.Globalization;
using System.Text;
using Mono.Unix.Native;

namespace Loft.Engine.Storage;

/// <summary>
/// Reading a file the user named (a model, a saved document, a command-line argument) without
/// trusting it: only a regular file is opened (a link is followed to what it names, which must be
/// a regular file), so a device, a named pipe or a socket is refused before it can block or flood
/// the reader; and the bytes are read through a counter that stops at the limit whatever size the
/// file system claims, so a file that grows while it is read still costs at most the limit.
/// </summary>
public static class UserFiles
{
    const int Chunk = 64 * 1024;

    /// <summary>
    /// Why <paramref name="path"/> is not a regular file that can be read ("there is no such file",
    /// "it is a named pipe, not a file", ...), or null when it is one.
    /// </summary>
    public static string? NotRegular(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsWindows())
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return Directory.Exists(path) ? "it is a folder, not a file" : "there is no such file";
            return (info.Attributes & FileAttributes.Device) != 0 ? "it is a device, not a file" : null;
        }
        // stat follows links: what counts is the kind of what the link finally names.
        if (Syscall.stat(path, out var status) != 0)
        {
            var error = Stdlib.GetLastError();
            if (error is not (Errno.ENOENT or Errno.ENOTDIR))
                return "it cannot be read (" + error.ToString() + ")";
            // lstat sees the link itself where stat found nothing behind it.
            return Syscall.lstat(path, out _) == 0 ? "it is a link to nothing" : "there is no such file";
        }
        return (status.st_mode & FilePermissions.S_IFMT) switch
        {
            FilePermissions.S_IFREG => null,
            FilePermissions.S_IFDIR => "it is a folder, not a file",
            FilePermissions.S_IFIFO => "it is a named pipe, not a file",
            FilePermissions.S_IFCHR or FilePermissions.S_IFBLK => "it is a device, not a file",
            FilePermissions.S_IFSOCK => "it is a socket, not a file",
            _ => "it is not a regular file",
        };
    }

    /// <summary>
    /// Reads the whole of the regular file at <paramref name="path"/> if it holds at most
    /// <paramref name="maxBytes"/> bytes; false with <paramref name="why"/> otherwise (not a regular
    /// file, larger than the limit, or an I/O error), never throwing for what the file is.
    /// </summary>
    public static bool TryReadAllBytes(string path, long maxBytes, out byte[] bytes, out string why)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBytes, Array.MaxLength);
        bytes = [];
        try
        {
            if (NotRegular(path) is { } notRegular)
            {
                why = notRegular;
                return false;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            var claimed = stream.CanSeek ? stream.Length : 0;
            if (claimed > maxBytes)
            {
                why = TooLarge(claimed, maxBytes);
                return false;
            }
            // The size claimed is only a first guess: the file may grow (or shrink) while it is
            // read. Its bytes go straight into an array of that size, grown only if more come.
            var buffer = new byte[(int)claimed];
            var total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    // Full: one byte more tells whether there is more to read at all.
                    var probe = stream.ReadByte();
                    if (probe < 0)
                        break;
                    if (total + 1L > maxBytes)
                    {
                        why = TooLarge(total + 1L, maxBytes);
                        return false;
                    }
                    Array.Resize(ref buffer, (int)System.Math.Min(maxBytes, System.Math.Max(Chunk, (long)buffer.Length * 2)));
                    buffer[total++] = (byte)probe;
                    continue;
                }
                var n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0)
                    break;
                total += n;
            }
            if (total != buffer.Length)
                Array.Resize(ref buffer, total);
            bytes = buffer;
            why = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = "it cannot be read (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>"it is larger than 32 MB (the limit)" with the size when it is known.</summary>
    static string TooLarge(long atLeast, long maxBytes) =>
        atLeast > maxBytes + 1
            ? "it is too large (" + Size(atLeast) + "; the limit is " + Size(maxBytes) + ")"
            : "it is too large (over the limit of " + Size(maxBytes) + ")";

    /// <summary>A byte count for people: "512 bytes", "32 MB".</summary>
    public static string Size(long bytes) => bytes < 1024
        ? bytes.ToString(CultureInfo.InvariantCulture) + " bytes"
        : bytes < 1024 * 1024
            ? (bytes / 1024.0).ToString("0.#", CultureInfo.InvariantCulture) + " KB"
            : (bytes / (1024.0 * 1024.0)).ToString("0.#", CultureInfo.InvariantCulture) + " MB";

    /// <summary>
    /// A name the user gave (a file name, a typed text) as it may be printed in a log line or on
    /// screen: control characters (line breaks, escapes, bidirectional overrides) are written as
    /// escapes ("\n", "\e", "\u202E"), so a name can neither start a line of its own nor drive the
    /// terminal. A name with nothing to quote comes back as it is.
    /// </summary>
    public static string Printable(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var i = 0;
        while (i < name.Length && !NeedsQuoting(name[i]))
            i++;
        if (i == name.Length)
            return name;
        var sb = new StringBuilder(name.Length + 8).Append(name, 0, i);
        for (; i < name.Length; i++)
        {
            var c = name[i];
            if (!NeedsQuoting(c))
            {
                sb.Append(c);
                continue;
            }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\u001b' => "\\e",
                _ => "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
            });
        }
        return sb.ToString();
    }

    static bool NeedsQuoting(char c) =>
        char.IsControl(c)
        || c is '\u2028' or '\u2029' or '\u061C' or '\u200E' or '\u200F'
        || c is >= '\u202A' and <= '\u202E'
        || c is >= '\u2066' and <= '\u2069';
}

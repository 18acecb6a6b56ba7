using System.Globalization;

namespace Loft.Engine.Core;

/// <summary>
/// The log of one host: lines go to the console (optional), a log file (optional) and an
/// in-memory list that tests read. Safe to call from any thread.
/// <para>
/// Console and file stay readable under a flood: a line equal to the one before it (same level
/// and text) within <see cref="RepeatWindow"/> of the last one written is only counted, and the
/// count is written as one line ("… (repeated N more times)") when another line comes, when the
/// same line comes again after the window, or when the log closes. The in-memory list and
/// <see cref="LineWritten"/> still see every line. The file is rotated when the next line would
/// take it past <see cref="MaxFileBytes"/>: "loft.log" becomes "loft.log.1", older ones move up,
/// and only <see cref="KeptFiles"/> old files are kept.
/// </para>
/// </summary>
public sealed class Logger : IDisposable
{
    const int KeptLines = 5000;

    /// <summary>Repeats of a line within this time of the last one written are counted, not written.</summary>
    public static readonly TimeSpan RepeatWindow = TimeSpan.FromSeconds(1);

    readonly object gate = new();
    readonly List<LogEntry> lines = new();
    StreamWriter? file;
    string? filePath;
    LogEntry? last;
    DateTimeOffset lastWritten;
    int repeats;
    bool rotationFailed;

    /// <summary>Used when no host is running (static helpers, tools).</summary>
    public static Logger Fallback { get; } = new() { WriteToConsole = true };

    public bool WriteToConsole { get; set; }

    /// <summary>The clock that times repeats (the system's unless a test sets one).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The size at which the log file is rotated; 4 MiB unless set.</summary>
    public long MaxFileBytes { get; set; } = 4L << 20;

    /// <summary>How many rotated files ("loft.log.1" … ) are kept; 3 unless set.</summary>
    public int KeptFiles { get; set; } = 3;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<LogEntry>? LineWritten;

    /// <summary>Opens (appends to) a log file; a file that cannot be opened is reported once on the console.</summary>
    public void OpenFile(string path)
    {
        lock (gate)
        {
            try
            {
                var full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir))
                    Directory.CreateDirectory(dir);
                file?.Dispose();
                file = Open(full);
                filePath = full;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[Warning] Log file {path} could not be opened: {e.Message}");
            }
        }
    }

    static StreamWriter Open(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (gate)
        {
            if (lines.Count >= KeptLines)
                lines.RemoveRange(0, KeptLines / 2);
            lines.Add(entry);
            var now = Clock.GetUtcNow();
            if (last == entry)
            {
                repeats++;
                if (now - lastWritten >= RepeatWindow)
                    WriteRepeats(now);
            }
            else
            {
                WriteRepeats(now);
                Emit(entry.ToString(), level, now);
                last = entry;
            }
        }
        LineWritten?.Invoke(entry);
    }

    /// <summary>Writes the count of repeats not yet written, if any (under the lock).</summary>
    void WriteRepeats(DateTimeOffset now)
    {
        if (repeats == 0 || last is not { } entry)
            return;
        var times = repeats == 1 ? "1 more time" : $"{repeats.ToString(CultureInfo.InvariantCulture)} more times";
        repeats = 0;
        Emit($"{entry} (repeated {times})", entry.Level, now);
    }

    void Emit(string text, LogLevel level, DateTimeOffset now)
    {
        lastWritten = now;
        if (WriteToConsole)
            (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(text);
        if (file is null)
            return;
        var line = $"{now.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {text}";
        RotateIfFull(file.Encoding.GetByteCount(line) + file.NewLine.Length);
        file?.WriteLine(line);
    }

    /// <summary>Starts a new file when <paramref name="nextBytes"/> more would pass the limit; old files move up one number.</summary>
    void RotateIfFull(long nextBytes)
    {
        if (file is null || filePath is null || rotationFailed || file.BaseStream.Length == 0 || file.BaseStream.Length + nextBytes <= MaxFileBytes)
            return;
        file.Dispose();
        file = null;
        try
        {
            var kept = System.Math.Max(0, KeptFiles);
            File.Delete($"{filePath}.{kept.ToString(CultureInfo.InvariantCulture)}");
            for (var i = kept - 1; i >= 1; i--)
            {
                var from = $"{filePath}.{i.ToString(CultureInfo.InvariantCulture)}";
                if (File.Exists(from))
                    File.Move(from, $"{filePath}.{(i + 1).ToString(CultureInfo.InvariantCulture)}", overwrite: true);
            }
            if (kept > 0)
                File.Move(filePath, filePath + ".1", overwrite: true);
            else
                File.Delete(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file goes on growing rather than losing lines; said once.
            rotationFailed = true;
            Console.Error.WriteLine($"[Warning] Log file {filePath} could not be rotated: {e.Message}");
        }
        try
        {
            file = Open(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Warning] Log file {filePath} could not be reopened: {e.Message}");
        }
    }

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    public bool Contains(LogLevel level, string text)
    {
        lock (gate)
            return lines.Exists(l => l.Level == level && l.Message.Contains(text, StringComparison.Ordinal));
    }

    public int Count(LogLevel level, string text)
    {
        lock (gate)
            return lines.Count(l => l.Level == level && l.Message.Contains(text, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (gate) lines.Clear();
    }

    public void Dispose()
    {
        lock (gate)
        {
            WriteRepeats(Clock.GetUtcNow());
            file?.Dispose();
            file = null;
        }
    }
}

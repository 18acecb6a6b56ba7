namespace Loft.Engine.Core;

/// <summary>
/// The log of one host: lines go to the console (optional), a log file (optional) and an
/// in-memory list that tests read. Safe to call from any thread.
/// </summary>
public sealed class Logger : IDisposable
{
    const int KeptLines = 5000;

    readonly object gate = new();
    readonly List<LogEntry> lines = new();
    StreamWriter? file;

    /// <summary>Used when no host is running (static helpers, tools).</summary>
    public static Logger Fallback { get; } = new() { WriteToConsole = true };

    public bool WriteToConsole { get; set; }

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<LogEntry>? LineWritten;

    /// <summary>Opens (appends to) a log file; a file that cannot be opened is reported once on the console.</summary>
    public void OpenFile(string path)
    {
        lock (gate)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir))
                    Directory.CreateDirectory(dir);
                file?.Dispose();
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[Warning] Log file {path} could not be opened: {e.Message}");
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (gate)
        {
            if (lines.Count >= KeptLines)
                lines.RemoveRange(0, KeptLines / 2);
            lines.Add(entry);
            if (WriteToConsole)
            {
                var writer = level == LogLevel.Info ? Console.Out : Console.Error;
                writer.WriteLine(entry.ToString());
            }
            file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {entry}");
        }
        LineWritten?.Invoke(entry);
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
            file?.Dispose();
            file = null;
        }
    }
}

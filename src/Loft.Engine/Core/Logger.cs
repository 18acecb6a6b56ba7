using System.Globalization;
using System.Text;

namespace Loft.Engine.Core;

/// <summary>
/// The log of one host: lines go to the console (optional), a log file (optional) and an
/// in-memory list that tests read. Safe to call from any thread; <see cref="Write"/> never throws
/// for what the disk does.
/// <para>
/// Console and file stay readable under a flood: a line equal to the one before it (same level
/// and text) within <see cref="RepeatWindow"/> of the last one written is only counted, and the
/// count is written as one line ("… (repeated N more times)") when another line comes, when the
/// same line comes again after the window, or when the log closes. The in-memory list and
/// <see cref="LineWritten"/> still see every line.
/// </para>
/// <para>
/// Several processes may append to one file: each line is one append (<see cref="LogFile"/>), so
/// none is lost or cut into. The file is rotated when the next line would take it past
/// <see cref="MaxFileBytes"/>: "loft.log" becomes "loft.log.1", older ones move up, and only
/// <see cref="KeptFiles"/> old files are kept. Only the process holding "loft.log.lock" rotates,
/// and only if the file is still the full one; a process whose file was rotated away, removed or
/// replaced opens the one now at the path before its next line.
/// </para>
/// <para>
/// A file that cannot be opened or written (a full disk, a read-only folder) is said once a run,
/// as a warning on the console and in <see cref="FileProblem"/>, which the game shows on screen.
/// The lines go on to the console and the list and are held (up to <see cref="MaxHeldBytes"/>;
/// beyond that the oldest are dropped and counted) while the file is tried again every
/// <see cref="RetryInterval"/>; once it can be written, the held lines go first.
/// </para>
/// </summary>
public sealed class Logger : IDisposable
{
    const int KeptLines = 5000;

    /// <summary>Repeats of a line within this time of the last one written are counted, not written.</summary>
    public static readonly TimeSpan RepeatWindow = TimeSpan.FromSeconds(1);

    /// <summary>How long after a failed open or write the file is tried again.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(5);

    /// <summary>At most this many bytes of lines are held for a file that cannot be written.</summary>
    public const int MaxHeldBytes = 256 * 1024;

    /// <summary>How long a line waits at most for another process to finish rotating.</summary>
    static readonly TimeSpan LockWait = TimeSpan.FromMilliseconds(200);

    readonly object gate = new();
    readonly List<LogEntry> lines = new();
    // Lines for the file not yet written, oldest first; the first may be partly written.
    readonly LinkedList<byte[]> held = new();
    int heldBytes;
    int firstWritten;
    int dropped;
    ILogFile? file;
    string? filePath;
    bool failing;
    DateTimeOffset nextTry;
    string? fileProblem;
    LogEntry? unannounced;
    LogEntry? last;
    DateTimeOffset lastWritten;
    int repeats;
    bool rotationFailed;

    /// <summary>Used when no host is running (static helpers, tools).</summary>
    public static Logger Fallback { get; } = new() { WriteToConsole = true };

    public bool WriteToConsole { get; set; }

    /// <summary>The clock that times repeats and retries (the system's unless a test sets one).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The size at which the log file is rotated; 4 MiB unless set.</summary>
    public long MaxFileBytes { get; set; } = 4L << 20;

    /// <summary>How many rotated files ("loft.log.1" … ) are kept; 3 unless set.</summary>
    public int KeptFiles { get; set; } = 3;

    /// <summary>Opens a log file for appending (<see cref="LogFile.Open"/> unless a test sets a stand-in).</summary>
    public Func<string, ILogFile> OpenLogFile { get; set; } = LogFile.Open;

    /// <summary>
    /// The first problem with the log file this run, as said once on the console ("The log cannot
    /// be written (…); it goes to the console only."), or null while there was none.
    /// </summary>
    public string? FileProblem
    {
        get { lock (gate) return fileProblem; }
    }

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<LogEntry>? LineWritten;

    /// <summary>Appends to the log file at <paramref name="path"/> from now on; one that cannot be opened is said once and tried again.</summary>
    public void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            filePath = Path.GetFullPath(path);
            failing = false;
            WriteHeld(Clock.GetUtcNow());
        }
        Announce();
    }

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
        Announce();
    }

    /// <summary>Raises <see cref="LineWritten"/> for the warning about the file, if one was just said (outside the lock).</summary>
    void Announce()
    {
        LogEntry? entry;
        lock (gate)
        {
            entry = unannounced;
            unannounced = null;
        }
        if (entry is { } said)
            LineWritten?.Invoke(said);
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
        if (filePath is null)
            return;
        Hold(Stamped(text, now));
        WriteHeld(now);
    }

    static byte[] Stamped(string text, DateTimeOffset now) =>
        Encoding.UTF8.GetBytes($"{now.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {text}\n");

    /// <summary>Queues a line for the file; past <see cref="MaxHeldBytes"/> the oldest whole lines make room.</summary>
    void Hold(byte[] line)
    {
        held.AddLast(line);
        heldBytes += line.Length;
        // A line already begun in the file is finished rather than dropped.
        while (heldBytes > MaxHeldBytes && held.Count > 1)
        {
            var oldest = firstWritten > 0 ? held.First!.Next! : held.First!;
            if (oldest == held.Last)
                break;
            heldBytes -= oldest.Value.Length;
            held.Remove(oldest);
            dropped++;
        }
    }

    /// <summary>
    /// Writes the held lines, oldest first, each as one append (under the lock). A failure keeps
    /// what was not written, says the problem once and waits <see cref="RetryInterval"/> (unless
    /// <paramref name="force"/>) before the file is tried again.
    /// </summary>
    void WriteHeld(DateTimeOffset now, bool force = false)
    {
        if (filePath is null || (failing && !force && now < nextTry))
            return;
        try
        {
            if (file is null || !file.IsAtPath)
                Reopen();
            if (dropped > 0)
            {
                var note = Stamped($"[Warning] {dropped.ToString(CultureInfo.InvariantCulture)} log lines could not be written to this file; they went to the console only.", now);
                file!.Append(note);
                dropped = 0;
            }
            while (held.First?.Value is { } line)
            {
                if (firstWritten == 0)
                    RotateIfFull(line.Length);
                file!.Append(line.AsSpan(firstWritten));
                held.RemoveFirst();
                heldBytes -= line.Length;
                firstWritten = 0;
            }
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (e is LogWriteException cut)
                firstWritten += cut.Written;
            // Opened afresh next time: the file may have been removed or made unwritable.
            file?.Dispose();
            file = null;
            failing = true;
            nextTry = now + RetryInterval;
            SayProblem(e.Message);
        }
    }

    void Reopen()
    {
        file?.Dispose();
        file = null;
        var dir = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        file = OpenLogFile(filePath!);
    }

    /// <summary>Once a run: the console, the list, <see cref="FileProblem"/> and (when it comes back) the file hear that the log cannot be written.</summary>
    void SayProblem(string reason)
    {
        if (fileProblem is not null)
            return;
        fileProblem = $"The log cannot be written ({reason}); it goes to the console only.";
        var entry = new LogEntry(LogLevel.Warning, fileProblem);
        lines.Add(entry);
        unannounced = entry;
        Console.Error.WriteLine($"{entry} Log file: {filePath}");
        Hold(Stamped(entry.ToString(), Clock.GetUtcNow()));
    }

    /// <summary>
    /// Starts a new file when <paramref name="nextBytes"/> more would pass the limit; old files
    /// move up one number. Only the process holding the lock file rotates, and only a file that
    /// is still at the path; one rotated by another process is only opened afresh.
    /// </summary>
    void RotateIfFull(long nextBytes)
    {
        if (file is null || filePath is null || rotationFailed)
            return;
        var length = file.Length;
        if (length == 0 || length + nextBytes <= MaxFileBytes)
            return;
        if (TakeRotationLock() is not { } rotationLock)
            return;
        using (rotationLock)
        {
            if (!file.IsAtPath)
            {
                Reopen();
                return;
            }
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
            Reopen();
        }
    }

    /// <summary>
    /// The lock file that lets one process rotate, or null when it stays busy for
    /// <see cref="LockWait"/> or cannot be made: then the line goes to the file as it is, and the
    /// next line looks again.
    /// </summary>
    FileStream? TakeRotationLock()
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // FileShare.None is an exclusive lock on the file that other processes honour.
                return new FileStream(filePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
            catch (IOException) when (waited.Elapsed < LockWait && File.Exists(filePath + ".lock"))
            {
                // Another process is rotating: a few renames, so the wait is short.
                Thread.Sleep(1);
            }
            catch (IOException)
            {
                return null;
            }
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
            var now = Clock.GetUtcNow();
            WriteRepeats(now);
            WriteHeld(now, force: true);
            file?.Dispose();
            file = null;
        }
    }
}

using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Loft.Engine.Core;
using Microsoft.Data.Sqlite;

namespace Loft.Engine.Storage;

/// <summary>
/// The persisted key-value store of integers and texts, one SQLite file (WAL journal) with one
/// table. Every write is committed when the call returns, so nothing is lost if the program
/// stops without <see cref="Dispose"/>; <see cref="Save"/> exists for callers that expect it.
/// <para>
/// A key holds either an integer or a text; writing the other kind replaces it. Reading a key
/// as the other kind converts: <see cref="GetString"/> of an integer gives its decimal text, and
/// <see cref="GetInt"/> of a text gives the number it spells (invariant culture, surrounding
/// blanks ignored), or the default when it spells none. The file holds 64-bit integers: one
/// outside the range of an <see cref="int"/> (put there by hand or by another program) is never
/// cut down to 32 bits: <see cref="GetInt"/> gives the default with one warning naming the key,
/// and <see cref="TryGetInt"/> says it is not a whole number.
/// </para>
/// <para>
/// A file that is not a SQLite database, is damaged, or holds other tables and not ours is moved
/// aside (renamed with a timestamp suffix) with one warning, and a fresh store is made in its
/// place. A store that can be read but not written (a read-only file, or a read-only folder
/// where the journal cannot be made) keeps its values: they are copied into memory with one
/// warning, <see cref="IsReadOnly"/> turns true, and changes hold for the run but are not saved.
/// A full disk is the same: a store that was there keeps its values in memory, one that could not
/// be made starts empty in memory, each with one warning, and <see cref="IsReadOnly"/> turns true.
/// When no store can be read at all (a folder or a device in place of the file, an unwritable
/// folder without one), one error is logged and the settings live in memory for the run. Other
/// database failures are logged and the call has no effect (reads give the default). Calls may
/// come from any thread; they are serialised.
/// </para>
/// </summary>
public sealed class StoredSettings : IDisposable
{
    const string Table = "settings";
    const string IntKind = "int";
    const string TextKind = "text";

    // SQLITE_READONLY: a write to a store that cannot be written.
    const int ReadOnlyCode = 8;

    // SQLITE_FULL: the disk (or the file system's quota) has no room for the write.
    const int FullCode = 13;

    // ENOSPC, as the file system reports it when the folder or file cannot be made.
    const int NoSpaceErrno = 28;

    static readonly string[] Columns = ["key", "kind", "int_value", "text_value"];

    readonly object gate = new();
    SqliteConnection? connection;
    bool disposed;

    /// <summary>Opens (or makes) the store at <paramref name="path"/>, making its folder if missing.</summary>
    public StoredSettings(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Path = System.IO.Path.GetFullPath(path);
        lock (gate)
            Open();
    }

    public string Path { get; }

    /// <summary>
    /// True when the file was read but cannot be written: its values were copied into memory,
    /// changes hold for this run and are not saved. Said once in the log (a warning).
    /// </summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>
    /// The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when the
    /// key is missing, holds a text that spells no number, or holds a number outside the range of
    /// an <see cref="int"/> (that one with a warning naming the key).
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        var row = Read(key);
        if (row is null)
            return defaultValue;
        var number = AsInt(row.Value);
        if (number is { } value)
            return value;
        if (IsNumber(row.Value))
            Log.Warning($"Stored setting '{key}' = {Shown(row.Value)} is outside the range of a whole number ({int.MinValue}..{int.MaxValue}); using {defaultValue}.");
        return defaultValue;
    }

    /// <summary>
    /// The integer stored under <paramref name="key"/> when there is one that fits an
    /// <see cref="int"/> (or a text spelling one); false, and nothing logged, otherwise. When false,
    /// <paramref name="stored"/> is what the key holds as it would be shown (null when missing).
    /// </summary>
    public bool TryGetInt(string key, out int value, out string? stored)
    {
        ArgumentNullException.ThrowIfNull(key);
        var row = Read(key);
        value = 0;
        stored = null;
        if (row is null)
            return false;
        if (AsInt(row.Value) is { } v)
        {
            value = v;
            return true;
        }
        stored = Shown(row.Value);
        return false;
    }

    static int? AsInt((string Kind, object? Value) row)
    {
        if (row.Kind == IntKind)
            return row.Value is long n && n is >= int.MinValue and <= int.MaxValue ? (int)n : null;
        return row.Value is string text && int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : null;
    }

    /// <summary>Whether the row holds a number (too large for an int, or it would have been read).</summary>
    static bool IsNumber((string Kind, object? Value) row) => row.Value switch
    {
        long or double => true,
        string text => SpellsWholeNumber(text.Trim()),
        _ => false,
    };

    /// <summary>An optional sign and at least one digit, nothing else (looked at once, whatever its length).</summary>
    static bool SpellsWholeNumber(string text)
    {
        var digits = text.AsSpan(text.StartsWith('-') || text.StartsWith('+') ? 1 : 0);
        return !digits.IsEmpty && !digits.ContainsAnyExceptInRange('0', '9');
    }

    /// <summary>What a row holds, for a log line: a number as it is, a text in quotes (cut at 40 characters), a gap as "nothing".</summary>
    static string Shown((string Kind, object? Value) row) => row.Value switch
    {
        null => "nothing",
        long n => n.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        string text => "'" + UserFiles.Printable(text.Length > 40 ? text[..40] + "…" : text) + "'",
        _ => "a value of another kind",
    };

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Write(key, IntKind, value, null);
    }

    /// <summary>The text stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        var row = Read(key);
        if (row is null)
            return defaultValue;
        return row.Value.Value switch
        {
            null => defaultValue,
            string text => text,
            IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
            var other => other.ToString() ?? defaultValue,
        };
    }

    /// <summary>Stores a text; null is stored as the empty text.</summary>
    public void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Write(key, TextKind, null, value ?? "");
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Read(key) is not null;
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Execute($"DELETE FROM {Table} WHERE key = $key", c => c.Parameters.AddWithValue("$key", key), "delete '" + key + "'");
    }

    public void DeleteAll() => Execute($"DELETE FROM {Table}", null, "delete every key");

    /// <summary>Does nothing: every write is already committed.</summary>
    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "The flush point of a store belongs to the store, like its writes; Prefs.Save reaches it through the running host's store.")]
    public void Save()
    {
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            connection?.Dispose();
            connection = null;
        }
    }

    /// <summary>The kind of a key's row and the value it holds: a long or a text as written, or whatever else the file holds (null for nothing).</summary>
    (string Kind, object? Value)? Read(string key) =>
        Execute<(string, object?)?>(
            $"SELECT kind, CASE kind WHEN '{IntKind}' THEN int_value ELSE text_value END FROM {Table} WHERE key = $key",
            c => c.Parameters.AddWithValue("$key", key),
            c =>
            {
                using var reader = c.ExecuteReader();
                if (!reader.Read())
                    return null;
                return (reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetValue(1));
            },
            null,
            $"read '{key}'");

    void Write(string key, string kind, long? intValue, string? textValue) =>
        Execute(
            $"""
            INSERT INTO {Table} (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text)
            ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, text_value = excluded.text_value
            """,
            c =>
            {
                c.Parameters.AddWithValue("$key", key);
                c.Parameters.AddWithValue("$kind", kind);
                c.Parameters.AddWithValue("$int", intValue.HasValue ? intValue.Value : DBNull.Value);
                c.Parameters.AddWithValue("$text", (object?)textValue ?? DBNull.Value);
            },
            $"write '{key}'");

    void Execute(string sql, Action<SqliteCommand>? bind, string what) =>
        Execute(sql, bind, c => c.ExecuteNonQuery(), 0, what);

    /// <summary>
    /// Runs one statement (autocommit: committed when it returns). A file found damaged during the
    /// call is moved aside and the statement is tried once more on the fresh store; any other
    /// failure is logged and gives <paramref name="fallback"/>.
    /// </summary>
    T Execute<T>(string sql, Action<SqliteCommand>? bind, Func<SqliteCommand, T> run, T fallback, string what)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            for (var attempt = 0; attempt < 2 && connection is not null; attempt++)
            {
                try
                {
                    using var command = connection.CreateCommand();
                    command.CommandText = sql;
                    bind?.Invoke(command);
                    return run(command);
                }
                catch (SqliteException e) when (attempt == 0 && IsDamage(e))
                {
                    MoveAsideAndReopen(e.Message);
                }
                catch (SqliteException e) when (attempt == 0 && e.SqliteErrorCode is ReadOnlyCode or FullCode && !IsReadOnly)
                {
                    // Writable when opened, no longer now (made read-only, or the disk filled up):
                    // keep what is there and go on in memory.
                    KeepInMemory(connection!, e.Message);
                }
                catch (SqliteException e)
                {
                    Log.Error($"Stored settings {Path}: could not {what}: {e.Message}");
                    return fallback;
                }
            }
            return fallback;
        }
    }

    void Open()
    {
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            try
            {
                OpenAndCheck(Path);
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                MoveAside(e.Message);
                OpenAndCheck(Path);
            }
            // SQLite opens a write-protected file for reading without a word.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection!.Handle, "main") == 1)
                KeepInMemory(connection, "the file is read-only");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            if (TryKeepReadOnly(e.Message))
                return;
            if (IsFullDisk(e))
            {
                // Nothing to keep and nowhere to write: the run goes on with the defaults, said once.
                OpenAndCheck(":memory:");
                IsReadOnly = true;
                Log.Warning($"Stored settings {Path} cannot be made ({e.Message}); settings hold only for this run and will not be saved.");
                return;
            }
            Log.Error($"Stored settings {Path} could not be opened: {e.Message}. Settings are kept in memory for this run only.");
            OpenAndCheck(":memory:");
        }
    }

    /// <summary>
    /// The file could not be opened for writing: when it can still be read and holds our table, its
    /// values are kept in memory (true). A folder, a device or an empty file gives false, as before.
    /// </summary>
    bool TryKeepReadOnly(string reason)
    {
        connection?.Dispose();
        connection = null;
        if (!File.Exists(Path) || new FileInfo(Path).Length == 0)
            return false;
        // Read-only first (it sees the journal's latest writes); a folder that is read-only too
        // refuses that, and then the file is read as it is on disk.
        foreach (var source in new[] { Path, new Uri(Path).AbsoluteUri + "?immutable=1" })
        {
            var file = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            try
            {
                file.Open();
                if (!Columns.All(ReadColumns(file).Contains))
                    return false;
                KeepInMemory(file, reason);
                return true;
            }
            catch (SqliteException)
            {
                // Try the next way of reading it.
            }
            finally
            {
                file.Dispose();
            }
        }
        return false;
    }

    /// <summary>Copies <paramref name="source"/> into a store in memory that takes every change from now on; one warning.</summary>
    void KeepInMemory(SqliteConnection source, string reason)
    {
        var memory = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false }.ToString());
        memory.Open();
        source.BackupDatabase(memory);
        connection?.Dispose();
        connection = memory;
        IsReadOnly = true;
        Log.Warning($"Stored settings {Path} can be read but not written ({reason}); their values are kept, but changes hold only for this run and will not be saved.");
    }

    /// <summary>Opens the file and makes sure it holds our table; throws <see cref="ForeignDatabaseException"/> otherwise.</summary>
    void OpenAndCheck(string dataSource)
    {
        connection?.Dispose();
        connection = null;
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling the file is really closed on Dispose, so it can be moved aside or reopened.
            Pooling = false,
        };
        var c = new SqliteConnection(builder.ToString());
        try
        {
            c.Open();
            connection = c;
            Run("PRAGMA busy_timeout = 2000");
            // Check before switching the journal: a foreign file moved aside must stay byte for byte as it was.
            CheckTable();
            Run("PRAGMA journal_mode = WAL");
        }
        catch
        {
            c.Dispose();
            connection = null;
            throw;
        }
    }

    static List<string> ReadColumns(SqliteConnection db)
    {
        var columns = new List<string>();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT name FROM pragma_table_info($table)";
        c.Parameters.AddWithValue("$table", Table);
        using var r = c.ExecuteReader();
        while (r.Read())
            columns.Add(r.GetString(0));
        return columns;
    }

    void CheckTable()
    {
        var db = connection!;
        var columns = ReadColumns(db);
        if (columns.Count == 0)
        {
            using var c = db.CreateCommand();
            c.CommandText = "SELECT count(*) FROM sqlite_schema";
            if (Convert.ToInt64(c.ExecuteScalar(), CultureInfo.InvariantCulture) > 0)
                throw new ForeignDatabaseException("it holds other tables and no settings");
            Run($"""
                CREATE TABLE {Table} (
                    key TEXT PRIMARY KEY NOT NULL,
                    kind TEXT NOT NULL CHECK (kind IN ('{IntKind}', '{TextKind}')),
                    int_value INTEGER,
                    text_value TEXT
                )
                """);
        }
        else if (!Columns.All(columns.Contains))
        {
            throw new ForeignDatabaseException($"its settings table has other columns ({string.Join(", ", columns)})");
        }
    }

    /// <summary>Renames the unusable file (and its journal files) with a timestamp suffix; one warning.</summary>
    void MoveAside(string reason)
    {
        connection?.Dispose();
        connection = null;
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{Path}.damaged-{stamp}";
        for (var n = 2; File.Exists(aside); n++)
            aside = $"{Path}.damaged-{stamp}-{n}";
        File.Move(Path, aside);
        foreach (var sidecar in new[] { "-wal", "-shm" })
            if (File.Exists(Path + sidecar))
                File.Move(Path + sidecar, aside + sidecar);
        Log.Warning($"Stored settings {Path} were unusable ({reason}); moved them to {aside} and started fresh ones.");
    }

    /// <summary>Damage found while running: the file is moved aside and a fresh one opened.</summary>
    void MoveAsideAndReopen(string reason)
    {
        try
        {
            MoveAside(reason);
            OpenAndCheck(Path);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Stored settings {Path} could not be made afresh: {e.Message}. Settings are kept in memory for this run only.");
            OpenAndCheck(":memory:");
        }
    }

    void Run(string sql)
    {
        using var c = connection!.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    // SQLITE_CORRUPT (11) and SQLITE_NOTADB (26) mean the file is not a store we can use.
    static bool IsFullDisk(Exception e) =>
        e is SqliteException { SqliteErrorCode: FullCode } || (e is IOException && (e.HResult & 0xFFFF) == NoSpaceErrno);

    static bool IsDamage(SqliteException e) => e is ForeignDatabaseException || e.SqliteErrorCode is 11 or 26;

    sealed class ForeignDatabaseException(string message) : SqliteException(message, 26);
}

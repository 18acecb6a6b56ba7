/*
 * Exercises a key-value settings store kept in an SQLite file: conversions between numbers and
 * texts, visibility to other connections, numbers too large for an int, and files that are
 * foreign, damaged, write-protected or on a full disk. Each test works in its own TempFolder and
 * usually opens the same path a second time to see what really reached the file. Tests that look
 * at warnings create a HeadlessHost first, since its Logger collects them; given a SettingsPath,
 * the host opens the store itself and Prefs works on it. MakeDatabase writes raw SQL to produce
 * content the store's own methods would not.
 */
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Loft.Engine.Tests.Storage;

public sealed class StoredSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no two cases share a folder, and Dispose
    /// removes it after the test's own stores are closed.
    /// </summary>
    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void ValuesSurviveReopeningAndConvertBetweenKinds()
    {
        // The two folders do not exist yet. SQLite creates a file but not its folders, so the
        // store has to make them.
        var path = temp.File("deep/er/settings.db");
        using (var s = new StoredSettings(path))
        {
            s.SetInt("lockitem_3", 1);
            s.SetInt("negative", -7);
            s.SetString("timebaseditem_2", "638000000000000000");
            s.SetString("name", "Zoë ✓");
            // Written first as a number and then as a text: a key holds one value, and the later
            // kind replaces the earlier.
            s.SetInt("changes", 5);
            s.SetString("changes", "now text");
        }

        using var again = new StoredSettings(path);
        Assert.Equal(1, again.GetInt("lockitem_3"));
        Assert.Equal(-7, again.GetInt("negative"));
        Assert.Equal("Zoë ✓", again.GetString("name"));
        Assert.Equal("now text", again.GetString("changes"));
        // Across kinds: an int reads as its text, a numeric text as its int, other texts give the default.
        Assert.Equal("-7", again.GetString("negative"));
        Assert.Equal(42, again.GetInt("answer", 42));
        // Spaces around a number do not stop it from being read as one.
        again.SetString("numeric", " 12 ");
        Assert.Equal(12, again.GetInt("numeric"));
        Assert.Equal(9, again.GetInt("name", 9));
        Assert.Equal("fallback", again.GetString("missing", "fallback"));
    }

    [Fact]
    public void EveryWriteIsVisibleToAnotherConnectionBeforeDispose()
    {
        var path = temp.File("settings.db");
        var writer = new StoredSettings(path);
        writer.SetInt("ApplovinNoAds", 1);
        // The -wal file beside the database is SQLite's write-ahead log. In that mode a second
        // connection can read committed changes while the writer stays open.
        Assert.True(File.Exists(path + "-wal"));
        using (var reader = new StoredSettings(path))
            Assert.True(reader.HasKey("ApplovinNoAds"));

        writer.SetString("late", "x");
        writer.DeleteKey("ApplovinNoAds");
        // The writer is never disposed: as if the program were killed here.
        using var after = new StoredSettings(path);
        Assert.Equal("x", after.GetString("late"));
        Assert.False(after.HasKey("ApplovinNoAds"));
    }

    [Fact]
    public void HasKeyDeleteKeyAndDeleteAll()
    {
        using var s = new StoredSettings(temp.File("settings.db"));
        Assert.False(s.HasKey("a"));
        // Zero is a stored value like another: HasKey tells whether the key is there, not what it
        // holds.
        s.SetInt("a", 0);
        s.SetString("b", "");
        Assert.True(s.HasKey("a"));
        Assert.True(s.HasKey("b"));

        s.DeleteKey("a");
        // Deleting a key that was never stored passes without an exception.
        s.DeleteKey("never there");
        Assert.False(s.HasKey("a"));
        Assert.Equal(3, s.GetInt("a", 3));
        Assert.True(s.HasKey("b"));

        s.DeleteAll();
        Assert.False(s.HasKey("b"));
    }

    [Fact]
    public void KeysAndTextsWithQuotesAndSqlAreStoredLiterally()
    {
        var path = temp.File("settings.db");
        // Quotes, a piece of SQL, the LIKE wildcards and a line break. Each value ends in its
        // key's index, so a key that matched another's row would show: "%" must give "%|3" and "_"
        // must give "_|4".
        string[] keys = ["it's", "say \"hi\"", "x'); DROP TABLE settings; --", "%", "_", "key\nwith newline", ""];
        using (var s = new StoredSettings(path))
        {
            s.SetInt("other", 5);
            for (var i = 0; i < keys.Length; i++)
                s.SetString(keys[i], keys[i] + "|" + i);
        }

        using var again = new StoredSettings(path);
        for (var i = 0; i < keys.Length; i++)
            Assert.Equal(keys[i] + "|" + i, again.GetString(keys[i]));
        // This row would be gone if the DROP TABLE text had run as SQL, and a key cut off at its
        // quote would have left an "x" behind.
        Assert.Equal(5, again.GetInt("other"));
        Assert.False(again.HasKey("x"));
    }

    /// <summary>Values the file can hold that no int holds: written by hand or by another program, as SQL literals.</summary>
    public static TheoryData<string, string, string, string> ValuesNoIntHolds => new()
    {
        // SQL kind, SQL value, shown in the warning, read as a text
        { "int", "-9223372036854775808", "-9223372036854775808", "-9223372036854775808" },
        { "int", "9223372036854775807", "9223372036854775807", "9223372036854775807" },
        { "int", "2147483648", "2147483648", "2147483648" },
        { "int", "-2147483649", "-2147483649", "-2147483649" },
        { "int", "1e30", "1E+30", "1E+30" },
        { "text", "'4294967296'", "'4294967296'", "4294967296" },
        { "text", "' -99999999999999999999999 '", "' -99999999999999999999999 '", " -99999999999999999999999 " },
    };

    [Theory]
    [MemberData(nameof(ValuesNoIntHolds))]
    public void ANumberNoIntHoldsGivesTheDefaultWithOneWarningNamingTheKeyAndIsNeverWrapped(string kind, string sql, string shown, string asText)
    {
        var path = temp.File("settings.db");
        // Opening and closing a store creates the settings table, which the raw INSERT below
        // needs.
        using (new StoredSettings(path))
        {
        }
        // The value goes into the column that fits its kind and is pasted in as an SQL literal,
        // which is why the text cases carry their own quotes.
        var column = kind == "int" ? "int_value" : "text_value";
        MakeDatabase(path, $"INSERT INTO settings (key, kind, {column}) VALUES ('shell.decalLimit', '{kind}', {sql})");

        // Created before the store so that the store's warnings land in this host's Logger.
        using var host = new HeadlessHost();
        using var store = new StoredSettings(path);
        // Cutting to 32 bits would turn 2147483648 into -2147483648 and the text 4294967296 into
        // 0. The caller's default of 300 must come back instead.
        Assert.Equal(300, store.GetInt("shell.decalLimit", 300));
        var warning = Assert.Single(host.Logger.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal($"Stored setting 'shell.decalLimit' = {shown} is outside the range of a whole number (-2147483648..2147483647); using 300.", warning.Message);
        // Reports failure and hands out the stored value as the warning shows it, a text within
        // quotes. GetString below gives the same text without quotes and with its spaces kept.
        Assert.False(store.TryGetInt("shell.decalLimit", out _, out var stored));
        Assert.Equal(shown, stored);
        Assert.Equal(asText, store.GetString("shell.decalLimit"));
        // Only a number warns: a missing key, a plain text or an int with no value give the default quietly.
        MakeDatabase(path, "INSERT INTO settings (key, kind, int_value) VALUES ('gap', 'int', NULL)");
        store.SetString("word", "many");
        Assert.Equal((7, 7, 7), (store.GetInt("missing", 7), store.GetInt("word", 7), store.GetInt("gap", 7)));
        // Still just the warning from the first GetInt, so TryGetInt, GetString and the three
        // quiet reads added none.
        Assert.Single(host.Logger.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Each name needs a case in the switch below. Without one no file would be written, and
    /// reading its original bytes would throw.
    /// </summary>
    public static TheoryData<string> UnusableFiles => new() { "text file", "foreign database", "incompatible table", "damaged pages" };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void AnUnusableFileIsMovedAsideWithOneWarningAndAFreshStoreWorks(string kind)
    {
        var path = temp.File("data/settings.db");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "text file":
                File.WriteAllText(path, "these are not the settings you are looking for\n");
                break;
            case "foreign database":
                // A valid SQLite database, but without a settings table.
                MakeDatabase(path, "CREATE TABLE scores (player TEXT, points INTEGER); INSERT INTO scores VALUES ('ann', 3)");
                break;
            case "damaged pages":
                // 300 texts of 100 characters are at least 30,000 bytes, well beyond the 12,288
                // where the damage below ends, so it hits pages in use.
                using (var s = new StoredSettings(path))
                    for (var i = 0; i < 300; i++)
                        s.SetString("key" + i, new string('v', 100));
                // OpenWrite keeps the file's length and content, so only bytes 4096 to 12287 are
                // overwritten and the file still begins like a database.
                using (var f = File.OpenWrite(path))
                {
                    // Keep the header page, wreck the table's pages.
                    f.Position = 4096;
                    f.Write(Enumerable.Repeat((byte)0xA5, 8192).ToArray());
                }
                break;
            case "incompatible table":
                // The table has the expected name but none of the columns key, kind, int_value and
                // text_value.
                MakeDatabase(path, "CREATE TABLE settings (name TEXT, blob BLOB); INSERT INTO settings VALUES ('a', x'00')");
                break;
        }
        // Kept to prove later that the file was moved aside byte for byte and not repaired or
        // rewritten.
        var original = File.ReadAllBytes(path);

        using (var host = new HeadlessHost(new HostOptions { Headless = true, Seed = 1, SettingsPath = path }))
        {
            // Prefs reaches the store this host opened at SettingsPath, which must start out empty
            // and take new values at once.
            Assert.False(Prefs.HasKey("lockitem_1"));
            Prefs.SetInt("lockitem_1", 1);
            Assert.Equal(1, Prefs.GetInt("lockitem_1"));
            Assert.Single(host.Logger.Lines, l => l.Level == LogLevel.Warning);
            Assert.Contains(host.Logger.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("moved them to", StringComparison.Ordinal));
            Assert.DoesNotContain(host.Logger.Lines, l => l.Level == LogLevel.Error);
        }

        // The pattern also matches -wal and -shm companions of the moved database; they are
        // filtered out so that only the database itself is counted.
        var aside = Directory.GetFiles(Path.GetDirectoryName(path)!, "settings.db.damaged-*").Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)).ToArray();
        Assert.Single(aside);
        Assert.Equal(original, File.ReadAllBytes(aside[0]));
        using var reopened = new StoredSettings(path);
        Assert.Equal(1, reopened.GetInt("lockitem_1"));
    }

    public static TheoryData<string> FaultyPlaces => new() { "read-only file", "read-only folder", "directory", "garbage", "truncated" };

    [SkippableTheory]
    [MemberData(nameof(FaultyPlaces))]
    public void AStoreThatCannotBeWrittenKeepsItsValuesAndOthersBehaveAsBefore(string fault)
    {
        var folder = temp.File("data");
        var path = Path.Combine(folder, "settings.db");
        // 200 fillers of 100 characters make the file some 20,000 bytes or more, so that cutting
        // it in half takes away real content.
        using (var s = new StoredSettings(path))
        {
            s.SetInt("volume", 7);
            for (var i = 0; i < 200; i++)
                s.SetString("filler" + i, new string('f', 100));
        }
        // Stays null for the faults that need no write protection; a using statement accepts null
        // and then disposes nothing.
        IDisposable? protection = null;
        switch (fault)
        {
            case "read-only file":
                protection = WriteProtection.Protect(path);
                break;
            case "read-only folder":
                protection = WriteProtection.Protect(folder);
                break;
            case "directory":
                File.Delete(path);
                Directory.CreateDirectory(path);
                break;
            case "garbage":
                File.WriteAllText(path, "volume=7\n");
                break;
            case "truncated":
                var bytes = File.ReadAllBytes(path);
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
        }
        // Null for the directory case, since File.Exists is false for a folder.
        var before = File.Exists(path) ? File.ReadAllBytes(path) : null;
        var readable = fault.StartsWith("read-only", StringComparison.Ordinal);

        // The protection is the outer using, so it is lifted only after the host has closed the
        // store, and before the file is opened again below.
        using (protection)
        using (var host = new HeadlessHost(new HostOptions { Headless = true, Seed = 1, SettingsPath = path }))
        {
            var store = host.Settings;
            // Write-protected files still give their stored 7. In the other cases nothing can be
            // read, and the default of -1 comes back.
            Assert.Equal(readable ? 7 : -1, store.GetInt("volume", -1));
            // False for the directory too, although nothing can be saved there: the flag marks a
            // store that was read but cannot be written.
            Assert.Equal(readable, store.IsReadOnly);
            // Every change holds for the run, whatever the file.
            store.SetInt("volume", 9);
            store.SetString("name", "ann");
            Assert.Equal((9, "ann"), (store.GetInt("volume"), store.GetString("name")));

            var (level, text) = fault switch
            {
                "directory" => (LogLevel.Error, "could not be opened"),
                "garbage" or "truncated" => (LogLevel.Warning, "moved them to"),
                _ => (LogLevel.Warning, "can be read but not written"),
            };
            // One line for the whole run, so the writes above added nothing to what was logged
            // when the store was opened.
            var line = Assert.Single(host.Logger.Lines);
            Assert.Equal(level, line.Level);
            Assert.Contains(text, line.Message);
            // The new values lived in memory only and the protected file is unchanged.
            if (readable)
                Assert.Equal(before, File.ReadAllBytes(path));
        }

        // A folder in the file's place is left where it is and not moved aside, so there is no
        // store to open again.
        if (fault == "directory")
        {
            Assert.True(Directory.Exists(path));
            return;
        }
        // Given back its permissions, the file holds what it held (read-only) or the new values (made afresh).
        using var reopened = new StoredSettings(path);
        Assert.Equal(readable ? 7 : 9, reopened.GetInt("volume"));
        Assert.Equal(!readable, reopened.HasKey("name"));
    }

    /// <summary>
    /// Creates the file if it is missing and runs each statement in the text. Pooling is off
    /// because a pooled connection keeps the file open after it is disposed, while the tests go on
    /// to read, move or reopen it.
    /// </summary>
    static void MakeDatabase(string path, string sql)
    {
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFullDiskKeepsTheRunGoingInMemoryWithOneWarning(bool storedBefore)
    {
        // Declared first and therefore disposed last: unmounting fails while a file on the disk is
        // still open, so the host has to close its store before that.
        using var disk = SmallDisk.Mount(temp.File("disk"));
        var path = Path.Combine(disk.Path, "settings.db");
        // With a null path the host does not open this file, but its Logger still receives the
        // warning of the store made by hand below.
        using var host = new HeadlessHost(new HostOptions { Headless = true, Seed = 1, SettingsPath = storedBefore ? path : null });
        StoredSettings settings;
        if (storedBefore)
        {
            // Made while there is room; the disk fills up while the game runs.
            settings = host.Settings;
            settings.SetInt("volume", 7);
            disk.Fill();
            // These 50,000 characters cannot fit on a full disk, so writing fails somewhere in
            // this loop, in a store that had opened normally.
            for (var i = 0; i < 50; i++)
                settings.SetString("filler" + i, new string('f', 1000));
        }
        else
        {
            disk.Fill();
            // Here the room is gone before the file exists, so the trouble begins when the store
            // is opened.
            settings = new StoredSettings(path);
        }

        settings.SetInt("volume", 9);
        Assert.Equal(9, settings.GetInt("volume"));
        Assert.True(settings.IsReadOnly);
        // Only the lines that name this path count, and however many writes failed there must be
        // exactly one.
        var said = host.Logger.Lines.Where(l => l.Message.Contains(path, StringComparison.Ordinal)).ToList();
        var line = Assert.Single(said);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("will not be saved", line.Message);
        // This store was opened by the test and not by the host, so the test closes it, before the
        // disk is unmounted.
        if (!storedBefore)
            settings.Dispose();
    }
}

using System.Globalization;
using System.Text;
using System.Text.Json;
using Loft.Engine.Hosting;
using Loft.Engine.Storage;
using Loft.Game.Designer.Osm;

namespace Loft.Game.Designer.Persistence;

/// <summary>
/// Saved road networks, one JSON file each, in a folder of the user's data folder
/// (<c>$XDG_DATA_HOME/loft/networks</c>, or <c>~/.local/share/loft/networks</c>). A save is written
/// to a temporary file beside the target and renamed over it, so a crash leaves either the old file
/// or the new one, never half of one. Names come from the user and are kept to a safe set of
/// characters, so a name can never reach outside the folder.
/// </summary>
public sealed class NetworkStore
{
    public const string Extension = ".json";
    public const int MaxNameLength = 64;

    /// <summary>
    /// Files larger than this are not read (no network the designer makes comes near it). A file of
    /// this size costs the game at most about 700 MB while it is read and parsed, whatever it holds:
    /// its bytes twice while they are read, and at most twice their size as text or points.
    /// </summary>
    public const long MaxFileBytes = 128L * 1024 * 1024;

    const string TempExtension = ".tmp";

    /// <param name="folder">The folder to keep the files in; null for <see cref="DefaultFolder"/>.</param>
    public NetworkStore(string? folder = null) => Folder = folder ?? DefaultFolder;

    public static string DefaultFolder => Path.Combine(GameInfo.DataFolder, "networks");

    public string Folder { get; }

    /// <summary>Null when <paramref name="name"/> can name a file here, otherwise why not.</summary>
    public static string? CheckName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
            return "Give the network a name.";
        if (name.Length > MaxNameLength)
            return "A network name has at most " + MaxNameLength.ToString(CultureInfo.InvariantCulture) + " characters.";
        if (name.Contains('/') || name.Contains('\\') || name.Contains(".."))
            return "A network name cannot hold a path (\"/\", \"\\\" or \"..\").";
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is ' ' or '-' or '_'))
                return "A network name may only use letters, digits, spaces, \"-\" and \"_\".";
        if (name[0] == ' ' || name[^1] == ' ')
            return "A network name cannot start or end with a space.";
        return null;
    }

    /// <summary>The file a valid name is kept in.</summary>
    public string PathOf(string name)
    {
        if (CheckName(name) is { } problem)
            throw new ArgumentException(problem, nameof(name));
        return Path.Combine(Folder, name + Extension);
    }

    /// <summary>
    /// Writes the document under <paramref name="name"/>, replacing a file of that name; false with
    /// the reason when it could not. A document that would not load again (checked by
    /// <see cref="NetworkIO.Validate"/> with the graph's <paramref name="intersectionAngleLimit"/>) is
    /// not written, so every file this writes can be loaded.
    /// </summary>
    public bool TrySave(string name, NetworkDocument doc, out string error, float intersectionAngleLimit = 20f)
    {
        ArgumentNullException.ThrowIfNull(doc);
        if (CheckName(name) is { } problem)
        {
            error = problem;
            return false;
        }
        if (NetworkIO.Validate(doc, intersectionAngleLimit) is { } unloadable)
        {
            error = "\"" + name + "\" was not saved, as it could not be loaded again: " + unloadable;
            return false;
        }
        var target = PathOf(name);
        var temp = Path.Combine(Folder, "." + name + "." + Guid.NewGuid().ToString("N") + TempExtension);
        try
        {
            Directory.CreateDirectory(Folder);
            var bytes = Encoding.UTF8.GetBytes(doc.ToJson());
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(temp);
            error = "Could not save \"" + name + "\": " + e.Message;
            return false;
        }
        catch (JsonException e)
        {
            TryDelete(temp);
            error = "Could not save \"" + name + "\": " + e.Message;
            return false;
        }
    }

    /// <summary>An OpenStreetMap file's name without its extension (".osm", ".osm.gz", ".osm.bz2").</summary>
    public static string OsmName(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var cut = fileName.LastIndexOf(".osm", StringComparison.OrdinalIgnoreCase);
        return cut > 0 ? fileName[..cut] : fileName;
    }

    /// <summary>
    /// The saved networks and the OpenStreetMap files (.osm, .osm.gz, .osm.bz2) in the folder, newest
    /// first (an empty list when the folder does not exist yet).
    /// </summary>
    public IReadOnlyList<SavedNetwork> List()
    {
        if (!Directory.Exists(Folder))
            return [];
        var result = new List<SavedNetwork>();
        try
        {
            foreach (var file in new DirectoryInfo(Folder).EnumerateFiles())
            {
                if (file.Name.EndsWith(Extension, StringComparison.Ordinal))
                {
                    var name = Path.GetFileNameWithoutExtension(file.Name);
                    if (CheckName(name) is null)
                        result.Add(new SavedNetwork(name, file.LastWriteTimeUtc, file.Length));
                }
                else if (OsmReader.IsOsmName(file.Name) && CheckName(OsmName(file.Name)) is null)
                {
                    result.Add(new SavedNetwork(OsmName(file.Name), file.LastWriteTimeUtc, file.Length, file.Name));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return result;
        }
        result.Sort((x, y) => y.SavedUtc != x.SavedUtc ? y.SavedUtc.CompareTo(x.SavedUtc) : string.CompareOrdinal(x.Name, y.Name));
        return result;
    }

    /// <summary>
    /// Reads the network saved under <paramref name="name"/>. False with the reason for a bad name, a
    /// missing, unreadable or damaged file, and a file made by a newer version of the game. The
    /// document is only read here; <see cref="NetworkIO.TryRestore"/> checks it against the graph's rules.
    /// </summary>
    public bool TryLoad(string name, out NetworkDocument? doc, out string error)
    {
        doc = null;
        if (CheckName(name) is { } problem)
        {
            error = problem;
            return false;
        }
        return TryRead(PathOf(name), name, "There is no saved network named \"" + name + "\".", "\"" + name + "\"", out doc, out error);
    }

    /// <summary>
    /// Reads the network saved in the file at <paramref name="path"/> (anywhere, as a user opens a
    /// file): false with the reason for a missing, unreadable, too large or damaged file, and for
    /// one that is no regular file (a device, a named pipe, a link to either).
    /// </summary>
    public static bool TryLoadFile(string path, out NetworkDocument? doc, out string error)
    {
        ArgumentNullException.ThrowIfNull(path);
        var shown = UserFiles.Printable(path);
        return TryRead(path, Path.GetFileNameWithoutExtension(path), "There is no file " + shown + ".", shown, out doc, out error);
    }

    /// <summary>
    /// The regular file at <paramref name="path"/> read (at most <see cref="MaxFileBytes"/>, whatever
    /// the file system claims) and parsed; <paramref name="name"/> and <paramref name="shown"/>
    /// (already printable) name it in the messages.
    /// </summary>
    static bool TryRead(string path, string name, string missing, string shown, out NetworkDocument? doc, out string error)
    {
        doc = null;
        if (Missing(path))
        {
            error = missing;
            return false;
        }
        if (!UserFiles.TryReadAllBytes(path, MaxFileBytes, out var bytes, out var why))
        {
            error = "Could not open " + shown + ": " + why + ".";
            return false;
        }
        return TryParse(name, bytes, out doc, out error);
    }

    /// <summary>Reads a document from UTF-8 JSON; <paramref name="name"/> only names it in the messages.</summary>
    public static bool TryParse(string name, ReadOnlyMemory<byte> utf8, out NetworkDocument? doc, out string error)
    {
        ArgumentNullException.ThrowIfNull(name);
        var quoted = "\"" + UserFiles.Printable(name) + "\"";
        doc = null;
        if (utf8.Span.StartsWith(Utf8Bom))
            utf8 = utf8[Utf8Bom.Length..];
        try
        {
            // The version is read on its own first: a newer file may have a shape this game cannot read.
            if (NetworkDocument.VersionOf(utf8.Span) is not { } version)
            {
                error = quoted + " is damaged: it has no version.";
                return false;
            }
            if (version > NetworkDocument.CurrentVersion)
            {
                error = quoted + ": " + NetworkIO.Newer(version);
                return false;
            }
            doc = NetworkDocument.FromJson(utf8.Span);
        }
        catch (TooManyException e)
        {
            error = quoted + ": " + e.Message;
            return false;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NotSupportedException)
        {
            error = quoted + " is damaged: " + UserFiles.Printable(e.Message);
            doc = null;
            return false;
        }
        if (doc.nodes is null || doc.roads is null || doc.cells is null)
        {
            error = quoted + " is damaged: its node, road or cell list is missing.";
            doc = null;
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>Nothing at all at <paramref name="path"/>: no file, no folder, not even a link to nothing.</summary>
    static bool Missing(string path)
    {
        try
        {
            return !Path.Exists(path) && new FileInfo(path).LinkTarget is null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Left to the reader, which says why it cannot read it.
            return false;
        }
    }

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless: List() never shows it.
        }
    }
}

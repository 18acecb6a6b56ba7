using System.Globalization;
using System.IO.Compression;
using System.Xml;
using ICSharpCode.SharpZipLib.BZip2;
using Loft.Engine.Storage;

namespace Loft.Game.Designer.Osm;

/// <summary>
/// Reads an OpenStreetMap XML file (plain, gzip or bzip2, told apart by their first bytes) into
/// <see cref="OsmData"/>, in one pass at a cost linear in the file. The file is outside input:
/// it is read only when it is a regular file, through counters that stop at
/// <see cref="MaxFileBytes"/> and, unpacked, at <see cref="MaxXmlBytes"/>; XML with a document
/// type (and with it any entity) is refused, nothing is resolved from outside, and nodes, ways and
/// a way's references stop at their limits. Every refusal comes back as a reason, never as an exception.
/// </summary>
public static class OsmReader
{
    /// <summary>Largest file read, packed or not.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>Largest XML text read once unpacked.</summary>
    public const long MaxXmlBytes = 1024L * 1024 * 1024;

    /// <summary>Most nodes a file may hold.</summary>
    public const int MaxNodes = 5_000_000;

    /// <summary>Most ways a file may hold.</summary>
    public const int MaxWays = 500_000;

    /// <summary>Most node references one way may have (the OpenStreetMap database's own limit).</summary>
    public const int MaxWayRefs = 2_000;

    /// <summary>The names the file list and the import take: plain, gzip and bzip2 XML.</summary>
    public static readonly string[] Extensions = [".osm", ".osm.gz", ".osm.bz2"];

    /// <summary>Why a binary OpenStreetMap file is not read, and what to do instead.</summary>
    public const string PbfRefusal = "OpenStreetMap .pbf files are not read: export the area as .osm, or convert it (osmium cat FILE.osm.pbf -o FILE.osm).";

    /// <summary>Whether <paramref name="path"/> is named as an OpenStreetMap XML file.</summary>
    public static bool IsOsmName(string path) =>
        Extensions.Any(e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase));

    /// <summary>The file at <paramref name="path"/> read, or null with the reason.</summary>
    public static OsmData? TryRead(string path, out string error)
    {
        ArgumentNullException.ThrowIfNull(path);
        var shown = UserFiles.Printable(path);
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            error = "There is no file " + shown + ".";
            return null;
        }
        if (UserFiles.NotRegular(path) is { } why)
        {
            error = "Cannot import " + shown + ": " + why;
            return null;
        }
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            return TryRead(file, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "Cannot read " + shown + ": " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// The OpenStreetMap XML (plain, gzip or bzip2) in <paramref name="raw"/> read, or null with the
    /// reason; the XML may unpack to at most <paramref name="maxXmlBytes"/>.
    /// </summary>
    public static OsmData? TryRead(Stream raw, out string error, long maxXmlBytes = MaxXmlBytes)
    {
        ArgumentNullException.ThrowIfNull(raw);
        try
        {
            using var counted = new LimitedStream(raw, MaxFileBytes, "The file");
            using var buffered = new BufferedStream(counted, 1 << 16);
            using var xml = Unpacked(buffered, maxXmlBytes);
            var data = Parse(xml, out error);
            return data;
        }
        catch (LimitExceededException e)
        {
            error = e.Message;
        }
        catch (XmlException e)
        {
            error = "The file is not OpenStreetMap XML: " + e.Message;
        }
        catch (Exception e) when (e is InvalidDataException or BZip2Exception or ICSharpCode.SharpZipLib.SharpZipBaseException or EndOfStreamException)
        {
            error = "The packed file is damaged: " + e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "The file could not be read: " + e.Message;
        }
        return null;
    }

    /// <summary>The XML text of <paramref name="file"/>: unpacked when it starts like gzip or bzip2, counted either way.</summary>
    static LimitedStream Unpacked(Stream file, long maxXmlBytes)
    {
        var head = new byte[3];
        var n = 0;
        while (n < head.Length)
        {
            var got = file.Read(head, n, head.Length - n);
            if (got == 0)
                break;
            n += got;
        }
        // The bytes looked at are handed out again before the rest of the file.
        var whole = new Prefixed(head.AsMemory(0, n), file);
        Stream text;
        if (n >= 2 && head[0] == 0x1F && head[1] == 0x8B)
            text = new GZipStream(whole, CompressionMode.Decompress);
        else if (n == 3 && head[0] == (byte)'B' && head[1] == (byte)'Z' && head[2] == (byte)'h')
            text = new BZip2InputStream(whole);
        else
            text = whole;
        return new LimitedStream(text, maxXmlBytes, "The unpacked file");
    }

    static OsmData? Parse(Stream xml, out string error)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersFromEntities = 0,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            IgnoreWhitespace = true,
            CloseInput = false,
        };
        using var reader = XmlReader.Create(xml, settings);
        var data = new OsmData();
        var sawRoot = false;
        var refs = new List<long>();
        var tags = new string?[OsmWay.KeptTags.Length];
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element)
                continue;
            if (!sawRoot)
            {
                if (reader.LocalName != "osm")
                {
                    error = "The file is not OpenStreetMap XML: its root is <" + UserFiles.Printable(Cut(reader.LocalName)) + ">, not <osm>.";
                    return null;
                }
                sawRoot = true;
                continue;
            }
            // Only the root's children are read as elements; what they hold is read with them.
            if (reader.Depth != 1)
                continue;
            switch (reader.LocalName)
            {
                case "bounds":
                    if (Coordinate(reader, "minlat", 90, out var minLat) && Coordinate(reader, "minlon", 180, out var minLon)
                        && Coordinate(reader, "maxlat", 90, out var maxLat) && Coordinate(reader, "maxlon", 180, out var maxLon)
                        && minLat <= maxLat && minLon <= maxLon)
                        data.Bounds = (minLat, minLon, maxLat, maxLon);
                    break;
                case "node":
                    {
                        if (Deleted(reader))
                            break;
                        if (!Id(reader, out var id))
                        {
                            error = "A node has no whole-number id" + At(reader) + ".";
                            return null;
                        }
                        if (!Coordinate(reader, "lat", 90, out var lat) || !Coordinate(reader, "lon", 180, out var lon))
                        {
                            error = "Node " + Text(id) + " has no latitude and longitude within range (-90 … 90, -180 … 180)" + At(reader) + ".";
                            return null;
                        }
                        if (data.Nodes.Count >= MaxNodes && !data.Nodes.ContainsKey(id))
                        {
                            error = "The file has more than " + Text(MaxNodes) + " nodes; export a smaller area.";
                            return null;
                        }
                        data.Nodes[id] = (lat, lon);
                        break;
                    }
                case "way":
                    {
                        if (Deleted(reader))
                            break;
                        if (!Id(reader, out var id))
                        {
                            error = "A way has no whole-number id" + At(reader) + ".";
                            return null;
                        }
                        if (data.Ways.Count >= MaxWays)
                        {
                            error = "The file has more than " + Text(MaxWays) + " ways; export a smaller area.";
                            return null;
                        }
                        refs.Clear();
                        Array.Clear(tags);
                        if (ReadWay(reader, id, refs, tags) is { } bad)
                        {
                            error = bad;
                            return null;
                        }
                        data.Ways.Add(new OsmWay(id, refs.ToArray(), tags[0], tags[1], tags[2], tags[3], tags[4], tags[5], tags[6], tags[7]));
                        break;
                    }
            }
        }
        if (!sawRoot)
        {
            error = "The file is empty: it holds no <osm> element.";
            return null;
        }
        error = "";
        return data;
    }

    /// <summary>The references and kept tags of the way the reader stands on; the reason it is refused, or null.</summary>
    static string? ReadWay(XmlReader reader, long id, List<long> refs, string?[] tags)
    {
        if (reader.IsEmptyElement)
            return null;
        var depth = reader.Depth;
        while (reader.Read() && reader.Depth > depth)
        {
            if (reader.NodeType != XmlNodeType.Element || reader.Depth != depth + 1)
                continue;
            if (reader.LocalName == "nd")
            {
                if (!long.TryParse(reader.GetAttribute("ref"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var r))
                    return "Way " + Text(id) + " has a node reference that is no whole number" + At(reader) + ".";
                if (refs.Count >= MaxWayRefs)
                    return "Way " + Text(id) + " has more than " + Text(MaxWayRefs) + " nodes.";
                refs.Add(r);
            }
            else if (reader.LocalName == "tag")
            {
                var k = reader.GetAttribute("k");
                var i = k is null ? -1 : Array.IndexOf(OsmWay.KeptTags, k);
                if (i >= 0)
                    tags[i] = Cut(reader.GetAttribute("v") ?? "");
            }
        }
        return null;
    }

    static bool Deleted(XmlReader reader) =>
        reader.GetAttribute("action") == "delete" || reader.GetAttribute("visible") == "false";

    static bool Id(XmlReader reader, out long id) =>
        long.TryParse(reader.GetAttribute("id"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id);

    static bool Coordinate(XmlReader reader, string name, double range, out double value) =>
        double.TryParse(reader.GetAttribute(name), NumberStyles.Float, CultureInfo.InvariantCulture, out value)
        && double.IsFinite(value) && value >= -range && value <= range;

    static string At(XmlReader reader) =>
        reader is IXmlLineInfo line && line.HasLineInfo() ? " (line " + Text(line.LineNumber) + ")" : "";

    /// <summary>A text from the file cut to a length any message can hold.</summary>
    static string Cut(string s) => s.Length > 64 ? s[..64] : s;

    static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A few bytes already read, then the rest of the stream they came from (not disposed here).</summary>
    sealed class Prefixed(ReadOnlyMemory<byte> head, Stream rest) : Stream
    {
        ReadOnlyMemory<byte> head = head;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (head.IsEmpty)
                return rest.Read(buffer);
            var n = Math.Min(buffer.Length, head.Length);
            head.Span[..n].CopyTo(buffer);
            head = head[n..];
            return n;
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

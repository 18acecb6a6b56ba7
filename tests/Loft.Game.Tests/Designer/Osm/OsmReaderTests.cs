/*
 * Feeds bytes and paths to OsmReader.TryRead and checks what comes back: an OsmData with nodes,
 * ways and bounds, or null and an error text. Every test but the last goes through Read, which
 * wraps the bytes in a memory stream, so packing can only be told from the content; the last
 * passes paths. Good input comes from the OsmXml builder or inline XML, and damaged input is made
 * from it by cutting, overwriting or overfilling. The refusal tests compare the wording of the
 * error, so rewording the reader's messages breaks them.
 */
using System.Text;
using Loft.Game.Designer.Osm;

namespace Loft.Game.Tests.Designer.Osm;

/// <summary>Reading OpenStreetMap XML: plain and packed files alike, and every damaged or hostile file refused with its reason.</summary>
public sealed class OsmReaderTests
{
    /// <summary>
    /// The limit is a parameter so that a test can set a small one instead of building a file as
    /// large as the real maximum.
    /// </summary>
    static OsmData? Read(byte[] bytes, out string error, long maxXml = OsmReader.MaxXmlBytes) =>
        OsmReader.TryRead(new MemoryStream(bytes), out error, maxXml);

    [Theory]
    [InlineData("plain")]
    [InlineData("gzip")]
    [InlineData("bzip2")]
    public void PlainAndPackedFilesReadAlike(string packing)
    {
        // Grid makes 3 × 3 = 9 nodes and, for each of three indices, one way in each direction, so
        // 6 ways of 3 references. All three packings must give these same counts.
        var raw = OsmXml.Grid().Bytes();
        var bytes = packing switch { "gzip" => OsmXml.Gzip(raw), "bzip2" => OsmXml.Bzip2(raw), _ => raw };
        var data = Read(bytes, out var error);
        Assert.True(data is not null, error);
        Assert.Equal(9, data.Nodes.Count);
        Assert.Equal(6, data.Ways.Count);
        Assert.All(data.Ways, w => Assert.Equal(("residential", 3), (w.Highway, w.Refs.Length)));
    }

    [Fact]
    public void OnlyTheTagsTheImportUsesAreKeptAndDeletedElementsAreSkipped()
    {
        // Two marks of a deleted element are covered: action="delete" on node 3 and
        // visible="false" on way 8. Way 7 carries a name tag and the file a relation, neither of
        // which may disturb the result.
        var text = """
            <osm version="0.6">
              <bounds minlat="1" minlon="2" maxlat="1.01" maxlon="2.01"/>
              <node id="1" lat="1.001" lon="2.001"/>
              <node id="2" lat="1.002" lon="2.002"><tag k="highway" v="traffic_signals"/></node>
              <node id="3" lat="1.003" lon="2.003" action="delete"/>
              <way id="7"><nd ref="1"/><nd ref="2"/>
                <tag k="highway" v="primary"/><tag k="name" v="High Street"/><tag k="lanes" v="4"/><tag k="bridge" v="yes"/>
              </way>
              <way id="8" visible="false"><nd ref="1"/><nd ref="2"/></way>
              <relation id="9"><member type="way" ref="7" role=""/></relation>
            </osm>
            """;
        var data = Read(Encoding.UTF8.GetBytes(text), out var error);
        Assert.True(data is not null, error);
        Assert.Equal([1L, 2L], data.Nodes.Keys.Order());
        var way = Assert.Single(data.Ways);
        // The expected way borrows way.Refs, so this comparison says nothing about the references;
        // the next line checks their contents.
        Assert.Equal(new OsmWay(7, way.Refs, "primary", Lanes: "4", Bridge: "yes"), way);
        Assert.Equal([1L, 2L], way.Refs);
        // The order is minimum latitude, minimum longitude, maximum latitude, maximum longitude,
        // as in the bounds element.
        Assert.Equal((1, 2, 1.01, 2.01), data.Bounds);
    }

    /// <summary>
    /// Each reason is only a fragment of the message. Latitude 91 and longitude -180.5 lie just
    /// outside ±90 and ±180. NaN has its own case because it compares false with everything, so a
    /// check for "too small or too large" would let it through.
    /// </summary>
    [Theory]
    [InlineData("<osm><node id=\"1\" lat=\"1\"", "is not OpenStreetMap XML")]
    [InlineData("", "is not OpenStreetMap XML")]
    [InlineData("<html><body/></html>", "its root is <html>, not <osm>")]
    [InlineData("<osm><node id=\"x\" lat=\"1\" lon=\"2\"/></osm>", "A node has no whole-number id")]
    [InlineData("<osm><node id=\"1\" lat=\"91\" lon=\"2\"/></osm>", "Node 1 has no latitude and longitude within range")]
    [InlineData("<osm><node id=\"1\" lat=\"1\" lon=\"-180.5\"/></osm>", "Node 1 has no latitude and longitude within range")]
    [InlineData("<osm><node id=\"1\" lat=\"NaN\" lon=\"2\"/></osm>", "Node 1 has no latitude and longitude within range")]
    [InlineData("<osm><node id=\"1\" lon=\"2\"/></osm>", "(line 1)")]
    [InlineData("<osm><way id=\"4\"><nd ref=\"one\"/></way></osm>", "Way 4 has a node reference that is no whole number")]
    // An entity attack: a document type is refused before any entity is expanded.
    [InlineData("<?xml version=\"1.0\"?><!DOCTYPE osm [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\"><!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\"><!ENTITY d \"&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;\">]><osm><node id=\"1\" lat=\"1\" lon=\"1\"><tag k=\"n\" v=\"&d;&d;&d;&d;\"/></node></osm>", "DTD")]
    // An outside entity is never fetched.
    [InlineData("<?xml version=\"1.0\"?><!DOCTYPE osm SYSTEM \"file:///etc/passwd\"><osm/>", "DTD")]
    public void DamagedOrHostileXmlIsRefusedWithTheReason(string text, string reason)
    {
        Assert.Null(Read(Encoding.UTF8.GetBytes(text), out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void AWayPastTheReferenceLimitIsRefused()
    {
        // One reference over the limit is the smallest way that must fail: 2001 against the 2000
        // named in the message. Node 1 is never defined, which must not change the reason given.
        var text = "<osm><way id=\"5\">" + string.Concat(Enumerable.Repeat("<nd ref=\"1\"/>", OsmReader.MaxWayRefs + 1)) + "</way></osm>";
        Assert.Null(Read(Encoding.UTF8.GetBytes(text), out var error));
        Assert.Equal("Way 5 has more than 2000 nodes.", error);
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("bzip2")]
    public void APackedFileThatUnpacksPastTheLimitIsRefusedAtTheLimit(string packing)
    {
        // A bomb: a few kilobytes that unpack to 4 MiB of one byte, against a 1 MiB limit.
        var raw = new byte[4 << 20];
        // Spaces after an opening root tag are legal XML, so the parser has nothing to object to
        // before the size limit is reached.
        Array.Fill(raw, (byte)' ');
        "<osm>"u8.CopyTo(raw);
        var bomb = packing == "gzip" ? OsmXml.Gzip(raw) : OsmXml.Bzip2(raw);
        // Below 65,536 bytes the packed form is far under the 1,048,576-byte limit, so the refusal
        // below can only come from the unpacked size.
        Assert.True(bomb.Length < 64 << 10);
        Assert.Null(Read(bomb, out var error, 1 << 20));
        Assert.Equal("The unpacked file is larger than 1 MB.", error);
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("bzip2")]
    public void ADamagedPackedFileIsRefused(string packing)
    {
        var packed = packing == "gzip" ? OsmXml.Gzip(OsmXml.Grid().Bytes()) : OsmXml.Bzip2(OsmXml.Grid().Bytes());
        // The stream is cut short and its middle overwritten.
        var cut = packed[..(packed.Length / 2)];
        // The first twelve bytes stay as they were, which keeps the gzip or bzip2 signature, so
        // the data still presents itself as packed.
        Array.Fill(cut, (byte)0x55, 12, cut.Length - 12);
        Assert.Null(Read(cut, out var error));
        // Damage the unpacker notices, or text it unpacks into that is no XML.
        Assert.Matches("^(The packed file is damaged|The file is not OpenStreetMap XML): ", error);
    }

    [Fact]
    public void AFileThatIsNoRegularFileIsRefused()
    {
        var folder = Directory.CreateTempSubdirectory("loft-osm-");
        try
        {
            // The folder exists but is no regular file, while the second path names nothing at
            // all; the two cases must give different messages.
            Assert.Null(OsmReader.TryRead(folder.FullName, out var error));
            Assert.StartsWith("Cannot import ", error);
            Assert.Null(OsmReader.TryRead(Path.Combine(folder.FullName, "none.osm"), out error));
            Assert.StartsWith("There is no file ", error);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}

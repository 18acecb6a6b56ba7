/*
 * Runs the game's command line in process through GameRunner.RunCommandLine, with two
 * StringWriters as its output and error streams, and checks the exit code and text that headless
 * --open and --import give. These runs work on a file in a fresh temp folder, which a finally
 * block deletes even when an assertion fails. Document makes the JSON for the open cases from a
 * PersistenceRig network; the import cases compress OSM XML with bzip2. The last test only parses
 * arguments and needs no file.
 */
using System.Numerics;
using Loft.Game.Designer.Persistence;

namespace Loft.Game.Tests.Designer.Persistence;

/// <summary><c>--open FILE</c>: the designer starts with a saved network; headless, it says what the file holds or why it is refused.</summary>
public sealed class OpenOnTheCommandLineTests
{
    /// <summary>
    /// HandMade creates six nodes and six roads, then destroys one node and with it the road to the
    /// tail, which leaves the 5 and 5 expected here.
    /// </summary>
    [Theory]
    [InlineData("hand made", 0, "loaded 5 nodes, 5 roads, 1 cells", "")]
    [InlineData("past the node limit", 1, "", "at most 20000 can be loaded")]
    [InlineData("damaged", 1, "", "is damaged")]
    [InlineData("missing", 1, "", "There is no file")]
    public void HeadlessOpenPrintsWhatTheFileHoldsOrTheRefusal(string file, int code, string output, string error)
    {
        var folder = Path.Combine(Path.GetTempPath(), "loft-open-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "town.json");
            // The missing case keeps the folder but writes nothing, so only the file itself is
            // absent.
            if (file != "missing")
                File.WriteAllText(path, Document(file));
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            Assert.Equal(code, GameRunner.RunCommandLine(["--open", path, "--headless", "--seed", "1"], stdout, stderr));
            if (output.Length > 0)
                Assert.Contains(output, stdout.ToString());
            if (error.Length > 0)
                Assert.Contains(error, stderr.ToString());
            else
                Assert.Equal("", stderr.ToString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("grid", 0, "imported 9 nodes, 12 roads, 4 cells; dropped 0 ways; mended 0 junctions")]
    [InlineData("entities", 1, "DTD is prohibited")]
    [InlineData("footways only", 1, "The file has no streets")]
    public void HeadlessImportEndsWithTheImportLineOrTheRefusal(string file, int code, string last)
    {
        var folder = Directory.CreateTempSubdirectory("loft-import-");
        try
        {
            var path = Path.Combine(folder.FullName, "area.osm.bz2");
            var osm = file == "footways only" ? new Osm.OsmXml() : Osm.OsmXml.Grid();
            if (file == "footways only")
                osm.Street("footway", (0, 0), (40, 0));
            // A DOCTYPE may not stand before an XML declaration, so anything ahead of the osm
            // element is cut off first; otherwise the parser could fail for that reason instead of
            // the prohibited DTD.
            var text = file == "entities" ? "<!DOCTYPE osm [<!ENTITY a \"aaaa\">]>" + osm.Text()[osm.Text().IndexOf("<osm", StringComparison.Ordinal)..] : osm.Text();
            File.WriteAllBytes(path, Osm.OsmXml.Bzip2(System.Text.Encoding.UTF8.GetBytes(text)));
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            Assert.Equal(code, GameRunner.RunCommandLine(["--import", path, "--headless", "--seed", "1"], stdout, stderr));
            // TrimEnd drops the final newline, so the last piece of the split is the last printed
            // line and not an empty string.
            var printed = (code == 0 ? stdout : stderr).ToString().TrimEnd().Split('\n')[^1];
            Assert.Contains(last, printed);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    static string Document(string kind)
    {
        if (kind == "damaged")
            return "{\"version\": 1, \"nodes\": [";
        using var rig = new PersistenceRig();
        rig.HandMade();
        var doc = NetworkIO.Capture(rig.Graph);
        if (kind == "past the node limit")
        {
            // The bound is inclusive, so this adds MaxNodes + 1 nodes, past the limit even without
            // the hand-made five. Numbering from 100 keeps the names clear of V0 to V5.
            for (var i = 0; i <= NetworkIO.MaxNodes; i++)
                doc.nodes.Add(new NodeRecord { name = "V" + (100 + i), number = 100 + i, position = new Vector3(i, 0, 900) });
            // One more than the highest number given out, which is 100 + MaxNodes.
            doc.nodeCount = 101 + NetworkIO.MaxNodes;
        }
        return doc.ToJson();
    }

    [Fact]
    public void OpenStartsTheDesignerAndGoesWithNoOtherScene()
    {
        var r = GameCommandLine.Parse(["--open", "town.json"]);
        Assert.Equal(("town.json", GameCommandLine.DesignerScene), (r.OpenFile, r.Options!.Scene));
        Assert.Contains("cannot go with --scene Arena", GameCommandLine.Parse(["--open", "town.json", "--scene", "Arena"]).Error);
        Assert.Contains("--open needs a file", GameCommandLine.Parse(["--open"]).Error);
    }
}

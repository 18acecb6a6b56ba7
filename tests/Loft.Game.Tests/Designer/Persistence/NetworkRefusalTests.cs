/*
 * Covers what the store and the restore must turn away, and what a normal save leaves on disk.
 * Damaged or newer files are stopped in TryLoad, documents that break a graph rule in TryRestore,
 * and unfit names before any folder is made. Refusals are checked for their message and for
 * leaving the graph or the disk as it was. The last test follows saves, replacement and listing
 * through a folder that also holds a foreign file.
 */
using System.Numerics;
using Loft.Game.Designer;
using Loft.Game.Designer.Persistence;

namespace Loft.Game.Tests.Designer.Persistence;

public sealed class NetworkRefusalTests
{
    /// <summary>
    /// The last case has a newer version and a layout this reader does not know. It must be
    /// reported as newer and not as damaged, so the version has to be judged before the rest is
    /// read.
    /// </summary>
    [Theory]
    [InlineData("{\"version\": 1, \"nodes\": [{\"name\": \"V0\", \"number\": 0, \"position\": [0, 0", "damaged")]
    [InlineData("not a network at all", "damaged")]
    [InlineData("[1, 2, 3]", "damaged: it has no version")]
    [InlineData("{\"nodes\": []}", "damaged: it has no version")]
    [InlineData("{\"version\": 1, \"nodes\": [{\"name\": \"V0\", \"number\": 0, \"position\": \"here\"}], \"roads\": [], \"cells\": []}", "damaged")]
    [InlineData("{\"version\": 1, \"nodes\": null, \"roads\": [], \"cells\": []}", "damaged")]
    [InlineData("{\"version\": 4, \"graph\": {\"vertices\": \"a new shape\"}}", "made by a newer version 4")]
    public void ADamagedOrNewerFileIsRefusedAndTheNetworkOnScreenStays(string content, string message)
    {
        using var rig = new PersistenceRig();
        rig.HandMade();
        var before = NetworkShape.Of(rig.Graph);
        Directory.CreateDirectory(rig.Folder);
        // Written past the store so that the content can be anything; the store looks up the name
        // "broken" as broken.json.
        File.WriteAllText(Path.Combine(rig.Folder, "broken.json"), content);

        var store = new NetworkStore(rig.Folder);
        Assert.False(store.TryLoad("broken", out var doc, out var error));
        Assert.Null(doc);
        Assert.Contains(message, error);
        Assert.Contains("\"broken\"", error);
        Assert.Equal(before, NetworkShape.Of(rig.Graph));
    }

    /// <summary>
    /// Where the graph has a refusal text of its own, the same constant is expected here, so a load
    /// and an edit report a broken rule in the same words.
    /// </summary>
    public static TheoryData<string, string> RuleBreakers => new()
    {
        { "unknown node", "ends at an unknown node" },
        { "duplicate names", "Two nodes are named V1" },
        { "name not from number", "not named after its number" },
        { "number past counter", "has not reached" },
        { "duplicate road", KeloGraph.DuplicateEdge },
        { "too close", KeloGraph.TooClose },
        { "sharp angle", KeloGraph.AngleTestFailed },
        { "crossing", "would cross road" },
        { "open cell", "is not closed by roads" },
        { "bad width", "bad width" },
        { "bad point", "bad position" },
        { "older than any", "unknown version 0" },
        { "newer", "newer version 4" },
    };

    [Theory]
    [MemberData(nameof(RuleBreakers))]
    public void ANetworkThatBreaksAGraphRuleIsRefusedBeforeTheGraphIsTouched(string fault, string message)
    {
        using var rig = new PersistenceRig();
        rig.HandMade();
        var doc = NetworkIO.Capture(rig.Graph);
        Break(doc, fault);
        var before = NetworkShape.Of(rig.Graph);
        // Holds the number of log lines so far, despite its name.
        var objects = rig.Rig.Host.Logger.Lines.Count;

        Assert.False(NetworkIO.TryRestore(rig.Graph, doc, out var error));
        Assert.Contains(message, error);
        Assert.Equal(before, NetworkShape.Of(rig.Graph));
        // Refused up front: not even the graph's own refusal lines were logged.
        Assert.Equal(objects, rig.Rig.Host.Logger.Lines.Count);
    }

    /// <summary>
    /// Each case breaks one rule and keeps the rest of the document in order where it can, since
    /// another broken rule might be reported in place of the expected one.
    /// </summary>
    static void Break(NetworkDocument doc, string fault)
    {
        var road = doc.roads[0];
        switch (fault)
        {
            case "unknown node":
                road.b = "V77";
                road.name = "";
                break;
            case "duplicate names":
                // Name and number agree and the spot is away from the other nodes, so only the
                // repeated name is wrong.
                doc.nodes.Add(new NodeRecord { name = "V1", number = 1, position = new Vector3(500, 0, 500) });
                break;
            case "name not from number":
                doc.nodes[0].name = "Start";
                break;
            case "number past counter":
                // The counter must lie above the numbers in use. V5 is in the network, so it has
                // to be at least 6.
                doc.nodeCount = 3;
                break;
            case "duplicate road":
                // The ends are swapped, so the check has to treat V0 to V1 and V1 to V0 as the
                // same road.
                doc.roads.Add(new RoadRecord { a = road.b, b = road.a, cpPoints = road.cpPoints, width = road.width, segmentLength = 5, flattenAmount = 2 });
                break;
            case "too close":
                // Only the width changes while the ends stay put, so this tests the closeness
                // rule's dependence on width.
                road.width = 70f;
                break;
            case "sharp angle":
                // V3 at (0, 120) joins V0 at (0, 0); a new node just beside V3's direction meets that road at a few degrees.
                doc.nodes.Add(new NodeRecord { name = "V9", number = 9, position = new Vector3(8, 0, 200) });
                // Raised above the new number 9, so that the angle is at fault and not the
                // counter.
                doc.nodeCount = 10;
                // V3 lies straight along z from V0, and V9 is 8 aside over 200, an angle of about
                // 2.3 degrees.
                doc.roads.Add(new RoadRecord { a = "V0", b = "V9", cpPoints = [Vector3.Zero, new Vector3(8, 0, 200)], width = 8, segmentLength = 5, flattenAmount = 2 });
                break;
            case "crossing":
                // Two new nodes either side of V0V1, joined across it.
                doc.nodes.Add(new NodeRecord { name = "V9", number = 9, position = new Vector3(60, 0, -60) });
                doc.nodes.Add(new NodeRecord { name = "V10", number = 10, position = new Vector3(60, 0, 60) });
                doc.nodeCount = 11;
                // Runs along x = 60 from z = -60 to 60 and so meets V0V1 at (60, 0, 0), in its
                // middle and away from its nodes.
                doc.roads.Add(new RoadRecord { a = "V9", b = "V10", cpPoints = [new Vector3(60, 0, -60), new Vector3(60, 0, 60)], width = 8, segmentLength = 5, flattenAmount = 2 });
                break;
            case "open cell":
                // The cell keeps its cycle, which now has a step from V2 to V3 with no road under
                // it.
                doc.roads.RemoveAll(r => r.name == "V2V3");
                break;
            case "bad width":
                // NaN makes every ordered comparison false, so a plain test for too small or too
                // large would let it pass.
                road.width = float.NaN;
                break;
            case "bad point":
                doc.nodes[1].position = new Vector3(float.PositiveInfinity, 0, 0);
                break;
            case "older than any":
                // Version 1 still loads and 3 is the one written, so 0 here and 4 below lie just
                // outside the known range.
                doc.version = 0;
                break;
            case "newer":
                doc.version = 4;
                break;
        }
    }

    /// <summary>
    /// Covers relative steps up, both kinds of separator, a rooted path (for which Path.Combine
    /// drops the folder before it), blank names, and characters outside the plain set.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData(" lead")]
    [InlineData("star*")]
    [InlineData("dot.json")]
    [InlineData("ünïcode")]
    public void ANameThatCouldLeaveTheFolderOrIsNotPlainIsRefused(string name)
    {
        var root = Path.Combine(Path.GetTempPath(), "loft-names-" + Guid.NewGuid().ToString("N"));
        // One level below a root of its own, so a name that climbs with ".." would still land
        // inside the root, where the test can see it.
        var folder = Path.Combine(root, "networks");
        try
        {
            var store = new NetworkStore(folder);
            Assert.NotNull(NetworkStore.CheckName(name));
            Assert.False(store.TrySave(name, new NetworkDocument(), out var error));
            Assert.NotEqual("", error);
            Assert.False(store.TryLoad(name, out _, out _));
            // Not even the root exists, so the name was refused before any directory was created.
            Assert.False(Directory.Exists(root));
        }
        finally
        {
            // Only does something when an assertion failed because a save got through.
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void SavesReplaceWholeFilesLeaveNoTemporaryOnesAndListNewestFirst()
    {
        using var rig = new PersistenceRig();
        var store = new NetworkStore(rig.Folder);
        Assert.Empty(store.List());
        // Captured before HandMade, so the first "Old town" is an empty network and can be told
        // from its replacement.
        var empty = NetworkIO.Capture(rig.Graph);
        Assert.True(store.TrySave("Old town", empty, out _));
        // Sets the times apart by hand, as two saves in quick succession could get the same time
        // and leave the order to chance.
        File.SetLastWriteTimeUtc(store.PathOf("Old town"), DateTime.UtcNow.AddMinutes(-5));
        rig.HandMade();
        Assert.True(store.TrySave("New_town-2", NetworkIO.Capture(rig.Graph), out _));
        // Saving again under a name replaces the file.
        Assert.True(store.TrySave("Old town", NetworkIO.Capture(rig.Graph), out _));
        // The second save gave the file a new time, which would make it the newest, so it is set
        // back again.
        File.SetLastWriteTimeUtc(store.PathOf("Old town"), DateTime.UtcNow.AddMinutes(-5));
        File.WriteAllText(Path.Combine(rig.Folder, "notes.txt"), "not a network");

        Assert.Equal(["New_town-2", "Old town"], store.List().Select(s => s.Name));
        // The full directory listing would show a temporary file left behind. Ordinal order puts
        // capitals first, hence notes.txt last.
        Assert.Equal(["New_town-2.json", "Old town.json", "notes.txt"], Directory.GetFiles(rig.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.True(store.TryLoad("Old town", out var doc, out _));
        // The counter of 6 comes from the hand-made network, which proves that the second save
        // replaced the empty one.
        Assert.Equal(6, doc!.nodeCount);
        Assert.False(store.TryLoad("Nowhere", out _, out var missing));
        Assert.Contains("no saved network named \"Nowhere\"", missing);
    }
}

/*
 * Checks that saving and loading lose nothing. Networks go through the store and back, both over
 * the graph they came from and into a fresh scene, and are compared by their NetworkShape text.
 * Two smaller tests look at the JSON itself: that it is readable and that floats keep their exact
 * value.
 */
using System.Numerics;
using Loft.Game.Designer.Persistence;

namespace Loft.Game.Tests.Designer.Persistence;

public sealed class NetworkRoundTripTests
{
    [Theory]
    [InlineData("hand-made")]
    [InlineData("grid city")]
    public void ASavedNetworkLoadsAsTheSameGraphInANewSceneAndOverItself(string network)
    {
        // Declared outside the using block because the folder is looked at again after the rig is
        // disposed.
        string expected;
        string folder;
        using (var first = new PersistenceRig())
        {
            if (network == "grid city")
                first.GridCity(4, 3);
            else
                first.HandMade();
            // Taken before the save, so all later comparisons are against the graph as it was
            // built.
            expected = NetworkShape.Of(first.Graph);
            folder = first.Folder;
            var store = new NetworkStore(folder);
            Assert.True(store.TrySave("City 1", NetworkIO.Capture(first.Graph), out var saveError), saveError);

            // Over the very network it was taken from: cleared and rebuilt, nothing doubled.
            Assert.True(store.TryLoad("City 1", out var again, out var loadError), loadError);
            Assert.True(NetworkIO.TryRestore(first.Graph, again!, out var restoreError), restoreError);
            Assert.Equal(expected, NetworkShape.Of(first.Graph));

            // Into another scene, from the file alone.
            using var second = new GraphRig();
            Assert.True(store.TryLoad("City 1", out var doc, out loadError), loadError);
            Assert.True(NetworkIO.TryRestore(second.Graph, doc!, out restoreError), restoreError);
            Assert.Equal(expected, NetworkShape.Of(second.Graph));

            // Numbering goes on where it stood: the next node gets the same name in both.
            Assert.Equal(second.Graph.nodeCount, doc!.nodeCount);
            // The counter is the next free number: with 6 stored, the new node must be V6.
            Assert.Equal("V" + doc.nodeCount, second.Node(900, 900).name);
        }
        // Disposing the rig must remove its folder, so test runs leave nothing behind.
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void TheFileHoldsTheNetworkReadablyWithItsVersion()
    {
        using var rig = new PersistenceRig();
        rig.HandMade();
        var json = NetworkIO.Capture(rig.Graph).ToJson();
        Assert.Contains("\"version\": 3", json);
        // One above the highest number, V5, and not the number of nodes.
        Assert.Contains("\"nodeCount\": 6", json);
        Assert.Contains("\"cpPoints\"", json);
        Assert.Contains("\"buildingType\": \"Residential\"", json);
        // V4 was destroyed: the numbering keeps its gap.
        Assert.DoesNotContain("\"V4\"", json);
        Assert.Contains("\"V5\"", json);
    }

    [Fact]
    public void FloatsSurviveTheTextExactly()
    {
        var doc = new NetworkDocument { nodeCount = 1 };
        // Neither 0.1 nor 1/3 is exact in binary, and the last value is stored as -123456.7890625,
        // so text with too few digits would read back as a different float.
        var p = new Vector3(0.1f, 1f / 3f, -123456.79f);
        doc.nodes.Add(new NodeRecord { name = "V0", number = 0, position = p });
        var back = NetworkDocument.FromJson(doc.ToJson());
        Assert.Equal(p, back.nodes[0].position);
        Assert.True(doc.SameAs(back));
    }
}

/*
 * Checks how a road network and the terrain beneath it travel together through capture, JSON and
 * restore. The tests build a three-node network on uneven ground, capture it with or without the
 * terrain, change or clear what was captured, then restore. Results are judged by two snapshots,
 * the raw height array and the NetworkShape text, so ground and graph are compared separately. A
 * refused restore must leave both snapshots as they were.
 */
using Loft.Game.Designer;
using Loft.Game.Designer.Persistence;

namespace Loft.Game.Tests.Designer.Persistence;

/// <summary>Version 2 documents carry the ground the network was made on; version 1 documents load onto the scene's own.</summary>
public sealed class NetworkGroundTests
{
    /// <summary>
    /// Stays between 0.2 and 0.8, since the product of sine and cosine lies within -1 and 1. The
    /// slopes differ along u and v, so heights that came back flat or with the axes swapped would
    /// fail the comparison.
    /// </summary>
    static float Hills(float u, float v) => 0.5f + 0.3f * MathF.Sin(u * 7f) * MathF.Cos(v * 5f);

    /// <summary>
    /// Lays an L of two roads, (0, 0) to (150, 0) to (150, 150). Both connections are asserted
    /// here, so a refused road fails during setup and not as a puzzling difference later.
    /// </summary>
    static void Network(DesignerRig rig)
    {
        var a = rig.Graph.NewMasterNode(rig.Ground(0, 0), 3);
        var b = rig.Graph.NewMasterNode(rig.Ground(150, 0), 3);
        var c = rig.Graph.NewMasterNode(rig.Ground(150, 150), 3);
        Assert.True(rig.Graph.ConnectNodes(a, b, DesignerRig.Width, 5, 2));
        Assert.True(rig.Graph.ConnectNodes(b, c, DesignerRig.Width, 5, 2));
    }

    [Fact]
    public void ASavedGroundComesBackWithItsNetworkAndTheRoadsLieOnIt()
    {
        using var rig = new DesignerRig(heights: Hills, heightRange: 40f);
        var data = rig.Terrain!.TerrainData!;
        var n = data.HeightmapResolution;
        Network(rig);
        // Taken after the roads are laid and just before the capture, so it is the ground the
        // document should hold.
        var saved = data.GetHeights(0, 0, n, n);
        var doc = NetworkIO.Capture(rig.Graph, rig.Terrain);
        var json = doc.ToJson();
        Assert.Contains("\"version\": 3", json);
        var shape = NetworkShape.Of(rig.Graph);

        // The ground changes (as Fit Terrain does) and the network goes; the saved file brings both back.
        data.SetHeights(0, 0, new float[n, n]);
        rig.Graph.ClearGraph();
        Assert.True(NetworkStore.TryParse("town", System.Text.Encoding.UTF8.GetBytes(json), out var read, out var error), error);
        Assert.True(NetworkIO.TryRestore(rig.Graph, read!, out error, null, rig.Terrain), error);
        Assert.Equal(saved, data.GetHeights(0, 0, n, n));
        Assert.Equal(shape, NetworkShape.Of(rig.Graph));
    }

    [Fact]
    public void AVersionOneDocumentLoadsOntoTheScenesOwnGround()
    {
        using var rig = new DesignerRig(heights: Hills, heightRange: 40f);
        var data = rig.Terrain!.TerrainData!;
        var n = data.HeightmapResolution;
        Network(rig);
        // Captured without the terrain, which leaves doc.terrain null; the version is then set to
        // 1 by hand to match such a document.
        var doc = NetworkIO.Capture(rig.Graph);
        doc.version = 1;
        Assert.Null(doc.terrain);
        var ground = data.GetHeights(0, 0, n, n);
        rig.Graph.ClearGraph();
        Assert.True(NetworkIO.TryRestore(rig.Graph, doc, out var error, null, rig.Terrain), error);
        Assert.Equal(ground, data.GetHeights(0, 0, n, n));
        Assert.Equal(3, rig.Graph.masterGraph.Count);
    }

    [Theory]
    [InlineData("not base64", "damaged")]
    [InlineData("too short", "damaged")]
    [InlineData("too long", "more heights than its resolution")]
    [InlineData("height out of range", "outside its range")]
    [InlineData("resolution", "bad resolution")]
    public void ADamagedGroundIsRefusedAndNeitherGroundNorNetworkChange(string fault, string message)
    {
        using var rig = new DesignerRig(heights: Hills, heightRange: 40f);
        var data = rig.Terrain!.TerrainData!;
        var n = data.HeightmapResolution;
        Network(rig);
        var doc = NetworkIO.Capture(rig.Graph, rig.Terrain);
        switch (fault)
        {
            case "not base64":
                doc.terrain!.heights = "%%%";
                break;
            case "too short":
                // Valid base64 and valid deflate data, one float short of n * n, so only the
                // length can give it away.
                doc.terrain!.heights = Deflated(new float[n * n - 1]);
                break;
            case "too long":
                doc.terrain!.heights = Deflated(new float[n * n + 1]);
                break;
            case "height out of range":
                var bad = data.GetHeights(0, 0, n, n);
                bad[3, 4] = float.NaN;
                // Cast walks the two-dimensional array row by row, so the NaN at [3, 4] lands at
                // index 3 * n + 4 of the flat array.
                doc.terrain!.heights = Deflated(bad.Cast<float>().ToArray());
                break;
            case "resolution":
                // The heights stay intact here and only the claimed resolution is wrong. Its
                // square, 10^12, does not fit in an int.
                doc.terrain!.resolution = 1_000_000;
                break;
        }
        // Both snapshots are taken after the document is broken and right before the restore, so a
        // difference can only come from the refused restore.
        var shape = NetworkShape.Of(rig.Graph);
        var ground = data.GetHeights(0, 0, n, n);
        Assert.False(NetworkIO.TryRestore(rig.Graph, doc, out var error, null, rig.Terrain));
        Assert.Contains(message, error);
        Assert.Equal(ground, data.GetHeights(0, 0, n, n));
        Assert.Equal(shape, NetworkShape.Of(rig.Graph));
    }

    /// <summary>Heights packed as a document packs them (SetHeights would clamp a bad value, so they are written directly).</summary>
    static string Deflated(float[] heights)
    {
        // Four bytes a height, little-endian: height i starts at byte 4 * i.
        var raw = new byte[heights.Length * sizeof(float)];
        for (var i = 0; i < heights.Length; i++)
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(raw.AsSpan(i * sizeof(float)), heights[i]);
        using var packed = new MemoryStream();
        // The inner using ends before ToArray is called because the deflate stream writes its last
        // block when disposed; reading earlier would give cut-off data.
        using (var deflate = new System.IO.Compression.DeflateStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            deflate.Write(raw);
        return Convert.ToBase64String(packed.ToArray());
    }
}

/*
 * Checks how the designer writes heights into its terrain: blocks around given points, a refit to
 * the roads, and a timed preview. Each test builds a flat DesignerRig of 65 × 65 samples, calls
 * its KeloDesigner and reads the whole height map back through Heights. Stored heights are
 * fractions of HeightRange: dropped blocks and refits expect (y - base - 0.11) / 20 + 0.1, while
 * the preview expects the same without the 0.1. A refit puts originalHeights back before it fits
 * the roads, so it also wipes earlier edits.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Terrain;
using Loft.Game.Designer;

namespace Loft.Game.Tests.Designer;

public sealed class TerrainFittingTests
{
    const int Resolution = 65;
    const float HeightRange = 20f;

    // 64 × 64 units with its corner at (-32, 0, -32): sample i lies at i × 64 / 64 = i units from the corner.
    static DesignerRig FlatRig() => new DesignerRig(size: 64, heightRange: HeightRange, resolution: Resolution);

    static TerrainData Data(DesignerRig rig) => rig.Terrain!.TerrainData!;

    /// <summary>
    /// The array is indexed [z, x], row first; swapping the two reads a transposed map.
    /// </summary>
    static float[,] Heights(DesignerRig rig) => Data(rig).GetHeights(0, 0, Resolution, Resolution);

    /// <summary>Every sample inside the inclusive rectangle has <paramref name="inside"/>, every other one 0.</summary>
    static void AssertBlock(DesignerRig rig, int x0, int x1, int z0, int z1, float inside)
    {
        var h = Heights(rig);
        for (var z = 0; z < Resolution; z++)
            for (var x = 0; x < Resolution; x++)
            {
                var expected = x >= x0 && x <= x1 && z >= z0 && z <= z1 ? inside : 0f;
                Assert.True(MathF.Abs(h[z, x] - expected) < 1e-5f, $"sample ({x}, {z}) is {h[z, x]}, expected {expected}");
            }
    }

    /// <summary>
    /// Second row traced: x = 10.3 lies 42.3 from the corner, 42.3 / 64 × 65 = 42.96 truncates to
    /// 42, and a side of 3 takes off 1, giving 41 … 43. An even side of 4 takes off 2, so 30 … 33
    /// reaches one sample further towards the corner. Heights: (5 - 0.11) / 20 + 0.1 = 0.3445, and
    /// over a base at 3, (2 - 0.11) / 20 + 0.1 = 0.1945.
    /// </summary>
    [Theory]
    // The point's corner offset scaled by the resolution (65 samples over 64 units), truncated, less half the side.
    [InlineData(0f, 0f, 5f, 3, 0f, 31, 33, 31, 33, 0.3445f)]
    [InlineData(10.3f, -7.9f, 5f, 3, 0f, 41, 43, 23, 25, 0.3445f)]
    [InlineData(0f, 0f, 5f, 4, 0f, 30, 33, 30, 33, 0.3445f)]
    [InlineData(0f, 0f, 5f, 1, 0f, 32, 32, 32, 32, 0.3445f)]
    // Heights are measured from the terrain's own base.
    [InlineData(0f, 0f, 5f, 3, 3f, 31, 33, 31, 33, 0.1945f)]
    // Left of the corner: -0.51 truncates to 0 (not -1), so the block starts at -1 and is clipped to 0 … 1.
    [InlineData(-32.5f, 10f, 5f, 3, 0f, 0, 1, 41, 43, 0.3445f)]
    // -1.52 truncates to -1: the block -2 … 0 keeps one column.
    [InlineData(-33.5f, 10f, 5f, 3, 0f, 0, 0, 41, 43, 0.3445f)]
    public void ABlockIsWrittenAroundEachPointAtItsHeightPlusTheDamper(float x, float z, float y, int side, float terrainY,
        int x0, int x1, int z0, int z1, float normalised)
    {
        using var rig = FlatRig();
        var d = rig.Designer;
        d.terrainHeightArea = side;
        rig.Terrain!.Transform.Position = new Vector3(-32, terrainY, -32);

        d.DropTerrainAtVectors([new Vector3(x, y, z)]);

        AssertBlock(rig, x0, x1, z0, z1, normalised);
        Assert.Equal(normalised, d.desiredHeight, 1e-5f);
    }

    /// <summary>
    /// Both orders must give the same map, so the result cannot depend on which block was written
    /// last.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhereBlocksOverlapTheLowerPointWins(bool lowerFirst)
    {
        using var rig = FlatRig();
        Vector3 high = new(0, 10, 0), low = new(1, 4, 0);

        rig.Designer.DropTerrainAtVectors(lowerFirst ? [low, high] : [high, low]);

        // high covers columns 31 … 33, low 32 … 34, both rows 31 … 33.
        var h = Heights(rig);
        // That is 0.5945 for the high point and 0.2945 for the low one; only column 31 is covered
        // by the high block alone.
        const float highH = (10 - 0.11f) / HeightRange + 0.1f, lowH = (4 - 0.11f) / HeightRange + 0.1f;
        for (var row = 31; row <= 33; row++)
        {
            Assert.Equal(highH, h[row, 31], 1e-5f);
            Assert.Equal([lowH, lowH, lowH], new[] { h[row, 32], h[row, 33], h[row, 34] }, (a, b) => MathF.Abs(a - b) < 1e-5f);
        }
    }

    [Fact]
    public void ARefitWithoutRoadsLogsZeroesAndLeavesTheSnapshot()
    {
        using var rig = FlatRig();
        var d = rig.Designer;
        // The refit needs edits to undo: on an untouched map the last height check would also pass
        // if it did nothing.
        d.DropTerrainAtVectors([new(0, 8, 0), new(-20, 3, 12)]);
        Assert.NotEqual(d.originalHeights, Heights(rig));

        d.UpdateTerrainToAllPaths();

        Assert.Equal(d.originalHeights, Heights(rig));
        var info = rig.Host.Logger.Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message).ToList();
        // The log text is matched letter for letter, so "Upated" must stay in step with what the
        // designer logs.
        Assert.Equal(["Upated All Paths: 0", "All Points: 0"], info.Where(m => m.StartsWith("Upated", StringComparison.Ordinal) || m.StartsWith("All Points", StringComparison.Ordinal)));
    }

    [Fact]
    public void ARefitRestoresTheSnapshotThenFitsEveryObjectTaggedRoad()
    {
        using var rig = FlatRig();
        var d = rig.Designer;
        // This point is 7 units from the corner on both axes: 7 / 64 × 65 = 7.1, so its block is
        // centred on sample [7, 7], read again at the end.
        d.DropTerrainAtVectors([new(-25, 8, -25)]);
        var road = d.CreateRoad("Main", [new(-20, 0, 0), new(0, 0, 10), new(20, 0, 0)]).GetComponent<KeloRoad>()!;
        // An object with the tag but no KeloRoad counts towards the 2 paths and adds nothing to
        // the point total.
        _ = new SceneObject("Sign") { Tag = "Road" };
        // Set between the two roads, so only the second gets the tag "Cell". The refit must look
        // for "Road", not for the current roadTag.
        d.roadTag = "Cell";
        var other = d.CreateRoad("Side", [new(-20, 0, -20), new(20, 0, -20)]);

        d.UpdateTerrainToAllPaths();

        Assert.True(rig.Logged(LogLevel.Info, "Upated All Paths: 2"));
        Assert.Contains(rig.Host.Logger.Lines, l => l.Message == "All Points: " + road.origPoints.Count);
        var h = Heights(rig);
        // (0 - 0.11) / 20 + 0.1 = 0.0945, which differs from the flat 0, so a fitted sample can be
        // told from an untouched one.
        const float roadH = (0 - 0.11f) / HeightRange + 0.1f;
        foreach (var p in road.origPoints)
            Assert.Equal(roadH, h[(int)((p.Z + 32) / 64 * Resolution), (int)((p.X + 32) / 64 * Resolution)], 1e-5f);
        // The earlier edit is gone, and the road tagged otherwise left no mark.
        Assert.Equal(0f, h[7, 7]);
        // The side road runs 12 units from the corner: 12 / 64 × 65 = 12.19, row 12, and column 32
        // is the middle of its length.
        Assert.Equal(0f, h[(int)(12f / 64 * Resolution), 32]);
        Assert.Equal("Cell", other.Tag);
    }

    [Fact]
    public void WithoutATerrainTheRefitAndTheBlockWritesAreSkippedWithOneWarning()
    {
        using var rig = new DesignerRig(terrain: false);
        var d = rig.Designer;

        d.UpdateTerrainToAllPaths();
        d.DropTerrainAtVectors([new(0, 1, 0)]);

        // Each call gives its own warning once, and the missing path count shows that the refit
        // stopped before its fitting.
        Assert.Equal(1, rig.Host.Logger.Count(LogLevel.Warning, KeloDesigner.NoTerrainToFit));
        Assert.Equal(1, rig.Host.Logger.Count(LogLevel.Warning, KeloDesigner.NoTerrainToWrite));
        Assert.False(rig.Logged(LogLevel.Info, "Upated All Paths"));
    }

    // Three points in different columns: in height order 9 (column 31), 6 (column 41), 3 (column 21).
    static readonly List<Vector3> PreviewPoints = [new(-10, 3, 0), new(0, 9, 0), new(10, 6, 0)];

    /// <summary>
    /// Reads the middle sample of each preview block, in the order they are written: x = 0, 10 and
    /// -10 fall on columns 32, 42 and 22.
    /// </summary>
    static float[] PreviewColumns(DesignerRig rig)
    {
        var h = Heights(rig);
        return [h[32, 32], h[32, 42], h[32, 22]];
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThePreviewWritesOneBlockPerDelayHighestFirstAndStopsWhenARefitIsAsked(bool askRefit)
    {
        using var rig = FlatRig();
        var d = rig.Designer;
        d.delay = 0.1f;
        // Four frames of 0.025 make one delay of 0.1, so a block is due on every fourth frame and
        // not on the third.
        const float dt = 0.025f;
        float[] written = [(9 - 0.11f) / HeightRange, (6 - 0.11f) / HeightRange, (3 - 0.11f) / HeightRange];

        var routine = d.StartPreview(PreviewPoints)!;

        Assert.Equal(KeloDesigner.PreviewRoutineName, routine.Name);
        // The first block is written inside StartPreview, before any frame has run.
        Assert.Equal([written[0], 0, 0], PreviewColumns(rig));
        rig.Host.Step(3, dt);
        Assert.Equal([written[0], 0, 0], PreviewColumns(rig));
        rig.Host.Step(1, dt);
        Assert.Equal([written[0], written[1], 0], PreviewColumns(rig));

        if (askRefit)
            d.updateTerrain = true;
        rig.Host.Step(4, dt);

        Assert.Equal(askRefit ? 0f : written[2], PreviewColumns(rig)[2]);
        // After the last block the routine still waits out one delay, so it is running here and
        // has ended four frames later. A requested refit ends it before the third block.
        Assert.Equal(!askRefit, routine.IsRunning);
        rig.Host.Step(4, dt);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void FinishPreviewAndARefitStopAPreviewInItsTracks()
    {
        using var rig = FlatRig();
        var d = rig.Designer;
        var first = d.StartPreview(PreviewPoints)!;

        d.FinishPreview();
        rig.Host.Step(30);

        Assert.False(first.IsRunning);
        // The second block never came, although 30 frames passed after the stop.
        Assert.Equal(0f, PreviewColumns(rig)[1]);

        var second = d.StartPreview(PreviewPoints)!;
        d.UpdateTerrainToAllPaths();
        rig.Host.Step(30);

        Assert.False(second.IsRunning);
        // The refit removes the block the second preview had already written, and the stopped
        // routine adds none afterwards.
        Assert.Equal(d.originalHeights, Heights(rig));
    }
}

/*
 * Drives the designer's session end to end through a DesignerRig. Tests write data built by OsmXml
 * into a temporary networks folder, import it by path, by list entry or by key, and read the
 * outcome from the graph, the terrain data, the undo history and the log. Session and tests share
 * that folder, so whatever Write stores also turns up in the file lists, next to the networks that
 * Save puts there. State is captured before an action and compared after it, with
 * NetworkIO.Capture for networks and GetHeights for the ground.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Input;
using Loft.Game.Designer.Osm;
using Loft.Game.Designer.Persistence;

namespace Loft.Game.Tests.Designer.Osm;

/// <summary>An import as the user meets it: the designer's network replaced in one undo step, the terrain grown, the file list, the keys and the command line.</summary>
public sealed class ImportTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test its own folder, since xUnit builds a new instance of the class per
    /// test; files left by one test would change the list counts of another.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "loft-import-" + Guid.NewGuid().ToString("N"));
    readonly DesignerRig rig;

    public ImportTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "networks"));
        // The ground slopes along u from 0.25 to 0.75, so terrain that was shifted or stretched
        // while growing gives different heights; flat ground would hide that.
        rig = new DesignerRig(size: 400, heights: (u, v) => 0.25f + 0.5f * u, heightRange: 20f,
            configure: d => d.Session.NetworkFolder = Path.Combine(folder, "networks"));
    }

    public void Dispose()
    {
        // The rig goes first, so that its session is finished before the folder it works in is
        // deleted.
        rig.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Puts the bytes where the session looks for networks and returns the full path, which Import
    /// takes; the file lists find the same file by its name.
    /// </summary>
    string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(folder, "networks", name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    NetworkSession Session => rig.Designer.Session;

    [Fact]
    public void ATownImportsAsOneUndoStepOnAGrownTerrainAndSavesLikeAnyNetwork()
    {
        var path = Write("town.osm.gz", OsmXml.Gzip(OsmXml.Town().Bytes()));
        // This one reference is read before the import, after it, after undo and after redo, so
        // the assertions also require that growth resizes the terrain data in place instead of
        // swapping in another object.
        var data = rig.Terrain!.TerrainData!;
        var middle = rig.Terrain.SampleWorldHeight(new Vector3(50, 0, 20));
        var (sizeBefore, placeBefore, samplesBefore) = (data.Size, rig.Terrain.Transform.Position, data.HeightmapResolution);
        var heightsBefore = data.GetHeights(0, 0, samplesBefore, samplesBefore);

        Assert.True(Session.Import(path));
        var (grownSize, grownSamples) = (data.Size, data.HeightmapResolution);
        var grownHeights = data.GetHeights(0, 0, grownSamples, grownSamples);

        var g = rig.Graph;
        var line = Session.OpenResult!.Value.Message;
        // The dropped ways are fixed by the town's data (16 + 4 + 1 + 1 + 1 + 1 = 24). Nodes,
        // roads and cells stay open here, and the next assertion ties them to the live graph.
        Assert.Matches(@"^imported \d+ nodes, \d+ roads, \d+ cells; dropped 24 ways \(16 footways, 4 cycleways, 1 step, 1 track, 1 area, 1 under construction\); mended \d+ junctions?$", line);
        Assert.StartsWith(
            $"imported {g.masterGraph.Count} nodes, {g.roads.Count(r => r.IsAlive())} roads, {g.cells.Count(c => c.IsAlive())} cells;", line);
        Assert.Equal(line, rig.Designer.logs);
        Assert.True(rig.Logged(LogLevel.Info, line));
        Assert.True(g.cells.Count(c => c.IsAlive()) > 40);

        // The terrain grew around the streets and kept its ground in the middle.
        Assert.True(data.Size.X > 400 && data.Size.X == data.Size.Z);
        // The terrain's position is its corner, so minus half the side centres it on the origin: a
        // side of 1000 would put it at (-500, 0, -500).
        Assert.Equal(new Vector3(-data.Size.X / 2, 0, -data.Size.Z / 2), rig.Terrain.Transform.Position);
        Assert.Equal(middle, rig.Terrain.SampleWorldHeight(new Vector3(50, 0, 20)), 0.3f);
        // Beyond the old edge the rim height runs on.
        Assert.Equal(rig.Terrain.SampleWorldHeight(new Vector3(199, 0, 0)), rig.Terrain.SampleWorldHeight(new Vector3(400, 0, 0)), 0.3f);
        // Nodes have to be set on the ground as it is after growth, to within a centimetre, or the
        // streets would float or sink.
        Assert.All(g.masterGraph, n => Assert.Equal(rig.Terrain.SampleWorldHeight(n.position), n.position.Y, 0.01f));

        // Saved and loaded again, it is the same network.
        var imported = NetworkIO.Capture(g);
        Assert.True(Session.Save());
        Assert.True(Session.Load("town"));
        Assert.True(imported.SameAs(NetworkIO.Capture(g)));

        // The import is one step (the load of the same network made none); undone, the terrain
        // shrinks back to what it was, and made again it grows as before.
        Assert.Equal("Import town.osm.gz", Session.History.UndoLabel);
        // A single undo has to clear the network and restore the terrain together. That CanUndo is
        // false afterwards proves that neither the terrain growth nor the save left a step of its
        // own.
        Assert.True(Session.Undo());
        Assert.Empty(g.masterGraph);
        Assert.False(Session.History.CanUndo);
        Assert.Equal((sizeBefore, placeBefore, samplesBefore), (data.Size, rig.Terrain.Transform.Position, data.HeightmapResolution));
        Assert.Equal(heightsBefore, data.GetHeights(0, 0, samplesBefore, samplesBefore));
        Assert.True(Session.Redo());
        Assert.True(imported.SameAs(NetworkIO.Capture(g)));
        Assert.Equal((grownSize, grownSamples), (data.Size, data.HeightmapResolution));
        Assert.Equal(grownHeights, data.GetHeights(0, 0, grownSamples, grownSamples));
    }

    [Fact]
    public void ASavedImportOpensAgainOnItsGrownGround()
    {
        Assert.True(Session.Import(Write("town.osm", OsmXml.Town(blocks: 4).Bytes())));
        Assert.True(Session.Save());
        var data = rig.Terrain!.TerrainData!;
        var (size, resolution) = (data.Size, data.HeightmapResolution);
        var heights = data.GetHeights(0, 0, resolution, resolution);
        var saved = NetworkIO.Capture(rig.Graph);

        // The second rig starts on the ungrown 400 m ground, so the larger size and its heights
        // can only come from what was saved. It is disposed when the method ends, before Dispose
        // deletes the shared folder.
        using var fresh = new DesignerRig(size: 400, heights: (u, v) => 0.25f + 0.5f * u, heightRange: 20f,
            configure: d => d.Session.NetworkFolder = Path.Combine(folder, "networks"));
        Assert.True(fresh.Designer.Session.Load("town"));

        var again = fresh.Terrain!.TerrainData!;
        Assert.Equal((size, resolution), (again.Size, again.HeightmapResolution));
        Assert.Equal(heights, again.GetHeights(0, 0, resolution, resolution));
        Assert.Equal(new Vector3(-size.X / 2, 0, -size.Z / 2), fresh.Terrain.Transform.Position);
        Assert.True(saved.SameAs(NetworkIO.Capture(fresh.Graph)));
    }

    [Fact]
    public void AGrownTerrainGoesBackAsItWas()
    {
        var terrain = rig.Terrain!;
        var data = terrain.TerrainData!;
        var (size, resolution, position) = (data.Size, data.HeightmapResolution, terrain.Transform.Position);
        var heights = data.GetHeights(0, 0, resolution, resolution);
        // 300 m is less than the 400 m the terrain already has, so there is nothing to grow and no
        // undo handle is returned.
        Assert.Null(TerrainGrowth.Grow(terrain, 300f));

        // At 6.25 m spacing, 1000 m needs 160 intervals. The result has 256 of them, about 3.9 m
        // each, and one more sample than intervals makes 257. The height range, size.Y, stays as
        // it was.
        var grown = TerrainGrowth.Grow(terrain, 1000f)!;
        // About the spacing it had (6.25 m): 257 samples a side.
        Assert.Equal((new Vector3(1000, size.Y, 1000), 257), (data.Size, data.HeightmapResolution));
        grown.Undo();

        Assert.Equal((size, resolution, position), (data.Size, data.HeightmapResolution, terrain.Transform.Position));
        Assert.Equal(heights, data.GetHeights(0, 0, resolution, resolution));
    }

    [Fact]
    public void ARefusedImportChangesNothingAndSaysWhy()
    {
        var osm = OsmXml.Grid();
        // Node 1 is in the grid but 777 is not, so the file is well formed and fails only on the
        // reference. The added way gets id 7, the one the message names.
        osm.Way([1, 777], "highway=service");
        var path = Write("broken.osm", osm.Bytes());
        var before = NetworkIO.Capture(rig.Graph);
        var size = rig.Terrain!.TerrainData!.Size;

        Assert.False(Session.Import(path));

        Assert.Equal("Way 7 refers to node 777, which the file does not hold (a cut-off extract?): nothing was imported.", rig.Designer.logs);
        Assert.True(before.SameAs(NetworkIO.Capture(rig.Graph)));
        Assert.Equal(size, rig.Terrain.TerrainData.Size);
        Assert.False(Session.History.CanUndo);
    }

    [Fact]
    public void TheFileListShowsOsmFilesBesideSavedNetworksAndCtrlIListsThemAlone()
    {
        Write("grid.osm", OsmXml.Grid().Bytes());
        Write("notes.txt", [1, 2, 3]);
        // Saves the still empty network, so the list should hold two entries: this one and
        // grid.osm. The text file must not show up.
        Assert.True(Session.Save());

        Session.OpenFileList();
        Assert.Equal(2, Session.ListedFiles.Count);
        Assert.Contains(Session.ListedFiles, f => f.OsmFile == "grid.osm" && f.Name == "grid");

        // Closed first, so that finding the list open below proves the key press opened it.
        Session.ShowFileList = false;
        rig.Host.Feed.KeysHeld.Add(KeyCode.LeftControl);
        rig.Host.PressKey(KeyCode.I);
        rig.Host.Step();
        rig.Host.ReleaseKey(KeyCode.LeftControl);
        var osm = Assert.Single(Session.ListedFiles);
        Assert.True(Session.ShowFileList);

        // Picking an OSM entry imports it: the grid's 3 x 3 crossings arrive as 9 nodes, and the
        // network takes the file's name without its extension.
        Assert.True(Session.Pick(osm));
        Assert.Equal(9, rig.Graph.masterGraph.Count);
        Assert.Equal("grid", Session.NetworkName);
    }

    [Fact]
    public void WithoutOsmFilesTheImportListSaysWhereToPutThem()
    {
        // The constructor leaves the networks folder empty, so the list stays closed and the log
        // says where files belong.
        Session.OpenImportList();
        Assert.False(Session.ShowFileList);
        Assert.StartsWith("No OpenStreetMap files to import: put .osm, .osm.gz or .osm.bz2 files in ", rig.Designer.logs);
    }
}

/*
 * Feeds the network loader files and documents it has to refuse, and some unusual ones it has to
 * accept, through NetworkStore, NetworkIO and the command line. Make puts a faulty file on disk,
 * while Made starts from the regular network Grid builds and breaks one rule in it. A refusal must
 * carry its exact reason, and a graph already present must keep its shape. The last test goes the
 * other way: it builds cities in the real Designer scene and checks that they save and load
 * unchanged, so the limits don't shut out what the designer itself can make.
 */
using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Storage;
using Loft.Engine.Tests.Storage;
using Loft.Game.Content;
using Loft.Game.Content.Designer;
using Loft.Game.Designer;
using Loft.Game.Designer.Persistence;

namespace Loft.Game.Tests.Designer.Persistence;

/// <summary>
/// Files and documents made to hang, flood or exhaust the loader: what is no regular file, files
/// over the cap, points outside the world, cells too large to build and cells that are no block.
/// Each is refused with a message that says why, before the network on screen is touched.
/// </summary>
public sealed class NetworkFaultTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "loft-faults-" + Guid.NewGuid().ToString("N"));

    public NetworkFaultTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, string> Unreadable => new()
    {
        { "device", "it is a device, not a file" },
        { "named pipe", "it is a named pipe, not a file" },
        { "link to a device", "it is a device, not a file" },
        { "link to a named pipe", "it is a named pipe, not a file" },
        { "link to nothing", "it is a link to nothing" },
        { "folder", "it is a folder, not a file" },
        { "over the cap", "it is too large (over the limit of 128 MB)" },
    };

    /// <summary>Puts the fault at <paramref name="path"/> (a device is opened where it is) and gives the path to open.</summary>
    string Make(string fault, string path)
    {
        // Every fault but the plain device is created at the given path, and that path comes back.
        // For the device nothing is created and /dev/zero itself is returned, which the caller
        // recognises by the differing path.
        switch (fault)
        {
            case "device":
                return "/dev/zero";
            case "named pipe":
                NamedPipe.Make(path);
                break;
            case "link to a device":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link to a named pipe":
                // The pipe gets a name of its own beside the link, so the message has to describe
                // what the link leads to, not the link.
                NamedPipe.Make(path + ".fifo");
                File.CreateSymbolicLink(path, path + ".fifo");
                break;
            case "link to nothing":
                File.CreateSymbolicLink(path, Path.Combine(folder, "gone"));
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "over the cap":
                // Sparse: a byte past the cap costs no disk.
                using (var f = File.Create(path))
                    f.SetLength(NetworkStore.MaxFileBytes + 1);
                break;
        }
        return path;
    }

    [SkippableTheory]
    [MemberData(nameof(Unreadable))]
    public void WhatIsNoRegularFileOrIsOverTheCapIsRefusedByTheLoadListAndOnTheCommandLine(string fault, string message)
    {
        Skip.If(OperatingSystem.IsWindows(), "devices, pipes and links are those of Unix");
        var store = new NetworkStore(Path.Combine(folder, "networks"));
        Directory.CreateDirectory(store.Folder);
        // A device stays where it is: the store meets it through a link.
        if (Make(fault, store.PathOf("town")) != store.PathOf("town"))
            File.CreateSymbolicLink(store.PathOf("town"), "/dev/zero");
        // A loader that simply read the file would not fail here but hang: a pipe without a writer
        // blocks, and /dev/zero never ends. The kind of file has to be settled before its content
        // is read.
        Assert.False(store.TryLoad("town", out var doc, out var error));
        Assert.Null(doc);
        Assert.Equal("Could not open \"town\": " + message + ".", error);

        // The fault is made a second time under another name, since --open takes a path and
        // doesn't go through the store's folder.
        var opened = Make(fault, Path.Combine(folder, "open.json"));
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(1, GameRunner.RunCommandLine(["--open", opened, "--headless", "--seed", "1"], stdout, stderr));
        Assert.Contains("Could not open " + opened + ": " + message, stderr.ToString());
        Assert.Equal("", stdout.ToString());
    }

    /// <summary>
    /// The counterpart to the refused links: one that ends at a regular file is followed and gives
    /// the same network.
    /// </summary>
    [SkippableFact]
    public void ALinkToASavedNetworkLoadsAsTheNetworkItNames()
    {
        Skip.If(OperatingSystem.IsWindows(), "links are those of Unix");
        using var rig = new PersistenceRig();
        rig.HandMade();
        var store = new NetworkStore(rig.Folder);
        Assert.True(store.TrySave("real", NetworkIO.Capture(rig.Graph), out var error), error);
        File.CreateSymbolicLink(store.PathOf("linked"), store.PathOf("real"));

        Assert.True(store.TryLoad("linked", out var doc, out error), error);
        Assert.True(doc!.SameAs(NetworkIO.Capture(rig.Graph)));
    }

    [Fact]
    public void AFileWithAByteOrderMarkLoadsAndOneWithTooManyNodesStopsAtTheLimit()
    {
        using var rig = new PersistenceRig();
        rig.HandMade();
        var doc = NetworkIO.Capture(rig.Graph);
        var store = new NetworkStore(rig.Folder);
        Directory.CreateDirectory(rig.Folder);
        // This encoding puts the bytes EF BB BF before the JSON, which a parser given the raw
        // bytes may reject as an invalid start.
        File.WriteAllText(store.PathOf("marked"), doc.ToJson(), new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.True(store.TryLoad("marked", out var read, out var error), error);
        Assert.True(read!.SameAs(doc));

        // Far more nodes than a network may have, each as short as a node can be written.
        File.WriteAllText(store.PathOf("flood"), "{\"version\": 1, \"nodes\": [" + string.Join(",", Enumerable.Repeat("{}", 100_000)) + "]}");
        // The text is only about 300 KB, far below the file cap, so it is the limit on nodes that
        // has to stop it. The message names that limit and not the 100,000 entries.
        Assert.False(store.TryLoad("flood", out read, out error));
        Assert.Equal("\"flood\": The network has more than 20000 nodes; at most 20000 can be loaded.", error);
    }

    [Fact]
    public void HeadlessOpenStepsTheFramesAskedFor()
    {
        var path = Path.Combine(folder, "town.json");
        using (var rig = new PersistenceRig())
        {
            rig.HandMade();
            File.WriteAllText(path, NetworkIO.Capture(rig.Graph).ToJson());
        }
        var stdout = new StringWriter();
        Assert.Equal(0, GameRunner.RunCommandLine(["--open", path, "--headless", "--frames", "7", "--seed", "1"], stdout, new StringWriter()));
        Assert.Contains("loaded 5 nodes, 5 roads, 1 cells", stdout.ToString());
        Assert.Contains("Ran 7 frames of 'Designer' headless.", stdout.ToString());
    }

    /// <summary>
    /// Fault names for Made, each with the text its refusal must contain. Some texts are only the
    /// part of the message that matters, as the test looks for them inside the error.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "node far out", "Node V1 lies outside the world: at (1000000, 0, 0), more than 20000 m from the origin in x or z (the largest world a network may have)." },
        { "node past the saved terrain", "Node V3 lies outside the world: at (700, 0, 240), more than 600 m from the origin in x or z (the size of the network's terrain)." },
        { "control point far out", "Road V0V1 has a control point outside the world: at (240, 0, 21000)" },
        { "cell too wide", "Cell V0V1V3V2 is too large to build: it is 2500 m across; a cell may be at most 2000 m across." },
        { "cell with too long roads", "a cell's roads may be at most 16000 m long." },
        { "cells building too much", "The cells of the network would build more than 300000 lots and pieces of street furniture together" },
        { "cell around two blocks", "Cell V0V1V2V5V4V3 is not a block of the network: other roads lie inside its loop" },
        { "cell round the outside", "Cell V0V3V6V7V8V5V2V1 is not a block of the network" },
        { "cell twice, once reversed", "Two cells have the cycle V0V2V3V1 (the same loop, in one winding or the other)." },
        { "road name with an escape", "Road \\e[2J does not join V0 and V1." },
        { "node name with a line break", "Node V0\\nV9 is not named after its number 0." },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void AHostileDocumentIsRefusedWithItsReasonAndTheNetworkStays(string fault, string message)
    {
        using var rig = new PersistenceRig();
        rig.HandMade();
        var before = NetworkShape.Of(rig.Graph);
        var doc = Made(fault);

        Assert.False(NetworkIO.TryRestore(rig.Graph, doc, out var error));
        Assert.Contains(message, error);
        // Names from the document appear in the message, so an escape or a line break has to be
        // written out as \e or \n and not reach the terminal as it is.
        Assert.DoesNotContain(error, char.IsControl);
        Assert.Equal(before, NetworkShape.Of(rig.Graph));
    }

    /// <summary>
    /// Gives the document for a fault. The rest of the network stays regular, so that the expected
    /// rule is the one that refuses it.
    /// </summary>
    static NetworkDocument Made(string fault)
    {
        switch (fault)
        {
            case "node far out":
                return Grid(2, 2, 1_000_000f);
            case "node past the saved terrain":
                {
                    var doc = Grid(2, 2, 240f);
                    doc.terrain = new TerrainRecord { resolution = 2, size = new Vector3(600, 100, 600) };
                    // 700 m would pass the general limit of 20000 m; it is the saved terrain's
                    // size of 600 m that makes this node lie outside.
                    doc.nodes[3].position = new Vector3(700, 0, 240);
                    return doc;
                }
            case "control point far out":
                {
                    var doc = Grid(2, 2, 240f);
                    // Goes between the two ends, so the road still starts and finishes at its
                    // nodes and only the point at z = 21000 exceeds the limit of 20000 m.
                    doc.roads[0].cpPoints.Insert(1, new Vector3(240, 0, 21_000));
                    return doc;
                }
            case "cell too wide":
                return Grid(2, 2, 2500f);
            case "cell with too long roads":
                {
                    // A square of 1 km whose first road runs back and forth along itself.
                    var doc = Grid(2, 2, 1000f);
                    var road = doc.roads[0];
                    // 21 points alternate between x = 0 and x = 1000. The first twenty make 19
                    // spans of 1 km, about 19 km of road against a limit of 16 km, while the cell
                    // stays 1 km across and so passes the limit on width.
                    road.cpPoints = Enumerable.Range(0, 21).Select(i => new Vector3(i % 2 == 0 ? 0 : 1000, 0, 0)).ToList();
                    // Index 20 is even and would leave the road ending at x = 0; its last point
                    // has to lie on V1.
                    road.cpPoints[^1] = new Vector3(1000, 0, 0);
                    road.segmentLength = 10;
                    return doc;
                }
            // The origin of -14250 centres the grid: 15 squares of 1900 m span 28500 m, from
            // -14250 to 14250. Starting at zero, the far nodes would break the 20000 m limit
            // before the cells were counted.
            case "cells building too much":
                // 225 cells of 1.9 km, each at the lot limit with its furniture: every one may be built, not all.
                return Grid(16, 16, 1900f, -14_250f);
            case "cell around two blocks":
                {
                    var doc = Grid(3, 2, 120f);
                    // The loop runs round both squares of the 3 × 2 grid, so the road from V1 to
                    // V4 lies inside it.
                    doc.cells.Add(new CellRecord { cycle = ["V0", "V1", "V2", "V5", "V4", "V3"] });
                    return doc;
                }
            case "cell round the outside":
                {
                    var doc = Grid(3, 3, 120f);
                    // Follows the rim of the 3 × 3 grid in the opposite winding to Grid's own
                    // cells, with V4 and its four roads inside.
                    doc.cells.Add(new CellRecord { cycle = ["V0", "V3", "V6", "V7", "V8", "V5", "V2", "V1"] });
                    return doc;
                }
            case "cell twice, once reversed":
                {
                    var doc = Grid(2, 2, 120f);
                    // Grid already has this square as V0, V1, V3, V2; the added cycle is the same
                    // loop read backwards, which a plain comparison of the lists would not notice.
                    doc.cells.Add(new CellRecord { cycle = ["V0", "V2", "V3", "V1"] });
                    return doc;
                }
            case "road name with an escape":
                {
                    var doc = Grid(2, 2, 120f);
                    doc.roads[0].name = "\u001b[2J";
                    return doc;
                }
            case "node name with a line break":
                {
                    var doc = Grid(2, 2, 120f);
                    doc.nodes[0].name = "V0\nV9";
                    return doc;
                }
            default:
                // A fault name without a case stops the test here instead of passing a sound
                // document off as a hostile one.
                throw new ArgumentOutOfRangeException(nameof(fault));
        }
    }

    /// <summary>
    /// cols × rows nodes <paramref name="spacing"/> apart from (<paramref name="origin"/>, origin), V0
    /// first along x, each joined to its right and upper neighbour by a straight road, and every square a cell.
    /// </summary>
    static NetworkDocument Grid(int cols, int rows, float spacing, float origin = 0f)
    {
        var doc = new NetworkDocument { nodeCount = cols * rows };
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
                doc.nodes.Add(new NodeRecord { name = "V" + (r * cols + c), number = r * cols + c, position = new Vector3(origin + c * spacing, 0, origin + r * spacing) });
        // Adds a straight road with just its two end points. The segment length grows with the
        // spacing, to 1000 for nodes 1,000,000 m apart, so that a huge grid isn't cut into a huge
        // number of segments.
        void Road(int a, int b) => doc.roads.Add(new RoadRecord
        {
            a = doc.nodes[a].name,
            b = doc.nodes[b].name,
            cpPoints = [doc.nodes[a].position, doc.nodes[b].position],
            width = GraphRig.Width,
            segmentLength = (int)MathF.Max(GraphRig.Segment, spacing / 1000f),
            flattenAmount = GraphRig.Flatten,
        });
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
            {
                // Nodes are numbered row by row, so i + 1 is the right neighbour and i + cols the
                // upper one. The checks below leave out neighbours past the last column or row.
                var i = r * cols + c;
                if (c + 1 < cols)
                    Road(i, i + 1);
                if (r + 1 < rows)
                    Road(i, i + cols);
                // Each node with both neighbours is the first corner of one square, which gives
                // (cols - 1) × (rows - 1) cells. In a 2 × 2 grid that is the single cycle V0, V1,
                // V3, V2.
                if (c + 1 < cols && r + 1 < rows)
                    doc.cells.Add(new CellRecord { cycle = [doc.nodes[i].name, doc.nodes[i + 1].name, doc.nodes[i + 1 + cols].name, doc.nodes[i + cols].name] });
            }
        return doc;
    }

    [Fact]
    public void ANameFromTheFileIsPrintedWithItsControlCharactersQuoted()
    {
        // The file is never created: the name itself, with an escape and a bell character in it,
        // is what the error message has to print.
        var path = Path.Combine(folder, "town\u001b]0;owned\u0007.json");
        var stderr = new StringWriter();
        Assert.Equal(1, GameRunner.RunCommandLine(["--open", path, "--headless", "--seed", "1"], new StringWriter(), stderr));
        Assert.Contains("There is no file " + UserFiles.Printable(path) + ".", stderr.ToString());
        Assert.DoesNotContain('\u001b', stderr.ToString());
    }

    /// <summary>
    /// The side gives both expected counts: 9 makes 81 nodes and 64 cells, 40 makes 1600 and 1521,
    /// and a single block of side 2 makes 4 and 1.
    /// </summary>
    [Theory]
    [InlineData("grid city", 9)]
    [InlineData("grid city", 40)]
    [InlineData("one block over the whole terrain", 2)]
    public void WhatTheDesignerMakesOnItsTerrainSavesWithTheFittedGroundAndLoadsAgain(string kind, int side)
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true, Seed = 5 });
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadNow(host.Scenes.GetDefinition("Designer")!);
        host.Step(2);
        var d = EngineObject.FindObjectOfType<KeloDesigner>()!;
        var graph = d.graph!;
        // Points the session at the temporary folder before anything is saved, so the test writes
        // there.
        d.Session.NetworkFolder = folder;
        if (kind == "grid city")
        {
            // The finest grid leaves the roads just room enough between them.
            d.spacing = DesignerScene.TerrainSize / (side + 1);
            // A road has to be longer than twice its width, and dividing by 2.2 keeps a small
            // margin: at a spacing of 22 m a road may be 10 m wide at most.
            d.roadWidth = MathF.Min(d.roadWidth, d.spacing / 2.2f);
            // The city is built step by step as the enumerator advances, so the empty loop is what
            // does the work, here without frames in between.
            var steps = d.CreateGridCity();
            while (steps.MoveNext())
            {
            }
        }
        else
        {
            var edge = DesignerScene.TerrainSize / 2 - 10f;
            // The corners are listed in order round the square and lifted to the terrain's height.
            // Joining each to the next, with (i + 1) % 4 leading from the last back to the first,
            // closes the one loop that FindCycles is to find.
            var corners = new[] { (-edge, -edge), (edge, -edge), (edge, edge), (-edge, edge) }
                .Select(c => graph.NewMasterNode(new Vector3(c.Item1, 0, c.Item2) with { Y = d.terr!.SampleWorldHeight(new Vector3(c.Item1, 0, c.Item2)) }, d.nodeScale))
                .ToArray();
            for (var i = 0; i < 4; i++)
                Assert.True(graph.ConnectNodes(corners[i], corners[(i + 1) % 4], d.roadWidth, d.roadSegmentLength, d.flattenAmount));
            graph.UpdateCells(graph.FindCycles());
        }
        host.Step(2);
        // The flag is acted on in the next step, so the host has to step once more before the
        // ground is fitted and can be saved.
        d.updateTerrain = true;
        host.Step();
        Assert.Equal(side * side, graph.masterGraph.Count);
        Assert.Equal((side - 1) * (side - 1), graph.cells.Count);

        Assert.True(d.Session.Save(), d.logs);
        // Captured with the terrain before loading, since the load replaces the graph; the
        // comparison at the end therefore covers the fitted ground as well as the roads.
        var saved = NetworkIO.Capture(graph, d.terr);
        Assert.True(d.Session.Load(d.Session.NetworkName!), d.logs);
        Assert.True(NetworkIO.Capture(graph, d.terr).SameAs(saved));
    }
}

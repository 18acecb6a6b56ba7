/*
 * Writes damaged or oversized car files into a temporary folder and checks what UserCars makes of
 * them. One theory names a fault, has Make build the file for it, and expects an exact refusal
 * text from UserCars.Read; the other tests cover repeated triangles, file names with control
 * characters through UserCars.Load, and random documents. The .glb cases come from GltfFixture,
 * whose Glb takes raw JSON for the nodes and so can state trees that a glTF library might not
 * write. The Work counters in the report show how much the reader did, so limits are checked on
 * effort as well as on the outcome.
 */
using System.Numerics;
using CsCheck;
using Loft.Engine.Hosting;
using Loft.Engine.Tests.Storage;
using Loft.Game.Content.Arena;

namespace Loft.Game.Tests.Content.Arena;

/// <summary>Hostile car files: each is refused at once with a line naming the limit, or loads within its bounded work.</summary>
public sealed class UserCarFaultsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own empty folder and cases
    /// may reuse a name such as "car.gltf".
    /// </summary>
    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("loft-cars");

    public void Dispose() => folder.Delete(recursive: true);

    string In(string name) => Path.Combine(folder.FullName, name);

    /// <summary>
    /// Three corners on the axes and one at the origin, up to 4 long, so the faces are large enough
    /// to be split many times. The faces below run counter-clockwise from outside.
    /// </summary>
    static readonly Vector3[] Tetrahedron = [new(0, 0, 0), new(4, 0, 0), new(0, 1.5f, 0), new(0, 0, 2)];
    static readonly int[] TetrahedronFaces = [0, 2, 1, 0, 1, 3, 0, 3, 2, 1, 2, 3];

    /// <summary>
    /// Node i has node i + 1 as its only child and the last one shows the mesh: Chain(3) is
    /// [{"children":[1]},{"children":[2]},{"mesh":0}]. With the mesh at the very bottom, a reader
    /// has to go through all the levels to find it.
    /// </summary>
    static string Chain(int levels) =>
        "[" + string.Join(",", Enumerable.Range(0, levels).Select(i => i + 1 < levels ? $"{{\"children\":[{i + 1}]}}" : "{\"mesh\":0}")) + "]";

    /// <summary>Writes the case's file(s) and gives the car file's name.</summary>
    string Make(string fault)
    {
        var (box, faces) = GltfFixture.BoxMesh();
        switch (fault)
        {
            case "link to /dev/zero":
                File.CreateSymbolicLink(In("x.glb"), "/dev/zero");
                return "x.glb";
            case "named pipe":
                NamedPipe.Make(In("fifo.glb"));
                return "fifo.glb";
            case "buffer is a named pipe":
            case "buffer links to /dev/zero":
            case "buffer past the total":
                // Saves the JSON with its buffer beside it in car.bin. That buffer is then
                // deleted, because a pipe or link can't be made under a name already in use.
                GltfFixture.LowPolyCar().SaveGLTF(In("car.gltf"));
                File.Delete(In("car.bin"));
                if (fault == "buffer is a named pipe")
                    NamedPipe.Make(In("car.bin"));
                else if (fault == "buffer links to /dev/zero")
                    File.CreateSymbolicLink(In("car.bin"), "/dev/zero");
                else
                {
                    using var bin = File.Create(In("car.bin"));
                    // The buffer alone stays 100 bytes under the limit; the JSON's own size
                    // carries the sum over it. This fails if sizes are checked file by file
                    // instead of added up.
                    bin.SetLength(UserCars.MaxFileBytes - 100);
                }
                return "car.gltf";
            case "20,000 levels deep":
                // Far too deep as well, but the node count is the limit expected to answer, before
                // any walk down 20,000 levels.
                File.WriteAllBytes(In("deep.glb"), GltfFixture.Glb(box, faces, Chain(20_000)));
                return "deep.glb";
            case "65 levels deep":
                // One level past the limit with only 65 nodes, so the node count can't be what
                // refuses it.
                File.WriteAllBytes(In("deep.glb"), GltfFixture.Glb(box, faces, Chain(GltfTree.MaxNodeDepth + 1)));
                return "deep.glb";
            case "nodes in a loop":
                File.WriteAllBytes(In("loop.glb"), GltfFixture.Glb(box, faces, "[{\"mesh\":0,\"children\":[1]},{\"children\":[0]}]"));
                return "loop.glb";
            case "a node with two parents":
                // The scene lists only node 0, so a walk from there meets node 2 once. The second
                // parent, node 1, shows only when the whole node list is looked at.
                File.WriteAllBytes(In("loop.glb"), GltfFixture.Glb(box, faces, "[{\"children\":[2]},{\"children\":[2]},{\"mesh\":0}]"));
                return "loop.glb";
            case "JSON nested 100 deep":
                File.WriteAllBytes(In("nested.glb"), GltfFixture.Glb(box, faces, extra: "\"extras\":" + new string('[', 100) + new string(']', 100)));
                return "nested.glb";
            case "coordinates of 3e38":
                // The longest side becomes 3.6 * 8e37 = 2.88e38, still a finite float, so the file
                // holds a proper number and the coordinate limit has to catch it.
                File.WriteAllBytes(In("huge.glb"), GltfFixture.Glb(box.Select(p => p * 8e37f).ToArray(), faces));
                return "huge.glb";
            case "a node scaled by 1e38":
                // The stored corners are ordinary; only after the node's scale does 3.6 * 1e38
                // pass the largest float and become infinite. The limit must therefore hold for
                // transformed positions.
                File.WriteAllBytes(In("huge.glb"), GltfFixture.Glb(box, faces, "[{\"mesh\":0,\"scale\":[1e38,1e38,1e38]}]"));
                return "huge.glb";
            case "only degenerate triangles":
                // The three points lie on one line, so the first triangle has no area, and the
                // other two repeat a corner.
                File.WriteAllBytes(In("flat.glb"), GltfFixture.Glb([new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)], [0, 1, 2, 0, 0, 1, 2, 2, 2]));
                return "flat.glb";
            case "257 parts":
                // Node 0 has children 1 to 257, each showing the same mesh. A part is counted for
                // each showing, so one small mesh is enough to pass the limit.
                File.WriteAllBytes(In("parts.glb"), GltfFixture.Glb(box, faces, "[{\"children\":[" + string.Join(",", Enumerable.Range(1, UserCars.MaxParts + 1)) + "]}" + string.Concat(Enumerable.Repeat(",{\"mesh\":0}", UserCars.MaxParts + 1)) + "]"));
                return "parts.glb";
            case "400,001 triangles":
                // 100,001 copies of four faces make 400,004 triangles, while the test allows at
                // most 400,001 to be read: the reader has to stop at the limit, not count to the
                // end.
                File.WriteAllBytes(In("many.glb"), GltfFixture.Glb(Tetrahedron, [.. Enumerable.Repeat(TetrahedronFaces, UserCars.MaxTriangles / 4 + 1).SelectMany(f => f)]));
                return "many.glb";
            case "200,001 vertices":
                // The added vertices all sit at the origin and no triangle uses them, so they
                // count as read, not as used.
                File.WriteAllBytes(In("many.glb"), GltfFixture.Glb([.. box, .. new Vector3[UserCars.MaxVertices + 1 - box.Length]], faces));
                return "many.glb";
        }
        throw new ArgumentException(fault);
    }

    [SkippableTheory]
    [InlineData("link to /dev/zero", "it is a device, not a file")]
    [InlineData("named pipe", "it is a named pipe, not a file")]
    [InlineData("buffer is a named pipe", "it refers to 'car.bin', but it is a named pipe, not a file")]
    [InlineData("buffer links to /dev/zero", "it refers to 'car.bin', but it is a device, not a file")]
    [InlineData("buffer past the total", "it and the files it refers to pass 32 MB (the limit)")]
    [InlineData("20,000 levels deep", "it has 20000 nodes (the limit is 10000)")]
    [InlineData("65 levels deep", "its node tree is more than 64 levels deep (the limit)")]
    [InlineData("nodes in a loop", "its node tree loops back on itself or a node has two parents")]
    [InlineData("a node with two parents", "its node tree loops back on itself or a node has two parents")]
    [InlineData("JSON nested 100 deep", "its JSON is nested deeper than 64 levels (the limit)")]
    [InlineData("coordinates of 3e38", "a vertex coordinate is past ±100,000 (the limit) or not a number")]
    [InlineData("a node scaled by 1e38", "a vertex coordinate is past ±100,000 (the limit) or not a number")]
    [InlineData("only degenerate triangles", "it has no mesh with triangles")]
    [InlineData("257 parts", "it has more than 256 parts (meshes as its nodes show them; the limit)")]
    [InlineData("400,001 triangles", "it has more than 400000 triangles (the limit)")]
    [InlineData("200,001 vertices", "it has more than 200000 vertices (the limit)")]
    public void AHostileFileIsRefusedAtOnceWithTheLimitItPasses(string fault, string why)
    {
        // Comes before Make, which would already create the links and pipes.
        Skip.If(OperatingSystem.IsWindows(), "links, pipes and /dev/zero are set up for Unix");
        var file = Make(fault);

        // A pipe with no writer would block an open for ever: the refusal must come without one.
        var read = Task.Run(() => UserCars.Read(In(file)));
        // The time limit turns a blocked open into a failed test instead of a hung run. Wait also
        // rethrows an exception from the reader, so a crash doesn't pass for a refusal.
        Assert.True(read.Wait(TimeSpan.FromSeconds(60)), $"reading {fault} did not return");

        Assert.Null(read.Result.Car);
        Assert.Equal(why, read.Result.Why);
        // One past the limit is allowed, since a reader may have to meet that triangle to know
        // there are too many.
        Assert.InRange(read.Result.Work.TrianglesRead, 0, UserCars.MaxTriangles + 1);
    }

    [Fact]
    public void RepeatedTrianglesAreDroppedBeforeTheyAreSubdivided()
    {
        // 4 vertices and 10,000 copies of the same 4 faces: 30 KB that once made hundreds of megabytes.
        File.WriteAllBytes(In("repeats.glb"), GltfFixture.Glb(Tetrahedron, [.. Enumerable.Repeat(TetrahedronFaces, 2_500).SelectMany(f => f)]));
        var report = UserCars.Read(In("repeats.glb"));

        Assert.Null(report.Why);
        Assert.Equal(10_000, report.Work.TrianglesRead);
        Assert.Equal(4, report.Work.TrianglesKept);
        // The tetrahedron alone subdivides to MaxEdge well within the budget.
        Assert.InRange(report.Work.TrianglesOut, 1_000, UserCars.MaxDentTriangles);
        var mesh = report.Car!.Parts.Single().Mesh;
        // Every three indices are one triangle. The edge from its first to its second corner is
        // measured, with 1e-4 to spare for float rounding.
        for (var i = 0; i < mesh.Triangles.Length; i += 3)
            Assert.True(Vector3.Distance(mesh.Vertices[mesh.Triangles[i]], mesh.Vertices[mesh.Triangles[i + 1]]) <= UserCars.MaxEdge + 1e-4f);
    }

    [Fact]
    public void NamesWithControlCharactersArePrintedQuotedAndMoreThanSixteenFilesGiveOneLine()
    {
        // Made before Load, so that its logger holds the lines checked below.
        using var host = new HeadlessHost();
        GltfFixture.LowPolyCar().SaveGLB(In("evil\n\u001b[2Jcar.glb"));
        File.WriteAllBytes(In("bad\u001b]0;x\u0007.glb"), [1, 2, 3]);
        for (var i = 0; i < 18; i++)
            File.WriteAllBytes(In($"zz{i:00}.glb"), [1]);
        var result = UserCars.Load(folder.FullName);

        Assert.Equal("20 car files: only the first 16 are read", result.Unread);
        Assert.Equal("bad\\e]0;x\\u0007.glb: the file is damaged or not glTF", result.Refused[0]);
        // Of the 20 files, the 16 read are "bad", "evil" and zz00 to zz13. "evil" loads, which
        // leaves one refusal for "bad" and 14 for the one-byte files.
        Assert.Equal(1 + 14, result.Refused.Count);
        Assert.Equal("evil\\n\\e[2Jcar", result.Cars.Single().Name);
        Assert.Single(host.Logger.Lines, l => l.Message.Contains("only the first 16 are read", StringComparison.Ordinal));
        Assert.All(host.Logger.Lines, l => Assert.DoesNotContain(l.Message, c => char.IsControl(c)));
    }

    /// <summary>A small random glTF document: a few vertices (some huge or degenerate), triangles (some out of range or repeated), a random node forest (some with loops) and transforms.</summary>
    static readonly Gen<byte[]> Documents =
        Gen.Frequency((800, Gen.Float[-5, 5]), (1, Gen.OneOf(0f, 1e6f, -3e38f, 1e-30f))).Array[3].Select(a => new Vector3(a[0], a[1], a[2])).Array[3, 24]
        .SelectMany(positions => Gen.Select(
            // Now and then an index past the vertices.
            Gen.Frequency((3000, Gen.Int[0, Math.Max(0, positions.Length - 1)]), (1, Gen.Int[positions.Length, positions.Length + 4])).Array[0, 240],
            // Node i's parent comes before it (a forest) but for a rare one anywhere (a loop or a second parent).
            Gen.Frequency((30, Gen.Int[0, 6]), (1, Gen.Int[-8, -2])).Array[1, 6],
            Gen.OneOf("", ",\"scale\":[2,2,2]", ",\"scale\":[1e30,1e30,1e30]", ",\"translation\":[0,1,0]", ",\"matrix\":[0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0]"),
            (indices, parents, transform) =>
            {
                // Drops one or two left-over indices, so 10 become 9 and the list holds whole
                // triangles.
                var triangles = indices.Take(indices.Length / 3 * 3).ToArray();
                // A choice of 0 or more picks a parent before the node (or none); a rare negative one any node.
                var parent = parents.Select((v, c) => v >= 0 ? v % (c + 1) - 1 : -v - 2).ToArray();
                // Node 0 is the scene's only root, so it stays without a parent even when the rare
                // draw gave it one. For others, a draw of 5 at node 3 gives 5 % 4 - 1 = 0, a draw
                // of 4 gives -1 (no parent), and -4 gives node 2.
                parent[0] = -1;
                var nodes = parents.Select((_, i) =>
                {
                    // Turns the parent picks into the child lists glTF stores: [-1, 0, 0] gives
                    // node 0 the children 1 and 2. Nodes without children leave the member out.
                    var children = Enumerable.Range(0, parents.Length).Where(c => c != 0 && parent[c] == i).ToList();
                    // Each node has the same transform, so it compounds down the tree: a scale of
                    // 2 is 8 at the third level, and 1e30 overflows at the second.
                    return $"{{\"mesh\":0{transform}{(children.Count > 0 ? ",\"children\":[" + string.Join(",", children) + "]" : "")}}}";
                });
                return GltfFixture.Glb(positions, triangles, "[" + string.Join(",", nodes) + "]");
            }));

    [Fact]
    public void AnyRandomDocumentOrDamagedBytesLoadOrAreRefusedWithinTheBoundedWork()
    {
        // All samples write this one file and share the counter below, so sampling must stay on
        // one thread.
        var file = In("random.glb");
        var mutated = Gen.Select(Documents, Gen.Int[0, int.MaxValue], Gen.Byte, (d, at, b) =>
        {
            // One byte in three documents changed at random: the loader must hold against damage too.
            if (at % 3 == 0 && d.Length > 0)
                d[at % d.Length] = b;
            return d;
        });
        var loaded = 0;
        mutated.Sample(bytes =>
        {
            File.WriteAllBytes(file, bytes);
            var report = UserCars.Read(file);
            var w = report.Work;
            Assert.True(report.Car is not null ^ report.Why is not null, "either a car or a refusal");
            Assert.InRange(w.TrianglesRead, 0, UserCars.MaxTriangles + 1);
            Assert.InRange(w.TrianglesKept, 0, w.TrianglesRead);
            Assert.InRange(w.Passes, 0, UserCars.MaxPasses);
            if (report.Car is not { } car)
                return;
            loaded++;
            var parts = car.Parts.Count;
            Assert.InRange(parts, 1, UserCars.MaxParts);
            Assert.InRange(w.VerticesOut, 3, w.VerticesRead + UserCars.MaxDentVertices + 3 * parts);
            Assert.InRange(w.TrianglesOut, 1, w.TrianglesKept + UserCars.MaxDentTriangles + 3 * parts);
            // The casts come before the multiplications, so the expected byte count can't overflow
            // an int.
            Assert.Equal((long)w.VerticesOut * UserCars.BytesPerVertex + (long)w.TrianglesOut * UserCars.BytesPerTriangle, w.BytesMade);
            // Whatever size the random model had, the longer of its two ground sides must come out
            // at CarLength, to two decimals.
            Assert.Equal(UserCars.CarLength, MathF.Max(car.Bounds.Size.X, car.Bounds.Size.Z), 2);
            // An infinite or NaN coordinate makes the sum non-finite too, so one check covers all
            // three.
            Assert.All(car.Parts, p => Assert.All(p.Mesh.Vertices, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z))));
        }, iter: 150, threads: 1);
        // The documents are not all refusals: enough load to put the subdivision's budget to the test.
        Assert.InRange(loaded, 15, 150);
    }
}

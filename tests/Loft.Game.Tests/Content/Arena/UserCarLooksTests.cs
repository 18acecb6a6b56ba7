/*
 * Checks how UserCars turns a glTF car into parts, materials and import notes, and when it refuses
 * a file. Most tests compose a small file as JSON text with GltfText, save it in a temporary cars
 * folder and read it back with UserCars.Read (one file) or UserCars.Load (the folder).
 * TexturedBody, BodyAndBox and BodyAndNode build the shared shapes and put the body first, so a
 * loaded car has it as Parts[0] and the feature under test as Parts[1]. Expected places are
 * written in glTF's frame and pass through Ours before they are compared. The pixel budget is
 * tested alone, without a file.
 */
using System.Numerics;
using Loft.Engine.Hosting;
using Loft.Engine.Rendering;
using Loft.Game.Content.Arena;

namespace Loft.Game.Tests.Content.Arena;

/// <summary>
/// Own cars drawn as their files show them: textures on the model's coordinates, glTF's alpha
/// modes and linear colours, the node tree with its transforms, skins and morph targets, and the
/// files that ask for what is not read refused by name.
/// </summary>
public sealed class UserCarLooksTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each row of a theory gets its
    /// own folder and the cases can all write car.gltf without meeting.
    /// </summary>
    readonly DirectoryInfo data = Directory.CreateTempSubdirectory("loft-looks");
    readonly string cars;

    public UserCarLooksTests()
    {
        // The cars folder lies one level below the temporary one, which leaves room beside it for
        // a file that is truly outside the folder being read.
        cars = Path.Combine(data.FullName, UserCars.FolderName);
        Directory.CreateDirectory(cars);
    }

    /// <summary>
    /// xUnit calls this after each case, whether it passed or failed; recursive is needed because
    /// the cars folder and its files are still inside.
    /// </summary>
    public void Dispose() => data.Delete(recursive: true);

    string In(string name) => Path.Combine(cars, name);

    // The body every fixture has: 4.4 m long along glTF's z, so it is not scaled, and our frame is
    // glTF's mirrored in z and turned half round (glTF's front, +z, is ours): x is mirrored. The small box some fixtures add sits within its
    // outline, so it moves none of the car's bounds but the top.
    static readonly Vector3 BodyMin = new(-1, 0, -2.2f), BodyMax = new(1, 1, 2.2f);
    /// <summary>
    /// Half the small box's side: the fixtures span centre - Small to centre + Small, so the box is
    /// 0.2 m each way.
    /// </summary>
    static readonly Vector3 Small = new(0.1f);

    /// <summary>
    /// Only x changes sign, so (0.5, 1.2, 1) in the file is expected at (-0.5, 1.2, 1). A mirror
    /// also reverses the winding of triangles, which AssertFacesOut checks.
    /// </summary>
    static Vector3 Ours(Vector3 gltf) => new(-gltf.X, gltf.Y, gltf.Z);

    /// <summary>
    /// Members only, without the outer braces, because BodyAndBox wraps them itself. The factors
    /// are linear: 0.6 and 0.1 are expected back as 0.798 and 0.349.
    /// </summary>
    const string Red = "\"pbrMetallicRoughness\":{\"baseColorFactor\":[0.6,0.1,0.1,1]}";

    static (byte, byte, byte, byte)[] Quad => [(255, 0, 0, 255), (0, 255, 0, 255), (0, 0, 255, 255), (255, 255, 255, 255)];

    /// <summary>A car of the body alone, textured by <paramref name="texture"/> with <paramref name="material"/> members and <paramref name="textureInfo"/> members of its baseColorTexture.</summary>
    static GltfText TexturedBody(Func<GltfText, int> texture, string material = "", string textureInfo = "")
    {
        var g = new GltfText();
        // The texture goes in first because the material's JSON needs its index, and the mesh in
        // turn needs the material's.
        var t = texture(g);
        // The two optional texts are pasted in as they stand, right after a finished member, so a
        // text that is not empty must begin with its own comma.
        var m = g.Material($"{{\"pbrMetallicRoughness\":{{\"baseColorTexture\":{{\"index\":{t}{textureInfo}}}}}{material}}}");
        // Box returns a whole JSON object; cutting its closing brace lets the material be added as
        // one more member before the object is closed again. TrimEnd takes every brace at the end,
        // so this holds only while Box's text ends in a single one.
        g.Node($"{{\"mesh\":{g.Mesh($"{{\"primitives\":[{g.Box(BodyMin, BodyMax, uv: true).TrimEnd('}')},\"material\":{m}}}]}}")}}}");
        return g;
    }

    /// <summary>The body and the small box as two primitives of one mesh, each with its own material; the small box gets <paramref name="more"/> members.</summary>
    static GltfText BodyAndBox(Vector3 centre, string boxMaterial = Red, string more = "")
    {
        var g = new GltfText();
        var body = g.Material("{\"pbrMetallicRoughness\":{\"baseColorFactor\":[0.2,0.2,0.8,1]}}");
        var box = g.Material("{" + boxMaterial + "}");
        // Both primitives belong to one mesh and keep this order, which is why the tests find the
        // body in Parts[0] and the box in Parts[1].
        g.Node($"{{\"mesh\":{g.Mesh($"{{\"primitives\":[{g.Box(BodyMin, BodyMax).TrimEnd('}')},\"material\":{body}}},{g.Box(centre - Small, centre + Small, more).TrimEnd('}')},\"material\":{box}}}]}}")}}}");
        return g;
    }

    /// <summary>The body as one node and the small box (about the origin) shown by the node of <paramref name="node"/> JSON members, under the given parents.</summary>
    static GltfText BodyAndNode(Action<GltfText, int> node)
    {
        var g = new GltfText();
        // The body's node is added before the callback runs, so whatever the callback adds comes
        // after it in the car's parts.
        g.Node($"{{\"mesh\":{g.Mesh($"{{\"primitives\":[{g.Box(BodyMin, BodyMax)}]}}")}}}");
        var box = g.Mesh($"{{\"primitives\":[{g.Box(-Small, Small)}]}}");
        // The callback gets the index of a ready box mesh but may ignore it and build its own; the
        // box then has no node and is not drawn.
        node(g, box);
        return g;
    }

    /// <summary>
    /// Recomputes each vertex's expected coordinates from its place in the box, so it does not
    /// depend on the order of the vertices. The function given maps the file's plain coordinates to
    /// the ones expected after any texture transform.
    /// </summary>
    static void AssertUv(Mesh mesh, Func<Vector2, Vector2> gltf)
    {
        var b = mesh.Bounds;
        Assert.Equal(mesh.VertexCount, mesh.UV.Length);
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var v = mesh.Vertices[i];
            // The fixture's coordinates are the corner's x and y across the box; ours run v up the image.
            var t = gltf(new Vector2((b.Max.X - v.X) / b.Size.X, (v.Y - b.Min.Y) / b.Size.Y));
            // The u above is measured from Max.X because x is mirrored: the file's corner (-1, 0)
            // lies at our x = 1 and gives (0, 0). With v flipped here, the mesh should hold (0, 1)
            // for it.
            Assert.True(Vector2.Distance(new Vector2(t.X, 1 - t.Y), mesh.UV[i]) < 1e-4f, $"vertex {v}: {mesh.UV[i]}, not {t}");
        }
    }

    /// <summary>Every triangle's front faces away from its part's centre: a closed box drawn with the right winding.</summary>
    internal static void AssertFacesOut(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var centre = mesh.Bounds.Center;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product points to the side from which the corners run counter-clockwise.
            // Mirroring x alone would turn it inward, so the reader must also reverse the corner
            // order. The comparison is strict: a triangle without area, or one in a plane through
            // the centre, gives 0 and fails.
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(n, (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3 - centre) > 0);
        }
    }

    /// <summary>
    /// The tolerance is a millimetre, as the car's units are metres; it absorbs the rounding of
    /// rotations and matrices.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{actual}, not {expected}");

    /// <summary>
    /// Both sides are compared exactly after rounding to three decimals, so expected values must be
    /// written with no more than three.
    /// </summary>
    static void AssertColour(float r, float g, float b, float a, Engine.Math.Color c) =>
        Assert.Equal((r, g, b, a), (MathF.Round(c.R, 3), MathF.Round(c.G, 3), MathF.Round(c.B, 3), MathF.Round(c.A, 3)));

    /// <summary>
    /// The first switch writes the fixture's file, one read follows, and the second switch checks
    /// what came of it. A new name needs a case in both: without the first there is no file to
    /// read, and without the second only loading and the facing of the triangles are checked.
    /// </summary>
    [Theory]
    [InlineData("textured box, PNG in a data URI")]
    [InlineData("texture transform")]
    [InlineData("JPEG in a .glb")]
    [InlineData("image beside it, named with a space")]
    [InlineData("OPAQUE ignores alpha")]
    [InlineData("MASK")]
    [InlineData("BLEND")]
    [InlineData("vertex colours")]
    [InlineData("emissive, double-sided, unlit")]
    [InlineData("image that does not decode")]
    [InlineData("image over the size limit")]
    [InlineData("two primitives")]
    [InlineData("nested transforms")]
    [InlineData("negative scale")]
    [InlineData("skinned")]
    [InlineData("morph targets")]
    [InlineData("optional extension")]
    [InlineData("triangle strip and fan")]
    public void EachFileLoadsAsItShowsItself(string fixture)
    {
        // The host is started before the file is read because the optional extension case looks in
        // its logger for a line written during the read.
        using var host = new HeadlessHost();
        var file = In("car.gltf");
        var png = "data:image/png;base64," + Convert.ToBase64String(GltfText.Png(2, 2, Quad));
        switch (fixture)
        {
            case "textured box, PNG in a data URI":
                TexturedBody(g => g.Texture($"{{\"uri\":\"{png}\"}}")).Save(file);
                break;
            case "texture transform":
                {
                    // A quarter turn with unequal scales and an offset, so that composing the
                    // three in another order gives different coordinates. Scaling after the turn,
                    // for instance, would multiply the swapped axes by each other's factor.
                    var g = TexturedBody(g => g.Texture($"{{\"uri\":\"{png}\"}}"), textureInfo: ",\"extensions\":{\"KHR_texture_transform\":{\"offset\":[0.5,0.25],\"scale\":[2,3],\"rotation\":1.5707964}}");
                    // Required, and read: the file loads.
                    g.Required.Add("KHR_texture_transform");
                    g.Save(file);
                    break;
                }
            case "JPEG in a .glb":
                TexturedBody(g => g.EmbeddedTexture(GltfText.Jpeg(8, 8, (250, 20, 20, 255)), "image/jpeg")).Save(In("text.gltf"));
                // SharpGLTF packs the text file into a binary one, and the assignment inside the
                // call points file at the .glb, which is what the read below opens. The text
                // version is deleted afterwards, leaving only the .glb in the folder.
                SharpGLTF.Schema2.ModelRoot.Load(In("text.gltf")).SaveGLB(file = In("car.glb"));
                File.Delete(In("text.gltf"));
                break;
            case "image beside it, named with a space":
                File.WriteAllBytes(In("my car.png"), GltfText.Png(2, 2, Quad));
                // The URI is percent-encoded while the file on disk has a real space, so the image
                // is found only if the reader decodes the name.
                TexturedBody(g => g.Texture("{\"uri\":\"my%20car.png\"}")).Save(file);
                break;
            case "OPAQUE ignores alpha":
                // The material gives no alphaMode, and glTF's default is OPAQUE; the pixel's alpha
                // of 100 should therefore come back as 255.
                TexturedBody(g => g.Texture($"{{\"uri\":\"data:image/png;base64,{Convert.ToBase64String(GltfText.Png(1, 1, (10, 200, 10, 100)))}\"}}")).Save(file);
                break;
            case "MASK":
                // The cutoff differs from glTF's default of 0.5, so a reader that ignored the
                // member would not pass. The box spans y 1.1 to 1.3, clear of the body's top at 1.
                BodyAndBox(new Vector3(0, 1.2f, 0), "\"alphaMode\":\"MASK\",\"alphaCutoff\":0.3,\"pbrMetallicRoughness\":{\"baseColorFactor\":[1,1,1,0.5]}").Save(file);
                break;
            case "BLEND":
                BodyAndBox(new Vector3(0, 1.2f, 0), "\"alphaMode\":\"BLEND\",\"pbrMetallicRoughness\":{\"baseColorFactor\":[0.2,0.3,0.5,0.4]}").Save(file);
                break;
            case "vertex colours":
                {
                    var g = new GltfText();
                    // One colour for each of the box's eight corners, since an attribute must have
                    // as many entries as the positions.
                    var colours = g.Vec4([.. Enumerable.Repeat(new Vector4(0.214f, 0.5f, 1, 0.3f), 8)]);
                    g.Node($"{{\"mesh\":{g.Mesh($"{{\"primitives\":[{g.Box(BodyMin, BodyMax, $",\"COLOR_0\":{colours}")}]}}")}}}");
                    g.Save(file);
                    break;
                }
            case "emissive, double-sided, unlit":
                {
                    var g = BodyAndBox(new Vector3(0, 1.2f, 0), "\"emissiveFactor\":[0.2,0.1,0],\"doubleSided\":true,\"extensions\":{\"KHR_materials_unlit\":{}}");
                    g.Used.Add("KHR_materials_unlit");
                    g.Save(file);
                    break;
                }
            case "image that does not decode":
                // A PNG opens with an 8-byte signature and a 25-byte header chunk, so the first 40
                // bytes keep its type and size readable. Zeros replace the rest, and the failure
                // comes only when the pixels are decoded.
                File.WriteAllBytes(In("broken.png"), [.. GltfText.Png(2, 2, Quad).Take(40), .. new byte[60]]);
                TexturedBody(g => g.Texture("{\"uri\":\"broken.png\"}"), material: ",\"name\":\"Paint\"").Save(file);
                break;
            case "image over the size limit":
                // One pixel too wide but only one high: 4097 pixels are far below the file's
                // budget, so it is the side limit alone that drops the image.
                TexturedBody(g => g.EmbeddedTexture(GltfText.Png(UserCars.MaxTextureSide + 1, 1, (9, 9, 9, 255)), "image/png")).Save(file);
                break;
            case "two primitives":
                BodyAndBox(new Vector3(0.5f, 1.2f, 1)).Save(file);
                break;
            case "nested transforms":
                BodyAndNode((g, box) =>
                {
                    // The child's matrix moves it 0.6 along z; the parent turns that a quarter about y (onto +x) and lifts it.
                    var child = g.Node($"{{\"mesh\":{box},\"matrix\":[1,0,0,0,0,1,0,0,0,0,1,0,0,0,0.6,1]}}", root: false);
                    g.Node($"{{\"children\":[{child}],\"translation\":[0.2,1.2,0.5],\"rotation\":[0,0.70710677,0,0.70710677]}}");
                }).Save(file);
                break;
            case "negative scale":
                BodyAndNode((g, box) => g.Node($"{{\"mesh\":{box},\"translation\":[0.5,1.2,0],\"scale\":[-1,2,1]}}")).Save(file);
                break;
            case "skinned":
                BodyAndNode((g, _) =>
                {
                    // The joint is an ordinary node at (0, 1.2, 1). With an identity inverse bind
                    // matrix and full weight on joint 0, the box about the origin should end up
                    // centred exactly there.
                    var joint = g.Node("{\"translation\":[0,1.2,1]}");
                    var inverseBind = g.Matrices([Matrix4x4.Identity]);
                    var skin = g.Skin($"{{\"joints\":[{joint}],\"inverseBindMatrices\":{inverseBind}}}");
                    var skinned = g.Mesh($"{{\"primitives\":[{g.Box(-Small, Small, $",\"JOINTS_0\":{g.Joints([.. Enumerable.Repeat(((byte)0, (byte)0, (byte)0, (byte)0), 8)])},\"WEIGHTS_0\":{g.Vec4([.. Enumerable.Repeat(Vector4.UnitX, 8)])}")}]}}");
                    // The skinned node's own place does not count: its joints place it.
                    g.Node($"{{\"mesh\":{skinned},\"skin\":{skin},\"translation\":[50,0,0]}}");
                }).Save(file);
                break;
            case "morph targets":
                BodyAndNode((g, _) =>
                {
                    // At weight 0.5 this target moves each corner by (0.15, 0, 0.2). Were the
                    // mesh's own weights used instead, the other target would throw the box a
                    // kilometre off along each axis.
                    var half = g.Vec3([.. Enumerable.Repeat(new Vector3(0.3f, 0, 0.4f), 8)], bounds: false);
                    var far = g.Vec3([.. Enumerable.Repeat(new Vector3(1000, 1000, 1000), 8)], bounds: false);
                    var box = g.Box(-Small, Small).TrimEnd('}') + $",\"targets\":[{{\"POSITION\":{half}}},{{\"POSITION\":{far}}}]}}";
                    // The node's weights stand for the mesh's; a target of weight 0 moves nothing.
                    g.Node($"{{\"mesh\":{g.Mesh($"{{\"primitives\":[{box}],\"weights\":[0,1]}}")},\"weights\":[0.5,0],\"translation\":[0,1.2,0]}}");
                }).Save(file);
                break;
            case "optional extension":
                {
                    var g = BodyAndBox(new Vector3(0, 1.2f, 0));
                    // Listed as used but not as required, so the file must still load; the same
                    // kind of name under Required makes the file refused in the next test.
                    g.Used.Add("VENDOR_sparkles");
                    g.Save(file);
                    break;
                }
            case "triangle strip and fan":
                BodyAndNode((g, _) =>
                {
                    // A square of two triangles each way, as a strip under the body's top and as a fan on its side.
                    var square = g.Vec3([new(-0.5f, 0.5f, -1), new(0.5f, 0.5f, -1), new(-0.5f, 0.5f, 1), new(0.5f, 0.5f, 1)]);
                    var side = g.Vec3([new(0.9f, 0.2f, -1), new(0.9f, 0.8f, -1), new(0.9f, 0.8f, 1), new(0.9f, 0.2f, 1)]);
                    // Mode 5 is a strip and mode 6 a fan. Four corners make triangles 0-1-2 and
                    // 1-3-2 in the strip, where every second one swaps two corners to keep its
                    // facing, and 0-1-2 and 0-2-3 in the fan.
                    g.Node($"{{\"mesh\":{g.Mesh($"{{\"primitives\":[{{\"attributes\":{{\"POSITION\":{square}}},\"mode\":5}},{{\"attributes\":{{\"POSITION\":{side}}},\"mode\":6}}]}}")}}}");
                }).Save(file);
                break;
        }

        var report = UserCars.Read(file);
        // Why is null when the file was read; otherwise the failure message shows the reason and
        // its detail. The car can be used without a null check after this.
        Assert.True(report.Why is null, $"{report.Why} ({report.Detail})");
        var car = report.Car!;
        var body = car.Parts[0];
        var box = car.Parts.Count > 1 ? car.Parts[1] : null;
        // The flat squares of the strip and the fan have no inside to face away from.
        if (fixture != "triangle strip and fan")
            Assert.All(car.Parts, p => AssertFacesOut(p.Mesh));
        switch (fixture)
        {
            case "textured box, PNG in a data URI" or "image beside it, named with a space":
                {
                    var texture = body.Material.MainTexture!;
                    Assert.Equal((2, 2), (texture.Width, texture.Height));
                    // The first two pixels are still Quad's red and green, so the rows keep their
                    // order and only the coordinates are flipped, as AssertUv expects.
                    Assert.Equal<byte>([255, 0, 0, 255, 0, 255, 0, 255], texture.Rgba![..8]);
                    AssertColour(1, 1, 1, 1, body.Material.Color);
                    AssertUv(body.Mesh, t => t);
                    Assert.Equal(1, car.Import!.TexturesDrawn);
                    break;
                }
            case "texture transform":
                // Offset, rotation and scale as glTF composes them: T × R × S.
                AssertUv(body.Mesh, t => new Vector2(3 * t.Y + 0.5f, -2 * t.X + 0.25f));
                break;
            case "JPEG in a .glb":
                {
                    var rgba = body.Material.MainTexture!.Rgba!;
                    // JPEG is lossy, so the red of 250 and the green of 20 are only required to
                    // come back close.
                    Assert.InRange(rgba[0], 230, 255);
                    Assert.InRange(rgba[1], 0, 45);
                    break;
                }
            case "OPAQUE ignores alpha":
                Assert.Equal<byte>([10, 200, 10, 255], body.Material.MainTexture!.Rgba!);
                Assert.Equal((BlendMode.Opaque, 0f), (body.Material.Blend, body.Material.AlphaCutoff));
                break;
            case "MASK":
                Assert.Equal((BlendMode.Opaque, 0.3f), (box!.Material.Blend, box.Material.AlphaCutoff));
                AssertColour(1, 1, 1, 0.5f, box.Material.Color);
                break;
            case "BLEND":
                Assert.Equal((BlendMode.Transparent, 0f), (box!.Material.Blend, box.Material.AlphaCutoff));
                // The colour goes from linear to sRGB (0.2 becomes 0.485, 0.5 becomes 0.735),
                // while alpha is not a colour and stays 0.4.
                AssertColour(0.485f, 0.584f, 0.735f, 0.4f, box.Material.Color);
                Assert.Equal(BlendMode.Opaque, body.Material.Blend);
                break;
            case "vertex colours":
                // Assert.All passes on an empty array, so the count is what proves that the
                // colours were read at all.
                Assert.Equal(body.Mesh.VertexCount, body.Mesh.Colors.Length);
                // Linear in the file, as the screen shows them here; alpha is dropped on an opaque part.
                Assert.All(body.Mesh.Colors, c => AssertColour(0.5f, 0.735f, 1, 1, c));
                break;
            case "emissive, double-sided, unlit":
                AssertColour(0.485f, 0.349f, 0, 1, box!.Material.Emission);
                Assert.Equal((true, false), (box.Material.DoubleSided, box.Material.Lit));
                // The body shares the mesh but not the material, so the box's flags must not
                // spread to it.
                Assert.Equal((false, true), (body.Material.DoubleSided, body.Material.Lit));
                break;
            case "image that does not decode":
                Assert.Null(body.Material.MainTexture);
                // A bad image costs the car its texture but not its place. The note names the
                // image's file, not the material called Paint.
                Assert.Equal(["'broken.png' (the image does not decode)"], car.Import!.Dropped);
                break;
            case "image over the size limit":
                Assert.Null(body.Material.MainTexture);
                // An embedded image has no file name, so the note uses its index in the file.
                Assert.Equal(["'image 0' (4097 x 1 pixels; the limit is 4096 a side)"], car.Import!.Dropped);
                break;
            case "two primitives":
                Assert.Equal(2, car.Parts.Count);
                AssertColour(0.485f, 0.485f, 0.906f, 1, body.Material.Color);
                AssertColour(0.798f, 0.349f, 0.349f, 1, box!.Material.Color);
                AssertNear(Ours(new Vector3(0.5f, 1.2f, 1)), box.Mesh.Bounds.Center);
                break;
            case "nested transforms":
                // The child's 0.6 along z becomes 0.6 along x under the parent's turn, and adding
                // (0.2, 1.2, 0.5) gives (0.8, 1.2, 0.5).
                AssertNear(Ours(new Vector3(0.8f, 1.2f, 0.5f)), box!.Mesh.Bounds.Center);
                break;
            case "negative scale":
                // A scale of -1 in x is a second mirror, which cancels the frame's own, so here
                // the corner order must not end up reversed. AssertFacesOut has already checked
                // that above; these lines check place and size.
                AssertNear(Ours(new Vector3(0.5f, 1.2f, 0)), box!.Mesh.Bounds.Center);
                AssertNear(new Vector3(0.2f, 0.4f, 0.2f), box.Mesh.Bounds.Size);
                break;
            case "skinned":
                AssertNear(Ours(new Vector3(0, 1.2f, 1)), box!.Mesh.Bounds.Center);
                Assert.Equal(1, car.Import!.Skinned);
                break;
            case "morph targets":
                AssertNear(Ours(new Vector3(0.15f, 1.2f, 0.2f)), box!.Mesh.Bounds.Center);
                Assert.Equal(1, car.Import!.Morphed);
                break;
            case "triangle strip and fan":
                {
                    Assert.Equal(3, car.Parts.Count);
                    Assert.Empty(car.Import!.Dropped);
                    // All of each square (1 x 2 m and 0.6 x 2 m), every triangle facing the same way.
                    foreach (var (part, area, axis) in new[] { (car.Parts[1], 2f, Vector3.UnitY), (car.Parts[2], 1.2f, Vector3.UnitX) })
                    {
                        var v = part.Mesh.Vertices;
                        var t = part.Mesh.Triangles;
                        // The length of each cross product is twice its triangle's area, hence the
                        // halving in the sum below. A missing or doubled triangle changes the
                        // total.
                        var normals = Enumerable.Range(0, t.Length / 3).Select(i => Vector3.Cross(v[t[3 * i + 1]] - v[t[3 * i]], v[t[3 * i + 2]] - v[t[3 * i]])).ToList();
                        Assert.Equal(area, normals.Sum(n => n.Length() / 2), 3);
                        // The sign along the square's axis must be the same for both triangles;
                        // which of the two sides they face is left open.
                        Assert.Single(normals.Select(n => MathF.Sign(Vector3.Dot(n, axis))).Distinct());
                    }
                    break;
                }
            case "optional extension":
                Assert.True(host.Logger.Contains(Engine.Core.LogLevel.Info, "Your car 'car': the optional extension VENDOR_sparkles is not read; it is drawn without it."));
                Assert.Equal("VENDOR_sparkles", car.Import!.Extensions);
                break;
        }
    }

    /// <summary>
    /// The rows are of two kinds, told apart by the word "outside": a texture URI that leaves the
    /// folder, or the name of a required extension. The reason quotes the text as the file spells
    /// it, so the encoded path keeps its %2F.
    /// </summary>
    [Theory]
    [InlineData("KHR_draco_mesh_compression", "it needs the extension KHR_draco_mesh_compression, which Loft does not read")]
    [InlineData("EXT_meshopt_compression", "it needs the extension EXT_meshopt_compression, which Loft does not read")]
    [InlineData("KHR_texture_basisu", "it needs the extension KHR_texture_basisu, which Loft does not read")]
    [InlineData("VENDOR_anything", "it needs the extension VENDOR_anything, which Loft does not read")]
    [InlineData("../outside.png", "it refers to '../outside.png', which is outside its folder")]
    [InlineData("..%2Foutside.png", "it refers to '..%2Foutside.png', which is outside its folder")]
    public void AFileThatNeedsWhatIsNotReadOrReachesOutOfTheFolderIsRefusedWithItsReason(string asks, string why)
    {
        // The image really exists one level up, so a refusal cannot be put down to a missing file.
        File.WriteAllBytes(Path.Combine(data.FullName, "outside.png"), GltfText.Png(2, 2, Quad));
        var g = asks.Contains("outside", StringComparison.Ordinal)
            ? TexturedBody(g => g.Texture($"{{\"uri\":\"{asks}\"}}"))
            : BodyAndBox(new Vector3(0, 1.2f, 0));
        if (!asks.Contains("outside", StringComparison.Ordinal))
            g.Required.Add(asks);
        g.Save(In("car.gltf"));
        using var host = new HeadlessHost();

        var result = UserCars.Load(cars);

        // A refused file does not make Load fail: it yields no car, and its name and reason go
        // into Refused.
        Assert.Empty(result.Cars);
        Assert.Equal([$"car.gltf: {why}"], result.Refused);
    }

    [Theory]
    // The reader finds this one itself (its validation), before our own look.
    [InlineData("a joint the skin does not have", "the file is damaged or not glTF")]
    [InlineData("a morph target of fewer vertices", "a morph target has a different number of vertices from its mesh")]
    public void ASkinOrMorphTargetThatDoesNotFitItsMeshIsRefused(string fault, string why)
    {
        BodyAndNode((g, _) =>
        {
            if (fault.Contains("joint", StringComparison.Ordinal))
            {
                // The skin has a single joint, so 0 is its only valid index, while the weights
                // below refer to joint 3.
                var skin = g.Skin($"{{\"joints\":[{g.Node("{}")}]}}");
                var mesh = g.Mesh($"{{\"primitives\":[{g.Box(-Small, Small, $",\"JOINTS_0\":{g.Joints([.. Enumerable.Repeat(((byte)3, (byte)0, (byte)0, (byte)0), 8)])},\"WEIGHTS_0\":{g.Vec4([.. Enumerable.Repeat(Vector4.UnitX, 8)])}")}]}}");
                g.Node($"{{\"mesh\":{mesh},\"skin\":{skin}}}");
            }
            else
            {
                // Seven offsets for a box of eight corners; the weight of 1 means the target would
                // really be applied.
                var target = g.Vec3([.. Enumerable.Repeat(Vector3.UnitX, 7)], bounds: false);
                g.Node($"{{\"mesh\":{g.Mesh($"{{\"primitives\":[{g.Box(-Small, Small).TrimEnd('}')},\"targets\":[{{\"POSITION\":{target}}}]}}],\"weights\":[1]}}")}}}");
            }
        }).Save(In("car.gltf"));

        Assert.Equal(why, UserCars.Read(In("car.gltf")).Why);
    }

    /// <summary>A file's images share its budget of pixels, and every file's draw from the folder's: past either, an image is not decoded.</summary>
    [Fact]
    public void ImagesShareTheFilesAndTheFoldersBudgetOfPixels()
    {
        var folder = new UserCars.TextureBudget();
        var first = folder.ForFile();
        // The limit itself is still allowed: 16,777,216 pixels pass, and once they are spent a
        // single further one does not.
        Assert.Null(first.Refusal(UserCars.MaxTexturePixels));
        first.Spend(UserCars.MaxTexturePixels);
        Assert.Equal("the file's images pass 16,777,216 pixels (the limit)", first.Refusal(1));

        // Counting starts at 1 because the first file has already used one share. 67,108,864 /
        // 16,777,216 is 4, so three more files empty the folder's budget.
        for (var i = 1; i < UserCars.MaxFolderTexturePixels / UserCars.MaxTexturePixels; i++)
            folder.ForFile().Spend(UserCars.MaxTexturePixels);
        // This file is new and has spent nothing of its own, so the refusal can come only from the
        // folder's total.
        Assert.Equal("the folder's budget of 67,108,864 image pixels is used up", folder.ForFile().Refusal(1));
    }

    [Fact]
    public void OneLogLinePerCarSaysWhatItsFileGaveAndWhatWasNotDrawn()
    {
        var g = new GltfText();
        var png = Convert.ToBase64String(GltfText.Png(2, 2, Quad));
        var texture = g.Texture($"{{\"uri\":\"data:image/png;base64,{png}\"}}");
        // The same image a second time, used only as a normal map: it is reported as not drawn and
        // does not raise the count of textures drawn.
        var normal = g.Texture($"{{\"uri\":\"data:image/png;base64,{png}\"}}");
        var paint = g.Material($"{{\"pbrMetallicRoughness\":{{\"baseColorTexture\":{{\"index\":{texture},\"extensions\":{{\"KHR_texture_transform\":{{\"scale\":[2,2]}}}}}}}},\"normalTexture\":{{\"index\":{normal}}}}}");
        var glass = g.Material("{\"alphaMode\":\"BLEND\",\"pbrMetallicRoughness\":{\"baseColorFactor\":[0.1,0.1,0.1,0.3]}}");
        // Mode 0 is points. The primitive is left out of the two that are counted and appears only
        // in the note of what was not drawn.
        var points = $"{{\"attributes\":{{\"POSITION\":{g.Vec3([Vector3.Zero, Vector3.One])}}},\"mode\":0}}";
        var mesh = g.Mesh($"{{\"primitives\":[{g.Box(BodyMin, BodyMax, uv: true).TrimEnd('}')},\"material\":{paint}}},{g.Box(new Vector3(-0.8f, 1, -1), new Vector3(0.8f, 1.5f, 1)).TrimEnd('}')},\"material\":{glass}}},{points}]}}");
        var child = g.Node($"{{\"mesh\":{mesh}}}", root: false);
        // The parent has no mesh, yet it counts as one of the two nodes in the line.
        g.Node($"{{\"children\":[{child}]}}");
        g.Used.Add("KHR_texture_transform");
        g.Save(In("Coupe.gltf"));
        using var host = new HeadlessHost();

        var car = UserCars.Load(cars).Cars.Single();

        const string Line = "2 nodes, 2 primitives, 2 materials, 1 texture drawn; extensions: KHR_texture_transform; not drawn: 1 primitive of points or lines; normal maps";
        Assert.Equal(Line, car.Import!.ToString());
        Assert.True(host.Logger.Contains(Engine.Core.LogLevel.Info, $"Your car 'Coupe' loaded from {In("Coupe.gltf")} ({car.VertexCount} vertices): {Line}; parts by name: none recognised."));
        // The parts follow the order of the primitives, paint and then glass, and the points add
        // no third part.
        Assert.Equal([BlendMode.Opaque, BlendMode.Transparent], car.Parts.Select(p => p.Material.Blend));
    }
}

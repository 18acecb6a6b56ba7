using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Physics;
using Loft.Engine.Rendering;
using Loft.Engine.UI;
using Loft.Game.Arena;
using Loft.Game.Arena.Parts;
using Loft.Game.Content;
using Loft.Game.Content.Arena;
using Loft.Platform;

namespace Loft.Game.Tests.Content.Arena;

/// <summary>The player's own car files: read, fitted to the arena, or refused with a reason while the rest still load.</summary>
public sealed class UserCarsTests : IDisposable
{
    readonly DirectoryInfo data = Directory.CreateTempSubdirectory("loft-data");
    readonly string cars;

    public UserCarsTests()
    {
        // The arena is given only the data folder, so the cars must lie in the subfolder whose
        // name the loader defines.
        cars = Path.Combine(data.FullName, UserCars.FolderName);
        Directory.CreateDirectory(cars);
    }

    public void Dispose() => data.Delete(recursive: true);

    string In(string name) => Path.Combine(cars, name);

    /// <summary>The arena scene over this data folder, loaded.</summary>
    HeadlessHost Arena()
    {
        var host = new HeadlessHost(new HostOptions { DataFolder = data.FullName });
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadScene("Arena");
        return host;
    }

    void WriteFiles()
    {
        GltfFixture.LowPolyCar().SaveGLB(In("Box Racer.glb"));
        GltfFixture.LowPolyCar().SaveGLTF(In("Text Racer.gltf"));
        // Starts with the glTF signature but is only 15 bytes long, so it fails while being read
        // and not by its name.
        File.WriteAllBytes(In("broken.glb"), [.. "glTF"u8, 2, 0, 0, 0, 99, 0, 0, 0, 1, 2, 3]);
        GltfFixture.NoMesh().SaveGLB(In("empty.glb"));
        // One image over the limit, so the refusal is tested right at the boundary.
        GltfFixture.WithImages(UserCars.MaxTextures + 1).SaveGLB(In("gallery.glb"));
        // Setting the length makes a file one byte too large without writing its contents. The
        // using block closes it before the loader opens it.
        using (var huge = File.Create(In("huge.glb")))
            huge.SetLength(UserCars.MaxFileBytes + 1);
        File.WriteAllText(In("notes.txt"), "not a car");
        // A .gltf whose buffer lies outside the cars folder.
        GltfFixture.LowPolyCar().SaveGLTF(Path.Combine(data.FullName, "outside.gltf"));
        // Saving also wrote the buffer beside the .gltf, in the data folder. Pointing the
        // reference one level up makes it a real file that is still outside the cars folder.
        var text = File.ReadAllText(Path.Combine(data.FullName, "outside.gltf")).Replace("\"outside.bin\"", "\"../outside.bin\"", StringComparison.Ordinal);
        File.WriteAllText(In("sneaky.gltf"), text);
    }

    /// <summary>A car of exactly <paramref name="vertices"/> vertices, each used, whose triangles are already short: subdivision adds none.</summary>
    static byte[] CarOf(int vertices)
    {
        var rng = new Random(vertices);
        var points = Enumerable.Range(0, vertices).Select(_ => new Vector3(rng.NextSingle() * 4.4f, rng.NextSingle() * 1.5f, rng.NextSingle() * 1.9f)).ToArray();
        return GltfFixture.Glb(points, [.. Enumerable.Range(0, vertices - 2).SelectMany(t => new[] { t, t + 1, t + 2 })]);
    }

    /// <summary>
    /// The cars share the folder's budget of vertices in name order: those within it load, one
    /// that would pass it is refused with the budget named, and once it is spent every later car
    /// is refused, a small one too.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(7)]
    public void CarsPastTheFoldersBudgetOfVerticesAreRefused(int big)
    {
        Assert.Equal(8 * 200_000, UserCars.MaxFolderVertices);
        var car = CarOf(200_000);
        for (var i = 0; i < big; i++)
            File.WriteAllBytes(In($"a{i}.glb"), car);
        GltfFixture.LowPolyCar().SaveGLB(In("b small.glb"));
        File.WriteAllBytes(In("c.glb"), car);
        using var host = new HeadlessHost();
        var result = UserCars.Load(cars);

        var small = UserCars.Read(In("b small.glb")).Car!.VertexCount;
        var loaded = Enumerable.Range(0, big).Select(i => $"a{i}").ToList();
        List<string> refused = ["c.glb: the folder's budget of 1,600,000 vertices is used up"];
        if (big == 8)
            refused.Insert(0, "b small.glb: the folder's budget of 1,600,000 vertices is used up");
        else
        {
            loaded.Add("b small");
            refused[0] = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"c.glb: it has 200,000 vertices, more than the {200_000 - small:#,0} left of the folder's budget of 1,600,000");
        }
        Assert.Equal(loaded, result.Cars.Select(c => c.Name));
        Assert.All(result.Cars.Take(big), c => Assert.Equal(200_000, c.VertexCount));
        Assert.Equal(refused, result.Refused);
        Assert.True(host.Logger.Contains(Engine.Core.LogLevel.Warning, $"Your car {refused[^1]}; not loaded."));
    }

    /// <summary>
    /// The folder's budget of bytes read: a file that would pass what the files before it left is
    /// refused (read no further than the rest), and once it is spent the next is refused unread.
    /// </summary>
    [Theory]
    [InlineData(8, 0, "the folder's budget of 256 MB read is used up")]
    [InlineData(7, 16, "it passes the 16 MB left of the folder's budget of 256 MB read")]
    public void FilesPastTheFoldersBudgetOfBytesAreRefused(int full, int halfMegabytes, string refusal)
    {
        Assert.Equal(8 * UserCars.MaxFileBytes, UserCars.MaxFolderBytes);
        // Files of nothing but zeros (sparse on the disk): each is read, then refused as damaged.
        void Zeros(string name, long bytes)
        {
            using var f = File.Create(In(name));
            f.SetLength(bytes);
        }
        if (halfMegabytes > 0)
            Zeros("a.glb", halfMegabytes * 1024L * 1024);
        for (var i = 0; i < full; i++)
            Zeros($"b{i}.glb", UserCars.MaxFileBytes);
        Zeros("c.glb", 20L * 1024 * 1024);
        GltfFixture.LowPolyCar().SaveGLB(In("d.glb"));
        using var host = new HeadlessHost();
        var result = UserCars.Load(cars);

        Assert.Empty(result.Cars);
        Assert.All(result.Refused.SkipLast(2), r => Assert.EndsWith(": the file is damaged or not glTF", r));
        Assert.Equal($"c.glb: {refusal}", result.Refused[^2]);
        Assert.Equal("d.glb: the folder's budget of 256 MB read is used up", result.Refused[^1]);
    }

    [Fact]
    public void GoodFilesLoadAndEachBadOneIsRefusedWithItsReasonInTheLog()
    {
        WriteFiles();
        using var host = new HeadlessHost();
        var result = UserCars.Load(cars);

        Assert.Equal(["Box Racer", "Text Racer"], result.Cars.Select(c => c.Name));
        Assert.Equal(5, result.Refused.Count);
        Assert.Contains(result.Refused, r => r == "broken.glb: the file is damaged or not glTF");
        Assert.Contains(result.Refused, r => r == "empty.glb: it has no mesh with triangles");
        Assert.Contains(result.Refused, r => r == $"gallery.glb: it has {UserCars.MaxTextures + 1} textures (the limit is {UserCars.MaxTextures})");
        Assert.Contains(result.Refused, r => r == "huge.glb: it is too large (over the limit of 32 MB)");
        Assert.Contains(result.Refused, r => r == "sneaky.gltf: it refers to '../outside.bin', which is outside its folder");
        foreach (var line in result.Refused)
            Assert.True(host.Logger.Contains(Engine.Core.LogLevel.Warning, $"Your car {line}"), line);
        // The log also has the reader's own words for a damaged file.
        Assert.True(host.Logger.Contains(Engine.Core.LogLevel.Warning, "Your car broken.glb: the file is damaged or not glTF ("));
    }

    [Fact]
    public void ACarIsTurnedAlongZScaledToCarSizeStoodOnTheFloorAndSubdividedSoDentsShow()
    {
        GltfFixture.LowPolyCar().SaveGLB(In("Box Racer.glb"));
        var (car, why) = UserCars.Read(In("Box Racer.glb"));
        Assert.Null(why);
        var b = car!.Bounds;

        Assert.Equal(UserCars.CarLength, b.Size.Z, 3);
        Assert.Equal(1.6f / 3.6f * UserCars.CarLength, b.Size.X, 3);
        Assert.Equal(0f, b.Min.Y, 4);
        Assert.True(Vector3.Distance(new Vector3(0, b.Center.Y, 0), b.Center) < 1e-3f, $"centre {b.Center}");
        Assert.Equal(2, car.Parts.Count);
        // The factor (0.8, 0.1, 0.1) is linear; the screen shows it as about (0.906, 0.349, 0.349).
        var paint = car.Parts[0].Material.Color;
        Assert.Equal((0.906f, 0.349f, 0.349f, 1f), (MathF.Round(paint.R, 3), MathF.Round(paint.G, 3), MathF.Round(paint.B, 3), paint.A));
        foreach (var (mesh, _) in car.Parts)
        {
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            for (var i = 0; i < t.Length; i += 3)
                foreach (var (p, q) in new[] { (t[i], t[i + 1]), (t[i + 1], t[i + 2]), (t[i + 2], t[i]) })
                    Assert.True(Vector3.Distance(v[p], v[q]) <= UserCars.MaxEdge + 1e-4f);
            // Still closed: every edge is shared by exactly two triangles, so a dent opens no crack.
            var edges = new Dictionary<(Vector3, Vector3), int>();
            for (var i = 0; i < t.Length; i += 3)
                foreach (var (p, q) in new[] { (t[i], t[i + 1]), (t[i + 1], t[i + 2]), (t[i + 2], t[i]) })
                {
                    var key = v[p].X < v[q].X || (v[p].X == v[q].X && (v[p].Y < v[q].Y || (v[p].Y == v[q].Y && v[p].Z < v[q].Z))) ? (v[p], v[q]) : (v[q], v[p]);
                    edges[key] = edges.GetValueOrDefault(key) + 1;
                }
            Assert.All(edges.Values, n => Assert.Equal(2, n));
            // Front faces point out of the box after the mirror into our frame.
            UserCarLooksTests.AssertFacesOut(mesh);
        }
    }

    [Theory]
    [InlineData(2, 0, new[] { "Not loaded: bad0.glb: the file is damaged or not glTF", "Not loaded: bad1.glb: the file is damaged or not glTF" })]
    [InlineData(3, 0, new[] { "Not loaded: bad0.glb: the file is damaged or not glTF", "and 2 more (see the log)" })]
    [InlineData(1, 16, new[] { "17 car files: only the first 16 are read", "Not loaded: bad0.glb: the file is damaged or not glTF" })]
    [InlineData(2, 16, new[] { "18 car files: only the first 16 are read", "and 2 more (see the log)" })]
    public void AtMostTwoLinesUnderTheTitleSayWhatWasNotLoaded(int broken, int good, string[] lines)
    {
        for (var i = 0; i < broken; i++)
            File.WriteAllBytes(In($"bad{i}.glb"), [1, 2, 3]);
        for (var i = 0; i < good; i++)
            GltfFixture.LowPolyCar().SaveGLB(In($"car{i:00}.glb"));
        using var host = Arena();
        host.Step(1);

        var shown = host.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<UiLabel>(includeInactive: true))
            .Where(l => l.Name.StartsWith("Refused Car", StringComparison.Ordinal)).OrderBy(l => l.Name, StringComparer.Ordinal).Select(l => l.Text);
        Assert.Equal(lines, shown);
    }

    [Fact]
    public void ALineTooLongForTheCarouselIsCutToOneLineAndTheLogHasItWhole()
    {
        var name = new string('x', 150) + ".glb";
        File.WriteAllBytes(In(name), [1, 2, 3]);
        using var host = Arena();
        host.Step(1);

        var label = host.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<UiLabel>(includeInactive: true)).Single(l => l.Name == "Refused Car 0");
        Assert.False(label.WordWrap);
        Assert.StartsWith("Not loaded: xxx", label.Text);
        Assert.EndsWith(Engine.Text.Fonts.Default.Ellipsis, label.Text);
        Assert.InRange(Engine.Gui.TextMetrics.Measure(label.Text, label.FontSize).X, 1000, label.Size.X);
        Assert.True(host.Logger.Contains(Engine.Core.LogLevel.Warning, $"Your car {name}: the file is damaged or not glTF"));
    }

    /// <summary>
    /// Each car comes on show side-on the same way: its length across the screen, its front to
    /// the right. The own cars are one along glTF's z with a nose at its front (+z) and one along x.
    /// </summary>
    [Fact]
    public void EveryCarComesOnShowSideOnWithItsLengthAcrossTheScreenAndItsFrontToTheRight()
    {
        GltfFixture.LowPolyCar().SaveGLB(In("Along x.glb"));
        var g = new GltfText();
        var body = g.Box(new Vector3(-0.9f, 0.3f, -2.2f), new Vector3(0.9f, 1.2f, 2.2f));
        var nose = g.Box(new Vector3(-0.3f, 0.3f, 2.2f), new Vector3(0.3f, 0.6f, 2.6f));
        g.Node($"{{\"mesh\":{g.Mesh($"{{\"primitives\":[{body},{nose}]}}")}}}");
        g.Save(In("Nosed.gltf"));
        using var host = Arena();
        host.Step(2);
        var select = LoftSelect.Instance!;
        Assert.Equal(CarModels.Cars.Length + 2, select.items.Length);

        var camera = Camera.Main!;
        for (var i = 0; i < select.items.Length; i++)
        {
            var item = select.items[i];
            Assert.True(item.ActiveSelf, item.Name);
            var nosed = item.Name.EndsWith("Nosed", StringComparison.Ordinal);
            var filters = item.GetComponentsInChildren<MeshFilter>();
            var length = filters.Max(f => f.SharedMesh!.Bounds.Max.Z) - filters.Min(f => f.SharedMesh!.Bounds.Min.Z);
            var front = camera.WorldToScreenPoint(item.Transform.TransformPoint(new Vector3(0, 0.6f, length / 2)));
            var back = camera.WorldToScreenPoint(item.Transform.TransformPoint(new Vector3(0, 0.6f, -length / 2)));
            Assert.True(front.X - back.X > 4 * MathF.Abs(front.Y - back.Y), $"{item.Name}: front {front}, back {back}");
            if (nosed)
            {
                // The nose (glTF's front) is the part at the front of our frame.
                var noseCentre = filters[1].SharedMesh!.Bounds.Center;
                Assert.True(noseCentre.Z > length / 2 - 0.5f, $"nose at {noseCentre}");
            }
            select.SwitchRight();
            host.Step(1);
        }
    }

    /// <summary>
    /// --car NAME opens the arena with that car on show, built-in or own, by its carousel name
    /// (case aside); a name there is no car of ends the run with exit code 2 and the names.
    /// </summary>
    [Theory]
    [InlineData("Box Racer", 0, "")]
    [InlineData("box racer", 0, "")]
    [InlineData("Van", 0, "")]
    [InlineData("Bus", 2, "loft: there is no car 'Bus'. Cars: Sedan, Hatchback, Pickup, Van, Roadster, Jeep, Limousine, Box Racer.")]
    public void TheCommandLineCanPutAnyCarOnShowByItsName(string name, int code, string error)
    {
        GltfFixture.LowPolyCar().SaveGLB(In("Box Racer.glb"));
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(code, GameRunner.Run(new HostOptions { Headless = true, Frames = 2, DataFolder = data.FullName, Scene = GameCommandLine.ArenaScene }, stdout, stderr, car: name));
        Assert.Equal(error, stderr.ToString().Trim());

        // What the run did, seen in a host of its own.
        if (code != 0)
            return;
        using var host = Arena();
        host.Step(1);
        new SceneObject("Car On Show").AddComponent<CarOnShow>(c => c.index = CarOnShow.Find(host.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<ArenaHud>(true)).Single().carNames, name));
        host.Step(2);
        var select = LoftSelect.Instance!;
        var shown = Assert.Single(select.items, i => i.ActiveSelf);
        Assert.EndsWith(name, shown.Name, StringComparison.OrdinalIgnoreCase);
        Assert.Same(select.items[select.levelIndex], shown);
    }

    [Fact]
    public void YourCarJoinsTheCarouselAfterTheBuiltInOnesAndIsShotDentedAndBurnsOnItsTop()
    {
        GltfFixture.LowPolyCar().SaveGLB(In("Box Racer.glb"));
        File.WriteAllBytes(In("broken.glb"), [1, 2, 3]);
        using var host = Arena();
        host.Step(3);

        var select = LoftSelect.Instance!;
        Assert.Equal(CarModels.Cars.Length + 1, select.items.Length);
        var notice = host.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<UiLabel>(includeInactive: true)).Single(l => l.Name == "Refused Car 0");
        Assert.Equal("Not loaded: broken.glb: the file is damaged or not glTF", notice.Text);
        host.ClickButton("Left");
        Assert.Equal(CarModels.Cars.Length, select.levelIndex);
        host.Step(1);
        Assert.StartsWith($"Box Racer   ({CarModels.Cars.Length + 1}/{CarModels.Cars.Length + 1})", host.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<UiLabel>(includeInactive: true)).Single(l => l.Name == "Car Name").Text);
        host.ClickButton("Load");
        var game = LoftGame.Instance!;
        var car = game.activeCar!;
        Assert.EndsWith("Box Racer", car.Name);
        host.Step(2);

        // Hits land on the body where it shows: above the bonnet, in front of the cabin, is air.
        var top = car.GetComponentsInChildren<MeshFilter>().Max(f => f.Mesh!.Bounds.Max.Y);
        Assert.True(Physics.Raycast(new Vector3(5, 0.5f, 0), -Vector3.UnitX, out var side, 10f));
        Assert.Same(car, side.Rigidbody!.SceneObject);
        Assert.Equal(UserCars.CarLength * 0.8f / 3.6f, side.Point.X, 1);
        Assert.False(Physics.Raycast(new Vector3(5, top - 0.1f, UserCars.CarLength * 0.4f), -Vector3.UnitX, out _, 10f));

        var damage = car.GetComponent<VehicleDamage>()!;
        var pistol = game.guns[0].GetComponent<Weapon>()!;
        host.MakeCurrent();
        var bullet = EngineObject.Instantiate(pistol.bullet!, new Vector3(3, 0.5f, 0.3f), Quaternion.Identity);
        bullet.SetActive(true);
        bullet.GetComponent<Bullet>()!.myWeapon = pistol;
        bullet.GetComponent<Bullet>()!.hitPoint = new Vector3(0, 0.5f, 0.3f);
        host.Step(5);
        Assert.Equal(LoftGame.FullHealth - 1, game.healthPoint);
        Assert.InRange(damage.MaxDent, pistol.bullet!.GetComponent<DentProfile>()!.Depth / 2, 0.3f);

        // The smoke and fire anchor sits on the car's top over its front third: what a ray from above meets there.
        var anchor = car.Transform.Find("EffectPoint")!;
        Assert.Equal(UserCars.CarLength * 0.33f, anchor.Position.Z, 3);
        Assert.True(Physics.Raycast(anchor.Position + new Vector3(0, 3, 0), -Vector3.UnitY, out var roof, 5f));
        Assert.Same(car, roof.Rigidbody!.SceneObject);
        Assert.Equal(roof.Point.Y, anchor.Position.Y, 1);
    }

    [Fact]
    public void PartsNamedInTheFileAreRecognisedReportedAndBreakInTheArena()
    {
        GltfFixture.NamedParts().SaveGLB(In("Parts Racer.glb"));
        var report = UserCars.Read(In("Parts Racer.glb"));
        var car = report.Car!;
        Assert.Equal([PartKind.Body, PartKind.Door, PartKind.Wheel, PartKind.Glass, PartKind.Body], car.Kinds);

        using var host = new HeadlessHost(new HostOptions { DataFolder = data.FullName });
        var lines = new List<string>();
        host.Logger.LineWritten += e => lines.Add(e.ToString());
        SceneObject built = null!;
        host.Load(_ =>
        {
            UserCars.Load(cars);
            built = car.Build(physical: true, "Car");
        });
        host.Step();
        Assert.Contains(lines, l => l.Contains("Your car 'Parts Racer' loaded", StringComparison.Ordinal) && l.Contains("1 window, 1 door, 1 wheel", StringComparison.Ordinal));
        var parts = built.GetComponent<Loft.Game.Arena.Parts.CarParts>()!;
        Assert.Equal([PartKind.Glass, PartKind.Door, PartKind.Wheel], parts.All.Select(p => p.Kind).Order());
        var glass = parts.Find(PartKind.Glass)!;
        var onGlass = glass.Piece.Transform.TransformPoint(glass.Piece.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Center);
        parts.Hit(onGlass);
        parts.Hit(onGlass);
        Assert.False(glass.Piece.ActiveSelf);
        // A door off turns about its own middle, not the car's origin its mesh is placed from.
        var door = parts.Find(PartKind.Door)!;
        var doorMiddle = door.Piece.Transform.TransformPoint(door.Piece.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Center);
        for (var i = 0; i < Loft.Game.Arena.Parts.CarParts.DetachAt; i++)
            parts.Hit(doorMiddle);
        var loose = host.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Loose " + door.Piece.Name);
        Assert.True(Vector3.Distance(doorMiddle, loose.Transform.Position) < 1e-3f);
        parts.Restore();
        Assert.True(glass.Piece.ActiveSelf);
        // A car with nothing named is all body: no parts.
        host.Load(_ => built = UserCars.Read(WriteLowPoly()).Car!.Build(physical: true, "Plain"));
        host.Step();
        Assert.Null(built.GetComponent<Loft.Game.Arena.Parts.CarParts>());
    }

    string WriteLowPoly()
    {
        var path = In("Plain.glb");
        GltfFixture.LowPolyCar().SaveGLB(path);
        return path;
    }
}

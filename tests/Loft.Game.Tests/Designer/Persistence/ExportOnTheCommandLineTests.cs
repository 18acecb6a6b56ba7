/*
 * Runs the game's command line in-process to export a city as glTF, and checks the exit code, the
 * printed text and the file written. Run collects these for each call and adds a fixed seed and a
 * settings file in the test's own folder. Exports that succeed are read back with SharpGLTF or
 * handed to the Khronos validator; those that fail must end with code 1, give a reason and leave
 * no file.
 */
using System.Diagnostics;
using Loft.Game.Designer.Persistence;
using SharpGLTF.Schema2;

namespace Loft.Game.Tests.Designer.Persistence;

/// <summary><c>--export OUT.glb --headless</c> with <c>--open FILE</c> or <c>--grid N</c>: the city written as glTF without a window.</summary>
public sealed class ExportOnTheCommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each gets its own folder and Dispose removes
    /// it with everything written there.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "loft-export-" + Guid.NewGuid().ToString("N"));

    public ExportOnTheCommandLineTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    (int Code, string Output, string Error) Run(params string[] args)
    {
        // The settings path is added to the caller's arguments so that a run uses a database in
        // the temporary folder and leaves the user's settings alone.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = GameRunner.RunCommandLine([.. args, "--seed", "1", "--settings", Path.Combine(folder, "settings.db")], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// A grid of side 4 has 4 × 4 = 16 nodes, 2 × 4 × 3 = 24 roads and 3 × 3 = 9 cells, the counts
    /// expected in the output.
    /// </summary>
    [Fact]
    public void AGridCityIsBuiltAndExportedWithEveryPrimitiveWithin16BitIndices()
    {
        var path = Path.Combine(folder, "grid.glb");
        var (code, output, error) = Run("--scene", "Designer", "--grid", "4", "--export", path, "--headless");

        Assert.Equal((0, ""), (code, error));
        Assert.Contains("Grid City: 16 nodes, 24 roads, 9 cells.", output);
        Assert.Contains("Exported the city to " + path, output);
        var model = ModelRoot.Load(path);
        var primitives = model.LogicalMeshes.SelectMany(m => m.Primitives).ToList();
        Assert.NotEmpty(primitives);
        Assert.All(primitives, p =>
        {
            // The lower bound of 1 rejects empty primitives. The upper one keeps each vertex
            // within reach of an unsigned 16-bit index, so a larger mesh has to be split over
            // several primitives.
            Assert.InRange(p.GetVertexAccessor("POSITION").Count, 1, CityExporter.MaxPrimitiveVertices);
            Assert.Equal(EncodingType.UNSIGNED_SHORT, p.IndexAccessor.Encoding);
        });
        Assert.Contains(model.DefaultScene.VisualChildren, n => n.Name == CityExporter.RoadsMesh);
    }

    [Fact]
    public void AnOpenedNetworkIsExportedAndAFailureEndsWithTheReason()
    {
        // The rig is disposed before the command line runs, so the saved file is all that passes
        // from one to the other.
        using (var rig = new PersistenceRig())
        {
            rig.HandMade();
            File.WriteAllText(Path.Combine(folder, "town.json"), NetworkIO.Capture(rig.Graph).ToJson());
        }
        var path = Path.Combine(folder, "town.glb");
        var (code, output, error) = Run("--open", Path.Combine(folder, "town.json"), "--export", path, "--headless");
        Assert.Equal((0, ""), (code, error));
        Assert.Contains("loaded 5 nodes, 5 roads, 1 cells", output);
        Assert.Contains(ModelRoot.Load(path).DefaultScene.VisualChildren, n => n.Name == CityExporter.RoadsMesh);

        // Into a folder that is a file: refused, with the reason, and nothing left behind.
        File.WriteAllText(Path.Combine(folder, "blocker"), "");
        (code, _, error) = Run("--open", Path.Combine(folder, "town.json"), "--export", Path.Combine(folder, "blocker", "town.glb"), "--headless");
        Assert.Equal(1, code);
        // The reason has to be the first thing on the error stream, not merely somewhere in it.
        Assert.StartsWith("Could not export the city", error);
        // A file that cannot be opened exports nothing.
        (code, _, error) = Run("--open", Path.Combine(folder, "missing.json"), "--export", path + "2.glb", "--headless");
        Assert.Equal(1, code);
        Assert.Contains("There is no file", error);
        Assert.False(File.Exists(path + "2.glb"));
    }

    [Fact]
    public void AGridWhoseRoadsCannotBeBuiltIsRefusedAndNothingWritten()
    {
        // 120 m apart, a road must be longer than twice its width: no road of width 90 fits, and the
        // refusal names the largest grid that width allows.
        var path = Path.Combine(folder, "none.glb");
        var (code, _, error) = Run("--grid", "4", "--road-width", "90", "--export", path, "--headless");
        Assert.Equal(1, code);
        // Width 6 fits some grids but not one of side 60, so the limit named here is 49 × 49,
        // against 2 × 2 for width 90.
        var (wide, _, said) = Run("--grid", "60", "--road-width", "6", "--export", path, "--headless");
        Assert.Equal(1, wide);
        Assert.Contains("Road width 6 allows at most 49 × 49 on this terrain. Nothing was exported.", said);
        Assert.Contains("Road width 90 allows at most 2 × 2 on this terrain. Nothing was exported.", error);
        // Both runs were given the same path, so one look covers both refusals.
        Assert.False(File.Exists(path));
    }

    /// <summary>The Khronos glTF validator, from tools/gltf-validator (after <c>npm ci</c> there), finds nothing to say of a grid city's export.</summary>
    [SkippableFact]
    public void TheGltfValidatorFindsNoErrorAndNoWarningInAnExport()
    {
        var tool = FindTool();
        // This check has to come first: the next one builds a path from the folder and can't do so
        // with null.
        Skip.If(tool is null, "tools/gltf-validator is not beside the tests' folders.");
        Skip.IfNot(Directory.Exists(Path.Combine(tool!, "node_modules", "gltf-validator")), "gltf-validator is not installed: run npm ci in tools/gltf-validator.");
        var path = Path.Combine(folder, "grid.glb");
        Assert.Equal(0, Run("--grid", "5", "--export", path, "--headless").Code);

        Process validator;
        try
        {
            // The arguments go as a list, so a path with spaces reaches node whole without
            // quoting.
            validator = Process.Start(new ProcessStartInfo("node", [Path.Combine(tool!, "validate.js"), path]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws this exception when the program can't be found or run; a
            // machine without node skips the test instead of failing it.
            throw new SkipException("node could not be started: " + e.Message);
        }
        using (validator)
        {
            // Standard output is read in the background while standard error is read here. Reading
            // them one after the other could deadlock, with the validator stuck on a full pipe
            // that nobody empties.
            var report = validator.StandardOutput.ReadToEndAsync();
            var problems = validator.StandardError.ReadToEnd();
            Assert.True(validator.WaitForExit(120_000), "the validator did not finish in two minutes");
            Assert.True(validator.ExitCode == 0, report.Result + problems);
            Assert.Contains(": 0 errors, 0 warnings", report.Result);
        }
    }

    /// <summary>
    /// Climbs from the test binaries' folder towards the root and returns the first
    /// tools/gltf-validator that holds validate.js, or null once the root has been passed.
    /// </summary>
    static string? FindTool()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var tool = Path.Combine(dir.FullName, "tools", "gltf-validator");
            if (File.Exists(Path.Combine(tool, "validate.js")))
                return tool;
        }
        return null;
    }
}

using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Raylib;
using Loft.Game.Content;

namespace Loft.Game;

/// <summary>Starts the game in the host the options ask for, on the scene they name.</summary>
public static class GameRunner
{
    /// <summary>Frames a headless run steps when no --frames is given.</summary>
    public const int DefaultHeadlessFrames = 300;

    /// <summary>The program: reads the command line, answers --help, --version and --list-scenes, or runs the game.</summary>
    public static int RunCommandLine(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var parsed = GameCommandLine.Parse(args);
        if (parsed.Help)
        {
            output.WriteLine(GameCommandLine.Usage);
            return ExitCodes.Ok;
        }
        if (parsed.Version)
        {
            output.WriteLine(GameInfo.Title);
            return ExitCodes.Ok;
        }
        if (parsed.Options is null)
            return ExitCodes.ReportBadOptions(error, parsed.Error!);
        if (parsed.ListScenes)
        {
            foreach (var name in GameScenes.Names)
                output.WriteLine(name);
            return ExitCodes.Ok;
        }
        return Run(parsed.Options with { LogToConsole = true }, output, error, parsed.OpenFile, parsed.Export, parsed.Car);
    }

    /// <summary>
    /// Runs the game with <paramref name="options"/>; returns the exit code. With
    /// <paramref name="openFile"/> the designer starts with that saved network; headless, the run
    /// then steps its frames (one unless <see cref="HostOptions.Frames"/> says more), reports the
    /// network (or why it was refused) and ends with 0 (or 1). With <paramref name="export"/>
    /// (headless only) the opened network, or a Grid City built for it, is written as glTF. With
    /// <paramref name="car"/> the arena starts with that car on show, or the run ends at once with
    /// <see cref="ExitCodes.BadOptions"/> and the cars' names when there is no car of that name.
    /// </summary>
    public static int Run(HostOptions options, TextWriter output, TextWriter error, string? openFile = null, GameCommandLine.CityExport? export = null, string? car = null)
    {
        options = options with
        {
            DataFolder = options.DataFolder ?? GameInfo.DataFolder,
            WindowTitle = GameInfo.Title,
        };
        options = options with { LogFile = options.LogFile ?? Path.Combine(options.DataFolder!, "loft.log") };
        if (options.Scene is not null && !GameScenes.Names.Contains(options.Scene))
            return ExitCodes.ReportBadOptions(error, $"there is no scene '{options.Scene}'. Scenes: {string.Join(", ", GameScenes.Names)}.", suggestHelp: false);
        if (options.Headless && export is { Grid: { } side })
            return ExportGridHeadless(options, export, side, output, error);
        if (options.Headless && openFile is not null)
            return OpenHeadless(options, openFile, output, error, export);
        return options.Headless ? RunHeadless(options, output, error, openFile, car) : RunWindowed(options, error, openFile, car);
    }

    static int OpenHeadless(HostOptions options, string openFile, TextWriter output, TextWriter error, GameCommandLine.CityExport? export)
    {
        using var host = new HeadlessHost(options);
        var scene = Start(host, options, openFile);
        // The designer opens the file in its start, in the first frame; --frames asks for more.
        host.Step(options.Frames ?? 1, 1f / 60f);
        var designer = EngineObject.FindObjectOfType<Designer.KeloDesigner>();
        if (designer?.Session.OpenResult is not { } result)
        {
            error.WriteLine("The designer did not start.");
            return ExitCodes.ErrorsLogged;
        }
        if (!result.Loaded)
        {
            error.WriteLine(result.Message);
            return ExitCodes.ErrorsLogged;
        }
        output.WriteLine(result.Message);
        if (options.Frames is not null)
            output.WriteLine($"Ran {host.Clock.FrameCount} frames of '{scene}' headless.");
        return export is null ? ExitCodes.Ok : Export(designer, export.Path, output, error);
    }

    /// <summary>
    /// Builds a <paramref name="side"/> × <paramref name="side"/> Grid City in a headless designer
    /// (its terrain spread evenly: one spacing from each edge), runs the routine to its end, and
    /// exports it; a grid that makes no roads is refused.
    /// </summary>
    static int ExportGridHeadless(HostOptions options, GameCommandLine.CityExport export, int side, TextWriter output, TextWriter error)
    {
        using var host = new HeadlessHost(options);
        Start(host, options, null);
        host.Step(2, 1f / 60f);
        var designer = EngineObject.FindObjectOfType<Designer.KeloDesigner>();
        if (designer is null)
        {
            error.WriteLine("The designer did not start.");
            return ExitCodes.ErrorsLogged;
        }
        designer.spacing = Content.Designer.DesignerScene.TerrainSize / (side + 1);
        if (export.RoadWidth is { } width)
            designer.roadWidth = width;
        // The grid's own refusal, before anything is built: the largest grid the width allows.
        if (designer.terr?.TerrainData is { } ground
            && Designer.KeloDesigner.GridRefusal(ground.Size.X, ground.Size.Z, designer.spacing, designer.roadWidth) is { } refusal)
        {
            error.WriteLine(refusal + " Nothing was exported.");
            return ExitCodes.ErrorsLogged;
        }
        var steps = designer.CreateGridCity();
        while (steps.MoveNext())
        {
        }
        host.Step(options.Frames ?? 3, 1f / 60f);
        var graph = designer.graph;
        if (graph is null || graph.roads.Count == 0)
        {
            error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Grid City made no roads on a {side} x {side} grid at road width {designer.roadWidth:0.##} m ({designer.spacing:0.##} m apart); nothing was exported."));
            return ExitCodes.ErrorsLogged;
        }
        output.WriteLine($"Grid City: {graph.masterGraph.Count} nodes, {graph.roads.Count} roads, {graph.cells.Count} cells.");
        return Export(designer, export.Path, output, error);
    }

    static int Export(Designer.KeloDesigner designer, string path, TextWriter output, TextWriter error)
    {
        if (designer.graph is not { } graph)
        {
            error.WriteLine("The designer has no road graph to export.");
            return ExitCodes.ErrorsLogged;
        }
        if (!Designer.Persistence.CityExporter.TryExport(graph, path, out var why))
        {
            error.WriteLine(why);
            return ExitCodes.ErrorsLogged;
        }
        output.WriteLine($"Exported the city to {path} ({Loft.Engine.Storage.UserFiles.Size(new FileInfo(path).Length)}).");
        return ExitCodes.Ok;
    }

    static int RunHeadless(HostOptions options, TextWriter output, TextWriter error, string? openFile, string? car)
    {
        using var host = new HeadlessHost(options);
        var scene = Start(host, options, openFile);
        if (car is not null && ShowCar(car, error) is { } refused)
            return refused;
        var frames = options.Frames ?? DefaultHeadlessFrames;
        host.Step(frames, 1f / 60f);
        var errors = host.Logger.Lines.Count(l => l.Level == LogLevel.Error);
        var warnings = host.Logger.Lines.Count(l => l.Level == LogLevel.Warning);
        output.WriteLine($"Ran {host.Clock.FrameCount} frames of '{scene}' headless: {host.Scenes.ActiveScene.ObjectCount} objects in '{host.Scenes.ActiveScene.Name}', {errors} errors, {warnings} warnings.");
        return errors == 0 ? ExitCodes.Ok : ExitCodes.ErrorsLogged;
    }

    static int RunWindowed(HostOptions options, TextWriter error, string? openFile, string? car)
    {
        // Checked before the host is made, so no scene is built for a window that cannot open.
        if (!WindowedHost.DisplayAvailable(out var reason))
            return ExitCodes.ReportNoDisplay(error, reason);
        using var host = new WindowedHost(options);
        // A display lost at start or during the run ends it as one that could not be opened.
        WindowedHost.DisplayLost = (lost, hadOpened) =>
        {
            var code = hadOpened ? ExitCodes.ReportDisplayLost(error, lost) : ExitCodes.ReportNoDisplay(error, lost);
            error.Flush();
            return code;
        };
        Start(host, options, openFile);
        if (car is not null && ShowCar(car, error) is { } refused)
            return refused;
        return host.TryRun(out var failure) ? ExitCodes.Ok : ExitCodes.ReportNoDisplay(error, failure);
    }

    /// <summary>Puts the car named <paramref name="car"/> on show in the arena just loaded; the exit code and message when there is none of that name, else null.</summary>
    static int? ShowCar(string car, TextWriter error)
    {
        var names = EngineObject.FindObjectOfType<Arena.ArenaHud>()?.carNames ?? [];
        var index = Arena.CarOnShow.Find(names, car);
        if (index < 0)
            return ExitCodes.ReportBadOptions(error, $"there is no car '{Engine.Storage.UserFiles.Printable(car)}'. Cars: {string.Join(", ", names)}.", suggestHelp: false);
        new SceneObject("Car On Show").AddComponent<Arena.CarOnShow>(c => c.index = index);
        return null;
    }

    static string Start(GameHost host, HostOptions options, string? openFile)
    {
        GameScenes.Register(host.Scenes);
        var def = options.Scene is null ? host.Scenes.BuildList[0] : host.Scenes.GetDefinition(options.Scene)!;
        host.Scenes.LoadNow(def);
        if (openFile is not null && EngineObject.FindObjectOfType<Designer.KeloDesigner>() is { } designer)
            designer.openOnStart = openFile;
        Shell.GameShell.Install(host);
        return def.Name;
    }
}

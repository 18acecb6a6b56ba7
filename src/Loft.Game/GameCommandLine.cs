/*
 * Turns the argument list into one Result that GameRunner acts on. Parse works in two passes: a
 * loop reads the options one by one into an immutable HostOptions and a few locals, checking each
 * value by itself, and the checks after the loop judge how the options go together, so their order
 * on the command line doesn't matter there. The first problem found ends parsing through Fail,
 * whose Result has an error and no options. Nothing here touches a file or a scene: whether a
 * scene or car exists is settled later, by GameRunner.
 */
using System.Globalization;
using Loft.Engine.Hosting;
using Loft.Game.Designer.Osm;
using Loft.Game.Designer.Persistence;

namespace Loft.Game;

/// <summary>Parses the game's command line into <see cref="HostOptions"/>.</summary>
public static class GameCommandLine
{
    /// <summary>
    /// The limits and defaults in this text are typed by hand. A change to MaxGridSide or to
    /// GameRunner.DefaultHeadlessFrames doesn't reach it, so the text must be changed along with
    /// them.
    /// </summary>
    public const string Usage = """
        Usage: Loft.Game [options]

          --scene NAME        start on the scene NAME (default: the first in the build list)
          --open FILE         start the designer with the road network saved in FILE; with
                              --headless, print what it holds (or why it cannot be loaded) and exit
                              after the frames --frames asks for (default: 1)
          --import FILE       start the designer with the streets of the OpenStreetMap file FILE
                              (.osm, .osm.gz or .osm.bz2); with --headless, print the import's
                              line (or why it was refused) and exit
          --export OUT.glb    with --headless: write the city of --open FILE, --import FILE or --grid N as binary
                              glTF to OUT.glb and exit (0, or 1 with the reason)
          --grid N            with --export: build an N x N Grid City in the designer (2 to 141)
          --road-width W      the Grid City's road width in metres (default: the designer's)
          --car NAME          start the Arena scene with the car NAME on show in the carousel
                              (a built-in car or your own, as the carousel names it)
          --frames N          quit after N frames (headless default: 300)
          --headless          run without a window: step the frames and print a summary
          --screenshot PATH   write the last frame to a PNG file (windowed only)
          --width N           window width in pixels (default 1280)
          --height N          window height in pixels (default 720)
          --settings PATH     the stored-settings database (default: the user's data folder)
          --seed N            seed for all randomness (default: time based)
          --list-scenes       print the names of the scenes in the build list and exit
          --version           print the version and exit
          --help              print this help and exit
        """;

    /// <summary>The largest window side the options accept.</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>The result of parsing: options, or a request for help/version/the scene list, or an error message.</summary>
    public sealed record Result(HostOptions? Options, bool Help, bool Version, string? Error, bool ListScenes = false, string? OpenFile = null, CityExport? Export = null, string? Car = null);

    /// <summary>
    /// A headless city export: to <paramref name="Path"/>, of the opened file or (with
    /// <paramref name="Grid"/>) of a Grid City of that many nodes a side, roads
    /// <paramref name="RoadWidth"/> wide (null: the designer's width).
    /// </summary>
    public sealed record CityExport(string Path, int? Grid, float? RoadWidth);

    /// <summary>The largest grid --grid builds: the largest N with N × N nodes within what a network may hold.</summary>
    public static int MaxGridSide => (int)System.Math.Sqrt(NetworkIO.MaxNodes);

    /// <summary>The widest road --road-width takes, in metres.</summary>
    public const float MaxRoadWidth = 100f;

    /// <summary>The scene <c>--open</c> starts on.</summary>
    public const string DesignerScene = "Designer";

    /// <summary>The scene <c>--car</c> starts on.</summary>
    public const string ArenaScene = "Arena";

    /// <summary>
    /// Help and version results have neither options nor an error, just as a failure has no
    /// options, so a caller must test Help and Version before it takes null Options for a failure.
    /// GameRunner.RunCommandLine does so in that order.
    /// </summary>
    public static Result Parse(IReadOnlyList<string> args)
    {
        // Each option replaces this record with a changed copy, so the result of every "with" has
        // to be assigned back or the option is lost.
        var o = new HostOptions();
        // Holds the file of --open and of --import alike; the result passes both on as OpenFile.
        // The flag below only picks which option's name the error messages use.
        string? open = null;
        var imported = false;
        string? export = null;
        int? grid = null;
        float? roadWidth = null;
        string? car = null;
        var reader = new ArgumentReader(args);
        while (reader.MoveNext())
        {
            var arg = reader.Current;
            switch (arg)
            {
                case "--help" or "-h" or "-?":
                    // Returns at once, so later arguments are not read, while a bad argument
                    // before this one has already failed. "--help --bogus" prints the help;
                    // "--bogus --help" is an error.
                    return new Result(null, true, false, null);
                case "--version":
                    return new Result(null, false, true, null);
                case "--list-scenes":
                    // Options must not be null here, because the runner takes null options for a
                    // failure before it looks at ListScenes. The checks after the loop are
                    // skipped, so "--grid 5 --list-scenes" lists the scenes although --grid alone
                    // is refused.
                    return new Result(o, false, false, null, ListScenes: true);
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--open":
                    {
                        // Also refuses a second --open, since any network already named fills the
                        // same variable.
                        if (open is not null)
                            return Fail("--open and --import are two networks; give one of them.");
                        open = reader.TakeValue();
                        if (string.IsNullOrWhiteSpace(open))
                            return Fail("--open needs a file.");
                        break;
                    }
                case "--car":
                    {
                        car = reader.TakeValue();
                        if (string.IsNullOrWhiteSpace(car))
                            return Fail("--car needs the name of a car.");
                        break;
                    }
                case "--import":
                    {
                        var file = reader.TakeValue();
                        if (string.IsNullOrWhiteSpace(file))
                            return Fail("--import needs a file.");
                        // Tested before the general name check, which would otherwise answer with
                        // the list of extensions in place of the message meant for .pbf files.
                        if (file.EndsWith(".pbf", StringComparison.OrdinalIgnoreCase))
                            return Fail("--import: " + OsmReader.PbfRefusal);
                        if (!OsmReader.IsOsmName(file))
                            return Fail("--import reads OpenStreetMap XML: the file's name must end in " + string.Join(", ", OsmReader.Extensions) + ".");
                        if (open is not null)
                            return Fail("--open and --import are two networks; give one of them.");
                        open = file;
                        imported = true;
                        break;
                    }
                case "--export":
                    {
                        export = reader.TakeValue();
                        if (string.IsNullOrWhiteSpace(export))
                            return Fail("--export needs a file.");
                        if (!export.EndsWith(".glb", StringComparison.OrdinalIgnoreCase))
                            return Fail("--export writes binary glTF: the file's name must end in .glb.");
                        break;
                    }
                case "--grid":
                    {
                        if (!reader.TryTakeInt(out var n, out var error))
                            return Fail(error);
                        // Both ends are allowed. The upper one keeps N × N within
                        // NetworkIO.MaxNodes, as MaxGridSide rounds the square root down.
                        if (n < 2 || n > MaxGridSide)
                            return Fail($"--grid must be from 2 to {MaxGridSide} (nodes a side), not {n}.");
                        grid = n;
                        break;
                    }
                case "--road-width":
                    {
                        var v = reader.TakeValue();
                        // The invariant culture makes "7.5" mean the same on every machine. The
                        // parser also accepts "NaN" and "Infinity", and NaN would pass both range
                        // comparisons below, so IsFinite has to reject them here.
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var w) || !float.IsFinite(w))
                            return Fail($"--road-width needs a number of metres, not '{v}'.");
                        if (w <= 0 || w > MaxRoadWidth)
                            return Fail($"--road-width must be greater than 0 and at most {MaxRoadWidth} metres, not {w.ToString(CultureInfo.InvariantCulture)}.");
                        roadWidth = w;
                        break;
                    }
                case "--scene" or "--screenshot" or "--settings":
                    {
                        var v = reader.TakeValue();
                        if (string.IsNullOrWhiteSpace(v))
                            return Fail($"{arg} needs a value.");
                        o = arg switch
                        {
                            "--scene" => o with { Scene = v },
                            "--screenshot" => o with { ScreenshotPath = v },
                            _ => o with { SettingsPath = v },
                        };
                        break;
                    }
                case "--frames" or "--width" or "--height" or "--seed":
                    {
                        if (!reader.TryTakeInt(out var n, out var error))
                            return Fail(error);
                        // A seed may be zero or negative; a frame count or window side may not.
                        if (arg != "--seed" && n <= 0)
                            return Fail($"{arg} must be greater than 0, not {n}.");
                        // The "or" joins the two names inside the pattern, so the limit holds for
                        // width and height alike: 16384 passes, 16385 is refused. Frames and seeds
                        // have no upper limit here.
                        if (arg is "--width" or "--height" && n > MaxWindowSide)
                            return Fail($"{arg} {n} is larger than any screen.");
                        o = arg switch
                        {
                            "--frames" => o with { Frames = n },
                            "--width" => o with { Width = n },
                            "--height" => o with { Height = n },
                            _ => o with { Seed = n },
                        };
                        break;
                    }
                default:
                    return Fail($"Unknown option '{arg}'.");
            }
        }
        // These checks wait until every argument is read, so "--road-width 8 --grid 5" is judged
        // like the reverse order.
        if (roadWidth is not null && grid is null)
            return Fail("--road-width is the width of the --grid city; it needs --grid.");
        if (grid is not null && export is null)
            return Fail("--grid builds a city to export; it needs --export.");
        // Past this check at most one of open and grid is set, which lets the option name below be
        // chosen without ambiguity.
        if (grid is not null && open is not null)
            return Fail((imported ? "--import" : "--open") + " and --grid are two cities; export one of them.");
        if (export is not null)
        {
            if (!o.Headless)
                return Fail("--export writes the file without a window; it needs --headless.");
            if (open is null && grid is null)
                return Fail("--export needs a city: --open FILE, --import FILE or --grid N.");
        }
        if (open is not null || grid is not null)
        {
            var option = open is null ? "--grid" : imported ? "--import" : "--open";
            // Naming the Designer scene outright is accepted, as it agrees with what the option
            // does. The comparison is case-sensitive.
            if (o.Scene is not null && o.Scene != DesignerScene)
                return Fail($"{option} starts the {DesignerScene} scene; it cannot go with --scene {o.Scene}.");
            o = o with { Scene = DesignerScene };
        }
        if (car is not null)
        {
            // Must come after the block above, which has set the scene to Designer for a network
            // or grid. That is how "--open a --car B" is caught here, and why the message looks
            // for the option that chose the scene before it falls back to --scene.
            if (o.Scene is not null && o.Scene != ArenaScene)
                return Fail($"--car shows a car in the {ArenaScene} scene; it cannot go with {(open is not null ? (imported ? "--import" : "--open") : grid is not null ? "--grid" : $"--scene {o.Scene}")}.");
            o = o with { Scene = ArenaScene };
        }
        // A grid or road width can't be dropped when export is null, because the checks above
        // refuse a grid without --export and a road width without a grid.
        var city = export is null ? null : new CityExport(export, grid, roadWidth);
        return new Result(o, false, false, null, OpenFile: open, Export: city, Car: car);
    }

    /// <summary>
    /// Null Options together with a message is what the runner reports as a bad command line, so
    /// the message must be a full sentence fit to print.
    /// </summary>
    static Result Fail(string message) => new(null, false, false, message);
}

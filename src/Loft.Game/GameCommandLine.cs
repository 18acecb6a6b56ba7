using Loft.Engine.Hosting;

namespace Loft.Game;

/// <summary>Parses the game's command line into <see cref="HostOptions"/>.</summary>
public static class GameCommandLine
{
    public const string Usage = """
        Usage: Loft.Game [options]

          --scene NAME        start on the scene NAME (default: the first in the build list)
          --open FILE         start the designer with the road network saved in FILE; with
                              --headless, print what it holds (or why it cannot be loaded) and exit
                              after the frames --frames asks for (default: 1)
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
    public sealed record Result(HostOptions? Options, bool Help, bool Version, string? Error, bool ListScenes = false, string? OpenFile = null);

    /// <summary>The scene <c>--open</c> starts on.</summary>
    public const string DesignerScene = "Designer";

    public static Result Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        string? open = null;
        var reader = new ArgumentReader(args);
        while (reader.MoveNext())
        {
            var arg = reader.Current;
            switch (arg)
            {
                case "--help" or "-h" or "-?":
                    return new Result(null, true, false, null);
                case "--version":
                    return new Result(null, false, true, null);
                case "--list-scenes":
                    return new Result(o, false, false, null, ListScenes: true);
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--open":
                    {
                        open = reader.TakeValue();
                        if (string.IsNullOrWhiteSpace(open))
                            return Fail("--open needs a file.");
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
                        if (arg != "--seed" && n <= 0)
                            return Fail($"{arg} must be greater than 0, not {n}.");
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
        if (open is not null)
        {
            if (o.Scene is not null && o.Scene != DesignerScene)
                return Fail($"--open starts the {DesignerScene} scene; it cannot go with --scene {o.Scene}.");
            o = o with { Scene = DesignerScene };
        }
        return new Result(o, false, false, null, OpenFile: open);
    }

    static Result Fail(string message) => new(null, false, false, message);
}

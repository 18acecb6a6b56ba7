/*
 * Turns command-line words into a Result holding options, a help or version request, or an error
 * text, and leaves printing and exiting to the caller. Parse walks the words once from left to
 * right, and each setting replaces the options record with a changed copy. The first error, or the
 * first help, version or scene-list request, ends the walk, so later words are not checked.
 */
using System.Globalization;
using System.Reflection;

namespace Loft.Engine.Hosting;

/// <summary>Parses the game's command line into <see cref="HostOptions"/>.</summary>
public static class CommandLine
{
    /// <summary>
    /// Parse does not read this text, so a new option must be added both here and in its switch.
    /// The parser does not apply the defaults named here either.
    /// </summary>
    public const string Usage = """
        Usage: Loft.Game [options]

          --scene NAME        start on the scene NAME (default: the first in the build list)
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

    /// <summary>The result of parsing: options, or a request for help/version, or an error message.</summary>
    public sealed record Result(HostOptions? Options, bool Help, bool Version, string? Error, bool ListScenes = false);

    /// <summary>
    /// Drops build metadata, so "1.4.0+abc" gives "1.4.0". If the attribute is absent, the
    /// null-conditional chain skips the split as well and the assembly version is used.
    /// </summary>
    public static string VersionText =>
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(CommandLine).Assembly.GetName().Version?.ToString() ?? "0.0.0";

    public static Result Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                // Only a leading "--" rules a word out as a value: "--seed -5" takes -5, but
                // "--scene --headless" has no value and fails.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return null;
                // Moves the loop's own index, so the value is not read again as an option.
                return args[++i];
            }
            switch (arg)
            {
                case "--help" or "-h" or "-?":
                    return new Result(null, true, false, null);
                case "--version":
                    return new Result(null, false, true, null);
                case "--list-scenes":
                    // Keeps the options read so far: a --settings before this word is returned,
                    // one after it is ignored.
                    return new Result(o, false, false, null, ListScenes: true);
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--scene" or "--screenshot" or "--settings":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v))
                            return Fail($"{arg} needs a value.");
                        // The last arm stands for --settings, so another name added to the case
                        // label needs its own arm.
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
                        var v = Value();
                        if (v is null)
                            return Fail($"{arg} needs a number.");
                        // Numbers beyond the range of int fail here too, with the same message.
                        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                            return Fail($"{arg} needs a whole number, not '{v}'.");
                        // A seed may be zero or negative.
                        if (arg != "--seed" && n <= 0)
                            return Fail($"{arg} must be greater than 0, not {n}.");
                        // The "or" belongs to the pattern, so the limit covers both sizes; 16384
                        // itself passes.
                        if (arg is "--width" or "--height" && n > 16384)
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
        return new Result(o, false, false, null);
    }

    static Result Fail(string message) => new(null, false, false, message);
}

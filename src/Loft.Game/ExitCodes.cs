namespace Loft.Game;

/// <summary>The program's exit codes, and what it prints when it ends with one of the failures.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>A headless run that logged an error.</summary>
    public const int ErrorsLogged = 1;

    public const int BadOptions = 2;

    /// <summary>No window could be opened, or its display went away during the run.</summary>
    public const int NoDisplay = 3;

    /// <summary>Reports a command line that cannot run; returns <see cref="BadOptions"/>.</summary>
    public static int ReportBadOptions(TextWriter error, string message, bool suggestHelp = true)
    {
        error.WriteLine($"loft: {message}");
        if (suggestHelp)
            error.WriteLine("Run with --help to see the options.");
        return BadOptions;
    }

    /// <summary>Says that the window's display went away during the run; returns <see cref="NoDisplay"/>.</summary>
    public static int ReportDisplayLost(TextWriter error, string reason)
    {
        error.WriteLine($"loft: the game ended: {reason}.");
        return NoDisplay;
    }

    /// <summary>Says why no window opened and how to run without one; returns <see cref="NoDisplay"/>.</summary>
    public static int ReportNoDisplay(TextWriter error, string reason)
    {
        error.WriteLine($"loft: cannot open a window: {reason}.");
        error.WriteLine("Run it under a virtual display: xvfb-run -s \"-screen 0 1280x720x24\" dotnet run --project src/Loft.Game -- [options]");
        error.WriteLine("or without a window: dotnet run --project src/Loft.Game -- --headless");
        return NoDisplay;
    }
}

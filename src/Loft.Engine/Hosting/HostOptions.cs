namespace Loft.Engine.Hosting;

/// <summary>Settings a host is started with (usually from the command line).</summary>
public sealed record HostOptions
{
    public string? Scene { get; init; }
    public int? Frames { get; init; }
    public bool Headless { get; init; }
    public string? ScreenshotPath { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>The stored-settings database; null means the user's data folder.</summary>
    public string? SettingsPath { get; init; }

    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>Folder with Resources/ (sounds, textures); null finds "assets" next to the program or above it.</summary>
    public string? AssetsPath { get; init; }

    /// <summary>Writes log lines to the console too.</summary>
    public bool LogToConsole { get; init; }

    /// <summary>A log file; null for none.</summary>
    public string? LogFile { get; init; }

    /// <summary>The program's folder for the user's files (settings, log); null keeps settings in a scratch file.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The window's title.</summary>
    public string WindowTitle { get; init; } = "Loft.Engine";
}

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

    /// <summary>The user's data folder for this game (XDG data home + "/loft").</summary>
    public static string DataFolder
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = !string.IsNullOrEmpty(xdg)
                ? xdg
                : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(root))
                root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, "loft");
        }
    }
}

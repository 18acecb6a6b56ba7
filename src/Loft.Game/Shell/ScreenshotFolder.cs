using System.Globalization;
using Loft.Engine.Hosting;

namespace Loft.Game.Shell;

/// <summary>Where the screenshot key writes: the user's pictures folder, else the game's data folder.</summary>
public static class ScreenshotFolder
{
    /// <summary>XDG_PICTURES_DIR, else ~/Pictures when it exists, else the data folder.</summary>
    public static string Resolve()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(xdg))
            return xdg;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            var pictures = Path.Combine(home, "Pictures");
            if (Directory.Exists(pictures))
                return pictures;
        }
        return GameInfo.DataFolder;
    }

    /// <summary>loft-YYYYMMDD-HHMMSS.png in <paramref name="folder"/>; a second shot in the same second gets "-2", "-3"...</summary>
    public static string NewPath(string folder, DateTime now)
    {
        var stem = "loft-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (var n = 2; File.Exists(path); n++)
            path = Path.Combine(folder, $"{stem}-{n}.png");
        return path;
    }
}

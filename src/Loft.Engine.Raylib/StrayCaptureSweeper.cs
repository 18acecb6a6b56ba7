using System.Text.RegularExpressions;

namespace Loft.Engine.Raylib;

/// <summary>
/// The native window library writes "screenshotNNN.png" into the working folder whenever F12
/// goes down, and that cannot be switched off at run time. The game has its own screenshot key
/// (into the pictures folder), so the copies the library writes during this session are removed.
/// Files that were there before the session started are never touched.
/// </summary>
sealed partial class StrayCaptureSweeper
{
    readonly string folder;
    readonly HashSet<string> before;
    readonly DateTime startedUtc;
    int framesLeft;

    public StrayCaptureSweeper(string folder)
    {
        this.folder = folder;
        startedUtc = DateTime.UtcNow.AddSeconds(-1);
        before = new HashSet<string>(Captures(), StringComparer.Ordinal);
    }

    [GeneratedRegex(@"^screenshot\d{3}\.png$")]
    private static partial Regex CaptureName();

    List<string> Captures()
    {
        try
        {
            return Directory.EnumerateFiles(folder, "screenshot*.png")
                .Where(p => CaptureName().IsMatch(Path.GetFileName(p)))
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>Call once a frame with whether F12 went down; sweeps for a few frames after each press.</summary>
    public void AfterFrame(bool f12Pressed)
    {
        if (f12Pressed)
            framesLeft = 3;
        if (framesLeft == 0)
            return;
        framesLeft--;
        foreach (var path in Captures())
        {
            if (before.Contains(path))
                continue;
            try
            {
                if (File.GetLastWriteTimeUtc(path) >= startedUtc)
                    File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Still being written or not ours to remove: the next sweep tries again.
            }
        }
    }
}

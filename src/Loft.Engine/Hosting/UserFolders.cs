namespace Loft.Engine.Hosting;

/// <summary>Where a program keeps its user's files on this machine.</summary>
public static class UserFolders
{
    /// <summary>
    /// The data folder of the program named <paramref name="appName"/>: $XDG_DATA_HOME/appName, else
    /// the platform's local application data folder, else ~/.local/share/appName. Not created here.
    /// </summary>
    public static string Data(string appName)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, appName);
    }
}

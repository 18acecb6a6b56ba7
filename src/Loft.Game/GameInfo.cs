using System.Reflection;
using Loft.Engine.Hosting;

namespace Loft.Game;

/// <summary>What names this program to its user: its version, window title and data folder.</summary>
public static class GameInfo
{
    /// <summary>The version without build metadata ("0.1.0").</summary>
    public static string Version =>
        typeof(GameInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(GameInfo).Assembly.GetName().Version?.ToString() ?? "0.0.0";

    /// <summary>The window's title and the --version line: "Loft 0.1.0".</summary>
    public static string Title => $"Loft {Version}";

    /// <summary>The user's data folder for this game ($XDG_DATA_HOME/loft, else ~/.local/share/loft).</summary>
    public static string DataFolder => UserFolders.Data("loft");
}

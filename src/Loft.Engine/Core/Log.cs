/*
 * Passes each static call to the current host's logger, looked up anew every time, or to
 * Logger.Fallback when there is none.
 */
namespace Loft.Engine.Core;

/// <summary>The running host's log (see <see cref="Logger"/>).</summary>
public static class Log
{
    static Logger Current => Hosting.GameHost.Current?.Logger ?? Logger.Fallback;

    public static void Info(string message) => Current.Write(LogLevel.Info, message);
    public static void Warning(string message) => Current.Write(LogLevel.Warning, message);
    public static void Error(string message) => Current.Write(LogLevel.Error, message);
}

using System.Globalization;

namespace Loft.Game.Rewards;

public static class Helper
{
    /// <summary>Whole minutes (not capped at 59), a colon and two-digit seconds: 3600 gives "60:00", 61 "1:01", 9.5 "0:09".</summary>
    public static string SecondsToTime(float seconds)
    {
        var whole = float.IsNaN(seconds) ? 0 : (int)System.Math.Clamp(System.Math.Truncate((double)seconds), int.MinValue, int.MaxValue);
        var minutes = whole / 60;
        var rest = whole - 60 * minutes;
        return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", minutes, rest);
    }
}

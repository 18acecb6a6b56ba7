namespace Loft.Game.Shell;

/// <summary>
/// One stored whole-number setting: its key in the stored settings, its range and its first-start
/// value. With <see cref="ZeroMeansAuto"/>, 0 is allowed beside the range (the UI scale: 0 is
/// "from the monitor").
/// </summary>
public sealed record SettingKey(string Key, int Min, int Max, int Default)
{
    public bool ZeroMeansAuto { get; init; }

    public bool InRange(int value) => (ZeroMeansAuto && value == 0) || (value >= Min && value <= Max);

    /// <summary><paramref name="value"/> brought into the range (0 kept when it means auto).</summary>
    public int Clamp(int value) => ZeroMeansAuto && value == 0 ? 0 : System.Math.Clamp(value, Min, Max);

    /// <summary>The values allowed, as a log line says them: "0..100", or "0 or 100..300".</summary>
    public string RangeText => ZeroMeansAuto ? $"0 or {Min}..{Max}" : $"{Min}..{Max}";
}

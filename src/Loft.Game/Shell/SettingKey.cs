namespace Loft.Game.Shell;

/// <summary>One stored whole-number setting: its key in the stored settings, its range and its first-start value.</summary>
public sealed record SettingKey(string Key, int Min, int Max, int Default)
{
    public bool InRange(int value) => value >= Min && value <= Max;
}

namespace Loft.Game.Designer.Tools;

/// <summary>What one click of a designer tool came to.</summary>
public enum ClickResult
{
    /// <summary>The click changed nothing worth a step in the history (a miss, a selection).</summary>
    Nothing = 0,

    /// <summary>The click changed the network; <see cref="ClickOutcome.Label"/> names the undoable step.</summary>
    Edited = 1,

    /// <summary>The network refused the click; <see cref="ClickOutcome.Reason"/> says why.</summary>
    Refused = 2,
}

/// <summary>
/// The outcome of a tool's click, handed back to <see cref="KeloDesigner"/>: an edit is recorded
/// under its label; a refusal writes its log line and shows its reason on the message strip.
/// </summary>
/// <param name="Result">Nothing, edited or refused.</param>
/// <param name="Label">The history label of an edit.</param>
/// <param name="LogLine">The line a refusal writes to the log (none for some refusals).</param>
/// <param name="Reason">What the message strip shows for a refusal (none when only the log hears of it).</param>
public readonly record struct ClickOutcome(ClickResult Result, string? Label = null, string? LogLine = null, string? Reason = null)
{
    public static ClickOutcome Nothing => default;

    public static ClickOutcome Edited(string label) => new(ClickResult.Edited, Label: label);

    public static ClickOutcome Refused(string? logLine, string? reason) => new(ClickResult.Refused, LogLine: logLine, Reason: reason);
}

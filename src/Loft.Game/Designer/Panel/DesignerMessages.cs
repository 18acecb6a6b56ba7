namespace Loft.Game.Designer.Panel;

/// <summary>What a message of the designer tells the user, which sets its colour.</summary>
public enum MessageKind
{
    /// <summary>Something the user may want to know ("No saved networks yet.").</summary>
    Information = 0,

    /// <summary>A request that was carried out ("Saved network-1").</summary>
    Success = 1,

    /// <summary>A request that was refused, with the reason.</summary>
    Refusal = 2,
}

/// <summary>One message of the designer.</summary>
public readonly record struct DesignerMessage(string Text, MessageKind Kind);

/// <summary>
/// The designer's messages: the latest shows on the message strip for <see cref="KeepSeconds"/>
/// seconds, and the last <see cref="HistoryLength"/> stay in a history, newest first.
/// </summary>
public sealed class DesignerMessages
{
    public const float KeepSeconds = 6f;
    public const int HistoryLength = 5;

    readonly List<DesignerMessage> history = new(HistoryLength + 1);

    /// <summary>Seconds since the latest message was shown.</summary>
    public float Age { get; private set; }

    /// <summary>The message on the strip now; null when none is shown.</summary>
    public DesignerMessage? Current => history.Count > 0 && Age < KeepSeconds ? history[0] : null;

    /// <summary>The last messages, newest first.</summary>
    public IReadOnlyList<DesignerMessage> History => history;

    public void Show(string text, MessageKind kind)
    {
        history.Insert(0, new DesignerMessage(text, kind));
        if (history.Count > HistoryLength)
            history.RemoveAt(history.Count - 1);
        Age = 0;
    }

    /// <summary>Counts the strip's time on; <paramref name="seconds"/> below zero or not a number count as none.</summary>
    public void Advance(float seconds)
    {
        if (seconds > 0)
            Age += seconds;
    }
}

namespace Loft.Engine.Core;

/// <summary>One line written to a <see cref="Logger"/>.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message)
{
    public override string ToString() => $"[{Level}] {Message}";
}

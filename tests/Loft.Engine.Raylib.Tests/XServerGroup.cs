namespace Loft.Engine.Raylib.Tests;

/// <summary>
/// Tests that talk to X servers run alone, one at a time: Xlib keeps process-wide state (its
/// error handlers, and no locking unless a program asks for it), so two threads opening displays
/// at once can bring the test host down; and one of them sets DISPLAY for the process.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class XServerGroup
{
    public const string Name = "X displays";
}

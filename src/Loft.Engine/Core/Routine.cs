using System.Collections;

namespace Loft.Engine.Core;

/// <summary>A running resumable routine (see <see cref="Behaviour.StartRoutine(IEnumerator)"/>).</summary>
public sealed class Routine : IYieldInstruction
{
    internal readonly Stack<IEnumerator> stack = new();

    internal Routine(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        stack.Push(body);
    }

    public Behaviour Owner { get; }

    /// <summary>The method name it was started by, or null when started from an enumerator.</summary>
    public string? Name { get; }

    public bool IsRunning { get; private set; } = true;

    internal WaitKind Wait { get; set; }
    internal double WakeAt { get; set; }
    internal IYieldInstruction? Condition { get; set; }

    /// <summary>Frame in which it last ran a step; it resumes no earlier than the next frame (end-of-frame waits aside).</summary>
    internal int StepFrame { get; set; }

    bool IYieldInstruction.KeepWaiting => IsRunning;

    public void Stop() => IsRunning = false;

    internal enum WaitKind
    {
        NextFrame,
        ScaledSeconds,
        RealSeconds,
        EndOfFrame,
        FixedStep,
        Condition,
    }
}

namespace Loft.Engine.Core;

/// <summary>An operation that completes later (scene loads); a routine can yield it to wait for completion.</summary>
public class AsyncOperation : IYieldInstruction
{
    public bool IsDone { get; private set; }

    /// <summary>0 to 1.</summary>
    public float Progress { get; internal set; }

    public bool KeepWaiting => !IsDone;

    /// <summary>Raised once, on the main thread, when the operation is done.</summary>
    public event Action<AsyncOperation>? Completed;

    internal void Complete()
    {
        if (IsDone)
            return;
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

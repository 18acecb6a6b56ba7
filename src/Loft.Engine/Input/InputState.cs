namespace Loft.Engine.Input;

/// <summary>The input state of one host, derived from the device snapshots frame by frame.</summary>
public sealed class InputState
{
    internal InputSnapshot Current { get; } = new();

    /// <summary>Frame step 1: takes the device's snapshot for this frame.</summary>
    internal void BeginFrame(InputSnapshot snapshot, float unscaledDeltaTime)
    {
        Current.CopyFrom(snapshot);
    }
}

using Loft.Engine.Input;

namespace Loft.Engine.Hosting;

/// <summary>Where input comes from: the window's devices, or a test's feed.</summary>
public interface IInputSource
{
    /// <summary>Fills the snapshot with the devices' state at the start of a frame.</summary>
    void Sample(InputSnapshot snapshot);
}

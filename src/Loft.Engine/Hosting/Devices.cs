using Loft.Engine.Audio;
using Loft.Engine.Input;
using Loft.Engine.Rendering;

namespace Loft.Engine.Hosting;

/// <summary>Where input comes from: the window's devices, or a test's feed.</summary>
public interface IInputSource
{
    /// <summary>Fills the snapshot with the devices' state at the start of a frame.</summary>
    void Sample(InputSnapshot snapshot);
}

/// <summary>Draws a frame. Only the windowed host has one; headless, nothing is drawn.</summary>
public interface IRenderDevice : IDisposable
{
    int Width { get; }
    int Height { get; }

    void Render(RenderFrame frame);
}

/// <summary>Takes the mixer's output: the sound card, or a buffer that tests read.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Called once per frame (end of frame) with the frame's unscaled length.</summary>
    void Pump(Mixer mixer, float unscaledDeltaTime);
}

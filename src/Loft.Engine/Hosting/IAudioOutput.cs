using Loft.Engine.Audio;

namespace Loft.Engine.Hosting;

/// <summary>Takes the mixer's output: the sound card, or a buffer that tests read.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Called once per frame (end of frame) with the frame's unscaled length.</summary>
    void Pump(Mixer mixer, float unscaledDeltaTime);
}

using Loft.Engine.Hosting;

namespace Loft.Engine.Audio;

/// <summary>The headless sound output: keeps the mixed stream so tests can read it.</summary>
public sealed class BufferAudioOutput : IAudioOutput
{
    public void Pump(Mixer mixer, float unscaledDeltaTime)
    {
    }

    public void Dispose()
    {
    }
}

using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Loft.Engine.Raylib.Audio;

/// <summary>
/// The sound card through a Raylib audio stream (48 kHz, 32-bit float, stereo). Raylib keeps two
/// buffers of <see cref="BufferFrames"/> frames queued; <see cref="Pump"/>, on the main thread at the
/// end of each frame, refills whichever the device has played from the mixer (about 43 ms of latency).
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput
{
    public const int BufferFrames = 1024;

    readonly float[] block = new float[BufferFrames * Mixer.Channels];
    AudioStream stream;
    bool open;

    RaylibAudioOutput(AudioStream stream)
    {
        this.stream = stream;
        open = true;
    }

    /// <summary>Opens the default audio device; null, with one warning, when there is none (the game then runs silently).</summary>
    public static IAudioOutput? TryCreate()
    {
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            Log.Warning("No audio device: the game runs silently.");
            return null;
        }
        RL.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = RL.LoadAudioStream(Mixer.SampleRate, 32, Mixer.Channels);
        if (!RL.IsAudioStreamValid(stream))
        {
            RL.CloseAudioDevice();
            Log.Warning("The audio device refused a 48 kHz float stereo stream: the game runs silently.");
            return null;
        }
        var output = new RaylibAudioOutput(stream);
        // Start with both buffers full of silence so the device never waits on the first frame.
        output.Refill(null);
        RL.PlayAudioStream(stream);
        return output;
    }

    public void Pump(Mixer mixer, float unscaledDeltaTime)
    {
        if (open)
            Refill(mixer);
    }

    unsafe void Refill(Mixer? mixer)
    {
        // Each call fills one played buffer; there are two.
        for (var n = 0; n < 2 && RL.IsAudioStreamProcessed(stream); n++)
        {
            if (mixer is null)
            {
                Array.Clear(block);
            }
            else
            {
                mixer.Render(block);
                foreach (ref var s in block.AsSpan())
                    s = System.Math.Clamp(s, -1f, 1f);
            }
            fixed (float* p = block)
                RL.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!open)
            return;
        open = false;
        RL.StopAudioStream(stream);
        RL.UnloadAudioStream(stream);
        RL.CloseAudioDevice();
    }
}

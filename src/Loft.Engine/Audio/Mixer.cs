namespace Loft.Engine.Audio;

/// <summary>The software mixer of one host: every playing source mixed into one stereo float stream.</summary>
public sealed class Mixer
{
    public const int SampleRate = 48000;
}

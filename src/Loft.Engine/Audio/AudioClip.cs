using System.Buffers.Binary;
using System.Globalization;
using Loft.Engine.Core;

namespace Loft.Engine.Audio;

/// <summary>
/// A sound in memory: interleaved float samples (-1..1), mono or stereo, at its own sample rate
/// (the mixer resamples). Made from a WAV file (<see cref="FromWav"/>) or by code (<see cref="Create"/>).
/// A clip is immutable, so any number of sources may play it at once.
/// </summary>
public sealed class AudioClip
{
    readonly float[] data;

    AudioClip(string name, float[] data, int channels, int sampleRate)
    {
        Name = name;
        this.data = data;
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = data.Length / channels;
    }

    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo: left, right).</summary>
    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>Interleaved samples, <see cref="FrameCount"/> × <see cref="Channels"/>.</summary>
    public ReadOnlySpan<float> Samples => data;

    internal float[] Data => data;

    public override string ToString() => $"{Name} ({Channels} ch, {SampleRate} Hz, {Length:0.###} s)";

    /// <summary>A clip from code-made samples (interleaved when stereo). The samples are copied; NaN and infinities become 0.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 or 2 channels.");
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not make whole frames of {channels} channels.", nameof(samples));
        var data = samples.ToArray();
        for (var i = 0; i < data.Length; i++)
            if (!float.IsFinite(data[i]))
                data[i] = 0;
        return new AudioClip(name, data, channels, sampleRate);
    }

    /// <summary>
    /// Reads a WAV file: PCM 8, 16, 24 or 32 bit, or IEEE float 32 or 64 bit (plain or extensible
    /// format), mono or stereo, any sample rate. A file that cannot be read gives one error line and
    /// null; so does a data chunk without one whole sample frame. A data chunk whose size runs past
    /// the end of the file (cut short, or left unset by a streaming writer) is read up to the real
    /// end, and a data chunk that is not whole frames drops its last partial frame, each with one
    /// warning: what is played is what the file holds.
    /// </summary>
    public static AudioClip? FromWav(string path, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        name ??= Path.GetFileNameWithoutExtension(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Audio clip '{path}' couldn't be loaded: {e.Message}");
            return null;
        }
        var clip = ParseWav(bytes, name, out var problem, out var notes);
        if (clip is null)
            Log.Error($"Audio clip '{path}' couldn't be loaded: {problem}.");
        else
            foreach (var note in notes)
                Log.Warning($"Audio clip '{path}': {note}.");
        return clip;
    }

    /// <summary>Parses WAV bytes; null and a reason when they are not a WAV this can play, else the clip and what was wrong but read anyway.</summary>
    internal static AudioClip? ParseWav(ReadOnlySpan<byte> file, string name, out string problem, out List<string> notes)
    {
        notes = [];
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            problem = "not a WAV file (no RIFF/WAVE header)";
            return null;
        }

        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        var haveFormat = false;
        ReadOnlySpan<byte> pcm = default;
        var haveData = false;
        var at = 12;
        while (at + 8 <= file.Length)
        {
            var id = file.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(at + 4, 4));
            var body = at + 8;
            // Writers that stream (or were cut off) leave the size too large: take what is there.
            var available = (int)System.Math.Min(size, (uint)(file.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16)
                {
                    problem = "its format chunk is too short";
                    return null;
                }
                var fmt = file.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // WAVE_FORMAT_EXTENSIBLE: the real format is the first two bytes of the sub-format GUID.
                if (format == 0xFFFE && available >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = file.Slice(body, available);
                haveData = true;
                if (available < size)
                    notes.Add($"its data chunk claims {size.ToString(CultureInfo.InvariantCulture)} bytes but the file ends after {available.ToString(CultureInfo.InvariantCulture)}; read the whole frames there");
            }
            if (haveFormat && haveData)
                break;
            at = body + (int)System.Math.Min(size + (size & 1), (uint)(file.Length - body));
            if (available < size)
                break;
        }

        if (!haveFormat)
        {
            problem = "it has no format chunk";
            return null;
        }
        if (!haveData)
        {
            problem = "it has no data chunk";
            return null;
        }
        if (channels is not (1 or 2))
        {
            problem = $"it has {channels} channels; only mono and stereo play";
            return null;
        }
        if (rate <= 0)
        {
            problem = $"its sample rate {rate} is not positive";
            return null;
        }
        var isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits is 32 or 64))
        {
            problem = format is 1 or 3
                ? $"{bits}-bit {(isFloat ? "float" : "PCM")} samples are not supported"
                : $"its sample format {format} is not PCM or IEEE float";
            return null;
        }

        var bytesPerSample = bits / 8;
        var frameBytes = System.Math.Max(blockAlign, bytesPerSample * channels);
        var frames = pcm.Length / frameBytes;
        if (frames == 0)
        {
            problem = $"its data chunk of {pcm.Length.ToString(CultureInfo.InvariantCulture)} bytes holds no whole sample frame of {frameBytes.ToString(CultureInfo.InvariantCulture)} bytes";
            return null;
        }
        // A cut-short chunk was reported already, partial frame included.
        if (pcm.Length % frameBytes != 0 && notes.Count == 0)
            notes.Add($"its data chunk of {pcm.Length.ToString(CultureInfo.InvariantCulture)} bytes is not whole frames of {frameBytes.ToString(CultureInfo.InvariantCulture)} bytes; the last {(pcm.Length % frameBytes).ToString(CultureInfo.InvariantCulture)} left out");
        var samples = new float[frames * channels];
        for (var f = 0; f < frames; f++)
        {
            var frame = pcm.Slice(f * frameBytes, frameBytes);
            for (var c = 0; c < channels; c++)
                samples[f * channels + c] = ReadSample(frame.Slice(c * bytesPerSample, bytesPerSample), bits, isFloat);
        }
        problem = "";
        return new AudioClip(name, samples, channels, rate);
    }

    // A NaN or infinity in a float file would poison the whole mix.
    static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    static float ReadSample(ReadOnlySpan<byte> s, int bits, bool isFloat) => (bits, isFloat) switch
    {
        (32, true) => Finite(BinaryPrimitives.ReadSingleLittleEndian(s)),
        (64, true) => Finite((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
        (8, _) => (s[0] - 128) / 128f,
        (16, _) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
        (24, _) => ((s[2] << 24) | (s[1] << 16) | (s[0] << 8)) / 2147483648f,
        _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
    };
}

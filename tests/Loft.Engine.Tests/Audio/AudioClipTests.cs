using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Tests.Storage;

namespace Loft.Engine.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData(8, false, false, 1, 1f / 128)]
    [InlineData(16, false, false, 2, 1f / 32768)]
    [InlineData(24, false, false, 1, 1e-6f)]
    [InlineData(32, false, false, 2, 1e-6f)]
    [InlineData(32, true, false, 1, 0f)]
    [InlineData(64, true, false, 2, 1e-7f)]
    [InlineData(16, false, true, 2, 1f / 32768)]
    [InlineData(32, true, true, 1, 0f)]
    public void ReadsEachSupportedFormat(int bits, bool isFloat, bool extensible, int channels, float tolerance)
    {
        float[] values = [0f, 0.5f, -0.25f, 0.75f, -1f, 0.125f];
        var path = temp.File("clip.wav");
        File.WriteAllBytes(path, TestWav.Bytes(values, channels, 22050, bits, isFloat, extensible));

        var clip = AudioClip.FromWav(path);

        Assert.NotNull(clip);
        Assert.Equal("clip", clip.Name);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(values.Length / channels, clip.FrameCount);
        for (var i = 0; i < values.Length; i++)
            Assert.InRange(clip.Samples[i], values[i] - tolerance, values[i] + tolerance);
    }

    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "not riff", "not a WAV file" },
        { "truncated header", "not a WAV file" },
        { "adpcm", "sample format 2" },
        { "three channels", "3 channels" },
        { "12-bit", "12-bit PCM" },
        { "no data", "no data chunk" },
        { "missing file", "clip.wav" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileGivesOneErrorAndNull(string kind, string expected)
    {
        var path = temp.File("clip.wav");
        var good = TestWav.Bytes([0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f]);
        byte[]? bytes = kind switch
        {
            "not riff" => "ID3 this is an mp3, honest"u8.ToArray(),
            "truncated header" => good[..10],
            "adpcm" => Patch(good, 20, 2),
            "three channels" => Patch(good, 22, 3),
            "12-bit" => Patch(good, 34, 12),
            "no data" => good[..(12 + 8 + 16)],
            _ => null,
        };
        if (bytes is not null)
            File.WriteAllBytes(path, bytes);

        using var host = new HeadlessHost();
        Assert.Null(AudioClip.FromWav(path));
        var error = Assert.Single(host.Logger.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(expected, error.Message);
        Assert.Contains(path, error.Message);
    }

    static byte[] Patch(byte[] wav, int offset, ushort value)
    {
        var copy = (byte[])wav.Clone();
        copy[offset] = (byte)value;
        copy[offset + 1] = (byte)(value >> 8);
        return copy;
    }
}

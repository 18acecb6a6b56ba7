/*
 * Checks AudioClip.FromWav on WAV files that TestWav builds in memory and the tests write to a
 * temporary folder. Sound files must give back the samples they were made from, within the
 * precision of their format. Damaged ones are made by cutting or patching the bytes of a good
 * file, and must give one log line that names the path. A file without usable audio gives null and
 * an error, while one with a wrong data size gives the frames that are really there and a warning.
 */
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
        // Six values fill whole frames in mono (6) and stereo (3). The tolerance is about one step
        // of the format, such as 1/128 for 8 bits, and zero for 32-bit floats, which are stored
        // unchanged.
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

    /// <summary>
    /// Each row is a kind of damage, built in the test below, and a part of the error message it
    /// must give.
    /// </summary>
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
        // The body of the format chunk starts at byte 20, after the 12-byte RIFF header and an
        // 8-byte chunk header. So the format code is at 20, the channel count at 22 and the bits
        // per sample at 34; cutting at 36 ends the file right after that chunk. Null means no file
        // is written.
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

    // A 16-bit mono file of six samples: the data chunk's size field sits 4 bytes before its 12 data bytes at the end.
    public static TheoryData<string, LogLevel, int, string> DataChunkFaults => new()
    {
        { "over-long", LogLevel.Warning, 6, "claims 1012 bytes but the file ends after 12" },
        { "cut short", LogLevel.Warning, 4, "claims 12 bytes but the file ends after 9" },
        { "odd length", LogLevel.Warning, 5, "is not whole frames of 2 bytes; the last 1 left out" },
        { "short", LogLevel.Error, 0, "data chunk of 1 bytes holds no whole sample frame" },
        { "empty", LogLevel.Error, 0, "data chunk of 0 bytes holds no whole sample frame" },
    };

    [Theory]
    [MemberData(nameof(DataChunkFaults))]
    public void ADataChunkThatDoesNotFitIsReadToItsRealEndWithAWarningOrRefused(string fault, LogLevel level, int frames, string expected)
    {
        float[] values = [0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f];
        var good = TestWav.Bytes(values);
        // The samples are the last 12 bytes and the size field is the 4 before them.
        var sizeAt = good.Length - 12 - 4;
        // Cutting bytes and patching the size are separate faults. "cut short" leaves 9 bytes
        // under a claim of 12, which is 4 whole frames and half of one. "odd length" claims the 11
        // bytes it has, so 5 frames are read and 1 byte is left over.
        var bytes = fault switch
        {
            "over-long" => PatchSize(good, sizeAt, 1012),
            "cut short" => good[..^3],
            "odd length" => PatchSize(good[..^1], sizeAt, 11),
            "short" => PatchSize(good[..^11], sizeAt, 1),
            _ => PatchSize(good[..^12], sizeAt, 0),
        };
        var path = temp.File("clip.wav");
        File.WriteAllBytes(path, bytes);

        using var host = new HeadlessHost();
        var clip = AudioClip.FromWav(path);

        // A refused file gives a null clip, which counts as 0 frames here.
        Assert.Equal(frames, clip?.FrameCount ?? 0);
        if (clip is not null)
            Assert.Equal(values[..frames], clip.Samples.ToArray(), (a, b) => MathF.Abs(a - b) < 1e-4f);
        // Lines of every level are counted, so a second message of any kind fails the test.
        var line = Assert.Single(host.Logger.Lines);
        Assert.Equal(level, line.Level);
        Assert.Contains(expected, line.Message);
        Assert.Contains(path, line.Message);
    }

    /// <summary>
    /// Overwrites a 4-byte chunk size in a copy; the length of the array stays as it is, so the
    /// size can disagree with the data.
    /// </summary>
    static byte[] PatchSize(byte[] wav, int offset, uint size)
    {
        var copy = (byte[])wav.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(offset), size);
        return copy;
    }

    /// <summary>
    /// Overwrites a 2-byte header field in a copy, low byte first as WAV stores it.
    /// </summary>
    static byte[] Patch(byte[] wav, int offset, ushort value)
    {
        var copy = (byte[])wav.Clone();
        copy[offset] = (byte)value;
        copy[offset + 1] = (byte)(value >> 8);
        return copy;
    }
}

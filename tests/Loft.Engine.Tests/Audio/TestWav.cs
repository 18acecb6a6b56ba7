/*
 * Builds complete WAV files in memory, so the audio tests need no sound files on disk. Bytes
 * converts the samples to the wanted width, fills a plain or extensible format chunk, and then
 * writes the RIFF header and the chunks in order. The data chunk comes last with its size field
 * right before it, and AudioClipTests relies on that and on the plain 16-byte format chunk when it
 * patches bytes at fixed offsets.
 */
using System.Buffers.Binary;

namespace Loft.Engine.Tests.Audio;

/// <summary>Writes small WAV files for tests: PCM (8, 16, 24, 32 bit) or IEEE float (32, 64 bit).</summary>
static class TestWav
{
    public static byte[] Bytes(float[] interleaved, int channels = 1, int rate = 48000, int bits = 16, bool isFloat = false, bool extensible = false)
    {
        var bytesPerSample = bits / 8;
        var data = new byte[interleaved.Length * bytesPerSample];
        for (var i = 0; i < interleaved.Length; i++)
        {
            var s = data.AsSpan(i * bytesPerSample, bytesPerSample);
            var v = interleaved[i];
            switch (bits, isFloat)
            {
                case (32, true): BinaryPrimitives.WriteSingleLittleEndian(s, v); break;
                case (64, true): BinaryPrimitives.WriteDoubleLittleEndian(s, v); break;
                // 8-bit samples are unsigned with silence at 128: 0.5 becomes 192, and 1 would be
                // 256 and is held at 255.
                case (8, _): s[0] = (byte)System.Math.Clamp(MathF.Round(v * 128f) + 128, 0, 255); break;
                // 1 would be 32768, one more than a short can hold, so it is clamped; -1 fits
                // exactly.
                case (16, _): BinaryPrimitives.WriteInt16LittleEndian(s, (short)System.Math.Clamp(MathF.Round(v * 32768f), short.MinValue, short.MaxValue)); break;
                case (24, _):
                    var x = (int)System.Math.Clamp(MathF.Round(v * 8388608f), -8388608, 8388607);
                    // The low three bytes of the integer, lowest first; dropping the top byte
                    // keeps the sign, as the value was clamped to 24 bits.
                    s[0] = (byte)x;
                    s[1] = (byte)(x >> 8);
                    s[2] = (byte)(x >> 16);
                    break;
                // Worked out in double, since a float cannot hold int.MaxValue and would round it
                // up out of range.
                default: BinaryPrimitives.WriteInt32LittleEndian(s, (int)System.Math.Clamp(v * 2147483648.0, int.MinValue, int.MaxValue)); break;
            }
        }

        var format = isFloat ? 3 : 1;
        var fmt = new byte[extensible ? 40 : 16];
        // The extensible form puts its own tag here and moves the real format code to offset 24.
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, (ushort)(extensible ? 0xFFFE : format));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * channels * bytesPerSample);
        // Size of one frame over all channels: 4 bytes for 16-bit stereo.
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        if (extensible)
        {
            // Size of the extension after this field: 40 - 18 = 22.
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(18), (ushort)bits);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), (ushort)format);
        }

        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // Counts all that follows this field: "WAVE", the format chunk, the LIST chunk with its
        // byte and pad, and the data chunk. Change it along with the chunks below.
        w.Write(4 + 8 + fmt.Length + 8 + 8 + 2 + 8 + data.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(fmt.Length);
        w.Write(fmt);
        // A chunk the reader must skip, with an odd size and its pad byte.
        w.Write("LIST"u8);
        w.Write(1);
        w.Write((byte)7);
        w.Write((byte)0);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        return ms.ToArray();
    }

    public static void Write(string path, float[] interleaved, int channels = 1, int rate = 48000, int bits = 16)
    {
        // The path must include a folder, which is created if it is missing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Bytes(interleaved, channels, rate, bits));
    }
}
